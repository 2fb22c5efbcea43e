using System.Collections.Concurrent;
using System.Diagnostics;

namespace Korvastad.Engine.Tests.Window;

/// <summary>A [Fact] that runs a real window: skipped, with the reason, where there is no display and no Xvfb.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualDisplay.CanShowWindows)
        {
            Skip = "No display is set and Xvfb is not installed (apt-get install xvfb), so no window can be opened.";
        }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "window";
}

/// <summary>
/// The display the window tests open windows on: the session's own when DISPLAY is set, otherwise an Xvfb
/// server started on a free display number and stopped with SIGTERM at the end (so it clears its lock files).
/// Screenshots of the probe's scenes are taken once and shared by the tests.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly ConcurrentDictionary<int, Lazy<PngImage>> _shots = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvastad-window-" + Guid.NewGuid().ToString("N"));
    private Process? _xvfb;
    private string? _display;

    public static bool HasOwnDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? XvfbPath => FindOnPath("Xvfb");

    public static bool CanShowWindows => HasOwnDisplay || XvfbPath != null;

    /// <summary>The DISPLAY value to give the probe; starts Xvfb on first use.</summary>
    public string Display
    {
        get
        {
            lock (_shots)
            {
                return _display ??= HasOwnDisplay ? Environment.GetEnvironmentVariable("DISPLAY") ?? "" : StartXvfb();
            }
        }
    }

    /// <summary>The probe's picture of one scene after a second and a half of game time.</summary>
    internal PngImage Screenshot(int scene) =>
        _shots.GetOrAdd(scene, s => new Lazy<PngImage>(() => TakeScreenshot(s))).Value;

    public void Dispose()
    {
        if (_xvfb != null && !_xvfb.HasExited)
        {
            // SIGTERM, not SIGKILL: Xvfb then removes its socket and lock files.
            using (var kill = Process.Start("kill", ["-TERM", _xvfb.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit(5000);
            }
            if (!_xvfb.WaitForExit(5000))
            {
                _xvfb.Kill();
            }
        }

        _xvfb?.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private PngImage TakeScreenshot(int scene)
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, $"scene{scene}.png");
        var result = ProbeRunner.Run(Display, "--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", path, "--after", "1.5");
        Assert.True(result.ExitCode == 0, $"The probe failed with exit code {result.ExitCode}:\n{result.Output}");
        Assert.True(File.Exists(path), $"The probe wrote no screenshot:\n{result.Output}");
        return PngImage.Load(path);
    }

    private string StartXvfb()
    {
        for (int number = 91; number < 140; number++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }

            var start = new ProcessStartInfo(XvfbPath!)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                Thread.Sleep(20);
            }

            if (!process.HasExited && File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                _xvfb = process;
                return $":{number}";
            }

            // Another server took the number between our look and its start: try the next one.
            if (!process.HasExited)
            {
                process.Kill();
            }

            process.Dispose();
        }

        throw new InvalidOperationException("Xvfb did not start on any display from :91 to :139.");
    }

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (folder.Length > 0 && File.Exists(Path.Combine(folder, name)))
            {
                return Path.Combine(folder, name);
            }
        }

        return null;
    }
}

/// <summary>Runs the window probe (built beside this test assembly's configuration) and collects what it printed.</summary>
internal static class ProbeRunner
{
    public static (int ExitCode, string Output, string Error) RunWithoutDisplay(params string[] args) => Start(null, args);

    public static (int ExitCode, string Output) Run(string display, params string[] args)
    {
        var (code, output, error) = Start(display, args);
        return (code, output + error);
    }

    private static (int ExitCode, string Output, string Error) Start(string? display, string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProbePath());
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            throw new TimeoutException("The window probe did not finish within two minutes.");
        }

        return (process.ExitCode, output.Result, error.Result);
    }

    private static string ProbePath()
    {
        // bin/<Configuration>/<framework>/ of this assembly maps onto the probe's own output folder.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Korvastad.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        string path = Path.Combine(root.FullName, "tests", "WindowProbe", "bin", configuration, framework, "WindowProbe.dll");
        Assert.True(File.Exists(path), $"The window probe is not built at {path}.");
        return path;
    }
}
