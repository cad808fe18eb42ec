/*
 * Fills and sells from the shop's three lists. Build creates the frame, tabs and empty pages once;
 * the Update methods then build rows on demand and refill them from SharedData.shopData when the
 * screen fills and when that data reports a change. Rows, shop items and purchase calls are tied
 * together by list index, so a row's position must equal its item's position in the shop data. A
 * tap goes through a Buy method, which checks the index, has PurchaseDecisions judge the item
 * against the current means, and gives PurchaseFlow the action to run. For weapons and cash that
 * action calls GameAPI and disables the list's buttons, and the OnWeaponBuyed and OnCashBuyed
 * events enable them again.
 */
using System.Globalization;
using System.Numerics;
using Empire.Buildings;
using Empire.City;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Screens;

/// <summary>One building of the shop's list.</summary>
public sealed class ShopBuildingItem : Component
{
    /// <summary>
    /// UpdateBuildingList fills only one of the two price labels, chosen by whether the item has a
    /// cash price.
    /// </summary>
    public Label buildingNameLabel = null!, buildingTimeLabel = null!, buildingQuantityLabel = null!, cashPriceLabel = null!, goldPriceLabel = null!;
    /// <summary>In the price's place while the player owns as many as the limit allows: what raises it.</summary>
    public Label maximumMessageLabel = null!;
    public Button infoButton = null!, cashButton = null!, goldButton = null!;
    public Image buildingIcon = null!;
    /// <summary>
    /// The object switched on and off to show the copies count; BuildBuildingItem sets it to the
    /// quantity label's own object.
    /// </summary>
    public GameObject buildingQuantityGroup = null!;
}

/// <summary>One weapon of the shop's list.</summary>
public sealed class ShopWeaponItem : Component
{
    public Label weaponNameLabel = null!, mafiaPowerLabel = null!, cashValueLabel = null!, blockedMessageLabel = null!;
    public Image weaponImage = null!;
    public Button button = null!;
    /// <summary>
    /// Exactly one of the two is active after UpdateWeaponList has filled the row: the button when
    /// the weapon is unlocked, the message when it is locked.
    /// </summary>
    public GameObject buyButtonObject = null!, blockedMessageObject = null!;
}

/// <summary>One cash pack of the shop's list.</summary>
public sealed class ShopCashItem : Component
{
    /// <summary>
    /// The title carries the amount of cash received, the other label the gold it costs.
    /// </summary>
    public Label titleLabel = null!, goldValueLabel = null!;
    public Button button = null!;
}

/// <summary>
/// The shop, opened by the bottom menu's Shop tab: buildings (bought for cash or gold, then placed
/// on the grid), weapons (cash; they raise mafia power; locked until a weapon storage level) and
/// cash packs (gold), on three tabs. A shortfall answers with a dialogue (no room, the resource
/// exchange, a busy builder, a full storage) or the buy-gold screen; a purchase in flight disables
/// its list's buttons until the server's answer. A full-screen screen of the hub
/// (<see cref="E_ScreenType.Shop"/>) that slides in from the right.
/// </summary>
public sealed class ShopScreenManager : FullScreenScreenManager
{
    public override E_ScreenType? HubScreenType => E_ScreenType.Shop;
    /// <summary>
    /// RankingScreenManager uses HiddenX for its own frame too, so a change here moves the hidden
    /// position of both screens.
    /// </summary>
    public const float HiddenX = 1400, RowHeight = 200;
    protected override string SequenceId => "ShopScreen[SHOW]";

