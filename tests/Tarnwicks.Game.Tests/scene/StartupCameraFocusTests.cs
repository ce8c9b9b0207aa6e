/*
 * Checks which point of the floor the camera glides to when the floor is first shown. Each case
 * sets up a hidden floor with SetUp, puts the wanted things in a waiting state with Arrange,
 * activates the floor and runs one frame, then reads the swipe camera's target height. The
 * panorama, the pigeon and the first barrier sit at different heights, so the height alone tells
 * which one won. The constructor binds the scene, camera and tutorial into the container, which
 * has to happen before SetUp injects the floor.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Scenes;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>A tutorial runner whose pointer a test can show.</summary>
public sealed class PointingTutorialController : TutorialController
{
    /// <summary>
    /// IsPointerActive is set from inside the subclass, which gives the test a way to show the
    /// pointer without running a tutorial step.
    /// </summary>
    public void ShowPointer(bool shown) => IsPointerActive = shown;
}

/// <summary>Where the camera glides right after the floor comes up: what waits for the player wins over the first
/// barrier, unless a tutorial is pointing at something.</summary>
public sealed class StartupCameraFocusTests : IDisposable
{
    /// <summary>
    /// The values must stay distinct, since a case recognises its winner by height: 12 means the
    /// panorama, 3 the pigeon and 0 that nothing took the camera from the first barrier.
    /// </summary>
    private const float FirstBarrierY = 0, PanoramaY = 12, PigeonY = 3;

    /// <summary>
    /// Values are powers of two so a case can combine them with |, for example PanoramaReward |
    /// PigeonActive is 1 + 8 = 9, and Arrange tests each bit by itself.
    /// </summary>
    [Flags]
    public enum Waiting
    {
        None = 0,
        PanoramaReward = 1,
        LockedCardReward = 2,
        CardTrade = 4,
        PigeonActive = 8,
        PigeonCollectible = 16,
        PigeonComing = 32,
        TutorialPointer = 64,
        TutorialWithoutPointer = 128,
        // Saved as running when the game closed, before the runner has started again.
        TutorialToResume = 256,
        TutorialWaiting = 512,
    }

    private readonly FloorFixture _f = new(AddPanoramaCardAndPigeon);
    private readonly PointingTutorialController _tutorial;
    private readonly SwipeCamera _swipe;
    private ProductionHarness _p => _f.P;

    public StartupCameraFocusTests()
    {
        _tutorial = new GameObject("Tutorial").AddComponent<PointingTutorialController>();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        _swipe = new GameObject("Swipe").AddComponent<SwipeCamera>();
        _swipe.AttachedCamera = camera;
        // Far apart, so the glide's target is the height asked for.
        _swipe.ClampMinY = new GameObject("Top").Transform;
        _swipe.ClampMinY.Position = new Vector3(0, 100, 0);
        _swipe.ClampMaxY = new GameObject("Bottom").Transform;
        _swipe.ClampMaxY.Position = new Vector3(0, -100, 0);
        var scene = new GameObject("Game", null, active: false).AddComponent<GameScene>();
        scene.GameCamera = _swipe;
        // Scene and tutorial are bound before anything resolves them: the scene is injected just
        // below and the floor later in SetUp. The scene's object stays inactive, so it serves as a
        // holder for the camera.
        _p.H.Container.Bind<GameScene>().FromInstance(scene).AsSingle();
        _p.H.Container.Bind<TutorialController>().FromInstance(_tutorial).AsSingle();
        _p.H.Container.Inject(scene);
    }

    public void Dispose() => _f.Dispose();

    private static void AddPanoramaCardAndPigeon(JObject root)
    {
        // The added entries point by $ref at "f1", "Common" and "coins", so the fixture's
        // configuration has to define those ids already.
        var factory = (JObject)root["Setting"]!["factory"]!["main"]!;
        ((JArray)factory["card"]!).Add(JObject.Parse("""
            { "$id": "vista", "$type": "Panorama_Card", "f": { "$ref": "f1" }, "ct": { "$ref": "Common" }, "skin": "Vista",
              "boosts": [ { "$id": "vista-coins", "$type": "Timed_Inventory_Reward_Card_Boost", "c": { "$ref": "vista" }, "i": { "$ref": "coins" },
                "upgrades": [ { "$type": "Time_Inventory_Reward_Card_Boost_Upgrade", "amount": 100, "coolDownTime": 3600 } ] } ] }
            """));
        // One tutorial with no steps. It sits at index 0, the index Arrange writes into the saved
        // tutorial state.
        factory["tutorial"] = JObject.Parse("""{ "elements": [ { "$id": "t1", "step": [] } ] }""");
        factory["pigeonRewards"] = JObject.Parse("""
            { "$id": "pigeon", "$type": "Pigeon_Reward_Inventory", "f": { "$ref": "f1" }, "i": { "$ref": "coins" }, "amount": 50,
              "startTime": 10, "moveTime": 999, "activeTime": 30, "coolDownTime": 100, "requiredSeason": 1 }
            """);
    }

    /// <summary>
    /// Returns the floor still hidden. The glide is decided once the floor is activated, so the
    /// caller can arrange what waits in between.
    /// </summary>
    private GameSkin SetUp()
    {
        var skin = FloorFixture.Dress(new GameObject("GameSkin", null, active: false));
        skin.CameraClampMinY!.Position = new Vector3(0, PanoramaY, 0);
        var pigeon = skin.PigeonComponent!;
        pigeon.Transform.Position = new Vector3(0, PigeonY, 0);
        pigeon.ContainerPigeon = new GameObject("Bird", null, true, pigeon.GameObject);
        _p.H.Container.Inject(skin);
        // GetResult rethrows a failure of Setup inside the continuation, and the true merely gives
        // Await a result to return.
        _p.H.Scope.Await(skin.Setup(_p.Factory, _p.State).ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }));
        return skin;
    }

    /// <summary>
    /// Call it after SetUp, because it writes to the states of the card and the pigeon, and before
    /// the floor is activated.
    /// </summary>
    private void Arrange(Waiting waiting)
    {
        var card = _p.Factory.Cards!.OfType<PanoramaCardSetting>().Single();
        // Both reward flags make the boost claimable, but PanoramaReward alone unlocks the card as
        // well. LockedCardReward thus covers a reward that is ready on a card the player does not
        // have, which must not draw the camera.
        if (waiting.HasFlag(Waiting.PanoramaReward)) card.State!.Unlock();
        if (waiting.HasFlag(Waiting.PanoramaReward) || waiting.HasFlag(Waiting.LockedCardReward))
            ((IPanoramaClaimableBoostSetting)card.Boosts[0]).State!.IsClaimable.Value = true;
        if (waiting.HasFlag(Waiting.CardTrade))
        {
            // A trade gets both a smuggler setting for season 1 and an active status, set together
            // here.
            _p.Factory.GlobalPanoramaSetting = new BasePanoramaSetting[] { new PanoramaSmugglerSetting { RequiredSeason = 1 } };
            _p.State.CardTradeState.Status.Value = TradeStatus.Active;
        }
        var pigeon = _p.Factory.PigeonRewardSetting!.State!;
        if (waiting.HasFlag(Waiting.PigeonComing)) pigeon.ChangeStatus(PigeonStatus.Coming);
        if (waiting.HasFlag(Waiting.PigeonActive)) pigeon.ChangeStatus(PigeonStatus.Active);
        if (waiting.HasFlag(Waiting.PigeonCollectible)) pigeon.ChangeStatus(PigeonStatus.Collectible);
        // Both flags lock IsActiveLock, which marks a tutorial as running; they differ in the
        // pointer alone. ShowPointer is called in every case, so the pointer is off unless
        // TutorialPointer asks for it.
        if (waiting.HasFlag(Waiting.TutorialPointer) || waiting.HasFlag(Waiting.TutorialWithoutPointer)) _tutorial.IsActiveLock.Lock("Test");
        _tutorial.ShowPointer(waiting.HasFlag(Waiting.TutorialPointer));
        // Writes saved progress without touching the runner. An Active trigger counts as a
        // tutorial to resume and holds the floor; a Pending one does not, so the panorama still
        // wins.
        if (waiting.HasFlag(Waiting.TutorialToResume) || waiting.HasFlag(Waiting.TutorialWaiting))
            _p.State.TutorialContainerState.Index.Value = (0, waiting.HasFlag(Waiting.TutorialToResume) ? TriggerStatuses.Active : TriggerStatuses.Pending, new DataStateCollection());
    }

    /// <summary>
    /// Read together, the cases give the order of precedence: a tutorial that is running or about
    /// to resume, then the panorama for a reward or a trade, then the pigeon when active or
    /// collectible, and the first barrier when nothing else applies.
    /// </summary>
    [Theory]
    [InlineData(Waiting.None, FirstBarrierY)]
    [InlineData(Waiting.PanoramaReward, PanoramaY)]
    [InlineData(Waiting.LockedCardReward, FirstBarrierY)]
    [InlineData(Waiting.CardTrade, PanoramaY)]
    [InlineData(Waiting.PigeonActive, PigeonY)]
    [InlineData(Waiting.PigeonCollectible, PigeonY)]
    [InlineData(Waiting.PigeonComing, FirstBarrierY)]
    [InlineData(Waiting.PanoramaReward | Waiting.PigeonActive, PanoramaY)]
    [InlineData(Waiting.CardTrade | Waiting.PigeonCollectible, PanoramaY)]
    [InlineData(Waiting.TutorialPointer | Waiting.PanoramaReward | Waiting.CardTrade | Waiting.PigeonActive, FirstBarrierY)]
    // A tutorial under way keeps the floor whether or not its hand shows yet (its narration comes first).
    [InlineData(Waiting.TutorialWithoutPointer | Waiting.PigeonActive, FirstBarrierY)]
    [InlineData(Waiting.TutorialWithoutPointer | Waiting.PanoramaReward, FirstBarrierY)]
    [InlineData(Waiting.TutorialToResume | Waiting.PanoramaReward | Waiting.PigeonActive, FirstBarrierY)]
    [InlineData(Waiting.TutorialWaiting | Waiting.PanoramaReward, PanoramaY)]
    public void The_camera_glides_to_what_waits_one_frame_after_the_floor_is_shown(Waiting waiting, float expectedY)
    {
        var skin = SetUp();
        Arrange(waiting);
        skin.GameObject.SetActive(true);
        Assert.False(_swipe.IsMoving); // not in the frame the floor comes up
        _p.H.Scope.Frames(1);

        Assert.True(_swipe.IsMoving);
        // Compares where the glide is heading and not where the camera is, since after one frame
        // it is still on its way.
        Assert.Equal(expectedY, _swipe.target_position.Y, 3);
    }
}
