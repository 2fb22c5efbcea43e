using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Vehicles;
using Korvastad.Scenes;

namespace Korvastad.App;

/// <summary>
/// The city for the benchmark: the real city scene with the player at the wheel, driving laps round a block
/// on the right-hand lanes, the way a player would tour it.
/// </summary>
internal static class CityBench
{
    // Corners of the lap, on the inner lanes of the roads round the block between Station and Cathedral Streets.
    private static readonly Vector3[] Lap =
    [
        new(978f, 20f, 790f),
        new(978f, 20f, 877f),
        new(1107f, 20f, 877f),
        new(1107f, 20f, 778f),
        new(990f, 20f, 778f),
    ];

    /// <summary>The lap as a scene of the window (<c>--scene city_lap</c>), for the window's frame figures.</summary>
    public const int WindowSceneIndex = 90;

    public const string WindowSceneName = "city_lap";

    /// <summary>About how long one lap takes at town speed.</summary>
    public const double LapSeconds = 45;

    /// <summary>Twice the game's pedestrians and traffic cars, so the cost's growth with them shows.</summary>
    public static readonly CityOptions Crowd = new() { Crowd = 2 };

    /// <summary>80 traffic cars, all built when the city loads.</summary>
    public static readonly CityOptions Traffic80 = new() { TrafficCars = 80, TrafficCreationsPerCheck = 8 };

    /// <summary>The city with twice its pedestrians and traffic cars, so the cost's growth with them shows.</summary>
    public static void BuildCrowd(Scene scene) => Build(scene, Crowd);

    /// <summary>The city with 80 traffic cars, all built when it loads.</summary>
    public static void BuildTraffic80(Scene scene) => Build(scene, Traffic80);

    public static void Build(Scene scene) => Build(scene, CityOptions.Game);

    private static void Build(Scene scene, CityOptions options)
    {
        scene.GetSystem<PhysicsBench.StepClockStart>();
        scene.GetSystem<PhysicsWorld>();
        scene.GetSystem<PhysicsBench.StepClockEnd>();
        var city = CityScene.Compose(scene, options);
        city.Player.Car.AddComponent(new LapDriver { Corners = Lap });
    }

    /// <summary>Seats the player, then drives the car from corner to corner at a steady town speed.</summary>
    private sealed class LapDriver : Component, IVehicleInput
    {
        private const float CruiseKmh = 45f;
        private VehicleController? _car;
        private VehicleSeating? _seating;
        private int _next = 1;
        private float _steer;
        private float _throttle;

        public Vector3[] Corners { get; set; } = [];

        public float Throttle => _throttle;

        public float Steer => _steer;

        public bool Handbrake => false;

        public bool Shift => false;

        protected override void Start()
        {
            _car = GetComponent<VehicleController>();
            _seating = GetComponent<VehicleSeating>();
            var body = GetComponent<Rigidbody>();
            if (body != null && Corners.Length > 1)
            {
                body.Position = Corners[0] + new Vector3(0f, 0.65f, 0f);
                body.Rotation = MathX.LookRotation(Corners[1] - Corners[0]);
            }

            var player = GameObject.Find(CityActors.ManName) ?? GameObject.Find(CityActors.WomanName);
            if (player != null)
            {
                // The player asks to drive, as the get-in button would, and sits straight down.
                Driving.GameControl.driving = true;
                _seating?.Seat(player);
            }
        }

        protected override void FixedUpdate()
        {
            if (_car == null || Corners.Length < 2)
            {
                return;
            }

            // Take the wheel once the player sits; the seat gives the car the player's own input.
            if (_seating != null && _seating.IsSeated && _car.Input != this)
            {
                _car.Input = this;
            }

            var position = Transform.Position;
            var target = Corners[_next];
            var flat = new Vector3(target.X - position.X, 0f, target.Z - position.Z);
            if (flat.Length() < 9f)
            {
                _next = (_next + 1) % Corners.Length;
                return;
            }

            var local = Transform.InverseTransformDirection(Vector3.Normalize(flat));
            _steer = Math.Clamp(MathF.Atan2(local.X, local.Z) * 2f, -1f, 1f);
            float wanted = MathF.Abs(_steer) > 0.4f ? CruiseKmh * 0.5f : CruiseKmh;
            _throttle = _car.SpeedKmh < wanted ? 1f : _car.SpeedKmh > wanted + 5f ? -0.3f : 0f;
        }
    }
}
