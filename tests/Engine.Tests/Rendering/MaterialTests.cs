/*
 * Checks materials and textures as they come from files and as renderers share them. The file
 * tests write small JSON and PNG files into the TestGame's folder, load them back and look at the
 * values or at the ContentException. The instance test gives two renderers one material and
 * changes it through only one of them.
 */
using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Tests.Shared;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void MaterialFile_ReadsEveryPropertyAndRejectsUnknownOnes()
    {
        using var g = new TestGame();
        var good = Path.Combine(g.Folder, "glow.json");
        File.WriteAllText(good, """{"Color": "#FF800080", "MainTextureOffset": [0.5, 0.25], "Blend": "Additive", "Unlit": true, "DoubleSided": true, "Shininess": 0}""");
        var m = Material.Load(g.Runtime.Content, good, "materials/glow.json");
        // The hex digits run red, green, blue, alpha, so the two 80 pairs give 128 / 255 for green
        // and alpha.
        Assert.Equal((1f, 128 / 255f, 0f, 128 / 255f), (m.Color.R, m.Color.G, m.Color.B, m.Color.A));
        Assert.Equal(new Vector2(0.5f, 0.25f), m.MainTextureOffset);
        Assert.Equal((BlendMode.Additive, true, true, 0f), (m.Blend, m.Unlit, m.DoubleSided, m.Shininess));

        var bad = Path.Combine(g.Folder, "typo.json");
        File.WriteAllText(bad, """{"Colour": "#FFFFFF"}""");
        var e = Assert.Throws<ContentException>(() => Material.Load(g.Runtime.Content, bad, "materials/typo.json"));
        // The message names the file by the path passed as the third argument, under content/, not
        // by its place on disk, and quotes the unknown key.
        Assert.Contains("content/materials/typo.json: \"Colour\"", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MaterialInstance_IsCopiedOnce_LeavingTheSharedOneAlone()
    {
        using var g = new TestGame();
        var shared = new Material { Color = Engine.Core.Color.Red };
        var a = g.Spawn("A").AddComponent<MeshRenderer>();
        var b = g.Spawn("B").AddComponent<MeshRenderer>();
        a.Material = b.Material = shared;
        var own = a.GetMaterialInstance();
        own.SetTextureOffset(Material.MainTexName, new Vector2(0, 0.3f));
        Assert.NotSame(shared, own);
        Assert.Same(own, a.GetMaterialInstance());
        // The second renderer never asked for its own copy, so it must still hold the shared
        // material.
        Assert.Same(shared, b.Material);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.Equal(Engine.Core.Color.Red, own.Color);
    }

    [Fact]
    public void PngTexture_KnowsItsSizeWithoutAWindow_AndPngRoundTrips()
    {
        using var g = new TestGame();
        var rgba = new byte[3 * 2 * 4];
        // The 24 bytes run from 0 to 230 without wrapping and are all different, so a swapped
        // channel, pixel or row would show.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 10);
        var file = Path.Combine(g.Folder, "t.png");
        Png.Write(file, 3, 2, rgba);
        var t = Texture.Load(file);
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(rgba, Png.Read(file).Rgba);

        File.WriteAllText(Path.Combine(g.Folder, "fake.png"), "not an image at all, really");
        Assert.Throws<ContentException>(() => Texture.Load(Path.Combine(g.Folder, "fake.png")));
    }
}
