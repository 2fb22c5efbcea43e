/*
 * Fills a scene with static, driven, wandering and loose bodies from fixed seeds, and measures how
 * long each physics step takes. Builder returns a function that runs Build on the scene it is
 * given: Build requests the clocks around the physics world, lays buildings and walkable streets
 * on one grid, then sets cars, walkers, props and volumes in those streets. After that the
 * components keep the load going, CircleDriver in fixed updates and Wanderer in frame updates.
 * StepClockEnd subtracts the timestamp left by StepClockStart and keeps the difference while
 * Recording is on; a caller reserves room, turns recording on, and reads Sorted afterwards.
 */
using System.Diagnostics;
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Navigation;
using Korvastad.Engine.Physics;

namespace Korvastad.App;

/// <summary>
/// A city-sized physics load for the benchmark: 4,000 static boxes, 60 four-wheeled cars driving in
/// circles, 150 capsule walkers on navigation agents, 200 loose props and 300 trigger volumes.
/// </summary>
internal static class PhysicsBench
{
    /// <summary>
    /// Counts at factor 1. The ground box comes on top of these, and a car is five game objects,
    /// itself and four wheels, so 60 cars make 300.
    /// </summary>
    public const int StaticBoxes = 4000;
    public const int Cars = 60;
    public const int Walkers = 150;
    public const int Props = 200;
    public const int Triggers = 300;

    /// <summary>Builds the scene at a size factor (1 is the standard load; 2 doubles every count).</summary>
    public static SceneBuilder Builder(int factor) => scene => Build(scene, factor);

