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
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUV;
        out vec4 vColour;
        void main() {
            vec4 w = vec4(vertexPosition, 1.0) * uModel;
            vWorld = w.xyz;
            vNormal = (vec4(vertexNormal, 0.0) * uNormalMatrix).xyz;
            vUV = vertexTexCoord * uTiling;
            vColour = vertexColor;
            gl_Position = w * uViewProj;
        }
        """;

    public const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 16
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUV;
        in vec4 vColour;
        uniform sampler2D uTex;
        uniform vec4 uColour;
        uniform vec3 uEmission;
        uniform int uUnlit;
        uniform vec3 uCameraPos;
        uniform vec3 uAmbient;
        uniform vec3 uFogColour;
        uniform float uFogDensity;
        uniform float uTime;
        uniform int uLightCount;
        uniform vec4 uLightPos[MAX_LIGHTS];     // xyz position, w range
        uniform vec4 uLightColour[MAX_LIGHTS];  // rgb colour x intensity x this frame's flicker
        uniform vec4 uLightDir[MAX_LIGHTS];     // xyz spot direction, w cos(outer half angle); -2 for a point light
        uniform vec4 uLightFlicker[MAX_LIGHTS]; // z cos(inner half angle) of a spot
        out vec4 finalColor;

        void main() {
            vec4 base = texture(uTex, vUV) * uColour * vColour;
            vec3 colour;
            if (uUnlit == 1) {
                colour = base.rgb;
            } else {
                vec3 n = normalize(vNormal);
                vec3 light = uAmbient;
                for (int i = 0; i < uLightCount; i++) {
                    vec3 toLight = uLightPos[i].xyz - vWorld;
                    float d = length(toLight);
                    float range = uLightPos[i].w;
                    if (d >= range) continue;
                    vec3 l = toLight / max(d, 1e-4);
                    // smooth to zero at the range, brighter close up
                    float x = d / range;
                    float att = (1.0 - x * x) * (1.0 - x * x) / (1.0 + 0.35 * d * d);
                    if (uLightDir[i].w > -1.5)
                        att *= smoothstep(uLightDir[i].w, uLightFlicker[i].z, dot(-l, uLightDir[i].xyz));
                    float diffuse = max(dot(n, l), 0.0) * 0.9 + 0.1;
                    light += uLightColour[i].rgb * diffuse * att;
                }
                colour = base.rgb * light;
            }
            colour += uEmission;
            float fog = 1.0 - exp(-uFogDensity * length(vWorld - uCameraPos));
            colour = mix(colour, uFogColour, clamp(fog, 0.0, 1.0));
            finalColor = vec4(colour, base.a);
        }
        """;

    /// <summary>Post pass over the finished world view (raylib's default vertex stage feeds it).</summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float uTime;
        uniform vec2 uResolution;
        uniform int uScanLines;
        uniform float uGrain;
        uniform float uVignette;
        out vec4 finalColor;

        float hash2(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

        void main() {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb;
            if (uScanLines == 1) {
                // a security monitor: washed to a green-blue mono, lines, a slow rolling band
                float grey = dot(c, vec3(0.299, 0.587, 0.114));
                c = grey * vec3(0.78, 1.08, 1.0) + vec3(0.004, 0.012, 0.012);
                c *= 0.78 + 0.22 * sin(gl_FragCoord.y * 3.14159 * 0.5);
                c *= 0.93 + 0.07 * sin(uv.y * 7.0 - uTime * 1.7);
            }
            vec2 d = (uv - 0.5) * vec2(uResolution.x / max(uResolution.y, 1.0), 1.0);
            float v = smoothstep(1.05, 0.3, length(d));
            c *= mix(1.0 - uVignette, 1.0, v);
            float g = hash2(gl_FragCoord.xy + fract(uTime * 7.13) * vec2(131.7, 71.3)) - 0.5;
            c += g * uGrain * (0.35 + c);
            finalColor = vec4(max(c, 0.0), 1.0);
        }
        """;
}
