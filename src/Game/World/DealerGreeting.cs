using Korvastad.Engine.Animation;
using Korvastad.Engine.Core;

namespace Korvastad.World;

/// <summary>The dealer waves when his speech panel comes up, the moment a newcomer comes near enough to read it.</summary>
internal sealed class DealerGreeting : Component
{
    private const string WaveParameter = "wave";
    private const float CheckPeriod = 0.5f;

    public GameObject Speech = null!;
    public Animator Animator = null!;

    private bool _wasShown;

    protected override void Start() => InvokeRepeating(Check, CheckPeriod, CheckPeriod);

    private void Check()
    {
        bool shown = Speech.ActiveSelf;

        // A short pulse plays the whole gesture once.
        Animator.SetBool(WaveParameter, shown && !_wasShown);
        _wasShown = shown;
    }
}
