using Newtonsoft.Json;
using R3;
using Tarnwicks.Reactive;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity.Base;

namespace Tarnwicks.Game.Tests.Foundations.Serialization;

public sealed class SerializationManagerTests : IDisposable
{
    private readonly SerializationScope _s = new();
    private SerializationManager M => _s.Manager;

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_configuration_reads_ids_and_references_into_one_graph()
    {
        var config = M.JsonDeserialize<TestConfig>("{\"$id\":\"1\",\"a\":{\"$id\":\"2\",\"Cost\":5},\"b\":{\"$ref\":\"2\"}}");
        Assert.Same(config.a, config.b);
        Assert.Equal("2", config.a!.ID);
        Assert.Same(config.a, config.ResolveReference("2"));
        Assert.True(config.a.MembersEmptyWhenInjected); // injected before its members were read
    }

    [Fact]
    public void A_duplicate_id_fails_the_reading_with_its_message()
    {
        var e = Assert.ThrowsAny<Exception>(() => M.JsonDeserialize<TestConfig>("{\"a\":{\"$id\":\"7\"},\"b\":{\"$id\":\"7\"}}"));
        Assert.Contains("A different value already has the Id '7'.", e.ToString());
    }

    [Fact]
    public void The_configuration_writes_ids_refs_and_type_names_only_where_the_class_differs()
    {
        var shared = new Item { Cost = 1 };
        var config = new TestConfig { a = shared, b = shared, items = new List<Item> { new SpecialItem { Bonus = 0.5 } } };
        var json = M.JsonSerialize(config);
        Assert.Equal("{\"$id\":\"1\",\"a\":{\"$id\":\"2\",\"Cost\":1},\"b\":{\"$ref\":\"2\"},\"items\":[{\"$id\":\"3\",\"$type\":\"" +
            typeof(SpecialItem).FullName + ", Tarnwicks\",\"Bonus\":0.5}]}", json);
        Assert.Equal(json, M.JsonSerialize(config)); // ids start again at "1" for each writing

        var back = M.JsonDeserialize<TestConfig>(json);
        Assert.IsType<SpecialItem>(back.items![0]);
        Assert.Equal(json, M.JsonSerialize(back));
    }

    public static TheoryData<string> ForeignTypes => new()
    {
        "System.IO.FileInfo, System.IO.FileSystem",
        "System.Diagnostics.Process, System.Diagnostics.Process",
        "Tarnwicks.Game.Tests.Foundations.Serialization.Unknown, Tarnwicks",
        "System.Collections.Generic.List`1[[System.IO.FileInfo, System.IO.FileSystem]], Tarnwicks",
    };

    [Theory]
    [MemberData(nameof(ForeignTypes))]
    public void Type_names_outside_the_game_are_refused_when_reading(string typeName)
    {
        var json = "{\"any\":{\"$type\":\"" + typeName + "\"}}";
        var e = Assert.ThrowsAny<JsonException>(() => M.JsonDeserialize<TestConfig>(json));
        Assert.Contains("not one of the game's data types", e.ToString());
        Assert.ThrowsAny<JsonException>(() => SerializationManager.JsonDeserializeStatic<object>("{\"$type\":\"" + typeName + "\"}", SerializationManager.PlainTypedSettings()));
    }

    [Fact]
    public void Game_collections_are_accepted_as_type_names()
    {
        var config = new TestConfig { any = new List<Item> { new() { Cost = 2 } } };
        var back = M.JsonDeserialize<TestConfig>(M.JsonSerialize(config));
        Assert.Equal(2, Assert.IsType<List<Item>>(back.any).Single().Cost);
    }

    [Fact]
    public void A_state_writes_its_link_its_reactive_values_and_leaves_defaults_out()
    {
        var setting = new Item { ID = "42" };
        var state = new ItemState { Setting = EntitySettingReference.FromInstance(setting) };
        state.Title.Value = "Boss";
        var json = M.JsonSerialize(state, null, M.StateSerializerSetting);
        Assert.Equal("{\"$s\":{\"$v\":\"42\"},\"Level\":{\"Value\":3,\"HasValue\":true},\"Title\":{\"Value\":\"Boss\",\"HasValue\":true},\"Note\":\"\"}", json);

        state.Level.Value = 0;
        Assert.Contains("\"Level\":{\"HasValue\":true}", M.JsonSerialize(state, null, M.StateSerializerSetting));
    }

