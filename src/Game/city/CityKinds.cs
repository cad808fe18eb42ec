using Empire.Buildings;
using Empire.City.Art;
using Empire.Foundation;

namespace Empire.City;

/// <summary>
/// The city's facts of one building kind, over the model's (<see cref="BuildingKind"/>): how its
/// picture is painted, how high the picture, the upgrade scaffolding and the tap area reach above
/// the footprint (world units), the behaviour it gets on the map, and the resource its icon shows.
/// </summary>
public sealed record CityKind(
    BuildingKind Model,
    Action<IsoPainter, int> Paint,
    float ArtHeight,
    float ScaffoldHeight,
    float TapHeight,
    Func<BaseBuildingManager> Behaviour,
    E_ResourceType IconResource,
    ProduceLook Produce = ProduceLook.None)
{
    public E_BuildingType Type => Model.Type;
}

/// <summary>What a producer shows while it produces.</summary>
public enum ProduceLook { None, GrowingField, SmokeAndSparks, Dust }

/// <summary>The eight kinds as the city builds and draws them, one record each, in the model's order.</summary>
public static class CityKinds
{
    public static readonly IReadOnlyList<CityKind> All = BuildingKinds.All.Select(Create).ToArray();

    private static readonly Dictionary<E_BuildingType, CityKind> ByType = All.ToDictionary(k => k.Type);

    /// <summary>The record of <paramref name="type"/>; throws for a type that is no building kind.</summary>
    public static CityKind Of(E_BuildingType type) =>
        ByType.TryGetValue(type, out var kind) ? kind : throw new ArgumentOutOfRangeException(nameof(type), type, "not a building kind");

    private static CityKind Create(BuildingKind model) => model.Type switch
    {
        E_BuildingType.headquarter => new(model, BuildingArt.Headquarter, 10f, 3.6f, 3.6f, () => new CashCollectorBuildingManager(), E_ResourceType.Cash),
        E_BuildingType.weed_farm => new(model, (p, band) => BuildingArt.WeedFarm(p, band, growing: false), 6.5f, 2.0f, 1.2f, () => new ProduceBuildingManager(), E_ResourceType.Weed, ProduceLook.GrowingField),
        E_BuildingType.steel_factory => new(model, BuildingArt.SteelFactory, 6.5f, 2.0f, 2.4f, () => new ProduceBuildingManager(), E_ResourceType.Steel, ProduceLook.SmokeAndSparks),
        E_BuildingType.concrete_factory => new(model, BuildingArt.ConcreteFactory, 6.5f, 2.0f, 2.4f, () => new ProduceBuildingManager(), E_ResourceType.Concrete, ProduceLook.Dust),
        E_BuildingType.weapon_storage => new(model, BuildingArt.WeaponStorage, 6.5f, 2.0f, 1.8f, () => new WeaponStorageManager(), E_ResourceType.MafiaPower),
        E_BuildingType.city_block => new(model, BuildingArt.CityBlock, 8f, 3.2f, 4.0f, () => new CityBlockManager(), E_ResourceType.Cash),
        E_BuildingType.simple_house => new(model, BuildingArt.House, 3.2f, 1.3f, 1.4f, () => new CashCollectorBuildingManager(), E_ResourceType.Cash),
        E_BuildingType.simple_villa => new(model, BuildingArt.Villa, 6.5f, 2.0f, 1.8f, () => new CashCollectorBuildingManager(), E_ResourceType.Cash),
        _ => throw new InvalidOperationException($"The city has no facts for the kind {model.Type}."),
    };
}
