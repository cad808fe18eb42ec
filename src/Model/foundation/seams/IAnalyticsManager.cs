namespace Empire.Foundation.Seams;

/// <summary>The analytics events the model reports (<c>AnalyticsManager</c>).</summary>
public interface IAnalyticsManager
{
    /// <summary>The achievement "Reach3000MP".</summary>
    void LogReach3000MP();

    /// <summary>A purchase of <paramref name="p_eurValue"/> euros.</summary>
    void LogGoldPurchase(float p_eurValue);
}
