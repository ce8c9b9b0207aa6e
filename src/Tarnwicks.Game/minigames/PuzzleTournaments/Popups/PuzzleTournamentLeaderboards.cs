/*
 * Shows a puzzle tournament's leaderboards and the rewards per rank in two tabbed popups. In both,
 * the popup keeps the selected tab in a reactive property, and each tab compares itself with that
 * value to show or hide its page. A leaderboard page sends its request when it is enabled, so the
 * selection decides which list loads, while the reward tabs send theirs as soon as the popup sets
 * them up. Tabs need their popup or leaderboard before they become active, because enabling is
 * what subscribes and draws.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Server.Classes;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.MiniOps.PuzzleTournaments.Popups
{
    /// <summary>One leaderboard of the current tournament on a tab: the scored players, the player's own row pinned
    /// at the edge while the real one is scrolled away, fetched again whenever the refresh window lets it.</summary>
    public abstract class BaseTournamentPage : Behaviour
    {
        [SerializeField] public GameObject? Loader;
        [SerializeField] public Transform? ContainerContent;
        [SerializeField] public RectTransform? PlayersTopPosition;
        [SerializeField] public RectTransform? PlayersBottomPosition;
        [SerializeField] public PuzzleLeaderboardEntry? PresetPlayer;
        [SerializeField] public PuzzleLeaderboardEntry? PresetCurrentPlayer;

        public readonly CompositeDisposable TournamentChangedDisposable = new();
        /// <summary>
        /// Raised before the request is awaited and lowered in a finally block, so an exception
        /// cannot leave it set and block the refresh subscription.
        /// </summary>
        public bool IsFetchingLeaderboard;
        /// <summary>
        /// The pooled row that shows the player, or null when none is listed. Reset it with every
        /// sweep, since a swept row may be rented again for someone else.
        /// </summary>
        public PuzzleLeaderboardEntry? CurrentPlayerItem;
        private ObjectPooler<PuzzleLeaderboardEntry>? mPooler;
        private CancellationTokenProvider? mCancellation;

        public PuzzleTournamentManager? PuzzleTournamentManager { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(PuzzleTournamentManager puzzleTournamentManager, SerializationManager serializationManager, GameStateManager gameStateManager)
        {
            PuzzleTournamentManager = puzzleTournamentManager;
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
        }

        public abstract string TabKey { get; }

        public abstract PuzzleTournamentLeaderboardBridge? GetTournamentLeaderboardSetting();

        protected PuzzleTournamentSetting? Tournament => PuzzleTournamentManager?.TournamentStatus.CurrentValue.Tournament;

        /// <summary>
        /// cancelOnDisable ties a running request to the page being enabled, so leaving the tab
        /// ends it.
        /// </summary>
        private CancellationTokenProvider Cancellation => mCancellation ??= CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);

        /// <summary>
        /// Built on first use, once SerializationManager has been injected. Without a preset or a
        /// parent it stays null, the callers' null-conditional calls do nothing, and the next
        /// access tries again.
        /// </summary>
        private ObjectPooler<PuzzleLeaderboardEntry>? Pooler =>
            mPooler ??= PresetPlayer is { } preset && ContainerContent is { } parent
                ? ObjectPooler<PuzzleLeaderboardEntry>.Create(SerializationManager, parent, preset, 3, new OrderAsLast()) : null;

        /// <summary>
        /// A reactive property hands over its current value on subscribing, so a tournament that is
        /// already present starts the first fetch here without waiting for a change.
        /// </summary>
        protected override void OnEnable()
        {
            Pooler?.Sweep();
            CurrentPlayerItem = null;
            if (PuzzleTournamentManager is not { } manager) return;
            manager.TournamentStatus.SubscribeWithStateUntilDisableOrDestroy(this, static (status, page) =>
            {
                page.TournamentChangedDisposable.Clear();
                if (status.Tournament is not null) page.Fetch().ForgetWithException();
            }, this);
            manager.LeaderboardRefreshTime.CombineLatest(manager.RefreshLock.IsLockedReactive, static (time, locked) => (time, locked))
                .SubscribeWithStateUntilDisableOrDestroy(this, static (pair, page) =>
                {
                    // Fetch raises the flag before its await, so the value delivered on
                    // subscribing does not repeat a request still running from the subscription
                    // above. Otherwise time 5 with the lock held is skipped, while time 0 with the
                    // lock held, or time 5 with it free, fetches.
                    if (page.IsFetchingLeaderboard || (pair.time >= 1 && pair.locked)) return;
                    page.Fetch().ForgetWithException();
                }, this);
        }

        public async Task Fetch()
        {
            if (PuzzleTournamentManager is not { } manager || GetTournamentLeaderboardSetting() is not { } leaderboard) return;
            Loader.SetActiveOptimized(true);
            // The older request is cancelled before the token is read; the other way round, the
            // new request would be cancelled along with it.
            Cancellation.Cancel();
            IsFetchingLeaderboard = true;
            LeaderboardResponse? answer;
            try { answer = await manager.GetTournamentLeaderboard(Tournament, leaderboard, Cancellation.Token); }
            finally { IsFetchingLeaderboard = false; }
            // The sweep comes after this check, so a null answer leaves the rows already listed in
            // place. The page may also have been destroyed during the await, and its components
            // must not be touched then.
            if (answer is null || this.IsMissing()) return;
            Pooler?.Sweep();
            Loader.SetActiveOptimized(false);
            CurrentPlayerItem = null;
            // For scores 12, 0 and the player's own 0, two rows are rented and the second becomes
            // CurrentPlayerItem.
            foreach (var row in Listed(answer))
                Pooler?.Rent(initialize: (item, _) =>
                {
                    item.Setup(row, leaderboard);
                    if (row.IsCurrentPlayer) CurrentPlayerItem = item;
                });
            // The pinned copy takes its content from Player, but its visibility depends on
            // CurrentPlayerItem, which comes from the list. A player missing from the list is set
            // up here and stays hidden.
            if (answer.Player is { } me) PresetCurrentPlayer?.Setup(me, leaderboard);
        }

        /// <summary>The rows a page lists: the scored ones and the player's own, in the service's order.</summary>
        public static IEnumerable<LeaderboardEntry> Listed(LeaderboardResponse answer) =>
            (answer.Leaderboard ?? Array.Empty<LeaderboardEntry>()).Where(static r => r is not null && (r.IsCurrentPlayer || r.Score > 0));

        /// <summary>
        /// Scrolling raises no event here, so the row's position is compared again on each fixed
        /// update.
        /// </summary>
        protected override void FixedUpdate() => PinCurrentPlayer();

        /// <summary>Above the band the copy stands at its top, below it at its bottom; inside the band it is hidden.</summary>
        public void PinCurrentPlayer()
        {
            if (PresetCurrentPlayer is not { } pinned) return;
            // Without a live, active row there is no position to compare: the player may not be
            // listed, or the row may be destroyed or swept.
            if (CurrentPlayerItem is not { } row || row.IsMissing() || !row.GameObject.ActiveInHierarchy || PlayersTopPosition is null || PlayersBottomPosition is null)
            {
                pinned.SetActiveOptimized(false);
                return;
            }
            // Canvas space grows downwards: below the band is a larger y.
            var y = Centre((RectTransform)row.Transform);
            // With the edges centred at 100 and 500, a row at 620 selects the bottom, one at 60
            // the top, and one at 300 neither. The comparisons are strict, so a row exactly on an
            // edge counts as inside.
            var at = y > Centre(PlayersBottomPosition) ? PlayersBottomPosition : y < Centre(PlayersTopPosition) ? PlayersTopPosition : null;
            pinned.SetActiveOptimized(at is not null);
            // Anchored y grows upwards, against canvas y, hence the subtraction. With the edge
            // centred at 500, the copy at 460 and an anchored y of -100, the result is -100 - 40 =
            // -140. Once the centres meet the difference is zero, so repeated calls do not make
            // the copy drift.
            if (at is not null && pinned.Transform is RectTransform rect)
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, rect.AnchoredPosition.Y - (Centre(at) - Centre(rect)));
        }

        /// <summary>
        /// A rect at y 480 with height 40 gives 500. Comparing centres lets rows and edge markers
        /// differ in height.
        /// </summary>
        private static float Centre(RectTransform rect) => rect.CanvasRect.Y + rect.CanvasRect.Height / 2;

        protected override void OnDisable() => TournamentChangedDisposable.Clear();

        protected override void OnDestroy() => TournamentChangedDisposable.Dispose();
    }

    /// <summary>
    /// Supplies a key and a leaderboard and inherits the rest. The leaderboard is read from
    /// Tournament on each call, so it follows a change of tournament; with no tournament it is null
    /// and Fetch returns early.
    /// </summary>
    public class MainTournamentPage : BaseTournamentPage
    {
        public override string TabKey => "MainPage";
        public override PuzzleTournamentLeaderboardBridge? GetTournamentLeaderboardSetting() => Tournament?.MainLeaderboard;
    }

    /// <summary>
    /// The key must equal StageKey(1) exactly, or the popup cannot be opened on this page by stage
    /// number. The next two pages pair with 2 and 3 in the same way.
    /// </summary>
    public class StageOnePage : BaseTournamentPage
    {
        public override string TabKey => "Stage-1";
        public override PuzzleTournamentLeaderboardBridge? GetTournamentLeaderboardSetting() => Tournament?.StageOneLeaderboard;
    }

    public class StageTwoPage : BaseTournamentPage
    {
        public override string TabKey => "Stage-2";
        public override PuzzleTournamentLeaderboardBridge? GetTournamentLeaderboardSetting() => Tournament?.StageTwoLeaderboard;
    }

    public class StageThreePage : BaseTournamentPage
    {
        public override string TabKey => "Stage-3";
        public override PuzzleTournamentLeaderboardBridge? GetTournamentLeaderboardSetting() => Tournament?.StageThreeLeaderboard;
    }

    /// <summary>The tab of a leaderboard page: its title, and the switch of the popup's selected tab.</summary>
    public class PuzzleTournamentTabElement : Behaviour
    {
        [SerializeField] public Text? TextTittle;
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerInactive = Array.Empty<GameObject>();
        [SerializeField] public BaseTournamentPage? PageElement;
        [SerializeField] public UIButtonRenderer? Button;

        /// <summary>
        /// Must be set before the tab is enabled, since OnEnable follows the selection only if a
        /// popup is present.
        /// </summary>
        public PuzzleTournamentLeaderboardPopup? ParentPopup;

        public void Setup(PuzzleTournamentLeaderboardPopup popup) => ParentPopup = popup;

        protected override void OnEnable()
        {
            TextTittle.SetLocalText(PageElement?.GetTournamentLeaderboardSetting()?.LeaderboardSetting?.Title);
            // A click only writes the selection; the subscription below does the showing, so
            // clicked and requested tabs take the same path.
            Button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, tab) =>
            {
                if (tab.ParentPopup is { } popup) popup.ActiveTabElement.Value = tab;
            }, this);
            // Runs at once with the current tab and then on each change. Activating PageElement
            // enables the page and so starts its fetch.
            ParentPopup?.ActiveTabElement.SubscribeWithStateUntilDisableOrDestroy(this, static (active, tab) =>
            {
                var selected = ReferenceEquals(active, tab);
                tab.ContainerActive.SetActiveOptimized(selected);
                tab.ContainerInactive.SetActiveOptimized(!selected);
                tab.PageElement.SetActiveOptimized(selected);
            }, this);
        }
    }

    /// <summary>The four leaderboards of the current tournament as tabs, opened on a requested tab, with the time left.</summary>
    public class PuzzleTournamentLeaderboardPopup : BaseDefaultPopup
    {
        [SerializeField] public Text? TextTime;
        [SerializeField] public GameObject[] ContainerTimer = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerEnded = Array.Empty<GameObject>();
        [SerializeField] public PuzzleTournamentTabElement[] TabElements = Array.Empty<PuzzleTournamentTabElement>();

        public readonly ReactiveProperty<PuzzleTournamentTabElement?> ActiveTabElement = new(null);
        public readonly CompositeDisposable TournamentChangedDisposable = new();
        public string? ForceShowTabKey;

        public PuzzleTournamentManager? PuzzleTournamentManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(PuzzleTournamentManager puzzleTournamentManager, GameStateManager gameStateManager)
        {
            PuzzleTournamentManager = puzzleTournamentManager;
            GameStateManager = gameStateManager;
        }

        /// <summary>
        /// The key is stored before ShowInternal because OnActivate reads it to choose the tab.
        /// </summary>
        public void Show(string TabKey)
        {
            ForceShowTabKey = TabKey;
            ShowInternal();
        }

        public static string StageKey(int stage) => "Stage-" + stage;

        protected override void OnActivate()
        {
            foreach (var tab in TabElements)
            {
                tab.Setup(this);
                if (string.Equals(tab.PageElement?.TabKey, ForceShowTabKey, StringComparison.Ordinal)) ActiveTabElement.Value = tab;
            }
            // Applies only while nothing has been selected. If a later opening asks for a key that
            // no tab has, the tab selected last time stays.
            if (ActiveTabElement.Value is null && TabElements.Length > 0) ActiveTabElement.Value = TabElements[0];
            // Activation follows the tab setup, because the tabs look for ParentPopup in OnEnable,
            // and precedes the status subscription, which lasts only until the popup is disabled.
            GameObject.SetActiveOptimized(true);
            PuzzleTournamentManager?.TournamentStatus.SubscribeWithStateUntilDisableOrDestroy(this, static (status, popup) =>
            {
                // Ends the time-left binding of the previous status; otherwise each change would
                // add another writer to TextTime.
                popup.TournamentChangedDisposable.Clear();
                if (status.Tournament is not { } tournament) return;
                // A status other than Joined or Completed hides both containers.
                popup.ContainerTimer.SetActiveOptimized(status.Status == TournamentStatusEnum.Joined);
                popup.ContainerEnded.SetActiveOptimized(status.Status == TournamentStatusEnum.Completed);
                PuzzleTournamentAttempts.FollowTimeLeft(popup.GameStateManager, tournament, popup.TextTime).AddTo(popup.TournamentChangedDisposable);
            }, this);
        }

        public override void Hide()
        {
            // Clear stops the time-left binding but keeps the set usable, so the popup can be
            // shown again; Dispose is left to OnDestroy.
            TournamentChangedDisposable.Clear();
            base.Hide();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            TournamentChangedDisposable.Dispose();
            ActiveTabElement.Dispose();
        }
    }

    /// <summary>What each rank pays on each leaderboard of the current tournament, one tab per leaderboard.</summary>
    public class PuzzleRankRewardsPopup : BaseDefaultPopup
    {
        public const string DefaultTab = "Default";

        [SerializeField] public RankRewardTabButton[] RankRewardTabButton = Array.Empty<RankRewardTabButton>();

        public readonly ReactiveProperty<RankRewardTabButton?> ActiveTabElement = new(null);
        public string? SelectedStage;

        public PuzzleTournamentManager? PuzzleTournamentManager { get; private set; }

        [Inject]
        public void Construct(PuzzleTournamentManager puzzleTournamentManager) => PuzzleTournamentManager = puzzleTournamentManager;

        public void Show(string Stage)
        {
            SelectedStage = Stage;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            GameObject.SetActiveOptimized(true);
            var tournament = PuzzleTournamentManager?.TournamentStatus.CurrentValue.Tournament;
            if (tournament is null) return;
            for (var i = 0; i < RankRewardTabButton.Length; i++)
            {
                // The position in the array picks the leaderboard: 0 is the main one, 2 is stage
                // 2. Reordering the buttons changes what each shows, whatever its TabID says.
                var leaderboard = i == 0 ? tournament.MainLeaderboard : tournament.GetStageLeaderboard(i);
                if (leaderboard is not null) RankRewardTabButton[i].Setup(this, leaderboard);
            }
            // Without a matching TabID this is null, which each bound button reads as not
            // selected, so their pages are all hidden. There is no fallback to the first tab.
            ActiveTabElement.Value = RankRewardTabButton.FirstOrDefault(t => string.Equals(t.TabID, SelectedStage, StringComparison.Ordinal));
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            ActiveTabElement.Dispose();
        }
    }

    /// <summary>
    /// Its bindings last from one Setup to the next, or until destruction, and do not depend on the
    /// button being enabled.
    /// </summary>
    public class RankRewardTabButton : Behaviour
    {
        [SerializeField] public string TabID = PuzzleRankRewardsPopup.DefaultTab;
        [SerializeField] public UIButtonRenderer? Button;
        [SerializeField] public GameObject? Selected;
        [SerializeField] public RewardRankTabComponent? TabComponent;

        private readonly CompositeDisposable mBound = new();

        public void Setup(PuzzleRankRewardsPopup parent, PuzzleTournamentLeaderboardBridge leaderboard)
        {
            // Setup runs again on each opening with a tournament; without this, click handlers and
            // selection subscriptions would pile up.
            mBound.Clear();
            // The page gets its leaderboard before the selection below can activate it, because
            // its OnEnable draws at once and Draw stops when the leaderboard is null.
            TabComponent?.Setup(leaderboard);
            Button?.OnClickAsObservable().Subscribe((parent, tab: this), static (_, s) => s.parent.ActiveTabElement.Value = s.tab).AddTo(mBound);
            parent.ActiveTabElement.Subscribe(this, static (active, tab) =>
            {
                var selected = ReferenceEquals(active, tab);
                tab.Selected.SetActiveOptimized(selected);
                tab.TabComponent.SetActiveOptimized(selected);
            }).AddTo(mBound);
        }

        protected override void OnDestroy() => mBound.Dispose();
    }

    /// <summary>A tab page of the rank rewards: the header, the player's row and one row per reward range.</summary>
    public class RewardRankTabComponent : Behaviour
    {
        [SerializeField] public Text? TextTabButton;
        [SerializeField] public Text? TextHeaderMessage;
        [SerializeField] public RectTransform? LayoutGroup;
        [SerializeField] public PuzzleRankRewardComponent? RankComponenet;
        [SerializeField] public PuzzleLeaderboardEntry? UserLeaderboardEntry;
        [SerializeField] public GameObject? ContainerNoInternet;
        [SerializeField] public GameObject? ContainerLoader;

        /// <summary>
        /// An answer may arrive while the page is inactive. It is kept here, and the subscription
        /// made in OnEnable draws it.
        /// </summary>
        public readonly ReactiveProperty<LeaderboardResponse?> LeaderboardResult = new(null);
        public PuzzleTournamentLeaderboardBridge? PuzzleTournamentLeaderboard;
        public PuzzleTournamentSetting? PuzzleTournamentSetting;
        private ObjectPooler<PuzzleRankRewardComponent>? mItemPooler;
        private CancellationTokenProvider? mTournamentChangedCancellationProvider;

        public PuzzleTournamentManager? PuzzleTournamentManager { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(PuzzleTournamentManager puzzleTournamentManager, SerializationManager serializationManager)
        {
            PuzzleTournamentManager = puzzleTournamentManager;
            SerializationManager = serializationManager;
        }

        private CancellationTokenProvider Cancellation => mTournamentChangedCancellationProvider ??= CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);

        private ObjectPooler<PuzzleRankRewardComponent>? Pooler =>
            mItemPooler ??= RankComponenet is { } preset && preset.Transform.Parent is { } parent
                ? ObjectPooler<PuzzleRankRewardComponent>.Create(SerializationManager, parent, preset, 1, new OrderAsLast()) : null;

        public void Setup(PuzzleTournamentLeaderboardBridge leaderboard)
        {
            PuzzleTournamentLeaderboard = leaderboard;
            PuzzleTournamentSetting = leaderboard.TournamentSetting;
            var setting = leaderboard.LeaderboardSetting;
            TextTabButton.SetLocalText(setting?.Title);
            // The header takes the last range's end as the last rank, so the ranges must be in
            // ascending order: 1-1, 2-3, 4-10 gives 10.
            var ranges = setting?.LeaderboardRewards ?? Array.Empty<PuzzleLeaderboardRewardSetting>();
            // With no range there is no last rank to name; the header then names none.
            TextHeaderMessage.GetLocalizedTextComponent()?.SetParmeters(new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["title"] = setting?.Title?.Resolve(),
                ["lastRank"] = ranges.Length > 0 ? ranges[^1].RangeTo : 0,
            });
            ContainerNoInternet.SetActiveOptimized(false);
            // The loader shows only when there is no earlier answer; on a repeated Setup the
            // previous answer stays while the new request runs.
            ContainerLoader.SetActiveOptimized(LeaderboardResult.Value is null);
            FetchLeaderboard().ForgetWithException();
        }

        public async Task FetchLeaderboard()
        {
            if (PuzzleTournamentManager is not { } manager || PuzzleTournamentLeaderboard is not { } leaderboard) return;
            // Taken before the await and tested after it, so an answer that arrives after
            // cancellation changes neither the containers nor the result.
            var token = Cancellation.Token;
            var answer = await manager.GetTournamentLeaderboard(PuzzleTournamentSetting, leaderboard, token);
            if (token.IsCancellationRequested) return;
            ContainerNoInternet.SetActiveOptimized(answer is null);
            ContainerLoader.SetActiveOptimized(false);
            LeaderboardResult.Value = answer;
        }

        public void Show() => GameObject.SetActiveOptimized(true);

        protected override void OnEnable() =>
            LeaderboardResult.SubscribeWithStateUntilDisableOrDestroy(this, static (answer, page) => page.Draw(answer), this);

        private void Draw(LeaderboardResponse? answer)
        {
            UserLeaderboardEntry.SetActiveOptimized(answer is not null);
            // Sweeping before the null check lets a null answer empty the page. The range rows
            // come from the configuration; the answer supplies the player's row and decides
            // whether anything is drawn.
            Pooler?.Sweep();
            if (answer is null || PuzzleTournamentLeaderboard is not { } leaderboard) return;
            if (answer.Player is { } me) UserLeaderboardEntry?.Setup(me, leaderboard);
            var medal = leaderboard.GetLeaderboardMedalSkin();
            foreach (var range in leaderboard.LeaderboardSetting?.LeaderboardRewards ?? Array.Empty<PuzzleLeaderboardRewardSetting>())
                Pooler?.Rent(initialize: (item, _) => item.Setup(range, medal));
            // The rows just rented change the content's size, so the layout is rebuilt at once
            // instead of waiting for the next pass.
            if (LayoutGroup is { } layout) LayoutRebuilder.ForceRebuildLayoutImmediate(layout);
        }

        protected override void OnDestroy() => LeaderboardResult.Dispose();
    }

    /// <summary>One reward range: its ranks, its medal and its rewards.</summary>
    public class PuzzleRankRewardComponent : Behaviour
    {
        [SerializeField] public Text? RankNumber;
        [SerializeField] public Image? BadgeImage;
        [SerializeField, Optional] public GameObject? ImageRankHighlight;
        [SerializeField, Optional] public GameObject? ContainerContent;
        [SerializeField] public Tarnwicks.Skin.Entity.EventReward.EventRewardItemComponent? PresetRewardComponenet;
        [SerializeField] public GameObject? NoRewardsContainer;

        public readonly ReactiveProperty<(PuzzleLeaderboardRewardSetting? Range, Tarnwicks.Config.Entity.Goals.FactoryMedalSetting? DefaultMedal)> RewardSetting = new((null, null));
        private ObjectPooler<Tarnwicks.Skin.Entity.EventReward.EventRewardItemComponent>? mItemPooler;
        private readonly CompositeDisposable mShown = new();

        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        private ObjectPooler<Tarnwicks.Skin.Entity.EventReward.EventRewardItemComponent>? Pooler =>
            mItemPooler ??= PresetRewardComponenet is { } preset && preset.Transform.Parent is { } parent
                ? ObjectPooler<Tarnwicks.Skin.Entity.EventReward.EventRewardItemComponent>.Create(SerializationManager, parent, preset, 1, new OrderAsLast()) : null;

        /// <summary>
        /// Only stores the pair; the subscription in OnEnable draws it. Setup therefore works both
        /// before the row is enabled and while it is.
        /// </summary>
        public void Setup(PuzzleLeaderboardRewardSetting RankReward, Tarnwicks.Config.Entity.Goals.FactoryMedalSetting? DefaultMedalSkin) =>
            RewardSetting.Value = (RankReward, DefaultMedalSkin);

        /// <summary>Ranks as a row reads them: 3, or 4 - 10.</summary>
        public static string RankText(int from, int to) => from == to ? to.ToString(System.Globalization.CultureInfo.InvariantCulture) : from + " - " + to;

        protected override void OnEnable()
        {
            Pooler?.Sweep();
            RewardSetting.SubscribeWithStateUntilDisableOrDestroy(this, static (pair, row) => row.Draw(pair.Range), this);
        }

        private void Draw(PuzzleLeaderboardRewardSetting? range)
        {
            // Releases the previous medal icon before another is attached to the same image.
            mShown.Clear();
            Pooler?.Sweep();
            if (range is null) return;
            RankNumber.SetLocalText(RankText(range.RangeFrom, range.RangeTo));
            BadgeImage.SetActiveOptimized(range.MedalReward is not null);
            // Without a medal the null-conditional skips the whole chain, AddTo included, and the
            // badge was hidden just above.
            range.MedalReward?.AttachIcon(BadgeImage, GameObject, IconSize.Large, AppearAnimation.Default).AddTo(mShown);
            // Three rewards give three tiles and hide this container; an empty array gives no
            // tiles and shows it.
            NoRewardsContainer.SetActiveOptimized(range.Rewards.Length == 0);
            foreach (var reward in range.Rewards) Pooler?.Rent(initialize: (tile, _) => tile.Setup(reward, IsClaimable: false, IsCollectable: false, IsCompleted: true));
        }

        /// <summary>
        /// The icon is released while the row is disabled; enabling it again redraws the stored
        /// pair and attaches the icon anew.
        /// </summary>
        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy()
        {
            mShown.Dispose();
            RewardSetting.Dispose();
        }
    }
}
