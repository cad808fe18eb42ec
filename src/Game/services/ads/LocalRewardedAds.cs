using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Foundation;

namespace Empire.Services.Ads;

/// <summary>
/// The desktop's rewarded-ad service: it "loads" an advertisement after a short latency, and now and then has none
/// to give (both are settings), and shows the game's own advertisement (<see cref="HouseAdvertisement"/>), whose
/// reward is earned only by watching it to the end.
/// </summary>
public sealed class LocalRewardedAds : Component, IRewardedAdService
{
    public const string NoFill = "no_fill";

    private IRewardedAdListener? _listener;
    private HouseAdvertisement? _view;
    private bool _loading;

    /// <summary>Decides whether a load fails (tests make it certain either way).</summary>
    public Func<bool> LoadFails { get; set; } = () => GameRandom.Current.NextDouble() < GameSettings.Current.RewardedAdFailureRate;

    public double LoadSeconds { get; set; } = GameSettings.Current.RewardedAdLoadSeconds;
    public double AdSeconds { get; set; } = GameSettings.Current.RewardedAdSeconds;

    public bool IsLoaded { get; private set; }

    public static LocalRewardedAds? Instance { get; private set; }

    protected override void Awake() => Instance ??= this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The back key: while the advertisement runs it closes it and is taken; otherwise false.</summary>
    public bool TakeBackKey()
    {
        if (Showing is not { } ad) return false;
        ad.Close();
        return true;
    }

    /// <summary>The advertisement while it is shown.</summary>
    public HouseAdvertisement? Showing => _view is { IsShown: true } ? _view : null;

    public void Load(string adUnitId, IRewardedAdListener listener)
    {
        _listener = listener;
        if (_loading || IsLoaded) return;
        _loading = true;
        Invoke(() =>
        {
            _loading = false;
            if (LoadFails())
            {
                listener.OnAdFailedToLoad(NoFill);
                return;
            }
            IsLoaded = true;
            Log.Info($"[Ads] Advertisement loaded for the unit \"{adUnitId}\".");
            listener.OnAdLoaded();
        }, (float)LoadSeconds);
    }

    public void Show()
    {
        if (!IsLoaded || _listener is not { } listener) return;
        IsLoaded = false;   // one showing per loaded advertisement
        _view ??= HouseAdvertisement.Build(GameObject);
        listener.OnAdOpening();
        _view.Play(AdSeconds, listener.OnUserEarnedReward, listener.OnAdClosed);
    }
}
