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
/// the opaque meshes batched by mesh and material and drawn nearest first, then glass from the farthest pane to the nearest.
/// Every batch is one instanced draw call reading its model matrices from one buffer uploaded per
/// frame. Nothing is allocated per frame once the buffers have grown.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// Texels along each side of the shadow map. The map is read through a comparing, filtering
    /// sampler: one look-up blends the four texels around a point into a soft edge, where reading
    /// texel by texel took nine.
    /// </summary>
    public const int ShadowMapSize = 1024;

    private readonly PrimitiveMeshes _meshes = new();
    private readonly LitProgram?[] _programs = new LitProgram?[LitVariant.Count];
    private readonly Shader _depthShader;
    private readonly uint _shadowFbo;
    private readonly uint _shadowDepth;
    private readonly bool _compareSampler;
    private readonly int _dMvp;

    private readonly DrawList _list = new();
    private readonly InstanceBuffer _instances = new();
    private readonly int[] _casterFirst = new int[6];
    private int[] _batchFirst = new int[32];
    private int[] _glassFirst = new int[16];
    private readonly Stopwatch _clock = new();
    private readonly PassProfile _profile;

    // What every program used this frame is given once: camera, light and shadow map.
    private int _frame;
    private Vector3 _viewPos, _lightDir, _lightColor, _ambientSky, _ambientGround;
    private float _shadowStrength;
    private int _shadowMode;
    private Matrix4x4 _lightVP, _viewProj;
    private LitProgram? _current;

    public SceneRenderer(PassProfile profile)
    {
        _profile = profile;
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.Depth);
        if (!Raylib.IsShaderValid(_depthShader)) throw new InvalidOperationException("The shadow-map shader failed to compile; see the log above.");
        _dMvp = Raylib.GetShaderLocation(_depthShader, "mvp");

        unsafe
        {
            _shadowFbo = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(_shadowFbo);
            _shadowDepth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
            Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(_shadowFbo)) throw new InvalidOperationException("The shadow map framebuffer could not be created.");
            Rlgl.DisableFramebuffer();
        }
        // The map compares depths as it samples and blends the results of neighbouring texels.
        // Where GL cannot be reached for that, the shader compares one texel itself.
        _compareSampler = GlDirect.Available;
        if (_compareSampler)
        {
            Rlgl.TextureParameters(_shadowDepth, GlTextureMinFilter, GlLinear);
            Rlgl.TextureParameters(_shadowDepth, GlTextureMagFilter, GlLinear);
            Rlgl.EnableTexture(_shadowDepth);
            GlDirect.TexParameter(GlDirect.Texture2D, GlDirect.TextureCompareMode, GlDirect.CompareRefToTexture);
            GlDirect.TexParameter(GlDirect.Texture2D, GlDirect.TextureCompareFunc, GlDirect.LessOrEqual);
            // Beyond the map's edges the sampler reads the far end, so what lies outside is lit
            // without the shader checking every pixel's position.
            GlDirect.TexParameter(GlDirect.Texture2D, GlDirect.TextureWrapS, GlDirect.ClampToBorder);
            GlDirect.TexParameter(GlDirect.Texture2D, GlDirect.TextureWrapT, GlDirect.ClampToBorder);
            GlDirect.TexParameter(GlDirect.Texture2D, GlDirect.TextureBorderColor, Vector4.One);
            Rlgl.DisableTexture();
        }
    }

    private const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlLinear = 0x2601;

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

    /// <summary>
    /// Draws the scene as <paramref name="camera"/> sees it, with <paramref name="eyeOffset"/> added to its
    /// position (camera kick), into <paramref name="framebuffer"/> (0 for the window) of
    /// <paramref name="width"/> by <paramref name="height"/> pixels.
    /// </summary>
    public void Draw(Camera camera, int width, int height, Vector3 eyeOffset, uint framebuffer = 0)
    {
        _clock.Restart();
        DrawCalls = 0;
        var world = World.Current.GetSystem<RenderWorld>();
        // The draw list is culled by every renderer's visibility, not only by the listeners' that headless runs test.
        world.TestEveryRenderer();
        var light = world.Lights.Count > 0 ? world.Lights[0] : null;
        var quality = QualitySettings.Shadows;
        int shadowMode = light is null || light.Shadows == LightShadows.None || quality == ShadowQuality.Disable ? 0
            : light.Shadows == LightShadows.Hard || quality == ShadowQuality.HardOnly ? 1 : 2;

        var eye = camera.Transform.Position + eyeOffset;
        ShadowBox? box = shadowMode > 0
            ? ShadowBox.For(light!.Direction, camera.Transform.Position, camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView,
                width / (float)Math.Max(height, 1), camera.NearClip, QualitySettings.ShadowDistance, ShadowMapSize, DrawList.LowestReceiver(world))
            : null;
        _list.Build(world, eye, box, camera, PortraitFrame.Of(new Vector2(width, height)));
        _list.SortGlass();
        GatherMilliseconds = _clock.Elapsed.TotalMilliseconds;
        Stage();
        _profile.End(RenderPass.Gather);

        var lightVP = Matrix4x4.Identity;
        if (box is { } shadowBox)
        {
            lightVP = DrawShadowMap(shadowBox);
            if (framebuffer != 0) Rlgl.EnableFramebuffer(framebuffer);
        }
        _profile.End(RenderPass.Shadow);

        // Colour pass. The shadow pass left its matrices behind.
        End3D(width, height);
        Rlgl.Viewport(0, 0, width, height);
        Clear(camera.ClearColor);
        _profile.End(RenderPass.Clear);
        var glEye = Coordinates.ToGl(eye);
        var glTarget = Coordinates.ToGl(eye + camera.Transform.Forward);
        var glUp = Coordinates.ToGl(camera.Transform.Up);
        var view = Raymath.MatrixLookAt(glEye, glTarget, glUp);
        var aspect = width / (float)Math.Max(height, 1);
        var fov = camera.VerticalFieldOfView(aspect);
        var proj = Raymath.MatrixPerspective(fov * MathF.PI / 180f, aspect, camera.NearClip, camera.FarClip);
        Begin3D(view, proj);
        View = new Camera3D(glEye, glTarget, glUp, fov, CameraProjection.Perspective);

        _frame++;
        _viewPos = glEye;
        _viewProj = Raymath.MatrixMultiply(view, proj);
        _lightVP = lightVP;
        _shadowMode = shadowMode;
        _lightDir = light is null ? new Vector3(0, -1, 0) : Coordinates.ToGl(light.Direction);
        _lightColor = light is null ? Vector3.Zero : Rgb(light.Color) * light.Intensity;
        _ambientSky = light is null ? Vector3.One : Rgb(light.AmbientColor);
        _ambientGround = light is null ? Vector3.One : Rgb(light.GroundAmbientColor);
        _shadowStrength = light?.ShadowStrength ?? 0;
        Rlgl.ActiveTextureSlot(ShadowMapSlot);
        Rlgl.EnableTexture(_shadowDepth);

        // Opaque batches overwrite what they cover, so blending (which reads every pixel back) is off.
        Rlgl.DisableColorBlend();
        // Nearest first: the depth test then turns away most of what lies behind before it is shaded.
        var batches = _list.Batches;
        var order = _list.Order;
        for (int k = 0; k < order.Length; k++)
        {
            int i = order[k];
            var b = batches[i];
            if (b.Instances.Count == 0) continue;
            Use(b.Material, b.Receive);
            _instances.Draw(_meshes.Get(b.Mesh, b.Coarse), _batchFirst[i], b.Instances.Count);
            DrawCalls++;
        }
        _current = null;
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        _profile.End(RenderPass.Opaque);
        DrawSky(camera.ClearColor, width, height);
        Rlgl.EnableColorBlend();
        Begin3D(view, proj);
        _profile.End(RenderPass.Sky);

        // Glass: farthest first, blended over what is already there, without writing depth.
        Rlgl.DisableDepthMask();
        for (int i = _list.GlassCount - 1; i >= 0; i--)
        {
            var r = _list.Glass[i];
            Use(r.EffectiveMaterial, r.ReceiveShadows);
            _instances.Draw(_meshes[r.Mesh], _glassFirst[i], 1);
            DrawCalls++;
        }
        _current = null;
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        _profile.End(RenderPass.Glass);
        _list.ReleaseGlass();
        SubmitMilliseconds = _clock.Elapsed.TotalMilliseconds;
    }

    private const int ShadowMapSlot = 10;

    /// <summary>
    /// Clears colour, depth and stencil together. The window's depth buffer shares its words with the
    /// stencil: clearing depth alone makes a software rasteriser keep every stencil byte, word by
    /// word, where clearing both is a plain fill (that keeping was 8% of a frame's work at 1080x1920).
    /// </summary>
    private static void Clear(EngineColor color)
    {
        if (!GlDirect.Available)
        {
            Raylib.ClearBackground(ToRaylib(color));
            return;
        }
        var c = ToRaylib(color);
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        GlDirect.Clear(GlDirect.ColorBufferBit | GlDirect.DepthBufferBit | GlDirect.StencilBufferBit);
    }

    /// <summary>
    /// The sky, deeper at the top and the camera's clear colour at the horizon, drawn after the opaque
    /// scene at the far end of the depth range, so only the pixels nothing else covers are filled.
    /// </summary>
    private static void DrawSky(EngineColor horizon, int width, int height)
    {
        var zenith = ToRaylib(new EngineColor(horizon.R * 0.62f, horizon.G * 0.78f, MathF.Min(1, horizon.B * 1.02f)));
        var low = ToRaylib(horizon);
        End3D(width, height);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        // The screen projection maps depth -z from 0 to 1 onto the whole range; this lies just in front of its far end.
        const float z = -0.99999f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(zenith.R, zenith.G, zenith.B, 255);
        Rlgl.Vertex3f(0, 0, z);
        Rlgl.Color4ub(low.R, low.G, low.B, 255);
        Rlgl.Vertex3f(0, height, z);
        Rlgl.Vertex3f(width, height, z);
        Rlgl.Color4ub(zenith.R, zenith.G, zenith.B, 255);
        Rlgl.Vertex3f(width, 0, z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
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
        var proj = Raymath.MatrixOrtho(-box.HalfWidth, box.HalfWidth, -box.HalfHeight, box.HalfHeight, 0.1, box.Depth);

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

    /// <summary>Makes the program that fits <paramref name="m"/> current and gives it the frame's and the material's values.</summary>
    private unsafe void Use(EngineMaterial m, bool receive)
    {
        var shading = m.Kind switch { MaterialKind.Unlit => Shading.Unlit, MaterialKind.Glass => Shading.Glass, _ => Shading.Lit };
        var tile = m.GetFloat("_Tiles");
        var smoothness = Math.Clamp(m.Smoothness, 0f, 1f);
        var p = Program(LitVariant.For(shading, _shadowMode, receive, tile > 0, _compareSampler, smoothness));
        if (!ReferenceEquals(p, _current))
        {
            Rlgl.EnableShader(p.Shader.Id);
            _current = p;
        }
        if (p.FrameStamp != _frame)
        {
            p.FrameStamp = _frame;
            Rlgl.SetUniformMatrix(p.Mvp, _viewProj);
            Rlgl.SetUniformMatrix(p.LightVP, _lightVP);
            SetVec3(p.ViewPos, _viewPos);
            SetVec3(p.LightDir, _lightDir);
            SetVec3(p.LightColor, _lightColor);
            SetVec3(p.AmbientSky, _ambientSky);
            SetVec3(p.AmbientGround, _ambientGround);
            SetFloat(p.ShadowStrength, _shadowStrength);
            SetFloat(p.ShadowTexel, 1f / ShadowMapSize);
            SetInt(p.ShadowMap, ShadowMapSlot);
        }
        var c = m.Color;
        var color = new Vector4(c.R, c.G, c.B, c.A);
        if (p.BaseColor >= 0) Rlgl.SetUniform(p.BaseColor, &color, (int)ShaderUniformDataType.Vec4, 1);
        SetFloat(p.Smoothness, smoothness);
        SetFloat(p.TileSize, tile);
        SetBend(p, m);
    }

    private static void SetBend(LitProgram p, EngineMaterial m)
    {
        var power = m.GetFloat("_Power");
        SetFloat(p.BendPower, power);
        if (power == 0) return;
        var center = m.GetVector("_Center");
        var direction = m.GetVector("_Direction");
        SetVec3(p.BendCenter, Coordinates.ToGl(new Vector3(center.X, center.Y, center.Z)));
        SetVec3(p.BendDirection, Coordinates.ToGl(new Vector3(direction.X, direction.Y, direction.Z)));
        SetFloat(p.BendOffset, m.GetFloat("_Offset"));
    }

    private LitProgram Program(LitVariant variant) => _programs[variant.Index] ??= new LitProgram(variant);

    // Uniforms a variant does not use have no location (-1); GL ignores them, but there is no point in the call.
    private static unsafe void SetInt(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    private static unsafe void SetFloat(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    private static unsafe void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    internal static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Dispose()
    {
        _instances.Dispose();
        Rlgl.UnloadFramebuffer(_shadowFbo);
        Rlgl.UnloadTexture(_shadowDepth);
        foreach (var p in _programs) p?.Dispose();
        Raylib.UnloadShader(_depthShader);
        _meshes.Dispose();
    }
}
