/*
 * Covers stores the game must leave exactly as they are, folders where no lock file can be made,
 * and tables of another shape whose rows must be rescued. Make builds a state on disk and Snapshot
 * compares the folder's bytes before and after play. The rescue tests write a prefs table by SQL,
 * open it through StoreRun, and check the kept rows, the log line and a second open. Paths made
 * read-only are listed in _immutable, and Dispose must undo them before the temporary folder can
 * be deleted.
 */
using System.Diagnostics;
using Korvastad.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Korvastad.Engine.Tests.Storage;

/// <summary>Store files the game must not write into, each found the way a player's folder could hold it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreBadStatesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Filled by MakeReadOnly and emptied of effect by Dispose; a path made read-only without being
    /// listed here would block the cleanup.
    /// </summary>
    private readonly List<string> _immutable = [];

    public void Dispose()
    {
        foreach (var path in _immutable)
        {
            // The exit code is not looked at: for an ordinary user the mode change below does the
            // work.
            Run("chattr", "-i", path);
            if (Environment.UserName != "root")
            {
                File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserWrite);
            }
        }

        _folder.Dispose();
    }

    [Theory]
    [InlineData("a named pipe", "not a regular file")]
    [InlineData("a link out of the data folder", "leads out of its data folder")]
    [InlineData("a store of a newer layout", "newer version of the game")]
    [InlineData("a read-only store still holding its log", "can be read but not written")]
    public async Task A_store_the_game_must_not_write_plays_in_memory_with_one_line_and_the_banner(string state, string said)
    {
        // A subfolder, so that a link can lead out of the data folder and still end inside the
        // temporary one.
        var dataDir = Path.Combine(_folder.Path, "profile");
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, PrefLocation.FileName);
        Make(state, path);
        var before = Snapshot(path);

        // A pipe stalls whoever opens it until a writer comes: the open is given a bound of its own.
        StoreRun? run = null;
        // The open is synchronous and cannot be cancelled, so it runs on a pool thread and the
        // test waits on the task; after 20 s WaitAsync throws and the test fails instead of
        // hanging.
        var opening = Task.Run(() => run = new StoreRun(dataDir, SqlitePrefStore.OpenInDataDir));
        await opening.WaitAsync(TimeSpan.FromSeconds(20));
        using (run)
        {
            Assert.True(run!.Store.IsInMemory);
            // The four states share this reason, so only the log text tells which check caught the
            // file.
            Assert.Equal(PrefNotKept.CannotWrite, run.Store.NotKept);
            var line = Assert.Single(run.Log.Messages);
            Assert.Contains(said, line, StringComparison.Ordinal);
            // A write that must stay in memory. The snapshot is compared after the run is
            // disposed, so a save made on closing would show up too.
            run.Store.SetInt("moneys", 5);
        }

        Assert.Equal(before, Snapshot(path));
    }

    [Fact]
    public void A_data_folder_named_with_terminal_escapes_is_logged_escaped()
    {
        // ESC ]0; up to BEL is the sequence that sets a terminal's window title. Printed raw from
        // a log line it would act on the terminal, so the line must show \x1B and \x07 as text.
        var dataDir = Path.Combine(_folder.Path, "pro\u001b]0;owned\u0007file");
        Directory.CreateDirectory(dataDir);
        // A folder sits where the store file belongs, which makes the open fail and its path
        // appear in the log.
        Directory.CreateDirectory(Path.Combine(dataDir, PrefLocation.FileName));

        using var run = new StoreRun(dataDir, SqlitePrefStore.OpenInDataDir);

        var line = Assert.Single(run.Log.Messages);
        Assert.Contains("pro\\x1B]0;owned\\x07file", line, StringComparison.Ordinal);
        // Goes over the whole line character by character, so a line break would fail it as well.
        Assert.DoesNotContain(line, c => char.IsControl(c));
    }

    [Theory]
    [InlineData("a folder named like the lock")]
    [InlineData("a folder that takes no new file")]
    public void Where_no_lock_file_can_be_made_a_second_copy_still_finds_the_folder_in_use(string state)
    {
        var dataDir = Path.Combine(_folder.Path, "profile");
        var path = Path.Combine(dataDir, PrefLocation.FileName);
        Directory.CreateDirectory(dataDir);
        if (state == "a folder named like the lock")
        {
            // With a folder of that name in the way, the lock file cannot be created, though the
            // data folder itself can be written.
            Directory.CreateDirectory(Path.Combine(dataDir, DataFolderLock.FileName));
        }
        else
        {
            // The store with its log and index already there, so it can be written where nothing can be made.
            var writer = Path.Combine(_folder.Path, "writer", PrefLocation.FileName);
            Directory.CreateDirectory(Path.GetDirectoryName(writer)!);
            using (var open = new SqlitePrefStore(writer))
            {
                open.SetInt("moneys", 1234);
                // All three are copied while the store is open, since closing it would remove the
                // log and index, and SQLite could not create them again in the read-only folder.
                foreach (var suffix in new[] { "", "-wal", "-shm" })
                {
                    File.Copy(writer + suffix, path + suffix);
                }
            }

            // Only the folder is closed, not the files in it, so the first copy can still save
            // into the store.
            MakeReadOnly(dataDir);
        }

        var log = new Korvastad.Engine.Core.BufferLogSink();
        var runtime = new Korvastad.Engine.Core.Runtime { LogSink = log };
        runtime.MakeCurrent();
        try
        {
            using var first = StoreFactory.OpenForPlay(dataDir, out var firstLock);
            // A lock is expected even though its usual file cannot be made; the second copy must
            // then be refused by that same lock.
            Assert.NotNull(firstLock);
            Assert.Equal(PrefNotKept.None, first.NotKept);
            first.SetInt("moneys", 77);

            using (var second = StoreFactory.OpenForPlay(dataDir, out var secondLock))
            {
                Assert.Null(secondLock);
                Assert.Equal(PrefNotKept.FolderInUse, second.NotKept);
                second.SetInt("moneys", 1);
            }

            Assert.True(first.TryGet("moneys", out _, out var kept, out _, out _));
            // The second copy's 1 must not reach the first, which still holds its own 77.
            Assert.Equal(77L, kept);
            firstLock!.Dispose();
        }
        finally
        {
            Korvastad.Engine.Core.Runtime.ClearCurrent();
            File.Delete(DataFolderLock.StandInPath(dataDir));
        }
    }

    /// <summary>
    /// In these rows kind 0 is a whole number, 1 a float and 2 a string. A row is refused when its
    /// value does not fit its kind: 'loud' as a float, 2.5 as a whole number, raw bytes as a
    /// string. The last table has no kind column, so the kind has to follow from the stored value,
    /// and a blob matches none.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER, value TEXT); INSERT INTO prefs VALUES ('moneys_save', 0, '4000'), ('language', 1, '1'), ('playername_save', 2, 'Anna'), ('GameSoundVolume', 1, 'loud')", "moneys_save=4000 language=1 playername_save=Anna", "GameSoundVolume")]
    [InlineData("CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER, value, note TEXT); INSERT INTO prefs VALUES ('moneys_save', 0, 4000, 'x'), ('player_posX', 1, 1012.5, NULL), ('goldparts_save', 0, 2.5, NULL)", "moneys_save=4000 player_posX=1012.5", "goldparts_save")]
    [InlineData("CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER, value BLOB); INSERT INTO prefs VALUES ('moneys_save', 0, 4000), ('playername_save', 2, x'00ff1b')", "moneys_save=4000", "playername_save")]
    [InlineData("CREATE TABLE prefs (key TEXT PRIMARY KEY, value); INSERT INTO prefs VALUES ('moneys_save', 4000), ('player_posX', 3.5), ('playername_save', 'Anna'), ('blob', x'01')", "moneys_save=4000 player_posX=3.5 playername_save=Anna", "blob")]
    public void A_store_of_another_shape_keeps_every_row_that_converts_and_names_the_rest(string sql, string kept, string refused)
    {
        using (var connection = Connect(_folder.StorePath))
        {
            Execute(connection, sql);
        }

        var original = File.ReadAllBytes(_folder.StorePath);
        using var run = new StoreRun(_folder.StorePath);

        // Sorts the rows by where "key=" stands in the expected text, so the order of Dump does
        // not matter: moneys_save is at 0 and language at 17. An unexpected row gets -1, comes
        // first and fails the comparison.
        Assert.Equal(kept, string.Join(" ", run.Store.Dump().OrderBy(row => kept.IndexOf(row.Key + "=", StringComparison.Ordinal)).Select(row => row.Key + "=" + row.Value)));
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, PrefLocation.FileName + ".bad-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(aside));
        // Counts the space-separated pairs, three in the first case; this works as long as no kept
        // value contains a space.
        int count = kept.Split(' ').Length;
        Assert.Contains(run.Log.Messages, line => line.Contains($"kept {count} key(s) read from {aside}; not kept: {refused}.", StringComparison.Ordinal));

        run.Reopen();
        // Shows that the rescued rows were written to the new file and not just held in memory.
        Assert.Equal(count, run.Store.Dump().Count);
    }

    [Fact]
    public void A_trigger_the_game_did_not_make_is_another_shape_of_store()
    {
        using (var connection = Connect(_folder.StorePath))
        {
            // The same table that WriteStore makes, so the trigger added below is the only
            // difference.
            Execute(connection, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY) STRICT, WITHOUT ROWID");
            Execute(connection, "INSERT INTO prefs VALUES ('moneys_save', 0, 4000)");
            // It fires after any insert and deletes the player's name, so a store that kept the
            // trigger would lose the name saved below.
            Execute(connection, "CREATE TRIGGER forget AFTER INSERT ON prefs BEGIN DELETE FROM prefs WHERE key = 'playername_save'; END");
        }

        using var run = new StoreRun(_folder.StorePath);
        Assert.Equal(4000, PrefStore.GetInt("moneys_save"));
        PrefStore.SetString("playername_save", "Anna");
        // Another insert after the name gives a surviving trigger a second chance to delete it
        // before the reopen.
        PrefStore.SetInt("moneys", 7);
        run.Reopen();

        Assert.Equal("Anna", PrefStore.GetString("playername_save"));
        Assert.Contains(run.Log.Messages, line => line.Contains("trigger forget", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(_folder.Path, PrefLocation.FileName + ".bad-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
    }

    private void Make(string state, string path)
    {
        switch (state)
        {
            case "a named pipe":
                // Checking the exit code makes a missing or failing mkfifo fail the setup, not the
                // test's own claims.
                Assert.Equal(0, Run("mkfifo", path));
                break;
            case "a link out of the data folder":
                var elsewhere = Path.Combine(_folder.Path, "elsewhere.db");
                // A valid store with version 0, so the link is the only reason to refuse it.
                WriteStore(elsewhere, version: 0);
                File.CreateSymbolicLink(path, elsewhere);
                break;
            case "a store of a newer layout":
                // The table and row are sound; only the version number is out of reach.
                WriteStore(path, version: 999);
                break;
            default:
                // What a killed game leaves (the file with its log and index) in a folder made read-only after.
                var writer = Path.Combine(_folder.Path, "writer", PrefLocation.FileName);
                // The writer's folder lies beside the data folder, so its files do not appear in
                // the snapshot.
                Directory.CreateDirectory(Path.GetDirectoryName(writer)!);
                using (var open = new SqlitePrefStore(writer))
                {
                    open.SetInt("moneys", 1234);
                    foreach (var suffix in new[] { "", "-wal", "-shm" })
                    {
                        File.Copy(writer + suffix, path + suffix);
                    }
                }

                foreach (var suffix in new[] { "", "-wal", "-shm" })
                {
                    MakeReadOnly(path + suffix);
                }

                // Comes last, because the copies above could not be created in a folder already
                // closed to writing.
                MakeReadOnly(Path.GetDirectoryName(path)!);
                break;
        }
    }

    private void MakeReadOnly(string path)
    {
        // Listed before the change is tried, so Dispose also cleans up when the assertion below
        // fails.
        _immutable.Add(path);
        if (Environment.UserName == "root")
        {
            Assert.True(Run("chattr", "+i", path) == 0, "The test runs as root and the file cannot be made immutable (chattr +i).");
        }
        else
        {
            // Clears the three write bits and leaves the others: rw-r--r-- becomes r--r--r--, and
            // a folder can still be listed and entered.
            File.SetUnixFileMode(path, File.GetUnixFileMode(path) & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        }
    }

    private static void WriteStore(string path, int version)
    {
        using var connection = Connect(path);
        Execute(connection, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY) STRICT, WITHOUT ROWID; INSERT INTO prefs VALUES ('moneys', 0, 1234)");
        Execute(connection, $"PRAGMA user_version = {version}");
    }

    /// <summary>Every file of the folder with its bytes (a pipe by its name only).</summary>
    private static string Snapshot(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        var parts = new List<string>();
        // Ordinal order makes two snapshots of an unchanged folder equal as strings. New and
        // missing entries show by name, changed files by their bytes.
        foreach (var file in Directory.GetFileSystemEntries(folder).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            // Reading a pipe would block until a writer came, and a link would give the bytes of a
            // file elsewhere, so both count by name only.
            bool readable = info.LinkTarget is null && FileTypeOf(file) == "regular";
            parts.Add(Path.GetFileName(file) + (readable ? ":" + Convert.ToHexString(File.ReadAllBytes(file)) : ""));
        }

        return string.Join("|", parts);
    }

    private static string FileTypeOf(string path)
    {
        using var process = Process.Start(new ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true, UseShellExecute = false })!;
        // Read to the end before waiting, so the child cannot stall on a full output pipe.
        var type = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        // stat prints "regular empty file" for a file of zero length, so the prefix is tested and
        // not the whole text.
        return type.StartsWith("regular", StringComparison.Ordinal) ? "regular" : type;
    }

    private static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the exit code and judges nothing: the setup steps assert on it, while Dispose
    /// ignores it.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })!;
        process.WaitForExit();
        return process.ExitCode;
    }
}
