using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Platform;


namespace Korvastad.Driving;

/// <summary>
/// The volume by the driver's door: while anything stands in it, the player may not get out.
/// No filter and no count: the first one to leave allows getting out again.
/// </summary>
public sealed class Car_noexit_collider_controll : Component
{
    /// <summary>Getting out of the car is allowed.</summary>
    public static bool outcat_possible
    {
        get => RunState.Current.OutcatPossible;
        set => RunState.Current.OutcatPossible = value;
    }

    protected override void Start() => outcat_possible = true;

    protected override void OnTriggerEnter(Collider other) => outcat_possible = false;

    protected override void OnTriggerExit(Collider other) => outcat_possible = true;
}
