namespace Korvastad.UI;

/// <summary>The name of one fixed visible text of the game; <see cref="Texts"/> holds its words.</summary>
public enum TextId
{
    // Start menu
    GameName,
    Continue,
    NewGame,
    OtherGames,
    ChooseCharacter,
    EnterYourName,
    ChooseName,
    Select,

    // Garage titles and pages
    TitleGarage,
    TitleUpgrades,
    TitleTuning,
    Shop,
    Settings,
    ToGame,
    Back,
    Upgrades,
    Open,
    FeaturePower,
    FeatureSpeed,
    FeatureControl,
    PowerPrefix,
    SpeedPrefix,
    Tuning,
    MaxLevel,
    SlotFree,
    SlotExchange,
    SlotWatch,
    SlotUnavailable,
    SlotPartsPrice,
    SlotMoneyPrice,
    GraphicsQuality,
    QualityLow,
    QualityHigh,
    Language,
    English,
    Russian,
    SoundVolume,
    PrivacyPolicy,
    DropUnlocked,
    ChangeWheels,
    ChangeColor,
    ChangeTinted,
    ChangeSuspension,
    ChangeSpoiler,
    NoSpoiler,

    // City controls
    Drive,
    OpenBoot,
    OpenBonnet,
    OpenDoor,
    CloseBoot,
    CloseBonnet,
    CloseDoor,
    Jump,
    GetOut,
    Gas,
    Brake,
    Handbrake,
    Shift,
    Camera,
    Horn,
    BringMyCar,
    SpeedUnit,

    // Pause
    Paused,
    QuitTheGame,

    // Splash
    Loading,

    // A run whose progress is not kept
    NotKeptCannotWrite,
    NotKeptFolderInUse,
}
