/*
 * Checks the social features: invites counted against daily and monthly limits, the rules by which
 * friend views show their buttons, and what is paid or shown after a server answer. The invite
 * tests drive SocialState with a clock moved by hand. The view rules are plain calls with tables
 * of cases. The remaining classes load a configuration through ModelHarness, set the default
 * factory and player, and replace the server with a subclass that answers at once. They then await
 * the operation on the harness's scope and compare balances, counts or visible controls.
 */
using R3;
using Tarnwicks.State;
using Tarnwicks.Scenes.Game.Popups.Friends;
using Tarnwicks.Server.CloudScripts;
using Tarnwicks.SocialSystem;
using Tarnwicks.State.Entity.Events;
using Xunit;

namespace Tarnwicks.Game.Tests.Events;

/// <summary>
/// Time reaches the state in two separate ways: invites read the injected clock, while Tick is
/// handed the elapsed span and leaves that clock where it is. A test that ticks a day on therefore
/// still has the old clock time at its next invite.
/// </summary>
public class SocialInviteTests
{
    private static readonly DateTime Start = new(2027, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A class rather than a bare DateTime, so that the test and the state's Clock delegate share
    /// one object and a change to Now is seen at the next reading.
    /// </summary>
    private sealed class Clock
    {
        public DateTime Now = Start;
    }

    private static (SocialState State, Clock Clock) Fresh()
    {
        var clock = new Clock();
        return (new SocialState { Clock = () => clock.Now }, clock);
    }

    /// <summary>
    /// Moves the clock first, so the span is the time since the previous invite. The result is
    /// dropped, which means a refused invite goes unnoticed here and must be checked by the caller.
    /// </summary>
    private static void Invite(SocialState state, Clock clock, TimeSpan after)
    {
        clock.Now += after;
        state.OnSuccessfullInviteSent();
    }

    [Fact]
    public void The_fifth_invite_of_a_day_holds_invites_until_a_day_after_the_first()
    {
        var (state, clock) = Fresh();
        // These fall at 10:00, 11:00, 12:00 and 13:00, one short of the limit. The fifth at 14:00
        // starts the hold, which lasts until 10:00 the next day.
        for (var i = 0; i < 4; i++) Invite(state, clock, TimeSpan.FromHours(1));
        Assert.Equal(SocialInviteStatus.Invite, state.InviteStatus.Value);
        Invite(state, clock, TimeSpan.FromHours(1));
        Assert.Equal(SocialInviteStatus.Daily_Limit, state.InviteStatus.Value);
        // The window began at the first invite (one hour in); the fifth came four hours after it.
        Assert.Equal(TimeSpan.FromHours(20).TotalSeconds, state.TimeLeft.Value, 3);
        Assert.Equal(5, state.InviteCount.Value);
    }

    [Fact]
    public void The_end_of_a_daily_cooldown_keeps_the_month()
    {
        var (state, clock) = Fresh();
        // Invites at 9:01 to 9:05 leave 23 hours 56 minutes on the hold. The first tick of 12
        // hours brings that to 11:56, and the second of 13 hours passes its end.
        for (var i = 0; i < 5; i++) Invite(state, clock, TimeSpan.FromMinutes(1));
        state.Tick(TimeSpan.FromHours(12), TickType.Tick);
        Assert.Equal(SocialInviteStatus.Daily_Limit, state.InviteStatus.Value);
        state.Tick(TimeSpan.FromHours(13), TickType.Sync);
        Assert.Equal(SocialInviteStatus.Invite, state.InviteStatus.Value);
        Assert.Equal(0, state.InviteCount.Value);
        // The count is kept twice, in the observable value and in the limit's own record, and both
        // must go back to zero. A start time of DateTime.MinValue means that no window is open.
        Assert.Equal(0, state.DailyInviteLimitStatus.InviteCount);
        Assert.Equal(DateTime.MinValue, state.DailyInviteLimitStatus.LimitStartTime);
        // Only the daily window has ended, so the five invites go on counting towards the month.
        Assert.Equal(5, state.MonthlyInviteCount.Value);
        Assert.Equal(5, state.MonthlyInviteLimitStatus.InviteCount);
    }

    [Fact]
    public void An_invite_reaching_both_limits_holds_the_month_and_its_end_clears_both()
    {
        var (state, clock) = Fresh();
        // Observable counts and limit records are both set by hand, because the state keeps them
        // side by side. Each limit is left one invite short: 29 of 30 for the month and 4 of 5 for
        // the day.
        state.MonthlyInviteCount.Value = 29;
        state.MonthlyInviteLimitStatus.InviteCount = 29;
        state.MonthlyInviteLimitStatus.LimitStartTime = Start;
        state.InviteCount.Value = 4;
        state.DailyInviteLimitStatus.InviteCount = 4;
        state.DailyInviteLimitStatus.LimitStartTime = Start;
        Invite(state, clock, TimeSpan.FromHours(2));
        // When both limits are reached by the same invite the longer one wins. The month began two
        // hours earlier, so 30 days less 2 hours, or 718 hours, remain.
        Assert.Equal(SocialInviteStatus.Monthly_Limit, state.InviteStatus.Value);
        Assert.Equal((TimeSpan.FromDays(30) - TimeSpan.FromHours(2)).TotalSeconds, state.TimeLeft.Value, 3);
        // 31 days are 744 hours, more than the 718 left. The end of the month clears the daily
        // count too, although no daily hold was ever shown.
        state.Tick(TimeSpan.FromDays(31), TickType.Sync);
        Assert.Equal(SocialInviteStatus.Invite, state.InviteStatus.Value);
        Assert.Equal((0, 0, 0, 0), (state.InviteCount.Value, state.MonthlyInviteCount.Value,
            state.DailyInviteLimitStatus.InviteCount, state.MonthlyInviteLimitStatus.InviteCount));
    }

    [Theory]
    // hours after the window's first invite → the window has run out (strictly later than a day)
    [InlineData(25, true)]
    [InlineData(24, false)]
    public void An_invite_after_its_window_ran_out_opens_the_next_window_and_counts_in_it(int hours, bool expired)
    {
        // The first invite opens a window at 9:00. With 25 hours the second comes at 10:00 the
        // next day and starts a new window with a count of 1. With 24 it comes exactly at the
        // edge, still belongs to the old window and makes 2.
        var (state, clock) = Fresh();
        Invite(state, clock, TimeSpan.Zero);
        Invite(state, clock, TimeSpan.FromHours(hours));
        Assert.Equal(expired ? 1 : 2, state.InviteCount.Value);
        Assert.Equal(expired ? 1 : 2, state.DailyInviteLimitStatus.InviteCount);
        Assert.Equal(expired ? clock.Now : Start, state.DailyInviteLimitStatus.LimitStartTime);
        // Five minutes on, the new window still runs, while the old one (begun a day before) has run out.
        Invite(state, clock, TimeSpan.FromMinutes(5));
        Assert.Equal(expired ? 2 : 1, state.InviteCount.Value);
    }

    [Fact]
    public void While_a_limit_holds_no_invite_is_counted()
    {
        var (state, clock) = Fresh();
        for (var i = 0; i < 5; i++) Invite(state, clock, TimeSpan.FromMinutes(1));
        Assert.False(state.CanInvite);

        // Another minute on, at 9:06, the daily hold still has nearly a day to run. The refused
        // call must return false and leave all three counts at 5.
        clock.Now += TimeSpan.FromMinutes(1);
        Assert.False(state.OnSuccessfullInviteSent());
        Assert.Equal((5, 5, 5), (state.InviteCount.Value, state.MonthlyInviteCount.Value, state.DailyInviteLimitStatus.InviteCount));

        // A full day is longer than the 23 hours 56 minutes left, so the tick lifts the hold. The
        // clock still says 9:06, yet the next invite counts as 1, because the tick has cleared the
        // old window.
        state.Tick(TimeSpan.FromDays(1), TickType.Tick);
        Assert.True(state.OnSuccessfullInviteSent());
        Assert.Equal(1, state.InviteCount.Value);
    }

    [Fact]
    public void A_tick_without_a_limit_changes_nothing()
    {
        var (state, _) = Fresh();
        // The status is still Invite, so the remaining time must stay untouched: 50 seconds are
        // not counted down to 40.
        state.TimeLeft.Value = 50;
        state.Tick(TimeSpan.FromSeconds(10), TickType.Tick);
        Assert.Equal(50, state.TimeLeft.Value);
    }

    [Fact]
    public void The_invite_state_survives_a_save()
    {
        var (state, clock) = Fresh();
        for (var i = 0; i < 5; i++) Invite(state, clock, TimeSpan.FromMinutes(1));
        var json = Newtonsoft.Json.JsonConvert.SerializeObject(state);
        // Pins the property names in the saved text. A renamed property would still survive the
        // round trip below, but states saved earlier under the old name would no longer load it.
        Assert.Contains("\"inviteStatus\"", json);
        Assert.Contains("\"dailyInviteLimitStatus\"", json);
        var back = Newtonsoft.Json.JsonConvert.DeserializeObject<SocialState>(json)!;
        Assert.Equal(SocialInviteStatus.Daily_Limit, back.InviteStatus.Value);
        Assert.Equal(state.TimeLeft.Value, back.TimeLeft.Value, 3);
        Assert.Equal(5, back.InviteCount.Value);
        Assert.Equal(state.DailyInviteLimitStatus.LimitStartTime, back.DailyInviteLimitStatus.LimitStartTime);
    }
}

public class FriendsViewRulesTests
{
    /// <summary>
    /// A referral claim hides everything else, even a waiting gift. Otherwise the gift part is
    /// shown, receive follows the waiting gift, send follows whether one can be sent, and grey is
    /// its opposite. In the last row a gift waits but none can be sent, so receive and grey are
    /// both on.
    /// </summary>
    public static TheoryData<bool, bool, bool, FriendsRules.RowLook> Rows => new()
    {
        // claim, gift waiting, can send → gift, referral, receive, send, grey
        { true, true, true, new FriendsRules.RowLook(false, true, false, false, false) },
        { false, true, true, new FriendsRules.RowLook(true, false, true, true, false) },
        { false, false, false, new FriendsRules.RowLook(true, false, false, false, true) },
        { false, true, false, new FriendsRules.RowLook(true, false, true, false, true) },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_friend_row_shows_the_referral_claim_alone_else_its_gift_flags(bool claim, bool gift, bool canSend, FriendsRules.RowLook expected) =>
        Assert.Equal(expected, FriendsRules.LookOf(new FriendData { claimReward = claim, hasGift = gift, canSendGift = canSend }));

    /// <summary>
    /// The name must contain the trimmed search text: " Ab " becomes "Ab" and is found inside
    /// "xabc". A search that is null, empty or blank matches any name, even a null one, while a
    /// missing name matches no real search text.
    /// </summary>
    [Theory]
    [InlineData("xabc", " Ab ", true)]
    [InlineData("xabc", "", true)]
    [InlineData("xabc", null, true)]
    [InlineData("", "a", false)]
    [InlineData(null, "a", false)]
    [InlineData(null, "  ", true)]
    [InlineData("Mara", "ox", false)]
    public void The_name_search_trims_and_ignores_case(string? name, string? search, bool shown) =>
        Assert.Equal(shown, FriendDeleteTabComponent.Matches(name, search));

    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]
    public void The_add_friend_button_is_offered_only_to_a_stranger(bool friend, bool requested, bool blocked, bool offered) =>
        Assert.Equal(offered, PlayerInfoPopup.CanAddFriend(new Stats { hasFriend = friend, hasRequested = requested, hasBlocked = blocked }));

