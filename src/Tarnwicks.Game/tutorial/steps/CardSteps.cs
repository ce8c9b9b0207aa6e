/*
 * Leads the player through the card part of the tutorial: opening a collection, levelling a card
 * up, buying a briefcase or manager case, and assigning a manager. A step runs as its
 * ActivateAsync enumerator, which takes a main disposable set from Setup, then repeats one
 * pattern: highlight an element, point the hand at it, wait for a popup to show or hide. The
 * longer steps add a second set, the stage, which is cleared between taps while main lasts until
 * the step ends. TutorialStepViews holds the shared lookups and waits. Nested enumerators are
 * driven by MoveNext loops that pass their yields on, so a helper's waiting also holds up its
 * caller.
 */
using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Common.Tab;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.Scenes.Game.Popups.Trunk;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.Skin.Entity.Shop.Briefcase;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>Finding the views the card and event steps steer.</summary>
    public static class TutorialStepViews
    {
        /// <summary>Frames a step waits for a list to show the element it points at before it gives up.</summary>
        public const int FindFrames = 30;

        /// <summary>
        /// Inactive children are searched too, so the manager is found even while its object is
        /// switched off.
        /// </summary>
        public static PopupManager? Popups(GameScene scene) => scene.GetComponentInChildren<PopupManager>(includeInactive: true);

        /// <summary>The tile of the card in the first list of the collection's active tab; none while not shown.</summary>
        public static UICard? CardTile(CardTabContainer? tabs, ICardSetting? card)
        {
            // Only CardContainer[0] is searched, so a card listed solely in a later container of
            // the tab counts as not shown. Tabs, active tab and list may be missing while the
            // popup is still filling; null then lets Find ask again on the next frame.
            if (card is null || tabs?.ActiveTabElement is not { } tab || tab.CardContainer.Length == 0 || tab.CardContainer[0] is not { } list) return null;
            // Tiles are matched by reference, not by ID: the step's card must be the very setting
            // object the tile holds.
            foreach (var tile in list.Tiles)
                if (!EngineObject.IsMissing(tile) && ReferenceEquals(tile.CardSetting, card)) return tile;
            return null;
        }

        /// <summary>Lifts and frees the element, points the hand at it, and waits until the popup is shown (or gone).</summary>
        public static IEnumerator TapUntil(BaseTutorialStepSetting step, TutorialController controller, CompositeDisposable set, Component? element,
            Vector2 offset, float rotation, ReadOnlyReactiveProperty<bool> visible, bool shown)
        {
            // As an iterator, this runs nothing until the first MoveNext, and only then do the
            // highlight and pointer appear. Neither is removed when the wait ends; the caller must
            // clear or dispose the set.
            set.Add(step.UIElementEnableInteraction(element));
            set.Add(step.SetHandPointer(controller, element, offset, rotation));
            // A reactive property hands its current value to a new subscriber, so a popup already
            // in the wanted state passes the filter without any change. That is why callers wait
            // for "shown" before they wait for "gone".
            var wait = Until(step, set, visible, shown);
            while (wait.MoveNext()) yield return wait.Current;
        }

        /// <summary>Waits until the popup is shown (or gone).</summary>
        public static IEnumerator Until(BaseTutorialStepSetting step, CompositeDisposable set, ReadOnlyReactiveProperty<bool> visible, bool shown) =>
            step.AttachToSubject(visible.Where(shown, static (v, wanted) => v == wanted), set);

        /// <summary>
        /// A null popup gives an empty array, so callers can pass the result straight on without a
        /// check of their own.
        /// </summary>
        public static ScrollRect[] Scrolls(Component? popup) => popup is null ? Array.Empty<ScrollRect>() : popup.GetComponentsInChildren<ScrollRect>(includeInactive: true);

        /// <summary>The first shop item view rented with the skin name, shown by the shop or by a popup renting from it.</summary>
        public static T? ShopItem<T>(ShopPopup? shop, string? skinName) where T : ShopItemSkin
        {
            if (shop is null || string.IsNullOrEmpty(skinName)) return null;
            // The first live item with the name decides. If it is not a T the cast gives null and
            // the search stops there, without looking for a later item of the same name.
            foreach (var item in shop.ItemPooler.RentedItems)
                if (!EngineObject.IsMissing(item) && string.Equals(item.SkinName, skinName, StringComparison.Ordinal)) return item as T;
            return null;
        }

        /// <summary>Polls a view a frame at a time until it is there or the frames have passed; the slot holds it.</summary>
        public static IEnumerator Find<T>(Func<T?> find, Action<T?> found, int frames = FindFrames) where T : class
        {
            // The lookup runs before the first yield, so a view already there costs no frame. With
            // frames at 30, i goes from 0 to 30: up to 31 lookups with 30 yields between them.
            for (var i = 0; ; i++)
            {
                var view = find();
                if (view is not null || i >= frames)
                {
                    // The result goes through a callback because an iterator cannot have out
                    // parameters. It is called once, at the end, and receives null when the frames
                    // ran out, so callers must check their variable after the loop.
                    found(view);
                    yield break;
                }
                yield return null;
            }
        }
    }

    /// <summary>Opens a card collection from its HUD button.</summary>
    public abstract class BaseTutorialCardCollection<TPopup, TButton> : BaseTutorialInstructionalSetting
        where TPopup : BaseCardCollectionPopup
        where TButton : BaseCardButtonComponent
    {
        public static readonly Vector2 ButtonPointerOffset = new(0, 0.35f);

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var popup = TutorialStepViews.Popups(GameScene)?.GetPopup<TPopup>();
            // The type argument picks the button, so each subclass pairs its popup with the
            // matching HUD button.
            var button = FactoryComponent.CardCollectionButtonComponents.OfType<TButton>().FirstOrDefault();
            // Leaving before Setup means there is nothing to release yet.
            if (popup is null) yield break;
            var set = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var shown = TutorialStepViews.TapUntil(this, TutorialController, set, button, ButtonPointerOffset, 0, popup.IsVisible, true);
            while (shown.MoveNext()) yield return shown.Current;
            // The step ends as soon as the collection is shown and leaves it open; only the
            // highlight, the pointer and the set-up are released.
            set.Dispose();
        }
    }

    /// <summary>
    /// Everything is inherited; the type arguments alone choose the popup and the button.
    /// </summary>
    public class TutorialResourceCard : BaseTutorialCardCollection<ResourceCardCollectionPopup, ResourceCardButtonComponent> { }

    public class TutorialCharacterCard : BaseTutorialCardCollection<CharacterCardCollectionPopup, CharacterCardButtonComponent> { }

    /// <summary>Levels a card up from its collection: its tile, the detail popup's level-up (the confirmation skipped
    /// and its cost hidden), the animation, and both popups closed.</summary>
    public abstract class BaseTutorialCardPopup : BaseTutorialInstructionalSetting
    {
        private const string LogTag = "TutorialCardPopup";
        public static readonly Vector2 TilePointerOffset = new(0, -0.25f);
        public static readonly Vector2 LevelUpPointerOffset = new(0, 0.2f);
        public static readonly Vector2 ClosePointerOffset = new(0, 0.5f);

        /// <summary>
        /// Compared by reference with the tiles' settings. When null, no tile ever matches, and the
        /// level-up is given up after FindFrames with a warning.
        /// </summary>
        [JsonProperty("card")] public ICardSetting? CardSetting;

        /// <summary>The tag the skipped confirmation is held with.</summary>
        protected abstract string SkipTag { get; }

        /// <summary>The tile to the collection's close button. The main set holds the skip and the collection's close
        /// button; each stage's highlight and pointer go with the stage.</summary>
        protected IEnumerator UpgradeCard(GameScene GameScene, TutorialController TutorialController, BaseCardCollectionPopup collection, CardTabContainer? tabs,
            CompositeDisposable main, CompositeDisposable stage)
        {
            var popups = TutorialStepViews.Popups(GameScene);
            var upgrade = popups?.GetPopup<CardUpgradePopup>();
            var confirmation = popups?.GetPopup<UpgradeConfirmationPopup>();
            var animation = popups?.GetPopup<CardUpgradeAnimationPopup>();
            UICard? tile = null;
            // The collection fills its tiles a few a frame.
            var find = TutorialStepViews.Find(() => TutorialStepViews.CardTile(tabs, CardSetting), t => tile = t);
            while (find.MoveNext()) yield return find.Current;
            // Leaving here takes no lock and puts up no highlight. The caller's loop then simply
            // ends, and the caller disposes both sets.
            if (tile is null || upgrade is null || confirmation is null || animation is null)
            {
                Debugger.LogWarning(LogTag, "The card's tile or popups are missing", CardSetting?.ID);
                yield break;
            }
            // Taken before the level-up tap, which would otherwise bring up the confirmation. It
            // goes into main because the stage is cleared several times before that tap and would
            // drop the lock too early.
            main.Add(confirmation.SkipConfirmationExecution.Lock(SkipTag));

            // Clear disposes what the set holds but keeps it usable. Dispose would not do here: a
            // disposed CompositeDisposable disposes whatever is added to it at once, so later
            // highlights would vanish immediately.
            stage.Clear();
            // Scrolling is held so that the tile stays where the hand points.
            stage.Add(DisableScrollInteractability(TutorialStepViews.Scrolls(collection)));
            var opened = TutorialStepViews.TapUntil(this, TutorialController, stage, tile, TilePointerOffset, 0, upgrade.IsVisible, true);
            while (opened.MoveNext()) yield return opened.Current;

            // The resource step ends its narration here. The character step has already done so by
            // this point, so this call can be a repeated Dispose.
            NarrationDispoable.Dispose();
            stage.Clear();
            // The icon and cost text belong to the stage, so their hiding lasts until the Clear
            // that follows the animation popup's appearance.
            if (upgrade.Image_CurrencyIcon is { } icon) stage.Add(ElementDisable(icon.GameObject));
            if (upgrade.Text_CurrenyRequired is { } cost) stage.Add(ElementDisable(cost.GameObject));
            var animated = TutorialStepViews.TapUntil(this, TutorialController, stage, upgrade.Button_LevelUp, LevelUpPointerOffset, 0, animation.IsVisible, true);
            while (animated.MoveNext()) yield return animated.Current;

            // No set owns this switch, so it must be turned back on by hand. Any new exit added
            // between here and the matching call below has to restore it as well.
            TutorialController.HighlightContainer.SetActiveOptimized(false);
            stage.Clear();
            // This works only because the previous wait saw the animation shown; asked earlier,
            // "not visible" would already be true and the step would run ahead of the animation.
            var over = TutorialStepViews.Until(this, stage, animation.IsVisible, false);
            while (over.MoveNext()) yield return over.Current;
            // Back on before the close button is pointed at.
            TutorialController.HighlightContainer.SetActiveOptimized(true);

            stage.Clear();
            var closed = TutorialStepViews.TapUntil(this, TutorialController, stage, upgrade.Button_Close, ClosePointerOffset, 0, upgrade.IsVisible, false);
            while (closed.MoveNext()) yield return closed.Current;

            // The next tap is put into main, not into the stage, so the detail popup's highlight
            // and pointer have to be dropped explicitly first.
            stage.Clear();
            var gone = TutorialStepViews.TapUntil(this, TutorialController, main, collection.ButtonClose, ClosePointerOffset, 0, collection.IsVisible, false);
            while (gone.MoveNext()) yield return gone.Current;
        }
    }

    /// <summary>
    /// Levels up a resource card in a collection that must already be open: the step looks for the
    /// tile but does not open the popup itself.
    /// </summary>
    public class TutorialResourceCardPopup : BaseTutorialCardPopup
    {
        protected override string SkipTag => "TutorialResourceCardPopup";

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var stage = new CompositeDisposable();
            var main = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var collection = TutorialStepViews.Popups(GameScene)?.GetPopup<ResourceCardCollectionPopup>();
            if (collection is not null)
            {
                var upgrade = UpgradeCard(GameScene, TutorialController, collection, collection.CardTabContainer, main, stage);
                while (upgrade.MoveNext()) yield return upgrade.Current;
            }
            // Reached as well when the collection is missing or UpgradeCard gave up, since an
            // early exit there only ends the inner enumerator.
            stage.Dispose();
            main.Dispose();
        }
    }

    /// <summary>What the character card step does before the card: whether it leads through the shop to a briefcase,
    /// which one (its item view's skin name), and what that briefcase must hold.</summary>
    public struct BriefcaseData
    {
        public bool CanOpenBriefcase;
        /// <summary>
        /// Matched exactly, case included. Null or empty finds nothing: the shop is still opened
        /// and closed, but the purchase is left out.
        /// </summary>
        public string? BriefcaseSkinName;
        /// <summary>
        /// Read from the JSON key "Rewards". Null or an empty list leaves the briefcase's own
        /// contents in place.
        /// </summary>
        [JsonProperty("Rewards")] public List<IBriefcaseRewardSetting>? BriefcaseRewardSettings;
    }

    /// <summary>Optionally buys and opens a briefcase with fixed contents on the way, then levels a character card up.</summary>
    public class TutorialCharacterCardPopup : BaseTutorialCardPopup
    {
        private const string LogTag = nameof(TutorialCharacterCardPopup);
        public static readonly Vector2 StorePointerOffset = new(0, 0.35f);
        public static readonly Vector2 BuyPointerOffset = new(0, 0.35f);
        /// <summary>
        /// Used with ConfirmPointerRotation: the hand is shifted sideways and turned at the confirm
        /// button, while the other pointers of these steps have no sideways offset and zero
        /// rotation.
        /// </summary>
        public static readonly Vector2 ConfirmPointerOffset = new(0.7f, 0.2f);
        public const float ConfirmPointerRotation = -60;

        [JsonProperty("data")] public BriefcaseData BriefcaseData;

        protected override string SkipTag => "TutorialCharacterCardPopup";

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var stage = new CompositeDisposable();
            var main = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var popups = TutorialStepViews.Popups(GameScene);
            var collection = popups?.GetPopup<CharacterCardCollectionPopup>();
            if (collection is not null)
            {
                // Without the shop detour the narration ends at once; with it, the narration stays
                // up until the shop is shown or found to be unavailable.
                if (!BriefcaseData.CanOpenBriefcase) NarrationDispoable.Dispose();
                else
                {
                    // The collection was fetched through popups, so popups cannot be null here.
                    var shop = OpenBriefcase(GameScene, TutorialController, popups!, collection, stage);
                    while (shop.MoveNext()) yield return shop.Current;
                }
                var frame = AttachTimerFrame(1, main);
                while (frame.MoveNext()) yield return frame.Current;
                // Runs whatever became of the briefcase: a failed purchase does not cancel the
                // level-up.
                var upgrade = UpgradeCard(GameScene, TutorialController, collection, collection.CardTabContainer, main, stage);
                while (upgrade.MoveNext()) yield return upgrade.Current;
            }
            stage.Dispose();
            main.Dispose();
        }

        /// <summary>The collection's shop button, the briefcase's buy button and confirmation, its opening, and the shop
        /// closed again. Without the briefcase's view the shop part ends where it stands.</summary>
        private IEnumerator OpenBriefcase(GameScene GameScene, TutorialController TutorialController, PopupManager popups, CharacterCardCollectionPopup collection,
            CompositeDisposable stage)
        {
            var shop = popups.GetPopup<ShopPopup>();
            var trunk = popups.GetPopup<TrunkCollectionPopup>();
            var confirmation = popups.GetPopup<ConfirmationPopup>();
            // Checked before anything is highlighted. The narration is ended here because this
            // exit skips the call that normally ends it once the shop is open.
            if (shop is null || trunk is null || confirmation is null || collection.ButtonStore is null)
            {
                Debugger.LogWarning(LogTag, "The shop's popups are missing");
                NarrationDispoable.Dispose();
                yield break;
            }
            stage.Add(DisableScrollInteractability(TutorialStepViews.Scrolls(collection)));
            var opened = TutorialStepViews.TapUntil(this, TutorialController, stage, collection.ButtonStore, StorePointerOffset, 0, shop.IsVisible, true);
            while (opened.MoveNext()) yield return opened.Current;
            NarrationDispoable.Dispose();
            stage.Clear();

            ShopBriefcaseItemSkin? item = null;
            var find = TutorialStepViews.Find(() => TutorialStepViews.ShopItem<ShopBriefcaseItemSkin>(shop, BriefcaseData.BriefcaseSkinName), i => item = i);
            while (find.MoveNext()) yield return find.Current;
            // When no item was found the first test already succeeds, so ButtonBuy is not read on
            // null. A missing item skips only the purchase; the shop is still closed below,
            // because the card steps continue in the collection underneath.
            if (item?.BriefcaseSetting is not { } briefcase || item.ButtonBuy.Length == 0)
            {
                Debugger.LogWarning(LogTag, "The shop shows no such briefcase", BriefcaseData.BriefcaseSkinName);
            }
            else
            {
                // Must come before the buy button is freed, so that the purchase finds the fixed
                // contents in place.
                if (BriefcaseData.BriefcaseRewardSettings is { Count: > 0 } rewards) briefcase.OverrideRewards(rewards);
                // The shop opens at its top; the briefcase is scrolled into view before the scrolling stops.
                shop.NavigateToSection(item.Transform);
                // Gives the jump a frame to take effect before scrolling is stopped and the hand
                // is placed on the button.
                var scrolled = AttachTimerFrame(1, stage);
                while (scrolled.MoveNext()) yield return scrolled.Current;
                var buy = item.ButtonBuy[0];
                stage.Add(DisableScrollInteractability(TutorialStepViews.Scrolls(shop)));
                // The confirmation is not skipped on this path: the player is led to it and
                // answers it in the next stage.
                var asked = TutorialStepViews.TapUntil(this, TutorialController, stage, buy, BuyPointerOffset, 0, confirmation.IsVisible, true);
                while (asked.MoveNext()) yield return asked.Current;

                stage.Clear();
                var answered = TutorialStepViews.TapUntil(this, TutorialController, stage, confirmation.ButtonConfirmation, ConfirmPointerOffset, ConfirmPointerRotation, confirmation.IsVisible, false);
                while (answered.MoveNext()) yield return answered.Current;

                stage.Clear();
                // Waits for the trunk to show before waiting for it to go; the other way round, a
                // trunk not yet open would count as finished.
                var opening = TutorialStepViews.Until(this, stage, trunk.IsVisible, true);
                while (opening.MoveNext()) yield return opening.Current;
                // The dimming and highlights stay off while the player opens the briefcase, and
                // return for the shop's close button.
                TutorialController.HighlightContainer.SetActiveOptimized(false);
                stage.Clear();
                var opened2 = TutorialStepViews.Until(this, stage, trunk.IsVisible, false);
                while (opened2.MoveNext()) yield return opened2.Current;
                TutorialController.HighlightContainer.SetActiveOptimized(true);
            }

            stage.Clear();
            var closed = TutorialStepViews.TapUntil(this, TutorialController, stage, shop.ButtonClose, ClosePointerOffset, 0, shop.IsVisible, false);
            while (closed.MoveNext()) yield return closed.Current;
            // Removes the shop's pointer now, because the caller still waits a frame and may
            // search for the tile for many more before UpgradeCard clears the stage itself.
            stage.Clear();
        }
    }

    /// <summary>The manager case the manager card step makes free, what it must hold, and the assignment tab to open.</summary>
    public struct ManagerCaseData
    {
        public string? BriefcaseSkinName;
        [JsonProperty("Rewards")] public List<IBriefcaseRewardSetting>? BriefcaseRewardSettings;
        /// <summary>
        /// Compared exactly with the tabs' keys. If no tab matches, the assignment popup stays on
        /// the tab it is showing.
        /// </summary>
        public string? TabName;
    }

    /// <summary>Gets a manager card from a free manager case through the first barrier's manager slot, then assigns it
    /// there when it is ready to work.</summary>
    public class TutorialGetManagerCards : BaseTutorialInstructionalSetting
    {
        private const string LogTag = nameof(TutorialGetManagerCards);
        public const string SkipTag = "TutorialGetManagerCard";
        public static readonly Vector2 SlotPointerOffset = new(0, 0.6f);
        public static readonly Vector2 ButtonPointerOffset = new(0, 0.35f);

        /// <summary>
        /// Only a ManagerCardSetting that is Activatable once the case has been opened leads on to
        /// the assignment; with any other card the step ends after the case.
        /// </summary>
        [JsonProperty("card")] public ICardSetting? CardSetting;
        [JsonProperty("data")] public ManagerCaseData ManagerCaseData;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var stage = new CompositeDisposable();
            // The stage serves this wait because main does not exist yet: Setup is held back until
            // the gameplay interface is up.
            var floor = WaitForInterface(GameScene, GameInterfaces.Gameplay, stage);
            while (floor.MoveNext()) yield return floor.Current;
            stage.Clear();

            var main = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            // The narration from Setup is dropped straight away; the step leads by pointer and
            // highlight alone.
            NarrationDispoable.Dispose();
            var popups = TutorialStepViews.Popups(GameScene);
            var slot = FirstSlot(FactoryComponent);
            var assign = popups?.GetPopup<AssignManagerPopup>();
            var cases = popups?.GetPopup<BuyManagerCasePopup>();
            var shop = popups?.GetPopup<ShopPopup>();
            var confirmation = popups?.GetPopup<ConfirmationPopup>();
            var trunk = popups?.GetPopup<TrunkCollectionPopup>();
            // All views are checked before the first pointer, so the player is not led into a
            // chain that cannot be finished. Early exits from here on must dispose both sets
            // themselves.
            if (slot is null || assign is null || cases is null || shop is null || confirmation is null || trunk is null)
            {
                Debugger.LogWarning(LogTag, "The manager slot or its popups are missing");
                stage.Dispose();
                main.Dispose();
                yield break;
            }

            // The slot is raised with a sorting group and its button freed through
            // SetupRendererObjectInteraction; UIElementEnableInteraction is used for the buttons
            // inside the popups.
            stage.Add(SetHandPointer(TutorialController, slot, SlotPointerOffset, 0));
            stage.Add(AddSortingGroup(slot));
            stage.Add(SetupRendererObjectInteraction(slot.ButtonAutomate));
            var opened = TutorialStepViews.Until(this, stage, assign.IsVisible, true);
            while (opened.MoveNext()) yield return opened.Current;

            stage.Clear();
            var offered = TutorialStepViews.TapUntil(this, TutorialController, stage, assign.ButtonGetManager, ButtonPointerOffset, 0, cases.IsVisible, true);
            while (offered.MoveNext()) yield return offered.Current;

            stage.Clear();
            ManagerCaseItemSkin? item = null;
            // The view is looked up in the shop's pool although the shop is not opened here: the
            // case popup is what the player sees.
            var find = TutorialStepViews.Find(() => TutorialStepViews.ShopItem<ManagerCaseItemSkin>(shop, ManagerCaseData.BriefcaseSkinName), i => item = i);
            while (find.MoveNext()) yield return find.Current;
            // HighlightContainer has not been switched off yet, so disposing the two sets is
            // enough to leave.
            if (item is null || item.ButtonBuy.Length == 0)
            {
                Debugger.LogWarning(LogTag, "No manager case view", ManagerCaseData.BriefcaseSkinName);
                stage.Dispose();
                main.Dispose();
                yield break;
            }
            // Tied to the stage, so the lock is in force for the buy tap and is released by the
            // Clear after the trunk has shown.
            item.SetupPurchaseLock(stage);
            // Held in main instead, so the confirmation stays skipped until the step ends. With no
            // question asked, the next popup to wait for after the buy tap is the trunk.
            main.Add(confirmation.SkipConfirmationLock.Lock(SkipTag));
            if (ManagerCaseData.BriefcaseRewardSettings is { Count: > 0 } rewards) item.BriefcaseSetting?.OverrideRewards(rewards);
            var buy = item.ButtonBuy[0];
            stage.Add(SetHandPointer(TutorialController, buy, ButtonPointerOffset, 0));
            stage.Add(UIElementEnableInteraction(buy));
            // Off from the purchase through the opening of the case; the assignment part turns it
            // on again before it points at a row.
            TutorialController.HighlightContainer.SetActiveOptimized(false);
            var opening = TutorialStepViews.Until(this, stage, trunk.IsVisible, true);
            while (opening.MoveNext()) yield return opening.Current;

            // The case costs its price again from here.
            stage.Clear();
            var done = TutorialStepViews.Until(this, stage, trunk.IsVisible, false);
            while (done.MoveNext()) yield return done.Current;
            // Nothing may be added to the stage after this; the assignment part uses main.
            stage.Dispose();

            // The status is read once, after the trunk has closed, so a card just gained from the
            // case counts. The station comes from the slot, or from the first barrier when the
            // slot has no state; with neither, the assignment is skipped.
            if (CardSetting is ManagerCardSetting { State: ManagerCardState { Status.CurrentValue: ManagerStatus.Activatable } } manager
                && (slot.AutomationManagerState ?? FirstBarrierManager(FactorySetting)) is { } station)
            {
                // Looks only at rows currently rented from the pool, matching the card by
                // reference.
                var row = assign.Pooler.RentedItems.FirstOrDefault(r => !EngineObject.IsMissing(r) && ReferenceEquals(r.CardSetting, manager));
                var tab = assign.TabContainer?.Elements.FirstOrDefault(e => e is not null && string.Equals(e.Key, ManagerCaseData.TabName, StringComparison.Ordinal));
                TutorialController.HighlightContainer.SetActiveOptimized(true);
                if (assign.TabContainer is { } tabs && tab is not null) tabs.ActiveElement.Value = tab;
                if (row is not null)
                {
                    // These go into main because the stage is already disposed and would release
                    // them the moment they were added.
                    main.Add(SetHandPointer(TutorialController, row.ButtonAssign, ButtonPointerOffset, 0));
                    main.Add(UIElementEnableInteraction(row.ButtonAssign));
                    // Both buttons are freed, though the hand points only at the assign button.
                    main.Add(UIElementEnableInteraction(row.ButtonReassign));
                    // Ends only when this very card is at the station. An empty station gives
                    // null, and another manager fails the reference test, so in both cases the
                    // wait goes on.
                    var assigned = AttachToSubject(station.AssignedCard.Where(manager, static (card, wanted) => ReferenceEquals(card?.Value, wanted)), main);
                    while (assigned.MoveNext()) yield return assigned.Current;
                }
                else Debugger.LogWarning(LogTag, "The manager's row is not shown", manager.ID);
            }
            main.Dispose();
        }

        /// <summary>The first floor's own manager slot. A floor with a manager per workstation has none: its slots open
        /// another assignment popup, which this step does not lead through.</summary>
        public static AutomationManagerComponent? FirstSlot(GameSkin GameSkin) =>
            GameSkin.BarrierComponents.FirstOrDefault()?.GetComponentInChildren<AutomationManagerComponent>() is { IsWorkstationManager: false } own ? own : null;

        /// <summary>
        /// Fallback for a slot without a state of its own. Null or empty barriers, a null first
        /// barrier or one without state all give null; for example, a zero-length array fails the
        /// Length test, so barriers[0] is not read.
        /// </summary>
        private static Tarnwicks.State.Entity.AutomationManagerState? FirstBarrierManager(FactorySetting factory) =>
            factory.State?.SeasonBarriers.Value is { Length: > 0 } barriers ? barriers[0]?.State?.AutomationManagerState : null;
    }
}
