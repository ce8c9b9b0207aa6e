/*
 * Sums up the profit boosts acting on a factory's money, for the HUD button and for the status
 * part of the boost inventory popup. Bind, run on enable and by Setup on an active object, starts
 * a chain: Refresh listens for changes in the set of boosts, WatchTimers for timers starting or
 * ending, and RebuildList computes the result and writes it to both places. The stages keep their
 * subscriptions in separate disposables, so a later stage can be renewed without disturbing an
 * earlier one. BuildList and Total are static and work from their arguments alone. SlotComponent
 * shows one marker, lit by count.
 */
using System.Globalization;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.BoostInventory;
using Tarnwicks.Scenes.Game.Tag;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity.Boost;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Shop;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The HUD button that sums every profit boost acting on the money: the combined factor, the time left of
    /// the one ending first and a lit marker per occupied boost slot. It is the one place the boost list is built; the
    /// boost inventory's status part and the overview popup show what it writes there.</summary>
    public class GeneratorBoostComponent : Behaviour
    {
        public const string TapSound = "ButtonBoost";
        public const string TimeTextKey = "Popup.GlobalProfit.Time";
        public const string MysteryBoostSection = "Shop-Section-Mystery-Boost";
        /// <summary>
        /// Skin name for the tournament's entry, which has no boost definition to take one from.
        /// </summary>
        public const string TournamentSkin = "BoostTournamentMultiplier";

        [SerializeField] public UIButtonRenderer? Button;
        [SerializeField] public Text? TextTimeLeft;
        [SerializeField] public GameObject? ContainerBoostInfo;
        [SerializeField] public TextPoolerComponent? TextPoolerComponent;
        [SerializeField, Optional] public GameObject? ContainerGlow;
        [SerializeField, Optional] public Canvas? CanvasTotalMultiplier;

        public FactorySetting? FactorySetting { get; private set; }
        public GameSkin? FactoryComponent { get; private set; }
        public ActiveBoostStatusComponent? ActiveBoostStatusComponent { get; private set; }
        /// <summary>Set by the tutorial that teaches buying a boost: a tap opens the shop instead.</summary>
        public bool FromTutorial { get; set; }

        /// <summary>
        /// Holds the outermost subscription, the one on the feeds; it outlives the rebuilds it
        /// causes.
        /// </summary>
        public readonly CompositeDisposable RefreshDisposable = new();
        /// <summary>
        /// Holds the subscription on the running flags of the current timers, replaced when
        /// WatchTimers takes a new set.
        /// </summary>
        public readonly CompositeDisposable ContainerChangeDisposable = new();
        /// <summary>
        /// Holds what belongs to one rebuild: the countdown on display and the clock binding of the
        /// tournament entry.
        /// </summary>
        public readonly CompositeDisposable BoostIsActiveChangeDisposable = new();
        /// <summary>
        /// Holds the tap and slot subscriptions, which last from Bind until the view is disabled or
        /// bound again.
        /// </summary>
        private readonly CompositeDisposable mShown = new();
        private ContentText? mTimeText;
        private TagBasedInteractibility? mTagBasedInteractibility;
        /// <summary>
        /// A separate flag, because null is a valid answer: an object without the component would
        /// otherwise be searched on every read.
        /// </summary>
        private bool mTagLooked;
        private SlotComponent[]? mSlots;

        protected SerializationManager? SerializationManager;
        protected GameStateManager? GameStateManager;
        protected PopupManager? PopupManager;
        protected TournamentManager? TournamentManager;
        private IContentTextFinder? mTexts;

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateManager gameStateManager, PopupManager popupManager)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        [Inject]
        public void ConstructTexts(LocalizationManager localization) => mTexts = localization;

        [Inject]
        public void ConstructTournament(TournamentManager tournamentManager) => TournamentManager = tournamentManager;

        /// <summary>
        /// The first result is kept, the key-only fallback included, so the localization has to be
        /// injected before this is read.
        /// </summary>
        public ContentText TimeText => mTimeText ??= mTexts?.Find(TimeTextKey) ?? new ContentText { Reference = TimeTextKey };

        public TagBasedInteractibility? TagBasedInteractibility
        {
            get
            {
                if (mTagLooked) return mTagBasedInteractibility;
                mTagLooked = true;
                return mTagBasedInteractibility = GetComponent<TagBasedInteractibility>();
            }
        }

        /// <summary>
        /// Includes inactive children, so markers that are hidden at the first read count too. The
        /// array is then fixed, and markers added later are not seen.
        /// </summary>
        public SlotComponent[] Slots => mSlots ??= GetComponentsInChildren<SlotComponent>(includeInactive: true).ToArray();

        /// <summary>The status part whose list this view writes, while its popup is there.</summary>
        public ActiveBoostStatusComponent? StatusPart => ActiveBoostStatusComponent;

        public void Setup(FactorySetting FactorySetting, GameSkin FactoryComponent)
        {
            this.FactorySetting = FactorySetting;
            this.FactoryComponent = FactoryComponent;
            // An inactive object is left alone here; OnEnable binds it with the stored factory
            // once it is switched on.
            if (GameObject.ActiveInHierarchy) Bind();
        }

        /// <summary>
        /// May run before Setup; Bind then finds no factory, clears and returns.
        /// </summary>
        protected override void OnEnable() => Bind();

        protected override void OnDisable() => ClearAll();

        protected override void OnDestroy()
        {
            ClearAll();
            mShown.Dispose();
        }

        private void ClearAll()
        {
            mShown.Clear();
            RefreshDisposable.Clear();
            ContainerChangeDisposable.Clear();
            BoostIsActiveChangeDisposable.Clear();
        }

        private void Bind()
        {
            // Makes Bind repeatable: without it a second Setup would leave two tap handlers and
            // two sets of feeds.
            ClearAll();
            if (FactorySetting is not { State: { } state }) return;
            if (Button is not null)
            {
                // Reuses the component if there is one, so binding again does not add another to
                // the button.
                var sound = Button.GetComponent<ButtonOverrideSound>() ?? Button.GameObject.AddComponent<ButtonOverrideSound>();
                sound._Trigger = TapSound;
            }
            var popup = PopupManager?.GetPopup<BoostInventoryPopup>();
            // Has to be set before Refresh below, because a first rebuild may run inside that call
            // and writes to the status part. It stays null when there is no popup, and the HUD
            // button then shows its total alone.
            ActiveBoostStatusComponent = popup?.ActiveBoostStatusComponent;
            if (ActiveBoostStatusComponent is { } status) status.Parent = this;
            Button?.OnClickAsObservable().Subscribe(this, static (_, view) => view.OnTapped()).AddTo(mShown);
            Refresh();
            var slots = state.BoostSlotStateList.StateList;
            // The flag says a slot is free, so the occupied ones are counted by negation: true,
            // false, false gives 2. Without slots there is nothing to combine, so a single empty
            // array stands in and the count becomes 0.
            var flags = slots.Select(s => s.IsAvailable.AsObservable()).ToArray();
            (flags.Length == 0 ? Observable.Return(Array.Empty<bool>()) : Observable.CombineLatest(flags))
                .Subscribe(this, static (free, view) => view.LightSlots(free.Count(static f => !f))).AddTo(mShown);
        }

        /// <summary>Markers in their order: the first <paramref name="occupied"/> are lit, whichever slots hold the boosts.</summary>
        public void LightSlots(int occupied)
        {
            var slots = Slots;
            // With five markers and 2 occupied, indexes 0 and 1 are lit and 2 to 4 are not. A
            // count above the number of markers lights them all.
            for (var i = 0; i < slots.Length; i++) slots[i].Setup(i < occupied);
        }

        private void OnTapped()
        {
            if (FactorySetting is not { } factory) return;
            if (FromTutorial)
            {
                // The null means nothing runs when the shop closes. The tutorial flag is left as
                // it is, so later taps lead here until its owner resets it.
                BoostShopEntry.Open(PopupManager, factory, MysteryBoostSection, null);
                return;
            }
            PopupManager?.GetPopup<BoostInventoryPopup>()?.Show(factory);
        }

        /// <summary>Rebinds what feeds the list: the running timers of the money's profit, the sale and the card boosts'
        /// global coin factors, while the view's feature tag is on.</summary>
        public void Refresh()
        {
            RefreshDisposable.Clear();
            if (FactorySetting is not { State: { } state }) return;
            var profit = state.DefaultInventoryState?.ProfitMultiplier;
            var player = GameStateManager?.PlayerState;
            if (profit is null) return;
            // The first tag with a usable name decides; with none the list is fed without any
            // condition.
            var tag = TagBasedInteractibility?.Tags.FirstOrDefault(t => t is not null && !string.IsNullOrEmpty(t.TagName));
            Observable<bool> open = tag is null ? Observable.Return(true) : state.GetTagStatus(tag.TagName);
            // Missing sources are replaced by a constant, here and below, because CombineLatest
            // emits nothing until every input has delivered a value.
            var sale = player?.IdleIncomeSale.IsApplied ?? (Observable<bool>)Observable.Return(false);
            var global = player?.GlobalCoinMultiplier;
            // The collection reports changes only, so the present count is put in front; otherwise
            // the combined feed would stay silent until a first coin factor came or went.
            var globalCount = global is null ? Observable.Return(0) : global.ObserveCountChanged().Prepend(global.Count);
            // The joined tournament multiplies the money too, so its status feeds the list as well.
            var tournament = TournamentManager?.TournamentStatus.Select(static s => s.Status)
                ?? (Observable<TournamentStatusEnum>)Observable.Return(TournamentStatusEnum.None);
            // The combined values serve as a signal and are not read further on; RebuildList takes
            // the current state itself.
            var feeds = profit.TimerCount.CombineLatest(sale, tournament, globalCount, static (count, applied, joined, coins) => (count, applied, joined, coins));
            // Switch drops the previous inner stream at each tag change. While the tag is off the
            // inner stream is empty, so changes in these feeds lead to no call; turning it on
            // subscribes afresh and picks up the current values.
            open.Select(feeds, static (on, f) => on ? f : Observable.Empty<(int, bool, TournamentStatusEnum, int)>())
                .Switch()
                .Subscribe((view: this, profit), static (_, s) => s.view.WatchTimers(s.profit))
                .AddTo(RefreshDisposable);
        }

        private void WatchTimers(TimeBasedMultiplierState profit)
        {
            // Both later stages go, since they refer to the timers of the previous set.
            ContainerChangeDisposable.Clear();
            BoostIsActiveChangeDisposable.Clear();
            // A snapshot, shared by the subscription and the rebuilds it causes; a timer added
            // later arrives through TimerCount, which leads back here with a new set.
            var timers = profit.TimeBasedContainer.Values.ToArray();
            // Combining no flags would give no value to react to, yet a sale, a tournament or coin
            // factors may still need showing, so the rebuild is called directly.
            if (timers.Length == 0)
            {
                RebuildList(timers);
                return;
            }
            // Any timer starting or ending rebuilds the whole list. The full array is passed on,
            // and BuildList leaves out those not running.
            Observable.CombineLatest(timers.Select(t => (Observable<bool>)t.IsActive).ToArray())
                .Subscribe((view: this, timers), static (_, s) => s.view.RebuildList(s.timers))
                .AddTo(ContainerChangeDisposable);
        }

        private void RebuildList(TimeBasedContainerState[] timers)
        {
            // Must come before TournamentMultiplier, which puts its clock binding into this same
            // disposable; clearing afterwards would stop that entry's countdown.
            BoostIsActiveChangeDisposable.Clear();
            var player = GameStateManager?.PlayerState;
            // Null unless the sale is applied, so the later null checks also answer whether it
            // counts.
            var sale = player?.IdleIncomeSale is { IsApplied.Value: true } applied ? applied : null;
            var tournament = TournamentMultiplier(BoostIsActiveChangeDisposable);
            var list = BuildList(timers, sale, player?.GlobalCoinMultiplier, TimeText, tournament);
            var status = ActiveBoostStatusComponent;
            if (status is not null)
            {
                status.BoostOverviewItems.Value = list.List;
                // A total of 1 means nothing raises the profit, so the status part is shown as
                // inactive.
                status.ShowActive(list.List.Total > 1);
                status.TextPoolerComponent?.SetText(TotalText(list.List.Total));
            }
            TextPoolerComponent?.SetText(TotalText(list.List.Total));
            // Switched on first for the branches that set a fixed text; the countdown branches
            // then decide by the time left, and the last branch hides it.
            ContainerBoostInfo.SetActiveOptimized(true);
            // One source supplies the time text, in this order: the timer ending first, the
            // tournament, the sale's own text, the shared text for coin factors. A running timer
            // wins even if the tournament ends sooner. The present value is put in front of the
            // countdown so the text does not wait for the next tick.
            if (list.Soonest is { } soonest)
                soonest.TimeLeftObservable.Prepend(soonest.TimeLeftValue).Subscribe(this, static (t, view) =>
                {
                    view.SetTimeLeftText(t);
                    view.ActivateBoostInfo(t);
                }).AddTo(BoostIsActiveChangeDisposable);
            else if (tournament is not null)
                tournament.TimeLeftObservable.Prepend(tournament.TimeLeftValue).Subscribe(this, static (t, view) =>
                {
                    view.SetTimeLeftText(t);
                    view.ActivateBoostInfo(t);
                }).AddTo(BoostIsActiveChangeDisposable);
            else if (sale is not null) SetTimeText(sale.CustomTimerTag);
            else if (list.GlobalCoinSum > 0) SetTimeText(TimeText);
            else ContainerBoostInfo.SetActiveOptimized(false);
        }

        private void SetTimeText(ContentText? text)
        {
            TextTimeLeft.SetLocalText(text);
            ActiveBoostStatusComponent?.TextTimeRemaining.SetLocalText(text);
        }

        public void SetTimeLeftText(double TimeLeft)
        {
            var text = TimeLeft.ToTimeFormat();
            TextTimeLeft.SetLocalText(text);
            ActiveBoostStatusComponent?.TextTimeRemaining.SetLocalText(text);
        }

        /// <summary>
        /// Hides the info once the countdown reaches 0, without waiting for a rebuild.
        /// </summary>
        public void ActivateBoostInfo(double Time) => ContainerBoostInfo.SetActiveOptimized(Time > 0);

        /// <summary>The display-only entry of the joined tournament's factor, its time left following the game clock
        /// (the binding goes into <paramref name="Disposable"/>); none unless a tournament is joined outside an event.</summary>
        public TimeBasedContainerState? TournamentMultiplier(CompositeDisposable Disposable)
        {
            if (TournamentManager?.TournamentStatus.CurrentValue is not { Status: TournamentStatusEnum.Joined, Tournament: { } tournament }) return null;
            // Inside an event the tournament's factor is left out of the list and of the total.
            if (GameStateManager?.UserFactory.Value.Event is not null) return null;
            // Built anew for each call and not added to the inventory's containers, so it affects
            // what is displayed and not the stored boosts.
            var entry = new TimeBasedContainerState
            {
                Multiplier = tournament.TournamentMultiplier,
                MultiplierType = MultiplierType.Multiplicative,
                SkinName = TournamentSkin,
            };
            if (GameStateManager?.PlayerState is { } player)
                player.TimeDelayed.Subscribe((entry, tournament), static (now, s) =>
                {
                    // Counted in seconds from the game clock's value. Both time fields get the
                    // same number, so readers of either agree.
                    var left = s.tournament.GetTimeLeft(now).TotalSeconds;
                    s.entry.TimeLeftInternal.Value = left;
                    s.entry.TimeLeftDelayed.Value = left;
                }).AddTo(Disposable);
            return entry;
        }

        /// <summary>The combined factor: the product P of the multiplicative factors and the sum A of the additive ones
        /// give max(A, 1) x P when P is above 1, else max(A, 1).</summary>
        public static double Total(IEnumerable<IBaseContainerState> additive, IEnumerable<IBaseContainerState> multiplicative)
        {
            // Additive 2 and 3 with one multiplicative 2 give 5 x 2 = 10. With no additive factor
            // the sum 0 is raised to 1, so a lone multiplicative 2 gives 2. A product of 0.5 is
            // ignored and leaves 5.
            var product = 1.0;
            foreach (var m in multiplicative) product *= m.Multiplier;
            var sum = 0.0;
            foreach (var a in additive) sum += a.Multiplier;
            return product > 1 ? Math.Max(sum, 1) * product : Math.Max(sum, 1);
        }

        /// <summary>The total as a whole number (halves to the even neighbour) and "x".</summary>
        public static string TotalText(double total) => Math.Round(total, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "x";

        /// <summary>What a rebuild shows, with the timer that ends first and the sum of the global coin factors.</summary>
        public readonly record struct BuiltList(BoostOverviewList List, TimeBasedContainerState? Soonest, double GlobalCoinSum);

        /// <summary>The running timers split by type (the sale counts as additive, whatever its own type, the joined
        /// tournament as multiplicative), then one additive entry per card boost with a positive summed global coin factor.</summary>
        public static BuiltList BuildList(IReadOnlyList<TimeBasedContainerState> timers, IdleIncomeSale? appliedSale,
            IEnumerable<CoinInventoryMultiplier>? globalCoins, ContentText? timeText, IBaseContainerState? tournament = null)
        {
            var additive = new List<IBaseContainerState>();
            var multiplicative = new List<IBaseContainerState>();
            TimeBasedContainerState? soonest = null;
            foreach (var timer in timers)
            {
                if (!timer.IsActive.CurrentValue) continue;
                // The strict comparison keeps the earlier timer on a tie. Neither the sale nor the
                // tournament takes part, so Soonest is null when no timer runs.
                if (soonest is null || timer.TimeLeftValue < soonest.TimeLeftValue) soonest = timer;
                (timer.MultiplierType == MultiplierType.Additive ? additive : multiplicative).Add(timer);
            }
            if (appliedSale is not null) additive.Add(appliedSale);
            if (tournament is not null) multiplicative.Add(tournament);
            var globalSum = 0.0;
            if (globalCoins is not null)
            {
                // A list keeps the groups in the order their first coin appears, which is also the
                // order of the entries added below.
                var groups = new List<(string Id, double Sum, BaseCardBoostSetting? First)>();
                foreach (var coin in globalCoins)
                {
                    // Coins without a boost setting fall into one common group.
                    var id = coin.BoostSetting?.ID ?? string.Empty;
                    var index = groups.FindIndex(g => g.Id == id);
                    // Coins A 0.5, B 1 and A 0.25 end as A 0.75 and B 1. The setting of a group's
                    // first coin is kept and later supplies the skin.
                    if (index < 0) groups.Add((id, coin.Multiplier, coin.BoostSetting));
                    else groups[index] = (id, groups[index].Sum + coin.Multiplier, groups[index].First);
                }
                foreach (var (_, sum, first) in groups)
                {
                    // Added before the check, so the returned sum covers groups that get no entry:
                    // 2 and -1 give one entry and a sum of 1.
                    globalSum += sum;
                    if (sum <= 0) continue;
                    additive.Add(GlobalCoinEntry(sum, first, timeText));
                }
            }
            // The same arrays go into the list and into Total, so the factor shown always matches
            // the entries beside it.
            var a = additive.ToArray();
            var m = multiplicative.ToArray();
            return new BuiltList(new BoostOverviewList(a, m, Total(a, m)), soonest, globalSum);
        }

        /// <summary>A display-only entry: no timer, the shared "time" text in its place.</summary>
        public static TimeBasedContainerState GlobalCoinEntry(double multiplier, BaseCardBoostSetting? boost, ContentText? timeText)
        {
            var entry = new TimeBasedContainerState
            {
                Multiplier = multiplier,
                MultiplierType = MultiplierType.Additive,
                SkinName = boost?.CardSetting?.SkinName.CurrentValue,
                CustomTimerTag = timeText,
            };
            // Negative in both fields because this entry has no countdown; the text in
            // CustomTimerTag takes its place.
            entry.TimeLeftInternal.Value = -1;
            entry.TimeLeftDelayed.Value = -1;
            return entry;
        }
    }
}

namespace Tarnwicks.Skin.Entity.Boost
{
    /// <summary>One boost slot's marker on the HUD button: lit while it holds a boost.</summary>
    public class SlotComponent : Behaviour
    {
        [SerializeField] public GameObject[] ContainerAvailable = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();

        public void Setup(bool IsActive)
        {
            // The two groups are set to opposite states in one call, so a marker cannot show free
            // and occupied together.
            ContainerActive.SetActiveOptimized(IsActive);
            ContainerAvailable.SetActiveOptimized(!IsActive);
        }
    }
}
