namespace Empire.Foundation.Seams;

/// <summary>The persistent root object as the model uses it.</summary>
public interface IGameManager
{
    /// <summary>Reloads the whole game through the loading scene (a second call while one runs does nothing).</summary>
    void ReloadGame();

    /// <summary>Deletes the device's preferences and credentials, then reloads (a new account).</summary>
    void CreateNewAccount();

    /// <summary>Ends the application.</summary>
    void QuitGame();
}
