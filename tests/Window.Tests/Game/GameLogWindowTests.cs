/*
 * Runs the built game as a child process on a throwaway data folder and checks what it leaves
 * behind or shows. The log test goes through Run, which waits for the game to exit and returns its
 * exit code and both output streams. The title and icon test calls Start directly, because the
 * window must stay open while xprop reads it, and then ends the game with SIGTERM. Both take the
 * display and seed from the shared fixture.
 */
using System.Diagnostics;
using System.Globalization;
using Korvastad.Testing;

namespace Korvastad.Window.Tests.Game;

/// <summary>A real game's log: all of it in korvastad.log, only warnings and errors on the terminal unless asked.</summary>
[Collection(GameWindowCollection.Name)]
public sealed class GameLogWindowTests
{
    private readonly GameWindowFixture _game;

    public GameLogWindowTests(GameWindowFixture game) => _game = game;

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_log_file_gets_every_line_and_the_terminal_only_warnings_unless_verbose(bool verbose)
    {
        // A new folder for each case, so the log read below holds this run's lines alone.
        string dir = Path.Combine(Path.GetTempPath(), "korvastad-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var args = new List<string> { "--scene", "1", "--screenshot", Path.Combine(dir, "menu.png"), "--after", "1" };
            if (verbose)
            {
                args.Add("--verbose");
            }

            var (exit, output, error) = Run(dir, args);
            Assert.True(exit == 0, $"The game exited with {exit}:\n{output}\n{error}");
            // Standard output must stay empty, so standard error is all the terminal shows.
            Assert.Equal("", output.Trim());

            string log = File.ReadAllText(Path.Combine(dir, "korvastad.log"));
            // The newlines on both sides demand a whole line. The scene line below is matched only
            // by its beginning.
            Assert.Contains("\nFirst frame drawn.\n", log, StringComparison.Ordinal);
            Assert.Contains("\nScene 'start_menu' (1) loaded", log, StringComparison.Ordinal);

            // Dropping empty entries matters when quiet: the piece after the last newline would be
            // "", which has neither prefix. No output at all passes.
            var terminal = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (verbose)
            {
                // On an array this looks for an equal element, so the line must stand alone, not
                // inside a longer one.
                Assert.Contains("First frame drawn.", terminal);
            }
            else
            {
                foreach (string line in terminal)
                {
                    Assert.True(line.StartsWith("warning: ", StringComparison.Ordinal) || line.StartsWith("error: ", StringComparison.Ordinal), $"The terminal showed '{line}'.");
                }
            }

            // Whatever reached the terminal is in the file too, word for word.
            foreach (string line in terminal)
            {
                Assert.Contains("\n" + line + "\n", log, StringComparison.Ordinal);
            }
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [WindowFact]
    public void The_window_is_titled_Korvastad_and_carries_the_games_icon()
    {
        string? xprop = FindOnPath("xprop");
        if (xprop == null)
        {
            // This throws, so a missing tool fails the test instead of skipping it, and xprop is
            // not null below.
            Assert.Fail("xprop (Debian's x11-utils) is needed to read the window's title and icon; .ci/run installs it.");
        }

        string dir = Path.Combine(Path.GetTempPath(), "korvastad-icon-" + Guid.NewGuid().ToString("N"));
        // Without --verbose the first-frame line awaited below would not reach the terminal.
        using var game = Start(dir, ["--scene", "1", "--verbose"]);
        try
        {
            var drawn = new TaskCompletionSource();
            game.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == "First frame drawn.")
                {
                    drawn.TrySetResult();
                }
            };
            // Reading starts only after the handler is attached, so no line is missed.
            game.BeginErrorReadLine();
            // Drains standard output, as a full pipe would block the game.
            var gameOutput = game.StandardOutput.ReadToEndAsync();
            Assert.True(drawn.Task.Wait(90_000), "The start menu was never drawn.");

            var query = new ProcessStartInfo(xprop) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // -name picks the window by its title, and the last two name the properties to print.
            foreach (var arg in new[] { "-name", "Korvastad", "WM_NAME", "_NET_WM_ICON" })
            {
                query.ArgumentList.Add(arg);
            }

            // xprop has to ask the same X server that Start gave the game.
            query.Environment["DISPLAY"] = _game.Display;
            using var read = Process.Start(query)!;
            string said = read.StandardOutput.ReadToEnd() + read.StandardError.ReadToEnd();
            read.WaitForExit(30_000);
            Assert.Contains("WM_NAME(STRING) = \"Korvastad\"", said, StringComparison.Ordinal);

            // xprop draws the icon it finds and heads it with its size; the game hands the desktop 64 x 64.
            Assert.True(said.Contains("Icon (64 x 64):", StringComparison.Ordinal), said.Length > 400 ? said[..400] : said);
        }
        finally
        {
            // Nothing in the arguments tells this game to stop, so it is ended here, also after a
            // failed assertion, and before its folder is deleted.
            using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            game.WaitForExit(30_000);
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private (int Exit, string Output, string Error) Run(string dir, IReadOnlyList<string> args)
    {
        using var process = Start(dir, args);
        // Both reads start before the wait: a game blocked on a full pipe would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            process.Kill(true);
            Assert.Fail("The game did not finish within 90 s.");
        }

        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Shared arguments come first, then the caller's. The caller owns the returned process and
    /// must dispose it.
    /// </summary>
    private Process Start(string dir, IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Korvastad.dll"), "--data-dir", dir, "--seed", _game.Seed.ToString(CultureInfo.InvariantCulture), "--ads", "off" })
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = _game.Display;
        // Leaves DISPLAY as the only display named to the game.
        start.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(start)!;
    }

    private static string? FindOnPath(string name)
    {
        // The first folder holding the file wins: with "/usr/local/bin:/usr/bin", the second is
        // tried only if the first lacks it. Only existence is checked, not the right to execute.
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(folder, name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }
}
