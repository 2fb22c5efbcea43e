using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Life;

/// <summary>
/// Adds up how the city's pedestrians spend their time: in all, trying to walk (a path ahead, not told to
/// stand), and frozen (trying to walk yet still within a step of where they stood a second ago). The
/// benchmark prints it, so a walker stuck on a prop or dithering on the spot shows as a figure.
/// </summary>
public sealed class PedestrianFreezeMeter : SceneSystem
{
    /// <summary>A pedestrian that keeps within this distance of one spot has made no progress.</summary>
    public const float ProgressDistance = 0.1f;

    /// <summary>After this long without progress the time counts as frozen.</summary>
    public const float FrozenAfterSeconds = 1f;

    /// <summary>Pedestrian-seconds of every pedestrian on the street.</summary>
    public double PedestrianSeconds { get; private set; }

    /// <summary>Pedestrian-seconds spent trying to walk.</summary>
    public double WalkingSeconds { get; private set; }

    /// <summary>Pedestrian-seconds spent trying to walk without progress, past the first second of each such spell.</summary>
    public double FrozenSeconds { get; private set; }

    /// <summary>The longest spell any pedestrian spent trying to walk without progress, in seconds.</summary>
    public double LongestFreezeSeconds { get; private set; }

    /// <summary>Where the pedestrian of the longest spell stood.</summary>
    public Vector3 LongestFreezePlace { get; private set; }

    /// <summary>Frozen time as a share of all pedestrian time (0 when nobody walked).</summary>
    public double FrozenShare => PedestrianSeconds > 0 ? FrozenSeconds / PedestrianSeconds : 0;

    /// <summary>One pedestrian's frame: <paramref name="stillSeconds"/> is how long it has tried to walk without progress (0 when it is not trying).</summary>
    public void Add(float dt, bool walking, float stillSeconds, Vector3 place)
    {
        PedestrianSeconds += dt;
        if (!walking)
        {
            return;
        }

        WalkingSeconds += dt;
        if (stillSeconds >= FrozenAfterSeconds)
        {
            FrozenSeconds += dt;
        }

        if (stillSeconds > LongestFreezeSeconds)
        {
            LongestFreezeSeconds = stillSeconds;
            LongestFreezePlace = place;
        }
    }

    /// <summary>Starts the count again (the benchmark measures only after its warm-up).</summary>
    public void Reset()
    {
        PedestrianSeconds = 0;
        WalkingSeconds = 0;
        FrozenSeconds = 0;
        LongestFreezeSeconds = 0;
    }
}
