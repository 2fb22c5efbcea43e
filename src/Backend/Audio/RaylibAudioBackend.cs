using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Raylib_cs;

namespace Korvastad.Backend;

/// <summary>
/// Plays the run's mix on the sound device through one raylib stereo stream. The engine mixes every source
/// itself (<see cref="AudioMixer"/>); this backend only queues each frame's block and hands the device a
/// chunk whenever it has played one, so the device plays exactly the samples a recording writes. With no
/// sound device it stays silent and never asks for a mix.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IAudioSink
{
    /// <summary>Frames per stream half-buffer: about 23 ms; both halves are filled after a frame that took longer.</summary>
    private const int ChunkFrames = 1024;

    /// <summary>
    /// What the queue holds before the device starts: a chunk and a half, so a frame a little late still finds
    /// a whole chunk waiting. Sound then runs about 60 to 90 ms behind the game.
    /// </summary>
    private const int StartFrames = ChunkFrames + (ChunkFrames / 2);

    /// <summary>More than this queued (a long stall made one big block) is cut back to the start fill, so sound does not lag behind the picture.</summary>
    private const int MaxQueuedFrames = 6 * ChunkFrames;

    private readonly float[] _queue = new float[2 * 8 * ChunkFrames];
    private readonly float[] _chunk = new float[2 * ChunkFrames];
    private AudioStream _stream;
    private bool _streamValid;
    private bool _started;
    private int _head;
    private int _queued;
    private AudioMixer? _mixer;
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

        // The engine applies every volume in its mix; raylib's own master stays at full.
        Raylib.SetMasterVolume(1f);
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        _stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        _streamValid = Raylib.IsAudioStreamValid(_stream);
        if (!_streamValid)
        {
            Log.Warning("The sound device did not take a stereo stream: the game runs silent.");
            Raylib.CloseAudioDevice();
            IsAvailable = false;
        }
    }

    public bool IsAvailable { get; private set; }

    /// <summary>Playbacks heard in the mix's last block.</summary>
    public int VoiceCount => _mixer?.VoiceCount ?? 0;

    /// <summary>Frames of mix waiting for the device.</summary>
    public int QueuedFrames => _queued;

    /// <summary>Chunks of silence the device was given because the mix had not come yet (the game stalled).</summary>
    public int LateChunks { get; private set; }

    /// <summary>Frames of mix thrown away because too much had queued (after a stall made one long block).</summary>
    public long DroppedFrames { get; private set; }

    public void Update(Runtime runtime)
    {
        if (!IsAvailable || _disposed)
        {
            return;
        }

        if (_mixer != runtime.Audio)
        {
            _mixer?.RemoveSink(this);
            _mixer = runtime.Audio;
            _mixer.AddSink(this);
        }

        if (!_started)
        {
            if (_queued < StartFrames)
            {
                return;
            }

            _started = true;
            Raylib.PlayAudioStream(_stream);
        }

        if (_queued > MaxQueuedFrames)
        {
            DroppedFrames += _queued - StartFrames;
            Drop(_queued - StartFrames);
        }

        // Both halves may be free after a long frame: fill each. Short of a whole chunk (the game stalled), the
        // device gets silence and the queue keeps what it has, so it is back to its margin for the next one.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            if (_queued >= ChunkFrames)
            {
                Take(ChunkFrames);
            }
            else
            {
                _chunk.AsSpan().Clear();
                LateChunks++;
            }

            fixed (float* data = _chunk)
            {
                Raylib.UpdateAudioStream(_stream, data, ChunkFrames);
            }
        }
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        int frames = stereo.Length / 2;
        int capacity = _queue.Length / 2;
        if (frames > capacity)
        {
            stereo = stereo[((frames - capacity) * 2)..];
            frames = capacity;
        }

        if (_queued + frames > capacity)
        {
            DroppedFrames += _queued + frames - capacity;
            Drop(_queued + frames - capacity);
        }

        int tail = (_head + _queued) % capacity;
        int first = Math.Min(frames, capacity - tail);
        stereo[..(first * 2)].CopyTo(_queue.AsSpan(tail * 2));
        stereo[(first * 2)..].CopyTo(_queue);
        _queued += frames;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _mixer?.RemoveSink(this);
        _mixer = null;
        if (!IsAvailable)
        {
            return;
        }

        if (LateChunks > 0 || DroppedFrames > 0)
        {
            Log.Info($"Sound: {LateChunks} chunk(s) of silence where the game was late, {DroppedFrames} frame(s) of sound dropped where it had run ahead.");
        }

        if (_streamValid)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamValid = false;
        }

        Raylib.CloseAudioDevice();
        IsAvailable = false;
    }

    private void Take(int frames)
    {
        int capacity = _queue.Length / 2;
        int first = Math.Min(frames, capacity - _head);
        _queue.AsSpan(_head * 2, first * 2).CopyTo(_chunk);
        _queue.AsSpan(0, (frames - first) * 2).CopyTo(_chunk.AsSpan(first * 2));
        Drop(frames);
    }

    private void Drop(int frames)
    {
        _head = (_head + frames) % (_queue.Length / 2);
        _queued -= frames;
    }
}
