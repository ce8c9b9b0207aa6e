/*
 * Drives the screens around a picture puzzle: choosing a mode, starting a stage, running out of
 * time, quitting, and collecting rewards. A popup's Show stores its arguments in fields before
 * ShowInternal, because OnActivate reads them to fill texts, switch containers and bind buttons.
 * PuzzleStartPopup does that work directly in Show and must be closed with its own Hide. Stage
 * outcomes go back to the caller through callbacks, while PuzzleModeSelectionPopup opens the board
 * or the tournament popups itself. Bindings end with a showing, so the next one binds afresh.
 * Tournament standings load asynchronously, and the token is checked after the await before the
 * screen is touched.
 */
using R3;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Server.Classes;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.MiniGame.Puzzle
{
    /// <summary>The panel before each stage, part of the board: the picture to restore, the stage counter, the bonus
    /// window and both reward strips, and the button that starts the clock.</summary>
    public class PuzzleStartPopup : Behaviour
    {
        [SerializeField] public Image? Bg;
        [SerializeField] public Image? Character;
        [SerializeField] public UIButtonRenderer[] ButtonContinue = Array.Empty<UIButtonRenderer>();
        [SerializeField] public Text? PuzzleIndexCounter;
        [SerializeField] public Text? TextBonusTimerInfo;
        [SerializeField] public PuzzleRewardComponent? BonusReward;
        [SerializeField] public PuzzleRewardComponent? CompleteReward;
        [SerializeField] public GameObject[] ContainerRegularMode = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerTournamentMode = Array.Empty<GameObject>();
        /// <summary>The tournament block's header: whose standings these are, by stage.</summary>
        [SerializeField, Optional] public Text? TextRankHeader;
        [SerializeField] public float PixelsPerUnit = 100;
        /// <summary>
        /// Side of the picture in units, turned into pixels by PixelsPerUnit when the background is
        /// placed: 5.5 * 100 gives 550.
        /// </summary>
        [SerializeField] public float PictureSide = 5.5f;
        [SerializeField, Optional] public UIButtonRenderer? ButtonLeaderboard;
        [SerializeField, Optional] public UIButtonRenderer? ButtonRewards;
        [SerializeField] public GameObject[] ContainerLeaderboardLoader = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerLeaderboardContent = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerFail = Array.Empty<GameObject>();
        [SerializeField, Optional] public Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleLeaderboardEntry? PresetPlayers;

        /// <summary>
        /// Holds the subscriptions of the current showing. It is cleared between showings and
        /// disposed only on destroy, because a disposed CompositeDisposable disposes whatever is
        /// added to it later.
        /// </summary>
        private readonly CompositeDisposable mShown = new();
        private Action? mCallback;
        private ObjectPooler<Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleLeaderboardEntry>? mPoolerPlayer;
        private CancellationTokenProvider? mTournamentChangedCancellationProvider;

        public PopupManager? PopupManager;
        public SerializationManager? SerializationManager;
        public Tarnwicks.MiniOps.PuzzleTournaments.PuzzleTournamentManager? PuzzleTournamentManager;

        [Inject]
        public void Construct(PopupManager popupManager, SerializationManager serializationManager, Tarnwicks.MiniOps.PuzzleTournaments.PuzzleTournamentManager puzzleTournamentManager)
        {
            PopupManager = popupManager;
            SerializationManager = serializationManager;
            PuzzleTournamentManager = puzzleTournamentManager;
        }

        /// <summary>
        /// Created on first use and tied to this GameObject, so disabling the panel cancels a
        /// standings request still under way.
        /// </summary>
        private CancellationTokenProvider Cancellation => mTournamentChangedCancellationProvider ??= CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);

        /// <summary>
        /// Built on first use from the preset row, with the preset's parent as the place for new
        /// rows. Without a preset or a parent it stays null, the callers' ?. skips the rows, and
        /// the next access tries again. SerializationManager is read at creation, so injection has
        /// to come first.
        /// </summary>
        private ObjectPooler<Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleLeaderboardEntry>? PoolerPlayers =>
            mPoolerPlayer ??= PresetPlayers is { } preset && preset.Transform.Parent is { } parent
                ? ObjectPooler<Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleLeaderboardEntry>.Create(SerializationManager, parent, preset, 1, new OrderAsLast()) : null;

        public PuzzleGameSetting? Setting { get; private set; }

        /// <summary>
        /// Shared by the start, failed and summary screens so that their counters read alike; round
        /// 3 gives "3/" followed by the stage count.
        /// </summary>
        public static string CounterText(int round) => round + "/" + PuzzleGameSetting.StageCount;

        /// <summary>
        /// The cast drops the fraction instead of rounding, so 59.9 reads "59s".
        /// </summary>
        public static string BonusText(float threshold) => (int)threshold + "s";

        /// <summary>
        /// Can be called again without Hide in between: old bindings and rows are dropped first,
        /// then the panel is filled, bound and activated. The tournament standings follow later
        /// through the status subscription.
        /// </summary>
        public void Show(PuzzleGameSetting Setting, CharacterInfo? CharacterInfo, PuzzleBackgroundInfo? BackgroundInfo, PuzzleMode Mode, Action Callback)
        {
            this.Setting = Setting;
            mCallback = Callback;
            // Must come before the new bindings; otherwise a second Show would leave the earlier
            // ones alive and one tap would run the callback twice.
            mShown.Clear();
            PoolerPlayers?.Sweep();
            ContainerRegularMode.SetActiveOptimized(Mode == PuzzleMode.Regular);
            ContainerTournamentMode.SetActiveOptimized(Mode == PuzzleMode.Tournament);
            PuzzleIndexCounter.GetLocalizedTextComponent()?.SetParmeter("counter", CounterText(Setting.RoundIndex));
            TextBonusTimerInfo.GetLocalizedTextComponent()?.SetParmeter("time", BonusText(Setting.BonusTimeThreshold));
            SetupCharacter(CharacterInfo);
            SetupBackground(BackgroundInfo);
            BonusReward?.Setup(Setting.BonusRewards);
            CompleteReward?.Setup(Setting.PuzzleCompleteRewards);
            TextRankHeader.GetLocalizedTextComponent()?.SetParmeter("stage", Setting.RoundIndex);
            // The handler reads mCallback when tapped, through the panel passed as state, which
            // lets the lambda be static and capture nothing.
            foreach (var button in ButtonContinue)
                button.OnClickAsObservable().Subscribe(this, static (_, panel) => panel.mCallback?.Invoke()).AddTo(mShown);
            // Setting is assigned only in Show, ahead of this binding, which is why the tap can
            // use it with "!". The stage is read at the tap and turned into the key the popup is
            // opened with.
            ButtonLeaderboard?.OnClickAsObservable().Subscribe(this, static (_, panel) =>
                panel.PopupManager?.GetPopup<Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleTournamentLeaderboardPopup>()?.Show(StageKey(panel.Setting!.RoundIndex))).AddTo(mShown);
            ButtonRewards?.OnClickAsObservable().Subscribe(this, static (_, panel) =>
                panel.PopupManager?.GetPopup<Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleRankRewardsPopup>()?.Show(StageKey(panel.Setting!.RoundIndex))).AddTo(mShown);
            GameObject.SetActiveOptimized(true);
            // In regular mode nothing subscribes to the tournament status, so no standings are
            // requested and the leaderboard containers keep their state.
            if (Mode == PuzzleMode.Tournament && PuzzleTournamentManager is { } manager)
                manager.TournamentStatus.Subscribe(this, static (status, panel) =>
                {
                    // A status without a tournament, or a tournament without a leaderboard for
                    // this stage, is ignored: the rows stay as they are and a running request is
                    // not cancelled.
                    if (status.Tournament is not { } tournament || panel.Setting is not { } stage || tournament.GetStageLeaderboard(stage.RoundIndex) is not { } leaderboard) return;
                    // Cancels the request of the previous status before taking a token for the new
                    // one, so a late answer cannot overwrite newer standings. Reading the token
                    // before Cancel would hand the new request an already cancelled one.
                    panel.Cancellation.Cancel();
                    panel.OnCurrentTournamentChanged(tournament, leaderboard, panel.Cancellation.Token).ForgetWithException();
                }).AddTo(mShown);
        }

        /// <summary>
        /// Names a stage's standings for the leaderboard and rank rewards popups; round 2 gives
        /// "Stage-2".
        /// </summary>
        public static string StageKey(int round) => "Stage-" + round;

        /// <summary>
        /// Moves the standings block from loading to either content or failure, then fills the
        /// rows. The status subscription starts it without waiting, so the caller must cancel the
        /// earlier request first.
        /// </summary>
        public async Task OnCurrentTournamentChanged(PuzzleTournamentSetting tournament, PuzzleTournamentLeaderboardBridge leaderboard, CancellationToken token)
        {
            PoolerPlayers?.Sweep();
            ContainerLeaderboardLoader.SetActiveOptimized(true);
            ContainerLeaderboardContent.SetActiveOptimized(false);
            ContainerFail.SetActiveOptimized(false);
            // A missing manager gives null, just like a request without an answer, and both end in
            // the failure container.
            var answer = PuzzleTournamentManager is { } manager ? await manager.GetTournamentLeaderboard(tournament, leaderboard, token) : null;
            // After a cancel the containers may already belong to a newer request or to a hidden
            // panel, so this one leaves without touching them.
            if (token.IsCancellationRequested) return;
            ContainerLeaderboardLoader.SetActiveOptimized(false);
            ContainerLeaderboardContent.SetActiveOptimized(answer is not null);
            ContainerFail.SetActiveOptimized(answer is null);
            if (answer is null) return;
            // The rows were swept at the start, so the pool holds just this answer's rows. They
            // are rented in list order, which makes the order of the returned list the order on
            // screen.
            foreach (var row in GetSorroundingPlayers(answer)) PoolerPlayers?.Rent(initialize: (item, _) => item.Setup(row, leaderboard));
        }

        /// <summary>The rows around the player: the top three (the player in third place's stead when unscored and
        /// not among them), the last three when the player closes the list, else the player and the ranks beside.</summary>
        public static List<LeaderboardEntry> GetSorroundingPlayers(LeaderboardResponse response)
        {
            // Five cases, tried in turn: no player, player unscored, player in the top three,
            // player last, player in between. The order matters, because the rank is consulted
            // only once the player is known to have a score.
            var me = response.Player;
            // Drops null rows and rows without a score, but keeps the current player's row even at
            // zero. The response's own order is preserved, which the last-row test further down
            // depends on.
            var kept = (response.Leaderboard ?? Array.Empty<LeaderboardEntry>()).Where(r => r is not null && (r.IsCurrentPlayer || r.Score > 0)).ToList();
            if (me is null) return kept.OrderBy(static r => r.Rank).Take(3).ToList();
            if (me.Score <= 0)
            {
                var top = kept.OrderBy(static r => r.Rank).Take(3).ToList();
                // With ranks 1, 2 and 3 scored and the player unscored elsewhere, rank 3 gives way
                // and the result is 1, 2, player. With only two scored rows nothing is removed and
                // the player becomes the third. A player already among the three is not added
                // twice.
                if (!top.Any(static r => r.IsCurrentPlayer))
                {
                    if (top.Count == 3) top.RemoveAt(2);
                    top.Add(me);
                }
                return top;
            }
            // Ranks 1 to 3 share the same view, the three best rows. Rank 1 has no row above it,
            // so the neighbour rule at the end would return only two rows.
            if (me.Rank < 4) return kept.OrderBy(static r => r.Rank).Take(3).ToList();
            // Looks at the last row in the response's order, not at the highest rank. For a player
            // at rank 10 closing the list, the descending sort takes 10, 9, 8 and the second sort
            // turns them back into 8, 9, 10.
            if (kept.Count > 0 && kept[^1].IsCurrentPlayer) return kept.OrderByDescending(static r => r.Rank).Take(3).OrderBy(static r => r.Rank).ToList();
            // A player at rank 6 gets ranks 5, 6 and 7. Rows sharing a rank all pass the test, so
            // ties can give more than three, and a neighbour filtered out above leaves fewer.
            return kept.Where(r => Math.Abs(r.Rank - me.Rank) <= 1).ToList();
        }

        public void Hide()
        {
            mShown.Clear();
            // Uses the field, not the property, so that hiding a panel that never loaded standings
            // does not create a provider just to cancel it.
            mTournamentChangedCancellationProvider?.Cancel();
            GameObject.SetActiveOptimized(false);
            // Drops the references to the pictures, so the hidden panel does not hold on to them;
            // the next Show assigns them again.
            if (Bg is { } bg) bg.Sprite = null;
            if (Character is { } art) art.Sprite = null;
        }

        public void SetupCharacter(CharacterInfo? info)
        {
            // Without a sprite the image object is switched off, because an Image with no sprite
            // would draw as a plain rectangle. Placement is called in either case, with the
            // image's parent as the area to place it in.
            if (Character is not { } art) return;
            art.Sprite = info?.CharacterSprite;
            art.GameObject.SetActiveOptimized(info?.CharacterSprite is not null);
            PuzzlePlacement.Character(art.Transform.Parent as RectTransform, art, info, PixelsPerUnit);
        }

        public void SetupBackground(PuzzleBackgroundInfo? info)
        {
            // Placement receives the side in pixels (PictureSide times PixelsPerUnit) along with
            // the scale itself, so both values have to be changed with each other in mind.
            if (Bg is not { } bg) return;
            bg.Sprite = info?.SpriteBg;
            PuzzlePlacement.Background(bg.RectTransform, info, PictureSide * PixelsPerUnit, PixelsPerUnit);
        }

        /// <summary>
        /// Ends the bindings when the object is disabled by some route other than Hide. Clear
        /// leaves the collection usable for the next Show.
        /// </summary>
        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();
    }

    /// <summary>Time is up: the stage's counter and rewards, and extra time for premium currency, or giving up.</summary>
    public class PuzzleFailedPopup : BaseDefaultPopup
    {
        [SerializeField] public Text? PuzzleIndexCounter;
        [SerializeField] public GameObject[] PuzzleDots = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] PuzzleDotsCurrent = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer? ButtonClose;
        [SerializeField] public UIButtonRenderer? ButtonContinue;
        [SerializeField] public PuzzleRewardComponent? CompleteReward;
        [SerializeField] public Text? TextCashRequired;
        /// <summary>The picture of the currency extra time is paid in: the main factory's premium one.</summary>
        [SerializeField, Optional] public Image? ImageCashRequired;
        [SerializeField] public Text? TextContinue;
        [SerializeField] public GameObject[] ContainerRegular = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerTournament = Array.Empty<GameObject>();

        public PuzzleGameSetting? Setting;
        public PuzzleMode PuzzleMode;
        public Action? CallbackFinishGame;
        public Action? CallbackContinue;
        /// <summary>False when extra time can no longer be bought (the attempt's tournament has ended).</summary>
        public bool CanContinue = true;
        /// <summary>
        /// Handle of the lock on the continue button, passed by ref so that each activation works
        /// on the handle left by the one before.
        /// </summary>
        private IDisposable? mContinueOff;

        protected override string OpenSoundTrigger => "PuzzleFailed";

        private GameStateManager? mGameStateManager;

        [Inject]
        public void ConstructPrice(GameStateManager gameStateManager) => mGameStateManager = gameStateManager;

        /// <summary>
        /// Stores everything ahead of ShowInternal, since OnActivate works from the fields alone.
        /// Neither button closes the popup here; the callbacks decide what happens next.
        /// </summary>
        public void Show(PuzzleGameSetting Setting, PuzzleMode PuzzleMode, Action CallbackFinishGame, Action CallbackContinue, bool canContinue = true)
        {
            this.Setting = Setting;
            this.PuzzleMode = PuzzleMode;
            this.CallbackFinishGame = CallbackFinishGame;
            this.CallbackContinue = CallbackContinue;
            CanContinue = canContinue;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // Without a setting there is nothing to show, so the method leaves before it binds a
            // button or activates the object.
            if (Setting is not { } stage) return;
            ContainerRegular.SetActiveOptimized(PuzzleMode == PuzzleMode.Regular);
            ContainerTournament.SetActiveOptimized(PuzzleMode == PuzzleMode.Tournament);
            // The invariant culture keeps the price free of regional digit and sign formatting.
            if (TextCashRequired is { } cash) cash.Value = stage.CashRequiredForExtraTime.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The icon's binding joins ActiveBindings so that it ends together with the popup's
            // other bindings. When the factory or its premium inventory is missing, the image
            // keeps what it had.
            if (ImageCashRequired is not null && mGameStateManager?.DefaultFactory?.DefaultPremiumInventory is { } premium)
                premium.AttachIcon(ImageCashRequired, GameObject, IconSize.Small, AppearAnimation.Default).AddTo(ActiveBindings);
            SetCounter(stage.RoundIndex);
            CompleteReward?.Setup(stage.PuzzleCompleteRewards);
            // ExtraTimeValue is in seconds; 90 becomes a span of one and a half minutes before it
            // is made readable.
            TextContinue.GetLocalizedTextComponent()?.SetParmeter("time", TimeSpan.FromSeconds(stage.ExtraTimeValue).ToReadableString());
            GameObject.SetActiveOptimized(true);
            ButtonClose?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) => popup.CallbackFinishGame?.Invoke(), this);
            ButtonContinue?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) => popup.CallbackContinue?.Invoke(), this);
            // Applied on each activation, because the same popup may be shown once with extra time
            // on offer and later without it.
            ButtonContinue?.CreateDisableLock(CanContinue, ref mContinueOff);
            // Comes last, after texts and containers have changed, so that the layout is right in
            // the frame the popup appears and not one frame later.
            if (Transform is RectTransform root) LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        }

        /// <summary>
        /// Rounds count from 1 and dots from 0. For round 3, dots 0, 1 and 2 light up as reached
        /// and only dot 2 as current; round 0 lights none.
        /// </summary>
        private void SetCounter(int round)
        {
            PuzzleIndexCounter.GetLocalizedTextComponent()?.SetParmeter("counter", PuzzleStartPopup.CounterText(round));
            for (var i = 0; i < PuzzleDots.Length; i++) PuzzleDots[i].SetActiveOptimized(i < round);
            for (var i = 0; i < PuzzleDotsCurrent.Length; i++) PuzzleDotsCurrent[i].SetActiveOptimized(i == round - 1);
        }

        public override void Hide()
        {
            base.Hide();
            GameObject.SetActiveOptimized(false);
        }
    }

    /// <summary>Leave the puzzle? Yes runs the finish callback; no, the back key or any other close runs the
    /// continue callback, once.</summary>
    public class PuzzleQuitPopup : BaseDefaultPopup
    {
        [SerializeField] public UIButtonRenderer[] ButtonYes = Array.Empty<UIButtonRenderer>();
        [SerializeField] public UIButtonRenderer[] ButtonNo = Array.Empty<UIButtonRenderer>();
        [SerializeField] public Text? TextTitle;
        [SerializeField] public Text? TextMessage;
        [SerializeField] public Text? TextMessageExtra;
        [SerializeField] public GameObject[] ContainerRegular = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerExtra = Array.Empty<GameObject>();

        public Action? CallbackFinishGame;
        public Action? CallbackContinue;
        public ContentTextComponent? Title;
        public ContentTextComponent? Message;
        public ContentTextComponent? ExtraMessage;
        /// <summary>
        /// True once this showing has been answered. Confirm and Hide both test and set it, so at
        /// most one of the two callbacks runs, and Show resets it.
        /// </summary>
        private bool mAnswered;

        public void Show(ContentTextComponent Title, ContentTextComponent Message, Action CallbackFinishGame, Action CallbackContinue, ContentTextComponent? ExtraMessage = null)
        {
            this.Title = Title;
            this.Message = Message;
            this.ExtraMessage = ExtraMessage;
            this.CallbackFinishGame = CallbackFinishGame;
            this.CallbackContinue = CallbackContinue;
            // Without this reset a popup reused after an answer would ignore both its buttons and
            // Hide.
            mAnswered = false;
            ShowInternal();
        }

        /// <summary>
        /// "No" is bound to Hide and not to a callback of its own, so it takes the same path as any
        /// other close. The regular message is filled in even when the extra container is shown.
        /// </summary>
        protected override void OnActivate()
        {
            SetText(TextTitle, Title);
            SetText(TextMessage, Message);
            GameObject.SetActiveOptimized(true);
            foreach (var yes in ButtonYes) yes.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) => popup.Confirm(), this);
            foreach (var no in ButtonNo) no.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) => popup.Hide(), this);
            var extra = ExtraMessage is not null;
            ContainerRegular.SetActiveOptimized(!extra);
            ContainerExtra.SetActiveOptimized(extra);
            if (extra) SetText(TextMessageExtra, ExtraMessage);
        }

        /// <summary>
        /// A missing text component or a null key leaves the label as it is. The key builds its
        /// content with the label's own TextFinder.
        /// </summary>
        private static void SetText(Text? target, ContentTextComponent? key)
        {
            if (target.GetLocalizedTextComponent() is { } text && key is not null) text.SetLocalText(key.GetContent(text.TextFinder));
        }

        /// <summary>
        /// The flag is set before closing, so a Hide triggered by the close finds the question
        /// answered and does not run the continue callback as well.
        /// </summary>
        public void Confirm()
        {
            if (mAnswered) return;
            mAnswered = true;
            // Calls the base version on purpose: this class's own Hide means "stay in the puzzle"
            // and would return at once with the flag set.
            base.Hide();
            CallbackFinishGame?.Invoke();
        }

        /// <summary>
        /// The visibility test keeps a Hide on a popup that is not open from running the continue
        /// callback. Closing comes before the callback, so the callback finds the popup already
        /// closed.
        /// </summary>
        public override void Hide()
        {
            if (!IsVisible.Value || mAnswered) return;
            mAnswered = true;
            base.Hide();
            CallbackContinue?.Invoke();
        }
    }

    /// <summary>A solved regular stage: what it pays, the bonus part only when earned, and the collect button.</summary>
    public class PuzzleSummaryPopup : BaseDefaultPopup
    {
        public const string RateReason = "Puzzle_Game";

        [SerializeField] public UIButtonRenderer? ButtonCollect;
        [SerializeField] public GameObject? ContainerBonus;
        [SerializeField] public PuzzleRewardComponent? BonusReward;
        [SerializeField] public PuzzleRewardComponent? CompleteReward;
        [SerializeField] public Text? PuzzleIndexCounter;
        [SerializeField] public GameObject[] PuzzleDots = Array.Empty<GameObject>();

        /// <summary>
        /// Runs from Collect and not from Hide, so closing the popup does not by itself count as
        /// collecting. Show sets it again for the next stage.
        /// </summary>
        private Action? mCallback;
        public PuzzleGameSetting? Setting { get; private set; }
        public bool BonusEarned { get; private set; }

        public GameStateManager? GameStateManager;

        [Inject]
        public void ConstructSummary(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        public void Show(PuzzleGameSetting Setting, PuzzleRewards? FirstCompletionReward, bool BonusEarned, PuzzleRewards[]? BonusRewards, Action Callback)
        {
            this.Setting = Setting;
            this.BonusEarned = BonusEarned;
            mCallback = Callback;
            ShowInternal();
        }

        /// <summary>
        /// Both strips are filled from the stage's setting; BonusEarned only decides whether the
        /// bonus container is visible. Dots below the round number light up, so round 2 lights dots
        /// 0 and 1.
        /// </summary>
        protected override void OnActivate()
        {
            if (Setting is not { } stage) return;
            BonusReward?.Setup(stage.BonusRewards);
            CompleteReward?.Setup(stage.PuzzleCompleteRewards);
            ContainerBonus.SetActiveOptimized(BonusEarned);
            PuzzleIndexCounter.GetLocalizedTextComponent()?.SetParmeter("counter", PuzzleStartPopup.CounterText(stage.RoundIndex));
            for (var i = 0; i < PuzzleDots.Length; i++) PuzzleDots[i].SetActiveOptimized(i < stage.RoundIndex);
            GameObject.SetActiveOptimized(true);
            ButtonCollect?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) => popup.Collect(), this);
            if (Transform is RectTransform root) LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        }

        // One collect per showing: a second tap while the rewards are handed over finds nothing to do.
        private void Collect()
        {
            var callback = mCallback;
            mCallback = null;
            callback?.Invoke();
        }

        /// <summary>
        /// Queues the rating action on each call, before the base close runs, and then switches the
        /// object off.
        /// </summary>
        public override void Hide()
        {
            GameStateManager?.PlayerState?.RatingState.QueueAction(RateReason);
            base.Hide();
            GameObject.SetActiveOptimized(false);
        }
    }

    /// <summary>A strip of rewards, one item each.</summary>
    public class PuzzleRewardComponent : Behaviour
    {
        [SerializeField] public PuzzleRewardItemComponent? PresetReward;

        private ObjectPooler<PuzzleRewardItemComponent>? mPooler;

        public SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>
        /// Created on first use from the preset item and its parent. While either is missing it
        /// stays null and Setup shows nothing. The SerializationManager must be injected before the
        /// first Setup, since the pool takes it when created.
        /// </summary>
        private ObjectPooler<PuzzleRewardItemComponent>? Pooler =>
            mPooler ??= PresetReward is { } preset && preset.Transform.Parent is { } parent
                ? ObjectPooler<PuzzleRewardItemComponent>.Create(SerializationManager, parent, preset, 1, new OrderAsLast())
                : null;

        /// <summary>
        /// Replaces the whole strip: the items of the last call go back to the pool first, so
        /// repeated calls do not pile up. A null array leaves the strip empty, and entries that are
        /// null or have no reward are skipped.
        /// </summary>
        public void Setup(PuzzleRewards[]? Rewards)
        {
            if (Pooler is not { } pool) return;
            pool.Sweep();
            foreach (var entry in Rewards ?? Array.Empty<PuzzleRewards>())
                if (entry?.Reward is { } reward) pool.Rent(initialize: (item, _) => item.Setup(reward));
        }
    }

    /// <summary>One reward of a strip: its icon and amount, a boost's duration instead of its count.</summary>
    public class PuzzleRewardItemComponent : Behaviour
    {
        [SerializeField] public Image? InventoryIcon;
        [SerializeField] public Text? TextAmount;

        /// <summary>
        /// Binding of the icon now shown. Items are pooled and reused, so it has to be released
        /// before another reward takes the same image.
        /// </summary>
        private IDisposable? mIcon;

        /// <summary>
        /// Gives null for anything but a boost with its setting present, and that null sends Setup
        /// to the amount text. Time is in seconds: 300 is turned into a span of five minutes.
        /// </summary>
        public static string? DurationText(BaseRewardSetting reward) =>
            reward is BoostRewardSetting { BoostSetting: { } boost } ? TimeSpan.FromSeconds(boost.Time).ToReadableString() : null;

        /// <summary>
        /// Releases the previous icon before attaching the new one, so two rewards never drive the
        /// same image. The icon is set even when the item has no text to fill.
        /// </summary>
        public void Setup(BaseRewardSetting reward)
        {
            mIcon?.Dispose();
            mIcon = reward.AttachIcon(InventoryIcon, GameObject, IconSize.Large, AppearAnimation.Default);
            if (TextAmount.GetLocalizedTextComponent() is not { } text) return;
            if (DurationText(reward) is { } duration) text.SetLocalText(duration);
            else text.SetLocalText(reward.GetAmountText());
        }

        /// <summary>
        /// An item that is disabled, for instance with its strip, lets go of its icon. Clearing the
        /// field keeps the next Setup from disposing the same binding again.
        /// </summary>
        protected override void OnDisable()
        {
            mIcon?.Dispose();
            mIcon = null;
        }
    }
}

