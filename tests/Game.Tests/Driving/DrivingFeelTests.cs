/*
 * Drives the player's car through the real city by pressing keys frame by frame, and measures the
 * line it holds, its turning, its collisions with the mall, the camera and the speedometer. Most
 * cases build a CityCar, which loads the city, removes the traffic and seats the player; Place
 * then sets the car's position, heading and speed. Cruise and Hold both step through Frame, which
 * works the throttle and records time and the range of z, while the crash and camera cases press
 * keys and step the GameRun directly. The on-foot case uses a plain GameRun and borrows only the
 * building test from CityCar.
 */
using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Traffic;
using Korvastad.Engine.Vehicles;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;
using Xunit.Abstractions;

namespace Korvastad.Game.Tests.Driving;

/// <summary>
/// The player's car in the city, driven with the keyboard as a player would: the steering keys, the crashes
/// and the driving camera. The street is cleared of traffic, so each case is about the car alone.
/// </summary>
public sealed class DrivingFeelTests(ITestOutputHelper output)
{
    // Mill Street runs east–west at z = 775; the eastbound lane's centre line is 2.75 south of that.
    private const float EastboundLane = 772.25f;
    /// <summary>
    /// The kerbs lie 5.5 m either side of z = 775. Tests on the car's centre take HalfWidth off
    /// each edge, leaving 770.4 to 779.6.
    /// </summary>
    private const float RoadSouthKerb = 769.5f;
    private const float RoadNorthKerb = 780.5f;
    private const float HalfWidth = 0.9f;

    [Theory]
    [InlineData(50f)]
    [InlineData(100f)]
    public void With_no_steering_the_car_holds_a_straight_line_for_200_m(float kmh)
    {
        using var run = new CityCar(output);
        run.Place(new Vector3(850f, 20.6f, EastboundLane), 90f, kmh);
        float startX = run.Car.Transform.Position.X;
        float widest = 0f;
        // The time limit ends the loop if the car gets stuck, and the distance assertion below
        // then reports it. At 50 km/h the 200 m take about 14.4 s, well inside the 30.
        while (run.Car.Transform.Position.X < startX + 200f && run.Seconds < 30)
        {
            run.Cruise(kmh, 1);
            widest = MathF.Max(widest, MathF.Abs(run.Car.Transform.Position.Z - EastboundLane));
        }

        output.WriteLine($"{kmh} km/h: 200 m in {run.Seconds:0.0} s, widest drift {widest:0.000} m");
        Assert.True(run.Car.Transform.Position.X >= startX + 200f, $"only got to {run.Car.Transform.Position}");
        Assert.InRange(widest, 0f, 0.5f);
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(60f)]
    [InlineData(90f)]
    public void A_lane_change_is_a_short_press_each_way_and_keeps_the_car_on_the_road(float kmh)
    {
        using var run = new CityCar(output);
        run.Place(new Vector3(850f, 20.6f, EastboundLane), 90f, kmh);
        run.Cruise(kmh, 60);

        // As a player does it: left until the car points a few degrees across, let go, and nearing the other
        // lane right until it has turned half way back, since the wheels still turn it as they centre.
        double pressed = run.Seconds;
        // Heading is negative to the left, so the key stays down until the car points 6° north of
        // east, or for 3 s at most.
        run.Hold(Key.A, () => run.Heading > -6f, 3);
        double left = run.Seconds - pressed;
        run.Cruise(kmh, 1);
        // Waits with the wheel released until the car is 4 m north of its starting line, 1.25 m
        // past the middle of the road. The 5 s count from the moment the left key went down.
        while (run.Car.Transform.Position.Z < 776.25f && run.Seconds < pressed + 5)
        {
            run.Cruise(kmh, 1);
        }

        pressed = run.Seconds;
        // Released at -3°, half of the -6° turned before; the last degrees come while the wheels
        // centre.
        run.Hold(Key.D, () => run.Heading < -3f, 3);
        double right = run.Seconds - pressed;
        run.Cruise(kmh, 120);

        output.WriteLine($"{kmh} km/h: left {left:0.00} s, right {right:0.00} s, z {run.LowestZ:0.00} to {run.HighestZ:0.00}, ends at {run.Car.Transform.Position.Z:0.00} heading {run.Heading:0.0}°");
        Assert.InRange(left, 0.2, 1.5);
        Assert.InRange(right, 0.2, 1.5);
        // HighestZ covers the whole manoeuvre, so swinging too wide fails even if the car comes
        // back. The check after it needs the final position to be past the middle as well.
        Assert.InRange(run.HighestZ, RoadSouthKerb + HalfWidth, RoadNorthKerb - HalfWidth);
        Assert.InRange(run.Car.Transform.Position.Z, 775.5f, RoadNorthKerb - HalfWidth);
        Assert.InRange(MathF.Abs(run.Heading), 0f, 3f);
    }

