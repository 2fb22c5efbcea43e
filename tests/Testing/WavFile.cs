/*
 * Reads a 16-bit WAV recording into two float arrays and measures loudness on them. Read fills
 * Left and Right with equal lengths, copying a mono channel to both, so Rms and Peak need no mono
 * case.
 */
using System.Buffers.Binary;

namespace Korvastad.Testing;

/// <summary>A 16-bit PCM WAV as the game records it, read back for a test to measure.</summary>
public sealed class WavFile
{
    private WavFile(int channels, int sampleRate, float[] left, float[] right)
    {
        Channels = channels;
        SampleRate = sampleRate;
        Left = left;
        Right = right;
    }

    public int Channels { get; }

    public int SampleRate { get; }

    public float[] Left { get; }

    public float[] Right { get; }

    /// <summary>
    /// Counted from the frames actually read, not from the header's size.
    /// </summary>
    public double Seconds => (double)Left.Length / SampleRate;

    public static WavFile Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Fixed offsets are used throughout: the samples must begin right after a plain 44-byte
        // header, with the bit depth at byte 34.
        if (bytes.Length < 44 || BinaryPrimitives.ReadInt32BigEndian(bytes) != 0x52494646 || BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)) != 16)
        {
            throw new InvalidDataException($"{path} is not a 16-bit WAV file.");
        }

        int channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        // Caps the declared data size at the bytes present, so a file shorter than its header says
        // is read to its end.
        int data = Math.Min(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)), bytes.Length - 44);
        // Whole frames only: 10 data bytes in stereo make 2 frames, and the last 2 bytes are
        // dropped.
        int frames = data / (2 * channels);
        var left = new float[frames];
        var right = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            int at = 44 + (i * 2 * channels);
            // Scales 32767 to 1; the lowest sample, -32768, lands just below -1.
            left[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at)) / 32767f;
            right[i] = channels > 1 ? BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 2)) / 32767f : left[i];
        }

        return new WavFile(channels, rate, left, right);
    }

    /// <summary>The RMS of one ear (or the louder of the two with <paramref name="ear"/> 0) between two times in seconds.</summary>
    public float Rms(double from, double to, int ear = 0)
    {
        // Negative ear means left and positive means right; 0 takes the louder of the two, not
        // their mix.
        if (ear == 0)
        {
            return MathF.Max(Rms(from, to, -1), Rms(from, to, 1));
        }

        var samples = ear < 0 ? Left : Right;
        // Times outside the recording are clamped to it, and an end before the start gives an
        // empty span, which returns 0.
        int start = Math.Clamp((int)(from * SampleRate), 0, samples.Length);
        int end = Math.Clamp((int)(to * SampleRate), start, samples.Length);
        double sum = 0;
        for (int i = start; i < end; i++)
        {
            sum += samples[i] * samples[i];
        }

        return end > start ? (float)Math.Sqrt(sum / (end - start)) : 0f;
    }

    /// <summary>
    /// The largest absolute sample of both ears, or 0 for a recording without frames.
    /// </summary>
    public float Peak()
    {
        float peak = 0;
        for (int i = 0; i < Left.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(Left[i]), MathF.Abs(Right[i])));
        }

        return peak;
    }
}
