namespace Empire.Foundation.Seams;

/// <summary>The city camera as the model uses it.</summary>
public interface ICameraManager
{
    /// <summary>Pans to the free spot the grid found for a bought building.</summary>
    void PanCameraToNewBuilding();
}
