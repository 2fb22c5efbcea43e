using System.Diagnostics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.UI;
using Raylib_cs;

namespace Korvastad.Backend;

/// <summary>
/// The window's frame loop: open, read input, step the game, play sound, show the last picture, draw, repeat;
/// then close cleanly. A software driver fills in a frame's pixels on threads of its own after the frame is
/// handed over, so each game step runs while the previous picture is being filled in, and the swap that
/// shows it comes after the step: the frame costs the longer of the two, not their sum.
/// </summary>
internal static class RaylibWindowLoop
{
    /// <summary>A frame never advances the game more than this, so a stall cannot teleport cars.</summary>
    public const double MaxFrameSeconds = 0.1;

    /// <summary>The desktop copies the pixels, so they need to stay put only for the call.</summary>
    private static unsafe void SetIcon(RgbaImage icon)
    {
        fixed (byte* pixels = icon.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetWindowIcon(image);
        }
    }

    public static int Run(Runtime runtime, WindowHostOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (options.Antialiasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Korvastad could not open its window (the display refused an OpenGL 3.3 context).");
            return WindowHost.WindowFailedExitCode;
        }

        if (options.Icon != null)
        {
            SetIcon(options.Icon);
        }

        DisplayLoss.Install(runtime);
        var clock = Stopwatch.StartNew();
        var display = new RaylibDisplay(options);
        display.Open(runtime.Display, clock.Elapsed.TotalSeconds);

        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);

        var previous = Runtime.CurrentOrNull;
        runtime.MakeCurrent();
        var gpu = new GpuResources();
        var fonts = FontSet.Load(options.FontPath ?? DefaultFontPath());
        var scene = new SceneRenderer(gpu);
        var ui = new UiRenderer(fonts, gpu);
        IAudioBackend? audio = null;
        int exitCode = 0;
        try
        {
            if (!scene.IsValid)
            {
                Console.Error.WriteLine("Korvastad could not build its lighting shaders on this graphics driver.");
                return WindowHost.WindowFailedExitCode;
            }

            runtime.TextMeasurer = fonts;
            runtime.Input.ClipboardReader = static () => Raylib.GetClipboardText_();
            runtime.ScreenWidth = Raylib.GetScreenWidth();
            runtime.ScreenHeight = Raylib.GetScreenHeight();
            audio = OpenAudio(options);
            if (options.StartScene is int start)
            {
                if (runtime.Scenes.IsRegistered(start))
                {
                    runtime.LoadSceneNow(start);
                }
                else
                {
                    Log.Error($"There is no scene with build index {start} to start with.");
                }
            }

            exitCode = Loop(runtime, options, display, clock, scene, ui, fonts, ref audio);
        }
        finally
        {
            if (!runtime.HasQuit)
            {
                runtime.Quit();
            }

            DisposeAudio(audio);
            display.Close(runtime.Display, clock.Elapsed.TotalSeconds);
            runtime.TextMeasurer = new ApproximateTextMeasurer();
            runtime.Input.ClipboardReader = null;
            scene.Dispose();
            fonts.Dispose();
            gpu.Dispose();
            Raylib.CloseWindow();
            if (previous != null)
            {
                previous.MakeCurrent();
            }
        }

