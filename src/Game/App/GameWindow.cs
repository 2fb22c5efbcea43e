using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Korvastad.Backend;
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
    /// <summary>
    /// Every way a script can fail (unreadable, a line the player does not understand, a button that is not
    /// there, an expectation missed) ends the run with this code, so a runner needs to know only one.
    /// </summary>
    public const int ScriptFailedExitCode = 4;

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
                    Console.Error.WriteLine($"The script {LogText.Escape(options.ScriptPath)} is larger than {ScriptPlayer.MaxScriptBytes / 1024} KB; a script is a short text file.");
                    return ScriptFailedExitCode;
                }

                if (!ScriptPlayer.TryReadText(File.ReadAllBytes(options.ScriptPath), out text))
                {
                    Console.Error.WriteLine($"The script {LogText.Escape(options.ScriptPath)} is not a text file (it holds binary or control bytes); a script is plain UTF-8 text, one step per line.");
                    return ScriptFailedExitCode;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The script {LogText.Escape(options.ScriptPath)} cannot be read: {LogText.Escape(ex.Message)}");
                return ScriptFailedExitCode;
            }

            string? pendingShot = null;
            script = ScriptPlayer.Load(text, name => ScriptClicks.Click(runtime, name), path => pendingShot = path, out string error);
            if (script == null)
            {
                Console.Error.WriteLine($"Script stopped: {LogText.Escape(options.ScriptPath)} {LogText.Escape(error)}");
                return ScriptFailedExitCode;
            }

            script.MonkeySeed = options.Seed ?? 1;
            if (options.Headless)
            {
                return RunHeadless(runtime, dataDir, startScene, options, script);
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

    /// <summary>
    /// The same steps with no window: game time advances by the scripted 1/60 s a frame, nothing is drawn or
    /// heard (but a recording asked for is made), and screenshot steps are passed over. Checks a script's walk where no picture is needed.
    /// </summary>
    private static int RunHeadless(Runtime runtime, string dataDir, int startScene, CommandLine options, ScriptPlayer script)
    {
        runtime.Device = new DesktopDevice(GameConfig.ApplicationId);
        runtime.Prefs = StoreFactory.OpenForPlay(dataDir, out var folderLock);
        GraphicsQuality.ApplySaved(runtime);
        var (width, height) = options.WindowSize ?? WindowHost.DefaultWindowSize;
        runtime.ScreenWidth = width;
        runtime.ScreenHeight = height;

        // Labels wrap and shrink by the real font's widths, as in the window, so the same buttons show.
        if (TrueTypeTextMeasurer.Load(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf")) is { } font)
        {
            runtime.TextMeasurer = font;
        }

        using var recorder = options.RecordAudioPath != null ? AudioRecording.Start(runtime, options.RecordAudioPath) : null;
        try
        {
            runtime.LoadSceneNow(startScene);
            while (!runtime.HasQuit)
            {
                script.Advance(runtime);
                if (script.Finished)
                {
                    runtime.RequestQuit();
                }

                runtime.RunFrame(1.0 / 60.0);
            }
        }
        finally
        {
            if (!runtime.HasQuit)
            {
                runtime.Quit();
            }

            runtime.Prefs.Dispose();
            folderLock?.Dispose();
        }

        script.GameEnded();
        if (script.Failure != null)
        {
            Console.Error.WriteLine($"Script stopped: {options.ScriptPath} {script.Failure}");
            return ScriptFailedExitCode;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"script_frames: {runtime.Clock.FrameCount}"));
        return 0;
    }

    private static int RunWindow(Runtime runtime, string dataDir, int startScene, CommandLine options, ScriptPlayer? script, Func<string?>? screenshots)
    {
        runtime.Device = new DesktopDevice(GameConfig.ApplicationId);
        runtime.Prefs = StoreFactory.OpenForPlay(dataDir, out var folderLock);
        GraphicsQuality.ApplySaved(runtime);

        // The saved frame-rate limit holds from the first frame, menus included.
        DesktopSettings.For(runtime);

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

        // Histograms, not lists of every frame: an hours-long scripted run must not grow with its length.
        var frameTimes = new FrameHistogram(binWidth: 1e-5, bins: 100_001);
        var draws = new FrameHistogram(binWidth: 1, bins: 20_001);
        var triangles = new FrameHistogram(binWidth: 10, bins: 200_001);
        var clock = Stopwatch.StartNew();
        double last = 0;
        int cpuFrames = 0;
        double processCpuStart = 0;
        double threadCpuStart = 0;
        double processCpuEnd = 0;
        double threadCpuEnd = 0;
        var host = new WindowHostOptions
        {
            StartScene = startScene,
            Icon = GameIcon.Draw(GameIcon.WindowSize),
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfterSeconds = options.ScreenshotAfter,
            Sound = true,
            ScreenshotRequest = screenshots,
            FullscreenControl = GameControls.For(runtime).Fullscreen,
            DebugLinesControl = GameControls.For(runtime).DebugLines,

            // Scripted steps count game time, so a script plays the same on any machine.
            FixedFrameSeconds = script != null ? 1.0 / 60.0 : 0,

            // A script measures how fast frames can be drawn; its game time does not depend on the wall clock.
            FrameRateLimited = script == null,
            BeforeFrame = rt =>
            {
                if (script == null)
                {
                    return;
                }

                double now = clock.Elapsed.TotalSeconds;
                if (rt.Clock.FrameCount > 0)
                {
                    // The frames between the first reading and the latest, the same frames the times cover.
                    if (cpuFrames == 0)
                    {
                        processCpuStart = CpuTime.ProcessSeconds();
                        threadCpuStart = CpuTime.ThreadSeconds();
                        processCpuEnd = processCpuStart;
                        threadCpuEnd = threadCpuStart;
                    }
                    else
                    {
                        processCpuEnd = CpuTime.ProcessSeconds();
                        threadCpuEnd = CpuTime.ThreadSeconds();
                    }

                    cpuFrames++;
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

        WindowMemory.Prepare(host, options.WindowSize);
        using var recorder = options.RecordAudioPath != null ? AudioRecording.Start(runtime, options.RecordAudioPath) : null;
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
            // A window that could not open has said why already; only a run that played stops the script.
            if (code == 0)
            {
                script.GameEnded();
            }

            if (script.Failure != null)
            {
                Console.Error.WriteLine($"Script stopped: {options.ScriptPath} {script.Failure}");
                return ScriptFailedExitCode;
            }

            double median = frameTimes.Percentile(0.5);
            double p90 = frameTimes.Percentile(0.9);
            double fps = median > 0 ? 1.0 / median : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps_median: {fps:0.0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame_ms_p90: {p90 * 1000.0:0.00}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draws_median: {draws.Percentile(0.5):0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"triangles_median: {triangles.Percentile(0.5):0}"));
            int spans = Math.Max(1, cpuFrames - 1);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu_ms_per_frame: {(processCpuEnd - processCpuStart) * 1000.0 / spans:0.00}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"main_ms_per_frame: {(threadCpuEnd - threadCpuStart) * 1000.0 / spans:0.00}"));
        }

        return code;
    }
}

/// <summary>How a script's "click NAME" finds its button: by object name, else by the label in the current language.</summary>
internal static class ScriptClicks
{
    public static string? Click(Runtime runtime, string name)
    {
        if (runtime.Scenes.ActiveScene == null)
        {
            return "no scene is running.";
        }

        var button = FindShown(runtime, name, out bool byName);
        if (button == null)
        {
            return $"no shown button is named or labelled '{name}'.";
        }

        if (button.TryClick())
        {
            return null;
        }

        return byName ? $"the button '{name}' is shown but cannot be clicked now." : $"the button labelled '{name}' is shown but cannot be clicked now.";
    }

    /// <summary>The shown button with that object name, else the first with that label; null when none is shown.</summary>
    public static UiButton? FindShown(Runtime runtime, string name) => FindShown(runtime, name, out _);

    private static UiButton? FindShown(Runtime runtime, string name, out bool byName)
    {
        byName = false;
        var scene = runtime.Scenes.ActiveScene;
        if (scene == null)
        {
            return null;
        }

        var buttons = new List<UiButton>();
        scene.FindComponents(buttons);
        UiButton? byLabel = null;
        foreach (var button in buttons)
        {
            if (!IsShown(button))
            {
                continue;
            }

            if (button.GameObject.Name == name)
            {
                byName = true;
                return button;
            }

            if (byLabel == null && button.Label != null && string.Equals(button.Label.Text.Trim(), name, StringComparison.Ordinal))
            {
                byLabel = button;
            }
        }

        return byLabel;
    }

    public static bool IsShown(UiButton button) => button.GameObject.ActiveInHierarchy && !button.Rect.IsHiddenInLayout;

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
            // The same visibility test as in Click, so the list holds the buttons that a click
            // step could find; keep the two in step.
            if (!button.GameObject.ActiveInHierarchy || button.Rect.IsHiddenInLayout)
            {
                continue;
            }

            shown++;
            // Line breaks inside a label become spaces to keep one line per button; a button with
            // no label shows empty quotes.
            string label = button.Label?.Text.Trim().ReplaceLineEndings(" ") ?? "";
            text.Append("button ").Append(button.GameObject.Name).Append(" label '").Append(label).Append('\'').AppendLine();
        }

        // Put in front at the end because the count is known only after the loop has left out the
        // hidden buttons.
        text.Insert(0, string.Create(CultureInfo.InvariantCulture, $"buttons: {shown} shown{Environment.NewLine}"));
        return text.ToString();
    }
}