    private static void Build(Scene scene, int factor)
    {
        // The clocks rely on this order: the start clock has to step before the physics world and
        // the end clock after it, or the difference would not cover the physics step.
        scene.GetSystem<StepClockStart>();
        scene.GetSystem<PhysicsWorld>();
        scene.GetSystem<StepClockEnd>();

        // The smallest square grid that holds the buildings: 4,000 need 64 cells a side, 896 units
        // wide; at factor 2, 8,000 need 90. The area grows with the counts, so the crowding stays
        // about the same.
        int side = (int)MathF.Ceiling(MathF.Sqrt(StaticBoxes * factor));
        float spacing = 14f;
        float extent = side * spacing;

        var ground = new GameObject("ground", scene);
        // Half the 1-unit thickness below zero puts the top face at y = 0, the height everything
        // else is placed from. The extra 40 leaves a 20-unit margin on each side.
        ground.Transform.Position = new Vector3(extent / 2f, -0.5f, extent / 2f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(extent + 40f, 1f, extent + 40f);

        // Buildings on a grid, with streets between them.
        int made = 0;
        // The count ends the loops before the grid is full: at factor 1, rows 0 to 61 are
        // complete, row 62 gets 32 buildings and row 63 none.
        for (int i = 0; i < side && made < StaticBoxes * factor; i++)
        {
            for (int j = 0; j < side && made < StaticBoxes * factor; j++, made++)
            {
                var box = new GameObject("building", scene);
                // Fills the first 6 by 6 units of the 14-unit cell from y = 0 to 8, leaving
                // streets 8 wide. The tiles, props and volumes below depend on these figures.
                box.Transform.Position = new Vector3((i * spacing) + 3f, 4f, (j * spacing) + 3f);
                box.AddComponent<BoxCollider>().Size = new Vector3(6f, 8f, 6f);
            }
        }

        // The streets between the buildings as tiles that share their edges, so the walkers' mesh is one piece.
        var polygons = new List<NavPolygon>();
        for (int i = 0; i < side; i++)
        {
            for (int j = 0; j < side; j++)
            {
                float x = i * spacing;
                float z = j * spacing;
                // Three tiles form an L around the building's 6 by 6 corner: beside it, behind it,
                // and the crossing. Cells left without a building keep the same hole.
                polygons.Add(NavPolygon.FromCorners(new Vector3(x + 6f, 0f, z), new Vector3(x + spacing, 0f, z + 6f)));
                polygons.Add(NavPolygon.FromCorners(new Vector3(x, 0f, z + 6f), new Vector3(x + 6f, 0f, z + spacing)));
                polygons.Add(NavPolygon.FromCorners(new Vector3(x + 6f, 0f, z + 6f), new Vector3(x + spacing, 0f, z + spacing)));
            }
        }

        scene.GetSystem<NavMesh>().Build(polygons);

        // One sequence serves the cars, props and volumes in turn, so an added or removed draw
        // shifts everything placed after it.
        var random = new RandomSource(11);
        for (int c = 0; c < Cars * factor; c++)
        {
            // The remainder applies before the spacing, so the multipliers scatter cars over whole
            // cells: car 10 gets cells 6 and 2, at x = 94 and z = 38. The offset of 10 is the
            // middle of the crossing, which runs from 6 to 14.
            var place = new Vector3((c * 7 % side * spacing) + 10f, 0.8f, (c * 13 % side * spacing) + 10f);
            MakeCar(scene, place, random.Range(-1f, 1f) < 0 ? -1f : 1f);
        }

        for (int w = 0; w < Walkers * factor; w++)
        {
            var walker = new GameObject("walker", scene);
            walker.Transform.Position = new Vector3((w * 11 % side * spacing) + 10f, 0f, (w * 17 % side * spacing) + 10f);
            var capsule = walker.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            // Raised by half the height, so the capsule stands on the transform's position, which
            // is at ground level.
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            var body = walker.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            var agent = walker.AddComponent<NavMeshAgent>();
            agent.Speed = 1.4f;
            // Set before the component is added, so Start already sees the walker's own seed and
            // the walkers do not share one sequence.
            walker.AddComponent(new Wanderer { Extent = extent, Seed = w });
        }

        for (int p = 0; p < Props * factor; p++)
        {
            var prop = new GameObject("prop", scene);
            // Keeps the half-unit box between two neighbouring buildings: at least 0.25 clear of
            // the walls, and its underside 0.05 to 0.55 above the ground, so it starts with a
            // short drop.
            prop.Transform.Position = new Vector3((random.Range(0, side - 1) * spacing) + random.Range(6.5f, 13.5f), 0.3f + random.Range(0f, 0.5f), (random.Range(0, side - 1) * spacing) + random.Range(0.5f, 5.5f));
            prop.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            prop.AddComponent<Rigidbody>().Mass = 10f;
        }

        for (int t = 0; t < Triggers * factor; t++)
        {
            var volume = new GameObject("volume", scene);
            // Clear of the ground: a volume touching it would hear about the ground at every step.
            volume.Transform.Position = new Vector3((random.Range(0, side - 1) * spacing) + 10f, 1.7f, (random.Range(0, side - 1) * spacing) + 10f);
            var box = volume.AddComponent<BoxCollider>();
            // Around a centre at 1.7 this spans y = 0.7 to 2.7, off the ground but low enough for
            // walkers to pass through. Its 3-unit width stays inside the street.
            box.Size = new Vector3(3f, 2f, 3f);
            box.IsTrigger = true;
            volume.AddComponent<TriggerCounter>();
        }
    }

    private static void MakeCar(Scene scene, Vector3 place, float turn)
    {
        var car = new GameObject("car", scene);
        car.Transform.Position = place;
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        var chassis = car.AddComponent<BoxCollider>();
        chassis.Size = new Vector3(1.8f, 0.6f, 4.2f);
        chassis.Center = new Vector3(0f, 0.2f, 0f);
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var wheel = new GameObject("wheel", scene);
            wheel.Transform.SetParent(car.Transform, false);
            // Indices 0 and 1 are the front pair, 2 and 3 the rear, with even ones at negative x.
            // CircleDriver steers and drives by index, so this order must hold.
            wheel.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0f, i < 2 ? 1.3f : -1.3f);
            var collider = wheel.AddComponent<WheelCollider>();
            collider.Radius = 0.34f;
            collider.SuspensionDistance = 0.22f;
            wheels[i] = collider;
        }

