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
}