    public sealed class Tuned
    {
        public int UnlockLevel = 1;
        public bool Enabled = true;
        public ReactiveCollection<int> Levels = new() { 9 };
    }

    [Fact]
    public void Values_the_text_gives_are_read_even_when_they_equal_the_type_default()
    {
        var tuned = M.JsonDeserialize<Tuned>("{\"UnlockLevel\":0,\"Enabled\":false,\"Levels\":[1,2]}");
        Assert.Equal((0, false), (tuned.UnlockLevel, tuned.Enabled));
        Assert.Equal(new[] { 9, 1, 2 }, tuned.Levels); // read items are added to the collection the member holds
        Assert.Equal((1, true), (M.JsonDeserialize<Tuned>("{}").UnlockLevel, M.JsonDeserialize<Tuned>("{}").Enabled));
    }

    [Fact]
    public void A_state_read_back_writes_the_same_text()
    {
        var config = new Config();
        config.AddReference("42", new Item { ID = "42" });
        var original = new ItemState { Setting = EntitySettingReference.FromInstance((Item)config.ResolveReference("42")!), Count = 2, Child = new ItemState { Note = "n" } };
        original.Level.Value = 7;
        var json = M.JsonSerialize(original, config, M.StateSerializerSetting);
        var state = M.JsonDeserialize<ItemState>(json, config, M.StateSerializerSetting);
        Assert.Same(config.ResolveReference("42"), state.Setting!.Value);
        Assert.Equal(json, M.JsonSerialize(state, config, M.StateSerializerSetting));
    }

    [Fact]
    public void The_state_setting_writes_a_shared_object_in_full_each_time()
    {
        var twin = new ItemState { Count = 1 };
        var state = new ItemState { Child = twin, Twin = twin };
        var json = M.JsonSerialize(state, null, M.StateSerializerSetting);
        Assert.DoesNotContain("$id", json);
        Assert.DoesNotContain("$ref", json);
        Assert.Equal(2, json.Split("\"Count\":1").Length - 1);
    }

    private sealed class Config : Tarnwicks.Serialization.Base.GraphContainer { }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_state_link_resolves_against_the_configuration_or_stays_empty(bool known)
    {
        var config = new Config();
        var setting = new Item();
        if (known) config.AddReference("42", setting);
        var state = M.JsonDeserialize<ItemState>("{\"$s\":{\"$v\":\"42\"}}", config, M.StateSerializerSetting);
        Assert.NotNull(state.Setting);
        Assert.Equal(known ? setting : null, state.Setting!.Value);
        Assert.Empty(_s.Scope.Log.Lines);
    }

    [Fact]
    public void A_link_to_a_setting_of_the_wrong_kind_is_logged_and_stays_empty()
    {
        var config = new Config();
        config.AddReference("9", new OtherSetting());
        var state = M.JsonDeserialize<ItemState>("{\"$s\":{\"$v\":\"9\"},\"Count\":4}", config, M.StateSerializerSetting);
        Assert.Null(state.Setting!.Value);
        Assert.Equal(4, state.Count);
        Assert.StartsWith("[Exception] [EntitySettingReferenceConverter.Parse]", Assert.Single(_s.Scope.Log.Lines).Line);
    }

    [Fact]
    public void Reactive_values_are_read_into_the_existing_property_and_missing_members_keep_their_value()
    {
        var state = M.JsonDeserialize<ItemState>("{\"Level\":{\"HasValue\":true},\"Title\":{\"Value\":\"x\",\"HasValue\":true}}", null, M.StateSerializerSetting);
        Assert.Equal(3, state.Level.Value);
        Assert.Equal("x", state.Title.Value);

        var target = new ItemState();
        var seen = new List<int>();
        var property = target.Level;
        property.Subscribe(seen.Add);
        JsonConvert.PopulateObject("{\"Level\":{\"Value\":8,\"HasValue\":true}}", target, M.StateSerializerSetting);
        Assert.Same(property, target.Level);
        Assert.Equal(new[] { 3, 8 }, seen);
    }

