namespace Empire.Foundation.Seams;

/// <summary>The rating prompt as the upgrade answers use it (<c>ReviewsManager</c>).</summary>
public interface IReviewsManager
{
    /// <summary>After a finished upgrade: asks for a rating when the run allows it.</summary>
    void ShowRateReviewDialogue();
}
