/*
 * Builds a scene with a painted factory backdrop and four buttons, each opening one popup through
 * a shared PopupManager. Build prepares the theme and the number notation, then instantiates the
 * template, which creates the nodes and fills the public button fields. Construct receives the
 * popup manager and the localization by injection, OnEnable connects the buttons to them, and
 * Update offers the back action to the popups before it quits the game.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Scenes;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.App;

/// <summary>
/// The start-of-play popups on their own, over a plain factory screen: the news from the local content host, the
/// language list and the welcome comic, each opened by its button.
/// </summary>
public sealed class StartOfPlayDemo : Behaviour
{
    /// <summary>
    /// The template assigns these four while it builds the tree; OnEnable skips one that is null.
    /// </summary>
    [SerializeField] public UIButtonRenderer? ButtonNews;
    [SerializeField] public UIButtonRenderer? ButtonLanguage;
    [SerializeField] public UIButtonRenderer? ButtonComic;
    [SerializeField] public UIButtonRenderer? ButtonInformation;

    /// <summary>The premium currency as the information popup explains it, with one action.</summary>
    private sealed class DemoGems(LocalizationManager localization) : IInventoryItem, IShoppable
    {
        public ContentText? Title { get; } = localization.CreateContentText("@Content.Popup.ItemInformation.Title");
        public ContentText? InformationText { get; } = localization.CreateContentText("@Content.Notification.FactoryIdle.Cap");
        public double DollarValue => 0;
        public bool SupportDiscount => false;
        /// <summary>
        /// Buying is unsupported here: the exception is thrown by the call itself, not returned as
        /// a faulted task.
        /// </summary>
        public Task<Tarnwicks.Config.Entity.Rewards.RewardResponse> Shop(double Count, Tarnwicks.Utils.OriginTrack OriginateParameter) => throw new NotSupportedException();
        public ButtonParameter[] GetInformationPopupButtons() =>
            new[] { new ButtonParameter { Caption = new Tarnwicks.Localization.ContentTextComponent("Popup.News.Title"), ClosePopupBeforePerformingAction = true } };
    }

    private PopupManager? mPopups;
    private LocalizationManager? mLocalization;

    public sealed class Installer : BaseSceneInstaller<GameScene> { }

    public static GameObject Build()
    {
        FirstScreen.PrepareTheme();
        // The amounts' notation comes with the configuration; the demo has none, so it sets the plain one.
        _ = new Tarnwicks.Numerics.RemoteCurrencyFormatter();
        return SceneTemplate.Instantiate();
    }

    private static readonly ViewTemplate SceneTemplate = new("App/StartOfPlayDemo", b =>
    {
        var root = b.Root("StartOfPlayDemo").Stretch()
            .Add<SceneContext>(out var context).Add<DemoGameScene>().Add<Installer>(out var installer).Add<StartOfPlayDemo>(out var demo);
        context._monoInstallers.Add(installer);
        root.Child("Factory", out var factory);
        factory.Stretch().Add<Canvas>(c => c.SortingOrder = 0).Image(Color.FromHex("#8FD3FF"));
        factory.Child("Sky").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 520).Image(Color.FromHex("#E8F6FF"));
        // Five bands of 280 stacked under the 520-high sky: the first starts at -520, the last at
        // -1640 and ends at -1920. Even and odd ones alternate two browns.
        for (var i = 0; i < 5; i++)
            factory.Child("Floor " + (i + 1)).Anchor(AnchorPreset.StretchTop, 0, -520 - i * 280, 0, 280)
                .Image(Color.FromHex(i % 2 == 0 ? "#6B5B4E" : "#7A6A5C"))
                .Child("Edge", e => e.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 12).Image(Color.FromHex("#4A3F36")));
        // The buttons are 140 high and sit 170 apart, which leaves a gap of 30; a fifth would go
        // at -980.
        demo.ButtonNews = MenuButton(b, factory, "News", "Popup.News.Title", UIColors.Secondary, -300);
        demo.ButtonLanguage = MenuButton(b, factory, "Language", "Popup.Language.Title", UIColors.Primary, -470);
        demo.ButtonComic = MenuButton(b, factory, "Comic", "Popup.Waterfall.Welcome.Title", UIColors.Boost, -640);
        demo.ButtonInformation = MenuButton(b, factory, "Information", "Popup.ItemInformation.Title", GameColors.Premium, -810);
        root.Child("Popups", out var popups);
        // Sorting order 10 against the factory canvas's 0 puts the popups in front of the menu
        // buttons.
        popups.Stretch().Add<Canvas>(c => c.SortingOrder = 10);
        root.Child("PopupManager").Add<PopupManager>(m => m.Container = popups.Rect);
        return root;
    });

    private static UIButtonRenderer MenuButton(UIBuilder b, UINode parent, string name, string key, Color face, float y)
    {
        parent.Child(name, out var node);
        node.Anchor(AnchorPreset.Top, 0, y, 760, 140).Panel(face, out var image, edge: 8).Add<UIButtonRenderer>(out var button);
        button.TargetGraphic = image;
        // The label starts empty because LocalizedStaticText holds the key its text comes from.
        node.Child("Label").Stretch(24, 8, 24, 16).Text(string.Empty, b.FontSize("label", 46), Color.White, out var label, bold: true)
            .Add<LocalizedStaticText>(t => t.Reference = key);
        label.BestFit = true;
        // The label covers most of the panel, so it must not take the pointer hits meant for the
        // button's graphic.
        label.RaycastTarget = false;
        return button;
    }

    [Inject]
    public void Construct(PopupManager popups, LocalizationManager localization)
    {
        mPopups = popups;
        mLocalization = localization;
    }

    /// <summary>
    /// The handlers are static and get this component as their state, so they capture nothing and
    /// read mPopups at the click: before Construct has run, a click does nothing. The subscriptions
    /// are made anew at each enable, so they must end at disable or one click would open a popup
    /// twice.
    /// </summary>
    protected override void OnEnable()
    {
        ButtonNews?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, d) =>
            d.mPopups?.ShowPopupAsync<NewsPopup>(p => p?.Show()).ForgetWithException(), this);
        ButtonLanguage?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, d) =>
            d.mPopups?.ShowPopupAsync<LanguageSelectPopup>(p => p?.Show()).ForgetWithException(), this);
        ButtonComic?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, d) =>
            d.mPopups?.ShowPopupAsync<WaterfallSingleTriggerPopup>(p => { p?.Show(new Single_Trigger_Popup_Setting()); }).ForgetWithException(), this);
        // Construct sets both fields together, so the localization is there whenever mPopups is.
        // Each click makes a new item.
        ButtonInformation?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, d) =>
            d.mPopups?.ShowPopupAsync<ItemInformationPopup>(p => p?.Show(new DemoGems(d.mLocalization!), 1250)).ForgetWithException(), this);
    }

    protected override void Update()
    {
        var input = GameEngine.Require().Input;
        // The popups are asked only when back is pressed; a true answer means they used it. A
        // false answer, or no manager yet, quits the game.
        if (input.BackPressed && !(mPopups?.OnBackButtonClicked() ?? false)) GameEngine.Require().Quit();
    }
}
