using Empire.Engine.Core;
using Empire.Foundation.Seams;

namespace Empire.Screens;

/// <summary>Small actions for buttons and animation ends: deactivate an object, or close the open screens.</summary>
public sealed class DeactivateObjectHelper : Component
{
    public void DeactivateObject(GameObject? p_object) => p_object?.SetActive(false);

    public void DeactivateThisObject() => GameObject.SetActive(false);

    public void CloseScreen() => Views.Expect(ScreensManager.Instance, "ScreensManager")?.CloseOpenedScreens();
}

/// <summary>A marker for notes left on an object while building scenes; it does nothing.</summary>
public sealed class DeveloperNotes : Component
{
}
