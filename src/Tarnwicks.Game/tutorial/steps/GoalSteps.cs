using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.Achievements;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Story;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>How dark the overlay is while a step runs.</summary>
    public record struct OverlayData
    {
        public float OverlayOpacity;
    }

    /// <summary>The overlay of a step that points at a currency counter, and where the hand goes when the counter is
    /// not on screen.</summary>
    public record struct CustomData
    {
        public float OverlayOpacity;
        public SafeVector2 Position;
        public SafeVector3 Rotation;
    }

    /// <summary>Lifts a season goal's row: a collectible goal is collected where the hand points, any other is only
    /// shown until a tap.</summary>
    public class TutorialGoalHighlight : BaseTutorialInstructionalSetting
    {
        public const int RowWaitFrames = 5;

        [JsonProperty("data")] public OverlayData OverlayData;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var step = new CompositeDisposable();
            step.Add(ChangeOverlayAlpha(TutorialController, OverlayData.OverlayOpacity));
            var row = FindRow(FactoryComponent);
            if (row is null)
            {
                // The panel may draw its rows a few frames late.
                var frames = AttachTimerFrame(RowWaitFrames, step);
                while (frames.MoveNext()) yield return frames.Current;
                row = FindRow(FactoryComponent);
            }
            if (row is null)
            {
                step.Dispose();
                yield break;
            }
            step.Add(Setup(GameScene, FactorySetting, FactoryComponent, TutorialController));
            var wait = WaitForInterface(GameScene, GameInterfaces.Gameplay, step);
            while (wait.MoveNext()) yield return wait.Current;
            if (row.IsCollectible)
            {
                step.Add(UIElementEnableInteraction(row.ButtonCollect));
                step.Add(SetHandPointer(TutorialController, row, new Vector2(0, 0.5f), 0));
                var collect = AttachToSubject(row.CollectObservable, step);
                while (collect.MoveNext()) yield return collect.Current;
            }
            else
            {
                step.Add(BringGoalToForward(FactoryComponent));
                var tap = AttachToSkip(step);
                while (tap.MoveNext()) yield return tap.Current;
            }
            step.Dispose();
        }

        private GoalComponent? FindRow(GameSkin FactoryComponent) =>
            GoalSetting is { } goal ? FindInScene<SeasonComponent>(FactoryComponent.GameObject)?.GetGoalByGoalSetting(goal) : null;
    }

    /// <summary>Opens the started face of a season goal's popup and waits until the player closes it.</summary>
    public class TutorialGoalStartPopup : BaseTutorialStepSetting
    {
        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            if (GoalSetting is not { } goal || FactorySetting.State?.SeasonState?.GetGoalState(goal) is not { IsCompleted: false } state) yield break;
            var step = new CompositeDisposable();
            var wait = WaitForInterface(GameScene, GameInterfaces.Gameplay, step);
            while (wait.MoveNext()) yield return wait.Current;
            step.Add(Setup(GameScene, FactorySetting, FactoryComponent, TutorialController));
            var owner = goal.Factory?.State ?? FactorySetting.State;
            var popup = GameScene.GetComponentInChildren<Tarnwicks.UI.PopupManager>(includeInactive: true)?.GetPopup<GoalStatusPopup>();
            if (popup is null || owner is null)
            {
                step.Dispose();
                yield break;
            }
            popup.Show(owner, state, false);
            var hidden = AttachToSubject(popup.IsVisible.Where(static shown => !shown), step);
            while (hidden.MoveNext()) yield return hidden.Current;
            step.Dispose();
        }
    }

    /// <summary>Points at the HUD's achievements button until the achievements popup is open.</summary>
    public class TutorialAchievementHUDButton : BaseTutorialInstructionalSetting
    {
        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var stage = new CompositeDisposable();
            var popup = GameScene.GetComponentInChildren<Tarnwicks.UI.PopupManager>(includeInactive: true)?.GetPopup<AchievementsPopup>();
            var button = FactoryComponent.GetComponentInChildren<AchievementButtonComponent>();
            var main = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var wait = WaitForInterface(GameScene, GameInterfaces.Gameplay, stage);
            while (wait.MoveNext()) yield return wait.Current;
            stage.Clear();
            if (button?.ButtonOpenAchievement is { } tappable && popup is not null)
            {
                main.Add(UIElementEnableInteraction(tappable));
                main.Add(SetHandPointer(TutorialController, tappable, new Vector2(0, 0.35f), 0));
                var open = AttachToSubject(popup.IsVisible.Where(static shown => shown), main);
                while (open.MoveNext()) yield return open.Current;
            }
            main.Dispose();
            stage.Dispose();
        }
    }

    /// <summary>Points at a currency counter of the HUD while the narration is paged through.</summary>
    public class TutorialInventoryHighlight : BaseTutorialInstructionalSetting
    {
        [JsonProperty("data")] public CustomData CustomData;
        [JsonProperty("inventoryID")] public string? InventoryID;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var main = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var frame = AttachTimerFrame(1, main);
            while (frame.MoveNext()) yield return frame.Current;
            // Views that came up since the set-up are blocked too.
            main.Add(DisableOtherItemsInteraction(GameScene));
            var counter = FactoryComponent.InventoryComponents.FirstOrDefault(c =>
                c is not null && !EngineObject.IsMissing(c) && string.Equals(c.InventorySetting?.ID, InventoryID, StringComparison.Ordinal));
            var bar = CurrencyBar(FactoryComponent);
            main.Add(ChangeOverlayAlpha(TutorialController, CustomData.OverlayOpacity));
            if (bar is not null) main.Add(SetupCanvas(bar));
            // Counters that stand alone rather than in the bar come up with it.
            if (counter is not null && !ReferenceEquals(counter, bar)) main.Add(SetupCanvas(counter));
            if (counter is not null) main.Add(SetHandPointer(TutorialController, counter, new Vector2(0, -0.2f), 180));
            else
            {
                var offset = new Vector2(0, -0.8f) + CustomData.Position.ToVector2();
                main.Add(SetHandPointer(TutorialController, bar, offset, CustomData.Rotation.z));
            }
            var pages = PageDialogue(main);
            while (pages.MoveNext()) yield return pages.Current;
            main.Dispose();
        }

        /// <summary>The row of counters: the layout group on the first child of the season panel's parent, or that
        /// child itself where the counters stand without one.</summary>
        private static Component? CurrencyBar(GameSkin FactoryComponent)
        {
            var panel = FindInScene<SeasonComponent>(FactoryComponent.GameObject);
            if (panel?.Transform.Parent is not { ChildCount: > 0 } parent) return null;
            var first = parent.GetChild(0);
            return (Component?)first.GetComponent<LayoutGroup>() ?? first;
        }
    }
}
