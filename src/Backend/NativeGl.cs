using System.Runtime.InteropServices;

namespace Korvastad.Backend;

/// <summary>
/// The OpenGL calls raylib does not offer (glFlush, glDeleteRenderbuffers), found in the system's OpenGL
/// library, which the window's context already loaded. Where glFlush cannot be found the frame is handed over
/// at the swap instead; where renderbuffers cannot be deleted they are kept.
/// </summary>
internal static unsafe class NativeGl
{
    private static readonly delegate* unmanaged<void> FlushFunction = (delegate* unmanaged<void>)Find("glFlush");
    private static readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffersFunction = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");

    public static bool CanDeleteRenderbuffers => DeleteRenderbuffersFunction != null;

    public static void DeleteRenderbuffer(uint id)
    {
        if (DeleteRenderbuffersFunction != null && id != 0)
        {
            DeleteRenderbuffersFunction(1, &id);
        }
    }

    /// <summary>Hands the frame's drawing to the driver without waiting for it to finish.</summary>
    public static void Flush()
    {
        if (FlushFunction != null)
        {
            FlushFunction();
        }
    }

    private static void* Find(string function)
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in libraries)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, function, out var address))
            {
                return (void*)address;
            }
        }

        return null;
    }
}
