using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Serialization;
using Tarnwicks.Serialization.Base;
using Tarnwicks.State;

namespace Tarnwicks.Bench.Foundations;

public sealed class BenchSetting : IBaseEntitySetting
{
    [JsonIgnore] public string ID { get; set; } = string.Empty;
    [JsonProperty("n")] public string? Name { get; set; }
    [JsonProperty("c")] public double Cost { get; set; }
    [JsonProperty("next")] public BenchSetting? Next { get; set; }
}

public sealed class BenchConfig : GraphContainer
{
    [JsonProperty("s")] public List<BenchSetting> Settings { get; set; } = new();
}

public sealed class BenchState
{
    [JsonProperty("$s")] public EntitySettingReference<BenchSetting>? Setting { get; set; }
    [JsonProperty("lvl")] public ReactiveProperty<int> Level { get; set; } = new();
    [JsonProperty("amt")] public ReactiveProperty<double> Amount { get; set; } = new();
    [JsonProperty("log")] public List<string> History { get; set; } = new();
}

public sealed class BenchPlayer
{
    [JsonProperty("st")] public List<BenchState> States { get; set; } = new();
}

/// <summary>Reading and writing a configuration of thousands of settings and a player state of a few MB.</summary>
[MemoryDiagnoser]
public class SerializationBenchmarks
{
    private SerializationManager _manager = null!;
    private string _configJson = null!;
    private string _stateJson = null!;
    private BenchConfig _config = null!;

    [Params(5000)]
    public int Settings;

    [GlobalSetup]
    public void Setup()
    {
        GameTypeBinder.Instance.RegisterAssembly(typeof(SerializationBenchmarks).Assembly);
        _manager = new SerializationManager();
        _manager.Construct(inject: null);
        var config = new BenchConfig();
        for (var i = 0; i < Settings; i++)
            config.Settings.Add(new BenchSetting { Name = "Station " + i, Cost = i * 1.5e6, Next = i > 0 ? config.Settings[i - 1] : null });
        _configJson = _manager.JsonSerialize(config);
        _config = _manager.JsonDeserialize<BenchConfig>(_configJson);
        var player = new BenchPlayer();
        foreach (var s in _config.Settings)
        {
            var st = new BenchState { Setting = EntitySettingReference.FromInstance(s) };
            st.Level.Value = 17;
            st.Amount.Value = 1234567.891;
            for (var h = 0; h < 20; h++) st.History.Add("event " + h);
            player.States.Add(st);
        }
        _stateJson = _manager.JsonSerialize(player, _config, _manager.StateSerializerSetting);
        if (_manager.JsonSerialize(_manager.JsonDeserialize<BenchConfig>(_configJson)) != _configJson)
            throw new InvalidOperationException("Writing what was read does not give the same configuration text.");
        Console.WriteLine($"// configuration {_configJson.Length / 1024} KB, state {_stateJson.Length / 1024} KB");
    }

    [Benchmark] public BenchConfig ReadConfiguration() => _manager.JsonDeserialize<BenchConfig>(_configJson);
    [Benchmark] public string WriteConfiguration() => _manager.JsonSerialize(_config);
    [Benchmark] public BenchPlayer ReadState() => _manager.JsonDeserialize<BenchPlayer>(_stateJson, _config, _manager.StateSerializerSetting);
}
