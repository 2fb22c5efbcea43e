/*
 * Checks that the city and the start menu choose a layout class from the window's width-to-height
 * ratio and then scale their panels by it. A test sets the runtime's screen size before the load,
 * because the scene start reads it. Where a test must tell a written value from an untouched one,
 * it overwrites the transforms after the load and before the first frame, since that frame applies
 * the layout. The two scenes have separate thresholds and class numbers, so the expectations of
 * one cannot be reused for the other.
 */
using System.Numerics;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.Game.Tests.UI;

public sealed class LayoutByRatioTests
{
    /// <summary>
    /// The order is part of the test data: panel i takes its x scale from expected[2 * i] and its y
    /// scale from expected[2 * i + 1]. "int_shop_panel" at index 4 therefore reads entries 8 and 9,
    /// and adding a panel also moves the prompt's entries from 12 and 13.
    /// </summary>
    private static readonly string[] CityPanels =
    [
        "Panel_upgrade_elements",
        "ui_leftfeaturepanel",
        "Panel_buttons_group",
        "Panel_DOWN_mainpanel_garage",
        "int_shop_panel",
        "int_setting_panel",
    ];

    /// <summary>A scale no row of the tables uses: a panel that still has it was left as the scene made it.</summary>
    private static readonly Vector3 AsBuilt = new(0.5f, 0.5f, 1f);

    /// <summary>
    /// Z is 0 because the expected position is built with a Z of 0 and Near compares the three axes
    /// together.
    /// </summary>
    private static readonly Vector3 PromptAsBuilt = new(7f, 7f, 0f);

    public static TheoryData<int, int, int, float[], string?> CityRows => new()
    {
        // Scales x, y of the six panels in the order above, then the prompt root's position x, y.
        { 1920, 1080, 1, [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0], "Normal_display" },
        { 2160, 1080, 2, [0.75f, 0.75f, 0.75f, 0.75f, 0.8f, 0.75f, 1, 0.8f, 0.8f, 0.8f, 0.8f, 0.8f, -65, -36], "Long_display" },
        { 2560, 1080, 2, [0.75f, 0.75f, 0.75f, 0.75f, 0.8f, 0.75f, 1, 0.8f, 0.8f, 0.8f, 0.8f, 0.8f, -65, -36], "Long_display" },
        { 2048, 1536, 3, [1.1f, 1.1f, 1.1f, 1.1f, 1.15f, 1.15f, 1, 1, 1.03f, 1.1f, 1.1f, 1.1f, 40, 15], "Pad_display" },
        { 1920, 1200, 3, [1.1f, 1.1f, 1.1f, 1.1f, 1.15f, 1.15f, 1, 1, 1.03f, 1.1f, 1.1f, 1.1f, 40, 15], "Pad_display" },

        // 1521 / 900 + 0.01 is exactly 1.7, which belongs to no class.
        { 1521, 900, 0, [], null },
    };

    /// <summary>
    /// The window ratio decides the class, not the resolution: 2160 x 1080 and 2560 x 1080 share
    /// one set of values, as do 2048 x 1536 and 1920 x 1200.
    /// </summary>
    [Theory]
    [MemberData(nameof(CityRows))]
    public void The_city_lays_out_the_garage_and_moves_the_prompt_by_the_window_ratio_at_its_start(int width, int height, int type, float[] expected, string? logLine)
    {
        using var run = new GameRun();
        run.Host.Runtime.ScreenWidth = width;
        run.Host.Runtime.ScreenHeight = height;
        run.Load(GameScenes.City);
        foreach (var name in CityPanels)
        {
            // This has to come between the load and the first frame. Written later, it would wipe
            // out the layout under test.
            run.Find(name).Transform.LocalScale = AsBuilt;
        }

        run.Find("UI_game_prompt").Transform.LocalPosition = PromptAsBuilt;
        run.RunFrames(1);

        var layout = run.Get<UI_ratio_size>("UI_ratio_size");
        Assert.Equal(type, layout.RatioType);
        for (int i = 0; i < CityPanels.Length; i++)
        {
            var scale = run.Find(CityPanels[i]).Transform.LocalScale;
            // The row without a class has an empty array, so the type is tested before the array
            // is indexed.
            var want = type == 0 ? AsBuilt : new Vector3(expected[2 * i], expected[(2 * i) + 1], 1f);
            Assert.True(Near(want, scale), $"{CityPanels[i]} at {width} x {height}: {scale}, not {want}");
        }

        var position = run.Find("UI_game_prompt").Transform.LocalPosition;
        var wantPosition = type == 0 ? PromptAsBuilt : new Vector3(expected[12], expected[13], 0f);
        Assert.True(Near(wantPosition, position), $"the prompt at {width} x {height}: {position}, not {wantPosition}");
        string[] lines = ["Normal_display", "Long_display", "Pad_display"];
        foreach (var line in lines)
        {
            // Checks both ways: the row's own line must be in the log and the other two must not.
            // With a null logLine the three of them must be missing.
            Assert.Equal(line == logLine, run.Host.Log.Messages.Contains(line));
        }
    }

