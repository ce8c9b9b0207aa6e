using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Extension;

/// <summary>A text element whose shown text takes named parameters (the localized text beside a text widget).</summary>
public interface ILocalizedTextParameters
{
    /// <summary>Sets one parameter and refreshes the shown text.</summary>
    void SetParmeter(string key, object? value);

    /// <summary>Replaces every parameter and refreshes the shown text.</summary>
    void SetParmeters(Dictionary<string, object?> parameters);
}

/// <summary>Ready-made bindings of reactive values to view elements. Each sets its element at once with the current
/// value, then on every change, until the container's first disable or its destruction. The callbacks are shared
/// static delegates that receive the element as state, so a binding made at every enable allocates no closure.</summary>
public static partial class ReactiveExtensions
{
    private static readonly Action<float, Image> SetFill = static (v, i) => i.SetFillAmount(v);
    private static readonly Action<bool, GameObject> SetStatus = static (v, o) => o.SetActiveOptimized(v);
    private static readonly Action<bool, Selectable> SetInteractable = static (v, s) => { if (!s.IsMissing()) s.Interactable = v; };
    private static readonly Action<string, Text> SetPlainText = static (v, t) => { if (!t.IsMissing()) t.Value = v ?? string.Empty; };
    private static readonly Action<Sprite?, SpriteRenderer> SetRendererSprite = static (v, r) => { if (v is not null && !r.IsMissing()) r.Sprite = v; };
    private static readonly Action<Sprite?, Image> SetImageSprite = static (v, i) => { if (v is not null) i.SetSprite(v); };

    /// <summary>The image's fill amount; ends with the image's own object.</summary>
    public static IDisposable SubscribeToFillAmount(this Observable<float> source, Image image) =>
        source.SubscribeWithStateUntilDisableOrDestroy(image, SetFill, ObjectOf(image));

    /// <summary>Shows the element while the value is true (the engine is called only on a change).</summary>
    public static IDisposable SubscribeToStatus(this Observable<bool> source, GameObject element, GameObject? container) =>
        source.SubscribeWithStateUntilDisableOrDestroy(element, SetStatus, container);

    public static IDisposable SubscribeToStatus(this Observable<bool> source, Component element, Component? container) =>
        source.SubscribeWithStateUntilDisableOrDestroy(element.GameObject, SetStatus, container);

    /// <summary>Whether a button (or any selectable) takes taps.</summary>
    public static IDisposable SubscribeToInteractable(this Observable<bool> source, Selectable element, Component? container) =>
        source.SubscribeWithStateUntilDisableOrDestroy(element, SetInteractable, container);

    public static IDisposable SubscribeToText(this Observable<string> source, Text text, Component? container) =>
        source.SubscribeWithStateUntilDisableOrDestroy(text, SetPlainText, container);

    /// <summary>The text the callback makes of each value, shown as literal text through the element's localized text,
    /// so a language change does not bring back what the element showed before.</summary>
    public static IDisposable SubscribeToText<T>(this Observable<T> source, Text text, Func<T, string> toText, Component? container) =>
        source.SubscribeWithState2UntilDisableOrDestroy(text, toText, static (v, t, f) => t.SetLocalText(f(v)), ObjectOf(container));

    public static IDisposable SubscribeToLocalizedTextParameter<T>(this Observable<T> source, ILocalizedTextParameters text, string key,
        Func<T, object?> toValue, Component? container) =>
        source.SubscribeWithState2UntilDisableOrDestroy(text, (key, toValue), static (v, t, p) => t.SetParmeter(p.key, p.toValue(v)), ObjectOf(container));

    /// <summary>Replaces all parameters of the text on every value with one fresh map of each key's result.</summary>
    public static IDisposable SubscribeToLocalizedTextParameter<T>(this Observable<T> source, ILocalizedTextParameters text,
        IReadOnlyDictionary<string, Func<T, object?>> parameters, Component? container) =>
        source.SubscribeWithState2UntilDisableOrDestroy(text, parameters, ParametersCallback<T>.Instance, ObjectOf(container));

    private static class ParametersCallback<T>
    {
        public static readonly Action<T, ILocalizedTextParameters, IReadOnlyDictionary<string, Func<T, object?>>> Instance = static (v, t, map) =>
        {
            var values = new Dictionary<string, object?>(map.Count, StringComparer.Ordinal);
            foreach (var (key, toValue) in map) values[key] = toValue(v);
            t.SetParmeters(values);
        };
    }

    /// <summary>The renderer's sprite; an empty value keeps the sprite shown.</summary>
    public static IDisposable SubscribeToRenderer(this Observable<Sprite?> source, SpriteRenderer renderer, Component? container) =>
        source.SubscribeWithStateUntilDisableOrDestroy(renderer, SetRendererSprite, container);

    public static IDisposable SubscribeToRenderer(this Observable<Sprite?> source, Image image, Component? container) =>
        source.SubscribeWithStateUntilDisableOrDestroy(image, SetImageSprite, container);

    /// <summary>The sprite the selector picks for each present value.</summary>
    public static IDisposable SubscribeToRenderer<T>(this Observable<T> source, SpriteRenderer renderer, Func<T, Sprite?> toSprite, Component? container) =>
        source.SubscribeWithState2UntilDisableOrDestroy(renderer, toSprite, static (v, r, f) => { if (v is not null && !r.IsMissing()) r.SetSprite(f(v)); }, ObjectOf(container));

    public static IDisposable SubscribeToRenderer<T>(this Observable<T> source, Image image, Func<T, Sprite?> toSprite, Component? container) =>
        source.SubscribeWithState2UntilDisableOrDestroy(image, toSprite, static (v, i, f) => { if (v is not null) i.SetSprite(f(v)); }, ObjectOf(container));

    private static GameObject? ObjectOf(Component? component) => GameObjectOf(component);
}
