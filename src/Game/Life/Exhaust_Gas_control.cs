/*
 * One endless routine polls the static driving flag and copies it to two optional smoke objects,
 * which therefore follow a change up to about 0.3 s late.
 */
using Korvastad.Driving;
using Korvastad.Engine.Core;

namespace Korvastad.Life;

/// <summary>Shows the car's exhaust smoke while the player drives, looked at every 0.3 s.</summary>
public sealed class Exhaust_Gas_control : Component
{
    public GameObject normalExhaustGas1 = null!;
    public GameObject normalExhaustGas2 = null!;

    protected override void Start() => StartRoutine(Exhaust_work());

    private IEnumerator<Wait> Exhaust_work()
    {
        while (true)
        {
            // Waiting first leaves both objects in their initial active state until the first
            // look.
            yield return Wait.ForSeconds(0.3);
            bool show = GameControl.driving;
            // An unset object is skipped, and SetActive runs only when the state differs.
            if (normalExhaustGas1 != null && normalExhaustGas1.ActiveSelf != show)
            {
                normalExhaustGas1.SetActive(show);
            }

            if (normalExhaustGas2 != null && normalExhaustGas2.ActiveSelf != show)
            {
                normalExhaustGas2.SetActive(show);
            }
        }
    }
}
