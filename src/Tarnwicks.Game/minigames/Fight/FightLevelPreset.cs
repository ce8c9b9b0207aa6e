/*
 * Shows one level of a strip as completed, current or locked, with its section and level numbers
 * and the summed damage of its enemies. The owner hands over a map and a status through Setup;
 * both are kept, and Refresh writes them to the widgets from Setup and again from OnEnable. A null
 * map hides the object and leaves the widgets untouched.
 */
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>One level of the intro popup's strip.</summary>
    public class FightLevelPreset : Behaviour
    {
        [SerializeField, Optional] public Text? TextLevel;
        [SerializeField, Optional] public Text? TextEnemyPower;
        [SerializeField, Optional] public Text? TextUpcomingLocation;
        [SerializeField, Optional] public GameObject? ContainerCompleted;
        [SerializeField, Optional] public GameObject? ContainerCurrent;
        [SerializeField, Optional] public GameObject? ContainerLocked;
        [SerializeField, Optional] public Image? ImageVictory;

        public FightGameMapSetting? MapSetting { get; private set; }
        public LevelStatus Status { get; private set; }

        public void Setup(FightGameMapSetting? map, LevelStatus status)
        {
            // Both values are stored before the object is activated, so a refresh started by
            // OnEnable already reads the new pair.
            Status = status;
            MapSetting = map;
            GameObject.SetActiveOptimized(map is not null);
            if (map is not null) Refresh();
        }

        protected override void OnEnable() => Refresh();

        private void Refresh()
        {
            if (MapSetting is not { } map) return;
            ContainerCompleted.SetActiveOptimized(Status == LevelStatus.Completed);
            ContainerCurrent.SetActiveOptimized(Status == LevelStatus.Current);
            ContainerLocked.SetActiveOptimized(Status == LevelStatus.Locked);
            // The location title is visible on a locked level 1 only, which announces the section
            // that begins there; locked level 2 shows none.
            TextUpcomingLocation.SetActiveOptimized(Status == LevelStatus.Locked && map.Level == 1);
            TextUpcomingLocation?.GetLocalizedTextComponent()?.SetLocalText(map.FightGameSectionSetting?.Title);
            TextLevel?.GetLocalizedTextComponent()?.SetParmeters(new Dictionary<string, object?>
            {
                ["section"] = map.FightGameSectionSetting?.SectionID ?? 0,
                ["level"] = map.Level,
            });
            TextEnemyPower?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(map.EnemySettings.Sum(static e => e.Damage), 0));
        }
    }
}
