/*
 * Puts an in-memory preference store behind a list of written keys, so a test can check the order
 * of writes as well as the stored values. The three set methods add their key to the list and then
 * pass the call on; reads and deletes go straight to the inner store and leave no trace in the
 * list.
 */
using Korvastad.Engine.Storage;


namespace Korvastad.Testing.Harness;

/// <summary>A store in memory that remembers the order in which keys were written.</summary>
internal sealed class RecordingStore : IPrefBackend
{
    private readonly MemoryPrefStore _inner = new();

    public List<string> Writes { get; } = [];

    public bool HasKey(string key) => _inner.HasKey(key);

    public bool TryGet(string key, out PrefKind kind, out long intValue, out double floatValue, out string? stringValue) =>
        _inner.TryGet(key, out kind, out intValue, out floatValue, out stringValue);

    public void SetInt(string key, int value)
    {
        // The key is listed before the inner write runs, and it is listed again on each repeat, so
        // setting one key twice gives two entries.
        Writes.Add(key);
        _inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        Writes.Add(key);
        _inner.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        Writes.Add(key);
        _inner.SetString(key, value);
    }

    public void DeleteKey(string key) => _inner.DeleteKey(key);

    public void DeleteAll() => _inner.DeleteAll();

    public IReadOnlyList<(string Key, PrefKind Kind, string Value)> Dump() => _inner.Dump();

    public void Idle()
    {
    }

    public void Dispose() => _inner.Dispose();
}
