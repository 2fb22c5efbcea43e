using System.Diagnostics;
using Korvastad.Engine.Storage;
using Korvastad.Testing;
using Xunit.Abstractions;

namespace Korvastad.Window.Tests.Game;

/// <summary>The quit save of a real game process ended from a terminal.</summary>
[Collection(GameWindowCollection.Name)]
public sealed class QuitSaveWindowTests
{
    private readonly GameWindowFixture _game;

    public QuitSaveWindowTests(GameWindowFixture game, ITestOutputHelper output)
    {
        _game = game;

        // Shown with a failure, so the same game can be run again.
        output.WriteLine(TestSeed.Repeat(game.Seed));
    }

    [WindowFact]
    public void A_SIGTERM_in_the_city_runs_the_quit_save_before_the_game_exits()
    {
        string dir = Path.Combine(Path.GetTempPath(), "korvastad-sigterm-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Korvastad.dll"), "--data-dir", dir, "--scene", "2", "--seed", _game.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--verbose" })
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment["DISPLAY"] = _game.Display;
            start.Environment.Remove("WAYLAND_DISPLAY");
            using var process = Process.Start(start)!;
            var shown = new TaskCompletionSource();
            var lines = new System.Text.StringBuilder();
            process.ErrorDataReceived += (_, e) =>
            {
                lock (lines)
                {
                    lines.AppendLine(e.Data);
                }

                if (e.Data == "First frame drawn.")
                {
                    shown.TrySetResult();
                }
            };
            process.BeginErrorReadLine();
            var output = process.StandardOutput.ReadToEndAsync();
            Assert.True(shown.Task.Wait(90_000), "The city was never drawn.");

            // At once on the city's first frame: nothing periodic has been written yet (the first save comes after
            // 2 s of game time, and a frame advances the game by 0.1 s at most), so only the quit save can write these.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(process.WaitForExit(30_000), "The game did not end after SIGTERM.");
            Assert.True(process.ExitCode == 0, $"The game exited with {process.ExitCode}:\n{output.Result}\n{lines}");

            using var store = StoreFactory.Open(dir);
            foreach (var key in new[] { "moneys_save", "goldparts_save", "player_posX", "player_rotY", "maincar_posX", "maincar_rotY" })
            {
                Assert.True(store.HasKey(key), $"'{key}' was not saved at quit.");
            }

            Assert.False(store.HasKey("player_incar"), "the in-car flag is written only by the periodic save");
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