namespace Tarnwicks.MiniGame.Puzzle
{
    /// <summary>The puzzle's entry while tournaments are offered: the regular puzzle with its cooldown, and the
    /// current puzzle tournament to join, continue or claim, with the player's main row and the trophy room.</summary>
    public class PuzzleModeSelectionPopup : BaseDefaultPopup
    {
        [SerializeField] public GameObject[] ContainerAll = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerChapterUnlock = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerNoTournament = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerTournamentMode = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerTournamentLoader = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerTournamentContent = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerTournamentFail = Array.Empty<GameObject>();
        [SerializeField] public Text? ChapterUnlockText;
        [SerializeField] public UIButtonRenderer? ButtonRegularMode;
        [SerializeField] public GameObject[] ContainerRegularTimer = Array.Empty<GameObject>();
        [SerializeField] public Text? TextRegularComingSoonTime;
        [SerializeField] public GameObject? ContainerNotificationRegular;
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerUpComing = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerClaimable = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerRank = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerNotificationTournament = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer? ButtonTournamentMode;
        [SerializeField] public UIButtonRenderer? ButtonClaimRewards;
        [SerializeField] public UIButtonRenderer? ButtonTrophy;
        [SerializeField] public Text[] TextUpcomingTournamentTimers = Array.Empty<Text>();
        [SerializeField] public Text[] TextActiveTournamentTimers = Array.Empty<Text>();
        [SerializeField] public Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleLeaderboardEntry? LeaderboardEntry;

