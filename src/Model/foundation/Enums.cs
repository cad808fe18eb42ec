using System.ComponentModel;

namespace Empire.Foundation;

// Names the server sends or expects are written exactly as the server writes them.

public enum E_BoolState
{
    True = 0,
    False = 1,
}

public enum E_TaskState
{
    Started = 0,
    InProgress = 1,
    Finished = 2,
    Canceled = 3,
}

public enum E_GameEnvironmentType
{
    Development = 0,
    Production = 1,
}

public enum E_BuildingType
{
    none = 0,
    headquarter = 1,
    weed_farm = 2,
    concrete_factory = 3,
    steel_factory = 4,
    weapon_storage = 5,
    city_block = 6,
    simple_house = 7,
    simple_villa = 8,
}

public enum E_BuildingStatus
{
    Idle = 0,
    Placement = 1,
    UnderConstruction = 2,
    Upgrading = 3,
}

public enum E_BuildingSellCurrency
{
    cash = 0,
    gold = 1,
}

/// <summary>Production tiers; each value is the production duration in minutes.</summary>
public enum E_ProduceType
{
    produce_2 = 2,
    produce_3 = 3,
    produce_5 = 5,
    produce_10 = 10,
    produce_15 = 15,
    produce_30 = 30,
    produce_60 = 60,
    produce_120 = 120,
    produce_240 = 240,
    produce_300 = 300,
    produce_480 = 480,
    produce_600 = 600,
    produce_720 = 720,
    produce_1440 = 1440,
}

/// <summary>Cash packs; the value's name is what "shop_buy_cash_2" sends.</summary>
public enum E_CashPack
{
    pack1 = 0,
    pack2 = 1,
    pack3 = 2,
    pack4 = 3,
    pack5 = 4,
    pack6 = 5,
}

public enum E_ResourceType
{
    Cash = 0,
    Weed = 1,
    Concrete = 2,
    Steel = 3,
    Gold = 4,
    MafiaPower = 5,
}

/// <summary>Weapons; each description is the identifier the server uses for the weapon.</summary>
public enum E_WeaponType
{
    [Description("hammer")] Hammer = 0,
    [Description("brass_knuckles")] BrassKnuckles = 1,
    [Description("butcher_knife")] ButcherKnife = 2,
    [Description("bat")] Bat = 3,
    [Description("taser")] Taser = 4,
    [Description("9mm_pistol")] Pistol9mm = 5,
    [Description("sawed_off_shotgun")] SawedOffShotgun = 6,
    [Description("raging_bull")] RagingBull = 7,
    [Description("micro_uzi")] MicroUzi = 8,
    [Description("tommy_gun")] TommyGun = 9,
}

public enum E_AudioAction
{
    Play = 0,
    Pause = 1,
    Stop = 2,
}

/// <summary>How <see cref="Notation.TrimNumber"/> shortens a value.</summary>
public enum e_ValueTrimType
{
    None = 0,
    Over1k = 1,
    Over10k = 2,
    Over100k = 3,
    Over1M = 4,
}

/// <summary>Order types; the value's name is what "iap_success" sends as "order_type".</summary>
public enum E_OrderType
{
    gold = 0,
}

public enum E_IAPProduct
{
    few_goldbars = 0,
    many_goldbars = 1,
    lots_goldbars = 2,
    pile_goldbars = 3,
    huge_pile_goldbars = 4,
    mega_pile_goldbars = 5,
}

public enum E_ScreenType
{
    Shop = 0,
    Ranking = 1,
    BuyGold = 2,
    ObjectInfo = 3,
    ObjectUpgrade = 4,
    BuildingProduce = 5,
    WeaponsStorage = 6,
    ManagementMenu = 7,
    CurrentScreen = 8,
    Settings = 9,
    Language = 10,
    GoldMachine = 11,
}

/// <summary>Every dialogue of the game; the dialogue system fills its panel from the value.</summary>
public enum E_simpleDialogueType
{
    ServerError = 0,
    ConnectionError = 1,
    UpdateApp = 2,
    AccountInvalidated = 3,
    RequirementNotMet = 4,
    ResourcesNotMet = 5,
    BuilderNotAvailableUpgrade = 6,
    BuilderNotAvailableUnderConstruction = 7,
    CancelUpgrade = 8,
    NotEnoughCash = 9,
    NotEnoughSpaceWeaponStorage = 10,
    SellWeapon = 11,
    NotEnoughSpaceEmpire = 12,
    RemoveBuilding = 13,
    AskForReviewStarsRate = 14,
    AskForReviewFeedback = 15,
    AskForReviewThanks = 16,
    SettingsUsernameInvalidUsername = 17,
    SettingsUsernameNotEnoughGold = 18,
    SettingsUsernameAlreadyInUse = 19,
    SettingsUsernameChanged = 20,
    SettingsSecureAccount = 21,
    SettingsSecureEmailInUse = 22,
    SettingsSecureInvalidEmail = 23,
    SettingsSecureVerificationCode = 24,
    SettingsSecureInvalidCode = 25,
    SettingsSecureTryAgainLater = 26,
    SettingsSecureSuccess = 27,
    SettingsRecoverAccount = 28,
    SettingsRecoverNoAccountFound = 29,
    SettingsRecoverInvalidEmail = 30,
    SettingsRecoverVerificationCode = 31,
    SettingsRecoverInvalidCode = 32,
    SettingsRecoverTryAgainLater = 33,
    SettingsRecoverConfirmation = 34,
    AccountInvalidatedRecoverAccount = 35,
    AccountInvalidatedRecoverNoAccountFound = 36,
    AccountInvalidatedRecoverInvalidEmail = 37,
    AccountInvalidatedRecoverVerificationCode = 38,
    AccountInvalidatedRecoverInvalidCode = 39,
    AccountInvalidatedRecoverTryAgainLater = 40,
    AccountInvalidatedRecoverConfirmation = 41,
    Quitgame = 42,
    /// <summary>A purchase the server refused for a reason without a dialogue of its own; the reason is <see cref="SharedData.purchaseRefusal"/>.</summary>
    PurchaseRefused = 43,
}

/// <summary>The device languages the game can recognise.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English,
    Spanish,
    French,
    German,
    Italian,
    Portuguese,
    Dutch,
    Russian,
    Polish,
    Turkish,
    Chinese,
    Japanese,
    Korean,
    Arabic,
}
