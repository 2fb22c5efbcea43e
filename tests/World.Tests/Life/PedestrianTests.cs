/*
 * Checks how one pedestrian reacts to nearby vehicles, hits, talks, hand props, death and being
 * parked, inside a running city scene. Place puts the pedestrian at Spot and runs its first frame,
 * Vehicle adds something for it to notice, and hits come from calling HitByVehicle directly. The
 * tests then step frames or seconds and read the pedestrian's fields, so the amounts of time they
 * run are part of what they check. Each run is built and disposed within its own test, so no state
 * passes between cases. Only the gesture rule is checked without a run.
 */
using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Life;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.World.Tests.Life;

/// <summary>One pedestrian in the south of the car park, away from the traffic, and a vehicle placed where each case needs it.</summary>
public sealed class PedestrianTests
{
    private static readonly Vector3 Spot = new(1020f, 20.2f, 735f);

    /// <summary>
    /// Both limits are exclusive: at 4 a calm pedestrian carries on and at 3.99 it stops, while
    /// fear moves the limit to 2.5. Three seconds of frames hold at least one check in either
    /// state.
    /// </summary>
    [Theory]
    [InlineData(false, 4f, false)]
    [InlineData(false, 3.99f, true)]
    [InlineData(true, 2.5f, false)]
    [InlineData(true, 2.49f, true)]
    public void A_vehicle_stops_a_calm_pedestrian_inside_4_and_an_afraid_one_inside_2_5(bool afraid, float distance, bool stops)
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        var pedestrian = Place(run, standStill: true, afraid: afraid);
        var vehicle = Vehicle(run, pedestrian.Transform.Position + new Vector3(distance, 0f, 0f));

