/*
 * Builds a complete game model from the card fixture and gives tests short, typed access to its
 * main factory, cards and research stock. The constructor loads the configuration and makes that
 * factory the default one, so each harness has its own configuration and state. Reload carries
 * only the player state over, as JSON, into a new harness.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Cards;

/// <summary>The card fixture loaded as the active configuration, with a fresh player state.</summary>
public sealed class CardHarness : IDisposable
{
    public CardHarness()
    {
        H = new ModelHarness();
        Config = H.LoadFixture("cards-factory.json");
        Factory = Config.Setting!.Factory!["main"];
        H.GameState.DefaultFactory = Factory;
    }

    public ModelHarness H { get; }
    public GameConfig Config { get; }
    public FactorySetting Factory { get; }
    public FactoryState State => Factory.State!;

    /// <summary>
    /// Single throws when the id is absent or used twice, and the cast throws when the card is of
    /// another kind, so a fixture mistake shows up at once.
    /// </summary>
    public T Card<T>(string id) where T : class, ICardSetting => (T)Factory.Cards!.Single(c => c.ID == id);
    public CharacterCardSetting Hero => Card<CharacterCardSetting>("hero");
    public FactoryTokenSetting Token => Factory.Tokens!.Single();
    public FactoryInventorySetting Research => (FactoryInventorySetting)Factory.DefaultResearchInventory!;

    public void GiveResearch(double amount) => Research.State!.Add(amount, true, default);

    /// <summary>Writes the player state and reads it into a second harness, as a restart would.</summary>
    public CardHarness Reload()
    {
        var json = H.Serialization.JsonSerialize(H.GameState.PlayerState!, null, H.Serialization.StateSerializerSetting);
        var next = new CardHarness();
        var loaded = next.H.Serialization.JsonDeserialize<PlayerState>(json, next.Config, next.H.Serialization.StateSerializerSetting);
        // The loaded state must be in place before it is initialized, and the player's state is
        // initialized ahead of the factory's. The caller owns the returned harness and disposes it
        // separately.
        next.H.GameState.PlayerState = loaded;
        loaded.Initialize();
        next.State.Initialize();
        return next;
    }

    public void Dispose() => H.Dispose();
}
