namespace Korvastad.Engine.Storage;

/// <summary>Where the player's saved state lives on disk.</summary>
public static class PrefLocation
{
    /// <summary>The store's file name inside the data folder.</summary>
    public const string FileName = "prefs.db";

    private const string FolderName = "Korvastad";

    /// <summary>
    /// The platform's local application-data folder plus "Korvastad"
    /// (for example ~/.local/share/Korvastad on Linux). The folder is not created here.
    /// </summary>
    public static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(
            Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);

        // A stripped-down environment (no home folder) still needs somewhere absolute to write;
        // a relative path would follow whatever folder the game happened to be started from.
        if (string.IsNullOrEmpty(root))
        {
            root = Path.GetTempPath();
        }

        return Path.Combine(root, FolderName);
    }

    /// <summary>The store file inside <paramref name="dataDir"/>, or inside the default folder when none is given.</summary>
    public static string StorePath(string? dataDir = null) =>
        Path.Combine(string.IsNullOrWhiteSpace(dataDir) ? DefaultDataDir() : dataDir, FileName);
}
