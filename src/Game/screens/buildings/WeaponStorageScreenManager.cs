using System.Globalization;
using System.Numerics;
using Empire.Buildings;
using Empire.City;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Screens;

/// <summary>One row of the weapon storage's list.</summary>
public sealed class WeaponStorageItemData
{
    public Sprite? itemIcon;
    public string itemName = "";
    public string itemMafiaPower = "";
    public Action? itemButtonAction;
}

/// <summary>A cell of the weapon storage's list: icon, name, mafia power and the sell button.</summary>
public sealed class WeaponStorageCellView : Component
{
    public Image iconImage = null!;
    public Label nameLabel = null!, mafiaPowerLabel = null!;
    public Button sellButton = null!;
    public CanvasGroup canvasGroup = null!;
    public Sequence? fadeSequence;

    public void SetData(WeaponStorageItemData row)
    {
        if (row.itemIcon != null) iconImage.Sprite = row.itemIcon;
        nameLabel.Text = row.itemName;
        mafiaPowerLabel.Text = row.itemMafiaPower;
        sellButton.OnClick.RemoveAllListeners();
        if (row.itemButtonAction is { } action) sellButton.OnClick.AddListener(action);
        fadeSequence?.Kill();
        fadeSequence = null;
        if (canvasGroup.Alpha < 1) canvasGroup.Alpha = 1;
    }

    public void PlayFadeAnimation()
    {
        fadeSequence?.Kill();
        fadeSequence = Tweens.Sequence().SetId("FadeWeaponStorageItem").SetLink(GameObject);
        fadeSequence.Insert(0, canvasGroup.TweenAlpha(0f, 0.5f));
    }
}

/// <summary>
/// The weapon storage screen, opened by the management menu's manage key: how full the storage is,
/// the weapons the player owns, and a sell button per weapon (the server makes an offer, the
/// <see cref="E_simpleDialogueType.SellWeapon"/> dialogue confirms it, the cash flies to its
/// counter and the list is rebuilt from the inventory read again). A modal screen of the hub
/// (<see cref="E_ScreenType.WeaponsStorage"/>).
/// </summary>
public sealed class WeaponStorageScreenManager : BaseScreenManager, IWeaponStorageScreenManager
{
    public override E_ScreenType? HubScreenType => E_ScreenType.WeaponsStorage;
    public const string SequenceId = "WeaponStorageScreen[SHOW]";

    public GameObject emptyMessageObject = null!;
    public Label screenTitle = null!, storageCapacityLabel = null!, emptyMessageLabel = null!;
    public string storageCapacityCached = "";
    public readonly List<WeaponStorageItemData> weaponStorageDataList = new();
    public readonly List<WeaponStorageCellView> cells = new();
    public WeaponStorageCellView? selectedCellView;
    public FlyingResourcesManager? flyingResources;
    private GameObject _list = null!;

