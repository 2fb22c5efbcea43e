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

/// <summary>A [Theory] that runs a real window, skipped the same way as <see cref="WindowFactAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!XvfbDisplay.CanShowWindows)
        {
            Skip = "No display is set and Xvfb is not installed (apt-get install xvfb), so no window can be opened.";
        }
    }
}

/// <summary>A [Fact] that needs an Xvfb server of its own (to end it under a window): skipped, with the reason, without Xvfb.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class OwnXvfbFactAttribute : FactAttribute
{
    public OwnXvfbFactAttribute()
    {
        if (XvfbDisplay.XvfbPath == null)
        {
            Skip = "Xvfb is not installed (apt-get install xvfb), so no display of the test's own can be started and ended.";
        }
    }
}

/// <summary>
/// The display window tests open windows on: the session's own when DISPLAY is set, otherwise an Xvfb
/// server that picks a free display number itself, stopped with SIGTERM at the end (so it clears its lock
/// files).
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly object _gate = new();
    private readonly string _screen;
    private Process? _xvfb;
    private string? _display;

    private readonly bool _ownServer;

    /// <summary>A server's screen as Xvfb takes it, WIDTHxHEIGHTxDEPTH; tests of the window's size ask for their own.</summary>
    public XvfbDisplay(string screen = "1280x720x24", bool ownServer = false)
    {
        _screen = screen;
        _ownServer = ownServer;
    }

    /// <summary>
    /// Ends the server at once, as a crash or a lost remote display would, for a test of what a window does
    /// then; only a server of the test's own (made with ownServer), never the session's display.
    /// </summary>
    public void KillServer()
    {
        lock (_gate)
        {
            if (!_ownServer || _xvfb == null)
            {
                throw new InvalidOperationException("Only a server this test started itself may be killed.");
            }

            _xvfb.Kill();
            _xvfb.WaitForExit(10_000);

            // A killed server leaves its lock and socket behind; they would hold its number from the next one.
            string number = (_display ?? "").TrimStart(':');
            if (number.Length > 0 && number.All(char.IsAsciiDigit))
            {
                File.Delete($"/tmp/.X{number}-lock");
                File.Delete($"/tmp/.X11-unix/X{number}");
            }
        }
    }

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
                return _display ??= HasOwnDisplay && !_ownServer ? Environment.GetEnvironmentVariable("DISPLAY") ?? "" : StartXvfb();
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
        // -displayfd: the server takes the first free display number itself, locking it as it goes, and writes
        // the number to our end of its standard output once clients can connect. Two test runs starting
        // servers at once cannot pick the same number, and there is nothing to poll.
        var start = new ProcessStartInfo(XvfbPath!)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", _screen, "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.BeginErrorReadLine();
        var read = process.StandardOutput.ReadLineAsync();
        string? number = read.Wait(TimeSpan.FromSeconds(30)) ? read.Result?.Trim() : null;
        if (string.IsNullOrEmpty(number) || !number.All(char.IsAsciiDigit))
        {
            if (!process.HasExited)
            {
                process.Kill();
            }

            process.WaitForExit();
            process.Dispose();
            string said;
            lock (errors)
            {
                said = errors.ToString();
            }

            throw new InvalidOperationException($"Xvfb did not report a display ({number ?? "nothing"} on its display descriptor):\n{said}");
        }

        _xvfb = process;
        return ":" + number;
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
