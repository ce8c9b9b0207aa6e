using R3;
using Tarnwicks.Extension;
using Tarnwicks.MiniGame.Puzzle;

namespace Tarnwicks.Skin.Ads
{
    /// <summary>The picture puzzle's teaser: its start button leads to the choice between the regular puzzle and the
    /// puzzle tournament, which tells for itself what is open.</summary>
    public class PuzzleGameAdPopup : BaseAdPopup
    {
        protected override void OnActivate() =>
            ButtonStart?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) => popup.StartGame(), this);

        public void StartGame()
        {
            Hide();
            PopupManager?.GetPopup<PuzzleModeSelectionPopup>()?.Show();
        }
    }
}
