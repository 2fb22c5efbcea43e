using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Audio;

/// <summary>
/// A scene's sound: its enabled sources and listeners. After the frame's late steps it moves every playing
/// source on by the frame's real duration, so what the engine believes is playing matches what is heard,
/// with or without a sound device.
/// </summary>
public sealed class AudioWorld : SceneSystem
{
    private readonly List<AudioSource> _sources = [];
    private readonly List<AudioListener> _listeners = [];
    private readonly List<AudioVoiceGroup> _groups = new(8);

    // Playbacks that stopped while heard, faded out over the next block's first few milliseconds.
    private readonly Release[] _releases = new Release[MaxReleases];
    private int _releaseCount;
    private bool _warnedNoListener;

    /// <summary>The listener that hears: the one enabled last, or none.</summary>
    public AudioListener? Listener => _listeners.Count == 0 ? null : _listeners[^1];

    /// <summary>Every enabled source of the scene, playing or not.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal List<AudioSource> SourceList => _sources;

    /// <summary>The frame whose end the voice groups were last chosen at.</summary>
    internal long ChoiceFrame { get; private set; } = -1;

    internal float MasterVolume => Scene.Runtime.ListenerPaused ? 0f : AudioSpatial.Clamp01(Scene.Runtime.ListenerVolume);

    internal float MusicVolume => Scene.Runtime.ListenerPaused ? 0f : AudioSpatial.Clamp01(Scene.Runtime.MusicVolume);

    public override void LateFrameStep(float dt)
    {
        var clock = Scene.Runtime.Clock;

        // Sound keeps playing while the game's clock is slowed or stopped, so it runs on unscaled time.
        double seconds = clock.UnscaledDeltaTime;
        long frame = clock.FrameCount;
        ChooseVoices(frame);
        var mixer = Scene.Runtime.Audio;
        if (mixer.IsRunning && Scene.Runtime.Scenes.ActiveScene == Scene)
        {
            Mix(mixer, frame);
        }

        bool anySpatial = false;
        for (int i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            source.Advance(seconds, frame);
            anySpatial |= source.IsPlaying && source.SpatialBlend > 0f;
        }

        if (anySpatial && _listeners.Count == 0 && !_warnedNoListener)
        {
            _warnedNoListener = true;
            Log.Warning($"Scene '{Scene.Name}' has no audio listener: 3D sounds are heard from the world origin.");
        }
    }

    /// <summary>Renders every source that moves on this frame from where it is, before it is moved on.</summary>
    private void Mix(AudioMixer mixer, long frame)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var block = mixer.Block;
        int frames = mixer.BlockFrames;
        GetListenerPose(out var position, out var right);
        for (int i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            int shots = source.OneShotCount;
            bool main = source.AdvancesAt(frame);
            if (source.MixClip != null && (!main || source.PlayId != source.MixPlayId || source.Clip != source.MixClip))
            {
                QueueRelease(source);
            }

            if (!main && shots == 0)
            {
                continue;
            }

            float volume = VolumeOf(source, position);
            AudioMixer.StereoGains(volume, PanOf(source, position, right), out float left, out float rightGain);
            if (main)
            {
                if (source.MixPlayId != source.PlayId)
                {
                    // A fresh start begins at its own level: a ramp from the last playback would soften its attack.
                    source.MixPlayId = source.PlayId;
                    source.MixLeft = left;
                    source.MixRight = rightGain;
                }

                source.MixClip = null;
                if (volume > 0f || source.MixLeft > 0f || source.MixRight > 0f)
                {
                    var clip = source.Clip!;
                    AudioMixer.Render(block, frames, clip, source.PositionPrecise, source.Pitch, source.Loop, source.MixLeft, source.MixRight, left, rightGain);
                    mixer.CountVoice();
                    if (volume > 0f)
                    {
                        double end = source.PositionPrecise + ((double)frames * source.Pitch / AudioMixer.SampleRate);
                        source.MixClip = clip;
                        source.MixEnd = source.Loop && clip.LengthPrecise > 0 ? end % clip.LengthPrecise : end;
                    }
                }

                source.MixLeft = left;
                source.MixRight = rightGain;
            }

            for (int j = 0; j < shots; j++)
            {
                ref var shot = ref source.MixedOneShotAt(j);
                if (frame <= shot.StartFrame)
                {
                    continue;
                }

                float shotLeft = left * shot.VolumeScale;
                float shotRight = rightGain * shot.VolumeScale;
                if (!shot.Mixed)
                {
                    shot.Mixed = true;
                    shot.MixLeft = shotLeft;
                    shot.MixRight = shotRight;
                }

                if (shotLeft > 0f || shotRight > 0f || shot.MixLeft > 0f || shot.MixRight > 0f)
                {
                    AudioMixer.Render(block, frames, shot.Clip, shot.Position, source.Pitch, false, shot.MixLeft, shot.MixRight, shotLeft, shotRight);
                    mixer.CountVoice();
                }

                shot.MixLeft = shotLeft;
                shot.MixRight = shotRight;
            }
        }

