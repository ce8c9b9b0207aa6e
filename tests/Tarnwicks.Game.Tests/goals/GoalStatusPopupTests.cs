/*
 * Checks the popup that announces a started goal or pays out a completed one: when it holds the
 * game's sync lock, how often it pays, and which status the goal ends in. The constructor gives g1
 * a reward of 25 coins and g2 a reward whose grant fails, then builds the popup from its template
 * and injects it. Tests that collect open the completed face, call Hide, and run frames until
 * IsCollecting turns false before they assert, because collection can outlast the Hide call. The
 * static helpers for amount text and flying icons are tested without showing the popup.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Goals
{
    public sealed class GoalStatusPopupTests : IDisposable
    {
        private readonly GoalFixture _f;
        private readonly GoalStatusPopup _popup;

        public GoalStatusPopupTests()
        {
            _f = new GoalFixture(edit: root =>
            {
                // Rewards are attached by position, so goals[0] is g1 and goals[1] is g2; the
                // other goals keep no reward.
                var goals = (JArray)root["Setting"]!["factory"]!["main"]!["season"]![0]!["goals"]!;
                goals[0]["reward"] = Reward("Fixed_Inventory_Reward");
                goals[1]["reward"] = Reward("Failing_Goal_Reward");
            });
            var go = SeasonPanelTemplates.GoalStatus.Instantiate();
            // Texts under inactive objects are included, because a default component search would
            // skip them and leave them without their dependencies.
            foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _f.P.H.Container.Inject(text);
            _f.P.H.Container.InjectGameObject(go);
            _popup = go.GetComponent<GoalStatusPopup>()!;
        }

        private static JObject Reward(string type) => new()
        {
            ["$type"] = type, ["i"] = new JObject { ["$ref"] = "coins" }, ["minAmount"] = 25,
        };

        public void Dispose()
        {
            // The popup goes first, while the container and game state it was injected from still
            // exist.
            EngineObject.Destroy(_popup.GameObject);
            _f.Dispose();
        }

        private void Open(string goal, bool completed)
        {
            // Show hands over the goal before the object is activated, so anything that runs on
            // activation already finds it set.
            _popup.Show(_f.P.State, _f.State(goal), completed);
            _popup.GameObject.SetActive(true);
        }

        private bool Locked => _f.P.H.GameState.SyncLock.IsLocked;

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void A_show_without_a_goal_is_logged_and_takes_no_lock(bool completed)
        {
            _popup.Show(_f.P.State, null!, completed);

            Assert.False(Locked);
            Assert.False(_popup.IsVisible.Value);
            Assert.Contains(_f.P.H.Scope.Log.Lines, l => l.Line.Contains("[GoalStatusPopup") && l.Line.Contains("NoGoal"));
        }

        [Fact]
        public void Closing_the_completed_face_twice_collects_once_then_completes_the_goal_and_gives_the_lock_back()
        {
            // 10 is g1's target, so the goal is already reached when the completed face opens.
            _f.Goal("g1").Value.Value = 10;
            Open("g1", completed: true);
            Assert.True(Locked);
            // Read after the popup opens, so the difference below measures only what closing it
            // pays.
            var before = _f.P.Balance;
            _popup.Hide();
            // No frame runs between the two calls, so the second one arrives right behind the
            // first. A second payment would make the difference 50 instead of 25.
            _popup.Hide();
            _f.P.H.Scope.FramesUntil(() => !_popup.IsCollecting);

            Assert.Equal(25, _f.P.Balance - before);
            Assert.Equal(GoalStatus.Completed, _f.Status("g1"));
            Assert.False(Locked);
        }

        [Fact]
        public void A_reward_that_fails_leaves_the_goal_collectible_and_releases_the_lock()
        {
            // g2 carries the failing reward. Its status must stay Collectible so that the player
            // can try again, and the lock must not outlive the failure.
            _f.Goal("g2").Value.Value = 10;
            Open("g2", completed: true);
            _popup.Hide();
            _f.P.H.Scope.FramesUntil(() => !_popup.IsCollecting);

            Assert.Equal(GoalStatus.Collectible, _f.Status("g2"));
            Assert.False(Locked);
        }

        private sealed class FailingReport : Tarnwicks.Managers.AnalyticsManager
        {
            /// <summary>
            /// Throws at the point where a collected reward is reported, which separates a failed
            /// report from a failed grant.
            /// </summary>
            public override void OnGoalRewardCollected(IGoalState goal, IRewardSetting? reward, RewardResponse? response) =>
                throw new InvalidOperationException("report failed");
        }

        [Fact]
        public void A_paid_reward_whose_report_fails_still_completes_the_goal_so_it_pays_once()
        {
            // Calls the injection method again with only the analytics manager replaced; the other
            // three arguments are the popup's own current values.
            _popup.Construct(new FailingReport(), _popup.SoundsManager!, _popup.PopupManager!, _popup.DiContainer!);
            _f.Goal("g1").Value.Value = 10;
            // Read before the first of two full open and close rounds, so a total of 25 proves
            // that the second round paid nothing.
            var before = _f.P.Balance;
            Open("g1", completed: true);
            _popup.Hide();
            _f.P.H.Scope.FramesUntil(() => !_popup.IsCollecting);
            Open("g1", completed: true);
            _popup.Hide();
            _f.P.H.Scope.FramesUntil(() => !_popup.IsCollecting);

            Assert.Equal(25, _f.P.Balance - before);
            Assert.Equal(GoalStatus.Completed, _f.Status("g1"));
            Assert.False(Locked);
        }

        [Fact]
        public void The_started_face_closes_without_collecting()
        {
            Open("g1", completed: false);
            // Checks the pair as (started, completed), so the test fails if both faces show or
            // neither does.
            Assert.Equal((true, false), (_popup.GoalStartedItems[0].ActiveSelf, _popup.GoalCompletedItems[0].ActiveSelf));
            _popup.Hide();
            Assert.False(Locked);
            Assert.Equal(GoalStatus.Active, _f.Status("g1"));
        }

        [Fact]
        public void A_second_show_holds_one_lock_not_two()
        {
            Open("g1", completed: false);
            // The popup is shown again with no Hide between. If each Show took a lock of its own,
            // the single Hide below would leave one held.
            Open("g2", completed: false);
            _popup.Hide();
            Assert.False(Locked);
        }

        [Fact]
        public void A_currency_reward_shows_its_own_amount_text_and_a_reward_of_nothing_shows_none()
        {
            var reward = (BaseRewardSetting)_f.Goal("g1").Reward!;
            // The expected text comes from the reward itself, so this checks that the popup passes
            // it on and does not depend on a number format.
            Assert.Equal(reward.GetAmountText().ToString(), GoalStatusPopup.AmountText(reward).ToString());
            Assert.Equal(string.Empty, GoalStatusPopup.AmountText(new FixedInventoryRewardSetting()));
            Assert.Equal(string.Empty, GoalStatusPopup.AmountText(null));
        }

        [Fact]
        public void A_currency_reward_flies_three_icons_to_its_counter_and_other_rewards_fly_nothing()
        {
            var reward = (InventoryRewardSetting)_f.Goal("g1").Reward!;
            var from = new GameObject("Reward").Transform;

            var fly = GoalStatusPopup.RewardDooper(reward, from)!;

            // Comparing tuples checks the element, origin, count of 3, delay, spread and speed in
            // one assertion.
            Assert.Equal((reward.InventorySetting, from, 3, 0.1f, 0.5f, 1.5f),
                ((Tarnwicks.Config.Entity.IInventorySetting?)fly.Element, fly.From, fly.Count, fly.Delay, fly.SpreadRadius, fly.Speed));
            Assert.Null(GoalStatusPopup.RewardDooper(new BriefcaseRewardSetting(), from));
            Assert.Null(GoalStatusPopup.RewardDooper(null, from));
        }
    }
}

/// <summary>A goal reward whose grant fails.</summary>
public class Failing_Goal_Reward : Tarnwicks.Config.Entity.Rewards.FixedInventoryRewardSetting
{
    /// <summary>
    /// Returns a faulted task instead of throwing from the call, so the exception surfaces where
    /// the task is awaited.
    /// </summary>
    public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter) =>
        Task.FromException<RewardResponse>(new InvalidOperationException("the store is down"));
}
