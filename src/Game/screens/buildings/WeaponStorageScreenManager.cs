/*
 * Shows the stored weapons as a recycling list with a sell button per row. UpdateScreenData turns
 * the shared inventory into row data and reloads the list, which then asks this class, as its data
 * source, for the cell count, sizes and filled cells. A row's sell button asks the inventory for
 * an offer by weapon index. RemoveWeaponItem later plays the fade and the cash effect for such an
 * index, but the rows change only when UpdateScreenData runs again. Build must have set the list
 * and labels before Awake, which uses them.
 */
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
    /// <summary>
    /// Run by the sell button. When null, the button gets no listener.
    /// </summary>
    public Action? itemButtonAction;
}

/// <summary>A cell of the weapon storage's list: icon, name, mafia power and the sell button.</summary>
public sealed class WeaponStorageCellView : RecyclingCellView
{
    public Image iconImage = null!;
    public Label nameLabel = null!, mafiaPowerLabel = null!;
    public Button sellButton = null!;
    public CanvasGroup canvasGroup = null!;
    /// <summary>
    /// The fade in progress or last played, kept so that SetData can stop it when the cell is given
    /// another row.
    /// </summary>
    public Sequence? fadeSequence;

    /// <summary>
    /// Cells are reused for different rows, so this also removes what the last row left behind: its
    /// sell listener, its fade and its transparency.
    /// </summary>
    public void SetData(WeaponStorageItemData row)
    {
        if (row.itemIcon != null) iconImage.Sprite = row.itemIcon;
        nameLabel.Text = row.itemName;
        mafiaPowerLabel.Text = row.itemMafiaPower;
        // Without this, a reused cell would also ask for an offer on the weapon it showed before.
        sellButton.OnClick.RemoveAllListeners();
        if (row.itemButtonAction is { } action) sellButton.OnClick.AddListener(action);
        // Stopped before the alpha is restored, as a fade still running would lower it again.
        fadeSequence?.Kill();
        fadeSequence = null;
        // A cell that finished its fade has alpha 0 and would stay invisible when reused for
        // another weapon.
        if (canvasGroup.Alpha < 1) canvasGroup.Alpha = 1;
    }

    /// <summary>
    /// Fades the whole cell to alpha 0 in half a second. The cell stays in the list, and SetData
    /// makes it visible again.
    /// </summary>
    public void PlayFadeAnimation()
    {
        fadeSequence?.Kill();
        fadeSequence = Tweens.Sequence().SetId("FadeWeaponStorageItem").SetLink(GameObject);
        fadeSequence.Insert(0, canvasGroup.TweenAlpha(0f, 0.5f));
    }
}

/// <summary>
/// The weapon storage screen, opened by the management menu's manage key: how full the storage is,
/// the weapons the player owns on a recycling list (cells 313 units high), and a sell button per
/// weapon (the server makes an offer, the <see cref="E_simpleDialogueType.SellWeapon"/> dialogue
/// confirms it, the cell fades, the cash flies to its counter and the list is rebuilt from the
/// inventory read again). A modal screen of the hub (<see cref="E_ScreenType.WeaponsStorage"/>).
/// </summary>
public sealed class WeaponStorageScreenManager : ModalScreenManager, IWeaponStorageScreenManager, IRecyclingListDataSource
{
    public override E_ScreenType? HubScreenType => E_ScreenType.WeaponsStorage;
    public const string SequenceId = "WeaponStorageScreen[SHOW]";
    /// <summary>
    /// Room for three cells and the two gaps between them: 3 * 313 + 2 * 16 = 971. The 16 has to
    /// match the list's Spacing set in Build.
    /// </summary>
    public const float CellSize = 313, ListHeight = 3 * CellSize + 2 * 16;

