using System.Collections;
using System.Globalization;
using Empire.Api;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.Rendering;
using Empire.Engine.Tasks;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Buildings;

/// <summary>
/// The record of one building of the player's empire: identity, level and status, the values of its
/// current and next level, the upgrade state with its one-second countdown, and (in the other parts of
/// this class) production, cash collection, selling and the readers of the server's building record.
/// Changed only by server answers; its operations check a local guard and send one request.
/// </summary>
public partial class BaseBuilding : Component
{
    // ---- identity and upgrade (fields in declaration order) ----

    /// <summary>Template: the kind of building.</summary>
    public E_BuildingType buildingType;
    /// <summary>Template: the on-map behaviour of the same scene object.</summary>
    public IBuildingBehaviour? buildingManager;
    /// <summary>Written by the behaviours while the building is the selected one.</summary>
    public bool isBuildingSelected;
    /// <summary>Backing value of <see cref="BuildingLevel"/>.</summary>
    public int _buildingLevel;
    public string? buildingName;
    public string? buildingDescription;
    /// <summary>The server's id of the building; the key of the builder's registry.</summary>
    public int buildingId;
    public E_BuildingSellCurrency buildingSellCurrency = E_BuildingSellCurrency.cash;
    /// <summary>Removal price as the server sent it; null for kinds that have none.</summary>
    public string? buildingSellPrice;
    public List<ObjectInfoItem> buildingInfoList = new();
    public List<ObjectInfoItem> upgradeInfoList = new();
    public E_BuildingStatus buildingStatus;
    /// <summary>True while the builder system blocks taps on this building.</summary>
    public bool blockInteraction;
    /// <summary>Template: picture of the building in screens.</summary>
    public Sprite? buildingImage;
    /// <summary>Template: icon of what the building yields.</summary>
    public Sprite? resourceIcon;
    /// <summary>Template: the shared resource ledger (the run's ledger when not configured).</summary>
    public ResourcesData? resourcesData;
    public int currentLevelMafiaPower;
    public int nextLevelMafiaPower;
    /// <summary>Mafia power the running or requested upgrade adds; shown when it completes.</summary>
    public int cachedMafiaPowerBoost;
    /// <summary>1 at the last level, otherwise 0.</summary>
    public int isLastLevel;
    /// <summary>Backing value of <see cref="UpgradeTimeLeft"/>: -1 none, above 0 running, 0 waiting for confirmation.</summary>
    public int _upgradeTimeLeft;
    public int upgradeCashRequired;
    public int upgradeSteelRequired;
    public int upgradeConcreteRequired;
    public int upgradeTimeRequired;
    public List<UpgradeRequirement> upgradeRequirementList = new();
    public event Action? OnUpgradeStart;
    public event Action? OnUpgradeCancel;
    public event Action? OnUpgradeInstant;
    public event Action? OnUpgradeFinished;
    public event Action? OnUpgradeConfirmed;
    /// <summary>Template: grid position, size and dragging flags.</summary>
    public BuildingMovingData movingData = new();
    /// <summary>The running upgrade countdown.</summary>
    public TaskHandle? _upgradeTimeLeftHandle;

    /// <summary>The ledger this record reads: its template reference, else the run's ledger.</summary>
    public ResourcesData? Ledger => resourcesData ?? SharedData.resourcesData;

    // ---- properties ----

    /// <summary>The level; writing it also derives the status (below 0 placement, 0 construction, else idle).</summary>
    public int BuildingLevel
    {
        get => _buildingLevel;
        set
        {
            _buildingLevel = value;
            buildingStatus = StatusForLevel(value);
        }
    }

    public static E_BuildingStatus StatusForLevel(int level) =>
        level < 0 ? E_BuildingStatus.Placement : level == 0 ? E_BuildingStatus.UnderConstruction : E_BuildingStatus.Idle;

    public int UpgradeTimeLeft
    {
        get => _upgradeTimeLeft;
        set
        {
            _upgradeTimeLeft = value;
            cachedMafiaPowerBoost = nextLevelMafiaPower - currentLevelMafiaPower;
            if (value > 0)
            {
                if (BuilderSystem.Instance is { } builder) builder.currentBuildingUpgrading = this;
                StartUpgradeTimeLeftTimer();
                SafeEvent.Raise(OnUpgradeStart, nameof(OnUpgradeStart));
            }
            else if (value == 0)
            {
                SafeEvent.Raise(OnUpgradeFinished, nameof(OnUpgradeFinished));
            }
        }
    }

