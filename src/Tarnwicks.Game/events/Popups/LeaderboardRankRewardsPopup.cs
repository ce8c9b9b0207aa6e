/*
 * Lists an event's reward bands as pooled rows and puts the player's own entry beneath them. Show
 * stores the leaderboard and the event before it calls ShowInternal, because OnActivate takes no
 * arguments and reads both from those properties. OnActivate then hands each band and the
 * leaderboard to a rented LeaderboardRankPresetComponent, which does its own drawing when it is
 * enabled.
 */
using R3;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Event.Components;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Serialization;
using Tarnwicks.Server.Classes;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Event;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Event.Popup
{
    /// <summary>Every rank band of an event with its rewards, the player's band highlighted and the player's row
    /// below, when a list is known.</summary>
    public class LeaderboardRankRewardsPopup : BaseEventPopup
    {
        [SerializeField] public LayoutGroup? LayoutGroup;
        [SerializeField] public LeaderboardRankPresetComponent? RankComponenet;
        [SerializeField, Optional] public ScrollRect? ScrollRect;
        [SerializeField] public ItemLeaderboardEntry? UserData;
        [SerializeField] public Text? Description;

        /// <summary>
        /// Made at the first activation that finds the preset row with a parent; until then it is
        /// null and no rows are rented.
        /// </summary>
        private ObjectPooler<LeaderboardRankPresetComponent>? mPooler;

        public ReactiveProperty<EventSetting?> EventSetting { get; } = new(null);
        public LeaderboardResponse? LeaderboardResult { get; private set; }

        public SerializationManager? SerializationManager { get; set; }
        public LeaderboardController? LeaderboardController { get; set; }
        public GameSkinManager? GameSkinManager { get; set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, LeaderboardController leaderboardController, GameSkinManager gameSkinManager)
        {
            SerializationManager = serializationManager;
            LeaderboardController = leaderboardController;
            GameSkinManager = gameSkinManager;
        }

        public IReadOnlyList<LeaderboardRankPresetComponent> Rows => mPooler?.RentedItems ?? (IReadOnlyList<LeaderboardRankPresetComponent>)Array.Empty<LeaderboardRankPresetComponent>();

        public void Show(EventSetting Event, LeaderboardResponse? LeaderboardResult)
        {
            // Stored before the event, since setting EventSetting.Value notifies its subscribers
            // at once and they should find the matching leaderboard.
            this.LeaderboardResult = LeaderboardResult;
            EventSetting.Value = Event;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            if (mPooler is null && RankComponenet?.Transform.Parent is { } parent)
                mPooler = ObjectPooler<LeaderboardRankPresetComponent>.Create(SerializationManager, parent, RankComponenet, 1, null);
            // Sweeping before renting keeps rows of an earlier showing from piling up under the
            // new ones.
            mPooler?.Sweep();
            var bands = EventSetting.Value?.LeaderboardSetting?.LeaderboardRewards ?? Array.Empty<EventLeaderboardRewardSetting>();
            foreach (var band in bands)
                if (band is not null) mPooler?.Rent(null, false, (row, _) => row.Setup(band, LeaderboardResult));
            // An event without bands has no last rank to name.
            Description.GetLocalizedTextComponent()?.SetParmeter("maxRank", bands.Length > 0 ? bands[^1].RangeTo : 0);
            // Without a leaderboard, or with one that has no player, the entry is hidden and its
            // Setup skipped. Setup is not awaited, so the popup does not wait for it.
            var player = LeaderboardResult?.Player;
            UserData.SetActiveOptimized(player is not null);
            if (player is not null && UserData is not null)
                UserData.Setup(player, GameSkinManager?.CommonSkin?.GetDefaultAvatar(player.Nickname), EventSetting.Value).ForgetWithException();
            // Comes last because the rows and the player's entry above change what the layout has
            // to place.
            LayoutGroup.RefreshLayout();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            // Ends the property's subscriptions with the popup; Show must not be called after
            // this.
            EventSetting.Dispose();
        }
    }
}
