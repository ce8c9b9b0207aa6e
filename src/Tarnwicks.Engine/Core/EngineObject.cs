namespace Tarnwicks.Engine;

/// <summary>Base of everything that lives in the scene tree. Destroyed objects stay reachable from
/// stale references, so callers test <see cref="IsMissing"/> rather than null.</summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the end-of-frame destroy pass has run for this object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was requested; the object goes at the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Null or destroyed.</summary>
    public static bool IsMissing(EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Queues the object (and, for a game object, its whole subtree) for destruction at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyRequested) return;
        obj.IsDestroyRequested = true;
        GameEngine.Require().World.QueueDestroy(obj);
    }

    /// <summary>Destroys now. Meant for tooling and tests; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.IsDestroyRequested = true;
        GameEngine.Require().World.DestroyNow(obj);
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Null or destroyed: the test every stale reference needs.</summary>
    public static bool IsMissing(this EngineObject? obj) => EngineObject.IsMissing(obj);

    /// <summary>Present and not destroyed; returns null otherwise, so it composes with ?. and ??.</summary>
    public static T? OrNull<T>(this T? obj) where T : EngineObject => EngineObject.IsMissing(obj) ? null : obj;
}
