namespace Korvastad.Engine.Storage;

/// <summary>Opens the game's store in a data folder.</summary>
public static class StoreFactory
{
    /// <summary>The SQLite store in that folder (an in-memory one, with a log line, if the folder cannot be used).</summary>
    public static IPrefBackend Open(string dataDir) => SqlitePrefStore.OpenInDataDir(dataDir);

    /// <summary>The player's data folder: the platform's local application data, then "Korvastad".</summary>
    public static string DefaultDataDir() => PrefLocation.DefaultDataDir();
}
