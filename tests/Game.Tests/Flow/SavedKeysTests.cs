using System.Reflection;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Flow;

public sealed class SavedKeysTests
{
    private static readonly HashSet<string> Declared =
        [.. typeof(SavedKeys).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetRawConstantValue()!)];

    [Fact]
    public void Every_saved_key_is_spelled_as_its_constant_is_named()
    {
        foreach (var field in typeof(SavedKeys).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            Assert.True(field.IsLiteral, field.Name);
            Assert.Equal(field.Name, field.GetRawConstantValue());
        }
    }

    [Fact]
    public void A_game_from_the_start_menu_through_the_garage_to_quitting_writes_only_declared_keys()
    {
        var store = new RecordingStore();
        using var run = new GameRun(openStore: _ => store);
        run.Load(GameScenes.StartMenu);
        run.RunFrames(2);
        run.Click("button_newgame");
        run.Click("button_choose_man");
        run.Click("button_name_select");
        run.RunSeconds(3);

        var garage = run.Get<Garage_controller>(CityGarage.ControllerName);
        var tuning = run.Get<Upgrade_tuning>(CityGarage.ControllerName);
        Garage_controller.moneys = 1_000_000;
        Garage_controller.gold_parts = 100;
        garage.button_upgrade_powerengine();
        garage.button_upgrade_maxspeed();
        garage.button_shop_change_parts_to_money();
        garage.button_shop_change_money_to_parts();
        garage.button_quality(2);
        garage.button_language(1);
        for (int part = 1; part <= 5; part++)
        {
            garage.GiveDropToMe(part);
        }

        tuning.button_select_wheel_03();
        tuning.button_select_color(5);
        tuning.button_select_tinted(2);
        tuning.button_select_suspension(3);
        tuning.button_select_spoiler_2();
        run.Host.Quit();

        Assert.Contains(SavedKeys.spoiler2_purchased_save, store.Writes);
        Assert.All(store.Writes, key => Assert.Contains(key, Declared));
    }
}
