/*
 * Checks how a player gets into, drives and leaves a car, from trigger volumes to seat, cameras
 * and input. Every test builds the shared scene at the bottom, which wires fake game controls and
 * desk keys into the vehicle kit before making the car. A test then moves the player or changes a
 * control, runs the host so that the components can react, and reads the result. Touch mode
 * follows the game's control values, while simple mode follows the keyboard.
 */
using System.Numerics;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Tests.Core;
using Korvastad.Engine.Vehicles;

namespace Korvastad.Engine.Tests.Vehicles;

public sealed class SeatingTests
{
    [Fact]
    public void The_enter_zone_offers_the_get_in_button_and_leaving_it_takes_the_offer_back()
    {
        using var city = new CarScene();
        city.StandAt(city.Seating.ExitPosition);
        // Standing in a volume has no effect until frames have run, so each move is followed by a
        // short run.
        city.Test.Host.RunSeconds(0.3);
        Assert.Equal(6, city.Controls.TriggerControl);
        Assert.True(city.GetIn.ActiveSelf);

        city.StandAt(new Vector3(-8f, 0, 0));
        city.Test.Host.RunSeconds(0.3);
        Assert.Equal(0, city.Controls.TriggerControl);
        Assert.False(city.GetIn.ActiveSelf);
    }

    [Theory]
    [InlineData("open_baggage_trigger", 1)]
    [InlineData("open_bonnet_trigger", 2)]
    [InlineData("open_FR_door_trigger", 3)]
    [InlineData("open_BR_door_trigger", 4)]
    [InlineData("open_BL_door_trigger", 5)]
    public void Each_element_volume_names_its_element_unless_an_element_is_moving_and_leaving_sets_0(string volume, int element)
    {
        using var city = new CarScene();
        var place = city.Car.Transform.Find(volume)!.LocalPosition;
        // With an element moving, entering the volume must leave the control at 0. Clearing the
        // flag while the player stands still must then set it, so the volume has to keep checking
        // and not act on entry alone.
        city.Controls.OpenElement = true;
        city.StandAt(place);
        city.Test.Host.RunSeconds(0.3);
        Assert.Equal(0, city.Controls.TriggerControl);

        city.Controls.OpenElement = false;
        city.Test.Host.RunSeconds(0.1);
        Assert.Equal(element, city.Controls.TriggerControl);
        Assert.False(city.GetIn.ActiveSelf);

        // The flag is raised again to show that leaving sets 0 even while an element moves.
        city.Controls.OpenElement = true;
        city.StandAt(new Vector3(-8f, 0, 0));
        city.Test.Host.RunSeconds(0.3);
        Assert.Equal(0, city.Controls.TriggerControl);
    }

