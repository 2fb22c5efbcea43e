using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.Core;
using Korvastad.Engine.Vehicles;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Sound;

/// <summary>The city with the player in his car, and a way to set the car down anywhere at a speed.</summary>
internal static class SeatedDriver
{
    /// <summary>The city without traffic, the player seated in his car, so nothing else meets the car.</summary>
    public static GameRun InCar()
    {
        var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        var car = run.Find(CityActors.CarName).GetComponent<VehicleController>()!;
        GameControl.driving = true;
        car.GetComponent<VehicleSeating>()!.Seat(run.Find(CityActors.ManName));
        run.RunSeconds(1.5);
        return run;
    }

    /// <summary>Puts the car at a place, facing a yaw, moving straight ahead at a speed, for one frame.</summary>
    public static void Place(GameRun run, Vector3 position, float yaw, float kmh)
    {
        var body = run.Find(CityActors.CarName).GetComponent<VehicleController>()!.Body!;
        body.Position = position;
        body.Rotation = MathX.Euler(0f, yaw, 0f);
        body.Velocity = Vector3.Transform(Vector3.UnitZ, body.Rotation) * (kmh / 3.6f);
        body.AngularVelocity = Vector3.Zero;
        run.RunFrames(1);
    }
}
