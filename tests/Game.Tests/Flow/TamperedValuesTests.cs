using Korvastad.Engine.Audio;
using Korvastad.Flow;
using Korvastad.Game.Tests.Harness;
using Korvastad.Scenes;

namespace Korvastad.Game.Tests.Flow;

/// <summary>Values written into the store by hand or by another program, which the game must mend rather than carry.</summary>
public sealed class TamperedValuesTests
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_sound_volume_that_is_not_a_number_is_mended_to_its_default_with_one_line(float stored)
    {
        using var run = new GameRun(seedStore: store =>
        {
            store.SetInt(SavedKeys.sexual_character, 1);
            store.SetFloat(SavedKeys.GameSoundVolume, stored);
        });
        run.Load(GameScenes.City);
        run.RunSeconds(3);

        Assert.Equal(0.7f, run.Store.GetFloatOrZero(SavedKeys.GameSoundVolume));
        Assert.Equal(0.7f, AudioListener.Volume, 3);
        var lines = run.Host.Log.Messages.Where(line => line.Contains(SavedKeys.GameSoundVolume, StringComparison.Ordinal) || line.Contains("NaN", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
    }
}
