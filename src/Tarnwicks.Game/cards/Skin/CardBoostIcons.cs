using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.Cards
{
    /// <summary>Which of a boost skin's two icons a badge shows: the one drawn inside a card, or the one around it.</summary>
    public enum IconPlacement
    {
        Inner = 0,
        Outer = 1,
    }

    /// <summary>One small boost badge: the boost's icon on a character's or a manager's background.</summary>
    public class BoostIconCard : Behaviour
    {
        [SerializeField] public Image? IconBoostBg;
        [SerializeField] public Image? IconBoostIcon;
        [SerializeField] public Sprite? SpriteCharacterBg;
        [SerializeField] public Sprite? SpriteManagerBg;

        public void Setup(Sprite? CardIcon, bool IsCharacterCard)
        {
            if (IconBoostBg is not null) IconBoostBg.Sprite = IsCharacterCard ? SpriteCharacterBg : SpriteManagerBg;
            if (IconBoostIcon is not null) IconBoostIcon.Sprite = CardIcon;
            GameObject.SetActiveOptimized(true);
        }

        public static Sprite? IconOf(CardBoostSkin? skin, IconPlacement placement) =>
            placement == IconPlacement.Inner ? skin?.IconInnerCard : skin?.IconOuterCard;
    }

    /// <summary>A row of boost badges for a card: a manager's one boost, or each distinct boost skin of any other card.</summary>
    public class CardBoostIcon : Behaviour
    {
        [SerializeField] public BoostIconCard? IconBoostIcon;

        private ObjectPooler<BoostIconCard>? mPool;
        private SerializationManager? mSerialization;

        [Inject]
        public void Construct(SerializationManager serializationManager) => mSerialization = serializationManager;

        private ObjectPooler<BoostIconCard> Pool => mPool ??= ObjectPooler<BoostIconCard>.Create(mSerialization, IconBoostIcon?.Transform.Parent, IconBoostIcon, 1);

        /// <summary>The distinct boost skins a card's badges show, in boost order; a manager's own boost skin alone.</summary>
        public static List<CardBoostSkin> SkinsOf(ICardSetting card)
        {
            var skins = new List<CardBoostSkin>();
            if (card is ManagerCardSetting manager)
            {
                if (manager.CardBoostSkin is { } own) skins.Add(own);
                return skins;
            }
            foreach (var boost in card.Boosts)
                if (boost?.Skin is { } skin && !skins.Contains(skin)) skins.Add(skin);
            return skins;
        }

        public void Setup(ICardSetting CardSetting, IconPlacement Placement)
        {
            ClearItems();
            if (IconBoostIcon is null) return;
            var character = CardSetting is not ManagerCardSetting;
            foreach (var skin in SkinsOf(CardSetting))
                Pool.Rent(IconBoostIcon.Transform.Parent, initialize: (badge, _) =>
                {
                    badge.Setup(BoostIconCard.IconOf(skin, Placement), character);
                    badge.GameObject.SetAsLastSibling();
                });
        }

        public void ClearItems()
        {
            if (IconBoostIcon is not null) Pool.Sweep();
        }
    }
}
