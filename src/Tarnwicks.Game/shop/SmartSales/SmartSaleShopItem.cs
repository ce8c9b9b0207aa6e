using R3;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>The shop's place for the factory's smart sale; its own validity opens the smart-sale clock.</summary>
    public class SmartSaleShopItemSetting : BaseFactoryShopItemSetting, IBundleSetting
    {

        [Newtonsoft.Json.JsonIgnore] private ReadOnlyReactiveProperty<bool>? mCanShowSmartSale;

        [Newtonsoft.Json.JsonIgnore] public SmartSaleState? SmartSaleState => Factory?.State?.SmartSaleState;

        /// <summary>The item's validity without its need of a selected bundle.</summary>
        [Newtonsoft.Json.JsonIgnore] public ReadOnlyReactiveProperty<bool> CanShowSmartSale => mCanShowSmartSale ??= base.CreateIsValidObservable();

        [Newtonsoft.Json.JsonIgnore] public override ContentText? Header => SmartSaleState?.GetBundle()?.Header;

        public override ReadOnlyReactiveProperty<bool> CreateIsValidObservable()
        {
            if (SmartSaleState is not { } sale) return new ReactiveProperty<bool>(false);
            return CanShowSmartSale.CombineLatest(sale.SelectedBundle, static (open, bundle) => open && bundle is not null)
                .ToReadOnlyReactiveProperty(false);
        }

        [Newtonsoft.Json.JsonIgnore] public bool IsPermanentOffer => false;

        [Newtonsoft.Json.JsonIgnore] public override string? ItemSkinName => "BundleSkinContainer";

        public override bool Buy()
        {
            SmartSaleState?.GetBundle()?.Buy();
            return false;
        }

        public Task<(IDisposable Handle, Tarnwicks.Skin.Entity.BundleSkin Skin)> GetBundleSkin() =>
            SmartSaleState?.GetBundleSkin() ?? Task.FromException<(IDisposable, Tarnwicks.Skin.Entity.BundleSkin)>(new InvalidOperationException("The factory is not loaded."));

        // Shown only while a bundle is selected (see the validity); a view left open after that gets the state's last offer.
        public IBundle GetBundle() => ((IBundleSetting)SmartSaleState!).GetBundle();

        public Observable<double>? GetTimeLeft() => SmartSaleState?.TimeLeft;

        public override Observable<bool> SetupIsPurchasable() => Observable.Return(true);

        public override void ClearState()
        {
            base.ClearState();
            mCanShowSmartSale = null;
        }
    }

    public class SmartSaleShopSectionSetting : BaseFactoryShopSectionSetting<SmartSaleShopItemSetting> { }
}

// Configuration type names.
public class Smart_Sale_Shop_Item : Tarnwicks.Config.Entity.Shop.SmartSaleShopItemSetting { }
public class Smart_Sale_Shop_Section : Tarnwicks.Config.Entity.Shop.SmartSaleShopSectionSetting { }
