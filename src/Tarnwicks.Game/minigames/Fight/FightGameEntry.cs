using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Core;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>How the fight mode is entered: the intro popup, or in the tutorial's step the battle at once.</summary>
    public static class FightGameEntry
    {
        public const string LoadLockTag = "Load Intro Popup";
        public const string IntroMusic = "FightDrums";
        public const string ToolTipKey = "MiniGame.HUD.Button.ToolTip";

        /// <summary>The fight mode opens from the factory's fight season on.</summary>
        public static bool IsOpen(FactorySetting? factory) =>
            factory?.FightGameSetting is not null && (factory.State?.SeasonIndex ?? 0) >= (factory.Defaults?.FightGameSeasonRequired ?? 4);

        /// <summary>While the fight mode is open: its free bonus is ready, or a milestone waits to be claimed.</summary>
        public static Observable<bool> HasNotification(FactoryState state)
        {
            if (!IsOpen(state.Setting?.Value)) return Observable.Return(false);
            var fight = state.FightGameState;
            return fight.FreeBonusRewardState.Status.CombineLatest(fight.IsAnyMilestoneCollectible,
                static (bonus, milestone) => bonus == BonusTimerRewardStatus.Collectable || milestone);
        }

        public static async Task OnFightButtonClicked(UIButtonRenderer? button, PopupManager? popups, MiniGameContainer? games, SoundsManager? sounds, bool fromTutorial)
        {
            using var locked = button?.DisableLock.Lock(LoadLockTag);
            if (fromTutorial && games is not null)
            {
                await games.ShowMiniGameAsync<FightGameComponent>(null);
                sounds?.FadeBGM(0);
                sounds?.StopAllSfxLoop();
                sounds?.PlayMiniGamesBackgroundMusic(IntroMusic);
                return;
            }
            if (popups is null) return;
            await popups.ShowPopupAsync<FightGameIntroPopup>(popup => popup?.Show(false));
        }
    }
}
