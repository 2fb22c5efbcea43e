/*
 * Checks routines, the enumerators that yield a Wait and are resumed by the frame loop, along with
 * delayed calls. The components below start or prepare a routine in their Start step, and the test
 * runs simulated time, then compares counts or recorded times. Most run lengths end 0.05 seconds
 * after a due moment, because the start and the firings fall on frames and may come slightly late.
 * Whether a body counts before or after its wait decides the expected number.
 */
using Korvastad.Engine.Core;


namespace Korvastad.Engine.Tests.Core;

public sealed class RoutineTests
{
    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 144.0)]
    [InlineData(1.0 / 30.0)]
    public void A_routine_waiting_in_a_loop_fires_on_time_each_within_one_frame(double frame)
    {
        var fired = new List<double>();
        using var test = new TestScene(_ => new GameObject("ticker").AddComponent(new Ticker { Fired = fired, Period = 2.5 }), frame);
        test.Host.RunSeconds(8.0);

        // Periods of 2.5 seconds fall due at 2.5, 5 and 7.5; the fourth, at 10, lies beyond the 8
        // seconds run.
        Assert.Equal(3, fired.Count);
        for (int i = 0; i < 3; i++)
        {
            double expected = 2.5 * (i + 1);
            // The allowance is one frame for the third firing as well as the first, so lateness
            // may not add up from wait to wait. The 1e-6 takes up rounding in the summed time.
            Assert.InRange(fired[i], expected - 1e-6, expected + frame + 1e-6);
        }
    }

    [Fact]
    public void A_prepared_routine_runs_nothing_until_started_and_then_runs_from_its_first_line()
    {
        Preparer? preparer = null;
        using var test = new TestScene(_ => preparer = new GameObject("p").AddComponent(new Preparer()));
        test.Host.RunSeconds(2);
        Assert.Equal(0, preparer!.Steps);
        Assert.False(preparer.Routine!.IsRunning);

        // Started, it runs to its first wait at once, then on its waits like any routine.
        preparer.RestartRoutine(preparer.Routine);
        Assert.Equal(1, preparer.Steps);
        test.Host.RunSeconds(1.05);
        // One step at the restart, then one each after 0.5 and 1.0 seconds, makes three.
        Assert.Equal(3, preparer.Steps);
        Assert.True(preparer.Routine.IsRunning);
    }

    [Fact]
    public void A_routine_ends_with_its_object_and_when_stopped()
    {
        var fired = new List<double>();
        GameObject? a = null;
        Ticker? b = null;
        using var test = new TestScene(_ =>
        {
            a = new GameObject("a");
            a.AddComponent(new Ticker { Fired = fired, Period = 0.5 });
            // Has a list of its own, so the two ways of ending, destroyed object and stopped
            // routines, are checked apart.
            b = new GameObject("b").AddComponent(new Ticker { Fired = [], Period = 0.5 });
        });
        test.Host.RunSeconds(1.05);
        Assert.Equal(2, fired.Count);

        GameObject.Destroy(a);
        b!.StopAllRoutines();
        test.Host.RunSeconds(2);
        Assert.Equal(2, fired.Count);
        Assert.Equal(2, b.Fired.Count);
    }

    [Fact]
    public void A_routine_started_again_after_its_object_was_switched_off_goes_on_with_the_same_body_and_only_once()
    {
        Keeper? keeper = null;
        using var test = new TestScene(_ => keeper = new GameObject("k").AddComponent(new Keeper()));
        test.Host.RunSeconds(1.05);
        // Steps at 0, 0.5 and 1.0 seconds after the start.
        Assert.Equal(3, keeper!.Steps);

        keeper.GameObject.SetActive(false);
        test.Host.RunSeconds(2);
        Assert.Equal(3, keeper.Steps);

        // Brought back twice in one frame: each return resumes the body from the wait where it stopped, and
        // one routine runs on afterwards, not two.
        keeper.GameObject.SetActive(true);
        keeper.GameObject.SetActive(false);
        keeper.GameObject.SetActive(true);
        // Each of the two activations resumes the body at once for one step, so 3 becomes 5
        // without a frame.
        Assert.Equal(5, keeper.Steps);
        test.Host.RunSeconds(1.05);
        // One routine adds two steps in 1.05 seconds; a leftover second one would have made it 9.
        Assert.Equal(7, keeper.Steps);
        // The counter sits above the loop, so 1 shows that the body was resumed and not begun
        // anew.
        Assert.Equal(1, keeper.Bodies);
    }

    [Fact]
    public void Waits_for_a_frame_and_for_a_pending_operation()
    {
        var operation = new Pending();
        var steps = new List<long>();
        using var test = new TestScene(_ => new GameObject("w").AddComponent(new Waiter { Operation = operation, Steps = steps }));
        test.Host.RunFrames(5);
        // Begins in frame 1, resumes from the frame wait in frame 2, then stays on the pending
        // operation through frame 5.
        Assert.Equal([1, 2], steps);

        operation.IsDone = true;
        test.Host.RunFrames(1);
        Assert.Equal([1, 2, 6], steps);
    }

    [Fact]
    public void Delayed_calls_run_once_or_repeat_and_can_be_cancelled()
    {
        var calls = new List<string>();
        Caller? caller = null;
        using var test = new TestScene(_ => caller = new GameObject("c").AddComponent(new Caller { Calls = calls }));
        // Long enough for the single call at 0.5 and the repeated ones at 1, 2 and 3 seconds.
        test.Host.RunSeconds(3.05);
        Assert.Equal(1, calls.Count(c => c == "once"));
        Assert.Equal(3, calls.Count(c => c == "tick"));

        caller!.CancelInvoke();
        test.Host.RunSeconds(2);
        Assert.Equal(3, calls.Count(c => c == "tick"));
    }

    [Fact]
    public void Resuming_routines_allocates_nothing_per_frame()
    {
        using var test = new TestScene(_ =>
        {
            for (int i = 0; i < 200; i++)
            {
                // Room for 100 entries against about 20 fired in the two seconds run, so the list
                // never grows and its own allocations cannot spoil the measurement.
                new GameObject("t" + i).AddComponent(new Ticker { Fired = new List<double>(100), Period = 0.1 });
            }
        });
        // A first second runs unmeasured, so that one-time costs of starting up are over before
        // the count begins.
        test.Host.RunSeconds(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        test.Host.RunSeconds(1);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }

    private sealed class Ticker : Component
    {
        public List<double> Fired { get; set; } = [];

        public double Period { get; set; }

        protected internal override void Start() => StartRoutine(Loop());

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                // Waits before recording, so the list stays empty until a full period has passed.
                yield return Wait.ForSeconds(Period);
                Fired.Add(Time.ElapsedPrecise);
            }
        }
    }

    private sealed class Pending : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// The test keeps a reference to this same object and ends the wait by setting IsDone on
        /// it.
        /// </summary>
        public Pending Operation { get; set; } = new();

        public List<long> Steps { get; set; } = [];

        protected internal override void Start() => StartRoutine(Run());

        private IEnumerator<Wait> Run()
        {
            Steps.Add(Time.FrameCount);
            yield return Wait.Frame;
            Steps.Add(Time.FrameCount);
            yield return Wait.For(Operation);
            Steps.Add(Time.FrameCount);
        }
    }

    private sealed class Caller : Component
    {
        public List<string> Calls { get; set; } = [];

        protected internal override void Start()
        {
            Invoke(Once, 0.5f);
            InvokeRepeating(Tick, 1f, 1f);
        }

        private void Once() => Calls.Add("once");

        private void Tick() => Calls.Add("tick");
    }

    private sealed class Preparer : Component
    {
        public Routine? Routine { get; private set; }

        public int Steps { get; private set; }

        protected internal override void Start() => Routine = PrepareRoutine(Body());

        private IEnumerator<Wait> Body()
        {
            while (true)
            {
                // Counts before waiting, so the total is one more than the number of waits
                // completed.
                Steps++;
                yield return Wait.ForSeconds(0.5);
            }
        }
    }

    private sealed class Keeper : Component
    {
        private Routine? _routine;

        public int Steps { get; private set; }

        public int Bodies { get; private set; }

        protected internal override void Start() => _routine = StartRoutine(Body());

        protected internal override void OnEnable()
        {
            // Null until Start has run, so an activation before that has nothing to restart.
            if (_routine != null)
            {
                RestartRoutine(_routine);
            }
        }

        private IEnumerator<Wait> Body()
        {
            Bodies++;
            while (true)
            {
                Steps++;
                yield return Wait.ForSeconds(0.5);
            }
        }
    }
}
