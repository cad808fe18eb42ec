using Empire.Engine.Core;
using Empire.Engine.Rendering;

namespace Empire.City;

/// <summary>The overlay canvas over a building (timer bar, action button, floating values) as the behaviours drive it.</summary>
public interface IBuildingCanvas
{
    GameObject GameObject { get; }
    void InitBuildingCanvas(Sprite? resourceIcon, Action? confirmUpgradeAction, Action? collectResourceAction);
    void ShowCanvas(bool state);
    void ShowCollectButton(bool state);
    void ShowConfirmUpgradeButton(bool state);
    void ShowFloatingStack(Sprite? icon, int value);
    void ShowFloatingMafiaPower(int value);
    void ShowTimerBar(bool state);
    void ModifyTimerBar(float ratio, string text);
}

/// <summary>The confirm/cancel canvas of a bought building being placed.</summary>
public interface IBuildingPlacementCanvas
{
    GameObject GameObject { get; }
    void InitPlacementCanvas(Action confirmAction, Action cancelAction);
    void BlockConfirmButton(bool state);
}

/// <summary>The icons that fly from a building to the resource bar when it is collected.</summary>
public interface IFlyingResources
{
    void ShowFlyingResources(int quantity);
}

/// <summary>The management menu's buttons group, hidden while a building is dragged.</summary>
public interface IManagementMenuButtons
{
    void ShowButtonsGroup(bool state);
}

/// <summary>
/// Where the overlay views plug into the building templates: each factory creates its part under
/// the building's object (null: the building has none). The management menu registers itself.
/// </summary>
public static class CityOverlays
{
    public static Func<GameObject, IBuildingCanvas?>? CreateBuildingCanvas { get; set; }
    public static Func<GameObject, IBuildingPlacementCanvas?>? CreatePlacementCanvas { get; set; }
    public static Func<GameObject, Foundation.E_ResourceType, IFlyingResources?>? CreateFlyingResources { get; set; }
    public static IManagementMenuButtons? ManagementMenu { get; set; }
}
