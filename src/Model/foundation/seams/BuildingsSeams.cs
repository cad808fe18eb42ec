using Empire.Api;
using Empire.Buildings;

namespace Empire.Foundation.Seams;

/// <summary>A building's on-map behaviour (<c>BaseBuildingManager</c>) as the builder system uses it.</summary>
public interface IBuildingBehaviour
{
    /// <summary>Shows the record's present state again (after general interaction is unblocked).</summary>
    void InitBuildingBehaviour();

    /// <summary>Hides the action button of the building's overlay canvas (while interaction is blocked).</summary>
    void HideBuildingButton();
}

/// <summary>A node of the empire grid as the builder system uses it.</summary>
public interface IGridNode
{
    GridPosition gridNodePosition { get; }

    /// <summary>Id of the building anchored on this node; -1 for none.</summary>
    int usedByBuildingId { get; set; }
}

/// <summary>The empire grid as the model uses it.</summary>
public interface IGridManager
{
    /// <summary>The building that grid operations act on (set with the builder's selection).</summary>
    BaseBuilding? currentBuilding { get; set; }

    /// <summary>The node last placed on, snapped to or started from.</summary>
    IGridNode? CurrentNode { get; }

    /// <summary>Releases (true) or claims (false) the nodes of the current building.</summary>
    void UnlockGridNodes(bool state);

    /// <summary>Puts a bought building on the free spot found by the last space search.</summary>
    void PlaceConstructionSiteBuilding(BuildingMovingData movingData);
}

/// <summary>The city camera as the model uses it.</summary>
public partial interface ICameraManager
{
    /// <summary>Pans to the free spot the grid found for a bought building.</summary>
    void PanCameraToNewBuilding();
}

/// <summary>The ground selection's class-wide block flag.</summary>
public interface ISimpleGroundSelection
{
    bool blockInteraction { get; set; }
}

/// <summary>An interface image that stops catching taps while a bought building is placed.</summary>
public interface IRaycastTarget
{
    bool raycastTarget { get; set; }
}

/// <summary>The sound manager as the model uses it.</summary>
public interface IAudioManager
{
    bool IsMusicAllowed { get; set; }
    bool IsSFXAllowed { get; set; }
    void PlaySound(string p_name);
}

/// <summary>The settings screen as the endpoint answers use it.</summary>
public partial interface ISettingsScreenManager
{
    void InitSettings(JsonData p_apiResponse);
    void ChangeUsernameSuccess();
    void EnableChangeUsernameButtons(bool p_state);
    void EnableDialogButtons(bool p_state);
    void SecureAccountCodeRequest();
    void SecureAccountEmailInUse(string username);
    void SecureAccountSuccess();
    void SecureAccountTooManyFailures();
    void RecoverAccountCodeRequest();
    void RecoverAccountConfirmRecover(string username);
    void RecoverAccount(JsonData p_apiResponse);
    void RecoverAccountTooManyFailures();
}

/// <summary>The weapon storage screen as the model uses it.</summary>
public interface IWeaponStorageScreenManager
{
    void UpdateScreenData();
    void RemoveWeaponItem(int p_index);
}

/// <summary>The gold machine screen as the endpoint answers use it.</summary>
public interface IGoldMachineScreenManager
{
    void ActivateSpinButton(bool p_canSkipAd);
    int GoldMachinePrizeValue { set; }
}

/// <summary>The upgrade screen as the currency exchange answer uses it.</summary>
public interface IObjectUpgradeScreenManager
{
    void SetScreenData(BaseBuilding? p_buildingData);
}
