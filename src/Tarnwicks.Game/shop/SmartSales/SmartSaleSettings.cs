// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.IAP;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Shop;
using Tarnwicks.Utils;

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

        [JsonIgnore] protected Tarnwicks.Scenes.Game.AnimationController? AnimationController;

        [Inject]
        public void Construct(IAPManager iapManager, GameStateManager gameStateManager, Tarnwicks.Scenes.Game.AnimationController animationController)
        {
            IAPManager = iapManager;
            GameStateManager = gameStateManager;
            AnimationController = animationController;
        }

        /// <summary>Factor for goods that allow discounts; never below 1.</summary>
        [JsonIgnore] public double Discount => Math.Max(mDiscount, 1);

        [JsonIgnore] public int ProductType => 0;

        [JsonIgnore] public IAPManager? IAPManager { get; set; }

        [JsonIgnore] public ReactiveProperty<FactoryShopItemByIAPStates> UIState => mUIState ??= new(FactoryShopItemByIAPStates.Available);

        /// <summary>Several bundles share a price point, so the one to queue is the one whose purchase was started
        /// with this point, whichever factory offered it and whether or not its offer is still up.</summary>
        public bool CanRewardPurchase => FindPurchasing() is not null || Worth() is not null;

        public void RewardUser()
        {
            if (FindPurchasing() is { } found)
            {
                found.State.RewardBundle(found.Bundle);
                return;
            }
            // Paid, but the bundle it was started for is gone (a save from before the purchase came back): the price is
            // paid in premium currency rather than left with the store for ever.
            if (Worth() is not { } worth)
            {
                Debugger.LogError(nameof(SmartSalesPricePointSetting), "No bundle waits for this purchase and it is worth nothing", ID);
                return;
            }
            Debugger.LogWarning(nameof(SmartSalesPricePointSetting), "No bundle waits for this purchase; its price is paid in premium currency", ID,
                worth.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            worth.Premium.Shop(worth.Amount, new OriginTrack(OriginTrack.SHOP, ID)).ForgetWithException();
            AnimationController?.Enqueue(worth.Premium as IInventorySetting, null);
        }

        /// <summary>The price in the played factory's premium currency, at least <see cref="MinSuperCashReward"/> and
        /// rounded up as bundles round it; none when that comes to nothing.</summary>
        public (IShoppable Premium, double Amount)? Worth()
        {
            if (GameStateManager?.PlayedFactory is not { DefaultPremiumInventory: IShoppable premium } factory) return null;
            var unit = premium.DollarValue;
            var amount = Math.Max(MinSuperCashReward, unit > 0 ? DefaultPriceDouble / unit : 0);
            amount = BaseSmartSalesTriggerSetting.RoundUpTo(amount, factory.Defaults?.SuperCashRounding ?? 5);
            return amount > 0 ? (premium, amount) : null;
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
