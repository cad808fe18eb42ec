/*
 * Drives the screen hub directly and through taps, and checks which screen it holds as the last
 * one, which as the overlap, and what happens to the menu, the camera and the sounds. Fakes
 * registered for the ordinary screen types count their shows and hides, while the dialogue, the
 * bottom menu and the blockers come from the ScreensTestWorld. Later tests replace a fake with a
 * small sliding screen, then exercise the two loading blockers. Most checks follow a Run long
 * enough for the opening or closing tween, because the hub's references change at once but the
 * visuals lag behind.
 */
using System.Numerics;
using Empire.Buildings;
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Screens;

namespace Empire.Game.Tests;

/// <summary>
/// The screen hub with stand-in screens of every type: each ShowScreen case, the last and
/// overlap screens, the bottom menu's tabs and highlight, tap-to-close, the back key and the two
/// blockers, on the headless engine.
/// </summary>
public sealed class ScreensHubTests : IDisposable
{
    private readonly ScreensTestWorld _w = new();
    private readonly Dictionary<E_ScreenType, FakeScreen> _screens = new();
    private readonly FakeManagementMenu _menu = new();
    private int _deselected;

    /// <summary>
    /// ManagementMenu and CurrentScreen are absent because the hub handles them without a
    /// registered screen, as two tests below show.
    /// </summary>
    private static readonly E_ScreenType[] WithScreens =
    {
        E_ScreenType.Shop, E_ScreenType.Ranking, E_ScreenType.BuyGold, E_ScreenType.Settings, E_ScreenType.ObjectInfo,
        E_ScreenType.ObjectUpgrade, E_ScreenType.BuildingProduce, E_ScreenType.WeaponsStorage, E_ScreenType.Language, E_ScreenType.GoldMachine,
    };

    /// <summary>
    /// Each test gets its own world and fakes, so counts such as Hides start at zero. The fakes
    /// have to be registered before the first ShowScreen.
    /// </summary>
    public ScreensHubTests()
    {
        foreach (var type in WithScreens)
        {
            _screens[type] = FakeScreen.Create(type + "Screen");
            _w.Hub.RegisterScreen(type, _screens[type]);
        }
        _w.Hub.managementMenu = _menu;
        _w.Builder.OnBuildingDeselected += () => _deselected++;
    }

    public void Dispose() => _w.Dispose();

    private FakeScreen S(E_ScreenType t) => _screens[t];

    /// <summary>
    /// Asks the fakes themselves and not the hub, so a screen the hub has forgotten but left open
    /// still shows up here.
    /// </summary>
    private IEnumerable<FakeScreen> Shown => _screens.Values.Where(s => s.IsShown);

