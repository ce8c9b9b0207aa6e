using System.Collections;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Outfits.Popup;
using Tarnwicks.Outfits.Skin;
using Tarnwicks.Scenes;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.UI;
using Tarnwicks.Story;
using Tarnwicks.Utils;

namespace Tarnwicks.Story
{
    /// <summary>The outfit introduction for players already past the chapter where outfits open: once the outfit
    /// rewards are claimed, the hand leads to the foreman's card and has the player wear an outfit. Run once by the
    /// scene's outfit controller on an object of its own, then destroyed.</summary>
    public class LegacyUserOutfitTutorial : Behaviour
    {
        /// <summary>The character whose outfit is shown; one of the built-in cards with outfits.</summary>
        public const string CharacterCardID = "char-foreman";

        public Action? ReturnCallback;
        public GameScene? GameScene;
        public PopupManager? PopupManager;
        public GameStateManager? GameStateManager;
        public GameConfigManager? GameConfigManager;
        public TutorialController? TutorialController;

        [Inject]
        public void Construct(GameScene gameScene, PopupManager popupManager, GameStateManager gameStateManager, GameConfigManager gameConfigManager,
            TutorialController tutorialController)
        {
            GameScene = gameScene;
            PopupManager = popupManager;
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
            TutorialController = tutorialController;
        }

        public void TriggerOutfitTutorial(Action Callback)
        {
            ReturnCallback = Callback;
            this.StartRoutine(ActivateTutorial());
        }

        public IEnumerator ActivateTutorial()
        {
            var ops = new TutorialEmptyStep();
            var sub = new CompositeDisposable();
            var main = new CompositeDisposable();
            var claim = PopupManager?.GetPopup<ClaimDailySpinRewardsPopup>();
            if (claim is not null && GameScene is { GameSkin: { } skin } scene && TutorialController is { } controller)
            {
                var shown = ops.AttachToSubject(claim.IsVisible.Where(static v => v), sub);
                while (shown.MoveNext()) yield return shown.Current;
                var hidden = ops.AttachToSubject(claim.IsVisible.Where(static v => !v), sub);
                while (hidden.MoveNext()) yield return hidden.Current;

                sub.Clear();
                controller.HighlightContainer.SetActiveOptimized(true);
                main.Add(ops.DisableOtherItemsInteraction(scene));
                var card = GameStateManager?.UserFactory.Value.Factory?.Cards?.FirstOrDefault(static c => c?.ID == CharacterCardID);
                var outcome = new OutfitWalkthrough.Outcome();
                var walk = OutfitWalkthrough.Lead(ops, scene, skin, controller, card, sub, main, outcome);
                while (walk.MoveNext()) yield return walk.Current;
                // A missing view ends the run rather than holding the player behind the block.
                if (!outcome.Reached) Debugger.LogWarning(nameof(LegacyUserOutfitTutorial), "The outfit road ended early", CharacterCardID);
                scene.GameCamera?.MoveToPosition(2);
            }
            else Debugger.LogWarning(nameof(LegacyUserOutfitTutorial), "No claim popup or floor to lead on");
            TutorialController?.HighlightContainer.SetActiveOptimized(false);
            ReturnCallback?.Invoke();
            ReturnCallback = null;
            sub.Dispose();
            main.Dispose();
            EngineObject.Destroy(GameObject);
        }
    }
}

namespace Tarnwicks.Scenes.Game.Controllers
{
    /// <summary>Three seconds after the floor comes up: a player in the main factory who has reached the outfits'
    /// chapter without their introduction gets the outfits-unlocked popup and the outfit tutorial, once.</summary>
    public class DisplayOutFitController : BaseIdleController
    {
        public const string LockTag = "LegacyUserOutfitTutorial";
        public const string TutorialObjectName = "OutfitTutorial";

