using System.Collections;
using System.Numerics;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.EventSystem;
using Empire.Engine.Input;
using Empire.Engine.Rendering;
using Empire.Engine.Tasks;
using Empire.Engine.World;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Screens;
using Empire.Services;

namespace Empire.City;

/// <summary>The tint of a building while it is placed or dragged.</summary>
public enum E_BuildingColor
{
    Normal = 0,
    Red = 1,
    Green = 2,
}

/// <summary>
/// The on-map behaviour of one building: turns touches on it into selection, dragging and
/// dropping, tints it green or red while it is placed, and (in the kinds' behaviours) keeps its
/// picture, effects and overlay canvas in step with the record.
/// </summary>
public abstract class BaseBuildingManager : Component, IBuildingBehaviour,
    IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IDragHandler, IBeginDragHandler, IEndDragHandler
{
    /// <summary>
    /// Awake looks it up on the same object unless it was set before. Subscribe does nothing while
    /// it is null.
    /// </summary>
    public BaseBuilding buildingData = null!;
    public BuildingCanvasManager? buildingCanvas;
    public BuildingPlacementCanvasManager? buildingPlacementCanvas;
    public Animator? buildingSelectAnimator;
    public BuildingSelectionEffect? selectionEffect;
    public GameObject? buildingSpriteObject;
    public GameObject? constructionSiteObject;
    public ParticleEmitter? upgradeVFX;
    public FlyingResourcesManager? flyingResources;
    public GameObject? zzzVFX;
    public GameObject? produceVFX;
    public GameObject? produceSecondaryVFX;
    public TaskHandle? upgradeTimerHandle;
    public TaskHandle? idleVFXHandle;
    /// <summary>
    /// The share of the upgrade that has passed: 0 at the start, 1 at the end.
    /// </summary>
    public float upgradeTimeLeftRatio;
    public string upgradeTimeLeftNotation = "";
    /// <summary>
    /// CollectOnce clears it. Until it is set again, a tap on a building with a collection selects
    /// it instead.
    /// </summary>
    public bool collectAllowed = true;
    public bool upgradeConfirmAllowed = true;
    public SortingGroup? sortingGroup;
    public Vector2 currentDragPosition;
    public GameObject? movingArrowsObject;
    public GameObject? buildingGridObject;
    /// <summary>
    /// Order matters: FinishConstructionSite drops the last entry when there are several and later
    /// shows entry 0.
    /// </summary>
    public List<SpriteRenderer> buildingSprites = new();
    public List<SpriteRenderer> buildingGridSprites = new();
    /// <summary>
    /// The last tint applied. The three setters return early when it already matches, so a sprite
    /// coloured by other code does not get its tint back from a repeated call.
    /// </summary>
    public E_BuildingColor buildingColor = E_BuildingColor.Normal;
    public static readonly Color allowPlacementOpaqueColor = Color.FromBytes(0, 255, 0, 255);
    public static readonly Color deniedPlacementOpaqueColor = Color.FromBytes(255, 0, 0, 255);
    public static readonly Color allowPlacementTransparentColor = Color.FromBytes(0, 255, 0, 180);
    public static readonly Color deniedPlacementTransparentColor = Color.FromBytes(255, 0, 0, 140);
    public static readonly Color normalOpaqueColor = Color.FromBytes(255, 255, 255, 255);
    /// <summary>
    /// Set when a drag passes DragConditions and cleared once the drop is handed to the grid, so a
    /// drop without such a start places nothing.
    /// </summary>
    public bool dragStarted;

    protected BuilderSystem? Builder => BuilderSystem.Instance;
    protected GridManager? Grid => GridManager.Instance;
    /// <summary>A bought building is being placed (its object still exists).</summary>
    protected bool PlacementUnderWay => Builder?.tempNewBuilding is { IsDestroyed: false };

    // ---- the kinds' operations ----

    public virtual void InitBuildingBehaviour() { }

    public abstract void UpgradeStart();

    public abstract void UpgradeCanceled();

    public abstract void UpgradeInstant();

    public abstract void UpgradeConfirmed();

    /// <summary>Whether the building holds something a tap collects now (never, for a kind without a collection).</summary>
    protected virtual bool HasCollection => false;

    /// <summary>The kind's collect button (nothing, for a kind without a collection).</summary>
    protected virtual void CollectButton() { }

    /// <summary>Whether the moving arrows appear when the building is selected.</summary>
    protected virtual bool ArrowsOnSelection => true;

    /// <summary>A tap on the building: a finished upgrade is confirmed, else a collection is taken, else the building is selected.</summary>
    public void BuildingSelected()
    {
        // Comes before this building is selected: each building listens to the event, and the one
        // still selected lets go while this one, not yet flagged, ignores it.
        Builder?.RaiseOnBuildingDeselected();
        // A finished upgrade takes the tap even while upgradeConfirmAllowed is false; the tap then
        // only ends the earlier selection.
        if (buildingData.UpgradeHasFinished) UpgradeConfirmButton();
        else if (HasCollection && collectAllowed) CollectButton();
        else SelectBuilding(ArrowsOnSelection);
    }

    /// <summary>Pulse, animator, flag and menu, then the arrows and a building left on a bad spot goes back.</summary>
    public void BuildingDeselectedBehaviour()
    {
        if (!buildingData.isBuildingSelected) return;
        selectionEffect?.OnBuildingDeselected();
        buildingSelectAnimator?.SetBool("isSelected", false);
        buildingData.isBuildingSelected = false;
        ScreensManager.Instance?.ShowManagementMenu(false);
        movingArrowsObject?.SetActive(false);
        var moving = buildingData.movingData;
        if (moving.canBePlaced) return;
        moving.isBeingDragged = false;
        if (sortingGroup != null) sortingGroup.Enabled = false;
        buildingGridObject?.SetActive(false);
        ShowMenuButtons(true);
        SetBuildingColorToNormal();
        Grid?.PlaceBuilding();
        // back on its own anchor, the building stands where it may: a later drop there is allowed again
        moving.canBePlaced = true;
        moving.canBeSwapped = false;
        CameraManager.canMove = true;
    }

    public void HideBuildingButton()
    {
        buildingCanvas?.ShowCollectButton(false);
        buildingCanvas?.ShowConfirmUpgradeButton(false);
    }

    // ---- subscriptions ----

    protected override void Awake() => buildingData ??= GetComponent<BaseBuilding>()!;

    /// <summary>
    /// There is no matching leave on disable, so an inactive building still follows its record
    /// until it is destroyed.
    /// </summary>
    protected override void OnEnable()
    {
        if (buildingData != null) buildingData.buildingManager = this;
        Subscribe(true);
    }

    protected override void OnDestroy() => Subscribe(false);

    private bool _subscribed;

    private void Subscribe(bool on)
    {
        // Being enabled a second time must not join twice, or each upgrade event would run its
        // handler twice. With no record the flag stays false, so a later enable tries again.
        if (on == _subscribed || buildingData == null) return;
        _subscribed = on;
        // The builder has to exist by the first enable that finds a record: the flag is set by
        // now, so later enables do not come back to join its event.
        var builder = Builder;
        if (builder != null)
        {
            if (on) builder.OnBuildingDeselected += BuildingDeselectedBehaviour;
            else builder.OnBuildingDeselected -= BuildingDeselectedBehaviour;
        }
        SubscribeRecord(buildingData, on);
    }

    /// <summary>Joins (or leaves) the record's upgrade events, then the kind's own.</summary>
    private void SubscribeRecord(BaseBuilding r, bool on)
    {
        if (on)
        {
            r.OnUpgradeStart += UpgradeStart;
            r.OnUpgradeCancel += UpgradeCanceled;
            r.OnUpgradeInstant += UpgradeInstant;
            r.OnUpgradeFinished += UpgradeFinished;
            r.OnUpgradeConfirmed += UpgradeConfirmed;
        }
        else
        {
            r.OnUpgradeStart -= UpgradeStart;
            r.OnUpgradeCancel -= UpgradeCanceled;
            r.OnUpgradeInstant -= UpgradeInstant;
            r.OnUpgradeFinished -= UpgradeFinished;
            r.OnUpgradeConfirmed -= UpgradeConfirmed;
        }
        // An override has to leave with false exactly what it joined with true, since the same
        // call serves both directions.
        SubscribeKindEvents(r, on);
    }

    /// <summary>Joins (or leaves) the record's events that only this kind follows.</summary>
    protected virtual void SubscribeKindEvents(BaseBuilding record, bool on) { }

    // ---- start ----

    protected override void Start() => StartTask(C_StartBuilding(), stopWhenInactive: false, late: true);

    /// <summary>
    /// Start passes stopWhenInactive as false, so a building made inactive in the meantime still
    /// gets its StartBuilding.
    /// </summary>
    private IEnumerator C_StartBuilding()
    {
        yield return WaitLate.Instance;
        StartBuilding();
    }

    /// <summary>Runs at the end of the building's first frame.</summary>
    protected abstract void StartBuilding();

    protected void DestroyPlacementCanvas()
    {
        if (buildingPlacementCanvas == null) return;
        GameObject.Destroy(buildingPlacementCanvas.GameObject);
        // Clearing the field makes a second call harmless and keeps the tint setters from reaching
        // the destroyed canvas.
        buildingPlacementCanvas = null;
    }

    // ---- a bought building being placed ----

    public void PlacementState()
    {
        // Has to come before the flag below is set; otherwise this building would answer the event
        // itself and deselect at once.
        Builder?.RaiseOnBuildingDeselected();
        buildingData.isBuildingSelected = true;
        movingArrowsObject?.SetActive(true);
        buildingGridObject?.SetActive(true);
        SetBuildingColorToGreen();
        // With the flag above, this meets the selection part of DragConditions, so a bought
        // building can be dragged without being tapped first.
        BuilderSystem.CurrentBuildingSelected = buildingData;
    }

    public void AcceptBuildingPlacement()
    {
        // From here PlacementUnderWay is false.
        if (Builder is { } builder) builder.tempNewBuilding = null;
        // The construction site takes the place of the picture until FinishConstructionSite shows
        // the first sprite again.
        foreach (var s in buildingSprites) s.GameObject.SetActive(false);
        movingArrowsObject?.SetActive(true);
        selectionEffect?.OnBuildingSelected();
        constructionSiteObject?.SetActive(true);
        buildingGridObject?.SetActive(false);
        // The reverse of the call in OnBeginDrag, which passes true to free the nodes: here the
        // building stays where it stands.
        Grid?.UnlockGridNodes(false);
        SetBuildingColorToNormal();
        DestroyPlacementCanvas();
    }

    public void CancelBuildingPlacement()
    {
        GameObject.Destroy(GameObject);
        // On a bad spot the nodes underneath may belong to another building, so they are left
        // alone.
        if (buildingData.movingData.canBePlaced) Grid?.UnlockGridNodes(true);
        // the builder must not go on believing a placement is under way for an object that is gone
        if (Builder is { } builder && builder.tempNewBuilding == GameObject)
        {
            // Reached only when the builder's pending object is this one, so cancelling does not
            // wipe a different placement.
            builder.tempNewBuilding = null;
            builder._newBuildingBaseData = null;
        }
    }

    // ---- the upgrade timer bar ----

    protected void ShowTimerBar()
    {
        if (buildingCanvas == null || PlacementUnderWay && Builder?.tempNewBuilding == GameObject) return;
        _timerBarShown = true;
        buildingCanvas.ShowTimerBar(true);
        Scheduler.Current?.Start(ref upgradeTimerHandle, C_UpgradeTimer(), StartMode.Replace, new TaskOptions { Owner = GameObject, Name = "upgrade timer bar" });
    }

    protected void HideTimerBar()
    {
        _timerBarShown = false;
        buildingCanvas?.ShowTimerBar(false);
    }

    private bool _timerBarShown;

    /// <summary>Whether the timer bar also counts down this kind's running production (the producers).</summary>
    protected virtual bool ShowsProductionTimer => false;

    /// <summary>What the timer bar shows: the builder's work on the building first, else its running production.</summary>
    private bool TimerWanted => buildingData.IsUpgrading || ShowsProductionTimer && buildingData.IsProducing;

    /// <summary>A building that became busy (a construction bought, a production started) shows its timer at once.</summary>
    protected override void Update()
    {
        if (!_timerBarShown && TimerWanted) ShowTimerBar();
    }

    private IEnumerator C_UpgradeTimer()
    {
        var shown = (upgrading: false, left: -1);
        while (true)
        {
            var record = buildingData;
            if (!TimerWanted)
            {
                HideTimerBar();
                yield break;
            }
            // follows the countdown to the frame; the bar changes once a second
            var now = (record.IsUpgrading, record.IsUpgrading ? record.UpgradeTimeLeft : record.ProduceTimeLeft);
            if (now == shown)
            {
                yield return null;
                continue;
            }
            shown = now;
            if (record.IsUpgrading)
            {
                upgradeTimeLeftRatio = record.upgradeTimeRequired > 0 ? 1f - record.UpgradeTimeLeft / (float)record.upgradeTimeRequired : 1f;
                upgradeTimeLeftNotation = Notation.ShortDate(record.UpgradeTimeLeft);
            }
            else
            {
                var total = record.produceType * 60;
                upgradeTimeLeftRatio = total > 0 ? 1f - record.ProduceTimeLeft / (float)total : 1f;
                upgradeTimeLeftNotation = Notation.ShortDate(record.ProduceTimeLeft);
            }
            buildingCanvas?.ModifyTimerBar(upgradeTimeLeftRatio, upgradeTimeLeftNotation);
            yield return null;
        }
    }

    // ---- the idle effect ----

    protected void StartIdleEffect()
    {
        if (zzzVFX == null) return;
        Scheduler.Current?.Start(ref idleVFXHandle, C_IdleEffect(), StartMode.Replace, new TaskOptions { Owner = GameObject, Name = "idle effect" });
    }

    protected void StopIdleEffect()
    {
        // Killed before hiding, or a wait still running would switch the effect on afterwards.
        idleVFXHandle?.Kill();
        zzzVFX?.SetActive(false);
    }

    private IEnumerator C_IdleEffect()
    {
        // A building that gets busy again within these five seconds does not show the effect.
        yield return new WaitSeconds(5);
        zzzVFX?.SetActive(true);
    }

    // ---- upgrades shared by every kind ----

    /// <summary>The upgrade is over: the confirmation is offered (again, after the server found it early).</summary>
    public void UpgradeFinished()
    {
        upgradeConfirmAllowed = true;
        buildingCanvas?.ShowConfirmUpgradeButton(true);
    }

    public void UpgradeConfirmButton()
    {
        if (!upgradeConfirmAllowed) return;
        buildingData.UpgradeConfirm();
        // Cleared after UpgradeConfirm returns, so a true set during that call is overwritten.
        // CollectOnce does it the other way round.
        upgradeConfirmAllowed = false;
    }

    /// <summary>A level-0 building reached level 1: the construction site goes, the building appears.</summary>
    protected void FinishConstructionSite()
    {
        // Three sprites become two, and later tints no longer reach the dropped one. A single
        // sprite is kept because it is the one shown below.
        if (buildingSprites.Count > 1) buildingSprites.RemoveAt(buildingSprites.Count - 1);
        // The delayed call needs its own reference, because the field is emptied now so that
        // nothing else uses the site during its last second.
        var site = constructionSiteObject;
        constructionSiteObject = null;
        Invoke(() => { if (site != null && !site.IsDestroyed) GameObject.Destroy(site); }, 1f);
        // Same delay as the removal, so the building appears as the site goes. The count is tested
        // inside because the list may have changed by then.
        Invoke(() => { if (buildingSprites.Count > 0) buildingSprites[0].GameObject.SetActive(true); }, 1f);
    }

    /// <summary>An upgrade completed: the sound, the sparks and the mafia power it added rising from the building.</summary>
    protected void CompletionEffect()
    {
        AudioManager.Instance?.PlaySound("UpgradeComplete");
        upgradeVFX?.Play();
        buildingCanvas?.ShowFloatingMafiaPower(buildingData.cachedMafiaPowerBoost);
    }

    /// <summary>
    /// The collect button of the kinds with a collection: one tap until the collection's answer, the
    /// resources fly to the bar, the record collects, the selection ends. False when a collection is already under way.
    /// </summary>
    protected bool CollectOnce(int shown, Action collect)
    {
        // The flag falls before collect runs, so an answer that arrives during the call can raise
        // it again without being overwritten. The shown amount feeds only the flying effect; what
        // is collected is up to the callback.
        if (!collectAllowed) return false;
        collectAllowed = false;
        buildingCanvas?.ShowCollectButton(false);
        flyingResources?.ShowFlyingResources(shown);
        collect();
        Builder?.RaiseOnBuildingDeselected();
        return true;
    }

    /// <summary>
    /// Shows the management menu filled for this building, when it is the one selected: a record read at the start
    /// (an upgrade under way) or a change to a building not selected must not open the menu empty or for another.
    /// </summary>
    protected void ShowManagementMenu()
    {
        if (BuilderSystem.CurrentBuildingSelected != buildingData) return;
        ScreensManager.Instance?.ShowManagementMenu(true);
    }

    /// <summary>Shows or hides the management menu's buttons (hidden while a building is dragged).</summary>
    protected static void ShowMenuButtons(bool state) =>
        (Screens.ScreensManager.Instance?.managementMenu as Screens.ObjectManagementMenuManager)?.ShowButtonsGroup(state);

    /// <summary>Selects the building: selected flag, arrows, builder's selection, menu, animator and pulse.</summary>
    private void SelectBuilding(bool showArrows)
    {
        // DragConditions compares both this flag and the builder's selection below, so they are
        // set together.
        buildingData.isBuildingSelected = true;
        if (showArrows) movingArrowsObject?.SetActive(true);
        BuilderSystem.CurrentBuildingSelected = buildingData;
        ShowManagementMenu();
        buildingSelectAnimator?.SetBool("isSelected", true);
        selectionEffect?.OnBuildingSelected();
    }

    // ---- tints ----

    public void SetBuildingColorToGreen()
    {
        // OnDrag calls this on each move; the early return spares repainting while the verdict
        // stays the same.
        if (buildingColor == E_BuildingColor.Green) return;
        foreach (var s in buildingSprites) s.Color = allowPlacementTransparentColor;
        foreach (var s in buildingGridSprites) s.Color = allowPlacementOpaqueColor;
        // The confirm button follows the tint: free on green, blocked on red, so a bought building
        // cannot be confirmed from this canvas on a bad spot.
        buildingPlacementCanvas?.BlockConfirmButton(false);
        buildingColor = E_BuildingColor.Green;
    }

    public void SetBuildingColorToRed()
    {
        if (buildingColor == E_BuildingColor.Red) return;
        foreach (var s in buildingSprites) s.Color = deniedPlacementTransparentColor;
        foreach (var s in buildingGridSprites) s.Color = deniedPlacementOpaqueColor;
        buildingPlacementCanvas?.BlockConfirmButton(true);
        buildingColor = E_BuildingColor.Red;
    }

    public void SetBuildingColorToNormal()
    {
        // The grid squares keep their last tint, as the callers hide them. The next green or red
        // repaints them, because the stored tint is Normal by then.
        if (buildingColor == E_BuildingColor.Normal) return;
        foreach (var s in buildingSprites) s.Color = normalOpaqueColor;
        buildingColor = E_BuildingColor.Normal;
    }

    // ---- pointer ----

    private bool DragConditions =>
        buildingData.isBuildingSelected && buildingData.movingData.canBeMoved && BuilderSystem.CurrentBuildingSelected == buildingData;

    /// <summary>
    /// Tries the city camera, then the main camera; with neither, the screen point is returned
    /// unchanged.
    /// </summary>
    private static Vector2 ToWorld(Vector2 screen) => CameraManager.mainCamera?.ScreenToWorld(screen) ?? Camera2D.Main?.ScreenToWorld(screen) ?? screen;

    public void OnPointerClick(PointerEventData e)
    {
        // The touch was part of a pan or pinch, so it does not count as a tap.
        if (CameraManager.isMoving || CameraManager.isZooming) return;
        // A second tap on the selected building does nothing, so it neither deselects nor
        // collects.
        if (buildingData.isBuildingSelected || buildingData.blockInteraction) return;
        BuildingSelected();
    }

    public void OnPointerDown(PointerEventData e)
    {
        // Holds the map still so the finger moves the building. A press on a building that is not
        // selected leaves the camera free to pan.
        if (DragConditions) CameraManager.canMove = false;
    }

    public void OnPointerUp(PointerEventData e) => CameraManager.canMove = true;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!DragConditions) return;
        var record = buildingData;
        var moving = record.movingData;
        dragStarted = true;
        if (record.buildingStatus == E_BuildingStatus.Placement) CameraManager.panToSpawnPointHandle?.Kill();
        selectionEffect?.StopSelectionEffect();
        buildingGridObject?.SetActive(true);
        if (sortingGroup != null) sortingGroup.Enabled = true;
        ShowMenuButtons(false);
        var grid = Grid;
        if (grid == null) return;
        grid.SetCurrentGridPosition(moving.gridPosition);
        var local = moving.buildingTransform?.LocalPosition ?? Vector3.Zero;
        grid.StartDrag(ToWorld(e.Position), local);
        if (record.buildingStatus != E_BuildingStatus.Placement) grid.UnlockGridNodes(true);
        GridManager.canLerpMovement = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!DragConditions) return;
        currentDragPosition = ToWorld(e.Position);
        Grid?.MoveBuildingOnGrid(currentDragPosition);
        var moving = buildingData.movingData;
        moving.isBeingDragged = true;
        // Read after the grid has handled the move, so the tint is for the new spot and not the
        // previous one.
        if (moving.canBePlaced) SetBuildingColorToGreen();
        else SetBuildingColorToRed();
    }

    public void OnEndDrag(PointerEventData e)
    {
        var moving = buildingData.movingData;
        if (!moving.canBeMoved || BuilderSystem.CurrentBuildingSelected != buildingData) return;
        if (moving.canBePlaced)
        {
            ShowMenuButtons(true);
            if (buildingData.buildingStatus != E_BuildingStatus.Placement)
            {
                if (sortingGroup != null) sortingGroup.Enabled = false;
                buildingGridObject?.SetActive(false);
                if (dragStarted)
                {
                    SetBuildingColorToNormal();
                    if (moving.canBeSwapped) Grid?.SwapBuildings();
                    else Grid?.PlaceBuilding();
                    dragStarted = false;
                }
            }
            moving.isBeingDragged = false;
        }
        GridManager.canLerpMovement = false;
    }
}

