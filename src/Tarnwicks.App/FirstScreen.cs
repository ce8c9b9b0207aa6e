/*
 * Builds a gallery of interface controls in code and runs it through one behaviour on the
 * gallery's root. Build prepares the theme, chooses a container, instantiates the template under a
 * canvas and then injects the whole tree. BuildGallery creates the nodes and stores the ones
 * needed later in the screen's fields. Start fills the list, gives texts with parameters their
 * first values and subscribes to the controls, and Update handles the back key. Start expects
 * those fields and Localization to be set by then.
 */
using System.Numerics;
using System.Globalization;
using R3;
using Tarnwicks.Build;
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.State;

namespace Tarnwicks.App;

/// <summary>One row of the gallery's list; rows are copies of a hidden first row.</summary>
public sealed class GalleryRow : UIBehaviour
{
    /// <summary>
    /// BuildGallery sets these on the hidden row and FillRows reads them from each copy, so a
    /// copy's references have to point at its own children, not at the hidden row's.
    /// </summary>
    [SerializeField] public Text? Title;
    [SerializeField] public Text? Amount;
    [SerializeField] public Image? Icon;
}

/// <summary>The window's first screen: a gallery of the interface toolkit (panels, texts in the player's language,
/// buttons, a toggle, a slider driving a progress bar, a text box and a list of 100 rows that scrolls by drag and
/// wheel). The language button, Q and W switch the language.</summary>
public sealed class FirstScreen : UIBehaviour
{
    public const string TemplateKey = "App/Gallery";
    /// <summary>
    /// FillRows makes this many copies; the hidden row they come from is not counted.
    /// </summary>
    public const int RowCount = 100;

    /// <summary>
    /// BuildGallery assigns these references while it creates the nodes. Start skips the wiring of
    /// a control that is missing, but ShowVolume needs both progress images and their label.
    /// </summary>
    [SerializeField] public Button? TapButton;
    [SerializeField] public Text? TapLabel;
    [SerializeField] public Button? HoldButton;
    [SerializeField] public Text? HoldLabel;
    [SerializeField] public Toggle? SoundToggle;
    [SerializeField] public Slider? Volume;
    [SerializeField] public Text? VolumeLabel;
    [SerializeField] public Image? Progress;
    [SerializeField] public Image? Radial;
    [SerializeField] public Text? ProgressLabel;
    [SerializeField] public ScrollRect? List;
    [SerializeField] public GalleryRow? RowPrototype;
    [SerializeField] public Button? PopupButton;
    [SerializeField] public PopupFrame? Popup;
    [SerializeField] public Button? PopupOk;
    [SerializeField] public Button? LanguageButton;
    [SerializeField] public Text? LanguageLabel;
    [SerializeField] public Text? LanguageLine;
    [SerializeField] public Text? PopupMessage;

    /// <summary>
    /// Collects the subscriptions made in Start so that OnDestroy can end them together.
    /// </summary>
    private readonly CompositeDisposable _subscriptions = new();
    /// <summary>
    /// Counts clicks of the hold button, including those that repeat while it is held down.
    /// </summary>
    private int _holds;

    /// <summary>
    /// Goes up by one for each click of the tap button and decides which text its label shows.
    /// </summary>
    public int Taps { get; private set; }

    /// <summary>
    /// Stays null until injection. Content then falls back to detached texts, and Start leaves the
    /// language button unwired.
    /// </summary>
    public LocalizationManager? Localization { get; private set; }

    [Inject]
    public void Construct(LocalizationManager localization) => Localization = localization;

    public static readonly ViewTemplate Template = new(TemplateKey, BuildGallery);

    /// <summary>The scene: a full-screen canvas holding the gallery, dressed by the default theme, with the
    /// localization services it shows its texts through.</summary>
    public static GameObject Build()
    {
        // The theme and the generated sprites are put in place first, because the gallery asks for
        // colours, font sizes and sprites as it is built.
        PrepareTheme();
        // The project's localization when the window build made one, so one language switch reaches every text.
        var container = ProjectContext.HasInstance && ProjectContext.Instance.Container.Resolve<LocalizationManager>() is not null
            ? ProjectContext.Instance.Container
            : ComposeServices();
        // Injection comes last: it walks the canvas's tree, so the gallery must already hang below
        // it to receive its services.
        var canvas = UIControls.CreateCanvas("FirstScreen");
        Template.Instantiate(canvas.RectTransform);
        container.InjectGameObject(canvas.GameObject);
        return canvas.GameObject;
    }

