namespace Tarnwicks.Config;

/// <summary>What the variables of a content text key stand for right now; the game state manager provides them.</summary>
public interface IContentTextVariables
{
    /// <summary>The id of the factory the player is in, or none.</summary>
    string? UserFactoryID { get; }

    /// <summary>The id of the running event's setting, or none.</summary>
    string? RunningEventID { get; }
}
