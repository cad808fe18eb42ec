namespace Empire.Foundation.Seams;

/// <summary>The game scene's screen hub as the model uses it; absent outside the game scene.</summary>
public partial interface IScreensManager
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
}
