/*
 * Checks the store's everyday behaviour, mostly through the PrefStore calls the game makes and,
 * where kinds or whole contents matter, through the store itself. Each test opens a StoreRun in
 * its own folder, which makes its store the one PrefStore uses. Reopen closes that store and opens
 * the file again, so a read after it shows what reached the disk and not what the old instance
 * remembered. The last two tests cover the cases where the disk cannot be used: no folder can be
 * made, or another connection holds the write lock.
 */
using System.Globalization;
using Korvastad.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Korvastad.Engine.Tests.Storage;

public sealed class SqlitePrefStoreTests : IDisposable
{
    /// <summary>
    /// The theory passes only the names, which keeps control characters and 10,000-letter strings
    /// out of the test names. Each text serves as a key too, so "empty" also covers the empty key.
    /// </summary>
    private static readonly Dictionary<string, string> OddStrings = new()
    {
        ["quotes"] = "it's \"quoted\"'; DROP TABLE prefs; --",
        ["nul"] = "before\0after\0",
        ["emoji"] = "🚗💨 fuel ⛽ 👍🏽",
        ["long"] = string.Concat(Enumerable.Range(0, 10_000).Select(i => (char)('a' + (i % 26)))),
        ["cyrillic"] = "Корвастад: гараж, деньги, ёлка",
        ["empty"] = "",
    };

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_kind_reads_back_as_written(bool reopen)
    {
        using var run = new StoreRun(_folder.StorePath);
        PrefStore.SetInt("moneys", 1250);
        PrefStore.SetFloat("volume", 0.35f);
        PrefStore.SetString("car", "Volga");
        if (reopen)
        {
            run.Reopen();
        }

        Assert.Equal(1250, PrefStore.GetInt("moneys"));
        Assert.Equal(0.35f, PrefStore.GetFloat("volume"));
        Assert.Equal("Volga", PrefStore.GetString("car"));
        Assert.True(PrefStore.HasKey("moneys"));
        Assert.False(PrefStore.HasKey("never written"));

        // TryGet reports the stored kind, which the typed getters do not. It hands integers out as
        // long and floats as double, hence 1250L and the cast back to float.
        Assert.True(run.Store.TryGet("moneys", out var kind, out var intValue, out _, out _));
        Assert.Equal((PrefKind.Int, 1250L), (kind, intValue));
        Assert.True(run.Store.TryGet("volume", out kind, out _, out var floatValue, out _));
        Assert.Equal((PrefKind.Float, 0.35f), (kind, (float)floatValue));
        Assert.True(run.Store.TryGet("car", out kind, out _, out _, out var text));
        Assert.Equal((PrefKind.String, "Volga"), (kind, text));
        Assert.Empty(run.Log.Messages);
    }

    [Theory]
    [InlineData(null, PrefKind.Int)]
    [InlineData(null, PrefKind.Float)]
    [InlineData(null, PrefKind.String)]
    [InlineData(PrefKind.Int, PrefKind.Float)]
    [InlineData(PrefKind.Int, PrefKind.String)]
    [InlineData(PrefKind.Float, PrefKind.Int)]
    [InlineData(PrefKind.Float, PrefKind.String)]
    [InlineData(PrefKind.String, PrefKind.Int)]
    [InlineData(PrefKind.String, PrefKind.Float)]
    public void An_absent_key_or_one_of_another_kind_reads_as_the_asked_kinds_default(PrefKind? written, PrefKind asked)
    {
        using var run = new StoreRun(_folder.StorePath);
        // Null matches no case, so nothing is written and the key stays absent.
        switch (written)
        {
            case PrefKind.Int:
                PrefStore.SetInt("key", 7);
                break;
            case PrefKind.Float:
                PrefStore.SetFloat("key", 7.5f);
                break;
            case PrefKind.String:
                PrefStore.SetString("key", "7");
                break;
        }

        switch (asked)
        {
            case PrefKind.Int:
                // What was written is 7.5 or "7", so a store that converted between kinds would
                // give 7 here, not 0.
                Assert.Equal(0, PrefStore.GetInt("key"));
                break;
            case PrefKind.Float:
                Assert.Equal(0f, PrefStore.GetFloat("key"));
                break;
            default:
                Assert.Equal("", PrefStore.GetString("key"));
                break;
        }
    }

