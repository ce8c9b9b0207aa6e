using System.Globalization;
using System.Text;
using Tarnwicks.Config.Entity;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.IO;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;

namespace Tarnwicks.State
{
    /// <summary>One developer save slot: the state file and its description beside it.</summary>
    public sealed class ExternalSaveFile
    {
        public const string StateExtension = ".save";
        public const string DescriptionExtension = ".meta";

        public ExternalSaveFile(string filePath)
        {
            FilePath = filePath;
            DescriptionPath = filePath + DescriptionExtension;
        }

        public string FilePath { get; }
        public string DescriptionPath { get; }
    }

    /// <summary>Developer save slots: copies of the state under "Saves" in the data folder, one folder per day,
    /// each with a short description, and the slot chosen at boot.</summary>
    public static class GameStateExternalManager
    {
        public const string RootFolderName = "Saves";
        public const string DayFormat = "MM-dd-yyyy";
        public const string TimeFormat = "hh-mm-ss-tt";
        public const string SelectorTemplate = "Remote/Developer/GameStateExternalSelector";
        private const string LogTag = nameof(GameStateExternalManager);

        // Names come from the clock only; the invariant culture keeps them the same on every machine ("AM"/"PM").
        public static readonly CultureInfo NameCulture = CultureInfo.InvariantCulture;

        private static string? mRootSavePath;

        /// <summary>The local clock slot names are made from (tests set their own).</summary>
        public static Func<DateTime> Now { get; set; } = static () => DateTime.Now;

        /// <summary>Full path of the selected slot's state file; null when none.</summary>
        public static string? SelectedStatePath { get; private set; }

        public static string RootSavePath => mRootSavePath ??= Path.GetFullPath(Path.Combine(IOManager.PersistentDataPath, RootFolderName));

        /// <summary>Forgets the selection and the cached root, or points it elsewhere (tests).</summary>
        internal static void Reset(string? root = null)
        {
            mRootSavePath = root is null ? null : Path.GetFullPath(root);
            SelectedStatePath = null;
            Now = static () => DateTime.Now;
        }

        public static void EnsureRootDirectory()
        {
            if (!Directory.Exists(RootSavePath)) Directory.CreateDirectory(RootSavePath);
        }

        /// <summary>Writes one slot (state, then description) and selects it. A label joins the clock in the file
        /// name, so copies kept in the same second stay apart. File-system errors reach the caller.</summary>
        public static ExternalSaveFile SaveState(string content, GameConfigManager? configManager, GameStateManager? gameStateManager, string? label = null, bool select = true)
        {
            EnsureRootDirectory();
            var now = Now();
            var folder = Path.Combine(RootSavePath, now.ToString(DayFormat, NameCulture));
            var file = new ExternalSaveFile(Path.Combine(folder, now.ToString(TimeFormat, NameCulture) + (string.IsNullOrEmpty(label) ? "" : "-" + label) + ExternalSaveFile.StateExtension));
            Directory.CreateDirectory(folder);
            var description = BuildDescription(configManager, gameStateManager);
            AtomicFile.WriteAllText(file.FilePath, content);
            AtomicFile.WriteAllText(file.DescriptionPath, description);
            if (select) SelectedStatePath = file.FilePath;
            return file;
        }

        /// <summary>The description lines of the user factory (the event factory during an event).</summary>
        public static string BuildDescription(GameConfigManager? configManager, GameStateManager? gameStateManager)
        {
            var sb = new StringBuilder(128);
            void Line(string text) => sb.Append(text).Append(Environment.NewLine);

            Line("Config: " + configManager?.ConfigInternal?.Hash);
            var (userFactory, userEvent) = gameStateManager?.UserFactory.Value ?? (null, null);
            var factory = userEvent is not null ? userEvent.FactorySetting ?? userFactory : gameStateManager?.PlayedFactory;
            var state = factory?.State;
            if (userEvent is not null)
            {
                Line("Event: " + userEvent.ID + " - " + factory?.ID);
                var completed = userEvent.State?.ActiveGoal.CurrentValue.Completed ?? 0;
                Line("Goals Completed: " + completed.ToString(NameCulture) + "/" + userEvent.Goals.Length.ToString(NameCulture));
            }
            else
            {
                var season = state?.SeasonState;
                Line("Factory: " + factory?.ID);
                Line("Chapter: " + (season?.Index ?? 0).ToString(NameCulture));
                Line("Goals: " + (season?.CompletedCount.CurrentValue ?? 0).ToString(NameCulture) + "/"
                     + (season?.Setting?.Value?.RequiredGoals ?? 0).ToString(NameCulture));
            }
            Line("Workbenches: " + (state?.UnlockedWorkstationCount.CurrentValue ?? 0).ToString(NameCulture));
            var cards = factory?.Cards ?? [];
            var unlocked = cards.Count(static c => c?.State?.IsUnlocked.CurrentValue == true);
            Line("Cards: " + unlocked.ToString(NameCulture) + "/" + cards.Length.ToString(NameCulture));
            return sb.ToString();
        }

