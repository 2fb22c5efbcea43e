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
    private bool _warnedNoListener;

    /// <summary>The listener that hears: the one enabled last, or none.</summary>
    public AudioListener? Listener => _listeners.Count == 0 ? null : _listeners[^1];

    /// <summary>Every enabled source of the scene, playing or not.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal List<AudioSource> SourceList => _sources;

    /// <summary>The frame whose end the voice groups were last chosen at.</summary>
    internal long ChoiceFrame { get; private set; } = -1;

    internal float MasterVolume => Scene.Runtime.ListenerPaused ? 0f : AudioSpatial.Clamp01(Scene.Runtime.ListenerVolume);

    public override void LateFrameStep(float dt)
    {
        var clock = Scene.Runtime.Clock;

        // Sound keeps playing while the game's clock is slowed or stopped, so it runs on unscaled time.
        double seconds = clock.UnscaledDeltaTime;
        long frame = clock.FrameCount;
        bool anySpatial = false;
        for (int i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            source.Advance(seconds, frame);
            anySpatial |= source.IsPlaying && source.SpatialBlend > 0f;
        }

        ChooseVoices(frame);

        if (anySpatial && _listeners.Count == 0 && !_warnedNoListener)
        {
            _warnedNoListener = true;
            Log.Warning($"Scene '{Scene.Name}' has no audio listener: 3D sounds are heard from the world origin.");
        }
    }

    /// <summary>Gives each voice group's budget to its nearest sounding sources, for the frame about to be heard.</summary>
    private void ChooseVoices(long frame)
    {
        _groups.Clear();
        GetListenerPose(out var listener, out _);
        for (int i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            var group = source.VoiceGroup;
            if (group == null || source.Mute || (!source.IsPlaying && source.OneShotCount == 0))
            {
                continue;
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

        return source.Volume * MasterVolume * gain;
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
