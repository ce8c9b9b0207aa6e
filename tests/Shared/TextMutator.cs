using System.Text;

namespace Tarnwicks.Tests.Shared;

/// <summary>Seeded damage to a text, of the kinds a torn write, a bad edit or a hostile player make: cut, repeated or
/// swapped pieces, stray JSON punctuation, huge or odd numbers, wrong kinds of values, bad type names.</summary>
public static class TextMutator
{
    private static readonly string[] Inserts =
    {
        "{", "}", "[", "]", "\"", ",", ":", "\\", "null", "true", "-", "1e999", "-1e999", "99999999999999999999", "NaN",
        "\"$type\":null,", "\"$type\":\"System.Object\",", "\"$type\":\"\",", "\uFEFF", "\\uD800", "\0", "[null]", "{}", "\"\"",
    };

    public static string Mutate(string text, Random random)
    {
        var sb = new StringBuilder(text);
        var edits = 1 + random.Next(3);
        for (var i = 0; i < edits && sb.Length > 0; i++)
        {
            var at = random.Next(sb.Length);
            var length = Math.Min(sb.Length - at, 1 + random.Next(24));
            switch (random.Next(8))
            {
                case 6:
                case 7:
                    ReplaceValue(sb, at, random);
                    break;
                case 0: sb.Remove(at, length); break;
                case 1: sb.Insert(at, Inserts[random.Next(Inserts.Length)]); break;
                case 2: sb.Insert(at, sb.ToString(at, length)); break;
                case 3: sb.Length = at; break;
                case 4:
                    // Swap two pieces, which moves values under other members.
                    var other = random.Next(sb.Length);
                    var a = sb.ToString(at, length);
                    var otherLength = Math.Min(sb.Length - other, length);
                    var b = sb.ToString(other, otherLength);
                    if (other >= at + length) { sb.Remove(other, otherLength).Insert(other, a); sb.Remove(at, length).Insert(at, b); }
                    break;
                default:
                    var c = sb[at];
                    sb[at] = char.IsDigit(c) ? (char)('0' + random.Next(10)) : (char)random.Next(32, 127);
                    break;
            }
        }
        return sb.ToString();
    }

    private static readonly string[] Values = { "null", "[null]", "{}", "[]", "\"x\"", "1e999", "-1", "true", "{\"$type\":null}", "[{}]" };

    /// <summary>Puts a value of another kind where one stands, so the text stays JSON but holds the wrong things.</summary>
    private static void ReplaceValue(StringBuilder sb, int at, Random random)
    {
        var text = sb.ToString();
        var start = text.IndexOfAny(new[] { ':', '[' }, at);
        if (start < 0) return;
        start++;
        var end = start;
        var depth = 0;
        var inText = false;
        for (; end < text.Length; end++)
        {
            var c = text[end];
            if (inText) { if (c == '\\') end++; else if (c == '"') inText = false; continue; }
            if (c == '"') inText = true;
            else if (c is '{' or '[') depth++;
            else if (c is '}' or ']') { if (depth == 0) break; depth--; }
            else if (c == ',' && depth == 0) break;
        }
        end = Math.Min(end, text.Length);
        sb.Remove(start, end - start).Insert(start, Values[random.Next(Values.Length)]);
    }
}
