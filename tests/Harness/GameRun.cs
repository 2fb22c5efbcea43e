using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Scenes;
using Korvastad.Testing;

namespace Korvastad.Testing.Harness;

/// <summary>
/// A fresh run of the game with no window: its own store in a temporary folder, its own game state (every
/// class-level value at its start), the game's scenes registered, fake device values.
/// </summary>
internal sealed class GameRun : IDisposable
{
    /// <param name="seed">The run's own seed; KORVASTAD_TEST_SEED, when set, takes its place.</param>
    /// <param name="life">
    /// Whether the city has its pedestrians, talking pairs and traffic cars. A test that is not about them
    /// leaves them out: they are most of a city frame's cost and nothing else in the city depends on them.
    /// </param>
    public GameRun(int seed = 1, Action<IPrefBackend>? seedStore = null, string? dataDir = null, Func<string, IPrefBackend>? openStore = null, bool life = false, double frameSeconds = 1.0 / 60.0)
    {
        Seed = TestSeed.Pick(seed);
        Host = new HeadlessHost(new HeadlessOptions { Seed = Seed, DataDir = dataDir, OpenStore = openStore, FrameSeconds = frameSeconds });

        // The run's own state, class-level values included, starts fresh with the run's runtime.
        State = Platform.RunState.For(Host.Runtime);

        // No test reaches the real internet: the geolocation lookup meets a closed local port unless a test serves it.
        Config.GeolocationUrl = "http://127.0.0.1:9/api/json";
        Config.ConnectivityProbeUrl = "http://127.0.0.1:9/";

        // No ad network unless a test asks for one, so no loading screen or card stops a test's game time; even
        // then it fills nothing unless the test says so.
        Config.AdNetworkEnabled = false;
        Config.AdFillRate = 0f;
        Config.AdLoadSeconds = 0f;

        // Labels are laid out with the bundled font's own widths, as the window draws them.
        if (Font.Value is { } font)
        {
            Host.Runtime.TextMeasurer = font;
        }

        GameScenes.Register(Host.Runtime.Scenes);
        if (!life)
        {
            CityWithoutLife.Register(Host.Runtime.Scenes);
        }

        seedStore?.Invoke(Host.Runtime.Prefs!);
    }

    private static readonly Lazy<Korvastad.Engine.UI.TrueTypeTextMeasurer?> Font =
        new(() => Korvastad.Engine.UI.TrueTypeTextMeasurer.Load(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf")));

    public HeadlessHost Host { get; }

    /// <summary>The game's state of this run: its configuration, services and class-level values.</summary>
    public Platform.RunState State { get; }

    /// <summary>The run's addresses and ad settings; a test changes them before it loads a scene.</summary>
    public Platform.GameConfig Config => State.Config;

    /// <summary>The seed the run's random sources started from.</summary>
    public int Seed { get; }

    public Scene Scene => Host.Scene ?? throw new InvalidOperationException("No scene is loaded.");

    public FakeDevice Device => Host.Device;

    public IPrefBackend Store => Host.Runtime.Prefs!;

    public void Load(int buildIndex) => Host.LoadScene(buildIndex);

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    public T Get<T>(string objectName)
        where T : class => Find(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}.");

    /// <summary>Clicks a shown button the way a player would; fails the test when the player could not.</summary>
    public void Click(string buttonName)
    {
        Assert.True(Get<UiButton>(buttonName).TryClick(), $"'{buttonName}' could not be clicked.");
        RunFrames(1);
    }

    public void RunFrames(int frames) => Host.RunFrames(frames);

    /// <summary>Puts an object's body at a place, standing still, the way the game moves bodies.</summary>
    public void PlaceBody(string objectName, System.Numerics.Vector3 position)
    {
        var body = Get<Rigidbody>(objectName);
        body.Position = position;
        body.Velocity = System.Numerics.Vector3.Zero;
    }

    public GameObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"No object named '{name}'.");

    public void Dispose() => Host.Dispose();
}