    public GameObject emptyMessageObject = null!;
    public Label storageCapacityLabel = null!, emptyMessageLabel = null!;
    public string storageCapacityCached = "";
    public readonly List<WeaponStorageItemData> weaponStorageDataList = new();
    public RecyclingListView recyclingList = null!;
    /// <summary>
    /// The cell most recently handed to the list, and the one most recently faded by
    /// RemoveWeaponItem.
    /// </summary>
    public WeaponStorageCellView? currentCellView, selectedCellView;
    public FlyingResourcesManager? flyingResources;
    /// <summary>The weapon pictures, one per weapon in id order.</summary>
    public WeaponDatabase weaponDatabase = new();
    /// <summary>
    /// Tells the list how to create a cell. GetCellView passes it on each request, so it has to be
    /// set before the list loads rows.
    /// </summary>
    private CellTemplate _cellTemplate = null!;

    /// <summary>The title (the frame's).</summary>
    public Label screenTitle => panelTitleLabel;

    protected override string ShowSequenceId => SequenceId;

    protected override void Awake()
    {
        base.Awake();
        Views.WeaponStorageScreenManager ??= this; // a stand-in set first (tools, tests) keeps its place
        // Has to come before UpdateScreenData, whose reload makes the list query its data source.
        recyclingList.DataSource = this;
        UpdateScreenData();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Clears the shared reference only if it points to this screen, so another registered
        // instance is left in place.
        if (ReferenceEquals(Views.WeaponStorageScreenManager, this)) Views.WeaponStorageScreenManager = null;
    }

    protected override void FillScreenData() => UpdateScreenData();

    /// <summary>
    /// Searched anew on each read. Null when there is no builder system or no weapon storage among
    /// its buildings.
    /// </summary>
    private static BaseBuilding? Storage =>
        BuilderSystem.Instance?.buildingDataList.Values.FirstOrDefault(b => b.buildingType == E_BuildingType.weapon_storage);

    /// <summary>
    /// Rebuilds the texts and all rows from the current inventory. A missing inventory counts as no
    /// weapons, and a missing storage as capacity 0.
    /// </summary>
    public void UpdateScreenData()
    {
        screenTitle.Text = LocalizationManager.GetKeyValue("manage_weapons");
        emptyMessageLabel.Text = LocalizationManager.GetKeyValue("weapon_storage_empty_message");
        var inventory = SharedData.userStoredWeaponsData;
        var weapons = inventory?.weaponList ?? new List<WeaponData>();
        var storage = Storage;
        // With 3 weapons and a capacity of 10, %minValue% becomes 3 and %maxValue% becomes 10.
        storageCapacityCached = LocalizationManager.GetKeyValue("weapon_storage_capacity_message")
            .Replace("%minValue%", weapons.Count.ToString(CultureInfo.InvariantCulture))
            .Replace("%maxValue%", (storage?.currentLevelStorageCapacity ?? 0).ToString(CultureInfo.InvariantCulture));
        storageCapacityLabel.Text = storageCapacityCached;
        // Red only if a storage exists and reports no space. With no storage the pattern does not
        // match and the text stays white.
        storageCapacityLabel.Color = storage is { HasStorageSpace: false } ? CustomColor.softRed : Color.White;

        // Rows are rebuilt in inventory order, so row i is weapon i. The sell action and
        // GetCellView both depend on that match.
        weaponStorageDataList.Clear();
        emptyMessageObject.SetActive(weapons.Count == 0);
        for (var i = 0; i < weapons.Count; i++)
        {
            // A copy for the sell action, which runs after the loop. Capturing i itself would give
            // each row the final count, for example 4 with four weapons, instead of its own index.
            var index = i;
            weaponStorageDataList.Add(new WeaponStorageItemData
            {
                itemIcon = weaponDatabase.GetWeaponIcon(weapons[i].weaponId),
                itemName = LocalizationManager.GetKeyValue("weapon_name_" + weapons[i].weaponName),
                itemMafiaPower = Notation.SpacedNumber(weapons[i].mafiaPower),
                itemButtonAction = () => inventory?.GetWeaponOffer(index),
            });
        }
        // Comes last because the list takes its count and contents from weaponStorageDataList,
        // which has to be complete by then.
        recyclingList.ReloadData();
    }

    public int GetNumberOfCells(RecyclingListView list) => weaponStorageDataList.Count;

    public float GetCellViewSize(RecyclingListView list, int dataIndex) => CellSize;