    public bool IsUpgrading => UpgradeTimeLeft > 0;
    /// <summary>
    /// The upgrade is over and waits for its confirmation. Not while its countdown still runs: it shows 0 during
    /// its last second, before the server's end, and a confirmation then would be refused.
    /// </summary>
    public bool UpgradeHasFinished => UpgradeTimeLeft == 0 && _upgradeTimeLeftHandle is not { IsRunning: true };
    public bool IsAtLastLevel => isLastLevel == 1;

    public bool HasEnoughResourcesToUpgrade
    {
        get
        {
            var ledger = Ledger;
            if (ledger == null) return false;
            if (ledger.Cash < upgradeCashRequired) return false;
            if (ledger.Steel < upgradeSteelRequired) return false;
            return ledger.Concrete >= upgradeConcreteRequired;
        }
    }

    public bool MeetUpgradeRequirements => upgradeRequirementList.Count switch
    {
        0 => true,
        1 => MeetFirstRequirement,
        _ => MeetFirstRequirement && MeetSecondRequirement,
    };

    public bool MeetFirstRequirement => CheckUpgradeRequirement(upgradeRequirementList[0]);
    public bool MeetSecondRequirement => CheckUpgradeRequirement(upgradeRequirementList[1]);

    /// <summary>
    /// No upgrade running or waiting for its confirmation, not at the last level, and the requirements met
    /// (resources are the caller's test). A finished upgrade leaves only by its confirmation: the server refuses a
    /// new one until then ("already_upgrading").
    /// </summary>
    public bool CanUpgrade => UpgradeTimeLeft < 0 && !IsAtLastLevel && MeetUpgradeRequirements;

    public bool CanUpgradeInstantly => CanUpgrade && (Ledger?.Gold ?? 0) >= TimeSkip.GoldCost(upgradeTimeRequired);

    // ---- upgrade operations ----

    public void UpgradeStart()
    {
        if (UpgradeTimeLeft >= 0 || IsAtLastLevel || !MeetUpgradeRequirements) return;
        cachedMafiaPowerBoost = nextLevelMafiaPower - currentLevelMafiaPower;
        GameAPI.Instance?.BuildingUpgrade(this);
    }

    /// <summary>Cancels a running upgrade; a construction (level 0) has no level to fall back to and cannot be cancelled.</summary>
    public void UpgradeCancel()
    {
        if (UpgradeTimeLeft <= 0 || BuildingLevel < 1) return;
        GameAPI.Instance?.BuildingUpgradeCancel(this);
    }

    /// <summary>Finishes the running upgrade for gold (the gold check is the caller's).</summary>
    public void UpgradeInstant()
    {
        if (UpgradeTimeLeft <= 0) return;
        GameAPI.Instance?.BuildingUpgradeInstant(this);
    }

    /// <summary>Upgrades at once, without an upgrade running, for the gold price of the full upgrade time.</summary>
    public void UpgradeInstantly()
    {
        if (!CanUpgradeInstantly) return;
        cachedMafiaPowerBoost = nextLevelMafiaPower - currentLevelMafiaPower;
        GameAPI.Instance?.BuildingUpgradeInstant(this);
    }

    public void UpgradeConfirm()
    {
        if (!UpgradeHasFinished) return;
        GameAPI.Instance?.BuildingUpgradeConfirm(this);
    }

    /// <summary>
    /// Removes the building (confirmed by the remove dialogue), without waiting for the answer: the
    /// request, the grid cells, the deselection, the registry, the menu, then the scene object.
    /// </summary>
    public void RemoveBuilding()
    {
        GameAPI.Instance?.BuildingRemove(buildingId);
        var grid = Views.GridManager;
        if (grid != null) grid.UnlockGridNodes(true);
        else Views.Missing(nameof(Views.GridManager));
        var builder = BuilderSystem.Instance;
        builder?.RaiseOnBuildingDeselected();
        if (builder != null && builder.buildingDataList.TryGetValue(buildingId, out var registered) && registered == this)
            builder.buildingDataList.Remove(buildingId);
        Views.ScreensManager?.ShowManagementMenu(false);
        GameObject.Destroy(GameObject);
    }

    public string GetRequirementMessage(int index) => upgradeRequirementList[index].requirementMessage;

