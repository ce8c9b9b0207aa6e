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
    /// <summary>The HUD's fight button: in a factory with a fight mode it opens the fight's intro (or, for the
    /// tutorial's first fight, the fight itself) from the fight's chapter on; before it, it wears its locked face and a
    /// tap names the chapter the fight opens in.</summary>
    public class FightGameButtonComponent : Behaviour
    {
        public const string TapSound = "ButtonTap";

        [SerializeField] public UIButtonRenderer? ButtonOpen;
        [SerializeField] public GameObject? Container;
        [SerializeField] public GameObject? ContainerNotification;
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerInActive = Array.Empty<GameObject>();
        [SerializeField] public Transform? ContainerToolTip;

        /// <summary>Set by the tutorial: a tap goes straight into a fight.</summary>
        public bool FromTutorial { get; set; }

        /// <summary>The fight mode is open in the factory played.</summary>
        public bool IsOpen { get; private set; }

        private GameStateManager? mGameState;
        private PopupManager? mPopups;
        private MiniGameContainer? mGames;
        private SoundsManager? mSounds;
        private GameScene? mScene;
        private Tarnwicks.Localization.LocalizationManager? mLocalization;

        [Inject]
        public void Construct(GameStateManager gameState, PopupManager popups, MiniGameContainer games, SoundsManager sounds, GameScene scene,
            Tarnwicks.Localization.LocalizationManager localization)
        {
            mGameState = gameState;
            mPopups = popups;
            mGames = games;
            mSounds = sounds;
            mScene = scene;
            mLocalization = localization;
        }

        /// <summary>The locked button's text: the current chapter's when the fight opens in it, else the fight's own;
        /// "chapter" is the fight's chapter.</summary>
        public static string ToolTipTextKey(int seasonIndex, int requiredSeason) => SeasonGatedButton.ToolTipKey(seasonIndex, requiredSeason, FightGameEntry.ToolTipKey);

        protected override void OnEnable()
        {
            var state = mGameState?.UserFactory.Value.Factory?.State;
            if (state is null) return;
            // Only a factory with a fight mode has the button; before the fight's chapter it shows locked.
            state.InternalSeasonState.SubscribeWithStateUntilDisableOrDestroy((self: this, state), static (_, s) =>
            {
                var factory = s.state.Setting?.Value;
                s.self.IsOpen = FightGameEntry.IsOpen(factory);
                s.self.Container.SetActiveOptimized(factory?.FightGameSetting is not null);
                s.self.ContainerActive.SetActiveOptimized(s.self.IsOpen);
                s.self.ContainerInActive.SetActiveOptimized(!s.self.IsOpen);
            }, this);
            FightGameEntry.HasNotification(state).SubscribeWithStateUntilDisableOrDestroy(this, static (on, self) => self.ContainerNotification.SetActiveOptimized(on), this);
            ButtonOpen?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((self: this, state), static (_, s) =>
            {
                var self = s.self;
                // A HUD button sits outside every popup, so it plays its own tap.
                self.mSounds?.PlaySound(TapSound);
                // The tutorial's own tap always leads in.
                if (!self.IsOpen && !self.FromTutorial)
                {
                    var required = s.state.Setting?.Value?.Defaults?.FightGameSeasonRequired ?? 4;
                    SeasonGatedButton.ShowToolTip(self.mScene, self.mLocalization, self.ContainerToolTip, self.Transform,
                        ToolTipTextKey(s.state.SeasonIndex, required), required);
                    return;
                }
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
                GeneratedSprites.Trophy, HudLabelKey, out var button, out var open, out var locked, out var dot);
            fight.ButtonOpen = button;
            fight.Container = node.GameObject;
            fight.ContainerNotification = dot;
            fight.ContainerActive = new[] { open };
            fight.ContainerInActive = new[] { locked };
            fight.ContainerToolTip = node.Rect;
            return fight;
        }
    }
}
