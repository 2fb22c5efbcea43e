using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Tests.Core;
using Korvastad.Engine.Vehicles;

namespace Korvastad.Engine.Tests.Vehicles;

/// <summary>Headless driving scenes: a ground slab with a long straight road along +z.</summary>
internal static class Road
{
    /// <summary>The road's surface height.</summary>
    public const float Top = 0f;

    public static void Build(float length = 3000f, float width = 60f)
    {
        var ground = new GameObject("road");
        ground.Transform.Position = new Vector3(0, Top - 0.5f, (length * 0.5f) - 100f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(width, 1f, length) });
    }

    /// <summary>Where a car's root is put so it drops a few centimetres onto its wheels.</summary>
    public static Vector3 CarAt(float x, float z) => new(x, Top + 0.5f, z);

    public static Rigidbody Character(string name, Vector3 feet)
    {
        var character = new GameObject(name) { Tag = "Player" };
        character.Transform.Position = feet;
        character.AddComponent(new CapsuleCollider { Center = new Vector3(0, 0.9f, 0), Radius = 0.3f, Height = 1.8f });
        character.AddComponent<VehicleEnterWatcher>();
        return character.AddComponent(new Rigidbody { Mass = 70f, FreezeRotation = true });
    }
}

/// <summary>The game's side of the kit, as plain settable values.</summary>
internal sealed class FakeControls : IDrivingControls, IVehicleAccess
{
    public float AccelForward { get; set; }

    public float AccelBack { get; set; }

    public float SteerAmount { get; set; }

    public bool Brake { get; set; }

    public bool Shift { get; set; }

    public bool Driving { get; set; }

    public ControlMode ControlMode { get; set; } = ControlMode.touch;

    public int TriggerControl { get; set; }

    public bool OpenElement { get; set; }

    public bool ExitAllowed { get; set; } = true;

    public GameObject? GetInButton { get; set; }
}

/// <summary>Records a driving run: the time a speed was first reached.</summary>
internal static class Drive
{
    /// <summary>Runs until the car's speed reaches <paramref name="kmh"/>; the game seconds it took, or NaN.</summary>
    public static double SecondsTo(TestScene test, VehicleController car, float kmh, double maxSeconds)
    {
        int frames = (int)Math.Round(maxSeconds / test.Host.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (car.ForwardSpeedKmh >= kmh)
            {
                return i * test.Host.FrameSeconds;
            }

            test.Host.RunFrames(1);
        }

        return double.NaN;
    }
}
