/*
 * Tests the achievements popup against a real fixture, and the rules of the season-gated HUD
 * buttons. The view tests instantiate the popup from its template, inject it, open it by
 * activating its object, and step the engine's frames by hand so that bindings and tasks can run
 * before anything is asserted. Progress is made through the fixture's goal sources or by setting
 * points directly, and results are read from the rows, the states, the recorded grants and the
 * sync lock. The button tests mostly call static functions with plain numbers and need no popup.
 */
using R3;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Scenes.Game.Popups.Achievements;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Game.Tests.Goals;

public sealed class AchievementViewTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so every test works on its own fixture and
    /// popup.
    /// </summary>
    private readonly AchievementFixture _f = new();
    private readonly AchievementsPopup _popup;

    public AchievementViewTests()
    {
        // Set before the popup is instantiated and injected, so its components find the factory
        // already in the game state.
        _f.P.H.GameState.UserFactory.Value = (_f.P.Factory, null);
        var go = AchievementTemplates.Achievements.Instantiate();
        // Includes inactive objects, because the popup and the tabs not selected still hold texts
        // that are needed once they are shown.
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _f.P.H.Container.Inject(text);
        _f.P.H.Container.InjectGameObject(go);
        _popup = go.GetComponent<AchievementsPopup>()!;
    }

    /// <summary>
    /// The popup goes first, because its components use services and states that belong to the
    /// fixture.
    /// </summary>
    public void Dispose()
    {
        EngineObject.Destroy(_popup.GameObject);
        _f.Dispose();
    }

    /// <summary>
    /// The frames after activation give the popup time to build and sort its rows before a test
    /// reads them.
    /// </summary>
    private void Open()
    {
        _popup.GameObject.SetActive(true);
        _f.P.H.Scope.Frames(2);
    }

    /// <summary>
    /// The tests use 0 for the daily achievement and 2 for the lifetime ladders.
    /// </summary>
    private AchievementTabElement Tab(int i) => _popup.TabContainer!.TabElements[i];

    private void Select(int i)
    {
        _popup.TabContainer!.ActiveTabElement.Value = Tab(i);
        _f.P.H.Scope.Frames(2);
    }

    /// <summary>The providers of the shown rows of a tab, top to bottom.</summary>
    private static string[] Rows(BaseAchievementQuestTab tab) =>
        tab.GetComponentsInChildren<Behaviour>(includeInactive: false)
            .Select(b => b switch
            {
                UITimedAchievementQuest t => t.Parameter.CurrentValue?.Setting.ID,
                UILifeTimeAchievementQuest l => l.Parameter.CurrentValue?.Setting.ID,
                _ => null,
            })
            .OfType<string>().ToArray();

    /// <summary>
    /// Status is read only for its effect on the slot's state, before the amount is sent: the
    /// source does not replay, so a goal that is not yet listening would miss it.
    /// </summary>
    private void Complete(string slot, string goal, double amount)
    {
        _ = _f.Slot(slot).Status;
        _f.Goal(goal).Source.OnNext(amount);
    }

    [Fact]
    public void The_first_opening_starts_the_period_clocks()
    {
        Assert.False(_f.P.State.isAchievementInitialized);
        Open();
        Assert.True(_f.P.State.isAchievementInitialized);
    }

    [Fact]
    public void While_it_shows_the_popup_draws_the_top_hud_ten_orders_above_itself()
    {
        var made = new List<GameObject>();
        try
        {
            // Kept inactive until its canvas and HUD component are both in place; the canvas then
            // starts from sorting order 1, the value expected back at the end.
            var skin = new GameObject("Skin", null, active: false).AddComponent<Tarnwicks.Skin.Entity.GameSkin>();
            made.Add(skin.GameObject);
            var top = new GameObject("TopHud", null, true, skin.GameObject);
            var hudCanvas = top.AddComponent<Canvas>();
            hudCanvas.SortingOrder = 1;
            var hud = top.AddComponent<Tarnwicks.UI.TopHudCanvasOverrideComponent>();
            skin.GameObject.SetActive(true);
            var scene = new GameObject("Game", null, active: false).AddComponent<Tarnwicks.Scenes.GameScene>();
            made.Add(scene.GameObject);
            // Set through reflection because the scene is only a carrier for the skin here and is
            // never activated.
            typeof(Tarnwicks.Scenes.GameScene).GetProperty(nameof(scene.GameSkin))!.SetValue(scene, skin);
            var manager = new GameObject("Popups").AddComponent<Tarnwicks.UI.PopupManager>();
            made.Add(manager.GameObject);
            var container = _f.P.H.Container;
            container.Inject(manager);
            // Constructs the manager a second time, handing back the services it was just injected
            // with and adding the scene through which it can reach the skin.
            manager.Construct(manager.GameInterfaceController!, manager.GameObjectManager!, _f.P.H.GameState, manager.GameSkinManager!, scene);
            // Bound before the popup is injected, so that this popup receives the manager. The
            // popup made in the test class constructor was injected too early for that.
            container.Bind<Tarnwicks.UI.PopupManager>().FromInstance(manager).AsSingle();
            var go = AchievementTemplates.Achievements.Instantiate();
            made.Add(go);
            container.InjectGameObject(go);
            var popup = go.GetComponent<AchievementsPopup>()!;

            popup.Show();
            _f.P.H.Scope.Frames(2);
            var canvas = popup.GetComponent<Canvas>()!;
            // Exactly one override may be held while the popup shows; its order must also have
            // reached the HUD's canvas, which the last of these assertions checks.
            var raised = Assert.Single(hud.CanvasOrderLock.Locks).Key;
            Assert.True(raised.OverrideSorting);
            Assert.Equal(canvas.SortingOrder + AchievementsPopup.TopHudOffset, raised.Order);
            Assert.Equal(raised.Order, hudCanvas.SortingOrder);

            popup.Hide();
            _f.P.H.Scope.Frames(2);
            Assert.False(hud.CanvasOrderLock.IsLocked);
            Assert.Equal(1, hudCanvas.SortingOrder);
        }
        finally
        {
            // Runs when an assertion fails too, so the HUD, scene and manager do not stay behind
            // for other tests.
            foreach (var go in made) EngineObject.Destroy(go);
        }
    }

    [Fact]
    public void Completed_rows_stand_above_running_ones_and_collected_rows_go_last()
    {
        // slot1 collected, slot2 complete, slot3 (which has no goal) running, in the configuration's order.
        Complete("slot1", "a1", 3);
        _f.Slot("slot1").Collect();
        Complete("slot2", "a2", 1);
        Open();
        Assert.Equal(new[] { "slot2", "slot3", "slot1" }, Rows(Tab(0).TabElement!));
    }

    [Fact]
    public void Collecting_a_slot_adds_its_points_once_and_clears_the_tab_dot()
    {
        Complete("slot2", "a2", 1);
        Open();
        Assert.True(Tab(0).ContainerNotification!.ActiveSelf);
        var row = Tab(0).TabElement!.GetComponentsInChildren<UITimedAchievementQuest>(includeInactive: false)
            .Single(r => r.Parameter.CurrentValue?.Setting.ID == "slot2");
        // Kept from before the first collection, so both calls below name the same slot state: the
        // total has to be 25, not 50.
        var parameter = row.Parameter.CurrentValue!.Value;
        row.CollectGoal(parameter);
        row.CollectGoal(parameter);
        _f.P.H.Scope.Frames(2);
        Assert.Equal(25, _f.Period.PointsCollected.Value);
        // Milestone m1 (10 points) is reached now, so the dot stays for it; collecting it clears the dot.
        Assert.True(Tab(0).ContainerNotification!.ActiveSelf);
        // With 25 points m1 (10) is the only milestone reached; m2 needs 40 and cannot keep the
        // dot lit.
        _f.Milestone("m1").Collect();
        _f.P.H.Scope.Frames(1);
        Assert.False(Tab(0).ContainerNotification!.ActiveSelf);
    }

    [Fact]
    public void A_collected_tier_gives_way_to_the_next_tier_of_its_ladder()
    {
        // The same order as in Complete, for a tier: touch the state first, then send the 2 that
        // the goal lg1 asks for.
        _ = _f.Tier("t1").Status;
        _f.Goal("lg1").Source.OnNext(2);
        Open();
        Select(2);
        // Only the ladder's current tier has a row, and the ladder without tiers adds none.
        Assert.Equal(new[] { "t1" }, Rows(Tab(2).TabElement!));
        var row = Tab(2).TabElement!.GetComponentsInChildren<UILifeTimeAchievementQuest>(includeInactive: false).Single();
        var sounds = new Tarnwicks.Game.Tests.UI.RecordingSounds();
        // Replaces the row's services with the same ones except for the sounds, which are now
        // recorded and can be counted.
        row.Construct(_f.P.H.Serialization, _f.P.H.Analytics, sounds);
        // Taken before collecting, because the row may move on to t2 and the second tap is meant
        // to hit t1 again.
        var parameter = row.Parameter.CurrentValue!.Value;
        row.CollectGoal(parameter);
        row.CollectGoal(parameter); // a second tap in the same frame: nothing more is granted, so nothing is celebrated
        _f.P.H.Scope.Frames(2);
        Assert.Equal(new[] { "t2" }, Rows(Tab(2).TabElement!));
        Assert.Equal(new[] { "t1a", "t1b" }, AchievementFixture.Grants().Select(g => g.Id));
        Assert.Single(sounds.Played, UITimedAchievementQuest.CollectSound);
    }

    [Fact]
    public void A_new_period_plays_its_banner_once_and_remembers_it()
    {
        // A current index of 3 against a remembered 2 is what makes the banner due. Showing it
        // must raise the remembered index to 3.
        _f.Period.SessionIndex.Value = 3;
        _f.Period.PreviousSessionIndex = 2;
        Open();
        var banner = ((BaseTimedAchievementQuestTab)Tab(0).TabElement!).TextTimed!;
        Assert.True(banner.GameObject.ActiveSelf);
        _f.P.H.Scope.Frames(120); // 1.5 s of banner, and a little
        Assert.False(banner.GameObject.ActiveSelf);
        Assert.Equal(3, _f.Period.PreviousSessionIndex);

        // Leaving the tab and coming back shows it afresh; with both indexes at 3 there is no new
        // period to announce.
        Select(1);
        Select(0);
        Assert.False(banner.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_lifetime_tab_hides_the_milestone_markers()
    {
        Open();
        // Searched with inactive objects included, so the same bar can be found whether or not its
        // parts are shown.
        var bar = _popup.GetComponentInChildren<AchievementMilestoneContainer>(includeInactive: true)!;
        Assert.True(bar.MilestonesContainer!.GameObject.ActiveSelf);
        Assert.Same(_f.Daily, bar.Shown);
        Select(2);
        Assert.False(bar.MilestonesContainer.GameObject.ActiveSelf);
        Assert.Null(bar.Shown);
    }

    /// <summary>
    /// Steps frames instead of blocking, since the awaited work may itself need frames to finish. A
    /// failed task counts as completed and is not rethrown here, so callers assert the outcome
    /// themselves.
    /// </summary>
    private void Await(Task task) => _f.P.H.Scope.FramesUntil(() => task.IsCompleted);

    /// <summary>
    /// Opens the popup first, because only active markers are searched. The marker is injected
    /// again so that it picks up a PopupManager that a test bound after the constructor had already
    /// injected the popup.
    /// </summary>
    private UIAchievementMilestone Marker(string milestone)
    {
        Open();
        var marker = _popup.GetComponentsInChildren<UIAchievementMilestone>(includeInactive: false)
            .Single(m => m.MilestoneSetting?.ID == milestone);
        _f.P.H.Container.InjectGameObject(marker.GameObject);
        return marker;
    }

    [Fact]
    public void Claiming_a_reached_milestone_marks_it_collected_and_grants_its_rewards_under_the_state_lock()
    {
        _f.StartClock();
        // Exactly the amount of m1: reaching a milestone includes equality, as the visible collect
        // button confirms.
        _f.Period.PointsCollected.Value = 10;
        var marker = Marker("m1");
        Assert.True(marker.BtnCollectChest!.GameObject.ActiveSelf);

        var locked = new List<bool>();
        // Counts the times the lock goes from free to taken. One entry after the claim means that
        // it was taken, and that the grant was not split over several separate locks.
        using var watch = _f.P.H.GameState.SyncLock.OnFirst.Subscribe(_ => locked.Add(true));
        Await(marker.ClaimAsync());

        Assert.True(_f.Milestone("m1").IsCollected.Value);
        Assert.Equal(new (string, string?, string?)[] { ("m1r", "MilestoneAchievementReward", "m1") }, AchievementFixture.Grants());
        Assert.Single(locked);
        Assert.False(_f.P.H.GameState.SyncLock.IsLocked);
        Assert.False(marker.BtnCollectChest.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_claimed_milestone_hands_its_rewards_out_through_the_reward_popup_and_keeps_the_lock_until_it_is_done(int rewards)
    {
        var popups = new GameObject("Popups").AddComponent<Tarnwicks.UI.PopupManager>();
        _f.P.H.Container.Inject(popups);
        // Has to come before Marker is called, which is when the marker gets its services.
        _f.P.H.Container.Bind<Tarnwicks.UI.PopupManager>().FromInstance(popups).AsSingle();
        // Builds a popup from its template and puts it in the manager's default cache, so the test
        // holds the very instance that the claim will show.
        T Cached<T>(ViewTemplate template) where T : Tarnwicks.UI.BasePopup
        {
            var go = template.Instantiate();
            foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _f.P.H.Container.Inject(text);
            _f.P.H.Container.InjectGameObject(go);
            var popup = go.GetComponent<T>()!;
            popups.CachedPopups[Tarnwicks.UI.PopupManager.DefaultCacheContextID].Add(popup);
            return popup;
        }
        var single = Cached<Tarnwicks.Skin.DailySpinGame.DailySpinSingleRewardPopup>(Tarnwicks.Scenes.Game.Popups.SpinPopupTemplates.Single);
        var many = Cached<Tarnwicks.Skin.DailySpinGame.ClaimDailySpinRewardsPopup>(Tarnwicks.Scenes.Game.Popups.SpinPopupTemplates.Claim);
        var setting = _f.Daily.MilestoneSetting.Single(m => m.ID == "m1");
        // The configuration gives m1 a single reward, so the private field is swapped for an array
        // that keeps m1r and adds m1b. This happens before the popup opens and the claim reads the
        // rewards.
        if (rewards == 2)
            typeof(AchievementMilestoneSetting).GetField("mRewards", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .SetValue(setting, new Tarnwicks.Config.Entity.Rewards.IRewardSetting[] { setting.Rewards[0], new RecordingReward { Name = "m1b" } });
        _f.StartClock();
        _f.Period.PointsCollected.Value = 10;
        var marker = Marker("m1");

        // Held, not awaited: the claim cannot finish until a popup is closed further down, so
        // waiting here would never end.
        var claim = marker.ClaimAsync();
        _f.P.H.Scope.Frames(2);

        // The popup that shows the rewards grants them; the claim waits for the player to close it.
        if (rewards == 1) Assert.Empty(AchievementFixture.Grants());
        Assert.False(claim.IsCompleted);
        Assert.True(_f.P.H.GameState.SyncLock.IsLocked);
        // One reward goes to the single popup and two go to the claim popup; the other one must
        // stay hidden in each case.
        Assert.Equal((rewards == 1, rewards == 2), (single.IsVisible.Value, many.IsVisible.Value));
        if (rewards == 1) single.Collect();
        else
        {
            // Continue is called only after the popup reports itself complete and the object
            // around its button is active, the point at which a player could press it.
            _f.P.H.Scope.FramesUntil(() => many.IsCompleted && many.ButtonContinue!.Transform.Parent!.GameObject.ActiveSelf);
            many.Continue();
        }

        Await(claim);
        Assert.Equal(rewards, AchievementFixture.Grants().Count);
        Assert.True(_f.Milestone("m1").IsCollected.Value);
        // The lock may be released some frames after the claim's task completes, so its release is
        // waited for instead of asserted at once.
        _f.P.H.Scope.FramesUntil(() => !_f.P.H.GameState.SyncLock.IsLocked);
        EngineObject.Destroy(popups.GameObject);
    }

    [Theory]
    [InlineData(true)]  // claimed a second time
    [InlineData(false)] // the period ended under the tap: the points are gone
    public void A_milestone_claim_that_cannot_collect_it_grants_nothing(bool claimedBefore)
    {
        _f.StartClock();
        _f.Period.PointsCollected.Value = 10;
        var marker = Marker("m1");
        // The points are taken away only after the marker was obtained in its claimable state, as
        // when a period ends between drawing the button and tapping it.
        if (claimedBefore) Await(marker.ClaimAsync());
        else _f.Period.PointsCollected.Value = 0;
        // One grant if m1 was claimed before, none otherwise. Comparing with this number shows
        // that the second call adds nothing in either case.
        var before = AchievementFixture.Grants().Count;

        Await(marker.ClaimAsync());

        Assert.Equal(before, AchievementFixture.Grants().Count);
        Assert.Equal(claimedBefore, _f.Milestone("m1").IsCollected.Value);
        Assert.False(_f.P.H.GameState.SyncLock.IsLocked);
    }

    [Fact]
    public void A_milestone_without_rewards_cannot_be_claimed()
    {
        // Enough points for m2, so its missing rewards are the only reason left for the claim to
        // be refused.
        _f.Period.PointsCollected.Value = 40;
        var marker = Marker("m2");
        Await(marker.ClaimAsync());
        Assert.False(_f.Milestone("m2").IsCollected.Value);
    }

    [Theory]
    [InlineData(4, 8, 4)]
    [InlineData(8, 8, 8)]
    [InlineData(12, 8, 8)] // complete and beyond: the required amount twice
    public void A_row_shows_the_required_amount_once_its_goal_is_complete(double collected, double required, double shown) =>
        Assert.Equal((shown, required), UITimedAchievementQuest.ProgressNumbers(new GoalProgress(collected, required)));

    [Theory]
    [InlineData(1110f, 20f, 70f)]   // past 102 % of the width: moved back by its left offset plus 50
    [InlineData(1200f, -300f, -250f)]
    public void A_reward_panel_past_the_right_edge_is_shifted(float right, float offsetMin, float expected) =>
        Assert.Equal(expected, AchievementMilestoneContainer.ShiftedX(right, 1080, offsetMin));

    /// <summary>
    /// The limit is 1080 * 1.02 = 1101.6, so 1100 still counts as inside although it lies past the
    /// plain width of 1080. Null means that the panel need not move.
    /// </summary>
    [Theory]
    [InlineData(1000f)]
    [InlineData(1100f)]
    public void A_reward_panel_inside_the_screen_stays(float right) =>
        Assert.Null(AchievementMilestoneContainer.ShiftedX(right, 1080, 0));
}

/// <summary>
/// Only the tag test uses the fixture's factory and state; the others pass their values straight to
/// static functions.
/// </summary>
public sealed class SeasonGatedButtonTests : IDisposable
{
    private readonly AchievementFixture _f = new(seasonRequired: 2);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The required chapter itself already opens the button (2 of 2), and so do later ones. A
    /// feature that is off keeps it closed however far the player is (5 of 2). Both button kinds
    /// must give the same answer.
    /// </summary>
    [Theory]
    // tag or mini-game on, current chapter, required chapter -> open
    [InlineData(true, 2, 2, true)]
    [InlineData(true, 3, 2, true)]
    [InlineData(true, 1, 2, false)]
    [InlineData(false, 5, 2, false)]
    public void A_button_opens_from_its_chapter_while_its_feature_is_on(bool on, int index, int required, bool open)
    {
        Assert.Equal(open, AchievementButtonComponent.Evaluate(on, index, required));
        Assert.Equal(open, MiniGameButtonComponent.Evaluate(on, index, required));
    }

    /// <summary>
    /// The current-chapter text needs equality, not merely enough progress: 6 against 5 falls back
    /// to the button's own text, just as 4 does.
    /// </summary>
    [Theory]
    [InlineData(4, 5, "HUD.Button.Achievement.ToolTip")]
    [InlineData(5, 5, "HUD.Button.Current.Chapter.Tooltip")]
    [InlineData(6, 5, "HUD.Button.Achievement.ToolTip")]
    public void The_locked_tooltip_names_the_current_chapter_only_when_it_is_the_one(int index, int required, string key) =>
        Assert.Equal(key, SeasonGatedButton.ToolTipKey(index, required, AchievementButtonComponent.ContentTextComponent));

    [Fact]
    public void The_achievement_tag_counts_as_on_unless_a_tutorial_sets_it()
    {
        // Subscribes anew on each call and blocks for the first value, so TagStatus has to emit
        // its current value on subscription.
        bool Latest() => AchievementButtonComponent.TagStatus(_f.P.Factory, _f.P.State).FirstAsync().GetAwaiter().GetResult();
        Assert.True(Latest());
        // A tutorial without steps sets no tag, so the button stays on.
        _f.P.Factory.TutorialCollection.Elements.Add(new TutorialSetting());
        Assert.True(Latest());
        // Once a step lists the tag, the default of on no longer applies: the status is off until
        // the player state itself has the tag set.
        _f.P.Factory.TutorialCollection.Elements.Add(new TutorialSetting
        {
            Steps = { new TutorialNarration { Tags = new Tarnwicks.Config.TagSettingCollection { [AchievementButtonComponent.Tag] = true } } },
        });
        Assert.False(Latest());
        _f.P.State.SetTagStatus(AchievementButtonComponent.Tag, true);
        Assert.True(Latest());
    }

    [Fact]
    public void A_bubble_stands_under_its_button_and_inside_the_canvas()
    {
        var canvas = new RectF(0, 0, 1080, 1920);
        var under = SeasonGatedButton.UnderButton(new RectF(472, 156, 100, 100), new(620, 150), canvas);
        // The result is measured from the canvas centre with y pointing up. The button's middle is
        // 472 + 50 = 522, giving x = 522 - 540 = -18. Its lower edge is 156 + 100 = 256, and below
        // that come the label room and half the bubble's height of 150.
        Assert.Equal(new System.Numerics.Vector2(522 - 540, 960 - (256 + SeasonGatedButton.LabelRoom + 75)), under);
        // A button near an edge: the bubble stops at the edge.
        Assert.Equal(1080 - 310 - 540, SeasonGatedButton.UnderButton(new RectF(1000, 156, 100, 100), new(620, 150), canvas).X);
        // Half the bubble is 310 wide. Here the button's middle is at 50, so the bubble's centre
        // is held at 310, giving x = -230. In the case above the middle is at 1050, and the centre
        // is held at 1080 - 310 = 770, giving x = 230.
        Assert.Equal(310 - 540, SeasonGatedButton.UnderButton(new RectF(0, 156, 100, 100), new(620, 150), canvas).X);
    }
}
