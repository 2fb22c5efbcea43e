/*
 * Plays ten minutes of the city twice, once on foot and once by car, and checks that each run ends
 * with more money than it began with. Both tests step the scene frame by frame: they move a point
 * along a list of corners, put the player or the car there, then run one frame in which the game
 * can react to the new position. Earnings are the change in the static counters of
 * Garage_controller, so they are read before the first frame and after the last. On foot, the
 * nearest present coin is the next goal and the navigation mesh gives the way; by car, a search of
 * the lane graph picks the turn at each lane's end.
 */
using System.Numerics;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Core;
using Korvastad.Engine.Navigation;
using Korvastad.Engine.Physics;
using Korvastad.Garage;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing;
using Korvastad.World;
using Xunit.Abstractions;

namespace Korvastad.World.Tests.World;

/// <summary>
/// What ten minutes of play earn at a player's real pace: on foot, running the walkable paths from coin to coin
/// at the player's run speed, and at the wheel, driving the lanes at town speed through the junctions.
/// </summary>
public sealed class CoinPaceTests(ITestOutputHelper output)
{
    /// <summary>
    /// At the 60 frames a second both loops assume, this makes 36,000 frames.
    /// </summary>
    private const double PlaySeconds = 600;
    /// <summary>
    /// 45 km/h is 12.5 m/s, the unit the per-frame step needs.
    /// </summary>
    private const float TownSpeed = 45f / 3.6f;
    /// <summary>
    /// Must differ from TownSpeed, because the driving loop tells a turn from a lane by comparing
    /// the current speed with it.
    /// </summary>
    private const float TurnSpeed = 20f / 3.6f;

    [Fact]
    public void Ten_minutes_running_from_coin_to_coin_along_the_paths_earns_coins()
    {
        using var city = QuietCity();
        var run = city.Run;
        var player = run.Get<Korvastad.Flow.Game_controller>("Game_controller").main_game_player!;
        float speed = player.GetComponent<ThirdPersonMover>()!.RunSpeed;
        var mesh = run.Scene.GetSystem<NavMesh>();
        var spawns = Spawns(run.Scene, onRoad: false);
        var path = new NavPath();
        // Places without a complete path are left out for the rest of the run; otherwise the
        // nearest one would be picked again at once and hold the runner still.
        var unreachable = new HashSet<MoneySpawnPoint>();
        var feet = CityLayout.PlayerDefault.Position;
        var corners = new List<Vector3>();
        MoneySpawnPoint? target = null;
        int next = 0;
        int before = Garage_controller.moneys;
        int gold = Garage_controller.gold_parts;
        for (int frame = 0; frame < PlaySeconds * 60; frame++)
        {
            // A new goal is chosen only once the old coin is gone, so a runner who arrives first
            // waits on the spot. With no coin present anywhere, the corners stay empty and the
            // search repeats each frame.
            if (target == null || !Present(target))
            {
                target = Nearest(spawns, feet, unreachable);
                corners.Clear();
                next = 0;
                if (target != null)
                {
                    // The coin hangs CoinHeight above its ground, and the path has to end on the
                    // ground.
                    var ground = target.Transform.Position - new Vector3(0f, CityLayout.CoinHeight, 0f);
                    // From the car park, off the walkable paths, the run starts straight to the nearest of them.
                    Assert.True(mesh.SamplePosition(feet, 30f, NavMesh.AllAreas, out var onPath));
                    if (mesh.CalculatePath(onPath.Position, ground, NavMesh.AllAreas, path) && path.Status == NavPathStatus.Complete)
                    {
                        corners.Add(onPath.Position);
                        corners.AddRange(path.Corners);
                        corners.Add(ground);
                    }
                    else
                    {
                        // No corners were added, so the runner stands still this frame and the
                        // next one tries another coin.
                        unreachable.Add(target);
                        target = null;
                    }
                }
            }

            // One frame's distance may span several corners: with 0.10 m to go and a corner 0.04 m
            // off, the other 0.06 m is spent on the next leg. A repeated corner has length zero
            // and is passed without reaching the division.
            float step = speed / 60f;
            while (step > 0f && next < corners.Count)
            {
                var to = corners[next] - feet;
                float length = to.Length();
                if (length <= step)
                {
                    feet = corners[next++];
                    step -= length;
                }
                else
                {
                    feet += to * (step / length);
                    step = 0f;
                }
            }

            city.PutPlayer(feet);
            run.RunFrames(1);
        }

        int earned = Garage_controller.moneys - before;
        output.WriteLine($"on foot: ten minutes at {speed} m/s along the paths earned {earned} money and {Garage_controller.gold_parts - gold} gold parts ({unreachable.Count} coin places out of reach)");
        Assert.True(earned > 0);
    }

