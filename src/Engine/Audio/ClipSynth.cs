namespace Korvastad.Engine.Audio;

/// <summary>
/// The game's sounds, generated in code from oscillators, noise, envelopes and filters. Every clip is
/// made once per process and is the same sample for sample on every run.
/// </summary>
public static partial class ClipSynth
{
    public const int SampleRate = 44100;

    private const double Tau = 2 * Math.PI;

    private static readonly Lazy<AudioClip> ClickClip = new(MakeClick);
    private static readonly Lazy<AudioClip> ChimeClip = new(MakeChime);
    private static readonly Lazy<AudioClip> HornClip = new(MakeHorn);
    private static readonly Lazy<AudioClip> Horn2Clip = new(MakeHorn2);
    private static readonly Lazy<AudioClip> CoinRingClip = new(MakeCoinRing);
    private static readonly Lazy<AudioClip> DoorOpenClip = new(MakeDoorOpen);
    private static readonly Lazy<AudioClip> DoorCloseClip = new(MakeDoorClose);
    private static readonly Lazy<AudioClip> PurchaseClip = new(MakePurchase);
    private static readonly Lazy<AudioClip> PaintClip = new(MakePaint);
    private static readonly Lazy<AudioClip> NotificationClip = new(MakeNotification);
    private static readonly Lazy<AudioClip> CrashClip = new(MakeCrash);
    private static readonly Lazy<AudioClip> EngineLoopClip = new(MakeEngineLoop);
    private static readonly Lazy<AudioClip> FootstepClip = new(MakeFootstep);
    private static readonly Lazy<AudioClip> VoiceBabbleClip = new(MakeVoiceBabble);
    private static readonly Lazy<AudioClip> OofClip = new(MakeOof);
    private static readonly Lazy<AudioClip> WhooshClip = new(MakeWhoosh);
    private static readonly Lazy<AudioClip> CryHighClip = new(() => MakeCry("CryHigh", 420, 250, 0.7, 900, 1500));
    private static readonly Lazy<AudioClip> CryLowClip = new(() => MakeCry("CryLow", 210, 120, 0.65, 650, 1100));
    private static readonly Lazy<AudioClip> GroanClip = new(() => MakeCry("Groan", 150, 95, 0.9, 500, 850));
    private static readonly Lazy<AudioClip> ShriekClip = new(() => MakeCry("Shriek", 620, 380, 0.5, 1200, 2300));
    private static readonly Lazy<AudioClip> ThudWoodClip = new(() => MakeHit("ThudWood", 95, 420, 0.05, 0.6, 0.35, 7));
    private static readonly Lazy<AudioClip> ClangMetalClip = new(() => MakeHit("ClangMetal", 120, 1450, 0.45, 0.35, 0.6, 13));
    private static readonly Lazy<AudioClip> KnockPlasticClip = new(() => MakeHit("KnockPlastic", 180, 760, 0.03, 0.8, 0.2, 17));

    // Formants (F1, F2 in Hz) of a, e, i, o, u: enough to make babble read as speech.
    private static readonly (double F1, double F2)[] Vowels =
    [
        (800, 1200), (500, 1800), (300, 2300), (500, 900), (330, 800),
    ];

    /// <summary>An interface button press: a short bright tick.</summary>
    public static AudioClip Click => ClickClip.Value;

    /// <summary>A soft bell for something gained.</summary>
    public static AudioClip Chime => ChimeClip.Value;

    /// <summary>A car horn held down: two detuned tones, a seamless loop to play while the button is held.</summary>
    public static AudioClip Horn => HornClip.Value;

    /// <summary>A car's double honk, played once (a called car arriving).</summary>
    public static AudioClip Horn2 => Horn2Clip.Value;

    /// <summary>A coin picked up: two metallic rings.</summary>
    public static AudioClip CoinRing => CoinRingClip.Value;

    public static AudioClip DoorOpen => DoorOpenClip.Value;

    public static AudioClip DoorClose => DoorCloseClip.Value;

    /// <summary>Something bought: a rising arpeggio with a bell tail.</summary>
    public static AudioClip Purchase => PurchaseClip.Value;

    /// <summary>A spray can painting the car.</summary>
    public static AudioClip Paint => PaintClip.Value;

    /// <summary>A hint appearing: two soft notes.</summary>
    public static AudioClip Notification => NotificationClip.Value;

