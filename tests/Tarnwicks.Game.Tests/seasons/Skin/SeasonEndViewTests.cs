/*
 * Exercises the season-end views: the map, the season rewards, the question and next-season
 * popups, the complete screen and the tap game's multiplier text. Most tests build a view from its
 * template with Make, call its Show or Setup with data from the shared fixture, step frames
 * through the fixture's scope, and then compare the view with the season state or the gem count.
 * Popups that need a manager get one bound before Make, because Make is where injection happens.
 * RecordingGemReward.Collected is static, so tests that read it clear it first. Dispose destroys
 * the created objects before the fixture.
 */
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Management;
using Tarnwicks.Localization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Seasons.Skin;

public sealed class SeasonEndViewTests : IDisposable
{
    private readonly SeasonEndFixture _f = new();
    /// <summary>
    /// Objects to destroy at the end of the test; those made outside Make have to be added by hand.
    /// </summary>
    private readonly List<GameObject> _shown = new();

    public void Dispose()
    {
        foreach (var go in _shown) EngineObject.Destroy(go);
        _f.Dispose();
    }

    /// <summary>
    /// Instantiates the template, notes the object for Dispose and injects it. The localized texts
    /// are injected first, hidden ones included, and then the object as a whole. T is looked up on
    /// the root object alone, so it must sit on the template's root. Anything the view needs from
    /// the container has to be bound before this call.
    /// </summary>
    private T Make<T>(ViewTemplate template) where T : Component
    {
        var go = template.Instantiate();
        _shown.Add(go);
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _f.P.H.Container.Inject(text);
        _f.P.H.Container.InjectGameObject(go);
        return go.GetComponent<T>()!;
    }

    [Fact]
    public void Every_template_sets_every_reference()
    {
        var catalogue = new AssetCatalogue();
        foreach (var template in SeasonEndTemplates.Popups.Append(SeasonEndTemplates.TapGame).Append(SeasonEndTemplates.PrestigeBackground("Workshop", "#000000", "#000000", "#000000")).Append(SeasonEndTemplates.CompleteScreen).Append(SeasonEndTemplates.Map))
            catalogue.Register(template);
        // The buttons' sound and tap gate, the scene, a card tile's popups and the tap game's scene and popups come from
        // the container, not from the template.
        var problems = TemplateValidator.Validate(catalogue)
            .Where(p => !p.EndsWith("SoundsManager is not set") && !p.EndsWith("SceneManager is not set") && !p.EndsWith("UICard.PopupManager is not set")
                && !p.EndsWith("PrestigeGameComponent.GameScene is not set") && !p.EndsWith("PrestigeGameComponent.PopupManager is not set")).ToList();
        // The joined problems serve as the failure message, so a failing run names the references
        // that are missing.
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }

    /// <summary>
    /// Setup runs on an inactive node, so whether the node takes taps must not depend on it being
    /// visible at that moment. With the season state created for index 1, the first of the two
    /// nodes must end as (false, false) and the second as (true, true).
    /// </summary>
    [Fact]
    public void Only_the_current_seasons_node_takes_taps_though_the_nodes_are_filled_before_they_show()
    {
        var map = Make<MapComponent>(SeasonEndTemplates.Map);
        map.GameObject.SetActive(true);
        _f.P.State.InternalSeasonState.Value = _f.P.State.CreateSeasonState(1);
        // The query is lazy; the ToArray at its end makes the nodes once. Without it, the two
        // assertions below would each instantiate a fresh set.
        var nodes = Tarnwicks.State.Entity.SeasonMap.Nodes(_f.Factory).Select(entry =>
        {
            // As the map fills its copies of the hidden preset: set up while still inactive, shown after.
            var node = _f.P.H.Container.InstantiatePrefabForComponent<MapItemComponent>(new Tarnwicks.Injection.GameObjectTemplate(map.PresetNode!.GameObject), map.ContainerNodes)!;
            Assert.False(node.GameObject.ActiveSelf);
            node.Setup(entry, _f.P.State.SeasonState);
            node.GameObject.SetActive(true);
            return node;
        }).ToArray();

        Assert.All(nodes, n => Assert.True(n.ClickArea!.GameObject.ActiveInHierarchy));
        Assert.Equal(new[] { (false, false), (true, true) }, nodes.Select(n => (n.IsCurrent, n.ClickArea!.Interactable)));
    }

