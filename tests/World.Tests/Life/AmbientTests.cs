/*
 * Checks the city's street life and knockable props by running the real game scene without a
 * window and looking at the state afterwards. Nearly every test makes its own GameRun, loads the
 * city, moves time on by frames or seconds and then reads components found by name or type. Tests
 * about pedestrians, traffic or talkers ask for life: true; the others leave it off. The helpers
 * at the end build a test prop, push a body into it and collect live pedestrians or debris. Many
 * waits are set just past a timer in the game, so changing such a period means changing the wait
 * here too.
 */
using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Traffic;
using Korvastad.Engine.Vehicles;
using Korvastad.Life;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;
using Xunit.Abstractions;

namespace Korvastad.World.Tests.Life;

/// <summary>
/// The output helper takes figures such as counts and speeds into the test's log, where they help
/// to explain a failure; no assertion depends on them.
/// </summary>
public sealed class AmbientTests(ITestOutputHelper output)
{
    /// <summary>
    /// Follows the manager's counts through two kinds of loss: a death, which must show after one
    /// frame, and clearing by distance, which needs time and an unseen object. Each count is
    /// compared with the objects really present, so a counter that drifts is caught.
    /// </summary>
    [Fact]
    public void Far_unseen_pedestrians_and_cars_go_and_lower_the_counts_and_a_death_lowers_the_pedestrian_count_at_once()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        // Gives the spawner time to fill the streets up to the target, which the next assertion
        // relies on.
        run.RunSeconds(15);
        var manager = run.Get<TrafficManager>(CityTraffic.ManagerName);
        Assert.Equal(CityLayout.PedestrianCount, manager.PedestrianCount);
        Assert.Equal(LivePedestrians(run), manager.PedestrianCount);

        // A death leaves the count at once; the spawner makes the loss good and the body is not counted.
        var victim = FirstLive(run);
        victim.HitByVehicle(new Vector3(14f, 0f, 0f));
        run.RunFrames(1);
        // One frame is enough for the death to be counted but not for the replacement to arrive;
        // the three seconds that follow cover that.
        Assert.Equal(CityLayout.PedestrianCount - 1, manager.PedestrianCount);
        run.RunSeconds(3);
        Assert.Equal(CityLayout.PedestrianCount, manager.PedestrianCount);
        Assert.Equal(LivePedestrians(run), manager.PedestrianCount);