    public bool CheckUpgradeRequirement(UpgradeRequirement r)
    {
        var builder = BuilderSystem.Instance;
        if (r.requirementName == "mafia_power") return (Ledger?.MafiaPower ?? 0) >= r.requirementValue;
        return BuildingKinds.Named(r.requirementName) is { HasMaxLevel: true } kind && (builder == null ? 0 : kind.MaxLevelIn(builder)) >= r.requirementValue;
    }

    /// <summary>The "### ###" look of a mafia-power amount in requirement messages (" 500", "12 500").</summary>
    public static string FormatRequirementMafiaPower(int value) => value.ToString("### ###", CultureInfo.InvariantCulture);

    // ---- upgrade countdown ----

    /// <summary>
    /// The server refused the confirmation of this finished upgrade: its clock has not reached the end. The
    /// building holds the builder again and counts one more second (no start event: the upgrade never stopped
    /// there), then finishes and offers the confirmation again.
    /// </summary>
    internal void CountOnAfterRefusedConfirm()
    {
        if (UpgradeTimeLeft != 0) return;
        _upgradeTimeLeft = 1;
        if (BuilderSystem.Instance is { } builder) builder.currentBuildingUpgrading = this;
        StartUpgradeTimeLeftTimer();
    }

    /// <summary>Starts the upgrade countdown, replacing one of this building that still runs.</summary>
    public void StartUpgradeTimeLeftTimer() => StartCountdown(ref _upgradeTimeLeftHandle, C_UpgradeTimeLeftTimer(), "upgrade countdown");

    private IEnumerator C_UpgradeTimeLeftTimer()
    {
        var clock = new SecondsCountdown(_upgradeTimeLeft);
        while (UpgradeTimeLeft > 0)
        {
            _upgradeTimeLeft = clock.Left(_upgradeTimeLeft);
            if (clock.Over) break; // a long frame took the rest of the time
            yield return clock.NextTick();
        }
        if (UpgradeTimeLeft != 0) yield break; // cancelled meanwhile
        while (movingData.isBeingDragged) yield return null;
        _upgradeTimeLeftHandle = null; // over: what the finish wakes finds the upgrade finished
        var builder = BuilderSystem.Instance;
        if (builder != null)
        {
            // Free the builder only if this building still holds it: another upgrade may have
            // taken it after this one was finished for gold or cancelled locally.
            if (builder.currentBuildingUpgrading == this) builder.currentBuildingUpgrading = null;
            builder.RaiseOnBuildingDeselected();
        }
        SafeEvent.Raise(OnUpgradeFinished, nameof(OnUpgradeFinished));
    }

    /// <summary>
    /// Starts one of this building's countdowns under its handle (replacing a running one), tied to the
    /// building's scene object so that destroying the object stops it.
    /// </summary>
    private void StartCountdown(ref TaskHandle? slot, IEnumerator routine, string name)
    {
        if (GameObject == null || Scheduler.Current == null)
        {
            Log.Warning($"[Buildings] {name} of building {buildingId} not started: the record has no scene object.");
            return;
        }
        Scheduler.Current.Start(ref slot, routine, StartMode.Replace,
            new TaskOptions { Owner = GameObject, StopWhenInactive = false, Name = name });
    }

    // ---- raising events for the answer handlers ----

    internal void RaiseUpgradeCancel() => SafeEvent.Raise(OnUpgradeCancel, nameof(OnUpgradeCancel));
    internal void RaiseUpgradeInstant() => SafeEvent.Raise(OnUpgradeInstant, nameof(OnUpgradeInstant));
    internal void RaiseUpgradeConfirmed() => SafeEvent.Raise(OnUpgradeConfirmed, nameof(OnUpgradeConfirmed));

    // ---- lifecycle ----

    protected override void Start() => InitializeProduceTierTypes();

    protected override void OnDestroy()
    {
        _upgradeTimeLeftHandle?.Kill();
        _produceTimeLeftHandle?.Kill();
        nextSellTimerHandle?.Kill();
        // A destroyed building can no longer finish its countdown, so it must not keep the builder busy.
        if (BuilderSystem.Instance is { } builder)
        {
            if (builder.currentBuildingUpgrading == this) builder.currentBuildingUpgrading = null;
            if (builder.queuedUpgrade == this) builder.queuedUpgrade = null;
        }
    }

    public override string ToString() => $"{buildingType} #{buildingId} (level {BuildingLevel})";
}
