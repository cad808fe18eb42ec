namespace Empire.Foundation.Seams;

// The root object's other operations, for the dialogues' buttons.
public partial interface IGameManager
{
    /// <summary>Deletes the device's preferences and credentials, then reloads (a new account).</summary>
    void CreateNewAccount();

    /// <summary>Ends the application.</summary>
    void QuitGame();
}
