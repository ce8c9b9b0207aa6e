using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.MiniGames;

namespace Tarnwicks.Game.Tests.MiniGames;

/// <summary>The fight fixture as the active configuration: a tutorial section, then sections 1 (levels 1 and 10
/// configured), 2 (1 and 10) and 3 (1 and 3), three fighter cards and a fresh player state.</summary>
public sealed class FightHarness : IDisposable
{
    public FightHarness(string? json = null)
    {
        H = new ModelHarness();
        Config = json is null ? H.LoadFixture("fight-factory.json") : H.LoadConfig(json);
        Factory = Config.Setting!.Factory!["main"];
        H.GameState.DefaultFactory = Factory;
    }

    public ModelHarness H { get; }
    public GameConfig Config { get; }
    public FactorySetting Factory { get; }
    public FactoryState State => Factory.State!;
    public FightGameSetting Setting => Factory.FightGameSetting!;
    public FightGameState Fight => State.FightGameState;

    public FightGameSectionSetting Section(int number) => Setting.FightGameSectionSetting.Single(s => s.SectionID == number);

    public FightGameMapSetting Map(int section, int level) => Section(section).GetMapSetting(level)!;

    public IFighterCardSetting Card(string id) => (IFighterCardSetting)Factory.Cards!.Single(c => c.ID == id);

    public double Balance(string id) => Factory.Inventory!.Single(i => i.ID == id).State!.Container.CurrentValue;

    public void Season(int index) => State.InternalSeasonState.Value = State.CreateSeasonState(index - 1);

    /// <summary>Puts the player at a section and level.</summary>
    public void At(int section, int level) =>
        Fight.ProgressInternal.Value = new FightGameProgressState { Section = EntitySettingReference.FromInstance(Section(section)), Level = level };

    /// <summary>Writes the player state and reads it into a second harness over the same device, as a restart would.</summary>
    public FightHarness Reload()
    {
        var json = H.Serialization.JsonSerialize(H.GameState.PlayerState!, null, H.Serialization.StateSerializerSetting);
        var next = new FightHarness();
        var loaded = next.H.Serialization.JsonDeserialize<PlayerState>(json, next.Config, next.H.Serialization.StateSerializerSetting);
        next.H.GameState.PlayerState = loaded;
        loaded.Initialize();
        next.State.Initialize();
        return next;
    }

    public void Dispose() => H.Dispose();
}
