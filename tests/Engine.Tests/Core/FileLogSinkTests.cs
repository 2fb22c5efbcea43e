/*
 * Runs the file log sink against real files and checks the text of its lines, appending across
 * runs, moving full files aside, and carrying on when no file can be made. xUnit creates a new
 * instance of the class for each test, so each one works in its own randomly named folder, which
 * Dispose deletes. Most tests dispose the sink before they read the file back; ReadShared is for
 * reading while it is still open.
 */
using System.Text;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Tests.Core;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvastad-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a missing folder throws, which would hide the real error of a test that failed
        // before the folder was made.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Lines_are_written_as_the_terminal_shows_them_and_a_new_run_adds_to_the_file()
    {
        string path = Path.Combine(_folder, "korvastad.log");
        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Info, "save_player_position");
            sink.Write(LogLevel.Warning, "No sound device: the game runs silent.");

            // Read while the game still runs: every line is on disk as soon as it is logged.
            Assert.Equal("save_player_position\nwarning: No sound device: the game runs silent.\n", ReadShared(path));
        }

        // Opening the same path again must add to the two lines already there. The Cyrillic text
        // shows that the file is UTF-8.
        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Error, "Не удалось определить страну");
        }

        Assert.Equal("save_player_position\nwarning: No sound device: the game runs silent.\nerror: Не удалось определить страну\n", File.ReadAllText(path, Encoding.UTF8));
    }

    /// <summary>
    /// With 0 kept, the loop over old files does not run, and the last check shows that not even
    /// NAME.1 was left behind.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Past_its_size_the_file_is_moved_aside_and_only_the_newest_old_files_are_kept(int kept)
    {
        string path = Path.Combine(_folder, "korvastad.log");
        using (var sink = new FileLogSink(path, maxBytes: 100, keptFiles: kept))
        {
            // 20 lines of 50 bytes: a new file every second line.
            for (int i = 0; i < 20; i++)
            {
                sink.Write(LogLevel.Info, "line " + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + new string('.', 42));
            }

            sink.Write(LogLevel.Info, "last");
        }

        Assert.Equal("last\n", File.ReadAllText(path));
        for (int n = 1; n <= kept; n++)
        {
            // NAME.1 is the newest of the old files: lines 18 and 19, then 16 and 17, and so on.
            string[] lines = File.ReadAllLines(path + "." + n);
            Assert.Equal(2, lines.Length);
            // The first line of each old file has number 20 - 2n: 18 for n = 1, 16 for n = 2 and
            // 14 for n = 3.
            Assert.StartsWith("line " + (20 - (2 * n)).ToString("00", System.Globalization.CultureInfo.InvariantCulture), lines[0], StringComparison.Ordinal);
        }

        Assert.False(File.Exists(path + "." + (kept + 1)));
    }

    [Fact]
    public void A_file_already_past_its_size_is_moved_aside_when_the_game_starts()
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, "korvastad.log");
        File.WriteAllText(path, new string('x', 200) + "\n");
        using (var sink = new FileLogSink(path, maxBytes: 100, keptFiles: 2))
        {
            sink.Write(LogLevel.Info, "fresh");
        }

        Assert.Equal("fresh\n", File.ReadAllText(path));
        // The 200 characters and the line end are moved as they were, not cut to the limit.
        Assert.Equal(201, new FileInfo(path + ".1").Length);
    }

    [Fact]
    public void A_log_that_cannot_be_written_says_why_and_takes_lines_without_failing()
    {
        // A file standing where the folder should be: no log can be made under it.
        Directory.CreateDirectory(_folder);
        string blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var sink = new FileLogSink(Path.Combine(blocker, "korvastad.log"));

        // The constructor must not throw either: it records the reason here, and later writes
        // simply return.
        Assert.NotNull(sink.Failure);
        sink.Write(LogLevel.Warning, "still fine");
    }

    private static string ReadShared(string path)
    {
        // The sink still has the file open for writing. A reader that does not share write access
        // would be refused on Windows, as File.ReadAllText would be.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
