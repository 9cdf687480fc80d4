/*
 * Pins down how a camera maps between world, viewport and screen space, and how Camera.Main is
 * chosen. The tests place cameras with MakeCamera in a TestGame, run one frame, then project
 * points and compare the results within a small tolerance. Viewport points run from 0 to 1 across
 * the view with y up and carry eye depth in z; screen points are in pixels with y down.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tests.Shared;

namespace Engine.Tests.Rendering;

public sealed class CameraProjectionTests
{
    private static Camera MakeCamera(TestGame g, Vector3 position, Vector3 euler, float fov = 60f, string tag = Entity.Untagged)
    {
        var e = g.Spawn("Cam");
        e.Tag = tag;
        e.Transform.Position = position;
        e.Transform.EulerAngles = euler;
        var c = e.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    /// <summary>
    /// A row is x, y, z, then pitch, yaw and roll, from an unturned camera to one turned about all
    /// three axes.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Poses => new()
    {
        { 0, 0, -10, 0, 0, 0 },
        { 3, 5, -12, 20, 0, 0 },
        { -4, 2, 6, 10, 135, 0 },
        { 1, -2, 3, -35, -70, 15 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ViewportAndScreen_RoundTripToTheSameWorldPoint(float x, float y, float z, float pitch, float yaw, float roll)
    {
        using var g = new TestGame(width: 1280, height: 720);
        var cam = MakeCamera(g, new Vector3(x, y, z), new Vector3(pitch, yaw, roll));
        g.Frame();
        Vector3[] points = [new(0, 0, 0), new(2.5f, 1, 3), new(-7, 4, 20), new(0.3f, -1.2f, -0.5f)];
        foreach (var p in points)
        {
            var vp = cam.WorldToViewportPoint(p);
            // A point at or behind the eye has no usable projection to invert, so it is left out
            // for this pose.
            if (vp.Z <= 0.01f) continue;
            AssertNear(p, cam.ViewportToWorldPoint(vp));
            var sp = cam.WorldToScreenPoint(p);
            AssertNear(p, cam.ScreenToWorldPoint(sp));
            Assert.Equal(vp.X * 1280, sp.X, 2);
            // Viewport y grows up and screen y down: 0.75 of the way up a 720-pixel view is 180
            // pixels from the top.
            Assert.Equal((1 - vp.Y) * 720, sp.Y, 2);
        }
    }

    [Fact]
    public void CameraLookingAlongZ_SeesPlusXRightPlusYUpAndDepthAlongForward()
    {
        using var g = new TestGame(width: 800, height: 400);
        var cam = MakeCamera(g, new Vector3(0, 0, -10), Vector3.Zero);
        g.Frame();
        var centre = cam.WorldToViewportPoint(Vector3.Zero);
        AssertNear(new Vector3(0.5f, 0.5f, 10), centre);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        var left = cam.WorldToScreenPoint(new Vector3(-1, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.True(right.X > 400 && left.X < 400, "+x is right of the centre, -x left");
        Assert.True(up.Y < 200, "screen y grows down, so a point above is nearer the top");

        // The top edge of a 60° view at distance 10 is tan(30°)·10 above the axis.
        var top = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 10f));
        Assert.Equal(MathF.Tan(MathF.PI / 6) * 10, top.Y, 3);

        // The virtual screen's aspect widens the view sideways, not vertically.
        var edge = cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, 10f));
        // The aspect is 800 / 400 = 2, so a half-height of about 5.774 gives a half-width of about
        // 11.547.
        Assert.Equal(top.Y * 2, edge.X, 3);
    }

    [Fact]
    public void ProjectionMatrices_AgreeWithTheViewportProjection()
    {
        using var g = new TestGame(width: 1280, height: 720);
        var cam = MakeCamera(g, new Vector3(2, 3, -9), new Vector3(15, 20, 5), fov: 45);
        g.Frame();
        // System.Numerics transforms row vectors, so the view matrix has to come first in the
        // product.
        var vp = cam.GetViewMatrix() * cam.GetProjectionMatrix();
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(3, -1, 4), new Vector3(-2, 2, 8) })
        {
            var clip = Vector4.Transform(new Vector4(p, 1), vp);
            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            var v = cam.WorldToViewportPoint(p);
            Assert.Equal((ndc.X + 1) * 0.5f, v.X, 4);
            Assert.Equal((ndc.Y + 1) * 0.5f, v.Y, 4);
            Assert.Equal(clip.W, v.Z, 3); // eye depth
        }
    }

    [Fact]
    public void MainCamera_IsTheFirstEnabledTaggedCamera_ElseTheFirstEnabled()
    {
        using var g = new TestGame();
        // The untagged camera is made first, so choosing by order alone would fail the first
        // check.
        var plain = MakeCamera(g, Vector3.Zero, Vector3.Zero);
        var tagged = MakeCamera(g, Vector3.One, Vector3.Zero, tag: Camera.MainCameraTag);
        g.Frame();
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
        // This time the entity is switched off, not the component. With both cameras out, Main is
        // null rather than a disabled camera.
        plain.Entity.SetActive(false);
        Assert.Null(Camera.Main);
    }

    /// <summary>
    /// The tolerance grows with distance from the origin, since float error does too: a point 20
    /// units out may miss by 0.02, while points within 1 unit keep the plain 0.001.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance * Math.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
}
