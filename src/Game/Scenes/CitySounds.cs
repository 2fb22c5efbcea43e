using Korvastad.Engine.Audio;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Core;
using Korvastad.Engine.Vehicles;
using Korvastad.Life;
using Korvastad.Scenes.City;

namespace Korvastad.Scenes;

/// <summary>
/// The city's sounds that belong to no single part of the game: the player's and the pedestrians' steps, the
/// car knocking light things, and the ambience of the place the camera is in.
/// </summary>
internal static class CitySounds
{
    public const string AmbienceName = "city_ambience";

    /// <summary>Pedestrians' steps are heard only this near the camera, in metres; further off the street drowns them.</summary>
    public const float PedestrianStepsReach = 18f;

    private static readonly FootstepSurface[] Surfaces =
    [
        new(CitySurfaces.Grass, ClipSynth.StepGrass, 1.2f),
        new(CitySurfaces.HallFloor, ClipSynth.StepHall),
    ];

    public static void Build(Scene scene, GameObject car, GameObject man, GameObject woman)
    {
        PlayerSteps(man);
        PlayerSteps(woman);
        if (car.GetComponent<VehicleImpacts>() is { } impacts)
        {
            impacts.IsLight = GivesWay;
        }

        BuildAmbience(scene);
    }

    /// <summary>Steps for a pedestrian, on its own voice: quieter than the player's, and only near the camera.</summary>
    public static void PedestrianSteps(GameObject root, AudioSource voice) => root.AddComponent(new FootstepSounds
    {
        Source = voice,
        Step = ClipSynth.Footstep,
        Surfaces = Surfaces,
        Landing = ClipSynth.Landing,
        WalkVolume = 0.3f,
        RunVolume = 0.6f,
        HearingDistance = PedestrianStepsReach,
    });

    private static void PlayerSteps(GameObject character)
    {
        var source = character.AddComponent(new AudioSource
        {
            PlayOnAwake = false,
            SpatialBlend = 1f,
            MinDistance = 3f,
            MaxDistance = 40f,
        });
        character.AddComponent(new FootstepSounds
        {
            Source = source,
            Step = ClipSynth.Footstep,
            Surfaces = Surfaces,
            Landing = ClipSynth.Landing,
        });
    }

    /// <summary>A street prop that falls when struck is no wall: the car only knocks it.</summary>
    private static bool GivesWay(Engine.Physics.Collider collider) =>
        collider.GameObject.GetComponent<Rigidbody_forObjects_and_destroy>() != null;

    private static void BuildAmbience(Scene scene)
    {
        var holder = new GameObject(AmbienceName, scene);
        var ambience = holder.AddComponent<CityAmbience>();
        ambience.traffic = Bed(holder, ClipSynth.DistantTraffic);
        ambience.wind = Bed(holder, ClipSynth.Wind);
        ambience.birds = Bed(holder, ClipSynth.Birds);
        ambience.room = Bed(holder, ClipSynth.RoomTone);
        var fountains = new AudioSource[CityLayout.Fountains.Count];
        for (int i = 0; i < fountains.Length; i++)
        {
            var place = new GameObject("fountain_water_sound", scene);
            place.Transform.SetParent(holder.Transform, false);
            place.Transform.Position = CityLayout.Fountains[i] + new System.Numerics.Vector3(0f, 1f, 0f);
            fountains[i] = place.AddComponent(new AudioSource
            {
                Clip = ClipSynth.FountainWater,
                Loop = true,
                PlayOnAwake = false,
                Volume = 0.7f,
                SpatialBlend = 1f,
                RolloffMode = AudioRolloffMode.Custom,
                MaxDistance = CityLayout.FountainRunDistance,
            });
        }

        ambience.fountains = fountains;
    }

    /// <summary>A flat loop that starts silent: the ambience fades it in where it belongs.</summary>
    private static AudioSource Bed(GameObject holder, AudioClip clip) => holder.AddComponent(new AudioSource
    {
        Clip = clip,
        Loop = true,
        PlayOnAwake = false,
        Volume = 0f,
    });
}
