/*
 * Drives AdsManager against LocalAdsMediation, a local ad service whose videos last AdSeconds, and
 * checks what is paid, counted and refused. AdsManagerTests binds buttons in a UIHarness scene,
 * clicks them, moves time by frames or by the service's Tick, and reads the rewards its callback
 * collected. InterstitialPacingTests works on a ModelHarness and reads the viewing counters of the
 * player state. Both constructors call Construct, ConstructService and InitializeSDK in that
 * order, and xUnit builds a new instance for each test, so managers and counters are not shared.
 */
using System.Numerics;
using R3;
using Tarnwicks.Ads;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Game.Tests.UI;
using Tarnwicks.Managers;
using Tarnwicks.Services.Ads;
using Tarnwicks.State;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Backend;

public sealed class AdsManagerTests : IDisposable
{
    private readonly UIHarness _h = new();
    /// <summary>
    /// With zero seconds a video is finished within the click that shows it, so a test can assert
    /// at once. Tests that need an open video raise AdSeconds before clicking.
    /// </summary>
    private readonly LocalAdsMediation _service = new(adSeconds: 0);
    private readonly AdsManager _ads;
    private readonly AnalyticsManager _analytics;
    /// <summary>
    /// Filled by the callback that Bind registers, in the order of payment, with the name of the
    /// button whose callback ran. A double payment shows up as a second entry.
    /// </summary>
    private readonly List<(string Button, AdResponse Reward)> _paid = new();

    public AdsManagerTests()
    {
        _h.State.PlayerState ??= new PlayerState();
        var go = new GameObject("Ads");
        _analytics = go.AddComponent<AnalyticsManager>();
        _ads = go.AddComponent<AdsManager>();
        // The nulls are collaborators these tests run without. The preferences path holds a new
        // GUID, so credits kept by one test cannot be read by another.
        _ads.Construct(null!, null!, _analytics, _h.State, null!, new GamePrefs(new Preferences(Path.Combine(Path.GetTempPath(), "tw-ads-" + Guid.NewGuid().ToString("N"), "prefs.json"))));
        _ads.ConstructService(_service);
        _ads.InitializeSDK();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Builds a button beside the harness's own HUD button. It is injected and prepared first and
    /// activated last, so it does not go live with its dependencies missing.
    /// </summary>
    private UIButtonRenderer Button(string name)
    {
        var hud = (RectTransform)_h.HudButton.Transform.Parent!;
        var go = new GameObject(name, typeof(RectTransform), false, hud.GameObject);
        ((RectTransform)go.Transform).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(200, 120));
        go.AddComponent<Image>();
        var button = go.AddComponent<UIButtonRenderer>();
        _h.Scene.DiContainer!.InjectGameObject(go);
        _h.Scene.PrepareGameObject(go);
        go.SetActive(true);
        button.AllowMultipleTaps();
        return button;
    }

    /// <summary>
    /// Registers the button under a placement with the reward id "reward-" plus that placement. The
    /// callback records the payment and returns the texts of the reward message.
    /// </summary>
    private UIButtonRenderer Bind(string name, string placement, bool houseAds = false, GameObject[]? watch = null, GameObject[]? activate = null)
    {
        var button = Button(name);
        _ads.MapButton(button, watch, activate, button, placement, "reward-" + placement, "Test", houseAds, reward =>
        {
            _paid.Add((name, reward));
            return new AdActionResponse("Place " + name, "Collect");
        });
        return button;
    }

    /// <summary>
    /// Counts rewarded views only; interstitials are logged under another event name.
    /// </summary>
    private int AdViews => _analytics.Events.Count(e => e.Name == "Ad View");

    [Fact]
    public void A_watched_video_pays_its_placements_button_once_and_reports_the_view()
    {
        var button = Bind("A", "placement-a");

        // No frame has to run between the click and the assertions, because the video takes zero
        // seconds.
        button.Click();

        var paid = Assert.Single(_paid);
        // The service names the reward of a placement it has no entry for after the placement.
        Assert.Equal(("A", "placement-a", "placement-a", 1, true), (paid.Button, paid.Reward.PlacementName, paid.Reward.RewardName, paid.Reward.RewardAmount, paid.Reward.SendToAnalytics));
        Assert.Equal(1, AdViews);
        // An empty queue shows the reward was handed out and does not wait to be paid again.
        Assert.Empty(_ads.QueueRewards);
    }

