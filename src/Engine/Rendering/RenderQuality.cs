using Engine.Platform;

namespace Engine.Rendering;

/// <summary>How much the renderer spends on a frame.</summary>
public enum RenderQuality
{
    /// <summary>
    /// No multisampling, no shadows, round shapes with fewer facets, lighting worked out at the
    /// vertices; the world drawn at 0.4 of the window's resolution.
    /// </summary>
    Low,

    /// <summary>
    /// No multisampling; the world drawn at half the window's resolution and filtered up; a 512
    /// shadow map with four filtered taps, redrawn every other frame a frame ahead; round shapes with fewer facets;
    /// lighting worked out at the vertices, only the shadow lookup, height fog and fading per pixel.
    /// </summary>
    Medium,

    /// <summary>4× multisampling at the window's resolution; a 2048 shadow map with nine filtered taps (soft edges), every frame.</summary>
    High,
}

/// <summary>
/// What one quality level turns on. <see cref="RenderScale"/> is the world's resolution against
/// the window's (below 1 it is drawn off screen and filtered up; the UI is always sharp);
/// <see cref="ShadowInterval"/> redraws the shadow map every that many frames; <see cref="CoarseShapes"/>
/// draws the built-in round shapes with fewer facets; <see cref="FastLighting"/> lights at the
/// vertices (no normal maps) instead of at every pixel; <see cref="KeepStaticShadows"/> keeps the
/// static scenery's shadow depth over a wider area and redraws it only when the camera leaves it;
/// <see cref="ShadowsAhead"/> draws the map a frame ahead, after the world, where a software
/// renderer rasterises it while the frame is finished instead of before the next frame's world.
/// </summary>
public readonly record struct QualityProfile(bool Multisample, int ShadowMapSize, int ShadowTaps, float RenderScale = 1f, int ShadowInterval = 1, bool CoarseShapes = false, bool FastLighting = false, bool KeepStaticShadows = false, bool ShadowsAhead = false)
{
    public bool Shadows => ShadowMapSize > 0;

    /// <summary>The size the world is drawn at for a window of `width` × `height` (never below 1 × 1).</summary>
    public (int Width, int Height) WorldSize(int width, int height)
    {
        var s = Math.Clamp(RenderScale, 0.1f, 1f);
        return (Math.Max(1, (int)((width * s) + 0.5f)), Math.Max(1, (int)((height * s) + 0.5f)));
    }
}

/// <summary>
/// The player's graphics quality, kept in the preference store under "quality" as one of
/// "auto", "low", "medium" or "high". Auto picks what the graphics driver can hold at 60 frames
/// a second: medium on a software renderer (a CPU drawing the frame), high on a real GPU.
/// </summary>
public static class QualitySetting
{
    public const string Key = "quality";
    public const string Auto = "auto";

    /// <summary>The choices, in the order a settings screen shows them.</summary>
    public static readonly IReadOnlyList<string> Choices = [Auto, "low", "medium", "high"];

    /// <summary>The stored choice; a missing or unknown value reads as "auto" (the store is left alone).</summary>
    public static string Read(PreferenceStore? prefs)
    {
        if (prefs is null || !prefs.HasKey(Key)) return Auto;
        var value = prefs.GetString(Key, Auto).Trim().ToLowerInvariant();
        foreach (var c in Choices)
        {
            if (c == value) return c;
        }

        return Auto;
    }

    /// <summary>Stores a choice; anything but the four names is refused.</summary>
    public static void Write(PreferenceStore prefs, string choice)
    {
        var value = choice.Trim().ToLowerInvariant();
        var known = false;
        foreach (var c in Choices) known |= c == value;
        if (!known) throw new ArgumentException($"quality must be one of {string.Join(", ", Choices)}, not \"{choice}\"", nameof(choice));
        prefs.SetString(Key, value);
    }

    /// <summary>The level a choice means on this graphics driver.</summary>
    public static RenderQuality Resolve(string choice, bool softwareRenderer) => choice switch
    {
        "low" => RenderQuality.Low,
        "medium" => RenderQuality.Medium,
        "high" => RenderQuality.High,
        _ => softwareRenderer ? RenderQuality.Medium : RenderQuality.High,
    };

    public static QualityProfile Profile(RenderQuality quality) => quality switch
    {
        RenderQuality.Low => new QualityProfile(false, 0, 0, RenderScale: 0.4f, CoarseShapes: true, FastLighting: true),
        RenderQuality.Medium => new QualityProfile(false, 512, 4, RenderScale: 0.5f, ShadowInterval: 2, CoarseShapes: true, FastLighting: true, KeepStaticShadows: true, ShadowsAhead: true),
        _ => new QualityProfile(true, 2048, 9),
    };

    /// <summary>
    /// Whether a GL renderer string names a software rasteriser (Mesa's llvmpipe, softpipe and
    /// swrast, SwiftShader, the Windows and Apple fallbacks). An empty string is not one: a driver
    /// that says nothing is taken for a GPU.
    /// </summary>
    public static bool IsSoftwareRenderer(string? glRenderer)
    {
        if (string.IsNullOrWhiteSpace(glRenderer)) return false;
        string[] names = ["llvmpipe", "softpipe", "swrast", "swiftshader", "software", "basic render", "gdi generic", "lavapipe"];
        foreach (var n in names)
        {
            if (glRenderer.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        }

        return false;
    }
}