        car.AddComponent(new CircleDriver { Wheels = wheels, Turn = turn });
    }

    /// <summary>Holds a little throttle and a fixed steering angle, so the car drives round in a circle.</summary>
    private sealed class CircleDriver : Component
    {
        public WheelCollider[] Wheels { get; set; } = [];

        public float Turn { get; set; } = 1f;

        /// <summary>
        /// Front wheels only steer and rear wheels only drive. Turn is 1 or -1 and picks the side
        /// the circle bends to.
        /// </summary>
        protected override void FixedUpdate()
        {
            for (int i = 0; i < Wheels.Length; i++)
            {
                var wheel = Wheels[i];
                if (i < 2)
                {
                    wheel.SteerAngle = 20f * Turn;
                }
                else
                {
                    wheel.MotorTorque = 300f;
                }
            }
        }
    }

    /// <summary>Sends its agent to a new random point whenever it arrives.</summary>
    private sealed class Wanderer : Component
    {
        private NavMeshAgent? _agent;
        private RandomSource? _random;

        public float Extent { get; set; }

        public int Seed { get; set; }

        protected override void Start()
        {
            _agent = GetComponent<NavMeshAgent>();
            _random = new RandomSource(Seed);
        }

        protected override void Update()
        {
            // Waits while a path is still being computed, since the remaining distance says
            // nothing about the new destination until then. Within 1 unit counts as arrived.
            if (_agent == null || _random == null || _agent.PathPending || _agent.RemainingDistance > 1f)
            {
                return;
            }

            _agent.SetDestination(new Vector3(_random.Range(0f, Extent), 0f, _random.Range(0f, Extent)));
        }
    }

    /// <summary>
    /// Counts entries, not occupants: a collider that leaves and returns counts twice.
    /// </summary>
    private sealed class TriggerCounter : Component
    {
        public int Entered { get; private set; }

        protected override void OnTriggerEnter(Collider other) => Entered++;
    }

    /// <summary>Times the physics world's step: one system just before it, one just after.</summary>
    internal sealed class StepClockStart : SceneSystem
    {
        public long Started { get; private set; }

        public override void FixedStep(float dt) => Started = Stopwatch.GetTimestamp();
    }

    internal sealed class StepClockEnd : SceneSystem
    {
        /// <summary>
        /// Durations in Stopwatch ticks, to be divided by Stopwatch.Frequency for seconds. Only the
        /// first Count entries are valid.
        /// </summary>
        private long[] _ticks = new long[4096];

        public int Count { get; private set; }

        public bool Recording { get; set; }

        /// <summary>Makes room for every step of the measured run at once, so the clock does not allocate in it.</summary>
        public void Reserve(int steps)
        {
            // The figure is total capacity, including steps already recorded; a smaller one
            // changes nothing, and resizing keeps the recorded entries.
            if (steps > _ticks.Length)
            {
                Array.Resize(ref _ticks, steps);
            }
        }

        public override void FixedStep(float dt)
        {
            if (!Recording)
            {
                return;
            }

            var start = Scene.FindSystem<StepClockStart>();
            if (start == null)
            {
                return;
            }

            // Without enough reserved room the array doubles, 4,096 to 8,192, which allocates
            // during the run.
            if (Count == _ticks.Length)
            {
                Array.Resize(ref _ticks, _ticks.Length * 2);
            }

            _ticks[Count++] = Stopwatch.GetTimestamp() - start.Started;
        }

        public long[] Sorted()
        {
            // The range makes a new array, so sorting leaves the recorded order alone; with
            // nothing recorded the result is empty.
            var copy = _ticks[..Count];
            Array.Sort(copy);
            return copy;
        }
    }
}
