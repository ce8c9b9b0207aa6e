using Newtonsoft.Json;
using R3;
using Tarnwicks.Injection;
using Tarnwicks.Managers;

namespace Tarnwicks.State.Entity.Events
{
    public enum SocialInviteStatus
    {
        Invite = 0,
        Daily_Limit = 1,
        Monthly_Limit = 2,
    }

    /// <summary>One limit window of the invites: when it started (the minimum date for not started) and what it counted.</summary>
    public class InviteLimitStatus
    {
        [JsonProperty("limitStartTime")] public DateTime LimitStartTime = DateTime.MinValue;
        [JsonProperty("inviteCount")] public int InviteCount;

        public void Reset()
        {
            LimitStartTime = DateTime.MinValue;
            InviteCount = 0;
        }
    }

    /// <summary>The factory's invite counters, their day and month windows and the cooldown a reached limit starts.
    /// A window is only examined when an invite is counted: an expired one is cleared before the invite is counted,
    /// so that invite opens the next window. While a limit holds no invite is counted.</summary>
    public partial class SocialState
    {
        public const int DailyWindowDays = 1;
        public const int MonthlyWindowDays = 30;

        [JsonProperty("inviteStatus")] private ReactiveProperty<SocialInviteStatus>? mInviteStatus;
        [JsonProperty("inviteSent")] public ReactiveProperty<int> InviteCount { get; set; } = new(0);
        [JsonProperty("monthlyInviteSent")] public ReactiveProperty<int> MonthlyInviteCount { get; set; } = new(0);
        [JsonProperty("dailyInviteLimitStatus")] public InviteLimitStatus DailyInviteLimitStatus { get; set; } = new();
        [JsonProperty("monthlyInviteLimitStatus")] public InviteLimitStatus MonthlyInviteLimitStatus { get; set; } = new();
        [JsonProperty("timeLeft")] private ReactiveProperty<double>? mTimeLeft;

        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        [JsonIgnore] public ReactiveProperty<SocialInviteStatus> InviteStatus => mInviteStatus ??= new ReactiveProperty<SocialInviteStatus>(SocialInviteStatus.Invite);

        /// <summary>Seconds of cooldown left while a limit holds.</summary>
        [JsonIgnore] public ReactiveProperty<double> TimeLeft => mTimeLeft ??= new ReactiveProperty<double>(0);

        [JsonIgnore] private Tarnwicks.Config.DefaultSetting? Defaults => Setting?.Value?.Defaults;

        [JsonIgnore] private int DailyLimit => Defaults?.SocialPerDayInviteLimit ?? 5;
        [JsonIgnore] private int MonthlyLimit => Defaults?.SocialPerMonthlyInviteLimit ?? 30;

        /// <summary>The game clock the windows are measured on; a state outside a game (tests, tools) may set its own.</summary>
        [JsonIgnore] public Func<DateTime>? Clock { get; set; }

        private DateTime Now => Clock?.Invoke() ?? GameStateManager?.PlayerState?.Time.Value ?? DateTime.UtcNow;

        /// <summary>Whether an invite may be made and counted now.</summary>
        [JsonIgnore] public bool CanInvite => InviteStatus.Value == SocialInviteStatus.Invite;

        /// <summary>Counts one invite; false, counting nothing, while a limit holds.</summary>
        public bool OnSuccessfullInviteSent()
        {
            if (!CanInvite) return false;
            // Starts a window not yet started and clears one that has run out, before the invite is counted into it.
            CheckIfInviteLimitReached(DailyInviteLimitStatus, DailyWindowDays, int.MaxValue);
            CheckIfInviteLimitReached(MonthlyInviteLimitStatus, MonthlyWindowDays, int.MaxValue);
            InviteCount.Value++;
            MonthlyInviteCount.Value++;
            DailyInviteLimitStatus.InviteCount++;
            MonthlyInviteLimitStatus.InviteCount++;
            CheckInviteLimitStatus();
            return true;
        }

        /// <summary>True when a limit now holds; the monthly one wins when both are reached.</summary>
        public bool CheckInviteLimitStatus()
        {
            SocialInviteStatus status;
            var (reached, left) = CheckIfInviteLimitReached(MonthlyInviteLimitStatus, MonthlyWindowDays, MonthlyLimit);
            if (reached) status = SocialInviteStatus.Monthly_Limit;
            else
            {
                (reached, left) = CheckIfInviteLimitReached(DailyInviteLimitStatus, DailyWindowDays, DailyLimit);
                if (!reached) return false;
                status = SocialInviteStatus.Daily_Limit;
            }
            TimeLeft.Value = left;
            InviteStatus.Value = status;
            return true;
        }

        public (bool Reached, double SecondsLeft) CheckIfInviteLimitReached(InviteLimitStatus Source, int DaysCount, int Limit)
        {
            var now = Now;
            if (Source.LimitStartTime == DateTime.MinValue) Source.LimitStartTime = now;
            var end = Source.LimitStartTime.AddDays(DaysCount);
            if (now > end)
            {
                Source.Reset();
                if (ReferenceEquals(Source, DailyInviteLimitStatus)) InviteCount.Value = 0;
                else if (ReferenceEquals(Source, MonthlyInviteLimitStatus)) MonthlyInviteCount.Value = 0;
                return (false, 0);
            }
            return Source.InviteCount >= Limit ? (true, (end - now).TotalSeconds) : (false, 0);
        }

        public override void Tick(TimeSpan DeltaTime, TickType Type)
        {
            var status = InviteStatus.Value;
            if (status == SocialInviteStatus.Invite) return;
            if (TimeLeft.Value > 0) TimeLeft.Value = Math.Max(0, TimeLeft.Value - DeltaTime.TotalSeconds);
            if (TimeLeft.Value > 0) return;
            DailyInviteLimitStatus.Reset();
            InviteCount.Value = 0;
            if (status == SocialInviteStatus.Monthly_Limit)
            {
                MonthlyInviteLimitStatus.Reset();
                MonthlyInviteCount.Value = 0;
            }
            InviteStatus.Value = SocialInviteStatus.Invite;
        }
    }
}
