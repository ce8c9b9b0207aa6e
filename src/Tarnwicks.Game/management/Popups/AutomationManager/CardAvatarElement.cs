/*
 * Fills a manager's avatar from a parameter object, whether that describes a card or a generic
 * manager. The base layout handles the change first, then the name, description, picture and level
 * follow, with the picture handle and level subscription placed in the disposables passed in,
 * whose owner decides when they end.
 */
using R3;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using Tarnwicks.Assets;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Scenes.Game.Popups.AutomationManager
{
    /// <summary>A manager's avatar: its rarity frame with the name, description, picture and level.</summary>
    public class CardAvatarElement : RarityBasedLayout
    {
        public const string LevelParameter = "level";

        [SerializeField] public LocalizedText? TextCardName;
        [SerializeField] public LocalizedText? TextDescription;
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public GameObject[] ContainerLevel = Array.Empty<GameObject>();
        [SerializeField] public LocalizedText[] TextLevel = Array.Empty<LocalizedText>();

        protected override void OnCardSettingChanged(IRarityBasedLayoutParameter? CardSetting, CompositeDisposable Disposables)
        {
            base.OnCardSettingChanged(CardSetting, Disposables);
            // No parameter means nobody to show, so the whole object is hidden and nothing is
            // bound.
            if (CardSetting is null)
            {
                GameObject.SetActiveOptimized(false);
                return;
            }
            // A missing title leaves the name text untouched, whereas the description is passed on
            // even when null.
            if (CardSetting.Title is { } title) TextCardName?.SetLocalText(title);
            if (TextDescription is not null) TextDescription.SetLocalText(CardSetting.Description);
            Disposables.Add(CardSetting.AttachIcon(ImageIcon, GameObject, IconSize.Medium, AppearAnimation.Zoom));
            // Null stands for a manager without levels and hides the badge; a card's level, say 7,
            // is written to each text and again at every change.
            var level = CardSetting.Level;
            ContainerLevel.SetActiveOptimized(level is not null);
            level?.Subscribe(this, static (value, view) =>
            {
                foreach (var text in view.TextLevel)
                    if (!text.IsMissing()) text.SetParmeter(LevelParameter, value);
            }).AddTo(Disposables);
        }
    }

    /// <summary>The picture handler views use for a manager that is still locked.</summary>
    public class ManagerIconLockedRemoteImageSprite : RemoteSpriteHandlerImage { }
}
