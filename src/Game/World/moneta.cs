using Korvastad.Engine.Animation;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Garage;
using Korvastad.Scenes;

namespace Korvastad.World;

/// <summary>
/// A coin in the city. It decides once, when it starts, whether it is money, a gold part or nothing, shows
/// itself only while the camera is near, and pays into the wallet when the player walks or drives through it.
/// </summary>
public sealed class moneta : Component
{
    /// <summary>Rolls of this or less leave no coin at all; 98, the top of the roll, is a gold part.</summary>
    private const int EmptyRollMax = 20;
    private const int GoldPartRoll = 98;
    private const float ShowDistance = 100f;
    private const float CheckPeriod = 0.6f;

    public GameObject moneymodel = null!;
    public GameObject goldpartmodel = null!;
    public GameObject moneyLight = null!;
    public GameObject goldpartLight = null!;
    public Template ring_sound_destroy = null!;
    public float random_chance;
    public bool crystal_change;
    public bool money_change;
    [SetAtRunTime] public Animator? myAnim;
    [SetAtRunTime] public GameObject? cam;
    [SetAtRunTime] public GameObject? garage_controller;

    private Garage_controller? _garage;
    private Routine? _camCheck;
    private bool _gone;

    /// <summary>
    /// The spawn point this coin belongs to: such a coin is put away when it goes and brought back by its point,
    /// instead of being destroyed and built again.
    /// </summary>
    internal MoneySpawnPoint? Home { get; set; }

    /// <summary>Whether the coin has gone (collected, or an empty roll) and waits to be brought back.</summary>
    public bool IsGone => _gone || GameObject.IsDestroyed;

    /// <summary>The smallest and largest money a coin pays, both included.</summary>
    public const int MinPayout = 30;
    public const int MaxPayout = 69;

    protected override void Start() => Begin();

    /// <summary>Rolls afresh and starts watching the camera, as a newly made coin does.</summary>
    internal void Begin()
    {
        _gone = false;
        HideAll();
        int roll = GameObject.Scene.Runtime.PickupRandom.Range(1, GoldPartRoll);
        random_chance = roll;
        if (roll <= EmptyRollMax)
        {
            Leave();
            return;
        }

        crystal_change = roll >= GoldPartRoll;
        money_change = !crystal_change;

        cam = GameObject.Scene.Find(Camera.MainObjectName);
        garage_controller = GameObject.Scene.Find(CityGarage.ControllerName);
        _garage = garage_controller?.GetComponent<Garage_controller>();
        myAnim = GetComponent<Animator>();
        if (myAnim != null)
        {
            myAnim.Enabled = false;
        }

        HideAll();
        if (_camCheck == null)
        {
            _camCheck = StartRoutine(Check_cam_distance());
        }
        else
        {
            RestartRoutine(_camCheck);
        }
    }

    public IEnumerator<Wait> Check_cam_distance()
    {
        while (true)
        {
            yield return Wait.ForSeconds(CheckPeriod);

            // With the garage open the city is out of sight: coins keep whatever they showed.
            if (_garage != null && _garage.garage_active)
            {
                continue;
            }

            bool near = cam != null && System.Numerics.Vector3.Distance(Transform.Position, cam.Transform.Position) < ShowDistance;
            if (myAnim != null)
            {
                myAnim.Enabled = near;
            }

            moneymodel.SetActive(near && money_change);
            moneyLight.SetActive(near && money_change);
            goldpartmodel.SetActive(near && crystal_change);
            goldpartLight.SetActive(near && crystal_change);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A coin already on its way out (collected this frame, or an empty roll) pays nothing more.
        if (_gone || GameObject.IsDestroying || !(other.GameObject.CompareTag(Tags.Player) || other.GameObject.CompareTag(Tags.Vehicle)))
        {
            return;
        }

        // Coins lie in the lanes too: a car of the traffic driving over one is not the player collecting it.
        if (IsTraffic(other))
        {
            return;
        }

        if (money_change)
        {
            Garage_controller.AddMoneys(GameObject.Scene.Runtime.PickupRandom.Range(MinPayout, MaxPayout));
            Garage_controller.SaveMoneys();
        }

        if (crystal_change)
        {
            Garage_controller.AddGoldParts(1);
            Garage_controller.SaveGoldParts();
        }

        Instantiate(ring_sound_destroy, Transform.Position, Transform.Rotation);
        Leave();
    }

    private static bool IsTraffic(Collider other)
    {
        var owner = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        return owner.GetComponent<Korvastad.Engine.Traffic.TrafficDriver>() != null;
    }

    private void Leave()
    {
        _gone = true;
        if (Home != null)
        {
            GameObject.SetActive(false);
        }
        else
        {
            Destroy(GameObject);
        }
    }

    private void HideAll()
    {
        moneymodel.SetActive(false);
        goldpartmodel.SetActive(false);
        moneyLight.SetActive(false);
        goldpartLight.SetActive(false);
    }
}