        public GameScene? GameScene;
        public PopupManager? PopupManager;
        public GameStateManager? GameStateManager;
        public GameConfigManager? GameConfigManager;
        public TutorialController? TutorialController;
        public Tarnwicks.Injection.DiContainer? Container;
        public PopupQueue? PopupQueue;

        [Inject]
        public void ConstructQueue(PopupQueue popupQueue) => PopupQueue = popupQueue;

        [Inject]
        public void Construct(GameScene gameScene, PopupManager popupManager, GameStateManager gameStateManager, GameConfigManager gameConfigManager,
            TutorialController tutorialController)
        {
            GameScene = gameScene;
            PopupManager = popupManager;
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
            TutorialController = tutorialController;
        }

        [Inject]
        public void ConstructContainer(Tarnwicks.Injection.DiContainer container) => Container = container;

        public override TimeSpan Time => TimeSpan.FromSeconds(3);

        /// <summary>Main factory only, no tutorial running, the chapter reached, the introduction not yet had.</summary>
        public static bool ShouldIntroduce(bool inEvent, bool tutorialActive, int season, int required, bool claimed) =>
            !inEvent && !tutorialActive && season >= required && !claimed;

        public override void Trigger()
        {
            if (!IsDue()) return;
            // It opens a popup of its own: it takes its turn with the others, never over one.
            PopupQueue.Offer(PopupQueue, LockTag, PopupQueue.IntroductionPriority, () =>
            {
                if (!IsDue()) return false;
                OpenUnlockOutfitPopup();
                return true;
            });
        }

        private bool IsDue()
        {
            if (GameStateManager is not { } states || TutorialController is not { } tutorials) return false;
            var (factory, userEvent) = states.UserFactory.Value;
            if (factory is null || states.PlayerState is not { } player) return false;
            var season = states.DefaultFactory?.State?.SeasonState?.Index ?? 0;
            var required = factory.Defaults?.CharacterOutfitSeasonRequired ?? 0;
            return ShouldIntroduce(userEvent is not null, tutorials.IsActiveLock.IsLocked, season, required, player.OutfitRewardClaimed);
        }

        /// <summary>The outfits-unlocked popup, then the outfit tutorial; the tutorial lock is held until the tutorial
        /// reports its end.</summary>
        public void OpenUnlockOutfitPopup()
        {
            if (GameStateManager is not { } states || TutorialController is not { } tutorials || PopupManager is not { } popups) return;
            if (states.UserFactory.Value.Factory?.State is not { } state || states.PlayerState is not { } player) return;
            if (popups.GetPopup<OutfitUnlockedPopup>() is not { } unlocked) return;

            var locks = new CompositeDisposable();
            // The claim popup holds the state for its grants; the walk after it leaves saving alone.
            locks.Add(tutorials.IsActiveLock.Lock(LockTag));
            // The introduction is what opens the outfit row in its own chapter.
            state.SetTagStatus(OutfitComponent.OutfitTag, true);
            unlocked.Show();
            ActivateLegacyOutfitTutorial(() =>
            {
                player.OutfitRewardClaimed = true;
                locks.Dispose();
            }, locks);
        }

        /// <summary>Runs the outfit tutorial on an object of its own; <paramref name="ReturnCallback"/> runs when it ends.</summary>
        public void ActivateLegacyOutfitTutorial(Action ReturnCallback) => ActivateLegacyOutfitTutorial(ReturnCallback, null);

        private void ActivateLegacyOutfitTutorial(Action ReturnCallback, IDisposable? locks)
        {
            // Under the controller, so a scene that goes mid-run takes the run and its locks with it.
            var host = new GameObject(TutorialObjectName, null, active: true, parent: GameObject);
            var tutorial = host.AddComponent<LegacyUserOutfitTutorial>();
            Container?.Inject(tutorial);
            locks?.DisposeWhenDisableOrDestroy(host);
            tutorial.TriggerOutfitTutorial(ReturnCallback);
        }
    }
}
