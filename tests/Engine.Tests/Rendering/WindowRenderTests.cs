/*
 * Compares what the real game draws with what the headless engine predicts. Each test writes a
 * JSON scene into a temporary folder of its own, has RunGame start the game on it with a
 * screenshot path, and decodes the picture with Png.Read. A TestGame of the same size loads the
 * scene too, and its camera turns world points into the pixel positions to sample. ShotAt wraps
 * the run for tests that repeat a scene at several qualities, and the small helpers at the end
 * read, count and compare pixels. The folder is deleted in a finally block, whether or not the
 * test passed.
 */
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
    /// <summary>
    /// Used for both the game's --size and the headless TestGame. The two must agree, or the
    /// projected points would not be pixel positions in the screenshot. The canvas in Scene repeats
    /// 640 by 360 as its reference resolution, which keeps one layout unit equal to one pixel.
    /// </summary>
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
        // The random suffix gives each run its own folder, so tests running side by side don't
        // share scenes, preferences or screenshots.
        var folder = Path.Combine(Path.GetTempPath(), "emberpath-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var scene = Path.Combine(folder, "probe.json");
            File.WriteAllText(scene, Scene);
            var shot = Path.Combine(folder, "shots", "probe.png"); // a folder that does not exist yet
            // Naming a preferences file inside the folder keeps the run independent of settings
            // stored elsewhere on the machine.
            RunGame(folder, "--scene", scene, "--frames", "4", "--screenshot", shot, "--size", $"{Width}x{Height}", "--prefs", Path.Combine(folder, "prefs.json"));

            var (w, h, rgba) = Png.Read(shot);
            Assert.Equal((Width, Height), (w, h));

            using var g = new TestGame(width: Width, height: Height);
            g.Load(scene);
            var cam = Camera.Main!;
            var red = cam.WorldToScreenPoint(new Vector3(2, 0.5f, 0));
            var blue = cam.WorldToScreenPoint(new Vector3(-2, 0.5f, 0));
            // Checks the yardstick before using it: if the headless projection were mirrored as
            // well, the colour checks below would agree with a mirrored picture.
            Assert.True(red.X > blue.X, "+x projects to the right of -x");

            AssertColor(rgba, w, red, isRed: true);
            AssertColor(rgba, w, blue, isRed: false);

            // The corners of the red cube's front face land on red pixels too (the projection matches the drawing, not just its centre).
            var corner = cam.WorldToScreenPoint(new Vector3(2.42f, 0.92f, -0.5f));
            // The cube is centred on (2, 0.5, 0) and its front face ends at x = 2.5 and y = 1, so
            // this point lies 0.08 inside both edges, leaving room for rounding and edge blending.
            AssertColor(rgba, w, corner, isRed: true);
            // 0.12 past the right edge at x = 2.5. The camera stands at x = 0 and can't see the
            // cube's right side, so background begins directly at that edge.
            var outside = cam.WorldToScreenPoint(new Vector3(2.62f, 0.5f, -0.5f));
            Assert.False(IsRed(Pixel(rgba, w, (int)outside.X, (int)outside.Y)), "just beyond the cube's edge is background");

            var label = Entity("Ui/Label").GetComponent<RectTransform>()!.GetScreenRect();
            // Exact equality holds because anchors and pivot are zero and the window has the
            // reference size: the rect is simply the anchored position and the size from the
            // scene.
            Assert.Equal(new Rect(24, 20, 220, 50), label);
            var inside = CountBright(rgba, w, label);
            // The same rect moved down to start at row 20 + 50 + 10 = 80. Only dark background
            // lies there, so a bright pixel would mean that text was drawn too low or spilled out
            // of its rect.
            var below = CountBright(rgba, w, label with { Y = label.Y + label.Height + 10 });
            Assert.True(inside > 150, $"the text's rect holds its letters ({inside} bright pixels)");
            Assert.Equal(0, below);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Two boxes held over a floor under a steep sun, through a graded, fogged look: the moving
    // one's shadow falls at (0, 0, 1.15), the static one's at (-3, 0, 1.15), and the floor at
    // (2.5, 0, 1.15) is in sunlight.
    private const string ShadowScene = """
        {"format": 1, "entities": [
          {"name": "Cam", "tag": "MainCamera", "position": [0, 6, -8], "rotation": [35, 0, 0], "components": [{"type": "Camera", "FieldOfView": 50}]},
          {"name": "Sun", "rotation": [60, 0, 0], "components": [{"type": "Light", "Color": "#FFF0D8", "Intensity": 1}]},
          {"name": "Atmosphere", "components": [{"type": "Atmosphere", "AmbientSky": "#7C8FB0", "AmbientGround": "#5A4636", "Fog": true,
            "FogColor": "#C0D0E0", "FogStart": 5, "FogEnd": 60, "GradeLift": [0.03, 0.02, 0.05], "GradeGamma": [1.2, 1.1, 0.9], "GradeGain": [1.05, 1.0, 0.95]}]},
          {"name": "Floor", "position": [0, -0.1, 0], "scale": [12, 0.2, 12], "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#A08060", "Static": true}]},
          {"name": "Box", "position": [0, 2, 0], "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#5080C0"}]},
          {"name": "Still Box", "position": [-3, 2, 0], "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#5080C0", "Static": true}]}
        ]}
        """;

    /// <summary>
    /// The cheaper qualities light at the vertices and look shadows up with fewer taps: on flat
    /// faces they must come out as the full-quality lighting does, sunlit and shadowed alike.
    /// </summary>
    [WindowFact]
    public void CheaperQualities_LightAndShadowFlatFacesAsHighDoes()
    {
        var folder = Path.Combine(Path.GetTempPath(), "emberpath-quality-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var scene = Path.Combine(folder, "shadow.json");
            File.WriteAllText(scene, ShadowScene);
            // Used only for projecting points; the pictures come from the child processes that
            // ShotAt starts.
            using var g = new TestGame(width: Width, height: Height);
            g.Load(scene);
            var cam = Camera.Main!;
            // The sun falls at 60 degrees, so a box 2 above the floor throws its shadow 2 / tan 60
            // = 1.15 further along z. The floor's top is at y = 0, because it is centred at -0.1
            // and is 0.2 thick.
            var shade = cam.WorldToScreenPoint(new Vector3(0, 0, 1.15f));
            var stillShade = cam.WorldToScreenPoint(new Vector3(-3, 0, 1.15f));
            var sun = cam.WorldToScreenPoint(new Vector3(2.5f, 0, 1.15f));

            // Three samples for each quality, gathered before any comparison because the cheaper
            // ones are judged against high.
            var seen = new Dictionary<string, ((int R, int G, int B) Sun, (int R, int G, int B) Shade, (int R, int G, int B) StillShade)>();
            foreach (var quality in new[] { "high", "medium", "low" })
            {
                var (w, rgba) = ShotAt(folder, scene, quality, 6);
                seen[quality] = (Pixel(rgba, w, (int)sun.X, (int)sun.Y), Pixel(rgba, w, (int)shade.X, (int)shade.Y), Pixel(rgba, w, (int)stillShade.X, (int)stillShade.Y));
            }

            var high = seen["high"];
            // The gap is over the sum of the three channels, so at least one channel must differ
            // by more than 20. That is wider than the tolerances below, which therefore can't take
            // high's shadow for its sunlit floor.
            Assert.True(Sum(high.Sun) - Sum(high.Shade) > 60, $"high: the box's shadow is darker than the sunlit floor ({high.Shade} against {high.Sun})");
            // One box is static and the other is not, so this compares the shadow of merged
            // scenery with that of a moving renderer.
            Assert.True(Near(high.Shade, high.StillShade, 6), $"high: both boxes cast the same shadow ({high.Shade}, {high.StillShade})");
            foreach (var quality in new[] { "medium", "low" })
            {
                var (lit, dark, stillDark) = seen[quality];
                Assert.True(Near(high.Sun, lit, 10), $"{quality}: sunlit floor {lit}, high draws {high.Sun}");
                if (quality == "medium")
                {
                    Assert.True(Near(high.Shade, dark, 12), $"{quality}: the moving box's shadow {dark}, high draws {high.Shade}");
                    Assert.True(Near(high.Shade, stillDark, 12), $"{quality}: the static box's shadow {stillDark}, high draws {high.Shade}");
                }
                else
                {
                    // Without shadows both shaded spots must look like open floor, so they are
                    // held against high's sunlit colour and not against its shade.
                    Assert.True(Near(high.Sun, dark, 10) && Near(high.Sun, stillDark, 10), $"low has no shadows: {dark}, {stillDark} against sunlit {high.Sun}");
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // A static red cube hangs 3 m below a pivot that swings it 60 degrees about z (the game's
    // pendulum blade): merged into the static batches, it must still be drawn where it swung to.
    private const string SwingScene = """
        {"format": 1, "entities": [
          {"name": "Cam", "tag": "MainCamera", "position": [0, 0.5, -9], "components": [
            {"type": "Camera", "FieldOfView": 50, "BackgroundColor": "#202020"}]},
          {"name": "Sun", "components": [{"type": "Light", "Color": "#FFFFFF", "Intensity": 1}]},
          {"name": "Pivot", "position": [0, 3, 0], "components": [{"type": "RotationBlade", "swingSpeed": 1, "swingAngleZ": 60}], "children": [
            {"name": "Red", "position": [0, -3, 0], "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#FF0000", "Static": true}]}]}
        ]}
        """;

    /// <summary>
    /// The swing component belongs to the game and is not available to the engine tests, so the
    /// expected position comes from a copy of the scene without it, whose pivot is turned by hand.
    /// </summary>
    [WindowFact]
    public void AStaticCubeWhoseParentSwings_IsDrawnWhereItSwungTo()
    {
        var folder = Path.Combine(Path.GetTempPath(), "emberpath-swing-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var scene = Path.Combine(folder, "swing.json");
            File.WriteAllText(scene, SwingScene);
            var shot = Path.Combine(folder, "swing.png");

            // Recording keeps the fixed 1/60 s clock: 90 frames are 1.5 s of swing, near its widest (60 sin 1.5 = 59.8 degrees).
            RunGame(folder, "--scene", scene, "--frames", "90", "--record", Path.Combine(folder, "input.txt"), "--screenshot", shot, "--size", $"{Width}x{Height}", "--prefs", Path.Combine(folder, "prefs.json"));
            var (w, _, rgba) = Png.Read(shot);

            // Where the cube is at that swing, by the engine's own transforms and projection (the engine tests have no blade).
            File.WriteAllText(scene, SwingScene.Replace("""{"type": "RotationBlade", "swingSpeed": 1, "swingAngleZ": 60}""", ""));
            // The scene file has just been overwritten, which is fine because the game has
            // finished with it. The Replace matches the component's text literally, so an edit to
            // the blade in SwingScene must be repeated there, or the component stays in.
            using var g = new TestGame(width: Width, height: Height);
            g.Load(scene);
            var cam = Camera.Main!;
            // Taken before the pivot is turned: the cube hangs 3 below a pivot at height 3, so it
            // rests at the world origin.
            var rest = cam.WorldToScreenPoint(Entity("Pivot/Red").Transform.Position);
            // sin 1.5 is 0.997, which gives 59.8 degrees. The cube then sits about 3 sin 59.8 =
            // 2.6 to the side and 3 - 3 cos 59.8 = 1.5 up.
            Entity("Pivot").Transform.LocalEulerAngles = new Vector3(0, 0, 60 * MathF.Sin(1.5f));
            var swung = cam.WorldToScreenPoint(Entity("Pivot/Red").Transform.Position);
            // Without a clear distance between the two points, the cube could cover both samples
            // and the checks below would prove nothing.
            Assert.True(Vector2.Distance(new Vector2(rest.X, rest.Y), new Vector2(swung.X, swung.Y)) > 100, "the swing carries the cube well away from where it hung");

            AssertColor(rgba, w, swung, isRed: true);
            // A merged cube left at the place where it was first batched would show up here.
            Assert.False(IsRed(Pixel(rgba, w, (int)rest.X, (int)rest.Y)), "nothing red is left where the cube hung");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // A static wall between the camera and two red boxes: the one the camera keeps in sight
    // shows through the wall's dither, the other, a metre and a half off the line, stays hidden.
    private const string SightScene = """
        {"format": 1, "entities": [
          {"name": "Cam", "tag": "MainCamera", "position": [0, 1, -8], "components": [
            {"type": "Camera", "FieldOfView": 50, "BackgroundColor": "#202020"},
            {"type": "SeeThrough", "Target": "Hero", "Height": 0.5, "Radius": 0.8, "Margin": 0.5}]},
          {"name": "Sun", "rotation": [30, 20, 0], "components": [{"type": "Light", "Color": "#FFFFFF", "Intensity": 1}]},
          {"name": "Wall", "position": [0, 1, -3], "scale": [8, 5, 0.2], "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#707070", "Static": true}]},
          {"name": "Hero", "position": [0, 0.5, 0], "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#FF0000"}]},
          {"name": "Other", "position": [2.2, 0.5, 0], "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#FF0000"}]}
        ]}
        """;

    /// <summary>Every quality fades static scenery on the camera's sight line, and only there.</summary>
    [WindowFact]
    public void StaticScenery_OnTheSightLine_IsSeenThroughAtEveryQuality()
    {
        var folder = Path.Combine(Path.GetTempPath(), "emberpath-sight-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var scene = Path.Combine(folder, "sight.json");
            File.WriteAllText(scene, SightScene);
            using var g = new TestGame(width: Width, height: Height);
            g.Load(scene);
            var cam = Camera.Main!;
            // The centre of the box's front face, half a unit nearer to the camera than the box's
            // own centre.
            var hero = cam.WorldToScreenPoint(new Vector3(0, 0.5f, -0.5f));
            // The line from the camera to this point crosses the wall's plane at z = -3 two thirds
            // of the way along, at x = 2.2 × 2 / 3 = 1.47. The wall reaches to x = 4, so it covers
            // this box as well.
            var other = cam.WorldToScreenPoint(new Vector3(2.2f, 0.5f, -0.5f));
            foreach (var quality in new[] { "high", "medium", "low" })
            {
                var (w, rgba) = ShotAt(folder, scene, quality, 4);
                var seen = CountRed(rgba, w, hero, 8);
                var hidden = CountRed(rgba, w, other, 8);
                // The wall is dithered, not removed, so only part of the 16 by 16 square can be
                // red; 40 pixels are enough to show the box behind it.
                Assert.True(seen > 40, $"{quality}: the sighted box shows through the wall ({seen} red pixels of 256)");
                Assert.True(hidden == 0, $"{quality}: the box off the line stays behind the wall ({hidden} red pixels)");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Runs `scene` for `frames` frames at `quality` (its own data folder under `folder`) and reads the last frame back.</summary>
    private static (int Width, byte[] Rgba) ShotAt(string folder, string scene, string quality, int frames)
    {
        // A subfolder for each quality keeps the preferences, the picture and the run's other data
        // apart from those of the other qualities.
        var data = Path.Combine(folder, quality);
        Directory.CreateDirectory(data);
        var prefs = new Engine.Platform.PreferenceStore(Path.Combine(data, "prefs.json"));
        QualitySetting.Write(prefs, quality);
        // The game runs in another process and sees only the file, so the quality must be saved
        // before RunGame starts it.
        prefs.Save();
        var shot = Path.Combine(data, "shot.png");
        RunGame(data, "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--size", $"{Width}x{Height}", "--prefs", Path.Combine(data, "prefs.json"));
        var (w, _, rgba) = Png.Read(shot);
        // The width goes back with the bytes because Pixel needs it to find the start of a row.
        return (w, rgba);
    }

    /// <summary>
    /// Counts over a square from -half up to but not including +half, so half = 8 covers 16 × 16 =
    /// 256 pixels. The square must lie inside the picture. Green and blue must stay under 40, which
    /// rules out the grey wall, whose channels are equal, while red may be dimmer than IsRed
    /// demands.
    /// </summary>
    private static int CountRed(byte[] rgba, int w, Vector3 at, int half)
    {
        var n = 0;
        for (var y = (int)at.Y - half; y < (int)at.Y + half; y++)
        {
            for (var x = (int)at.X - half; x < (int)at.X + half; x++)
            {
                var (r, g, b) = Pixel(rgba, w, x, y);
                n += r > 100 && g < 40 && b < 40 ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>
    /// A rough brightness from 0 to 765, used to tell shade from sunlight.
    /// </summary>
    private static int Sum((int R, int G, int B) c) => c.R + c.G + c.B;

    /// <summary>
    /// Each channel is held to the tolerance by itself, so a shift in hue can't hide behind an
    /// equal total.
    /// </summary>
    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>
    /// Looks in the headless game, so a scene must be loaded first. A missing path throws with the
    /// path as its message instead of surfacing later as a null reference.
    /// </summary>
    private static Engine.Core.Entity Entity(string path) => Engine.Core.Entity.Find(path) ?? throw new InvalidOperationException(path);

    /// <summary>
    /// With isRed false the pixel has to be blue, not merely something other than red. The
    /// projected position is cut down to whole pixels.
    /// </summary>
    private static void AssertColor(byte[] rgba, int w, Vector3 at, bool isRed)
    {
        var (r, g, b) = Pixel(rgba, w, (int)at.X, (int)at.Y);
        if (isRed) Assert.True(IsRed((r, g, b)), $"expected red at {at.X:0},{at.Y:0}, found {r},{g},{b}");
        else Assert.True(b > 150 && r < 100 && g < 100, $"expected blue at {at.X:0},{at.Y:0}, found {r},{g},{b}");
    }

    /// <summary>
    /// The limits are loose because lighting shades the pure red of the scene, yet grey, white and
    /// blue all fail on one of the channels.
    /// </summary>
    private static bool IsRed((int R, int G, int B) c) => c.R > 150 && c.G < 100 && c.B < 100;

    /// <summary>
    /// Four bytes per pixel, row after row: in a picture 640 wide, (3, 2) starts at byte (2 × 640 +
    /// 3) × 4 = 5132. Alpha is left out.
    /// </summary>
    private static (int R, int G, int B) Pixel(byte[] rgba, int w, int x, int y)
    {
        var i = ((y * w) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// All three channels must exceed 200, so white letters count while the dark background and the
    /// coloured cubes do not. The right and bottom edges are exclusive: the label's rect covers 220
    /// × 50 pixels.
    /// </summary>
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

    /// <summary>
    /// Callers open the screenshot straight after this returns, so they rely on the run being over
    /// by then.
    /// </summary>
    private static void RunGame(string dataFolder, params string[] args) => GameProcess.Run(dataFolder, args);
}
