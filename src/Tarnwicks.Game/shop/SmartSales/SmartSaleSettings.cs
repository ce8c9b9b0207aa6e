// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Diagnostics;
using Tarnwicks.IAP;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>One store product of the smart-sale price ladder.</summary>
    public class SmartSalesPricePointSetting : BaseEntitySetting, IFactoryShopItemByIAP
    {
        [JsonProperty("googleID")] public string? GoogleID { get; set; }
        [JsonProperty("appleID")] public string? AppleID { get; set; }
        [JsonProperty("defaultPrice")] public string? DefaultPrice { get; set; }
        [JsonProperty("defaultPriceDouble")] public double DefaultPriceDouble { get; set; }
        [JsonProperty("discount")] private double mDiscount;
        [JsonProperty("minSChReward")] public double MinSuperCashReward;
        [JsonProperty("badgeText")] public ContentText? BadgeText;

        [JsonIgnore] private ReactiveProperty<FactoryShopItemByIAPStates>? mUIState;
        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(IAPManager iapManager, GameStateManager gameStateManager)
        {
            IAPManager = iapManager;
            GameStateManager = gameStateManager;
        }

        /// <summary>Factor for goods that allow discounts; never below 1.</summary>
        [JsonIgnore] public double Discount => Math.Max(mDiscount, 1);

        [JsonIgnore] public int ProductType => 0;

        [JsonIgnore] public IAPManager? IAPManager { get; set; }

        [JsonIgnore] public ReactiveProperty<FactoryShopItemByIAPStates> UIState => mUIState ??= new(FactoryShopItemByIAPStates.Available);

        /// <summary>Several bundles share a price point, so the one to queue is the one whose purchase was started
        /// with this point, whichever factory offered it and whether or not its offer is still up.</summary>
        public bool CanRewardPurchase => FindPurchasing() is not null;

        public void RewardUser()
        {
            if (FindPurchasing() is not { } found)
            {
                Debugger.LogError(nameof(SmartSalesPricePointSetting), "No bundle waits for this purchase", ID);
                return;
            }
            found.State.RewardBundle(found.Bundle);
        }

        private (SmartSaleState State, SmartBundleState Bundle)? FindPurchasing()
        {
            var played = GameStateManager?.PlayedFactory?.State?.SmartSaleState;
            if (played?.PurchasingBundle(this) is { } bundle) return (played, bundle);
            foreach (var factory in (IEnumerable<FactoryState>?)GameStateManager?.PlayerState?.FactoryStateList ?? Array.Empty<FactoryState>())
                if (factory.SmartSaleState.PurchasingBundle(this) is { } other) return (factory.SmartSaleState, other);
            return null;
        }
    }

    /// <summary>A bundle look of the factory, picked by tag.</summary>
    public class SmartSaleSkinSetting : BaseEntitySetting
    {
        [JsonProperty("skinName")] public string? SkinName;
        [JsonProperty("header")] public ContentText? Header;
        [JsonProperty("tags")] private string[]? mSkinTags;

        [JsonIgnore] public string[] SkinTags => mSkinTags ??= Array.Empty<string>();
    }
}
