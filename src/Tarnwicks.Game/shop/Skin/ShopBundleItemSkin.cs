/*
 * Shows a bundle in the shop list and ties the lifetime of its art to the view. OnActivate records
 * the bundle, clears the old bindings and starts OnActivateAsync, which waits for LoadSkinFor and
 * then fills pictures, price, entries and timer. The entries are SpecialOfferItemComponent objects
 * rented from a pool built on PresetItem. Art handle, clicks and timer share
 * OnBundleSettingChangedDisposable, which a new activation or a disable clears and destruction
 * disposes. The view may change while the art loads, so nothing is filled in until LoadSkinFor
 * reports that it is still wanted.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity.Shop.SpecialOffer;
using Tarnwicks.Skin.Entity.SpecialOffer;
using Tarnwicks.Utils;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity.Shop.SpecialOffer
{
    public static class BundleSkinLoading
    {
        /// <summary>Shows the skin's picture on the image; a skin without that picture leaves the view's own panel as it
        /// was built, rather than a picture that is not there.</summary>
        public static void ShowSkinPicture(this Image image, Sprite? picture)
        {
            // With no picture, an image that already has a sprite is cleared, so art from an
            // earlier bundle does not linger, while an image without one is not touched.
            if (picture is not null || image.Sprite is not null) image.Sprite = picture;
        }

        /// <summary>Loads the bundle's art and keeps it with the view's bindings. A failed load leaves no art (the view
        /// shows without it); a view that moved on meanwhile gets wanted = false and the art is let go at once.</summary>
        public static async Task<(bool Wanted, BundleSkin? Skin)> LoadSkinFor(this IBundleSetting setting, CompositeDisposable bindings,
            Func<bool> stillWanted, string logTag)
        {
            try
            {
                var (handle, loaded) = await setting.GetBundleSkin();
                // Checked after the await because the view can change during it. IsDisposed only
                // notices destruction; a view that was disabled or given another bundle merely
                // cleared its bindings, and stillWanted covers that.
                if (bindings.IsDisposed || !stillWanted())
                {
                    handle.Dispose();
                    return (false, null);
                }
                // From here the bindings own the handle, and their next Clear or Dispose releases
                // the art.
                handle.AddTo(bindings);
                return (true, loaded);
            }
            catch (Exception e)
            {
                Debugger.LogWarning(logTag, "No bundle skin", e.Message);
            }
            // Reached only after an exception. A view that is still current gets (true, null) and
            // goes on without art; one that moved on gets (false, null) and stops.
            return (!bindings.IsDisposed && stillWanted(), null);
        }
    }

    /// <summary>One entry of a bundle in the shop list: its picture and amount.</summary>
    public class SpecialOfferItemComponent : Behaviour
    {
        [SerializeField] public Image[] ImageIcon = Array.Empty<Image>();
        [SerializeField] public LocalizedText[] TextCount = Array.Empty<LocalizedText>();

        private readonly CompositeDisposable mBindings = new();
        public IBundleItem? Element { get; private set; }

        public void Setup(IBundleItem Element)
        {
            this.Element = Element;
            // An inactive entry only remembers its element, and OnEnable fills it later.
            if (IsActiveAndEnabled) Fill();
        }

        protected override void OnEnable() => Fill();

        private void Fill()
        {
            // Drops the previous element's icon bindings first, so refilling a reused entry does
            // not stack them.
            mBindings.Clear();
            if (Element is not { } item)
            {
                GameObject.SetActiveOptimized(false);
                return;
            }
            foreach (var text in TextCount) text.SetParmeter("count", CurrencyFormatter.ToFormatted(item.Reward, 0));
            // Without an icon for the element the images are left as they are, and only the amount
            // is updated.
            if (BundleItemIcons.IconOf(item.Element) is { } icon)
                foreach (var image in ImageIcon) icon.AttachLargeIcon(image, GameObject, AppearAnimation.Default).AddTo(mBindings);
        }

        protected override void OnDisable() => mBindings.Clear();

        protected override void OnDestroy() => mBindings.Dispose();
    }
}

namespace Tarnwicks.Skin.Entity.Shop
{
    /// <summary>A bundle in the shop list: its art, badge, up to three of its entries (a marker when it holds more),
    /// its price and time left; the info buttons open the offer's popup. Buying goes the store item's way.</summary>
    public class ShopBundleItemSkin : BaseShopItemSkin<BaseFactoryShopItemSetting>
    {
        public const int ShownItems = 3;

        [SerializeField] public Image[] ImageBackground = Array.Empty<Image>();
        [SerializeField] public Image[] ImageBanner = Array.Empty<Image>();
        [SerializeField] public Image[] ImageGlow = Array.Empty<Image>();
        [SerializeField] public Image[] ImageHeader = Array.Empty<Image>();
        [SerializeField] public GameObject? ContainerMore;
        [SerializeField] public UIButtonRenderer[] ButtonInfo = Array.Empty<UIButtonRenderer>();
        [SerializeField] public LocalizedText? TextBatch;
        [SerializeField] public SpecialOfferItemComponent? PresetItem;
        [SerializeField] public LocalizedText[] TextTimer = Array.Empty<LocalizedText>();
        [SerializeField] public GameObject[] ContainerTimer = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerLoader = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerContent = Array.Empty<GameObject>();

        private ObjectPooler<SpecialOfferItemComponent>? mPooler;
        public IBundleSetting? BundleSetting { get; private set; }
        public readonly CompositeDisposable OnBundleSettingChangedDisposable = new();
        public SerializationManager? SerializationManager { get; private set; }

        /// <summary>
        /// The manager is passed on only when Pool creates the pooler, so it has to arrive before
        /// the first fill.
        /// </summary>
        [Inject]
        public void ConstructBundle(SerializationManager serializationManager) => SerializationManager = serializationManager;

        public IReadOnlyList<SpecialOfferItemComponent> ShownEntries => mPooler?.RentedItems ?? (IReadOnlyList<SpecialOfferItemComponent>)Array.Empty<SpecialOfferItemComponent>();

        /// <summary>Finished once the art is in and the entries are placed; tests wait on it.</summary>
        public Task Filled { get; private set; } = Task.CompletedTask;

        protected override void OnActivate(BaseFactoryShopItemSetting Setting)
        {
            if (Setting is not IBundleSetting bundle) return;
            // Set before the load starts, because the load's wanted check compares against this
            // property. The Clear also comes first: done later, it would release the new bundle's
            // bindings.
            BundleSetting = bundle;
            OnBundleSettingChangedDisposable.Clear();
            Filled = OnActivateAsync(bundle);
            Filled.ForgetWithException();
            // Subscribed anew on each activation; the Clear above removed the earlier handlers, so
            // one click opens one popup. The handler reads BundleSetting at click time.
            foreach (var button in ButtonInfo)
                button.OnClickAsObservable().Subscribe(this, static (_, view) =>
                {
                    if (view.BundleSetting is { } shown) view.PopupManager?.GetPopup<SpecialOfferInfoPopup>()?.Show(shown);
                }).AddTo(OnBundleSettingChangedDisposable);
        }

        /// <summary>
        /// The parameter hides the property of the same name: BundleSetting is the bundle this call
        /// was started for, this.BundleSetting the one the view holds now. They differ once another
        /// bundle has been activated during the load.
        /// </summary>
        public async Task OnActivateAsync(IBundleSetting BundleSetting)
        {
            var bindings = OnBundleSettingChangedDisposable;
            ContainerLoader.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            var (wanted, skin) = await BundleSetting.LoadSkinFor(bindings, () => ReferenceEquals(this.BundleSetting, BundleSetting) && IsActiveAndEnabled,
                nameof(ShopBundleItemSkin));
            // Leaves the loader and content as they stand, since they may by now belong to another
            // activation.
            if (!wanted) return;
            ContainerLoader.SetActiveOptimized(false);
            ContainerContent.SetActiveOptimized(true);
            var bundle = BundleSetting.GetBundle();
            foreach (var image in ImageBanner) image.ShowSkinPicture(skin?.GetSpriteBanner());
            foreach (var image in ImageGlow) image.ShowSkinPicture(skin?.GetSpriteGlow());
            foreach (var image in ImageBackground) image.ShowSkinPicture(skin?.GetSpriteBg());
            foreach (var image in ImageHeader) image.ShowSkinPicture(skin?.GetSpriteHeader());
            var price = bundle.GetPrice();
            foreach (var text in TextPrice) text.SetParmeter("price", price);

            var pool = Pool();
            // Has to come before the Rent calls; after them it would act on the entries just
            // placed.
            pool?.Sweep();
            TextBatch?.SetLocalText(bundle.BadgeText);
            var items = bundle.Items;
            for (var i = 0; i < items.Length; i++)
            {
                // With five items, indexes 0 to 2 are rented and index 3 moves the marker behind
                // its siblings and ends the loop. With exactly three this branch is never reached,
                // and the check after the loop hides the marker because 3 > 3 is false.
                if (i >= ShownItems)
                {
                    ContainerMore?.SetAsLastSibling();
                    break;
                }
                var item = items[i];
                pool?.Rent(null, false, (entry, _) => entry.Setup(item));
            }
            ContainerMore.SetActiveOptimized(items.Length > ShownItems);

            var timeLeft = BundleSetting.GetTimeLeft();
            // A permanent offer hides the timer even if it has a time left. When the time left is
            // null, the subscription below is skipped as well.
            ContainerTimer.SetActiveOptimized(timeLeft is not null && !BundleSetting.IsPermanentOffer);
            timeLeft?.Subscribe(this, static (seconds, view) =>
            {
                foreach (var text in view.TextTimer) text.SetParmeter("time", seconds.ToTimeFormat());
            }).AddTo(bindings);
        }

        /// <summary>
        /// Created on first use and then kept. Without a PresetItem that has a parent this returns
        /// null, and the callers' null checks then leave the list without entries.
        /// </summary>
        private ObjectPooler<SpecialOfferItemComponent>? Pool()
        {
            if (mPooler is not null || PresetItem?.Transform.Parent is not { } parent) return mPooler;
            return mPooler = ObjectPooler<SpecialOfferItemComponent>.Create(SerializationManager, parent, PresetItem, 4, null);
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            // Clear rather than Dispose, so the same object can take new bindings when the view is
            // activated again. A load still running is turned away by its IsActiveAndEnabled
            // check.
            OnBundleSettingChangedDisposable.Clear();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            OnBundleSettingChangedDisposable.Dispose();
        }
    }
}
