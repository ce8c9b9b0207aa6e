using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The floor's way into the developer panel: a tap on the first currency counter, in developer builds
    /// asked for by the host.</summary>
    public partial class GameSkin
    {
        /// <summary>Opens or closes the panel, building its grid first the first time.</summary>
        public void ToggleCheatMenu()
        {
            var menu = GameScene?.CheatMenuController;
            if (menu is null || IsMissing(menu)) return;
            menu.Initialized();
            menu.ToggleMenu();
        }

        /// <summary>Makes the first currency counter a button that toggles the panel, while the floor is shown.</summary>
        public void AddCheatMenuEvent()
        {
            if (InventoryComponents.Length == 0 || InventoryComponents[0] is not { } counter || IsMissing(counter)) return;
            var target = counter.GameObject;
            var button = target.GetComponent<Tarnwicks.UI.UIButtonRenderer>();
            if (button is null)
            {
                button = target.AddComponent<Tarnwicks.UI.UIButtonRenderer>();
                DiContainer?.Inject(button);
                if (target.GetComponent<Image>() is { } face)
                {
                    face.RaycastTarget = true;
                    button.TargetGraphic = face;
                }
                button.PressedScale = 1;
            }
            button.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => ToggleCheatMenu(), this);
        }

        /// <summary>Wires the panel's opener when the host asked for the panel and the build allows developer tools.</summary>
        private void SetupCheatMenuEntry()
        {
            if (!Tarnwicks.Scenes.Game.CheatMenu.CheatMenuController.IsEnabled) return;
            if (!Tarnwicks.Scenes.Game.CheatMenu.CheatMenuController.IsAllowed(null)) return;
            AddCheatMenuEvent();
        }
    }
}
