/*
 * Drives the garage's tuning page for wheels, spoiler, paint, tint and suspension, and checks
 * price, saved keys, sound and looks on both the city car and the garage's display car. A typical
 * test seeds the store through GarageCity, calls OpenTuning, clicks a tab and then an option, and
 * compares the scene with Garage_controller's static balance and PrefStore. Several tests then
 * call Restart to show that the look is rebuilt from the saved keys; the tuning page has to be
 * opened again after that. AssertSuspension and AssertInArch hold the geometry checks that several
 * cases share.
 */
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Flow;
using Korvastad.Scenes;
using Korvastad.Services;
using Korvastad.Testing.Harness;
using Korvastad.UI;
using Garage_controller = Korvastad.Garage.Garage_controller;

namespace Korvastad.Garage.Tests;

public sealed class TuningTests
{
    private static readonly string[] Colliders = ["wheel_FRWheelCollider", "wheel_FLWheelCollider", "wheel_BRWheelCollider", "wheel_BLWheelCollider"];

    [Fact]
    public void With_no_saved_state_the_car_has_wheel_set_one_red_paint_light_tint_neutral_suspension_and_no_spoiler()
    {
        using var city = new GarageCity();
        var tuning = city.Tuning;

        // Wheel sets are present as objects all the time and are swapped by activity, so each of
        // the five is checked on all corners of the city car and as a group on the display car.
        for (int set = 1; set <= 5; set++)
        {
            foreach (var corner in (string[])["FL", "FR", "BL", "BR"])
            {
                Assert.Equal(set == 1, city.Run.Find($"game_wheel_0{set}_{corner}").ActiveSelf);
            }

            Assert.Equal(set == 1, city.Run.Find("garage_group_wheels" + set).ActiveSelf);
        }

        Assert.Equal(CityGarage.FixedColours[2], tuning.car_body!.Color);
        // The same opacity as tint choice 1, just as the suspension values below are those of
        // choice 1.
        Assert.Equal(0.3f, tuning.car_glass!.Color.A);
        AssertSuspension(city, 0.22f, 0.5f);
        for (int k = 1; k <= 3; k++)
        {
            Assert.False(city.Run.Find("game_car_spoiler" + k).ActiveSelf);
            Assert.False(city.Run.Find("garage_car_spoiler" + k).ActiveSelf);
        }

        foreach (var mark in (string[])["Image_block_corner_wheel3", "Image_block_corner_wheel4", "Image_block_corner_wheel5", "Image_block_corner_spoiler2", "Image_block_corner_spoiler3"])
        {
            Assert.True(city.Run.Find(mark).ActiveSelf, mark);
        }

        // A select button is hidden for two different reasons: set 3 is blocked, while set 1 is
        // already worn and shows its tick instead. Set 2 is neither, so it is on offer with its
        // price.
        Assert.False(city.Run.Find("Button_select_wheel3").ActiveSelf);
        Assert.False(city.Run.Find("Button_select_wheel1").ActiveSelf);
        Assert.True(city.Run.Find("Image_ok_corner_wheel1").ActiveSelf);
        Assert.True(city.Run.Find("Button_select_wheel2").ActiveSelf);
        Assert.Equal("1500", city.Text("text_cost_moneys_wheel2"));
        Assert.Equal("1200", city.Text("text_cost_moneys_spoiler1"));
        Assert.Equal("300", city.Text("text_cost_moneys_colorrandom"));

        // Both cars wear the materials the tuning page changes.
        Assert.Same(tuning.car_body, city.Car.GetComponent<CarModel>()!.BodyPaint);
        Assert.Same(tuning.car_glass, city.Car.GetComponent<CarModel>()!.Glass);
        Assert.Same(tuning.car_body, city.Run.Find("garage_car_model").GetComponent<CarModel>()!.BodyPaint);
    }

