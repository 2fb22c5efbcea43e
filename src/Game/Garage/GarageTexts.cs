/*
 * Holds the wording of the garage pages as data: a tuple per label with English first and Russian
 * second, and a few shop strings that are single constants. Nothing here picks a language; whoever
 * reads a label takes En or Ru itself. The constants are copied into the code that uses them when
 * it is compiled, so another assembly using them must be rebuilt after a change.
 */
namespace Korvastad.Garage;

/// <summary>Every fixed label of the garage and tuning pages, in English and in Russian.</summary>
public static class GarageTexts
{
    /// <summary>
    /// Both halves are plain strings, so swapping them still compiles and shows up only as the
    /// wrong language on screen.
    /// </summary>
    public static readonly (string En, string Ru) TitleGarage = ("my garage", "мой гараж");
    public static readonly (string En, string Ru) TitleUpgrades = ("upgrades", "улучшения");
    public static readonly (string En, string Ru) TitleTuning = ("tuning", "тюнинг");

    public static readonly (string En, string Ru) Shop = ("shop", "магазин");
    public static readonly (string En, string Ru) Settings = ("settings", "настройки");
    public static readonly (string En, string Ru) ToGame = ("to game", "в игру");
    public static readonly (string En, string Ru) Back = ("back", "назад");
    /// <summary>
    /// Same words as TitleUpgrades but a separate field, so rewording one leaves the other as it
    /// was; Tuning and TitleTuning are split likewise.
    /// </summary>
    public static readonly (string En, string Ru) Upgrades = ("upgrades", "улучшения");
    public static readonly (string En, string Ru) Open = ("open", "открыть");
    public static readonly (string En, string Ru) FeaturePower = ("power", "мощность");
    public static readonly (string En, string Ru) FeatureSpeed = ("speed", "скорость");
    public static readonly (string En, string Ru) FeatureControl = ("control", "управление");

    /// <summary>Followed by the level and ")" with no space.</summary>
    public static readonly (string En, string Ru) PowerPrefix = ("power (", "мощность (");
    /// <summary>
    /// Left open in the same way as PowerPrefix: level 3 reads "speed (3)" once the number and
    /// bracket are added.
    /// </summary>
    public static readonly (string En, string Ru) SpeedPrefix = ("speed (", "скорость (");
    public static readonly (string En, string Ru) Tuning = ("tuning", "тюнинг");
    /// <summary>
    /// Only the wording; the highest level as a number is EngineUpgrades.MaxLevel.
    /// </summary>
    public static readonly (string En, string Ru) MaxLevel = ("max lvl", "макс. уровень");
    public static readonly (string En, string Ru) SlotFree = ("free", "бесплатно");
    public static readonly (string En, string Ru) SlotExchange = ("exchange", "пункт обмена");
    public static readonly (string En, string Ru) GraphicsQuality = ("graphics quality", "качество графики");
    public static readonly (string En, string Ru) QualityLow = ("low", "низкое");
    public static readonly (string En, string Ru) QualityHigh = ("high", "высокое");
    public static readonly (string En, string Ru) Language = ("language", "язык игры");
    public static readonly (string En, string Ru) English = ("english", "английский");
    public static readonly (string En, string Ru) Russian = ("russian", "русский");
    public static readonly (string En, string Ru) SoundVolume = ("volume of sounds", "громкость звуков");

    // The Russian spelling is the game's own, as players have always seen it.
    public static readonly (string En, string Ru) PrivacyPolicy = ("privacy policy", "политика конфеденциальности");
    public static readonly (string En, string Ru) DropUnlocked = ("unlocked !", "разблокировано !");
    public static readonly (string En, string Ru) ChangeWheels = ("change wheels", "изменить колеса");
    public static readonly (string En, string Ru) ChangeColor = ("change color", "изменить цвет");
    public static readonly (string En, string Ru) ChangeTinted = ("tinting the glass", "затонировать");
    public static readonly (string En, string Ru) ChangeSuspension = ("suspension", "подвеска");
    public static readonly (string En, string Ru) ChangeSpoiler = ("spoiler", "спойлер");

    /// <summary>
    /// Worded as an action, taking the spoiler off, unlike Spoiler above, which names the part.
    /// </summary>
    public static readonly (string En, string Ru) NoSpoiler = ("demount", "убрать");

    /// <summary>The shop's slot buttons read the same in both languages.</summary>
    public const string SlotWatch = "смотреть";
    /// <summary>
    /// Prices as text, with no unit. Code that needs the amount has to parse it or hold its own
    /// number, which must then agree with what is shown here.
    /// </summary>
    public const string SlotPartsPrice = "1";
    public const string SlotMoneyPrice = "800";

    /// <summary>What the free slot's button reads until rewarded videos can be requested.</summary>
    public const string SlotUnavailable = "Недоступно";
}
