using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Platformer.Motor;

namespace Game.Game;

/// <summary>
/// Rain around what the camera looks at: <see cref="Count"/> thin streaks in a box that follows
/// the camera, drawn as one run-time mesh of camera-facing quads (one draw call). A drop that
/// leaves the box comes back in on the far side, so the rain never runs out and, after the first
/// frame, allocates nothing. Drop places come from <see cref="Seed"/>: the same run rains the same.
/// Where drops land, <see cref="SplashRate"/> times a second, a splash shows on the walkable top
/// below a random point of a band along the path (a ray straight down finds it): a ripple that
/// widens and fades on the ground and a small crown of spray, drawn as a second run-time mesh
/// on a child entity with the rain's material; up to
/// <see cref="MaxSplashes"/> at once. Splashes never land on characters or the sides of walls;
/// rays pass through trigger volumes.
/// </summary>
public sealed class Rain : Component
{
    public int Count = 220;

    /// <summary>Half the size of the box of rain, in world units.</summary>
    public Vector3 Extent = new(15f, 9f, 7f);

    /// <summary>How far in front of the camera the box's centre sits.</summary>
    public float Ahead = 13f;

    /// <summary>The velocity of a drop, units per second (a slant in x reads as wind).</summary>
    public Vector3 Fall = new(-2.5f, -17f, 0f);

    /// <summary>Length and width of a streak.</summary>
    public float Length = 0.8f;

    public float Width = 0.025f;

    public Color Color = new(0.78f, 0.84f, 0.92f, 0.55f);

    public uint Seed = 7;

    /// <summary>Splashes started per second (0: none).</summary>
    public float SplashRate = 64f;

    /// <summary>Splashes drawn at once at most; past it a new one waits for a free place.</summary>
    public int MaxSplashes = 32;

    /// <summary>Seconds a splash shows.</summary>
    public float SplashLifetime = 0.4f;

    /// <summary>The ripple's radius as it fades out.</summary>
    public float RippleSize = 0.5f;

    /// <summary>How far in front of the box's centre (the camera's focus, on the path) splashes land, world units: walkable tops reach only a little way toward the camera.</summary>
    public float SplashNear = 0.6f;

    /// <summary>How far behind the box's centre splashes land, world units.</summary>
    public float SplashDepth = 3.2f;

    /// <summary>How far over a collider's top a splash is drawn: walkable tops carry a strip of grass this thick.</summary>
    public float SplashLift = 0.1f;

    /// <summary>Ripple points and crown streaks a splash is drawn with.</summary>
    internal const int RippleSegments = 8;

    internal const int CrownStreaks = 3;

    internal const int SplashVertices = (RippleSegments * 2) + (CrownStreaks * 4);

    private const int SplashIndices = (RippleSegments * 6) + (CrownStreaks * 6);

    private Vector3[] _drops = [];
    private Vector3[] _vertices = [];
    private Vector3[] _splashVertices = [];
    private Color[] _splashColors = [];
    private Splash[] _splashes = [];
    private float _splashDue;
    private uint _splashState;
    private Mesh? _mesh;
    private Mesh? _splashMesh;

    private struct Splash
    {
        public Vector3 At;
        public float Age;
        public float Turn;
        public bool Live;
    }

    /// <summary>Where the drops are (world space), for tests.</summary>
    internal ReadOnlySpan<Vector3> Drops => _drops;

    /// <summary>Where the splashes showing now landed (world space), for tests.</summary>
    internal int LiveSplashes(Span<Vector3> into)
    {
        var k = 0;
        foreach (var sp in _splashes)
        {
            if (sp.Live && k < into.Length) into[k++] = sp.At;
        }

        return k;
    }

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>() ?? Entity.AddComponent<MeshRenderer>();
        _mesh = renderer.GetOrCreateMesh();
        var n = Math.Clamp(Count, 0, Mesh.MaxVertices / 4);
        var splashes = SplashRate > 0f ? Math.Clamp(MaxSplashes, 0, Mesh.MaxVertices / SplashVertices) : 0;
        _drops = new Vector3[n];
        _vertices = new Vector3[n * 4];
        var centre = Focus();
        var state = Seed * 2654435761u + 1u;
        for (var i = 0; i < n; i++)
        {
            _drops[i] = centre + new Vector3(Signed(ref state) * Extent.X, Signed(ref state) * Extent.Y, Signed(ref state) * Extent.Z);
        }

        // Heads opaque, tails clear; the colours and the triangles never change.
        var colors = new Color[n * 4];
        var triangles = new int[n * 6];
        for (var i = 0; i < n; i++)
        {
            colors[(4 * i) + 0] = colors[(4 * i) + 1] = Color;
            colors[(4 * i) + 2] = colors[(4 * i) + 3] = Color with { A = 0f };
            var v = 4 * i;
            triangles[(6 * i) + 0] = v;
            triangles[(6 * i) + 1] = v + 1;
            triangles[(6 * i) + 2] = v + 2;
            triangles[(6 * i) + 3] = v;
            triangles[(6 * i) + 4] = v + 2;
            triangles[(6 * i) + 5] = v + 3;
        }

