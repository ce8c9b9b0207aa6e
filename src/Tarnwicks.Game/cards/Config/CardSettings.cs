namespace Tarnwicks.Config.Entity.Cards
{
    // Configuration shapes of the card features; their contents arrive with those features.

    /// <summary>A card of the factory.</summary>
    public interface ICardSetting : IBaseEntitySetting { }

    public abstract class BaseCardTradeSetting : BaseEntitySetting { }
    public class TokenSetting : BaseEntitySetting { }
    public abstract class BasePanoramaSetting : BaseEntitySetting { }
}
