using Korvastad.Engine.Audio;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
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
    /// <summary>Pedestrians' steps are heard only this near the camera, in metres; further off the street drowns them.</summary>
    public const float PedestrianStepsReach = 18f;

    private static readonly FootstepSurface[] Surfaces =
    [
        new(CitySurfaces.Grass, ClipSynth.StepGrass, 1.2f),
        new(CitySurfaces.HallFloor, ClipSynth.StepHall),
    ];

    public static void Build(Scene scene, Camera camera, GameObject car, GameObject man, GameObject woman, IReadOnlyList<fountain_distance> waters)
    {
        PlayerSteps(man);
        PlayerSteps(woman);
        if (car.GetComponent<VehicleImpacts>() is { } impacts)
        {
            impacts.IsLight = GivesWay;
        }

        BuildAmbience(camera.GameObject, waters);
    }

    /// <summary>Steps for a pedestrian, on its own voice (so at its pitch): quieter than the player's, and only near the camera.</summary>
    public static void PedestrianSteps(GameObject root, AudioSource voice) => root.AddComponent(new FootstepSounds
    {
        Source = voice,
        Step = ClipSynth.Footstep,
        Surfaces = Surfaces,
        Landing = ClipSynth.Landing,
        WalkVolume = 0.3f,
        RunVolume = 0.6f,
        HearingDistance = PedestrianStepsReach,
        PitchJitter = 0f,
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

    /// <summary>The beds are flat and go with the ears, on the camera; each fountain's water comes from the fountain.</summary>
    private static void BuildAmbience(GameObject camera, IReadOnlyList<fountain_distance> waters)
    {
        var ambience = camera.AddComponent<CityAmbience>();
        ambience.Traffic = Bed(camera, ClipSynth.DistantTraffic);
        ambience.Wind = Bed(camera, ClipSynth.Wind);
        ambience.Birds = Bed(camera, ClipSynth.Birds);
        ambience.Room = Bed(camera, ClipSynth.RoomTone);
        var fountains = new List<AudioSource>();
        foreach (var water in waters)
        {
            fountains.Add(water.GameObject.AddComponent(new AudioSource
            {
                Clip = ClipSynth.FountainWater,
                Loop = true,
                PlayOnAwake = false,
                Volume = 0.7f,
                SpatialBlend = 1f,
                RolloffMode = AudioRolloffMode.Custom,
                MaxDistance = fountain_distance.RunDistance,
            }));
        }

        ambience.Fountains = [.. fountains];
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
