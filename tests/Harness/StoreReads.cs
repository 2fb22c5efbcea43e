using Korvastad.Engine.Storage;


namespace Korvastad.Testing.Harness;

/// <summary>Reads a key the way the game does: an absent key is 0.</summary>
internal static class StoreReads
{
    public static int GetIntOrZero(this IPrefBackend store, string key) =>
        store.TryGet(key, out _, out long value, out _, out _) ? (int)value : 0;

    public static float GetFloatOrZero(this IPrefBackend store, string key) =>
        store.TryGet(key, out _, out _, out double value, out _) ? (float)value : 0f;
}
