using System.Numerics;
using Tarnwicks.Config;
using Tarnwicks.Numerics;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;
using R3;

namespace Tarnwicks.App;

/// <summary>Tells the player a shipment came in.</summary>
public sealed class ShipmentPopup : BaseDefaultPopup
{
    [SerializeField] public Text? Message;
    [SerializeField] public UIButtonRenderer? ButtonOk;
    private double mAmount;

    public void Show(double amount)
    {
        mAmount = amount;
        ShowInternal();
    }

    protected override void OnActivate()
    {
        Message.GetLocalizedTextComponent()?.SetParmeter("amount", CurrencyFormatter.ToMultiplier(mAmount, 0));
        ButtonOk?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
    }
}

/// <summary>Asks whether to sell the shipment.</summary>
public sealed class SellShipmentPopup : BaseDefaultPopup
{
    [SerializeField] public Text? Message;
    [SerializeField] public UIButtonRenderer? ButtonSell;
    [SerializeField] public UIButtonRenderer? ButtonKeep;
    private double mPrice;

    public void Show(double price)
    {
        mPrice = price;
        ShowInternal();
    }

    protected override void OnActivate()
    {
        Message.GetLocalizedTextComponent()?.SetParmeter("amount", CurrencyFormatter.ToMultiplier(mPrice, 0));
        ButtonSell?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
        ButtonKeep?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
    }
}

/// <summary>
/// The popup stack on its own: a factory screen under two popups from the factory's skin, the sale question over
/// the shipment notice. Taps close the top one; Escape closes popups and then quits.
/// </summary>
public sealed class PopupDemo : Behaviour
{
    public const string SkinKey = "demo";
    private const float SecondPopupSeconds = 0.6f;

    private PopupManager? mPopups;
    private float mClock;
    private bool mShownFirst;
    private bool mShownSecond;
    private bool mReady;

    public sealed class Installer : BaseSceneInstaller<GameScene> { }

    public static GameObject Build()
    {
        FirstScreen.PrepareTheme();
        var catalogue = AssetSystem.Current.Catalogue;
        var templates = new GameObject("PopupTemplates", null, active: false);
        var skin = new FactorySkin
        {
            Popups = new List<Component> { ShipmentTemplate.Instantiate(templates.Transform).GetComponent<ShipmentPopup>()!, SellTemplate.Instantiate(templates.Transform).GetComponent<SellShipmentPopup>()! },
        };
        if (!catalogue.Contains("Remote/" + SkinKey + "/FactorySkin")) catalogue.RegisterAsset(AssetEntry.FromValue("Remote/" + SkinKey + "/FactorySkin", skin));
        return SceneTemplate.Instantiate();
    }

