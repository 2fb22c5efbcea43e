using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Garage;
using Korvastad.Scenes.City;

namespace Korvastad.Scenes;

/// <summary>The cards of the garage's tuning tabs, one table per tab, each read left to right.</summary>
internal static class TuningOptions
{
    /// <summary>Set 1 comes with the car and costs nothing; sets 3 to 5 must be found in the city before they can be bought.</summary>
    public static Row[] Wheels(Upgrade_tuning tuning, CityGarage.Pictures pictures)
    {
        Row Wheel(int n, Action select) => new("wheel" + n, select, pictures.Wheels[n], null, WithSelectText: true, Priced: n >= 2, Locked: CityLayout.PartDropOf(DropPart.Wheel, n) != null)
        {
            Keep = option =>
            {
                tuning.Button_select_wheel[n] = option.Button;
                tuning.Image_ok_corner_wheel[n] = option.Ok;
                tuning.TextWheelSelect[n] = option.SelectText;
                tuning.PanelCostInWheel[n] = option.PricePanel;
                tuning.TextCostMoneysWheel[n] = option.Price;
                tuning.Image_block_corner_wheel[n] = option.Lock;
            },
        };

        return [Wheel(1, tuning.button_select_wheel_01), Wheel(2, tuning.ButtonSelectWheel02), Wheel(3, tuning.ButtonSelectWheel03), Wheel(4, tuning.ButtonSelectWheel04), Wheel(5, tuning.button_select_wheel_05)];
    }

    /// <summary>The four fixed colours, then a random one, which shows no mark as it is never the same twice.</summary>
    public static Row[] Colours(Upgrade_tuning tuning)
    {
        Row Colour(int n) => new("color" + n, () => tuning.button_select_color(n), null, CityGarage.FixedColours[n])
        {
            Keep = option => (tuning.Button_select_color[n], tuning.Image_ok_corner_color[n], tuning.TextCostMoneysColor[n]) = (option.Button, option.Ok, option.Price),
        };

        var random = new Row("colorrandom", () => tuning.button_select_color(5), GaragePictures.ColourIcon(), null, OkMark: false)
        {
            Keep = option => (tuning.Button_select_colorrandom, tuning.text_cost_moneys_colorrandom) = (option.Button, option.Price),
        };

        return [Colour(1), Colour(2), Colour(3), Colour(4), random];
    }

    /// <summary>Glass tinted 0, 50 and 90: one glass colour, darkened over the swatch.</summary>
    public static Row[] Tints(Upgrade_tuning tuning)
    {
        Row Tint(int n, string name, float shade) => new(name, () => tuning.button_select_tinted(n), null, new Color(0.62f, 0.8f, 0.95f), Shade: shade)
        {
            Keep = option => (tuning.Button_select_tinted[n], tuning.Image_ok_corner_tinted[n], tuning.TextCostMoneysTinted[n]) = (option.Button, option.Ok, option.Price),
        };

        return [Tint(1, "tinted0", 0.3f), Tint(2, "tinted50", 0.55f), Tint(3, "tinted90", 0.78f)];
    }

    public static Row[] Suspension(Upgrade_tuning tuning)
    {
        Row Suspension(int n, string name) => new(name, () => tuning.button_select_suspension(n), GaragePictures.RideHeight(n), null)
        {
            Keep = option => (tuning.Button_select_suspens[n], tuning.Image_ok_corner_suspens[n], tuning.TextCostMoneysSuspens[n]) = (option.Button, option.Ok, option.Price),
        };

        return [Suspension(1, "suspens_neutral"), Suspension(2, "suspens_down"), Suspension(3, "suspens_up")];
    }

    /// <summary>No spoiler is free; spoilers 2 and 3 must be found in the city before they can be bought.</summary>
    public static Row[] Spoilers(Upgrade_tuning tuning, CityGarage.Pictures pictures)
    {
        var none = new Row("nospoiler", tuning.button_select_no_spoiler, GaragePictures.NoSpoiler(), null, WithSelectText: true, Priced: false)
        {
            Keep = option => (tuning.Button_select_nospoiler, tuning.Image_ok_corner_nospoiler, tuning.text_nospoiler_select) = (option.Button, option.Ok, option.SelectText),
        };

        Row Spoiler(int n, Action select) => new("spoiler" + n, select, pictures.Spoilers[n], null, WithSelectText: true, Locked: CityLayout.PartDropOf(DropPart.Spoiler, n) != null)
        {
            Keep = option =>
            {
                tuning.Button_select_spoiler[n] = option.Button;
                tuning.Image_ok_corner_spoiler[n] = option.Ok;
                tuning.TextSpoilerSelect[n] = option.SelectText;
                tuning.PanelCostInSpoiler[n] = option.PricePanel;
                tuning.TextCostMoneysSpoiler[n] = option.Price;
                tuning.Image_block_corner_spoiler[n] = option.Lock;
            },
        };

        return [none, Spoiler(1, tuning.button_select_spoiler_1), Spoiler(2, tuning.ButtonSelectSpoiler2), Spoiler(3, tuning.button_select_spoiler_3)];
    }

    /// <summary>
    /// One card of a tuning tab: its picture or colour, what its button does, what the card shows besides
    /// (a lock until the option is found in the city, a darkened glass over the swatch), and where its parts
    /// are kept on the tuning component.
    /// </summary>
    public sealed record Row(string Name, Action Select, Texture? Picture, Color? Colour, bool WithSelectText = false, bool Priced = true, bool OkMark = true, bool Locked = false, float? Shade = null)
    {
        public Action<CityGarage.OptionWidgets> Keep { get; init; } = _ => { };
    }
}
