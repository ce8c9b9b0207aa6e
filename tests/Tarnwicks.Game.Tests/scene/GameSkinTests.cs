/*
 * Drives one GameSkin through its life: built inactive from the fixture's templates, injected, set
 * up with the factory and its state, then activated. Build stops after injection and SetUp goes on
 * through Setup, so each test picks its starting point and activates the floor itself when it
 * needs to. The fixture holds the season, the container and the game state that the floor reads,
 * so a test that swaps barrier templates does so before SetUp. Time moves either by whole frames
 * of the harness's scope or by direct AdvanceClock calls with chosen durations.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Injection;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>Notes every tick it is given.</summary>
public sealed class TickRecordingPlayerState : PlayerState
{
    /// <summary>
    /// Deltas in seconds, in the order they arrived. The override does not call the base, so a tick
    /// is recorded and nothing else in the player state advances.
    /// </summary>
    public readonly List<double> Ticks = new();
    public override void Tick(TimeSpan delta) => Ticks.Add(delta.TotalSeconds);
}

public sealed class GameSkinTests : IDisposable
{
    private readonly FloorFixture _f = new();
    private ProductionHarness _p => _f.P;
    private SeasonSkin _season => _f.Season;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The object starts inactive, so nothing that depends on activation runs before injection, and
    /// a test decides when the floor is shown.
    /// </summary>
    private GameSkin Build()
    {
        var skin = FloorFixture.Dress(new GameObject("GameSkin", null, active: false));
        _p.H.Container.Inject(skin);
        return skin;
    }

    private GameSkin SetUp()
    {
        var skin = Build();
        // The continuation gives Await a value to return, and GetResult inside it rethrows a
        // failed Setup. Without that call a faulted task would still yield true and the test would
        // go on with a half-built floor.
        _p.H.Scope.Await(skin.Setup(_p.Factory, _p.State).ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }));
        return skin;
    }

    [Fact]
    public void The_floor_finds_the_season_panel_the_story_cover_and_the_hud_gate_of_its_scene_and_finds_them_again_once_replaced()
    {
        var skin = Build();
        var panel = new GameObject("SeasonPanel").AddComponent<SeasonComponent>();
        // The cover is inactive and neither object is a child of the floor, so the lookup has to
        // reach inactive objects elsewhere in the scene.
        var cover = new GameObject("StoryTransition", null, active: false).AddComponent<StoryTransitionController>();

        Assert.Same(panel, skin.Season);
        Assert.Same(cover, skin.StoryTransitionController);

        EngineObject.Destroy(panel.GameObject);
        // A frame passes between destroying the old panel and making the next one. The floor has
        // already handed out the old panel, so this fails if it keeps returning that reference.
        _p.H.Scope.Frames(1);
        var next = new GameObject("SeasonPanel").AddComponent<SeasonComponent>();
        Assert.Same(next, skin.Season);

        // The HUD's interaction gate, where there is one.
        Assert.Null(skin.InterfaceBasedHUDInteraction);
        // The null read just before must not be remembered: a gate that joins the floor's
        // hierarchy later still has to be found.
        var gate = new GameObject("Gate").AddComponent<Tarnwicks.UI.InterfaceBasedHUDInteraction>();
        gate.Transform.SetParent(skin.Transform, false);
        Assert.Same(gate, skin.InterfaceBasedHUDInteraction);
    }

    [Fact]
    public void Showing_the_floor_sets_the_season_panel_up_with_it_so_the_prestige_rewards_preload_the_season_end()
    {
        // The panel is in the scene before Setup, and its factory and state are read only after
        // activation, so the test holds whichever of the two steps fills them in.
        var panel = new GameObject("SeasonPanel", null, active: false).AddComponent<SeasonComponent>();
        _p.H.Container.Inject(panel);
        var skin = SetUp();
        skin.GameObject.SetActive(true);

        Assert.Same(skin, panel.FactoryComponent);
        Assert.Same(_p.State, panel.FactoryState);
    }

    [Fact]
    public void A_worker_with_a_glow_keeps_its_outline_through_its_cycles_while_the_manager_boost_runs_and_loses_it_after()
    {
        var skin = SetUp();
        var view = skin.AllWorkstationComponents[0];
        var worker = new GameObject("Worker", null, true, view.GameObject).AddComponent<Skeleton>();
        // Each animation exists under a plain name and under the same name with "-outline", beside
        // a body-outline slot. The assertions below tell the two looks apart by that suffix alone.
        worker.Data = new SkeletonBuilder("worker").Bone("root").Slot("body-outline", "root", PartData.Box(1, 1, Color.White)).Skin("default")
            .Animation("Idle", 1, _ => { }).Animation("Idle-outline", 1, _ => { })
            .Animation("Work", 1, _ => { }).Animation("Work-outline", 1, _ => { }).Build();
        view.Worker = worker;
        view.TransporterGlowComponent = worker.GameObject.AddComponent<TransporterGlowComponent>();
        _p.W1.IsUnlocked.Value = true;
        skin.GameObject.SetActive(true);
        // One frame more than the glow's delay, so a pending change has been applied before the
        // animation name is read. The same wait follows every later change.
        _p.H.Scope.Frames(TransporterGlowComponent.ChangeDelayFrames + 1);
        Assert.Equal("Idle", worker.CurrentAnimation);

        var card = _p.Card("mc1");
        card.State!.Unlock();
        _p.W1.AutomationManagerState!.Assign(card);
        card.State.SetStatus(Tarnwicks.State.Entity.Cards.ManagerStatus.Active);
        _p.H.Scope.Frames(TransporterGlowComponent.ChangeDelayFrames + 1);
        Assert.Equal("Idle-outline", worker.CurrentAnimation);

        // A new cycle's animation keeps the outline while the boost runs.
        view.ChangeAnimation("Work");
        _p.H.Scope.Frames(TransporterGlowComponent.ChangeDelayFrames + 1);
        Assert.Equal("Work-outline", worker.CurrentAnimation);

        // Ending the boost must strip the suffix from the latest animation: the worker ends on
        // "Work", not on the "Idle" it had before the boost.
        card.State.SetStatus(Tarnwicks.State.Entity.Cards.ManagerStatus.CoolDown);
        _p.H.Scope.Frames(TransporterGlowComponent.ChangeDelayFrames + 1);
        Assert.Equal("Work", worker.CurrentAnimation);
    }

    private void SetBarriers(params BarrierUnlockingState[] states)
    {
        // States go to barriers by index, and barriers past the end of the array keep what they
        // had. Each barrier's State must already exist.
        for (var i = 0; i < states.Length; i++) _p.Barrier(i).State!.IsUnlocked.Value = states[i];
    }

    [Fact]
    public void The_season_complete_preload_is_asked_for_once_per_floor_and_a_screen_without_a_map_still_hands_the_prestige_on()
    {
        var skin = SetUp();
        skin.GameObject.SetActive(true);
        skin.PreloadSeasonCompleteAssets();
        var first = skin.PreloadSeasonCompleteAssetsReference;
        skin.PreloadSeasonCompleteAssets();
        Assert.NotNull(first);
        Assert.Same(first, skin.PreloadSeasonCompleteAssetsReference);
        // Deactivating the floor clears the reference, which is what limits the single request to
        // one showing of the floor.
        skin.GameObject.SetActive(false);
        Assert.Null(skin.PreloadSeasonCompleteAssetsReference);

        // No map under this floor's scene: the walk cannot run, so the prestige is handed on at once, once.
        var handed = 0;
        // The null result means no walk was started. The callback has to run inside the call,
        // since no frame passes before the count is checked, and a second run would make it 2.
        Assert.Null(skin.ShowSeasonComplete(_p.Factory.Seasons![0], () => handed++));
        Assert.Equal(1, handed);
    }

    [Fact]
    public void Setup_stacks_the_barriers_by_their_heights_and_registers_the_stations()
    {
        var skin = SetUp();

        // Each barrier starts where the one above ends: the first, 10 high, sits at 0, so the
        // second sits at 0 - 10 = -10.
        Assert.Equal(new[] { 0f, -10f }, skin.BarrierComponents.Select(b => b.Transform.Position.Y));
        Assert.Equal(new[] { 10f, 7f }, skin.BarrierComponents.Select(b => b.BarrierHeight));
        Assert.Equal(new[] { -2.5f, -5.5f }, skin.BarrierComponents[0].WorkstationComponents.Select(w => w.Transform.LocalPosition.Y));
        Assert.Equal(3, skin.AllWorkstationComponents.Count);
        Assert.All(skin.AllWorkstationComponents, w => Assert.True(w.GameObject.ActiveSelf));
        Assert.Same(skin.Market, skin.GetComponentByState(_p.State.MarketState));
        Assert.Same(skin.Warehouse, skin.GetComponentByState(_p.State.WarehouseState));
        Assert.Same(skin.AllWorkstationComponents[2], skin.GetComponentByState(_p.W3));
        // An unknown skin name falls back to the last template of the season, while a known one
        // returns its own.
        Assert.Same(_season.Barriers[^1], skin.GetBarrierSkin("no such skin"));
        Assert.Same(_season.Barriers[0], skin.GetBarrierSkin("Plain"));
        Assert.False(skin.PigeonComponent!.GameObject.ActiveSelf); // the factory has no pigeon reward

        // Registering a state again replaces its view, so the last registration wins.
        skin.RegisterComponent(_p.W3, skin.AllWorkstationComponents[0]);
        Assert.Same(skin.AllWorkstationComponents[0], skin.GetComponentByState(_p.W3));

        skin.GameObject.SetActive(true);
        Assert.Same(skin.AllWorkstationComponents[2], skin.LastWorkstation);
        Assert.Equal(skin.LastWorkstation!.Transform.Position.Y, skin.BoundaryMaxY!.Position.Y);
        Assert.Equal(new[] { "DailyRewardSkin", "FacebookSkin", "TournamentSkin", "PreRegistrationSkin", "InventorySkin", "FreeCashSkin", "FriendsSkin" },
            skin.GetSideMenuButtons());
        // Each call builds a new collection, so a caller that changes its own does not alter what
        // the next one gets.
        Assert.NotSame(skin.GetSideMenuButtons(), skin.GetSideMenuButtons());
    }

    [Fact]
    public void A_barrier_view_is_its_manager_s_container_named_for_analytics_and_following_its_automation()
    {
        var skin = SetUp();
        var barrier = skin.BarrierComponents[1];
        var state = _p.Barrier(1).State!;

        Assert.Equal(("Barrier Automated", _p.Barrier(1).ID), (barrier.AnalyticsEventName, barrier.AnalyticsEntityID));
        var automated = new List<bool>();
        // Subscribing delivers the current value at once, hence the leading false; the unlock then
        // adds exactly one true.
        using var _ = barrier.IsAutomated.Subscribe(a => automated.Add(a));
        state.AutomationManagerState.IsDefaultUnlocked.Value = true;
        Assert.Equal(new[] { false, true }, automated);
    }

    /// <summary>
    /// The second barrier's top is at -10, so the overlay starts there, and Unlocking still counts
    /// as locked. With both unlocked the overlay is hidden and stays at 0 with height 1.
    /// </summary>
    [Theory]
    // barrier states (the first barrier always counts as unlocked) -> overlay shown, its y, its height
    [InlineData(new[] { BarrierUnlockingState.Unlocked, BarrierUnlockingState.Locked }, true, -10f, 30f)]
    [InlineData(new[] { BarrierUnlockingState.Unlocked, BarrierUnlockingState.Unlocking }, true, -10f, 30f)]
    [InlineData(new[] { BarrierUnlockingState.Unlocked, BarrierUnlockingState.Unlocked }, false, 0f, 1f)]
    public void The_locked_overlay_covers_from_the_first_locked_barrier_down(BarrierUnlockingState[] states, bool shown, float y, float height)
    {
        var skin = SetUp();
        SetBarriers(states);
        skin.GameObject.SetActive(true);
        var overlay = skin.SpriteRenderer_BarrierLockedOverlay!;
        Assert.Equal(shown, overlay.GameObject.ActiveSelf);
        Assert.Equal((y, height), (overlay.Transform.Position.Y, overlay.WorldSize.Y));
        Assert.Equal(12f, overlay.WorldSize.X);

        // The floor is already active here and no frame runs before the check, so the overlay has
        // to react to the state change itself.
        SetBarriers(BarrierUnlockingState.Unlocked, BarrierUnlockingState.Unlocked);
        Assert.False(overlay.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Frames are paired: 0.1 + 0.2 gives 0.3 and 0.3 + 0.4 gives 0.7, while the fifth frame, 0.5,
    /// waits for a partner and produces no tick.
    /// </summary>
    [Theory]
    // frame durations -> the ticks the player state gets
    [InlineData(new[] { 0.016f }, new double[0])]
    [InlineData(new[] { 0.016f, 0.017f }, new[] { 0.033 })]
    [InlineData(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f }, new[] { 0.3, 0.7 })]
    public void The_player_state_ticks_every_second_frame_with_both_frames(float[] frames, double[] ticks)
    {
        var player = new TickRecordingPlayerState();
        _p.H.GameState.PlayerState = player;
        var skin = Build();
        foreach (var frame in frames) skin.AdvanceClock(frame);
        Assert.Equal(ticks.Length, player.Ticks.Count);
        // The frames are floats and the ticks doubles, so the sums match only within a tolerance.
        for (var i = 0; i < ticks.Length; i++) Assert.Equal(ticks[i], player.Ticks[i], 1e-6);
    }

    [Fact]
    public void Without_a_player_state_the_two_frames_are_dropped()
    {
        _p.H.GameState.PlayerState = null;
        var skin = Build();
        skin.AdvanceClock(0.5f);
        skin.AdvanceClock(0.5f);
        var player = new TickRecordingPlayerState();
        _p.H.GameState.PlayerState = player;
        // The earlier pair, 0.5 + 0.5, found no player state and must not be carried over: the new
        // state gets 0.3, not 1.3.
        skin.AdvanceClock(0.1f);
        skin.AdvanceClock(0.2f);
        Assert.Equal(0.3, Assert.Single(player.Ticks), 1e-6);
    }

    [Fact]
    public void Barriers_without_workstation_views_leave_the_lower_boundary_where_it_was()
    {
        // One template serves both barriers here. With a height of 2 they stand at 0 and -2, and
        // neither brings a workstation view.
        _season.Barriers = new IGameObjectTemplate[] { new CodeTemplate("Bare", root => root.AddComponent<BarrierComponent>().BarrierHeight = 2) };
        var skin = SetUp();
        // Read after Setup but before activation, because activation is where the boundary would
        // move to the last workstation.
        var boundary = skin.BoundaryMaxY!.Position.Y;
        skin.GameObject.SetActive(true);
        _p.H.Scope.Frames(2);
        Assert.Equal(new[] { 0f, -2f }, skin.BarrierComponents.Select(b => b.Transform.Position.Y));
        Assert.Empty(skin.AllWorkstationComponents);
        Assert.Null(skin.LastWorkstation);
        Assert.Equal(boundary, skin.BoundaryMaxY.Position.Y);
    }

    [Fact]
    public void A_season_without_barrier_templates_builds_an_empty_floor_without_failing()
    {
        _season.Barriers = Array.Empty<IGameObjectTemplate>();
        var skin = SetUp();
        skin.GameObject.SetActive(true);
        _p.H.Scope.Frames(2);
        Assert.Empty(skin.BarrierComponents);
        Assert.Null(skin.LastWorkstation);
        Assert.False(skin.SpriteRenderer_BarrierLockedOverlay!.GameObject.ActiveSelf);
        // The missing templates are reported through the log rather than by an exception, so this
        // line is the only sign of the bad season.
        Assert.Contains(_p.H.Scope.Log.Lines, l => l.Line.Contains("The season skin has no barrier template"));
    }
}
