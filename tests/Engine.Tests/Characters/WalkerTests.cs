/*
 * Checks what PlayerWalker does with jumps in the two control modes and with being seated, using
 * the rig's keys, body and animator. JumpFlag plays the game's side: the tests raise its flag and
 * see whether the walker took it. Each test first lets the rig run for a while so the character
 * stands or walks steadily before the input under test.
 */
using System.Numerics;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Physics;

namespace Korvastad.Engine.Tests.Characters;

public sealed class WalkerTests
{
    [Fact]
    public void In_touch_mode_a_jump_request_is_consumed_once_and_lifts_the_character_once()
    {
        using var rig = new CharacterRig();
        var request = new JumpFlag { ControlMode = ControlMode.touch };
        rig.Walker.JumpRequest = request;
        rig.Run(0.5);

        request.Jump = true;
        // A single frame has to be enough for the walker to take the request.
        rig.Host.RunFrames(1);
        Assert.False(request.Jump);
        Assert.Equal(1, request.Consumed);

        float highest = 0f;
        int takeOffs = 0;
        bool wasUp = false;
        for (int i = 0; i < 180; i++)
        {
            rig.Host.RunFrames(1);
            highest = MathF.Max(highest, rig.Feet.Y);
            // The 0.1 m threshold lies above the 0.03 m allowed for standing, so only a real lift
            // counts, and a take-off is counted on the change from down to up.
            bool up = rig.Feet.Y > 0.1f;
            if (up && !wasUp)
            {
                takeOffs++;
            }

            wasUp = up;
        }

        Assert.InRange(highest, 0.8f, 1.3f);
        Assert.Equal(1, takeOffs);
        Assert.Equal(1, rig.Mover.JumpCount);
        Assert.InRange(rig.Feet.Y, -0.03f, 0.03f);

        // Space is the game's to turn into a request in this mode; the walker does not read it itself.
        rig.Host.PressKey(Key.Space);
        rig.Run(0.3);
        Assert.Equal(1, rig.Mover.JumpCount);
        Assert.InRange(rig.Feet.Y, -0.03f, 0.03f);
    }

    [Fact]
    public void In_simple_mode_space_jumps_and_the_request_is_left_alone()
    {
        using var rig = new CharacterRig();
        var request = new JumpFlag { ControlMode = ControlMode.simple, Jump = true };
        rig.Walker.JumpRequest = request;
        // The flag is up from the start and stays up for a whole second, so a walker that polled
        // it in this mode would have jumped.
        rig.Run(1.0);
        Assert.True(request.Jump);
        Assert.Equal(0, rig.Mover.JumpCount);
        Assert.InRange(rig.Feet.Y, -0.03f, 0.03f);

        rig.Host.PressKey(Key.Space);
        // Early enough to catch the character still in the air.
        rig.Run(0.3);
        Assert.True(rig.Feet.Y > 0.5f, $"feet at {rig.Feet.Y}");
        Assert.Equal(1, rig.Mover.JumpCount);
        Assert.True(request.Jump);
    }

    [Fact]
    public void A_seated_walker_stands_still_on_a_kinematic_body_with_its_colliders_off_and_gets_it_all_back()
    {
        using var rig = new CharacterRig();
        var capsule = rig.Player.GetComponent<CapsuleCollider>()!;
        rig.Hold(Key.W);
        rig.Run(1.0);
        Assert.True(rig.Animator.GetFloat("speed") > 4f);

        ISeatable seat = rig.Walker;
        seat.SetSeated(true);
        rig.Run(0.1);
        Assert.True(rig.Body.IsKinematic);
        Assert.False(capsule.Enabled);
        Assert.Equal(0f, rig.Animator.GetFloat("speed"));

        // The car carries it: a seat's place is kept, with W still held and no ground below.
        rig.Player.Transform.Position = new Vector3(3f, 5f, 3f);
        rig.Run(1.0);
        // Exact equality: neither gravity nor the held key may shift the body at all.
        Assert.Equal(new Vector3(3f, 5f, 3f), rig.Feet);
        Assert.Equal(0f, rig.Animator.GetFloat("speed"));

        rig.Player.Transform.Position = new Vector3(3f, 0.1f, 3f);
        seat.SetSeated(false);
        // Checked before another frame runs, so SetSeated itself must restore the body and the
        // collider.
        Assert.False(rig.Body.IsKinematic);
        Assert.True(capsule.Enabled);
        rig.Run(1.5);
        // W was never released, so walking resumes unprompted: 1.5 s at up to 4.5 m/s from z = 3
        // leaves room to pass 6.
        Assert.True(rig.Feet.Z > 6f, $"did not walk on: {rig.Feet}");
        Assert.InRange(rig.Feet.Y, -0.03f, 0.03f);
        Assert.True(rig.Animator.GetFloat("speed") > 4f);
    }
}
