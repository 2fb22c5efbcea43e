using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Scenes.City;

namespace Korvastad.Life;

/// <summary>
/// The sound of the place the listener is in, under everything else: distant traffic and wind in the streets,
/// birds over the parks, the hum of a closed room in the hall and the garage, and the water of each fountain
/// rising as the camera nears it. The beds are flat loops that crossfade as the listener moves from one place
/// to another; the fountains are sounds in the world, stopped while too far away to be heard.
/// </summary>
public sealed class CityAmbience : Component
{
    /// <summary>Where a bed's volume is, in seconds, to reach a new place's.</summary>
    public const float CrossfadeSeconds = 1.5f;

    /// <summary>How far out of a park, in metres, its birds are still heard, fading.</summary>
    public const float ParkReach = 30f;

    public AudioSource? Traffic;
    public AudioSource? Wind;
    public AudioSource? Birds;
    public AudioSource? Room;
    public AudioSource[] Fountains = [];

    private AudioWorld? _world;

    /// <summary>The place last heard: what a test or a tester asks.</summary>
    public AmbiencePlace Place { get; private set; }

    protected override void Start() => _world = GameObject.Scene.FindSystem<AudioWorld>();

    protected override void Update()
    {
        if (_world == null)
        {
            return;
        }

        _world.GetListenerPose(out var listener, out _);
        Place = PlaceAt(listener, out float park);

        float trafficTarget;
        float windTarget;
        float birdsTarget = 0f;
        float roomTarget = 0f;
        switch (Place)
        {
            case AmbiencePlace.Hall:
            case AmbiencePlace.Garage:
                // The city comes through the walls only as a murmur.
                trafficTarget = 0.03f;
                windTarget = 0f;
                roomTarget = Place == AmbiencePlace.Hall ? 0.45f : 0.4f;
                break;
            default:
                // Under the street's own cars, not over them: a car passing close must stand out of the bed.
                trafficTarget = 0.12f * (1f - (0.6f * park));
                windTarget = 0.12f + (0.1f * park);
                birdsTarget = 0.45f * park;
                break;
        }

        float step = Time.UnscaledDeltaTime / CrossfadeSeconds;
        Fade(Traffic, trafficTarget, step);
        Fade(Wind, windTarget, step);
        Fade(Birds, birdsTarget, step);
        Fade(Room, roomTarget, step);

        for (int i = 0; i < Fountains.Length; i++)
        {
            var fountain = Fountains[i];
            bool heard = Place == AmbiencePlace.Street && Vector3.DistanceSquared(listener, fountain.Transform.Position) < fountain.MaxDistance * fountain.MaxDistance;
            if (heard && !fountain.IsPlaying)
            {
                fountain.Play();
            }
            else if (!heard && fountain.IsPlaying)
            {
                fountain.Stop();
            }
        }
    }

    /// <summary>Which place a listener at <paramref name="at"/> is in, and how far into a park (0 outside its reach, 1 inside).</summary>
    public static AmbiencePlace PlaceAt(Vector3 at, out float park)
    {
        park = 0f;
        if (CityLayout.GarageRoom.Inflate(5f).Contains(at.X, at.Z))
        {
            return AmbiencePlace.Garage;
        }

        if (at.Y < CityLayout.InteriorHeightLimit)
        {
            return AmbiencePlace.Hall;
        }

        var parks = CityPlan.Instance.Parks;
        for (int i = 0; i < parks.Count; i++)
        {
            var p = parks[i];
            float dx = MathF.Max(0f, MathF.Max(p.MinX - at.X, at.X - p.MaxX));
            float dz = MathF.Max(0f, MathF.Max(p.MinZ - at.Z, at.Z - p.MaxZ));
            float outside = MathF.Sqrt((dx * dx) + (dz * dz));
            park = MathF.Max(park, 1f - Math.Clamp(outside / ParkReach, 0f, 1f));
        }

        return park >= 0.5f ? AmbiencePlace.Park : AmbiencePlace.Street;
    }

    private static void Fade(AudioSource? source, float target, float step)
    {
        if (source == null)
        {
            return;
        }

        source.Volume = MathX.MoveTowards(source.Volume, target, step * MathF.Max(MathF.Max(target, source.Volume), 0.1f));
        bool heard = source.Volume > 0.001f;
        if (heard && !source.IsPlaying)
        {
            source.Play();
        }
        else if (!heard && source.IsPlaying)
        {
            source.Stop();
        }
    }
}

/// <summary>The kinds of place the city sounds different in.</summary>
public enum AmbiencePlace
{
    Street,
    Park,
    Hall,
    Garage,
}
