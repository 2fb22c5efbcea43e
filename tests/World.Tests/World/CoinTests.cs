/*
 * Runs the city headless to check what a coin turns out to be, what it pays, who may collect it,
 * when it is drawn and how its spawn point replaces it. Each test builds its own EconomyCity and
 * takes coins either from a spawn point's template or from the point itself. It then runs frames
 * or seconds, so that the coins' own updates and contacts happen before anything is asserted. The
 * wallet counters are static on Garage_controller, so a payout is judged against a value read
 * before the touch, not against a fixed total.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;
using Korvastad.World;

namespace Korvastad.World.Tests.World;

public sealed class CoinTests
{
    /// <summary>
    /// Coins are offset from this point along a single axis, so the offset is the whole distance to
    /// the camera whatever the coordinates are.
    /// </summary>
    private static readonly Vector3 HeldCamera = new(1000f, 30f, 800f);

    /// <summary>
    /// The rows sit on both sides of each change of kind: 20 still removes the coin and 21 makes it
    /// money, 97 is still money and 98 is a gold part.
    /// </summary>
    [Theory]
    [InlineData(1, "removed")]
    [InlineData(20, "removed")]
    [InlineData(21, "money")]
    [InlineData(97, "money")]
    [InlineData(98, "gold part")]
    public void The_roll_decides_once_whether_a_coin_is_nothing_money_or_a_gold_part(int roll, string kind)
    {
        using var city = new EconomyCity();
        // The roll is not forced. CoinsWithRolls makes coins in batches of 20 until one has this
        // random_chance, and the coin has lived at least two frames when it is returned, so its
        // kind is settled.
        var coin = city.CoinsWithRolls(roll)[roll];
        // Each kind must also rule out the other two: for "money" the coin still exists,
        // money_change is set and crystal_change is not.
        Assert.Equal(kind == "removed", coin.GameObject.IsDestroyed);
        Assert.Equal(kind == "money", coin.money_change);
        Assert.Equal(kind == "gold part", coin.crystal_change);
    }

    [Fact]
    public void A_money_coin_pays_30_to_69_and_stores_the_new_total_at_once()
    {
        using var city = new EconomyCity();
        var template = city.Run.Scene.FindComponent<MoneySpawnPoint>()!.money_pref;
        var feet = new Vector3(1400f, CityLayout.GroundHeight, 620f);
        city.PutPlayer(feet);
        city.Run.RunFrames(2);
        var payouts = new HashSet<int>();
        // There are 40 possible payouts from 30 to 69, and both ends must come up at least once,
        // which a short run could easily miss. The seed that EconomyCity passes on defaults to 1.
        for (int i = 0; i < 300; i++)
        {
            int before = Garage_controller.moneys;
            int goldBefore = Garage_controller.gold_parts;
            // The coin appears where the player already stands, so nobody has to move, and the
            // three frames that follow cover both its roll and the touch.
            var coin = Component.Instantiate(template, feet + new Vector3(0f, CityLayout.CoinHeight, 0f), Quaternion.Identity).GetComponent<moneta>()!;
            city.Run.RunFrames(3);
            if (coin.money_change)
            {
                Assert.True(coin.GameObject.IsDestroyed);
                payouts.Add(Garage_controller.moneys - before);
                // No save is called here, so the payout itself must have written the new total.
                Assert.Equal(Garage_controller.moneys, city.Store.GetIntOrZero(SavedKeys.moneys_save));
            }
            else if (coin.crystal_change)
            {
                // A gold part raises its own counter by one and is saved under its own key.
                Assert.Equal(goldBefore + 1, Garage_controller.gold_parts);
                Assert.Equal(Garage_controller.gold_parts, city.Store.GetIntOrZero(SavedKeys.goldparts_save));
            }
            else
            {
                Assert.Equal(before, Garage_controller.moneys);
            }
        }

        // The lowest and highest payouts seen must equal the constants exactly, so a run that
        // reached only 31 would fail as surely as one that paid 29.
        Assert.Equal(moneta.MinPayout, payouts.Min());
        Assert.Equal(moneta.MaxPayout, payouts.Max());
        // Checked apart from MaxPayout, so raising that constant to 70 fails here even if the
        // payouts follow it.
        Assert.DoesNotContain(70, payouts);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Vehicle", true)]
    [InlineData("Human", false)]
    [InlineData("Untagged", false)]
    public void Only_a_player_or_a_vehicle_collects_a_coin(string tag, bool pays)
    {
        using var city = new EconomyCity();
        // A roll of 50 is a money coin, so collecting it must show in moneys.
        var coin = city.CoinsWithRolls(50)[50];
        int before = Garage_controller.moneys;
        // The body is put right on the coin, which leaves its tag as the only difference between
        // the rows.
        city.Toucher(tag, coin.Transform.Position);
        city.Run.RunFrames(3);
        Assert.Equal(pays, coin.GameObject.IsDestroyed);
        Assert.Equal(pays, Garage_controller.moneys > before);
        Assert.Equal(pays, city.Run.Scene.Find("money_ring_sound") != null);
    }

    [Theory]
    [InlineData(99.9f, true)]
    [InlineData(100f, false)]
    public void A_coin_shows_with_its_glow_and_spin_only_nearer_than_100_to_the_camera(float distance, bool shown)
    {
        using var city = new EconomyCity();
        // One money coin and one gold part, so that both pairs of model and light are covered.
        var coins = city.CoinsWithRolls(50, 98);
        city.HoldCamera(HeldCamera);
        coins[50].Transform.Position = HeldCamera + new Vector3(distance, 0f, 0f);
        coins[98].Transform.Position = HeldCamera + new Vector3(0f, 0f, distance);
        // Allows for a distance check that runs at intervals instead of on each frame.
        city.Run.RunSeconds(0.7);

        Assert.Equal(shown, coins[50].moneymodel.ActiveSelf);
        Assert.Equal(shown, coins[50].moneyLight.ActiveSelf);
        // Expected off in both rows: a money coin does not show the gold part's model, near or
        // far.
        Assert.False(coins[50].goldpartmodel.ActiveSelf);
        Assert.Equal(shown, coins[50].myAnim!.Enabled);
        Assert.Equal(shown, coins[98].goldpartmodel.ActiveSelf);
        Assert.Equal(shown, coins[98].goldpartLight.ActiveSelf);
        Assert.False(coins[98].moneymodel.ActiveSelf);
    }

    [Fact]
    public void While_the_garage_is_open_coins_keep_what_they_showed_and_a_hidden_coin_still_pays()
    {
        using var city = new EconomyCity();
        var coins = city.CoinsWithRolls(40, 60);
        city.HoldCamera(HeldCamera);
        coins[40].Transform.Position = HeldCamera + new Vector3(10f, 0f, 0f);
        coins[60].Transform.Position = HeldCamera + new Vector3(150f, 0f, 0f);
        city.Run.RunSeconds(0.7);
        Assert.True(coins[40].moneymodel.ActiveSelf);
        Assert.False(coins[60].moneymodel.ActiveSelf);

        city.Run.Click("button_garage_enter");
        Assert.True(city.Garage.garage_active);
        city.HoldCamera(HeldCamera);
        // The two coins swap distances, 10 and 150. A distance check still at work would flip both
        // within the 2 s, as 0.7 s was enough before the garage opened.
        coins[40].Transform.Position = HeldCamera + new Vector3(150f, 0f, 0f);
        coins[60].Transform.Position = HeldCamera + new Vector3(10f, 0f, 0f);
        city.Run.RunSeconds(2);
        Assert.True(coins[40].moneymodel.ActiveSelf);
        Assert.False(coins[60].moneymodel.ActiveSelf);

        // Touched while hidden, the coin pays all the same.
        int before = Garage_controller.moneys;
        city.Toucher("Player", coins[60].Transform.Position);
        city.Run.RunFrames(3);
        Assert.True(coins[60].GameObject.IsDestroyed);
        Assert.InRange(Garage_controller.moneys - before, moneta.MinPayout, moneta.MaxPayout);
    }

    [Fact]
    public void A_spawn_point_notices_its_coin_gone_within_10_s_and_makes_a_new_one_111_to_120_s_later()
    {
        using var city = new EconomyCity();
        var points = new List<MoneySpawnPoint>();
        city.Run.Scene.FindComponents(points);
        // Points are paired with the layout by index, so their order in the scene has to match the
        // list as well as their number.
        Assert.Equal(CityLayout.MoneySpawnPoints.Count, points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            Assert.Equal(CityLayout.MoneySpawnPoints[i], points[i].Transform.Position);
        }

        // Every point starts with a coin of its own where it stands (an empty roll is already gone).
        var point = points[0];
        Assert.NotNull(point.this_money);
        var first = point.this_money!;
        Component.Destroy(first);
        city.Run.RunFrames(1);
        double gone = Time.ElapsedPrecise;

        Assert.True(city.Run.Host.RunUntil(() => point.new_spawn, 10.2), "the missing coin was not noticed within 10 s");
        double noticed = Time.ElapsedPrecise;
        // The timer may already stand at up to about 9 when the loss is noticed. Such a head start
        // would cut a wait of 120 s to 111 s, in line with the range asserted for the new coin
        // below.
        Assert.InRange(point.new_spawn_timer, 0f, 9.1f);

        // Asking for an object other than the first keeps the destroyed coin from being taken for
        // the new one.
        Assert.True(city.Run.Host.RunUntil(() => point.this_money != null && point.this_money != first, 121), "no new coin");
        double made = Time.ElapsedPrecise;
        Assert.InRange(noticed - gone, 0.0, 10.1);
        Assert.InRange(made - noticed, 110.9, 120.1);
        Assert.False(point.new_spawn);
        Assert.Equal(point.Transform.Position, point.this_money!.Transform.Position);
    }

    [Fact]
    public void A_spawn_point_brings_its_collected_coin_back_in_its_place_to_be_collected_again()
    {
        using var city = new EconomyCity();
        var points = new List<MoneySpawnPoint>();
        city.Run.Scene.FindComponents(points);
        var point = points[0];
        var first = point.this_money!;
        var coin = first.GetComponent<moneta>()!;
        // Parked far below the city, where it touches no coin until it is moved.
        var toucher = city.Toucher("Player", new Vector3(0f, -200f, 0f));
        city.Run.RunFrames(2);
        // The second round shows that a coin which came back once can do so again. Each wait of
        // 131 s is made of 10 s to notice, up to 120 s to respawn and 1 s to spare.
        for (int round = 0; round < 2; round++)
        {
            // An empty roll leaves the coin gone at once and the point's wait begins again: room for three waits.
            Assert.True(city.Run.Host.RunUntil(() => !coin.IsGone, 3 * 131), $"round {round}: the coin did not come back");
            // The point reuses the same object after a collection, while a coin destroyed outright
            // is replaced by a different one.
            Assert.Same(first, point.this_money);
            Assert.Equal(point.Transform.Position, first.Transform.Position);
            Assert.True(coin.money_change || coin.crystal_change);
            Assert.NotEqual(coin.money_change, coin.crystal_change);

            int money = Garage_controller.moneys;
            int gold = Garage_controller.gold_parts;
            toucher.Position = first.Transform.Position;
            city.Run.RunFrames(3);
            Assert.True(coin.IsGone);
            // A point's own coin is switched off when collected, whereas the coins these tests
            // make straight from the template are destroyed.
            Assert.False(first.ActiveSelf);
            // The coin may be money or a gold part in either round, so the check follows whichever
            // kind came up.
            Assert.Equal(coin.money_change, Garage_controller.moneys > money);
            Assert.Equal(coin.crystal_change, Garage_controller.gold_parts == gold + 1);
            // Moved away again, or the returning coin would be collected before the next round
            // could examine it.
            toucher.Position = new Vector3(0f, -200f, 0f);
        }
    }
}
