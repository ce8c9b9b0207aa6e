/*
 * Owns the fight unit of one enemy place, from its creation in Setup to its disposal. Setup first
 * gives back any earlier unit, then creates one from the configuration, enters it in the battle
 * and binds the skin to it. Disabling the slot gives the unit back too, so an enabled slot needs
 * another Setup before it holds an enemy again.
 */
using R3;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>One enemy place of the row.</summary>
    public class EnemySlot : Behaviour
    {
        [SerializeField] public int Priority;
        [SerializeField, Optional] public GameObject? ContainerItems;
        [SerializeField] public EnemySkin? Enemy;

        private readonly CompositeDisposable mBound = new();
        private FightUnit? mUnit;

        public int Index { get; private set; }
        public MapEnemySetting? EnemySetting { get; private set; }
        public FightUnit? Unit => mUnit;

        public void Setup(FightGameComponent parent, MapEnemySetting enemy, int index)
        {
            mBound.Clear();
            GiveBack(parent);
            Index = index;
            EnemySetting = enemy;
            ContainerItems.SetActiveOptimized(true);
            GameObject.SetActiveOptimized(true);
            // The index becomes the unit's FighterIndex, which the battle matches with the
            // opposing fighter's to decide who faces whom.
            mUnit = FightUnit.FromEnemy(enemy, index);
            parent.Battle.AddEnemy(mUnit);
            // An unknown skin name falls back to an empty look, so the enemy still fights.
            Enemy?.Setup(mUnit, parent, parent.FightGameSkins?.GetEnemySkin(enemy.SkinName) ?? new FighterLook());
            parent.Battle.OnFightStart.Subscribe(this, static (_, self) => self.ContainerItems.SetActiveOptimized(false)).AddTo(mBound);
        }

        private void GiveBack(FightGameComponent? parent)
        {
            if (mUnit is null) return;
            // Order matters: the battle and its team stop watching the unit, the view lets go of
            // it, and only then are its reactive properties disposed.
            parent?.Battle.Remove(mUnit);
            Enemy?.Release();
            mUnit.Dispose();
            mUnit = null;
        }

        protected override void OnDisable()
        {
            mBound.Clear();
            GiveBack(Enemy?.ParentComponent);
        }

        protected override void OnDestroy() => mBound.Dispose();
    }
}
