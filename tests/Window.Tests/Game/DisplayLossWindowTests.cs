/*
 * Starts the game on an X server of its own, ends that server once the first frame is reported,
 * and checks how the game leaves. Standard error drives the test: its lines are collected under a
 * lock, and one of them releases the wait before the server is killed. After the process has
 * ended, the test checks the exit code and the collected text, then opens the data folder to see
 * that the saved keys exist.
 */
using System.Diagnostics;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Storage;
using Korvastad.Testing;

namespace Korvastad.Window.Tests.Game;

/// <summary>A real game process whose X server ends under it.</summary>
public sealed class DisplayLossWindowTests
{
    [OwnXvfbFact]
    public void When_the_x_server_dies_the_game_runs_its_quit_save_and_says_so_in_a_line_of_its_own()
    {
        string dir = Path.Combine(Path.GetTempPath(), "korvastad-display-loss-" + Guid.NewGuid().ToString("N"));
        // The server is killed below, so it must not be one that other tests are drawing on.
        using var display = new XvfbDisplay(ownServer: true);
        try
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Korvastad.dll"), "--data-dir", dir, "--scene", "2", "--seed", "1", "--verbose" })
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment["DISPLAY"] = display.Display;
            start.Environment.Remove("WAYLAND_DISPLAY");
            using var process = Process.Start(start)!;
            var shown = new TaskCompletionSource();
            var lines = new System.Text.StringBuilder();
            process.ErrorDataReceived += (_, e) =>
            {
                // The handler runs on other threads than the test, and StringBuilder is not
                // thread-safe; the lock is taken again for the final read.
                lock (lines)
                {
                    lines.AppendLine(e.Data);
                }

                if (e.Data == "First frame drawn.")
                {
                    // TrySetResult does nothing if the line is printed twice, where SetResult
                    // would throw.
                    shown.TrySetResult();
                }
            };
            process.BeginErrorReadLine();
            var output = process.StandardOutput.ReadToEndAsync();
            Assert.True(shown.Task.Wait(90_000), "The city was never drawn.");

            // On the city's first frame nothing periodic has been written yet, so only the quit save writes these.
            display.KillServer();

            Assert.True(process.WaitForExit(30_000), "The game did not end after its display went away.");
            // The wait with a timeout can return before the last error lines reach the handler.
            // This one, without a timeout, also waits for the end of the redirected stream.
            process.WaitForExit();
            string said;
            lock (lines)
            {
                said = lines.ToString();
            }

            Assert.True(process.ExitCode == WindowHost.DisplayLostExitCode, $"The game exited with {process.ExitCode}:\n{output.Result}\n{said}");
            Assert.Contains("The display went away (the X server closed its connection); the game was saved and quits.", said, StringComparison.Ordinal);
            // Xlib's own fatal error message begins with XIO, so its absence shows that the game
            // handled the loss itself.
            Assert.DoesNotContain("XIO", said, StringComparison.Ordinal);

            using var store = StoreFactory.Open(dir);
            foreach (var key in new[] { "moneys_save", "goldparts_save", "player_posX", "player_rotY", "maincar_posX", "maincar_rotY" })
            {
                Assert.True(store.HasKey(key), $"'{key}' was not saved when the display went away.");
            }
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
