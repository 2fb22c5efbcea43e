using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Korvastad.Engine.Backend;
using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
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
                var info = new FileInfo(options.ScriptPath);
                if (info.Exists && info.Length > ScriptPlayer.MaxScriptBytes)
                {
                    Console.Error.WriteLine($"The script {options.ScriptPath} is larger than {ScriptPlayer.MaxScriptBytes / 1024} KB; a script is a short text file.");
                    return 2;
                }

                if (!ScriptPlayer.TryReadText(File.ReadAllBytes(options.ScriptPath), out text))
                {
                    Console.Error.WriteLine($"The script {options.ScriptPath} is not a text file (it holds binary or control bytes); a script is plain UTF-8 text, one step per line.");
                    return 2;
                }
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

            script.MonkeySeed = options.Seed ?? 1;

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
        runtime.Prefs = StoreFactory.OpenForPlay(dataDir, out var folderLock);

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

        // A histogram, not a list of every frame: an hours-long scripted run must not grow with its length.
        var frameTimes = new FrameTimes();
        var clock = Stopwatch.StartNew();
        double last = 0;
        var host = new WindowHostOptions
        {
            StartScene = startScene,
            Width = options.WindowSize?.Width ?? 1280,
            Height = options.WindowSize?.Height ?? 720,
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
            folderLock?.Dispose();
        }

        if (script != null)
        {
            if (script.Failure != null)
            {
                Console.Error.WriteLine("Script stopped: " + script.Failure);
                return 1;
            }

            double median = frameTimes.Median();
            double fps = median > 0 ? 1.0 / median : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps_median: {fps:0.0}"));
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

    /// <summary>
    /// The buttons shown now, one a line: "button NAME label 'LABEL'" (the label as the current language has
    /// it), so a script's writer can find the names to click.
    /// </summary>
    public static string Describe(Runtime runtime)
    {
        var scene = runtime.Scenes.ActiveScene;
        if (scene == null)
        {
            return "buttons: no scene is running." + Environment.NewLine;
        }

        var buttons = new List<UiButton>();
        scene.FindComponents(buttons);
        var text = new System.Text.StringBuilder();
        int shown = 0;
        foreach (var button in buttons)
        {
            if (!button.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            shown++;
            string label = button.Label?.Text.Trim().ReplaceLineEndings(" ") ?? "";
            text.Append("button ").Append(button.GameObject.Name).Append(" label '").Append(label).Append('\'').AppendLine();
        }

        text.Insert(0, string.Create(CultureInfo.InvariantCulture, $"buttons: {shown} shown{Environment.NewLine}"));
        return text.ToString();
    }
}

/// <summary>Frame durations counted in 10 µs bins up to a second, enough for a median to a tenth of a frame per second.</summary>
internal sealed class FrameTimes
{
    private const double BinSeconds = 1e-5;
    private readonly int[] _bins = new int[100_001];
    private long _count;

    public void Add(double seconds)
    {
        _bins[(int)Math.Clamp(seconds / BinSeconds, 0, _bins.Length - 1)]++;
        _count++;
    }

    /// <summary>The middle frame's duration (the upper middle for an even count), 0 with no frames.</summary>
    public double Median()
    {
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen > _count / 2)
            {
                return (i + 0.5) * BinSeconds;
            }
        }

        return 0;
    }
}