    [Fact]
    public void A_video_the_service_reports_on_its_own_thread_is_handled_on_the_main_thread()
    {
        Bind("A", "placement-a");
        // Join guarantees the service has raised its events before paidBefore is read. A count of
        // zero then proves the payment did not happen on that thread, and the single frame that
        // follows carries it out on the test's thread.
        var platform = new Thread(() => _service.ShowRewardedVideo("placement-a"));
        platform.Start();
        platform.Join();
        var paidBefore = _paid.Count;

        _h.Frames(1);

        Assert.Equal(0, paidBefore);
        Assert.Equal("A", Assert.Single(_paid).Button);
        Assert.False(_ads.IsRewardingPaused.Value);
        Assert.Equal(1, AdViews);
    }

    [Fact]
    public void With_the_vip_offer_a_button_without_a_video_is_enabled_shows_its_activate_view_and_pays_without_an_ad()
    {
        // Without video stock a plain button would have nothing to offer, so what is seen here
        // comes from the active VIP offer alone.
        _service.SetVideoStock(false);
        _h.State.PlayerState!.VIPOffer.IsActive.Value = true;
        var watch = new GameObject("Watch ad");
        var activate = new GameObject("Activate");
        var button = Bind("A", "placement-a", watch: [watch], activate: [activate]);
        _h.Frames(6);

        Assert.True(button.Interactable);
        Assert.True(activate.ActiveSelf);
        Assert.False(watch.ActiveSelf);
        button.Click();

        Assert.Single(_paid);
        // The payment must leave no trace of an ad: no view is counted and the service shows
        // nothing.
        Assert.Equal(0, AdViews);
        Assert.Null(_service.Showing);
    }

