using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Game;

/// <summary>
/// The bolt a <see cref="Lightning"/> strike draws in the sky: a jagged channel from above the top
/// of the frame down behind the distant ranges, with two thinner forks, each a bright core inside
/// a faint glow. One run-time mesh of fixed size on an entity of its own (additive, unlit, so fog
/// does not wash it out), rebuilt from a seed at each strike into storage made at start: a strike
/// allocates nothing. Between strikes the renderer is off.
/// </summary>
internal sealed class LightningBolt
{
    /// <summary>Segments of the main channel and of each fork.</summary>
    public const int MainSegments = 16;

    public const int ForkSegments = 7;

    public const int Forks = 2;

    /// <summary>How far beyond the camera the bolt stands, world units (behind the play area and the near ranges).</summary>
    public const float Distance = 210f;

    /// <summary>Heights of the bolt's ends over and under the camera's, world units.</summary>
    public const float Top = 62f;

    public const float Bottom = -40f;

    /// <summary>Widths of the core and of the glow round it, world units.</summary>
    public const float CoreWidth = 1.2f;

    public const float GlowWidth = 5.5f;

    private const int Points = (MainSegments + 1) + (Forks * (ForkSegments + 1));

    private static readonly Color s_core = new(0.97f, 0.98f, 1f, 1f);
    private static readonly Color s_glow = new(0.62f, 0.72f, 1f, 0.42f);

    private readonly Vector3[] _line = new Vector3[Points];
    private readonly Vector3[] _vertices = new Vector3[Points * 4];
    private readonly Color[] _colors = new Color[Points * 4];
    private readonly Mesh _mesh;
    private readonly MeshRenderer _renderer;

    public LightningBolt()
    {
        Entity = new Entity("Lightning Bolt");
        _renderer = Entity.AddComponent<MeshRenderer>();
        _renderer.Material = new Material { Name = "Lightning Bolt", Blend = BlendMode.Additive, Unlit = true, DoubleSided = true };
        _mesh = _renderer.GetOrCreateMesh();

        // Every polyline is a strip of two vertices a point, once as the core and once as the glow;
        // the triangles never change, only where the vertices go.
        var triangles = new int[((MainSegments + (Forks * ForkSegments)) * 2) * 6];
        var t = 0;
        for (var layer = 0; layer < 2; layer++)
        {
            var first = 0;
            for (var line = 0; line <= Forks; line++)
            {
                var segments = line == 0 ? MainSegments : ForkSegments;
                for (var s = 0; s < segments; s++)
                {
                    var v = (layer * Points * 2) + ((first + s) * 2);
                    triangles[t++] = v;
                    triangles[t++] = v + 1;
                    triangles[t++] = v + 2;
                    triangles[t++] = v + 2;
                    triangles[t++] = v + 1;
                    triangles[t++] = v + 3;
                }

                first += segments + 1;
            }
        }

        for (var i = 0; i < Points * 2; i++)
        {
            _colors[i] = s_core;
            _colors[(Points * 2) + i] = s_glow;
        }

        _mesh.SetVertices(_vertices);
        _mesh.SetColors(_colors);
        _mesh.SetTriangles(triangles);
        _renderer.Enabled = false;
    }

    public Entity Entity { get; }

    public MeshRenderer Renderer => _renderer;

    /// <summary>The points of the main channel and then of each fork, local to the bolt's entity (for tests).</summary>
    internal ReadOnlySpan<Vector3> Line => _line;

    /// <summary>
    /// A new bolt seen from <paramref name="eye"/> looking along <paramref name="forward"/>: it stands
    /// <see cref="Distance"/> ahead, <paramref name="across"/> (−1..1) of the way from the middle of
    /// the view to its side, facing the eye, its shape drawn from <paramref name="rng"/>.
    /// </summary>
    public void Strike(Vector3 eye, Vector3 forward, float across, ref uint rng)
    {
        var ahead = new Vector3(forward.X, 0f, forward.Z);
        ahead = ahead.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(ahead);
        var right = new Vector3(ahead.Z, 0f, -ahead.X);
        var t = Entity.Transform;
        t.Position = eye + (ahead * Distance) + (right * (across * Distance * 0.5f));
        t.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(ahead.X, ahead.Z), 0f, 0f);

        // The main channel: even steps down, each kicked aside, with a slow drift so it leans.
        var height = Top - Bottom;
        var step = height / MainSegments;
        var drift = Signed(ref rng) * 0.35f;
        var x = Signed(ref rng) * 6f;
        for (var i = 0; i <= MainSegments; i++)
        {
            if (i > 0) x += (drift + (Signed(ref rng) * 0.9f)) * step;
            _line[i] = new Vector3(x, Top - (i * step), 0f);
        }

        // Forks leave from the upper two thirds, alternately to each side, falling at a slant.
        var at = MainSegments + 1;
        for (var f = 0; f < Forks; f++)
        {
            var from = 2 + (int)(Unit(ref rng) * (MainSegments * 0.6f));
            var side = (f % 2 == 0 ? 1f : -1f) * MathF.Sign(drift + 1e-3f);
            var p = _line[from];
            var fork = step * 0.7f;
            _line[at] = p;
            for (var s = 1; s <= ForkSegments; s++)
            {
                p += new Vector3(((side * 0.8f) + (Signed(ref rng) * 0.8f)) * fork, -fork * (0.6f + (0.4f * Unit(ref rng))), 0f);
                _line[at + s] = p;
            }

            at += ForkSegments + 1;
        }

        Strip(0, MainSegments + 1, 1f);
        var first = MainSegments + 1;
        for (var f = 0; f < Forks; f++)
        {
            Strip(first, ForkSegments + 1, 0.55f);
            first += ForkSegments + 1;
        }

        _mesh.SetVertices(_vertices);
    }

    /// <summary>Shows the bolt at <paramref name="brightness"/> (0 hides it).</summary>
    public void Show(float brightness)
    {
        var on = brightness > 0f;
        if (_renderer.Enabled != on) _renderer.Enabled = on;
        if (on) _renderer.Color = new Color(1f, 1f, 1f, MathF.Min(1f, brightness));
    }

    /// <summary>Writes the core and glow vertices of the polyline of <paramref name="count"/> points from <paramref name="first"/>; it thins toward its end.</summary>
    private void Strip(int first, int count, float scale)
    {
        for (var i = 0; i < count; i++)
        {
            var p = _line[first + i];
            var a = _line[first + Math.Max(0, i - 1)];
            var b = _line[first + Math.Min(count - 1, i + 1)];
            var d = b - a;
            var across = d.LengthSquared() > 1e-8f ? Vector3.Normalize(new Vector3(-d.Y, d.X, 0f)) : Vector3.UnitX;
            var taper = scale * (1f - (0.6f * i / (count - 1)));
            var core = across * (CoreWidth * 0.5f * taper);
            var glow = across * (GlowWidth * 0.5f * taper);
            var v = (first + i) * 2;
            _vertices[v] = p - core;
            _vertices[v + 1] = p + core;
            _vertices[(Points * 2) + v] = p - glow;
            _vertices[(Points * 2) + v + 1] = p + glow;
        }
    }

    private static float Unit(ref uint state)
    {
        state = (state * 1664525u) + 1013904223u;
        return (state >> 8) / (float)(1 << 24);
    }

    private static float Signed(ref uint state) => (Unit(ref state) * 2f) - 1f;
}
