using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Korvastad.Engine.Hosting;

/// <summary>
/// Whether a window can be opened here, found out the way the graphics library will open it: by
/// connecting to the X server. The library's own attempt ends the process with a crash when the display
/// is announced but unusable, so the game asks first and can say plainly what is wrong.
/// </summary>
public static class DisplayCheck
{
    private const string Prefix = "Korvastad needs a graphical display";

    // The check's connection stays open until the game's window has closed: an X server whose last client
    // disconnects resets itself, and refuses the window's own connection while it does.
    private static IntPtr _held;

    /// <summary>Why no window can be opened here, or null when the display accepts a connection.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        return Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), TryConnect);
    }

    /// <summary>The same judgement with the environment and the connection attempt given (for tests).</summary>
    internal static string? Problem(string? display, string? wayland, Func<ConnectResult> connect)
    {
        if (string.IsNullOrEmpty(display))
        {
            // The window is drawn through X11; a Wayland desktop serves it only through its X server (XWayland).
            return string.IsNullOrEmpty(wayland)
                ? $"{Prefix} (no DISPLAY or WAYLAND_DISPLAY is set); start it from a desktop session or under xvfb-run."
                : $"{Prefix} through X11, and this Wayland session (WAYLAND_DISPLAY={Printable(wayland)}) sets no DISPLAY; enable XWayland and set DISPLAY (usually :0).";
        }

        var shown = Printable(display);
        return connect() switch
        {
            ConnectResult.Connected => null,
            ConnectResult.NoLibrary => $"{Prefix}, and the X11 client library (libX11.so.6) is not installed; install it (apt-get install libx11-6).",
            ConnectResult.NothingListening => $"{Prefix} (nothing answers on DISPLAY={shown}); check that the X server is running there, or start the game under xvfb-run.",
            _ => $"{Prefix} (the X server on DISPLAY={shown} refused the connection, most often because this user is not authorised on it); check XAUTHORITY, or allow the user with xhost on that display.",
        };
    }

    /// <summary>Closes the connection the check kept open; call once the window is closed.</summary>
    public static void Release()
    {
        var held = _held;
        _held = IntPtr.Zero;
        if (held != IntPtr.Zero)
        {
            _ = XCloseDisplay(held);
        }
    }

    /// <summary>How a connection attempt to the X server went.</summary>
    internal enum ConnectResult
    {
        Connected,
        Refused,
        NothingListening,
        NoLibrary,
    }

    private static ConnectResult TryConnect()
    {
        IntPtr connection;
        try
        {
            connection = QuietOpen();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ConnectResult.NoLibrary;
        }

        if (connection != IntPtr.Zero)
        {
            Release();
            _held = connection;
            return ConnectResult.Connected;
        }

        return Listening(Environment.GetEnvironmentVariable("DISPLAY") ?? "") ? ConnectResult.Refused : ConnectResult.NothingListening;
    }

    // The X library writes its own complaint ("Authorization required ...") to standard error; the game's
    // one line says it better, so the library's is kept out of the terminal.
    private static IntPtr QuietOpen()
    {
        int saved = -1;
        int devNull = -1;
        try
        {
            saved = dup(2);
            devNull = open("/dev/null", 1);
            if (saved >= 0 && devNull >= 0)
            {
                _ = dup2(devNull, 2);
            }

            return XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException && saved < 0)
        {
            // libc's calls are missing only on a system where the X call is too; let that one decide.
            return XOpenDisplay(null);
        }
        finally
        {
            if (saved >= 0)
            {
                _ = dup2(saved, 2);
                _ = close(saved);
            }

            if (devNull >= 0)
            {
                _ = close(devNull);
            }
        }
    }

    /// <summary>Whether anything accepts a connection where DISPLAY points, so a refusal can be told from silence.</summary>
    private static bool Listening(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }

        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number) || number is < 0 or > 59535)
        {
            return false;
        }

        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                local.Connect(new UnixDomainSocketEndPoint("/tmp/.X11-unix/X" + number.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                return true;
            }

            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException or ArgumentException)
        {
            return false;
        }
    }

    private static string Printable(string text)
    {
        var chars = text.Length > 60 ? text[..60].ToCharArray() : text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
            {
                chars[i] = '?';
            }
        }

        return new string(chars);
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
