/*
 * Supplies what the content tests work on: a component with many kinds of field, and a temporary
 * content folder on disk. ContentFolder writes a minimal project when it is constructed, Write
 * adds or replaces files in it, Game starts a test game on it, and Dispose deletes it.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Engine.Tests.Content;

public enum ProbeMode
{
    Walk = 0,
    Run = 1,
}

/// <summary>
/// A plain object and not a component, so a clone needs its own copy while At may still point at a
/// shared transform.
/// </summary>
[Serializable]
public sealed class Waypoint
{
    public Transform? At;
    public float Wait;
}

/// <summary>A component with one authored field of every kind the loader knows.</summary>
public sealed class Probe : Component
{
    public float Speed;
    public int Count;
    public string Label = "";
    public bool Flag;
    public Vector3 Offset;
    /// <summary>
    /// Set explicitly because a default quaternion is all zeros, which is not a rotation.
    /// </summary>
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public ProbeMode Mode;
    public Entity? Target;
    public Probe? Buddy;
    public Entity? Template;
    public TextAsset? Notes;
    public List<Waypoint> Points = [];
    public float[] Weights = [];

    /// <summary>
    /// A private field takes part in loading and cloning only with this attribute; the public
    /// fields above need none.
    /// </summary>
    [Authored]
    private int _secret = 0;

    /// <summary>Run-time state: not authored, so clones start it afresh.</summary>
    private int _hits;

    public int Secret => _secret;

    public int Hits
    {
        get => _hits;
        set => _hits = value;
    }
}

/// <summary>A throwaway content folder with the repository's project settings.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        // The random part keeps tests that run at the same time out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "emberpath-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "prefabs"));
        File.Copy(Path.Combine(global::Tests.Shared.TestGame.ContentRoot, "project.json"), Path.Combine(Root, "project.json"));
        // The build list names Start, so that scene must exist too; it is written next.
        Write("scenes/build.json", """{"scenes":["Start"]}""");
        Write("scenes/Start.json", """{"format":1,"entities":[{"name":"Marker"}]}""");
    }

    public string Root { get; }

    /// <summary>
    /// Creates missing parent folders, overwrites a file that already exists, and returns the full
    /// path.
    /// </summary>
    public string Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public global::Tests.Shared.TestGame Game()
    {
        var g = new global::Tests.Shared.TestGame(contentRoot: Root);
        // Makes the component types of this assembly known, so content files can name Probe. The
        // caller owns the returned game and disposes it.
        g.Runtime.Content.ComponentTypes.RegisterAssembly(typeof(Probe).Assembly);
        return g;
    }

    public void Dispose()
    {
        // An IOException, such as from a file still in use, leaves the temporary folder behind and
        // does not fail the test; other exceptions still surface.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
