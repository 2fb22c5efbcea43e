namespace Korvastad.Engine;

/// <summary>Opens the game's store in a data folder.</summary>
public static class StoreFactory
{
    public static IPrefBackend Open(string dataDir) => new MemoryPrefStore();
}
