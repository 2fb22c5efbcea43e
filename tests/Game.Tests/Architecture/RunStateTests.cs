using System.Reflection;
using System.Runtime.CompilerServices;
using Korvastad.Backend;
using Korvastad.Driving;
using Korvastad.Engine.Core;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Platform;
using Korvastad.Services;
using Korvastad.Testing;
using Korvastad.UI;

namespace Korvastad.Game.Tests.Architecture;

/// <summary>
/// A run's state lives in its own object, so two runs (two test threads, or a test after another) never share
/// a value: no assembly keeps one in a static field, and the class-level values the parts share are the run's.
/// </summary>
public sealed class RunStateTests
{
    // Process-wide on purpose: Xlib's fatal-error handler is one per process and is called on no run's thread, so
    // it finds the window's run through a static; and the X connection held open between the display check and
    // the window belongs to the process (the X server resets when its last client leaves), not to a run.
    private static readonly string[] ProcessWide =
    [
        "Korvastad.Backend.DisplayLoss._handler",
        "Korvastad.Backend.DisplayLoss._runtime",
        "Korvastad.Backend.DisplayLoss._ending",
        "Korvastad.Engine.Hosting.DisplayCheck._held",

        // Facts about types, the same for every run, found once and kept behind a lock or in a concurrent table.
        "Korvastad.Engine.Physics.CollisionListeners.Cache",
        "Korvastad.Engine.Core.StepFlagsCache.Cache",
        "Korvastad.Engine.Core.SceneWiring.MembersByType",

        // Tables filled where they are declared and only read.
        "Korvastad.App.Benchmark.Scenes",
        "Korvastad.App.Monkey.Avoided",
    ];

    // Collections that change in place, held by a static field whatever its readonly says.
    private static readonly Type[] ChangingCollections =
    [
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(ConditionalWeakTable<,>), typeof(System.Collections.Concurrent.ConcurrentDictionary<,>),
    ];

