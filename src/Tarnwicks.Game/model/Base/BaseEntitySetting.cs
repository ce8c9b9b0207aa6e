using Newtonsoft.Json;
using Tarnwicks.Config.Entity;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.State;

namespace Tarnwicks.Config
{
    public interface IBaseEntitySetting<out TSkin> : IBaseEntitySetting
    {
        TSkin? Skin { get; }
    }

    public interface IBaseEntitySetting<out TState, TSetting> : IBaseEntitySetting
        where TState : IBaseEntityState<TSetting>
        where TSetting : class, IBaseEntitySetting
    {
        TState? State { get; }
        void ClearState();
    }

    public interface IBaseEntitySetting<out TState, out TSkin, TSetting> : IBaseEntitySetting<TState, TSetting>, IBaseEntitySetting<TSkin>
        where TState : IBaseEntityState<TSetting>
        where TSetting : class, IBaseEntitySetting
    {
    }

    /// <summary>A setting without run-time state.</summary>
    public abstract class BaseEntitySetting : IBaseEntitySetting
    {
        [JsonIgnore]
        public virtual string ID { get; set; } = string.Empty;
    }

    /// <summary>A stateless setting with a skin.</summary>
    public abstract class BaseEntitySetting<TSkin> : IBaseEntitySetting<TSkin>
    {
        [JsonIgnore] protected GameSkinManager? GameSkinManager;

        [Inject]
        public void Construct(GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        [JsonIgnore] public virtual TSkin? Skin => GetEntitySkin();

        [JsonIgnore] public virtual string ID { get; set; } = string.Empty;

        protected abstract TSkin? GetEntitySkin();
    }

    /// <summary>A setting that owns saved run-time state, found in (or added to) a collection of a parent state.</summary>
    public abstract class BaseEntitySetting<TState, TSetting> : IBaseEntitySetting<TState, TSetting>, IPrestigableSetting, IStateCachingSetting
        where TState : class, IBaseEntityState<TSetting>
        where TSetting : class, IBaseEntitySetting
    {
        [JsonIgnore] protected TState? mState;
        [JsonIgnore] protected SerializationManager? SerializationManager;
        [JsonIgnore] protected GameStateManager? GameStateManager;
        [JsonIgnore] protected GameSkinManager? GameSkinManager;

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateManager gameStateManager, GameSkinManager gameSkinManager)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
            GameSkinManager = gameSkinManager;
        }

        [JsonIgnore] public virtual string ID { get; set; } = string.Empty;

        /// <summary>The player's data for this setting: found in its container, else created there once and initialised.</summary>
        [JsonIgnore]
        public virtual TState? State
        {
            get
            {
                if (mState is not null) return mState;
                var found = GetState();
                if (found is not null) return mState = found;
                // Without a parent state there is nothing to hold a new one; the next read looks again.
                var container = GetStateContainer();
                if (container is null) return null;
                var created = CreateState();
                container.Add(created);
                mState = created;
                // A state read from a save is initialised by the loading pipeline; only a new one is initialised here.
                if (created is IInitializable initializable) initializable.Initialize();
                return created;
            }
        }

        public virtual TState? GetState() => GetStateContainer()?.GetByEntity((TSetting)(object)this);

        public abstract StateCollection<TState, TSetting>? GetStateContainer();

        public abstract TState CreateState();

        /// <summary>A new state made through the injecting factory, linked back to this setting.</summary>
        protected T CreateStateOf<T>() where T : BaseEntityState<TSetting>, new()
        {
            void Link(T s) => s.Setting = EntitySettingReference.FromInstance((TSetting)(object)this);
            return SerializationManager is { } manager ? manager.Create<T>(Link) : CreateUninjected<T>(Link);
        }

        private static T CreateUninjected<T>(Action<T> link) where T : new()
        {
            var state = new T();
            link(state);
            return state;
        }

        public virtual void Prestige() => ClearState();

        public virtual void PostPrestige() { }

        /// <summary>Forgets the cached state; the state stays in its container.</summary>
        public virtual void ClearState()
        {
            mState = null;
        }
    }

    public abstract class BaseEntitySetting<TState, TSkin, TSetting> : BaseEntitySetting<TState, TSetting>, IBaseEntitySetting<TState, TSkin, TSetting>
        where TState : class, IBaseEntityState<TSetting>
        where TSetting : class, IBaseEntitySetting
    {
        [JsonIgnore] protected TSkin? mSkin;

        [JsonIgnore] public virtual TSkin? Skin => GetEntitySkin();

        protected abstract TSkin? GetEntitySkin();
    }

    public interface IBasePurchasable
    {
        double Cost { get; set; }
    }

    public interface IBasePurchasableEntitySetting : IBasePurchasable
    {
        FactorySetting? FactorySetting { get; }
        ContentText? Title { get; }
    }

    public static class IBasePurchasableExtension
    {
        /// <summary>The discounted price: the reciprocal of the discount first, then the product.</summary>
        public static double GetCost(this IBasePurchasable purchasable, double DiscountMultiplier) => 1 / DiscountMultiplier * purchasable.Cost;
    }

    /// <summary>A stateful setting bought with money (a workstation).</summary>
    public abstract class BasePurchasableEntitySetting<TState, TSetting> : BaseEntitySetting<TState, TSetting>, IBasePurchasableEntitySetting
        where TState : class, IBaseEntityState<TSetting>
        where TSetting : class, IBaseEntitySetting
    {
        [JsonProperty("c")] protected double mCost;
        [JsonProperty("title")] private ContentText? mTitle;

        [JsonProperty("f")] public FactorySetting? FactorySetting { get; set; }

        [JsonIgnore]
        public virtual double Cost { get => mCost; set => mCost = value; }

        [JsonIgnore]
        public virtual ContentText? Title { get => mTitle; set => mTitle = value; }

        public double GetCost(double DiscountMultiplier) => 1 / DiscountMultiplier * Cost;
    }

    /// <summary>The stateless purchasable form; kept for symmetry, nothing in the configuration derives from it.</summary>
    public abstract class BasePurchasableEntitySetting : BaseEntitySetting, IBasePurchasableEntitySetting
    {
        [JsonProperty("c")] protected double mCost;

        [JsonProperty("f")] public FactorySetting? FactorySetting { get; set; }
        [JsonProperty("title")] public ContentText? Title { get; set; }

        [JsonIgnore]
        public virtual double Cost { get => mCost; set => mCost = value; }

        public abstract void SetDefaultValues();
    }
}
