/*
 * Holds the game's fixed wording as one table of English and Russian pairs and answers lookups by
 * id. When the class is first initialised, the table is built in reading order and then copied
 * into a second array in which a text sits at the numeric value of its id. After that a lookup is
 * a single array access with no search, and callers either pass a language value or ask for one
 * language directly. Both arrays are filled once and only read here, so a lookup depends on
 * nothing but the id and the language. Adding a text takes a new id and a row that uses it.
 */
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
    /// <summary>
    /// The place of a row matters only to All, because lookups go by the row's Id, so rows may be
    /// grouped freely. Spaces at the ends of prefixes and suffixes are part of the text: "Paused"
    /// needs none, but "Wait: " runs into what follows if trimmed. Names in braces come back from a
    /// lookup as written, so a renamed one such as {find_car} has to change in both languages.
    /// House prices and incomes are plain words here: 10,000 stands in SaleOfferHouse1Suffix and
    /// BuyHouse1, and 100 a minute in that offer and PromptPurchasedHouse1Content, so they must be
    /// edited together.
    /// </summary>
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

        // Under a button the wallet cannot pay for, and for a moment before its click opens the shop.
        new(TextId.ShortMoney, "not enough money", "не хватает денег"),
        new(TextId.ShortParts, "not enough gold parts", "не хватает деталей"),
        new(TextId.ShortMoneyAndParts, "not enough money and parts", "не хватает денег и деталей"),
        new(TextId.SlotFree, "free", "бесплатно"),
        new(TextId.SlotExchange, "exchange", "пункт обмена"),

        // The shop's slot buttons and prizes read the same in both languages; the free slot says it is unavailable
        // until rewarded videos can be requested.
        new(TextId.SlotWatch, "смотреть", "смотреть"),
        new(TextId.SlotUnavailable, "Недоступно", "Недоступно"),
        new(TextId.SlotPartsPrice, "1", "1"),
        new(TextId.SlotMoneyPrice, "800", "800"),
        new(TextId.SlotFreePrize, "+400", "+400"),
        new(TextId.SlotMoneyPrize, "+500", "+500"),
        new(TextId.SlotPartsPrize, "+1", "+1"),
        new(TextId.GraphicsQuality, "graphics quality", "качество графики"),
        new(TextId.QualityLow, "low", "низкое"),
        new(TextId.QualityHigh, "high", "высокое"),
        new(TextId.Language, "language", "язык игры"),
        new(TextId.English, "english", "английский"),
        new(TextId.Russian, "russian", "русский"),
        new(TextId.SoundVolume, "volume of sounds", "громкость звуков"),
        new(TextId.MusicVolume, "volume of music", "громкость музыки"),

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

        // Before the speed while the car reverses.
        new(TextId.GearReverse, "R", "R"),

        // After the key names in the desktop's hint line: "W A S D walk".
        new(TextId.HintWalk, "walk", "идти"),
        new(TextId.HintLook, "look", "обзор"),
        new(TextId.HintSteer, "steer", "руль"),
        new(TextId.HintPause, "pause", "пауза"),

        // Named where a key name would stand: the mouse looks round.
        new(TextId.HintMouse, "mouse", "мышь"),
        new(TextId.HintBoost, "boost", "турбо"),

        // The dealer and the sale spots. The name goes between a prefix and a suffix with no space added; the
        // English button of the dealer is the same for both sexes, the Russian one agrees with the character.
        new(TextId.DealerGreetingManPrefix, "Hello handsome ", "Привет красавчик "),
        new(TextId.DealerGreetingManSuffix, "! I haven't seen you here before, have you recently moved here? Several houses are for sale in our city.", "! Я тебя раньше тут не видел, ты недавно переехал? В нашем городе как раз продается несколько домов."),
        new(TextId.DealerGreetingWomanPrefix, "Hello beauty ", "Привет красавица "),
        new(TextId.DealerGreetingWomanSuffix, "! I haven't seen you here before, have you recently moved here? Several houses are for sale in our city.", "! Я тебя раньше тут не видел, ты недавно переехала? В нашем городе как раз продается несколько домов."),
        new(TextId.DealerFarewellPrefix, "Wait, now I mark them on your map ... That's it, done. I hope you find yourself a decent variant. See you again ", "Подожди, сейчас я отмечу их на твоей карте... Вот так, готово. Надеюсь ты подберешь себе достойный вариант. Еще увидимся "),
        new(TextId.DealerFarewellSuffix, "!", "!"),
        new(TextId.PlateHouse1Prefix, "House owner: ", "Владелец дома: "),
        new(TextId.PlateHouse2Prefix, "Apartment No.5 Owner: ", "Квартира №5 Владелец: "),
        new(TextId.PlateHouse3Prefix, "Room No.13 Owner ", "Комната №13 Проживает: "),
        new(TextId.DealerUnderstandMan, "understand", "понял"),
        new(TextId.DealerUnderstandWoman, "understand", "поняла"),

        // The English offers write 7000 and 4000 without a separator; the labels and the Russian offers have it.
        new(TextId.SaleOfferPrefix, "I'm glad to see you ", "Рад тебя видеть "),
        new(TextId.SaleOfferHouse1Suffix, "! Do you prefer country life? This excellent two-floor house sells for only 10,000. Every minute you are in the game, it will bring you 100 money.", "! Предпочитаешь загородную жизнь? Этот отличиный двухэтажный дом продается всего лишь за 10,000. Каждую минуту пока ты в игре он будет приносить тебе 100 денег."),
        new(TextId.SaleOfferHouse2Suffix, "! City center and excellent transport accessibility. This apartment is being sold for 7000. Every minute you are in the game, it will bring you 60 money.", "! Центр города и отличная транспортная доступность. Эта квартира продается за 7,000. Каждую минуту пока ты в игре она будет приносить тебе 60 денег."),
        new(TextId.SaleOfferHouse3Suffix, "! Hmm, this is for not rich people, a dorm room for 4000. Every minute you are in the game, it will bring you 40 money.", "! Хм, вариант для не слишком богатых людей мягко говоря, комната в общежитии за 4,000. Каждую минуту пока ты в игре она будет приносить тебе 40 денег."),
        new(TextId.SaleThanksPrefix, "Great deal, here are your keys. Good by ", "Отличная сделка, вот ваши ключи. До встречи "),
        new(TextId.SaleThanksSuffix, "!", "!"),
        new(TextId.BuyHouse1, "Buy for 10,000", "Купить за 10,000"),
        new(TextId.BuyHouse2, "Buy for 7,000", "Купить за 7,000"),
        new(TextId.BuyHouse3, "Buy for 4,000", "Купить за 4,000"),
        new(TextId.NotEnoughMoney, "Not enough money", "Не хватает денег"),

        new(TextId.Paused, "Paused", "Пауза"),
        new(TextId.QuitTheGame, "quit the game", "выйти из игры"),

        // The settings' controls and display pages; the action names are the controls table's rows.
        new(TextId.SettingsGeneral, "general", "общие"),
        new(TextId.SettingsControls, "controls", "управление"),
        new(TextId.SettingsDisplay, "display", "экран"),
        new(TextId.ColumnAction, "action", "действие"),
        new(TextId.ColumnKeyboard, "keyboard", "клавиатура"),
        new(TextId.ColumnGamepad, "gamepad", "геймпад"),
        new(TextId.PressAKey, "press a key (Esc cancels)", "нажмите клавишу (Esc — отмена)"),
        new(TextId.PressAButton, "press a gamepad button (Esc cancels)", "нажмите кнопку геймпада (Esc — отмена)"),
        new(TextId.AlreadyUsedBy, " is already used by: ", " уже назначена на: "),
        new(TextId.ResetControls, "reset to defaults", "сбросить всё"),
        new(TextId.ControlsWereReset, "every key is back to its default", "все клавиши по умолчанию"),
        new(TextId.DisplayMode, "display mode", "режим экрана"),
        new(TextId.Windowed, "window", "в окне"),
        new(TextId.Fullscreen, "fullscreen", "полный экран"),
        new(TextId.Resolution, "window size", "размер окна"),
        new(TextId.TouchControls, "touch controls", "сенсорное управление"),
        new(TextId.TouchAutomatic, "automatic", "авто"),
        new(TextId.TouchAlways, "always", "всегда"),
        new(TextId.TouchNever, "never", "никогда"),
        new(TextId.MouseSensitivity, "mouse sensitivity", "чувствительность мыши"),
        new(TextId.MouseInvert, "invert mouse", "инверсия мыши"),
        new(TextId.Off, "off", "выкл."),
        new(TextId.On, "on", "вкл."),
        new(TextId.FrameCap, "frame rate limit", "предел кадров"),
        new(TextId.FrameCapDisplay, "display", "как экран"),
        new(TextId.FrameCap30, "30", "30"),
        new(TextId.FrameCap60, "60", "60"),
        new(TextId.FrameCap120, "120", "120"),
        new(TextId.FrameCapUnlimited, "unlimited", "без предела"),
        new(TextId.ActionWalkForward, "walk forward", "идти вперёд"),
        new(TextId.ActionWalkBack, "walk back", "идти назад"),
        new(TextId.ActionWalkLeft, "walk left", "идти влево"),
        new(TextId.ActionWalkRight, "walk right", "идти вправо"),
        new(TextId.ActionJump, "jump", "прыжок"),
        new(TextId.ActionLook, "look around", "осмотреться"),
        new(TextId.ActionGetInOut, "get in / out", "сесть / выйти"),
        new(TextId.ActionAccelerate, "accelerate", "газ"),
        new(TextId.ActionReverse, "brake / reverse", "тормоз / назад"),
        new(TextId.ActionSteerLeft, "steer left", "руль влево"),
        new(TextId.ActionSteerRight, "steer right", "руль вправо"),
        new(TextId.ActionHandbrake, "handbrake", "ручной тормоз"),
        new(TextId.ActionShift, "boost", "ускорение"),
        new(TextId.ActionCameraSwitch, "switch camera", "сменить камеру"),
        new(TextId.ActionOpenCarElements, "open / close", "открыть / закрыть"),
        new(TextId.ActionHorn, "horn", "гудок"),
        new(TextId.ActionFindCar, "find the car", "найти машину"),
        new(TextId.ActionGarage, "garage", "гараж"),
        new(TextId.ActionBack, "back", "назад"),
        new(TextId.ActionHouseDeal, "deal / buy a house", "сделка / купить дом"),
        new(TextId.ActionFullscreen, "fullscreen", "полный экран"),
        new(TextId.ActionConfirm, "confirm", "подтвердить"),
        new(TextId.ActionNewGame, "new game", "новая игра"),
        new(TextId.ActionChooseMan, "choose the man", "выбрать мужчину"),
        new(TextId.ActionChooseWoman, "choose the woman", "выбрать женщину"),
        new(TextId.ActionPause, "pause / continue", "пауза / продолжить"),
        new(TextId.ActionQuitGame, "quit (in the pause)", "выйти (в паузе)"),
        new(TextId.ActionDebugLines, "debug lines", "отладочные линии"),
        new(TextId.ActionMenuUp, "menu: up", "меню: вверх"),
        new(TextId.ActionMenuDown, "menu: down", "меню: вниз"),
        new(TextId.ActionMenuLeft, "menu: left", "меню: влево"),
        new(TextId.ActionMenuRight, "menu: right", "меню: вправо"),
        new(TextId.ActionMenuSelect, "menu: press", "меню: нажать"),

        // Shown before any language is known, so it carries both.
        new(TextId.Loading, "Loading... / Загрузка...", "Loading... / Загрузка..."),
        // The prompts. A name in braces is a row of the controls table and becomes its key's name when the
        // city is built, so a rebound key is the one the prompt mentions.
        new(TextId.PromptStartName, "Welcome to Korvastad!", "Добро пожаловать в Корвастад!"),
        new(TextId.PromptStartContent,
            "Walk with {walk_forward} {walk_left} {walk_back} {walk_right} and look around with the mouse. Your car waits here in the car park: walk up to the driver's door and press {get_in_out}. {garage} opens your garage, {pause} pauses the game.",
            "Ходи клавишами {walk_forward} {walk_left} {walk_back} {walk_right}, а оглядывайся мышью. Твоя машина ждёт здесь, на стоянке: подойди к водительской двери и нажми {get_in_out}. {garage} открывает гараж, {pause} ставит игру на паузу."),
        new(TextId.PromptNearCarName, "Your car", "Твоя машина"),
        new(TextId.PromptNearCarContent,
            "Press {get_in_out} at the driver's door to get in. {accelerate} and {reverse} are gas and brake, {steer_left} and {steer_right} steer, {handbrake} is the handbrake, {shift} a boost, {camera_switch} changes the view. {get_in_out} again gets you out once the car has slowed down.",
            "Нажми {get_in_out} у водительской двери, чтобы сесть за руль. {accelerate} и {reverse} — газ и тормоз, {steer_left} и {steer_right} — руль, {handbrake} — ручник, {shift} — турбо, {camera_switch} меняет вид. Снова {get_in_out} — и ты выйдешь, когда машина сбавит ход."),
        new(TextId.PromptHouseOfferName, "Houses for sale", "Дома на продажу"),
        new(TextId.PromptHouseOfferContent,
            "Three homes in the city are for sale, and their markers are on your map now. Stand at a house's sale spot to buy it: every home you own earns you money for as long as you play.",
            "В городе продаются три жилья, их метки уже на карте. Встань у места продажи, чтобы купить: каждое твоё жильё приносит деньги, пока ты играешь."),
        new(TextId.PromptLostCarName, "Where is my car?", "Где моя машина?"),
        new(TextId.PromptLostCarContent,
            "Your car is far away. Press {find_car} or the \"bring my car\" button, and it will wait for you on a street nearby.",
            "Твоя машина далеко. Нажми {find_car} или кнопку «вызвать машину», и она будет ждать тебя на улице неподалёку."),
        new(TextId.PromptPurchasedHouseName, "Housewarming!", "Новоселье!"),
        new(TextId.PromptPurchasedHouse1Content,
            "The two-floor house among the cottages of East Road is yours. It earns you 100 a minute while you play, straight into your wallet.",
            "Двухэтажный дом среди коттеджей на востоке города теперь твой. Он приносит 100 в минуту, пока ты играешь, прямо в кошелёк."),
        new(TextId.PromptPurchasedHouse2Content,
            "Apartment No. 5 on Cathedral Street, facing the square, is yours. It earns you 60 a minute while you play, straight into your wallet.",
            "Квартира № 5 в доме у площади теперь твоя. Она приносит 60 в минуту, пока ты играешь, прямо в кошелёк."),
        new(TextId.PromptPurchasedHouse3Content,
            "Room No. 13 in the dormitory on Mill Street is yours. It earns you 40 a minute while you play, straight into your wallet.",
            "Комната № 13 в общежитии на юге города теперь твоя. Она приносит 40 в минуту, пока ты играешь, прямо в кошелёк."),

        // Follows the rounded seconds of the countdown before a driving advertisement.
        new(TextId.AdCountdownSuffix, " sec. before advertising is show", " сек. до показа рекламы"),

        // The watch-video label reads the same in both languages.
        new(TextId.WatchVideoReady, "СМОТРЕТЬ", "СМОТРЕТЬ"),
        new(TextId.WaitPrefix, "Wait: ", "Wait: "),
        new(TextId.LoadingCity, "Loading...", "Загрузка..."),
        new(TextId.AdLabel, "advertisement", "реклама"),
        new(TextId.AdClose, "close", "закрыть"),

        // Followed by the whole seconds left and AdSecondsShort.
        new(TextId.AdCloseIn, "close in ", "закрыть через "),
        new(TextId.AdRewardIn, "reward in ", "награда через "),
        new(TextId.AdSecondsShort, " s", " с"),
        new(TextId.AdRewardEarned, "reward received: +400", "награда получена: +400"),
        new(TextId.AdLearnMore, "learn more", "подробнее"),
        new(TextId.AdGarageTitle, "Your garage is waiting", "Твой гараж ждёт"),
        new(TextId.AdGarageLine, "More power, more speed: upgrade the engine in the garage.", "Больше мощности и скорости: улучши двигатель в гараже."),
        new(TextId.AdHousesTitle, "Houses for sale", "Дома на продажу"),
        new(TextId.AdHousesLine, "Buy a house from the dealer and it pays you while you play.", "Купи дом у агента, и он приносит деньги, пока ты играешь."),
        new(TextId.AdTuningTitle, "New wheels and spoilers", "Новые диски и спойлеры"),
        new(TextId.AdTuningLine, "Paint, tint and suspension: make the car your own.", "Покраска, тонировка, подвеска: сделай машину своей."),
        new(TextId.AdTipsTitle, "A tip for the city", "Совет для города"),
        new(TextId.AdTipsLine, "Coins lie on pavements, squares and in the parks: collect them.", "Монеты лежат на тротуарах, площадях и в парках: собирай их."),

        new(TextId.RateOnGooglePlay, "Rate game on Google Play", "Поставить оценку в Google Play"),
        new(TextId.TerminalNo, "Not", "Нет"),
        new(TextId.TerminalRemove, "Remove", "Убрать"),
        new(TextId.TerminalRate, "Rate", "Оценить"),
        new(TextId.TerminalChangeMind, "Change mind", "Передумать"),
        new(TextId.NoInternetConnection, "NO INTERNET CONNECTION", "НЕТ ИНТЕРНЕТ СОЕДИНЕНИЯ"),
        new(TextId.GoToGooglePlay, "Go to Google Play", "Перейти в Google Play"),

        // The host's lines wrap the player's name: prefix + name + suffix.
        new(TextId.GreetManPrefix, "Hello handsome ", "Привет красавчик "),
        new(TextId.GreetWomanPrefix, "Hello beauty ", "Привет красавица "),
        new(TextId.GreetSuffix, "! In this terminal you can rate the game", "! В этом терминале ты можешь оценить игру"),
        new(TextId.DeclinedSuffix, "! I'm so sorry... Find me again if you change your mind...", "! Мне так жаль... Найди меня снова, если ты передумаешь..."),
        new(TextId.GoodbyePrefix, "Goodbye ", "Прощай "),
        new(TextId.GoodbyeSuffix, "! It's your choice, we'll never meet again...", "! Это твой выбор, больше мы с тобой не увидимся..."),
        new(TextId.ThanksPrefix, "Thanks ", "Спасибо "),
        new(TextId.ThanksSuffix, "! Your opinion is very important to us.", "! Твое мнение очень важно для нас."),

        new(TextId.ReviewTitle, "Rate Korvastad", "Оцените Korvastad"),
        new(TextId.ReviewPrompt, "How do you like the game?", "Как вам игра?"),
        new(TextId.ReviewSend, "send", "отправить"),
        new(TextId.ReviewNotNow, "not now", "не сейчас"),

        new(TextId.NotKeptCannotWrite, "The save folder cannot be written: you can play, but nothing of this game will be kept.", "Папка сохранений недоступна для записи: играть можно, но прогресс этой игры не сохранится."),
        new(TextId.NotKeptFolderInUse, "Another copy of the game is playing on this save folder: nothing of this game will be kept.", "Эту папку сохранений занимает другая копия игры: прогресс этой игры не сохранится."),
        new(TextId.SaveHeldUp, "Saving is held up: the save file cannot be written just now. Your progress is kept and saved when it can be.", "Сохранение задерживается: файл сохранения сейчас недоступен для записи. Прогресс не потерян и сохранится позже."),
        new(TextId.SaveResumed, "Saving works again: your progress is saved.", "Сохранение снова работает: прогресс сохранён."),
    ];

    /// <summary>
    /// Must stay below Rows. Static field initialisers run from top to bottom, so above it Index
    /// would receive null, its loop would throw, and every later use of the class would fail with a
    /// TypeInitializationException. The position in this array is the id's number: GameName is 0,
    /// Continue is 1 and NewGame is 2, so ById[2] holds "new game" and "новая игра". Get, English
    /// and Russian read from here, while All exposes Rows in its own order. Get compares its float
    /// language exactly, so a value close to the Russian one, or NaN, gives the English text.
    /// </summary>
    private static readonly TextEntry[] ById = Index(Rows);

    /// <summary>Every text, in the table's order.</summary>
    public static IReadOnlyList<TextEntry> All => Rows;

    /// <summary>The text in a language of the game: Russian for 1, English for any other value.</summary>
    public static string Get(TextId id, float language) => language == Languages.Russian ? ById[(int)id].Russian : ById[(int)id].English;

    /// <summary>
    /// Reads the English column whatever language the player has chosen; Get is the one that takes
    /// the language into account. English(TextId.Continue) casts the id to 1, reads ById[1] and
    /// returns "continue". The result is not always in Latin letters: SlotWatch, SlotUnavailable
    /// and WatchVideoReady hold Russian words in this column, and Loading holds both languages, so
    /// whatever draws an English text still needs Cyrillic glyphs. A number cast to TextId that
    /// lies outside the array throws an IndexOutOfRangeException instead of giving an empty text.
    /// </summary>
    public static string English(TextId id) => ById[(int)id].English;

    /// <summary>
    /// The counterpart of English: it reads the same slot and takes the other column, which is what
    /// Get returns when its language equals Languages.Russian. Russian(TextId.Continue) reads
    /// ById[1] and returns "продолжить". Some rows keep Latin text here as well, such as GameName
    /// with "Korvastad" and WaitPrefix with "Wait: ", so equal results from the two methods do not
    /// mean that the lookup failed. Prefixes, suffixes and names in braces come back unchanged, and
    /// joining or replacing them is left to the caller.
    /// </summary>
    public static string Russian(TextId id) => ById[(int)id].Russian;

    /// <summary>
    /// Turns the list of rows, which may stand in any order, into an array addressed by id. It
    /// makes one pass and places each row by its own Id, so the cost is paid once at initialisation
    /// and not at each lookup. For rows given as NewGame, GameName, Continue, the result is
    /// GameName, Continue, NewGame at 0, 1 and 2. It runs inside the static initialiser of ById, so
    /// an exception thrown here surfaces as a TypeInitializationException at the first use of the
    /// class, away from the row that caused it.
    /// </summary>
    private static TextEntry[] Index(TextEntry[] rows)
    {
        // One slot per declared member of TextId. The count works as an array size only while the
        // members are numbered from 0 without gaps, which is what an enum without explicit values
        // gives: three members get the numbers 0, 1 and 2 and need a length of 3. If one of them
        // were set to 10, the length would still be 3 and storing its row would throw an
        // IndexOutOfRangeException. Because the size comes from the enum, a new id enlarges the
        // array with no number to update here.
        var byId = new TextEntry[Enum.GetValues<TextId>().Length];
        // Goes through the rows and not through the ids, so an id without a row is passed over in
        // silence. Its slot keeps the default TextEntry, whose Id is the zero value GameName and
        // whose two strings are null although their type is not nullable. A lookup of that id then
        // returns null and throws nothing here, so the trouble would show only where the text is
        // used. This is why a new TextId member and its row belong in the same change.
        foreach (var row in rows)
        {
            // The row's Id decides the slot, and its place in the table does not: the row for
            // TitleGarage goes to slot 8 because eight members are declared before it in the enum.
            // When two rows carry the same Id, the later one overwrites the earlier without an
            // error, so lookups give the later wording while All still lists both. Inserting or
            // reordering enum members is harmless to this step, since the row names its id and the
            // number is worked out again when the code is compiled.
            byId[(int)row.Id] = row;
        }

        // The array holds copies of the rows, because TextEntry is a struct, so a row replaced in
        // the source array afterwards would not reach the lookups. Nothing in this class writes to
        // either array once the result is stored in ById, which lets the lookups read it without a
        // lock. The result can be longer or shorter than the table: its length follows the number
        // of ids, and the table's length follows the number of rows.
        return byId;
    }
}
