using Newtonsoft.Json;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Serialization;
using Tarnwicks.Serialization.Base;

namespace Tarnwicks.Config
{
    /// <summary>The compiled configuration graph: settings by id, and every setting a prestige resets.</summary>
    public class GameConfig : GraphContainer, IPrestigableContainer, IPrestigableSetting
    {
        [JsonProperty("Setting")] public GameSetting? Setting { get; set; }
        [JsonProperty("Hash")] public string? Hash { get; set; }

        /// <summary>Ids a setting had in an earlier configuration, each with the id it has now: a save written before
        /// the rename still finds its setting, and is written back with the new id.</summary>
        [JsonProperty("RenamedIds")] public Dictionary<string, string>? RenamedIds { get; set; }

        /// <summary>Every prestigable setting the reader created, in creation order.</summary>
        [JsonIgnore] public List<IPrestigableSetting> Prestigables { get; } = new();

        [JsonIgnore] public LocalizationManager? LocalizationManager { get; private set; }

        /// <summary>The text finder of views that show configured texts.</summary>
        [JsonIgnore] public LocalizationManager? Content => LocalizationManager;

        [Inject]
        public void Construct(LocalizationManager localizationManager) => LocalizationManager = localizationManager;

        public override IBaseEntitySetting? ResolveReference(string id) =>
            base.ResolveReference(id)
            ?? (id is not null && RenamedIds is { } renamed && renamed.TryGetValue(id, out var now) && now != id ? base.ResolveReference(now) : null);

        public void AddPrestigable(IPrestigableSetting prestigable) => Prestigables.Add(prestigable);

        /// <summary>Makes every setting forget the state it found, so the next read finds it in the player state now
        /// loaded rather than in one that was dropped.</summary>
        public void ClearStates()
        {
            var seen = new HashSet<object>(ReferenceEqualsEqualityComparer.Instance);
            foreach (var setting in Prestigables.Cast<object>().Concat(ReferencedSettings))
                if (setting is IStateCachingSetting cached && seen.Add(setting)) cached.ClearState();
        }

        public void Prestige()
        {
            foreach (var p in Prestigables) p?.Prestige();
        }

        public void PostPrestige()
        {
            foreach (var p in Prestigables) p?.PostPrestige();
        }
    }

    public static class GameConfigExtension
    {
        /// <summary>A configuration the game can run on: it exists, has its game-wide root and a hash.</summary>
        public static bool IsValid(this GameConfig? configuration) =>
            configuration?.Setting is not null && !string.IsNullOrEmpty(configuration.Hash);
    }
}
