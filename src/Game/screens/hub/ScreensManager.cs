using System.Collections;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.Tasks;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Screens;

/// <summary>The building management menu as the hub uses it (it registers itself as <see cref="ScreensManager.managementMenu"/>).</summary>
public interface IManagementMenu
{
    void ShowManagementMenu();
    void HideManagementMenu();
}

/// <summary>
/// The screen hub of the game scene. Every screen opens and closes through it; it tracks at most
/// one last screen (the one that fills or covers the city) and one overlap screen above it (the
/// game-scene dialogue or the language screen). Screens register themselves with
/// <see cref="RegisterScreen"/>; a type whose screen does not exist yet is logged once and ignored.
/// </summary>
public sealed class ScreensManager : Component, IScreensManager
{
    public static ScreensManager? Instance { get; private set; }

    /// <summary>The bottom menu; registered by the menu itself when it is created.</summary>
    public static MainMenuManager? mainMenu;

    public IManagementMenu? managementMenu;
    public SimpleDialogueManager? simpleDialogueScreen;
    public LoadingDataScreenBlocker? loadingDataScreenBlocker;
    public LoadingOverlayBlocker? loadingOverlayBlocker;
    /// <summary>The city view, switched off while a full-screen screen is fully open (the city part sets it).</summary>
    public Engine.Core.GameObject? fullEmpireObject;

    public BaseScreenManager? _overlapScreen;
    private BaseScreenManager? _lastScreen;

    /// <summary>The type passed to the latest <see cref="ShowScreen"/> call, whatever it did.</summary>
    public E_ScreenType currentScreenType { get; private set; }

    private readonly HashSet<E_ScreenType> _reportedMissing = new();

    /// <summary>
    /// Tests of the city, the interface and the services, which run without the screens: while set,
    /// the seam's operations called on this hub are handed to it instead of carried out (the hub's
    /// state stays its own: no screen open). Never set by the game.
    /// </summary>
    internal IScreensManager? standInForTests;

    public ScreensManager() => Instance = this;

    protected override void Awake()
    {
        Instance = this;
        Views.ScreensManager = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (ReferenceEquals(Views.ScreensManager, this)) Views.ScreensManager = null;
        if (mainMenu != null && mainMenu.IsDestroyed) mainMenu = null;
    }

    // ---- registration ----

    /// <summary>How the hub opens a screen of each type: tab and full-screen screens cover the city, modal ones sit over it, the overlap one over both.</summary>
    public enum ScreenKind { None, Tab, FullScreen, Modal, Overlap }

    /// <summary>The kind of every screen type the hub holds a screen for.</summary>
    public static readonly IReadOnlyDictionary<E_ScreenType, ScreenKind> Kinds = new Dictionary<E_ScreenType, ScreenKind>
    {
        [E_ScreenType.Shop] = ScreenKind.Tab,
        [E_ScreenType.Ranking] = ScreenKind.Tab,
        [E_ScreenType.BuyGold] = ScreenKind.FullScreen,
        [E_ScreenType.Settings] = ScreenKind.FullScreen,
        [E_ScreenType.ObjectInfo] = ScreenKind.Modal,
        [E_ScreenType.ObjectUpgrade] = ScreenKind.Modal,
        [E_ScreenType.BuildingProduce] = ScreenKind.Modal,
        [E_ScreenType.WeaponsStorage] = ScreenKind.Modal,
        [E_ScreenType.GoldMachine] = ScreenKind.Modal,
        [E_ScreenType.Language] = ScreenKind.Overlap,
    };

    private readonly Dictionary<E_ScreenType, BaseScreenManager> _screens = new();

    /// <summary>
    /// Makes <paramref name="screen"/> the hub's screen of <paramref name="type"/> (none removes it).
    /// A screen whose <see cref="BaseScreenManager.HubScreenType"/> is set calls this itself when it wakes.
    /// </summary>
    public void RegisterScreen(E_ScreenType type, BaseScreenManager? screen)
    {
        if (!Kinds.ContainsKey(type)) throw new ArgumentException($"{type} has no screen of its own.", nameof(type));
        if (screen == null) _screens.Remove(type);
        else _screens[type] = screen;
    }

