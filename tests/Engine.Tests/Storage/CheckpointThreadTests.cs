using System.Buffers.Binary;
using Korvastad.Engine.Storage;

namespace Korvastad.Engine.Tests.Storage;

public sealed class CheckpointThreadTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_log_is_folded_in_on_the_checkpoint_thread_after_the_writes_stop_never_in_a_write()
    {
        using var store = new SqlitePrefStore(_folder.StorePath);
        var checkpointer = store.Checkpointer;
        Assert.NotNull(checkpointer);
        using var folded = new ManualResetEventSlim();
        int foldedOn = 0;
        checkpointer.Checkpointed += thread =>
        {
            foldedOn = thread;
            folded.Set();
        };

        int writer = Environment.CurrentManagedThreadId;
        for (int i = 0; i < 50; i++)
        {
            store.SetInt("moneys_save", i);
            store.SetFloat("car_pos_x", i * 0.5f);
        }

        // A guard against a hang, not a measure: the checkpoint comes at the first quiet moment.
        Assert.True(folded.Wait(TimeSpan.FromSeconds(60)), "no checkpoint came after the writes stopped");
        Assert.NotEqual(writer, foldedOn);

        store.Dispose();
        using var reopened = new SqlitePrefStore(_folder.StorePath);
        Assert.True(reopened.TryGet("moneys_save", out _, out long money, out _, out _));
        Assert.Equal(49, money);
    }

    [Fact]
    public void After_a_checkpoint_the_next_save_only_adds_to_the_log_the_checkpoint_thread_started_over()
    {
        using var store = new SqlitePrefStore(_folder.StorePath);
        using var folded = new AutoResetEvent(false);
        store.Checkpointer!.Checkpointed += _ => folded.Set();
        bool checkedOnce = false;
        for (int attempt = 0; attempt < 5 && !checkedOnce; attempt++)
        {
            for (int i = 0; i < 20; i++)
            {
                store.SetInt("moneys_save", (attempt * 100) + i);
            }

            if (!WaitForCheckpointAfterTheWrites(store, folded))
            {
                continue;
            }

            long progress = store.Checkpointer.Progress;
            var before = LogHeader();
            store.SetFloat("car_pos_x", attempt + 0.5f);
            var after = LogHeader();

            // Another checkpoint in between would start the log over again and prove nothing: try once more.
            if (store.Checkpointer.Progress != progress)
            {
                continue;
            }

            checkedOnce = true;

            // Starting a log over writes a new header (a new checkpoint number and salt) and syncs it; the
            // game's save found that done already.
            Assert.Equal(before, after);
        }

        Assert.True(checkedOnce, "checkpoints kept coming between a save and the look at the log");
        store.Dispose();
        using var reopened = new SqlitePrefStore(_folder.StorePath);
        Assert.True(reopened.TryGet("car_pos_x", out _, out _, out double x, out _));
        Assert.True(x > 0);
    }

    [Fact]
    public void A_store_opened_again_has_its_log_started_before_the_first_save()
    {
        using (var first = new SqlitePrefStore(_folder.StorePath))
        {
            first.SetInt("moneys_save", 250);
        }

        using var store = new SqlitePrefStore(_folder.StorePath);
        var before = LogHeader();
        store.SetInt("moneys_save", 300);
        Assert.Equal(before, LogHeader());
        Assert.Equal("ok", StoreFiles.IntegrityCheck(_folder.StorePath));
        store.Dispose();

        using var reopened = new SqlitePrefStore(_folder.StorePath);
        Assert.True(reopened.TryGet("moneys_save", out _, out long money, out _, out _));
        Assert.Equal(300, money);
    }

    [Fact]
    public void The_log_keeps_its_file_across_checkpoints_and_does_not_grow_burst_after_burst()
    {
        const int Bursts = 4;
        var sizes = new long[Bursts];
        using (var store = new SqlitePrefStore(_folder.StorePath))
        {
            using var folded = new AutoResetEvent(false);
            store.Checkpointer!.Checkpointed += _ => folded.Set();
            for (int burst = 0; burst < Bursts; burst++)
            {
                for (int i = 0; i < 30; i++)
                {
                    store.SetInt("moneys_save", (burst * 1000) + i);
                    store.SetFloat("car_pos_x", (burst * 1000) + i + 0.25f);
                }

                Assert.True(folded.WaitOne(TimeSpan.FromSeconds(60)), "no checkpoint came after the writes stopped");
                sizes[burst] = new FileInfo(_folder.StorePath + "-wal").Length;
            }
        }

        // Emptied while the store is open, the file would be grown again block by block by the next saves.
        Assert.All(sizes, size => Assert.True(size > 0, $"the log was emptied: sizes {string.Join(", ", sizes)}"));

        // Folded in and written over from its start: the same saves take no more room burst after burst.
        Assert.True(sizes[Bursts - 1] <= sizes[1], $"the log grows: sizes {string.Join(", ", sizes)}");

        Assert.Equal("ok", StoreFiles.IntegrityCheck(_folder.StorePath));
        using var reopened = new SqlitePrefStore(_folder.StorePath);
        Assert.True(reopened.TryGet("moneys_save", out _, out long money, out _, out _));
        Assert.Equal(((Bursts - 1) * 1000) + 29, money);
        Assert.True(reopened.TryGet("car_pos_x", out _, out _, out double x, out _));
        Assert.Equal(((Bursts - 1) * 1000) + 29.25f, (float)x);
    }

    /// <summary>
    /// Waits for a checkpoint begun after every write so far; false when one was under way already, which
    /// may have missed the last writes.
    /// </summary>
    private static bool WaitForCheckpointAfterTheWrites(SqlitePrefStore store, AutoResetEvent folded)
    {
        long progress = store.Checkpointer!.Progress;
        if ((progress & 1) != 0)
        {
            return false;
        }

        // A guard against a hang, not a measure.
        var giveUp = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (store.Checkpointer.Progress >> 1 == progress >> 1)
        {
            Assert.True(DateTime.UtcNow < giveUp, "no checkpoint came after the writes stopped");
            folded.WaitOne(TimeSpan.FromMilliseconds(100));
        }

        return true;
    }

    /// <summary>What of the log file's header changes when the log starts over: its checkpoint number and salts (and the magic, checked).</summary>
    private (uint Magic, uint Checkpoint, uint Salt1, uint Salt2) LogHeader()
    {
        var header = new byte[32];
        using (var log = new FileStream(_folder.StorePath + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            log.ReadExactly(header);
        }

        var magic = BinaryPrimitives.ReadUInt32BigEndian(header);
        Assert.True(magic is 0x377f0682 or 0x377f0683, $"not a log header: {magic:x8}");
        return (magic, BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(12)), BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(16)), BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(20)));
    }
}
