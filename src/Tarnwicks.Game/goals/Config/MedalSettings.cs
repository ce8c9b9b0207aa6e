// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Config.Entity.Goals
{
    /// <summary>A kind of medal the player collects; badges and trophies differ only by class.</summary>
    public class FactoryMedalSetting : BaseEntitySetting<FactoryMedalState, FactoryMedalSetting>, IAttachableIcon
    {
        /// <summary>
        /// Decides where the medal's state is kept: GetStateContainer goes through this factory to
        /// its list of medals.
        /// </summary>
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonProperty("titleOne")] public ContentText? TitleOne;
        [JsonProperty("titleMany")] public ContentText? TitleMany;
        [JsonProperty("rarityTitle")] public ContentText? RarityTitle;
        [JsonProperty("coloredTitle")] public ContentText? ColoredTitle;
        /// <summary>
        /// Key of the medal's picture for the skin manager. When it is null or empty, the
        /// AttachIcon overloads attach nothing.
        /// </summary>
        [JsonProperty("skin")] public string? SkinName;

        /// <summary>
        /// The list belongs to the factory's state, so the result is null while the factory is
        /// missing or has no state. Callers have to allow for that.
        /// </summary>
        public override StateCollection<FactoryMedalState, FactoryMedalSetting>? GetStateContainer() => Factory?.State?.MedalsStateList;

        public override FactoryMedalState CreateState() => CreateStateOf<FactoryMedalState>();

        /// <summary>
        /// Without a skin manager or a skin name the target is left as it was and an empty
        /// disposable comes back, so a caller can dispose the result without a null check.
        /// </summary>
        public IDisposable AttachIcon(SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) =>
            GameSkinManager is { } skins && !string.IsNullOrEmpty(SkinName)
                ? skins.AttachSkinSprite(Target, Context, skins.LoadMedalSkin, SkinName, Size, DisplayAnimation)
                : Disposable.Empty;

        /// <summary>
        /// Same guard and loader as the SpriteRenderer overload, so keep the two in step. A bare
        /// null as target does not compile, because it fits both overloads.
        /// </summary>
        public IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) =>
            GameSkinManager is { } skins && !string.IsNullOrEmpty(SkinName)
                ? skins.AttachSkinSprite(Target, Context, skins.LoadMedalSkin, SkinName, Size, DisplayAnimation)
                : Disposable.Empty;

        /// <summary>Lets the caller choose which of the medal's pictures to show (its background or silhouette).</summary>
        public IDisposable AttachIcon(Image? Target, GameObject? Context, Func<MedalSkin, Sprite?> Choose, AppearAnimation DisplayAnimation) =>
            GameSkinManager is { } skins && !string.IsNullOrEmpty(SkinName)
                ? skins.AttachSkinSprite(Target, Context, skins.LoadMedalSkin, SkinName, Choose, DisplayAnimation)
                : Disposable.Empty;

        /// <summary>
        /// Fixes the size and leaves the rest to the Image overload, including its empty result
        /// when there is no skin.
        /// </summary>
        public IDisposable AttachLargeIcon(Image? Target, GameObject? Context, AppearAnimation DisplayAnimation) =>
            AttachIcon(Target, Context, IconSize.Large, DisplayAnimation);
    }

    public class FactoryBadgeSetting : FactoryMedalSetting { }

    /// <summary>
    /// Adds nothing to the medal, so merging it with FactoryBadgeSetting would remove the one thing
    /// that sets the two apart.
    /// </summary>
    public class FactoryTrophySetting : FactoryMedalSetting { }
}
