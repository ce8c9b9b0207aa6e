/*
 * Adds the controls a card-made fighter has before a fight: a remove button, an upgrade button and
 * an upgrade marker. Setup stores the callback and the scripted flag and then binds the unit;
 * OnBound uses that flag to show the buttons and wires them into Bound. Remove hands the actual
 * removal to the callback, and StartFight takes the buttons away.
 */
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>A player fighter made from a card; before the fight it can be taken back or upgraded.</summary>
    public class FighterSkin : BaseFighterSkin
    {
        [SerializeField, Optional] public UIButtonRenderer? ButtonRemoveSkin;
        [SerializeField, Optional] public UIButtonRenderer? ButtonUpgrade;
        [SerializeField, Optional] public GameObject? ContainerUpgradeNotification;

        public PopupManager? PopupManager;

        [Inject]
        public void ConstructPopups(PopupManager popupManager) => PopupManager = popupManager;

        public Action? OnRemoveCallBack { get; private set; }
        public bool IsScriptedFight { get; private set; }
        public IFighterCardSetting? CardSetting => Unit?.CardSetting;

        public void Setup(FightUnit unit, FightGameComponent parent, FighterLook look, Action? onRemove, bool isScriptedFight)
        {
            // Both values are stored before Bind, because OnBound reads the scripted flag; binding
            // first would decide the buttons from the previous fighter's flag.
            OnRemoveCallBack = onRemove;
            IsScriptedFight = isScriptedFight;
            Bind(unit, parent, look);
        }

        protected override void OnBound(FightUnit unit, FightGameComponent parent)
        {
            ButtonRemoveSkin.SetActiveOptimized(!IsScriptedFight && !parent.Battle.IsStarted);
            ButtonUpgrade.SetActiveOptimized(!IsScriptedFight && !parent.Battle.IsStarted);
            ButtonRemoveSkin?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Remove()).AddTo(Bound);
            ButtonUpgrade?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                // The card is read at the click, through Unit, so the popup opens for the unit
                // bound at that moment; a unit without a card opens nothing.
                if (self.CardSetting is { } card) CardUpgradePopup.Open(self.PopupManager, card);
            }).AddTo(Bound);
            if (unit.CardSetting?.State is { } state)
                state.IsUpgradeable.Subscribe(this, static (on, self) => self.ContainerUpgradeNotification.SetActiveOptimized(on)).AddTo(Bound);
        }

        /// <summary>Takes the fighter back to the card list; never in the tutorial's fight.</summary>
        public void Remove()
        {
            // Checked again here because Remove is public and can be called without the button.
            // With no ParentComponent the comparison is false, so removal goes on.
            if (IsScriptedFight || ParentComponent?.Battle.IsStarted == true) return;
            SoundsManager?.PlaySound("FighterUnselect");
            ButtonRemoveSkin.SetActiveOptimized(false);
            OnRemoveCallBack?.Invoke();
        }

        protected override void StartFight()
        {
            base.StartFight();
            // OnBound decides the visibility once and does not watch the battle, so both buttons
            // have to be hidden here.
            ButtonRemoveSkin.SetActiveOptimized(false);
            ButtonUpgrade.SetActiveOptimized(false);
        }
    }
}
