/*
 * Replays levels without a window and tallies static triangles by kind of scenery. For each
 * sampled frame, Census has Chunks rebuild the batches, drops those outside the planes of the main
 * camera, and adds the rest to one Row per Kind. Chunks are kept or dropped whole, so the gap
 * between submitted and in-view triangles shows what chunking costs. The grouping and the choice
 * of far meshes lean on StaticBatches, and the figures hold only while Chunks groups renderers as
 * the real batches do.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Rendering.Backend;

namespace Bench;

/// <summary>
/// Where a level's triangles come from (headless, no window): plays each level's walkthrough to
/// the frames the window benchmark measures and, every 60 frames, lists the static renderers of
/// the chunks the main camera's frustum keeps, by kind of scenery, with how many of them are in
/// view themselves and how many pixels across they are at medium's half resolution.
/// </summary>
public sealed class RenderCensusBenchmark : IBenchmark
{
    public string Name => "render-census";

    public void Run()
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content/ not found");
        var only = Environment.GetEnvironmentVariable("CENSUS_LEVELS");
        for (var i = 1; i <= 10; i++)
        {
            var scene = $"Level{i:00}";
            // A plain substring test, so any separator works: "Level01,Level03" runs those two.
            // The two-digit number keeps Level01 from matching Level10. Unset runs all ten.
            if (only is not null && !only.Contains(scene, StringComparison.Ordinal)) continue;
            Census(content, scene);
        }
    }

    /// <summary>
    /// Sums over all sampled frames, divided by the sample count only when printed; a renderer seen
    /// in five samples adds five to Count.
    /// </summary>
    private sealed class Row
    {
        public long Submitted, InView, Count, Small;
    }

    private static void Census(string content, string scene)
    {
        var walk = Path.Combine(content, "..", "tests", "Game.Tests", "Levels", scene.ToLowerInvariant() + "-walkthrough.txt");
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content, ScreenWidth = 1280, ScreenHeight = 720, Deterministic = true, InputSource = ScriptedInput.Load(walk) });
        // The game module goes in before the scene is loaded, and the scene before the first
        // frame.
        new Game.GameModule().Install(runtime);
        runtime.Scenes.LoadNow(scene);
        var rows = new SortedDictionary<string, Row>(StringComparer.Ordinal);
        var samples = 0;
        long total = 0;
        var drawn = 0;
        for (var f = 0; f <= 1800; f++)
        {
            runtime.Frame(1 / 60.0);
            // Samples frames 1200, 1260 and so on to 1800, eleven in all, so the divisions by
            // samples below never meet zero.
            if (f < 1200 || f % 60 != 0) continue;
            samples++;
            var rs = runtime.GetSystem<RenderSystem>()!;
            var cam = rs.MainCamera!;
            var planes = Planes(cam.GetViewMatrix() * cam.GetProjectionMatrix());
            var chunks = Chunks(rs);
            var eye = cam.Transform.Position;
            // Pixels per radian near the centre of a view 360 pixels high. Dividing degrees by 360
            // rather than 180 gives half the angle: for a field of view of 55, 360 / (2 × tan
            // 27.5°) is about 346.
            var pxPerRad = 360f / (2f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
            foreach (var ch in chunks)
            {
                if (!VisibleBox(planes, ch.Min, ch.Max)) continue;
                drawn++;
                // Stays zero when no renderer of the chunk has a far mesh; the choice below then
                // makes no difference, as each falls back to its full mesh.
                var farRadius = 0f;
                foreach (var r in ch.Items)
                {
                    if (StaticBatches.FarMeshOf(r, r.Transform.LocalToWorldMatrix, true) is not null) farRadius = MathF.Max(farRadius, StaticBatches.HalfExtent(r.Transform.LocalToWorldMatrix));
                }

                // One decision for the whole chunk, from the distance to the near side of the
                // sphere around its box: a centre 30 away and a diagonal of 20 give 20. Clamped to
                // zero when the eye is inside that sphere.
                var far = StaticBatches.SmallOnScreen(farRadius, Math.Max(0f, Vector3.Distance(eye, (ch.Min + ch.Max) * 0.5f) - ((ch.Max - ch.Min).Length() * 0.5f)), pxPerRad);
                foreach (var r in ch.Items)
                {
                    // Renderers without a far mesh keep the full one even in a far chunk.
                    var mesh = (far ? StaticBatches.FarMeshOf(r, r.Transform.LocalToWorldMatrix, true) : null) ?? StaticBatches.MeshOf(r, true)!;
                    var tris = mesh.TriangleSpan.Length / 3;
                    var kind = Kind(r);
                    if (!rows.TryGetValue(kind, out var row)) rows[kind] = row = new Row();
                    row.Submitted += tris;
                    total += tris;
                    r.TryGetWorldBounds(out var bc, out var br);
                    if (Visible(planes, bc, br)) row.InView += tris;
                    row.Count++;
                    // Approximate diameter in pixels: radius over distance is the angle, doubled.
                    // At 346 pixels per radian, a radius of 0.5 at 50 m gives 6.9. The floor of
                    // 0.1 avoids dividing by zero at the eye.
                    var px = br / Math.Max(0.1f, Vector3.Distance(eye, bc)) * pxPerRad * 2;
                    if (px < 4) row.Small += tris;
                }
            }
        }

        // Integer division, so the means are rounded down.
        Console.WriteLine($"{scene}: {total / samples} static triangles submitted a frame in {drawn / samples} chunks (mean of {samples} frames 1200-1800)");
        foreach (var (k, r) in rows.OrderByDescending(x => x.Value.Submitted))
        {
            Console.WriteLine($"  {k,-22} {r.Submitted / samples,7} tris, {r.Count / samples,5} renderers; in view {100.0 * r.InView / Math.Max(1, r.Submitted),3:0}%; under 4 px across {100.0 * r.Small / Math.Max(1, r.Submitted),3:0}%");
        }
    }

    /// <summary>The static opaque renderers as the batches chunk them (by material, then cut by vertex count).</summary>
    private static List<(Vector3 Min, Vector3 Max, List<MeshRenderer> Items)> Chunks(RenderSystem rs)
    {
        var byMaterial = new Dictionary<object, List<MeshRenderer>>(ReferenceEqualityComparer.Instance);
        var none = new object();
        foreach (var r in rs.Renderers)
        {
            if (!r.Static || !r.IsActiveAndEnabled || r.DrawnMesh is not { VertexCount: > 0 }) continue;
            // No material counts as opaque.
            if ((r.Material?.Blend ?? BlendMode.Opaque) != BlendMode.Opaque) continue;
            var key = (object?)r.Material ?? none;
            if (!byMaterial.TryGetValue(key, out var list)) byMaterial[key] = list = [];
            list.Add(r);
        }

        var chunks = new List<(Vector3, Vector3, List<MeshRenderer>)>();
        // Reused for each material, so it must be cleared before Partition adds to it.
        var parts = new List<(int From, int To)>();
        foreach (var items in byMaterial.Values)
        {
            parts.Clear();
            StaticBatches.Partition(items, 0, items.Count, static r =>
            {
                var m = StaticBatches.MeshOf(r, true)!;
                return Vector3.Transform((m.BoundsMin + m.BoundsMax) * 0.5f, r.Transform.LocalToWorldMatrix);
            }, static r => StaticBatches.MeshOf(r, true)!.VertexCount, StaticBatches.ChunkVertices, parts);
            // The ranges index items as Partition leaves it, with the end exclusive, so the list
            // is cut only after that call.
            foreach (var (from, to) in parts)
            {
                // Starts inside out, so the first renderer sets both corners.
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                var list = items.GetRange(from, to - from);
                foreach (var r in list)
                {
                    r.TryGetWorldBounds(out var bc, out var br);
                    // Encloses the bounding sphere, so the box can be looser than the mesh itself.
                    min = Vector3.Min(min, bc - new Vector3(br));
                    max = Vector3.Max(max, bc + new Vector3(br));
                }

                chunks.Add((min, max, list));
            }
        }

        return chunks;
    }

    private static string Kind(MeshRenderer r)
    {
        var n = r.Entity.Name;
        // The first match wins, so longer names must precede the words they contain: with "Tuft"
        // first, "Overhang Tuft" would be counted as plain tufts.
        string[] words = ["Overhang Tuft", "Overhang Shade", "Overhang", "Crown", "Cloud", "Star", "Range", "Hill", "Trunk", "Pine", "Fence", "Lantern", "Tuft", "Rock", "Teeth", "Grass", "Foam", "Column", "Meadow"];
        foreach (var w in words)
        {
            if (n.Contains(w, StringComparison.Ordinal)) return $"{w} ({r.Shape})";
        }

        return $"other {r.Shape}";
    }

    /// <summary>
    /// Takes the frustum from the columns of a matrix for row vectors, view first and then
    /// projection. Each sum or difference with the fourth column is one side, its normal pointing
    /// inwards: c3 + c0 keeps points with x &gt;= -w.
    /// </summary>
    private static Vector4[] Planes(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        Vector4[] p = [c3 + c0, c3 - c0, c3 + c1, c3 - c1, c3 + c2, c3 - c2];
        // Unit normals turn the plane equation into a distance in world units, which Visible
        // compares with a radius.
        for (var i = 0; i < 6; i++) p[i] /= new Vector3(p[i].X, p[i].Y, p[i].Z).Length();
        return p;
    }

    private static bool VisibleBox(Vector4[] planes, Vector3 min, Vector3 max)
    {
        foreach (var p in planes)
        {
            // The corner farthest along the normal; if even that lies behind the plane, the whole
            // box does. A box outside near a frustum edge may still pass, which errs towards
            // keeping.
            var c = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if ((p.X * c.X) + (p.Y * c.Y) + (p.Z * c.Z) + p.W < 0) return false;
        }

        return true;
    }

    private static bool Visible(Vector4[] planes, Vector3 c, float r)
    {
        foreach (var p in planes)
        {
            // Dropped only when wholly behind a plane: with radius 2, a centre 1.5 behind is kept
            // and one 2.5 behind is not.
            if ((p.X * c.X) + (p.Y * c.Y) + (p.Z * c.Z) + p.W < -r) return false;
        }

        return true;
    }
}
