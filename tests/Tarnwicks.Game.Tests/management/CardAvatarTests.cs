/*
 * Exercises the card avatar on the real template that CardAvatarTemplates builds, by handing it
 * managers through Setup and reading back its containers and texts. xUnit constructs the class
 * anew per test case, so a test starts with a fresh harness and an active avatar that has had no
 * Setup call yet. FakeManager is used where a test must choose the rarity or level, or count icon
 * attachments; the real parameter types are used for a generic manager and for a card.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;

namespace Tarnwicks.Game.Tests.Management;

public sealed class CardAvatarTests : IDisposable
{
    /// <summary>A manager to show: its rarity and level, noting its icon attachments and when they end.</summary>
    private sealed class FakeManager : IRarityBasedLayoutParameter
    {
        public string CardTypeID { get; init; } = "Common";
        public ContentText? Title { get; init; } = new() { StaticText = "Wendle" };
        public ContentText? Description { get; set; }
        public Observable<int>? Level { get; init; }
        public int Attached;
        public int Released;

        /// <summary>
        /// The returned handle stands for the attached icon: only disposing it raises Released, so
        /// Attached minus Released is the number of icons the avatar still holds.
        /// </summary>
        public IDisposable AttachIcon(Image? Image, GameObject? Context, IconSize Size, AppearAnimation Animation)
        {
            Attached++;
            return Disposable.Create(this, static m => m.Released++);
        }
    }

    private static readonly ViewTemplate Template = new("Test/CardAvatar", b =>
    {
        var root = b.Root("Avatar").Size(300, 360);
        CardAvatarTemplates.Build(b, root);
        return root;
    });

    private readonly ProductionHarness _p = new();
    private readonly CardAvatarElement _avatar;

    public CardAvatarTests()
    {
        var go = Template.Instantiate();
        // Texts are injected before the avatar is activated, and includeInactive also reaches
        // those inside containers that are switched off, such as the looks of other rarities.
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _p.H.Container.Inject(text);
        _avatar = go.GetComponent<CardAvatarElement>()!;
        go.SetActive(true);
    }

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Reads just the first object of each container, in the order common, rare, epic, legendary;
    /// expected arrays must keep that order.
    /// </summary>
    private bool[] Looks() => new[] { _avatar.ContainerCommon, _avatar.ContainerRare, _avatar.ContainerEpic, _avatar.ContainerLegendary }
        .Select(looks => looks[0].ActiveSelf).ToArray();

    [Theory]
    [InlineData("Common", true, false, false, false)]
    [InlineData("Rare", false, true, false, false)]
    [InlineData("Epic", false, false, true, false)]
    [InlineData("Legendary", false, false, false, true)]
    [InlineData("legendary", false, false, false, false)] // ids compare exactly
    [InlineData("Mythic", false, false, false, false)]
    public void Only_the_look_of_the_rarity_shows(string rarity, bool common, bool rare, bool epic, bool legendary)
    {
        // Starting from Legendary means the second Setup has to switch a visible look off. An
        // unknown id such as "Mythic" must therefore clear the old look, not merely fail to show a
        // new one.
        _avatar.Setup(new FakeManager { CardTypeID = "Legendary" });
        _avatar.Setup(new FakeManager { CardTypeID = rarity });
        Assert.Equal(new[] { common, rare, epic, legendary }, Looks());
    }

    [Fact]
    public void A_generic_manager_shows_the_common_look_its_name_and_no_level()
    {
        var generic = new RarityBasedLayoutManagerParameter("StockroomManager", new ContentText { StaticText = "Wendle Pott" }, null, null);
        _avatar.Setup(generic);

        Assert.Equal(new[] { true, false, false, false }, Looks());
        Assert.False(_avatar.ContainerLevel[0].ActiveSelf);
        Assert.Equal("Wendle Pott", _avatar.TextCardName!.TextMeshElement!.Value);
    }

    [Fact]
    public void A_card_shows_its_level_and_follows_it()
    {
        var card = _p.Card("mc1");
        _avatar.Setup(new RarityBasedLayoutCardParameter(card, null));
        Assert.True(_avatar.ContainerLevel[0].ActiveSelf);
        Assert.Equal(card.State!.Level.CurrentValue, _avatar.TextLevel[0].Parameters?["level"]);

        var level = new ReactiveProperty<int>(3);
        _avatar.Setup(new FakeManager { Level = level });
        // The level changes after Setup and without another call, so the 4 can reach the text only
        // if the avatar follows the observable instead of reading it once.
        level.Value = 4;
        Assert.Equal(4, _avatar.TextLevel[0].Parameters?["level"]);
    }

    [Fact]
    public void A_new_manager_ends_the_previous_ones_icon_and_hiding_clears_the_manager()
    {
        var first = new FakeManager { Level = new ReactiveProperty<int>(2) };
        var second = new FakeManager { CardTypeID = "Epic" };
        _avatar.Setup(first);
        _avatar.Setup(second);
        // Replacing a manager must dispose its icon handle: the first ends at one attached and one
        // released, while the second is still held until the avatar is hidden.
        Assert.Equal((1, 1), (first.Attached, first.Released));
        Assert.Equal((1, 0), (second.Attached, second.Released));

        _avatar.GameObject.SetActive(false);
        Assert.Null(_avatar.Parameter.Value);
        Assert.Equal(1, second.Released);

        // Shown again without a new manager, nothing is attached again.
        _avatar.GameObject.SetActive(true);
        Assert.Equal(1, second.Attached);
    }
}
