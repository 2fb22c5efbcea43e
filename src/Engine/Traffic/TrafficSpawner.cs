using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Navigation;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Vehicles;

namespace Korvastad.Engine.Traffic;

/// <summary>
/// Keeps <see cref="TargetCount"/> traffic cars alive around the player: every <see cref="CheckInterval"/> it
/// creates the missing ones on lane points between <see cref="MinDistance"/> and <see cref="MaxDistance"/> from
/// the player that the main camera does not see and no one occupies, raising the manager's traffic-car count by
/// one per car, and removes cars that have gone further than <see cref="RemoveDistance"/> out of view (unless
/// <see cref="RemoveFarCars"/> is off, where each car removes itself). Pedestrians are made the same way from
/// <see cref="HumanTemplates"/> on the navigation mesh, while the manager counts fewer than
/// <see cref="PedestrianTargetCount"/>.
/// </summary>
public sealed class TrafficSpawner : Component
{
    public const string CarName = "traffic_car";

    private static readonly CarShape[] Shapes = [CarShape.Sedan, CarShape.Hatch, CarShape.Van];

    // Declared before the paints, which hold it: static fields are set in the order they are written.
    private static readonly Color TaxiYellow = new(0.85f, 0.65f, 0.15f);

    private static readonly Color[] Paints =
    [
        new(0.85f, 0.85f, 0.82f),
        new(0.12f, 0.12f, 0.14f),
        new(0.6f, 0.62f, 0.66f),
        new(0.7f, 0.12f, 0.1f),
        new(0.12f, 0.25f, 0.6f),
        new(0.15f, 0.45f, 0.25f),
        TaxiYellow,
        new(0.45f, 0.28f, 0.18f),
    ];

    // Street furniture knocked over at once, each a body of its own for a while.
    private const int ReserveForFallen = 48;

    private readonly List<Collider> _hits = [];
    private float _timer;
    private Camera? _camera;

    public TrafficNetwork? Network { get; set; }

    /// <summary>Found beside the spawner or in the scene at start when not given.</summary>
    public TrafficManager? Manager { get; set; }

    public int TargetCount { get; set; } = 20;

    public float MinDistance { get; set; } = 60f;

    public float MaxDistance { get; set; } = 150f;

    public float RemoveDistance { get; set; } = 200f;

    public float CheckInterval { get; set; } = 0.5f;

    /// <summary>Cars made at one check at most, so filling the city spreads over a few checks.</summary>
    public int MaxCreationsPerCheck { get; set; } = 3;

    /// <summary>Lane points tried per car before the check gives up.</summary>
    public int AttemptsPerCar { get; set; } = 12;

    /// <summary>Height of a new car's root above the lane, so it settles onto its wheels.</summary>
    public float SpawnHeight { get; set; } = 0.6f;

    /// <summary>A new car keeps this far from a crossing at either end of its lane.</summary>
    public float LaneEndMargin { get; set; } = 10f;

    /// <summary>Nothing that moves may stand within this of a new car.</summary>
    public float ClearRadius { get; set; } = 6f;

    public float MinCruiseKmh { get; set; } = 35f;

    public float MaxCruiseKmh { get; set; } = 45f;

    /// <summary>Whether the spawner takes far cars away itself; off where a clean-up on each car does it.</summary>
    public bool RemoveFarCars { get; set; } = true;

    /// <summary>The pedestrians to choose from, drawn uniformly for each new one.</summary>
    public IReadOnlyList<Template> HumanTemplates { get; set; } = [];

    /// <summary>Pedestrians kept alive around the player, by the manager's count; 0 makes none.</summary>
    public int PedestrianTargetCount { get; set; }

    public float PedestrianMinDistance { get; set; } = 30f;

    public float PedestrianMaxDistance { get; set; } = 100f;

    /// <summary>The walkable areas new pedestrians may stand on.</summary>
    public int PedestrianAreaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>Pedestrians made at one check at most.</summary>
    public int MaxPedestriansPerCheck { get; set; } = 4;

    /// <summary>Pedestrians created (or brought back from the park) since the scene started.</summary>
    public int PedestriansCreated { get; private set; }

    /// <summary>Called with every new pedestrian, before its first frame.</summary>
    public event Action<GameObject>? PedestrianCreated;

