/*
 * Checks what AnalyticsManager sends for each game event: which sinks receive it, under which
 * name, and with which parameters in which order. AnalyticsRig wires the manager and its
 * neighbours to recording sinks in a temporary folder and to the webhook of a LocalBackend. The
 * table tests look a call up in Calls by the method key given in Rows or OwnKeys, so a key there
 * must exist in Calls too. Results are read from two places: the manager's own Events list, and
 * the lines the sinks and the webhook's database kept.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.State.Entity.Events;

using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Managers;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;
using Tarnwicks.Services.Analytics;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Backend;

/// <summary>The facade with all five sinks: four local stand-ins recording into a folder and the webhook of the
/// local backend on loopback.</summary>
public sealed class AnalyticsRig : IDisposable
{
    /// <param name="saved">What the device kept from an earlier run, written before the managers start.</param>
    public AnalyticsRig(LocalBackend backend, string fixture = "small-factory.json", Action<GamePrefs>? saved = null)
    {
        Backend = backend;
        H = new ModelHarness();
        H.LoadFixture(fixture);
        // One folder per rig holds the preferences and the recordings of all four sinks, so rigs
        // do not read each other's lines; Dispose deletes it.
        Folder = Directory.CreateTempSubdirectory("tw-analytics-").FullName;
        Prefs = new GamePrefs(new Preferences(Path.Combine(Folder, "prefs.json")));
        saved?.Invoke(Prefs);
        // The game state receives the rig's preferences only after the saved values are in them.
        // Swapping these steps would make a returning player look new.
        H.GameState.Construct(H.ConfigManager, Prefs);
        // The client shares the game state and the preference store with the managers, so a change
        // made on one side is seen on the other.
        Client = new ClientRig(backend, H.Scope, Folder, state: H.GameState, store: Prefs.Store);
        Product = new LocalProductAnalytics(new RecordingSink(Folder, "product"));
        Attribution = new LocalAttribution(new RecordingSink(Folder, "attribution"));
        Social = new LocalSocialAppEvents(new RecordingSink(Folder, "social"));
        Messaging = new LocalMessagingSuite(new RecordingSink(Folder, "messaging"), "push-token-1");
        // All managers sit on one object and are built in dependency order: attribution first,
        // then the social and messaging managers, and the facade last because its Construct takes
        // the others as arguments.
        var go = new GameObject("Analytics rig");
        AttributionManager = go.AddComponent<AttributionManager>();
        AttributionManager.Construct(H.GameState, Prefs);
        AttributionManager.ConstructService(Attribution);
        FacebookManager = go.AddComponent<FacebookManager>();
        FacebookManager.Contruct(AttributionManager, H.GameState, Client.Server);
        FacebookManager.ConstructService(Social);
        FirebaseManager = go.AddComponent<FirebaseManager>();
        FirebaseManager.Construct(Client.Server, H.GameState, H.ConfigManager, Prefs);
        FirebaseManager.ConstructService(Messaging);
        Analytics = go.AddComponent<AnalyticsManager>();
        Analytics.Construct(H.Serialization, AttributionManager, H.ConfigManager, H.GameState, FirebaseManager, FacebookManager, Client.Server, Prefs);
        // One product recorder fills both service arguments, so whatever goes through either ends
        // up in the same sink.
        Analytics.ConstructService(Product, Product);
        // The server and the facade need each other. The server object already exists and was
        // handed to the facade; its own Construct can follow only now that the facade is there.
        Client.Server.Construct(Analytics, H.Serialization, Client.GameCenter, null!, H.GameState);
        var parameter = SDKParameter.Default;
        // Attribution starts before the facade, so its conversion data arrives while nobody in the
        // facade is listening yet. A test below relies on this order to check that the data is
        // still picked up.
        AttributionManager.Initialize(parameter);
        FirebaseManager.Initialize(parameter);
        Analytics.Initialize(parameter);
        // The social manager is marked as started by hand, since the rig does not run an
        // Initialize on it. While this flag is false its events are dropped.
        FacebookManager.IsInitialized.Value = true;
    }

    public LocalBackend Backend { get; }
    public ModelHarness H { get; }
    public string Folder { get; }
    public GamePrefs Prefs { get; }
    public ClientRig Client { get; }
    public LocalProductAnalytics Product { get; }
    public LocalAttribution Attribution { get; }
    public LocalSocialAppEvents Social { get; }
    public LocalMessagingSuite Messaging { get; }
    public AttributionManager AttributionManager { get; }
    public FacebookManager FacebookManager { get; }
    public FirebaseManager FirebaseManager { get; }
    public AnalyticsManager Analytics { get; }

    /// <summary>The names each stand-in recorded as events, in order.</summary>
    public static List<string> Names(RecordingSink sink) =>
        sink.ReadAll().Where(e => e.GetProperty("kind").GetString() == "event").Select(e => e.GetProperty("name").GetString()!).ToList();

    /// <summary>
    /// Returns the values of the latest event with this name. Last throws when there is none, so a
    /// missing event fails the test here instead of giving an empty result.
    /// </summary>
    public JsonElement LastValues(RecordingSink sink, string name) =>
        sink.ReadAll().Last(e => e.GetProperty("kind").GetString() == "event" && e.GetProperty("name").GetString() == name).GetProperty("values");

    /// <summary>The events the webhook of the local server stored under a name.</summary>
    public long WebhookCount(string name)
    {
        // Opens the backend's database read-only beside the running server. Pooling is off so that
        // disposing the connection really lets go of the file.
        using var db = new SqliteConnection($"Data Source={Backend.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        // Counts only rows whose body contains this rig's marker. That works because NewRig makes
        // the marker the player id, which the default parameters carry; a rig that keeps another
        // id would always count zero.
        query.CommandText = "SELECT COUNT(*) FROM webhook_events WHERE name = $n AND body LIKE $marker";
        query.Parameters.AddWithValue("$n", name);
        query.Parameters.AddWithValue("$marker", "%" + Marker + "%");
        return (long)query.ExecuteScalar()!;
    }

    /// <summary>A player id unique to this rig, so its webhook rows are told apart from other tests'.</summary>
    public readonly string Marker = "rig" + Guid.NewGuid().ToString("N")[..12];

    public void Dispose()
    {
        // The harness goes first, then the folder. A file that is still held open raises an
        // IOException, which is swallowed so that leftover temporary files do not fail a test.
        H.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The backend is a class fixture: one instance serves all tests here, and each test makes its own
/// rig against it. Webhook rows therefore pile up across tests and have to be told apart by the
/// marker.
/// </summary>
public sealed class AnalyticsCatalogueTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    // Made inside each test, on the thread that runs it: the engine's context must be the test's own.
    private AnalyticsRig NewRig()
    {
        // Setting the player id is what makes the rig's webhook rows findable; WebhookCount
        // depends on it.
        var rig = new AnalyticsRig(backend);
        rig.H.GameState.SetPlayerID(rig.Marker);
        return rig;
    }

    /// <summary>
    /// Maps a key to a call with ready arguments. The key is the method's name, with a suffix in
    /// brackets where a second overload or argument set is needed. Many calls pass null for a
    /// setting, so they also show that an event is sent without it. Settings are created inside the
    /// lambdas or read from the rig at hand, so tests share no objects through this static table. A
    /// new event needs an entry here and a row in Rows.
    /// </summary>
    private static readonly Dictionary<string, Action<AnalyticsManager, AnalyticsRig>> Calls = new()
    {
        ["OnInventoryGain"] = (a, r) => a.OnInventoryGain("Shop", "pack-1", (IInventorySetting)r.H.ConfigManager.ConfigInternal!.Setting!.Inventory!.First(), 5),
        ["OnInventorySpent"] = (a, r) => a.OnInventorySpent("Shop", "pack-1", (IInventorySetting)r.H.ConfigManager.ConfigInternal!.Setting!.Inventory!.First(), 5),
        ["OnIdleIncomeCollected"] = (a, _) => a.OnIdleIncomeCollected(3600, 120, 5000, 2),
        ["OnTokenFound"] = (a, _) => a.OnTokenFound("token-1", 12),
        ["OnTVBoostMilestonesComplete"] = (a, _) => a.OnTVBoostMilestonesComplete("tv-1", null),
        ["OnAutomationActivated"] = (a, r) => a.OnAutomationActivated(r.H.GameState.DefaultFactory, "Stockroom Automated", "stockroom", 100),
        ["OnTimeSkipPurchased"] = (a, _) => a.OnTimeSkipPurchased(3600, 40),
        ["OnVipOfferPurchased"] = (a, _) => a.OnVipOfferPurchased(7),
        ["OnIAPInitizationFailed"] = (a, _) => a.OnIAPInitizationFailed("NoProductsAvailable"),
        ["OnIAPFailed"] = (a, _) => a.OnIAPFailed("cash.small", "UserCancelled"),
        ["OnUnrewardedPurchase"] = (a, _) => a.OnUnrewardedPurchase("cash.old", "store.cash.old"),
        ["OnRestorePurchaseSuccess"] = (a, _) => a.OnRestorePurchaseSuccess(),
        ["OnRestorePurchaseFailed"] = (a, _) => a.OnRestorePurchaseFailed(),
        ["OnGameUpgradeRewardClaimed"] = (a, _) => a.OnGameUpgradeRewardClaimed(null),
        ["OnSeasonRewardsClaimed"] = (a, _) => a.OnSeasonRewardsClaimed(null),
        ["OnAnniversaryCelebrationRewardsClaimed"] = (a, _) => a.OnAnniversaryCelebrationRewardsClaimed(null),
        ["OnBriefcaseCollected"] = (a, _) => a.OnBriefcaseCollected("briefcase-gold", null),
        ["OnSeasonPrestige"] = (a, _) => a.OnSeasonPrestige(null, null),
        ["OnSeasonCompleted"] = (a, _) => a.OnSeasonCompleted(null, null),
        ["OnEventJoined"] = (a, _) => a.OnEventJoined(new EventSetting { ID = "harvest" }),
        ["OnSpinPurchased"] = (a, _) => a.OnSpinPurchased(new Tarnwicks.Config.Entity.Rewards.DailySpinEventSetting { ID = "spin-1" }, new Tarnwicks.Config.Entity.Rewards.DailySpinPurchase { ID = "pack-5", Cost = 150, Count = 5 }),
        ["OnSpinBonusCollected"] = (a, _) => a.OnSpinBonusCollected(new Tarnwicks.Config.Entity.Rewards.DailySpinEventSetting { ID = "spin-1" }, new Tarnwicks.Config.Entity.Rewards.DailySpinBonusRewardSetting { ID = "bonus-10", SpinCountRequired = 10 }),
        ["OnTutorialStepTriggered"] = (a, _) => a.OnTutorialStepTriggered(new Tarnwicks.Config.Entity.Tutorial.TutorialSetting { ID = "first-steps" }),
        ["OnWorkbenchUnlocked"] = (a, _) => a.OnWorkbenchUnlocked(new WorkstationSetting { ID = "press", Cost = 250 }),
        ["EventLogNavigateLocation"] = (a, _) => a.EventLogNavigateLocation(new EventSetting { ID = "harvest" }),
        ["EventLogNavigateDefaultLocation"] = (a, _) => a.EventLogNavigateDefaultLocation(),
        ["OnPuzzleStageComplete"] = (a, _) => a.OnPuzzleStageComplete(2, 75, 10),
        ["OnTutorialStated"] = (a, _) => a.OnTutorialStated(),
        ["OnTutorialCompleted"] = (a, _) => a.OnTutorialCompleted(),
        ["OnTutorialSkipped"] = (a, _) => a.OnTutorialSkipped("1.0", "1.1"),
        ["OnStoryStart"] = (a, _) => a.OnStoryStart("story-1"),
        ["PanStoryStart"] = (a, _) => a.PanStoryStart(),
        ["PanStoryEnd"] = (a, _) => a.PanStoryEnd(),
        ["OnShowConsentPopup"] = (a, _) => a.OnShowConsentPopup(),
        ["OnHideConsentPopup"] = (a, _) => a.OnHideConsentPopup(21, true, true),
        ["OnATTrackingStatus"] = (a, _) => a.OnATTrackingStatus("Authorized"),
        ["OnRateUsPopup"] = (a, _) => a.OnRateUsPopup("Rate", "", null),
        ["OnHTTPCallError"] = (a, _) => a.OnHTTPCallError(new ServerlessError { URL = "http://x/y", ErrorMessage = "boom" }),
        ["OnAddressableDownloadingStart"] = (a, _) => a.OnAddressableDownloadingStart(),
        ["OnAddressableDownloadingComplete"] = (a, _) => a.OnAddressableDownloadingComplete(),
        ["OnAdViewedInterstitial"] = (a, _) => a.OnAdViewedInterstitial(4),
        ["OnRewardedAdFailed"] = (a, _) => a.OnRewardedAdFailed("NoFill"),
        ["OnAdNotAvailable"] = (a, _) => a.OnAdNotAvailable(),
        ["OnShowInterstitialAdFailed"] = (a, _) => a.OnShowInterstitialAdFailed("Closed"),
        ["OnLoadInterstitialAdFailed"] = (a, _) => a.OnLoadInterstitialAdFailed("NoFill"),
        ["OnOfferWallAdsCredited"] = (a, _) => a.OnOfferWallAdsCredited(30),
        ["OnHouseAdsShow"] = (a, _) => a.OnHouseAdsShow("Shop", "house-1"),
        ["OnPuzzleStart"] = (a, _) => a.OnPuzzleStart(new Tarnwicks.Config.Entity.MiniGames.PuzzleGameSetting { ID = "round-1" }, null, null, "Regular"),
        ["OnPuzzleSuccess"] = (a, _) => a.OnPuzzleSuccess(new Tarnwicks.Config.Entity.MiniGames.PuzzleGameSetting { ID = "round-1" }, null, null, 42, true, "Regular"),
        ["OnPuzzleFail"] = (a, _) => a.OnPuzzleFail(null, null, null, "Tournament"),
        ["OnPuzzleRetry"] = (a, _) => a.OnPuzzleRetry(null, null, null, 5, 30, 2, "Regular"),
        ["OnPuzzleTournamentAttemptStart"] = (a, _) => a.OnPuzzleTournamentAttemptStart(null, "10"),
        ["OnPuzzleTournamentAttemptComplete"] = (a, _) => a.OnPuzzleTournamentAttemptComplete(null, 95),
        ["OnPuzzleTournamentClaimed"] = (a, _) => a.OnPuzzleTournamentClaimed(null, (300, 3), (60, 1), (70, 2), (80, 4)),
        ["OnPuzzleTournamentClaimed(cup)"] = (a, _) => a.OnPuzzleTournamentClaimed(PuzzleCup(), (300, 3), (60, 1), (70, 2), (80, 4)),
        ["OnBarrierUnlocked"] = (a, r) => a.OnBarrierUnlocked(new BarrierSetting { ID = "barrier-1", RequiredWorkstationLevel = 5 }),
        ["OnAchievementMilestoneCollected"] = (a, _) => a.OnAchievementMilestoneCollected(new Tarnwicks.Config.Entity.Goals.AchievementMilestoneSetting { ID = "m1" }),
        ["OnAdminRewardClaimed"] = (a, _) => a.OnAdminRewardClaimed(new AdminRewardSetting()),
        ["OnEventLeaderboardRewardsClaimed"] = (a, _) => a.OnEventLeaderboardRewardsClaimed(null, new EventSetting { ID = "harvest" }, 3),
        ["OnEventRewardsClaimed"] = (a, _) => a.OnEventRewardsClaimed(new EventSetting { ID = "harvest" }, 4, null),
        ["OnSpecialOfferPurchased"] = (a, _) => a.OnSpecialOfferPurchased(null),
        ["OnPermanentSalePurchased"] = (a, _) => a.OnPermanentSalePurchased(null),
        ["OnCardPurchased"] = (a, _) => a.OnCardPurchased(new FactoryShopCardByInventorySetting { ID = "card-slot", InternalReward = 3 }),
        ["OnLegendaryCardPurchased"] = (a, _) => a.OnLegendaryCardPurchased(new FactoryShopLegendaryCardByInventorySetting { ID = "legend-slot" }),
        ["OnMysteryBoostPurchased"] = (a, _) => a.OnMysteryBoostPurchased(new FactoryShopMysteryBoostItemByInventorySetting { ID = "mystery" }),
        ["OnRotateBoostPurchased"] = (a, _) => a.OnRotateBoostPurchased(new FactoryShopRotateBoostItemByInventorySetting { ID = "rotate" }),
        ["OnBriefcasePurchased"] = (a, _) => a.OnBriefcasePurchased(new Shop_Inventory_Purchase { ID = "case-item" }, new Tarnwicks.Config.Entity.Briefcase.FactoryBriefcaseSetting { ID = "gold" }),
        ["OnItemPurcashedByInventory"] = (a, _) => a.OnItemPurcashedByInventory(new Shop_Inventory_Purchase { ID = "cash-item" }, "Crate", 10),
        ["OnTimeSkipPurchased(item)"] = (a, _) => a.OnTimeSkipPurchased(new Shop_TimeSkip_Inventory_Purchase { ID = "skip-item" }, 2),
        ["OnSpined"] = (a, _) => a.OnSpined(new Tarnwicks.Config.Entity.Rewards.DailySpinEventSetting { ID = "spin-1" }, Tarnwicks.Config.Entity.Rewards.SpinPurchaseOption.Adview, "reward-3"),
        ["OnSmartSaleTriggered"] = (a, _) => a.OnSmartSaleTriggered(new Tarnwicks.State.Entity.Shop.SmartBundleState()),
        ["OnSmartSalePurchased"] = (a, _) => a.OnSmartSalePurchased(new Tarnwicks.State.Entity.Shop.SmartBundleState()),
        ["OnEventMilestoneCompleted"] = (a, _) => a.OnEventMilestoneCompleted(new EventGoalSetting { ID = "goal-1", Amount = 500 }),
        ["OnEventSurveySuccess"] = (a, _) => a.OnEventSurveySuccess(new EventSurveySetting { EventSetting = new EventSetting { ID = "harvest" } }),
        ["OnEventSurveyFailed"] = (a, _) => a.OnEventSurveyFailed(new EventSurveySetting()),
        ["OnPuzzleTournamentJoined"] = (a, _) => a.OnPuzzleTournamentJoined(new Tarnwicks.Config.Entity.MiniGames.PuzzleTournamentSetting { ID = "puzzle-cup" }),
        ["OnTournamentJoined"] = (a, _) => a.OnTournamentJoined(Tournament()),
        ["OnTournamentClaimed"] = (a, _) => a.OnTournamentClaimed(Tournament(), 1200, 4),
        ["OnTournamentGoalComplete"] = (a, _) => a.OnTournamentGoalComplete(Tournament(), new ActivateManagerTournamentGoalSetting { ID = "managers", RewardPoint = 5 }, 35),
    };

    /// <summary>
    /// Builds a new state for each call. Its ids are filled in because empty ones are left out of
    /// the parameters, and OwnKeys expects the tournament keys to be there.
    /// </summary>
    private static TournamentState Tournament() => new()
    {
        Setting = new EntitySettingReference<TournamentSetting>(new TournamentSetting { ID = "weekly", TournamentPreset = new TournamentPresetSetting { ID = "managers-week" } }),
        AssignedLeaderboardID = "group-7",
    };

    /// <summary>method, event name, sinks ("PA AT SO FA WH"), the name attribution receives when it differs.</summary>
    public static TheoryData<string, string, string> Rows => new()
    {
        { "OnInventoryGain", "Inventory Gain", "WH" },
        { "OnInventorySpent", "Inventory Spent", "WH" },
        { "OnIdleIncomeCollected", "Idle Income Collected", "PA SO WH" },
        { "OnTokenFound", "Token Found", "PA" },
        { "OnTVBoostMilestonesComplete", "TV Boost Milestone Complete", "PA AT SO" },
        { "OnAutomationActivated", "Stockroom Automated", "PA SO" },
        { "OnTimeSkipPurchased", "Time Skip Offer Purchased", "PA AT SO WH" },
        { "OnVipOfferPurchased", "Vip Offer Purchased", "PA SO" },
        { "OnIAPInitizationFailed", "IAP Initialize Failed", "PA" },
        { "OnIAPFailed", "IAP Purchase Failed", "PA" },
        { "OnUnrewardedPurchase", "Unrewarded Purchase", "PA" },
        { "OnRestorePurchaseSuccess", "Restore Purchase Success", "PA" },
        { "OnRestorePurchaseFailed", "Restore Purchase Failed", "PA" },
        { "OnGameUpgradeRewardClaimed", "Game Upgrade Rewards Claimed", "PA" },
        { "OnSeasonRewardsClaimed", "Season Rewards Claimed", "PA" },
        { "OnAnniversaryCelebrationRewardsClaimed", "Anniversary Celebration", "PA AT SO" },
        { "OnBriefcaseCollected", "Briefcase Collected", "PA WH" },
        { "OnSeasonPrestige", "Season Prestige", "PA AT SO" },
        { "OnSeasonCompleted", "Season Completed", "PA AT SO" },
        { "OnEventJoined", "Event Joined", "PA AT SO" },
        { "OnSpinPurchased", "Spin Wheel Purchased", "PA" },
        { "OnSpinBonusCollected", "Spin Bonus Collected", "PA" },
        { "OnTutorialStepTriggered", "Tutorial Triggered", "PA SO" },
        { "OnWorkbenchUnlocked", "Workbench Unlocked", "PA AT SO" },
        { "EventLogNavigateLocation", "SwitchToEvent", "PA SO" },
        { "EventLogNavigateDefaultLocation", "SwitchToDefault", "PA SO" },
        { "OnPuzzleStageComplete", "Puzzle Tournament Stage Complete", "PA AT SO" },
        { "OnTutorialStated", "Tutorial Started", "PA SO" },
        { "OnTutorialCompleted", "Tutorial Completed", "PA AT SO" },
        { "OnTutorialSkipped", "Tutorial Skipped", "PA" },
        { "OnStoryStart", "Cutscene Started", "PA SO" },
        { "PanStoryStart", "Intro Started", "PA" },
        { "PanStoryEnd", "Intro Completed", "PA" },
        { "OnShowConsentPopup", "Consent Privacy Popup Show", "PA" },
        { "OnHideConsentPopup", "Consent Privacy Popup Result", "PA" },
        { "OnATTrackingStatus", "Native App Tracking Popup", "PA" },
        { "OnRateUsPopup", "Rate Us Popup", "PA" },
        { "OnHTTPCallError", "HTTP Call Failed", "PA" },
        { "OnAddressableDownloadingStart", "Addressable Downloading Start", "PA AT SO" },
        { "OnAddressableDownloadingComplete", "Addressable Downloading Complete", "PA AT SO" },
        { "OnAdViewedInterstitial", "Ad View Interstitial", "PA AT:ad_watched_intertitial" },
        { "OnRewardedAdFailed", "Rewarded Ad Failed", "PA" },
        { "OnAdNotAvailable", "Ad Not Available", "PA" },
        { "OnShowInterstitialAdFailed", "Show Interstitial Ad Failed", "PA" },
        { "OnLoadInterstitialAdFailed", "Load Interstitial Ad Failed", "PA" },
        { "OnOfferWallAdsCredited", "Offerwall Reward Received", "PA" },
        { "OnHouseAdsShow", "House Ads", "PA" },
        { "OnPuzzleStart", "Puzzle Start", "PA" },
        { "OnPuzzleSuccess", "Puzzle Success", "PA" },
        { "OnPuzzleFail", "Puzzle Fail", "PA" },
        { "OnPuzzleRetry", "Puzzle Retry", "PA" },
        { "OnPuzzleTournamentAttemptStart", "Puzzle Tournament Attempt Start", "PA AT SO" },
        { "OnPuzzleTournamentAttemptComplete", "Puzzle Tournament Attempt Complete", "PA AT SO" },
        { "OnPuzzleTournamentClaimed", "Puzzle Tournament Claimed", "PA AT SO WH" },
        { "OnBarrierUnlocked", "Barrier Unlocked", "PA SO" },
        { "OnAchievementMilestoneCollected", "Achievement Milestone Collected", "PA" },
        { "OnAdminRewardClaimed", "Admin Rewards Claimed", "PA" },
        { "OnEventLeaderboardRewardsClaimed", "Event Leaderboard Rewards Claimed", "PA" },
        { "OnEventRewardsClaimed", "Event Rewards Claimed", "SO AT PA WH" },
        { "OnSpecialOfferPurchased", "Special Offer Purchased", "PA SO" },
        { "OnPermanentSalePurchased", "Permanent 2x Sale Purchased", "PA SO" },
        { "OnCardPurchased", "Card Purchased", "PA AT SO WH" },
        { "OnLegendaryCardPurchased", "Legendary Card Purchased", "PA AT SO WH" },
        { "OnMysteryBoostPurchased", "Mystery Boost Purchased", "PA AT SO WH" },
        { "OnRotateBoostPurchased", "Rotate Boost Purchased", "PA AT SO WH" },
        { "OnBriefcasePurchased", "Briefcase Purchased", "PA SO WH" },
        { "OnItemPurcashedByInventory", "Shop Item Purchased", "PA SO" },
        { "OnTimeSkipPurchased(item)", "Time Skip Purchased", "PA AT SO WH" },
        { "OnSpined", "Spin Wheel", "PA" },
        { "OnSmartSaleTriggered", "Smart Sale Triggered", "PA SO" },
        { "OnSmartSalePurchased", "Smart Sale Purchased", "PA SO" },
        { "OnEventMilestoneCompleted", "Milestone Completed", "PA AT SO WH" },
        { "OnEventSurveySuccess", "SurveySuccess", "PA" },
        { "OnEventSurveyFailed", "SurveyFailed", "PA" },
        { "OnPuzzleTournamentJoined", "Puzzle Tournament Joined", "PA AT SO" },
        { "OnTournamentJoined", "Tournament Joined", "PA AT SO" },
        { "OnTournamentClaimed", "Tournament Claimed", "PA AT SO WH" },
        { "OnTournamentGoalComplete", "Tournament Goal Complete", "PA AT SO" },
    };

    /// <summary>
    /// Each sink is compared in both directions: a sink named in the row must have the event and a
    /// sink not named must not. The order of the sinks within the text has no meaning.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_event_reaches_exactly_its_sinks_under_its_name(string method, string name, string sinks)
    {
        using var _r = NewRig();
        var wanted = sinks.Split(' ');
        // Three outcomes: null when the row has no AT, the event's own name for a bare "AT", and
        // the text after the colon otherwise. "AT:ad_watched_intertitial" gives
        // "ad_watched_intertitial", since the first three characters are cut off.
        string? attributionName = wanted.FirstOrDefault(s => s.StartsWith("AT", StringComparison.Ordinal)) is { } at ? (at.Length > 2 ? at[3..] : name) : null;

        Calls[method](_r.Analytics, _r);
        // The webhook is reached over HTTP and stores its row later, so frames are run until the
        // row appears. The recording sinks need no such wait.
        if (wanted.Contains("WH")) _r.H.Scope.FramesUntil(() => _r.WebhookCount(name) > 0);

        Assert.Equal(wanted.Contains("PA"), AnalyticsRig.Names(_r.Product.Sink).Contains(name));
        // Without a name for attribution, the event's own name is searched for and must be absent.
        Assert.Equal(attributionName is not null, AnalyticsRig.Names(_r.Attribution.Sink).Contains(attributionName ?? name));
        Assert.Equal(wanted.Contains("SO"), AnalyticsRig.Names(_r.Social.Sink).Contains(name));
        Assert.Equal(wanted.Contains("FA"), AnalyticsRig.Names(_r.Messaging.Sink).Contains(name));
        if (!wanted.Contains("WH"))
        {
            // Absence can be judged only after a wrongly sent event had time to arrive, so a few
            // frames run before the count is read.
            _r.H.Scope.Frames(5);
            Assert.Equal(0, _r.WebhookCount(name));
        }
        // The manager's own list must hold the event exactly once, however many sinks it went to.
        Assert.Single(_r.Analytics.Events, e => e.Name == name);
    }

    /// <summary>method, its own keys after the defaults, in order.</summary>
    public static TheoryData<string, string[]> OwnKeys => new()
    {
        { "OnCardPurchased", ["Cost", "Cost_N", "Cost_E", "ID", "Amount", "Amount_N", "Amount_E"] },
        { "OnTimeSkipPurchased(item)", ["Cost", "Cost_N", "Cost_E", "Amount", "Amount_N", "Amount_E"] },
        { "OnItemPurcashedByInventory", ["Cost", "Cost_N", "Cost_E", "Title", "Reward", "Reward_N", "Reward_E"] },
        { "OnSpined", ["Event ID", "Reward ID", "Total Spins", "From"] },
        { "OnSmartSaleTriggered", ["Price"] },
        { "OnEventMilestoneCompleted", ["Milestone", "Required Amount", "Required Amount_N", "Required Amount_E"] },
        { "OnTournamentJoined", ["TournamentID", "TournamentLeaderboardID", "Tournament Type", "Start Time", "End Time"] },
        { "OnTournamentGoalComplete", ["TournamentID", "TournamentLeaderboardID", "Tournament_GoalID", "Reward Point", "Score"] },
        { "OnPuzzleTournamentClaimed(cup)", ["PuzzleTournamentID", "TouramentMainLeaderboardID", "TotalTimeTaken", "Rank",
            "StageOneLeaderboardID", "StageOneTimeTaken", "StageOneRank", "StageTwoLeaderboardID", "StageTwoTimeTaken", "StageTwoRank",
            "StageThreeLeaderboardID", "StageThreeTimeTaken", "StageThreeRank"] },
    };

    /// <summary>
    /// The leaderboard id and a stage's tag are joined with a dash, so "cup" and "main" give
    /// "cup-main". All four tags differ, which exposes a mixed-up stage.
    /// </summary>
    private static Tarnwicks.Config.Entity.MiniGames.PuzzleTournamentSetting PuzzleCup() => new()
    {
        ID = "puzzle-cup", LeaderboardID = "cup",
        LeaderboardPreset = new Tarnwicks.Config.Entity.MiniGames.PuzzleLeaderboardPresetSetting
        {
            MainLeaderboardSetting = new() { Tag = "main" }, StageOneLeaderboardSetting = new() { Tag = "stage-1" },
            StageTwoLeaderboardSetting = new() { Tag = "stage-2" }, StageThreeLeaderboardSetting = new() { Tag = "stage-3" },
        },
    };

    [Fact]
    public void A_claimed_puzzle_tournament_names_each_leaderboard_with_its_time_and_rank()
    {
        using var _r = NewRig();
        Calls["OnPuzzleTournamentClaimed(cup)"](_r.Analytics, _r);

        var sent = _r.Analytics.Events.Single().Parameters;
        // The expected times are made with the game's own formatter, so this test pins which time
        // belongs to which key and not how a time is written.
        static string timer(double seconds) => Tarnwicks.Extension.StringExtensions.ToTimerFormat(seconds);
        // The call passes a time and a rank for the whole cup and for each stage: 300 and 3
        // overall, 80 and 4 for stage three. Ranks arrive as floats, hence 3f and 4f. The keys of
        // stage two are covered by OwnKeys.
        Assert.Equal(new object?[] { "cup-main", timer(300), 3f, "cup-stage-1", "cup-stage-3", timer(80), 4f },
            new[] { "TouramentMainLeaderboardID", "TotalTimeTaken", "Rank", "StageOneLeaderboardID", "StageThreeLeaderboardID", "StageThreeTimeTaken", "StageThreeRank" }
                .Select(k => sent[k]));
    }

    [Theory]
    [MemberData(nameof(OwnKeys))]
    public void Own_values_follow_the_defaults_in_order_and_empty_ids_are_left_out(string method, string[] keys)
    {
        using var _r = NewRig();
        Calls[method](_r.Analytics, _r);

        var sent = _r.Analytics.Events.Single().Parameters.Keys.ToList();
        // Only the tail of the bag is compared, as many keys as the row lists, in order.
        // "OnSmartSaleTriggered" lists one key, so its bag has to end in "Price".
        Assert.Equal(keys, sent.TakeLast(keys.Length));
        // The part before the own keys has to contain the defaults, and the player id stands for
        // them here.
        Assert.Contains("_PlayerID", sent.Take(sent.Count - keys.Length));
    }

    [Fact]
    public void A_shop_level_up_bag_spans_its_range_and_is_not_sent()
    {
        using var _r = NewRig();
        // Speed and loading time are equal on all levels, so differences between the levels come
        // from count, capacity and cost alone.
        MarketUpgradeSetting Level(int transporters, double capacity, double cost) =>
            new() { NumberOfTransporter = transporters, TransporterCapacity = capacity, Cost = cost, TransporterMovingSpeed = 2, TransporterLoadUnloadTime = 4 };
        // The fourth level lies outside the range upgraded below. Its values are far larger, so
        // including it by mistake would change every checked number.
        IBaseShopUpgradeSetting[] levels = [Level(1, 10, 100), Level(2, 20, 200), Level(3, 30, 400), Level(9, 90, 9000)];

        // The range runs from index 0 up to but not including 3. Transporters go from 1 to 3, and
        // the coins spent are 200 + 400 = 600: the starting level's 100 is not paid again and the
        // fourth level's 9000 is not reached.
        var bag = _r.Analytics.OnShopUpgrade(levels, 0, 3, null, new Tarnwicks.State.Entity.ShopBoostContainer(1, 2, 1), null);

        Assert.Equal(1f, bag.Internal["From Num of Transporters"]);
        Assert.Equal(3f, bag.Internal["To Num of Transporters"]);
        // The expected number is passed through AddCurrency as well, so both sides have the text
        // form a currency gets in a bag.
        Assert.Equal(bag.Internal["Coins Spend"], LogParameters.Create().AddCurrency("x", 600).Internal["x"]);
        Assert.Equal(bag.Internal["To Capacity"], LogParameters.Create().AddCurrency("x", 60).Internal["x"]);
        // The method only returns the bag. Nothing is recorded until a caller sends it.
        Assert.Empty(_r.Analytics.Events);
        Assert.Empty(AnalyticsRig.Names(_r.Product.Sink));
    }

    [Fact]
    public void Social_app_events_are_dropped_until_the_social_wrapper_has_started()
    {
        using var _r = NewRig();
        // The tutorial event falls into the time when the social manager is not started. It is
        // dropped and not queued: after the flag is back, only the later cutscene event is found,
        // while product analytics has the tutorial event regardless.
        _r.FacebookManager.IsInitialized.Value = false;
        _r.Analytics.OnTutorialStated();
        _r.FacebookManager.IsInitialized.Value = true;
        _r.Analytics.OnStoryStart("story-1");

        Assert.Equal(["Cutscene Started"], AnalyticsRig.Names(_r.Social.Sink));
        Assert.Contains("Tutorial Started", AnalyticsRig.Names(_r.Product.Sink));
    }

    [Fact]
    public void The_default_parameters_lead_every_bag_in_their_order_and_attribution_gets_them_as_text()
    {
        using var _r = NewRig();
        // An event location is selected so that the bag contains "_EventID". Without that key,
        // IndexOf would give -1 and the order check below would pass without showing anything.
        _r.H.GameState.UserFactory.Value = (_r.H.GameState.DefaultFactory, new EventSetting { ID = "harvest" });

        _r.Analytics.OnTutorialSkipped("1.0", "1.1");

        var keys = _r.Analytics.Events.Single().Parameters.Keys.ToList();
        Assert.Equal(["_LiveUser", "_PlayerID"], keys.Take(2));
        Assert.True(keys.IndexOf("_EventID") < keys.IndexOf("_LocationID"));
        Assert.True(keys.IndexOf("_LifeTme_Coin") < keys.IndexOf("_Season_Coin"));
        // The event's own two keys come after all defaults, in the order in which the method adds
        // them.
        Assert.Equal(["Previous Version", "Current Version"], keys.TakeLast(2));
        // Read back from the recorded line, the product sink has kept the types: the live flag is
        // still a boolean and the player id is text.
        var sent = _r.LastValues(_r.Product.Sink, "Tutorial Skipped");
        Assert.Equal(_r.Marker, sent.GetProperty("_PlayerID").GetString());
        Assert.True(sent.GetProperty("_LiveUser").GetBoolean());
    }

    [Fact]
    public void A_puzzle_without_a_card_has_no_card_key_and_the_rate_popup_sends_only_what_it_was_given()
    {
        using var _r = NewRig();
        _r.Analytics.OnPuzzleFail(null, null, null, "Regular");
        _r.Analytics.OnRateUsPopup("Later", "", null);

        // The events are addressed by position: index 0 is the failed puzzle, index 1 the rate
        // popup.
        Assert.DoesNotContain("Card", _r.Analytics.Events[0].Parameters.Keys);
        var rate = _r.Analytics.Events[1].Parameters.Keys.ToList();
        // The popup was given an empty trigger and null stars. Neither leaves a key behind, so
        // "Event" is the last one in the bag.
        Assert.Equal("Event", rate[^1]);
        Assert.DoesNotContain("Trigger", rate);
        Assert.DoesNotContain("Stars", rate);
    }

    [Fact]
    public void Card_events_carry_each_boost_counted_from_one_and_the_current_upgrade_step()
    {
        // Uses the card harness with a bare AnalyticsManager instead of the rig, as only the
        // manager's own Events list is read.
        using var c = new Tarnwicks.Game.Tests.Cards.CardHarness();
        var analytics = new GameObject("Analytics").AddComponent<AnalyticsManager>();
        c.Hero.State!.AddCard(4, false);

        analytics.OnCardFound(c.Hero);
        analytics.OnCardUpgrade(c.Hero);

        // Both events share one layout, so one loop checks them; the first was found and the
        // second upgraded.
        foreach (var e in analytics.Events)
        {
            var values = e.Parameters;
            Assert.Equal("Character Card " + (e == analytics.Events[0] ? "Found" : "Upgrade"), e.Name);
            // Names in the bag count from 1 while the Boosts list counts from 0, so Boost_2
            // belongs to Boosts[1] and a Boost_0 must not exist.
            Assert.Equal(c.Hero.Boosts[0].GetType().FullName, values["Boost_1_Name_Type"]);
            Assert.Equal(c.Hero.Boosts[1].GetType().FullName, values["Boost_2_Name_Type"]);
            // IsType demands exactly a double, so a multiplier sent as a float or as text would
            // fail even with an equal value.
            Assert.Equal(c.Hero.Boosts[1].GetMultipliers().Current, Assert.IsType<double>(values["Boost_2_Multiplier"]));
            Assert.DoesNotContain("Boost_0_Name_Type", values.Keys);
            // Level 1 asks for nothing; the next step's 4 cards and 20 influence are not what was found against.
            Assert.Equal(0f, values["Card Required"]);
            Assert.Equal("0", values["Influence Required"]);
        }
    }

    /// <summary>
    /// A reward that carries only an id and an amount, the two values a claim reports. Collecting
    /// it gives an empty response and attaching an icon does nothing.
    /// </summary>
    private sealed class NamedReward(string id, double amount) : Tarnwicks.Config.Entity.Rewards.IRewardSetting
    {
        public Tarnwicks.Config.ContentText? Title => null;
        public string CombineID => id;
        public double GetRewardAmount() => amount;
        public Task<Tarnwicks.Config.Entity.Rewards.RewardResponse> Collect(Tarnwicks.Config.Entity.Rewards.CollectMethod Method, Tarnwicks.Utils.OriginTrack OriginateParameter) =>
            Task.FromResult(new Tarnwicks.Config.Entity.Rewards.RewardResponse());
        public IDisposable AttachIcon(Tarnwicks.Engine.SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) => R3.Disposable.Empty;
        public IDisposable AttachIcon(Tarnwicks.Engine.UI.Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) => R3.Disposable.Empty;
        public IDisposable AttachLargeIcon(Tarnwicks.Engine.UI.Image? Target, GameObject? Context, AppearAnimation DisplayAnimation) => R3.Disposable.Empty;
    }

    /// <summary>
    /// Wraps a reward for the admin claim and lets the test choose whether the element counts as
    /// valid.
    /// </summary>
    private sealed class AdminElement(Tarnwicks.Config.Entity.Rewards.IRewardSetting reward, bool valid = true) : BaseAdminRewardSetting
    {
        public override bool IsValid => valid;
        public override Tarnwicks.Config.Entity.Rewards.IRewardSetting GetReward() => reward;
    }

    [Theory]
    [InlineData("OnSeasonRewardsClaimed")]
    [InlineData("OnGameUpgradeRewardClaimed")]
    [InlineData("OnAnniversaryCelebrationRewardsClaimed")]
    [InlineData("OnAdminRewardClaimed")]
    public void A_claim_of_several_rewards_reports_every_one_of_them(string method)
    {
        using var _r = NewRig();
        // The null in second place must be passed over without using up a number, so "gems"
        // becomes Item_2 and not Item_3.
        Tarnwicks.Config.Entity.Rewards.IRewardSetting[] rewards = [new NamedReward("coins", 100), null!, new NamedReward("gems", 5), new NamedReward("card", 2)];
        switch (method)
        {
            case "OnSeasonRewardsClaimed": _r.Analytics.OnSeasonRewardsClaimed(rewards); break;
            case "OnGameUpgradeRewardClaimed": _r.Analytics.OnGameUpgradeRewardClaimed(rewards); break;
            case "OnAnniversaryCelebrationRewardsClaimed": _r.Analytics.OnAnniversaryCelebrationRewardsClaimed(rewards); break;
            // The admin claim takes elements instead of an array. An invalid element stands where
            // the other cases have the null, so the same three rewards are expected from all four
            // methods.
            default:
                var admin = new AdminRewardSetting();
                admin.Elements.Add(new AdminElement(rewards[0]));
                admin.Elements.Add(new AdminElement(new NamedReward("broken", 1), valid: false));
                admin.Elements.Add(new AdminElement(rewards[2]));
                admin.Elements.Add(new AdminElement(rewards[3]));
                _r.Analytics.OnAdminRewardClaimed(admin);
                break;
        }

        var sent = _r.Analytics.Events.Single().Parameters;
        // The first reward has plain keys and the following ones get the suffixes _2 and _3,
        // numbered by what is reported and not by position in the input.
        Assert.Equal(["coins", "gems", "card"], new[] { "Item", "Item_2", "Item_3" }.Select(k => sent[k]));
        Assert.Equal(new[] { 100d, 5, 2 }.Select(a => LogParameters.Create().AddCurrency("x", a).Internal["x"]),
            new[] { "Amount", "Amount_2", "Amount_3" }.Select(k => sent[k]));
        Assert.Contains("Amount_3_E", sent.Keys);
        // Four entries went in and three were usable, so a fourth number would mean that the null
        // or the invalid element was counted.
        Assert.DoesNotContain("Item_4", sent.Keys);
    }

    [Fact]
    public void A_spin_purchase_sends_its_cost_as_currency_and_its_count()
    {
        using var _r = NewRig();
        _r.Analytics.OnSpinPurchased(new Tarnwicks.Config.Entity.Rewards.DailySpinEventSetting { ID = "spin-1" },
            new Tarnwicks.Config.Entity.Rewards.DailySpinPurchase { ID = "pack-5", Cost = 150, Count = 5 });

        var values = _r.Analytics.Events.Single().Parameters;
        // A currency takes three keys: the value itself and the same name with _N and _E. The
        // count is a plain number and takes one, which makes six own keys for this event.
        Assert.Equal(["Event ID", "Super Cash", "Super Cash_N", "Super Cash_E", "Purchase ID", "Spin Count"], values.Keys.TakeLast(6));
        // The cost of 150 is written as scientific text, whereas the count stays a float.
        Assert.Equal("1.5E+02", values["Super Cash"]);
        Assert.Equal(5f, values["Spin Count"]);
    }

    [Fact]
    public void An_unlocked_workbench_reports_the_discounted_price_and_its_current_product()
    {
        using var p = new Tarnwicks.Game.Tests.Simulation.ProductionHarness();
        var analytics = new GameObject("Analytics").AddComponent<AnalyticsManager>();
        var workstation = p.Workstation(0, 0);
        // Guards the test's meaning: with a cost of zero the full and the discounted price would
        // be equal.
        Assert.True(workstation.Cost > 0);
        // A discount multiplier of 2 divides the price, so half of the workstation's cost is
        // expected below.
        workstation.State!.DiscountMultiplier.AddMultiplicative(2);

        analytics.OnWorkbenchUnlocked(workstation);

        var values = analytics.Events.Single().Parameters;
        var product = workstation.State.CurrentResource.CurrentValue;
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToScientific(workstation.Cost / 2).Text, values["Cost"]);
        // Covers both cases in one line. If there is a product its id must be sent, and if there
        // is none the key must be missing, as both sides are then null. The input resource is
        // compared in the same way.
        Assert.Equal(product?.ID, values.TryGetValue("Product", out var id) ? id : null);
        Assert.Equal(product?.InputResource?.ID, values.TryGetValue("Input Resource", out var input) ? input : null);
    }

    [Fact]
    public void A_completed_goal_names_its_season()
    {
        // Sets up a season with one goal, "g", so the goal reported below has a season it can be
        // traced to.
        using var h = Tarnwicks.Game.Tests.Goals.SeasonKindHarness.Cards(("g", "Count_Goal", 2, null));
        var analytics = new GameObject("Analytics").AddComponent<AnalyticsManager>();

        analytics.OnGoalCompleted(h.Goal("g"));

        var values = analytics.Events.Single().Parameters;
        Assert.Equal("g", values["Goal"]);
        Assert.Equal(h.Season.ID, values["Season"]);
    }

    [Fact]
    public void A_long_session_keeps_only_its_latest_events()
    {
        using var _r = NewRig();
        // Sends three times the number of events to keep, and one more with a different name
        // afterwards to mark the end.
        for (var i = 0; i < 3 * AnalyticsManager.KeptEvents; i++) _r.Analytics.OnAdNotAvailable();
        _r.Analytics.OnRewardedAdFailed("last");

        var kept = _r.Analytics.Events;
        // The list may grow to twice KeptEvents before it is cut, so the test accepts a range.
        // What matters is that it stays bounded, keeps at least KeptEvents and ends with the
        // newest event.
        Assert.InRange(kept.Count, AnalyticsManager.KeptEvents, 2 * AnalyticsManager.KeptEvents);
        Assert.Equal("Rewarded Ad Failed", kept[^1].Name);
    }

    [Fact]
    public void Without_a_factory_the_defaults_end_after_the_configuration_hash()
    {
        using var _r = NewRig();
        // Without a configuration there is no factory to describe. The bag is still built, but it
        // holds just the first two defaults.
        _r.H.ConfigManager.ConfigInternal = null;

        var keys = _r.Analytics.CreateDefaultParamters().Internal.Keys;

        Assert.Equal(["_LiveUser", "_PlayerID"], keys);
    }

    [Fact]
    public void Rewarded_views_count_and_fire_their_milestones_and_the_thirtieth_starts_the_count_again()
    {
        using var _r = NewRig();
        // Switches off the social events of the catalogue. The two milestone events expected in
        // the social sink below must arrive in spite of it.
        _r.Prefs.DisableFacebookEvents = true;
        // One view more than a full round of thirty. The round counter is set back at the
        // thirtieth, so it ends at 1, while the factory's total of viewed ads goes on to 31.
        for (var i = 0; i < 31; i++) _r.Analytics.OnAdViewed2("Shop", "Reward", null);

        // Milestones come at 5, 10, 15 and 25 views; 20 and 30 have none. The underscore at the
        // end of the filter keeps out the plain "ad_watched", which is sent for every view and
        // counted separately.
        Assert.Equal(["ad_watched_5", "ad_watched_10", "ad_watched_15", "ad_watched_25"],
            AnalyticsRig.Names(_r.Attribution.Sink).Where(n => n.StartsWith("ad_watched_", StringComparison.Ordinal)));
        Assert.Equal(["ad_watched_5", "ad_watched_10", "ad_watched_15", "ad_watched_25"], AnalyticsRig.Names(_r.Messaging.Sink));
        Assert.Equal(["fb_mobile_achievement_unlocked", "fb_mobile_add_to_cart"], AnalyticsRig.Names(_r.Social.Sink));
        Assert.Equal(31, AnalyticsRig.Names(_r.Product.Sink).Count(n => n == "Ad View"));
        Assert.Equal(31, AnalyticsRig.Names(_r.Attribution.Sink).Count(n => n == "ad_watched"));
        Assert.Equal(1, _r.H.GameState.PlayerState!.AdViewCount);
        Assert.Equal(31, _r.H.GameState.DefaultFactory!.State!.Analytics.AdsViewed);
        // The switch holds back the catalogue's social events, not the milestones.
        _r.Analytics.OnTutorialStated();
        Assert.DoesNotContain("Tutorial Started", AnalyticsRig.Names(_r.Social.Sink));
    }

    [Fact]
    public void A_failed_call_is_reported_without_e_mail_addresses_or_secrets()
    {
        using var _r = NewRig();
        // Sensitive text is placed in each field that can carry it: a query token in the address,
        // an e-mail address and login values in the JSON body, and an e-mail address and
        // credentials in the error message.
        var error = new ServerlessError
        {
            URL = "http://host/api?token=abc123&x=1",
            RequestBody = "{\"email\":\"ava@example.com\",\"SessionTicket\":\"T0P5ECRET\",\"CustomId\":\"LOGIN5ECRET\",\"score\":3}",
            ErrorMessage = "refused for ava@example.com with Basic dGAsmygmP8hdRzIhU7VrqA==",
            RequestVerb = "POST",
            HTTPCode = 403,
        };

        _r.Analytics.OnHTTPCallError(error);

        // The raw JSON of the recorded values is searched, so a leak is found under whichever key
        // it was sent.
        var text = _r.LastValues(_r.Product.Sink, "HTTP Call Failed").GetRawText();
        foreach (var secret in new[] { "ava@example.com", "T0P5ECRET", "LOGIN5ECRET", "abc123", "dGAsmygmP8hdRzIhU7VrqA==" })
            Assert.DoesNotContain(secret, text);
        Assert.Contains("\\u0022score\\u0022:3", text);
        Assert.Contains("x=1", text);
    }

    [Fact]
    public void User_properties_follow_the_player_and_conversion_data_is_kept_in_its_preference()
    {
        using var _r = NewRig();
        _r.H.GameState.SetUserGroup("B");
        _r.AttributionManager.SetConversionData("{\"af_status\":\"Non-organic\",\"media_source\":\"video\",\"campaign\":\"spring\"}");
        // Text that cannot be parsed must neither throw nor replace what was kept: the media
        // source is still "video" in the preference and in the live value below.
        _r.AttributionManager.SetConversionData("not json");

        // Property lines are read as pairs of name and value text, so each can be looked up
        // without regard to when it was set.
        var properties = _r.Product.Sink.ReadAll().Where(e => e.GetProperty("kind").GetString() == "property")
            .Select(e => (e.GetProperty("name").GetString(), e.GetProperty("values").ToString())).ToList();
        Assert.Contains(("userGroup", "B"), properties);
        Assert.Contains(("AF_MediaSource", "video"), properties);
        Assert.Contains(("AF_Campaign", "spring"), properties);
        // Parses the stored preference again, which shows that it was saved in a form the game can
        // read on its next start.
        Assert.Equal("video", AttributionConversion.Create(_r.Prefs.AppsFlyerConversionData)!.MediaSource);
        Assert.Equal("video", _r.AttributionManager.ConversionData.Value!.MediaSource);
        var pairs = new List<string>();
        // Collects only the keys, because the order in which Populate hands them out is what is
        // checked.
        _r.AttributionManager.ConversionData.Value.Populate((k, _) => pairs.Add(k));
        Assert.Equal(["AF_Status", "AF_MediaSource", "AF_Campaign"], pairs);
    }

    [Fact]
    public void A_returning_player_is_known_to_product_analytics_from_the_start()
    {
        // Builds the rig directly, as NewRig would replace the player id. The id and the group
        // must come from the preferences alone.
        using var _r = new AnalyticsRig(backend, saved: prefs =>
        {
            prefs.PlayerID = "P-returning";
            prefs.SetString(GamePrefs.UserGroupKey, "B");
        });

        var lines = _r.Product.Sink.ReadAll();
        // The user line carries the saved id as its name, so product analytics knew the player
        // without any call from this test.
        Assert.Contains(lines, e => e.GetProperty("kind").GetString() == "user" && e.GetProperty("name").GetString() == "P-returning");
        var properties = lines.Where(e => e.GetProperty("kind").GetString() == "property")
            .Select(e => (e.GetProperty("name").GetString(), e.GetProperty("values").ToString())).ToList();
        Assert.Contains(("userGroup", "B"), properties);
        // The conversion data arrived while the attribution service started, before the facade did.
        Assert.Contains(("AF_Status", "Organic"), properties);
    }

    [Theory]
    [InlineData("2027-01-05T12:00:00Z", "sale-double")]
    [InlineData("2027-01-02T00:00:00Z", null)]
    [InlineData("2027-01-10T00:00:00Z", null)]
    public void The_double_cash_sale_is_named_in_the_defaults_only_while_it_runs(string moment, string? sale)
    {
        // Uses the shop fixture, which contains the sale. The first row lies inside its period;
        // the other two lie outside it, one on either side.
        using var _r = new AnalyticsRig(backend, "shop-factory.json");
        // The sale is judged by the player's clock and not by the machine's. AdjustToUniversal
        // keeps the parsed moment in UTC; otherwise it would be converted to local time and the
        // result would depend on the machine's time zone.
        _r.H.GameState.PlayerState!.Time.Value = DateTime.Parse(moment, null, System.Globalization.DateTimeStyles.AdjustToUniversal);

        var bag = _r.Analytics.CreateDefaultParamters().ToObjectDictionary();

        Assert.Equal(sale, bag.TryGetValue("_2XSaleID", out var id) ? id : null);
        // The sale's key is optional, so it is left out before the last key is taken. The
        // remaining defaults have to end with "_SeasonCoin_E" whether or not a sale runs.
        Assert.Equal("_SeasonCoin_E", bag.Keys.Last(k => k != "_2XSaleID"));
    }

    [Fact]
    public void The_currency_properties_follow_the_default_factory_while_an_event_is_played()
    {
        using var _r = NewRig();
        // The player is moved to an event's factory, which differs from the default factory that
        // holds the premium currency.
        _r.H.GameState.UserFactory.Value = (new FactorySetting { ID = "harvest-factory" }, new EventSetting { ID = "harvest" });

        // The change is made in the default factory while the event factory is selected. The
        // property must still be updated from here and not from the factory being played.
        _r.H.GameState.DefaultFactory!.DefaultPremiumInventory!.State!.Add(42, true, Tarnwicks.Utils.OriginTrack.Create("Test", (string?)null));

        var cash = _r.Product.Sink.ReadAll().Where(e => e.GetProperty("kind").GetString() == "property" && e.GetProperty("name").GetString() == "SuperCash")
            .Select(e => e.GetProperty("values").GetDouble()).ToList();
        // A property may be recorded several times, for example at the start, so the latest value
        // is the one that counts.
        Assert.Equal(42, cash.Last());
    }
}
