/*
 * Assembles the city's live objects in code and wires them to one another by reference. The steps
 * pass results along: BuildPlayer makes the control relay, key controls, car and two characters;
 * BuildGameController takes the car and characters; the doorways, display and minimap then need
 * that controller, so it has to be built before them. BuildColliders and BuildWalkways need only
 * the scene and its systems. Positions, sizes and bounds come mostly from CityLayout, and the
 * class keeps no changing state, so what a later step needs must travel through return values and
 * parameters.
 */
using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Navigation;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Traffic;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Platform;
using Korvastad.Scenes.City;
using Korvastad.UI;

namespace Korvastad.Scenes;

/// <summary>
/// What lives in the city besides its buildings: the colliders and walkways of the world, the player, the
/// car, the cameras, the game controller, the controls on screen, the minimap, the part drops and the
/// doorways. Each is a step of its own that <see cref="CityScene.Compose"/> calls in turn.
/// </summary>
internal static class CityActors
{
    public const string CarName = "main_game_car";
    public const string ManName = "main_character_man";
    public const string WomanName = "main_character_woman";

    /// <summary>
    /// The button backgrounds are partly transparent, so the city stays visible behind them.
    /// ControlColor also backs the speedometer, and PedalColor also marks the get-in and
    /// bring-my-car buttons.
    /// </summary>
    private static readonly Color ControlColor = new(0.1f, 0.12f, 0.16f, 0.55f);
    private static readonly Color PedalColor = new(0.12f, 0.45f, 0.2f, 0.7f);
    private static readonly Color BrakeColor = new(0.55f, 0.15f, 0.12f, 0.7f);

    /// <summary>
    /// The player's side of the city: the control relay and the kit's bindings, the player's car with its
    /// doors and sounds, both characters, and the street and vehicle cameras on the main camera.
    /// </summary>
    public static CityPlayer BuildPlayer(Scene scene, Camera camera, GameObject garage)
    {
        // The relay comes first because KitBindings and JumpBinding both take it in their
        // constructors, and the car's parts and the camera are then stored on it.
        var controlObject = new GameObject("GameControl");
        var control = controlObject.AddComponent<GameControl>();

        // Keys, mouse and pad all press the on-screen controls, which call the relay: the relay's own mode.
        control.controlMode = ControlMode.touch;
        control.garage_controller = garage;
        var bindings = new KitBindings(control);
        // One GameControls object is handed to the vehicle kit, the joystick axes, both characters
        // and the follow camera, and goes back to the caller for the on-screen buttons. A second
        // instance anywhere would split the input between them.
        var keys = GameControls.For(scene.Runtime);
        // The result is used without a null check, so the VehicleKit system has to be registered
        // with the scene before this step runs.
        var kit = scene.GetSystem<VehicleKit>();
        kit.Controls = bindings;
        kit.Access = bindings;
        kit.PlayerControls = keys;
        JoystickAxes.For(scene.Runtime).Controls = keys;

        var car = CarFactory.CreatePlayerCar(CarName, CityLayout.CarDefault.Position, CityLayout.CarDefault.Yaw);
        control.main_game_car = car.GameObject;
        control.main_game_camera = camera.GameObject;
        // Needs the finished car: it searches the car's hierarchy for doors and triggers and hangs
        // the door sounds on it.
        WireCarElements(control, car.GameObject);
        // The exit volume is optional here. When the car has no node of that name the component is
        // not added, and building goes on.
        var exitVolume = car.Transform.FindDeep(CarFactory.ExitVolumeName);
        exitVolume?.GameObject.AddComponent<Car_noexit_collider_controll>();

        var jump = new JumpBinding(control);
        // Both characters get the same jump binding and the same keys; only the walking flag
        // differs. With it false, the woman's walker and enter watcher start disabled, so one key
        // press does not move two people.
        var man = Character(ManName, Sex.Man, CityLayout.PlayerDefault.Position, jump, keys, walking: true);
        var woman = Character(WomanName, Sex.Woman, CityLayout.PlayerDefault.Position + WomanBeside, jump, keys, walking: false);
        camera.GameObject.AddComponent<AudioListener>();
        var follow = camera.GameObject.AddComponent<PlayerCamera>();
        follow.Target = man.Transform;
        follow.Controls = keys;
        follow.IgnoreMovingBodies = true;
        var vehicleCamera = camera.GameObject.AddComponent<VehicleCamera>();
        // Both camera behaviours sit on the same camera object. The vehicle camera starts disabled
        // because the player begins on foot, which leaves the follow camera alone in charge of the
        // view.
        vehicleCamera.Enabled = false;
        var seating = car.GetComponent<VehicleSeating>();
        // A car without VehicleSeating is allowed: the camera is then not handed over, and the
        // null travels on in CityPlayer to BuildDisplay, which accepts it.
        if (seating != null)
        {
            seating.Camera = vehicleCamera;
        }

        return new CityPlayer(control, keys, car.GameObject, man, woman, seating);
    }

