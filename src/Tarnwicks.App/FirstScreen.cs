using System.Numerics;
using System.Globalization;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.App;

/// <summary>One row of the gallery's list; rows are copies of a hidden first row.</summary>
public sealed class GalleryRow : UIBehaviour
{
    [SerializeField] public Text? Title;
    [SerializeField] public Text? Amount;
    [SerializeField] public Image? Icon;
}

/// <summary>The window's first screen: a gallery of the interface toolkit (panels, texts in three languages, buttons,
/// a toggle, a slider driving a progress bar, a text box and a list of 100 rows that scrolls by drag and wheel).</summary>
public sealed class FirstScreen : UIBehaviour
{
    public const string TemplateKey = "App/Gallery";
    public const int RowCount = 100;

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

    private readonly CompositeDisposable _subscriptions = new();
    private int _holds;

    public int Taps { get; private set; }

    public static readonly ViewTemplate Template = new(TemplateKey, BuildGallery);

    /// <summary>The scene: a full-screen canvas holding the gallery, dressed by the default theme.</summary>
    public static GameObject Build()
    {
        var themePath = Path.Combine(AppContext.BaseDirectory, "content", "skins", "default.json");
        UITheme.Current = UITheme.Load(themePath);
        GeneratedSprites.Register(UISystem.Current.Sprites);
        var canvas = UIControls.CreateCanvas("FirstScreen");
        Template.Instantiate(canvas.RectTransform);
        return canvas.GameObject;
    }

    private static UINode BuildGallery(UIBuilder b)
    {
        var ink = b.Color("text", UIColors.Ink);
        var soft = b.Color("textSoft", UIColors.Ink);
        var panel = b.Color("panel", UIColors.Panel);
        var title = b.FontSize("title", 60);
        var heading = b.FontSize("heading", 46);
        var body = b.FontSize("body", 36);
        var small = b.FontSize("small", 28);

        var root = b.Root("Gallery").Stretch().Add<FirstScreen>(out var screen);
        root.Child("Safe", out var safe);
        safe.Stretch().Add<SafeArea>();

        // Greeting card: the title and one line in each of three languages.
        safe.Child("Greeting", out var greeting);
        greeting.Anchor(AnchorPreset.Top, 0, -40, 1000, 330).Panel(panel, edge: 6);
        greeting.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -28, -60, 80).Text("Tarnwicks widgets", title, ink, bold: true);
        greeting.Child("English").Anchor(AnchorPreset.StretchTop, 0, -118, -60, 48).Text("Build the busiest factory in town", body, ink);
        greeting.Child("French").Anchor(AnchorPreset.StretchTop, 0, -170, -60, 48).Text("Construisez l’usine la plus animée", body, ink);
        greeting.Child("Russian").Anchor(AnchorPreset.StretchTop, 0, -222, -60, 48).Text("Постройте самую оживлённую фабрику", body, ink);
        greeting.Child("Hint").Anchor(AnchorPreset.StretchTop, 0, -272, -60, 36).Text("Escape closes · wheel or drag the list", small, soft);

        // Controls card.
        safe.Child("Controls", out var controls);
        controls.Anchor(AnchorPreset.Top, 0, -396, 1000, 640).Panel(panel, edge: 6);

        var tap = controls.Nest(UIControls.Button, out _, "ButtonPrimary").Anchor(AnchorPreset.TopLeft, 40, -40, 290, 150);
        tap.GameObject.Name = "TapButton";
        screen.TapButton = tap.Get<Button>();
        screen.TapLabel = tap.GameObject.Find("Label")!.GetComponent<Text>();
        screen.TapLabel!.Value = "Tap me";

        var hold = controls.Nest(UIControls.Button, out _, "ButtonSecondary").Anchor(AnchorPreset.TopLeft, 355, -40, 290, 150);
        hold.GameObject.Name = "HoldButton";
        screen.HoldButton = hold.Get<Button>();
        screen.HoldButton.HoldToRepeat = true;
        screen.HoldLabel = hold.GameObject.Find("Label")!.GetComponent<Text>();
        screen.HoldLabel!.Value = "Hold: 0";

