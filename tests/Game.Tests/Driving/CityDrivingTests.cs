/*
 * Plays one whole trip with the keyboard alone: walk to the car, get in, drive, brake, get out and
 * walk on. Each stage starts where the one before left the man and the car, so an early failure
 * makes the later ones meaningless. Positions and speeds are written to the test output to show
 * where a trip went wrong.
 */
using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Physics;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;
using Xunit.Abstractions;

namespace Korvastad.Game.Tests.Driving;

public sealed class CityDrivingTests(ITestOutputHelper output)
{
    [Fact]
    public void A_new_player_walks_to_the_car_gets_in_with_E_drives_off_and_gets_out_beside_it()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(1);
        var player = run.Find(CityActors.ManName).Transform;
        var car = run.Find(CityActors.CarName).GetComponent<VehicleController>()!;
        var control = run.Get<GameControl>("GameControl");
        output.WriteLine($"player {player.Position} car {car.Transform.Position}");

        // Round the car's front to the driver's door: right, forward, left (as the camera sees it).
        run.Host.HoldKey(Key.D, 0.35);
        // The walk is steered only by how long each key is held, so a change to the walking speed,
        // the starting place or the camera can make it miss the door.
        run.Host.HoldKey(Key.W, 3.3);
        output.WriteLine($"after W {player.Position}");
        run.Host.HoldKey(Key.A, 0.75);
        run.RunSeconds(0.3);
        output.WriteLine($"at door {player.Position} trigger {control.opencar_trigger_control}");
        Assert.Equal(6, control.opencar_trigger_control);
        Assert.True(run.Find("getInVehicle").ActiveInHierarchy);

        run.Host.PressKey(Key.E);
        run.RunSeconds(1);
        Assert.True(GameControl.driving);
        Assert.True(car.GetComponent<VehicleSeating>()!.IsSeated);
        Assert.True(run.Find("Main Camera").GetComponent<VehicleCamera>()!.Enabled);
        Assert.True(run.Find("driving_controls").ActiveInHierarchy);

        var start = car.Transform.Position;
        run.Host.HoldKey(Key.W, 4);
        output.WriteLine($"drove {Vector3.Distance(start, car.Transform.Position)} m, {car.SpeedKmh} km/h");
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 15f);
        Assert.EndsWith(" km/h", run.Get<UiText>("speedometer_text").Text, StringComparison.Ordinal);

        run.Host.HoldKey(Key.S, 3);
        run.RunSeconds(2);
        // S is held for 3 seconds and the car then rolls for 2 more; it needs only to be slow
        // here, and gets another second before the exit button is looked for.
        Assert.True(car.SpeedKmh < 20f, $"still at {car.SpeedKmh} km/h");
        run.RunSeconds(1);
        Assert.True(run.Find("button_get_out").ActiveInHierarchy);
        run.Host.PressKey(Key.E);
        run.RunSeconds(1.5);
        Assert.False(GameControl.driving);
        Assert.False(car.GetComponent<VehicleSeating>()!.IsSeated);
        output.WriteLine($"out at {player.Position}, car {car.Transform.Position}");
        Assert.True(Vector3.Distance(player.Position, car.Transform.Position) < 4f);
        // The height range catches a man who fell through the ground or was left on top of
        // something.
        Assert.InRange(player.Position.Y, 19.9f, 21.5f);

        // And walks on, away from the car (the camera looks past the car at the player): the body answers the
        // controls and the physics again.
        var body = player.GameObject.GetComponent<Rigidbody>()!;
        // A body left kinematic would ignore forces, so this is checked before the walk that
        // depends on it.
        Assert.False(body.IsKinematic);
        var outside = player.Position;
        run.Host.HoldKey(Key.W, 1);
        Assert.True(Vector3.Distance(outside, player.Position) > 1f, $"stood still at {player.Position}");
    }
}