    /// <summary>
    /// Both characters stand in the scene; the game controller keeps the one chosen in the start menu. With no
    /// choice on record the man walks and the woman stands beside him.
    /// </summary>
    private static readonly Vector3 WomanBeside = new(0f, 0f, 1.6f);

    /// <summary>
    /// Takes the objects BuildPlayer returned instead of searching for them by name, so it has to
    /// run after that step. The controller it returns is needed by the doorways, the display and
    /// the minimap.
    /// </summary>
    public static Game_controller BuildGameController(Scene scene, Camera camera, GameObject car, GameObject man, GameObject woman, TrafficManager traffic)
    {
        var gameObject = new GameObject("Game_controller", scene);
        var controller = gameObject.AddComponent<Game_controller>();
        controller.main_camera = camera.GameObject;
        controller.main_game_car = car;
        controller.main_character_man = man;
        controller.main_character_woman = woman;
        // The man is the starting player, which has to agree with BuildPlayer, where he is the
        // character built with walking enabled.
        controller.main_game_player = man;
        controller.TrafficManager = traffic;
        HandLayout(controller);

        var places = new GameObject("car_teleport_points", scene);
        // One point is made for each layout place, at the same index, so teleport_points[i]
        // matches CityLayout.TeleportPlaces[i]. Reordering the layout's list reorders this array
        // too.
        var points = new Transform[CityLayout.TeleportPlaces.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var place = CityLayout.TeleportPlaces[i];
            var point = new GameObject("car_teleport_point", scene);
            // The parent is left at its default pose, so the layout's positions can be written as
            // local values. Moving the parent would shift every teleport point with it.
            point.Transform.SetParent(places.Transform, false);
            point.Transform.LocalPosition = place.Position;
            point.Transform.LocalEulerAngles = new Vector3(0f, place.Yaw, 0f);
            points[i] = point.Transform;
        }

        controller.teleport_points = points;
        controller.horn = Sound(car, "horn_sound", ClipSynth.Horn);
        controller.horn_2 = Sound(car, "horn_button_sound", ClipSynth.Horn2);
        // Of the two horns only this one loops, so it goes on sounding until something stops it,
        // while the other plays its clip once per start.
        controller.horn_2.Loop = true;

        // The car's place on the minimap, under the city where no other camera looks.
        controller.minimap_car_icon = new GameObject("minimap_car_icon", scene);
        controller.minimap_car_backflash = new GameObject("minimap_car_backflash", scene);
        // As a child of the icon, the backflash follows wherever the icon is moved. It starts
        // inactive and has to be switched on to show.
        controller.minimap_car_backflash.Transform.SetParent(controller.minimap_car_icon.Transform, false);
        controller.minimap_car_backflash.SetActive(false);
        return controller;
    }

