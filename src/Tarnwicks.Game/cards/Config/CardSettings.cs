using Newtonsoft.Json;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Config.Entity.Cards
{
    // Configuration shapes of the card features; their contents arrive with those features.

    /// <summary>A card of the factory.</summary>
    public interface ICardSetting : IBaseEntitySetting
    {
        ICardState? CardState => null;
    }

    public abstract class BaseCardTradeSetting : BaseEntitySetting { }
    public class TokenSetting : BaseEntitySetting { }
    public abstract class BasePanoramaSetting : BaseEntitySetting { }
    public class CharacterOutfitSetting : BaseEntitySetting { }
    public class CharacterCardSetting : BaseEntitySetting, ICardSetting { }
    public class ResourceCardSetting : BaseEntitySetting, ICardSetting { }
    public class PanoramaCardSetting : BaseEntitySetting, ICardSetting { }

    /// <summary>The kind of station a manager card automates.</summary>
    public enum ManagerCardType
    {
        Warehouse = 0,
        Market = 1,
        Barrier = 2,
        Workstation = 3,
    }

    /// <summary>A manager card: automates one slot of its kind and gives a timed boost while active.</summary>
    public class ManagerCardSetting : BaseEntitySetting<ManagerCardState, ManagerCardSetting>, ICardSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonProperty("managerType")] public ManagerCardType ManagerType;
        [JsonProperty("workstation")] public WorkstationSetting? WorkstationSetting;

        ICardState? ICardSetting.CardState => State;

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
}
