/*
 * Checks the order and timing of component steps, removals, scene switches and quitting in the
 * frame loop. A test builds a small scene through TestScene, runs a set number of frames and
 * compares what the components recorded. Journal writes its steps as text, and the private
 * components below act or look at a chosen moment. Recording lists are created by the test and
 * handed to the components, so entries from several objects land in one list in the order they
 * happened.
 */
using Korvastad.Engine.Core;


namespace Korvastad.Engine.Tests.Core;

public sealed class FrameLoopTests
{
    [Fact]
    public void Every_early_step_of_a_scene_runs_before_any_late_step()
    {
        var again = new List<string>();
        // Two objects are needed to tell the orders apart: with one, "awake a, start a" would look
        // the same whether the steps ran per object or per scene.
        using var second = new TestScene(scene =>
        {
            new GameObject("a").AddComponent(new Journal { Lines = again, Label = "a" });
            new GameObject("b").AddComponent(new Journal { Lines = again, Label = "b" });
        });
        second.Host.RunFrames(1);

        Assert.Equal(["awake a", "awake b", "start a", "start b", "update a", "update b"], again);
    }

    [Fact]
    public void A_component_made_during_play_wakes_at_once_and_starts_before_its_first_frame_step()
    {
        var lines = new List<string>();
        using var test = new TestScene(_ => new GameObject("spawner").AddComponent(new Spawner { Lines = lines }));
        test.Host.RunFrames(2);

        // "awake late" stands before "after add", so the early step ran inside AddComponent, while
        // the start step waited until the spawner had finished. Take(5) cuts off the further
        // updates of the frames run.
        Assert.Equal(["spawner update", "awake late", "after add", "start late", "update late"], lines.Take(5));
        Assert.Equal(1, lines.Count(l => l == "start late"));
    }

    [Fact]
    public void A_component_on_an_inactive_object_gets_no_steps_until_activated()
    {
        var lines = new List<string>();
        GameObject? sleeper = null;
        using var test = new TestScene(_ =>
        {
            sleeper = new GameObject("sleeper");
            // Switched off before the component is added, so the journal has no active moment in
            // which it could wake.
            sleeper.SetActive(false);
            sleeper.AddComponent(new Journal { Lines = lines, Label = "s" });
        });
        test.Host.RunFrames(3);
        Assert.Empty(lines);

        sleeper!.SetActive(true);
        // No frame has run since the activation: SetActive itself wakes the component, and start
        // and update follow in the next frame.
        Assert.Equal(["awake s"], lines);
        test.Host.RunFrames(1);
        Assert.Equal(["awake s", "start s", "update s"], lines);

        // A child of an inactive parent is inactive in the hierarchy, whatever its own flag says.
        var parent = test.Scene.Find("sleeper")!;
        var child = new GameObject("child", test.Scene);
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void A_removal_takes_effect_at_the_end_of_the_frame_it_was_asked_in()
    {
        var seen = new List<bool>();
        using var test = new TestScene(_ =>
        {
            new GameObject("victim").AddComponent(new Journal { Label = "v" });
            new GameObject("killer").AddComponent<Killer>();
            new GameObject("witness").AddComponent(new Witness { Seen = seen });
        });
        test.Host.RunFrames(2);

        // The witness steps after the killer in the same frame and still finds the object; not the next frame.
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void A_delayed_removal_happens_once_its_time_has_passed()
    {
        GameObject? target = null;
        using var test = new TestScene(_ => target = new GameObject("target"));
        GameObject.Destroy(target, 1.5f);
        // Stops short of the 1.5 seconds, then 0.2 more brings the total to 1.6 and past it, with
        // room for frames that do not land exactly on the time.
        test.Host.RunSeconds(1.4);
        Assert.NotNull(test.Scene.Find("target"));
        test.Host.RunSeconds(0.2);
        Assert.Null(test.Scene.Find("target"));
        // The test still holds the reference after the scene has let go of the object, and the
        // flag is how such a holder can tell.
        Assert.True(target!.IsDestroyed);
    }

    [Fact]
    public void Quit_steps_run_once_and_a_scene_switch_keeps_class_level_values()
    {
        using var test = new TestScene(_ => new GameObject("q").AddComponent<QuitCounter>());
        // A static count outlives the scene and the host, so it is zeroed here rather than trusted
        // to start at 0.
        QuitCounter.Quits = 0;
        test.Host.Runtime.Scenes.Register(1, "next", _ => new GameObject("n"));
        // Load only asks for the switch: the old scene is still there on the next line and is
        // replaced in the frame run after it.
        SceneLoader.Load(1);
        Assert.NotNull(test.Scene.Find("q"));
        test.Host.RunFrames(1);
        Assert.Equal("next", test.Scene.Name);
        Assert.Null(test.Scene.Find("q"));

        test.Host.Runtime.Scenes.Register(2, "again", _ => new GameObject("q2").AddComponent<QuitCounter>());
        SceneLoader.Load(2);
        test.Host.RunFrames(1);
        test.Host.Quit();
        test.Host.Quit();
        // The one count rules out two mistakes: a quit step for "q" when its scene was left, and a
        // second one for "q2" on the repeated Quit.
        Assert.Equal(1, QuitCounter.Quits);
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_with_the_component_and_the_loop_goes_on()
    {
        using var test = new TestScene(_ =>
        {
            new GameObject("bad").AddComponent<Thrower>();
            new GameObject("good").AddComponent<Journal>();
        });
        test.Host.FailOnException = false;
        test.Host.RunFrames(2);
        // One exception for each of the two frames: the component that threw is stepped again in
        // the next frame.
        Assert.Equal(2, test.Host.Runtime.Exceptions.Count);
        Assert.Contains(test.Host.Log.Errors, l => l.StartsWith("Thrower on 'bad'", StringComparison.Ordinal));
        Assert.Equal(2, test.Scene.Find("good")!.GetComponent<Journal>()!.Lines.Count(l => l.StartsWith("update", StringComparison.Ordinal)));

        // With the switch on, the same exception leaves RunFrames with its own type instead of
        // only being recorded.
        test.Host.FailOnException = true;
        Assert.Throws<InvalidOperationException>(() => test.Host.RunFrames(1));
    }

    private sealed class Spawner : Component
    {
        public List<string> Lines { get; set; } = [];

        protected internal override void Update()
        {
            // Frames count from 1, so this spawns in the first frame and later updates add nothing
            // to the list.
            if (Time.FrameCount != 1)
            {
                return;
            }

            Lines.Add("spawner update");
            var late = new GameObject("late");
            late.AddComponent(new Journal { Lines = Lines, Label = "late" });
            Lines.Add("after add");
        }
    }

    private sealed class Killer : Component
    {
        protected internal override void Update()
        {
            // Asks in the first of the two frames, which leaves the second to show the result.
            if (Time.FrameCount == 1)
            {
                GameObject.Destroy(GameObject.Find("victim"));
            }
        }
    }

    private sealed class Witness : Component
    {
        public List<bool> Seen { get; set; } = [];

        protected internal override void Update() => Seen.Add(GameObject.Find("victim") != null);
    }

    private sealed class QuitCounter : Component
    {
        public static int Quits;

        protected internal override void OnApplicationQuit() => Quits++;
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
