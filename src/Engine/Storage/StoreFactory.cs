namespace Korvastad.Engine;

/// <summary>Opens the game's store in a data folder.</summary>
public static class StoreFactory
{
    public static IPrefBackend Open(string dataDir) => new MemoryPrefStore();

    /// <summary>The player's data folder: the platform's local application data, then "Korvastad".</summary>
    public static string DefaultDataDir()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "Korvastad");
    }
}
