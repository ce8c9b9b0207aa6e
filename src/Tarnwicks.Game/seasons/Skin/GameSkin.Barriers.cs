namespace Tarnwicks.Skin.Entity
{
    public partial class GameSkin
    {
        /// <summary>Glides the floor's camera to a height, as the barrier panels' "show me" buttons do.</summary>
        public void MoveCamera(float y) => GameScene?.GameCamera?.MoveToPosition(y);
    }
}