    /// <summary>An impact: a noise burst over a low thud with metal ringing in it.</summary>
    public static AudioClip Crash => CrashClip.Value;

    /// <summary>A car engine running, a seamless loop; the pitch of the source follows the revs.</summary>
    public static AudioClip EngineLoop => EngineLoopClip.Value;

    public static AudioClip Footstep => FootstepClip.Value;

    /// <summary>Pedestrians talking: syllables of a vowel-like voice, silent at both ends so it loops cleanly.</summary>
    public static AudioClip VoiceBabble => VoiceBabbleClip.Value;

    /// <summary>A pedestrian's pained grunt.</summary>
    public static AudioClip Oof => OofClip.Value;

    /// <summary>Something passing fast: swept noise.</summary>
    public static AudioClip Whoosh => WhooshClip.Value;

    /// <summary>A pedestrian's cry as it is hit: a high voice breaking off.</summary>
    public static AudioClip CryHigh => CryHighClip.Value;

    /// <summary>A pedestrian's cry as it is hit: a low shout falling away.</summary>
    public static AudioClip CryLow => CryLowClip.Value;

    /// <summary>A long low groan.</summary>
    public static AudioClip Groan => GroanClip.Value;

    /// <summary>A short shriek.</summary>
    public static AudioClip Shriek => ShriekClip.Value;

    /// <summary>A wooden bench or sign knocked over: a dull thud.</summary>
    public static AudioClip ThudWood => ThudWoodClip.Value;

    /// <summary>A lamp post, bollard or barrier hit: a thud with a long metal ring.</summary>
    public static AudioClip ClangMetal => ClangMetalClip.Value;

    /// <summary>A bin or a cone knocked over: a short hollow knock.</summary>
    public static AudioClip KnockPlastic => KnockPlasticClip.Value;

    /// <summary>Every clip above, for preloading and for checks over all of them.</summary>
    public static IReadOnlyList<AudioClip> All =>
    [
        Click, Chime, Horn, Horn2, CoinRing, DoorOpen, DoorClose, Purchase, Paint, Notification, Crash,
        EngineLoop, Footstep, VoiceBabble, Oof, Whoosh, CryHigh, CryLow, Groan, Shriek, ThudWood, ClangMetal,
        KnockPlastic, .. CityClips,
    ];

    /// <summary>Makes a fresh copy of a clip by its name, bypassing the cache (null for an unknown name).</summary>
    internal static AudioClip? Generate(string name) => name switch
    {
        "Click" => MakeClick(),
        "Chime" => MakeChime(),
        "Horn" => MakeHorn(),
        "Horn2" => MakeHorn2(),
        "CoinRing" => MakeCoinRing(),
        "DoorOpen" => MakeDoorOpen(),
        "DoorClose" => MakeDoorClose(),
        "Purchase" => MakePurchase(),
        "Paint" => MakePaint(),
        "Notification" => MakeNotification(),
        "Crash" => MakeCrash(),
        "EngineLoop" => MakeEngineLoop(),
        "Footstep" => MakeFootstep(),
        "VoiceBabble" => MakeVoiceBabble(),
        "Oof" => MakeOof(),
        "Whoosh" => MakeWhoosh(),
        "CryHigh" => MakeCry("CryHigh", 420, 250, 0.7, 900, 1500),
        "CryLow" => MakeCry("CryLow", 210, 120, 0.65, 650, 1100),
        "Groan" => MakeCry("Groan", 150, 95, 0.9, 500, 850),
        "Shriek" => MakeCry("Shriek", 620, 380, 0.5, 1200, 2300),
        "ThudWood" => MakeHit("ThudWood", 95, 420, 0.05, 0.6, 0.35, 7),
        "ClangMetal" => MakeHit("ClangMetal", 120, 1450, 0.45, 0.35, 0.6, 13),
        "KnockPlastic" => MakeHit("KnockPlastic", 180, 760, 0.03, 0.8, 0.2, 17),
        _ => GenerateCity(name),
    };

    private static AudioClip MakeClick()
    {
        var s = Buffer(0.03);
        var noise = new Noise(11);
        var highPass = new OnePole();
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double tone = Math.Sin(Tau * 2200 * t) * Math.Exp(-t / 0.006);
            double tick = noise.Next() * Math.Exp(-t / 0.0015);
            double x = tone + (0.6 * tick);
            s[i] = (float)(x - highPass.Low(x, 500));
        }

