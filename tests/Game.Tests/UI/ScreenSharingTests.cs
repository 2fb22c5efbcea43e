/*
 * Loads the city at several window sizes and in both languages, and checks that the prompt window,
 * the dealer's greeting, the countdown banner and the save notice stay clear of each other and of
 * the readouts. Each test builds its own run through NewGame, where the welcome plays, or Quiet,
 * where saved flags hold it back. Seat then puts the player in the car and Raise brings up a
 * numbered prompt; both write static game fields and need a loaded city. ScreenOverlaps supplies
 * the bounds and the overlapping pairs, and None turns a non-empty list into a failure that names
 * them.
 */
using Korvastad.Engine.Controls;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Driving;
using Korvastad.Flow;
using Korvastad.Scenes;
using Korvastad.Services;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.Game.Tests.UI;

/// <summary>The prompt window, the banner and the panels over the world, measured as the player sees them.</summary>
public sealed class ScreenSharingTests
{
    /// <summary>What the city keeps on screen around the panels over the world.</summary>
    private static readonly string[] Hud =
    [
        "wallet_ingame", "minimap_frame", "button_garage_enter", "button_find_teleport_car", "button_camera", "speedometer", "button_shift", "button_handbrake",
        CityDesktop.KeyHintsName, CityEconomy.DealerButtonName,
    ];

    /// <summary>
    /// Five window sizes times two languages give ten rows. 1280 x 720 repeats the 16:9 ratio of
    /// 1920 x 1080 at a smaller size, so a place that holds only at one pixel size shows up.
    /// </summary>
    public static TheoryData<int, int, float> RatiosAndLanguages()
    {
        var rows = new TheoryData<int, int, float>();

        // 4:3, 16:10, 16:9 and 21:9: the pad, normal and long layouts, and the boundary between the first two.
        int[][] screens = [[1440, 1080], [1920, 1200], [1920, 1080], [2520, 1080], [1280, 720]];
        foreach (var screen in screens)
        {
            rows.Add(screen[0], screen[1], Languages.English);
            rows.Add(screen[0], screen[1], Languages.Russian);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(RatiosAndLanguages))]
    public void The_welcome_never_lands_on_the_dealers_greeting_nor_the_greeting_on_the_readouts(int width, int height, float language)
    {
        // NewGame saves no prompt flags, so the welcome plays from the start.
        using var run = NewGame(width, height, language);
        int together = 0;
        var found = new List<string>();

        // The whole welcome, with the dealer speaking from the start.
        for (int frame = 0; frame < 12 * 60; frame++)
        {
            // Stepping one frame at a time measures all 720 frames, so an overlap that lasts a
            // single frame is still caught.
            run.RunFrames(1);
            bool both = ScreenOverlaps.Seen(run, CityPrompts.WindowName) != null && ScreenOverlaps.Seen(run, CityEconomy.DealerPanelName) != null;
            if (!both)
            {
                continue;
            }

            together++;
            // The greeting is compared with the prompt window and the readouts together, which is
            // why the window's name is put in front of the Hud names.
            found.AddRange(ScreenOverlaps.Pairs(run, [CityEconomy.DealerPanelName], [CityPrompts.WindowName, .. Hud]));
            if (found.Count > 0)
            {
                // Stopping at the first bad frame keeps the failure message to that frame's pairs
                // instead of repeating them for the rest of the run.
                break;
            }
        }

        // Checked before the frame count, because an overlap ends the loop early and would
        // otherwise be reported as too few shared frames.
        None(found);
        // Without this the test would pass with nothing compared, since an empty list also results
        // when the two are not up together.
        Assert.True(together > 60, $"the welcome and the greeting were up together for only {together} frames");
        Assert.Equal(Texts.Get(TextId.PromptStartName, language), run.Get<UiText>("prompt_name_text").Text);
    }

    [Theory]
    [InlineData(1920, 1080, 0f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2520, 1080, 0f)]
    [InlineData(1440, 1080, 1f)]
    public void A_greeting_keeps_to_the_region_under_the_prompt_band_whatever_the_camera_does(int width, int height, float language)
    {
        using var run = NewGame(width, height, language);
        // The wait lets the welcome window come up; its bounds then serve as the prompt band for
        // all three views.
        run.RunSeconds(1.2);
        var band = ScreenOverlaps.Seen(run, CityPrompts.WindowName);
        Assert.NotNull(band);
        var camera = run.Find("Main Camera");
        // With the player camera switched off, the views set by hand below stay as they are
        // placed.
        camera.GetComponent<Korvastad.Engine.Characters.PlayerCamera>()!.Enabled = false;
        var dealer = Korvastad.Scenes.City.CityLayout.HouseDealer.Position;

        // Looking up at him from below, from his side and from far off: the panel would go up into the band.
        float[][] views = [[0f, 0.3f, -4f, -35f], [3f, 1.7f, -3f, 0f], [-8f, 6f, -14f, 15f]];
        int seen = 0;
        foreach (var view in views)
        {
            // The first three numbers of a view are an offset from the dealer and the fourth is an
            // extra pitch in degrees. LookAt sets the rotation, so the pitch has to be multiplied
            // on afterwards or it would be lost.
            camera.Transform.Position = dealer + new System.Numerics.Vector3(view[0], view[1], view[2]);
            camera.Transform.LookAt(dealer + new System.Numerics.Vector3(0f, 2.6f, 0f));
            camera.Transform.Rotation *= Korvastad.Engine.Core.MathX.Euler(view[3], 0f, 0f);
            run.RunSeconds(0.6);
            // A view that does not show the greeting proves nothing and is passed over; the count
            // after the loop demands that at least two of the three were measured.
            if (ScreenOverlaps.Seen(run, CityEconomy.DealerPanelName) is not { } panel)
            {
                continue;
            }

            seen++;
            // Y grows downward, so the panel's top edge must lie at or below the bottom edge of
            // the band.
            Assert.True(panel.Y >= band.Value.Bottom, $"from {view[0]}, {view[1]}, {view[2]} the greeting {panel} reaches into the prompt band {band}");
            None(ScreenOverlaps.Pairs(run, [CityEconomy.DealerPanelName], Hud));
        }

        Assert.True(seen >= 2, "the greeting was hardly ever in view");
    }

