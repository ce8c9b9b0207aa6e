using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Shop;

namespace Tarnwicks.State.Entity.Shop
{
    /// <summary>The saved side of a shop item, kept in its factory's custom states under the item's id.</summary>
    public abstract class BaseFactoryShopItemState<TSetting> : BaseEntityState<TSetting>, IDataConnector
        where TSetting : BaseFactoryShopItemSetting
    {
        [JsonProperty("unlocked")] public ReactiveProperty<bool> IsUnlocked { get; set; } = new(false);
        [JsonProperty("purchasedOnce")] public ReactiveProperty<bool> PurchasedOnce { get; set; } = new(false);

        [JsonIgnore] public virtual string ID => Setting?.Value?.ID ?? string.Empty;

        /// <summary>Shop items need no unlocking of their own.</summary>
        [JsonIgnore] public virtual bool IsStatelessUnlocked => true;

        public ReadOnlyReactiveProperty<bool> AttachIsUnlocked(ReadOnlyReactiveProperty<bool> validity) =>
            IsStatelessUnlocked ? validity : validity.CombineLatest(IsUnlocked, static (v, u) => v && u).ToReadOnlyReactiveProperty(false);
    }

    /// <summary>The saved side of a stateful shop section.</summary>
    public abstract class BaseFactoryShopSectionState<TSetting> : BaseEntityState<TSetting>, IDataConnector
        where TSetting : class, IBaseEntitySetting
    {
        [JsonIgnore] public virtual string ID => Setting?.Value?.ID ?? string.Empty;
    }
}
