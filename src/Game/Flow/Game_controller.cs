using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Storage;
using Korvastad.Engine.Traffic;
using Korvastad.Engine.Vehicles;
using Korvastad.Garage;
using Korvastad.Scenes.City;
using Korvastad.UI;

namespace Korvastad.Flow;

/// <summary>
/// The player's continuity between runs: keeps the chosen character, puts the player and the car back
/// where they were, saves the wallet and both places while the city runs and when the game quits, and
/// serves the find-car button, the horn and the car's minimap marker.
/// </summary>
public sealed class Game_controller : Component
{
    public GameObject main_camera = null!;
    public GameObject main_game_car = null!;
    public GameObject? main_game_player;
    public GameObject? main_character_man;
    public GameObject? main_character_woman;
    public GameObject? minimap_car_icon;
    public GameObject minimap_car_backflash = null!;
    /// <summary>
    /// Candidate places for the found car; ButtonTeleportMainCar picks among those at a fitting
    /// distance from the camera.
    /// </summary>
    public Transform[] teleport_points = [];
    [SetAtRunTime] public List<Transform> near_teleport_points = [];
    public GameObject button_find_teleport_car = null!;
    public AudioSource horn = null!;
    public AudioSource horn_2 = null!;

    /// <summary>The traffic's player reference follows the character kept here.</summary>
    public TrafficManager? TrafficManager;

    /// <summary>
    /// The last sampled place, not the live one: Start sets it, Check_player_position refreshes it
    /// about every 2.5 seconds, and SavePlayer writes it. It stands still while the player is
    /// within 6 units of the car.
    /// </summary>
    public Vector3 player_position;
    public Vector3 player_rotation;
    public Vector3 maincar_position;
    public Vector3 maincar_rotation;
    public Vector3 main_camera_rotation;
    /// <summary>
    /// True holds the find-car button back: for 10 seconds after a successful press, the distance
    /// check does not switch the button on again.
    /// </summary>
    public bool visible_button_teleport;
    public float visible_button_telep_timer;
    public bool visible_animation_backflash_car;
    public float visible_animation_backflash_car_timer;
    [SetAtRunTime] public GameObject? point_player_spawn_near_car;
    [SetAtRunTime] public GameObject? temp_drop_object;

    // The places and bounds below come from the city's layout through the scene, so that moving one there
    // moves it here too.

    /// <summary>Where a fresh game puts the player; the height is used as it is, a saved one is raised by 0.5.</summary>
    public Vector3 PlayerDefaultPosition;
    public float PlayerDefaultYaw;
    public Vector3 MaincarDefaultPosition;
    public float MaincarDefaultYaw;

    /// <summary>The rectangle the player is kept in; the car's ends further south, at <see cref="MaincarPlayableMaxZ"/>.</summary>
    public float PlayableMinX;
    public float PlayableMaxX;
    public float PlayableMinZ;
    public float PlayableMaxZ;
    public float MaincarPlayableMaxZ;

    /// <summary>Where a player or car found outside its rectangle is put back.</summary>
    public Vector3 PlayerResetPosition;
    public Vector3 MaincarResetPosition;

    /// <summary>Below these heights the player or the car has fallen through the ground and is lifted back.</summary>
    public float PlayerFallHeight;
    public float PlayerLiftHeight;
    public float MaincarFallHeight;
    public float MaincarLiftHeight;

    /// <summary>Above this height the player or the car is out of the world and is put back like one outside its rectangle.</summary>
    public float WorldCeiling;

    /// <summary>A player below this height is in the hall under the city, which has its own light.</summary>
    public float InteriorHeightLimit;
    public float CityAmbient;
    public float InteriorAmbient;

    /// <summary>
    /// Looked up once in Start. Update reads a missing one as "not in the vehicle view" and leaves
    /// the minimap marker shown.
    /// </summary>
    private VehicleCamera? _vehicleCamera;

    public void HornOn() => horn_2.Play();

    public void HornOff() => horn_2.Stop();

    /// <summary>
    /// Moves the car to a random teleport point near the camera, then starts the marker's flash and
    /// a delayed horn so the player can find it.
    /// </summary>
    public void ButtonTeleportMainCar()
    {
        near_teleport_points = [];
        // Distances are measured from the camera, not from the character; without a camera they
        // are measured from the world's origin.
        var cameraPosition = main_camera != null ? main_camera.Transform.Position : Vector3.Zero;
        for (int i = 0; i < teleport_points.Length; i++)
        {
            float distance = Vector3.Distance(teleport_points[i].Position, cameraPosition);
            // Both limits are exclusive: a point 25 units away qualifies, while one at exactly 10
            // or 40 does not. The car thus lands close, but not on top of the view.
            if (distance < 40f && distance > 10f)
            {
                near_teleport_points.Add(teleport_points[i]);
            }
        }

        // With no point in range the press has no effect: the car stays, and neither the flash,
        // the horn nor the 10-second hold starts.
        if (near_teleport_points.Count == 0)
        {
            return;
        }

        var place = near_teleport_points[GameRandom.Range(0, near_teleport_points.Count - 1)];
        var body = main_game_car.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Position = place.Position;
            body.Rotation = place.Rotation;
        }

