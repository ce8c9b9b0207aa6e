/*
 * Measures text lookup, resolving and refreshing against a small English table parsed from JSON.
 * Setup makes the table the manager's active database, looks up two contents and fills a canvas
 * with texts bound to one of them. The benchmarks then reuse those objects, so parsing and scene
 * building are not measured.
 */
using BenchmarkDotNet.Attributes;
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;

namespace Tarnwicks.Bench.Foundations;

/// <summary>What a language change and a shown text cost: key lookups, parameter filling and refreshing every
/// enabled text of a busy screen.</summary>
[MemoryDiagnoser]
public class LocalizationBenchmarks
{
    private GameEngine? _engine;
    private LocalizationManager _manager = null!;
    private LanguageDatabase _database = null!;
    private ContentText _plain = null!;
    private ContentText _parameterized = null!;
    private readonly Dictionary<string, object?> _parameters = new() { ["amount"] = "1.25K", ["name"] = "Bolts" };

    [Params(200)] public int ShownTexts;

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameEngine.CreateHeadless();
        // Pins the language so the run does not depend on the machine's own. The override is
        // static and outlives the engine, which is why Cleanup sets it back to null.
        DeviceLanguage.Override = SystemLanguage.English;
        _manager = new GameObject("Localization").AddComponent<LocalizationManager>();
        // Keys follow the nesting and leave out the final "Text" level: Factory, General, Reward
        // is looked up as "Factory.General.Reward".
        var table = Newtonsoft.Json.JsonConvert.DeserializeObject<LanguageTable>(
            """{"Factory":{"General":{"Workstation":{"Popup":{"LevelUp":{"Text":"Level up {name}"}}},"Reward":{"Text":"You earned {amount} from {name}!"}}}}""",
            new JsonLanguageConverter())!;
        _database = new LanguageDatabase { Key = "en", Hash = "bench", Data = table };
        _manager.SetActiveDatabase(_database);
        _plain = _manager.Find("Factory.General.Workstation.Popup.LevelUp");
        _parameterized = _manager.Find("Factory.General.Reward");
        var canvas = UIControls.CreateCanvas("Texts");
        // Each text shows the content with two placeholders, so a refresh covers the costlier kind
        // of text.
        for (var i = 0; i < ShownTexts; i++)
            new GameObject("Text", typeof(RectTransform), true, canvas.GameObject).AddComponent<Text>().SetLocalText(_parameterized);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        DeviceLanguage.Override = null;
    }

    [Benchmark] public string? FindDeepKey() => _database.Find("Factory.General.Workstation.Popup.LevelUp");
    /// <summary>
    /// This content does hold a {name} placeholder, but null is passed, so there are no values to
    /// fill it from.
    /// </summary>
    [Benchmark] public string ResolveWithoutParameters() => _plain.Resolve(null);
    [Benchmark] public string ResolveWithTwoParameters() => _parameterized.Resolve(_parameters);
    [Benchmark] public void RefreshAllShownTexts() => _manager.RefreshAllText();
}
