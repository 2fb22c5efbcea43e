using System.Reflection;
using Korvastad.App;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;
using Korvastad.Platform;
using Korvastad.Scenes;

namespace Korvastad;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out string error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.Version)
        {
            Console.WriteLine("Korvastad " + VersionText());
            return 0;
        }

        if (options.WriteIconDir != null)
        {
            foreach (string file in GameIcon.WriteAll(options.WriteIconDir))
            {
                Console.WriteLine(file);
            }

            return 0;
        }

        int seed = options.Seed ?? Environment.TickCount;

        var config = new GameConfig();

        // The benchmark measures the city itself, never a card standing over a stopped game; pictures and
        // recordings of the city ask for no ads the same way.
        if (!options.Ads || options.BenchSeconds != null)
        {
            config.AdNetworkEnabled = false;
        }

        if (options.Offline)
        {
            // A closed local port: the requests fail at once, as on a machine with no network.
            config.GeolocationUrl = "http://127.0.0.1:9/api/json";
            config.ConnectivityProbeUrl = "http://127.0.0.1:9/";
        }

        if (options.BenchSeconds is double benchSeconds)
        {
            return Benchmark.Run(benchSeconds, options.BenchScene, options.Seed ?? 1, Console.Out, options.BenchProfile, config, options.RecordAudioPath);
        }

        if (options.SoakSeconds is double soakSeconds)
        {
            return Soak.Run(soakSeconds, options.Seed ?? 1, Console.Out, config);
        }

        string dataDir = options.DataDir ?? StoreFactory.DefaultDataDir();
        if (options.SetPrefs.Count > 0)
        {
            // Written before the run, so a prepared game starts the way a tester or a script asked for.
            int written = PrefWrites.Run(dataDir, options.SetPrefs, Console.Error);
            if (written != 0)
            {
                return written;
            }
        }

        if (options.Prefs)
        {
            using var store = StoreFactory.Open(dataDir);
            return PrefsDump.Print(store, Console.Out);
        }

        // Made while the splash shows, so neither the menu nor the city waits for its music.
        ClipSynth.PrepareMusic();
        var runtime = new Runtime(seed);
        RunState.For(runtime).Config = config;
        using var logFile = GameLog.Attach(runtime, dataDir, options.Verbose, VersionText());
        runtime.MakeCurrent();
        RegisterScenes(runtime.Scenes);
        int startScene = GameScenes.Splash;
        if (options.Scene != null)
        {
            startScene = GameScenes.Resolve(runtime.Scenes, options.Scene);
            if (startScene < 0)
            {
                Console.Error.WriteLine($"There is no scene '{LogText.Escape(options.Scene)}'. Scenes: 0 splash, 1 start_menu, 2 city.");
                return 2;
            }
        }

        return GameWindow.Run(runtime, dataDir, startScene, options);
    }

    /// <summary>Every scene the window can show, each built with its wiring checked.</summary>
    internal static void RegisterScenes(SceneManager scenes)
    {
        GameScenes.Register(scenes);

        // Not part of the game: the benchmark's lap in the window, so frame figures come from the real drawing.
        scenes.Register(CityBench.WindowSceneIndex, CityBench.WindowSceneName, CityBench.Build, checkWiringOf: typeof(CityBench).Assembly);

        // Nor these: moments of the street life put before the camera for the README's pictures.
        CityLifeShow.Register(scenes);
        CarShow.Register(scenes);
    }

    internal static string VersionText() =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "0.0.0";
}
