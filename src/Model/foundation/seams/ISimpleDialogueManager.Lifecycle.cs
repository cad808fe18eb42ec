namespace Empire.Foundation.Seams;

// The members of the root dialogue that the root object uses.
public partial interface ISimpleDialogueManager
{
    /// <summary>Shows (true) or hides (false) the dialogue with its animation.</summary>
    void ShowScreen(bool p_state);

    /// <summary>
    /// The back key while this dialogue may be shown: true when it is shown, and then the key is
    /// its alone (it closes the dialogue where the dialogue has a close button, else nothing).
    /// </summary>
    bool TakeBackKey() => false;
}
