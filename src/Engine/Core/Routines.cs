namespace Korvastad.Engine.Core;

/// <summary>Something that finishes later, such as a web request; a routine can wait for it.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

/// <summary>What a routine waits for before it is resumed. A small value: yielding one allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double seconds, IPendingOperation? operation)
    {
        Kind = kind;
        Seconds = seconds;
        Operation = operation;
    }

    internal enum WaitKind : byte
    {
        Frame,
        Seconds,
        Operation,
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => default;

    internal WaitKind Kind { get; }

    internal double Seconds { get; }

    internal IPendingOperation? Operation { get; }

    /// <summary>Resume once this much game time has passed.</summary>
    public static Wait ForSeconds(double seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Resume once the operation reports that it is done.</summary>
    public static Wait For(IPendingOperation operation) => new(WaitKind.Operation, 0, operation);
}

/// <summary>A running routine; keep it to stop it early.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal IEnumerator<Wait> Body { get; }

    internal Wait Current { get; set; }

    internal double ResumeAt { get; set; }

    internal long ResumeFrame { get; set; }

    /// <summary>In the scheduler's list; a stopped routine stays there until the next pass sweeps it out.</summary>
    internal bool Listed { get; set; }

    internal void Revive() => IsRunning = true;

    /// <summary>Leaves the scheduler's list if stopped; true when it left.</summary>
    internal bool Unlist()
    {
        if (IsRunning)
        {
            return false;
        }

        Listed = false;
        return true;
    }

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        // The body is not disposed here: a routine may stop itself from inside its own step.
        IsRunning = false;
    }
}

/// <summary>Resumes routines and delayed calls when their waits are over, once per frame.</summary>
internal sealed class RoutineScheduler
{
    // A tiny tolerance so that a period that is an exact multiple of the frame length is not
    // pushed one frame late by rounding in the accumulated clock.
    private const double Tolerance = 1e-7;

    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new(512);
    private readonly List<DelayedCall> _calls = new(64);

    public RoutineScheduler(Runtime runtime)
    {
        _runtime = runtime;
    }

    public int Count => _routines.Count;

    public int CallCount => _calls.Count;

    /// <summary>A routine on its body, stopped and not listed: restarting it runs the body from its beginning.</summary>
    public static Routine Prepare(Component owner, IEnumerator<Wait> body)
    {
        var routine = new Routine(owner, body);
        routine.Stop();
        return routine;
    }

    public Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"A routine cannot start on '{owner.GameObject.Name}': the object is inactive or removed.");
            routine.Stop();
            return routine;
        }

        _routines.Add(routine);
        routine.Listed = true;
        Advance(routine);
        return routine;
    }

    /// <summary>
    /// Runs a stopped routine again on the body it has, resumed from the wait where it stopped: its body
    /// tells a fresh start from an ordinary resume. Nothing is allocated, so objects that are parked and
    /// brought back keep their routines. A routine still running is left as it is.
    /// </summary>
    public void Restart(Routine routine)
    {
        if (routine.IsRunning)
        {
            return;
        }

        var owner = routine.Owner;
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"A routine cannot start on '{owner.GameObject.Name}': the object is inactive or removed.");
            return;
        }

        routine.Revive();
        if (!routine.Listed)
        {
            _routines.Add(routine);
            routine.Listed = true;
        }

        Advance(routine);
    }

    public void StopAll(Component owner)
    {
        foreach (var routine in _routines)
        {
            if (routine.Owner == owner)
            {
                routine.Stop();
            }
        }

        CancelInvokes(owner, null);
    }

    /// <summary>Stops what a component's object can no longer run: it was removed or switched off.</summary>
    public void StopAllOnObject(GameObject gameObject)
    {
        foreach (var routine in _routines)
        {
            if (routine.IsRunning && routine.Owner.GameObject == gameObject)
            {
                routine.Stop();
            }
        }

        foreach (var call in _calls)
        {
            if (call.Owner.GameObject == gameObject && gameObject.IsDestroying)
            {
                call.Cancelled = true;
            }
        }
    }

    public void Invoke(Component owner, Action action, float delay, float period)
    {
        _calls.Add(new DelayedCall(owner, action, _runtime.Clock.ElapsedPrecise + Math.Max(0f, delay), period));
    }

    public void CancelInvokes(Component owner, Action? action)
    {
        foreach (var call in _calls)
        {
            if (call.Owner == owner && (action == null || call.Action.Equals(action)))
            {
                call.Cancelled = true;
            }
        }
    }

    public bool IsInvoking(Component owner, Action action)
    {
        foreach (var call in _calls)
        {
            if (!call.Cancelled && call.Owner == owner && call.Action.Equals(action))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Resumes everything that is due. Routines started during this pass wait for the next one.</summary>
    public void RunDue()
    {
        double now = _runtime.Clock.ElapsedPrecise;
        long frame = _runtime.Clock.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsRunning || !IsDue(routine, now, frame))
            {
                continue;
            }

            var owner = routine.Owner;
            if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
            {
                routine.Stop();
                continue;
            }

            Advance(routine);
        }

        _routines.RemoveAll(static r => r.Unlist());

        count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (call.Cancelled || now + Tolerance < call.DueAt)
            {
                continue;
            }

            var owner = call.Owner;
            if (owner.IsDestroyed)
            {
                call.Cancelled = true;
                continue;
            }

            if (call.Period > 0f)
            {
                call.DueAt += call.Period;
            }
            else
            {
                call.Cancelled = true;
            }

            if (owner.GameObject.ActiveInHierarchy)
            {
                _runtime.SafeCall(call.Action, owner);
            }
        }

        _calls.RemoveAll(static c => c.Cancelled);
    }

    public void Clear()
    {
        foreach (var routine in _routines)
        {
            routine.Stop();
            routine.Listed = false;
        }

        _routines.Clear();
        _calls.Clear();
    }

    private static bool IsDue(Routine routine, double now, long frame)
    {
        var wait = routine.Current;
        return wait.Kind switch
        {
            Wait.WaitKind.Seconds => now + Tolerance >= routine.ResumeAt && frame > routine.ResumeFrame,
            Wait.WaitKind.Operation => wait.Operation == null || wait.Operation.IsDone,
            _ => frame > routine.ResumeFrame,
        };
    }

    private void Advance(Routine routine)
    {
        bool more;
        var probe = _runtime.Profile;
        probe?.Enter();
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception ex)
        {
            _runtime.ReportException(routine.Owner, ex);
            more = false;
        }

        probe?.Exit(routine.Owner.GetType(), "routine");
        if (!more || !routine.IsRunning)
        {
            routine.Stop();
            return;
        }

        var wait = routine.Body.Current;
        routine.Current = wait;
        routine.ResumeFrame = _runtime.Clock.FrameCount;
        routine.ResumeAt = _runtime.Clock.ElapsedPrecise + wait.Seconds;
    }

    private sealed class DelayedCall(Component owner, Action action, double dueAt, float period)
    {
        public Component Owner { get; } = owner;

        public Action Action { get; } = action;

        public double DueAt { get; set; } = dueAt;

        public float Period { get; } = period;

        public bool Cancelled { get; set; }
    }
}
