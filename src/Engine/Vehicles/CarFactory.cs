using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Vehicles;

/// <summary>
/// Puts whole cars together: a 1200 kg body with a low centre of mass, chassis and cabin colliders, four wheel
/// colliders named the way the game finds them, the model, and for the player's car the enter zone
/// ("HandleTrigger"), the five element volumes, the exit volume "exit_collider", the place
/// "carpoint_player_spawn" beside the driver's door, the seating and an engine hum.
/// </summary>
public static class CarFactory
{
    public const string ExitVolumeName = "exit_collider";
    public const string EnterZoneName = "enter_trigger";
    public const string PlayerSpawnName = "carpoint_player_spawn";
    public const string SeatName = "driver_seat";
    /// <summary>
    /// Suspension travel given to all four wheel colliders of each car built here.
    /// </summary>
    public const float DefaultSuspension = 0.22f;

    // Painted metal on stone scrapes along instead of gripping, so a glancing blow slides down a wall; a
    // little give sends a car back off what it hit.
    private const float BodyFriction = 0.1f;
    private const float BodyBounciness = 0.12f;

    public static VehicleController CreatePlayerCar(string name, Vector3 position, float yawDegrees, CarLook? look = null)
    {
        look ??= new CarLook();
        look.OpeningParts = true;
        var controller = CreateCar(name, position, yawDegrees, look);
        var root = controller.GameObject;
        var d = root.GetComponent<CarModel>()!.Dimensions;
        float doorZ = CarModelBuilder.FrontDoorHinge(d) - 0.5f;
        float backDoorZ = CarModelBuilder.BackDoorHinge(d) - 0.45f;
        float beside = d.HalfWidth + 0.6f;

        Volume(root, EnterZoneName, VehicleEnterWatcher.EnterZoneTag, new Vector3(-beside, 0.45f, doorZ), new Vector3(1.2f, 1.6f, 1.05f));
        Volume(root, "open_baggage_trigger", VehicleEnterWatcher.BaggageTag, new Vector3(0, 0.45f, d.Rear - 0.6f), new Vector3(1.6f, 1.6f, 1.1f));
        Volume(root, "open_bonnet_trigger", VehicleEnterWatcher.BonnetTag, new Vector3(0, 0.45f, d.Front + 0.6f), new Vector3(1.6f, 1.6f, 1.1f));
        Volume(root, "open_FR_door_trigger", VehicleEnterWatcher.FrontRightDoorTag, new Vector3(beside, 0.45f, doorZ), new Vector3(1.2f, 1.6f, 1.05f));
        Volume(root, "open_BR_door_trigger", VehicleEnterWatcher.BackRightDoorTag, new Vector3(beside, 0.45f, backDoorZ), new Vector3(1.2f, 1.6f, 0.95f));
        Volume(root, "open_BL_door_trigger", VehicleEnterWatcher.BackLeftDoorTag, new Vector3(-beside, 0.45f, backDoorZ), new Vector3(1.2f, 1.6f, 0.95f));

        // Kept well above the road, so only something standing at the door fills it.
        Volume(root, ExitVolumeName, "Untagged", new Vector3(-d.HalfWidth - 0.5f, 0.8f, doorZ), new Vector3(0.8f, 0.9f, 1.0f));

        var exit = new Vector3(-d.HalfWidth - 0.7f, 0f, doorZ);
        var spawn = new GameObject(PlayerSpawnName, root.Scene);
        spawn.Transform.SetParent(root.Transform, false);
        spawn.Transform.LocalPosition = exit + new Vector3(0, -0.4f, 0);
        var seat = new GameObject(SeatName, root.Scene);
        seat.Transform.SetParent(root.Transform, false);
        seat.Transform.LocalPosition = d.DriverSeat;

        root.AddComponent(new VehicleSeating { SeatPosition = d.DriverSeat, ExitPosition = exit });
        var hum = root.AddComponent(new AudioSource
        {
            Clip = ClipSynth.EngineLoop,
            Loop = true,
            PlayOnAwake = false,
            Volume = 0.5f,
            SpatialBlend = 1f,
            MinDistance = 3f,
            MaxDistance = 60f,
        });
        controller.EngineAudio = hum;
        // Heard at full strength from the driving camera a few metres behind: a crash must not sound distant.
        var crash = root.AddComponent(new AudioSource
        {
            Clip = ClipSynth.Crash,
            PlayOnAwake = false,
            SpatialBlend = 1f,
            MinDistance = 12f,
            MaxDistance = 120f,
        });
        var scrape = root.AddComponent(Loop(ClipSynth.Scrape, 10f, 80f));
        root.AddComponent(new CarDamage());
        root.AddComponent(new VehicleImpacts
        {
            Sound = crash,
            ScrapeSound = scrape,
            KnockClip = ClipSynth.Knock,
            Sparks = CrashSparks(root),
            Debris = CrashDebris(root),
        });
        root.AddComponent(new CarSounds { Skid = root.AddComponent(Loop(ClipSynth.TyreSkid, 8f, 90f)), Scrub = root.AddComponent(Loop(ClipSynth.TyreScrub, 6f, 50f)) });
        return controller;
    }

