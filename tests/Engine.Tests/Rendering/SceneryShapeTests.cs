using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class SceneryShapeTests
{
    [Theory]
    [InlineData(PrimitiveShape.Block)]
    [InlineData(PrimitiveShape.Cone)]
    [InlineData(PrimitiveShape.Rock)]
    public void SceneryShapes_FitTheUnitBox_FaceOutward_AndCarryColours(PrimitiveShape shape)
    {
        var m = PrimitiveMeshes.Get(shape)!;
        Assert.True(m.HasColors);
        Assert.All(m.VertexSpan.ToArray(), p => Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"{p}"));
        var v = m.VertexSpan;
        var t = m.TriangleSpan;
        for (var i = 0; i < t.Length; i += 3)
        {
            // Seen from outside (from the centre outward along the face's normal) every face winds the same way.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centre) > 0, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Block_IsLightAtTheTopAndShadedTowardItsFoot()
    {
        var m = PrimitiveMeshes.Get(PrimitiveShape.Block)!;
        var v = m.VertexSpan;
        var c = m.ColorSpan;
        float top = 0, foot = 1;
        for (var i = 0; i < v.Length; i++)
        {
            if (v[i].Y > 0.49f) top = MathF.Max(top, c[i].R);
            if (v[i].Y < -0.49f) foot = MathF.Min(foot, c[i].R);
        }

        Assert.Equal(1f, top);
        Assert.True(foot < 0.6f, $"foot {foot}");
    }
}
