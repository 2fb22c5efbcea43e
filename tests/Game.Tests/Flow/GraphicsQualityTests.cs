/*
 * Stores a graphics quality, applies it before the start menu loads, and checks the level and the
 * first view's draw distance after a single frame.
 */
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Flow;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Flow;

public sealed class GraphicsQualityTests
{
    [Theory]
    [InlineData(null, Quality.High)]
    [InlineData(GraphicsQuality.StoredHigh, Quality.High)]
    [InlineData(GraphicsQuality.StoredLow, Quality.Low)]
    [InlineData(7, Quality.High)]
    public void The_saved_quality_is_the_renderers_from_the_menus_first_frame(int? stored, int level)
    {
        using var run = new GameRun(seedStore: store =>
        {
            // A null case leaves the key unwritten, so it tests the default, which must be High.
            if (stored is int value)
            {
                store.SetInt(SavedKeys.GameQuality, value);
            }
        });
        GraphicsQuality.ApplySaved(run.Host.Runtime);
        run.Load(GameScenes.StartMenu);
        run.RunFrames(1);

        Assert.Equal(level, run.Host.Runtime.QualityLevel);
        var view = run.Scene.GetSystem<RenderWorld>().Views[0];
        // At High the factor is 1, so the draw distance equals the camera's far clip; Low shortens
        // it by the scale.
        float expected = view.Camera.FarClip * (level == Quality.Low ? RenderWorld.LowQualityDistanceScale : 1f);
        Assert.Equal(expected, view.DrawDistance, 3);
    }
}
