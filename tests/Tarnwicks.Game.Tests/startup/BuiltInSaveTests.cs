using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Game.Tests.Model;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>A new player's save on the shipped configuration refers to the configuration instead of copying it.</summary>
public sealed class BuiltInSaveTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly GameConfig _config;

    public BuiltInSaveTests()
    {
        _config = _h.LoadConfig(ConfigHarness.BuiltIn);
        _h.GameState.DefaultFactory = Main;
        Main.State!.Initialize();
    }

    public void Dispose() => _h.Dispose();

    private FactorySetting Main => _config.Setting!.MainFactory!;

    [Fact]
    public void A_new_players_save_stays_small_and_holds_no_configuration()
    {
        // The calendar draws its days on first use; they are saved as references.
        Assert.NotEmpty(Main.State!.DailyRewardState!.SelectedElements.Value!);

        var json = _h.Serialization.JsonSerialize(_h.GameState.PlayerState!, null, _h.Serialization.StateSerializerSetting);

        Assert.DoesNotContain("\"DailyRewardElements\"", json);
        Assert.True(json.Length < 200_000, $"a new player's save is {json.Length} characters");
    }
}
