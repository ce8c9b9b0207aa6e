/*
 * Drives several controllers through TriggerInternal and checks when each one decides to open its
 * popup. Nested subclasses override the one method that would show something and count or record
 * the call instead. A test usually adds a controller to an inactive holder, calls Construct with
 * its dependencies, and only then activates the holder and triggers it. Locks and reactive values,
 * most often from the production harness, set the conditions, and stepping the harness's Scope
 * gives delayed reactions the frames they need.
 */
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Ads;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Controllers;
using Tarnwicks.Story;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>The delayed controllers' decisions, each popup replaced by a count of its openings.</summary>
public sealed class DelayedControllerTests : IDisposable
{
    private sealed class NotingOfferwall : OfferwallController
    {
        public int Opened;
        protected override void ShowReward() => Opened++;
    }

    private sealed class NotingHotReload : HotReloadController
    {
        public int Offered;
        protected override void Offer() => Offered++;
    }

    private sealed class NotingUpgradeReward : GameUpgradeRewardController
    {
        /// <summary>
        /// Keeps the version beside the number of rewards, so a test can tell which setting reached
        /// the popup as well as how much it carried.
        /// </summary>
        public readonly List<(string? Version, int Rewards)> Shown = new();
        protected override void ShowRewards(GameUpgradeRewardSetting setting, IRewardSetting[] rewards) => Shown.Add((setting.Version, rewards.Length));
    }

    private sealed class NotingCalendar : DailyRewardController
    {
        public int Opened;
        protected override void ShowCalendar() => Opened++;
    }

    /// <summary>
    /// Edits the configuration JSON before the harness reads it. Three rewards are added over two
    /// versions, yet an update from 1.1.0 to 1.3.0 is expected to show two: version 1.2.0 gives
    /// only one of its pair, as the other is marked fromSeason 5.
    /// </summary>
    private static void AddUpgradeRewards(JObject root) =>
        root["Setting"]!["gameVersions"] = JArray.Parse("""
            [{ "$id": "up-2", "key": "1.2.0", "rewards": [{ "reward": { "$type": "Reward_Inventory", "i": { "$ref": "gems" }, "a": 5 } },
                                                           { "reward": { "$type": "Reward_Inventory", "i": { "$ref": "gems" }, "a": 9 }, "fromSeason": 5 }] },
             { "$id": "up-3", "key": "1.3.0", "rewards": [{ "reward": { "$type": "Reward_Inventory", "i": { "$ref": "gems" }, "a": 7 } }] }]
            """);

    /// <summary>
    /// Field initializers run from top to bottom, so the harness exists before the holder object is
    /// created.
    /// </summary>
    private readonly ProductionHarness _p = new(null, AddUpgradeRewards);
    /// <summary>
    /// Inactive at first, so a test can add a controller and call Construct on it before
    /// activation.
    /// </summary>
    private readonly GameObject _holder = new("Controllers", null, active: false);

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Returns the controller without its dependencies; the test must call Construct before it
    /// triggers anything.
    /// </summary>
    private T Controller<T>() where T : BaseIdleController, new() => _holder.AddComponent<T>();

    [Fact]
    public void Offerwall_credits_open_the_reward_each_time_some_wait_also_at_once()
    {
        var ads = new GameObject("Ads").AddComponent<AdsManager>();
        // Starts from zero so that the trigger itself finds nothing waiting and the openings
        // counted come from later changes.
        ads.PendingOfferwallCredits.Value = 0;
        var controller = Controller<NotingOfferwall>();
        controller.Construct(null!, ads);
        _holder.SetActive(true);

        controller.TriggerInternal();
        // Zero opens nothing, while 3 and 5 open the reward once each, which gives 2. The
        // controller therefore keeps listening after its first opening.
        foreach (var credits in new[] { 0, 3, 5 }) ads.PendingOfferwallCredits.Value = credits;
        Assert.Equal(2, controller.Opened);

        ads.PendingOfferwallCredits.Value = 2;
        // Built while two credits already wait, so its trigger has to open the reward without any
        // further change of the value. The holder is already active by now.
        var later = Controller<NotingOfferwall>();
        later.Construct(null!, ads);
        later.TriggerInternal();
        Assert.Equal(1, later.Opened);
    }

    [Fact]
    public void A_newer_configuration_is_offered_once_after_the_tutorial_lets_go()
    {
        var tutorials = new GameObject("Tutorial").AddComponent<TutorialController>();
        var controller = Controller<NotingHotReload>();
        controller.Construct(tutorials, _p.H.ConfigManager, _p.H.GameState, null!);
        _holder.SetActive(true);
        // Taken before the trigger, so the update requirement below arrives while the tutorial
        // still holds the offer back.
        var tutorial = tutorials.IsActiveLock.Lock("Test");

        controller.TriggerInternal();
        _p.H.ConfigManager.RequiredReload.Value = DryLoadResult.RequireUpdate;
        _p.H.Scope.Frames(2);
        Assert.Equal(0, controller.Offered);

        tutorial.Dispose();
        _p.H.Scope.Frames(8);
        // Moves the value away and back so that RequireUpdate arrives as a real change. The count
        // still has to be 1, because the controller offers only once.
        _p.H.ConfigManager.RequiredReload.Value = DryLoadResult.AlreadyUpdated;
        _p.H.ConfigManager.RequiredReload.Value = DryLoadResult.RequireUpdate;
        Assert.Equal(1, controller.Offered);
    }

