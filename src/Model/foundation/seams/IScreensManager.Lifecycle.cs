namespace Empire.Foundation.Seams;

// The members of the screen hub that the root object uses (back key, going to the background).
public partial interface IScreensManager
{
    /// <summary>True while a last screen is open (the hub's <c>LastScreen</c> is set).</summary>
    bool HasLastScreen { get; }

    /// <summary>Shows (true) or removes (false) the loading data blocker (<c>loadingDataScreenBlocker.ShowScreen</c>).</summary>
    void ShowLoadingDataScreenBlocker(bool p_state);
}
