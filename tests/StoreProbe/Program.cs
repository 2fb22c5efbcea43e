using System.Globalization;
using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;

namespace Korvastad.StoreProbe;

/// <summary>
/// A second process for the store's tests. With a folder only, it counts a key up from its stored value,
/// printing each value once its set has returned, until it is killed. With "race NAME WRITES" it opens the
/// store, prints "ready", waits for a line on standard input, writes its own keys and shared keys, and
/// prints "done".
/// </summary>
internal static class Program
{
    // A probe whose test died must not write forever.
    private static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);

    private static int Main(string[] args)
    {
        if (args.Length == 1)
        {
            return Count(args[0]);
        }

        if (args.Length == 4 && args[1] == "race")
        {
            return Race(args[0], args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
        }

        if (args.Length == 3 && args[1] == "purchase")
        {
            return Purchase(args[0], int.Parse(args[2], CultureInfo.InvariantCulture));
        }

        Console.Error.WriteLine("usage: StoreProbe DIR | StoreProbe DIR race NAME WRITES | StoreProbe DIR purchase COMPLETE");
        return 2;
    }

    private static int Count(string dataDir)
    {
        using var store = SqlitePrefStore.OpenInDataDir(dataDir);
        var runtime = new Runtime { Prefs = store };
        runtime.MakeCurrent();

        var stdout = Console.Out;
        var started = DateTime.UtcNow;
        for (var value = PrefStore.GetInt("counter") + 1; DateTime.UtcNow - started < Lifetime; value++)
        {
            PrefStore.SetInt("counter", value);
            stdout.WriteLine(value.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }

        return 0;
    }

    /// <summary>
    /// Buys levels the way the garage does, a level, the money and the gold parts in one batch: COMPLETE
    /// purchases printed "bought N" as each one returns, then one more that stops half-way, printing
    /// "between", to be killed there.
    /// </summary>
    private static int Purchase(string dataDir, int complete)
    {
        using var store = SqlitePrefStore.OpenInDataDir(dataDir);
        var runtime = new Runtime { Prefs = store };
        runtime.MakeCurrent();
        var stdout = Console.Out;
        for (var i = 0; ; i++)
        {
            using (PrefStore.Batch())
            {
                var level = PrefStore.GetInt("level", 0) + 1;
                PrefStore.SetInt("level", level);
                if (i == complete)
                {
                    stdout.WriteLine("between");
                    stdout.Flush();
                    Thread.Sleep(Lifetime);
                    return 1;
                }

                PrefStore.SetInt("moneys", PrefStore.GetInt("moneys", 100_000) - 600);
                PrefStore.SetInt("gold", PrefStore.GetInt("gold", 100) - 1);
            }

            stdout.WriteLine("bought " + (i + 1).ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }

    private static int Race(string dataDir, string name, int writes)
    {
        using var store = SqlitePrefStore.OpenInDataDir(dataDir);
        var runtime = new Runtime { Prefs = store };
        runtime.MakeCurrent();

        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        _ = Console.In.ReadLine();

        for (var i = 1; i <= writes; i++)
        {
            var text = string.Create(CultureInfo.InvariantCulture, $"{name}:{i}");
            switch (i % 3)
            {
                case 0:
                    PrefStore.SetInt("shared.int", i);
                    PrefStore.SetInt(name + ".int", i);
                    break;
                case 1:
                    PrefStore.SetFloat("shared.float", i + 0.5f);
                    PrefStore.SetFloat(name + ".float", i + 0.5f);
                    break;
                default:
                    PrefStore.SetString("shared.text", text);
                    PrefStore.SetString(name + ".text", text);
                    break;
            }
        }

        PrefStore.SetInt(name + ".done", writes);
        Console.Out.WriteLine("done");
        Console.Out.Flush();
        Runtime.ClearCurrent();
        return 0;
    }
}