    /// <summary>
    /// The first flag says whether opening the screen hides the management menu and deselects the
    /// building, the second whether the tab highlight stays visible. BuyGold, for example,
    /// deselects and takes the highlight away, while ObjectInfo does neither.
    /// </summary>
    [Theory]
    [InlineData(E_ScreenType.Shop, true, true)]
    [InlineData(E_ScreenType.Ranking, true, true)]
    [InlineData(E_ScreenType.BuyGold, true, false)]
    [InlineData(E_ScreenType.Settings, true, false)]
    [InlineData(E_ScreenType.ObjectInfo, false, true)]
    [InlineData(E_ScreenType.ObjectUpgrade, false, true)]
    [InlineData(E_ScreenType.BuildingProduce, false, true)]
    [InlineData(E_ScreenType.WeaponsStorage, false, true)]
    [InlineData(E_ScreenType.GoldMachine, false, true)]
    public void Showing_a_screen_makes_it_the_last_screen_and_hiding_it_closes_it(E_ScreenType type, bool deselects, bool highlight)
    {
        _w.Hub.ShowScreen(type, true);
        Assert.Same(S(type), _w.Hub.LastScreen);
        Assert.Equal(new[] { S(type) }, Shown);
        Assert.Equal(type, _w.Hub.currentScreenType);
        Assert.Equal(deselects ? new[] { "hide" } : Array.Empty<string>(), _menu.Calls);
        Assert.Equal(deselects ? 1 : 0, _deselected);
        Assert.Equal(highlight, _w.Menu.IsHighlightShown);

        _w.Hub.ShowScreen(type, false);
        Assert.Null(_w.Hub.LastScreen);
        Assert.Empty(Shown);
        Assert.Equal(1, S(type).Hides);
        // The highlight returns for all the listed types, including those that had removed it.
        Assert.True(_w.Menu.IsHighlightShown);
        // The highlight slides to the empire tab, so its position is read only after the tween.
        _w.Run(0.4);
        Assert.True(_w.Menu.IsEmpireSelected);
        Assert.Equal(MainMenuManager.EmpireX, _w.Menu.activeButton!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Opening_another_last_screen_closes_the_previous_one_and_reopening_the_same_refills_it()
    {
        _w.Hub.ShowScreen(E_ScreenType.BuildingProduce, true);
        _w.Hub.ShowScreen(E_ScreenType.ObjectUpgrade, true);
        Assert.Equal(new[] { S(E_ScreenType.ObjectUpgrade) }, Shown);
        Assert.Equal(1, S(E_ScreenType.BuildingProduce).Hides);

        _w.Hub.ShowScreen(E_ScreenType.ObjectUpgrade, true);
        // Two shows and one hide: asking for the open screen again closes it and then shows it
        // anew, which fills it with current data.
        Assert.Equal((2, 1), (S(E_ScreenType.ObjectUpgrade).Shows, S(E_ScreenType.ObjectUpgrade).Hides));
        Assert.True(S(E_ScreenType.ObjectUpgrade).IsShown);

        // hiding any building screen closes whichever screen is last
        _w.Hub.ShowScreen(E_ScreenType.ObjectInfo, false);
        Assert.Null(_w.Hub.LastScreen);
        Assert.Empty(Shown);
    }

    [Fact]
    public void The_management_menu_type_changes_nothing_but_the_current_type()
    {
        // An open screen is needed here to show that neither call closes it or takes its place as
        // last screen.
        _w.Hub.ShowScreen(E_ScreenType.WeaponsStorage, true);
        _w.Hub.ShowScreen(E_ScreenType.ManagementMenu, true);
        _w.Hub.ShowScreen(E_ScreenType.ManagementMenu, false);
        Assert.Equal(E_ScreenType.ManagementMenu, _w.Hub.currentScreenType);
        Assert.Same(S(E_ScreenType.WeaponsStorage), _w.Hub.LastScreen);
        Assert.Empty(_menu.Calls);

        // The menu is reached through this separate method, not through its screen type.
        _w.Hub.ShowManagementMenu(true);
        _w.Hub.ShowManagementMenu(false);
        Assert.Equal(new[] { "show", "hide" }, _menu.Calls);
    }

    [Fact]
    public void The_current_screen_type_closes_everything_either_way()
    {
        // The flag makes no difference for this type, so both values run through the same steps.
        // Each round opens a last screen and an overlap afresh, as the previous round closed both.
        foreach (var state in new[] { true, false })
        {
            _w.Hub.ShowScreen(E_ScreenType.GoldMachine, true);
            _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.NotEnoughCash);
            _w.Hub.ShowScreen(E_ScreenType.CurrentScreen, state);
            Assert.Null(_w.Hub.LastScreen);
            Assert.Null(_w.Hub.OverlapScreen);
            Assert.False(_w.Dialogue.IsShown);
        }
    }

    [Fact]
    public void The_language_screen_is_an_overlap_screen_that_only_closing_the_overlap_removes()
    {
        _w.Hub.ShowScreen(E_ScreenType.Settings, true);
        _w.Hub.ShowScreen(E_ScreenType.Language, true);
        Assert.Same(S(E_ScreenType.Language), _w.Hub.OverlapScreen);
        Assert.Same(S(E_ScreenType.Settings), _w.Hub.LastScreen);
        // Hiding by type leaves the overlap open; it takes CloseOverlapScreen to remove it. Code
        // that opens the language screen must close it that way.
        _w.Hub.ShowScreen(E_ScreenType.Language, false);
        Assert.True(S(E_ScreenType.Language).IsShown);
        _w.Hub.CloseOverlapScreen();
        Assert.False(S(E_ScreenType.Language).IsShown);
        Assert.True(S(E_ScreenType.Settings).IsShown);
        // With no overlap left the call must do nothing, and in particular must not fall back to
        // the last screen.
        _w.Hub.CloseOverlapScreen(); // nothing left to close
        Assert.True(S(E_ScreenType.Settings).IsShown);
    }

    [Fact]
    public void A_dialogue_over_an_open_overlap_screen_replaces_the_reference_without_closing_it()
    {
        _w.Hub.ShowScreen(E_ScreenType.Language, true);
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.NotEnoughCash);
        // The hub has a single overlap reference. Once the dialogue takes it, the language screen
        // is still visible but the hub no longer points at it.
        Assert.Same(_w.Dialogue, _w.Hub.OverlapScreen);
        Assert.True(S(E_ScreenType.Language).IsShown);
    }

