/*
 * Keeps one player place in step with its slot state. Setup subscribes to the assigned card, the
 * selection shared by the slots and the fight's start. A card change runs OnCard, which gives back
 * the old unit, then builds a new one, adds it to the battle and hands it to the fighter skin. The
 * skin's remove callback only publishes null on the same state, so a removal takes the same path.
 * After OnDisable the slot reacts to nothing until Setup runs again.
 */
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.State;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>One player place of the row: shows its fighter while a card is assigned, and which place takes the next card.</summary>
    public class PlayerSlot : Behaviour
    {
        [SerializeField] public int Priority;
        [SerializeField, Optional] public GameObject? ContainerItems;
        [SerializeField, Optional] public GameObject? ContainerSlotFilled;
        [SerializeField, Optional] public GameObject? ContainerSlotEmpty;
        [SerializeField, Optional] public GameObject? ContainerSlotSelected;
        [SerializeField, Optional] public UIButtonRenderer? ButtonSelect;
        [SerializeField] public FighterSkin? Fighter;

        private readonly CompositeDisposable mBound = new();
        private readonly CompositeDisposable mCard = new();
        /// <summary>
        /// The unit this slot created and must dispose; null while the slot has nothing in the
        /// battle.
        /// </summary>
        private FightUnit? mUnit;

        public FightGamePlayerSlotState? SlotState { get; private set; }
        public FightGameComponent? ParentComponent { get; private set; }
        public FightSlotsComponent? SlotContainer { get; private set; }
        public bool IsScriptedFight { get; private set; }
        public FightUnit? Unit => mUnit;

        public void Setup(FightGameComponent parent, FightSlotsComponent slots, FightGamePlayerSlotState state, bool isScriptedFight)
        {
            // Cleared rather than disposed, so the container can take the new subscriptions and
            // the former state no longer drives this slot.
            mBound.Clear();
            ParentComponent = parent;
            SlotContainer = slots;
            SlotState = state;
            IsScriptedFight = isScriptedFight;
            ContainerItems.SetActiveOptimized(true);
            GameObject.SetActiveOptimized(true);
            // Subscribed after the properties are set, because OnCard returns early without a
            // parent and a state, and a source that replays its value calls it during Subscribe.
            state.AssignedCard.Subscribe(this, static (card, self) => self.OnCard(card)).AddTo(mBound);
            slots.SelectedSlot.Subscribe(this, static (selected, self) =>
                self.ContainerSlotSelected.SetActiveOptimized(selected is not null && ReferenceEquals(selected, self.SlotState))).AddTo(mBound);
            parent.Battle.OnFightStart.Subscribe(this, static (_, self) =>
            {
                self.ContainerItems.SetActiveOptimized(false);
                self.ContainerSlotSelected.SetActiveOptimized(false);
            }).AddTo(mBound);
            ButtonSelect?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                // Comparing with false also refuses the click when there is no parent.
                // SlotContainer is set in Setup together with SlotState, so it is present once the
                // state is.
                if (self.SlotState is { } s && self.ParentComponent?.Battle.IsStarted == false) self.SlotContainer!.SelectedSlot.Value = s;
            }).AddTo(mBound);
        }

        private void OnCard(EntitySettingReference<IFighterCardSetting>? reference)
        {
            // The old unit goes first: when card B replaces card A, the battle does not hold both,
            // and mUnit is not overwritten before its unit is disposed.
            GiveBack();
            var card = reference?.Value;
            ContainerSlotEmpty.SetActiveOptimized(card is null);
            ContainerSlotFilled.SetActiveOptimized(card is not null);
            if (card is null || ParentComponent is not { } parent || SlotState is not { } state || Fighter is null) return;
            mUnit = FightUnit.FromCard(card, state.SlotIndex);
            parent.Battle.AddPlayer(mUnit);
            // A skin name without a look falls back to a new FighterLook, which shows the letter
            // "?" on a white disc.
            Fighter.Setup(mUnit, parent, parent.FightGameSkins?.GetFighterSkin(card.FighterSkinName) ?? new FighterLook(), () =>
            {
                // Taking the fighter back tells the slots even when nothing was assigned.
                state.AssignedCard.OnNext(null);
            }, IsScriptedFight);
        }

        private void GiveBack()
        {
            if (mUnit is null) return;
            // The unit leaves the battle and the skin lets go of it before it is disposed, so
            // neither is asked to work with a disposed unit.
            ParentComponent?.Battle.Remove(mUnit);
            Fighter?.Release();
            mUnit.Dispose();
            mUnit = null;
        }

        protected override void OnDisable()
        {
            // Subscriptions end before the unit is given back, so a card change during the
            // teardown cannot build another one.
            mBound.Clear();
            GiveBack();
        }

        protected override void OnDestroy()
        {
            mBound.Dispose();
            mCard.Dispose();
        }
    }
}
