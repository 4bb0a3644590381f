using Raylib_cs;

namespace RopeRescue.Desktop;

/// <summary>One compiled variant of the lit shader and the locations of its uniforms.</summary>
internal sealed class LitProgram : IDisposable
{
    public readonly Shader Shader;
    public readonly int BaseColor, Smoothness, ViewPos, LightDir, LightColor, AmbientSky, AmbientGround, ShadowMap,
        LightVP, ShadowStrength, ShadowTexel, BendCenter, BendDirection, BendPower, BendOffset, TileSize, Mvp;

    /// <summary>The frame whose light, camera and shadow map this program was last given.</summary>
    public int FrameStamp = -1;

    public LitProgram(LitVariant variant)
    {
        var (vs, fs) = Shaders.Lit(variant);
        Shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException($"The lit shader {variant} failed to compile; see the log above.");
        BaseColor = Loc("baseColor");
        Smoothness = Loc("smoothness");
        ViewPos = Loc("viewPos");
        LightDir = Loc("lightDir");
        LightColor = Loc("lightColor");
        AmbientSky = Loc("ambientSky");
        AmbientGround = Loc("ambientGround");
        ShadowMap = Loc("shadowMap");
        LightVP = Loc("lightVP");
        ShadowStrength = Loc("shadowStrength");
        ShadowTexel = Loc("shadowTexel");
        BendCenter = Loc("bendCenter");
        BendDirection = Loc("bendDirection");
        BendPower = Loc("bendPower");
        BendOffset = Loc("bendOffset");
        TileSize = Loc("tileSize");
        Mvp = Loc("mvp");
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
