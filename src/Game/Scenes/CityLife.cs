/*
 * Dresses the city scene in one call to Build, which hands the traffic spawner its settings and
 * then creates the other pieces as scene objects with components on them. Nothing here runs per
 * frame: once built, behaviour belongs to the attached components and to the handler on the
 * spawner's Built event, which dresses each car as it is announced. Street props, their debris and
 * their materials come together through a PropLooks made for the one build. The car must already
 * carry its CarModel, and the manager its TrafficSpawner, because Build looks them up at once and
 * goes on without them if they are absent.
 */
using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Traffic;
using Korvastad.Engine.Vehicles;
using Korvastad.Life;
using Korvastad.Scenes.City;
using Korvastad.UI;

namespace Korvastad.Scenes;

/// <summary>
/// What makes the city feel lived in: pedestrians from the traffic spawner and in talking pairs, traffic cars
/// in their own colours that go once far and unseen, street furniture that falls when hit, the square's
/// fountains, the car's exhaust and the markers over the mall's doors.
/// </summary>
internal static class CityLife
{
    /// <summary>
    /// Shared by the marker objects of all doors, so the name alone does not tell one door from
    /// another. The glow material in BuildMarkers has its own literal and does not follow a change
    /// made here.
    /// </summary>
    public const string MarkerName = "door_marker";

    /// <summary>Body colours of traffic cars: the silvers, whites, blacks and muted colours of a real street.</summary>
    public static readonly Color[] TrafficColors =
    [
        Color.FromBytes(206, 208, 210),
        Color.FromBytes(236, 236, 232),
        Color.FromBytes(28, 28, 32),
        Color.FromBytes(118, 122, 128),
        Color.FromBytes(30, 52, 104),
        Color.FromBytes(150, 24, 28),
        Color.FromBytes(38, 84, 56),
        Color.FromBytes(196, 180, 146),
        Color.FromBytes(92, 28, 40),
        Color.FromBytes(74, 110, 150),
    ];

    /// <summary>
    /// The traffic's minimap dots: a pink that stands out on the grey roads, apart from the sale marks' green,
    /// the player's yellow arrow, the car's orange flash and the fountains' blue.
    /// </summary>
    public static readonly Color TrafficDot = new(1f, 0.42f, 0.82f);

    /// <summary>Adds the city's life and gives back the talking pairs, which start talking as the city wakes, and the fountains.</summary>
    public static List<GameObject> Build(Scene scene, Camera camera, GameObject car, TrafficManager manager, out List<fountain_distance> fountains)
    {
        // Without a spawner the traffic and walker settings, the car dressing and the pedestrian
        // reserve are skipped, while the rest of the city is still built.
        var spawner = manager.GetComponent<TrafficSpawner>();
        if (spawner != null)
        {
            // Distance removal is turned off in the spawner because DressTrafficCar gives each car
            // its own DestroySceneObject with a clear distance.
            spawner.RemoveFarCars = false;
            spawner.HumanTemplates = CityPedestrians.Walkers(scene);
            spawner.PedestrianTargetCount = CityLayout.PedestrianCount;
            spawner.PedestrianMinDistance = CityLayout.PedestrianSpawnMinDistance;
            spawner.PedestrianMaxDistance = CityLayout.PedestrianSpawnMaxDistance;
            // One bit per area number, joined with OR: areas 0 and 2, for example, would give 1 |
            // 4 = 5. The numbers must stay within 0 to 31, since an int shift wraps beyond that.
            spawner.PedestrianAreaMask = (1 << WalkArea.Pavement) | (1 << WalkArea.Crossing) | (1 << WalkArea.ParkOrSquare);
            // Only cars announced after this line are dressed, so it has to run before the spawner
            // starts building. The lambda keeps the manager alive for as long as the spawner holds
            // the handler.
            spawner.Built += driver => DressTrafficCar(driver, manager);
            // The reserve follows the target count: a target of 30 would reserve 120.
            manager.ReservePedestrians(CityLayout.PedestrianCount * 4);
        }

        // The five builders below do not use each other's results, so their order is free. They
        // stand outside the spawner check, which also guarantees that the out list is assigned.
        var pairs = BuildTalkingPairs(scene);
        BuildStreetProps(scene);
        fountains = BuildFountains(scene, camera);
        BuildExhaust(scene, car);
        BuildMarkers(scene);
        return pairs;
    }

