namespace Tarnwicks.Localization;

/// <summary>A table of texts: each name holds a text (a string) or a further table.</summary>
public sealed class LanguageTable : Dictionary<string, object>
{
    public LanguageTable() : base(StringComparer.Ordinal)
    {
    }
}

/// <summary>The texts of one language, and the version of the content they were read from.</summary>
public sealed class LanguageDatabase
{
    /// <summary>The member of a key's last table that holds its text.</summary>
    public const string TextMember = "Text";

    /// <summary>The language code.</summary>
    public string Key { get; init; } = string.Empty;

    /// <summary>Two databases of one language with equal hashes hold the same texts.</summary>
    public string Hash { get; init; } = string.Empty;

    public LanguageTable Data { get; init; } = new();

    /// <summary>The text of a dotted key ("Factory.Title" is Data["Factory"]["Title"]["Text"]); none when a part is
    /// missing, when the walk meets a text too early, or when the last table holds no text.</summary>
    public string? Find(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        var table = Data;
        var start = 0;
        while (true)
        {
            var dot = key.IndexOf('.', start);
            var part = dot < 0 ? key.AsSpan(start) : key.AsSpan(start, dot - start);
            if (!table.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(part, out var next) || next is not LanguageTable nested) return null;
            table = nested;
            if (dot < 0) break;
            start = dot + 1;
        }
        return table.TryGetValue(TextMember, out var text) ? text as string : null;
    }
}
