using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Vehicles;

namespace Korvastad.Engine.Traffic;

/// <summary>
/// What the city's life shares about traffic: where the player is (the walking character, or the car while
/// the player drives it) and the counts of live pedestrians and live traffic cars. The spawner raises a count
/// by one for each car or pedestrian it creates; whoever removes one lowers the matching count.
/// </summary>
public sealed class TrafficManager : Component
{
    private readonly List<TrafficDriver> _cars = [];

    /// <summary>
    /// One list for every driver's look ahead (they look one after another), made roomy at once: twenty lists of
    /// their own would each grow whenever its car first met a crowded street.
    /// </summary>
    internal List<Collider> SenseHits { get; } = new(256);

    /// <summary>The player's place, for distances only. Follows <see cref="Walker"/> and <see cref="Seating"/> when they are set.</summary>
    public Transform? Player { get; set; }

    /// <summary>The walking character; while <see cref="Seating"/> holds it, the car is the player reference instead.</summary>
    public Transform? Walker { get; set; }

    /// <summary>The seat of the player's car.</summary>
    public VehicleSeating? Seating { get; set; }

    /// <summary>Live pedestrians, as counted by creations and removals.</summary>
    public int PedestrianCount { get; set; }

    /// <summary>Live traffic cars, as counted by creations and removals.</summary>
    public int TrafficCarCount { get; set; }

    /// <summary>Traffic cars taken away through <see cref="Remove"/> or <see cref="Release"/> since the scene started.</summary>
    public int TrafficCarsRemoved { get; private set; }

    /// <summary>The traffic cars that drive now.</summary>
    public IReadOnlyList<TrafficDriver> Cars => _cars;

    /// <summary>The player reference's position, or null when there is none.</summary>
    public Vector3? PlayerPosition
    {
        get
        {
            FollowPlayer();
            return Player != null && !Player.GameObject.IsDestroyed ? Player.Position : null;
        }
    }

    /// <summary>Removes a traffic car now and lowers <see cref="TrafficCarCount"/>, once per car.</summary>
    public void Remove(TrafficDriver car)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (car.IsRemoved)
        {
            return;
        }

        car.IsRemoved = true;
        TrafficCarCount--;
        TrafficCarsRemoved++;
        Unregister(car);