    /// <summary>
    /// The required chapter itself already opens the button: 4 of 5 is closed, 5 of 5 is open.
    /// </summary>
    [Theory]
    [InlineData(4, 5, false)]
    [InlineData(5, 5, true)]
    [InlineData(6, 5, true)]
    public void The_friends_button_opens_from_its_chapter(int season, int required, bool open) =>
        Assert.Equal(open, FriendsButtonComponent.Evaluate(season, required));

    /// <summary>
    /// No thousands separator is put into 2500, and a fraction such as 12.5 keeps its decimal
    /// point.
    /// </summary>
    [Theory]
    [InlineData(100, "100")]
    [InlineData(2500, "2500")]
    [InlineData(12.5, "12.5")]
    public void Reward_amounts_show_as_plain_numbers(double value, string text) => Assert.Equal(text, FriendsRules.PlainNumber(value));

    /// <summary>
    /// The setting is read without regard to case. Both an unset variable and a word that names no
    /// result fall back to Shared.
    /// </summary>
    [Theory]
    [InlineData(null, ShareResult.Shared)]
    [InlineData("notshared", ShareResult.NotShared)]
    [InlineData("Unknown", ShareResult.Unknown)]
    [InlineData("nonsense", ShareResult.Shared)]
    public void The_desktop_share_sheet_answers_as_its_setting_says(string? setting, ShareResult expected)
    {
        // Environment variables belong to the whole process, so the former value is put back
        // whatever the assertion does. Setting null removes the variable, which is how the first
        // case tests an unset one.
        var before = Environment.GetEnvironmentVariable(ClipboardShareSheet.AnswerVariable);
        try
        {
            Environment.SetEnvironmentVariable(ClipboardShareSheet.AnswerVariable, setting);
            Assert.Equal(expected, new ClipboardShareSheet().Answer);
        }
        finally { Environment.SetEnvironmentVariable(ClipboardShareSheet.AnswerVariable, before); }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Story_captures_go_without_an_overlay(bool story, bool overlay) => Assert.Equal(overlay, ShareButtonComponent.OverlayAllowed(story));
}

/// <summary>The friends currency payments: into the main factory, under the state lock, and only what the server granted.</summary>
public sealed class FriendsPaymentTests : IDisposable
{
    /// <summary>
    /// Answers the three payment calls from fields the test sets, so each case decides what was
    /// granted without a network.
    /// </summary>
    private sealed class FriendsServer : Tarnwicks.Server.ServerManager
    {
        public bool GiftGranted;
        public int ReferralsCleared;
        public double ReceivedAll;