    [Fact]
    public void Ten_minutes_driving_the_lanes_at_town_speed_earns_coins()
    {
        using var city = QuietCity();
        var run = city.Run;
        var lanes = CityPlan.Instance.Lanes;
        var roadCoins = Spawns(run.Scene, onRoad: true);
        var car = run.Get<Rigidbody>(CityActors.CarName);
        // Seeded, and drawn on only when no turn leads to a coin nearby.
        var random = new Random(TestSeed.Pick(1));

        // Out of the car park's driveway onto the nearest lane of Mill Street.
        var lane = lanes.Lanes[0];
        var driveway = new Vector3(CityLayout.CarParkDriveway.CenterX, CityLayout.GroundHeight, CityLayout.CarParkDriveway.MaxZ);
        foreach (var l in lanes.Lanes)
        {
            if (Vector3.DistanceSquared(l.Start, driveway) < Vector3.DistanceSquared(lane.Start, driveway))
            {
                lane = l;
            }
        }

        // A copy, since the list is cleared and refilled at each junction and the lane's own
        // points must survive that.
        var points = new List<Vector3>(lane.Points);
        // Also the state of the drive: TownSpeed means on a lane, TurnSpeed means inside a
        // junction.
        float speed = TownSpeed;
        int next = 1;
        var at = points[0];
        int before = Garage_controller.moneys;
        int gold = Garage_controller.gold_parts;
        float driven = 0f;
        for (int frame = 0; frame < PlaySeconds * 60; frame++)
        {
            float step = speed / 60f;
            driven += step;
            // Fallback direction for a frame that ends exactly on a point; the index is capped
            // because next may already be past the last one.
            var heading = points[Math.Min(next, points.Count - 1)] - at;
            while (step > 0f)
            {
                if (next >= points.Count)
                {
                    // At the end of a lane or of a turn: on through the junction, or on to the next lane.
                    if (speed == TownSpeed)
                    {
                        var link = ChooseLink(lanes, lane, roadCoins, random);
                        points.Clear();
                        points.AddRange(link.Points);
                        // Set before the turn is driven, so that when the turn ends the other
                        // branch loads the points of the lane it leads to.
                        lane = lanes.Lanes[link.ToLane];
                        speed = TurnSpeed;
                    }
                    else
                    {
                        points.Clear();
                        points.AddRange(lane.Points);
                        speed = TownSpeed;
                    }

                    // Starts at 0, not 1 as at the outset, so any gap between the old end and the
                    // new first point is driven, not jumped.
                    next = 0;
                    continue;
                }

                var to = points[next] - at;
                float length = to.Length();
                if (length <= step)
                {
                    at = points[next++];
                    step -= length;
                }
                else
                {
                    heading = to;
                    at += to * (step / length);
                    step = 0f;
                }
            }

            heading.Y = 0f;
            // A near-zero heading cannot be normalised; the car then keeps its last rotation and
            // velocity.
            if (heading.LengthSquared() > 1e-6f)
            {
                car.Rotation = MathX.LookRotation(heading);
                car.Velocity = Vector3.Normalize(heading) * speed;
            }

            // The route is tracked in at, not in the car, so whatever physics does to the car in
            // one frame is overwritten before the next.
            car.Position = new Vector3(at.X, CityLayout.CarHeightOnRoad, at.Z);
            run.RunFrames(1);
        }

        int earned = Garage_controller.moneys - before;
        output.WriteLine($"by car: ten minutes at {TownSpeed * 3.6f:0} km/h ({TurnSpeed * 3.6f:0} through junctions), {driven / 1000f:0.0} km round the lanes, earned {earned} money and {Garage_controller.gold_parts - gold} gold parts");
        Assert.True(earned > 0);
    }

    /// <summary>The city with its traffic and people at home, so the run is about the coins and stays short.</summary>
    private static EconomyCity QuietCity()
    {
        // The caller owns the city and must dispose it.
        var city = new EconomyCity();
        var spawners = new List<Korvastad.Engine.Traffic.TrafficSpawner>();
        city.Run.Scene.FindComponents(spawners);
        foreach (var spawner in spawners)
        {
            spawner.Enabled = false;
        }

        return city;
    }

