/*
 * Builds the address of a section's skin from its name, instantiates it under ParentContainer
 * through the injected manager and hands its root object to the caller.
 */
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>Loads a section's scenery under its parent; it goes with the fight view.</summary>
    public class FightSectionSkinContainer : Behaviour
    {
        public const string AddressPrefix = "Remote/FightSectionSkins/";

        [SerializeField] public Transform? ParentContainer;

        public GameObjectManager? GameObjectManager;

        [Inject]
        public void Construct(GameObjectManager gameObjectManager) => GameObjectManager = gameObjectManager;

        public async Task<GameObject?> LoadFightSectionSkin(string? skinName)
        {
            // Without an injected manager the result is null, as it is when instantiation yields
            // nothing, so callers must be ready for a section without scenery.
            if (GameObjectManager is not { } manager) return null;
            var instance = await manager.InstantiateAsync<Transform>(AddressPrefix + skinName, new Tarnwicks.Assets.InstantiationParameter(ParentContainer, false, true));
            return instance?.GameObject;
        }
    }
}
