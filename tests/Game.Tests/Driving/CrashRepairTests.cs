using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.Core;
using Korvastad.Engine.Vehicles;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Driving;

/// <summary>The player's car crashed into a building on Mill Street, then taken into the garage.</summary>
public sealed class CrashRepairTests
{
    [Theory]
    [InlineData(24f, false)]
    [InlineData(50f, true)]
    public void A_crash_marks_the_car_until_the_garage_mends_it_and_the_saved_game_never_hears_of_it(float kmh, bool bumperTorn)
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        var car = run.Find(CityActors.CarName).GetComponent<VehicleController>()!;
        GameControl.driving = true;
        car.GetComponent<VehicleSeating>()!.Seat(run.Find(CityActors.ManName));
        run.RunSeconds(3);
        var damage = car.GetComponent<CarDamage>()!;
        var impacts = car.GetComponent<VehicleImpacts>()!;

        // Nose first into the south face of a building north of Mill Street, from two metres off.
        var wall = SouthFaceNorthOfMillStreet();
        var body = car.Body!;
        float nose = car.GetComponent<CarModel>()!.Dimensions.Front;
        body.Position = new Vector3(wall.X, 20.6f, wall.Z - nose - 2f);
        body.Rotation = MathX.Euler(0f, 0f, 0f);
        body.Velocity = new Vector3(0f, 0f, kmh / 3.6f);
        body.AngularVelocity = Vector3.Zero;
        var saved = Unplaced(run);
        run.RunSeconds(1.5);

        Assert.True(impacts.Count > 0, "the car never struck the building");
        Assert.True(impacts.LastSparks > 0);
        Assert.True(damage.DentCount > 0, "the crash left no dent");
        Assert.True(damage.IsLampCracked(0) || damage.IsLampCracked(1), "no headlight cracked");
        Assert.Equal(bumperTorn, damage.IsBumperLoose(0));
        Assert.Equal(saved, Unplaced(run));

        // It stays while the car drives on.
        run.RunSeconds(5);
        Assert.True(damage.IsDamaged);

        run.Click("button_garage_enter");
        Assert.False(damage.IsDamaged);
        Assert.False(car.Transform.Find("car_front_bumper_loose")!.GameObject.ActiveInHierarchy);
    }

    /// <summary>The saved game but for the places of the player and the car, which the game saves as they move.</summary>
    private static List<(string Key, Korvastad.Engine.Storage.PrefKind Kind, string Value)> Unplaced(GameRun run)
    {
        var kept = new List<(string Key, Korvastad.Engine.Storage.PrefKind Kind, string Value)>();
        foreach (var entry in run.Store.Dump())
        {
            if (!entry.Key.StartsWith("maincar_", StringComparison.Ordinal) && !entry.Key.StartsWith("player_", StringComparison.Ordinal))
            {
                kept.Add(entry);
            }
        }

        return kept;
    }

    private static Vector3 SouthFaceNorthOfMillStreet()
    {
        // The building face nearest the car park's driveway, across Mill Street (z = 775).
        var best = default(ColliderBox);
        float bestDistance = float.MaxValue;
        foreach (var box in CityLayout.Colliders)
        {
            float face = box.Center.Z - (box.Size.Z / 2f);
            if (box.Kind == ColliderKind.Building && box.Yaw == 0f && box.Size.X > 8f && face > 781f && face < 790f)
            {
                float distance = MathF.Abs(box.Center.X - 900f);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = box;
                }
            }
        }

        Assert.True(bestDistance < float.MaxValue, "no building stands on the north side of Mill Street");
        return new Vector3(best.Center.X, 0f, best.Center.Z - (best.Size.Z / 2f));
    }
}