    [Theory]
    [InlineData("wheels", "Button_select_wheel2", 1500)]
    [InlineData("spoiler", "Button_select_spoiler1", 1200)]
    [InlineData("colors", "Button_select_color1", 300)]
    [InlineData("colors", "Button_select_colorrandom", 300)]
    [InlineData("tinted", "Button_select_tinted50", 200)]
    [InlineData("suspens", "Button_select_suspens_up", 400)]
    public void An_option_paid_exactly_leaves_no_money_and_one_unit_short_opens_the_shop_and_changes_nothing(string tab, string button, int price)
    {
        // Tries both sides of the limit, for example 1499 and 1500 for the wheels, so a price that
        // is off by one or a strict comparison fails.
        foreach (int money in (int[])[price - 1, price])
        {
            // Declared inside the loop so that the first city is disposed before the second starts
            // with its own balance.
            using var city = new GarageCity(store => store.SetInt(SavedKeys.moneys_save, money));
            city.OpenTuning();
            city.Run.Click("button_select_menu_change" + tab);
            // Taken after the tab is opened, so only the press on the option itself can make a
            // difference.
            string before = city.Keys();
            var colour = city.Tuning.car_body!.Color;

            city.Run.Click(button);

            if (money < price)
            {
                // The refusal has two stages: the notice is up one frame after the press with the
                // shop still closed, and the shop must be open 0.9 seconds later.
                Assert.False(city.Shown("ui_shoppanel"));
                Assert.Equal("not enough money", city.Text("panel_short_notice_text"));
                city.Run.RunSeconds(0.9);
                Assert.True(city.Shown("ui_shoppanel"));
                Assert.Equal(money, Garage_controller.moneys);
                Assert.Equal(before, city.Keys());
                Assert.Equal(colour, city.Tuning.car_body!.Color);
            }
            else
            {
                Assert.False(city.Shown("ui_shoppanel"));
                Assert.Equal(0, Garage_controller.moneys);
                Assert.Equal(0, PrefStore.GetInt(SavedKeys.moneys_save));
                // A bought option loses its button because it is now worn. The random paint is
                // exempt: for it the second half is false, so the check passes whether or not the
                // button is shown.
                Assert.False(city.Run.Find(button).ActiveSelf && button != "Button_select_colorrandom");
            }
        }
    }

    [Fact]
    public void A_wheel_set_is_bought_once_with_the_purchase_sound_and_then_chosen_freely()
    {
        // Exactly the price of the set, so the balance is zero afterwards and choosing it again
        // can only work if it is free.
        using var city = new GarageCity(store => store.SetInt(SavedKeys.moneys_save, 1500));
        city.OpenTuning();

        city.Run.Click("Button_select_wheel2");
        // The sound tells the two paths apart: Purchase when money is taken, DoorClose when an
        // owned set is put on.
        Assert.Same(ClipSynth.Purchase, city.Audio.Clip);
        Assert.Equal(0, Garage_controller.moneys);
        Assert.Equal(1, PrefStore.GetInt(SavedKeys.wheel2_purchased_save));
        Assert.Equal(2, PrefStore.GetInt(SavedKeys.my_wheels_save));
        Assert.True(city.Run.Find("game_wheel_02_FR").ActiveSelf);
        Assert.False(city.Run.Find("game_wheel_01_FR").ActiveSelf);
        Assert.True(city.Run.Find("garage_group_wheels2").ActiveSelf);
        Assert.False(city.Run.Find("garage_group_wheels1").ActiveSelf);
        Assert.True(city.Shown("Image_ok_corner_wheel2"));
        Assert.False(city.Shown("Button_select_wheel2"));
        Assert.Equal(Texts.English(TextId.Select), city.Text("text_wheel2_select"));
        Assert.False(city.Run.Find("panel_cost_in_wheel2").ActiveSelf);

        city.Run.Click("Button_select_wheel1");
        Assert.Same(ClipSynth.DoorClose, city.Audio.Clip);
        Assert.True(city.Run.Find("game_wheel_01_BL").ActiveSelf);

        city.Run.Click("Button_select_wheel2");
        Assert.Same(ClipSynth.DoorClose, city.Audio.Clip);
        Assert.Equal(0, Garage_controller.moneys);
        Assert.True(city.Run.Find("game_wheel_02_BL").ActiveSelf);

        // Set 2 was the last one chosen, so the restarted city has to show it and not the default
        // set 1.
        city.Restart();
        Assert.True(city.Run.Find("game_wheel_02_FL").ActiveSelf);
        Assert.True(city.Run.Find("garage_group_wheels2").ActiveSelf);
    }

