using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Rendering.Backend;

/// <summary>
/// The sun's depth map: an orthographic view along the light over an area ahead of the camera,
/// snapped to whole texels so shadow edges do not shimmer as the camera moves. Holds the faces
/// turned away from the light only, so lit faces cannot shadow themselves.
/// With <c>keepStatic</c> the static scenery's depth is kept in a map of its own, drawn over a
/// wider area, and only drawn again once the camera has moved out of that margin (or the light
/// or the scenery changed): each frame copies it and adds what moves.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private const float Reach = 80f;

    /// <summary>How far past the camera's need the kept map reaches, as a share of the shadow area's half width.</summary>
    public const float Slack = 0.25f;

    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int Framebuffer = 0x8D40;
    private const int DepthBufferBit = 0x100;

    private readonly RenderTexture2D _target;
    private readonly RenderTexture2D _kept;
    private readonly bool _keepStatic;
    private readonly Shader _shader;
    private RlMaterial _material;
    private bool _hasKept;
    private Vector3 _keptCentre;
    private Vector3 _keptLight;
    private float _keptHalfWidth;
    private int _keptVersion;

    /// <summary>A map of `size` texels a side; a kept one is larger by <see cref="Slack"/>, so its texels cover what `size` would.</summary>
    public ShadowMap(int size, bool keepStatic = false)
    {
        _keepStatic = keepStatic;
        Size = keepStatic ? (int)MathF.Round(size * (1f + Slack)) : size;
        _target = DepthTarget(Size, out var depth, out var valid);
        Valid = valid;
        Depth = depth;
        if (keepStatic)
        {
            _kept = DepthTarget(Size, out _, out valid);
            Valid &= valid;
        }

        _shader = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        Valid &= IsShaderValid(_shader);
    }

    private static RenderTexture2D DepthTarget(int size, out Texture2D depth, out bool valid)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var id = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        valid = fbo != 0 && id != 0 && Rlgl.FramebufferComplete(fbo);
        depth = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        return new RenderTexture2D { Id = fbo, Texture = depth with { Id = 0 }, Depth = depth };
    }

    public bool Valid { get; }

    /// <summary>Texels along each side of the map.</summary>
    public int Size { get; }

    public Texture2D Depth { get; }

    public RlMaterial Material => _material;

    /// <summary>World to the light's clip space (row-vector form).</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>
    /// Places the map for `camera`. True when the static scenery must be drawn (again): always
    /// without a kept map; with one, when the camera has left the kept map's margin, the light
    /// turned, the shadow area changed or the scenery (`staticVersion`) did.
    /// </summary>
    public bool Fit(Camera camera, Vector3 lightDirection, float halfWidth, int staticVersion = 0)
    {
        var f = Vector3.Normalize(lightDirection);
        var hint = MathF.Abs(f.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(hint, f)); // left-handed: right = up × forward
        var u = Vector3.Cross(f, r);
        var t = camera.Transform;
        var centre = t.Position + (t.Forward * (halfWidth * 0.7f));
        if (!_keepStatic)
        {
            Place(centre, f, r, u, halfWidth);
            return true;
        }

        var drift = centre - _keptCentre;
        var margin = halfWidth * Slack;
        if (_hasKept && _keptVersion == staticVersion && _keptLight == f && _keptHalfWidth == halfWidth
            && MathF.Abs(Vector3.Dot(drift, r)) <= margin && MathF.Abs(Vector3.Dot(drift, u)) <= margin) return false;
        _hasKept = true;
        _keptCentre = centre;
        _keptLight = f;
        _keptHalfWidth = halfWidth;
        _keptVersion = staticVersion;
        Place(centre, f, r, u, halfWidth + margin);
        return true;
    }

    private void Place(Vector3 centre, Vector3 f, Vector3 r, Vector3 u, float halfWidth)
    {
        var texel = 2f * halfWidth / Size;
        var cr = Vector3.Dot(centre, r);
        var cu = Vector3.Dot(centre, u);
        centre += (r * ((MathF.Floor(cr / texel) * texel) - cr)) + (u * ((MathF.Floor(cu / texel) * texel) - cu));

        var view = Projection.ViewMatrix(new CameraView(centre - (f * Reach), f, r, u, 1f, 1f));
        var far = Reach * 2f;
        var ortho = new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfWidth, 0, 0,
            0, 0, -2f / far, 0,
            0, 0, -1f, 1);
        ViewProjection = view * ortho;
    }

    /// <summary>Starts drawing the static scenery: into the kept map when there is one, else into the map itself. Cleared first.</summary>
    public void BeginStatic()
    {
        BeginTextureMode(_keepStatic ? _kept : _target);
        ClearBackground(Raylib_cs.Color.White);
        SetUp();
    }

    /// <summary>
    /// Starts drawing what moves. With a kept map, the map is first made a copy of it and the
    /// static pass must have ended; without one this follows <see cref="BeginStatic"/> in the same pass.
    /// </summary>
    public void BeginMoving()
    {
        if (!_keepStatic) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _kept.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, _target.Id);
        BlitFramebuffer(0, 0, Size, Size, 0, 0, Size, Size, DepthBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        BeginTextureMode(_target);
        SetUp();
    }

    // The binding in use declares raylib's blit without its arguments; this is the C signature.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Whether the static pass is drawn apart from the moving one (a kept map).</summary>
    public bool KeepsStatic => _keepStatic;

    private void SetUp()
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(ViewProjection));
        Rlgl.EnableDepthTest();

        // The mirrored view makes our front faces GL's back faces: culling those keeps the far sides.
        Rlgl.SetCullFace(1);
    }

    public static void End()
    {
        EndMode3D();
        EndTextureMode();
        Rlgl.SetCullFace(1);
    }

    public void Dispose()
    {
        _material.Shader = default;
        UnloadShader(_shader);
        Rlgl.UnloadFramebuffer(_target.Id); // deletes the attached depth texture too
        if (_keepStatic) Rlgl.UnloadFramebuffer(_kept.Id);
    }
}
