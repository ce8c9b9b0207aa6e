/*
 * Drives the survey popup, the milestone list and the goal panel against one joined event with
 * four goals. The constructor registers the popup templates, creates the player state and joins
 * the event; each test then shows a view and runs frames so that it can settle. A survey takes the
 * state lock when shown and gives it back once the event has ended, either at once or after the
 * reward popup. The list and the panel are bound to the event state and are checked again after
 * that state changes.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Event.Components;
using Tarnwicks.Event.Popup;
using Tarnwicks.Game.Tests.UI;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.Survey.Config;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Events;

/// <summary>The event's views in a headless game scene: the survey, the milestone list and the goal panel.</summary>
public sealed class EventViewTests : IDisposable
{
    private readonly UIHarness _h;
    private readonly EventSetting _event;
    /// <summary>
    /// Receives the addresses the popup asks to open, so no browser is started and the tests can
    /// compare them.
    /// </summary>
    private readonly List<string?> _opened = new();

    public EventViewTests()
    {
        // The preferences go into a new temporary directory, so no run reads what another has
        // stored.
        _h = new UIHarness(new[] { typeof(SerializationManager), typeof(LocalizationManager), typeof(EventManager) },
            new GamePrefs(new Tarnwicks.Engine.Preferences(Path.Combine(Directory.CreateTempSubdirectory("tw-event-views-").FullName, "prefs.json"))));
        // The holder is inactive, so the templates beneath it are not active in the scene and
        // serve only as sources for the popups shown later.
        var holder = new GameObject("Templates", typeof(RectTransform), active: false);
        _h.Skins.CommonSkin = new Tarnwicks.Assets.CommonSkin
        {
            Popups = EventMilestoneTemplates.Instantiate(holder.Transform).Concat(EventEntryTemplates.Instantiate(holder.Transform))
                .Concat(SpinPopupTemplates.All.Select(t => (Component)t.Instantiate(holder.Transform).GetComponent<BasePopup>()!)).ToList(),
        };
        // The player state has to exist before the event is joined below, because the joined
        // reference is stored on it.
        _h.State.PlayerState = _h.State.CreatePlayerState();
        var container = ProjectContext.Instance.Container;
        container.Inject(_h.Factory);
        _event = container.Resolve<SerializationManager>()!.Create<EventSetting>(e =>
        {
            e.ID = "fair";
            e.FactorySetting = _h.Factory;
            // The goals are g1 to g4 at 100, 200, 300 and 400, which the panel test's scores rely
            // on.
            e._mGoals = Enumerable.Range(1, 4).Select(i => new EventGoalSetting { ID = "g" + i, Amount = i * 100, Reward = Premium(i) }).ToArray();
        });
        _h.State.PlayerState.JoinedEvent.Value = EntitySettingReference.FromInstance(_event);
    }

    public void Dispose() => _h.Dispose();

    private static InventoryRewardSetting Premium(double amount) => new FixedInventoryRewardSetting { MinAmount = amount };

    /// <summary>
    /// Replaces the popup's address opener and network check before Show, so nothing in it reaches
    /// the real ones, then runs enough frames for the popup to be ready for a tap.
    /// </summary>
    private EventSurveyPopup Survey(bool online, bool canReward, int rewards)
    {
        _event.SurveySetting = new EventSurveySetting
        {
            EventSetting = _event, CanReward = canReward, mSurveyURL = "https://survey.example/{eventid}",
            RewardPreset = new EventSurveyRewardPreset { Rewards = Enumerable.Range(1, rewards).Select(i => (BaseRewardSetting)Premium(i)).ToArray() },
        };
        var popup = _h.Popups.GetPopup<EventSurveyPopup>()!;
        popup.OpenURL = url => { _opened.Add(url); return true; };
        popup.IsOnline = () => online;
        popup.Show(_event);
        _h.Frames(20);
        return popup;
    }

    /// <summary>
    /// Ending the event clears the joined reference, which the constructor has set, so null means
    /// that the survey has finished it.
    /// </summary>
    private bool Ended => _h.State.PlayerState!.JoinedEvent.Value is null;
    /// <summary>
    /// Filtered by prefix, so that other analytics events do not disturb the exact comparison.
    /// </summary>
    private string[] Logged => ProjectContext.Instance.Container.Resolve<AnalyticsManager>()!.Events.Select(e => e.Name).Where(n => n.StartsWith("Survey")).ToArray();
    private bool RewardPopupShown => _h.Popups.ActivePopups.OfType<ClaimDailySpinRewardsPopup>().Any();

    /// <summary>
    /// The event waits for a reward popup only when the player is online, may be rewarded and has
    /// at least one reward. Each later row drops one of these and ends the event at once; only
    /// being offline also turns the report into a failure.
    /// </summary>
    [Theory]
    // online, may reward, rewards -> reported, reward popup, ended at once
    [InlineData(true, true, 2, "SurveySuccess", true, false)]
    [InlineData(true, true, 0, "SurveySuccess", false, true)]
    [InlineData(false, true, 2, "SurveyFailed", false, true)]
    [InlineData(true, false, 2, "SurveySuccess", false, true)]
    public void Taking_the_survey_opens_the_page_and_ends_the_event_now_or_after_its_reward(bool online, bool canReward, int rewards,
        string reported, bool rewardPopup, bool endedAtOnce)
    {
        var popup = Survey(online, canReward, rewards);
        // The tiles appear even when rewarding is not allowed; the extra description is what tells
        // the two cases apart.
        Assert.Equal(rewards, popup.Tiles.Count);
        Assert.Equal(!canReward, popup.AdminRewardDescription!.ActiveSelf);
        Assert.True(_h.State.SyncLock.IsLocked);

        popup.OnSurveyTapped();
        _h.Frames(20);

        // The page is opened in the offline row too, with the event's ID put in place of the
        // marker in the address.
        Assert.Equal(new[] { "https://survey.example/fair" }, _opened);
        Assert.Equal(new[] { reported }, Logged);
        Assert.Equal(rewardPopup, RewardPopupShown);
        Assert.Equal(endedAtOnce, Ended);
        // The lock is held exactly as long as the event is still joined, so a reward popup on
        // screen keeps it.
        Assert.Equal(!endedAtOnce, _h.State.SyncLock.IsLocked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_survey_torn_down_while_it_or_its_reward_popup_shows_gives_the_state_lock_back(bool rewardShown)
    {
        var popup = Survey(online: true, canReward: true, rewards: 2);
        if (rewardShown) popup.OnSurveyTapped();
        _h.Frames(10);
        Assert.Equal(rewardShown, RewardPopupShown);
        Assert.True(_h.State.SyncLock.IsLocked);

        // The scene goes with every popup on it.
        foreach (var shown in _h.Popups.ActivePopups.OfType<ClaimDailySpinRewardsPopup>().ToArray()) Tarnwicks.Engine.EngineObject.Destroy(shown.GameObject);
        // Neither popup is closed in the regular way here, so the release has to come from their
        // destruction. Without it the state would stay locked after the scene is gone.
        Tarnwicks.Engine.EngineObject.Destroy(popup.GameObject);
        _h.Frames(2);

        Assert.False(_h.State.SyncLock.IsLocked);
    }

    [Fact]
    public void Closing_the_survey_untouched_reports_a_failure_and_ends_the_event()
    {
        var popup = Survey(online: true, canReward: true, rewards: 1);
        // Hiding without a tap takes the failure path although the player is online and a reward
        // is set, and no reward popup delays the end.
        popup.Hide();
        _h.Frames(10);
        Assert.Empty(_opened);
        Assert.Equal(new[] { "SurveyFailed" }, Logged);
        Assert.True(Ended);
        Assert.False(_h.State.SyncLock.IsLocked);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_milestone_list_marks_the_reached_goals(int reached)
    {
        _event.State!.Completed.Value = reached;
        var popup = _h.Popups.GetPopup<EventMilestonePopup>(_event)!;
        popup.Show(_event);
        _h.Frames(20);
        // Tile i is completed when i is below the count: with 2 reached the first two are marked
        // and the last two are not.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i < reached), popup.Tiles.Select(t => t.IsCompleted));

        // The popup is still open, so its tiles must follow the state without being shown again.
        _event.State.Completed.Value = 4;
        _h.Frames(2);
        Assert.All(popup.Tiles, t => Assert.True(t.IsCompleted));
    }

    private static readonly ViewTemplate Panel = new("Test/EventGoalPanel", b =>
    {
        var root = b.Root("Hud").Stretch().Add<Canvas>();
        EventMilestoneTemplates.BuildHudPanel(b, root, 32);
        return root;
    });

    [Fact]
    public void The_goal_panel_follows_the_event_shown_its_milestones_and_its_score()
    {
        var events = ProjectContext.Instance.Container.Resolve<EventManager>()!;
        // Inactive children are included in the search because the panel may be hidden while no
        // event is shown.
        var panel = _h.Scene.InstantiatePrefabForComponent<Canvas>(Panel, _h.Scene.Transform)!.GameObject.GetComponentInChildren<EventGoalComponent>(includeInactive: true)!;
        _h.Frames(2);
        Assert.False(panel.Container!.ActiveSelf);

        // With one goal completed the active goal is g2, and a score of 200 gives (200 - 100) /
        // (200 - 100) = 1. The bar is full, but the text still shows the running status; it
        // changes only when the score goes past the amount, at 201.
        _event.State!.Completed.Value = 1;
        _event.State.Collected.Value = 200;
        events.ActiveEvent.Value = _event;
        _h.Frames(2);
        Assert.True(panel.Container.ActiveSelf);
        Assert.Equal(new[] { true, false, false, false }, panel.Markers.Select(m => m.ContainerCompleted!.ActiveSelf));
        Assert.Equal(1f, panel.SliderProgress!.FillAmount);
        Assert.Equal(EventGoalComponent.GoalStatusKey, panel.TextGoalStatus!.DynamicText!.Reference);

        _event.State.Collected.Value = 201;
        // No frame is run in between: the text changes as the score is written.
        Assert.Equal(EventGoalComponent.GoalsCompleteKey, panel.TextGoalStatus.DynamicText!.Reference);

        events.ActiveEvent.Value = null;
        _h.Frames(2);
        Assert.False(panel.Container.ActiveSelf);
        _event.State.Completed.Value = 3;
        // Once no event is shown the panel no longer listens, so the markers keep the picture of
        // one completed goal although the state now says three.
        Assert.Equal(new[] { true, false, false, false }, panel.Markers.Select(m => m.ContainerCompleted!.ActiveSelf));
    }
}
