/*
 * Checks how the window's size, corner and mode are carried from one start to the next.
 * WindowMemory.Prepare fills a WindowHostOptions from what is stored and sets its PlacementChanged
 * callback; the tests call that callback by hand in place of a real window, then read the outcome
 * through a second Prepare or through Load. WindowMemory is static and is given no store, so a
 * GameRun has to be open first.
 */
using Korvastad.Engine.Devices;
using Korvastad.Engine.Hosting;
using Korvastad.Flow;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Desktop;

public sealed class WindowMemoryTests
{
    [Fact]
    public void A_first_start_sizes_the_window_for_the_screen_and_keeps_where_it_opened()
    {
        using var run = new GameRun();
        var first = new WindowHostOptions();
        WindowMemory.Prepare(first, asked: null);

        Assert.True(first.SizeForScreen);
        Assert.Equal(DisplayMode.Windowed, first.Mode);
        Assert.Null(first.X);

        // The window opened centred on a 1920 × 1080 screen, then the player went fullscreen.
        first.PlacementChanged!(new WindowPlacement(192, 108, 1536, 864, DisplayMode.Windowed));
        // Going fullscreen reports the windowed rectangle again with only the mode changed, so the
        // next start knows both the mode and the size to return to.
        first.PlacementChanged!(new WindowPlacement(192, 108, 1536, 864, DisplayMode.Fullscreen));

        var next = new WindowHostOptions();
        WindowMemory.Prepare(next, asked: null);
        Assert.False(next.SizeForScreen);
        Assert.Equal((192, 108, 1536, 864, DisplayMode.Fullscreen), (next.X, next.Y, next.Width, next.Height, next.Mode));
    }

    [Fact]
    public void A_size_asked_for_at_start_wins_and_is_kept_only_once_the_player_changes_the_window()
    {
        using var run = new GameRun();
        WindowMemory.Save(new WindowPlacement(40, 30, 1600, 900, DisplayMode.Fullscreen));

        var asked = new WindowHostOptions();
        WindowMemory.Prepare(asked, asked: (1024, 768));
        Assert.Equal((1024, 768, DisplayMode.Windowed, false), (asked.Width, asked.Height, asked.Mode, asked.SizeForScreen));
        Assert.Null(asked.X);

        // The first report only tells where the asked window opened, centred on 1920 × 1080: (1920
        // - 1024) / 2 = 448. It must not replace the stored placement.
        asked.PlacementChanged!(new WindowPlacement(448, 156, 1024, 768, DisplayMode.Windowed));
        Assert.Equal(new WindowPlacement(40, 30, 1600, 900, DisplayMode.Fullscreen), WindowMemory.Load());

        // Moving from 448 to 500 is a real change by the player, and from then on the asked size
        // is stored.
        asked.PlacementChanged!(new WindowPlacement(500, 156, 1024, 768, DisplayMode.Windowed));
        Assert.Equal(new WindowPlacement(500, 156, 1024, 768, DisplayMode.Windowed), WindowMemory.Load());
    }

    /// <summary>
    /// Each row spoils one value: the width, the height, the y corner, then the mode.
    /// </summary>
    [Theory]
    [InlineData(10, 720, 0, 0, 0)]
    [InlineData(1280, 100000, 0, 0, 0)]
    [InlineData(1280, 720, 0, 99999999, 0)]
    [InlineData(1280, 720, 0, 0, 7)]
    public void A_kept_window_the_game_could_not_have_written_opens_as_a_first_start(int width, int height, int x, int y, int mode)
    {
        using var run = new GameRun(seedStore: store =>
        {
            store.SetInt(SavedKeys.display_width, width);
            store.SetInt(SavedKeys.display_height, height);
            store.SetInt(SavedKeys.display_x, x);
            store.SetInt(SavedKeys.display_y, y);
            store.SetInt(SavedKeys.display_mode, mode);
        });
        var options = new WindowHostOptions();
        WindowMemory.Prepare(options, asked: null);

        // A mode that is no mode opens windowed; a size or corner out of reach is not used at all.
        if (mode == 7)
        {
            Assert.Equal((1280, 720, 0, 0, DisplayMode.Windowed), (options.Width, options.Height, options.X, options.Y, options.Mode));
        }
        else
        {
            Assert.True(options.SizeForScreen);
            Assert.Null(options.X);
        }
    }
}
