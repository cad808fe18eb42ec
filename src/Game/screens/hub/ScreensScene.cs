using Empire.City.Art;
using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Foundation;

namespace Empire.Screens;

/// <summary>
/// Builds the game scene's screen layer: the hub, the bottom menu, the game-scene dialogue and
/// the two blockers, then every screen; a screen registers itself with the hub when it wakes
/// (<see cref="BaseScreenManager.HubScreenType"/>).
/// </summary>
public static class ScreensScene
{
    /// <summary>
    /// Canvas orders, bottom to top: the filler and the full-screen screens (shop, ranking,
    /// settings, buy gold) under the resource bar (60) and the bottom menu, so they stay in reach; the modal screens
    /// (building screens, weapon storage, gold machine, language) over it; then the dialogue, the
    /// blockers and the root object's dialogue.
    /// </summary>
    public const int GapFillerOrder = 50, FullScreenOrder = 55, MainMenuOrder = 100, ModalScreenOrder = 300,
        DialogueOrder = 600, BlockerOrder = 700, RootDialogueOrder = 900;

    public const float MenuHeight = 250, TabWidth = 230;

    /// <summary>Builds the screen layer of the game scene; returns the hub.</summary>
    public static ScreensManager Build(Scene scene)
    {
        var hubObject = new GameObject("ScreensManager", scene);
        var hub = hubObject.AddComponent<ScreensManager>();
        BuildMainMenu(scene);
        BuildGapFiller(scene);
        hub.simpleDialogueScreen = SimpleDialogueView.Build(null, "SimpleDialogue", DialogueOrder, persistent: false, scene);
        hub.loadingDataScreenBlocker = BuildBlocker<LoadingDataScreenBlocker>(scene, "LoadingDataScreenBlocker");
        hub.loadingOverlayBlocker = BuildBlocker<LoadingOverlayBlocker>(scene, "LoadingOverlayBlocker");
        // the building management menu, when the scene built it first, is the hub's
        hub.managementMenu ??= scene.RootObjects.Select(r => r.GetComponent<ObjectManagementMenuManager>()).FirstOrDefault(m => m != null);
        ObjectUpgradeScreenManager.Build(scene);
        ProduceScreenManager.Build(scene);
        ObjectInfoPanelManager.Build(scene);
        ShopScreenManager.Build(scene);
        WeaponStorageScreenManager.Build(scene);
        RankingScreenManager.Build(scene);
        FirstPlayGuide.Build(scene);
        GoalStrip.Build(scene);
        CloseScreenHelper.allowCloseByTap = true;
        return hub;
    }

    /// <summary>The root object's dialogue (persistent dialogues), under <paramref name="root"/>.</summary>
    public static SimpleDialogueManager BuildRootDialogue(GameObject root, int sortOrder = RootDialogueOrder) =>
        SimpleDialogueView.Build(root, "RootDialogue", sortOrder, persistent: true);

    /// <summary>
    /// The filler under the full-screen screens ("ShowScreensGapFiller"): the city darkens over
    /// 0.25 s while a screen slides in, so no bare edge shows during the slide.
    /// </summary>
    private static void BuildGapFiller(Scene scene)
    {
        var canvas = ScreensLook.Canvas("ShowScreensGapFiller", GapFillerOrder, scene);
        var fill = UIBuilder.CreateImage(canvas.GameObject, "Fill", Vector2.Zero, ScreensLook.Inset.WithAlpha(0f));
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        var sequence = Engine.Tweening.Tweens.Sequence().SetId(FullScreenScreenManager.GapFillerId).SetLink(canvas.GameObject);
        sequence.Insert(0, fill.TweenAlpha(0.85f, 0.25f));
    }

