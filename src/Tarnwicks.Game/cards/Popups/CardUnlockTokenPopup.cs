/*
 * Extends the card upgrade popup for a card that is unlocked with tokens, adding the token's
 * picture and the progress towards the needed number. It works only on activation: the inherited
 * setup runs, then the token's count is bound to the bar and texts until ActiveBindings ends.
 */
using System.Globalization;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;

namespace Tarnwicks.Scenes.Game.Popups.Cards
{
    /// <summary>A card that tokens unlock, seen before it is owned: the card popup with the token's picture and the
    /// tokens collected towards the card.</summary>
    public class CardUnlockTokenPopup : CardUpgradePopup
    {
        [SerializeField] public LocalizedText? TextTokenStatus;
        [SerializeField] public Image? ImageToken;

        protected override void OnActivate()
        {
            // Runs first, so the token values written below come after whatever the base puts into
            // the shared bar and status text.
            base.OnActivate();
            if (CardSetting?.TokenSetting is not { } token)
            {
                Hide();
                return;
            }
            ActiveBindings.Add(token.AttachIcon(ImageToken, GameObject, IconSize.Large, AppearAnimation.Default));
            // A token without state is shown as 0 held.
            var tokens = token.State?.Container ?? (Observable<int>)Observable.Return(0);
            tokens.Subscribe((this, token), static (held, s) =>
            {
                var required = s.token.RequiredToUnlockCard;
                // With nothing required the bar stays at 0 instead of dividing by zero.
                if (s.Item1.Slider_ProgressBar is { } bar) bar.Value = required > 0 ? (float)(held / required) : 0f;
                var count = held.ToString(CultureInfo.InvariantCulture);
                var needed = required.ToString(CultureInfo.InvariantCulture);
                s.Item1.Text_MainCardStatus.SetLocalText(count + "/" + needed);
                s.Item1.TextTokenStatus?.SetParmeter("current", count);
                s.Item1.TextTokenStatus?.SetParmeter("required", needed);
            }).AddTo(ActiveBindings);
        }
    }
}
