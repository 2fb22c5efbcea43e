/*
 * Checks the fixed places in CityLayout as plain geometry, with no scene loaded and no frames run.
 * Each test takes places from the layout and asks CityQueries what ground lies under them and what
 * solid thing a body standing there would touch. Bodies are given as a radius and a height, and
 * places that float or hang above the ground are first lowered to it. The private helpers add box,
 * rectangle, lane and spacing sums. The saved-game test differs in that it pins exact values.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Scenes.City;

namespace Korvastad.World.Tests.World;

/// <summary>The named places lie where the game's logic needs them: on the right ground, clear of everything solid.</summary>
public sealed class CityPlacesTests
{
    /// <summary>
    /// These body sizes are shared by the clearance checks, so enlarging one tightens several tests
    /// at once.
    /// </summary>
    private const float PersonRadius = 0.35f;
    private const float PersonHeight = 1.8f;
    private const float CarRadius = 1.1f;
    private const float CarHeight = 1.5f;

    /// <summary>
    /// The theory passes only the name and looks the position up here, so a failing case is
    /// reported as player or car.
    /// </summary>
    private static readonly Dictionary<string, Vector3> Resets = new()
    {
        ["player"] = CityLayout.PlayerReset,
        ["car"] = CityLayout.CarReset,
    };

    public static TheoryData<string> ResetNames => [.. Resets.Keys];

    /// <summary>
    /// Built from the layout's own count, so a doorway added there gets its own case without a
    /// change here.
    /// </summary>
    public static TheoryData<int> DoorwayIndexes => [.. Enumerable.Range(0, CityLayout.Doorways.Count)];

    [Fact]
    public void The_player_the_car_and_the_dealer_start_near_each_other_on_the_open_car_park()
    {
        var player = CityLayout.PlayerDefault.Position;
        var car = CityLayout.CarDefault.Position;
        // The offset is in the car's own frame, so it is turned by the car's rotation before it is
        // added.
        var beside = car + Vector3.Transform(CityLayout.CarPlayerSpawnOffset, CityLayout.CarDefault.Rotation);
        var dealer = CityLayout.HouseDealer.Position;
        // The lower limit keeps them from crowding each other, the upper keeps them close. The
        // pinned places give about 13.2: 13 along X, 2 along Z and 0.3 in height.
        Assert.InRange(Vector3.Distance(player, car), 4f, 20f);
        Assert.InRange(Vector3.Distance(player, dealer), 4f, 20f);

        // The spot beside the car is on its left, the driver's side, and at a standing player's height.
        var toBeside = Vector3.Transform(beside - car, Quaternion.Inverse(CityLayout.CarDefault.Rotation));
        Assert.InRange(toBeside.X, -2f, -1.2f);
        Assert.Equal(player.Y, beside.Y, 0.01f);

        foreach (var (what, p, radius, height) in (ReadOnlySpan<(string, Vector3, float, float)>)
                 [("player", player, PersonRadius, PersonHeight), ("car", car, CarRadius, CarHeight), ("beside the car", beside, PersonRadius, PersonHeight), ("dealer", dealer, PersonRadius, PersonHeight)])
        {
            // The radius is passed as a margin, so the whole body and not just its centre must be
            // inside.
            Assert.True(CityLayout.CarPark.Contains(p.X, p.Z, radius), $"{what} is not inside the car park");
            // The start places are above the ground. Lowering them makes the tested body begin at
            // ground level, so low obstacles are met too.
            var ground = p with { Y = CityLayout.GroundHeight };
            Assert.True(CityQueries.FirstHit(ground, radius, height) is null, $"{what} stands in {CityQueries.FirstHit(ground, radius, height)}");
        }

        // Person and car radius together make 1.45, which leaves room for someone to stand against
        // the car's circle on any side.
        Assert.True(CityQueries.FirstHit(car with { Y = CityLayout.GroundHeight }, PersonRadius + CarRadius, PersonHeight) is null, "nothing stands right beside the car");
    }

    [Fact]
    public void A_new_player_stands_in_the_welcome_volume_and_the_car_volume_holds_the_car_and_its_driver_door()
    {
        var player = CityLayout.PlayerDefault.Position;
        var car = CityLayout.CarDefault.Position;
        var door = car + Vector3.Transform(CityLayout.CarPlayerSpawnOffset, CityLayout.CarDefault.Rotation);
        // Raised by 0.9, half of PersonHeight, to test a point in the body rather than one near
        // the feet.
        Assert.True(Inside(CityLayout.PromptStartTrigger, player + new Vector3(0f, 0.9f, 0f)));
        Assert.True(Inside(CityLayout.PromptNearCarTrigger, car));
        Assert.True(Inside(CityLayout.PromptNearCarTrigger, door + new Vector3(0f, 0.9f, 0f)));

        // The car's prompt comes only when the player walks to the car, not at the start.
        var near = CityLayout.PromptNearCarTrigger;
        // From the player's centre to the box's nearest face along X, less his radius. With the
        // player at 1012, a box centred on 999 and 6 wide would leave 13 - 3 - 0.35 = 9.65. The
        // true distance cannot be smaller than this gap along one axis.
        float gap = MathF.Abs(player.X - near.Center.X) - (near.Size.X / 2f) - PersonRadius;
        Assert.True(gap > 5f, $"the car's prompt volume is only {gap} from a new player");
        Assert.False(Overlap(CityLayout.PromptStartTrigger, near));
    }

    /// <summary>
    /// Sizes are full widths, hence the halves. A point exactly on a face counts as inside.
    /// </summary>
    private static bool Inside(TriggerBox box, Vector3 point) =>
        MathF.Abs(point.X - box.Center.X) <= box.Size.X / 2f && MathF.Abs(point.Y - box.Center.Y) <= box.Size.Y / 2f && MathF.Abs(point.Z - box.Center.Z) <= box.Size.Z / 2f;

    /// <summary>
    /// Compares X and Z only, so boxes at different heights still overlap. Boxes that just touch do
    /// not: centres 10 apart with widths 12 and 8 give 10 &lt; 10.
    /// </summary>
    private static bool Overlap(TriggerBox a, TriggerBox b) =>
        MathF.Abs(a.Center.X - b.Center.X) < (a.Size.X + b.Size.X) / 2f && MathF.Abs(a.Center.Z - b.Center.Z) < (a.Size.Z + b.Size.Z) / 2f;

    [Theory]
    [MemberData(nameof(ResetNames))]
    public void A_reset_place_lies_on_open_road_inside_the_rectangle_it_resets_to(string who)
    {
        var p = Resets[who];
        Assert.True(CityQueries.OnRoad(p), $"the {who}'s reset place is not on a road");
        Assert.True(CityLayout.PlayableArea.Contains(p.X, p.Z), $"the {who}'s reset place is outside the playable area");
        // The car has its own limit along Z, so lying in the playable area is not enough.
        Assert.True(p.Z < CityLayout.CarPlayableMaxZ, $"the {who}'s reset place is beyond the car's rectangle");
        Assert.True(p.Y > CityLayout.GroundHeight, "a reset place drops onto the road from above");
        // Both places are tested with the car's size, which gives the player's reset the wider
        // radius of 1.1.
        Assert.Null(CityQueries.FirstHit(p with { Y = CityLayout.GroundHeight }, CarRadius, CarHeight));
    }

    /// <summary>
    /// A store with no places in it means these, and the game's rescues put things back exactly here: saved
    /// games and every fresh start rely on them, so they are pinned rather than only checked for sense.
    /// </summary>
    [Fact]
    public void The_places_and_bounds_that_saved_games_rely_on_keep_their_values()
    {
        Assert.Equal(new Place(1012f, 20.35f, 759f, -90f), CityLayout.PlayerDefault);
        Assert.Equal(new Place(999f, 20.65f, 757f, 0f), CityLayout.CarDefault);
        Assert.Equal(new Vector3(943.1f, 21f, 986.1f), CityLayout.PlayerReset);
        Assert.Equal(new Vector3(974.6f, 21f, 990.7f), CityLayout.CarReset);
        Assert.Equal(new RectXZ(780f, 600f, 1450f, 1350f), CityLayout.PlayableArea);
        // Tuples compare position by position, so the numbers must stay in the order of the names:
        // 1200 belongs to CarPlayableMaxZ and -10 to PlayerFallHeight.
        Assert.Equal((1200f, -10f, 25f, 10f, 22f), (CityLayout.CarPlayableMaxZ, CityLayout.PlayerFallHeight, CityLayout.PlayerLiftHeight, CityLayout.CarFallHeight, CityLayout.CarLiftHeight));
        Assert.Equal((15f, 0.65f, 0.2f), (CityLayout.InteriorHeightLimit, CityLayout.CityAmbient, CityLayout.InteriorAmbient));
    }

    [Fact]
    public void Teleport_places_lie_on_lane_centre_lines_facing_along_their_lane_and_clear_of_crossings_and_colliders()
    {
        var places = CityLayout.TeleportPlaces;
        var lanes = CityLayout.Lanes;
        Assert.True(places.Count >= 12, $"only {places.Count} teleport places");
        var lanesWithPlaces = new HashSet<int>();
        foreach (var place in places)
        {
            var p = place.Position;
            // Both conditions are needed: the line shows the place is on the lane, the yaw that it
            // faces along it and not against it. DeltaAngle wraps round, so 359.8 and 0.1 differ
            // by only 0.3.
            var lane = lanes.Lanes.FirstOrDefault(l =>
                CityQueries.DistanceToSegmentXZ(p, l.Start, l.End) < 0.01f && MathF.Abs(MathX.DeltaAngle(l.Yaw, place.Yaw)) < 0.5f);
            Assert.True(lane != null, $"teleport place {p} (yaw {place.Yaw}) is not on a lane facing its way");
            lanesWithPlaces.Add(lane.Id);
            Assert.True(CityQueries.OnRoad(p), $"teleport place {p} is off the road");
            // Crossings are widened by the car's radius, so the body stays out of them and not
            // only its centre.
            Assert.DoesNotContain(lanes.Crossings, c => c.Area.Inflate(CarRadius).Contains(p.X, p.Z));
            Assert.True(p.Z < CityLayout.CarPlayableMaxZ && CityLayout.PlayableArea.Contains(p.X, p.Z), $"teleport place {p} is outside the car's rectangle");
            // Same height as the car's normal start, so a teleported car is set down just as the
            // first one is.
            Assert.Equal(CityLayout.CarDefault.Position.Y, p.Y, 0.01f);
            Assert.Null(CityQueries.FirstHit(p with { Y = CityLayout.GroundHeight }, CarRadius, CarHeight));
        }

        // The set keeps each lane once however many places it has, so equal counts mean that no
        // lane was left without one.
        Assert.Equal(lanes.Lanes.Count, lanesWithPlaces.Count);
    }

    [Fact]
    public void Coins_float_over_walkable_ground_clear_of_obstacles_and_spread_over_the_city()
    {
        var coins = CityLayout.MoneySpawnPoints;
        Assert.True(coins.Count >= 20, $"only {coins.Count} coin spawn points");
        int inLanes = 0;
        foreach (var coin in coins)
        {
            bool onRoad = OverRoad(coin);
            // A road is accepted as well as walkable ground, because coins are also meant for
            // drivers.
            Assert.True(onRoad || CityQueries.WalkableUnder(coin, CityLayout.CoinHeight) != null, $"coin {coin} is not {CityLayout.CoinHeight} above walkable ground or a road");
            // Taking off CoinHeight gives the ground below, and the column tested from there
            // reaches up past the feet of whoever collects it.
            Assert.Null(CityQueries.FirstHit(coin - new Vector3(0f, CityLayout.CoinHeight, 0f), 0.4f, 1.4f));
            // The road check comes first because NearestLane ignores height and would count a coin
            // at any level.
            if (onRoad && NearestLane(coin) < 0.5f)
            {
                inLanes++;
            }
        }

        // A driver keeping to a lane meets some of them.
        Assert.True(inLanes >= 8, $"only {inLanes} coins lie in a lane");

        AssertSpread(coins, 15f);
        float midX = CityLayout.PlayableArea.CenterX;
        float midZ = CityLayout.PlayableArea.CenterZ;
        // One coin is required in each quarter, since spacing alone would allow them all to lie in
        // one part of the city. A coin exactly on a middle line belongs to the upper side.
        Assert.Contains(coins, c => c.X < midX && c.Z < midZ);
        Assert.Contains(coins, c => c.X >= midX && c.Z < midZ);
        Assert.Contains(coins, c => c.X < midX && c.Z >= midZ);
        Assert.Contains(coins, c => c.X >= midX && c.Z >= midZ);
    }

    [Fact]
    public void The_five_part_drops_carry_their_names_lie_on_walkable_ground_and_far_apart()
    {
        var drops = CityLayout.PartDrops;
        // Order counts here and in the next check: the first name goes with identifier 1, the last
        // with 5.
        Assert.Equal(["Drop_wheel03", "Drop_wheel04", "Drop_wheel05", "Drop_spoiler02", "Drop_spoiler03"], drops.Select(d => d.Name));
        Assert.Equal([1, 2, 3, 4, 5], drops.Select(d => d.Identifier));
        foreach (var drop in drops)
        {
            // Stricter than for coins: a drop over a road is not accepted unless the ground there
            // is walkable.
            Assert.True(CityQueries.WalkableUnder(drop.Position, CityLayout.CoinHeight) != null, $"{drop.Name} is not over walkable ground");
            Assert.Null(CityQueries.FirstHit(drop.Position - new Vector3(0f, CityLayout.CoinHeight, 0f), 0.4f, 1.4f));
            Assert.True(CityLayout.PlayableArea.Contains(drop.Position.X, drop.Position.Z), $"{drop.Name} is outside the playable area");
        }

        AssertSpread([.. drops.Select(d => d.Position)], 100f);
    }

    [Fact]
    public void Rating_terminal_places_stand_on_pavements_clear_and_apart()
    {
        var places = CityLayout.RatingTerminalPlaces;
        Assert.True(places.Count >= 6);
        foreach (var place in places)
        {
            var polygon = CityQueries.WalkableUnder(place.Position, 0f);
            // The pattern also fails on null, so a place with no walkable ground under it is
            // reported by the same message.
            Assert.True(polygon is { Area: WalkArea.Pavement }, $"terminal place {place.Position} is not on a pavement");
            Assert.Null(CityQueries.FirstHit(place.Position, 0.6f, 2.2f));
        }

        AssertSpread([.. places.Select(p => p.Position)], 50f);
    }

    [Fact]
    public void Each_house_for_sale_is_a_building_of_the_city_with_its_sale_spot_on_walkable_ground_at_its_door()
    {
        var houses = CityLayout.Houses;
        Assert.Equal([1, 2, 3], houses.Select(h => h.Number));
        foreach (var house in houses)
        {
            // Matched by centre and size within 0.01, so the house must be a building that really
            // blocks the player and not just an entry in the list.
            Assert.Contains(CityLayout.Colliders, b => b.Kind == ColliderKind.Building && Vector3.Distance(b.Center, house.Building.Center) < 0.01f && Vector3.Distance(b.Size, house.Building.Size) < 0.01f);
            var spot = house.SaleSpot.Position;
            Assert.True(CityQueries.WalkableUnder(spot, 0f) != null, $"house {house.Number}'s sale spot is not on walkable ground");
            Assert.Null(CityQueries.FirstHit(spot, PersonRadius, PersonHeight));

            var footprint = RectXZ.FromCenter(house.Building.Center.X, house.Building.Center.Z, house.Building.Size.X, house.Building.Size.Z);
            // A spot inside the house would measure 0, so the lower limit keeps it out in the open
            // and the upper keeps it near the house.
            Assert.InRange(DistanceToRect(spot, footprint), 0.5f, 8f);
            // The spot can be clear while its trigger is not: 1.5 from the wall, a trigger 4 wide
            // reaches 2 and would overlap.
            Assert.False(footprint.Overlaps(RectXZ.FromCenter(spot.X, spot.Z, house.SaleTriggerSize.X, house.SaleTriggerSize.Z)), $"house {house.Number}'s sale trigger reaches into the house");
            // The plate hangs on the wall, so unlike the sale spot it may touch the footprint.
            Assert.InRange(DistanceToRect(house.OwnerPlate.Position, footprint), 0f, 0.3f);
        }
    }

    [Fact]
    public void The_hall_lies_under_closed_ground_with_its_floor_at_ten_and_every_spot_within_reach_of_its_lights()
    {
        var hall = CityLayout.InteriorHall;
        Assert.True(CityLayout.PlayableArea.Contains(hall.MinX, hall.MinZ) && CityLayout.PlayableArea.Contains(hall.MaxX, hall.MaxZ));
        // The highest top of any interior collider, so ground whose bottom is above it covers the
        // whole hall.
        var ceiling = CityLayout.Colliders.Where(b => b.Kind == ColliderKind.Interior).Max(b => b.Top);
        for (float x = hall.MinX; x <= hall.MaxX; x += 2.5f)
        {
            for (float z = hall.MinZ; z <= hall.MaxZ; z += 2.5f)
            {
                // The point is taken 0.1 below the floor so that it falls inside the box rather
                // than on its upper face.
                Assert.Contains(CityLayout.Colliders, b => b.Kind == ColliderKind.Interior && MathF.Abs(b.Top - CityLayout.InteriorFloorHeight) < 1e-3f && b.Contains(new Vector3(x, CityLayout.InteriorFloorHeight - 0.1f, z)));
                // Using the box's own middle height makes the test depend on X and Z alone; the
                // height is settled by Bottom.
                Assert.Contains(CityLayout.Colliders, b => b.Kind == ColliderKind.Ground && b.Bottom > ceiling && b.Contains(new Vector3(x, b.Center.Y, z)));
            }
        }

        var interior = CityLayout.WalkablePolygons.Where(p => p.Area == WalkArea.Interior).ToList();
        Assert.NotEmpty(interior);
        // Corners are enough for the distance check, as no point of a flat polygon is farther from
        // the lights than its farthest corner.
        foreach (var v in interior.SelectMany(p => p.Vertices))
        {
            Assert.Equal(CityLayout.InteriorFloorHeight, v.Y);
            Assert.True(v.Y < CityLayout.InteriorHeightLimit);
            // The 0.35 lifts the floor point to the height at which a standing player's position
            // is kept.
            Assert.True(Vector3.Distance(v with { Y = v.Y + 0.35f }, CityLayout.InteriorLightGroup) < 18f, $"a player at {v} would find the hall's lamps off");
        }

        foreach (var lamp in CityLayout.InteriorLampPlaces)
        {
            Assert.True(hall.Contains(lamp.X, lamp.Z) && lamp.Y < CityLayout.InteriorCeilingHeight && lamp.Y > CityLayout.InteriorFloorHeight);
        }
    }

    [Theory]
    [MemberData(nameof(DoorwayIndexes))]
    public void A_doorway_leads_from_a_building_door_to_the_hall_and_back_and_each_arrival_is_clear_of_every_trigger(int index)
    {
        var door = CityLayout.Doorways[index];
        // Gathers the triggers of every doorway, because an arrival must be clear of the
        // neighbouring doors too.
        var triggers = CityLayout.Doorways.SelectMany(d => new[] { d.CityTrigger, d.InteriorTrigger }).ToList();

        var inHall = door.InteriorArrival.Position;
        // InteriorHeightLimit divides the two worlds by height: arrivals in the hall lie below it
        // and those in the city above.
        Assert.True(inHall.Y < CityLayout.InteriorHeightLimit && CityLayout.InteriorHall.Contains(inHall.X, inHall.Z, PersonRadius));
        Assert.True(CityQueries.WalkableUnder(inHall, 0.35f) is { Area: WalkArea.Interior }, "the arrival in the hall is not on the hall's floor");

        var inCity = door.CityArrival.Position;
        Assert.True(inCity.Y > CityLayout.InteriorHeightLimit && CityLayout.PlayableArea.Contains(inCity.X, inCity.Z));
        Assert.True(CityQueries.WalkableUnder(inCity, 0.35f) is { Area: WalkArea.Pavement }, "the arrival in the city is not on a pavement");

        foreach (var arrival in (ReadOnlySpan<Place>)[door.InteriorArrival, door.CityArrival])
        {
            // Arrival positions are 0.35 above the ground, so this gives the level where the
            // body's column begins.
            var feet = arrival.Position - new Vector3(0f, 0.35f, 0f);
            Assert.Null(CityQueries.FirstHit(feet, PersonRadius, PersonHeight));
            Assert.DoesNotContain(triggers, t => CityQueries.Inside(t, feet, PersonRadius, PersonHeight));
        }

        // The city door is in a building's face, and each arrival faces away from the door it came out of.
        var cityTrigger = RectXZ.FromCenter(door.CityTrigger.Center.X, door.CityTrigger.Center.Z, door.CityTrigger.Size.X, door.CityTrigger.Size.Z);
        // The footprint is widened by 0.05 so that a trigger lying flush against the wall still
        // counts as touching it.
        Assert.Contains(CityLayout.Colliders, b => b.Kind == ColliderKind.Building && FootprintRect(b).Inflate(0.05f).Overlaps(cityTrigger));
        Assert.True(CityLayout.InteriorHall.Contains(door.InteriorTrigger.Center.X, door.InteriorTrigger.Center.Z));
        // Positive when the arrival looks the way that leads from the door to it. With the door at
        // Z 0 and the arrival at Z 2, facing +Z gives 2 and facing back gives -2.
        Assert.True(Vector3.Dot(door.CityArrival.Forward, inCity - door.CityDoor.Position) > 0f);
        Assert.True(Vector3.Dot(door.InteriorArrival.Forward, inHall - door.InteriorDoor.Position) > 0f);
    }

    [Fact]
    public void The_fountains_stand_in_the_square_each_in_its_own_basin()
    {
        var fountains = CityLayout.Fountains;
        Assert.Equal(2, fountains.Count);
        foreach (var f in fountains)
        {
            // Looks 1 unit beyond the basin's rim, since the fountain's centre is not where the
            // square's own ground can be expected.
            var under = CityQueries.PolygonsUnder(f with { X = f.X + CityLayout.FountainBasinRadius + 1f });
            Assert.Contains(under, p => p.Area == WalkArea.ParkOrSquare);
            Assert.Contains(CityLayout.Colliders, b => b.Kind == ColliderKind.Fountain && CityQueries.SameXZ(b.Center, f));
        }

        // Two radii bring the rims together, so the extra 10 is the least open space between the
        // basins.
        Assert.True(Vector3.Distance(fountains[0], fountains[1]) > (CityLayout.FountainBasinRadius * 2f) + 10f);
    }

    [Fact]
    public void The_garage_room_is_far_from_the_city_with_the_stand_and_the_camera_inside_it()
    {
        var room = CityLayout.GarageRoom;
        var play = CityLayout.PlayableArea;
        Assert.True(room.MinX - play.MaxX > 100f && room.MinZ - play.MaxZ > 100f, "the garage room is too close to the playable area");
        var stand = CityLayout.GarageStand;
        var camera = CityLayout.GarageCamera;
        // Leaves 2 units between the turntable's edge and the walls.
        Assert.True(room.Contains(stand.X, stand.Z, CityLayout.TurntableRadius + 2f));
        Assert.True(room.Contains(camera.Position.X, camera.Position.Z, 0.5f));
        Assert.InRange(camera.Position.Y, CityLayout.GroundHeight + 1f, CityLayout.GarageCeilingHeight - 0.5f);
        var forward = Vector3.Transform(Vector3.UnitZ, MathX.Euler(camera.EulerAngles));
        // Both vectors have length 1, so the product is the cosine of the angle between them; 0.97
        // allows about 14 degrees off the stand.
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(stand - camera.Position)) > 0.97f, "the garage camera does not look at the stand");
        // Tests collider centres within 30 units of the room, and the garage's own colliders are
        // left out.
        Assert.DoesNotContain(CityLayout.Colliders, b => b.Kind != ColliderKind.Garage && room.Inflate(30f).Contains(b.Center.X, b.Center.Z));
    }

    private static bool OverRoad(Vector3 coin)
    {
        // The height must fit a coin over ground level within 0.05, so one hung too high or low
        // above a road is refused.
        if (MathF.Abs(coin.Y - CityLayout.CoinHeight - CityLayout.GroundHeight) > 0.05f)
        {
            return false;
        }

        foreach (var road in CityPlan.Instance.RoadAreas)
        {
            if (road.Contains(coin.X, coin.Z))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>How far the point lies, across the road, from the nearest lane's centre line.</summary>
    private static float NearestLane(Vector3 p)
    {
        // With no lanes the result stays infinite, which the caller reads as not in a lane.
        float best = float.PositiveInfinity;
        foreach (var lane in CityPlan.Instance.Lanes.Lanes)
        {
            var a = lane.Start with { Y = 0f };
            var b = lane.End with { Y = 0f };
            var q = p with { Y = 0f };
            var ab = b - a;
            // Finds how far along the lane the nearest point lies, from 0 at its start to 1 at its
            // end. The clamp stops at the ends: for a lane from Z 0 to 100, a point 3 aside at Z
            // 120 gives 1.2, cut to 1, and a distance of about 20.2.
            float t = Math.Clamp(Vector3.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(q, a + (ab * t)));
        }

        return best;
    }

    private static void AssertSpread(IReadOnlyList<Vector3> points, float minimum)
    {
        for (int i = 0; i < points.Count; i++)
        {
            // Starting after i compares each pair once and keeps a point from being measured
            // against itself. A list of one or none passes.
            for (int j = i + 1; j < points.Count; j++)
            {
                Assert.True(Vector3.Distance(points[i], points[j]) >= minimum, $"{points[i]} and {points[j]} are closer than {minimum}");
            }
        }
    }

    /// <summary>
    /// Drops the height, leaving the ground area that the box covers.
    /// </summary>
    private static RectXZ FootprintRect(ColliderBox box) =>
        RectXZ.FromCenter(box.Center.X, box.Center.Z, box.Size.X, box.Size.Z);

    private static float DistanceToRect(Vector3 p, RectXZ r)
    {
        // The gap on this axis is 0 while the point is within the rectangle's span. For a
        // rectangle from 0 to 10 both ways, the point (13, 14) gives 3 and 4, so the distance is
        // 5; a point inside gives 0.
        float dx = MathF.Max(MathF.Max(r.MinX - p.X, 0f), p.X - r.MaxX);
        float dz = MathF.Max(MathF.Max(r.MinZ - p.Z, 0f), p.Z - r.MaxZ);
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}