        // The chosen point is already held in a local, so the list can be emptied here.
        near_teleport_points.Clear();
        visible_button_teleport = true;
        visible_animation_backflash_car = true;
        StartRoutine(DelayHorn());
    }

    protected override void Awake()
    {
        int character = PrefKeys.sexual_character.Get();
        if (character == 1)
        {
            Keep(main_character_man, main_character_woman);
        }
        else if (character == 2)
        {
            Keep(main_character_woman, main_character_man);
        }
    }

    // A place is read as it was saved, not a number included: the rescue below stands for such a place
    // as a whole, where the store's own fallback would mend one coordinate and keep the others.
    private static float SavedPlace(PrefKey<float> key, float fallback) => key.TryGet(out float saved) ? saved : fallback;

    protected override void Start()
    {
        _vehicleCamera = main_camera.GetComponent<VehicleCamera>();

        float carX = SavedPlace(PrefKeys.maincar_posX, MaincarDefaultPosition.X);
        float carY = PrefKeys.maincar_posY.TryGet( out float savedCarY) ? savedCarY + 0.5f : MaincarDefaultPosition.Y;
        float carZ = SavedPlace(PrefKeys.maincar_posZ, MaincarDefaultPosition.Z);
        float carYaw = SavedPlace(PrefKeys.maincar_rotY, MaincarDefaultYaw);
        maincar_position = new Vector3(carX, carY, carZ);

        // A saved place that is not a number is off every map: the car's rescue place stands for it, at once,
        // or the physics would carry the broken value and the next save would store it again.
        if (!Finite(maincar_position) || !float.IsFinite(carYaw))
        {
            Log.Warning("Saved state: the car's saved place is not a number; it starts at its rescue place.");
            maincar_position = MaincarResetPosition;
            carYaw = MaincarDefaultYaw;
        }
        else if (OutOfWorld(maincar_position, MaincarPlayableMaxZ, MaincarFallHeight))
        {
            // Far below or above the city a body would fall, or be lifted, for longer than anyone waits.
            Log.Warning("Saved state: the car's saved place is out of the world; it starts at its rescue place.");
            maincar_position = MaincarResetPosition;
        }

        maincar_rotation = new Vector3(0f, carYaw, 0f);
        var carBody = main_game_car.GetComponent<Rigidbody>();
        if (carBody != null)
        {
            carBody.Position = maincar_position;
            carBody.Rotation = MathX.Euler(0f, carYaw, 0f);
        }

        int inCar = PrefKeys.player_incar.Get();
        point_player_spawn_near_car = GameObject.Find(CarFactory.PlayerSpawnName);

        float x = SavedPlace(PrefKeys.player_posX, PlayerDefaultPosition.X);
        float y = PrefKeys.player_posY.TryGet( out float savedY) ? savedY + 0.5f : PlayerDefaultPosition.Y;
        float z = SavedPlace(PrefKeys.player_posZ, PlayerDefaultPosition.Z);
        float yaw = SavedPlace(PrefKeys.player_rotY, PlayerDefaultYaw);
        if (!Finite(new Vector3(x, y, z)) || !float.IsFinite(yaw))
        {
            Log.Warning("Saved state: the player's saved place is not a number; the player starts at the rescue place.");

            // The body is placed 0.5 above the kept height, like a saved one.
            (x, y, z) = (PlayerResetPosition.X, PlayerResetPosition.Y - 0.5f, PlayerResetPosition.Z);
            yaw = PlayerDefaultYaw;
        }
        else if (OutOfWorld(new Vector3(x, y, z), PlayableMaxZ, PlayerFallHeight))
        {
            Log.Warning("Saved state: the player's saved place is out of the world; the player starts at the rescue place.");
            (x, y, z) = (PlayerResetPosition.X, PlayerResetPosition.Y - 0.5f, PlayerResetPosition.Z);
        }

        player_position = new Vector3(x, y, z);
        player_rotation = new Vector3(0f, yaw, 0f);
        if (inCar == 1)
        {
            StartRoutine(MovedPlayerToCar());
        }
        else if (inCar == 0)
        {
            var playerBody = main_game_player?.GetComponent<Rigidbody>();
            if (playerBody != null)
            {
                playerBody.Position = new Vector3(x, y + 0.5f, z);
                playerBody.Rotation = MathX.Euler(0f, yaw, 0f);
            }
        }

        button_find_teleport_car.SetActive(false);
        horn_2.Stop();

        var drops = CityLayout.PartDrops;
        for (int i = 0; i < drops.Count; i++)
        {
            if (drops[i].Key.IsSet)
            {
                temp_drop_object = GameObject.Find(drops[i].Name);
                Destroy(temp_drop_object);
            }
        }

        StartRoutine(Save_money_diamond());
        StartRoutine(Check_player_position());
        StartRoutine(Check_player_and_car_distance());

        float ambient = y < InteriorHeightLimit ? InteriorAmbient : CityAmbient;
        GameObject.Scene.AmbientLight = new Vector4(ambient, ambient, ambient, 1f);
    }

    protected override void Update()
    {
        if (main_camera != null)
        {
            // Copied before the marker is updated, because the marker takes its yaw from this
            // value in the same frame.
            main_camera_rotation = main_camera.Transform.LocalEulerAngles;
        }

        if (minimap_car_icon != null && main_game_car != null)
        {
            var car = main_game_car.Transform.Position;
            // The marker follows the car in X and Z at a fixed height. Its yaw is the camera's, so
            // it keeps its bearing relative to the view, and it hides while the vehicle camera is
            // enabled.
            minimap_car_icon.Transform.LocalPosition = new Vector3(car.X, -62.3f, car.Z);
            minimap_car_icon.Transform.LocalEulerAngles = new Vector3(0f, main_camera_rotation.Y, 0f);
            minimap_car_icon.SetActive(_vehicleCamera == null || !_vehicleCamera.Enabled);
        }

        float dt = Time.DeltaTime;
        if (visible_button_teleport)
        {
            visible_button_telep_timer += dt;
            if (visible_button_telep_timer >= 10f)
            {
                visible_button_telep_timer = 0f;
                visible_button_teleport = false;
            }
        }

        if (visible_animation_backflash_car)
        {
            visible_animation_backflash_car_timer += dt;
            minimap_car_backflash.SetActive(true);
            // The marker was switched on just above, so in the frame where the 5 seconds run out
            // it still shows; the next frame's else branch hides it.
            if (visible_animation_backflash_car_timer >= 5f)
            {
                visible_animation_backflash_car_timer = 0f;
                visible_animation_backflash_car = false;
            }
        }
        else
        {
            minimap_car_backflash.SetActive(false);
        }
    }

    /// <summary>
    /// Writes the last sampled places without taking a new sample. player_incar is not touched, so
    /// it keeps what the last position check stored.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        Garage_controller.SaveWallet();
        SavePlayer();
        SaveCar();
    }

    private void Keep(GameObject? kept, GameObject? other)
    {
        main_game_player = kept;
        if (kept != null)
        {
            var follow = main_camera.GetComponent<PlayerCamera>();
            if (follow != null)
            {
                follow.Target = kept.Transform;
            }

            if (TrafficManager != null)
            {
                TrafficManager.Player = kept.Transform;
                TrafficManager.Walker = kept.Transform;
            }

            // Only the player in use answers the controls: the scene may have left either one idle.
            SetWalking(kept, true);
        }

        if (other != null)
        {
            // Out of the physics and the controls at once; the object itself goes at the end of the frame.
            other.SetActive(false);
            Destroy(other);
        }
    }

    /// <summary>
    /// Switches walking and the vehicle-entry watcher together, so the two stay in step; a
    /// character lacking either component is accepted.
    /// </summary>
    private static void SetWalking(GameObject character, bool walking)
    {
        var walker = character.GetComponent<PlayerWalker>();
        if (walker != null)
        {
            walker.Enabled = walking;
        }

        var watcher = character.GetComponent<VehicleEnterWatcher>();
        if (watcher != null)
        {
            watcher.Enabled = walking;
        }
    }

    private IEnumerator<Wait> MovedPlayerToCar()
    {
        // The short wait lets Start finish placing the car before the spawn point's position and
        // the car's yaw are read.
        yield return Wait.ForSeconds(0.1);
        var body = main_game_player?.GetComponent<Rigidbody>();
        if (body != null && point_player_spawn_near_car != null && main_game_car != null)
        {
            // Through the body, so the physics knows at once; a swept move would stop at the car's own side.
            body.Position = point_player_spawn_near_car.Transform.Position;
            // Takes the car's yaw alone, so a car standing on a slope does not tilt the player.
            body.Rotation = MathX.Euler(0f, main_game_car.Transform.EulerAngles.Y, 0f);
        }
    }

    private IEnumerator<Wait> DelayHorn()
    {
        yield return Wait.ForSeconds(1);
        horn.Play();
    }

    /// <summary>
    /// Calls SaveWallet every two seconds besides the call at quit, so a run that ends without a
    /// proper quit has still had recent saves.
    /// </summary>
    private IEnumerator<Wait> Save_money_diamond()
    {
        while (true)
        {
            yield return Wait.ForSeconds(2);
            Garage_controller.SaveWallet();
        }
    }

    private IEnumerator<Wait> Check_player_position()
    {
        while (true)
        {
            yield return Wait.ForSeconds(2.5);
            if (main_game_player == null || main_game_car == null)
            {
                continue;
            }

            // A position that is not a number is not near the car either.
            float toCar = PlayerToCar();
            if (toCar > 6f || float.IsNaN(toCar))
            {
                var player = main_game_player.Transform;
                player_position = player.LocalPosition;
                player_rotation = player.LocalEulerAngles;
                var body = main_game_player.GetComponent<Rigidbody>();
                if (body != null)
                {
                    if (player_position.Y < PlayerFallHeight)
                    {
                        body.Position = new Vector3(player_position.X, PlayerLiftHeight, player_position.Z);
                    }

                    if (!Finite(player_position) || player_position.Y > WorldCeiling || player_position.X < PlayableMinX || player_position.X > PlayableMaxX || player_position.Z < PlayableMinZ || player_position.Z > PlayableMaxZ)
                    {
                        body.Position = PlayerResetPosition;
                        if (!Finite(player_position))
                        {
                            // Saved as it was sampled, so the broken value must not be the one kept.
                            player_position = PlayerResetPosition;
                            player_rotation = Vector3.Zero;
                        }
                    }
                }
            }

            if (GameControl.driving)
            {
                PrefKeys.player_incar.Set(1);
            }
            else
            {
                SavePlayer();
                PrefKeys.player_incar.Set(0);
                Log.Info("save_player_position");
            }

            var car = main_game_car.Transform;
            maincar_position = car.LocalPosition;
            maincar_rotation = car.LocalEulerAngles;
            var carBody = main_game_car.GetComponent<Rigidbody>();
            if (carBody != null)
            {
                if (maincar_position.Y < MaincarFallHeight)
                {
                    carBody.Position = new Vector3(maincar_position.X, MaincarLiftHeight, maincar_position.Z);
                }

                if (!Finite(maincar_position) || maincar_position.Y > WorldCeiling || maincar_position.X < PlayableMinX || maincar_position.X > PlayableMaxX || maincar_position.Z < PlayableMinZ || maincar_position.Z > MaincarPlayableMaxZ)
                {
                    carBody.Position = MaincarResetPosition;
                    if (!Finite(maincar_position))
                    {
                        maincar_position = MaincarResetPosition;
                        maincar_rotation = Vector3.Zero;
                    }
                }
            }

            SaveCar();
            Log.Info("save_car_position");
        }
    }

    private IEnumerator<Wait> Check_player_and_car_distance()
    {
        while (true)
        {
            yield return Wait.ForSeconds(1.3);
            float d = PlayerToCar();
            if (d > 80f && player_position.Y > InteriorHeightLimit)
            {
                if (!visible_button_teleport)
                {
                    button_find_teleport_car.SetActive(true);
                }

                if (!PrefKeys.lostMyCarPrompt_save.IsSet)
                {
                    UIGame_promt.prompt_active = true;
                    UIGame_promt.prompt_stopactive = true;
                    UIGame_promt.prompt_nomber = 6;
                    PrefKeys.lostMyCarPrompt_save.Set(true);
                }
            }
            else
            {
                button_find_teleport_car.SetActive(false);
            }
        }
    }

    private bool OutOfWorld(Vector3 place, float maxZ, float fallHeight) =>
        place.Y < fallHeight || place.Y > WorldCeiling || place.X < PlayableMinX || place.X > PlayableMaxX || place.Z < PlayableMinZ || place.Z > maxZ;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Returns 0 when either object is missing, which callers read as "near": no find-car button
    /// and no fresh player sample.
    /// </summary>
    private float PlayerToCar() =>
        main_game_player == null || main_game_car == null
            ? 0f
            : Vector3.Distance(main_game_player.Transform.Position, main_game_car.Transform.Position);

    // A place is saved whole: a kill half-way must not pair one save's x with another's z.
    private void SavePlayer()
    {
        using (PrefStore.Batch())
        {
            PrefKeys.player_posX.Set(player_position.X);
            PrefKeys.player_posY.Set(player_position.Y);
            PrefKeys.player_posZ.Set(player_position.Z);
            PrefKeys.player_rotY.Set(player_rotation.Y);
        }
    }

    private void SaveCar()
    {
        using (PrefStore.Batch())
        {
            PrefKeys.maincar_posX.Set(maincar_position.X);
            PrefKeys.maincar_posY.Set(maincar_position.Y);
            PrefKeys.maincar_posZ.Set(maincar_position.Z);
            PrefKeys.maincar_rotY.Set(maincar_rotation.Y);
        }
    }
}
