/*
 * Checks that the rating terminal's dialog keeps clear of the prompt and the HUD, and that it goes
 * away under the garage and the pause and returns after them. The tests start from Near, which
 * loads a seeded city, sets the terminal ahead of the camera and asserts that the dialog is up.
 * They then drive frames, clicks and keys through city.Run and ask ScreenOverlaps what can be seen
 * at that moment. State is only read after frames have run, so a new step needs its own run before
 * its asserts.
 */
using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Scenes;
using Korvastad.Services;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.Services.Tests.Services;

/// <summary>Where the rating terminal's dialog shows, against the prompts, the pause and the garage.</summary>
public sealed class TerminalDialogPlaceTests
{
    private const string Dialog = "terminal_panel_content";

    /// <summary>
    /// Checked against the dialog together with the prompt window, so a new street HUD element is
    /// covered only once its name is added here.
    /// </summary>
    private static readonly string[] Hud =
    [
        "wallet_ingame", "minimap_frame", "button_garage_enter", "button_find_teleport_car", "speedometer", CityDesktop.KeyHintsName,
    ];

    /// <summary>
    /// The sizes span 4:3 (1440x1080), 16:10, 16:9 and 21:9 (2520x1080), with the terminal from 3
    /// to 15 units away.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 8f)]
    [InlineData(1920, 1080, 1f, 8f)]
    [InlineData(1920, 1080, 0f, 3f)]
    [InlineData(2520, 1080, 1f, 8f)]
    [InlineData(1440, 1080, 0f, 8f)]
    [InlineData(1920, 1200, 1f, 15f)]
    [InlineData(1280, 720, 0f, 8f)]
    public void Where_is_my_car_never_lands_on_the_terminals_dialog(int width, int height, float language, float distance)
    {
        using var city = Near(width, height, language, distance);
        UIGame_promt.prompt_nomber = 6;
        UIGame_promt.prompt_active = true;
        int together = 0;
        var found = new List<string>();
        // Runs up to 660 frames and stops at the first frame with an overlap, so the message lists
        // that frame's pairs only.
        for (int frame = 0; frame < 11 * 60 && found.Count == 0; frame++)
        {
            city.Run.RunFrames(1);
            if (ScreenOverlaps.Seen(city.Run, CityPrompts.WindowName) != null && ScreenOverlaps.Seen(city.Run, Dialog) != null)
            {
                together++;
            }

            found.AddRange(ScreenOverlaps.Pairs(city.Run, [Dialog], [CityPrompts.WindowName, .. Hud]));
        }

        // Asserted before the count below, because an early overlap also ends the loop with few
        // shared frames.
        Assert.True(found.Count == 0, "overlapping: " + string.Join("; ", found));
        // Without this the test would pass when prompt and dialog were never up together; at least
        // 61 shared frames are required.
        Assert.True(together > 60, $"the prompt and the dialog were up together for only {together} frames");
        Assert.Equal(Texts.Get(TextId.PromptLostCarName, language), city.Run.Get<Korvastad.Engine.UI.UiText>("prompt_name_text").Text);
    }

    [Fact]
    public void In_the_garage_the_dialog_and_its_buttons_are_gone_and_come_back_on_the_street()
    {
        using var city = Near(1920, 1080, 0f, 4f);
        // Seen first, so that the nulls asserted in the garage show a change.
        Assert.NotNull(ScreenOverlaps.Seen(city.Run, "Button_rating"));

        city.Run.Click("button_garage_enter");
        city.Run.RunSeconds(1.5);
        Assert.True(Screens.GarageCameraInUse(city.Run.Scene), "the garage did not open");
        Assert.Null(ScreenOverlaps.Seen(city.Run, "Button_rating"));
        Assert.Null(ScreenOverlaps.Seen(city.Run, Dialog));
        Assert.False(city.Run.Get<Rating_terminal>(CityRatingTerminal.Name).CheckConnection);

        city.Run.Host.PressKey(Key.Escape);
        city.Run.RunSeconds(2);
        Assert.False(Screens.GarageCameraInUse(city.Run.Scene), "the garage did not close");
        Assert.NotNull(ScreenOverlaps.Seen(city.Run, "Button_rating"));
    }

    [Fact]
    public void Under_the_pause_the_dialog_is_gone_and_after_it_comes_back()
    {
        using var city = Near(1920, 1080, 0f, 4f);
        Assert.NotNull(ScreenOverlaps.Seen(city.Run, Dialog));

        // The same key opens the pause here and closes it below.
        city.Run.Host.PressKey(Key.Escape);
        city.Run.RunFrames(2);
        Assert.True(Screens.ModalCoversCity(city.Run.Scene), "the pause did not come up");
        Assert.Null(ScreenOverlaps.Seen(city.Run, Dialog));
        Assert.Null(ScreenOverlaps.Seen(city.Run, "Button_rating"));

        city.Run.Host.PressKey(Key.Escape);
        city.Run.RunFrames(2);
        Assert.NotNull(ScreenOverlaps.Seen(city.Run, Dialog));
    }

    /// <summary>A city at this window size with the terminal standing this far ahead of the camera, its dialog up.</summary>
    private static AdCity Near(int width, int height, float language, float distance)
    {
        var city = new AdCity(seed: store =>
        {
            store.SetFloat("language", language);
            store.SetInt("sexual_character", 1);
            store.SetString("playername_save", "Mira");
            store.SetInt("startPrompt_save", 1);
        });
        // The size is set before the scene loads, so the city starts at it.
        city.Run.Host.Runtime.ScreenWidth = width;
        city.Run.Host.Runtime.ScreenHeight = height;
        city.Run.Load(GameScenes.City);
        city.Run.RunSeconds(1.5);
        var camera = city.Run.Find("Main Camera").Transform;
        var forward = camera.Forward;
        // Dropping the vertical part before normalizing makes the distance purely horizontal: a
        // forward of (0.6, -0.8, 0) becomes (1, 0, 0), and the terminal stands at camera height.
        // The camera must not look straight up or down, as nothing would be left to normalize.
        forward.Y = 0f;
        city.Run.Find(CityRatingTerminal.Name).Transform.Position = camera.Position + (Vector3.Normalize(forward) * distance);
        city.Run.RunSeconds(0.4);
        Assert.True(city.Shown("UI_rating_terminal"));
        return city;
    }
}