    [Fact]
    public void Closing_the_opened_screens_while_a_shop_item_is_inspected_keeps_the_shop_tab()
    {
        _w.Tap(_w.Menu.GameObject, "SafeArea/Bar/ShopButton");
        _w.Run(0.4);
        Assert.Same(S(E_ScreenType.Shop), _w.Hub.LastScreen);
        Assert.True(_w.Menu.IsShopSelected);
        // Non-null data marks a shop item under inspection. While it is set, closing the screens
        // must not send the highlight back to the empire tab.
        SharedData.shopBuildingInfoData = new BuildingItemData(0, "weed_farm", 10, 2, 2, 500, 0, 0, 3, 60);
        _w.Hub.CloseOpenedScreens();
        _w.Run(0.4);
        Assert.True(_w.Menu.IsShopSelected);
        Assert.False(_w.Menu.IsEmpireSelected);

        // Clearing the static brings back the normal behaviour, and also keeps it from reaching
        // later tests.
        SharedData.shopBuildingInfoData = null;
        _w.Hub.CloseOpenedScreens();
        _w.Run(0.4);
        Assert.True(_w.Menu.IsEmpireSelected);
        Assert.False(_w.Menu.IsShopSelected);
    }

    [Fact]
    public void The_bottom_tabs_open_their_screens_move_the_highlight_and_the_empire_tab_closes_them()
    {
        Assert.True(_w.Menu.IsEmpireSelected);
        _w.Tap(_w.Menu.GameObject, "SafeArea/Bar/RankingButton");
        _w.Run(0.4);
        Assert.Same(S(E_ScreenType.Ranking), _w.Hub.LastScreen);
        Assert.True(_w.Menu.IsRankingSelected);
        Assert.Equal(MainMenuManager.RankingX, _w.Menu.activeButton!.AnchoredPosition.X, 3);
        // Counted after the first tab tap, so exactly one switch sound is due; the empire tab
        // selected at the start must not have played one.
        Assert.Equal(1, _w.Audio.CallsOf("PlaySound").Count(a => (string)a[0]! == "BottomMenuSwitch"));

        _w.Tap(_w.Menu.GameObject, "SafeArea/Bar/ShopButton");
        _w.Run(0.4);
        Assert.Same(S(E_ScreenType.Shop), _w.Hub.LastScreen);
        Assert.Equal(1, S(E_ScreenType.Ranking).Hides);
        Assert.Equal(MainMenuManager.ShopX, _w.Menu.activeButton!.AnchoredPosition.X, 3);
        Assert.False(_w.Menu.IsRankingSelected);

        _w.Tap(_w.Menu.GameObject, "SafeArea/Bar/EmpireButton");
        _w.Run(0.4);
        // The empire tab has no screen of its own: tapping it closes what is open and moves the
        // highlight.
        Assert.Null(_w.Hub.LastScreen);
        Assert.True(_w.Menu.IsEmpireSelected);
        Assert.Equal(MainMenuManager.EmpireX, _w.Menu.activeButton!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_bottom_tabs_keep_clear_of_the_screens_bottom_inset()
    {
        var tab = ScreensTestWorld.Find(_w.Menu.GameObject, "SafeArea/Bar/EmpireButton");
        // Measured before the inset is set, since the check is about the shift and not about an
        // absolute position.
        var before = Engine.UI.RectTransformUtility.ScreenRect(tab.RectTransform!);
        try
        {
            // Starting at 60 with a height of 1110 still ends at 1170, so only the bottom edge
            // moves.
            Engine.World.Screen.SetSafeArea(new Engine.Core.Rect(0, 60, 540, 1110));
            _w.Step(2);
            var after = Engine.UI.RectTransformUtility.ScreenRect(tab.RectTransform!);
            Assert.Equal(before.Y + 60, after.Y, 1);
            _w.Tap(tab); // still reachable, not covered
            Assert.True(_w.Menu.IsEmpireSelected);
        }
        finally
        {
            // The safe area is static and would shift the layout of later tests, so it is reset
            // even when an assertion fails.
            Engine.World.Screen.SetSafeArea(null);
        }
    }

    [Fact]
    public void A_missing_screen_is_logged_once_and_ignored()
    {
        // This world has no screens registered by the constructor above, so these lookups fail.
        using var bare = new ScreensTestWorld();
        bare.Hub.ShowScreen(E_ScreenType.Settings, true);
        bare.Hub.ShowScreen(E_ScreenType.Settings, true);
        bare.Hub.ShowScreen(E_ScreenType.GoldMachine, true);
        Assert.Null(bare.Hub.LastScreen);
        // Settings is asked for twice but logged once, and GoldMachine still gets a warning of its
        // own: the limit applies per type, not to the hub as a whole.
        Assert.Equal(1, bare.Logs.Lines.Count(l => l.level == LogLevel.Warning && l.message.Contains("type Settings")));
        Assert.Equal(1, bare.Logs.Lines.Count(l => l.level == LogLevel.Warning && l.message.Contains("type GoldMachine")));
    }

    [Theory]
    [InlineData(E_simpleDialogueType.ServerError)]
    [InlineData(E_simpleDialogueType.ConnectionError)]
    [InlineData(E_simpleDialogueType.UpdateApp)]
    public void After_an_error_dialogue_taps_beside_screens_close_nothing_until_the_next_dialogue_is_filled(E_simpleDialogueType error)
    {
        _w.Hub.ShowScreen(E_ScreenType.ObjectInfo, true);
        _w.Hub.ShowSimpleDialoguePanel(error);
        // The dialogue must have finished opening before the tap, or the test would not show that
        // the error is what holds it.
        _w.Run(0.4);
        _w.TapBeside(_w.Dialogue);
        Assert.True(_w.Dialogue.IsShown);
        // Takes the other way to close, the helper called directly, which the error must block as
        // well.
        new CloseScreenHelper().CloseObjectScreen();
        Assert.True(S(E_ScreenType.ObjectInfo).IsShown);

        // Filling an ordinary dialogue lifts the block, so the same tap beside it now works.
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.NotEnoughCash);
        _w.Run(0.4);
        _w.TapBeside(_w.Dialogue);
        Assert.False(_w.Dialogue.IsShown);
        Assert.True(S(E_ScreenType.ObjectInfo).IsShown, "the dialogue's background closes the dialogue alone");
    }

    [Theory]
    [InlineData(E_simpleDialogueType.AccountInvalidated)]
    [InlineData(E_simpleDialogueType.AccountInvalidatedRecoverAccount)]
    [InlineData(E_simpleDialogueType.AccountInvalidatedRecoverConfirmation)]
    public void A_dialogue_without_a_close_button_cannot_be_dismissed_by_a_tap_beside_it(E_simpleDialogueType type)
    {
        _w.Hub.ShowSimpleDialoguePanel(type);
        _w.Run(0.4);
        // The general permission is still on, which shows that the refusal comes from the dialogue
        // type and not from the block that errors set.
        Assert.True(CloseScreenHelper.allowCloseByTap);
        _w.TapBeside(_w.Dialogue);
        Assert.True(_w.Dialogue.IsShown);
        // The persistent dialogue is a separate object and has to keep the same rule.
        _w.RootDialogue.ShowPersistentDialogue(type);
        _w.Run(0.4);
        _w.TapBeside(_w.RootDialogue);
        Assert.True(_w.RootDialogue.IsShown);
    }

    [Fact]
    public void A_tap_on_the_panel_itself_does_not_close_the_dialogue()
    {
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.NotEnoughCash);
        _w.Run(0.4);
        // The title lies on the panel, in front of the background that closes on a tap, so the
        // panel has to swallow it.
        _w.TapDialogue("Title");
        Assert.True(_w.Dialogue.IsShown);
        _w.TapDialogue("CloseButton");
        Assert.False(_w.Dialogue.IsShown);
        Assert.Null(_w.Hub.OverlapScreen);
    }

