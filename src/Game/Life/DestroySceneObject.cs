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
    [SetAtRunTime] public TrafficManager? traffic_manager;

    private bool _counted;
    private bool _started;
    private Routine? _check;

    // Bumped each time the object comes back: the kept check, resumed where it was parked, waits a full period again.
    private int _life;

    protected override void Start()
    {
        _started = true;
        traffic_manager ??= GameObject.Scene.FindComponent<TrafficManager>();
        _check = StartRoutine(check_dist());
    }

    protected override void OnEnable()
    {
        // Parked by the manager and brought back onto the street: counted again, checked again.
        if (_started)
        {
            _counted = false;
            _life++;
            if (_check != null)
            {
                RestartRoutine(_check);
            }
        }
    }

    /// <summary>A pedestrian that dies leaves the count at once; its body goes by itself 10 s later.</summary>
    public void human_died()
    {
        if (_counted || !human || traffic_manager == null)
        {
            return;
        }

        _counted = true;
        traffic_manager.PedestrianCount--;
        StopAllRoutines();
    }

    private IEnumerator<Wait> check_dist()
    {
        int life = _life;
        while (true)
        {
            yield return Wait.ForSeconds(1.5);
            if (life != _life)
            {
                life = _life;
                continue;
            }

            var manager = traffic_manager;
            if (_counted)
            {
                // Already taken away (or dead): nothing more to count until it is brought back.
                continue;
            }

            var player = manager?.PlayerPosition;
            if (manager == null || player == null || myRoot == null)
            {
                continue;
            }

            if (Vector3.Distance(Transform.Position, player.Value) > clearDistance && (myBody == null || !myBody.IsVisible))
            {
                _counted = true;
                if (human)
                {
                    manager.PedestrianCount--;
                }

                if (vehicle)
                {
                    manager.TrafficCarCount--;
                }

                // The manager parks its own cars and pedestrians for the spawner to use again (which stops this
                // routine until they are back); it removes anything else.
                manager.Release(myRoot);
            }
        }
    }
}
