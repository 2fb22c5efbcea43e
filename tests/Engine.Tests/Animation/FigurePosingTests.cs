/*
 * Plays humanoid figures frame by frame in a `FigureRig` and judges the resulting bones by
 * measurement instead of comparing them with stored poses. The tests set a `Mover` speed or an
 * animator parameter, run the rig for some simulated time, then read thigh swings, bone positions,
 * clip weights or whole-pose snapshots. The helpers at the top turn recorded swings into a width,
 * a stride count and a left-right correlation. Limits are given in degrees, metres and seconds, at
 * 60 frames to the second.
 */
using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Tests.Animation;

public sealed class FigurePosingTests
{
    /// <summary>Left and right thigh swings sampled every frame for a while.</summary>
    private static (List<float> Left, List<float> Right) Record(FigureRig rig, HumanoidFigure figure, double seconds)
    {
        var left = new List<float>();
        var right = new List<float>();
        // Seconds become frames at 60 a second, so 2 seconds give 120 samples for each leg. The
        // rounding keeps a product just under a whole number from losing a frame.
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            rig.Frame();
            left.Add(FigureRig.Swing(figure, HumanBone.LeftUpperLeg));
            right.Add(FigureRig.Swing(figure, HumanBone.RightUpperLeg));
        }

        return (left, right);
    }

    /// <summary>
    /// The full width of the swing from its furthest back to its furthest forward, in degrees. An
    /// empty list throws.
    /// </summary>
    private static float Range(List<float> values) => values.Max() - values.Min();

    /// <summary>Strides counted as the left thigh passing its mean going forwards.</summary>
    private static int Strides(List<float> values)
    {
        // The mean is the line to cross, so a thigh that swings around a leaning centre is still
        // counted. For -10, 10, -10, 10 the mean is 0 and the upward crossings at the second and
        // fourth values give 2; a motionless leg gives 0.
        float mean = values.Average();
        int count = 0;
        for (int i = 1; i < values.Count; i++)
        {
            if (values[i - 1] < mean && values[i] >= mean)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Pearson correlation: 1 when both legs move together, -1 when one goes forward exactly as the
    /// other goes back. Both lists must have the same length. If one leg never moves the division
    /// is 0 by 0, and the resulting NaN fails the callers' `&lt; -0.7f` check, as it should.
    /// </summary>
    private static float Correlation(List<float> a, List<float> b)
    {
        float ma = a.Average();
        float mb = b.Average();
        float ab = 0f;
        float aa = 0f;
        float bb = 0f;
        for (int i = 0; i < a.Count; i++)
        {
            ab += (a[i] - ma) * (b[i] - mb);
            aa += (a[i] - ma) * (a[i] - ma);
            bb += (b[i] - mb) * (b[i] - mb);
        }

        return ab / MathF.Sqrt(aa * bb);
    }

    [Fact]
    public void Walking_swings_the_legs_in_opposite_phase_and_running_swings_them_wider_and_faster()
    {
        using var rig = new FigureRig();
        var idle = rig.Add(x: 0f);
        var walker = rig.Add(x: 3f);
        var runner = rig.Add(x: 6f);
        walker.GetComponent<Mover>()!.Speed = 1.4f;
        runner.GetComponent<Mover>()!.Speed = 4f;
        // One second passes before sampling, so the change from standing into each gait is not
        // measured as part of it.
        rig.Run(1);

        var still = new List<float>();
        var walk = (Left: new List<float>(), Right: new List<float>());
        var run = (Left: new List<float>(), Right: new List<float>());
        // 240 frames are 4 seconds. All three figures are sampled in the same frames, so their
        // ranges and stride counts can be compared directly.
        for (int i = 0; i < 240; i++)
        {
            rig.Frame();
            still.Add(FigureRig.Swing(idle, HumanBone.LeftUpperLeg));
            walk.Left.Add(FigureRig.Swing(walker, HumanBone.LeftUpperLeg));
            walk.Right.Add(FigureRig.Swing(walker, HumanBone.RightUpperLeg));
            run.Left.Add(FigureRig.Swing(runner, HumanBone.LeftUpperLeg));
            run.Right.Add(FigureRig.Swing(runner, HumanBone.RightUpperLeg));
        }

        Assert.InRange(walker.Speed, 1.35f, 1.45f);
        Assert.True(Correlation(walk.Left, walk.Right) < -0.7f, "walking legs are not in opposite phase");
        Assert.True(Correlation(run.Left, run.Right) < -0.7f, "running legs are not in opposite phase");
        Assert.True(Range(walk.Left) > 30f, $"a walking thigh swings only {Range(walk.Left):F1} degrees");
        // The idle figure sets the scale: a standing pose may move a little, but walking has to
        // move the thigh over five times as much.
        Assert.True(Range(walk.Left) > 5f * Range(still), "walking swings no more than standing");
        Assert.True(Range(run.Left) > 1.2f * Range(walk.Left), $"a running thigh swings {Range(run.Left):F1} degrees, a walking one {Range(walk.Left):F1}");
        Assert.True(Strides(run.Left) > Strides(walk.Left), $"{Strides(run.Left)} running strides against {Strides(walk.Left)} walking");
    }

    [Theory]
    [InlineData(0.9f)]
    [InlineData(1.4f)]
    [InlineData(1.8f)]
    [InlineData(4f)]
    [InlineData(5f)]
    public void A_planted_foot_keeps_its_place_on_the_ground_at_walking_and_running_speeds(float speed)
    {
        using var rig = new FigureRig();
        var figure = rig.Add();
        figure.GetComponent<Mover>()!.Speed = speed;
        rig.Run(1);

        // A foot counts as planted while its ankle is at standing height; it should then move much slower than the body.
        var left = figure.GetBone(HumanBone.LeftFoot);
        var right = figure.GetBone(HumanBone.RightFoot);
        // The limit is 0.085, the ankle height when standing, plus 5 millimetres of tolerance.
        float ankle = 0.085f + 0.005f;
        var lastLeft = left.Position;
        var lastRight = right.Position;
        float slid = 0f;
        int planted = 0;
        for (int i = 0; i < 240; i++)
        {
            rig.Frame();
            var l = left.Position;
            var r = right.Position;
            // The foot must be low in both this frame and the last, so the movement of lifting off
            // or landing is not counted as sliding. Absolute distances are added, so that slipping
            // forwards and then back does not cancel out.
            if (l.Y < ankle && lastLeft.Y < ankle)
            {
                slid += MathF.Abs(l.Z - lastLeft.Z);
                planted++;
            }

            if (r.Y < ankle && lastRight.Y < ankle)
            {
                slid += MathF.Abs(r.Z - lastRight.Z);
                planted++;
            }

            lastLeft = l;
            lastRight = r;
        }

        // Each of the 240 frames can count both feet, hence 480. This check also keeps the
        // division below from running on few samples or none.
        Assert.True(planted > 120, $"a foot was down in only {planted} frames of 480");
        // The average slip per planted frame times 60 gives metres per second. A slip of 0.002 m a
        // frame is 0.12 m/s, which passes at a body speed of 1.4, where the limit is 0.14.
        float slide = slid / planted * 60f;
        Assert.True(slide < 0.1f * speed, $"a planted foot slides at {slide:F2} m/s while the body moves at {speed} m/s");
    }

    [Fact]
    public void A_mover_can_give_the_speed_through_the_animator_and_a_teleport_is_not_a_sprint()
    {
        using var rig = new FigureRig();
        var told = rig.Add(x: 0f);
        var jumper = rig.Add(x: 3f);
        // This figure's `Mover` is left alone; the animator parameter alone has to supply the
        // walking speed.
        told.GetComponent<Animator>()!.SetFloat(HumanoidFigure.SpeedParameter, 1.4f);
        rig.Run(1);
        Assert.InRange(told.Speed, 1.35f, 1.45f);
        var steps = Record(rig, told, 2);
        Assert.True(Range(steps.Left) > 30f, "a figure told it walks does not walk on the spot");

        // Taken as movement, 80 metres in one frame would be 4800 m/s. Two frames are run so that
        // a speed showing up one frame late is caught too.
        jumper.Transform.Position += new Vector3(0f, 0f, 80f);
        rig.Frame();
        rig.Frame();
        Assert.True(jumper.Speed < 0.1f, $"a teleport made the figure move at {jumper.Speed:F1} m/s");
    }

    [Fact]
    public void Each_dance_is_its_own_pose_unlike_standing_and_unlike_the_other_dances()
    {
        using var rig = new FigureRig();
        var figures = new[] { rig.Add(x: 0f), rig.Add(x: 2f), rig.Add(x: 4f), rig.Add(x: 6f) };
        string[] parameters = ["", "dance_1", "dance_2", "dance_3"];
        // Starts at 1 because figure 0 gets no dance and serves as the standing figure for
        // comparison.
        for (int i = 1; i < figures.Length; i++)
        {
            figures[i].GetComponent<Animator>()!.SetBool(parameters[i], true);
        }

        // Sampled through two bars, so a dance that only differs now and then still counts as different.
        var mean = new float[4, 4];
        const int Samples = 16;
        rig.Run(0.5);
        for (int s = 0; s < Samples; s++)
        {
            rig.Run(0.25);
            for (int a = 0; a < 4; a++)
            {
                for (int b = a + 1; b < 4; b++)
                {
                    mean[a, b] += MeanAngle(FigureRig.Snapshot(figures[a]), FigureRig.Snapshot(figures[b])) / Samples;
                }
            }
        }

        for (int a = 0; a < 4; a++)
        {
            for (int b = a + 1; b < 4; b++)
            {
                string first = a == 0 ? "standing" : parameters[a];
                Assert.True(mean[a, b] > 10f, $"{first} and {parameters[b]} differ by only {mean[a, b]:F1} degrees per bone");
            }
        }

        // Averages over the bones, so one strongly turned arm is not enough to make two dances
        // count as different. The hip position is not compared.
        static float MeanAngle((Quaternion[] Rotations, Vector3 Hips) x, (Quaternion[] Rotations, Vector3 Hips) y)
        {
            float sum = 0f;
            for (int i = 0; i < x.Rotations.Length; i++)
            {
                sum += MathX.Angle(x.Rotations[i], y.Rotations[i]);
            }

            return sum / x.Rotations.Length;
        }
    }

    [Theory]
    [InlineData("dance_1", 4.0)]
    [InlineData("dance_2", 4.0)]
    [InlineData("wave", 2.2)]
    [InlineData("drink", 4.5)]
    [InlineData("pickup", 1.8)]
    [InlineData("fall", 3.0)]
    [InlineData("angry", 2.0)]
    [InlineData("no", 1.6)]
    [InlineData("nod", 1.2)]
    [InlineData("cheer", 2.5)]
    public void A_short_pulse_plays_the_whole_clip_and_then_the_figure_stands_again(string parameter, double length)
    {
        // The second figure never gets a clip. Comparing the actor with it at the same moment
        // leaves out whatever movement standing itself has.
        using var rig = new FigureRig();
        var still = rig.Add(x: 0f);
        var actor = rig.Add(x: 3f);
        var animator = actor.GetComponent<Animator>()!;
        rig.Run(0.5);

        animator.SetBool(parameter, true);
        rig.Run(0.1);
        // The parameter is true for only a tenth of a second, far less than any of the lengths
        // listed, so the clip must go on playing by itself.
        animator.SetBool(parameter, false);
        float most = 0f;
        // The clock counts from the start of the rig, so 0.5 is the settling time before the
        // pulse. For `nod`, 1.2 long, the loop ends at 0.5 + 1.02 = 1.52 seconds, with the clip 85
        // percent through and still due to have weight.
        while (rig.Host.Runtime.Clock.ElapsedPrecise < 0.5 + (length * 0.85))
        {
            rig.Frame();
            most = MathF.Max(most, FigureRig.MaxAngle(FigureRig.Snapshot(still), FigureRig.Snapshot(actor)));
        }

        Assert.True(most > 10f, $"'{parameter}' turned no bone more than {most:F1} degrees");
        Assert.True(actor.GetClipWeight(parameter) > 0f, $"'{parameter}' stopped before its end");

        // The remaining 15 percent of the clip, then half a second for it to blend out. After that
        // the weight must be exactly 0 and the pose back with the standing figure.
        rig.Run((length * 0.15) + 0.5);
        Assert.Equal(0f, actor.GetClipWeight(parameter));
        Assert.True(FigureRig.MaxAngle(FigureRig.Snapshot(still), FigureRig.Snapshot(actor)) < 0.5f, $"'{parameter}' left the figure out of its standing pose");
    }

    [Fact]
    public void A_held_phone_stays_at_the_ear_until_released_and_a_talk_lasts_until_the_talker_walks_off()
    {
        using var rig = new FigureRig();
        var caller = rig.Add(x: 0f);
        var talker = rig.Add(x: 3f);
        caller.GetComponent<Animator>()!.SetBool("phone", true);
        talker.GetComponent<Animator>()!.SetTrigger("talk");
        // The two clips are held in different ways: the phone by a bool that stays true, the talk
        // by a trigger that the figure clears itself. After 20 seconds both must still have full
        // weight.
        rig.Run(20);

        Assert.Equal(1f, caller.GetClipWeight("phone"));
        Assert.Equal(1f, talker.GetClipWeight("talk"));
        Assert.False(talker.GetComponent<Animator>()!.GetBool("talk"), "the figure did not use up the trigger");
        var hand = caller.GetBone(HumanBone.RightHand).Position;
        var head = caller.GetBone(HumanBone.Head).Position;
        Assert.True(Vector3.Distance(hand, head) < 0.3f, $"the phone hand is {Vector3.Distance(hand, head):F2} m from the head");

        caller.GetComponent<Animator>()!.SetBool("phone", false);
        // Nothing is written to `talk` here; starting to walk is what must end it, while the phone
        // ends because its bool is released.
        talker.GetComponent<Mover>()!.Speed = 1.4f;
        rig.Run(1);
        Assert.Equal(0f, caller.GetClipWeight("phone"));
        Assert.Equal(0f, talker.GetClipWeight("talk"));
    }

    [Fact]
    public void Poses_blend_over_a_fifth_of_a_second_without_jumps_even_when_a_clip_starts_again()
    {
        using var rig = new FigureRig();
        var figure = rig.Add();
        var animator = figure.GetComponent<Animator>()!;
        rig.Run(0.5);

        float worst = 0f;
        var previous = FigureRig.Snapshot(figure);
        // Each frame is compared with the one just before it, and `worst` keeps the largest turn
        // of any bone over the whole sequence. All frames after the first snapshot must go through
        // this function, or a jump could slip by unseen.
        void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                rig.Frame();
                var now = FigureRig.Snapshot(figure);
                worst = MathF.Max(worst, FigureRig.MaxAngle(previous, now));
                previous = now;
            }
        }

        animator.SetBool("dance_2", true);
        Step(30);
        // Read 30 frames, or half a second, after the start. The blend takes a fifth of a second,
        // so the weight must already be 1.
        float halfway = figure.GetClipWeight("dance_2");

        // Restarted a quarter of a bar in, where the dance is far from its opening pose.
        Step(45);
        animator.SetBool("dance_2", false);
        // No frame runs between the two writes, so the value alone would look as if it had stayed
        // true. The animator's rise count still records the new start, and the dance must go back
        // to its opening without a visible snap.
        animator.SetBool("dance_2", true);
        Step(30);
        animator.SetBool("dance_2", false);
        // The fall begins in the same frame as the dance is released, so one clip has to fade in
        // while the other fades out.
        animator.SetBool("fall", true);
        Step(60);
        animator.SetBool("fall", false);
        Step(240);

        Assert.Equal(1f, halfway);
        // 15 degrees in one frame is 900 degrees a second: room for a quick dance or fall, but not
        // for a cut from one pose to another.
        Assert.True(worst < 15f, $"a bone turned {worst:F1} degrees in one frame");
    }

    [Fact]
    public void A_switched_off_animator_freezes_the_pose_and_keeps_taking_values()
    {
        using var rig = new FigureRig();
        var figure = rig.Add();
        var animator = figure.GetComponent<Animator>()!;
        figure.GetComponent<Mover>()!.Speed = 1.4f;
        rig.Run(1);

        animator.Enabled = false;
        var frozen = FigureRig.Snapshot(figure);
        // Written while the animator is off. The value must be stored without touching the pose,
        // then take effect once the animator is on again.
        animator.SetBool("dance_3", true);
        rig.Run(1.5);
        Assert.Equal(0f, FigureRig.MaxAngle(frozen, FigureRig.Snapshot(figure)));
        // The mover keeps walking during these 1.5 seconds, about 2.1 metres, yet the hips must
        // match exactly. The check therefore relies on the snapshot's hip position not including
        // the body's travel.
        Assert.Equal(frozen.Hips, FigureRig.Snapshot(figure).Hips);
        Assert.True(animator.GetBool("dance_3"));

        // The mover is stopped before the animator comes back on, so any speed the figure then
        // shows could only come from the distance covered while it was frozen.
        figure.GetComponent<Mover>()!.Speed = 0f;
        animator.Enabled = true;
        rig.Run(1);
        Assert.True(FigureRig.MaxAngle(frozen, FigureRig.Snapshot(figure)) > 10f);
        Assert.Equal(1f, figure.GetClipWeight("dance_3"));
        Assert.True(figure.Speed < 0.1f, "the distance walked while frozen came back as speed");
    }

    [Fact]
    public void Later_code_adds_its_own_clips_under_its_own_parameter_names()
    {
        using var rig = new FigureRig();
        var figure = rig.Add();
        var animator = figure.GetComponent<Animator>()!;
        rig.Run(0.2);

        // A library of its own, filled with the standard clips, takes the additions; the shared
        // `PoseLibrary.Standard` refuses them, as the end of this test shows.
        var library = PoseLibrary.CreateStandard();
        library.Add("padenie", StandardPoses.Fall);
        library.Add("salute", new PoseClip("salute", static (in PoseContext _, HumanPose pose) =>
            pose.SetArm(BodySide.Right, 150f, 0f, 120f)) { Length = 1f });
        figure.Poses = library;
        animator.SetBool("salute", true);
        rig.Run(0.5);
        // Half a second into a clip of 1 second, with the arm set to 150 degrees. Either sign is
        // accepted, since only the size of the swing matters here.
        Assert.True(FigureRig.Swing(figure, HumanBone.RightUpperArm) is > 120f or < -120f);

        // `salute` is still true, so the fall must win over a parameter that has not been
        // released.
        animator.SetBool("padenie", true);
        rig.Run(1);
        Assert.True(figure.GetBone(HumanBone.Hips).Position.Y < 0.3f, "the added fall did not put the figure on the ground");

        rig.Host.Log.Clear();
        PoseLibrary.Standard.Add("salute", StandardPoses.Wave);
        Assert.False(PoseLibrary.Standard.TryGet("salute", out _));
        // Adding to the shared library does not throw: it logs one error and leaves the name
        // unknown. The log is cleared just before, so that only this error is counted.
        Assert.Single(rig.Host.Log.Errors);
    }

    [Fact]
    public void Posing_a_hundred_figures_allocates_nothing_once_warmed_up()
    {
        using var rig = new FigureRig();
        var figures = new List<HumanoidFigure>();
        for (int i = 0; i < 100; i++)
        {
            var figure = rig.Add(i % 2 == 0 ? Sex.Man : Sex.Woman, x: i);
            // Speeds repeat as 0, 1.6 and 3.2, so standing, walking and faster figures of both
            // sexes are all posed within the measurement.
            figure.GetComponent<Mover>()!.Speed = i % 3 * 1.6f;
            figures.Add(figure);
        }

        string[] clips = ["dance_1", "phone", "talk", "wave", "fall"];
        for (int i = 0; i < 100; i += 7)
        {
            // Steps of 7 pick 15 figures, and `i % 5` runs through 0, 2, 4, 1, 3, so each of the
            // five clips is used three times.
            figures[i].GetComponent<Animator>()!.SetBool(clips[i % clips.Length], true);
        }

        rig.Run(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Ten figures start a wave after the first reading, so starting and blending a clip must
        // be free of allocations as well as plain posing. Figures 0 and 77 are already in a dance
        // and a talk, which covers changing from one clip to another.
        for (int i = 0; i < 100; i += 11)
        {
            figures[i].GetComponent<Animator>()!.SetBool("wave", true);
        }

        rig.Run(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The counter covers only the current thread, so this check sees posing work as long as it
        // runs on the thread of the test.
        Assert.Equal(0, allocated);
    }
}
