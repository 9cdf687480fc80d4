using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Rendering.Backend;

/// <summary>
/// The sun's depth map: an orthographic view along the light over an area ahead of the camera,
/// snapped to whole texels so shadow edges do not shimmer as the camera moves. Holds the faces
/// turned away from the light only, so lit faces cannot shadow themselves.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private const float Reach = 80f;

    private readonly RenderTexture2D _target;
    private readonly Shader _shader;
    private RlMaterial _material;

    public ShadowMap(int size)
    {
        Size = size;
        var fbo = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Valid = fbo != 0 && depth != 0 && Rlgl.FramebufferComplete(fbo);
        var tex = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        _target = new RenderTexture2D { Id = fbo, Texture = tex with { Id = 0 }, Depth = tex };
        Depth = tex;
        _shader = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        Valid &= IsShaderValid(_shader);
    }

    public bool Valid { get; }

    /// <summary>Texels along each side of the map.</summary>
    public int Size { get; }

    public Texture2D Depth { get; }

    public RlMaterial Material => _material;

    /// <summary>World to the light's clip space (row-vector form).</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    public void Fit(Camera camera, Vector3 lightDirection, float halfWidth)
    {
        var f = Vector3.Normalize(lightDirection);
        var hint = MathF.Abs(f.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(hint, f)); // left-handed: right = up × forward
        var u = Vector3.Cross(f, r);
        var t = camera.Transform;
        var centre = t.Position + (t.Forward * (halfWidth * 0.7f));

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

    public void Begin()
    {
        BeginTextureMode(_target);
        ClearBackground(Raylib_cs.Color.White);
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
    }
}