    /// <summary>The registered screen of <paramref name="type"/>, or none.</summary>
    public BaseScreenManager? ScreenOf(E_ScreenType type) => _screens.GetValueOrDefault(type);

    // ---- state ----

    /// <summary>
    /// The main screen. Setting it hides the screen that was last, stores the new one and shows it;
    /// setting the screen that is already last hides and shows it again (which refills its data).
    /// </summary>
    public BaseScreenManager? LastScreen
    {
        get => _lastScreen;
        set
        {
            _lastScreen?.ShowScreen(false);
            _lastScreen = value;
            _lastScreen?.ShowScreen(true);
        }
    }

    public BaseScreenManager? OverlapScreen => _overlapScreen;

    public bool HasLastScreen => _lastScreen != null;

    // ---- operations ----

    public void ShowScreen(E_ScreenType p_screenType, bool p_state)
    {
        if (standInForTests is { } s) { s.ShowScreen(p_screenType, p_state); return; }
        currentScreenType = p_screenType;
        if (p_screenType == E_ScreenType.CurrentScreen)
        {
            CloseOpenedScreens();
            return;
        }
        var kind = Kinds.GetValueOrDefault(p_screenType);
        if (kind == ScreenKind.None) return;
        if (!p_state)
        {
            if (kind is ScreenKind.Tab or ScreenKind.FullScreen) CloseThroughEmpireTab();
            else if (kind == ScreenKind.Modal) LastScreen = null;
            return;
        }
        if (p_screenType == E_ScreenType.BuyGold && ScreenOf(E_ScreenType.BuyGold) == null)
        {
            // no store screen on this build: the shortfall still gets its answer, never a silent tap
            ShowSimpleDialoguePanel(E_simpleDialogueType.SettingsUsernameNotEnoughGold);
            return;
        }
        if (Screen(p_screenType) is not { } screen) return;
        switch (kind)
        {
            case ScreenKind.Tab:
            case ScreenKind.FullScreen:
                HideMenuAndDeselect();
                if (kind == ScreenKind.FullScreen) mainMenu?.OnAllDeselected();
                LastScreen = screen;
                break;
            case ScreenKind.Modal:
                LastScreen = screen;
                break;
            case ScreenKind.Overlap:
                _overlapScreen = screen;
                screen.ShowScreen(true);
                break;
        }
    }

    /// <summary>Hides the overlap screen and the last screen; re-selects the Empire tab unless a shop item is inspected.</summary>
    public void CloseOpenedScreens()
    {
        if (standInForTests is { } s) { s.CloseOpenedScreens(); return; }
        if (_overlapScreen != null)
        {
            _overlapScreen.ShowScreen(false);
            _overlapScreen = null;
        }
        if (_lastScreen != null) LastScreen = null;
        if (SharedData.shopBuildingInfoData == null) mainMenu?.OnAllDeselectedButEmpire();
        mainMenu?.ShowHighlight(true);
    }

    /// <summary>Hides the overlap screen alone; nothing when there is none.</summary>
    public void CloseOverlapScreen()
    {
        if (standInForTests is { } s) { s.CloseOverlapScreen(); return; }
        if (_overlapScreen == null) return;
        _overlapScreen.ShowScreen(false);
        _overlapScreen = null;
    }

    public void ShowManagementMenu(bool p_state)
    {
        if (standInForTests is { } s) { s.ShowManagementMenu(p_state); return; }
        if (managementMenu == null)
        {
            ReportMissing(E_ScreenType.ManagementMenu);
            return;
        }
        if (p_state) managementMenu.ShowManagementMenu();
        else managementMenu.HideManagementMenu();
    }

    /// <summary>Fills the game-scene dialogue, makes it the overlap screen and shows it (an open overlap screen is not closed).</summary>
    public void ShowSimpleDialoguePanel(E_simpleDialogueType p_dialogueType)
    {
        if (standInForTests is { } s) { s.ShowSimpleDialoguePanel(p_dialogueType); return; }
        var dialogue = simpleDialogueScreen;
        if (dialogue == null)
        {
            Views.Missing("ScreensManager.simpleDialogueScreen");
            return;
        }
        dialogue.SetDialogueData(p_dialogueType);
        _overlapScreen = dialogue;
        dialogue.ShowScreen(true);
    }