        int fade = Math.Min(frames, ReleaseFrames);
        for (int i = 0; i < _releaseCount; i++)
        {
            ref var release = ref _releases[i];
            AudioMixer.Render(block, fade, release.Clip, release.Position, release.Pitch, release.Loop, release.Left, release.Right, 0f, 0f);
            release = default;
        }

        _releaseCount = 0;
        mixer.AddMixTicks(System.Diagnostics.Stopwatch.GetTimestamp() - start);
    }

    /// <summary>Keeps where a heard playback stopped, so the next block fades it out instead of cutting it (a click).</summary>
    private void QueueRelease(AudioSource source)
    {
        var clip = source.MixClip!;
        source.MixClip = null;
        bool ranOut = !source.Loop && source.MixEnd >= clip.LengthPrecise;
        if (!ranOut && _releaseCount < MaxReleases)
        {
            _releases[_releaseCount++] = new Release
            {
                Clip = clip,
                Position = source.MixEnd,
                Pitch = source.Pitch,
                Loop = source.Loop,
                Left = source.MixLeft,
                Right = source.MixRight,
            };
        }

        source.MixLeft = 0f;
        source.MixRight = 0f;
    }

    private const int MaxReleases = 32;

    /// <summary>About 6 ms: short enough to read as a stop, long enough not to click.</summary>
    private const int ReleaseFrames = 256;

    private struct Release
    {
        public AudioClip Clip;
        public double Position;
        public float Pitch;
        public bool Loop;
        public float Left;
        public float Right;
    }

    /// <summary>Gives each voice group's budget to its nearest sounding sources, for the frame about to be heard.</summary>
    private void ChooseVoices(long frame)
    {
        _groups.Clear();
        var listener = Vector3.Zero;
        bool placed = false;
        for (int i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            var group = source.VoiceGroup;
            if (group == null || source.Mute || (!source.IsPlaying && source.OneShotCount == 0))
            {
                continue;
            }

            if (!placed)
            {
                // Only a frame with a grouped source asks where the listener is.
                GetListenerPose(out listener, out _);
                placed = true;
            }

            if (group.Frame != frame)
            {
                group.Begin(frame);
                _groups.Add(group);
            }

            group.Offer(source, Vector3.DistanceSquared(source.Transform.Position, listener));
        }

        for (int i = 0; i < _groups.Count; i++)
        {
            _groups[i].MarkChosen(frame);
        }

        ChoiceFrame = frame;
    }

    /// <summary>Where 3D sounds are heard from: the listener's position and right axis (the origin facing +z without one).</summary>
    public void GetListenerPose(out Vector3 position, out Vector3 right)
    {
        var listener = Listener;
        if (listener == null)
        {
            position = Vector3.Zero;
            right = Vector3.UnitX;
            return;
        }

        var transform = listener.Transform;
        position = transform.Position;
        right = transform.Right;
    }

    /// <summary>The volume a source is heard at, before the one-shot scale: its own, the master and the distance blended by its spatial blend.</summary>
    internal float VolumeOf(AudioSource source, Vector3 listenerPosition)
    {
        if (source.Mute || !source.IsVoiced)
        {
            return 0f;
        }

        float blend = source.SpatialBlend;
        float gain = 1f;
        if (blend > 0f)
        {
            float distance = Vector3.Distance(source.Transform.Position, listenerPosition);
            float attenuation = AudioSpatial.Attenuation(source.RolloffMode, distance, source.MinDistance, source.MaxDistance);
            gain = 1f + ((attenuation - 1f) * blend);
        }

        return source.Volume * (source.Bus == AudioBus.Music ? MusicVolume : MasterVolume) * gain;
    }

    internal float PanOf(AudioSource source, Vector3 listenerPosition, Vector3 listenerRight)
    {
        float blend = source.SpatialBlend;
        return blend <= 0f ? 0f : AudioSpatial.Pan(listenerPosition, listenerRight, source.Transform.Position) * blend;
    }

    internal void AddSource(AudioSource source)
    {
        if (source.WorldIndex < 0)
        {
            source.WorldIndex = _sources.Count;
            _sources.Add(source);
        }
    }

    internal void RemoveSource(AudioSource source)
    {
        int index = source.WorldIndex;
        if (index < 0 || index >= _sources.Count || _sources[index] != source)
        {
            return;
        }

        if (source.MixClip != null)
        {
            QueueRelease(source);
        }

        // Swap with the last so removal stays cheap with hundreds of sources.
        int last = _sources.Count - 1;
        var moved = _sources[last];
        _sources[index] = moved;
        moved.WorldIndex = index;
        _sources.RemoveAt(last);
        source.WorldIndex = -1;
    }

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);
}
