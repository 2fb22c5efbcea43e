/*
 * Gives window tests a shared X display, cached pictures of the probe's scenes and a way to run
 * the probe as a child process. xUnit creates one VirtualDisplay for the collection and disposes
 * it after the collection's tests. A request for a scene goes through the cache to a probe run
 * that writes a PNG, which is then loaded. ProbeRunner finds the built probe, sets the display
 * variables and returns the exit code and printed text; judging the exit code is left to its
 * callers.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

using Korvastad.Testing;

namespace Korvastad.Window.Tests.Engine;

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "window";
}

/// <summary>The virtual display of the window tests, and the probe's screenshots taken once and shared by them.</summary>
public sealed class VirtualDisplay : IDisposable
{
    /// <summary>
    /// GetOrAdd may run its factory twice when two threads race, but one Lazy is stored, so a scene
    /// is rendered once. The Lazy also keeps an exception: after a failed run, later requests for
    /// that scene get the same failure without a new run.
    /// </summary>
    private readonly ConcurrentDictionary<int, Lazy<PngImage>> _shots = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvastad-window-" + Guid.NewGuid().ToString("N"));
    private readonly XvfbDisplay _xvfb = new();

    public string Display => _xvfb.Display;

    /// <summary>The probe's picture of one scene after a second and a half of game time.</summary>
    internal PngImage Screenshot(int scene) =>
        _shots.GetOrAdd(scene, s => new Lazy<PngImage>(() => TakeScreenshot(s))).Value;

    public void Dispose()
    {
        _xvfb.Dispose();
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

    private PngImage TakeScreenshot(int scene)
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, $"scene{scene}.png");
        var result = ProbeRunner.Run(Display, "--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", path, "--after", "1.5");
        Assert.True(result.ExitCode == 0, $"The probe failed with exit code {result.ExitCode}:\n{result.Output}");
        Assert.True(File.Exists(path), $"The probe wrote no screenshot:\n{result.Output}");
        return PngImage.Load(path);
    }
}

/// <summary>Runs the window probe (built beside this test assembly's configuration) and collects what it printed.</summary>
internal static class ProbeRunner
{
    public static (int ExitCode, string Output, string Error) RunWithoutDisplay(params string[] args) => Start(null, args);

    public static (int ExitCode, string Output) Run(string display, params string[] args)
    {
        var (code, output, error) = Start(display, args);
        return (code, output + error);
    }

    private static (int ExitCode, string Output, string Error) Start(string? display, string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProbePath());
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Removed in both cases, so an inherited Wayland session can't stand in for the display
        // chosen below.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained while the probe runs; a child that fills an unread pipe would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            throw new TimeoutException("The window probe did not finish within two minutes.");
        }

        return (process.ExitCode, output.Result, error.Result);
    }

    private static string ProbePath()
    {
        // bin/<Configuration>/<framework>/ of this assembly maps onto the probe's own output folder.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // From .../bin/Debug/<framework>, the last folder gives the framework and its parent gives
        // Debug. The climb to the folder holding the solution file then gives the root, so the
        // probe matches the configuration under test.
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Korvastad.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        string path = Path.Combine(root.FullName, "tests", "WindowProbe", "bin", configuration, framework, "WindowProbe.dll");
        Assert.True(File.Exists(path), $"The window probe is not built at {path}.");
        return path;
    }
}
