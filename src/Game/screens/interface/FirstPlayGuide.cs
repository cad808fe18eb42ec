using System.Numerics;
using Empire.Api;
using Empire.Buildings;
using Empire.City;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.UI;
using Empire.Engine.World;
using Empire.Foundation;

namespace Empire.Screens;

/// <summary>
/// The guided first play: one line of text above the bottom menu and an arrow pointing at what to tap,
/// through four steps (collect the city block's cash, grow weed, upgrade the headquarters, buy and place a
/// house). A step ends when the player has done it through the interface; the account keeps the step
/// (<see cref="GameAPI.UpdateGuideStep"/>), so a recovered account does not repeat it. The end pays a small
/// reward; "Skip" ends it at once. It takes no taps but its skip key, and it steps aside while a
/// dialogue is shown.
/// </summary>
public sealed class FirstPlayGuide : Component
{
    /// <summary>Over the modal screens (it points into them), under the dialogues.</summary>
    public const int SortOrder = ScreensScene.ModalScreenOrder + 50;
    /// <summary>Above the management menu (shown at 450, 430 tall), so it never covers its keys.</summary>
    public const float HintY = ObjectManagementMenuManager.ShownY + 215 + 25;
    public static readonly Vector2 HintSize = new(1120, 150);
    /// <summary>Seconds the reward's line stays.</summary>
    public const float RewardSeconds = 4;

    public static FirstPlayGuide? Instance { get; private set; }

    public Canvas canvas = null!;
    public GameObject hintObject = null!, pointerObject = null!;
    public Label hintLabel = null!;
    public Button skipButton = null!;
    public RectTransform pointer = null!;

    private static readonly string[] StepKeys = { "guide_step_1", "guide_step_2", "guide_step_3", "guide_step_4" };
    private int _shownStep = -2;
    private int _housesAtStart = -1;
    private bool _cityBlockCollected;
    private BaseBuilding? _watchedBlock;
    private float _rewardLeft;
    private string _rewardText = "";
    private GameAPI? _api;

    /// <summary>The step under way (0 to 3), or -1 when the guide is not running.</summary>
    public static int Step => SharedData.guideStep is >= 0 and < SharedData.GuideFinished ? SharedData.guideStep : -1;

    public static FirstPlayGuide Build(Scene scene)
    {
        var c = ScreensLook.Canvas("FirstPlayGuide", SortOrder, scene);
        var guide = c.GameObject.AddComponent<FirstPlayGuide>();
        guide.BuildParts(c);
        return guide;
    }

    private void BuildParts(Canvas c)
    {
        canvas = c;
        var safe = UIBuilder.SafeArea(c.GameObject);
        var hint = UIBuilder.Panel(safe.GameObject, "Hint", "pill", HintSize);
        hint.RaycastTarget = false;
        var hr = hint.RectTransform;
        hr.SetAnchors(new Vector2(0.5f, 0));
        hr.Pivot = new Vector2(0.5f, 0);
        hr.AnchoredPosition = new Vector2(0, HintY);
        hint.Rim = Theme.Current.Colors.Gold.WithAlpha(0.8f);
        hintObject = hint.GameObject;
        hintLabel = UIBuilder.Label(hintObject, "Text", "", Theme.Current.Label("body") with { Alignment = TextAnchor.MiddleLeft }, new Vector2(HintSize.X - 300, HintSize.Y - 20));
        hintLabel.RectTransform.SetAnchors(new Vector2(0, 0.5f));
        hintLabel.RectTransform.Pivot = new Vector2(0, 0.5f);
        hintLabel.RectTransform.AnchoredPosition = new Vector2(40, 0);
        hintLabel.WordWrap = true;
        hintLabel.RaycastTarget = false;
        skipButton = ScreensLook.Button(hintObject, "SkipButton", ButtonKind.Secondary, new Vector2(220, 100));
        skipButton.RectTransform.SetAnchors(new Vector2(1, 0.5f));
        skipButton.RectTransform.Pivot = new Vector2(1, 0.5f);
        skipButton.RectTransform.AnchoredPosition = new Vector2(-25, 0);
        skipButton.OnClick.AddListener(Skip);

        var arrow = UIBuilder.CreateImage(c.GameObject, "Pointer", new Vector2(96, 96), Color.White,
            sprite: ScreensLook.Sprite("guide-arrow", () => City.Art.ArtIcons.ArrowDown(160)));
        arrow.RaycastTarget = false;
        pointer = arrow.RectTransform;
        pointerObject = arrow.GameObject;
        hintObject.SetActive(false);
        pointerObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        Instance = this;
        _api = GameAPI.Instance;
        if (_api != null) _api.OnGuideRewarded += Rewarded;
    }