    /// <summary>A new traffic car gets its colour and its clean-up; one brought back from the park has them already.</summary>
    private static void DressTrafficCar(TrafficDriver driver, TrafficManager manager)
    {
        var root = driver.GameObject;
        // The clean-up component doubles as the mark of a dressed car. Without this check, a car
        // announced twice would collect a second colour component, dot and clean-up.
        if (root.GetComponent<DestroySceneObject>() != null)
        {
            return;
        }

        var body = root.Transform.Find("car_body");
        var renderer = body?.GameObject.GetComponent<MeshRenderer>();
        // The colour needs both the child named car_body and a renderer on it. A car lacking
        // either keeps the look it came with, but still gets its dot and clean-up.
        if (body != null && renderer != null)
        {
            body.GameObject.AddComponent(new AIcar_randomcolor { car_colors = TrafficColors });
        }

        // A small dot on the minimap, so the player sees the traffic coming round the corner.
        var dot = root.AddComponent<MinimapMarker>();
        dot.Color = TrafficDot;
        dot.Size = 12f;

        // Added last, so its presence means that the steps above have been done; the check at the
        // top relies on that.
        var cleanUp = root.AddComponent<DestroySceneObject>();
        cleanUp.clearDistance = CityLayout.TrafficClearDistance;
        cleanUp.myRoot = root;
        cleanUp.myBody = renderer!;
        cleanUp.vehicle = true;
        cleanUp.TrafficManager = manager;
    }

    /// <summary>
    /// Makes one object for each talk spot, in the order of TalkSpots, and all of them draw on the
    /// same talker templates.
    /// </summary>
    private static List<GameObject> BuildTalkingPairs(Scene scene)
    {
        var talkers = CityPedestrians.Talkers(scene);
        var pairs = new List<GameObject>(CityLayout.TalkSpots.Count);
        foreach (var spot in CityLayout.TalkSpots)
        {
            var pair = new GameObject("AICharacters_talk (" + spot.Name + ")", scene);
            // The pair's object takes the first talker's position. The two points are not its
            // children, so moving the pair later would leave them where they are.
            pair.Transform.Position = spot.First.Position;
            var talk = pair.AddComponent<AICharacters_talk>();
            talk.humansTemplates = talkers;
            talk.AI_1_point = Point(scene, "AI_1_point", spot.First);
            talk.AI_2_point = Point(scene, "AI_2_point", spot.Second);
            pairs.Add(pair);
        }

        return pairs;
    }

    /// <summary>
    /// Turns a Place into a scene object, because the talk component takes Transforms. Its rotation
    /// carries the way the talker faces.
    /// </summary>
    private static Transform Point(Scene scene, string name, Place place)
    {
        var point = new GameObject(name, scene);
        point.Transform.SetPositionAndRotation(place.Position, place.Rotation);
        return point.Transform;
    }

    // ---- Street furniture -----------------------------------------------------------------------------

