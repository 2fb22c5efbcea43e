using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;

namespace Korvastad.Engine.Vehicles;

/// <summary>
/// On the walking player character: tells the game where by the car the character stands (6 at the car's
/// enter zone, 1 to 5 at the boot, bonnet and door volumes, 0 on leaving them) and shows the get-in button
/// while the character is at the enter zone; the car's <see cref="VehicleSeating"/> learns who may get in.
/// </summary>
public sealed class VehicleEnterWatcher : Component
{
    public const string EnterZoneTag = "HandleTrigger";
    public const string BaggageTag = "OpenCar_BaggageTrigger";
    public const string BonnetTag = "OpenCar_BonnetTrigger";
    public const string FrontRightDoorTag = "OpenCar_FRDoorTrigger";
    public const string BackRightDoorTag = "OpenCar_BRDoorTrigger";
    public const string BackLeftDoorTag = "OpenCar_BLDoorTrigger";

    /// <summary>The car whose enter zone the character stands in, if any.</summary>
    public VehicleSeating? CarAtHand { get; private set; }

    /// <summary>The element number (1 boot, 2 bonnet, 3 front right door, 4 back right door, 5 back left door) for a volume's tag; 0 for any other tag.</summary>
    public static int ElementNumber(string tag) => tag switch
    {
        BaggageTag => 1,
        BonnetTag => 2,
        FrontRightDoorTag => 3,
        BackRightDoorTag => 4,
        BackLeftDoorTag => 5,
        _ => 0,
    };

    protected internal override void OnTriggerStay(Collider other)
    {
        string tag = other.GameObject.Tag;
        var access = Access;
        if (tag == EnterZoneTag)
        {
            var seating = other.GameObject.GetComponentInParent<VehicleSeating>();
            if (seating != null && seating.Occupant != null)
            {
                return;
            }

            CarAtHand = seating;
            seating?.Offer(this);
            if (access != null)
            {
                access.TriggerControl = 6;
                access.GetInButton?.SetActive(true);
            }

            return;
        }

        int element = ElementNumber(tag);
        if (element != 0 && access != null && !access.OpenElement)
        {
            access.TriggerControl = element;
        }
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        string tag = other.GameObject.Tag;
        var access = Access;
        if (tag == EnterZoneTag)
        {
            var seating = other.GameObject.GetComponentInParent<VehicleSeating>();
            if (CarAtHand == seating)
            {
                CarAtHand = null;
            }

            seating?.Withdraw(this);
            if (access != null)
            {
                access.GetInButton?.SetActive(false);
                access.TriggerControl = 0;
            }

            return;
        }

        if (ElementNumber(tag) != 0 && access != null)
        {
            access.TriggerControl = 0;
        }
    }

    private IVehicleAccess? Access => GameObject.Scene.FindSystem<VehicleKit>()?.Access;
}
