namespace Korvastad.Engine.Core;

/// <summary>The run's clock: game time advances by the frame duration, scaled while paused or slowed.</summary>
public sealed class Clock
{
    public const float DefaultFixedStep = 0.02f;

    /// <summary>Game seconds since the run began, kept in double so long runs do not drift.</summary>
    public double ElapsedPrecise { get; private set; }

    public double UnscaledElapsedPrecise { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedStep;

    /// <summary>1 for normal play, 0 while the game stands still (a pause overlay).</summary>
    public float TimeScale { get; set; } = 1f;

    public long FrameCount { get; private set; }

    internal bool InFixedStep { get; set; }

    /// <summary>
    /// How far this frame stands between the last physics step and the next, 0..1: the share of a fixed step
    /// left over once the frame's steps ran. The window draws moving bodies that far from their last state.
    /// </summary>
    public float StepFraction { get; internal set; }

    internal void BeginFrame(double unscaledSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledSeconds;
        UnscaledElapsedPrecise += unscaledSeconds;
        double scaled = unscaledSeconds * Math.Max(0f, TimeScale);
        DeltaTime = (float)scaled;
        ElapsedPrecise += scaled;
    }
}

/// <summary>Game time of the running game, as components read it.</summary>
public static class Time
{
    private static Clock Clock => Runtime.Current.Clock;

    /// <summary>Seconds the current step covers: the frame's duration, or the fixed step inside physics steps.</summary>
    public static float DeltaTime
    {
        get
        {
            var clock = Clock;
            return clock.InFixedStep ? clock.FixedDeltaTime * clock.TimeScale : clock.DeltaTime;
        }
    }

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float FixedDeltaTime => Clock.FixedDeltaTime;

    /// <summary>Game seconds since the run began.</summary>
    public static float Elapsed => (float)Clock.ElapsedPrecise;

    public static double ElapsedPrecise => Clock.ElapsedPrecise;

    public static long FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
