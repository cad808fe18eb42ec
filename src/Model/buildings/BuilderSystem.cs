using Empire.Api;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Buildings;

/// <summary>
/// Owns the player's buildings: creates them from the server's list, keeps the registry by building
/// id, knows the selected building, tracks the single builder with at most one queued upgrade and one
/// queued purchase, spawns a bought building for placement and registers it when the purchase is
/// confirmed, and blocks or unblocks taps on the empire while a building is placed.
/// </summary>
public sealed class BuilderSystem : Component
{
    // ---- fields in declaration order ----

    public static BuilderSystem? Instance { get; private set; }

    /// <summary>The ledger's gold (the run's ledger counter when not configured).</summary>
    public IntVariable? gold;
    /// <summary>The building that occupies the builder.</summary>
    public BaseBuilding? currentBuildingUpgrading;
    /// <summary>A building whose upgrade waits for the builder.</summary>
    public BaseBuilding? queuedUpgrade;
    /// <summary>The scene object of the building being placed.</summary>
    public GameObject? tempNewBuilding;
    /// <summary>The record of the building being placed.</summary>
    public BaseBuilding? _newBuildingBaseData;
    /// <summary>Catalogue index of a purchase waiting for the builder; -1 for none.</summary>
    public int cachedBuyedBuildingIndex = -1;
    public BuildingTemplate? headquarterTemplate;
    public BuildingTemplate? weedFarmTemplate;
    public BuildingTemplate? steelFactoryTemplate;
    public BuildingTemplate? concreteFactoryTemplate;
    public BuildingTemplate? weaponStorageTemplate;
    public BuildingTemplate? cityBlockTemplate;
    public BuildingTemplate? simpleHouseTemplate;
    public BuildingTemplate? simpleVillaTemplate;
    /// <summary>Parent of all building scene objects; the empire scene sets it before spawning.</summary>
    public Transform? buildingsTransformParent;
    /// <summary>The registry of buildings by building id.</summary>
    public Dictionary<int, BaseBuilding> buildingDataList = new();
    /// <summary>Images that stop receiving taps while general interaction is blocked.</summary>
    public List<IRaycastTarget> raycastBlockerList = new();
    /// <summary>The scene object created last by the spawn loop.</summary>
    public GameObject? _tempBuilding;
    public BaseBuilding? weaponStorageData;
    public BaseBuilding? cityBlockData;
    public int headquarterMaxLevel;
    public int weedFarmMaxLevel;
    public int concreteFactoryMaxLevel;
    public int steelFactoryMaxLevel;
    public int weaponStorageMaxLevel;
    public int cityBlockMaxLevel;
    public int concreteFactoryCount;
    public int steelFactoryCount;
    public BuildingsDatabase? buildingsDatabase;
    /// <summary>The catalogue (the run's catalogue when not configured).</summary>
    public ShopData? shopData;
    public JsonData _empireBuildingsData = JsonData.Missing;
    private static BaseBuilding? _currentBuildingSelected;
    /// <summary>Raised by many views to deselect; the builder system itself listens.</summary>
    public event Action? OnBuildingDeselected;
    /// <summary>Raised after the buildings were read again following a return to the foreground.</summary>
    public event Action? OnBuildingDataLoaded;

    /// <summary>Creates the builder system and makes it <see cref="Instance"/>; the selection starts empty.</summary>
    public BuilderSystem()
    {
        Instance = this;
        _currentBuildingSelected = null;
    }

    // ---- properties ----

    public JsonData EmpireBuildingsData
    {
        get => _empireBuildingsData;
        set
        {
            _empireBuildingsData = value ?? JsonData.Missing;
            if (buildingDataList.Count > 0) UpdateAllBuildingsDataAfterSoftClose();
        }
    }

    /// <summary>The selected building; setting it also makes it the grid's current building.</summary>
    public static BaseBuilding? CurrentBuildingSelected
    {
        get => _currentBuildingSelected;
        set
        {
            _currentBuildingSelected = value;
            var grid = Views.GridManager;
            if (grid != null) grid.currentBuilding = value;
        }
    }

    public bool BuilderAvailable => currentBuildingUpgrading == null;

    private int Gold => gold?.value ?? SharedData.resourcesData?.Gold ?? 0;

    private ShopData? Catalogue => shopData ?? SharedData.shopData;

    // ---- lifecycle ----

    protected override void Awake() => Instance = this;

    protected override void OnEnable() => OnBuildingDeselected += ResetCurrentBuildingSelected;

    protected override void OnDisable() => OnBuildingDeselected -= ResetCurrentBuildingSelected;

