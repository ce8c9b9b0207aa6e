using Newtonsoft.Json;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Outfits.Setting;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Config.Entity.Cards
{
    /// <summary>A character of the factory; it can wear outfits, and its skin follows the one it wears.</summary>
    public class CharacterCardSetting : BaseCardSetting<CharacterCardState, CharacterCardSetting>
    {
        [JsonProperty("fighterSkin")] public string? FighterSkinName;
        [JsonProperty("fightGameUpgradePreset")] public Tarnwicks.Config.Entity.MiniGames.FightGameUpgradePreset? FightGameUpgradePreset;
        [JsonProperty("outfits")] private CharacterOutfitSetting[]? mCardOutfits;

        [JsonIgnore] public CharacterOutfitSetting[] CardOutfits => mCardOutfits ??= Array.Empty<CharacterOutfitSetting>();

        [JsonIgnore] public override bool IsCharacterCard => true;
        [JsonIgnore] public override bool HasOutfits => CardOutfits.Length > 0;
        [JsonIgnore] public override bool SkipFirstLevelReward => false;

        public override StateCollection<CharacterCardState, CharacterCardSetting>? GetStateContainer() => Factory?.State?.CharacterCardStateList;

        public override CharacterCardState CreateState() => CreateStateOf<CharacterCardState>();

        /// <summary>An event's override stays; otherwise the worn outfit's skin, or the card's own when it wears none.</summary>
        protected override Observable<string?> SetupSkinObservable()
        {
            var eventSkin = EventSkinOverride();
            if (eventSkin is not null) return Observable.Return<string?>(eventSkin);
            var equipped = State?.EquippedOutfit;
            if (equipped is null) return Observable.Return(Skin);
            return equipped.Select(this, static (outfit, self) => outfit?.Value is { } o ? o.SkinName : self.Skin);
        }
    }

    /// <summary>A product card; its one boost raises its product's profit, and its icons are the product's.</summary>
    public class ResourceCardSetting : BaseCardSetting<ResourceCardState, ResourceCardSetting>
    {
        [JsonProperty("r")] public IResourceSetting? ResouceSetting;
        [JsonProperty("multiplier")] public double Multiplier;
        [JsonIgnore] private BaseCardBoostSetting[]? mResourceBoosts;

        [JsonIgnore] public override bool IsCharacterCard => false;
        [JsonIgnore] public override bool HasOutfits => false;
        [JsonIgnore] public override bool SkipFirstLevelReward => false;

        [JsonIgnore] public override string? OriginalSkinName => ResouceSetting?.SkinName;

        /// <summary>Always exactly the product-profit boost of its own product, whatever "boosts" says.</summary>
        [JsonIgnore]
        public override BaseCardBoostSetting[] Boosts => mResourceBoosts ??= new BaseCardBoostSetting[]
        {
            Make<ResourceProfitCardBoostSetting>(b =>
            {
                b.CardSetting = this;
                b.Resource = ResouceSetting;
            }),
        };

        private T Make<T>(Action<T> fill) where T : new()
        {
            if (SerializationManager is { } manager) return manager.Create(fill);
            var made = new T();
            fill(made);
            return made;
        }

        public override StateCollection<ResourceCardState, ResourceCardSetting>? GetStateContainer() => Factory?.State?.ResourceCardStateList;

        public override ResourceCardState CreateState() => CreateStateOf<ResourceCardState>();

        protected override Observable<string?> SetupSkinObservable() => Observable.Return(OriginalSkinName);

        protected override Task<(IDisposable Handle, IIconSkin Skin)> LoadIconSkinAsync(string SkinName) =>
            Loaded<ResourceSkin, IIconSkin>(Skins.LoadResourceSkin(SkinName));

        protected override Task<(IDisposable Handle, IBannerSkin Skin)> LoadBannerSkinAsync(string SkinName) =>
            Loaded<ResourceBannerSkin, IBannerSkin>(Skins.LoadResourceBannerSkin(SkinName));

        public override IDisposable AttachEquippedIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            AttachIcon(Target, Context, Size, Animation);

        public override IDisposable AttachEquippedLargeIcon(Image? Target, GameObject? Context, AppearAnimation Animation) =>
            AttachLargeIcon(Target, Context, Animation);
    }

    /// <summary>A card shown as scenery of the factory; its skin changes with its level.</summary>
    public class PanoramaCardSetting : BaseCardSetting<PanoramaCardState, PanoramaCardSetting>
    {
        [JsonProperty("maxSkins")] public int MaxSkinCount;

        [JsonIgnore] public override bool IsCharacterCard => true;
        [JsonIgnore] public override bool HasOutfits => false;
        [JsonIgnore] public override bool SkipFirstLevelReward => false;

        public override StateCollection<PanoramaCardState, PanoramaCardSetting>? GetStateContainer() => Factory?.State?.PanoramaCardStateList;

        public override PanoramaCardState CreateState() => CreateStateOf<PanoramaCardState>();

        /// <summary>Forgets the card's state and its boosts' states; each is found again on the next read.</summary>
        public override void ClearState()
        {
            base.ClearState();
            foreach (var boost in Boosts) boost?.ClearState();
        }
    }

    public class CollectorCardSetting : PanoramaCardSetting { }

    /// <summary>The kind of station a manager card automates.</summary>
    public enum ManagerCardType
    {
        Warehouse = 0,
        Market = 1,
        Barrier = 2,
        Workstation = 3,
    }

    /// <summary>The multiplier a manager card's timed boost raises.</summary>
    public enum ManagerBoostType
    {
        Speed = 0,
        Profit = 1,
        Discount = 2,
    }

    /// <summary>A manager card: automates one slot of its kind and gives a timed boost while active.</summary>
    public abstract class ManagerCardSetting : BaseCardSetting<ManagerCardState, ManagerCardSetting>
    {
        [JsonProperty("w")] public WorkstationSetting? WorkstationSetting;
        [JsonProperty("fighterSkin")] public string? FighterSkinName;
        [JsonProperty("fightGameUpgradePreset")] public Tarnwicks.Config.Entity.MiniGames.FightGameUpgradePreset? FightGameUpgradePreset;
        [JsonProperty("managerShopPoolChance")] public int ManagerPoolChance;
        [JsonProperty("managerSkin")] public string? ManagerSkinInternal;

        [JsonIgnore] public abstract ManagerCardType ManagerType { get; }
        [JsonIgnore] public abstract ManagerBoostType BoostType { get; }

        [JsonIgnore] public override bool IsCharacterCard => true;
        [JsonIgnore] public override bool HasOutfits => false;
        [JsonIgnore] public override bool SkipFirstLevelReward => false;

        protected override void DefineInternalCardPool(List<string> list)
        {
            list.Add(BoostType.ToString());
            list.Add(ManagerType.ToString());
            if (this is ManagerProfitCardSetting) list.Add("Capacity");
        }

        public override StateCollection<ManagerCardState, ManagerCardSetting>? GetStateContainer() => Factory?.State?.ManagerCardStateList;

        public override ManagerCardState CreateState() => CreateStateOf<ManagerCardState>();

        /// <summary>The slot that holds this card, searched among the slots of its kind; null when none does.</summary>
        public AutomationManagerState? GetAutomationState()
        {
            var factory = Factory?.State;
            if (factory is null) return null;
            switch (ManagerType)
            {
                case ManagerCardType.Warehouse:
                    return factory.WarehouseState.AutomationManagerState is { } w && w.IsAssigned(this) ? w : null;
                case ManagerCardType.Market:
                    return factory.MarketState.AutomationManagerState is { } m && m.IsAssigned(this) ? m : null;
                case ManagerCardType.Barrier:
                    foreach (var barrier in factory.SeasonBarriers.CurrentValue)
                        if (barrier?.State?.AutomationManagerState is { } b && b.IsAssigned(this)) return b;
                    return null;
                case ManagerCardType.Workstation:
                    foreach (var barrier in factory.SeasonBarriers.CurrentValue)
                        if (barrier is not null)
                            foreach (var workstation in barrier.Workstations)
                                if (workstation?.State?.OwnAutomationManagerState is { } s && s.IsAssigned(this)) return s;
                    return null;
                default:
                    return null;
            }
        }
    }

    public abstract class ManagerSpeedCardSetting : ManagerCardSetting
    {
        [JsonIgnore] public override ManagerBoostType BoostType => ManagerBoostType.Speed;
    }

    public abstract class ManagerProfitCardSetting : ManagerCardSetting
    {
        [JsonIgnore] public override ManagerBoostType BoostType => ManagerBoostType.Profit;
    }

    public abstract class ManagerDiscountCardSetting : ManagerCardSetting
    {
        [JsonIgnore] public override ManagerBoostType BoostType => ManagerBoostType.Discount;
    }

    public class ManagerWarehouseSpeedCardSetting : ManagerSpeedCardSetting { [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Warehouse; }
    public class ManagerWarehouseCapacityCardSetting : ManagerProfitCardSetting { [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Warehouse; }
    public class ManagerWarehouseDiscountCardSetting : ManagerDiscountCardSetting { [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Warehouse; }
    public class ManagerMarketSpeedCardSetting : ManagerSpeedCardSetting { [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Market; }
    public class ManagerMarketCapacityCardSetting : ManagerProfitCardSetting { [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Market; }
    public class ManagerMarketDiscountCardSetting : ManagerDiscountCardSetting { [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Market; }
    public class ManagerBarrierSpeedCardSetting : ManagerSpeedCardSetting { [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Barrier; }
    public class ManagerBarrierProfitCardSetting : ManagerProfitCardSetting { [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Barrier; }
    public class ManagerBarrierDiscountCardSetting : ManagerDiscountCardSetting { [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Barrier; }
    public class ManagerWorkstationSpeedCardSetting : ManagerSpeedCardSetting { [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Workstation; }
    public class ManagerWorkstationProfitCardSetting : ManagerProfitCardSetting { [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Workstation; }
    public class ManagerWorkstationDiscountCardSetting : ManagerDiscountCardSetting { [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Workstation; }

    // The configuration's names of the card kinds.
    public class Card_Character : CharacterCardSetting { }
    public class Card_Resource : ResourceCardSetting { }
    public class Collector_Card : CollectorCardSetting { }
    public class Panorama_Card : PanoramaCardSetting { }
    public class Manager_Barrier_Discount_Card : ManagerBarrierDiscountCardSetting { }
    public class Manager_Barrier_Profit_Card : ManagerBarrierProfitCardSetting { }
    public class Manager_Barrier_Speed_Card : ManagerBarrierSpeedCardSetting { }
    public class Manager_Market_Discount_Card : ManagerMarketDiscountCardSetting { }
    public class Manager_Market_Profit_Card : ManagerMarketCapacityCardSetting { }
    public class Manager_Market_Speed_Card : ManagerMarketSpeedCardSetting { }
    public class Manager_Warehouse_Discount_Card : ManagerWarehouseDiscountCardSetting { }
    public class Manager_Warehouse_Profit_Card : ManagerWarehouseCapacityCardSetting { }
    public class Manager_Warehouse_Speed_Card : ManagerWarehouseSpeedCardSetting { }
    public class Manager_Workbench_Discount_Card : ManagerWorkstationDiscountCardSetting { }
    public class Manager_Workbench_Profit_Card : ManagerWorkstationProfitCardSetting { }
    public class Manager_Workbench_Speed_Card : ManagerWorkstationSpeedCardSetting { }

    public abstract class BaseCardTradeSetting : BaseEntitySetting { }
}
