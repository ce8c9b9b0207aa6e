using System.Numerics;
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config;
using Tarnwicks.Core;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.UI;
using Tarnwicks.Utils;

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
            if (GameObjectManager is not { } manager) return null;
            var instance = await manager.InstantiateAsync<Transform>(AddressPrefix + skinName, new Tarnwicks.Assets.InstantiationParameter(ParentContainer, false, true));
            return instance?.GameObject;
        }
    }
}
