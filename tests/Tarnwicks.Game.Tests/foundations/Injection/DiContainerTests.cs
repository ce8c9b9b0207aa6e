/*
 * Injects small nested classes with DiContainer and checks what their marked members recorded
 * about when and with what they were filled. Tests bind instances, then call Inject,
 * InstantiatePrefabForComponent or ProcessQueuedInjections, and read those records. The last two
 * tests examine the member descriptions that AssemblyReference gives for a type. Recorder.Seen and
 * ProjectContext.AssemblyReference are static, so their contents outlive a single test.
 */
using Tarnwicks.Engine;
using Tarnwicks.Injection;

namespace Tarnwicks.Game.Tests.Foundations.Injection;

public class DiContainerTests
{
    public sealed class Clock { }
    public sealed class Store { }

    public class BaseService
    {
        /// <summary>
        /// Base and derived members write to this one list, so it shows a single sequence across
        /// both classes.
        /// </summary>
        public readonly List<string> Order = new();
        [Inject] protected Clock? BaseClock;

        [Inject]
        public void Construct(Clock clock) => Order.Add($"base-method:{BaseClock is not null}");
    }

    /// <summary>Members of every kind, declared in an order that is not the fill order.</summary>
    public sealed class Service : BaseService
    {
        /// <summary>
        /// The name differs from the base's Construct on purpose of the test: the attribute marks a
        /// method for injection, not its name.
        /// </summary>
        [Inject]
        public void Contruct(Store store, Clock clock)
        {
            Order.Add($"method:{FieldStore is not null}:{PropertyClock is not null}");
            // Nothing else sets Store, so a null here after injection means the parameter itself
            // was null.
            Store = store;
        }

        [Inject] public Clock? PropertyClock { get => _clock; set { _clock = value; Order.Add($"setter:{FieldStore is not null}"); } }
        private Clock? _clock;
        [Inject] public Store? FieldStore;
        public Store? Store;
    }

    [Fact]
    public void Fields_then_setters_then_methods_base_class_first_whatever_the_method_name()
    {
        var c = new DiContainer();
        var clock = new Clock();
        // One binding goes through the Type overload and the next through the generic one; both
        // must serve the same injection.
        c.Bind(typeof(Clock)).FromInstance(clock).AsSingle();
        c.Bind<Store>().FromInstance(new Store()).AsSingle();
        var s = new Service();
        c.Inject(s);
        // The derived setter comes before the base method, so the kinds are finished over the
        // whole hierarchy before the next kind starts. Base first applies within a kind:
        // FieldStore and BaseClock, then PropertyClock, then Construct, then Contruct.
        Assert.Equal(new[] { "setter:True", "base-method:True", "method:True:True" }, s.Order);
        Assert.Same(clock, s.PropertyClock);
        Assert.NotNull(s.Store);
    }

    [Fact]
    public void Resolve_takes_the_latest_registration_of_the_exact_type_then_the_parent()
    {
        var parent = new DiContainer();
        var child = new DiContainer(null, parent);
        var first = new Clock();
        var second = new Clock();
        parent.Bind<Clock>().FromInstance(first).AsSingle();
        Assert.Same(first, child.Resolve<Clock>());
        parent.Bind<Clock>().FromInstance(second).AsSingle();
        Assert.Same(second, child.Resolve(typeof(Clock)));
        // A null instance in the child does not hide the parent's registration.
        child.Bind<Clock>().FromInstance(null).AsSingle();
        Assert.Same(second, child.Resolve<Clock>());
        // The bound instance is a Store, but it is registered as object. Lookup goes by the
        // registered type, so Store stays unresolved and gives null instead of an exception.
        parent.Bind<object>().FromInstance(new Store()).AsSingle();
        Assert.Null(child.Resolve<Store>());
    }

    /// <summary>
    /// The parameter type is T, so Holder&lt;Clock&gt; and Holder&lt;Store&gt; need separate
    /// descriptions although they share one definition.
    /// </summary>
    public sealed class Holder<T> where T : class
    {
        public T? Value;
        [Inject] public void Construct(T value) => Value = value;
    }