    [Fact]
    public void Created_objects_reach_the_root_collectors_of_their_reading_only()
    {
        var root = M.JsonDeserialize<CollectingRoot>("{\"parts\":[{\"n\":1},{\"n\":2}]}");
        Assert.Equal(2, root.Initializables.Count);
        Assert.Equal(2, root.Disposables.Count);
        Assert.ThrowsAny<JsonException>(() => M.JsonDeserialize<CollectingRoot>("{\"parts\":[{\"n\":1},"));

        var later = M.JsonDeserialize<CollectingRoot>("{\"parts\":[{\"n\":3}]}");
        Assert.Equal(2, root.Initializables.Count);
        Assert.Single(later.Initializables);
    }

    [Fact]
    public void A_creation_collector_sees_created_objects_until_it_is_disposed()
    {
        var seen = new List<Part>();
        var registration = M.CollectCreationType<Part>(seen.Add);
        M.JsonDeserialize<CollectingRoot>("{\"parts\":[{\"n\":1}]}");
        registration.Dispose();
        registration.Dispose();
        M.JsonDeserialize<CollectingRoot>("{\"parts\":[{\"n\":2}]}");
        Assert.Single(seen);
        Assert.Empty(M.Create<CollectingRoot>().Initializables); // objects made by Create are not collected
    }

    [Fact]
    public void Create_injects_then_initializes()
    {
        var item = M.Create<Item>(i => i.Cost = 5);
        Assert.True(item.MembersEmptyWhenInjected);
        Assert.Equal(5, item.Cost);
        Assert.Same(M, M.Create(() => new Tarnwicks.Serialization.DIContactResolver()).SerializationManager);
    }

    [Fact]
    public void Readings_and_writings_on_many_threads_each_keep_their_own_configuration()
    {
        var configs = Enumerable.Range(0, 8).Select(i =>
        {
            var c = new Config();
            c.AddReference("s", new Item { Cost = i });
            return c;
        }).ToArray();
        var results = new int[400];
        Parallel.For(0, results.Length, i =>
        {
            var config = configs[i % configs.Length];
            var state = M.JsonDeserialize<ItemState>("{\"$s\":{\"$v\":\"s\"}}", config, M.StateSerializerSetting);
            M.JsonSerialize(state, configs[(i + 1) % configs.Length], M.StateSerializerSetting);
            results[i] = state.Setting!.Value!.Cost;
        });
        Assert.All(Enumerable.Range(0, results.Length), i => Assert.Equal(i % configs.Length, results[i]));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("abc", false)]
    [InlineData("{abc}", false)]
    [InlineData("{}", true)]
    [InlineData("{\"a\":[1,2]}", true)]
    [InlineData("[1,{\"b\":2}]", true)]
    [InlineData("[1,", false)]
    [InlineData("{} {}", false)]
    public void Validity_of_json_texts(string? text, bool valid)
    {
        var task = SerializationManager.IsValidJsonAsync(text, CancellationToken.None);
        Assert.Equal(valid, _s.Scope.Await(task));
    }

    [Fact]
    public void Static_operations_answer_pairs()
    {
        var ok = SerializationManager.JsonDeserializeStaticAsync<Dictionary<string, int>>("{\"a\":1}", CancellationToken.None);
        var bad = SerializationManager.JsonDeserializeStaticAsync<Dictionary<string, int>>("{", CancellationToken.None);
        var written = SerializationManager.JsonSerializeStaticAsync(new ItemState(), CancellationToken.None);
        Assert.Equal(1, _s.Scope.Await(ok).Value!["a"]);
        var (value, error) = _s.Scope.Await(bad);
        Assert.Null(value);
        Assert.NotNull(error);
        Assert.Contains("\"Count\":0", _s.Scope.Await(written).Text); // plain settings write defaults
    }
}
