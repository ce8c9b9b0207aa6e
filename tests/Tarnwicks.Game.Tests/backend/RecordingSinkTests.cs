/*
 * Checks the sink that records analytics events as JSON lines. Each test writes to a sink in its
 * own temporary folder and reads the lines back with ReadAll, which must return what was written
 * just before. One test alters the values after the call, the other writes from several threads at
 * once.
 */
using System.Text.Json;
using Tarnwicks.Services.Analytics;

namespace Tarnwicks.Game.Tests.Backend;

/// <summary>The stand-ins' record is written on the pool: each line must still say what the caller passed at the
/// moment of the call, in the order of the calls.</summary>
public sealed class RecordingSinkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarnwicks-sink").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    public static TheoryData<object?> Values() => new()
    {
        null,
        "text",
        12.5,
        true,
        new Dictionary<string, object> { ["a"] = 1, ["b"] = "two", ["c"] = 3.25 },
        new Dictionary<string, string> { ["af_status"] = "Organic" },
        new Dictionary<string, object> { ["nested"] = new List<int> { 1, 2 } },
        new List<string> { "x", "y" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_line_holds_the_values_as_they_were_when_written(object? values)
    {
        var sink = new RecordingSink(_folder, "product");
        // Serialised before the write and before the changes below, so it is the reference for the
        // moment of the call.
        var expected = JsonSerializer.Serialize(values);
        sink.Write("event", "Shown", values);
        // The caller reuses its table and its list for the next event.
        if (values is Dictionary<string, object> table)
        {
            table["a"] = "changed";
            // Changing the inner list as well shows that copying only the outer table isn't
            // enough: the line must still hold 1 and 2 without the 3.
            if (table.TryGetValue("nested", out var nested)) ((List<int>)nested).Add(3);
        }
        if (values is List<string> list) list.Clear();

        var line = Assert.Single(sink.ReadAll());
        Assert.Equal(("event", "Shown"), (line.GetProperty("kind").GetString(), line.GetProperty("name").GetString()));
        // Compares raw JSON text, so key order and number format count too.
        Assert.Equal(expected, line.GetProperty("values").GetRawText());
    }

    [Fact]
    public void Lines_from_several_threads_keep_each_thread_s_order()
    {
        var sink = new RecordingSink(_folder, "product");
        Parallel.For(0, 4, thread =>
        {
            // Four threads with 50 lines each make the 200 expected below; the name carries the
            // thread and its counter.
            for (var i = 0; i < 50; i++) sink.Write("event", $"{thread}:{i}");
        });

        var names = sink.ReadAll().Select(l => l.GetProperty("name").GetString()!.Split(':')).ToList();
        Assert.Equal(200, names.Count);
        // Grouping keeps the order of the record, so each thread's numbers must run from 0 to 49.
        // How the threads interleave is left open.
        foreach (var thread in names.GroupBy(n => n[0]))
            Assert.Equal(Enumerable.Range(0, 50), thread.Select(n => int.Parse(n[1], System.Globalization.CultureInfo.InvariantCulture)));
    }
}