    protected override void OnDisable()
    {
        if (_api != null) _api.OnGuideRewarded -= Rewarded;
        _api = null;
        Watch(null);
        if (Instance == this) Instance = null;
    }

    private static ScreensManager? Hub => ScreensManager.Instance;

    /// <summary>The player's first building of <paramref name="kind"/> (a loop: this runs every frame).</summary>
    internal static BaseBuilding? Building(E_BuildingType kind)
    {
        if (BuilderSystem.Instance is not { } builder) return null;
        foreach (var b in builder.buildingDataList.Values)
            if (b != null && !b.IsDestroyed && b.buildingType == kind) return b;
        return null;
    }

    private static int Houses
    {
        get
        {
            var n = 0;
            if (BuilderSystem.Instance is { } builder)
                foreach (var b in builder.buildingDataList.Values)
                    if (b is { buildingType: E_BuildingType.simple_house }) n++;
            return n;
        }
    }

    protected override void Update()
    {
        if (_rewardLeft > 0)
        {
            pointerObject.SetActive(false);
            // the line waits while something it would cover is shown
            if (Covered)
            {
                hintObject.SetActive(false);
                return;
            }
            _rewardLeft -= (float)(Engine.Hosting.GameHost.Current?.Time.DeltaTime ?? 0);
            ShowHint(_rewardText, skippable: false);
            if (_rewardLeft <= 0) hintObject.SetActive(false);
            return;
        }
        var step = SharedData.gameDataLoaded ? Step : -1;
        if (step < 0)
        {
            hintObject.SetActive(false);
            pointerObject.SetActive(false);
            _shownStep = step;
            return;
        }
        if (step != _shownStep) BeginStep(step);
        if (StepDone(step))
        {
            Advance(step + 1);
            return;
        }
        // a dialogue has the player's attention: the guide steps aside until it closes
        if (Hub?.OverlapScreen != null || Hub?.loadingDataScreenBlocker is { IsShown: true })
        {
            hintObject.SetActive(false);
            pointerObject.SetActive(false);
            return;
        }
        ShowHint(LocalizationManager.GetKeyValue(StepKeys[step]), skippable: true);
        // over a screen, the management menu or a building being placed the line would cover them: the arrow alone shows the way
        if (Covered) hintObject.SetActive(false);
        PointAt(Target(step));
    }

    /// <summary>A dialogue, a screen, the management menu or a building being placed is shown: the line would cover it.</summary>
    private static bool Covered =>
        Hub?.OverlapScreen != null || Hub?.HasLastScreen == true || Hub?.managementMenu is ObjectManagementMenuManager { IsActive: true }
        || BuilderSystem.Instance?.tempNewBuilding is { IsDestroyed: false };

    private void BeginStep(int step)
    {
        _shownStep = step;
        _housesAtStart = Houses;
        _cityBlockCollected = false;
        Watch(step == 0 ? Building(E_BuildingType.city_block) : null);
    }

    private void Watch(BaseBuilding? block)
    {
        if (_watchedBlock != null) _watchedBlock.OnResourceCollected -= BlockCollected;
        _watchedBlock = block;
        if (block != null) block.OnResourceCollected += BlockCollected;
    }

    private void BlockCollected() => _cityBlockCollected = true;

