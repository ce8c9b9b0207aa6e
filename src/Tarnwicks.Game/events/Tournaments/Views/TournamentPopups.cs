/*
 * Holds the popups of a tournament from its announcement to its reward list, with shared helpers
 * for pools and clock texts. Two popups extend a base class that listens to the tournament status
 * while active: it clears what the last status bound, then lets the popup draw the new one or
 * closes it. Joining leads from the coming-soon popup to the active one, which restarts its player
 * summary and opens the rules with the summary's cached answer, or the claim popup once the
 * tournament is completed. The rules and reward popups read the joined tournament from the
 * player's state instead of the status.
 */
using R3;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Assets;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.Server.Classes;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Tournaments.UserInterface
{
    /// <summary>What the tournament views share: pools of a template under its own parent, and timers on the game clock.</summary>
    public static class TournamentViews
    {
        /// <summary>Copies of the template under its parent, new copies placed last; none without a template.</summary>
        public static ObjectPooler<T>? PoolUnderParent<T>(SerializationManager? serialization, T? preset, int made = 1) where T : Component =>
            preset is { Transform.Parent: { } parent } ? ObjectPooler<T>.Create(serialization, parent, preset, made, new OrderAsLast()) : null;

        /// <summary>Writes "time" into the texts on every tick of the game clock: the time left, and the time to the start.</summary>
        public static IDisposable BindTimes(Tarnwicks.State.PlayerState player, TournamentSetting tournament, IEnumerable<Text?> left, IEnumerable<Text?> upcoming) =>
            player.TimeDelayed.Subscribe((tournament, left, upcoming), static (now, s) =>
            {
                // Both durations are worked out from the clock value of each tick, so the texts
                // need no counter of their own. The caller owns the returned subscription and must
                // dispose it, or an old tournament keeps writing into the same texts.
                var untilEnd = s.tournament.GetTimeLeft(now).ToReadableString();
                var untilStart = s.tournament.GetTimeUpcoming(now).ToReadableString();
                foreach (var text in s.left) text.GetLocalizedTextComponent()?.SetParmeter("time", untilEnd);
                foreach (var text in s.upcoming) text.GetLocalizedTextComponent()?.SetParmeter("time", untilStart);
            });
    }

    /// <summary>A popup that follows the tournament status while it is active: what it binds for one status lives until
    /// the next, and a status it has nothing to show for closes it.</summary>
    public abstract class BaseTournamentStatusPopup : BaseDefaultPopup
    {
        public readonly CompositeDisposable TournamentStatusChangedDisposable = new();

        public TournamentManager? TournamentManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(TournamentManager tournamentManager, GameStateManager gameStateManager)
        {
            TournamentManager = tournamentManager;
            GameStateManager = gameStateManager;
        }

        public void Show() => ShowInternal();

        /// <summary>
        /// Decides which statuses keep the popup open. Follow asks it before OnStatus, so OnStatus
        /// meets only accepted statuses and a tournament that is not null.
        /// </summary>
        protected abstract bool Shows(TournamentStatusEnum status);

        protected abstract void OnStatus((TournamentSetting? Tournament, TournamentStatusEnum Status) status, TournamentSetting tournament);

        protected override void OnActivate() =>
            TournamentManager?.TournamentStatus.SubscribeWithStateUntilDisableOrDestroy(this, static (status, self) => self.Follow(status), this);

        private void Follow((TournamentSetting? Tournament, TournamentStatusEnum Status) status)
        {
            // Clearing comes before the new binding. Without it, a popup that receives the Active
            // status twice would hold two handlers on its join button, and one click would join
            // twice.
            TournamentStatusChangedDisposable.Clear();
            if (status.Tournament is not { } tournament || !Shows(status.Status))
            {
                Hide();
                return;
            }
            OnStatus(status, tournament);
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // The status subscription ends by itself on disable, but the bindings of the last
            // status do not; left alone, clock ticks would still write into the texts of a closed
            // popup.
            TournamentStatusChangedDisposable.Clear();
        }
    }

    /// <summary>The marker at the root of a tournament banner asset.</summary>
    public class TournamentBannerContainer : Behaviour { }

    /// <summary>An upcoming tournament with the time to its start, or a running one with its join button.</summary>
    public class TournamentComingSoonPopup : BaseTournamentStatusPopup
    {
        public const string BannerKeyPrefix = "Remote/TournamentBanner/";
        private const string LogTag = nameof(TournamentComingSoonPopup);

        [SerializeField] public Text? TextUpcomingTime;
        [SerializeField] public Text? TextActiveTime;
        [SerializeField] public Text? TextDetails;
        [SerializeField] public Text? TextTitle;
        [SerializeField] public UIButtonRenderer? ButtonJoin;
        [SerializeField] public GameObject? ContainerJoin;
        [SerializeField] public GameObject? ContainerComingSoon;
        [SerializeField] public GameObject? ContainerLoader;
        [SerializeField] public Transform? ContainerBanner;

        /// <summary>
        /// The skin of the banner that was loaded last, or null when none is recorded. It is set
        /// only after a banner has been created, so a failed load can be tried again at the next
        /// status.
        /// </summary>
        private string? mBannerShown;

        public GameObjectManager? GameObjectManager { get; private set; }

        [Inject]
        public void ConstructObjects(GameObjectManager gameObjectManager) => GameObjectManager = gameObjectManager;

        /// <summary>Opened for an upcoming or running tournament; anything else leaves nothing to show here.</summary>
        protected override bool Shows(TournamentStatusEnum status) => status is TournamentStatusEnum.Active or TournamentStatusEnum.Upcoming;

        protected override void OnStatus((TournamentSetting? Tournament, TournamentStatusEnum Status) status, TournamentSetting tournament)
        {
            ContainerJoin.SetActiveOptimized(status.Status == TournamentStatusEnum.Active);
            ContainerComingSoon.SetActiveOptimized(status.Status == TournamentStatusEnum.Upcoming);
            var preset = tournament.TournamentPreset;
            TextDetails.SetLocalText(preset?.TournamentDescription);
            TextTitle.SetLocalText(preset?.TournamentTitle);
            if (GameStateManager?.PlayerState is { } player)
                TournamentViews.BindTimes(player, tournament, new[] { TextActiveTime }, new[] { TextUpcomingTime }).AddTo(TournamentStatusChangedDisposable);
            // The status travels with the subscription, so Join hands the manager the same pair
            // that this popup is showing.
            ButtonJoin?.OnClickAsObservable().Subscribe((self: this, status), static (_, s) => s.self.Join(s.status)).AddTo(TournamentStatusChangedDisposable);
            LoadBanner(preset?.SkinName).ForgetWithException();
        }

        private void Join((TournamentSetting? Tournament, TournamentStatusEnum Status) status)
        {
            // The join is requested before the active popup opens, because that popup closes
            // itself on a status other than Joined or Completed.
            TournamentManager?.JoinTournament(status);
            Hide();
            PopupManager?.GetPopup<TournamentActivePopup>()?.Show();
        }

        private async Task LoadBanner(string? skin)
        {
            // Since && binds tighter than ||, the last test reads as one: this skin is recorded
            // and a child still stands under the parent. It keeps a repeated status from placing
            // another copy of a banner that is already up. A missing parent, manager or skin name
            // also ends here, before the loader is shown.
            if (ContainerBanner is not { } parent || GameObjectManager is not { } objects || string.IsNullOrEmpty(skin) || mBannerShown == skin && parent.ChildCount > 0) return;
            ContainerLoader.SetActiveOptimized(true);
            try
            {
                // A skin named "autumn" is loaded with the key "Remote/TournamentBanner/autumn".
                // The copy is destroyed on disable, so it lasts for one opening of the popup.
                var banner = await objects.InstantiateAsync<TournamentBannerContainer>(BannerKeyPrefix + skin, new InstantiationParameter(parent, instantiateInWorldSpace: false, destroyOnDisable: true));
                if (banner is not null)
                {
                    banner.GameObject.SetActiveOptimized(true);
                    mBannerShown = skin;
                }
            }
            catch (Exception e)
            {
                // A failed banner is logged and goes no further: the rest of the popup works
                // without it, mBannerShown keeps its value, and the finally block still takes the
                // loader down.
                Debugger.LogWarning(LogTag, "LoadBanner:Failed", skin, e.Message);
            }
            finally
            {
                ContainerLoader.SetActiveOptimized(false);
            }
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // The banner goes away with the disable, so its record has to go too; otherwise the
            // popup would hold the name of a banner that no longer exists.
            mBannerShown = null;
        }
    }

    /// <summary>The joined tournament: the player's standing, the time left and the rules; once it has ended, the way to
    /// the claim.</summary>
    public class TournamentActivePopup : BaseTournamentStatusPopup
    {
        [SerializeField] public Text? TextTime;
        [SerializeField] public Text? TextTitle;
        [SerializeField] public Text? TextRefreshTime;
        [SerializeField] public UIButtonRenderer? ButtonShowRules;
        [SerializeField] public UIButtonRenderer? ButtonClaimRewards;
        [SerializeField] public Image[] ActiveTournamentSkin = Array.Empty<Image>();
        [SerializeField] public GameObject? ContainerActive;
        [SerializeField] public GameObject? ContainerClaim;
        [SerializeField] public TournamentPlayerSummary? PlayerSummary;
        [SerializeField] public LayoutGroup[] LayoutGroups = Array.Empty<LayoutGroup>();

        protected override void OnActivate()
        {
            if (PlayerSummary is { } summary)
            {
                // The popup hands itself over first because the summary uses it in OnEnable.
                // Switching the object off and on then forces that OnEnable even if the summary
                // was active already, so that it subscribes to the status afresh.
                summary.Setup(this);
                summary.GameObject.SetActiveOptimized(false);
                summary.GameObject.SetActiveOptimized(true);
            }
            base.OnActivate();
        }

        protected override bool Shows(TournamentStatusEnum status) => status is TournamentStatusEnum.Joined or TournamentStatusEnum.Completed;

        protected override void OnStatus((TournamentSetting? Tournament, TournamentStatusEnum Status) status, TournamentSetting tournament)
        {
            ContainerActive.SetActiveOptimized(status.Status == TournamentStatusEnum.Joined);
            ContainerClaim.SetActiveOptimized(status.Status == TournamentStatusEnum.Completed);
            var preset = tournament.TournamentPreset;
            ActiveTournamentSkin.SetSprite(preset?.Skin?.IconReward);
            TextTitle.GetLocalizedTextComponent()?.SetParmeter("tournament", preset?.TournamentTitle);
            LayoutGroups.RefreshLayout();
            // A completed tournament gets the claim button only. The return skips the clock and
            // the rules button, whose bindings from the joined status are already gone because
            // Follow cleared them.
            if (status.Status == TournamentStatusEnum.Completed)
            {
                ButtonClaimRewards?.OnClickAsObservable().Subscribe(this, static (_, self) =>
                {
                    self.Hide();
                    self.PopupManager?.GetPopup<TournamentClaimPopup>()?.Show();
                }).AddTo(TournamentStatusChangedDisposable);
                return;
            }
            if (GameStateManager?.PlayerState is { } player)
                TournamentViews.BindTimes(player, tournament, new[] { TextTime }, Array.Empty<Text?>()).AddTo(TournamentStatusChangedDisposable);
            // The cache is read at the click, so the rules open with the newest answer and not
            // with the one present when the button was bound.
            ButtonShowRules?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                // Inert until the summary holds an answer.
                if (self.PlayerSummary?.CacheLeaderboardResponse is { } answer) self.PopupManager?.GetPopup<TournamentRulesPopup>()?.Show(answer);
            }).AddTo(TournamentStatusChangedDisposable);
        }

        public override void Hide()
        {
            // Follow and the summary's no-internet callback come through here too. Dropping the
            // answer keeps the next opening from offering rules with old standings, or from
            // comparing points with an old score, before its own load has answered.
            PlayerSummary?.ClearCacheResponse();
            base.Hide();
        }
    }

    /// <summary>How points are earned: the points collected, the rank and one row per goal.</summary>
    public class TournamentRulesPopup : BaseDefaultPopup
    {
        [SerializeField] public Image? ImageReward;
        [SerializeField] public Text? TextAmountCollected;
        [SerializeField] public Text? TextRank;
        [SerializeField] public Text? TextDetails;
        [SerializeField] public Text? TextTitle;
        [SerializeField] public UITournamentGoal? PresetQuest;
        [SerializeField] public Transform? ContainerContent;

        /// <summary>
        /// The answer given to Show. Rank and points are drawn from it, so they stay those of the
        /// opening even if the summary refreshes in the meantime.
        /// </summary>
        public LeaderboardResponse? LeaderboardResponse;
        public readonly CompositeDisposable TournamentChangeDisposable = new();
        private ObjectPooler<UITournamentGoal>? mPool;

        public GameStateManager? GameStateManager { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager, SerializationManager serializationManager)
        {
            GameStateManager = gameStateManager;
            SerializationManager = serializationManager;
        }

        /// <summary>Opens with the summary's answer; without one it stays closed.</summary>
        public void Show(LeaderboardResponse? response)
        {
            if (response is null) return;
            LeaderboardResponse = response;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            if (GameStateManager?.UserFactory.Value.Factory?.State is not { } state) return;
            // Entries without a tournament are filtered out, so OnTournament can count on a value,
            // and the rows drawn last stay in place when the joined tournament is cleared.
            state.JoinedTournament.Where(static j => j?.Value is not null)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (joined, self) => self.OnTournament(joined!.Value!), this);
        }

        private ObjectPooler<UITournamentGoal>? Pool =>
            mPool ??= TournamentViews.PoolUnderParent(SerializationManager, PresetQuest, 4);

        private void OnTournament(TournamentSetting tournament)
        {
            TournamentChangeDisposable.Clear();
            var preset = tournament.TournamentPreset;
            TextDetails.GetLocalizedTextComponent()?.SetParmeter("reward", preset?.RewardTitle);
            TextRank.GetLocalizedTextComponent()?.SetParmeter("rank", LeaderboardResponse?.Player?.Rank ?? 0);
            TextAmountCollected.SetLocalText(CurrencyFormatter.ToFormatted(LeaderboardResponse?.Player?.Score ?? 0, 0));
            TextTitle.GetLocalizedTextComponent()?.SetParmeter("tournament", preset?.TournamentTitle);
            ImageReward.SetSprite(preset?.Skin?.IconReward);
            if (Pool is not { } pool) return;
            // The rows are replaced as a whole for each tournament. Null goals are skipped, and a
            // preset without goals leaves the list empty.
            pool.Sweep();
            foreach (var goal in preset?.Goals ?? Array.Empty<BaseTournamentGoalSetting>())
                if (goal is not null) pool.Rent(initialize: (row, _) => row.Setup(goal));
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            TournamentChangeDisposable.Clear();
        }
    }

    /// <summary>One goal of the rules: its icon and title, and the points it earns.</summary>
    public class UITournamentGoal : Behaviour
    {
        [SerializeField] public Image? ImageGoalIcon;
        [SerializeField] public Image? ImageRewardIcon;
        [SerializeField] public Text? TextRewardAmount;
        [SerializeField] public Text? TextTitle;
        [SerializeField] public Text? TextRewardTitle;

        public BaseTournamentGoalSetting? GoalSetting;
        private IDisposable? mIcon;

        /// <summary>
        /// Only stores the goal; the drawing happens in OnEnable. Setup therefore has to come
        /// before the object is enabled, and a goal given to an enabled row shows at its next
        /// enable.
        /// </summary>
        public void Setup(BaseTournamentGoalSetting goal) => GoalSetting = goal;

        protected override void OnEnable()
        {
            if (GoalSetting is not { } goal) return;
            var preset = goal.PresetSetting;
            TextTitle.GetLocalizedTextComponent()?.SetLocalText(goal.Title);
            TextRewardTitle.SetLocalText(preset?.RewardTitleShort);
            TextRewardAmount.SetLocalText(CurrencyFormatter.ToFormatted(goal.RewardPoint, 0));
            ImageRewardIcon.SetSprite(preset?.Skin?.IconReward);
            // Releases a handle left from an earlier draw before the field is overwritten, since
            // nothing here could dispose it afterwards.
            mIcon?.Dispose();
            mIcon = goal.AttachIcon(ImageGoalIcon, GameObject, IconSize.Large, AppearAnimation.Default);
        }

        protected override void OnDisable()
        {
            mIcon?.Dispose();
            mIcon = null;
        }
    }

    /// <summary>Every rank reward of the joined tournament, best first.</summary>
    public class TournamentRewardPopup : BaseDefaultPopup
    {
        [SerializeField] public Text? TextTitle;
        [SerializeField] public PresetTournamentReward? PresetTournamentReward;

        private ObjectPooler<PresetTournamentReward>? mPool;

        public GameStateManager? GameStateManager { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager, SerializationManager serializationManager)
        {
            GameStateManager = gameStateManager;
            SerializationManager = serializationManager;
        }

        public void Show() => ShowInternal();

        private ObjectPooler<PresetTournamentReward>? Pool =>
            mPool ??= TournamentViews.PoolUnderParent(SerializationManager, PresetTournamentReward);

        protected override void OnActivate()
        {
            if (Pool is not { } pool) return;
            // Swept before the tournament is looked at, so that without one the list is empty
            // instead of showing old rows. The tournament is read once per opening, unlike in the
            // rules popup, which keeps listening.
            pool.Sweep();
            var tournament = GameStateManager?.UserFactory.Value.Factory?.State?.JoinedTournament.Value?.Value;
            TextTitle.GetLocalizedTextComponent()?.SetParmeter("tournament", tournament?.TournamentPreset?.TournamentTitle);
            if (tournament?.LeaderboardSetting?.LeaderboardRewards is not { } rows) return;
            // The blocks are told that the tournament has not ended, that the info button stays
            // hidden (it would open this same popup) and that there is a score, so rewards show
            // whatever the player has earned. A row with an empty reward list still shows its
            // no-rewards container.
            foreach (var row in rows)
                if (row is not null) pool.Rent(initialize: (block, _) => block.Setup(row, tournament.TournamentPreset, false, false, true));
        }
    }
}