    /// <summary>Cars created since the scene started.</summary>
    public int CarsCreated { get; private set; }

    /// <summary>Cars this spawner removed for being far and out of view.</summary>
    public int CarsRemoved { get; private set; }

    /// <summary>Called with every car that goes onto the street, new or brought back from the park, so the game can count it.</summary>
    public event Action<TrafficDriver>? Created;

    /// <summary>Called once with every car object built, before it first drives: the game dresses it here.</summary>
    public event Action<TrafficDriver>? Built;

    /// <summary>
    /// Cars built when the spawner starts and parked, so the street takes its cars from them instead of
    /// building whole cars while the game runs.
    /// </summary>
    public int PrebuiltCars { get; set; }

    /// <summary>The budget the cars' engines share, so only the nearest few are heard (none: all are).</summary>
    public AudioVoiceGroup? EngineVoices { get; set; }

    /// <summary>
    /// Pedestrians built when the spawner starts and kept unstarted, to stand in for the dead once the crowd
    /// has been made: a death then does not build a whole figure while the game runs. The first crowd is
    /// built and drawn as before. Unless set, one for every five pedestrians kept (a crowd twice as big sees
    /// about twice the deaths).
    /// </summary>
    public int? SparePedestrians { get; set; }

    /// <summary>How many spares the spawner builds: the set number, or one for every five pedestrians kept.</summary>
    public int SparePedestriansWanted => SparePedestrians ?? ((PedestrianTargetCount + PedestriansPerSpare - 1) / PedestriansPerSpare);

    private const int PedestriansPerSpare = 5;

    private readonly Stack<TrafficPedestrian> _spares = new();

    /// <summary>Spare pedestrians not yet used.</summary>
    public int SparePedestrianCount => _spares.Count;

    /// <summary>Car objects built since the scene started, parked ones included.</summary>
    public int CarsBuilt { get; private set; }

    /// <summary>Runs a check now: removes the far cars and creates the missing ones.</summary>
    public void Check()
    {
        var manager = Manager;
        var network = Network;
        if (manager == null || network == null || network.Lanes.Count == 0)
        {
            return;
        }

        var player = manager.PlayerPosition;
        if (player == null)
        {
            return;
        }

        // Looking the main camera up walks the whole scene, so the one found is kept while it stays on.
        if (_camera == null || !_camera.IsActiveAndEnabled || _camera.Tag != Tags.MainCamera)
        {
            _camera = Camera.Main;
        }

        var camera = _camera;
        var cars = manager.Cars;
        for (int i = RemoveFarCars ? cars.Count - 1 : -1; i >= 0; i--)
        {
            var car = cars[i];
            var at = car.Transform.Position;
            if (Vector3.DistanceSquared(at, player.Value) > RemoveDistance * RemoveDistance && !ViewVolume.Contains(camera, at, 3f))
            {
                CarsRemoved++;
                manager.Remove(car);
            }
        }

        int made = 0;
        while (cars.Count < TargetCount && made < MaxCreationsPerCheck)
        {
            if (!TryCreate(network, manager, player.Value, camera))
            {
                break;
            }

            made++;
        }

        made = 0;
        while (HumanTemplates.Count > 0 && manager.PedestrianCount < PedestrianTargetCount && made < MaxPedestriansPerCheck)
        {
            if (!TryCreatePedestrian(manager, player.Value, camera))
            {
                break;
            }

            made++;
        }
    }