        /// <summary>
        /// Wraps an answer in a completed task with no error. The type argument is spelled out
        /// because a tuple holding a bare null has no type the compiler could infer.
        /// </summary>
        private static Task<(T?, Tarnwicks.Server.BackendError?)> Answer<T>(T answer) where T : class =>
            Task.FromResult<(T?, Tarnwicks.Server.BackendError?)>((answer, null));

        public override Task<(AcceptFriendGiftResult? Result, Tarnwicks.Server.BackendError? Error)> AcceptFriendGiftAsync(AcceptFriendGiftRequest r) =>
            Answer(new AcceptFriendGiftResult { Response = GiftGranted });

        /// <summary>
        /// The number of cleared referrals travels in DataVersion, so a zero there is what tells
        /// the client that nothing was granted.
        /// </summary>
        public override Task<(ClaimReferralRewardResult? Result, Tarnwicks.Server.BackendError? Error)> ClaimReferralRewardAsync(ClaimReferralRewardRequest r) =>
            Answer(new ClaimReferralRewardResult { DataVersion = ReferralsCleared });

        public override Task<(SendAndAcceptFriendGiftResult? Result, Tarnwicks.Server.BackendError? Error)> SendAndAcceptFriendGiftAsync(SendAndAcceptFriendGiftRequest r) =>
            Answer(new SendAndAcceptFriendGiftResult { Response = new SendAndAcceptFriendData { TotalRecievedGift = ReceivedAll } });
    }

