namespace Empire.Foundation.Seams;

// The views that the endpoint client and the buildings model reach.
public static partial class Views
{
    /// <summary>The empire grid of the city scene (<c>GridManager.Instance</c>).</summary>
    public static IGridManager? GridManager { get; set; }

    /// <summary>The city camera (<c>CameraManager.Instance</c>).</summary>
    public static ICameraManager? CameraManager { get; set; }

    /// <summary>The ground under the buildings, whose class-wide block flag the builder sets.</summary>
    public static ISimpleGroundSelection? SimpleGroundSelection { get; set; }

    /// <summary>The sound manager (<c>AudioManager.Instance</c>).</summary>
    public static IAudioManager? AudioManager { get; set; }

    /// <summary>The settings screen of the game scene (<c>ScreensManager.settingsScreen</c>).</summary>
    public static ISettingsScreenManager? SettingsScreenManager { get; set; }

    /// <summary>The weapon storage screen of the game scene (<c>ScreensManager.weaponsStorageScreen</c>).</summary>
    public static IWeaponStorageScreenManager? WeaponStorageScreenManager { get; set; }

    /// <summary>The gold machine screen of the game scene (<c>ScreensManager.goldMachineScreen</c>).</summary>
    public static IGoldMachineScreenManager? GoldMachineScreenManager { get; set; }

    /// <summary>The upgrade screen of the game scene (<c>ScreensManager.objectUpgradeScreen</c>).</summary>
    public static IObjectUpgradeScreenManager? ObjectUpgradeScreenManager { get; set; }

    static partial void ResetBuildingsViews()
    {
        GridManager = null;
        CameraManager = null;
        SimpleGroundSelection = null;
        AudioManager = null;
        SettingsScreenManager = null;
        WeaponStorageScreenManager = null;
        GoldMachineScreenManager = null;
        ObjectUpgradeScreenManager = null;
    }
}
