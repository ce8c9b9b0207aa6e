/*
 * Provides settings, a configuration, a state and a collecting root for serialization tests, with
 * a scope that wires a manager to a real container. SerializationScope binds a Clock, the manager
 * and the container itself, then injects the manager. Item takes the Clock through its Construct
 * method and notes whether its members were still empty at that moment, which tells a test whether
 * injection came before reading.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Base;
using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;
using Tarnwicks.Serialization.Base;
using Tarnwicks.State.Entity.Base;

namespace Tarnwicks.Game.Tests.Foundations.Serialization;

public sealed class Clock { }

public class Item : IBaseEntitySetting
{
    [JsonIgnore] public string? ID { get; set; }
    public int Cost;
    public string? Name;
    [JsonIgnore] public bool MembersEmptyWhenInjected;

    /// <summary>
    /// Evaluated once, at injection. It tells the order only if the text gives a non-zero cost or a
    /// name; otherwise the members look empty either way.
    /// </summary>
    [Inject]
    public void Construct(Clock clock) => MembersEmptyWhenInjected = Cost == 0 && Name is null;
}

public sealed class SpecialItem : Item
{
    public double Bonus;
}

public sealed class OtherSetting : IBaseEntitySetting
{
    [JsonIgnore] public string? ID { get; set; }
}

public sealed class TestConfig : GraphContainer
{
    public Item? a;
    public Item? b;
    public List<Item>? items;
    public object? any;
}

public sealed class ItemState
{
    [JsonProperty("$s")] public EntitySettingReference<Item>? Setting;
    /// <summary>
    /// Starts at 3, so a level that a reading leaves alone differs from one read as 0.
    /// </summary>
    public ReactiveProperty<int> Level = new(3);
    public ReactiveProperty<string?> Title = new();
    public string Note = "";
    public int Count;
    public bool Flag;
    public string? Missing;
    public ItemState? Child;
    public ItemState? Twin;
}

public sealed class CollectingRoot : IInitializableContainer, IDisposableContainer
{
    [JsonIgnore] public readonly List<object> Initializables = new();
    [JsonIgnore] public readonly List<object> Disposables = new();
    public List<Part>? parts;
    public void AddInitializable(IInitializable i) => Initializables.Add(i);
    public void AddDisposable(IDisposable d) => Disposables.Add(d);
}

/// <summary>
/// Has both interfaces, so one part can be handed to AddInitializable and AddDisposable and land in
/// both lists.
/// </summary>
public sealed class Part : IInitializable, IDisposable
{
    public int n;
    public void Initialize() { }
    public void Dispose() { }
}

/// <summary>An engine, a container holding a clock, and a serialization manager wired as the installer would.</summary>
public sealed class SerializationScope : IDisposable
{
    public SerializationScope()
    {
        Scope = new EngineScope();
        Container = new DiContainer();
        Container.Bind<Clock>().FromInstance(new Clock()).AsSingle();
        Manager = new GameObject("Managers").AddComponent<SerializationManager>();
        Container.Bind<SerializationManager>().FromInstance(Manager).AsSingle();
        Container.Bind<DiContainer>().FromInstance(Container).AsSingle();
        // Comes after the bindings, because injection can resolve only what the container already
        // holds.
        Container.Inject(Manager);
    }

    public EngineScope Scope { get; }
    public DiContainer Container { get; }
    public SerializationManager Manager { get; }

    public void Dispose() => Scope.Dispose();
}
