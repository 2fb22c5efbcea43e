/*
 * Checks the car's boot, bonnet and doors, the getting in and out, and the relay from keys to
 * driving input, all in the loaded city. The tests place the man with StandAt, let simulated time
 * run until triggers and timers have answered, and then press a key or call GameControl directly.
 * Turning parts are judged by the angle between rotations, which Degrees works out. The driving
 * flags and the exit flag are static on GameControl and Car_noexit_collider_controll, so each test
 * loads its own city before it reads them.
 */
using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Flow;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Driving;

public sealed class CarElementsTests
{
    /// <summary>
    /// The boot, bonnet and doors share this closed rotation. Measured from it, the boot opens by
    /// 66 degrees (-90 to -24), the bonnet by 52 the other way (-90 to -142), and a door by 70
    /// about the second axis.
    /// </summary>
    private static readonly Quaternion Closed = MathX.Euler(-90f, 0f, 0f);

    [Theory]
    [InlineData("open_baggage_trigger", "car_baggage", 0f, "open boot", "close boot", -24f, 0f)]
    [InlineData("open_baggage_trigger", "car_baggage", 1f, "открыть багажник", "закрыть багажник", -24f, 0f)]
    [InlineData("open_bonnet_trigger", "car_bonnet", 0f, "open bonnet", "close bonnet", -142f, 0f)]
    [InlineData("open_bonnet_trigger", "car_bonnet", 1f, "открыть капот", "закрыть капот", -142f, 0f)]
    [InlineData("open_FR_door_trigger", "car_FR_door", 0f, "open door", "close door", -90f, -70f)]
    [InlineData("open_BR_door_trigger", "car_BR_door", 1f, "открыть дверь", "закрыть дверь", -90f, -70f)]
    [InlineData("open_BL_door_trigger", "car_BL_door", 0f, "open door", "close door", -90f, 70f)]
    public void Standing_at_an_element_its_button_opens_it_in_2_seconds_and_then_closes_it(
        string trigger, string part, float language, string openLabel, string closeLabel, float openX, float openY)
    {
        using var run = new GameRun(seedStore: store => store.SetFloat(SavedKeys.language, language));
        run.Load(GameScenes.City);
        run.RunFrames(1);
        var control = run.Get<GameControl>("GameControl");
        var element = run.Find(part).Transform;
        var volume = run.Find(trigger);
        var button = run.Find("button_open_carElements");
        var label = run.Get<UiText>("button_open_carElements_text");
        StandAt(run, volume.Transform.Position);
        // The context button doesn't have to appear at once; the wait gives the trigger time to
        // notice the man.
        run.RunSeconds(2.6);

        Assert.True(button.ActiveInHierarchy);
        Assert.Equal(openLabel, label.Text);
        Assert.Equal(language == 1f ? "за руль" : "drive", run.Get<UiText>("getInVehicle_text").Text);
        AssertOnlyVolumeShown(run, trigger);

        run.Host.PressKey(Key.Q);
        // The button goes away as soon as Q is pressed and is back only when the movement's time
        // is over, so a moving part can't be reversed by way of the button.
        Assert.False(button.ActiveInHierarchy);
        run.RunSeconds(0.5);
        // At 100 degrees a second, half a second gives about 50. The bonnet is nearly at its full
        // 52 by then, which is why the upper limit is 52.
        Assert.InRange(Degrees(element.LocalRotation, Closed), 40f, 52f);
        // Together with the half second above this makes 2.1 seconds, just past the 2 seconds the
        // opening takes.
        run.RunSeconds(1.6);
        var open = MathX.Euler(openX, openY, 0f);
        Assert.True(Degrees(element.LocalRotation, open) < 0.5f, $"{part} at {element.LocalEulerAngles}");
        Assert.True(button.ActiveInHierarchy);
        Assert.Equal(closeLabel, label.Text);

        // Closing runs faster: 250 a second against 100.
        run.Host.PressKey(Key.Q);
        run.RunSeconds(0.2);
        float closing = Degrees(element.LocalRotation, open);
        // The angle is taken from the open position, so it is the way covered so far: 0.2 × 250 =
        // 50 degrees.
        Assert.InRange(closing, 38f, 58f);
        run.RunSeconds(2);
        Assert.True(Degrees(element.LocalRotation, Closed) < 0.5f);
        Assert.Equal(openLabel, label.Text);
    }