        /// <summary>
        /// Handle of the cooldown lock on the regular button, shared by ref between the status
        /// handler and OnPopupDisable.
        /// </summary>
        private IDisposable? mCoolingLock;
        /// <summary>
        /// Bindings that belong to one tournament status: the timers and the tournament, claim and
        /// trophy buttons. They are renewed on each status change, more often than the popup is
        /// opened, so they cannot simply last until it is disabled.
        /// </summary>
        public readonly CompositeDisposable TournamentChangedDisposable = new();
        private CancellationTokenProvider? mCancellation;
        public Tarnwicks.MiniOps.PuzzleTournaments.PuzzleTournamentManager? PuzzleTournamentManager;

        [Inject]
        public void ConstructTournaments(Tarnwicks.MiniOps.PuzzleTournaments.PuzzleTournamentManager puzzleTournamentManager) => PuzzleTournamentManager = puzzleTournamentManager;

        private CancellationTokenProvider Cancellation => mCancellation ??= CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);

        public GameStateManager? GameStateManager;
        public Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer? MiniGameContainer;

        [Inject]
        public void ConstructMode(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        [Inject]
        public void ConstructMiniGames(Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer miniGameContainer) => MiniGameContainer = miniGameContainer;

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            SetupRegular();
            SetupTournament();
            if (Transform is RectTransform root) LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        }

