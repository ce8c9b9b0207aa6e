using R3;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.UI;
using Tarnwicks.Assets;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>The HUD's fight button: shown while the fight mode is open, it opens the fight's intro (or, for the
    /// tutorial's first fight, the fight itself).</summary>
    public class FightGameButtonComponent : Behaviour
    {
        public const string TapSound = "ButtonTap";

        [SerializeField] public UIButtonRenderer? ButtonOpen;
        [SerializeField] public GameObject? Container;
        [SerializeField] public GameObject? ContainerNotification;

        /// <summary>Set by the tutorial: a tap goes straight into a fight.</summary>
        public bool FromTutorial { get; set; }

        private GameStateManager? mGameState;
        private PopupManager? mPopups;
        private MiniGameContainer? mGames;
        private SoundsManager? mSounds;

        [Inject]
        public void Construct(GameStateManager gameState, PopupManager popups, MiniGameContainer games, SoundsManager sounds)
        {
            mGameState = gameState;
            mPopups = popups;
            mGames = games;
            mSounds = sounds;
        }

        protected override void OnEnable()
        {
            var state = mGameState?.UserFactory.Value.Factory?.State;
            if (state is null) return;
            // The button stands only where the fight is open; the rest of the time its place is left alone.
            state.InternalSeasonState.SubscribeWithStateUntilDisableOrDestroy((self: this, state), static (_, s) =>
                s.self.Container.SetActiveOptimized(FightGameEntry.IsOpen(s.state.Setting?.Value)), this);
            FightGameEntry.HasNotification(state).SubscribeWithStateUntilDisableOrDestroy(this, static (on, self) => self.ContainerNotification.SetActiveOptimized(on), this);
            ButtonOpen?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) =>
            {
                // A HUD button sits outside every popup, so it plays its own tap.
                self.mSounds?.PlaySound(TapSound);
                FightGameEntry.OnFightButtonClicked(self.ButtonOpen, self.mPopups, self.mGames, self.mSounds, self.FromTutorial).ForgetWithException();
            }, this);
        }
    }
}

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    public static class FightHudTemplates
    {
        public const string HudLabelKey = "HUD.Button.Fight.Label";

        /// <summary>The fight's round button on the HUD, hidden until the fight mode opens.</summary>
        public static FightGameButtonComponent BuildHudButton(UIBuilder b, UINode hud, float x, float top)
        {
            // The holder stays on so the button can follow the chapter while its face is hidden.
            hud.Child("Fight", out var holder);
            holder.Stretch().Add<FightGameButtonComponent>(out var fight);
            var node = Tarnwicks.Scenes.Game.Popups.Achievements.AchievementTemplates.Round(b, holder, "FightButton", x, top, b.Color("fight", UIColors.Danger),
                GeneratedSprites.Trophy, HudLabelKey, out var button, out _, out var locked, out var dot);
            locked.SetActiveOptimized(false);
            fight.ButtonOpen = button;
            fight.Container = node.GameObject;
            fight.ContainerNotification = dot;
            return fight;
        }
    }
}