    private readonly Tarnwicks.Game.Tests.Model.ModelHarness _h = new();
    private readonly Tarnwicks.Config.Entity.FactorySetting _main;
    private readonly FriendsServer _server = new();
    /// <summary>Whether the state lock was held at each change of the friends currency.</summary>
    private readonly List<bool> _lockedAtPayment = new();

    public FriendsPaymentTests()
    {
        var config = _h.LoadFixture();
        _main = config.Setting!.Factory!.Values.First();
        // Friends currency is kept in the premium inventory here, so any change to the premium
        // balance would also show up in the recorded payments.
        _main.DefaultFriendsInventory = _main.DefaultPremiumInventory;
        _h.GameState.DefaultFactory = _main;
        // The player is inside an event's own factory, which is wiped with the event.
        _h.GameState.UserFactory.Value = (_h.Serialization.Create<Tarnwicks.Config.Entity.FactorySetting>(f => f.ID = "fair-factory"),
            new Tarnwicks.Config.Entity.Events.EventSetting { ID = "fair" });
        _h.GameState.SetPlayerID("me");
        // Subscribing yields the present balance at once, and Skip(1) drops it so that only real
        // changes are noted. The subscription comes last in the setup, with the factories already
        // in place.
        Friends.Container.Skip(1).Subscribe(_ => _lockedAtPayment.Add(_h.GameState.SyncLock.IsLocked));
    }

