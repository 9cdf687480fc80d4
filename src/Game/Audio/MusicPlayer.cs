using Engine.Audio;
using Engine.Content;
using Engine.Core;

namespace Game.Audio;

/// <summary>
/// Plays the music of each scene, by the table content/audio/music.json: <c>{"scenes": {"Level01":
/// "noon", ...}}</c>, a track of <see cref="MusicTracks"/> per scene name. The music goes on across
/// a load into a scene with the same track and stops in a scene the table does not name. Without a
/// sound device the track is only chosen, not made (nothing would hear it). Also applies the
/// stored volumes at every load.
/// </summary>
public sealed class MusicPlayer : RuntimeSystem
{
    public const string TablePath = "audio/music.json";

    /// <summary>The music's own level under the music volume.</summary>
    public const float Volume = 0.55f;

    private Dictionary<string, string>? _table;

    /// <summary>The track chosen for the scene that is running, or null for none.</summary>
    public string? Track { get; private set; }

    protected override void SceneLoaded()
    {
        AudioPreferences.Apply(Runtime);
        _table ??= ReadTable();
        var scene = Runtime.Scenes.ActiveName;
        Track = _table.TryGetValue(scene, out var track) ? track : null;
        if (Runtime.GetSystem<AudioSystem>() is not { } audio) return;
        if (Track is null) audio.PlayMusic(null);
        else if (audio.HasDevice) audio.PlayMusic(MusicTracks.Get(Track), Volume);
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