    /// <summary>The turn out of <paramref name="lane"/> towards the nearest lane with a coin in it, a few lanes ahead; any turn when none is near.</summary>
    private static LaneLink ChooseLink(LaneGraph lanes, Lane lane, List<MoneySpawnPoint> roadCoins, Random random)
    {
        var outgoing = new List<LaneLink>();
        foreach (var link in lanes.Links)
        {
            if (link.FromLane == lane.Id)
            {
                outgoing.Add(link);
            }
        }

        LaneLink? best = null;
        int bestDepth = int.MaxValue;
        foreach (var link in outgoing)
        {
            // Looks at the lane the turn leads to and up to four lanes beyond it. On equal depths
            // the first link found wins.
            int depth = CoinDepth(lanes, link.ToLane, roadCoins, 4);
            if (depth < bestDepth)
            {
                bestDepth = depth;
                best = link;
            }
        }

        // The random pick needs at least one link out of the lane; an empty list would throw here.
        return bestDepth < int.MaxValue ? best! : outgoing[random.Next(outgoing.Count)];
    }

    /// <summary>How many lanes on from <paramref name="laneId"/> the nearest coin lies (int.MaxValue when none within <paramref name="depth"/>).</summary>
    private static int CoinDepth(LaneGraph lanes, int laneId, List<MoneySpawnPoint> roadCoins, int depth)
    {
        var lane = lanes.Lanes[laneId];
        foreach (var spawn in roadCoins)
        {
            if (Present(spawn) && DistanceToLane(spawn.Transform.Position, lane) < 1.5f)
            {
                return 0;
            }
        }

        // Tested after the coin check, so the last lane in range still counts. The limit also ends
        // the recursion where lanes form a loop.
        if (depth == 0)
        {
            return int.MaxValue;
        }

        int best = int.MaxValue;
        foreach (var link in lanes.Links)
        {
            if (link.FromLane == laneId)
            {
                int d = CoinDepth(lanes, link.ToLane, roadCoins, depth - 1);
                // Adding 1 to int.MaxValue would wrap to a negative number and win the minimum. A
                // coin two links on comes back as 0, then 1, then 2.
                if (d < int.MaxValue)
                {
                    best = Math.Min(best, d + 1);
                }
            }
        }

        return best;
    }

    /// <summary>
    /// Measures on the ground plane to the straight line from Start to End, ignoring the points
    /// between. For a lane from (0, 0) to (10, 0) and a coin at (12, 1), t is 1.2, clamped to 1,
    /// giving about 2.24 m to the end. Start and End must differ in plan, as their squared distance
    /// is the divisor.
    /// </summary>
    private static float DistanceToLane(Vector3 p, Lane lane)
    {
        var a = lane.Start with { Y = 0f };
        var ab = (lane.End with { Y = 0f }) - a;
        var q = p with { Y = 0f };
        float t = Math.Clamp(Vector3.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(q, a + (ab * t));
    }

    private static List<MoneySpawnPoint> Spawns(Scene scene, bool onRoad)
    {
        var spawns = new List<MoneySpawnPoint>();
        scene.FindComponents(spawns);
        // Road places are known by height alone, within 1 cm of a coin over GroundHeight. Places
        // below InteriorHeightLimit are dropped for both kinds.
        spawns.RemoveAll(s =>
        {
            float y = s.Transform.Position.Y;
            bool road = MathF.Abs(y - (CityLayout.GroundHeight + CityLayout.CoinHeight)) < 0.01f;
            return road != onRoad || y < CityLayout.InteriorHeightLimit;
        });
        return spawns;
    }

    /// <summary>
    /// Nearest in a straight line, not by path length; null when no place outside skip holds a
    /// coin.
    /// </summary>
    private static MoneySpawnPoint? Nearest(List<MoneySpawnPoint> spawns, Vector3 from, HashSet<MoneySpawnPoint> skip)
    {
        MoneySpawnPoint? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var spawn in spawns)
        {
            float d = Vector3.DistanceSquared(spawn.Transform.Position, from);
            if (Present(spawn) && !skip.Contains(spawn) && d < bestDistance)
            {
                bestDistance = d;
                best = spawn;
            }
        }

        return best;
    }

    /// <summary>
    /// A reference alone is not enough: the coin must also be undestroyed and active to count as
    /// there.
    /// </summary>
    private static bool Present(MoneySpawnPoint spawn) => spawn.this_money is { } coin && !coin.IsDestroyed && coin.ActiveSelf;
}
