using System.Collections.Concurrent;
using System.Diagnostics;
using Korvastad.Testing;

namespace Korvastad.Docs.Tests;

/// <summary>How one documented script's run ended.</summary>
public sealed record ScriptResult(int ExitCode, string Output, string Error, TimeSpan Wall);

/// <summary>
/// Plays the documented scripts in the real game, several side by side, each in a process of its own on a
/// fresh data folder: headless unless a script must be in a window, then on an Xvfb screen of its size.
/// Every script is started when the first test asks, so the runs overlap while the tests wait in turn.
/// </summary>
public sealed class ScriptRuns : IDisposable
{
    /// <summary>Far longer than any script takes, even on a loaded machine; only a hung game meets it.</summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(10);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvastad-docs-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentDictionary<string, Lazy<Task<ScriptResult>>> _runs = new();
    private readonly SemaphoreSlim _headless = new(Math.Max(2, Environment.ProcessorCount / 2));

    // A window under software GL keeps several cores busy by itself.
    private readonly SemaphoreSlim _windows = new(2);
    private readonly ConcurrentBag<XvfbDisplay> _displays = [];
    private int _started;

    public ScriptResult Play(string name)
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            foreach (string each in DocumentedScript.Names())
            {
                _ = Run(each);
            }
        }

        return Run(name).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        foreach (var display in _displays)
        {
            display.Dispose();
        }

        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private Task<ScriptResult> Run(string name) =>
        _runs.GetOrAdd(name, n => new Lazy<Task<ScriptResult>>(() => Task.Run(() => Start(DocumentedScript.Load(n))))).Value;

    private async Task<ScriptResult> Start(DocumentedScript script)
    {
        var gate = script.InWindow ? _windows : _headless;
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (script.InWindow && !XvfbDisplay.CanShowWindows)
            {
                return new ScriptResult(-1, "", "no display and no Xvfb", TimeSpan.Zero);
            }

            string folder = Path.Combine(_folder, Path.GetFileNameWithoutExtension(script.Name));
            string pictures = Path.Combine(folder, "pictures");
            Directory.CreateDirectory(pictures);
            string steps = Path.Combine(folder, script.Name);
            await File.WriteAllTextAsync(steps, script.ForCi(pictures)).ConfigureAwait(false);

            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = folder,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Korvastad.dll"));
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(Path.Combine(folder, "data"));
            foreach (string arg in script.Arguments)
            {
                start.ArgumentList.Add(arg);
            }

            start.ArgumentList.Add("--script");
            start.ArgumentList.Add(steps);

            // An English desktop unless the script says otherwise, whatever the machine running the tests uses.
            start.Environment["LANG"] = "en_US.UTF-8";
            start.Environment["LANGUAGE"] = "en";
            start.Environment.Remove("LC_ALL");
            start.Environment.Remove("LC_MESSAGES");
            foreach (var (key, value) in script.Environment)
            {
                start.Environment[key] = value;
            }

            if (script.InWindow)
            {
                var display = new XvfbDisplay(script.Screen + "x24");
                _displays.Add(display);
                start.Environment["DISPLAY"] = display.Display;
            }
            else
            {
                start.ArgumentList.Add("--headless");
            }

            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            using var cancel = new CancellationTokenSource(Timeout);
            try
            {
                await process.WaitForExitAsync(cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync().ConfigureAwait(false);
                return new ScriptResult(-1, await output.ConfigureAwait(false), $"still running after {Timeout.TotalMinutes} minutes\n" + await error.ConfigureAwait(false), clock.Elapsed);
            }

            return new ScriptResult(process.ExitCode, await output.ConfigureAwait(false), await error.ConfigureAwait(false), clock.Elapsed);
        }
        finally
        {
            gate.Release();
        }
    }
}