    [Fact]
    public void Floats_and_ints_come_back_bit_for_bit_after_reopening()
    {
        // Chosen for what a detour through text or a narrower number would spoil: fractions with
        // no exact binary form, the largest odd integer a float can hold, the smallest subnormal,
        // both extremes, the sign of zero, the infinities and NaN.
        float[] floats =
        [
            0.1f, 1f / 3, 16777215f, -1234.5678f, float.Epsilon, float.MaxValue, float.MinValue,
            BitConverter.Int32BitsToSingle(unchecked((int)0x80000000)), // -0
            float.PositiveInfinity, float.NegativeInfinity, float.NaN,
        ];
        int[] ints = [0, -1, int.MinValue, int.MaxValue];

        using var run = new StoreRun(_folder.StorePath);
        for (var i = 0; i < floats.Length; i++)
        {
            PrefStore.SetFloat($"float{i}", floats[i]);
        }

        for (var i = 0; i < ints.Length; i++)
        {
            PrefStore.SetInt($"int{i}", ints[i]);
        }

        run.Reopen();

        for (var i = 0; i < floats.Length; i++)
        {
            var read = PrefStore.GetFloat($"float{i}");
            // Compared as bits because == would accept 0 for -0 and would reject NaN even when it
            // came back intact.
            Assert.True(
                BitConverter.SingleToInt32Bits(read) == BitConverter.SingleToInt32Bits(floats[i]),
                $"{floats[i]:R} came back as {read:R}");
        }

        for (var i = 0; i < ints.Length; i++)
        {
            Assert.Equal(ints[i], PrefStore.GetInt($"int{i}"));
        }
    }

    [Fact]
    public void Writing_a_key_with_another_kind_replaces_it()
    {
        using var run = new StoreRun(_folder.StorePath);
        PrefStore.SetInt("best", 5);
        PrefStore.SetString("best", "five");
        run.Reopen();

        // Both reads are needed: if the store kept a row for each kind, "five" would be found and
        // the old 5 would still answer GetInt.
        Assert.Equal("five", PrefStore.GetString("best"));
        Assert.Equal(0, PrefStore.GetInt("best"));
    }

    [Fact]
    public void A_deleted_key_stays_deleted_after_reopening()
    {
        using var run = new StoreRun(_folder.StorePath);
        PrefStore.SetInt("gone", 1);
        PrefStore.SetInt("kept", 2);
        PrefStore.DeleteKey("gone");
        // Asked once before reopening and once after, so the deletion must show in the open store
        // and also in the file.
        Assert.False(PrefStore.HasKey("gone"));

        run.Reopen();

        Assert.False(PrefStore.HasKey("gone"));
        Assert.Equal(2, PrefStore.GetInt("kept"));
    }

    [Fact]
    public void DeleteAll_removes_every_key_also_after_reopening()
    {
        using var run = new StoreRun(_folder.StorePath);
        PrefStore.SetInt("moneys", 300);
        PrefStore.SetFloat("volume", 1f);
        PrefStore.SetString("car", "Volga");
        PrefStore.DeleteAll();
        Assert.Empty(run.Store.Dump());

        run.Reopen();
        Assert.Empty(run.Store.Dump());

        // The store must still take writes after being emptied, and the single row at the end
        // shows that none of the old ones came back.
        PrefStore.SetInt("moneys", 5);
        run.Reopen();
        Assert.Equal(5, PrefStore.GetInt("moneys"));
        Assert.Single(run.Store.Dump());
    }

    [Theory]
    [InlineData("quotes")]
    [InlineData("nul")]
    [InlineData("emoji")]
    [InlineData("long")]
    [InlineData("cyrillic")]
    [InlineData("empty")]
    public void Odd_strings_round_trip_as_keys_and_values(string name)
    {
        var text = OddStrings[name];
        using var run = new StoreRun(_folder.StorePath);
        PrefStore.SetString(text, "value of " + text);
        PrefStore.SetString("key of " + text, text);

        // A store that cut strings at a NUL would make these collide with the keys above.
        foreach (var key in new[] { text, "key of " + text })
        {
            var cut = key.IndexOf('\0', StringComparison.Ordinal);
            if (cut >= 0)
            {
                // Only "nul" gets here. Its key is cut after 6 characters to "before", and the
                // second after 13 to "key of before". Both are written last, so a store that cut
                // at the NUL would overwrite the real values with "other".
                PrefStore.SetString(key[..cut], "other");
            }
        }

        run.Reopen();

        Assert.Equal("value of " + text, PrefStore.GetString(text));
        Assert.Equal(text, PrefStore.GetString("key of " + text));
        Assert.Contains(run.Store.Dump(), row => row.Key == text);
    }