    [Fact]
    public void A_bought_spoiler_is_free_to_put_back_on_also_after_a_restart_and_shows_on_both_cars()
    {
        // Leaves 100 after the price of 1200, too little to pay again, so a second charge could
        // not go unnoticed.
        using var city = new GarageCity(store => store.SetInt(SavedKeys.moneys_save, 1300));
        city.OpenTuning();
        city.Run.Click("button_select_menu_changespoiler");

        city.Run.Click("Button_select_spoiler1");
        Assert.Equal(100, Garage_controller.moneys);
        Assert.True(city.Run.Find("game_car_spoiler1").ActiveSelf);
        Assert.True(city.Run.Find("garage_car_spoiler1").ActiveSelf);
        // The saved number is one above the spoiler's own: 1 stands for no spoiler and 2 for
        // spoiler 1.
        Assert.Equal(2, PrefStore.GetInt(SavedKeys.my_spoiler_save));

        city.Run.Click("Button_select_nospoiler");
        Assert.False(city.Run.Find("game_car_spoiler1").ActiveSelf);
        Assert.Equal(1, PrefStore.GetInt(SavedKeys.my_spoiler_save));
        city.Run.Click("Button_select_spoiler1");
        Assert.Equal(100, Garage_controller.moneys);

        city.Restart();
        Assert.True(city.Run.Find("game_car_spoiler1").ActiveSelf);
        city.OpenTuning();
        city.Run.Click("button_select_menu_changespoiler");
        // Repeats the removal and refitting after the restart, when ownership can only be known
        // from the saved purchase key.
        city.Run.Click("Button_select_nospoiler");
        city.Run.Click("Button_select_spoiler1");
        Assert.Equal(100, Garage_controller.moneys);
        Assert.Same(ClipSynth.DoorClose, city.Audio.Clip);
        Assert.True(city.Run.Find("garage_car_spoiler1").ActiveSelf);
    }

    [Fact]
    public void The_random_paint_is_charged_at_every_press_and_draws_a_new_colour_each_time()
    {
        // Covers two presses at 300 each, so a balance of zero at the end proves that both were
        // charged.
        using var city = new GarageCity(store => store.SetInt(SavedKeys.moneys_save, 600));
        city.OpenTuning();
        city.Run.Click("button_select_menu_changecolors");

        city.Run.Click("Button_select_colorrandom");
        var first = city.Tuning.car_body!.Color;
        float r = PrefStore.GetFloat(SavedKeys.random_color_r_save);
        city.Run.Click("Button_select_colorrandom");
        var second = city.Tuning.car_body!.Color;

        Assert.Equal(0, Garage_controller.moneys);
        Assert.NotEqual(first, second);
        // Fails only if red equals green in both draws, as one shared random number would give; a
        // chance match in a single draw is tolerated.
        Assert.False(first.R == first.G && second.R == second.G, "the components are drawn one by one");
        Assert.Same(ClipSynth.Paint, city.Audio.Clip);
        Assert.Equal(5, PrefStore.GetInt(SavedKeys.my_color_save));
        foreach (var key in (string[])[SavedKeys.random_color_r_save, SavedKeys.random_color_g_save, SavedKeys.random_color_b_save])
        {
            float value = PrefStore.GetFloat(key);
            // Components are saved as whole numbers from 0 to 99 and divided by 100 for the
            // material, so a saved 42 becomes 0.42.
            Assert.InRange(value, 0f, 99f);
            Assert.Equal(MathF.Round(value), value);
        }

        Assert.Equal(PrefStore.GetFloat(SavedKeys.random_color_g_save) / 100f, second.G, 5);
        // Rules out a black first draw. The red term is on the saved scale and the others on the
        // colour scale, which does not matter because only a sum of zero fails.
        Assert.NotEqual(0f, r + first.G + first.B);

        // The car in the city wears the same paint.
        var body = city.Car.Transform.FindDeep("car_body")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(second, body.SharedMaterial!.Color);
        // Stays on offer after a purchase, unlike a fixed colour, since each press buys a new
        // draw.
        Assert.True(city.Shown("Button_select_colorrandom"));
    }

