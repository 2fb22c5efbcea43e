using Korvastad.Engine.Core;

namespace Korvastad.Engine.Hosting;

/// <summary>
/// A native window with its drawing, input and sound: the one part of the engine that talks to a graphics
/// library. The window host hands it the run and its options; it returns the process exit code.
/// </summary>
public interface IWindowBackend
{
    int Run(Runtime runtime, WindowHostOptions options);
}
