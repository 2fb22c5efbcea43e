/*
 * Turns the active scene's RenderWorld into draw calls through raylib and its lower-level rlgl.
 * Render is the entry point for a frame: it refreshes sun depth pictures when the world supplies
 * views for them, then sends each due camera through DrawView and draws the debug lines last.
 * DrawView picks a LitProgram, and DrawGroup and DrawSingle ask it for a prepared material before
 * drawing mesh parts fetched from GpuResources. Render state such as matrices, culling, depth
 * testing and depth writing is global in rlgl, so the passes rely on each other to put it back and
 * to flush batched vertices before changing it.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Raylib_cs;
using Color = Korvastad.Engine.Core.Color;

namespace Korvastad.Backend;

/// <summary>
/// Draws what the render world collected: cameras into textures first, then the window's cameras, each with a sky, opaque groups instanced, transparent surfaces
/// farthest first, particles as camera-facing quads; then the debug lines over the last window camera.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Quads written between one Begin and End, so a chunk asks the batch for at most 1024 * 4 =
    /// 4096 vertices.
    /// </summary>
    private const int ParticleChunk = 1024;

    /// <summary>
    /// Handed in by the caller and not disposed here; it owns the meshes and textures that the
    /// scene's materials and geometry refer to.
    /// </summary>
    private readonly GpuResources _gpu;
    private readonly LitProgram _single;
    private readonly LitProgram _instanced;
    private readonly LitProgram _shadowedSingle;
    private readonly LitProgram _shadowedInstanced;
    private readonly LitProgram _lampSingle;
    private readonly LitProgram _lampInstanced;
    private readonly LitProgram _depthSingle;
    private readonly LitProgram _depthInstanced;
    private readonly Shader _sky;
    private readonly int _skySunDirection;
    private readonly int _skySunColor;
    private readonly int _skyTime;
    // Two depth pictures taken in turn: a frame samples the one drawn the frame before, which the software
    // rasteriser has long finished, instead of waiting for the one it has just been given.
    // Two pictures used in turn, and the third, of the still casters, that each of them starts as a copy of.
    private const int StillPicture = 2;
    /// <summary>
    /// A slot keeps handle 0 until MakeShadowTarget has completed it, which is how Dispose knows
    /// what there is to unload.
    /// </summary>
    private readonly uint[] _shadowFramebuffer = new uint[3];
    private readonly Texture2D[] _shadowDepth = new Texture2D[3];
    private readonly Matrix4x4[] _shadowMatrix = new Matrix4x4[2];
    /// <summary>
    /// Frame number at which each alternating picture was last drawn. Render compares it with the
    /// current frame to reject a picture that is too old; the negative start marks a slot nothing
    /// has been drawn into.
    /// </summary>
    private readonly long[] _shadowFrame = [-10, -10];
    /// <summary>
    /// Slot the next moving-caster picture goes into, 0 or 1. It flips only after a successful
    /// draw, so the other slot is the newest finished picture.
    /// </summary>
    private int _shadowWrite;
    private bool _shadowTried;
    private bool _shadowReady;
    /// <summary>
    /// Slot DrawView samples during this frame. It is kept apart from _shadowWrite because that one
    /// may already have flipped by the time the views are drawn.
    /// </summary>
    private int _shadowRead;
    private float _skyClock;
    private readonly int _skyCamera;
    private readonly int _skyTop;
    private readonly int _skyFog;
    private readonly int _skyViewProjection;
    private readonly Raylib_cs.Material _skyMaterial;
    private readonly Texture2D _particleTexture;
    private readonly Texture2D _cloudTexture;
    /// <summary>
    /// Transposed matrices for the group being drawn. All groups reuse it in turn, which works
    /// because raylib uploads the matrices within DrawMeshInstanced; its contents mean nothing
    /// after that call.
    /// </summary>
    private Matrix4x4[] _instanceScratch = new Matrix4x4[256];

    /// <summary>
    /// Compiles all programs and uploads the two generated textures, so it needs a live graphics
    /// context. Compilation failures do not throw here; the caller learns of them through IsValid.
    /// The shadow targets are left to the first shadow draw.
    /// </summary>
    public SceneRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        _single = new LitProgram(Shaders.LitVertex, Shaders.LitFragment, instanced: false);
        _instanced = new LitProgram(Shaders.Instanced(Shaders.LitVertex), Shaders.LitFragment, instanced: true);
        _shadowedSingle = new LitProgram(Shaders.With(Shaders.LitVertex, "SHADOWS"), Shaders.With(Shaders.LitFragment, "SHADOWS"), instanced: false);
        _shadowedInstanced = new LitProgram(Shaders.Instanced(Shaders.With(Shaders.LitVertex, "SHADOWS")), Shaders.With(Shaders.LitFragment, "SHADOWS"), instanced: true);
        _lampSingle = new LitProgram(Shaders.LitVertex, Shaders.With(Shaders.LitFragment, "LAMPS"), instanced: false);
        _lampInstanced = new LitProgram(Shaders.Instanced(Shaders.LitVertex), Shaders.With(Shaders.LitFragment, "LAMPS"), instanced: true);
        // The depth programs have no plain build: their fragment stage is used for depth only, so
        // a variant without texture and windows is not built.
        _depthSingle = new LitProgram(Shaders.LitVertex, Shaders.DepthFragment, instanced: false, plainBuild: false);
        _depthInstanced = new LitProgram(Shaders.Instanced(Shaders.LitVertex), Shaders.DepthFragment, instanced: true, plainBuild: false);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skySunDirection = Raylib.GetShaderLocation(_sky, "sunDirection");
        _skySunColor = Raylib.GetShaderLocation(_sky, "sunColor");
        _skyTime = Raylib.GetShaderLocation(_sky, "skyTime");
        _skyCamera = Raylib.GetShaderLocation(_sky, "cameraPosition");
        _skyTop = Raylib.GetShaderLocation(_sky, "skyColor");
        _skyFog = Raylib.GetShaderLocation(_sky, "fogColor");
        _skyViewProjection = Raylib.GetShaderLocation(_sky, "viewProjection");
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        _cloudTexture = CloudTexture();
        // Maps is a pointer to native memory, so this write reaches the material raylib draws with
        // even though the struct sits in a readonly field.
        _skyMaterial.Maps[(int)MaterialMapIndex.Diffuse].Texture = _cloudTexture;
        // A white disc fading to transparent, 32 x 32. Being white it takes on the vertex colour,
        // so the same picture serves tinted particles and black blob shadows. The CPU copy is
        // freed once the texture has been uploaded.
        var image = Raylib.GenImageGradientRadial(32, 32, 0.35f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    /// <summary>Both lighting programs compiled and linked (false means the card refused them).</summary>
    public bool IsValid => _single.IsValid && _instanced.IsValid && _shadowedSingle.IsValid && _shadowedInstanced.IsValid
        && _lampSingle.IsValid && _lampInstanced.IsValid && _depthSingle.IsValid && _depthInstanced.IsValid && Raylib.IsShaderValid(_sky);

    /// <summary>How many draw calls the last frame made (for the benchmark).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>How many triangles the last frame sent to the driver, every instance counted.</summary>
    public long Triangles { get; private set; }

    /// <summary>The view the debug lines were drawn over; null when no camera drew into the window.</summary>
    public CameraView? LastWindowView { get; private set; }

    /// <summary>
    /// Expects to be called once per frame with the window's drawing already begun. The order
    /// matters: depth pictures first, because drawing them ends by binding the window's
    /// framebuffer, then texture cameras, then window cameras, then debug lines.
    /// </summary>
    public void Render(Runtime runtime)
    {
        DrawCalls = 0;
        Triangles = 0;
        LastWindowView = null;
        var scene = runtime.Scenes.ActiveScene;
        var world = scene?.FindSystem<RenderWorld>();
        // With no scene or no render world there is nothing to collect from, so the window is
        // cleared to black. The counters and LastWindowView were reset above and therefore read
        // zero and null.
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
        // Wrapped in double precision before narrowing, because a large float would move in
        // visible steps. For example 100012.5 seconds becomes 12.5; the sky's time jumps back at
        // each wrap.
        _skyClock = (float)(runtime.Clock.ElapsedPrecise % 100000.0);
        long frame = runtime.Clock.FrameCount;
        // The slot not being written this frame. With _shadowWrite at 0 this frame samples 1 and
        // draws into 0; the flip then makes the next frame sample 0 and draw into 1.
        int read = 1 - _shadowWrite;
        // Decided before any drawing below, from the picture this frame will really sample. Were
        // the interval 2, frame 100 would accept a picture drawn at frame 98 or later. If the
        // driver refuses depth targets no stamp is ever updated, so the test soon stays false.
        bool shadows = world.ShadowReceiver != null && _shadowFrame[read] >= frame - RenderWorld.ShadowInterval;
        // Must precede the moving casters, whose picture starts as a copy of this one. On frames
        // without a still view the earlier still picture remains in its slot and is copied again.
        if (world.StillShadowView is { } stillView)
        {
            DrawShadowMap(stillView, StillPicture, copyStill: false);
        }

        if (world.ShadowView is { } shadowView && DrawShadowMap(shadowView, _shadowWrite, copyStill: true))
        {
            // The stamp, the matrix and the flip change together and only on success. The matrix
            // has to be the one the picture was drawn with, since the lighting program uses it to
            // find a surface's place in that picture, even when it is sampled a frame later.
            _shadowFrame[_shadowWrite] = frame;
            _shadowMatrix[_shadowWrite] = shadowView.ViewProjection;
            _shadowWrite = read;
        }

        _shadowRead = read;
        // Texture cameras go before window cameras so that surfaces showing those textures in the
        // window get the picture made this frame.
        for (int i = 0; i < views.Count; i++)
        {
            var view = views[i];
            // A camera with RenderOnRequest is drawn whenever it is among the views; the others
            // are drawn on multiples of their interval. An interval of 3 draws on frames 0, 3 and
            // 6, and Max turns zero or a negative interval into every frame, which also avoids a
            // division by zero.
            if (view.Camera.TargetTexture is { } texture && (view.Camera.RenderOnRequest || runtime.Clock.FrameCount % Math.Max(1, view.Camera.RenderInterval) == 0))
            {
                var target = _gpu.DrawTarget(texture);
                Raylib.BeginTextureMode(target);
                DrawView(view, world, lighting, false);
                Raylib.EndTextureMode();
                // On-request cameras give the target's depth back after the draw; cameras on an
                // interval keep theirs for their next turn.
                if (view.Camera.RenderOnRequest)
                {
                    _gpu.ReleaseTargetDepth(texture);
                }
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
                // Only the view the world names as receiver may use shadows, as the depth picture
                // was fitted for it. The other window views fall back to lamps or plain lighting.
                DrawView(view, world, lighting, shadows && view == world.ShadowReceiver);
                LastWindowView = view;
                drewAny = true;
            }
        }

        // DrawView does its own clearing, so this is needed only when no camera covered the window
        // and the previous contents would otherwise remain.
        if (!drewAny)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        }

        if (runtime.DebugLines.Enabled && LastWindowView != null)
        {
            DrawDebugLines(runtime.DebugLines, LastWindowView);
        }
    }

    /// <summary>
    /// Needs the graphics context still open, since each unload calls into the driver.
    /// </summary>
    public void Dispose()
    {
        _single.Dispose();
        _instanced.Dispose();
        _shadowedSingle.Dispose();
        _shadowedInstanced.Dispose();
        _lampSingle.Dispose();
        _lampInstanced.Dispose();
        _depthSingle.Dispose();
        _depthInstanced.Dispose();
        for (int i = 0; i < _shadowFramebuffer.Length; i++)
        {
            if (_shadowFramebuffer[i] != 0)
            {
                Rlgl.UnloadFramebuffer(_shadowFramebuffer[i]);
                Rlgl.UnloadTexture(_shadowDepth[i].Id);
            }
        }

        Raylib.UnloadShader(_sky);
        // Only the map array is freed. Raylib's UnloadMaterial would also unload the shader and
        // the textures in the maps, and those are released separately here.
        Raylib.MemFree(_skyMaterial.Maps);
        Raylib.UnloadTexture(_particleTexture);
        Raylib.UnloadTexture(_cloudTexture);
    }

    /// <summary>
    /// Clouds as a picture that tiles: four octaves of value noise on a wrapping lattice; alpha is how much
    /// cloud there is, red how much of the sun its top catches.
    /// </summary>
    private static Texture2D CloudTexture()
    {
        const int Size = 256;
        var pixels = new byte[Size * Size * 4];
        // A fixed seed gives the same clouds on every run.
        var random = new Random(7);
        // Matches the largest period used below (8, 16, 32, 64), so a wrapped cell coordinate
        // always indexes inside the array. A fifth octave would need a larger lattice.
        const int Lattice = 64;
        var lattice = new float[Lattice * Lattice];
        for (int i = 0; i < lattice.Length; i++)
        {
            lattice[i] = (float)random.NextDouble();
        }

        // Blends the four lattice values around a point, with the fractions smoothed so that the
        // slope is zero at cell borders and no grid shows. The result stays within the range of
        // the lattice values, 0 to 1.
        float Noise(float x, float y, int period)
        {
            int x0 = (int)MathF.Floor(x);
            int y0 = (int)MathF.Floor(y);
            float fx = x - x0;
            float fy = y - y0;
            fx = fx * fx * (3f - (2f * fx));
            fy = fy * fy * (3f - (2f * fy));
            // The double remainder keeps negative coordinates in range: with period 8, cell 8 maps
            // to 0 and cell -1 maps to 7. This wrap is what makes the right edge continue into the
            // left one.
            float At(int cx, int cy) => lattice[(((cy % period) + period) % period * Lattice) + (((cx % period) + period) % period)];
            float a = At(x0, y0) + ((At(x0 + 1, y0) - At(x0, y0)) * fx);
            float b = At(x0, y0 + 1) + ((At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx);
            return a + ((b - a) * fy);
        }

        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float n = 0f;
                float weight = 0.5f;
                int period = 8;
                for (int octave = 0; octave < 4; octave++)
                {
                    // Scales the picture to exactly one period, so each octave tiles. The first
                    // has 8 cells of 32 pixels; at x = 255 it samples 7.97, between cell 7 and
                    // cell 8, which wraps to 0. The last has 64 cells of 4 pixels.
                    float scale = (float)period / Size;
                    n += Noise(x * scale, y * scale, period) * weight;
                    weight *= 0.5f;
                    period *= 2;
                }

                // The weights add up to 0.5 + 0.25 + 0.125 + 0.0625 = 0.9375, so this brings the
                // sum back to the range 0 to 1. It has to change with the octave count.
                n /= 0.9375f;
                // Noise up to 0.5 is clear sky and from 0.75 full cloud. At n = 0.625 the ratio is
                // 0.5, smoothing leaves it at 0.5, and the alpha becomes 0.5 * 0.9 * 255, stored
                // as 114. Full cloud stops at 229, so a little sky always shows through.
                float cover = Math.Clamp((n - 0.5f) / 0.25f, 0f, 1f);
                cover = cover * cover * (3f - (2f * cover));
                // Rises over a wider band than the cover, from 0.45 to 0.85, so brightness keeps
                // varying inside areas that are already fully covered. n = 0.65 gives about 0.5,
                // stored as 127.
                float light = Math.Clamp((n - 0.45f) / 0.4f, 0f, 1f);
                int k = ((y * Size) + x) * 4;
                pixels[k] = (byte)(light * 255f);
                pixels[k + 1] = pixels[k];
                pixels[k + 2] = pixels[k];
                pixels[k + 3] = (byte)(cover * 0.9f * 255f);
            }
        }

        // The image borrows the managed array, so the upload must finish while it is pinned.
        // UnloadImage must not be called on it, as raylib would try to free memory it did not
        // allocate.
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            return texture;
        }
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest byte and the clamp catches colours outside 0 to 1: 0.5
    /// becomes 128, 1.2 becomes 255 and -0.1 becomes 0.
    /// </summary>
    internal static Raylib_cs.Color ToRaylib(Color color) => new(
        (byte)Math.Clamp((int)((color.R * 255f) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((color.G * 255f) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((color.B * 255f) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((color.A * 255f) + 0.5f), 0, 255));

    /// <summary>
    /// Draws the casters the sun sees into its depth picture, back faces only: a lit face is then never
    /// darkened by itself, and the ground, drawn single-sided, casts nothing and costs nothing.
    /// </summary>
    private bool DrawShadowMap(CameraView view, int target, bool copyStill)
    {
        if (!EnsureShadowMap())
        {
            return false;
        }

        // Sends out whatever raylib has batched so far; otherwise those vertices would land in the
        // depth picture.
        Rlgl.DrawRenderBatchActive();
        // Read before the viewport changes, to restore the window's size at the end.
        int width = Raylib.GetRenderWidth();
        int height = Raylib.GetRenderHeight();
        int size = RenderWorld.ShadowMapSize;
        Rlgl.EnableFramebuffer(_shadowFramebuffer[target]);
        Rlgl.Viewport(0, 0, size, size);
        if (copyStill)
        {
            // The still city is copied in, not drawn again: only the few moving casters are drawn over it.
            const uint ReadFramebuffer = 0x8CA8;
            const int DepthBufferBit = 0x100;
            // Enabling the target bound it for both reading and drawing. Only the read side is
            // pointed at the still picture for the copy, then put back. The copy fills the whole
            // square, which is why this path does no clear.
            Rlgl.BindFramebuffer(ReadFramebuffer, _shadowFramebuffer[StillPicture]);
            NativeBlit.BlitFramebuffer(0, 0, size, size, 0, 0, size, size, DepthBufferBit);
            Rlgl.BindFramebuffer(ReadFramebuffer, _shadowFramebuffer[target]);
        }
        else
        {
            Rlgl.ClearScreenBuffers();
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // In rlgl 0 culls front faces and 1 culls back faces. The normal setting has to be
        // restored below, or every later pass would show objects inside out.
        Rlgl.SetCullFace(0);
        // Only depth is wanted, so the light is left blank and the fog range is put out of reach;
        // what counts in these calls is the sun view's matrix.
        var none = default(Lighting);
        _depthSingle.SetView(view, none, Color.Black, new Vector2(1e30f, 2e30f));
        _depthInstanced.SetView(view, none, Color.Black, new Vector2(1e30f, 2e30f));
        var groups = view.OpaqueGroups;
        for (int i = 0; i < groups.Count; i++)
        {
            DrawGroup(groups[i], _depthSingle, _depthInstanced);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableDepthTest();
        return true;
    }

    /// <summary>
    /// Creates the three targets on first use and remembers the outcome. After a failure it does
    /// not try again, so the warning is logged once and later calls return false at once. Slots
    /// finished before the failure stay recorded for Dispose.
    /// </summary>
    private bool EnsureShadowMap()
    {
        if (_shadowTried)
        {
            return _shadowReady;
        }

        _shadowTried = true;
        for (int i = 0; i < _shadowFramebuffer.Length; i++)
        {
            if (!MakeShadowTarget(i))
            {
                Log.Warning("No shadow map: the graphics driver refused a depth picture; the city is drawn without sun shadows.");
                return false;
            }
        }

        _shadowReady = true;
        return true;
    }

    /// <summary>
    /// Makes one square depth texture and a framebuffer with nothing else attached. The handles are
    /// stored only at the end, so an incomplete target is never left in the arrays.
    /// </summary>
    private bool MakeShadowTarget(int index)
    {
        int size = RenderWorld.ShadowMapSize;
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        uint framebuffer = Rlgl.LoadFramebuffer();
        if (depth == 0 || framebuffer == 0)
        {
            return false;
        }

        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(depth);
            return false;
        }

        // Nearest texels, clamped: the lighting program gathers and weighs the 2 x 2 texels itself.
        const int MagFilter = 0x2800;
        const int MinFilter = 0x2801;
        const int WrapS = 0x2802;
        const int WrapT = 0x2803;
        const int Nearest = 0x2600;
        const int ClampToEdge = 0x812F;
        Rlgl.TextureParameters(depth, MagFilter, Nearest);
        Rlgl.TextureParameters(depth, MinFilter, Nearest);
        Rlgl.TextureParameters(depth, WrapS, ClampToEdge);
        Rlgl.TextureParameters(depth, WrapT, ClampToEdge);
        _shadowFramebuffer[index] = framebuffer;
        _shadowDepth[index] = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        return true;
    }

    /// <summary>
    /// Draws one camera into whichever target is bound, in an order that depends on depth: opaque
    /// groups fill it, the sky takes the pixels left over, then blob shadows, transparent surfaces
    /// and particles blend on top without writing depth. Matrices are restored at the end and the
    /// depth test is left off.
    /// </summary>
    private void DrawView(CameraView view, RenderWorld world, in Lighting lighting, bool shadowed)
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
        // An orthographic camera never gets a sky and is cleared to its background colour, even
        // when its clear mode asks for one.
        bool sky = camera.Clear == CameraClear.Sky && !camera.Orthographic;
        // Under a sky the clear uses the fog colour, which is also the horizon colour DrawSky
        // passes on.
        Raylib.ClearBackground(ToRaylib(sky ? fogColor : camera.Background));

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // With fog off the range starts at a distance no scene reaches. The end is kept above the
        // start so that the span between them is never zero.
        var fogRange = fog ? new Vector2(fogStart, fogEnd) : new Vector2(1e30f, 2e30f);

        // Each view draws with the one build of the lighting program it needs: shadows, lamps or neither.
        var (single, instanced) = shadowed ? (_shadowedSingle, _shadowedInstanced) : view.Lamps.Count > 0 ? (_lampSingle, _lampInstanced) : (_single, _instanced);
        single.SetView(view, lighting, fogColor, fogRange);
        instanced.SetView(view, lighting, fogColor, fogRange);
        if (shadowed)
        {
            single.SetShadow(true, _shadowMatrix[_shadowRead], _shadowDepth[_shadowRead]);
            instanced.SetShadow(true, _shadowMatrix[_shadowRead], _shadowDepth[_shadowRead]);
        }
        else if (view.Lamps.Count > 0)
        {
            single.SetLamps(view.Lamps);
            instanced.SetLamps(view.Lamps);
        }

        var groups = view.OpaqueGroups;
        for (int i = 0; i < groups.Count; i++)
        {
            DrawGroup(groups[i], single, instanced);
        }

        if (sky)
        {
            // After the world, at the far plane: only the pixels nothing covers run the sky's program.
            DrawSky(view, world);
        }

        if (view.Blobs.Count > 0)
        {
            DrawBlobs(view.Blobs);
        }

        var transparent = view.Transparent;
        if (transparent.Count > 0 || view.Particles.Count > 0)
        {
            bool drawnBetween = world.Scene.Runtime.DrawsBetweenSteps;
            // Transparent surfaces are tested against the opaque depth but do not write their own,
            // so one pane cannot cut away another or the particles behind it. Their look therefore
            // rests on the order of the list.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++)
            {
                var renderer = transparent[i];
                if (renderer.Mesh != null && renderer.SharedMaterial != null)
                {
                    // Drawn one at a time rather than as instanced groups, because grouping by
                    // mesh would break the far-to-near order.
                    DrawSingle(renderer.Mesh, renderer.SharedMaterial, drawnBetween ? renderer.DrawnWorld : renderer.Transform.World, single);
                }
            }

            DrawParticles(view, lighting);
            // Has to be on again before the next clear, since OpenGL's depth clear obeys the same
            // mask.
            Rlgl.EnableDepthMask();
        }

        // Batched vertices use the matrices current when they are flushed, so this has to come
        // before the saved ones return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    private void DrawSky(CameraView view, RenderWorld world)
    {
        var camera = view.Camera;
        // Halfway between the clip planes, so the sphere is cut by neither: near 0.1 and far 1000
        // give 500.05. The sphere is centred on the camera and moves with it.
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
        var sun = world.Sun;
        // Normalising a zero vector would give NaN, so a missing sun or a direction shorter than
        // about 1e-6 counts as straight down. Lighting applies the same rule, and the two should
        // stay in step so that sky and ground agree.
        var sunDirection = sun != null && sun.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(sun.Direction) : -Vector3.UnitY;
        var sunColor = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * MathF.Max(0f, sun.Intensity) : Vector3.Zero;
        Raylib.SetShaderValue(_sky, _skySunDirection, sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skySunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyTime, _skyClock, ShaderUniformDataType.Float);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        // The camera is inside the sphere and sees its back faces, which culling would remove.
        // Depth writing is off too, so the sky cannot hide the transparent surfaces drawn later.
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

    /// <summary>
    /// Draws all copies of one mesh and material. A single copy goes through the ordinary program,
    /// which saves the instance upload; more go out in one instanced call for each mesh part.
    /// </summary>
    private void DrawGroup(RenderGroup group, LitProgram single, LitProgram instanced)
    {
        var transforms = group.Transforms;
        if (transforms.Length == 1)
        {
            DrawSingle(group.Mesh, group.Material, transforms[0], single);
            return;
        }

        // Starting from 256 entries, a group of 300 with a capacity of 400 grows the array to 512,
        // since doubling is the larger of the two. The old contents are not copied, as the loop
        // below refills what is used.
        if (_instanceScratch.Length < transforms.Length)
        {
            // As large as the group can ever get, so more traffic coming into view does not grow it again.
            _instanceScratch = new Matrix4x4[Math.Max(group.Capacity, _instanceScratch.Length * 2)];
        }

        for (int i = 0; i < transforms.Length; i++)
        {
            _instanceScratch[i] = Matrix4x4.Transpose(transforms[i]);
        }

        var material = instanced.Prepare(group.Material, group.Mesh, TextureOf(group.Material));
        var parts = _gpu.Mesh(group.Mesh).Parts;
        fixed (Matrix4x4* matrices = _instanceScratch)
        {
            for (int p = 0; p < parts.Length; p++)
            {
                Raylib.DrawMeshInstanced(parts[p], material, matrices, transforms.Length);
                DrawCalls++;
                // Widened to long before multiplying, so a detailed mesh with many instances does
                // not overflow an int.
                Triangles += (long)parts[p].TriangleCount * transforms.Length;
            }
        }
    }

    private void DrawSingle(Korvastad.Engine.Rendering.Mesh mesh, Korvastad.Engine.Rendering.Material material, in Matrix4x4 world, LitProgram program)
    {
        // Prepare changes the program's shared uniforms and material, so its result must be drawn
        // before the same program prepares another one.
        var prepared = program.Prepare(material, mesh, TextureOf(material));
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

    /// <summary>
    /// Builds each particle as a quad from the camera's right and up vectors, so it faces the view.
    /// DrawView has already turned depth writing off. The whole pass adds one to DrawCalls,
    /// whatever the number of systems.
    /// </summary>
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
                // Makes room before Begin, flushing the batch if this chunk would not fit, so a
                // chunk is not split while it is being written.
                Rlgl.CheckRenderBatchLimit((end - start) * 4);
                Rlgl.SetTexture(_particleTexture.Id);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = start; i < end; i++)
                {
                    ref readonly var p = ref particles[i];
                    var c = p.Color;
                    var color = ToRaylib(new Color(c.R * light.X, c.G * light.Y, c.B * light.Z, c.A));
                    // Size is the full width of the sprite, so each corner lies half of it from
                    // the centre along either axis.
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

    /// <summary>Soft dark discs flat under cars and people, in one batch, over the ground and under the glass.</summary>
    private void DrawBlobs(IReadOnlyList<BlobShadow> blobs)
    {
        Rlgl.DrawRenderBatchActive();
        // Overlapping discs and the surfaces drawn after them must not be blocked by a disc's
        // depth, so nothing is written; the depth test stays on and walls still hide the discs.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.CheckRenderBatchLimit(blobs.Count * 4);
        Rlgl.SetTexture(_particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < blobs.Count; i++)
        {
            var blob = blobs[i];
            var world = DrawnMotion.World(blob.Transform);
            // The offset turns and moves with the object, but the lift is added afterwards along
            // world up, so the disc stays raised off the ground however the object leans.
            var at = Vector3.Transform(blob.Offset, world) + new Vector3(0f, blob.Lift, 0f);
            var forward = Vector3.TransformNormal(Vector3.UnitZ, world);
            // Drops the vertical part of the object's forward so that the disc lies level while
            // keeping its heading. An object pointing straight up or down has no heading left, and
            // world Z is used instead of normalising a near-zero vector.
            var flat = new Vector3(forward.X, 0f, forward.Z);
            flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            // The heading turned a quarter in the ground plane: forward (0, 0, 1) gives side (1,
            // 0, 0). It is already unit length because flat is.
            var side = new Vector3(flat.Z, 0f, -flat.X);
            // Size holds half extents here: a size of (1, 2) makes a quad 2 wide and 4 long.
            var f = flat * blob.Size.Y;
            var r = side * blob.Size.X;
            Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp((int)(blob.Darkness * 255f), 0, 255));
            Vertex(at - r + f, 0f, 0f);
            Vertex(at + r + f, 1f, 0f);
            Vertex(at + r - f, 1f, 1f);
            Vertex(at - r - f, 0f, 1f);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Triangles += blobs.Count * 2L;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The texture coordinate must come first, since rlgl attaches the current one to a vertex at
    /// the moment Vertex3f is called.
    /// </summary>
    private static void Vertex(Vector3 position, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }

    /// <summary>
    /// Runs after DrawView has restored the old matrices, so it sets the camera's again for its own
    /// batch and flushes before giving them back. The lines go into whatever that view left in the
    /// window.
    /// </summary>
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
        /// <summary>
        /// Reduces the sun to a unit direction and a colour already multiplied by intensity.
        /// Without a sun the colour is black and the direction points down, so users need no null
        /// check; a negative intensity counts as zero.
        /// </summary>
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
    /// <summary>
    /// One lighting program in two builds: the full one, and a plain one without the texture and the painted
    /// windows for meshes that have neither (cars, people, props), which software GL shades at less cost a
    /// pixel. Both take the same view, sun and lamps.
    /// </summary>
    private sealed class LitProgram : IDisposable
    {
        private readonly LitBuild _full;
        private readonly LitBuild? _plain;

        /// <summary>
        /// Both builds share the vertex stage and the instancing choice, so either can stand in for
        /// the other in a draw. Without a plain build, Prepare sends everything to the full one.
        /// </summary>
        public LitProgram(string vertex, string fragment, bool instanced, bool plainBuild = true)
        {
            _full = new LitBuild(vertex, fragment, instanced);
            _plain = plainBuild ? new LitBuild(vertex, Shaders.With(fragment, "PLAIN"), instanced) : null;
        }

        public bool IsValid => _full.IsValid && (_plain?.IsValid ?? true);

        /// <summary>
        /// Goes to both builds because they are separate shader programs, each with its own
        /// uniforms, and which of them a mesh will use is known only in Prepare.
        /// </summary>
        public void SetView(CameraView view, in Lighting lighting, Color fogColor, Vector2 fogRange)
        {
            _full.SetView(view, lighting, fogColor, fogRange);
            _plain?.SetView(view, lighting, fogColor, fogRange);
        }

        /// <summary>Whether to shadow with the sun, the sun's view the depth picture was drawn from, and the picture.</summary>
        public void SetShadow(bool on, in Matrix4x4 sunViewProjection, Texture2D depth)
        {
            _full.SetShadow(on, sunViewProjection, depth);
            _plain?.SetShadow(on, sunViewProjection, depth);
        }

        public void SetLamps(IReadOnlyList<LampLight> lamps)
        {
            _full.SetLamps(lamps);
            _plain?.SetLamps(lamps);
        }

        public Raylib_cs.Material Prepare(Korvastad.Engine.Rendering.Material material, Korvastad.Engine.Rendering.Mesh mesh, Texture2D texture)
        {
            // The plain build is chosen only when the material has no texture and the mesh no
            // patterns; either one alone sends the draw to the full build.
            bool plain = _plain != null && material.Texture == null && mesh.Patterns == null;
            return (plain ? _plain! : _full).Prepare(material, texture);
        }

        public void Dispose()
        {
            _full.Dispose();
            _plain?.Dispose();
        }

        /// <summary>
        /// One compiled shader with its cached uniform locations and one reusable material. Uniform
        /// values persist in the shader between draws, so per-view values are set once and only the
        /// surface's values change for each Prepare.
        /// </summary>
        private sealed class LitBuild : IDisposable
        {
            private readonly Shader _shader;
            private readonly Raylib_cs.Material _material;
            private readonly int _viewProjection;
            private readonly int _surfaceColor;
            private readonly int _emission;
            private readonly int _sheen;
            private readonly int _sunDirection;
            private readonly int _sunColor;
            private readonly int _ambient;
            private readonly int _camera;
            private readonly int _fogColor;
            private readonly int _fogRange;
            private readonly int _shadowMatrix;
            private readonly int _shadowStrength;
            private readonly int _shadowTexel;
            private readonly int _lampCount;
            private readonly int _lampPosition;
            private readonly int _lampColor;
            /// <summary>
            /// Filled anew by SetLamps on each call and kept as fields so that no arrays are
            /// allocated per view.
            /// </summary>
            private readonly Vector4[] _lampPositions = new Vector4[RenderWorld.MaxLamps];
            private readonly Vector3[] _lampColors = new Vector3[RenderWorld.MaxLamps];

            public LitBuild(string vertex, string fragment, bool instanced)
            {
                _shader = Raylib.LoadShaderFromMemory(vertex, fragment);
                if (instanced)
                {
                    // Raylib 5.5 binds the per-instance matrices to whatever attribute the model location names.
                    _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
                }

                // Raylib gives -1 for a name the shader does not use, and setting such a location
                // has no effect. This lets every variant run the same lookups; SetShadow and
                // SetLamps also use it to recognise builds without their feature.
                _viewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
                _surfaceColor = Raylib.GetShaderLocation(_shader, "surfaceColor");
                _emission = Raylib.GetShaderLocation(_shader, "emission");
                _sheen = Raylib.GetShaderLocation(_shader, "sheen");
                _sunDirection = Raylib.GetShaderLocation(_shader, "sunDirection");
                _sunColor = Raylib.GetShaderLocation(_shader, "sunColor");
                _ambient = Raylib.GetShaderLocation(_shader, "ambientColor");
                _camera = Raylib.GetShaderLocation(_shader, "cameraPosition");
                _fogColor = Raylib.GetShaderLocation(_shader, "fogColor");
                _fogRange = Raylib.GetShaderLocation(_shader, "fogRange");
                _shadowMatrix = Raylib.GetShaderLocation(_shader, "shadowMatrix");
                _shadowStrength = Raylib.GetShaderLocation(_shader, "shadowStrength");
                _shadowTexel = Raylib.GetShaderLocation(_shader, "shadowTexel");
                _lampCount = Raylib.GetShaderLocation(_shader, "lampCount");
                _lampPosition = Raylib.GetShaderLocation(_shader, "lampPosition");
                _lampColor = Raylib.GetShaderLocation(_shader, "lampColor");

                // The sun's depth picture rides in the material's second map, which raylib binds to texture slot 1.
                _shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_shader, "shadowMap");
                _material = Raylib.LoadMaterialDefault();
                _material.Shader = _shader;
            }

            public bool IsValid => Raylib.IsShaderValid(_shader);

            public void SetView(CameraView view, in Lighting lighting, Color fogColor, Vector2 fogRange)
            {
                // Transposed for the same reason as in DrawView: the engine multiplies row
                // vectors, the shader side column vectors.
                Raylib.SetShaderValueMatrix(_shader, _viewProjection, Matrix4x4.Transpose(view.ViewProjection));
                Raylib.SetShaderValue(_shader, _sunDirection, lighting.SunDirection, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(_shader, _sunColor, lighting.SunColor, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(_shader, _ambient, lighting.Ambient, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(_shader, _camera, view.Position, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(_shader, _fogColor, new Vector3(fogColor.R, fogColor.G, fogColor.B), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(_shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
            }

            /// <summary>Whether to shadow with the sun, the sun's view the depth picture was drawn from, and the picture.</summary>
            public void SetShadow(bool on, in Matrix4x4 sunViewProjection, Texture2D depth)
            {
                // A build without the shadow code has no such uniform, so there is nothing to set
                // and its material map is left alone.
                if (_shadowStrength < 0)
                {
                    return;
                }

                const float Strength = 0.85f;
                Raylib.SetShaderValue(_shader, _shadowStrength, on ? Strength : 0f, ShaderUniformDataType.Float);
                if (on)
                {
                    Raylib.SetShaderValueMatrix(_shader, _shadowMatrix, Matrix4x4.Transpose(sunViewProjection));
                    // The width of one texel in texture coordinates, so the shader can step to
                    // neighbouring texels; it follows the size MakeShadowTarget uses.
                    Raylib.SetShaderValue(_shader, _shadowTexel, 1f / RenderWorld.ShadowMapSize, ShaderUniformDataType.Float);
                }

                _material.Maps[(int)MaterialMapIndex.Metalness].Texture = depth;
            }

            public void SetLamps(IReadOnlyList<LampLight> lamps)
            {
                if (_lampCount < 0)
                {
                    return;
                }

                // Lamps past MaxLamps are dropped in list order, so the order of the view's list
                // decides which ones light the scene.
                int count = Math.Min(lamps.Count, RenderWorld.MaxLamps);
                for (int i = 0; i < count; i++)
                {
                    var lamp = lamps[i];
                    var at = lamp.Transform.Position;
                    // The range travels in the fourth component and is held at 0.01 or more, so
                    // that a lamp with no range never hands the shader a zero.
                    _lampPositions[i] = new Vector4(at, MathF.Max(lamp.Range, 0.01f));
                    _lampColors[i] = new Vector3(lamp.Color.R, lamp.Color.G, lamp.Color.B) * MathF.Max(0f, lamp.Intensity);
                }

                // Sent even when it is zero, because the count from an earlier view would
                // otherwise stay in the shader; the arrays are skipped then, as no entry is in
                // use.
                Raylib.SetShaderValue(_shader, _lampCount, count, ShaderUniformDataType.Int);
                if (count > 0)
                {
                    Raylib.SetShaderValueV(_shader, _lampPosition, _lampPositions, ShaderUniformDataType.Vec4, count);
                    Raylib.SetShaderValueV(_shader, _lampColor, _lampColors, ShaderUniformDataType.Vec3, count);
                }
            }

            /// <summary>
            /// Writes the surface's values straight into the shader and hands back the one shared
            /// material. The returned struct points at the same native maps, so a later Prepare
            /// also changes what an earlier result would draw.
            /// </summary>
            public Raylib_cs.Material Prepare(Korvastad.Engine.Rendering.Material material, Texture2D texture)
            {
                Raylib.SetShaderValue(_shader, _surfaceColor, material.Color.ToVector4(), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(_shader, _emission, MathF.Max(0f, material.Emission), ShaderUniformDataType.Float);
                Raylib.SetShaderValue(_shader, _sheen, Math.Clamp(material.Sheen, 0f, 1f), ShaderUniformDataType.Float);
                _material.Maps[(int)MaterialMapIndex.Diffuse].Texture = texture;
                return _material;
            }

            public void Dispose()
            {
                Raylib.UnloadShader(_shader);
                // Frees just the map array. The textures in it belong to others, and the shader
                // has been unloaded on its own above.
                Raylib.MemFree(_material.Maps);
            }
        }
    }
}

/// <summary>
/// Raylib's framebuffer copy as the native library has it (the binding's own overload takes no rectangles):
/// copies the read framebuffer's chosen buffers into the draw framebuffer.
/// </summary>
internal static partial class NativeBlit
{
    /// <summary>
    /// Takes no framebuffer handles: the caller binds the source for reading and the target for
    /// drawing beforehand, as DrawShadowMap does. Names and argument order must match the native
    /// function, as nothing checks them when compiling.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    internal static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