    public void Dispose() => _h.Dispose();

    private Tarnwicks.State.Entity.IInventoryState Friends => _main.DefaultFriendsInventory!.State!;

    /// <summary>
    /// Turns a plain task into one with a result that the scope can await. GetResult rethrows the
    /// operation's own exception, so a failure inside it fails the test instead of being lost.
    /// </summary>
    private void Run(Task task) => _h.Scope.Await(task.ContinueWith(static t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default));

    /// <summary>
    /// Server and state are handed in before Setup binds the friend and the main factory. The
    /// services given as null are not reached on the paths tested here.
    /// </summary>
    private FriendEntryPreset Row(FriendData friend)
    {
        var row = new Tarnwicks.Engine.GameObject("Friend").AddComponent<FriendEntryPreset>();
        row.Construct(_server, null!, null!);
        row.ConstructState(_h.GameState);
        row.Setup(friend, null, "me", _main, null);
        return row;
    }

    [Theory]
    // action, what the server granted → friends currency paid
    [InlineData("gift", 1, 1)]
    [InlineData("gift", 0, 0)]
    [InlineData("referral", 1, 100)]
    [InlineData("referral", 0, 0)]
    [InlineData("all", 3, 3)]
    [InlineData("all", 0, 0)]
    public void A_friends_payment_goes_to_the_main_factory_under_the_state_lock_and_only_for_what_was_granted(string action, int granted, double paid)
    {
        // Payments are measured as a difference, since the loaded inventory may not start at zero.
        // One granted referral is worth 100, one gift 1, and receiving all pays the total the
        // server reports, here 3.
        var before = Friends.Container.CurrentValue;
        _server.GiftGranted = granted > 0;
        _server.ReferralsCleared = granted;
        _server.ReceivedAll = granted;
        // A gift waits in every case, while the referral claim is set for its own action alone,
        // matching the rule that a claim takes the row over.
        var friend = new FriendData { FriendPlayFabId = "friend-1", hasGift = true, claimReward = action == "referral" };

        switch (action)
        {
            case "gift": Run(Row(friend).RecieveGiftAsync()); break;
            case "referral": Run(Row(friend).ClaimReferralRewardAsync()); break;
            default:
                var popup = new Tarnwicks.Engine.GameObject("Friends").AddComponent<FriendsPopup>();
                popup.Construct(_h.Serialization, _h.GameState, null!, _server, null!);
                Run(popup.SendAndRecieveAllGift("me"));
                break;
        }

        Assert.Equal(before + paid, Friends.Container.CurrentValue);
        // A payment must change the balance in one step with the lock held. When nothing was
        // granted the list stays empty, so not even a change under the lock is allowed.
        Assert.Equal(paid > 0 ? new[] { true } : Array.Empty<bool>(), _lockedAtPayment);
        // Matters for the referral cases, where both flags start true: at least one must be down
        // afterwards, even when the server cleared nothing.
        Assert.False(friend.hasGift && friend.claimReward);
    }

