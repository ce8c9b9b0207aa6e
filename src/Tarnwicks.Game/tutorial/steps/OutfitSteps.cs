using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Managers;
using Tarnwicks.Outfits.Popup;
using Tarnwicks.Outfits.Skin;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.Scenes.Game.Popups.Trunk;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>The hand's road from the HUD's character button to one character's outfit row: open the collection,
    /// open the card, wear its first outfit, close both popups. The outfit tutorial of a configured run and the one
    /// for players who passed that run both walk it.</summary>
    public static class OutfitWalkthrough
    {
        public static readonly Vector2 ButtonOffset = new(0, 0.35f);
        public static readonly Vector2 TileOffset = new(0, -0.25f);
        public static readonly Vector2 SelectOffset = new(0, 0.3f);
        // The tip on the close button itself: the card popup's sits at the top edge, no room above it for the hand.
        public static readonly Vector2 CloseOffset = Vector2.Zero;

        public sealed class Outcome
        {
            /// <summary>The player walked it to the end.</summary>
            public bool Reached;
            /// <summary>There was no road: a view it needs is missing, or the card is not owned.</summary>
            public bool Unavailable;
        }

        public static PopupManager? Popups(GameScene scene) => scene.GetComponentInChildren<PopupManager>(includeInactive: true);

        /// <summary>The tile of the card among the first list of the collection's open tab, once it is there.</summary>
        public static UICard? FindTile(CharacterCardCollectionPopup collection, ICardSetting card) =>
            collection.CardTabContainer?.ActiveTabElement?.CardContainer.FirstOrDefault()?.Tiles
                .FirstOrDefault(t => t.CardSetting is { } c && string.Equals(c.ID, card.ID, StringComparison.Ordinal));

        /// <summary>The first outfit tile of the card popup's row.</summary>
        public static PresetOutfitCard? FirstOutfitTile(CardUpgradePopup popup) =>
            popup.OutfitComponent?.Pooler.RentedItems.FirstOrDefault();

        /// <summary>Walks the road; <paramref name="stage"/> is cleared between its stages, <paramref name="main"/>
        /// holds what lasts to the end. Ends early, without reaching, when a view it needs is not there.</summary>
        public static IEnumerator Lead(BaseTutorialStepSetting ops, GameScene scene, GameSkin skin, TutorialController controller, ICardSetting? card,
            CompositeDisposable stage, CompositeDisposable main, Outcome outcome) =>
            Lead(ops, Popups(scene), skin.CardCollectionButtonComponents.OfType<CharacterCardButtonComponent>().FirstOrDefault(), controller, card,
                stage, main, outcome);

        public static IEnumerator Lead(BaseTutorialStepSetting ops, PopupManager? popups, CharacterCardButtonComponent? button, TutorialController controller,
            ICardSetting? card, CompositeDisposable stage, CompositeDisposable main, Outcome outcome)
        {
            var collection = popups?.GetPopup<CharacterCardCollectionPopup>();
            var detail = popups?.GetPopup<CardUpgradePopup>();
            // A card not owned opens no popup from its tile, so there would be nowhere to lead.
            if (collection is null || detail is null || button is null || card?.State is not { IsUnlocked.CurrentValue: true })
            {
                outcome.Unavailable = true;
                yield break;
            }

            stage.Clear();
            stage.Add(ops.UIElementEnableInteraction(button));
            stage.Add(ops.SetHandPointer(controller, button, ButtonOffset, 0));
            var opened = ops.AttachToSubject(collection.IsVisible.Where(static v => v), stage);
            while (opened.MoveNext()) yield return opened.Current;

            stage.Clear();
            var frame = ops.AttachTimerFrame(1, stage);
            while (frame.MoveNext()) yield return frame.Current;

            // The tiles come a few a frame.
            stage.Clear();
            UICard? tile;
            while ((tile = FindTile(collection, card)) is null)
            {
                if (!collection.IsVisible.Value) yield break;
                yield return null;
            }
            stage.Add(ops.DisableScrollInteractability(collection.GameObject.GetComponentsInChildren<ScrollRect>()));
            stage.Add(ops.UIElementEnableInteraction(tile));
            stage.Add(ops.SetHandPointer(controller, tile, TileOffset, 0));
            var shown = ops.AttachToSubject(detail.IsVisible.Where(static v => v), stage);
            while (shown.MoveNext()) yield return shown.Current;

            stage.Clear();
            if (FirstOutfitTile(detail) is not { ButtonSelect: { } select } outfit)
            {
                outcome.Unavailable = true;
                yield break;
            }
            stage.Add(ops.UIElementEnableInteraction(outfit));
            stage.Add(ops.DisableButtonInteractability(outfit.ButtonUpgrade));
            stage.Add(ops.SetHandPointer(controller, select, SelectOffset, 0));
            var chosen = ops.AttachToSubject(select.OnClickAsObservable(), stage);
            while (chosen.MoveNext()) yield return chosen.Current;

            stage.Clear();
            stage.Add(ops.UIElementEnableInteraction(detail.Button_Close));
            stage.Add(ops.SetHandPointer(controller, detail.Button_Close, CloseOffset, 0));
            var closed = ops.AttachToSubject(detail.IsVisible.Where(static v => !v), stage);
            while (closed.MoveNext()) yield return closed.Current;

            stage.Clear();
            main.Add(ops.UIElementEnableInteraction(collection.ButtonClose));
            main.Add(ops.SetHandPointer(controller, collection.ButtonClose, CloseOffset, 0));
            var gone = ops.AttachToSubject(collection.IsVisible.Where(static v => !v), main);
            while (gone.MoveNext()) yield return gone.Current;
            outcome.Reached = true;
        }
    }

    /// <summary>Opens the outfits-unlocked popup once the floor is back, and ends when its rewards are being claimed;
    /// a player who had the introduction gets nothing.</summary>
    public class TutorialTriggerOutfitUnlocked : BaseTutorialInstructionalSetting
    {
        // The claim popup holds the state for its grants; the rest of the introduction leaves saving alone, so what
        // it handed out and what was played meanwhile are kept when the game closes in the middle of it.
        public override bool ShouldLockPlayerState() => false;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var stage = new CompositeDisposable();
            var main = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var floor = WaitForInterface(GameScene, GameInterfaces.Gameplay, stage);
            while (floor.MoveNext()) yield return floor.Current;
            stage.Clear();
            var popups = OutfitWalkthrough.Popups(GameScene);
            if (GameStateManager?.PlayerState is not { OutfitRewardClaimed: false } || popups is null)
            {
                main.Dispose();
                yield break;
            }

            TutorialController.HighlightContainer.SetActiveOptimized(false);
            OutfitUnlockedPopup? kept = null;
            var show = popups.ShowPopupAsync<OutfitUnlockedPopup>(popup =>
            {
                kept = popup;
                popup?.Show();
            });
            while (!show.IsCompleted) yield return null;
            if (kept is null || popups.GetPopup<ClaimDailySpinRewardsPopup>() is not { } claim)
            {
                main.Dispose();
                yield break;
            }
            var visible = AttachToSubject(kept.IsVisible.Where(static v => v), stage);
            while (visible.MoveNext()) yield return visible.Current;

            stage.Clear();
            var claiming = AttachToSubject(claim.IsVisible.Where(static v => v), stage);
            while (claiming.MoveNext()) yield return claiming.Current;
            stage.Dispose();
            main.Dispose();
        }
    }

    /// <summary>After the outfit rewards: the hand leads to the configured character and has the player wear an
    /// outfit; only reaching the end records the introduction as played.</summary>
    public class TutorialTriggerEquipOutfit : BaseTutorialInstructionalSetting
    {
        [JsonProperty("card")] public ICardSetting? CardSetting;

        public override bool ShouldLockPlayerState() => false;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var claim = OutfitWalkthrough.Popups(GameScene)?.GetPopup<ClaimDailySpinRewardsPopup>();
            // Started again after the game closed past the rewards: the introduction was had, it does not come back.
            if (!FollowsTheRewards(claim?.IsVisible.Value == true, GameStateManager?.PlayerState?.OutfitRewardClaimed == true)) yield break;
            var stage = new CompositeDisposable();
            // The walk blocks every input shown when it starts: set up while the rewards show, it would leave their
            // continue deaf and wait for ever.
            if (claim is not null)
            {
                var claimed = AttachToSubject(claim.IsVisible.Where(static v => !v), stage);
                while (claimed.MoveNext()) yield return claimed.Current;
            }
            var main = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            NarrationDispoable.Dispose();
            var outcome = new OutfitWalkthrough.Outcome();
            var walk = OutfitWalkthrough.Lead(this, GameScene, FactoryComponent, TutorialController, CardSetting, stage, main, outcome);
            while (walk.MoveNext()) yield return walk.Current;
            stage.Dispose();
            // With no road to walk the rewards were still handed out, so the introduction must not come again.
            if ((outcome.Reached || outcome.Unavailable) && GameStateManager?.PlayerState is { } player) player.OutfitRewardClaimed = true;
            main.Dispose();
        }

        /// <summary>The walk comes right after the rewards' popup; once the rewards were had in an earlier run it is
        /// not walked again.</summary>
        public static bool FollowsTheRewards(bool rewardsShowing, bool rewardsHad) => rewardsShowing || !rewardsHad;
    }

    /// <summary>Leads from the HUD's shop button to the free briefcase and has it opened; the shop then stays the
    /// player's until they close it.</summary>
    public class TutorialFreeBriefcase : BaseTutorialInstructionalSetting
    {
        public static readonly Vector2 PointerOffset = new(0, 0.35f);

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var popups = OutfitWalkthrough.Popups(GameScene);
            var shop = popups?.GetPopup<ShopPopup>();
            var button = FactoryComponent.HUDComponent?.GetComponentInChildren<ShopButtonComponent>(includeInactive: true);
            var main = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var stage = new CompositeDisposable();
            if (shop is null || button is null)
            {
                stage.Dispose();
                main.Dispose();
                yield break;
            }
            stage.Add(UIElementEnableInteraction(button));
            stage.Add(SetHandPointer(TutorialController, button, PointerOffset, 0));
            var opened = AttachToSubject(shop.IsVisible.Where(static v => v), stage);
            while (opened.MoveNext()) yield return opened.Current;

            stage.Clear();
            NarrationDispoable.Dispose();
            var item = FreeBriefcase(shop.ItemPooler.RentedItems);
            if (item is null || !IsClaimable(item))
            {
                stage.Dispose();
                main.Dispose();
                yield break;
            }
            // Every second frame while the shop is open, so the briefcase stays in view.
            Observable.IntervalFrame(2).Where(shop, static (_, s) => s.GameObject.ActiveInHierarchy)
                .Subscribe((shop, item), static (_, s) => s.shop.NavigateToSection(s.item.Transform)).AddTo(main);

            // The shop's scroll view stays live: a frozen one would not move to the briefcase, and the snap every
            // second frame already takes any drag back.
            var buy = item.ButtonBuy.FirstOrDefault();
            stage.Add(UIElementEnableInteraction(buy));
            stage.Add(SetHandPointer(TutorialController, buy, PointerOffset, 0));
            var trunk = popups!.GetPopup<TrunkCollectionPopup>();
            if (trunk is not null)
            {
                var opening = AttachToSubject(trunk.IsVisible.Where(static v => v), stage);
                while (opening.MoveNext()) yield return opening.Current;
                TutorialController.HighlightContainer.SetActiveOptimized(false);
                stage.Clear();
                var opened2 = AttachToSubject(trunk.IsVisible.Where(static v => !v), stage);
                while (opened2.MoveNext()) yield return opened2.Current;
            }

            stage.Clear();
            main.Clear();
            var closed = AttachToSubject(shop.IsVisible.Where(static v => !v), main);
            while (closed.MoveNext()) yield return closed.Current;
            stage.Dispose();
            main.Dispose();
        }

        /// <summary>The view named for the free briefcase, else the first free briefcase view whatever its skin.</summary>
        public static ShopItemSkin? FreeBriefcase(IEnumerable<ShopItemSkin> items) =>
            items.FirstOrDefault(static v => v.SkinName == ShopPopup.FreeBriefcaseSkinName) ?? items.OfType<ShopFreeTrunkItemSkin>().FirstOrDefault();

        /// <summary>A free briefcase view says whether it can be opened now; any other view counts as claimable.</summary>
        public static bool IsClaimable(ShopItemSkin item) => item is not ShopFreeTrunkItemSkin free || free.IsClaimable();
    }
}
