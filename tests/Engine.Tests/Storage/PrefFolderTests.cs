/*
 * Runs the store on data folders in awkward states: not writable, holding garbage or leftover log
 * files, holding 64-bit numbers, or already in use by another copy. WriteGame prepares a saved
 * game whose last writes are either in the main file or still in the write-ahead log; a test then
 * opens the folder afresh and checks the values, the log lines and the files left behind.
 * ReadOnlyFolder takes write access away for a scope and gives it back on disposal, which must
 * come before the temporary folder is deleted.
 */
using System.Diagnostics;
using Korvastad.Engine.Storage;
using Korvastad.Testing;
using Microsoft.Data.Sqlite;

namespace Korvastad.Engine.Tests.Storage;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrefFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_read_only_folder_still_gives_the_saved_game_and_plays_on_it_in_memory(bool changesStillInTheLog)
    {
        var dataDir = Path.Combine(_folder.Path, "profile");
        WriteGame(dataDir, changesStillInTheLog);

        // The usings unwind in reverse: the store closes while the folder is still read-only, so
        // closing is tested too, and only then does the folder become writable again.
        using (ReadOnlyFolder.Make(dataDir))
        using (var run = new StoreRun(dataDir, SqlitePrefStore.OpenInDataDir))
        {
            Assert.Equal(1234, PrefStore.GetInt("moneys"));
            Assert.Equal(20.35f, PrefStore.GetFloat("player_posY"));
            Assert.Equal("Anna", PrefStore.GetString("playername_save"));
            Assert.True(run.Store.IsInMemory);
            Assert.Equal(PrefNotKept.CannotWrite, run.Store.NotKept);
            var line = Assert.Single(run.Log.Messages);
            Assert.Contains("in memory", line, StringComparison.Ordinal);

            PrefStore.SetInt("moneys", 5);
            Assert.Equal(5, PrefStore.GetInt("moneys"));
        }

        // Nothing was written beside the file, and the file still holds the game as it was.
        Assert.Equal([PrefLocation.FileName], Directory.GetFiles(dataDir).Select(Path.GetFileName).Where(n => !n!.EndsWith("-wal", StringComparison.Ordinal) && !n.EndsWith("-shm", StringComparison.Ordinal)));
        // The folder can be written again here, so reading 1234 shows that the 5 set above lived
        // in memory alone.
        using var again = new StoreRun(dataDir, SqlitePrefStore.OpenInDataDir);
        Assert.Equal(1234, PrefStore.GetInt("moneys"));
    }

    [Theory]
    [InlineData("-wal")]
    [InlineData("-shm")]
    public void A_garbage_log_or_index_file_is_kept_aside_and_the_game_read_whole(string suffix)
    {
        // A clean close puts the whole game in the main file, so the garbage written beside it
        // costs no saved value when it is set aside.
        WriteGame(_folder.Path, changesStillInTheLog: false);
        var garbage = new byte[40_000];
        new Random(TestSeed.Pick(11)).NextBytes(garbage);
        File.WriteAllBytes(_folder.StorePath + suffix, garbage);

        using var run = new StoreRun(_folder.StorePath);

        Assert.Equal(1234, PrefStore.GetInt("moneys"));
        // The pattern includes the suffix, so it matches the moved log or index and not a moved
        // main file.
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, PrefLocation.FileName + suffix + ".bad-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        var line = Assert.Single(run.Log.Messages);
        Assert.Contains(aside, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_left_by_a_killed_game_is_not_taken_for_garbage()
    {
        var dataDir = Path.Combine(_folder.Path, "profile");
        WriteGame(dataDir, changesStillInTheLog: true);
        // Guards the setup: with an empty log the checks below would pass without testing
        // anything.
        Assert.True(new FileInfo(Path.Combine(dataDir, PrefLocation.FileName + "-wal")).Length > 0);

        using var run = new StoreRun(dataDir, SqlitePrefStore.OpenInDataDir);

        Assert.Equal(1234, PrefStore.GetInt("moneys"));
        Assert.Empty(run.Log.Messages);
        Assert.Empty(Directory.GetFiles(dataDir, "*.bad-*"));
    }

    /// <summary>
    /// The third case is 2^32 + 7, whose low 32 bits are 7: a plain cast would read 7, while
    /// clamping gives 2147483647. In the same way 5000000000 would wrap to 705032704. The last case
    /// is in range and must pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(5_000_000_000L, int.MaxValue)]
    [InlineData(-5_000_000_000L, int.MinValue)]
    [InlineData(4_294_967_296L + 7, int.MaxValue)]
    [InlineData(-42L, -42)]
    public void A_64_bit_number_in_a_foreign_store_is_read_clamped_not_wrapped(long stored, int read)
    {
        // This run creates the table and the row; the UPDATE below would otherwise have nothing to
        // change.
        using (var run = new StoreRun(_folder.StorePath))
        {
            PrefStore.SetInt("moneys", 1);
        }

        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _folder.StorePath, Pooling = false }.ToString()))
        {
            connection.Open();
            using var update = connection.CreateCommand();
            update.CommandText = "UPDATE prefs SET value = $v WHERE key = 'moneys'";
            // Bound as a long through SQL, because SetInt could not carry a value this wide.
            update.Parameters.AddWithValue("$v", stored);
            update.ExecuteNonQuery();
        }

        using var again = new StoreRun(_folder.StorePath);
        Assert.Equal(read, PrefStore.GetInt("moneys"));
        // The overload with a default is a separate call and has to clamp as well.
        Assert.Equal(read, PrefStore.GetInt("moneys", 0));
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_reads_it_and_keeps_nothing()
    {
        var dataDir = Path.Combine(_folder.Path, "profile");
        WriteGame(dataDir, changesStillInTheLog: false);
        var log = new Korvastad.Engine.Core.BufferLogSink();
        // StoreFactory is called directly here, without StoreRun, so the test makes its own
        // runtime current to catch the log lines, and clears it in the finally block.
        var runtime = new Korvastad.Engine.Core.Runtime { LogSink = log };
        runtime.MakeCurrent();
        try
        {
            using var first = StoreFactory.OpenForPlay(dataDir, out var firstLock);
            Assert.NotNull(firstLock);
            Assert.Equal(PrefNotKept.None, first.NotKept);

            using (var second = StoreFactory.OpenForPlay(dataDir, out var secondLock))
            {
                Assert.Null(secondLock);
                Assert.Equal(PrefNotKept.FolderInUse, second.NotKept);
                Assert.True(second.TryGet("moneys", out _, out var money, out _, out _));
                Assert.Equal(1234L, money);
                second.SetInt("moneys", 1);
                // The log is shared by both opens, so a single line also shows that the first open
                // had nothing to report.
                var line = Assert.Single(log.Messages);
                Assert.Contains("another copy of the game", line, StringComparison.Ordinal);
            }

            Assert.True(first.TryGet("moneys", out _, out var kept, out _, out _));
            Assert.Equal(1234L, kept);
            // The first store is still open at this point. Releasing its lock alone must free the
            // folder, so the lock, and not the open database, is what marks it as in use.
            firstLock!.Dispose();

            // Once the first copy is gone, the folder is free again.
            using var third = StoreFactory.OpenForPlay(dataDir, out var thirdLock);
            Assert.NotNull(thirdLock);
            thirdLock!.Dispose();
        }
        finally
        {
            Korvastad.Engine.Core.Runtime.ClearCurrent();
        }
    }

    /// <summary>A saved game closed cleanly, or one whose last writes are still in its log, as a killed game leaves it.</summary>
    private static void WriteGame(string dataDir, bool changesStillInTheLog)
    {
        var target = Path.Combine(dataDir, PrefLocation.FileName);
        // For a game with a live log the store is written in a subfolder first, so that its files
        // can be copied to the target while it is still open.
        var writeAt = changesStillInTheLog ? Path.Combine(dataDir, "writer", PrefLocation.FileName) : target;
        using (var run = new StoreRun(writeAt, p => SqlitePrefStore.OpenInDataDir(Path.GetDirectoryName(p))))
        {
            PrefStore.SetInt("moneys", 1234);
            PrefStore.SetFloat("player_posY", 20.35f);
            PrefStore.SetString("playername_save", "Anna");
            if (changesStillInTheLog)
            {
                // Copied while the store is open: the file and its log, the way a kill leaves them.
                Directory.CreateDirectory(dataDir);
                File.Copy(writeAt, target);
                // The copy must happen before the run is disposed: when the last connection
                // closes, SQLite folds the log into the main file and deletes it. The index file
                // is not copied, as SQLite can rebuild it from the log.
                File.Copy(writeAt + "-wal", target + "-wal");
            }
        }

        if (changesStillInTheLog)
        {
            // Done after the using block, when the writer's store is closed, so that just the
            // copied file and its log remain.
            Directory.Delete(Path.GetDirectoryName(writeAt)!, recursive: true);
        }
    }
}