        return Finish("Click", s, 0.6, fadeIn: 0.0005);
    }

    private static AudioClip MakeChime()
    {
        var s = Buffer(1.0);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double x = (Math.Sin(Tau * 1318.5 * t) * Math.Exp(-t / 0.35))
                + (0.5 * Math.Sin(Tau * 2637 * t) * Math.Exp(-t / 0.18))
                + (0.25 * Math.Sin(Tau * 3951 * t) * Math.Exp(-t / 0.09));
            s[i] = (float)(x * Attack(t, 0.003));
        }

        return Finish("Chime", s, 0.7);
    }

    private static AudioClip MakeHorn()
    {
        // 0.5 s holds whole cycles of both tones (210 and 250), so the loop point is seamless.
        var s = Buffer(0.5);
        HornTone(s, 0, s.Length, 420, 500);
        return Finish("Horn", s, 0.8, fadeIn: 0, fadeOut: 0);
    }

    private static AudioClip MakeHorn2()
    {
        var s = Buffer(0.62);
        var body = new float[s.Length];
        HornTone(body, 0, body.Length, 440, 525);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double gate = Gate(t, 0.0, 0.18, 0.01, 0.03) + Gate(t, 0.26, 0.58, 0.01, 0.05);
            s[i] = (float)(body[i] * gate);
        }

        return Finish("Horn2", s, 0.8);
    }

    private static AudioClip MakeCoinRing()
    {
        var s = Buffer(0.9);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double x = Bar(t, 1568) + (1.2 * Bar(t - 0.075, 2093));
            s[i] = (float)x;
        }

        return Finish("CoinRing", s, 0.75);

        static double Bar(double t, double f)
        {
            if (t < 0)
            {
                return 0;
            }

            // A struck metal bar rings at inharmonic partials that die out faster the higher they are.
            return Attack(t, 0.001) * ((Math.Sin(Tau * f * t) * Math.Exp(-t / 0.25))
                + (0.45 * Math.Sin(Tau * f * 2.756 * t) * Math.Exp(-t / 0.1))
                + (0.2 * Math.Sin(Tau * f * 5.404 * t) * Math.Exp(-t / 0.05)));
        }
    }

    private static AudioClip MakeDoorOpen()
    {
        var s = Buffer(0.55);
        var noise = new Noise(21);
        var latch = new Biquad();
        var creak = new Biquad();
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double click = latch.BandPass(noise.Next(), 2500, 3) * Math.Exp(-t / 0.012);

            // The hinge: a rough sawtooth whose pitch wanders up as the door swings.
            double f = 95 + (70 * t) + (12 * Math.Sin(Tau * 17 * t));
            phase = Wrap(phase + (f / SampleRate));
            double saw = (2 * phase) - 1;
            double hinge = creak.BandPass(saw, 900, 2.5) * Gate(t, 0.06, 0.5, 0.05, 0.12);
            s[i] = (float)((1.3 * click) + (2.2 * hinge));
        }

        return Finish("DoorOpen", s, 0.7);
    }

    private static AudioClip MakeDoorClose()
    {
        var s = Buffer(0.4);
        var noise = new Noise(31);
        var body = new OnePole();
        var latch = new Biquad();
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double thud = Math.Sin(Tau * 68 * t) * Math.Exp(-t / 0.07) * Attack(t, 0.002);
            double slam = body.Low(noise.Next(), 700) * Math.Exp(-t / 0.04);
            double lt = t - 0.05;
            double click = lt < 0 ? 0 : latch.BandPass(noise.Next(), 3000, 4) * Math.Exp(-lt / 0.008);
            s[i] = (float)(thud + (1.5 * slam) + (2.0 * click));
        }

        return Finish("DoorClose", s, 0.85);
    }

    private static AudioClip MakePurchase()
    {
        var s = Buffer(0.75);
        double[] notes = [1046.5, 1318.5, 1568.0, 2093.0];
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double x = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                double nt = t - (n * 0.07);
                if (nt < 0)
                {
                    continue;
                }

                double decay = n == notes.Length - 1 ? 0.25 : 0.09;
                x += Attack(nt, 0.002) * Math.Exp(-nt / decay)
                    * (Math.Sin(Tau * notes[n] * nt) + (0.3 * Math.Sin(Tau * notes[n] * 2 * nt)));
            }

            s[i] = (float)x;
        }

        return Finish("Purchase", s, 0.7);
    }

    private static AudioClip MakePaint()
    {
        var s = Buffer(0.9);
        var noise = new Noise(41);
        var hiss = new Biquad();
        var low = new OnePole();
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double n = noise.Next();
            double x = hiss.BandPass(n - low.Low(n, 1500), 6000, 0.8);

            // The nozzle sputters a little as the can is shaken.
            double flutter = 1 + (0.15 * Math.Sin(Tau * 13 * t));
            s[i] = (float)(x * flutter * Gate(t, 0, 0.9, 0.04, 0.15));
        }

        return Finish("Paint", s, 0.6);
    }

    private static AudioClip MakeNotification()
    {
        var s = Buffer(0.6);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            s[i] = (float)(Note(t, 880) + Note(t - 0.14, 1318.5));
        }

        return Finish("Notification", s, 0.65);

        static double Note(double t, double f) =>
            t < 0 ? 0 : Attack(t, 0.008) * Math.Exp(-t / 0.15) * (Math.Sin(Tau * f * t) + (0.2 * Math.Sin(Tau * f * 3 * t)));
    }

    private static AudioClip MakeCrash()
    {
        var s = Buffer(1.0);
        var noise = new Noise(51);
        var burst = new OnePole();
        var metal = new Biquad();
        double[] partials = [523, 811, 1297, 1733, 2459];
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double cutoff = 300 + (6000 * Math.Exp(-t / 0.12));
            double crunch = burst.Low(noise.Next(), cutoff) * Math.Exp(-t / 0.22);
            double thud = Math.Sin(Tau * 55 * t) * Math.Exp(-t / 0.15);
            double ring = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                ring += Math.Sin(Tau * partials[p] * t) * Math.Exp(-t / (0.4 / (p + 1)));
            }

            double rattle = metal.BandPass(noise.Next(), 3500, 2) * Math.Exp(-t / 0.3);
            s[i] = (float)(Attack(t, 0.001) * ((2.0 * crunch) + thud + (0.12 * ring) + (0.5 * rattle)));
        }

        return Finish("Crash", s, 0.95);
    }

    private static AudioClip MakeEngineLoop()
    {
        // 50 firing pulses in 1 s. The tone repeats exactly; the grit is noise, so its tail is cross-faded
        // into its head at equal power, and the final filter runs a second pass from its end state.
        const double LoopSeconds = 1.0;
        const double OverlapSeconds = 0.1;
        int loopLength = (int)Math.Round(LoopSeconds * SampleRate);
        var grit = Buffer(LoopSeconds + OverlapSeconds);
        var noise = new Noise(61);
        var rumble = new OnePole();
        for (int i = 0; i < grit.Length; i++)
        {
            grit[i] = (float)rumble.Low(noise.Next(), 400);
        }

        int fade = grit.Length - loopLength;
        for (int i = 0; i < fade; i++)
        {
            double w = (double)i / fade;
            grit[i] = (float)((grit[loopLength + i] * Math.Sqrt(1 - w)) + (grit[i] * Math.Sqrt(w)));
        }

        var s = new float[loopLength];
        var smooth = new OnePole();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < loopLength; i++)
            {
                double t = T(i);
                double pulse = Math.Exp(-Wrap(50 * t) * 6);
                double tone = (0.6 * Math.Sin(Tau * 50 * t)) + (0.35 * Math.Sin(Tau * 100 * t)) + (0.15 * Math.Sin(Tau * 150 * t));
                s[i] = (float)smooth.Low((tone * (0.6 + (0.4 * pulse))) + (1.5 * grit[i] * (0.4 + pulse)), 1800);
            }
        }

        return Finish("EngineLoop", s, 0.7, fadeIn: 0, fadeOut: 0);
    }

    private static AudioClip MakeFootstep()
    {
        var s = Buffer(0.14);
        var noise = new Noise(71);
        var low = new OnePole();
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double scuff = low.Low(noise.Next(), 1200) * Math.Exp(-t / 0.025);
            double heel = Math.Sin(Tau * 90 * t) * Math.Exp(-t / 0.02);
            s[i] = (float)(Attack(t, 0.001) * ((2.5 * scuff) + heel));
        }

        return Finish("Footstep", s, 0.5);
    }

    private static AudioClip MakeVoiceBabble()
    {
        var s = Buffer(2.4);
        var noise = new Noise(81);
        var syllables = new Noise(82);
        var f1 = new Biquad();
        var f2 = new Biquad();
        var breath = new OnePole();
        double phase = 0;
        double start = 0.08;
        while (start < 2.2)
        {
            double length = 0.11 + (0.07 * syllables.Unit());
            double pitch = 150 + (40 * syllables.Unit());
            var vowel = Vowels[(int)(syllables.Unit() * Vowels.Length) % Vowels.Length];
            int from = (int)(start * SampleRate);
            int to = Math.Min(s.Length, (int)((start + length) * SampleRate));
            for (int i = from; i < to; i++)
            {
                double local = (double)(i - from) / SampleRate;
                double f = pitch * (1.05 - (0.1 * local / length));
                phase = Wrap(phase + (f / SampleRate));
                double glottal = ((2 * phase) - 1) + (0.05 * breath.Low(noise.Next(), 3000));
                double voice = f1.BandPass(glottal, vowel.F1, 5) + (0.6 * f2.BandPass(glottal, vowel.F2, 8));
                s[i] += (float)(voice * Gate(local, 0, length, 0.02, 0.04));
            }

            // Words run together with short gaps, and now and then a longer pause.
            start += length + (syllables.Unit() < 0.2 ? 0.18 : 0.03);
        }

        return Finish("VoiceBabble", s, 0.6, fadeIn: 0.005, fadeOut: 0.005);
    }

    private static AudioClip MakeOof()
    {
        var s = Buffer(0.35);
        var f1 = new Biquad();
        var f2 = new Biquad();
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double f = 190 - (80 * t / 0.35);
            phase = Wrap(phase + (f / SampleRate));
            double glottal = (2 * phase) - 1;
            double shape = t / 0.35;
            double voice = f1.BandPass(glottal, 600 - (250 * shape), 5) + (0.5 * f2.BandPass(glottal, 1000 - (200 * shape), 7));
            s[i] = (float)(voice * Gate(t, 0, 0.33, 0.015, 0.15));
        }

        return Finish("Oof", s, 0.75);
    }

    /// <summary>A voice whose pitch falls from <paramref name="fromHz"/> to <paramref name="toHz"/>, with a tremble and two vowel bands.</summary>
    private static AudioClip MakeCry(string name, double fromHz, double toHz, double length, double formant1, double formant2)
    {
        var s = Buffer(length);
        var f1 = new Biquad();
        var f2 = new Biquad();
        var breath = new Noise((uint)(name.Length * 31));
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double shape = t / length;
            double f = (fromHz + ((toHz - fromHz) * shape * shape)) * (1 + (0.03 * Math.Sin(Tau * 7 * t)));
            phase = Wrap(phase + (f / SampleRate));
            double glottal = ((2 * phase) - 1) + (0.15 * breath.Next());
            double voice = f1.BandPass(glottal, formant1 * (1 - (0.25 * shape)), 4) + (0.6 * f2.BandPass(glottal, formant2, 6));
            s[i] = (float)(voice * Gate(t, 0, length - 0.02, 0.01, length * 0.45));
        }

        return Finish(name, s, 0.8);
    }

    /// <summary>An impact: a low thud at <paramref name="thudHz"/>, a ring at <paramref name="ringHz"/> and a noise burst.</summary>
    private static AudioClip MakeHit(string name, double thudHz, double ringHz, double ringDecay, double noiseAmount, double ringAmount, int seed)
    {
        double length = 0.25 + (ringDecay * 3);
        var s = Buffer(length);
        var noise = new Noise((uint)seed);
        var band = new Biquad();
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double thud = Math.Sin(Tau * thudHz * t * (1 - (0.3 * Math.Min(t / 0.15, 1)))) * Math.Exp(-t / 0.06);
            double ring = ringAmount * ((Math.Sin(Tau * ringHz * t) + (0.4 * Math.Sin(Tau * ringHz * 2.76 * t))) * Math.Exp(-t / Math.Max(ringDecay, 0.01)));
            double crack = noiseAmount * band.BandPass(noise.Next(), 1800, 0.8) * Math.Exp(-t / 0.02);
            s[i] = (float)((thud + ring + crack) * Attack(t, 0.001));
        }

        return Finish(name, s, 0.8);
    }

    private static AudioClip MakeWhoosh()
    {
        var s = Buffer(0.55);
        var noise = new Noise(91);
        var band = new Biquad();
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double shape = Math.Sin(Math.PI * t / 0.55);
            double f = 300 + (2200 * shape * shape);
            s[i] = (float)(band.BandPass(noise.Next(), f, 1.2) * shape * shape);
        }

        return Finish("Whoosh", s, 0.6);
    }

    private static void HornTone(float[] s, int from, int to, double low, double high)
    {
        var tone = new OnePole();
        double dt1 = low / SampleRate;
        double dt2 = high / SampleRate;
        double p1 = 0;
        double p2 = 0;

        // Warm the filter through one pass so the first samples match what the loop point leads into.
        for (int pass = 0; pass < 2; pass++)
        {
            p1 = 0;
            p2 = 0;
            for (int i = from; i < to; i++)
            {
                double x = (0.55 * Square(p1, dt1)) + (0.45 * Saw(p2, dt2));
                double y = tone.Low(x, 2500);
                if (pass == 1)
                {
                    s[i] = (float)y;
                }

                p1 = Wrap(p1 + dt1);
                p2 = Wrap(p2 + dt2);
            }
        }
    }

    private static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    private static double T(int sample) => (double)sample / SampleRate;

    private static double Wrap(double phase) => phase - Math.Floor(phase);

    private static double Attack(double t, double seconds) => t >= seconds ? 1 : Math.Max(0, t / seconds);

    /// <summary>1 between <paramref name="on"/> and <paramref name="off"/>, with linear ramps in and out.</summary>
    private static double Gate(double t, double on, double off, double attack, double release)
    {
        if (t < on || t > off)
        {
            return 0;
        }

        double up = attack <= 0 ? 1 : Math.Min(1, (t - on) / attack);
        double down = release <= 0 ? 1 : Math.Min(1, (off - t) / release);
        return Math.Min(up, down);
    }

    private static double Saw(double phase, double dt) => (2 * phase) - 1 - PolyBlep(phase, dt);

    private static double Square(double phase, double dt) =>
        (phase < 0.5 ? 1 : -1) + PolyBlep(phase, dt) - PolyBlep(Wrap(phase + 0.5), dt);

    /// <summary>Rounds the jump of a naive waveform so the tone does not alias into a buzz.</summary>
    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (t * t) + t + t + 1;
        }

        return 0;
    }

    /// <summary>Scales to a peak level, then softens the edges of one-shot clips so they start and end without a click.</summary>
    private static AudioClip Finish(string name, float[] s, double peak, double fadeIn = 0.002, double fadeOut = 0.01)
    {
        float max = 0;
        for (int i = 0; i < s.Length; i++)
        {
            max = MathF.Max(max, MathF.Abs(s[i]));
        }

        if (max > 0)
        {
            float gain = (float)(peak / max);
            for (int i = 0; i < s.Length; i++)
            {
                s[i] *= gain;
            }
        }

        int fadeInSamples = Math.Min(s.Length, (int)(fadeIn * SampleRate));
        for (int i = 0; i < fadeInSamples; i++)
        {
            s[i] *= (float)i / fadeInSamples;
        }

        int fadeOutSamples = Math.Min(s.Length, (int)(fadeOut * SampleRate));
        for (int i = 0; i < fadeOutSamples; i++)
        {
            s[s.Length - 1 - i] *= (float)i / fadeOutSamples;
        }

        return new AudioClip(name, SampleRate, s);
    }

    /// <summary>White noise from a fixed seed, so every run makes the same clip.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed * 2654435761u;

        public double Next() => (Unit() * 2) - 1;

        public double Unit()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / 4294967296.0;
        }
    }

    private struct OnePole
    {
        private double _y;

        public double Low(double x, double cutoff)
        {
            double a = 1 - Math.Exp(-Tau * cutoff / SampleRate);
            _y += a * (x - _y);
            return _y;
        }
    }

    /// <summary>A band-pass filter with unit gain at its centre; the centre may move from sample to sample.</summary>
    private struct Biquad
    {
        private double _x1;
        private double _x2;
        private double _y1;
        private double _y2;

        public double BandPass(double x, double centre, double q)
        {
            double w = Tau * Math.Min(centre, (SampleRate * 0.45)) / SampleRate;
            double alpha = Math.Sin(w) / (2 * q);
            double a0 = 1 + alpha;
            double b0 = alpha / a0;
            double b2 = -alpha / a0;
            double a1 = -2 * Math.Cos(w) / a0;
            double a2 = (1 - alpha) / a0;
            double y = (b0 * x) + (b2 * _x2) - (a1 * _y1) - (a2 * _y2);
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