    /// <summary>Whether the player has done what <paramref name="step"/> asks.</summary>
    private bool StepDone(int step) => step switch
    {
        0 => _cityBlockCollected || Building(E_BuildingType.city_block) == null,
        1 => Building(E_BuildingType.weed_farm) is not { } farm || farm.IsProducing || farm.CanCollect,
        2 => Building(E_BuildingType.headquarter) is not { } hq || hq.IsUpgrading || hq.BuildingLevel >= 2,
        _ => Houses > _housesAtStart,
    };

    private void Advance(int next)
    {
        SharedData.guideStep = next;
        GameAPI.Instance?.UpdateGuideStep(next);
        BaseScreenManager.PlaySound(next == SharedData.GuideFinished ? "UpgradeComplete" : "ButtonTap");
    }

    /// <summary>The skip key: the guide ends without its reward.</summary>
    public void Skip()
    {
        if (Step < 0) return;
        SharedData.guideStep = SharedData.GuideSkipped;
        GameAPI.Instance?.UpdateGuideStep(SharedData.GuideSkipped);
        hintObject.SetActive(false);
        pointerObject.SetActive(false);
    }

    private void Rewarded(int gold)
    {
        _rewardText = LocalizationManager.GetKeyValue("guide_finished").Replace("%amount%", Notation.SpacedNumber(gold));
        _rewardLeft = RewardSeconds;
    }

    private void ShowHint(string text, bool skippable)
    {
        if (hintLabel.Text != text) hintLabel.Text = text;
        var skip = LocalizationManager.GetKeyValue("guide_skip");
        if (ScreensLook.LabelOf(skipButton) is { } label && label.Text != skip) label.Text = skip;
        skipButton.GameObject.SetActive(skippable);
        hintObject.SetActive(true);
    }

    // ---- where the arrow points ----

    /// <summary>The screen point (pixels, y up) of what to tap now in <paramref name="step"/>; null when nothing is to be pointed at.</summary>
    private static Vector2? Target(int step)
    {
        var hub = Hub;
        var menu = hub?.managementMenu as ObjectManagementMenuManager;
        var open = hub?.HasLastScreen == true ? hub.currentScreenType : (E_ScreenType?)null;
        switch (step)
        {
            case 0:
                if (open != null || Building(E_BuildingType.city_block) is not { } block) return null;
                return ((BaseBuildingManager?)block.buildingManager)?.buildingCanvas is { buildingButtonObject.ActiveInHierarchy: true } overlay
                    ? ScreenCentre(overlay.buildingButtonObject) : OnMap(block);
            case 1:
                return KeyOf(E_BuildingType.weed_farm, menu, open, menu?.growButton, E_ScreenType.BuildingProduce, "ProduceScreen/Screen/Panel/Area/Tiers/Tier1/Button");
            case 2:
                return KeyOf(E_BuildingType.headquarter, menu, open, menu?.upgradeButton, E_ScreenType.ObjectUpgrade, "ObjectUpgradeScreen/Screen/Panel/Buttons/UpgradeButton");
            default:
                if (BuilderSystem.Instance?.tempNewBuilding is { IsDestroyed: false } ghost)
                    return ghost.Find("BuildingPlacementCanvas/Canvas/Content/ConfirmButton") is { ActiveInHierarchy: true } confirm ? ScreenCentre(confirm) : null;
                if (open == E_ScreenType.Shop)
                {
                    var index = SharedData.shopData?.buildingItemList.FindIndex(i => i.buildingType == E_BuildingType.simple_house) ?? -1;
                    return index >= 0 && (hub!.ScreenOf(E_ScreenType.Shop) as ShopScreenManager)?.shopBuildingList.ElementAtOrDefault(index) is { } row
                        && row.cashButton.GameObject.ActiveInHierarchy ? ScreenCentre(row.cashButton.GameObject) : null;
                }
                if (open != null) return null;
                return ScreensManager.mainMenu?.GameObject.Find("SafeArea/Bar/ShopButton") is { } tab ? ScreenCentre(tab) : null;
        }
    }

