/*
 * Starts the game against displays it can't use and checks that it ends with the no-display code
 * and one line of explanation. Three cases are covered: an X display with no listener, a Wayland
 * display alone, and an X server that rejects the client's credentials. The first two need nothing
 * but environment variables, while the third starts a real Xvfb with a cookie file and stops it
 * before the result is judged. RunGame applies the variables and collects the output, and
 * AssertRefused holds the checks shared by the cases.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvastad.Engine.Hosting;
using Korvastad.Testing;

namespace Korvastad.Window.Tests.Game;

/// <summary>
/// A display that is announced but cannot be used: the real game, started against it, says what is wrong
/// in one line and exits with the no-display code, instead of dying inside the graphics library.
/// </summary>
public sealed class DisplayRefusalTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvastad-display-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets and deletes its own
    /// folder.
    /// </summary>
    public DisplayRefusalTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("closed port", "nothing answers")]
    [InlineData("wayland only", "Wayland")]
    public void An_unusable_display_is_named_in_one_line(string kind, string said)
    {
        // A null value means the variable is removed from the child's environment, not set to an
        // empty string.
        var environment = new Dictionary<string, string?>();
        if (kind == "closed port")
        {
            environment["DISPLAY"] = "127.0.0.1:" + ClosedDisplayNumber();
            environment["WAYLAND_DISPLAY"] = null;
        }
        else
        {
            environment["DISPLAY"] = null;
            environment["WAYLAND_DISPLAY"] = "wayland-0";
        }

        AssertRefused(RunGame(environment), said);
    }

    [XvfbFact]
    public void An_x_server_that_refuses_the_user_is_named_in_one_line()
    {
        // The server knows one cookie; the game is handed an authority file without it.
        string serverAuth = Path.Combine(_folder, "server.auth");
        string clientAuth = Path.Combine(_folder, "client.auth");
        File.WriteAllBytes(serverAuth, CookieFile(RandomNumberGenerator16()));
        // The empty file is named explicitly through XAUTHORITY, so the client doesn't fall back
        // to a valid cookie in the user's home folder.
        File.WriteAllBytes(clientAuth, []);
        using var server = StartXvfb(serverAuth, out string display);
        (int, string, string) result;
        try
        {
            result = RunGame(new Dictionary<string, string?>
            {
                ["DISPLAY"] = display,
                ["XAUTHORITY"] = clientAuth,
                ["WAYLAND_DISPLAY"] = null,
            });
        }
        finally
        {
            // Runs even when the game times out, so no server outlives the test.
            Stop(server);
        }

        AssertRefused(result, "refused the connection");
    }

    /// <summary>
    /// Standard error must hold exactly one non-empty line, containing both the general message and
    /// the cause, and standard output must be blank. Extra library messages would therefore fail
    /// the test.
    /// </summary>
    private static void AssertRefused((int Code, string Output, string Error) result, string said)
    {
        Assert.True(result.Code == WindowHost.NoDisplayExitCode, $"exit {result.Code}:\n{result.Output}\n{result.Error}");
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("needs a graphical display", line, StringComparison.Ordinal);
        Assert.Contains(said, line, StringComparison.Ordinal);
        Assert.Equal("", result.Output.Trim());
    }

    private (int Code, string Output, string Error) RunGame(Dictionary<string, string?> environment)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Korvastad.dll"), "--data-dir", Path.Combine(_folder, "data"), "--scene", "1", "--screenshot", Path.Combine(_folder, "x.png"), "--after", "0.5" })
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment)
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var process = Process.Start(start)!;
        // Both streams are read during the wait, so a long error dump can't fill a pipe and turn a
        // wrong exit into a timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(true);
            throw new TimeoutException("The game did not exit within a minute.");
        }

        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>A display number whose TCP port (6000 + N) on this machine has nobody listening.</summary>
    private static int ClosedDisplayNumber()
    {
        // Tries ports 6900 to 7899. If the listener can bind, nobody held the port, and it is
        // closed again at once so that the game finds it shut. A port in use throws
        // SocketException and the loop goes on to the next.
        for (int number = 900; number < 1900; number++)
        {
            try
            {
                var listener = new TcpListener(IPAddress.Loopback, 6000 + number);
                listener.Start();
                listener.Stop();
                return number;
            }
            catch (SocketException)
            {
            }
        }

        throw new InvalidOperationException("No free port for a closed display.");
    }

    private static byte[] RandomNumberGenerator16() => System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);

    /// <summary>An X authority file with one cookie for local connections on any display (the format xauth writes).</summary>
    private static byte[] CookieFile(byte[] cookie)
    {
        var bytes = new List<byte>();
        // Writes a two-byte length, high byte first, and then the data. The 18-character protocol
        // name gets the prefix 0, 18, and an empty field is just 0, 0.
        void Field(byte[] data)
        {
            bytes.Add((byte)(data.Length >> 8));
            bytes.Add((byte)data.Length);
            bytes.AddRange(data);
        }

        // Family 256 is "local"; an empty display number matches every display.
        bytes.Add(1);
        bytes.Add(0);
        Field(Encoding.ASCII.GetBytes(Dns.GetHostName()));
        Field([]);
        Field(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
        Field(cookie);
        return [.. bytes];
    }

    private static Process StartXvfb(string authFile, out string display)
    {
        var start = new ProcessStartInfo(XvfbDisplay.XvfbPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With -displayfd 1 the server picks a free display number itself and writes it to its
        // standard output once it is ready. Reading that line therefore gives the number and also
        // replaces a wait for startup.
        foreach (var arg in new[] { "-displayfd", "1", "-auth", authFile, "-screen", "0", "640x480x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        // The lines are thrown away, but reading them keeps the server from blocking on a full
        // error pipe.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var read = process.StandardOutput.ReadLineAsync();
        // A server silent for 30 seconds and one that closed its output without a line both end as
        // null, which the next check reports.
        string? number = read.Wait(TimeSpan.FromSeconds(30)) ? read.Result?.Trim() : null;
        Assert.False(string.IsNullOrEmpty(number), "Xvfb did not report its display.");
        display = ":" + number;
        return process;
    }

    private static void Stop(Process server)
    {
        // SIGTERM, so the server removes its socket and lock files.
        using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit(5000);
        }

        // A server that ignores the signal for five seconds is killed outright, so the test can't
        // hang here.
        if (!server.WaitForExit(5000))
        {
            server.Kill();
        }
    }
}

/// <summary>A [Fact] that starts an X server of its own: skipped, with the reason, where Xvfb is not installed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        // xUnit reports a test with a non-null Skip as skipped and doesn't run it, which is why
        // StartXvfb can rely on the path being set.
        if (XvfbDisplay.XvfbPath == null)
        {
            Skip = "Xvfb is not installed (apt-get install xvfb), so no X server can be started to refuse the game.";
        }
    }
}
