namespace Tarnwicks.Services.Ads;

/// <summary>The ads-mediation service as the game sees it: three ad units, consent and metadata, and callbacks.
/// Callbacks arrive on the thread that drives the service (the main thread here).</summary>
public interface IAdsMediation
{
    bool IsRewardedVideoAvailable { get; }
    bool IsInterstitialReady { get; }
    bool IsOfferwallAvailable { get; }

    void SetConsent(bool consent);
    void SetMetaData(string key, string value);
    void Init(string appKey);
    void ShowRewardedVideo(string placement);
    void LoadInterstitial();
    void ShowInterstitial();
    void ShowOfferwall(string placement);
    void GetOfferwallCredits();
    void OnApplicationPause(bool paused);

    event Action? RewardedVideoOpened;
    event Action? RewardedVideoClosed;
    /// <summary>The placement's name, its reward name and amount.</summary>
    event Action<string, string, int>? RewardedVideoRewarded;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action<string>? RewardedVideoShowFailed;
    event Action? OfferwallOpened;
    event Action? OfferwallClosed;
    event Action<IReadOnlyDictionary<string, object>>? OfferwallCredited;
    event Action? InterstitialOpened;
    event Action? InterstitialClosed;
    event Action<string>? InterstitialShowFailed;
    event Action<string>? InterstitialLoadFailed;
}

/// <summary>What the stand-in is showing: which unit, for which placement, and the seconds left.</summary>
public sealed record ShowingAd(string Unit, string Placement, double SecondsLeft);

/// <summary>The local stand-in: an "ad" is a countdown (3 seconds unless configured; 0 is instant) that the player
/// watches to the end (a rewarded video then pays its reward) or closes early (no reward). A screen of the game draws
/// <see cref="Showing"/>; <see cref="Tick"/> moves the countdown.</summary>
public sealed class LocalAdsMediation : IAdsMediation
{
    private bool mStarted;
    private bool mInterstitialLoaded;
    private int mPendingCredits;

    public LocalAdsMediation(double adSeconds = 3) => AdSeconds = adSeconds;

    public double AdSeconds { get; set; }
    /// <summary>Whether a video is "in stock"; a test or a developer switch may empty it.</summary>
    public bool HasVideo { get; set; } = true;
    public bool HasOfferwall { get; set; } = true;
    /// <summary>Credits the stand-in's offerwall reports once its screen ran to the end (one offer completed); 0
    /// completes none.</summary>
    public int OfferwallCreditsPerVisit { get; set; } = 10;
    public ShowingAd? Showing { get; private set; }
    public bool? Consent { get; private set; }
    public Dictionary<string, string> MetaData { get; } = new(StringComparer.Ordinal);
    /// <summary>Reward name and amount per placement; a placement not listed pays its own name, once.</summary>
    public Dictionary<string, (string Reward, int Amount)> Placements { get; } = new(StringComparer.Ordinal);

    public bool IsRewardedVideoAvailable => mStarted && HasVideo && Showing is null;
    public bool IsInterstitialReady => mStarted && mInterstitialLoaded && Showing is null;
    public bool IsOfferwallAvailable => mStarted && HasOfferwall && Showing is null;

    public void SetConsent(bool consent) => Consent = consent;
    public void SetMetaData(string key, string value) => MetaData[key] = value;
    public void Init(string appKey) => mStarted = !string.IsNullOrEmpty(appKey);

    public void ShowRewardedVideo(string placement)
    {
        if (!IsRewardedVideoAvailable)
        {
            RewardedVideoShowFailed?.Invoke("No video to show");
            return;
        }
        Open("rewarded", placement);
    }

    public void LoadInterstitial() => mInterstitialLoaded = mStarted;

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady)
        {
            InterstitialShowFailed?.Invoke("No interstitial loaded");
            return;
        }
        mInterstitialLoaded = false;
        Open("interstitial", "");
    }

    public void ShowOfferwall(string placement)
    {
        if (IsOfferwallAvailable) Open("offerwall", placement);
    }

    public void GetOfferwallCredits()
    {
        if (mPendingCredits <= 0) return;
        var credits = mPendingCredits;
        mPendingCredits = 0;
        OfferwallCredited?.Invoke(new Dictionary<string, object> { ["credits"] = credits.ToString(System.Globalization.CultureInfo.InvariantCulture) });
    }

    /// <summary>Credits the offerwall will report (the stand-in's "completed offers").</summary>
    public void EarnOfferwallCredits(int credits) => mPendingCredits += credits;

    public void OnApplicationPause(bool paused) { }

    private void Open(string unit, string placement)
    {
        Showing = new ShowingAd(unit, placement, AdSeconds);
        (unit switch { "rewarded" => RewardedVideoOpened, "interstitial" => InterstitialOpened, _ => OfferwallOpened })?.Invoke();
        if (AdSeconds <= 0) Finish(watched: true);
    }

    /// <summary>Moves the countdown; at its end the ad was watched.</summary>
    public void Tick(double seconds)
    {
        if (Showing is not { } showing) return;
        var left = showing.SecondsLeft - seconds;
        if (left > 0) Showing = showing with { SecondsLeft = left };
        else Finish(watched: true);
    }

    /// <summary>The player closes the ad before its end: no reward.</summary>
    public void CloseEarly() => Finish(watched: false);

    private void Finish(bool watched)
    {
        if (Showing is not { } showing) return;
        Showing = null;
        switch (showing.Unit)
        {
            case "rewarded":
                if (watched)
                {
                    var (reward, amount) = Placements.TryGetValue(showing.Placement, out var p) ? p : (showing.Placement, 1);
                    RewardedVideoRewarded?.Invoke(showing.Placement, reward, amount);
                }
                RewardedVideoClosed?.Invoke();
                break;
            case "interstitial":
                InterstitialClosed?.Invoke();
                break;
            default:
                OfferwallClosed?.Invoke();
                // A wall watched to its end stands for an offer completed; its credits come at once, as the network's
                // own check after the wall closes would bring them.
                if (watched && OfferwallCreditsPerVisit > 0)
                {
                    EarnOfferwallCredits(OfferwallCreditsPerVisit);
                    GetOfferwallCredits();
                }
                break;
        }
    }

    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<string, string, int>? RewardedVideoRewarded;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action<string>? RewardedVideoShowFailed;
    public event Action? OfferwallOpened;
    public event Action? OfferwallClosed;
    public event Action<IReadOnlyDictionary<string, object>>? OfferwallCredited;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action<string>? InterstitialShowFailed;
    public event Action<string>? InterstitialLoadFailed;

    /// <summary>Tells listeners a video came in or went out of stock.</summary>
    public void SetVideoStock(bool hasVideo)
    {
        HasVideo = hasVideo;
        RewardedVideoAvailabilityChanged?.Invoke(hasVideo);
    }

    internal void RaiseLoadFailed(string error) => InterstitialLoadFailed?.Invoke(error);
}
