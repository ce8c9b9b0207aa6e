using System.Collections;
using System.Numerics;
using R3;
using Tarnwicks.Config;
using Tarnwicks.State;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.Story;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>Opening the next floor: the player starts the unlock, skips its wait for free, and the step opens it.</summary>
    public class TutorialBarrierUnlock : BaseTutorialPopupStep
    {
        public const string LockTag = "TutorialBarrierUnlock";
        public static readonly Vector2 PointerOffset = new(0, 0.5f);

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var barrier = FactoryComponent.LockedBarrierComponents.CurrentValue.First;
            // Only a floor whose unlock is on offer or running can be taught: one still in its quests, or already
            // past its wait, would leave the player under the dimming with nothing to tap.
            if (barrier?.Panel is not { } panel || barrier.BarrierState is not { } state || !CanTeach(state.UnlockStatus.Value)) yield break;
            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            ShowOnFloor(GameScene, panel.WorldAnchor ?? barrier.Transform);
            var start = new CompositeDisposable();
            var goal = BringGoalToForward(FactoryComponent);
            container.Add(goal);
            start.Add(goal);
            var purchase = (panel.ContainerQuest?.ContainerUnlockableComponenet ?? panel.ContainerUnlockable)?.ButtonPurchase;
            if (purchase is not null) start.Add(AddSortingGroup(purchase));
            start.Add(UIElementEnableInteraction(purchase));
            start.Add(SetHandPointer(TutorialController, purchase, PointerOffset, 0));
            var unlocking = AttachToSubject(state.UnlockStatus.Where(static s => s >= BarrierUnlockState.Unlocking), start);
            while (unlocking.MoveNext()) yield return unlocking.Current;

            NarrationDispoable.Dispose();
            start.Dispose();
            var skip = new CompositeDisposable();
            // The barrier's own lock, which its unlocking view shows too: the view may not be bound to it yet.
            skip.Add(state.TutorialBarrierUnlock.Lock(LockTag));
            if (panel.ContainerUnlocking is { } view)
            {
                // The free price stands alone: the currency's icon goes while the skip costs nothing.
                if (view.ImageInventoryIcon is { } icon) skip.Add(ElementDisable(icon.GameObject));
                if (view.TextRequiredAmount is { } price) skip.Add(CentrePrice(price));
                var button = view.ButtonPurchaseWithCash;
                if (button is not null) skip.Add(AddSortingGroup(button));
                skip.Add(UIElementEnableInteraction(button));
                skip.Add(SetHandPointer(TutorialController, button, PointerOffset, 0));
            }
            if (Popups(GameScene)?.GetPopup<ConfirmationPopup>() is { } confirmation) container.Add(confirmation.SkipConfirmationLock.Lock(LockTag));
            // Checked each frame: the timer running out by itself gets here too.
            while (state.UnlockStatus.Value < BarrierUnlockState.PreUnlock) yield return null;

            skip.Dispose();
            panel.UnlockBarrier();
            var finish = new CompositeDisposable();
            var open = AttachToSubject(state.UnlockStatus.Where(static s => s == BarrierUnlockState.Unlocked), finish);
            while (open.MoveNext()) yield return open.Current;
            finish.Dispose();
            container.Dispose();
        }

        public static bool CanTeach(BarrierUnlockState status) => status is BarrierUnlockState.Unlockable or BarrierUnlockState.Unlocking;

        /// <summary>The free price stands alone on the button: centred at the top while the skip is free, then back.</summary>
        public static IDisposable CentrePrice(Text price)
        {
            var rect = price.RectTransform;
            var (offset, alignment) = (rect.OffsetMin, price.Alignment);
            rect.OffsetMin = Vector2.Zero;
            price.Alignment = TextAnchor.UpperCenter;
            return new DisposableAction(() =>
            {
                if (EngineObject.IsMissing(price)) return;
                rect.OffsetMin = new Vector2(offset.X, 0);
                price.Alignment = alignment;
            });
        }
    }

    /// <summary>Ending the chapter: the season panel's finish button, then the popup's next-chapter button.</summary>
    public class TutorialPrestige : BaseTutorialPopupStep
    {
        public static readonly Vector2 PanelPointerOffset = new(-1, 0.35f);
        public static readonly Vector2 NextPointerOffset = new(1.6f, 0.5f);
        public const float NextPointerRotation = -60;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var popup = Popups(GameScene)?.GetPopup<PrestigePopup>();
            var season = FindInScene<SeasonComponent>(FactoryComponent.GameObject);
            if (popup is null || season?.ButtonPrestige is not { } finish) yield break;
            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var sub = new CompositeDisposable();
            var floor = WaitForInterface(GameScene, GameInterfaces.Gameplay, sub);
            while (floor.MoveNext()) yield return floor.Current;
            // The finish button shows only once the chapter is complete; pointing at a hidden one would hold the player.
            if (!finish.GameObject.ActiveInHierarchy)
            {
                sub.Dispose();
                container.Dispose();
                yield break;
            }
            sub.Add(UIElementEnableInteraction(finish));
            sub.Add(SetHandPointer(TutorialController, finish, PanelPointerOffset, 0));
            var opened = WaitVisible(popup, true, sub);
            while (opened.MoveNext()) yield return opened.Current;

            NarrationDispoable.Dispose();
            sub.Dispose();
            container.Add(UIElementEnableInteraction(popup.ButtonNextChapter));
            container.Add(SetHandPointer(TutorialController, popup.ButtonNextChapter, NextPointerOffset, NextPointerRotation));
            var closed = WaitVisible(popup, false, container);
            while (closed.MoveNext()) yield return closed.Current;
            container.Dispose();
        }
    }
}
