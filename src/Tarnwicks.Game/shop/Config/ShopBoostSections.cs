using Newtonsoft.Json;
using R3;
using Tarnwicks.Extension;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>A plain section of mystery boost items.</summary>
    public class FactoryShopMysteryBoostSectionSetting : BaseFactoryShopSectionSetting<FactoryShopMysteryBoostItemByInventorySetting> { }

    /// <summary>Boost slots that draw a different boost each every period.</summary>
    public class FactoryShopRotateBoostSectionSetting
        : BaseFactoryShopSectionSetting<FactoryShopRotateBoostItemByInventorySetting, FactoryShopRotateBoostSectionState, FactoryShopRotateBoostSectionSetting>, ITickable
    {
        public void Tick(TimeSpan delta, TickType type) => State?.Tick(delta, type);
    }

    // Configuration type names.
    public class Factory_Shop_Mystery_Boost_Section : FactoryShopMysteryBoostSectionSetting { }
    public class Factory_Shop_Rotate_Boost_Section : FactoryShopRotateBoostSectionSetting { }
}

namespace Tarnwicks.State.Entity.Shop
{
    using Tarnwicks.Config.Entity.Shop;

    /// <summary>The period timer of a boost section.</summary>
    public abstract class BaseFactoryShopBoostSectionState<TSetting> : BaseFactoryShopSectionState<TSetting>, ITickable
        where TSetting : class, Tarnwicks.Config.IBaseEntitySetting
    {
        [JsonProperty("timeLeft")] public ReactiveProperty<double> TimeLeft { get; set; } = new(0);

        [JsonIgnore] private Subject<Unit>? mOnRefresh;

        [JsonIgnore] public Observable<Unit> OnRefresh => mOnRefresh ??= new Subject<Unit>();

        [JsonIgnore] public abstract double Time { get; }

        /// <summary>A new state rotates on its first tick; a long catch-up rotates once.</summary>
        public virtual void Tick(TimeSpan delta, TickType type)
        {
            TimeLeft.Value = Math.Max(0, TimeLeft.Value - delta.TotalSeconds);
            if (TimeLeft.Value > 0) return;
            TimeLeft.Value = Time;
            RefreshBoosts();
        }

        public abstract void RefreshBoosts();

        protected void FireRefresh() => mOnRefresh?.OnNext(Unit.Default);
    }

    public class FactoryShopRotateBoostSectionState : BaseFactoryShopBoostSectionState<FactoryShopRotateBoostSectionSetting>
    {
        [JsonIgnore] public override double Time => Setting?.Value?.Time ?? 0;

        /// <summary>Slot by slot in item order, a boost no earlier slot took this rotation; a slot left with none is emptied.</summary>
        public override void RefreshBoosts()
        {
            if (Setting?.Value is not { Elements.Length: > 0 } section) return;
            var taken = new HashSet<Tarnwicks.Config.Entity.BaseFactoryBoostSetting>();
            foreach (var slot in section.Elements)
            {
                if (slot?.State is not { } state) continue;
                var entry = slot.Items.Where(e => e?.Element is { } boost && !taken.Contains(boost)).PoolRandom(static e => e.Chance);
                state.PurchasedOnce.Value = false;
                if (entry?.Element is { } drawn) taken.Add(drawn);
                state.Boost.Value = entry is null ? null : EntitySettingReference.FromInstance(entry);
            }
            FireRefresh();
        }
    }
}
