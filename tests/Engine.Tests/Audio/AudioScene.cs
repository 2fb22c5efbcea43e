using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Storage;
using Korvastad.Testing;

namespace Korvastad.Engine.Tests.Audio;

/// <summary>A headless run whose scene holds a listener at the origin facing +z; sources are added by the test.</summary>
internal sealed class AudioScene : IDisposable
{
    public AudioScene()
    {
        Host = new HeadlessHost(new HeadlessOptions { Seed = TestSeed.Pick(1), OpenStore = _ => new MemoryPrefStore() });
        Host.Runtime.Scenes.Register(0, "audio", _ => Listener = new GameObject("Main Camera").AddComponent<AudioListener>());
        Host.LoadScene(0);
    }

    public HeadlessHost Host { get; }

    public AudioListener Listener { get; private set; } = null!;

    /// <summary>A silent clip of an exact length, for timing.</summary>
    public static AudioClip Clip(double seconds) => new("test", 1000, new float[(int)Math.Round(seconds * 1000)]);

    public AudioSource Add(AudioClip? clip, Vector3 position = default, bool play = false)
    {
        var gameObject = new GameObject("source", Host.Scene!);
        gameObject.Transform.Position = position;
        var source = gameObject.AddComponent(new AudioSource { Clip = clip, PlayOnAwake = false });
        if (play)
        {
            source.Play();
        }

        return source;
    }

    public void Dispose() => Host.Dispose();
}