        /// <summary>
        /// Read anew on each use, since the user's factory can change; null while there is no
        /// factory or state.
        /// </summary>
        private State.Entity.MiniGames.PuzzleGameState? Puzzle => GameStateManager?.UserFactory.Value.Factory?.State?.PuzzleGameState;

        /// <summary>
        /// Follows the cooldown while the popup is open. When not ready, the button is locked and
        /// the timer shows; when ready, the timer goes and the notification appears. Without puzzle
        /// state nothing is bound.
        /// </summary>
        private void SetupRegular()
        {
            if (Puzzle is not { } puzzle) return;
            puzzle.Status.SubscribeWithStateUntilDisableOrDestroy(this, static (status, popup) =>
            {
                popup.ButtonRegularMode?.CreateDisableLock(status.Ready, ref popup.mCoolingLock);
                if (popup.TextRegularComingSoonTime is { } soon) soon.Value = status.TimeLeft.ToReadableString();
                popup.ContainerRegularTimer.SetActiveOptimized(!status.Ready);
                popup.ContainerNotificationRegular.SetActiveOptimized(status.Ready);
            }, this);
            ButtonRegularMode?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) => popup.PlayRegular(), this);
        }

        private void SetupTournament()
        {
            var factory = GameStateManager?.UserFactory.Value.Factory;
            // Falls back to 4 when no defaults are loaded.
            var required = factory?.Defaults?.PuzzleTournamentChapterRequired ?? 4;
            // A missing season state counts as index 0. With a requirement of 4, index 3 still
            // shows the unlock notice and index 4 opens the tournament block. The early return
            // means a locked player gets no status subscription.
            if ((factory?.State?.SeasonState?.Index ?? 0) < required)
            {
                ContainerAll.SetActiveOptimized(false);
                ChapterUnlockText.GetLocalizedTextComponent()?.SetParmeter("chapter", required);
                ContainerChapterUnlock.SetActiveOptimized(true);
                return;
            }
            ContainerAll.SetActiveOptimized(true);
            ContainerChapterUnlock.SetActiveOptimized(false);
            // Without a manager a single default status is sent through the same handler, so the
            // containers are set in one place whichever source is used.
            var status = PuzzleTournamentManager?.TournamentStatus
                ?? (Observable<(PuzzleTournamentSetting?, Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum)>)Observable.Return(Tarnwicks.MiniOps.PuzzleTournaments.PuzzleTournamentManager.DefaultTournamentStatus);
            status.SubscribeWithStateUntilDisableOrDestroy(this, static (value, popup) => popup.OnTournamentStatus(value.Item1, value.Item2), this);
        }

        /// <summary>
        /// Runs for each status while the popup is open and sets up the tournament block from
        /// scratch. The handlers carry the tournament and status they were bound with, so old ones
        /// must be gone before new ones are added.
        /// </summary>
        private void OnTournamentStatus(PuzzleTournamentSetting? tournament, Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum status)
        {
            // First, so that the branch without a tournament also stops the timers and buttons of
            // the previous one.
            TournamentChangedDisposable.Clear();
            ContainerTournamentMode.SetActiveOptimized(tournament is not null);
            ContainerNoTournament.SetActiveOptimized(tournament is null);
            if (tournament is null)
            {
                ContainerTournamentLoader.SetActiveOptimized(false);
                ContainerTournamentContent.SetActiveOptimized(false);
                ContainerTournamentFail.SetActiveOptimized(false);
                Rebuild();
                return;
            }
            // Not awaited: it runs to its first await, showing the loader, and the rest of this
            // method goes on while the standings load.
            FetchMainLeaderboard(tournament, Cancellation.Token).ForgetWithException();
            // Active and Joined share the active container and the rank row. Upcoming shows
            // neither. Completed shows the claim container with the rank row. The notification
            // marks Active and Completed, where the player can still join or claim, but not
            // Joined.
            ContainerActive.SetActiveOptimized(status is Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Active or Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Joined);
            ContainerUpComing.SetActiveOptimized(status == Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Upcoming);
            ContainerClaimable.SetActiveOptimized(status == Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Completed);
            ContainerRank.SetActiveOptimized(status is Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Active or Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Joined
                or Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Completed);
            ContainerNotificationTournament.SetActiveOptimized(status is Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Completed or Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Active);
            // Both sets of timers are written on each tick whatever the status, from the
            // tournament captured at binding. The subscription ends at the next status change.
            if (GameStateManager?.PlayerState is { } player)
                player.TimeDelayed.Subscribe((self: this, tournament), static (now, s) =>
                {
                    foreach (var text in s.self.TextUpcomingTournamentTimers) text.GetLocalizedTextComponent()?.SetParmeter("time", s.tournament.GetTimeUpcoming(now).ToReadableString());
                    foreach (var text in s.self.TextActiveTournamentTimers) text.GetLocalizedTextComponent()?.SetParmeter("time", s.tournament.GetTimeLeft(now).ToReadableString());
                }).AddTo(TournamentChangedDisposable);
            ButtonTournamentMode?.OnClickAsObservable().Subscribe((self: this, tournament, status), static (_, s) => s.self.OpenTournament(s.tournament, s.status)).AddTo(TournamentChangedDisposable);
            ButtonClaimRewards?.OnClickAsObservable().Subscribe((self: this, status), static (_, s) => s.self.OpenClaim(s.status)).AddTo(TournamentChangedDisposable);
            ButtonTrophy?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.PopupManager?.GetPopup<Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleTrophyRoomPopup>()?.Show())
                .AddTo(TournamentChangedDisposable);
            Rebuild();
        }

        /// <summary>Joins a running tournament (or continues the joined one) and opens its lobby.</summary>
        public void OpenTournament(PuzzleTournamentSetting tournament, Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum status)
        {
            // The button is bound for other statuses too, so the tap is filtered here: an upcoming
            // or completed tournament does nothing.
            if (status is not (Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Active or Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Joined)) return;
            // Joining comes before the lobby is opened, so the lobby finds the join already made.
            // The status goes along because Joined takes this path as well as Active.
            PuzzleTournamentManager?.JoinTournament(tournament, status);
            Hide();
            PopupManager?.GetPopup<Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleTournamentStartPopup>()?.Show();
        }

        /// <summary>
        /// Accepts only a completed tournament and closes this popup before opening the claim one.
        /// </summary>
        public void OpenClaim(Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum status)
        {
            if (status != Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Completed) return;
            Hide();
            PopupManager?.GetPopup<Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleTournamentClaimRewardsPopup>()?.Shown();
        }

        private async Task FetchMainLeaderboard(PuzzleTournamentSetting tournament, CancellationToken token)
        {
            ContainerTournamentLoader.SetActiveOptimized(true);
            ContainerTournamentContent.SetActiveOptimized(false);
            ContainerTournamentFail.SetActiveOptimized(false);
            if (PuzzleTournamentManager is not { } manager) return;
            // Hands over the player's best score before asking for the standings, so that the
            // answer can take it into account. Without a candidate score the request goes out
            // directly.
            if (Tarnwicks.MiniOps.PuzzleTournaments.PuzzleTournamentManager.MainScoreCandidate(tournament) is { } score) manager.RecordBestScore(tournament.MainLeaderboard, score);
            var answer = await manager.GetTournamentLeaderboard(tournament, tournament.MainLeaderboard, token);
            // The popup may have been disabled during the await, which cancels the token; the
            // containers are then left alone.
            if (token.IsCancellationRequested) return;
            ContainerTournamentLoader.SetActiveOptimized(false);
            ContainerTournamentFail.SetActiveOptimized(answer is null);
            ContainerTournamentContent.SetActiveOptimized(answer is not null);
            // An answer without a player row still counts as content, and the entry keeps what it
            // showed before.
            if (answer?.Player is { } me) LeaderboardEntry?.Setup(me, tournament.MainLeaderboard);
            Rebuild();
        }

        /// <summary>
        /// Called after containers change, since switching them alters the sizes the layout is
        /// built from.
        /// </summary>
        private void Rebuild()
        {
            if (Transform is RectTransform root) LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        }

        /// <summary>Opens the regular puzzle and starts its cooldown at once; a board that does not open gives it back.</summary>
        public void PlayRegular()
        {
            // Readiness is checked again at the tap and not left to the button's lock, because
            // this method is public and can be called without the button.
            if (Puzzle is not { } puzzle || !puzzle.Status.CurrentValue.Ready) return;
            puzzle.StartRegularPlay(OpenRegular).ForgetWithException();
        }

        /// <summary>
        /// Passed to StartRegularPlay as the step that opens the board. Being async, it reports a
        /// failure, including the missing host below, through its task, where StartRegularPlay can
        /// see it.
        /// </summary>
        private async Task OpenRegular()
        {
            if (MiniGameContainer is not { } host) throw new InvalidOperationException("No mini-game host to open the puzzle in.");
            // The popups are hidden inside the callback, once the game exists and has its mode. If
            // the board fails before that point, the player still has this popup in front of them.
            await host.ShowMiniGameAsync<PuzzleMiniGameComponent>(game =>
            {
                game.Setup(PuzzleMode.Regular);
                Hide();
                PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.MiniOps.MiniGameOperationsPopup>()?.Hide();
                return Task.CompletedTask;
            });
        }

        /// <summary>
        /// Passes true to release the cooldown lock, so the button is not left disabled by a
        /// showing that has ended, and drops the tournament bindings, which are not tied to the
        /// disable by themselves.
        /// </summary>
        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            ButtonRegularMode?.CreateDisableLock(true, ref mCoolingLock);
            TournamentChangedDisposable.Clear();
        }
    }
}