    [Fact]
    public void Dump_lists_every_key_in_ordinal_order_with_invariant_printable_values()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes 0.1 as "0,1", so a dump that followed the current culture would fail. The
        // culture belongs to the thread, which other tests may use next, hence the finally.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var run = new StoreRun(_folder.StorePath);
            PrefStore.SetString("b", "two\nlines\\");
            PrefStore.SetFloat("B", 0.1f);
            PrefStore.SetInt("a", -42);
            PrefStore.SetFloat("ä", 1234567.9f);
            PrefStore.SetFloat("a2", float.Epsilon);

            // Ordinal order goes by character code: B is 66, a is 97, b is 98 and ä is 228, and
            // "a" comes before the longer "a2". A language-aware sort would put ä beside a. Line
            // breaks and backslashes come out escaped, and floats in the shortest form that reads
            // back as the same float: as a double, the smallest one would print many more digits.
            Assert.Equal(
                [
                    ("B", PrefKind.Float, "0.1"),
                    ("a", PrefKind.Int, "-42"),
                    ("a2", PrefKind.Float, "1E-45"),
                    ("b", PrefKind.String, @"two\nlines\\"),
                    ("ä", PrefKind.Float, "1234567.9"),
                ],
                run.Store.Dump());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Opening_in_a_missing_data_folder_creates_it()
    {
        var dataDir = Path.Combine(_folder.Path, "Korvastad", "profile");
        // OpenInDataDir takes the folder and adds the file name itself, unlike the default opener,
        // which is given the file's path.
        using var run = new StoreRun(dataDir, SqlitePrefStore.OpenInDataDir);
        PrefStore.SetInt("moneys", 9);
        run.Reopen();

        Assert.False(run.Store.IsInMemory);
        Assert.Equal(Path.Combine(dataDir, PrefLocation.FileName), run.Store.FilePath);
        Assert.True(File.Exists(run.Store.FilePath));
        Assert.Equal(9, PrefStore.GetInt("moneys"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_falls_back_to_memory_and_says_so()
    {
        // A file where the folder should be: no folder can be made there, whoever runs the test.
        var blocker = Path.Combine(_folder.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var run = new StoreRun(Path.Combine(blocker, "Korvastad"), SqlitePrefStore.OpenInDataDir);

        PrefStore.SetInt("moneys", 40);
        PrefStore.SetString("car", "Volga");
        PrefStore.DeleteKey("car");

        Assert.True(run.Store.IsInMemory);
        Assert.Equal(40, PrefStore.GetInt("moneys"));
        Assert.False(PrefStore.HasKey("car"));
        // One line for the whole run: the two writes and the deletion after the fallback add none.
        var line = Assert.Single(run.Log.Messages);
        Assert.Contains("in memory", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_write_blocked_by_another_connection_is_kept_in_memory_and_saved_later()
    {
        // The short busy timeout keeps each blocked write from waiting long. The retry delay of an
        // hour rules out a timed retry during the test, so it is closing the store in Reopen that
        // must save what was held back.
        using var run = new StoreRun(
            _folder.StorePath,
            path => new SqlitePrefStore(path, busyTimeout: TimeSpan.FromMilliseconds(200), retryDelay: TimeSpan.FromHours(1)));
        // Written before the lock is taken, so the row is in the file and its later deletion has
        // to be remembered as well.
        PrefStore.SetString("old", "to be removed");

        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _folder.StorePath, Pooling = false }.ToString()))
        {
            other.Open();
            using var hold = other.CreateCommand();
            // Takes SQLite's write lock at once, without writing anything; a plain BEGIN would
            // take no lock until its first statement.
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();

            // Two values for one key while blocked: the later one, 8, must win both in memory and
            // in the file.
            PrefStore.SetInt("coins", 7);
            PrefStore.SetInt("coins", 8);
            PrefStore.SetString("car", "Volga");
            PrefStore.DeleteKey("old");

            Assert.Equal(8, PrefStore.GetInt("coins"));
            Assert.Equal("Volga", PrefStore.GetString("car"));
            Assert.False(PrefStore.HasKey("old"));
            // Four operations are blocked, yet only one line is logged, and it names the first key
            // affected.
            var line = Assert.Single(run.Log.Messages);
            Assert.Contains("coins", line, StringComparison.Ordinal);

            hold.CommandText = "ROLLBACK";
            hold.ExecuteNonQuery();
        }

        // The lock is gone by now, so closing the store can write, and the new instance knows only
        // what is in the file.
        run.Reopen();

        Assert.Equal(8, PrefStore.GetInt("coins"));
        Assert.Equal("Volga", PrefStore.GetString("car"));
        Assert.False(PrefStore.HasKey("old"));
    }
}
