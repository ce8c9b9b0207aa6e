using System.Numerics;
using Tarnwicks.Engine;

namespace Tarnwicks.App;

/// <summary>The window's first screen: a title and a button that counts taps, drawn over a strip of factory floor.</summary>
public sealed class FirstScreen : Behaviour, IOverlayRenderer
{
    private static readonly Color Panel = Color.FromHex("#FFF8EC");
    private static readonly Color Ink = Color.FromHex("#3B2F2A");
    private static readonly Color Green = Color.FromHex("#35B24A");
    private static readonly RectF ButtonRect = new(240, 1180, 600, 170);
    private string _label = "Tap me";
    private bool _pressed;

    public int Taps { get; private set; }
    public int SortingOrder => 0;

    public static GameObject Build()
    {
        var root = new GameObject("FirstScreen");
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // Floors of the factory strip, alternating colours, under the sky.
        for (var i = 0; i < 6; i++)
        {
            var floor = new GameObject($"Floor {i}", null, parent: root);
            var sr = floor.AddComponent<SpriteRenderer>();
            sr.DrawWhenEmpty = true;
            sr.Size = new Vector2(10.8f, 2.2f);
            sr.Color = Color.FromHex(i % 2 == 0 ? "#6B5B4E" : "#7A6A5C");
            floor.Transform.LocalPosition = new Vector3(0, -2.0f - i * 2.3f, 0);
        }
        root.AddComponent<FirstScreen>();
        return root;
    }

    protected override void OnEnable() => GameEngine.Require().Rendering.RegisterOverlay(this);
    protected override void OnDisable() => GameEngine.Require().Rendering.UnregisterOverlay(this);

    protected override void Update()
    {
        var input = GameEngine.Require().Input;
        _pressed = input.PointerHeld && ButtonRect.Contains(input.PointerPosition) && ButtonRect.Contains(input.PressPosition);
        if (input.Tap && ButtonRect.Contains(input.PointerPosition) && ButtonRect.Contains(input.PressPosition))
        {
            Taps++;
            _label = Taps == 1 ? "Tapped once" : $"Tapped {Taps} times";
        }
        if (input.BackPressed) GameEngine.Require().Quit();
    }

    public void DrawOverlay(RenderContext ctx)
    {
        var fonts = GameEngine.Require().Fonts;
        var card = new RectF(90, 420, 900, 1060);
        ctx.Panel(card, 24, Panel);
        Centered(ctx, fonts.Bold, "Tarnwicks", card.X, card.Width, 520, 96, Ink);
        Centered(ctx, fonts.Regular, "Idle factory tycoon", card.X, card.Width, 650, 46, Ink.WithAlpha(0.75f));
        Centered(ctx, fonts.Regular, "Usines · Fábricas · Фабрики", card.X, card.Width, 740, 36, Ink.WithAlpha(0.6f));

        var b = _pressed ? Squash(ButtonRect, 0.95f) : ButtonRect;
        ctx.Panel(b, 24, Green);
        Centered(ctx, fonts.Bold, _label, b.X, b.Width, b.Y + (b.Height - 6 - 60 * 1.18f) / 2 + 4, 60, Color.White);
        Centered(ctx, fonts.Regular, "Escape quits", card.X, card.Width, 1400, 28, Ink.WithAlpha(0.5f));
    }

    private static RectF Squash(RectF r, float s)
    {
        var w = r.Width * s;
        var h = r.Height * s;
        return new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    private static void Centered(RenderContext ctx, Font font, string text, float x, float width, float y, float size, Color color)
    {
        var w = font.MeasureWidth(text, size);
        ctx.DrawText(font, text, new Vector2(x + (width - w) / 2, y), size, color);
    }
}
