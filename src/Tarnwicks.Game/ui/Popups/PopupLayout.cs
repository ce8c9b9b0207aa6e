using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;

namespace Tarnwicks.UI;

/// <summary>The look every popup shares: its own canvas, a dimmed backdrop that takes the taps beneath it, a rounded
/// window with a title and a round close button, and the body the popup fills.</summary>
public static class PopupLayout
{
    public const float BackdropAlpha = 0.55f;

    /// <summary>The parts of a popup frame its template goes on to fill.</summary>
    public readonly record struct Frame(UINode Root, UINode Window, UINode Body, Text Title, UIButtonRenderer? Close);

    /// <summary>Builds the frame on <paramref name="root"/> (which carries the popup component); the title shows
    /// the text key, the body lies under it.</summary>
    public static Frame Build(UIBuilder b, UINode root, string titleKey, float width = 920, float height = 1100, bool withClose = true)
    {
        root.Stretch()
            .Add<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = BasePopup.SortingStep; })
            .Add<CanvasGroup>(out var group)
            .Add<PopupAppearance>(out var appearance);
        root.Child("Backdrop", out var backdrop);
        backdrop.Stretch().Image(Color.Black.WithAlpha(BackdropAlpha), out var dim);
        dim.RaycastTarget = true;
        root.Child("Window", out var window);
        window.Anchor(AnchorPreset.Center, 0, 0, width, height).Panel(b.Color("panel", UIColors.Panel), edge: 8);
        // Clear of the close button by a gap, so the widest title never touches it.
        window.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -40, -320, 110)
            .Text(string.Empty, b.FontSize("title", 60), b.Color("text", UIColors.Ink), out var title, bold: true)
            .Add<LocalizedStaticText>(t => t.Reference = titleKey);
        title.BestFit = true;
        UIButtonRenderer? close = null;
        if (withClose) window.Child("Close").Anchor(AnchorPreset.TopRight, -24, -24, 110, 110)
            .Image(b.Color("close", UIColors.Danger), out var closeFace, ImageShape.Circle, edge: 6)
            .Add<UIButtonRenderer>(out close)
            .Add<ButtonPopupClose>()
            .Do(() => close!.TargetGraphic = closeFace)
            .Child("X", x => x.Stretch(28, 24, 28, 32).Sprite(b.Sprites.Get(GeneratedSprites.Cross), Color.White, out var cross).Do(() => cross.RaycastTarget = false));
        window.Child("Body", out var body);
        body.Stretch(56, 180, 56, 56);
        appearance.Group = group;
        appearance.Window = window.Rect;
        return new Frame(root, window, body, title, close);
    }

    /// <summary>A text of the body, from a text key.</summary>
    public static Text Message(UIBuilder b, UINode parent, string key, float top = 0, float bottom = 180)
    {
        parent.Child("Message").Stretch(0, top, 0, bottom)
            .Text(string.Empty, b.FontSize("body", 36), b.Color("text", UIColors.Ink), out var message, TextAnchor.UpperCenter)
            .Add<LocalizedStaticText>(t => t.Reference = key);
        message.LineSpacing = 1.25f;
        return message;
    }

    /// <summary>A rounded action button with a bold label from a text key.</summary>
    public static UIButtonRenderer ActionButton(UIBuilder b, UINode parent, string name, string key, Color face, AnchorPreset at,
        float x = 0, float y = 0, float width = 360, float height = 140)
    {
        parent.Child(name, out var node);
        node.Anchor(at, x, y, width, height).Panel(face, out var image, edge: 8).Add<UIButtonRenderer>(out var button);
        button.TargetGraphic = image;
        node.Child("Label").Stretch(16, 8, 16, 16).Text(string.Empty, b.FontSize("label", 46), Color.White, out var label, bold: true)
            .Add<LocalizedStaticText>(t => t.Reference = key);
        label.BestFit = true;
        label.RaycastTarget = false;
        return button;
    }
}

/// <summary>How a popup comes in: the whole popup fades up while the window scales from 0.8 with a slight overshoot.</summary>
public sealed class PopupAppearance : Behaviour
{
    public const float AppearSeconds = 0.25f;
    public const float StartScale = 0.8f;

    [SerializeField] public CanvasGroup? Group;
    [SerializeField] public RectTransform? Window;

    protected override void OnEnable()
    {
        if (Group is { } g && !IsMissing(g))
        {
            Tweens.Kill(g);
            g.Alpha = 0;
            Tweens.To(() => g.Alpha, v => g.Alpha = v, 1f, AppearSeconds).SetTarget(g).SetUnscaled();
        }
        if (Window is { } w && !IsMissing(w))
        {
            Tweens.Kill(w);
            w.LocalScale = new Vector3(StartScale, StartScale, 1);
            w.ScaleTo(new Vector3(1, 1, 1), AppearSeconds).SetEase(Ease.OutBack).SetUnscaled();
        }
    }

    protected override void OnDisable()
    {
        if (Group is { } g && !IsMissing(g)) { Tweens.Kill(g); g.Alpha = 1; }
        if (Window is { } w && !IsMissing(w)) { Tweens.Kill(w); w.LocalScale = Vector3.One; }
    }
}
