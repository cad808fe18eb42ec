/*
 * Turns a short press on the ground into a deselection of buildings. Pointer down starts a timer
 * that keeps isSelected true for TapSeconds; pointer up acts only if the flag is still set, then
 * hides the management menu and raises the deselect event. A static flag makes both handlers
 * ignore input.
 */
using System.Collections;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.EventSystem;
using Empire.Engine.Input;
using Empire.Engine.Tasks;
using Empire.Foundation.Seams;
using Empire.Screens;

namespace Empire.City;

/// <summary>The ground under the buildings: a short tap on it deselects every building; a longer press (a pan) does not.</summary>
public sealed class SimpleGroundSelection : Component, ISimpleGroundSelection, IPointerDownHandler, IPointerUpHandler
{
    public const float TapSeconds = 0.2f;

    private static bool s_blockInteraction;

    public bool isSelected;
    public TaskHandle? timerHandle;

    /// <summary>Set by the builder system while a bought building is placed.</summary>
    public bool blockInteraction
    {
        get => s_blockInteraction;
        set => s_blockInteraction = value;
    }

    public static bool BlockInteraction => s_blockInteraction;

    protected override void Awake() => Views.SimpleGroundSelection = this;

    /// <summary>
    /// The flag is static and outlives the component, so a new scene start clears a block left over
    /// from before.
    /// </summary>
    protected override void Start() => s_blockInteraction = false;

    protected override void OnDestroy()
    {
        if (Views.SimpleGroundSelection == this) Views.SimpleGroundSelection = null;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (s_blockInteraction) return;
        // Replace restarts the window for a new press, so an earlier timer cannot cut it short.
        Scheduler.Current?.Start(ref timerHandle, C_SelectionTimer(), StartMode.Replace, new TaskOptions { Owner = GameObject, Name = "ground tap" });
    }

    private IEnumerator C_SelectionTimer()
    {
        isSelected = true;
        yield return new WaitSeconds(TapSeconds);
        isSelected = false;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (s_blockInteraction) return;
        // Killing the timer leaves isSelected as it was at release: true after 0.15 s, already
        // false after 0.5 s.
        timerHandle?.Kill();
        if (!isSelected) return;
        isSelected = false;
        ScreensManager.Instance?.ShowManagementMenu(false);
        BuilderSystem.Instance?.RaiseOnBuildingDeselected();
    }
}