    private bool TryCreatePedestrian(TrafficManager manager, Vector3 player, Camera? camera)
    {
        var mesh = GameObject.Scene.FindSystem<NavMesh>();
        if (mesh == null || mesh.TriangleCount == 0)
        {
            return false;
        }

        var random = GameObject.Scene.Runtime.Random;
        for (int attempt = 0; attempt < AttemptsPerCar; attempt++)
        {
            float angle = random.Range(0f, MathF.Tau);
            float distance = random.Range(PedestrianMinDistance, PedestrianMaxDistance);
            var wish = player + new Vector3(MathF.Sin(angle) * distance, 0f, MathF.Cos(angle) * distance);
            if (!mesh.SamplePosition(wish, 12f, PedestrianAreaMask, out var hit))
            {
                continue;
            }

            var point = hit.Position;
            float away = Vector3.Distance(point, player);
            if (away < PedestrianMinDistance || away > PedestrianMaxDistance || ViewVolume.Contains(camera, point + new Vector3(0f, 1f, 0f), 1.5f))
            {
                continue;
            }

            var rotation = MathX.Euler(0f, random.Range(0f, 360f), 0f);
            GameObject pedestrian;
            if (manager.TryTakeParkedPedestrian(out var parked) || TryTakeSpare(out parked))
            {
                pedestrian = parked.GameObject;
                var body = pedestrian.GetComponent<Rigidbody>();
                pedestrian.Transform.SetPositionAndRotation(point, rotation);
                if (body != null)
                {
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                }

                pedestrian.SetActive(true);
                pedestrian.GetComponent<NavMeshAgent>()?.Warp(point);
            }
            else
            {
                var template = HumanTemplates[random.Range(0, HumanTemplates.Count - 1)];
                pedestrian = GameObject.Instantiate(template, point, rotation);
                var member = pedestrian.AddComponent<TrafficPedestrian>();
                member.Manager = manager;
            }

            manager.PedestrianCount++;
            PedestriansCreated++;
            PedestrianCreated?.Invoke(pedestrian);
            return true;
        }

        return false;
    }

    private bool TryTakeSpare(out TrafficPedestrian pedestrian)
    {
        // Only for those who replace the dead, so the first crowd draws its figures as it always did.
        if (PedestriansCreated >= PedestrianTargetCount)
        {
            while (_spares.Count > 0)
            {
                pedestrian = _spares.Pop();
                if (!pedestrian.IsDestroyed && !pedestrian.GameObject.IsDestroyed)
                {
                    // Out of the holder switched off, so it wakes only when the caller puts it on the pavement.
                    pedestrian.GameObject.SetActive(false);
                    pedestrian.Transform.SetParent(null, true);
                    return true;
                }
            }
        }

        pedestrian = null!;
        return false;
    }

