/*
 * Turns the tables of docs/ARCHITECTURE.md into path patterns, parses and binds the game's source
 * with Roslyn, and collects every crossing that no pattern permits into one sorted failure
 * message. RepoRoot finds the checkout, ReadMap splits the rows into folder rules and written
 * crossings, and Pattern makes the regex for each quoted name. The main test then judges each
 * source file twice, by the types it names and by the namespaces it imports. It also remembers
 * which written crossings were needed, so an entry no code relies on fails the test as well.
 */
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tarnwicks.Game.Tests;

/// <summary>
/// The game is one assembly, so the compiler keeps no folder apart: this reads the who-may-use-whom tables of
/// docs/ARCHITECTURE.md, binds the game's source and fails on a file that uses a folder they do not allow, by a type
/// it names or by a `using` of a namespace declared only there.
/// </summary>
public sealed partial class ArchitectureTests
{
    /// <summary>
    /// From is matched against the path of the file that uses something, MayUse against the path of
    /// the file that declares it. Both paths are relative to the game folder with forward slashes.
    /// Row keeps the raw first cell for the fault text.
    /// </summary>
    private sealed record Rule(Regex From, Regex[] MayUse, string Row);

    [Fact]
    public void Every_folder_crossing_is_one_the_map_allows()
    {
        var root = RepoRoot();
        var (rules, crossings) = ReadMap(File.ReadAllText(Path.Combine(root, "docs", "ARCHITECTURE.md")));
        // Stops early when the section exists but no folder row could be read; otherwise nearly
        // every crossing would be listed as a fault and hide the cause.
        Assert.NotEmpty(rules);

        var game = Path.Combine(root, "src", "Tarnwicks.Game");
        var separator = Path.DirectorySeparatorChar;
        var options = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview);
        // The relative path with forward slashes becomes the tree's FilePath, which is what the
        // patterns are matched against on every platform. Build output under obj and bin is
        // skipped, so only written source is judged.
        var trees = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{separator}obj{separator}") && !f.Contains($"{separator}bin{separator}"))
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, Path.GetRelativePath(game, f).Replace('\\', '/')))
            .ToList();
        // The built game itself is left out: its source is what is bound.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) != "Tarnwicks.Game.dll")
            .Select(p => MetadataReference.CreateFromFile(p));
        // Nothing is emitted and no diagnostics are checked; the compilation exists only so that
        // names can be resolved to the types they mean.
        var compilation = CSharpCompilation.Create("ArchitectureCheck", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

        // Binding every name is slow; only the names of the game's own types can cross a folder.
        var typeNames = trees.SelectMany(t => t.GetRoot().DescendantNodes()).Select(n => n switch
        {
            BaseTypeDeclarationSyntax t => t.Identifier.Text,
            DelegateDeclarationSyntax d => d.Identifier.Text,
            _ => null,
        }).OfType<string>().ToHashSet(StringComparer.Ordinal);
        // Maps a namespace to the files declaring it. One namespace may span several folders, and
        // an import passes as soon as one of those files is allowed.
        var namespaceHomes = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var tree in trees)
            foreach (var ns in tree.GetRoot().DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>())
            {
                var name = ns.Name.ToString();
                if (!namespaceHomes.TryGetValue(name, out var set)) namespaceHomes[name] = set = new HashSet<string>(StringComparer.Ordinal);
                set.Add(tree.FilePath);
            }

        var faults = new SortedSet<string>(StringComparer.Ordinal);
        // ReadMap gives every source name of a row the same MayUse regex instances, so a crossing
        // needed by one file of the row counts as needed for the whole row.
        var crossed = new HashSet<Regex>(ReferenceEqualityComparer.Instance);
        // Files directly in the game folder have no folder of their own, so what they use is not
        // checked.
        foreach (var tree in trees.Where(t => t.FilePath.Contains('/')))
        {
            var path = tree.FilePath;
            var top = path[..path.IndexOf('/')];
            var mayUse = rules.Where(r => r.From.IsMatch(path)).SelectMany(r => r.MayUse).ToArray();
            var written = crossings.Where(c => c.From.IsMatch(path)).ToArray();
            // The order matters: the own top folder, root files and folder rules are tried first,
            // and only then the written crossings. A crossing that a rule already covers is
            // therefore not marked as used and ends up reported as unneeded.
            bool Allowed(string home)
            {
                if (home.StartsWith(top + "/", StringComparison.Ordinal) || !home.Contains('/') || mayUse.Any(m => m.IsMatch(home))) return true;
                if (written.SelectMany(c => c.MayUse).FirstOrDefault(m => m.IsMatch(home)) is not { } entry) return false;
                crossed.Add(entry);
                return true;
            }

            var model = compilation.GetSemanticModel(tree);
            var seen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                // The cheap text comparison runs before the slow semantic lookup. Names inside a
                // using directive are left to the import check below.
                if (!typeNames.Contains(name.Identifier.Text) || name.Parent is UsingDirectiveSyntax or QualifiedNameSyntax { Parent: UsingDirectiveSyntax }) continue;
                // When the name does not bind to exactly one symbol, the first candidate is taken,
                // so an overload or access problem does not hide a crossing.
                var symbol = model.GetSymbolInfo(name).Symbol ?? model.GetSymbolInfo(name).CandidateSymbols.FirstOrDefault();
                // A member that merely shares its name with a type is dropped here. A nested type
                // is then judged by its outermost type.
                if (symbol is not INamedTypeSymbol type) continue;
                while (type.ContainingType is not null) type = type.ContainingType;
                // Reduces a constructed generic to its definition, so two uses with different type
                // arguments are checked once per file.
                type = type.OriginalDefinition;
                if (!seen.Add(type)) continue;
                var homes = type.DeclaringSyntaxReferences.Select(r => r.SyntaxTree.FilePath).ToArray();
                // A partial type has several homes, and one allowed home is enough. A type without
                // source in the game has none and passes.
                if (homes.Length > 0 && !homes.Any(Allowed)) faults.Add($"{path} uses {type.Name} ({string.Join(", ", homes)})");
            }
            foreach (var use in tree.GetRoot().DescendantNodes().OfType<UsingDirectiveSyntax>())
            {
                // Aliases and namespaces the game does not declare are skipped here; a type
                // reached through either is still seen by the check above.
                if (use.Name is null || use.Alias is not null || !namespaceHomes.TryGetValue(use.Name.ToString(), out var homes)) continue;
                if (!homes.Any(Allowed)) faults.Add($"{path} imports {use.Name} ({string.Join(", ", homes.Order().Take(3))})");
            }
        }
        // A written crossing the code no longer makes is taken out of the map, so the map stays true.
        foreach (var (row, entry) in crossings.SelectMany(c => c.MayUse.Where(m => !crossed.Contains(m)).Select(m => (c.Row, m))).Distinct())
            faults.Add($"the crossing written for {row} to {entry} is no longer in the code");
        Assert.True(faults.Count == 0, "Crossings the map does not allow (move the code, or write the crossing and its reason into docs/ARCHITECTURE.md):\n" + string.Join("\n", faults));
    }

    [Theory]
    [InlineData("foundations", "foundations/Locks/ExecutionLock.cs", true)]
    [InlineData("foundations", "model/GamePrefs.cs", false)]
    [InlineData("*/Config", "rewards/Config/DailySpinSettings.cs", true)]
    [InlineData("*/Config", "rewards/Popups/Config/X.cs", false)]
    [InlineData("*", "tutorial/story/StorySetting.cs", true)]
    [InlineData("startup/GameConfigManager.cs", "startup/GameConfigManager.cs", true)]
    [InlineData("simulation/Config/*Settings.cs", "simulation/Config/InventorySettings.cs", true)]
    [InlineData("simulation/Config/*Settings.cs", "simulation/State/InventoryStates.cs", false)]
    public void A_map_entry_names_a_folder_or_a_file(string entry, string path, bool matches) =>
        Assert.Equal(matches, Pattern(entry).IsMatch(path));

    /// <summary>The rows of the tables under the heading "Inside `Tarnwicks.Game`": a folder's own rules (first column
    /// folders) and the written crossings (first column files); a row's second column lists what it may use.</summary>
    private static (List<Rule> Rules, List<Rule> Crossings) ReadMap(string map)
    {
        var start = map.IndexOf("### Inside `Tarnwicks.Game`", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/ARCHITECTURE.md has no section \"Inside `Tarnwicks.Game`\".");
        // The search text ends in a space, so a deeper "###" heading does not end the section.
        // Without a following "## " heading it runs to the end of the document.
        var end = map.IndexOf("\n## ", start, StringComparison.Ordinal);
        var rules = new List<Rule>();
        var crossings = new List<Rule>();
        foreach (var line in map[start..(end < 0 ? map.Length : end)].Split('\n'))
        {
            var cells = line.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            // Table headings and separator lines have no backtick at the start of their first
            // cell, so they fall out here together with prose.
            if (!line.TrimStart().StartsWith('|') || cells.Length < 2 || !cells[0].StartsWith('`')) continue;
            // Each quoted name in the first cell becomes a Rule of its own; all of them share the
            // patterns of the second cell.
            var from = Quoted().Matches(cells[0]).Select(m => Pattern(m.Groups[1].Value)).ToArray();
            var mayUse = Quoted().Matches(cells[1]).Select(m => Pattern(m.Groups[1].Value)).ToArray();
            (cells[0].Contains(".cs", StringComparison.Ordinal) ? crossings : rules).AddRange(from.Select(f => new Rule(f, mayUse, cells[0])));
        }
        return (rules, crossings);
    }

    /// <summary>`folder`, `folder/sub` or `*/Config` stand for everything below; a name ending in ".cs" for files;
    /// `*` is one name.</summary>
    private static Regex Pattern(string entry)
    {
        var body = Regex.Escape(entry).Replace(@"\*", "[^/]*");
        return new Regex(entry.EndsWith(".cs", StringComparison.Ordinal) ? $"^{body}$" : $"^{body}/", RegexOptions.CultureInvariant);
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder until the solution file appears; dir turns null
        // above the drive's root and the method throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarnwicks.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("No Tarnwicks.slnx above the tests.");
    }

    [GeneratedRegex(@"`([^`]+)`")]
    private static partial Regex Quoted();
}