    /// <summary>
    /// Two separate causes lead to the same closing: taking the seat, and being too far from the
    /// car. The second half needs the man out of the car again, so the order of the two matters.
    /// </summary>
    [Fact]
    public void Getting_in_closes_every_open_element_over_3_seconds_at_up_to_80_a_second_and_walking_away_closes_them_too()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunFrames(1);
        var control = run.Get<GameControl>("GameControl");
        var bonnet = run.Find("car_bonnet").Transform;
        var door = run.Find("car_FR_door").Transform;
        Open(run, control, "open_bonnet_trigger");
        Open(run, control, "open_FR_door_trigger");
        Assert.True(control.bonnetOpen && control.FRDoorOpen);

        StandAt(run, run.Find("carpoint_player_spawn").Transform.Position);
        run.RunSeconds(0.5);
        control.GetInVehicle();
        run.RunSeconds(0.5);

        // 52 and 70 degrees from closed, both turning at 80 a second.
        Assert.InRange(Degrees(bonnet.LocalRotation, Closed), 10.5f, 13.5f);
        // In half a second at 80 a second each part turns 40 degrees, which leaves the bonnet 52 -
        // 40 = 12 and the door 70 - 40 = 30 from closed.
        Assert.InRange(Degrees(door.LocalRotation, Closed), 28.5f, 31.5f);
        Assert.True(control.bonnetOpen, "the flags are cleared only when the 3 s are over");
        run.RunSeconds(2.6);
        Assert.False(control.bonnetOpen || control.FRDoorOpen || control.close_all_elements);
        Assert.True(Degrees(bonnet.LocalRotation, Closed) < 0.5f && Degrees(door.LocalRotation, Closed) < 0.5f);

