/*
 * Gives the economy tests a ready configuration and short names for its inventories, barriers and
 * boosts. The constructor loads the fixture through a ModelHarness, which this class owns and
 * disposes, and the lookups then read from the one factory found there.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Simulation;

/// <summary>The economy fixture loaded, with the main factory's settings at hand.</summary>
public sealed class EconomyHarness : IDisposable
{
    public EconomyHarness()
    {
        H = new ModelHarness();
        Config = H.LoadFixture("economy-factory.json");
        Factory = Config.Setting!.Factory!["main"];
    }

    public ModelHarness H { get; }
    public GameConfig Config { get; }
    public FactorySetting Factory { get; }

    public FactoryInventorySetting Coins => (FactoryInventorySetting)Factory.GetInventoryByID("harbour-Coins")!;
    public FactoryInventorySetting Diamonds => (FactoryInventorySetting)Factory.GetInventoryByID("harbour-Diamond")!;
    public FactoryInventorySetting Influence => (FactoryInventorySetting)Factory.GetInventoryByID("harbour-Influence")!;
    public GlobalInventorySetting SuperCash => (GlobalInventorySetting)Factory.GetInventoryByID("super")!;
    public BarrierSetting Barrier(int i) => Factory.Barriers![i];
    /// <summary>
    /// Single makes a missing or doubled id fail at the lookup instead of later in a test.
    /// </summary>
    public BaseFactoryBoostSetting Boost(string id) => Factory.Boosts!.Single(b => b.ID == id);

    /// <summary>
    /// Puts a season in place directly, with only its Setting filled in, where CreateSeasonState
    /// would also queue the season's start story.
    /// </summary>
    public void PlaySeason(int position) =>
        Factory.State!.InternalSeasonState.Value = new SeasonState { Setting = EntitySettingReference.FromInstance(Factory.Seasons![position]) };

    public void Dispose() => H.Dispose();
}