    /// <summary>The default skin and the generated sprites every screen wears.</summary>
    public static void PrepareTheme()
    {
        // The path starts at the program's own folder, so the skin is found whatever the working
        // directory is.
        UITheme.Current = UITheme.Load(Path.Combine(AppContext.BaseDirectory, "content", "skins", "default.json"));
        GeneratedSprites.Register(UISystem.Current.Sprites);
    }

    /// <summary>The gallery's own composition root: the serialization and localization managers and what they need.</summary>
    private static DiContainer ComposeServices()
    {
        // All bindings are made before the two Inject calls, since the managers take what they
        // need from this container.
        var container = new DiContainer();
        var services = new GameObject("Services");
        var serialization = services.AddComponent<SerializationManager>();
        var localization = services.AddComponent<LocalizationManager>();
        container.Bind<DiContainer>().FromInstance(container).AsSingle();
        container.Bind<SerializationManager>().FromInstance(serialization).AsSingle();
        container.Bind<LocalizationManager>().FromInstance(localization).AsSingle();
        container.Bind<GamePrefs>().FromInstance(new GamePrefs()).AsSingle();
        container.Bind<BuildPreferences>().FromInstance(BuildPreferences.Load()).AsSingle();
        container.Inject(serialization);
        container.Inject(localization);
        return container;
    }

    /// <summary>A text whose key comes from the template.</summary>
    private static void Key(UINode node, string contentKey) =>
        node.Add<LocalizedStaticText>(t => t.Reference = contentKey[ContentText.ReferenceStartsWith.Length..]);

    /// <summary>
    /// Does the same for a label that a ready-made control already contains. The prefix is cut by
    /// length without a check, so the key must begin with it; any other key would lose its first
    /// characters.
    /// </summary>
    private static void Key(Text text, string contentKey) =>
        text.GameObject.AddComponent<LocalizedStaticText>().Reference = contentKey[ContentText.ReferenceStartsWith.Length..];

