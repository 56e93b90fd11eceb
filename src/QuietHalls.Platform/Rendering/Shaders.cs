using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// The game's GLSL 330 programs. Matrices arrive in System.Numerics' row-vector form and are applied as
/// <c>v * M</c>; positions, normals and lights are in our left-handed world space, and only the
/// view-projection mirrors Z into OpenGL's clip space.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        uniform mat4 uViewProj;
        uniform vec2 uTiling;
        // the material's colour, multiplied into each vertex's here rather than into every pixel
        uniform vec4 uColour;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUV;
        out vec4 vColour;
        void main() {
            vec4 w = vec4(vertexPosition, 1.0) * uModel;
            vWorld = w.xyz;
            vNormal = (vec4(vertexNormal, 0.0) * uNormalMatrix).xyz;
            vUV = vertexTexCoord * uTiling;
            vColour = vertexColor * uColour;
            gl_Position = w * uViewProj;
        }
        """;

    /// <summary>Metres within which a spot light eases off (the beam's near field), so a close wall is not burnt white.</summary>
    public const float SpotNearField = 2.0f;

    /// <summary>
    /// The lit program for draws reached by this many lights. The count is fixed when the program is
    /// built because the rasteriser here unrolls a loop of known length into plain loads of the light
    /// arrays, where a loop up to a uniform count fetches every light lane by lane; it also runs both
    /// sides of every branch, so a draw with fewer lights must not carry the code for more.
    /// </summary>
    /// <remarks>Point lights come first in the light arrays, then spots: a lamp skips the cone's arithmetic.</remarks>
    /// <remarks>Finishing on the window it ends each pixel with the film look (see <see cref="FilmFunctions"/>),
    /// and through a security camera with the monitor's look before it.</remarks>
    /// <remarks>With lift, the film look lifts the picture by the player's brightness (see <see cref="FilmFunctions"/>).</remarks>
    public static string LitFragmentFor(int points, int spots, Finish finish, bool lift = false)
    {
        points = Math.Clamp(points, 0, RenderWorld.MaxLights);
        spots = Math.Clamp(spots, 0, RenderWorld.MaxLights - points);
        return $"#version 330\n#define POINT_COUNT {points}\n#define LIGHT_COUNT {points + spots}\n#define SPOT_NEAR {SpotNearField.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture)}\n" +
               $"#define FILM {(finish != Finish.None ? 1 : 0)}\n#define SCAN_LINES {(finish == Finish.Monitor ? 1 : 0)}\n#define LIFT {(lift && finish != Finish.None ? 1 : 0)}\n" + FilmFunctions + LitFragmentBody;
    }

    /// <summary>
    /// Whether the film look must lift the picture for this brightness: the lift is three powers on every
    /// pixel (about a twelfth of a frame here), and at the brightness a level is lit for it changes nothing,
    /// so the programs for that brightness are built without it (the rasteriser runs a branch's both sides).
    /// </summary>
    public static bool Lifts(float brightness) => Lift(brightness) != 1f;

    /// <summary>How a lit program finishes its pixels: not at all (the post pass will), with the film look, or
    /// with a security monitor's look and the film look.</summary>
    public enum Finish { None, Film, Monitor }

    const string LitFragmentBody = """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUV;
        in vec4 vColour;
        uniform sampler2D uTex;
        uniform vec3 uEmission;
        uniform int uUnlit;
        uniform vec3 uCameraPos;
        uniform vec3 uAmbient;
        uniform vec3 uFogColour;
        uniform float uFogDensity;
        uniform float uTime;
        #if LIGHT_COUNT > 0
        uniform vec4 uLightPos[LIGHT_COUNT];    // xyz position, w 1/range²
        uniform vec4 uLightColour[LIGHT_COUNT]; // rgb colour x intensity x this frame's flicker, w cone bias
        uniform vec4 uLightDir[LIGHT_COUNT];    // xyz the spot's direction reversed, times its cone scale; w the cone scale (0 for a point light)
        #endif
        out vec4 finalColor;

        void main() {
            vec4 base = texture(uTex, vUV) * vColour;
            vec3 colour;
            if (uUnlit == 1) {
                colour = base.rgb;
            } else {
                vec3 n = normalize(vNormal);
                vec3 light = uAmbient;
                // every lane of the rasteriser runs every light, so the loop has no early outs: all of
                // it is plain arithmetic on the squared distance (no sqrt, pow or exp per light), and
                // each operation saved here is saved for every light on every pixel
                #if LIGHT_COUNT > 0
                for (int i = 0; i < LIGHT_COUNT; i++) {
                    vec3 toLight = uLightPos[i].xyz - vWorld;
                    float d2 = dot(toLight, toLight);
                    // the direction to the light is never normalised: each dot with it is scaled instead
                    float inv = inversesqrt(max(d2, 1e-8));
                    // (1 - (d/range)²)² falls smoothly to zero at the range, 1/(1 + 0.35 d²) brightens close up
                    float fall = max(1.0 - d2 * uLightPos[i].w, 0.0);
                    float diffuse = max(dot(n, toLight) * inv, 0.0) * 0.9 + 0.1;
                    float att;
                    if (i >= POINT_COUNT) {
                        // a spot's soft edge: a smoothstep from the outer to the inner cone (the index is
                        // known once the loop unrolls, so lamps carry none of this); the direction comes
                        // reversed and scaled by the cone, so the edge is one dot and one add
                        float t = clamp(dot(toLight, uLightDir[i].xyz) * inv + uLightColour[i].w, 0.0, 1.0);
                        // a beam strong enough to reach down a corridor would burn a wall at arm's length
                        // flat white: within SPOT_NEAR metres it eases off, as an eye squints, down to an
                        // eighth at the lens, so the wall in front of the torch keeps its grain and cracks.
                        // Both fall-offs share one division.
                        att = fall * fall * (t * t * (3.0 - 2.0 * t)) * (d2 + SPOT_NEAR * SPOT_NEAR * 0.125)
                            / ((1.0 + 0.35 * d2) * (d2 + SPOT_NEAR * SPOT_NEAR));
                    } else {
                        att = fall * fall / (1.0 + 0.35 * d2);
                    }
                    light += uLightColour[i].rgb * (diffuse * att);
                }
                #endif
                colour = base.rgb * light;
            }
            colour += uEmission;
            // a soft shoulder instead of a hard clip: colours up to 0.6 pass unchanged, brighter ones roll
            // off towards 1, so a wall right in front of the torch keeps its texture instead of going flat white
            vec3 over = max(colour - 0.6, 0.0);
            colour = min(colour, 0.6) + over * 0.4 / (0.4 + over);
            // uFogDensity comes premultiplied by log2(e), so exp2 gives exp(-density·distance)
            float fog = 1.0 - exp2(-uFogDensity * length(vWorld - uCameraPos));
            colour = mix(colour, uFogColour, clamp(fog, 0.0, 1.0));
            #if FILM
            #if SCAN_LINES
            colour = monitor(colour, uTime);
            #endif
            colour = film(colour, uTime);
            #endif
            finalColor = vec4(colour, base.a);
        }
        """;

    /// <summary>For measuring: each shaded fragment adds its draw's light count (red) and one (green), blended
    /// additively; a draw left out of the count adds nothing (uOne 0) but still writes its depth.</summary>
    public const string CountFragment = """
        #version 330
        uniform float uCount;
        uniform float uOne;
        out vec4 finalColor;
        void main() { finalColor = vec4(uCount * uOne / 255.0, uOne / 255.0, 0.0, 1.0); }
        """;

    /// <summary>Shader-side form of one light: what the lit shader's light arrays hold for it this frame.</summary>
    public static void PackLight(Light l, float time, out Vector4 position, out Vector4 colour, out Vector4 direction)
        => PackLight(l, time, 1f, out position, out colour, out direction);

    /// <summary>The same, with the lamps' flicker scaled by flickerScale (0..1: calmer lamps for players who need them).</summary>
    public static void PackLight(Light l, float time, float flickerScale, out Vector4 position, out Vector4 colour, out Vector4 direction)
    {
        var o = l.SceneObject;
        float range = MathF.Max(l.range, 1e-3f);
        position = new Vector4(o.Position, 1f / (range * range));
        // a lamp flickers as a whole, so its flicker is worked out once per frame here, not per pixel
        float k = l.intensity * LightFlicker.Factor(l.flicker * flickerScale, l.flickerSpeed, LightPhase(l), time);
        float scale = 0, bias = 1;
        if (l.lightType == LightType.Spot)
        {
            // soft edge from the outer cone to an inner one (by default at 70% of its half angle): t = cos·scale + bias
            float half = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad;
            float soft = float.IsFinite(l.spotSoftness) ? Math.Clamp(l.spotSoftness, 0.02f, 1f) : 0.3f;
            float outer = MathF.Cos(half), inner = MathF.Cos(half * (1f - soft));
            scale = 1f / MathF.Max(inner - outer, 1e-4f);
            bias = -outer * scale;
        }
        colour = new Vector4(l.colour.r * k, l.colour.g * k, l.colour.b * k, bias);
        // reversed and scaled: the shader's cone term is then dot(to the light, direction) / distance + bias
        direction = l.lightType == LightType.Spot ? new Vector4(-o.Forward * scale, scale) : Vector4.Zero;
    }

    /// <summary>Film grain strength for a camera: a security monitor and a creature's eyes are always at least a little noisy.</summary>
    public static float Grain(Camera camera, RenderSettings s)
        => camera.scanLines ? MathF.Max(s.grain, 0.1f) : camera.creatureVision ? MathF.Max(s.grain, 0.08f) : s.grain;

    /// <summary>What "reduce flicker" leaves of the lamps' flicker and of the film grain.</summary>
    public const float CalmFlickerScale = 0.15f, CalmGrainScale = 0.3f;

    /// <summary>Fog density as the lit shader takes it (per metre, scaled for exp2).</summary>
    public static float FogUniform(float density) => MathF.Max(0, density) * 1.44269504f;

    /// <summary>A steady per-lamp phase so neighbouring lamps do not flicker in step.</summary>
    internal static float LightPhase(Light l) => (PathHash(l.SceneObject) % 10007) * 0.0137f;

    /// <summary>FNV-1a of the object's path ("Root/Lamp"), walked up the tree instead of building the text
    /// each frame for every lamp.</summary>
    static uint PathHash(SceneObject o)
    {
        uint h = o.Parent == null ? 2166136261 : (PathHash(o.Parent) ^ '/') * 16777619;
        foreach (char ch in o.Name) h = (h ^ ch) * 16777619;
        return h;
    }

    /// <summary>
    /// The film look every finished pixel gets: vignette, grain and the player's brightness, and a security
    /// monitor's look (with SCAN_LINES). Written once and put into each program that can finish a pixel: the
    /// lit program built for drawing straight onto the window, and the post pass otherwise (the lit program
    /// for the off-screen view leaves it out). The monitor's wash, its lines and band, grain and vignette are
    /// each a scale and an offset of the colour per window pixel, so applied to each surface before blending
    /// they come out as applied after it. uResolution is the window's size. The brightness lift is in it only
    /// with LIFT (see <see cref="Lifts"/>).
    /// </summary>
    const string FilmFunctions = """
        uniform vec2 uResolution;
        uniform float uGrain;
        uniform float uVignette;
        uniform float uLift;

        // white noise from a pixel position with multiplies and fract only (a sine per pixel costs far more here)
        float hash2(vec2 p) {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }

        #if SCAN_LINES
        // a security monitor: washed to a green-blue mono, lines two pixels high, a slow rolling band
        vec3 monitor(vec3 c, float time) {
            float grey = dot(c, vec3(0.299, 0.587, 0.114));
            c = grey * vec3(0.78, 1.08, 1.0) + vec3(0.004, 0.012, 0.012);
            c *= mod(floor(gl_FragCoord.y * 0.5), 2.0) < 0.5 ? 0.935 : 0.625;
            return c * (0.93 + 0.07 * sin(gl_FragCoord.y / uResolution.y * 7.0 - time * 1.7));
        }
        #endif

        vec3 film(vec3 c, float time) {
            vec2 uv = gl_FragCoord.xy / uResolution;
            vec2 d = (uv - 0.5) * vec2(uResolution.x / max(uResolution.y, 1.0), 1.0);
            float v = smoothstep(1.05, 0.3, length(d));
            c *= mix(1.0 - uVignette, 1.0, v);
            float g = hash2(gl_FragCoord.xy + fract(time * 7.13) * vec2(131.7, 71.3)) - 0.5;
            c += g * uGrain * (0.35 + c);
            // the player's brightness: a gamma lift (uLift = 1 / brightness) that opens the shadows and
            // leaves black and white where they are
            #if LIFT
            return pow(max(c, 0.0), vec3(uLift));
            #else
            return max(c, 0.0);
            #endif
        }
        """;

    /// <summary>The film uniforms' lift for a brightness (1 = as the level is lit).</summary>
    public static float Lift(float brightness) => 1f / (float.IsFinite(brightness) ? Math.Clamp(brightness, 0.25f, 4f) : 1f);

    /// <summary>
    /// Post pass: reads the finished world view (stretched when drawn at a lower render scale) and writes
    /// the window with the camera's look (the monitor's scan lines, a creature's eyes) and the film look.
    /// It runs only when the world cannot be finished on the window directly. The look is fixed when the
    /// program is built: the rasteriser runs both sides of every branch, so a look the camera does not have
    /// must not be in its code. Raylib's default vertex stage feeds it.
    /// </summary>
    public static string PostFragmentFor(bool scanLines, bool vision, bool lift = false)
        => $"#version 330\n#define SCAN_LINES {(scanLines ? 1 : 0)}\n#define VISION {(vision ? 1 : 0)}\n#define LIFT {(lift ? 1 : 0)}\n" + FilmFunctions + PostFragmentBody;

    const string PostFragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float uTime;
        out vec4 finalColor;

        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            #if SCAN_LINES
                c = monitor(c, uTime);
            #endif
            #if VISION
                vec2 uv = gl_FragCoord.xy / uResolution;
                // a creature's eyes: the dark opened up on a steep curve, washed to a raw red and bone,
                // shimmering at the edges, with a coarse grain of its own (cells of three pixels)
                float grey = dot(c, vec3(0.299, 0.587, 0.114));
                float e = 1.0 - exp(-grey * 7.0);
                c = mix(vec3(0.16, 0.015, 0.01), vec3(1.0, 0.72, 0.58), e) * (0.25 + 0.95 * e);
                float n = hash2(floor(gl_FragCoord.xy / 3.0) + fract(uTime * 5.31) * vec2(53.1, 97.7)) - 0.5;
                c += n * uGrain * (0.6 + 1.2 * e);
                float edge = length(uv - 0.5);
                c *= 1.0 - 0.35 * smoothstep(0.3, 0.75, edge) * (0.85 + 0.15 * sin(uTime * 3.1));
            #endif
            finalColor = vec4(film(c, uTime), 1.0);
        }
        """;

}
