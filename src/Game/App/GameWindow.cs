using Korvastad.Engine;

namespace Korvastad.App;

/// <summary>Plays the game in a window.</summary>
internal static class GameWindow
{
    public static int Run(Runtime runtime, string dataDir, int startScene, CommandLine options)
    {
        _ = options;
        runtime.Prefs = StoreFactory.Open(dataDir);
        try
        {
            Console.Error.WriteLine("Korvastad: the window is not built into this version yet; use --bench or --prefs.");
            _ = startScene;
            return 3;
        }
        finally
        {
            runtime.Prefs.Dispose();
        }
    }
}