    /// <summary>The places, bounds and light levels the controller works with, all from the city's layout.</summary>
    private static void HandLayout(Game_controller controller)
    {
        // Runs once, while the controller is being built, so the controller works from the values
        // the layout held at that moment.
        controller.PlayerDefaultPosition = CityLayout.PlayerDefault.Position;
        controller.PlayerDefaultYaw = CityLayout.PlayerDefault.Yaw;
        controller.MaincarDefaultPosition = CityLayout.CarDefault.Position;
        controller.MaincarDefaultYaw = CityLayout.CarDefault.Yaw;
        var area = CityLayout.PlayableArea;
        controller.PlayableMinX = area.MinX;
        controller.PlayableMaxX = area.MaxX;
        controller.PlayableMinZ = area.MinZ;
        controller.PlayableMaxZ = area.MaxZ;
        // The car has its own limit at the high z end. For the other three sides this method hands
        // over only the shared playable bounds.
        controller.MaincarPlayableMaxZ = CityLayout.CarPlayableMaxZ;
        controller.PlayerResetPosition = CityLayout.PlayerReset;
        controller.MaincarResetPosition = CityLayout.CarReset;
        controller.PlayerFallHeight = CityLayout.PlayerFallHeight;
        controller.PlayerLiftHeight = CityLayout.PlayerLiftHeight;
        controller.MaincarFallHeight = CityLayout.CarFallHeight;
        controller.MaincarLiftHeight = CityLayout.CarLiftHeight;
        controller.WorldCeiling = CityLayout.WorldCeiling;
        controller.InteriorHeightLimit = CityLayout.InteriorHeightLimit;
        controller.CityAmbient = CityLayout.CityAmbient;
        controller.InteriorAmbient = CityLayout.InteriorAmbient;
    }

    /// <summary>The part drops' pickups, in the layout's order, and the doorways between the city and the hall.</summary>
    public static List<GameObject> BuildDropsAndDoorways(Scene scene, Game_controller controller, GameObject garage, GameObject lights)
    {
        // One material serves all the drops, so changing its colour or glow at run time changes
        // every pickup together.
        var gold = new Material("part_drop", new Color(1f, 0.78f, 0.2f)) { Emission = 0.55f };
        var drops = new List<GameObject>(CityLayout.PartDrops.Count);
        foreach (var drop in CityLayout.PartDrops)
        {
            var gameObject = new GameObject(drop.Name, scene);
            drops.Add(gameObject);
            gameObject.Transform.Position = drop.Position;
            bool wheel = drop.Part == DropPart.Wheel;
            // The visible shape is a child of its own, so its tilt and stretch stay off the drop's
            // object, which carries DropTurn and the layout's position.
            var look = new GameObject("part_drop_look", scene);
            look.Transform.SetParent(gameObject.Transform, false);
            // A wheel is a flat cylinder stood on its edge. The scale (0.7, 0.25, 0.7) followed by
            // a quarter turn about z swaps x and y, giving 0.25 wide, 0.7 high and 0.7 deep. Any
            // other part is a long flat box that needs no turn.
            look.Transform.LocalEulerAngles = wheel ? new Vector3(0f, 0f, 90f) : Vector3.Zero;
            look.Transform.LocalScale = wheel ? new Vector3(0.7f, 0.25f, 0.7f) : new Vector3(1.2f, 0.12f, 0.35f);
            var renderer = look.AddComponent<MeshRenderer>();
            renderer.Mesh = wheel ? Mesh.Cylinder : Mesh.Box;
            renderer.SharedMaterial = gold;
            gameObject.AddComponent<DropTurn>();
        }

        foreach (var door in CityLayout.Doorways)
        {
            // Each doorway becomes two one-way volumes. The city trigger leads to the arrival
            // place inside, and the interior trigger leads to the one outside. Trigger and arrival
            // must come from opposite sides, and toInterior must agree with them.
            Doorway(scene, door.Name + " (city side)", door.CityTrigger, door.InteriorArrival, toInterior: true, controller, garage, lights);
            Doorway(scene, door.Name + " (hall side)", door.InteriorTrigger, door.CityArrival, toInterior: false, controller, garage, lights);
        }

        return drops;
    }

