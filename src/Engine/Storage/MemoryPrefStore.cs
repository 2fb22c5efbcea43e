/*
 * Keeps saved values in a dictionary, so nothing reaches disk. A set replaces the key's whole
 * entry, kind included, while TryGet hands the entry back raw and leaves the kind check to its
 * caller. Dump renders the entries as culture-independent text in ordinal key order.
 */
using System.Globalization;

namespace Korvastad.Engine.Storage;

/// <summary>A store that lives only as long as the process: for tools and as a last resort when no file can be written.</summary>
public sealed class MemoryPrefStore : IPrefBackend
{
    /// <summary>
    /// Only the slot matching Kind carries the value; the setters leave the others at 0 or null.
    /// </summary>
    private readonly Dictionary<string, (PrefKind Kind, long Int, double Float, string? Text)> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public bool TryGet(string key, out PrefKind kind, out long intValue, out double floatValue, out string? stringValue)
    {
        if (_values.TryGetValue(key, out var entry))
        {
            (kind, intValue, floatValue, stringValue) = entry;
            return true;
        }

        // An absent key yields the same outputs as a stored int 0, so only the false result tells
        // them apart.
        kind = PrefKind.Int;
        intValue = 0;
        floatValue = 0;
        stringValue = null;
        return false;
    }

    public void SetInt(string key, int value) => _values[key] = (PrefKind.Int, value, 0, null);

    public void SetFloat(string key, float value) => _values[key] = (PrefKind.Float, 0, value, null);

    public void SetString(string key, string value) => _values[key] = (PrefKind.String, 0, 0, value);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public IReadOnlyList<(string Key, PrefKind Kind, string Value)> Dump()
    {
        var keys = new List<string>(_values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var list = new List<(string, PrefKind, string)>(keys.Count);
        foreach (var key in keys)
        {
            var entry = _values[key];
            // Casting back to float keeps the text short: 0.1f is held as 0.10000000149011612 but
            // prints as 0.1.
            string text = entry.Kind switch
            {
                PrefKind.Int => entry.Int.ToString(CultureInfo.InvariantCulture),
                PrefKind.Float => ((float)entry.Float).ToString("R", CultureInfo.InvariantCulture),
                _ => entry.Text ?? "",
            };
            list.Add((key, entry.Kind, text));
        }

        return list;
    }

    public void Idle()
    {
    }

    public void Dispose()
    {
    }
}
