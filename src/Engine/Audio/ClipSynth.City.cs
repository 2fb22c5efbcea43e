namespace Korvastad.Engine.Audio;

/// <summary>The city's own sounds: steps on its surfaces, tyres, scraping metal, and the beds of its places.</summary>
public static partial class ClipSynth
{
    private static readonly Lazy<AudioClip> StepGrassClip = new(MakeStepGrass);
    private static readonly Lazy<AudioClip> StepHallClip = new(MakeStepHall);
    private static readonly Lazy<AudioClip> LandingClip = new(MakeLanding);
    private static readonly Lazy<AudioClip> KnockClip = new(() => MakeHit("Knock", 150, 520, 0.02, 0.45, 0.12, 23));
    private static readonly Lazy<AudioClip> TyreSkidClip = new(MakeTyreSkid);
    private static readonly Lazy<AudioClip> TyreScrubClip = new(MakeTyreScrub);
    private static readonly Lazy<AudioClip> ScrapeClip = new(MakeScrape);
    private static readonly Lazy<AudioClip> DistantTrafficClip = new(MakeDistantTraffic);
    private static readonly Lazy<AudioClip> WindClip = new(MakeWind);
    private static readonly Lazy<AudioClip> BirdsClip = new(MakeBirds);
    private static readonly Lazy<AudioClip> FountainWaterClip = new(MakeFountainWater);
    private static readonly Lazy<AudioClip> RoomToneClip = new(MakeRoomTone);

    /// <summary>A step on grass: a soft, dull brush with a little rustle.</summary>
    public static AudioClip StepGrass => StepGrassClip.Value;

    /// <summary>A step on the hall's hard floor: a sharp heel with its echo off the walls.</summary>
    public static AudioClip StepHall => StepHallClip.Value;

    /// <summary>Both feet coming down after a jump: a heavy thud and a scuff.</summary>
    public static AudioClip Landing => LandingClip.Value;

    /// <summary>A car bumping something soft or light: a short dull knock, no metal in it.</summary>
    public static AudioClip Knock => KnockClip.Value;

    /// <summary>Tyres sliding on asphalt (hard braking, the handbrake): a squeal, a seamless loop.</summary>
    public static AudioClip TyreSkid => TyreSkidClip.Value;

    /// <summary>Tyres working hard in a fast corner: a low rough hiss, a seamless loop.</summary>
    public static AudioClip TyreScrub => TyreScrubClip.Value;

    /// <summary>Metal grinding along a wall: a gritty screech with crackles, a seamless loop.</summary>
    public static AudioClip Scrape => ScrapeClip.Value;

    /// <summary>The city's traffic heard from a few streets away: a low rumble with cars swelling past, a seamless loop.</summary>
    public static AudioClip DistantTraffic => DistantTrafficClip.Value;

    /// <summary>Wind between the buildings, rising and falling, a seamless loop.</summary>
    public static AudioClip Wind => WindClip.Value;

    /// <summary>Birds in the park trees, a seamless loop.</summary>
    public static AudioClip Birds => BirdsClip.Value;

    /// <summary>A fountain's water falling into its basin, a seamless loop.</summary>
    public static AudioClip FountainWater => FountainWaterClip.Value;

    /// <summary>The hum and air of a closed room, a seamless loop.</summary>
    public static AudioClip RoomTone => RoomToneClip.Value;

    private static AudioClip[] CityClips =>
    [
        StepGrass, StepHall, Landing, Knock, TyreSkid, TyreScrub, Scrape, DistantTraffic, Wind, Birds, FountainWater,
        RoomTone,
    ];

    private static AudioClip? GenerateCity(string name) => name switch
    {
        "StepGrass" => MakeStepGrass(),
        "StepHall" => MakeStepHall(),
        "Landing" => MakeLanding(),
        "Knock" => MakeHit("Knock", 150, 520, 0.02, 0.45, 0.12, 23),
        "TyreSkid" => MakeTyreSkid(),
        "TyreScrub" => MakeTyreScrub(),
        "Scrape" => MakeScrape(),
        "DistantTraffic" => MakeDistantTraffic(),
        "Wind" => MakeWind(),
        "Birds" => MakeBirds(),
        "FountainWater" => MakeFountainWater(),
        "RoomTone" => MakeRoomTone(),
        _ => null,
    };

    private static AudioClip MakeStepGrass()
    {
        var s = Buffer(0.2);
        var noise = new Noise(101);
        var low = new OnePole();
        var rustle = new Biquad();
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double n = noise.Next();

            // Blades give under the sole: no heel strike, a brush that swells and dies slowly.
            double brush = low.Low(n, 700) * Gate(t, 0, 0.19, 0.02, 0.14);
            double blades = rustle.BandPass(n, 3200, 1.5) * Math.Exp(-t / 0.05) * (0.5 + (0.5 * Math.Sin(Tau * 47 * t)));
            s[i] = (float)((3.0 * brush) + (0.5 * blades));
        }

