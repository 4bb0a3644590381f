using Raylib_cs;

namespace RopeRescue.Desktop;

/// <summary>One compiled variant of the lit shader (or the depth pre-pass built on its vertex stage) and the locations of its uniforms.</summary>
internal sealed class LitProgram : IDisposable
{
    public readonly Shader Shader;
    public readonly int BaseColor, Smoothness, ViewPos, LightDir, LightColor, AmbientSky, AmbientGround, ShadowMap,
        LightVP, ShadowStrength, ShadowTexel, BendCenter, BendDirection, BendPower, BendOffset, TileSize, Mvp;

    /// <summary>The frame whose light, camera and shadow map this program was last given.</summary>
    public int FrameStamp = -1;

    public LitProgram(LitVariant variant) : this($"lit shader {variant}", Shaders.Lit(variant)) { }

    public LitProgram(string name, (string Vertex, string Fragment) source)
    {
        Shader = Raylib.LoadShaderFromMemory(source.Vertex, source.Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException($"The {name} failed to compile; see the log above.");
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