        // The first check comes 2.5 s after start when calm, 1 s when afraid; a gesture sets its stop 0.1 s later.
        bool stopped = false;
        bool faced = false;
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            // Placed anew before each frame, so the gap stays at the row's distance even if the
            // pedestrian shifts. The rows lie only 0.01 from a limit, and a small drift would
            // change their result.
            vehicle.Transform.Position = pedestrian.Transform.Position + new Vector3(distance, 0f, 0f);
            run.RunFrames(1);
            // Latched over the whole loop, because a stop can begin and run out before the last
            // frame.
            stopped |= pedestrian.action_timer > 0f;
            faced |= pedestrian.near_car;
        }

        Assert.Equal(stops, stopped);
        // An afraid pedestrian stops without setting near_car: in the row with 2.49, stopped ends
        // true and faced false.
        Assert.Equal(stops && !afraid, faced);
    }

    /// <summary>
    /// Asks the decision directly with a given draw, so nothing here depends on chance. A draw of
    /// 71 passes when the pause is 0 and the pedestrian is calm; the last two rows keep that draw
    /// and block it once by a pause of 0.5 and once by fear.
    /// </summary>
    [Theory]
    [InlineData(70, 0f, false, false)]
    [InlineData(71, 0f, false, true)]
    [InlineData(99, 0f, false, true)]
    [InlineData(71, 0.5f, false, false)]
    [InlineData(71, 0f, true, false)]
    public void A_gesture_answers_a_draw_above_70_unless_one_was_made_lately_or_the_pedestrian_is_afraid(int draw, float pause, bool afraid, bool gestures) =>
        Assert.Equal(gestures, AICharacterControl.GestureDrawn(draw, pause, afraid));

    /// <summary>
    /// Both thresholds are exclusive, so 2 leaves the pedestrian standing and 10 only knocks it
    /// over. At 10.01 the fall and the death must both show after a single frame.
    /// </summary>
    [Theory]
    [InlineData(2f, false, false)]
    [InlineData(2.01f, true, false)]
    [InlineData(10f, true, false)]
    [InlineData(10.01f, true, true)]
    public void A_hit_above_2_knocks_a_pedestrian_over_and_one_above_10_kills_it_in_the_same_contact(float speed, bool falls, bool dies)
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        var pedestrian = Place(run, standStill: false);
        run.RunSeconds(0.5);
        var animator = pedestrian.GetComponent<Animator>()!;
        // The rises are counted before and after the hit, so the result does not depend on the
        // parameter still being set when the frame ends.
        int fallsBefore = animator.GetRiseCount(animator.GetParameterId("padenie"));

        pedestrian.HitByVehicle(new Vector3(speed, 0f, 0f));
        run.RunFrames(1);
        Assert.Equal(falls, animator.GetRiseCount(animator.GetParameterId("padenie")) > fallsBefore);
        // Fear comes with the fall, not with the contact: a hit of 2 leaves the pedestrian calm.
        Assert.Equal(falls, pedestrian.fear);
        Assert.Equal(dies, pedestrian.IsDestroyed);
        // The root collider turns into a trigger only on death, so a pedestrian that merely fell
        // keeps a solid one.
        Assert.Equal(dies, pedestrian.GameObject.GetComponent<Collider>()!.IsTrigger);
    }

    /// <summary>
    /// The second hit is too weak to kill by its speed: 1.6 would not even knock a fresh pedestrian
    /// over, and 3 would only make it fall. A death can therefore come only from the weak time,
    /// which has not begun at 0.3 s and is over at 3.0 s.
    /// </summary>
    [Theory]
    [InlineData(0.3, 1.6f, false)]
    [InlineData(0.5, 1.6f, true)]
    [InlineData(2.6, 1.6f, true)]
    [InlineData(3.0, 1.6f, false)]
    [InlineData(1.0, 3f, true)]
    public void A_second_hit_kills_only_inside_the_weak_time_from_0_4_to_2_7_s_after_a_fall(double after, float speed, bool dies)
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        var pedestrian = Place(run, standStill: false);
        run.RunSeconds(0.5);
        pedestrian.HitByVehicle(new Vector3(0f, 0f, 3f));
        run.RunSeconds(after);
        // Shows that the fall itself was survived, so that a death found below belongs to the
        // second hit.
        Assert.False(pedestrian.IsDestroyed);

        pedestrian.HitByVehicle(new Vector3(0f, 0f, speed));
        run.RunFrames(1);
        Assert.Equal(dies, pedestrian.IsDestroyed);
    }

    /// <summary>
    /// Timeline from the start: the talk is set to 8 s and the hit lands at about 1 s. The fall's
    /// stop ends at about 4 s, so the look at 4.05 s finds the running speed of 5. The look at 8.15
    /// s comes just after the talk's end and finds 1.35.
    /// </summary>
    [Fact]
    public void An_afraid_pedestrian_runs_after_every_stop_makes_no_gestures_or_errands_but_a_talks_end_still_walks_it_off()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        var pedestrian = Place(run, standStill: false, talkSeconds: 8f);
        run.RunSeconds(1);
        pedestrian.HitByVehicle(new Vector3(3f, 0f, 0f));
        var animator = pedestrian.GetComponent<Animator>()!;
        Assert.True(pedestrian.agent!.IsStopped);

        // The fall's stop of 3 s ends running; the talk's end, later, sets the walking speed again.
        run.RunSeconds(3.05);
        Assert.False(pedestrian.agent.IsStopped);
        Assert.Equal(5f, pedestrian.agent.Speed);
        run.RunSeconds(4.1);
        Assert.False(pedestrian.talk_mode);
        Assert.Equal(1.35f, pedestrian.agent.Speed);

        // A vehicle right beside it: only short pauses from now on, never a gesture, a phone, a drink or a pick-up.
        var vehicle = Vehicle(run, pedestrian.Transform.Position);
        // Animator flags, looked at after each frame of the 40 s, so that even a brief errand or
        // gesture is caught.
        string[] errands = ["phone_look", "drink", "podbor", "hello_anim01", "talk_no_anim", "angry1_anim", "angry2_anim"];
        int pauses = 0;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            vehicle.Transform.Position = pedestrian.Transform.Position + new Vector3(1f, 0f, 0f);
            run.RunFrames(1);
            foreach (var errand in errands)
            {
                Assert.False(animator.GetBool(errand), $"{errand} at frame {frame}");
            }

            if (pedestrian.action_timer > 0f)
            {
                // An afraid pedestrian's pause lasts 0.3 s at most, far below the 3 s of a fall.
                // The counter adds up frames spent pausing, not separate pauses.
                Assert.InRange(pedestrian.action_timer, 0f, 0.3f);
                pauses++;
            }
        }

        // Without a single pause the range check above would never have run, and the loop would
        // prove nothing about them.
        Assert.True(pauses > 0);
        Assert.Null(pedestrian.this_my_phone);
        Assert.Null(pedestrian.this_my_bootle);
    }

    /// <summary>
    /// The vehicle stands 1.5 away, well inside the calm limit of 4, so only the talk can keep the
    /// pedestrian from stopping. The first loop ends at 11 s, one second before the talk does; the
    /// second runs on to about 14 s and so covers the check at 12.5 s.
    /// </summary>
    [Fact]
    public void A_talking_pedestrian_ignores_vehicles_until_its_talk_ends_yet_can_be_knocked_over()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        var pedestrian = Place(run, standStill: false, talkSeconds: 12f);
        var vehicle = Vehicle(run, Spot + new Vector3(1.5f, 0f, 0f));
        for (int frame = 0; frame < 60 * 11; frame++)
        {
            run.RunFrames(1);
            Assert.False(pedestrian.near_car, $"stopped for the vehicle at frame {frame}");
            Assert.False(pedestrian.human_action);
        }

        // The talk ends at 12 s; the next calm check (at 12.5 s) sees the vehicle.
        bool stopped = false;
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            vehicle.Transform.Position = pedestrian.Transform.Position + new Vector3(1.5f, 0f, 0f);
            run.RunFrames(1);
            stopped |= pedestrian.near_car;
        }

        Assert.False(pedestrian.talk_mode);
        Assert.True(stopped);

        // A second pedestrian with a fresh talk of 20 s, so the hit at about 1 s falls well inside
        // it. The fall brings fear but must leave the talk running.
        var other = Place(run, standStill: false, talkSeconds: 20f);
        run.RunSeconds(1);
        other.HitByVehicle(new Vector3(4f, 0f, 0f));
        Assert.True(other.fear);
        Assert.True(other.talk_mode);
    }

    /// <summary>
    /// The hit comes 1 s into the phone's stop, leaving about 11 s or 4 s of it. Both are longer
    /// than the fall's 3 s, so a phone gone 3 s after the hit shows that the fall's time decides in
    /// either row.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(5)]
    public void The_phone_goes_when_its_stop_ends_also_when_a_later_stop_changed_the_time(int phoneSeconds)
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        var pedestrian = Place(run, standStill: false);
        run.RunSeconds(0.5);
        pedestrian.LookAtPhone(phoneSeconds);
        run.RunFrames(1);
        // Held in a local because the pedestrian's own field is cleared later, while the object
        // itself must still be checked for having left the scene's active objects.
        var phone = pedestrian.this_my_phone;
        Assert.NotNull(phone);
        Assert.Same(pedestrian.my_right_hand, phone!.Transform.Parent);
        Assert.True(phone.ActiveInHierarchy);

        // A fall replaces what was left of the phone's stop with its own 3 s; the phone stays in hand until then.
        run.RunSeconds(1);
        pedestrian.HitByVehicle(new Vector3(2.5f, 0f, 0f));
        run.RunSeconds(2.8);
        Assert.Same(phone, pedestrian.this_my_phone);
        run.RunSeconds(0.2);
        Assert.Null(pedestrian.this_my_phone);
        Assert.False(phone.ActiveInHierarchy);
        Assert.False(pedestrian.GetComponent<Animator>()!.GetBool("phone_look"));
    }

    [Fact]
    public void A_dead_pedestrian_falls_limp_as_one_body_within_its_joints_sounds_and_is_gone_10_s_later()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        var pedestrian = Place(run, standStill: false);
        run.RunSeconds(1);
        // Taken before the hit, since death destroys the control at once while the object stays
        // for 10 s.
        var root = pedestrian.GameObject;
        var voice = root.GetComponent<Korvastad.Engine.Audio.AudioSource>()!;
        pedestrian.HitByVehicle(new Vector3(12f, 0f, 4f));
        run.RunFrames(1);

        Assert.True(pedestrian.IsDestroyed);
        // The root stops being driven: its body turns kinematic, its animator goes off and its
        // agent is removed, leaving the movement to the bone bodies checked below.
        Assert.True(root.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(root.GetComponent<Animator>()!.Enabled);
        Assert.Null(root.GetComponent<Korvastad.Engine.Navigation.NavMeshAgent>());
        Assert.True(voice.IsPlaying);
        Assert.Contains(voice.Clip, pedestrian.deathSoundClips);

        var bones = new List<Rigidbody>();
        pedestrian.playerRoot.GameObject.GetComponentsInChildren(bones);
        var joints = new List<Joint>();
        pedestrian.playerRoot.GameObject.GetComponentsInChildren(joints);
        // Eleven bodies held by ten joints is just enough to link them all into one figure without
        // a loop.
        Assert.Equal(11, bones.Count);
        Assert.Equal(10, joints.Count);
        for (int frame = 0; frame < 60 * 9; frame++)
        {
            run.RunFrames(1);
            foreach (var joint in joints)
            {
                // Checked on each frame, because a joint can be torn open by the impact and close
                // again before the body rests.
                Assert.True(joint.Separation < 0.08f, $"{joint.Name} came {joint.Separation:0.000} m apart at frame {frame}");
                if (joint is HingeJoint hinge)
                {
                    // Ten degrees of overshoot are allowed past the limits here and for the ball
                    // joints below.
                    Assert.InRange(hinge.Angle, hinge.MinAngle - 10f, hinge.MaxAngle + 10f);
                }
                else if (joint is BallJoint ball)
                {
                    Assert.True(ball.AxisAngle < ball.ConeLimit + 10f, $"{joint.Name} at {ball.AxisAngle:0} degrees at frame {frame}");
                }
            }
        }

        foreach (var bone in bones)
        {
            Assert.False(bone.IsKinematic);
            Assert.True(bone.IsSleeping, $"{bone.Name} still moves at {bone.Velocity.Length():0.00} m/s");
        }

        // About 9 s have passed since the hit, so the body must still be there; another 1.1 s
        // takes it past 10 s.
        Assert.False(root.IsDestroyed);
        run.RunSeconds(1.1);
        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void A_pedestrian_parked_and_brought_back_starts_afresh_like_a_new_one()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        var pedestrian = Place(run, standStill: true);

        // Knocked over and on the phone, then parked mid-stop by the traffic.
        pedestrian.HitByVehicle(new Vector3(3f, 0f, 0f));
        run.RunSeconds(0.5);
        pedestrian.LookAtPhone(12);
        // At 0.5 s the weak time, which starts at 0.4 s, is already on, so all three states that
        // the return must clear are really set.
        Assert.True(pedestrian.fear && pedestrian.weakness && pedestrian.this_my_phone != null);
        run.RunSeconds(0.7);
        pedestrian.GameObject.SetActive(false);
        // Four seconds outlast both the fall's 3 s stop and its weak time, while parking came only
        // 1.2 s after the hit, with both still unfinished.
        run.RunSeconds(4);
        pedestrian.GameObject.SetActive(true);
        run.RunFrames(1);
        Assert.False(pedestrian.fear || pedestrian.weakness || pedestrian.near_car || pedestrian.human_action);
        Assert.Null(pedestrian.this_my_phone);
        Assert.Equal(0f, pedestrian.action_timer);

        // Calm again: its first look for vehicles comes 2.5 s after it is back, as a new pedestrian's would,
        // not on the old routine's remaining wait or the afraid one's 1 s.
        pedestrian.agent!.IsStopped = true;
        // A distance of 3 lies inside the calm limit of 4 but outside the afraid one of 2.5, so
        // fear left over from before would show as no stop at all.
        var vehicle = Vehicle(run, pedestrian.Transform.Position + new Vector3(3f, 0f, 0f));
        int firstStop = -1;
        for (int frame = 0; frame < 60 * 3 && firstStop < 0; frame++)
        {
            vehicle.Transform.Position = pedestrian.Transform.Position + new Vector3(3f, 0f, 0f);
            run.RunFrames(1);
            if (pedestrian.near_car)
            {
                firstStop = frame;
            }
        }

        // Frames 144 to 156 surround the expected 150. A check after 1 s would land near frame 60,
        // and a pedestrian that never stopped leaves -1, which fails too.
        Assert.InRange(firstStop, (int)(60 * 2.4), (int)(60 * 2.6));

        // And a second fall after the return runs its weak time again from the start.
        pedestrian.HitByVehicle(new Vector3(3f, 0f, 0f));
        // The three looks fall at 0.3, 0.5 and 2.8 s after the hit: before, inside and after the
        // weak time of 0.4 to 2.7 s.
        run.RunSeconds(0.3);
        Assert.False(pedestrian.weakness);
        run.RunSeconds(0.2);
        Assert.True(pedestrian.weakness);
        run.RunSeconds(2.3);
        Assert.False(pedestrian.weakness);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_phone_and_the_bottle_sit_in_the_palm_at_their_own_size(bool phone)
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        var pedestrian = Place(run, standStill: true);
        if (phone)
        {
            pedestrian.LookAtPhone(10);
        }
        else
        {
            pedestrian.Drink();
        }

        run.RunSeconds(0.5);
        var prop = phone ? pedestrian.this_my_phone : pedestrian.this_my_bootle;
        Assert.NotNull(prop);
        var palm = pedestrian.Transform.FindDeep("RightHandShape")!;
        float away = Vector3.Distance(prop.Transform.Position, palm.Position);
        Assert.True(away < 0.05f, $"the {(phone ? "phone" : "bottle")} is {away:0.000} m from the palm");
        // The world scale counts in the scales of the hand and all parents, so a prop stretched or
        // shrunk by the bones it hangs on would fail.
        Assert.Equal(1f, prop.Transform.LossyScale.Y, 3);
    }

    /// <summary>A pedestrian of the talking-pair kind (the traffic does not count it) at <see cref="Spot"/>.</summary>
    private static AICharacterControl Place(GameRun run, bool standStill, float talkSeconds = 0f, bool afraid = false)
    {
        var template = CityPedestrians.Talkers(run.Scene)[0];
        var gameObject = GameObject.Instantiate(template, Spot, Quaternion.Identity);
        var control = gameObject.GetComponent<AICharacterControl>()!;
        // Fear and talk are set before the first frame runs, so the pedestrian's first update
        // already sees them.
        control.fear = afraid;
        if (talkSeconds > 0f)
        {
            control.talk_mode = true;
            control.talk_timer = talkSeconds;
        }

        run.RunFrames(1);
        if (standStill)
        {
            control.agent!.IsStopped = true;
            control.agent.Speed = 0f;
        }

        return control;
    }

    /// <summary>
    /// Only the tag and the position make this a vehicle. It gets no collider or body, so it can be
    /// noticed but cannot hit anyone, and a test moves it by setting its position.
    /// </summary>
    private static GameObject Vehicle(GameRun run, Vector3 at)
    {
        var vehicle = new GameObject("test_vehicle", run.Scene) { Tag = "Vehicle" };
        vehicle.Transform.Position = at;
        return vehicle;
    }
}
