/*
 * Covers the extension methods for text elements, text boxes and web requests, together with the
 * PlatformExtensions helpers for links, clipboard and platform choice. The constructor replaces
 * PlatformServices.UrlHandler with one that records each Uri in _opened, so link tests see what
 * would have been opened while nothing is launched. Dispose puts the previous handler back and
 * then ends the engine scope, through which the request tests also wait for their promises.
 */
using System.Net;
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using R3;
using Tarnwicks.Server;

namespace Tarnwicks.Game.Tests.Foundations.Localization;

/// <summary>
/// The URL handler is static, and xUnit runs the classes of one collection one after another, so
/// classes in this collection don't replace each other's handler midway.
/// </summary>
[Collection(Tarnwicks.Game.Tests.UI.PlatformUrlCollection.Name)]
public sealed class TextAndPlatformExtensionsTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly List<Uri> _opened = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the handler that was in
    /// place before the constructor replaces it.
    /// </summary>
    private readonly Action<Uri> _previousHandler = PlatformServices.UrlHandler;

    public TextAndPlatformExtensionsTests() => PlatformServices.UrlHandler = _opened.Add;

    public void Dispose()
    {
        PlatformServices.UrlHandler = _previousHandler;
        _scope.Dispose();
    }

    private static Text NewText() => new GameObject("Label", typeof(RectTransform)).AddComponent<Text>();

    /// <summary>
    /// Writing 42 to a bare Text adds a LocalizedText to its object; later writes must reuse that
    /// same component instead of adding another.
    /// </summary>
    [Fact]
    public void Text_elements_get_their_localized_component_on_first_write()
    {
        var text = NewText();
        text.SetLocalText(42);
        Assert.Equal("42", text.Value);
        var component = text.GetComponent<LocalizedText>();
        Assert.NotNull(component);
        text.SetLocalText(new ContentTextContainer("Plain"));
        Assert.Same(component, text.GetLocalizedTextComponent());
        Assert.Equal("Plain", text.Value);

        var content = LocalizationManager.CreateDetachedContentText("Literal");
        text.SetLocalText(content);
        Assert.Equal("Literal", text.Value);
    }

    [Fact]
    public void Missing_elements_are_left_alone()
    {
        var destroyed = NewText();
        var go = destroyed.GameObject;
        // The C# reference outlives the engine object, so a destroyed element is not the same case
        // as the null one checked further down. Both must be skipped without an exception, alone
        // or inside an array.
        EngineObject.DestroyImmediate(go);
        destroyed.SetLocalText("x");
        destroyed.SetLocalText(5);
        Assert.Null(destroyed.GetLocalizedTextComponent());
        Assert.Null(((Text?)null).GetLocalizedTextComponent());

        var live = NewText();
        new[] { live, null, destroyed }.SetLocalText(7);
        Assert.Equal("7", live.Value);
        new[] { live }.SetLocalText("seven");
        Assert.Equal("seven", live.Value);
    }

    /// <summary>
    /// A subscription starts with the text of that moment and then follows changes. The second one
    /// begins at "ab" and is disposed after "abc", so it never sees "abcd", while the first sees
    /// all four values.
    /// </summary>
    [Fact]
    public void Each_subscriber_of_a_text_box_first_gets_its_current_text()
    {
        var canvas = UIControls.CreateCanvas("Box");
        var field = UIControls.InputField.Instantiate(canvas.RectTransform).GetComponent<InputField>()!;
        field.Text = "a";
        var first = new List<string>();
        var second = new List<string>();
        using var one = field.OnValueChangedAsObservable().Subscribe(first.Add);
        field.Text = "ab";
        using (field.OnValueChangedAsObservable().Subscribe(second.Add)) field.Text = "abc";
        field.Text = "abcd";
        Assert.Equal(new[] { "a", "ab", "abc", "abcd" }, first);
        Assert.Equal(new[] { "ab", "abc" }, second);
    }

    /// <summary>
    /// Spaces become %20 and not "+", so a literal plus has to be escaped too, as %2B. Other
    /// characters go out as their UTF-8 bytes, which makes "Ü" %C3%9C, and null gives the same
    /// result as empty.
    /// </summary>
    [Theory]
    [InlineData("Hello World", "Hello%20World")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("50% & more?", "50%25%20%26%20more%3F")]
    [InlineData("Ünïcode", "%C3%9Cn%C3%AFcode")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Escaping_writes_spaces_as_percent_20(string? text, string expected) =>
        Assert.Equal(expected, PlatformExtensions.EscapeURL(text));

    [Fact]
    public void A_mail_link_escapes_subject_and_body()
    {
        // The body is the second argument and the subject the third, though the link lists the
        // subject first: "a b" must end up in body.
        Assert.True(PlatformExtensions.SendEmail("help@tarnwicks.example", "a b", "Hello World"));
        // OriginalString keeps the escapes as written, whereas Uri.ToString would turn %20 back
        // into a space.
        var link = Assert.Single(_opened).OriginalString;
        Assert.Equal("mailto:help@tarnwicks.example?subject=Hello%20World&body=a%20b", link);
    }

    /// <summary>
    /// A "?" or "&amp;" in the recipient would add fields such as bcc to the link, so the call is
    /// refused as a whole and the handler is not reached.
    /// </summary>
    [Theory]
    [InlineData("help@tarnwicks.example?bcc=someone@else.example")]
    [InlineData("help@tarnwicks.example&body=x")]
    [InlineData("not an address")]
    [InlineData("")]
    [InlineData(null)]
    public void A_recipient_that_is_not_a_plain_address_opens_nothing(string? recipient)
    {
        Assert.False(PlatformExtensions.SendEmail(recipient, "body", "subject"));
        Assert.Empty(_opened);
    }

    /// <summary>
    /// The scheme decides: http, https and mailto pass, others and plain relative text do not.
    /// Being absolute is not enough, because .NET on Unix parses a rooted path such as
    /// /usr/bin/xterm as a file URI.
    /// </summary>
    [Theory]
    [InlineData("https://tarnwicks.example/news", true)]
    [InlineData("http://127.0.0.1:8080/privacy", true)]
    [InlineData("mailto:help@tarnwicks.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("relative/page", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_are_opened(string url, bool opens)
    {
        Assert.Equal(opens, PlatformExtensions.OpenURL(url));
        // Checked besides the return value, so that a false result can't hide a link that was
        // opened anyway.
        Assert.Equal(opens ? 1 : 0, _opened.Count);
    }

    [Fact]
    public void The_clipboard_keeps_what_was_copied()
    {
        PlatformExtensions.CopyToClipboard("PLAYER-1234");
        Assert.Equal("PLAYER-1234", PlatformExtensions.ClipboardText);
        // Copying null empties the clipboard: it reads back as "", neither null nor the earlier
        // text.
        PlatformExtensions.CopyToClipboard(null);
        Assert.Equal("", PlatformExtensions.ClipboardText);
    }

    [Fact]
    public void A_request_to_an_unreachable_host_gives_the_failure_and_its_message()
    {
        // The port comes from FreePort, so no server is expected to answer and the connection
        // itself fails.
        var request = new BackendWebRequest($"http://127.0.0.1:{LoopbackServer.FreePort()}/nothing", "GET", 5);
        var (failed, message) = _scope.Await(request.SendWebRequestPromise());
        Assert.True(failed);
        Assert.False(string.IsNullOrEmpty(message));
        Assert.Equal(request.Error, message);
    }

    /// <summary>
    /// The promise yields a failure flag and a message, (false, null) on success. A 500 response
    /// does arrive, yet it counts as a failure and its message names the status.
    /// </summary>
    [Fact]
    public void A_completed_request_gives_no_failure_and_an_error_status_does()
    {
        using var server = new LoopbackServer();
        server.Route("ok", "fine");
        server.Route("broken", "no", (int)HttpStatusCode.InternalServerError);
        Assert.Equal((false, null), _scope.Await(new BackendWebRequest(server.Url("ok"), "GET", 5).SendWebRequestPromise()));
        var (failed, message) = _scope.Await(new BackendWebRequest(server.Url("broken"), "GET", 5).SendWebRequestPromise());
        Assert.True(failed);
        Assert.Contains("500", message);
    }

    /// <summary>
    /// In the delegate form only the chosen side may run, which the flag proves; the value form
    /// picks the first of its two arguments.
    /// </summary>
    [Fact]
    public void The_platform_choice_takes_the_android_side()
    {
        var iosCalled = false;
        Assert.Equal("android", PlatformExtensions.PlatformDependedResult(() => "android", () => { iosCalled = true; return "ios"; }));
        Assert.False(iosCalled);
        Assert.Equal(1, PlatformExtensions.PlatformDependedResult(1, 2));
    }
}
