namespace Tarnwicks.Scenes
{
    /// <summary>A feature tag asset: its name and the tags that follow it when it is set.</summary>
    public class ScriptableTag
    {
        public string TagName = string.Empty;
        public string[] DependentTags = Array.Empty<string>();
    }

    /// <summary>The tag assets the factory looks dependents up in.</summary>
    public class ScriptableTagCatalogue
    {
        public List<ScriptableTag> ScriptableTags { get; } = new();
    }
}