    public Label subtitleLabel = null!;
    /// <summary>The notice of a bought weapon (its icon and "shop_weapon_added_message") and of bought cash ("+ amount").</summary>
    public FloatingNotice floatingWeaponNotice = null!, floatingCashNotice = null!;
    public Image floatingWeaponIcon = null!;
    public Label floatingWeaponNameLabel = null!, floatingCashStackLabel = null!;
    public string floatingWeaponCachedMessage = "";
    /// <summary>The cash icons flying to the cash counter after a cash pack.</summary>
    public FlyingResourcesManager? flyingCash;
    /// <summary>The weapon pictures, one per weapon in id order.</summary>
    public WeaponDatabase weaponDatabase = new();
    /// <summary>
    /// tabButtons, tabScreensList, tabScreensRectList and _lists run in parallel: 0 is buildings, 1
    /// weapons, 2 cash. Build fills all four in one loop, and ShowTab indexes them with the same
    /// number.
    /// </summary>
    public readonly List<Button> tabButtons = new();
    public readonly List<GameObject> tabScreensList = new();
    public readonly List<RectTransform> tabScreensRectList = new();
    /// <summary>
    /// The three row lists only grow. Rows are reused at every update and surplus ones are hidden,
    /// so each refill must set or reset whatever an earlier item may have left on the row.
    /// </summary>
    public readonly List<ShopBuildingItem> shopBuildingList = new();
    public readonly List<ShopWeaponItem> shopWeaponList = new();
    public readonly List<ShopCashItem> shopCashList = new();
    /// <summary>
    /// The content object of each page, which new rows are parented to; tabScreensList holds the
    /// scrolling page around it, which is what gets shown and hidden.
    /// </summary>
    private readonly GameObject?[] _lists = new GameObject?[3];
    /// <summary>
    /// The instances the handlers were attached to. OnDisable must detach from these and not from
    /// the current ones, since SharedData.shopData or GameAPI.Instance may have been replaced while
    /// the screen was open.
    /// </summary>
    private ShopData? _subscribedShop;
    private Api.GameAPI? _subscribedApi;
    public int ActiveTab { get; private set; }

    /// <summary>
    /// Read afresh at each use and possibly null, so each method copies it to a local and checks
    /// that before using it.
    /// </summary>
    private static ShopData? Shop => SharedData.shopData;
    private static ResourcesData? Ledger => ResourcesData.Instance;
    private static IScreensManager? Hub => ScreensManager.Instance;

    /// <summary>
    /// Whatever is null at this moment is simply not subscribed to; the next chance is the next
    /// time the screen is enabled.
    /// </summary>
    protected override void OnEnable()
    {
        _subscribedShop = Shop;
        if (_subscribedShop != null) _subscribedShop.OnShopDataUpdated += UpdateShopItemList;
        _subscribedApi = Api.GameAPI.Instance;
        if (_subscribedApi != null)
        {
            _subscribedApi.OnWeaponBuyed += OnWeaponBuyed;
            _subscribedApi.OnCashBuyed += OnCashBuyed;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribedShop != null) _subscribedShop.OnShopDataUpdated -= UpdateShopItemList;
        if (_subscribedApi != null)
        {
            _subscribedApi.OnWeaponBuyed -= OnWeaponBuyed;
            _subscribedApi.OnCashBuyed -= OnCashBuyed;
        }
        // Dropping the references keeps a second OnDisable from detaching again and lets go of the
        // old shop data.
        _subscribedShop = null;
        _subscribedApi = null;
    }

    protected override void FillScreenData()
    {
        // Rows are refilled before the tab is shown. ActiveTab keeps its value between openings,
        // so the shop comes back on the tab last used.
        UpdateShopItemList();
        ShowTab(ActiveTab); // the bottom menu's tab has sounded: no tab tap as well
        Engine.Tasks.Scheduler.Current?.Start(C_ClearInfoItem(), new Engine.Tasks.TaskOptions { Owner = GameObject, Name = "shop info item" });
    }

    private static System.Collections.IEnumerator C_ClearInfoItem()
    {
        // A building's info button stores its item in this shared field before showing ObjectInfo.
        // Each opening of the shop clears it again, but only after 0.2 seconds, so code that reads
        // it during the opening still finds the item.
        yield return new Engine.Tasks.WaitSeconds(0.2);
        SharedData.shopBuildingInfoData = null;
    }

    /// <summary>
    /// The entry for taps on the tab buttons. FillScreenData calls ShowTab directly, which is why
    /// the sound lives here and not there.
    /// </summary>
    public void ActivateTab(int p_tabIndex)
    {
        if (ShowTab(p_tabIndex)) PlaySound("ButtonTap");
    }

