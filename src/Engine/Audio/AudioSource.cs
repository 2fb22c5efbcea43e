using Korvastad.Engine.Core;

namespace Korvastad.Engine.Audio;

/// <summary>
/// Plays a clip from a scene object. The engine keeps its playback state itself (playing, position,
/// volume and pan as the listener hears it), so the same scene behaves alike with a sound device and
/// without one; the audio backend only mirrors that state onto the device.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>How many one-shots one source plays at once; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 8;

    private readonly OneShot[] _oneShots = new OneShot[MaxOneShots];
    private AudioClip? _clip;
    private AudioWorld? _world;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private float _spatialBlend;
    private double _position;
    private long _startFrame;
    private bool _playing;
    private bool _paused;
    private int _oneShotCount;
    private int _nextId;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value)
            {
                return;
            }

            // A different clip does not carry on from where the old one was.
            StopMain();
            _clip = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = AudioSpatial.Clamp01(value);
    }

    /// <summary>Playback speed and pitch together: 2 plays an octave up in half the time. Kept within 0.01..3.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
    }

    public bool Mute { get; set; }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Within this distance a 3D sound is at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? MathF.Max(0f, value) : _minDistance;
    }

    /// <summary>Where a 3D sound stops fading (logarithmic) or falls silent (linear and custom).</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? MathF.Max(0f, value) : _maxDistance;
    }

    /// <summary>0 plays the sound flat (no distance, no pan), 1 fully in 3D; values between mix the two.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = AudioSpatial.Clamp01(value);
    }

    /// <summary>
    /// A shared budget of voices this source competes in: only the group's nearest sources are heard. A
    /// source in a group is silent until the world has first chosen, at the end of the frame it joined.
    /// </summary>
    public AudioVoiceGroup? VoiceGroup { get; set; }

    /// <summary>False while the source's voice group leaves it out (it plays on, unheard).</summary>
    public bool IsVoiced => VoiceGroup == null || (_world != null && VoicedFrame == _world.ChoiceFrame);

    /// <summary>Which volume setting scales the source: the effects volume (the default) or the music volume.</summary>
    public AudioBus Bus { get; set; }

    /// <summary>Start the clip as soon as the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _playing && _paused;

    /// <summary>The playback position in seconds of the clip; setting it seeks.</summary>
    public float Time
    {
        get => (float)_position;
        set
        {
            double length = _clip?.LengthPrecise ?? 0;
            double position = float.IsFinite(value) ? Math.Max(0, value) : 0;
            _position = length <= 0 ? 0 : Math.Min(position, length - (1.0 / _clip!.SampleRate));
            SeekId++;
        }
    }

    /// <summary>How loud the listener hears the source now: its volume, the global volume and the distance rolloff.</summary>
    public float EffectiveVolume
    {
        get
        {
            if (_world == null)
            {
                return 0f;
            }

            _world.GetListenerPose(out var position, out _);
            return _world.VolumeOf(this, position);
        }
    }

    /// <summary>Where the listener hears the source: -1 left, 0 centre, +1 right (0 for a flat sound).</summary>
    public float Pan
    {
        get
        {
            if (_world == null)
            {
                return 0f;
            }

            _world.GetListenerPose(out var position, out var right);
            return _world.PanOf(this, position, right);
        }
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _oneShotCount;

    internal const float MinPitch = 0.01f;

    internal const float MaxPitch = 3f;

    internal AudioWorld? World => _world;

    /// <summary>Changes at every start of the clip, so the backend can tell a restart from the same playback.</summary>
    internal int PlayId { get; private set; }

    /// <summary>Changes at every seek.</summary>
    internal int SeekId { get; private set; }

    internal double PositionPrecise => _position;

    internal int WorldIndex { get; set; } = -1;

    /// <summary>The gains the mixer gave the clip's playback in its last block, and which playback that was.</summary>
    internal float MixLeft { get; set; }

    internal float MixRight { get; set; }

    internal int MixPlayId { get; set; }

    /// <summary>The clip the mixer last heard from this source and where its block ended, so a stop can fade out from there.</summary>
    internal AudioClip? MixClip { get; set; }

    internal double MixEnd { get; set; }

    /// <summary>The last frame the source's voice group chose it.</summary>
    internal long VoicedFrame { get; set; } = -1;

    /// <summary>The last playback and one-shot the audio backend started for this source.</summary>
    internal int BackendPlayId { get; set; }

    internal int BackendOneShotId { get; set; }

    /// <summary>Plays the clip from the start (or from a position set while stopped); a playing clip starts again.</summary>
    public void Play()
    {
        if (_clip == null)
        {
            return;
        }

        if (_world == null)
        {
            Log.Warning($"{this}: a disabled audio source cannot play.");
            return;
        }

        if (_playing)
        {
            _position = 0;
        }

        _playing = true;
        _paused = false;
        _startFrame = Runtime.Clock.FrameCount;
        PlayId = ++_nextId;
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to the start.</summary>
    public void Stop()
    {
        StopMain();
        _oneShotCount = 0;
    }

    public void Pause()
    {
        if (_playing)
        {
            _paused = true;
        }
    }

    public void UnPause()
    {
        if (_playing && _paused)
        {
            _paused = false;

            // The frame that resumes is not counted as played, as with a fresh start.
            _startFrame = Runtime.Clock.FrameCount;
        }
    }

    /// <summary>Plays a clip once over whatever the source is playing, at this source's place and settings.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.SampleCount == 0 || _world == null)
        {
            return;
        }

        if (_oneShotCount == MaxOneShots)
        {
            RemoveOneShot(0);
        }

        _oneShots[_oneShotCount++] = new OneShot
        {
            Clip = clip,
            VolumeScale = AudioSpatial.Clamp01(volumeScale),
            StartFrame = Runtime.Clock.FrameCount,
            Id = ++_nextId,
        };
    }

    internal ref readonly OneShot OneShotAt(int index) => ref _oneShots[index];

    internal ref OneShot MixedOneShotAt(int index) => ref _oneShots[index];

    /// <summary>Whether the clip moves on this frame: started before it, not paused.</summary>
    internal bool AdvancesAt(long frame) => _playing && !_paused && frame > _startFrame && _clip != null;

    internal bool HasOneShot(int id)
    {
        for (int i = 0; i < _oneShotCount; i++)
        {
            if (_oneShots[i].Id == id)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves playback on by a frame of real time; a start asked for during this frame counts from the next.</summary>
    internal void Advance(double seconds, long frame)
    {
        if (AdvancesAt(frame))
        {
            _position += seconds * _pitch;
            double length = _clip!.LengthPrecise;
            if (_position >= length)
            {
                if (Loop && length > 0)
                {
                    _position %= length;
                }
                else
                {
                    StopMain();
                }
            }
        }

        for (int i = _oneShotCount - 1; i >= 0; i--)
        {
            ref var shot = ref _oneShots[i];
            if (frame > shot.StartFrame)
            {
                shot.Position += seconds * _pitch;
                if (shot.Position >= shot.Clip.LengthPrecise)
                {
                    RemoveOneShot(i);
                }
            }
        }
    }

    protected internal override void OnEnable()
    {
        _world = GameObject.Scene.GetSystem<AudioWorld>();
        _world.AddSource(this);
        if (PlayOnAwake && _clip != null)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        _world?.RemoveSource(this);
        _world = null;
    }

    private void StopMain()
    {
        _playing = false;
        _paused = false;
        _position = 0;
    }

    private void RemoveOneShot(int index)
    {
        _oneShotCount--;
        for (int i = index; i < _oneShotCount; i++)
        {
            _oneShots[i] = _oneShots[i + 1];
        }

        _oneShots[_oneShotCount] = default;
    }

    internal struct OneShot
    {
        public AudioClip Clip;
        public float VolumeScale;
        public double Position;
        public long StartFrame;
        public int Id;
        public float MixLeft;
        public float MixRight;
        public bool Mixed;
    }
}

/// <summary>The volume setting a source answers to.</summary>
public enum AudioBus
{
    Effects,
    Music,
}
