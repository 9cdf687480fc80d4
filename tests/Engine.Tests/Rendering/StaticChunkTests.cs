using System.Numerics;
using Engine.Rendering.Backend;

namespace Engine.Tests.Rendering;

public sealed class StaticChunkTests
{
    // (x, y, z, vertices): a dense row of blocks along a path, a sparse scatter of far clouds, and
    // one hill bigger than the budget on its own.
    private static List<(Vector3 At, int Vertices)> Scenery()
    {
        var items = new List<(Vector3, int)>();
        for (var i = 0; i < 200; i++) items.Add((new Vector3(i * 1.5f, (i % 3) * 0.5f, 0), 48));
        for (var i = 0; i < 30; i++) items.Add((new Vector3(i * 40f, 60, 300 + (i % 4 * 25)), 91));
        items.Add((new Vector3(100, 10, 150), 5000));
        return items;
    }

    [Fact]
    public void Partition_PutsEveryItemInOneChunk_WithinTheBudget_AndKeepsChunksCompact()
    {
        var items = Scenery();
        var parts = new List<(int From, int To)>();
        StaticBatches.Partition(items, 0, items.Count, static e => e.At, static e => e.Vertices, 768, parts);

        Assert.Equal(items.Count, parts.Sum(p => p.To - p.From));
        Assert.Equal(Enumerable.Range(0, items.Count), parts.SelectMany(p => Enumerable.Range(p.From, p.To - p.From)).Order());
        foreach (var (from, to) in parts)
        {
            var vertices = items.Skip(from).Take(to - from).Sum(e => e.Vertices);
            Assert.True(vertices <= 768 || to - from == 1, $"a chunk of {to - from} items holds {vertices} vertices");
        }

        // The row is cut into runs of neighbours (16 blocks fit the budget; halving leaves some short), not spread over chunks.
        var rowChunks = parts.Where(p => items[p.From].At.Z == 0).ToList();
        Assert.InRange(rowChunks.Count, 13, 26);
        foreach (var (from, to) in rowChunks)
        {
            var xs = items.Skip(from).Take(to - from).Select(e => e.At.X).ToList();
            Assert.True(xs.Max() - xs.Min() < 30f, $"a chunk of the row spans {xs.Min()}..{xs.Max()}");
        }

        // The far clouds are few vertices: a handful of draws, not one each.
        Assert.InRange(parts.Count(p => items[p.From].At.Y == 60), 3, 6);
    }
}
