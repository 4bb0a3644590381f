using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.UI;
using EngineColor = RopeRescue.Engine.Core.Color;
using EngineMaterial = RopeRescue.Engine.Rendering.Material;

namespace RopeRescue.Desktop;

/// <summary>
/// Draws the world's mesh renderers through one camera: the shadow map of the directional light,
/// the opaque meshes batched by mesh and material, then glass from the farthest pane to the nearest.
/// Every batch is one instanced draw call reading its model matrices from one buffer uploaded per
/// frame. Nothing is allocated per frame once the buffers have grown.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int ShadowMapSize = 2048;

    private readonly PrimitiveMeshes _meshes = new();
    private readonly Shader _litShader;
    private readonly Shader _depthShader;
    private readonly uint _shadowFbo;
    private readonly uint _shadowDepth;

    // Uniform locations of the lit shader.
    private readonly int _uBaseColor, _uShading, _uSmoothness, _uViewPos, _uLightDir, _uLightColor, _uAmbientSky,
        _uAmbientGround, _uShadowMap, _uLightVP, _uShadowMode, _uReceive, _uShadowStrength, _uShadowTexel,
        _uBendCenter, _uBendDirection, _uBendPower, _uBendOffset, _uTileSize, _uMvp;
    private readonly int _dMvp;

    private readonly DrawList _list = new();
    private readonly InstanceBuffer _instances = new();
    private readonly int[] _casterFirst = new int[6];
    private int[] _batchFirst = new int[32];
    private int[] _glassFirst = new int[16];
    private readonly Stopwatch _clock = new();

    private readonly PassProfile _profile;

    public SceneRenderer(PassProfile profile)
    {
        _profile = profile;
        _litShader = LoadShader(Shaders.Vertex, Shaders.Lit);
        _depthShader = LoadShader(Shaders.DepthVertex, Shaders.Depth);

        _uBaseColor = Loc(_litShader, "baseColor");
        _uShading = Loc(_litShader, "shading");
        _uSmoothness = Loc(_litShader, "smoothness");
        _uViewPos = Loc(_litShader, "viewPos");
        _uLightDir = Loc(_litShader, "lightDir");
        _uLightColor = Loc(_litShader, "lightColor");
        _uAmbientSky = Loc(_litShader, "ambientSky");
        _uAmbientGround = Loc(_litShader, "ambientGround");
        _uShadowMap = Loc(_litShader, "shadowMap");
        _uLightVP = Loc(_litShader, "lightVP");
        _uShadowMode = Loc(_litShader, "shadowMode");
        _uReceive = Loc(_litShader, "receiveShadows");
        _uShadowStrength = Loc(_litShader, "shadowStrength");
        _uShadowTexel = Loc(_litShader, "shadowTexel");
        _uBendCenter = Loc(_litShader, "bendCenter");
        _uBendDirection = Loc(_litShader, "bendDirection");
        _uBendPower = Loc(_litShader, "bendPower");
        _uBendOffset = Loc(_litShader, "bendOffset");
        _uTileSize = Loc(_litShader, "tileSize");
        _uMvp = Loc(_litShader, "mvp");
        _dMvp = Loc(_depthShader, "mvp");

        unsafe
        {
            _shadowFbo = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(_shadowFbo);
            _shadowDepth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
            Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(_shadowFbo)) throw new InvalidOperationException("The shadow map framebuffer could not be created.");
            Rlgl.DisableFramebuffer();
        }
    }

    /// <summary>Draw calls issued by the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>CPU time of the last frame's draw submission (gathering, batching and issuing draws), in milliseconds.</summary>
    public double SubmitMilliseconds { get; private set; }

    /// <summary>CPU time of the last frame's gathering and batching alone (walking the renderers, building instance matrices), in milliseconds.</summary>
    public double GatherMilliseconds { get; private set; }

    /// <summary>The GL camera of the last frame, for raylib's billboards.</summary>
    public Camera3D View { get; private set; }

    /// <summary>Opaque batches of the last frame.</summary>
    public int BatchCount => _list.Batches.Count;

    private static Shader LoadShader(string vs, string fs)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("A renderer shader failed to compile; see the log above.");
        return shader;
    }

    private static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>Draws the scene as <paramref name="camera"/> sees it, with <paramref name="eyeOffset"/> added to its position (camera kick).</summary>
    public void Draw(Camera camera, int width, int height, Vector3 eyeOffset)
    {
        _clock.Restart();
        DrawCalls = 0;
        var world = World.Current.GetSystem<RenderWorld>();
        var light = world.Lights.Count > 0 ? world.Lights[0] : null;
        var quality = QualitySettings.Shadows;
        int shadowMode = light is null || light.Shadows == LightShadows.None || quality == ShadowQuality.Disable ? 0
            : light.Shadows == LightShadows.Hard || quality == ShadowQuality.HardOnly ? 1 : 2;

        var eye = camera.Transform.Position + eyeOffset;
        ShadowBox? box = shadowMode > 0
            ? ShadowBox.For(light!.Direction, camera.Transform.Position, camera.Transform.Forward, QualitySettings.ShadowDistance, ShadowMapSize)
            : null;
        _list.Build(world, eye, box, camera, PortraitFrame.Of(new Vector2(width, height)));
        _list.SortGlass();
        GatherMilliseconds = _clock.Elapsed.TotalMilliseconds;
        Stage();
        _profile.End(RenderPass.Gather);

        var lightVP = Matrix4x4.Identity;
        if (box is { } shadowBox) lightVP = DrawShadowMap(shadowBox);
        _profile.End(RenderPass.Shadow);

        // Colour pass. The shadow pass left its matrices behind; the sky is drawn in screen space.
        End3D(width, height);
        Rlgl.Viewport(0, 0, width, height);
        Raylib.ClearBackground(ToRaylib(camera.ClearColor));
        // The sky: deeper at the top, the camera's clear colour at the horizon.
        var horizon = camera.ClearColor;
        var zenith = new EngineColor(horizon.R * 0.62f, horizon.G * 0.78f, MathF.Min(1, horizon.B * 1.02f));
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRaylib(zenith), ToRaylib(horizon));
        var glEye = Coordinates.ToGl(eye);
        var glTarget = Coordinates.ToGl(eye + camera.Transform.Forward);
        var glUp = Coordinates.ToGl(camera.Transform.Up);
        var view = Raymath.MatrixLookAt(glEye, glTarget, glUp);
        var aspect = width / (float)Math.Max(height, 1);
        var fov = camera.VerticalFieldOfView(aspect);
        var proj = Raymath.MatrixPerspective(fov * MathF.PI / 180f, aspect, camera.NearClip, camera.FarClip);
        Begin3D(view, proj);
        View = new Camera3D(glEye, glTarget, glUp, fov, CameraProjection.Perspective);

        SetVec3(_uViewPos, glEye);
        if (light is not null)
        {
            SetVec3(_uLightDir, Coordinates.ToGl(light.Direction));
            SetVec3(_uLightColor, Rgb(light.Color) * light.Intensity);
            SetVec3(_uAmbientSky, Rgb(light.AmbientColor));
            SetVec3(_uAmbientGround, Rgb(light.GroundAmbientColor));
            SetFloat(_uShadowStrength, light.ShadowStrength);
        }
        else
        {
            SetVec3(_uLightDir, new Vector3(0, -1, 0));
            SetVec3(_uLightColor, Vector3.Zero);
            SetVec3(_uAmbientSky, Vector3.One);
            SetVec3(_uAmbientGround, Vector3.One);
            SetFloat(_uShadowStrength, 0);
        }
        SetInt(_uShadowMode, shadowMode);
        SetFloat(_uShadowTexel, 1f / ShadowMapSize);
        Raylib.SetShaderValueMatrix(_litShader, _uLightVP, lightVP);
        Rlgl.ActiveTextureSlot(10);
        Rlgl.EnableTexture(_shadowDepth);
        SetInt(_uShadowMap, 10);

        var viewProj = Raymath.MatrixMultiply(view, proj);
        var batches = _list.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Instances.Count == 0) continue;
            ApplyMaterial(b.Material, b.Receive);
            Rlgl.SetUniformMatrix(_uMvp, viewProj);
            _instances.Draw(_meshes.Get(b.Mesh, b.Coarse), _batchFirst[i], b.Instances.Count);
            DrawCalls++;
        }

        Rlgl.DrawRenderBatchActive();
        _profile.End(RenderPass.Opaque);

        // Glass: farthest first, blended over what is already there, without writing depth.
        Rlgl.DisableDepthMask();
        for (int i = _list.GlassCount - 1; i >= 0; i--)
        {
            var r = _list.Glass[i];
            ApplyMaterial(r.EffectiveMaterial, r.ReceiveShadows);
            Rlgl.SetUniformMatrix(_uMvp, viewProj);
            _instances.Draw(_meshes[r.Mesh], _glassFirst[i], 1);
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        _profile.End(RenderPass.Glass);
        _list.ReleaseGlass();
        SubmitMilliseconds = _clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Leaves the 3D view: flushes raylib's batch and restores its 2D screen matrices.</summary>
    public static void End3D(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Copies every instance matrix of the frame into the instance buffer and uploads it once.</summary>
    private void Stage()
    {
        _instances.Begin();
        for (int m = 0; m < _list.Casters.Length; m++)
            _casterFirst[m] = _instances.Add(_list.Casters[m].Items.AsSpan(0, _list.Casters[m].Count));
        var batches = _list.Batches;
        if (_batchFirst.Length < batches.Count) Array.Resize(ref _batchFirst, batches.Count * 2);
        for (int i = 0; i < batches.Count; i++)
            _batchFirst[i] = _instances.Add(batches[i].Instances.Items.AsSpan(0, batches[i].Instances.Count));
        if (_glassFirst.Length < _list.GlassCount) Array.Resize(ref _glassFirst, _list.GlassCount * 2);
        for (int i = 0; i < _list.GlassCount; i++)
        {
            var model = Coordinates.ToGlInstance(_list.Glass[i].Transform.LocalToWorld);
            _glassFirst[i] = _instances.Add(new ReadOnlySpan<Matrix4x4>(in model));
        }
        _instances.Upload();
    }

    private Matrix4x4 DrawShadowMap(in ShadowBox box)
    {
        // An orthographic view along the light over the shadow box.
        var focus = Coordinates.ToGl(box.Focus);
        var dir = Coordinates.ToGl(box.Direction);
        var view = Raymath.MatrixLookAt(focus - dir * box.Depth * 0.5f, focus, Coordinates.ToGl(box.Up));
        var proj = Raymath.MatrixOrtho(-box.Radius, box.Radius, -box.Radius, box.Radius, 0.1, box.Depth);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        Begin3D(view, proj);
        Rlgl.EnableShader(_depthShader.Id);
        Rlgl.SetUniformMatrix(_dMvp, Raymath.MatrixMultiply(view, proj));
        for (int m = 0; m < _list.Casters.Length; m++)
        {
            var list = _list.Casters[m];
            if (list.Count == 0) continue;
            _instances.Draw(_meshes.Coarse((PrimitiveType)m), _casterFirst[m], list.Count);
            DrawCalls++;
        }
        Rlgl.DisableShader();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        return Raymath.MatrixMultiply(view, proj);
    }

    private void ApplyMaterial(EngineMaterial m, bool receive)
    {
        var c = m.Color;
        Raylib.SetShaderValue(_litShader, _uBaseColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        SetInt(_uShading, m.Kind switch { MaterialKind.Unlit => 1, MaterialKind.Glass => 2, _ => 0 });
        SetFloat(_uSmoothness, Math.Clamp(m.Smoothness, 0f, 1f));
        SetInt(_uReceive, receive ? 1 : 0);
        SetFloat(_uTileSize, m.GetFloat("_Tiles"));
        var power = m.GetFloat("_Power");
        SetFloat(_uBendPower, power);
        if (power != 0)
        {
            var center = m.GetVector("_Center");
            var direction = m.GetVector("_Direction");
            SetVec3(_uBendCenter, Coordinates.ToGl(new Vector3(center.X, center.Y, center.Z)));
            SetVec3(_uBendDirection, Coordinates.ToGl(new Vector3(direction.X, direction.Y, direction.Z)));
            SetFloat(_uBendOffset, m.GetFloat("_Offset"));
        }
    }

    private void SetInt(int loc, int v) => Raylib.SetShaderValue(_litShader, loc, v, ShaderUniformDataType.Int);
    private void SetFloat(int loc, float v) => Raylib.SetShaderValue(_litShader, loc, v, ShaderUniformDataType.Float);
    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_litShader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    internal static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Dispose()
    {
        _instances.Dispose();
        Rlgl.UnloadFramebuffer(_shadowFbo);
        Rlgl.UnloadTexture(_shadowDepth);
        Raylib.UnloadShader(_litShader);
        Raylib.UnloadShader(_depthShader);
        _meshes.Dispose();
    }
}
