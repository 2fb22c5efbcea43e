/*
 * Adapts the game's driving state to the two interfaces the vehicle kit reads. Nothing is cached,
 * so each read gives the value of that moment. Pedals, steering and the driving flag are statics
 * shared by every instance, while the control mode, trigger, open element and get-in button belong
 * to the control passed in.
 */
using Korvastad.Driving;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Vehicles;

namespace Korvastad.Platform;

/// <summary>Hands the game's driving values to the vehicle kit, which knows nothing of the game.</summary>
public sealed class KitBindings : IDrivingControls, IVehicleAccess
{
    private readonly GameControl _control;

    public KitBindings(GameControl control)
    {
        _control = control;
    }

    public float AccelForward => GameControl.accelFwd;

    public float AccelBack => GameControl.accelBack;

    public float SteerAmount => GameControl.steerAmount;

    public bool Brake => GameControl.brake;

    public bool Shift => GameControl.shift;

    public bool Driving => GameControl.driving;

    public ControlMode ControlMode => _control.controlMode;

    /// <summary>
    /// Works both ways: a value the kit sets lands in the game control's own field, where game code
    /// reads it.
    /// </summary>
    public int TriggerControl
    {
        get => _control.opencar_trigger_control;
        set => _control.opencar_trigger_control = value;
    }

    public bool OpenElement => _control.open_element;

    public bool ExitAllowed => Car_noexit_collider_controll.outcat_possible;

    public GameObject? GetInButton => _control.getInVehicle;
}
