/*
 * Builds a self-contained game around one small JSON configuration, so puzzle tests can run
 * against real settings and state objects. The constructor binds the preferences, runs the
 * caller's hook, loads the configuration and then makes its "main" factory the current one; the
 * state shortcuts read from that factory. Restart carries the player's save into a second fixture
 * made with the same arguments. Game objects for view tests go through Keep or Make, which record
 * them so that Dispose can destroy them before the harness goes.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.UI;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;
using Tarnwicks.State.Entity.MiniGames;

namespace Tarnwicks.Game.Tests.MiniGames;

/// <summary>A factory with three puzzle stages (2 x 2, 3 x 3 and 4 x 4), backgrounds for two rarities, two
/// character cards, two product cards that a puzzle may pay, a ten-minute cooldown and the puzzle from chapter 2.</summary>
public sealed class PuzzleFixture : IDisposable
{
    public readonly ModelHarness H = new();
    public readonly FactorySetting Factory;
    public readonly GamePrefs Prefs;
    public readonly GameConfig Config;

    public PuzzleFixture(string? backgrounds = null, string? extraDefaults = null, string? extraFactoryDefaults = null, string? extraFactory = null, Action<ModelHarness>? beforeLoad = null)
    {
        // Each fixture gets its own preferences file in a new temporary directory, so background
        // use counts written by one test cannot change which background another test draws.
        Prefs = new GamePrefs(new Preferences(Path.Combine(Directory.CreateTempSubdirectory("tw-puzzle-").FullName, "prefs.json")));
        // Bound ahead of both the caller's hook and the configuration load, so anything resolved
        // during either one finds this instance.
        H.Container.Bind<GamePrefs>().FromInstance(Prefs).AsSingle();
        // The lambda captures the parameter variables, not their present values. After the default
        // is filled in below, a remake passes that default text instead of null, which gives the
        // same configuration. The beforeLoad hook runs again on the new harness.
        mRemake = () => new PuzzleFixture(backgrounds, extraDefaults, extraFactoryDefaults, extraFactory, beforeLoad);
        beforeLoad?.Invoke(H);
        backgrounds ??= """
            [ { "$id": "bg-a", "backgroundSkinName": "Meadow", "supportedPuzzle": [ "Common" ] },
              { "$id": "bg-b", "backgroundSkinName": "Harbour", "supportedPuzzle": [ "Common", "Rare" ] },
              { "$id": "bg-c", "backgroundSkinName": "Balloon", "supportedPuzzle": [ "Rare" ], "hasCharacterAttached": true } ]
            """;
        // With two dollar signs only doubled braces are holes, so single braces stay plain JSON.
        // The extra texts follow a finished member and must begin with a comma, as in , "Name": 1,
        // while backgrounds must be a whole JSON value such as [] or null. Some data is uneven on
        // purpose for the tests: stage 1 has a fractional grid of 2.9 by 2.2, only "bolt" carries
        // a puzzle weight, and the card pool of stage 1 names "gear" instead.
        var config = Config = H.LoadConfig($$"""
            {
              "$id": "1", "Hash": "fixture-puzzle",
              "Setting": { "$id": "2",
                "defaults": { "$id": "gd", "PuzzleCoolDownTime": 600, "HidePuzzleTournament": true {{extraDefaults}} },
                "cardType": [ { "$id": "Common" }, { "$id": "Rare" } ],
                "factory": { "main": {
                  "$id": "f1", "$type": "Factory", "skin": "Harbour",
                  "defaults": { "$id": "fd", "PuzzleGameChapterRequired": 2 {{extraFactoryDefaults}} },
                  "inventory": [
                    { "$id": "coins", "$type": "Factory_Inventory", "factory": { "$ref": "f1" }, "skin": "Coins" },
                    { "$id": "gems", "$type": "Factory_Inventory", "factory": { "$ref": "f1" }, "skin": "Gems" } ],
                  "defaultInventory": { "$ref": "coins" },
                  "defaultPremiumInventory": { "$ref": "gems" },
                  "season": [ { "$id": "s1", "f": { "$ref": "f1" }, "index": 1 }, { "$id": "s2", "f": { "$ref": "f1" }, "index": 2 } ],
                  "card": [
                    { "$id": "hero", "$type": "Card_Character", "f": { "$ref": "f1" }, "ct": { "$ref": "Common" } },
                    { "$id": "boss", "$type": "Card_Character", "f": { "$ref": "f1" }, "ct": { "$ref": "Rare" } },
                    { "$id": "bolt", "$type": "Card_Resource", "f": { "$ref": "f1" }, "ct": { "$ref": "Common" }, "puzzlePoolChances": 5 },
                    { "$id": "gear", "$type": "Card_Resource", "f": { "$ref": "f1" }, "ct": { "$ref": "Common" } } ],
                  "puzzleGameSetting": [
                    { "$id": "stage-1", "roundIndex": 1, "puzzleRarity": "Common", "gridSize": { "x": 2.9, "y": 2.2 }, "roundTime": 60, "tournamentRoundTime": 40,
                      "bonusTimeThreshold": 20, "cashRequiredForExtraTime": 5, "extraTimeValue": 30,
                      "puzzleCompleteRewards": [ { "reward": { "$type": "Reward_Inventory", "i": { "$ref": "coins" }, "amount": 100 } } ],
                      "bonusRewards": [ { "reward": { "$type": "Reward_Inventory", "i": { "$ref": "gems" }, "amount": 3 } },
                                        { "reward": { "$type": "Card_Reward_Card_Pool", "f": { "$ref": "f1" }, "cardAmount": 1, "cardPool": [ "gear" ] } } ] },
                    { "$id": "stage-2", "roundIndex": 2, "puzzleRarity": "Rare", "gridSize": { "x": 3, "y": 3 }, "roundTime": 90, "tournamentRoundTime": 60,
                      "bonusTimeThreshold": 29.9, "cashRequiredForExtraTime": 8, "extraTimeValue": 45 },
                    { "$id": "stage-3", "roundIndex": 3, "puzzleRarity": "Common", "gridSize": { "x": 4, "y": 4 }, "roundTime": 120, "tournamentRoundTime": 90,
                      "bonusTimeThreshold": 40, "cashRequiredForExtraTime": 12, "extraTimeValue": 60 } ],
                  "puzzleBackgrounds": {{backgrounds}} {{extraFactory}}
                } } }
            }
            """);
        Factory = config.Setting!.Factory!["main"];
        // The loaded factory has to be made both the default and the user's current one by hand,
        // since no normal game start does it here.
        H.GameState.DefaultFactory = Factory;
        H.GameState.UserFactory.Value = (Factory, null);
    }

    public FactoryState State => Factory.State!;
    public PuzzleGameState Puzzle => State.PuzzleGameState;
    public ICardSetting Card(string id) => Factory.Cards!.First(c => c.ID == id);
    /// <summary>
    /// The setter turns a target balance into a change: going from 100 to 3 adds -97. It goes
    /// through the inventory's own Add, so subscribers to the container see it like any other
    /// payment.
    /// </summary>
    public double Gems { get => Premium.Container.CurrentValue; set => Premium.Add(value - Premium.Container.CurrentValue, true, new OriginTrack("Test", null)); }
    private IInventoryState Premium => Factory.DefaultPremiumInventory!.State!;

    /// <summary>The player's save read back into a fresh game on the same configuration.</summary>
    private readonly Func<PuzzleFixture> mRemake;

    /// <summary>
    /// Saves the player, builds a second fixture and loads the save against that fixture's own
    /// configuration and serializer, so references resolve to its objects and not to the old ones.
    /// The loaded state is assigned before it is initialised, and the player before the factory
    /// state. Device preferences are not carried over, because the new fixture makes its own file.
    /// This fixture stays alive, and the caller disposes of the returned one.
    /// </summary>
    public PuzzleFixture Restart()
    {
        var json = H.Serialization.JsonSerialize(H.GameState.PlayerState!, null, H.Serialization.StateSerializerSetting);
        var next = mRemake();
        var loaded = next.H.Serialization.JsonDeserialize<PlayerState>(json, next.Config, next.H.Serialization.StateSerializerSetting);
        next.H.GameState.PlayerState = loaded;
        loaded.Initialize();
        next.State.Initialize();
        return next;
    }

    /// <summary>
    /// Takes the chapter number counted from one, as in the configuration, and passes on a
    /// zero-based position: EnterSeason(2) creates the season state for position 1.
    /// </summary>
    public void EnterSeason(int index) => State.InternalSeasonState.Value = State.CreateSeasonState(index - 1);

    private readonly List<GameObject> _made = new();
    private PopupManager? _popups;

    /// <summary>A popup manager in the container, for views that open popups.</summary>
    public PopupManager Popups
    {
        get
        {
            // The manager is made on first use and kept, so the bindings below are registered once
            // per fixture and model tests that open no views never create it.
            if (_popups is not null) return _popups;
            // Bound before the manager is injected, so that the injection can resolve it.
            H.Container.Bind<AssetReferences>().FromInstance(new AssetReferences()).AsSingle();
            _popups = Keep(new GameObject("Popups")).AddComponent<PopupManager>();
            H.Container.Inject(_popups);
            H.Container.Bind<PopupManager>().FromInstance(_popups).AsSingle();
            return _popups;
        }
    }

    /// <summary>
    /// Registers an object for destruction in Dispose and hands the same object back, so the call
    /// can be wrapped around a creation expression.
    /// </summary>
    public GameObject Keep(GameObject go)
    {
        _made.Add(go);
        return go;
    }

    /// <summary>An injected instance of a template, as the views make them.</summary>
    public GameObject Make(ViewTemplate template)
    {
        // Read only for its side effect: the getter binds the popup manager, which must be in the
        // container before the new object's components are injected.
        _ = Popups;
        var go = Keep(template.Instantiate());
        H.Container.InjectGameObject(go);
        return go;
    }

    public void Dispose()
    {
        // A test may already have destroyed some of these, so missing ones are skipped. The
        // harness is disposed of last, while nothing made from its container is left standing.
        foreach (var go in _made) if (!go.IsMissing()) EngineObject.DestroyImmediate(go);
        H.Dispose();
    }
}
