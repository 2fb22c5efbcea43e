/*
 * Checks footsteps through the counters and clip names that FootstepSounds keeps, not through the
 * mixed sound. The tests load the city, set the player down and let him settle, then drive him
 * with key presses, or let pedestrians walk by themselves, and compare counts from before and
 * after. StartOn turns a surface name from the test data into a place to stand. The counters only
 * grow during a run, so a test that cannot rely on starting from zero takes a snapshot first.
 */
using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Physics;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;
using Xunit.Abstractions;

namespace Korvastad.Game.Tests.Sound;

/// <summary>The player's feet as the player hears them: steps while walking, on the ground walked on, and none while standing.</summary>
public sealed class FootstepTests(ITestOutputHelper output)
{
    /// <summary>
    /// Pairs a surface name that StartOn understands with the name of the clip expected there.
    /// </summary>
    [Theory]
    [InlineData("paving", "Footstep")]
    [InlineData("grass", "StepGrass")]
    [InlineData("hall floor", "StepHall")]
    public void Walking_plays_a_step_at_each_foot_contact_with_the_clip_of_the_ground_and_standing_plays_none(string surface, string clip)
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        run.PlaceBody(CityActors.ManName, StartOn(surface));
        run.RunSeconds(1);
        var man = run.Find(CityActors.ManName);
        var steps = man.GetComponent<FootstepSounds>()!;
        var source = steps.Source!;
        // The small drop onto the ground must not have counted as a step. This also lets the later
        // checks read StepCount directly, without subtracting a starting value.
        Assert.Equal(0, steps.StepCount);
        Assert.Equal(0, source.OneShotCount);

        run.Host.Input.SetKey(Key.W, true);
        int heard = 0;
        // Runs frame by frame because OneShotCount falls back to zero once a sound has ended.
        // Reading it only after the 1.5 seconds could land between two steps and find nothing.
        for (int i = 0; i < 90; i++)
        {
            run.RunFrames(1);
            heard = Math.Max(heard, source.OneShotCount);
        }

        run.Host.Input.SetKey(Key.W, false);
        var figure = man.GetComponent<Engine.Animation.HumanoidFigure>()!;
        output.WriteLine($"{surface}: {steps.StepCount} steps in 1.5 s at {figure.Speed:0.0} m/s, last {steps.LastStepClip?.Name}");

        // A run takes about three steps a second: each foot, not each cycle, and not every frame.
        Assert.InRange(steps.StepCount, 3, 6);
        Assert.True(heard > 0, "no step was ever sounding");
        Assert.Equal(clip, steps.LastStepClip?.Name);

        // Gives the man a second to come to a halt, so the last steps of his stride fall before
        // the count is taken.
        run.RunSeconds(1);
        int still = steps.StepCount;
        run.RunSeconds(2);
        Assert.Equal(still, steps.StepCount);
        // The last step must also have finished sounding by now, not merely have stopped being
        // counted.
        Assert.Equal(0, source.OneShotCount);
    }

    [Fact]
    public void A_jump_on_the_spot_lands_with_a_thud_and_takes_no_steps()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        run.PlaceBody(CityActors.ManName, StartOn("paving"));
        run.RunSeconds(1);
        var man = run.Find(CityActors.ManName);
        var steps = man.GetComponent<FootstepSounds>()!;
        var mover = man.GetComponent<ThirdPersonMover>()!;

        // Being set down just above the ground may already have counted as a landing, so only the
        // difference from here on is compared.
        int before = steps.LandingCount;
        run.Host.Input.SetKey(Key.Space, true);
        // One frame is enough for the press to be seen, and the release follows before the man is
        // back on the ground.
        run.RunFrames(1);
        run.Host.Input.SetKey(Key.Space, false);
        run.RunSeconds(2);

        // A held key may bounce the player up again as he lands: one thud for each time he comes down.
        Assert.InRange(mover.JumpCount, 1, 2);
        Assert.Equal(mover.JumpCount, steps.LandingCount - before);
        // Neither the take-off nor the landing may pass for a foot contact.
        Assert.Equal(0, steps.StepCount);
    }

    [Fact]
    public void Pedestrians_far_from_the_camera_make_no_steps_and_near_ones_do_on_their_voice_at_its_pitch()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        run.RunSeconds(5);
        var all = new List<FootstepSounds>();
        FootstepSounds? walker = null;
        Assert.True(
            run.Host.RunUntil(
                () =>
                {
                    // The condition is polled repeatedly, so the list is emptied first. After the
                    // wait it holds the components found in the poll that succeeded, and those are
                    // the ones counted below.
                    all.Clear();
                    run.Scene.FindComponents(all);
                    walker = all.Find(s => s.GameObject.Tag == "Human" && s.GetComponent<Engine.Animation.HumanoidFigure>()!.Speed > 0.8f);
                    return walker != null;
                },
                20),
            "no pedestrian walks");

        // The player stands a few metres from a walking pedestrian, so the camera is near one.
        run.PlaceBody(CityActors.ManName, walker!.Transform.Position + new Vector3(4f, 0.2f, 0f));
        // Gives the camera time to follow the player to his new place before the counts are taken.
        run.RunSeconds(1);
        var before = new Dictionary<FootstepSounds, int>();
        foreach (var steps in all)
        {
            // Pedestrians have been walking for seconds already, so their counters are far from
            // comparable without a starting value.
            before[steps] = steps.StepCount;
        }

        run.RunSeconds(4);
        var world = run.Scene.GetSystem<AudioWorld>();
        // Distances are taken from the listener, where the sound is heard, not from the player's
        // body.
        world.GetListenerPose(out var listener, out _);
        int near = 0;
        int far = 0;
        foreach (var steps in all)
        {
            if (steps.GameObject.Tag != "Human" || !steps.GameObject.ActiveInHierarchy)
            {
                // An inactive pedestrian has no meaningful distance for this check, and components
                // without the Human tag are not pedestrians.
                continue;
            }

            int made = steps.StepCount - before[steps];
            float distance = Vector3.Distance(steps.Transform.Position, listener);
            // Positions are read only at the end of the four seconds, so a pedestrian near the
            // limit may have crossed it meanwhile. Those in the band between count on neither
            // side: with a reach of 30 m, far would start beyond 40 m and near end at 25 m.
            if (distance > CitySounds.PedestrianStepsReach + 10f)
            {
                far += made;
            }
            else if (distance < CitySounds.PedestrianStepsReach - 5f)
            {
                near += made;

                // The steps play on the pedestrian's voice: its cries keep their own pitch.
                Assert.Equal(1f, steps.Source!.Pitch);
            }
        }

        output.WriteLine($"near steps {near}, far steps {far}");
        Assert.Equal(0, far);
        Assert.True(near > 0, "no pedestrian near the camera made a step");
    }

    /// <summary>A standing place on a surface: the middle of the largest lawn, or a known point of the others.</summary>
    private static Vector3 StartOn(string surface)
    {
        switch (surface)
        {
            case "grass":
                // The largest lawn leaves the most room to walk without stepping off the grass.
                var lawn = CityPlan.Instance.GrassAreas.MaxBy(a => a.Area);
                return new Vector3(lawn.CenterX, CityLayout.PavementHeight + 0.05f, lawn.CenterZ);
            case "hall floor":
                var hall = CityLayout.InteriorHall;
                return new Vector3(hall.CenterX, CityLayout.InteriorFloorHeight + 0.05f, hall.CenterZ);
            // Any name without a case of its own ends here, "paving" included.
            default:
                return new Vector3(850f, CityLayout.PavementHeight + 0.05f, 767.5f);
        }
    }
}