/// <summary>The pulsing grey tint of the selected building.</summary>
public sealed class BuildingSelectionEffect : Component
{
    /// <summary>
    /// A list apart from the manager's own; the pulse touches these sprites alone.
    /// </summary>
    public List<SpriteRenderer> buildingSprites = new();
    public TaskHandle? selectedBuildingEffectHandle;
    public float colorChannelValue = 1f;

    public bool IsPulsing => selectedBuildingEffectHandle is { IsRunning: true };

    public void OnBuildingSelected()
    {
        AudioManager.Instance?.PlaySound("TapOnBuilding");
        if (IsPulsing) return;
        selectedBuildingEffectHandle = Scheduler.Current?.Start(C_Pulse(), new TaskOptions { Owner = GameObject, StopWhenInactive = true, Name = "selection pulse" });
    }

    private IEnumerator C_Pulse()
    {
        while (true)
        {
            // Taken from the game clock, not from the moment of selection, so pulses run in step.
            // One full wave lasts 1 / 0.28, about 3.6 seconds. At 2.5 seconds t is 0.7, PingPong
            // gives 0.3 and the brightness is 0.8.
            var t = (float)(Engine.Hosting.GameHost.Current?.Time.Time ?? 0) * 0.28f;
            colorChannelValue = 0.5f + PingPong(t, 0.5f);
            var c = new Color(colorChannelValue, colorChannelValue, colorChannelValue, 1f);
            foreach (var s in buildingSprites) s.Color = c;
            yield return null;
        }
    }

    /// <summary>A triangle wave between 0 and <paramref name="length"/>.</summary>
    public static float PingPong(float t, float length)
    {
        // The remainder keeps the sign of t, hence the shift below: -0.3 with length 0.5 becomes
        // 0.7, which folds back to 0.3. The length must be above 0, as a remainder by zero is not
        // a number.
        var m = t % (2 * length);
        if (m < 0) m += 2 * length;
        return m <= length ? m : 2 * length - m;
    }

    public void OnBuildingDeselected()
    {
        foreach (var s in buildingSprites) s.Color = Color.White;
        StopSelectionEffect();
    }

    /// <summary>
    /// Leaves the sprites at their last grey, which suits a drag that tints them next;
    /// OnBuildingDeselected whitens them as well.
    /// </summary>
    public void StopSelectionEffect() => selectedBuildingEffectHandle?.Kill();
}
