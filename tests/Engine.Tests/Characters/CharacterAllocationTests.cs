/*
 * Measures that a busy character scene allocates no memory per frame once it is running. A player
 * pushed by the on-screen stick walks at a wall while the camera turns, and a pedestrian follows a
 * path on the nav mesh. Input is set on the headless host, the scene is run in, and then 300
 * frames are measured.
 */
using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Navigation;
using Korvastad.Engine.Physics;
using Korvastad.Engine.UI;

namespace Korvastad.Engine.Tests.Characters;

public sealed class CharacterAllocationTests
{
    [Fact]
    public void Walking_looking_around_and_dragging_the_stick_allocate_nothing_frame_after_frame()
    {
        OnScreenJoystick? stick = null;
        NavMeshAgent? agent = null;
        using var rig = new CharacterRig(scene =>
        {
            CharacterRig.Wall("wall", new Vector3(0f, 1.5f, 30f), new Vector3(40f, 3f, 1f));
            stick = Ui.Rect(Ui.Canvas(), "joystick", UiAnchor.BottomLeft, new Vector2(150f, 150f), new Vector2(300f, 300f))
                .GameObject.AddComponent<OnScreenJoystick>();

            // The walkable strip spans z from -20 to -10; the pedestrian starts at z -15 and its
            // goal lies on the same line, so the path stays inside.
            scene.GetSystem<NavMesh>().Build([NavPolygon.FromCorners(new Vector3(-20f, 0f, -20f), new Vector3(20f, 0f, -10f))]);
            var pedestrian = new GameObject("pedestrian") { Tag = "Human" };
            pedestrian.Transform.Position = new Vector3(-15f, 0f, -15f);
            pedestrian.AddComponent(new CapsuleCollider { Center = new Vector3(0, 0.9f, 0), Radius = 0.3f, Height = 1.8f });
            pedestrian.AddComponent(new Rigidbody { Mass = 70f, FreezeRotation = true });
            pedestrian.AddComponent<Animator>();
            pedestrian.AddComponent<ThirdPersonMover>();
            // The agent leaves the transform alone, so the pedestrian's movement has to come from
            // the components beside it.
            agent = pedestrian.AddComponent(new NavMeshAgent { Speed = 1.35f, UpdatePosition = false, UpdateRotation = false });
            pedestrian.AddComponent<AgentDriver>();
        });
        rig.Walker.JumpRequest = new JumpFlag();
        var input = rig.Host.Input;
        rig.Run(0.2);
        agent!.SetDestination(new Vector3(15f, 0f, -15f));

        // Walk into the wall at a slant with the stick held up and right, turning the camera with the mouse.
        input.MousePosition = new Vector2(300f, 780f);
        input.SetMouseButton(MouseButton.Left, true);
        // This frame lets the press register at the first point, so the move to (380, 700) counts
        // as a drag up and to the right.
        rig.Host.RunFrames(1);
        input.MousePosition = new Vector2(380f, 700f);
        input.SetMouseButton(MouseButton.Right, true);
        rig.Run(2.0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // The pointer cycles through x 380 to 386, so stick and camera get changing input
            // during the measurement.
            input.MousePosition = new Vector2(380f + (i % 7), 700f);
            rig.Host.RunFrames(1);
        }

        // The total is taken before the checks below, so that nothing they allocate is counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // These checks prove the scene was busy; an idle stick, player or pedestrian could
        // allocate nothing and mean nothing.
        Assert.True(stick!.Value.X > 0.3f && stick.Value.Y > 0.3f);
        Assert.True(rig.Mover.GroundSpeed > 1f);
        Assert.True(agent.Transform.Position.X > -14f, "the pedestrian did not walk");
        Assert.Equal(0, allocated);
    }
}
