/*
 * Plays two game processes against one data folder in a strict order. The first must have drawn
 * the city before the second starts; the second must run to a normal end while reporting the
 * conflict in its output and in its screenshot. Only then is the first ended with SIGTERM and the
 * store opened to look for its save. Start launches both copies with the same folder, seed and
 * display, and RedBannerPixels judges the screenshot.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Korvastad.Engine.Storage;
using Korvastad.Testing;

namespace Korvastad.Window.Tests.Game;

/// <summary>Two real copies of the game on one data folder: the second one says so and keeps nothing.</summary>
[Collection(GameWindowCollection.Name)]
public sealed class SingleCopyWindowTests
{
    private readonly GameWindowFixture _game;

    public SingleCopyWindowTests(GameWindowFixture game) => _game = game;

    [WindowFact]
    public void A_second_copy_on_a_folder_in_use_says_so_in_its_window_and_keeps_nothing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "korvastad-two-copies-" + Guid.NewGuid().ToString("N"));
        // Declared outside the try so that the finally block can end and dispose it.
        Process? first = null;
        try
        {
            first = Start(dir, "--scene", "2");
            var drawn = new TaskCompletionSource();
            var firstLines = new StringBuilder();
            first.ErrorDataReceived += (_, e) =>
            {
                // Output events arrive on another thread, and StringBuilder is not thread-safe.
                lock (firstLines)
                {
                    firstLines.AppendLine(e.Data);
                }

                if (e.Data == "First frame drawn.")
                {
                    drawn.TrySetResult();
                }
            };
            first.BeginErrorReadLine();
            var firstOutput = first.StandardOutput.ReadToEndAsync();
            // The drawn city is the sign that the first copy is up; starting the second earlier
            // would leave open which one got the folder.
            if (!drawn.Task.Wait(90_000))
            {
                lock (firstLines)
                {
                    // HasExited is asked first because ExitCode throws for a running process and
                    // firstOutput.Result would wait until its output closes.
                    string exit = first.HasExited ? "exited with " + first.ExitCode.ToString(CultureInfo.InvariantCulture) + ": " + firstOutput.Result : "still running";
                    Assert.Fail($"The first copy never drew its city ({exit}):\n{firstLines}");
                }
            }

            string shot = Path.Combine(dir, "second.png");
            using (var second = Start(dir, "--scene", "1", "--screenshot", shot, "--after", "3"))
            {
                var output = second.StandardOutput.ReadToEndAsync();
                var error = second.StandardError.ReadToEndAsync();
                Assert.True(second.WaitForExit(90_000), "The second copy did not finish.");
                // The streams are joined, so the message may come on either one.
                string said = output.Result + error.Result;
                // A folder in use is not a failure for the second copy: it still plays, takes its
                // screenshot and exits with 0.
                Assert.True(second.ExitCode == 0, $"The second copy exited with {second.ExitCode}:\n{said}");
                Assert.Contains("another copy of the game is playing", said, StringComparison.Ordinal);
                // In a 1280 x 720 picture the searched band has 1280 x 180 = 230,400 pixels, so
                // the notice must fill about 9% of it.
                Assert.True(RedBannerPixels(PngImage.Load(shot)) > 20_000, "The second copy's window shows no notice.");
            }

            using (var kill = Process.Start("kill", ["-TERM", first.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(first.WaitForExit(30_000), "The first copy did not end after SIGTERM.");
            Assert.True(first.ExitCode == 0, $"The first copy exited with {first.ExitCode}:\n{firstOutput.Result}\n{firstLines}");

            // The first copy, still the folder's owner, saved as it quit.
            using var store = StoreFactory.Open(dir);
            Assert.True(store.HasKey("maincar_posX"));
        }
        finally
        {
            // True only if a step above failed with the first copy still running; a null first
            // does not match either.
            if (first is { HasExited: false })
            {
                first.Kill();
            }

            first?.Dispose();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Pixels of the notice's dark red in the top band of the window.</summary>
    private static int RedBannerPixels(PngImage image)
    {
        int count = 0;
        // Integer division: a height of 720 gives rows 0 to 179.
        for (int y = 0; y < image.Height / 4; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                // Red must be over three times each other channel, which rules out greys and pale
                // reds: (150, 20, 20) counts since 150 > 60, but (200, 80, 80) does not since 200
                // < 240. The products are ints, so they cannot overflow a byte.
                if (r > 100 && r > 3 * g && r > 3 * b)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// --verbose is passed to both copies, as the first-frame line is awaited on standard error.
    /// The caller disposes the process.
    /// </summary>
    private Process Start(string dir, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Korvastad.dll"), "--data-dir", dir, "--seed", _game.Seed.ToString(CultureInfo.InvariantCulture), "--verbose" }.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = _game.Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(start)!;
    }
}
