using Korvastad.Engine.Core;

namespace Korvastad.Engine.Storage;

/// <summary>
/// One copy of the game per data folder: a lock file held open and locked for as long as the game runs.
/// The system drops the lock when the process ends in any way, so a killed game never leaves the folder
/// locked behind it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = "korvastad.lock";

    // A refused lock reports the system's "would block" error number (EAGAIN), which differs by system;
    // anything else (a read-only disk) is no sign of another copy.
    private const int WouldBlockLinux = 11;
    private const int WouldBlockBsd = 35;

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>How taking the lock went.</summary>
    public enum Outcome
    {
        Taken,

        /// <summary>Another process holds it: another copy of the game is playing on this folder.</summary>
        InUse,

        /// <summary>No lock file can be made there (a read-only folder); the store finds out the rest itself.</summary>
        Unavailable,
    }

    /// <summary>
    /// Takes the folder's lock; <paramref name="held"/> is set when it was taken. Where no lock file can be
    /// made in the folder (a folder of that name, no write permission for a new file while the store itself
    /// can still be written), a lock named after the folder in the temporary folder stands for it: every copy
    /// of the game finds the folder the same way, so they all take the same stand-in.
    /// </summary>
    public static Outcome TryTake(string dataDir, out DataFolderLock? held)
    {
        var outcome = TryTakeAt(dataDir, Path.Combine(dataDir, FileName), out held);
        if (outcome != Outcome.Unavailable)
        {
            return outcome;
        }

        var standIn = StandInPath(dataDir);
        outcome = TryTakeAt(Path.GetDirectoryName(standIn)!, standIn, out held);
        if (outcome == Outcome.Taken)
        {
            Log.Info($"Saved state: the folder's lock is held at {LogText.Escape(standIn)} instead.");
        }

        return outcome;
    }

    /// <summary>Where the stand-in for <paramref name="dataDir"/>'s lock lives: the temporary folder, named after the data folder's full path.</summary>
    internal static string StandInPath(string dataDir)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir));
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(full)), 0, 12).ToLowerInvariant();
        return Path.Combine(Path.GetTempPath(), "korvastad-" + hash + ".lock");
    }

    private static Outcome TryTakeAt(string dataDir, string path, out DataFolderLock? held)
    {
        held = null;
        try
        {
            Directory.CreateDirectory(dataDir);

            // FileShare.None is an exclusive lock on the open file, which a second opener is refused at once.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(stream);
            return Outcome.Taken;
        }
        catch (IOException e) when (e.HResult is WouldBlockLinux or WouldBlockBsd)
        {
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Info($"Saved state: no lock can be taken in {LogText.Escape(dataDir)} ({LogText.Escape(e.Message)}).");
            return Outcome.Unavailable;
        }
    }

    public void Dispose() => _stream.Dispose();
}