/// <summary>
/// A scripted run's per-frame figures kept as a histogram of fixed bins, so a run of any length keeps the same
/// memory; a value past the last bin counts in it.
/// </summary>
internal sealed class FrameHistogram(double binWidth, int bins)
{
    private readonly int[] _bins = new int[bins];
    private int _count;

    public void Add(double value)
    {
        // The cast drops the fraction, so bin i covers values from i times the width up to the
        // next bin. Clamping puts negative values in the first bin and too large ones in the last,
        // so the index stays inside the array.
        _bins[(int)Math.Clamp(value / binWidth, 0, _bins.Length - 1)]++;
        _count++;
    }

    /// <summary>The nearest-rank value at a share of the frames (the upper middle for the median), 0 with no frames.</summary>
    public double Percentile(double share)
    {
        if (_count == 0)
        {
            return 0;
        }

        // A zero-based position among the sorted frames, which is why the loop looks for the first
        // bin where the running count exceeds it. With bins holding 1, 2 and 1 frames and rank 2,
        // the counts run 1, 3, and the second bin is chosen.
        long rank = FrameFigures.Index(share, _count);
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen > rank)
            {
                // The exact values are gone, so the middle of the bin stands for them; for values
                // inside the range this is off by at most half a bin width.
                return (i + 0.5) * binWidth;
            }
        }

        return (_bins.Length - 0.5) * binWidth;
    }
}

