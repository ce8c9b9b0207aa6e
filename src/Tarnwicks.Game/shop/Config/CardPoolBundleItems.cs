// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>Which cards a bundle entry draws from, and the picture it shows until the offer is bought.</summary>
    public struct CardPoolBundleParam
    {
        [JsonProperty("skin")] public string? Skin;
        [JsonProperty("cardPool")] public string[]? CardPool;
        [JsonProperty("onlyUnlocked")] public bool OnlyUnlocked;
        [JsonProperty("randomPool")] public string? RandomPool;
    }

    /// <summary>A bundle entry that grants copies of a card drawn from a pool; its reward is the number of copies.</summary>
    public class SpecialOfferCardPoolBundleItem : FactorySpecialOfferItemSetting
    {
        [JsonProperty("offer")] public ISpecialOfferSetting? SpecialOfferSetting;
        [JsonProperty("bundle")] public CardPoolBundleParam CardPoolBundleParam;

        [JsonIgnore] private CardPoolBundleItem? mBundleItem;
        [JsonIgnore] protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        [JsonIgnore]
        public CardPoolBundleItem BundleItem => mBundleItem ??= SerializationManager is { } manager ? manager.Create<CardPoolBundleItem>(Link) : Made();

        [JsonIgnore] public override IShoppable? Element => BundleItem;

        private CardPoolBundleItem Made()
        {
            var item = new CardPoolBundleItem();
            Link(item);
            return item;
        }

        private void Link(CardPoolBundleItem item)
        {
            item.Param = CardPoolBundleParam;
            item.Offer = SpecialOfferSetting;
        }
    }

    /// <summary>The shoppable a card-pool entry builds: before the offer is bought it shows only the drawn card's rarity
    /// and the configured picture; the card it then shows is the card it grants.</summary>
    public class CardPoolBundleItem : IShoppable, IBaseEntitySetting, IAttachableIcon
    {
        [JsonProperty("$id")] public string ID { get; set; } = string.Empty;
        [JsonProperty("dollarConversion")] public double DollarValue { get; set; }

        [JsonIgnore] private ICardSetting? mCardSetting;
        /// <summary>Read through the offer, so an entry made before its section was read still finds it.</summary>
        [JsonIgnore] public FactorySetting? Factory => Offer?.SectionSetting?.Factory;
        [JsonIgnore] public CardPoolBundleParam Param;
        [JsonIgnore] public ISpecialOfferSetting? Offer;
        [JsonIgnore] protected GameSkinManager? GameSkinManager;

        [Inject]
        public void Construct(GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        [JsonIgnore] private bool mGranted;

        /// <summary>Drawn on first read and kept through its grant, so the summary after the grant shows the card that
        /// was given; once the offer is on sale again a new card is drawn, whose rarity the offer then shows.</summary>
        [JsonIgnore]
        public ICardSetting? CardSetting
        {
            get
            {
                if (mGranted && !IsPurchased)
                {
                    mGranted = false;
                    mCardSetting = null;
                }
                return mCardSetting ??= CardRewardByCardPoolSetting.GetCardSetting(Factory, Param.OnlyUnlocked, Param.CardPool, Param.RandomPool);
            }
        }

        [JsonIgnore] private bool IsPurchased => Offer?.State?.IsPurchasedReadOnly.CurrentValue ?? false;

        [JsonIgnore] public ContentText? Title => IsPurchased ? CardSetting?.Title : CardSetting?.CardType?.Title;

        [JsonIgnore] public bool SupportDiscount => true;

        public Task<RewardResponse> Shop(double Count, OriginTrack OriginateParameter)
        {
            CardSetting?.State?.AddCard(RewardRandom.Whole(Count), true);
            mGranted = true;
            return Task.FromResult(new RewardResponse(new[] { new RewardResponseItem { AmountRewarded = Count } }));
        }

        public IDisposable AttachIcon(SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation)
        {
            if (IsPurchased && CardSetting is { } card) return card.AttachIcon(Target, Context, Size, DisplayAnimation);
            return GameSkinManager is { } skins
                ? skins.AttachSkinSprite<RewardSkin>(Target, Context, skins.LoadRewardSkin, Param.Skin ?? string.Empty, Size, DisplayAnimation)
                : Disposable.Empty;
        }

        public IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation)
        {
            if (IsPurchased && CardSetting is { } card) return card.AttachIcon(Target, Context, Size, DisplayAnimation);
            return GameSkinManager is { } skins
                ? skins.AttachSkinSprite<RewardSkin>(Target, Context, skins.LoadRewardSkin, Param.Skin ?? string.Empty, Size, DisplayAnimation)
                : Disposable.Empty;
        }

        public IDisposable AttachLargeIcon(Image? Target, GameObject? Context, AppearAnimation DisplayAnimation) =>
            IsPurchased && CardSetting is { } card ? card.AttachLargeIcon(Target, Context, DisplayAnimation) : AttachIcon(Target, Context, IconSize.Large, DisplayAnimation);
    }

    // Configuration type names.
    public class Card_Pool_Based_Bundle_Item : SpecialOfferCardPoolBundleItem { }
}
