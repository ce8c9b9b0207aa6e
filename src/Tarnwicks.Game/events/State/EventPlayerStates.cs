// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Extension;
using Tarnwicks.Server.Classes;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Events;

namespace Tarnwicks.Config.Entity.Events
{
    /// <summary>What an event's skin substitution replaces.</summary>
    public enum OverrideType
    {
        Card = 0,
        Character = 1,
        Panorama = 2,
    }

    /// <summary>One skin substitution in force while the event's factory is shown.</summary>
    public class OverrideSkinSetting
    {
        [JsonProperty("type")] public OverrideType Type;
        [JsonProperty("fromSkinName")] public string? FromSkinName;
        [JsonProperty("toSkinName")] public string? ToSkinName;
    }

    /// <summary>A timed event with its own factory; its state lives in the player state.</summary>
    public class EventSetting : BaseEntitySetting<EventState, EventSetting>, ILeaderboardEntity
    {
        public const string DefaultBannerSkin = "Twins";

        [JsonProperty("factory")] public FactorySetting? FactorySetting { get; set; }
        /// <summary>The event's skin name, the middle part of its "Remote/" keys.</summary>
        [JsonProperty("factorySkin")] public string? SkinName;
        [JsonProperty("leaderboard")] public EventLeaderboardSetting? LeaderboardSetting;
        [JsonProperty("dailyRewardPeriodDuration")] public double DailyRewardPeriodDuration;
        [JsonProperty("dailyRewardMaxRewards")] public int DailyRewardMaxPeriods;
        [JsonProperty("themeName")] public string? ThemeName;
        [JsonProperty("eventSurvey")] public EventSurveySetting? SurveySetting;
        [JsonProperty("coinInventory")] public string? mCoinInventory;
        [JsonProperty("researchInventory")] public string? mResearchInventory;
        [JsonProperty("overrideJoinPopupSkin")] public string? OverrideJoinPopupSkin;
        [JsonProperty("overrideComingSoonSkin")] public string? OverrideComingSoonSkin;
        [JsonProperty("overrideSkins")] public OverrideSkinSetting[]? mOverrideSkins;
        [JsonProperty("goals")] public EventGoalSetting[]? _mGoals;
        [JsonProperty("notifyTime")] public double mNotifyTime;
        [JsonProperty("startTime")] public double mStartTime;
        [JsonProperty("endTime")] public double mEndTime;
        [JsonProperty("title")] public ContentText? Title;
        [JsonProperty("description")] public ContentText? Description;
        [JsonProperty("leaderboardID")] public string? LeaderboardID;
        [JsonProperty("buttonURL")] public string? ButtonImageURL;
        [JsonProperty("bannerURL")] public string? bannerImageURL;
        [JsonProperty("canShowLeaderboard")] public bool HaveLeaderboard;
        [JsonProperty("comingSoonMessage")] public ContentText? ComingSoonMessage;
        [JsonProperty("LoadingMessage")] public ContentText? FactoryLoadingMessage;
        [JsonProperty("CanShowStoryOnLanguage")] public string? CanShowStoryOnLanguage;
        /// <summary>While the event runs, only factory stories with this key answer triggers.</summary>
        [JsonProperty("storyKey")] public string? StoryKey;
        /// <summary>The intro story view played when the player first opens the event.</summary>
        [JsonProperty("IntroStorySkin")] public string? IntroStorySkin;
        [JsonProperty("BannerSkin")] public string? mBannerSkin;

        [JsonIgnore] private DateTime? mNotify, mStart, mEnd;
        [JsonIgnore] private EventGoalSetting[]? mGoals;
        [JsonIgnore] private string? mTitleResolved;
        [JsonIgnore] private string[]? mStoryLanguages;

        [JsonIgnore] public DateTime NotifyTime => mNotify ??= mNotifyTime.ToDateTimeUnixTime();
        [JsonIgnore] public DateTime StartTime => mStart ??= mStartTime.ToDateTimeUnixTime();
        [JsonIgnore] public DateTime EndTime => mEnd ??= mEndTime.ToDateTimeUnixTime();

        /// <summary>The milestones in order, each knowing its position and the one before it.</summary>
        [JsonIgnore]
        public EventGoalSetting[] Goals
        {
            get
            {
                if (mGoals is not null) return mGoals;
                var goals = _mGoals ?? Array.Empty<EventGoalSetting>();
                EventGoalSetting? previous = null;
                for (var i = 0; i < goals.Length; i++)
                {
                    goals[i].Index = i;
                    goals[i].PreviousGoal = previous;
                    previous = goals[i];
                }
                return mGoals = goals;
            }
        }

        [JsonIgnore]
        public string TitleResolved
        {
            get
            {
                if (!string.IsNullOrEmpty(mTitleResolved)) return mTitleResolved;
                return mTitleResolved = Title?.Resolve() ?? string.Empty;
            }
        }

        [JsonIgnore] public string CoinInventory => !string.IsNullOrEmpty(mCoinInventory) ? mCoinInventory : SkinName + "/CoinSkin";
        [JsonIgnore] public string ResearchInventory => !string.IsNullOrEmpty(mResearchInventory) ? mResearchInventory : SkinName + "/InfluenceSkin";

