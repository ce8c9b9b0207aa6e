/*
 * Tests the fight's screens: HUD button, intro, start and result popups. A FightViewHarness opens
 * popups, taps their buttons and advances frames, while tests set the progress or season
 * beforehand, because the popups fill their views from that state when shown. Results are read
 * from active containers, balances and the sounds played. Claimed rewards can fly to their
 * counters as icons; tests that look at this call Dooper before opening a popup, so that the
 * effect is bound in the container by then.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Scenes.Game.MiniGames.Fight;
using Tarnwicks.State.Entity.MiniGames;

namespace Tarnwicks.Game.Tests.MiniGames;

/// <summary>The fight popups on the fight fixture, opened the way the game opens them and tapped on screen.</summary>
public sealed class FightPopupTests : IDisposable
{
    private readonly FightViewHarness _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Covers both ways out of the start popup: closing it returns to the same intro instance,
    /// while starting the fight leaves no popup open and hides the intro too.
    /// </summary>
    [Fact]
    public void Starting_from_the_intro_closes_both_popups_and_closing_the_start_popup_keeps_the_intro()
    {
        var intro = _f.Open<FightGameIntroPopup>(p => p.Show(false));
        _f.Tap(intro.ButtonStartFight!);
        var start = _f.Top<StartFightGamePopup>();
        Assert.NotNull(start);

        _f.Tap(start!.ButtonClose[0]);
        Assert.Same(intro, _f.Top<FightGameIntroPopup>());

        _f.Tap(intro.ButtonStartFight!);
        _f.Tap(_f.Top<StartFightGamePopup>()!.ButtonStartFight!);

        Assert.Null(_f.Popups.ActivePopup.CurrentValue);
        Assert.False(intro.IsVisible.Value);
    }

    /// <summary>The fight's HUD button, built as the HUD builds it, with the scene's tooltip in place.</summary>
    private (FightGameButtonComponent Button, Tarnwicks.UI.ToolTipComponent ToolTip) HudButton()
    {
        var tooltip = new Tarnwicks.Engine.GameObject("ToolTip", null, true, _f.H.Scene.GameObject).AddComponent<Tarnwicks.UI.ToolTipComponent>();
        tooltip.ContainerToolTip = new Tarnwicks.Engine.GameObject("Bubble", null, false, tooltip.GameObject).Transform;
        _f.H.Scene.ToolTipComponent = tooltip;
        // The button is built through a template so that it goes through the same instantiation by
        // key as other views. The template must be in the catalogue before the object manager is
        // asked for its key.
        var template = new Tarnwicks.Engine.UI.ViewTemplate("Test/FightHud", b =>
        {
            var root = b.Root("Hud").Stretch();
            FightHudTemplates.BuildHudButton(b, root, 0, 0);
            return root;
        });
        Tarnwicks.Engine.Assets.AssetSystem.Current.Catalogue.Register(template);
        var objects = FightViewHarness.Service<Tarnwicks.Assets.GameObjectManager>();
        var hud = _f.H.Scope.Await(objects.InstantiateAsync<Tarnwicks.Engine.Transform>(template.Key, new Tarnwicks.Assets.InstantiationParameter(_f.H.Scene.Transform, false, true)))!;
        var button = hud.GameObject.GetComponentInChildren<FightGameButtonComponent>(includeInactive: true)!;
        // The frames let the button settle, and sounds from that time are dropped so that a test
        // counts those of its own tap.
        _f.H.Frames(10);
        _f.H.Sounds.Played.Clear();
        return (button, tooltip);
    }

    /// <summary>
    /// Sets the required chapter through its private field, on the factory's own defaults, which
    /// are created if missing. Call it before HudButton, so that the button reads the new value
    /// when it is built.
    /// </summary>
    private void FightOpensAt(int chapter)
    {
        var defaults = _f.Factory.DefaultsInternal ??= new Tarnwicks.Config.DefaultSetting();
        typeof(Tarnwicks.Config.DefaultSetting).GetField("mFightGameSeasonRequired", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(defaults, chapter);
    }

    /// <summary>
    /// The fixture starts in chapter 1, so a requirement of 1 is met and 4 is not. The tap sound
    /// plays once in both cases; what differs is whether the intro or the tooltip appears.
    /// </summary>
    [Theory]
    // the fight's chapter against the fixture's first one -> open
    [InlineData(1, true)]
    [InlineData(4, false)]
    public void The_hud_fight_button_opens_the_intro_from_the_fights_chapter_and_before_it_shows_locked_and_names_the_chapter(int required, bool open)
    {
        FightOpensAt(required);
        // Confirms that the value set by reflection reaches the merged defaults before anything is
        // built on it.
        Assert.Equal(required, _f.Factory.Defaults!.FightGameSeasonRequired);
        var (button, tooltip) = HudButton();

        Assert.True(button.Container!.ActiveSelf);
        Assert.Equal((open, !open), (button.ContainerActive[0].ActiveSelf, button.ContainerInActive[0].ActiveSelf));
        button.ButtonOpen!.Click();
        _f.H.Frames(20);

        Assert.Single(_f.H.Sounds.Played, s => s == FightGameButtonComponent.TapSound);
        Assert.Equal(open, _f.Top<FightGameIntroPopup>() is not null);
        Assert.Equal(!open, tooltip.ContainerToolTip!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Chapter 4 is still ahead, so an ordinary tap would bring up the tooltip. With FromTutorial
    /// set the bubble must stay hidden.
    /// </summary>
    [Fact]
    public void The_tutorials_tap_on_the_locked_fight_button_still_leads_in()
    {
        FightOpensAt(4);
        var (button, tooltip) = HudButton();
        button.FromTutorial = true;

        button.ButtonOpen!.Click();
        _f.H.Frames(20);

        Assert.False(tooltip.ContainerToolTip!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The keys differ by whether the season index equals the required chapter: 4 against 4 gives
    /// the current chapter's text, 1 against 4 the general one.
    /// </summary>
    [Theory]
    // season index, the fight's chapter -> the locked button's text
    [InlineData(1, 4, "MiniGame.HUD.Button.ToolTip")]
    [InlineData(4, 4, "HUD.Button.Current.Chapter.Tooltip")]
    public void The_locked_fight_buttons_text_is_the_current_chapters_when_the_fight_opens_in_it(int index, int required, string key) =>
        Assert.Equal(key, FightGameButtonComponent.ToolTipTextKey(index, required));

    /// <summary>
    /// Random.Next excludes its upper bound, which makes the last tip easy to lose. 400 draws from
    /// a fixed seed are plenty to meet up to four tips, and a count of 0 must draw nothing at all.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 1 })]
    [InlineData(3, new[] { 1, 2, 3 })]
    [InlineData(4, new[] { 1, 2, 3, 4 })]
    public void Every_tip_up_to_its_count_is_drawn_the_last_one_too(int count, int[] expected)
    {
        var drawn = new SortedSet<int>();
        var random = new Random(5);
        for (var i = 0; i < 400; i++)
            if (FightGameIntroPopup.DrawTip(count, random.Next) is { } tip) drawn.Add(tip);

        Assert.Equal(expected, drawn);
    }

    /// <summary>
    /// Section 2 is locked in season 1 and open in season 2, while section 3 counts as coming soon
    /// even in season 2. One container shows per case, and the start button goes with the available
    /// one.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 1, true, false, false)]
    [InlineData(2, 1, 1, false, true, false)]
    [InlineData(2, 1, 2, true, false, false)]
    [InlineData(3, 2, 2, false, false, true)]
    public void The_intro_offers_the_fight_only_in_an_open_section_that_is_not_the_last(int section, int level, int season,
        bool available, bool locked, bool comingSoon)
    {
        // CreateSeasonState takes an index from zero, hence season - 1. Season and progress are
        // both set before the intro opens.
        _f.Factory.State!.InternalSeasonState.Value = _f.Factory.State.CreateSeasonState(season - 1);
        _f.At(section, level);

        var intro = _f.Open<FightGameIntroPopup>(p => p.Show(false));

        Assert.Equal((available, locked, comingSoon), (intro.ContainerSectionAvailable!.ActiveSelf, intro.ContainerSectionLocked!.ActiveSelf, intro.ContainerComingSoon!.ActiveSelf));
        Assert.Equal(available, intro.ButtonStartFight!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Shown after a win, the strip first presents the new level as still locked. The animation
    /// then turns the third tile from Locked to Current and starts the particles.
    /// </summary>
    [Fact]
    public void The_strip_marks_won_levels_and_after_a_win_reaches_the_new_level_by_its_animation()
    {
        _f.At(1, 4);

        var intro = _f.Open<FightGameIntroPopup>(p => p.Show(true));

        Assert.Equal(new[] { LevelStatus.Completed, LevelStatus.Completed, LevelStatus.Locked, LevelStatus.Locked, LevelStatus.Locked }, intro.FightLevels.Select(l => l.Status));
        Assert.False(intro.ParticleSystem!.IsPlaying);
        _f.H.Scope.FramesUntil(() => intro.FightLevels[2].Status == LevelStatus.Current, 200);
        Assert.True(intro.FightLevels[2].ContainerCurrent!.ActiveSelf);
        // The flourish plays at the level just reached.
        Assert.True(intro.ParticleSystem.IsPlaying);
        // Both positions are taken in canvas space, so they can be compared although the two
        // objects have different parents. The particles' centre has to lie within the tile's
        // width.
        var at = ((Tarnwicks.Engine.UI.RectTransform)intro.ParticleSystem.Transform).CanvasRect.Center;
        var level = ((Tarnwicks.Engine.UI.RectTransform)intro.FightLevels[2].Transform).CanvasRect;
        Assert.InRange(at.X, level.Left, level.Right);
    }

    /// <summary>
    /// At level 6 the level 5 milestone is won and the level 10 one is not. Claiming pays 5 gems
    /// and brings in m-b5 from the next section, so two items are listed again.
    /// </summary>
    [Fact]
    public void A_won_milestone_is_claimed_once_and_makes_room_for_the_next()
    {
        _f.At(1, 6);
        var intro = _f.Open<FightGameIntroPopup>(p => p.Show(false));
        var items = intro.GetComponentsInChildren<FightGameMilestoneRewardItemComponent>(includeInactive: false);
        Assert.Equal(new[] { "m-a5", "m-a10" }, items.Select(i => i.Setting!.ID));
        Assert.True(items[0].ContainerCollectible!.ActiveSelf);
        Assert.False(items[1].ContainerCollectible!.ActiveSelf);

        _f.Tap(items[0].ClaimButton!);

        Assert.Equal(5, _f.Balance("gems"));
        // The ids are sorted because the order in which the components are found is not what is
        // being checked.
        Assert.Equal(new[] { "m-a10", "m-b5" }, intro.GetComponentsInChildren<FightGameMilestoneRewardItemComponent>(includeInactive: false).Select(i => i.Setting!.ID).OrderBy(id => id));
        Assert.True(_f.Config.Setting!.Factory!["main"].FightGameSetting!.FightGameSectionSetting[1].SectionMilestoneSetting[0].State!.IsActive.Value);
    }

    /// <summary>
    /// The first tap pays 50 gems and moves the reward from collectible to active, where it counts
    /// down.
    /// </summary>
    [Fact]
    public void The_bonus_pays_the_current_levels_idle_reward_then_counts_down()
    {
        _f.At(1, 10);
        var intro = _f.Open<FightGameIntroPopup>(p => p.Show(false));
        var bonus = intro.BonusTimerItem!;
        Assert.True(bonus.ContainerCollectible!.ActiveSelf);
        var lockedAtPayment = new List<bool>();
        var states = FightViewHarness.Service<Tarnwicks.Managers.GameStateManager>();
        // Subscribing delivers the current balance at once, and Skip(1) drops it. What remains is
        // one entry per payment, telling whether the sync lock was held at that moment; a single
        // true means one payment, made under the lock.
        using var watch = _f.Factory.Inventory!.Single(i => i.ID == "gems").State!.Container.Skip(1).Subscribe(_ => lockedAtPayment.Add(states.SyncLock.IsLocked));

        _f.Tap(bonus.ButtonClaim!);

        Assert.Equal(new[] { true }, lockedAtPayment);
        Assert.Equal(50, _f.Balance("gems"));
        Assert.Equal((true, false), (bonus.ContainerActive!.ActiveSelf, bonus.ContainerCollectible.ActiveSelf));
        Assert.Equal(BonusTimerRewardStatus.Active, _f.Fight.FreeBonusRewardState.Status.Value);
    }

    /// <summary>
    /// The heading follows the number of enemies: two use the plural key and one the singular. A
    /// seasonless value of 1 keeps the fixture's starting progress.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "Popup.Fight.Game.Start.Enemies")]
    [InlineData(0, 1, "Popup.Fight.Game.Start.Enemy")]
    public void The_start_popup_lists_the_levels_enemies(int seasonless, int enemies, string heading)
    {
        if (seasonless == 0)
        {
            // The tutorial section has one enemy; reached here through its level only.
            _f.Fight.ProgressInternal.Value = new FightGameProgressState
            {
                Section = Tarnwicks.State.EntitySettingReference.FromInstance(_f.Factory.FightGameSetting!.ScriptedSectionSetting!),
                Level = 1,
            };
        }

        var start = _f.Open<StartFightGamePopup>(p => p.Show());

        Assert.Equal(enemies, start.GetComponentsInChildren<EnemyCardUI>(includeInactive: false).Length);
        Assert.Equal(heading, start.TextEnemies!.GetComponent<Tarnwicks.Localization.LocalizedText>()!.DynamicText!.Reference);
    }

    /// <summary>
    /// The bar shows the share of health left: (1000 - 550) / 1000 = 0.45. At 0 left the whole bar
    /// gives way to the RIP sprite.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, false, 1)]
    [InlineData(550, 1000, false, 0.45)]
    [InlineData(1000, 1000, true, 0)]
    public void An_enemy_card_after_the_fight_shows_what_health_it_kept(double taken, double max, bool rip, double slider)
    {
        // The popup is opened without a map or rewards, since it is needed here just for its
        // preset card.
        var over = _f.Open<FightOverPopup>(p => p.Show(null, Array.Empty<EnemySkin>(), null, false, null, null));
        var card = over.PresetEnemyCard!;
        var unit = new FightUnit(false, "Rat");
        unit.Setup(0, max, 5);
        unit.RecieveDamage(taken);

        card.Setup(unit, null, true);

        Assert.Equal((rip, !rip), (card.SpriteRIP!.ActiveSelf, card.ContainerHealthBar!.ActiveSelf));
        Assert.Equal((float)slider, card.HealthSlider!.FillAmount, 3);
    }

    /// <summary>A reward fly effect in the scene, as the game scene has one.</summary>
    private Tarnwicks.Skin.Entity.DooperController Dooper()
    {
        // The effect is bound in the project container, so it has to be there before the popup
        // that will use it is opened.
        var container = Tarnwicks.Injection.ProjectContext.Instance.Container;
        var dooper = new Tarnwicks.Engine.GameObject("Dooper", null, true, _f.H.Scene.GameObject).AddComponent<Tarnwicks.Skin.Entity.DooperController>();
        container.Inject(dooper);
        container.Bind<Tarnwicks.Skin.Entity.DooperController>().FromInstance(dooper).AsSingle();
        return dooper;
    }

    /// <summary>
    /// The sound played when gems are collected. The tests wait for it as the sign that the flight
    /// has got that far.
    /// </summary>
    private string GemsSound => _f.Factory.Inventory!.Single(i => i.ID == "gems").GetCollectSoundName();

    /// <summary>
    /// Separates the payment from its display: the balance is credited at once, while the claimed
    /// item stays in the list until the collect sound has played.
    /// </summary>
    [Fact]
    public void A_claimed_milestone_flies_its_reward_to_its_counter_and_the_list_moves_on_once_the_icons_have_left()
    {
        var dooper = Dooper();
        _f.At(1, 6);
        var intro = _f.Open<FightGameIntroPopup>(p => p.Show(false));
        var item = intro.GetComponentsInChildren<FightGameMilestoneRewardItemComponent>(includeInactive: false)[0];
        _f.H.Sounds.Played.Clear();

        // Just two frames are run after the tap, which leaves the icons in flight so that the
        // state in between can be checked.
        _f.H.Tap(Tarnwicks.Game.Tests.UI.UIHarness.Centre(item.ClaimButton!));
        _f.H.Frames(2);

        Assert.Equal(5, _f.Balance("gems"));
        Assert.NotEmpty(dooper.DooperableComponentPooler.RentedItems);
        Assert.DoesNotContain(GemsSound, _f.H.Sounds.Played);
        Assert.Equal("m-a5", item.Setting!.ID);

        _f.H.Scope.FramesUntil(() => _f.H.Sounds.Played.Contains(GemsSound), 120);
        _f.H.Frames(1);
        Assert.Equal(new[] { "m-a10", "m-b5" }, intro.GetComponentsInChildren<FightGameMilestoneRewardItemComponent>(includeInactive: false).Select(i => i.Setting!.ID).OrderBy(id => id));
    }

    /// <summary>
    /// Runs two flights one after the other, the bonus from the intro and then a won level's reward
    /// from the result popup, each ending in the collect sound of its own inventory.
    /// </summary>
    [Fact]
    public void The_bonus_and_a_won_levels_reward_fly_their_icons_to_their_counters()
    {
        var dooper = Dooper();
        _f.At(1, 10);
        var intro = _f.Open<FightGameIntroPopup>(p => p.Show(false));
        _f.H.Sounds.Played.Clear();
        _f.Tap(intro.BonusTimerItem!.ButtonClaim!, 2);
        Assert.NotEmpty(dooper.DooperableComponentPooler.RentedItems);
        _f.H.Scope.FramesUntil(() => _f.H.Sounds.Played.Contains(GemsSound), 120);
        // Waits until the first flight has returned its icons to the pool. Leftovers from it would
        // otherwise satisfy the second check for rented icons.
        _f.H.Scope.FramesUntil(() => dooper.DooperableComponentPooler.RentedItems.Count == 0, 600);
        intro.Hide();
        _f.H.Frames(5);

        // The map and reward come from the current progress, section 1 level 10, so the result
        // popup shows what winning that level would pay.
        var map = _f.Fight.Progress.CurrentValue!.CurrentLevelSetting!;
        var reward = map.FightMapReward!.FightRewardSetting!;
        var coins = reward.InventorySetting!;
        var over = _f.Open<FightOverPopup>(p => p.Show(map, Array.Empty<EnemySkin>(), reward, true, null, null));
        // Cleared again so that the sound awaited at the end can only come from this second
        // flight.
        _f.H.Sounds.Played.Clear();
        _f.Tap(over.ButtonReturn[0], 2);

        Assert.NotEmpty(dooper.DooperableComponentPooler.RentedItems);
        _f.H.Scope.FramesUntil(() => _f.H.Sounds.Played.Contains(coins.GetCollectSoundName()), 120);
    }
}