    [Fact]
    public void Each_closed_form_of_a_generic_class_gets_its_own_arguments()
    {
        var c = new DiContainer();
        c.Bind<Clock>().FromInstance(new Clock()).AsSingle();
        c.Bind<Store>().FromInstance(new Store()).AsSingle();
        var clocks = new Holder<Clock>();
        var stores = new Holder<Store>();
        c.Inject(clocks);
        c.Inject(stores);
        Assert.Same(c.Resolve<Clock>(), clocks.Value);
        Assert.Same(c.Resolve<Store>(), stores.Value);
    }

    [Theory]
    [InlineData(false)] // bound again in the injecting container
    [InlineData(true)]  // bound again in its parent
    public void A_collaborator_bound_again_reaches_later_injections(bool inParent)
    {
        var parent = new DiContainer();
        var c = new DiContainer(null, parent);
        var target = inParent ? parent : c;
        var s = new Service();
        // Injecting before any binding lets the container find out that Store is absent. If it
        // kept that answer, the injection after the first Bind would still receive null.
        c.Inject(s);
        Assert.Null(s.Store); // nobody holds one: injected as none
        var first = new Store();
        target.Bind<Store>().FromInstance(first).AsSingle();
        var later = new Service();
        c.Inject(later);
        Assert.Same(first, later.Store);
        var second = new Store();
        target.Bind<Store>().FromInstance(second).AsSingle();
        var latest = new Service();
        c.Inject(latest);
        Assert.Same(second, latest.Store);
        // Store arrives as a method parameter and FieldStore as a field, so both routes must see
        // the newest binding.
        Assert.Same(second, latest.FieldStore);
    }

    public sealed class Recorder
    {
        /// <summary>
        /// Static, so that the order of injection across separate instances can be read; the test
        /// clears it before use.
        /// </summary>
        public static readonly List<int> Seen = new();
        public int Id;
        [Inject] public void Construct() => Seen.Add(Id);
    }

