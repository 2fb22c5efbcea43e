/*
 * Checks the enter, stay and exit reports of trigger volumes: how often they come, in what order
 * and to whom. Scenes are built from volumes and bodies with a ContactLog attached, and the host
 * is run for a while between changes. The logs then tell whether an overlap gave one enter, a stay
 * per step and one exit. The cases cover falling, teleported, sleeping and removed objects,
 * volumes on a moving body, and a handler that throws.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void A_body_falling_through_a_volume_enters_once_stays_every_step_and_exits_once_on_both_sides()
    {
        ContactLog? volumeLog = null;
        ContactLog? ballLog = null;
        StepCounter? steps = null;
        using var test = new TestScene(_ =>
        {
            var volume = Build.Volume("volume", new Vector3(0, 5, 0), new Vector3(4, 2, 4));
            volumeLog = volume.AddComponent<ContactLog>();
            steps = volume.AddComponent<StepCounter>();
            var ball = Build.Ball("ball", new Vector3(0, 8, 0), 0.25f);
            ballLog = ball.GameObject.AddComponent<ContactLog>();
        });

        // -1 means not seen yet, so each count is taken only once, after the first frame in which
        // the report is present. It names the right step only while a frame runs no more than one
        // physics step.
        int stepsAtEnter = -1;
        int stepsAtExit = -1;
        for (int frame = 0; frame < 120; frame++)
        {
            test.Host.RunFrames(1);
            if (stepsAtEnter < 0 && volumeLog!.Count("enter") > 0)
            {
                stepsAtEnter = steps!.Steps;
            }

            if (stepsAtExit < 0 && volumeLog!.Count("exit") > 0)
            {
                stepsAtExit = steps!.Steps;
            }
        }

        Assert.Equal(1, volumeLog!.Count("enter ball"));
        Assert.Equal(1, volumeLog.Count("exit ball"));
        Assert.True(stepsAtEnter > 0 && stepsAtExit > stepsAtEnter);

        // Stay comes in every step between the entering step and the leaving one.
        Assert.Equal(stepsAtExit - stepsAtEnter - 1, volumeLog.Count("stay ball"));
        // Both sides must get the same reports in the same order, differing only in the name of
        // the other object.
        Assert.Equal(volumeLog.Lines.Select(l => l.Replace("ball", "volume", StringComparison.Ordinal)), ballLog!.Lines);
    }

    [Fact]
    public void Two_occupants_each_stay_fifty_times_a_second_and_leave_one_after_the_other()
    {
        ContactLog? log = null;
        Rigidbody? first = null;
        Rigidbody? second = null;
        using var test = new TestScene(_ =>
        {
            log = Build.Volume("volume", new Vector3(0, 5, 0), new Vector3(6, 2, 6)).AddComponent<ContactLog>();
            first = Build.Ball("first", new Vector3(-1, 5, 0), 0.3f);
            second = Build.Ball("second", new Vector3(1, 5, 0), 0.3f);
            foreach (var body in new[] { first, second })
            {
                // Kinematic and without gravity, the balls hang still inside the volume, so
                // nothing but the moves below can end an overlap.
                body.IsKinematic = true;
                body.UseGravity = false;
            }
        });

        test.Host.RunSeconds(0.5);
        Assert.Equal(1, log!.Count("enter first"));
        Assert.Equal(1, log.Count("enter second"));
        // The enters and the stays so far are dropped, so that the counts below start from zero.
        log.Lines.Clear();

        // One second of 0.02 s steps: fifty stays for each occupant.
        test.Host.RunSeconds(1.0);
        Assert.Equal(50, log.Count("stay first"));
        Assert.Equal(50, log.Count("stay second"));

        first!.Position = new Vector3(-20, 5, 0);
        test.Host.RunSeconds(0.5);
        Assert.Equal(1, log.Count("exit first"));
        Assert.Equal(0, log.Count("exit second"));
        int staysAfterFirstLeft = log.Count("stay second");
        // Fifty stays from the full second plus twenty-five from this half second make 75, with
        // one step of leeway either way.
        Assert.InRange(staysAfterFirstLeft, 74, 76);

        second!.Position = new Vector3(20, 5, 0);
        test.Host.RunSeconds(0.5);
        Assert.Equal(1, log.Count("exit second"));
        // The count has not grown, so the step that reports the exit does not report a stay as
        // well.
        Assert.Equal(staysAfterFirstLeft, log.Count("stay second"));
        Assert.Equal(["exit first", "exit second"], log.Lines.Where(l => l.StartsWith("exit", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_volume_on_a_moving_car_sees_a_parked_static_object_and_reports_to_the_car_too()
    {
        ContactLog? carLog = null;
        ContactLog? volumeLog = null;
        ContactLog? lampLog = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            var lamp = Build.StaticBox("lamp", new Vector3(2f, 1.5f, 10f), new Vector3(0.3f, 3f, 0.3f));
            lampLog = lamp.AddComponent<ContactLog>();
            var car = Build.Box("car", new Vector3(0, 0.7f, 0), new Vector3(1.8f, 1.4f, 4.2f), mass: 1200f);
            carLog = car.GameObject.AddComponent<ContactLog>();
            // The volume reaches from x = 0.8 to 2.0. That overlaps the car's own side, which ends
            // at 0.9, and the lamp, which begins at 1.85. The car itself therefore passes the lamp
            // without touching it.
            var side = Build.Volume("side", new Vector3(1.4f, 0.2f, 0), new Vector3(1.2f, 1f, 3f), car.Transform);
            volumeLog = side.AddComponent<ContactLog>();
            // The volume's rear edge starts at z = -1.5 and the lamp ends at 10.15, so the car
            // must roll more than 11.65 m for the exit to be reported.
            car.Velocity = new Vector3(0, 0, 15f);
        });

        test.Host.RunSeconds(3);

        Assert.Equal(1, volumeLog!.Count("enter lamp"));
        Assert.Equal(1, volumeLog.Count("exit lamp"));

        // The volume touches the car's own box, which is part of the same body and not something that came in.
        Assert.Equal(0, volumeLog.Count("enter car"));
        // The car hears of the lamp through its child volume, whereas the lamp is told of the
        // volume that touched it, not of the car.
        Assert.Equal(1, carLog!.Count("enter lamp"));
        Assert.Equal(1, lampLog!.Count("enter side"));
        Assert.Equal(0, carLog.Count("hit lamp"));
    }

    [Fact]
    public void A_volume_without_a_body_moved_by_its_transform_finds_what_it_is_moved_over()
    {
        ContactLog? log = null;
        GameObject? volume = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            Build.StaticBox("bench", new Vector3(10f, 0.25f, 0), new Vector3(2f, 0.5f, 0.6f));
            Build.Box("crate", new Vector3(-10f, 0.5f, 0), Vector3.One);
            // The volume's underside is at 0.1, just clear of the ground, which would otherwise be
            // logged as an enter of its own.
            volume = Build.Volume("sweeper", new Vector3(0, 0.6f, 0), new Vector3(1f, 1f, 1f));
            log = volume.AddComponent<ContactLog>();
        });

        test.Host.RunSeconds(2);
        Assert.Equal(0, log!.Count("enter"));

        volume!.Transform.Position = new Vector3(10f, 0.6f, 0);
        test.Host.RunSeconds(0.1);
        // Neither the volume nor the bench has a body, so the overlap must be found from the moved
        // transform alone.
        Assert.Equal(1, log.Count("enter bench"));

        // The crate is asleep by now; the volume must still notice it when carried onto it.
        volume.Transform.Position = new Vector3(-10f, 0.6f, 0);
        test.Host.RunSeconds(0.1);
        Assert.Equal(1, log.Count("exit bench"));
        Assert.Equal(1, log.Count("enter crate"));
    }

    public enum Removal
    {
        ColliderSwitchedOff,
        ObjectDeactivated,
        ObjectDestroyed,
        ColliderDestroyed,
        VolumeSwitchedOff,
    }

    /// <summary>
    /// Each case ends the overlap without anyone moving: four act on the player's side and the last
    /// on the volume's. ContactLog builds its line from the other collider's name, so that name
    /// must still be readable when the exit is reported, even after the object was destroyed.
    /// </summary>
    [Theory]
    [InlineData(Removal.ColliderSwitchedOff)]
    [InlineData(Removal.ObjectDeactivated)]
    [InlineData(Removal.ObjectDestroyed)]
    [InlineData(Removal.ColliderDestroyed)]
    [InlineData(Removal.VolumeSwitchedOff)]
    public void Whatever_ends_an_overlap_inside_a_volume_reports_exactly_one_exit(Removal removal)
    {
        ContactLog? log = null;
        Rigidbody? player = null;
        GameObject? volume = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            // The volume spans y from 0.1 to 2.1, so it holds the player but does not touch the
            // ground.
            volume = Build.Volume("spot", new Vector3(0, 1.1f, 0), new Vector3(3f, 2f, 3f));
            log = volume.AddComponent<ContactLog>();
            player = Build.Character("player", Vector3.Zero);
        });

        test.Host.RunSeconds(1);
        Assert.Equal(1, log!.Count("enter player"));
        Assert.True(log.Count("stay player") > 10, "a player standing still inside is reported every step");

        var capsule = player!.GetComponent<CapsuleCollider>()!;
        switch (removal)
        {
            case Removal.ColliderSwitchedOff:
                capsule.Enabled = false;
                break;
            case Removal.ObjectDeactivated:
                player.GameObject.SetActive(false);
                break;
            case Removal.ObjectDestroyed:
                GameObject.Destroy(player.GameObject);
                break;
            case Removal.ColliderDestroyed:
                Component.Destroy(capsule);
                break;
            default:
                volume!.GetComponent<BoxCollider>()!.Enabled = false;
                break;
        }

        test.Host.RunSeconds(1);
        Assert.Equal(1, log.Count("exit player"));
        Assert.Equal(1, log.Count("enter player"));
        // With the exit as the last line, no stay or second enter can have followed it.
        Assert.Equal("exit player", log.Lines[^1]);
    }

    [Fact]
    public void A_volume_switched_back_on_reports_the_player_still_standing_in_it()
    {
        ContactLog? log = null;
        BoxCollider? spot = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            var volume = Build.Volume("spot", new Vector3(0, 1.1f, 0), new Vector3(3f, 2f, 3f));
            spot = volume.GetComponent<BoxCollider>();
            // Switched off before the first frame runs, so the log must stay empty although the
            // player stands inside from the start.
            spot!.Enabled = false;
            log = volume.AddComponent<ContactLog>();
            Build.Character("player", Vector3.Zero);
        });

        test.Host.RunSeconds(2);
        Assert.Empty(log!.Lines);

        // Nothing moves at this moment, so the enter has to come from the switch itself.
        spot!.Enabled = true;
        test.Host.RunSeconds(0.1);
        Assert.Equal(1, log.Count("enter player"));
    }

    [Fact]
    public void A_failing_trigger_handler_is_reported_and_the_others_still_hear_about_it()
    {
        ContactLog? log = null;
        using var test = new TestScene(_ =>
        {
            var volume = Build.Volume("volume", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
            // Added ahead of the log, so that if handlers run in component order, stopping at the
            // exception would leave the log without its enter.
            volume.AddComponent<ThrowsOnEnter>();
            log = volume.AddComponent<ContactLog>();
            Build.Ball("ball", new Vector3(0, 2, 0), 0.25f);
        });
        // The exception is part of this test, so it must not end the run; it is read from the
        // runtime's list afterwards.
        test.Host.FailOnException = false;

        test.Host.RunSeconds(1);

        Assert.Equal(1, log!.Count("enter ball"));
        var failure = Assert.Single(test.Host.Runtime.Exceptions);
        Assert.Equal("bad handler", failure.Message);
        // The logged message has to name the component type, so that the failing handler can be
        // found.
        Assert.Contains(test.Host.Log.Messages, m => m.Contains("ThrowsOnEnter", StringComparison.Ordinal));
    }

    private sealed class ThrowsOnEnter : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("bad handler");
    }
}
