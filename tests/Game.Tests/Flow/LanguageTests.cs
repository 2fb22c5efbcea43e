/*
 * Starts a scene with an empty language setting under a given system language, then checks the
 * stored number and the text on a label. Reloading the scene under a different system language
 * must change neither.
 */
using Korvastad.Engine.Devices;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Flow;

public sealed class LanguageTests
{
    [Theory]
    [InlineData(GameScenes.StartMenu, SystemLanguage.Ukrainian, 1f, "button_continue_text", "продолжить")]
    [InlineData(GameScenes.StartMenu, SystemLanguage.German, 0f, "button_continue_text", "continue")]
    [InlineData(GameScenes.City, SystemLanguage.Belarusian, 1f, "button_jump_text", "прыжок")]
    [InlineData(GameScenes.City, SystemLanguage.English, 0f, "button_jump_text", "jump")]
    public void A_first_run_takes_the_system_language_stores_it_and_keeps_it_when_the_desktop_changes(
        int scene, SystemLanguage system, float stored, string label, string shown)
    {
        using var run = new GameRun();
        run.Device.SystemLanguage = system;
        run.Load(scene);
        run.RunFrames(2);
        Assert.Equal(stored, PrefStore.GetFloat("language"));
        // The fallback kind is Int, so a missing key fails here just as a key stored with the
        // wrong kind does.
        Assert.Equal(PrefKind.Float, run.Store.TryGet("language", out var kind, out _, out _, out _) ? kind : PrefKind.Int);
        Assert.Equal(shown, run.Get<UiText>(label).Text);

        // Detected once: a desktop switched to the other language afterwards changes nothing.
        run.Device.SystemLanguage = stored == 1f ? SystemLanguage.English : SystemLanguage.Russian;
        // The same run is loaded again, so the store still holds the first answer when the scene
        // starts.
        run.Load(scene);
        run.RunFrames(2);
        Assert.Equal(stored, PrefStore.GetFloat("language"));
        Assert.Equal(shown, run.Get<UiText>(label).Text);
    }
}