        var info = controls.Nest(UIControls.Button, out _, "ButtonBoost").Anchor(AnchorPreset.TopLeft, 670, -40, 290, 150);
        info.GameObject.Name = "PopupButton";
        screen.PopupButton = info.Get<Button>();
        info.GameObject.Find("Label")!.GetComponent<Text>()!.Value = "Popup";

        // A popup over everything, shown by the third button.
        var popup = root.Nest(UIControls.Popup, out var popupGo);
        var frame = popup.Get<PopupFrame>();
        frame.Title!.Value = "Shipment ready";
        b.Node(frame.Body!.GameObject).Child("Message").Stretch()
            .Text("Your trucks delivered 1,250 bolts.\nVos camions ont livré 1 250 boulons.\nВаши грузовики доставили 1 250 болтов.",
                body, ink, out var message, TextAnchor.UpperCenter);
        message.LineSpacing = 1.3f;
        frame.Window!.SizeDelta = new Vector2(920, 640);
        var ok = b.Node(frame.Body.GameObject).Nest(UIControls.Button, out _, "ButtonPrimary").Anchor(AnchorPreset.Bottom, 0, 0, 360, 140);
        ok.GameObject.Find("Label")!.GetComponent<Text>()!.Value = "OK";
        screen.PopupOk = ok.Get<Button>();
        screen.Popup = frame;
        _ = popupGo;

        var toggle = controls.Nest(UIControls.Toggle, out _).Anchor(AnchorPreset.TopLeft, 40, -232, 440, 96);
        screen.SoundToggle = toggle.Get<Toggle>();
        screen.SoundToggle.SetIsOnWithoutNotify(true);
        toggle.GameObject.Find("Label")!.GetComponent<Text>()!.Value = "Sound on";

        controls.Nest(UIControls.InputField, out _).Anchor(AnchorPreset.TopLeft, 520, -225, 440, 110);

        controls.Child("VolumeLabel").Anchor(AnchorPreset.TopLeft, 40, -356, 920, 48)
            .Text("Volume 50 %", body, ink, out var volumeLabel, TextAnchor.MiddleLeft);
        screen.VolumeLabel = volumeLabel;
        var slider = controls.Nest(UIControls.Slider, out _).Anchor(AnchorPreset.TopLeft, 40, -412, 920, 72);
        screen.Volume = slider.Get<Slider>();
        screen.Volume.MaxValue = 100;
        screen.Volume.WholeNumbers = true;
        screen.Volume.SetValueWithoutNotify(50);

        var bar = controls.Nest(UIControls.ProgressBar, out _).Anchor(AnchorPreset.TopLeft, 40, -528, 780, 56);
        screen.Progress = bar.GameObject.Find("Fill")!.GetComponent<Image>();
        bar.Child("Label").Stretch().Text("50 %", small, ink, out var progressLabel, bold: true);
        screen.ProgressLabel = progressLabel;
        controls.Child("Radial", out var radial);
        radial.Anchor(AnchorPreset.TopLeft, 852, -508, 96, 96).Image(b.Color("track", UIColors.Track), ImageShape.Circle);
        radial.Child("Fill").Stretch(8, 8, 8, 8).Image(b.Color("fill", UIColors.Primary), out var radialFill, ImageShape.Circle);
        radialFill.Type = ImageType.Filled;
        radialFill.FillMethod = FillMethod.Radial360;
        screen.Radial = radialFill;

        // A list of shipments: 100 copies of one row.
        safe.Child("ListCard", out var listCard);
        listCard.Anchor(AnchorPreset.Top, 0, -1066, 1000, 790).Panel(panel, edge: 6);
        listCard.Child("Heading").Anchor(AnchorPreset.StretchTop, -170, -24, -400, 64).Text("Shipments", heading, ink, TextAnchor.MiddleLeft, bold: true);
        // The generated icons, in the colours of their uses.
        var icons = new (string Sprite, Color Color)[]
        {
            (GeneratedSprites.Star, UIColors.Boost), (GeneratedSprites.Gem, UIColors.Premium), (GeneratedSprites.Plus, UIColors.Primary),
            (GeneratedSprites.ArrowUp, UIColors.Secondary), (GeneratedSprites.Cross, UIColors.Danger),
        };
        for (var i = 0; i < icons.Length; i++)
            listCard.Child($"Icon {i}").Anchor(AnchorPreset.TopRight, -32 - (icons.Length - 1 - i) * 64, -30, 52, 52)
                .Sprite(b.Sprites.Get(icons[i].Sprite), icons[i].Color, out var shown).Do(() => shown.RaycastTarget = false);
        var scroll = listCard.Nest(UIControls.ScrollView, out var scrollGo).Stretch(24, 104, 24, 30);
        screen.List = scroll.Get<ScrollRect>();
        var content = screen.List.Content!;