        return Finish("StepGrass", s, 0.4);
    }

    private static AudioClip MakeStepHall()
    {
        var s = Buffer(0.3);
        var dry = new float[s.Length];
        var noise = new Noise(111);
        var click = new Biquad();
        for (int i = 0; i < dry.Length; i++)
        {
            double t = T(i);
            double heel = Math.Sin(Tau * 150 * t) * Math.Exp(-t / 0.012);
            double tap = click.BandPass(noise.Next(), 2600, 2) * Math.Exp(-t / 0.006);
            dry[i] = (float)(Attack(t, 0.0005) * (heel + (2.5 * tap)));
        }

        // Two walls answer a little later, softer each time.
        int first = (int)(0.031 * SampleRate);
        int second = (int)(0.053 * SampleRate);
        for (int i = 0; i < s.Length; i++)
        {
            double x = dry[i];
            if (i >= first)
            {
                x += 0.35 * dry[i - first];
            }

            if (i >= second)
            {
                x += 0.22 * dry[i - second];
            }

            if (i >= first + second)
            {
                x += 0.1 * dry[i - first - second];
            }

            s[i] = (float)x;
        }

        return Finish("StepHall", s, 0.5);
    }

    private static AudioClip MakeLanding()
    {
        var s = Buffer(0.32);
        var noise = new Noise(121);
        var low = new OnePole();
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double thud = Math.Sin(Tau * (70 - (20 * Math.Min(t / 0.1, 1))) * t) * Math.Exp(-t / 0.05);
            double scuff = low.Low(noise.Next(), 1400) * Math.Exp(-t / 0.04);

            // The second foot a moment after the first.
            double lt = t - 0.035;
            double second = lt < 0 ? 0 : Math.Sin(Tau * 85 * lt) * Math.Exp(-lt / 0.03);
            s[i] = (float)(Attack(t, 0.001) * (thud + (2.2 * scuff) + (0.6 * second)));
        }

        return Finish("Landing", s, 0.65);
    }

    private static AudioClip MakeTyreSkid()
    {
        const double Length = 1.2;
        var noise = new Noise(131);
        var band = new Biquad();
        var body = new Biquad();
        double phase = 0;
        return Loop("TyreSkid", Length, 0.75, t =>
        {
            // Rubber stick-slip: a tone near 1 kHz that wavers, over a narrow band of noise round it.
            double f = 980 + (60 * Math.Sin(Tau * (5 / Length) * t)) + (25 * Math.Sin(Tau * (13 / Length) * t));
            phase = Wrap(phase + (f / SampleRate));
            double tone = Math.Sin(Tau * phase) + (0.3 * Math.Sin(2 * Tau * phase));
            double n = noise.Next();
            double hiss = band.BandPass(n, 1250, 3) + (0.5 * body.BandPass(n, 600, 1.2));
            return (0.6 * tone) + (2.5 * hiss);
        });
    }

    private static AudioClip MakeTyreScrub()
    {
        const double Length = 1.5;
        var noise = new Noise(141);
        var band = new Biquad();
        var low = new OnePole();
        return Loop("TyreScrub", Length, 0.6, t =>
        {
            double n = noise.Next();
            double grain = 0.7 + (0.3 * Math.Sin(Tau * (31 / Length) * t));
            return (band.BandPass(n, 650, 0.9) * grain) + (0.8 * low.Low(n, 250));
        });
    }

    private static AudioClip MakeScrape()
    {
        const double Length = 1.4;
        var noise = new Noise(151);
        var crackles = new Noise(152);
        var high = new Biquad();
        var mid = new Biquad();
        var low = new OnePole();
        double crackle = 0;
        return Loop("Scrape", Length, 0.8, t =>
        {
            double n = noise.Next();

            // Grit catching now and then: short bright spikes on the grind.
            if (crackles.Unit() < 0.0015)
            {
                crackle = 1;
            }

            crackle *= 0.995;
            double screech = high.BandPass(n, 3400 + (400 * Math.Sin(Tau * (7 / Length) * t)), 4);
            double grind = mid.BandPass(n, 900, 1.2) * (0.8 + (0.2 * Math.Sin(Tau * (23 / Length) * t)));
            return (1.6 * screech) + grind + (0.7 * low.Low(n, 150)) + (crackle * n * 0.8);
        });
    }

    private static AudioClip MakeDistantTraffic()
    {
        const double Length = 3.0;
        var noise = new Noise(161);
        var low = new OnePole();
        var lower = new OnePole();
        var swish = new Biquad();
        return Loop("DistantTraffic", Length, 0.6, t =>
        {
            double n = noise.Next();
            double rumble = lower.Low(low.Low(n, 300), 180);

            // Cars swell past at different distances; whole cycles per loop keep the join seamless.
            double pass = (0.5 + (0.5 * Math.Sin(Tau * (1 / Length) * t))) * (0.6 + (0.4 * Math.Sin((Tau * (2 / Length) * t) + 1.3)));
            double tyres = swish.BandPass(n, 800, 0.7) * pass;
            return (3.0 * rumble) + (0.35 * tyres);
        });
    }

    private static AudioClip MakeWind()
    {
        const double Length = 3.0;
        var noise = new Noise(171);
        var band = new Biquad();
        var low = new OnePole();
        return Loop("Wind", Length, 0.5, t =>
        {
            double gust = 0.55 + (0.3 * Math.Sin(Tau * (1 / Length) * t)) + (0.15 * Math.Sin((Tau * (3 / Length) * t) + 0.7));
            double n = noise.Next();
            return (band.BandPass(n, 380 + (220 * gust), 1.4) * gust) + (0.6 * low.Low(n, 120));
        });
    }

    private static AudioClip MakeBirds()
    {
        var s = Buffer(3.0);
        var calls = new Noise(181);
        var air = new Noise(182);
        var leaves = new Biquad();

        // A few birds, each its own pitch and song: short chirps that fall and rise, in runs.
        double start = 0.05;
        while (start < 2.7)
        {
            double pitch = 2600 + (2200 * calls.Unit());
            int chirps = 1 + (int)(calls.Unit() * 4);
            double gap = 0.06 + (0.05 * calls.Unit());
            double length = 0.04 + (0.05 * calls.Unit());
            double loudness = 0.4 + (0.6 * calls.Unit());
            for (int c = 0; c < chirps; c++)
            {
                double at = start + (c * (length + gap));
                if (at + length > 2.95)
                {
                    break;
                }

                int from = (int)(at * SampleRate);
                int to = (int)((at + length) * SampleRate);
                double phase = 0;
                for (int i = from; i < to; i++)
                {
                    double local = (double)(i - from) / SampleRate;
                    double shape = local / length;
                    double f = pitch * (1.15 - (0.3 * shape) + (0.2 * shape * shape));
                    phase = Wrap(phase + (f / SampleRate));
                    s[i] += (float)(loudness * Math.Sin(Tau * phase) * Math.Sin(Math.PI * shape));
                }
            }

            start += (chirps * (length + gap)) + 0.1 + (0.4 * calls.Unit());
        }

        for (int i = 0; i < s.Length; i++)
        {
            // Leaves stirring under the song, faded at both ends so the loop joins quietly.
            double t = T(i);
            s[i] += (float)(0.06 * leaves.BandPass(air.Next(), 1800, 0.7) * Gate(t, 0, 3.0, 0.05, 0.05));
        }

        return Finish("Birds", s, 0.55, fadeIn: 0.005, fadeOut: 0.005);
    }

    private static AudioClip MakeFountainWater()
    {
        const double Length = 2.0;
        var noise = new Noise(191);
        var drops = new Noise(192);
        var splash = new Biquad();
        var body = new Biquad();
        var low = new OnePole();
        double drop = 0;
        double dropHz = 1500;
        return Loop("FountainWater", Length, 0.6, t =>
        {
            double n = noise.Next();
            if (drops.Unit() < 0.004)
            {
                drop = 1;
                dropHz = 900 + (2400 * drops.Unit());
            }

            drop *= 0.997;
            double fall = body.BandPass(n, 2200, 0.6) + (0.7 * low.Low(n, 500));
            double plop = splash.BandPass(n, dropHz, 6) * drop;
            return fall + (2.0 * plop);
        });
    }

    private static AudioClip MakeRoomTone()
    {
        const double Length = 2.0;
        var noise = new Noise(201);
        var low = new OnePole();
        var lower = new OnePole();
        return Loop("RoomTone", Length, 0.35, t =>
        {
            // Mains hum of the lights and the air of the vents; 50 Hz has whole cycles in the loop.
            double hum = (0.5 * Math.Sin(Tau * 50 * t)) + (0.25 * Math.Sin(Tau * 100 * t)) + (0.1 * Math.Sin(Tau * 150 * t));
            double air = lower.Low(low.Low(noise.Next(), 400), 250);
            return (0.25 * hum) + (4.0 * air);
        });
    }

    /// <summary>
    /// A seamless loop of <paramref name="seconds"/> from a generator of noise and tones: it runs a little past
    /// the end and folds that tail into the head at equal power, so the join neither clicks nor dips.
    /// </summary>
    private static AudioClip Loop(string name, double seconds, double peak, Func<double, double> sample)
    {
        const double OverlapSeconds = 0.15;
        int loopLength = (int)Math.Round(seconds * SampleRate);
        var raw = Buffer(seconds + OverlapSeconds);
        for (int i = 0; i < raw.Length; i++)
        {
            raw[i] = (float)sample(T(i));
        }

        int fade = raw.Length - loopLength;
        var s = new float[loopLength];
        Array.Copy(raw, s, loopLength);
        for (int i = 0; i < fade; i++)
        {
            double w = (double)i / fade;
            s[i] = (float)((raw[loopLength + i] * Math.Sqrt(1 - w)) + (raw[i] * Math.Sqrt(w)));
        }

        return Finish(name, s, peak, fadeIn: 0, fadeOut: 0);
    }
}
