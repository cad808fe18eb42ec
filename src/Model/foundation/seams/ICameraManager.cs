namespace Empire.Foundation.Seams;

/// <summary>The city camera as the model uses it.</summary>
public interface ICameraManager
{
    /// <summary>Whether touches move the camera; every open screen and dialogue clears it.</summary>
    bool canMove
    {
        get => true;
        set => Views.Missing("CameraManager.canMove");
    }

    /// <summary>Pans to the free spot the grid found for a bought building.</summary>
    void PanCameraToNewBuilding();
}
