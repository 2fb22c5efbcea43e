namespace Korvastad.Engine.Audio;

/// <summary>The game's music: two loops played by the same synthesiser as its sounds.</summary>
public static partial class ClipSynth
{
    private const int TableSize = 2048;

    private static readonly Lazy<AudioClip> MenuMusicClip = new(MakeMenuMusic);
    private static readonly Lazy<AudioClip> GarageMusicClip = new(MakeGarageMusic);

    // One cycle of a soft organ-like tone (harmonics falling off fast) and of a round bass (mostly the fundamental).
    private static readonly Lazy<float[]> WarmTable = new(() => Table([1, 0.5, 0.28, 0.12, 0.06]));
    private static readonly Lazy<float[]> BassTable = new(() => Table([1, 0.35, 0.12, 0.05]));
    private static readonly Lazy<float[]> BellTable = new(() => Table([1, 0.22, 0.08, 0, 0.03]));

    /// <summary>The start menu's loop: a calm pad under a plucked arpeggio and a soft bass, in D major at 84 bpm.</summary>
    public static AudioClip MenuMusic => MenuMusicClip.Value;

    /// <summary>The garage's loop: a light groove with drums, a moving bass and piano stabs, in A minor at 104 bpm.</summary>
    public static AudioClip GarageMusic => GarageMusicClip.Value;

    public static IReadOnlyList<AudioClip> Music => [MenuMusic, GarageMusic];

    /// <summary>
    /// Starts making both loops on a worker thread, so the scenes that play them do not wait the tens of
    /// milliseconds each takes; a scene that asks before it is done waits for the rest.
    /// </summary>
    public static void PrepareMusic() => Task.Run(static () =>
    {
        _ = MenuMusicClip.Value;
        _ = GarageMusicClip.Value;
    });

    /// <summary>Makes a music loop afresh by name (null for an unknown one); the cached clips are the same sample for sample.</summary>
    public static AudioClip? GenerateMusic(string name) => name switch
    {
        "MenuMusic" => MakeMenuMusic(),
        "GarageMusic" => MakeGarageMusic(),
        _ => null,
    };

    private static AudioClip MakeMenuMusic()
    {
        const double Beat = 60.0 / 84.0;
        const double Bar = 4 * Beat;

        // D, Bm, G, A, D, Bm, Em, A: one bar each, roots as MIDI notes and whether the chord is minor.
        (int Root, bool Minor)[] chords = [(62, false), (59, true), (55, false), (57, false), (62, false), (59, true), (52, true), (57, false)];
        var s = new float[(int)Math.Round(chords.Length * Bar * SampleRate)];
        int[] arpFirst = [0, 1, 2, 3, 2, 1, 2, 1];
        int[] arpSecond = [0, 2, 1, 3, 1, 2, 3, 2];
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var (root, minor) = chords[bar];
            double start = bar * Bar;
            int third = root + (minor ? 3 : 4);
            int fifth = root + 7;

            // The pad holds the chord in the middle register; it fades out as the next chord swells in.
            foreach (int note in new[] { root, third, fifth })
            {
                Tone(s, WarmTable.Value, Fold(note, 57), start, Bar - 0.05, 0.085, attack: 0.45, decay: 0, release: 0.5, detune: 0.0025);
            }

            // Bass: the root on the first and third beats, each ended before the next begins.
            Tone(s, BassTable.Value, Fold(root, 38), start, Beat * 1.7, 0.22, attack: 0.01, decay: 1.2, release: 0.15);
            Tone(s, BassTable.Value, Fold(root, 38), start + (2 * Beat), Beat * 1.7, 0.17, attack: 0.01, decay: 1.2, release: 0.15);

            // The arpeggio: eighth notes through the chord, a new shape in the second half of the loop.
            int[] tones = [Fold(root, 69), Fold(third, 69), Fold(fifth, 69), Fold(root, 69) + 12];
            var pattern = bar < 4 ? arpFirst : arpSecond;
            for (int i = 0; i < 8; i++)
            {
                double accent = i % 2 == 0 ? 1.0 : 0.75;
                Tone(s, BellTable.Value, tones[pattern[i]], start + (i * Beat * 0.5), Beat * 1.5, 0.075 * accent, attack: 0.004, decay: 0.45, release: 0.2);
            }
        }

