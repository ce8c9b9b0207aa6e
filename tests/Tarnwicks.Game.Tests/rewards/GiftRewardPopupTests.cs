/*
 * Exercises the popups that pay out admin packages, game update rewards and offerwall credits.
 * Test rewards write each grant to a shared list, so the tests can compare what was paid, in which
 * order and by which method. The usual path is to build a popup with a helper, call Show, activate
 * its object, call Claim and run frames until the work is done. Many tests also read the SyncLock
 * of the game state, which has to stay held while a reward is still owed or being paid. Others
 * destroy the popup midway or make a grant fail.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.GameUpgradeReward;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Rewards;

/// <summary>The server gift popup: silent elements paid at once, the rest claimed in order under the state lock, the
/// start's wait released when it is done.</summary>
public sealed class GiftRewardPopupTests : IDisposable
{
    private readonly ModelHarness _h = new();
    /// <summary>
    /// The rewards of a test log here in call order, across packages as well. The test framework
    /// creates a new instance of the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<(string Name, CollectMethod Method)> _granted = new();

    public GiftRewardPopupTests() => _h.LoadFixture();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Logs the grant and returns a finished task, so a caller awaiting it carries on without
    /// needing a frame.
    /// </summary>
    private sealed class Logged(string name, List<(string, CollectMethod)> log) : StubReward(name)
    {
        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            log.Add((CombineID, Method));
            return Task.FromResult(new RewardResponse());
        }
    }

    /// <summary>
    /// Returns a failed task instead of throwing from the call, so the error appears when the task
    /// is awaited. It logs nothing in the grant list, and its message carries the reward's name for
    /// the log check.
    /// </summary>
    private sealed class Failing(string name) : StubReward(name)
    {
        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter) =>
            Task.FromException<RewardResponse>(new InvalidOperationException("cannot grant " + CombineID));
    }

    /// <summary>
    /// The silent flag decides when the popup pays the element, in Show or at Claim, and also which
    /// CollectMethod the reward is given.
    /// </summary>
    private sealed class Element(IRewardSetting reward, bool silent) : BaseAdminRewardSetting
    {
        public override bool IsValid => true;
        public override CollectMethod CollectMethod => silent ? CollectMethod.Silent : CollectMethod.Normal;
        public override IRewardSetting GetReward() => reward;
    }

    /// <summary>
    /// Keeps the elements in argument order, which the tests rely on when they compare the order of
    /// grants.
    /// </summary>
    private AdminRewardSetting Package(params (string Name, bool Silent)[] elements)
    {
        var package = new AdminRewardSetting { FactoryID = "factory" };
        foreach (var (name, silent) in elements) package.Elements.Add(new Element(new Logged(name, _granted), silent));
        return package;
    }

    private AdminRewardPopup Popup()
    {
        var go = GiftRewardPopupTemplates.Admin.Instantiate();
        // The texts are injected by hand before the popup is used, inactive ones included, since
        // parts of the popup may still be switched off at this point.
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        var popup = go.GetComponent<AdminRewardPopup>()!;
        popup.Construct(_h.Serialization, _h.GameState);
        return popup;
    }

    /// <summary>The update popup of a game that now runs version 2.0.0.</summary>
    private GameUpgradeRewardPopup UpdatePopup()
    {
        var go = GiftRewardPopupTemplates.Upgrade.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        var popup = go.GetComponent<GameUpgradeRewardPopup>()!;
        popup.Construct(_h.Serialization, _h.GameState);
        // Pins the running version, so a test can tell that a claim has written "2.0.0" into
        // SavedGameVersion.
        popup.CurrentVersion = static () => "2.0.0";
        return popup;
    }

    [Fact]
    public void A_package_of_only_silent_elements_pays_them_shows_nothing_and_lets_the_start_go_on()
    {
        var package = Package(("a", true), ("b", true));
        var pending = new List<AdminRewardSetting> { package };
        var popup = Popup();

        var done = popup.Show(pending, package);

        // No frame has run since Show: both grants return finished tasks, so the whole package is
        // settled before Show returns.
        Assert.True(done.IsCompleted);
        // Show takes the package out of the caller's own list and also empties the package's
        // elements, so neither can be paid a second time.
        Assert.Empty(pending);
        Assert.Empty(package.Elements);
        Assert.Equal(new[] { ("a", CollectMethod.Silent), ("b", CollectMethod.Silent) }, _granted);
        Assert.False(popup.IsVisible.Value);
        Assert.False(_h.GameState.SyncLock.IsLocked);
    }

    [Fact]
    public void A_mixed_package_shows_the_rest_and_the_claim_pays_it_in_order_under_the_lock()
    {
        var package = Package(("quiet", true), ("gems", false), ("cash", false));
        var popup = Popup();

        var done = popup.Show(new List<AdminRewardSetting> { package }, package);
        popup.GameObject.SetActive(true);

        Assert.Equal(new[] { ("quiet", CollectMethod.Silent) }, _granted);
        // The paid "quiet" element has left the package, so of three elements two remain for Claim
        // to pay.
        Assert.Equal(2, package.Elements.Count);
        // The lock is already held before the claim, from the moment the package is shown.
        Assert.True(_h.GameState.SyncLock.IsLocked);
        Assert.False(done.IsCompleted);

        popup.Claim();
        // Claim returns no task to wait on, so frames run until the task from Show reports the
        // end.
        _h.Scope.FramesUntil(() => done.IsCompleted);

        Assert.Equal(new[] { ("quiet", CollectMethod.Silent), ("gems", CollectMethod.Normal), ("cash", CollectMethod.Normal) }, _granted);
        Assert.True(done.IsCompleted);
        Assert.False(_h.GameState.SyncLock.IsLocked);
    }

    [Fact]
    public void A_second_package_asked_for_while_one_shows_waits_its_turn_and_both_are_paid_answered_and_give_their_locks_back()
    {
        var first = Package(("gems", false));
        var second = Package(("quiet", true), ("cash", false));
        var pending = new List<AdminRewardSetting> { first, second };
        var popup = Popup();

        var doneFirst = popup.Show(pending, first);
        popup.GameObject.SetActive(true);
        // The start's popup is still open when the controller asks for the next package of the factory.
        var doneSecond = popup.Show(pending, second);

        // Both packages leave the pending list as soon as they are asked for, although only the
        // first is on display.
        Assert.Empty(pending);
        Assert.Same(first, popup.AdminReward);
        // Even the silent element of the second package is unpaid so far: a queued package is not
        // touched until its turn comes.
        Assert.Empty(_granted);
        Assert.False(doneSecond.IsCompleted);

        popup.Claim();
        _h.Scope.FramesUntil(() => doneFirst.IsCompleted);
        // The end of the first claim brings up the second package, and only then is its "quiet"
        // element paid, after "gems" and before "cash".
        Assert.Equal(new[] { ("gems", CollectMethod.Normal), ("quiet", CollectMethod.Silent) }, _granted);
        Assert.Same(second, popup.AdminReward);
        // The first package is done, but the second still owes "cash", so the state stays locked
        // between the two.
        Assert.True(_h.GameState.SyncLock.IsLocked);
        Assert.False(doneSecond.IsCompleted);

        // The object goes off and on again between the claims, so the second claim has to work on
        // a popup that has been closed and reopened.
        popup.GameObject.SetActive(false);
        popup.GameObject.SetActive(true);
        popup.Claim();
        _h.Scope.FramesUntil(() => doneSecond.IsCompleted);
        Assert.Equal(new[] { ("gems", CollectMethod.Normal), ("quiet", CollectMethod.Silent), ("cash", CollectMethod.Normal) }, _granted);
        Assert.False(_h.GameState.SyncLock.IsLocked);
    }

    [Fact]
    public void Packages_torn_down_before_their_claim_go_back_to_the_pending_list_before_the_locks_go()
    {
        // This package is never shown. It sits between the other two to prove that returned
        // packages regain their old places and are not just appended.
        var other = new AdminRewardSetting { FactoryID = "elsewhere" };
        var first = Package(("quiet", true), ("gems", false));
        var second = Package(("cash", false));
        var pending = new List<AdminRewardSetting> { first, other, second };
        var popup = Popup();
        // The first package is displayed and the second queued, so the teardown has to give back
        // one of each.
        var done = new[] { popup.Show(pending, first), popup.Show(pending, second) };
        popup.GameObject.SetActive(true);
        Assert.Equal(new[] { other }, pending);
        var seenAtRelease = new List<int>();
        // Records the length of the list at the moment of a release. The end state alone could not
        // show that the packages went back before the lock was freed; a count of 3 means all of
        // them were there.
        using var watch = R3.ObservableSubscribeExtensions.Subscribe(_h.GameState.SyncLock.OnReleased, _ => seenAtRelease.Add(pending.Count));

        Tarnwicks.Engine.EngineObject.Destroy(popup.GameObject);
        _h.Scope.Frames(3);

        // Only the silent element was paid; the rest waits in the list, in its place, for the next start.
        Assert.Equal(new[] { ("quiet", CollectMethod.Silent) }, _granted);
        Assert.Equal(new[] { first, other, second }, pending);
        // The first package comes back without "quiet", which was already paid, so showing it
        // again would offer only "gems".
        Assert.Equal(new[] { ("gems", false) }, first.Elements.Select(e => (e.Entity.CombineID, e.CollectMethod == CollectMethod.Silent)));
        Assert.All(done, d => Assert.True(d.IsCompleted));
        Assert.False(_h.GameState.SyncLock.IsLocked);
        Assert.All(seenAtRelease, count => Assert.Equal(3, count));
    }

    [Fact]
    public void No_package_answers_at_once_and_holds_nothing()
    {
        var popup = Popup();
        var done = popup.Show(new List<AdminRewardSetting>(), null);
        // Stricter than IsCompleted, which would also accept a failed or cancelled task.
        Assert.True(done.IsCompletedSuccessfully);
        Assert.False(_h.GameState.SyncLock.IsLocked);
        Assert.False(popup.IsVisible.Value);
    }

    [Fact]
    public void A_package_torn_down_while_its_claim_runs_is_not_offered_again()
    {
        var package = Package(("gems", false));
        var pending = new List<AdminRewardSetting> { package };
        var popup = Popup();
        var done = popup.Show(pending, package);
        popup.GameObject.SetActive(true);
        // Claiming before the teardown is what differs from the test above: once payment has
        // begun, the package must not return to the pending list, or "gems" could be paid twice.
        popup.Claim();

        Tarnwicks.Engine.EngineObject.Destroy(popup.GameObject);
        _h.Scope.FramesUntil(() => done.IsCompleted);

        Assert.Empty(pending);
        Assert.Equal(new[] { ("gems", CollectMethod.Normal) }, _granted);
    }

    /// <summary>
    /// Logs the call at once but finishes only when the test completes Paid, which holds a claim
    /// open between its first and second reward.
    /// </summary>
    private sealed class Waiting(string name, List<(string, CollectMethod)> log) : StubReward(name)
    {
        /// <summary>
        /// With this option SetResult does not run the waiting claim inside its own call, so the
        /// test has to wait for the claim to finish.
        /// </summary>
        public readonly TaskCompletionSource<RewardResponse> Paid = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            log.Add((CombineID, Method));
            return Paid.Task;
        }
    }

    [Theory]
    [InlineData("admin")]
    [InlineData("update")]
    public void A_popup_torn_down_while_its_claim_runs_keeps_the_state_lock_until_the_last_reward_is_paid(string kind)
    {
        var first = new Waiting("first", _granted);
        // The claim action and the popup are kept in common variables, so both popup kinds go
        // through the same teardown and assertions.
        Action claim;
        Tarnwicks.UI.BasePopup popup;
        if (kind == "admin")
        {
            var package = new AdminRewardSetting { FactoryID = "factory" };
            package.Elements.Add(new Element(first, false));
            package.Elements.Add(new Element(new Logged("second", _granted), false));
            var admin = Popup();
            admin.Show(new List<AdminRewardSetting> { package }, package);
            admin.GameObject.SetActive(true);
            claim = admin.Claim;
            popup = admin;
        }
        else
        {
            var update = UpdatePopup();
            // The update popup gets its rewards as a plain array, with no pending list and no
            // silent elements.
            update.Show(new GameUpgradeRewardSetting(), new IRewardSetting[] { first, new Logged("second", _granted) });
            update.GameObject.SetActive(true);
            claim = update.Claim;
            popup = update;
        }
        claim();

        Tarnwicks.Engine.EngineObject.Destroy(popup.GameObject);
        // Gives the teardown time to run while the first grant is still open.
        _h.Scope.Frames(2);

        // Half paid: a save now would keep the first reward and offer the whole claim again.
        Assert.True(_h.GameState.SyncLock.IsLocked);
        first.Paid.SetResult(new RewardResponse());
        // Waits on the lock itself, which both popup kinds share, and not on a task from Show.
        _h.Scope.FramesUntil(() => !_h.GameState.SyncLock.IsLocked);
        Assert.Equal(new[] { ("first", CollectMethod.Normal), ("second", CollectMethod.Normal) }, _granted);
        // The claim outlives its destroyed popup far enough to record the new version as well.
        if (kind == "update") Assert.Equal("2.0.0", _h.GameState.PlayerState!.SavedGameVersion);
    }

    [Theory]
    [InlineData("admin")]
    [InlineData("update")]
    public void A_reward_that_fails_to_grant_is_logged_the_next_is_still_paid_and_the_popup_closes_and_frees_the_lock(string kind)
    {
        Tarnwicks.UI.BasePopup popup;
        // The two kinds show their end differently: the admin popup by the task from Show, the
        // update popup by its visibility.
        Func<bool> closed;
        if (kind == "admin")
        {
            var package = new AdminRewardSetting { FactoryID = "factory" };
            package.Elements.Add(new Element(new Logged("first", _granted), false));
            package.Elements.Add(new Element(new Failing("broken"), false));
            package.Elements.Add(new Element(new Logged("third", _granted), false));
            var admin = Popup();
            var done = admin.Show(new List<AdminRewardSetting> { package }, package);
            admin.GameObject.SetActive(true);
            admin.Claim();
            popup = admin;
            closed = () => done.IsCompleted;
        }
        else
        {
            var update = UpdatePopup();
            update.Show(new GameUpgradeRewardSetting(), new IRewardSetting[] { new Logged("first", _granted), new Failing("broken"), new Logged("third", _granted) });
            update.GameObject.SetActive(true);
            update.Claim();
            popup = update;
            closed = () => !update.IsVisible.Value;
        }

        // Waits for both conditions, so the test does not depend on whether the popup closes or
        // the lock is freed first.
        _h.Scope.FramesUntil(() => closed() && !_h.GameState.SyncLock.IsLocked);
        // "broken" is missing because its grant failed, and "third" after it shows that the claim
        // went on.
        Assert.Equal(new[] { ("first", CollectMethod.Normal), ("third", CollectMethod.Normal) }, _granted);
        Assert.Contains(_h.Scope.Log.Lines, l => l.Line.Contains("cannot grant broken"));
        Assert.False(popup.IsVisible.Value);
        // One failed reward does not stop the version from being recorded.
        if (kind == "update") Assert.Equal("2.0.0", _h.GameState.PlayerState!.SavedGameVersion);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Update_rewards_scroll_sideways_only_past_three(int rewards, bool scrolls) =>
        Assert.Equal(scrolls, GameUpgradeRewardPopup.Scrolls(rewards));

    [Fact]
    public void Each_update_reward_takes_the_look_of_its_kind()
    {
        Assert.Equal("Inventory", GameUpgradeRewardItemComponent.SkinKey(new Reward_Inventory()));
        Assert.Equal("Common", GameUpgradeRewardItemComponent.SkinKey(new StubReward("x")));
        // A missing reward is accepted and gets the same key as a kind without a look of its own.
        Assert.Equal("Common", GameUpgradeRewardItemComponent.SkinKey(null));
    }
}

/// <summary>Offerwall credits are paid into the first game-wide currency, once, however the popup closes.</summary>
public sealed class OfferwallRewardPopupTests : IDisposable
{
    private readonly ModelHarness _h = new();

    public OfferwallRewardPopupTests() => _h.LoadFixture();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Closing_pays_the_pending_credits_once()
    {
        var go = GiftRewardPopupTemplates.Offerwall.Instantiate();
        var popup = go.GetComponent<OfferwalRewardPopup>()!;
        var ads = new Tarnwicks.Ads.AdsManager();
        popup.Construct(_h.ConfigManager, ads);
        // The first inventory entry of the config is the currency that gets paid. Its balance is
        // read beforehand because the test checks the gain, not a fixed total.
        var premium = _h.ConfigManager.ConfigInternal!.Setting!.Inventory![0].State!;
        var before = premium.Container.CurrentValue;
        ads.PendingOfferwallCredits.Value = 30;

        popup.Hide();
        // The first Hide pays 30 and sets the pending credits to 0, so the second has nothing left
        // to add: the gain is 30, not 60.
        popup.Hide();

        Assert.Equal(before + 30, premium.Container.CurrentValue);
        Assert.Equal(0, ads.PendingOfferwallCredits.Value);
    }

    [Fact]
    public void Credits_with_no_currency_to_pay_them_in_stay_pending()
    {
        var go = GiftRewardPopupTemplates.Offerwall.Instantiate();
        var popup = go.GetComponent<OfferwalRewardPopup>()!;
        var ads = new Tarnwicks.Ads.AdsManager();
        popup.Construct(_h.ConfigManager, ads);
        // Empties the currency list after Construct, so Hide finds no first entry to pay into.
        _h.ConfigManager.ConfigInternal!.Setting!.Inventory = Array.Empty<Tarnwicks.Config.Entity.GlobalInventorySetting>();
        ads.PendingOfferwallCredits.Value = 30;

        popup.Hide();

        // The credits are cleared only when they have been paid, so here all 30 remain for a later
        // attempt.
        Assert.Equal(30, ads.PendingOfferwallCredits.Value);
    }
}