        return exitCode;
    }

    private static int Loop(Runtime runtime, WindowHostOptions options, RaylibDisplay display, Stopwatch clock, SceneRenderer scene, UiRenderer ui, FontSet fonts, ref IAudioBackend? audio)
    {
        var input = new RaylibInput();
        var overlay = new FigureOverlay();
        double last = clock.Elapsed.TotalSeconds;
        double lastShown = -1;
        bool shown = false;
        bool drawnAwaiting = false;
        var limiter = new FrameLimiter();
        while (!Raylib.WindowShouldClose() && !runtime.HasQuit)
        {
            if (options.FrameRateLimited)
            {
                limiter.Wait(clock, limiter.RateFor(runtime.Display.FrameRateLimit, clock.Elapsed.TotalSeconds));
            }

            double now = clock.Elapsed.TotalSeconds;
            double dt = options.FixedFrameSeconds > 0 ? options.FixedFrameSeconds : Math.Clamp(now - last, 0.0, MaxFrameSeconds);
            last = now;

            WindowKeys(runtime, options);

            // Before the size is read, so a window changed now is laid out for in this very frame.
            display.BeforeFrame(runtime.Display, now);
            input.Read(runtime.Input);
            runtime.ScreenWidth = Raylib.GetScreenWidth();
            runtime.ScreenHeight = Raylib.GetScreenHeight();
            options.BeforeFrame?.Invoke(runtime);
            runtime.RunFrame(dt);
            if (audio != null)
            {
                try
                {
                    audio.Update(runtime);
                }
                catch (Exception ex)
                {
                    // Sound is not worth stopping the game for: carry on silent.
                    Log.Error($"The sound backend failed and is switched off: {ex}");
                    DisposeAudio(audio);
                    audio = null;
                }
            }

            options.OnFrame?.Invoke(runtime);
            if (runtime.HasQuit)
            {
                break;
            }

            if (drawnAwaiting)
            {
                // The last frame's picture goes out only now: the graphics driver's threads were filling in
                // its pixels while this frame's game step ran on this one.
                Raylib.SwapScreenBuffer();
                FrameShown(runtime, clock, scene, ref lastShown, ref shown);
            }

            Raylib.BeginDrawing();
            scene.Render(runtime);

            // The world goes to the driver before the interface is drawn: its threads start on the world's
            // pixels meanwhile, and under software GL the interface's batch was seen waiting 5-11 ms for the
            // whole world to be filled in first when the two went together at low quality.
            Rlgl.DrawRenderBatchActive();
            NativeGl.Flush();
            ui.Draw(runtime.Ui);
            if (runtime.DebugLines.Enabled)
            {
                overlay.Draw(runtime.FrameFigures, fonts);
            }

            if (options.ScreenshotRequest?.Invoke() is string requested)
            {
                SaveScreenshot(requested);
            }

            bool shot = options.ScreenshotPath != null && runtime.Clock.ElapsedPrecise >= options.ScreenshotAfterSeconds;
            bool saved = shot && SaveScreenshot(options.ScreenshotPath!);

            // Instead of raylib's end of frame, which would swap at once and wait for every pixel: the frame is
            // handed to the driver to fill in, the devices are read, and the next game step runs before the swap.
            Rlgl.DrawRenderBatchActive();
            NativeGl.Flush();
            Raylib.PollInputEvents();
            drawnAwaiting = true;
            if (shot)
            {
                runtime.Quit();
                return saved ? 0 : 1;
            }
        }

        return 0;
    }

    private static void FrameShown(Runtime runtime, Stopwatch clock, SceneRenderer scene, ref double lastShown, ref bool shown)
    {
        // From one picture shown to the next: the frame as the player sees it. The counts are the shown
        // frame's, as the next frame has not been drawn yet.
        double now = clock.Elapsed.TotalSeconds;
        if (lastShown >= 0)
        {
            runtime.FrameFigures.Record((now - lastShown) * 1000.0, scene.DrawCalls, scene.Triangles);
        }

        lastShown = now;
        if (!shown)
        {
            // Tells a log reader, or a test driving the game from outside, that the game is up on screen.
            shown = true;
            Log.Info("First frame drawn.");
        }
    }

    // Read before this frame's devices, so these see the last frame's presses: one frame late, never twice.
    private static void WindowKeys(Runtime runtime, WindowHostOptions options)
    {
        var input = runtime.Input;
        if (options.FullscreenControl?.IsPressed(input) == true)
        {
            // The same way a settings page asks, so both see the mode the same way.
            var shown = runtime.Display;
            shown.Request(shown.Mode.Value == DisplayMode.Fullscreen ? DisplayMode.Windowed : DisplayMode.Fullscreen);
        }

        if (options.DebugLinesControl?.IsPressed(input) == true)
        {
            runtime.DebugLines.Enabled = !runtime.DebugLines.Enabled;
        }
    }

    private static bool SaveScreenshot(string path)
    {
        // The interface is still in raylib's batch; flush it so the picture has everything.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            bool ok = Raylib.ExportImage(image, path);
            if (ok)
            {
                Log.Info($"Screenshot saved to {path}.");
            }
            else
            {
                Log.Error($"The screenshot could not be written to {path}.");
            }

            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static IAudioBackend? OpenAudio(WindowHostOptions options)
    {
        if (!options.Sound)
        {
            return null;
        }

        try
        {
            return new RaylibAudioBackend();
        }
        catch (Exception ex)
        {
            Log.Error($"The sound backend did not start; the game runs silent: {ex.Message}");
            return null;
        }
    }

    private static void DisposeAudio(IAudioBackend? audio)
    {
        try
        {
            audio?.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error($"Closing the sound backend failed: {ex.Message}");
        }
    }

    private static string DefaultFontPath() => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
}
