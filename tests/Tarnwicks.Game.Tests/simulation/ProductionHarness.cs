using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Simulation;

/// <summary>The production fixture: two barriers (w1, w2 | w3), a stockroom, a market, a product worth 10, two seasons.</summary>
public sealed class ProductionHarness : IDisposable
{
    /// <param name="factoryDefaults">the body of a defaults record of the factory's own, e.g. "\"DisableMarketSetting\": true"</param>
    /// <param name="edit">changes the parsed fixture before it is read (adds goals to a season, for example)</param>
    /// <param name="fixture">another fixture with its factory under "main" (the cards fixture, for example)</param>
    public ProductionHarness(string? factoryDefaults = null, Action<Newtonsoft.Json.Linq.JObject>? edit = null, string fixture = "production-factory.json")
    {
        H = new ModelHarness();
        var text = ModelHarness.FixtureText(fixture);
        if (factoryDefaults is not null)
            text = text.Replace("\"$type\": \"Factory\",", "\"$type\": \"Factory\", \"defaults\": {" + factoryDefaults + "},");
        if (edit is not null)
        {
            var root = Newtonsoft.Json.Linq.JObject.Parse(text);
            edit(root);
            text = root.ToString();
        }
        Config = H.LoadConfig(text);
        Factory = Config.Setting!.Factory!["main"];
    }

    public ModelHarness H { get; }
    public GameConfig Config { get; }
    public FactorySetting Factory { get; }
    public FactoryState State => Factory.State!;

    public FactoryInventorySetting Coins => (FactoryInventorySetting)Factory.GetInventoryByID("coins")!;
    public BarrierSetting Barrier(int i) => Factory.Barriers![i];
    public WorkstationSetting Workstation(int barrier, int i) => Barrier(barrier).Workstations[i];
    public WorkstationState W1 => Workstation(0, 0).State!;
    public WorkstationState W2 => Workstation(0, 1).State!;
    public WorkstationState W3 => Workstation(1, 0).State!;
    public ManagerCardSetting Card(string id) => Factory.Cards!.OfType<ManagerCardSetting>().Single(c => c.ID == id);

    public void Give(double coins) => Coins.State!.Add(coins, true, OriginTrack.Create("Test", (string?)null));

    public double Balance => Coins.State!.Container.CurrentValue;

    /// <summary>Writes the player state and reads it back as the active one, initialised the way a load does.</summary>
    public PlayerState SaveAndLoad(Action<Newtonsoft.Json.Linq.JObject>? editSave = null)
    {
        var s = H.Serialization;
        var json = s.JsonSerialize(H.GameState.PlayerState!, null, s.StateSerializerSetting);
        if (editSave is not null)
        {
            var root = Newtonsoft.Json.Linq.JObject.Parse(json);
            editSave(root);
            json = root.ToString();
        }
        return Load(json, Config);
    }

    /// <summary>Reads a saved player state against a configuration and makes it the active one.</summary>
    public PlayerState Load(string json, GameConfig config)
    {
        var s = H.Serialization;
        var back = s.JsonDeserialize<PlayerState>(json, config, s.StateSerializerSetting)!;
        Factory.ClearState();
        H.GameState.PlayerState = back;
        back.Initialize();
        return back;
    }

    public void Dispose() => H.Dispose();
}