        [JsonIgnore]
        public string BannerSkin
        {
            get
            {
                if (string.IsNullOrEmpty(mBannerSkin)) mBannerSkin = DefaultBannerSkin;
                return mBannerSkin;
            }
        }

        [JsonIgnore] public OverrideSkinSetting[] OverrideSkins => mOverrideSkins ??= Array.Empty<OverrideSkinSetting>();

        /// <summary>The language codes for which the event's stories may play; none when unset.</summary>
        [JsonIgnore]
        public string[] CanShowStoryOnLanguages => mStoryLanguages ??= string.IsNullOrEmpty(CanShowStoryOnLanguage)
            ? Array.Empty<string>()
            : CanShowStoryOnLanguage.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

        [JsonIgnore] public string PlayerID => State?.PlayerID ?? string.Empty;

        string ILeaderboardEntity.LeaderboardID => LeaderboardID ?? string.Empty;

        public override StateCollection<EventState, EventSetting>? GetStateContainer() => GameStateManager?.PlayerState?.EventStateList;

        public override EventState CreateState() => CreateStateOf<EventState>();

        public virtual Tarnwicks.State.Entity.Rewards.IBaseDailyRewardState? GetDailyRewardState() => State?.DailyRewardState;

        public double GetDuration() => (EndTime - StartTime).TotalSeconds;

        // ---- time tests (t is the game clock) ----

        public bool IsActive(DateTime t) => StartTime < t && EndTime > t;
        public bool IsUpcoming(DateTime t) => EndTime > t && StartTime > t && NotifyTime <= t;
        public bool IsNext(DateTime t) => EndTime > t && StartTime > t && NotifyTime > t;
        public bool IsCompleted(DateTime t) => EndTime < t;

        /// <summary>Time until the end; zero once past.</summary>
        public TimeSpan GetTimeLeft(DateTime t) => t > EndTime ? TimeSpan.Zero : EndTime - t;

        /// <summary>Time until the start; zero once past.</summary>
        public TimeSpan GetTimeUpcoming(DateTime t) => t > StartTime ? TimeSpan.Zero : StartTime - t;

        /// <summary>The override kinds that card and panorama views ask for.</summary>
        public const OverrideType CardOverride = OverrideType.Card;
        public const OverrideType CharacterOverride = OverrideType.Character;
        public const OverrideType PanoramaOverride = OverrideType.Panorama;

        /// <summary>The event's skin in place of a legacy one: the first override of that name and kind with a target,
        /// else the legacy name unchanged.</summary>
        public virtual string? GetSkinName(string? LegacySkinName, OverrideType OverrideType)
        {
            foreach (var entry in OverrideSkins)
            {
                if (entry is null || entry.Type != OverrideType || !string.Equals(entry.FromSkinName, LegacySkinName, StringComparison.Ordinal)) continue;
                return string.IsNullOrEmpty(entry.ToSkinName) ? LegacySkinName : entry.ToSkinName;
            }
            return LegacySkinName;
        }

        /// <summary>The rank band of the event's reward table that covers the rank, or none.</summary>
        public EventLeaderboardRewardSetting? GetLeaderboardRewardSetting(int Rank) =>
            EventLeaderboardSetting.FindBand(LeaderboardSetting?.LeaderboardRewards, Rank);

        /// <summary>Wipes the event's saved progress and its factory's saved state; the next read starts afresh.</summary>
        public void CleanPreviousState()
        {
            if (FactorySetting is { } factory) ClearFactoryState(factory);
            var container = GetStateContainer();
            mState?.Dispose();
            ClearState();
            container?.ClearByEntity(this);
        }

        /// <summary>Drops every cached state of the factory and removes its saved state.</summary>
        public void ClearFactoryState(FactorySetting factory) => EventFactoryWipe.Clear(factory, GameStateManager?.PlayerState);
    }

    /// <summary>One milestone of an event: the score at which it is reached and what it pays.</summary>
    public class EventGoalSetting : BaseEntitySetting
    {
        [JsonProperty("event")] public EventSetting? EventSetting;
        [JsonProperty("amount")] public double Amount;
        [JsonProperty("reward")] public BaseRewardSetting? Reward;

        /// <summary>The position among the event's goals; set when the event's goals are first read.</summary>
        [JsonIgnore] public int Index;
        [JsonIgnore] public EventGoalSetting? PreviousGoal;
        [JsonIgnore] public double PreviousGoalAmount => PreviousGoal?.Amount ?? 0;
    }

    /// <summary>The factory of a timed event.</summary>
    public class EventFactorySetting : FactorySetting
    {
        [JsonProperty("upcomingNotificationID")] public string? UpcomingNotificationID;
        [JsonProperty("completedNotificationID")] public string? CompletedNotificationID;
    }
}

/// <summary>The configuration's short name of an event factory.</summary>
public class Event_Factory : Tarnwicks.Config.Entity.Events.EventFactorySetting { }
