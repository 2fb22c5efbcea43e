using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Vehicles;

/// <summary>The body styles the car builder knows.</summary>
public enum CarShape
{
    /// <summary>The player's car: a saloon with a boot, a bonnet and opening doors.</summary>
    Sedan,

    /// <summary>A short car whose cabin runs to the tail.</summary>
    Hatch,

    /// <summary>A tall box on a long wheelbase.</summary>
    Van,

    /// <summary>A saloon's body in taxi livery: a lit sign on the roof and a chequered band along the sides.</summary>
    Taxi,
}

/// <summary>
/// The measurements of one body style in the car's own space (the root sits at the wheel objects' height,
/// about half a metre above the road): the model, the colliders and the wheels are all placed from these.
/// </summary>
public sealed record CarDimensions(
    float Length,
    float Width,
    float BodyBottom,
    float BodyTop,
    float CabinFront,
    float CabinRear,
    float CabinTop,
    float Axle,
    float Track,
    float WheelRadius)
{
    public static CarDimensions For(CarShape shape) => shape switch
    {
        CarShape.Hatch => new CarDimensions(3.9f, 1.75f, 0.05f, 0.62f, 0.55f, -1.85f, 1.2f, 1.25f, 0.76f, 0.33f),
        CarShape.Van => new CarDimensions(4.8f, 1.95f, 0.08f, 0.75f, 1.25f, -2.35f, 1.75f, 1.6f, 0.84f, 0.36f),
        _ => new CarDimensions(4.4f, 1.8f, 0.05f, 0.62f, 0.75f, -1.05f, 1.17f, 1.38f, 0.8f, 0.34f),
    };

    public float Front => Length * 0.5f;

    public float Rear => -Length * 0.5f;

    public float HalfWidth => Width * 0.5f;

    /// <summary>The wheel arches' middle height, a little above the wheels' rest, where a loaded car's wheels ride.</summary>
    public const float ArchCentreHeight = -0.08f;

    /// <summary>The wheel arches' radius: roomier than the tyre, for the suspension to travel in.</summary>
    public float ArchRadius => WheelRadius + 0.07f;

    /// <summary>Where the driver sits, in the car's space.</summary>
    public Vector3 DriverSeat => new(-0.38f, BodyTop - 0.3f, (CabinFront * 0.35f) + (CabinRear * 0.65f) + 0.35f);
}

/// <summary>How one car should look: its style, its paint and, optionally, materials shared with other cars.</summary>
public sealed class CarLook
{
    public CarShape Shape { get; set; } = CarShape.Sedan;

    public Color Paint { get; set; } = new(0.75f, 0.1f, 0.1f);

    /// <summary>A paint material to share (the player's car and the garage's display car); made from <see cref="Paint"/> when null.</summary>
    public Material? BodyPaint { get; set; }

    /// <summary>A window material to share, so a tint shows on every car that uses it.</summary>
    public Material? Glass { get; set; }

    /// <summary>A boot, a bonnet and three doors on hinges (only the player's car needs them).</summary>
    public bool OpeningParts { get; set; }
}