    protected override void Awake()
    {
        base.Awake();
        Views.WeaponStorageScreenManager ??= this; // a stand-in set first (tools, tests) keeps its place
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(Views.WeaponStorageScreenManager, this)) Views.WeaponStorageScreenManager = null;
    }

    public override void InitTweeners()
    {
        var sequence = NewShowSequence(SequenceId);
        if (screenCanvasGroup != null) sequence.Insert(0, screenCanvasGroup.TweenAlpha(1f, 0.25f).From(0f));
        AddOverlayFade(sequence, 0.5f, 0.25f);
        _showScreenSequence = sequence;
    }

    protected override void FillScreenData() => UpdateScreenData();

    private static BaseBuilding? Storage =>
        BuilderSystem.Instance?.buildingDataList.Values.FirstOrDefault(b => b.buildingType == E_BuildingType.weapon_storage);

    public void UpdateScreenData()
    {
        screenTitle.Text = LocalizationManager.GetKeyValue("manage_weapons");
        emptyMessageLabel.Text = LocalizationManager.GetKeyValue("weapon_storage_empty_message");
        var inventory = SharedData.userStoredWeaponsData;
        var weapons = inventory?.weaponList ?? new List<WeaponData>();
        var storage = Storage;
        storageCapacityCached = LocalizationManager.GetKeyValue("weapon_storage_capacity_message")
            .Replace("%minValue%", weapons.Count.ToString(CultureInfo.InvariantCulture))
            .Replace("%maxValue%", (storage?.currentLevelStorageCapacity ?? 0).ToString(CultureInfo.InvariantCulture));
        storageCapacityLabel.Text = storageCapacityCached;
        storageCapacityLabel.Color = storage is { HasStorageSpace: false } ? CustomColor.softRed : Color.White;

        weaponStorageDataList.Clear();
        emptyMessageObject.SetActive(weapons.Count == 0);
        for (var i = 0; i < weapons.Count; i++)
        {
            var index = i;
            weaponStorageDataList.Add(new WeaponStorageItemData
            {
                itemIcon = ObjectManagementMenuArt.Manage,
                itemName = LocalizationManager.GetKeyValue("weapon_name_" + weapons[i].weaponName),
                itemMafiaPower = Notation.SpacedNumber(weapons[i].mafiaPower),
                itemButtonAction = () => inventory?.GetWeaponOffer(index),
            });
        }
        ReloadList();
    }

    private void ReloadList()
    {
        while (cells.Count < weaponStorageDataList.Count) cells.Add(BuildCell(_list, cells.Count));
        for (var i = 0; i < cells.Count; i++)
        {
            var shown = i < weaponStorageDataList.Count;
            cells[i].GameObject.SetActive(shown);
            if (!shown) continue;
            cells[i].SetData(weaponStorageDataList[i]);
            if (ScreensLook.LabelOf(cells[i].sellButton) is { } sell) sell.Text = LocalizationManager.GetKeyValue("notification_title_sell_weapon");
        }
    }

    public void RemoveWeaponItem(int p_index)
    {
        if (p_index < 0 || p_index >= cells.Count) return;
        selectedCellView = cells[p_index];
        selectedCellView.PlayFadeAnimation();
        flyingResources?.ShowFlyingResources(5);
    }

    // ---- building the screen ----

    /// <summary>Builds the screen, hidden, on its own canvas at the root of <paramref name="scene"/>.</summary>
    public static WeaponStorageScreenManager Build(Scene scene)
    {
        var canvas = ScreensLook.Canvas("WeaponStorageScreen", ScreensScene.ModalScreenOrder, scene);
        var host = canvas.GameObject;
        host.SetActive(false);
        var m = new WeaponStorageScreenManager { screenCanvas = canvas, screenRaycaster = host.GetComponent<GraphicRaycaster>() };

        var overlay = UIBuilder.CreateImage(host, "DarkOverlay", Vector2.Zero, Color.Black);
        overlay.RectTransform.Stretch();
        overlay.GameObject.AddComponent<CloseScreenHelper>();
        m.darkOverlay = overlay;

        var root = UIBuilder.CreateRect(host, "Screen", Vector2.Zero);
        root.Stretch();
        m.screenRoot = root.GameObject;

        var panel = UIBuilder.Panel(root.GameObject, "Panel", "panel", new Vector2(1160, 1500));
        panel.RectTransform.SetAnchors(new Vector2(0.5f, 0.5f));
        panel.RectTransform.AnchoredPosition = new Vector2(0, 60);
        m.screenTransform = panel.RectTransform;
        m.screenCanvasGroup = panel.GameObject.AddComponent<CanvasGroup>();

        m.screenTitle = UIBuilder.Label(panel.GameObject, "Title", "", "title", new Vector2(860, 100));
        m.screenTitle.RectTransform.SetAnchors(new Vector2(0.5f, 1));
        m.screenTitle.RectTransform.AnchoredPosition = new Vector2(0, -90);
        m.storageCapacityLabel = UIBuilder.Label(panel.GameObject, "Capacity", "", "heading", new Vector2(900, 70));
        m.storageCapacityLabel.RectTransform.SetAnchors(new Vector2(0.5f, 1));
        m.storageCapacityLabel.RectTransform.AnchoredPosition = new Vector2(0, -190);
        m.storageCapacityLabel.Alignment = TextAnchor.MiddleCenter;
        m.screenTitle.Alignment = TextAnchor.MiddleCenter;

        var scroll = UIBuilder.ScrollColumn(panel.GameObject, "List", Vector2.Zero, spacing: 16);
        scroll.RectTransform.Stretch(50, 50, 50, 260);
        m._list = scroll.Content!.GameObject;

        m.emptyMessageLabel = UIBuilder.Label(panel.GameObject, "EmptyMessage", "", "body", new Vector2(900, 200));
        m.emptyMessageLabel.Alignment = TextAnchor.MiddleCenter;
        m.emptyMessageObject = m.emptyMessageLabel.GameObject;

        var close = ScreensLook.IconButton(panel.GameObject, "CloseButton", ScreensLook.CloseSprite(), 110);
        close.RectTransform.SetAnchors(Vector2.One);
        close.RectTransform.Pivot = Vector2.One;
        close.RectTransform.AnchoredPosition = new Vector2(-34, -34);
        close.OnClick.AddListener(() => Views.ScreensManager?.CloseOpenedScreens());

        m.flyingResources = FlyingResourcesManager.Create(panel.GameObject, E_ResourceType.Cash, signToScaler: false);

        host.AddComponent(m);
        host.SetActive(true);
        return m;
    }

    private static WeaponStorageCellView BuildCell(GameObject list, int i)
    {
        var row = UIBuilder.Panel(list, "Weapon" + (i + 1), "card", new Vector2(0, 200));
        var element = row.GameObject.AddComponent<LayoutElement>();
        element.MinHeight = element.PreferredHeight = 200;
        var v = row.GameObject.AddComponent<WeaponStorageCellView>();
        v.canvasGroup = row.GameObject.AddComponent<CanvasGroup>();
        v.iconImage = UIBuilder.Icon(row.GameObject, "Icon", ObjectManagementMenuArt.Manage, new Vector2(150, 150));
        v.iconImage.RectTransform.SetAnchors(new Vector2(0, 0.5f));
        v.iconImage.RectTransform.Pivot = new Vector2(0, 0.5f);
        v.iconImage.RectTransform.AnchoredPosition = new Vector2(30, 0);
        v.nameLabel = RowLabel(row.GameObject, "Name", "heading", new Vector2(210, 35));
        v.mafiaPowerLabel = RowLabel(row.GameObject, "MafiaPower", "value", new Vector2(210, -30));
        v.sellButton = ScreensLook.Button(row.GameObject, "SellButton", ButtonKind.Gold, new Vector2(260, 120));
        v.sellButton.RectTransform.SetAnchors(new Vector2(1, 0.5f));
        v.sellButton.RectTransform.Pivot = new Vector2(1, 0.5f);
        v.sellButton.RectTransform.AnchoredPosition = new Vector2(-30, 0);
        return v;
    }

    private static Label RowLabel(GameObject parent, string name, string style, Vector2 position)
    {
        var label = UIBuilder.Label(parent, name, "", Theme.Current.Label(style) with { Alignment = TextAnchor.MiddleLeft }, new Vector2(480, 60));
        label.RectTransform.SetAnchors(new Vector2(0, 0.5f));
        label.RectTransform.Pivot = new Vector2(0, 0.5f);
        label.RectTransform.AnchoredPosition = position;
        label.WordWrap = false;
        label.AutoSize = true;
        label.MinFontSize = 26;
        return label;
    }
}