    /// <summary>
    /// Two rewards of 4 and 6 gems are shown and claimed. The rows must carry the formatted amounts
    /// before the claim, and afterwards the record must hold both names in list order with the
    /// reason "SeasonReward".
    /// </summary>
    [Fact]
    public void The_season_rewards_popup_grants_in_list_order_with_its_origin_and_ticks_each_row()
    {
        // The record is static and would otherwise still hold entries from an earlier test.
        RecordingGemReward.Collected.Clear();
        var gems = _f.Factory.GetInventoryByID("gems")!;
        var rewards = new IRewardSetting[]
        {
            new RecordingGemReward { Name = "first", InventorySetting = gems, MinAmount = 4 },
            new RecordingGemReward { Name = "second", InventorySetting = gems, MinAmount = 6 },
        };
        var popup = Make<SeasonRewardsPopup>(SeasonEndTemplates.SeasonRewards);
        popup.Show(_f.Season(1), rewards);
        popup.GameObject.SetActive(true);

        var rows = popup.ContainerRows!.GameObject.GetComponentsInChildren<SeasonRewardRow>(includeInactive: false);
        Assert.Equal(new[] { Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(4, 0), Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(6, 0) }, rows.Select(r => r.TextAmount!.GetComponent<LocalizedText>()!.StaticText));
        // The condition calls ClaimAsync anew at each check, so if the claim takes several frames,
        // the exact record and the total of 4 + 6 = 10 hold only when repeated calls do not grant
        // again.
        _f.P.H.Scope.FramesUntil(() => popup.ClaimAsync().IsCompleted);

        Assert.Equal(new (string, string?)[] { ("first", "SeasonReward"), ("second", "SeasonReward") }, RecordingGemReward.Collected.Select(c => (c.Name, c.Reason)));
        Assert.Equal(10, _f.Gems);
        Assert.All(rows, r => Assert.True(r.ContainerClaimed!.ActiveSelf));
    }

    /// <summary>
    /// The two cases sit on either side of the limit: three rewards leave the scroll fixed, a
    /// fourth turns sideways scrolling on. Vertical scrolling stays off and the number of rows
    /// equals the number of rewards in both.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void The_season_rewards_scroll_sideways_only_past_three(int count, bool scrolls)
    {
        var gems = _f.Factory.GetInventoryByID("gems")!;
        var rewards = Enumerable.Range(0, count).Select(i => (IRewardSetting)new RecordingGemReward { Name = "r" + i, InventorySetting = gems, MinAmount = 1 }).ToArray();
        var popup = Make<SeasonRewardsPopup>(SeasonEndTemplates.SeasonRewards);
        popup.Show(_f.Season(1), rewards);
        popup.GameObject.SetActive(true);
        _f.P.H.Scope.Frames(2);

        Assert.Equal(scrolls, popup.ScrollRewards!.Horizontal);
        Assert.False(popup.ScrollRewards.Vertical);
        Assert.Equal(count, popup.ContainerRows!.GameObject.GetComponentsInChildren<SeasonRewardRow>(includeInactive: false).Length);
    }

