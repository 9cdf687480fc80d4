using Engine.Audio;
using Engine.Content;
using Engine.Core;

namespace Game.Audio;

/// <summary>
/// Plays the music of each scene, by the table content/audio/music.json: <c>{"scenes": {"Level01":
/// "noon", ...}}</c>, a track of <see cref="MusicTracks"/> per scene name. The music goes on across
/// a load into a scene with the same track and stops in a scene the table does not name. The loops
/// are made on a worker thread, the scene's own first, so a load never waits for them; the music
/// starts when its loop is ready. Without a sound device the track is only chosen, not made
/// (nothing would hear it). Also applies the stored volumes at every load.
/// </summary>
public sealed class MusicPlayer : RuntimeSystem
{
    public const string TablePath = "audio/music.json";

    /// <summary>The music's own level under the music volume.</summary>
    public const float Volume = 0.55f;

    private Dictionary<string, string>? _table;
    private Task? _making;
    private string? _waiting;
    private bool _reportedFailure;

    /// <summary>Makes and plays the music without a sound device too (tests of the playing side).</summary>
    internal bool PlayWithoutDevice;

    /// <summary>The track chosen for the scene that is running, or null for none.</summary>
    public string? Track { get; private set; }

    protected override void SceneLoaded()
    {
        AudioPreferences.Apply(Runtime);
        _table ??= ReadTable();
        var scene = Runtime.Scenes.ActiveName;
        Track = _table.TryGetValue(scene, out var track) ? track : null;
        _waiting = null;
        if (Runtime.GetSystem<AudioSystem>() is not { } audio) return;
        if (Track is null || !(audio.HasDevice || PlayWithoutDevice))
        {
            audio.PlayMusic(null);
            return;
        }

        if (MusicTracks.TryGetMade(Track, out var clip))
        {
            audio.PlayMusic(clip, Volume);
            return;
        }

        // Another scene's music stops now; this one's starts as soon as it is made.
        audio.PlayMusic(null);
        _waiting = Track;
        _making ??= MakeAll(Track);
    }

    protected override void BeginFrame()
    {
        if (_waiting is null) return;
        if (MusicTracks.TryGetMade(_waiting, out var clip))
        {
            _waiting = null;
            Runtime.GetSystem<AudioSystem>()?.PlayMusic(clip, Volume);
        }
        else if (_making is { IsFaulted: true } && !_reportedFailure)
        {
            _reportedFailure = true;
            _waiting = null;
            Runtime.Log.LogError("Music: the loops could not be made: " + _making.Exception?.GetBaseException().Message);
        }
    }

    private Task MakeAll(string first)
    {
        var order = new List<string> { first };
        foreach (var t in _table!.Values)
        {
            if (!order.Contains(t)) order.Add(t);
        }

        return Task.Run(() =>
        {
            foreach (var t in order) MusicTracks.Get(t);
        });
    }

    private Dictionary<string, string> ReadTable()
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var full = Runtime.Content.FullPath(TablePath);
        if (full is null || !File.Exists(full)) return table;
        try
        {
            var root = ContentLibrary.ReadJson(full, "content/" + TablePath);
            var scenes = root["scenes"] ?? throw root.Error("expected \"scenes\", an object of track names by scene name");
            if (scenes.Kind != JsonKind.Object) throw scenes.Error($"expected an object of track names by scene name; found {scenes.Describe()}");
            foreach (var (scene, node) in scenes.Properties)
            {
                if (node.Kind != JsonKind.String || !MusicTracks.Exists(node.Text!))
                {
                    throw node.Error($"expected a track name, one of {string.Join(", ", MusicTracks.Names)}; found {node.Describe()}");
                }

                table[scene] = node.Text!;
            }
        }
        catch (ContentException e)
        {
            // Music is not worth stopping the game for: the levels stay silent and say why.
            Runtime.Log.LogError("Music: " + e.Message);
            table.Clear();
        }

        return table;
    }
}
