using Korvastad.Engine.Core;

namespace Korvastad.Engine.Storage;

/// <summary>
/// A saved setting as a bindable: read from its key once, when loaded, and written to the store at every
/// choice, before its readers are told. Readers bind to <see cref="Bindable"/>; a choice goes through
/// <see cref="Set"/>, which writes the key even when the value stays, as choosing a setting always has.
/// </summary>
public sealed class PrefValue<T>
{
    private readonly Func<T, T>? _mend;

    /// <param name="key">The key, with its type and default.</param>
    /// <param name="mend">Turns a loaded value the game cannot take (a hand-edited store) into one it can; the store is left as it is.</param>
    public PrefValue(PrefKey<T> key, Func<T, T>? mend = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        Key = key;
        _mend = mend;
        Bindable = new Bindable<T>(key.Default);
    }

    public PrefKey<T> Key { get; }

    public Bindable<T> Bindable { get; }

    public T Value => Bindable.Value;

    /// <summary>Reads the key (its default while absent) and tells the readers if that changes the value.</summary>
    public void Load() => Bindable.Value = Mend(Key.Get());

    /// <summary>Takes a value read elsewhere (a fallback that is not a constant), without writing it.</summary>
    public void Load(T value) => Bindable.Value = Mend(value);

    /// <summary>Saves a choice and tells the readers when it differs from the current value.</summary>
    public void Set(T value)
    {
        value = Mend(value);
        Key.Set(value);
        Bindable.Value = value;
    }

    private T Mend(T value) => _mend == null ? value : _mend(value);
}