    private void BuildSpares(TrafficManager manager)
    {
        if (PedestrianTargetCount <= 0 || HumanTemplates.Count == 0)
        {
            return;
        }

        // Built inside a holder that is switched off, so they stay unwoken (no agent looking for the mesh, no
        // props made) until taken; the figures go round the list instead of drawing from the game's random
        // numbers, which stay as they were.
        var holder = new GameObject("Spare pedestrians", GameObject.Scene);
        holder.SetActive(false);
        int wanted = SparePedestriansWanted;
        _spares.EnsureCapacity(wanted);
        for (int i = 0; i < wanted; i++)
        {
            var template = HumanTemplates[i % HumanTemplates.Count];
            var pedestrian = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, holder.Transform);
            var member = pedestrian.AddComponent<TrafficPedestrian>();
            member.Manager = manager;

            // Still switched off, it makes now what its first steps on the street would make.
            pedestrian.PrepareAhead();
            _spares.Push(member);
        }
    }

    /// <summary>Whether a lane point is one a car may appear at now: in the distance band, unseen and free.</summary>
    public bool IsGoodSpawnPoint(Vector3 point, Vector3 player, Camera? camera)
    {
        float distance = Vector3.Distance(point, player);
        if (distance < MinDistance || distance > MaxDistance || ViewVolume.Contains(camera, point, 3.5f))
        {
            return false;
        }

        PhysicsQueries.OverlapSphere(point, ClearRadius, _hits);
        for (int i = 0; i < _hits.Count; i++)
        {
            var collider = _hits[i];
            var owner = collider.AttachedRigidbody?.GameObject ?? collider.GameObject;
            if (collider.AttachedRigidbody != null || owner.Tag != "Untagged")
            {
                _hits.Clear();
                return false;
            }
        }

        _hits.Clear();
        return true;
    }

    protected internal override void Awake() => _timer = 0f;

    protected internal override void Start()
    {
        Manager ??= GetComponent<TrafficManager>() ?? GameObject.Scene.FindComponent<TrafficManager>();
        if (Manager == null || Network == null)
        {
            return;
        }

        // All built and switched on together, away from everything, then parked before any physics step sees
        // them: the physics world makes room for all of them at once now, not as the street first fills up.
        Manager.ReserveCars(Math.Max(TargetCount, PrebuiltCars));
        var random = GameObject.Scene.Runtime.Random;
        var built = new TrafficDriver[PrebuiltCars];
        for (int i = 0; i < built.Length; i++)
        {
            built[i] = Build(Network, Manager, new Vector3(i * 10f, -500f, 0f), 0f, MinCruiseKmh, random);
        }

        for (int i = 0; i < built.Length; i++)
        {
            Manager.Park(built[i]);
        }

        BuildSpares(Manager);

        // Every pedestrian made, spares included, may be parked at once.
        Manager.ReservePedestrians(PedestrianTargetCount + SparePedestriansWanted);

        // Room in the physics for the cars and the crowd at once, and some more for what they knock over.
        var world = GameObject.Scene.FindSystem<PhysicsWorld>();
        world?.ReserveBodies(world.BodyCount + PrebuiltCars + PedestrianTargetCount + ReserveForFallen);
    }

    private TrafficDriver Build(TrafficNetwork network, TrafficManager manager, Vector3 point, float yaw, float cruise, RandomSource random)
    {
        var look = new CarLook
        {
            Shape = Shapes[random.Range(0, Shapes.Length - 1)],
            Paint = Paints[random.Range(0, Paints.Length - 1)],
        };

        // A yellow saloon is a taxi: a saloon's body and build, so the draws and the driving stay as they were.
        if (look.Shape == CarShape.Sedan && look.Paint == TaxiYellow)
        {
            look.Shape = CarShape.Taxi;
        }
        var made = CarFactory.CreateTrafficCar(CarName, point, yaw, look);
        if (made.GetComponent<CarSounds>()?.Engine is { } engine)
        {
            engine.VoiceGroup = EngineVoices;
        }

        var driver = made.GameObject.AddComponent(new TrafficDriver { Network = network, Manager = manager, CruiseSpeedKmh = cruise });
        CarsBuilt++;
        Built?.Invoke(driver);
        return driver;
    }

    protected internal override void Update()
    {
        _timer += Time.DeltaTime;
        if (_timer < CheckInterval)
        {
            return;
        }

        _timer -= CheckInterval;
        Check();
    }

    private bool TryCreate(TrafficNetwork network, TrafficManager manager, Vector3 player, Camera? camera)
    {
        var random = GameObject.Scene.Runtime.Random;
        for (int attempt = 0; attempt < AttemptsPerCar; attempt++)
        {
            var lane = network.Lanes[random.Range(0, network.Lanes.Count - 1)];
            float length = lane.Path.Length;
            if (length < 2f * LaneEndMargin)
            {
                continue;
            }

            float along = random.Range(LaneEndMargin, length - LaneEndMargin);
            var point = lane.Path.PointAt(along) + new Vector3(0f, SpawnHeight, 0f);
            if (!IsGoodSpawnPoint(point, player, camera))
            {
                continue;
            }

            var direction = lane.Path.DirectionAt(along);
            float yaw = MathF.Atan2(direction.X, direction.Z) * MathX.Rad2Deg;
            float cruise = random.Range(MinCruiseKmh, MaxCruiseKmh);
            TrafficDriver driver;
            if (manager.TryTakeParked(out var parked))
            {
                driver = parked;
                var body = driver.GetComponent<Rigidbody>();
                if (body != null)
                {
                    body.Position = point;
                    body.Rotation = MathX.Euler(0f, yaw, 0f);
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                }
                else
                {
                    driver.Transform.SetPositionAndRotation(point, MathX.Euler(0f, yaw, 0f));
                }

                driver.GameObject.SetActive(true);
                driver.CruiseSpeedKmh = cruise;
            }
            else
            {
                driver = Build(network, manager, point, yaw, cruise, random);
            }

            var car = driver.GetComponent<VehicleController>()!;
            car.MaxForwardSpeedKmh = cruise + 10f;
            driver.PlaceOn(lane, along);
            car.Input = driver;
            manager.Register(driver);
            manager.TrafficCarCount++;
            CarsCreated++;
            Created?.Invoke(driver);
            return true;
        }

        return false;
    }
}
