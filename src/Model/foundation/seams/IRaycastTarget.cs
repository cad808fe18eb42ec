namespace Empire.Foundation.Seams;

/// <summary>An interface image that stops catching taps while a bought building is placed.</summary>
public interface IRaycastTarget
{
    bool raycastTarget { get; set; }
}
