namespace Empire.Foundation.Seams;

// The members of the screen hub that the endpoint answers and the builder system use.
public partial interface IScreensManager
{
    /// <summary>The type passed to the latest ShowScreen call.</summary>
    E_ScreenType currentScreenType { get; }

    void ShowScreen(E_ScreenType p_screenType, bool p_state);

    /// <summary>Shows (true) or hides (false) the building management menu.</summary>
    void ShowManagementMenu(bool p_state);
}
