/*
 * Drives the claim popup and the single reward popup with stub rewards that log each grant by name
 * and CollectMethod in _granted. Open shows a claim popup without a manager and sets its
 * visibility itself, while Managed builds a popup under a real PopupManager for the tests about
 * queued shows and teardown. Tests move the reveal with Advance, so RevealFully and TakeFully
 * alternate, one pair for each reward. Work that ends in a later frame, such as the release of
 * GameState.SyncLock, is waited for with FramesUntil before it is checked.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.Skin.Entity.SpecialOffer;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Rewards;

/// <summary>The shared claim popups: the reveal when a briefcase is among the rewards, the summary, the grants and
/// the locks they hold; the single reward popup.</summary>
public sealed class ClaimRewardsPopupTests : IDisposable
{
    private readonly ModelHarness _h = new();
    /// <summary>
    /// Shared by the stubs of a test, so it shows the order of grants across rewards and whether
    /// each was paid Silent or Normal.
    /// </summary>
    private readonly List<(string Name, CollectMethod Method)> _granted = new();

    public ClaimRewardsPopupTests() => _h.LoadFixture();

    public void Dispose()
    {
        // The manager exists only in tests that called Managed. It is destroyed while the harness
        // that injected it is still alive.
        if (_manager is not null) EngineObject.Destroy(_manager.GameObject);
        _h.Dispose();
    }

    /// <summary>
    /// A failing stub returns a faulted task and writes nothing to the log, so the log lists
    /// successful grants only. The "-id" suffix is what the single popup tests later read back
    /// through CombineID.
    /// </summary>
    private sealed class Granted(string name, List<(string, CollectMethod)> log, bool fails = false) : StubReward(name + "-id")
    {
        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            if (fails) return Task.FromException<RewardResponse>(new InvalidOperationException("no grant"));
            log.Add((name, Method));
            return Task.FromResult(new RewardResponse());
        }
    }

    /// <summary>
    /// Deriving from BriefcaseRewardSetting is what makes the popup play its reveal; the grant
    /// itself finishes at once.
    /// </summary>
    private sealed class Case(string name, List<(string, CollectMethod)> log) : BriefcaseRewardSetting
    {
        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            log.Add((name, Method));
            return Task.FromResult(new RewardResponse());
        }
    }

    /// <summary>A briefcase whose opening view stays open until the test closes it.</summary>
    private sealed class SlowCase(string name, List<(string, CollectMethod)> log) : BriefcaseRewardSetting
    {
        /// <summary>
        /// Until a test sets this result the grant counts as still running, even though the call is
        /// already in the log.
        /// </summary>
        public readonly TaskCompletionSource<RewardResponse> Opened = new();

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            log.Add((name, Method));
            return Opened.Task;
        }
    }

    private IRewardSetting Reward(string name, bool fails = false) => new Granted(name, _granted, fails);

    private ClaimDailySpinRewardsPopup Open(IRewardSetting[] rewards, Action? complete = null, IDisposable? hold = null, ContentText? header = null,
        Action<List<(IRewardSetting Reward, RewardResponse Response)>>? collected = null, ClaimDailySpinRewardsPopup? again = null)
    {
        // Passing an earlier popup as again shows it a second time, which lets a test see whether
        // anything from the first show is left behind. It is deactivated first, so that it is
        // activated anew below just like a fresh one.
        var popup = again;
        if (popup is null)
        {
            var go = SpinPopupTemplates.Claim.Instantiate();
            foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
            popup = go.GetComponent<ClaimDailySpinRewardsPopup>()!;
            // The container does not inject the popup itself on this path, so its dependencies are
            // handed over here, before the first Show.
            popup.Construct(_h.Serialization, _h.GameState);
        }
        else popup.GameObject.SetActive(false);
        popup.Show(new OriginTrack(OriginTrack.DAILY_SPIN_REWARD, (string?)null), rewards, complete, false, collected, hold, header, null);
        // No manager shows the popup on this path, so visibility and activation are set by hand
        // once Show has received the rewards and callbacks.
        popup.IsVisible.Value = true;
        popup.GameObject.SetActive(true);
        return popup;
    }

    /// <summary>
    /// The extra hundredth of a second carries the clock past the end of the animation, so the
    /// result does not hang on an exact floating point comparison. The full time is for normal
    /// speed; after a tap a quarter of it is enough.
    /// </summary>
    private static void RevealFully(ClaimDailySpinRewardsPopup popup) => popup.Advance(ClaimDailySpinRewardsPopup.AppearSeconds + 0.01f);

    /// <summary>
    /// Needs a finished reveal: a tap during the reveal only speeds it up, and a tap afterwards
    /// takes the reward.
    /// </summary>
    private static void TakeFully(ClaimDailySpinRewardsPopup popup)
    {
        popup.Tap();
        popup.Advance(ClaimDailySpinRewardsPopup.TakeSeconds + 0.01f);
    }

    [Fact]
    public void Without_a_briefcase_the_summary_shows_at_once_and_the_rewards_are_granted_quietly()
    {
        var calls = new List<string>();
        var hold = new BooleanDisposable();
        var popup = Open(new[] { Reward("a"), Reward("b"), Reward("c") }, () => calls.Add("complete"), hold,
            collected: list => calls.Add("collected " + list.Count));

        // Without a briefcase there is no reveal to advance, so the summary, the grants and the
        // Continue button are in place as soon as Open returns. The sync lock stays held until
        // Continue.
        Assert.True(popup.IsCompleted);
        Assert.True(popup.SummaryContianer!.GameObject.ActiveSelf);
        Assert.Equal(3, popup.SummaryContianer.Cards.Count);
        Assert.Equal(new[] { ("a", CollectMethod.Silent), ("b", CollectMethod.Silent), ("c", CollectMethod.Silent) }, _granted);
        Assert.True(popup.ButtonContinue!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(popup.ButtonSkipAnimation!.GameObject.ActiveSelf);
        Assert.True(_h.GameState.SyncLock.IsLocked);

        popup.Continue();

        // The collected callback gets its list before complete is called, and the caller's hold is
        // given back within the same Continue. The sync lock may take some frames more, hence the
        // wait below.
        Assert.Equal(new[] { "collected 3", "complete" }, calls);
        Assert.True(hold.IsDisposed);
        _h.Scope.FramesUntil(() => !_h.GameState.SyncLock.IsLocked);
        Assert.False(_h.GameState.SyncLock.IsLocked);
    }

    [Fact]
    public void The_summary_shown_no_list_or_an_empty_entry_lists_only_the_rewards_there_are()
    {
        var popup = Open(new[] { Reward("a") });
        var summary = popup.SummaryContianer!;

        // Null clears the card left by Open; further down, a null entry among three leaves two
        // cards.
        summary.Show(null);
        Assert.Empty(summary.Cards);

        summary.Show(new[] { Reward("b"), null!, Reward("c") });
        Assert.Equal(2, summary.Cards.Count);
    }

    [Fact]
    public void With_a_briefcase_each_reward_is_revealed_a_tap_speeds_it_and_the_next_tap_takes_it()
    {
        var popup = Open(new[] { Reward("a"), new Case("case", _granted), Reward("c") });
        Assert.True(popup.HasBriefcaseRewards);
        Assert.Equal(3, popup.BottomItems.Count);
        Assert.Equal(AnimationStates.Playing, popup.AnimationState);

        // The tap raises the speed to 4, so a quarter of AppearSeconds is enough to end the reveal
        // and reach Idle.
        popup.Tap();
        Assert.Equal(4, popup.AnimatorSpeed);
        popup.Advance(ClaimDailySpinRewardsPopup.AppearSeconds / 4 + 0.01f);
        Assert.Equal(AnimationStates.Idle, popup.AnimationState);

        TakeFully(popup);
        Assert.Equal(1, popup.CurrentIndex);
        // The bottom row still holds the item of a taken reward but hides it.
        Assert.False(popup.BottomItems[0].GameObject.ActiveSelf);
        RevealFully(popup);
        TakeFully(popup);
        RevealFully(popup);
        // Grants wait for the last reward to be taken: two are taken and the third is fully
        // revealed, yet nothing has been paid.
        Assert.Empty(_granted);
        Assert.False(popup.IsCompleted);
        TakeFully(popup);

        Assert.True(popup.IsCompleted);
        Assert.True(popup.SummaryContianer!.GameObject.ActiveSelf);
        Assert.False(popup.ContainerAnimator!.GameObject.ActiveSelf);
        // A reveal played to its end pays with Normal, unlike the Silent grants of a list without
        // a briefcase or of a skipped reveal.
        Assert.Equal(new[] { ("a", CollectMethod.Normal), ("case", CollectMethod.Normal), ("c", CollectMethod.Normal) }, _granted);
        Assert.True(popup.ButtonContinue!.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Continue_waits_for_a_grant_that_still_runs_so_the_caller_hears_every_reward_and_gets_its_lock_after_them()
    {
        var slow = new SlowCase("case", _granted);
        var hold = new BooleanDisposable();
        var heard = new List<int>();
        var popup = Open(new IRewardSetting[] { Reward("a"), slow, Reward("c") }, hold: hold, collected: list => heard.Add(list.Count));
        for (var i = 0; i < 3; i++)
        {
            RevealFully(popup);
            TakeFully(popup);
        }

        // The popup counts as completed once all three rewards are taken, but the briefcase's
        // grant is still pending. The button therefore stays hidden, and Continue must neither
        // call back nor release the hold.
        Assert.True(popup.IsCompleted);
        Assert.False(popup.ButtonContinue!.Transform.Parent!.GameObject.ActiveSelf);
        popup.Continue();
        Assert.Empty(heard);
        Assert.False(hold.IsDisposed);

        slow.Opened.SetResult(new RewardResponse());
        // Closing the opening lets the grants finish, and the button appears once they have. Only
        // then does Continue report all three rewards and give the hold back.
        _h.Scope.FramesUntil(() => popup.ButtonContinue.Transform.Parent!.GameObject.ActiveSelf);
        popup.Continue();
        Assert.Equal(new[] { 3 }, heard);
        Assert.True(hold.IsDisposed);
    }

    [Fact]
    public async Task Skipping_in_the_second_reveal_grants_every_reward_quietly_once()
    {
        var popup = Open(new[] { new Case("case", _granted), Reward("b"), Reward("c") });
        RevealFully(popup);
        TakeFully(popup);
        // Stops partway through the second reveal, when the briefcase has been taken but not yet
        // granted, so the skip has to pay that one too.
        popup.Advance(0.1f);

        var skip = popup.SkipAnimation();
        popup.Tap(); // the skip's own tap takes nothing
        _h.Scope.FramesUntil(() => skip.IsCompleted);
        await skip;
        // A second skip must add nothing: the log below holds each reward once.
        await popup.SkipAnimation();

        Assert.Equal(new[] { ("case", CollectMethod.Silent), ("b", CollectMethod.Silent), ("c", CollectMethod.Silent) }, _granted);
        Assert.Empty(popup.BottomItems);
        Assert.False(popup.ContainerAnimator!.GameObject.ActiveSelf);
        Assert.True(popup.ButtonContinue!.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_reward_that_fails_is_logged_and_the_next_is_still_granted()
    {
        var popup = Open(new[] { Reward("a", fails: true), Reward("b") });

        // Only b is logged as granted. The faulted task of a is written to the log and left out of
        // RewardCollected, and it blocks neither the next grant nor the Continue button.
        Assert.Equal(new[] { ("b", CollectMethod.Silent) }, _granted);
        Assert.Single(popup.RewardCollected);
        Assert.Contains(_h.Scope.Log.Lines, l => l.Line.Contains("ClaimDaiylSpinRewardsPopup"));
        Assert.True(popup.ButtonContinue!.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_given_header_replaces_the_title_and_the_next_show_without_one_restores_it()
    {
        var popup = Open(new[] { Reward("a") }, header: new ContentText { StaticText = "Jackpot!" });
        Assert.Equal("Jackpot!", popup.TextTitleNormal!.Value);
        popup.Continue();

        // Uses the same popup object, so a title left over from the first show would be seen here.
        Open(new[] { Reward("b") }, again: popup);
        Assert.NotEqual("Jackpot!", popup.TextTitleNormal!.Value);
    }

    [Fact]
    public void The_single_reward_popup_grants_its_reward_quietly_once_and_calls_back()
    {
        var go = SpinPopupTemplates.Single.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        var popup = go.GetComponent<DailySpinSingleRewardPopup>()!;
        var called = 0;
        popup.Show(new OriginTrack(OriginTrack.DAILY_SPIN_BONUS_REWARD, "b10"), (BaseRewardSetting)Reward("a"), () => called++);
        popup.IsVisible.Value = true;
        go.SetActive(true);

        // The second Collect finds the reward already paid, so there is one grant and one callback
        // in all.
        popup.Collect();
        popup.Collect();

        Assert.Equal(new[] { ("a", CollectMethod.Silent) }, _granted);
        Assert.Equal(1, called);
    }

    /// <summary>
    /// Created by Managed and null in tests that use Open, which is why Dispose checks it.
    /// </summary>
    private PopupManager? _manager;

    /// <summary>A popup shown and hidden by a popup manager, as in the game.</summary>
    private T Managed<T>(Tarnwicks.Engine.UI.ViewTemplate template) where T : BasePopup
    {
        // The manager has to be bound before the popup is injected further down, so that the
        // container can supply it to the popup.
        if (_manager is null)
        {
            _manager = new GameObject("Popups").AddComponent<PopupManager>();
            _h.Container.Inject(_manager);
            _h.Container.Bind<PopupManager>().FromInstance(_manager).AsSingle();
        }
        var go = template.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        _h.Container.InjectGameObject(go);
        return go.GetComponent<T>()!;
    }

    [Fact]
    public void A_claim_asked_for_while_one_shows_waits_its_turn_and_both_callers_are_answered_and_give_their_locks_back()
    {
        var popup = Managed<ClaimDailySpinRewardsPopup>(SpinPopupTemplates.Claim);
        var calls = new List<string>();
        var (firstHold, secondHold) = (new BooleanDisposable(), new BooleanDisposable());
        IRewardSetting[] first = { Reward("a") }, second = { Reward("b"), Reward("c") };
        void Ask(string who, IRewardSetting[] rewards, IDisposable hold) =>
            popup.Show(new OriginTrack(OriginTrack.DAILY_SPIN_REWARD, (string?)null), rewards, () => calls.Add(who + " complete"), false,
                list => calls.Add(who + " collected " + list.Count), hold, null, null);

        Ask("first", first, firstHold);
        Ask("second", second, secondHold);
        // The second Show must leave the first alone: the popup still holds the first list, and b
        // and c are not granted while they wait.
        Assert.Equal(first, popup.Rewards);
        Assert.Equal(new[] { ("a", CollectMethod.Silent) }, _granted);

        // One Continue answers the first caller, releases only the first hold and moves on to the
        // waiting show, with the popup staying visible throughout.
        popup.Continue();
        Assert.Equal(new[] { "first collected 1", "first complete" }, calls);
        Assert.True(firstHold.IsDisposed);
        Assert.False(secondHold.IsDisposed);
        Assert.True(popup.IsVisible.Value);
        Assert.Equal(second, popup.Rewards);
        Assert.True(_h.GameState.SyncLock.IsLocked); // the second caller's rewards are still on screen

        popup.Continue();
        Assert.Equal(new[] { "first collected 1", "first complete", "second collected 2", "second complete" }, calls);
        Assert.Equal(new[] { "a", "b", "c" }, _granted.Select(g => g.Name));
        Assert.True(secondHold.IsDisposed);
        Assert.False(popup.IsVisible.Value);
        _h.Scope.FramesUntil(() => !_h.GameState.SyncLock.IsLocked);
        Assert.False(_h.GameState.SyncLock.IsLocked);
    }

    [Fact]
    public void A_single_reward_shown_while_one_shows_waits_its_turn_and_both_are_granted_and_called_back()
    {
        var popup = Managed<DailySpinSingleRewardPopup>(SpinPopupTemplates.Single);
        var called = new List<string>();
        var origin = new OriginTrack(OriginTrack.DAILY_SPIN_BONUS_REWARD, "b10");
        popup.Show(origin, (BaseRewardSetting)Reward("a"), () => called.Add("first"));
        popup.Show(origin, (BaseRewardSetting)Reward("b"), () => called.Add("second"));
        Assert.Equal("a-id", popup.RewardSetting!.CombineID);

        // Pays the reward on screen, calls its callback and brings up the waiting one. The guard
        // against a repeated Collect must start afresh with it, or the second reward would not be
        // paid.
        popup.Collect();
        Assert.Equal(new[] { "first" }, called);
        Assert.True(popup.IsVisible.Value);
        Assert.Equal("b-id", popup.RewardSetting!.CombineID);

        popup.Collect();
        Assert.Equal(new[] { ("a", CollectMethod.Silent), ("b", CollectMethod.Silent) }, _granted);
        Assert.Equal(new[] { "first", "second" }, called);
        Assert.False(popup.IsVisible.Value);
    }

    [Theory]
    // torn down while the first reward is revealed (nothing granted yet), after the grant but before continue,
    // and with a second caller's show still waiting its turn
    [InlineData("revealing", false)]
    [InlineData("granted", false)]
    [InlineData("revealing", true)]
    public void A_claim_torn_down_before_continue_grants_what_it_showed_once_answers_its_callers_and_gives_the_locks_back(string stage, bool another)
    {
        var popup = Managed<ClaimDailySpinRewardsPopup>(SpinPopupTemplates.Claim);
        var calls = new List<string>();
        var (firstHold, secondHold) = (new BooleanDisposable(), new BooleanDisposable());
        void Ask(string who, IRewardSetting[] rewards, IDisposable hold) =>
            popup.Show(new OriginTrack(OriginTrack.DAILY_SPIN_REWARD, (string?)null), rewards, () => calls.Add(who + " complete"), false,
                list => calls.Add(who + " collected " + list.Count), hold, null, null);

        // The briefcase keeps the popup in its reveal, which is what makes the "revealing" stage
        // possible; a list without one would already be granted when Show returns.
        Ask("first", new[] { Reward("a"), new Case("case", _granted) }, firstHold);
        if (another) Ask("second", new[] { Reward("b") }, secondHold);
        Assert.True(popup.HasBriefcaseRewards);
        if (stage == "granted")
        {
            // The first list has two rewards, so two pairs of reveal and take finish it and pay
            // it.
            for (var i = 0; i < 2; i++)
            {
                RevealFully(popup);
                TakeFully(popup);
            }
            Assert.True(popup.IsCompleted);
        }
        var grantedBefore = _granted.Count;
        Assert.Equal(stage == "granted" ? 2 : 0, grantedBefore);

        // Destroying the popup has to settle what is outstanding. In "revealing" both rewards are
        // still to be granted, in "granted" they must not be paid again, and a waiting second show
        // is granted and answered too.
        EngineObject.Destroy(popup.GameObject);
        _h.Scope.FramesUntil(() => !_h.GameState.SyncLock.IsLocked);

        Assert.Equal(another ? new[] { "a", "case", "b" } : new[] { "a", "case" }, _granted.Select(g => g.Name));
        // In the "granted" stage both rewards were paid with Normal before the teardown, so Silent
        // is expected only in the other stage.
        if (stage == "revealing") Assert.All(_granted, g => Assert.Equal(CollectMethod.Silent, g.Method));
        var expected = new List<string> { "first collected 2", "first complete" };
        if (another) expected.AddRange(new[] { "second collected 1", "second complete" });
        Assert.Equal(expected, calls);
        Assert.True(firstHold.IsDisposed);
        // Without a second caller this hold was not passed to the popup and must stay undisposed.
        Assert.Equal(another, secondHold.IsDisposed);
        Assert.False(_h.GameState.SyncLock.IsLocked);
    }

    [Theory]
    // torn down with the reward on screen, or with a second show still waiting its turn
    [InlineData(false)]
    [InlineData(true)]
    public void A_single_reward_torn_down_before_its_collect_grants_it_and_calls_back_so_the_callers_lock_goes(bool another)
    {
        var popup = Managed<DailySpinSingleRewardPopup>(SpinPopupTemplates.Single);
        var origin = new OriginTrack(OriginTrack.DAILY_SPIN_BONUS_REWARD, "b10");
        var called = new List<string>();
        // The test takes this lock itself and gives it back only in the first callback, so the
        // final unlocked check also shows that the teardown called back.
        var hold = _h.GameState.SyncLock.Lock("DailySpinBonusReward");
        popup.Show(origin, (BaseRewardSetting)Reward("a"), () => { called.Add("first"); hold.Dispose(); });
        if (another) popup.Show(origin, (BaseRewardSetting)Reward("b"), () => called.Add("second"));
        Assert.Empty(_granted);

        EngineObject.Destroy(popup.GameObject);
        _h.Scope.FramesUntil(() => !_h.GameState.SyncLock.IsLocked);

        // Both rewards are paid Silent and in the order they were shown, the waiting one after the
        // one on screen.
        Assert.Equal(another ? new[] { ("a", CollectMethod.Silent), ("b", CollectMethod.Silent) } : new[] { ("a", CollectMethod.Silent) }, _granted);
        Assert.Equal(another ? new[] { "first", "second" } : new[] { "first" }, called);
        Assert.False(_h.GameState.SyncLock.IsLocked);
    }
}
