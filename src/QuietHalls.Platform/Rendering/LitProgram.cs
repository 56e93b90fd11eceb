using Raylib_cs;

namespace QuietHalls.Platform;

/// <summary>
/// One build of the lit shader for a fixed number of lights, with its uniform locations, and what was
/// last set on it: uniforms belong to a program, so switching between programs must not lose them.
/// </summary>
internal sealed class LitProgram : IDisposable
{
    public readonly int Points, Spots;
    public readonly Shader Shader;
    public readonly int Model, NormalMatrix, ViewProj, Tiling, Tex, Colour, Emission, Unlit, CameraPos, Ambient, FogColour, FogDensity, Time,
        LightPos, LightColour, LightDir, Resolution, Grain, Vignette, Lift;

    /// <summary>The frame-wide uniforms last set here (compared with the renderer's stamp).</summary>
    public int FrameStamp = -1;
    /// <summary>The material and light mask whose uniforms are set here now.</summary>
    public Material Material;
    public int LightMask = -1;
    /// <summary>The model matrix set here now (its normal matrix with it); valid while <see cref="HasModel"/>.</summary>
    public System.Numerics.Matrix4x4 LastModel;
    public bool HasModel;

    /// <summary>How it finishes each pixel (for drawing straight onto the window: the film look, or a monitor's and the film look).</summary>
    public readonly Shaders.Finish Finish;

    public LitProgram(int points, int spots, Shaders.Finish finish, bool lift = false)
    {
        Points = points; Spots = spots; Finish = finish;
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentFor(points, spots, finish, lift));
        if (!Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException($"the lit shader for {points} point and {spots} spot lights{finish switch { Shaders.Finish.Film => " with the film look", Shaders.Finish.Monitor => " with the monitor's look", _ => "" }} did not compile (see the GL log above)");
        int L(string n) => Raylib.GetShaderLocation(Shader, n);
        Model = L("uModel"); NormalMatrix = L("uNormalMatrix"); ViewProj = L("uViewProj"); Tiling = L("uTiling");
        Tex = L("uTex"); Colour = L("uColour"); Emission = L("uEmission"); Unlit = L("uUnlit");
        CameraPos = L("uCameraPos"); Ambient = L("uAmbient"); FogColour = L("uFogColour"); FogDensity = L("uFogDensity"); Time = L("uTime");
        LightPos = L("uLightPos"); LightColour = L("uLightColour"); LightDir = L("uLightDir");
        Resolution = L("uResolution"); Grain = L("uGrain"); Vignette = L("uVignette"); Lift = L("uLift");
        // the surface texture is always on slot 0
        Raylib.SetShaderValue(Shader, Tex, 0, ShaderUniformDataType.Int);
    }

    /// <summary>Forgets what was set, so everything is set again on next use.</summary>
    public void Invalidate() { FrameStamp = -1; Material = null; LightMask = -1; HasModel = false; }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