    private static MainMenuManager BuildMainMenu(Scene scene)
    {
        var canvas = ScreensLook.Canvas("MainMenu", MainMenuOrder, scene);
        var host = canvas.GameObject;
        host.SetActive(false);
        var menu = new MainMenuManager();

        // the tabs stay above the screen's bottom inset; the bar's fill reaches down under it
        var safe = UIBuilder.SafeArea(host);
        safe.GameObject.GetComponent<SafeAreaFitter>()!.Edges = SafeAreaFitter.Side.Left | SafeAreaFitter.Side.Right | SafeAreaFitter.Side.Bottom;
        var bar = UIBuilder.Panel(safe.GameObject, "Bar", "bar", new Vector2(0, MenuHeight));
        var under = UIBuilder.CreateImage(bar.GameObject, "Under", new Vector2(0, 600), ScreensLook.PanelFill);
        var ur = under.RectTransform;
        ur.AnchorMin = Vector2.Zero;
        ur.AnchorMax = new Vector2(1, 0);
        ur.Pivot = new Vector2(0.5f, 1);
        ur.SizeDelta = new Vector2(0, 600);
        ur.AnchoredPosition = Vector2.Zero;
        under.RaycastTarget = false;
        var br = bar.RectTransform;
        br.AnchorMin = Vector2.Zero;
        br.AnchorMax = new Vector2(1, 0);
        br.Pivot = new Vector2(0.5f, 0);
        br.SizeDelta = new Vector2(0, MenuHeight);
        var rim = UIBuilder.CreateImage(bar.GameObject, "Rim", new Vector2(0, 4), ScreensLook.Gold.WithAlpha(0.45f));
        var rr = rim.RectTransform;
        rr.AnchorMin = new Vector2(0, 1);
        rr.AnchorMax = Vector2.One;
        rr.Pivot = new Vector2(0.5f, 1);
        rr.SizeDelta = new Vector2(0, 4);
        rim.RaycastTarget = false;

        var highlight = UIBuilder.CreateImage(bar.GameObject, "ActiveButton", new Vector2(TabWidth, 196), ScreensLook.Gold.WithAlpha(0.18f), 36);
        var hr = highlight.RectTransform;
        hr.SetAnchors(new Vector2(0.5f, 0));
        hr.Pivot = new Vector2(0.5f, 0);
        hr.AnchoredPosition = new Vector2(MainMenuManager.EmpireX, 26);
        highlight.RaycastTarget = false;
        var line = UIBuilder.CreateImage(highlight.GameObject, "Line", new Vector2(120, 8), ScreensLook.Gold, 4);
        line.RectTransform.SetAnchors(new Vector2(0.5f, 0));
        line.RectTransform.AnchoredPosition = new Vector2(0, 10);
        line.RaycastTarget = false;
        menu.activeButtonObject = highlight.GameObject;
        menu.activeButton = hr;
        menu.activeButtonBackground = highlight;

        (menu.shopButtonGroup, menu.shopIcon) = Tab(bar.GameObject, "ShopButton", MainMenuManager.ShopX, "main_menu_shop", ArtIcons.Coin, menu.OnShopSelected);
        (menu.empireButtonGroup, menu.empireIcon) = Tab(bar.GameObject, "EmpireButton", MainMenuManager.EmpireX, "main_menu_empire", ArtIcons.Hammer, menu.OnEmpireSelected);
        (menu.rankingButtonGroup, menu.rankingIcon) = Tab(bar.GameObject, "RankingButton", MainMenuManager.RankingX, "main_menu_ranking", ArtIcons.Star, menu.OnRankingSelected);
        // the three tab names share one size: the one the longest fits
        UniformTextSize.For(bar.GameObject, bar.GameObject.GetComponentsInChildren<Label>(includeInactive: true));

        host.AddComponent(menu);
        host.SetActive(true);
        return menu;
    }

    private static (RectTransform group, RectTransform icon) Tab(GameObject bar, string name, float x, string key, Func<int, RgbaImage> draw, Action onTap)
    {
        var tap = UIBuilder.CreateImage(bar, name, new Vector2(TabWidth, MenuHeight), Color.Clear);
        var tr = tap.RectTransform;
        tr.SetAnchors(new Vector2(0.5f, 0));
        tr.Pivot = new Vector2(0.5f, 0);
        tr.AnchoredPosition = new Vector2(x, 0);
        var button = ScreensLook.Pressable(tap.GameObject.AddComponent<Button>());
        button.OnClick.AddListener(onTap);

        // The group stands centred in the tab; selected, it rises to y 50 and its icon grows and rises to y 30.
        var group = UIBuilder.CreateRect(tap.GameObject, "Group", new Vector2(TabWidth, 200), new Vector2(0.5f, 0.5f));
        group.AnchoredPosition = Vector2.Zero;
        var icon = UIBuilder.CreateImage(group.GameObject, "Icon", new Vector2(96, 96), Color.White, sprite: ScreensLook.Sprite("menu-" + name, () => draw(128)));
        var ir = icon.RectTransform;
        ir.AnchoredPosition = Vector2.Zero;
        icon.RaycastTarget = false;
        var label = UIBuilder.CreateLabel(group.GameObject, "Label", "", new Vector2(TabWidth - 10, 56), 38);
        label.Font = Engine.Platform.Fonts.FontLibrary.Current?.Bold;
        label.Color = ScreensLook.Text;
        label.WordWrap = false;
        label.AutoSize = true;
        label.MinFontSize = 26;
        label.RaycastTarget = false;
        label.RectTransform.AnchoredPosition = new Vector2(0, -78);
        var localize = label.GameObject.AddComponent<LocalizeString>();
        localize.localizationKey = key;
        localize.setText = t => label.Text = t;
        return (group, ir);
    }

    private static T BuildBlocker<T>(Scene scene, string name) where T : BaseScreenManager, new()
    {
        var canvas = ScreensLook.Canvas(name, BlockerOrder, scene);
        var host = canvas.GameObject;
        host.SetActive(false);
        var blocker = new T();
        var root = UIBuilder.CreateImage(host, "Cover", Vector2.Zero, ScreensLook.Inset.WithAlpha(0.92f));
        root.RectTransform.Stretch();
        UIBuilder.Spinner(root.GameObject, "Loader", 150);
        blocker.screenCanvas = canvas;
        blocker.screenRaycaster = host.GetComponent<GraphicRaycaster>();
        blocker.screenRoot = root.GameObject;
        blocker.screenCanvasGroup = root.GameObject.AddComponent<CanvasGroup>();
        host.AddComponent(blocker);
        host.SetActive(true);
        return blocker;
    }
}