    private static readonly ViewTemplate SceneTemplate = new("App/PopupDemo", b =>
    {
        var root = b.Root("PopupDemo").Stretch()
            .Add<SceneContext>(out var context).Add<DemoGameScene>(s => s.BuildsFloor = false).Add<Installer>(out var installer).Add<PopupDemo>();
        context._monoInstallers.Add(installer);
        root.Child("Factory", out var factory);
        factory.Stretch().Add<Canvas>(c => c.SortingOrder = 0).Image(Color.FromHex("#8FD3FF"));
        factory.Child("Sky").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 520).Image(Color.FromHex("#E8F6FF"));
        factory.Child("Counter").Anchor(AnchorPreset.Top, 0, -64, 520, 110).Panel(b.Color("panel", UIColors.Panel), edge: 6)
            .Child("Amount", c => c.Stretch(24, 8, 24, 14).Text("12,500", 46, UIColors.Ink, bold: true));
        for (var i = 0; i < 5; i++)
        {
            var floor = Color.FromHex(i % 2 == 0 ? "#6B5B4E" : "#7A6A5C");
            factory.Child("Floor " + (i + 1)).Anchor(AnchorPreset.StretchTop, 0, -520 - i * 280, 0, 280).Image(floor)
                .Child("Station", s => s.Anchor(AnchorPreset.Left, 120, 0, 300, 180).Panel(UIColors.Boost, edge: 8))
                .Child("Edge", e => e.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 12).Image(Color.FromHex("#4A3F36")));
        }
        root.Child("Popups", out var popups);
        popups.Stretch().Add<Canvas>(c => c.SortingOrder = 10);
        root.Child("PopupManager").Add<PopupManager>(m => m.Container = popups.Rect);
        return root;
    });

    private static readonly ViewTemplate ShipmentTemplate = new("App/ShipmentPopup", b =>
    {
        var root = b.Root(nameof(ShipmentPopup)).Add<ShipmentPopup>(out var popup);
        var frame = PopupLayout.Build(b, root, "Gallery.ShipmentReady", height: 680);
        frame.Body.Child("Message").Stretch(0, 0, 0, 180)
            .Text(string.Empty, b.FontSize("body", 36), b.Color("text", UIColors.Ink), out var message, TextAnchor.UpperCenter)
            .Add<LocalizedStaticText>(t => t.Reference = "Gallery.ShipmentMessage");
        popup.Message = message;
        popup.ButtonOk = ActionButton(b, frame.Body, "Ok", "Gallery.Ok", UIColors.Primary, AnchorPreset.Bottom, 0);
        return root;
    }, activeOnInstantiate: false);

    private static readonly ViewTemplate SellTemplate = new("App/SellShipmentPopup", b =>
    {
        var root = b.Root(nameof(SellShipmentPopup)).Add<SellShipmentPopup>(out var popup);
        var frame = PopupLayout.Build(b, root, "Gallery.SellTitle", width: 860, height: 620);
        frame.Body.Child("Message").Stretch(0, 0, 0, 180)
            .Text(string.Empty, b.FontSize("body", 36), b.Color("text", UIColors.Ink), out var message, TextAnchor.UpperCenter)
            .Add<LocalizedStaticText>(t => t.Reference = "Gallery.SellMessage");
        popup.Message = message;
        popup.ButtonKeep = ActionButton(b, frame.Body, "Keep", "Gallery.Keep", UIColors.Secondary, AnchorPreset.BottomLeft, 0);
        popup.ButtonSell = ActionButton(b, frame.Body, "Sell", "Gallery.Sell", UIColors.Primary, AnchorPreset.BottomRight, 0);
        return root;
    }, activeOnInstantiate: false);

    /// <summary>A rounded action button with a bold label.</summary>
    private static UIButtonRenderer ActionButton(UIBuilder b, UINode parent, string name, string key, Color face, AnchorPreset at, float x)
    {
        parent.Child(name, out var node);
        node.Anchor(at, x, 0, 330, 140).Panel(face, out var image, edge: 8).Add<UIButtonRenderer>(out var button);
        button.TargetGraphic = image;
        node.Child("Label").Stretch(16, 8, 16, 16).Text(string.Empty, b.FontSize("label", 46), Color.White, out var label, bold: true)
            .Add<LocalizedStaticText>(t => t.Reference = key);
        label.BestFit = true;
        label.RaycastTarget = false;
        return button;
    }

    [Inject]
    public void Construct(PopupManager popups, GameStateManager state, GameSkinManager skins)
    {
        mPopups = popups;
        state.DefaultFactory = new FactorySetting { ID = SkinKey, SkinKey = SkinKey };
        skins.FactorySkinLoader.QueueLoadFactorySkin(state.DefaultFactory);
        skins.FactorySkinLoader.LoadAsync().ContinueWith(_ => mReady = true, TaskScheduler.FromCurrentSynchronizationContext());
    }

    protected override void Update()
    {
        var input = GameEngine.Require().Input;
        if (input.BackPressed && !(mPopups?.OnBackButtonClicked() ?? false)) GameEngine.Require().Quit();
        if (!mReady || mPopups is null) return;
        mClock += Time.UnscaledDeltaTime;
        if (!mShownFirst)
        {
            mShownFirst = true;
            mPopups.GetPopup<ShipmentPopup>()?.Show(1250);
        }
        if (!mShownSecond && mClock >= SecondPopupSeconds)
        {
            mShownSecond = true;
            mPopups.GetPopup<SellShipmentPopup>()?.Show(4800);
        }
    }
}
