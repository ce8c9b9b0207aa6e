/*
 * Checks ContentText, which holds either a literal or a key into the translations and fills {name}
 * placeholders when resolved. Make wires a text to a small in-memory Language and to Variables,
 * then parses the string. Resolving a key first replaces variables such as {location} inside the
 * key, then looks it up, then fills parameters into the text found. Several tests switch the
 * culture, because neither key matching nor number output may depend on it.
 */
using Tarnwicks.Config;
using Tarnwicks.Extension;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Localization;

namespace Tarnwicks.Game.Tests.Model;

public class ContentTextTests
{
    /// <summary>A language of a few keys, resolving the way the localization manager does.</summary>
    private sealed class Language(Dictionary<string, string> texts) : IContentTextResolver
    {
        public string Resolve(ContentText text, IReadOnlyDictionary<string, object?>? parameters)
        {
            // A literal takes precedence over the key. A key that isn't in the table gives an
            // empty text, not the key itself.
            var raw = !string.IsNullOrEmpty(text.StaticText)
                ? text.StaticText
                : texts.GetValueOrDefault(text.GetTransformedReference(), string.Empty);
            return ContentTextParameters.Fill(raw, parameters);
        }
    }

    /// <summary>
    /// Supplies what {location} and {event} inside a key stand for. Null means there is no such
    /// value at the moment, and the variable then stays in the key as written.
    /// </summary>
    private sealed class Variables(string? factory, string? runningEvent) : IContentTextVariables
    {
        public string? UserFactoryID { get; } = factory;
        public string? RunningEventID { get; } = runningEvent;
    }

    /// <summary>
    /// Construct comes before ParseString so that the text has its resolver and variables from the
    /// start. With no arguments given, the factory is "Factory1" and no event is running.
    /// </summary>
    private static ContentText Make(string text, string? factory = "Factory1", string? runningEvent = null, Dictionary<string, string>? texts = null)
    {
        var content = new ContentText();
        content.Construct(new Language(texts ?? []), new Variables(factory, runningEvent));
        content.ParseString(text);
        return content;
    }

    [Theory]
    [InlineData("@Content.Factory.General.Workstation.Title", "Factory.General.Workstation.Title", null, "@Content.Factory.General.Workstation.Title")]
    [InlineData("Open the market", null, "Open the market", "Open the market")]
    [InlineData("See @Content.Shop.Title", null, "See @Content.Shop.Title", "See @Content.Shop.Title")]
    [InlineData("@content.Shop.Title", null, "@content.Shop.Title", "@content.Shop.Title")]
    [InlineData("@Content.", "", null, null)]
    [InlineData("", null, "", null)]
    public void A_json_string_reads_as_key_or_literal_and_writes_back(string json, string? reference, string? staticText, string? written)
    {
        var text = Make(json);
        Assert.Equal(reference, text.Reference);
        Assert.Equal(staticText, text.StaticText);
        Assert.Equal(written, (string?)text.JsonStringify());
    }

    /// <summary>
    /// The result is a JSON null token and not a C# null, so it can be put into a document as it
    /// is.
    /// </summary>
    [Fact]
    public void A_text_with_neither_part_writes_json_null() =>
        Assert.Equal(Newtonsoft.Json.Linq.JTokenType.Null, new ContentText().JsonStringify().Type);

    [Fact]
    public void Request_parameters_win_over_own_ones_without_changing_them()
    {
        var text = Make("a={a} b={b}");
        text.SetParameter("a", 1);
        text.SetParameter("b", 2);

        // The request's b=3 covers the text's own b=2 for this call only, while a still comes from
        // the text. The next two assertions fail if the merge writes into the text's own
        // parameters.
        Assert.Equal("a=1 b=3", text.Resolve(new Dictionary<string, object?> { ["b"] = 3 }));
        Assert.Equal(2, text.Parameters!["b"]);
        Assert.Equal("a=1 b=2", text.Resolve());
        // Handing a text its own dictionary makes both sides of the merge the same object, which
        // must neither throw nor alter the result.
        Assert.Equal("a=1 b=2", text.Resolve(text.Parameters));
    }

    [Fact]
    public void Request_parameters_alone_are_used_when_the_text_has_none()
    {
        var text = Make("@Content.Reward.Cash", texts: new() { ["Reward.Cash"] = "You got {amount}!" });
        Assert.Null(text.Parameters);
        Assert.Equal("You got 1.5K!", text.Resolve(new Dictionary<string, object?> { ["amount"] = "1.5K" }));
        // A placeholder without a value stays visible in the text instead of being blanked.
        Assert.Equal("You got {amount}!", text.Resolve());
    }

    /// <summary>
    /// Each row is run under several cultures, with the culture as the first argument. Names match
    /// in any letter case and may repeat. A variable whose value is null, an unknown name and empty
    /// braces stay as they are.
    /// </summary>
    public static IEnumerable<object[]> VariableCases => CultureCases.Cross(
    [
        ["Station.{location}.Title", "Factory2", null!, "Station.Factory2.Title"],
        ["Station.{LOCATION}.Title", "Factory2", null!, "Station.Factory2.Title"],
        ["Station.{Location}.{location}", "Factory2", null!, "Station.Factory2.Factory2"],
        ["Station.{location}.Title", null!, null!, "Station.{location}.Title"],
        ["Event.{event}.Intro", null!, "Halloween", "Event.Halloween.Intro"],
        ["Event.{event}.Intro", "Factory2", null!, "Event.{event}.Intro"],
        ["Station.{place}.{}", "Factory2", "Halloween", "Station.{place}.{}"],
        ["Station.Title", "Factory2", null!, "Station.Title"],
    ]);