    [Fact]
    public void A_tap_disables_the_button_for_two_seconds_even_when_no_ad_can_show()
    {
        // Nothing can be shown, so the lock seen after the click comes from the tap itself and not
        // from a running ad.
        _service.SetVideoStock(false);
        var button = Bind("A", "placement-a", houseAds: true);
        _h.Frames(6);
        Assert.True(button.Interactable);

        button.Click();
        _h.Frames(6);
        var during = button.Interactable;
        // These 130 frames outlast the two-second lock, and the button must have come back without
        // any payment.
        _h.Frames(130);

        Assert.False(during);
        Assert.True(button.Interactable);
        Assert.Empty(_paid);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_that_outlasts_the_taps_lock_leaves_the_button_ready_again_once_it_closes(bool watched)
    {
        // Three seconds is longer than the tap's two-second lock, so the lock ends first and the
        // open video alone has to keep the button disabled.
        _service.AdSeconds = 3;
        var button = Bind("A", "placement-a");
        _h.Frames(6);

        button.Click();
        // The tap's two seconds end while the video still plays.
        _h.Frames(130);
        var whilePlaying = button.Interactable;
        if (!watched) _service.CloseEarly();
        // With the 130 frames before, 200 have run, which is past the three seconds. The watched
        // case therefore ends by itself; the other was closed just above.
        _h.Frames(70);

        Assert.False(whilePlaying);
        Assert.Null(_service.Showing);
        Assert.True(button.Interactable);
        Assert.Equal(watched ? 1 : 0, _paid.Count);
    }

    [Fact]
    public void A_reward_earned_while_the_video_is_open_is_paid_after_it_closes()
    {
        _service.AdSeconds = 3;
        var button = Bind("A", "placement-a");
        // Starts at -1 so that the expected 0 proves two things: the rewarded event was raised,
        // and nothing had been paid at that moment.
        var paidWhenRewarded = -1;
        _service.RewardedVideoRewarded += (_, _, _) => paidWhenRewarded = _paid.Count;

        button.Click();
        Assert.Equal("placement-a", _service.Showing!.Placement);
        Assert.True(_ads.IsRewardingPaused.Value);
        // Moves the service's clock directly by the whole video length, so reward and close both
        // happen within this call.
        _service.Tick(3);

        Assert.Equal(0, paidWhenRewarded);
        Assert.Single(_paid);
        Assert.False(_ads.IsRewardingPaused.Value);
    }

    [Fact]
    public void The_stand_in_shows_its_countdown_over_the_game_and_its_close_ends_the_ad_without_a_reward()
    {
        _service.AdSeconds = 3;
        var button = Bind("A", "placement-a");

        button.Click();
        _h.Frames(2);
        var screen = Assert.Single(Tarnwicks.Engine.GameEngine.Require().Scenes.Persistent.GetRootGameObjects(), g => g.Name == StandInAdScreen.ObjectName)
            .GetComponent<StandInAdScreen>()!;
        // Read into a tuple now, because the frames that follow change the countdown.
        var shownAtStart = (screen.IsShowing, screen.SecondsText);
        // Together with the two frames above this is just over one second, enough for the text to
        // go from "3" to "2" but not further.
        _h.Frames(62);
        var afterOne = screen.SecondsText;
        screen.PressClose();
        _h.Frames(2);

        Assert.Equal((true, "3"), shownAtStart);
        Assert.Equal("2", afterOne);
        Assert.False(screen.IsShowing);
        Assert.Empty(_paid);
    }

    [Fact]
    public void A_closed_early_video_pays_nothing()
    {
        _service.AdSeconds = 3;
        var button = Bind("A", "placement-a");

        button.Click();
        _service.CloseEarly();

        Assert.Empty(_paid);
        Assert.False(_ads.IsRewardingPaused.Value);
    }

    /// <summary>
    /// A's video is still open while B and C are bound. If the manager kept just the latest
    /// binding, the reward would go to C.
    /// </summary>
    [Fact]
    public void Each_button_keeps_its_own_watch_so_a_reward_reaches_its_placement_whoever_was_bound_last()
    {
        _service.AdSeconds = 3;
        var a = Bind("A", "placement-a");
        a.Click();
        Bind("B", "placement-b");
        Bind("C", "placement-c");
        _service.Tick(3);

        Assert.Equal("A", Assert.Single(_paid).Button);
    }

    [Fact]
    public void The_service_is_started_once_however_often_the_boot_asks_so_a_reward_is_paid_once()
    {
        // The constructor has already started the service, so these are the second and third
        // calls. A repeated subscription would show as more than one payment or view.
        _ads.InitializeSDK();
        _ads.InitializeSDK();
        var button = Bind("A", "placement-a");

        button.Click();

        Assert.Single(_paid);
        Assert.Equal(1, AdViews);
    }

    [Fact]
    public void A_closed_house_ad_pays_its_placements_button_once_without_an_ad_view()
    {
        Bind("A", "placement-a");
        Bind("B", "placement-b");

        // The placement decides who is paid: "reward-b" is not the id B was bound with, and A
        // stays unpaid. The amount is 1 and the reward is marked as not for analytics.
        _ads.OnHouseAdCompleted("placement-b", "reward-b", "Test");

        var paid = Assert.Single(_paid);
        Assert.Equal(("B", 1, false), (paid.Button, paid.Reward.RewardAmount, paid.Reward.SendToAnalytics));
        Assert.Equal(0, AdViews);
    }

    [Theory]
    // the stand-in wall watched to its end or closed early -> credits pending afterwards
    [InlineData(true, 10)]
    [InlineData(false, 0)]
    public void The_stand_in_offerwall_watched_to_its_end_credits_one_offer_after_it_closes(bool watched, int pending)
    {
        var service = _service;
        service.AdSeconds = 5;
        // The offerwall tests also call Initialize, which the constructor leaves out, before they
        // use any credits.
        _ads.Initialize(Tarnwicks.Server.SDKParameter.Default);
        var closedFirst = false;
        // closedFirst becomes true only if the close event arrives while no credit is pending,
        // which fixes the order: close first, credit afterwards.
        service.OfferwallClosed += () => closedFirst = _ads.PendingOfferwallCredits.Value == 0;
        service.ShowOfferwall("FreeSuperCash");
        Assert.NotNull(service.Showing);
        if (watched) service.Tick(5);
        else service.CloseEarly();
        Assert.True(closedFirst);
        Assert.Equal(pending, _ads.PendingOfferwallCredits.Value);
    }

    [Fact]
    public void Offerwall_credits_add_to_the_pending_ones_and_are_kept_at_once()
    {
        _ads.Initialize(Tarnwicks.Server.SDKParameter.Default);
        _ads.PendingOfferwallCredits.Value = 10;
        // The earned 25 stay with the service until GetOfferwallCredits asks for them; they are
        // then added to the 10 already pending, giving 35.
        _service.EarnOfferwallCredits(25);

        _service.GetOfferwallCredits();

        Assert.Equal(35, _ads.PendingOfferwallCredits.Value);
        Assert.Contains(_analytics.Events, e => e.Name == "Offerwall Reward Received");
    }

    /// <summary>
    /// The credits arrive as text. Zero, a negative number and a word leave the pending 10
    /// untouched and log nothing. The last row would overflow by adding 5 to one below the maximum,
    /// so the sum stops at int.MaxValue and still counts as received.
    /// </summary>
    [Theory]
    // pending before, the service's "credits" text -> pending after, whether it was received
    [InlineData(10, "25", 35, true)]
    [InlineData(10, "0", 10, false)]
    [InlineData(10, "-5", 10, false)]
    [InlineData(10, "lots", 10, false)]
    [InlineData(int.MaxValue - 1, "5", int.MaxValue, true)]
    public void Offerwall_credits_the_service_reports_add_only_whole_positive_counts_and_never_wrap(int before, string credits, int after, bool received)
    {
        _ads.Initialize(Tarnwicks.Server.SDKParameter.Default);
        _ads.PendingOfferwallCredits.Value = before;

        _ads.OnOfferwallCredited(new Dictionary<string, object> { ["credits"] = credits });

        Assert.Equal(after, _ads.PendingOfferwallCredits.Value);
        Assert.Equal(received, _analytics.Events.Any(e => e.Name == "Offerwall Reward Received"));
    }
}

/// <summary>
/// Covers how often interstitials may be shown. The constructor allows two in 3600 seconds and
/// stops them for players who spent more than 50; each test then moves the player's clock, its sync
/// flag or the spending.
/// </summary>
public sealed class InterstitialPacingTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly LocalAdsMediation _service = new(adSeconds: 0);
    private readonly AdsManager _ads;
    private readonly Tarnwicks.Config.GameDefaultSetting _defaults;

