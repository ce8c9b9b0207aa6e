/*
 * Feeds 3000 damaged variants of a genuine preferences file to the store and checks each load. A
 * variant must either load with all its entries or leave an identical copy aside, and the store
 * must still save afterwards. Logged exceptions are gathered through the engine log sink and
 * checked once at the end.
 */
using System.Text;
using System.Text.Json;
using Tarnwicks.Tests.Shared;

namespace Tarnwicks.Engine.Tests.Platform;

public sealed class PreferencesFuzzTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tw-prefs-fuzz-").FullName;
    private readonly List<string> _exceptions = new();

    /// <summary>
    /// Messages without an exception are let through, since reporting damage is expected; one that
    /// carries an exception fails the test at the end.
    /// </summary>
    public PreferencesFuzzTests() => EngineLog.SetSink((_, message, e) => { if (e is not null) _exceptions.Add(message + ": " + e); });

    public void Dispose()
    {
        EngineLog.SetSink(null);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Lets the store write the file itself, so the mutations start from its real format, including
    /// nested JSON, escaped quotes and non-ASCII text.
    /// </summary>
    private string RealFile()
    {
        var path = Path.Combine(_dir, "base.json");
        var prefs = new Preferences(path);
        prefs.SetString("statev20", """{"vipOffer":{"active":{"HasValue":true}},"name":{"Value":"Zoë \"Ф\""},"factory":[{"$s":{"$v":"f1"},"level":{"Value":12}}]}""");
        prefs.SetString("savedLanguage3", """{"Code":"en"}""");
        prefs.SetString("IsSoundActive", "True");
        prefs.SetInt("FightMode_Speed", 2);
        prefs.SetFloat("volume", 0.75f);
        prefs.SetString("timeSkipped", "3600.5");
        prefs.Save();
        return File.ReadAllText(path);
    }

    /// <summary>How many entries the text holds when it is one JSON object (repeats counted), else none.</summary>
    private static int? EntriesIn(byte[] bytes)
    {
        try
        {
            // JsonDocument rejects a byte order mark in raw bytes, so its three bytes are cut off
            // first.
            var json = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.EnumerateObject().Count() : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    [Fact]
    public void Thousands_of_damaged_files_never_throw_never_lose_an_entry_unseen_and_never_stop_saving()
    {
        var original = RealFile();
        // The fixed seed makes a failing case number reproducible.
        var random = new Random(2024);
        for (var i = 0; i < 3000; i++)
        {
            // A folder per case ensures that a kept copy found there belongs to this case.
            var folder = Directory.CreateDirectory(Path.Combine(_dir, i.ToString())).FullName;
            var path = Path.Combine(folder, Preferences.FileName);
            var bytes = Encoding.UTF8.GetBytes(TextMutator.Mutate(original, random));
            File.WriteAllBytes(path, bytes);

            var prefs = new Preferences(path);

            var kept = Directory.GetFiles(folder, Preferences.FileName + Preferences.KeptAsideMarker + "*");
            // Text that does not parse gives null, which equals no count, so it fails here without
            // a kept copy. A repeated key counts twice in the file but once in Keys, so it needs a
            // copy too.
            if (kept.Length == 0)
                Assert.True(EntriesIn(bytes) == prefs.Keys.Count, $"case {i}: entries were dropped without a kept copy");
            else
                Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(kept)));
            prefs.SetString("after", "written");
            prefs.Save();
            Assert.Equal("written", new Preferences(path).GetString("after"));
        }
        Assert.Empty(_exceptions);
    }
}
