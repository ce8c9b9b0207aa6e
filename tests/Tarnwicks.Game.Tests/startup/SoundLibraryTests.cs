/*
 * Compares the sound names the game uses with the events declared in sounds.json. The used names
 * are drawn from the game's source text by regular expressions and from the built-in config, so
 * the first test needs the source tree above the test folder. The second test goes through the
 * declared events instead, decoding each file with raylib to measure its length and loudness.
 */
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Raylib_cs;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Core;
using Tarnwicks.Game.Tests.Model;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>Every sound event the game fires has a sound in content/audio: the names come from the code that plays
/// them and from the built-in currencies' collect sounds, and each file decodes to something a player can hear.</summary>
public sealed partial class SoundLibraryTests : IDisposable
{
    private static readonly string Audio = Path.Combine(AppContext.BaseDirectory, "content", "audio");
    /// <summary>
    /// The bus names an event may sit on. They are also taken out of the names found in the code,
    /// where a bus can turn up as a string without being a sound.
    /// </summary>
    private static readonly string[] Buses = { SoundsManager.Foreground, SoundsManager.SfxLoop, SoundsManager.Background, SoundsManager.BackgroundOther, SoundsManager.MiniGamesMusic };

    private readonly ModelHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static string SourceRoot()
    {
        // Climbs from the test folder until a folder holds Tarnwicks.slnx; above the drive's root
        // the parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarnwicks.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("No Tarnwicks.slnx above the tests."), "src", "Tarnwicks.Game");
    }

    // Literals passed to the calls that play sounds, and the sound-name constants and fields those calls are given.
    [GeneratedRegex(@"\b(?:PlaySound|PlayMiniGamesBackgroundMusic|PlayPanel)\(([^;]*?)\)\s*;")]
    private static partial Regex PlayCall();
    /// <summary>
    /// The constant's name must end in one of these words, so TapSound = "ButtonTap" would yield
    /// ButtonTap. The word boundary lets Music count only as the whole name, not as an ending.
    /// </summary>
    [GeneratedRegex(@"const string \w*(?:Sound|Tick|Chimes|MusicEvent|IntroMusic|FightMusic|\bMusic)\s*=\s*""([^""]+)""")]
    private static partial Regex SoundConstant();
    /// <summary>
    /// Takes fields and properties with Sound anywhere in their name, whether set with = or given
    /// by an expression body.
    /// </summary>
    [GeneratedRegex(@"\b(?:\w*Sound\w*|SoundEvent|_Trigger)\s*(?:=|=>)\s*""([^""]+)""")]
    private static partial Regex SoundAssignment();
    /// <summary>
    /// Run only over the argument text of a play call, so a call that chooses between two literals
    /// yields both.
    /// </summary>
    [GeneratedRegex(@"""([^""]+)""")]
    private static partial Regex Literal();

    private static SortedSet<string> NamesInCode()
    {
        // These three are added through their constants, so they are checked whatever the patterns
        // find. The set is case sensitive, although the lookup in the events is not.
        var names = new SortedSet<string>(StringComparer.Ordinal) { SoundsManager.BGM, SoundsManager.SpeakerBoost, SoundsManager.PrestigeGameMusic };
        foreach (var file in Directory.EnumerateFiles(SourceRoot(), "*.cs", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            foreach (Match call in PlayCall().Matches(text))
                foreach (Match literal in Literal().Matches(call.Groups[1].Value)) names.Add(literal.Groups[1].Value);
            foreach (Match m in SoundConstant().Matches(text)) names.Add(m.Groups[1].Value);
            foreach (Match m in SoundAssignment().Matches(text)) names.Add(m.Groups[1].Value);
        }
        names.ExceptWith(Buses);
        return names;
    }

    /// <summary>
    /// Names are matched without regard to case. ToDictionary throws on a repeated key, so two
    /// events whose names differ only in case fail the tests.
    /// </summary>
    private static Dictionary<string, JObject> Events() =>
        JObject.Parse(File.ReadAllText(Path.Combine(Audio, "sounds.json")))["events"]!.Cast<JObject>()
            .ToDictionary(e => (string)e["name"]!, StringComparer.OrdinalIgnoreCase);

    [Fact]
    public void Every_event_the_code_and_the_currencies_play_has_a_sound()
    {
        var names = NamesInCode();
        var config = _h.LoadConfig(ConfigHarness.BuiltIn);
        // Goes through each "$id" in the config, resolves it and keeps the inventory settings,
        // each of which tells the name of its collect sound.
        var currencies = JObject.Parse(ConfigHarness.BuiltIn).Descendants().OfType<JProperty>()
            .Where(p => p.Name == "$id").Select(p => config.ResolveReference((string)p.Value!)).OfType<IInventorySetting>()
            .Select(i => i.GetCollectSoundName()).ToArray();
        // Guards the query above: if it stopped finding currencies, the check below would pass
        // with nothing to compare.
        Assert.Contains("Coins[Collected]", currencies);
        names.UnionWith(currencies);

        var events = Events();
        // Gathers the missing names first, so one failure reports them all.
        var silent = names.Where(n => !events.ContainsKey(n)).ToArray();
        Assert.True(silent.Length == 0, "No sound for: " + string.Join(", ", silent));
        // The extraction itself must keep finding the game's sounds.
        Assert.Superset(new SortedSet<string> { "ButtonTap", "ButtonLevelUp", "Breifcase-Open", "DefaultPopupOpen", "FightBGM", "PuzzleBG" }, names);
    }

    [Fact]
    public void Every_sound_decodes_is_heard_and_sits_on_its_bus()
    {
        foreach (var (name, e) in Events())
        {
            Assert.Contains((string?)e["bus"], Buses);
            // A missing flag reads as null and counts as false, so an event is a short effect
            // unless it says otherwise.
            var music = (bool?)e["music"] == true;
            foreach (var file in e["files"]!.Select(f => Path.Combine(Audio, (string)f!)))
            {
                var (seconds, peak) = Measure(file);
                // Peaks are measured on a scale from 0 to 1, and a peak of 1 already counts as
                // clipping.
                Assert.True(peak > 0.2, $"'{name}' ({file}) peaks at {peak:0.00}: too quiet to hear.");
                Assert.True(peak < 1, $"'{name}' ({file}) clips.");
                if (music) Assert.True(seconds >= 30, $"'{name}' loops after {seconds:0.0} s.");
                else Assert.InRange(seconds, 0.02, 3);
            }
            // Music must loop and nothing else may; a missing flag counts as false on both sides.
            Assert.Equal(music, (bool?)e["loop"] == true);
        }
    }

    private static unsafe (double Seconds, double Peak) Measure(string file)
    {
        Assert.True(File.Exists(file), $"No file '{file}'.");
        var wave = Raylib.LoadWave(file);
        Assert.True(Raylib.IsWaveValid(wave), $"'{file}' does not decode.");
        // The samples lie in native memory that the garbage collector does not free, so they are
        // unloaded even if the measuring throws.
        try
        {
            // Must come before the span is made, since it replaces the sample data. Afterwards
            // each sample is one 32-bit float in a single channel at 22050 Hz, so a count of 44100
            // is 2 seconds.
            Raylib.WaveFormat(ref wave, 22050, 32, 1);
            var samples = new ReadOnlySpan<float>(wave.Data, (int)wave.SampleCount);
            var peak = 0f;
            foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
            return (wave.SampleCount / 22050.0, peak);
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
