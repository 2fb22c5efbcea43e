/*
 * Drives the city scene through its pause overlay, opened by Esc or by loss of focus, and left by
 * Esc or by the quit button. Pausing is observed through the overlay and the game controls, the
 * static Time and AudioListener state, and the keys that appear in the store. The saves serve as
 * evidence: the periodic one must wait while paused, and quitting must write one.
 */
using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Flow;

public sealed class PauseTests
{
    [Fact]
    public void Esc_pauses_the_city_under_an_overlay_that_stops_game_time_and_Esc_again_continues()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(1);
        var overlay = run.Find("pause_overlay");
        var controls = run.Find("ui_game");
        Assert.False(overlay.ActiveInHierarchy);

        // The overlay is checked straight after this call with no frames run between, so the key
        // has to be fully handled when PressKey returns.
        run.Host.PressKey(Key.Escape);
        Assert.True(overlay.ActiveInHierarchy);
        Assert.Equal("Paused", run.Get<UiText>("pause_title").Text);
        Assert.False(controls.ActiveSelf);
        Assert.True(AudioListener.Pause);
        // Read after the pause has begun, so the two times can be compared exactly.
        double before = Time.ElapsedPrecise;
        var player = run.Find(CityActors.ManName).Transform.Position;
        run.Host.HoldKey(Key.W, 2);
        Assert.Equal(before, Time.ElapsedPrecise);
        Assert.Equal(player, run.Find(CityActors.ManName).Transform.Position);
        Assert.False(run.Store.HasKey(SavedKeys.player_posX), "no periodic save while paused");

        run.Host.PressKey(Key.Escape);
        Assert.False(overlay.ActiveInHierarchy);
        Assert.True(controls.ActiveSelf);
        Assert.False(AudioListener.Pause);
        Assert.Equal(1f, Time.TimeScale);
        // One second ran before the pause and two run now, which is enough for a periodic save;
        // the time spent paused did not bring it on.
        run.RunSeconds(2);
        Assert.True(run.Store.HasKey(SavedKeys.player_posX));
    }

    [Fact]
    public void Losing_focus_pauses_and_quitting_from_the_overlay_runs_the_quit_save()
    {
        using var run = new GameRun(seedStore: store => store.SetFloat(SavedKeys.language, 1f));
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        run.Host.Input.HasFocus = false;
        run.RunFrames(1);
        Assert.True(run.Find("pause_overlay").ActiveInHierarchy);
        Assert.Equal("Пауза", run.Get<UiText>("pause_title").Text);
        Assert.Equal("продолжить", run.Get<UiText>("button_pause_continue_text").Text);

        run.Host.Input.HasFocus = true;
        // Set in memory only, so finding 321 in the store shows that quitting wrote it.
        Korvastad.Garage.Garage_controller.moneys = 321;
        run.Click("button_pause_quit");
        Assert.True(run.Host.Runtime.HasQuit);
        Assert.Equal(321, run.Store.GetIntOrZero(SavedKeys.moneys_save));
        Assert.True(run.Store.HasKey(SavedKeys.maincar_posX));
        // Only X is read, and a missing key reads as zero, so this fails both for an unsaved
        // position and for one saved as 0.
        Assert.NotEqual(Vector3.Zero, new Vector3(run.Store.GetFloatOrZero(SavedKeys.player_posX), 0f, 0f));
    }
}