    [Fact]
    public void A_ready_day_opens_the_calendar_once_neither_a_tutorial_nor_a_held_game_keeps_it_back()
    {
        var tutorials = new GameObject("Tutorial").AddComponent<TutorialController>();
        var controller = Controller<NotingCalendar>();
        controller.Construct(tutorials, _p.H.GameState, null!);
        _p.H.GameState.UserFactory.Value = (_p.Factory, null);
        // Checks the precondition: with a day ready to claim, the zero openings further down can
        // only come from the locks.
        Assert.True(_p.State.DailyRewardState!.IsClaimable.CurrentValue);
        var tutorial = tutorials.IsActiveLock.Lock("Test");
        var story = _p.H.GameState.SyncLock.Lock("Story");
        _holder.SetActive(true);

        controller.TriggerInternal();
        tutorial.Dispose();
        // Gives the controller time to react to the tutorial's release; the story's lock on the
        // game state must still keep the calendar shut.
        _p.H.Scope.Frames(8);
        Assert.Equal(0, controller.Opened);

        story.Dispose();
        _p.H.Scope.Frames(8);
        Assert.Equal(1, controller.Opened);
    }

    [Theory]
    // the event's calendar claimed today -> openings (its factory's own calendar stays ready: the popup never shows it)
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Inside_an_event_the_calendar_opens_for_the_event_calendar(bool claimed, int opened)
    {
        using var events = new Tarnwicks.Game.Tests.Events.EventHarness();
        events.Fair.DailyRewardPeriodDuration = 86400;
        events.JoinAndEnter();
        // The second item of the pair names the event being played. The other calendar test passes
        // null there and so gets the factory's own calendar.
        events.H.GameState.UserFactory.Value = (events.FairFactory, events.Fair);
        var calendar = events.Fair.State!.DailyRewardState!;
        // With no time passed the event's calendar is not ready, which stands for a claim made
        // today.
        if (claimed) calendar.TimePassed.Value = 0;
        // The factory's calendar is claimable in both rows, so the row expecting zero openings
        // fails if the controller looks at the wrong calendar.
        Assert.True(events.FairFactory.State!.DailyRewardState!.IsClaimable.CurrentValue);
        var holder = new GameObject("EventControllers", null, active: false);
        var controller = holder.AddComponent<NotingCalendar>();
        controller.Construct(new GameObject("Tutorial").AddComponent<TutorialController>(), events.H.GameState, null!);
        holder.SetActive(true);

        // No lock is held here, so the calendar opens within this call and no frames are stepped.
        controller.TriggerInternal();

        Assert.Equal(opened, controller.Opened);
    }

    [Theory]
    // saved version, application version -> rewards shown (version of the last candidate, count), saved version after
    [InlineData("1.3.0", "1.3.0", null, 0, "1.3.0")]
    [InlineData("1.1.0", "1.3.0", "1.3.0", 2, "1.1.0")]
    [InlineData("1.2.0", "1.3.0", "1.3.0", 1, "1.2.0")]
    [InlineData("1.3.0", "1.4.0", null, 0, "1.4.0")]
    // a save a later version handled: nothing paid, and its version is not set back
    [InlineData("2.0.0", "1.3.0", null, 0, "2.0.0")]
    public void An_update_pays_the_rewards_of_the_versions_since_the_saved_one_else_the_saved_version_catches_up(
        string saved, string current, string? shownVersion, int shownRewards, string savedAfter)
    {
        var player = _p.H.GameState.PlayerState!;
        player.SavedGameVersion = saved;
        var controller = Controller<NotingUpgradeReward>();
        // Replaces the source of the application version, so each row chooses its own.
        controller.CurrentVersion = () => current;
        controller.Construct(_p.H.ConfigManager, _p.H.GameState, null!);
        _holder.SetActive(true);

        controller.TriggerInternal();

        // From 1.1.0 to 1.3.0 both configured versions count, and their rewards arrive in one call
        // that carries the later version: ("1.3.0", 2). From 1.2.0 the saved version itself is
        // left out, so only the single reward of 1.3.0 remains.
        if (shownVersion is null) Assert.Empty(controller.Shown);
        else Assert.Equal(new[] { ((string?)shownVersion, shownRewards) }, controller.Shown);
        // Showing rewards leaves the saved version as it was at this point. With nothing to show
        // it moves up, as from 1.3.0 to 1.4.0, but not down from 2.0.0.
        Assert.Equal(savedAfter, player.SavedGameVersion);
        // The controller switches its object off whichever way it decided.
        Assert.False(_holder.ActiveSelf);
    }
}
