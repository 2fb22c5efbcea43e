using System.Diagnostics;
using System.Globalization;
using Korvastad.Engine.Core;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Physics;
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
        ["city-traffic80"] = (CityBench.BuildTraffic80, CityBench.LapSeconds),
    };

    public static IReadOnlyCollection<string> SceneNames => Scenes.Keys;

    /// <summary>Registers a bench scene under a build index, its wiring checked like the game's own scenes.</summary>
    internal static void Register(SceneManager scenes, int buildIndex, string sceneName) =>
        scenes.Register(buildIndex, sceneName, Scenes[sceneName].Build, typeof(Benchmark).Assembly);

    public static int Run(double seconds, string sceneName, int seed, TextWriter output, bool profile = false, string? recordAudio = null)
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

        // A recording makes the engine mix, so the figures then include the mixer's cost.
        using var recorder = recordAudio != null ? AudioRecording.Start(host.Runtime, recordAudio) : null;
        Register(host.Runtime.Scenes, 0, sceneName);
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
        var freezes = host.Scene?.FindSystem<Korvastad.Life.PedestrianFreezeMeter>();
        freezes?.Reset();
        var stepClock = host.Scene?.FindSystem<PhysicsBench.StepClockEnd>();
        if (stepClock != null)
        {
            // The bench's own records must not show up as the game's allocations.
            double fixedStep = Math.Max(host.Runtime.Clock.FixedDeltaTime, 1e-4);
            stepClock.Reserve((int)Math.Ceiling(frames * FrameSeconds / fixedStep) + 2);
            stepClock.Recording = true;
        }

        // The split by phase costs a few clock reads a step: only the physics scenes carry it.
        bool splitSteps = sceneName.StartsWith("physics", StringComparison.OrdinalIgnoreCase);
        var world = stepClock != null && splitSteps ? host.Scene?.FindSystem<PhysicsWorld>() : null;
        PhysicsPhaseTimes? phases = null;
        if (world != null)
        {
            phases = new PhysicsPhaseTimes();
            phases.Reserve((int)Math.Ceiling(frames * FrameSeconds / Math.Max(host.Runtime.Clock.FixedDeltaTime, 1e-4)) + 2);
            world.Phases = phases;
        }

        int writesPerFrame = Math.Max(2, (MinimumStoreWrites + frames - 1) / frames);
        var frameTicks = new long[frames];
        var writeTicks = new long[frames * writesPerFrame];
        var runtime = host.Runtime;
        var stepProfile = profile ? new StepProfile() : null;
        runtime.Profile = stepProfile;
        long allocated = 0;
        int writes = 0;

        var sqliteStore = host.Runtime.Prefs as SqlitePrefStore;
        sqliteStore?.TakeSlowestWrite();
        long slowestWrite = 0;
        var slowestThread = default(ThreadUsage);
        long slowestGcPause = 0;
        int slowestGcs = 0;
        long slowestJitted = 0;
        long slowestJittedHere = 0;
        double processCpu = 0;
        double threadCpu = 0;
        double mixStart = runtime.Audio.MixSeconds;
        long mixVoices = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            // The CPU clocks are read outside the allocation count, so the bench's own readings never show in it.
            double processBefore = CpuTime.ProcessSeconds();
            double mainBefore = CpuTime.ThreadSeconds();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            runtime.RunFrame(FrameSeconds);
            long end = Stopwatch.GetTimestamp();
            mixVoices += runtime.Audio.VoiceCount;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            threadCpu += CpuTime.ThreadSeconds() - mainBefore;
            processCpu += CpuTime.ProcessSeconds() - processBefore;
            frameTicks[frame] = end - start;

            // Saved-state writes the way the game makes them, one call at a time, kept out of the frame figures.
            for (int w = 0; w < writesPerFrame; w++)
            {
                var threadBefore = ThreadUsage.Now();
                long pauseBefore = GC.GetTotalPauseDuration().Ticks;
                int gcsBefore = GC.CollectionCount(0);
                long jittedBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
                long jittedHereBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                long writeStart = Stopwatch.GetTimestamp();
                if ((w & 1) == 0)
                {
                    PrefStore.SetInt(CounterKey, frame);
                }
                else
                {
                    PrefStore.SetFloat(PositionKey, frame * 0.25f);
                }

                long took = Stopwatch.GetTimestamp() - writeStart;
                writeTicks[writes++] = took;
                if (took > slowestWrite)
                {
                    slowestWrite = took;
                    slowestThread = ThreadUsage.Now().Minus(threadBefore);
                    slowestGcPause = GC.GetTotalPauseDuration().Ticks - pauseBefore;
                    slowestGcs = GC.CollectionCount(0) - gcsBefore;
                    slowestJitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) - jittedBefore;
                    slowestJittedHere = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jittedHereBefore;
                }
            }
        }

        runtime.Profile = null;
        double mixSeconds = runtime.Audio.MixSeconds - mixStart;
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
        output.WriteLine(string.Create(culture, $"cpu_ms_per_frame: {processCpu * 1000.0 / frames:0.000}"));
        output.WriteLine(string.Create(culture, $"main_ms_per_frame: {threadCpu * 1000.0 / frames:0.000}"));
        if (recorder != null)
        {
            output.WriteLine(string.Create(culture, $"mix_us_per_frame: {mixSeconds * 1e6 / frames:0.0}"));
            output.WriteLine(string.Create(culture, $"mix_voices_per_frame: {mixVoices / (double)frames:0.0}"));
        }

        output.WriteLine(string.Create(culture, $"peak_working_set_mb: {process.PeakWorkingSet64 / (1024.0 * 1024.0):0.0}"));
        output.WriteLine(string.Create(culture, $"store_write_us_median: {Micro(Percentile(writeTicks, writes, 0.5)):0.0}"));
        output.WriteLine(string.Create(culture, $"store_write_us_p99: {Micro(Percentile(writeTicks, writes, 0.99)):0.0}"));
        output.WriteLine(string.Create(culture, $"store_write_us_max: {Micro(writeTicks[writes - 1]):0.0}"));
        if (sqliteStore != null)
        {
            var worst = sqliteStore.TakeSlowestWrite();
            output.WriteLine(string.Create(culture, $"store_write_worst_thread: waits {slowestThread.VoluntarySwitches} (blocked: disk, lock), preemptions {slowestThread.InvoluntarySwitches} (descheduled by the system)"));
            output.WriteLine(string.Create(culture, $"store_write_worst_runtime: gc pause {slowestGcPause / 10.0:0.0} us in {slowestGcs} collection(s), {slowestJitted} method(s) compiled meanwhile ({slowestJittedHere} on this thread)"));
            output.WriteLine("store_write_worst: " + Describe(worst));
            MeasureStoreBursts(sqliteStore, output);
        }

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

        var spawner = host.Scene?.Find(Korvastad.Scenes.CityTraffic.ManagerName)?.GetComponent<Korvastad.Engine.Traffic.TrafficSpawner>();
        var traffic = spawner?.Manager;
        if (spawner != null && traffic != null)
        {
            output.WriteLine($"traffic_cars: driving {traffic.Cars.Count}, counted {traffic.TrafficCarCount}, parked {traffic.ParkedCarCount}, built {spawner.CarsBuilt}, put on the street {spawner.CarsCreated}, taken off {traffic.TrafficCarsRemoved}");
        }

        if (freezes != null && freezes.PedestrianSeconds > 0)
        {
            output.WriteLine(string.Create(culture, $"pedestrians_frozen_share: {freezes.FrozenShare * 100:0.00} %"));
            output.WriteLine(string.Create(culture, $"pedestrians_longest_freeze_s: {freezes.LongestFreezeSeconds:0.0} at ({freezes.LongestFreezePlace.X:0.0}, {freezes.LongestFreezePlace.Z:0.0})"));
            output.WriteLine(string.Create(culture, $"pedestrians_time_s: on the street {freezes.PedestrianSeconds:0}, walking {freezes.WalkingSeconds:0}, frozen {freezes.FrozenSeconds:0.0}"));
        }

        if (world != null && phases != null)
        {
            world.Phases = null;
            WritePhases(output, phases);
            output.WriteLine($"physics_state_hash: {StateHash(host.Scene!):x16}");
        }

        output.WriteLine($"world_state_hash: {WorldHash(host.Scene!):x16}");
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

    /// <summary>
    /// Where the slow steps go: the mean of each phase over the slowest 1 % of steps beside the median step's,
    /// then the slowest step itself, so a spike is put down to a part of the step, not guessed at.
    /// </summary>
    private static void WritePhases(TextWriter output, PhysicsPhaseTimes phases)
    {
        int count = phases.Count;
        if (count == 0)
        {
            return;
        }

        var order = new int[count];
        var totals = new long[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            totals[i] = phases.Total(i);
        }

        Array.Sort(totals, order);
        int slow = Math.Max(1, count / 100);
        int median = order[count / 2];
        int worst = order[count - 1];
        var culture = CultureInfo.InvariantCulture;
        var line = new System.Text.StringBuilder();
        for (int p = 0; p < PhysicsPhaseTimes.PhaseCount; p++)
        {
            var phase = (PhysicsPhase)p;
            double slowMean = 0;
            for (int k = count - slow; k < count; k++)
            {
                slowMean += phases.Ticks(order[k], phase);
            }

            slowMean /= slow;
            line.Clear();
            line.Append(culture, $"physics_phase_us {phase}: median_step {Micro(phases.Ticks(median, phase)):0.0}, slowest_1pct_mean {Micro((long)slowMean):0.0}, slowest {Micro(phases.Ticks(worst, phase)):0.0}");
            output.WriteLine(line.ToString());
        }

        double awakeSlow = 0;
        for (int k = count - slow; k < count; k++)
        {
            awakeSlow += phases.Awake(order[k]);
        }

        output.WriteLine(string.Create(culture, $"physics_awake_bodies: median_step {phases.Awake(median)}, slowest_1pct_mean {awakeSlow / slow:0.0}, slowest {phases.Awake(worst)}"));
        double jitSlow = 0;
        for (int k = count - slow; k < count; k++)
        {
            jitSlow += phases.JitTicks(order[k]);
        }

        output.WriteLine(string.Create(culture, $"physics_jit_us: median_step {Micro(phases.JitTicks(median)):0.0}, slowest_1pct_mean {Micro((long)(jitSlow / slow)):0.0}, slowest {Micro(phases.JitTicks(worst)):0.0}"));
        output.WriteLine(string.Create(culture, $"physics_slowest_step: index {worst} of {count}, {Micro(totals[count - 1]):0.0} us, pairs {phases.Pairs(worst)}"));
    }

    /// <summary>
    /// A digest of where every object of the scene stands and whether it is shown, in the order the objects
    /// were made: two builds that run the same seed to the same world give the same digest.
    /// </summary>
    private static ulong WorldHash(Scene scene)
    {
        ulong hash = 14695981039346656037UL;
        void Mix(uint value)
        {
            hash ^= value;
            hash *= 1099511628211UL;
        }

        var objects = scene.Objects;
        Mix((uint)objects.Count);
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var p = o.Transform.Position;
            var r = o.Transform.Rotation;
            Mix(BitConverter.SingleToUInt32Bits(p.X));
            Mix(BitConverter.SingleToUInt32Bits(p.Y));
            Mix(BitConverter.SingleToUInt32Bits(p.Z));
            Mix(BitConverter.SingleToUInt32Bits(r.X));
            Mix(BitConverter.SingleToUInt32Bits(r.Y));
            Mix(BitConverter.SingleToUInt32Bits(r.Z));
            Mix(BitConverter.SingleToUInt32Bits(r.W));
            Mix(o.ActiveInHierarchy ? 1u : 0u);
        }

        return hash;
    }

    /// <summary>A digest of every body's place and motion, to show that two builds ran the same world.</summary>
    private static ulong StateHash(Scene scene)
    {
        var bodies = new List<Rigidbody>();
        scene.FindComponents(bodies);
        ulong hash = 14695981039346656037UL;
        void Mix(float value)
        {
            hash ^= BitConverter.SingleToUInt32Bits(value);
            hash *= 1099511628211UL;
        }

        foreach (var body in bodies)
        {
            var p = body.Transform.Position;
            var r = body.Transform.Rotation;
            var v = body.Velocity;
            Mix(p.X);
            Mix(p.Y);
            Mix(p.Z);
            Mix(r.X);
            Mix(r.Y);
            Mix(r.Z);
            Mix(r.W);
            Mix(v.X);
            Mix(v.Y);
            Mix(v.Z);
        }

        return hash;
    }

    private static string Describe(in PrefWriteTrace write) => string.Create(
        CultureInfo.InvariantCulture,
        $"key {write.Key}, {Micro(write.TotalTicks):0.0} us: lock wait {Micro(write.LockWaitTicks):0.0} us, before commit {Micro(write.BeforeCommitTicks):0.0} us, commit {Micro(write.CommitTicks):0.0} us, after {Micro(write.AfterCommitTicks):0.0} us, {(write.RestartedLog ? "first commit after a whole checkpoint (starts the log over)" : "an ordinary commit")}, {(write.DuringCheckpoint ? "while a checkpoint ran on its thread" : "no checkpoint running")}");

    /// <summary>
    /// The game saves every few seconds, and between its saves the checkpoint thread folds the log in: the
    /// frames' writes come without a pause, so they never meet a folded log. These bursts each wait for a
    /// checkpoint first, then write one call at a time as the game does.
    /// </summary>
    private static void MeasureStoreBursts(SqlitePrefStore store, TextWriter output)
    {
        const int Bursts = 8;
        const int WritesPerBurst = 4;
        var culture = CultureInfo.InvariantCulture;
        store.TakeSlowestWrite();
        long slowest = 0;
        long slowestFirst = 0;
        int bursts = 0;
        var slowestThread = default(ThreadUsage);
        for (int burst = 0; burst < Bursts; burst++)
        {
            // A guard, not a measure: the checkpoint comes a quarter of a second after the last write.
            long seen = store.CheckpointsDone;
            long giveUp = Stopwatch.GetTimestamp() + (5 * Stopwatch.Frequency);
            while (store.CheckpointsDone == seen && Stopwatch.GetTimestamp() < giveUp)
            {
                Thread.Sleep(5);
            }

            if (store.CheckpointsDone == seen)
            {
                break;
            }

            bursts++;
            for (int w = 0; w < WritesPerBurst; w++)
            {
                var threadBefore = ThreadUsage.Now();
                long start = Stopwatch.GetTimestamp();
                if ((w & 1) == 0)
                {
                    PrefStore.SetFloat(PositionKey, (burst * WritesPerBurst) + w + 0.5f);
                }
                else
                {
                    PrefStore.SetInt(CounterKey, -1 - ((burst * WritesPerBurst) + w));
                }

                long took = Stopwatch.GetTimestamp() - start;
                if (w == 0)
                {
                    slowestFirst = Math.Max(slowestFirst, took);
                }

                if (took > slowest)
                {
                    slowest = took;
                    slowestThread = ThreadUsage.Now().Minus(threadBefore);
                }
            }
        }

        var worst = store.TakeSlowestWrite();
        output.WriteLine(string.Create(culture, $"store_burst_write_us_max: {Micro(slowest):0.0} in {bursts} bursts of {WritesPerBurst}, each after a checkpoint (first write of a burst: {Micro(slowestFirst):0.0})"));
        output.WriteLine(string.Create(culture, $"store_burst_write_worst_thread: waits {slowestThread.VoluntarySwitches}, preemptions {slowestThread.InvoluntarySwitches}"));
        output.WriteLine("store_burst_write_worst: " + Describe(worst));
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

/// <summary>
/// The calling thread's context switches (Linux; zero elsewhere): a slow write either waited for something
/// (a voluntary switch: the disk, a lock) or was put aside by the system for another thread (an involuntary one).
/// </summary>
internal readonly record struct ThreadUsage(long VoluntarySwitches, long InvoluntarySwitches)
{
    private const int RusageThread = 1;

    public static ThreadUsage Now()
    {
        if (!OperatingSystem.IsLinux())
        {
            return default;
        }

        // struct rusage: two timevals, then fourteen longs; the last two are the switch counts.
        Span<long> usage = stackalloc long[18];
        if (GetRusage(RusageThread, ref usage[0]) != 0)
        {
            return default;
        }

        return new ThreadUsage(usage[16], usage[17]);
    }

    public ThreadUsage Minus(ThreadUsage earlier) =>
        new(VoluntarySwitches - earlier.VoluntarySwitches, InvoluntarySwitches - earlier.InvoluntarySwitches);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, ref long usage);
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
