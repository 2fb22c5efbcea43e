/*
 * Checks the typed layer over the preference store: PrefKey, which reads and writes one key of a
 * fixed kind with a default, and PrefValue, which loads such a key, can mend what it read and
 * tells readers of changes. Both classes put a MemoryPrefStore into a Runtime and make it current,
 * and the keys find the store through that runtime. The tests also hold the same store in a field,
 * so they can plant raw values and dump what was written without going through the code under
 * test.
 */
using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;

namespace Korvastad.Engine.Tests.Storage;

public sealed class PrefKeyTests : IDisposable
{
    private readonly MemoryPrefStore _store = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so a case starts with an empty store.
    /// </summary>
    public PrefKeyTests() => new Runtime { Prefs = _store }.MakeCurrent();

    public void Dispose()
    {
        // Cleared first, so that the current runtime never points at a disposed store.
        Runtime.ClearCurrent();
        _store.Dispose();
    }

    /// <summary>
    /// Three outcomes are told apart: an absent key gives the key's default (42), a key of the
    /// right kind gives its value (7), and a key of another kind gives the type's zero or empty
    /// value, not the default. So a float 7.5 read as int is 0, neither 42 nor 7. A flag reads true
    /// even over a string.
    /// </summary>
    [Theory]
    [InlineData(null, "int", 42)]
    [InlineData(PrefKind.Int, "int", 7)]
    [InlineData(PrefKind.Float, "int", 0)]
    [InlineData(null, "float", 4.5f)]
    [InlineData(PrefKind.Float, "float", 7.5f)]
    [InlineData(PrefKind.String, "float", 0f)]
    [InlineData(null, "string", "fallback")]
    [InlineData(PrefKind.String, "string", "7")]
    [InlineData(PrefKind.Int, "string", "")]
    [InlineData(null, "flag", false)]
    [InlineData(PrefKind.Int, "flag", true)]
    [InlineData(PrefKind.String, "flag", true)]
    public void A_key_reads_its_value_or_its_own_default_while_absent(PrefKind? written, string type, object expected)
    {
        // A null kind matches no case and leaves the key absent.
        switch (written)
        {
            case PrefKind.Int:
                _store.SetInt("key", 7);
                break;
            case PrefKind.Float:
                _store.SetFloat("key", 7.5f);
                break;
            case PrefKind.String:
                _store.SetString("key", "7");
                break;
        }

        // Declared as object so that each arm is boxed in its own type and the comparison covers
        // the type as well as the number.
        object read = type switch
        {
            "int" => new PrefKey<int>("key", 42).Get(),
            "float" => new PrefKey<float>("key", 4.5f).Get(),
            "string" => new PrefKey<string>("key", "fallback").Get(),
            _ => new PrefKey<bool>("key", false).Get(),
        };

        Assert.Equal(expected, read);
    }

    /// <summary>
    /// Negative zero must keep its sign, 0.7 must print in its short form, and a true flag is
    /// stored as the integer 1.
    /// </summary>
    [Theory]
    [InlineData("int", -3, PrefKind.Int, "-3")]
    [InlineData("float", 0.7f, PrefKind.Float, "0.7")]
    [InlineData("float", -0f, PrefKind.Float, "-0")]
    [InlineData("string", "Ола", PrefKind.String, "Ола")]
    [InlineData("flag", true, PrefKind.Int, "1")]
    public void A_write_stores_the_same_kind_and_value_as_the_store_s_own_setter(string type, object value, PrefKind kind, string printed)
    {
        switch (type)
        {
            case "int":
                new PrefKey<int>("key", 0).Set((int)value);
                break;
            case "float":
                new PrefKey<float>("key", 0f).Set((float)value);
                break;
            case "string":
                new PrefKey<string>("key", "").Set((string)value);
                break;
            default:
                new PrefKey<bool>("key", false).Set((bool)value);
                break;
        }

        Assert.Equal([("key", kind, printed)], _store.Dump());
    }

