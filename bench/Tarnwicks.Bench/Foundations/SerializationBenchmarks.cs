/*
 * Measures writing and reading a large configuration graph and a state whose entries refer to its
 * settings. Setup generates the configuration, writes it and reads it back, then builds the state
 * on the copy that was read. Both texts must survive a round trip unchanged before anything is
 * measured. The state calls also take the configuration and the state serializer settings, because
 * entries hold references to settings rather than the settings themselves.
 */
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Base;
using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;
using Tarnwicks.Serialization.Base;
using Tarnwicks.State.Entity.Base;

namespace Tarnwicks.Bench.Foundations;

/// <summary>Configuration and state texts of late-game size: thousands of settings with shared references, and a
/// state of a few MB whose entries link to them.</summary>
[MemoryDiagnoser]
public class SerializationBenchmarks
{
    public class BenchSetting : IBaseEntitySetting
    {
        /// <summary>
        /// Not written as a property of the setting. Setup reads it only from the deserialized
        /// configuration, where it must be filled in, as s.ID! relies on it.
        /// </summary>
        [JsonIgnore] public string? ID { get; set; }
        public string? Name;
        public double BaseCost;
        public double Ramping;
        public int[]? Thresholds;
        public BenchSetting? Next;
    }

    /// <summary>
    /// Stored in a list of the base type, so the text has to carry enough type information to bring
    /// Bonus back.
    /// </summary>
    public sealed class BigBenchSetting : BenchSetting
    {
        public double Bonus;
    }

    public sealed class BenchConfig : GraphContainer
    {
        public List<BenchSetting> Settings = new();
    }

    public sealed class BenchEntry
    {
        [JsonProperty("$s")] public EntitySettingReference<BenchSetting>? Setting;
        public ReactiveProperty<int> Level = new();
        public ReactiveProperty<double> Amount = new();
        public string? Note;
        public List<double> History = new();
    }

    public sealed class BenchState
    {
        public List<BenchEntry> Entries = new();
    }

    [Params(5000)] public int Settings;

    private GameEngine _engine = null!;
    private SerializationManager _manager = null!;
    private string _configJson = null!;
    private string _stateJson = null!;
    private BenchConfig _config = null!;
    private BenchState _state = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameEngine.CreateHeadless();
        var container = new DiContainer();
        _manager = new GameObject("Managers").AddComponent<SerializationManager>();
        // The bindings must exist before Inject runs, since the manager's dependencies are
        // resolved from this container. The container binds itself too, so that it can be
        // injected.
        container.Bind<SerializationManager>().FromInstance(_manager).AsSingle();
        container.Bind<DiContainer>().FromInstance(container).AsSingle();
        container.Inject(_manager);

        var config = new BenchConfig();
        for (var i = 0; i < Settings; i++)
        {
            // Every tenth setting is the derived type: 500 of 5,000, starting with the first.
            BenchSetting s = i % 10 == 0 ? new BigBenchSetting { Bonus = i } : new BenchSetting();
            s.Name = "Station " + i;
            s.BaseCost = 10 + i * 1.5;
            s.Ramping = 1.07;
            s.Thresholds = new[] { 10, 25, 50, 100 };
            config.Settings.Add(s);
            // Pointing backwards matters: the target is already in the text by then, whereas
            // forward links could nest the settings inside one another along the whole chain.
            if (i > 0) s.Next = config.Settings[i - 1]; // an earlier setting, written as a "$ref"
        }
        _configJson = _manager.JsonSerialize(config);
        // From here on the copy that was read is used, not the generated object, so the state's
        // references point at the same instances that are later passed as its configuration.
        _config = _manager.JsonDeserialize<BenchConfig>(_configJson);

        var state = new BenchState();
        foreach (var s in _config.Settings)
        {
            var entry = new BenchEntry { Setting = EntitySettingReference.FromInstance(s), Note = "note " + s.ID };
            entry.Level.Value = s.ID!.Length;
            entry.Amount.Value = s.BaseCost * 3.25;
            // Forty values for each entry make 200,000 numbers at 5,000 settings, which is most of
            // the state's bulk.
            for (var h = 0; h < 40; h++) entry.History.Add(h * 0.125 + s.BaseCost);
            state.Entries.Add(entry);
        }
        _stateJson = _manager.JsonSerialize(state, _config, _manager.StateSerializerSetting);
        _state = _manager.JsonDeserialize<BenchState>(_stateJson, _config, _manager.StateSerializerSetting);

        // What was read writes back to the same bytes, or the numbers below measure the wrong thing.
        if (_manager.JsonSerialize(_config) != _configJson) throw new InvalidOperationException("Configuration round trip differs.");
        // Compares text with text, so a value lost in reading shows up as a difference when the
        // state is written again.
        if (_manager.JsonSerialize(_state, _config, _manager.StateSerializerSetting) != _stateJson) throw new InvalidOperationException("State round trip differs.");
        // Length counts characters, which equals bytes only while the text is plain ASCII.
        Console.WriteLine($"// configuration text: {_configJson.Length / 1024} KiB, state text: {_stateJson.Length / 1024} KiB");
    }

    [GlobalCleanup] public void Cleanup() => _engine.Dispose();

    [Benchmark] public string WriteConfiguration() => _manager.JsonSerialize(_config);
    [Benchmark] public BenchConfig ReadConfiguration() => _manager.JsonDeserialize<BenchConfig>(_configJson);
    [Benchmark] public string WriteState() => _manager.JsonSerialize(_state, _config, _manager.StateSerializerSetting);
    [Benchmark] public BenchState ReadState() => _manager.JsonDeserialize<BenchState>(_stateJson, _config, _manager.StateSerializerSetting);
}
