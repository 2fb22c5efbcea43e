using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korvastad.Backend;

/// <summary>
/// Keeps the sound libraries quiet while the sound device is opened. On a machine without one, ALSA writes
/// some forty lines of its own configuration errors straight to the terminal and raylib adds a warning, all
/// saying what the game's single "No sound device" line says. Both are quietened only for the opening: ALSA's
/// default reporter and raylib's warnings come back afterwards, so a device failing later still speaks.
/// </summary>
internal static unsafe class QuietDeviceOpening
{
    private const string Alsa = "libasound.so.2";

    public static void Run(Action open)
    {
        bool alsaQuiet = SetAlsaReporter(&IgnoreAlsa);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            open();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (alsaQuiet)
            {
                SetAlsaReporter(null);
            }
        }
    }

    // ALSA calls this as a C variadic function; the extra arguments are never read, so the fixed ones suffice.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsa(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    // Null puts ALSA's own reporter back. Not every system has ALSA (other platforms, minimal containers):
    // then there is nothing to quieten.
    private static bool SetAlsaReporter(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> reporter)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return snd_lib_error_set_handler((IntPtr)reporter) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport(Alsa)]
    private static extern int snd_lib_error_set_handler(IntPtr handler);
}
