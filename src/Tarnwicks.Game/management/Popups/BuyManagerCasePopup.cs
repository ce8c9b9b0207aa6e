using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    // Placeholder until the manager case popup lands from its own branch; the merge takes that one.
    public class BuyManagerCasePopup : BaseDefaultPopup
    {
        public bool HasManagerCaseSetting => false;
        public void Show() => ShowInternal();
        protected override void OnActivate() { }
    }
}
