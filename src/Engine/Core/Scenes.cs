using Engine.Content;

namespace Engine.Core;

/// <summary>A loaded scene: its name, build index (−1 outside the build list) and file.</summary>
public sealed record SceneInfo(string Name, int BuildIndex, string FilePath);

/// <summary>
/// The build list, the active scene and scene loading. A load asked for during a frame is
/// carried out at the start of the next frame; a scene that fails to load leaves the current
/// one running and the error in the log.
/// </summary>
public sealed class SceneService
{
    private readonly Runtime _runtime;
    private List<string>? _buildList;
    private string? _pending;
    private int _pendingIndex = -1;

    internal SceneService(Runtime runtime) => _runtime = runtime;

    public SceneInfo? Active { get; private set; }

    public string ActiveName => Active?.Name ?? "";

    public IReadOnlyList<string> BuildList => _buildList ??= ReadBuildList();

    public int SceneCountInBuildSettings => BuildList.Count;

    public bool HasPendingLoad => _pending is not null || _pendingIndex >= 0;

    public void LoadScene(int buildIndex)
    {
        _pending = null;
        _pendingIndex = buildIndex;
    }

    public void LoadScene(string nameOrPath)
    {
        _pendingIndex = -1;
        _pending = nameOrPath;
    }

    internal void ProcessPending()
    {
        if (!HasPendingLoad) return;
        var name = _pending;
        var index = _pendingIndex;
        _pending = null;
        _pendingIndex = -1;
        try
        {
            if (name is not null) LoadNow(name);
            else LoadNow(index);
        }
        catch (ContentException e)
        {
            _runtime.Log.LogError($"Scene load failed: {e.Message}");
        }
    }

    /// <summary>Loads at once (the start scene); throws <see cref="ContentException"/> with the place of the fault.</summary>
    public void LoadNow(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
        {
            throw new ContentException($"there is no scene with build index {buildIndex} (the build list has {BuildList.Count})");
        }

        LoadNow(BuildList[buildIndex]);
    }

    public void LoadNow(string nameOrPath)
    {
        var (file, name, index) = Locate(nameOrPath);
        var roots = _runtime.Content.BuildSceneFile(file);

        // Only now that the new scene is complete does the old one go, with any load it had asked for.
        _pending = null;
        _pendingIndex = -1;
        _runtime.DestroySceneRoots();
        Active = new SceneInfo(name, index, file);
        _runtime.AdoptScene(roots);
        _runtime.NotifySceneLoaded();
        _runtime.Log.Log($"Scene \"{name}\" loaded");
    }

    /// <summary>A build-list name, a scene path under content/scenes without extension, or a file path.</summary>
    public (string File, string Name, int BuildIndex) Locate(string nameOrPath)
    {
        var list = BuildList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == nameOrPath) return (ScenePath(list[i]), list[i], i);
        }

        var underScenes = _runtime.Content.FullPath("scenes/" + nameOrPath.Replace('\\', '/') + ".json");
        if (underScenes is not null && File.Exists(underScenes)) return (underScenes, nameOrPath, -1);
        if (File.Exists(nameOrPath))
        {
            var full = Path.GetFullPath(nameOrPath);
            return (full, Path.GetFileNameWithoutExtension(full), -1);
        }

        throw new ContentException($"no scene \"{nameOrPath}\": not in the build list ({string.Join(", ", list)}), not under content/scenes, not a file");
    }

    private string ScenePath(string name) =>
        _runtime.Content.Resolve($"scenes/{name}.json", out var problem) ??
        throw new ContentException($"bad scene name \"{name}\" in the build list: its file {problem}");

    private List<string> ReadBuildList()
    {
        var path = Path.Combine(_runtime.ContentRoot, "scenes", "build.json");
        if (!File.Exists(path)) return [];
        var node = ContentLibrary.ReadJson(path, _runtime.Content.DisplayName(path));
        var scenes = node["scenes"];
        if (node.Kind != JsonKind.Object || scenes is not { Kind: JsonKind.Array })
        {
            throw node.Error("expected {\"scenes\": [names in build order]}");
        }

        var names = new List<string>();
        foreach (var item in scenes.Items)
        {
            if (item.Kind != JsonKind.String || string.IsNullOrEmpty(item.Text)) throw item.Error($"expected a scene name; found {item.Describe()}");
            names.Add(item.Text!);
        }

        return names;
    }
}

/// <summary>Scene loading of the running game, as components ask for it.</summary>
public static class SceneManager
{
    private static SceneService S => Runtime.Current.Scenes;

    public static void LoadScene(int buildIndex) => S.LoadScene(buildIndex);

    public static void LoadScene(string name) => S.LoadScene(name);

    public static string ActiveSceneName => S.ActiveName;

    public static int ActiveSceneBuildIndex => S.Active?.BuildIndex ?? -1;

    public static int SceneCountInBuildSettings => S.SceneCountInBuildSettings;
}