    /// <summary>
    /// Builds one direction of a doorway: a trigger box that detects the player, and a separate
    /// marker object giving the position and heading on the far side. The box is not rotated, so a
    /// trigger's size is measured along the world axes.
    /// </summary>
    private static void Doorway(Scene scene, string name, TriggerBox trigger, Place arrival, bool toInterior, Game_controller controller, GameObject garage, GameObject? lights)
    {
        var volume = new GameObject(name, scene);
        volume.Transform.Position = trigger.Center;
        var box = volume.AddComponent<BoxCollider>();
        box.Size = trigger.Size;
        box.IsTrigger = true;
        var arrive = new GameObject(name + " arrival", scene);
        arrive.Transform.Position = arrival.Position;
        arrive.Transform.EulerAngles = new Vector3(0f, arrival.Yaw, 0f);
        var doorway = volume.AddComponent<Int_teleport_point>();
        // The two flags are derived from one argument, so exactly one is set and a doorway cannot
        // point both ways or nowhere.
        doorway.teleport_to_int = toInterior;
        doorway.teleport_to_city = !toInterior;
        doorway.game_controller_object = controller.GameObject;
        doorway.garage_controller_object = garage;
        doorway.int_lights = lights;
        doorway.teleport_point = arrive.Transform;
        // Each doorway carries both light levels, the same two values HandLayout gives the
        // controller. Both places read CityLayout, so a change there reaches both.
        doorway.CityAmbient = CityLayout.CityAmbient;
        doorway.InteriorAmbient = CityLayout.InteriorAmbient;
    }

    /// <summary>
    /// Puts together one playable character: figure and animator, physics body, mover and input.
    /// The heading is the player's default for both characters; only the position differs.
    /// </summary>
    private static GameObject Character(string name, Sex sex, Vector3 position, JumpBinding jump, GameControls keys, bool walking)
    {
        var place = CityLayout.PlayerDefault;
        var gameObject = new GameObject(name) { Tag = Tags.Player };
        // Starts half a metre above the given place, so the capsule does not begin inside the
        // ground. Its lower end is at the object's origin (0.9 centre minus half of 1.8), so at
        // first it spans 0.5 to 2.3 above the place.
        gameObject.Transform.Position = position + new Vector3(0f, 0.5f, 0f);
        gameObject.Transform.EulerAngles = new Vector3(0f, place.Yaw, 0f);
        var animator = gameObject.AddComponent<Animator>();
        var figure = gameObject.AddComponent<HumanoidFigure>();
        figure.Sex = sex;
        figure.Animator = animator;
        var body = gameObject.AddComponent<Rigidbody>();
        body.Mass = 70f;
        // Without this, a collision could tip the capsule over; the body's heading is left to code
        // rather than to physics.
        body.FreezeRotation = true;
        var capsule = gameObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        gameObject.AddComponent<ThirdPersonMover>();
        var walker = gameObject.AddComponent<PlayerWalker>();
        walker.JumpRequest = jump;
        walker.Controls = keys;
        walker.Enabled = walking;
        gameObject.AddComponent<VehicleEnterWatcher>().Enabled = walking;
        return gameObject;
    }

    /// <summary>
    /// Fills the relay's references to the parts that open, to their triggers and to the two door
    /// sounds. The names must match those of the car's nodes exactly.
    /// </summary>
    private static void WireCarElements(GameControl control, GameObject car)
    {
        // A name that is not found gives null rather than an exception, so a renamed node shows up
        // only as an empty field on the relay.
        GameObject? Part(string name) => car.Transform.FindDeep(name)?.GameObject;
        control.car_baggage = Part("car_baggage");
        control.car_bonnet = Part("car_bonnet");
        control.car_FR_door = Part("car_FR_door");
        control.car_BR_door = Part("car_BR_door");
        control.car_BL_door = Part("car_BL_door");
        control.open_baggage_trigger = Part("open_baggage_trigger");
        control.open_bonnet_trigger = Part("open_bonnet_trigger");
        control.open_FR_door_trigger = Part("open_FR_door_trigger");
        control.open_BR_door_trigger = Part("open_BR_door_trigger");
        control.open_BL_door_trigger = Part("open_BL_door_trigger");
        control.openDoor = Sound(car, "door_open_sound", ClipSynth.DoorOpen);
        control.closeDoor = Sound(car, "door_close_sound", ClipSynth.DoorClose);
    }

