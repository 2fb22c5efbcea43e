using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Raylib_cs;

namespace Korvastad.Backend;

/// <summary>
/// Plays the running scene's audio sources through raylib. Each frame it mirrors the engine's playback
/// state onto raylib voices: one-shot playbacks as sound aliases of a clip uploaded once, looping
/// playbacks as music streams (raylib loops those without a gap). With no sound device it stays silent.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream half-buffer: about 85 ms at 48 kHz, so a slow frame does not starve a loop.</summary>
    private const int StreamBufferFrames = 4096;

    /// <summary>Smaller changes of volume, pan or pitch are not worth a call into raylib.</summary>
    private const float ChangeEpsilon = 0.002f;

    private readonly Dictionary<AudioClip, ClipAssets> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = new(64);
    private readonly Stack<Voice> _freeVoices = new(64);
    private Scene? _scene;
    private bool _disposed;

    public RaylibAudioBackend()
    {
        try
        {
            QuietDeviceOpening.Run(static () => Raylib.InitAudioDevice());
            IsAvailable = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"The sound library could not be loaded ({ex.Message}).");
            IsAvailable = false;
        }

        if (!IsAvailable)
        {
            Log.Warning("No sound device: the game runs silent.");
            return;
        }

        // The engine's listener volume is applied per voice; raylib's own master stays at full.
        Raylib.SetMasterVolume(1f);
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
    }

    public bool IsAvailable { get; private set; }

    /// <summary>Voices sounding now (one per playing source and one per one-shot).</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Uploads a clip ahead of its first use, so its first playback does not cost a frame.</summary>
    public void Preload(AudioClip clip)
    {
        if (IsAvailable && !_disposed)
        {
            AssetsOf(clip);
        }
    }

    public void Update(Runtime runtime)
    {
        if (!IsAvailable || _disposed)
        {
            return;
        }

        var scene = runtime.Scenes.ActiveScene;
        if (scene != _scene)
        {
            StopAll();
            _scene = scene;
        }

        var world = scene?.FindSystem<AudioWorld>();
        if (world == null)
        {
            StopAll();
            return;
        }

        world.GetListenerPose(out var listenerPosition, out var listenerRight);
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            if (!Refresh(voice, world, listenerPosition, listenerRight))
            {
                Release(voice);
                _voices[i] = _voices[^1];
                _voices.RemoveAt(_voices.Count - 1);
            }
        }

        var sources = world.SourceList;
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (source.IsPlaying && source.BackendPlayId != source.PlayId)
            {
                source.BackendPlayId = source.PlayId;
                StartMain(source, listenerPosition, listenerRight);
            }

            int shots = source.OneShotCount;
            for (int j = 0; j < shots; j++)
            {
                ref readonly var shot = ref source.OneShotAt(j);
                if (shot.Id > source.BackendOneShotId)
                {
                    source.BackendOneShotId = shot.Id;
                    StartOneShot(source, in shot, listenerPosition, listenerRight);
                }
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!IsAvailable)
        {
            return;
        }

        StopAll();
        foreach (var assets in _clips.Values)
        {
            assets.Unload();
        }

        _clips.Clear();
        Raylib.CloseAudioDevice();
        IsAvailable = false;
    }

    /// <summary>raylib pans 1 fully left and 0 fully right; the engine's pan is -1 left, +1 right.</summary>
    internal static float ToRaylibPan(float pan) => 0.5f - (0.5f * Math.Clamp(pan, -1f, 1f));

    private void StartMain(AudioSource source, Vector3 listenerPosition, Vector3 listenerRight)
    {
        var clip = source.Clip;
        if (clip == null || clip.SampleCount == 0)
        {
            return;
        }

        var assets = AssetsOf(clip);
        var voice = RentVoice(source, clip, assets, source.PlayId, isMain: true);
        if (source.Loop && assets.TryRentMusic(out voice.Music))
        {
            voice.IsMusic = true;
            voice.Music.Looping = true;
            Apply(voice, source, listenerPosition, listenerRight, 1f, force: true);
            Raylib.PlayMusicStream(voice.Music);
            if (source.PositionPrecise > 0)
            {
                Raylib.SeekMusicStream(voice.Music, (float)source.PositionPrecise);
            }

            Raylib.UpdateMusicStream(voice.Music);
        }
        else if (assets.TryRentSound(out voice.Sound))
        {
            Apply(voice, source, listenerPosition, listenerRight, 1f, force: true);
            Raylib.PlaySound(voice.Sound);
        }
        else
        {
            _freeVoices.Push(voice);
            return;
        }

        voice.SeekId = source.SeekId;
        _voices.Add(voice);
    }

    private void StartOneShot(AudioSource source, in AudioSource.OneShot shot, Vector3 listenerPosition, Vector3 listenerRight)
    {
        var assets = AssetsOf(shot.Clip);
        var voice = RentVoice(source, shot.Clip, assets, shot.Id, isMain: false);
        if (!assets.TryRentSound(out voice.Sound))
        {
            _freeVoices.Push(voice);
            return;
        }

        voice.VolumeScale = shot.VolumeScale;
        Apply(voice, source, listenerPosition, listenerRight, shot.VolumeScale, force: true);
        Raylib.PlaySound(voice.Sound);
        _voices.Add(voice);
    }

    /// <summary>Brings one voice in line with its source; false when the playback it stands for is over.</summary>
    private bool Refresh(Voice voice, AudioWorld world, Vector3 listenerPosition, Vector3 listenerRight)
    {
        var source = voice.Source;
        if (source.World != world)
        {
            return false;
        }

        if (!voice.IsMain)
        {
            if (!source.HasOneShot(voice.Id))
            {
                return false;
            }

            Apply(voice, source, listenerPosition, listenerRight, voice.VolumeScale, force: false);
            return true;
        }

        if ((!source.IsPlaying && !source.IsPaused) || source.PlayId != voice.Id || source.Clip != voice.Clip)
        {
            return false;
        }

        if (source.IsPaused != voice.Paused)
        {
            voice.Paused = source.IsPaused;
            if (voice.IsMusic)
            {
                if (voice.Paused)
                {
                    Raylib.PauseMusicStream(voice.Music);
                }
                else
                {
                    Raylib.ResumeMusicStream(voice.Music);
                }
            }
            else if (voice.Paused)
            {
                Raylib.PauseSound(voice.Sound);
            }
            else
            {
                Raylib.ResumeSound(voice.Sound);
            }
        }

        if (voice.Paused)
        {
            return true;
        }

        Apply(voice, source, listenerPosition, listenerRight, 1f, force: false);
        if (voice.IsMusic)
        {
            voice.Music.Looping = source.Loop;
            if (source.SeekId != voice.SeekId)
            {
                voice.SeekId = source.SeekId;
                Raylib.SeekMusicStream(voice.Music, (float)source.PositionPrecise);
            }

            Raylib.UpdateMusicStream(voice.Music);
        }
        else if (source.Loop && !Raylib.IsSoundPlaying(voice.Sound))
        {
            // Looping was switched on after the start: a sound cannot loop by itself, so start it again.
            Raylib.PlaySound(voice.Sound);
        }

        return true;
    }

    private void Apply(Voice voice, AudioSource source, Vector3 listenerPosition, Vector3 listenerRight, float scale, bool force)
    {
        var world = source.World!;
        float volume = world.VolumeOf(source, listenerPosition) * scale;
        float pan = ToRaylibPan(world.PanOf(source, listenerPosition, listenerRight));
        float pitch = source.Pitch;
        bool volumeChanged = force || MathF.Abs(voice.Volume - volume) >= ChangeEpsilon;
        bool panChanged = force || MathF.Abs(voice.Pan - pan) >= ChangeEpsilon;
        bool pitchChanged = force || MathF.Abs(voice.Pitch - pitch) >= ChangeEpsilon;
        if (volumeChanged)
        {
            voice.Volume = volume;
        }

        if (panChanged)
        {
            voice.Pan = pan;
        }

        if (pitchChanged)
        {
            voice.Pitch = pitch;
        }

        if (voice.IsMusic)
        {
            if (volumeChanged)
            {
                Raylib.SetMusicVolume(voice.Music, volume);
            }

            if (panChanged)
            {
                Raylib.SetMusicPan(voice.Music, pan);
            }

            if (pitchChanged)
            {
                Raylib.SetMusicPitch(voice.Music, pitch);
            }

            return;
        }

        if (volumeChanged)
        {
            Raylib.SetSoundVolume(voice.Sound, volume);
        }

        if (panChanged)
        {
            Raylib.SetSoundPan(voice.Sound, pan);
        }

        if (pitchChanged)
        {
            Raylib.SetSoundPitch(voice.Sound, pitch);
        }
    }

    private Voice RentVoice(AudioSource source, AudioClip clip, ClipAssets assets, int id, bool isMain)
    {
        var voice = _freeVoices.Count > 0 ? _freeVoices.Pop() : new Voice();
        voice.Source = source;
        voice.Clip = clip;
        voice.Assets = assets;
        voice.Id = id;
        voice.IsMain = isMain;
        voice.IsMusic = false;
        voice.Paused = false;
        voice.VolumeScale = 1f;
        return voice;
    }

    private void Release(Voice voice)
    {
        if (voice.IsMusic)
        {
            Raylib.StopMusicStream(voice.Music);
            voice.Assets!.ReturnMusic(voice.Music);
        }
        else
        {
            Raylib.StopSound(voice.Sound);
            voice.Assets!.ReturnSound(voice.Sound);
        }

        voice.Source = null!;
        voice.Clip = null!;
        voice.Assets = null;
        _freeVoices.Push(voice);
    }

    private void StopAll()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            Release(_voices[i]);
        }

        _voices.Clear();
    }

    private ClipAssets AssetsOf(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var assets))
        {
            assets = new ClipAssets(clip);
            _clips.Add(clip, assets);
        }

        return assets;
    }

    /// <summary>One playback on the device: the source's clip or one of its one-shots.</summary>
    private sealed class Voice
    {
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public ClipAssets? Assets;
        public Sound Sound;
        public Music Music;
        public int Id;
        public int SeekId;
        public bool IsMain;
        public bool IsMusic;
        public bool Paused;
        public float VolumeScale = 1f;
        public float Volume;
        public float Pan;
        public float Pitch;
    }

    /// <summary>What one clip became on the device: a sound with its aliases, and music streams over a WAV image of it.</summary>
    private sealed class ClipAssets
    {
        private readonly AudioClip _clip;
        private readonly Stack<Sound> _freeAliases = new(8);
        private readonly List<Sound> _aliases = [];
        private readonly Stack<Music> _freeMusic = new(4);
        private readonly List<Music> _music = [];
        private Sound _sound;
        private bool _soundLoaded;
        private bool _soundFailed;
        private byte* _wav;
        private int _wavSize;
        private bool _musicFailed;

        public ClipAssets(AudioClip clip)
        {
            _clip = clip;
        }

        public bool TryRentSound(out Sound sound)
        {
            if (_freeAliases.Count > 0)
            {
                sound = _freeAliases.Pop();
                return true;
            }

            sound = default;
            if (!EnsureSound())
            {
                return false;
            }

            // Every playback gets an alias of the one upload, so one clip can sound many times at once.
            sound = Raylib.LoadSoundAlias(_sound);
            if (!Raylib.IsSoundValid(sound))
            {
                return false;
            }

            _aliases.Add(sound);
            return true;
        }

        public void ReturnSound(Sound sound) => _freeAliases.Push(sound);

        public bool TryRentMusic(out Music music)
        {
            if (_freeMusic.Count > 0)
            {
                music = _freeMusic.Pop();
                return true;
            }

            music = default;
            if (_musicFailed)
            {
                return false;
            }

            if (_wav == null)
            {
                _wav = MakeWav(_clip, out _wavSize);
            }

            fixed (byte* fileType = ".wav\0"u8)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)fileType, _wav, _wavSize);
            }

            if (!Raylib.IsMusicValid(music))
            {
                _musicFailed = true;
                Log.Warning($"The looping sound '{_clip.Name}' could not be streamed; it restarts at its end instead.");
                return false;
            }

            _music.Add(music);
            return true;
        }

        public void ReturnMusic(Music music) => _freeMusic.Push(music);

        public void Unload()
        {
            for (int i = 0; i < _music.Count; i++)
            {
                Raylib.UnloadMusicStream(_music[i]);
            }

            for (int i = 0; i < _aliases.Count; i++)
            {
                Raylib.UnloadSoundAlias(_aliases[i]);
            }

            if (_soundLoaded)
            {
                Raylib.UnloadSound(_sound);
            }

            if (_wav != null)
            {
                NativeMemory.Free(_wav);
                _wav = null;
            }

            _music.Clear();
            _aliases.Clear();
            _freeMusic.Clear();
            _freeAliases.Clear();
            _soundLoaded = false;
        }

        /// <summary>A 16-bit mono WAV image of the clip in native memory; the music decoder reads it for as long as the streams live.</summary>
        private static byte* MakeWav(AudioClip clip, out int size)
        {
            var samples = clip.Samples;
            int dataSize = samples.Length * 2;
            size = 44 + dataSize;
            var wav = (byte*)NativeMemory.Alloc((nuint)size);
            var span = new Span<byte>(wav, size);
            "RIFF"u8.CopyTo(span);
            BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
            "WAVEfmt "u8.CopyTo(span[8..]);
            BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
            BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
            BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
            BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
            BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
            BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
            "data"u8.CopyTo(span[36..]);
            BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
            var data = span[44..];
            for (int i = 0; i < samples.Length; i++)
            {
                float s = Math.Clamp(samples[i], -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)MathF.Round(s * 32767f));
            }

            return wav;
        }

        private bool EnsureSound()
        {
            if (_soundLoaded)
            {
                return true;
            }

            if (_soundFailed)
            {
                return false;
            }

            fixed (float* data = _clip.SampleBuffer)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)_clip.SampleCount,
                    SampleRate = (uint)_clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = data,
                };

                // raylib converts the frames into its device format here, so the managed buffer may move afterwards.
                _sound = Raylib.LoadSoundFromWave(wave);
            }

            if (!Raylib.IsSoundValid(_sound))
            {
                _soundFailed = true;
                Log.Warning($"The sound '{_clip.Name}' could not be loaded; it stays silent.");
                return false;
            }

            _soundLoaded = true;
            return true;
        }
    }
}
