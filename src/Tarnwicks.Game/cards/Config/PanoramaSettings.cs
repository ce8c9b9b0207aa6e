using Newtonsoft.Json;
using Tarnwicks.Injection;
using Tarnwicks.Managers;

namespace Tarnwicks.Config.Entity.Cards
{
    /// <summary>An item of the factory's scenery: where it stands, its skin, and in which seasons and goal counts it shows.</summary>
    public abstract class BasePanoramaSetting : BaseEntitySetting
    {
        [JsonProperty("skin")] private string? mItemSkin;
        [JsonProperty("position")] public SafeVector2 Position;
        [JsonProperty("rotation")] public SafeVector3 Rotation;
        [JsonProperty("from")] public int? VisibleFrom;
        [JsonProperty("to")] public int? VisibleUntil;
        /// <summary>The season index from which the item is shown (and, for the smuggler, from which trades run).</summary>
        [JsonProperty("requiredSeason")] public int? RequiredSeason;
        /// <summary>The panorama card the item belongs to.</summary>
        [JsonProperty("c")] public ICardSetting? CardSetting;
        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>The configured skin, or the running event's own skin for it.</summary>
        [JsonIgnore]
        public string? ItemSkin
        {
            get
            {
                var skin = GameStateManager?.UserFactory.Value.Event?.GetSkinName(mItemSkin, Tarnwicks.Config.Entity.Events.EventSetting.PanoramaOverride);
                return string.IsNullOrEmpty(skin) ? mItemSkin : skin;
            }
            set => mItemSkin = value;
        }

        /// <summary>Shown from its season on, while the season's completed goals are at least "from" and below "to".</summary>
        public bool IsVisible(int seasonIndex, int completedGoals) =>
            (RequiredSeason is not { } season || seasonIndex >= season)
            && (VisibleFrom is not { } from || completedGoals >= from)
            && (VisibleUntil is not { } until || completedGoals < until);
    }

    /// <summary>Where a speech bubble sits beside its item, and which way its notch points.</summary>
    public record struct SpeechBubbleSetting(
        [property: JsonProperty("p")] SafeVector2 Position,
        [property: JsonProperty("r")] SafeVector3 Rotation,
        [property: JsonProperty("s")] SafeVector2 Scale,
        [property: JsonProperty("notch")] string? Notch);

    /// <summary>An item that talks: its bubble and the lines it says.</summary>
    public interface ISpeechSetting
    {
        SpeechBubbleSetting SpeechBubbleSetting { get; }
        ContentText[] Message { get; }
    }

    /// <summary>A panorama boost whose reward is claimed by tapping its item.</summary>
    public interface IPanoramaClaimableBoostSetting
    {
        ICardSetting? CardSetting { get; }
        Tarnwicks.State.Entity.Cards.IPanoramaClaimableBoostState? State { get; }
    }

    /// <summary>An item that hands out its card's timed reward.</summary>
    public class PanoramaClaimableSetting : BasePanoramaSetting
    {
        [JsonProperty("boostSetting")] public IPanoramaClaimableBoostSetting? BoostSetting;
    }

    /// <summary>An item that talks: the bubble beside it and its lines.</summary>
    public abstract class BaseSpeechPanoramaSetting : BasePanoramaSetting, ISpeechSetting
    {
        [JsonProperty("speechPosition")] public SpeechBubbleSetting SpeechBubbleSetting { get; set; }
        [JsonProperty("message")] private ContentText[]? mMessage;
        [JsonIgnore] public ContentText[] Message { get => mMessage ??= Array.Empty<ContentText>(); set => mMessage = value; }
    }

    /// <summary>The smuggler: talks, and from its season on the card trades run.</summary>
    public class PanoramaSmugglerSetting : BaseSpeechPanoramaSetting { }

    public class PanoramaSpeechSetting : BaseSpeechPanoramaSetting { }

    public class Panorama_Claimable : PanoramaClaimableSetting { }
    public class Panorama_Smuggler : PanoramaSmugglerSetting { }
    public class Panorama_Speech : PanoramaSpeechSetting { }
}
