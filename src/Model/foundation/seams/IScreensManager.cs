namespace Empire.Foundation.Seams;

/// <summary>The game scene's screen hub as the model uses it; absent outside the game scene.</summary>
public interface IScreensManager
{
    /// <summary>Fills the game-scene dialogue, makes it the overlap screen and shows it.</summary>
    void ShowSimpleDialoguePanel(E_simpleDialogueType dialogueType);

    /// <summary>Closes the opened screens, then shows the dialogue after <paramref name="delay"/> seconds.</summary>
    void ShowSimpleDialoguePanel(E_simpleDialogueType dialogueType, float delay);

    /// <summary>Closes the opened screens if asked, then shows the dialogue after <paramref name="delay"/> seconds.</summary>
    void ShowSimpleDialoguePanel(E_simpleDialogueType dialogueType, float delay, bool closeOpenedScreens);

    /// <summary>
    /// Closes the opened screens and/or the overlap screen if asked, then shows the dialogue
    /// after <paramref name="delay"/> seconds.
    /// </summary>
    void ShowSimpleDialoguePanel(E_simpleDialogueType dialogueType, float delay, bool closeOpenedScreens, bool closeOverlapScreen);

    /// <summary>Closes the overlap screen and the last screen.</summary>
    void CloseOpenedScreens();

    /// <summary>The type passed to the latest ShowScreen call.</summary>
    E_ScreenType currentScreenType { get; }

    void ShowScreen(E_ScreenType p_screenType, bool p_state);

    /// <summary>Shows (true) or hides (false) the building management menu.</summary>
    void ShowManagementMenu(bool p_state);

    /// <summary>True while a last screen is open (the hub's <c>LastScreen</c> is set).</summary>
    bool HasLastScreen { get; }

    /// <summary>Shows (true) or removes (false) the loading data blocker (<c>loadingDataScreenBlocker.ShowScreen</c>).</summary>
    void ShowLoadingDataScreenBlocker(bool p_state);

    /// <summary>Hides the overlap screen alone.</summary>
    void CloseOverlapScreen();

    /// <summary>The back key in the game scene: closes the opened screens when a last screen is open, otherwise asks to quit.</summary>
    void OnBackKey();
}
