using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Model.Tests;

/// <summary>One request that the endpoint client handed to the transport.</summary>
public sealed record SentRequest(string Endpoint, IReadOnlyList<KeyValuePair<string, string>> Fields, Action<JsonData> Callback, long Frame, double Time)
{
    public string? Field(string name) => Fields.FirstOrDefault(f => f.Key == name).Value;
    public IEnumerable<string> FieldNames => Fields.Select(f => f.Key);

    /// <summary>Applies <paramref name="json"/> as this request's answer, as the transport would on success.</summary>
    public void Answer(string json) => Callback(JsonData.Parse(json));
}

/// <summary>
/// The buildings model on a fresh device: a headless host on a manual clock (from the foundation's
/// test environment), the ledger, catalogue, inventory, builder system and endpoint client, a small
/// language document, recording views, and a recorder in place of the transport (each request is
/// kept with its answer method, so a test decides when and how the server answers).
/// </summary>
public sealed class BuildingTestWorld : IDisposable
{
    public FoundationTestEnvironment Env { get; }
    public ResourcesData Ledger { get; }
    public ShopData Shop { get; }
    public UserStoredWeaponsData Weapons { get; }
    public BuilderSystem Builder { get; }
    public GameAPI Api { get; }
    public List<SentRequest> Sent { get; } = new();

    public FakeGridManager Grid { get; } = new();
    public RecordingView Camera { get; }
    public RecordingView Audio { get; }
    public RecordingView Settings { get; }
    public RecordingView WeaponScreen { get; }
    public RecordingView GoldMachine { get; }
    public RecordingView UpgradeScreen { get; }
    public FakeGridNode Node => Grid.Node;

    /// <summary>Texts of the language document the tests use.</summary>
    public static readonly Dictionary<string, string> Texts = new()
    {
        ["upgrade_building_level_requirement_message"] = "Needs %buiding_name% at level %level_value%",
        ["upgrade_mafia_power_requirement_message"] = "Needs%mafia_power_value% mafia power",
        ["headquarter_building_name"] = "Headquarter",
        ["weed_farm_building_name"] = "Weed Farm",
        ["concrete_factory_building_name"] = "Concrete Factory",
        ["steel_factory_building_name"] = "Steel Factory",
        ["weapon_storage_building_name"] = "Weapon Storage",
        ["city_block_building_name"] = "City Block",
        ["simple_house_building_name"] = "House",
        ["simple_villa_building_name"] = "Villa",
        ["weed_farm_info_building_description"] = "Grows weed.",
        ["mafia_power"] = "Mafia power",
        ["level"] = "Level",
    };

    public BuildingTestWorld()
    {
        Env = new FoundationTestEnvironment();
        BuilderSystem.ResetForTests();
        GameAPI.ResetForTests();
        Ledger = new ResourcesData();
        Shop = new ShopData();
        Weapons = new UserStoredWeaponsData();
        var doc = "{" + string.Join(",", Texts.Select(t => $"\"{t.Key}\":\"{t.Value}\"")) + "}";
        LocalizationManager.SetCurrentLanguageData(JsonData.Parse(doc));

        var root = new GameObject("GameManager");
        Api = root.AddComponent<GameAPI>();
        Builder = new GameObject("BuilderSystem").AddComponent<BuilderSystem>();
        Builder.buildingsDatabase = BuildingsDatabase.RecordOnly();
        GameAPI.Transport = (endpoint, fields, callback) =>
            Sent.Add(new SentRequest(endpoint, fields?.ToList() ?? new List<KeyValuePair<string, string>>(), callback,
                Env.Host.Time.FrameCount, Env.Host.Time.Time));

        var (camera, cameraRec) = RecordingView.Create<ICameraManager>();
        var (audio, audioRec) = RecordingView.Create<IAudioManager>();
        var (settings, settingsRec) = RecordingView.Create<ISettingsScreenManager>();
        var (weaponScreen, weaponRec) = RecordingView.Create<IWeaponStorageScreenManager>();
        var (goldMachine, goldRec) = RecordingView.Create<IGoldMachineScreenManager>();
        var (upgradeScreen, upgradeRec) = RecordingView.Create<IObjectUpgradeScreenManager>();
        Views.GridManager = Grid;
        Views.CameraManager = camera;
        Views.AudioManager = audio;
        Views.SettingsScreenManager = settings;
        Views.WeaponStorageScreenManager = weaponScreen;
        Views.GoldMachineScreenManager = goldMachine;
        Views.ObjectUpgradeScreenManager = upgradeScreen;
        (Camera, Audio, Settings, WeaponScreen, GoldMachine, UpgradeScreen) = (cameraRec, audioRec, settingsRec, weaponRec, goldRec, upgradeRec);
    }

