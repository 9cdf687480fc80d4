using System.Numerics;
using Engine.Core;
using Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using Transform = Engine.Core.Transform;

namespace Engine.Rendering.Backend;

/// <summary>What the last frame cost.</summary>
internal struct FrameStats
{
    public int MeshDraws;
    public int StaticDraws;
    public int SkeletonDraws;
    public int ShadowDraws;
    public int Culled;
    public int UiElements;

    /// <summary>Triangles of the static chunks and meshes drawn, in the camera passes and in the shadow pass.</summary>
    public int Triangles;
    public int ShadowTriangles;

    /// <summary>Triangles of the characters (bodies, their outlines, skeletons) in the camera passes.</summary>
    public int CharacterTriangles;

    public readonly int DrawCalls => MeshDraws + StaticDraws + SkeletonDraws + ShadowDraws;
}

/// <summary>
/// Turns the render and UI systems of a runtime into a frame: sky, then per camera (in depth
/// order) the static batches, the other opaque renderers, the skeletons and the transparent
/// renderers back to front, then the canvases and the immediate-mode GUI. Every matrix comes
/// from <see cref="Camera"/>, so what is drawn is exactly what the projections say.
/// Only used on the window's thread, between BeginDrawing and EndDrawing.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private RlMaterial _material;
    private readonly GpuCache _cache;
    private readonly StaticBatches _static;
    private readonly DynamicGeometry _skeletonGeometry = new();
    private readonly DynamicGeometry _bodyGeometry = new();
    private readonly DynamicGeometry _outlineGeometry = new();
    private readonly FontSet _fonts;
    private readonly List<Camera> _cameras = [];
    private readonly List<(MeshRenderer Renderer, float Distance)> _transparent = [];
    private readonly Atmosphere _defaults = new();
    private readonly Material _skeletonMaterial = new() { Name = "Skeleton", Shininess = 0.35f };
    private readonly Material _bodyMaterial = new() { Name = "Body", Shininess = 0.3f, Rim = 0.55f };
    private readonly Material _outlineMaterial = new() { Name = "Outline", Unlit = true };
    private readonly Vector4[] _planes = new Vector4[6];
    private int[] _order = new int[64];
    private float[] _keys = new float[64];
    private FrameStats _stats;
    private long _frame;
    private int _screenHeight;

    // The lighting program every lit draw uses, and on medium and low a second one for opaque
    // static chunks away from the sight line: without the see-through dither and the cut-out test
    // it has no discard, so a software rasteriser tests depth before shading and skips every
    // hidden pixel. With shadows on, a third one without the shadow lookup draws the solid chunks
    // that lie wholly outside the shadow map (the far layers): a software rasteriser runs every
    // lookup of a program on every pixel, even where the map's fade leaves it unused.
    // `_p` is the one uniforms go to.
    private readonly LitProgram _lit;
    private readonly LitProgram? _solid;
    private readonly LitProgram? _solidUnshadowed;
    private LitProgram _p;
    private bool _seeOn;
    private Vector3 _seeFrom, _seeTo;
    private float _seeRadius;

    private ShadowMap? _shadow;
    private bool _shadowFailed;
    private bool _shadowDrawn;
    private long _shadowFrame;
    private Vector3 _shadowEye;

    // The world drawn below the window's resolution, filtered up under the UI.
    private RenderTexture2D _world;
    private bool _hasWorld;
    private bool _shadowsThisFrame;
    private readonly Action<string> _warn;

    private readonly QualityProfile _quality;

    public RaylibRenderer(string contentRoot, Action<string> warn, QualityProfile quality)
    {
        _quality = quality;
        _static = new StaticBatches { Coarse = _quality.CoarseShapes };
        if (_quality.FastLighting)
        {
            var taps = _quality.Shadows ? _quality.ShadowTaps : 0;
            _lit = new LitProgram(Shaders.FastVertex, Shaders.FastFragmentFor(taps));
            _solid = new LitProgram(Shaders.FastVertexFor(solid: true), Shaders.FastFragmentFor(taps, solid: true));
            if (taps > 0) _solidUnshadowed = new LitProgram(Shaders.FastVertexFor(solid: true), Shaders.FastFragmentFor(0, solid: true));
        }
        else
        {
            _lit = new LitProgram(Shaders.LitVertex, Shaders.LitFragmentFor(_quality.ShadowTaps));
        }

        _p = _lit;
        _warn = warn;
        _material = LoadMaterialDefault();
        _material.Shader = _lit.Shader;
        _cache = new GpuCache(warn);
        _fonts = new FontSet(contentRoot, warn);
    }

    public FrameStats Stats => _stats;

    internal StaticBatches StaticBatches => _static;

    public void DrawFrame(Runtime runtime)
    {
        _frame++;
        _cache.Frame = _frame;
        _stats = default;
        var rs = runtime.GetSystem<RenderSystem>();
        var ui = runtime.GetSystem<UiSystem>();
        var screen = runtime.Screen;
        _screenHeight = screen.Height;

        if (rs is not null)
        {
            _static.Refresh(rs);
            SortCameras(rs.CameraList);
            BuildSkeletons(rs.Skeletons);
            BuildBodies(rs.Bodies, rs.Atmosphere);
            DrawShadows(rs);
        }
        else
        {
            _cameras.Clear();
        }

        if (_cameras.Count == 0) ClearBackground(new RlColor(12, 12, 16, 255));
        var atmosphere = rs?.Atmosphere;
        var (worldWidth, worldHeight) = _quality.WorldSize(screen.Width, screen.Height);
        var offscreen = _cameras.Count > 0 && (worldWidth < screen.Width || worldHeight < screen.Height);
        if (offscreen)
        {
            UseWorldTarget(worldWidth, worldHeight);
            BeginTextureMode(_world);
            _screenHeight = worldHeight;
        }

        for (var i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            // The sky and everything opaque replace what is behind them: no blending, so a software
            // rasteriser does not read back every pixel it writes. Blending comes back for the
            // transparent renderers (see DrawWorld).
            Rlgl.DisableColorBlend();
            if (i == 0) DrawSky(cam, atmosphere, screen.Height, offscreen ? worldWidth : screen.Width, offscreen ? worldHeight : screen.Height);
            else ClearDepth();
            DrawWorld(rs!, cam, atmosphere, cullFacing: i == 0);
            Rlgl.EnableColorBlend();
        }

        if (offscreen) EndTextureMode();
        if (rs is not null) DrawNextShadows(rs);
        if (offscreen)
        {
            var src = new Rectangle(0, 0, worldWidth, -worldHeight); // render textures are stored upside down

            // The world replaces the screen whole: copied, not blended over the last frame's pixels.
            Rlgl.DisableColorBlend();
            DrawTexturePro(_world.Texture, src, new Rectangle(0, 0, screen.Width, screen.Height), Vector2.Zero, 0, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        if (atmosphere is not null && atmosphere.Vignette > 0 && _cameras.Count > 0) DrawVignette(atmosphere.Vignette, screen.Width, screen.Height);

        if (ui is not null)
        {
            ui.Layout(force: true);
            DrawCanvases(ui);
            ui.RunGuiPass();
            DrawGui(ui);
        }

        if (_frame % 300 == 0) _cache.Sweep(_frame - 600);
    }

    private void SortCameras(List<Camera> all)
    {
        _cameras.Clear();
        foreach (var c in all)
        {
            if (!c.IsActiveAndEnabled) continue;
            var at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > c.Depth) at--;
            _cameras.Insert(at, c);
        }
    }

    /// <summary>Keeps the off-screen world target at `w` × `h`, made again when the window's size changes.</summary>
    private void UseWorldTarget(int w, int h)
    {
        if (_hasWorld && _world.Texture.Width == w && _world.Texture.Height == h) return;
        if (_hasWorld) UnloadRenderTexture(_world);
        _world = LoadRenderTexture(w, h);
        // At a whole factor (half size) each texel covers a block of pixels exactly: kept sharp, so
        // outlines and silhouette edges keep their full contrast; any other factor is filtered.
        var factor = 1f / Math.Clamp(_quality.RenderScale, 0.1f, 1f);
        var whole = MathF.Abs(factor - MathF.Round(factor)) < 0.01f;
        SetTextureFilter(_world.Texture, whole ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(_world.Texture, TextureWrap.Clamp);
        _hasWorld = true;
    }

    // ---- sky ----

    /// <summary>The sky over a target of `w` × `h`; `screenHeight` is the height the camera's projections are in.</summary>
    private static void DrawSky(Camera cam, Atmosphere? a, int screenHeight, int w, int h)
    {
        if (a is null)
        {
            ClearBackground(GpuCache.Convert(cam.BackgroundColor));
            return;
        }

        ClearBackground(GpuCache.Convert(a.Grade(a.SkyHorizon)));

        // Where the horizon crosses the screen: a far point straight ahead, level with the camera.
        var t = cam.Transform;
        var f = t.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        float horizon;
        if (flat.LengthSquared() < 1e-6f)
        {
            horizon = f.Y < 0 ? -h : 2 * h;
        }
        else
        {
            var p = t.Position + (Vector3.Normalize(flat) * 1000f);
            horizon = cam.WorldToScreenPoint(p).Y * h / Math.Max(1, screenHeight);
        }

        var hy = Math.Clamp(horizon, -h, 2f * h);
        var top = a.Grade(a.SkyTop);
        var mid = a.Grade(a.SkyHorizon);
        var bottom = a.Grade(a.SkyBottom);
        if (hy > 0)
        {
            var end = Math.Min(hy, h);
            var endColor = hy > h ? Core.Color.Lerp(top, mid, h / hy) : mid;
            DrawRectangleGradientV(0, 0, w, (int)MathF.Ceiling(end), GpuCache.Convert(top), GpuCache.Convert(endColor));
        }

        if (hy < h)
        {
            var start = Math.Max(hy, 0f);
            var startColor = hy < 0 ? Core.Color.Lerp(mid, bottom, -hy / (h - hy)) : mid;
            DrawRectangleGradientV(0, (int)start, w, h - (int)start, GpuCache.Convert(startColor), GpuCache.Convert(bottom));
        }
    }

    /// <summary>Soft dark bands along the edges, over the world and under the UI.</summary>
    private static void DrawVignette(float strength, int w, int h)
    {
        var dark = new RlColor(0, 0, 0, (int)(Math.Clamp(strength, 0f, 1f) * 160));
        var clear = new RlColor(0, 0, 0, 0);
        var bandY = (int)(h * 0.28f);
        var bandX = (int)(w * 0.18f);
        DrawRectangleGradientV(0, 0, w, bandY, dark, clear);
        DrawRectangleGradientV(0, h - bandY, w, bandY, clear, dark);
        DrawRectangleGradientH(0, 0, bandX, h, dark, clear);
        DrawRectangleGradientH(w - bandX, 0, bandX, h, clear, dark);
    }

    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    // ---- the world ----

    /// <summary>Draws the world as `cam` sees it; with `cullFacing` the static scenery sends GL only the triangles that face the camera.</summary>
    private void DrawWorld(RenderSystem rs, Camera cam, Atmosphere? atmosphere, bool cullFacing)
    {
        Begin3D(cam);
        SetFrameUniforms(rs, cam, atmosphere);
        ExtractPlanes(cam.GetViewMatrix() * cam.GetProjectionMatrix());

        var eye = cam.Transform.Position;

        // Where a chunk's far version takes over: see StaticBatches.FarSpherePixels.
        var pixelsPerRadian = _screenHeight / (2f * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f));
        _eye = eye;
        _pixelsPerRadian = pixelsPerRadian;
        foreach (var g in _static.Groups)
        {
            // Nearest first, so the depth test turns away what lies behind before it is shaded.
            var n = 0;
            var chunks = g.Chunks;
            if (_order.Length < chunks.Count)
            {
                _order = new int[chunks.Count * 2];
                _keys = new float[chunks.Count * 2];
            }

            for (var c = 0; c < chunks.Count; c++)
            {
                var chunk = chunks[c];
                if (!VisibleBox(chunk.Min, chunk.Max))
                {
                    _stats.Culled++;
                    continue;
                }

                _order[n] = c;
                _keys[n] = Math.Max(0f, Vector3.Distance(eye, chunk.Centre) - chunk.Radius);
                n++;
            }

            if (n == 0) continue;
            Array.Sort(_keys, _order, 0, n);
            var solid = _solid is not null && g.Material?.MainTexture is null && (g.Material?.Color.A ?? 1f) >= 0.01f;
            Use(_lit);
            ApplyMaterial(g.Material, Core.Color.White);
            for (var k = 0; k < n; k++)
            {
                var chunk = chunks[_order[k]];
                var program = !solid || chunk.CutOut || NearSightLine(chunk.Centre, chunk.Radius) ? _lit
                    : _solidUnshadowed is not null && !InShadowMap(chunk.Min, chunk.Max) ? _solidUnshadowed : _solid!;
                if (program != _p)
                {
                    Use(program);
                    ApplyMaterial(g.Material, Core.Color.White);
                }

                var useFar = chunk.HasFar && StaticBatches.SmallOnScreen(chunk.FarRadius, _keys[k], pixelsPerRadian);
                var mesh = useFar ? chunk.Far : chunk.Mesh;
                var facing = useFar ? chunk.FarFacing : chunk.Facing;
                if (facing is not null && cullFacing)
                {
                    // Only the triangles that face the eye, of the renderers in view: GL would fetch and
                    // shade the rest to cull or clip them.
                    var (vao, indices) = facing.Face(mesh, eye, _planes);
                    if (indices == 0) continue;
                    DrawShared(_material, vao, indices);
                    _stats.Triangles += indices / 3;
                }
                else
                {
                    DrawShared(_material, mesh);
                    _stats.Triangles += mesh.TriangleCount;
                }

                _stats.StaticDraws++;
            }
        }

        Use(_lit);
        _transparent.Clear();
        if (_transparent.Capacity < rs.Renderers.Count) _transparent.Capacity = rs.Renderers.Count * 2;
        var camPos = cam.Transform.Position;
        var renderers = _static.Loose;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.TryGetWorldBounds(out var centre, out var radius)) continue;
            if (!Visible(centre, radius))
            {
                _stats.Culled++;
                continue;
            }

            if ((r.Material?.Blend ?? BlendMode.Opaque) != BlendMode.Opaque)
            {
                _transparent.Add((r, Vector3.DistanceSquared(centre, camPos)));
                continue;
            }

            // Built-in shapes carry no transparent vertices: away from the sight line they need no discard.
            var solid = _solid is not null && r.Mesh is null && r.Material?.MainTexture is null && r.Color.A >= 0.01f
                && (r.Material?.Color.A ?? 1f) >= 0.01f && !NearSightLine(centre, radius);
            Use(solid ? _solid! : _lit);
            DrawRenderer(r);
        }

        Unshare();
        Use(_lit);
        DrawSkeletons();

        if (_transparent.Count > 0)
        {
            // Blended ones farthest first; then the additive ones (glows, sparks) in one run of that
            // blending, which needs no order among them: switching the blending for each one
            // re-derived a software renderer's pipeline twice per spark.
            _transparent.Sort(s_farthestFirst);
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            var additive = 0;
            foreach (var (r, _) in _transparent)
            {
                if (r.Material!.Blend == BlendMode.Additive) additive++;
                else DrawRenderer(r);
            }

            if (additive > 0)
            {
                Unshare();
                BeginBlendMode(Raylib_cs.BlendMode.Additive);
                foreach (var (r, _) in _transparent)
                {
                    if (r.Material!.Blend == BlendMode.Additive) DrawRenderer(r);
                }

                Unshare();
                EndBlendMode();
            }

            Unshare();
            Rlgl.EnableDepthMask();
        }

        End3D();
    }

    // ---- draws that share one program and one set of textures ----
    // A draw through DrawMesh sends every matrix, binds and unbinds every texture of the material
    // and switches the program off again; a software renderer then works out its whole pipeline
    // anew for each call. Here a run of draws with the same program and textures sets that state
    // once, and each draw sends only its colour and (when it has one) its model matrices. Anything
    // that draws through raylib in between must call Unshare first.

    private const int MaterialMaps = 12;
    private readonly uint[] _sharedTextures = new uint[MaterialMaps];
    private bool _sharing;
    private uint _sharedProgram;
    private readonly int[] _sharedLocs = new int[(int)ShaderLocationIndex.MapBrdf + 1];
    private Matrix4x4 _sharedViewProjection;
    private Vector4 _sharedColor;
    private bool _sharedIdentity;

    /// <summary>Makes `material`'s program and textures the ones bound, if they are not already.</summary>
    private void Share(RlMaterial material)
    {
        var shader = material.Shader;
        if (_sharing && shader.Id == _sharedProgram && SameTextures(material)) return;
        Unshare();
        _sharing = true;
        _sharedProgram = shader.Id;
        for (var i = 0; i < _sharedLocs.Length; i++) _sharedLocs[i] = shader.Locs[i];
        Rlgl.EnableShader(shader.Id);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        SetMatrix(ShaderLocationIndex.MatrixView, view);
        SetMatrix(ShaderLocationIndex.MatrixProjection, projection);

        // raylib's matrices are the transposes of ours: ours apply left to right.
        _sharedViewProjection = Matrix4x4.Transpose(view) * Matrix4x4.Transpose(projection);
        for (var i = 0; i < MaterialMaps; i++)
        {
            var id = material.Maps[i].Texture.Id;
            _sharedTextures[i] = id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            var slot = i;
            Rlgl.SetUniform(_sharedLocs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }

        _sharedColor = new Vector4(float.NaN);
        _sharedIdentity = false;
    }

    private bool SameTextures(RlMaterial material)
    {
        for (var i = 0; i < MaterialMaps; i++)
        {
            if (material.Maps[i].Texture.Id != _sharedTextures[i]) return false;
        }

        return true;
    }

    private void SetMatrix(ShaderLocationIndex at, Matrix4x4 raylibMatrix)
    {
        var loc = _sharedLocs[(int)at];
        if (loc != -1) Rlgl.SetUniformMatrix(loc, raylibMatrix);
    }

    /// <summary>Draws a mesh whose vertices are in world space, with the colour `material` holds now.</summary>
    private void DrawShared(RlMaterial material, RlMesh mesh) => DrawShared(material, mesh.VaoId, mesh.TriangleCount * 3);

    /// <summary>Draws a mesh placed by `world`, with the colour `material` holds now.</summary>
    private void DrawShared(RlMaterial material, RlMesh mesh, in Matrix4x4 world)
    {
        Share(material);
        SetModel(world);
        _sharedIdentity = false;
        Emit(material, mesh.VaoId, mesh.TriangleCount * 3);
    }

    /// <summary>Draws `indices` indices of vertex array `vao` (vertices in world space), with the colour `material` holds now.</summary>
    private void DrawShared(RlMaterial material, uint vao, int indices)
    {
        Share(material);
        if (!_sharedIdentity)
        {
            SetModel(Matrix4x4.Identity);
            _sharedIdentity = true;
        }

        Emit(material, vao, indices);
    }

    private void Emit(RlMaterial material, uint vao, int indices)
    {
        SetSharedColor(material);
        if (!Rlgl.EnableVertexArray(vao)) return;
        Rlgl.DrawVertexArrayElements(0, indices, null);
    }

    private void SetModel(in Matrix4x4 world)
    {
        SetMatrix(ShaderLocationIndex.MatrixModel, Matrix4x4.Transpose(world));
        if (_sharedLocs[(int)ShaderLocationIndex.MatrixNormal] != -1)
        {
            // The inverse's transpose, in raylib's (transposed) layout: the inverse itself.
            SetMatrix(ShaderLocationIndex.MatrixNormal, Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity);
        }

        SetMatrix(ShaderLocationIndex.MatrixMvp, Matrix4x4.Transpose(world * _sharedViewProjection));
    }

    private void SetSharedColor(RlMaterial material)
    {
        var loc = _sharedLocs[(int)ShaderLocationIndex.ColorDiffuse];
        if (loc == -1) return;
        var c = material.Maps[(int)MaterialMapIndex.Albedo].Color;
        var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        if (v == _sharedColor) return;
        _sharedColor = v;
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Leaves the shared state (before anything drawn through raylib itself).</summary>
    private void Unshare()
    {
        if (!_sharing) return;
        _sharing = false;
        for (var i = 0; i < MaterialMaps; i++)
        {
            if (_sharedTextures[i] == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }

        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    // A cached delegate: sorting through an IComparer would make a new one every frame.
    private static readonly Comparison<(MeshRenderer Renderer, float Distance)> s_farthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    // The camera the world is being drawn for: where it stands and how many pixels a radian covers.
    private Vector3 _eye;
    private float _pixelsPerRadian;

    private void DrawRenderer(MeshRenderer r)
    {
        var world = r.Transform.LocalToWorldMatrix;
        var mesh = StaticBatches.MeshOf(r, _quality.CoarseShapes)!;
        if (StaticBatches.FarMeshOf(r, world, _quality.CoarseShapes) is { } far && r.TryGetWorldBounds(out var centre, out var radius)
            && StaticBatches.SmallOnScreen(radius, Math.Max(0.01f, Vector3.Distance(_eye, centre) - radius), _pixelsPerRadian))
        {
            // A small round thing (a puff of dust, a distant lamp) in fewer facets, as a far chunk draws it.
            mesh = far;
        }

        if (!_cache.TryGetMesh(mesh, out var gpu)) return;
        ApplyMaterial(r.Material, r.Color, r.Flash);
        var mirrored = world.GetDeterminant() < 0;
        var twoSided = r.Material?.DoubleSided ?? false;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(1);
        DrawShared(_material, gpu, world);
        if (twoSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(0);
        _stats.MeshDraws++;
        _stats.Triangles += gpu.TriangleCount;
    }

    /// <summary>
    /// Writes every skeleton's capsules for the frame. Done before anything is drawn: rewriting a
    /// buffer while the GPU still works on earlier draws of the frame stalls software renderers.
    /// </summary>
    private void BuildSkeletons(List<SkeletonRenderer> skeletons)
    {
        _skeletonGeometry.Begin();
        var cam = _cameras.Count > 0 ? _cameras[0] : null;
        foreach (var s in skeletons)
        {
            if (!s.IsActiveAndEnabled) continue;
            var color = GpuCache.Convert(s.Color);
            var radius = Math.Max(0.001f, s.Radius);
            var t = s.Transform;
            var detail = CapsuleTemplate.High;
            if (cam is not null)
            {
                // Bones a few pixels thick need no round detail; the drawn size picks the mesh.
                var depth = Math.Max(0.05f, cam.WorldToViewportPoint(t.Position).Z);
                var pixels = radius / (depth * MathF.Tan(cam.FieldOfView * MathF.PI / 360f)) * (_screenHeight * 0.5f);
                detail = CapsuleTemplate.ForPixelRadius(pixels);
            }

            for (var i = 0; i < t.ChildCount; i++) EmitBones(t.GetChild(i), radius, color, detail);
        }

        _skeletonGeometry.End();
    }

    private void DrawSkeletons()
    {
        if (_skeletonGeometry.UsedChunks > 0)
        {
            ApplyMaterial(_skeletonMaterial, Core.Color.White);
            _stats.SkeletonDraws += _skeletonGeometry.Draw(_material);
            _stats.CharacterTriangles += _skeletonGeometry.Triangles;
        }

        if (_bodyGeometry.UsedChunks > 0)
        {
            ApplyMaterial(_bodyMaterial, Core.Color.White);
            _stats.SkeletonDraws += _bodyGeometry.Draw(_material);
            _stats.CharacterTriangles += _bodyGeometry.Triangles;
        }

        if (_outlineGeometry.UsedChunks > 0)
        {
            ApplyMaterial(_outlineMaterial, Core.Color.White);
            _stats.SkeletonDraws += _outlineGeometry.Draw(_material);
            _stats.CharacterTriangles += _outlineGeometry.Triangles;
        }
    }

    /// <summary>
    /// Writes every modelled character's pieces in world space for the frame, and their outline
    /// hulls: the same triangles pushed out along the outline directions and wound the other way,
    /// so only the far side of the hull shows, as a rim around the silhouette.
    /// </summary>
    private void BuildBodies(List<BodyRenderer> bodies, Atmosphere? atmosphere)
    {
        _bodyGeometry.Begin();
        _outlineGeometry.Begin();
        var cam = _cameras.Count > 0 ? _cameras[0] : null;
        var pixelSize = cam is null ? 0f : 2f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) / Math.Max(1, _screenHeight);

        // With one camera, a body well out of its view is left out (a level's guards wait along
        // its whole length); one just outside still counts, for the shadow it casts into view.
        var cull = _cameras.Count == 1;
        if (cull) ExtractPlanes(cam!.GetViewMatrix() * cam.GetProjectionMatrix());
        foreach (var b in bodies)
        {
            if (!b.IsActiveAndEnabled) continue;
            if (cull && b.TryGetWorldBounds(out var centre, out var radius) && !Visible(centre, radius + ShadowReach))
            {
                _stats.Culled++;
                continue;
            }

            var width = 0f;
            if (cam is not null && b.OutlinePixels > 0f)
            {
                var depth = Math.Max(0.05f, cam.WorldToViewportPoint(b.Transform.Position).Z);
                width = b.OutlinePixels * depth * pixelSize;
            }

            var outline = GpuCache.Convert(b.OutlineFor(atmosphere));
            var pieces = b.PieceList;
            for (var i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                if (!piece.Bone.Entity.ActiveInHierarchy) continue;
                var m = piece.Offset * piece.Bone.LocalToWorldMatrix;
                EmitPiece(piece.Part, m, width, outline, b.Flash);
            }
        }

        _bodyGeometry.End();
        _outlineGeometry.End();
    }

    /// <summary>How far outside the camera's view a body may stand and still be drawn (its shadow may fall in view).</summary>
    private const float ShadowReach = 4f;

    private void EmitPiece(BodyPart part, Matrix4x4 m, float outlineWidth, RlColor outline, float flash)
    {
        var n = part.VertexCount;
        var tris = part.TriangleCount;
        var src = part.Positions;
        var nsrc = part.Normals;
        var csrc = part.PackedColors;
        var first = _bodyGeometry.Reserve(n, tris, out var firstTri);
        var pos = _bodyGeometry.Positions;
        var nrm = _bodyGeometry.Normals;
        var col = _bodyGeometry.Colors;
        for (var i = 0; i < n; i++)
        {
            pos[first + i] = Vector3.Transform(src[i], m);
            // Bones turn and move pieces but do not scale them; the shader normalises anyway.
            nrm[first + i] = Vector3.TransformNormal(nsrc[i], m);
            col[first + i] = csrc[i];
        }

        if (flash > 0f)
        {
            var k = Math.Clamp(flash, 0f, 1f);
            for (var i = 0; i < n; i++)
            {
                var c = col[first + i];
                col[first + i] = new RlColor((byte)(c.R + ((255 - c.R) * k)), (byte)(c.G + ((255 - c.G) * k)), (byte)(c.B + ((255 - c.B) * k)), c.A);
            }
        }

        var idx = _bodyGeometry.Indices;
        var t = part.Triangles;
        var o = firstTri * 3;
        for (var i = 0; i < t.Length; i++) idx[o + i] = (ushort)(first + t[i]);

        if (outlineWidth <= 0f) return;
        var hullFirst = _outlineGeometry.Reserve(n, tris, out var hullTri);
        var hpos = _outlineGeometry.Positions;
        var hnrm = _outlineGeometry.Normals;
        var hcol = _outlineGeometry.Colors;
        var dirs = part.OutlineDirections;
        for (var i = 0; i < n; i++)
        {
            var d = Vector3.TransformNormal(dirs[i], m);
            hpos[hullFirst + i] = pos[first + i] + (d * outlineWidth);
            hnrm[hullFirst + i] = d;
            hcol[hullFirst + i] = outline;
        }

        var hidx = _outlineGeometry.Indices;
        o = hullTri * 3;
        for (var i = 0; i < t.Length; i += 3)
        {
            hidx[o + i] = (ushort)(hullFirst + t[i]);
            hidx[o + i + 1] = (ushort)(hullFirst + t[i + 2]);
            hidx[o + i + 2] = (ushort)(hullFirst + t[i + 1]);
        }
    }

    /// <summary>Capsules from this bone to each child bone; a bone alone (no parent bone, no children) is a ball.</summary>
    private void EmitBones(Transform bone, float radius, RlColor color, CapsuleTemplate detail, bool hasParentBone = false)
    {
        if (!bone.Entity.ActiveInHierarchy) return;
        var p = bone.Position;
        var children = 0;
        for (var i = 0; i < bone.ChildCount; i++)
        {
            var child = bone.GetChild(i);
            if (!child.Entity.ActiveInHierarchy) continue;
            detail.Emit(_skeletonGeometry, p, child.Position, radius, color);
            children++;
            EmitBones(child, radius, color, detail, hasParentBone: true);
        }

        // A leaf's ball is already the round end of its parent's capsule.
        if (children == 0 && !hasParentBone) detail.Emit(_skeletonGeometry, p, p, radius, color);
    }

    // ---- shadows ----

    /// <summary>
    /// Readies this frame's shadow map. On the cheaper levels the map is kept for `ShadowInterval`
    /// frames, and with `ShadowsAhead` drawn after the last frame's world (see <see cref="DrawNextShadows"/>):
    /// the characters' shadows trail by a frame or two, which does not show. It is drawn now when
    /// there is none yet, when it ran out, or when the camera jumped (a cut, a respawn).
    /// </summary>
    private void DrawShadows(RenderSystem rs)
    {
        _shadowsThisFrame = false;
        if (!ShadowsReady(rs, out var light)) return;
        _shadowsThisFrame = true;
        _shadowStrength = Math.Clamp(light.ShadowStrength, 0f, 1f);
        var eye = _cameras[0].Transform.Position;
        if (_shadowDrawn && _frame - _shadowFrame < _quality.ShadowInterval && Vector3.DistanceSquared(eye, _shadowEye) < 1f) return;
        DrawShadowMap(light, _frame);
    }

    /// <summary>
    /// After the world is drawn, before the frame is scaled up and its interface drawn: draws the
    /// map for the next frame when the kept one runs out then. A software renderer rasterises it
    /// while this frame is finished, instead of holding up the next frame's world.
    /// </summary>
    private void DrawNextShadows(RenderSystem rs)
    {
        if (!_quality.ShadowsAhead || !_shadowsThisFrame || _frame + 1 - _shadowFrame < _quality.ShadowInterval) return;
        if (ShadowsReady(rs, out var light)) DrawShadowMap(light, _frame + 1);
    }

    /// <summary>Whether the main light casts shadows this frame and the map can be drawn (made the first time).</summary>
    private bool ShadowsReady(RenderSystem rs, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Light? light)
    {
        light = rs.MainLight;
        if (light is null || !light.Shadows || light.ShadowStrength <= 0f || _cameras.Count == 0 || _shadowFailed || !_quality.Shadows) return false;
        if (_shadow is null)
        {
            _shadow = new ShadowMap(_quality.ShadowMapSize, _quality.KeepStaticShadows);
            if (!_shadow.Valid)
            {
                _shadowFailed = true;
                _warn("Shadows are off: this graphics driver cannot render depth maps.");
                return false;
            }
        }

        return true;
    }

    /// <summary>Draws the map as the scene stands now, for frame `forFrame` (this one or the next).</summary>
    private void DrawShadowMap(Light light, long forFrame)
    {
        if (_shadow is null) return;
        var eye = _cameras[0].Transform.Position;
        _shadowDrawn = true;
        _shadowFrame = forFrame;
        _shadowEye = eye;
        var drawStatic = _shadow.Fit(_cameras[0], light.Transform.Forward, Math.Max(1f, light.ShadowArea), _static.Rebuilds);
        ExtractPlanes(_shadow.ViewProjection);
        var depth = _shadow.Material;
        if (drawStatic)
        {
            _shadow.BeginStatic();
            foreach (var g in _static.Groups)
            {
                foreach (var chunk in g.Chunks)
                {
                    if (!VisibleBox(chunk.Min, chunk.Max)) continue;
                    DrawShared(depth, chunk.Mesh);
                    _stats.ShadowDraws++;
                    _stats.ShadowTriangles += chunk.Mesh.TriangleCount;
                }
            }

            Unshare();
            if (_shadow.KeepsStatic) ShadowMap.End();
        }

        _shadow.BeginMoving();
        var renderers = _static.Loose;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((r.Material?.Blend ?? BlendMode.Opaque) != BlendMode.Opaque) continue;
            if (!r.TryGetWorldBounds(out var centre, out var radius) || !Visible(centre, radius)) continue;
            if (!_cache.TryGetMesh(StaticBatches.MeshOf(r, _quality.CoarseShapes)!, out var gpu)) continue;
            DrawShared(depth, gpu, r.Transform.LocalToWorldMatrix);
            _stats.ShadowDraws++;
            _stats.ShadowTriangles += gpu.TriangleCount;
        }

        Unshare();

        _stats.ShadowDraws += _skeletonGeometry.Draw(depth);
        _stats.ShadowDraws += _bodyGeometry.Draw(depth);
        ShadowMap.End();
    }

    private float _shadowStrength;

    // ---- state ----

    private static void Begin3D(Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(cam.GetProjectionMatrix()));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(cam.GetViewMatrix()));
        Rlgl.EnableDepthTest();

        // The view matrix mirrors z, so faces that wind clockwise (our front faces) reach GL as back faces.
        Rlgl.SetCullFace(0);
    }

    private static void End3D()
    {
        EndMode3D();
        Rlgl.SetCullFace(1);
    }

    private void SetFrameUniforms(RenderSystem rs, Camera cam, Atmosphere? a)
    {
        if (_solidUnshadowed is not null)
        {
            _p = _solidUnshadowed;
            SetProgramUniforms(rs, cam, a);
        }

        if (_solid is not null)
        {
            _p = _solid;
            SetProgramUniforms(rs, cam, a);
        }

        _p = _lit;
        SetProgramUniforms(rs, cam, a);
    }

    private void Use(LitProgram program)
    {
        _p = program;
        _material.Shader = program.Shader;
    }

    /// <summary>
    /// Whether a box may take a shadow this frame: some of it lies inside the map's square and short
    /// of its far end (with room for the lookup's push along the normal). Outside, the lookup fades
    /// to full sunlight, so the box draws the same without it.
    /// </summary>
    private bool InShadowMap(Vector3 min, Vector3 max)
    {
        if (!_shadowsThisFrame) return false;
        const float push = 0.25f;
        min -= new Vector3(push);
        max += new Vector3(push);
        var vp = _shadow!.ViewProjection;
        bool left = true, right = true, below = true, above = true, beyond = true;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Vector4.Transform(new Vector4(corner, 1f), vp);
            left &= p.X <= -p.W;
            right &= p.X >= p.W;
            below &= p.Y <= -p.W;
            above &= p.Y >= p.W;
            beyond &= p.Z >= p.W;
        }

        return !(left || right || below || above || beyond);
    }

    /// <summary>
    /// Whether a sphere may hold pixels the see-through dither would drop: it comes within the
    /// fade's radius of the line from the camera to the sighted point (short of the margin).
    /// </summary>
    private bool NearSightLine(Vector3 centre, float radius)
    {
        if (!_seeOn) return false;
        var ab = _seeTo - _seeFrom;
        var t = Math.Clamp(Vector3.Dot(centre - _seeFrom, ab) / Math.Max(1e-8f, ab.LengthSquared()), 0f, 1f);
        return Vector3.DistanceSquared(centre, _seeFrom + (ab * t)) < (radius + _seeRadius) * (radius + _seeRadius);
    }

    private void SetProgramUniforms(RenderSystem rs, Camera cam, Atmosphere? a)
    {
        var light = rs.MainLight;
        var dir = light is not null ? light.Transform.Forward : Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
        var lc = light is not null ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : new Vector3(0.95f, 0.92f, 0.85f);
        var env = a ?? _defaults;
        SetVec3(_p.ViewPos, cam.Transform.Position);
        SetVec3(_p.LightDir, dir);
        SetVec3(_p.LightColor, lc);
        SetVec3(_p.AmbientSky, Rgb(env.AmbientSky));
        SetVec3(_p.AmbientGround, Rgb(env.AmbientGround));
        SetVec3(_p.FogColor, Rgb(env.FogColor));
        SetVec3(_p.FogGraded, Rgb(env.Grade(env.FogColor)));
        SetFloat(_p.FogStart, env.FogStart);
        SetFloat(_p.FogEnd, Math.Max(env.FogStart + 0.01f, env.FogEnd));
        SetFloat(_p.FogOn, a is not null && a.Fog ? 1f : 0f);
        SetFloat(_p.HeightFogOn, a is not null && a.HeightFog ? 1f : 0f);
        SetFloat(_p.HeightFogTop, env.HeightFogTop);
        SetFloat(_p.HeightFogBottom, Math.Min(env.HeightFogTop - 0.01f, env.HeightFogBottom));
        SetFloat(_p.GradeOn, env.GradeIsNeutral ? 0f : 1f);
        SetVec3(_p.GradeLift, Rgb(env.GradeLift));
        SetVec3(_p.GradeGain, Rgb(env.GradeGain));
        var gamma = env.GradeGamma;
        SetVec3(_p.GradeInvGamma, new Vector3(1f / Math.Max(0.01f, gamma.R), 1f / Math.Max(0.01f, gamma.G), 1f / Math.Max(0.01f, gamma.B)));
        var eye = cam.Transform.Position;
        var see = cam.Entity.GetComponent<SeeThrough>();
        if (see is not null && see.TryGetPoint(out var sighted) && Vector3.DistanceSquared(eye, sighted) > 1e-4f)
        {
            SetFloat(_p.SeeOn, 1f);
            SetVec3(_p.SeeFrom, eye);
            SetVec3(_p.SeeTo, sighted);
            SetFloat(_p.SeeRadius, Math.Max(0.01f, see.Radius));
            var end = 1f - (see.Margin / Vector3.Distance(eye, sighted));
            SetFloat(_p.SeeEnd, end);
            _seeOn = true;
            _seeFrom = eye;
            _seeTo = eye + ((sighted - eye) * Math.Max(0f, end));
            _seeRadius = Math.Max(0.01f, see.Radius);
        }
        else
        {
            SetFloat(_p.SeeOn, 0f);
            _seeOn = false;
        }

        SetFloat(_p.ShadowOn, _shadowsThisFrame ? 1f : 0f);
        if (_shadowsThisFrame)
        {
            SetShaderValueMatrix(_p.Shader, _p.LightVP, Matrix4x4.Transpose(_shadow!.ViewProjection));
            SetFloat(_p.ShadowTexel, 1f / _shadow.Size);
            SetFloat(_p.ShadowTaps, _quality.ShadowTaps);
            SetFloat(_p.ShadowStrength, _shadowStrength);
        }

        _material.Maps[(int)MaterialMapIndex.Occlusion].Texture = _shadowsThisFrame ? _shadow!.Depth : default;
        Array.Fill(_p.Last, float.NaN); // material uniforms are set again for this camera
    }

    private void ApplyMaterial(Material? m, Core.Color tint, float flash = 0f)
    {
        SetCached(9, _p.Flash, Math.Clamp(flash, 0f, 1f));
        var c = m?.Color ?? Core.Color.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuCache.Convert(new Core.Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _cache.GetTexture(m?.MainTexture);
        var hasNormal = m?.NormalMap is not null;
        _material.Maps[(int)MaterialMapIndex.Normal].Texture = hasNormal ? _cache.GetTexture(m!.NormalMap) : default;
        var offset = m?.MainTextureOffset ?? Vector2.Zero;
        var scale = m?.MainTextureScale ?? Vector2.One;
        SetCached(0, _p.UvOffset, offset.X, offset.Y);
        SetCached(2, _p.UvScale, scale.X, scale.Y);
        SetCached(4, _p.Unlit, m is { Unlit: true } ? 1f : 0f);
        SetCached(5, _p.Shininess, m?.Shininess ?? 0.15f);
        SetCached(6, _p.UseNormalMap, hasNormal ? 1f : 0f);
        SetCached(7, _p.NormalStrength, m?.NormalStrength ?? 1f);
        SetCached(8, _p.DoubleSided, m is { DoubleSided: true } ? 1f : 0f);
        SetCached(10, _p.Rim, m?.Rim ?? 0f);
    }

    private void SetCached(int slot, int loc, float x)
    {
        if (_p.Last[slot] == x) return;
        _p.Last[slot] = x;
        SetFloat(loc, x);
    }

    private void SetCached(int slot, int loc, float x, float y)
    {
        if (_p.Last[slot] == x && _p.Last[slot + 1] == y) return;
        _p.Last[slot] = x;
        _p.Last[slot + 1] = y;
        var v = new Vector2(x, y);
        SetShaderValue(_p.Shader, loc, &v, ShaderUniformDataType.Vec2);
    }

    private void SetFloat(int loc, float x) => SetShaderValue(_p.Shader, loc, &x, ShaderUniformDataType.Float);

    private void SetVec3(int loc, Vector3 v) => SetShaderValue(_p.Shader, loc, &v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(Core.Color c) => new(c.R, c.G, c.B);

    // ---- culling ----

    private void ExtractPlanes(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c3 + c0;
        _planes[1] = c3 - c0;
        _planes[2] = c3 + c1;
        _planes[3] = c3 - c1;
        _planes[4] = c3 + c2;
        _planes[5] = c3 - c2;
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var len = new Vector3(p.X, p.Y, p.Z).Length();
            if (len > 0) _planes[i] = p / len;
        }
    }

    private bool Visible(Vector3 c, float r)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if ((p.X * c.X) + (p.Y * c.Y) + (p.Z * c.Z) + p.W < -r) return false;
        }

        return true;
    }

    /// <summary>Whether a box may be in the frustum: false only when it lies wholly behind one of the planes.</summary>
    private bool VisibleBox(Vector3 min, Vector3 max)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var x = p.X >= 0 ? max.X : min.X;
            var y = p.Y >= 0 ? max.Y : min.Y;
            var z = p.Z >= 0 ? max.Z : min.Z;
            if ((p.X * x) + (p.Y * y) + (p.Z * z) + p.W < 0) return false;
        }

        return true;
    }

    // ---- UI ----

    private void DrawCanvases(UiSystem ui)
    {
        var elements = ui.Elements;
        for (var i = 0; i < elements.Count; i++)
        {
            var (g, rect, scale) = elements[i];
            if (!g.IsActiveAndEnabled) continue;
            _stats.UiElements++;
            switch (g)
            {
                case UI.Image img: DrawImage(img, rect); break;
                case Panel panel: DrawPanel(panel, rect, scale); break;
                case Text text: DrawText(text, rect, scale); break;
            }
        }
    }

    private void DrawImage(UI.Image img, UI.Rect r)
    {
        var fill = Math.Clamp(img.FillAmount, 0f, 1f);
        if (fill <= 0f || r.Width <= 0 || r.Height <= 0) return;
        var color = GpuCache.Convert(img.DrawColor);
        if (color.A == 0) return;
        var dst = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (img.Texture is { } texture)
        {
            var tex = _cache.GetTexture(texture);
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            if (img.PreserveAspect && tex.Height > 0)
            {
                var aspect = tex.Width / (float)tex.Height;
                var w = Math.Min(r.Width, r.Height * aspect);
                var h = w / aspect;
                dst = new Rectangle(r.X + ((r.Width - w) * 0.5f), r.Y + ((r.Height - h) * 0.5f), w, h);
            }

            Cut(ref dst, ref src, fill, img.FillOrigin);
            DrawTexturePro(tex, src, dst, Vector2.Zero, 0, color);
        }
        else
        {
            var src = default(Rectangle);
            Cut(ref dst, ref src, fill, img.FillOrigin);
            DrawRectangleRec(dst, color);
        }
    }

    private static void Cut(ref Rectangle dst, ref Rectangle src, float fill, FillOrigin origin)
    {
        if (fill >= 1f) return;
        var w = dst.Width * fill;
        var sw = src.Width * fill;
        if (origin == FillOrigin.Right)
        {
            dst.X += dst.Width - w;
            src.X += src.Width - sw;
        }

        dst.Width = w;
        src.Width = sw;
    }

    private static void DrawPanel(Panel p, UI.Rect r, float scale)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var radius = Math.Max(0f, p.CornerRadius * scale);
        var roundness = Math.Min(1f, 2f * radius / Math.Max(1f, Math.Min(r.Width, r.Height)));
        var color = GpuCache.Convert(p.DrawColor);
        if (roundness > 0) DrawRectangleRounded(rect, roundness, 8, color);
        else DrawRectangleRec(rect, color);
        if (p.BorderWidth > 0)
        {
            var border = GpuCache.Convert(p.BorderColor);
            if (roundness > 0) DrawRectangleRoundedLinesEx(rect, roundness, 8, p.BorderWidth * scale, border);
            else DrawRectangleLinesEx(rect, p.BorderWidth * scale, border);
        }
    }

    private void DrawText(Text t, UI.Rect r, float scale)
    {
        var text = t.Value;
        if (string.IsNullOrEmpty(text)) return;
        var size = Math.Max(1f, t.FontSize * scale);
        var font = t.Bold ? _fonts.Bold : _fonts.Regular;
        var color = GpuCache.Convert(t.DrawColor);
        var pos = Align(_fonts.Measure(font, text, size), r, t.Alignment);
        if (t.Shadow)
        {
            var sc = GpuCache.Convert(t.ShadowColor);
            sc.A = (byte)(sc.A * (color.A / 255f));
            _fonts.Draw(font, text, pos + (t.ShadowOffset * scale), size, sc);
        }

        _fonts.Draw(font, text, pos, size, color);
    }

    private static Vector2 Align(Vector2 size, UI.Rect r, TextAnchor a)
    {
        var col = (int)a % 3;
        var row = (int)a / 3;
        var x = col switch { 0 => r.X, 1 => r.X + ((r.Width - size.X) * 0.5f), _ => r.XMax - size.X };
        var y = row switch { 0 => r.Y, 1 => r.Y + ((r.Height - size.Y) * 0.5f), _ => r.YMax - size.Y };
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }

    private void DrawGui(UiSystem ui)
    {
        foreach (var c in ui.GuiCommands)
        {
            var color = GpuCache.Convert(c.Color);
            if (c.Kind == GuiKind.Box)
            {
                DrawRectangleRec(new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), color);
                continue;
            }

            if (string.IsNullOrEmpty(c.Text)) continue;
            var size = Math.Max(1, c.FontSize);
            var pos = Align(_fonts.Measure(_fonts.Regular, c.Text, size), c.Rect, c.Alignment);
            _fonts.Draw(_fonts.Regular, c.Text, pos, size, color);
        }
    }

    public void Dispose()
    {
        _static.Dispose();
        _skeletonGeometry.Dispose();
        _bodyGeometry.Dispose();
        _outlineGeometry.Dispose();
        _cache.Dispose();
        _fonts.Dispose();
        _shadow?.Dispose();
        if (_hasWorld) UnloadRenderTexture(_world);
        _material.Shader = default;
        _material.Maps[(int)MaterialMapIndex.Occlusion].Texture = default;
        _lit.Dispose();
        _solid?.Dispose();
        _solidUnshadowed?.Dispose();
    }
}
