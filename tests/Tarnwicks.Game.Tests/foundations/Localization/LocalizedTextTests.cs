/*
 * Exercises LocalizedText and its relatives against the fixture's LocalizationManager by checking
 * what ends up in the Text element's Value. The constructor writes an English and a French table
 * and waits for English before it builds the canvas, so a test starts with the key Title reading
 * "Factory". Make then builds a label under that canvas and injects the component, after which the
 * test sets a text and reads the element back. xUnit builds a new instance of the class for each
 * test, so the fixture and canvas held in the fields are not shared between tests.
 */
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;

namespace Tarnwicks.Game.Tests.Foundations.Localization;

public sealed class LocalizedTextTests : IDisposable
{
    private readonly LocalizationFixture _f = new();
    private readonly GameObject _canvas;

    public LocalizedTextTests()
    {
        // Both tables define the same two keys, so a language switch changes the wording without
        // making a key go missing.
        _f.WriteBuiltIn("en", """{"Hello":{"Text":"Hello {name}"},"Title":{"Text":"Factory"}}""", "e1");
        _f.WriteBuiltIn("fr", """{"Hello":{"Text":"Bonjour {name}"},"Title":{"Text":"Usine"}}""", "f1");
        // Tests look keys up as soon as construction ends, so the constructor holds them back
        // until the English table is in force.
        _f.WaitForActive("en");
        _canvas = UIControls.CreateCanvas("Texts").GameObject;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds an active label with the requested component and injects it last, once the Text it
    /// writes to is in place. With withElement false the returned Element is null in spite of its
    /// type, so such a caller has to discard it.
    /// </summary>
    private (Text Element, T Localized) Make<T>(bool withElement = true) where T : LocalizedText, new()
    {
        var go = new GameObject("Label", typeof(RectTransform), true, _canvas);
        var element = withElement ? go.AddComponent<Text>() : null;
        var localized = go.AddComponent<T>();
        _f.Container.Inject(localized);
        return (element!, localized);
    }

    private ContentText Key(string key) => _f.Manager.Find(key);

    /// <summary>
    /// Each row holds a label, a setter and the text expected from it. The setters receive the
    /// component and the manager as arguments because this data is static and can't reach the
    /// fixture of a test instance.
    /// </summary>
    public static TheoryData<string, Action<LocalizedText, LocalizationManager>, string> Forms => new()
    {
        { "content text", (t, m) => t.SetLocalText(m.Find("Title")), "Factory" },
        { "content text and suffix", (t, m) => t.SetLocalText(m.Find("Title"), " 2"), "Factory 2" },
        { "content text with parameters", (t, m) => t.SetLocalText(m.Find("Hello"), new Dictionary<string, object?> { ["name"] = "Ada" }), "Hello Ada" },
        { "parameterized", (t, m) => t.SetLocalText(new ContentTextParameterized(m.Find("Hello"), new() { ["name"] = "Bo" })), "Hello Bo" },
        { "plain text", (t, _) => t.SetLocalText("Just {name}"), "Just {name}" },
        { "container of a content text", (t, m) => t.SetLocalText(new ContentTextContainer(m.Find("Title"))), "Factory" },
        { "container of a plain text", (t, _) => t.SetLocalText(new ContentTextContainer("Plain")), "Plain" },
        { "object: number", (t, _) => t.SetLocalText((object)5), "5" },
        { "object: text", (t, _) => t.SetLocalText((object)"Words"), "Words" },
        { "object: content text", (t, m) => t.SetLocalText((object)m.Find("Title")), "Factory" },
        { "object: text component", (t, _) => t.SetLocalText((object)ContentTextComponent.Create("Title")), "Factory" },
        { "object: none", (t, _) => t.SetLocalText((object?)null), "" },
        { "empty text clears", (t, _) => t.SetLocalText(""), "" },
        { "no text clears", (t, _) => t.SetLocalText((string?)null), "" },
        { "container of an empty text clears", (t, _) => t.SetLocalText(new ContentTextContainer("")), "" },
        { "object: empty text clears", (t, _) => t.SetLocalText((object)""), "" },
    };

    /// <summary>
    /// Separates "never set" from "set to empty". Before any SetLocalText, Refresh and a parameter
    /// change leave the template text alone; after a clear, Refresh must still give "" and not
    /// bring back "Ada" or the template text.
    /// </summary>
    [Fact]
    public void A_component_never_given_a_text_keeps_the_element_s_own_and_one_cleared_stays_clear()
    {
        var (element, text) = Make<LocalizedText>();
        element.Value = "from the template";
        text.Refresh();
        text.SetParmeter("name", "Ada");
        Assert.Equal("from the template", element.Value);

        text.SetLocalText("Ada");
        text.SetLocalText(string.Empty);
        text.Refresh();
        Assert.Equal("", element.Value);
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_form_shows_its_text_at_once(string form, Action<LocalizedText, LocalizationManager> set, string expected)
    {
        // The label only tells the rows apart in the test output; the discard marks the parameter
        // as used.
        _ = form;
        var (element, text) = Make<LocalizedText>();
        // Starting from a non-empty value makes the rows that expect "" prove that the element was
        // cleared, not merely left untouched.
        element.Value = "before";
        set(text, _f.Manager);
        Assert.Equal(expected, element.Value);
    }

    /// <summary>
    /// A plain string is shown literally, braces included. It also replaces the earlier content
    /// text, so the later parameter has nothing to fill in and "{name}" stays.
    /// </summary>
    [Fact]
    public void A_fixed_text_takes_no_parameters()
    {
        var (element, text) = Make<LocalizedText>();
        text.SetLocalText(Key("Hello"), new Dictionary<string, object?> { ["name"] = "Ada" });
        text.SetLocalText("Fixed {name}");
        text.SetParmeter("name", "Bo");
        Assert.Equal("Fixed {name}", element.Value);
    }

    /// <summary>
    /// SetParmeter redraws at once, giving "Hello Ada". SetParameterInternal only stores its value,
    /// so the element still reads "Hello Ada" until Refresh turns it into "Hello Bo".
    /// </summary>
    [Fact]
    public void A_parameter_change_refreshes_a_content_text_but_an_internal_one_waits_for_the_refresh()
    {
        var (element, text) = Make<LocalizedText>();
        text.SetLocalText(Key("Hello"));
        text.SetParmeter("name", "Ada");
        Assert.Equal("Hello Ada", element.Value);
        text.SetParameterInternal("name", "Bo");
        Assert.Equal("Hello Ada", element.Value);
        text.Refresh();
        Assert.Equal("Hello Bo", element.Value);
    }

    [Fact]
    public void Shown_texts_follow_the_language_and_hidden_ones_catch_up_when_shown()
    {
        var (shown, a) = Make<LocalizedText>();
        var (hidden, b) = Make<LocalizedText>();
        a.SetLocalText(Key("Title"));
        b.SetLocalText(Key("Title"));
        // While inactive, this label must miss the language switch and keep "Factory"; activating
        // it again is enough to bring "Usine", with no Refresh from the test.
        b.GameObject.SetActive(false);

        // Relies on the second entry of LanguageSchema being French, as the wait that follows is
        // for "fr".
        _f.Manager.SetLanguage(LocalizationManager.LanguageSchema[1]);
        _f.WaitForActive("fr");
        Assert.Equal("Usine", shown.Value);
        Assert.Equal("Factory", hidden.Value);
        b.GameObject.SetActive(true);
        Assert.Equal("Usine", hidden.Value);
    }

    /// <summary>
    /// With no Text on the object there is nothing to write to, so the test passes when none of
    /// these calls throws and TextMeshElement is still null.
    /// </summary>
    [Fact]
    public void A_component_without_a_text_element_ignores_every_refresh()
    {
        var (_, text) = Make<LocalizedText>(withElement: false);
        text.SetLocalText(Key("Title"));
        text.SetTextColor(Color.White);
        text.Refresh();
        _f.Manager.RefreshAllText();
        Assert.Null(text.TextMeshElement);
    }

    [Fact]
    public void A_static_text_applies_its_key_once_and_restores_it_on_request()
    {
        // Created inactive so that Reference is set and injection done before the component is
        // first enabled; activating the object is then what applies the key.
        var go = new GameObject("Static", typeof(RectTransform), false, _canvas);
        var element = go.AddComponent<Text>();
        var text = go.AddComponent<LocalizedStaticText>();
        text.Reference = "Title";
        _f.Container.Inject(text);
        go.SetActive(true);
        Assert.Equal("Factory", element.Value);
        Assert.True(text.IsInitialized);

        // A text set by code has to survive being disabled and enabled, because the key is applied
        // only the first time. Restore is the explicit request that puts "Factory" back.
        element.SetLocalText("Set by code");
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal("Set by code", element.Value);

        new[] { text }.Restore();
        Assert.Equal("Factory", element.Value);
    }

    /// <summary>
    /// The reverse order of the previous test: the object is active from the start, so the
    /// component is enabled without its dependencies and stays uninitialized. Injection must then
    /// apply the key by itself.
    /// </summary>
    [Fact]
    public void A_static_text_enabled_before_it_was_injected_applies_its_key_when_injected()
    {
        var go = new GameObject("Static", typeof(RectTransform), true, _canvas);
        var element = go.AddComponent<Text>();
        var text = go.AddComponent<LocalizedStaticText>();
        text.Reference = "Title";
        Assert.False(text.IsInitialized);
        _f.Container.Inject(text);
        Assert.Equal("Factory", element.Value);
    }

    /// <summary>
    /// Counts lookups before passing them on, since comparing the returned objects alone can't tell
    /// a remembered answer from a repeated lookup that yields the same instance.
    /// </summary>
    private sealed class CountingFinder(LocalizationManager manager) : IContentTextFinder
    {
        public int Calls;
        public ContentText Find(string key)
        {
            Calls++;
            return manager.Find(key);
        }
    }

    /// <summary>
    /// A null finder gives null, and that result is not remembered: the next call with a finder
    /// gets the content. Two requests for "Title" cost one lookup, and changing Key to "Hello"
    /// costs a second.
    /// </summary>
    [Fact]
    public void A_text_component_asks_the_finder_once_per_key_and_nothing_without_one()
    {
        var finder = new CountingFinder(_f.Manager);
        var component = ContentTextComponent.Create("Title");
        Assert.Null(component.GetContent(null));
        var first = component.GetContent(finder);
        Assert.Same(first, component.GetContent(finder));
        Assert.Equal(1, finder.Calls);
        component.Key = "Hello";
        Assert.NotSame(first, component.GetContent(finder));
        Assert.Equal(2, finder.Calls);
    }

    [Fact]
    public void Changes_to_many_components_skip_missing_ones()
    {
        var (a, ta) = Make<LocalizedText>();
        var (b, tb) = Make<LocalizedText>();
        var (_, gone) = Make<LocalizedText>();
        // Destroying the object leaves a non-null C# reference behind, so the array below holds
        // both kinds of missing entry, a real null and a destroyed component.
        EngineObject.DestroyImmediate(gone.GameObject);
        var all = new LocalizedText?[] { ta, null, gone, tb };
        all.SetLocalText(Key("Hello"));
        all.SetParameter("name", "Cy");
        Assert.Equal(new[] { "Hello Cy", "Hello Cy" }, new[] { a.Value, b.Value });
        all.SetParameters(new Dictionary<string, object?> { ["name"] = "Di" });
        Assert.Equal("Hello Di", b.Value);
        all.SetLocalText("Plain");
        all.SetLocalText((object)7);
        Assert.Equal("7", a.Value);
    }
}