        var row = b.Node(content.GameObject).Child("Row", active: false);
        row.Image(b.Color("row", Color.White), ImageShape.RoundedPanel, 20, 5).LayoutElement(preferredHeight: 110).Add<GalleryRow>(out var rowView);
        row.Child("Icon").Anchor(AnchorPreset.Left, 24, 2, 72, 72).Sprite(b.Sprite("coin", GeneratedSprites.Coin), UIColors.Boost, out var icon);
        row.Child("Title").Anchors(new(0, 0), new(1, 1)).Pivot(0, 0.5f).Position(120, 2).Size(-380, -10)
            .Text("Row", body, ink, out var rowTitle, TextAnchor.MiddleLeft);
        row.Child("Amount").Anchor(AnchorPreset.Right, -28, 2, 240, 80).Text("0", body, ink, out var rowAmount, TextAnchor.MiddleRight, bold: true);
        rowTitle.BestFit = true;
        icon.RaycastTarget = false;
        rowView.Title = rowTitle;
        rowView.Amount = rowAmount;
        rowView.Icon = icon;
        screen.RowPrototype = rowView;
        _ = scrollGo;
        return root;
    }

    protected override void Start()
    {
        FillRows();
        TapButton?.OnClick.Subscribe(_ =>
        {
            Taps++;
            TapLabel!.Value = Taps == 1 ? "Tapped once" : $"Tapped {Taps} times";
        }).AddTo(_subscriptions);
        HoldButton?.OnClick.Subscribe(_ => HoldLabel!.Value = $"Hold: {++_holds}").AddTo(_subscriptions);
        SoundToggle?.OnValueChanged.Subscribe(on => SoundToggle.GetComponentInChildren<Text>()!.Value = on ? "Sound on" : "Sound off").AddTo(_subscriptions);
        Volume?.OnValueChanged.Subscribe(ShowVolume).AddTo(_subscriptions);
        PopupButton?.OnClick.Subscribe(_ => Popup!.GameObject.SetActive(true)).AddTo(_subscriptions);
        Popup?.Close?.OnClick.Subscribe(_ => Popup.GameObject.SetActive(false)).AddTo(_subscriptions);
        PopupOk?.OnClick.Subscribe(_ => Popup!.GameObject.SetActive(false)).AddTo(_subscriptions);
        ShowVolume(Volume?.Value ?? 0);
    }

    private void FillRows()
    {
        if (RowPrototype is null || List?.Content is null) return;
        var products = new[] { "Bolts", "Gears", "Springs", "Widgets", "Crates", "Cogs", "Pipes", "Valves" };
        for (var i = 0; i < RowCount; i++)
        {
            var go = ObjectCopier.Copy(RowPrototype.GameObject, List.Content, active: true);
            go.Name = $"Row {i + 1}";
            var view = go.GetComponent<GalleryRow>()!;
            view.Title!.Value = $"{i + 1}. {products[i % products.Length]}";
            view.Amount!.Value = ((i + 1) * 125).ToString("N0", CultureInfo.InvariantCulture);
            if (i % 2 == 1) go.GetComponent<Image>()!.Color = Color.FromHex("#F4ECDD");
        }
    }

    private void ShowVolume(float v)
    {
        var t = Volume is null ? 0 : Volume.NormalizedValue;
        VolumeLabel!.Value = $"Volume {v:0} %";
        Progress!.FillAmount = t;
        Radial!.FillAmount = t;
        ProgressLabel!.Value = $"{t * 100:0} %";
    }

    protected override void Update()
    {
        if (!GameEngine.Require().Input.BackPressed) return;
        // The back key closes the popup first, then quits.
        if (Popup is { } p && p.GameObject.ActiveSelf) p.GameObject.SetActive(false);
        else GameEngine.Require().Quit();
    }

    protected override void OnDestroy() => _subscriptions.Dispose();
}
