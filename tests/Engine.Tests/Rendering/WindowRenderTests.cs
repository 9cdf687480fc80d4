using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.Rendering;

/// <summary>
/// Runs the real executable in a window (a child process, so raylib's one window and its thread
/// stay out of the test host), reads its screenshot back, and checks the pixels where the
/// headless camera and UI layout say things are.
/// </summary>
public sealed class WindowRenderTests
{
    private const int Width = 640;
    private const int Height = 360;

    // Red at +x and blue at -x, seen by a camera looking along +z: a mirrored renderer swaps them.
    private const string Scene = """
        {"format": 1, "entities": [
          {"name": "Cam", "tag": "MainCamera", "position": [0, 0.5, -8], "components": [
            {"type": "Camera", "FieldOfView": 50, "BackgroundColor": "#202020"}]},
          {"name": "Sun", "components": [{"type": "Light", "Color": "#FFFFFF", "Intensity": 1}]},
          {"name": "Red", "position": [2, 0.5, 0], "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#FF0000"}]},
          {"name": "Blue", "position": [-2, 0.5, 0], "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#0000FF"}]},
          {"name": "Ui", "components": [{"type": "Canvas", "ReferenceResolution": [640, 360]}], "children": [
            {"name": "Label", "components": [
              {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "AnchoredPosition": [24, 20], "SizeDelta": [220, 50]},
              {"type": "Text", "Value": "HELLO", "FontSize": 40, "Bold": true, "Color": "#FFFFFF"}]}]}
        ]}
        """;

    [WindowFact]
    public void Screenshot_ShowsCubesAndTextWhereTheProjectionAndLayoutSay()
    {
        var folder = Path.Combine(Path.GetTempPath(), "emberpath-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var scene = Path.Combine(folder, "probe.json");
            File.WriteAllText(scene, Scene);
            var shot = Path.Combine(folder, "shots", "probe.png"); // a folder that does not exist yet
            RunGame(folder, "--scene", scene, "--frames", "4", "--screenshot", shot, "--size", $"{Width}x{Height}", "--prefs", Path.Combine(folder, "prefs.json"));

            var (w, h, rgba) = Png.Read(shot);
            Assert.Equal((Width, Height), (w, h));

            using var g = new TestGame(width: Width, height: Height);
            g.Load(scene);
            var cam = Camera.Main!;
            var red = cam.WorldToScreenPoint(new Vector3(2, 0.5f, 0));
            var blue = cam.WorldToScreenPoint(new Vector3(-2, 0.5f, 0));
            Assert.True(red.X > blue.X, "+x projects to the right of -x");

            AssertColor(rgba, w, red, isRed: true);
            AssertColor(rgba, w, blue, isRed: false);

            // The corners of the red cube's front face land on red pixels too (the projection matches the drawing, not just its centre).
            var corner = cam.WorldToScreenPoint(new Vector3(2.42f, 0.92f, -0.5f));
            AssertColor(rgba, w, corner, isRed: true);
            var outside = cam.WorldToScreenPoint(new Vector3(2.62f, 0.5f, -0.5f));
            Assert.False(IsRed(Pixel(rgba, w, (int)outside.X, (int)outside.Y)), "just beyond the cube's edge is background");

            var label = Entity("Ui/Label").GetComponent<RectTransform>()!.GetScreenRect();
            Assert.Equal(new Rect(24, 20, 220, 50), label);
            var inside = CountBright(rgba, w, label);
            var below = CountBright(rgba, w, label with { Y = label.Y + label.Height + 10 });
            Assert.True(inside > 150, $"the text's rect holds its letters ({inside} bright pixels)");
            Assert.Equal(0, below);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Engine.Core.Entity Entity(string path) => Engine.Core.Entity.Find(path) ?? throw new InvalidOperationException(path);

    private static void AssertColor(byte[] rgba, int w, Vector3 at, bool isRed)
    {
        var (r, g, b) = Pixel(rgba, w, (int)at.X, (int)at.Y);
        if (isRed) Assert.True(IsRed((r, g, b)), $"expected red at {at.X:0},{at.Y:0}, found {r},{g},{b}");
        else Assert.True(b > 150 && r < 100 && g < 100, $"expected blue at {at.X:0},{at.Y:0}, found {r},{g},{b}");
    }

    private static bool IsRed((int R, int G, int B) c) => c.R > 150 && c.G < 100 && c.B < 100;

    private static (int R, int G, int B) Pixel(byte[] rgba, int w, int x, int y)
    {
        var i = ((y * w) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static int CountBright(byte[] rgba, int w, Rect r)
    {
        var n = 0;
        for (var y = (int)r.Y; y < (int)r.YMax; y++)
        {
            for (var x = (int)r.X; x < (int)r.XMax; x++)
            {
                var (cr, cg, cb) = Pixel(rgba, w, x, y);
                if (cr > 200 && cg > 200 && cb > 200) n++;
            }
        }

        return n;
    }

    private static void RunGame(string dataFolder, params string[] args) => GameProcess.Run(dataFolder, args);
}