    private sealed class PropLooks
    {
        /// <summary>
        /// One PropLooks serves the whole set of street props, so pieces of the same look share a
        /// Material, and changing one at run time changes them all. Prop indexes this dictionary
        /// for Metal, Wood and LampGlow, so a missing entry would throw.
        /// </summary>
        public readonly Dictionary<Surface, Material> City = CityMaterials.Create();
        public readonly Material Orange = new("prop_orange", Color.FromBytes(236, 104, 28));
        public readonly Material White = new("prop_white", Color.FromBytes(238, 238, 238));
        public readonly Material Red = new("prop_red", Color.FromBytes(196, 32, 36));
        public readonly Material SignFace = new("prop_sign", Color.FromBytes(240, 200, 40));
        public readonly Material Glass = new("prop_glass", new Color(0.8f, 0.9f, 0.95f, 0.8f)) { Transparent = true };
        public readonly Material Litter = new("prop_litter", Color.FromBytes(150, 140, 120));
        // The lamps' pieces go simpler with distance as they did when they were part of the street's own mesh.
        public readonly MeshLod[]? PostLods = GeometryBatch.LodsOf(GeometryBatch.PostForms);
        /// <summary>
        /// Each set of forms belongs to one mesh: near boxes to Mesh.Box, globes to CrownMesh and
        /// posts to TrunkMesh. Pairing a set with another mesh would make a piece change shape with
        /// distance.
        /// </summary>
        public readonly MeshLod[]? NearBoxLods = GeometryBatch.LodsOf(GeometryBatch.NearBoxForms);
        public readonly MeshLod[]? GlobeLods = GeometryBatch.LodsOf(GeometryBatch.GlobeForms);
        /// <summary>
        /// Empty until BuildStreetProps fills it in, since the template is made from this object's
        /// own Glass material.
        /// </summary>
        public Template? GlassShards;
        public Template? Rubbish;
    }

    private static void BuildStreetProps(Scene scene)
    {
        var looks = new PropLooks();
        // Both templates must be set before the loop. Falls reads null as "no debris", so setting
        // them later would lose the shards and rubbish without any error.
        looks.GlassShards = Debris("lamp_glass", looks.Glass, 6, 0.08f);
        looks.Rubbish = Debris("bin_rubbish", looks.Litter, 5, 0.12f);
        var root = new GameObject("street_props", scene) { Layer = CityLayout.LayerProps };
        // A single keeper on the root is shared by all the props. Prop returns its falling
        // component so that the loop can hand the keeper over.
        var keeper = root.AddComponent<KnockedProps>();
        foreach (var prop in CityLayout.StreetProps)
        {
            Prop(scene, root.Transform, prop, looks).PropKeeper = keeper;
        }
    }

