namespace Empire.Services.Ads;

/// <summary>What the rewarded-ad service tells the game, on the main thread.</summary>
public interface IRewardedAdListener
{
    void OnAdLoaded();
    void OnAdFailedToLoad(string reason);
    void OnAdOpening();
    void OnUserEarnedReward();
    void OnAdClosed();
}

/// <summary>
/// A rewarded-video service with one advertisement at a time: load it for an ad unit, show it when loaded. The
/// desktop's is <see cref="LocalRewardedAds"/>; a platform's service would stand behind the same calls.
/// </summary>
public interface IRewardedAdService
{
    void Load(string adUnitId, IRewardedAdListener listener);
    bool IsLoaded { get; }

    /// <summary>Shows the loaded advertisement (nothing when none is loaded).</summary>
    void Show();
}