    /// <summary>
    /// Gets a cell from the list for the template and fills it with the row at dataIndex. The sell
    /// text is set here because SetData covers only what comes from the row.
    /// </summary>
    public RecyclingCellView GetCellView(RecyclingListView list, int dataIndex, int cellIndex)
    {
        var cell = (WeaponStorageCellView)list.GetCellView(_cellTemplate);
        cell.SetData(weaponStorageDataList[dataIndex]);
        if (ScreensLook.LabelOf(cell.sellButton) is { } sell) sell.Text = LocalizationManager.GetKeyValue("notification_title_sell_weapon");
        currentCellView = cell;
        return cell;
    }

    /// <summary>
    /// Plays the sale's effects for the weapon at this index. If the list has no cell view for it,
    /// neither the fade nor the flying cash is shown. No row or inventory entry is removed here.
    /// </summary>
    public void RemoveWeaponItem(int p_index)
    {
        if (recyclingList.GetCellViewAtDataIndex(p_index) is not WeaponStorageCellView cell) return;
        selectedCellView = cell;
        selectedCellView.PlayFadeAnimation();
        flyingResources?.ShowFlyingResources(5);
    }

    // ---- building the screen ----

    /// <summary>Builds the screen, hidden, on its own canvas at the root of <paramref name="scene"/>.</summary>
    public static WeaponStorageScreenManager Build(Scene scene)
    {
        var frame = BeginFrame(new WeaponStorageScreenManager { weaponDatabase = WeaponArt.Database() }, "WeaponStorageScreen", scene, new Vector2(1160, 1500), spacing: 24);
        var m = (WeaponStorageScreenManager)frame.Manager;
        var panel = frame.Panel.GameObject;
        m.storageCapacityLabel = UIBuilder.Label(panel, "Capacity", "", Theme.Current.Label("heading") with { Alignment = TextAnchor.MiddleCenter });

        var area = UIBuilder.CreateRect(panel, "ListArea", new Vector2(0, ListHeight));
        var areaSize = area.GameObject.AddComponent<LayoutElement>();
        // Equal minimum and preferred heights keep the area the same size with an empty list as
        // with a full one. The list and the empty message are both stretched over it.
        areaSize.MinHeight = areaSize.PreferredHeight = ListHeight;
        m.recyclingList = UIBuilder.CreateRecyclingList(area.GameObject, "List", Vector2.Zero);
        m.recyclingList.RectTransform.Stretch();
        m.recyclingList.Spacing = 16;
        // The count is read each time a cell is created, not here, so the cells' object names are
        // numbered in order of creation.
        m._cellTemplate = new CellTemplate("weapon", content => BuildCell(content.GameObject, m.recyclingList.CreatedCellCount));

        m.emptyMessageLabel = UIBuilder.Label(area.GameObject, "EmptyMessage", "", Theme.Current.Label("body") with { Alignment = TextAnchor.MiddleCenter });
        m.emptyMessageLabel.RectTransform.Stretch();
        m.emptyMessageObject = m.emptyMessageLabel.GameObject;

        m.flyingResources = FlyingResourcesManager.Create(panel, E_ResourceType.Cash, signToScaler: false);
        return frame.Finish<WeaponStorageScreenManager>();
    }

    /// <summary>
    /// Creates one blank cell. The picture of weapon 1 is only a starting image, which SetData
    /// replaces when the row has an icon.
    /// </summary>
    private static WeaponStorageCellView BuildCell(GameObject content, int i)
    {
        var row = ScreensLook.Row(content, "Weapon" + (i + 1), WeaponArt.Of(1), CellSize, 230);
        // Keeps layout groups from arranging the row, so its placement is left to the recycling
        // list.
        row.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var v = row.GameObject.AddComponent<WeaponStorageCellView>();
        // One group over the whole row lets a single alpha value fade the icon, texts and button
        // together.
        v.canvasGroup = row.GameObject.AddComponent<CanvasGroup>();
        v.iconImage = row.Icon;
        v.nameLabel = row.Name;
        v.mafiaPowerLabel = row.Detail;
        v.sellButton = ScreensLook.Button(row.End.GameObject, "SellButton", ButtonKind.Gold, new Vector2(320, 120));
        return v;
    }
}
