namespace Empire.City;

/// <summary>The management menu's buttons group, hidden while a building is dragged.</summary>
public interface IManagementMenuButtons
{
    void ShowButtonsGroup(bool state);
}

/// <summary>Where the management menu plugs into the buildings' dragging.</summary>
public static class CityOverlays
{
    public static IManagementMenuButtons? ManagementMenu { get; set; }
}
