using Korvastad.Engine.Core;
using Korvastad.Engine.Hosting;

namespace Korvastad.Backend;

/// <summary>The window backend on raylib: what a game hands the window host to run in a native window.</summary>
public sealed class RaylibWindowBackend : IWindowBackend
{
    public int Run(Runtime runtime, WindowHostOptions options) => RaylibWindowLoop.Run(runtime, options);
}
