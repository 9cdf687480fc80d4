/*
 * Compiles a vertex and fragment shader pair and looks up its uniform locations once, so that
 * drawing never searches by name. RaylibRenderer builds one to three of these, sends the frame's
 * values to each one for every camera, then switches between them per draw. Material values go
 * through its SetCached, which compares them with Last first.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Rendering.Backend;

/// <summary>
/// One compiled lighting program and where its uniforms are. A location is -1 where the program
/// has no such uniform (setting it then does nothing). <see cref="Last"/> holds the material
/// values last set on it, so unchanged ones are not sent again.
/// </summary>
internal sealed class LitProgram : IDisposable
{
    public readonly Shader Shader;

    /// <summary>
    /// Valid for this Shader only: GL numbers each program's uniforms separately, so a location
    /// must not be used with another program.
    /// </summary>
    public readonly int ViewPos, LightDir, LightColor, AmbientSky, AmbientGround, FogColor,
        FogStart, FogEnd, FogOn, Unlit, Flash, Shininess, UseNormalMap, NormalStrength, DoubleSided,
        UvOffset, UvScale, LightVP, ShadowOn, ShadowTexel, ShadowStrength, ShadowTaps,
        SeeOn, SeeFrom, SeeTo, SeeRadius, SeeEnd, HeightFogOn, HeightFogTop, HeightFogBottom, Rim,
        GradeLift, GradeGain, GradeInvGamma, GradeOn, FogGraded;

    /// <summary>
    /// Indexed by SetCached's slot: UvOffset takes 0 and 1, Rim 10. RaylibRenderer fills it with
    /// NaN for each camera; NaN equals nothing, so the first value of each slot is sent, even 0.
    /// </summary>
    public readonly float[] Last = new float[16];

    /// <summary>
    /// Needs a live GL context, so the window must be open first.
    /// </summary>
    public LitProgram(string vertex, string fragment)
    {
        Shader = LoadShaderFromMemory(vertex, fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("the lighting shader did not compile (GLSL 330 is needed)");
        ViewPos = Loc("viewPos");
        LightDir = Loc("lightDir");
        LightColor = Loc("lightColor");
        AmbientSky = Loc("ambientSky");
        AmbientGround = Loc("ambientGround");
        FogColor = Loc("fogColor");
        FogStart = Loc("fogStart");
        FogEnd = Loc("fogEnd");
        FogOn = Loc("fogOn");
        Unlit = Loc("unlit");
        Flash = Loc("flash");
        Shininess = Loc("shininess");
        UseNormalMap = Loc("useNormalMap");
        NormalStrength = Loc("normalStrength");
        DoubleSided = Loc("doubleSided");
        UvOffset = Loc("uvOffset");
        UvScale = Loc("uvScale");
        LightVP = Loc("lightVP");
        ShadowOn = Loc("shadowOn");
        ShadowTexel = Loc("shadowTexel");
        ShadowStrength = Loc("shadowStrength");
        Rim = Loc("rimStrength");
        ShadowTaps = Loc("shadowTaps");
        SeeOn = Loc("seeOn");
        SeeFrom = Loc("seeFrom");
        SeeTo = Loc("seeTo");
        SeeRadius = Loc("seeRadius");
        SeeEnd = Loc("seeEnd");
        HeightFogOn = Loc("heightFogOn");
        HeightFogTop = Loc("heightFogTop");
        HeightFogBottom = Loc("heightFogBottom");
        GradeLift = Loc("gradeLift");
        GradeGain = Loc("gradeGain");
        GradeInvGamma = Loc("gradeInvGamma");
        GradeOn = Loc("gradeOn");
        FogGraded = Loc("fogGraded");
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MapNormal] = Loc("texture2");
            // The shadow depth texture travels in the material's occlusion map. Share binds map 4
            // to texture unit 4 and writes 4 to this location, which points the shadowMap sampler
            // there.
            Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Loc("shadowMap");
        }
    }

    private int Loc(string name) => GetShaderLocation(Shader, name);

    /// <summary>
    /// Also frees the Locs array that copies of Shader point to, so none may be drawn with
    /// afterwards.
    /// </summary>
    public void Dispose() => UnloadShader(Shader);
}
