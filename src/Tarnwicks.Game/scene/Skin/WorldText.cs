using System.Numerics;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.Interface.ScriptableInterfaces;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A line of text on the floor, centred on its position and sized in world units; a text wider than its
    /// box shrinks down to 70 % and is cut no further.</summary>
    public sealed class WorldText : Renderer
    {
        public const float MinimumFit = 0.7f;

        public string Text { get; set; } = string.Empty;
        /// <summary>Line height in world units.</summary>
        public float FontSize { get; set; } = 0.3f;
        /// <summary>The widest the text may be, in world units; 0 for no limit.</summary>
        public float MaxWidth { get; set; }
        public Color Color { get; set; } = Color.White;
        public bool Bold { get; set; } = true;
        /// <summary>Drawn behind the text when set: a small rounded plate in that colour.</summary>
        public Color? Plate { get; set; }

        public override void Draw(RenderContext ctx)
        {
            var cam = ctx.Camera;
            if (cam is null || string.IsNullOrEmpty(Text)) return;
            var fonts = GameEngine.Require().Fonts;
            var font = Bold ? fonts.Bold : fonts.Regular;
            var ppu = cam.PixelsPerUnit;
            var scale = Transform.LossyScale;
            var size = FontSize * ppu * MathF.Abs(scale.Y);
            var width = font.MeasureWidth(Text, size);
            var limit = MaxWidth * ppu * MathF.Abs(scale.X);
            if (limit > 0 && width > limit)
            {
                var fit = MathF.Max(MinimumFit, limit / width);
                size *= fit;
                width *= fit;
            }
            var pos = Transform.Position;
            var centre = cam.WorldToReference(new Vector2(pos.X, pos.Y));
            if (Plate is { } plate)
            {
                var pad = size * 0.35f;
                ctx.FillRoundedRect(new RectF(centre.X - width / 2 - pad, centre.Y - size / 2 - pad * 0.6f, width + 2 * pad, size + pad * 1.2f), size * 0.4f, plate);
            }
            ctx.DrawText(font, Text, new Vector2(centre.X - width / 2, centre.Y - size / 2), size, Color);
        }
    }

    /// <summary>A floor text from the active language, with named parameters; written again when the language changes.</summary>
    public sealed class LocalizedWorldText : Behaviour
    {
        [SerializeField] public string Key = string.Empty;
        [SerializeField] public WorldText? Target;

        private readonly Dictionary<string, object?> mParameters = new(StringComparer.Ordinal);
        private LocalizationManager? mLocalization;
        private ContentText? mContent;

        [Inject]
        public void Construct(LocalizationManager localizationManager) => mLocalization = localizationManager;

        public IReadOnlyDictionary<string, object?> Parameters => mParameters;

        public void SetParameter(string name, object? value)
        {
            mParameters[name] = value;
            Refresh();
        }

        protected override void OnEnable()
        {
            mLocalization?.ActiveDatabase.SubscribeWithStateUntilDisableOrDestroy(this, static (_, t) => t.Refresh(), this);
            Refresh();
        }

        public void Refresh()
        {
            var target = Target ?? GetComponent<WorldText>();
            if (target is null || mLocalization is null || string.IsNullOrEmpty(Key)) return;
            mContent ??= mLocalization.Find(Key);
            target.Text = mLocalization.Resolve(mContent, mParameters);
        }
    }
}