    /// <summary>
    /// Makes a silent, positioned sound source as a child of the parent, so it moves with the car.
    /// The door sounds and both horns all come through here and share the same distance range, 3 to
    /// 60; changing it for one changes it for all four.
    /// </summary>
    private static AudioSource Sound(GameObject parent, string name, AudioClip clip)
    {
        var gameObject = new GameObject(name);
        gameObject.Transform.SetParent(parent.Transform, false);
        var source = gameObject.AddComponent<AudioSource>();
        source.Clip = clip;
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.MinDistance = 3f;
        source.MaxDistance = 60f;
        return source;
    }

    /// <summary>
    /// Gives each collider box an object of its own, because boxes may be turned by their own yaw.
    /// The boxes' kind picks the surface material.
    /// </summary>
    public static void BuildColliders(Scene scene)
    {
        var root = new GameObject("city_colliders", scene);
        foreach (var box in CityLayout.Colliders)
        {
            var gameObject = new GameObject("collider", scene);
            gameObject.Transform.SetParent(root.Transform, false);
            gameObject.Transform.LocalPosition = box.Center;
            gameObject.Transform.LocalEulerAngles = new Vector3(0f, box.Yaw, 0f);
            var collider = gameObject.AddComponent<BoxCollider>();
            collider.Size = box.Size;
            collider.Material = CitySurfaces.ForKind(box.Kind);
        }

        // Wheels are given a surface lookup as a method, apart from the materials set on the boxes
        // above. A new kind of surface may therefore need care in both ForKind and At.
        scene.GetSystem<PhysicsWorld>().WheelSurfaces = CitySurfaces.At;
    }

    /// <summary>
    /// Copies the layout's polygons into the navigation system's own type, whose constructor takes
    /// the vertices first and the area second. The type name is written in full to say which
    /// NavPolygon is meant.
    /// </summary>
    public static void BuildWalkways(Scene scene)
    {
        var polygons = new List<Korvastad.Engine.Navigation.NavPolygon>(CityLayout.WalkablePolygons.Count);
        foreach (var polygon in CityLayout.WalkablePolygons)
        {
            polygons.Add(new Korvastad.Engine.Navigation.NavPolygon(polygon.Vertices, polygon.Area));
        }

        // Called once, after the list is complete, so the mesh is built with all neighbouring
        // polygons present and can join them along their common edges.
        scene.GetSystem<NavMesh>().Build(polygons);
    }