    /// <summary>The building on the map, its key in the management menu once it is selected, the screen's key once that is open.</summary>
    private static Vector2? KeyOf(E_BuildingType kind, ObjectManagementMenuManager? menu, E_ScreenType? open, Button? menuKey, E_ScreenType screen, string screenKey)
    {
        if (Building(kind) is not { } b) return null;
        if (open == screen) return SceneObject(screenKey) is { ActiveInHierarchy: true } key ? ScreenCentre(key) : null;
        if (open != null) return null;
        if (BuilderSystem.CurrentBuildingSelected == b && menu is { IsActive: true } && menuKey is { GameObject.ActiveInHierarchy: true })
            return ScreenCentre(menuKey.GameObject);
        return OnMap(b);
    }

    private static readonly Dictionary<string, GameObject> Found = new(StringComparer.Ordinal);

    /// <summary>An object of the game scene by its path from a root (found once, then kept while it lives).</summary>
    private static GameObject? SceneObject(string path)
    {
        if (Found.TryGetValue(path, out var kept) && !kept.IsDestroyed) return kept;
        var slash = path.IndexOf('/');
        var rootName = path[..slash];
        GameObject? root = null;
        if (Engine.Core.SceneManager.Current?.ActiveScene is { } scene)
            foreach (var r in scene.RootObjects)
                if (r.Name == rootName) { root = r; break; }
        var found = root?.Find(path[(slash + 1)..]);
        if (found != null) Found[path] = found;
        return found;
    }

    /// <summary>The middle of a building's footprint on the screen.</summary>
    private static Vector2? OnMap(BaseBuilding b)
    {
        if (Camera2D.Main is not { } camera || b.GameObject.IsDestroyed) return null;
        var m = b.movingData;
        var anchor = new Vector2(b.GameObject.Transform.Position.X, b.GameObject.Transform.Position.Y);
        var centre = anchor + new Vector2((m.buildingWidth - 1) - (m.buildingHeight - 1), -((m.buildingWidth - 1) + (m.buildingHeight - 1)) / 2f);
        return camera.WorldToScreen(centre + new Vector2(0, 1.2f));
    }

    private static Vector2? ScreenCentre(GameObject obj)
    {
        if (obj.RectTransform is not { } rt || Canvas.Of(obj.Transform) is not { } c || !c.TryGetLocalToScreen(obj.Transform, out var m)) return null;
        var r = rt.LocalRect;
        // the top edge's middle: the arrow stands above what it points at
        return Vector2.Transform(new Vector2(r.Center.X, r.Y + r.Height), m);
    }

    private void PointAt(Vector2? target)
    {
        var screen = Engine.World.Screen.Size;
        if (target is not { } at || at.X < 0 || at.Y < 0 || at.X > screen.X || at.Y > screen.Y)
        {
            pointerObject.SetActive(false);
            return;
        }
        var scale = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
        var bob = 18f * MathF.Abs(MathF.Sin((float)(Engine.Hosting.GameHost.Current?.Time.Time ?? 0) * 4f));
        pointer.SetAnchors(new Vector2(0.5f, 0.5f));
        pointer.Pivot = new Vector2(0.5f, 0f); // its tip
        pointer.AnchoredPosition = (at - screen / 2) / scale + new Vector2(0, 10 + bob);
        pointerObject.SetActive(true);
    }

    /// <summary>Where the arrow points now, in screen pixels (y up), when it is shown (tests).</summary>
    public Vector2? PointerTip => pointerObject.ActiveInHierarchy && canvas.TryGetLocalToScreen(pointer, out var m)
        ? Vector2.Transform(new Vector2(pointer.LocalRect.Center.X, pointer.LocalRect.Y), m) : null;

    /// <summary>The tour's pictures of the four steps ("guide-step-N"), shown on this device alone (nothing is sent), and the goal strip with them.</summary>
    public static void RegisterTour()
    {
        for (var i = 0; i < StepKeys.Length; i++)
        {
            var step = i;
            var before = -1;
            Lifecycle.Tour.Add("guide-step-" + (step + 1), () =>
            {
                before = SharedData.guideStep;
                SharedData.guideStep = step;
                return Lifecycle.Tour.Settle(0.5);
            }, () => SharedData.guideStep = before);
        }
    }
}
