/*
 * Checks the built-in HUD against the tutorials that introduce its features. Tags lists what the
 * tutorials set, and Hud brings up the HUD for a given factory. The first test uses the built-in
 * configuration, where features start hidden and appear as their tags are switched on. The second
 * uses a fixture whose tutorials leave those tags alone, so the gates must stand open from the
 * start.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Game.Tests.Startup;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>The built-in HUD on a first start: the features the tutorials present come in one at a time.</summary>
public sealed class HudTutorialFeatureTests : IDisposable
{
    private readonly ModelHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Flattens the tutorials into one entry per tag: a step of tutorial T with tags A on and B off
    /// yields (T, A, true) and (T, B, false). Missing tutorials, missing steps and steps without
    /// tags are skipped.
    /// </summary>
    private static IEnumerable<(string Tutorial, string Tag, bool On)> Tags(FactorySetting factory) =>
        factory.TutorialCollection.Elements.Where(t => t is not null)
            .SelectMany(t => t!.Steps.Where(s => s?.Tags is not null).SelectMany(s => s!.Tags!.Select(kv => (t.ID, kv.Key, kv.Value))));

    /// <summary>
    /// The factory is published first, and the instance is switched off before injection, so its
    /// activation runs with the dependencies and the factory in place.
    /// </summary>
    private GameObject Hud(FactorySetting factory)
    {
        _h.GameState.UserFactory.Value = (factory, null);
        var hud = BuiltInHud.Template.Instantiate();
        hud.SetActive(false);
        _h.Container.InjectGameObject(hud);
        hud.SetActive(true);
        return hud;
    }

    private static bool Shown(GameObject hud, string view) => hud.Find(view)!.ActiveSelf;

    private static bool Open(GameObject hud, string tag) => hud.Find("Gates/" + tag)!.GetComponent<Tarnwicks.Scenes.Game.Tag.TutorialTagVisibility>()!.IsOpen;

    [Fact]
    public void A_first_start_shows_none_of_the_features_until_the_tutorial_that_presents_each_sets_its_tag()
    {
        var main = _h.LoadConfig(ConfigHarness.BuiltIn).Setting!.MainFactory!;
        var first = main.TutorialCollection.Elements[0]!.ID;
        var tags = Tags(main).ToArray();
        foreach (var (tag, _) in BuiltInHud.TutorialFeatures)
        {
            // Some tutorial has to switch the tag on, or the feature would stay hidden for good.
            // The first tutorial may not mention it at all, not even to switch it off.
            Assert.Contains(tags, t => t.Tag == tag && t.On);
            Assert.DoesNotContain(tags, t => t.Tag == tag && t.Tutorial == first);
        }

        var hud = Hud(main);
        foreach (var (tag, views) in BuiltInHud.TutorialFeatures)
        {
            Assert.False(Open(hud, tag));
            foreach (var view in views) Assert.False(Shown(hud, view), view + " shows on a first start");
        }
        foreach (var always in new[] { "Diamonds", "DailyReward", "Settings" })
            Assert.True(Shown(hud, always), always + " is missing on a first start");

        foreach (var (tag, views) in BuiltInHud.TutorialFeatures)
        {
            // Tags go on one after another and stay on, so each step checks that a feature follows
            // its own tag without a restart of the HUD.
            main.State!.SetTagStatus(tag, true);
            Assert.True(Open(hud, tag));
            foreach (var view in views) Assert.True(Shown(hud, view), view + " stays hidden once " + tag + " is on");
        }
    }

    [Fact]
    public void A_factory_whose_tutorials_never_set_the_tags_shows_every_feature_at_once()
    {
        var factory = _h.LoadFixture().Setting!.MainFactory!;
        // Guards the premise: if the fixture gained one of these tags, the open gates below would
        // prove nothing.
        Assert.DoesNotContain(Tags(factory), t => BuiltInHud.TutorialFeatures.Any(f => f.Tag == t.Tag));

        var hud = Hud(factory);
        foreach (var (tag, _) in BuiltInHud.TutorialFeatures) Assert.True(Open(hud, tag), tag + " holds its feature back in a factory without its tutorial");
    }
}