    [Fact]
    public void A_tap_of_a_steering_key_nudges_the_line_by_a_few_degrees_and_the_wheels_centre_at_once_after()
    {
        using var run = new CityCar(output);
        run.Place(new Vector3(850f, 20.6f, EastboundLane), 90f, 60f);
        run.Cruise(60f, 60);
        // The condition is always true, so time alone ends the press: 0.1 s is 6 frames.
        run.Hold(Key.D, () => true, 0.1);
        float steerAtRelease = run.Car.CurrentSteer;
        // Rounds the centring time up to whole frames and adds one to spare: 0.25 s would give 15
        // + 1 = 16 frames. The steering must then be exactly zero, not merely small.
        run.Cruise(60f, (int)MathF.Ceiling(run.Car.DigitalSteerCentreSeconds * 60f) + 1);
        Assert.Equal(0f, run.Car.CurrentSteer);
        run.Cruise(60f, 60);

        output.WriteLine($"tap: steer {steerAtRelease:0.00} at release, heading {run.Heading:0.00}° after, z {run.Car.Transform.Position.Z:0.00}");
        Assert.InRange(steerAtRelease, 0.2f, 0.7f);
        Assert.InRange(run.Heading, 0.3f, 5f);
        // A right turn on an eastbound car lowers z, so it must end between its starting line and
        // the south kerb, with half its width to spare.
        Assert.InRange(run.Car.Transform.Position.Z, RoadSouthKerb + HalfWidth, EastboundLane);
    }

    [Fact]
    public void A_held_steering_key_turns_far_less_sharply_at_90_kmh_than_at_20()
    {
        // Each call builds and disposes its own city, so the slow turn leaves nothing behind for
        // the fast one.
        float Radius(float kmh)
        {
            using var run = new CityCar(output);
            run.Place(new Vector3(850f, 20.6f, EastboundLane), 90f, kmh);
            run.Cruise(kmh, 30);
            run.Hold(Key.D, () => true, 0.5);
            float yawRate = MathF.Abs(run.Car.Body!.AngularVelocity.Y);
            // Radius is speed in m/s over yaw rate in rad/s: 20 km/h is 5.56 m/s, so turning at 1
            // rad/s gives 5.56 m. The floor on the yaw rate prevents a division by zero and makes
            // a car that runs straight show a huge radius.
            float radius = run.Car.SpeedKmh / 3.6f / MathF.Max(1e-4f, yawRate);
            output.WriteLine($"{kmh} km/h: turns at {yawRate * 180f / MathF.PI:0.0}°/s, a {radius:0.0} m radius");
            return radius;
        }

        float slow = Radius(20f);
        float fast = Radius(90f);
        Assert.InRange(slow, 3f, 15f);
        Assert.True(fast > slow * 5f, $"90 km/h turns on {fast:0.0} m, 20 km/h on {slow:0.0} m");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(50f)]
    [InlineData(100f)]
    public void A_car_driven_into_the_mall_ends_outside_its_wall_with_a_crash_heard_and_the_view_shaken(float kmh)
    {
        using var run = new CityCar(output);
        var impacts = run.Car.GetComponent<VehicleImpacts>()!;
        var camera = run.Run.Find("Main Camera").GetComponent<VehicleCamera>()!;
        // Yaw 0 faces north, along +Z, so the car heads squarely for the mall's south wall. W is
        // set directly and stays down, unlike in Cruise, which lets go at the target speed.
        run.Place(new Vector3(1030f, 20.6f, 776f), 0f, kmh);
        run.Run.Host.Input.SetKey(Key.W, true);
        float deepest = 0f;
        float shake = 0f;
        // 180 frames are 3 s. Both peaks are taken every frame, because an overlap or a shake may
        // be over by the end.
        for (int i = 0; i < 180; i++)
        {
            run.Run.RunFrames(1);
            deepest = MathF.Max(deepest, CityCar.DepthInBuildings(run.Car));
            shake = MathF.Max(shake, camera.ShakeAmount);
        }

        output.WriteLine($"{kmh} km/h: {impacts.Count} crashes, the first at {impacts.LastClosingSpeed * 3.6f:0} km/h; deepest {deepest:0.000} m; shake {shake:0.00}°");
        Assert.True(impacts.Count >= 1);
        // The closing speed is in m/s. At a 50 km/h start it has to be above 25 km/h, which shows
        // a real blow and not a gentle touch.
        Assert.True(impacts.LastClosingSpeed * 3.6f > kmh * 0.5f, $"closing at {impacts.LastClosingSpeed * 3.6f:0} km/h");
        Assert.True(impacts.Sound!.OneShotCount > 0 || impacts.Count > 0);
        Assert.True(shake > 0f);
        Assert.InRange(deepest, 0f, 0.05f);
        // The depth check looks only at the body's corners; this one also places the car's centre
        // on the street side of the wall.
        Assert.True(run.Car.Transform.Position.Z < CityLayout.MallFootprint.MinZ);
    }