    /// <summary>
    /// Lays out three cards from top to bottom inside the safe area, with the popup beside that
    /// area on the root. Labels with fixed text get their key here; those with a count, value or
    /// language are left for Start.
    /// </summary>
    private static UINode BuildGallery(UIBuilder b)
    {
        var ink = b.Color("text", UIColors.Ink);
        var soft = b.Color("textSoft", UIColors.Ink);
        var panel = b.Color("panel", UIColors.Panel);
        var title = b.FontSize("title", 60);
        var heading = b.FontSize("heading", 46);
        var body = b.FontSize("body", 36);
        var small = b.FontSize("small", 28);

        // The screen component sits on the root from the start, so the nodes created below can be
        // stored in its fields straight away.
        var root = b.Root("Gallery").Stretch().Add<FirstScreen>(out var screen);
        root.Child("Safe", out var safe);
        safe.Stretch().Add<SafeArea>();

        // Greeting card: the title and one line in each of three languages.
        safe.Child("Greeting", out var greeting);
        greeting.Anchor(AnchorPreset.Top, 0, -40, 1000, 330).Panel(panel, edge: 6);
        // Greeting card: the title, the tagline and the language, in the player's language.
        Key(greeting.Child("Title").Anchor(AnchorPreset.TopLeft, 40, -28, 660, 80).Text("", title, ink, out var titleText, TextAnchor.MiddleLeft, bold: true),
            "@Content.Gallery.Title");
        titleText.BestFit = true;
        Key(greeting.Child("Tagline").Anchor(AnchorPreset.StretchTop, 0, -118, -60, 48).Text("", body, ink), "@Content.Gallery.Tagline");
        // Gets no key here because its text takes the language's name as a parameter, which Start
        // supplies.
        greeting.Child("Language").Anchor(AnchorPreset.StretchTop, 0, -170, -60, 48).Text("", body, ink, out var languageLine);
        screen.LanguageLine = languageLine;
        Key(greeting.Child("LanguageHint").Anchor(AnchorPreset.StretchTop, 0, -222, -60, 48).Text("", body, ink), "@Content.Gallery.LanguageHint");
        Key(greeting.Child("Hint").Anchor(AnchorPreset.StretchTop, 0, -272, -60, 36).Text("", small, soft), "@Content.Gallery.Hint");
        var language = greeting.Nest(UIControls.Button, out _, "ButtonSecondary").Anchor(AnchorPreset.TopRight, -30, -24, 250, 90);
        language.GameObject.Name = "LanguageButton";
        screen.LanguageButton = language.Get<Button>();
        // Looks up the label by the name the button control gives it; renaming that child there
        // would break each such lookup in this method.
        screen.LanguageLabel = language.GameObject.Find("Label")!.GetComponent<Text>();
        screen.LanguageLabel!.FontSize = 34;
        screen.LanguageLabel.BestFit = true;

        // Controls card.
        safe.Child("Controls", out var controls);
        // The greeting card ends at 40 + 330 = 370, so this one starts 26 below it.
        controls.Anchor(AnchorPreset.Top, 0, -396, 1000, 640).Panel(panel, edge: 6);

        // The three buttons are 290 wide and start at 40, 355 and 670, which leaves gaps of 25 and
        // ends at 960, 40 short of the card's edge.
        var tap = controls.Nest(UIControls.Button, out _, "ButtonPrimary").Anchor(AnchorPreset.TopLeft, 40, -40, 290, 150);
        tap.GameObject.Name = "TapButton";
        screen.TapButton = tap.Get<Button>();
        screen.TapLabel = tap.GameObject.Find("Label")!.GetComponent<Text>();
        Key(screen.TapLabel!, "@Content.Gallery.Tap");

        var hold = controls.Nest(UIControls.Button, out _, "ButtonSecondary").Anchor(AnchorPreset.TopLeft, 355, -40, 290, 150);
        hold.GameObject.Name = "HoldButton";
        screen.HoldButton = hold.Get<Button>();
        // Holding the button raises further clicks, and Start counts each of them.
        screen.HoldButton.HoldToRepeat = true;
        screen.HoldLabel = hold.GameObject.Find("Label")!.GetComponent<Text>();
        foreach (var label in new[] { screen.TapLabel, screen.HoldLabel })
        {
            // Longer languages shrink the label rather than break it.
            label!.Wrap = false;
            label.BestFit = true;
        }

        var info = controls.Nest(UIControls.Button, out _, "ButtonBoost").Anchor(AnchorPreset.TopLeft, 670, -40, 290, 150);
        info.GameObject.Name = "PopupButton";
        screen.PopupButton = info.Get<Button>();
        var infoLabel = info.GameObject.Find("Label")!.GetComponent<Text>()!;
        Key(infoLabel, "@Content.Gallery.Popup");
        infoLabel.Wrap = false;
        infoLabel.BestFit = true;

        // A popup over everything, shown by the third button.
        var popup = root.Nest(UIControls.Popup, out var popupGo);
        var frame = popup.Get<PopupFrame>();
        Key(frame.Title!, "@Content.Gallery.ShipmentReady");
        // The message leaves 160 free at the bottom, where the OK button of height 140 sits.
        b.Node(frame.Body!.GameObject).Child("Message").Stretch(0, 0, 0, 160)
            .Text("", body, ink, out var message, TextAnchor.UpperCenter);
        message.LineSpacing = 1.3f;
        screen.PopupMessage = message;
        frame.Window!.SizeDelta = new Vector2(920, 640);
        var ok = b.Node(frame.Body.GameObject).Nest(UIControls.Button, out _, "ButtonPrimary").Anchor(AnchorPreset.Bottom, 0, 0, 360, 140);
        Key(ok.GameObject.Find("Label")!.GetComponent<Text>()!, "@Content.Gallery.Ok");
        screen.PopupOk = ok.Get<Button>();
        screen.Popup = frame;
        _ = popupGo;

        var toggle = controls.Nest(UIControls.Toggle, out _).Anchor(AnchorPreset.TopLeft, 40, -232, 440, 96);
        screen.SoundToggle = toggle.Get<Toggle>();
        // Matches the "sound on" text set on the next line; the change event is not raised.
        screen.SoundToggle.SetIsOnWithoutNotify(true);
        Key(toggle.GameObject.Find("Label")!.GetComponent<Text>()!, "@Content.Gallery.SoundOn");

        var input = controls.Nest(UIControls.InputField, out _).Anchor(AnchorPreset.TopLeft, 520, -225, 440, 110);
        Key(input.GameObject.Find("Placeholder")!.GetComponent<Text>()!, "@Content.Gallery.TypeHere");

        controls.Child("VolumeLabel").Anchor(AnchorPreset.TopLeft, 40, -356, 920, 48)
            .Text("", body, ink, out var volumeLabel, TextAnchor.MiddleLeft);
        screen.VolumeLabel = volumeLabel;
        var slider = controls.Nest(UIControls.Slider, out _).Anchor(AnchorPreset.TopLeft, 40, -412, 920, 72);
        screen.Volume = slider.Get<Slider>();
        // The maximum is raised before the value is set, so that 50 lies within the range. The
        // value is set without an event, and Start calls ShowVolume itself to draw it.
        screen.Volume.MaxValue = 100;
        screen.Volume.WholeNumbers = true;
        screen.Volume.SetValueWithoutNotify(50);

        var bar = controls.Nest(UIControls.ProgressBar, out _).Anchor(AnchorPreset.TopLeft, 40, -528, 780, 56);
        // ShowVolume drives this fill and the radial one below from the same slider value.
        screen.Progress = bar.GameObject.Find("Fill")!.GetComponent<Image>();
        bar.Child("Label").Stretch().Text("50 %", small, ink, out var progressLabel, bold: true);
        screen.ProgressLabel = progressLabel;
        controls.Child("Radial", out var radial);
        radial.Anchor(AnchorPreset.TopLeft, 852, -508, 96, 96).Image(b.Color("track", UIColors.Track), ImageShape.Circle);
        radial.Child("Fill").Stretch(8, 8, 8, 8).Image(b.Color("fill", UIColors.Primary), out var radialFill, ImageShape.Circle);
        // A filled image can be drawn in part, so FillAmount shows here as a sweep around the
        // circle.
        radialFill.Type = ImageType.Filled;
        radialFill.FillMethod = FillMethod.Radial360;
        screen.Radial = radialFill;

        // A list of shipments: 100 copies of one row.
        safe.Child("ListCard", out var listCard);
        // The controls card ends at 396 + 640 = 1036, which leaves 30 above the list card.
        listCard.Anchor(AnchorPreset.Top, 0, -1066, 1000, 790).Panel(panel, edge: 6);
        Key(listCard.Child("Heading").Anchor(AnchorPreset.StretchTop, -170, -24, -400, 64).Text("", heading, ink, TextAnchor.MiddleLeft, bold: true),
            "@Content.Gallery.Shipments");
        // The generated icons, in the colours of their uses.
        var icons = new (string Sprite, Color Color)[]
        {
            (GeneratedSprites.Star, UIColors.Boost), (GeneratedSprites.Gem, GameColors.Premium), (GeneratedSprites.Plus, UIColors.Primary),
            (GeneratedSprites.ArrowUp, UIColors.Secondary), (GeneratedSprites.Cross, UIColors.Danger),
        };
        // Icons are placed from the right edge in steps of 64: with five of them the first sits at
        // -288 and the last at -32. At a width of 52 that leaves gaps of 12.
        for (var i = 0; i < icons.Length; i++)
            listCard.Child($"Icon {i}").Anchor(AnchorPreset.TopRight, -32 - (icons.Length - 1 - i) * 64, -30, 52, 52)
                .Sprite(b.Sprites.Get(icons[i].Sprite), icons[i].Color, out var shown).Do(() => shown.RaycastTarget = false);
        // The top inset of 104 clears the heading, which ends at 24 + 64 = 88.
        var scroll = listCard.Nest(UIControls.ScrollView, out var scrollGo).Stretch(24, 104, 24, 30);
        screen.List = scroll.Get<ScrollRect>();
        var content = screen.List.Content!;

        // The row stays inactive because it serves only as the pattern that FillRows copies.
        var row = b.Node(content.GameObject).Child("Row", active: false);
        row.Image(b.Color("row", Color.White), ImageShape.RoundedPanel, 20, 5).LayoutElement(preferredHeight: 110).Add<GalleryRow>(out var rowView);
        row.Child("Icon").Anchor(AnchorPreset.Left, 24, 2, 72, 72).Sprite(b.Sprite("coin", GeneratedSprites.Coin), UIColors.Boost, out var icon);
        // The title stretches with the row: it starts at 120, past the icon that ends at 96, and
        // its width is the row's less 380.
        row.Child("Title").Anchors(new(0, 0), new(1, 1)).Pivot(0, 0.5f).Position(120, 2).Size(-380, -10)
            .Text("Row", body, ink, out var rowTitle, TextAnchor.MiddleLeft);
        row.Child("Amount").Anchor(AnchorPreset.Right, -28, 2, 240, 80).Text("0", body, ink, out var rowAmount, TextAnchor.MiddleRight, bold: true);
        rowTitle.BestFit = true;
        // The icon is taken out of hit testing, so a press on it goes to what lies behind.
        icon.RaycastTarget = false;
        rowView.Title = rowTitle;
        rowView.Amount = rowAmount;
        rowView.Icon = icon;
        screen.RowPrototype = rowView;
        _ = scrollGo;
        return root;
    }

