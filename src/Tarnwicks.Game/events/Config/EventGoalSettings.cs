// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Managers;

namespace Tarnwicks.Config.Entity.Events
{
    /// <summary>The end-of-event survey of an event: who is asked, where the page is, what taking part pays.</summary>
    public class EventSurveySetting : BaseEntitySetting
    {
        public const string PlayerIDPlaceholder = "{playerid}";
        public const string EventIDPlaceholder = "{eventid}";

        [JsonProperty("event")] public EventSetting? EventSetting;
        [JsonProperty("requiredMilestone")] public int RequiredMilestone;
        [JsonProperty("requiredRank")] public int RequiredRank;
        [JsonProperty("rewardPreset")] public EventSurveyRewardPreset? RewardPreset;
        [JsonProperty("link")] public string? mSurveyURL;
        [JsonProperty("canReward")] public bool CanReward;

        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Tarnwicks.Injection.Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>The page to open: the template with the player's and the event's ids put in.</summary>
        [JsonIgnore]
        public string SurveyURL => Link(mSurveyURL, GameStateManager?.PlayerID.CurrentValue, EventSetting?.ID);

        /// <summary>Each id is escaped as a part of a link, so one holding "&amp;", "#" or a space cannot change the
        /// link's other parts; the rest of the template stays as it is.</summary>
        public static string Link(string? template, string? playerID, string? eventID) => (template ?? string.Empty)
            .Replace(PlayerIDPlaceholder, Uri.EscapeDataString(playerID ?? string.Empty), StringComparison.Ordinal)
            .Replace(EventIDPlaceholder, Uri.EscapeDataString(eventID ?? string.Empty), StringComparison.Ordinal);

        /// <summary>Whether a player with this rank and count of reached milestones is asked.</summary>
        public bool ShouldAsk(int? rank, int reachedMilestones) =>
            rank is { } known && known <= RequiredRank && reachedMilestones >= RequiredMilestone;
    }
}