    [Fact]
    public void Queued_objects_are_injected_in_order_when_the_container_gets_ready()
    {
        Recorder.Seen.Clear();
        var c = new DiContainer();
        for (var i = 0; i < 5; i++) c.QueueForInject(new Recorder { Id = i });
        Assert.Empty(Recorder.Seen);
        // Drains the queue first in, first out and marks the container ready. The container also
        // resolves itself afterwards, with no binding made here.
        c.ProcessQueuedInjections();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Recorder.Seen);
        Assert.Equal(0, c.QueuedCount);
        Assert.True(c.IsReady);
        Assert.Same(c, c.Resolve<DiContainer>());
    }

    public sealed class Broken
    {
        [Inject] public void Construct(Clock clock) => throw new InvalidOperationException("bad wiring");
    }

    [Fact]
    public void A_failing_injection_is_logged_and_raised_as_InjectionException()
    {
        using var scope = new EngineScope(withEngine: false);
        Tarnwicks.Diagnostics.Debugger.AttachEngineLog();
        try
        {
            var e = Assert.Throws<InjectionException>(() => new DiContainer().Inject(new Broken()));
            Assert.IsType<InvalidOperationException>(e.InnerException);
            // Assert.Single also proves that the failure is logged once, not again when it is
            // wrapped. The logged line carries the inner exception's message.
            Assert.Contains("bad wiring", Assert.Single(scope.Log.Lines).Line);
        }
        finally { EngineLog.SetSink(null); }
    }

    public sealed class View : Behaviour
    {
        public readonly List<string> Events = new();
        public Clock? Clock;
        [Inject] public void Construct(Clock clock) { Clock = clock; Events.Add("construct"); }
        protected override void Awake() => Events.Add("awake");
        protected override void OnEnable() => Events.Add("enable");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_template_copy_is_injected_before_its_enable_hooks_and_keeps_the_template_flag(bool active)
    {
        using var scope = new EngineScope();
        var c = new DiContainer();
        c.Bind<Clock>().FromInstance(new Clock()).AsSingle();
        var template = new CodeTemplate("Row", root =>
        {
            root.AddComponent<View>();
            // An inactive child runs no hooks of its own, so its Clock shows that injection also
            // reaches inactive parts of the copy.
            new GameObject("Hidden", null, active: false, root).AddComponent<View>();
        }, active);
        var parent = new GameObject("List");

        var view = c.InstantiatePrefabForComponent<View>(template, parent)!;
        // Whatever the copying does to hold back the hooks, the template must end with the flag it
        // had.
        Assert.Equal(active, template.ActiveSelf);
        Assert.Same(parent, view.GameObject.Parent);
        Assert.Equal(active, view.GameObject.ActiveSelf);
        // With an active template, construct must precede awake and enable. With an inactive one
        // the copy stays inactive, so it is injected but neither hook runs.
        Assert.Equal(active ? new[] { "construct", "awake", "enable" } : new[] { "construct" }, view.Events);
        var hidden = view.GameObject.Find("Hidden")!.GetComponent<View>()!;
        Assert.NotNull(hidden.Clock);
        Assert.Null(c.InstantiatePrefabForComponent<View>(null));
    }

    [Fact]
    public void Injection_from_many_threads_shares_the_caches_safely()
    {
        var c = new DiContainer();
        var clock = new Clock();
        c.Bind<Clock>().FromInstance(clock).AsSingle();
        c.Bind<Store>().FromInstance(new Store()).AsSingle();
        var services = new Service[2000];
        // Iterations write to different slots, so the array needs no lock; what they share is the
        // container and the type descriptions.
        Parallel.For(0, services.Length, i => c.Inject(services[i] = new Service()));
        Assert.All(services, s => Assert.Same(clock, s.PropertyClock));
        Assert.All(services, s => Assert.NotNull(s.Store));
    }

    [Fact]
    public void The_member_database_lists_marked_members_and_skips_types_without()
    {
        var db = ProjectContext.AssemblyReference!;
        var reference = db.Find(typeof(Service))!;
        Assert.Equal(new[] { "BaseClock", "FieldStore" }, reference.Fields.Select(f => f.MemberName));
        // Depth counts levels up from the type asked for: BaseClock is declared one class above
        // Service, FieldStore in Service itself.
        Assert.Equal(new[] { 1, 0 }, reference.Fields.Select(f => f.Depth));
        Assert.Equal(new[] { "Construct", "Contruct" }, reference.Methods.Select(m => m.MemberName));
        Assert.Equal(typeof(Store).FullName, reference.Methods[1].Parameters[0].ParameterTypeFullName);
        // Types without marked members give null, not an empty description.
        Assert.Null(db.Find(typeof(Clock)));
        Assert.Null(db.Find(typeof(string)));
    }

    // A type is described on its first injection; it must read as it does once its whole assembly is listed, a closed
    // generic type included (its methods name their parameters by the definition's names).
    [Theory]
    [InlineData(typeof(Service))]
    [InlineData(typeof(Holder<Clock>))]
    [InlineData(typeof(Clock))]
    public void A_type_described_on_its_own_reads_as_the_listed_assembly_does(Type type)
    {
        // Flattens a description into text so that names, depths, parameter types and order are
        // compared at once. Service, for example, starts with "BaseClock@1;FieldStore@0". An
        // absent description becomes "none", which lets Clock be compared too.
        static string Describe(TypeReference? r) => r is null ? "none" : string.Join(";",
            r.Fields.Select(f => $"{f.MemberName}@{f.Depth}").Concat(r.Properties.Select(p => $"{p.MemberName}@{p.Depth}"))
                .Concat(r.Methods.Select(m => $"{m.MemberName}@{m.Depth}({string.Join(",", m.Parameters.Select(p => p.ParameterTypeFullName))})")));
        // Nothing is included here, so Find has to describe the type by itself.
        var alone = new AssemblyReference();
        var listed = new AssemblyReference();
        listed.Include(type.Assembly);

        Assert.Equal(Describe(listed.Find(type)), Describe(alone.Find(type)));
    }
}
