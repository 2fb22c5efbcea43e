using System.Numerics;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Core;
using Korvastad.Engine.Controls;
using Korvastad.Game.Tests.Harness;
using Korvastad.Scenes;
using Korvastad.Scenes.City;

namespace Korvastad.Game.Tests.Life;

/// <summary>People are solid: the player walking straight at someone stops against them instead of passing through.</summary>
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
            control.agent!.IsStopped = true;
            control.agent.Speed = 0f;
            other = pedestrian.Transform;
        }

        run.RunSeconds(0.5);
        var target = other.Position;
        run.PlaceBody(CityActors.ManName, target + new Vector3(0f, 0.1f, -3f));
        run.Get<PlayerCamera>("Main Camera").Yaw = 0f;
        run.RunSeconds(0.2);
        run.Host.HoldKey(Key.W, 3);

        var player = run.Find(CityActors.ManName).Transform.Position;
        var apart = new Vector2(player.X - target.X, player.Z - target.Z).Length();
        Assert.True(player.Z < target.Z && apart > 0.45f, $"the player stands at {player}, {apart:0.00} m from {other.GameObject.Name} at {target}");
    }
}
