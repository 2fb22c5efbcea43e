using System.Diagnostics;

namespace Korvastad.Testing;

/// <summary>A [Fact] that runs a real window: skipped, with the reason, where there is no display and no Xvfb.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!XvfbDisplay.CanShowWindows)
        {
            Skip = "No display is set and Xvfb is not installed (apt-get install xvfb), so no window can be opened.";
        }
    }
}

/// <summary>
/// The display window tests open windows on: the session's own when DISPLAY is set, otherwise an Xvfb
/// server started on a free display number and stopped with SIGTERM at the end (so it clears its lock files).
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly object _gate = new();
    private Process? _xvfb;
    private string? _display;

    public static bool HasOwnDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? XvfbPath => FindOnPath("Xvfb");

    public static bool CanShowWindows => HasOwnDisplay || XvfbPath != null;

    /// <summary>The DISPLAY value to give a windowed program; starts Xvfb on first use.</summary>
    public string Display
    {
        get
        {
            lock (_gate)
            {
                return _display ??= HasOwnDisplay ? Environment.GetEnvironmentVariable("DISPLAY") ?? "" : StartXvfb();
            }
        }
    }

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
