using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Story;

namespace Tarnwicks.Skin
{
    public partial class GameSkinManager
    {
        /// <summary>Preloads the resources of the factory the player is in (the event's factory while an event with its
        /// own factory runs). The result holds them until disposed.</summary>
        public Task<IDisposable> LoadAsync()
        {
            var factory = GameStateManager?.UserFactory.Value.Factory
                ?? throw new InvalidOperationException("There is no factory to load the skins of.");
            return LoadFactoryResources(factory);
        }

        /// <summary>
        /// Starts every load a factory's floor needs at once (the common skin, the factory's skin container and the main
        /// factory's during an event, the floor view, the first-run and event intro stories, the tutorial characters
        /// of the current season and the season's scenery), waits for all of them, then sweeps the factory containers
        /// left behind. When any of them fails, or the sweep does, what the others obtained is given back before the failure goes on.
        /// </summary>
        public async Task<IDisposable> LoadFactoryResources(FactorySetting ActiveFactory)
        {
            var objects = GameObjectManager ?? throw new InvalidOperationException("GameSkinManager has no GameObjectManager.");
            var loader = FactorySkinLoader;
            loader.Start();
            var common = LoadCommonSkin();
            loader.QueueLoadFactorySkin(ActiveFactory);

            var preloads = new List<Task<IDisposable>> { objects.PreloadAsync(GetGameSkinKey(ActiveFactory)) };
            if (GameStateManager?.DefaultFactory is { } main && !ReferenceEquals(main, ActiveFactory)) loader.QueueLoadFactorySkin(main);
            if (Managers.GameStateManager.IsFirstRun) preloads.Add(objects.PreloadAsync(GetIntroStoryKey()));
            var user = GameStateManager?.UserFactory.Value ?? default;
            if (user.Event is { } ev && !string.IsNullOrEmpty(ev.IntroStorySkin) && !(ev.State?.HasOpenedEvent ?? false))
                preloads.Add(objects.PreloadAsync(GetIntroStoryKey(ev.IntroStorySkin)));
            PreloadTutorialCharacters(preloads);
            var season = ActiveFactory.State?.SeasonState?.Setting?.Value;
            preloads.Add(HandleOnly(LoadSeasonSkin(ActiveFactory, season?.SeasonSkin)));

            CompositeDisposable held;
            try
            {
                await common;
                held = new CompositeDisposable(await Task.WhenAll(preloads));
            }
            catch
            {
                await GiveBackObtained(preloads);
                throw;
            }
            try
            {
                await loader.LoadAsync();
            }
            catch
            {
                // Nobody gets the set of a switch that failed, so nobody else could give it back.
                held.Dispose();
                throw;
            }
            await UnloadUnusedAssets();
            return held;
        }

        private static async Task<IDisposable> HandleOnly<T>(Task<(IDisposable Handle, T Skin)> load) => (await load).Handle;

        private static async Task GiveBackObtained(List<Task<IDisposable>> preloads)
        {
            try { await Task.WhenAll(preloads); }
            catch (Exception) { /* the first failure is already on its way to the caller */ }
            foreach (var p in preloads)
                if (p.IsCompletedSuccessfully) p.Result.Dispose();
        }

        /// <summary>Adds the view preloads of the characters that narrate the tutorials the current season can start,
        /// each character once.</summary>
        public void PreloadTutorialCharacters(List<Task<IDisposable>> LoadersPreload)
        {
            var factory = GameStateManager?.UserFactory.Value.Factory;
            var seasonId = factory?.State?.SeasonState?.Setting?.Value?.ID;
            if (factory is null || string.IsNullOrEmpty(seasonId) || GameObjectManager is null) return;
            var names = new List<string>();
            foreach (var tutorial in factory.TutorialCollection.Elements)
            {
                if (tutorial is null) continue;
                var ofSeason = tutorial.Triggers.Any(t => t is TutorialGoalActiveTrigger g && g.GoalSetting?.Season?.ID == seasonId);
                if (!ofSeason || !tutorial.Steps.Any(s => s is BaseTutorialInstructionalSetting { Character: not null })) continue;
                foreach (var step in tutorial.Steps)
                    if (step is BaseTutorialInstructionalSetting { Character.Skin: { Length: > 0 } name } && !names.Contains(name)) names.Add(name);
            }
            foreach (var name in names) LoadersPreload.Add(GameObjectManager.PreloadAsync(StageComponent.MapStoryCharacterSkin(name)));
        }
    }
}
