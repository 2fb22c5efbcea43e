/*
 * Opens a window on one of a fixed set of test scenes and, on request, takes a screenshot, times
 * the frames or logs where a moving box is drawn. Main turns the arguments into host options,
 * registers a builder for each scene with the runtime and then hands both to WindowHost.Run, which
 * returns the exit code once the window is done. FrameMeter and MotionLog hook in through the
 * OnFrame callback and end the run themselves by calling RequestQuit. The scene builders attach
 * the overlay, text and orbit components, which redraw or move something every frame. Scene
 * numbers, the glider's name and the panel rectangles are shared constants, so the parts agree on
 * them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Korvastad.Backend;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.UI;

namespace Korvastad.WindowProbe;

/// <summary>
/// A small window app with known scenes, for screenshots the window tests check pixel by pixel and for the
/// renderer's benchmark. Scenes: 0 the street (ambient 0.65), 1 the same street as an interior (ambient 0.2),
/// 2 four coloured boxes either side of a camera looking along +z, 3 the benchmark (2,000 boxes, 60 lines).
/// </summary>
internal static class Program
{
    /// <summary>
    /// These numbers are the keys the scenes are registered under in Main and also the values
    /// --scene takes, so renumbering one changes the command line for whoever starts the probe.
    /// </summary>
    public const int Street = 0;
    public const int Interior = 1;
    public const int Sides = 2;
    public const int Bench = 3;
    /// <summary>
    /// The gliding box scene, which --motion-log selects by itself because MotionLog looks for the
    /// glider by name.
    /// </summary>
    public const int Glide = 4;

    /// <summary>
    /// Returns 64 for an argument it does not know, before any window opens, and otherwise the code
    /// WindowHost.Run gives. A number that does not parse throws out of Main. Options are applied
    /// from left to right, so a later one overrides what an earlier one set.
    /// </summary>
    private static int Main(string[] args)
    {
        var options = new WindowHostOptions { Title = "Korvastad window probe", StartScene = Street };
        int quality = Quality.High;
        double benchSeconds = 0;
        bool debugLines = false;
        double motionLogSeconds = 0;
        DisplayMode? askMode = null;
        (int Width, int Height)? askSize = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Peeks at the next argument for the options that take a value. Those cases also step
            // i past it, or the value would be read as an option of its own on the next turn and
            // end the run with 64.
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--scene":
                    options.StartScene = int.Parse(value, CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--screenshot":
                    options.ScreenshotPath = value;
                    i++;
                    break;
                case "--after":
                    options.ScreenshotAfterSeconds = double.Parse(value, CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--quality":
                    quality = int.Parse(value, CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--bench":
                    // Setting a positive time here is what turns the measuring on below. The scene
                    // is switched to the benchmark and vsync goes off, since waiting for the
                    // screen would hide the real frame time. A --scene placed after --bench still
                    // changes what is measured.
                    benchSeconds = double.Parse(value, CultureInfo.InvariantCulture);
                    options.StartScene = Bench;
                    options.VSync = false;
                    i++;
                    break;
                case "--no-vsync":
                    options.VSync = false;
                    break;
                case "--size":
                    // Width and height are joined by a small x: 1280x720 gives the parts 1280 and
                    // 720. A capital X does not split, so the parse fails.
                    var parts = value.Split('x');
                    options.Width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    options.Height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--fullscreen":
                    options.Mode = DisplayMode.Fullscreen;
                    break;
                case "--ask-mode":
                    // Kept aside rather than put in the options, because this mode is requested
                    // from the running window and not used to open it.
                    askMode = Enum.Parse<DisplayMode>(value, ignoreCase: true);
                    i++;
                    break;
                case "--ask-size":
                    var asked = value.Split('x');
                    askSize = (int.Parse(asked[0], CultureInfo.InvariantCulture), int.Parse(asked[1], CultureInfo.InvariantCulture));
                    i++;
                    break;
                case "--frame-step":
                    options.FixedFrameSeconds = double.Parse(value, CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--motion-log":
                    // Elapsed time in seconds at which the log stops and the window closes.
                    motionLogSeconds = double.Parse(value, CultureInfo.InvariantCulture);
                    options.StartScene = Glide;
                    i++;
                    break;
                case "--draw-steps":
                    options.DrawBetweenSteps = false;
                    break;
                case "--debug-lines":
                    debugLines = true;
                    break;
                case "--msaa":
                    options.Antialiasing = true;
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]}");
                    return 64;
            }
        }

        var runtime = new Runtime(seed: 7) { QualityLevel = quality };
        runtime.DebugLines.Enabled = debugLines;
        // The street is registered twice with the same builder; the ambient level captured by each
        // lambda is all that tells the two scenes apart.
        runtime.Scenes.Register(Street, "street", scene => ProbeScenes.Street(scene, 0.65f));
        runtime.Scenes.Register(Interior, "interior", scene => ProbeScenes.Street(scene, 0.2f));
        runtime.Scenes.Register(Sides, "sides", ProbeScenes.Sides);
        runtime.Scenes.Register(Bench, "bench", ProbeScenes.Bench);
        runtime.Scenes.Register(Glide, "glide", ProbeScenes.Glide);
        if (motionLogSeconds > 0)
        {
            // With --bench given too, the meter assigned further down replaces this handler and no
            // motion is logged.
            options.OnFrame = rt => MotionLog.OnFrame(rt, motionLogSeconds);
        }
        if (askMode != null || askSize != null)
        {
            // Asked the way a settings page asks, once the window has run a few frames.
            options.BeforeFrame = rt =>
            {
                // Lets the request through on the frame counted 5 and no other, so it is made once
                // instead of being repeated every frame.
                if (rt.Clock.FrameCount != 5)
                {
                    return;
                }

                if (askMode is DisplayMode mode)
                {
                    rt.Display.Request(mode);
                }

                if (askSize is (int width, int height))
                {
                    rt.Display.RequestWindowSize(width, height);
                }
            };

            // Where the window says it stands, for the tests to read.
            options.PlacementChanged = placement => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"placement {placement.X},{placement.Y} {placement.Width}x{placement.Height} {placement.Mode}"));
        }

        if (benchSeconds > 0)
        {
            // Made before the window opens, so the meter's clock is already running and start-up
            // time counts towards the warm-up.
            var meter = new FrameMeter(benchSeconds);
            options.OnFrame = meter.OnFrame;
            int code = WindowHost.Run(runtime, options, static () => new RaylibWindowBackend());
            // The figures can be worked out only after Run returns, when no more frames arrive;
            // they are printed whatever the exit code is.
            meter.Report(quality);
            return code;
        }

        int exit = WindowHost.Run(runtime, options, static () => new RaylibWindowBackend());
        // PlacementChanged is set only when a mode or size was asked for, so it doubles as the
        // sign that a test wants the final display line. Plain runs and failed ones leave without
        // it.
        if (options.PlacementChanged == null || exit != 0)
        {
            return exit;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"display {runtime.Display.ScreenWidth}x{runtime.Display.ScreenHeight} {runtime.Display.Mode.Value}, drawing area {runtime.ScreenWidth}x{runtime.ScreenHeight}"));
        return exit;
    }
}

/// <summary>Times whole frames after a warm-up and prints the figures once the window closes.</summary>
internal sealed class FrameMeter
{
    /// <summary>
    /// Counted from the meter's construction, not from the first frame.
    /// </summary>
    private const double WarmUpSeconds = 1.5;

    private readonly double _seconds;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Room for 100,000 frames up front, so that the list does not grow, and so allocate, in the
    /// middle of the measurement until that many have been added.
    /// </summary>
    private readonly List<double> _frames = new(100_000);
    private double _last = -1;
    /// <summary>
    /// Negative until the first frame past the warm-up; clock times are never below zero, so −1
    /// cannot be mistaken for a real start.
    /// </summary>
    private double _started = -1;
    private long _allocatedAtStart;
    private long _allocated;

    public FrameMeter(double seconds)
    {
        _seconds = seconds;
    }

    /// <summary>
    /// Called once a frame; a frame's length is the time since the previous call. The first call
    /// past the warm-up only marks the start and adds no length, so the −1 in _last is never
    /// subtracted. With 10 seconds asked and a start at 1.51, the first frame at or after 11.51 is
    /// the last one needed and asks the runtime to quit.
    /// </summary>
    public void OnFrame(Runtime runtime)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (now < WarmUpSeconds)
        {
            _last = now;
            return;
        }

        if (_started < 0)
        {
            _started = now;
            // Counts the calling thread's allocations alone, so this reading and the closing one
            // must come from the same thread to be comparable.
            _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        }
        else
        {
            _frames.Add(now - _last);
        }

        _last = now;
        if (now - _started >= _seconds)
        {
            _allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
            runtime.RequestQuit();
        }
    }

    /// <summary>
    /// Call after the window has closed. It sorts the lengths in place, which loses their order in
    /// time. A run that ended during the warm-up has no frames and gets a message instead of a
    /// division by zero.
    /// </summary>
    public void Report(int quality)
    {
        if (_frames.Count == 0)
        {
            Console.WriteLine("bench: no frames measured");
            return;
        }

        _frames.Sort();
        double sum = 0;
        foreach (double f in _frames)
        {
            sum += f;
        }

        // The frame rate printed is the inverse of this mean, that is frames over total time: 10,
        // 10 and 40 ms give a mean of 20 ms and 50 fps, not the average of the three separate
        // rates.
        double mean = sum / _frames.Count;
        // With 200 frames this is index 190, the 191st shortest. The factor is below 1, so the
        // index stays inside the list, and a single frame gives index 0.
        double p95 = _frames[(int)(_frames.Count * 0.95)];
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"bench quality {quality}: {_frames.Count} frames, {1.0 / mean:F1} fps, mean {mean * 1000:F2} ms, p95 {p95 * 1000:F2} ms, {(double)_allocated / _frames.Count:F0} bytes allocated per frame"));
    }
}

/// <summary>
/// Prints, every frame, where the window drew the gliding box across the screen (pixels from the left), so a
/// test can see whether it moves the same distance every frame.
/// </summary>
internal static class MotionLog
{
    /// <summary>
    /// Finds the glider and the first view anew each frame and projects the box's centre with that
    /// view's matrix. The time printed beside it is the runtime's clock, which also decides when to
    /// quit.
    /// </summary>
    public static void OnFrame(Runtime runtime, double seconds)
    {
        var scene = runtime.Scenes.ActiveScene;
        var world = scene?.FindSystem<RenderWorld>();
        var glider = scene?.Find(ProbeScenes.GliderName);
        // Frames without a scene, a glider or a view print nothing, and the time limit is not
        // checked on them either.
        if (world == null || glider == null || world.Views.Count == 0)
        {
            return;
        }

        // What the renderer was handed this frame.
        var renderer = glider.GetComponent<MeshRenderer>()!;
        // With drawing between steps the picture shows DrawnWorld rather than the transform's own
        // matrix. Reading the transform then would log a place the box was not drawn at.
        var drawn = (runtime.DrawsBetweenSteps ? renderer.DrawnWorld : renderer.Transform.World).Translation;
        var view = world.Views[0];
        var clip = Vector4.Transform(new Vector4(drawn, 1f), view.ViewProjection);
        // Dividing by W gives −1 at the left edge and 1 at the right, which is then mapped to 0 to
        // 1 and scaled to pixels. A clip X of 1 with W of 2 gives 0.5, then 0.75, which is 960 on
        // a target 1280 wide.
        double x = ((clip.X / clip.W * 0.5) + 0.5) * view.TargetWidth;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drawn_x {runtime.Clock.ElapsedPrecise:F5} {x:F4}"));
        if (runtime.Clock.ElapsedPrecise >= seconds)
        {
            runtime.RequestQuit();
        }
    }
}

/// <summary>The probe's scenes.</summary>
internal static class ProbeScenes
{
    /// <summary>
    /// A bit position in the cameras' culling masks: the main camera's mask leaves out bit 5 and
    /// the minimap camera's mask holds nothing else.
    /// </summary>
    public const int MinimapLayer = 5;

    /// <summary>Where the probe's label panel sits, in window pixels (the tests look inside it).</summary>
    public static readonly (float X, float Y, float Width, float Height) LabelRect = (40, 40, 560, 80);

    /// <summary>Where the minimap image sits: 256 × 256 pixels, 40 from the top right corner.</summary>
    public static readonly (float Right, float Y, float Size) MinimapRect = (40, 40, 256);

    /// <summary>
    /// Builds everything from fixed numbers, with nothing random in the layout, so the same pixels
    /// can be expected on each run. The ambient argument changes the light only, never the layout.
    /// </summary>
    public static void Street(Scene scene, float ambient)
    {
        scene.AmbientLight = new Vector4(ambient, ambient, ambient, 1f);
        Sun(new Vector3(50, 30, 0));

        var ground = new Material("ground", new Color(0.45f, 0.5f, 0.42f));
        var road = new Material("road", new Color(0.28f, 0.28f, 0.3f));
        var wall = new Material("wall", new Color(0.85f, 0.78f, 0.66f));
        var roof = new Material("roof", new Color(0.6f, 0.25f, 0.2f));
        var window = new Material("window", new Color(1f, 0.85f, 0.45f)) { Emission = 0.8f };
        var glass = new Material("glass", new Color(0.5f, 0.8f, 1f, 0.4f)) { Transparent = true };
        var car = new Material("car", new Color(0.15f, 0.35f, 0.8f));

        // Half the thickness below zero puts the top of the ground at exactly 0. The road then
        // spans 0 to 0.02, so its surface lies above the ground's and the two do not flicker
        // through each other.
        Box("ground", new Vector3(0, -0.05f, 40), new Vector3(200, 0.1f, 200), ground);
        Box("road", new Vector3(0, 0.01f, 40), new Vector3(10, 0.02f, 200), road);
        for (int i = 0; i < 8; i++)
        {
            float z = 5 + (i * 12);
            for (int side = -1; side <= 1; side += 2)
            {
                // Varies the heights without chance: i from 0 to 4 gives 6, 10, 14, 8 and 12, and
                // then the pattern repeats. Both sides of the street share the height of their
                // row.
                float height = 6 + ((i * 7 % 5) * 2);
                Box("house", new Vector3(side * 14, height / 2, z), new Vector3(9, height, 9), wall);
                Box("roof", new Vector3(side * 14, height + 0.5f, z), new Vector3(9.6f, 1f, 9.6f), roof);
                // The wall facing the road is at 14 − 4.5 = 9.5, so a window 0.1 thick centred on
                // 9.45 sits flat against it, on the road side.
                Box("window", new Vector3(side * 9.45f, height * 0.6f, z), new Vector3(0.1f, 1.4f, 2f), window);
            }
        }

        Box("car", new Vector3(-2, 0.75f, 8), new Vector3(1.8f, 1.1f, 4.2f), car);
        Box("glass", new Vector3(3, 1.2f, 10), new Vector3(2.5f, 2.4f, 0.2f), glass);

        var fountain = new GameObject("fountain");
        fountain.Transform.Position = new Vector3(3, 0.5f, 16);
        // The minimap camera looks down with +90 on this axis, so −90 turns the fountain's forward
        // direction up.
        fountain.Transform.EulerAngles = new Vector3(-90, 0, 0);
        // 120 particles a second living 1.6 s makes about 192 alive at once, well under the limit
        // of 400, so the cap does not thin the stream.
        fountain.AddComponent(new ParticleSystem
        {
            EmissionRate = 120,
            Lifetime = 1.6f,
            StartSpeed = 6,
            Spread = 12,
            GravityModifier = 1,
            StartSize = 0.25f,
            EndSize = 0.15f,
            StartColor = new Color(0.75f, 0.88f, 1f, 0.9f),
            EndColor = new Color(0.75f, 0.88f, 1f, 0f),
            MaxParticles = 400,
        });

        // Magenta and fully emissive, and kept off the main camera by its layer: if it shows in
        // the street view, the culling mask is not being honoured.
        var marker = Box("minimap marker", new Vector3(0, 1, 20), new Vector3(8, 2, 8), new Material("marker", new Color(1f, 0f, 1f)) { Emission = 1f });
        marker.Layer = MinimapLayer;

        var main = new GameObject("Main Camera") { Tag = "MainCamera" };
        main.Transform.Position = new Vector3(0, 5, -12);
        main.Transform.LookAt(new Vector3(0, 2, 20));
        var mainCamera = main.AddComponent<Camera>();
        mainCamera.FieldOfView = 60;
        mainCamera.CullingMask = ~(1u << MinimapLayer);

        var minimapTexture = new Texture("minimap", 256, 256);
        var top = new GameObject("minimap camera");
        top.Transform.Position = new Vector3(0, 80, 20);
        top.Transform.EulerAngles = new Vector3(90, 0, 0);
        var topCamera = top.AddComponent<Camera>();
        topCamera.Orthographic = true;
        topCamera.OrthographicSize = 30;
        // The same texture is handed to the overlay below, which is how this camera's picture
        // reaches the window.
        topCamera.TargetTexture = minimapTexture;
        topCamera.CullingMask = 1u << MinimapLayer;
        topCamera.Clear = CameraClear.SolidColor;
        topCamera.Background = new Color(0.1f, 0.12f, 0.15f);
        topCamera.Depth = -1;

        new GameObject("overlay").AddComponent(new ProbeOverlay { Minimap = minimapTexture });
    }

    /// <summary>A camera at the origin looking along +z; red and green boxes at +x, blue and yellow at −x.</summary>
    public static void Sides(Scene scene)
    {
        // No sun here: the boxes are lit by ambient and their own emission, so their colours do
        // not depend on a light's direction.
        scene.AmbientLight = new Vector4(0.65f, 0.65f, 0.65f, 1f);
        var red = new Material("red", new Color(1f, 0f, 0f)) { Emission = 0.5f };
        var green = new Material("green", new Color(0f, 1f, 0f)) { Emission = 0.5f };
        var blue = new Material("blue", new Color(0f, 0f, 1f)) { Emission = 0.5f };
        var yellow = new Material("yellow", new Color(1f, 1f, 0f)) { Emission = 0.5f };

        // Three reds and three yellows share mesh and material (one instanced call each); green and blue are single draws.
        for (int i = 0; i < 3; i++)
        {
            // Reds are low and yellows high, while green is high and blue low, so each quarter of
            // the picture has its own colour and a view mirrored in either direction shows up.
            Box("red", new Vector3(4 + (i * 1.5f), -1.5f, 14), Vector3.One, red);
            Box("yellow", new Vector3(-4 - (i * 1.5f), 1.5f, 14), Vector3.One, yellow);
        }

        Box("green", new Vector3(5, 1.5f, 14), Vector3.One, green);
        Box("blue", new Vector3(-5, -1.5f, 14), Vector3.One, blue);

        // Two cyan boxes alike but for a plain white picture on the right one: the program for meshes without
        // a picture or painted walls must light them as the full one does.
        var cyan = new Color(0f, 0.7f, 0.8f);
        // 4 × 4 pixels of four bytes each, all full, so multiplying by the picture leaves the cyan
        // unchanged.
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        Box("cyan", new Vector3(-1, 0, 14), Vector3.One, new Material("cyan", cyan) { Emission = 0.5f });
        Box("cyan pictured", new Vector3(1, 0, 14), Vector3.One, new Material("cyan pictured", cyan) { Emission = 0.5f, Texture = new Texture("white", 4, 4, white) });

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Clear = CameraClear.SolidColor;
        camera.Background = Color.Black;
    }

    /// <summary>
    /// Lays 2,000 boxes out in 40 rows of 50, three units apart. Height, turn, mesh and material
    /// all come from the index, so each run draws the same load and figures can be compared.
    /// </summary>
    public static void Bench(Scene scene)
    {
        scene.AmbientLight = new Vector4(0.65f, 0.65f, 0.65f, 1f);
        Sun(new Vector3(50, 30, 0));
        Mesh[] meshes = [Mesh.Box, Mesh.CreateBox(new Vector3(1f, 0.5f, 2f)), Mesh.CreateBox(new Vector3(0.6f, 1.5f, 0.6f))];
        Material[] materials =
        [
            new("brick", new Color(0.7f, 0.35f, 0.3f)),
            new("stone", new Color(0.6f, 0.6f, 0.58f)),
            new("paint", new Color(0.2f, 0.45f, 0.7f)),
            new("lamp", new Color(1f, 0.9f, 0.6f)) { Emission = 0.6f },
        ];
        Box("ground", new Vector3(0, -0.05f, 60), new Vector3(300, 0.1f, 300), new Material("ground", new Color(0.4f, 0.45f, 0.38f)));
        for (int i = 0; i < 2000; i++)
        {
            int x = i % 50;
            int z = i / 50;
            var box = new GameObject("box");
            // Box 51 is in column 1 of row 1: x is −72, z is 7, and 51 × 37 % 7 = 4 lifts it to
            // 1.4.
            box.Transform.Position = new Vector3((x - 25) * 3f, 0.6f + ((i * 37 % 7) * 0.2f), 4 + (z * 3f));
            box.Transform.EulerAngles = new Vector3(0, i * 13 % 90, 0);
            box.Transform.LocalScale = new Vector3(1.2f, 1.2f + (i % 3), 1.2f);
            var renderer = box.AddComponent<MeshRenderer>();
            renderer.Mesh = meshes[i % meshes.Length];
            // The mesh changes with every box and the material with every third, so 12 boxes in a
            // row cover all pairings of three meshes and four materials before repeating.
            renderer.SharedMaterial = materials[(i / 3) % materials.Length];
        }

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        // Where the camera stands until Orbit's first update, which takes over the position and
        // direction from then on.
        camera.Transform.Position = new Vector3(0, 18, -20);
        camera.Transform.LookAt(new Vector3(0, 0, 50));
        camera.AddComponent<Camera>().FarClip = 400;
        camera.AddComponent<Orbit>();
        new GameObject("text").AddComponent<BenchText>();
    }

    /// <summary>
    /// MotionLog finds the box by this name; without a match it prints nothing and never asks to
    /// quit.
    /// </summary>
    public const string GliderName = "glider";

    /// <summary>A box gliding along +x at a constant 15 m/s past a camera that stands still and looks across its path.</summary>
    public static void Glide(Scene scene)
    {
        scene.AmbientLight = new Vector4(0.65f, 0.65f, 0.65f, 1f);
        Sun(new Vector3(50, 30, 0));
        Box("ground", new Vector3(0, -0.05f, 20), new Vector3(400, 0.1f, 100), new Material("ground", new Color(0.45f, 0.5f, 0.42f)));
        var glider = Box(GliderName, new Vector3(-30, 0.75f, 20), new Vector3(1.8f, 1.1f, 4.2f), new Material("car", new Color(0.15f, 0.35f, 0.8f)));
        // Gravity and both drags are off, so nothing slows or drops the box and equal times should
        // give equal distances. Starting at −30 with 15 m/s, it passes x = 0 after two seconds.
        var body = glider.AddComponent(new Rigidbody { Mass = 1200f, UseGravity = false, Drag = 0f, AngularDrag = 0f });
        body.Velocity = new Vector3(15f, 0f, 0f);

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 4, -30);
        camera.Transform.LookAt(new Vector3(0, 1, 20));
        camera.AddComponent<Camera>().FieldOfView = 60;
    }

    private static void Sun(Vector3 euler)
    {
        var sun = new GameObject("sun");
        sun.Transform.EulerAngles = euler;
        sun.AddComponent<Light>().Intensity = 0.9f;
    }

    /// <summary>
    /// Stretches the shared box mesh to the given size through the scale, so boxes of different
    /// sizes still use one mesh. It adds no collider. The object is returned for callers that set a
    /// layer or attach a body.
    /// </summary>
    private static GameObject Box(string name, Vector3 position, Vector3 size, Material material)
    {
        var box = new GameObject(name);
        box.Transform.Position = position;
        box.Transform.LocalScale = size;
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.SharedMaterial = material;
        return box;
    }
}

/// <summary>The probe's interface: a label on a panel, the minimap image, a line of small print.</summary>
internal sealed class ProbeOverlay : Component
{
    private const string Label = "Корвастад — дом №1";
    private const string Small = "Mixed text: Улица Ленина, 12 — café «Уют» · 0123456789";

    public Texture? Minimap { get; set; }

    /// <summary>
    /// Clears the interface and fills it again each frame, so a changed window width is picked up
    /// at once and old commands do not pile up.
    /// </summary>
    protected override void LateUpdate()
    {
        var ui = Runtime.Current.Ui;
        ui.Clear();
        // Outlines the street's car. The sizes are just over half the car's own (0.9, 0.55 and
        // 2.1), which keeps the lines off its faces. Main enables these lines only for
        // --debug-lines.
        Runtime.Current.DebugLines.Box(new Vector3(-2, 0.75f, 8), new Vector3(1.1f, 0.7f, 2.3f), Quaternion.Identity, Color.Green);
        var (x, y, w, h) = ProbeScenes.LabelRect;
        ui.Add(new UiCommand(UiCommandKind.Rect, x, y, w, h, new Color(0.08f, 0.1f, 0.14f, 0.9f), CornerRadius: 14));
        ui.Add(new UiCommand(UiCommandKind.Text, x + 20, y, w - 40, h, Color.White, Text: Label, FontSize: 40, Align: TextAlign.Left));
        ui.Add(new UiCommand(UiCommandKind.Text, x, y + h + 8, w, 30, new Color(1f, 1f, 1f, 0.95f), Text: Small, FontSize: 18, Align: TextAlign.TopLeft));
        if (Minimap != null)
        {
            var (right, top, size) = ProbeScenes.MinimapRect;
            // Measured from the right edge: a window 1280 wide puts the image at 1280 − 40 − 256 =
            // 984.
            float left = Screen.Width - right - size;
            // A border of 4 pixels on each side, added before the image so that the image covers
            // its middle.
            ui.Add(new UiCommand(UiCommandKind.Rect, left - 4, top - 4, size + 8, size + 8, new Color(1f, 1f, 1f, 0.8f), CornerRadius: 6));
            ui.Add(new UiCommand(UiCommandKind.Image, left, top, size, size, Color.White, Texture: Minimap));
        }
    }
}

/// <summary>Sixty lines of Cyrillic text in two columns, the benchmark's interface load.</summary>
internal sealed class BenchText : Component
{
    private readonly string[] _lines = new string[60];

    /// <summary>
    /// The texts are made once, so that formatting them does not add to the bytes per frame the
    /// benchmark reports.
    /// </summary>
    protected override void Awake()
    {
        for (int i = 0; i < _lines.Length; i++)
        {
            _lines[i] = string.Create(CultureInfo.InvariantCulture, $"{i + 1:00}. Съешь же ещё этих мягких французских булок №{i}");
        }
    }

    protected override void LateUpdate()
    {
        var ui = Runtime.Current.Ui;
        ui.Clear();
        for (int i = 0; i < _lines.Length; i++)
        {
            float x = i < 30 ? 20 : 650;
            float y = 20 + ((i % 30) * 22);
            ui.Add(new UiCommand(UiCommandKind.Text, x, y, 620, 22, Color.White, Text: _lines[i], FontSize: 17));
        }
    }
}

/// <summary>Turns the benchmark camera slowly around the middle of the field.</summary>
internal sealed class Orbit : Component
{
    /// <summary>
    /// The place follows from elapsed time and not from the previous frame, so the path is the same
    /// at any frame rate. It is an ellipse 60 wide and 80 deep around z = 60; at 0.15 radians a
    /// second one turn takes about 42 s. LookAt comes last because it depends on the new position.
    /// </summary>
    protected override void Update()
    {
        float angle = Time.Elapsed * 0.15f;
        Transform.Position = new Vector3(MathF.Sin(angle) * 60f, 22f, 60f - (MathF.Cos(angle) * 80f));
        Transform.LookAt(new Vector3(0, 0, 60));
    }
}