/// <summary>
/// A folder nobody can write into for the length of a test: by its mode for an ordinary user, by the
/// immutable attribute for root, whom modes do not stop.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _path;
    /// <summary>
    /// Remembers which of the two ways Make used, so that Dispose undoes the same one.
    /// </summary>
    private readonly bool _immutable;

    private ReadOnlyFolder(string path, bool immutable)
    {
        _path = path;
        _immutable = immutable;
    }

    public static ReadOnlyFolder Make(string path)
    {
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
        {
            // Fails the test outright when the attribute cannot be set; otherwise root would go on
            // with a folder that can still be written.
            Assert.True(Run("chattr", "+i", path) == 0, "The test runs as root and the folder cannot be made immutable (chattr +i).");
            return new ReadOnlyFolder(path, immutable: true);
        }

        // Read and execute still allow listing the folder and opening its files, but no entry can
        // be created, renamed or deleted in it.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new ReadOnlyFolder(path, immutable: false);
    }

    public void Dispose()
    {
        if (_immutable)
        {
            Run("chattr", "-i", _path);
        }
        else
        {
            // Sets a fixed mode that gives the owner full access, enough to delete the folder
            // later, rather than the mode it had before.
            File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static int Run(string program, params string[] args)
    {
        // Redirecting standard error keeps the tool's messages out of the test output; the caller
        // goes by the exit code.
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })!;
        process.WaitForExit();
        return process.ExitCode;
    }
}
