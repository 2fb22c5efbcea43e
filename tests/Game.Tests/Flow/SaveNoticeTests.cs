/*
 * Runs the game against a real SQLite store in a temporary folder and checks the save notice in
 * the menu and the city. One test makes the folder unusable for the whole run, by permissions or
 * by a lock held elsewhere; the other blocks the database for a while and then releases it.
 * ReadOnly and Undo change the folder and put it back, which must happen before Dispose deletes
 * it.
 */
using System.Diagnostics;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.Game.Tests.Flow;

/// <summary>
/// A saved game that cannot be written to is still the player's game: it is read, continued and played,
/// and the player is told, in the window, that nothing of the run will be kept.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SaveNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvastad-notice-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Called by xUnit after each case. An IOException, which includes a folder that was never
    /// created, is ignored; a refused permission is a different exception and still surfaces.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("writable", null)]
    [InlineData("read-only", TextId.NotKeptCannotWrite)]
    [InlineData("in use", TextId.NotKeptFolderInUse)]
    public void The_saved_game_is_continued_and_a_run_that_keeps_nothing_says_so(string folder, TextId? notice)
    {
        Directory.CreateDirectory(_folder);
        // The earlier game is written and its store closed before the folder is locked or made
        // read-only, since neither state would let it be written afterwards.
        using (var writer = new SqlitePrefStore(Path.Combine(_folder, PrefLocation.FileName)))
        {
            writer.SetInt(SavedKeys.continue_save, 1);
            writer.SetInt(SavedKeys.sexual_character, 2);
            writer.SetInt(SavedKeys.moneys_save, 777);
            writer.SetFloat(SavedKeys.language, 0f);
        }

        DataFolderLock? other = null;
        if (folder == "in use")
        {
            // The lock is taken by this same process, and the game must still see the folder as in
            // use.
            Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(_folder, out other));
        }

        // Declared outside the try, so the run is disposed first, then the lock, and the
        // permissions come back last.
        using var readOnly = folder == "read-only" ? ReadOnly(_folder) : null;
        try
        {
            using var run = new GameRun(dataDir: _folder, openStore: dir => StoreFactory.OpenForPlay(dir, out _));
            run.Load(GameScenes.StartMenu);
            run.RunSeconds(0.5);

            Assert.Equal(notice != null, run.Find("save_notice").ActiveInHierarchy);
            if (notice is TextId id)
            {
                Assert.Equal(Texts.English(id), run.Get<UiText>("save_notice_text").Text);
            }

            run.Click("button_continue");
            run.RunFrames(2);
            Assert.Equal("city", run.Scene.Name);
            Assert.Equal(777, Garage_controller.moneys);
            // The city is a newly loaded scene, so the notice has to appear again there and not
            // only in the menu.
            Assert.Equal(notice != null, run.Find("save_notice").ActiveInHierarchy);

            run.RunSeconds(SaveNotice.ShownSeconds + 0.5);
            Assert.False(run.Find("save_notice").ActiveInHierarchy);
        }
        finally
        {
            other?.Dispose();
        }
    }

    [Fact]
    public void While_another_program_holds_the_save_file_the_banner_says_saving_is_held_up_and_then_that_it_works_again()
    {
        using var run = new GameRun(dataDir: _folder, openStore: dir => StoreFactory.OpenForPlay(dir, out _));
        run.Load(GameScenes.StartMenu);
        run.RunSeconds(0.5);
        Assert.False(run.Find("save_notice").ActiveInHierarchy);

        // Without pooling, disposing the connection really closes the file instead of keeping it
        // open for reuse.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder, PrefLocation.FileName), Pooling = false }.ToString());
        other.Open();
        using var hold = other.CreateCommand();
        // An exclusive transaction keeps other connections from writing until it is rolled back,
        // even within one process.
        hold.CommandText = "BEGIN EXCLUSIVE";
        hold.ExecuteNonQuery();

        run.Store.SetInt(SavedKeys.moneys_save, 4321);
        run.RunFrames(2);
        Assert.True(run.Find("save_notice").ActiveInHierarchy);
        Assert.Equal(Texts.English(TextId.SaveHeldUp), run.Get<UiText>("save_notice_text").Text);

        // Still up for as long as saving waits.
        run.RunSeconds(SaveNotice.ShownSeconds + 1);
        Assert.True(run.Find("save_notice").ActiveInHierarchy);

        hold.CommandText = "ROLLBACK";
        hold.ExecuteNonQuery();

        // The waiting change is retried off the game's thread, on the wall clock.
        var clock = Stopwatch.StartNew();
        while (run.Get<UiText>("save_notice_text").Text != Texts.English(TextId.SaveResumed) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Frames have to run for the banner to change, and the sleep gives the retry real
            // time. After 20 seconds the loop gives up and the assertion below fails, so the test
            // cannot hang here.
            run.RunFrames(1);
            Thread.Sleep(5);
        }

        Assert.Equal(Texts.English(TextId.SaveResumed), run.Get<UiText>("save_notice_text").Text);
        Assert.True(run.Find("save_notice").ActiveInHierarchy);
        run.RunSeconds(SaveNotice.ResumedSeconds + 0.5);
        Assert.False(run.Find("save_notice").ActiveInHierarchy);

        // Read through the second connection, which shows that the value reached the file and not
        // just the game's memory. SQLite returns integers as long, hence 4321L.
        hold.CommandText = "SELECT value FROM prefs WHERE key = 'moneys_save'";
        Assert.Equal(4321L, hold.ExecuteScalar());
    }

    /// <summary>A folder nobody can write into: by its mode for a user, by the immutable attribute for root.</summary>
    private static IDisposable ReadOnly(string path)
    {
        // Permission bits do not stop root from writing, so root needs the immutable attribute
        // instead.
        if (Environment.UserName == "root")
        {
            Assert.True(Run("chattr", "+i", path) == 0, "The test runs as root and the folder cannot be made immutable (chattr +i).");
            return new Undo(() => Run("chattr", "-i", path));
        }

        // Read and execute still allow the folder to be listed and its files opened, but no entry
        // can be created in it, such as the journal SQLite needs for a write.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new Undo(() => File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute));
    }

    /// <summary>
    /// Waits for the program to end and returns its exit code, 0 meaning success by convention.
    /// Arguments are passed as a list, so a path needs no quoting.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })!;
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>
    /// Turns a restoring step into something a using declaration runs even when an assertion fails.
    /// </summary>
    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