    /// <summary>A reward whose grant is cut short, as when its opening view goes before it finished.</summary>
    private sealed class CutShortReward : Reward_Inventory
    {
        /// <summary>
        /// Records the attempt before failing, so the test can see that the reward had its turn.
        /// The token is created already cancelled because Task.FromCanceled throws for one that is
        /// not.
        /// </summary>
        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            RecordingGemReward.Collected.Add(("cut", Method, OriginateParameter.Reason));
            return Task.FromCanceled<RewardResponse>(new CancellationToken(true));
        }
    }

    /// <summary>
    /// The middle reward's task ends cancelled. The claim must still complete, grant the last
    /// reward, close the popup and release the sync lock that was held while it was showing.
    /// </summary>
    [Fact]
    public void A_season_rewards_claim_cut_short_still_grants_the_rest_quietly_closes_and_gives_the_lock_back()
    {
        RecordingGemReward.Collected.Clear();
        var manager = new GameObject("Popups").AddComponent<PopupManager>();
        _shown.Add(manager.GameObject);
        _f.P.H.Container.Inject(manager);
        _f.P.H.Container.Bind<PopupManager>().FromInstance(manager).AsSingle();
        var gems = _f.Factory.GetInventoryByID("gems")!;
        var rewards = new IRewardSetting[]
        {
            new RecordingGemReward { Name = "first", InventorySetting = gems, MinAmount = 4 },
            new CutShortReward(),
            new RecordingGemReward { Name = "last", InventorySetting = gems, MinAmount = 6 },
        };
        var popup = Make<SeasonRewardsPopup>(SeasonEndTemplates.SeasonRewards);
        var shown = popup.Show(_f.Season(1), rewards);
        // Here the object is not activated by hand: the test waits until showing the popup has
        // done it, and then finds the lock taken.
        _f.P.H.Scope.FramesUntil(() => popup.GameObject.ActiveSelf);
        Assert.True(_f.P.H.GameState.SyncLock.IsLocked);

        var claim = popup.ClaimAsync();
        // Two tasks have to end: the claim itself and the one Show returned, which stands for the
        // popup being answered.
        _f.P.H.Scope.FramesUntil(() => claim.IsCompleted && shown.IsCompleted);

        Assert.True(shown.IsCompleted);
        Assert.False(popup.IsVisible.Value);
        Assert.False(_f.P.H.GameState.SyncLock.IsLocked);
        // The method changes after the cancelled reward: "first" and "cut" are collected as
        // Normal, "last" as Silent. The cut reward adds no gems, so the total is 4 + 6 = 10.
        Assert.Equal(new[] { ("first", CollectMethod.Normal), ("cut", CollectMethod.Normal), ("last", CollectMethod.Silent) },
            RecordingGemReward.Collected.Select(c => (c.Name, c.Method)));
        Assert.Equal(10, _f.Gems);
    }

    /// <summary>
    /// A null reward list must not leave a caller waiting on a popup that never opens: the task is
    /// complete as soon as Show returns, the popup stays hidden, the lock is free and the log has a
    /// "NoRewards" line.
    /// </summary>
    [Fact]
    public async Task The_season_rewards_popup_handed_no_rewards_answers_at_once_and_keeps_no_lock()
    {
        var popup = Make<SeasonRewardsPopup>(SeasonEndTemplates.SeasonRewards);

        var shown = popup.Show(_f.Season(1), null!);

        // Checked before the await, which would hide a task that finishes late. The await then
        // rethrows any exception the task carries.
        Assert.True(shown.IsCompleted);
        await shown;
        Assert.False(_f.P.H.GameState.SyncLock.IsLocked);
        Assert.False(popup.IsVisible.Value);
        Assert.Contains(_f.P.H.Scope.Log.Lines, l => l.Line.Contains("[SeasonRewardsPopup") && l.Line.Contains("NoRewards"));
    }

    /// <summary>
    /// SetupRewards is called directly, and its result is read back from NextSeasonReward on the
    /// factory state. The coins for the new season come first in that list, the diamonds second.
    /// </summary>
    [Fact]
    public void Continuing_in_the_next_season_popup_stores_the_rewards_on_the_factory()
    {
        _f.P.State.SeasonState!.SeasonCoin.Value = 1e6;
        var popup = Make<PrestigeRewardsPopup>(SeasonEndTemplates.NextSeasonRewards);
        var called = 0;
        popup.Show(_f.Factory, 1, () => called++);
        popup.GameObject.SetActive(true);
        Assert.True(popup.ContainerStartingCash!.ActiveSelf);

        popup.SetupRewards();
        // Diamonds: max(cap 5, 2 x log10 1e6) = 12; the second season starts with 40 coins.
        Assert.Equal(new[] { ("coins", 40.0), ("gems", 12.0) },
            _f.P.State.NextSeasonReward.Cast<FixedInventoryRewardSetting>().Select(r => (r.InventorySetting!.ID, r.GetRewardAmount())));
    }

    /// <summary>
    /// Creates a PopupManager and binds it in the fixture's container. Call it before Make, since a
    /// popup made earlier has already been injected without it.
    /// </summary>
    private void WithPopupManager()
    {
        var manager = new GameObject("Popups").AddComponent<PopupManager>();
        _shown.Add(manager.GameObject);
        _f.P.H.Container.Inject(manager);
        _f.P.H.Container.Bind<PopupManager>().FromInstance(manager).AsSingle();
    }

    /// <summary>
    /// Covers the two ways a popup can go without its continue button. Hide must store the rewards
    /// and call back once; destroying the object must not call back at all.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_next_season_popup_hidden_without_continue_still_stores_the_rewards_and_calls_back_once_and_one_destroyed_leaves_the_chain_to_the_next_start(bool destroyed)
    {
        _f.P.State.SeasonState!.SeasonCoin.Value = 1e6;
        WithPopupManager();
        var popup = Make<PrestigeRewardsPopup>(SeasonEndTemplates.NextSeasonRewards);
        var called = 0;
        popup.Show(_f.Factory, 1, () => called++);
        Assert.True(popup.IsVisible.Value);
        Assert.Equal(0, called);

        // The destroyed object stays in the _shown list, so Dispose will pass it to Destroy once
        // more.
        if (destroyed) EngineObject.DestroyImmediate(popup.GameObject);
        else popup.Hide();
        // The callback is given two frames to arrive. In the destroyed case the same wait gives a
        // wrong callback the chance to show itself.
        _f.P.H.Scope.Frames(2);

        if (destroyed)
        {
            // Gone with its scene: the season end does not go on in the teardown; its chain plays again next start.
            Assert.Equal(0, called);
            return;
        }
        Assert.Equal(1, called);
        Assert.Equal(new[] { ("coins", 40.0), ("gems", 12.0) },
            _f.P.State.NextSeasonReward.Cast<FixedInventoryRewardSetting>().Select(r => (r.InventorySetting!.ID, r.GetRewardAmount())));
    }

    /// <summary>
    /// The continue click follows the go click with no frame in between, so it lands before the
    /// reward count-up has advanced. The callback must still come exactly once, and the popup must
    /// be hidden two frames later.
    /// </summary>
    [Fact]
    public void Continuing_in_the_next_season_popup_calls_back_once()
    {
        WithPopupManager();
        var popup = Make<PrestigeRewardsPopup>(SeasonEndTemplates.NextSeasonRewards);
        var called = 0;
        popup.Show(_f.Factory, 1, () => called++);
        popup.ButtonGo!.Click();
        popup.ButtonContinue!.Click();
        _f.P.H.Scope.Frames(2);
        Assert.False(popup.IsVisible.Value);
        Assert.Equal(1, called);
    }

    /// <summary>
    /// Calls the presenter on a bare panel that has no popup to show. The returned task must be
    /// complete at once, and the same 40 coins and 12 gems must be stored as when the popup does
    /// it.
    /// </summary>
    [Fact]
    public void Without_a_next_season_popup_the_season_end_still_stores_the_rewards_it_earned()
    {
        _f.P.State.SeasonState!.SeasonCoin.Value = 1e6;
        var go = new GameObject("Panel");
        _shown.Add(go);
        var panel = go.AddComponent<SeasonComponent>();
        // Three of the six arguments are null, so this path has to get by with the game state, the
        // analytics and the serialization.
        panel.Construct(_f.P.H.GameState, _f.P.H.Analytics, null!, null!, _f.P.H.Serialization, null!);

        var shown = new SeasonEndPresenter(panel).ShowPrestigeRewards(_f.Factory, 1);

        Assert.True(shown.IsCompleted);
        Assert.Equal(new[] { ("coins", 40.0), ("gems", 12.0) },
            _f.P.State.NextSeasonReward.Cast<FixedInventoryRewardSetting>().Select(r => (r.InventorySetting!.ID, r.GetRewardAmount())));
    }

    /// <summary>
    /// Follows one fractional amount through the question popup, the count-up and the grant, which
    /// must agree on the whole number. 12.5 diamonds become 13, so a half goes up and not to the
    /// even 12. The VIP bonus of 1.25 becomes 1 as a reward of its own, and together they add 13 +
    /// 1 = 14 gems.
    /// </summary>
    [Fact]
    public async Task Half_diamonds_show_as_the_whole_amount_that_is_granted()
    {
        var vip = _f.P.H.GameState.PlayerState!.VIPOffer;
        vip.SectionSetting = new Tarnwicks.Config.Entity.Shop.VIPOfferSectionSetting { BonusMultiplier = 0.1 };
        vip.IsActive.Value = true;
        // 2 x log10 of the coins = 12.5; the VIP bonus is a tenth of it
        _f.P.State.SeasonState!.SeasonCoin.Value = Math.Pow(10, 6.25);
        // Compared to nine decimals because the power and the logarithm are floating-point
        // results.
        Assert.Equal(12.5, _f.P.State.SeasonState.DiamondInfo.CurrentValue.Diamonds, 9);
        string Shown(Text? text) => text!.GetComponent<LocalizedText>()!.StaticText!;
        string Whole(double n) => Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(n, 0);

        var question = Make<PrestigePopup>(SeasonEndTemplates.Question);
        question.Show(_f.Factory, () => { }, () => { });
        question.GameObject.SetActive(true);
        Assert.Equal(Whole(13), Shown(question.TextDiamondAmount));

        var popup = Make<PrestigeRewardsPopup>(SeasonEndTemplates.NextSeasonRewards);
        popup.Show(_f.Factory, 1, () => { });
        popup.GameObject.SetActive(true);
        popup.ButtonGo!.Click();
        // The text counts up over several frames, so the test waits for the final figure instead
        // of reading it at once.
        _f.P.H.Scope.FramesUntil(() => Shown(popup.TextDiamonds) == Whole(13));

        popup.SetupRewards();
        var gems = _f.Gems;
        foreach (var reward in _f.P.State.NextSeasonReward) await reward.Collect(CollectMethod.Silent, default);
        // Skip(1) passes over the starting coins, leaving the diamonds and the VIP bonus.
        Assert.Equal(new[] { 13d, 1d }, _f.P.State.NextSeasonReward.Skip(1).Select(r => r.GetRewardAmount()));
        Assert.Equal(gems + 14, _f.Gems);
    }

    /// <summary>
    /// Compares canvas rectangles after 60 frames, when the renown row has had time to appear: the
    /// caption's right edge may touch the info button's left edge but not pass it.
    /// </summary>
    [Fact]
    public void The_renown_rows_caption_ends_before_its_info_button()
    {
        var popup = Make<PrestigeRewardsPopup>(SeasonEndTemplates.NextSeasonRewards);
        popup.Show(_f.Factory, 1, () => { });
        popup.GameObject.SetActive(true);
        popup.ButtonGo!.Click();
        _f.P.H.Scope.Frames(60);
        var info = popup.ButtonInfo!.GetComponent<RectTransform>()!.CanvasRect;
        // The caption is searched for under the button's parent; Single fails the test if there is
        // no text named "Caption" there, or more than one.
        var caption = popup.ButtonInfo.GameObject.Transform.Parent!.GameObject.GetComponentsInChildren<Text>(includeInactive: true)
            .Single(t => t.GameObject.Name == "Caption").RectTransform.CanvasRect;
        // Rectangles that were never laid out could pass the edge check with zero width, so both
        // widths are required first.
        Assert.True(info.Width > 0 && caption.Width > 0, $"info {info}, caption {caption}");
        Assert.True(caption.Right <= info.X, $"the caption {caption} runs under the info button {info}");
    }

    /// <summary>
    /// The cases are no VIP line, an active VIP and a VIP that can be bought. The reward containers
    /// must come on in turn after the go button, each with an appear sound, and a single closing
    /// sound must follow the last one.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_next_season_rewards_pop_in_one_by_one_counting_up_and_a_chime_ends_them(bool vipActive, bool vipCanBuy)
    {
        var vip = _f.P.H.GameState.PlayerState!.VIPOffer;
        vip.SectionSetting = new Tarnwicks.Config.Entity.Shop.VIPOfferSectionSetting { BonusMultiplier = 0.5 };
        vip.IsActive.Value = vipActive;
        vip.CanBuy.Value = vipCanBuy;
        _f.P.State.SeasonState!.SeasonCoin.Value = 1e6;
        string Shown(Text? text) => text!.GetComponent<LocalizedText>()!.StaticText!;
        string Whole(double n) => Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(n, 0);
        var popup = Make<PrestigeRewardsPopup>(SeasonEndTemplates.NextSeasonRewards);
        var sounds = new GameObject("Sounds").AddComponent<Tarnwicks.Game.Tests.UI.RecordingSounds>();
        _shown.Add(sounds.GameObject);
        // Constructs the popup a second time to swap in the recording sounds, handing back the
        // popup manager it already holds.
        popup.Construct(_f.P.H.Analytics, sounds, popup.PopupManager!, _f.P.H.Container);
        popup.Show(_f.Factory, 1, () => { });
        popup.GameObject.SetActive(true);
        // Drops whatever was played while opening, so the list compared below starts with the go
        // click.
        sounds.Played.Clear();

        popup.ButtonGo!.Click();
        var containers = popup.RewardContainers;
        // Season cash and diamonds first; the bonus card (not owned) takes no turn; the VIP line only when offered.
        Assert.All(containers, c => Assert.False(c.ActiveSelf));
        _f.P.H.Scope.FramesUntil(() => containers[1].ActiveSelf);
        Assert.True(containers[0].ActiveSelf);
        // When the diamonds appear, the VIP container must still be hidden even where it will be
        // shown later; this is what proves the turns are taken one by one.
        Assert.False(containers[3].ActiveSelf);
        _f.P.H.Scope.FramesUntil(() => sounds.Played.Contains(PrestigeRewardsPopup.CountUpDoneSound));

        // Containers 0, 1 and 4 take a turn in each case, which makes 3; container 3, the VIP
        // line, makes it 4. Container 2 is the bonus card and stays hidden.
        var turns = (vipActive || vipCanBuy) ? 4 : 3;
        Assert.Equal(Enumerable.Repeat(PrestigeRewardsPopup.RewardAppearSound, turns).Append(PrestigeRewardsPopup.CountUpDoneSound), sounds.Played);
        Assert.Equal(new[] { true, true, false, vipActive || vipCanBuy, true }, containers.Select(c => c.ActiveSelf));
        // The pop-in animates the scale, so a shown container must have come to rest at full size
        // by the closing sound.
        Assert.All(containers.Where(c => c.ActiveSelf), c => Assert.Equal(1f, c.Transform.LocalScale.X, 3));
        Assert.Equal(Whole(12), Shown(popup.TextDiamonds));
        var vipText = popup.TextVipBonus!.GetComponent<LocalizedText>()!;
        var bonus = PrestigeRewards.Granted(_f.P.State.SeasonState.DiamondInfo.CurrentValue.VipBonus);
        // Guards the next comparison: where the VIP line is offered the bonus has to be above
        // zero, or a text left at "0" would pass unnoticed.
        Assert.True(bonus > 0 || !(vipActive || vipCanBuy));
        Assert.Equal((vipActive || vipCanBuy) ? Whole(bonus) : "0", vipText.Parameters!["amount"]?.ToString());
    }

    /// <summary>A stage that makes each character as a bare view with one world sprite, as a story character has.</summary>
    private sealed class RecordingStage : Tarnwicks.Story.StageComponent
    {
        /// <summary>
        /// Skins in the order they were requested, which lets the tests check both the order and
        /// that nothing was requested.
        /// </summary>
        public readonly List<string?> Made = new();

        public override Task<StoryCharacterComponent?> CreateCharacterAsync(string? Skin, Transform Parent)
        {
            Made.Add(Skin);
            var go = new GameObject(Skin ?? "Character", null, true, Parent.GameObject);
            go.AddComponent<StoryCharacterComponent>();
            // Gives the character a renderer on a child object, so the layer check reaches below
            // the root.
            new GameObject("Body", null, true, go).AddComponent<SpriteRenderer>();
            // Handed over inactive, so a character found active later was switched on by the
            // screen.
            go.SetActive(false);
            return Task.FromResult(go.GetComponent<StoryCharacterComponent>());
        }
    }

    /// <summary>
    /// Two of the three character places are configured. The screen must request them centre first,
    /// put them under its own container, move their renderers to the interface layer and hide the
    /// placeholders.
    /// </summary>
    [Fact]
    public void The_season_complete_screen_brings_on_the_seasons_characters_together_on_the_interface_layer()
    {
        var season = _f.Season(0);
        season.CharacterCenter = new Tarnwicks.Config.Entity.Tutorial.StorySceneCharacter { mSkin = "Foreman", Position = new Tarnwicks.Config.SafeVector2(240, 0) };
        // The configured scale is an offset from full size: 1 + (-0.2) = 0.8, the value expected
        // at the end.
        season.CharacterLeft = new Tarnwicks.Config.Entity.Tutorial.StorySceneCharacter { mSkin = "Notary", Scale = new Tarnwicks.Config.SafeVector2(-0.2f, -0.2f) };
        var stageObject = new GameObject("Stage");
        _shown.Add(stageObject);
        var stage = stageObject.AddComponent<RecordingStage>();
        var screen = Make<SeasonComplete>(SeasonEndTemplates.CompleteScreen);
        screen.Construct(stage);

        screen.Show(season, () => { }, (_, _, _, _) => null);

        // Centre, then left; the right one is not configured.
        Assert.Equal(new[] { "Foreman", "Notary" }, stage.Made);
        Assert.False(screen.ContainerPlaceholders!.ActiveSelf);
        Assert.Equal(2, screen.ShownCharacters.Count);
        Assert.All(screen.ShownCharacters, c => Assert.Same(screen.CharacterContainer, c.Transform.Parent));
        Assert.All(screen.ShownCharacters, c => Assert.All(c.Renderers, r => Assert.Equal(SeasonComplete.InterfaceLayer, r.Renderer.GameObject.Layer)));
        Assert.All(screen.ShownCharacters, c => Assert.True(c.GameObject.ActiveSelf));
        // Characters start at scale 0 and grow; after 40 frames the centre one has reached 1 and
        // the left one 0.8.
        Assert.Equal(0f, screen.ShownCharacters[1].Transform.LocalScale.X, 3);
        _f.P.H.Scope.Frames(40);
        Assert.Equal(new[] { 1f, 0.8f }, screen.ShownCharacters.Select(c => MathF.Round(c.Transform.LocalScale.X, 3)));
    }

    /// <summary>
    /// With no character configured the stage must not be asked for any, and the placeholders stay
    /// visible.
    /// </summary>
    [Fact]
    public void A_season_without_characters_keeps_the_stand_ins()
    {
        var stageObject = new GameObject("Stage");
        _shown.Add(stageObject);
        var stage = stageObject.AddComponent<RecordingStage>();
        var screen = Make<SeasonComplete>(SeasonEndTemplates.CompleteScreen);
        screen.Construct(stage);

        screen.Show(_f.Season(0), () => { }, (_, _, _, _) => null);

        Assert.Empty(stage.Made);
        Assert.True(screen.ContainerPlaceholders!.ActiveSelf);
    }

    /// <summary>
    /// The return value tells whether the press was taken: false before anyone subscribes, true
    /// during the subscription, and false again once it is disposed. Three presses therefore raise
    /// the event once.
    /// </summary>
    [Fact]
    public void The_back_key_reaches_the_container_only_while_a_map_listens()
    {
        var go = new GameObject("SeasonEnd");
        _shown.Add(go);
        var container = go.AddComponent<MapContainer>();
        Assert.False(container.OnBackButtonClicked());
        var heard = 0;
        var listening = R3.ObservableSubscribeExtensions.Subscribe(container.BackButtonClicked, _ => heard++);
        Assert.True(container.OnBackButtonClicked());
        listening.Dispose();
        Assert.False(container.OnBackButtonClicked());
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// The limit itself belongs to the short form: 1000 ends in a digit or suffix directly before
    /// the x, and 1001 is the first value with a blank there.
    /// </summary>
    [Fact]
    public void The_tap_game_multiplier_text_gets_a_blank_above_a_thousand()
    {
        Assert.Matches("[^ ]x$", PrestigeGameComponent.MultiplierText(2));
        Assert.Matches("[^ ]x$", PrestigeGameComponent.MultiplierText(1000));
        Assert.EndsWith(" x", PrestigeGameComponent.MultiplierText(1001));
    }
}
