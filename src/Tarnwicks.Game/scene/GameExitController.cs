using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Controllers
{
    /// <summary>The back key, answered in one place every frame: nothing while a tutorial holds the input, else the
    /// top popup, else nothing while a story plays, else the season map or a running mini-game, else the quit
    /// question.</summary>
    public class GameExitController : BaseIdleController
    {
        public TutorialController? TutorialController;
        public StageComponent? StageComponent;
        public PopupManager? PopupManager;
        public GameScene? GameScene;
        public MiniGames.MiniGameContainer? MiniGameContainer;

        [Inject]
        public void Construct(TutorialController tutorialController, StageComponent stageComponent, PopupManager popupManager, GameScene gameScene)
        {
            TutorialController = tutorialController;
            StageComponent = stageComponent;
            PopupManager = popupManager;
            GameScene = gameScene;
        }

        [Inject]
        public void ConstructMiniGames(MiniGames.MiniGameContainer miniGameContainer) => MiniGameContainer = miniGameContainer;

        public override TimeSpan Time => TimeSpan.FromSeconds(1);

        public override void Trigger() { }

        protected override void Update()
        {
            if (GameEngine.Require().Input.BackPressed) OnBackKey();
        }

        public void OnBackKey()
        {
            if (TutorialController?.IsDisabledInteraction.IsLockedReactive.Value == true) return;
            if (PopupManager?.OnBackButtonClicked() == true) return;
            if (StageComponent?.IsExecuting.IsLocked == true) return;
            if (SeasonMapTakesBackKey() || MiniGameTakesBackKey()) return;
            PopupManager?.GetPopup<GameExitPopup>()?.Show();
        }

        /// <summary>The open season map takes the key.</summary>
        protected virtual bool SeasonMapTakesBackKey() =>
            GameScene?.GetComponentInChildren<Tarnwicks.Skin.Entity.MapContainer>(includeInactive: true)?.OnBackButtonClicked() == true;

        /// <summary>A running mini-game takes the key.</summary>
        protected virtual bool MiniGameTakesBackKey() => MiniGameContainer?.OnBackButtonClicked() == true;
    }
}
