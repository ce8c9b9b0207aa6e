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
        protected ManagerCardSetting? ActivatableManager() =>
            CardSetting is ManagerCardSetting { State: { } state } manager && state.Status.CurrentValue == ManagerStatus.Activatable ? manager : null;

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
            // Only a hired slot with no card yet and a card ready to boost makes sense; else nothing shows.
            var slot = FactorySetting.State?.SeasonBarriers.Value is { Length: > 0 } barriers ? barriers[0]?.State?.AutomationManagerState : null;
            if (slot is null || !slot.IsAutomated.CurrentValue || !slot.AssignedCard.Value.IsEmpty() || ActivatableManager() is not { } manager) yield break;
            var popup = Popups(GameScene)?.GetPopup<AssignManagerPopup>();
            var view = FactoryComponent.BarrierComponents.FirstOrDefault()?.GetComponentInChildren<AutomationManagerComponent>();
            if (popup is null || view is null) yield break;

            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            NarrationDispoable.Dispose();
            sub.Add(SetHandPointer(TutorialController, view, SlotPointerOffset, 0));
            sub.Add(AddSortingGroup(view));
            sub.Add(SetupRendererObjectInteraction(view.ButtonAutomate));
            var opened = WaitVisible(popup, true, sub);
            while (opened.MoveNext()) yield return opened.Current;

            sub.Clear();
            if (popup.TabContainer is { } tabs && tabs.GetElement(AssignManagerTab.TabName ?? string.Empty) is { } tab) tabs.ActiveElement.Value = tab;
            var rows = AttachTimerFrame(1, sub);
            while (rows.MoveNext()) yield return rows.Current;
            sub.Clear();
            var row = popup.Pooler.RentedItems.FirstOrDefault(r => !EngineObject.IsMissing(r) && ReferenceEquals(r.CardSetting, manager));
            // A popup that does not list the card leaves nothing to point at.
            if (row is not null)
            {
                sub.Add(SetHandPointer(TutorialController, row.ButtonAssign, PointerOffset, 0));
                sub.Add(UIElementEnableInteraction(row.ButtonAssign));
                sub.Add(UIElementEnableInteraction(row.ButtonReassign));
                var assigned = AttachToSubject(slot.AssignedCard.Where(manager, static (card, m) => ReferenceEquals(card?.Value, m)), sub);
                while (assigned.MoveNext()) yield return assigned.Current;

                sub.Clear();
                sub.Add(SetHandPointer(TutorialController, popup.ButtonActivate, PointerOffset, 0));
                sub.Add(UIElementEnableInteraction(popup.ButtonActivate));
                var active = WaitActive(manager, sub);
                while (active.MoveNext()) yield return active.Current;
            }
            sub.Dispose();
            container.Add(SetHandPointer(TutorialController, popup.ButtonCross, PointerOffset, 0));
            container.Add(UIElementEnableInteraction(popup.ButtonCross));
            var closed = WaitVisible(popup, false, container);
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