        // The player goes to the far side of the city: everything left behind goes once out of sight.
        int carsRemovedBefore = manager.TrafficCarsRemoved;
        var player = run.Find(CityActors.ManName);
        // Moves the man's body straight there, so the crowd around the old place is suddenly far
        // away.
        run.PlaceBody(CityActors.ManName, new Vector3(1300f, 20.4f, 1270f));
        run.RunSeconds(8);
        output.WriteLine($"pedestrians {manager.PedestrianCount} live {LivePedestrians(run)}, cars {manager.TrafficCarCount} live {manager.Cars.Count}, removed {manager.TrafficCarsRemoved - carsRemovedBefore}");
        Assert.True(manager.TrafficCarsRemoved > carsRemovedBefore);
        Assert.Equal(LivePedestrians(run), manager.PedestrianCount);
        Assert.Equal(manager.Cars.Count, manager.TrafficCarCount);
        foreach (var pedestrian in Live(run))
        {
            // The extra 30 allows for someone who passed the limit since the last check or is
            // still in view.
            Assert.True(Vector3.Distance(pedestrian.Transform.Position, player.Transform.Position) < CityLayout.TrafficClearDistance + 30f);
        }
    }

    /// <summary>
    /// Shows that a replacement comes from the spares and is not built during play. The lists taken
    /// before the death are the proof: the newcomer must be missing from the live ones yet present
    /// among all the pedestrians the scene already held.
    /// </summary>
    [Fact]
    public void A_dead_pedestrian_is_replaced_by_a_spare_built_at_load_that_wakes_and_walks_as_a_new_one()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        run.RunSeconds(15);
        var spawner = run.Get<TrafficSpawner>(CityTraffic.ManagerName);
        var manager = run.Get<TrafficManager>(CityTraffic.ManagerName);
        int spares = spawner.SparePedestrianCount;
        int built = spawner.PedestriansCreated;
        Assert.True(spares > 0);
        var everyone = new List<AICharacterControl>();
        run.Scene.FindComponents(everyone);
        // The copy matters: Live filters lazily, so without it the set would be judged after the
        // death and would already hold the newcomer.
        var before = Live(run).ToHashSet();

        FirstLive(run).HitByVehicle(new Vector3(14f, 0f, 0f));
        run.RunSeconds(3);

        // Fails on none as well as on two, so one death must bring exactly one replacement.
        var newcomer = Assert.Single(Live(run), p => !before.Contains(p));
        Assert.Contains(newcomer, everyone);
        Assert.Equal(spares - 1, spawner.SparePedestrianCount);
        // The counter rises although the object existed before, so it counts pedestrians put on
        // the street and not objects constructed.
        Assert.Equal(built + 1, spawner.PedestriansCreated);
        Assert.Equal(CityLayout.PedestrianCount, manager.PedestrianCount);
        // Out of the holder the spares wait under; left there, it would still be tied to that
        // object.
        Assert.Null(newcomer.Transform.Parent);
        Assert.False(newcomer.fear);
        Assert.False(newcomer.weakness);

        var start = newcomer.Transform.Position;
        // On the ground, with room for the height of the body's origin, and not at some parking
        // place far above or below.
        Assert.InRange(start.Y, CityLayout.GroundHeight - 1f, CityLayout.GroundHeight + 3f);
        run.RunSeconds(6);
        Assert.True(newcomer.GameObject.ActiveInHierarchy);
        Assert.True(Vector3.Distance(start, newcomer.Transform.Position) > 0.5f, "the newcomer did not walk");
    }

    /// <summary>
    /// Runs with the normal crowd and with twice that number, to show that the reserve follows the
    /// target count and is not a fixed figure.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Spares_are_one_for_every_five_pedestrians_kept_and_are_ready_for_the_street_while_still_switched_off(int crowd)
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        var spawner = run.Get<TrafficSpawner>(CityTraffic.ManagerName);
        // Set before the first frame runs, so the reserve is built for this number.
        spawner.PedestrianTargetCount = CityLayout.PedestrianCount * crowd;
        run.RunFrames(1);

        // Division by five rounded up: 10 pedestrians need 14 / 5 = 2 spares and 11 need 15 / 5 =
        // 3.
        int wanted = ((CityLayout.PedestrianCount * crowd) + 4) / 5;
        Assert.Equal(wanted, spawner.SparePedestrianCount);
        var holder = run.Find("Spare pedestrians");
        Assert.Equal(wanted, holder.Transform.ChildCount);
        for (int i = 0; i < holder.Transform.ChildCount; i++)
        {
            var spare = holder.Transform.GetChild(i).GameObject.GetComponent<AICharacterControl>()!;
            Assert.False(spare.GameObject.ActiveInHierarchy);

            // The phone and the bottle are in the hand already, put away, so the first errand builds neither.
            var putAway = new List<string>();
            for (int c = 0; c < spare.my_right_hand.ChildCount; c++)
            {
                var held = spare.my_right_hand.GetChild(c).GameObject;
                // ActiveSelf is needed here: the whole spare is switched off, so ActiveInHierarchy
                // would be false for everything in the hand.
                if (!held.ActiveSelf)
                {
                    putAway.Add(held.Name);
                }
            }

            // Compares names and order, the phone first, and fails if anything else in the hand is
            // switched off.
            Assert.Equal([spare.phone_pref.Name, spare.bootle_pref.Name], putAway);
        }
    }

    /// <summary>
    /// Separates the two conditions for clearing, distance and being unseen, by keeping one object
    /// 200 units from the camera, first ahead of it and then behind.
    /// </summary>
    [Fact]
    public void A_far_object_stays_while_a_camera_sees_it_and_goes_at_the_first_check_after_it_leaves_the_view()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        run.RunSeconds(1);
        var camera = run.Find("Main Camera").Transform;
        var far = new GameObject("far_thing", run.Scene);
        far.Transform.Position = camera.Position + (camera.TransformDirection(Vector3.UnitZ) * 200f);
        far.Transform.LocalScale = new Vector3(6f);
        var body = far.AddComponent<MeshRenderer>();
        body.Mesh = Mesh.Box;
        var cleanUp = far.AddComponent(new DestroySceneObject { myRoot = far, myBody = body });
        var manager = run.Get<TrafficManager>(CityTraffic.ManagerName);
        int pedestrians = manager.PedestrianCount;
        int cars = manager.TrafficCarCount;

        // Five seconds at 60 frames a second, several checks long. The object is put back in front
        // each frame because the camera can move.
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            far.Transform.Position = camera.Position + (camera.TransformDirection(Vector3.UnitZ) * 200f);
            run.RunFrames(1);
        }

        Assert.False(far.IsDestroyed);
        Assert.True(body.IsVisible);

        // Behind the camera now: gone within one period, and neither count touched (it is neither a car nor a person).
        bool gone = run.Host.RunUntil(() =>
        {
            far.Transform.Position = camera.Position - (camera.TransformDirection(Vector3.UnitZ) * 200f);
            return far.IsDestroyed;
        }, 1.6);
        Assert.True(gone);
        // Each count may fall by one, since ordinary people and cars can be cleared in the same
        // time; a larger drop fails.
        Assert.True(manager.PedestrianCount >= pedestrians - 1 && manager.TrafficCarCount >= cars - 1);
        // The component was given no manager above, so it must have found the city's one by
        // itself.
        Assert.Same(manager, cleanUp.TrafficManager);
    }

    /// <summary>
    /// Columns are whether the prop reacts to vehicles, whether it reacts to people, the hitter's
    /// tag and whether it should fall. The Human and Player tags both come under people.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Human", true)]
    [InlineData(true, true, "Player", true)]
    [InlineData(true, false, "Human", false)]
    [InlineData(true, false, "Vehicle", true)]
    [InlineData(false, false, "Vehicle", false)]
    [InlineData(false, false, "Human", false)]
    public void A_prop_falls_only_for_what_it_reacts_to(bool vehicles, bool people, string hitter, bool falls)
    {
        // Made without street life, so no passer-by or traffic car can reach the prop before the
        // hitter.
        using var run = new GameRun();
        run.Load(GameScenes.City);
        var prop = TestProp(run, vehicles, people);
        run.RunFrames(1);
        Hit(run, prop, hitter, 3f);
        Assert.Equal(falls, Fallen(prop));
        // The sound object is there exactly when the prop fell, so a prop that ignores a hit must
        // also stay silent.
        Assert.Equal(falls, prop.Transform.Find("DestroySound1") != null);
    }

    /// <summary>
    /// A fallen prop must treat the second hit as nothing new: one sound child and one piece of
    /// debris after both. The first hit is by a person at 2 m/s, which is already enough.
    /// </summary>
    [Fact]
    public void A_prop_hit_by_a_person_and_then_by_a_vehicle_falls_and_sounds_once_and_goes_after_its_lifetime()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        var prop = TestProp(run, vehicles: true, people: true);
        run.RunFrames(1);
        Hit(run, prop, "Human", 2f);
        Assert.True(Fallen(prop));
        var body = prop.GetComponent<Rigidbody>();
        // TestProp adds no body, so this one came with the fall and carries the mass_object given
        // there.
        Assert.Equal(12f, body!.Mass);
        var sound = prop.Transform.Find("DestroySound1")!.GameObject.GetComponent<Korvastad.Engine.Audio.AudioSource>()!;
        Assert.True(sound.IsPlaying);
        Assert.Equal(5f, sound.MinDistance);
        Assert.Single(Debris(run));

        Hit(run, prop, "Vehicle", 8f);
        int sounds = 0;
        for (int i = 0; i < prop.Transform.ChildCount; i++)
        {
            sounds += prop.Transform.GetChild(i).GameObject.Name == "DestroySound1" ? 1 : 0;
        }

        Assert.Equal(1, sounds);
        Assert.Single(Debris(run));
        // Half a second more than the prop's destroytime of 10.
        run.RunSeconds(10.5);
        Assert.True(prop.IsDestroyed);
    }

    /// <summary>
    /// Follows one sound object through a full loan: from the keeper to the first prop, back when
    /// that prop goes, and out again to the second. Holding the same reference throughout is what
    /// proves reuse.
    /// </summary>
    [Fact]
    public void Knocked_props_take_their_sounds_and_debris_from_the_street_and_give_the_sounds_back_when_they_go()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        var keeper = run.Get<KnockedProps>("street_props");
        var first = TestProp(run, vehicles: true, people: true);
        run.RunFrames(1);
        Hit(run, first, "Vehicle", 4f);
        var sound = first.Transform.Find(KnockedProps.SoundName)!.GameObject;
        Assert.Same(first.Transform, sound.Transform.Parent);
        Assert.Single(Debris(run));

        // Its lifetime over, the prop goes and its sound is back, put away, for the next hit.
        run.RunSeconds(10.2);
        Assert.True(first.IsDestroyed);
        // The sound was a child of the destroyed prop, so it survives only if it is moved back to
        // the keeper before the prop goes.
        Assert.False(sound.IsDestroyed);
        Assert.False(sound.ActiveSelf);
        Assert.Same(keeper.Transform, sound.Transform.Parent);

        // The next prop borrows it again; the first one's debris still lies there beside the new.
        var second = TestProp(run, vehicles: true, people: false);
        run.RunFrames(1);
        Hit(run, second, "Vehicle", 4f);
        Assert.True(sound.ActiveSelf);
        Assert.Same(second.Transform, sound.Transform.Parent);
        Assert.Equal(70f, sound.GetComponent<Korvastad.Engine.Audio.AudioSource>()!.MaxDistance);
        // Debris from TestProp lasts 60 s, so the first piece outlives its prop and is still
        // counted here.
        Assert.Equal(2, Debris(run).Count);
    }

    /// <summary>
    /// Uses the city's own lamps and the player's car rather than test bodies, to check that a post
    /// gives way without stopping the car.
    /// </summary>
    [Fact]
    public void A_car_knocks_a_lamp_post_over_and_drives_on()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        var props = new List<Rigidbody_forObjects_and_destroy>();
        run.Scene.FindComponents(props);
        var player = run.Find(CityActors.ManName).Transform.Position;

        // A lamp on a kerb with the road on its arm's side, near the start so nothing unloads it.
        Rigidbody_forObjects_and_destroy? post = null;
        Vector3 road = default;
        // Takes the nearest lamp that fits. The point 8 m along its arm must lie in a road area
        // shrunk by 1 m, so the car does not start on the very edge.
        foreach (var candidate in props.Where(p => p.GameObject.Name == "prop_StreetLamp").OrderBy(p => Vector3.Distance(p.Transform.Position, player)))
        {
            var arm = candidate.Transform.TransformDirection(Vector3.UnitZ);
            var inRoad = candidate.Transform.Position + (arm * 8f);
            if (CityLayout.RoadAreas.Any(r => r.Inflate(-1f).Contains(inRoad.X, inRoad.Z)))
            {
                post = candidate;
                road = inRoad;
                break;
            }
        }

        Assert.NotNull(post);
        var at = post!.Transform.Position;
        // The height is left out so that the push is level; a slope in it would drive the car into
        // the road or lift it off.
        var toward = Vector3.Normalize(new Vector3(at.X - road.X, 0f, at.Z - road.Z));

        // The player's car, put in the road and driving at the post at 40 km/h.
        var car = run.Find(CityActors.CarName).GetComponent<Rigidbody>()!;
        car.Position = new Vector3(road.X, CityLayout.CarHeightOnRoad + 0.05f, road.Z);
        car.Rotation = MathX.LookRotation(toward);
        car.AngularVelocity = Vector3.Zero;
        // The speed is set again every time until the post falls, so tyres and drag cannot slow
        // the run-up, and then let go so that the loss measured is the collision's. At 11 m/s the
        // 8 m take about 0.73 s, well inside the limit of 2.
        bool hit = run.Host.RunUntil(() =>
        {
            if (!post.HasFallen)
            {
                car.Velocity = toward * 11f;
            }

            return post.HasFallen;
        }, 2);
        Assert.True(hit, "the car never reached the post");
        run.RunFrames(3);
        output.WriteLine($"car {car.Velocity.Length():0.0} m/s after the hit");
        // Speed along the original direction, so a car thrown sideways or back fails even if it is
        // still fast.
        Assert.True(Vector3.Dot(car.Velocity, toward) > 6f, $"the car was stopped: {car.Velocity}");
        run.RunSeconds(2.5);
        // The dot product of the post's up and the world's up is the cosine of its lean: below 0.7
        // means more than about 45 degrees.
        Assert.True(Vector3.Dot(post.Transform.TransformDirection(Vector3.UnitY), Vector3.UnitY) < 0.7f, "the post still stands");
        Assert.NotNull(post.Transform.Find("DestroySound1"));
    }

    /// <summary>
    /// The two talkers hold separate timers, so the test checks that they start equal and that both
    /// talks are over when the first one ends.
    /// </summary>
    [Fact]
    public void Both_talkers_of_a_pair_end_their_talk_in_the_same_frame_between_12_and_44_s()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        run.RunFrames(2);
        var talkers = new List<AICharacterControl>();
        run.Scene.FindComponents(talkers);
        talkers.RemoveAll(t => !t.talk_mode);
        Assert.Equal(CityLayout.TalkSpots.Count * 2, talkers.Count);
        var pairs = new List<AICharacters_talk>();
        run.Scene.FindComponents(pairs);
        // The pair objects only set the talk up and must be gone after the first frames.
        Assert.All(pairs, p => Assert.True(p.IsDestroyed || p.GameObject.IsDestroyed));
        // The pair outside the mall's south door, near the start: pairs far from the player are cleaned up unseen.
        var start = run.Find(CityActors.ManName).Transform.Position;
        var first = talkers.OrderBy(t => Vector3.Distance(t.Transform.Position, start)).First();
        // The closest talker to the first is that talker itself at distance 0, so it is skipped.
        var partner = talkers.OrderBy(t => Vector3.Distance(t.Transform.Position, first.Transform.Position)).Skip(1).First();
        float timer = first.talk_timer;
        Assert.Equal(timer, partner.talk_timer);
        // The low end is a little under 12 because two frames, about 0.033 s, have already been
        // taken off the timer.
        Assert.InRange(timer, 11.9f, 44f);
        // Adding the two frames back must give a whole number of seconds: a timer of 19.967
        // started at 20.
        Assert.Equal(MathF.Round(timer + (2f / 60f)), timer + (2f / 60f), 2);

        // One second beyond the longest talk. It stops as soon as either has ended, so the two
        // assertions after it fail if the partner is even a frame late.
        bool ended = run.Host.RunUntil(() => !first.talk_mode || !partner.talk_mode, 45);
        Assert.True(ended);
        Assert.False(first.talk_mode);
        Assert.False(partner.talk_mode);
    }

    /// <summary>
    /// Pairs a speed in degrees a second with the angle expected after two seconds: 50 gives 100
    /// and −90 gives −180. The rotation compared is the world one, so the holder's tilt must have
    /// no effect.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 100f)]
    [InlineData(-90f, -180f)]
    public void A_marker_turns_upright_at_its_speed_whatever_it_hangs_from(float speed, float after2s)
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        var holder = new GameObject("tilted_holder", run.Scene);
        holder.Transform.Rotation = MathX.Euler(30f, 40f, 10f);
        var marker = new GameObject("marker", run.Scene);
        // Keeps the local values, so the marker starts out tilted along with its holder.
        marker.Transform.SetParent(holder.Transform, false);
        marker.AddComponent(new Miss_check_rotate { spin_speed = speed });
        run.RunSeconds(2);
        var expected = MathX.Euler(0f, after2s, 0f);
        Assert.True(MathX.Angle(marker.Transform.Rotation, expected) < 0.5f, $"at {marker.Transform.EulerAngles}");
        // A marker that does not spin allows a tighter check: its forward axis must match the
        // world's to 0.0001.
        if (speed == 0f)
        {
            Assert.True(Vector3.Distance(marker.Transform.TransformDirection(Vector3.UnitZ), Vector3.UnitZ) < 1e-4f);
        }
    }

    /// <summary>
    /// Looks at the material on the car body itself. The colour must be in the list, and each car
    /// must own its material, since a shared one would recolour several cars together.
    /// </summary>
    [Fact]
    public void Traffic_cars_wear_colours_of_the_list_on_their_own_paint()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        run.RunSeconds(10);
        var manager = run.Get<TrafficManager>(CityTraffic.ManagerName);
        var colours = new HashSet<Color>();
        var paints = new HashSet<Material>();
        foreach (var car in manager.Cars)
        {
            var body = car.Transform.Find("car_body")!.GameObject.GetComponent<MeshRenderer>()!;
            Assert.Contains(body.SharedMaterial!.Color, CityLife.TrafficColors);
            Assert.Same(body.SharedMaterial, car.GetComponent<CarModel>()!.BodyPaint);
            colours.Add(body.SharedMaterial.Color);
            paints.Add(body.SharedMaterial);
        }

        Assert.True(CityLife.TrafficColors.Length >= 8);
        // The set keeps one entry per material, so equal counts mean no two cars share paint.
        Assert.Equal(manager.Cars.Count, paints.Count);
        Assert.True(colours.Count >= 4, $"only {colours.Count} colours among {manager.Cars.Count} cars");
    }

    /// <summary>
    /// Covers effects that are checked at intervals and not every frame: the waits of 2.1 and 0.31
    /// s each reach just past one such look. The player starts far from the fountains, so they must
    /// be off at first.
    /// </summary>
    [Fact]
    public void The_fountains_run_while_the_camera_is_within_45_and_the_exhaust_smokes_while_the_player_drives()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        var camera = run.Find("Main Camera");
        var fountains = new List<fountain_distance>();
        run.Scene.FindComponents(fountains);
        Assert.Equal(CityLayout.Fountains.Count, fountains.Count);
        run.RunSeconds(2.2);
        Assert.All(fountains, f => Assert.False(f.particleObject!.IsPlaying));

        // The player walks to the square: the camera follows, and at the next look the water runs.
        run.PlaceBody(CityActors.ManName, CityLayout.Fountains[0] + new Vector3(0f, 0.3f, -12f));
        run.RunSeconds(2.1);
        output.WriteLine($"camera at {camera.Transform.Position}");
        Assert.True(fountains[0].particleObject!.IsPlaying);
        // Playing is set at the look, but the drops need some time to come out.
        run.RunSeconds(1);
        Assert.True(fountains[0].particleObject!.ParticleCount > 0);

        // It keeps running through the next looks while the camera stays near.
        for (int look = 0; look < 3; look++)
        {
            run.RunSeconds(2);
            Assert.True(fountains[0].particleObject!.IsPlaying, $"stopped at look {look}");
        }

        var exhaust = run.Find(CityActors.CarName).GetComponent<Exhaust_Gas_control>()!;
        Assert.False(exhaust.normalExhaustGas1.ActiveSelf);
        // Set directly in place of getting into the car. The value belongs to this run's state, so
        // it does not reach tests running beside it.
        GameControl.driving = true;
        run.RunSeconds(0.31);
        Assert.True(exhaust.normalExhaustGas1.ActiveSelf && exhaust.normalExhaustGas2.ActiveSelf);
        GameControl.driving = false;
        run.RunSeconds(0.31);
        Assert.False(exhaust.normalExhaustGas1.ActiveSelf || exhaust.normalExhaustGas2.ActiveSelf);

        // The cull distances are listed by layer number, so the layout's layer constants serve as
        // indexes.
        var cull = camera.GetComponent<Camera>()!.LayerCullDistances;
        Assert.Equal(CityLayout.PropsCullDistance, cull[CityLayout.LayerProps]);
        Assert.Equal(CityLayout.PeopleCullDistance, cull[CityLayout.LayerPeople]);
    }

    /// <summary>
    /// Needs no game run: it builds the navigation mesh from the layout's polygons alone and checks
    /// the planned places against it, so a badly placed spot is reported by name.
    /// </summary>
    [Fact]
    public void The_talking_places_and_the_road_works_stand_on_the_walkways()
    {
        var mesh = new Korvastad.Engine.Navigation.NavMesh();
        var polygons = CityLayout.WalkablePolygons.Select(p => new Korvastad.Engine.Navigation.NavPolygon(p.Vertices, p.Area)).ToList();
        mesh.Build(polygons);
        foreach (var spot in CityLayout.TalkSpots)
        {
            foreach (var place in new[] { spot.First, spot.Second })
            {
                // The nearest walkable point may be at most 0.3 away, so a place just off the edge
                // still passes.
                Assert.True(mesh.SamplePosition(place.Position, 0.3f, Korvastad.Engine.Navigation.NavMesh.AllAreas, out _), $"{spot.Name}: {place.Position} is off the walkways");
            }
        }

        foreach (var prop in CityLayout.RoadWorks)
        {
            Assert.False(CityLayout.RoadAreas.Any(r => r.Contains(prop.Base.X, prop.Base.Z)), $"{prop.Kind} at {prop.Base} stands in the road");
        }
    }

    /// <summary>
    /// Checks that the simpler meshes used at a distance do not get in the way of knocking the lamp
    /// over, and that the fall leaves them in place.
    /// </summary>
    [Fact]
    public void A_standing_lamp_post_goes_simpler_with_distance_and_still_falls_when_a_car_hits_it()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunFrames(1);
        var lamp = run.Find("prop_" + PropKind.StreetLamp);
        var pieces = new List<MeshRenderer>();
        lamp.GetComponentsInChildren(pieces);
        var post = pieces.Single(p => p.Mesh == GeometryBatch.TrunkMesh);
        Assert.NotNull(post.Lods);
        // At least one level must have a different mesh with fewer triangles; it need not be every
        // level, as a level may also draw nothing.
        Assert.Contains(post.Lods!, lod => lod.Mesh != null && lod.Mesh != post.Mesh && lod.Mesh.TriangleCount < post.Mesh!.TriangleCount);

        // The foot and the arm are left out far away, where they would be a pixel; the lamp's light stays.
        Assert.Equal(2, pieces.Count(p => p.Mesh == Mesh.Box && p.Lods is { } lods && lods[^1].Mesh == null));

        // Lifted by 1 so that the hitter meets the post above its foot.
        Hit(run, lamp, "Vehicle", 4f, lift: 1f);
        Assert.NotNull(lamp.GetComponent<Rigidbody>());
        // The same list object as before the hit, not just an equal one.
        Assert.Same(post.Lods, pieces.Single(p => p.Mesh == GeometryBatch.TrunkMesh).Lods);
    }

    /// <summary>
    /// Builds a prop with a collider but no body at a fixed place. Callers run one frame before
    /// hitting it, so that its components have started. The debris lasts 60 s against the prop's
    /// 10, which lets tests count it after the prop has gone.
    /// </summary>
    private static GameObject TestProp(GameRun run, bool vehicles, bool people)
    {
        var prop = new GameObject("test_prop", run.Scene);
        prop.Transform.Position = new Vector3(1020f, 20.45f, 740f);
        prop.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.9f, 0.5f) });
        var debris = new Template("test_debris", d => d.AddComponent(new DestroyTimeObject { destroy_time = 60f }));
        prop.AddComponent(new Rigidbody_forObjects_and_destroy
        {
            vehicle_s = vehicles,
            humans_s = people,
            mass_object = 12f,
            destroytime = 10f,
            DestroySound = Korvastad.Engine.Audio.ClipSynth.KnockPlastic,
            template_instantiate = true,
            template_object = debris,
        });
        return prop;
    }

    /// <summary>Sends a floating body with the hitter's tag into the prop from 1.5 m away at a steady speed.</summary>
    private static void Hit(GameRun run, GameObject prop, string tag, float speed, float lift = 0f)
    {
        var hitter = new GameObject("hitter_" + tag, run.Scene) { Tag = tag };
        hitter.Transform.Position = prop.Transform.Position + new Vector3(-1.5f, lift, 0f);
        hitter.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.6f, 0.6f) });
        var body = hitter.AddComponent(new Rigidbody { Mass = 80f, UseGravity = false, FreezeRotation = true });
        // From 1.5 m apart the facing sides have 1.5 − 0.3 − 0.25 = 0.95 m between them. Forty
        // frames are two thirds of a second, so speeds under about 1.5 m/s would not reach the
        // prop. The speed is renewed each frame to push on through the contact.
        for (int frame = 0; frame < 40; frame++)
        {
            body.Velocity = new Vector3(speed, 0f, 0f);
            run.RunFrames(1);
        }

        // Removed, with a frame for it to take effect, so that a second hit does not run into the
        // first hitter.
        GameObject.Destroy(hitter);
        run.RunFrames(1);
    }

    /// <summary>The debris thrown and still lying about (the copies kept for later hits are put away).</summary>
    private static List<DestroyTimeObject> Debris(GameRun run)
    {
        var all = new List<DestroyTimeObject>();
        run.Scene.FindComponents(all);
        // The search also returns copies that are switched off, so they are dropped here along
        // with debris from the city's own props.
        all.RemoveAll(d => d.IsDestroyed || !d.GameObject.ActiveInHierarchy || d.GameObject.Name != "test_debris");
        return all;
    }

    private static bool Fallen(GameObject prop) => prop.GetComponent<Rigidbody_forObjects_and_destroy>()!.HasFallen;

    /// <summary>
    /// Someone counts when active and carrying TrafficPedestrian, which leaves out spares and
    /// people placed by other means. The search runs at the call but the filter runs on each
    /// enumeration, so keep a copy where the state at this moment matters.
    /// </summary>
    private static IEnumerable<AICharacterControl> Live(GameRun run)
    {
        var all = new List<AICharacterControl>();
        run.Scene.FindComponents(all);
        return all.Where(p => p.GameObject.ActiveInHierarchy && p.GetComponent<TrafficPedestrian>() != null);
    }

    private static int LivePedestrians(GameRun run) => Live(run).Count();

    /// <summary>
    /// Throws when nobody is out yet, so let the streets fill first.
    /// </summary>
    private static AICharacterControl FirstLive(GameRun run) => Live(run).First();
}
