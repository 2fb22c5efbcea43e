/*
 * Measures how far the car, the player and the camera move in each drawn frame when the display
 * rate may differ from the physics rate, and fails if any move strays from the average. The two
 * evenness tests turn on drawing between steps, bring the subject to a steady pace, collect one
 * distance per frame and hand the lists to AssertEven. They read drawn positions, through
 * DrawnMotion and Drawn, and not the simulated ones. The last test does the reverse: Play runs one
 * script with such drawing on and off, and the simulated results must be identical.
 */
using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Traffic;
using Korvastad.Engine.Vehicles;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;
using Xunit.Abstractions;

namespace Korvastad.Game.Tests.Driving;

/// <summary>
/// The city drawn between physics steps, as the window draws it, at a display's rate: the player's car on a
/// straight of Mill Street, and the camera that follows it, move the same distance every frame.
/// </summary>
public sealed class SmoothMotionTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(144)]
    public void The_car_at_a_steady_speed_and_its_camera_move_evenly_from_frame_to_frame(int framesPerSecond)
    {
        // The frame length follows the display rate, so at 75 or 144 Hz frames and physics steps
        // need not line up.
        using var run = new GameRun(frameSeconds: 1.0 / framesPerSecond);
        run.Host.Runtime.DrawsBetweenSteps = true;
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        var keeper = run.Find(CityTraffic.ManagerName);
        // Switched off so that its traffic management does not run during the measurement.
        keeper.SetActive(false);
        var car = run.Find(CityActors.CarName).GetComponent<VehicleController>()!;
        GameControl.driving = true;
        car.GetComponent<VehicleSeating>()!.Seat(run.Find(CityActors.ManName));
        run.RunSeconds(1.5);

        // Eastbound on Mill Street at a steady 60 km/h, the throttle held as a driver keeps a pace.
        var body = car.Body!;
        body.Position = new Vector3(850f, 20.6f, 772.25f);
        body.Rotation = MathX.Euler(0f, 90f, 0f);
        body.Velocity = new Vector3(60f / 3.6f, 0f, 0f);
        // Gives the car and the camera time to get over the jump before anything is measured.
        run.RunSeconds(1.5);
        var camera = run.Find("Main Camera").GetComponent<Camera>()!;

        var carMoves = new List<float>();
        var cameraMoves = new List<float>();
        // Taken just before the loop, so the first distance also spans exactly one frame.
        var lastCar = DrawnMotion.Position(car.Transform);
        var lastCamera = Drawn(camera);
        for (int i = 0; i < framesPerSecond; i++)
        {
            // Decided afresh each frame: W is down below 60 km/h and up at or above it, which
            // keeps the speed close to constant for the second measured.
            run.Host.Input.SetKey(Key.W, car.ForwardSpeedKmh < 60f);
            run.RunFrames(1);
            var drawn = DrawnMotion.Position(car.Transform);
            carMoves.Add(Vector3.Distance(drawn, lastCar));
            cameraMoves.Add(Vector3.Distance(Drawn(camera), lastCamera));
            lastCar = drawn;
            lastCamera = Drawn(camera);
        }

        run.Host.Input.SetKey(Key.W, false);
        output.WriteLine($"{framesPerSecond} Hz: car {Spread(carMoves)}, camera {Spread(cameraMoves)}");
        AssertEven(carMoves, "car");
        AssertEven(cameraMoves, "camera");
    }

    [Theory]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(144)]
    public void The_player_running_straight_and_the_camera_behind_move_evenly_from_frame_to_frame(int framesPerSecond)
    {
        using var run = new GameRun(frameSeconds: 1.0 / framesPerSecond);
        run.Host.Runtime.DrawsBetweenSteps = true;
        run.Load(GameScenes.City);
        run.RunSeconds(1);
        var player = run.Find(CityActors.ManName).Transform;
        var camera = run.Find("Main Camera").GetComponent<Camera>()!;
        run.Host.Input.SetKey(Key.W, true);
        run.RunSeconds(1.5);

        var moves = new List<float>();
        var cameraMoves = new List<float>();
        var last = DrawnMotion.Position(player);
        var lastCamera = Drawn(camera);
        // Half a second of frames, rounded down: 30, 37 and 72 for the three rates.
        for (int i = 0; i < framesPerSecond / 2; i++)
        {
            run.RunFrames(1);
            var drawn = DrawnMotion.Position(player);
            // Height is left out, so small rises and dips of the ground do not count as uneven
            // running.
            moves.Add(Vector3.Distance(new Vector3(drawn.X, 0f, drawn.Z), new Vector3(last.X, 0f, last.Z)));
            cameraMoves.Add(Vector3.Distance(Drawn(camera), lastCamera));
            last = drawn;
            lastCamera = Drawn(camera);
        }

        run.Host.Input.SetKey(Key.W, false);
        output.WriteLine($"{framesPerSecond} Hz: player {Spread(moves)}, camera {Spread(cameraMoves)}");
        AssertEven(moves, "player");
        AssertEven(cameraMoves, "camera");
    }

    [Fact]
    public void Drawing_between_steps_changes_nothing_the_game_does()
    {
        // Walking goes where the camera looks and the city asks what the camera sees, so a camera that followed
        // the drawn figure would make a window's game differ from a headless one.
        var drawn = Play(drawBetween: true);
        var plain = Play(drawBetween: false);
        // Compares every component exactly, without a tolerance, so even the smallest influence of
        // drawing on the game shows up.
        Assert.Equal(plain, drawn);
    }

    /// <summary>
    /// Walks, turns, takes the car and drives, with the same keys for the same times on each call,
    /// so that only the drawing flag differs. The 75 Hz frames give drawing between steps something
    /// to do.
    /// </summary>
    private static (Vector3 Player, Vector3 Car, Vector3 Camera, Quaternion Look) Play(bool drawBetween)
    {
        using var run = new GameRun(life: true, frameSeconds: 1.0 / 75.0);
        run.Host.Runtime.DrawsBetweenSteps = drawBetween;
        run.Load(GameScenes.City);
        run.RunSeconds(1);
        var input = run.Host.Input;
        input.SetKey(Key.W, true);
        run.RunSeconds(1.2);
        input.SetKey(Key.D, true);
        run.RunSeconds(0.7);
        input.SetKey(Key.D, false);
        run.RunSeconds(1);
        input.SetKey(Key.W, false);

        var car = run.Find(CityActors.CarName).GetComponent<VehicleController>()!;
        // The flag and the seating come after the walk, since the same W and D keys must then work
        // the car.
        GameControl.driving = true;
        car.GetComponent<VehicleSeating>()!.Seat(run.Find(CityActors.ManName));
        run.RunSeconds(1);
        input.SetKey(Key.W, true);
        run.RunSeconds(2);
        input.SetKey(Key.D, true);
        run.RunSeconds(0.6);
        input.SetKey(Key.W, false);
        input.SetKey(Key.D, false);
        run.RunSeconds(1);
        var camera = run.Find("Main Camera").Transform;
        // These are simulated transforms, not drawn ones, because the question is what the game
        // did and not what was shown.
        return (run.Find(CityActors.ManName).Transform.Position, car.Transform.Position, camera.Position, camera.Rotation);
    }

    /// <summary>Where the window takes the picture from: the camera as it stands, moved by this frame's drawn correction.</summary>
    private static Vector3 Drawn(Camera camera)
    {
        var at = camera.Transform.Position;
        // The correction counts only if it was made in the current frame. One left from an earlier
        // frame would shift the camera by a stale amount, so the plain position is used.
        return camera.DrawnCorrectionFrame == camera.GameObject.Scene.Runtime.Clock.FrameCount ? Vector3.Transform(at, camera.DrawnCorrection) : at;
    }

    private static void AssertEven(List<float> moves, string what)
    {
        float mean = moves.Average();
        // Without this, a subject that hardly moved could pass as even.
        Assert.True(mean > 0.01f, $"the {what} moved {mean:0.000} m a frame");
        foreach (float move in moves)
        {
            // Each move may differ from the mean by less than a tenth. At 60 km/h and 60 Hz the
            // mean is about 0.278 m, so moves from roughly 0.250 to 0.306 m pass.
            Assert.True(MathF.Abs(move - mean) < 0.1f * mean, $"a frame moved the {what} {move:0.0000} m against {mean:0.0000} on average: {Spread(moves)}");
        }
    }

    private static string Spread(List<float> moves) => $"{moves.Min():0.0000} to {moves.Max():0.0000} m a frame (mean {moves.Average():0.0000})";
}
