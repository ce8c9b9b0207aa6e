/*
 * Checks the shipped language files against each other, against their version files and against
 * the keys found in the source tree. Texts flattens a language's nested tables into dotted keys,
 * which the comparison with English uses. KeysTheCodeUses scans C# and JSON files with the
 * patterns at the end, and the last test resolves the found keys through a real
 * LocalizationManager. The language list comes from LocalizationManager.LanguageSchema.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Tarnwicks.Localization;

namespace Tarnwicks.Game.Tests.Foundations.Localization;

/// <summary>The databases that ship with the game: complete, consistent and covering every key the code uses.</summary>
public sealed partial class BuiltInDatabaseTests
{
    /// <summary>
    /// The copy in the test output folder, not the one in the source tree.
    /// </summary>
    private static readonly string Languages = Path.Combine(AppContext.BaseDirectory, "content", "Config", "Languages");

    /// <summary>
    /// One row per table entry, so a language added to the schema is tested without a change here.
    /// </summary>
    public static TheoryData<string> Codes()
    {
        var data = new TheoryData<string>();
        foreach (var l in LocalizationManager.LanguageSchema) data.Add(l.Code);
        return data;
    }

    /// <summary>
    /// Reads a file with the game's converter and flattens it: {"A":{"B":{"Text":"x"}}} becomes the
    /// entry "A.B" with the value "x".
    /// </summary>
    internal static Dictionary<string, string> Texts(string code)
    {
        var table = Newtonsoft.Json.JsonConvert.DeserializeObject<LanguageTable>(
            File.ReadAllText(Path.Combine(Languages, code + ".json")), new JsonLanguageConverter())!;
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        Collect(table, "", texts);
        return texts;
    }

    /// <summary>
    /// Recursive walk; prefix is empty at the root and otherwise ends in a dot, as "A.B.".
    /// </summary>
    private static void Collect(LanguageTable table, string prefix, Dictionary<string, string> texts)
    {
        foreach (var (name, value) in table)
        {
            // Dropping the trailing dot turns the prefix "A.B." into the key "A.B". A "Text"
            // member that holds a table falls through to the next branch and is walked like any
            // other name.
            if (name == LanguageDatabase.TextMember && value is string text) texts[prefix.TrimEnd('.')] = text;
            else if (value is LanguageTable nested) Collect(nested, prefix + name + ".", texts);
            else Assert.Fail($"'{prefix}{name}' is neither a table nor a \"Text\" member.");
        }
    }

    /// <summary>
    /// Sorted and without repeats, because a translation may move a placeholder or use it twice;
    /// only the set of names has to agree.
    /// </summary>
    private static string[] Placeholders(string text) =>
        PlaceholderPattern().Matches(text).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_language_has_the_english_keys_with_the_same_placeholders(string code)
    {
        var english = Texts("en");
        var texts = Texts(code);
        // Catches missing and surplus keys alike. It has to pass first, since english[key] below
        // would throw for a key that English lacks.
        Assert.Equal(english.Keys.Order(StringComparer.Ordinal), texts.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, text) in texts)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{code}: '{key}' is empty");
            Assert.True(Placeholders(english[key]).SequenceEqual(Placeholders(text)), $"{code}: '{key}' has other placeholders than English: {text}");
        }
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_version_file_names_the_content_beside_it(string code)
    {
        var content = File.ReadAllBytes(Path.Combine(Languages, code + ".json"));
        // The version is the first 16 hex digits, that is 8 bytes, of the SHA-256 in lower case.
        // It is taken over raw bytes, so even a changed line ending gives another version.
        var expected = Convert.ToHexStringLower(SHA256.HashData(content))[..16];
        var hash = File.ReadAllText(Path.Combine(Languages, code + ".Hash.txt")).Trim();
        Assert.True(expected == hash, $"{code}.Hash.txt says {hash}; after editing {code}.json it must say {expected}");
    }

    /// <summary>Keys written in the game's source and data: "@Content." texts, template references and text components.</summary>
    private static SortedSet<string> KeysTheCodeUses()
    {
        // Climbs from the output folder to the one that holds the solution file; root becomes null
        // if the top of the drive is passed.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Tarnwicks.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        // The separators on both sides make the filter match whole folder names, so a folder that
        // merely contains "bin" in its name is still scanned.
        var sources = Directory.EnumerateFiles(Path.Combine(root!.FullName, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
        // The language files are left out because they are what the keys are checked against.
        var data = Directory.EnumerateFiles(Path.Combine(root.FullName, "content"), "*.json", SearchOption.AllDirectories)
            .Where(p => !p.Replace('\\', '/').Contains("/Config/Languages/", StringComparison.Ordinal));
        foreach (var file in sources.Concat(data))
        {
            var text = File.ReadAllText(file);
            // Every pattern captures the key in group 1 and runs over both kinds of file; the set
            // removes repeats.
            foreach (var pattern in new[] { ContentKeyPattern(), ReferencePattern(), FinderPattern(), ComponentPattern(), KeyConstantPattern(), KeyPropertyPattern(), ContentCallPattern(), BoostTitlePattern() })
                foreach (Match m in pattern.Matches(text))
                {
                    var key = m.Groups[1].Value;
                    // Keys with "{location}"-style parts name a different text per factory; they are checked where the factories are.
                    if (key.Length > 0 && !key.Contains('{') && !key.EndsWith('.')) keys.Add(key);
                }
        }
        return keys;
    }

    [Fact]
    public void Every_key_the_code_uses_resolves_in_every_language()
    {
        var keys = KeysTheCodeUses();
        // Guards the scan itself: if it found nothing, the missing list would be empty and the
        // test would pass without checking anything.
        Assert.Contains("Gallery.Title", keys);
        using var f = new LocalizationFixture(useShippedTexts: true);
        var missing = new List<string>();
        foreach (var language in LocalizationManager.LanguageSchema)
        {
            f.Manager.SetLanguage(language);
            // Loading takes frames, so keys are resolved only after this language's database is
            // active.
            f.WaitForActive(language.Code);
            // Misses are gathered over all languages, so one run reports the complete list.
            missing.AddRange(keys.Where(k => string.IsNullOrEmpty(f.Resolve(k))).Select(k => $"{language.Code}: {k}"));
        }
        Assert.True(missing.Count == 0, "Keys without a text: " + string.Join(", ", missing));
    }

    [GeneratedRegex(@"\{[A-Za-z0-9_]+\}")]
    private static partial Regex PlaceholderPattern();

    /// <summary>
    /// Braces belong to the captured key so that "Row{location}.Title" is caught whole and then
    /// skipped. Without them it would be cut to "Row" and looked up.
    /// </summary>
    [GeneratedRegex(@"@Content\.([A-Za-z0-9_.{}]+)")]
    private static partial Regex ContentKeyPattern();

    [GeneratedRegex(@"\bReference\s*=\s*""([^""]+)""")]
    private static partial Regex ReferencePattern();

    /// <summary>
    /// The optional question mark also accepts calls through "?.Find". The key must be a plain
    /// literal; a variable or interpolated string does not match.
    /// </summary>
    [GeneratedRegex(@"(?:Localization|LocalizationManager|TextFinder|finder)\??\.Find\(\s*""([^""]+)""")]
    private static partial Regex FinderPattern();

    [GeneratedRegex(@"ContentTextComponent(?:\.Create)?\(\s*""([^""]+)""")]
    private static partial Regex ComponentPattern();

    // Text keys kept in constants ("TitleKey") or passed to a setting's or state's Content helper.
    [GeneratedRegex(@"\b[A-Za-z]*Key\s*=\s*""([A-Z][A-Za-z0-9_]*(?:\.[A-Za-z0-9_]+)+)""")]
    private static partial Regex KeyConstantPattern();

    /// <summary>
    /// The closing parenthesis must follow the literal, so Content("A.B" + x) is not taken for the
    /// key "A.B". At least two dotted parts are required.
    /// </summary>
    [GeneratedRegex(@"\bContent\(\s*""([A-Z][A-Za-z0-9_]*(?:\.[A-Za-z0-9_]+)+)""\s*\)")]
    private static partial Regex ContentCallPattern();

    // Text keys a kind answers from a key property ("TitleKey => ...", "ManagerBoostDescriptionKey => ..."), one or two of them.
    [GeneratedRegex(@"\b[A-Za-z]*Key[A-Za-z]*\s*=>[^;]*?""([A-Z][A-Za-z0-9_]*(?:\.[A-Za-z0-9_]+)+)""")]
    private static partial Regex KeyPropertyPattern();

    // Keys handed to the boosts' title helper.
    [GeneratedRegex(@"BoostTitles\.Localized\([^,]+,\s*""([A-Z][A-Za-z0-9_]*(?:\.[A-Za-z0-9_]+)+)""")]
    private static partial Regex BoostTitlePattern();
}