    [Fact]
    public void A_flag_set_false_removes_its_key_and_try_get_tells_absent_from_saved()
    {
        var flag = new PrefKey<bool>("flag", false);
        flag.Set(true);
        Assert.True(flag.IsSet);
        // Setting false deletes the row rather than storing 0, so a false flag and one never set
        // look the same in the store.
        flag.Set(false);
        Assert.Empty(_store.Dump());

        var place = new PrefKey<float>("place", 3f);
        Assert.False(place.TryGet(out float absent));
        // TryGet returns false for an absent key but still hands out the default.
        Assert.Equal(3f, absent);
        // NaN is a saved value like others: TryGet must report it as present and not fall back to
        // 3.
        _store.SetFloat("place", float.NaN);
        Assert.True(place.TryGet(out float saved));
        Assert.True(float.IsNaN(saved));
        Assert.Equal([("place", PrefKind.Float, "NaN")], _store.Dump());
    }

    [Fact]
    public void Only_the_kinds_the_store_keeps_and_flags_that_start_false_can_be_declared()
    {
        Assert.Throws<ArgumentException>(() => new PrefKey<double>("key", 0d));
        // A false flag leaves no key behind, so with a default of true it would read back as true.
        Assert.Throws<ArgumentException>(() => new PrefKey<bool>("key", true));
        Assert.Throws<ArgumentException>(() => new PrefKey<int>("", 0));
        Assert.Equal(PrefKind.Float, new PrefKey<float>("key", 0f).Kind);
        Assert.True(new PrefKey<bool>("key", false).IsFlag);
    }
}

public sealed class PrefValueTests : IDisposable
{
    private readonly MemoryPrefStore _store = new();

    public PrefValueTests() => new Runtime { Prefs = _store }.MakeCurrent();

    public void Dispose()
    {
        Runtime.ClearCurrent();
        _store.Dispose();
    }

    /// <summary>
    /// With nothing stored, the loaded value equals the starting default and nobody is told. A
    /// stored 3 is clamped first, so the readers hear 1 once and never 3.
    /// </summary>
    [Theory]
    [InlineData(null, 0.7f, "")]
    [InlineData(0.25f, 0.25f, "0.25")]
    [InlineData(3f, 1f, "1")]
    public void Loading_reads_the_key_once_and_mends_it_and_the_readers_hear_only_a_change(float? stored, float loaded, string heard)
    {
        if (stored is { } value)
        {
            _store.SetFloat("volume", value);
        }

        var volume = new PrefValue<float>(new PrefKey<float>("volume", 0.7f), v => Math.Clamp(v, 0f, 1f));
        var told = new List<float>();
        // Bound before Load so that a change made by loading is heard; binding alone must not call
        // the handler, as the first case shows.
        volume.Bindable.BindValueChanged(told.Add);
        volume.Load();

        Assert.Equal(loaded, volume.Value);
        Assert.Equal(heard, string.Join(' ', told.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // Loading an absent key must not write its default into the store.
        Assert.Equal(stored == null ? 0 : 1, _store.Dump().Count);
    }

    [Fact]
    public void A_choice_is_saved_before_its_readers_hear_it_and_saved_even_when_it_stays()
    {
        var quality = new PrefValue<int>(new PrefKey<int>("quality", 1));
        var seenInStore = new List<int>();
        // The handler records what the store holds at that moment, not its argument, so it would
        // see the old value if readers were told before the save.
        quality.Bindable.BindValueChanged(_ => seenInStore.Add(PrefStore.GetInt("quality")));
        quality.Load();

        // 1 is already the value by default, so there is no change to announce, yet the row must
        // be written.
        quality.Set(1);
        Assert.Equal([("quality", PrefKind.Int, "1")], _store.Dump());
        Assert.Empty(seenInStore);

        quality.Set(2);
        Assert.Equal([2], seenInStore);
        Assert.Equal(2, quality.Value);
    }
}
