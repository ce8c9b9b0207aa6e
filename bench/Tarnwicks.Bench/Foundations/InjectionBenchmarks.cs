/*
 * Times DiContainer.Inject on two objects that already exist, one with an injected field and
 * method and one with no injection members. Setup binds both dependencies to ready instances, so
 * no measured call has to construct them.
 */
using BenchmarkDotNet.Attributes;
using Tarnwicks.Injection;

namespace Tarnwicks.Bench.Foundations;

/// <summary>Injection sits on the path of every view, setting and state made at run time.</summary>
[MemoryDiagnoser]
public class InjectionBenchmarks
{
    public sealed class Clock { }
    public sealed class Store { }

    public sealed class Service
    {
        [Inject] public Clock? Clock;
        public Store? Store;
        /// <summary>
        /// Asks for the clock again beside the field, so one Inject supplies three values: a field
        /// and two arguments.
        /// </summary>
        [Inject] public void Construct(Store store, Clock clock) => Store = store;
    }

    public sealed class Plain { }

    private readonly DiContainer _container = new();
    private readonly Service _service = new();
    private readonly Plain _plain = new();

    [GlobalSetup]
    public void Setup()
    {
        _container.Bind<Clock>().FromInstance(new Clock()).AsSingle();
        _container.Bind<Store>().FromInstance(new Store()).AsSingle();
        _container.Inject(_service);
    }

    [Benchmark] public void InjectFieldAndMethod() => _container.Inject(_service);
    [Benchmark] public void InjectTypeWithoutMembers() => _container.Inject(_plain);
}