    /// <summary>
    /// Texts with parameters are set before anything updates those parameters, and ShowVolume runs
    /// last, when the volume label has its text.
    /// </summary>
    protected override void Start()
    {
        FillRows();
        TapButton?.OnClick.Subscribe(_ =>
        {
            Taps++;
            // The first tap has a text without a number; from the second on the count is passed,
            // so the third tap shows the "many" text with 3.
            if (Taps == 1) TapLabel.SetLocalText(Content("@Content.Gallery.TappedOnce"));
            else TapLabel.GetLocalizedTextComponent()?.SetLocalText(Content("@Content.Gallery.TappedMany"), Count(Taps));
        }).AddTo(_subscriptions);
        HoldLabel.GetLocalizedTextComponent()?.SetLocalText(Content("@Content.Gallery.Hold"), Count(0));
        // Only the parameter changes, so the text set on the line before must be in place. The
        // count goes up first, so the first click shows 1.
        HoldButton?.OnClick.Subscribe(_ => HoldLabel.GetLocalizedTextComponent()?.SetParmeter("count", ++_holds)).AddTo(_subscriptions);
        SoundToggle?.OnValueChanged.Subscribe(on => SoundToggle.GetComponentInChildren<Text>()
            .SetLocalText(Content(on ? "@Content.Gallery.SoundOn" : "@Content.Gallery.SoundOff"))).AddTo(_subscriptions);
        Volume?.OnValueChanged.Subscribe(ShowVolume).AddTo(_subscriptions);
        // The 0 is only a first value; the ShowVolume call at the end replaces it with the
        // slider's 50.
        VolumeLabel.GetLocalizedTextComponent()?.SetLocalText(Content("@Content.Gallery.Volume"), new Dictionary<string, object?> { ["value"] = 0 });
        PopupMessage.GetLocalizedTextComponent()?.SetLocalText(Content("@Content.Gallery.ShipmentMessage"), new Dictionary<string, object?> { ["amount"] = 1250 });
        if (Localization is { } localization)
        {
            LanguageButton?.OnClick.Subscribe(_ => localization.ApplyNextLanguage(+1)).AddTo(_subscriptions);
            var line = LanguageLine.GetLocalizedTextComponent();
            // The text is set before subscribing, so a language delivered at the moment of
            // subscription already has a text to go into.
            line?.SetLocalText(Content("@Content.Gallery.Language"));
            localization.ActiveLanguage.Subscribe(l =>
            {
                line?.SetParmeter("language", l.Name);
                LanguageLabel.SetLocalText(l.Name);
            }).AddTo(_subscriptions);
        }
        // The popup is only switched on and off, never rebuilt. The close button, the OK button
        // and the back key in Update each hide it.
        PopupButton?.OnClick.Subscribe(_ => Popup!.GameObject.SetActive(true)).AddTo(_subscriptions);
        Popup?.Close?.OnClick.Subscribe(_ => Popup.GameObject.SetActive(false)).AddTo(_subscriptions);
        PopupOk?.OnClick.Subscribe(_ => Popup!.GameObject.SetActive(false)).AddTo(_subscriptions);
        ShowVolume(Volume?.Value ?? 0);
    }

