/*
 * Checks that a PairStore stays consistent while pairs are removed and that it reuses pair objects
 * instead of allocating new ones. Pairs are added under keys made by Key, removed by list
 * position, then looked up both by key and by position. Both ways must lead to the same object,
 * because a removal may shift other pairs to new positions.
 */
using Korvastad.Engine.Physics;


namespace Korvastad.Engine.Tests.Physics;

public sealed class PairStoreTests
{
    /// <summary>
    /// The cases remove the first, a middle and the last of five pairs, and then the only pair,
    /// which leaves the store empty.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(5, 2)]
    [InlineData(5, 4)]
    [InlineData(1, 0)]
    public void Removing_a_pair_keeps_every_other_one_findable_at_its_place_and_pools_the_removed_one(int count, int removed)
    {
        var store = new PairStore<TriggerPair>();
        var pairs = new TriggerPair[count];
        for (int i = 0; i < count; i++)
        {
            pairs[i] = store.Add(Key(i));
            pairs[i].Other = new BoxCollider();
        }

        var gone = pairs[removed];
        store.RemoveAt(removed);

        Assert.Equal(count - 1, store.Count);
        Assert.False(store.TryGet(Key(removed), out _));
        Assert.Null(gone.Other);
        for (int i = 0; i < store.Count; i++)
        {
            Assert.Equal(i, store[i].ListIndex);
        }

        for (int i = 0; i < count; i++)
        {
            if (i != removed)
            {
                Assert.True(store.TryGet(Key(i), out var found));
                Assert.Same(pairs[i], found);
                Assert.Same(found, store[found.ListIndex]);
            }
        }

        // A new key gets the pooled object back, placed at the end: with five pairs and one
        // removed, it lands at index 4.
        var again = store.Add(Key(99));
        Assert.Same(gone, again);
        Assert.Equal(count - 1, again.ListIndex);
        Assert.True(store.TryGet(Key(99), out var fresh) && fresh == again);
    }

    [Fact]
    public void Pairs_kept_ready_come_and_go_without_allocating()
    {
        var store = new PairStore<Manifold>();
        store.Reserve(16);
        // This unmeasured round does the first-time work, so the measured one shows only what
        // repeated use allocates.
        Churn(store);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Churn(store);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, store.Count);
    }

    // Fills the store to what was reserved and empties it from the end, the way a step lets pairs go.
    private static void Churn(PairStore<Manifold> store)
    {
        for (int i = 0; i < 16; i++)
        {
            store.Add(Key(i));
        }

        for (int i = store.Count - 1; i >= 0; i--)
        {
            store.RemoveAt(i);
        }
    }

    /// <summary>
    /// Both halves of the key depend on i, so pairs differ in each: Key(2) holds 2 in the upper 32
    /// bits and 1002 in the lower.
    /// </summary>
    private static ulong Key(int i) => ((ulong)(uint)i << 32) | (uint)(i + 1000);
}