        /// <summary>Every slot, newest day folder first and, in each, newest state file first.</summary>
        public static ExternalSaveFile[] LoadSaveMapping()
        {
            var root = RootSavePath;
            if (!Directory.Exists(root)) return [];
            var result = new List<ExternalSaveFile>();
            var days = new DirectoryInfo(root).GetDirectories()
                .OrderByDescending(static d => d.CreationTimeUtc)
                .ThenByDescending(static d => DateTime.TryParseExact(d.Name, DayFormat, NameCulture, DateTimeStyles.None, out var day) ? day : DateTime.MinValue);
            foreach (var day in days)
            {
                var files = day.GetFiles("*" + ExternalSaveFile.StateExtension)
                    // The pattern also matches longer extensions on some platforms.
                    .Where(static f => f.Name.EndsWith(ExternalSaveFile.StateExtension, StringComparison.Ordinal))
                    .OrderByDescending(static f => f.LastWriteTimeUtc);
                foreach (var f in files) result.Add(new ExternalSaveFile(f.FullName));
            }
            return result.ToArray();
        }

        /// <summary>True for a state file inside the root folder; slot paths never lead elsewhere.</summary>
        public static bool IsSlotPath(string? path)
        {
            if (string.IsNullOrEmpty(path)) return false;
            string full;
            try { full = Path.GetFullPath(path); }
            catch (Exception) { return false; }
            var root = RootSavePath.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            return full.StartsWith(root, StringComparison.Ordinal)
                   && full.EndsWith(ExternalSaveFile.StateExtension, StringComparison.Ordinal);
        }

        /// <summary>The selected slot's text; null when none is selected or its file is gone.</summary>
        public static string? LoadActiveState()
        {
            var path = SelectedStatePath;
            if (path is null || !File.Exists(path)) return null;
            return File.ReadAllText(path);
        }

        /// <summary>Reads the selected slot through the state serializer (and so through the game's type allow-list);
        /// null when there is none or it cannot be read (logged).</summary>
        public static async Task<PlayerState?> LoadActiveStateAsync(GameStateIOManager io, CancellationToken token)
        {
            var text = LoadActiveState();
            if (string.IsNullOrEmpty(text)) return null;
            var state = await io.JsonToPlayerState(text, token);
            if (state is null) Debugger.LogError(LogTag, "LoadActiveStateAsync", "The selected slot could not be read", SelectedStatePath);
            return state;
        }

        /// <summary>Selects a slot; a path outside the root folder is refused (logged) and selects nothing.</summary>
        public static bool Select(string? path)
        {
            if (path is null)
            {
                SelectedStatePath = null;
                return true;
            }
            if (!IsSlotPath(path))
            {
                Debugger.LogError(LogTag, "Select", "Not a save slot", path);
                SelectedStatePath = null;
                return false;
            }
            SelectedStatePath = Path.GetFullPath(path);
            return true;
        }

        /// <summary>Shows the chooser under the boot scene and keeps its answer (a slot, or null for a new game).</summary>
        public static async Task AllowUserToSelectedState(BaseScene bootScene)
        {
            var catalogue = bootScene.DiContainer?.Resolve<AssetCatalogue>();
            var template = catalogue is not null ? GameStateExternalSelector.Register(catalogue) : GameStateExternalSelector.Template;
            var selector = bootScene.InstantiatePrefabForComponent<GameStateExternalSelector>(template, bootScene.Transform);
            if (selector is null) return;
            try { Select(await selector.ActivateAsync()); }
            finally { EngineObject.Destroy(selector.GameObject); }
        }
    }
}
