using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>One row of a card's boost list: the boost's title, its value now and after the next level.</summary>
    public class CardBoostItem : Behaviour
    {
        [SerializeField] public LocalizedText? TextTitle;
        [SerializeField] public Text? TextCurrent;
        [SerializeField] public Text? TextNext;
        [SerializeField] public GameObject? ContainerNext;

        public BoostStatus? BoostStatus;

        protected override void OnEnable()
        {
            if (BoostStatus is not { } status) return;
            TextTitle?.SetLocalText(status.TextTitle);
            TextCurrent.SetLocalText(status.TextCurrent);
            TextNext.SetLocalText(status.TextNext);
            ContainerNext.SetActiveOptimized(!status.IsMaxUpgraded);
        }
    }
}
