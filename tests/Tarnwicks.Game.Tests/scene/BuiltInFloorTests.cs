using Tarnwicks.Assets;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Game.Tests.Startup;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>The floor that ships in content/ builds for the built-in factory through the catalogue.</summary>
public sealed class BuiltInFloorTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly FactorySetting _factory;

    public BuiltInFloorTests()
    {
        _factory = _h.LoadConfig(ConfigHarness.BuiltIn).Setting!.MainFactory!;
        _h.GameState.UserFactory.Value = (_factory, null);
        RemoteAssetCatalogue.Register(AssetSystem.Current.Catalogue);
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_main_factory_gets_its_floor_with_every_barrier_and_workstation_of_its_season()
    {
        var skins = _h.Container.Resolve<GameSkinManager>()!;
        var instance = _h.Scope.Await(AssetSystem.Current.InstantiateAsync(skins.GetGameSkinKey(_factory)).Task);
        Assert.False(instance.ActiveSelf);
        var floor = instance.GetComponent<GameSkin>()!;
        _h.Container.Inject(floor);

        _h.Scope.Await(floor.Setup(_factory, _factory.State!).ContinueWith(t => t));
        floor.GameObject.SetActive(true);
        _h.Scope.Frames(2);

        var barriers = _factory.State!.SeasonBarriers.CurrentValue;
        Assert.Equal(barriers.Length, floor.BarrierComponents.Count);
        Assert.Equal(barriers.Sum(b => b.Workstations.Length), floor.AllWorkstationComponents.Count);
        Assert.NotNull(floor.Market);
        Assert.NotNull(floor.Warehouse);
        Assert.NotNull(floor.UpperSectionComponent);
        Assert.Same(_factory, floor.SettingComponent?.FactorySetting); // the HUD's settings open this factory's
        Assert.True(floor.SpriteRenderer_BarrierLockedOverlay!.GameObject.ActiveSelf); // later barriers start locked
        Assert.All(floor.BarrierComponents.Zip(floor.BarrierComponents.Skip(1)), pair =>
            Assert.Equal(pair.First.Transform.Position.Y - pair.First.BarrierHeight, pair.Second.Transform.Position.Y, 3));
        Assert.DoesNotContain(_h.Scope.Log.Lines, l => l.Line.StartsWith("[Error]") || l.Line.StartsWith("[Exception]"));
    }

    [Fact]
    public void An_event_factory_s_floor_is_an_event_floor_and_the_main_factory_s_a_plain_one()
    {
        var skins = _h.Container.Resolve<GameSkinManager>()!;
        var fair = (FactorySetting)_h.ConfigManager.Config!.ResolveReference("lantern-fair")!;
        GameSkin FloorOf(FactorySetting factory) =>
            _h.Scope.Await(AssetSystem.Current.InstantiateAsync(skins.GetGameSkinKey(factory)).Task).GetComponent<GameSkin>()!;
        Assert.IsType<Tarnwicks.Event.Skin.EventGameSkin>(FloorOf(fair));
        Assert.IsType<GameSkin>(FloorOf(_factory));
    }
}
