/*
 * Decides whether a station works without the player, from two saved facts: a hired flag and an
 * assigned card. The base class stores both, turns them into observables and carries out
 * assigning, activating, hiring and prestige, while the concrete slots supply prices, required
 * levels, multipliers and the owning factory. Derived streams are built on first read and kept,
 * fallbacks included, so a slot needs its factory or workstation reference, from Setup or from the
 * save, before anyone reads them. After that, changes arrive through the sources: the flag, the
 * card, its level and status, and the season.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity
{
    /// <summary>The manager slot of one station: automated by hiring its generic manager or by assigning a manager card.</summary>
    public abstract class AutomationManagerState : BaseCompositeDisposableContainer
    {
        /// <summary>
        /// Set by Hire or RestoreDepreciatedManager and cleared by Prestige. The saved key is
        /// "unlocked", so renaming the property leaves saves readable but changing the key does
        /// not.
        /// </summary>
        [JsonProperty("unlocked")] public ReactiveProperty<bool> IsDefaultUnlocked { get; set; } = new(false);
        /// <summary>
        /// Null means an empty slot. Write it through Assign or Unassign during play, so that an
        /// active card leaving the slot is put into cooldown.
        /// </summary>
        [JsonProperty("card")] public ReactiveProperty<EntitySettingReference<ManagerCardSetting>?> AssignedCard { get; set; } = new(null);

        /// <summary>
        /// These caches outlive a prestige: only mGenericManagerParameter is dropped there, and the
        /// streams follow the reset values by themselves.
        /// </summary>
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsAutomated;
        [JsonIgnore] private Observable<bool>? mIsPermanentAutomated;
        [JsonIgnore] private Observable<bool>? mIsAutomationAvailable;
        [JsonIgnore] private Observable<bool>? mCanShowAutomationPointer;
        [JsonIgnore] private ReadOnlyReactiveProperty<int>? mRequiredManagerLevel;
        [JsonIgnore] private GenericManagerParameter? mGenericManagerParameter;
        [JsonIgnore] private Subject<Unit>? mManagerAssigned;
        [JsonIgnore] protected GameStateManager? GameStateManager;
        [JsonIgnore] protected GameConfigManager? GameConfigManager;

        /// <summary>
        /// Both managers stay null until injection has run, which is why the fields are nullable.
        /// </summary>
        [Inject]
        public void Construct(GameStateManager gameStateManager, GameConfigManager gameConfigManager)
        {
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
        }

        [JsonIgnore] public abstract ManagerCardType AllowedManagerCardType { get; }
        /// <summary>
        /// The three multipliers are null while the slot cannot reach its station's state, so
        /// callers must allow for that.
        /// </summary>
        [JsonIgnore] public abstract TimeBasedMultiplierState? ProfitMultiplierState { get; }
        [JsonIgnore] public abstract TimeBasedMultiplierState? SpeedMultiplierState { get; }
        [JsonIgnore] public abstract TimeBasedMultiplierState? DiscountMultiplierState { get; }

        /// <summary>
        /// True only while automation is on offer and the slot is not yet automated, so hiring or
        /// assigning a sufficient card turns it off.
        /// </summary>
        [JsonIgnore]
        public virtual Observable<bool> CanShowAutomationPointer => mCanShowAutomationPointer ??=
            IsAutomationAvailable.CombineLatest(IsAutomated, static (available, automated) => available && !automated);

        /// <summary>
        /// Here every automation counts as lasting; the workstation slot overrides this because a
        /// boost automates only for a time.
        /// </summary>
        [JsonIgnore] public virtual Observable<bool> IsPermanentAutomated => mIsPermanentAutomated ??= IsAutomated;

        /// <summary>A card is assigned, or the generic manager is hired.</summary>
        public virtual Observable<bool> GetIsAutomated() =>
            AssignedCard.CombineLatest(IsDefaultUnlocked, static (card, hired) => !card.IsEmpty() || hired);

        /// <summary>
        /// Has the last word on the combined value, letting a slot force true. It runs only when
        /// GetIsAutomated emits, so a change in anything else it reads goes unnoticed until then.
        /// </summary>
        public virtual bool OverrideIsAutomatedResponse(bool automated) => automated;

        /// <summary>
        /// Read this through RequiredManagerLevel, and the two methods below through their cached
        /// properties: each direct call builds a new stream or object.
        /// </summary>
        public abstract ReadOnlyReactiveProperty<int> GetRequiredManagerLevel();
        public abstract Observable<bool> GenerateIsAutomationAvailable();
        public abstract GenericManagerParameter CreateGenericManagerParameter();
        [JsonIgnore] public abstract ContentText DescriptionParameter { get; }
        public abstract ContentText GetManagerDescription();

        /// <summary>
        /// Held as a property so that CurrentValue can be read at any moment, as the idle-income
        /// code does, and all subscribers share one computation.
        /// </summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsAutomated => mIsAutomated ??= Keep(GetIsAutomated()
            .Select(this, static (automated, self) => self.OverrideIsAutomatedResponse(automated)).ToReadOnlyReactiveProperty());

        [JsonIgnore] public Observable<bool> IsAutomationAvailable => mIsAutomationAvailable ??= GenerateIsAutomationAvailable();

        [JsonIgnore] public ReadOnlyReactiveProperty<int> RequiredManagerLevel => mRequiredManagerLevel ??= GetRequiredManagerLevel();

        /// <summary>The generic manager's price and looks, made once until prestige; the price is read afresh.</summary>
        [JsonIgnore]
        public GenericManagerParameter GenericManagerParameter
        {
            // Every read returns the same object with Cost rewritten, so a caller that keeps the
            // parameter sees its price move with later reads. In the base GetHireCost the write
            // changes nothing, since it returns the price already there.
            get
            {
                var parameter = mGenericManagerParameter ??= CreateGenericManagerParameter();
                parameter.Cost = GetHireCost(parameter);
                return parameter;
            }
        }

        /// <summary>The price of hiring now; fixed at creation unless the slot's price moves (the barrier's).</summary>
        protected virtual double GetHireCost(GenericManagerParameter parameter) => parameter.Cost;

        /// <summary>The price of hiring, now and at each move, for views that show it.</summary>
        [JsonIgnore] public virtual Observable<double> HireCostChanges => Observable.Return(GenericManagerParameter.Cost);

        [JsonIgnore] public Subject<Unit> ManagerAssigned => mManagerAssigned ??= Keep(new Subject<Unit>());

        /// <summary>
        /// Null both for an empty slot and for a reference that resolves to no setting.
        /// </summary>
        [JsonIgnore] public ManagerCardSetting? AssignedCardSetting => AssignedCard.Value?.Value;

        /// <summary>The factory whose inventories pay for this slot.</summary>
        [JsonIgnore] protected abstract FactoryState? FactoryState { get; }

        public bool IsAssigned(ManagerCardSetting card) => AssignedCard.Value.IsEqualsTo(card);

        /// <summary>Moves the card here, emptying the slot that held it first. A card already here stays as it is:
        /// choosing it again must not end its running boost.</summary>
        public virtual void Assign(ManagerCardSetting card)
        {
            if (IsAssigned(card)) return;
            // The old slot is emptied before this one is filled, so the card never sits in two
            // slots. Moving active card A onto a slot holding active card B cools down both: A
            // here, B in the next call.
            card.GetAutomationState()?.Unassign(null);
            Unassign(EntitySettingReference.FromInstance(card));
        }

        /// <summary>Replaces the assigned card (null removes it); an active card leaving the slot cools down.</summary>
        public virtual void Unassign(EntitySettingReference<ManagerCardSetting>? reference)
        {
            // Must come before the assignment below, because AssignedCardSetting would then
            // resolve to the arriving card and cool down the wrong one.
            if (AssignedCardSetting?.State is { } state && state.Status.CurrentValue == ManagerStatus.Active)
                state.SetStatus(ManagerStatus.CoolDown);
            AssignedCard.Value = reference;
        }

        /// <summary>Starts the assigned card's boost when it is ready.</summary>
        public virtual void Activate()
        {
            // An empty slot, a card that is cooling down and one already active all fall through
            // without any effect.
            if (AssignedCardSetting?.State is { } state && state.Status.CurrentValue == ManagerStatus.Activatable)
                state.SetStatus(ManagerStatus.Active);
        }

        /// <summary>Hires the generic manager when the default inventory can pay for it; a hired one is not paid again.</summary>
        public virtual StationPurchase Hire()
        {
            if (IsDefaultUnlocked.Value) return StationPurchase.Unavailable;
            // Read once, so the sum charged and the sum reported in the purchase are the same even
            // where the price moves.
            var cost = GenericManagerParameter.Cost;
            // The flag is raised inside the callback handed to Pay, not before it, so merely
            // asking to hire does not automate the station. GetType gives the concrete slot, for
            // example "MarketAutomationState.Hire".
            return StationPurchase.Pay(FactoryState, cost, CreateOrigin(OriginTrack.HIRE_GENERIC_MANAGER), GetType().Name + ".Hire", () =>
            {
                IsDefaultUnlocked.Value = true;
                return new StationPurchase(PurchaseStatus.Bought, cost);
            });
        }

        /// <summary>An older save's automated flag: the generic manager counts as hired.</summary>
        public virtual void RestoreDepreciatedManager() => IsDefaultUnlocked.Value = true;

        public virtual void Prestige()
        {
            // Dropping the cached parameter makes the next read create it again, which picks up
            // the price, skin and name of the season then current.
            mGenericManagerParameter = null;
            IsDefaultUnlocked.Value = false;
            // Set directly and not through Unassign, so the card's status is not touched here.
            AssignedCard.Value = null;
        }

        public OriginTrack CreateOrigin(string reason) => OriginTrack.Create(reason, AllowedManagerCardType.ToString());

        /// <summary>The level the factory's current season asks of, re-read on each season change.</summary>
        protected ReadOnlyReactiveProperty<int> FollowSeason(Func<int> read) =>
            Keep((FactoryState?.InternalSeasonState ?? new ReactiveProperty<SeasonState?>(null))
                .Select(_ => read()).ToReadOnlyReactiveProperty());

        protected static ContentText Content(string key) => new() { Reference = key };
    }

    /// <summary>Display data of a station's generic (non-card) manager.</summary>
    public class GenericManagerParameter
    {
        private string? mManagerSkinName;

        /// <summary>
        /// Rewritten on each read of the slot's GenericManagerParameter property, so a value set
        /// from elsewhere lasts only where GetHireCost returns it.
        /// </summary>
        public double Cost;

        public string? ManagerSkinName
        {
            get => mManagerSkinName;
            // The name is converted on writing, so readers get the converted form; null stays
            // null.
            set => mManagerSkinName = value?.ReplaceDialects();
        }

        public ContentText? Name;
        public string? Description;
    }

    /// <summary>The stockroom's or market's slot.</summary>
    public abstract class ShopAutomationState : AutomationManagerState
    {
        /// <summary>
        /// Saved with the slot, so a loaded slot finds its factory without another Setup.
        /// </summary>
        [JsonProperty("factory")] public EntitySettingReference<FactorySetting>? Factory;

        [JsonIgnore] protected override FactoryState? FactoryState => Factory?.Value?.State;

        public void Setup(FactorySetting factory) => Factory = EntitySettingReference.FromInstance(factory);

        /// <summary>
        /// The current season's defaults come first; the factory's own are used when there is no
        /// season or it has none. The two are not merged field by field: a season with defaults
        /// replaces the factory's entirely.
        /// </summary>
        protected DefaultSetting? SeasonDefaults =>
            FactoryState?.SeasonState?.Setting?.Value?.Defaults ?? Factory?.Value?.Defaults;

        /// <summary>
        /// The base class caches this result, so a read before the factory is known fixes it at
        /// false.
        /// </summary>
        public override Observable<bool> GenerateIsAutomationAvailable() => FactoryState?.IsAutomationAvailable ?? Observable.Return(false);

        public override ContentText GetManagerDescription() => DescriptionParameter;
    }

    /// <summary>
    /// Price, looks and required level come from the season's defaults, but whether the stockroom
    /// is disabled is read from the factory's own.
    /// </summary>
    public class WarehouseAutomationState : ShopAutomationState
    {
        [JsonIgnore] private ContentText? mDescription;

        [JsonIgnore] public override ManagerCardType AllowedManagerCardType => ManagerCardType.Warehouse;
        /// <summary>
        /// A stockroom's profit boost works on its capacity.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ProfitMultiplierState => FactoryState?.WarehouseState.CapacityMultiplier;
        [JsonIgnore] public override TimeBasedMultiplierState? SpeedMultiplierState => FactoryState?.WarehouseState.SpeedMultiplier;
        [JsonIgnore] public override TimeBasedMultiplierState? DiscountMultiplierState => FactoryState?.WarehouseState.DiscountMultiplier;

        /// <summary>A factory without a stockroom counts it as automated.</summary>
        public override bool OverrideIsAutomatedResponse(bool automated) => automated || (Factory?.Value?.Defaults?.DisableWarehouseSetting ?? false);

        /// <summary>
        /// With no defaults the required level is 0.
        /// </summary>
        public override ReadOnlyReactiveProperty<int> GetRequiredManagerLevel() => FollowSeason(() => SeasonDefaults?.RequiredWarehouseManagerLevel ?? 0);

        /// <summary>
        /// Missing defaults give a price of 0 and no skin or name.
        /// </summary>
        public override GenericManagerParameter CreateGenericManagerParameter() => new()
        {
            Cost = SeasonDefaults?.AutomationWarehouseCost ?? 0,
            ManagerSkinName = SeasonDefaults?.AutomationWarehouseSkin,
            Name = SeasonDefaults?.AutomationWarehouseName,
        };

        [JsonIgnore] public override ContentText DescriptionParameter => mDescription ??= Content("General.Manager.Default.Warehouse.Description");
    }

    /// <summary>
    /// Mirrors the stockroom's slot with the market's settings, so a change to the rules of one
    /// usually belongs in the other too.
    /// </summary>
    public class MarketAutomationState : ShopAutomationState
    {
        [JsonIgnore] private ContentText? mDescription;

        [JsonIgnore] public override ManagerCardType AllowedManagerCardType => ManagerCardType.Market;
        /// <summary>
        /// As in the stockroom, the profit boost works on capacity.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ProfitMultiplierState => FactoryState?.MarketState.CapacityMultiplier;
        [JsonIgnore] public override TimeBasedMultiplierState? SpeedMultiplierState => FactoryState?.MarketState.SpeedMultiplier;
        [JsonIgnore] public override TimeBasedMultiplierState? DiscountMultiplierState => FactoryState?.MarketState.DiscountMultiplier;

        /// <summary>A factory without a market counts it as automated.</summary>
        public override bool OverrideIsAutomatedResponse(bool automated) => automated || (Factory?.Value?.Defaults?.DisableMarketSetting ?? false);

        public override ReadOnlyReactiveProperty<int> GetRequiredManagerLevel() => FollowSeason(() => SeasonDefaults?.RequiredMarketManagerLevel ?? 0);

        public override GenericManagerParameter CreateGenericManagerParameter() => new()
        {
            Cost = SeasonDefaults?.AutomationMarketCost ?? 0,
            ManagerSkinName = SeasonDefaults?.AutomationMarketSkin,
            Name = SeasonDefaults?.AutomationMarketName,
        };

        [JsonIgnore] public override ContentText DescriptionParameter => mDescription ??= Content("General.Manager.Default.Market.Description");
    }

    /// <summary>A workstation's own slot, used when managers are per workstation. A card at the required level
    /// automates for good; a lower card only while its boost runs.</summary>
    public class WorkstationAutomationState : AutomationManagerState
    {
        [JsonProperty("workstation")] public EntitySettingReference<WorkstationSetting>? Workstation;

        [JsonIgnore] private Observable<bool>? mIsLevelCompleted;
        [JsonIgnore] private Observable<bool>? mIsBoostActive;
        /// <summary>
        /// Separate from the base class's private field of the same name, which stays null here
        /// because the override never calls the base getter.
        /// </summary>
        [JsonIgnore] private Observable<bool>? mIsPermanentAutomated;
        [JsonIgnore] private Observable<bool>? mIsAutomatableCardAvailable;
        [JsonIgnore] private Observable<bool>? mCanShowPointer;
        [JsonIgnore] private ContentText? mDescription;

        public void Setup(WorkstationSetting workstation) => Workstation = EntitySettingReference.FromInstance(workstation);

        /// <summary>
        /// Factory, multipliers and unlocking are all reached through this state, so without it
        /// they fall back to null or false.
        /// </summary>
        [JsonIgnore] private WorkstationState? WorkstationState => Workstation?.Value?.State;
        [JsonIgnore] protected override FactoryState? FactoryState => WorkstationState?.FactoryState;

        [JsonIgnore] public override ManagerCardType AllowedManagerCardType => ManagerCardType.Workstation;
        [JsonIgnore] public override TimeBasedMultiplierState? ProfitMultiplierState => WorkstationState?.ProfitMultiplier;
        [JsonIgnore] public override TimeBasedMultiplierState? SpeedMultiplierState => WorkstationState?.SpeedMultiplier;
        [JsonIgnore] public override TimeBasedMultiplierState? DiscountMultiplierState => WorkstationState?.DiscountMultiplier;

        private Observable<bool> Unlocked => WorkstationState?.IsUnlocked ?? (Observable<bool>)Observable.Return(false);

        /// <summary>
        /// An empty slot counts as level -1 and so fails even when the required level is 0. With 3
        /// required, a card at level 2 fails and one at 3 passes. Switch drops the former card's
        /// level when another is assigned.
        /// </summary>
        [JsonIgnore]
        public Observable<bool> IsLevelCompleted => mIsLevelCompleted ??= AssignedCard
            .Select(card => card?.Value?.State is { } state ? (Observable<int>)state.Level : Observable.Return(-1))
            .Switch()
            .CombineLatest(RequiredManagerLevel, static (level, required) => level >= 0 && level >= required);

        /// <summary>
        /// Switch follows only the card now in the slot, so the status of a card that has left no
        /// longer counts.
        /// </summary>
        [JsonIgnore]
        public Observable<bool> IsBoostActive => mIsBoostActive ??= AssignedCard
            .Select(card => card?.Value?.State is { } state
                ? state.Status.Select(static s => s == ManagerStatus.Active)
                : Observable.Return(false))
            .Switch();

        /// <summary>Some card of this workstation is owned and reaches the required level; follows the cards'
        /// unlocking and levels as well as the required level.</summary>
        [JsonIgnore]
        public Observable<bool> IsAutomatableCardAvailable => mIsAutomatableCardAvailable ??= BuildAutomatableCardAvailable();

        private Observable<bool> BuildAutomatableCardAvailable()
        {
            var required = RequiredManagerLevel;
            // The card list is read once, when the stream is built; cards without a state at that
            // moment are left out of it.
            var watches = (Workstation?.Value?.AvailableManagerCards ?? Array.Empty<ManagerCardSetting>())
                .Select(static card => card.State).Where(static state => state is not null)
                .Select(state => state!.IsUnlocked.CombineLatest(state.Level, required, static (unlocked, level, needed) => unlocked && level >= needed))
                .ToArray();
            // CombineLatest in CanShowAutomationPointer waits for a value from every source, so a
            // workstation without cards must still emit false.
            if (watches.Length == 0) return Observable.Return(false);
            return Observable.CombineLatest(watches).Select(static all => all.Any(static v => v)).DistinctUntilChanged();
        }

        /// <summary>
        /// Narrows the base rule: the pointer also needs a card that is good enough and an empty
        /// slot. A weaker card already assigned therefore hides it, even between boosts.
        /// </summary>
        [JsonIgnore]
        public override Observable<bool> CanShowAutomationPointer => mCanShowPointer ??= base.CanShowAutomationPointer
            .CombineLatest(IsAutomatableCardAvailable, AssignedCard, static (pointer, available, card) => pointer && available && card.IsEmpty());

        /// <summary>
        /// Leaves the boost out on purpose. With level 3 required, a boosting level 2 card makes
        /// GetIsAutomated true but this false; a locked workstation is false in both, even when
        /// hired.
        /// </summary>
        [JsonIgnore]
        public override Observable<bool> IsPermanentAutomated => mIsPermanentAutomated ??= Unlocked
            .CombineLatest(IsDefaultUnlocked, IsLevelCompleted, AssignedCard,
                static (u, d, l, c) => u && (d || (l && !c.IsEmpty())));

        /// <summary>
        /// The boost is the only term that ends by itself, so a weaker card's automation stops with
        /// it.
        /// </summary>
        public override Observable<bool> GetIsAutomated() => Unlocked
            .CombineLatest(IsDefaultUnlocked, IsLevelCompleted, AssignedCard, IsBoostActive,
                static (u, d, l, c, b) => u && (d || (l && !c.IsEmpty()) || b));

        public override ReadOnlyReactiveProperty<int> GetRequiredManagerLevel() => FollowSeason(() => Workstation?.Value?.RequiredManagerLevel ?? 0);

        public override Observable<bool> GenerateIsAutomationAvailable()
        {
            // Checked once, when the stream is first built; factories that do not use a manager
            // per workstation get a constant false.
            if (!(FactoryState?.Setting?.Value?.Defaults?.IsManagerPerWorkbench ?? false)) return Observable.Return(false);
            return (FactoryState?.IsAutomationAvailable ?? Observable.Return(false)).CombineLatest(Unlocked, static (a, u) => a && u);
        }

        /// <summary>
        /// Unlike the shop slots, these values come from the workstation's own setting, not from
        /// the season's defaults.
        /// </summary>
        public override GenericManagerParameter CreateGenericManagerParameter() => new()
        {
            Cost = Workstation?.Value?.ManagerCost ?? 0,
            ManagerSkinName = Workstation?.Value?.ManagerSkin,
            Name = Workstation?.Value?.ManagerName,
        };

        [JsonIgnore] public override ContentText DescriptionParameter => mDescription ??= Content("General.Manager.Default.Workstation.Description");

        public override ContentText GetManagerDescription()
        {
            var text = DescriptionParameter;
            // The cached text object is reused, and "number" is filled in only here, so views
            // should ask for this method and not DescriptionParameter.
            text.SetParameter("number", Workstation?.Value?.Number);
            return text;
        }
    }
}
