/*
 * Draws one reward band of a leaderboard: rank range, badge, highlight and reward tiles. Setup
 * only stores the band and the leaderboard, and OnEnable does the drawing from them, so Setup has
 * to run before the row is enabled. The tiles come from a pool that the row keeps between uses.
 */
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Event.Components;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;
using Tarnwicks.Server.Classes;
using Tarnwicks.Skin.Entity.EventReward;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Event
{
    /// <summary>The row of one rank band: its ranks, its badge, its rewards, and a highlight when the player's rank
    /// falls in it.</summary>
    public class LeaderboardRankPresetComponent : Behaviour
    {
        [SerializeField] public Text? RankNumber;
        [SerializeField] public Image? BadgeImage;
        [SerializeField] public GameObject? ImageRankHighlight;
        [SerializeField] public GameObject? ContainerContent;
        [SerializeField] public EventRewardItemComponent? PresetRewardComponenet;
        [SerializeField] public GameObject? NoRewardsContainer;

        private ObjectPooler<EventRewardItemComponent>? mPooler;

        public EventLeaderboardRewardSetting? EventLeaderboardRewardSetting { get; private set; }
        public LeaderboardResponse? LeaderboardResponse { get; private set; }
        public SerializationManager? SerializationManager { get; set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>
        /// Gives an empty list instead of null while the pool has not been made.
        /// </summary>
        public IReadOnlyList<EventRewardItemComponent> RewardTiles => mPooler?.RentedItems ?? (IReadOnlyList<EventRewardItemComponent>)Array.Empty<EventRewardItemComponent>();

        /// <summary>Stores the band and the list; the row draws itself when enabled.</summary>
        public void Setup(EventLeaderboardRewardSetting band, LeaderboardResponse? response)
        {
            EventLeaderboardRewardSetting = band;
            LeaderboardResponse = response;
        }

        /// <summary>" 4" for a band of one rank, " 4 - 10" for more.</summary>
        public static string RangeText(int from, int to) => from == to ? " " + from : " " + from + " - " + to;

        protected override void OnEnable()
        {
            if (mPooler is null && PresetRewardComponenet?.Transform.Parent is { } parent)
                mPooler = ObjectPooler<EventRewardItemComponent>.Create(SerializationManager, parent, PresetRewardComponenet, 1, null);
            // Runs before the band is checked, so a row enabled without a band rents no tiles and
            // does not add to earlier ones.
            mPooler?.Sweep();
            if (EventLeaderboardRewardSetting is not { } band) return;
            RankNumber.SetLocalText(RangeText(band.RangeFrom, band.RangeTo));
            BadgeImage.SetSprite(band.Skin?.Icon);
            // Both ends of the range count: in a band of 4 to 10, ranks 4 and 10 are highlighted
            // and 11 is not. Without a known player the highlight is not touched.
            if (LeaderboardResponse?.Player is { } player)
                ImageRankHighlight.SetActiveOptimized(band.RangeFrom <= player.Rank && player.Rank <= band.RangeTo);
            var rewards = band.Rewards;
            // A band with an empty reward array shows this container in place of tiles, as the
            // loop below then has nothing to rent.
            NoRewardsContainer.SetActiveOptimized(rewards.Length == 0);
            // The loop variable is new on each pass, so every callback keeps its own reward.
            foreach (var reward in rewards)
                mPooler?.Rent(null, false, (tile, _) => tile.Setup(reward, false, false, true));
        }
    }
}
