using System.Globalization;
using Tarnwicks.Config;
using Tarnwicks.Diagnostics;

namespace Tarnwicks.Localization;

/// <summary>Fills named parameters, written in braces ("{amount}"), into a text.</summary>
public static class ContentTextParameters
{
    // Content texts can be parameters of each other; a text that ends up inside itself must not recurse forever.
    private const int MaxNesting = 8;

    [ThreadStatic] private static int _nesting;

    /// <summary>Parameters go in the order they were added, so a replacement may carry a placeholder that a later
    /// parameter fills. Placeholders without a parameter, and parameters without a value, leave the text alone.</summary>
    public static string Fill(string text, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (parameters is null || parameters.Count == 0 || string.IsNullOrEmpty(text)) return text;
        if (_nesting >= MaxNesting)
        {
            Debugger.LogError(nameof(ContentTextParameters), "Content texts nest too deep; parameters left unfilled", text);
            return text;
        }
        _nesting++;
        try
        {
            foreach (var (name, value) in parameters)
            {
                if (value is null) continue;
                text = text.Replace("{" + name + "}", TextOf(value), StringComparison.Ordinal);
            }
            return text;
        }
        finally
        {
            _nesting--;
        }
    }

    private static string TextOf(object value) => value switch
    {
        ContentText content => content.Resolve(),
        ContentTextContainer container => container.ContentText?.Resolve() ?? container.TextString ?? string.Empty,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };
}
