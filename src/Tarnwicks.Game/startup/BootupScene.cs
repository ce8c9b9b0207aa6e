namespace Tarnwicks.Scenes
{
    /// <summary>The scene the application starts in, built into the application rather than downloaded.</summary>
    [Scene("Bootup", isRemoteScene: false)]
    public class BootupScene : BaseScene
    {
        public override bool DoesSupportStateOperation => false;
        public override string SceneName => "Bootup";
        public override SceneLoadPriority IOSThreadLoadPriority => SceneLoadPriority.High;
        public override SceneLoadPriority AndroidThreadLoadPriority => SceneLoadPriority.High;
    }
}