    /// <summary>
    /// Builds one prop with its origin at its base on the ground. Pieces are children that only
    /// show, while the collider and the falling component sit on the prop itself, so it is hit and
    /// falls as a whole.
    /// </summary>
    private static Rigidbody_forObjects_and_destroy Prop(Scene scene, Transform parent, StreetProp prop, PropLooks looks)
    {
        var gameObject = new GameObject("prop_" + prop.Kind, scene) { Layer = CityLayout.LayerProps };
        gameObject.Transform.SetParent(parent, false);
        // A world pose set after parenting, so Base is read as a place in the city and not as an
        // offset from the root.
        gameObject.Transform.SetPositionAndRotation(prop.Base, MathX.Euler(0f, prop.Yaw, 0f));
        var collider = gameObject.AddComponent<BoxCollider>();
        var falls = gameObject.AddComponent<Rigidbody_forObjects_and_destroy>();
        // Set for every prop, whereas humans_s is switched on only for the bin and the cone, the
        // two lightest kinds.
        falls.vehicle_s = true;
        var metal = looks.City[Surface.Metal];
        // There is no default case: a new kind without its own would yield a prop with no visible
        // pieces and with collider and falling values left at their defaults.
        switch (prop.Kind)
        {
            case PropKind.StreetLamp:
                Piece(gameObject, Mesh.Box, metal, new Vector3(0f, 0.25f, 0f), new Vector3(0.34f, 0.5f, 0.34f), lods: looks.NearBoxLods);
                Piece(gameObject, GeometryBatch.TrunkMesh, metal, new Vector3(0f, 2.8f, 0f), new Vector3(0.16f, 5.6f, 0.16f), lods: looks.PostLods);
                // The arm is 1.4 long and centred at 0.7, so it runs from the post to 1.4 along
                // local z. The prop's yaw therefore decides which way the lamp reaches.
                Piece(gameObject, Mesh.Box, metal, new Vector3(0f, 5.55f, 0.7f), new Vector3(0.1f, 0.1f, 1.4f), lods: looks.NearBoxLods);
                Piece(gameObject, Mesh.Box, looks.City[Surface.LampGlow], new Vector3(0f, 5.45f, 1.3f), new Vector3(0.36f, 0.14f, 0.62f));
                // Only the post is solid: the box is 0.3 deep, so the arm and the lamp head above
                // the road stop nothing.
                Solid(collider, new Vector3(0f, 2.8f, 0f), new Vector3(0.3f, 5.6f, 0.3f));
                Falls(falls, 120f, 15f, ClipSynth.ClangMetal, looks.GlassShards);
                break;
            case PropKind.GlobeLamp:
                Piece(gameObject, Mesh.Box, metal, new Vector3(0f, 0.2f, 0f), new Vector3(0.4f, 0.4f, 0.4f), lods: looks.NearBoxLods);
                Piece(gameObject, GeometryBatch.TrunkMesh, metal, new Vector3(0f, 1.9f, 0f), new Vector3(0.14f, 3.8f, 0.14f), lods: looks.PostLods);
                Piece(gameObject, GeometryBatch.CrownMesh, looks.City[Surface.LampGlow], new Vector3(0f, 4.05f, 0f), new Vector3(0.55f, 0.55f, 0.55f), lods: looks.GlobeLods);
                // The box ends at 3.8, below the globe's centre at 4.05, so the post takes the
                // hits.
                Solid(collider, new Vector3(0f, 1.9f, 0f), new Vector3(0.3f, 3.8f, 0.3f));
                Falls(falls, 80f, 15f, ClipSynth.ClangMetal, looks.GlassShards);
                break;
            case PropKind.Bench:
                var wood = looks.City[Surface.Wood];
                Piece(gameObject, Mesh.Box, wood, new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.07f, 0.46f));
                Piece(gameObject, Mesh.Box, wood, new Vector3(0f, 0.78f, -0.22f), new Vector3(1.8f, 0.4f, 0.06f));
                Piece(gameObject, Mesh.Box, metal, new Vector3(0.8f, 0.22f, 0f), new Vector3(0.06f, 0.44f, 0.5f));
                Piece(gameObject, Mesh.Box, metal, new Vector3(-0.8f, 0.22f, 0f), new Vector3(0.06f, 0.44f, 0.5f));
                // One box from the ground to 1 high stands for seat, back and legs together.
                Solid(collider, new Vector3(0f, 0.5f, 0f), new Vector3(1.8f, 1f, 0.6f));
                Falls(falls, 45f, 12f, ClipSynth.ThudWood, null);
                break;
            case PropKind.Bin:
                Piece(gameObject, GeometryBatch.TrunkMesh, metal, new Vector3(0f, 0.45f, 0f), new Vector3(0.5f, 0.9f, 0.5f));
                Solid(collider, new Vector3(0f, 0.45f, 0f), new Vector3(0.5f, 0.9f, 0.5f));
                Falls(falls, 12f, 10f, ClipSynth.KnockPlastic, looks.Rubbish);
                falls.humans_s = true;
                break;
            case PropKind.Bollard:
                Piece(gameObject, GeometryBatch.TrunkMesh, metal, new Vector3(0f, 0.5f, 0f), new Vector3(0.25f, 1f, 0.25f));
                Solid(collider, new Vector3(0f, 0.5f, 0f), new Vector3(0.25f, 1f, 0.25f));
                Falls(falls, 30f, 10f, ClipSynth.ClangMetal, null);
                break;
            case PropKind.Cone:
                Piece(gameObject, Mesh.Box, looks.Orange, new Vector3(0f, 0.025f, 0f), new Vector3(0.38f, 0.05f, 0.38f));
                Piece(gameObject, GeometryBatch.TrunkMesh, looks.Orange, new Vector3(0f, 0.3f, 0f), new Vector3(0.2f, 0.5f, 0.2f));
                // Slightly wider than the cone body, 0.205 against 0.2, so the white band stands
                // out from the orange instead of flickering in the same surface.
                Piece(gameObject, GeometryBatch.TrunkMesh, looks.White, new Vector3(0f, 0.36f, 0f), new Vector3(0.205f, 0.09f, 0.205f));
                Solid(collider, new Vector3(0f, 0.3f, 0f), new Vector3(0.3f, 0.6f, 0.3f));
                Falls(falls, 3f, 8f, ClipSynth.KnockPlastic, null);
                falls.humans_s = true;
                break;
            case PropKind.Barrier:
                Piece(gameObject, Mesh.Box, looks.Red, new Vector3(0f, 0.85f, 0f), new Vector3(1.6f, 0.22f, 0.05f));
                Piece(gameObject, Mesh.Box, looks.White, new Vector3(0f, 0.55f, 0f), new Vector3(1.6f, 0.18f, 0.05f));
                Piece(gameObject, Mesh.Box, metal, new Vector3(0.72f, 0.5f, 0f), new Vector3(0.05f, 1f, 0.35f));
                Piece(gameObject, Mesh.Box, metal, new Vector3(-0.72f, 0.5f, 0f), new Vector3(0.05f, 1f, 0.35f));
                Solid(collider, new Vector3(0f, 0.5f, 0f), new Vector3(1.7f, 1f, 0.35f));
                Falls(falls, 18f, 10f, ClipSynth.ThudWood, null);
                break;
            case PropKind.Sign:
                Piece(gameObject, GeometryBatch.TrunkMesh, metal, new Vector3(0f, 1.2f, 0f), new Vector3(0.07f, 2.4f, 0.07f));
                Piece(gameObject, Mesh.Box, looks.SignFace, new Vector3(0f, 2.25f, 0.05f), new Vector3(0.62f, 0.62f, 0.03f));
                // The larger red plate shows as a 0.03 border, (0.68 - 0.62) / 2, around the
                // yellow one. Its front lies at z 0.045 and the yellow front at 0.065, which keeps
                // the yellow on top.
                Piece(gameObject, Mesh.Box, looks.Red, new Vector3(0f, 2.25f, 0.035f), new Vector3(0.68f, 0.68f, 0.02f));
                Solid(collider, new Vector3(0f, 1.3f, 0f), new Vector3(0.2f, 2.6f, 0.2f));
                Falls(falls, 15f, 10f, ClipSynth.ClangMetal, null);
                break;
        }