    private void FillRows()
    {
        // Without a pattern row or a content node the list simply stays empty.
        if (RowPrototype is null || List?.Content is null) return;
        var products = new[]
        {
            Content("@Content.Gallery.Product.Bolts"), Content("@Content.Gallery.Product.Gears"), Content("@Content.Gallery.Product.Springs"),
            Content("@Content.Gallery.Product.Widgets"), Content("@Content.Gallery.Product.Crates"), Content("@Content.Gallery.Product.Cogs"),
            Content("@Content.Gallery.Product.Pipes"), Content("@Content.Gallery.Product.Valves"),
        };
        var row = Content("@Content.Gallery.Row");
        for (var i = 0; i < RowCount; i++)
        {
            // The pattern row is inactive, so the copy is asked for as active.
            var go = ObjectCopier.Copy(RowPrototype.GameObject, List.Content, active: true);
            go.Name = $"Row {i + 1}";
            var view = go.GetComponent<GalleryRow>()!;
            // Numbers start at 1 and the eight products repeat: at i = 8 the remainder is 0, so
            // row 9 shows the first product again.
            view.Title.GetLocalizedTextComponent()?.SetLocalText(row,
                new Dictionary<string, object?> { ["index"] = i + 1, ["product"] = products[i % products.Length] });
            // The amount is plain text, not localized: row 1 shows 125 and row 100 shows 12,500,
            // with a comma in each language.
            view.Amount!.Value = ((i + 1) * 125).ToString("N0", CultureInfo.InvariantCulture);
            // Tints the second, fourth and further even rows; the others keep the pattern row's
            // colour.
            if (i % 2 == 1) go.GetComponent<Image>()!.Color = Color.FromHex("#F4ECDD");
        }
    }

