using Empire.Foundation.Seams;

namespace Empire.Services;

/// <summary>
/// Registers the class-wide services the model reports to (analytics, the rating prompt) on its
/// seam; they need no scene object, so the game registers them once at start.
/// </summary>
public static class ServiceSeams
{
    private static readonly Analytics AnalyticsSeam = new();
    private static readonly Reviews ReviewsSeam = new();

    public static void Register()
    {
        Views.AnalyticsManager = AnalyticsSeam;
        Views.ReviewsManager = ReviewsSeam;
    }

    private sealed class Analytics : IAnalyticsManager
    {
        public void LogReach3000MP() => AnalyticsManager.LogReach3000MP();
        public void LogGoldPurchase(float p_eurValue) => AnalyticsManager.LogGoldPurchase(p_eurValue);
    }

    private sealed class Reviews : IReviewsManager
    {
        public void ShowRateReviewDialogue() => ReviewsManager.ShowRateReviewDialogue();
    }
}
