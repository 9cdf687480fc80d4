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
    }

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
