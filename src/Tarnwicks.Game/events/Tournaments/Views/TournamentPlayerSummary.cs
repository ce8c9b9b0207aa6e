/*
 * Draws the standing inside the active tournament popup: leaderboard rows, reward blocks and
 * reward tiles. A status from the tournament manager starts a load that fetches the answer, caches
 * it, rents rows from two pools and fills two reward blocks; a countdown then starts refreshes
 * along the same fetch and build path. Two cancellation providers keep an overtaken request from
 * drawing its result. The row, block and tile classes store what Setup hands them and draw from it
 * again when enabled. The popup must pass itself in through Setup before the summary is enabled.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.Skin;
using Tarnwicks.Server.Classes;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Tournaments.UserInterface
{
    /// <summary>The body of the active popup: the top three of the player's group, the rows around the player, the
    /// reward of the player's rank and of the next better one, refreshed when the manager's window ends.</summary>
    public class TournamentPlayerSummary : Behaviour
    {
        private const string LogTag = nameof(TournamentPlayerSummary);
        /// <summary>
        /// Serves both as the length of a list and as the limit below which the player's rank
        /// reuses the top list. The test for more than two rows in Fill assumes the same value, so
        /// the two change together.
        /// </summary>
        public const int ListLength = 3;

        [SerializeField] public GameObject? ContainerLoader;
        [SerializeField] public GameObject? ContainerContent;
        [SerializeField] public GameObject? ContainerSurroundingPlayer;
        [SerializeField] public PresetTournamentReward? CurrentReward;
        [SerializeField] public PresetTournamentReward? NextReward;
        [SerializeField] public ItemTournamentEntry? PresetItemTopPlayer;
        [SerializeField] public ItemTournamentEntry? PresetItemSurroundPlayer;

        public static readonly string[] DummyPlayerKey =
        {
            "Factory.General.Popup.Tournament.Dummy.Player.Name",
            "Factory.General.Popup.Tournament.Dummy.Player.Name1",
            "Factory.General.Popup.Tournament.Dummy.Player.Name2",
        };

        /// <summary>
        /// Holds the countdown and the delayed layout pass of the current status. It is cleared,
        /// not disposed, between statuses and on disable, since a disposed CompositeDisposable
        /// would dispose at once whatever is added later.
        /// </summary>
        public readonly CompositeDisposable CurrentEventChangedDisposable = new();
        private CancellationTokenProvider? mCurrentEventChangedCancellationProvider;
        private CancellationTokenProvider? mRefreshTimerCompleteCancellationProvider;
        private ObjectPooler<ItemTournamentEntry>? mTopPool;
        private ObjectPooler<ItemTournamentEntry>? mSurroundPool;
        private LayoutGroup[]? mLayouts;
        private IDisposable? mStatusSubscription;

        public bool IsRefreshingLeaderboard { get; private set; }
        /// <summary>
        /// The last answer, or null before the first one, after a fetch without an answer and after
        /// the popup hides. Fetch compares its score with the local points, and the popup's rules
        /// button reacts only while it is set.
        /// </summary>
        public LeaderboardResponse? CacheLeaderboardResponse { get; private set; }
        public TournamentActivePopup? TournamentActivePopup { get; private set; }

        public TournamentManager? TournamentManager { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }
        public GameSkinManager? GameSkinManager { get; private set; }
        public LocalizationManager? LocalizationManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }

        [Inject]
        public void Construct(TournamentManager tournamentManager, SerializationManager serializationManager, GameSkinManager gameSkinManager,
            LocalizationManager localizationManager, PopupManager popupManager)
        {
            TournamentManager = tournamentManager;
            SerializationManager = serializationManager;
            GameSkinManager = gameSkinManager;
            LocalizationManager = localizationManager;
            PopupManager = popupManager;
        }

        public void Setup(TournamentActivePopup popup) => TournamentActivePopup = popup;

        public void ClearCacheResponse() => CacheLeaderboardResponse = null;

        private CancellationTokenProvider CurrentProvider => mCurrentEventChangedCancellationProvider ??= CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);
        private CancellationTokenProvider RefreshProvider => mRefreshTimerCompleteCancellationProvider ??= CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);

        /// <summary>
        /// Built at first use. PoolUnderParent gives null without a template or its parent, and ??=
        /// then tries again on the next read instead of keeping the failure.
        /// </summary>
        private ObjectPooler<ItemTournamentEntry>? TopPool => mTopPool ??= PoolOf(PresetItemTopPlayer);
        private ObjectPooler<ItemTournamentEntry>? SurroundPool => mSurroundPool ??= PoolOf(PresetItemSurroundPlayer);

        private ObjectPooler<ItemTournamentEntry>? PoolOf(ItemTournamentEntry? preset) => TournamentViews.PoolUnderParent(SerializationManager, preset);

        protected override void OnEnable()
        {
            if (TournamentManager is not { } manager) return;
            mStatusSubscription = manager.TournamentStatus.Subscribe(this, static (status, self) =>
            {
                // Cancel comes first so that a load still waiting finds its token cancelled, Clear
                // then drops the old countdown, and only after that does Load read a token of its
                // own. In another order the new load could be cancelled with the old one, or its
                // countdown be cleared away.
                self.CurrentProvider.Cancel();
                self.CurrentEventChangedDisposable.Clear();
                self.Load(status).ForgetWithException();
            });
            // The countdown is bound only after the first answer, so the text gets its value here
            // and does not show an old time during the load.
            TournamentActivePopup?.TextRefreshTime.GetLocalizedTextComponent()?.SetParmeter("time", ((double)manager.LeaderboardRefreshTime.CurrentValue).ToTimeFormat());
        }

        protected override void OnDisable()
        {
            mStatusSubscription?.Dispose();
            mStatusSubscription = null;
            CurrentEventChangedDisposable.Clear();
            // A refresh cut off by the disable may not have reached its finally block yet;
            // resetting the flag here lets the next enable refresh without waiting for it.
            IsRefreshingLeaderboard = false;
        }

        protected override void OnDestroy()
        {
            OnDisable();
            CurrentEventChangedDisposable.Dispose();
        }

        private async Task Load((TournamentSetting? Tournament, TournamentStatusEnum Status) status)
        {
            if (status.Tournament is not { } tournament || TournamentManager is not { } manager) return;
            ContainerLoader.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            var token = CurrentProvider.Token;
            var answer = await Fetch(tournament, token);
            // The status may have changed or the object been disabled during the await. Leaving
            // here keeps an outdated answer out of the cache and the rows; the loader stays as it
            // is, and the next load sets it again.
            if (token.IsCancellationRequested) return;
            CacheLeaderboardResponse = answer;
            if (answer is null)
            {
                // The loader stays up behind this popup because there are no rows to show; the
                // callback then hides the whole tournament popup.
                PopupManager?.GetPopup<NoInternetAvailablePopup>()?.Show(() => TournamentActivePopup?.Hide());
                return;
            }
            Build(answer, status);
            // Bound after Build, so the timer does not start a refresh before there are rows.
            // CombineLatest reports when either the seconds or the lock changes, so a released
            // lock is noticed without waiting for the next second.
            manager.LeaderboardRefreshTime.CombineLatest(manager.RefreshLock.IsLockedReactive, static (seconds, locked) => (seconds, locked))
                .Subscribe((self: this, status), static (pair, s) => s.self.OnCountdown(pair.seconds, pair.locked, s.status))
                .AddTo(CurrentEventChangedDisposable);
            ContainerLoader.SetActiveOptimized(false);
            ContainerContent.SetActiveOptimized(true);
        }

        private void OnCountdown(int seconds, bool locked, (TournamentSetting? Tournament, TournamentStatusEnum Status) status)
        {
            TournamentActivePopup?.TextRefreshTime.GetLocalizedTextComponent()?.SetParmeter("time", ((double)seconds).ToTimeFormat());
            // A refresh starts once the time is up or the lock is open, unless one is already
            // running. With 30 seconds left and the lock closed nothing happens; 0 seconds starts
            // one even with the lock closed, and so do 30 seconds with the lock open.
            if (IsRefreshingLeaderboard || (seconds >= 1 && locked)) return;
            RefreshProvider.Cancel();
            Refresh(status).ForgetWithException();
        }

        /// <summary>
        /// Shared by Load and Refresh. The score is posted only when an earlier answer exists to
        /// compare with: a cached score of 120 against 150 collected points posts, 120 against 120
        /// does not, and an empty cache skips the post. The post is not awaited, so the request for
        /// the group follows at once.
        /// </summary>
        private async Task<LeaderboardResponse?> Fetch(TournamentSetting tournament, CancellationToken token)
        {
            if (TournamentManager is not { } manager) return null;
            // Tell the service about points earned since the last answer before asking for the group again.
            if (CacheLeaderboardResponse?.Player is { } me && (tournament.TournamentPreset?.State?.PointsCollected.Value ?? 0) > me.Score)
                manager.PostTournamentScore();
            return await manager.GetTournamentLeaderboard(tournament, token);
        }

        /// <summary>
        /// Fetches again while the present rows stay visible, without the loader. A null answer
        /// empties the cache but leaves the rows already built, and no popup appears as it does in
        /// Load.
        /// </summary>
        private async Task Refresh((TournamentSetting? Tournament, TournamentStatusEnum Status) status)
        {
            if (IsRefreshingLeaderboard || status.Tournament is not { } tournament) return;
            // Set before the first await, so that countdown ticks arriving during the request are
            // turned away. The finally block resets it after success, cancellation and exceptions
            // alike; if it stayed true, no further refresh would start until the object is
            // disabled.
            IsRefreshingLeaderboard = true;
            try
            {
                var token = RefreshProvider.Token;
                var answer = await Fetch(tournament, token);
                if (token.IsCancellationRequested) return;
                CacheLeaderboardResponse = answer;
                if (answer is not null) Build(answer, status);
            }
            finally
            {
                IsRefreshingLeaderboard = false;
            }
        }

        /// <summary>The top three and the rows around the player, each list filled to three with placeholder rows.</summary>
        public static (LeaderboardEntry[] Top, LeaderboardEntry[] Around) Lists(LeaderboardResponse answer, Func<int, string> placeholderName)
        {
            // Sorting comes first because both lists rely on it: Take picks the lowest ranks, and
            // Fill numbers its placeholders from the last element. A missing leaderboard counts as
            // empty.
            var rows = (answer.Leaderboard ?? Array.Empty<LeaderboardEntry>()).Where(static e => e is not null).OrderBy(static e => e.Rank).ToArray();
            var top = Fill(rows.Take(ListLength).ToList(), placeholderName);
            var rank = answer.Player?.Rank ?? 0;
            // Ranks 1 and 2 have their neighbours inside the top three, so one array serves both
            // lists; rank 0, used when the answer has no player, goes the same way. From rank 3 on
            // the neighbours are picked by rank: player 3 gets 2, 3 and 4, player 10 gets 9, 10
            // and 11.
            if (rank < ListLength) return (top, top);
            var around = Fill(rows.Where(e => Math.Abs(e.Rank - rank) <= 1).ToList(), placeholderName);
            return (top, around);
        }

        /// <summary>
        /// Extends the given list in place, so callers pass a fresh copy. Ranks 9 and 10 gain one
        /// placeholder of rank 11; an empty list becomes ranks 1, 2 and 3. A list longer than
        /// three, possible when ranks are shared, comes back whole.
        /// </summary>
        private static LeaderboardEntry[] Fill(List<LeaderboardEntry> list, Func<int, string> placeholderName)
        {
            var count = list.Count;
            if (count > 2) return list.ToArray();
            // With no row to follow, the placeholders start at the top.
            var last = count > 0 ? list[^1].Rank : 0;
            for (var i = 0; i < ListLength - count; i++)
                list.Add(new LeaderboardEntry { Rank = last + i + 1, Score = 0, Nickname = placeholderName(i), IsCurrentPlayer = false });
            return list.ToArray();
        }

        private string PlaceholderName(int index) =>
            LocalizationManager?.Find(DummyPlayerKey[Math.Clamp(index, 0, DummyPlayerKey.Length - 1)]).Resolve() ?? string.Empty;

        private void Build(LeaderboardResponse answer, (TournamentSetting? Tournament, TournamentStatusEnum Status) status)
        {
            if (status.Tournament is not { } tournament) return;
            var (top, around) = Lists(answer, PlaceholderName);
            Rent(TopPool, top, tournament);
            Rent(SurroundPool, around, tournament);
            ContainerSurroundingPlayer.SetActiveOptimized(true);
            var rank = answer.Player?.Rank ?? 0;
            var score = answer.Player?.Score ?? 0;
            if (CurrentReward is { } current)
            {
                // The block of the player's own rank does not show the ended state, offers the
                // info button only at rank 1, and shows rewards only once the score is above 0.
                current.Setup(tournament.GetLeaderboardRewardSetting(rank), tournament.TournamentPreset, false, rank == 1, score > 0);
                current.GameObject.SetActiveOptimized(true);
            }
            if (NextReward is { } next)
            {
                // Without a better rank the setting is null: Setup stores it, the block's Refresh
                // leaves early, and the block is switched off below. The last argument shows the
                // next rewards even to a player without points.
                var better = tournament.GetNextLeaderRewardSetting(rank);
                next.Setup(better, tournament.TournamentPreset, status.Status == TournamentStatusEnum.Completed, true, true);
                next.GameObject.SetActiveOptimized(better is not null);
            }
            mLayouts ??= GetComponentsInChildren<LayoutGroup>(includeInactive: true);
            // The layout pass waits two frames after the rows are rented. It belongs to the status
            // group, so a status change or a disable drops it.
            Observable.TimerFrame(2).Subscribe(this, static (_, self) => self.mLayouts.RefreshLayout()).AddTo(CurrentEventChangedDisposable);
        }

        private void Rent(ObjectPooler<ItemTournamentEntry>? pool, LeaderboardEntry[] rows, TournamentSetting tournament)
        {
            if (pool is null) return;
            // The sweep comes before the rents so that rows of an earlier build do not remain
            // beside the new ones.
            pool.Sweep();
            foreach (var row in rows)
                pool.Rent(initialize: (item, _) => item.Setup(row, GameSkinManager?.CommonSkin?.GetDefaultAvatar(row.Nickname), tournament));
        }
    }

    /// <summary>One leaderboard row: rank, name, points, and the player's own highlight.</summary>
    public class ItemTournamentEntry : Behaviour
    {
        public const string LocalPlayerName = "Factory.General.Popup.Tournament.Active.Local.Player.Name";

        [SerializeField] public Image? ImageAvatar;
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public Image? IconInventory;
        [SerializeField] public Text? Score;
        [SerializeField] public Text? Rank;
        [SerializeField] public Text? TextName;
        [SerializeField] public GameObject? ContainerCurrentPlayer;
        [SerializeField] public GameObject? ContainerFirstRank;
        [SerializeField] public UIButtonRenderer[] ButtonsPlayerInfo = Array.Empty<UIButtonRenderer>();

        public LeaderboardEntry? Entry { get; private set; }
        private Sprite? mIcon;
        private TournamentSetting? mTournament;
        private readonly CompositeDisposable mShown = new();

        public GameCenterManager? GameCenterManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public LocalizationManager? LocalizationManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }

        [Inject]
        public void Construct(GameCenterManager gameCenterManager, GameStateManager gameStateManager, GameConfigManager gameConfigManager, LocalizationManager localizationManager,
            PopupManager popupManager)
        {
            GameCenterManager = gameCenterManager;
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
            LocalizationManager = localizationManager;
            PopupManager = popupManager;
        }

        public void Setup(LeaderboardEntry row, Sprite? icon, TournamentSetting tournament)
        {
            Entry = row;
            mIcon = icon;
            mTournament = tournament;
            // A row set up while inactive only keeps its data here and draws in OnEnable; an
            // active one has to draw at once, as no enable would follow.
            if (GameObject.ActiveInHierarchy) Draw();
        }

        protected override void OnEnable() => Draw();

        private void Draw()
        {
            // Emptied before the buttons are bound again; otherwise a reused row would keep the
            // click handlers of the player it showed before.
            mShown.Clear();
            if (Entry is not { } row) return;
            ContainerCurrentPlayer.SetActiveOptimized(row.IsCurrentPlayer);
            Score.SetLocalText(CurrencyFormatter.ToFormatted(row.Score, 0));
            Rank.SetLocalText(row.Rank.ToNumberSuffixString());
            IconInventory.SetSprite(mTournament?.TournamentPreset?.Skin?.IconReward);
            ContainerFirstRank.SetActiveOptimized(row.Rank == 1);
            if (row.IsCurrentPlayer) TextName.SetLocalText(LocalizationManager?.Find(LocalPlayerName));
            else TextName.SetLocalText(row.Nickname);
            // The default icon is shown and the avatar hidden first, which also undoes the picture
            // of a reused row. On the player's own row a profile picture, once one arrives, swaps
            // the two; a null picture is ignored and the icon stays.
            ImageIcon.SetSprite(mIcon);
            ImageIcon.SetActiveOptimized(true);
            ImageAvatar.SetActiveOptimized(false);
            if (row.IsCurrentPlayer && GameCenterManager is { } games)
                games.UserProfilePicture.SubscribeWithStateUntilDisableOrDestroy(this, static (picture, self) =>
                {
                    if (picture is null) return;
                    self.ImageAvatar.SetSprite(picture);
                    self.ImageAvatar.SetActiveOptimized(true);
                    self.ImageIcon.SetActiveOptimized(false);
                }, this);
            Tarnwicks.Scenes.Game.Popups.Friends.PlayerInfoPopup.BindRowButtons(ButtonsPlayerInfo, row, GameStateManager, PopupManager, () => mIcon, mShown);
        }

        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();
    }

    /// <summary>The reward block of a rank row: its range, its rewards, or why there are none.</summary>
    public class PresetTournamentReward : Behaviour
    {
        [SerializeField] public GameObject? ContainerRewards;
        [SerializeField] public GameObject? ContainerNoRewards;
        [SerializeField] public GameObject? ContainerTournamentEnded;
        [SerializeField] public GameObject? ContainerFirstRank;
        [SerializeField] public Text? RankNumber;
        [SerializeField] public Text? TextDetails;
        [SerializeField] public UIButtonRenderer? InfoButton;
        [SerializeField] public ItemTournamentReward? PresetItemTournamentReward;

        public EventLeaderboardRewardSetting? EventLeaderboardRewardSetting;
        public TournamentPresetSetting? Preset;
        public bool CanShowTournamentComplete;
        public bool ShowInfoButton;
        public bool HasPlayerScore;
        private ObjectPooler<ItemTournamentReward>? mPool;

        public SerializationManager? SerializationManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, PopupManager popupManager)
        {
            SerializationManager = serializationManager;
            PopupManager = popupManager;
        }

        private ObjectPooler<ItemTournamentReward>? Pool =>
            mPool ??= TournamentViews.PoolUnderParent(SerializationManager, PresetItemTournamentReward);

        protected override void OnEnable()
        {
            InfoButton?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) =>
                self.PopupManager?.GetPopup<TournamentRewardPopup>()?.Show(), this);
            Refresh();
        }

        public void Setup(EventLeaderboardRewardSetting? row, TournamentPresetSetting? preset, bool canShowTournamentComplete, bool showInfoButton, bool hasPlayerScore)
        {
            EventLeaderboardRewardSetting = row;
            Preset = preset;
            CanShowTournamentComplete = canShowTournamentComplete;
            ShowInfoButton = showInfoButton;
            HasPlayerScore = hasPlayerScore;
            TextDetails.GetLocalizedTextComponent()?.SetParmeter("skinTitle", preset?.RewardTitle);
            Refresh();
        }

        /// <summary>The blank-led range of a row: " 4 - 10", or " 3" for a single rank.</summary>
        public static string RangeText(EventLeaderboardRewardSetting row) =>
            row.RangeFrom == row.RangeTo ? " " + row.RangeFrom : " " + row.RangeFrom + " - " + row.RangeTo;

        private void Refresh()
        {
            // Picks one of three states, with the ended state winning. A row with two rewards
            // shows its tiles when there is a score and the no-rewards container when there is
            // none; an ended tournament hides both. A null row leaves the block as it was.
            if (EventLeaderboardRewardSetting is not { } row) return;
            // Done before the state is chosen, so that a block changing to no rewards or to ended
            // does not hold on to old tiles.
            Pool?.Sweep();
            var ended = CanShowTournamentComplete;
            var showRewards = row.Rewards.Length > 0 && HasPlayerScore;
            ContainerNoRewards.SetActiveOptimized(!showRewards && !ended);
            ContainerRewards.SetActiveOptimized(showRewards && !ended);
            ContainerTournamentEnded.SetActiveOptimized(ended);
            ContainerFirstRank.SetActiveOptimized(row.RangeFrom == 1);
            InfoButton.SetActiveOptimized(ShowInfoButton && !ended);
            if (!showRewards || ended) return;
            RankNumber.GetLocalizedTextComponent()?.SetParmeter("range", RangeText(row));
            if (Pool is not { } pool) return;
            foreach (var reward in row.Rewards)
                if (reward is not null) pool.Rent(initialize: (tile, _) => tile.Setup(reward));
        }
    }

    /// <summary>One reward of a rank row: its icon, amount and, for cards, outfits and tokens, its rarity backdrop.</summary>
    public class ItemTournamentReward : Behaviour
    {
        [SerializeField] public Image? RewardIcon;
        [SerializeField] public Text? RewardAmount;
        [SerializeField] public GameObject? ContainerBgParent;
        [SerializeField] public GameObject? ContainerCommon;
        [SerializeField] public GameObject? ContainerRare;
        [SerializeField] public GameObject? ContainerEpic;
        [SerializeField] public GameObject? ContainerLegendary;

        public IRewardSetting? Reward { get; private set; }
        /// <summary>
        /// The handle of the attached icon. It is disposed before a new attach and on disable, so
        /// an earlier attachment does not outlive the reward it was made for.
        /// </summary>
        private IDisposable? mIcon;

        public void Setup(IRewardSetting reward)
        {
            Reward = reward;
            if (GameObject.ActiveInHierarchy) Draw();
        }

        protected override void OnEnable() => Draw();

        protected override void OnDisable()
        {
            mIcon?.Dispose();
            mIcon = null;
        }

        /// <summary>The rarity a reward's backdrop shows; none for rewards without one.</summary>
        public static string? RarityOf(IRewardSetting reward) => reward is TokenRewardSetting token ? token.CardSetting?.GetRarityKey() : ClaimRewardIcons.RarityKey(reward);

        /// <summary>Small amounts keep two digits ("05"); a boost shows its length.</summary>
        public static string AmountText(IRewardSetting reward)
        {
            // The boost's time is read as seconds, so 1800 stands for half an hour; a boost
            // without a setting falls through to the plain amount. There 5 gives "05", while 12
            // goes through the formatter.
            if (reward is BoostRewardSetting { BoostSetting: { } boost }) return TimeSpan.FromSeconds(boost.Time).ToReadableStringExt();
            var amount = reward.GetRewardAmount();
            return amount > 9 ? CurrencyFormatter.ToFormatted(amount, 0) : "0" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        private void Draw()
        {
            if (Reward is not { } reward) return;
            mIcon?.Dispose();
            mIcon = reward.AttachLargeIcon(RewardIcon, GameObject, AppearAnimation.Default);
            var rarity = RarityOf(reward);
            // The parent needs any rarity, the four variants an exact one: another non-empty key
            // shows the parent with no variant switched on.
            ContainerBgParent.SetActiveOptimized(!string.IsNullOrEmpty(rarity));
            ContainerCommon.SetActiveOptimized(rarity == "Common");
            ContainerRare.SetActiveOptimized(rarity == "Rare");
            ContainerEpic.SetActiveOptimized(rarity == "Epic");
            ContainerLegendary.SetActiveOptimized(rarity == "Legendary");
            RewardAmount.SetLocalText(AmountText(reward));
        }
    }
}
