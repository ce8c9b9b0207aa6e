using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Events;

/// <summary>The events fixture loaded: a main factory and one event with its own factory and three milestones
/// (100, 300, 600), with an event manager that records trips instead of loading scenes.</summary>
public sealed class EventHarness : IDisposable
{
    public static readonly DateTime Notify = 1000000000d.ToDateTimeUnixTime();
    public static readonly DateTime Start = 1000100000d.ToDateTimeUnixTime();
    public static readonly DateTime End = 1000500000d.ToDateTimeUnixTime();

    public EventHarness()
    {
        H = new ModelHarness();
        Events = new GameObject("Events").AddComponent<RecordingEventManager>();
        H.Container.Bind<EventManager>().FromInstance(Events).AsSingle();
        Config = H.LoadFixture("events-factory.json");
        H.ConfigManager.ConfigReactive.Value = Config;
        Events.ConstructEvents(H.ConfigManager, H.GameState, H.Analytics, new Tarnwicks.Skin.GameSkinManager(), new Tarnwicks.Scenes.SceneManager());
        Main = Config.Setting!.Factory!["main"];
        Fair = Config.Setting.Event.Single();
        H.GameState.DefaultFactory = Main;
        H.GameState.UserFactory.Value = (Main, null);
        Player.Time.Value = Start.AddHours(1);
        Player.TimeSynced.Value = true;
    }

    public ModelHarness H { get; }
    public GameConfig Config { get; }
    public RecordingEventManager Events { get; }
    public FactorySetting Main { get; }
    public EventSetting Fair { get; }
    public FactorySetting FairFactory => Fair.FactorySetting!;
    public PlayerState Player => H.GameState.PlayerState!;

    public FactoryInventorySetting FairCoins => (FactoryInventorySetting)FairFactory.GetInventoryByID("fair-Coins")!;
    public FactoryInventorySetting FairInfluence => (FactoryInventorySetting)FairFactory.GetInventoryByID("fair-Influence")!;

    public void GiveFairCoins(double amount) => FairCoins.State!.Add(amount, true, OriginTrack.Create("Test", (string?)null));

    /// <summary>Joins the fair and stands in its factory, as the trip would leave it.</summary>
    public void JoinAndEnter()
    {
        Events.SwitchToEvent(Fair, EventStatusEnum.Active);
        Events.ActiveEvent.Value = Fair;
    }

    public void Dispose() => H.Dispose();
}

/// <summary>Counts the trips between factories instead of loading the travel scene.</summary>
public sealed class RecordingEventManager : EventManager
{
    public readonly List<EventSetting?> Trips = new();
    protected override void SwitchFactory(EventSetting? Event) => Trips.Add(Event);
}
