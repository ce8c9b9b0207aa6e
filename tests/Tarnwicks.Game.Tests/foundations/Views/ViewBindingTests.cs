/*
 * Checks the extension methods that bind an R3 observable to a UI element: object status, text,
 * fill amount, interactable flag, sprite and localized parameters. Each test opens an EngineScope,
 * builds the objects it needs, subscribes a ReactiveProperty, then changes the value and reads the
 * element back. A ReactiveProperty delivers its current value on subscription, so the first
 * assertions cover the initial write and the later ones the updates. The component or object
 * passed last is the container whose disabling or destruction is expected to end the binding.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.Game.Tests.Foundations.Views;

public class ViewBindingTests
{
    private sealed class View : Behaviour { }

    /// <summary>
    /// Records a rendering of its parameters after each setter call, so a test can check both the
    /// content and how many calls one value caused.
    /// </summary>
    private sealed class ParameterText : ILocalizedTextParameters
    {
        public readonly List<string> Shown = new();
        public Dictionary<string, object?> Parameters = new();
        public void SetParmeter(string key, object? value) { Parameters[key] = value; Refresh(); }
        /// <summary>
        /// Takes over the dictionary it is given instead of merging, so keys held before the call
        /// disappear.
        /// </summary>
        public void SetParmeters(Dictionary<string, object?> parameters) { Parameters = parameters; Refresh(); }
        /// <summary>
        /// Sorting by key keeps the expected strings independent of the order in which the
        /// dictionary yields its entries.
        /// </summary>
        private void Refresh() => Shown.Add(string.Join(",", Parameters.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")));
    }

    private static T Widget<T>(string name) where T : Component, new() => new GameObject(name, typeof(RectTransform)).AddComponent<T>();

    [Fact]
    public void Status_shows_at_once_follows_changes_and_stops_when_the_container_is_disabled()
    {
        using var scope = new EngineScope();
        var container = new GameObject("Popup").AddComponent<View>();
        // Starts inactive, so the first assertion can only pass if subscribing writes the current
        // value at once.
        var badge = new GameObject("Badge", null, active: false);
        var visible = new ReactiveProperty<bool>(true);

        visible.SubscribeToStatus(badge, container.GameObject);
        Assert.True(badge.ActiveSelf);
        visible.Value = false;
        Assert.False(badge.ActiveSelf);

        // The badge is off at this point, so a binding that outlived its container would show by
        // turning it on again.
        container.GameObject.SetActive(false);
        visible.Value = true;
        Assert.False(badge.ActiveSelf);
    }

    [Fact]
    public void Texts_fills_and_interactable_flags_follow_their_values_until_the_container_goes()
    {
        using var scope = new EngineScope();
        var view = new GameObject("Row").AddComponent<View>();
        var label = Widget<Text>("Label");
        var amount = Widget<Text>("Amount");
        var bar = Widget<Image>("Bar");
        var buy = Widget<Button>("Buy");
        var name = new ReactiveProperty<string>("Mill");
        var cash = new ReactiveProperty<int>(5);
        var fill = new ReactiveProperty<float>(0.25f);
        var affordable = new ReactiveProperty<bool>(false);

        name.SubscribeToText(label, view);
        cash.SubscribeToText(amount, v => $"{v} coins", view);
        // Bound without the view, unlike the other three, so destroying the view does not end it
        // and the fill still moves to 0.5.
        fill.SubscribeToFillAmount(bar);
        affordable.SubscribeToInteractable(buy, view);
        Assert.Equal(("Mill", "5 coins", 0.25f, false), (label.Value, amount.Value, bar.FillAmount, buy.Interactable));

        EngineObject.Destroy(view.GameObject);
        scope.Frames(1);
        name.Value = "Press";
        cash.Value = 6;
        fill.Value = 0.5f; // the bar's own object is still there
        affordable.Value = true;
        Assert.Equal(("Mill", "5 coins", 0.5f, false), (label.Value, amount.Value, bar.FillAmount, buy.Interactable));
    }

    [Fact]
    public void A_text_made_from_each_value_survives_a_refresh_of_the_elements_localized_text()
    {
        using var scope = new EngineScope();
        var view = new GameObject("Row").AddComponent<View>();
        var amount = Widget<Text>("Amount");
        var localized = amount.GameObject.AddComponent<Tarnwicks.Localization.LocalizedText>();
        // Gives the localized text content of its own, so a Refresh that put it back would replace
        // the coin text and fail the test.
        localized.SetLocalText("Loading");
        var cash = new ReactiveProperty<int>(5);

        cash.SubscribeToText(amount, v => $"{v} coins", view);
        localized.Refresh(); // what a language change does to every enabled text
        Assert.Equal("5 coins", amount.Value);

        cash.Value = 7;
        localized.Refresh();
        Assert.Equal("7 coins", amount.Value);
    }

    [Fact]
    public void An_empty_sprite_keeps_the_one_shown()
    {
        using var scope = new EngineScope();
        var view = new GameObject("Card").AddComponent<View>();
        var image = Widget<Image>("Icon");
        var renderer = new GameObject("World").AddComponent<SpriteRenderer>();
        var coin = new Sprite("coin", null!, new RectF(0, 0, 8, 8));
        var gem = new Sprite("gem", null!, new RectF(0, 0, 8, 8));
        var sprite = new ReactiveProperty<Sprite?>(coin);
        var rarity = new ReactiveProperty<string?>("gem");

        sprite.SubscribeToRenderer(image, view);
        sprite.SubscribeToRenderer(renderer, view);
        // The image has two bindings and this one is made last, so gem overwrites the coin written
        // by the first. For null the mapping itself would return coin, so the image staying on gem
        // shows that a null value never gets as far as being written.
        rarity.SubscribeToRenderer(image, r => r == "gem" ? gem : coin, view);
        Assert.Same(gem, image.Sprite);
        Assert.Same(coin, renderer.Sprite);

        sprite.Value = null;
        rarity.Value = null;
        Assert.Same(gem, image.Sprite);
        Assert.Same(coin, renderer.Sprite);
    }

    [Fact]
    public void Localized_parameters_set_one_key_or_replace_them_all_on_every_value()
    {
        using var scope = new EngineScope();
        var view = new GameObject("Goal").AddComponent<View>();
        var single = new ParameterText();
        // The stale key must be missing from every recorded string, which tells a replacement from
        // a merge.
        var all = new ParameterText { Parameters = new Dictionary<string, object?> { ["stale"] = 1 } };
        var progress = new ReactiveProperty<int>(2);

        progress.SubscribeToLocalizedTextParameter(single, "n", v => v, view);
        progress.SubscribeToLocalizedTextParameter(all, new Dictionary<string, Func<int, object?>>
        {
            ["done"] = v => v,
            ["left"] = v => 10 - v,
        }, view);
        progress.Value = 3;

        Assert.Equal(new[] { "n=2", "n=3" }, single.Shown);
        // One entry per value, not one per key: for 3 both functions run first, giving done=3 and
        // left=10-3=7, and the result is set in a single call.
        Assert.Equal(new[] { "done=2,left=8", "done=3,left=7" }, all.Shown);
    }
}
