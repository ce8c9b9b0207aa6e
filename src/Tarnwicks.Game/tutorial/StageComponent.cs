using Tarnwicks.Engine;

namespace Tarnwicks.Story
{
    /// <summary>The story stage. Only the key of a character's view is here so far.</summary>
    public class StageComponent : Behaviour
    {
        public static string MapStoryCharacterSkin(string name) => "Remote/StoryCharacters/" + name;
    }
}
