using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>A character placed on a story scene or beside a tutorial's narration.</summary>
    public class StorySceneCharacter
    {
        [JsonProperty("p")] public SafeVector2 Position;
        /// <summary>Added to 1 on each axis.</summary>
        [JsonProperty("s")] public SafeVector2 Scale;
        [JsonProperty("r")] public SafeVector3 Rotation;
        [JsonProperty("expression")] public string? Expression;
        [JsonProperty("skin")] public string? mSkin;

        /// <summary>The view made for this entry in the current playback.</summary>
        [JsonIgnore] public StoryCharacterComponent? AssignedComponent;
        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>The view name after overrides: the running event's character skin, else the outfit of the card
        /// that wears this character, else the configured name.</summary>
        [JsonIgnore]
        public string? Skin
        {
            get
            {
                var (factory, running) = GameStateManager?.UserFactory.Value ?? (null, null);
                if (running is not null) return running.GetSkinName(mSkin, OverrideType.Character);
                if (factory?.Cards is { } cards)
                {
                    foreach (var card in cards)
                        if (card is not null && string.Equals(card.OriginalSkinName, mSkin, StringComparison.Ordinal)) return card.SkinName.CurrentValue;
                }
                return mSkin;
            }
        }
    }

    /// <summary>A speech bubble of a story scene or of a tutorial's narration.</summary>
    public class StorySceneSpeech
    {
        [JsonProperty("p")] public SafeVector2 Position;
        /// <summary>Added to the bubble view's own size.</summary>
        [JsonProperty("s")] public SafeVector2 Scale;
        [JsonProperty("r")] public SafeVector3 Rotation;
        [JsonProperty("d")] public ContentText? Dialogue;
        [JsonProperty("n")] public string? Notch;
        [JsonProperty("cP")] public string? Camera;
        [JsonProperty("skin")] public string? Skin;
        /// <summary>The speaker; carried for the configuration's readers.</summary>
        [JsonProperty("c")] public StorySceneCharacter? Character;
        [JsonProperty("expressions")] public ExpressionData?[]? ExpressionData;
    }
}
