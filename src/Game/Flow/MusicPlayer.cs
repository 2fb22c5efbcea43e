using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;

namespace Korvastad.Flow;

/// <summary>
/// Plays a music loop for as long as its object is active (the start menu, the open garage): flat, on the
/// music bus so the effects volume leaves it alone, and faded in so it never starts with a jolt. It takes the
/// saved music volume when it starts; the settings' slider changes it while it plays.
/// </summary>
public sealed class MusicPlayer : Component
{
    /// <summary>Seconds from silence to the full level, in real time (a paused game still fades in).</summary>
    public const float FadeInSeconds = 1.5f;

    public AudioClip? Music;

    private AudioSource? _source;
    private float _fade;

    /// <summary>The saved music volume, a hand-edited value kept within 0..1.</summary>
    public static float SavedVolume()
    {
        float volume = PrefKeys.music_volume.Get();
        return float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : PrefKeys.music_volume.Default;
    }

    /// <summary>Adds the player and its source to an object of a scene being built.</summary>
    public static MusicPlayer Add(GameObject gameObject, AudioClip music)
    {
        gameObject.AddComponent(new AudioSource { PlayOnAwake = false, Bus = AudioBus.Music, SpatialBlend = 0f, Loop = true, Clip = music, Volume = 0f });
        var player = gameObject.AddComponent<MusicPlayer>();
        player.Music = music;
        return player;
    }

    protected override void OnEnable()
    {
        AudioListener.MusicVolume = SavedVolume();
        _fade = 0f;
        _source ??= GameObject.GetComponent<AudioSource>();
        if (_source != null)
        {
            _source.Volume = 0f;
        }
    }

    protected override void Update()
    {
        if (_source == null || Music == null)
        {
            return;
        }

        // Started here rather than when enabled, so the source is sure to be enabled itself by now.
        if (!_source.IsPlaying)
        {
            _source.Clip = Music;
            _source.Play();
        }

        if (_fade < 1f)
        {
            _fade = MathF.Min(1f, _fade + (Time.UnscaledDeltaTime / FadeInSeconds));
            _source.Volume = _fade * _fade * (3f - (2f * _fade));
        }
    }

    protected override void OnDisable() => _source?.Stop();
}
