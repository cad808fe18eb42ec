using Empire.Engine.Core;
using Empire.Engine.Input;

namespace Empire.Screens;

/// <summary>
/// On the tap-catching background of a screen: a tap closes the overlap screen (when the
/// background belongs to one) or every opened screen, unless closing by tap is switched off
/// (the server-error, connection-error and update dialogues switch it off until the next
/// dialogue is filled or the scene starts again). A dialogue that hides its close button cannot
/// be dismissed by a tap beside it either.
/// </summary>
public sealed class CloseScreenHelper : Component, IPointerClickHandler
{
    /// <summary>Whether taps on backgrounds close screens.</summary>
    public static bool allowCloseByTap = true;

    /// <summary>Whether this background belongs to an overlap screen.</summary>
    public bool isOverlapScreen;

    /// <summary>What closes instead of the hub's screens (the root dialogue closes itself); none for the hub.</summary>
    public Action? closeOverride;

    /// <summary>When set and false, this background closes nothing (a dialogue whose close button is hidden).</summary>
    public Func<bool>? canClose;

    public void OnPointerClick(PointerEventData e) => CloseObjectScreen();

    public void CloseObjectScreen()
    {
        if (!allowCloseByTap || canClose?.Invoke() == false) return;
        if (closeOverride != null)
        {
            closeOverride();
            return;
        }
        var hub = ScreensManager.Instance;
        if (hub == null) return;
        if (isOverlapScreen) hub.CloseOverlapScreen();
        else hub.CloseOpenedScreens();
    }
}
