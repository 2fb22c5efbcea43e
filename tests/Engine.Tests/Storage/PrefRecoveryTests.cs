/*
 * Checks that the store opens whatever file lies at its path. WriteBadFile builds the file, the
 * test copies its bytes, and opening through StoreRun must then leave a bad file untouched under a
 * ".bad-" name with a fresh, working store in its place; rows are carried over when the game's
 * keys can still be read. After that the test writes, reopens and counts the log lines again,
 * which catches a recovery that holds for one run only. A separate test covers a foreign database
 * whose rows are still in its write-ahead log.
 */
using System.Buffers.Binary;
using Korvastad.Engine.Storage;
using Korvastad.Testing;
using Microsoft.Data.Sqlite;

namespace Korvastad.Engine.Tests.Storage;

public sealed class PrefRecoveryTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // A store of the game's keys in another shape keeps its rows in the fresh store (one line more says so);
    // a damaged file or another program's database gives nothing to keep.
    [Theory]
    [InlineData("garbage", true, false)]
    [InlineData("truncated store", true, false)]
    [InlineData("another program's database", true, false)]
    [InlineData("store with a damaged free-page list", true, false)]
    [InlineData("the game's table with a text value column", true, true)]
    [InlineData("the game's table with a text kind column", true, true)]
    [InlineData("empty file", false, false)]
    public void The_game_opens_whatever_file_it_finds(string kind, bool movedAside, bool rowsKept)
    {
        WriteBadFile(kind);
        // Taken before the store opens, because opening may move the file away and put another at
        // this path.
        var original = File.ReadAllBytes(_folder.StorePath);

        using var run = new StoreRun(_folder.StorePath);

        Assert.False(run.Store.IsInMemory);
        // Both kept cases must come out as an Int of 120, though one file holds the value as text
        // and the other holds the kind as the word 'int'.
        Assert.Equal(rowsKept ? [("moneys", PrefKind.Int, "120")] : [], run.Store.Dump());
        var moved = MovedAsideFiles();
        // One line for the move and one for the kept rows: garbage gives 1, a text value column 2,
        // an empty file 0.
        int lines = (movedAside ? 1 : 0) + (rowsKept ? 1 : 0);
        if (movedAside)
        {
            var file = Assert.Single(moved);
            Assert.Equal(original, File.ReadAllBytes(file));
            Assert.Equal(lines, run.Log.Messages.Count);
            Assert.Contains(file, run.Log.Messages[0], StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(moved);
            Assert.Empty(run.Log.Messages);
        }

        PrefStore.SetInt("moneys", 120);
        run.Reopen();

        Assert.Equal(120, PrefStore.GetInt("moneys"));
        // An unchanged count shows that the second open found a good store and moved nothing.
        Assert.Equal(lines, run.Log.Messages.Count);
        Assert.Equal("ok", StoreFiles.IntegrityCheck(_folder.StorePath));
    }

    [Fact]
    public void A_bad_file_keeps_its_write_ahead_log_when_moved_aside()
    {
        // Another program's database, still open by it, whose rows so far live only in its log.
        using var holder = Connect(_folder.StorePath);
        // The holder stays open for the whole test: closing the last connection would fold the log
        // into the main file, and there would be no log left to move.
        Execute(holder, "PRAGMA journal_mode = WAL; CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO players (name) VALUES ('someone')");

        string moved;
        using (var run = new StoreRun(_folder.StorePath))
        {
            moved = Assert.Single(MovedAsideFiles());
            // SQLite looks for the log under the database's name plus "-wal", so it has to be
            // renamed along with the file or its rows are lost to the moved copy.
            Assert.True(File.Exists(moved + "-wal"));
            PrefStore.SetInt("moneys", 1);
            run.Reopen();
            Assert.Equal(1, PrefStore.GetInt("moneys"));
        }

        using var aside = Connect(moved);
        using var count = aside.CreateCommand();
        count.CommandText = "SELECT count(*) FROM players";
        // The row can only be counted if the moved file and the moved log still belong together.
        Assert.Equal(1L, count.ExecuteScalar());
    }

    private void WriteBadFile(string kind)
    {
        var path = _folder.StorePath;
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(path, Garbage(10_000, seed: 7));
                break;
            case "truncated store":
                using (var run = new StoreRun(path))
                {
                    // About 60,000 characters spread the rows over many pages, so cutting the file
                    // in half loses real data.
                    for (var i = 0; i < 300; i++)
                    {
                        PrefStore.SetString($"key{i}", new string('x', 200));
                    }
                }

                var whole = File.ReadAllBytes(path);
                // The run above is closed by now, so the main file is complete before the cut. The
                // half that stays begins with a valid header but lacks pages that the header
                // counts.
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case "store with a damaged free-page list":
                // Its one row still reads fine; only the integrity check looks at the free pages.
                using (var run = new StoreRun(path))
                {
                    for (var i = 0; i < 300; i++)
                    {
                        PrefStore.SetString($"key{i}", new string('x', 200));
                    }

                    // Deleting the rows puts their pages on the free list, which the damage below
                    // needs; the row written next is the one that still reads well.
                    PrefStore.DeleteAll();
                    PrefStore.SetInt("moneys", 5);
                }

                var store = File.ReadAllBytes(path);
                // SQLite's file header is big-endian, with the page size at byte 16 and the number
                // of the first free-list trunk page at byte 32.
                var pageSize = BinaryPrimitives.ReadUInt16BigEndian(store.AsSpan(16));
                var firstTrunk = (int)BinaryPrimitives.ReadUInt32BigEndian(store.AsSpan(32));
                // Pages are numbered from 1, so trunk page 3 with 4096-byte pages starts at byte
                // 8192. Its first 8 bytes are the next trunk and the leaf count; the entry at byte
                // 8200 is the first free page, which now points far past the end of the file. An
                // empty free list would give a negative offset and fail the setup.
                BinaryPrimitives.WriteUInt32BigEndian(store.AsSpan(((firstTrunk - 1) * pageSize) + 8), 0x7fff0000);
                File.WriteAllBytes(path, store);
                break;
            case "the game's table with a text value column":
                // The names match; the column type turns every number written into text, lost at the next start.
                using (var connection = Connect(path))
                {
                    Execute(connection, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT); INSERT INTO prefs VALUES ('moneys', 0, '120')");
                }

                break;
            case "the game's table with a text kind column":
                using (var connection = Connect(path))
                {
                    // The value column has no declared type, so 120 stays an integer and the kind
                    // is the only thing out of place.
                    Execute(connection, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value); INSERT INTO prefs VALUES ('moneys', 'int', 120)");
                }

                break;
            case "another program's database":
                using (var connection = Connect(path))
                {
                    Execute(connection, "CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO players (name) VALUES ('someone')");
                }

                break;
            default:
                // SQLite takes a file of zero length for a new, empty database, so there is
                // nothing to move aside.
                File.WriteAllBytes(path, []);
                break;
        }
    }

    /// <summary>
    /// A moved log or index matches the pattern too, so both are left out and the result holds
    /// databases only.
    /// </summary>
    private string[] MovedAsideFiles() =>
        Directory.GetFiles(_folder.Path, PrefLocation.FileName + ".bad-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))
            .ToArray();

    private static SqliteConnection Connect(string path)
    {
        // Without pooling, disposing the connection closes the file, so the test can read its
        // bytes or hand it to the store straight away.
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

    private static byte[] Garbage(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(TestSeed.Pick(seed)).NextBytes(bytes);
        return bytes;
    }
}
