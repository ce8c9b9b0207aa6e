using Newtonsoft.Json;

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

        /// <summary>The character's view name.</summary>
        [JsonIgnore] public string? Skin => mSkin;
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
        [JsonProperty("c")] public StorySceneCharacter? Character;
    }
}