    public static TheoryData<string> Assemblies() =>
    [
        typeof(Runtime).Assembly.GetName().Name!,
        typeof(Game_controller).Assembly.GetName().Name!,
        typeof(RaylibWindowBackend).Assembly.GetName().Name!,
    ];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_assembly_keeps_state_in_a_static_field(string assemblyName)
    {
        var found = new List<string>();
        foreach (var type in Assembly.Load(assemblyName).GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.IsGenericTypeDefinition)
            {
                continue;
            }

            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A static property with a setter keeps its value in a field the compiler names after it.
                bool backing = field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal);
                string name = type.FullName + "." + (backing ? field.Name[1..field.Name.IndexOf('>')] : field.Name);
                bool writable = !field.IsLiteral && !field.IsInitOnly;
                bool changing = field.IsInitOnly && field.FieldType.IsGenericType && ChangingCollections.Contains(field.FieldType.GetGenericTypeDefinition());
                bool perThread = field.IsDefined(typeof(ThreadStaticAttribute));
                if ((writable || changing) && !perThread && (backing || !field.IsDefined(typeof(CompilerGeneratedAttribute))) && !ProcessWide.Contains(name))
                {
                    found.Add(name);
                }
            }
        }

        Assert.Empty(found);
    }

    public static TheoryData<string> ClassLevelValues() =>
    [
        "Garage_controller.moneys", "Garage_controller.gold_parts", "Garage_controller.game_quality",
        "UIGame_promt.prompt_active", "UIGame_promt.prompt_stopactive", "UIGame_promt.prompt_nomber",
        "Car_noexit_collider_controll.outcat_possible",
        "GameControl.accelFwd", "GameControl.accelBack", "GameControl.steerAmount", "GameControl.shift",
        "GameControl.brake", "GameControl.driving", "GameControl.jump",
        "rotator_reclam.reclam_on_easy", "rotator_reclam.reclam_on_hard", "rotator_reclam.no_ads",
        "StoreServices.Reviews", "GameConfig.GeolocationUrl", "GameConfig.AdNetworkEnabled", "WebRequest.Deadline",
    ];

    [Theory]
    [MemberData(nameof(ClassLevelValues))]
    public void A_value_set_in_one_run_is_not_seen_by_another(string value)
    {
        var first = new Runtime(TestSeed.Pick(1));
        var second = new Runtime(TestSeed.Pick(2));
        try
        {
            second.MakeCurrent();
            object before = Read(value);

            first.MakeCurrent();
            Write(value);
            object written = Read(value);
            Assert.NotEqual(before, written);

            second.MakeCurrent();
            Assert.Equal(before, Read(value));

            // A run made after the change starts from the same values as one made before it.
            new Runtime(TestSeed.Pick(3)).MakeCurrent();
            Assert.Equal(before, Read(value));

            first.MakeCurrent();
            Assert.Equal(written, Read(value));
        }
        finally
        {
            Runtime.ClearCurrent();
        }
    }

    private static object Read(string value) => value switch
    {
        "Garage_controller.moneys" => Garage_controller.moneys,
        "Garage_controller.gold_parts" => Garage_controller.gold_parts,
        "Garage_controller.game_quality" => Garage_controller.game_quality,
        "UIGame_promt.prompt_active" => UIGame_promt.prompt_active,
        "UIGame_promt.prompt_stopactive" => UIGame_promt.prompt_stopactive,
        "UIGame_promt.prompt_nomber" => UIGame_promt.prompt_nomber,
        "Car_noexit_collider_controll.outcat_possible" => Car_noexit_collider_controll.outcat_possible,
        "GameControl.accelFwd" => GameControl.accelFwd,
        "GameControl.accelBack" => GameControl.accelBack,
        "GameControl.steerAmount" => GameControl.steerAmount,
        "GameControl.shift" => GameControl.shift,
        "GameControl.brake" => GameControl.brake,
        "GameControl.driving" => GameControl.driving,
        "GameControl.jump" => GameControl.jump,
        "rotator_reclam.reclam_on_easy" => rotator_reclam.reclam_on_easy,
        "rotator_reclam.reclam_on_hard" => rotator_reclam.reclam_on_hard,
        "rotator_reclam.no_ads" => rotator_reclam.no_ads,
        "StoreServices.Reviews" => StoreServices.Reviews ?? (object)"none",
        "GameConfig.GeolocationUrl" => GameConfig.Current.GeolocationUrl,
        "GameConfig.AdNetworkEnabled" => GameConfig.Current.AdNetworkEnabled,
        "WebRequest.Deadline" => Korvastad.Engine.Web.WebRequest.Deadline,
        _ => throw new ArgumentOutOfRangeException(nameof(value), value, null),
    };

    private static void Write(string value)
    {
        switch (value)
        {
            case "Garage_controller.moneys": Garage_controller.moneys = 777; break;
            case "Garage_controller.gold_parts": Garage_controller.gold_parts = 7; break;
            case "Garage_controller.game_quality": Garage_controller.game_quality = 2; break;
            case "UIGame_promt.prompt_active": UIGame_promt.prompt_active = true; break;
            case "UIGame_promt.prompt_stopactive": UIGame_promt.prompt_stopactive = true; break;
            case "UIGame_promt.prompt_nomber": UIGame_promt.prompt_nomber = 5; break;
            case "Car_noexit_collider_controll.outcat_possible": Car_noexit_collider_controll.outcat_possible = true; break;
            case "GameControl.accelFwd": GameControl.accelFwd = 1f; break;
            case "GameControl.accelBack": GameControl.accelBack = 1f; break;
            case "GameControl.steerAmount": GameControl.steerAmount = -1f; break;
            case "GameControl.shift": GameControl.shift = true; break;
            case "GameControl.brake": GameControl.brake = true; break;
            case "GameControl.driving": GameControl.driving = true; break;
            case "GameControl.jump": GameControl.jump = true; break;
            case "rotator_reclam.reclam_on_easy": rotator_reclam.reclam_on_easy = true; break;
            case "rotator_reclam.reclam_on_hard": rotator_reclam.reclam_on_hard = true; break;
            case "rotator_reclam.no_ads": rotator_reclam.no_ads = true; break;
            case "StoreServices.Reviews": StoreServices.Reviews = new Korvastad.Engine.Reviews.DesktopReviewService("http://127.0.0.1:9/", null, null); break;
            case "GameConfig.GeolocationUrl": GameConfig.Current.GeolocationUrl = "http://127.0.0.1:9/"; break;
            case "GameConfig.AdNetworkEnabled": GameConfig.Current.AdNetworkEnabled = false; break;
            case "WebRequest.Deadline": Korvastad.Engine.Web.WebRequest.Deadline = TimeSpan.FromSeconds(2); break;
            default: throw new ArgumentOutOfRangeException(nameof(value), value, null);
        }
    }
}
