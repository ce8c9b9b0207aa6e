/*
 * Shows a snapshot of an enemy on a card that can be reused. Each Setup overwrites all stored
 * values and then calls Show, which redraws every element from them, so nothing from an earlier
 * enemy remains. Values are read once and not subscribed to, so a card has to be set up again to
 * show later damage.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>An enemy as a card: its power and look, and after a match what health it kept.</summary>
    public class EnemyCardUI : Behaviour
    {
        [SerializeField, Optional] public Text? TextPower;
        [SerializeField, Optional] public Image? ImageIcon;
        [SerializeField, Optional] public Image? ImagePicture;
        [SerializeField, Optional] public Text? TextGlyph;
        [SerializeField, Optional] public GameObject? SpriteRIP;
        [SerializeField, Optional] public GameObject? ContainerHealthBar;
        [SerializeField, Optional] public Image? HealthSlider;
        [SerializeField, Optional] public Text? TextHealth;

        public double Power { get; private set; }
        public FighterLook? Icon { get; private set; }
        public (double Taken, double Max)? Health { get; private set; }
        public bool ShowHealthUI { get; private set; }

        public void Setup(double power, FighterLook? icon)
        {
            // This form carries no health, so the bar and the RIP mark stay hidden.
            Power = power;
            Icon = icon;
            Health = null;
            ShowHealthUI = false;
            Show();
        }

        /// <summary>
        /// A skin that was released has no unit; the card then shows zero power and no health.
        /// </summary>
        public void Setup(EnemySkin enemy, bool showHealthUI) => Setup(enemy.Unit, enemy.Look, showHealthUI);

        public void Setup(FightUnit? enemy, FighterLook? look, bool showHealthUI)
        {
            Power = enemy?.Power.Value ?? 0;
            Icon = look;
            // Copies the health pair as it is now; a null enemy leaves it null, which Show treats
            // like hidden health.
            Health = enemy?.Health.Value;
            ShowHealthUI = showHealthUI;
            Show();
        }

        private void Show()
        {
            GameObject.SetActiveOptimized(true);
            TextPower?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(Power, 0));
            if (Icon is { } look) look.Show(ImageIcon, ImagePicture, TextGlyph, null);
            else
            {
                // A reused card may still carry the last enemy's glyph and picture, so both are
                // cleared when there is no look.
                TextGlyph?.GetLocalizedTextComponent()?.SetLocalText(string.Empty);
                ImagePicture?.GameObject.SetActiveOptimized(false);
            }
            // Death is only judged when health is to be shown; otherwise even an enemy without
            // health left gets no RIP mark.
            var dead = false;
            if (ShowHealthUI && Health is { } health)
            {
                // Max 200 with Taken 150 leaves 50: the text reads 50/200 in formatted form and
                // the bar fills to 0.25. At zero the bar gives way to the RIP mark.
                var current = health.Max - health.Taken;
                dead = current <= 0;
                ContainerHealthBar.SetActiveOptimized(!dead);
                TextHealth?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(Math.Max(0, current), 0) + "/" + CurrencyFormatter.ToFormatted(health.Max, 0));
                if (HealthSlider is { } slider) slider.FillAmount = SliderValue(current, health.Max);
            }
            else ContainerHealthBar.SetActiveOptimized(false);
            SpriteRIP.SetActiveOptimized(dead);
        }

        /// <summary>The share of health left, for the bar.</summary>
        public static float SliderValue(double current, double max) => max <= 0 ? 0 : (float)Math.Clamp(current / max, 0, 1);

        protected override void OnDisable() => ShowHealthUI = false;
    }
}