    /// <summary>Runs one frame, moving the clock by <paramref name="seconds"/> first.</summary>
    public void Step(double seconds = 0) => Env.Step(seconds);

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(double seconds, double frameSeconds = 0.25)
    {
        var end = Env.Host.Time.Time + seconds - 1e-9;
        while (Env.Host.Time.Time < end) Env.Step(frameSeconds);
    }

    public IEnumerable<SentRequest> SentTo(string endpoint) => Sent.Where(r => r.Endpoint == endpoint);

    public SentRequest Last(string endpoint) => Sent.Last(r => r.Endpoint == endpoint);

    /// <summary>Creates a building of <paramref name="kind"/> from a record, registers it and runs its first frame.</summary>
    public BaseBuilding Spawn(E_BuildingType kind, string recordJson)
    {
        var created = SpawnOne(Builder, kind, recordJson);
        Step();
        return created;
    }

    /// <summary>Has <paramref name="builder"/> create one building of <paramref name="kind"/> from a record and returns it.</summary>
    public static BaseBuilding SpawnOne(BuilderSystem builder, E_BuildingType kind, string recordJson)
    {
        var before = builder.buildingDataList.Values.ToHashSet();
        builder.EmpireBuildingsData = JsonData.Parse("[" + recordJson + "]");
        builder.SpawnUserBuildingsOnEmpire();
        var created = builder.buildingDataList.Values.Single(b => !before.Contains(b));
        Assert.Equal(kind, created.buildingType);
        return created;
    }

    /// <summary>A building record as the server sends it; <paramref name="extra"/> adds or overrides top-level keys.</summary>
    public static string Record(int id, string type, int level = 1, int upgradeTimeLeft = -1, string extra = "",
        string current = "\"mafia_power\":10", string next = "\"mafia_power\":15", string upgradeInfo = "\"cash\":100,\"steel\":5,\"concrete\":7,\"time\":600")
    {
        var more = extra.Length > 0 ? "," + extra : "";
        return $"{{\"id\":{id},\"type\":\"{type}\",\"level\":{level},\"x\":3,\"y\":-2,\"upgrade_time_left\":{upgradeTimeLeft}," +
               $"\"current_level\":{{{current},\"is_last_level\":0}},\"next_level\":{{{next}}},\"upgrade_info\":{{{upgradeInfo}}}{more}}}";
    }

    public void Dispose()
    {
        GameAPI.ResetForTests();
        BuilderSystem.ResetForTests();
        Env.Dispose();
    }
}

public sealed class FakeGridManager : IGridManager
{
    public FakeGridNode Node { get; } = new();
    public List<string> Calls { get; } = new();
    public BaseBuilding? currentBuilding { get; set; }
    public IGridNode? CurrentNode => Node;
    public void UnlockGridNodes(bool state) => Calls.Add($"UnlockGridNodes({state})");
    public void PlaceConstructionSiteBuilding(BuildingMovingData movingData) => Calls.Add("PlaceConstructionSiteBuilding");
}

public sealed class FakeGridNode : IGridNode
{
    public GridPosition gridNodePosition { get; set; } = new(4, 10);
    public int usedByBuildingId { get; set; } = -1;
}

/// <summary>Counts how often each event of a building record was raised, in order.</summary>
public sealed class BuildingEventLog
{
    public List<string> Events { get; } = new();

    public BuildingEventLog(BaseBuilding b)
    {
        b.OnUpgradeStart += () => Events.Add("UpgradeStart");
        b.OnUpgradeCancel += () => Events.Add("UpgradeCancel");
        b.OnUpgradeInstant += () => Events.Add("UpgradeInstant");
        b.OnUpgradeFinished += () => Events.Add("UpgradeFinished");
        b.OnUpgradeConfirmed += () => Events.Add("UpgradeConfirmed");
        b.OnProduceStart += () => Events.Add("ProduceStart");
        b.OnProduceCancel += () => Events.Add("ProduceCancel");
        b.OnProduceInstant += () => Events.Add("ProduceInstant");
        b.OnProduceFinished += () => Events.Add("ProduceFinished");
        b.OnProduceCollected += () => Events.Add("ProduceCollected");
        b.OnCanCollect += () => Events.Add("CanCollect");
        b.OnResourceCollected += () => Events.Add("ResourceCollected");
    }

    public int Count(string name) => Events.Count(e => e == name);
}

/// <summary>A recording view that also answers chosen members with set values (for example a property's getter).</summary>
public class ScriptedView : RecordingView
{
    public Dictionary<string, object?> Returns { get; } = new();

    public static new (T view, ScriptedView recorder) Create<T>() where T : class
    {
        var view = System.Reflection.DispatchProxy.Create<T, ScriptedView>();
        return (view, (ScriptedView)(object)view);
    }

    protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args)
    {
        var result = base.Invoke(targetMethod, args);
        return targetMethod != null && Returns.TryGetValue(targetMethod.Name, out var value) ? value : result;
    }
}