    /// <summary>
    /// Builds the two groups of controls and connects each button twice: to a control in keys, so a
    /// key or pad can press it, and through its events to the relay or the game controller. Actions
    /// belong on the events, so that touch and keys take the same path.
    /// </summary>
    public static CityDisplay BuildDisplay(GameControl control, GameControls keys, Game_controller gameController, Garage_controller garage, VehicleSeating? seating)
    {
        var canvas = Ui.Canvas(Screens.Driving);
        var display = canvas.GameObject.AddComponent<DrivingDisplay>();
        display.Seating = seating;
        display.GarageController = garage;

        // On foot: the stick, jump, get in and the car's context button.
        var onFoot = Ui.Rect(canvas, "on_foot_controls", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        display.OnFootControls = onFoot.GameObject;
        var ring = Ui.Image(onFoot, "joystick", UiAnchor.BottomLeft, new Vector2(220f, 220f), new Vector2(300f, 300f), null, new Color(1f, 1f, 1f, 0.18f));
        // Half the 300 side, which rounds the square image into a full circle.
        ring.CornerRadius = 150f;
        ring.GameObject.AddComponent<OnScreenJoystick>();
        var jump = Held(onFoot, "button_jump", UiAnchor.BottomRight, new Vector2(-170f, 170f), "jump", keys.Jump, ControlColor);
        jump.Pressed += control.Jumping;
        var getIn = Held(onFoot, "getInVehicle", UiAnchor.BottomRight, new Vector2(-420f, 170f), "drive", keys.GetInOut, PedalColor);
        getIn.Clicked += control.GetInVehicle;
        // The relay keeps the button and its label so that it can show, hide and reword them. Both
        // this button and the context button start hidden.
        control.getInVehicle = getIn.GameObject;
        control.button_incar_text = getIn.Label;
        getIn.GameObject.SetActive(false);
        var context = Held(onFoot, "button_open_carElements", UiAnchor.BottomRight, new Vector2(-420f, 350f), "", keys.OpenCarElements, ControlColor);
        context.Clicked += control.Open_Car_Elements;
        control.button_open_carElements = context.GameObject;
        control.openbut_text = context.Label;
        context.GameObject.SetActive(false);

        // Driving: pedals, steering, handbrake, shift, camera, the speed and the way out.
        var drivingGroup = Ui.Rect(canvas, "driving_controls", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        display.DrivingControls = drivingGroup.GameObject;
        var left = Held(drivingGroup, "button_steer_left", UiAnchor.BottomLeft, new Vector2(150f, 150f), "<", keys.SteerLeft, ControlColor);
        // Steering is one signed value: -1 to the left, 1 to the right, and 0 when a button is let
        // go. Gas and brake below are separate calls instead, each going from 0 to 1 and back.
        left.Pressed += () => control.VehicleSteer(-1f);
        left.Released += () => control.VehicleSteer(0f);
        var right = Held(drivingGroup, "button_steer_right", UiAnchor.BottomLeft, new Vector2(370f, 150f), ">", keys.SteerRight, ControlColor);
        right.Pressed += () => control.VehicleSteer(1f);
        right.Released += () => control.VehicleSteer(0f);
        var gas = Held(drivingGroup, "button_gas", UiAnchor.BottomRight, new Vector2(-150f, 170f), "gas", keys.Accelerate, PedalColor);
        gas.Pressed += () => control.VehicleAccelForward(1f);
        gas.Released += () => control.VehicleAccelForward(0f);
        var reverse = Held(drivingGroup, "button_brake", UiAnchor.BottomRight, new Vector2(-370f, 150f), "brake", keys.Reverse, BrakeColor);
        reverse.Pressed += () => control.VehicleAccelBack(1f);
        reverse.Released += () => control.VehicleAccelBack(0f);
        var handbrake = Held(drivingGroup, "button_handbrake", UiAnchor.BottomRight, new Vector2(-370f, 350f), "handbrake", keys.Handbrake, ControlColor, 28f);
        handbrake.Pressed += () => control.VehicleHandBrake(true);
        handbrake.Released += () => control.VehicleHandBrake(false);
        var shift = Held(drivingGroup, "button_shift", UiAnchor.BottomRight, new Vector2(-150f, 370f), "shift", keys.Shift, ControlColor);
        shift.Pressed += () => control.VehicleShift(true);
        shift.Released += () => control.VehicleShift(false);
        var cameraButton = Held(drivingGroup, "button_camera", UiAnchor.TopRight, new Vector2(-480f, -90f), "camera", keys.CameraSwitch, ControlColor, 30f);
        cameraButton.Clicked += control.CameraSwitch;
        var getOut = Held(drivingGroup, "button_get_out", UiAnchor.BottomLeft, new Vector2(150f, 370f), "exit", keys.GetInOut, ControlColor);
        // Bound to the same GetInOut control as the get-in button, so one key serves both ways.
        // The two buttons sit in different groups.
        getOut.Clicked += control.GetOutVehicle;
        display.ButtonGetOut = getOut.GameObject;
        var speed = Ui.Panel(drivingGroup, "speedometer", UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(320f, 110f), ControlColor, 20f);
        display.SpeedLabel = Ui.Label(speed, "", 56f, Color.White);
        var hornButton = Held(drivingGroup, "button_horn", UiAnchor.BottomLeft, new Vector2(370f, 370f), "horn", keys.Horn, ControlColor);
        // The horn goes to the game controller rather than the relay, because the controller holds
        // the horn sources.
        hornButton.Pressed += gameController.HornOn;
        hornButton.Released += gameController.HornOff;
        Bilingual(hornButton.Label, garage, TextId.Horn);
        // Hidden once its buttons are built, since the player starts on foot; the on-foot group is
        // left active.
        drivingGroup.GameObject.SetActive(false);

        // Shown by the game controller when the car is far away.
        var findCar = Ui.Button(canvas, "button_find_teleport_car", UiAnchor.Top, new Vector2(0f, -150f), new Vector2(420f, 110f), PedalColor, " ", 36f, keys.FindCar, 24f);
        findCar.Clicked += gameController.ButtonTeleportMainCar;
        Bilingual(findCar.Label, garage, TextId.BringMyCar);
        gameController.button_find_teleport_car = findCar.GameObject;
        findCar.GameObject.SetActive(false);

        // The controls' words follow the garage's language, like the horn's and the find-car button's.
        Bilingual(jump.Label, garage, TextId.Jump);
        Bilingual(gas.Label, garage, TextId.Gas);
        Bilingual(reverse.Label, garage, TextId.Brake);
        Bilingual(handbrake.Label, garage, TextId.Handbrake);
        Bilingual(shift.Label, garage, TextId.Shift);
        Bilingual(cameraButton.Label, garage, TextId.Camera);
        Bilingual(getOut.Label, garage, TextId.GetOut);
        // The buttons are passed by position and share one type, so two swapped arguments would
        // still compile. Keep this order in step with CityDisplay.
        return new CityDisplay(canvas, display, ring, jump, getIn, context, left, right, gas, reverse, handbrake, shift, cameraButton, getOut, hornButton, findCar);
    }

    /// <summary>
    /// Attaches a component that ties the label to a text id and to the garage controller, whose
    /// language it follows. A button without a label is skipped.
    /// </summary>
    private static void Bilingual(UiText? text, Garage_controller garage, TextId id)
    {
        if (text == null)
        {
            return;
        }

        var label = text.GameObject.AddComponent<BilingualText>();
        label.Text = text;
        label.TextId = id;
        label.GarageController = garage;
    }

    /// <summary>The minimap's picture of the whole city is this many pixels square (about 2 pixels a metre).</summary>
    private const int MinimapPixels = 2048;

    /// <summary>Half the width of the ground the minimap shows around the player, in metres.</summary>
    private const float MinimapViewHalf = 70f;

    /// <summary>
    /// Gives the driving and on-foot buttons one common size and corner radius. A zero-length label
    /// is passed on as a single space.
    /// </summary>
    private static UiButton Held(UiRect parent, string name, UiAnchor anchor, Vector2 position, string label, Control control, Color color, float fontSize = 34f)
    {
        var button = Ui.Button(parent, name, anchor, position, new Vector2(190f, 150f), color, label.Length == 0 ? " " : label, fontSize, control, 24f);
        return button;
    }

    /// <summary>The minimap's camera, which draws the city once into the map's picture, and the map on screen.</summary>
    public static CityMinimap BuildMinimap(Scene scene, Game_controller controller)
    {
        // The whole city, with room round it for the shown square at the playable area's edge, in one picture.
        var area = CityLayout.GroundArea;
        // With a ground area of 800 by 600, this gives 400 + 70 + 10 = 480, so the picture spans
        // 960 metres at about 2.1 pixels a metre. A larger city spreads the same pixels thinner.
        float mapHalf = (MathF.Max(area.Width, area.Depth) / 2f) + MinimapViewHalf + 10f;
        var texture = new Texture("minimap", MinimapPixels, MinimapPixels);
        var mapCamera = new GameObject("minimap_camera", scene);
        // Looks straight down from a height of 200. With a far clip of 300 it sees down to -100,
        // so anything taller than 200 or deeper than that is missing from the map.
        mapCamera.Transform.Position = new Vector3(area.CenterX, 200f, area.CenterZ);
        mapCamera.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var camera = mapCamera.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = mapHalf;
        camera.FarClip = 300f;
        camera.TargetTexture = texture;
        camera.RenderOnRequest = true;

        // Taken once: the full trees, not the far chunks' simpler ones.
        camera.LodScale = 1000f;
        // A mask with a single bit set, so only objects on the city layer are drawn. Cars and
        // people on other layers stay out of a picture that is taken once and would freeze them in
        // place.
        camera.CullingMask = 1u << CityLayout.LayerCity;
        camera.Depth = -10f;
        var canvas = Ui.Canvas(Screens.Minimap);
        var frame = Ui.Panel(canvas, "minimap_frame", UiAnchor.TopRight, new Vector2(-40f, -40f), new Vector2(340f, 340f), new Color(0.05f, 0.06f, 0.08f, 0.8f), 18f);
        var image = Ui.Image(frame, "minimap", UiAnchor.Center, Vector2.Zero, new Vector2(320f, 320f), texture);
        // The map's pictures and markers are display only; with this off they do not catch touches
        // meant for something else.
        image.RaycastTarget = false;
        var markers = Ui.Rect(frame, "minimap_markers", UiAnchor.Center, Vector2.Zero, new Vector2(320f, 320f));
        // The corner radius of 22 is half of 44, which makes the flash a disc. It is wider than
        // the 20 marker, so it shows as a halo round it.
        var flash = Ui.Panel(frame, "minimap_car_flash", UiAnchor.Center, Vector2.Zero, new Vector2(44f, 44f), new Color(1f, 0.35f, 0.2f, 0.6f), 22f);
        flash.RaycastTarget = false;
        var carMarker = Ui.Panel(frame, "minimap_car_marker", UiAnchor.Center, Vector2.Zero, new Vector2(20f, 20f), new Color(0.2f, 0.55f, 1f), 4f);
        carMarker.RaycastTarget = false;
        var arrow = Ui.Image(frame, "minimap_player", UiAnchor.Center, Vector2.Zero, new Vector2(30f, 30f), ArrowPicture());
        arrow.RaycastTarget = false;
        var view = mapCamera.AddComponent<MinimapView>();
        view.MapCamera = camera;
        view.GameController = controller;
        view.CarMarker = carMarker.Rect;
        view.CarFlash = flash;
        view.MapImage = image;
        view.MarkerLayer = markers;
        view.PlayerArrow = arrow;
        // Centre and half size must be the values the camera was given above, as they are what
        // relates a world position to a point in the picture. The vector's second component holds
        // z.
        view.MapCentre = new Vector2(area.CenterX, area.CenterZ);
        view.MapHalfSize = mapHalf;
        view.ViewHalfSize = MinimapViewHalf;
        return new CityMinimap(camera, canvas);
    }

    /// <summary>The player's arrow, pointing up: yellow with a dark rim so it reads on roads and roofs alike.</summary>
    private static Texture ArrowPicture()
    {
        const int Size = 32;
        // Four bytes a pixel, row by row, with opacity last. A new array is all zeros, so pixels
        // the loop does not write stay fully transparent.
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // An arrowhead: the tip at the top centre, the two barbs at the bottom corners, a notch between.
                float px = (x + 0.5f) / Size;
                // Sampled at pixel centres and scaled to 0..1, with py growing from the tip
                // towards the barbs. Row 0 gives 0.016 and stays empty; row 1 gives 0.047, a half
                // width of 0.022, and so a tip two pixels wide.
                float py = (y + 0.5f) / Size;
                float half = 0.46f * py;
                float dx = MathF.Abs(px - 0.5f);
                // The lower edge slopes from 0.72 in the middle to 0.96 at the sides, which cuts
                // the notch. It meets the slanted sides at about py 0.95, where the barbs end.
                float notch = 0.72f + (0.24f * (dx / 0.46f));
                bool inside = py > 0.04f && dx < half && py < notch;
                // The same shape drawn in on every side, so a core pixel is also an inside pixel
                // and must be tested first. What lies between the two becomes the rim; near the
                // tip the arrow is too narrow for a core, so yellow begins at row 6.
                bool core = py > 0.14f && dx < half - 0.07f && py < notch - 0.08f;
                int i = ((y * Size) + x) * 4;
                if (core)
                {
                    pixels[i] = 255;
                    pixels[i + 1] = 217;
                    pixels[i + 2] = 51;
                    pixels[i + 3] = 255;
                }
                else if (inside)
                {
                    pixels[i] = 25;
                    pixels[i + 1] = 25;
                    pixels[i + 2] = 30;
                    pixels[i + 3] = 255;
                }
            }
        }

        return new Texture("minimap_arrow", Size, Size, pixels);
    }
}
