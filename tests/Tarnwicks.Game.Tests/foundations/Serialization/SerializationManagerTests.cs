/*
 * Checks how SerializationManager reads and writes configuration graphs and saved state, and which
 * type names GameTypeBinder accepts. Configurations number their objects with "$id" and share them
 * with "$ref"; state is written in full, without defaults, and links to settings by id against a
 * configuration passed in. Most tests read or write a short text and compare objects or exact
 * output. Others cover injection, collectors of created objects, warm-up readings and the messages
 * of failed readings.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Serialization;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Foundations.Serialization;

public sealed class SerializationManagerTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly SerializationManager _manager = new();

    public SerializationManagerTests()
    {
        // The binder is a shared instance that refuses names it does not know, so the test classes
        // are registered before a text names one in "$type".
        GameTypeBinder.Instance.RegisterAssembly(typeof(SerializationManagerTests).Assembly);
        // These tests read without injection; those that watch injection build their own manager
        // with a callback.
        _manager.Construct(inject: null);
    }

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Graph_ids_become_setting_ids_and_refs_share_one_object()
    {
        var config = _manager.JsonDeserialize<TestConfig>(
            """{"$id":"1","a":{"$id":"2","name":"Press"},"b":{"$ref":"2"}}""");
        Assert.Same(config.A, config.B);
        Assert.Equal("2", config.A!.ID);
        Assert.Same(config.A, config.ResolveReference("2"));
        // The configuration still answers by id after the reading, and an id it lacks gives null
        // instead of an exception.
        Assert.Null(config.ResolveReference("3"));
    }

    [Fact]
    public void Setting_texts_read_as_content_texts_and_write_back_raw()
    {
        var config = _manager.JsonDeserialize<TestConfig>(
            """{"$id":"1","a":{"$id":"2","title":"@Content.Factory.Title"},"b":{"$id":"3","title":"Plain words"}}""");
        Assert.Equal("Factory.Title", config.A!.Title!.Reference);
        Assert.Equal("Plain words", config.B!.Title!.StaticText);
        Assert.Contains("\"title\":\"@Content.Factory.Title\"", _manager.JsonSerialize(config));
    }

    [Fact]
    public void A_duplicate_id_fails_the_reading()
    {
        var e = Assert.ThrowsAny<Exception>(() => _manager.JsonDeserialize<TestConfig>(
            """{"$id":"1","a":{"$id":"2"},"b":{"$id":"2"}}"""));
        // Searches the whole exception text, so the message is found even if it belongs to an
        // inner exception.
        Assert.Contains("A different value already has the Id '2'.", e.ToString());
    }

    [Fact]
    public void Graph_writing_refers_to_repeats_and_numbers_ids_the_same_each_time()
    {
        // This ID must not reach the text: the writer numbers objects as it meets them, the
        // configuration as 1 and this setting as 2.
        var s = new TestSetting { Name = "Kiln", ID = "ignored" };
        var config = new TestConfig { A = s, B = s };
        var first = _manager.JsonSerialize(config, null, _manager.DefaultSerializerSetting);
        var second = _manager.JsonSerialize(config, null, _manager.DefaultSerializerSetting);
        // Members that are null or 0 are left out, but the empty list stays. The second writing
        // starts at 1 again, so equal graphs give equal texts.
        Assert.Equal("""{"$id":"1","a":{"$id":"2","name":"Kiln"},"b":{"$ref":"2"},"list":[]}""", first);
        Assert.Equal(first, second);
        var tape = _manager.JsonRecord(config, null, _manager.DefaultSerializerSetting);
        Assert.Equal(first, tape.Play());
        JsonTape.Return(tape);
    }

    [Fact]
    public void State_writing_repeats_objects_in_full_and_leaves_defaults_out()
    {
        var s = new TestSetting { Name = "Kiln" };
        // Under the state settings a shared object gets neither "$id" nor "$ref", so reading this
        // text back would give two separate settings.
        var json = _manager.JsonSerialize(new Pair { X = s, Y = s }, null, _manager.StateSerializerSetting);
        Assert.Equal("""{"x":{"name":"Kiln"},"y":{"name":"Kiln"}}""", json);
    }

    [Fact]
    public void A_derived_class_carries_its_type_name_and_reads_back()
    {
        var config = new TestConfig { A = new TestSpecialSetting { Bonus = 1.5 } };
        var json = _manager.JsonSerialize(config);
        // The assembly part is "Tarnwicks", the name the binder writes for this registered class.
        Assert.Contains($"\"$type\":\"{typeof(TestSpecialSetting).FullName}, Tarnwicks\"", json);
        var back = _manager.JsonDeserialize<TestConfig>(json);
        Assert.Equal(1.5, Assert.IsType<TestSpecialSetting>(back.A).Bonus);
    }

    /// <summary>
    /// The cases are framework classes, a game class named with a foreign assembly, and an accepted
    /// collection with a refused class as its argument. The last one requires the binder to check
    /// type arguments too.
    /// </summary>
    [Theory]
    [InlineData("System.Diagnostics.Process, System.Diagnostics.Process")]
    [InlineData("System.IO.FileInfo, System.IO.FileSystem")]
    [InlineData("Tarnwicks.Game.Tests.Foundations.Serialization.TestSetting, SomeOtherAssembly")]
    [InlineData("System.Collections.Generic.List`1[[System.Diagnostics.Process, System]], System.Private.CoreLib")]
    public void Type_names_outside_the_game_are_refused(string typeName)
    {
        var json = "{\"$id\":\"1\",\"a\":{\"$id\":\"2\",\"$type\":\"" + typeName + "\"}}";
        var e = Assert.ThrowsAny<JsonException>(() => _manager.JsonDeserialize<TestConfig>(json));
        Assert.Contains("is not one of the game's data types", e.ToString());
    }

    /// <summary>
    /// Leaving the assembly out and naming "Tarnwicks" must lead to the same class, and binding
    /// back gives the short name with that assembly.
    /// </summary>
    [Theory]
    [InlineData("Count_Goal", null)]
    [InlineData("Count_Goal", "Tarnwicks")]
    public void A_short_configuration_name_without_a_namespace_binds_to_its_own_class(string typeName, string? assembly)
    {
        Assert.Equal(typeof(Count_Goal), GameTypeBinder.Instance.BindToType(assembly, typeName));
        GameTypeBinder.Instance.BindToName(typeof(Count_Goal), out var asm, out var name);
        Assert.Equal(("Tarnwicks", "Count_Goal"), (asm, name));
    }

    // The binder lists classes from the assembly's metadata and loads one when a name asks for it; it must bind
    // every name, full or short, as a binder that loaded and checked every class up front.
    [Fact]
    public void A_binder_loading_classes_when_named_binds_as_one_that_scanned_them_all()
    {
        var assembly = typeof(GameTypeBinder).Assembly;
        var types = assembly.GetTypes();
        // Starts without an assembly and knows only what the loop registers, which makes it the
        // yardstick for the listing binder.
        var scanned = new GameTypeBinder();
        foreach (var t in types)
        {
            // These conditions state which classes can be bound. They must agree with the binder's
            // own rules, or the names concerned turn up in differing.
            if (t.IsAbstract || t.IsInterface || t.IsGenericTypeDefinition || t.FullName is null || t.Name.Contains('<')) continue;
            if (t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
            if (t.Namespace?.StartsWith("Tarnwicks", StringComparison.Ordinal) == true || GameTypeBinder.IsConfigurationTypeName(t)) scanned.Register(t);
        }
        var listed = new GameTypeBinder(assembly);

        // Turns a refusal into null, so two binders that both refuse a name count as agreeing. Any
        // other exception still fails the test.
        static Type? Bind(GameTypeBinder binder, string name)
        {
            try { return binder.BindToType(null, name); }
            catch (JsonSerializationException) { return null; }
        }
        // Classes in different namespaces can share a short name, so both binders must also settle
        // such a name alike.
        var names = types.Where(t => t.FullName is not null).SelectMany(t => new[] { t.FullName!, t.Name }).Distinct().ToList();
        var differing = names.Where(n => Bind(scanned, n) != Bind(listed, n)).Take(5).ToList();
        Assert.True(differing.Count == 0, string.Join(", ", differing));
        // Guards against a hollow pass in which both binders refuse everything: at least one
        // nested class, with '+' in its name, must bind.
        Assert.Contains(names, n => Bind(listed, n) is not null && n.Contains('+'));
    }

    [Fact]
    public void A_game_collection_type_name_is_accepted()
    {
        var binder = GameTypeBinder.Instance;
        // A framework collection of a game class goes to a name and back, the counterpart of the
        // refused list of processes.
        binder.BindToName(typeof(List<TestSetting>), out var asm, out var name);
        Assert.Equal(typeof(List<TestSetting>), binder.BindToType(asm, name!));
    }

    [Fact]
    public void State_links_are_written_by_id_and_resolved_against_the_configuration()
    {
        var config = _manager.JsonDeserialize<TestConfig>("""{"$id":"1","a":{"$id":"42","name":"Oven"},"other":{"$id":"43"}}""");
        var state = new TestState { Setting = EntitySettingReference.FromInstance(config.A!) };
        var json = _manager.JsonSerialize(state, config, _manager.StateSerializerSetting);
        Assert.Contains("\"$s\":{\"$v\":\"42\"}", json);

        var back = _manager.JsonDeserialize<TestState>(json, config, _manager.StateSerializerSetting);
        // The link resolves to the very object in the configuration, not to a copy.
        Assert.Same(config.A, back.Setting!.Value);

        var unknown = _manager.JsonDeserialize<TestState>("""{"$s":{"$v":"999"}}""", config, _manager.StateSerializerSetting);
        // An unknown id still gives a reference object, whose Value is null, so the reading does
        // not fail.
        Assert.NotNull(unknown.Setting);
        Assert.Null(unknown.Setting!.Value);

        // An id given to another kind of setting since the save reads like an unknown one, with a warning naming both kinds.
        var wrong = _manager.JsonDeserialize<TestState>("""{"$s":{"$v":"43"}}""", config, _manager.StateSerializerSetting);
        Assert.Null(wrong.Setting!.Value);
        // Single covers the whole test, so it also shows that the unknown id 999 above logged no
        // such warning.
        var warning = Assert.Single(_scope.Log.Lines, l => l.Line.StartsWith("[Warning] [EntitySettingReference", StringComparison.Ordinal)).Line;
        Assert.Contains("43", warning);
        Assert.Contains(nameof(OtherSetting), warning);
        Assert.Contains(nameof(TestSetting), warning);
        Assert.DoesNotContain(_scope.Log.Lines, l => l.Line.StartsWith("[Exception]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected form is an object holding "$v". A string, a number and an array each stand in
    /// its place here.
    /// </summary>
    [Theory]
    [InlineData("\"42\"")]
    [InlineData("42")]
    [InlineData("[\"42\"]")]
    public void A_link_that_is_not_an_object_is_logged_and_read_as_none_and_the_rest_is_kept(string link)
    {
        var config = _manager.JsonDeserialize<TestConfig>("""{"$id":"1","a":{"$id":"42","name":"Oven"}}""");
        var state = _manager.JsonDeserialize<TestState>("{\"$s\":" + link + ",\"kept\":7}", config, _manager.StateSerializerSetting);
        Assert.Null(state.Setting);
        // The member after the link is read as 7, not the default 5, so the converter must leave
        // the reader at the end of the bad value, even for an array.
        Assert.Equal(7, state.Kept);
        Assert.Contains(_scope.Log.Lines, l => l.Line.StartsWith("[Error] [EntitySettingReferenceConverter", StringComparison.Ordinal));
    }

    [Fact]
    public void Reactive_values_use_the_value_form_and_fill_the_existing_property()
    {
        var state = new TestState();
        state.Count.Value = 3;
        state.Name.Value = "";
        var json = _manager.JsonSerialize(state, null, _manager.StateSerializerSetting);
        // Left out is what equals the type's default: zero is 0 and none is null. An empty string
        // is not null and is written, and kept is written because 5 differs from 0, although the
        // constructor sets it.
        Assert.Equal("""{"count":{"Value":3,"HasValue":true},"name":{"Value":"","HasValue":true},"empty":"","kept":5,"items":[]}""", json);

        var zero = new TestState();
        zero.Count.Value = 0;
        // A Value of 0 is itself a default and drops out, leaving only HasValue.
        Assert.Contains("\"count\":{\"HasValue\":true}", _manager.JsonSerialize(zero, null, _manager.StateSerializerSetting));

        var target = new TestState();
        var heard = new List<int>();
        // Subscribing delivers the current value at once, so heard begins with 7, before the 11
        // from the text.
        using var sub = target.Count.Subscribe(heard.Add);
        var existing = target.Count;
        var serializer = JsonSerializer.Create(_manager.StateSerializerSetting);
        serializer.Populate(new StringReader("""{"count":{"Value":11,"HasValue":true}}"""), target);
        // The property object must stay the same one, or existing subscribers would hear nothing
        // of the values read.
        Assert.Same(existing, target.Count);
        Assert.Equal(new[] { 7, 11 }, heard);

        // Without a Value in the text, the property keeps the 7 it was constructed with.
        var kept = _manager.JsonDeserialize<TestState>("""{"count":{"HasValue":true}}""", null, _manager.StateSerializerSetting);
        Assert.Equal(7, kept.Count.Value);
        Assert.Equal(5, kept.Kept);
    }

    [Fact]
    public void Reactive_collections_are_plain_arrays_read_into_the_held_collection()
    {
        var state = new TestState();
        // Added out of numeric order, so the comparison also shows that the order survives the
        // round trip.
        state.Items.Add(4);
        state.Items.Add(2);
        var json = _manager.JsonSerialize(state, null, _manager.StateSerializerSetting);
        Assert.Contains("\"items\":[4,2]", json);
        var back = _manager.JsonDeserialize<TestState>(json, null, _manager.StateSerializerSetting);
        Assert.Equal(new[] { 4, 2 }, back.Items);
    }

    [Fact]
    public void A_default_value_spelled_out_in_the_text_is_read()
    {
        // The constructor says 5; a text that says 0 must win, though 0 is never written.
        var state = _manager.JsonDeserialize<TestState>("""{"kept":0,"zero":0}""", null, _manager.StateSerializerSetting);
        Assert.Equal(0, state.Kept);
        Assert.DoesNotContain("kept", _manager.JsonSerialize(new TestState { Kept = 0 }, null, _manager.StateSerializerSetting));
    }

    [Fact]
    public void Collectors_see_objects_of_their_reading_only()
    {
        var root = _manager.JsonDeserialize<CollectingRoot>("""{"items":[{},{}]}""", null, _manager.StateSerializerSetting);
        Assert.Equal(4, root.Seen.Count); // each item once as initializable, once as disposable
        // Sorting both sides by hash code makes the comparison independent of the order of the
        // calls, which the test does not fix.
        Assert.Equal(root.Items.Concat(root.Items).OrderBy(o => o.GetHashCode()), root.Seen.Cast<Both>().OrderBy(o => o.GetHashCode()));

        var failed = new CollectingRoot();
        // The text breaks off after the first item, so the reading fails once objects may already
        // have been gathered.
        Assert.ThrowsAny<JsonException>(() => _manager.JsonDeserialize<CollectingRoot>("""{"items":[{},""", null, _manager.StateSerializerSetting));
        var later = _manager.JsonDeserialize<CollectingRoot>("""{"items":[{}]}""", null, _manager.StateSerializerSetting);
        // One item gives two entries. More would mean that the failed reading had left something
        // behind, and root staying at 4 shows that a finished reading gathers no more.
        Assert.Equal(2, later.Seen.Count);
        Assert.Equal(4, root.Seen.Count);
    }

    [Fact]
    public void A_creation_collector_is_removed_once()
    {
        var seen = new List<TestSetting>();
        var handle = _manager.CollectCreationType<TestSetting>(seen.Add);
        _manager.JsonDeserialize<TestConfig>("""{"$id":"1","a":{"$id":"2"}}""");
        handle.Dispose();
        // The second Dispose must do nothing. The same text is then read again, and seen must
        // still hold just the setting from the first reading.
        handle.Dispose();
        _manager.JsonDeserialize<TestConfig>("""{"$id":"1","a":{"$id":"2"}}""");
        Assert.Single(seen);
    }

    [Fact]
    public void Objects_are_injected_before_their_members_are_read()
    {
        var injected = new List<(object Obj, string? NameAtInjection)>();
        var manager = new SerializationManager();
        // Takes the name at the moment of the call; looking at the object afterwards would show
        // "Forge" whatever the order was.
        manager.Construct(o => injected.Add((o, (o as TestSetting)?.Name)));
        var config = manager.JsonDeserialize<TestConfig>("""{"$id":"1","a":{"$id":"2","name":"Forge"}}""");
        Assert.Contains(injected, i => ReferenceEquals(i.Obj, config));
        // Single also requires that the setting is injected exactly once.
        var a = injected.Single(i => ReferenceEquals(i.Obj, config.A));
        Assert.Null(a.NameAtInjection);
    }

    [Fact]
    public async Task A_warm_up_reading_shares_its_contracts_but_injects_and_collects_nothing_of_its_own()
    {
        var injected = new List<object>();
        var manager = new SerializationManager();
        // The warm-up runs on a pool thread, so a callback from there could meet the test's own
        // use of the list.
        manager.Construct(o => { lock (injected) injected.Add(o); });
        var seen = new List<TestSetting>();
        using var collect = manager.CollectCreationType<TestSetting>(seen.Add);
        const string text = """{"$id":"1","a":{"$id":"2","name":"Forge"},"b":{"$ref":"2"}}""";

        var resolver = manager.ContractResolver;
        // Cleared after the resolver is fetched and before the warm-up starts, so whatever the
        // list holds later comes from a reading.
        injected.Clear();
        var warming = Task.Run(() => SerializationManager.WarmUp<TestConfig>(text, resolver: resolver));
        _scope.FramesUntil(() => warming.IsCompleted);
        var warm = await warming;
        Assert.Equal("Forge", warm.A!.Name);
        Assert.Empty(injected);
        Assert.Empty(seen);

        // The same resolver now serves an ordinary reading, which must inject and collect although
        // the warm-up did neither.
        var config = manager.JsonDeserialize<TestConfig>(text);
        Assert.Same(config.A, config.B);
        Assert.Contains(injected, o => ReferenceEquals(o, config.A));
        // Just one entry, since "b" refers to the setting already created and makes no new one.
        Assert.Equal(new[] { config.A }, seen);
    }

    /// <summary>
    /// Only a whole object or array counts as valid: a bare string is refused although it is legal
    /// JSON, and spaces around the text are allowed. Null and empty texts give false, not an
    /// exception.
    /// </summary>
    public static TheoryData<string?, bool> ValidityCases => new()
    {
        { null, false }, { "", false }, { "abc", false }, { "{not json}", false }, { "{}", true },
        { "[1,2]", true }, { "  {\"a\":1}  ", true }, { "[1,", false }, { "\"text\"", false },
    };

    [Theory]
    [MemberData(nameof(ValidityCases))]
    public async Task Validity_test(string? text, bool valid)
    {
        var task = SerializationManager.IsValidJsonAsync(text, CancellationToken.None);
        _scope.FramesUntil(() => task.IsCompleted);
        Assert.Equal(valid, await task);
    }

    /// <summary>
    /// 99999999999 exceeds the Int32 maximum of 2147483647, and 1e999 exceeds even a double and is
    /// reported as Infinity. The last two cases need a "$type" that names something, and the path
    /// shows how deep it was found.
    /// </summary>
    [Theory]
    [InlineData("""{"count":{"Value":99999999999,"HasValue":true}}""", "'count.Value' (99999999999) does not read as Int32")]
    [InlineData("""{"count":{"Value":1e999}}""", "'count.Value' (\"Infinity\") does not read as Int32")]
    [InlineData("""{"name":{"Value":{"x":1}}}""", "'name.Value'")]
    [InlineData("""{"$type":null}""", "\"$type\" must name a type, not Null. Path '$type'")]
    [InlineData("""{"items":[1],"$s":{"$type":""}}""", "\"$type\" must name a type, not an empty text. Path '$s.$type'")]
    public void A_value_that_does_not_read_is_reported_with_its_place_and_cause(string text, string expected)
    {
        var e = Assert.ThrowsAny<JsonException>(() => _manager.JsonDeserialize<TestState>(text, null, _manager.StateSerializerSetting));
        // Looks at the outer message alone, so place and cause must stand there and not only in an
        // inner exception.
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Members_of_every_kind_are_read_and_written_back()
    {
        // Each value differs from the member's default, so a member that is skipped shows up. The
        // second object comes from the text written for the first, which tests writing as well.
        const string text = """{"pub":3,"priv":"kept","hidden":4,"field":1.5,"flags":[true,false],"checked":8}""";
        var read = _manager.JsonDeserialize<MemberKinds>(text);
        var again = _manager.JsonDeserialize<MemberKinds>(_manager.JsonSerialize(read));
        foreach (var kinds in new[] { read, again })
        {
            Assert.Equal((3, "kept", 4, 1.5, 8), (kinds.Public, kinds.PrivateSet, kinds.ReadHidden(), kinds.Field, kinds.Checked));
            Assert.Equal(new[] { true, false }, kinds.Flags);
        }
    }

    // The member's own exception is the cause, not the reflection call that reached it.
    [Fact]
    public void A_member_that_refuses_a_value_or_fails_to_give_one_is_named_with_its_own_fault()
    {
        var refused = Assert.Throws<JsonSerializationException>(() => _manager.JsonDeserialize<MemberKinds>("""{"checked":-1}"""));
        Assert.Contains("Error setting value to 'Checked'", refused.Message);
        Assert.IsType<ArgumentOutOfRangeException>(refused.InnerException);

        var full = new MemberKinds();
        // Reading -1 fails in the setter; here the stored 100 makes the getter throw, so the fault
        // arises while writing.
        full.Overfill();
        var failed = Assert.Throws<JsonSerializationException>(() => _manager.JsonSerialize(full));
        Assert.Contains("Error getting value from 'Checked'", failed.Message);
        Assert.IsType<InvalidOperationException>(failed.InnerException);
    }
}