    public InterstitialPacingTests()
    {
        var config = _h.LoadFixture();
        _defaults = config.Setting!.Defaults!;
        // The switch is a private field, so it is set by reflection. Renaming the field makes
        // GetField return null and the constructor throw, which fails every test of this class.
        typeof(Tarnwicks.Config.GameDefaultSetting).GetField("mCanShowInterstitial", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(_defaults, true);
        _defaults.InterstitialAdsLimit = 2;
        _defaults.InterstitialAdsLimitDuration = 3600;
        _defaults.InterstitialDisableAmount = 50;
        var go = new GameObject("Ads");
        _ads = go.AddComponent<AdsManager>();
        _ads.Construct(null!, _h.ConfigManager, _h.Analytics, _h.GameState, null!, new GamePrefs(new Preferences(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "prefs.json"))));
        _ads.ConstructService(_service);
        _ads.InitializeSDK();
        // An expired window is restarted only while the clock counts as synchronized; one test
        // turns this off again.
        Player.TimeSynced.Value = true;
    }

    public void Dispose() => _h.Dispose();

    private PlayerState Player => _h.GameState.PlayerState!;

    /// <summary>
    /// A running total that a new window does not reset, unlike AdsWatched, which counts within the
    /// current window.
    /// </summary>
    private int Shown => Player.InterstitialAdsParameter.TotalAdViewed;

    [Fact]
    public void Two_an_hour_the_third_refused_and_the_first_after_the_hour_starts_a_new_window()
    {
        var start = Player.Time.Value;
        _ads.ShowInterstitial();
        _ads.ShowInterstitial();
        _ads.ShowInterstitial();
        Assert.Equal(2, Shown);

        // One second past the 3600 of the window. The next ad opens a new one, so the total rises
        // to 3 while AdsWatched is back at 1.
        Player.Time.Value = start.AddSeconds(3601);
        _ads.ShowInterstitial();

        Assert.Equal(3, Shown);
        Assert.Equal(1, Player.InterstitialAdsParameter.AdsWatched.Value);
        Assert.Equal(3, _h.Analytics.Events.Count(e => e.Name == "Ad View Interstitial"));
    }

    [Fact]
    public void Without_a_synchronized_clock_an_expired_window_is_not_restarted()
    {
        var start = Player.Time.Value;
        _ads.ShowInterstitial();
        _ads.ShowInterstitial();
        Player.TimeSynced.Value = false;
        // Twice the window's length has passed, yet the unsynchronized clock is not believed and
        // the total stays at 2.
        Player.Time.Value = start.AddSeconds(7200);

        _ads.ShowInterstitial();

        Assert.Equal(2, Shown);
    }

    /// <summary>
    /// The limit is exclusive: exactly 50 still shows the ad, 50.01 does not.
    /// </summary>
    [Theory]
    [InlineData(50, 1)]
    [InlineData(50.01, 0)]
    public void Spending_above_the_limit_stops_interstitials_and_equal_to_it_does_not(double spent, int shown)
    {
        Player.NewSpending.Value = (spent, 1);

        _ads.ShowInterstitial();

        Assert.Equal(shown, Shown);
    }
}
