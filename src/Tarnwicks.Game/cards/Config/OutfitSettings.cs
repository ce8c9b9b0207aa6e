/*
 * Holds the configured data of one card outfit and turns it into values with fallbacks, so a
 * missing JSON entry reads as an empty array, zero, an empty string or null. Progress is kept
 * apart, in a state object that belongs to the outfit list of the factory's state. The icon
 * methods hand the skin name and a loader to the skin manager and return its disposable to the
 * caller.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Outfits.Boost.Base;
using Tarnwicks.Outfits.State;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;

namespace Tarnwicks.Outfits.Setting
{
    /// <summary>A collectible look of a character card, levelled with pieces and research; its boosts add to the
    /// game's multipliers.</summary>
    public class CharacterOutfitSetting : BaseEntitySetting<CharacterOutfitState, CharacterOutfitSetting>, IAttachableIcon, IDooperableRaritySetting
    {
        [JsonProperty("c")] public ICardSetting? CardSettingInternal;
        [JsonProperty("title")] public ContentText? Title;
        [JsonProperty("shortTitle")] public ContentText? ShortTitle;
        [JsonProperty("description")] public ContentText? Description;
        [JsonProperty("ot")] public CardTypeSetting? OutfitType;
        [JsonProperty("premiumConversion")] public double? mPremiumConversion;
        [JsonProperty("factory")] public FactorySetting? FactorySetting;
        [JsonProperty("skin")] public string? SkinName;
        [JsonProperty("outfitUpgradePreset")] public CardUpgradePricingPreset? OutfitUpgradePreset;
        [JsonProperty("boosts")] private BaseOutfitBoostSetting[]? mBoosts;

        /// <summary>
        /// Null when the configured card is absent or of another kind, so check it before use.
        /// </summary>
        [JsonIgnore] public CharacterCardSetting? CharacterCardSetting => CardSettingInternal as CharacterCardSetting;

        /// <summary>
        /// Only null falls through to the type's value and then to 0: an own value of 0 beside a
        /// type value of 5 gives 0.
        /// </summary>
        [JsonIgnore] public double PremiumConversion => mPremiumConversion ?? OutfitType?.PremiumConversion ?? 0;

        /// <summary>
        /// A null array is replaced and stored on first read, so later reads return the same
        /// instance.
        /// </summary>
        [JsonIgnore] public virtual BaseOutfitBoostSetting[] Boosts => mBoosts ??= Array.Empty<BaseOutfitBoostSetting>();

        /// <summary>The level rows, in preset order.</summary>
        [JsonIgnore] public CardTypeUpgradeSetting[] Upgrades => OutfitUpgradePreset?.PriceSettings ?? Array.Empty<CardTypeUpgradeSetting>();

        /// <summary>
        /// Null while the outfit has no factory or that factory has no state.
        /// </summary>
        public override StateCollection<CharacterOutfitState, CharacterOutfitSetting>? GetStateContainer() => FactorySetting?.State?.OutfitStateList;

        public override CharacterOutfitState CreateState() => CreateStateOf<CharacterOutfitState>();

        public virtual string GetRarityKey() => OutfitType?.ID ?? string.Empty;

        /// <summary>
        /// Without a skin manager the caller still gets an empty disposable, so the result can be
        /// disposed without a null check.
        /// </summary>
        public virtual IDisposable AttachIcon(SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<CardSkin>(Target, Context, GameSkinManager.LoadCardSkin, SkinName ?? string.Empty, Size, Animation) ?? Disposable.Empty;

        public virtual IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<CardSkin>(Target, Context, GameSkinManager.LoadCardSkin, SkinName ?? string.Empty, Size, Animation) ?? Disposable.Empty;

        /// <summary>
        /// Loads a banner skin through its own loader, and takes no icon size.
        /// </summary>
        public virtual IDisposable AttachLargeIcon(Image? Target, GameObject? Context, AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<CardBannerSkin>(Target, Context, GameSkinManager.LoadCardLargeIcon, SkinName ?? string.Empty, Animation) ?? Disposable.Empty;
    }
}
