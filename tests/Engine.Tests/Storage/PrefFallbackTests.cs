/*
 * Checks how PrefStore reads a key that is absent, or stored as another kind than the one asked
 * for, and how many store lookups a read costs. Begin makes a Runtime current whose Prefs is a
 * CountingStore; the tests seed its inner memory store directly, read through the static
 * PrefStore, then compare the value and the lookup count. Begin has to run before any PrefStore
 * call, and Dispose clears the current runtime again.
 */
using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;

namespace Korvastad.Engine.Tests.Storage;

public sealed class PrefFallbackTests : IDisposable
{
    private readonly CountingStore _store = new();

    public void Dispose()
    {
        // Cleared before the store is disposed, so the current runtime never points at a disposed
        // store.
        Runtime.ClearCurrent();
        _store.Dispose();
    }

    /// <summary>
    /// A null in the first column leaves the key absent, and only then is the fallback expected. A
    /// key of another kind gives the empty value of the kind asked for: 7.5f read as an int gives
    /// 0, not 42.
    /// </summary>
    [Theory]
    [InlineData(null, PrefKind.Int, 42)]
    [InlineData(PrefKind.Int, PrefKind.Int, 7)]
    [InlineData(PrefKind.Float, PrefKind.Int, 0)]
    [InlineData(null, PrefKind.Float, 4.5f)]
    [InlineData(PrefKind.Float, PrefKind.Float, 7.5f)]
    [InlineData(PrefKind.String, PrefKind.Float, 0f)]
    [InlineData(null, PrefKind.String, "fallback")]
    [InlineData(PrefKind.String, PrefKind.String, "7")]
    [InlineData(PrefKind.Int, PrefKind.String, "")]
    public void A_read_with_a_fallback_asks_the_store_once_and_gives_the_fallback_only_for_an_absent_key(PrefKind? written, PrefKind asked, object expected)
    {
        Begin();
        switch (written)
        {
            case PrefKind.Int:
                _store.Inner.SetInt("key", 7);
                break;
            case PrefKind.Float:
                _store.Inner.SetFloat("key", 7.5f);
                break;
            case PrefKind.String:
                _store.Inner.SetString("key", "7");
                break;
        }

        // The arms share no common type, so each result is boxed as its own int, float or string,
        // matching the boxed values in the rows above.
        object read = asked switch
        {
            PrefKind.Int => PrefStore.GetInt("key", 42),
            PrefKind.Float => PrefStore.GetFloat("key", 4.5f),
            _ => PrefStore.GetString("key", "fallback"),
        };

        Assert.Equal(expected, read);
        // Checked before the two-step read below, which asks the store again and would raise the
        // count.
        Assert.Equal(1, _store.Lookups);

        // The same answer as asking whether the key is there and then reading it.
        object twoStep = asked switch
        {
            PrefKind.Int => PrefStore.HasKey("key") ? PrefStore.GetInt("key") : 42,
            PrefKind.Float => PrefStore.HasKey("key") ? PrefStore.GetFloat("key") : 4.5f,
            _ => PrefStore.HasKey("key") ? PrefStore.GetString("key") : "fallback",
        };
        Assert.Equal(twoStep, read);
    }

    /// <summary>
    /// Present and readable are separate answers: an int 7 under the key gives true with 0f, while
    /// an absent key gives false with 0f.
    /// </summary>
    [Theory]
    [InlineData(null, false, 0f)]
    [InlineData(PrefKind.Float, true, 7.5f)]
    [InlineData(PrefKind.Int, true, 0f)]
    public void Trying_a_float_tells_a_present_key_from_an_absent_one_whatever_its_kind(PrefKind? written, bool present, float value)
    {
        Begin();
        if (written == PrefKind.Float)
        {
            _store.Inner.SetFloat("key", 7.5f);
        }
        else if (written == PrefKind.Int)
        {
            _store.Inner.SetInt("key", 7);
        }

        Assert.Equal(present, PrefStore.TryGetFloat("key", out float read));
        Assert.Equal(value, read);
        Assert.Equal(1, _store.Lookups);
    }

    // The current run is per thread, so it is set on the thread the test runs on.
    private void Begin() => new Runtime { Prefs = _store }.MakeCurrent();

    /// <summary>A store in memory that counts how often it is asked about a key.</summary>
    private sealed class CountingStore : IPrefBackend
    {
        public MemoryPrefStore Inner { get; } = new();

        /// <summary>
        /// HasKey and TryGet both count, so a read made of a presence check and then a fetch would
        /// show 2.
        /// </summary>
        public int Lookups { get; private set; }

        public bool HasKey(string key)
        {
            Lookups++;
            return Inner.HasKey(key);
        }

        public bool TryGet(string key, out PrefKind kind, out long intValue, out double floatValue, out string? stringValue)
        {
            Lookups++;
            return Inner.TryGet(key, out kind, out intValue, out floatValue, out stringValue);
        }

        public void SetInt(string key, int value) => Inner.SetInt(key, value);

        public void SetFloat(string key, float value) => Inner.SetFloat(key, value);

        public void SetString(string key, string value) => Inner.SetString(key, value);

        public void DeleteKey(string key) => Inner.DeleteKey(key);

        public void DeleteAll() => Inner.DeleteAll();

        public IReadOnlyList<(string Key, PrefKind Kind, string Value)> Dump() => Inner.Dump();

        public void Idle()
        {
        }

        public void Dispose() => Inner.Dispose();
    }
}
