using Engine.Core;
using Tests.Shared;

namespace Game.Tests.Flow;

/// <summary>
/// A game on a content folder of its own: the real build list's names, each scene an empty
/// marker (Level01 also holds a level manager), and the real settings file. The flow's scene
/// loads land somewhere known without running whatever the authored levels hold today.
/// </summary>
internal sealed class FlowGame : IDisposable
{
    private readonly string _root;

    public FlowGame()
    {
        _root = Path.Combine(Path.GetTempPath(), "emberpath-flow-" + Guid.NewGuid().ToString("N"));
        var scenes = Path.Combine(_root, "scenes");
        Directory.CreateDirectory(scenes);
        string[] names = ["Launch", "MainMenu", "Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08", "Level09", "Level10", "Ending"];
        File.WriteAllText(Path.Combine(scenes, "build.json"), "{\"scenes\": [" + string.Join(", ", names.Select(n => $"\"{n}\"")) + "]}");
        foreach (var n in names)
        {
            var manager = n == "Level01" ? ", \"components\": [{\"type\": \"GamePlayManager\"}]" : "";
            File.WriteAllText(Path.Combine(scenes, n + ".json"), $"{{\"format\": 1, \"entities\": [{{\"name\": \"{n} marker\"{manager}}}]}}");
        }

        File.Copy(Path.Combine(TestGame.ContentRoot, "settings.json"), Path.Combine(_root, "settings.json"));
        G = new TestGame(contentRoot: _root);
    }

    public TestGame G { get; }

    public Runtime Runtime => G.Runtime;

    public int ActiveIndex => Runtime.Scenes.Active?.BuildIndex ?? -1;

    public void Dispose()
    {
        try
        {
            G.Dispose();
        }
        finally
        {
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
