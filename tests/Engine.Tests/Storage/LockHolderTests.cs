/*
 * Checks how the SQLite store behaves while a second connection holds the database's write lock.
 * Both tests open the store through StoreRun, take the lock with plain SQL on their own
 * connection, and write through the static PrefStore, so the store meets a busy database. One test
 * lets the lock go and polls until the held-up changes land; the other disposes the run and checks
 * what the wait at quit saved or reported. Rows are read back through the second connection, which
 * shows what reached the file and not just what the store remembers.
 */
using System.Diagnostics;
using Korvastad.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Korvastad.Engine.Tests.Storage;

/// <summary>Another program (a database browser, a backup) holding the store's write lock while the game plays.</summary>
public sealed class LockHolderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("BEGIN IMMEDIATE")]
    [InlineData("BEGIN EXCLUSIVE")]
    public void Writes_behind_another_programs_lock_return_at_once_and_go_through_without_another_write_when_it_lets_go(string hold)
    {
        // The 2 s busy timeout is longer than the 1 s allowed below, so a write that sat out the
        // lock would fail the test.
        using var run = new StoreRun(_folder.StorePath, path => new SqlitePrefStore(path, busyTimeout: TimeSpan.FromSeconds(2), retryDelay: TimeSpan.FromMilliseconds(100)));
        PrefStore.SetInt("moneys", 100);
        using var other = Connect(_folder.StorePath);
        Execute(other, hold);

        // The old store waited out its 2 s busy timeout in the first of these writes.
        var clock = Stopwatch.StartNew();
        PrefStore.SetInt("moneys", 250);
        using (PrefStore.Batch())
        {
            PrefStore.SetInt("level", 2);
            PrefStore.SetString("car", "Volga");
        }

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the writes took {clock.Elapsed.TotalMilliseconds:0} ms");
        // Proves that the lock really blocked saving; without it the timing check would also pass
        // when nothing was held up.
        Assert.True(run.Store.SavingHeldUp);
        Assert.Equal(250, PrefStore.GetInt("moneys"));

        Execute(other, "ROLLBACK");
        // Bounds the polling, so a store that never recovers fails the assertion after the loop
        // instead of hanging the run.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (run.Store.SavingHeldUp && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }

        Assert.False(run.Store.SavingHeldUp);
        Assert.Equal("250", Read(other, "moneys"));
        Assert.Equal("2", Read(other, "level"));
        Assert.Equal("Volga", Read(other, "car"));
        Assert.Contains(run.Log.Messages, line => line.Contains("works again", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_quit_the_waiting_changes_get_a_bounded_wait_and_what_is_not_kept_is_named(bool letGoDuringTheWait)
    {
        // An hour between retries leaves only Dispose to save the changes. The 10 s wait outlasts
        // the 300 ms until the release, while the 0.5 s wait runs out with the lock still held.
        // There is no using here because disposal is the step under test.
        var run = new StoreRun(_folder.StorePath, path => new SqlitePrefStore(path, busyTimeout: TimeSpan.FromSeconds(2), retryDelay: TimeSpan.FromHours(1), quitWait: TimeSpan.FromSeconds(letGoDuringTheWait ? 10 : 0.5)));
        using var other = Connect(_folder.StorePath);
        Execute(other, "BEGIN IMMEDIATE");
        PrefStore.SetInt("moneys", 250);
        PrefStore.SetFloat("player_posX", 3f);

        // The release has to come from another task, since Dispose keeps this thread busy while it
        // waits.
        using var letGo = letGoDuringTheWait
            ? Task.Run(async () =>
            {
                await Task.Delay(300);
                Execute(other, "ROLLBACK");
            })
            : null;
        run.Dispose();
        // Waiting here surfaces a failed ROLLBACK and keeps the two threads from using the
        // connection at once.
        letGo?.Wait();
        if (!letGoDuringTheWait)
        {
            Execute(other, "ROLLBACK");
        }

        if (letGoDuringTheWait)
        {
            Assert.Equal("250", Read(other, "moneys"));
            Assert.DoesNotContain(run.Log.Messages, line => line.Contains("not kept", StringComparison.Ordinal));
        }
        else
        {
            Assert.Null(Read(other, "moneys"));
            var named = Assert.Single(run.Log.Messages, line => line.Contains("not kept from this run", StringComparison.Ordinal));
            Assert.Contains("moneys, player_posX", named, StringComparison.Ordinal);
        }
    }

    private static string? Read(SqliteConnection connection, string key)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM prefs WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        // ExecuteScalar gives null when no row matches, which is how a test sees that a key was
        // not saved.
        return command.ExecuteScalar() is { } value ? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    private static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 5 }.ToString());
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
