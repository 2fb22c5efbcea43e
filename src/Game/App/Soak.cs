using System.Diagnostics;
using System.Globalization;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Storage;
using Korvastad.Flow;
using Korvastad.Platform;
using Korvastad.Scenes;

namespace Korvastad.App;

/// <summary>What a long run watches for growth, read once a minute of game time.</summary>
internal readonly record struct SoakFigures(
    double GameSeconds,
    double HeapMb,
    double WorkingSetMb,
    int Objects,
    int Bodies,
    int Routines,
    int Sources,
    int Exceptions)
{
    /// <summary>Reads the figures now; the heap after a full collection, so garbage not yet collected does not count as growth.</summary>
    public static SoakFigures Read(Runtime runtime, double gameSeconds)
    {
        // Compacting: the steady game allocates nothing, so these once-a-minute collections were nearly the only
        // ones a run had, and a sweeping one promoted whatever a menu held at that moment into the oldest
        // generation, where it died and left a hole. Those holes were the resident memory a long run gained
        // (about 0.3 MB a minute) while the live heap stayed flat.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        double heap = GC.GetTotalMemory(forceFullCollection: false) / (1024.0 * 1024.0);
        using var process = Process.GetCurrentProcess();
        double workingSet = process.WorkingSet64 / (1024.0 * 1024.0);
        var scene = runtime.Scenes.ActiveScene;
        return new SoakFigures(
            gameSeconds,
            heap,
            workingSet,
            scene?.Objects.Count ?? 0,
            scene?.FindSystem<PhysicsWorld>()?.BodyCount ?? 0,
            runtime.RoutineCount,
            scene?.FindSystem<AudioWorld>()?.Sources.Count ?? 0,
            runtime.Exceptions.Count);
    }

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"t={GameSeconds:0}s heap_mb={HeapMb:0.0} working_set_mb={WorkingSetMb:0.0} objects={Objects} bodies={Bodies} routines={Routines} sound_sources={Sources} exceptions={Exceptions}");

    /// <summary>
    /// What grew without bound: the second half's highest value set against the first half's, with the first
    /// quarter left out as warm-up. Null when nothing did, or when there are too few samples to tell.
    /// </summary>
    public static string? Growth(IReadOnlyList<SoakFigures> samples)
    {
        if (samples.Count < 4)
        {
            return null;
        }

        int skip = samples.Count / 4;
        int middle = skip + ((samples.Count - skip) / 2);
        var grew = new List<string>();
        Check("heap_mb", static f => f.HeapMb, 0.10, 4);
        Check("working_set_mb", static f => f.WorkingSetMb, 0.10, 24);
        // Traffic and pedestrians come and go, so the counts swing by a few; a leak climbs past that.
        Check("objects", static f => f.Objects, 0.05, 16);
        Check("bodies", static f => f.Bodies, 0.05, 8);
        Check("routines", static f => f.Routines, 0.05, 4);
        Check("sound_sources", static f => f.Sources, 0.05, 4);
        return grew.Count == 0 ? null : string.Join(", ", grew);

        void Check(string name, Func<SoakFigures, double> value, double share, double slack)
        {
            double early = double.MinValue;
            double late = double.MinValue;
            for (int i = skip; i < samples.Count; i++)
            {
                double v = value(samples[i]);
                if (i < middle)
                {
                    early = Math.Max(early, v);
                }
                else
                {
                    late = Math.Max(late, v);
                }
            }

            if (late > (early * (1 + share)) + slack)
            {
                grew.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {early:0.#} -> {late:0.#}"));
            }
        }
    }
}

/// <summary>
/// Plays the city headless for hours of game time with random but sensible input, as fast as the machine
/// allows, printing the figures every 60 s of game time; the run passes only when nothing threw and
/// nothing grew without bound.
/// </summary>
internal static class Soak
{
    public const double FrameSeconds = 1.0 / 60.0;

    private const double SampleSeconds = 60;

    public static int Run(double seconds, int seed, TextWriter output, GameConfig? config = null)
    {
        var log = new SoakLog();
        using var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = FrameSeconds, Seed = seed, FailOnException = false, SettleWebRequests = false });
        RunState.For(host.Runtime).Config = config ?? new GameConfig();
        host.Runtime.LogSink = log;
        GameScenes.Register(host.Runtime.Scenes);

        // A game already begun, with a wallet that can pay for the garage, so the monkey buys as it goes.
        PrefKeys.sexual_character.Set(1 + (seed & 1));
        PrefKeys.playername_save.Set("Soak");
        PrefKeys.continue_save.Set(true);
        PrefKeys.moneys_save.Set(250_000);
        PrefKeys.goldparts_save.Set(250);
        host.LoadScene(GameScenes.City);

        var monkey = new Monkey(host.Runtime, seed);
        var samples = new List<SoakFigures>();
        var clock = Stopwatch.StartNew();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {seconds:0.#} s of game time, seed {seed}"));
        var first = SoakFigures.Read(host.Runtime, 0);
        output.WriteLine("soak " + first);
        output.Flush();

        long frames = (long)Math.Round(seconds / FrameSeconds);
        long framesPerSample = (long)Math.Round(SampleSeconds / FrameSeconds);
        for (long frame = 1; frame <= frames && !host.Runtime.HasQuit; frame++)
        {
            monkey.Advance(host.Runtime);
            host.RunFrames(1);
            if (frame % framesPerSample == 0 || frame == frames)
            {
                var figures = SoakFigures.Read(host.Runtime, frame * FrameSeconds);
                samples.Add(figures);
                output.WriteLine("soak " + figures);
                output.Flush();
            }
        }

        var last = samples.Count > 0 ? samples[^1] : first;
        string? grew = SoakFigures.Growth(samples);
        var culture = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(culture, $"soak_wall_seconds: {clock.Elapsed.TotalSeconds:0.0}"));
        output.WriteLine(string.Create(culture, $"soak_clicks: {monkey.Clicks}"));
        output.WriteLine(string.Create(culture, $"soak_key_actions: {monkey.KeyActions}"));
        output.WriteLine(string.Create(culture, $"soak_wallet: {Garage.Garage_controller.moneys} money, {Garage.Garage_controller.gold_parts} gold parts"));
        if (host.Runtime.HasQuit)
        {
            output.WriteLine("soak_result: the game quit before the end");
            return 1;
        }

        if (last.Exceptions > 0)
        {
            output.WriteLine(string.Create(culture, $"soak_result: {last.Exceptions} exception(s); the first: {host.Runtime.Exceptions[0]}"));
            return 1;
        }

        if (grew != null)
        {
            output.WriteLine("soak_result: grew without bound: " + grew);
            return 1;
        }

        output.WriteLine(samples.Count < 4 ? "soak_result: no exceptions (too short to judge growth: fewer than 4 minutes)" : "soak_result: flat, no exceptions");
        return 0;
    }

    /// <summary>Routine lines go; each distinct warning or error is printed once, so a repeated one cannot flood a long run.</summary>
    private sealed class SoakLog : ILogSink
    {
        private const int MaxDistinct = 200;
        private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
        private readonly ConsoleLogSink _console = new();

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Info || _seen.Count >= MaxDistinct || !_seen.Add(message))
            {
                return;
            }

            _console.Write(level, message);
        }
    }
}
