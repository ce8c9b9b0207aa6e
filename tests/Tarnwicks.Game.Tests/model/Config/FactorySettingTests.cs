/*
 * Checks how a FactorySetting obtains its values: defaults completed from a wider record,
 * inventories and shop sections gathered from factory and game level, state created on first read,
 * and notification requests. The constructor loads the harness fixture and takes its "main"
 * factory. xUnit constructs the class anew for each test, so a test may alter the configuration or
 * player state without touching the next one. Tests that need a different shape load a short JSON
 * text through the same harness. Many assertions compare references rather than values, because
 * links and cached results must be the very same object.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Game.Tests.Shop;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Model.Config;

public sealed class FactorySettingTests : IDisposable
{
    /// <summary>
    /// Has no INotifiable, so in the notification test it stands beside a notifying item to show
    /// that such an item is passed over without a request.
    /// </summary>
    public class PlainItem : BaseFactoryShopItemSetting
    {
        public override bool Buy() => false;
    }

    /// <summary>
    /// Adds one request at 30, a figure no other source in the test uses, so its place in the
    /// result shows when the shop items are visited.
    /// </summary>
    public sealed class NotifyingItem : PlainItem, INotifiable
    {
        public void GenerateNotifications(NotificationManager manager, List<NotificationRequest> requests, Dictionary<string, string> parameters) =>
            requests.Add(NotificationRequest.Create("SaleEnds", 30, parameters));
    }

    /// <summary>
    /// Only the time left matters here. The other members return empty, zero or false values,
    /// enough to satisfy the interface without adding anything to the notification pass.
    /// </summary>
    private sealed class DailyReward : IBaseDailyRewardState
    {
        /// <summary>
        /// Writable from the test, while TimeLeft hands out the same property under its read-only
        /// type, so a value set here is what the factory reads.
        /// </summary>
        public ReactiveProperty<double> Left { get; } = new(0);
        public ReadOnlyReactiveProperty<double> TimeLeft => Left;
        /// <summary>
        /// Never emits and never completes, so a subscriber is simply not called.
        /// </summary>
        public Observable<Unit> OnDailyRewardClaimed => Observable.Never<Unit>();
        public ReadOnlyReactiveProperty<DailyRewardElementState> ActiveDay { get; } = new ReactiveProperty<DailyRewardElementState>();
        public Tarnwicks.Config.Entity.Rewards.DailyRewardSetting[] DailyRewardElements => Array.Empty<Tarnwicks.Config.Entity.Rewards.DailyRewardSetting>();
        public double DayDuration => 0;
        public ReadOnlyReactiveProperty<bool> IsClaimable { get; } = new ReactiveProperty<bool>(false);
        public int MaxDays => 0;
        public ReactiveProperty<DailyRewardElementStateInternal[]?> SelectedElements { get; } = new(null);
        public ReactiveProperty<double> TimePassed { get; } = new(0);
        public ReadOnlyReactiveProperty<bool> IsCompleted { get; } = new ReactiveProperty<bool>(false);
        public void Claimed() { }
        public DailyRewardElementStateInternal[] RefreshElements() => Array.Empty<DailyRewardElementStateInternal>();
        public void ResetCalender() { }
        public void Tick(TimeSpan delta, TickType type) { }
    }

    private readonly ModelHarness _h = new();
    private readonly GameConfig _config;
    private readonly FactorySetting _factory;

    public FactorySettingTests()
    {
        // The fixture has to be loaded first, since the factory is looked up in the configuration
        // it returns.
        _config = _h.LoadFixture();
        _factory = _config.Setting!.Factory!["main"];
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_fixture_reads_through_the_configuration_serializer_with_links_resolved()
    {
        // IsType demands the exact class, so this fails if the serializer falls back to the base
        // FactorySetting.
        Assert.IsType<Factory>(_factory);
        Assert.Equal("f1", _factory.ID);
        Assert.Equal("Harbour Works", _factory.TitleResolved);
        // The two defaults come from different levels: the ordinary inventory is the first of the
        // factory's own list, the premium one the first of the game-wide list. Same rules out
        // copies made while links are resolved.
        Assert.Same(_factory.Inventory![0], _factory.DefaultInventory);
        Assert.Same(_config.Setting!.Inventory![0], _factory.DefaultPremiumInventory);
        Assert.Same(_factory, _factory.Seasons![1].Factory);
        Assert.Same(_factory, _config.ResolveReference("f1"));
        Assert.Contains(_factory, _config.Prestigables);
        Assert.Equal("Inventory.Coins", _factory.Inventory[0].TitleMany!.Reference);
    }

    [Fact]
    public void Factory_defaults_are_its_own_record_completed_by_the_game_wide_one()
    {
        var d = _factory.Defaults!;
        // Completion happens in place: the merged result is the factory's own record object, not a
        // third one built from both.
        Assert.Same(_factory.DefaultsInternal, d);
        Assert.Equal(3600, d.IdleIncomeMaxTime);
        Assert.Equal(1.5, d.IdleIncomeMultiplier);
        Assert.True(d.DisableMarketSetting);
        Assert.Equal(4, d.BoostSlotsCount);
        Assert.Equal("help@tarnwicks.example", d.SupportEmail);
        // Getter-backed values are the factory's own: missing here, so the built-in value, not the game-wide 3.
        Assert.Equal(5, d.MiniGameSeasonRequired);
        Assert.Equal(3, _config.Setting!.Defaults!.MiniGameSeasonRequired);
        // A second read gives back the same record, so a caller may hold on to it.
        Assert.Same(d, _factory.Defaults);
    }

    [Fact]
    public void Season_defaults_are_completed_by_the_factory_record_and_a_season_without_one_uses_the_factory_record()
    {
        var first = _factory.Seasons![0].Defaults!;
        Assert.Equal("", first.TutorialVersion);
        // The season's own 2 wins over the factory's 1.5, while the idle time of 3600 below
        // matches the factory record.
        Assert.Equal(2, first.IdleIncomeMultiplier);
        Assert.Equal(3600, first.IdleIncomeMaxTime);
        Assert.True(first.DisableMarketSetting);
        // Nothing is copied for a season without a record; it shares the factory's instance, so a
        // change to that object shows through both.
        Assert.Same(_factory.Defaults, _factory.Seasons[1].Defaults);
    }

    [Fact]
    public void A_factory_without_a_record_uses_the_game_wide_record_itself()
    {
        // The factory here has no defaults entry at all, which is a different case from a record
        // with some values missing.
        var config = _h.LoadConfig("""
            {"$id":"1","Hash":"h","Setting":{"$id":"2","defaults":{"$id":"3","MiniGameSeasonRequired":3},
             "factory":{"bare":{"$id":"f2","$type":"Factory"}}}}
            """);
        var bare = config.Setting!.Factory!["bare"];
        // Since the game-wide object itself is returned, its 3 is read directly. A factory with a
        // record of its own reads 5 for the same value.
        Assert.Same(config.Setting.Defaults, bare.Defaults);
        Assert.Equal(3, bare.Defaults!.MiniGameSeasonRequired);
    }

    [Fact]
    public void Inventories_are_found_in_the_factory_first_then_game_wide()
    {
        // Ids are unique within one graph, so the clash is made by hand.
        _config.Setting!.Inventory![1].ID = "inv-gems";
        // Both levels now hold "inv-gems", and the factory's entry wins. "inv-super" is found only
        // by going on to the game-wide list, and an unknown ID gives null rather than an
        // exception.
        Assert.Same(_factory.Inventory![1], _factory.GetInventoryByID("inv-gems"));
        Assert.Same(_config.Setting!.Inventory![0], _factory.GetInventoryByID("inv-super"));
        Assert.Null(_factory.GetInventoryByID("inv-none"));
    }

    [Fact]
    public void Shop_sections_come_in_ascending_order_keeping_factory_before_game_wide_on_ties()
    {
        // Two sections share order 3, one from each level, so the sort has to be stable with the
        // factory's sections placed in front: 3, 1, 3 becomes game 1, factory 3, game 3.
        var own = new TestShopSection { Order = 3, Origin = "factory" };
        var g1 = new TestShopSection { Order = 1, Origin = "game" };
        var g3 = new TestShopSection { Order = 3, Origin = "game" };
        var config = _h.LoadConfig("""{"$id":"1","Setting":{"$id":"2","factory":{"x":{"$id":"fx","$type":"Factory"}}}}""");
        config.Setting!.GlobalShopSection = new IShopSectionSetting[] { g1, g3 };
        var factory = config.Setting.Factory!["x"];
        // The private field is reached by its name as text, which the compiler doesn't check.
        // After a rename GetField returns null and this line throws.
        typeof(FactorySetting).GetField("mFactoryShopSections", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(factory, new IShopSectionSetting[] { own });

        Assert.Equal(new IShopSectionSetting[] { g1, own, g3 }, factory.ShopSections);
        // The sorted list is kept after the first read, so both sources must be in place before
        // ShopSections is touched.
        Assert.Same(factory.ShopSections, factory.ShopSections);
    }

    [Fact]
    public void Daily_influence_days_parse_a_comma_list_and_read_null_when_absent()
    {
        Assert.Equal(new[] { 1, 3, 5 }, _factory.DailyInfluenceNotificationDays);
        // Absent means null here, not an empty array, so callers have to check for it.
        Assert.Null(new FactorySetting().DailyInfluenceNotificationDays);
    }

    [Fact]
    public void A_broken_day_entry_is_reported_and_only_that_day_is_lost()
    {
        // "1,x,4" splits into three entries. Only "x" fails to parse, so 1 and 4 remain in their
        // order.
        var broken = new FactorySetting { ID = "f9", _DailyInfluenceNotificationDays = "1,x,4" };
        Assert.Equal(new[] { 1, 4 }, broken.DailyInfluenceNotificationDays);
        // The log line has to carry the factory ID, or nobody could tell which factory's
        // configuration holds the bad entry.
        Assert.Contains(_h.Scope.Log.Lines, l => l.Line.StartsWith("[Error] [FactorySetting.DailyInfluenceNotificationDays]") && l.Line.Contains("f9"));
    }

    [Fact]
    public void Defaults_read_before_the_configuration_is_active_are_not_kept_unmerged()
    {
        // Taking the active configuration away leaves nothing to merge with, so the first read
        // gives an incomplete record. Had that read been cached, the e-mail address would still be
        // missing once the configuration is back.
        var active = _h.ConfigManager.ConfigInternal;
        _h.ConfigManager.ConfigInternal = null;
        // Accepts a null as well as an empty address, since either shows that the game-wide value
        // was not merged in.
        Assert.Equal(0, _factory.Defaults!.SupportEmail?.Length ?? 0);
        _h.ConfigManager.ConfigInternal = active;
        Assert.Equal("help@tarnwicks.example", _factory.Defaults!.SupportEmail);
    }

    [Fact]
    public void Absent_arrays_read_as_one_cached_empty_array_and_the_puzzle_gets_its_default_background()
    {
        // An absent array reads as empty instead of null, and repeated reads return one instance,
        // so callers can loop over it without a null check.
        Assert.Empty(_factory.Story);
        Assert.Same(_factory.Story, _factory.Story);
        Assert.Same(_factory.ShopBalanceProviders, _factory.ShopBalanceProviders);
        // This list is the exception: with nothing configured it holds one background named
        // "Default", whose scale has a Z of 1.
        var background = Assert.Single(_factory.PuzzleBackgroundSetting);
        Assert.Equal("Default", background.BackgroundSkinName);
        Assert.Equal(1, background.BackgroundScale.ToVector3().Z);
        Assert.Empty(_factory.TutorialCollection.Elements);
        // The tutorial also exists without configuration. It points back to its factory and is
        // built once, as the next assertion shows.
        Assert.Same(_factory, _factory.Tutorial.Factory);
        Assert.Same(_factory.Tutorial, _factory.Tutorial);
    }

    [Fact]
    public void The_factory_state_is_created_in_the_player_state_and_its_inventories_below_it()
    {
        // Reading State is what creates the entry in the player state's list; nothing else in this
        // test adds it.
        var state = _factory.State!;
        Assert.Same(state, Assert.Single(_h.GameState.PlayerState!.FactoryStateList));
        var coins = (FactoryInventorySetting)_factory.DefaultInventory!;
        // Arguments are evaluated from left to right, so coins.State creates the inventory state
        // before Single looks at the list. Swapped, the list could still be empty.
        Assert.Same(coins.State, Assert.Single(state.InventoryStateList));

        // In the saved text a state names its setting by ID, "f1" or "inv-coins", instead of
        // embedding the whole configuration record. Changing this form would alter the save
        // format.
        var json = _h.Serialization.JsonSerialize(_h.GameState.PlayerState, null, _h.Serialization.StateSerializerSetting);
        Assert.Contains("\"factory\":[{\"$s\":{\"$v\":\"f1\"}", json);
        Assert.Contains("\"inventory\":[{\"$s\":{\"$v\":\"inv-coins\"}", json);
    }

    [Fact]
    public void A_factory_state_asked_for_before_the_player_state_exists_is_an_error()
    {
        // Cleared both before and after the load, so no player state is present when State is
        // read, whatever the load does with it.
        _h.GameState.PlayerState = null;
        var fresh = _h.LoadConfig("""{"$id":"1","Setting":{"$id":"2","factory":{"y":{"$id":"fy","$type":"Factory"}}}}""");
        _h.GameState.PlayerState = null;
        Assert.Throws<InvalidOperationException>(() => fresh.Setting!.Factory!["y"].State);
    }

    [Fact]
    public void The_notification_pass_names_the_factory_adds_daily_reward_shop_and_unlocking_barrier_requests()
    {
        var requests = new List<NotificationRequest>();
        var parameters = new Dictionary<string, string>();
        // Built with new rather than by the loader, so the container has to inject it before its
        // State is used.
        var barrier = new BarrierSetting { ID = "b1", Factory = _factory };
        _h.Container.Inject(barrier);
        var state = _factory.State!;
        var daily = new DailyReward();
        // The time left is in seconds while requests count minutes: 600 comes out as 10 in the
        // expected list. The barrier's 45 minutes come out as 45.
        daily.Left.Value = 600;
        state.DailyRewardState = daily;
        state.SeasonBarriers.Value = new[] { barrier };
        barrier.State!.UnlockStatus.Value = BarrierUnlockState.Unlocking;
        barrier.State.UnlockProgress.Value = (0.5f, TimeSpan.FromMinutes(45));
        _factory.DailyRewardNotificationID = "DailyReady";
        _factory.BarrierUnlockingNotificationID = "BarrierDone";
        var section = new TestShopSection { Order = 1 };
        section.Items.Add(new NotifyingItem());
        section.Items.Add(new PlainItem());
        _config.Setting!.GlobalShopSection = new IShopSectionSetting[] { section };

        _factory.GenerateNotifications(new NotificationManager(), requests, parameters);

        Assert.Equal("Harbour Works", parameters["location"]);
        // Checks order as well as content: the factory's own request, the daily reward, the shop
        // item, then the barrier. The plain shop item leaves no trace.
        Assert.Equal(new[] { ("FactoryPass", 0d), ("DailyReady", 10d), ("SaleEnds", 30d), ("BarrierDone", 45d) },
            requests.Select(r => (r.NotificationID, r.TimeInternal)));
    }

    [Fact]
    public void Without_a_barrier_notification_id_or_daily_time_left_only_the_factory_request_is_made()
    {
        var requests = new List<NotificationRequest>();
        var barrier = new BarrierSetting { ID = "b1", Factory = _factory };
        _h.Container.Inject(barrier);
        _factory.State!.SeasonBarriers.Value = new[] { barrier };
        // The barrier is unlocking as in the full pass, but its notification ID is left blank and
        // no daily reward state is attached, so neither adds a request.
        barrier.State!.UnlockStatus.Value = BarrierUnlockState.Unlocking;
        _factory.BarrierUnlockingNotificationID = "";

        _factory.GenerateNotifications(new NotificationManager(), requests, new Dictionary<string, string>());

        Assert.Equal(new[] { "FactoryPass" }, requests.Select(r => r.NotificationID));
    }
}