        // Parked out of sight rather than destroyed: the spawner puts it back on a lane later, so driving
        // round the city does not keep building and throwing away whole cars.
        car.GameObject.SetActive(false);
        _parked.Push(car);
    }

    /// <summary>Parks a car built ahead of need, uncounted, for the spawner to put on a lane later.</summary>
    internal void Park(TrafficDriver car)
    {
        car.IsRemoved = true;
        car.GameObject.SetActive(false);
        _parked.Push(car);
        _parked.EnsureCapacity(_cars.Count + _parked.Count);
    }

    /// <summary>Cars parked out of sight now, ready for the spawner.</summary>
    public int ParkedCarCount => _parked.Count;

    /// <summary>A car removed earlier, ready to be put back on a lane; false when there is none.</summary>
    internal bool TryTakeParked(out TrafficDriver car)
    {
        while (_parked.Count > 0)
        {
            car = _parked.Pop();
            if (!car.IsDestroyed && !car.GameObject.IsDestroyed)
            {
                return true;
            }
        }

        car = null!;
        return false;
    }

    private readonly Stack<TrafficDriver> _parked = new();
    private readonly Stack<TrafficPedestrian> _parkedPedestrians = new();

    /// <summary>
    /// Takes a traffic car or a pedestrian of the spawner out of the city without touching the counts (whoever
    /// calls counts): it is parked out of sight for the spawner to use again. Anything else is removed.
    /// </summary>
    public void Release(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed)
        {
            return;
        }

        var car = root.GetComponent<TrafficDriver>();
        if (car != null)
        {
            if (car.IsRemoved)
            {
                return;
            }

            car.IsRemoved = true;
            TrafficCarsRemoved++;
            Unregister(car);
            root.SetActive(false);
            _parked.Push(car);
            return;
        }

        var pedestrian = root.GetComponent<TrafficPedestrian>();
        if (pedestrian != null && pedestrian.Manager == this)
        {
            if (!root.ActiveSelf)
            {
                return;
            }

            root.SetActive(false);
            _parkedPedestrians.Push(pedestrian);
            return;
        }

        GameObject.Destroy(root);
    }

    /// <summary>A pedestrian parked earlier, ready to be put back on the pavement; false when there is none.</summary>
    internal bool TryTakeParkedPedestrian(out TrafficPedestrian pedestrian)
    {
        while (_parkedPedestrians.Count > 0)
        {
            pedestrian = _parkedPedestrians.Pop();
            if (!pedestrian.IsDestroyed && !pedestrian.GameObject.IsDestroyed && !pedestrian.GameObject.ActiveSelf)
            {
                return true;
            }
        }

        pedestrian = null!;
        return false;
    }

    /// <summary>Makes room for this many traffic cars driving or parked at once, so neither list grows while the game runs.</summary>
    public void ReserveCars(int count)
    {
        _cars.EnsureCapacity(count);
        _parked.EnsureCapacity(count);
    }

    /// <summary>Makes room for this many parked pedestrians at once, so parking them later does not allocate.</summary>
    public void ReservePedestrians(int count) => _parkedPedestrians.EnsureCapacity(count);

    internal void Register(TrafficDriver car)
    {
        if (!_cars.Contains(car))
        {
            _cars.Add(car);

            // Room to park every car at once, made while cars are built rather than when they are first parked.
            _parked.EnsureCapacity(_cars.Count + _parked.Count);
        }
    }

    internal void Unregister(TrafficDriver car) => _cars.Remove(car);

    protected internal override void Update() => FollowPlayer();

    private void FollowPlayer()
    {
        if (Walker == null)
        {
            return;
        }

        Player = Seating is { IsSeated: true } && !Seating.IsDestroyed ? Seating.Transform : Walker;
    }
}

/// <summary>Marks a pedestrian the spawner made, so the manager can park it for use again instead of removing it.</summary>
public sealed class TrafficPedestrian : Component
{
    public TrafficManager? Manager { get; set; }
}

/// <summary>Whether a sphere lies inside a camera's view volume: a plain frustum test, no occlusion.</summary>
public static class ViewVolume
{
    public static bool Contains(Camera? camera, Vector3 center, float radius)
    {
        if (camera == null)
        {
            return false;
        }

        var transform = camera.Transform;
        var rotation = transform.Rotation;
        var rel = center - transform.Position;
        float x = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitX, rotation));
        float y = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitY, rotation));
        float z = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitZ, rotation));
        if (z < camera.NearClip - radius || z > camera.FarClip + radius)
        {
            return false;
        }

        float aspect = Aspect(camera);
        if (camera.Orthographic)
        {
            float size = camera.OrthographicSize;
            return MathF.Abs(x) <= (size * aspect) + radius && MathF.Abs(y) <= size + radius;
        }

        float halfV = Math.Clamp(camera.FieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad;
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        return Inside(x, z, halfH, radius) && Inside(y, z, halfV, radius);
    }

    // A side plane through the eye turned by the half angle: the signed distance of the centre must stay under the radius.
    private static bool Inside(float side, float ahead, float half, float radius)
    {
        var (sin, cos) = MathF.SinCos(half);
        return (MathF.Abs(side) * cos) - (ahead * sin) <= radius;
    }

    private static float Aspect(Camera camera)
    {
        var texture = camera.TargetTexture;
        if (texture != null && texture.Height > 0)
        {
            return (float)texture.Width / texture.Height;
        }

        var runtime = Runtime.CurrentOrNull;
        return runtime != null && runtime.ScreenHeight > 0 ? (float)runtime.ScreenWidth / runtime.ScreenHeight : 16f / 9f;
    }
}
