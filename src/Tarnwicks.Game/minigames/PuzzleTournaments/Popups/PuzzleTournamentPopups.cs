/*
 * Runs the paid and free attempts of a puzzle tournament, from the lobby through each stage's
 * result to the summary. One static helper holds the prices, the charge, the refund and the live
 * price and clock bindings, and the lobby and the summary both use it. Each popup follows the
 * manager's tournament status: a change cancels the refresh in progress and starts another, which
 * awaits leaderboards and then fills the view. An attempt is charged before its board is opened or
 * restarted, and a refund action goes along with that work, run only if it throws. Stage scores
 * must be recorded before the summary can total them.
 */
using R3;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.MiniGame.Puzzle;
using Tarnwicks.Serialization;
using Tarnwicks.Server.Classes;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.MiniOps.PuzzleTournaments.Popups
{
    /// <summary>Paid attempts: their prices from the user factory, the charge, and how the analytics name the cost.</summary>
    public static class PuzzleTournamentAttempts
    {
        /// <summary>
        /// Serves both as the key of the state lock and as the origin written on the charge. The
        /// free attempt and the refunds take the lock under this same key, while a refund's own
        /// record carries the shop refund origin instead.
        /// </summary>
        public const string AttemptOrigin = "PuzzleTournamentAttemptPurchased";
        /// <summary>
        /// Stands in the analytics call where a paid attempt passes the text from CostText.
        /// </summary>
        public const string FreeCost = "Free";

        /// <summary>
        /// Falls back to 50 when the factory, its defaults or the configured value is missing, so a
        /// button can show a price before the factory is there. The charge, the label, the button
        /// lock and the refund all read the price here, which keeps them equal.
        /// </summary>
        public static int DiamondCost(FactorySetting? factory) => factory?.Defaults?.PuzzleTournamentDiamondAttemptCost ?? 50;
        /// <summary>
        /// Works as DiamondCost does, with 10 as the fallback.
        /// </summary>
        public static int CashCost(FactorySetting? factory) => factory?.Defaults?.PuzzleTournamentCashAttemptCost ?? 10;

        /// <summary>What gives a paid attempt's diamonds back, for when its board never comes.</summary>
        public static Action GiveBackDiamonds(FactorySetting factory, PuzzleTournamentSetting tournament) =>
            GiveBack(factory.DefaultAscensionInventory, DiamondCost(factory), tournament);

        /// <summary>What gives a paid attempt's super cash back, for when its board never comes.</summary>
        public static Action GiveBackSuperCash(FactorySetting factory, PuzzleTournamentSetting tournament) =>
            GiveBack(factory.DefaultPremiumInventory, CashCost(factory), tournament);

        /// <summary>
        /// The price is worked out when the action is made, not when it runs, so a change of
        /// configuration during loading does not alter what comes back. The action takes no lock
        /// itself: callers run it inside the attempt lock. With no inventory or no state it does
        /// nothing.
        /// </summary>
        private static Action GiveBack(IInventorySetting? inventory, int price, PuzzleTournamentSetting tournament) =>
            () => inventory?.State?.Add(price, true, new OriginTrack(OriginTrack.SHOP_REFUND, tournament.ID));

        /// <summary>
        /// Formats the number the same way in every culture, since the text goes to the analytics
        /// as the cost. An amount of 50 without an inventory title gives "50" and a trailing space.
        /// </summary>
        public static string CostText(int amount, IInventorySetting? inventory) =>
            amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + (inventory?.TitleMany?.Resolve() ?? string.Empty);

        /// <summary>An attempt can start only in the joined tournament and before its end by the game clock.</summary>
        public static bool IsOpen(PuzzleTournamentManager? manager, GameStateManager? states, PuzzleTournamentSetting tournament)
        {
            // Without a manager the default status is compared instead of failing.
            var (current, status) = manager?.TournamentStatus.CurrentValue ?? PuzzleTournamentManager.DefaultTournamentStatus;
            // Compares by reference: the caller must hold the very instance the manager currently
            // has, and an equal copy would count as closed. A button still bound to an earlier
            // tournament is turned away here too.
            if (!ReferenceEquals(current, tournament) || status != TournamentStatusEnum.Joined) return false;
            // With no player state there is no clock to ask, and the joined status alone decides.
            // Otherwise the game time is read at the moment of the press, so an attempt is refused
            // even if the status has not yet changed to completed.
            return states?.PlayerState is not { } player || !tournament.IsCompleted(player.Time.Value);
        }

        /// <summary>Takes the diamond price; false (nothing taken) when the balance is short or the tournament is over.</summary>
        public static bool PayDiamonds(PuzzleTournamentManager? manager, PuzzleTournamentSetting tournament, FactorySetting factory, GameStateManager? states, out string cost)
        {
            // The cost text is set before any check because an out parameter needs a value on
            // every path. Callers use it only after a true result.
            var price = DiamondCost(factory);
            cost = CostText(price, factory.DefaultAscensionInventory);
            if (!IsOpen(manager, states, tournament)) return false;
            // Checking the balance first means a short one never reaches the lock or the
            // subtraction: at a price of 50, a balance of 49 returns false here.
            if (factory.DefaultAscensionInventory?.State is not { } diamonds || !diamonds.Has(price)) return false;
            // The lock covers just the subtraction, and its result is the answer of the whole
            // method, so a subtraction that reports false also starts no attempt.
            using (states?.SyncLock.Lock(AttemptOrigin))
                return diamonds.Substract(price, new OriginTrack(AttemptOrigin, null));
        }

        /// <summary>Takes the super cash price; short of it the shop's offers for the missing amount open and nothing is
        /// taken. Nothing is taken either once the tournament is over.</summary>
        public static bool PaySuperCash(PuzzleTournamentManager? manager, PuzzleTournamentSetting tournament, FactorySetting factory, GameStateManager? states,
            PopupManager? popups, out string cost)
        {
            // Same order as in PayDiamonds: cost text, open check, balance, charge. The difference
            // is a short balance, which leads to an offer and not to a plain refusal.
            var price = CashCost(factory);
            cost = CostText(price, factory.DefaultPremiumInventory);
            // Comes before the balance check so that an ended tournament does not send the player
            // to the shop for an attempt that could not start.
            if (!IsOpen(manager, states, tournament)) return false;
            if (factory.DefaultPremiumInventory is not { State: { } cash } inventory) return false;
            if (!cash.Has(price))
            {
                // Asks only for the gap: a price of 10 and a balance of 4 give 6, and the shop
                // item is looked up for those 6. The method still returns false, so after buying
                // the player has to press the button again.
                var missing = price - cash.Container.CurrentValue;
                popups?.GetPopup<Tarnwicks.Scenes.Game.Popups.NeedSuperCashPopup>()?.Show(factory, inventory, missing, inventory.GetRelatedShopItemSetting(missing, factory));
                return false;
            }
            using (states?.SyncLock.Lock(AttemptOrigin))
                return cash.Substract(price, new OriginTrack(AttemptOrigin, null));
        }

        /// <summary>The renown's and the premium currency's own pictures on the two price buttons.</summary>
        public static IDisposable ShowPriceIcons(FactorySetting? factory, GameObject context, Image? diamonds, Image? cash)
        {
            // Collects both icon attachments into one handle. The caller must dispose it, or icons
            // from an earlier refresh stay attached beside the new ones. A missing image or
            // inventory skips its own icon and leaves the other alone.
            var shown = new CompositeDisposable();
            if (diamonds is not null && factory?.DefaultAscensionInventory is { } renown) renown.AttachIcon(diamonds, context, Tarnwicks.Config.Entity.Shop.IconSize.Small, Tarnwicks.Config.Entity.Shop.AppearAnimation.Default).AddTo(shown);
            if (cash is not null && factory?.DefaultPremiumInventory is { } premium) premium.AttachIcon(cash, context, Tarnwicks.Config.Entity.Shop.IconSize.Small, Tarnwicks.Config.Entity.Shop.AppearAnimation.Default).AddTo(shown);
            return shown;
        }

        /// <summary>Binds the diamond button to the balance, so it can be pressed exactly while the price is there.</summary>
        public static IDisposable FollowDiamonds(FactorySetting factory, UIButtonRenderer? button)
        {
            // With no button or no diamond state there is nothing to watch, and the empty handle
            // lets callers add the result without a check.
            if (button is null || factory.DefaultAscensionInventory?.State is not { } diamonds) return Disposable.Empty;
            var price = DiamondCost(factory);
            // Kept outside the subscription so that each balance change works on the same lock
            // handle and does not pile up a new one.
            IDisposable? disabled = null;
            var watch = diamonds.Container.Subscribe(amount => button.CreateDisableLock(amount >= price, ref disabled));
            // Stops watching before releasing the lock. In the other order a balance change in
            // between could create a lock that nobody releases.
            return Disposable.Create(() =>
            {
                watch.Dispose();
                disabled?.Dispose();
            });
        }

        /// <summary>Follows the game clock: the texts read the time left in the tournament.</summary>
        public static IDisposable FollowTimeLeft(GameStateManager? states, PuzzleTournamentSetting tournament, params Text?[] texts)
        {
            // Without player state there is no clock, so the texts keep what they show.
            if (states?.PlayerState is not { } player) return Disposable.Empty;
            return player.TimeDelayed.Subscribe(now =>
            {
                // Formatted once per tick and handed to each text, so they agree with one another.
                // It fills only the "time" parameter, which leaves the wording to the localized
                // text.
                var left = tournament.GetTimeLeft(now).ToReadableString();
                foreach (var text in texts) text.GetLocalizedTextComponent()?.SetParmeter("time", left);
            });
        }
    }

    /// <summary>The lobby of the joined tournament: time left or ended, a few rows, and the free or paid attempt.</summary>
    public class PuzzleTournamentStartPopup : BaseDefaultPopup
    {
        /// <summary>
        /// Refresh switches between this loader and the content: the loader shows while
        /// leaderboards are awaited, the content once the rows and buttons are ready.
        /// </summary>
        [SerializeField] public GameObject[] ContainerLoader = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerContent = Array.Empty<GameObject>();
        /// <summary>
        /// Can show together with the content: a missing stage answer turns it on, yet the refresh
        /// goes on to the end.
        /// </summary>
        [SerializeField] public GameObject[] ContainerFail = Array.Empty<GameObject>();
        /// <summary>
        /// Shown for the joined status only, as the ended container is for the completed one. With
        /// any other status both are hidden.
        /// </summary>
        [SerializeField] public GameObject[] ContainerTimer = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerEnded = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer? ButtonPlayFree;
        [SerializeField] public UIButtonRenderer? ButtonDiamonds;
        [SerializeField] public UIButtonRenderer? ButtonSuperCash;
        [SerializeField] public UIButtonRenderer? ButtonShowRewards;
        [SerializeField] public UIButtonRenderer[] ButtonBack = Array.Empty<UIButtonRenderer>();
        [SerializeField] public Text? TextTimeRemaining;
        [SerializeField] public Text? TextRequiredCash;
        [SerializeField] public Text? TextRequiredDiamonds;
        [SerializeField, Optional] public Image? ImageRequiredCash;
        [SerializeField, Optional] public Image? ImageRequiredDiamonds;
        /// <summary>
        /// Template for the rows. Its parent receives the rented copies, so without a parent no
        /// pool is made.
        /// </summary>
        [SerializeField] public PuzzleLeaderboardEntry? PresetPlayers;

        /// <summary>
        /// Holds what one refresh binds: the clock, the icons, the button lock and the clicks. It
        /// is cleared on each status change and on hiding, and disposed only on destruction,
        /// because a disposed composite would at once dispose whatever is added later.
        /// </summary>
        public readonly CompositeDisposable TournamentChangedDisposable = new();
        private ObjectPooler<PuzzleLeaderboardEntry>? mPooler;
        private CancellationTokenProvider? mCancellation;
        // The board loads while this popup still shows: a second press meanwhile would pay for a second attempt.
        private bool mOpening;

        public PuzzleTournamentManager? PuzzleTournamentManager { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer? MiniGameContainer { get; private set; }

        [Inject]
        public void Construct(PuzzleTournamentManager puzzleTournamentManager, SerializationManager serializationManager, GameStateManager gameStateManager)
        {
            PuzzleTournamentManager = puzzleTournamentManager;
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
        }

        /// <summary>
        /// OpenTournament needs this host. If it is missing, the attempt fails there and is given
        /// back.
        /// </summary>
        [Inject]
        public void ConstructMiniGames(Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer miniGameContainer) => MiniGameContainer = miniGameContainer;

        /// <summary>
        /// Made on first use and bound to the game object's disabling, so a leaderboard answer that
        /// arrives after the popup is gone is dropped at the next token check.
        /// </summary>
        private CancellationTokenProvider Cancellation => mCancellation ??= CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);

        /// <summary>
        /// Built on first use and then kept. When the template or its parent is missing this stays
        /// null, and renting or sweeping rows then does nothing.
        /// </summary>
        private ObjectPooler<PuzzleLeaderboardEntry>? Pooler =>
            mPooler ??= PresetPlayers is { } preset && preset.Transform.Parent is { } parent
                ? ObjectPooler<PuzzleLeaderboardEntry>.Create(SerializationManager, parent, preset, 1, new OrderAsLast()) : null;

        public void Show() => ShowInternal();

        /// <summary>
        /// The status is a reactive property that hands over its current value on subscribing, so
        /// the first refresh starts here without a call of its own. The subscriptions end when the
        /// popup is disabled, and each activation makes them anew.
        /// </summary>
        protected override void OnActivate()
        {
            GameObject.SetActiveOptimized(true);
            PuzzleTournamentManager?.TournamentStatus.SubscribeWithStateUntilDisableOrDestroy(this, static (status, popup) =>
            {
                // The order matters: the old refresh is cancelled, then its bindings are dropped,
                // and only then does the new run read a token. A null tournament is passed on too,
                // and Refresh then leaves the loader showing.
                popup.Cancellation.Cancel();
                popup.TournamentChangedDisposable.Clear();
                popup.Refresh(status.Tournament, status.Status, popup.Cancellation.Token).ForgetWithException();
            }, this);
            foreach (var back in ButtonBack)
                back.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) =>
                {
                    popup.Hide();
                    popup.PopupManager?.GetPopup<PuzzleModeSelectionPopup>()?.Show();
                }, this);
        }

        /// <summary>
        /// Sets the state known from the status at once, then awaits the leaderboards and binds
        /// clock, prices and clicks last. The token is checked after each await: once it is
        /// cancelled, a newer run may own the containers and this one must not touch them.
        /// </summary>
        public async Task Refresh(PuzzleTournamentSetting? tournament, TournamentStatusEnum status, CancellationToken token)
        {
            // Takes back the rows of the previous run before new ones are rented. Without it each
            // status change would add another set of rows to the list.
            Pooler?.Sweep();
            ContainerTimer.SetActiveOptimized(status == TournamentStatusEnum.Joined);
            ContainerEnded.SetActiveOptimized(status == TournamentStatusEnum.Completed);
            ContainerFail.SetActiveOptimized(false);
            ContainerLoader.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            if (tournament is null || PuzzleTournamentManager is not { } manager) return;
            // An ended tournament offers no attempt.
            var running = status == TournamentStatusEnum.Joined;
            var free = tournament.State?.HasFreeAttemptUsed != true;
            // The free button and the two paid ones exclude each other. Joined with the free
            // attempt used shows both paid buttons, joined with it unused shows the free one
            // alone, and a completed tournament hides all three.
            ButtonPlayFree.SetActiveOptimized(running && free);
            ButtonDiamonds.SetActiveOptimized(running && !free);
            ButtonSuperCash.SetActiveOptimized(running && !free);

            var main = await manager.GetTournamentLeaderboard(tournament, tournament.MainLeaderboard, token);
            if (token.IsCancellationRequested) return;
            // The player's own row is needed for both layouts below, so a response without it
            // counts as a failure just as no response does.
            if (main?.Player is not { } me)
            {
                ContainerFail.SetActiveOptimized(true);
                return;
            }
            // A score of zero or less means no total yet. The list then shows up to three leaders
            // and the player last: with scored rivals at ranks 1, 2, 3 and 4, the rows are 1, 2, 3
            // and the player.
            if (me.Score <= 0)
            {
                foreach (var row in LeadersWithoutMe(main).Take(3)) Rent(row, tournament.MainLeaderboard);
                Rent(me, tournament.MainLeaderboard);
            }
            else
            {
                // With a total the list is the player's own: first the main leaderboard, then
                // stages 1 to 3, up to four rows in all.
                Rent(me, tournament.MainLeaderboard);
                for (var i = 1; i <= 3; i++)
                {
                    var stage = tournament.GetStageLeaderboard(i)!;
                    var answer = await manager.GetTournamentLeaderboard(tournament, stage, token);
                    if (token.IsCancellationRequested) return;
                    // One missing stage shows the failure note but does not stop the loop, so the
                    // other stages still get their rows.
                    if (answer?.Player is { } own) Rent(own, stage);
                    else ContainerFail.SetActiveOptimized(true);
                }
            }
            var factory = GameStateManager?.UserFactory.Value.Factory;
            // From here on nothing is awaited. The bindings go into the shared composite only
            // after the last token check, so a cancelled run cannot add to what a newer run has
            // already bound.
            PuzzleTournamentAttempts.FollowTimeLeft(GameStateManager, tournament, TextTimeRemaining).AddTo(TournamentChangedDisposable);
            TextRequiredCash.GetLocalizedTextComponent()?.SetParmeter("amount", PuzzleTournamentAttempts.CashCost(factory));
            TextRequiredDiamonds.GetLocalizedTextComponent()?.SetParmeter("amount", PuzzleTournamentAttempts.DiamondCost(factory));
            PuzzleTournamentAttempts.ShowPriceIcons(factory, GameObject, ImageRequiredDiamonds, ImageRequiredCash).AddTo(TournamentChangedDisposable);
            if (factory is not null) PuzzleTournamentAttempts.FollowDiamonds(factory, ButtonDiamonds).AddTo(TournamentChangedDisposable);
            // The clicks carry the tournament of this refresh. Since they are dropped on the next
            // status change, a press acts on the tournament that is on display.
            ButtonPlayFree?.OnClickAsObservable().Subscribe(tournament, (_, t) => PlayFree(t)).AddTo(TournamentChangedDisposable);
            ButtonDiamonds?.OnClickAsObservable().Subscribe(tournament, (_, t) => PlayDiamonds(t)).AddTo(TournamentChangedDisposable);
            ButtonSuperCash?.OnClickAsObservable().Subscribe(tournament, (_, t) => PlaySuperCash(t)).AddTo(TournamentChangedDisposable);
            ButtonShowRewards?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.PopupManager?.GetPopup<PuzzleRankRewardsPopup>()?.Show(PuzzleRankRewardsPopup.DefaultTab))
                .AddTo(TournamentChangedDisposable);
            ContainerLoader.SetActiveOptimized(false);
            ContainerContent.SetActiveOptimized(true);
        }

        /// <summary>The scored rows of others, best first.</summary>
        public static IEnumerable<LeaderboardEntry> LeadersWithoutMe(LeaderboardResponse response) =>
            (response.Leaderboard ?? Array.Empty<LeaderboardEntry>()).Where(static r => r is { IsCurrentPlayer: false, Score: > 0 }).OrderBy(static r => r.Rank);

        /// <summary>
        /// Fills the row while it is being rented, so a reused item does not keep the entry of its
        /// last use.
        /// </summary>
        private void Rent(LeaderboardEntry row, PuzzleTournamentLeaderboardBridge leaderboard) =>
            Pooler?.Rent(initialize: (item, _) => item.Setup(row, leaderboard));

        public void PlayFree(PuzzleTournamentSetting tournament)
        {
            // Every condition is checked before the flag changes: no board is opening, the free
            // attempt is still there, and the tournament is open.
            if (mOpening || tournament.State is not { HasFreeAttemptUsed: false } state || !PuzzleTournamentAttempts.IsOpen(PuzzleTournamentManager, GameStateManager, tournament)) return;
            // Marked as used before the board loads. The action passed on sets the flag back if
            // opening fails.
            using (GameStateManager?.SyncLock.Lock(PuzzleTournamentAttempts.AttemptOrigin)) state.HasFreeAttemptUsed = true;
            OpenTournament(() => state.HasFreeAttemptUsed = false).ForgetWithException();
            AnalyticsManager?.OnPuzzleTournamentAttemptStart(tournament, PuzzleTournamentAttempts.FreeCost);
        }

        public void PlayDiamonds(PuzzleTournamentSetting tournament)
        {
            // The opening check stands first in the condition, so a press during loading returns
            // before PayDiamonds can charge anything.
            if (mOpening || GameStateManager?.UserFactory.Value.Factory is not { } factory
                || !PuzzleTournamentAttempts.PayDiamonds(PuzzleTournamentManager, tournament, factory, GameStateManager, out var cost)) return;
            OpenTournament(PuzzleTournamentAttempts.GiveBackDiamonds(factory, tournament)).ForgetWithException();
            AnalyticsManager?.OnPuzzleTournamentAttemptStart(tournament, cost);
        }

        public void PlaySuperCash(PuzzleTournamentSetting tournament)
        {
            // Same order as for diamonds. A short balance opens the shop offer inside
            // PaySuperCash, and the false result then ends the press here with nothing opened.
            if (mOpening || GameStateManager?.UserFactory.Value.Factory is not { } factory
                || !PuzzleTournamentAttempts.PaySuperCash(PuzzleTournamentManager, tournament, factory, GameStateManager, PopupManager, out var cost)) return;
            OpenTournament(PuzzleTournamentAttempts.GiveBackSuperCash(factory, tournament)).ForgetWithException();
            AnalyticsManager?.OnPuzzleTournamentAttemptStart(tournament, cost);
        }

        // An attempt whose board never opens is given back: the player never pays for a board they did not get.
        private async Task OpenTournament(Action giveBack)
        {
            // An async method runs synchronously up to its first await, so the flag is already set
            // when the paying method that called this goes on, and no second click can come in
            // between.
            mOpening = true;
            try
            {
                // Thrown inside the try on purpose, so that a missing host also passes through the
                // refund below.
                if (MiniGameContainer is not { } host) throw new InvalidOperationException("No mini-game host to open the puzzle in.");
                // The callback gets the game once there is one. Tournament mode is set first, and
                // only then are the operations popup and this lobby hidden, so the lobby stays up
                // while the board loads.
                await host.ShowMiniGameAsync<PuzzleMiniGameComponent>(game =>
                {
                    game.Setup(PuzzleMode.Tournament);
                    PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.MiniOps.MiniGameOperationsPopup>()?.Hide();
                    Hide();
                    return Task.CompletedTask;
                });
            }
            catch
            {
                // The refund runs under the same lock as the charge. The exception is thrown on so
                // that ForgetWithException in the caller still receives it.
                using (GameStateManager?.SyncLock.Lock(PuzzleTournamentAttempts.AttemptOrigin)) giveBack();
                throw;
            }
            finally { mOpening = false; }
        }

        /// <summary>
        /// Drops the clock, icon and click bindings right away. The next showing binds its own in
        /// Refresh.
        /// </summary>
        public override void Hide()
        {
            TournamentChangedDisposable.Clear();
            base.Hide();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            TournamentChangedDisposable.Dispose();
        }
    }

    /// <summary>After each tournament stage: this time, the best time, the player's row, what the ranks pay, and on to
    /// the next stage.</summary>
    public class PuzzleStageCompletePopup : BaseDefaultPopup
    {
        [SerializeField] public GameObject[] ContainerLoader = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerContent = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer? ButtonContinue;
        [SerializeField] public Text? TextStageTitle;
        [SerializeField] public Text? TextBestTime;
        [SerializeField] public Text? TextCurrentTime;
        [SerializeField] public PuzzleLeaderboardEntry? LeaderboardEntry;
        /// <summary>
        /// Paired by index with the leaderboard's reward ranges, so the order set here decides
        /// which range stands on which line.
        /// </summary>
        [SerializeField] public StageRankReward[] StageRankRewards = Array.Empty<StageRankReward>();

        public readonly CompositeDisposable TournamentChangedDisposable = new();
        private CancellationTokenProvider? mCancellation;
        /// <summary>
        /// Icons of the reward lines, kept apart because each redraw replaces them.
        /// </summary>
        private readonly CompositeDisposable mIcons = new();

        public PuzzleMiniGameComponent? PuzzleMiniGameComponent;
        public PuzzleGameSetting? Setting;
        /// <summary>
        /// Runs at most once per showing: Continue clears it before calling it.
        /// </summary>
        public Action? ReturnCallback;
        /// <summary>
        /// Holds a score rather than the time on screen. It is recorded as it stands, and the
        /// displayed time is the benchmark minus this value, so a higher value means a faster
        /// stage: 40 shows as the benchmark less 40.
        /// </summary>
        public double RoundTime;
        public double AddedTime;
        // A status change redraws the result; the stage itself is recorded and reported once per showing.
        private bool mScoreRecorded;
        private bool mStageReported;

        public PuzzleTournamentManager? PuzzleTournamentManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(PuzzleTournamentManager puzzleTournamentManager, GameStateManager gameStateManager)
        {
            PuzzleTournamentManager = puzzleTournamentManager;
            GameStateManager = gameStateManager;
        }

        private CancellationTokenProvider Cancellation => mCancellation ??= CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);

        /// <summary>
        /// Stores the result and resets both flags before showing, because activation subscribes to
        /// the status and may refresh at once from these fields.
        /// </summary>
        public void Show(PuzzleMiniGameComponent PuzzleMiniGameComponent, PuzzleGameSetting Setting, double RoundTime, double AddedTime, Action ReturnCallback)
        {
            this.PuzzleMiniGameComponent = PuzzleMiniGameComponent;
            this.Setting = Setting;
            this.RoundTime = RoundTime;
            this.AddedTime = AddedTime;
            this.ReturnCallback = ReturnCallback;
            mScoreRecorded = false;
            mStageReported = false;
            ShowInternal();
        }

        /// <summary>A range as the stage lines read it: 1, or 4-10.</summary>
        public static string RangeText(int from, int to) =>
            from == to ? from.ToString(System.Globalization.CultureInfo.InvariantCulture) : from + "-" + to;

        protected override void OnActivate()
        {
            GameObject.SetActiveOptimized(true);
            ButtonContinue?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) => popup.Continue(), this);
            // The running refresh is cancelled even when the new status has no tournament. In that
            // case nothing is redrawn and the last view stays.
            PuzzleTournamentManager?.TournamentStatus.SubscribeWithStateUntilDisableOrDestroy(this, static (status, popup) =>
            {
                popup.Cancellation.Cancel();
                if (status.Tournament is { } tournament) popup.Refresh(tournament, popup.Cancellation.Token).ForgetWithException();
            }, this);
        }

        private void Continue()
        {
            // Calls the base version, since this class's own Hide also closes the puzzle, which
            // has to stay open for the next stage.
            base.Hide();
            // Copied and cleared before the call. The callback may lead to another Show, and
            // clearing afterwards would wipe the callback that Show has just stored.
            var callback = ReturnCallback;
            ReturnCallback = null;
            callback?.Invoke();
        }

        /// <summary>
        /// Records the score once, awaits the stage leaderboard, then draws times, row and rewards.
        /// It needs the stage passed to Show and a manager, and returns without a change if either
        /// is missing.
        /// </summary>
        public async Task Refresh(PuzzleTournamentSetting tournament, CancellationToken token)
        {
            if (Setting is not { } stage || PuzzleTournamentManager is not { } manager) return;
            ContainerLoader.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            var leaderboard = tournament.GetStageLeaderboard(stage.RoundIndex);
            if (leaderboard is null) throw new InvalidOperationException($"Stage {stage.RoundIndex} is not a tournament stage.");
            if (!mScoreRecorded)
            {
                // Set before the first await, so a status change during the request cannot record
                // the same result again. Recording comes before the request and before the best
                // time is read below, so both come after this round's score.
                mScoreRecorded = true;
                manager.RecordBestScore(leaderboard, RoundTime);
            }
            var answer = await manager.GetTournamentLeaderboard(tournament, leaderboard, token);
            if (token.IsCancellationRequested) return;
            // Without an answer only the player's row is hidden. The times and the rewards come
            // from local data and are still drawn.
            LeaderboardEntry.SetActiveOptimized(answer?.Player is not null);
            if (answer?.Player is { } me) LeaderboardEntry?.Setup(me, leaderboard);
            TextCurrentTime.SetLocalText((PuzzleRules.PuzzleBenchmarkTime - RoundTime).ToTimerFormat());
            // Turns the stored best score into a time as above. With no stored state this round
            // counts as the best, so both texts show the same time.
            TextBestTime.SetLocalText((PuzzleRules.PuzzleBenchmarkTime - (leaderboard.State?.BestScore ?? RoundTime)).ToTimerFormat());
            // Releases the icons of the previous drawing before the loop attaches new ones to the
            // same images. It stands after the token check, so a cancelled run leaves the current
            // icons alone.
            mIcons.Clear();
            var ranges = leaderboard.LeaderboardSetting?.LeaderboardRewards ?? Array.Empty<PuzzleLeaderboardRewardSetting>();
            // Runs over the lines, not the ranges. Five lines and three ranges fill the first
            // three and hide the last two, while ranges beyond the number of lines are not shown.
            for (var i = 0; i < StageRankRewards.Length; i++)
            {
                var line = StageRankRewards[i];
                var range = i < ranges.Length ? ranges[i] : null;
                line.GameObject.SetActiveOptimized(range is not null);
                if (range is null) continue;
                line.TextRanks.GetLocalizedTextComponent()?.SetParmeter("range", RangeText(range.RangeFrom, range.RangeTo));
                // A line has room for one reward, so only the first of the range is shown.
                if (range.Rewards.FirstOrDefault() is { } first)
                {
                    line.TextDiamondCount.SetLocalText(first.GetAmountText());
                    first.AttachIcon(line.TextDiamondImage, GameObject, Tarnwicks.Config.Entity.Shop.IconSize.Large, Tarnwicks.Config.Entity.Shop.AppearAnimation.Default).AddTo(mIcons);
                }
            }
            TextStageTitle.GetLocalizedTextComponent()?.SetParmeter("counter", PuzzleStartPopup.CounterText(stage.RoundIndex));
            ContainerLoader.SetActiveOptimized(false);
            ContainerContent.SetActiveOptimized(true);
            // Kept apart from the score flag because a run cancelled during the request has
            // recorded its score but not reported the stage. The next run that gets this far makes
            // up for it.
            if (mStageReported) return;
            mStageReported = true;
            LogStageCompleteEvent();
        }

        /// <summary>
        /// Reports the stage as a time, by the same subtraction as the display, and not as the
        /// recorded score.
        /// </summary>
        public void LogStageCompleteEvent()
        {
            if (Setting is { } stage) AnalyticsManager?.OnPuzzleStageComplete(stage.RoundIndex, PuzzleRules.PuzzleBenchmarkTime - RoundTime, AddedTime);
        }

        /// <summary>Closing it any other way than Continue leaves the puzzle.</summary>
        public override void Hide()
        {
            base.Hide();
            PuzzleMiniGameComponent?.Hide();
        }

        /// <summary>
        /// The icons are released here and not in Hide, because Continue goes around that override.
        /// </summary>
        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            mIcons.Clear();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mIcons.Dispose();
            TournamentChangedDisposable.Dispose();
        }
    }

    /// <summary>One line of the stage's rank rewards.</summary>
    public class StageRankReward : Behaviour
    {
        [SerializeField] public Text? TextRanks;
        /// <summary>
        /// Takes the amount text of whatever reward comes first in the range, so despite the name
        /// it need not be diamonds.
        /// </summary>
        [SerializeField] public Text? TextDiamondCount;
        [SerializeField] public Image? TextDiamondImage;
    }

    /// <summary>The end of an attempt: the total on the main leaderboard, the rows of all four, time left, and a new
    /// paid attempt, the claim, or the way home.</summary>
    public class PuzzleRoundSummaryPopup : BaseDefaultPopup
    {
        [SerializeField] public GameObject[] ContainerLoader = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerContent = Array.Empty<GameObject>();
        /// <summary>
        /// The leaderboard and its failure container are opposites: the first shows only when all
        /// four requests brought a response, the other as soon as one did not.
        /// </summary>
        [SerializeField] public GameObject[] ContainerLeaderboard = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerLeaderboardFail = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer? ButtonDiamonds;
        [SerializeField] public UIButtonRenderer? ButtonSuperCash;
        [SerializeField] public UIButtonRenderer? ButtonClaimRewards;
        [SerializeField] public UIButtonRenderer[] ButtonBack = Array.Empty<UIButtonRenderer>();
        [SerializeField] public Text? TextTimeRemaining;
        [SerializeField] public Text? TextRequiredCash;
        [SerializeField] public Text? TextRequiredDiamonds;
        [SerializeField, Optional] public Image? ImageRequiredCash;
        [SerializeField, Optional] public Image? ImageRequiredDiamonds;
        [SerializeField] public GameObject[] ContainerTimer = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerEnded = Array.Empty<GameObject>();
        [SerializeField] public PuzzleLeaderboardEntry? MainLeaderboardEntry;
        [SerializeField] public PuzzleLeaderboardEntry? StageOneLeaderboardEntry;
        [SerializeField] public PuzzleLeaderboardEntry? StageTwoLeaderboardEntry;
        [SerializeField] public PuzzleLeaderboardEntry? StageThreeLeaderboardEntry;

        /// <summary>
        /// Works as in the lobby: filled at the end of a refresh, cleared on a status change or on
        /// hiding, disposed on destruction only.
        /// </summary>
        public readonly CompositeDisposable TournamentChangedDisposable = new();
        private CancellationTokenProvider? mTournamentChangedCancellationProvider;
        // The tournament ending while this shows redraws it; the attempt is reported once per showing.
        private bool mAttemptReported;

        public PuzzleMiniGameComponent? PuzzleMiniGameComponent;
        public PuzzleTournamentManager? PuzzleTournamentManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(PuzzleTournamentManager puzzleTournamentManager, GameStateManager gameStateManager)
        {
            PuzzleTournamentManager = puzzleTournamentManager;
            GameStateManager = gameStateManager;
        }

        private CancellationTokenProvider Cancellation => mTournamentChangedCancellationProvider ??= CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);

        /// <summary>
        /// Resets the report flag before showing, because the refresh that reports the attempt
        /// starts from activation.
        /// </summary>
        public void Show(PuzzleMiniGameComponent PuzzleMiniGameComponent)
        {
            this.PuzzleMiniGameComponent = PuzzleMiniGameComponent;
            mAttemptReported = false;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            GameObject.SetActiveOptimized(true);
            // Going back closes this popup and the puzzle behind it. Hiding this popup alone would
            // leave the finished board open.
            foreach (var back in ButtonBack)
                back.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) =>
                {
                    popup.Hide();
                    popup.PuzzleMiniGameComponent?.Hide();
                }, this);
            // Closes the summary and the puzzle before the claim popup is shown, so neither is
            // left open beneath it.
            ButtonClaimRewards?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) =>
            {
                popup.Hide();
                popup.PuzzleMiniGameComponent?.Hide();
                popup.PopupManager?.GetPopup<PuzzleTournamentClaimRewardsPopup>()?.Shown();
            }, this);
            PuzzleTournamentManager?.TournamentStatus.SubscribeWithStateUntilDisableOrDestroy(this, static (status, popup) =>
            {
                // Cancel, clear, then refresh, as in the lobby. Here a status without a tournament
                // starts no refresh, because there is no attempt to sum up.
                popup.Cancellation.Cancel();
                popup.TournamentChangedDisposable.Clear();
                if (status.Tournament is { } tournament) popup.Refresh(tournament, status.Status, popup.Cancellation.Token).ForgetWithException();
            }, this);
        }

        public async Task<LeaderboardResponse?> GetTournamentLeaderboard(PuzzleTournamentSetting setting, PuzzleTournamentLeaderboardBridge leaderboard, CancellationToken token) =>
            PuzzleTournamentManager is { } manager ? await manager.GetTournamentLeaderboard(setting, leaderboard, token) : null;

        /// <summary>
        /// Fills the row only when the player is in the answer and the token is still live, so a
        /// late answer cannot overwrite a newer drawing. The answer is returned in either case, and
        /// a null tells Refresh that the request failed.
        /// </summary>
        public async Task<LeaderboardResponse?> GetLeaderboardAndCreateEntry(PuzzleTournamentSetting setting, PuzzleTournamentLeaderboardBridge leaderboard, PuzzleLeaderboardEntry? row, CancellationToken token)
        {
            var answer = await GetTournamentLeaderboard(setting, leaderboard, token);
            if (answer?.Player is { } me && !token.IsCancellationRequested) row?.Setup(me, leaderboard);
            return answer;
        }

        /// <summary>
        /// Awaits the three stages in turn, then works out and records the total, and asks for the
        /// main leaderboard last. The token is checked after each request, so a cancelled run
        /// records and binds nothing further.
        /// </summary>
        public async Task Refresh(PuzzleTournamentSetting setting, TournamentStatusEnum status, CancellationToken token)
        {
            ContainerLoader.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            ContainerTimer.SetActiveOptimized(status == TournamentStatusEnum.Joined);
            ContainerEnded.SetActiveOptimized(status == TournamentStatusEnum.Completed);
            var one = await GetLeaderboardAndCreateEntry(setting, setting.StageOneLeaderboard, StageOneLeaderboardEntry, token);
            if (token.IsCancellationRequested) return;
            var two = await GetLeaderboardAndCreateEntry(setting, setting.StageTwoLeaderboard, StageTwoLeaderboardEntry, token);
            if (token.IsCancellationRequested) return;
            var three = await GetLeaderboardAndCreateEntry(setting, setting.StageThreeLeaderboard, StageThreeLeaderboardEntry, token);
            if (token.IsCancellationRequested) return;
            // The total needs a recorded score from each stage, which the stage popup stores.
            // Without them the refresh ends here by throwing, before anything is recorded or
            // reported.
            if (PuzzleTournamentManager.MainScoreCandidate(setting) is not { } score)
                throw new InvalidOperationException($"Tournament '{setting.ID}': a stage has no recorded time, so the attempt has no total.");
            // Turns the score back into a time for the analytics, while the leaderboard below
            // receives the score itself.
            var total = PuzzleRules.PuzzleBenchmarkTime - score;
            // Recorded before the main leaderboard is requested, so that the request comes after
            // this attempt's total.
            PuzzleTournamentManager?.RecordBestScore(setting.MainLeaderboard, score);
            var main = await GetLeaderboardAndCreateEntry(setting, setting.MainLeaderboard, MainLeaderboardEntry, token);
            if (token.IsCancellationRequested) return;
            var all = one is not null && two is not null && three is not null && main is not null;
            ContainerLeaderboard.SetActiveOptimized(all);
            ContainerLeaderboardFail.SetActiveOptimized(!all);
            if (!mAttemptReported)
            {
                // Reported even if a leaderboard failed to load, because the total comes from the
                // recorded stage scores and not from the responses.
                mAttemptReported = true;
                LogTournamentAttemptCompleteEvent(setting, total);
            }
            ContainerLoader.SetActiveOptimized(false);
            ContainerContent.SetActiveOptimized(true);

            var factory = GameStateManager?.UserFactory.Value.Factory;
            PuzzleTournamentAttempts.FollowTimeLeft(GameStateManager, setting, TextTimeRemaining).AddTo(TournamentChangedDisposable);
            TextRequiredCash.GetLocalizedTextComponent()?.SetParmeter("amount", PuzzleTournamentAttempts.CashCost(factory));
            TextRequiredDiamonds.GetLocalizedTextComponent()?.SetParmeter("amount", PuzzleTournamentAttempts.DiamondCost(factory));
            PuzzleTournamentAttempts.ShowPriceIcons(factory, GameObject, ImageRequiredDiamonds, ImageRequiredCash).AddTo(TournamentChangedDisposable);
            // An ended tournament offers no new attempt, only the claim and the way back.
            var running = status == TournamentStatusEnum.Joined;
            ButtonDiamonds.SetActiveOptimized(running);
            ButtonSuperCash.SetActiveOptimized(running);
            // Stops before the clicks and the balance lock are bound when the tournament is not
            // running or has no factory to give prices. Time, labels and icons are already set by
            // then.
            if (factory is null || !running) return;
            PuzzleTournamentAttempts.FollowDiamonds(factory, ButtonDiamonds).AddTo(TournamentChangedDisposable);
            // The popup, tournament and factory travel as the subscription's state, so the static
            // handler captures nothing. They stay those of this refresh until the composite is
            // cleared.
            ButtonDiamonds?.OnClickAsObservable().Subscribe((self: this, setting, factory), static (_, s) => s.self.PlayDiamonds(s.setting, s.factory))
                .AddTo(TournamentChangedDisposable);
            ButtonSuperCash?.OnClickAsObservable().Subscribe((self: this, setting, factory), static (_, s) => s.self.PlaySuperCash(s.setting, s.factory))
                .AddTo(TournamentChangedDisposable);
        }

        public void PlayDiamonds(PuzzleTournamentSetting setting, FactorySetting factory)
        {
            // Charges first and restarts only on success. A refusal returns with the summary still
            // open and its buttons bound.
            if (!PuzzleTournamentAttempts.PayDiamonds(PuzzleTournamentManager, setting, factory, GameStateManager, out var cost)) return;
            Restart(setting, cost, PuzzleTournamentAttempts.GiveBackDiamonds(factory, setting));
        }

        public void PlaySuperCash(PuzzleTournamentSetting setting, FactorySetting factory)
        {
            // On a short balance PaySuperCash has already opened the shop offer by the time it
            // returns false, and the summary stays open behind it.
            if (!PuzzleTournamentAttempts.PaySuperCash(PuzzleTournamentManager, setting, factory, GameStateManager, PopupManager, out var cost)) return;
            Restart(setting, cost, PuzzleTournamentAttempts.GiveBackSuperCash(factory, setting));
        }

        private void Restart(PuzzleTournamentSetting setting, string cost, Action giveBack)
        {
            // Hiding comes first and clears the click bindings, so a second press cannot pay again
            // while the board restarts. The lobby uses a flag for this, as it stays visible during
            // loading.
            Hide();
            // A missing puzzle becomes a failed task instead of a throw, so it takes the same
            // refund path as a restart that fails.
            var restart = PuzzleMiniGameComponent is { } game ? game.RestartGameAsync() : Task.FromException(new InvalidOperationException("No puzzle to start again."));
            LogTournamentAttemptStart(setting, cost);
            GiveBackIfNotStarted(restart, giveBack).ForgetWithException();
        }

        // An attempt paid for whose board never comes is given back, as in the lobby.
        private async Task GiveBackIfNotStarted(Task restart, Action giveBack)
        {
            // Only the wait for the restart is guarded. On failure the refund runs under the
            // attempt lock, and the exception goes on to ForgetWithException in Restart.
            try { await restart; }
            catch
            {
                using (GameStateManager?.SyncLock.Lock(PuzzleTournamentAttempts.AttemptOrigin)) giveBack();
                throw;
            }
        }

        public void LogTournamentAttemptCompleteEvent(PuzzleTournamentSetting setting, double seconds) =>
            AnalyticsManager?.OnPuzzleTournamentAttemptComplete(setting, seconds);

        public void LogTournamentAttemptStart(PuzzleTournamentSetting setting, string cost) =>
            AnalyticsManager?.OnPuzzleTournamentAttemptStart(setting, cost);

        /// <summary>
        /// Clears the bindings before the base hides the popup. Restart relies on this to switch
        /// off the paid buttons.
        /// </summary>
        public override void Hide()
        {
            TournamentChangedDisposable.Clear();
            base.Hide();
        }

        /// <summary>
        /// Disposing is final for the composite, so it happens here and not in Hide, after which
        /// the popup can be shown again.
        /// </summary>
        protected override void OnDestroy()
        {
            base.OnDestroy();
            TournamentChangedDisposable.Dispose();
        }
    }
}
