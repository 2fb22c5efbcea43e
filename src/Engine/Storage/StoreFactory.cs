using Korvastad.Engine.Core;

namespace Korvastad.Engine.Storage;

/// <summary>Opens the game's store in a data folder.</summary>
public static class StoreFactory
{
    /// <summary>The SQLite store in that folder (an in-memory one, with a log line, if the folder cannot be used).</summary>
    public static IPrefBackend Open(string dataDir) => SqlitePrefStore.OpenInDataDir(dataDir);

    /// <summary>
    /// The store for a game that plays: it takes the folder's lock first, and when another copy of the game
    /// holds it, reads the saved game into memory and keeps nothing of this run, with a line saying so.
    /// <paramref name="held"/> is the lock to release after the store is closed.
    /// </summary>
    public static IPrefBackend OpenForPlay(string dataDir, out DataFolderLock? held)
    {
        switch (DataFolderLock.TryTake(dataDir, out held))
        {
            case DataFolderLock.Outcome.InUse:
                Log.Warning($"Saved state: another copy of the game is playing on {LogText.Escape(dataDir)}; this one plays without saving (give it another --data-dir to keep a game of its own).");
                return SqlitePrefStore.ReadIntoMemory(dataDir, PrefNotKept.FolderInUse);
            case DataFolderLock.Outcome.Unavailable:
                // Without a lock nothing keeps a second copy from writing into the same store.
                Log.Warning($"Saved state: no lock can be taken for {LogText.Escape(dataDir)}; this copy plays without saving, so that no other copy's game is overwritten.");
                return SqlitePrefStore.ReadIntoMemory(dataDir, PrefNotKept.CannotWrite);
            default:
                return Open(dataDir);
        }
    }

    /// <summary>The player's data folder: the platform's local application data, then "Korvastad".</summary>
    public static string DefaultDataDir() => PrefLocation.DefaultDataDir();
}
