using Korvastad.Flow;

namespace Korvastad.UI;

/// <summary>One fixed text in both languages.</summary>
public readonly record struct TextEntry(TextId Id, string English, string Russian);

/// <summary>
/// Every fixed visible text of the game in English and in Russian, looked up by id. Texts that read the
/// same in both languages (the title, the shop's prices, the splash's two-language line) are here too, so
/// a label never comes from anywhere else.
/// </summary>
public static class Texts
{
    private static readonly TextEntry[] Rows =
    [
        new(TextId.GameName, "Korvastad", "Korvastad"),
        new(TextId.Continue, "continue", "продолжить"),
        new(TextId.NewGame, "new game", "новая игра"),
        new(TextId.OtherGames, "other games", "другие игры"),
        new(TextId.ChooseCharacter, "choose a character", "выбери персонажа"),
        new(TextId.EnterYourName, "enter your name", "введите имя"),
        new(TextId.ChooseName, "choose a name", "выбери имя"),
        new(TextId.Select, "select", "выбрать"),

        new(TextId.TitleGarage, "my garage", "мой гараж"),
        new(TextId.TitleUpgrades, "upgrades", "улучшения"),
        new(TextId.TitleTuning, "tuning", "тюнинг"),
        new(TextId.Shop, "shop", "магазин"),
        new(TextId.Settings, "settings", "настройки"),
        new(TextId.ToGame, "to game", "в игру"),
        new(TextId.Back, "back", "назад"),
        new(TextId.Upgrades, "upgrades", "улучшения"),
        new(TextId.Open, "open", "открыть"),
        new(TextId.FeaturePower, "power", "мощность"),
        new(TextId.FeatureSpeed, "speed", "скорость"),
        new(TextId.FeatureControl, "control", "управление"),

        // Followed by the level and ")" with no space.
        new(TextId.PowerPrefix, "power (", "мощность ("),
        new(TextId.SpeedPrefix, "speed (", "скорость ("),
        new(TextId.Tuning, "tuning", "тюнинг"),
        new(TextId.MaxLevel, "max lvl", "макс. уровень"),
        new(TextId.SlotFree, "free", "бесплатно"),
        new(TextId.SlotExchange, "exchange", "пункт обмена"),

        // The shop's slot buttons read the same in both languages; the free slot says it is unavailable
        // until rewarded videos can be requested.
        new(TextId.SlotWatch, "смотреть", "смотреть"),
        new(TextId.SlotUnavailable, "Недоступно", "Недоступно"),
        new(TextId.SlotPartsPrice, "1", "1"),
        new(TextId.SlotMoneyPrice, "800", "800"),
        new(TextId.GraphicsQuality, "graphics quality", "качество графики"),
        new(TextId.QualityLow, "low", "низкое"),
        new(TextId.QualityHigh, "high", "высокое"),
        new(TextId.Language, "language", "язык игры"),
        new(TextId.English, "english", "английский"),
        new(TextId.Russian, "russian", "русский"),
        new(TextId.SoundVolume, "volume of sounds", "громкость звуков"),

        // The Russian spelling is the game's own, as players have always seen it.
        new(TextId.PrivacyPolicy, "privacy policy", "политика конфеденциальности"),
        new(TextId.DropUnlocked, "unlocked !", "разблокировано !"),
        new(TextId.ChangeWheels, "change wheels", "изменить колеса"),
        new(TextId.ChangeColor, "change color", "изменить цвет"),
        new(TextId.ChangeTinted, "tinting the glass", "затонировать"),
        new(TextId.ChangeSuspension, "suspension", "подвеска"),
        new(TextId.ChangeSpoiler, "spoiler", "спойлер"),
        new(TextId.NoSpoiler, "demount", "убрать"),

        new(TextId.Drive, "drive", "за руль"),
        new(TextId.OpenBoot, "open boot", "открыть багажник"),
        new(TextId.OpenBonnet, "open bonnet", "открыть капот"),
        new(TextId.OpenDoor, "open door", "открыть дверь"),
        new(TextId.CloseBoot, "close boot", "закрыть багажник"),
        new(TextId.CloseBonnet, "close bonnet", "закрыть капот"),
        new(TextId.CloseDoor, "close door", "закрыть дверь"),
        new(TextId.Jump, "jump", "прыжок"),
        new(TextId.GetOut, "exit", "выйти"),
        new(TextId.Gas, "gas", "газ"),
        new(TextId.Brake, "brake", "тормоз"),
        new(TextId.Handbrake, "handbrake", "ручник"),

        // Shift gives the car extra pull while held: a boost, which Russian racing games call турбо.
        new(TextId.Shift, "shift", "турбо"),
        new(TextId.Camera, "camera", "камера"),
        new(TextId.Horn, "horn", "гудок"),
        new(TextId.BringMyCar, "bring my car", "вызвать машину"),

        // After the speed, with a space before it.
        new(TextId.SpeedUnit, "km/h", "км/ч"),

        new(TextId.Paused, "Paused", "Пауза"),
        new(TextId.QuitTheGame, "quit the game", "выйти из игры"),

        // Shown before any language is known, so it carries both.
        new(TextId.Loading, "Loading... / Загрузка...", "Loading... / Загрузка..."),

        new(TextId.NotKeptCannotWrite, "The save folder cannot be written: you can play, but nothing of this game will be kept.", "Папка сохранений недоступна для записи: играть можно, но прогресс этой игры не сохранится."),
        new(TextId.NotKeptFolderInUse, "Another copy of the game is playing on this save folder: nothing of this game will be kept.", "Эту папку сохранений занимает другая копия игры: прогресс этой игры не сохранится."),
    ];

    private static readonly TextEntry[] ById = Index(Rows);

    /// <summary>Every text, in the table's order.</summary>
    public static IReadOnlyList<TextEntry> All => Rows;

    /// <summary>The text in a language of the game: Russian for 1, English for any other value.</summary>
    public static string Get(TextId id, float language) => language == Languages.Russian ? ById[(int)id].Russian : ById[(int)id].English;

    public static string English(TextId id) => ById[(int)id].English;

    public static string Russian(TextId id) => ById[(int)id].Russian;

    private static TextEntry[] Index(TextEntry[] rows)
    {
        var byId = new TextEntry[Enum.GetValues<TextId>().Length];
        foreach (var row in rows)
        {
            byId[(int)row.Id] = row;
        }

        return byId;
    }
}
