using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;

namespace Tarnwicks.Localization;

/// <summary>Sits beside a text element and remembers what it should show: a fixed text, or a content text with
/// named parameters (optionally followed by a fixed suffix). Writes the resolved text whenever the content, a
/// parameter or the language changes, and each time it is enabled.</summary>
public class LocalizedText : Behaviour
{
    // The enabled components, so a language change refreshes them without searching the scenes.
    private static readonly List<LocalizedText> EnabledTexts = new();
    private int mEnabledIndex = -1;

    private Text? mTextMeshElement;

    public string? StaticText { get; set; }
    public ContentText? DynamicText { get; set; }
    public Dictionary<string, object?>? Parameters { get; set; }

    /// <summary>Where keys are looked up; injected when the view is made through the container.</summary>
    public IContentTextFinder? TextFinder { get; private set; }

    [Inject]
    public void Construct(LocalizationManager localizationManager)
    {
        TextFinder = localizationManager;
        OnInjected();
    }

    protected virtual void OnInjected() { }

    public Text? TextMeshElement => mTextMeshElement.IsMissing() ? mTextMeshElement = GetComponent<Text>() : mTextMeshElement;

    /// <summary>Called after every change made through a SetLocalText form.</summary>
    protected virtual void OnTextChanged() { }

    public void SetLocalText(ContentText? text)
    {
        StaticText = null;
        DynamicText = text;
        Changed();
    }

    public void SetLocalText(ContentTextParameterized text)
    {
        StaticText = null;
        DynamicText = text.Text;
        Parameters = text.Parameters;
        Changed();
    }

    public void SetLocalText(ContentText? text, Dictionary<string, object?>? parameters)
    {
        StaticText = null;
        DynamicText = text;
        Parameters = parameters;
        Changed();
    }

    public void SetLocalText(string? text)
    {
        StaticText = text;
        DynamicText = null;
        Changed();
    }

    public void SetLocalText(ContentTextContainer container)
    {
        StaticText = container.TextString;
        DynamicText = container.ContentText;
        Changed();
    }

    /// <summary>The content text's resolved text directly followed by <paramref name="suffix"/>.</summary>
    public void SetLocalText(ContentText? text, string? suffix)
    {
        DynamicText = text;
        StaticText = suffix;
        Changed();
    }

    /// <summary>Decides by the value's kind; anything that is not a text of some kind shows as its text form, and
    /// none shows nothing.</summary>
    public void SetLocalText(object? value)
    {
        switch (value)
        {
            case null:
                StaticText = null;
                DynamicText = null;
                Changed();
                return;
            case string s:
                SetLocalText(s);
                return;
            case ContentText content:
                SetLocalText(content);
                return;
            case ContentTextContainer container:
                SetLocalText(container);
                return;
            case ContentTextParameterized parameterized:
                SetLocalText(parameterized);
                return;
            case ContentTextComponent component:
                SetLocalText(component.GetContent(TextFinder));
                return;
            default:
                SetLocalText(Convert.ToString(value, System.Globalization.CultureInfo.CurrentCulture));
                return;
        }
    }

    public void SetParametersInternal(Dictionary<string, object?>? parameters) => Parameters = parameters;

    public void SetParameterInternal(string name, object? value)
    {
        Parameters ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        Parameters[name] = value;
    }

    public void SetParmeter(string name, object? value)
    {
        SetParameterInternal(name, value);
        Refresh();
    }

    public void SetParmeters(Dictionary<string, object?>? parameters)
    {
        Parameters = parameters;
        Refresh();
    }

    public void SetTextColor(Color color)
    {
        if (TextMeshElement is { } element) element.Color = color;
    }

    /// <summary>Writes the text into the element; fixed texts take no parameters.</summary>
    public void Refresh()
    {
        if (TextMeshElement is not { } element) return;
        if (DynamicText is not null)
        {
            var resolved = DynamicText.Resolve(TextFinder as IContentTextResolver, Parameters);
            element.Value = string.IsNullOrEmpty(StaticText) ? resolved : resolved + StaticText;
        }
        else if (!string.IsNullOrEmpty(StaticText))
        {
            element.Value = StaticText;
        }
        // An empty text set by code clears what was shown (a reused row must not keep the last one's name); a
        // component that was never given a text keeps the element's own.
        else if (mTextSet)
        {
            element.Value = string.Empty;
        }
    }

    private bool mTextSet;

    private void Changed()
    {
        mTextSet = true;
        Refresh();
        OnTextChanged();
    }

    protected override void OnEnable()
    {
        if (mEnabledIndex < 0)
        {
            mEnabledIndex = EnabledTexts.Count;
            EnabledTexts.Add(this);
        }
        Refresh();
    }

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    private void Unregister()
    {
        var index = mEnabledIndex;
        if (index < 0) return;
        mEnabledIndex = -1;
        var last = EnabledTexts.Count - 1;
        if (index != last)
        {
            var moved = EnabledTexts[last];
            EnabledTexts[index] = moved;
            moved.mEnabledIndex = index;
        }
        EnabledTexts.RemoveAt(last);
    }

    /// <summary>Refreshes every enabled component.</summary>
    internal static void RefreshAllEnabled()
    {
        for (var i = EnabledTexts.Count - 1; i >= 0; i--)
        {
            if (i >= EnabledTexts.Count) continue;
            var text = EnabledTexts[i];
            if (text.IsMissing()) { text.Unregister(); continue; }
            text.Refresh();
        }
    }

    internal static int EnabledCount => EnabledTexts.Count;
}

/// <summary>The text placed in a view template with a key of its own. The key is applied the first time the
/// component is enabled (or injected while enabled); a text set by code afterwards survives later enabling.</summary>
public class LocalizedStaticText : LocalizedText
{
    [SerializeField] public string? Reference;

    public ContentText? DefaultText { get; private set; }
    public bool IsInitialized { get; private set; }

    protected override void OnTextChanged() => IsInitialized = true;

    public void PopulateDefaultText()
    {
        if (DefaultText is not null || string.IsNullOrEmpty(Reference) || TextFinder is null) return;
        DefaultText = TextFinder.Find(Reference);
    }

    /// <summary>Back to the template's key.</summary>
    public void Restore()
    {
        PopulateDefaultText();
        SetLocalText(DefaultText);
    }

    protected override void OnEnable()
    {
        ApplyDefaultOnce();
        base.OnEnable();
    }

    // Templates may come alive before the container reaches them.
    protected override void OnInjected()
    {
        if (IsActiveAndEnabled) ApplyDefaultOnce();
    }

    private void ApplyDefaultOnce()
    {
        PopulateDefaultText();
        // Without a finder there is nothing to apply yet; the next enable looks again.
        if (IsInitialized || DefaultText is null) return;
        StaticText = null;
        DynamicText = DefaultText;
        Refresh();
        IsInitialized = true;
    }
}