        // Out again, open the boot, and walk off beyond 70: within 6 s everything starts closing.
        run.RunSeconds(1);
        control.GetOutVehicle();
        run.RunSeconds(1.5);
        Open(run, control, "open_baggage_trigger");
        Assert.True(control.baggageOpen);
        StandAt(run, new Vector3(1000f, 20.4f, 910f));
        run.RunSeconds(6.2);
        // The closing may already have finished at this point, so either the closing flag or a
        // cleared boot flag is accepted.
        Assert.True(control.close_all_elements || !control.baggageOpen);
        run.RunSeconds(2.1);
        Assert.False(control.baggageOpen);
    }

    /// <summary>
    /// The requests fall at 0, 0.5 and 1 second, and the last check comes at 3.1. A dropped request
    /// must not restart the 3 second timer: had the one at 0.5 done so, 0.4 would still be left
    /// where the test expects 0. The next request is then accepted and sets the timer to 3 again.
    /// </summary>
    [Fact]
    public void Get_in_and_get_out_requests_within_3_seconds_of_the_last_one_are_dropped()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunFrames(1);
        var control = run.Get<GameControl>("GameControl");
        var seating = run.Find(CityActors.CarName).GetComponent<VehicleSeating>()!;
        StandAt(run, run.Find("carpoint_player_spawn").Transform.Position);
        run.RunSeconds(0.5);

        control.GetInVehicle();
        run.RunSeconds(0.5);
        control.GetInVehicle();
        run.RunSeconds(0.5);
        control.GetOutVehicle();
        Assert.True(GameControl.driving);
        run.RunSeconds(2.1);
        Assert.True(seating.IsSeated);
        Assert.Equal(0f, control.drivingTimer);
        control.GetOutVehicle();
        Assert.False(GameControl.driving);
        Assert.Equal(3f, control.drivingTimer);
    }

    [Theory]
    [InlineData(Key.W, "accelFwd")]
    [InlineData(Key.S, "accelBack")]
    [InlineData(Key.A, "steerLeft")]
    [InlineData(Key.D, "steerRight")]
    [InlineData(Key.Space, "brake")]
    [InlineData(Key.LeftShift, "shift")]
    public void Driving_keys_press_the_on_screen_controls_which_set_the_relay_while_held(Key key, string input)
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunFrames(1);
        var control = run.Get<GameControl>("GameControl");
        StandAt(run, run.Find("carpoint_player_spawn").Transform.Position);
        run.RunSeconds(0.5);
        control.GetInVehicle();
        run.RunSeconds(1.5);

        run.Host.Input.SetKey(key, true);
        // The key presses an on-screen control, and that control sets the relay, so the value is
        // read two frames later and not at once.
        run.RunFrames(2);
        Assert.True(Held(input), $"{input} not set while {key} is held");
        run.Host.Input.SetKey(key, false);
        run.RunFrames(2);
        Assert.False(Held(input), $"{input} still set after {key} was let go");
    }

    [Fact]
    public void The_exit_volume_blocks_getting_out_until_the_first_occupant_leaves_and_getting_in_clears_it()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunFrames(1);
        var volume = run.Find(CarFactory.ExitVolumeName).Transform.Position;
        var first = Crate(run, "crate_1", volume);
        // The second crate stays in the volume throughout, so the flag that comes back when the
        // first one leaves can't be explained by an empty volume.
        var second = Crate(run, "crate_2", volume + new Vector3(0f, 0f, 0.2f));
        run.RunFrames(3);
        Assert.False(Car_noexit_collider_controll.outcat_possible);

        first.SetActive(false);
        run.RunFrames(3);
        Assert.True(Car_noexit_collider_controll.outcat_possible, "the first to leave allows getting out, with no count");

        first.SetActive(true);
        run.RunFrames(3);
        Assert.False(Car_noexit_collider_controll.outcat_possible);
        StandAt(run, run.Find("carpoint_player_spawn").Transform.Position + new Vector3(0f, 0f, -2.5f));
        run.Get<GameControl>("GameControl").GetInVehicle();
        // No frame is run after GetInVehicle, so the flag is set by that call itself and not by
        // the volume noticing a change.
        Assert.True(Car_noexit_collider_controll.outcat_possible, "getting in resets it while the volume is occupied");
        Assert.NotNull(second);
    }

    /// <summary>
    /// Left and right share one number, -1 and 1, so they can't both be held. An unknown name
    /// throws, so a misspelt test row fails instead of reading as not held.
    /// </summary>
    private static bool Held(string input) => input switch
    {
        "accelFwd" => GameControl.accelFwd == 1f,
        "accelBack" => GameControl.accelBack == 1f,
        "steerLeft" => GameControl.steerAmount == -1f,
        "steerRight" => GameControl.steerAmount == 1f,
        "brake" => GameControl.brake,
        "shift" => GameControl.shift,
        _ => throw new ArgumentException(input),
    };

    /// <summary>
    /// A kinematic body keeps the crate where it is put, since gravity doesn't move it, while its
    /// collider can still be noticed by the volume.
    /// </summary>
    private static GameObject Crate(GameRun run, string name, Vector3 position)
    {
        var crate = new GameObject(name, run.Scene);
        crate.Transform.Position = position;
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        return crate;
    }

    /// <summary>
    /// Expects the part to be closed, because the same call closes an open one. It returns after
    /// the 2 second movement, with the man still standing at the trigger.
    /// </summary>
    private static void Open(GameRun run, GameControl control, string trigger)
    {
        StandAt(run, run.Find(trigger).Transform.Position);
        run.RunSeconds(2.6);
        Assert.True(run.Find("button_open_carElements").ActiveInHierarchy, $"no context button at {trigger}");
        control.Open_Car_Elements();
        run.RunSeconds(2.1);
    }

    /// <summary>
    /// Only X and Z of the place are used; the height is fixed at 20.05, so a trigger's own height
    /// doesn't lift the man off the ground.
    /// </summary>
    private static void StandAt(GameRun run, Vector3 place) => run.PlaceBody(CityActors.ManName, new Vector3(place.X, 20.05f, place.Z));

    private static void AssertOnlyVolumeShown(GameRun run, string shown)
    {
        foreach (var name in new[] { "open_baggage_trigger", "open_bonnet_trigger", "open_FR_door_trigger", "open_BR_door_trigger", "open_BL_door_trigger" })
        {
            Assert.Equal(name == shown, run.Find(name).ActiveSelf);
        }
    }

    /// <summary>
    /// Opposite quaternions stand for the same rotation, hence the absolute value, and the cap at 1
    /// keeps a rounding error from making Acos return NaN. For 52 degrees the dot product is about
    /// 0.899, whose arc cosine is 26, doubled to 52.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * MathX.Rad2Deg;
}
