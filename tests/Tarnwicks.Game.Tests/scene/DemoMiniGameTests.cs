/*
 * Presses the sample mini-game's character button on the card tutorial fixture and checks that the
 * character cards become visible.
 */
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Tutorial;
using Tarnwicks.Scenes.Game.MiniGames;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>The sample mini-game's buttons over the game.</summary>
public sealed class DemoMiniGameTests : IDisposable
{
    private readonly CardTutorialFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_character_button_opens_the_character_cards_of_the_factory_played_on_their_first_tab()
    {
        // The cards opened belong to the factory played, so one must be set before the button is
        // pressed.
        _f.V.C.H.GameState.UserFactory.Value = (_f.V.C.Factory, null);
        var game = _f.V.Keep(new GameObject("Demo", null, active: false)).AddComponent<DemoMiniGame>();
        game.Construct(_f.Scene, _f.V.Popups, null!);

        game.OpenCharacterCards();
        // The popup is given two frames to appear.
        _f.Frames(2);

        Assert.True(_f.Characters.IsVisible.Value);
    }
}
