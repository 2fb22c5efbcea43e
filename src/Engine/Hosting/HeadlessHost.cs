using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Storage;

namespace Korvastad.Engine.Hosting;

/// <summary>How a headless run is set up.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Seconds of game time per frame.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    public int Seed { get; set; } = 1;

    /// <summary>Where the store lives; a fresh temporary folder (removed afterwards) when null.</summary>
    public string? DataDir { get; set; }

    /// <summary>Opens the store in a folder; the default opens the game's real store there.</summary>
    public Func<string, IPrefBackend>? OpenStore { get; set; }

    /// <summary>
    /// An exception in a component's step, or a scene built with references left empty (see
    /// <see cref="SceneWiring"/>), fails the run (what tests want).
    /// </summary>
    public bool FailOnException { get; set; } = true;

    public bool EchoLog { get; set; }

    /// <summary>
    /// Before each frame, wait (in real time, up to 10 s) for web requests in flight, so that an answer
    /// from a local test server lands in the next frame of game time, whatever the machine's speed.
    /// </summary>
    public bool SettleWebRequests { get; set; } = true;
}

/// <summary>
/// The frame loop with no window, no drawing and no sound: fixed frame duration, seeded randomness,
/// a store in a temporary folder and device values set by hand. Tests and the benchmark drive it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDir;
    private readonly bool _settleWeb;
    private int _exceptionsSeen;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FrameSeconds = options.FrameSeconds;
        FailOnException = options.FailOnException;
        _settleWeb = options.SettleWebRequests;
        Log = new BufferLogSink { Echo = options.EchoLog };
        Device = new FakeDevice();
        if (options.DataDir == null)
        {
            DataDir = Path.Combine(Path.GetTempPath(), "korvastad-test-" + Guid.NewGuid().ToString("N"));
            _ownsDataDir = true;
        }
        else
        {
            DataDir = options.DataDir;
        }

        Directory.CreateDirectory(DataDir);
        Runtime = new Runtime(options.Seed)
        {
            LogSink = Log,
            Device = Device,
            ScreenWidth = 1920,
            ScreenHeight = 1080,
        };
        Runtime.MakeCurrent();
        Runtime.Prefs = (options.OpenStore ?? StoreFactory.Open)(DataDir);
    }

    public Runtime Runtime { get; }

    public BufferLogSink Log { get; }

    public FakeDevice Device { get; }

    public InputState Input => Runtime.Input;

    public string DataDir { get; }

    public double FrameSeconds { get; }

    public bool FailOnException { get; set; }

    public Scene? Scene => Runtime.Scenes.ActiveScene;

    /// <summary>Loads a scene now; its early steps run at once, its late steps in the first frame.</summary>
    public void LoadScene(int buildIndex)
    {
        Runtime.MakeCurrent();
        Runtime.LoadSceneNow(buildIndex);
        ThrowIfFailed();
    }

    public void RunFrames(int frames)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < frames && !Runtime.HasQuit; i++)
        {
            if (_settleWeb && !Runtime.WaitForWeb(TimeSpan.FromSeconds(10)))
            {
                throw new TimeoutException("A web request did not answer within 10 s of real time.");
            }

            Runtime.RunFrame(FrameSeconds);
            ThrowIfFailed();
        }
    }

    /// <summary>Runs as many frames as make up this much game time.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Round(seconds / FrameSeconds));

    /// <summary>Runs frames until the condition holds or the time is up; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        int frames = (int)Math.Round(maxSeconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrames(1);
        }

        return condition();
    }

    /// <summary>Holds a key for a while of game time, then lets it go.</summary>
    public void HoldKey(Key key, double seconds)
    {
        Input.SetKey(key, true);
        RunSeconds(seconds);
        Input.SetKey(key, false);
        RunFrames(1);
    }

    /// <summary>Taps a key: down for one frame, then up.</summary>
    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        RunFrames(1);
        Input.SetKey(key, false);
        RunFrames(1);
    }

    public void Quit()
    {
        Runtime.MakeCurrent();
        Runtime.Quit();
        ThrowIfFailed();
    }

    public void Dispose()
    {
        Runtime.MakeCurrent();
        try
        {
            if (!Runtime.HasQuit)
            {
                Runtime.Quit();
            }
        }
        finally
        {
            Runtime.Prefs?.Dispose();
            Runtime.Prefs = null;
            Runtime.ClearCurrent();
            if (_ownsDataDir)
            {
                try
                {
                    Directory.Delete(DataDir, true);
                }
                catch (IOException)
                {
                    // A leftover temporary folder is harmless.
                }
            }
        }
    }

    private void ThrowIfFailed()
    {
        var exceptions = Runtime.Exceptions;
        if (!FailOnException || exceptions.Count == _exceptionsSeen)
        {
            return;
        }

        var first = exceptions[_exceptionsSeen];
        _exceptionsSeen = exceptions.Count;
        if (first is SceneWiringException)
        {
            throw new InvalidOperationException(first.Message, first);
        }

        throw new InvalidOperationException("A component failed during the headless run: " + first.Message, first);
    }
}
