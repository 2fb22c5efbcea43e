using Korvastad.Engine.Core;
using Korvastad.Engine.Vehicles;

namespace Korvastad.Garage;

/// <summary>
/// Driving into the garage mends the car: the dents, cracked lamps and a hanging bumper of its crashes are
/// gone the moment the garage opens. The damage is only looks, so nothing of this is saved.
/// </summary>
public sealed class GarageRepair : Component
{
    public Garage_controller? Garage;

    public CarDamage? Damage;

    private bool _wasOpen;

    protected override void Update()
    {
        bool open = Garage != null && Garage.garage_active;
        if (open && !_wasOpen)
        {
            Damage?.Repair();
        }

        _wasOpen = open;
    }
}
