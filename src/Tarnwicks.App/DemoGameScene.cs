using Tarnwicks.Scenes;

namespace Tarnwicks.App;

/// <summary>The game scene under a demo: its state is a fixture, so neither the autosave nor the save on quit may
/// write it over the player's saved game in the same data folder.</summary>
public sealed class DemoGameScene : GameScene
{
    public override bool DoesSupportStateOperation => false;

    /// <summary>False for a demo with no floor of its own (a fixture factory without a skin): the scene then builds none.</summary>
    public bool BuildsFloor { get; set; } = true;

    protected override void OnEnabled()
    {
        if (BuildsFloor) base.OnEnabled();
    }
}
