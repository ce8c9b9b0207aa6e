/*
 * Drives the badge from two streams of the bound card, its status and its elapsed time. Bind drops
 * the previous card and sends each change of either stream to Show, which sets visibility, icon
 * and tint and starts the blink timer near the end. The timer runs apart from those streams, so
 * Clear and Dispose must stop both.
 */
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The floor's manager-boost badge of a station: shown while the assigned card's boost runs, with the
    /// boost's small icon that blinks white and red every half second in its last 5 seconds.</summary>
    public sealed class ManagerBoostBadge : IDisposable
    {
        public const double BlinkBelowSeconds = 5;
        public const float BlinkInterval = 0.5f;

        private readonly CompositeDisposable mCard = new();
        private IDisposable? mTimer;

        public GameObject[] ContainerActive = Array.Empty<GameObject>();
        public SpriteRenderer? ImageIcon;
        public Color DefaultColor = Color.White;

        public bool IsBlinking => mTimer is not null;

        /// <summary>Follows the card's boost (none hides the badge); <paramref name="onRefresh"/> hears every
        /// (active, rarity) the badge shows.</summary>
        public void Bind(ManagerCardSetting? card, Action<bool, string?>? onRefresh = null)
        {
            // Runs before the null check, so binding no card also releases the old one; onRefresh
            // is not called in that case.
            Clear();
            if (card?.State is not { } state)
            {
                ContainerActive.SetActiveOptimized(false);
                return;
            }
            state.Status.CombineLatest(state.TimePassed, static (s, t) => (s, t))
                .Subscribe((this, card, state, onRefresh), static (pair, s) =>
                    s.Item1.Show(s.card, pair.s, s.state.StatusData.MaxTime, pair.t, s.onRefresh))
                .AddTo(mCard);
        }

        public void Clear()
        {
            // Clear leaves the container usable for the next Bind, whereas Dispose makes it
            // dispose whatever is added later.
            mCard.Clear();
            StopBlink();
        }

        public void Dispose()
        {
            mCard.Dispose();
            StopBlink();
        }

        private void Show(ManagerCardSetting card, ManagerStatus status, double? maxTime, double timePassed, Action<bool, string?>? onRefresh)
        {
            var active = status == ManagerStatus.Active;
            ContainerActive.SetActiveOptimized(active);
            onRefresh?.Invoke(active, card.CardType?.ID);
            if (ImageIcon is not null && card.ManagerBoostSkin?.IconSmall is { } icon) ImageIcon.Sprite = icon;
            if (!active)
            {
                StopBlink();
                return;
            }
            if (RemainingSeconds(maxTime, timePassed) > BlinkBelowSeconds)
            {
                // Undoes the tint left by an earlier blink, since StopBlink does not touch the
                // colour.
                if (ImageIcon is not null) ImageIcon.Color = DefaultColor;
                return;
            }
            // Elapsed time keeps arriving during the blink; restarting the timer on each update
            // could keep it from ever reaching its half second.
            if (mTimer is not null) return;
            var white = true;
            // With a length of 60, 54.9 seconds passed leaves 5.1 and no blink; at 55 the timer
            // starts, turning the icon white at 55.5 and red at 56.
            mTimer = Observable.Interval(TimeSpan.FromSeconds(BlinkInterval), GameEngine.Current?.TimeProvider ?? TimeProvider.System)
                .Subscribe(this, (_, badge) =>
                {
                    if (badge.ImageIcon is not null) badge.ImageIcon.Color = white ? Color.White : new Color(255, 0, 0, 255);
                    white = !white;
                });
        }

        private void StopBlink()
        {
            mTimer?.Dispose();
            mTimer = null;
        }

        /// <summary>A boost without a length counts as one second long.</summary>
        public static double RemainingSeconds(double? maxTime, double timePassed) => Math.Max(0, (maxTime ?? 1) - timePassed);
    }
}
