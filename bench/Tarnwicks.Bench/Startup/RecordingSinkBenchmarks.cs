using BenchmarkDotNet.Attributes;
using Tarnwicks.Services.Analytics;

namespace Tarnwicks.Bench.Startup;

/// <summary>What one line of the services' record costs its caller (mostly the main thread; a start writes a few
/// dozen): <see cref="Write"/> is what the caller waits for now, <see cref="WriteAndWait"/> the line made and
/// appended as well, which is what the caller used to wait for.</summary>
[MemoryDiagnoser]
public class RecordingSinkBenchmarks
{
    private const int Lines = 20;
    private string _folder = null!;
    private RecordingSink _sink = null!;
    private readonly Dictionary<string, object> _values = new() { ["Level"] = 12, ["Station"] = "ws-3", ["Cash"] = 1.25e9 };

    [IterationSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("tw-sink-bench-").FullName;
        _sink = new RecordingSink(_folder, "product");
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _sink.Flush();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void Write()
    {
        for (var i = 0; i < Lines; i++) _sink.Write("event", "Station Upgraded", _values);
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void WriteAndWait()
    {
        for (var i = 0; i < Lines; i++)
        {
            _sink.Write("event", "Station Upgraded", _values);
            _sink.Flush();
        }
    }
}
