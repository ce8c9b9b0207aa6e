/*
 * Measures turning the text of content/Config/Config.json into a GameConfig and running the
 * validator over it. Setup reads the file into memory once, which keeps the disk out of the
 * timings, and then calls both benchmark methods in order, because Validate needs the graph that
 * Compile returns.
 */
using BenchmarkDotNet.Attributes;
using Tarnwicks.Config;
using Tarnwicks.Serialization;

namespace Tarnwicks.Bench.Startup;

/// <summary>What a start costs before the first frame: reading the built-in configuration into its graph, and the
/// checks that run before it is accepted.</summary>
[MemoryDiagnoser]
public class ConfigurationBenchmarks
{
    private SerializationManager _manager = null!;
    private string _content = null!;
    private GameConfig _config = null!;

    [GlobalSetup]
    public void Setup()
    {
        _manager = new SerializationManager();
        _manager.Construct(inject: null);
        _content = File.ReadAllText(FindContent());
        _config = Compile();
        var problems = Validate();
        // Ends the run before anything is timed if the validator reports a problem, and quotes the
        // first one.
        if (problems.Count > 0) throw new InvalidOperationException("The built-in configuration does not validate: " + problems[0]);
        Console.WriteLine($"// configuration {_content.Length / 1024} KB, {_config.ReferenceCount} settings with ids, {_config.Prestigables.Count} prestigable");
    }

    private static string FindContent()
    {
        // Climbs from the program's own folder, so it works from a build output folder at any
        // depth below the content folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "Config", "Config.json");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("content/Config/Config.json not found above " + AppContext.BaseDirectory);
    }

    [Benchmark] public GameConfig Compile() => _manager.JsonDeserialize<GameConfig>(_content);

    [Benchmark]
    public List<string> Validate()
    {
        // The raw text is checked for references first, then the loaded graph; both results go
        // into one list.
        var problems = GameConfigValidator.FindUnresolvedReferences(_content);
        problems.AddRange(GameConfigValidator.Validate(_config));
        return problems;
    }
}
