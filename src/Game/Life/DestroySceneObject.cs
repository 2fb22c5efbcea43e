using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Traffic;

namespace Korvastad.Life;

/// <summary>
/// Takes a traffic car or a pedestrian away once it is far from the player and no camera sees it, and lowers
/// the traffic manager's matching count, so the spawner makes a new one nearer the player.
/// </summary>
public sealed class DestroySceneObject : Component
{
    public float clearDistance = 150f;
    public GameObject myRoot = null!;
    public MeshRenderer myBody = null!;
    public bool human;
    public bool vehicle;

    /// <summary>The traffic's manager: its player reference and its counts. Found in the scene when not given.</summary>
    [SetAtRunTime] public TrafficManager? TrafficManager;

    private const float CheckPeriod = 1.5f;

    private bool _counted;
    private bool _started;
    private bool _stopped;

    // Time since the last distance check. A timer rather than a routine: a car the traffic parks and brings
    // back would need a new routine at every return, and the street does that all the time.
    private float _sinceCheck;

    protected override void Start()
    {
        _started = true;
        _sinceCheck = 0f;
        TrafficManager ??= GameObject.Scene.FindComponent<TrafficManager>();
    }

    protected override void OnEnable()
    {
        // Parked by the manager and brought back onto the street: counted again, checked again.
        if (_started)
        {
            _counted = false;
            _stopped = false;
            _sinceCheck = 0f;
        }
    }

    protected override void Update()
    {
        if (_stopped)
        {
            return;
        }

        _sinceCheck += Time.DeltaTime;
        if (_sinceCheck < CheckPeriod)
        {
            return;
        }

        _sinceCheck = 0f;
        check_dist();
    }

    /// <summary>A pedestrian that dies leaves the count at once; its body goes by itself 10 s later.</summary>
    public void HumanDied()
    {
        if (_counted || !human || TrafficManager == null)
        {
            return;
        }

        _counted = true;
        _stopped = true;
        TrafficManager.PedestrianCount--;
    }

    private void check_dist()
    {
        var manager = TrafficManager;
        var player = manager?.PlayerPosition;
        if (manager == null || player == null || myRoot == null)
        {
            return;
        }

        if (Vector3.Distance(Transform.Position, player.Value) > clearDistance && (myBody == null || !myBody.IsVisible))
        {
            _counted = true;
            _stopped = true;
            if (human)
            {
                manager.PedestrianCount--;
            }

            if (vehicle)
            {
                manager.TrafficCarCount--;
            }

            // The manager parks its own cars and pedestrians for the spawner to use again; it removes anything else.
            manager.Release(myRoot);
        }
    }
}