    [Theory]
    [MemberData(nameof(VariableCases))]
    public void Key_variables_name_the_factory_and_the_event(string culture, string key, string? factory, string? runningEvent, string expected)
    {
        using var _ = CultureCases.Use(culture);
        var text = Make(ContentText.ReferenceStartsWith + key, factory, runningEvent);
        Assert.Equal(expected, text.GetTransformedReference());
    }

    [Fact]
    public void Upper_case_variables_match_under_a_turkish_culture()
    {
        using var _ = CultureCases.Use("tr-TR");
        Assert.Equal("Station.Factory2", Make("@Content.Station.{LOCATION}", "Factory2").GetTransformedReference());
    }

    [Fact]
    public void A_key_resolves_per_factory()
    {
        var texts = new Dictionary<string, string> { ["Intro.Factory1"] = "Welcome to the mill", ["Intro.Factory2"] = "Welcome to the docks" };
        Assert.Equal("Welcome to the docks", Make("@Content.Intro.{location}", "Factory2", texts: texts).Resolve());
        // Without a factory the key stays "Intro.{location}", which the table doesn't hold, so the
        // result is empty.
        Assert.Equal("", Make("@Content.Intro.{location}", null, texts: texts).Resolve());
    }

    /// <summary>
    /// Filling is a single pass over the parameters. Forward, {a} turns into {b}, which the later b
    /// then turns into 1. Backward, b finds nothing to replace, and the {b} brought in by a stays.
    /// </summary>
    [Fact]
    public void Parameters_fill_in_the_order_they_were_added()
    {
        var forward = Make("{a}");
        forward.SetParameter("a", "{b}");
        forward.SetParameter("b", "1");
        var backward = Make("{a}");
        backward.SetParameter("b", "1");
        backward.SetParameter("a", "{b}");

        Assert.Equal("1", forward.Resolve());
        Assert.Equal("{b}", backward.Resolve());
    }

    [Fact]
    public void Parameters_may_be_content_texts_numbers_or_nothing()
    {
        var texts = new Dictionary<string, string> { ["Goods.Name"] = "{count} crates", ["Offer"] = "{what} for {price} ({none})" };
        var goods = Make("@Content.Goods.Name", texts: texts);
        // The inner text is resolved with its own parameters first, "{count} crates" becoming "3
        // crates", and the result goes into the offer. The null parameter leaves {none} standing.
        goods.SetParameter("count", 3);
        var offer = Make("@Content.Offer", texts: texts);
        offer.SetParameter("what", goods);
        offer.SetParameter("price", new ContentTextContainer("12 gems"));
        offer.SetParameter("none", null);

        Assert.Equal("3 crates for 12 gems ({none})", offer.Resolve());
    }

    [Fact]
    public void Number_parameters_print_the_same_in_any_culture()
    {
        // German writes 2.5 with a comma, so formatting by the current culture would give "x2,5".
        using var _ = CultureCases.Use("de-DE");
        var text = Make("x{n}");
        text.SetParameter("n", 2.5);
        Assert.Equal("x2.5", text.Resolve());
    }

    [Fact]
    public void A_text_inside_itself_stops_instead_of_overflowing_the_stack()
    {
        var text = Make("[{self}]");
        text.SetParameter("self", text);
        // Only the start is compared, which leaves the depth limit free to change. Without a limit
        // the stack overflow would end the whole test process, as .NET cannot catch it.
        Assert.StartsWith("[[[", text.Resolve());
    }

    [Fact]
    public void A_clone_keeps_the_parameters_but_changes_only_its_own()
    {
        var text = Make("{a}");
        text.SetParameter("a", 1);
        // The clone needs a parameter dictionary of its own; if it were shared, setting a to 2 on
        // the copy would change the first text too.
        var copy = text.Clone();
        Assert.Equal("1", copy.Resolve());
        copy.SetParameter("a", 2);

        Assert.Equal("1", text.Resolve());
        Assert.Equal("2", copy.Resolve());
    }

    [Fact]
    public void Without_a_resolver_literals_still_resolve_and_keys_are_empty()
    {
        // Construct is not called, so there is no resolver. A literal needs only its parameters,
        // but a key has nowhere to be looked up.
        var literal = new ContentText();
        literal.ParseString("x{n}");
        literal.SetParameter("n", 4);
        var key = new ContentText();
        key.ParseString("@Content.Some.Key");

        Assert.Equal("x4", literal.Resolve());
        Assert.Equal("", key.Resolve());
    }

    [Fact]
    public void IsNullOrEmpty_looks_at_the_resolved_text()
    {
        var texts = new Dictionary<string, string> { ["Known"] = "hello", ["Blank"] = "" };
        // Works on null because it is an extension method; the cast gives the compiler a type to
        // find it by.
        Assert.True(((ContentText?)null).IsNullOrEmpty());
        // The text does hold a key here, so looking at the reference alone would give false. What
        // counts is that the translation is missing or blank.
        Assert.True(Make("@Content.Missing", texts: texts).IsNullOrEmpty());
        Assert.True(Make("@Content.Blank", texts: texts).IsNullOrEmpty());
        Assert.False(Make("@Content.Known", texts: texts).IsNullOrEmpty());
        Assert.False(Make("literal").IsNullOrEmpty());
    }
}
