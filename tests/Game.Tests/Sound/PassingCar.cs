using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Traffic;
using Korvastad.Engine.Vehicles;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Sound;

/// <summary>Puts the player beside a traffic lane, some way ahead of a car driving along it, so the car comes past.</summary>
internal static class PassingCar
{
    /// <summary>Waits (at most 20 s) for a car cruising on a lane with enough of it left, and stands the player 7 m beside its way ahead.</summary>
    public static TrafficDriver Arrange(GameRun run, float ahead = 45f)
    {
        var manager = run.Find(CityTraffic.ManagerName).GetComponent<TrafficManager>()!;
        TrafficDriver? chosen = null;
        run.Host.RunUntil(
            () =>
            {
                foreach (var driver in manager.Cars)
                {
                    var lane = driver.Lane;
                    if (!driver.OnLink && lane != null && lane.Path.Length - driver.Distance > ahead + 15f && driver.GapAhead > ahead + 10f && driver.GetComponent<VehicleController>()!.SpeedKmh > 25f)
                    {
                        chosen = driver;
                        return true;
                    }
                }

                return false;
            },
            20);
        Assert.NotNull(chosen);
        var path = chosen.Lane!.Path;
        float at = chosen.Distance + ahead;
        var side = Vector3.Cross(Vector3.UnitY, path.DirectionAt(at));
        run.PlaceBody(CityActors.ManName, path.PointAt(at) + (side * 7f) + new Vector3(0f, 0.2f, 0f));

        // The camera looks across the road from behind the player, so the car goes by from one side to the other.
        var camera = run.Find("Main Camera").GetComponent<PlayerCamera>()!;
        var across = -side;
        camera.Yaw = MathF.Atan2(across.X, across.Z) * (180f / MathF.PI);
        camera.SnapNow();
        run.RunFrames(2);
        return chosen;
    }

    /// <summary>Mutes every source but the car's engine and the beds that go with the camera: the pass is heard alone over the street.</summary>
    public static void HearOnly(GameRun run, AudioSource engine)
    {
        var sources = new List<AudioSource>();
        run.Scene.FindComponents(sources);
        var camera = run.Find("Main Camera");
        foreach (var source in sources)
        {
            source.Mute = source != engine && source.GameObject != camera;
        }
    }
}
