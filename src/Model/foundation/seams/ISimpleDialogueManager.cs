namespace Empire.Foundation.Seams;

/// <summary>The dialogue system as the model uses it (the root object's persistent dialogue).</summary>
public interface ISimpleDialogueManager
{
    /// <summary>Enables or disables the dialogue's buttons (the account flows, while their request runs).</summary>
    void EnableDialogButtons(bool p_state) => Views.Missing("SimpleDialogueManager.EnableDialogButtons");

    /// <summary>Fills the dialogue for <paramref name="dialogueType"/> and shows the root dialogue.</summary>
    void ShowPersistentDialogue(E_simpleDialogueType dialogueType);

    /// <summary>Fills the dialogue at once and shows the root dialogue after <paramref name="delay"/> seconds.</summary>
    void ShowPersistentDialogue(E_simpleDialogueType dialogueType, float delay);

    /// <summary>Shows (true) or hides (false) the dialogue with its animation.</summary>
    void ShowScreen(bool p_state);

    /// <summary>
    /// The back key while this dialogue may be shown: true when it is shown, and then the key is
    /// its alone (it closes the dialogue where the dialogue has a close button, else nothing).
    /// </summary>
    bool TakeBackKey() => false;
}
