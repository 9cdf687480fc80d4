/*
 * Checks body-part meshes and the choice of outline colour for a sky. Cube builds a hard-edged box
 * in which a corner occurs three times with different normals, and the outline test uses it to see
 * that those copies still share one push-out direction. The refusal test gives the constructor
 * mismatched arrays and reads the exception text; the theory compares the chosen outline with the
 * renderer's own two colours.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class BodyPartTests
{
    /// <summary>A unit cube of 24 flat-shaded vertices (4 per face), wound as the mesh rule says.</summary>
    private static BodyPart Cube()
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // u must not be parallel to the axis, or the cross product below would be zero, so the
            // two Y faces take X.
            var u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // With v = axis × u, u × v gives back the axis, which is what makes the index order
            // below face outwards.
            var v = Vector3.Cross(axis, u);
            var first = p.Count;
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                p.Add((axis + (u * a) + (v * b)) * 0.5f);
                n.Add(axis);
            }

            // Indices count from the face's own first vertex: the second face uses 4, 5, 6 and 4,
            // 6, 7.
            t.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        return new BodyPart("Cube", p.ToArray(), n.ToArray(), Enumerable.Repeat(Color.White, p.Count).ToArray(), t.ToArray());
    }

    [Fact]
    public void OutlineDirections_JoinTheFacesMeetingAtACorner_SoTheHullHasNoCracks()
    {
        var cube = Cube();
        for (var i = 0; i < cube.VertexCount; i++)
        {
            // Every copy of a corner is pushed out the same way: along the corner's diagonal.
            Assert.Equal(1f, cube.OutlineDirections[i].Length(), 4);
            var diagonal = Vector3.Normalize(cube.Positions[i]);
            Assert.True(Vector3.Dot(cube.OutlineDirections[i], diagonal) > 0.999f, $"vertex {i}: {cube.OutlineDirections[i]} at {cube.Positions[i]}");
        }
    }

    [Fact]
    public void APartWhoseChannelsOrIndicesDisagree_IsRefusedWithItsName()
    {
        Vector3[] p = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Color[] c = [Color.White, Color.White, Color.White];
        Assert.Contains("Arm", Assert.Throws<ArgumentException>(() => new BodyPart("Arm", p, p[..2], c, [0, 1, 2])).Message);
        Assert.Contains("index 3", Assert.Throws<ArgumentException>(() => new BodyPart("Arm", p, p, c, [0, 1, 3])).Message);
        Assert.Contains("multiple of 3", Assert.Throws<ArgumentException>(() => new BodyPart("Arm", p, p, c, [0, 1])).Message);
    }

    [Theory]
    [InlineData("#3A4868", "#3A4A7A", true)]   // night
    [InlineData("#B07A96", "#C9789A", false)]  // dusk
    [InlineData("#70787E", "#7A8490", false)]  // storm
    [InlineData("#3A4868", "#F3D3A2", false)]  // dark fog under a bright horizon
    public void TheOutlineIsPaleUnderADarkSky_AndDarkOtherwise(string fog, string horizon, bool pale)
    {
        var body = new BodyRenderer();
        Color.TryParseHex(fog, out var f);
        Color.TryParseHex(horizon, out var h);
        // The first and last rows share one fog colour yet expect opposite answers, so fog alone
        // cannot decide.
        var chosen = body.OutlineFor(new Atmosphere { FogColor = f, SkyHorizon = h });
        Assert.Equal(pale ? body.DarkSkyOutlineColor : body.OutlineColor, chosen);
        Assert.Equal(body.OutlineColor, body.OutlineFor(null));
    }
}
