using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;

namespace Korvastad.App;

/// <summary>The --set-pref writes, made only while this process holds the data folder like a playing copy does.</summary>
internal static class PrefWrites
{
    /// <summary>Writes <paramref name="settings"/> into the store in <paramref name="dataDir"/>; 0, or 2 with a line when the folder cannot be held.</summary>
    public static int Run(string dataDir, IReadOnlyList<PrefSetting> settings, TextWriter errors)
    {
        var outcome = DataFolderLock.TryTake(dataDir, out var held);
        if (outcome != DataFolderLock.Outcome.Taken)
        {
            errors.WriteLine(outcome == DataFolderLock.Outcome.InUse
                ? $"--set-pref: another copy of the game is playing on {LogText.Escape(dataDir)}; nothing was written (quit that copy first)."
                : $"--set-pref: no lock can be taken for {LogText.Escape(dataDir)}; nothing was written, so that no running copy's game is overwritten.");
            return 2;
        }

        using (held)
        using (var store = StoreFactory.Open(dataDir))
        {
            foreach (var setting in settings)
            {
                setting.WriteTo(store);
            }
        }

        return 0;
    }
}
