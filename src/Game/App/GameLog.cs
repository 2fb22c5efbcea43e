using System.Globalization;
using Korvastad.Engine.Core;

namespace Korvastad.App;

/// <summary>
/// Where a played game's log goes: every line into korvastad.log in the data folder, and only warnings and
/// errors onto the terminal unless the player asked for --verbose.
/// </summary>
internal static class GameLog
{
    public const string FileName = "korvastad.log";

    /// <summary>Makes the run log to the file and the terminal; the returned file is closed when the game ends.</summary>
    public static FileLogSink Attach(Runtime runtime, string dataDir, bool verbose, string version)
    {
        var file = new FileLogSink(Path.Combine(dataDir, FileName));
        var terminal = new TerminalLogSink(verbose);
        if (file.Failure != null)
        {
            terminal.Write(LogLevel.Warning, $"Log: {file.Path} cannot be written ({file.Failure}); the lines go to the terminal only.");
            runtime.LogSink = new TerminalLogSink(verbose: true);
            return file;
        }

        // Only in the file: it holds many runs, and this says where each begins.
        file.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"Korvastad {version} started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC"));
        runtime.LogSink = new TeeLogSink(file, terminal);
        return file;
    }
}
