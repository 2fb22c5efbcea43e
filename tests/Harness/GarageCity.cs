using Korvastad.Engine.Audio;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Garage;
using Korvastad.Scenes;

namespace Korvastad.Testing.Harness;

/// <summary>The city loaded headless with the garage's two components at hand.</summary>
internal sealed class GarageCity : IDisposable
{
    public GarageCity(Action<IPrefBackend>? seed = null, int randomSeed = 1, bool life = false)
    {
        Run = new GameRun(randomSeed, life: life);

        // On a machine this low on memory the ad rotation leaves its request flags raised, so a test can read
        // which garage actions ask for an advertisement.
        Run.Device.SystemMemoryMb = 1000;
        seed?.Invoke(Run.Store);
        Run.Load(GameScenes.City);
        Run.RunFrames(2);
    }

    public GameRun Run { get; }

    public Garage_controller Garage => Run.Get<Garage_controller>(CityGarage.ControllerName);

    public Upgrade_tuning Tuning => Run.Get<Upgrade_tuning>(CityGarage.ControllerName);

    public AudioSource Audio => Run.Get<AudioSource>(CityGarage.ControllerName);

    public IPrefBackend Store => Run.Store;

    public VehicleController Car => Run.Get<VehicleController>(CityActors.CarName);

    public bool Shown(string name) => Run.Find(name).ActiveInHierarchy;

    public string Text(string name) => Run.Get<UiText>(name).Text;

    /// <summary>Loads the city again on the same store, as the next start of the game would.</summary>
    public void Restart()
    {
        Run.Load(GameScenes.City);
        Run.RunFrames(2);
    }

    /// <summary>Opens the garage and walks to the tuning page.</summary>
    public void OpenTuning()
    {
        Run.Click("button_garage_enter");
        Run.Click("button_upgrade_enter");
        Run.Click("button_tuning_enter");
    }

    public string Keys()
    {
        var lines = new List<string>();
        foreach (var (key, kind, value) in Store.Dump())
        {
            lines.Add($"{key} {kind} {value}");
        }

        return string.Join("\n", lines);
    }

    public void Dispose() => Run.Dispose();
}
