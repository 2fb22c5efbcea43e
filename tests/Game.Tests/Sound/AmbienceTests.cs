/*
 * Puts the man at known places in the city, lets the sound settle and measures how loud the
 * ambience sources on the main camera are. The place is judged from the camera, so each move is
 * followed by some seconds for it to follow and for the fades to finish. Heard gives the level of
 * a source and At turns a place name into a position; the garage is checked straight from a point,
 * without running the game.
 */
using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Life;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;
using Xunit.Abstractions;

namespace Korvastad.Game.Tests.Sound;

/// <summary>The sound of the place the camera is in, under everything else.</summary>
public sealed class AmbienceTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("street", AmbiencePlace.Street)]
    [InlineData("park", AmbiencePlace.Park)]
    [InlineData("hall", AmbiencePlace.Hall)]
    public void Each_place_has_its_own_bed_and_the_others_fade_out(string where, AmbiencePlace place)
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        run.PlaceBody(CityActors.ManName, At(where));
        // Four seconds outlast the crossfade of about one and a half, so the beds of the other
        // places can be required to be exactly silent.
        run.RunSeconds(4);
        var ambience = run.Find("Main Camera").GetComponent<CityAmbience>()!;
        float traffic = Heard(ambience.Traffic!);
        float wind = Heard(ambience.Wind!);
        float birds = Heard(ambience.Birds!);
        float room = Heard(ambience.Room!);
        output.WriteLine($"{where}: {ambience.Place}; traffic {traffic:0.00}, wind {wind:0.00}, birds {birds:0.00}, room {room:0.00}");

        Assert.Equal(place, ambience.Place);
        switch (place)
        {
            case AmbiencePlace.Street:
                Assert.True(traffic > 0.05f && wind > 0.05f);
                Assert.Equal(0f, birds);
                Assert.Equal(0f, room);
                break;
            case AmbiencePlace.Park:
                Assert.True(birds > 0.2f && wind > 0.05f);
                // The bound comes to 0.042, below the 0.05 that the street must exceed, so traffic
                // in the park has to be fainter than on the street.
                Assert.True(traffic < 0.5f * 0.12f * 0.7f, $"traffic {traffic:0.000} in the park");
                Assert.Equal(0f, room);
                break;
            // Among the cases given this is the hall, where wind and birds must be silent but a
            // trace of traffic may come through.
            default:
                Assert.True(room > 0.2f);
                Assert.Equal(0f, wind);
                Assert.Equal(0f, birds);
                Assert.True(traffic < 0.03f, $"traffic {traffic:0.000} in the hall");
                break;
        }
    }

    [Fact]
    public void Walking_from_the_street_into_a_park_crossfades_over_about_a_second_and_a_half()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        run.PlaceBody(CityActors.ManName, At("street"));
        run.RunSeconds(4);
        var ambience = run.Find("Main Camera").GetComponent<CityAmbience>()!;
        run.PlaceBody(CityActors.ManName, At("park"));
        run.RunSeconds(0.5);
        float halfway = ambience.Birds!.Volume;
        run.RunSeconds(2);
        float settled = ambience.Birds!.Volume;
        output.WriteLine($"birds after 0.5 s {halfway:0.00}, after 2.5 s {settled:0.00}");
        // Half a second in, the birds must already be audible yet at no more than 70 percent of
        // their final volume. This rules out both a sudden switch and a late start.
        Assert.InRange(halfway, 0.05f, settled * 0.7f);
        Assert.True(settled > 0.35f);
    }

    [Fact]
    public void A_fountain_is_heard_louder_the_nearer_the_camera_and_not_at_all_from_afar()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        var ambience = run.Find("Main Camera").GetComponent<CityAmbience>()!;
        var fountain = CityLayout.Fountains[0];
        var levels = new List<float>();
        foreach (float away in (float[])[80f, 30f, 12f])
        {
            // The man stands the given distance from the basin's rim, not from its centre, hence
            // the added radius. The distances run from far to near, and the levels below are
            // indexed in that order.
            run.PlaceBody(CityActors.ManName, fountain + new Vector3(0f, 0.05f, -(CityLayout.FountainBasinRadius + away)));
            run.RunSeconds(3);
            float level = 0f;
            foreach (var source in ambience.Fountains)
            {
                // The loudest source is taken, so the test need not know which one belongs to this
                // fountain.
                level = MathF.Max(level, Heard(source));
            }

            output.WriteLine($"{away} m from the basin: water {level:0.000}");
            levels.Add(level);
        }

        Assert.Equal(0f, levels[0]);
        Assert.True(levels[1] > 0.02f);
        // Going from 30 m to 12 m must more than double the level; a slight rise is not enough.
        Assert.True(levels[2] > 2f * levels[1]);
    }

    [Fact]
    public void The_garage_room_counts_as_a_room()
    {
        Assert.Equal(AmbiencePlace.Garage, CityAmbience.PlaceAt(CityLayout.GarageRoomCenter + new Vector3(0f, 2f, 0f), out _));
    }

    /// <summary>
    /// A stopped source can still carry a volume, so it is counted as silent here.
    /// </summary>
    private static float Heard(AudioSource source) => source.IsPlaying ? source.EffectiveVolume : 0f;

    /// <summary>
    /// Any name other than park and hall gives the street position. The small lift of 0.05 puts the
    /// body just above the ground instead of into it.
    /// </summary>
    private static Vector3 At(string where)
    {
        switch (where)
        {
            case "park":
                var park = CityPlan.Instance.Parks[0];
                return new Vector3(park.CenterX, CityLayout.PavementHeight + 0.05f, park.CenterZ);
            case "hall":
                var hall = CityLayout.InteriorHall;
                return new Vector3(hall.CenterX, CityLayout.InteriorFloorHeight + 0.05f, hall.CenterZ);
            default:
                return new Vector3(850f, CityLayout.PavementHeight + 0.05f, 767.5f);
        }
    }
}
