/*
 * Runs the game headless on one script per case that is bound to fail, and checks the exit code
 * and the message on standard error. In each case the failing step is the script's last, and the
 * expected line number counts from 1.
 */
using System.Diagnostics;

namespace Korvastad.Docs.Tests;

/// <summary>Every way a script fails ends the game with one exit code and one line naming the script and its line.</summary>
public sealed class ScriptFailureTests
{
    [Theory]
    [InlineData("wait 0.5\nexpect scene city\n", "line 2: expected the scene 'city', but the scene is 'start_menu' (1).")]
    [InlineData("wait 0.5\nclick button_nothing\n", "line 2: no shown button is named or labelled 'button_nothing'.")]
    [InlineData("wait 0.5\njump 3\n", "line 2: unknown or incomplete step 'jump 3'.")]
    [InlineData("expect pref\n", "line 1: 'expect' takes one of")]
    public async Task A_failing_script_exits_with_4_naming_the_script_and_the_line(string steps, string said)
    {
        string folder = Path.Combine(Path.GetTempPath(), "korvastad-fail-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string script = Path.Combine(folder, "steps.txt");
            File.WriteAllText(script, steps);
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Scene 1 is part of the expectation: the first case's message names it as
            // 'start_menu' (1).
            foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Korvastad.dll"), "--headless", "--data-dir", Path.Combine(folder, "data"), "--scene", "1", "--ads", "off", "--seed", "1", "--offline", "--script", script })
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start)!;
            // Both pipes are read at the same time, since a full one that nobody empties would
            // stall the game before it could exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = await process.StandardError.ReadToEndAsync();
            using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await process.WaitForExitAsync(cancel.Token);
            await output;
            Assert.True(process.ExitCode == 4, $"exit {process.ExitCode}:\n{error}");
            // The message only has to contain this text, which lets the last case give just the
            // opening words of its reason. The script is named by its full path, as it was passed.
            Assert.Contains("Script stopped: " + script + " " + said, error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
