using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Foundation.Seams;

namespace Empire.City;

/// <summary>The empire scene's manager: starts the city's music and ambience and has the builder system create every stored building.</summary>
public sealed class EmpireSceneManager : Component
{
    /// <summary>The scene node under which the player's buildings are created.</summary>
    public Transform? gridBuildingsGroup;

    protected override void Start()
    {
        var audio = Views.AudioManager;
        audio?.PlaySound("EmpireBackground");
        audio?.PlaySound("EmpireAmbience");
        var builder = BuilderSystem.Instance;
        if (builder == null)
        {
            Views.Missing(nameof(BuilderSystem));
            return;
        }
        builder.buildingsDatabase ??= CityBuildingTemplates.Database();
        builder.buildingsTransformParent = gridBuildingsGroup;
        builder.SpawnUserBuildingsOnEmpire();
    }
}