    /// <summary>The tab's page and look without its sound; false when there are no tabs.</summary>
    private bool ShowTab(int p_tabIndex)
    {
        if (tabButtons.Count == 0)
        {
            Engine.Logging.Log.Warning("[ShopPanelManager] Tab background list is empty");
            return false;
        }
        // The index must be within the tabs built, 0 to 2. The subtitle's switch would take
        // another number as buildings, but the page lookups further down would throw.
        ActiveTab = p_tabIndex;
        subtitleLabel.Text = LocalizationManager.GetKeyValue(p_tabIndex switch { 2 => "cash", 1 => "weapons", _ => "buildings" });
        for (var i = 0; i < tabButtons.Count; i++)
        {
            var style = Theme.Current.Button(i == p_tabIndex ? "primary" : "secondary");
            // Looks replaces the button's set of looks, and applying Up to its image repaints it
            // at once as primary when chosen or secondary when not.
            tabButtons[i].Looks = style.Looks;
            if (tabButtons[i].GetComponent<Image>() is { } image) style.Up.ApplyTo(image);
        }
        // The chosen page is switched off along with the others if it was open, then on again
        // below, so at most one page is left active whatever was showing before.
        foreach (var page in tabScreensList) if (page.ActiveSelf) page.SetActive(false);
        // Moves the page's content back to its start, so a tab opens at the top of its list and
        // not where it was last scrolled to.
        tabScreensRectList[p_tabIndex].AnchoredPosition = Vector2.Zero;
        tabScreensList[p_tabIndex].SetActive(true);
        return true;
    }

    public void UpdateShopItemList()
    {
        // The lists are filled first because the shared text size is worked out from the names now
        // on the labels; sizing before filling would measure old or empty names.
        UpdateBuildingList();
        UpdateWeaponList();
        UpdateCashList();
        // each list's names share one size: the one its longest name fits
        if (_lists[0] is { } buildings) UniformTextSize.For(buildings, shopBuildingList.Select(v => v.buildingNameLabel));
        if (_lists[1] is { } weapons) UniformTextSize.For(weapons, shopWeaponList.Select(v => v.weaponNameLabel));
        if (_lists[2] is { } packs) UniformTextSize.For(packs, shopCashList.Select(v => v.titleLabel));
    }

