/*
 * Ties the level's data to the slot views of both sides. Setup sorts the views, pairs them by
 * index with slot states and enemy settings, and subscribes to each used slot's card. From then on
 * a card change goes through SlotAssignmentChanged, which moves SelectedSlot. OnDisable drops
 * those subscriptions and hides the slots, so Setup has to run again before changes are followed.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.State;
using Tarnwicks.State.Entity.MiniGames;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>The two slot rows of the level: which places are used, which is chosen for the next card, the saved
    /// assignments and the tutorial's fixed fighters.</summary>
    public class FightSlotsComponent : Behaviour
    {
        [SerializeField] public PlayerSlot[] PlayerSlots = Array.Empty<PlayerSlot>();
        [SerializeField] public EnemySlot[] EnemySlots = Array.Empty<EnemySlot>();

        private readonly CompositeDisposable mFollow = new();
        private ReactiveProperty<FightGamePlayerSlotState?>? mSelectedSlot;

        public FightGameState? FightGameState { get; private set; }
        public int AvailableSlots { get; private set; }
        public FightGameComponent? ParentComponent { get; private set; }

        /// <summary>
        /// Created on first read, so it can be used before Setup; at that point there is no state
        /// and its value is null.
        /// </summary>
        public ReactiveProperty<FightGamePlayerSlotState?> SelectedSlot => mSelectedSlot ??= new(GetAvailableFreeSlot());

        public void Setup(FightGameComponent parent, FightGameState state, bool isScriptedFight)
        {
            // Drops what an earlier Setup subscribed to; otherwise one card change would be
            // handled several times.
            mFollow.Clear();
            ParentComponent = parent;
            FightGameState = state;
            var level = isScriptedFight ? state.ScriptedSectionSetting?.GetMapSetting(1) : state.Progress.CurrentValue?.CurrentLevelSetting;
            // With no level this is 0, which hides every player slot below, and the enemy list is
            // empty too.
            AvailableSlots = level?.PlayerSlot ?? 0;
            // Sorting has to come before the loops, because the position in the sorted array is
            // the index used for slot states, the level's cards and the enemies.
            PlayerSlots = PlayerSlots.OrderBy(static s => s.Priority).ToArray();
            EnemySlots = EnemySlots.OrderBy(static s => s.Priority).ToArray();
            var enemies = level?.EnemySettings ?? Array.Empty<MapEnemySetting>();
            SlotAdjust(Math.Min(AvailableSlots, PlayerSlots.Length), PlayerSlots);
            SlotAdjust(Math.Min(enemies.Length, EnemySlots.Length), EnemySlots);
            var factory = state.Factory;
            for (var i = 0; i < PlayerSlots.Length; i++)
            {
                var view = PlayerSlots[i];
                if (i >= AvailableSlots)
                {
                    view.GameObject.SetActiveOptimized(false);
                    continue;
                }
                var slot = state.GetSlotState(i);
                // A fighter card named by the level replaces whatever the slot state held. An ID
                // that is not found, or a card of another kind, leaves the saved assignment as it
                // is.
                if (level is not null && i < level.PlayerCards.Length
                    && factory?.Cards?.FirstOrDefault(c => c.ID == level.PlayerCards[i]) is IFighterCardSetting fixedCard)
                    slot.AssignedCard.Value = EntitySettingReference.FromInstance(fixedCard);
                view.Setup(parent, this, slot, isScriptedFight);
                // A reactive property emits its current value on subscribing. Skip(1) drops that
                // one, so only later changes move the selection and the setup itself does not.
                slot.AssignedCard.Skip(1).Subscribe((self: this, slot), static (_, s) => s.self.SlotAssignmentChanged(s.slot)).AddTo(mFollow);
            }
            // Chosen once the level has placed its own fighters: a place it filled is not offered for the next card.
            SelectedSlot.Value = GetAvailableFreeSlot();
            // Enemies fill the sorted slots from the front; with 2 enemies and 5 slots, slots 2 to
            // 4 are hidden.
            for (var i = 0; i < EnemySlots.Length; i++)
            {
                if (i < enemies.Length) EnemySlots[i].Setup(parent, enemies[i], i);
                else EnemySlots[i].GameObject.SetActiveOptimized(false);
            }
        }

        /// <summary>The first usable place without a card, or none.</summary>
        public FightGamePlayerSlotState? GetAvailableFreeSlot()
        {
            if (FightGameState is not { } state) return null;
            for (var i = 0; i < AvailableSlots; i++)
            {
                var slot = state.GetSlotState(i);
                if (slot.IsEmpty) return slot;
            }
            return null;
        }

        /// <summary>
        /// An emptied slot becomes the chosen one even if another was chosen before. A filled slot
        /// moves the choice only when it was the chosen one: with slot 0 taken and slot 1 chosen,
        /// filling slot 1 selects slot 2 if that is free, or null if no place is left.
        /// </summary>
        public void SlotAssignmentChanged(FightGamePlayerSlotState slot)
        {
            if (slot.IsEmpty) SelectedSlot.Value = slot;
            else if (ReferenceEquals(SelectedSlot.Value, slot)) SelectedSlot.Value = GetAvailableFreeSlot();
        }

        /// <summary>Centres a row of that many places: an even count moves the row by half a place.</summary>
        public static void SlotAdjust<T>(int count, IReadOnlyList<T> slots) where T : Component
        {
            if (slots.Count == 0 || slots[0].Transform.Parent is not { } row) return;
            // An odd count puts the row at x = 0. For an even count, with the first two slots at x
            // = 0 and x = 2, the shift is -(2 - 0) / 2 = -1, so two places end up at -1 and 1
            // around the centre.
            var x = 0f;
            if (count % 2 == 0 && slots.Count >= 2)
                x = -(Math.Abs(slots[1].Transform.LocalPosition.X) - Math.Abs(slots[0].Transform.LocalPosition.X)) / 2;
            row.LocalPosition = new Vector3(x, row.LocalPosition.Y, row.LocalPosition.Z);
        }

        /// <summary>
        /// Compares by reference, so it needs the very unit object a slot holds; a unit in neither
        /// row gives null.
        /// </summary>
        public BaseFighterSkin? ViewOf(FightUnit unit)
        {
            foreach (var p in PlayerSlots)
                if (ReferenceEquals(p.Unit, unit)) return p.Fighter;
            foreach (var e in EnemySlots)
                if (ReferenceEquals(e.Unit, unit)) return e.Enemy;
            return null;
        }

        public EnemySkin[] EnemyViews() => EnemySlots.Where(static s => s.GameObject.ActiveSelf && s.Unit is not null).Select(static s => s.Enemy!).ToArray();

        /// <summary>
        /// Clear leaves the collection usable for the next Setup, whereas the Dispose in OnDestroy
        /// is final.
        /// </summary>
        protected override void OnDisable()
        {
            mFollow.Clear();
            foreach (var p in PlayerSlots) p.GameObject.SetActiveOptimized(false);
            foreach (var e in EnemySlots) e.GameObject.SetActiveOptimized(false);
        }

        protected override void OnDestroy()
        {
            mFollow.Dispose();
            mSelectedSlot?.Dispose();
        }
    }
}