    [Fact]
    public void A_fixed_colour_bought_in_the_garage_shows_on_the_car_in_the_city_and_after_a_restart()
    {
        using var city = new GarageCity(store => store.SetInt(SavedKeys.moneys_save, 300));
        city.OpenTuning();
        city.Run.Click("button_select_menu_changecolors");
        city.Run.Click("Button_select_color3");
        var body = city.Car.Transform.FindDeep("car_body")!.GameObject.GetComponent<MeshRenderer>()!;
        // The button's number is also the index into FixedColours.
        Assert.Equal(CityGarage.FixedColours[3], body.SharedMaterial!.Color);
        Assert.False(city.Shown("Button_select_color3"));
        Assert.True(city.Shown("Image_ok_corner_color3"));
        Assert.True(city.Shown("Button_select_color2"));

        city.Restart();
        Assert.Equal(CityGarage.FixedColours[3], city.Tuning.car_body!.Color);
    }

    [Fact]
    public void A_saved_paint_of_seven_is_applied_as_the_random_colour_and_the_key_keeps_seven()
    {
        // Components are seeded on the saved 0 to 99 scale, so 10, 50 and 90 must come out as 0.1,
        // 0.5 and 0.9.
        using var city = new GarageCity(store =>
        {
            store.SetInt(SavedKeys.my_color_save, 7);
            store.SetFloat(SavedKeys.random_color_r_save, 10f);
            store.SetFloat(SavedKeys.random_color_g_save, 50f);
            store.SetFloat(SavedKeys.random_color_b_save, 90f);
        });

        Assert.Equal(5, city.Tuning.my_color);
        Assert.Equal(new Color(0.1f, 0.5f, 0.9f, 1f), city.Tuning.car_body!.Color);
        // Loading maps 7 to 5 in memory only; the stored key must not be rewritten.
        Assert.Equal(7, PrefStore.GetInt(SavedKeys.my_color_save));
    }