        Place(centre, Vector3.Zero);
        _mesh.SetVertices(_vertices);
        _mesh.SetColors(colors);
        _mesh.SetTriangles(triangles);
        if (splashes > 0) StartSplashes(renderer.Material, splashes, centre);
    }

    protected override void LateUpdate()
    {
        if (_mesh is null || _drops.Length == 0) return;
        var centre = Focus();
        Place(centre, Fall * Time.DeltaTime);
        _mesh.SetVertices(_vertices);
        if (_splashMesh is null) return;
        PlaceSplashes(centre, Time.DeltaTime);
        _splashMesh.SetVertices(_splashVertices);
        _splashMesh.SetColors(_splashColors);
    }

    private void StartSplashes(Material? material, int count, Vector3 centre)
    {
        var child = new Entity("Rain Splashes");
        child.Transform.SetParent(Transform, worldPositionStays: false);
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Material = material;
        _splashMesh = renderer.GetOrCreateMesh();
        _splashes = new Splash[count];
        _splashState = (Seed * 0x9E3779B9u) ^ 0xA511E9B3u;
        _splashVertices = new Vector3[count * SplashVertices];
        _splashColors = new Color[count * SplashVertices];
        var triangles = new int[count * SplashIndices];
        for (var k = 0; k < count; k++) SplashTriangles(triangles.AsSpan(k * SplashIndices, SplashIndices), k * SplashVertices);
        PlaceSplashes(centre, 0f);
        _splashMesh.SetVertices(_splashVertices);
        _splashMesh.SetColors(_splashColors);
        _splashMesh.SetTriangles(triangles);
    }

    private Vector3 Focus()
    {
        var camera = Camera.Main;
        if (camera is null) return Transform.Position;
        var t = camera.Transform;
        return t.Position + (t.Forward * Ahead);
    }

    /// <summary>Moves every drop by <paramref name="step"/>, wraps it into the box around <paramref name="centre"/> and writes its streak.</summary>
    private void Place(Vector3 centre, Vector3 step)
    {
        Transform.Position = centre;
        Transform.Rotation = Quaternion.Identity;
        var eye = Camera.Main?.Transform.Position ?? (centre - (Vector3.UnitZ * Ahead));
        var along = MathUtil.Normalized(Fall);
        if (along == Vector3.Zero) along = -Vector3.UnitY;
        var tail = along * Length;
        var half = Width * 0.5f;
        for (var i = 0; i < _drops.Length; i++)
        {
            var local = Wrap(_drops[i] + step - centre, Extent);
            _drops[i] = centre + local;
            var side = MathUtil.Normalized(Vector3.Cross(along, eye - _drops[i])) * half;
            var v = 4 * i;
            _vertices[v] = local + side;
            _vertices[v + 1] = local - side;
            _vertices[v + 2] = local - tail - side;
            _vertices[v + 3] = local - tail + side;
        }
    }

    /// <summary>Ages the splashes, starts the ones due this frame, and writes every splash's ripple and crown.</summary>
    private void PlaceSplashes(Vector3 centre, float dt)
    {
        for (var k = 0; k < _splashes.Length; k++)
        {
            ref var sp = ref _splashes[k];
            if (!sp.Live) continue;
            sp.Age += dt;
            if (sp.Age >= SplashLifetime) sp.Live = false;
        }

        _splashDue += SplashRate * dt;
        var tries = 0;
        while (_splashDue >= 1f && tries++ < 8)
        {
            _splashDue -= 1f;
            var free = -1;
            for (var k = 0; k < _splashes.Length && free < 0; k++)
            {
                if (!_splashes[k].Live) free = k;
            }

            if (free < 0)
            {
                _splashDue = 0f;
                break;
            }

            if (Land(centre, out var at)) _splashes[free] = new Splash { At = at, Age = 0f, Turn = Unit(ref _splashState), Live = true };
        }

        var eye = Camera.Main?.Transform.Position ?? (centre - (Vector3.UnitZ * Ahead));
        for (var k = 0; k < _splashes.Length; k++) WriteSplash(_splashes[k], k * SplashVertices, centre, eye);
    }

    /// <summary>Where a drop lands below a random point of the box: the walkable top under it, if that is in the box.</summary>
    private bool Land(Vector3 centre, out Vector3 at)
    {
        var camera = Camera.Main?.Transform;
        var forward = camera?.Forward ?? Vector3.UnitZ;
        var ahead = new Vector3(forward.X, 0f, forward.Z);
        ahead = ahead.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(ahead);
        var right = new Vector3(ahead.Z, 0f, -ahead.X);
        var across = Signed(ref _splashState) * Extent.X;
        var near = MathF.Min(SplashNear, Extent.Z);
        var depth = (Unit(ref _splashState) * (near + MathF.Min(SplashDepth, Extent.Z))) - near;
        var top = centre.Y + Extent.Y;
        var from = new Vector3(centre.X, top, centre.Z) + (right * across) + (ahead * depth);
        at = default;
        if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, 2f * Extent.Y, LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return false;
        if (hit.Normal.Y < 0.7f || hit.Entity.GetComponent<CharacterMotor>() is not null) return false;

        // A ripple whole on its top: none hangs over the end of a block into the air.
        var bounds = hit.Collider.Bounds;
        if (hit.Point.X - bounds.Min.X < RippleSize || bounds.Max.X - hit.Point.X < RippleSize) return false;
        if (hit.Point.Z - bounds.Min.Z < RippleSize || bounds.Max.Z - hit.Point.Z < RippleSize) return false;
        at = hit.Point + (Vector3.UnitY * SplashLift);
        return true;
    }

    private void WriteSplash(in Splash sp, int v, Vector3 centre, Vector3 eye)
    {
        if (!sp.Live)
        {
            for (var i = 0; i < SplashVertices; i++)
            {
                _splashVertices[v + i] = Vector3.Zero;
                _splashColors[v + i] = Color with { A = 0f };
            }

            return;
        }

        var u = MathUtil.Clamp01(sp.Age / MathF.Max(SplashLifetime, 1e-3f));
        var local = sp.At - centre;

        // The ripple: a flat ring that widens and thins out as it fades.
        var outer = RippleSize * (0.25f + (0.75f * MathF.Sqrt(u)));
        var inner = outer * (0.4f + (0.4f * u));
        var bright = Color.Lerp(Color, Color.White, 0.45f);
        var ring = bright with { A = MathF.Min(1f, Color.A * 1.4f) * (1f - (u * u)) };
        for (var k = 0; k < RippleSegments; k++)
        {
            var a = ((k + sp.Turn) / RippleSegments) * MathF.Tau;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            _splashVertices[v + (2 * k)] = local + (d * inner);
            _splashVertices[v + (2 * k) + 1] = local + (d * outer);
            _splashColors[v + (2 * k)] = ring with { A = ring.A * 0.55f };
            _splashColors[v + (2 * k) + 1] = ring;
        }

        // The crown: a few short streaks of spray thrown up and out, gone by mid-life.
        var c = v + (RippleSegments * 2);
        var crown = bright with { A = u < 0.5f ? MathF.Min(1f, Color.A * 1.6f) * (1f - (2f * u)) : 0f };
        var rise = 0.24f * MathF.Sin(MathF.PI * MathF.Min(1f, u * 2f));
        for (var k = 0; k < CrownStreaks; k++)
        {
            var a = ((k + sp.Turn) / CrownStreaks) * MathF.Tau;
            var outward = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var foot = local + (outward * (0.06f + (0.16f * u)));
            var tip = foot + (outward * 0.1f) + (Vector3.UnitY * (0.05f + rise));
            var along = tip - foot;
            var side = MathUtil.Normalized(Vector3.Cross(along, eye - sp.At)) * Width;
            var w = c + (4 * k);
            _splashVertices[w] = tip + side;
            _splashVertices[w + 1] = tip - side;
            _splashVertices[w + 2] = foot - side;
            _splashVertices[w + 3] = foot + side;
            _splashColors[w] = _splashColors[w + 1] = crown;
            _splashColors[w + 2] = _splashColors[w + 3] = crown with { A = crown.A * 0.5f };
        }
    }

    /// <summary>The triangles of one splash whose vertices start at <paramref name="v"/>: the ring's quads, then the crown's.</summary>
    private static void SplashTriangles(Span<int> into, int v)
    {
        var t = 0;
        for (var k = 0; k < RippleSegments; k++)
        {
            var a = v + (2 * k);
            var b = v + (2 * ((k + 1) % RippleSegments));
            into[t++] = a;
            into[t++] = a + 1;
            into[t++] = b + 1;
            into[t++] = a;
            into[t++] = b + 1;
            into[t++] = b;
        }

        var c = v + (RippleSegments * 2);
        for (var k = 0; k < CrownStreaks; k++)
        {
            var w = c + (4 * k);
            into[t++] = w;
            into[t++] = w + 1;
            into[t++] = w + 2;
            into[t++] = w;
            into[t++] = w + 2;
            into[t++] = w + 3;
        }
    }

    private static float Unit(ref uint state)
    {
        state = (state * 1664525u) + 1013904223u;
        return (state >> 8) / (float)(1 << 24);
    }

    private static Vector3 Wrap(Vector3 p, Vector3 extent) => new(Wrap(p.X, extent.X), Wrap(p.Y, extent.Y), Wrap(p.Z, extent.Z));

    private static float Wrap(float x, float half)
    {
        if (half <= 0f) return 0f;
        var size = 2f * half;
        var r = (x + half) % size;
        if (r < 0f) r += size;
        return r - half;
    }

    private static float Signed(ref uint state)
    {
        state = (state * 1664525u) + 1013904223u;
        return ((state >> 8) / (float)(1 << 24) * 2f) - 1f;
    }
}