    [Theory]
    [InlineData(1920, 1080, 0f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 0f)]
    [InlineData(2520, 1080, 0f)]
    [InlineData(2520, 1080, 1f)]
    [InlineData(1440, 1080, 1f)]
    public void Driving_faster_than_a_walk_the_prompt_takes_its_corner_and_leaves_the_road_ahead_clear(int width, int height, float language)
    {
        using var run = Quiet(width, height, language);
        var sharing = run.Get<ScreenSharing>(CityEconomy.WorldPanelsName);
        var car = run.Find(CityActors.CarName);
        var seating = car.GetComponent<VehicleSeating>()!;
        var controller = car.GetComponent<VehicleController>()!;
        // Measured before the prompt is raised, as the place the window must hold in a standing
        // car and return to after the drive.
        var band = Window(run);
        Seat(run);
        Raise(run, 1);
        Assert.False(sharing.PromptInCorner);
        Assert.Equal(band, Window(run));

        run.Host.HoldKey(Key.W, 2.5);
        // Confirms the speed first, so a car that is too slow is reported as such and not as a
        // prompt that failed to move.
        Assert.True(controller.SpeedKmh > ScreenRegions.PromptCornerKmh, $"the car only reached {controller.SpeedKmh} km/h");
        Assert.True(sharing.PromptInCorner);
        var corner = Window(run);
        // Window gives the bounds of the rectangle whether or not it is drawn, so being visible is
        // checked on its own.
        Assert.True(ScreenOverlaps.Seen(run, CityPrompts.WindowName) != null, "the prompt went away instead of moving");

        // The middle third of the window, from under the top readouts to the speedometer, is the road ahead.
        var road = new UiBounds(width / 3f, height * 0.3f, width / 3f, height * 0.55f);
        // At 1920 x 1080 the road rectangle runs from 640 to 1280 across and from 324 to 918 down.
        Assert.False(ScreenOverlaps.Overlap(corner, road), $"the prompt {corner} covers the road ahead {road}");
        Assert.True(corner.Right <= width && corner.Y >= 0f && corner.Bottom <= height, $"the corner {corner} leaves the window {width} x {height}");
        None(ScreenOverlaps.Pairs(run, [CityPrompts.WindowName], Hud));

        // At a standstill the window goes back to its band.
        run.Host.HoldKey(Key.S, 2.5);
        // The S key may leave the car still rolling, so the test waits for less than 1 km/h before
        // it expects the band again.
        Assert.True(run.Host.RunUntil(() => controller.SpeedKmh < 1f, 6), $"the car still rolls at {controller.SpeedKmh} km/h");
        // One more frame gives the sharing code a turn to react to the low speed.
        run.RunFrames(1);
        Assert.False(sharing.PromptInCorner);
        Assert.Equal(band, Window(run));
    }

    [Theory]
    [InlineData(1920, 1080, 0f, false)]
    [InlineData(1920, 1080, 0f, true)]
    [InlineData(1920, 1080, 1f, false)]
    [InlineData(2520, 1080, 0f, false)]
    [InlineData(2520, 1080, 0f, true)]
    [InlineData(1440, 1080, 0f, false)]
    [InlineData(1920, 1200, 1f, true)]
    [InlineData(1280, 720, 0f, false)]
    public void The_countdown_banner_keeps_a_clear_gap_to_the_car_prompt(int width, int height, float language, bool moving)
    {
        using var run = Quiet(width, height, language);
        var car = run.Find(CityActors.CarName);
        Seat(run);
        Raise(run, 1);
        if (moving)
        {
            run.Host.HoldKey(Key.W, 2.5);
            // W is set down again so the car keeps driving while the banner comes up; a car that
            // slowed down could send the prompt back to its band.
            Input(run).SetKey(Key.W, true);
            Assert.True(run.Get<ScreenSharing>(CityEconomy.WorldPanelsName).PromptInCorner);
        }

        run.Get<reclam_controller>(CityServices.AdsObjectName).ShowAdsTimer();
        run.RunFrames(2);
        // Makes sure the window being measured still shows the car prompt and not another text of
        // a different size.
        Assert.Equal(Texts.Get(TextId.PromptNearCarName, language), run.Get<UiText>("prompt_name_text").Text);
        var banner = ScreenOverlaps.Seen(run, CityServices.BannerName);
        var window = ScreenOverlaps.Seen(run, CityPrompts.WindowName);
        Assert.NotNull(banner);
        Assert.NotNull(window);

        // Apart by at least a hundredth of the window's height, so the two never read as one.
        float gap = height / 100f;
        // Growing the banner by the gap on all four sides turns the distance check into a plain
        // overlap check. At a height of 1080 the gap is 10.8, so the box moves up and left by 10.8
        // and gains 21.6 in each dimension.
        var grown = new UiBounds(banner.Value.X - gap, banner.Value.Y - gap, banner.Value.Width + (2f * gap), banner.Value.Height + (2f * gap));
        Assert.False(ScreenOverlaps.Overlap(grown, window.Value), $"the banner {banner} touches the prompt {window}");
        None(ScreenOverlaps.Pairs(run, [CityServices.BannerName], Hud));
    }

