namespace Empire.Foundation.Seams;

/// <summary>A building's on-map behaviour (<c>BaseBuildingManager</c>) as the builder system uses it.</summary>
public interface IBuildingBehaviour
{
    /// <summary>Shows the record's present state again (after general interaction is unblocked).</summary>
    void InitBuildingBehaviour();

    /// <summary>Hides the action button of the building's overlay canvas (while interaction is blocked).</summary>
    void HideBuildingButton();
}
