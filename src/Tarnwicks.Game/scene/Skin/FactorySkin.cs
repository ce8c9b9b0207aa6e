using Tarnwicks.Assets;
using Tarnwicks.Injection;
using Tarnwicks.Managers;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A factory's skin container; what it lacks comes from the common skin.</summary>
    public class FactorySkin : BaseAssetContainerScriptableObject
    {
        public override IFactorySkinProvider? GetParentSkin() => GameSkinManager?.CommonSkin;
    }

    /// <summary>An event factory's skin container; what it lacks comes from the main factory's container. Its popups
    /// are its own only.</summary>
    public class EventFactorySkin : FactorySkin
    {
        protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        public override IFactorySkinProvider? GetParentSkin() =>
            GameStateManager?.DefaultFactory is { } main ? GameSkinManager?.FactorySkinLoader.GetFactorySkin(main.SkinKey) : null;

        public override T? GetPopup<T>() where T : class => Popup.GetSkin(typeof(T).Name, null) as T;
    }
}