    /// <summary>
    /// The label shows the value passed in, but the bars read the slider itself, so its value must
    /// already be updated when this runs. At 50 of 100 the label gets "50", both fills 0.5 and the
    /// percentage reads "50 %".
    /// </summary>
    private void ShowVolume(float v)
    {
        var t = Volume is null ? 0 : Volume.NormalizedValue;
        VolumeLabel.GetLocalizedTextComponent()?.SetParmeter("value", MathF.Round(v).ToString("0", CultureInfo.InvariantCulture));
        Progress!.FillAmount = t;
        Radial!.FillAmount = t;
        ProgressLabel!.Value = $"{t * 100:0} %";
    }

    protected override void Update()
    {
        // Leaves at once on a frame without a back press, so one press does one thing: it hides an
        // open popup or, with none open, quits.
        if (!GameEngine.Require().Input.BackPressed) return;
        // The back key closes the popup first, then quits.
        if (Popup is { } p && p.GameObject.ActiveSelf) p.GameObject.SetActive(false);
        else GameEngine.Require().Quit();
    }

    /// <summary>
    /// Uses the injected manager when there is one, so the gallery can still create its texts
    /// without it.
    /// </summary>
    private ContentText Content(string text) =>
        Localization?.CreateContentText(text) ?? LocalizationManager.CreateDetachedContentText(text);

    /// <summary>
    /// The key has to match the name used with SetParmeter in Start, or the hold button's later
    /// counts would not reach its text.
    /// </summary>
    private static Dictionary<string, object?> Count(int count) => new() { ["count"] = count };

    /// <summary>
    /// Ends the handlers along with the screen. This matters for the language subscription, because
    /// a project-wide localization manager can outlive the gallery and would go on calling into it.
    /// </summary>
    protected override void OnDestroy() => _subscriptions.Dispose();
}
