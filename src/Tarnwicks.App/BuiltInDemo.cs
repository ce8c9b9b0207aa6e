using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Managers;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.App;

/// <summary>What the popup demos on the built-in factory share: the packaged configuration, a fresh player past the
/// first-run story, and the factory's skins (the popups come with the common skin, which the factory's falls back on).</summary>
internal static class BuiltInDemo
{
    public static FactorySetting Start(GameStateManager state, GameConfigManager config, Tarnwicks.Serialization.SerializationManager serialization)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Config", "Config.json"));
        config.ConfigInternal = serialization.JsonDeserialize<GameConfig>(text, null, serialization.DefaultSerializerSetting);
        state.PlayerState = state.CreatePlayerState();
        // A fresh state is a first run, whose story would cover the popups.
        state.PlayerState.IsFirstRun = false;
        var factory = config.ConfigInternal.Setting!.MainFactory!;
        state.DefaultFactory = factory;
        return factory;
    }

    public static async Task LoadSkins(GameSkinManager skins, FactorySetting factory)
    {
        await skins.LoadCommonSkin();
        skins.FactorySkinLoader.QueueLoadFactorySkin(factory);
        await skins.FactorySkinLoader.LoadAsync();
    }

    /// <summary>The back key closes the top popup, or the demo when none is open.</summary>
    public static void FollowBackKey(PopupManager? popups)
    {
        var input = GameEngine.Require().Input;
        if (input.BackPressed && !(popups?.OnBackButtonClicked() ?? false)) GameEngine.Require().Quit();
    }
}