    protected override void OnDestroy()
    {
        raycastBlockerList.Clear();
        if (Instance == this) Instance = null;
    }

    public void ResetCurrentBuildingSelected() => _currentBuildingSelected = null;

    public void RaiseOnBuildingDeselected() => SafeEvent.Raise(OnBuildingDeselected, nameof(OnBuildingDeselected));

    // ---- the player's buildings ----

    /// <summary>
    /// Creates every building of <see cref="EmpireBuildingsData"/> (the empire scene calls it when it
    /// starts), taking the objects made <paramref name="ahead"/> (<see cref="PrepareUserBuildings"/>)
    /// where there are any; those not taken are destroyed.
    /// </summary>
    public void SpawnUserBuildingsOnEmpire(PreparedBuildings? ahead = null)
    {
        foreach (var element in _empireBuildingsData)
        {
            // A building that is already placed is read again rather than created twice.
            if (RegisteredLive(element["id"].AsInt) is { } placed) placed.InitData(element);
            else SpawnUserBuilding(element, ahead);
        }
        ahead?.Discard();
    }

    /// <summary>
    /// Makes the objects of every building of <see cref="EmpireBuildingsData"/> ahead of
    /// <see cref="SpawnUserBuildingsOnEmpire"/>, under <paramref name="holder"/>, an inactive object
    /// of a scene being built hidden: they stay asleep and no record is read or registered, so this
    /// system and every building see the spawn exactly as if it made them then.
    /// </summary>
    public PreparedBuildings PrepareUserBuildings(Transform holder)
    {
        var ahead = new PreparedBuildings();
        foreach (var element in _empireBuildingsData)
        {
            var id = element["id"].AsInt;
            if (RegisteredLive(id) != null) continue;
            var kind = BuildingItemData.ParseBuildingType(element["type"].AsString);
            if (kind != E_BuildingType.none && TemplateOf(kind) is { } template) ahead.Add(id, kind, template(holder));
        }
        return ahead;
    }

    private BaseBuilding? RegisteredLive(int id) =>
        buildingDataList.TryGetValue(id, out var building) && building != null && !building.IsDestroyed ? building : null;

    private BaseBuilding? SpawnUserBuilding(JsonData element, PreparedBuildings? ahead = null)
    {
        var kind = BuildingItemData.ParseBuildingType(element["type"].AsString);
        if (kind == E_BuildingType.none) return null;
        var template = TemplateOf(kind);
        if (template == null)
        {
            Log.Warning($"[BuilderSystem] No template for {kind}; building {element["id"].AsInt} not created.");
            return null;
        }
        var go = ahead?.Take(element["id"].AsInt, kind) ?? template(null);
        var record = go.GetComponent<BaseBuilding>();
        if (record == null)
        {
            Log.Warning($"[BuilderSystem] The {kind} template has no building record; building {element["id"].AsInt} not created.");
            GameObject.Destroy(go);
            return null;
        }
        _tempBuilding = go;
        record.InitData(element);
        buildingDataList[record.buildingId] = record;
        if (BuildingKinds.Of(kind) is { } facts)
        {
            facts.RecordLevel(this, record.BuildingLevel);
            facts.Spawned(this, record);
        }
        if (buildingsTransformParent != null) go.Transform.SetParent(buildingsTransformParent);
        return record;
    }

    /// <summary>
    /// Reads every record of the list again into the registered buildings (after a return to the
    /// foreground). A building the registry does not know yet (added on the server meanwhile) is
    /// created as at start.
    /// </summary>
    public void UpdateAllBuildingsDataAfterSoftClose()
    {
        foreach (var element in _empireBuildingsData)
        {
            var kind = BuildingItemData.ParseBuildingType(element["type"].AsString);
            if (kind == E_BuildingType.none) continue;
            if (RegisteredLive(element["id"].AsInt) is { } building) building.InitData(element);
            else SpawnUserBuilding(element);
        }
        if (SharedData.gameDataLoaded) SafeEvent.Raise(OnBuildingDataLoaded, nameof(OnBuildingDataLoaded));
    }

    /// <summary>The template of a kind: the builder's own reference, else the buildings database's.</summary>
    public BuildingTemplate? TemplateOf(E_BuildingType kind)
    {
        var own = BuildingKinds.Of(kind)?.OwnTemplate(this);
        return own ?? buildingsDatabase?.GetBuildingTemplate(kind);
    }

