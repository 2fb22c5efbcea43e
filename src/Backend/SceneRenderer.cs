using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Raylib_cs;
using Color = Korvastad.Engine.Core.Color;

namespace Korvastad.Engine.Backend;

/// <summary>
/// Draws what the render world collected: cameras into textures first, then the window's cameras, each with a sky, opaque groups instanced, transparent surfaces
/// farthest first, particles as camera-facing quads; then the debug lines over the last window camera.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int ParticleChunk = 1024;

    private readonly GpuResources _gpu;
    private readonly LitProgram _single;
    private readonly LitProgram _instanced;
    private readonly Shader _sky;
    private readonly int _skyCamera;
    private readonly int _skyTop;
    private readonly int _skyFog;
    private readonly int _skyViewProjection;
    private readonly Raylib_cs.Material _skyMaterial;
    private readonly Texture2D _particleTexture;
    private Matrix4x4[] _instanceScratch = new Matrix4x4[256];

    public SceneRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        _single = new LitProgram(Shaders.LitVertex, Shaders.LitFragment, instanced: false);
        _instanced = new LitProgram(Shaders.Instanced(Shaders.LitVertex), Shaders.LitFragment, instanced: true);
        _sky = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.SkyFragment);
        _skyCamera = Raylib.GetShaderLocation(_sky, "cameraPosition");
        _skyTop = Raylib.GetShaderLocation(_sky, "skyColor");
        _skyFog = Raylib.GetShaderLocation(_sky, "fogColor");
        _skyViewProjection = Raylib.GetShaderLocation(_sky, "viewProjection");
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        var image = Raylib.GenImageGradientRadial(32, 32, 0.35f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    /// <summary>Both lighting programs compiled and linked (false means the card refused them).</summary>
    public bool IsValid => _single.IsValid && _instanced.IsValid && Raylib.IsShaderValid(_sky);

    /// <summary>How many draw calls the last frame made (for the benchmark).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>How many triangles the last frame sent to the driver, every instance counted.</summary>
    public long Triangles { get; private set; }

    /// <summary>The view the debug lines were drawn over; null when no camera drew into the window.</summary>
    public CameraView? LastWindowView { get; private set; }

    public void Render(Runtime runtime)
    {
        DrawCalls = 0;
        Triangles = 0;
        LastWindowView = null;
        var scene = runtime.Scenes.ActiveScene;
        var world = scene?.FindSystem<RenderWorld>();
        if (scene == null || world == null)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            return;
        }

        if (world.ComputedFrame != runtime.Clock.FrameCount)
        {
            // The scene switched at the end of the frame, after the late steps: collect for the new one.
            world.Compute();
        }

        var views = world.Views;
        var ambient = scene.AmbientLight;
        var lighting = new Lighting(new Vector3(ambient.X, ambient.Y, ambient.Z), world.Sun);
        for (int i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (view.Camera.TargetTexture is { } texture && (view.Camera.RenderOnRequest || runtime.Clock.FrameCount % Math.Max(1, view.Camera.RenderInterval) == 0))
            {
                var target = _gpu.Target(texture);
                Raylib.BeginTextureMode(target);
                DrawView(view, world, lighting);
                Raylib.EndTextureMode();
            }
        }

        // Low quality draws at the window's full size: under software GL a smaller picture's wait and the
        // upscale cost about what its fewer pixels save, so low quality saves on triangles instead.
        bool drewAny = false;
        for (int i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (view.Camera.TargetTexture == null)
            {
                DrawView(view, world, lighting);
                LastWindowView = view;
                drewAny = true;
            }
        }

        if (!drewAny)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        }

        if (runtime.DebugLines.Enabled && LastWindowView != null)
        {
            DrawDebugLines(runtime.DebugLines, LastWindowView);
        }
    }

    public void Dispose()
    {
        _single.Dispose();
        _instanced.Dispose();
        Raylib.UnloadShader(_sky);
        Raylib.MemFree(_skyMaterial.Maps);
        Raylib.UnloadTexture(_particleTexture);
    }

    internal static Raylib_cs.Color ToRaylib(Color color) => new(
        (byte)Math.Clamp((int)((color.R * 255f) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((color.G * 255f) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((color.B * 255f) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((color.A * 255f) + 0.5f), 0, 255));

    private void DrawView(CameraView view, RenderWorld world, in Lighting lighting)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();

        // Raylib keeps matrices for column vectors; ours are row vectors: transpose at this one boundary.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));

        var camera = view.Camera;
        var (fogStart, fogEnd) = world.FogRange(view);
        bool fog = fogEnd < float.MaxValue;
        var fogColor = world.FogColor;
        if (camera.Clear == CameraClear.Sky && !camera.Orthographic)
        {
            Raylib.ClearBackground(ToRaylib(fogColor));
            DrawSky(view, world);
        }
        else
        {
            Raylib.ClearBackground(ToRaylib(camera.Background));
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        var fogRange = fog ? new Vector2(fogStart, fogEnd) : new Vector2(1e30f, 2e30f);
        _single.SetView(view, lighting, fogColor, fogRange);
        _instanced.SetView(view, lighting, fogColor, fogRange);

        var groups = view.OpaqueGroups;
        for (int i = 0; i < groups.Count; i++)
        {
            DrawGroup(groups[i]);
        }

        var transparent = view.Transparent;
        if (transparent.Count > 0 || view.Particles.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++)
            {
                var renderer = transparent[i];
                if (renderer.Mesh != null && renderer.SharedMaterial != null)
                {
                    DrawSingle(renderer.Mesh, renderer.SharedMaterial, renderer.Transform.World);
                }
            }

            DrawParticles(view, lighting);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    private void DrawSky(CameraView view, RenderWorld world)
    {
        var camera = view.Camera;
        float radius = (MathF.Max(camera.NearClip, 0.01f) + camera.FarClip) * 0.5f;
        var transform = Matrix4x4.CreateScale(radius * 2f) * Matrix4x4.CreateTranslation(view.Position);
        var position = view.Position;
        var top = world.SkyColor;
        var horizon = world.FogColor;
        var topVector = new Vector3(top.R, top.G, top.B);
        var horizonVector = new Vector3(horizon.R, horizon.G, horizon.B);
        Raylib.SetShaderValue(_sky, _skyCamera, position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyTop, topVector, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyFog, horizonVector, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueMatrix(_sky, _skyViewProjection, Matrix4x4.Transpose(view.ViewProjection));
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var parts = _gpu.Mesh(Korvastad.Engine.Rendering.Mesh.Sphere).Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            Raylib.DrawMesh(parts[i], _skyMaterial, Matrix4x4.Transpose(transform));
            DrawCalls++;
            Triangles += parts[i].TriangleCount;
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawGroup(RenderGroup group)
    {
        var transforms = group.Transforms;
        if (transforms.Length == 1)
        {
            DrawSingle(group.Mesh, group.Material, transforms[0]);
            return;
        }

        if (_instanceScratch.Length < transforms.Length)
        {
            // As large as the group can ever get, so more traffic coming into view does not grow it again.
            _instanceScratch = new Matrix4x4[Math.Max(group.Capacity, _instanceScratch.Length * 2)];
        }

        for (int i = 0; i < transforms.Length; i++)
        {
            _instanceScratch[i] = Matrix4x4.Transpose(transforms[i]);
        }

        var material = _instanced.Prepare(group.Material, TextureOf(group.Material));
        var parts = _gpu.Mesh(group.Mesh).Parts;
        fixed (Matrix4x4* matrices = _instanceScratch)
        {
            for (int p = 0; p < parts.Length; p++)
            {
                Raylib.DrawMeshInstanced(parts[p], material, matrices, transforms.Length);
                DrawCalls++;
                Triangles += (long)parts[p].TriangleCount * transforms.Length;
            }
        }
    }

    private void DrawSingle(Korvastad.Engine.Rendering.Mesh mesh, Korvastad.Engine.Rendering.Material material, in Matrix4x4 world)
    {
        var prepared = _single.Prepare(material, TextureOf(material));
        var parts = _gpu.Mesh(mesh).Parts;
        var transform = Matrix4x4.Transpose(world);
        for (int p = 0; p < parts.Length; p++)
        {
            Raylib.DrawMesh(parts[p], prepared, transform);
            DrawCalls++;
            Triangles += parts[p].TriangleCount;
        }
    }

    private Texture2D TextureOf(Korvastad.Engine.Rendering.Material material) =>
        material.Texture == null ? GpuResources.DefaultTexture : _gpu.Texture(material.Texture);

    private void DrawParticles(CameraView view, in Lighting lighting)
    {
        var systems = view.Particles;
        if (systems.Count == 0)
        {
            return;
        }

        // Sprites are lit roughly, by the ambient and half the sun, so smoke is dim indoors.
        var light = Vector3.Clamp(lighting.Ambient + (lighting.SunColor * 0.5f), Vector3.Zero, Vector3.One);
        var right = view.Right;
        var up = view.Up;
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < systems.Count; s++)
        {
            var particles = systems[s].Particles;
            Triangles += particles.Length * 2L;
            int start = 0;
            while (start < particles.Length)
            {
                int end = Math.Min(particles.Length, start + ParticleChunk);
                Rlgl.CheckRenderBatchLimit((end - start) * 4);
                Rlgl.SetTexture(_particleTexture.Id);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = start; i < end; i++)
                {
                    ref readonly var p = ref particles[i];
                    var c = p.Color;
                    var color = ToRaylib(new Color(c.R * light.X, c.G * light.Y, c.B * light.Z, c.A));
                    var r = right * (p.Size * 0.5f);
                    var u = up * (p.Size * 0.5f);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    Vertex(p.Position - r + u, 0f, 0f);
                    Vertex(p.Position - r - u, 0f, 1f);
                    Vertex(p.Position + r - u, 1f, 1f);
                    Vertex(p.Position + r + u, 1f, 0f);
                }

                Rlgl.End();
                Rlgl.SetTexture(0);
                start = end;
            }
        }

        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 position, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }

    private static void DrawDebugLines(DebugLines lines, CameraView view)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));

        // Drawn through walls on purpose: colliders and volumes hide inside the objects they belong to.
        Rlgl.DisableDepthTest();
        var list = lines.Lines;
        for (int i = 0; i < list.Count; i++)
        {
            var (a, b, color) = list[i];
            Raylib.DrawLine3D(a, b, ToRaylib(color));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    /// <summary>The scene's light for one frame.</summary>
    internal readonly struct Lighting
    {
        public Lighting(Vector3 ambient, Light? sun)
        {
            Ambient = ambient;
            if (sun != null)
            {
                var direction = sun.Direction;
                SunDirection = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY;
                SunColor = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * MathF.Max(0f, sun.Intensity);
            }
            else
            {
                SunDirection = -Vector3.UnitY;
                SunColor = Vector3.Zero;
            }
        }

        public Vector3 Ambient { get; }

        public Vector3 SunDirection { get; }

        public Vector3 SunColor { get; }
    }

    /// <summary>One build of the lighting program with its uniform locations and a raylib material to draw with.</summary>
    private sealed class LitProgram : IDisposable
    {
        private readonly Shader _shader;
        private readonly Raylib_cs.Material _material;
        private readonly int _viewProjection;
        private readonly int _surfaceColor;
        private readonly int _emission;
        private readonly int _sunDirection;
        private readonly int _sunColor;
        private readonly int _ambient;
        private readonly int _camera;
        private readonly int _fogColor;
        private readonly int _fogRange;

        public LitProgram(string vertex, string fragment, bool instanced)
        {
            _shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (instanced)
            {
                // Raylib 5.5 binds the per-instance matrices to whatever attribute the model location names.
                _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
            }

            _viewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
            _surfaceColor = Raylib.GetShaderLocation(_shader, "surfaceColor");
            _emission = Raylib.GetShaderLocation(_shader, "emission");
            _sunDirection = Raylib.GetShaderLocation(_shader, "sunDirection");
            _sunColor = Raylib.GetShaderLocation(_shader, "sunColor");
            _ambient = Raylib.GetShaderLocation(_shader, "ambientColor");
            _camera = Raylib.GetShaderLocation(_shader, "cameraPosition");
            _fogColor = Raylib.GetShaderLocation(_shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(_shader, "fogRange");
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
        }

        public bool IsValid => Raylib.IsShaderValid(_shader);

        public void SetView(CameraView view, in Lighting lighting, Color fogColor, Vector2 fogRange)
        {
            Raylib.SetShaderValueMatrix(_shader, _viewProjection, Matrix4x4.Transpose(view.ViewProjection));
            Raylib.SetShaderValue(_shader, _sunDirection, lighting.SunDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _sunColor, lighting.SunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _ambient, lighting.Ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _camera, view.Position, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _fogColor, new Vector3(fogColor.R, fogColor.G, fogColor.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        }

        public Raylib_cs.Material Prepare(Korvastad.Engine.Rendering.Material material, Texture2D texture)
        {
            Raylib.SetShaderValue(_shader, _surfaceColor, material.Color.ToVector4(), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _emission, MathF.Max(0f, material.Emission), ShaderUniformDataType.Float);
            _material.Maps[(int)MaterialMapIndex.Diffuse].Texture = texture;
            return _material;
        }

        public void Dispose()
        {
            Raylib.UnloadShader(_shader);
            Raylib.MemFree(_material.Maps);
        }
    }
}
