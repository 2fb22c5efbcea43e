/*
 * Checks the darkening laid over the city view, from its place in the interface down to its
 * pixels. The first test reads the built canvas and the recorded draw commands, while the others
 * call the vignette functions of CityServices directly and need no running city.
 */
using Korvastad.Engine.UI;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.Game.Tests.UI;

public sealed class VignetteTests
{
    [Fact]
    public void The_darkening_is_one_image_over_the_whole_view_under_every_other_screen_and_takes_no_clicks()
    {
        using var city = new GarageCity();
        var canvas = city.Run.Get<Canvas>(CityServices.DarkEffectName);
        Assert.Same(Screens.DarkEffect, canvas.Screen);
        Assert.Equal(ScreenKind.Hud, Screens.DarkEffect.Kind);
        foreach (var screen in Screens.All)
        {
            if (screen != Screens.DarkEffect && screen != Screens.Splash && screen != Screens.StartMenu && screen != Screens.StartCurtain)
            {
                // The splash, start menu and start curtain are left out of the comparison along
                // with the darkening itself; the remaining screens need a strictly higher
                // priority.
                Assert.True(screen.Priority > Screens.DarkEffect.Priority, screen.Name + " is drawn under the darkening");
            }
        }

        var images = new List<UiImage>();
        canvas.GameObject.GetComponentsInChildren(images);
        var image = Assert.Single(images);
        Assert.False(image.RaycastTarget);
        Assert.NotNull(image.Texture);

        // The first thing the interface draws, over the whole window.
        var runtime = city.Run.Host.Runtime;
        var first = runtime.Ui.Commands[0];
        Assert.Equal(UiCommandKind.Image, first.Kind);
        Assert.Same(image.Texture, first.Texture);
        Assert.Equal(0f, first.X, 1);
        Assert.Equal(0f, first.Y, 1);
        Assert.Equal(runtime.ScreenWidth, first.Width, 1);
        Assert.Equal(runtime.ScreenHeight, first.Height, 1);
        // Rules out darkening by strips: no black, half-clear rectangle as wide as the window and
        // at most 40 high may be drawn.
        Assert.DoesNotContain(runtime.Ui.Commands, c => c.Kind == UiCommandKind.Rect && c.Color.A > 0.2f && c.Color.A < 0.35f && c.Color.R == 0f && c.Width >= runtime.ScreenWidth - 1f && c.Height <= 40f);
    }

    // Clear where the player looks, darkest in the corners, rising smoothly between.
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0.3f, 0.6f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.2f, 0.32f)]
    [InlineData(0f, 0.5f, 0.2f, 0.32f)]
    [InlineData(0.5f, 1f, 0.2f, 0.32f)]
    [InlineData(0f, 0f, CityServices.VignetteCornerAlpha, CityServices.VignetteCornerAlpha)]
    [InlineData(1f, 1f, CityServices.VignetteCornerAlpha, CityServices.VignetteCornerAlpha)]
    [InlineData(0.1f, 0.9f, 0.25f, CityServices.VignetteCornerAlpha)]
    public void The_darkening_deepens_from_the_clear_middle_toward_the_corners(float u, float v, float least, float most)
    {
        // The small tolerance absorbs float rounding. Where least equals most, as in the exact
        // corners, the row pins a single value.
        Assert.InRange(CityServices.VignetteAlpha(u, v), least - 1e-4f, most + 1e-4f);
    }

    [Fact]
    public void Along_the_diagonal_it_never_lightens_and_has_no_hard_edge()
    {
        float previous = 0f;
        for (int i = 0; i <= 100; i++)
        {
            // Walks from the middle, t = 0.5 at i = 0, to the corner, t = 0 at i = 100, with u and
            // v equal.
            float t = 0.5f - (i * 0.005f);
            float alpha = CityServices.VignetteAlpha(t, t);
            Assert.True(alpha >= previous - 1e-6f, $"lighter at {t}");
            // A rise of 0.02 or more between neighbouring samples would be seen as an edge.
            Assert.True(alpha - previous < 0.02f, $"a step of {alpha - previous} at {t}");
            previous = alpha;
        }

        var texture = CityServices.VignetteTexture();
        var pixels = texture.Pixels!;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            // Pixels are four bytes each. The OR of the first three is zero only when all of them
            // are, so the colour is pure black and only alpha can vary.
            Assert.Equal(0, pixels[i] | pixels[i + 1] | pixels[i + 2]);
        }
    }
}
