using System.Diagnostics;

namespace Korvastad.Engine.Physics;

/// <summary>The parts of a physics step, in the order they run.</summary>
public enum PhysicsPhase
{
    Forces,
    StaticShapes,
    MovingShapes,
    Wheels,
    Pairs,
    Solve,
    Integrate,
    Collect,
    Send,
}

/// <summary>
/// Stopwatch ticks per phase of every recorded physics step, with the awake body count, kept in arrays made
/// up front so that recording allocates nothing while the world runs.
/// </summary>
public sealed class PhysicsPhaseTimes
{
    public const int PhaseCount = (int)PhysicsPhase.Send + 1;

    private long[] _ticks = [];
    private int[] _awake = [];
    private int[] _pairs = [];
    private long[] _jit = [];
    private long _last;
    private long _jitAtBegin;

    /// <summary>Steps recorded so far.</summary>
    public int Count { get; private set; }

    /// <summary>Makes room for this many steps; steps beyond it are not recorded.</summary>
    public void Reserve(int steps)
    {
        if (steps * PhaseCount > _ticks.Length)
        {
            Array.Resize(ref _ticks, steps * PhaseCount);
            Array.Resize(ref _awake, steps);
            Array.Resize(ref _pairs, steps);
            Array.Resize(ref _jit, steps);
        }
    }

    public void Clear() => Count = 0;

    public long Ticks(int step, PhysicsPhase phase) => _ticks[(step * PhaseCount) + (int)phase];

    /// <summary>The step's whole time, from the first phase to the last.</summary>
    public long Total(int step)
    {
        long sum = 0;
        for (int p = 0; p < PhaseCount; p++)
        {
            sum += _ticks[(step * PhaseCount) + p];
        }

        return sum;
    }

    /// <summary>Bodies awake at the end of the step.</summary>
    public int Awake(int step) => _awake[step];

    /// <summary>Solid contact pairs kept at the end of the step.</summary>
    public int Pairs(int step) => _pairs[step];

    /// <summary>Stopwatch ticks the step's thread spent compiling methods during the step (code seen for the first time).</summary>
    public long JitTicks(int step) => _jit[step];

    internal void Begin()
    {
        _jitAtBegin = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).Ticks;
        _last = Stopwatch.GetTimestamp();
    }

    internal void Mark(PhysicsPhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        if (Count < _awake.Length)
        {
            _ticks[(Count * PhaseCount) + (int)phase] = now - _last;
        }

        _last = now;
    }

    internal void End(PhysicsWorld world)
    {
        if (Count >= _awake.Length)
        {
            return;
        }

        _awake[Count] = world.AwakeBodyCount();
        _pairs[Count] = world.ManifoldCount;
        long jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).Ticks - _jitAtBegin;
        _jit[Count] = jit * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        Count++;
    }
}
