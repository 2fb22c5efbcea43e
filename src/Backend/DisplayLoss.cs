using System.Runtime.InteropServices;
using Korvastad.Engine.Core;
using Korvastad.Engine.Hosting;

namespace Korvastad.Backend;

/// <summary>
/// The end of a game whose X server goes away (Xvfb killed, a remote display disconnected). Xlib then calls
/// its fatal-error handler and exits the process with a line of its own, so the game's quit steps never run
/// and the last seconds of place and income are lost. The window's Xlib (loaded by GLFW) takes a handler of
/// ours instead: it runs the quit save, closes the store, says so in one line and exits.
/// </summary>
internal static class DisplayLoss
{
    private static IoErrorHandler? _handler;
    private static Runtime? _runtime;
    private static int _ending;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IoErrorHandler(IntPtr display);

    /// <summary>Hands Xlib's fatal-error handling to the game for <paramref name="runtime"/>; quietly nothing where there is no Xlib.</summary>
    public static void Install(Runtime runtime)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }

        _runtime = runtime;
        _handler ??= OnConnectionLost;
        try
        {
            XSetIOErrorHandler(_handler);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A Wayland-only session: no Xlib, and GLFW reports a lost display by closing the window.
        }
    }

    // Xlib exits the process when this returns, so it does not return: the quit save runs here, on the
    // thread whose X call found the connection gone, which is the game's own.
    private static int OnConnectionLost(IntPtr display)
    {
        if (Interlocked.Exchange(ref _ending, 1) != 0)
        {
            // A quit step that reached for the window found the display gone again: the save is as far as it got.
            Environment.Exit(WindowHost.DisplayLostExitCode);
        }

        string kept = "saved";
        try
        {
            var runtime = _runtime;
            if (runtime != null)
            {
                if (!runtime.HasQuit)
                {
                    runtime.Quit();
                }

                runtime.Prefs?.Dispose();
            }
        }
        catch (Exception e)
        {
            kept = "not saved (" + e.GetType().Name + ": " + LogText.Escape(e.Message) + ")";
        }

        Log.Error($"The display went away (the X server closed its connection); the game was {kept} and quits.");
        Environment.Exit(WindowHost.DisplayLostExitCode);
        return 0;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(IoErrorHandler handler);
}
