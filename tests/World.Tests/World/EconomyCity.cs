using System.Numerics;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Garage;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;
using Korvastad.World;

namespace Korvastad.World.Tests.World;

/// <summary>The city loaded headless, with the few moves the economy's tests make: the camera held, bodies put down, coins made.</summary>
internal sealed class EconomyCity : IDisposable
{
    public EconomyCity(Action<IPrefBackend>? seed = null, int randomSeed = 1, bool load = true, bool life = false)
    {
        Run = new GameRun(randomSeed, seed, life: life);

        // On a machine this low on memory the ad rotation leaves its request flags raised, so a test can read
        // which actions ask for an advertisement.
        Run.Device.SystemMemoryMb = 1000;
        if (load)
        {
            Run.Load(GameScenes.City);
            Run.RunFrames(2);
        }
    }

    public GameRun Run { get; }

    public Garage_controller Garage => Run.Get<Garage_controller>(CityGarage.ControllerName);

    public IPrefBackend Store => Run.Store;

    public GameObject Camera => Run.Find("Main Camera");

    public bool Shown(string name) => Run.Scene.Find(name) is { } o && o.ActiveInHierarchy;

    public string Text(string name) => Run.Get<UiText>(name).Text;

    /// <summary>Stops the follow camera and puts the main camera at a place, where it stays.</summary>
    public void HoldCamera(Vector3 position)
    {
        Camera.GetComponent<PlayerCamera>()!.Enabled = false;
        Camera.Transform.Position = position;
    }

    /// <summary>Puts the walking player with the feet at a place, standing still.</summary>
    public void PutPlayer(Vector3 feet)
    {
        var body = Run.Get<Korvastad.Flow.Game_controller>("Game_controller").main_game_player!.GetComponent<Rigidbody>()!;
        body.Position = feet;
        body.Velocity = Vector3.Zero;
    }

    /// <summary>A body with a tag, floating still where it is put, to touch triggers with.</summary>
    public Rigidbody Toucher(string tag, Vector3 at)
    {
        var gameObject = new GameObject("toucher_" + tag, Run.Scene) { Tag = tag };
        gameObject.Transform.Position = at;
        var body = gameObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 50f;
        gameObject.AddComponent<SphereCollider>().Radius = 0.4f;
        return body;
    }

    /// <summary>Makes coins from the city's coin template until one has each of the wanted rolls; far from everyone, so none is touched.</summary>
    public Dictionary<int, moneta> CoinsWithRolls(params int[] rolls)
    {
        var template = Run.Scene.FindComponent<MoneySpawnPoint>()!.money_pref;
        var found = new Dictionary<int, moneta>();
        var made = new List<moneta>();
        for (int batch = 0; batch < 200 && found.Count < rolls.Length; batch++)
        {
            made.Clear();
            for (int i = 0; i < 20; i++)
            {
                var coin = Component.Instantiate(template, new Vector3(1400f, 21f, 620f), Quaternion.Identity);
                made.Add(coin.GetComponent<moneta>()!);
            }

            Run.RunFrames(1);
            foreach (var coin in made)
            {
                int roll = (int)coin.random_chance;
                if (Array.IndexOf(rolls, roll) >= 0 && !found.ContainsKey(roll))
                {
                    found[roll] = coin;
                }
                else if (!coin.GameObject.IsDestroyed)
                {
                    Component.Destroy(coin.GameObject);
                }
            }
        }

        Run.RunFrames(1);
        Assert.Equal(rolls.Length, found.Count);
        return found;
    }

    public void Dispose() => Run.Dispose();
}
