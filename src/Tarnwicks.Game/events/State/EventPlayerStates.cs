using Tarnwicks.Config.Entity.Events;

namespace Tarnwicks.Config.Entity.Events
{
    /// <summary>A timed event; its state lives in the player state.</summary>
    public class EventSetting : BaseEntitySetting<Tarnwicks.State.Entity.Events.EventState, EventSetting>
    {
        public override Tarnwicks.State.StateCollection<Tarnwicks.State.Entity.Events.EventState, EventSetting>? GetStateContainer() =>
            GameStateManager?.PlayerState?.EventStateList;

        public override Tarnwicks.State.Entity.Events.EventState CreateState() => CreateStateOf<Tarnwicks.State.Entity.Events.EventState>();

        /// <summary>The intro story view played when the player first opens the event.</summary>
        [Newtonsoft.Json.JsonProperty("IntroStorySkin")] public string? IntroStorySkin;
        /// <summary>The event's skin name, the middle part of its "Remote/" popup keys.</summary>
        [Newtonsoft.Json.JsonProperty("factorySkin")] public string? SkinName;
        [Newtonsoft.Json.JsonProperty("startTime")] protected double mStartTime;
        [Newtonsoft.Json.JsonProperty("endTime")] protected double mEndTime;
        [Newtonsoft.Json.JsonIgnore] public DateTime StartTime => Tarnwicks.Extension.DateTimeExtension.ToDateTimeUnixTime(mStartTime);
        [Newtonsoft.Json.JsonIgnore] public DateTime EndTime => Tarnwicks.Extension.DateTimeExtension.ToDateTimeUnixTime(mEndTime);

        /// <summary>Time until the end; zero once past.</summary>
        public TimeSpan GetTimeLeft(DateTime time) => time >= EndTime ? TimeSpan.Zero : EndTime - time;

        /// <summary>The override kinds of <see cref="GetSkinName"/>.</summary>
        public const string CardOverride = "Card";
        public const string PanoramaOverride = "Panorama";

        /// <summary>The event's own skin in place of a card's or panorama item's, or none; the events feature fills
        /// in its overrides.</summary>
        public virtual string? GetSkinName(string? SkinName, string OverrideType) => null;

        /// <summary>While the event runs, only factory stories with this key answer triggers.</summary>
        [Newtonsoft.Json.JsonProperty("storyKey")] public string? StoryKey;
        /// <summary>The event's own factory; may be absent.</summary>
        [Newtonsoft.Json.JsonIgnore] public FactorySetting? FactorySetting { get; set; }
        [Newtonsoft.Json.JsonProperty("leaderboardID")] public string? LeaderboardID;
        [Newtonsoft.Json.JsonProperty("canShowLeaderboard")] public bool HaveLeaderboard;
        [Newtonsoft.Json.JsonProperty("leaderboard")] public EventLeaderboardSetting? LeaderboardSetting;
        [Newtonsoft.Json.JsonProperty("dailyRewardPeriodDuration")] public double DailyRewardPeriodDuration;
        [Newtonsoft.Json.JsonProperty("dailyRewardMaxRewards")] public int DailyRewardMaxPeriods;
    }
}

namespace Tarnwicks.State.Entity.Events
{
    public class EventState : BaseEntityState<EventSetting>
    {
        [Newtonsoft.Json.JsonProperty("hasOpenedEvent")] public bool HasOpenedEvent;
        [Newtonsoft.Json.JsonProperty("dailyReward")] private Tarnwicks.State.Entity.Rewards.EventDailyRewardState? mDailyRewardState;

        /// <summary>The event's own calendar, made on first use.</summary>
        [Newtonsoft.Json.JsonIgnore]
        public Tarnwicks.State.Entity.Rewards.EventDailyRewardState DailyRewardState => mDailyRewardState ??= new Tarnwicks.State.Entity.Rewards.EventDailyRewardState
        {
            Setting = Setting?.Value is { } e ? Tarnwicks.State.EntitySettingReference.FromInstance(e) : null,
        };
    }
}