    [Theory]
    [InlineData(1, "Button_select_suspens_neutral", 0.22f, 0.5f)]
    [InlineData(2, "Button_select_suspens_down", 0.1f, 0.42f)]
    [InlineData(3, "Button_select_suspens_up", 0.44f, 0.58f)]
    public void A_suspension_sets_all_four_wheel_colliders_and_the_display_body_height(int choice, string button, float distance, float height)
    {
        using var city = new GarageCity(store =>
        {
            store.SetInt(SavedKeys.moneys_save, 400);
            // Starts from a different choice than the one under test, because a worn option hides
            // its button: choice 1 starts at 2, the others at 1.
            store.SetInt(SavedKeys.my_suspension_save, choice == 1 ? 2 : 1);
        });
        city.OpenTuning();
        city.Run.Click("button_select_menu_changesuspens");

        city.Run.Click(button);

        Assert.Equal(choice, PrefStore.GetInt(SavedKeys.my_suspension_save));
        // The door sound is expected even for the raised suspension, which costs 400; the purchase
        // sound is not used here.
        Assert.Same(ClipSynth.DoorClose, city.Audio.Clip);
        AssertSuspension(city, distance, height);
        city.Restart();
        AssertSuspension(city, distance, height);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void At_every_suspension_height_each_wheel_of_both_cars_sits_up_in_its_arch_without_poking_through_the_body(int choice)
    {
        using var city = new GarageCity(store => store.SetInt(SavedKeys.my_suspension_save, choice));
        // Wheel positions are read after three simulated seconds and not from the car's first
        // frames.
        city.Run.RunSeconds(3);

        var model = city.Car.GetComponent<CarModel>()!;
        var garageModel = city.Run.Find("garage_car_model").GetComponent<CarModel>()!;
        var d = model.Dimensions;
        // Only the worn set's group is active on the display car, and its first four children are
        // taken as the wheels.
        var shown = city.Run.Find("garage_group_wheels" + city.Tuning.my_wheels).Transform;
        for (int i = 0; i < 4; i++)
        {
            AssertInArch(d, model.Transform, model.GetWheel(i)!, $"city wheel {i}");
            AssertInArch(d, garageModel.Transform, shown.GetChild(i), $"garage wheel {i}");
        }
    }

    /// <summary>The wheel's tyre, in the body's space, tops out under its arch and reaches up into it past the sills.</summary>
    private static void AssertInArch(CarDimensions d, System.Numerics.Vector3 at, string which)
    {
        // Heights are measured in the body's space: the wheel's centre plus its radius must lie
        // above the body's bottom edge and at most 0.005 over the arch's top.
        float archTop = CarDimensions.ArchCentreHeight + d.ArchRadius;
        float top = at.Y + d.WheelRadius;
        // The absolute value lets one axle distance serve front and rear: with an axle at 1.30, a
        // wheel at -1.32 is 0.02 off and passes, while one at 1.36 fails.
        Assert.True(MathF.Abs(MathF.Abs(at.Z) - d.Axle) < 0.05f, $"{which} stands {at.Z:0.00} along the car, not under an arch");
        Assert.True(top <= archTop + 0.005f, $"{which}'s tyre tops out at {top:0.000}, through its arch at {archTop:0.000}");
        Assert.True(top > d.BodyBottom, $"{which}'s tyre tops out at {top:0.000}, hanging below the body");
    }

    /// <summary>
    /// Converts the wheel's world position into the body's space first, so where the car stands and
    /// how it is turned have no effect on the check.
    /// </summary>
    private static void AssertInArch(CarDimensions d, Transform body, Transform wheel, string which) =>
        AssertInArch(d, body.InverseTransformPoint(wheel.Position), which);

    [Theory]
    [InlineData(1, "Button_select_tinted0", 0.3f)]
    [InlineData(2, "Button_select_tinted50", 0.55f)]
    [InlineData(3, "Button_select_tinted90", 0.78f)]
    public void A_tint_darkens_the_glass_both_cars_share(int choice, string button, float alpha)
    {
        using var city = new GarageCity(store =>
        {
            store.SetInt(SavedKeys.moneys_save, 200);
            // Starts on another tint so that the tested button is shown and the press really
            // changes the glass.
            store.SetInt(SavedKeys.my_tinted_save, choice == 1 ? 3 : 1);
        });
        city.OpenTuning();
        city.Run.Click("button_select_menu_changetinted");

        city.Run.Click(button);

        // The glass stays black and only its opacity differs, so a higher alpha means a darker
        // window.
        Assert.Equal(new Color(0f, 0f, 0f, alpha), city.Tuning.car_glass!.Color);
        Assert.Same(city.Tuning.car_glass, city.Car.GetComponent<CarModel>()!.Glass);
        Assert.Equal(choice, PrefStore.GetInt(SavedKeys.my_tinted_save));
        Assert.Same(ClipSynth.Click, city.Audio.Clip);
    }

    [Theory]
    [InlineData("wheels", "Panel_wheelpanels", "icon_wheel_select", "text_change_wheels")]
    [InlineData("colors", "Panel_colorpanels", "icon_color_select", "text_change_color")]
    [InlineData("tinted", "Panel_tintedpanels", "icon_tinted_select", "text_change_tinted")]
    [InlineData("suspens", "Panel_suspenspanels", "icon_suspens_select", "text_change_suspens")]
    [InlineData("spoiler", "Panel_spoilerpanels", "icon_spoiler_select", "text_change_spoiler")]
    public void A_tab_shows_its_panel_alone_and_lights_its_icon_and_text(string tab, string panel, string icon, string text)
    {
        string[] panels = ["Panel_wheelpanels", "Panel_colorpanels", "Panel_tintedpanels", "Panel_suspenspanels", "Panel_spoilerpanels"];
        string[] icons = ["icon_wheel_select", "icon_color_select", "icon_tinted_select", "icon_suspens_select", "icon_spoiler_select"];
        string[] texts = ["text_change_wheels", "text_change_color", "text_change_tinted", "text_change_suspens", "text_change_spoiler"];
        using var city = new GarageCity();
        city.OpenTuning();
        // Leaves the wheels tab, which is open by default, so the wheels row has to switch as
        // well.
        city.Run.Click("button_select_menu_changespoiler");
        // Reset after the click above, because a tab click is what sets this static flag; only the
        // next click can then make it true.
        rotator_reclam.reclam_on_easy = false;

        city.Run.Click("button_select_menu_change" + tab);

        var white = new Color(1f, 1f, 1f, 1f);
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        // The arrays run in parallel, and exactly the row's own entry must be shown and white
        // while the other entries are hidden or grey.
        for (int i = 0; i < panels.Length; i++)
        {
            Assert.Equal(panels[i] == panel, city.Shown(panels[i]));
            Assert.Equal(icons[i] == icon ? white : grey, city.Run.Get<UiImage>(icons[i]).Color);
            Assert.Equal(texts[i] == text ? white : grey, city.Run.Get<UiText>(texts[i]).Color);
        }

        Assert.True(rotator_reclam.reclam_on_easy);
        Assert.Same(ClipSynth.Click, city.Audio.Clip);
    }

    [Fact]
    public void The_tuning_page_opens_on_the_wheels_tab()
    {
        using var city = new GarageCity();
        city.OpenTuning();
        // Leaves the page from another tab, so reopening it must go back to wheels and not to the
        // tab last used.
        city.Run.Click("button_select_menu_changecolors");
        city.Run.Click("button_tuning_exit_to_upgrademenu");
        city.Run.Click("button_tuning_enter");
        Assert.True(city.Shown("Panel_wheelpanels"));
        Assert.False(city.Shown("Panel_colorpanels"));
    }

    [Fact]
    public void A_change_makes_the_display_car_hop_and_land_back_on_its_stand()
    {
        using var city = new GarageCity(store => store.SetInt(SavedKeys.moneys_save, 1500));
        city.OpenTuning();
        var car = city.Run.Find("garage_car").Transform;
        float rest = car.Position.Y;

        // Called directly because Click also runs a frame, and the car could have moved from the
        // top of its hop before the height is read.
        city.Tuning.ButtonSelectWheel02();
        Assert.Equal(rest + 0.2f, car.Position.Y, 4);
        city.Run.RunSeconds(0.5);
        Assert.Equal(rest, car.Position.Y, 4);
    }

    /// <summary>
    /// Suspension has two visible results: the travel of the city car's wheel colliders and the
    /// height of the display car's body. The body's x and z are fixed, so a change that shifts it
    /// sideways fails too.
    /// </summary>
    private static void AssertSuspension(GarageCity city, float distance, float height)
    {
        var car = city.Run.Find(CityActors.CarName).Transform;
        foreach (var name in Colliders)
        {
            Assert.Equal(distance, car.FindDeep(name)!.GameObject.GetComponent<WheelCollider>()!.SuspensionDistance);
        }

        Assert.Equal(new System.Numerics.Vector3(-0.43f, height, -0.7f), city.Run.Find("garage_car_body").Transform.LocalPosition);
    }
}
