namespace Empire.Foundation.Seams;

/// <summary>The persistent root object as the model uses it.</summary>
public partial interface IGameManager
{
    /// <summary>Reloads the whole game through the loading scene (a second call while one runs does nothing).</summary>
    void ReloadGame();
}
