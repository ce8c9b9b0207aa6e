using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Scenes.Game.Popups.AutomationManager
{
    /// <summary>What a manager frame shows, so that a manager card and a station's generic manager look alike.</summary>
    public interface IRarityBasedLayoutParameter
    {
        /// <summary>The rarity id ("Common", "Rare", "Epic", "Legendary").</summary>
        string CardTypeID { get; }
        ContentText? Title { get; }
        ContentText? Description { get; set; }
        /// <summary>The card's level, or none for a manager without levels.</summary>
        Observable<int>? Level { get; }
        /// <summary>Puts the manager's picture into the image while the context view lives or until disposed.</summary>
        IDisposable AttachIcon(Image? Image, GameObject? Context, IconSize Size, AppearAnimation Animation);
    }

    /// <summary>A manager card: its rarity, title, level and icon.</summary>
    public sealed class RarityBasedLayoutCardParameter : IRarityBasedLayoutParameter
    {
        public RarityBasedLayoutCardParameter(ICardSetting CardSetting, ContentText? Description)
        {
            this.CardSetting = CardSetting;
            this.Description = Description;
        }

        public ICardSetting CardSetting { get; }
        public string CardTypeID => CardSetting.CardType?.ID ?? string.Empty;
        public ContentText? Title => CardSetting.Title;
        public ContentText? Description { get; set; }
        public Observable<int>? Level => CardSetting.State?.Level;

        public IDisposable AttachIcon(Image? Image, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            CardSetting.AttachIcon(Image, Context, Size, Animation);
    }

    /// <summary>A station's generic manager: always of the common look, without a level, pictured by its card skin.</summary>
    public sealed class RarityBasedLayoutManagerParameter : IRarityBasedLayoutParameter
    {
        public const string CommonRarity = "Common";

        public RarityBasedLayoutManagerParameter(string? ManagerSkinName, ContentText? ManagerName, ContentText? Description, GameSkinManager? GameSkinManager)
        {
            this.ManagerSkinName = ManagerSkinName;
            this.ManagerName = ManagerName;
            this.Description = Description;
            this.GameSkinManager = GameSkinManager;
        }

        public string? ManagerSkinName { get; }
        public ContentText? ManagerName { get; }
        public GameSkinManager? GameSkinManager { get; }

        public string CardTypeID => CommonRarity;
        public ContentText? Title => ManagerName;
        public ContentText? Description { get; set; }
        public Observable<int>? Level => null;

        public IDisposable AttachIcon(Image? Image, GameObject? Context, IconSize Size, AppearAnimation Animation)
        {
            if (GameSkinManager is not { } skins || string.IsNullOrEmpty(ManagerSkinName)) return Disposable.Empty;
            return skins.AttachSkinSprite<CardSkin>(Image, Context, skins.LoadCardSkin, ManagerSkinName, Size, Animation);
        }
    }
}
