namespace Empire.Foundation.Seams;

/// <summary>The dialogue system as the model uses it (the root object's persistent dialogue).</summary>
public partial interface ISimpleDialogueManager
{
    /// <summary>Fills the dialogue for <paramref name="dialogueType"/> and shows the root dialogue.</summary>
    void ShowPersistentDialogue(E_simpleDialogueType dialogueType);

    /// <summary>Fills the dialogue at once and shows the root dialogue after <paramref name="delay"/> seconds.</summary>
    void ShowPersistentDialogue(E_simpleDialogueType dialogueType, float delay);
}
