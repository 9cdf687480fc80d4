using Engine.Core;
using Tests.Shared;

namespace Game.Tests.Levels;

/// <summary>
/// Every scene file under content/scenes (the build list and the test scenes) and every prefab
/// under content/prefabs loads and runs a few frames with nothing in the error log, so a file
/// that only a tool or a test opens cannot rot unseen.
/// </summary>
public sealed class ContentLoadTests
{
    private static string Scenes => Path.Combine(TestGame.ContentRoot, "scenes");

    private static string Prefabs => Path.Combine(TestGame.ContentRoot, "prefabs");

    /// <summary>Scene paths under content/scenes without the extension (tests/motor-run); the generators' folder holds none.</summary>
    private static List<string> SceneFiles() => Files(Scenes, "build.json", "source");

    /// <summary>Prefab paths as scenes name them (prefabs/ui/health-bar).</summary>
    private static List<string> PrefabFiles() => [.. Files(Prefabs, "", "").Select(p => "prefabs/" + p)];

    public static TheoryData<string> AllScenes() => [.. SceneFiles()];

    public static TheoryData<string> AllPrefabs() => [.. PrefabFiles()];

    private static List<string> Files(string folder, string skipFile, string skipFolder)
    {
        var found = new List<string>();
        foreach (var f in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(folder, f).Replace('\\', '/');
            if (rel == skipFile || (skipFolder.Length > 0 && rel.StartsWith(skipFolder + "/", StringComparison.Ordinal))) continue;
            found.Add(rel[..^".json".Length]);
        }

        return found;
    }

    [Fact]
    public void TheListsHoldTheBuildListTheTestScenesAndThePrefabs()
    {
        var scenes = SceneFiles();
        Assert.Contains("Level10", scenes);
        Assert.Contains("tests/motor-run", scenes);
        Assert.Contains("prefabs/player", PrefabFiles());
        Assert.Contains("prefabs/ui/health-bar", PrefabFiles());
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void EverySceneFile_LoadsAndRuns(string scene)
    {
        using var g = new TestGame();
        g.Load(scene);
        Assert.Equal(scene, SceneManager.ActiveSceneName);
        Assert.NotEmpty(g.Runtime.Roots);
        g.Frame(30);
    }

    [Theory]
    [MemberData(nameof(AllPrefabs))]
    public void EveryPrefab_LoadsAndComesToLifeInALevel(string prefab)
    {
        using var g = new TestGame();
        g.Load("Level01");
        var template = g.Runtime.Content.LoadPrefabTemplate(prefab);
        var live = Entity.Instantiate(template, new System.Numerics.Vector3(3f, 2f, 0f), System.Numerics.Quaternion.Identity);
        Assert.Same(g.Runtime, live.Runtime);
        Assert.NotSame(template, live);
        g.Frame(30);
    }
}
