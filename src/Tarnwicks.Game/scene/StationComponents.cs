using System.Numerics;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.State.Entity;

namespace Tarnwicks.State.Entity
{
    /// <summary>A station's view on the floor; the game skin keeps one per station state.</summary>
    public interface IStationComponent
    {
        GameObject GameObject { get; }
    }
}

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The floor view of one station: set up once by its creator, then registered with the game skin so that
    /// transporters find it.</summary>
    public abstract class StationComponent<TState> : Behaviour, IStationComponent where TState : class, ITransporterInteractive
    {
        public GameSkin? FactoryComponent { get; private set; }
        public FactorySetting? FactorySetting { get; private set; }
        public TState? State { get; private set; }

        public virtual void Setup(GameSkin FactoryComponent, FactorySetting FactorySetting, TState State)
        {
            this.FactoryComponent = FactoryComponent;
            this.FactorySetting = FactorySetting;
            this.State = State;
            FactoryComponent.RegisterComponent(State, this);
        }
    }

    public class WarehouseComponent : StationComponent<WarehouseState> { }

    public class MarketComponent : StationComponent<MarketState> { }

    /// <summary>One workstation in its barrier's column.</summary>
    public partial class WorkstationComponent : StationComponent<WorkstationState>
    {
        /// <summary>The vertical space the view takes in its barrier's column.</summary>
        [SerializeField] public float WorkstationHeight = 3f;
        [SerializeField] public string SkinName = string.Empty;

        public BarrierComponent? BarrierComponent { get; private set; }

        public void Setup(GameSkin FactoryComponent, FactorySetting FactorySetting, BarrierComponent BarrierComponent, WorkstationState WorkstationState)
        {
            this.BarrierComponent = BarrierComponent;
            Setup(FactoryComponent, FactorySetting, WorkstationState);
        }
    }

    /// <summary>The upper section of the floor: the panorama scenery.</summary>
    public class FactoryPanoramaComponent : Behaviour
    {
        /// <summary>Parent of every panorama item and speech bubble.</summary>
        [SerializeField] public Transform? ContainerUpperSection;

        public FactorySetting? FactorySetting { get; private set; }

        public void Setup(FactorySetting FactorySetting) => this.FactorySetting = FactorySetting;
    }

    /// <summary>The carrier pigeon that brings the factory's timed reward from below the last barrier.</summary>
    public class PigeonComponent : Behaviour
    {
        public const float StartBelowLastBarrier = 4f;

        [SerializeField] public Transform? PigeonContainerTransform;

        public FactorySetting? FactorySetting { get; private set; }
        public GameSkin? GameSkin { get; private set; }
        public float BarrierLastPosition { get; private set; }
        public float PigeonStartY { get; private set; }

        public void Setup(FactorySetting FactorySetting, float BarrierLastPosition, GameSkin GameSkin)
        {
            this.FactorySetting = FactorySetting;
            this.BarrierLastPosition = BarrierLastPosition;
            this.GameSkin = GameSkin;
            PigeonStartY = BarrierLastPosition - StartBelowLastBarrier;
            var offset = GameSkin.ActiveSeasonSkin?.PigeonOffset ?? Vector3.Zero;
            if (offset != Vector3.Zero && PigeonContainerTransform is not null) PigeonContainerTransform.Position = offset;
        }
    }
}
