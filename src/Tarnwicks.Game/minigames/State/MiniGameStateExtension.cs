using R3;
using Tarnwicks.Scenes.Game.MiniGames;

namespace Tarnwicks.MiniOps.State
{
    /// <summary>The rule every mini-game opens by, and the notification it shows by default.</summary>
    public static class IMiniGameStateExtension
    {
        /// <summary>Open while the factory's feature tag is on and its chapter is at least the game's. A factory that
        /// has no tutorial never gets its tags switched, so there the tag counts as on.</summary>
        public static Observable<bool> GenerateBaseIsUnlockedObservable(this IMiniGameState State)
        {
            if (State.FactorySetting is not { State: { } factory } setting) return Observable.Return(false);
            Observable<bool> tag = !Tarnwicks.Story.TutorialTags.IsSetByTutorials(setting, State.Tag) ? Observable.Return(true) : factory.GetTagStatus(State.Tag);
            var chapter = State.UnlockAtChapter;
            return tag.CombineLatest(factory.InternalSeasonState, (on, season) => on && (season?.Index ?? 0) >= chapter);
        }

        /// <summary>An open game has something for the player unless it says otherwise.</summary>
        public static Observable<bool> GenerateBaseHasNotification(this IMiniGameState State) => State.IsUnlocked;
    }
}