    [Fact]
    public void Driving_seats_the_character_and_switches_cameras_and_not_driving_stands_it_beside_the_driver_door()
    {
        using var city = new CarScene();
        city.StandAt(city.Seating.ExitPosition);
        city.Test.Host.RunSeconds(0.3);
        // In this test the flag alone starts getting in. After 0.25 s the character is still on
        // its way, and after 0.75 s in all it must be seated.
        city.Controls.Driving = true;
        city.Test.Host.RunSeconds(0.25);
        Assert.False(city.Seating.IsSeated, "the move into the seat takes a moment");
        Assert.False(city.VehicleCamera.Enabled);

        city.Test.Host.RunSeconds(0.5);
        Assert.True(city.Seating.IsSeated);
        Assert.Same(city.Car.Transform, city.Player.Transform.Parent);
        // While seated, the character's body is kinematic and its collider is off, so physics does
        // not push it against the car around it. Both must be restored on getting out.
        Assert.True(city.Player.IsKinematic);
        Assert.False(city.Player.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.Equal([true], city.Walker.Calls);
        Assert.True(city.VehicleCamera.Enabled);
        Assert.False(city.PlayerCamera.Enabled);
        Assert.Same(city.Car, city.VehicleCamera.Target);
        Assert.Equal(0, city.Controls.TriggerControl);
        Assert.False(city.GetIn.ActiveSelf);

        // The seated driver drives the car with the game's pedal and travels with it.
        city.Controls.AccelForward = 1f;
        city.Test.Host.RunSeconds(3);
        city.Controls.AccelForward = 0f;
        city.Controls.Brake = true;
        city.Test.Host.RunSeconds(4);
        Assert.True(city.Car.Transform.Position.Z > 5f, "the car did not drive");
        // After driving and stopping, the character must still be at the seat point, which shows
        // that it travelled with the car.
        Assert.InRange(Vector3.Distance(city.Player.Transform.Position, city.Car.Transform.TransformPoint(city.Seating.SeatPosition)), 0f, 0.01f);
        Assert.True(city.Seating.CanGetOut);

        city.Controls.Driving = false;
        city.Test.Host.RunSeconds(0.1);
        Assert.False(city.Seating.IsSeated);
        Assert.Null(city.Player.Transform.Parent);
        Assert.False(city.Player.IsKinematic);
        Assert.True(city.Player.GetComponent<CapsuleCollider>()!.Enabled);
        // The full list shows that the walker was told once on getting in and once on getting out,
        // in that order.
        Assert.Equal([true, false], city.Walker.Calls);
        Assert.False(city.VehicleCamera.Enabled);
        Assert.True(city.PlayerCamera.Enabled);

        city.Test.Host.RunSeconds(1);
        // The car has moved, so the standing place is checked in car space: to the left of the
        // body by 0.3 to 1.5, and between its rear and front.
        var local = city.Car.Transform.InverseTransformPoint(city.Player.Transform.Position);
        var d = city.Car.GetComponent<CarModel>()!.Dimensions;
        Assert.InRange(local.X, -d.HalfWidth - 1.5f, -d.HalfWidth - 0.3f);
        Assert.InRange(local.Z, d.Rear, d.Front);
        Assert.InRange(city.Player.Transform.Position.Y, Road.Top - 0.05f, Road.Top + 0.1f);
        Assert.InRange(city.Player.Velocity.Length(), 0f, 0.2f);
        // The standing place lies inside the enter zone, so the get-in control is offered again
        // without the player moving.
        Assert.Equal(6, city.Controls.TriggerControl);
    }

    [Fact]
    public void A_driver_getting_out_beside_a_wall_is_put_on_the_free_side_never_inside_the_wall()
    {
        using var city = new CarScene(scene =>
        {
            var wall = new GameObject("wall");
            // The wall is 1 wide and centred at X -1.9, so it fills -2.4 to -1.4 beside the
            // driver's door, where the driver would otherwise be put.
            wall.Transform.Position = new Vector3(-1.9f, 2f, 0f);
            wall.AddComponent(new BoxCollider { Size = new Vector3(1f, 4f, 30f) });
        });
        city.Controls.Driving = true;
        // Seats the player directly, with no walk to the enter zone. Clearing the driving flag
        // later is what gets the driver out.
        city.Seating.Seat(city.Player.GameObject);
        city.Test.Host.RunSeconds(1);
        Assert.True(city.Seating.IsSeated);

        city.Controls.Driving = false;
        city.Test.Host.RunSeconds(1);
        var feet = city.Player.Transform.Position;
        // Positive X is the passenger side, away from the wall.
        Assert.True(feet.X > 1.2f, $"the driver stands at {feet}");
        Assert.InRange(feet.Y, Road.Top - 0.05f, Road.Top + 0.1f);
    }

    [Fact]
    public void In_simple_mode_E_gets_in_and_out_the_pedals_are_the_keys_and_getting_out_waits_for_the_car_to_slow()
    {
        using var city = new CarScene();
        city.Controls.ControlMode = ControlMode.simple;
        // Both values would matter in touch mode. Here the player must stay unseated despite the
        // driving flag, and W must drive the car forward despite full reverse.
        city.Controls.Driving = true;
        city.Controls.AccelBack = 1f;
        city.StandAt(city.Seating.ExitPosition);
        city.Test.Host.RunSeconds(1);
        Assert.Null(city.Seating.Occupant);

        city.Test.Host.PressKey(Key.E);
        city.Test.Host.RunSeconds(1);
        Assert.True(city.Seating.IsSeated);

        city.Test.Host.Input.SetKey(Key.W, true);
        city.Test.Host.RunSeconds(4);
        Assert.True(city.Car.ForwardSpeedKmh > 25f, $"W drove at {city.Car.ForwardSpeedKmh:0.0} km/h");
        // The car is still moving at over 25 km/h, so this press must be refused.
        city.Test.Host.PressKey(Key.E);
        city.Test.Host.RunSeconds(0.2);
        Assert.True(city.Seating.IsSeated, "no getting out at speed");

        city.Test.Host.Input.SetKey(Key.W, false);
        city.Test.Host.Input.SetKey(Key.Space, true);
        city.Test.Host.RunSeconds(5);
        city.Test.Host.Input.SetKey(Key.Space, false);
        // The car has had 5 s of handbrake by now, so the blocked door is the reason for the
        // refusal tested here.
        city.Controls.ExitAllowed = false;
        city.Test.Host.PressKey(Key.E);
        city.Test.Host.RunSeconds(0.2);
        Assert.True(city.Seating.IsSeated, "no getting out while the door is blocked");

        city.Controls.ExitAllowed = true;
        city.Test.Host.PressKey(Key.E);
        city.Test.Host.RunSeconds(0.2);
        Assert.False(city.Seating.IsSeated);
    }

    [Fact]
    public void In_simple_mode_the_seat_follows_a_rebinding_of_its_get_in_row()
    {
        using var city = new CarScene();
        city.Controls.ControlMode = ControlMode.simple;
        city.StandAt(city.Seating.ExitPosition);
        city.Test.Host.RunSeconds(1);
        // The binding changes while the scene is running, so the seat has to look it up when a key
        // is pressed. The old key must stop working as well as the new one start.
        city.Keys.Table.Rebind(city.Keys.GetInOut, ControlBinding.Keys(Key.F));

        city.Test.Host.PressKey(Key.E);
        city.Test.Host.RunSeconds(1);
        Assert.Null(city.Seating.Occupant);

        city.Test.Host.PressKey(Key.F);
        city.Test.Host.RunSeconds(1);
        Assert.True(city.Seating.IsSeated);
    }

    /// <summary>
    /// In the touch rows a forward value wins over a backward one, so 0.5 and 1 give 0.5, while 0
    /// and 1 give -1. The third row holds the keys down to show that touch mode ignores them. In
    /// the simple rows W and D give 1 and 1, whatever the game's values are.
    /// </summary>
    [Theory]
    [InlineData(ControlMode.touch, 0.5f, 1f, false, 0.5f, -0.3f)]
    [InlineData(ControlMode.touch, 0f, 1f, false, -1f, -0.3f)]
    [InlineData(ControlMode.touch, 0f, 0f, true, 0f, -0.3f)]
    [InlineData(ControlMode.simple, 0.5f, 1f, true, 1f, 1f)]
    [InlineData(ControlMode.simple, 0f, 0f, false, 0f, 0f)]
    public void Touch_mode_reads_the_game_values_and_simple_mode_the_keyboard(ControlMode mode, float forward, float back, bool keys, float throttle, float steer)
    {
        using var city = new CarScene();
        city.Controls.ControlMode = mode;
        city.Controls.AccelForward = forward;
        city.Controls.AccelBack = back;
        city.Controls.SteerAmount = -0.3f;
        // The game's brake and shift are on while their keys are up, so both read true in touch
        // mode and false in simple mode.
        city.Controls.Brake = true;
        city.Controls.Shift = true;
        city.Test.Host.Input.SetKey(Key.W, keys);
        city.Test.Host.Input.SetKey(Key.D, keys);
        city.Test.Host.Input.SetKey(Key.Space, false);
        city.Test.Host.Input.SetKey(Key.LeftShift, false);
        city.Test.Host.RunFrames(1);

        var input = new PlayerDrivingInput(city.Test.Scene.GetSystem<VehicleKit>());
        Assert.Equal(throttle, input.Throttle);
        Assert.Equal(steer, input.Steer);
        Assert.Equal(mode == ControlMode.touch, input.Handbrake);
        Assert.Equal(mode == ControlMode.touch, input.Shift);
    }

    /// <summary>A road, the player's car, a walking player by it and the camera object with both cameras.</summary>
    private sealed class CarScene : IDisposable
    {
        /// <summary>
        /// Builds the scene, then runs it for half a second so that everything has settled before a
        /// test acts. The control objects come from property initialisers and so exist before the
        /// builder runs, but Test is not set until the scene is constructed, so the builder has to
        /// use its scene argument.
        /// </summary>
        public CarScene(Action<Scene>? extra = null)
        {
            Test = new TestScene(scene =>
            {
                Road.Build();
                scene.GetSystem<VehicleKit>().Controls = Controls;
                scene.GetSystem<VehicleKit>().Access = Controls;
                scene.GetSystem<VehicleKit>().PlayerControls = Keys;
                GetIn = new GameObject("getInVehicle");
                GetIn.SetActive(false);
                Controls.GetInButton = GetIn;
                Car = CarFactory.CreatePlayerCar("main_car", Road.CarAt(0, 0), 0f);
                Seating = Car.GetComponent<VehicleSeating>()!;
                Player = Road.Character("player", new Vector3(-8f, Road.Top, 0));
                Walker = Player.GameObject.AddComponent<WalkerProbe>();
                var camera = new GameObject("Main Camera");
                camera.AddComponent<Camera>();
                PlayerCamera = camera.AddComponent<FollowProbe>();
                // Both cameras sit on one object and the vehicle camera starts disabled, so a test
                // can see seating swap which one is enabled.
                VehicleCamera = camera.AddComponent(new VehicleCamera { Enabled = false });
                // Runs last, so a test can add obstacles around a car and player that already
                // exist.
                extra?.Invoke(scene);
            });
            Test.Host.RunSeconds(0.5);
        }

        public TestScene Test { get; }

        public FakeControls Controls { get; } = new();

        public DeskControls Keys { get; } = new();

        /// <summary>
        /// The properties from here to the vehicle camera are filled by the scene builder, which is
        /// why they start as null without a warning.
        /// </summary>
        public GameObject GetIn { get; private set; } = null!;

        public VehicleController Car { get; private set; } = null!;

        public VehicleSeating Seating { get; private set; } = null!;

        public Rigidbody Player { get; private set; } = null!;

        public WalkerProbe Walker { get; private set; } = null!;

        public FollowProbe PlayerCamera { get; private set; } = null!;

        public VehicleCamera VehicleCamera { get; private set; } = null!;

        /// <summary>Puts the player's feet on the road below a point given in the car's space.</summary>
        public void StandAt(Vector3 carLocal)
        {
            var world = Car.Transform.TransformPoint(carLocal);
            // Takes X and Z from the point and replaces its height, so a volume's centre above the
            // ground can be passed in directly.
            Player.Position = new Vector3(world.X, Road.Top, world.Z);
            // Clears motion left from before the move, which would carry the player away from the
            // spot.
            Player.Velocity = Vector3.Zero;
        }

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// Records every seated call in order, so a test can check how often the walker was told as
    /// well as what it was told last.
    /// </summary>
    private sealed class WalkerProbe : Component, ISeatable
    {
        public List<bool> Calls { get; } = [];

        public void SetSeated(bool seated) => Calls.Add(seated);
    }

    /// <summary>
    /// Takes the place of the walking camera and does nothing itself; the tests read whether it is
    /// enabled.
    /// </summary>
    private sealed class FollowProbe : Component, IFollowCamera
    {
        public Transform? Target { get; set; }
    }
}
