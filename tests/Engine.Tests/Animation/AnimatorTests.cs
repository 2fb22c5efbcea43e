/*
 * Checks the `Animator` as a store of named parameters and as the switch for a component that
 * animates its object. Parameters can be reached by name or by the number from `GetParameterId`,
 * and a count of rises keeps pulses that came and went between two looks. Each test builds its own
 * `TestScene`, whose host supplies the log and runs simulated seconds.
 */
using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Core;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    [Fact]
    public void Parameters_are_read_and_written_by_name_and_unknown_names_read_false_or_zero()
    {
        using var test = new TestScene(_ => { });
        var animator = new GameObject("host", test.Scene).AddComponent<Animator>();
        // Emptied so that the message checks below count only what the parameter calls write, not
        // what setting up the scene may have logged.
        test.Host.Log.Clear();

        Assert.False(animator.GetBool("dance_1"));
        Assert.Equal(0f, animator.GetFloat("speed"));
        Assert.False(animator.HasParameter("dance_1"));
        Assert.Equal(0, animator.ParameterCount);

        animator.SetBool("dance_1", true);
        animator.SetFloat("speed", 1.4f);
        Assert.True(animator.GetBool("dance_1"));
        // Names are case-sensitive: `Dance_1` is a different, unset parameter.
        Assert.False(animator.GetBool("Dance_1"));
        Assert.Equal(1.4f, animator.GetFloat("speed"));
        Assert.True(animator.HasParameter("dance_1"));

        // A slot bound for reading exists but is not set until someone sets it.
        int id = animator.GetParameterId("phone");
        Assert.False(animator.HasParameter("phone"));
        animator.SetBool("phone", true);
        Assert.True(animator.GetBool(id));
        Assert.Empty(test.Host.Log.Messages);

        // A missing name is refused with a line in the log, never thrown at the player.
        Assert.False(animator.GetBool(null!));
        animator.SetBool(null!, true);
        animator.SetTrigger("");
        // Three calls had an unusable name but only two lines are expected, so logging once for
        // every such call would break this test.
        Assert.Equal(2, test.Host.Log.Messages.Count);
    }

    [Fact]
    public void A_short_pulse_is_counted_even_when_nobody_looked_while_it_was_true()
    {
        using var test = new TestScene(_ => { });
        var animator = new GameObject("host", test.Scene).AddComponent<Animator>();
        int id = animator.GetParameterId("drink");

        animator.SetBool("drink", true);
        animator.SetBool("drink", true);
        animator.SetBool("drink", false);
        // Only a change from false to true counts. The second `SetBool(true)` adds nothing, so the
        // count is 1; the trigger below makes it 2, and resetting does not lower it.
        Assert.Equal(1, animator.GetRiseCount(id));

        animator.SetTrigger("drink");
        Assert.True(animator.GetBool(id));
        Assert.True(animator.IsTrigger(id));
        animator.ResetTrigger("drink");
        Assert.False(animator.GetBool(id));
        Assert.Equal(2, animator.GetRiseCount(id));
    }

    [Fact]
    public void Reading_and_writing_known_names_allocates_nothing()
    {
        using var test = new TestScene(_ => { });
        var animator = new GameObject("host", test.Scene).AddComponent<Animator>();
        // Both parameters are created before measuring, because the first use of a name may
        // allocate. `never_set` is left out on purpose: even values of `i` reach it in the loop,
        // so reading an unknown name must allocate nothing either.
        animator.SetBool("talk_stop", false);
        animator.SetFloat("speed", 0f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            animator.SetBool("talk_stop", (i & 1) == 0);
            animator.SetFloat("speed", i);
            _ = animator.GetBool("talk_stop") && animator.GetBool("never_set");
            _ = animator.GetFloat("speed");
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_coin_spins_and_bobs_only_while_its_animator_is_on()
    {
        using var test = new TestScene(_ => { });
        var coin = new GameObject("coin", test.Scene);
        coin.Transform.Position = new Vector3(3f, 1f, 0f);
        var animator = coin.AddComponent<Animator>();
        coin.AddComponent(new SpinAndBob { DegreesPerSecond = 90f, BobHeight = 0.1f, BobPeriod = 2f });
        animator.Enabled = false;
        test.Host.RunSeconds(1);
        Assert.Equal(Quaternion.Identity, coin.Transform.LocalRotation);
        Assert.Equal(1f, coin.Transform.Position.Y);

        animator.Enabled = true;
        test.Host.RunSeconds(0.5);
        // Half a second at 90 degrees per second gives 45. It is also a quarter of the 2 second
        // bob, the top of the wave, so the height is 1 + 0.1 = 1.1.
        Assert.Equal(45f, coin.Transform.EulerAngles.Y, 1f);
        Assert.Equal(1.1f, coin.Transform.Position.Y, 0.01f);
        Assert.Equal(3f, coin.Transform.Position.X);

        animator.Enabled = false;
        var held = coin.Transform.LocalRotation;
        test.Host.RunSeconds(0.5);
        Assert.Equal(held, coin.Transform.LocalRotation);
    }
}
