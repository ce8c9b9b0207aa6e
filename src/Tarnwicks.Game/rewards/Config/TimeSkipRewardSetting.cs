/*
 * Turns a length in seconds into a skip the player owns, instead of applying it at once. The
 * length is formatted into a readable ID that serves as both combine key and amount text, and
 * Collect adds the reward object itself to the default factory's store.
 */
using System.Globalization;
using Newtonsoft.Json;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Rewards
{
    /// <summary>A time skip kept for later: collecting it adds one owned skip of its length to the main factory's store.</summary>
    public class TimeSkipRewardSetting : BaseRewardSetting
    {
        [JsonProperty("skipTime")] public double SkipTime;
        /// <summary>
        /// Filled on the first read of TimeSkipID and then kept, so a later change to SkipTime does
        /// not alter the ID.
        /// </summary>
        [JsonIgnore] private string? mTimeSkipID;
        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void ConstructSkip(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>The readable length ("1h 30m"); skips of one length share one owned entry.</summary>
        [JsonIgnore] public string TimeSkipID => mTimeSkipID ??= FormatID(GetRewardAmount());

        public static string FormatID(double seconds)
        {
            var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
            // Units that are zero vanish: 5400 seconds gives "1h 30m " and 3605 gives "1h 5s ",
            // each still with a trailing space.
            var parts = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}{3}",
                Part((int)span.TotalDays, "{0:0}d "), Part(span.Hours, "{0:0}h "), Part(span.Minutes, "{0:0}m "), Part(span.Seconds, "{0:0}s "));
            // Drops that trailing space. The empty case comes first because there would be nothing
            // to cut; it covers zero, negative lengths and anything under one second.
            return parts.Length == 0 ? "0s" : parts[..^1];
        }

        private static string Part(int value, string format) => value >= 1 ? string.Format(CultureInfo.InvariantCulture, format, value) : string.Empty;

        [JsonIgnore] public override string CombineID => TimeSkipID;

        [JsonIgnore] public override string? RewardSkinName => "TimeSkipRewardSkin";

        protected override ContentText? GenerateTitle() => null;

        public override double GetRewardAmount() => SkipTime;

        public override ContentTextContainer GetAmountText() => new(TimeSkipID);

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            GameStateManager?.DefaultFactory?.State?.TimeSkipRewardState.Add(this);
            // The response lists no items, so the caller has nothing to fly to a counter.
            return Task.FromResult(new RewardResponse());
        }
    }

    public class Reward_TimeSkip : TimeSkipRewardSetting { }
}
