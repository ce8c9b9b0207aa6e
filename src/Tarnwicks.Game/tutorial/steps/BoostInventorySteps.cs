using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.State;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.Utils;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.BoostInventory;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>Which boost a boost step hands out or uses, and how dark the screen is around the boost button.</summary>
    public struct BoostData
    {
        public string? BoostID;
        public float OverlayOpacity;
    }

    /// <summary>What the boost steps share: lighting the HUD's boost button and offering the shop's mystery boost free.</summary>
    public abstract class BaseTutorialPopupStep : BaseTutorialInstructionalSetting
    {
        public const string ConfirmationLockTag = "TutorialBoostInventory";
        public const string PurchaseLockTag = "TutorialPuchaseLock";
        public static readonly Vector2 GeneratorPointerOffset = new(0, 1.1f);
        public static readonly Vector2 PopupPointerOffset = new(0, 0.5f);
        /// <summary>The shop lays its sections out over its first frames.</summary>
        public const int ShopSettleFrames = 10;

        /// <summary>Glow, the button and its multiplier read-out above the dimming, the hand on it.</summary>
        protected CompositeDisposable HighlightGenerator(TutorialController TutorialController, GeneratorBoostComponent generator)
        {
            var set = new CompositeDisposable();
            generator.ContainerGlow.SetActiveOptimized(true);
            set.Add(UIElementEnableInteraction(generator));
            if (generator.CanvasTotalMultiplier is { } multiplier) set.Add(SetupCanvas(multiplier));
            set.Add(UIElementEnableInteraction(generator.Button));
            set.Add(SetHandPointer(TutorialController, generator.Button, GeneratorPointerOffset, 0));
            return set;
        }

        /// <summary>The shop's first simple mystery boost and the configured boost it is to give; none when the shop
        /// lists no such item or no factory boost has the id.</summary>
        public static (ShopMysteryBoostItemSkin Item, FactoryShopMysteryBoostItemByInventorySetting Setting, BaseFactoryBoostSetting Boost)? FreeMysteryBoost(
            IEnumerable<ShopItemSkin> items, FactorySetting FactorySetting, string? boostId) =>
            items.FirstOrDefault(static v => !EngineObject.IsMissing(v) && v.SkinName == ShopMysteryBoostItemSkin.SimpleSkinName) is ShopMysteryBoostItemSkin { Setting: { } mystery } item
            && FactorySetting.Boosts?.FirstOrDefault(b => b?.ID == boostId) is { } boost
                ? (item, mystery, boost) : null;

        /// <summary>The shop's first simple mystery boost, made to cost nothing and to give the configured boost. Null
        /// when it cannot be made free: the player may not be able to pay, so the step must not wait for the purchase.</summary>
        protected CompositeDisposable? OfferFreeMysteryBoost(TutorialController TutorialController, FactorySetting FactorySetting, ShopPopup shop, string? boostId)
        {
            if (FreeMysteryBoost(shop.ItemPooler.RentedItems, FactorySetting, boostId) is not var (item, mystery, boost))
            {
                Diagnostics.Debugger.LogError(GetType().Name, "No free mystery boost to offer: the shop lists none or the boost is unknown", boostId);
                return null;
            }
            var set = new CompositeDisposable();
            mystery.SetElement(boost);
            set.Add(mystery.TutorialPuchaseLock.Lock(PurchaseLockTag));
            // The shop may open at its top: the item is brought into view before the scrolling stops.
            if (item.Transform is RectTransform rect) shop.ScrollRect?.ScrollTo(rect, immediate: true);
            set.Add(DisableScrollInteractability(shop.GameObject.GetComponentsInChildren<ScrollRect>(includeInactive: true)));
            var buy = item.ButtonBuy.FirstOrDefault();
            set.Add(UIElementEnableInteraction(buy));
            set.Add(SetHandPointer(TutorialController, buy, PopupPointerOffset, 0));
            return set;
        }

        protected CompositeDisposable PointInPopup(TutorialController TutorialController, BasePopup popup, Component? button)
        {
            var set = DisableScrollInteractability(popup.GameObject.GetComponentsInChildren<ScrollRect>(includeInactive: true));
            set.Add(UIElementEnableInteraction(button));
            set.Add(SetHandPointer(TutorialController, button, PopupPointerOffset, 0));
            return set;
        }

        /// <summary>The instructional set-up with the given confirmations skipped; the sub-set goes with the container.</summary>
        protected (CompositeDisposable Container, CompositeDisposable Sub) Begin(GameScene GameScene, FactorySetting FactorySetting,
            GameSkin FactoryComponent, TutorialController TutorialController, params ExecutionLock?[] skipped)
        {
            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            foreach (var skip in skipped)
                if (skip is not null) container.Add(skip.Lock(ConfirmationLockTag));
            var sub = new CompositeDisposable();
            container.Add(sub);
            return (container, sub);
        }

        /// <summary>The boost's own popup, once it shows, stands clear of the dimming until the player closes it.</summary>
        protected IEnumerator WaitBoostPopup(TutorialController TutorialController, BoostPurchasePopup purchased, CompositeDisposable sub)
        {
            var shown = WaitVisible(purchased, true, sub);
            while (shown.MoveNext()) yield return shown.Current;
            TutorialController.HighlightContainer.SetActiveOptimized(false);
            sub.Clear();
            var gone = WaitVisible(purchased, false, sub);
            while (gone.MoveNext()) yield return gone.Current;
        }

        protected IEnumerator WaitVisible(BasePopup? popup, bool visible, CompositeDisposable Container) =>
            popup is null ? Empty() : AttachToSubject(popup.IsVisible.Where(visible, static (v, want) => v == want), Container);

        private static IEnumerator Empty()
        {
            yield break;
        }

        /// <summary>The camera is held while a step runs: without a position of its own, the step shows its floor element.</summary>
        protected void ShowOnFloor(GameScene GameScene, Component element)
        {
            if (CameraPosition is null) GameScene.GameCamera?.MoveToPosition(element.Transform.Position.Y);
        }

        protected static PopupManager? Popups(GameScene scene) => scene.GetComponentInChildren<PopupManager>(includeInactive: true);
    }

    /// <summary>The whole loop: boost button, inventory, shop, a free boost, back to the inventory and use it.</summary>
    public class TutorialBoostInventory : BaseTutorialPopupStep
    {
        [JsonProperty("data")] public BoostData BoostData;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var popups = Popups(GameScene);
            var inventory = popups?.GetPopup<BoostInventoryPopup>();
            var shop = popups?.GetPopup<ShopPopup>();
            var confirmation = popups?.GetPopup<ConfirmationPopup>();
            var purchased = popups?.GetPopup<BoostPurchasePopup>();
            // Without the boost button or the popups there is nothing to lead through.
            if (FactoryComponent.GeneratorBoostComponent is not { } generator || inventory is null || shop is null || purchased is null) yield break;
            var (container, sub) = Begin(GameScene, FactorySetting, FactoryComponent, TutorialController,
                confirmation?.SkipConfirmationLock, inventory.Confirmation?.SkipConfirmationLock);

            var floor = WaitForInterface(GameScene, GameInterfaces.Gameplay, sub);
            while (floor.MoveNext()) yield return floor.Current;
            sub.Add(HighlightGenerator(TutorialController, generator));
            var opened = WaitVisible(inventory, true, sub);
            while (opened.MoveNext()) yield return opened.Current;

            generator.ContainerGlow.SetActiveOptimized(false);
            NarrationDispoable.Dispose();
            sub.Clear();
            sub.Add(PointInPopup(TutorialController, inventory, inventory.ButtonStore));
            var shopOpen = WaitVisible(shop, true, sub);
            while (shopOpen.MoveNext()) yield return shopOpen.Current;

            sub.Clear();
            var laid = AttachTimerFrame(ShopSettleFrames, sub);
            while (laid.MoveNext()) yield return laid.Current;
            // Without a free boost the purchase is passed over: the player is led on to close the shop.
            if (OfferFreeMysteryBoost(TutorialController, FactorySetting, shop, BoostData.BoostID) is { } offer)
            {
                sub.Add(offer);
                var bought = WaitBoostPopup(TutorialController, purchased, sub);
                while (bought.MoveNext()) yield return bought.Current;
            }

            TutorialController.HighlightContainer.SetActiveOptimized(true);
            sub.Clear();
            sub.Add(PointInPopup(TutorialController, shop, shop.ButtonClose));
            var shopClosed = WaitVisible(shop, false, sub);
            while (shopClosed.MoveNext()) yield return shopClosed.Current;

            sub.Clear();
            var rows = AttachTimerFrame(1, sub);
            while (rows.MoveNext()) yield return rows.Current;
            // An empty inventory leaves nothing to use: the step ends rather than pointing at nothing.
            if (inventory.BoostPooler.RentedItems.FirstOrDefault(static r => !EngineObject.IsMissing(r)) is { } row)
            {
                sub.Add(PointInPopup(TutorialController, inventory, row.ButtonUse));
                var used = WaitVisible(purchased, true, sub);
                while (used.MoveNext()) yield return used.Current;
            }
            container.Dispose();
        }
    }

    /// <summary>The boost button goes straight to the shop, where the mystery boost is free; the shop closes after.</summary>
    public class TutorialPurchaseGeneratorBoost : BaseTutorialPopupStep
    {
        [JsonProperty("data")] public BoostData BoostData;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var popups = Popups(GameScene);
            var shop = popups?.GetPopup<ShopPopup>();
            var confirmation = popups?.GetPopup<ConfirmationPopup>();
            var purchased = popups?.GetPopup<BoostPurchasePopup>();
            if (FactoryComponent.GeneratorBoostComponent is not { } generator || shop is null || purchased is null) yield break;
            var (container, sub) = Begin(GameScene, FactorySetting, FactoryComponent, TutorialController, confirmation?.SkipConfirmationLock);
            // However the step ends, the button opens the inventory again.
            container.Add(new DisposableAction(() => { if (!EngineObject.IsMissing(generator)) generator.FromTutorial = false; }));

            var floor = WaitForInterface(GameScene, GameInterfaces.Gameplay, sub);
            while (floor.MoveNext()) yield return floor.Current;
            generator.FromTutorial = true;
            sub.Add(ChangeOverlayAlpha(TutorialController, BoostData.OverlayOpacity));
            sub.Add(HighlightGenerator(TutorialController, generator));
            var shopOpen = WaitVisible(shop, true, sub);
            while (shopOpen.MoveNext()) yield return shopOpen.Current;

            generator.ContainerGlow.SetActiveOptimized(false);
            generator.FromTutorial = false;
            sub.Clear();
            var laid = AttachTimerFrame(ShopSettleFrames, sub);
            while (laid.MoveNext()) yield return laid.Current;
            if (OfferFreeMysteryBoost(TutorialController, FactorySetting, shop, BoostData.BoostID) is { } offer)
            {
                sub.Add(offer);
                NarrationEnumerator?.MoveNext();
                var bought = WaitBoostPopup(TutorialController, purchased, sub);
                while (bought.MoveNext()) yield return bought.Current;
            }

            shop.Hide();
            container.Dispose();
        }
    }

    /// <summary>The boost button opens the inventory, where the configured boost is used at once.</summary>
    public class TutorialActivateGeneratorBoost : BaseTutorialPopupStep
    {
        [JsonProperty("data")] public BoostData BoostData;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var popups = Popups(GameScene);
            var inventory = popups?.GetPopup<BoostInventoryPopup>();
            var purchased = popups?.GetPopup<BoostPurchasePopup>();
            if (FactoryComponent.GeneratorBoostComponent is not { } generator || inventory is null || purchased is null) yield break;
            var (container, sub) = Begin(GameScene, FactorySetting, FactoryComponent, TutorialController, inventory.Confirmation?.SkipConfirmationLock);

            var floor = WaitForInterface(GameScene, GameInterfaces.Gameplay, sub);
            while (floor.MoveNext()) yield return floor.Current;
            sub.Add(ChangeOverlayAlpha(TutorialController, BoostData.OverlayOpacity));
            sub.Add(HighlightGenerator(TutorialController, generator));
            var opened = WaitVisible(inventory, true, sub);
            while (opened.MoveNext()) yield return opened.Current;

            generator.ContainerGlow.SetActiveOptimized(false);
            NarrationDispoable.Dispose();
            sub.Clear();
            var rows = AttachTimerFrame(1, sub);
            while (rows.MoveNext()) yield return rows.Current;
            sub.Clear();
            if (FindRow(inventory, BoostData.BoostID) is { } row)
            {
                sub.Add(PointInPopup(TutorialController, inventory, row.ButtonUse));
                var used = WaitBoostPopup(TutorialController, purchased, sub);
                while (used.MoveNext()) yield return used.Current;
            }
            container.Dispose();
        }

        /// <summary>The first shown row of the boost (a pooled row that is put away does not count).</summary>
        public static UIBoostComponent? FindRow(BoostInventoryPopup inventory, string? boostId) =>
            inventory.BoostPooler.RentedItems.FirstOrDefault(r => !EngineObject.IsMissing(r) && r.GameObject.ActiveInHierarchy && r.BoostSetting?.ID == boostId);
    }

    /// <summary>Explains the inventory's running-boost panel, a page per tap.</summary>
    public class TutorialBoostStatusHighlight : BaseTutorialPopupStep
    {
        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var popups = Popups(GameScene);
            var inventory = popups?.GetPopup<BoostInventoryPopup>();
            // A boost just used shows its popup over the panel: the panel is explained once that is closed.
            var used = WaitVisible(popups?.GetPopup<BoostPurchasePopup>(), false, new CompositeDisposable());
            while (used.MoveNext()) yield return used.Current;
            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            container.Add(DisableOtherItemsInteraction(GameScene));
            if (inventory?.ActiveBoostStatusComponent is { } status) container.Add(SetupCanvas(status));
            if (NarrationEnumerator is not null)
            {
                var pages = PageDialogue(container);
                while (pages.MoveNext()) yield return pages.Current;
            }
            container.Dispose();
        }
    }
}
