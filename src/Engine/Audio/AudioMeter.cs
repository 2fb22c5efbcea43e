namespace Korvastad.Engine.Audio;

/// <summary>
/// Listens to the mix the way a tester with a level meter would: the loudness of each ear over short
/// windows of time. Add it as a sink of <see cref="AudioMixer"/>; a test then asks how loud the mix was
/// over a stretch, and on which side.
/// </summary>
public sealed class AudioMeter : IAudioSink
{
    /// <summary>Frames per measured window: 10 ms.</summary>
    public const int WindowFrames = AudioMixer.SampleRate / 100;

    private readonly List<Level> _levels = [];
    private double _sumLeft;
    private double _sumRight;
    private float _peakLeft;
    private float _peakRight;
    private int _inWindow;

    /// <summary>One window of the mix: RMS and peak of each ear, and when it began (seconds since the meter was added).</summary>
    public readonly record struct Level(double Time, float RmsLeft, float RmsRight, float PeakLeft, float PeakRight)
    {
        public float Rms => MathF.Max(RmsLeft, RmsRight);

        public float Peak => MathF.Max(PeakLeft, PeakRight);
    }

    public IReadOnlyList<Level> Levels => _levels;

    /// <summary>Seconds of mix heard.</summary>
    public double Seconds => ((double)(_levels.Count * WindowFrames) + _inWindow) / AudioMixer.SampleRate;

    public void Write(ReadOnlySpan<float> stereo)
    {
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float left = stereo[i];
            float right = stereo[i + 1];
            _sumLeft += left * left;
            _sumRight += right * right;
            _peakLeft = MathF.Max(_peakLeft, MathF.Abs(left));
            _peakRight = MathF.Max(_peakRight, MathF.Abs(right));
            if (++_inWindow == WindowFrames)
            {
                _levels.Add(new Level(
                    (double)_levels.Count * WindowFrames / AudioMixer.SampleRate,
                    (float)Math.Sqrt(_sumLeft / WindowFrames),
                    (float)Math.Sqrt(_sumRight / WindowFrames),
                    _peakLeft,
                    _peakRight));
                _sumLeft = _sumRight = 0;
                _peakLeft = _peakRight = 0;
                _inWindow = 0;
            }
        }
    }

    /// <summary>Forgets what was heard, so the next stretch is measured alone.</summary>
    public void Clear()
    {
        _levels.Clear();
        _sumLeft = _sumRight = 0;
        _peakLeft = _peakRight = 0;
        _inWindow = 0;
    }

    /// <summary>The RMS of each ear over every whole window heard since the last <see cref="Clear"/>.</summary>
    public void Loudness(out float left, out float right)
    {
        double l = 0;
        double r = 0;
        foreach (var level in _levels)
        {
            l += level.RmsLeft * level.RmsLeft;
            r += level.RmsRight * level.RmsRight;
        }

        int n = Math.Max(1, _levels.Count);
        left = (float)Math.Sqrt(l / n);
        right = (float)Math.Sqrt(r / n);
    }

    /// <summary>The louder ear's RMS over everything heard since the last <see cref="Clear"/>.</summary>
    public float Rms
    {
        get
        {
            Loudness(out float left, out float right);
            return MathF.Max(left, right);
        }
    }

    /// <summary>The highest sample heard since the last <see cref="Clear"/>.</summary>
    public float Peak
    {
        get
        {
            float peak = 0;
            foreach (var level in _levels)
            {
                peak = MathF.Max(peak, level.Peak);
            }

            return peak;
        }
    }

    /// <summary>A level in decibels of full scale; silence is -120.</summary>
    public static float Dbfs(float level) => level <= 1e-6f ? -120f : 20f * MathF.Log10(level);
}
