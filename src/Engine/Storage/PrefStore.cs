using System.Globalization;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Storage;

/// <summary>The kinds a saved value can have.</summary>
public enum PrefKind
{
    Int = 0,
    Float = 1,
    String = 2,
}

/// <summary>
/// A durable key/value store behind <see cref="PrefStore"/>. Every set must be durable
/// against a killed process by the time it returns.
/// </summary>
public interface IPrefBackend : IDisposable
{
    bool HasKey(string key);

    /// <summary>The kind and raw value of a key, or false when absent.</summary>
    bool TryGet(string key, out PrefKind kind, out long intValue, out double floatValue, out string? stringValue);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Every key with its kind and value, ordered by key (for maintenance output).</summary>
    IReadOnlyList<(string Key, PrefKind Kind, string Value)> Dump();

    /// <summary>A quiet moment: the backend may do housekeeping (such as a checkpoint) here.</summary>
    void Idle();

    /// <summary>
    /// Starts a batch: the writes until the matching <see cref="CommitBatch"/> reach the disk together, so a
    /// process killed in between keeps all of them or none. Batches nest; the outermost one commits.
    /// </summary>
    void BeginBatch()
    {
    }

    /// <summary>Ends the batch <see cref="BeginBatch"/> started.</summary>
    void CommitBatch()
    {
    }

    /// <summary>Whether this run's writes are kept, and if not, why; the player is to be told.</summary>
    PrefNotKept NotKept => PrefNotKept.None;

    /// <summary>
    /// Whether saving has been failing for a while (another program holds the file, the disk is full): the
    /// changes wait in memory and the player is to be told until they are written.
    /// </summary>
    bool SavingHeldUp => false;
}

/// <summary>Why the writes of a run are not kept after it.</summary>
public enum PrefNotKept
{
    /// <summary>They are saved.</summary>
    None = 0,

    /// <summary>The store's file or folder cannot be written (read-only, missing, not ours).</summary>
    CannotWrite = 1,

    /// <summary>Another copy of the game is playing on the same data folder.</summary>
    FolderInUse = 2,
}

/// <summary>
/// Writes that belong together, such as a purchase's level, money and gold parts: made inside
/// <c>using (PrefStore.Batch()) { ... }</c>, they are committed as one when the batch ends.
/// </summary>
public readonly struct PrefBatch : IDisposable
{
    private readonly IPrefBackend? _backend;

    internal PrefBatch(IPrefBackend backend)
    {
        _backend = backend;
        backend.BeginBatch();
    }

    public void Dispose() => _backend?.CommitBatch();
}

/// <summary>
/// The player's saved state: one profile per installation, keyed by fixed names.
/// An absent key reads as 0, 0.0 or ""; a key read with another kind than it was written with
/// reads as that kind's default.
/// </summary>
public static class PrefStore
{
    private static IPrefBackend Backend =>
        Runtime.CurrentOrNull?.Prefs ?? throw new InvalidOperationException("No saved-state store is open.");

    public static bool HasKey(string key) => Backend.HasKey(key);

    public static int GetInt(string key) =>
        Backend.TryGet(key, out var kind, out var value, out _, out _) && kind == PrefKind.Int ? Narrow(value) : 0;

    public static float GetFloat(string key) =>
        Backend.TryGet(key, out var kind, out _, out var value, out _) && kind == PrefKind.Float ? (float)value : 0f;

    public static string GetString(string key) =>
        Backend.TryGet(key, out var kind, out _, out _, out var value) && kind == PrefKind.String ? value ?? "" : "";

    // The reads with a fallback ask the store once. The fallback stands only for an absent key: a key of
    // another kind is still there, so it reads as the asked kind's default, the same as has-key-then-get.

    /// <summary>The key's int, or <paramref name="fallback"/> when the key is absent.</summary>
    public static int GetInt(string key, int fallback) =>
        Backend.TryGet(key, out var kind, out var value, out _, out _) ? (kind == PrefKind.Int ? Narrow(value) : 0) : fallback;

    /// <summary>The key's float, or <paramref name="fallback"/> when the key is absent.</summary>
    public static float GetFloat(string key, float fallback)
    {
        if (!TryGetFloat(key, out var value))
        {
            return fallback;
        }

        if (float.IsFinite(value))
        {
            return value;
        }

        // A value no setting can take (written by hand or by another program) would be refused again at
        // every read; the key's default is written over it once, so it is read and told about only once.
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Saved state: '{LogText.Escape(key)}' held {value}, which is not a finite number; it now holds its default, {fallback}."));
        if (float.IsFinite(fallback))
        {
            SetFloat(key, fallback);
        }
        else
        {
            DeleteKey(key);
        }

        return fallback;
    }

    /// <summary>The key's string, or <paramref name="fallback"/> when the key is absent.</summary>
    public static string GetString(string key, string fallback) =>
        Backend.TryGet(key, out var kind, out _, out _, out var value) ? (kind == PrefKind.String ? value ?? "" : "") : fallback;

    /// <summary>
    /// Whether the key is present, with its float in <paramref name="value"/> (0 when absent or of
    /// another kind): for a caller that treats a saved value differently from its fallback.
    /// </summary>
    public static bool TryGetFloat(string key, out float value)
    {
        bool present = Backend.TryGet(key, out var kind, out _, out var stored, out _);
        value = present && kind == PrefKind.Float ? (float)stored : 0f;
        return present;
    }

    /// <summary>
    /// Starts writes that are committed together when the returned batch is disposed:
    /// <c>using (PrefStore.Batch()) { PrefStore.SetInt(level...); Garage_controller.SaveWallet(); }</c>.
    /// </summary>
    public static PrefBatch Batch() => new(Backend);

    /// <summary>Why this run's writes will not be kept, or <see cref="PrefNotKept.None"/> when they are saved.</summary>
    public static PrefNotKept NotKept => Runtime.CurrentOrNull?.Prefs?.NotKept ?? PrefNotKept.None;

    /// <summary>Whether saving has been failing for a while; the changes wait in memory meanwhile.</summary>
    public static bool SavingHeldUp => Runtime.CurrentOrNull?.Prefs?.SavingHeldUp ?? false;

    public static void SetInt(string key, int value) => Backend.SetInt(key, value);

    public static void SetFloat(string key, float value) => Backend.SetFloat(key, value);

    public static void SetString(string key, string value) => Backend.SetString(key, value ?? "");

    public static void DeleteKey(string key) => Backend.DeleteKey(key);

    public static void DeleteAll() => Backend.DeleteAll();

    // A store written by something else may hold 64-bit numbers; the nearest 32-bit value keeps the sign
    // and the size, where a wrapped one would turn a large balance negative.
    private static int Narrow(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
