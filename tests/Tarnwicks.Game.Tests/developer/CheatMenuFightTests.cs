/*
 * Drives the developer panel's level buttons and fight-win tool and checks where the fight's
 * progress ends up. The constructor builds the panel from its template, injects the localized
 * texts, then calls Construct and Setup. The level-button test calls Initialized before it reads
 * the button pool. Both tests position the fight or press a tool, then read the result through
 * Progress; the shared harness is released in Dispose.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.MiniGames;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.CheatMenu;
using Tarnwicks.Serialization;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Developer;

/// <summary>The panel's fight tools over the fight fixture (a tutorial section, then sections 1 and 2 of ten levels
/// and a last section 3 of three).</summary>
public sealed class CheatMenuFightTests : IDisposable
{
    private readonly FightViewHarness _f = new();
    private readonly CheatMenuController _menu;

    public CheatMenuFightTests()
    {
        var template = new Tarnwicks.Engine.UI.ViewTemplate("Test/CheatMenuFight", b =>
        {
            var root = b.Root("Scene").Stretch();
            CheatMenuTemplates.Build(b, root);
            return root;
        });
        var scene = template.Instantiate();
        // includeInactive also reaches texts under containers that are switched off, which would
        // otherwise go without injection.
        foreach (var text in scene.GetComponentsInChildren<LocalizedText>(includeInactive: true)) FightViewHarness.Service<Tarnwicks.Injection.DiContainer>().Inject(text);
        _menu = scene.GetComponentInChildren<CheatMenuController>(includeInactive: true)!;
        _menu.Construct(_f.H.State, FightViewHarness.Service<GameConfigManager>(), _f.Prefs, FightViewHarness.Service<SerializationManager>(),
            FightViewHarness.Service<LocalizationManager>());
        _menu.Setup(_f.Factory);
    }

    public void Dispose() => _f.Dispose();

    private (string Section, int Level) Progress => (_f.Fight.Progress.CurrentValue!.Section!.Value!.ID, _f.Fight.Progress.CurrentValue.Level);

    [Fact]
    public void Level_buttons_are_made_for_every_level_of_the_sections_that_lead_on_and_a_press_puts_the_fight_there()
    {
        _menu.Initialized();
        var buttons = _menu.FightLevelButtonPooler!.RentedItems;
        Assert.Equal(Enumerable.Range(1, 10).Select(n => "Level 1-" + n).Concat(Enumerable.Range(1, 10).Select(n => "Level 2-" + n)),
            buttons.Select(b => b.Caption));

        var seen = new List<int>();
        // A null progress is recorded as 0.
        using var watch = _f.Fight.Progress.Subscribe(p => seen.Add(p?.Level ?? 0));
        _menu.Show();
        _menu.ToggleFightContainer();
        buttons.Single(b => b.Caption == "Level 2-4").ButtonElement!.Click();
        Assert.Equal(("sec-b", 4), Progress);
        Assert.False(_menu.ContainerGO!.ActiveSelf);

        // The same level again still tells the fight views.
        _f.H.Frames(30);
        _menu.Show();
        _menu.ToggleFightContainer();
        buttons.Single(b => b.Caption == "Level 2-4").ButtonElement!.Click();
        // Two trailing 4s show that the second press published again although the level did not
        // change; the entries before them are ignored.
        Assert.Equal(new[] { 4, 4 }, seen.Skip(seen.Count - 2));
    }

    [Fact]
    public void Fight_win_wins_the_current_level_but_not_in_the_last_section()
    {
        // Level 10 ends section 1, so the win rolls over to level 1 of sec-b.
        _f.At(1, 10);
        _menu.RegisterWinForFightGame();
        Assert.Equal(("sec-b", 1), Progress);
        Assert.True(_f.Fight.HasWonLastFight);

        // Level 2 of 3 still has a level after it, so it is the section that stops the win here.
        _f.At(3, 2);
        _menu.RegisterWinForFightGame();
        Assert.Equal(("sec-c", 2), Progress);
    }
}
