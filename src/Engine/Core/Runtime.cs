namespace Korvastad.Engine;

/// <summary>
/// One run of the game: its clock, random source, log, input, scenes, store and device.
/// The host that drives the frame loop makes one and sets it current on its thread.
/// </summary>
public sealed partial class Runtime
{
    [ThreadStatic]
    private static Runtime? _current;

    public static Runtime? CurrentOrNull => _current;

    public static Runtime Current => _current ?? throw new InvalidOperationException("No game run is active on this thread.");

    public ILogSink LogSink { get; set; } = new ConsoleLogSink();

    public IPrefBackend? Prefs { get; set; }

    public void MakeCurrent() => _current = this;

    public static void ClearCurrent() => _current = null;
}
