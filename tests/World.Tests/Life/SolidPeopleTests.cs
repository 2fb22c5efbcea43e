/*
 * Drives the city scene through a GameRun and judges solidity by the flat distance between the
 * player and another person. The walking test settles the other person first, places the player 3
 * units short of them and holds the forward key. The saved-place test puts the overlap into the
 * store before the scene loads, so the player begins in the dealer and has to be moved out.
 */
using System.Numerics;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Core;
using Korvastad.Engine.Controls;
using Korvastad.Flow;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;

namespace Korvastad.World.Tests.Life;

/// <summary>People are solid: the player walking straight at someone stops against them instead of passing through, and never stands on or in them.</summary>
public sealed class SolidPeopleTests
{
    public enum Someone
    {
        Dealer,
        Pedestrian,
    }

    [Theory]
    [InlineData(Someone.Dealer)]
    [InlineData(Someone.Pedestrian)]
    public void The_player_walking_into_someone_stops_against_them(Someone someone)
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        run.RunSeconds(1);
        Transform other;
        if (someone == Someone.Dealer)
        {
            other = run.Find(CityEconomy.DealerName).Transform;
        }
        else
        {
            var template = CityPedestrians.Talkers(run.Scene)[0];
            var pedestrian = GameObject.Instantiate(template, new Vector3(1040f, CityLayout.PavementHeight, 766.5f), Quaternion.Identity);
            var control = pedestrian.GetComponent<Korvastad.Life.AICharacterControl>()!;
            run.RunFrames(1);
            // Without this the pedestrian would walk off, and the player could miss them or
            // measure against an old place.
            control.agent!.IsStopped = true;
            control.agent.Speed = 0f;
            other = pedestrian.Transform;
        }

        run.RunSeconds(0.5);
        // Taken before the walk, so the result is measured from where the person stood at the
        // start.
        var target = other.Position;
        run.PlaceBody(CityActors.ManName, target + new Vector3(0f, 0.1f, -3f));
        run.Get<PlayerCamera>("Main Camera").Yaw = 0f;
        run.RunSeconds(0.2);
        run.Host.HoldKey(Key.W, 3);

        var player = run.Find(CityActors.ManName).Transform.Position;
        var apart = new Vector2(player.X - target.X, player.Z - target.Z).Length();
        // Distance alone would also pass for a player who came out on the far side, so Z must
        // still be short of the target.
        Assert.True(player.Z < target.Z && apart > 0.45f, $"the player stands at {player}, {apart:0.00} m from {other.GameObject.Name} at {target}");
    }
    /// <summary>A continued game whose saved place is in the dealer, right in his middle or just beside it.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.05f)]
    [InlineData(0.2f, 0f)]
    public void A_player_saved_inside_the_dealer_comes_to_stand_on_the_ground_beside_him(float dx, float dz)
    {
        var dealer = CityLayout.HouseDealer.Position;
        using var run = new GameRun(seedStore: store =>
        {
            store.SetFloat(SavedKeys.player_posX, dealer.X + dx);
            store.SetFloat(SavedKeys.player_posY, dealer.Y);
            store.SetFloat(SavedKeys.player_posZ, dealer.Z + dz);
        });
        run.Load(GameScenes.City);
        run.RunSeconds(2);

        var player = run.Find(CityActors.ManName).Transform.Position;
        var apart = new Vector2(player.X - dealer.X, player.Z - dealer.Z).Length();
        // The distance ignores height, so the separate Y check is what rules out standing on his
        // head.
        Assert.True(apart > 0.45f && MathF.Abs(player.Y - dealer.Y) < 0.1f, $"the player stands at {player}, {apart:0.00} m from the dealer at {dealer}");
    }
}
