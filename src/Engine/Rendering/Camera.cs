using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A perspective camera. Spaces, as every engine area uses them:
/// <list type="bullet">
/// <item>viewport: x and y from 0 at the left/bottom to 1 at the right/top, z the distance in front of the camera (world units along its forward axis);</item>
/// <item>screen: pixels of the (virtual) screen from its top-left corner, y growing DOWN, z the same depth as the viewport's.
/// Input, pointer events, UI rect transforms and the GUI pass use the same pixels.</item>
/// </list>
/// The projections are exactly what the renderer draws: it builds its matrices from <see cref="GetViewMatrix"/> and <see cref="GetProjectionMatrix"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClipPlane = 0.3f;

    public float FarClipPlane = 1000f;

    /// <summary>Cameras draw in increasing depth; the lowest draws the sky, the others only clear depth.</summary>
    public float Depth;

    /// <summary>The clear colour when the scene has no <see cref="Atmosphere"/>.</summary>
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>The main camera of the running game: the first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main => Runtime.CurrentOrNull?.GetSystem<RenderSystem>()?.MainCamera;

    public float Aspect => Runtime.Screen.Aspect;

    protected internal override void Awake() => Runtime.GetSystem<RenderSystem>()?.Add(this);

    protected internal override void OnDestroy() => Runtime.GetSystem<RenderSystem>()?.Remove(this);

    // ---- projections ----

    public Vector3 WorldToViewportPoint(Vector3 world) => Projection.WorldToViewport(View(), world);

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => Projection.ViewportToWorld(View(), viewport);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Runtime.Screen;
        return Projection.ViewportToScreen(WorldToViewportPoint(world), s.Width, s.Height);
    }

    /// <summary>The world point under a screen pixel (from the top-left) at depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = Runtime.Screen;
        return ViewportToWorldPoint(Projection.ScreenToViewport(screen, s.Width, s.Height));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var s = Runtime.Screen;
        return Projection.ScreenToViewport(screen, s.Width, s.Height);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var s = Runtime.Screen;
        return Projection.ViewportToScreen(viewport, s.Width, s.Height);
    }

    /// <summary>The ray from the camera through a viewport point: origin on the near plane, unit direction.</summary>
    public void ViewportPointToRay(Vector2 viewport, out Vector3 origin, out Vector3 direction)
    {
        var v = View();
        var far = Projection.ViewportToWorld(v, new Vector3(viewport, 1f));
        direction = Vector3.Normalize(far - v.Position);
        origin = Projection.ViewportToWorld(v, new Vector3(viewport, NearClipPlane));
    }

    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0f));
        ViewportPointToRay(new Vector2(v.X, v.Y), out origin, out direction);
    }

    /// <summary>World to eye space of the renderer (System.Numerics row-vector convention; the z mirror lives here).</summary>
    public Matrix4x4 GetViewMatrix() => Projection.ViewMatrix(View());

    public Matrix4x4 GetProjectionMatrix() => Projection.PerspectiveMatrix(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    internal CameraView View()
    {
        var t = Transform;
        var r = t.Rotation;
        return new CameraView(t.Position, Vector3.Transform(Vector3.UnitZ, r), Vector3.Transform(Vector3.UnitX, r), Vector3.Transform(Vector3.UnitY, r),
            MathF.Tan(FieldOfView * MathF.PI / 360f), Aspect);
    }
}

/// <summary>A camera's pose and lens, enough to project.</summary>
internal readonly record struct CameraView(Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up, float TanHalfFov, float Aspect);

/// <summary>
/// The projection math shared by cameras and the renderer. The world is left-handed (x right, y up,
/// z forward); eye space is the usual right-handed one that looks down -z, so the view matrix
/// carries the one mirror between them (and front faces wind clockwise on screen).
/// </summary>
internal static class Projection
{
    public static Vector3 WorldToViewport(in CameraView v, Vector3 p)
    {
        var d = p - v.Position;
        var z = Vector3.Dot(d, v.Forward);
        var zz = MathF.Abs(z) < 1e-7f ? (z < 0 ? -1e-7f : 1e-7f) : z;
        var x = Vector3.Dot(d, v.Right);
        var y = Vector3.Dot(d, v.Up);
        return new Vector3(0.5f + (0.5f * x / (zz * v.TanHalfFov * v.Aspect)), 0.5f + (0.5f * y / (zz * v.TanHalfFov)), z);
    }

    public static Vector3 ViewportToWorld(in CameraView v, Vector3 vp)
    {
        var z = vp.Z;
        return v.Position + (v.Forward * z) + (v.Right * ((vp.X - 0.5f) * 2f * z * v.TanHalfFov * v.Aspect)) + (v.Up * ((vp.Y - 0.5f) * 2f * z * v.TanHalfFov));
    }

    public static Vector3 ViewportToScreen(Vector3 vp, int width, int height) => new(vp.X * width, (1f - vp.Y) * height, vp.Z);

    public static Vector3 ScreenToViewport(Vector3 s, int width, int height) =>
        new(width == 0 ? 0 : s.X / width, height == 0 ? 0 : 1f - (s.Y / height), s.Z);

    public static Matrix4x4 ViewMatrix(in CameraView v)
    {
        var (r, u, f, c) = (v.Right, v.Up, v.Forward, v.Position);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(r, c), -Vector3.Dot(u, c), Vector3.Dot(f, c), 1);
    }

    /// <summary>An OpenGL perspective (clip z from -1 to 1) in row-vector form.</summary>
    public static Matrix4x4 PerspectiveMatrix(float fovDegrees, float aspect, float near, float far)
    {
        var t = MathF.Tan(fovDegrees * MathF.PI / 360f);
        var n = Math.Max(near, 1e-4f);
        var f = Math.Max(far, n + 1e-3f);
        return new Matrix4x4(
            1f / (t * aspect), 0, 0, 0,
            0, 1f / t, 0, 0,
            0, 0, -(f + n) / (f - n), -1,
            0, 0, -2f * f * n / (f - n), 0);
    }
}
