using System.Globalization;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;

namespace Tarnwicks.Extension;

/// <summary>Every text code writes into a text element goes through the element's localized text component, so
/// literal and localized texts are handled in one place and follow the language.</summary>
public static class TextElementExtensions
{
    /// <summary>The element's component, added (without injection) when it has none; none for a missing element.</summary>
    public static LocalizedText? GetLocalizedTextComponent(this Text? element)
    {
        if (element.IsMissing() || element!.GameObject.IsDestroyRequested) return null;
        return element.GetComponent<LocalizedText>() ?? element.GameObject.AddComponent<LocalizedText>();
    }

    public static void SetLocalText(this Text? element, string? text) => element.GetLocalizedTextComponent()?.SetLocalText(text);

    public static void SetLocalText(this Text? element, ContentText? text) => element.GetLocalizedTextComponent()?.SetLocalText(text);

    public static void SetLocalText(this Text? element, ContentTextContainer container) => element.GetLocalizedTextComponent()?.SetLocalText(container);

    public static void SetLocalText(this Text? element, int value) => element.SetLocalText(value.ToString(CultureInfo.InvariantCulture));

    public static void SetLocalText(this IEnumerable<Text?>? elements, string? text)
    {
        if (elements is null) return;
        foreach (var e in elements) e.SetLocalText(text);
    }

    public static void SetLocalText(this IEnumerable<Text?>? elements, ContentTextContainer container)
    {
        if (elements is null) return;
        foreach (var e in elements) e.SetLocalText(container);
    }

    public static void SetLocalText(this IEnumerable<Text?>? elements, int value) =>
        elements.SetLocalText(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The field's text: each subscriber first gets the text it has now, then every change.</summary>
    public static Observable<string> OnValueChangedAsObservable(this InputField field) =>
        Observable.Create<string, InputField>(field, static (observer, f) =>
        {
            observer.OnNext(f.Text);
            return f.OnValueChanged.Subscribe(observer, static (value, o) => o.OnNext(value));
        });
}
