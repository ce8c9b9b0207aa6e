namespace Tarnwicks.Scenes
{
    /// <summary>What the game scene is handed when a transit scene enters it.</summary>
    public class GameSceneParameters
    {
        /// <summary>The factory's preloaded assets; the game scene releases them when it is done with them.</summary>
        public IDisposable? DisposePreloadedAssetsGraph;
    }

    /// <summary>The scene of the factory floor, the only one that runs the game state.</summary>
    [Scene("Game")]
    public class GameScene : BaseScene<GameSceneParameters>
    {
        public override bool DoesSupportStateOperation => true;
        public override string SceneName => "Game";
        public override SceneLoadPriority IOSThreadLoadPriority => SceneLoadPriority.Low;
        public override SceneLoadPriority AndroidThreadLoadPriority => SceneLoadPriority.Normal;

        /// <summary>The camera over the factory floor.</summary>
        [Tarnwicks.Engine.UI.SerializeField] public Tarnwicks.UI.SwipeCamera? GameCamera;
    }
}