    /// <summary>
    /// 1024 x 768 has a ratio of 1.33, which is the pad class, so a layout that followed the window
    /// would change both checked values.
    /// </summary>
    [Fact]
    public void A_window_resized_later_keeps_the_class_of_the_scene_start()
    {
        using var run = new GameRun();
        run.Host.Runtime.ScreenWidth = 2560;
        run.Host.Runtime.ScreenHeight = 1080;
        run.Load(GameScenes.City);
        run.RunFrames(1);
        run.Host.Runtime.ScreenWidth = 1024;
        run.Host.Runtime.ScreenHeight = 768;
        run.RunSeconds(1);

        Assert.Equal(UI_ratio_size.Long, run.Get<UI_ratio_size>("UI_ratio_size").RatioType);
        // The long class gives this panel 0.8 by 0.8; the pad class would have made it 1.03 by
        // 1.1.
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), run.Find("int_shop_panel").Transform.LocalScale);

        // The next scene start reads the window again.
        run.Load(GameScenes.City);
        run.RunFrames(1);
        Assert.Equal(UI_ratio_size.Pad, run.Get<UI_ratio_size>("UI_ratio_size").RatioType);
    }

    /// <summary>
    /// The class numbers differ from the city's: 1920 x 1080 is 2 here and 1 there, and 1920 x 1200
    /// is 2 here but 3 there.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 2, 1f)]
    [InlineData(2160, 1080, 1, 0.9f)]
    [InlineData(2048, 1536, 3, 1.1f)]
    [InlineData(1920, 1200, 2, 1f)]
    [InlineData(1280, 1024, 3, 1.1f)]

    // 1885 / 1000 + 0.01 = 1.895 and 1500 / 1000 + 0.01 = 1.51 lie in the gaps: nothing changes.
    [InlineData(1885, 1000, 0, 0f)]
    [InlineData(1500, 1000, 0, 0f)]
    public void The_start_menu_scales_its_two_panels_by_its_own_thresholds(int width, int height, int type, float scale)
    {
        using var run = new GameRun();
        run.Host.Runtime.ScreenWidth = width;
        run.Host.Runtime.ScreenHeight = height;
        run.Load(GameScenes.StartMenu);
        run.Find("right_panel_main").Transform.LocalScale = AsBuilt;
        run.Find("button_advice").Transform.LocalScale = AsBuilt;
        run.RunFrames(1);

        Assert.Equal(type, run.Get<UI_ratio_size_startmenu>("Start_game").RatioType);
        // The 0 scale in the rows without a class is only a filler and never reaches an assertion.
        var want = type == 0 ? AsBuilt : new Vector3(scale, scale, 1f);
        Assert.Equal(want, run.Find("right_panel_main").Transform.LocalScale);
        Assert.Equal(want, run.Find("button_advice").Transform.LocalScale);
    }

    /// <summary>
    /// Allows for float rounding: the distance between the two points must stay under 0.0001.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
}
