/*
 * Plays the city through GameRun and checks what Game_controller does with the player, the car and
 * the saved game: start places, the chosen character, timed and final saves, rescues, the find-car
 * button and the hall. Most tests load the scene, move a body, run a set time and then read the
 * controller, the scene or the store, so the run times decide which of the controller's timed
 * passes have happened. Saved state is set up by seeding a store before loading, or by several
 * runs over one data folder. Money, gold parts and the driving flag are static, not held by a run.
 */
using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Traffic;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.Game.Tests.Flow;

public sealed class GameControllerTests
{
    // Pavements away from the lanes, so no traffic car comes by while a test waits.
    private static readonly Vector3 MarketSquare = new(1000f, 20.4f, 910f);
    private static readonly Vector3 MillStreetPavement = new(1000f, 20.4f, 783f);

    [Fact]
    public void A_fresh_store_starts_at_the_defaults_with_the_player_raised_twice_and_no_find_car_button()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunFrames(1);
        var controller = run.Get<Game_controller>("Game_controller");

        Assert.Equal(CityLayout.CarDefault.Position, controller.maincar_position);
        Assert.Equal(CityLayout.CarDefault.Yaw, controller.maincar_rotation.Y);
        Assert.Equal(CityLayout.PlayerDefault.Position, controller.player_position);
        Assert.Equal(CityLayout.PlayerDefault.Yaw, controller.player_rotation.Y);
        var player = run.Find(CityActors.ManName).Transform;
        // The controller holds the default place itself while the character stands 0.5 above it.
        // The tolerance leaves room for movement in the frame already run.
        Assert.Equal(CityLayout.PlayerDefault.Position.Y + 0.5f, player.Position.Y, 0.05f);
        // Wrapping puts both angles in the same range, so that 350 degrees compares as -10.
        Assert.Equal(CityLayout.PlayerDefault.Yaw, MathX.Wrap180(player.EulerAngles.Y), 0.01f);
        Assert.Equal(0, Garage_controller.moneys);
        Assert.Equal(0, Garage_controller.gold_parts);
        Assert.Equal(CityLayout.CityAmbient, run.Scene.AmbientLight.X);
        Assert.False(run.Find("button_find_teleport_car").ActiveSelf);
        // Five is the count with nothing unlocked; the hall test seeds two unlocks and expects
        // three.
        Assert.Equal(5, CountDrops(run));
    }

    [Theory]
    [InlineData(1, CityActors.ManName, CityActors.WomanName)]
    [InlineData(2, CityActors.WomanName, CityActors.ManName)]
    [InlineData(0, CityActors.ManName, null)]
    public void The_chosen_character_is_kept_walks_and_is_followed_and_the_other_is_gone(int choice, string kept, string? gone)
    {
        using var run = new GameRun(seedStore: store => store.SetInt(SavedKeys.sexual_character, choice));
        run.Load(GameScenes.City);
        run.RunFrames(2);
        var controller = run.Get<Game_controller>("Game_controller");

        Assert.Equal(kept, controller.main_game_player!.Name);
        // The camera, the walker and the traffic manager must all refer to the kept character. One
        // reference left on the other character would follow an object that is gone.
        Assert.Same(controller.main_game_player.Transform, run.Find("Main Camera").GetComponent<PlayerCamera>()!.Target);
        Assert.True(controller.main_game_player.GetComponent<PlayerWalker>()!.Enabled);
        Assert.Same(controller.main_game_player.Transform, run.Get<TrafficManager>(CityTraffic.ManagerName).Walker);
        if (gone != null)
        {
            Assert.Null(run.Scene.Find(gone));
        }
        else
        {
            // No choice on record: both stay, the scene's own player walks.
            Assert.NotNull(run.Scene.Find(CityActors.WomanName));
        }
    }

    /// <summary>
    /// Three runs share one data folder, each disposed before the next opens it. The first saves a
    /// place on foot, the second restores it and quits while driving, and the third must put the
    /// player beside the car and not at the place on foot.
    /// </summary>
    [Fact]
    public void Places_and_money_survive_quitting_and_restarting_on_foot_and_after_leaving_while_driving()
    {
        string dir = Path.Combine(Path.GetTempPath(), "korvastad-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            // On foot: walk off to the square, earn money, quit.
            using (var run = new GameRun(dataDir: dir))
            {
                run.Load(GameScenes.City);
                run.RunFrames(1);
                Body(run, CityActors.ManName).Position = MarketSquare;
                Body(run, CityActors.ManName).Rotation = MathX.Euler(0f, 30f, 0f);
                Garage_controller.moneys = 1234;
                Garage_controller.gold_parts = 7;
                run.RunSeconds(2.6);
                run.Host.Quit();
            }

            using (var run = new GameRun(dataDir: dir))
            {
                run.Load(GameScenes.City);
                run.RunFrames(1);
                var player = run.Find(CityActors.ManName).Transform.Position;
                Assert.Equal(MarketSquare.X, player.X, 0.05f);
                Assert.Equal(MarketSquare.Z, player.Z, 0.05f);
                Assert.Equal(1234, Garage_controller.moneys);
                Assert.Equal(7, Garage_controller.gold_parts);

                // Back to the car, in, a short drive, and the game is left while driving.
                var control = run.Get<GameControl>("GameControl");
                var spawn = run.Find("carpoint_player_spawn").Transform.Position;
                Body(run, CityActors.ManName).Position = spawn + new Vector3(0f, 0.3f, 0f);
                // The half second gives the car's trigger time to notice the player. GetInVehicle
                // is called only after the trigger value has been checked.
                run.RunSeconds(0.5);
                Assert.Equal(6, control.opencar_trigger_control);
                control.GetInVehicle();
                run.RunSeconds(1.5);
                control.VehicleAccelForward(1f);
                run.RunSeconds(2.5);
                control.VehicleAccelForward(0f);
                run.RunSeconds(1);
                // Read before Quit on purpose: the flag comes from a timed save during the drive,
                // since the writes made by quitting do not include it, as the recording test below
                // shows.
                Assert.Equal(1, run.Store.GetIntOrZero(SavedKeys.player_incar));
                run.Host.Quit();
            }

            using (var run = new GameRun(dataDir: dir))
            {
                run.Load(GameScenes.City);
                var car = run.Find(CityActors.CarName).Transform;
                var player = run.Find(CityActors.ManName).Transform;
                // The move to the car is delayed. After 0.05 s the player is still more than 6
                // units away, and after 0.15 s in all stands at the spawn point.
                run.RunSeconds(0.05);
                Assert.True(Vector3.Distance(player.Position, car.Position) > 6f, "moved to the car before 0.1 s");
                run.RunSeconds(0.1);
                var spawn = run.Find("carpoint_player_spawn").Transform.Position;
                Assert.True(Vector3.Distance(player.Position, spawn) < 0.3f, $"player at {player.Position}, spawn at {spawn}");
                // Compared as a difference on the circle, so that 359 and 1 degree are 2 apart and
                // not 358.
                Assert.Equal(0f, MathX.DeltaAngle(car.EulerAngles.Y, player.EulerAngles.Y), 1f);
                Assert.False(GameControl.driving);
                Assert.Equal(1234, Garage_controller.moneys);

                // The player's own keys are still those from before getting in.
                Assert.Equal(MarketSquare.X, run.Store.GetFloatOrZero(SavedKeys.player_posX), 0.05f);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Within_6_units_of_the_car_the_earlier_sample_is_kept_and_beyond_it_a_new_one_is_taken()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunFrames(1);
        var controller = run.Get<Game_controller>("Game_controller");
        var car = run.Find(CityActors.CarName).Transform.Position;

        // Four units is inside the limit of 6, so the save pass runs but writes the place sampled
        // at the start. That is why the two position checks need no tolerance.
        Body(run, CityActors.ManName).Position = car + new Vector3(-4f, 0f, 0f);
        run.RunSeconds(2.6);
        Assert.Equal(CityLayout.PlayerDefault.Position.X, run.Store.GetFloatOrZero(SavedKeys.player_posX));
        Assert.Equal(CityLayout.PlayerDefault.Position.Y, run.Store.GetFloatOrZero(SavedKeys.player_posY));
        Assert.Equal(0, run.Store.GetIntOrZero(SavedKeys.player_incar));
        // Proves that a save took place; without it, unchanged keys could simply mean that no pass
        // had run.
        Assert.Contains("save_player_position", run.Host.Log.Messages);

        Body(run, CityActors.ManName).Position = MillStreetPavement;
        // Another 2.5 s brings the next save pass, now with the player beyond the limit, so both
        // the controller's sample and the stored key must change.
        run.RunSeconds(2.5);
        Assert.Equal(MillStreetPavement.X, controller.player_position.X, 0.05f);
        Assert.Equal(MillStreetPavement.X, run.Store.GetFloatOrZero(SavedKeys.player_posX), 0.05f);
    }

    /// <summary>
    /// Each row gives a label, whether the car is meant, where the body is put and where it must
    /// end up. A fall keeps X and Z and only resets the height, while leaving the playable area
    /// leads to a fixed reset place. The car has a northern limit of its own.
    /// </summary>
    public static TheoryData<string, bool, Vector3, Vector3> FallsAndWaysOut => new()
    {
        { "player below the ground", false, new(1000f, CityLayout.PlayerFallHeight - 20f, 910f), new(1000f, CityLayout.PlayerLiftHeight, 910f) },
        { "player beyond the east edge", false, new(CityLayout.PlayableArea.MaxX + 10f, 20.2f, 900f), CityLayout.PlayerReset },
        { "player beyond the south edge", false, new(1000f, 20.2f, CityLayout.PlayableArea.MinZ - 10f), CityLayout.PlayerReset },
        { "car below its fall height", true, new(1110f, CityLayout.CarFallHeight - 5f, 1000f), new(1110f, CityLayout.CarLiftHeight, 1000f) },
        { "car in the north park", true, new(1000f, 20.3f, CityLayout.CarPlayableMaxZ + 30f), CityLayout.CarReset },
    };

    [Theory]
    [MemberData(nameof(FallsAndWaysOut))]
    public void A_fall_or_a_way_out_is_corrected_and_the_uncorrected_place_is_saved_in_the_same_pass(
        string what, bool isCar, Vector3 placed, Vector3 corrected)
    {
        (float x, float y, float z) = (placed.X, placed.Y, placed.Z);
        using var run = new GameRun();
        run.Load(GameScenes.City);
        // Stops just short of the pass at about 2.5 s; the 0.1 s run after the move carries the
        // game over it. The body thus has little time to drift from where it was put before its
        // place is sampled.
        run.RunSeconds(2.45);
        var body = Body(run, isCar ? CityActors.CarName : CityActors.ManName);
        body.Position = new Vector3(x, y, z);
        body.Velocity = Vector3.Zero;
        run.RunSeconds(0.1);

        var (keyX, keyY, keyZ) = isCar
            ? (SavedKeys.maincar_posX, SavedKeys.maincar_posY, SavedKeys.maincar_posZ)
            : (SavedKeys.player_posX, SavedKeys.player_posY, SavedKeys.player_posZ);
        // The store must hold the place outside the limits while the body already stands at the
        // corrected one. The pass therefore samples first and moves the body afterwards, and
        // swapping those steps would fail here.
        Assert.Equal(x, run.Store.GetFloatOrZero(keyX), 0.05f);
        Assert.Equal(z, run.Store.GetFloatOrZero(keyZ), 0.05f);
        // Height gets a wider tolerance than X and Z because the body may already be falling when
        // it is sampled.
        Assert.True(MathF.Abs(run.Store.GetFloatOrZero(keyY) - y) < 0.5f, what);
        var now = body.Transform.Position;
        Assert.True(Vector3.Distance(corrected, now) < 0.6f, $"{what}: now at {now}");
    }

    /// <summary>
    /// One bad value is enough to give up the whole place: a rotation that is NaN also sends that
    /// body to its reset position.
    /// </summary>
    [Theory]
    [InlineData(SavedKeys.player_posX, float.NaN)]
    [InlineData(SavedKeys.player_posY, float.PositiveInfinity)]
    [InlineData(SavedKeys.player_rotY, float.NaN)]
    [InlineData(SavedKeys.maincar_posZ, float.NegativeInfinity)]
    [InlineData(SavedKeys.maincar_rotY, float.NaN)]
    public void A_saved_place_that_is_not_a_number_starts_at_the_rescue_place_and_is_never_saved_again(string key, float value)
    {
        using var run = new GameRun(seedStore: store =>
        {
            // With choice 1 the man is the character kept, so the lookup by ManName below finds
            // the walking player.
            store.SetInt(SavedKeys.sexual_character, 1);
            store.SetFloat(key, value);
        });
        run.Load(GameScenes.City);
        // Three seconds take in a timed save, so the keys checked below have had the chance to be
        // written again from the running game.
        run.RunSeconds(3);

        bool car = key.StartsWith("maincar", StringComparison.Ordinal);
        var rescue = car ? CityLayout.CarReset : CityLayout.PlayerReset;
        var now = run.Find(car ? CityActors.CarName : CityActors.ManName).Transform.Position;
        // Only X and Z are compared, since the height can change while the body settles.
        Assert.True(Vector2.Distance(new Vector2(rescue.X, rescue.Z), new Vector2(now.X, now.Z)) < 1f, $"now at {now}");
        foreach (var placeKey in new[] { SavedKeys.player_posX, SavedKeys.player_posY, SavedKeys.player_posZ, SavedKeys.player_rotY, SavedKeys.maincar_posX, SavedKeys.maincar_posY, SavedKeys.maincar_posZ, SavedKeys.maincar_rotY })
        {
            Assert.True(float.IsFinite(run.Store.GetFloatOrZero(placeKey)), $"{placeKey} was saved as {run.Store.GetFloatOrZero(placeKey)}");
        }

        Assert.Contains(run.Host.Log.Messages, line => line.Contains("saved place is not a number", StringComparison.Ordinal));
    }

    [Fact]
    public void Far_from_the_car_the_find_car_button_shows_brings_the_car_with_a_horn_and_rests_for_10_seconds()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunFrames(1);
        var controller = run.Get<Game_controller>("Game_controller");
        var button = run.Find("button_find_teleport_car");
        var car = run.Find(CityActors.CarName).Transform;

        Body(run, CityActors.ManName).Position = MarketSquare;
        run.RunSeconds(2.6);
        Assert.True(button.ActiveSelf);

        // The check at 1.3 s asked for the lost-car prompt, which the hint window shows a second later.
        Assert.Equal(6, UIGame_promt.prompt_nomber);
        Assert.True(run.Find("prompt_window").ActiveSelf);
        Assert.Equal("Where is my car?", run.Get<UiText>("prompt_name_text").Text);
        Assert.True(run.Store.HasKey(SavedKeys.lostMyCarPrompt_save));

        run.Host.PressKey(Key.T);
        var camera = run.Find("Main Camera").Transform.Position;
        // Measured before any more time runs, so this is the distance at which the key press
        // itself put the car.
        float called = Vector3.Distance(car.Position, camera);
        Assert.InRange(called, 10f, 40f);
        Assert.True(controller.visible_animation_backflash_car);
        Assert.True(run.Find("minimap_car_flash").ActiveInHierarchy);
        Assert.False(controller.horn!.IsPlaying);
        // The horn is silent right after the call and sounds about a second later, so it is
        // checked on both sides of that delay.
        run.RunSeconds(1.05);
        Assert.True(controller.horn.IsPlaying);
        run.RunSeconds(1.4);
        Assert.False(button.ActiveSelf);

        // Far again at once: the button rests until 10 s after it was used, and the prompt came only once.
        Body(run, CityActors.ManName).Position = MillStreetPavement;
        // Since the button was used, 1.05 + 1.4 + 5 = 7.45 s have passed here, inside the 10 s
        // rest. The next 5.5 s make it 12.95 s, past the rest, and the button must be back.
        run.RunSeconds(5);
        Assert.False(button.ActiveSelf);
        run.RunSeconds(5.5);
        Assert.True(button.ActiveSelf);
        Assert.False(UIGame_promt.prompt_active);
        Assert.False(run.Find("prompt_window").ActiveSelf);
        Assert.False(run.Find("minimap_car_flash").ActiveInHierarchy);
    }

    /// <summary>
    /// 5 is too near and 50 too far, so the first row leaves the car where it is. The second adds
    /// 20 as its third place, the only one that qualifies.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5f, 50f }, false)]
    [InlineData(new[] { 5f, 50f, 20f }, true)]
    public void The_car_is_called_only_to_a_place_between_10_and_40_from_the_camera(float[] distances, bool called)
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        var controller = run.Get<Game_controller>("Game_controller");
        var car = run.Find(CityActors.CarName).Transform;
        var camera = run.Find("Main Camera").Transform.Position;
        var points = new Transform[distances.Length];
        for (int i = 0; i < distances.Length; i++)
        {
            var point = new GameObject("test_place", run.Scene);
            // The offset runs along X at road height, so the true distance also includes the
            // camera's height: 5 across and 3 up make about 5.8, still under 10.
            point.Transform.Position = new Vector3(camera.X + distances[i], CityLayout.CarHeightOnRoad, camera.Z);
            point.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
            points[i] = point.Transform;
        }

        controller.teleport_points = points;
        var before = car.Position;
        controller.ButtonTeleportMainCar();
        // Position and yaw are copied before time runs on, because physics may move the car during
        // the 1.1 s needed for the horn to start.
        var placed = car.Position;
        float placedYaw = car.EulerAngles.Y;
        run.RunSeconds(1.1);

        Assert.Equal(called, controller.visible_button_teleport);
        Assert.Equal(called, controller.horn!.IsPlaying);
        if (called)
        {
            Assert.Equal(points[2].Position, placed);
            Assert.Equal(90f, placedYaw, 0.01f);
        }
        else
        {
            Assert.Equal(before, placed);
        }
    }

    [Fact]
    public void Quitting_saves_the_wallet_then_the_player_then_the_car_and_never_the_in_car_flag()
    {
        var store = new RecordingStore();
        using var run = new GameRun(openStore: _ => store);
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        Garage_controller.moneys = 55;
        // Clears what loading and the first half second wrote, so the list compared below holds
        // only the writes made by quitting.
        store.Writes.Clear();
        run.Host.Quit();

        // The comparison covers order and completeness: one extra key, such as player_incar, would
        // fail it.
        Assert.Equal(
            [SavedKeys.moneys_save, SavedKeys.goldparts_save, SavedKeys.player_posX, SavedKeys.player_posY, SavedKeys.player_posZ, SavedKeys.player_rotY, SavedKeys.maincar_posX, SavedKeys.maincar_posY, SavedKeys.maincar_posZ, SavedKeys.maincar_rotY],
            store.Writes);
        Assert.Equal(55, run.Store.GetIntOrZero(SavedKeys.moneys_save));
    }

    [Fact]
    public void A_game_saved_in_the_hall_starts_there_in_its_dim_light_with_the_lamps_on_and_collected_drops_gone()
    {
        using var run = new GameRun(seedStore: store =>
        {
            store.SetFloat(SavedKeys.player_posX, CityLayout.InteriorLightGroup.X);
            store.SetFloat(SavedKeys.player_posY, CityLayout.InteriorFloorHeight);
            store.SetFloat(SavedKeys.player_posZ, CityLayout.InteriorLightGroup.Z);
            store.SetInt(SavedKeys.unlock_wheel4_save, 1);
            store.SetInt(SavedKeys.unlock_spoiler3_save, 1);
        });
        run.Load(GameScenes.City);
        run.RunFrames(1);

        // The saved height is raised by 0.5 in the controller and the character stands another 0.5
        // higher: a floor at 10 would give 10.5 and 11.
        Assert.Equal(CityLayout.InteriorFloorHeight + 0.5f, run.Get<Game_controller>("Game_controller").player_position.Y);
        Assert.Equal(CityLayout.InteriorFloorHeight + 1f, run.Find(CityActors.ManName).Transform.Position.Y, 0.05f);
        Assert.Equal(CityLayout.InteriorAmbient, run.Scene.AmbientLight.X);
        Assert.True(run.Find("Interior_lights").ActiveSelf);
        // The drops are looked for after a second frame, so their removal is required by then and
        // not within the first.
        run.RunFrames(1);
        Assert.Null(run.Scene.Find("Drop_wheel04"));
        Assert.Null(run.Scene.Find("Drop_spoiler03"));
        Assert.Equal(3, CountDrops(run));

        // More than 80 from the car, but in the hall: neither the find-car button nor the lost-car prompt.
        Assert.True(Vector3.Distance(run.Find(CityActors.CarName).Transform.Position, run.Find(CityActors.ManName).Transform.Position) > 80f);
        // Four seconds go past the check at 1.3 s and the one-second delay of the hint window, so
        // a prompt wrongly asked for would be showing by now.
        run.RunSeconds(4);
        Assert.False(run.Find("button_find_teleport_car").ActiveSelf);
        Assert.False(UIGame_promt.prompt_active);
        Assert.False(run.Store.HasKey(SavedKeys.lostMyCarPrompt_save));
    }

    private static int CountDrops(GameRun run)
    {
        int count = 0;
        // Goes by the layout's list and looks each name up in the scene, so a drop that has been
        // removed counts as zero.
        foreach (var drop in CityLayout.PartDrops)
        {
            count += run.Scene.Find(drop.Name) != null ? 1 : 0;
        }

        return count;
    }

    private static Rigidbody Body(GameRun run, string name) => run.Get<Rigidbody>(name);
}
