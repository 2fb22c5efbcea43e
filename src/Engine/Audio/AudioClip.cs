namespace Korvastad.Engine.Audio;

/// <summary>An immutable piece of mono sound: float samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <summary>Takes the samples as they are (no copy): whoever makes a clip hands its buffer over for good.</summary>
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int SampleCount => _samples.Length;

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Length => (float)LengthPrecise;

    public double LengthPrecise => (double)_samples.Length / SampleRate;

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>The backend reads the buffer directly when it uploads the clip.</summary>
    internal float[] SampleBuffer => _samples;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