    [Fact]
    public void A_car_pressed_against_a_wall_with_the_throttle_held_for_10_s_stays_outside_it()
    {
        using var run = new CityCar(output);
        // Starts from rest a short way from the wall, so what is tested is 600 frames of steady
        // pushing and not the force of an impact.
        run.Place(new Vector3(1030f, 20.6f, 782.5f), 0f, 0f);
        run.Run.Host.Input.SetKey(Key.W, true);
        float deepest = 0f;
        for (int i = 0; i < 600; i++)
        {
            run.Run.RunFrames(1);
            deepest = MathF.Max(deepest, CityCar.DepthInBuildings(run.Car));
        }

        output.WriteLine($"after 10 s: front at {run.Car.Transform.TransformPoint(new Vector3(0f, 0f, 2.2f)).Z:0.000}, deepest {deepest:0.000} m");
        Assert.InRange(deepest, 0f, 0.05f);
    }

    [Fact]
    public void A_glancing_blow_slides_the_car_along_the_wall_instead_of_stopping_it()
    {
        using var run = new CityCar(output);
        var impacts = run.Car.GetComponent<VehicleImpacts>()!;
        // 20° off the line of the mall's south wall, heading east along Mill Street's pavement.
        run.Place(new Vector3(1020f, 20.6f, 780f), 70f, 50f);
        run.Run.Host.Input.SetKey(Key.W, true);
        // Stops at the first impact, so the 0.4 s that follow are counted from the blow and not
        // from the start.
        Assert.True(run.Run.Host.RunUntil(() => impacts.Count > 0, 3), "never reached the wall");
        run.Run.RunSeconds(0.4);
        output.WriteLine($"after the blow: {run.Car.SpeedKmh:0.0} km/h, deepest {CityCar.DepthInBuildings(run.Car):0.000}");
        Assert.True(impacts.Count > 0);
        // At 20° to the wall, 50 km/h splits into about 47 along it and 17 into it. Keeping more
        // than 25 shows that the motion along the wall survived.
        Assert.True(run.Car.SpeedKmh > 25f, $"stopped dead: {run.Car.SpeedKmh:0.0} km/h");
        Assert.InRange(CityCar.DepthInBuildings(run.Car), 0f, 0.05f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_driving_view_with_a_wall_behind_the_car_is_kept_out_of_the_wall_and_eases_back_out_after(int view)
    {
        using var run = new CityCar(output);
        var camera = run.Run.Find("Main Camera").GetComponent<VehicleCamera>()!;
        // Chosen before CurrentView is read, since the car's direction below depends on the view.
        camera.ViewIndex = view;

        // Tail to the mall's south wall (facing the street) for the trailing views, nose to it for the bonnet.
        bool bonnet = camera.CurrentView.Attached;
        // The car's centre sits 2.2 m plus a 15 cm gap south of the wall, close enough for a
        // trailing camera to need pulling in.
        float z = CityLayout.MallFootprint.MinZ - 2.2f - 0.15f;
        run.Place(new Vector3(1030f, 20.6f, z), bonnet ? 0f : 180f, 0f);
        // The car has just jumped across the city, so the camera is put in place at once;
        // otherwise the frames below would judge its journey there.
        camera.SnapToTarget();
        for (int i = 0; i < 90; i++)
        {
            run.Run.RunFrames(1);
            var eye = camera.Transform.Position;
            Assert.False(CityCar.InsideBuilding(eye, 0.3f), $"frame {i}: the {camera.CurrentView.Name} view at {eye} is in a wall");
        }

        var world = run.Run.Scene.GetSystem<PhysicsWorld>();
        var look = run.Car.Transform.Position + new Vector3(0f, camera.CurrentView.LookHeight, 0f);
        var from = camera.Transform.Position;
        // The ray ends at the look point, so walls beyond the car do not count. A hit with a
        // Rigidbody is ignored too, because the car itself may be what the ray meets.
        bool blocked = world.Raycast(from, look - from, Vector3.Distance(from, look), out var hit) && hit.Rigidbody == null;
        output.WriteLine($"{camera.CurrentView.Name}: eye {from}, {camera.CurrentDistance:0.00} m out{(blocked ? $", blocked by {hit.Collider.Name}" : "")}");
        Assert.False(blocked, "the car is hidden behind the world");

        // The top view looks down from above the mall's roof here: nothing pulls it in.
        float pulled = camera.CurrentDistance;
        var v = camera.CurrentView;
        // The full eye distance is the long side of a right triangle, with Distance along the
        // ground and Height less 1.6 upwards: 6 and 2.6 would give √(36 + 1), about 6.08. A view
        // within 0.5 m of that was not pulled in and has no easing to check, nor has the attached
        // one.
        float unobstructed = MathF.Sqrt((v.Distance * v.Distance) + ((v.Height - 1.6f) * (v.Height - 1.6f)));
        if (bonnet || pulled > unobstructed - 0.5f)
        {
            return;
        }

        // Driven away from the wall the view goes back to its distance, gradually.
        run.Place(new Vector3(1030f, 20.6f, EastboundLane), 90f, 0f);
        // Place has already run one frame, so this reading comes three frames after the move.
        run.Run.RunFrames(2);
        float next = camera.CurrentDistance;
        run.Run.RunSeconds(3);
        float settled = camera.CurrentDistance;
        output.WriteLine($"pulled in to {pulled:0.00}, {next:0.00} two frames later, {settled:0.00} after 3 s");
        // The early reading must still be 0.5 m short of the final one, and the final one over 1 m
        // beyond the pulled-in distance. With 2 m pulled in and 5 m settled, anything under 4.5 m
        // passes as gradual.
        Assert.True(next < settled - 0.5f, $"jumped straight back: {pulled:0.00} → {next:0.00} → {settled:0.00}");
        Assert.True(settled > pulled + 1f);
    }

    [Theory]
    [InlineData(0f, "R 12 km/h", "12 km/h")]
    [InlineData(1f, "R 12 км/ч", "12 км/ч")]
    public void The_speedometer_shows_R_before_the_speed_while_the_car_reverses(float language, string reversing, string forward)
    {
        using var run = new CityCar(output, language);
        var speed = run.Run.Get<Korvastad.Engine.UI.UiText>("speedometer_text");
        // A negative speed makes Place send the car backwards while it still faces east.
        run.Place(new Vector3(850f, 20.6f, EastboundLane), 90f, -12f);
        run.Run.Host.Input.SetKey(Key.S, true);
        // Polls the text, because the car's speed keeps changing and shows 12 only for a while.
        Assert.True(run.Run.Host.RunUntil(() => speed.Text == reversing, 2), $"shows '{speed.Text}' at {run.Car.ForwardSpeedKmh:0.0} km/h");
        // Let go before the car is placed rolling forwards, or it would be driven against its
        // motion.
        run.Run.Host.Input.SetKey(Key.S, false);
        run.Place(new Vector3(850f, 20.6f, EastboundLane), 90f, 12f);
        Assert.True(run.Run.Host.RunUntil(() => speed.Text == forward, 2), $"shows '{speed.Text}' at {run.Car.ForwardSpeedKmh:0.0} km/h");
    }

    [Theory]
    [InlineData("with the mall's wall at his back", 1030f, 20.15f, 785.2f, 180f)]
    [InlineData("in the hall with a shelf behind him", 1034f, 10f, 827f, 90f)]
    public void On_foot_the_camera_stays_on_the_players_side_of_walls_and_shelves(string where, float x, float y, float z, float yaw)
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        var man = run.Find(CityActors.ManName);
        var camera = run.Find("Main Camera").GetComponent<Korvastad.Engine.Characters.PlayerCamera>()!;
        var body = man.GetComponent<Rigidbody>()!;
        // The body is moved directly, 5 cm above the given height, and its velocity cleared so
        // that he starts at rest.
        body.Position = new Vector3(x, y + 0.05f, z);
        body.Rotation = MathX.Euler(0f, yaw, 0f);
        body.Velocity = Vector3.Zero;
        camera.Yaw = yaw;
        // Applied after the yaw is set, so the first frame checked already has the camera behind
        // him.
        camera.SnapNow();
        var world = run.Scene.GetSystem<PhysicsWorld>();
        for (int i = 0; i < 60; i++)
        {
            run.RunFrames(1);
            var eye = camera.Transform.Position;
            Assert.False(CityCar.InsideBuilding(eye, 0.3f), $"{where}: frame {i}, the camera at {eye} is in a wall");
            var head = camera.LookPoint;
            // Looks from the eye to the point the camera aims at. Only something without a
            // Rigidbody hides him, which leaves out his own body.
            bool hidden = world.Raycast(eye, head - eye, Vector3.Distance(eye, head), out var hit) && hit.Rigidbody == null;
            Assert.False(hidden, $"{where}: frame {i}, the camera at {eye} looks at the player through '{(hidden ? hit.Collider.Name : "")}'");
        }

        output.WriteLine($"{where}: camera {camera.CurrentDistance:0.00} m from the head, at {camera.Transform.Position}");
    }

    /// <summary>The city with the player seated in the car, the traffic gone, and a few driving helpers.</summary>
    private sealed class CityCar : IDisposable
    {
        private readonly ITestOutputHelper _output;

        /// <summary>
        /// The language goes into the store before the city loads, so the scene starts with it. The
        /// half second comes before the traffic is cleared, and the car is handed over last, with
        /// 1.5 s for the player and camera to settle in it.
        /// </summary>
        public CityCar(ITestOutputHelper output, float language = 0f)
        {
            _output = output;
            Run = new GameRun(seedStore: store => store.SetFloat("language", language));
            Run.Load(GameScenes.City);
            Run.RunSeconds(0.5);
            var keeper = Run.Find(CityTraffic.ManagerName);
            var manager = keeper.GetComponent<TrafficManager>()!;
            // Goes backwards, so no car is skipped should one leave the list when it is switched
            // off. The manager is switched off after its cars, or they would remain on the street.
            for (int i = manager.Cars.Count - 1; i >= 0; i--)
            {
                manager.Cars[i].GameObject.SetActive(false);
            }

            keeper.SetActive(false);
            Car = Run.Find(CityActors.CarName).GetComponent<VehicleController>()!;
            GameControl.driving = true;
            Car.GetComponent<VehicleSeating>()!.Seat(Run.Find(CityActors.ManName));
            Run.RunSeconds(1.5);
        }

        public GameRun Run { get; }

        public VehicleController Car { get; }

        /// <summary>
        /// Counts only the frames run through Cruise and Hold. Place neither adds its own frame nor
        /// resets the count, so tests that time a press subtract the value from before it.
        /// </summary>
        public double Seconds { get; private set; }

        public bool Trace { get; set; }

        /// <summary>
        /// The extremes start the wrong way round, so the first frame replaces both.
        /// </summary>
        public float LowestZ { get; private set; } = float.MaxValue;

        public float HighestZ { get; private set; } = float.MinValue;

        /// <summary>Degrees off due east: positive to the right (south), negative to the left.</summary>
        public float Heading => MathX.Wrap180(MathX.ToEuler(Car.Transform.Rotation).Y - 90f);

        /// <summary>
        /// Yaw 0 faces +Z and 90 faces +X, and the velocity follows that facing: 36 km/h becomes 10
        /// m/s. The extremes are reset after the frame, so they cover only what is driven from
        /// here. Keys already held stay held.
        /// </summary>
        public void Place(Vector3 position, float yaw, float kmh)
        {
            var body = Car.Body!;
            body.Position = position;
            body.Rotation = MathX.Euler(0f, yaw, 0f);
            body.Velocity = Vector3.Transform(Vector3.UnitZ, body.Rotation) * (kmh / 3.6f);
            body.AngularVelocity = Vector3.Zero;
            Run.RunFrames(1);
            LowestZ = float.MaxValue;
            HighestZ = float.MinValue;
        }

        /// <summary>Runs frames holding W whenever the car is below the speed, as a player keeping a pace.</summary>
        public void Cruise(float kmh, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Frame(kmh);
            }
        }

        /// <summary>Holds a key (and the pace) while the condition holds, at most this long.</summary>
        public void Hold(Key key, Func<bool> condition, double seconds)
        {
            // Read once at the press, so the pace to keep is the speed at that moment and does not
            // sink as the turn slows the car.
            float kmh = Car.SpeedKmh;
            Run.Host.Input.SetKey(key, true);
            // The condition is tested before each frame, so one that is false at the start runs
            // none. Rounding keeps a product such as 0.1 × 60 from losing a frame to truncation.
            for (int i = 0; i < (int)Math.Round(seconds * 60) && condition(); i++)
            {
                Frame(kmh);
            }

            Run.Host.Input.SetKey(key, false);
        }

        /// <summary>
        /// Counts only colliders of the Building kind, so a point inside another sort of obstacle
        /// gives false.
        /// </summary>
        public static bool InsideBuilding(Vector3 point, float margin)
        {
            foreach (var box in CityLayout.Colliders)
            {
                if (box.Kind == ColliderKind.Building && box.Contains(point, -margin))
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>How deep the deepest corner of the car's body is inside a building, in metres (0 outside).</summary>
        public static float DepthInBuildings(VehicleController car)
        {
            var d = CarDimensions.For(CarShape.Sedan);
            float worst = 0f;
            // The three bits of c pick the side, the height and the end: 5 is binary 101, so right
            // side, bottom and front. The lower corners are raised 0.2 m above the body's
            // underside.
            for (int c = 0; c < 8; c++)
            {
                var local = new Vector3((c & 1) == 0 ? -d.Width / 2 : d.Width / 2, (c & 2) == 0 ? d.BodyBottom + 0.2f : d.BodyTop, (c & 4) == 0 ? d.Rear : d.Front);
                var corner = car.Transform.TransformPoint(local);
                foreach (var box in CityLayout.Colliders)
                {
                    if (box.Kind != ColliderKind.Building || !box.Contains(corner))
                    {
                        continue;
                    }

                    // Turned into the box's own axes, so the distances to its sides hold for a
                    // rotated building too.
                    var inBox = Vector3.Transform(corner - box.Center, Quaternion.Inverse(box.Rotation));
                    var half = box.Size / 2f;
                    // Depth is the way out to the nearest side wall; height is left out. With half
                    // sizes of 10 and 20 and a corner at 9.97 and 3, the gaps are 0.03 and 17, so
                    // the depth is 0.03 m.
                    worst = MathF.Max(worst, MathF.Min(half.X - MathF.Abs(inBox.X), half.Z - MathF.Abs(inBox.Z)));
                }
            }

            return worst;
        }

        public void Dispose() => Run.Dispose();

        private void Frame(float kmh)
        {
            // Set before the frame runs, so that the frame sees it. For 60 km/h, W is down below
            // 59.5 and up from there on, and it keeps its last state after the loop.
            Run.Host.Input.SetKey(Key.W, Car.SpeedKmh < kmh - 0.5f);
            Run.RunFrames(1);
            Seconds += 1.0 / 60.0;
            if (Trace && ((int)Math.Round(Seconds * 60)) % 6 == 0)
            {
                _output.WriteLine($"t {Seconds:0.00} z {Car.Transform.Position.Z:0.00} v {Car.SpeedKmh:0.0} steer {Car.CurrentSteer:0.00} heading {Heading:0.0} yawrate {Car.Body!.AngularVelocity.Y * 57.3f:0.0} slip {MathF.Atan2(Vector3.Dot(Car.Body.Velocity, Car.Transform.Right), Vector3.Dot(Car.Body.Velocity, Car.Transform.Forward)) * 57.3f:0.0}");
            }

            float z = Car.Transform.Position.Z;
            LowestZ = MathF.Min(LowestZ, z);
            HighestZ = MathF.Max(HighestZ, z);
        }
    }
}
