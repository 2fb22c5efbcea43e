/*
 * Runs a separate probe program against a store in a temporary folder and checks what the probe
 * left on disk. One test kills the probe in the middle of its writes, twenty rounds over the same
 * store; the other lets two probes write to one store at once. Both wait until the probes have
 * exited, then run SQLite's integrity check, and only then open the file in this process through
 * StoreRun, which makes it the store that PrefStore reads. StartProbe launches the program, and
 * IsWellFormed judges the rows the two racing probes leave.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Korvastad.Engine.Storage;
using Korvastad.Testing;

namespace Korvastad.Engine.Tests.Storage;

public sealed class PrefProcessTests : IDisposable
{
    /// <summary>
    /// Sent to both probes and used again as the limit for what they stored. With 1500 the highest
    /// values are 1500 for "int", 1498.5 for "float" and "a:1499" for "text".
    /// </summary>
    private const int RaceWrites = 1500;

    /// <summary>
    /// Read from the assembly's metadata; Single throws if the entry is missing or there twice.
    /// </summary>
    private static readonly string ProbePath = typeof(PrefProcessTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "StoreProbePath").Value!;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_killed_process_keeps_every_write_that_returned()
    {
        var seed = TestSeed.Pick(1);
        var random = new Random(seed);
        // The rounds share one store, so from the second on the probe opens what a killed one left
        // behind.
        for (var round = 1; round <= 20; round++)
        {
            // The kill lands after a drawn number of the probe's writes, at whatever point of the next one the probe is.
            var killAfter = random.Next(1, 200);
            var lastPrinted = 0;
            var count = 0;
            var stderr = new StringWriter();
            using var printed = new ManualResetEventSlim();
            using (var probe = StartProbe(_folder.Path))
            {
                probe.OutputDataReceived += (_, e) =>
                {
                    // The end of the stream arrives as null, which does not parse and so is not
                    // counted.
                    if (int.TryParse(e.Data, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
                    {
                        // Stored before the count goes up, and kept up to date after the event is
                        // set, as the probe writes on until the kill lands.
                        Volatile.Write(ref lastPrinted, value);
                        if (Interlocked.Increment(ref count) == killAfter)
                        {
                            printed.Set();
                        }
                    }
                };
                probe.ErrorDataReceived += (_, e) => stderr.WriteLine(e.Data);
                // Both streams are drained in the background; a full pipe would block the probe.
                probe.BeginOutputReadLine();
                probe.BeginErrorReadLine();

                var counted = printed.Wait(TimeSpan.FromSeconds(30));
                probe.Kill();
                // Without a timeout this also waits for the output handlers to finish, so
                // lastPrinted is final below.
                probe.WaitForExit();
                Assert.True(counted, $"round {round} ({TestSeed.Repeat(seed)}): the probe did not count to {killAfter}. {stderr}");
            }

            var context = $"round {round} ({TestSeed.Repeat(seed)}), killed after {killAfter} writes, last printed {lastPrinted}";
            // This has to come before StoreRun, which moves a damaged file aside and starts a new
            // one.
            Assert.True(StoreFiles.IntegrityCheck(_folder.StorePath) == "ok", context);
            using var run = new StoreRun(_folder.StorePath);

            // The value printed last had returned from its set; the next one may have been stored without being printed.
            Assert.InRange(PrefStore.GetInt("counter"), lastPrinted, lastPrinted + 1);
            Assert.True(run.Log.Messages.Count == 0, $"{context}: {string.Join(" | ", run.Log.Messages)}");
        }
    }

    [Fact]
    public void Two_processes_writing_at_once_both_finish_and_leave_a_sound_store()
    {
        string[] names = ["a", "b"];
        var probes = names.Select(name => StartProbe(_folder.Path, "race", name, RaceWrites.ToString(CultureInfo.InvariantCulture))).ToArray();
        var stderr = new StringWriter();
        try
        {
            foreach (var probe in probes)
            {
                probe.ErrorDataReceived += (_, e) =>
                {
                    // Each probe's errors arrive on threads of their own, and StringWriter is not
                    // thread-safe.
                    lock (stderr)
                    {
                        stderr.WriteLine(e.Data);
                    }
                };
                probe.BeginErrorReadLine();
            }

            // Neither probe is told to go until both are ready; otherwise the faster one could
            // finish before the other begins.
            foreach (var probe in probes)
            {
                Assert.Equal("ready", probe.StandardOutput.ReadLine());
            }

            foreach (var probe in probes)
            {
                probe.StandardInput.WriteLine("go");
                probe.StandardInput.Flush();
            }

            foreach (var probe in probes)
            {
                Assert.True(probe.WaitForExit(TimeSpan.FromSeconds(60)), "a probe did not finish");
                // The timed wait does not wait for the error handler; this call does, so the
                // message below has the full text.
                probe.WaitForExit();
                Assert.True(probe.ExitCode == 0, $"a probe failed: {stderr}");
                Assert.Equal("done", probe.StandardOutput.ReadLine());
            }
        }
        finally
        {
            // Also reached when an assertion fails, so no probe outlives the test and holds its
            // files.
            foreach (var probe in probes)
            {
                if (!probe.HasExited)
                {
                    probe.Kill();
                }

                probe.Dispose();
            }
        }

        Assert.Equal("ok", StoreFiles.IntegrityCheck(_folder.StorePath));
        using var run = new StoreRun(_folder.StorePath);
        foreach (var name in names)
        {
            Assert.Equal(RaceWrites, PrefStore.GetInt(name + ".done"));
        }

        foreach (var (key, kind, value) in run.Store.Dump())
        {
            var owner = key.Split('.')[0];
            var field = key.Split('.')[1];
            Assert.True(owner is "shared" or "a" or "b", key);
            // Under "shared" either probe may have written last, so both names are allowed; under
            // "a" or "b" only the owner's.
            Assert.True(IsWellFormed(field, kind, value, owner == "shared" ? names : [owner]), $"{key} = {kind} {value}");
        }
    }

    // What the probe writes: "int" holds a multiple of 3, "float" one more than a multiple of 3 plus a half,
    // "text" "NAME:i" with i two more than a multiple of 3, all within the number of writes.
    private static bool IsWellFormed(string field, PrefKind kind, string value, string[] writers)
    {
        switch (field, kind)
        {
            case ("done", PrefKind.Int):
                return true;
            case ("int", PrefKind.Int):
                var i = int.Parse(value, CultureInfo.InvariantCulture);
                return i % 3 == 0 && i is > 0 and <= RaceWrites;
            case ("float", PrefKind.Float):
                // "4.5" gives 4, which is whole and one more than 3, so it passes; "5.5" gives 5
                // and fails.
                var f = float.Parse(value, CultureInfo.InvariantCulture) - 0.5f;
                return f == MathF.Floor(f) && f % 3 == 1 && f is > 0 and <= RaceWrites;
            case ("text", PrefKind.String):
                var parts = value.Split(':');
                return parts.Length == 2 && writers.Contains(parts[0])
                    && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                    && n % 3 == 2 && n <= RaceWrites;
            default:
                return false;
        }
    }

    /// <summary>
    /// Passes the arguments as a list, so a folder path with spaces needs no quoting. The caller
    /// must dispose the process.
    /// </summary>
    private static Process StartProbe(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProbePath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("The store probe did not start.");
    }
}
