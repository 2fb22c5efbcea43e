using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;

namespace Korvastad.Engine.Tests.Characters;

public sealed class PlayerCameraTests
{
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Fact]
    public void The_camera_follows_behind_the_walking_character_and_turns_with_a_right_button_drag()
    {
        using var rig = new CharacterRig();
        var camera = rig.Camera.Transform;
        rig.Run(0.2);
        Assert.Equal(new Vector3(0f, 1.8f, -4.5f), camera.Position, new Vector3Comparer(0.02f));

        rig.Hold(Key.W);
        rig.Run(3.0);
        var behind = camera.Position - rig.Feet;
        Assert.InRange(behind.Z, -4.9f, -4.5f);
        Assert.InRange(behind.X, -0.05f, 0.05f);
        Assert.InRange(behind.Y, 1.75f, 1.85f);
        Assert.True(Vector3.Dot(camera.Forward, rig.Feet - camera.Position) > 0f);

        // A drag of 360 pixels to the right with the right button turns the view by 90 degrees.
        rig.Hold(Key.W, false);
        rig.Host.Input.MousePosition = new Vector2(500f, 500f);
        rig.Host.RunFrames(1);
        rig.Host.Input.SetMouseButton(MouseButton.Right, true);
        for (int i = 1; i <= 12; i++)
        {
            rig.Host.Input.MousePosition = new Vector2(500f + (30f * i), 500f);
            rig.Host.RunFrames(1);
        }

        rig.Host.Input.SetMouseButton(MouseButton.Right, false);
        Assert.Equal(90f, rig.Camera.Yaw, 0.5f);
        rig.Run(1.0);
        behind = Flat(camera.Position - rig.Feet);
        Assert.Equal(new Vector3(-4.5f, 0f, 0f), behind, new Vector3Comparer(0.05f));

        // And forward is now where it looks.
        var from = rig.Feet;
        rig.Hold(Key.W);
        rig.Run(1.0);
        Assert.True(rig.Feet.X - from.X > 3f);
    }

    [Fact]
    public void A_character_turned_by_the_restore_at_start_is_looked_at_from_behind()
    {
        using var rig = new CharacterRig(scene => new GameObject("restore").AddComponent<RestoreYaw>().Yaw = -90f);
        rig.Run(0.2);
        Assert.Equal(270f, rig.Camera.Yaw, 0.5f);
        Assert.Equal(new Vector3(4.5f, 1.8f, 0f), rig.Camera.Transform.Position, new Vector3Comparer(0.02f));
    }

    [Fact]
    public void A_wall_between_the_camera_and_the_character_pulls_the_camera_in_front_of_it()
    {
        using var rig = new CharacterRig();
        var camera = rig.Camera.Transform;
        rig.Run(1.0);
        Assert.Equal(-4.5f, camera.Position.Z, 0.05f);

        // Its face towards the character at z = -1.8, well inside the 4.5 m the camera keeps.
        var wall = CharacterRig.Wall("wall", new Vector3(0f, 2f, -2f), new Vector3(10f, 4f, 0.4f));
        for (int i = 0; i < 60; i++)
        {
            rig.Host.RunFrames(1);
            Assert.True(camera.Position.Z > -1.8f, $"frame {i}: camera at {camera.Position}");
        }

        Assert.InRange(camera.Position.Z, -1.6f, -1.3f);
        Assert.True(Vector3.Dot(camera.Forward, rig.Feet + new Vector3(0f, 1.5f, 0f) - camera.Position) > 0f);

        // Gone: the camera eases back out to its distance.
        Component.Destroy(wall);
        rig.Run(0.1);
        Assert.True(camera.Position.Z > -4f, "went back out at once");
        rig.Run(3.0);
        Assert.Equal(-4.5f, camera.Position.Z, 0.1f);
    }

    [Theory]
    [InlineData(false, -1.6f, -1.3f)]
    [InlineData(true, -4.55f, -4.45f)]
    public void A_moving_body_between_camera_and_character_pulls_the_camera_in_only_when_bodies_count(bool ignoreBodies, float minZ, float maxZ)
    {
        using var rig = new CharacterRig();
        rig.Camera.IgnoreMovingBodies = ignoreBodies;
        var camera = rig.Camera.Transform;
        rig.Run(1.0);

        // A parked car's worth of box, on a body of its own, where the wall of the test above stands.
        var car = new GameObject("car");
        car.Transform.Position = new Vector3(0f, 1f, -2f);
        car.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 0.4f);
        car.AddComponent<Rigidbody>().IsKinematic = true;
        rig.Run(1.5);
        Assert.InRange(camera.Position.Z, minZ, maxZ);
    }

    [Fact]
    public void Looking_up_keeps_the_camera_above_the_ground()
    {
        using var rig = new CharacterRig();

        // A lens of no width, so that only the ground rule holds the camera up.
        rig.Camera.LensRadius = 0f;
        rig.Run(0.2);
        rig.Camera.Pitch = -90f;
        Assert.Equal(rig.Camera.MinPitch, rig.Camera.Pitch);
        rig.Run(1.0);
        Assert.True(rig.Camera.Transform.Position.Y >= rig.Camera.GroundClearance - 0.01f, $"camera at {rig.Camera.Transform.Position}");
        Assert.True(rig.Camera.CurrentDistance > 1f);
    }

    [Theory]
    [InlineData(1.0 / 30.0)]
    [InlineData(1.0 / 144.0)]
    public void The_stick_turns_and_the_follow_catches_up_the_same_at_any_frame_rate(double frameSeconds)
    {
        using var rig = new CharacterRig(frameSeconds: frameSeconds);
        rig.Run(0.2);
        rig.Host.Input.GamepadConnected = true;
        rig.Host.Input.SetAxis(GamepadAxis.RightX, 0.6f);
        rig.Run(1.0);
        rig.Host.Input.SetAxis(GamepadAxis.RightX, 0f);

        // Past the dead zone of 0.2: 0.6 is half way, 75 of the 150 degrees per second.
        Assert.Equal(75f, rig.Camera.Yaw, 2f);

        rig.Camera.Yaw = 0f;
        rig.Hold(Key.W);
        rig.Run(2.0);
        var lag = rig.Camera.LookPoint - (rig.Feet + new Vector3(0f, 1.5f, 0f));
        Assert.InRange(lag.Z, -0.4f, -0.3f);
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}

/// <summary>Turns the player in its late start step, as the game's restore of the saved place does.</summary>
internal sealed class RestoreYaw : Component
{
    public float Yaw { get; set; }

    protected internal override void Start()
    {
        var body = GameObject.Scene.Find("player")!.GetComponent<Rigidbody>()!;
        body.Rotation = MathX.Euler(0f, Yaw, 0f);
    }
}