    /// <summary>A looping sound of the car, heard in 3D, that its owner starts and stops.</summary>
    private static AudioSource Loop(AudioClip clip, float minDistance, float maxDistance, AudioRolloffMode rolloff = AudioRolloffMode.Logarithmic) => new()
    {
        Clip = clip,
        RolloffMode = rolloff,
        Loop = true,
        PlayOnAwake = false,
        SpatialBlend = 1f,
        MinDistance = minDistance,
        MaxDistance = maxDistance,
    };

    /// <summary>Bright, quick sparks that fall as they fade.</summary>
    private static ParticleSystem CrashSparks(GameObject root) => Burst(root, "crash_sparks", new ParticleSystem
    {
        PlayOnAwake = false,
        Looping = false,
        EmissionRate = 0f,
        Lifetime = 0.6f,
        StartSpeed = 7f,
        Spread = 75f,
        StartSize = 0.16f,
        EndSize = 0.05f,
        GravityModifier = 1.2f,
        StartColor = new Color(1f, 0.75f, 0.25f, 1f),
        EndColor = new Color(1f, 0.35f, 0.02f, 0.2f),
        MaxParticles = 150,
    });

    /// <summary>Dark bits of plastic and glass that tumble down onto the road.</summary>
    private static ParticleSystem CrashDebris(GameObject root) => Burst(root, "crash_debris", new ParticleSystem
    {
        PlayOnAwake = false,
        Looping = false,
        EmissionRate = 0f,
        Lifetime = 1.4f,
        StartSpeed = 3.5f,
        Spread = 60f,
        StartSize = 0.11f,
        EndSize = 0.08f,
        GravityModifier = 1f,
        StartColor = new Color(0.2f, 0.2f, 0.22f, 1f),
        EndColor = new Color(0.2f, 0.2f, 0.22f, 0f),
        MaxParticles = 40,
    });

    private static ParticleSystem Burst(GameObject root, string name, ParticleSystem system)
    {
        var holder = new GameObject(name, root.Scene);
        holder.Transform.SetParent(root.Transform, false);
        return holder.AddComponent(system);
    }

