namespace Empire.Foundation.Seams;

// The members of the root dialogue that the root object uses.
public partial interface ISimpleDialogueManager
{
    /// <summary>Shows (true) or hides (false) the dialogue with its animation.</summary>
    void ShowScreen(bool p_state);
}
