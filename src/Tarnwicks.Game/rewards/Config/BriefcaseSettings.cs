// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.Skin;

namespace Tarnwicks.Config.Entity.Briefcase
{
    public enum BriefcaseType
    {
        Briefcase = 0,
        Backpack = 1,
    }

    /// <summary>A briefcase of the factory, as far as goals need it: its kind, its plural title, its icon, and the
    /// event of its opening.</summary>
    public class FactoryStatelessBriefcaseSetting : BaseEntitySetting, IAttachableIcon
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;
        [JsonProperty("skin")] public string? SkinName;
        [JsonProperty("briefcaseType")] public BriefcaseType BriefcaseType;
        [JsonProperty("titleOne")] public ContentText? TitleOne;
        [JsonProperty("titleMany")] public ContentText? TitleMany;
        [JsonIgnore] private Subject<Unit>? mOnBriefcaseCollected;
        [JsonIgnore] protected GameSkinManager? GameSkinManager;

        [Inject]
        public void Construct(GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        /// <summary>Fired when an opened briefcase of this kind has been collected.</summary>
        [JsonIgnore] public Subject<Unit> OnBriefcaseCollected => mOnBriefcaseCollected ??= new Subject<Unit>();

        public virtual IDisposable AttachIcon(SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) =>
            GameSkinManager is { } skins && !string.IsNullOrEmpty(SkinName)
                ? skins.AttachSkinSprite(Target, Context, skins.LoadBriefcaseSkin, SkinName!, Size, DisplayAnimation)
                : Disposable.Empty;

        public virtual IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) =>
            GameSkinManager is { } skins && !string.IsNullOrEmpty(SkinName)
                ? skins.AttachSkinSprite(Target, Context, skins.LoadBriefcaseSkin, SkinName!, Size, DisplayAnimation)
                : Disposable.Empty;

        public virtual IDisposable AttachLargeIcon(Image? Target, GameObject? Context, AppearAnimation DisplayAnimation) =>
            AttachIcon(Target, Context, IconSize.Large, DisplayAnimation);
    }
}
