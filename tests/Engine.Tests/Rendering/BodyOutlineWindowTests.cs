/*
 * Runs the game on a day and a night scene, takes a screenshot and measures the contrast at the
 * edge of the player. The scene file is read a second time to rebuild the camera and project a
 * point on the player to a pixel, which gives the row to search. From there the test walks across
 * the sky until the brightness changes and compares the two sides.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;
using Tests.Shared;

namespace Engine.Tests.Rendering;

/// <summary>
/// The modelled player drawn in a window: the first pixels of its silhouette (its back, the scarf), met walking in from
/// the sky behind it, stand out from that sky by at least 3:1 in luminance: a dark outline by day,
/// a pale one under the night sky.
/// </summary>
public sealed class BodyOutlineWindowTests
{
    [WindowFact]
    public void TheSilhouetteEdge_StandsOutFromTheSkyBehind_ByDayAndByNight()
    {
        foreach (var (look, pale) in new[] { ("day", false), ("night", true) })
        {
            var folder = Path.Combine(Path.GetTempPath(), "emberpath-outline-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                var shot = Path.Combine(folder, "shot.png");
                GameProcess.Run(folder, "--scene", $"tests/characters-{look}", "--frames", "20", "--screenshot", shot, "--prefs", Path.Combine(folder, "prefs.json"));
                var (w, _, rgba) = Png.Read(shot);

                // The scene's camera, rebuilt here, says where the player's chest is on screen.
                using var g = new TestGame(withGame: false);
                using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestGame.ContentRoot, "scenes", "tests", $"characters-{look}.json")));
                // If no entity matches, these stay at default and GetProperty throws below, so a
                // renamed camera or player fails the test.
                JsonElement camera = default, player = default;
                foreach (var e in doc.RootElement.GetProperty("entities").EnumerateArray())
                {
                    if (e.TryGetProperty("name", out var n) && n.GetString() == "Main Camera") camera = e;
                    if (e.TryGetProperty("prefab", out var p) && p.GetString() == "prefabs/player") player = e;
                }

                var cam = g.Spawn("Camera");
                cam.Transform.Position = Vector(camera.GetProperty("position"));
                cam.Transform.EulerAngles = Vector(camera.GetProperty("rotation"));
                var c = cam.AddComponent<Camera>();
                c.FieldOfView = camera.GetProperty("components")[0].GetProperty("FieldOfView").GetSingle();
                var at = c.WorldToScreenPoint(Vector(player.GetProperty("position")) + new Vector3(0f, 1.3f, 0f));
                // The walk starts 60 pixels left of the chest, which must be open sky because that
                // pixel is the reference. It goes right until luminance differs by 0.02 or more,
                // or stops at the chest column, which counts as a failure.
                int x = (int)at.X - 60, y = (int)at.Y;
                var sky = Luminance(rgba, w, x, y);
                while (Luminance(rgba, w, x, y) is var l && MathF.Abs(l - sky) < 0.02f && x < (int)at.X) x++;
                Assert.True(x < (int)at.X, $"{look}: no silhouette met on row {y}");

                // Averaging two pixels keeps a single edge pixel blended with the sky from
                // deciding the result.
                var edge = (Luminance(rgba, w, x, y) + Luminance(rgba, w, x + 1, y)) / 2f;
                // The side expected to be lighter goes on top, so an outline of the wrong kind
                // gives less than 1 and fails. By day, a sky of 0.5 and an edge of 0.1 give 0.55 /
                // 0.15, about 3.67, which passes.
                var ratio = pale ? (edge + 0.05f) / (sky + 0.05f) : (sky + 0.05f) / (edge + 0.05f);
                Assert.True(ratio >= 3f, $"{look}: the edge (luminance {edge:0.000}) against the sky ({sky:0.000}) is {ratio:0.00}:1");
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static Vector3 Vector(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    private static float Luminance(byte[] rgba, int w, int x, int y)
    {
        // Pixels lie row by row with four bytes each: in an image 100 wide, x 3 and y 2 start at
        // byte 812. The fourth byte, alpha, is not used.
        var i = ((y * w) + x) * 4;
        return BodyRenderer.Luminance(new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f));
    }
}
