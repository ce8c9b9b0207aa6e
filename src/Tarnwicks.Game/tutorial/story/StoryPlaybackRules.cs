using Tarnwicks.Config.Entity.Tutorial;

namespace Tarnwicks.Story
{
    /// <summary>The story stage's rules, apart from its views: which request it refuses and the pace it plays at.</summary>
    public static class StoryPlaybackRules
    {
        /// <summary>A story is refused to a VIP who switched stories off outside events, when it has no scenes, and
        /// while another one plays.</summary>
        public static bool Refuses(bool playerSkipsStories, bool eventRunning, StorySetting? story, bool playing) =>
            (playerSkipsStories && !eventRunning) || story?.Scene is null || playing;

        /// <summary>The configured speed of the transitions; one where none is set or it is not a usable number.</summary>
        public static float Speed(float? configured)
        {
            var speed = configured ?? 1f;
            return speed > 0 && float.IsFinite(speed) ? speed : 1f;
        }

        /// <summary>The pause between the cover and the first scene; none below zero.</summary>
        public static float Delay(float? configured) => Math.Max(0, configured ?? 0f);
    }
}
