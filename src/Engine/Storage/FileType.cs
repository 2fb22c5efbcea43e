using System.Runtime.InteropServices;

namespace Korvastad.Engine.Storage;

/// <summary>
/// What kind of thing a path names, which .NET's file classes do not tell apart (a pipe reads as an
/// ordinary empty file): read through the runtime's own native layer, which every .NET program ships.
/// </summary>
internal static class FileType
{
    public const string Regular = "regular file";

    private const int TypeMask = 0xF000;

    /// <summary>The kind of thing at <paramref name="path"/> (links followed), or null when it cannot be told.</summary>
    public static string? Of(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return Regular;
        }

        try
        {
            // The status block begins with two 32-bit words, its flags and the file's mode; the rest is room.
            var status = new byte[256];
            if (Stat(path, status) != 0)
            {
                return null;
            }

            int mode = BitConverter.ToInt32(status, 4);
            return (mode & TypeMask) switch
            {
                0x8000 => Regular,
                0x4000 => "folder",
                0x1000 => "named pipe",
                0xC000 => "socket",
                0x2000 => "character device",
                0x6000 => "block device",
                _ => "unknown kind",
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
