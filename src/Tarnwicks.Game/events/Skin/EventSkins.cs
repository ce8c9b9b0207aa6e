using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The look of a tournament, filed by name in a factory's skin container.</summary>
    public partial class TournamentSkin : ISkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? Icon;
    }

    /// <summary>The icon of a leaderboard reward tier.</summary>
    public class LeaderboardRewardSkin : ISkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? Icon;
    }
}
