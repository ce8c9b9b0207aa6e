namespace Tarnwicks.Scenes;

/// <summary>Names the engine scene of a scene class. Remote scenes come from the asset catalogue under
/// "Scenes/" plus the name; the others are built into the application.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SceneAttribute : Attribute
{
    public SceneAttribute(string sceneName, bool isRemoteScene = true)
    {
        SceneName = sceneName;
        IsRemoteScene = isRemoteScene;
    }

    public string SceneName { get; }
    public bool IsRemoteScene { get; }
}

/// <summary>The engine's background-loading priority while a scene is shown.</summary>
public enum SceneLoadPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
