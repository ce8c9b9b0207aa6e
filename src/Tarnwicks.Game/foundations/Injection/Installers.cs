using Tarnwicks.Managers;

namespace Tarnwicks.Injection;

/// <summary>Binds the asset objects and every manager under it, each under its own type, plus all managers as one
/// array sorted by execution order, highest first.</summary>
public abstract class BaseInstaller : MonoInstaller
{
    public object[]? ScriptableObjects;
    public BaseScriptableManager[]? ScriptableManagers;
    private BaseMonoManager[]? mMonoManagers;

    public BaseMonoManager[] MonoManagers => mMonoManagers ??= GameObject.GetComponentsInChildren<BaseMonoManager>(includeInactive: true);

    public override void InstallBindings()
    {
        foreach (var asset in ScriptableObjects ?? Array.Empty<object>())
        {
            if (asset is null) continue;
            Container.Bind(asset.GetType()).FromInstance(asset).AsSingle();
            Container.QueueForInject(asset);
        }

        var managers = new List<IManager>();
        foreach (var m in ScriptableManagers ?? Array.Empty<BaseScriptableManager>())
            if (m is not null && !managers.Contains(m)) managers.Add(m);
        foreach (var m in MonoManagers)
            if (!managers.Contains(m)) managers.Add(m);
        var sorted = managers.OrderByDescending(static m => m.ExecutionOrder).ToArray();

        Container.Bind(typeof(IManager[])).FromInstance(sorted).AsSingle();
        foreach (var manager in sorted)
        {
            Container.Bind(manager.GetType()).FromInstance(manager).AsSingle();
            Container.QueueForInject(manager);
        }
    }
}

/// <summary>The project context's installer.</summary>
public class GameInstaller : BaseInstaller
{
}
