using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class QualitySettingTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)] // LLVM in the name is not llvmpipe
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void SoftwareRenderers_AreKnownByTheirGlRendererString(string? renderer, bool software) =>
        Assert.Equal(software, QualitySetting.IsSoftwareRenderer(renderer));

    [Theory]
    [InlineData("auto", true, RenderQuality.Medium)]
    [InlineData("auto", false, RenderQuality.High)]
    [InlineData("low", false, RenderQuality.Low)]
    [InlineData("medium", false, RenderQuality.Medium)]
    [InlineData("high", true, RenderQuality.High)] // the player's choice holds even on a software renderer
    public void Resolve_AutoFollowsTheDriver_AnExplicitChoiceHolds(string choice, bool software, RenderQuality expected) =>
        Assert.Equal(expected, QualitySetting.Resolve(choice, software));

    [Fact]
    public void Profiles_RiseWithTheLevel()
    {
        var low = QualitySetting.Profile(RenderQuality.Low);
        var medium = QualitySetting.Profile(RenderQuality.Medium);
        var high = QualitySetting.Profile(RenderQuality.High);
        Assert.False(low.Shadows || low.Multisample);
        Assert.True(medium.Shadows && !medium.Multisample);
        Assert.True(high.Multisample && high.ShadowMapSize > medium.ShadowMapSize && high.ShadowTaps > medium.ShadowTaps);

        // Software renderers pay per pixel: the cheaper levels draw the world smaller, high at full size, shadows every frame.
        Assert.True(low.RenderScale <= medium.RenderScale && medium.RenderScale < 1f);
        Assert.Equal(1f, high.RenderScale);
        Assert.Equal(1, high.ShadowInterval);

        // Only where the map already trails (kept for frames) is it drawn ahead; high draws it fresh before every frame.
        Assert.True(medium.ShadowsAhead && medium.ShadowInterval > 1);
        Assert.False(high.ShadowsAhead);
    }

    [Theory]
    [InlineData(1f, 1280, 720, 1280, 720)]
    [InlineData(0.6f, 1280, 720, 768, 432)]
    [InlineData(0.5f, 1281, 721, 641, 361)] // rounded, not truncated
    [InlineData(0.5f, 1, 1, 1, 1)] // never an empty target
    [InlineData(0f, 1000, 500, 100, 50)] // a scale out of range is held to 0.1..1
    [InlineData(3f, 1000, 500, 1000, 500)]
    public void WorldSize_ScalesTheWindow(float scale, int w, int h, int expectedW, int expectedH) =>
        Assert.Equal((expectedW, expectedH), new QualityProfile(false, 0, 0, scale).WorldSize(w, h));

    [Fact]
    public void StoredChoice_ReadsBackNormalised_AndAnythingElseReadsAsAuto()
    {
        var folder = Path.Combine(Path.GetTempPath(), "emberpath-quality-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var prefs = new PreferenceStore(Path.Combine(folder, "prefs.json"));
            Assert.Equal("auto", QualitySetting.Read(prefs));
            Assert.Equal("auto", QualitySetting.Read(null));

            QualitySetting.Write(prefs, " High ");
            Assert.Equal("high", prefs.GetString(QualitySetting.Key));
            Assert.Equal("high", QualitySetting.Read(prefs));

            prefs.SetString(QualitySetting.Key, "ultra");
            Assert.Equal("auto", QualitySetting.Read(prefs));
            Assert.Equal("ultra", prefs.GetString(QualitySetting.Key)); // reading leaves the stored value alone

            Assert.Throws<ArgumentException>(() => QualitySetting.Write(prefs, "ultra"));
            prefs.SetInt(QualitySetting.Key, 3); // the wrong type
            Assert.Equal("auto", QualitySetting.Read(prefs));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
