using System.Reflection;
using System.Runtime.CompilerServices;
using Tarnwicks.Startup;

namespace Tarnwicks.Game.Tests.Startup;

public sealed class GenericCodeAheadTests : IDisposable
{
    private const string Build = "test-build";
    private readonly string mFolder = Directory.CreateTempSubdirectory("tw-generics-").FullName;
    private string ListPath => Path.Combine(mFolder, GenericCodeAhead.FileName);

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    // Each kind of method the main thread compiles for the floor must read back from the list as the same method.
    public static TheoryData<string> Methods() => new(MethodsByName.Keys);

    private static readonly Dictionary<string, Func<MethodBase>> MethodsByName = new()
    {
        ["generic method over a value type"] = () => ((Func<IEnumerable<int>, int>)Enumerable.Count).Method,
        ["method of a generic type over a tuple"] = () => typeof(List<(int, bool)>).GetMethod(nameof(List<int>.Add))!,
        ["generic method of a generic type"] = () => typeof(List<int>).GetMethod(nameof(List<int>.ConvertAll))!.MakeGenericMethod(typeof(double)),
        ["array argument"] = () => typeof(Dictionary<string, int[]>).GetMethod(nameof(Dictionary<string, int[]>.TryAdd))!,
        ["nested type of a generic type"] = () => typeof(Dictionary<int, bool>.Enumerator).GetMethod(nameof(Dictionary<int, bool>.Enumerator.MoveNext))!,
        ["constructor"] = () => typeof(List<double>).GetConstructor(Type.EmptyTypes)!,
        // The state machine of an async local function has a '|' in its name.
        ["compiler-made type name"] = () => typeof(AsyncTaskMethodBuilder<int>).GetMethod(nameof(AsyncTaskMethodBuilder<int>.Start))!.MakeGenericMethod(LocalStateMachine()),
        ["shared code"] = () => typeof(List<>).MakeGenericType(Type.GetType("System.__Canon")!).GetMethod(nameof(List<int>.Add))!,
    };

    private static Type LocalStateMachine()
    {
        static async Task<int> Later()
        {
            await Task.Yield();
            return 1;
        }
        Func<Task<int>> unused = Later;
        return typeof(GenericCodeAheadTests).GetNestedTypes(BindingFlags.NonPublic)
            .Single(t => t.Name.Contains("Later", StringComparison.Ordinal) && t.Name.Contains('|') && typeof(IAsyncStateMachine).IsAssignableFrom(t));
    }

    [Theory]
    [MemberData(nameof(Methods))]
    public void A_listed_method_is_compiled_at_the_next_start(string kind)
    {
        GenericCodeAhead.Write(ListPath, Build, new[] { MethodsByName[kind](), MethodsByName[kind]() });

        Assert.Equal(1, GenericCodeAhead.Prepare(ListPath, Build));
    }

    [Fact]
    public void A_list_of_another_build_or_none_compiles_nothing()
    {
        Assert.Equal(0, GenericCodeAhead.Prepare(ListPath, Build));
        GenericCodeAhead.Write(ListPath, "other-build", MethodsByName.Values.Select(m => m()));

        Assert.Equal(0, GenericCodeAhead.Prepare(ListPath, Build));
    }

    // A list from an older build may name a type that is gone or hold a torn line: those are skipped, the rest compiled.
    [Fact]
    public void Lines_this_build_cannot_read_are_skipped()
    {
        GenericCodeAhead.Write(ListPath, Build, new[] { MethodsByName["array argument"](), MethodsByName["method of a generic type over a tuple"]() });
        var lines = File.ReadAllLines(ListPath).ToList();
        var dictionary = lines.FindIndex(l => l.Contains("System.Collections.Generic.Dictionary`2", StringComparison.Ordinal));
        lines[dictionary] = lines[dictionary].Replace("Dictionary`2", "Gone`2", StringComparison.Ordinal);
        lines.Add("M\t999\t12");
        lines.Add("garbage");
        File.WriteAllLines(ListPath, lines);

        Assert.Equal(1, GenericCodeAhead.Prepare(ListPath, Build));
    }

    // The floor's injection describes its view classes through reflection, and the boot's backend answers make their
    // contracts, on the main thread; listed ones are made ahead.
    [Fact]
    public void Listed_view_classes_and_backend_answers_are_made_ahead()
    {
        var described = new System.Collections.Concurrent.ConcurrentBag<Type>();
        var contracts = new System.Collections.Concurrent.ConcurrentBag<Type>();
        GenericCodeAhead.Write(ListPath, Build, Array.Empty<MethodBase>(), new[] { typeof(InjectedView) }, new[] { typeof(BackendAnswer) });
        Tarnwicks.Injection.AssemblyReference.Described = described.Add;
        Tarnwicks.Server.BackendJson.ContractMade = contracts.Add;
        try { GenericCodeAhead.Prepare(ListPath, Build); }
        finally
        {
            Tarnwicks.Injection.AssemblyReference.Described = null;
            Tarnwicks.Server.BackendJson.ContractMade = null;
        }

        Assert.Contains(typeof(InjectedView), described);
        Assert.Contains(typeof(BackendAnswer), contracts);
    }

    private sealed class InjectedView
    {
        [Tarnwicks.Injection.Inject]
        public void Construct(GenericCodeAheadTests owner) => _ = owner;
    }

    private sealed class BackendAnswer
    {
        public int Value { get; set; }
    }

    // The recorder reads the runtime's own event layout; a runtime that changed it would leave every list empty.
    [Fact]
    public void The_recorder_hears_a_generic_method_being_compiled()
    {
        using var recorder = new GenericCodeAhead.Recorder(thread: 0);
        var fresh = typeof(GenericCodeAheadTests).GetMethod(nameof(Fresh), BindingFlags.NonPublic | BindingFlags.Static)!;
        // Listening starts a moment after the listener is made, later on a busy machine: new instantiations are
        // compiled until one is heard, each a value type never used before (ten kinds, then nested one level deeper).
        var kinds = new[] { typeof(byte), typeof(short), typeof(int), typeof(long), typeof(float), typeof(double), typeof(decimal), typeof(char), typeof(bool), typeof(Guid) };
        var compiled = new List<MethodInfo>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; !recorder.Heard().Intersect(compiled).Any() && clock.Elapsed < Tarnwicks.Tests.Shared.Stuck.After; i++)
        {
            var second = kinds[i % kinds.Length];
            for (var depth = 0; depth <= i / kinds.Length; depth++) second = typeof(ValueTuple<,>).MakeGenericType(typeof(FreshValue), second);
            var method = fresh.MakeGenericMethod(second);
            method.Invoke(null, new[] { Activator.CreateInstance(method.GetParameters()[0].ParameterType) });
            compiled.Add(method);
            Thread.Sleep(50);
        }

        Assert.NotEmpty(recorder.Stop().Intersect(compiled));
    }

    private struct FreshValue
    {
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Fresh<T>(T value) where T : struct => value.GetHashCode();
}
