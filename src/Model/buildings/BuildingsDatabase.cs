using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Foundation;

namespace Empire.Buildings;

/// <summary>
/// Creates the scene object of one building kind under <paramref name="parent"/> (or at the root
/// of the active scene): the building's record (<see cref="BaseBuilding"/>) with its template
/// values, and, when the views provide them, its behaviour and pictures.
/// </summary>
public delegate GameObject BuildingTemplate(Transform? parent);

/// <summary>Icon and template of one building kind.</summary>
public sealed class BuildingBaseData
{
    public Sprite? buildingIcon;
    public BuildingTemplate? buildingTemplate;

    public BuildingBaseData(Sprite? p_buildingIcon = null, BuildingTemplate? p_buildingTemplate = null)
    {
        buildingIcon = p_buildingIcon;
        buildingTemplate = p_buildingTemplate;
    }
}

/// <summary>Icons and templates by building kind.</summary>
public sealed class BuildingsDatabase
{
    /// <summary>The order of <see cref="buildingBaseDataList"/> (steel before concrete).</summary>
    public static readonly E_BuildingType[] Order = BuildingKinds.All.Select(k => k.Type).ToArray();

    /// <summary>Eight entries, in the order of <see cref="Order"/>.</summary>
    public List<BuildingBaseData> buildingBaseDataList = new();

    public Sprite? GetBuildingSprite(E_BuildingType kind) => Entry(kind)?.buildingIcon;

    public BuildingTemplate? GetBuildingTemplate(E_BuildingType kind) => Entry(kind)?.buildingTemplate;

    private BuildingBaseData? Entry(E_BuildingType kind)
    {
        var index = Array.IndexOf(Order, kind);
        return index >= 0 && index < buildingBaseDataList.Count ? buildingBaseDataList[index] : null;
    }

    /// <summary>
    /// A database whose templates create the record alone, without pictures or behaviour: what a
    /// headless run of the model needs. Sizes are in grid cells.
    /// </summary>
    public static BuildingsDatabase RecordOnly(int width = 2, int height = 2)
    {
        var db = new BuildingsDatabase();
        foreach (var kind in Order) db.buildingBaseDataList.Add(new BuildingBaseData(null, RecordOnlyTemplate(kind, width, height)));
        return db;
    }

    /// <summary>A template that creates a scene object carrying only the record of <paramref name="kind"/>.</summary>
    public static BuildingTemplate RecordOnlyTemplate(E_BuildingType kind, int width = 2, int height = 2) => parent =>
    {
        var go = new GameObject(kind.ToString(), parent?.GameObject);
        go.AddComponent(NewRecord(kind, go, width, height));
        return go;
    };

    /// <summary>
    /// The record for a new building object <paramref name="go"/> of <paramref name="kind"/>, not added yet:
    /// its kind and moving data (footprint in grid cells, movable, removable as the kind table says).
    /// </summary>
    public static BaseBuilding NewRecord(E_BuildingType kind, GameObject go, int width, int height)
    {
        var record = new BaseBuilding { buildingType = kind };
        record.movingData.buildingWidth = width;
        record.movingData.buildingHeight = height;
        record.movingData.buildingTransform = go.Transform;
        record.movingData.canBeMoved = true;
        record.movingData.canBeDestroyed = BuildingKinds.Of(kind)?.CanBeRemoved ?? false;
        return record;
    }
}

/// <summary>The weapon icons, one per weapon, in weapon id order.</summary>
public sealed class WeaponDatabase
{
    public List<Sprite?> weaponIconList = new();

    /// <summary>The icon of a 1-based weapon id; null when there is none.</summary>
    public Sprite? GetWeaponIcon(int weaponId) =>
        weaponId >= 1 && weaponId <= weaponIconList.Count ? weaponIconList[weaponId - 1] : null;
}
