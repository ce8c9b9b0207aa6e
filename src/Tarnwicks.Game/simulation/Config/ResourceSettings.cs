/*
 * Defines products as two halves: settings read from JSON, and states that hold each product's
 * timed multipliers. The generic base setting covers the card, skin and icons, while the factory
 * and global variants choose which state collection a product belongs to. Factory products can
 * also find their own card and size amounts from idle income. A state reaches back through its
 * Setting for the base sell value, and through the product's card for unlocking and upgrades. The
 * observable sell value is built on first read and then follows the profit multiplier, which Tick
 * advances.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Config.Entity
{
    /// <summary>A product that workstations make and the market sells.</summary>
    public interface IResourceSetting : IBaseEntitySetting
    {
        double SellValue { get; }
        IResourceState? State { get; }
        IResourceSetting? InputResource { get; }
        ICardSetting? ResourceCard { get; }
        /// <summary>
        /// The caller owns the handle and disposes it when the skin is no longer shown. Skin can be
        /// null, so check it before use.
        /// </summary>
        Task<(IDisposable Handle, Tarnwicks.Skin.Entity.ResourceSkin? Skin)> LoadSkin();
        string? WorkerAnimation { get; }
        ContentText? TitleMany { get; }
        ContentText? TitleOne { get; }
        int Order { get; }
        double GetRequiredAmount(double Time, double MinValue);
        string? SkinName { get; }
    }

    public abstract class BaseResourceSetting<TState, TSetting> : BaseEntitySetting<TState, TSetting>, IResourceSetting,
        Tarnwicks.Config.Entity.Shop.IAttachableIcon, Tarnwicks.Skin.Entity.IDooperElementProvider
        where TState : class, IBaseEntityState<TSetting>, IResourceState
        where TSetting : class, IBaseEntitySetting
    {
        [JsonProperty("sV")] public double SellValue { get; set; }
        [JsonProperty("o")] public int Order { get; set; }
        [JsonProperty("inputResource")] public IResourceSetting? InputResource { get; set; }
        [JsonProperty("workerAnimation")] public string? WorkerAnimation { get; set; }
        [JsonProperty("titleOne")] public ContentText? TitleOne { get; set; }
        [JsonProperty("titleMany")] public ContentText? TitleMany { get; set; }
        /// <summary>
        /// Filled from "c" in the JSON, by the setter, or by the first successful search in the
        /// getter.
        /// </summary>
        [JsonProperty("c")] private ICardSetting? mResourceCard;

        /// <summary>The product's card; a configuration that names the product only on its card ("r") is read the same.</summary>
        [JsonIgnore]
        public ICardSetting? ResourceCard
        {
            // Only a card that was found is kept. A null result is not remembered, so the search
            // runs again on the next read and can still succeed once the factory's cards are
            // filled in.
            get => mResourceCard ??= FindOwnCard();
            set => mResourceCard = value;
        }

        /// <summary>
        /// With this default, a product has a card only if the configuration or the setter supplied
        /// one.
        /// </summary>
        protected virtual ICardSetting? FindOwnCard() => null;
        [JsonProperty("skin")] public string? SkinName { get; set; }

        /// <summary>
        /// Explicit because the class's own State has the concrete type TState; code that knows
        /// only the interface gets the same object as IResourceState.
        /// </summary>
        IResourceState? IResourceSetting.State => State;

        /// <summary>Sizes quests and rewards in seconds of production; at least the minimum.</summary>
        public virtual double GetRequiredAmount(double Time, double MinValue) => MinValue;

        // ---- pictures ----

        public Task<(IDisposable Handle, Tarnwicks.Skin.Entity.ResourceSkin? Skin)> LoadSkin() => LoadSkin(static (skins, name) => skins.LoadResourceSkin(name));

        public Task<(IDisposable Handle, Tarnwicks.Skin.Entity.ResourceBannerSkin? Skin)> LoadBannerSkin() => LoadSkin(static (skins, name) => skins.LoadResourceBannerSkin(name));

        /// <summary>
        /// Shared by both skin kinds; the delegate picks the manager method, and the static lambdas
        /// passed in capture nothing.
        /// </summary>
        private async Task<(IDisposable Handle, T? Skin)> LoadSkin<T>(Func<Tarnwicks.Skin.GameSkinManager, string, Task<(IDisposable Handle, T Skin)>> load) where T : class
        {
            // With no skin manager or no skin name, nothing is loaded. The empty handle lets
            // callers dispose the result without a null check.
            if (GameSkinManager is not { } skins || string.IsNullOrEmpty(SkinName)) return (Disposable.Empty, null);
            var (handle, skin) = await load(skins, SkinName!);
            return (handle, skin);
        }

        /// <summary>The small picture of the product, for rewards flying to their counter.</summary>
        public async Task<(IDisposable Handle, Tarnwicks.Engine.Sprite? Sprite)> LoadDooperAsync()
        {
            // The handle is passed on rather than disposed here, since the sprite is taken from
            // the skin it was returned with. A missing skin gives a null sprite and a handle that
            // can still be disposed.
            var (handle, skin) = await LoadSkin();
            return (handle, skin?.GetSprite(Tarnwicks.Config.Entity.Shop.IconSize.Small));
        }

        /// <summary>
        /// The null-conditional call also skips its arguments, so the LoadResourceSkin method group
        /// is not touched when there is no manager. Unlike LoadSkin, a missing skin name does not
        /// stop the call but goes on as an empty string.
        /// </summary>
        public IDisposable AttachIcon(Tarnwicks.Engine.SpriteRenderer? Target, Tarnwicks.Engine.GameObject? Context, Tarnwicks.Config.Entity.Shop.IconSize Size, Tarnwicks.Config.Entity.Shop.AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<Tarnwicks.Skin.Entity.ResourceSkin>(Target, Context, GameSkinManager.LoadResourceSkin, SkinName ?? string.Empty, Size, Animation) ?? Disposable.Empty;

        public IDisposable AttachIcon(Tarnwicks.Engine.UI.Image? Target, Tarnwicks.Engine.GameObject? Context, Tarnwicks.Config.Entity.Shop.IconSize Size, Tarnwicks.Config.Entity.Shop.AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<Tarnwicks.Skin.Entity.ResourceSkin>(Target, Context, GameSkinManager.LoadResourceSkin, SkinName ?? string.Empty, Size, Animation) ?? Disposable.Empty;

        /// <summary>The product's banner.</summary>
        public IDisposable AttachLargeIcon(Tarnwicks.Engine.UI.Image? Target, Tarnwicks.Engine.GameObject? Context, Tarnwicks.Config.Entity.Shop.AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<Tarnwicks.Skin.Entity.ResourceBannerSkin>(Target, Context, GameSkinManager.LoadResourceBannerSkin, SkinName ?? string.Empty, Animation) ?? Disposable.Empty;
    }

    public class FactoryResourceSetting : BaseResourceSetting<FactoryResourceState, FactoryResourceSetting>
    {
        [JsonProperty("f")] public FactorySetting? Factory;

        /// <summary>
        /// Looks for the card in the factory's list that points back at this product. The
        /// comparison is by reference, so it matches only if the card holds this very object, not
        /// another setting with the same ID. The first match wins.
        /// </summary>
        protected override ICardSetting? FindOwnCard()
        {
            if (Factory?.Cards is not { } cards) return null;
            foreach (var card in cards)
                if (card is ResourceCardSetting product && ReferenceEquals(product.ResouceSetting, this)) return product;
            return null;
        }

        /// <summary>
        /// Null until the factory has a state, as the collection belongs to that state and not to
        /// the player.
        /// </summary>
        public override StateCollection<FactoryResourceState, FactoryResourceSetting>? GetStateContainer() => Factory?.State?.ResourceStateList;

        /// <summary>Seconds of what this product's workstation earns idle (timed boosts left out), at least the minimum;
        /// the minimum alone while no workstation of the season earns with it.</summary>
        public override double GetRequiredAmount(double Time, double MinValue)
        {
            // A product without a factory, or whose factory has no state yet, gets an empty list
            // and so falls through to the minimum.
            var buckets = Factory?.State?.GetIdleIncomeBreakupExceptBoost() ?? Array.Empty<TransporterBucket>();
            // The first bucket with this product's ID decides; later ones are not added up. With
            // an Amount of 2.5 per second, a Time of 60 and a minimum of 100 the result is 150;
            // with a Time of 30 it would be 75, so the minimum of 100 is returned.
            foreach (var bucket in buckets)
                if (string.Equals(bucket.Resource?.Value?.ID, ID, StringComparison.Ordinal)) return Math.Max(bucket.Amount * Time, MinValue);
            return MinValue;
        }

        public override FactoryResourceState CreateState() => CreateStateOf<FactoryResourceState>();
    }

    public class GlobalResourceSetting : BaseResourceSetting<GlobalResourceState, GlobalResourceSetting>
    {
        /// <summary>
        /// Global products keep their state with the player, so it does not depend on a factory.
        /// The result is null while there is no player state.
        /// </summary>
        public override StateCollection<GlobalResourceState, GlobalResourceSetting>? GetStateContainer() =>
            GameStateManager?.PlayerState?.ResourceStateList;

        public override GlobalResourceState CreateState() => CreateStateOf<GlobalResourceState>();
    }

    public class Resource_Factory : FactoryResourceSetting { }
    public class Resource_Global : GlobalResourceSetting { }
}

namespace Tarnwicks.State.Entity
{
    using Tarnwicks.Config.Entity;

    public interface IResourceState : IBaseEntityState
    {
        /// <summary>
        /// In BaseResourceState a product without a card gets a new property holding false on each
        /// read. Code that subscribed to it must read again to notice a card assigned later.
        /// </summary>
        ReadOnlyReactiveProperty<bool> IsUnlocked { get; }
        ReadOnlyReactiveProperty<double> SellValue { get; }
        double GetSellValueExceptBoost();
        ReadOnlyReactiveProperty<Tarnwicks.Config.Entity.Cards.CardTypeUpgradeSetting?> CurrentUpgrade { get; }
        ReadOnlyReactiveProperty<Tarnwicks.Config.Entity.Cards.CardTypeUpgradeSetting?> NextUpgrade { get; }
        TimeBasedMultiplierState ProfitMultiplier { get; }
        TimeBasedMultiplierState WorkstationProfitMultiplier { get; }
    }

    /// <summary>A product's timed multipliers and the sell value they produce.</summary>
    public abstract class BaseResourceState<TSetting> : BaseEntityState<TSetting>, IResourceState, ITickable
        where TSetting : class, IResourceSetting
    {
        /// <summary>
        /// Kept out of the JSON because it can be rebuilt from the setting and the multiplier.
        /// </summary>
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mSellValue;
        /// <summary>
        /// This field and the next are what the class itself saves. Either may be absent from the
        /// JSON, as the properties below create an empty multiplier on first use.
        /// </summary>
        [JsonProperty("profitMultipliers")] private TimeBasedMultiplierState? mProfitMultiplier;
        [JsonProperty("workstationProfitMultipliers")] private TimeBasedMultiplierState? mWorkstationProfitMultiplier;

        [JsonIgnore] public TimeBasedMultiplierState ProfitMultiplier => mProfitMultiplier ??= new TimeBasedMultiplierState();
        [JsonIgnore] public TimeBasedMultiplierState WorkstationProfitMultiplier => mWorkstationProfitMultiplier ??= new TimeBasedMultiplierState();

        /// <summary>Unlocked through the product's card; a product without one never is.</summary>
        [JsonIgnore] public virtual ReadOnlyReactiveProperty<bool> IsUnlocked => Setting?.Value?.ResourceCard?.State?.IsUnlocked ?? new ReactiveProperty<bool>(false);

        /// <summary>The card upgrade that applies to the product now; none without a card.</summary>
        [JsonIgnore]
        public virtual ReadOnlyReactiveProperty<Tarnwicks.Config.Entity.Cards.CardTypeUpgradeSetting?> CurrentUpgrade =>
            Setting?.Value?.ResourceCard?.State?.CurrentUpgrade ?? new ReactiveProperty<Tarnwicks.Config.Entity.Cards.CardTypeUpgradeSetting?>(null);

        /// <summary>The card upgrade that comes next; none without a card.</summary>
        [JsonIgnore]
        public virtual ReadOnlyReactiveProperty<Tarnwicks.Config.Entity.Cards.CardTypeUpgradeSetting?> NextUpgrade =>
            Setting?.Value?.ResourceCard?.State?.NextUpgrade ?? new ReactiveProperty<Tarnwicks.Config.Entity.Cards.CardTypeUpgradeSetting?>(null);

        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> SellValue
        {
            // Built apart: a lambda capturing a local of the getter would allocate its closure on every read.
            get => mSellValue ?? BuildSellValue();
        }

        /// <summary>
        /// Stores the stream in mSellValue so that later reads share one subscription to the
        /// multiplier.
        /// </summary>
        private ReadOnlyReactiveProperty<double> BuildSellValue()
        {
            // Read once, when the stream is built, so Setting must be in place before SellValue is
            // first read. From then on only the multiplier moves the value: a base of 10 with a
            // multiplier of 3 gives 30.
            var baseValue = Setting?.Value?.SellValue ?? 0;
            mSellValue = ProfitMultiplier.Multiplier.Select(m => baseValue * m).ToReadOnlyReactiveProperty();
            // The derived property holds a subscription to the multiplier, so it is registered for
            // disposal together with this state.
            SelfDisposableContainer.Add(mSellValue);
            return mSellValue;
        }

        /// <summary>
        /// Computed afresh on each call from the current setting, with the boost part of the
        /// multiplier left out. The workstation multiplier plays no part here or in SellValue.
        /// </summary>
        public double GetSellValueExceptBoost() => ProfitMultiplier.GetMultiplierExceptBoost() * (Setting?.Value?.SellValue ?? 0);

        /// <summary>
        /// Goes through the properties, so the first tick creates any multiplier that was not in
        /// the JSON.
        /// </summary>
        public virtual void Tick(TimeSpan delta, TickType type)
        {
            ProfitMultiplier.Tick(delta, type);
            WorkstationProfitMultiplier.Tick(delta, type);
        }

        public override void Dispose()
        {
            // Uses the fields and not the properties, so a multiplier that was never needed is not
            // created just to be disposed.
            mProfitMultiplier?.Dispose();
            mWorkstationProfitMultiplier?.Dispose();
            base.Dispose();
        }
    }

    public class FactoryResourceState : BaseResourceState<FactoryResourceSetting> { }

    public class GlobalResourceState : BaseResourceState<GlobalResourceSetting> { }
}
