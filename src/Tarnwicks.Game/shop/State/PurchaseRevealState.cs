using Newtonsoft.Json;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Shop;

namespace Tarnwicks.State.Entity.Shop
{
    /// <summary>The bought offer or bundle whose reveal has begun, and how many of its entries were granted. It is saved
    /// with the grants it counts, so a reveal cut short by a stop resumes at the next entry: nothing paid for is lost and
    /// nothing is granted twice.</summary>
    public sealed class PurchaseRevealState
    {
        [JsonProperty("offer")] public EntitySettingReference<BaseEntitySetting>? Offer;
        [JsonProperty("bundle")] public SmartBundleState? Bundle;
        [JsonProperty("granted")] public int Granted;

        [JsonIgnore] public ISpecialOfferSetting? OfferSetting => Offer?.Value as ISpecialOfferSetting;

        /// <summary>What the claim popup shows; none when the offer it refers to is gone.</summary>
        [JsonIgnore] public IBundleSetting? Setting => Offer is not null ? OfferSetting as IBundleSetting : Bundle;
    }
}
