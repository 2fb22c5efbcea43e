using System.Diagnostics;
using System.Globalization;
using Korvastad.Engine.Core;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Storage;

namespace Korvastad.App;

/// <summary>
/// Headless runs that print frame figures, so that changes can be compared run against run.
/// The figures are measured, never asserted.
/// </summary>
internal static class Benchmark
{
    private const double FrameSeconds = 1.0 / 60.0;
    private const int MinimumStoreWrites = 2000;

    // The bench's own keys; its store is a temporary one, never a player's saved game.
    private const string CounterKey = "bench_counter";
    private const string PositionKey = "bench_position";

    /// <summary>
    /// Scenes the benchmark knows by name, built on a fresh run, with the game time they run before measuring:
    /// the city drives one whole lap first, so the figures are of a city already seen once.
    /// </summary>
    private static readonly Dictionary<string, (SceneBuilder Build, double WarmupSeconds)> Scenes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["synthetic"] = (BuildSynthetic, 2),
        ["physics"] = (PhysicsBench.Builder(1), 2),
        ["physics-x2"] = (PhysicsBench.Builder(2), 2),
        ["city"] = (CityBench.Build, CityBench.LapSeconds),
        ["city-crowd"] = (CityBench.BuildCrowd, CityBench.LapSeconds),
    };

    public static IReadOnlyCollection<string> SceneNames => Scenes.Keys;

    public static int Run(double seconds, string sceneName, int seed, TextWriter output, bool profile = false)
    {
        if (!Scenes.TryGetValue(sceneName, out var entry))
        {
            Console.Error.WriteLine($"Unknown benchmark scene '{sceneName}'. Known: {string.Join(", ", Scenes.Keys)}.");
            return 2;
        }

        using var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = FrameSeconds, Seed = seed, FailOnException = false });
        // The headless host keeps every log line for tests to read; a bench would count that list's growth
        // as the game's allocations, so only warnings and errors go through, to the console.
        host.Runtime.LogSink = new WarningsToConsole();
        host.Runtime.Scenes.Register(0, sceneName, entry.Build);
        host.LoadScene(0);
        int warmupFrames = (int)Math.Round(entry.WarmupSeconds / FrameSeconds);
        for (int i = 0; i < warmupFrames; i++)
        {
            host.RunFrames(1);

            // Warm the store's write path too, so the figures are of the game's steady state, not of the JIT.
            PrefStore.SetInt(CounterKey, -i);
            PrefStore.SetFloat(PositionKey, -i * 0.25f);
        }

        int frames = Math.Max(1, (int)Math.Round(seconds / FrameSeconds));
        var stepClock = host.Scene?.FindSystem<PhysicsBench.StepClockEnd>();
        if (stepClock != null)
        {
            // The bench's own records must not show up as the game's allocations.
            double fixedStep = Math.Max(host.Runtime.Clock.FixedDeltaTime, 1e-4);
            stepClock.Reserve((int)Math.Ceiling(frames * FrameSeconds / fixedStep) + 2);
            stepClock.Recording = true;
        }

        int writesPerFrame = Math.Max(2, (MinimumStoreWrites + frames - 1) / frames);
        var frameTicks = new long[frames];
        var writeTicks = new long[frames * writesPerFrame];
        var runtime = host.Runtime;
        var stepProfile = profile ? new StepProfile() : null;
        runtime.Profile = stepProfile;
        long allocated = 0;
        int writes = 0;

        for (int frame = 0; frame < frames; frame++)
        {
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            runtime.RunFrame(FrameSeconds);
            long end = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            frameTicks[frame] = end - start;

            // Saved-state writes the way the game makes them, one call at a time, kept out of the frame figures.
            for (int w = 0; w < writesPerFrame; w++)
            {
                long writeStart = Stopwatch.GetTimestamp();
                if ((w & 1) == 0)
                {
                    PrefStore.SetInt(CounterKey, frame);
                }
                else
                {
                    PrefStore.SetFloat(PositionKey, frame * 0.25f);
                }

                writeTicks[writes++] = Stopwatch.GetTimestamp() - writeStart;
            }
        }

        runtime.Profile = null;
        allocated -= stepProfile?.OwnBytes ?? 0;
        long frameTotal = 0;
        for (int i = 0; i < frames; i++)
        {
            frameTotal += frameTicks[i];
        }

        Array.Sort(frameTicks);
        Array.Sort(writeTicks, 0, writes);
        using var process = Process.GetCurrentProcess();
        process.Refresh();

        var culture = CultureInfo.InvariantCulture;
        output.WriteLine($"frames: {frames}");
        output.WriteLine(string.Create(culture, $"game_seconds: {frames * FrameSeconds:0.###}"));
        output.WriteLine(string.Create(culture, $"frame_us_median: {Micro(Percentile(frameTicks, frames, 0.5)):0.0}"));
        output.WriteLine(string.Create(culture, $"frame_us_p99: {Micro(Percentile(frameTicks, frames, 0.99)):0.0}"));
        output.WriteLine(string.Create(culture, $"alloc_bytes_per_frame: {allocated / (double)frames:0.##}"));
        output.WriteLine(string.Create(culture, $"peak_working_set_mb: {process.PeakWorkingSet64 / (1024.0 * 1024.0):0.0}"));
        output.WriteLine(string.Create(culture, $"store_write_us_median: {Micro(Percentile(writeTicks, writes, 0.5)):0.0}"));
        output.WriteLine(string.Create(culture, $"store_write_us_p99: {Micro(Percentile(writeTicks, writes, 0.99)):0.0}"));
        output.WriteLine(string.Create(culture, $"store_write_us_max: {Micro(writeTicks[writes - 1]):0.0}"));
        if (stepClock != null && stepClock.Count > 0)
        {
            var steps = stepClock.Sorted();
            output.WriteLine(string.Create(culture, $"physics_step_us_median: {Micro(Percentile(steps, steps.Length, 0.5)):0.0}"));
            output.WriteLine(string.Create(culture, $"physics_step_us_p99: {Micro(Percentile(steps, steps.Length, 0.99)):0.0}"));
        }

        if (profile)
        {
            PrintProfile(stepProfile!, frames, allocated, frameTotal, output);
        }

        return 0;
    }

    /// <summary>
    /// The steps that allocated, the most bytes first, then the costliest steps; what no step accounts for
    /// (the frame loop's own work and removals) is the rest of the frame. The profile's own clock reading
    /// makes the frames slower than a plain run: compare its shares, not its totals, with other runs.
    /// </summary>
    private static void PrintProfile(StepProfile profile, int frames, long allocated, long frameTicks, TextWriter output)
    {
        var culture = CultureInfo.InvariantCulture;
        var entries = profile.Snapshot();
        long attributedBytes = 0;
        long attributedTicks = 0;
        foreach (var e in entries)
        {
            attributedBytes += e.Bytes;
            attributedTicks += e.Ticks;
        }

        output.WriteLine("profile_alloc: bytes_per_frame allocating_calls step");
        entries.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
        foreach (var e in entries)
        {
            if (e.Bytes > 0)
            {
                output.WriteLine(string.Create(culture, $"  {e.Bytes / (double)frames,10:0.##} {e.AllocatingCalls,7} {e.Type.Name}.{e.Step}"));
            }
        }

        output.WriteLine(string.Create(culture, $"  {(allocated - attributedBytes) / (double)frames,10:0.##}         (outside any step)"));
        output.WriteLine("profile_time: us_per_frame calls_per_frame step");
        entries.Sort((a, b) => b.Ticks.CompareTo(a.Ticks));
        for (int i = 0; i < Math.Min(30, entries.Count); i++)
        {
            var e = entries[i];
            output.WriteLine(string.Create(culture, $"  {Micro(e.Ticks) / frames,10:0.0} {e.Calls / (double)frames,8:0.#} {e.Type.Name}.{e.Step}"));
        }

        output.WriteLine(string.Create(culture, $"  {Micro(frameTicks - attributedTicks) / frames,10:0.0}          (outside any step)"));
    }

    private static long Percentile(long[] sorted, int count, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * count) - 1, 0, count - 1)];

    private static double Micro(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    /// <summary>2,000 objects, each doing a little arithmetic every frame and waking every half second.</summary>
    private static void BuildSynthetic(Scene scene)
    {
        for (int i = 0; i < 2000; i++)
        {
            var gameObject = new GameObject("worker", scene);
            gameObject.Transform.LocalPosition = new System.Numerics.Vector3(i % 50, 0, i / 50);
            gameObject.AddComponent(new SyntheticWorker { Seed = i });
        }
    }

    private sealed class SyntheticWorker : Component
    {
        private float _value;

        public int Seed { get; set; }

        public int Wakes { get; private set; }

        protected override void Start() => StartRoutine(Tick());

        protected override void Update()
        {
            float t = Time.Elapsed + Seed;
            _value = (_value * 0.99f) + (MathF.Sin(t) * 0.01f) + (Time.DeltaTime * 0.5f);
        }

        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.5);
                Wakes++;
            }
        }
    }
}

/// <summary>Passes warnings and errors to the console and lets the game's routine lines go.</summary>
internal sealed class WarningsToConsole : ILogSink
{
    private readonly ConsoleLogSink _console = new();

    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Info)
        {
            _console.Write(level, message);
        }
    }
}