        return falls;
    }

    /// <summary>
    /// The centre is measured from the prop's base, so half the height as y rests the box on the
    /// ground: centre 0.5 with height 1 spans 0 to 1.
    /// </summary>
    private static void Solid(BoxCollider collider, Vector3 center, Vector3 size)
    {
        collider.Center = center;
        collider.Size = size;
    }

    /// <summary>
    /// The instantiate flag is derived from the template, so the two cannot disagree: passing null
    /// for debris also turns the spawning off.
    /// </summary>
    private static void Falls(Rigidbody_forObjects_and_destroy falls, float mass, float lifetime, AudioClip sound, Template? debris)
    {
        falls.mass_object = mass;
        falls.destroytime = lifetime;
        falls.DestroySound = sound;
        falls.template_object = debris;
        falls.template_instantiate = debris != null;
    }

    /// <summary>A handful of small pieces flung out from where a prop was hit, gone after a few seconds.</summary>
    private static Template Debris(string name, Material material, int pieces, float size) => new(name, root =>
    {
        root.Layer = CityLayout.LayerProps;
        // The numbers are drawn inside the delegate, so each run of it scatters the pieces
        // differently.
        var random = GameRandom.Cosmetic;
        for (int i = 0; i < pieces; i++)
        {
            var piece = new GameObject(name + "_piece", root.Scene) { Layer = CityLayout.LayerProps };
            piece.Transform.SetParent(root.Transform, false);
            // Pieces start 0.6 to 1.2 above the root and up to 0.3 to either side.
            piece.Transform.LocalPosition = new Vector3(random.Range(-0.3f, 0.3f), 0.6f + random.Range(0f, 0.6f), random.Range(-0.3f, 0.3f));
            piece.Transform.LocalScale = new Vector3(size, size * 0.4f, size * 0.8f);
            var renderer = piece.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Box;
            renderer.SharedMaterial = material;
            piece.AddComponent(new BoxCollider { Size = Vector3.One });
            var body = piece.AddComponent(new Rigidbody { Mass = 0.3f });
            // The upward part is always positive, at least 1.5, so pieces jump up before they
            // fall.
            body.Velocity = new Vector3(random.Range(-2.5f, 2.5f), random.Range(1.5f, 3.5f), random.Range(-2.5f, 2.5f));
        }

        // One timer on the root serves all the pieces, as they hang under it.
        root.AddComponent(new DestroyTimeObject { destroy_time = 6f });
    });

    // ---- Fountains, exhaust, markers ----------------------------------------------------------------------

    private static List<fountain_distance> BuildFountains(Scene scene, Camera camera)
    {
        var fountains = new List<fountain_distance>();
        int n = 0;
        foreach (var centre in CityLayout.Fountains)
        {
            // The counter is raised before use, so the names start at fountain_water_1.
            var fountain = new GameObject("fountain_water_" + (++n), scene) { Layer = CityLayout.LayerCity };

            // The particles leave along the object's forward axis: turned to point straight up.
            fountain.Transform.SetPositionAndRotation(centre + new Vector3(0f, 0.9f, 0f), MathX.Euler(-90f, 0f, 0f));
            var water = fountain.AddComponent<ParticleSystem>();
            // The water does not start by itself on waking. The fountain_distance added below
            // receives the camera's object, and the caller gets the component in the returned
            // list.
            water.PlayOnAwake = false;
            water.EmissionRate = 110f;
            water.Lifetime = 1.5f;
            water.StartSpeed = 6.5f;
            water.Spread = 11f;
            water.StartSize = 0.22f;
            water.EndSize = 0.5f;
            water.GravityModifier = 1f;
            water.StartColor = new Color(0.78f, 0.88f, 0.98f, 0.9f);
            water.EndColor = new Color(0.6f, 0.75f, 0.92f, 0f);
            // The steady flow needs 110 * 1.5 = 165 living particles, so the cap leaves room for
            // 55 more. Raise it along with the rate or lifetime, or the jet will thin out.
            water.MaxParticles = 220;
            var spout = new GameObject("fountain_spout", scene);
            spout.Transform.SetParent(fountain.Transform, false);
            // The parent is tipped to point upwards, so the spout is given a world pose after
            // parenting. A local identity rotation would lay it on its side.
            spout.Transform.SetPositionAndRotation(centre + new Vector3(0f, 0.55f, 0f), Quaternion.Identity);
            spout.Transform.LocalScale = new Vector3(0.5f, 0.6f, 0.5f);
            var stone = spout.AddComponent<MeshRenderer>();
            stone.Mesh = GeometryBatch.TrunkMesh;
            stone.SharedMaterial = new Material("fountain_spout", Color.FromBytes(168, 162, 150));
            fountains.Add(fountain.AddComponent(new fountain_distance { main_camera = camera.GameObject }));
        }

        return fountains;
    }

    private static void BuildExhaust(Scene scene, GameObject car)
    {
        var model = car.GetComponent<CarModel>();
        // Half the car's length behind its origin plus a gap of 0.02; with the fallback length of
        // 4.4 that is -2.2 - 0.02 = -2.22. This counts on the origin lying midway along the car.
        float rear = -((model?.Dimensions.Length ?? 4.4f) / 2f) - 0.02f;
        var pipeLook = new Material("exhaust_pipe", Color.FromBytes(70, 70, 74));
        GameObject Pipe(float x)
        {
            var smoke = new GameObject("exhaust_smoke", scene);
            smoke.Transform.SetParent(car.Transform, false);
            // Half a turn about the upright axis, because particles leave along the forward axis
            // and the smoke has to go backwards.
            smoke.Transform.SetLocalPositionAndRotation(new Vector3(x, 0.28f, rear), MathX.Euler(0f, 180f, 0f));
            var particles = smoke.AddComponent<ParticleSystem>();
            particles.EmissionRate = 28f;
            particles.Lifetime = 1.3f;
            particles.StartSpeed = 1.2f;
            particles.Spread = 18f;
            particles.StartSize = 0.12f;
            particles.EndSize = 0.75f;
            // Negative, so the smoke drifts gently upwards instead of falling.
            particles.GravityModifier = -0.04f;
            particles.StartColor = new Color(0.55f, 0.55f, 0.56f, 0.55f);
            particles.EndColor = new Color(0.75f, 0.75f, 0.76f, 0f);
            // About 28 * 1.3 = 36 particles live at once, well under the cap.
            particles.MaxParticles = 60;
            var pipe = new GameObject("exhaust_pipe", scene);
            pipe.Transform.SetParent(car.Transform, false);
            // The quarter turn lays the upright trunk mesh along the car. The pipe is a child of
            // the car and not of the smoke, so it stays visible while the smoke is off.
            pipe.Transform.SetLocalPositionAndRotation(new Vector3(x, 0.28f, rear + 0.08f), MathX.Euler(90f, 0f, 0f));
            pipe.Transform.LocalScale = new Vector3(0.07f, 0.18f, 0.07f);
            var renderer = pipe.AddComponent<MeshRenderer>();
            renderer.Mesh = GeometryBatch.TrunkMesh;
            renderer.SharedMaterial = pipeLook;
            // Smoke starts switched off and is returned to be handed to the control component; the
            // pipe needs no further handling.
            smoke.SetActive(false);
            return smoke;
        }

        var control = car.AddComponent<Exhaust_Gas_control>();
        control.normalExhaustGas1 = Pipe(-0.45f);
        control.normalExhaustGas2 = Pipe(0.45f);
    }

    /// <summary>A glowing marker turning over each of the mall's street doors, so the way in is seen from afar.</summary>
    private static void BuildMarkers(Scene scene)
    {
        // One material for all the markers, so a change to its glow reaches every door.
        var glow = new Material("door_marker", Color.FromBytes(255, 200, 60)) { Emission = 0.7f };
        foreach (var door in CityLayout.Doorways)
        {
            var marker = new GameObject(MarkerName, scene) { Layer = CityLayout.LayerProps };
            // Raised 3.1 above the door and moved 0.6 the way the door faces, which keeps the
            // turning shape away from the door's own plane.
            marker.Transform.Position = door.CityDoor.Position + new Vector3(0f, 3.1f, 0f) + (door.CityDoor.Forward * 0.6f);
            // The 45 degree roll makes the square a diamond about 0.71 from corner to corner. Its
            // lower tip, at -0.35, overlaps the bar below, which begins at -0.25, so the two read
            // as one shape.
            Piece(marker, Mesh.Box, glow, Vector3.Zero, new Vector3(0.5f, 0.5f, 0.08f), new Vector3(0f, 0f, 45f));
            Piece(marker, Mesh.Box, glow, new Vector3(0f, -0.45f, 0f), new Vector3(0.18f, 0.4f, 0.08f));
            // The spin sits on the marker, the parent of both pieces, so they turn together.
            marker.AddComponent(new Miss_check_rotate { spin_speed = 90f });
        }
    }

    /// <summary>
    /// Adds a visible child without a collider. The scale goes on the child, so the parent's own
    /// size and collider are untouched. Name and layer are copied from the parent, whose layer must
    /// therefore be set first.
    /// </summary>
    private static void Piece(GameObject parent, Mesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler = default, MeshLod[]? lods = null)
    {
        var piece = new GameObject(parent.Name + "_look", parent.Scene) { Layer = parent.Layer };
        piece.Transform.SetParent(parent.Transform, false);
        piece.Transform.SetLocalPositionAndRotation(position, MathX.Euler(euler));
        piece.Transform.LocalScale = scale;
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        // Null when the caller names no set, which leaves the piece with its one mesh at every
        // distance.
        renderer.Lods = lods;
    }
}