    public void ShowSimpleDialoguePanel(E_simpleDialogueType p_dialogueType, float p_delay)
    {
        if (standInForTests is { } s) s.ShowSimpleDialoguePanel(p_dialogueType, p_delay);
        else ShowSimpleDialoguePanel(p_dialogueType, p_delay, true, false);
    }

    public void ShowSimpleDialoguePanel(E_simpleDialogueType p_dialogueType, float p_delay, bool closeOpenedScreens)
    {
        if (standInForTests is { } s) s.ShowSimpleDialoguePanel(p_dialogueType, p_delay, closeOpenedScreens);
        else ShowSimpleDialoguePanel(p_dialogueType, p_delay, closeOpenedScreens, false);
    }

    /// <summary>After closing what is asked, shows the dialogue once <paramref name="p_delay"/> seconds have passed.</summary>
    public void ShowSimpleDialoguePanel(E_simpleDialogueType p_dialogueType, float p_delay, bool p_closeOpenedScreens, bool p_closeOverlapScreen)
    {
        if (standInForTests is { } s) { s.ShowSimpleDialoguePanel(p_dialogueType, p_delay, p_closeOpenedScreens, p_closeOverlapScreen); return; }
        if (p_closeOpenedScreens) CloseOpenedScreens();
        if (p_closeOverlapScreen) CloseOverlapScreen();
        Scheduler.Current.Start(C_ShowSimpleDialogueDelayed(p_dialogueType, p_delay), new TaskOptions { Owner = GameObject, Name = "C_ShowSimpleDialogueDelayed" });
    }

    /// <summary>
    /// The back key in the game scene: nothing while a dialogue without a close button is shown (it
    /// is left only through its own buttons); else closes the opened screens when a last screen is
    /// open, otherwise asks to quit.
    /// </summary>
    public void OnBackKey()
    {
        if (standInForTests is { } s) { s.OnBackKey(); return; }
        if (simpleDialogueScreen is { IsShown: true, HasCloseButton: false }) return;
        if (_lastScreen != null) CloseOpenedScreens();
        else ShowSimpleDialoguePanel(E_simpleDialogueType.Quitgame);
    }

    /// <summary>Shows (true) or removes (false) the blocker raised while the application is in the background.</summary>
    public void ShowLoadingDataScreenBlocker(bool p_state)
    {
        if (standInForTests is { } s) { s.ShowLoadingDataScreenBlocker(p_state); return; }
        if (loadingDataScreenBlocker == null) Views.Missing("ScreensManager.loadingDataScreenBlocker");
        else loadingDataScreenBlocker.ShowScreen(p_state);
    }

    // ---- helpers ----

    /// <summary>Waits <paramref name="p_delay"/> seconds, then shows the dialogue. Tied to the hub, so it ends with the scene.</summary>
    public IEnumerator C_ShowSimpleDialogueDelayed(E_simpleDialogueType p_dialogueType, float p_delay)
    {
        yield return new WaitSeconds(p_delay);
        ShowSimpleDialoguePanel(p_dialogueType);
    }

    private void HideMenuAndDeselect()
    {
        if (managementMenu != null) managementMenu.HideManagementMenu();
        BuilderSystem.Instance?.RaiseOnBuildingDeselected();
    }

    /// <summary>Closing a tab screen: the Empire tab is selected again (which closes the opened screens) and no screen is last.</summary>
    private void CloseThroughEmpireTab()
    {
        if (mainMenu != null) mainMenu.OnEmpireSelected();
        LastScreen = null;
    }

    private BaseScreenManager? Screen(E_ScreenType type)
    {
        var screen = ScreenOf(type);
        if (screen == null) ReportMissing(type);
        return screen;
    }

    private void ReportMissing(E_ScreenType type)
    {
        if (_reportedMissing.Add(type)) Log.Warning($"[ScreensManager] No screen of type {type} exists yet; showing it is ignored.");
    }
}