    [Theory]
    [InlineData(1920, 1080, 0f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2520, 1080, 0f)]
    [InlineData(1440, 1080, 1f)]
    [InlineData(1280, 720, 0f)]
    public void The_save_notice_the_countdown_and_the_prompt_each_keep_their_own_place_at_the_top(int width, int height, float language)
    {
        using var run = Quiet(width, height, language);
        Seat(run);
        Raise(run, 1);
        run.Get<reclam_controller>(CityServices.AdsObjectName).ShowAdsTimer();
        // The notice is switched on directly, so the test needs no real save to bring it up.
        run.Find("save_notice").SetActive(true);
        run.RunFrames(2);
        string[] top = ["save_notice", CityServices.BannerName, CityPrompts.WindowName];
        foreach (var name in top)
        {
            // All three must be visible before their places are compared, as a hidden one would
            // make the checks below pass too easily.
            Assert.True(ScreenOverlaps.Seen(run, name) != null, $"{name} is not up");
        }

        // The three are compared with one another first, then with the readouts.
        None(ScreenOverlaps.Within(run, top));
        None(ScreenOverlaps.Pairs(run, top, Hud));
    }

    private static void None(List<string> pairs) => Assert.True(pairs.Count == 0, "overlapping: " + string.Join("; ", pairs));

    /// <summary>
    /// The language is seeded into the store and the window size is set before the city loads, so
    /// the first layout already uses both. No frame has run when this returns, and the caller
    /// disposes the run.
    /// </summary>
    private static GameRun NewGame(int width, int height, float language)
    {
        var run = new GameRun(seedStore: store => store.SetFloat(SavedKeys.language, language));
        run.Host.Runtime.ScreenWidth = width;
        run.Host.Runtime.ScreenHeight = height;
        run.Load(GameScenes.City);
        return run;
    }

    /// <summary>A city where the welcome was seen in an earlier run, so only the test's own prompt shows.</summary>
    private static GameRun Quiet(int width, int height, float language)
    {
        var run = new GameRun(seedStore: store =>
        {
            store.SetFloat(SavedKeys.language, language);
            // Both flags are needed: one marks the welcome as seen, the other the car prompt,
            // which would otherwise come up by itself and mix with the one a test raises.
            store.SetInt(SavedKeys.startPrompt_save, 1);
            store.SetInt(SavedKeys.nearcarPrompt_save, 1);
        });
        run.Host.Runtime.ScreenWidth = width;
        run.Host.Runtime.ScreenHeight = height;
        run.Load(GameScenes.City);
        // One frame lets the interface lay itself out, so bounds can be read as soon as this
        // returns.
        run.RunFrames(1);
        return run;
    }

    /// <summary>The player sits in the car as the get-in key leaves him: at the wheel, the car's controls his.</summary>
    private static void Seat(GameRun run)
    {
        run.Find(CityActors.CarName).GetComponent<VehicleSeating>()!.Seat(run.Find(CityActors.ManName));
        // Seating the man directly goes around the key handling, so the static driving flag is set
        // by hand to match.
        GameControl.driving = true;
        run.RunSeconds(1);
        Assert.True(run.Find(CityActors.CarName).GetComponent<VehicleSeating>()!.IsSeated);
    }

    /// <summary>
    /// Shows the prompt with the given number by writing the static fields the prompt window
    /// follows, then waits until it is up. Number 1 is the car prompt, as the banner test confirms
    /// by its name text.
    /// </summary>
    private static void Raise(GameRun run, int prompt)
    {
        UIGame_promt.prompt_nomber = prompt;
        UIGame_promt.prompt_active = true;
        run.RunSeconds(1.2);
        Assert.True(run.Find(CityPrompts.WindowName).ActiveInHierarchy);
    }

    private static UiBounds Window(GameRun run) => run.Get<UiRect>(CityPrompts.WindowName).CalculateScreenBounds();

    private static Korvastad.Engine.Controls.InputState Input(GameRun run) => run.Host.Runtime.Input;
}
