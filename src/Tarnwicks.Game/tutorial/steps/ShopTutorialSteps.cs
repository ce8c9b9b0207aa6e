using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.VIPOffer;
using Tarnwicks.Scenes.Game.TimeSkip;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin.Entity.SpecialOffer;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>The offer a hot-sale step opens, by its id in the hot-sale section.</summary>
    public struct OfferData
    {
        [JsonProperty("OfferID")] public string? OfferID;
    }

    /// <summary>Where the shop and offer steps find their popups and HUD buttons.</summary>
    internal static class ShopTutorialViews
    {
        public static readonly Vector2 BelowOffset = new(0, 0.35f);
        public static readonly Vector2 AboveOffset = new(0, -0.35f);

        public static PopupManager? Popups(GameScene scene) => scene.GetComponentInChildren<PopupManager>(includeInactive: true);

        public static T? OnHud<T>(GameSkin skin) where T : Component =>
            skin.HUDComponent?.GameObject.GetComponentInChildren<T>(includeInactive: true) ?? skin.GameObject.GetComponentInChildren<T>(includeInactive: true);

        /// <summary>Whether the player has already tapped buy in the special offer popup.</summary>
        public static bool OfferBuyTapped(GameScene scene) => Popups(scene)?.GetPopup<SpecialOfferInfoPopup>() is { IsPurchasedClicked: true };
    }

    /// <summary>Asks for a rating: the game's own popup, or the store's review where the game shows none.</summary>
    public class TutorialRateUsPopup : BaseTutorialStepSetting
    {
        public const string Trigger = "Tutorial";

        [JsonIgnore] public GameConfigManager? GameConfigManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager) => GameConfigManager = gameConfigManager;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var defaults = GameConfigManager?.ConfigInternal?.Setting?.Defaults;
            if (defaults is null || defaults.RatingPopupSetting == RatePopupSetting.NoRating) yield break;
            if (ShopTutorialViews.Popups(GameScene)?.GetPopup<RateUsPopup>() is not { } popup) yield break;
            popup.Show(RateUsPopup.RateSource.Tutorial, Trigger);
            // The store's own review shows no popup of ours to wait for.
            if (!defaults.ShowCustomRatingPopupAndroid) yield break;
            var set = new CompositeDisposable();
            var visible = AttachToSubject(popup.IsVisible.Where(static v => v), set);
            while (visible.MoveNext()) yield return visible.Current;
            set.Dispose();
        }
    }

    /// <summary>Opens a hot-sale offer and waits until the player has closed it again.</summary>
    public class TutorialTriggerHotSale : BaseTutorialInstructionalSetting
    {
        public const string HotSaleSectionID = "General-Shop-Section-Hot-Sale";

        [JsonProperty("data")] public OfferData OfferData;

        /// <summary>The configured offer of the factory's hot-sale section, when it is a timed store offer.</summary>
        public FactorySpecialOfferByIAPSetting? FindOffer(FactorySetting factory) =>
            factory.FactoryShopSections.FirstOrDefault(static s => s?.ID == HotSaleSectionID)?.Elements
                .FirstOrDefault(e => e is not null && e.ID == OfferData.OfferID) as FactorySpecialOfferByIAPSetting;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var set = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            NarrationDispoable.Dispose();
            var popup = ShopTutorialViews.Popups(GameScene)?.GetPopup<SpecialOfferInfoPopup>();
            if (popup is null || FindOffer(FactorySetting) is not { } offer)
            {
                // Nothing to show: the step lets go rather than hold the screen.
                set.Dispose();
                yield break;
            }
            popup.Show(offer);
            TutorialController.HighlightContainer.SetActiveOptimized(false);
            var shown = AttachToSubject(popup.IsVisible.Where(static v => v), set);
            while (shown.MoveNext()) yield return shown.Current;
            var closed = AttachToSubject(popup.IsVisible.Where(static v => !v), set);
            while (closed.MoveNext()) yield return closed.Current;
            set.Dispose();
        }
    }

    /// <summary>One page of instructions about the hot sale, unless the player has bought it already.</summary>
    public class TutorialTriggerHotSaleInstructions : BaseTutorialInstructionalSetting
    {
        [JsonProperty("data")] public OfferData OfferData;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            if (ShopTutorialViews.OfferBuyTapped(GameScene)) yield break;
            var set = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var tap = AttachToSkip(set);
            while (tap.MoveNext()) yield return tap.Current;
            set.Dispose();
        }
    }

    /// <summary>Points at the HUD's shop button and ends once the shop is open, which stays open for the player.</summary>
    public class TutorialHotSaleShopHUDButton : BaseTutorialInstructionalSetting
    {
        public const string HotSaleSectionSkin = "HotSaleSectionSkin";

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            if (ShopTutorialViews.OfferBuyTapped(GameScene)) yield break;
            var shop = ShopTutorialViews.Popups(GameScene)?.GetPopup<ShopPopup>();
            var button = ShopTutorialViews.OnHud<ShopButtonComponent>(FactoryComponent);
            if (shop is null || button is null) yield break;
            button.FromHotSaleTutorial = true;
            var set = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var sub = new CompositeDisposable();
            sub.Add(UIElementEnableInteraction(button));
            sub.Add(SetHandPointer(TutorialController, button, ShopTutorialViews.BelowOffset, 0));
            var open = AttachToSubject(shop.IsVisible.Where(static v => v), set);
            while (open.MoveNext()) yield return open.Current;
            // The shop is left where it opened; it is not scrolled to the hot sales.
            button.FromHotSaleTutorial = false;
            sub.Dispose();
            NarrationDispoable.Dispose();
            set.Dispose();
        }
    }

    /// <summary>Points at the HUD's time skip, then at the popup's advert button, which grants the skip at once.</summary>
    public class TutorialTriggerTimeSkipPopup : BaseTutorialInstructionalSetting
    {
        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var hud = ShopTutorialViews.OnHud<TimeSkipPurchaseButtonComponent>(FactoryComponent);
            var popup = ShopTutorialViews.Popups(GameScene)?.GetPopup<TimeSkipPurchasePopup>();
            if (hud is null || popup is null) yield break;
            var set = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var sub = new CompositeDisposable();
            Component target = hud.ButtonOpenPopup is { } open ? open : hud;
            sub.Add(UIElementEnableInteraction(target));
            sub.Add(SetHandPointer(TutorialController, target, ShopTutorialViews.BelowOffset, 0));
            hud.Container.SetActiveOptimized(true);
            popup.FromTutorial = true;
            try
            {
                var shown = AttachToSubject(popup.IsVisible.Where(static v => v), set);
                while (shown.MoveNext()) yield return shown.Current;
                sub.Clear();
                if (popup.ButtonWatchAds is { } watch && watch.GameObject.ActiveInHierarchy)
                {
                    sub.Add(UIElementEnableInteraction(watch));
                    sub.Add(SetHandPointer(TutorialController, watch, ShopTutorialViews.BelowOffset, 0));
                }
                // The popup may have no skip to give (no managers yet): its close button lets the player out, and
                // closing ends the step too, so the screen is never left blocked.
                if (popup.ButtonCloseRef?.Button is { } close) sub.Add(UIElementEnableInteraction(close));
                var done = AttachToSubject(popup.OnTimeSkipPurchased.Merge(popup.IsVisible.Where(static v => !v).Select(static _ => Unit.Default)), set);
                while (done.MoveNext()) yield return done.Current;
            }
            finally
            {
                popup.FromTutorial = false;
                sub.Dispose();
                set.Dispose();
            }
        }
    }

    /// <summary>Points up at the HUD's VIP badge and ends once the VIP offer is open.</summary>
    public class TutorialTriggerVIPOffer : BaseTutorialInstructionalSetting
    {
        public const float PointerRotation = 180;
        private const int BadgeWaitFrames = 60;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var badge = ShopTutorialViews.OnHud<VIPBadgeHUDComponent>(FactoryComponent);
            var popup = ShopTutorialViews.Popups(GameScene)?.GetPopup<VipOfferInfoPopup>();
            if (badge?.Button is not { } button || popup is null) yield break;
            // The step's own tag turns the badge on; a badge that stays hidden (nothing to sell) is not pointed at,
            // or the player would wait on a hand over nothing.
            for (var frame = 0; frame < BadgeWaitFrames && !button.GameObject.ActiveSelf; frame++) yield return null;
            if (!button.GameObject.ActiveSelf) yield break;
            var set = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            set.Add(UIElementEnableInteraction(button));
            set.Add(SetHandPointer(TutorialController, button, ShopTutorialViews.AboveOffset, PointerRotation));
            while (!popup.IsVisible.Value && button.GameObject.ActiveSelf) yield return null;
            set.Dispose();
        }
    }

    /// <summary>Opens the daily reward calendar and ends as it shows; the player uses it after the step.</summary>
    public class TutorialDailyRewardPopup : BaseTutorialStepSetting
    {
        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            if (ShopTutorialViews.Popups(GameScene)?.GetPopup<DailyRewardPopup>() is not { } popup) yield break;
            popup.Show();
            var set = new CompositeDisposable();
            var shown = AttachToSubject(popup.IsVisible.Where(static v => v), set);
            while (shown.MoveNext()) yield return shown.Current;
            set.Dispose();
        }
    }

    /// <summary>Waits until the factory floor is back after the notification question.</summary>
    public class TutorialNoticationConfirmation : BaseTutorialStepSetting
    {
        [JsonIgnore] public NotificationManager? NotificationManager;

        [Inject]
        public void Construct(NotificationManager notificationManager) => NotificationManager = notificationManager;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var set = new CompositeDisposable();
            var floor = WaitForInterface(GameScene, GameInterfaces.Gameplay, set);
            while (floor.MoveNext()) yield return floor.Current;
            set.Dispose();
        }
    }
}
