/*
 * Gives fight popups one injected route to the played factory and its fight state, looked up
 * afresh on each access and null when any link is missing. Derived popups add subscriptions to a
 * shared set that is emptied when the popup is disabled, so every showing has to subscribe again.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>What the fight's popups share: the played factory and its fight state, the subscriptions of one
    /// showing, and a pool of enemy cards.</summary>
    public abstract class BaseFightPopup : BaseDefaultPopup
    {
        protected readonly CompositeDisposable Shown = new();
        private ObjectPooler<EnemyCardUI>? mEnemyCards;

        public GameStateManager? GameStateManager;
        public SerializationManager? SerializationManager;
        public Tarnwicks.Skin.Entity.DooperController? DooperController;

        [Inject]
        public void ConstructFight(GameStateManager gameStateManager, SerializationManager serializationManager, Tarnwicks.Skin.Entity.DooperController dooperController)
        {
            GameStateManager = gameStateManager;
            SerializationManager = serializationManager;
            DooperController = dooperController;
        }

        public FactorySetting? Factory => GameStateManager?.PlayedFactory;
        public FightGameState? FightGameState => Factory?.State?.FightGameState;

        /// <summary>The enemy cards' pool, every card back in it.</summary>
        protected ObjectPooler<EnemyCardUI>? EnemyCards(EnemyCardUI? preset)
        {
            // The pool is built once, under the first preset's parent, and later calls reuse it
            // whatever preset they pass. Each call sweeps every card back, so fetch the pool once
            // per fill, before renting.
            if (preset is null) return null;
            mEnemyCards ??= ObjectPooler<EnemyCardUI>.Create(SerializationManager, preset.Transform.Parent, preset, 1);
            mEnemyCards.Sweep();
            return mEnemyCards;
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // Clear, unlike Dispose, leaves the set usable for the next showing.
            Shown.Clear();
        }
    }
}
