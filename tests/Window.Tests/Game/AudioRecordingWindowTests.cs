/*
 * Runs the real game on the shared display with a four-second script and checks the sound file it
 * leaves behind. The display and the seed come from the collection's fixture, while the script,
 * the recording and the saved data live in a temporary folder of this test. The process must exit
 * with code 0 before the WAV is read, since the game writes it. Length and loudness are then
 * checked separately, because a silent file could still have the right length.
 */
using System.Diagnostics;
using System.Globalization;
using Korvastad.Testing;

namespace Korvastad.Window.Tests.Game;

/// <summary>--record-audio in the window: the file holds what the game played there, device or none.</summary>
[Collection(GameWindowCollection.Name)]
public sealed class AudioRecordingWindowTests
{
    private readonly GameWindowFixture _game;

    public AudioRecordingWindowTests(GameWindowFixture game) => _game = game;

    [WindowFact]
    public void The_window_records_the_start_menus_music_for_as_long_as_its_script_played()
    {
        string dir = Path.Combine(Path.GetTempPath(), "korvastad-record-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string script = Path.Combine(dir, "steps.txt");
            string wav = Path.Combine(dir, "menu.wav");
            File.WriteAllText(script, "wait 4\nquit\n");
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // The data folder is new, so no earlier save can affect the menu.
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Korvastad.dll"), "--data-dir", Path.Combine(dir, "data"), "--seed", _game.Seed.ToString(CultureInfo.InvariantCulture), "--ads", "off", "--scene", "1", "--record-audio", wav, "--script", script })
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment["DISPLAY"] = _game.Display;
            start.Environment.Remove("WAYLAND_DISPLAY");
            using var process = Process.Start(start)!;
            // Reading starts before the wait, so a chatty game can't block on a full pipe.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(90_000))
            {
                process.Kill(true);
                Assert.Fail("The game did not finish within 90 s.");
            }

            Assert.True(process.ExitCode == 0, $"The game exited with {process.ExitCode}:\n{output.Result}\n{error.Result}");

            // A script runs on game time, 1/60 s a frame, so the recording is as long as the script whatever the machine.
            var recording = WavFile.Read(wav);
            Assert.Equal(2, recording.Channels);
            Assert.InRange(recording.Seconds, 3.95, 4.1);
            // The measured span ends at 3.9 s, before the shortest length accepted above, so it
            // lies inside the recording.
            float music = recording.Rms(2.5, 3.9);
            Assert.True(music > 0.02f, $"the menu's music is recorded at RMS {music}");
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
}
