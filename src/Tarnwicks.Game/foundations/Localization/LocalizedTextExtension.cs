/*
 * Fans one call out to a group of localized texts, each of which then stores the value and redraws
 * itself through its own method. A null group does nothing.
 */
using Tarnwicks.Config;
using Tarnwicks.Engine;

namespace Tarnwicks.Localization;

/// <summary>One change applied to many localized texts; missing components are skipped.</summary>
public static class LocalizedTextExtension
{
    /// <summary>
    /// The value's kind is decided inside each component, so a ContentTextComponent is looked up
    /// through that component's own TextFinder.
    /// </summary>
    public static void SetLocalText(this IEnumerable<LocalizedText?>? components, object? value)
    {
        if (components is null) return;
        foreach (var c in components)
            if (!c.IsMissing()) c!.SetLocalText(value);
    }

    public static void SetLocalText(this IEnumerable<LocalizedText?>? components, ContentText? text)
    {
        if (components is null) return;
        foreach (var c in components)
            if (!c.IsMissing()) c!.SetLocalText(text);
    }

    public static void SetLocalText(this IEnumerable<LocalizedText?>? components, string? text)
    {
        if (components is null) return;
        foreach (var c in components)
            if (!c.IsMissing()) c!.SetLocalText(text);
    }

    public static void SetParameter(this IEnumerable<LocalizedText?>? components, string name, object? value)
    {
        if (components is null) return;
        foreach (var c in components)
            if (!c.IsMissing()) c!.SetParmeter(name, value);
    }

    /// <summary>
    /// All components store this same dictionary instance, not copies: a later SetParameter on one
    /// of them changes what the others show at their next refresh.
    /// </summary>
    public static void SetParameters(this IEnumerable<LocalizedText?>? components, Dictionary<string, object?>? parameters)
    {
        if (components is null) return;
        foreach (var c in components)
            if (!c.IsMissing()) c!.SetParmeters(parameters);
    }

    public static void Restore(this IEnumerable<LocalizedStaticText?>? components)
    {
        if (components is null) return;
        foreach (var c in components)
            if (!c.IsMissing()) c!.Restore();
    }
}
