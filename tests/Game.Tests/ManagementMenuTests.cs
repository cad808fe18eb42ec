/*
 * Checks the management menu, then the fit of the city interface's texts, inside a simulated world
 * that supplies time, taps, a ledger and a record of calls to the hub. The usual path in a menu
 * test is Select, which spawns a building and makes it the current selection, then ShowAndSettle,
 * then assertions on the menu's objects or on what the world recorded. The selection is held in a
 * static property of BuilderSystem, so it has to be set before the menu is shown. The second class
 * fills the interface with very large values in a loaded language and asks a screen rig for text
 * problems.
 */
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Foundation;
using Empire.Screens;

namespace Empire.Game.Tests;

/// <summary>The management menu: its buttons for each kind and state, what they open, and its slide.</summary>
public sealed class ManagementMenuTests : IDisposable
{
    private readonly CityUiTestWorld _w = new();
    private readonly ObjectManagementMenuManager _menu;

    /// <summary>
    /// The menu is created before any building is selected; one step then runs so that it has had a
    /// frame before the test body begins.
    /// </summary>
    public ManagementMenuTests()
    {
        _menu = ObjectManagementMenuManager.Create();
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Spawns a building from a server-style record and selects it. The id is one more than the
    /// number of buildings already listed, so a second call in the same test gets a different one.
    /// An upgradeTimeLeft of -1 means no upgrade, 0 one whose time ran out, and a positive value
    /// the seconds left.
    /// </summary>
    private BaseBuilding Select(string type, int level, int upgradeTimeLeft, bool lastLevel = false)
    {
        var kind = Enum.Parse<E_BuildingType>(type);
        var extra = lastLevel ? "\"current_level\":{\"mafia_power\":10,\"is_last_level\":1}" : "";
        var record = BuildingTestWorld.Record(1 + _w.Builder.buildingDataList.Count, type, level, upgradeTimeLeft);
        // The last level is set by replacing text in the record, so this depends on the exact
        // spelling, without spaces, that Record writes; a different spelling would leave the flag
        // at 0 without an error.
        if (lastLevel) record = record.Replace("\"is_last_level\":0", "\"is_last_level\":1");
        var building = _w.Spawn(kind, record);
        BuilderSystem.CurrentBuildingSelected = building;
        return building;
    }

    /// <summary>
    /// Turns the visible buttons into one comparable string: each object name loses "Button" and is
    /// lowercased, and the order of VisibleButtons is kept. Thus the order of the words in the
    /// table is tested too, not just which buttons are there.
    /// </summary>
    private string Buttons() => string.Join(" ", _menu.VisibleButtons.Select(b => b.GameObject.Name.Replace("Button", "").ToLowerInvariant()));

    private void ShowAndSettle()
    {
        _menu.ShowManagementMenu();
        // 0.3 s outlasts the 0.15 s slide, so callers see the menu at rest.
        _w.Run(0.3);
    }

    /// <summary>
    /// The rules behind the rows: at level 0 only finish is offered; a running upgrade replaces
    /// upgrade with cancel and finish, and takes away grow and produce but not manage; the last
    /// level drops upgrade. The headquarters, city block and weapon storage have no remove in any
    /// row.
    /// </summary>
    public static TheoryData<string, int, int, bool, string> ButtonTable => new()
    {
        // kind, level, upgrade time left (-1 none, 0 finished), at last level, buttons left to right
        { "weed_farm", 0, 300, false, "finish" },
        { "headquarter", 0, 300, false, "finish" },
        { "weed_farm", 2, 300, false, "info cancel finish remove" },
        { "concrete_factory", 2, 300, false, "info cancel finish remove" },
        { "steel_factory", 2, 300, false, "info cancel finish remove" },
        { "weapon_storage", 2, 300, false, "info cancel finish manage" },
        { "headquarter", 2, 300, false, "info cancel finish" },
        { "city_block", 2, 300, false, "info cancel finish" },
        { "weed_farm", 2, -1, false, "info upgrade grow remove" },
        { "concrete_factory", 2, -1, false, "info upgrade produce remove" },
        { "steel_factory", 2, -1, false, "info upgrade produce remove" },
        { "weapon_storage", 2, -1, false, "info upgrade manage" },
        { "headquarter", 2, -1, false, "info upgrade" },
        { "city_block", 2, -1, false, "info upgrade" },
        { "simple_house", 2, -1, false, "info upgrade remove" },
        { "simple_villa", 2, -1, false, "info upgrade remove" },
        { "weed_farm", 5, -1, true, "info grow remove" },
        { "weapon_storage", 5, -1, true, "info manage" },
        { "headquarter", 5, -1, true, "info" },
        // the time ran out, waiting for confirmation: not upgrading any more
        { "simple_house", 2, 0, false, "info upgrade remove" },
    };

    [Theory]
    [MemberData(nameof(ButtonTable))]
    public void Shows_the_buttons_of_the_kind_and_state(string type, int level, int timeLeft, bool lastLevel, string buttons)
    {
        Select(type, level, timeLeft, lastLevel);
        ShowAndSettle();
        Assert.True(_menu.IsActive);
        Assert.Equal(buttons, Buttons());
        // Being listed as visible is not enough: each button and its parents must also be active.
        foreach (var b in _menu.VisibleButtons) Assert.True(b.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_title_and_subtitle_name_the_building_and_its_level_or_construction()
    {
        // The stored "level" text carries its own quotation marks, yet the subtitle expected below
        // is "Nivel 3" without them. The shared texts are copied into a new dictionary, so the two
        // overrides don't leak into them.
        CityUiTestWorld.SetTexts(new Dictionary<string, string>(BuildingTestWorld.Texts) { ["level"] = "\"Nivel\"", ["under_construction"] = "En construcción" });
        var farm = Select("weed_farm", 3, -1);
        farm.buildingName = "Granja de hierba";
        ShowAndSettle();
        Assert.Equal(("Granja de hierba", "Nivel 3"), (_menu.menuTitleLabel.Text, _menu.menuSubtitleLabel.Text));

        var site = Select("simple_house", 0, 900);
        // The status is set by hand because the construction subtitle is what this half of the
        // test is about.
        site.buildingStatus = E_BuildingStatus.UnderConstruction;
        ShowAndSettle();
        Assert.Equal("En construcción \u00b7 " + Notation.ShortDate(site.UpgradeTimeLeft), _menu.menuSubtitleLabel.Text);
        Assert.Equal(Notation.SpacedNumber(TimeSkip.GoldCost(site.UpgradeTimeLeft)), _menu.finishButtonValue.Text);
        // The line above compares the label with the same function that prices it; this literal
        // pins the amount itself, 5 gold for about 900 s.
        Assert.Equal("5", _menu.finishButtonValue.Text);
    }

    /// <summary>
    /// Both cases use 185 s. Expected texts are computed from the building's current
    /// UpgradeTimeLeft, as the countdown keeps moving while the test runs; comparing with the first
    /// subtitle proves that the label was refreshed without showing the menu again.
    /// </summary>
    [Theory]
    [InlineData(0)] // under construction
    [InlineData(2)] // upgrading
    public void The_time_left_and_the_finish_price_follow_the_builders_countdown_while_the_menu_is_shown(int level)
    {
        var b = Select("simple_house", level, 185);
        if (level == 0) b.buildingStatus = E_BuildingStatus.UnderConstruction;
        ShowAndSettle();
        var first = _menu.menuSubtitleLabel.Text;
        Assert.EndsWith(" \u00b7 " + Notation.ShortDate(b.UpgradeTimeLeft), first);
        _w.Run(3);
        Assert.NotEqual(first, _menu.menuSubtitleLabel.Text);
        Assert.EndsWith(" \u00b7 " + Notation.ShortDate(b.UpgradeTimeLeft), _menu.menuSubtitleLabel.Text);
        Assert.Equal(Notation.SpacedNumber(TimeSkip.GoldCost(b.UpgradeTimeLeft)), _menu.finishButtonValue.Text);
    }

    [Fact]
    public void Each_button_opens_its_screen_or_dialogue_through_the_hub()
    {
        // Three selections are needed because no single state offers all these buttons: an idle
        // farm has grow, an upgrading weapon storage has manage and cancel, and an idle steel
        // factory has produce.
        Select("weed_farm", 2, -1);
        ShowAndSettle();
        _w.Tap(_menu.infoButton.GameObject);
        _w.Tap(_menu.upgradeButton.GameObject);
        _w.Tap(_menu.growButton.GameObject);
        _w.Tap(_menu.removeButton.GameObject);

        Select("weapon_storage", 2, 300);
        ShowAndSettle();
        _w.Tap(_menu.manageButton.GameObject);
        _w.Tap(_menu.cancelButton.GameObject);

        Select("steel_factory", 2, -1);
        ShowAndSettle();
        // The produce button is shared by the factories, so its icon has to be switched to steel
        // for this one.
        Assert.Same(_menu.steelIconImage, _menu.produceButtonIcon.Sprite);
        _w.Tap(_menu.produceButton.GameObject);

        // Compares the whole list in tap order, so an extra, missing or repeated call fails as
        // well as a wrong one.
        Assert.Equal(new[]
        {
            "ShowScreen(ObjectInfo,True)", "ShowScreen(ObjectUpgrade,True)", "ShowScreen(BuildingProduce,True)",
            "ShowSimpleDialoguePanel(RemoveBuilding)", "ShowScreen(WeaponsStorage,True)", "ShowSimpleDialoguePanel(CancelUpgrade)",
            "ShowScreen(BuildingProduce,True)",
        }, _w.HubCalls);
    }

    [Fact]
    public void Finish_spends_gold_on_the_builders_building()
    {
        var house = Select("simple_house", 2, 300);
        // Finish acts on the builder's current upgrade, so the house is registered there as well
        // as being selected, and gold is put in the ledger before the menu is shown.
        _w.Builder.currentBuildingUpgrading = house;
        _w.Ledger.ModifyGoldRoll(100);
        ShowAndSettle();
        _w.Tap(_menu.finishButton.GameObject);
        // Matches only the start of the endpoint, so whatever follows it doesn't matter here.
        Assert.Contains(_w.Sent, s => s.Endpoint.StartsWith("building_upgrade_instant"));
        Assert.Contains("SpendGold", _w.Sounds);
    }

    [Fact]
    public void Slides_up_in_0_15_s_refills_when_shown_again_and_slides_away_before_disabling()
    {
        Select("simple_house", 2, -1);
        _menu.ShowManagementMenu();
        // A single step is far shorter than the slide: the menu must be active from its start, not
        // only once it has arrived.
        _w.Step();
        Assert.True(_menu.IsActive);
        _w.Run(0.2);
        Assert.Equal(ObjectManagementMenuManager.ShownY, _menu.menuTransform.AnchoredPosition.Y, 2);
        Assert.Equal(1f, _menu.menuCanvasGroup.Alpha, 3);

        // Selecting another building while the menu is up restarts the slide. One step later the
        // buttons already belong to the farm, while the menu is still below its resting height.
        Select("weed_farm", 2, -1);
        _menu.ShowManagementMenu();
        _w.Step();
        Assert.Equal("info upgrade grow remove", Buttons());
        Assert.True(_menu.menuTransform.AnchoredPosition.Y < ObjectManagementMenuManager.ShownY, $"y {_menu.menuTransform.AnchoredPosition.Y} at {_menu.ShowSequence!.Elapsed} playing {_menu.ShowSequence.IsPlaying}");

        _w.Run(0.2);
        _menu.HideManagementMenu();
        // Hiding is checked twice: after one step the menu is still active because it is sliding
        // away, and after 0.2 s it is disabled at HiddenY.
        _w.Step();
        Assert.True(_menu.IsActive);
        _w.Run(0.2);
        Assert.False(_menu.IsActive);
        Assert.Equal(ObjectManagementMenuManager.HiddenY, _menu.menuTransform.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Nothing_shows_while_a_screen_is_open_and_closing_waits_for_the_deselection()
    {
        Select("simple_house", 2, -1);
        // A non-null LastScreen stands for an open screen and makes the show request do nothing;
        // it is cleared again before the second half.
        ScreensManager.Instance!.LastScreen = FakeScreen.Create("OpenScreen");
        _menu.ShowManagementMenu();
        _w.Run(0.3);
        Assert.False(_menu.IsActive);

        ScreensManager.Instance.LastScreen = null;
        ShowAndSettle();
        // A close request is ignored while a building is still selected. Only after the selection
        // is reset does the same call slide the menu away.
        _menu.OnCloseManagementMenu();
        _w.Run(0.3);
        Assert.True(_menu.IsActive);
        _w.Builder.ResetCurrentBuildingSelected();
        _menu.OnCloseManagementMenu();
        _w.Run(0.3);
        Assert.False(_menu.IsActive);
    }

    [Fact]
    public void The_button_row_hides_while_a_building_is_dragged()
    {
        Select("simple_house", 2, -1);
        ShowAndSettle();
        _menu.ShowButtonsGroup(false);
        // ActiveInHierarchy also reflects the parents, so this holds whether the row or the button
        // itself is switched off.
        Assert.False(_menu.infoButton.GameObject.ActiveInHierarchy);
        _menu.ShowButtonsGroup(true);
        Assert.True(_menu.infoButton.GameObject.ActiveInHierarchy);
    }
}

/// <summary>The texts of the menu, the resource bar and the overlays fit their boxes in every language, at the largest values.</summary>
public sealed class CityUiTextFitTests : IDisposable
{
    private readonly CityUiTestWorld _w = new();
    private readonly Empire.Engine.Testing.ScreenRig _rig;

    /// <summary>
    /// Field initialisers run before the constructor body, so the world's app exists by the time
    /// the rig wraps it.
    /// </summary>
    public CityUiTextFitTests() => _rig = new Empire.Engine.Testing.ScreenRig(_w.App);

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void Every_text_fits_in_english_and_spanish(string language)
    {
        // The language is loaded before the bar and the menu are created, so they are built with
        // its texts.
        LocalizationManager.SetCurrentLanguageData(Empire.Foundation.JsonData.Parse(File.ReadAllText(ScreensTestWorld.LanguageDocument(language))));
        // Each total is set to 2,147,483,647, the largest int, before the bar exists, so the
        // counters start on it.
        foreach (var write in new Action<int>[] { _w.Ledger.ModifyCashRoll, _w.Ledger.ModifyGoldRoll, _w.Ledger.ModifyWeedRoll, _w.Ledger.ModifyConcreteRoll, _w.Ledger.ModifySteelRoll, _w.Ledger.ModifyMafiaPower })
            write(int.MaxValue);
        PlayerInfoUIManager.Create();
        var menu = ObjectManagementMenuManager.Create();
        var building = new Empire.Engine.Core.GameObject("Building");
        var overlay = Empire.City.BuildingCanvasManager.Create(building);
        _w.Step(2);
        Assert.True(_rig.TextProblems("PlayerInfoUI").Count == 0, string.Join("\n", _rig.TextProblems("PlayerInfoUI")));
        // a roll ends on every digit, shortened or not
        _w.Ledger.ModifyCashLive(0);
        // Going down to 0 and back up makes the cash and gold counters roll across their full
        // range; 1.5 s is allowed for each roll.
        _w.Ledger.ModifyGoldLive(0);
        _w.Run(1.5);
        _w.Ledger.ModifyCashLive(int.MaxValue);
        _w.Ledger.ModifyGoldLive(int.MaxValue);
        _w.Run(1.5);
        // Gold is written out in full here. Only the last two groups of three are split off, which
        // leaves "2147" undivided.
        Assert.Equal("2147 483 647", PlayerInfoUIManager.Instance!.goldRollAnim.Text);
        Assert.True(_rig.TextProblems("PlayerInfoUI").Count == 0, string.Join("\n", _rig.TextProblems("PlayerInfoUI")));

        overlay.ShowTimerBar(true);
        // 86,399 s is one second short of a day, 23 h 59 min 59 s, so hours, minutes and seconds
        // are all at their largest.
        overlay.ModifyTimerBar(0.5f, Notation.ShortDate(86399));
        overlay.ShowFloatingMafiaPower(123_456);
        _w.Run(0.6);
        Assert.True(_rig.TextProblems("BuildingCanvas").Count == 0, string.Join("\n", _rig.TextProblems("BuildingCanvas")));
        overlay.ShowFloatingStack(Empire.City.ResourceSprites.Of(E_ResourceType.Cash), 1_234_567);
        _w.Run(0.6);
        Assert.True(_rig.TextProblems("BuildingCanvas").Count == 0, string.Join("\n", _rig.TextProblems("BuildingCanvas")));

        var id = 1;
        foreach (var kind in Enum.GetValues<E_BuildingType>().Where(k => k != E_BuildingType.none))
        {
            // 90,000 s is 25 hours, so the building counts as upgrading and the subtitle and
            // finish price are measured too. The id grows on each pass to keep the records
            // distinct.
            var record = _w.Spawn(kind, BuildingTestWorld.Record(id++, kind.ToString(), 12, 90_000));
            record.buildingName = LocalizationManager.GetKeyValue(kind + "_building_name");
            BuilderSystem.CurrentBuildingSelected = record;
            menu.ShowManagementMenu();
            _w.Run(0.3);
            // Confirms that the translated name reached the title, so the fit check below measures
            // the real text.
            Assert.Equal(LocalizationManager.GetKeyValue(kind + "_building_name"), menu.menuTitleLabel.Text);
            Assert.True(_rig.TextProblems("ManagementMenu").Count == 0, string.Join("\n", _rig.TextProblems("ManagementMenu")));
        }
    }
}
