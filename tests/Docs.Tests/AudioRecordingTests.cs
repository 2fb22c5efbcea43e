/*
 * Starts the built game as a separate headless process with a temporary folder of its own, lets a
 * two-step script play, then reads back the WAV file and checks its format, length and loudness.
 * The cases differ only in the preference passed on the command line, which decides whether music
 * is expected or complete silence.
 */
using System.Diagnostics;
using Korvastad.Testing;

namespace Korvastad.Docs.Tests;

/// <summary>The game run as a tester runs it, with --record-audio: the file holds what the game played.</summary>
public sealed class AudioRecordingTests
{
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--set-pref", "GameSoundVolume", "float", "0" }, true)]
    [InlineData(new[] { "--set-pref", "music_volume", "float", "0" }, false)]
    public async Task A_headless_run_of_the_menu_records_its_music_in_stereo_for_as_long_as_it_ran(string[] prefs, bool musicHeard)
    {
        string folder = Path.Combine(Path.GetTempPath(), "korvastad-record-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string script = Path.Combine(folder, "steps.txt");
            string wav = Path.Combine(folder, "menu.wav");
            // The wait sets the length of the recording: 5 seconds of play must give between 4.9
            // and 5.2 seconds of sound.
            File.WriteAllText(script, "wait 5\nquit\n");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            string[] args = [Path.Combine(AppContext.BaseDirectory, "Korvastad.dll"), "--headless", "--data-dir", Path.Combine(folder, "data"), "--scene", "1", "--ads", "off", "--seed", "1", "--offline", "--record-audio", wav, .. prefs, "--script", script];
            foreach (string arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start)!;
            // Output is drained in the background while the error stream is read, because a child
            // process blocks once a redirected pipe fills up and nobody empties it.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = await process.StandardError.ReadToEndAsync();
            using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await process.WaitForExitAsync(cancel.Token);
            await output;
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}:\n{error}");

            var recording = WavFile.Read(wav);
            Assert.Equal(2, recording.Channels);
            Assert.Equal(44100, recording.SampleRate);
            Assert.InRange(recording.Seconds, 4.9, 5.2);
            if (musicHeard)
            {
                float level = recording.Rms(2.5, 4.5);
                Assert.True(level > 0.02f, $"the menu's music is recorded at RMS {level}");
                // The third argument is a tolerance: levels of 0.0500 and 0.0505 count as equal,
                // 0.050 and 0.052 do not.
                Assert.Equal(recording.Rms(2.5, 4.5, -1), recording.Rms(2.5, 4.5, 1), 0.001f);
            }
            else
            {
                // Silence is exact here, so a single sample other than zero, from any sound at
                // all, fails the case.
                Assert.Equal(0f, recording.Peak());
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
