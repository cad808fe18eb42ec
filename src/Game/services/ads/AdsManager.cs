using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Screens;

namespace Empire.Services.Ads;

/// <summary>
/// The one rewarded advertisement of the run: requested at start for the environment's ad unit; its opening mutes
/// the game, a reward earned is logged and remembered, and its closing brings the sound back and, once a reward has
/// been earned, makes the gold machine spin.
/// </summary>
public sealed class AdsManager : Component, IRewardedAdListener
{
    /// <summary>How long a failed load waits before it asks again when the service failed at once.</summary>
    public const double RetryPause = 1;

    public IRewardedAdService? rewardedAd;
    private bool _hasSeenAd;
    private double _requestedAt;

    public static AdsManager? Instance { get; private set; }

    /// <summary>Whether a reward was earned in this run (never cleared).</summary>
    public bool HasSeenAd => _hasSeenAd;

    /// <summary>Whether an advertisement is loaded and can be shown now.</summary>
    public bool IsAdLoaded => rewardedAd?.IsLoaded == true;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start() => Request();

    private void Request()
    {
        if (rewardedAd == null) return;
        _requestedAt = Now;
        rewardedAd.Load(GameSettings.Current.RewardedAdUnitId, this);
    }

    private static double Now => Empire.Engine.Hosting.GameHost.Current?.Time.Time ?? 0;

    /// <summary>Shows the loaded advertisement (the gold machine's watch-and-spin).</summary>
    public void ShowRewardedAd() => rewardedAd?.Show();

    public void OnAdLoaded() => Log.Info("[Ads] A rewarded advertisement is loaded.");

    /// <summary>
    /// A failed load asks again; at once when the service took its time, after <see cref="RetryPause"/> when it
    /// failed at once, so a service that fails every request is not asked without pause.
    /// </summary>
    public void OnAdFailedToLoad(string reason)
    {
        Log.Info($"[Ads] The rewarded advertisement failed to load: {reason}");
        var waited = Now - _requestedAt;
        if (waited >= RetryPause) Request();
        else Invoke(Request, (float)(RetryPause - waited));
    }

    public void OnAdOpening() => AudioManager.Instance?.MuteMasterAudio(true);

    public void OnUserEarnedReward()
    {
        AnalyticsManager.LogAdWatched();
        _hasSeenAd = true;
    }

    public void OnAdClosed()
    {
        AudioManager.Instance?.MuteMasterAudio(false);
        if (_hasSeenAd) GoldMachineScreenManager.Instance?.SpinGold();
    }
}
