using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Korvastad.Engine.Backend;
using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Platform;

namespace Korvastad.App;

/// <summary>Plays the game in a window, optionally driven by a script.</summary>
internal static class GameWindow
{
    public static int Run(Runtime runtime, string dataDir, int startScene, CommandLine options)
    {
        ScriptPlayer? script = null;
        if (options.ScriptPath != null)
        {
            string text;
            try
            {
                text = File.ReadAllText(options.ScriptPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The script {options.ScriptPath} cannot be read: {ex.Message}");
                return 2;
            }

            string? pendingShot = null;
            script = ScriptPlayer.Load(text, name => ScriptClicks.Click(runtime, name), path => pendingShot = path, out string error);
            if (script == null)
            {
                Console.Error.WriteLine($"{options.ScriptPath}: {error}");
                return 2;
            }

            return RunWindow(runtime, dataDir, startScene, options, script, () =>
            {
                var path = pendingShot;
                pendingShot = null;
                return path;
            });
        }

        return RunWindow(runtime, dataDir, startScene, options, script, null);
    }

    private static int RunWindow(Runtime runtime, string dataDir, int startScene, CommandLine options, ScriptPlayer? script, Func<string?>? screenshots)
    {
        runtime.Device = new DesktopDevice(GameConfig.ApplicationId);
        runtime.Prefs = StoreFactory.Open(dataDir);
        GraphicsQuality.ApplySaved(runtime);

        // Ctrl+C and SIGTERM in a terminal quit the way closing the window does, so the quit steps run.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            runtime.RequestQuit();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            runtime.RequestQuit();
        });

        var frameTimes = new List<double>(4096);
        var draws = new List<long>(4096);
        var triangles = new List<long>(4096);
        var clock = Stopwatch.StartNew();
        double last = 0;
        var host = new WindowHostOptions
        {
            StartScene = startScene,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfterSeconds = options.ScreenshotAfter,
            Sound = true,
            ScreenshotRequest = screenshots,
            FullscreenControl = GameControls.For(runtime).Fullscreen,
            DebugLinesControl = GameControls.For(runtime).DebugLines,

            // Scripted steps count game time, so a script plays the same on any machine.
            FixedFrameSeconds = script != null ? 1.0 / 60.0 : 0,
            BeforeFrame = rt =>
            {
                if (script == null)
                {
                    return;
                }

                double now = clock.Elapsed.TotalSeconds;
                if (rt.Clock.FrameCount > 0)
                {
                    frameTimes.Add(now - last);
                    draws.Add(rt.FrameFigures.DrawCalls);
                    triangles.Add(rt.FrameFigures.Triangles);
                }

                last = now;
                script.Advance(rt);
                if (script.Failure != null || script.Finished)
                {
                    rt.RequestQuit();
                }
            },
        };

        int code;
        try
        {
            code = WindowHost.Run(runtime, host, static () => new RaylibWindowBackend());
        }
        finally
        {
            runtime.Prefs.Dispose();
        }

        if (script != null)
        {
            if (script.Failure != null)
            {
                Console.Error.WriteLine("Script stopped: " + script.Failure);
                return 1;
            }

            frameTimes.Sort();
            draws.Sort();
            triangles.Sort();
            double median = frameTimes.Count == 0 ? 0 : frameTimes[frameTimes.Count / 2];
            double p90 = frameTimes.Count == 0 ? 0 : frameTimes[FrameFigures.Index(0.9, frameTimes.Count)];
            double fps = median > 0 ? 1.0 / median : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps_median: {fps:0.0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame_ms_p90: {p90 * 1000.0:0.00}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draws_median: {(draws.Count == 0 ? 0 : draws[draws.Count / 2])}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"triangles_median: {(triangles.Count == 0 ? 0 : triangles[triangles.Count / 2])}"));
        }

        return code;
    }
}

/// <summary>How a script's "click NAME" finds its button: by object name, else by the label in the current language.</summary>
internal static class ScriptClicks
{
    public static string? Click(Runtime runtime, string name)
    {
        var scene = runtime.Scenes.ActiveScene;
        if (scene == null)
        {
            return "no scene is running.";
        }

        var buttons = new List<UiButton>();
        scene.FindComponents(buttons);
        UiButton? byLabel = null;
        foreach (var button in buttons)
        {
            if (!button.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (button.GameObject.Name == name)
            {
                return button.TryClick() ? null : $"the button '{name}' is shown but cannot be clicked now.";
            }

            if (byLabel == null && button.Label != null && string.Equals(button.Label.Text.Trim(), name, StringComparison.Ordinal))
            {
                byLabel = button;
            }
        }

        if (byLabel != null)
        {
            return byLabel.TryClick() ? null : $"the button labelled '{name}' is shown but cannot be clicked now.";
        }

        return $"no shown button is named or labelled '{name}'.";
    }
}