    [Fact]
    public void A_shared_invite_during_an_event_pays_the_main_factory_under_the_lock_and_none_once_a_limit_holds()
    {
        var panel = new Tarnwicks.Engine.GameObject("Invite").AddComponent<InviteFriendsComponent>();
        panel.Construct(null!, _h.GameState, null!, null!, null!);
        var social = _main.State!.SocialState;
        var defaults = _main.Defaults!;
        var before = Friends.Container.CurrentValue;

        // The loop runs as often as the configured daily limit allows, and the very next invite
        // must be refused. The state's own limit therefore has to agree with the configured one.
        for (var i = 0; i < defaults.SocialPerDayInviteLimit; i++) Assert.True(panel.OnInviteShared(social, defaults));
        Assert.False(panel.OnInviteShared(social, defaults));

        // Each counted invite pays the reward once: with a limit of 5 and a reward of 2 the
        // balance would rise by 10. The refused invite adds nothing.
        Assert.Equal(before + defaults.SocialPerDayInviteLimit * defaults.FriendInviteReward, Friends.Container.CurrentValue);
        // One locked change per paid invite. A further entry would mean that the refused invite
        // had touched the balance.
        Assert.Equal(Enumerable.Repeat(true, defaults.SocialPerDayInviteLimit), _lockedAtPayment);
        Assert.Equal(defaults.SocialPerDayInviteLimit, social.InviteCount.Value);
    }
}

/// <summary>Accepting every pending request at once: a request that came from an invite link earns the introductory
/// reward as accepting it alone does.</summary>
public sealed class FriendRequestsAcceptAllTests : IDisposable
{
    /// <summary>
    /// Pending answers the request for the list, and LeftAfterAll is what the server reports as
    /// still open after accept-all. Keeping them apart lets a test leave one request behind.
    /// </summary>
    private sealed class RequestsServer : Tarnwicks.Server.ServerManager
    {
        public List<UserFriendResult> Pending = new();
        public List<UserFriendResult> LeftAfterAll = new();

        private static Task<(T?, Tarnwicks.Server.BackendError?)> Answer<T>(T answer) where T : class =>
            Task.FromResult<(T?, Tarnwicks.Server.BackendError?)>((answer, null));

        public override Task<(GetRequestFriendsResult? Result, Tarnwicks.Server.BackendError? Error)> GetRequestFriendsAsync(GetRequestFriendsRequest r) =>
            Answer(new GetRequestFriendsResult { Data = Pending });

        public override Task<(AcceptAllFriendRequestResult? Result, Tarnwicks.Server.BackendError? Error)> AcceptAllFriendRequestAsync(AcceptAllFriendRequestRequest r) =>
            Answer(new AcceptAllFriendRequestResult { Response = true, FriendsRequest = LeftAfterAll });
    }

    /// <summary>
    /// Counts the offers in place of the real reward step, so the test sees how often it is reached
    /// without needing what follows it.
    /// </summary>
    private sealed class CountingTab : FriendRequestsTabComponent
    {
        public int Offered;
        public override void AcceptInviteRewardCollect() => Offered++;
    }

    private readonly Tarnwicks.Game.Tests.Model.ModelHarness _h = new();

    public FriendRequestsAcceptAllTests()
    {
        var config = _h.LoadFixture();
        _h.GameState.DefaultFactory = config.Setting!.Factory!.Values.First();
        _h.GameState.SetPlayerID("me");
    }

    public void Dispose() => _h.Dispose();

