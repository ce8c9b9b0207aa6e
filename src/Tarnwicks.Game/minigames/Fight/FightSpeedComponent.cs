/*
 * Runs the row of speed buttons and holds the chosen multiplier. OnEnable works out VIP and
 * chapter, sets the locks and subscribes to clicks, the multiplier and the VIP offer until the
 * component is disabled. A click goes through Trigger, which either explains why the speed is
 * closed or calls SetCurrentMultiplier. That changes CurrentMultiplier, whose subscription then
 * switches the highlight.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>The speed choice: speeds open by the main factory's season (all of them with VIP), the VIP speed only
    /// with VIP, and the choice is kept on the device.</summary>
    public class FightSpeedComponent : Behaviour
    {
        public const string ToolTipKey = "FightGame.HUD.Button.ToolTip";
        public const string VipToolTipKey = "FightGame.HUD.Button.VipToolTip";

        [SerializeField] public FightSpeedButton[] Elements = Array.Empty<FightSpeedButton>();

        private ReactiveProperty<int>? mCurrentMultiplier;
        private FightSpeedButton? mActive;

        public GameStateManager? GameStateManager;
        public GamePrefs? GamePrefs;
        public PopupManager? PopupManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, GamePrefs gamePrefs)
        {
            GameStateManager = gameStateManager;
            GamePrefs = gamePrefs;
        }

        [Inject]
        public void ConstructPopups(PopupManager popupManager) => PopupManager = popupManager;

        public int CurrentChapter { get; private set; }
        public bool IsVIP { get; private set; }

        private GamePrefs Prefs => GamePrefs ??= new GamePrefs();

        /// <summary>
        /// Starts from the saved speed but never below 1, so a stored 0 becomes 1.
        /// </summary>
        public ReactiveProperty<int> CurrentMultiplier => mCurrentMultiplier ??= new ReactiveProperty<int>(Math.Max(1, Prefs.FightModeSpeed));

        protected override void OnEnable()
        {
            var vip = GameStateManager?.PlayerState?.VIPOffer;
            IsVIP = vip?.IsActive.Value ?? false;
            // A saved VIP speed falls back to 1 when VIP is not active. Doing this before the
            // subscription below keeps the VIP button from being highlighted first.
            if (!IsVIP && CurrentMultiplier.Value == FightSpeedButton.VipSpeed) SetCurrentMultiplier(1);
            CurrentChapter = GameStateManager?.DefaultFactory?.State?.SeasonIndex ?? 0;
            var played = GameStateManager?.PlayedFactory;
            // Locks are matched to buttons by index, and a button without an entry gets 0. The
            // locks come from the factory being played, while the chapter compared with them is
            // the default factory's season.
            var locks = played?.FightGameSetting?.Defaults.FightSpeedChapterLocks ?? new List<int>();
            for (var i = 0; i < Elements.Length; i++)
            {
                var button = Elements[i];
                button.SetLockStatus(CurrentChapter, i < locks.Count ? locks[i] : 0, IsVIP);
                button.Button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((self: this, button), static (_, s) => s.self.Trigger(s.button), this);
            }
            // Emits at once on subscribing, which highlights the current speed straight away. A
            // value that matches no button leaves all of them inactive.
            CurrentMultiplier.SubscribeWithStateUntilDisableOrDestroy(this, static (value, self) =>
            {
                self.mActive?.Deactivate();
                self.mActive = self.Elements.FirstOrDefault(e => e.SpeedMultiplier == value);
                foreach (var e in self.Elements) e.ChangeStatus(ReferenceEquals(e, self.mActive));
            }, this);
            VipButton?.SetVIP(IsVIP);
            if (vip is null) return;
            // Handles VIP becoming active while the buttons are on screen. Turning inactive is
            // ignored here; IsVIP is read afresh at the next OnEnable.
            vip.IsActive.SubscribeWithStateUntilDisableOrDestroy(this, static (active, self) =>
            {
                if (!active) return;
                self.IsVIP = true;
                foreach (var e in self.Elements) e.ContainerLock.SetActiveOptimized(false);
                self.VipButton?.SetVIP(true);
            }, this);
            vip.CanBuy.SubscribeWithStateUntilDisableOrDestroy(this, static (canBuy, self) =>
                self.VipButton?.GameObject.SetActiveOptimized(canBuy || self.IsVIP), this);
        }

        public FightSpeedButton? VipButton => Elements.FirstOrDefault(static e => e.SpeedMultiplier == FightSpeedButton.VipSpeed);

        /// <summary>
        /// The VIP test comes before the chapter test, so without VIP that button leads to the
        /// offer whatever the chapter. Both refusals return before the choice is changed or saved.
        /// </summary>
        public void Trigger(FightSpeedButton element)
        {
            var fight = GetComponentInParent<FightGameComponent>();
            if (!IsVIP && element.SpeedMultiplier == FightSpeedButton.VipSpeed)
            {
                // The VIP speed leads to what VIP gives and how to get it; a skin without that popup says so in a bubble.
                if (PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.VIPOffer.VipOfferInfoPopup>() is { } info) info.Show();
                else fight?.ShowToolTip(new ContentText { Reference = VipToolTipKey }, null, 2);
                return;
            }
            if (!IsVIP && CurrentChapter < element.UnlocksAtChapter)
            {
                fight?.ShowToolTip(new ContentText { Reference = ToolTipKey }, new Dictionary<string, object?> { ["chapter"] = element.UnlocksAtChapter }, 2);
                return;
            }
            SetCurrentMultiplier(element.SpeedMultiplier);
        }

        /// <summary>
        /// Does no checks of its own, so a caller must have settled that the speed is open; Trigger
        /// does so before calling.
        /// </summary>
        public void SetCurrentMultiplier(int multiplier)
        {
            CurrentMultiplier.Value = multiplier;
            Prefs.FightModeSpeed = multiplier;
        }

        /// <summary>
        /// Null if CurrentMultiplier was never read, in which case there is nothing to dispose.
        /// </summary>
        protected override void OnDestroy() => mCurrentMultiplier?.Dispose();
    }
}