    /// <summary>A car without opening parts, for traffic; drive it through <see cref="VehicleController.Input"/>.</summary>
    public static VehicleController CreateTrafficCar(string name, Vector3 position, float yawDegrees, CarLook look)
    {
        look.OpeningParts = false;
        var controller = CreateCar(name, position, yawDegrees, look);
        var root = controller.GameObject;

        // Traffic is heard from the pavement: the engine fades out over a street or two, the tyres further.
        // Traffic drives gently: its tyres sound only when it really locks or slides (a stop for someone in the road).
        root.AddComponent(new CarSounds
        {
            SkidSlipStart = 0.45f,
            SkidSlipFull = 0.9f,
            SideSkidStart = 0.4f,
            SideSkidFull = 0.8f,
            SlideSpeedStart = 4f,
            SlideSpeedFull = 9f,
            ScrubSlipStart = 0.03f,
            ScrubSlipFull = 0.1f,
            Engine = root.AddComponent(Loop(ClipSynth.EngineLoop, 4f, 50f, AudioRolloffMode.Custom)),
            Skid = root.AddComponent(Loop(ClipSynth.TyreSkid, 6f, 80f, AudioRolloffMode.Custom)),
            Scrub = root.AddComponent(Loop(ClipSynth.TyreScrub, 4f, 40f, AudioRolloffMode.Custom)),
        });
        return controller;
    }

    private static VehicleController CreateCar(string name, Vector3 position, float yawDegrees, CarLook look)
    {
        var root = new GameObject(name) { Tag = Tags.Vehicle };
        root.Transform.SetPositionAndRotation(position, MathX.Euler(0f, yawDegrees, 0f));
        var d = CarDimensions.For(look.Shape);
        root.AddComponent(new BoxCollider
        {
            Center = new Vector3(0, (d.BodyBottom + d.BodyTop) * 0.5f, 0),
            Size = new Vector3(d.Width, d.BodyTop - d.BodyBottom, d.Length),
            Friction = BodyFriction,
            Bounciness = BodyBounciness,
        });
        var cabin = new GameObject("cabin_collider", root.Scene);
        cabin.Transform.SetParent(root.Transform, false);
        cabin.AddComponent(new BoxCollider
        {
            Center = new Vector3(0, (d.BodyTop + d.CabinTop) * 0.5f, (d.CabinFront + d.CabinRear) * 0.5f),
            Size = new Vector3(d.Width - 0.16f, d.CabinTop - d.BodyTop, d.CabinFront - d.CabinRear - 0.3f),
            Friction = BodyFriction,
            Bounciness = BodyBounciness,
        });
        root.AddComponent(new Rigidbody
        {
            Mass = look.Shape == CarShape.Van ? 1600f : 1200f,
            CenterOfMass = new Vector3(0, 0.1f, 0.05f),
            AngularDrag = 0.1f,
        });

        Wheel(root, VehicleController.FrontRightWheelName, new Vector3(d.Track, 0, d.Axle), d.WheelRadius);
        Wheel(root, VehicleController.FrontLeftWheelName, new Vector3(-d.Track, 0, d.Axle), d.WheelRadius);
        Wheel(root, VehicleController.BackRightWheelName, new Vector3(d.Track, 0, -d.Axle), d.WheelRadius);
        Wheel(root, VehicleController.BackLeftWheelName, new Vector3(-d.Track, 0, -d.Axle), d.WheelRadius);

        CarModelBuilder.Build(root, look);
        return root.AddComponent<VehicleController>();
    }

    private static void Wheel(GameObject root, string name, Vector3 at, float radius)
    {
        var wheel = new GameObject(name, root.Scene);
        wheel.Transform.SetParent(root.Transform, false);
        wheel.Transform.LocalPosition = at;
        wheel.AddComponent(new WheelCollider { Radius = radius, SuspensionDistance = DefaultSuspension });
    }

    /// <summary>
    /// A trigger only reports overlaps and blocks nothing; the tag tells the volumes apart, and the
    /// position is the box's centre in the car's space.
    /// </summary>
    private static void Volume(GameObject root, string name, string tag, Vector3 at, Vector3 size)
    {
        var volume = new GameObject(name, root.Scene) { Tag = tag };
        volume.Transform.SetParent(root.Transform, false);
        volume.Transform.LocalPosition = at;
        volume.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
    }
}
