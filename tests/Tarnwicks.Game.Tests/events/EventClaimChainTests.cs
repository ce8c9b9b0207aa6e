/*
 * Drives the popup sequence that ends an event from first popup to last, on a headless game scene
 * with a fake leaderboard server. The constructor builds one event with five milestones and three
 * rank bands, whose rewards write to a single shared log. A test sets how many milestones were
 * reached and which list the server returns, opens a popup, then hides popups or clicks buttons so
 * that the chain moves on by itself. Popup changes, loads and animations progress only while
 * frames are pumped, so each step is followed by a frame wait before the next popup is looked up.
 * The results checked are the grant log, the joined event (null after the wipe) and the tagged
 * locks on the state.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Event.Components;
using Tarnwicks.Event.Popup;
using Tarnwicks.Game.Tests.Rewards;
using Tarnwicks.Game.Tests.UI;
using Tarnwicks.Injection;
using Tarnwicks.IO;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;
using Tarnwicks.Skin.Entity.EventReward;
using Tarnwicks.State;
using Tarnwicks.Story;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Events;

/// <summary>A reward that records its grants with their origins.</summary>
public sealed class RecordedReward(string combineID, List<string> log, double amount = 10) : StubReward(combineID, amount)
{
    /// <summary>
    /// Writes the ID and origin joined by "@", for example "m0@EventMilestoneReward:goal0", and
    /// answers with an empty response. The base is not called, so a grant shows up in the log and
    /// nowhere else.
    /// </summary>
    public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
    {
        log.Add(CombineID + "@" + OriginateParameter);
        return Task.FromResult(new RewardResponse());
    }
}

/// <summary>The end-of-event chain on a headless game scene with the built-in looks: the milestone claim, the
/// reveals, the final leaderboard and the leaderboard reward claim, with the locks they hold and the wipe at the end.</summary>
public sealed class EventClaimChainTests : IDisposable
{
    private readonly UIHarness _h;
    private readonly FakeLeaderboardServer _server = new();
    private readonly LeaderboardController _controller;
    private readonly EventManager _events;
    private readonly EventSetting _event;
    /// <summary>
    /// Shared by the milestone and leaderboard rewards, so its order is the order of payment across
    /// both claims and a double payment shows as an extra entry.
    /// </summary>
    private readonly List<string> _granted = new();
    /// <summary>
    /// Inactive parent for the leaderboard popup templates, so that they are not active in the
    /// scene themselves.
    /// </summary>
    private readonly GameObject _holder;

    public EventClaimChainTests()
    {
        // No backend and no games platform: the controller talks to the fake, and the rows' sign-in is never started.
        _controller = new LeaderboardController();
        // The controller has to exist before the harness, which takes it as an argument, but it
        // can only be constructed afterwards, because the serialization, the event manager and the
        // game state it needs come from the harness.
        _h = new UIHarness(new[]
        {
            typeof(EventManager), typeof(GameConfigManager), typeof(SerializationManager),
            typeof(LocalizationManager), typeof(RemoteSpriteManager), typeof(TutorialController),
        }, _controller, new GameCenterManager());
        AssetSystem.Current.Catalogue.RegisterAsset(AssetEntry.FromValue("Remote/InventorySkin/Coins", new Tarnwicks.Skin.Entity.InventorySkin { SkinName = "Coins" }));
        _holder = new GameObject("EventTemplates", null, active: false);
        var project = ProjectContext.Instance.Container;
        var serialization = project.Resolve<SerializationManager>()!;
        _controller.Construct(serialization, project.Resolve<GameEventManager>()!, _h.State, _server);
        _events = project.Resolve<EventManager>()!;
        // The player state must be in place before the event is joined at the end of the
        // constructor, since the joined event is stored on it.
        _h.State.PlayerState = serialization.Create<PlayerState>();
        project.Inject(_h.Factory);
        _h.State.SetPlayerID("me");
        _h.SkinPopups.AddRange(EventLeaderboardTemplates.Instantiate(_holder.Transform));
        // Goal i needs 100 * (i + 1) and pays "m" + i, so goal0 is 100 for m0 and goal4 is 500 for
        // m4.
        var goals = Enumerable.Range(0, 5).Select(i => new EventGoalSetting { ID = "goal" + i, Amount = 100 * (i + 1), Reward = new RecordedReward("m" + i, _granted) }).ToArray();
        _event = serialization.Create<EventSetting>(e =>
        {
            e.ID = "fair";
            e.FactorySetting = _h.Factory;
            e.HaveLeaderboard = true;
            e.LeaderboardID = "Fair";
            e._mGoals = goals;
            e.mCoinInventory = "Coins";
            // Ranks 1 to 3 pay two rewards, rank 4 has a band that pays nothing, ranks 5 to 10 pay
            // one, and a rank from 11 on falls in no band. The tests pick their final rank to hit
            // one of these cases, so moving a range changes what they cover.
            e.LeaderboardSetting = new EventLeaderboardSetting
            {
                LeaderboardRewards = new[]
                {
                    EventFixture.Band("top", 1, 3, new RecordedReward("gold", _granted), new RecordedReward("gems", _granted)),
                    EventFixture.Band("empty", 4, 4),
                    EventFixture.Band("mid", 5, 10, new RecordedReward("silver", _granted)),
                },
            };
        });
        // The goals are created before the event that owns them, so their reference back to it can
        // only be filled in here.
        foreach (var g in goals) g.EventSetting = _event;
        // Each test starts with the event joined. A null here later is how the tests recognise the
        // wipe.
        _h.State.PlayerState!.JoinedEvent.Value = EntitySettingReference.FromInstance(_event);
    }

    public void Dispose()
    {
        // Prints the log lines outside the Info channel while the harness and its scope still
        // exist, so a failed test shows them in its output.
        foreach (var line in _h.Scope.Log.Lines.Where(l => l.Channel != Tarnwicks.Diagnostics.LogChannel.Info)) Console.WriteLine(line.Line);
        _controller.Setup(null);
        _h.Dispose();
    }

    /// <summary>
    /// Builds a new value on each use: the event is over, still joined and waiting to be claimed.
    /// </summary>
    private EventStatusParameters Ended => new(EventButtonStatus.ActiveEventClaimable, EventStatusEnum.Completed, _event);

    private T Popup<T>() where T : BasePopup => _h.Popups.GetPopup<T>(_event)!;

    /// <summary>
    /// Runs two frames so that a popup change just requested can take effect, then demands exactly
    /// this type. It therefore also checks that the chain has reached the expected step, and a
    /// subclass would not pass.
    /// </summary>
    private T Top<T>() where T : BasePopup
    {
        _h.Frames(2);
        return Assert.IsType<T>(_h.Popups.ActivePopup.CurrentValue);
    }

    /// <summary>
    /// Sets the reached count directly, without a score or a milestone watch. Since goals count
    /// from the first, 3 means goal0 to goal2.
    /// </summary>
    private void Reached(int milestones) => _event.State!.Completed.Value = milestones;

    /// <summary>Runs the milestone claim to its reveal and skips the reveal to its continue.</summary>
    private EventMilestoneClaimRewardsPopup OpenMilestoneClaim()
    {
        Popup<EventMilestoneClaimRewardsPopup>().Show(Ended);
        var claim = Top<EventMilestoneClaimRewardsPopup>();
        // The load finishes only while frames run, and the popup's containers are meaningful only
        // after it.
        _h.Scope.FramesUntil(() => claim.Loading.IsCompleted);
        return claim;
    }

    /// <summary>
    /// Expects the reveal to be on top already. The skip is itself a task that needs frames, and
    /// Continue is called only once it is done. The last two frames let the next popup open or the
    /// wipe happen.
    /// </summary>
    private void SkipAndContinue()
    {
        var reveal = Top<ClaimEventRewardsPopup>();
        var skip = reveal.SkipAnimation();
        _h.Scope.FramesUntil(() => skip.IsCompleted);
        reveal.Continue();
        _h.Frames(2);
    }

    /// <summary>
    /// The full path: three milestone rewards, then rank 2 in the band 1 to 3 with its two rewards,
    /// five grants in all, and then the wipe.
    /// </summary>
    [Fact]
    public void Three_of_five_milestones_and_rank_two_run_through_both_claims_to_the_wipe()
    {
        Reached(3);
        _server.List = _ => EventFixture.ListWithMe(2);

        var claim = OpenMilestoneClaim();
        var tiles = claim.ContainerRewardInClaim!.Tiles;
        // Only the reached milestones get a tile, in goal order; m3 and m4 are absent.
        Assert.Equal(new[] { "m0", "m1", "m2" }, tiles.Select(t => ((StubReward)t.RewardSetting!).CombineID));
        Assert.All(tiles, t => Assert.True(t.IsCollectable && t.IsCompleted));
        Assert.True(claim.ContainerContent!.ActiveSelf);
        // The claim holds the state lock under its own tag while it is open, and the board does
        // the same below under another tag.
        Assert.Contains(_h.State.SyncLock.Locks, l => l.Tag == EventMilestoneClaimRewardsPopup.LockTag);

        // Hiding the claim is what moves the chain on: the reveal is the next popup on top.
        claim.Hide();
        SkipAndContinue();
        Assert.Equal(new[] { "m0@EventMilestoneReward:goal0", "m1@EventMilestoneReward:goal1", "m2@EventMilestoneReward:goal2" }, _granted);

        var board = Top<EventLeaderboardPopup>();
        _h.Scope.FramesUntil(() => board.Loading.IsCompleted);
        // The claim popup has already loaded the final list, so the board opening after it must
        // not cause a second request.
        Assert.Single(_server.Calls, c => c.StartsWith("list", StringComparison.Ordinal));
        // On the final board there is no close button and no refresh countdown, which leaves
        // claiming as the way on.
        Assert.False(board.ButtonClose!.GameObject.ActiveSelf);
        Assert.False(board.ContainerRefreshTimer!.ActiveSelf);
        Assert.True(board.ContainerRewards!.ActiveSelf);
        Assert.Equal(5, board.Rows.Count);
        Assert.Contains(_h.State.SyncLock.Locks, l => l.Tag == EventLeaderboardPopup.LockTag);

        board.ButtonClaimRewards!.Click();
        var prize = Top<ClaimLeaderboardRewardsPopup>();
        Assert.True(prize.ContainerClaim!.ActiveSelf);
        Assert.Equal(2, prize.ContainerYourRewardInLeaderboard!.Tiles.Count);
        prize.Hide();
        SkipAndContinue();

        // The first three entries are the milestone grants checked above. The origin of the rest
        // names the band, not the rank.
        Assert.Equal(new[] { "gold@LeaderboardReward:top", "gems@LeaderboardReward:top" }, _granted.Skip(3));
        Assert.Null(_h.State.PlayerState!.JoinedEvent.Value);
        Assert.Contains("fair_EventClaimed", _h.State.PlayerState.RatingState.Triggered);
        // The lock is let go some frames after the wipe, so this waits for it instead of checking
        // at once.
        _h.Scope.FramesUntil(() => !_h.State.SyncLock.IsLocked);
    }

    /// <summary>
    /// Two milestones plus the two rewards of rank 2 make four grants in the first run. The second
    /// run goes through the same popups and must leave the count at four.
    /// </summary>
    [Fact]
    public void A_chain_started_again_after_the_game_closed_pays_each_claim_once()
    {
        Reached(2);
        _server.List = _ => EventFixture.ListWithMe(2);
        OpenMilestoneClaim().Hide();
        SkipAndContinue();
        var board = Top<EventLeaderboardPopup>();
        _h.Scope.FramesUntil(() => board.Loading.IsCompleted);
        board.ButtonClaimRewards!.Click();
        Top<ClaimLeaderboardRewardsPopup>().Hide();
        var reveal = Top<ClaimEventRewardsPopup>();
        var skip = reveal.SkipAnimation();
        _h.Scope.FramesUntil(() => skip.IsCompleted);
        Assert.Equal(4, _granted.Count);

        // The game closes on the summary; the next start runs the chain again from the event button.
        reveal.Hide();
        _h.Frames(2);
        // These two flags on the event state record that each claim was paid, and they are already
        // set although the first run did not reach its end.
        Assert.True(_event.State!.HasMilestoneRewardsClaimed && _event.State.HasLeaderboardRewardsClaimed);
        OpenMilestoneClaim().Hide();
        // With the milestones already paid no reveal comes in between; the board follows the claim
        // directly.
        board = Top<EventLeaderboardPopup>();
        _h.Scope.FramesUntil(() => board.Loading.IsCompleted);
        board.ButtonClaimRewards!.Click();
        Top<ClaimLeaderboardRewardsPopup>().Hide();
        _h.Frames(3);

        Assert.Equal(4, _granted.Count);
        // The second run pays nothing but still finishes the chain with the wipe.
        Assert.Null(_h.State.PlayerState!.JoinedEvent.Value);
    }

    /// <summary>
    /// Covers the two exits from the final board that claim nothing: a load without a list, after
    /// which the board closes itself, and a Hide from outside. A lock left behind in either case
    /// would keep the state locked.
    /// </summary>
    [Theory]
    // how the final list goes away without a claim or a way back
    [InlineData("no list")]
    [InlineData("hidden by another")]
    public void The_final_list_gives_the_state_lock_back_however_it_is_left(string way)
    {
        Reached(1);
        _server.List = _ => way == "no list" ? null : EventFixture.ListWithMe(2);
        var board = Popup<EventLeaderboardPopup>();
        board.Show(Ended);
        _h.Scope.FramesUntil(() => board.Loading.IsCompleted);
        // Without a list there is nothing to claim: the board closes itself.
        if (way == "no list") Assert.False(board.IsVisible.Value);
        else
        {
            // The lock must be seen held first, or its absence at the end would prove nothing.
            Assert.Same(board, Top<EventLeaderboardPopup>());
            Assert.Contains(_h.State.SyncLock.Locks, l => l.Tag == EventLeaderboardPopup.LockTag);
            board.Hide();
        }
        _h.Frames(3);

        Assert.DoesNotContain(_h.State.SyncLock.Locks, l => l.Tag == EventLeaderboardPopup.LockTag);
        // Nothing was claimed, so the event stays joined and the chain can be started again.
        Assert.NotNull(_h.State.PlayerState!.JoinedEvent.Value);
    }

    /// <summary>
    /// Continue does not close the popup at once: the badge plays its "End" state first, and the
    /// callback runs only when the popup closes.
    /// </summary>
    [Fact]
    public void The_milestone_continue_plays_the_badge_s_end_then_closes_and_calls_back_once()
    {
        var answers = 0;
        var popup = Popup<MilestoneCompletePopup>();
        popup.Show(_event.Goals[0], () => answers++);
        Top<MilestoneCompletePopup>();
        var badge = popup.AnimatorMilestone!;
        Assert.Equal(MilestoneCompletePopup.IdleState, badge.CurrentStateName);

        popup.ButtonContinue!.Click();
        // A second click during the end animation must not lead to a second callback.
        popup.ButtonContinue.Click();
        // Eight frames of 0.05 make 0.4 seconds, which lands inside the animation: the badge is
        // shrinking, and no callback has run.
        _h.Scope.E.StepFrames(8, 0.05f);
        Assert.Equal("End", badge.CurrentStateName);
        Assert.True(badge.Transform.LocalScale.X < 1);
        Assert.Equal(0, answers);

        // Another 20 frames bring the total to 1.4 seconds, past the end of the animation.
        _h.Scope.E.StepFrames(20, 0.05f);
        Assert.False(popup.IsVisible.Value);
        Assert.Equal(1, answers);

        // Shown again, the badge is whole and waits for its continue.
        popup.Show(_event.Goals[0], () => answers++);
        Top<MilestoneCompletePopup>();
        Assert.Equal(MilestoneCompletePopup.IdleState, badge.CurrentStateName);
        // The first showing left the same badge object shrunk, so its scale has to be restored
        // when the popup is shown again.
        Assert.Equal(1f, badge.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The callback belongs to the closing of the popup and not to the button, so whoever waits for
    /// it is answered even when something else hides the popup.
    /// </summary>
    [Fact]
    public void A_milestone_popup_hidden_without_its_continue_still_calls_back_once()
    {
        var answers = 0;
        var popup = Popup<MilestoneCompletePopup>();
        popup.Show(_event.Goals[0], () => answers++);
        Top<MilestoneCompletePopup>().Hide();
        _h.Frames(3);
        Assert.Equal(1, answers);

        // Finishing a popup that has already answered must not answer again.
        popup.Finish();
        Assert.Equal(1, answers);
    }

    /// <summary>
    /// No list is set on the server at first, so the claim shows its failure side. One good load is
    /// then enough to go on, even if a later reload brings nothing.
    /// </summary>
    [Fact]
    public void A_failed_final_list_offers_a_reload_and_closing_keeps_the_event_joined()
    {
        Reached(1);
        var claim = OpenMilestoneClaim();
        Assert.True(claim.ContainerFailed!.ActiveSelf);
        Assert.False(claim.ContainerContent!.ActiveSelf);

        _server.List = _ => EventFixture.ListWithMe(7);
        claim.ButtonReload[0].Click();
        // Waiting for the content as well as the load matters: just after the click, Loading could
        // still be the earlier load, which is already completed.
        _h.Scope.FramesUntil(() => claim.Loading.IsCompleted && claim.ContainerContent.ActiveSelf);
        Assert.True(claim.EventCompletionData!.CanContinue);

        // From here the server has no list, so what keeps the content visible is the list from the
        // reload before.
        _server.List = _ => null;
        claim.ButtonReload[0].Click();
        _h.Scope.FramesUntil(() => claim.Loading.IsCompleted);
        // The cached list is still served: the chain may go on.
        Assert.True(claim.ContainerContent.ActiveSelf);
    }

    /// <summary>
    /// Two milestones are waiting, but the final list could not be loaded. Closing the failure must
    /// pay nothing, keep the event joined and open no further popup.
    /// </summary>
    [Fact]
    public void Closing_the_failure_leaves_without_claiming()
    {
        Reached(2);
        var claim = OpenMilestoneClaim();
        claim.ButtonClose[0].Click();
        _h.Frames(3);

        Assert.Empty(_granted);
        Assert.NotNull(_h.State.PlayerState!.JoinedEvent.Value);
        Assert.Null(_h.Popups.ActivePopup.CurrentValue);
    }

    /// <summary>
    /// Without a leaderboard the final list is not needed, so the missing server list is no
    /// failure. The chain ends after the milestone reveal, and the server is not called at all.
    /// </summary>
    [Fact]
    public void An_event_without_leaderboard_never_fails_and_is_wiped_after_the_milestone_rewards()
    {
        // Must be switched off before the claim opens, because the claim decides on loading the
        // list when it is shown.
        _event.HaveLeaderboard = false;
        Reached(2);
        var claim = OpenMilestoneClaim();
        Assert.True(claim.ContainerContent!.ActiveSelf);

        claim.Hide();
        SkipAndContinue();

        Assert.Equal(2, _granted.Count);
        Assert.Null(_h.State.PlayerState!.JoinedEvent.Value);
        Assert.Empty(_server.Calls);
    }

    /// <summary>
    /// Rank 4 hits the band that has no rewards; rank 30 lies past the last band, which ends at 10.
    /// The -1 marks that second case and picks the path through the board below.
    /// </summary>
    [Theory]
    // final rank, the band's reward count, leaderboard claim reveals
    [InlineData(4, 0)]
    [InlineData(30, -1)]
    public void A_rank_without_rewards_ends_the_event_without_a_reveal(int rank, int rewards)
    {
        Reached(1);
        _server.List = _ => EventFixture.ListWithMe(rank);
        var claim = OpenMilestoneClaim();
        claim.Hide();
        SkipAndContinue();
        var board = Top<EventLeaderboardPopup>();
        _h.Scope.FramesUntil(() => board.Loading.IsCompleted);

        if (rewards < 0)
        {
            // No band at all: continue shows the panel whose button goes back.
            Assert.True(board.ContainerNoRewards!.ActiveSelf);
            board.ButtonContinue!.Click();
            // Waits one frame more than the tap gate lasts, so that the click on the go-back
            // button is not made while the gate is still running.
            _h.Frames(Tarnwicks.Scenes.SceneManager.TapGateFrames + 1);
            Assert.True(board.ContainerNoRewardsPopup!.ActiveSelf);
            board.ButtonGoBack!.Click();
        }
        else
        {
            Assert.True(board.ContainerRewards!.ActiveSelf);
            board.ButtonClaimRewards!.Click();
            var prize = Top<ClaimLeaderboardRewardsPopup>();
            // A band without rewards still goes through the claim popup, which shows its empty
            // side; hiding it ends the event with no reveal.
            Assert.True(prize.ContainerNoRewards!.ActiveSelf);
            prize.Hide();
        }
        _h.Frames(3);

        // Either way only the single milestone is paid, the event is wiped and no popup is left
        // open.
        Assert.Equal(new[] { "m0@EventMilestoneReward:goal0" }, _granted);
        Assert.Null(_h.State.PlayerState!.JoinedEvent.Value);
        Assert.Null(_h.Popups.ActivePopup.CurrentValue);
    }

    /// <summary>
    /// This popup normally follows the others and relies on the data they gathered. Opened alone it
    /// has none, so the chain goes back to its beginning, which for zero milestones is the popup
    /// without a reward.
    /// </summary>
    [Fact]
    public void The_leaderboard_claim_without_completion_data_restarts_the_chain_from_the_event_complete_popup()
    {
        Reached(0);
        Popup<ClaimLeaderboardRewardsPopup>().Show(Ended);

        var complete = Top<EventCompletePopup>();
        Assert.True(complete.ContainerNoReward!.ActiveSelf);
        complete.ButtonClosePopup[0].Click();
        _h.Frames(3);

        Assert.Null(_h.State.PlayerState!.JoinedEvent.Value);
    }

    /// <summary>
    /// While the event runs the board is an ordinary popup: it can be closed and offers the rank
    /// rewards instead of a claim.
    /// </summary>
    [Fact]
    public void During_the_event_the_list_refreshes_when_the_cache_is_released_and_the_rank_rewards_open_with_it()
    {
        _server.List = _ => EventFixture.ListWithMe(6, rows: 8);
        Popup<EventLeaderboardPopup>().Show(new EventStatusParameters(EventButtonStatus.ActiveEvent, EventStatusEnum.Joined, _event));
        var board = Top<EventLeaderboardPopup>();
        _h.Scope.FramesUntil(() => board.Loading.IsCompleted);
        Assert.True(board.ButtonClose!.GameObject.ActiveSelf);
        Assert.True(board.ContainerShowRewards!.ActiveSelf);
        Assert.Equal(8, board.Rows.Count);
        Assert.True(board.CurrentPlayerItem!.IsCurrentPlayer);

        // The controller runs outside the event factory not at all: its countdown stays at 0, so one redraw follows.
        _h.Frames(10);
        // One request for opening the board and at most one for the redraw; more would mean that
        // it asks again on every frame.
        Assert.True(_server.Calls.Count(c => c.StartsWith("list", StringComparison.Ordinal)) <= 2);

        board.ButtonShowRewards!.Click();
        var bands = Top<LeaderboardRankRewardsPopup>();
        Assert.Equal(3, bands.Rows.Count);
        // Rank 6 lies in the band 5 to 10, so only the third row is highlighted. The second row is
        // the band for rank 4, which shows its no-rewards container.
        Assert.Equal(new[] { false, false, true }, bands.Rows.Select(r => r.ImageRankHighlight!.ActiveSelf));
        Assert.True(bands.Rows[1].NoRewardsContainer!.ActiveSelf);
        Assert.True(bands.UserData!.GameObject.ActiveSelf);
    }
}
