/*
 * Gives the engine tests a headless host with a loaded scene, and a component that records its own
 * life cycle. The TestScene constructor registers the given builder as scene 0 and loads it, so
 * the builder has run by the time the constructor returns. Disposing the TestScene disposes its
 * host.
 */
using Korvastad.Engine.Core;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Storage;
using Korvastad.Testing;


namespace Korvastad.Engine.Tests.Core;

/// <summary>A headless run with one registered scene built by the test.</summary>
internal sealed class TestScene : IDisposable
{
    public TestScene(SceneBuilder build, double frameSeconds = 1.0 / 60.0)
    {
        Host = new HeadlessHost(new HeadlessOptions { Seed = TestSeed.Pick(1), FrameSeconds = frameSeconds, OpenStore = _ => new MemoryPrefStore() });
        Host.Runtime.Scenes.Register(0, "test", build);
        Host.LoadScene(0);
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Asks the host anew on each read, so after a reload it gives the scene that is current then.
    /// </summary>
    public Scene Scene => Host.Scene!;

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every step it receives into a shared journal.</summary>
internal sealed class Journal : Component
{
    /// <summary>
    /// A journal starts with a list of its own. Give several the same list to see their steps in
    /// one order.
    /// </summary>
    public List<string> Lines { get; set; } = [];

    public string Label { get; set; } = "";

    protected internal override void Awake() => Lines.Add("awake " + Label);

    protected internal override void Start() => Lines.Add("start " + Label);

    protected internal override void Update() => Lines.Add("update " + Label);

    protected internal override void OnDestroy() => Lines.Add("destroy " + Label);
}
