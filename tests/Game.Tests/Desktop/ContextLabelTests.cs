/*
 * Runs a seeded city, stands the man at the trigger of a car part, and presses Q twice to see the
 * button's text turn from open to close and back, in English and in Russian.
 */
using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Desktop;

/// <summary>The context button names what it will do now, however the part it names got where it is.</summary>
public sealed class ContextLabelTests
{
    [Theory]
    [InlineData("open_bonnet_trigger", 0f, "open bonnet", "close bonnet")]
    [InlineData("open_bonnet_trigger", 1f, "открыть капот", "закрыть капот")]
    [InlineData("open_baggage_trigger", 0f, "open boot", "close boot")]
    public void After_Q_opens_and_closes_the_part_the_button_reads_what_the_next_press_does(string trigger, float language, string openLabel, string closeLabel)
    {
        using var run = new GameRun(seedStore: store => store.SetFloat(SavedKeys.language, language));
        run.Load(GameScenes.City);
        run.RunFrames(1);
        var label = run.Get<UiText>("button_open_carElements_text");
        var place = run.Find(trigger).Transform.Position;
        // Takes the trigger's place on the ground but a fixed height; the seconds run after it
        // give the button time to pick up its text.
        run.PlaceBody(CityActors.ManName, new Vector3(place.X, 20.05f, place.Z));
        run.RunSeconds(2.6);
        Assert.Equal(openLabel, label.Text);

        // A player's press lasts a few frames.
        run.Host.HoldKey(Key.Q, 0.15);
        // Released explicitly, so that the next HoldKey starts a new press instead of carrying on
        // this one.
        run.Host.Input.SetKey(Key.Q, false);
        run.RunSeconds(2.2);
        Assert.Equal(closeLabel, label.Text);

        run.Host.HoldKey(Key.Q, 0.15);
        run.Host.Input.SetKey(Key.Q, false);
        run.RunSeconds(2.2);
        Assert.Equal(openLabel, label.Text);
        Assert.True(run.Find("button_open_carElements").ActiveInHierarchy);
    }
}