    [Theory]
    // the second request came from an invite link; whether it is still pending after accept-all → rewards offered
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    public void Accept_all_offers_the_introductory_reward_when_it_took_a_request_from_an_invite_link(bool referral, bool stillPending, int offered)
    {
        // Ann's request carries no invite link in any case, so an offered reward can only stem
        // from Bob's.
        var plain = new UserFriendResult { id = "ann", UserName = "Ann" };
        var invited = new UserFriendResult { id = "bob", UserName = "Bob", HasReferralLink = referral };
        var server = new RequestsServer { Pending = { plain, invited } };
        // The server still answers that accept-all succeeded. The tab must therefore look at the
        // list of remaining requests to see that Bob was not accepted and that no reward is due.
        if (stillPending) server.LeftAfterAll.Add(invited);
        // The holder stays inactive while the tab gets its row preset and services. Activating it
        // earlier could start the tab before Construct has supplied them.
        var holder = new Tarnwicks.Engine.GameObject("Requests", null, active: false);
        var rows = new Tarnwicks.Engine.GameObject("Rows", null, active: true, parent: holder);
        var tab = holder.AddComponent<CountingTab>();
        tab.PresetFriendRequestEntry = new Tarnwicks.Engine.GameObject("Row", null, active: false, parent: rows).AddComponent<FriendRequestEntry>();
        tab.Construct(_h.Serialization, _h.GameState, server, null!);
        holder.SetActive(true);
        _h.Scope.Frames(2);
        // Makes sure that both requests have been loaded before accept-all runs; otherwise a
        // missing reward could simply mean an empty list.
        Assert.Equal(2, tab.RequestCountReactive.Value);

        _h.Scope.Await(tab.AcceptAllAsync("me").ContinueWith(static t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default));

        Assert.Equal(offered, tab.Offered);
        // The count follows what the server left open, so it falls from 2 to 1 when Bob remains
        // and to 0 when he does not.
        Assert.Equal(stillPending ? 1 : 0, tab.RequestCountReactive.Value);
    }
}

public sealed class PlayerInfoAddFriendTests : IDisposable
{
    /// <summary>
    /// Keeps one piece of server state: Requested turns true when a friend request goes through,
    /// and each later profile answer reports it.
    /// </summary>
    private sealed class ProfileServer : Tarnwicks.Server.ServerManager
    {
        public bool RequestGoesThrough;
        public bool Requested;

        private static Task<(T?, Tarnwicks.Server.BackendError?)> Answer<T>(T? answer) where T : class =>
            Task.FromResult<(T?, Tarnwicks.Server.BackendError?)>((answer, null));

        public override Task<(GetFriendInfoResult? Result, Tarnwicks.Server.BackendError? Error)> GetFriendInfoAsync(GetFriendInfoRequest r) =>
            Answer(new GetFriendInfoResult { Data = new Stats { stats = new PlayerStats(), hasRequested = Requested } });

        public override Task<(AddFriendRequestResult? Result, Tarnwicks.Server.BackendError? Error)> AddFriendRequestAsync(AddFriendRequestRequest r)
        {
            // A failed request comes back with neither result nor error, so the popup has to
            // recognise it by the missing result.
            if (!RequestGoesThrough) return Answer<AddFriendRequestResult>(null);
            Requested = true;
            return Answer(new AddFriendRequestResult());
        }
    }

    private readonly Tarnwicks.Game.Tests.Model.ModelHarness _h = new();

    public PlayerInfoAddFriendTests()
    {
        var config = _h.LoadFixture();
        _h.GameState.DefaultFactory = config.Setting!.Factory!.Values.First();
        _h.GameState.SetPlayerID("me");
    }

    public void Dispose() => _h.Dispose();

    [Theory]
    // the request goes through → the add button's loader shown, the button usable, the add area shown
    [InlineData(false, false, true, true)]
    [InlineData(true, false, false, false)]
    public void A_friend_request_that_fails_gives_the_add_button_back(bool goesThrough, bool loader, bool usable, bool offered)
    {
        var server = new ProfileServer { RequestGoesThrough = goesThrough };
        var popup = FriendsTemplates.PlayerInfo.Instantiate().GetComponent<PlayerInfoPopup>()!;
        popup.Construct(null!, _h.GameState, server, _h.ConfigManager, _h.Localization);
        // Loads the profile first. As nothing has been requested yet, the add area must be
        // visible, which the next check confirms before the request is sent.
        _h.Scope.Await(popup.RefreshAsync(true).ContinueWith(static t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default));
        Assert.True(popup.ContainerButtonAddFriend!.ActiveSelf);

        _h.Scope.Await(popup.SendFriendRequestAsync("ann").ContinueWith(static t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default));

        // After a failure the loader is gone and the button can be pressed again. After a success
        // the loader stays on and the button stays locked, but the whole add area is hidden.
        Assert.Equal((loader, usable, offered),
            (popup.ContainerLoaderAddButton!.ActiveSelf, popup.ButtonAddFriend!.Interactable, popup.ContainerButtonAddFriend.ActiveSelf));
    }
}
