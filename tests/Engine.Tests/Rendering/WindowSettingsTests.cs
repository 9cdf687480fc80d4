/*
 * Runs the game twice on one scene and one preferences file, first without --size and then with
 * it, and reads each screenshot's dimensions to learn how large the window was. The quality can't
 * be seen in so plain a picture, so it is read from the log.
 */
using Engine.Rendering;
using Tests.Shared;

namespace Engine.Tests.Rendering;

/// <summary>The real window opens as the stored window settings say, unless the command line names a size.</summary>
public sealed class WindowSettingsTests
{
    private const string Scene = """
        {"format": 1, "entities": [
          {"name": "Cam", "tag": "MainCamera", "components": [{"type": "Camera", "BackgroundColor": "#203040"}]}
        ]}
        """;

    [WindowFact]
    public void TheWindow_OpensAtTheStoredSizeAndQuality_AndSizeOnTheCommandLineWins()
    {
        var folder = Path.Combine(Path.GetTempPath(), "emberpath-window-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var scene = Path.Combine(folder, "plain.json");
            File.WriteAllText(scene, Scene);
            var prefs = Path.Combine(folder, "prefs.json");
            // Written by hand in the stored format, before the first run, because the game must
            // find the settings when it starts.
            File.WriteAllText(prefs, """{"version": 1, "values": {"window_size": {"string": "800x450"}, "quality": {"string": "low"}}}""");

            var stored = Path.Combine(folder, "stored.png");
            GameProcess.Run(folder, "--scene", scene, "--frames", "6", "--screenshot", stored, "--prefs", prefs);
            var (w, h, _) = Png.Read(stored);
            Assert.Equal((800, 450), (w, h));
            // The log lies under the folder passed to Run as its first argument.
            Assert.Contains("quality low: low", File.ReadAllText(Path.Combine(folder, "logs", "emberpath.log")));

            var given = Path.Combine(folder, "given.png");
            // The preferences still say 800x450, so a 640x360 picture can only come from the
            // argument.
            GameProcess.Run(folder, "--scene", scene, "--frames", "6", "--screenshot", given, "--prefs", prefs, "--size", "640x360");
            (w, h, _) = Png.Read(given);
            Assert.Equal((640, 360), (w, h));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