    /// <summary>
    /// Forgets every registered building (the game reload does this before loading again), with the
    /// counts and highest levels the spawn loop derived from them, so that the next spawn (possibly of
    /// another, recovered account) starts from its own list.
    /// </summary>
    public void ClearBuildingsRegistry()
    {
        buildingDataList.Clear();
        weaponStorageData = null;
        cityBlockData = null;
        headquarterMaxLevel = 0;
        weedFarmMaxLevel = 0;
        concreteFactoryMaxLevel = 0;
        steelFactoryMaxLevel = 0;
        weaponStorageMaxLevel = 0;
        cityBlockMaxLevel = 0;
        concreteFactoryCount = 0;
        steelFactoryCount = 0;
        currentBuildingUpgrading = null;
        queuedUpgrade = null;
        // A purchase that waited for the builder, or a building being placed, belongs to the old
        // scene: kept, a later finish-now button would spawn a building nobody asked for.
        cachedBuyedBuildingIndex = -1;
        tempNewBuilding = null;
        _newBuildingBaseData = null;
        _currentBuildingSelected = null;
    }

    // ---- the builder and its queue ----

    /// <summary>
    /// The finish-now button of the builder dialogues: finishes the busy building's upgrade for gold,
    /// then starts the queued upgrade once that answer has been applied.
    /// </summary>
    public void StartBuildingUpgradeQueue()
    {
        var busy = currentBuildingUpgrading;
        var screens = Views.ScreensManager;
        if (busy == null || busy.UpgradeTimeLeft <= 0)
        {
            // Nothing left to pay for: the builder is free (or frees itself as soon as the finished
            // building is dropped), so the queued upgrade starts at once.
            screens?.CloseOpenedScreens();
            currentBuildingUpgrading = null;
            StartQueuedUpgrade();
            return;
        }
        if (Gold < TimeSkip.GoldCost(busy.UpgradeTimeLeft))
        {
            queuedUpgrade = null;
            screens?.CloseOpenedScreens();
            screens?.ShowScreen(E_ScreenType.BuyGold, true);
            RaiseOnBuildingDeselected();
            return;
        }
        screens?.CloseOpenedScreens();
        GameAPI.Instance?.QueuedUpgrade();
        currentBuildingUpgrading = null;
    }

    public void StartQueuedUpgrade()
    {
        var queued = queuedUpgrade;
        if (queued == null) return;
        queuedUpgrade = null;
        if (!queued.IsDestroyed) queued.UpgradeStart();
    }

    /// <summary>The finish-now button also spawns a purchase that waited for the builder.</summary>
    public void SpawnQueuedNewBuilding()
    {
        if (cachedBuyedBuildingIndex < 0) return;
        var items = Catalogue?.buildingItemList;
        if (items == null || cachedBuyedBuildingIndex >= items.Count)
        {
            Log.Warning($"[BuilderSystem] Queued purchase {cachedBuyedBuildingIndex} is not in the catalogue.");
            return;
        }
        SpawnNewBuilding(items[cachedBuyedBuildingIndex].buildingType);
    }

    public void CancelQueuedActions()
    {
        queuedUpgrade = null;
        cachedBuyedBuildingIndex = -1;
    }

    /// <summary>The yes of the cancel-upgrade dialogue.</summary>
    public void CancelCurrentUpgrade()
    {
        var busy = currentBuildingUpgrading;
        // A construction cannot be cancelled (the server refuses it): the builder stays with it.
        if (busy == null || busy.BuildingLevel < 1) return;
        busy.UpgradeCancel();
        currentBuildingUpgrading = null;
        queuedUpgrade = null;
    }

    /// <summary>The finish-now button of the management menu.</summary>
    public void FinishInstantCurrentUpgrade()
    {
        var busy = currentBuildingUpgrading;
        if (busy == null) return;
        if (Gold < TimeSkip.GoldCost(busy.UpgradeTimeLeft))
        {
            Views.ScreensManager?.ShowScreen(E_ScreenType.BuyGold, true);
            return;
        }
        Views.AudioManager?.PlaySound("SpendGold");
        busy.UpgradeInstant();
        currentBuildingUpgrading = null;
    }

    // ---- a bought building ----

    /// <summary>Creates a bought building of <paramref name="p_buildingType"/> for placement.</summary>
    public void SpawnNewBuilding(E_BuildingType p_buildingType)
    {
        var template = buildingsDatabase?.GetBuildingTemplate(p_buildingType) ?? TemplateOf(p_buildingType);
        if (template == null)
        {
            Log.Warning($"[BuilderSystem] No template for {p_buildingType}; the bought building cannot be placed.");
            return;
        }
        var go = template(buildingsTransformParent);
        var record = go.GetComponent<BaseBuilding>();
        if (record == null)
        {
            Log.Warning($"[BuilderSystem] The {p_buildingType} template has no building record.");
            GameObject.Destroy(go);
            return;
        }
        tempNewBuilding = go;
        _newBuildingBaseData = record;
        record.BuildingLevel = -1;
        var typeName = p_buildingType.ToString();
        record.buildingName = LocalizationManager.GetKeyValue(typeName + "_building_name");
        record.buildingDescription = LocalizationManager.GetKeyValue(typeName + "_info_building_description");
        CurrentBuildingSelected = record;
        Views.Expect(Views.CameraManager, nameof(Views.CameraManager))?.PanCameraToNewBuilding();
        Views.Expect(Views.GridManager, nameof(Views.GridManager))?.PlaceConstructionSiteBuilding(record.movingData);
    }

