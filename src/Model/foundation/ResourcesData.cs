using Empire.Foundation.Seams;

namespace Empire.Foundation;

/// <summary>
/// The client's copy of the player's six resources. Every value written here is a total the
/// server reported. A live write stores the value and raises the resource's event; a roll write
/// stores it silently (the counter on screen catches up when a flying-resource animation lands).
/// Mafia power is announced on every write, and reaching 3000 is reported once per device.
/// </summary>
public sealed class ResourcesData
{
    public const int MafiaPowerMilestone = 3000;
    public const string Reach3000MPKey = "Reach3000MP";

    public static ResourcesData? Instance { get; private set; }

    public IntVariable cash = new();
    public IntVariable weed = new();
    public IntVariable steel = new();
    public IntVariable concrete = new();
    public IntVariable gold = new();
    public IntVariable mafiaPower = new();

    public event Action? OnCashModify;
    public event Action? OnWeedModify;
    public event Action? OnSteelModify;
    public event Action? OnConcreteModify;
    public event Action? OnGoldModify;
    public event Action? OnMafiaPowerModify;

    /// <summary>Creates the ledger and registers it as <see cref="Instance"/> and <see cref="SharedData.resourcesData"/>.</summary>
    public ResourcesData() => Enable();

    /// <summary>Registers this ledger as the shared one.</summary>
    public void Enable()
    {
        Instance = this;
        SharedData.resourcesData = this;
    }

    public int Cash => cash.value;
    public int Weed => weed.value;
    public int Steel => steel.value;
    public int Concrete => concrete.value;
    public int Gold => gold.value;
    public int MafiaPower => mafiaPower.value;

    public void ModifyCashLive(int value) { cash.value = value; SafeEvent.Raise(OnCashModify, nameof(OnCashModify)); }
    public void ModifyCashRoll(int value) => cash.value = value;
    public void ModifyWeedLive(int value) { weed.value = value; SafeEvent.Raise(OnWeedModify, nameof(OnWeedModify)); }
    public void ModifyWeedRoll(int value) => weed.value = value;
    public void ModifySteelLive(int value) { steel.value = value; SafeEvent.Raise(OnSteelModify, nameof(OnSteelModify)); }
    public void ModifySteelRoll(int value) => steel.value = value;
    public void ModifyConcreteLive(int value) { concrete.value = value; SafeEvent.Raise(OnConcreteModify, nameof(OnConcreteModify)); }
    public void ModifyConcreteRoll(int value) => concrete.value = value;
    public void ModifyGoldLive(int value) { gold.value = value; SafeEvent.Raise(OnGoldModify, nameof(OnGoldModify)); }
    public void ModifyGoldRoll(int value) => gold.value = value;

    /// <summary>Stores mafia power, reports the 3000 milestone once per device, then raises <see cref="OnMafiaPowerModify"/>.</summary>
    public void ModifyMafiaPower(int value)
    {
        mafiaPower.value = value;
        if (value >= MafiaPowerMilestone)
        {
            var prefs = DeviceStorage.Preferences;
            if (!prefs.HasKey(Reach3000MPKey))
            {
                prefs.SetInt(Reach3000MPKey, 1);
                Views.AnalyticsManager?.LogReach3000MP();
            }
        }
        SafeEvent.Raise(OnMafiaPowerModify, nameof(OnMafiaPowerModify));
    }

    /// <summary>Removes every listener from all six events (the counters of a destroyed scene).</summary>
    public void NullAllEvents()
    {
        OnCashModify = null;
        OnWeedModify = null;
        OnSteelModify = null;
        OnConcreteModify = null;
        OnGoldModify = null;
        OnMafiaPowerModify = null;
    }

    /// <summary>Forgets the shared ledger (tests).</summary>
    public static void ResetForTests()
    {
        Instance = null;
        SharedData.resourcesData = null;
    }
}
