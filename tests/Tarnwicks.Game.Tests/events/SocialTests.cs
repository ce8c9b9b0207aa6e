using Tarnwicks.State;
using Tarnwicks.Scenes.Game.Popups.Friends;
using Tarnwicks.Server.CloudScripts;
using Tarnwicks.SocialSystem;
using Tarnwicks.State.Entity.Events;
using Xunit;

namespace Tarnwicks.Game.Tests.Events;

public class SocialInviteTests
{
    private static readonly DateTime Start = new(2027, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    private sealed class Clock
    {
        public DateTime Now = Start;
    }

    private static (SocialState State, Clock Clock) Fresh()
    {
        var clock = new Clock();
        return (new SocialState { Clock = () => clock.Now }, clock);
    }

    private static void Invite(SocialState state, Clock clock, TimeSpan after)
    {
        clock.Now += after;
        state.OnSuccessfullInviteSent();
    }

    [Fact]
    public void The_fifth_invite_of_a_day_holds_invites_until_a_day_after_the_first()
    {
        var (state, clock) = Fresh();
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
        for (var i = 0; i < 5; i++) Invite(state, clock, TimeSpan.FromMinutes(1));
        state.Tick(TimeSpan.FromHours(12), TickType.Tick);
        Assert.Equal(SocialInviteStatus.Daily_Limit, state.InviteStatus.Value);
        state.Tick(TimeSpan.FromHours(13), TickType.Sync);
        Assert.Equal(SocialInviteStatus.Invite, state.InviteStatus.Value);
        Assert.Equal(0, state.InviteCount.Value);
        Assert.Equal(0, state.DailyInviteLimitStatus.InviteCount);
        Assert.Equal(DateTime.MinValue, state.DailyInviteLimitStatus.LimitStartTime);
        Assert.Equal(5, state.MonthlyInviteCount.Value);
        Assert.Equal(5, state.MonthlyInviteLimitStatus.InviteCount);
    }

    [Fact]
    public void An_invite_reaching_both_limits_holds_the_month_and_its_end_clears_both()
    {
        var (state, clock) = Fresh();
        state.MonthlyInviteCount.Value = 29;
        state.MonthlyInviteLimitStatus.InviteCount = 29;
        state.MonthlyInviteLimitStatus.LimitStartTime = Start;
        state.InviteCount.Value = 4;
        state.DailyInviteLimitStatus.InviteCount = 4;
        state.DailyInviteLimitStatus.LimitStartTime = Start;
        Invite(state, clock, TimeSpan.FromHours(2));
        Assert.Equal(SocialInviteStatus.Monthly_Limit, state.InviteStatus.Value);
        Assert.Equal((TimeSpan.FromDays(30) - TimeSpan.FromHours(2)).TotalSeconds, state.TimeLeft.Value, 3);
        state.Tick(TimeSpan.FromDays(31), TickType.Sync);
        Assert.Equal(SocialInviteStatus.Invite, state.InviteStatus.Value);
        Assert.Equal((0, 0, 0, 0), (state.InviteCount.Value, state.MonthlyInviteCount.Value,
            state.DailyInviteLimitStatus.InviteCount, state.MonthlyInviteLimitStatus.InviteCount));
    }

    [Theory]
    // hours after the window's first invite → the window is cleared (strictly later than a day)
    [InlineData(25, true)]
    [InlineData(24, false)]
    public void A_window_is_found_expired_only_strictly_after_its_end(int hours, bool cleared)
    {
        var (state, clock) = Fresh();
        Invite(state, clock, TimeSpan.Zero);
        Invite(state, clock, TimeSpan.FromHours(hours));
        Assert.Equal(cleared ? 0 : 2, state.InviteCount.Value);
        Assert.Equal(cleared ? 0 : 2, state.DailyInviteLimitStatus.InviteCount);
        if (!cleared) return;
        // The next invite starts a new window with a count of one.
        Invite(state, clock, TimeSpan.FromMinutes(5));
        Assert.Equal(1, state.InviteCount.Value);
        Assert.Equal(clock.Now, state.DailyInviteLimitStatus.LimitStartTime);
    }

    [Fact]
    public void A_tick_without_a_limit_changes_nothing()
    {
        var (state, _) = Fresh();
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

    [Theory]
    [InlineData(4, 5, false)]
    [InlineData(5, 5, true)]
    [InlineData(6, 5, true)]
    public void The_friends_button_opens_from_its_chapter(int season, int required, bool open) =>
        Assert.Equal(open, FriendsButtonComponent.Evaluate(season, required));

    [Theory]
    [InlineData(100, "100")]
    [InlineData(2500, "2500")]
    [InlineData(12.5, "12.5")]
    public void Reward_amounts_show_as_plain_numbers(double value, string text) => Assert.Equal(text, FriendsRules.PlainNumber(value));

    [Theory]
    [InlineData(null, ShareResult.Shared)]
    [InlineData("notshared", ShareResult.NotShared)]
    [InlineData("Unknown", ShareResult.Unknown)]
    [InlineData("nonsense", ShareResult.Shared)]
    public void The_desktop_share_sheet_answers_as_its_setting_says(string? setting, ShareResult expected)
    {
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
