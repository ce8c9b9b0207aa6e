/*
 * Tutorial steps played as coroutines while an event runs: claiming a collector item's reward,
 * showing the items or the goal panel under narration, going to the leaderboard and opening the
 * milestone list. Each puts its effects and subscriptions into one CompositeDisposable, yields
 * from an inner enumerator until its end condition comes, and disposes the set to undo them. All
 * but the milestone step call Setup, let a frame pass and block the other items before adding
 * holes, canvases or pointers of their own. The static helper finds the collector items and opens
 * their holes for the two collector steps.
 */
using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Event.Components;
using Tarnwicks.Event.Popup;
using Tarnwicks.Extension;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin.Panorama;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>The collector items of the panorama above the floor and the parts of them the event steps show.</summary>
    public static class TutorialCollectorItems
    {
        /// <summary>
        /// Takes only direct children of the upper section, in child order. Without that section
        /// the array is empty, not null, so callers can search or loop over it unchecked.
        /// </summary>
        public static ClaimablePanoramaItemSkin[] Find(GameSkin GameSkin)
        {
            if (GameSkin.UpperSectionComponent?.ContainerUpperSection is not { } section) return Array.Empty<ClaimablePanoramaItemSkin>();
            var items = new List<ClaimablePanoramaItemSkin>();
            for (var i = 0; i < section.ChildCount; i++)
                if (section.GetChild(i).GetComponent<ClaimablePanoramaItemSkin>() is { } item && !EngineObject.IsMissing(item)) items.Add(item);
            return items.ToArray();
        }

        /// <summary>Where an item shows its reward: the parent of its first reward picture.</summary>
        public static Transform? RewardCanvas(ClaimablePanoramaItemSkin item) =>
            item.ImageReward.Length > 0 && item.ImageReward[0] is { } image ? image.Transform.Parent ?? image.Transform : null;

        /// <summary>Shows the item and its reward through the overlay. The items stand on the floor's scenery, which
        /// the overlay cannot be drawn under, so both are left clear in it.</summary>
        public static CompositeDisposable ShowThrough(ClaimablePanoramaItemSkin item, Func<Component, IDisposable> hole)
        {
            // The caller owns the returned set; disposing it closes the item's hole and the
            // reward's together. An item with no reward picture gets the first hole only.
            var set = new CompositeDisposable { hole(item) };
            if (RewardCanvas(item) is { } reward) set.Add(hole(reward));
            return set;
        }
    }

    /// <summary>Claims the reward of the collector item of one card.</summary>
    public class TutorialEventCollectorClaim : BaseTutorialInstructionalSetting
    {
        public static readonly Vector2 RewardPointerOffset = new(0, 0.5f);

        /// <summary>
        /// Compared by reference with the card each item's boost holds, so it has to resolve to the
        /// same object; an equal copy would match no item and end the step.
        /// </summary>
        [JsonProperty("card")] public ICardSetting? CardSetting;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var items = TutorialCollectorItems.Find(FactoryComponent);
            // The joined check counts for event factories only; others pass on. With no
            // EventManager the left side is null, which differs from Joined, so the step ends.
            if (FactorySetting is EventFactorySetting && EventManager?.EventStatus.CurrentValue.Status != EventStatusEnum.Joined) yield break;
            if (CardSetting?.State is not { IsUnlocked.CurrentValue: true }) yield break;
            // The card is known to be non-null here, so an item whose setting chain breaks off
            // yields null and cannot match by accident.
            var item = items.FirstOrDefault(i => ReferenceEquals(i.DerivedSetting?.BoostSetting?.CardSetting, CardSetting));
            if (item?.DerivedSetting?.BoostSetting?.State is not { } reward) yield break;

            // Setup comes after the checks, so a step with nothing to claim ends without touching
            // the screen or leaving anything to dispose.
            var set = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var frame = AttachTimerFrame(1, set);
            while (frame.MoveNext()) yield return frame.Current;
            set.Add(DisableOtherItemsInteraction(GameScene));
            var canvas = TutorialCollectorItems.RewardCanvas(item);
            set.Add(SetHandPointer(TutorialController, canvas ?? item.Transform, RewardPointerOffset, 0));
            set.Add(SetupRendererObjectInteraction(item.ButtonTap));
            set.Add(TutorialCollectorItems.ShowThrough(item, AddSortingGroup));
            // Ends on the reward's state, not on the tap: a tap that leaves the reward claimable
            // keeps the player here, and a claim made another way ends the step too.
            var claimed = AttachToSubject(reward.IsClaimable.Where(static ready => !ready), set);
            while (claimed.MoveNext()) yield return claimed.Current;
            set.Dispose();
        }
    }

    /// <summary>Shows every collector item while the narration is read.</summary>
    public class TutorialEventCollectorHighlight : BaseTutorialInstructionalSetting
    {
        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var items = TutorialCollectorItems.Find(FactoryComponent);
            var set = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var frame = AttachTimerFrame(1, set);
            while (frame.MoveNext()) yield return frame.Current;
            set.Add(DisableOtherItemsInteraction(GameScene));
            foreach (var item in items) set.Add(TutorialCollectorItems.ShowThrough(item, AddSortingGroup));
            var pages = PageDialogue(set);
            while (pages.MoveNext()) yield return pages.Current;
            set.Dispose();
        }
    }

    /// <summary>Shows the event's goal panel while the narration is read.</summary>
    public class TutorialEventGoalHighlight : BaseTutorialInstructionalSetting
    {
        /// <summary>
        /// Shifts the hand along x, not y as the other offsets here do, and is used together with
        /// the rotation below; change the two as a pair.
        /// </summary>
        public static readonly Vector2 GoalPointerOffset = new(-1, 0);
        public const float GoalPointerRotation = 90;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var set = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var frame = AttachTimerFrame(1, set);
            while (frame.MoveNext()) yield return frame.Current;
            set.Add(DisableOtherItemsInteraction(GameScene));
            // The panel is drawn by the HUD over the chapter panel's place; its face is what the hand shows.
            if (FindInScene<EventGoalComponent>(FactoryComponent.GameObject) is { } goal)
            {
                set.Add(SetupCanvas(goal));
                Component face = goal.Container is { } panel ? panel.Transform : goal;
                set.Add(SetHandPointer(TutorialController, face, GoalPointerOffset, GoalPointerRotation));
            }
            // Stands outside the panel check, so the narration is still read when no goal panel is
            // found.
            var pages = PageDialogue(set);
            while (pages.MoveNext()) yield return pages.Current;
            set.Dispose();
        }
    }

    /// <summary>Leads to the event's leaderboard from the event button; ends once it shows, or once the no-internet
    /// popup shows in its place.</summary>
    public class TutorialEventLeaderboardPopup : BaseTutorialInstructionalSetting
    {
        private const string LogTag = nameof(TutorialEventLeaderboardPopup);
        public static readonly Vector2 ButtonPointerOffset = new(0, 0.4f);

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            // Ends the step for a missing manager, no event or an event without a leaderboard.
            // Past this line EventManager is known to be set, which the lookup by ActiveEvent
            // relies on.
            if (EventManager?.EventStatus.CurrentValue.Event is not { HaveLeaderboard: true }) yield break;
            var set = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var frame = AttachTimerFrame(1, set);
            while (frame.MoveNext()) yield return frame.Current;
            set.Add(DisableOtherItemsInteraction(GameScene));
            var popups = TutorialStepViews.Popups(GameScene);
            var button = FindInScene<EventButtonComponent>(FactoryComponent.GameObject);
            var board = popups?.GetPopup<EventLeaderboardPopup>(EventManager.ActiveEvent.Value);
            var offline = popups?.GetPopup<NoInternetAvailablePopup>();
            // The offline popup is as necessary as the board, since the wait below reads the
            // visibility of both.
            if (button?.ButtonLeaderboard is not { } leaderboard || board is null || offline is null)
            {
                // Without the way to the leaderboard the step would hold the player for good.
                Debugger.LogWarning(LogTag, "The event button or the leaderboard is missing");
                set.Dispose();
                yield break;
            }
            set.Add(UIElementEnableInteraction(leaderboard));
            set.Add(SetHandPointer(TutorialController, leaderboard, ButtonPointerOffset, 0));
            // Either popup ends the wait: board and offline both hidden gives false and is
            // filtered out, while false and true gives true and lets the step finish.
            var shown = AttachToSubject(board.IsVisible.CombineLatest(offline.IsVisible, static (a, b) => a || b).Where(static v => v), set);
            while (shown.MoveNext()) yield return shown.Current;
            set.Dispose();
        }
    }

    /// <summary>Opens the event's milestone list and waits until the player closes it; nothing else is held.</summary>
    public class TutorialEventMilestonePopup : BaseTutorialStepSetting
    {
        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var active = EventManager?.ActiveEvent.Value;
            var popup = TutorialStepViews.Popups(GameScene)?.GetPopup<EventMilestonePopup>(active);
            if (popup is null || active is null) yield break;
            // Shown before the wait is attached; the other way round, a visibility still reading
            // false would pass the filter and end the step at once.
            popup.Show(active);
            // Holds the wait's subscription alone, as this step calls no Setup.
            var set = new CompositeDisposable();
            var closed = AttachToSubject(popup.IsVisible.Where(static v => !v), set);
            while (closed.MoveNext()) yield return closed.Current;
            set.Dispose();
        }
    }
}
