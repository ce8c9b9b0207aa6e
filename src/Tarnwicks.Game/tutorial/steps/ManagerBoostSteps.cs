using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.State;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.Extension;
using Tarnwicks.Utils;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>The tab of the manager popup a step opens on.</summary>
    public struct AssignManagerTab
    {
        public string? TabName;
    }

    /// <summary>What both manager boost steps share: the configured card, as a manager whose boost can start now.</summary>
    public abstract class BaseTutorialManagerBoostStep : BaseTutorialPopupStep
    {
        public static readonly Vector2 PointerOffset = new(0, 0.35f);

        [JsonProperty("card")] public ICardSetting? CardSetting;

        /// <summary>The manager card, only while its boost can be started.</summary>
        protected ManagerCardSetting? ActivatableManager() => CardSetting is ManagerCardSetting manager && IsBoostReady(manager) ? manager : null;

        /// <summary>Whether the player has found the card and its boost rests at the start of its cycle. A card not
        /// found yet shows no boost to start, so a step pointing at one would wait for good.</summary>
        public static bool IsBoostReady(ManagerCardSetting manager) =>
            manager.State is { } state && state.IsUnlocked.CurrentValue && state.Status.CurrentValue == ManagerStatus.Activatable;

        protected IEnumerator WaitActive(ManagerCardSetting manager, CompositeDisposable Container) =>
            AttachToSubject(manager.State!.Status.Where(static s => s == ManagerStatus.Active), Container);
    }

    /// <summary>From the first floor's manager slot: open the popup, assign the card, start its boost, close.</summary>
    public class TutorialActivateWorkbenchManagerBoost : BaseTutorialManagerBoostStep
    {
        public static readonly Vector2 SlotPointerOffset = new(0, 0.6f);

        [JsonProperty("data")] public AssignManagerTab AssignManagerTab;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var sub = new CompositeDisposable();
            var floor = WaitForInterface(GameScene, GameInterfaces.Gameplay, sub);
            while (floor.MoveNext()) yield return floor.Current;
            sub.Clear();
            // The first floor's slot: the floor's own, or its first workstation's where each has one. Only a hired
            // slot with no card yet and a card ready to boost makes sense; else nothing shows.
            var view = TutorialHireWorkbenchManager.FirstFloorManager(FactoryComponent);
            var slot = view?.AutomationManagerState
                ?? (FactorySetting.State?.SeasonBarriers.Value is { Length: > 0 } barriers ? barriers[0]?.State?.AutomationManagerState : null);
            if (slot is null || !slot.IsAutomated.CurrentValue || ActivatableManager() is not { } manager) yield break;
            // A workstation's own card takes its slot as soon as it is found: then only its boost is left to teach.
            var assigned = ReferenceEquals(slot.AssignedCardSetting, manager);
            if (!assigned && !slot.AssignedCard.Value.IsEmpty()) yield break;
            var popups = Popups(GameScene);
            // A workstation's slot opens its own popup, which shows the assigned card and its boost.
            var popup = popups?.GetPopup<AssignManagerPopup>();
            var own = view?.IsWorkstationManager == true ? popups?.GetPopup<AssignManagerPerWorkbenchPopup>() : null;
            BasePopup? shown = own is not null ? own : popup;
            if (shown is null || view is null) yield break;
            var activate = own is not null ? own.ButtonActivate : popup!.ButtonActivate;
            var cross = own is not null ? own.ButtonCross : popup!.ButtonCross;

            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            NarrationDispoable.Dispose();
            ShowOnFloor(GameScene, view);
            sub.Add(SetHandPointer(TutorialController, view, SlotPointerOffset, 0));
            sub.Add(AddSortingGroup(view));
            sub.Add(SetupRendererObjectInteraction(view.ButtonAutomate));
            var opened = WaitVisible(shown, true, sub);
            while (opened.MoveNext()) yield return opened.Current;

            sub.Clear();
            AssignCardItem? row = null;
            if (own is null && popup is not null)
            {
                if (popup.TabContainer is { } tabs && tabs.GetElement(AssignManagerTab.TabName ?? string.Empty) is { } tab) tabs.ActiveElement.Value = tab;
                var rows = AttachTimerFrame(1, sub);
                while (rows.MoveNext()) yield return rows.Current;
                sub.Clear();
                row = popup.Pooler.RentedItems.FirstOrDefault(r => !EngineObject.IsMissing(r) && ReferenceEquals(r.CardSetting, manager));
            }
            // A popup that does not list the card leaves nothing to point at.
            if (row is not null || assigned)
            {
                if (!assigned)
                {
                    sub.Add(SetHandPointer(TutorialController, row!.ButtonAssign, PointerOffset, 0));
                    sub.Add(UIElementEnableInteraction(row.ButtonAssign));
                    sub.Add(UIElementEnableInteraction(row.ButtonReassign));
                    var placed = AttachToSubject(slot.AssignedCard.Where(manager, static (card, m) => ReferenceEquals(card?.Value, m)), sub);
                    while (placed.MoveNext()) yield return placed.Current;
                }

                sub.Clear();
                sub.Add(SetHandPointer(TutorialController, activate, PointerOffset, 0));
                sub.Add(UIElementEnableInteraction(activate));
                var active = WaitActive(manager, sub);
                while (active.MoveNext()) yield return active.Current;
            }
            sub.Dispose();
            container.Add(SetHandPointer(TutorialController, cross, PointerOffset, 0));
            container.Add(UIElementEnableInteraction(cross));
            var closed = WaitVisible(shown, false, container);
            while (closed.MoveNext()) yield return closed.Current;
            container.Dispose();
        }
    }

    /// <summary>With the manager popup open: start the card's boost; the step closes the popup.</summary>
    public class TutorialActivateManagerBoost : BaseTutorialManagerBoostStep
    {
        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var sub = new CompositeDisposable();
            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var popup = Popups(GameScene)?.GetPopup<AssignManagerPopup>();
            if (popup is null || ActivatableManager() is not { } manager)
            {
                container.Dispose();
                yield break;
            }
            sub.Add(SetHandPointer(TutorialController, popup.ButtonActivate, PointerOffset, 0));
            sub.Add(UIElementEnableInteraction(popup.ButtonActivate));
            var active = WaitActive(manager, sub);
            while (active.MoveNext()) yield return active.Current;
            popup.Hide();
            sub.Dispose();
            container.Dispose();
        }
    }
}
