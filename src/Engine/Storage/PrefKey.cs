using System.Runtime.CompilerServices;

namespace Korvastad.Engine.Storage;

/// <summary>What every saved key's definition tells, whatever its type: for checks over all of them.</summary>
public interface IPrefKey
{
    string Name { get; }

    /// <summary>The kind the key is written with (a flag is written as the int 1).</summary>
    PrefKind Kind { get; }

    /// <summary>Only whether the key is there counts.</summary>
    bool IsFlag { get; }

    object? DefaultValue { get; }
}

/// <summary>
/// One saved key with its type and its default declared together, so no read restates the default. The
/// type is one the store keeps: int, float or string; a bool key is a flag, true while the key is there
/// (written as the int 1, removed when set false). Reads and writes go to the store as
/// <see cref="PrefStore"/>'s own do, byte for byte.
/// </summary>
public sealed class PrefKey<T> : IPrefKey
{
    public PrefKey(string name, T defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (typeof(T) != typeof(int) && typeof(T) != typeof(float) && typeof(T) != typeof(string) && typeof(T) != typeof(bool))
        {
            throw new ArgumentException($"A saved key holds an int, a float, a string or a flag, not {typeof(T).Name}.");
        }

        if (typeof(T) == typeof(bool) && As<T, bool>(defaultValue))
        {
            throw new ArgumentException($"The flag '{name}' is false while its key is absent; it cannot default to true.");
        }

        Name = name;
        Default = defaultValue;
    }

    public string Name { get; }

    /// <summary>What the key reads as while it is absent.</summary>
    public T Default { get; }

    public PrefKind Kind =>
        typeof(T) == typeof(float) ? PrefKind.Float : typeof(T) == typeof(string) ? PrefKind.String : PrefKind.Int;

    public bool IsFlag => typeof(T) == typeof(bool);

    object? IPrefKey.DefaultValue => Default;

    public bool IsSet => PrefStore.HasKey(Name);

    /// <summary>The saved value, or the default while the key is absent (a key of another kind reads as its kind's zero).</summary>
    public T Get()
    {
        if (typeof(T) == typeof(int))
        {
            return As<int, T>(PrefStore.GetInt(Name, As<T, int>(Default)));
        }

        if (typeof(T) == typeof(float))
        {
            return As<float, T>(PrefStore.GetFloat(Name, As<T, float>(Default)));
        }

        if (typeof(T) == typeof(bool))
        {
            return As<bool, T>(PrefStore.HasKey(Name));
        }

        return (T)(object)PrefStore.GetString(Name, (string)(object)Default!);
    }

    /// <summary>
    /// Whether the key is there, with its value in <paramref name="value"/> as it was saved, a non-finite float
    /// included: for a caller whose fallback is not a constant (a place in the scene, a detected language).
    /// Absent, the value is the default.
    /// </summary>
    public bool TryGet(out T value)
    {
        if (typeof(T) == typeof(float))
        {
            bool present = PrefStore.TryGetFloat(Name, out float stored);
            value = present ? As<float, T>(stored) : Default;
            return present;
        }

        bool set = PrefStore.HasKey(Name);
        value = set ? Get() : Default;
        return set;
    }

    public void Set(T value)
    {
        if (typeof(T) == typeof(int))
        {
            PrefStore.SetInt(Name, As<T, int>(value));
        }
        else if (typeof(T) == typeof(float))
        {
            PrefStore.SetFloat(Name, As<T, float>(value));
        }
        else if (typeof(T) == typeof(bool))
        {
            if (As<T, bool>(value))
            {
                PrefStore.SetInt(Name, 1);
            }
            else
            {
                PrefStore.DeleteKey(Name);
            }
        }
        else
        {
            PrefStore.SetString(Name, (string)(object)value!);
        }
    }

    public void Delete() => PrefStore.DeleteKey(Name);

    public override string ToString() => Name;

    private static TTo As<TFrom, TTo>(TFrom value) => Unsafe.As<TFrom, TTo>(ref value);
}