        return FinishLoop("MenuMusic", s, 0.5);
    }

    private static AudioClip MakeGarageMusic()
    {
        const double Beat = 60.0 / 104.0;
        const double Bar = 4 * Beat;

        // Am, F, C, G, Am, F, Dm, E.
        (int Root, bool Minor)[] chords = [(57, true), (53, false), (60, false), (55, false), (57, true), (53, false), (50, true), (52, false)];
        var s = new float[(int)Math.Round(chords.Length * Bar * SampleRate)];
        var noise = new Noise(29);
        int[] bassSteps = [0, 0, 12, 0, 7, 0, 12, 7];
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var (root, minor) = chords[bar];
            double start = bar * Bar;
            int third = root + (minor ? 3 : 4);
            int fifth = root + 7;

            foreach (int note in new[] { root, third, fifth })
            {
                Tone(s, WarmTable.Value, Fold(note, 55), start, Bar - 0.05, 0.04, attack: 0.3, decay: 0, release: 0.3, detune: 0.003);
            }

            for (int i = 0; i < 8; i++)
            {
                double t = start + (i * Beat * 0.5);
                Tone(s, BassTable.Value, Fold(root, 33) + bassSteps[i], t, Beat * 0.45, 0.2, attack: 0.005, decay: 0.35, release: 0.05);

                // Hats on every eighth, the off-beats a little louder.
                Hit(s, ref noise, t, 0.05, i % 2 == 1 ? 0.05 : 0.03, bright: true);
            }

            for (int beat = 0; beat < 4; beat++)
            {
                double t = start + (beat * Beat);
                if (beat % 2 == 0)
                {
                    Kick(s, t, 0.5);
                }
                else
                {
                    Hit(s, ref noise, t, 0.14, 0.12, bright: false);
                }

                // Piano stabs just after the beat.
                foreach (int note in new[] { third, fifth, root + 12 })
                {
                    Tone(s, BellTable.Value, Fold(note, 64), t + (Beat * 0.5), Beat * 0.45, 0.05, attack: 0.003, decay: 0.22, release: 0.06);
                }
            }
        }

        return FinishLoop("GarageMusic", s, 0.5);
    }

    /// <summary>Moves a note by octaves into the octave starting at <paramref name="low"/>.</summary>
    private static int Fold(int note, int low)
    {
        while (note < low)
        {
            note += 12;
        }

        while (note >= low + 12)
        {
            note -= 12;
        }

        return note;
    }

    private static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private static float[] Table(double[] harmonics)
    {
        var table = new float[TableSize];
        for (int i = 0; i < TableSize; i++)
        {
            double x = Tau * i / TableSize;
            double v = 0;
            for (int h = 0; h < harmonics.Length; h++)
            {
                v += harmonics[h] * Math.Sin((h + 1) * x);
            }

            table[i] = (float)v;
        }

        float max = 0;
        foreach (float v in table)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        for (int i = 0; i < TableSize; i++)
        {
            table[i] /= max;
        }

        return table;
    }

    /// <summary>
    /// Adds a note into a loop: attack, then an exponential decay (none when 0) while held, then a release.
    /// Samples past the end wrap to the start, so the last bar's tails ring on into the first.
    /// </summary>
    private static void Tone(float[] s, float[] table, int midi, double start, double length, double level, double attack, double decay, double release, double detune = 0)
    {
        double hz = Hz(midi);
        int from = (int)Math.Round(start * SampleRate);
        int count = (int)((length + release) * SampleRate);
        double p1 = 0;
        double p2 = 0.37;
        double d1 = hz * (1 + detune) * TableSize / SampleRate;
        double d2 = hz * (1 - detune) * TableSize / SampleRate;

        // The decay as a factor a sample, so a long loop is made without an exponential for every sample.
        double fall = decay > 0 ? Math.Exp(-1.0 / (decay * SampleRate)) : 1;
        double decayed = 1;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / SampleRate;
            double env = Attack(t, attack) * decayed;
            decayed *= fall;

            if (t > length)
            {
                env *= Math.Max(0, 1 - ((t - length) / release));
            }

            double v = table[(int)p1 & (TableSize - 1)];
            if (detune > 0)
            {
                v = 0.5 * (v + table[(int)p2 & (TableSize - 1)]);
                p2 += d2;
                if (p2 >= TableSize)
                {
                    p2 -= TableSize;
                }
            }

            p1 += d1;
            if (p1 >= TableSize)
            {
                p1 -= TableSize;
            }

            s[(from + i) % s.Length] += (float)(v * env * level);
        }
    }

    /// <summary>A soft kick: a sine falling from 120 to 45 Hz under a short decay.</summary>
    private static void Kick(float[] s, double start, double level)
    {
        int from = (int)Math.Round(start * SampleRate);
        int count = (int)(0.35 * SampleRate);
        double phase = 0;
        double sweep = 1;
        double decayed = 1;
        double sweepFall = Math.Exp(-1.0 / (0.04 * SampleRate));
        double fall = Math.Exp(-1.0 / (0.12 * SampleRate));
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / SampleRate;
            double f = 45 + (75 * sweep);
            sweep *= sweepFall;
            phase = Wrap(phase + (f / SampleRate));
            double env = Attack(t, 0.002) * decayed;
            decayed *= fall;
            s[(from + i) % s.Length] += (float)(Math.Sin(Tau * phase) * env * level);
        }
    }

    /// <summary>Noise under a fast decay: bright (high-passed) for a hat, dull (band around 1.4 kHz) for a clap.</summary>
    private static void Hit(float[] s, ref Noise noise, double start, double seconds, double level, bool bright)
    {
        int from = (int)Math.Round(start * SampleRate);
        int count = (int)(seconds * 3 * SampleRate);
        var low = default(OnePole);
        var band = default(Biquad);
        double decayed = 1;
        double fall = Math.Exp(-1.0 / (seconds * SampleRate));
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / SampleRate;
            double n = noise.Next();
            double v = bright ? n - low.Low(n, 6000) : band.BandPass(n, 1400, 1.2) * 2.5;
            double env = Attack(t, 0.001) * decayed;
            decayed *= fall;
            s[(from + i) % s.Length] += (float)(v * env * level);
        }
    }

    /// <summary>Scales a loop to its peak; no fades, as its end runs on into its start.</summary>
    private static AudioClip FinishLoop(string name, float[] s, double peak)
    {
        float max = 0;
        for (int i = 0; i < s.Length; i++)
        {
            max = MathF.Max(max, MathF.Abs(s[i]));
        }

        float gain = max > 0 ? (float)(peak / max) : 1f;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= gain;
        }

        return new AudioClip(name, SampleRate, s);
    }
}
