/*
 * Checks that writes grouped with PrefStore.Batch reach the store file together or not at all. One
 * test kills a separate probe process partway through a purchase, one blocks the save by holding
 * the database's write lock on a second connection, and one nests batches. Values are read back
 * through PrefStore while a StoreRun on the same path is open, and the file itself is looked at
 * through separate unpooled connections, which see committed rows only.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Korvastad.Engine.Storage;
using Korvastad.Testing;
using Microsoft.Data.Sqlite;

namespace Korvastad.Engine.Tests.Storage;

public sealed class PrefBatchTests : IDisposable
{
    /// <summary>
    /// Single throws when the assembly carries no StoreProbePath entry or more than one, so a
    /// broken build setup shows up as an error, not as a skipped test.
    /// </summary>
    private static readonly string ProbePath = typeof(PrefBatchTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "StoreProbePath").Value!;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_purchase_killed_between_its_writes_keeps_none_of_them()
    {
        var seed = TestSeed.Pick(1);
        var random = new Random(seed);
        int bought = 0;
        for (int round = 1; round <= 4; round++)
        {
            // The upper bound is exclusive, so 0 to 3 purchases finish before the kill; with 0 the
            // very first purchase of the round is the one cut short.
            int complete = random.Next(0, 4);
            using (var probe = StartProbe(_folder.Path, "purchase", complete.ToString(CultureInfo.InvariantCulture)))
            {
                // The level is written and the money not yet when "between" is printed: the kill lands there.
                string? line;
                // ReadLine gives null once the probe's output closes, so a probe that dies early
                // ends the loop and is reported below.
                while ((line = probe.StandardOutput.ReadLine()) != null && line != "between")
                {
                    Assert.StartsWith("bought ", line, StringComparison.Ordinal);
                }

                if (line != "between")
                {
                    Assert.Fail($"round {round} ({TestSeed.Repeat(seed)}): the probe stopped early: {probe.StandardError.ReadToEnd()}");
                }

                probe.Kill();
                // Kill does not wait for the process to end; its file handles and locks must be
                // gone before the store is opened here.
                probe.WaitForExit();
            }

            // The store file lives on through the rounds, so the total adds up. After rounds of 2
            // and 1, level is 3, moneys 98,200 and gold 97; a trace of a killed purchase would
            // break one of these.
            bought += complete;
            using var run = new StoreRun(_folder.StorePath);
            var context = $"round {round} ({TestSeed.Repeat(seed)}), {bought} bought";
            Assert.True(PrefStore.GetInt("level", 0) == bought, context);
            Assert.True(PrefStore.GetInt("moneys", 100_000) == 100_000 - (600 * bought), context);
            Assert.True(PrefStore.GetInt("gold", 100) == 100 - bought, context);
            Assert.Empty(run.Log.Messages);
        }
    }

    [Fact]
    public void A_batch_blocked_by_another_connection_is_kept_in_memory_and_saved_whole_later()
    {
        // The short busy timeout makes the blocked save give up quickly, and the retry an hour
        // away cannot step in during the test.
        using var run = new StoreRun(
            _folder.StorePath,
            path => new SqlitePrefStore(path, busyTimeout: TimeSpan.FromMilliseconds(200), retryDelay: TimeSpan.FromHours(1)));
        PrefStore.SetInt("level", 1);
        PrefStore.SetInt("moneys", 1000);

        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _folder.StorePath, Pooling = false }.ToString()))
        {
            other.Open();
            using var hold = other.CreateCommand();
            // IMMEDIATE takes the write lock at once; a plain BEGIN would take none until its
            // first write.
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();

            using (PrefStore.Batch())
            {
                PrefStore.SetInt("level", 2);
                PrefStore.SetInt("moneys", 400);
            }

            Assert.Equal((2, 400), (PrefStore.GetInt("level"), PrefStore.GetInt("moneys")));
            Assert.Single(run.Log.Messages);

            // What the file holds meanwhile: the old pair, never half of the new one.
            hold.CommandText = "SELECT group_concat(key || '=' || value, ',') FROM (SELECT key, value FROM prefs ORDER BY key)";
            Assert.Equal("level=1,moneys=1000", hold.ExecuteScalar());
            hold.CommandText = "ROLLBACK";
            hold.ExecuteNonQuery();
        }

        run.Reopen();
        Assert.Equal((2, 400), (PrefStore.GetInt("level"), PrefStore.GetInt("moneys")));
    }

    [Fact]
    public void Nested_batches_commit_once_with_the_outermost()
    {
        using var run = new StoreRun(_folder.StorePath);
        using (PrefStore.Batch())
        {
            PrefStore.SetInt("level", 3);
            using (PrefStore.Batch())
            {
                PrefStore.SetInt("moneys", 5);
                PrefStore.DeleteKey("nothing");
            }

            // Still inside the outer batch: another connection sees nothing of it yet.
            Assert.Equal(0L, CountRows());
            // The inner batch has ended by now, yet this write must still join the same commit.
            PrefStore.SetString("car", "Volga");
        }

        Assert.Equal(3L, CountRows());
        run.Reopen();
        Assert.Equal((3, 5, "Volga"), (PrefStore.GetInt("level"), PrefStore.GetInt("moneys"), PrefStore.GetString("car")));
    }

    private long CountRows()
    {
        // The table must exist already, since a read-only connection cannot create it and the
        // query would throw.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _folder.StorePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        other.Open();
        using var count = other.CreateCommand();
        count.CommandText = "SELECT count(*) FROM prefs";
        return (long)count.ExecuteScalar()!;
    }

    private static Process StartProbe(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dotnet host takes the first argument as the program to run and passes the rest on to
        // it.
        start.ArgumentList.Add(ProbePath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("The store probe did not start.");
    }
}
