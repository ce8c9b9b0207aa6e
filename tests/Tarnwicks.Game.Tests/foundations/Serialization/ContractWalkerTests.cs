/*
 * Checks that ContractWalker records a value onto a JsonTape that plays back exactly the text
 * JsonSerialize writes under the same settings. The theories name a fixture and a settings
 * variant, and small factory methods turn those names into objects. Most tests write the direct
 * text first, then walk, play and compare, and give the tape back only after playing it. Others
 * cover played game states, plans made ahead on another thread, types the walker refuses, members
 * that throw, and changes made between recording and playing. A walker is found through its
 * settings object, so tests that need a walker of their own copy the settings.
 */
using System.ComponentModel;
using System.Runtime.Serialization;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Serialization;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Foundations.Serialization;

/// <summary>The walker that records saves from compiled plans must make the very calls the serializer makes: every
/// case is written both ways and the texts compared, under the state's settings and variants of them.</summary>
public sealed class ContractWalkerTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly SerializationManager _manager = new();

    public ContractWalkerTests()
    {
        // Fixtures place this assembly's classes where a type name may be written, such as a Dog
        // in an Animal member, so the shared binder is told of them before the manager is
        // constructed.
        GameTypeBinder.Instance.RegisterAssembly(typeof(ContractWalkerTests).Assembly);
        _manager.Construct(inject: null);
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The gap before Busy makes its number, 3, differ from its position, 1, so writing the
    /// position would show.
    /// </summary>
    public enum Mood { Calm, Busy = 3 }

    /// <summary>
    /// The value 200 fits a byte but not a signed one, where the same bits would read as -56.
    /// </summary>
    public enum Small : byte { None, Some = 200 }

    /// <summary>
    /// Left unsealed so that a member declared as Animal can hold a Dog, and the walker has to look
    /// at the runtime type.
    /// </summary>
    public class Animal
    {
        [JsonProperty("name")] public string? Name { get; set; }
        [JsonProperty("legs")] public int Legs { get; set; }
    }

    /// <summary>
    /// Sealed, so a member declared as Dog can hold no other class.
    /// </summary>
    public sealed class Dog : Animal
    {
        [JsonProperty("bark")] public double Bark { get; set; }
    }

    /// <summary>
    /// Public fields without Json attributes, in a struct: covers members found by default rules
    /// and a value that is boxed when handled as an object.
    /// </summary>
    public struct Spot
    {
        public int X;
        public double Y;
    }

    /// <summary>Equal to anything of its kind: the serializer's loop check asks with Equals.</summary>
    public sealed class AlwaysEqual
    {
        [JsonProperty("inner")] public AlwaysEqual? Inner { get; set; }
        [JsonProperty("n")] public int N { get; set; }
        /// <summary>
        /// In the full fixture the object with N = 1 holds another with N = 2. They are different
        /// objects, but this makes them equal, so the serializer sees a loop and, with loops
        /// ignored, leaves the inner one out. A walker comparing references would write it.
        /// </summary>
        public override bool Equals(object? obj) => obj is AlwaysEqual;
        public override int GetHashCode() => 1;
    }

    public sealed class Child
    {
        /// <summary>
        /// Points back at the root that holds the child, which makes a true reference loop, unlike
        /// the one AlwaysEqual only appears to make.
        /// </summary>
        [JsonProperty("parent")] public Root? Parent { get; set; }
        [JsonProperty("age")] public int Age { get; set; }
    }

    public class Root
    {
        /// <summary>
        /// The attribute brings in a private field, so the walker must reach members that are not
        /// public.
        /// </summary>
        [JsonProperty("hidden")] private int mHidden = 4;
        public int Hidden => mHidden;
        [JsonProperty("pet")] public Animal? Pet { get; set; }
        [JsonProperty("plain")] public Animal? Plain { get; set; }
        [JsonProperty("dog")] public Dog? ExactDog { get; set; }
        /// <summary>
        /// The item type is settled item by item: the full fixture holds an Animal, a Dog and a
        /// null in one list.
        /// </summary>
        [JsonProperty("herd")] public List<Animal?> Herd { get; set; } = new();
        [JsonProperty("byName")] public Dictionary<string, Animal?> ByName { get; set; } = new();
        [JsonProperty("flags")] public Dictionary<string, bool> Flags { get; set; } = new();
        /// <summary>
        /// Enumerates by key, not by insertion: the fixture adds b before a, and a comes out first.
        /// </summary>
        [JsonProperty("counts")] public SortedDictionary<string, int> Counts { get; set; } = new();
        [JsonProperty("tags")] public HashSet<string> Tags { get; set; } = new();
        [JsonProperty("numbers")] public int[] Numbers { get; set; } = [];
        [JsonProperty("weights")] public List<double> Weights { get; set; } = new();
        [JsonProperty("texts")] public List<string?> Texts { get; set; } = new();
        /// <summary>
        /// Declared as object, so the declared type tells nothing and everything depends on the
        /// value found at run time.
        /// </summary>
        [JsonProperty("anything")] public object? Anything { get; set; }
        [JsonProperty("list")] public IList<Animal>? Interface { get; set; }
        [JsonProperty("i")] public int I { get; set; }
        [JsonProperty("d")] public double D { get; set; }
        [JsonProperty("f")] public float F { get; set; }
        [JsonProperty("l")] public long L { get; set; }
        [JsonProperty("b")] public bool B { get; set; }
        [JsonProperty("s")] public string? S { get; set; }
        [JsonProperty("c")] public char C { get; set; }
        [JsonProperty("u")] public uint U { get; set; }
        [JsonProperty("m")] public decimal M { get; set; }
        [JsonProperty("g")] public Guid G { get; set; }
        [JsonProperty("t")] public TimeSpan T { get; set; }
        [JsonProperty("utc")] public DateTime Utc { get; set; }
        [JsonProperty("local")] public DateTime Local { get; set; }
        [JsonProperty("mood")] public Mood Mood { get; set; }
        [JsonProperty("small")] public Small Small { get; set; }
        [JsonProperty("maybe")] public int? Maybe { get; set; }
        [JsonProperty("maybeMood")] public Mood? MaybeMood { get; set; }
        [JsonProperty("bytes")] public byte[]? Bytes { get; set; }
        [JsonProperty("spot")] public Spot Spot { get; set; }
        /// <summary>
        /// The full fixture sets 5, equal to the declared default, while an empty root has 0. Where
        /// defaults are left out, it is therefore the empty root that writes this member.
        /// </summary>
        [JsonProperty("five"), DefaultValue(5)] public int Five { get; set; }
        /// <summary>
        /// The attribute holds a boxed int while the member is a double. A plain Equals between 0
        /// and 0.0 in boxed form says false, so whether this counts as the default hangs on the
        /// serializer's own comparison.
        /// </summary>
        [JsonProperty("zeroish"), DefaultValue(0)] public double Zeroish { get; set; }
        /// <summary>
        /// The quote in the name has to be escaped in the text, just as it would be in a value.
        /// </summary>
        [JsonProperty("quote\"d")] public int Quoted { get; set; }
        /// <summary>
        /// Written as it is or as an escape sequence depending on StringEscapeHandling, so name
        /// text prepared under one setting does not fit all others.
        /// </summary>
        [JsonProperty("café")] public int Accented { get; set; }
        [JsonProperty("shown")] public int Shown { get; set; }
        [JsonProperty("stamp")] public string? Stamp { get; set; }
        [JsonProperty("child")] public Child? Child { get; set; }
        [JsonProperty("same")] public AlwaysEqual? Same { get; set; }
        [JsonProperty("count")] public ReactiveProperty<int> Count { get; set; } = new(0);
        [JsonProperty("label")] public ReactiveProperty<string?> Label { get; set; } = new(null);
        /// <summary>
        /// The names Amount and Times exist only for the compiler; at run time the tuple's fields
        /// are Item1 and Item2.
        /// </summary>
        [JsonProperty("pair")] public ReactiveProperty<(double Amount, int Times)> Pair { get; set; } = new((0, 0));
        [JsonProperty("pets")] public ReactiveProperty<List<Animal>?> Pets { get; set; } = new(null);
        [JsonProperty("best")] public ReactiveProperty<Animal?> Best { get; set; } = new(null);
        [JsonProperty("when")] public ReactiveProperty<DateTime> When { get; set; } = new(default);
        [JsonProperty("moodNow")] public ReactiveProperty<Mood> MoodNow { get; set; } = new(Mood.Calm);
        [JsonProperty("boxed")] public ReactiveProperty<object?> Boxed { get; set; } = new(null);
        [JsonProperty("$s")] public EntitySettingReference<TestSetting>? Setting { get; set; }
        [JsonProperty("lost")] public EntitySettingReference<TestSetting>? Lost { get; set; }

        /// <summary>
        /// Newtonsoft finds this method by its name, ShouldSerialize plus the member's. The full
        /// fixture sets Shown to 13 and so leaves it out, while an empty root has 0 and keeps it.
        /// </summary>
        public bool ShouldSerializeShown() => Shown != 13;

        /// <summary>
        /// Changes the object just before its members are read, so a walker that skipped the
        /// callback would record a null Stamp. It fills Stamp only once, which is why a fresh
        /// fixture is needed for each writing: a root already written would hide a missed callback.
        /// </summary>
        [OnSerializing]
        private void BeforeWrite(StreamingContext context) => Stamp ??= "stamped";
    }

    private static Root Full()
    {
        var root = new Root
        {
            Pet = new Dog { Name = "Rex", Legs = 4, Bark = 2.5 },
            Plain = new Animal { Name = "Cat", Legs = 4 },
            ExactDog = new Dog { Name = "Fido" },
            Herd = [new Animal { Name = "a" }, new Dog { Bark = 1 }, null],
            ByName = new() { ["dog"] = new Dog { Legs = 3 }, ["none"] = null, ["plain"] = new Animal() },
            Flags = new() { ["on"] = true, ["off"] = false },
            Counts = new() { ["b"] = 2, ["a"] = 1 },
            Tags = ["x", "y\"z"],
            Numbers = [3, 1, 2],
            Weights = [0.1, double.NaN, -0.0, 1e300],
            Texts = ["one", null, "é"],
            Anything = new List<object?> { 1, "two", 3.5, null, new Animal { Name = "boxed" } },
            Interface = new List<Animal> { new Dog() },
            I = -7, D = 1.0 / 3, F = 0.1f, L = long.MinValue, B = true, S = "quote \" slash \\ <b> é", C = 'c', U = uint.MaxValue,
            M = 12.5m, G = new Guid("0f8fad5b-d9cb-469f-a165-70867728950e"), T = TimeSpan.FromSeconds(90.5),
            Utc = new DateTime(2026, 12, 27, 1, 2, 3, 456, DateTimeKind.Utc),
            Local = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc).ToLocalTime(),
            Mood = Mood.Busy, Small = Small.Some, Maybe = 0, MaybeMood = Mood.Calm, Bytes = [1, 2, 250],
            Spot = new Spot { X = 2, Y = 0 },
            Five = 5, Zeroish = 0, Quoted = 1, Accented = 2, Shown = 13,
            Same = new AlwaysEqual { N = 1, Inner = new AlwaysEqual { N = 2 } },
            Setting = new EntitySettingReference<TestSetting>(new TestSetting { ID = "kiln" }),
            Lost = new EntitySettingReference<TestSetting>(),
        };
        // Set after the initializer because the child needs the finished root reference to close
        // the loop.
        root.Child = new Child { Parent = root, Age = 3 };
        root.Count.Value = 12;
        root.Label.Value = "named";
        root.Pair.Value = (2.5, 3);
        root.Pets.Value = [new Dog { Name = "in a list" }, new Animal()];
        root.Best.Value = new Dog { Name = "best" };
        root.When.Value = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        root.MoodNow.Value = Mood.Busy;
        root.Boxed.Value = 4.25;
        return root;
    }

    /// <summary>
    /// Cases are pairs of names, resolved by Fixture and Settings inside the test, so each writing
    /// can build its own objects.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "empty", "state" }, { "full", "state" }, { "full", "indented" }, { "full", "escaped" }, { "full", "everything" },
        { "full", "plain" }, { "derived root", "state" }, { "list root", "state" }, { "null", "state" },
        { "extension data", "state" }, { "extension data", "indented" }, { "extension data", "escaped" },
    };

    /// <summary>
    /// Builds a new object on each call. A name without an arm gives null, which the "null" case
    /// relies on; a new fixture needs its arm here, or its case would only compare the text of
    /// null.
    /// </summary>
    private static object? Fixture(string name) => name switch
    {
        "empty" => new Root(),
        "full" => Full(),
        "derived root" => new Dog { Name = "root", Bark = 1 },
        "list root" => new List<Animal> { new Dog(), new Animal { Legs = 2 } },
        // Members a reading kept because no member took them: every kind of token a save holds.
        "extension data" => new WithExtensionData
        {
            Extra = JObject.Parse("{\"n\":1,\"f\":2.5,\"big\":123456789012345678901234567890,\"s\":\"quote \\\" and ü\",\"t\":true,\"nil\":null," +
                                  "\"when\":\"2026-01-02T03:04:05Z\",\"list\":[1,{\"a\":[]},\"x\"],\"obj\":{\"b\":{}}}")
                .Properties().ToDictionary(p => p.Name, p => p.Value),
        },
        _ => null,
    };

    /// <summary>
    /// The "state" arm hands out the manager's own settings object, and the copies keep their
    /// changes away from it. A name without an arm gets the plain settings, which take over only
    /// the converters and not the state's contract resolver.
    /// </summary>
    private JsonSerializerSettings Settings(string name)
    {
        var state = _manager.StateSerializerSetting;
        return name switch
        {
            "state" => state,
            "indented" => new JsonSerializerSettings(state) { Formatting = Newtonsoft.Json.Formatting.Indented },
            "escaped" => new JsonSerializerSettings(state)
            {
                StringEscapeHandling = StringEscapeHandling.EscapeNonAscii,
                DateFormatHandling = DateFormatHandling.MicrosoftDateFormat,
                DateTimeZoneHandling = DateTimeZoneHandling.Utc,
                FloatFormatHandling = FloatFormatHandling.Symbol,
            },
            "everything" => new JsonSerializerSettings(state)
            {
                TypeNameHandling = TypeNameHandling.All,
                NullValueHandling = NullValueHandling.Include,
                ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
            },
            // Plain Newtonsoft contracts: no default rules, nothing left out.
            _ => new JsonSerializerSettings
            {
                Converters = state.Converters,
                TypeNameHandling = TypeNameHandling.Auto,
                ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
            },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_walked_tape_plays_the_text_the_serializer_writes(string fixture, string settings)
    {
        var s = Settings(settings);
        // The fixture is built anew here and for both recordings, so the OnSerializing change made
        // by one writing does not reach the next.
        var direct = _manager.JsonSerialize(Fixture(fixture)!, null, s);

        var walker = ContractWalker.For(s);
        Assert.NotNull(walker);
        var tape = JsonTape.Rent();
        // On failure the message shows the walker's reason for giving up, which tells an
        // unsupported type apart from a difference in text.
        Assert.True(walker.TryRecord(tape, Fixture(fixture)), walker.FallbackReason);
        Assert.Equal(direct, tape.Play());
        // Returned only after playing, since a later Rent may hand the same tape out again.
        JsonTape.Return(tape);

        // The manager's recording takes the same path, and a second walk over warm plans makes the same text.
        var recorded = _manager.JsonRecord(Fixture(fixture)!, null, s);
        Assert.Equal(direct, recorded.Play());
        JsonTape.Return(recorded);
    }

    public static TheoryData<string> Factories => new() { "production-factory.json", "cards-factory.json", "shop-factory.json", "economy-factory.json" };

    [Theory]
    [MemberData(nameof(Factories))]
    public void A_played_factory_state_is_walked_from_plans_into_its_save_text(string fixture)
    {
        using var p = new Tarnwicks.Game.Tests.Simulation.ProductionHarness(fixture: fixture);
        // A fixture without a coins inventory is played without the gift.
        if (p.Factory.GetInventoryByID("coins") is not null) p.Give(1e9);
        foreach (var barrier in p.Factory.Barriers ?? [])
            foreach (var workstation in barrier.Workstations) workstation.State!.IsUnlocked.Value = true;
        var player = p.H.GameState.PlayerState!;
        // 120 ticks of half a second play one minute, so the state holds more than its starting
        // values.
        for (var i = 0; i < 120; i++) player.Tick(TimeSpan.FromSeconds(0.5));
        var s = p.H.Serialization;
        // Nothing may tick between this writing and the walk below, or the two texts would
        // describe different moments.
        var direct = s.JsonSerialize(player, p.Config, s.StateSerializerSetting);

        var walker = ContractWalker.For(s.StateSerializerSetting)!;
        var tape = JsonTape.Rent();
        Assert.True(walker.TryRecord(tape, player), walker.FallbackReason);
        Assert.Equal(direct, tape.Play());
        JsonTape.Return(tape);
    }

    [Fact]
    public void Plans_made_ahead_on_another_thread_walk_a_played_state_as_plans_made_on_the_way_do()
    {
        using var p = new Tarnwicks.Game.Tests.Simulation.ProductionHarness(fixture: "cards-factory.json");
        var s = p.H.Serialization;
        // A copy, so that the walker belongs to this test alone and has no plans left from tests
        // that use the state's own settings.
        var settings = new JsonSerializerSettings(s.StateSerializerSetting);
        // A thread of its own: the engine scope's context would hold back an awaited continuation.
        var preparing = new Thread(() => Tarnwicks.Managers.GameStateIOManager.PrepareStateRecording(s, settings));
        preparing.Start();
        // Waits for the preparation to end before the walk; otherwise plans could still be made on
        // the way and the test would not show what it claims.
        preparing.Join();
        var player = p.H.GameState.PlayerState!;
        for (var i = 0; i < 20; i++) player.Tick(TimeSpan.FromSeconds(0.5));
        var direct = s.JsonSerialize(player, p.Config, settings);

        var walker = ContractWalker.For(settings)!;
        var tape = JsonTape.Rent();
        Assert.True(walker.TryRecord(tape, player), walker.FallbackReason);
        Assert.Equal(direct, tape.Play());
        JsonTape.Return(tape);
    }

    public sealed class WithEnumConverter
    {
        /// <summary>
        /// A converter on the member itself makes Busy the text "Busy" instead of the number 3.
        /// </summary>
        [JsonProperty("mood"), JsonConverter(typeof(StringEnumConverter))] public Mood Mood { get; set; } = Mood.Busy;
    }

    public sealed class WithToken
    {
        /// <summary>
        /// A JSON tree as an ordinary member's value is refused, whereas the trees in
        /// WithExtensionData are walked.
        /// </summary>
        [JsonProperty("raw")] public JObject Raw { get; set; } = JObject.Parse("""{"a":[1,"b"]}""");
    }

    public sealed class WithPair
    {
        [JsonProperty("kv")] public KeyValuePair<string, int> Pair { get; set; } = new("k", 1);
    }

    /// <summary>
    /// Kept by reference, an object is written with an $id, and later mentions of it with a $ref.
    /// </summary>
    [JsonObject(IsReference = true)]
    public sealed class Referenced
    {
        [JsonProperty("n")] public int N { get; set; } = 1;
    }

    public sealed class WithNumberKeys
    {
        /// <summary>
        /// The int key has to become a property name, so 2 is written as "2"; the dictionaries in
        /// Root have string keys.
        /// </summary>
        [JsonProperty("byLevel")] public Dictionary<int, string> ByLevel { get; set; } = new() { [2] = "two" };
    }

    public sealed class WithExtensionData
    {
        /// <summary>
        /// Its entries are written as members of the object itself, not under the name Extra.
        /// </summary>
        [JsonExtensionData] public Dictionary<string, JToken> Extra { get; set; } = new() { ["x"] = 1 };
    }

    public static TheoryData<string> Fallbacks => new() { "enum converter", "token", "key-value pair", "kept by reference", "number keys" };

    /// <summary>
    /// A name without an arm gives the number keys, so a new entry in Fallbacks needs its own arm
    /// here.
    /// </summary>
    private static object Unwalkable(string name) => name switch
    {
        "enum converter" => new WithEnumConverter(),
        "token" => new WithToken(),
        "key-value pair" => new WithPair(),
        "kept by reference" => new Referenced(),
        _ => new WithNumberKeys(),
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void What_the_walker_has_no_plan_for_is_recorded_by_the_serializer_with_the_same_text(string name)
    {
        // Settings of its own: a walker that meets such a type steps aside for good.
        var s = new JsonSerializerSettings(_manager.StateSerializerSetting);
        var direct = _manager.JsonSerialize(Unwalkable(name), null, s);
        var walker = ContractWalker.For(s)!;
        var tape = JsonTape.Rent();
        Assert.False(walker.TryRecord(tape, Unwalkable(name)));
        // A refused recording must leave nothing on the tape, not even the part before the
        // unsupported member.
        Assert.Equal(0, tape.Count);
        Assert.NotNull(walker.FallbackReason);
        JsonTape.Return(tape);

        // Goes through the manager, which turns to the serializer when the walker refuses, so the
        // caller still gets a tape with the full text.
        var recorded = _manager.JsonRecord(Unwalkable(name), null, s);
        Assert.Equal(direct, recorded.Play());
        JsonTape.Return(recorded);
        // Animal is walkable in the other cases, yet this walker refuses it too, because one
        // unsupported type has put it out of use for these settings.
        Assert.False(walker.TryRecord(JsonTape.Rent(), new Animal()));
    }

    public sealed class Throwing
    {
        [JsonProperty("ok")] public int Ok { get; set; } = 1;
        /// <summary>
        /// Declared after Ok, so the recording has already begun when the getter throws.
        /// </summary>
        [JsonProperty("boom")] public int Boom => throw new IOException("half-way");
    }

    [Fact]
    public void A_member_that_throws_fails_the_recording_as_the_serializer_fails_and_the_walker_goes_on()
    {
        var s = new JsonSerializerSettings(_manager.StateSerializerSetting);
        var direct = Assert.ThrowsAny<Exception>(() => _manager.JsonSerialize(new Throwing(), null, s));
        var recorded = Assert.ThrowsAny<Exception>(() => _manager.JsonRecord(new Throwing(), null, s));
        // Type and message are compared between the two failures, not with the IOException,
        // because the serializer may wrap what a getter throws.
        Assert.Equal(direct.GetType(), recorded.GetType());
        Assert.Equal(direct.Message, recorded.Message);

        var tape = JsonTape.Rent();
        // The same settings lead to the same walker. Unlike an unsupported type, a throwing member
        // must not retire it, and nothing left from the broken walk may disturb this one.
        Assert.True(ContractWalker.For(s)!.TryRecord(tape, Full()));
        JsonTape.Return(tape);
    }

    [Fact]
    public void A_walked_tape_keeps_the_values_of_the_moment_it_was_walked()
    {
        var root = Full();
        // Taken before the recording and the changes, this is the text the tape must still play at
        // the end.
        var before = _manager.JsonSerialize(root, null, _manager.StateSerializerSetting);
        var tape = _manager.JsonRecord(root, null, _manager.StateSerializerSetting);
        // Changes one of each kind of holder: a plain value, a list, an array, a dictionary, a
        // reactive property, a nested object and a list inside a reactive property. A tape that
        // kept a reference instead of the contents would give itself away; the bytes 1, 2, 250,
        // for instance, would play as 77, 2, 250.
        root.I = 99;
        root.Weights.Add(5);
        root.Bytes![0] = 77;
        root.Flags["new"] = true;
        root.Count.Value = 1;
        ((Dog)root.Pet!).Bark = 9;
        root.Pets.Value!.Clear();
        Assert.Equal(before, tape.Play());
        JsonTape.Return(tape);
    }
}
