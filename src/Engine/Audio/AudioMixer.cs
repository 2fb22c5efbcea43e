using System.Diagnostics;

namespace Korvastad.Engine.Audio;

/// <summary>What consumes the game's mix: the sound device, a recording, a test's meter.</summary>
public interface IAudioSink
{
    /// <summary>One frame's block of the mix: interleaved left/right samples in -1..1 at <see cref="AudioMixer.SampleRate"/>.</summary>
    void Write(ReadOnlySpan<float> stereo);
}

/// <summary>
/// The run's sound, mixed in software: every frame the active scene's sources are rendered in stereo into
/// one block as long as the frame's real duration, panned and attenuated from the listener, and the block
/// goes to every sink. The device plays that block and a recording writes the same one, so what is recorded
/// is what is heard. With no sink nothing is mixed and sound costs nothing.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;

    /// <summary>How much of a fully panned sound the far ear still hears, so a car beside you is not in one ear only.</summary>
    public const float FarEar = 0.2f;

    private readonly List<IAudioSink> _sinks = new(4);
    private float[] _block = new float[2 * 4096];
    private int _frames;
    private double _owedFrames;
    private long _mixTicks;

    /// <summary>True while anything listens; only then is the mix made.</summary>
    public bool IsRunning => _sinks.Count > 0;

    /// <summary>The frames of the mix made so far, silence included.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Frames of game time the mix ran for.</summary>
    public long GameFramesMixed { get; private set; }

    /// <summary>Playbacks (a source's clip or one of its one-shots) that were heard in the last block.</summary>
    public int VoiceCount { get; private set; }

    /// <summary>Wall-clock seconds spent mixing, so the mixer's own cost per frame can be reported.</summary>
    public double MixSeconds => (double)_mixTicks / Stopwatch.Frequency;

    /// <summary>The last frame's block, interleaved left/right.</summary>
    public ReadOnlySpan<float> LastBlock => _block.AsSpan(0, _frames * 2);

    public void AddSink(IAudioSink sink)
    {
        if (!_sinks.Contains(sink))
        {
            _sinks.Add(sink);
        }
    }

    public void RemoveSink(IAudioSink sink) => _sinks.Remove(sink);

    /// <summary>The stereo gains of a sound at a volume and a pan (-1 left, +1 right): the near ear hears it whole.</summary>
    public static void StereoGains(float volume, float pan, out float left, out float right)
    {
        float p = Math.Clamp(pan, -1f, 1f);
        left = volume * (1f - ((1f - FarEar) * MathF.Max(0f, p)));
        right = volume * (1f - ((1f - FarEar) * MathF.Max(0f, -p)));
    }

    internal long BlockStartTicks { get; private set; }

    /// <summary>Starts the frame's block: as many frames as the frame lasted, the fractions carried on.</summary>
    internal void BeginFrame(double seconds)
    {
        _frames = 0;
        VoiceCount = 0;
        if (!IsRunning)
        {
            _owedFrames = 0;
            return;
        }

        double owed = _owedFrames + (Math.Max(0, seconds) * SampleRate);
        int frames = (int)owed;
        _owedFrames = owed - frames;
        if (frames * 2 > _block.Length)
        {
            // Only a frame longer than any before: the steady state keeps its block.
            _block = new float[frames * 2];
        }

        _frames = frames;
        _block.AsSpan(0, frames * 2).Clear();
    }

    internal int BlockFrames => _frames;

    internal Span<float> Block => _block.AsSpan(0, _frames * 2);

    internal void CountVoice() => VoiceCount++;

    internal void AddMixTicks(long ticks) => _mixTicks += ticks;

    /// <summary>Hands the block to every sink, limited to full scale.</summary>
    internal void EndFrame()
    {
        if (!IsRunning)
        {
            return;
        }

        long start = Stopwatch.GetTimestamp();
        var block = Block;
        for (int i = 0; i < block.Length; i++)
        {
            float s = block[i];
            block[i] = s > 1f ? 1f : s < -1f ? -1f : s;
        }

        FramesMixed += _frames;
        GameFramesMixed++;
        _mixTicks += Stopwatch.GetTimestamp() - start;
        for (int i = 0; i < _sinks.Count; i++)
        {
            _sinks[i].Write(block);
        }
    }

    /// <summary>
    /// Adds a clip from a position (seconds) at a pitch into the block, the gains moving in a line from the
    /// last block's to this one's so a change of volume or pan does not click. Returns false when a clip
    /// that does not loop ran out within the block.
    /// </summary>
    internal static bool Render(Span<float> block, int frames, AudioClip clip, double position, float pitch, bool loop, float fromLeft, float fromRight, float toLeft, float toRight)
    {
        var samples = clip.Samples;
        int count = samples.Length;
        if (count == 0 || frames == 0)
        {
            return true;
        }

        double step = (double)clip.SampleRate * pitch / SampleRate;
        double at = position * clip.SampleRate;
        float stepLeft = (toLeft - fromLeft) / frames;
        float stepRight = (toRight - fromRight) / frames;
        float left = fromLeft;
        float right = fromRight;
        for (int i = 0; i < frames; i++)
        {
            if (at >= count)
            {
                if (!loop)
                {
                    return false;
                }

                at %= count;
            }

            int index = (int)at;
            float fraction = (float)(at - index);
            float s0 = samples[index];
            float s1 = index + 1 < count ? samples[index + 1] : loop ? samples[0] : 0f;
            float s = s0 + ((s1 - s0) * fraction);
            left += stepLeft;
            right += stepRight;
            block[2 * i] += s * left;
            block[(2 * i) + 1] += s * right;
            at += step;
        }

        return true;
    }
}
