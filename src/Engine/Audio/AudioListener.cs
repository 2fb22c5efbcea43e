using Korvastad.Engine.Core;

namespace Korvastad.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the camera: 3D sounds are heard from its position and turned by its
/// right axis. With several enabled, the one enabled last hears. <see cref="Volume"/> is the global volume.
/// </summary>
public sealed class AudioListener : Component
{
    private AudioWorld? _world;

    /// <summary>The global listener volume (0..1) of the running game; it scales every sound and outlives scene loads.</summary>
    public static float Volume
    {
        get => AudioSpatial.Clamp01(Runtime.Current.ListenerVolume);
        set => Runtime.Current.ListenerVolume = AudioSpatial.Clamp01(value);
    }

    /// <summary>The music's volume (0..1) of the running game: it scales the sources on the music bus instead of <see cref="Volume"/>.</summary>
    public static float MusicVolume
    {
        get => AudioSpatial.Clamp01(Runtime.Current.MusicVolume);
        set => Runtime.Current.MusicVolume = AudioSpatial.Clamp01(value);
    }

    /// <summary>Silences every sound of the running game while set, without stopping any.</summary>
    public static bool Pause
    {
        get => Runtime.Current.ListenerPaused;
        set => Runtime.Current.ListenerPaused = value;
    }

    protected internal override void OnEnable()
    {
        _world = GameObject.Scene.GetSystem<AudioWorld>();
        _world.AddListener(this);
    }

    protected internal override void OnDisable()
    {
        _world?.RemoveListener(this);
        _world = null;
    }
}