    private static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    public void UpdateBuildingList()
    {
        var shop = Shop;
        // EnsureViews adds only the rows that are missing: with 4 rows and 6 items it builds
        // numbers 4 and 5. Without shop data the count is 0 and nothing is built.
        EnsureViews(shopBuildingList, shop?.buildingItemList.Count ?? 0, i => BuildBuildingItem(_lists[0]!, i));
        // All rows go dark first and each item lights its own again, so rows beyond the item count
        // stay hidden, and missing shop data leaves the list empty.
        foreach (var view in shopBuildingList) view.GameObject.SetActive(false);
        if (shop == null) return;
        var database = BuilderSystem.Instance?.buildingsDatabase;
        for (var i = 0; i < shop.buildingItemList.Count; i++)
        {
            var item = shop.buildingItemList[i];
            var view = shopBuildingList[i];
            // The row may have shown another price kind or a count last time. Both buttons and the
            // count start hidden, and only what this item needs is shown again.
            view.cashButton.GameObject.SetActive(false);
            view.goldButton.GameObject.SetActive(false);
            view.buildingQuantityGroup.SetActive(false);
            if (database?.GetBuildingSprite(item.buildingType) is { } sprite) view.buildingIcon.Sprite = sprite;
            // The key is the building type followed by a fixed ending: a type printed as
            // weapon_storage looks up weapon_storage_building_name_capital.
            view.buildingNameLabel.Text = LocalizationManager.GetKeyValue(string.Format(CultureInfo.InvariantCulture, "{0}_building_name_capital", item.buildingType));
            // Updates run many times on the same rows. Without the removal each one would add
            // another listener, and a single tap would then run them all.
            view.infoButton.OnClick.RemoveAllListeners();
            view.infoButton.OnClick.AddListener(() =>
            {
                SharedData.shopBuildingInfoData = item;
                Hub?.ShowScreen(E_ScreenType.ObjectInfo, true);
            });
            view.buildingTimeLabel.Text = Notation.BuildingTime(item.buildTime);
            // A maximum of 0 shows no count. With 2 owned of 3 allowed the label reads 2/3.
            if (item.maximumCopies != 0)
            {
                view.buildingQuantityGroup.SetActive(true);
                view.buildingQuantityLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", item.currentCopies, item.maximumCopies);
            }
            view.maximumMessageLabel.GameObject.SetActive(item.IsAtMaximum);
            view.buildingQuantityLabel.Color = item.IsAtMaximum ? Theme.Current.Colors.Alert : Theme.Current.Label("caption").Color;
            // At the limit the message takes the price's place: the row is shown and the rest
            // skipped, so both price buttons stay hidden from the reset above.
            if (item.IsAtMaximum)
            {
                // A positive level means a higher level raises the limit, and it is put into the
                // message; otherwise the text only says that the maximum is reached.
                view.maximumMessageLabel.Text = item.maximumRaisedAtLevel > 0
                    ? LocalizationManager.GetKeyValue("shop_building_maximum_message").Replace("%required_level%", Digits(item.maximumRaisedAtLevel))
                    : LocalizationManager.GetKeyValue("shop_building_maximum_reached");
                view.GameObject.SetActive(true);
                continue;
            }
            // The lambda needs its own copy, because a for loop has one variable for all its
            // rounds. With 5 items every button would otherwise call BuyBuilding(5), which the
            // index check turns away.
            var index = i;
            // Cash decides: an item with cash 0 and gold 30 gets the gold button reading 30, while
            // one with any positive cash price gets the cash button, whatever its gold value.
            var button = item.cash <= 0 ? view.goldButton : view.cashButton;
            (item.cash <= 0 ? view.goldPriceLabel : view.cashPriceLabel).Text = Notation.SpacedNumber(item.cash <= 0 ? item.gold : item.cash);
            button.GameObject.SetActive(true);
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => BuyBuilding(index));
            view.GameObject.SetActive(true);
        }
    }

    public void UpdateWeaponList()
    {
        var shop = Shop;
        EnsureViews(shopWeaponList, shop?.weaponItemList.Count ?? 0, i => BuildWeaponItem(_lists[1]!, i));
        if (shop == null) return;
        // Without a builder system the level counts as 0, so only weapons whose requirement is 0
        // or less are unlocked.
        var storageLevel = BuilderSystem.Instance?.weaponStorageMaxLevel ?? 0;
        for (var i = 0; i < shopWeaponList.Count; i++)
        {
            var view = shopWeaponList[i];
            view.GameObject.SetActive(i < shop.weaponItemList.Count);
            if (i >= shop.weaponItemList.Count) continue;
            var weapon = shop.weaponItemList[i];
            // The picture is asked for by position counted from 1, whereas BuyWeaponsAction asks
            // by weaponId. Row and notice show the same picture as long as the weapons are listed
            // in id order.
            if (weaponDatabase.GetWeaponIcon(i + 1) is { } icon) view.weaponImage.Sprite = icon;
            // Done before the branch so that a locked row keeps no purchase listener; only an
            // unlocked one gets a new one.
            view.button.OnClick.RemoveAllListeners();
            // The required level itself is enough: with requirement 3, storage level 2 is locked
            // and level 3 is open. Both branches set the same colours, texts and objects, because
            // a reused row may go from one state to the other.
            if (storageLevel < weapon.unlockStorageLevelRequirement)
            {
                view.weaponNameLabel.Text = LocalizationManager.GetKeyValue("locked");
                view.weaponNameLabel.Color = Theme.Current.Colors.Alert;
                view.weaponImage.Color = Color.Black;
                view.mafiaPowerLabel.Text = "???";
                view.blockedMessageLabel.Text = LocalizationManager.GetKeyValue("shop_weapon_requirement_message").Replace("%required_level%", Digits(weapon.unlockStorageLevelRequirement));
                view.blockedMessageObject.SetActive(true);
                view.buyButtonObject.SetActive(false);
            }
            else
            {
                view.weaponNameLabel.Text = LocalizationManager.GetKeyValue("weapon_name_" + weapon.weaponName);
                view.weaponNameLabel.Color = ScreensLook.Text;
                view.weaponImage.Color = Color.White;
                view.mafiaPowerLabel.Text = "+" + Notation.SpacedNumber(weapon.mafiaPower);
                view.cashValueLabel.Text = Notation.SpacedNumber(weapon.price);
                var index = i;
                view.button.OnClick.AddListener(() => BuyWeapon(index));
                view.buyButtonObject.SetActive(true);
                view.blockedMessageObject.SetActive(false);
            }
        }
    }

    public void UpdateCashList()
    {
        var shop = Shop;
        EnsureViews(shopCashList, shop?.cashItemList.Count ?? 0, i => BuildCashItem(_lists[2]!, i));
        if (shop == null) return;
        for (var i = 0; i < shopCashList.Count; i++)
        {
            var view = shopCashList[i];
            view.GameObject.SetActive(i < shop.cashItemList.Count);
            if (i >= shop.cashItemList.Count) continue;
            var pack = shop.cashItemList[i];
            // Double quotes are stripped from the joined amount and localized word before they are
            // shown.
            view.titleLabel.Text = (Notation.SpacedNumber(pack.cash) + " " + LocalizationManager.GetKeyValue("cash")).Replace("\"", "");
            view.goldValueLabel.Text = Notation.SpacedNumber(pack.gold);
            view.button.OnClick.RemoveAllListeners();
            var index = i;
            view.button.OnClick.AddListener(() => BuyCash(index));
        }
    }

    /// <summary>
    /// Worked out anew at each read, so a purchase is judged on the resources and builder of the
    /// moment of the tap, not of the last list update.
    /// </summary>
    private static PurchaseMeans Means => PurchaseMeans.Now(Ledger, BuilderSystem.Instance);

    public void BuyBuilding(int p_index)
    {
        var shop = Shop;
        // Guards against an index past the end, as when the list has become shorter since the
        // button was bound.
        if (shop == null || p_index >= shop.buildingItemList.Count) return;
        var item = shop.buildingItemList[p_index];
        // Without a grid the building counts as having room. Otherwise the grid is asked for a
        // free area of the item's width and height, and the place it finds is discarded.
        var room = GridManager.Instance is not { } grid || grid.HasSpaceToBuild(item.width, item.height, out _);
        var decision = PurchaseDecisions.BuyBuilding(item, room, Means);
        // Only a purchase that has to wait for the builder is remembered, as a position in the
        // shop's building list, and it is stored before the flow is carried out.
        if (decision.WaitsForBuilder && BuilderSystem.Instance is { } builder) builder.cachedBuyedBuildingIndex = p_index;
        // The flow gets a function that returns the action and ignores its argument. Spawning the
        // building and closing the screens happen only if that action is run, not during this
        // call.
        PurchaseFlow.Carry(decision, _ => () =>
        {
            BuilderSystem.Instance?.SpawnNewBuilding(item.buildingType);
            Hub?.CloseOpenedScreens();
        });
    }

    public void BuyWeapon(int p_index)
    {
        var shop = Shop;
        if (shop == null || p_index >= shop.weaponItemList.Count) return;
        // The first weapon storage found decides. If there is none, or no builder system, the
        // pattern below still yields true, so only an existing storage without space counts as
        // full.
        var storage = BuilderSystem.Instance?.buildingDataList.Values.FirstOrDefault(b => b.buildingType == E_BuildingType.weapon_storage);
        PurchaseFlow.Carry(PurchaseDecisions.BuyWeapon(shop.weaponItemList[p_index], storage is not { HasStorageSpace: false }, Means), _ => () => BuyWeaponsAction(p_index));
    }

    public void BuyWeaponsAction(int p_index)
    {
        PlaySound("SpendCash");
        // Checked again although BuyWeapon did so, because this runs as a later action and the
        // shop data may have changed in between.
        if (Shop?.weaponItemList is { } weapons && p_index < weapons.Count)
        {
            var weapon = weapons[p_index];
            floatingWeaponCachedMessage = LocalizationManager.GetKeyValue("shop_weapon_added_message")
                .Replace("%weapon_name%", LocalizationManager.GetKeyValue("weapon_name_" + weapon.weaponName));
            floatingWeaponNameLabel.Text = floatingWeaponCachedMessage;
            if (weaponDatabase.GetWeaponIcon(weapon.weaponId) is { } icon) floatingWeaponIcon.Sprite = icon;
            // The notice rises as soon as the purchase is sent off, without waiting for
            // OnWeaponBuyed.
            floatingWeaponNotice.Play();
        }
        Api.GameAPI.Instance?.ShopBuyWeapon(p_index);
        // Every weapon's button is disabled, not just the one tapped, so no other weapon can be
        // bought from the list until OnWeaponBuyed enables them.
        foreach (var view in shopWeaponList) view.button.Interactable = false;
    }

    public void BuyCash(int p_index)
    {
        var shop = Shop;
        if (shop == null || p_index >= shop.cashItemList.Count) return;
        PurchaseFlow.Carry(PurchaseDecisions.BuyCash(shop.cashItemList[p_index], Means), _ => () => BuyCashAction(p_index));
    }

    public void BuyCashAction(int p_index)
    {
        PlaySound("SpendGold");
        Api.GameAPI.Instance?.ShopBuyCash(p_index);
        if (Shop?.cashItemList is { } packs && p_index < packs.Count)
        {
            floatingCashStackLabel.Text = "+ " + Notation.SpacedNumber(packs[p_index].cash);
            floatingCashNotice.Play();
        }
        // The same 5 is passed for every pack; the amount of cash appears only in the notice.
        flyingCash?.ShowFlyingResources(5);
        foreach (var view in shopCashList) view.button.Interactable = false;
    }

    public void OnWeaponBuyed()
    {
        foreach (var view in shopWeaponList) view.button.Interactable = true;
        // Refills the rows from the current shop data and storage level, which also binds the
        // purchase listeners anew.
        UpdateWeaponList();
    }

    public void OnCashBuyed()
    {
        foreach (var view in shopCashList) view.button.Interactable = true;
    }

    // ---- building the screen ----

    private static void EnsureViews<T>(List<T> views, int count, Func<int, T> build)
    {
        while (views.Count < count) views.Add(build(views.Count));
    }

    /// <summary>Builds the shop, hidden off screen to the right, on its own canvas at the root of <paramref name="scene"/>.</summary>
    public static ShopScreenManager Build(Scene scene)
    {
        // The frame comes first, then the parts inside it. The component is added and the host
        // activated only at the end, when the fields used by its callbacks are filled.
        var m = new ShopScreenManager { weaponDatabase = WeaponArt.Database() };
        var (host, body, subtitle) = BeginSlidingFrame(m, "ShopScreen", scene, HiddenX, "Subtitle");
        m.subtitleLabel = subtitle;

        var tabs = UIBuilder.Row(body.GameObject, "Tabs", spacing: 24, expand: true, size: new Vector2(0, 120));
        tabs.RectTransform.AnchorMin = new Vector2(0, 1);
        // Both anchors lie on the top edge, from left to right. A width of 0 in SizeDelta
        // therefore means the body's full width, while 120 is the real height.
        tabs.RectTransform.AnchorMax = Vector2.One;
        tabs.RectTransform.Pivot = new Vector2(0.5f, 1);
        tabs.RectTransform.SizeDelta = new Vector2(0, 120);
        // The row reaches from 110 to 230 units below the body's top edge. The 250 in the pages'
        // Stretch belongs to this, so change the two together.
        tabs.RectTransform.AnchoredPosition = new Vector2(0, -110);
        // The order must match the tab numbers in ShowTab's switch and the _lists index used by
        // each Update method.
        string[] tabKeys = { "buildings", "weapons", "cash" };
        string[] tabNames = { "BuildingsTab", "WeaponsTab", "CashTab" };
        for (var i = 0; i < 3; i++)
        {
            var index = i;
            var tab = ScreensLook.Pressable(UIBuilder.Button(tabs.GameObject, tabNames[i], LocalizationManager.GetKeyValue(tabKeys[i]), "secondary", new Vector2(300, 120), () => m.ActivateTab(index)));
            if (tab.Label != null) { tab.Label.AutoSize = true; tab.Label.MinFontSize = 28; }
            m.tabButtons.Add(tab);

            var page = UIBuilder.ScrollColumn(body.GameObject, tabNames[i].Replace("Tab", "Page"), Vector2.Zero, spacing: 20);
            var pr = page.RectTransform;
            pr.Stretch(0, 0, 0, 250);
            m.tabScreensList.Add(page.GameObject);
            m.tabScreensRectList.Add(page.Content!);
            m._lists[i] = page.Content!.GameObject;
            // Only the first page starts active, in step with ActiveTab, which begins at 0.
            page.GameObject.SetActive(i == 0);
        }

        // the notices rise over the middle of the list, above it
        var weaponNotice = NoticeRow(body.GameObject, "FloatingWeapon");
        // Starts with the first weapon's picture; BuyWeaponsAction puts in the bought weapon's, if
        // the database has one.
        m.floatingWeaponIcon = UIBuilder.Icon(weaponNotice.GameObject, "Icon", WeaponArt.Of(1), new Vector2(110, 110));
        m.floatingWeaponNameLabel = UIBuilder.Label(weaponNotice.GameObject, "Name", "", Theme.Current.Label("heading") with { Color = Theme.Current.Colors.GoldLight });
        m.floatingWeaponNotice = FloatingNotice.On(weaponNotice.GameObject, 90);
        m.floatingWeaponNotice.fitLabel = m.floatingWeaponNameLabel; // a long name wraps rather than leaving the screen
        var cashNotice = NoticeRow(body.GameObject, "FloatingCash");
        UIBuilder.Icon(cashNotice.GameObject, "Icon", ResourceSprites.Of(E_ResourceType.Cash), new Vector2(96, 96));
        m.floatingCashStackLabel = UIBuilder.Label(cashNotice.GameObject, "Value", "", Theme.Current.Label("title") with { Color = Theme.Current.Colors.GoldLight });
        m.floatingCashNotice = FloatingNotice.On(cashNotice.GameObject, 60);
        m.flyingCash = FlyingResourcesManager.Create(body.GameObject, E_ResourceType.Cash, signToScaler: false);

        host.AddComponent(m);
        host.SetActive(true);
        return m;
    }

    /// <summary>Keeps a wrapping label of a row's end <paramref name="width"/> wide in the row's layout (its text wraps inside).</summary>
    private static void Narrow(Label label, float width)
    {
        var size = label.GameObject.AddComponent<LayoutElement>();
        // Equal minimum and preferred widths with no flexible share fix the width, so a long
        // message grows in lines and does not push the row's other parts aside.
        size.MinWidth = size.PreferredWidth = width;
        size.FlexibleWidth = 0;
        label.WordWrap = true;
    }

    /// <summary>A notice: a dark pill laid out as a row around what it holds, as large as that.</summary>
    private static HorizontalLayoutGroup NoticeRow(GameObject body, string name)
    {
        var pill = UIBuilder.Panel(body, name, "pill");
        // The notice lies over the list, so it must not catch the taps meant for the rows beneath
        // it.
        pill.RaycastTarget = false;
        var row = pill.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(44, 18, 44, 18);
        row.Spacing = 18;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ControlChildHeight = true;
        // Fits the pill to its contents in both directions, so it follows each new message or
        // amount.
        var fit = pill.GameObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        return row;
    }

    private static ShopBuildingItem BuildBuildingItem(GameObject list, int i)
    {
        // Rows are named from 1 while i counts from 0. The cash picture is only a start;
        // UpdateBuildingList replaces it when the database has a sprite for the building.
        var row = ScreensLook.Row(list, "Building" + (i + 1), ResourceSprites.Of(E_ResourceType.Cash), RowHeight, 170, detailStyle: "caption");
        var v = row.GameObject.AddComponent<ShopBuildingItem>();
        v.buildingIcon = row.Icon;
        v.buildingNameLabel = row.Name;
        row.Name.WordWrap = false; // three lines already (name, time, copies): a long name shrinks
        v.buildingTimeLabel = row.Detail;
        v.buildingQuantityLabel = UIBuilder.Label(row.Text.GameObject, "Quantity", "", Theme.Current.Label("caption") with { Alignment = TextAnchor.MiddleLeft });
        v.buildingQuantityGroup = v.buildingQuantityLabel.GameObject;
        v.infoButton = ScreensLook.IconButton(row.End.GameObject, "InfoButton", ObjectManagementMenuArt.Info, 90, plain: true);
        // Both price buttons are built for every row, since the row may later hold an item of
        // either price kind; the update shows at most one.
        v.cashButton = ScreensLook.PriceButton(row.End.GameObject, "CashButton", ButtonKind.Primary, ResourceSprites.Of(E_ResourceType.Cash), out v.cashPriceLabel);
        v.goldButton = ScreensLook.PriceButton(row.End.GameObject, "GoldButton", ButtonKind.Gold, ResourceSprites.Of(E_ResourceType.Gold), out v.goldPriceLabel);
        v.maximumMessageLabel = UIBuilder.Label(row.End.GameObject, "MaximumMessage", "", Theme.Current.Label("caption") with { Alignment = TextAnchor.MiddleCenter, Color = Theme.Current.Colors.Alert }, width: 400);
        Narrow(v.maximumMessageLabel, 400);
        v.maximumMessageLabel.GameObject.SetActive(false);
        return v;
    }

    private static ShopWeaponItem BuildWeaponItem(GameObject list, int i)
    {
        // Weapon pictures are numbered from 1, hence i + 1, as in UpdateWeaponList.
        var row = ScreensLook.Row(list, "Weapon" + (i + 1), WeaponArt.Of(i + 1), RowHeight);
        var v = row.GameObject.AddComponent<ShopWeaponItem>();
        v.weaponImage = row.Icon;
        v.weaponNameLabel = row.Name;
        v.mafiaPowerLabel = row.Detail;
        v.blockedMessageLabel = UIBuilder.Label(row.End.GameObject, "Blocked", "", Theme.Current.Label("caption") with { Alignment = TextAnchor.MiddleRight }, width: 380);
        // The fixed width makes the requirement text wrap at the row's end, where it takes turns
        // with the buy button.
        Narrow(v.blockedMessageLabel, 380);
        v.blockedMessageObject = v.blockedMessageLabel.GameObject;
        v.button = ScreensLook.PriceButton(row.End.GameObject, "BuyButton", ButtonKind.Primary, ResourceSprites.Of(E_ResourceType.Cash), out v.cashValueLabel);
        v.buyButtonObject = v.button.GameObject;
        return v;
    }

    private static ShopCashItem BuildCashItem(GameObject list, int i)
    {
        var row = ScreensLook.Row(list, "Cash" + (i + 1), ResourceSprites.Of(E_ResourceType.Cash), RowHeight);
        var v = row.GameObject.AddComponent<ShopCashItem>();
        v.titleLabel = row.Name;
        // A pack needs only its title and price, so the row's second line is hidden.
        row.Detail.GameObject.SetActive(false);
        v.button = ScreensLook.PriceButton(row.End.GameObject, "BuyButton", ButtonKind.Gold, ResourceSprites.Of(E_ResourceType.Gold), out v.goldValueLabel);
        return v;
    }
}
