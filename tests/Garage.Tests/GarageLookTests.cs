/*
 * Runs the city once per stored quality, enters the garage and records what the renderer reports
 * for the garage camera, then compares the two records.
 */
using System.Numerics;
using Korvastad.Engine.Rendering;
using Korvastad.Flow;
using Korvastad.Testing.Harness;

namespace Korvastad.Garage.Tests;

public sealed class GarageLookTests
{
    [Fact]
    public void The_garage_room_is_lit_and_hazed_alike_at_both_qualities()
    {
        var seen = new List<(int Level, float FogStart, float FogEnd, Vector4 Ambient, float Sun, bool Shadowed)>();
        foreach (int stored in new[] { GraphicsQuality.StoredHigh, GraphicsQuality.StoredLow })
        {
            // The quality goes into the store before the city starts, so it acts as a saved
            // choice; each pass disposes its city before the next begins.
            using var city = new GarageCity(store => store.SetInt(SavedKeys.GameQuality, stored));
            city.Run.RunSeconds(1);
            city.Run.Click("button_garage_enter");
            city.Run.RunSeconds(1.5);

            var world = city.Run.Scene.GetSystem<RenderWorld>();
            var view = world.Views.Single(v => v.Camera.GameObject.Name == "garage_camera");
            var (start, end) = world.FogRange(view);
            seen.Add((city.Run.Host.Runtime.QualityLevel, start, end, city.Run.Scene.AmbientLight, world.Sun?.Intensity ?? 0f, world.ShadowReceiver == view));
        }

        Assert.Equal((Quality.High, Quality.Low), (seen[0].Level, seen[1].Level));
        // Level is the one field meant to differ, so both copies set it to 0; the rest must match
        // exactly, with no float tolerance.
        Assert.Equal(seen[0] with { Level = 0 }, seen[1] with { Level = 0 });

        // No haze in the room at all: the street's haze was what washed its far walls out at low quality.
        Assert.Equal(float.MaxValue, seen[0].FogEnd);
    }
}
