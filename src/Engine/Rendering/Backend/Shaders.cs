namespace Engine.Rendering.Backend;

/// <summary>GLSL 330 sources. Positions, normals and the light are in world coordinates (left-handed, as the game's).</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Geometry between the camera and the sighted point drops most of its pixels in a fixed 4x4
    // pattern (fewer away from the line), so what stands behind it shows through. Needs the
    // fragment shader's fragPosition (world space).
    private const string SeeThroughGlsl = """
        uniform float seeOn;
        uniform vec3 seeFrom;
        uniform vec3 seeTo;
        uniform float seeRadius;
        uniform float seeEnd;

        const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);

        bool seeThrough()
        {
            if (seeOn < 0.5) return false;
            vec3 ab = seeTo - seeFrom;
            float t = clamp(dot(fragPosition - seeFrom, ab) / dot(ab, ab), 0.0, 1.0);
            if (t >= seeEnd) return false;
            float k = 1.0 - smoothstep(seeRadius * 0.5, seeRadius, length(fragPosition - (seeFrom + ab * t)));
            ivec2 q = ivec2(gl_FragCoord.xy) & 3;
            return k * 0.8 > (bayer[q.y * 4 + q.x] + 0.5) / 16.0;
        }
        """;

    // Visible faces wind clockwise on screen, which GL calls back faces: gl_FrontFacing is
    // true on the far side of a double-sided surface.
    public const string LitFragment = $$"""
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture2;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform float fogOn;
        uniform float unlit;
        uniform float flash;
        uniform float shininess;
        uniform float useNormalMap;
        uniform float normalStrength;
        uniform float doubleSided;
        uniform mat4 lightVP;
        uniform float shadowOn;
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform float rimStrength;
        uniform float shadowTaps;
        uniform float heightFogOn;
        uniform float heightFogTop;
        uniform float heightFogBottom;
        uniform vec3 gradeLift;
        uniform vec3 gradeGain;
        uniform vec3 gradeInvGamma;
        uniform float gradeOn;
        out vec4 finalColor;

        // The look's grade; the same formula as Atmosphere.Grade, which grades the sky.
        vec3 graded(vec3 c)
        {
            if (gradeOn < 0.5) return c;
            return pow(max(gradeGain * (c + gradeLift * (1.0 - c)), 0.0), gradeInvGamma);
        }

        {{SeeThroughGlsl}}

        vec3 bumped(vec3 n, vec3 p, vec2 uv)
        {
            vec3 dp1 = dFdx(p);
            vec3 dp2 = dFdy(p);
            vec2 duv1 = dFdx(uv);
            vec2 duv2 = dFdy(uv);
            vec3 dp2perp = cross(dp2, n);
            vec3 dp1perp = cross(n, dp1);
            vec3 t = dp2perp * duv1.x + dp1perp * duv2.x;
            vec3 b = dp2perp * duv1.y + dp1perp * duv2.y;
            float s = inversesqrt(max(max(dot(t, t), dot(b, b)), 1e-12));
            vec3 m = texture(texture2, uv).xyz * 2.0 - 1.0;
            m.xy *= normalStrength;
            return normalize(mat3(t * s, b * s, n) * m);
        }

        // 1 lit, 0 in shadow. The point moves along its normal first (more on faces turned from
        // the light), which keeps surfaces from shadowing themselves.
        float shadowAt(vec3 n, vec3 l)
        {
            float nl = dot(n, l);
            if (shadowOn < 0.5 || nl <= 0.0) return 1.0; // unlit by the sun anyway
            vec3 wp = fragPosition + n * (0.05 + 0.08 * (1.0 - nl));
            vec4 ls = lightVP * vec4(wp, 1.0);
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            if (fade <= 0.0 || p.z >= 1.0) return 1.0;
            float lit = 0.0;
        #ifndef FOUR_TAPS
            if (shadowTaps > 4.5)
            {
                // Nine taps over three texels: a soft edge.
                for (int y = -1; y <= 1; y++)
                    for (int x = -1; x <= 1; x++)
                        lit += step(p.z, texture(shadowMap, p.xy + vec2(x, y) * 1.25 * shadowTexel).r);
                lit /= 9.0;
            }
            else
        #endif
            {
                lit += step(p.z, texture(shadowMap, p.xy + vec2(-0.7, -0.7) * shadowTexel).r);
                lit += step(p.z, texture(shadowMap, p.xy + vec2(0.7, -0.7) * shadowTexel).r);
                lit += step(p.z, texture(shadowMap, p.xy + vec2(-0.7, 0.7) * shadowTexel).r);
                lit += step(p.z, texture(shadowMap, p.xy + vec2(0.7, 0.7) * shadowTexel).r);
                lit *= 0.25;
            }
            return mix(1.0, mix(1.0, lit, shadowStrength), fade);
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (albedo.a < 0.01 || seeThrough()) discard;
            if (unlit > 0.5) { finalColor = vec4(mix(graded(albedo.rgb), vec3(1.0), flash), albedo.a); return; }
            vec3 n = normalize(fragNormal);
            if (doubleSided > 0.5 && gl_FrontFacing) n = -n;
            vec3 l = -normalize(lightDir);
            float shade = shadowAt(n, l);
            if (useNormalMap > 0.5) n = bumped(n, fragPosition, fragTexCoord);
            vec3 v = normalize(viewPos - fragPosition);
            float diffuse = max(dot(n, l), 0.0) * shade;
            float highlight = 0.0;
            if (shininess > 0.0) highlight = pow(max(dot(n, normalize(l + v)), 0.0), 32.0) * shininess * step(0.0, dot(n, l)) * shade;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 lit = albedo.rgb * (ambient + lightColor * diffuse) + lightColor * highlight + ambientSky * rim;
            // Characters: a rim of sky and sun light along the silhouette, so they read on dark backgrounds.
            if (rimStrength > 0.0) lit += mix(ambientSky, lightColor, 0.5) * pow(1.0 - max(dot(n, v), 0.0), 2.0) * rimStrength;
            float d = length(viewPos - fragPosition);
            float f = fogOn * smoothstep(fogStart, fogEnd, d);
            f = max(f, heightFogOn * (1.0 - smoothstep(heightFogBottom, heightFogTop, fragPosition.y)));
            finalColor = vec4(mix(graded(mix(lit, fogColor, f)), vec3(1.0), flash), albedo.a);
        }
        """;

    /// <summary>
    /// The lighting fragment shader for a quality that filters shadows with `shadowTaps` taps. With
    /// four or fewer the nine-tap loop is left out of the program: a software renderer runs both
    /// sides of a branch on every pixel, so the loop cost even when the uniform skipped it.
    /// </summary>
    public static string LitFragmentFor(int shadowTaps) =>
        shadowTaps > 4 ? LitFragment : LitFragment.Insert(LitFragment.IndexOf('\n', StringComparison.Ordinal) + 1, "#define FOUR_TAPS\n");

    /// <summary>
    /// The cheaper lighting for medium and low, where a CPU may be shading every pixel: ambient,
    /// sun, highlight, rim, distance fog and the grade are worked out at the vertices (exact for
    /// ambient and sun on flat faces), twice, in sunlight and in shadow, and the pixel only mixes
    /// the two by its shadow lookup. The point looked up in the shadow map is found per vertex too:
    /// the light's projection is orthographic, so it interpolates exactly. Normal maps are left
    /// out; height fog and the see-through dither stay per pixel.
    /// </summary>
    public const string FastVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform float fogOn;
        uniform float unlit;
        uniform float shininess;
        uniform float doubleSided;
        uniform float rimStrength;
        uniform mat4 lightVP;
        uniform float shadowStrength;
        uniform vec3 gradeLift;
        uniform vec3 gradeGain;
        uniform vec3 gradeInvGamma;
        uniform float gradeOn;
        out vec3 fragShadow;
        out vec4 fragLit;
        #ifdef SOLID
        out vec4 fragDarkY;
        #else
        out vec2 fragTexCoord;
        out vec3 fragPosition;
        out vec3 fragDark;
        #endif

        vec3 graded(vec3 c)
        {
            vec3 g = pow(max(gradeGain * (c + gradeLift * (1.0 - c)), 0.0), gradeInvGamma);
            return mix(c, g, gradeOn);
        }

        void main()
        {
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 v = normalize(viewPos - p);
            // A double-sided surface is lit on the side the camera sees.
            if (doubleSided > 0.5 && dot(n, v) < 0.0) n = -n;
            vec3 l = -normalize(lightDir);
            vec4 albedo = colDiffuse * vertexColor;
            float nl = max(dot(n, l), 0.0);
            float highlight = 0.0;
            if (shininess > 0.0) highlight = pow(max(dot(n, normalize(l + v)), 0.0), 32.0) * shininess * step(0.0, dot(n, l));
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float facing = 1.0 - max(dot(n, v), 0.0);
            vec3 base = albedo.rgb * ambient + ambientSky * (facing * facing * facing * 0.12);
            if (rimStrength > 0.0) base += mix(ambientSky, lightColor, 0.5) * (facing * facing) * rimStrength;
            vec3 sun = albedo.rgb * lightColor * nl + lightColor * highlight;
            float f = fogOn * smoothstep(fogStart, fogEnd, length(viewPos - p));
            vec3 lit = mix(base + sun, fogColor, f);
            vec3 dark = mix(base + sun * (1.0 - shadowStrength), fogColor, f);
            if (unlit > 0.5) { lit = albedo.rgb; dark = albedo.rgb; }
            fragLit = vec4(graded(lit), albedo.a);
            vec4 ls = lightVP * vec4(p + n * (0.05 + 0.08 * (1.0 - nl)), 1.0);
            fragShadow = ls.xyz / ls.w * 0.5 + 0.5;
        #ifdef SOLID
            fragDarkY = vec4(graded(dark), p.y);
        #else
            fragDark = graded(dark);
            fragPosition = p;
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FastFragment = $$"""
        #version 330
        in vec3 fragShadow;
        in vec4 fragLit;
        #ifdef SOLID
        in vec4 fragDarkY;
        #else
        in vec2 fragTexCoord;
        in vec3 fragPosition;
        in vec3 fragDark;
        #endif
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform float flash;
        uniform float unlit;
        uniform float shadowTexel;
        uniform float shadowOn;
        uniform float heightFogOn;
        uniform float heightFogTop;
        uniform float heightFogBottom;
        uniform vec3 fogGraded;
        out vec4 finalColor;

        #ifdef SOLID
        #define fragDark fragDarkY.rgb
        #define worldY fragDarkY.w
        #else
        #define worldY fragPosition.y
        {{SeeThroughGlsl}}
        #endif

        void main()
        {
        #ifdef SOLID
            const vec4 tex = vec4(1.0);
            float alpha = fragLit.a;
        #else
            vec4 tex = texture(texture0, fragTexCoord);
            float alpha = tex.a * fragLit.a;
            if (alpha < 0.01 || seeThrough()) discard;
        #endif
            float q = 1.0;
        #ifdef SHADOWS
            // 1 in sunlight, 0 in shadow, fading to sunlight at the map's edges and beyond its far end.
            vec3 s = fragShadow;
            vec2 edge = min(s.xy, 1.0 - s.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0) * step(s.z, 1.0) * shadowOn;
        #ifdef ONE_TAP
            float sun = step(s.z, texture(shadowMap, s.xy).r);
        #else
            float sun = step(s.z, texture(shadowMap, s.xy + vec2(-0.7, -0.7) * shadowTexel).r);
            sun += step(s.z, texture(shadowMap, s.xy + vec2(0.7, -0.7) * shadowTexel).r);
            sun += step(s.z, texture(shadowMap, s.xy + vec2(-0.7, 0.7) * shadowTexel).r);
            sun += step(s.z, texture(shadowMap, s.xy + vec2(0.7, 0.7) * shadowTexel).r);
            sun *= 0.25;
        #endif
            q = 1.0 - fade * (1.0 - sun);
        #endif
            vec3 c = mix(fragDark, fragLit.rgb, q) * tex.rgb;
            float h = heightFogOn * (1.0 - unlit) * (1.0 - smoothstep(heightFogBottom, heightFogTop, worldY));
            finalColor = vec4(mix(mix(c, fogGraded, h), vec3(1.0), flash), alpha);
        }
        """;

    /// <summary>
    /// The cheaper fragment shader with `shadowTaps` taps (none: no shadow lookup at all). A
    /// `solid` one never discards (no see-through dither, no cut-outs): for opaque geometry away
    /// from the sight line, so a software rasteriser can reject hidden pixels before shading them.
    /// It takes no texture either (it is used only for untextured materials), and pairs with
    /// <see cref="FastVertexFor"/>(solid: true): three values to interpolate instead of five.
    /// </summary>
    public static string FastFragmentFor(int shadowTaps, bool solid = false)
    {
        var defines = shadowTaps <= 0 ? "" : shadowTaps == 1 ? "#define SHADOWS\n#define ONE_TAP\n" : "#define SHADOWS\n";
        if (solid) defines += "#define SOLID\n";
        return Define(FastFragment, defines);
    }

    /// <summary>
    /// The cheaper vertex shader; a `solid` one writes only what the solid fragment shader reads
    /// (the world height rides along with the shaded colour: no position or texture coordinates).
    /// </summary>
    public static string FastVertexFor(bool solid) => solid ? Define(FastVertex, "#define SOLID\n") : FastVertex;

    private static string Define(string source, string defines) => source.Insert(source.IndexOf('\n', StringComparison.Ordinal) + 1, defines);

    /// <summary>The shadow pass writes depth only.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
