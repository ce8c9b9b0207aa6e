/*
 * Keeps one card's unlock flag, copies and level, and derives from them whether it can be
 * upgraded, should notify or is past its season. AddCard unlocks a locked card and adds copies,
 * and Upgrade spends them for the next level; both then tell analytics and the card's factory. The
 * base class holds the stored values and takes from here the price rows, the level limit and the
 * way a row is applied to the boosts. Two queries sum the price rows up to a wanted level and
 * compare them with the copies and research held. Without a setting the counts still change, but
 * the card's factory hears nothing.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;

namespace Tarnwicks.State.Entity.Cards
{
    /// <summary>What the rest of the game reads and calls on any card's state.</summary>
    public interface ICardState : IBaseEntityState, ILevelledState
    {
        ReadOnlyReactiveProperty<CardTypeUpgradeSetting?> CurrentUpgrade { get; }
        CardTypeUpgradeSetting[] AppliedUpgrades { get; }
        ReadOnlyReactiveProperty<bool> HasNotify { get; }
        (ICardSetting? Card, int Cards, double Research, double Price) GetBundlePriceForUpgrade(int TargetLevel);
        ReadOnlyReactiveProperty<bool> IsUpgradeable { get; }
        Observable<bool> HasRipTag { get; }
        Subject<int> OnCardCollect { get; }
        Subject<int> OnCharacterCardCollected { get; }
        Subject<int> OnResourceCardCollected { get; }
        int MaxUpgradeLevel { get; }
        (bool Can, int CardsMissing, double Research) IsCardUpgradeableToXLevel(int UpgradeLevel);
        void Unlock();
        void Upgrade();
        void AddCard(int Amount, bool SendToAnalytics);
        void SubtractCard(int Amount);
        bool CanUpgrade(double Research);
    }

    /// <summary>The saved side of one card: unlocked, copies and level, plus what is derived from them. Each level
    /// reached applies its price row to every boost of the card.</summary>
    public abstract class BaseCardState<TState, TSetting> : BaseLevelledState<TSetting>, ICardState
        where TState : BaseCardState<TState, TSetting>
        where TSetting : BaseCardSetting<TState, TSetting>
    {
        /// <summary>
        /// These are created on first read and then reused, so readers share one instance.
        /// JsonIgnore keeps them out of the save.
        /// </summary>
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mHasNotify;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsUpgradeable;
        [JsonIgnore] private Observable<bool>? mHasRipTag;
        [JsonIgnore] private Subject<int>? mOnCardCollect, mOnCharacterCardCollected, mOnResourceCardCollected;

        [JsonIgnore] protected AnalyticsManager? AnalyticsManager;
        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(AnalyticsManager analyticsManager, GameStateManager gameStateManager)
        {
            AnalyticsManager = analyticsManager;
            GameStateManager = gameStateManager;
        }

        [JsonIgnore] protected TSetting? Card => Setting?.Value;

        [JsonIgnore] protected FactoryState? FactoryState => Card?.Factory?.State;

        /// <summary>
        /// A card without rows gives an empty array, for which ComputeMaxUpgradeLevel returns -1.
        /// </summary>
        [JsonIgnore] protected override CardTypeUpgradeSetting[] Rows => Card?.CustomUpgrades ?? Array.Empty<CardTypeUpgradeSetting>();

        [JsonIgnore] protected override bool DefaultUnlocked => Card?.DefaultUnlock ?? false;

        [JsonIgnore] protected override bool SkipFirstLevelRow => Card?.SkipFirstLevelReward ?? false;

        /// <summary>Price rows minus one, lowered to the shortest boost row list.</summary>
        protected override int ComputeMaxUpgradeLevel()
        {
            // With 10 price rows and boosts of 8 and 12 rows the result is min(9, 8, 12) = 8. The
            // length of a boost list is taken whole, without the minus one.
            var max = Rows.Length - 1;
            foreach (var boost in Card?.Boosts ?? Array.Empty<BaseCardBoostSetting>())
                if (boost is not null) max = Math.Min(max, boost.Upgrades.Length);
            return max;
        }

        /// <summary>Rows outer, boosts inner, in the card's boost order.</summary>
        protected override void ApplyRow(CardTypeUpgradeSetting row)
        {
            foreach (var boost in Card?.Boosts ?? Array.Empty<BaseCardBoostSetting>())
                boost?.Apply(row);
        }

        /// <summary>
        /// Recomputed when copies, research, the next row or the maximum changes. The maximum is
        /// tested first, so a fully upgraded card reports false whatever it holds.
        /// </summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsUpgradeable => mIsUpgradeable ??= Collected
            .CombineLatest(ResearchAmount, NextUpgrade, IsMaxUpgraded, static (c, r, n, m) => (c, r, n, m))
            .Select(static v => !v.m && CanPay(v.c, v.r, v.n))
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        /// <summary>
        /// The fallback gives a single 0, so IsUpgradeable still gets its value when the factory
        /// has no research inventory.
        /// </summary>
        private Observable<double> ResearchAmount =>
            (Observable<double>?)Card?.Factory?.DefaultResearchInventory?.State?.Container ?? Observable.Return(0d);

        /// <summary>
        /// The same amount as a plain number, for the two price queries that answer at once.
        /// </summary>
        private double ResearchHeld => Card?.Factory?.DefaultResearchInventory?.State?.Container.CurrentValue ?? 0;

        [JsonIgnore] public ReadOnlyReactiveProperty<bool> HasNotify => mHasNotify ??= HasNotifyObservable().ToReadOnlyReactiveProperty(SelfDisposableContainer);

        /// <summary>
        /// A subclass can override this to notify on other terms. HasNotify calls it once and keeps
        /// the result, so the override should return a live observable.
        /// </summary>
        public virtual Observable<bool> HasNotifyObservable() => IsUpgradeable;

        /// <summary>Past the card's rip season, or in it once enough of that season's goals are done.</summary>
        [JsonIgnore]
        public Observable<bool> HasRipTag => mHasRipTag ??= (FactoryState?.InternalSeasonState
                ?? (Observable<SeasonState?>)Observable.Return<SeasonState?>(null))
            .Select(static season => season is null
                ? Observable.Return((Completed: 0, Index: 0))
                : season.CompletedCount.Select(season, static (completed, s) => (Completed: completed, Index: s.Index)))
            .Switch()
            .Select(this, static (pair, self) => IsRipped(self.Card?.RipAfterSeason ?? 0, self.Card?.RipAfterSeasonGoalCompleted ?? 0, pair.Index, pair.Completed));

        /// <summary>
        /// With ripSeason 3 and goals 5, index 2 gives false, index 3 gives true from 5 completed
        /// on, and index 4 gives true at once. Goals of 0 rule out ripping within the season
        /// itself, and a ripSeason of 0 means the card does not rip. HasRipTag passes index 0 while
        /// there is no season.
        /// </summary>
        public static bool IsRipped(int ripSeason, int goals, int index, int completed) =>
            ripSeason != 0 && (ripSeason < index || (ripSeason <= index && goals != 0 && completed >= goals));

        /// <summary>
        /// A Subject keeps no past value, so a late subscriber hears only of later collections.
        /// </summary>
        [JsonIgnore] public Subject<int> OnCardCollect => mOnCardCollect ??= new Subject<int>();
        [JsonIgnore] public Subject<int> OnCharacterCardCollected => mOnCharacterCardCollected ??= new Subject<int>();
        [JsonIgnore] public Subject<int> OnResourceCardCollected => mOnResourceCardCollected ??= new Subject<int>();

        /// <summary>One level up for copies only; the caller checked <see cref="BaseLevelledState{TSetting}.CanUpgrade"/> and paid the research.</summary>
        public virtual void Upgrade()
        {
            // Comes before the notifications, so analytics and OnCardUpgraded listeners are called
            // after the copies are spent. Nothing here checks the price.
            SpendForNextLevel();
            if (Card is { } card)
            {
                AnalyticsManager?.OnCardUpgrade(card);
                FactoryState?.OnCardUpgraded.OnNext(card);
            }
        }

        public virtual void AddCard(int Amount, bool SendToAnalytics)
        {
            // A first copy unlocks the card before it is counted, so unlock listeners run while
            // Collected still lacks the new copies.
            if (!IsUnlockedInternal.Value) Unlock();
            // Sent before the count changes: with 4 copies and 3 added, a listener receives 3
            // while Collected still reads 4. The other collection events follow the change and
            // would see 7.
            OnCardCollect.OnNext(Amount);
            CollectedInternal.Value += Amount;
            var card = Card;
            if (card is null) return;
            if (SendToAnalytics) AnalyticsManager?.OnCardFound(card);
            // A character card is tested first, so one call raises at most one of these two
            // events.
            if (card.IsCharacterCard) OnCharacterCardCollected.OnNext(Amount);
            else if (card is ResourceCardSetting) OnResourceCardCollected.OnNext(Amount);
            FactoryState?.OnCardCollected.OnNext((card, Amount));
        }

        /// <summary>
        /// Stops at zero: taking 5 from 2 copies leaves 0. Level and unlock flag stay as they are.
        /// </summary>
        public void SubtractCard(int Amount) => CollectedInternal.Value = Math.Max(0, CollectedInternal.Value - Amount);

        /// <summary>Unlocks once: the story and, for a legendary card, the rating prompt hear of it.</summary>
        public void Unlock()
        {
            // Keeps a repeated call from queueing the story and the rating prompt again.
            if (IsUnlockedInternal.Value) return;
            IsUnlockedInternal.Value = true;
            var card = Card;
            if (card is null) return;
            // The story goes to the factory being played, while OnCardUnlocked below goes to the
            // card's own factory; the two may differ.
            var userFactory = GameStateManager?.PlayedFactory?.State;
            userFactory?.StoryState.Enqueue(string.Format("{0} [Unlock]", card.ID));
            if (card.IsLegendaryCard) GameStateManager?.PlayerState?.RatingState.QueueAction("LegendaryCard_Unlocked -" + card.ID);
            FactoryState?.OnCardUnlocked.OnNext(Unit.Default);
            AnalyticsManager?.OnCardUnlock(card);
        }

        public (bool Can, int CardsMissing, double Research) IsCardUpgradeableToXLevel(int UpgradeLevel)
        {
            // Beyond the limit the missing amounts are zeros too, so a caller has to read Can and
            // not infer success from CardsMissing.
            if (UpgradeLevel > MaxUpgradeLevel) return (false, 0, 0);
            var level = Level.CurrentValue;
            if (UpgradeLevel <= level) return (true, 0, 0);
            var (cards, research) = Sum(GetUpgradeSetting(UpgradeLevel, level));
            // Not cut off at zero: 30 needed and 45 held gives -15. Research is returned as the
            // full sum, not as what is lacking.
            var missing = cards - Collected.CurrentValue;
            return (missing < 1 && ResearchHeld >= research, missing, research);
        }

        /// <summary>
        /// TargetLevel counts levels above the current one, unlike the absolute UpgradeLevel of the
        /// query above: at level 4 a TargetLevel of 2 asks for the rows up to 6.
        /// </summary>
        public (ICardSetting? Card, int Cards, double Research, double Price) GetBundlePriceForUpgrade(int TargetLevel)
        {
            var level = Level.CurrentValue;
            var (cardSum, researchSum) = Sum(GetUpgradeSetting(level + TargetLevel, level));
            // Only the shortfall is priced. Needing 30 copies and 500 research with 12 and 200
            // held leaves 18 copies and 300 research, each multiplied by its dollar value.
            var cards = Math.Max(cardSum - Collected.CurrentValue, 0);
            var research = Math.Max(researchSum - ResearchHeld, 0);
            // Research that is not shoppable has value 0 and adds nothing to the price, though its
            // shortfall is still returned.
            var researchValue = (Card?.Factory?.DefaultResearchInventory as Tarnwicks.Config.Entity.IShoppable)?.DollarValue ?? 0;
            var price = (Card?.DollarValue ?? 0) * cards + research * researchValue;
            return (Card, cards, research, price);
        }

        /// <summary>
        /// InfluenceRequired is the research cost of a row. An empty array sums to zero for both.
        /// </summary>
        private static (int Cards, double Research) Sum(CardTypeUpgradeSetting[] rows)
        {
            int cards = 0;
            double research = 0;
            foreach (var row in rows)
            {
                cards += row.CardRequired;
                research += row.InfluenceRequired;
            }
            return (cards, research);
        }
    }
}
