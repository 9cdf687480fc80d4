using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The scene's sky, ambient light and distance fog. The sky is a gradient from
/// <see cref="SkyTop"/> down to <see cref="SkyHorizon"/> at the camera's horizon and on to
/// <see cref="SkyBottom"/> below it. Ambient light is a blend from <see cref="AmbientSky"/>
/// (surfaces facing up) to <see cref="AmbientGround"/> (facing down). Fog is linear in the
/// distance from the camera, from <see cref="FogStart"/> (none) to <see cref="FogEnd"/> (all fog).
/// The first enabled one is used; without one the scene gets these same defaults.
/// </summary>
public sealed class Atmosphere : Component
{
    public Color SkyTop = new(0.33f, 0.52f, 0.78f);

    public Color SkyHorizon = new(0.86f, 0.82f, 0.74f);

    public Color SkyBottom = new(0.55f, 0.5f, 0.45f);

    public Color AmbientSky = new(0.45f, 0.5f, 0.6f);

    public Color AmbientGround = new(0.3f, 0.26f, 0.22f);

    public bool Fog = true;

    public Color FogColor = new(0.82f, 0.8f, 0.76f);

    public float FogStart = 25f;

    public float FogEnd = 120f;

    /// <summary>
    /// Fog that thickens downward: none above <see cref="HeightFogTop"/>, all fog colour below
    /// <see cref="HeightFogBottom"/>, so the ground under a level fades out instead of ending.
    /// </summary>
    public bool HeightFog;

    public float HeightFogTop = -3f;

    public float HeightFogBottom = -12f;

    /// <summary>Darkening towards the screen's edges, 0 (none) to 1.</summary>
    public float Vignette;

    /// <summary>
    /// The look's colour grade, applied to everything the world draws (not the UI): per channel,
    /// <see cref="GradeLift"/> raises the blacks, <see cref="GradeGain"/> scales the whites and
    /// <see cref="GradeGamma"/> above 1 brightens the middle tones (below 1 darkens them).
    /// The defaults leave colours as they are.
    /// </summary>
    public Color GradeLift = Color.Black;

    public Color GradeGamma = Color.White;

    public Color GradeGain = Color.White;

    /// <summary>Whether the grade leaves every colour as it is.</summary>
    public bool GradeIsNeutral => GradeLift == Color.Black && GradeGamma == Color.White && GradeGain == Color.White;

    /// <summary>A colour through the grade (alpha kept): gain × (c + lift × (1 − c)), then raised to 1 / gamma.</summary>
    public Color Grade(Color c) => new(Channel(c.R, GradeLift.R, GradeGamma.R, GradeGain.R),
        Channel(c.G, GradeLift.G, GradeGamma.G, GradeGain.G), Channel(c.B, GradeLift.B, GradeGamma.B, GradeGain.B), c.A);

    private static float Channel(float c, float lift, float gamma, float gain)
    {
        var v = Math.Max(0f, gain * (c + (lift * (1f - c))));
        return MathF.Pow(v, 1f / Math.Max(0.01f, gamma));
    }

    protected internal override void Awake() => Runtime.GetSystem<RenderSystem>()?.Add(this);

    protected internal override void OnDestroy() => Runtime.GetSystem<RenderSystem>()?.Remove(this);
}
