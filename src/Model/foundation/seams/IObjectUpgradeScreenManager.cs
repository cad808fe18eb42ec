using Empire.Buildings;

namespace Empire.Foundation.Seams;

/// <summary>The upgrade screen as the currency exchange answer uses it.</summary>
public interface IObjectUpgradeScreenManager
{
    void SetScreenData(BaseBuilding? p_buildingData);
}