    /// <summary>The purchase answer: the placed building gets its id and starts its construction.</summary>
    public void UpdateNewBuildingData(JsonData p_apiResponse)
    {
        var record = _newBuildingBaseData;
        if (record == null || record.IsDestroyed)
        {
            Log.Warning($"[BuilderSystem] A building purchase was confirmed (id {p_apiResponse["building_id"].AsInt}) but no bought building is being placed.");
            return;
        }
        record.BuildingLevel = 0;
        record.buildingId = p_apiResponse["building_id"].AsInt;
        var timeLeft = p_apiResponse["upgrade_time_left"].AsInt;
        record.UpgradeTimeLeft = timeLeft;
        record.upgradeTimeRequired = timeLeft;
        var node = Views.Expect(Views.GridManager, nameof(Views.GridManager))?.CurrentNode;
        if (node != null) node.usedByBuildingId = record.buildingId;
        if (p_apiResponse.IsPresent("sell_cash"))
        {
            record.buildingSellCurrency = E_BuildingSellCurrency.cash;
            record.buildingSellPrice = p_apiResponse["sell_cash"].AsString;
        }
        if (p_apiResponse.IsPresent("sell_gold"))
        {
            record.buildingSellCurrency = E_BuildingSellCurrency.gold;
            record.buildingSellPrice = p_apiResponse["sell_gold"].AsString;
        }
        var item = Catalogue?.buildingItemList.FirstOrDefault(i => i.buildingType == record.buildingType);
        if (item != null) record.nextLevelMafiaPower = item.mafiaPower;
        buildingDataList[record.buildingId] = record;
    }

    /// <summary>
    /// The server refused the purchase of the building just placed: it goes from the map and frees its
    /// nodes, and the selection ends. A building the server registered meanwhile stays.
    /// </summary>
    public void DropRefusedPurchase()
    {
        var record = _newBuildingBaseData;
        _newBuildingBaseData = null;
        tempNewBuilding = null;
        if (record == null || record.IsDestroyed || buildingDataList.ContainsValue(record)) return;
        if (Views.GridManager is { } grid)
        {
            grid.currentBuilding = record;
            grid.UnlockGridNodes(true);
        }
        UnblockGeneralInteraction();
        if (CurrentBuildingSelected == record) RaiseOnBuildingDeselected();
        GameObject.Destroy(record.GameObject);
    }

    /// <summary>Throws away the building being placed.</summary>
    public void DestroyNewBuilding()
    {
        Views.Expect(Views.GridManager, nameof(Views.GridManager))?.UnlockGridNodes(true);
        UnblockGeneralInteraction();
        RaiseOnBuildingDeselected();
        if (tempNewBuilding != null) GameObject.Destroy(tempNewBuilding);
        tempNewBuilding = null;
        _newBuildingBaseData = null;
    }

    // ---- taps on the empire ----

    public void BlockGeneralInteraction(int p_ExceptionBuildingId)
    {
        foreach (var (id, building) in buildingDataList)
        {
            if (id == p_ExceptionBuildingId || building == null) continue;
            building.blockInteraction = true;
            building.buildingManager?.HideBuildingButton();
        }
        foreach (var image in raycastBlockerList) image.raycastTarget = false;
        if (Views.SimpleGroundSelection is { } ground) ground.blockInteraction = true;
    }

    public void UnblockGeneralInteraction()
    {
        cachedBuyedBuildingIndex = -1;
        foreach (var building in buildingDataList.Values.ToArray())
        {
            if (building == null) continue;
            building.blockInteraction = false;
            building.buildingManager?.InitBuildingBehaviour();
        }
        foreach (var image in raycastBlockerList) image.raycastTarget = true;
        if (Views.SimpleGroundSelection is { } ground) ground.blockInteraction = false;
    }

    // ---- tests ----

    /// <summary>Forgets the builder system and the selection (tests).</summary>
    public static void ResetForTests()
    {
        Instance = null;
        _currentBuildingSelected = null;
    }
}
