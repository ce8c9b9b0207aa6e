/*
 * Adds aiming to the shared fighter view. A tap only asks the battle to focus this unit; the
 * marker changes when the battle publishes its focused fighter, so a refused tap changes nothing
 * on screen.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>An enemy of the level; tapping it aims the player's shots at it.</summary>
    public class EnemySkin : BaseFighterSkin
    {
        [SerializeField, Optional] public GameObject? ContainerFocus;
        [SerializeField, Optional] public UIButtonRenderer? ButtonAimEnemy;

        public bool IsFocused { get; private set; }
        public FighterLook? Look { get; private set; }

        public void Setup(FightUnit unit, FightGameComponent parent, FighterLook look)
        {
            Look = look;
            Bind(unit, parent, look);
        }

        protected override void OnBound(FightUnit unit, FightGameComponent parent)
        {
            ButtonAimEnemy?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                // The unit is read at the moment of the tap, and SetFocus itself refuses dead
                // enemies or sides with fewer than two living fighters.
                if (self.Unit is { } u) self.ParentComponent?.Battle.SetFocus(u);
            }).AddTo(Bound);
            parent.Battle.FocusedFighter.Subscribe(this, static (focused, self) =>
            {
                // Every bound enemy hears each change, including null, so the earlier target drops
                // its marker. The current focus also arrives on subscribing, which sets the marker
                // right from the start.
                self.IsFocused = focused is not null && ReferenceEquals(focused, self.Unit);
                self.ContainerFocus.SetActiveOptimized(self.IsFocused);
            }).AddTo(Bound);
        }
    }
}
