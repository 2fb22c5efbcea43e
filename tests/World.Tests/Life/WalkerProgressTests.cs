/*
 * Checks that pedestrians do not get stuck, using walkers placed by the tests and the city's own
 * crowd. The parking test interrupts a walker, switches it off and on again elsewhere, and expects
 * its stop, animation and fear to be gone before it walks. The barrier test sends two walkers
 * through the road works, and the long test reads a PedestrianFreezeMeter over the whole city.
 * Place and OnPavement supply walkers and ground points, and loops written as seconds times 60
 * count frames.
 */
using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Core;
using Korvastad.Engine.Navigation;
using Korvastad.Life;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.World.Tests.Life;

/// <summary>Walkers keep walking: back from the park whatever they were doing, past the road works, and all over town.</summary>
public sealed class WalkerProgressTests
{
    // The pavement of Mill Street beside the car park, with the walkable city all round.
    private static readonly Vector3 Spot = new(1050f, 20.2f, 766.5f);

    public enum Errand
    {
        Phone,
        Drink,
        NearCar,
        Afraid,
    }

    [Theory]
    [InlineData(Errand.Phone)]
    [InlineData(Errand.Drink)]
    [InlineData(Errand.NearCar)]
    [InlineData(Errand.Afraid)]
    public void A_pedestrian_parked_mid_stop_comes_back_walking_within_3_s(Errand errand)
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        var pedestrian = Place(run, OnPavement(run, Spot));
        run.RunSeconds(1);
        switch (errand)
        {
            case Errand.Phone:
                pedestrian.LookAtPhone(15);
                break;
            case Errand.Drink:
                pedestrian.Drink();
                break;
            case Errand.NearCar:
                // Only the tag and the position 3 units away make this bare object a vehicle for
                // the gesture.
                var vehicle = new GameObject("test_vehicle", run.Scene) { Tag = "Vehicle" };
                vehicle.Transform.Position = pedestrian.Transform.Position + new Vector3(3f, 0f, 0f);
                pedestrian.Gesture(vehicle, 1);
                break;
            case Errand.Afraid:
                pedestrian.HitByVehicle(new Vector3(3f, 0f, 0f));
                break;
        }

        run.RunSeconds(0.5);
        // Proves the errand really stopped the walker; otherwise the checks after its return would
        // show nothing.
        Assert.True(pedestrian.agent!.IsStopped);
        pedestrian.GameObject.SetActive(false);
        run.RunSeconds(2);
        // A spot 6 units from the first, so the walker returns to a different place, as a reused
        // one would.
        var back = OnPavement(run, Spot + new Vector3(-6f, 0f, 0f));
        pedestrian.Transform.Position = back;
        pedestrian.GameObject.SetActive(true);
        // Setting the transform alone is not relied on: the agent is warped to the same point once
        // the object is active again.
        pedestrian.agent.Warp(back);
        run.RunFrames(1);

        var animator = pedestrian.GetComponent<Animator>()!;
        // The flags of all the errands are checked in each case, so one left over from another
        // stop is caught too.
        foreach (var parameter in (string[])["phone_look", "drink", "podbor", "padenie", "hello_anim01"])
        {
            Assert.False(animator.GetBool(parameter), parameter);
        }

        Assert.False(pedestrian.agent.IsStopped);
        Assert.Equal(1.2f, pedestrian.agent.Speed);
        Assert.False(pedestrian.fear);
        Assert.Null(pedestrian.near_auto);

        float farthest = 0f;
        for (int frame = 0; frame < 3 * 60; frame++)
        {
            run.RunFrames(1);
            // Keeps the greatest distance reached, so a walker who goes out and turns back still
            // counts as having walked.
            farthest = MathF.Max(farthest, Flat(pedestrian.Transform.Position - back));
        }

        Assert.True(farthest > 1f, $"walked {farthest:0.00} m in 3 s; stopped {pedestrian.agent.IsStopped} speed {pedestrian.agent.Speed} pending {pedestrian.agent.PathPending} path {pedestrian.agent.HasPath} remaining {pedestrian.agent.RemainingDistance} desired {pedestrian.agent.DesiredVelocity} timer {pedestrian.action_timer} mover {pedestrian.character!.MoveInput} enabled {pedestrian.agent.IsActiveAndEnabled} onmesh {pedestrian.agent.IsOnNavMesh}");
    }

    [Fact]
    public void Two_walkers_get_past_the_Mill_Street_barrier_within_30_s()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);

        // Both start west of the road works on the pavement and head for the mall's south door beyond them,
        // on a line that runs straight through the barriers.
        var goal = new Vector3(1028f, 20.2f, 783.4f);
        var walkers = new[]
        {
            Place(run, new Vector3(1007f, 20.2f, 783.4f)),
            Place(run, new Vector3(1008.5f, 20.2f, 783.8f)),
        };
        run.RunFrames(2);
        foreach (var walker in walkers)
        {
            // Sent after two frames, so this goal replaces whatever the walkers chose for
            // themselves on starting.
            Assert.True(walker.agent!.SetDestination(goal));
        }

        var passed = new bool[walkers.Length];
        // At most 1800 frames, ending early once both are through.
        for (int frame = 0; frame < 30 * 60 && !(passed[0] && passed[1]); frame++)
        {
            run.RunFrames(1);
            for (int i = 0; i < walkers.Length; i++)
            {
                // The |= keeps a pass once made, even if the walker later turns back. The line at
                // X 1023 lies between the starts at 1007 and 1008.5 and the goal at 1028.
                passed[i] |= walkers[i].Transform.Position.X > 1023f;
            }
        }

        Assert.True(passed[0], $"the first stands at {walkers[0].Transform.Position}");
        Assert.True(passed[1], $"the second stands at {walkers[1].Transform.Position}");
    }

    [Fact]
    public void No_walker_stands_still_for_over_3_s_while_it_has_a_path_in_180_s_of_the_city()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        run.RunSeconds(10);
        var meter = run.Scene.FindSystem<PedestrianFreezeMeter>()!;
        // Drops what was measured in the first 10 seconds, while the city was still settling.
        meter.Reset();
        run.RunSeconds(180);

        // 1800 walker-seconds, as much as ten people walking all the time. Without this floor an
        // empty city would pass the freeze check.
        Assert.True(meter.WalkingSeconds > 180 * 10, $"only {meter.WalkingSeconds:0} s of walking");
        Assert.True(meter.LongestFreezeSeconds <= 3, $"one stood {meter.LongestFreezeSeconds:0.0} s at {meter.LongestFreezePlace}");
    }

    /// <summary>A pedestrian of the talking-pair kind (the traffic does not count or park it) at <paramref name="at"/>.</summary>
    private static AICharacterControl Place(GameRun run, Vector3 at)
    {
        var template = CityPedestrians.Talkers(run.Scene)[0];
        var gameObject = GameObject.Instantiate(template, at, Quaternion.Identity);
        // One frame runs before the control is handed out, so callers may use its agent straight
        // away.
        run.RunFrames(1);
        return gameObject.GetComponent<AICharacterControl>()!;
    }

    private static Vector3 OnPavement(GameRun run, Vector3 near)
    {
        // Moves the wanted point onto the navigation mesh, looking up to 3 units away, and fails
        // the test if there is none.
        Assert.True(run.Scene.GetSystem<NavMesh>().SamplePosition(near, 3f, NavMesh.AllAreas, out var hit));
        return hit.Position;
    }

    /// <summary>
    /// Length over the ground only, so a change of height does not count as walking.
    /// </summary>
    private static float Flat(Vector3 v) => MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
}