    [Fact]
    public void The_back_key_closes_an_open_screen_and_otherwise_asks_to_quit_in_the_same_dialogue()
    {
        _w.Hub.ShowScreen(E_ScreenType.Ranking, true);
        // With a screen open the key only closes it; the question about quitting comes when no
        // screen is left.
        _w.Hub.OnBackKey();
        Assert.Null(_w.Hub.LastScreen);
        Assert.False(_w.Dialogue.IsShown);

        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.NotEnoughCash);
        _w.Run(0.4);
        _w.Hub.OnBackKey();
        // The dialogue already on show is refilled with the question, so a back press over an
        // ordinary dialogue replaces its content and does not dismiss it.
        Assert.Equal(E_simpleDialogueType.Quitgame, _w.Dialogue.CurrentType);
        Assert.True(_w.Dialogue.IsShown);
        Assert.Same(_w.Dialogue, _w.Hub.OverlapScreen);
        _w.Run(0.4);
        // The affirmative answer means staying, hence the check that QuitGame was not called.
        _w.TapDialogue("Buttons/AffirmativeButton"); // stay
        Assert.False(_w.Dialogue.IsShown);
        Assert.Empty(_w.GameManager.CallsOf("QuitGame"));
    }

    [Fact]
    public void The_back_key_leaves_a_dialogue_without_a_close_button_and_what_lies_under_it_alone()
    {
        _w.Hub.ShowScreen(E_ScreenType.Ranking, true);
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.UpdateApp);
        _w.Run(0.4);
        // This dialogue has no close button, so the key must neither replace it with the quit
        // question nor close the ranking screen beneath.
        _w.Hub.OnBackKey();
        _w.Run(0.4);
        Assert.True(_w.Dialogue.IsShown);
        Assert.Equal(E_simpleDialogueType.UpdateApp, _w.Dialogue.CurrentType);
        Assert.NotNull(_w.Hub.LastScreen);
    }

    [Fact]
    public void The_delayed_dialogue_closes_what_is_open_first_and_shows_after_its_delay()
    {
        _w.Hub.ShowScreen(E_ScreenType.ObjectUpgrade, true);
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.AskForReviewStarsRate, 1f);
        // Checked without running a frame: the closing happens inside the call, and only the
        // dialogue waits.
        Assert.Null(_w.Hub.LastScreen);
        // 0.9 seconds is just short of the 1-second delay, and the next 0.2 takes it to 1.1.
        _w.Run(0.9);
        Assert.False(_w.Dialogue.IsShown);
        _w.Run(0.2);
        Assert.True(_w.Dialogue.IsShown);
        Assert.Equal(E_simpleDialogueType.AskForReviewStarsRate, _w.Dialogue.CurrentType);

        // closing the opened screens only when asked
        _w.Hub.CloseOpenedScreens();
        _w.Hub.ShowScreen(E_ScreenType.Settings, true);
        // The last argument turns off the closing beforehand, so Settings stays open under the
        // dialogue.
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.SettingsUsernameChanged, 0.4f, false);
        _w.Run(0.5);
        Assert.True(S(E_ScreenType.Settings).IsShown);
        Assert.Equal(E_simpleDialogueType.SettingsUsernameChanged, _w.Dialogue.CurrentType);
    }

    [Fact]
    public void The_dialogue_locks_the_camera_only_when_no_screen_keeps_it_locked()
    {
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.NotEnoughCash);
        _w.Step();
        // With no screen open the dialogue takes the camera lock itself, and must give it back
        // when it closes.
        Assert.False(_w.Camera.canMove);
        _w.Hub.CloseOverlapScreen();
        _w.Run(0.4);
        Assert.True(_w.Camera.canMove);
        Assert.False(_w.Dialogue.IsCanvasActive);

        _w.Hub.ShowScreen(E_ScreenType.ObjectInfo, true);
        // The fake screen does not lock the camera, so the test does it. The dialogue finds it
        // already locked and must leave it so on closing, or the city could be moved behind the
        // open screen.
        _w.Camera.canMove = false; // the screen's own lock
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.NotEnoughCash);
        _w.Run(0.4);
        _w.Hub.CloseOverlapScreen();
        _w.Run(0.4);
        Assert.False(_w.Camera.canMove);
    }

    [Fact]
    public void The_dialogue_grows_from_half_size_and_fades_the_overlay_to_half_black()
    {
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.NotEnoughCash);
        _w.Step();
        // After one frame the scale is still near its start of one half, so a value below 0.8
        // tells growing from appearing at full size.
        Assert.True(_w.Dialogue.screenTransform!.LocalScale.X < 0.8f);
        _w.Run(0.3);
        Assert.Equal(1f, _w.Dialogue.screenTransform.LocalScale.X, 3);
        Assert.Equal(0.5f, _w.Dialogue.darkOverlay!.Alpha, 3);
        Assert.Equal(1f, _w.Dialogue.screenCanvasGroup!.Alpha, 3);
        Assert.Contains(_w.Audio.CallsOf("PlaySound"), a => (string)a[0]! == "OpenDialogue");
        _w.Hub.CloseOverlapScreen();
        _w.Step();
        // The canvas is switched off at the end of the closing tween, not at the call; otherwise
        // the shrinking would not be seen.
        Assert.True(_w.Dialogue.IsCanvasActive, "the panel stays while it shrinks");
        _w.Run(0.3);
        Assert.False(_w.Dialogue.IsCanvasActive);
        Assert.Contains(_w.Audio.CallsOf("PlaySound"), a => (string)a[0]! == "CloseDialogue");
    }

    // ---- full-screen screens ----

    private sealed class SlideScreen : FullScreenScreenManager
    {
        public bool vertical, sound;
        /// <summary>
        /// Counts how often the base class asks for data, which should be once per opening.
        /// </summary>
        public int fills;
        protected override string SequenceId => "TestScreen[SHOW]";
        protected override bool SlidesVertically => vertical;
        protected override bool PlaysOpeningSound => sound;
        protected override void FillScreenData() => fills++;
    }

    private SlideScreen BuildSlideScreen(bool vertical, bool sound)
    {
        var canvas = ScreensLook.Canvas("TestScreen", ScreensScene.FullScreenOrder, null);
        // Kept inactive while it is put together, so the component wakes only when the last line
        // activates the canvas, with its references set and the root off screen.
        canvas.GameObject.SetActive(false);
        var root = Engine.UI.UIBuilder.CreateRect(canvas.GameObject, "Root", Vector2.Zero);
        root.Stretch();
        // Both starting points lie well outside the 540 by 1170 screen, below it or to its right,
        // so the slide has to bring the root to zero.
        root.AnchoredPosition = vertical ? new Vector2(0, -3000) : new Vector2(1300, 0);
        var screen = new SlideScreen { vertical = vertical, sound = sound, screenCanvas = canvas, screenRoot = root.GameObject };
        canvas.GameObject.AddComponent(screen);
        canvas.GameObject.SetActive(true);
        return screen;
    }

    [Theory]
    [InlineData(false, false)] // shop, ranking: along x, no opening sound
    [InlineData(true, true)]   // settings, buy gold: along y, "OpenDialogue"
    public void A_full_screen_screen_slides_in_hides_the_city_once_open_and_shows_it_as_soon_as_it_closes(bool vertical, bool sound)
    {
        var city = new Engine.Core.GameObject("FullEmpire");
        _w.Hub.fullEmpireObject = city;
        var screen = BuildSlideScreen(vertical, sound);
        // Takes the place of the Settings fake registered by the constructor, so this type now
        // opens a screen with a real slide.
        _w.Hub.RegisterScreen(E_ScreenType.Settings, screen);
        // The tween is looked up by its identifier because the base class runs it apart from the
        // screen's own sequence.
        var filler = Engine.Tweening.Tweens.Find(FullScreenScreenManager.GapFillerId)!;
        Assert.False(screen.IsCanvasActive);

        _w.Hub.ShowScreen(E_ScreenType.Settings, true);
        Assert.Equal(1, screen.fills);
        Assert.False(_w.Camera.canMove);
        _w.Step();
        Assert.True(screen.IsCanvasActive);
        // Hiding the city at the start would leave an empty background beside the sliding screen.
        Assert.True(city.ActiveSelf, "the city stays until the screen covers it");
        Assert.True(filler.IsPlaying && !filler.IsBackwards);
        _w.Run(0.4);
        Assert.False(city.ActiveSelf);
        Assert.Equal(Vector2.Zero, screen.screenRoot!.RectTransform!.AnchoredPosition);
        Assert.Equal(sound, _w.Audio.CallsOf("PlaySound").Any(a => (string)a[0]! == "OpenDialogue"));

        _w.Hub.ShowScreen(E_ScreenType.Settings, false);
        _w.Step();
        // The order is reversed on closing: the city must return in the first frame, while the
        // screen still covers part of it.
        Assert.True(city.ActiveSelf, "the city is back as soon as the closing starts");
        Assert.True(screen.IsCanvasActive);
        Assert.True(_w.Camera.canMove);
        _w.Run(0.4);
        Assert.False(screen.IsCanvasActive);
        Assert.Contains(_w.Audio.CallsOf("PlaySound"), a => (string)a[0]! == "CloseDialogue");
    }

    // ---- blockers ----

    [Fact]
    public void The_loading_data_blocker_covers_at_once_and_fades_out_when_the_buildings_are_read_again()
    {
        var blocker = _w.Hub.loadingDataScreenBlocker!;
        _w.Hub.ShowScreen(E_ScreenType.Shop, true);
        _w.Hub.ShowLoadingDataScreenBlocker(true);
        Assert.Null(_w.Hub.LastScreen);
        Assert.True(blocker.IsCanvasActive);
        // Full alpha without a step: this blocker appears at once and only its removal is faded.
        Assert.Equal(1f, blocker.screenCanvasGroup!.Alpha);
        Assert.False(_w.Camera.canMove);
        // Waiting longer than the fade shows that time alone does not lift the blocker.
        _w.Run(2);
        Assert.True(blocker.IsCanvasActive, "it stays until the data arrive");

        _w.Builder.EmpireBuildingsData = Foundation.JsonData.Parse("[" + BuildingTestWorld.Record(3, "weed_farm") + "]");
        _w.Builder.SpawnUserBuildingsOnEmpire();
        // Set before the update call, so the answer is handled as that of a game already loaded
        // and resumed.
        SharedData.gameDataLoaded = true;
        _w.Builder.UpdateAllBuildingsDataAfterSoftClose(); // the resume's buildings answer
        // The camera is freed as soon as the buildings are updated, before the fade has finished.
        Assert.True(_w.Camera.canMove);
        _w.Run(0.3);
        Assert.True(blocker.IsCanvasActive);
        // At 0.3 seconds the fade is under way, and at 0.7 in all it is over and the canvas is
        // off. The strict bounds rule out both a jump and a late start.
        Assert.True(blocker.screenCanvasGroup.Alpha is > 0f and < 1f);
        _w.Run(0.4);
        Assert.False(blocker.IsCanvasActive);
    }

    [Fact]
    public void The_loading_overlay_blocker_fades_in_and_keeps_the_background_blocker_away_while_shown()
    {
        var overlay = _w.Hub.loadingOverlayBlocker!;
        _w.Hub.ShowScreen(E_ScreenType.ObjectInfo, true);
        // Called on the blocker itself, not through the hub, yet it must still close the hub's
        // open screen.
        overlay.ShowScreen(true);
        Assert.Null(_w.Hub.LastScreen);
        // The static flag is down for as long as the overlay is wanted, which stops the background
        // blocker from being used on top of it.
        Assert.False(Lifecycle.GameManager.allowLoadingScreenUse);
        Assert.False(_w.Camera.canMove);
        _w.Run(0.7);
        Assert.Equal(1f, overlay.screenCanvasGroup!.Alpha, 3);
        overlay.ShowScreen(false);
        // The flag is restored at the call and does not wait for the fade-out; the canvas goes
        // only afterwards.
        Assert.True(Lifecycle.GameManager.allowLoadingScreenUse);
        _w.Run(0.7);
        Assert.False(overlay.IsCanvasActive);
    }
}
