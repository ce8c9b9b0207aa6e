/*
 * Drives the confirmation, notice, settings, name, e-mail, rating and pre-registration popups
 * through a UIHarness that runs the popups' real templates. For each test the constructor builds
 * the harness, fills the common skin, binds a scripted store, sets an empty configuration and a
 * new player state, and replaces two static hooks that Dispose puts back. A test typically calls
 * Defaults first, opens its popup with Show, acts through Tap or direct calls, and lets frames
 * pass before checking. Results are read from the popup, the player state, the store's call count
 * and the list of opened addresses.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.IAP;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.UI;

/// <summary>Tests that swap the platform's URL opener share it one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformUrlCollection
{
    /// <summary>
    /// Used by both the collection definition and the Collection attribute on the tests. xUnit
    /// pairs the two by this string, and attribute arguments must be constants, hence a const.
    /// </summary>
    public const string Name = "Platform URL opener";
}

/// <summary>A store whose restore answers what the test says, or throws.</summary>
public sealed class ScriptedStore : IAPManager
{
    /// <summary>
    /// Read on each restore, so a test may replace it after the store has been bound in the
    /// container. Left alone, it answers a successful restore that found nothing.
    /// </summary>
    public Func<RestorePurchaseResult> Answer = static () => RestorePurchaseResult.Found(0);
    /// <summary>
    /// Goes up before Answer runs, so a restore whose answer throws is counted too. Zero therefore
    /// means the store was not asked at all.
    /// </summary>
    public int Calls;

    /// <summary>
    /// Not an async method: an exception from Answer reaches the caller straight from the call, not
    /// inside a faulted task. A normal answer comes back as an already completed task, and the
    /// cancellation token is not looked at.
    /// </summary>
    public override Task<RestorePurchaseResult> RestorePurchasesAsync(CancellationToken cancellation)
    {
        Calls++;
        return Task.FromResult(Answer());
    }
}

/// <summary>An icon source that only counts where its icon went.</summary>
public sealed class CountingIcon : IAttachableIcon
{
    /// <summary>
    /// Holds one entry per attach to an Image, null targets included, so a test can check both
    /// where the icon went and how often.
    /// </summary>
    public readonly List<Image?> Targets = new();
    /// <summary>
    /// Leaves no entry in Targets; icons attached to a SpriteRenderer are not tracked.
    /// </summary>
    public IDisposable AttachIcon(SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) => Disposable.Empty;
    public IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation)
    {
        Targets.Add(Target);
        return Disposable.Empty;
    }
    /// <summary>
    /// Goes through the Image overload, so a large icon adds exactly one entry to Targets like any
    /// other.
    /// </summary>
    public IDisposable AttachLargeIcon(Image? Target, GameObject? Context, AppearAnimation DisplayAnimation) => AttachIcon(Target, Context, IconSize.Large, DisplayAnimation);
}

/// <summary>The general popups from their real templates in the common skin, driven through taps.</summary>
[Collection(PlatformUrlCollection.Name)]
public sealed class GeneralPopupTests : IDisposable
{
    private readonly UIHarness _h;
    private readonly ScriptedStore _store = new();
    /// <summary>
    /// Filled by the replaced URL handler in the order of the calls; no browser or mail program is
    /// started by it.
    /// </summary>
    private readonly List<Uri> _opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field catch the
    /// handlers as they were before the constructor replaces them. Moving the reads below the
    /// replacement would make Dispose restore the test's own handlers.
    /// </summary>
    private readonly Action<Uri> _previousHandler = PlatformServices.UrlHandler;
    private readonly Func<bool> _previousReachable = GameEventManager.NetworkReachable;
    /// <summary>
    /// The reachability hook reads this field at every query, so a test can go offline after the
    /// constructor has run.
    /// </summary>
    private bool _online = true;

    public GeneralPopupTests()
    {
        // Own preferences: the language and switch choices must not reach other tests' engines.
        _h = new UIHarness(new[] { typeof(SerializationManager), typeof(LocalizationManager), typeof(GameConfigManager), typeof(NotificationManager), typeof(TutorialController) },
            new GamePrefs(new Preferences(Path.Combine(Directory.CreateTempSubdirectory("tw-general-popups-").FullName, "prefs.json"))));
        // Created inactive and not switched on here: it only parents the templates, which must not
        // act as live popups themselves.
        var holder = new GameObject("Templates", typeof(RectTransform), active: false);
        // Three template sources make up one list. ToList runs the joined query once, so the skin
        // keeps a fixed set of instances instead of a query that is evaluated again on each read.
        _h.Skins.CommonSkin = new CommonSkin
        {
            Popups = SystemPopupTemplates.Instantiate(holder.Transform).Concat(GeneralPopupTemplates.Instantiate(holder.Transform))
                .Concat(Tarnwicks.Scenes.Game.Popups.VipOfferPopupTemplates.Instantiate(holder.Transform)).ToList(),
        };
        var container = ProjectContext.Instance.Container;
        // Bound as an instance, so the code that restores purchases gets the very object whose
        // Answer and Calls the tests use.
        container.Bind<IAPManager>().FromInstance(_store).AsSingle();
        // Gives the config manager a configuration before the player state is created; tests that
        // need particular settings replace it later.
        Defaults("{}");
        _h.State.PlayerState = _h.State.CreatePlayerState();
        // The analytics' default parameters read the played factory's state.
        container.Inject(_h.Factory);
        PlatformServices.UrlHandler = _opened.Add;
        GameEventManager.NetworkReachable = () => _online;
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards. The two
    /// hooks are static and would otherwise outlive the test, still pointing at this instance's
    /// list and flag.
    /// </summary>
    public void Dispose()
    {
        PlatformServices.UrlHandler = _previousHandler;
        GameEventManager.NetworkReachable = _previousReachable;
        _h.Dispose();
    }

    private T Service<T>() where T : class => ProjectContext.Instance.Container.Resolve<T>()!;

    /// <summary>
    /// Replaces the whole configuration and merges nothing from an earlier call, so a test must
    /// name every setting it relies on in one JSON text. Settings missing from the JSON keep the
    /// defaults of GameDefaultSetting.
    /// </summary>
    private void Defaults(string json) =>
        Service<GameConfigManager>().ConfigInternal = new GameConfig { Hash = "test", Setting = new GameSetting { Defaults = JsonConvert.DeserializeObject<GameDefaultSetting>(json) } };

    /// <summary>
    /// Takes the opening call as a delegate because each popup's Show has its own parameters.
    /// Twenty frames follow, so the caller gets a popup that has had time to open.
    /// </summary>
    private T Show<T>(Action<T> show) where T : BasePopup
    {
        var popup = _h.Popups.GetPopup<T>()!;
        show(popup);
        _h.Frames(20);
        return popup;
    }

    /// <summary>
    /// Presses at the centre of the component instead of calling its handler, so the component has
    /// to be reachable on screen. Twelve frames then let the result, such as a closing popup, take
    /// effect.
    /// </summary>
    private void Tap(Component c)
    {
        _h.Tap(UIHarness.Centre(c));
        _h.Frames(12);
    }

    /// <summary>
    /// Returns the reference behind the text and not the wording, which keeps the checks
    /// independent of the language. The result is null when there is no localized component or it
    /// has no dynamic text.
    /// </summary>
    private static string? KeyOf(Text? text) => text.GetLocalizedTextComponent()?.DynamicText?.Reference;

    // ---- confirmation ----

    [Fact]
    public void Under_the_skip_lock_the_question_is_answered_yes_at_once_without_a_popup()
    {
        var popup = _h.Popups.GetPopup<ConfirmationPopup>()!;
        // Declares two separate locals that the callbacks capture and count up, so an answer given
        // twice would show as 2.
        var (yes, no) = (0, 0);
        // The lock covers just the Show call below and is released before the frames run. The yes
        // must therefore come from Show having seen the lock.
        using (popup.SkipConfirmationLock.Lock("Tutorial"))
            popup.Show(new ConfirmationParameter("Buy?", () => yes++) { CancelCallBack = () => no++ });
        _h.Frames(5);
        Assert.False(popup.IsVisible.Value);
        Assert.Equal((1, 0), (yes, no));
    }

    /// <summary>
    /// Each row names a way to leave the question and the expected number of yes and no answers.
    /// Exactly one of the two callbacks runs in every row, and it runs once.
    /// </summary>
    [Theory]
    [InlineData("confirm", 1, 0)]
    [InlineData("close", 0, 1)]
    [InlineData("trigger", 0, 1)]
    [InlineData("back", 0, 1)]
    public void A_close_without_yes_is_a_cancel_and_a_double_yes_pays_once(string how, int expectedYes, int expectedNo)
    {
        var (yes, no) = (0, 0);
        var trigger = new Subject<Unit>();
        var popup = Show<ConfirmationPopup>(p => p.Show(new ConfirmationParameter(null, "Buy?", null, 10, trigger, () => yes++) { CancelCallBack = () => no++ }));
        switch (how)
        {
            case "confirm":
                // Called directly and twice with no frame in between. Tap would let twelve frames
                // pass, and the popup would be gone before the second press could test the double
                // payment.
                popup.OnContinue();
                popup.OnContinue();
                break;
            case "close": Tap(popup.ButtonCloseRef!); break;
            case "trigger": trigger.OnNext(Unit.Default); break;
            // The back button has to report true as well, besides closing the question as a
            // cancel.
            case "back": Assert.True(_h.Popups.OnBackButtonClicked()); break;
        }
        _h.Frames(5);
        Assert.False(popup.IsVisible.Value);
        Assert.Equal((expectedYes, expectedNo), (yes, no));
    }

    [Fact]
    public void A_question_asked_again_while_one_shows_answers_the_first_no_and_the_yes_pays_the_one_on_screen()
    {
        // A list rather than counters, because the order of the answers matters here: the first
        // question must be refused before the second is accepted.
        var answers = new List<string>();
        // The cast gives the bare null a type, which steers the compiler to the constructor that
        // takes a Sprite.
        ConfirmationParameter Ask(string who, double cost) =>
            new((Tarnwicks.Engine.Sprite?)null, who, null, cost, () => answers.Add(who + " yes")) { CancelCallBack = () => answers.Add(who + " no") };
        var popup = Show<ConfirmationPopup>(p => p.Show(Ask("first", 10)));
        // Shown on the same popup without hiding it first. Replacing the parameter has to run the
        // first question's cancel, or its asker would never hear back.
        popup.Show(Ask("second", 25));
        _h.Frames(5);
        Assert.Equal(new[] { "first no" }, answers);
        // The cost on screen must be that of the second question, 25 and not 10, because the next
        // yes pays for that one.
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(25, 0), popup.TextCost[0].GetLocalizedTextComponent()!.Parameters!["cost"]);

        Tap(popup.ButtonConfirmation!);
        Assert.False(popup.IsVisible.Value);
        Assert.Equal(new[] { "first no", "second yes" }, answers);
    }

    [Fact]
    public void A_question_asked_while_the_last_one_waits_under_another_popup_to_close_shows_when_uncovered_and_is_answered()
    {
        var answers = new List<string>();
        ConfirmationParameter Ask(string who) =>
            new((Tarnwicks.Engine.Sprite?)null, who, null, 10, () => answers.Add(who + " yes")) { CancelCallBack = () => answers.Add(who + " no") };
        var trigger = new Subject<Unit>();
        var first = Ask("first");
        // Set before Show so that the popup can listen to it from the start; the helper above
        // takes no trigger.
        first.HideTrigger = trigger;
        var popup = Show<ConfirmationPopup>(p => p.Show(first));
        // A second popup on top keeps the question from being the active one when its trigger
        // fires.
        var cover = Show<LoaderPopup>(p => p.Show());
        trigger.OnNext(Unit.Default);
        _h.Frames(5);
        Assert.Equal(new[] { "first no" }, answers);
        // The answer has already been given, yet the popup still counts as visible: its closing
        // waits until the cover is gone.
        Assert.True(popup.IsVisible.Value);

        popup.Show(Ask("second"));
        _h.Frames(5);
        // Uncovering is the critical moment. If the close left over from the first question were
        // still carried out, it would take the second question down unanswered, which the next
        // three checks rule out.
        cover.Hide();
        _h.Frames(20);
        Assert.True(popup.IsVisible.Value);
        Assert.Same(popup, _h.Popups.ActivePopup.CurrentValue);
        Assert.Equal("second", popup.Parameter.Message);

        Tap(popup.ButtonConfirmation!);
        Assert.False(popup.IsVisible.Value);
        Assert.Equal(new[] { "first no", "second yes" }, answers);
    }

    /// <summary>
    /// The rows fix the order of choice. A cost of 250 wins over a caption, a cost of 0 falls back
    /// to the caption, and 0 or -5 without a caption ends at the default key.
    /// </summary>
    [Theory]
    [InlineData(250, "Other.Caption", "Popups.Confirmation.Cost")]
    [InlineData(2.5e12, null, "Popups.Confirmation.Cost")]
    [InlineData(0, "Other.Caption", "Other.Caption")]
    [InlineData(0, null, ConfirmationPopup.DefaultCostCaptionKey)]
    [InlineData(-5, null, ConfirmationPopup.DefaultCostCaptionKey)]
    public void The_cost_line_shows_the_cost_above_zero_else_the_caption_else_the_default(double cost, string? caption, string key)
    {
        // Null is passed on as null, so that the popup itself has to choose the default. Otherwise
        // the prefix turns the plain key into a reference.
        var costCaption = caption is null ? null : LocalizationManager.CreateDetachedContentText(ContentText.ReferenceStartsWith + caption);
        // The object initialiser runs after the constructor, so Cost ends up as the row's value
        // whatever the constructor set.
        var popup = Show<ConfirmationPopup>(p => p.Show(new ConfirmationParameter(null, "Buy?", costCaption, null) { Cost = cost }));
        var text = popup.TextCost[0];
        // Compares only the end, since a reference may carry a prefix before the key. When KeyOf
        // finds no dynamic text, the reference of a static localized text is used instead.
        Assert.EndsWith(key, KeyOf(text) ?? (text.GetLocalizedTextComponent() as LocalizedStaticText)?.Reference);
        // The amount reads as every other amount of the game does, in the suffix notation for large ones.
        if (cost > 0) Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(cost, 0), text.GetLocalizedTextComponent()!.Parameters!["cost"]);
    }

    [Fact]
    public void An_icon_source_alone_fills_the_large_icon_while_the_plain_layout_shows()
    {
        var icon = new CountingIcon();
        var popup = Show<ConfirmationPopup>(p => p.Show(new ConfirmationParameter(icon, null, "Buy?", null, 0, null)));
        // Comparing the whole list proves that the icon was attached once and to this image only.
        Assert.Equal(new[] { popup.ImageIcon }, icon.Targets);
        // The picture shows in its own colours, not in the tint of the template's stand-in gem.
        Assert.Equal(Tarnwicks.Engine.Color.White, popup.ImageIcon!.Color);
        // An icon source by itself does not switch the layout: the container without icon stays
        // on, and the reward text stays hidden.
        Assert.True(popup.ContainerWithoutIcon[0].ActiveSelf);
        Assert.False(popup.ContainerWithIcon[0].ActiveSelf);
        Assert.False(popup.TextReward[0].GameObject.ActiveSelf);
    }

    // ---- notices ----

    [Theory]
    [InlineData("{\"LanguagesCode\": \"en, fr\"}", "LanguagePanel,WarningPanel,PrivacyPanel")]
    [InlineData("{\"LanguagesCode\": \"en\"}", "WarningPanel,PrivacyPanel")]
    [InlineData("{\"LanguagesCode\": \"en, fr\", \"LanguagePopupDisabled\": true, \"WarningPopupDisabled\": true}", "PrivacyPanel")]
    public void The_notices_show_one_panel_a_close_and_skip_what_the_defaults_turn_off(string defaults, string expected)
    {
        // Must come before Show, as the notices to display depend on these settings. With "en, fr"
        // and nothing disabled, three panels follow one another, while "en" alone leaves out the
        // language panel.
        Defaults(defaults);
        var done = 0;
        var popup = Show<WarningPopup>(p => p.Show(null, () => done++));
        var seen = new List<string>();
        // The limit of five ends the loop if the popup does not close; the comparison of names
        // below then fails instead of the test hanging.
        while (popup.IsVisible.Value && seen.Count < 5)
        {
            // Single throws unless exactly one container is active, so each round also checks that
            // panels do not overlap.
            seen.Add(popup.Containers.Single(c => c.ActiveSelf).Name);
            // Of several hide buttons the tap must go to one that is active and enabled, meaning
            // one on the panel now showing.
            Tap(popup.ButtonHide.First(b => b.IsActiveAndEnabled));
        }
        Assert.Equal(expected, string.Join(",", seen));
        // The callback belongs to the whole sequence: three panels still give a count of 1.
        Assert.Equal(1, done);
    }

    [Fact]
    public void Notices_asked_for_again_while_they_show_take_the_new_panels_and_call_both_askers_back_at_the_close()
    {
        Defaults("{\"LanguagesCode\": \"en\"}");
        var done = new List<string>();
        var popup = Show<WarningPopup>(p => p.Show(null, () => done.Add("full")));
        Assert.Equal("WarningPanel", popup.Containers.Single(c => c.ActiveSelf).Name);

        // Called while the first request is still open. The panel changes at once to the new
        // request, but the first asker is not called yet; its callback is kept next to the new
        // one.
        popup.ShowPrivacyPolicy(null, () => done.Add("privacy"));
        _h.Frames(5);
        Assert.Equal("PrivacyPanel", popup.Containers.Single(c => c.ActiveSelf).Name);
        Assert.Empty(done);

        Tap(popup.ButtonHide.First(b => b.IsActiveAndEnabled));
        Assert.False(popup.IsVisible.Value);
        // Both askers are called by the same close, in the order in which they asked.
        Assert.Equal(new[] { "full", "privacy" }, done);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Notices_torn_down_before_their_last_panel_call_their_askers_back_once_and_say_so(bool privacyOnly)
    {
        Defaults("{\"LanguagesCode\": \"en\"}");
        var done = 0;
        // Both ways of opening the notices are covered, since each passes its own callback to the
        // popup.
        var popup = Show<WarningPopup>(p => { if (privacyOnly) p.ShowPrivacyPolicy(null, () => done++); else p.Show(null, () => done++); });
        Assert.True(popup.IsVisible.Value);
        Assert.False(popup.IsTornDown);

        // Destroys the object without a close. Askers must still be called, or they would wait for
        // ever, and IsTornDown lets them tell this end from a player's close.
        EngineObject.Destroy(popup.GameObject);
        _h.Frames(3);
        Assert.Equal(1, done);
        Assert.True(popup.IsTornDown);
    }

    [Fact]
    public void A_notice_closed_by_the_player_is_not_called_back_again_when_it_is_torn_down()
    {
        var done = 0;
        var popup = Show<WarningPopup>(p => p.ShowPrivacyPolicy(null, () => done++));
        Tap(popup.ButtonHide.First(b => b.IsActiveAndEnabled));
        // The close has already called the asker, so destroying the popup must not do so again.
        // The flag also stays false, which shows that it marks only a teardown with notices still
        // open.
        EngineObject.Destroy(popup.GameObject);
        _h.Frames(3);
        Assert.Equal(1, done);
        Assert.False(popup.IsTornDown);
    }

    [Fact]
    public void The_privacy_notice_alone_shows_only_its_panel_and_without_one_calls_back_at_once()
    {
        var done = 0;
        var popup = Show<WarningPopup>(p => p.ShowPrivacyPolicy(null, () => done++));
        Assert.Equal("PrivacyPanel", popup.Containers.Single(c => c.ActiveSelf).Name);
        Tap(popup.ButtonHide.First(b => b.IsActiveAndEnabled));
        Assert.Equal(1, done);

        // Takes the privacy panel out of the popup, leaving the second request nothing to show.
        // The callback then has to run inside the call itself, as no frames pass before the count
        // is checked.
        popup.Containers = popup.Containers.Where(c => !c.Name.Contains("Privacy")).ToArray();
        popup.ShowPrivacyPolicy(null, () => done++);
        Assert.Equal(2, done);
        Assert.False(popup.IsVisible.Value);
    }

    [Fact]
    public void A_language_row_switches_the_language_and_only_the_active_one_is_marked()
    {
        // Two languages are needed here; with one, the language panel that holds the rows would be
        // skipped.
        Defaults("{\"LanguagesCode\": \"en, fr\"}");
        var popup = Show<WarningPopup>(p => p.Show(null, null));
        // Inactive rows are left out, so the count below covers only what the player can see.
        var rows = popup.GetComponentsInChildren<OptionElement>(includeInactive: false);
        Assert.Equal(LocalizationManager.LanguageSchema.Length, rows.Length);
        var french = rows.Single(r => r.SelectedLanguage?.Code == "fr");
        var localization = Service<LocalizationManager>();
        try
        {
            Tap(french.Button!);
            Assert.Equal("fr", localization.ActiveLanguage.CurrentValue.Code);
            // Collects the codes of all marked rows, so a mark left on the former language would
            // fail as well as a missing one.
            Assert.Equal(new[] { "fr" }, rows.Where(r => r.ContainerSelected!.ActiveSelf).Select(r => r.SelectedLanguage!.Code));
        }
        // The choice is saved in the shared preferences; the next test starts in English again.
        finally { localization.SetLanguage(LocalizationManager.LanguageSchema[0]); }
    }

    // ---- settings ----

    [Fact]
    public void The_hud_settings_button_opens_the_settings_of_its_factory_and_marks_unread_news()
    {
        // Built inactive so that the component does not become active until its fields, injection
        // and Setup are complete; SetActive below is the real start.
        var go = new GameObject("Settings", typeof(RectTransform), active: false);
        var button = go.AddComponent<UIButtonRenderer>();
        var dot = new GameObject("News", typeof(RectTransform), true, go);
        var view = go.AddComponent<SettingComponent>();
        view.ButtonProductCard = button;
        view.ContainerNotification = dot;
        var container = ProjectContext.Instance.Container;
        container.Inject(view);
        // The index is compared with the player's NewsReadIndex: item 2 against a read index of 1
        // is unread, and against 2 it is read.
        var item = new Tarnwicks.Config.Entity.News.NewsSetting { Index = 2 };
        container.Inject(item);
        var news = new GameObject("News manager").AddComponent<Tarnwicks.Core.NewsManager>();
        news.NewsCollection.Value = new Tarnwicks.Config.Entity.News.NewsItemSettingCollection { item };
        view.NewsManager = news;
        view.PopupManager = _h.Popups; // the scene's
        view.Setup(_h.Factory);
        _h.State.PlayerState!.NewsReadIndex.Value = 1;

        go.SetActive(true);
        Assert.True(dot.ActiveSelf);
        // No frame runs before the next check, so the dot has to follow the player state directly
        // and not wait for an update.
        _h.State.PlayerState.NewsReadIndex.Value = 2;
        Assert.False(dot.ActiveSelf);

        button.Click();
        _h.Frames(20);
        var popup = _h.Popups.GetPopup<SettingPopup>()!;
        Assert.True(popup.IsVisible.Value);
        // The factory given to Setup must travel through the button into the popup.
        Assert.Same(_h.Factory, popup.FactorySetting);
    }

    [Fact]
    public void The_sound_and_music_switches_are_kept_and_heard_at_once()
    {
        // The settings accept a null factory. The test relies on sound and music both starting
        // switched on, so that one tap turns each off.
        var popup = Show<SettingPopup>(p => p.Show(null));
        Tap(popup.ButtonSoundToggle[0]);
        Tap(popup.ButtonMusicToggle[0]);
        Assert.False(_h.Sounds.IsSoundActive);
        Assert.False(_h.Sounds.IsMusicActive);
        Assert.True(popup.ContainerSoundOff!.ActiveSelf);
        Assert.False(popup.ContainerMusicOn!.ActiveSelf);
        Tap(popup.ButtonSoundToggle[0]);
        Assert.True(_h.Sounds.IsSoundActive);
    }

    [Fact]
    public void The_notification_question_shows_its_character_and_yes_turns_the_switch_on_for_the_manager_and_the_settings()
    {
        var notifications = Service<NotificationManager>();
        // Switched off first, so that the yes has something to change.
        notifications.SetAllowNotification(false);
        // Four bytes are enough for a texture of one pixel by one. Only the identity of the sprite
        // is checked later, not its look.
        var picture = new Sprite("foreman", _h.Scope.E.Backend.CreateTexture("foreman", 1, 1, new byte[4]));
        // Registered before the question opens, because the popup looks the skin up by this path,
        // built from its own constant.
        Tarnwicks.Engine.Assets.AssetSystem.Current.Catalogue.RegisterAsset(Tarnwicks.Engine.Assets.AssetEntry.FromValue(
            "Remote/CardBannerSkin/" + NotificationConfirmationPopup.CharacterCardSkin, new Tarnwicks.Skin.Entity.CardBannerSkin { Icon_Full = picture }));
        var question = Show<NotificationConfirmationPopup>(p => p.Show());
        // The picture arrives some frames after the popup is shown, so the test runs frames until
        // it is there instead of assuming a fixed number.
        _h.Scope.FramesUntil(() => question.ImageCharacter!.Sprite is not null);
        Assert.Same(picture, question.ImageCharacter!.Sprite);
        Assert.True(question.ImageCharacter.Enabled);

        Tap(question.ButtonYes!);

        Assert.False(question.IsVisible.Value);
        Assert.True(notifications.AllowNotification.CurrentValue);
        var settings = Show<SettingPopup>(p => p.Show(null));
        Assert.True(settings.ContainerNotificationOn!.ActiveSelf);
    }

    [Fact]
    public void Without_the_vip_offer_the_story_switch_opens_the_offer_and_changes_nothing()
    {
        var info = _h.Popups.GetPopup<Tarnwicks.Scenes.Game.Popups.VIPOffer.VipOfferInfoPopup>()!;
        var shown = 0;
        // Counts every change to visible, so an offer that opened and closed again within the
        // frames below would still be noticed. The current value, false at this point, is
        // delivered on subscribing and adds nothing.
        using var watch = R3.ObservableSubscribeExtensions.Subscribe(info.IsVisible, v => { if (v) shown++; });
        var popup = Show<SettingPopup>(p => p.Show(null));
        // Remembered and compared later, so the test does not depend on which value a new player
        // starts with.
        var before = _h.State.PlayerState!.SkipStory.Value;
        // The row shows while the offer can be bought; this configuration sells none.
        popup.ContainerStory!.SetActive(true);

        popup.ButtonStoryToggle[0].Click();
        _h.Frames(12);

        Assert.Equal(1, shown);
        Assert.Equal(before, _h.State.PlayerState.SkipStory.Value);
    }

    [Theory]
    [InlineData("accept", true)]
    [InlineData("cancel", false)]
    [InlineData("close", false)]
    [InlineData("back", false)]
    public void Turning_personalized_ads_on_asks_first_and_only_yes_turns_them_on(string answer, bool expected)
    {
        var popup = Show<SettingPopup>(p => p.Show(null));
        // The tap may only bring up the question; the setting itself waits for the answer.
        Tap(popup.ButtonGDPRToggle[0]);
        var question = _h.Popups.GetPopup<SettingConfirmationPopup>()!;
        Assert.True(question.IsVisible.Value);
        switch (answer)
        {
            case "accept": Tap(question.ButtonConfirm[0]); break;
            case "cancel": Tap(question.ButtonCancel[0]); break;
            case "close": Tap(question.ButtonCloseRef!); break;
            // Back does not go through Tap, so it needs frames of its own.
            case "back": _h.Popups.OnBackButtonClicked(); _h.Frames(5); break;
        }
        // Checks the stored choice and the visible switch, which must not drift apart after a
        // refusal.
        Assert.Equal(expected, _h.State.PlayerState!.AllowPersonalizedAdsUser.Value);
        Assert.Equal(expected, popup.ContainerGDPROn!.ActiveSelf);

        // Off never asks.
        if (!expected) return;
        // Only the accept row gets here, with ads switched on. Turning them off takes effect
        // straight away, and no question opens.
        Tap(popup.ButtonGDPRToggle[0]);
        Assert.False(_h.State.PlayerState.AllowPersonalizedAdsUser.Value);
        Assert.False(question.IsVisible.Value);
    }

    [Fact]
    public async Task A_settings_question_torn_down_while_it_asks_answers_no()
    {
        var question = _h.Popups.GetPopup<SettingConfirmationPopup>()!;
        // The task is kept and not awaited, since it cannot finish until the question is answered
        // or torn down.
        var answer = question.ShowAsync(new SettingConfirmationParameter("PersonalizedAds", null));
        _h.Frames(2);
        Assert.False(answer.IsCompleted);

        EngineObject.Destroy(question.GameObject);
        _h.Frames(2);

        // Checked before the await: a task still pending would hang the test, and a cancelled or
        // faulted one would not count as a plain no.
        Assert.True(answer.IsCompletedSuccessfully);
        Assert.False(await answer);
    }

    /// <summary>
    /// The columns are the answer, the earlier opt-out and the expected opt-out. The result is true
    /// when either of the first two is true.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]   // a no never takes back an earlier opt-out
    public void The_opt_out_question_yes_opts_out_and_opens_the_page_and_no_keeps_what_was_there(bool accept, bool before, bool after)
    {
        Defaults("{\"CCPAURL\": \"https://example.invalid/opt-out\"}");
        _h.State.PlayerState!.RestrictPersonalInfoTransmit.Value = before;
        var popup = Show<SettingPopup>(p => p.Show(null));
        Tap(popup.ButtonCCPA!);
        var question = _h.Popups.GetPopup<SettingConfirmationPopup>()!;
        Tap(accept ? question.ButtonConfirm[0] : question.ButtonCancel[0]);
        Assert.Equal(after, _h.State.PlayerState.RestrictPersonalInfoTransmit.Value);
        // The full list is compared, so yes opens the page exactly once and no opens nothing.
        Assert.Equal(accept ? new[] { "https://example.invalid/opt-out" } : Array.Empty<string>(), _opened.Select(u => u.AbsoluteUri));
    }

    [Theory]
    [InlineData("found", "Success")]
    [InlineData("none", "Nothing")]
    [InlineData("failed", "Failed")]
    [InlineData("throws", "Failed")]
    public void Restore_purchases_shows_what_the_store_really_answered(string answer, string shown)
    {
        // Four answers lead to three outcomes: a count of 3 is a success, a count of 0 is nothing
        // found, and a reported failure and an exception both show as failed.
        _store.Answer = answer switch
        {
            "found" => static () => RestorePurchaseResult.Found(3),
            "none" => static () => RestorePurchaseResult.Found(0),
            "failed" => static () => RestorePurchaseResult.Failed("refused"),
            _ => static () => throw new InvalidOperationException("store gone"),
        };
        var popup = Show<SettingPopup>(p => p.Show(null));
        Tap(popup.ButtonRestorePurchase!);
        _h.Frames(10);
        var info = _h.Popups.GetPopup<RestorePurchaseInfoPopup>()!;
        Assert.True(info.IsVisible.Value);
        // The loader must be gone in every case, also after an exception, or it would keep
        // covering the result.
        Assert.False(_h.Popups.GetPopup<LoaderPopup>()!.IsVisible.Value);
        Assert.Equal(shown, new[] { info.ContainerSuccess!, info.ContainerNothing!, info.ContainerFailed! }.Single(c => c.ActiveSelf).Name);
    }

    [Fact]
    public void Without_internet_the_links_and_the_restore_show_the_notice_and_do_nothing_else()
    {
        // Set before the popup opens; the hook from the constructor reads this field whenever
        // reachability is asked for.
        _online = false;
        Defaults("{\"PrivacyPolicyURL\": \"https://example.invalid/privacy\"}");
        var popup = Show<SettingPopup>(p => p.Show(null));
        Tap(popup.ButtonRestorePurchase!);
        Assert.True(_h.Popups.GetPopup<NoInternetAvailablePopup>()!.IsVisible.Value);
        // Closed again so that the notice does not cover the privacy button for the next tap.
        _h.Popups.GetPopup<NoInternetAvailablePopup>()!.Hide();
        _h.Frames(5);
        Tap(popup.ButtonPP!);
        // Zero calls shows that reachability is tested before the store is asked, not after a
        // failed restore.
        Assert.Equal(0, _store.Calls);
        Assert.Empty(_opened);
    }

    [Theory]
    [InlineData(null, "N/A")]
    [InlineData("Brassfinch", "Brassfinch")]
    public void The_name_row_shows_the_name_or_NA_and_opens_the_name_popup(string? name, string shown)
    {
        _h.State.SetPlayerID("PLAYER1");
        // Null stands for a player without a name, which the row displays as N/A.
        _h.State.PlayerState!.Username.Value = name;
        var popup = Show<SettingPopup>(p => p.Show(null));
        var row = popup.GetComponentInChildren<ChangeUsernameComponent>()!;
        Assert.Equal(shown, row.TextUsername!.Value);
        Tap(row.ButtonChangeUsername!);
        Assert.True(_h.Popups.GetPopup<SetUserNamePopup>()!.IsVisible.Value);
    }

    [Theory]
    [InlineData(RatePopupSetting.NoRating, false)]
    [InlineData(RatePopupSetting.DefaultRating, true)]
    public void The_rating_row_is_hidden_only_when_no_rating_is_offered_and_the_account_row_never_on_the_desktop(RatePopupSetting form, bool shown)
    {
        // The enum goes into the JSON as its number.
        Defaults("{\"RatingPopupSetting\": " + (int)form + "}");
        var popup = Show<SettingPopup>(p => p.Show(null));
        Assert.Equal(shown, popup.ContainerRate!.ActiveSelf);
        Assert.False(popup.ContainerAppleAccountComponent!.ActiveSelf);
    }

    // ---- name and e-mail ----

    [Theory]
    [InlineData("", GameStateManager.UsernameEmptyKey)]
    [InlineData("PLAYER1", GameStateManager.UsernameIsPlayerIDKey)]
    [InlineData("ab_c", GameStateManager.UsernameInvalidCharacterKey)]
    [InlineData("ab", GameStateManager.UsernameTooShortKey)]
    public void A_refused_name_shows_its_key_keeps_the_popup_open_and_typing_clears_it(string name, string key)
    {
        _h.State.SetPlayerID("PLAYER1");
        _h.State.PlayerState!.Username.Value = "Current";
        var popup = Show<SetUserNamePopup>(p => p.Show());
        Assert.Equal("Current", popup.InputFieldUsername!.Text);
        // With the current name still in the field there is nothing to submit, so the button stays
        // locked until the text changes.
        Assert.False(popup.ButtonSetUsername!.CanInteract);
        // Two edits make sure the text really changes before it ends at the refused name: for "ab"
        // the field goes from "Current" to "abx" to "ab".
        popup.InputFieldUsername.Text = name + "x";
        popup.InputFieldUsername.Text = name;
        Tap(popup.ButtonSetUsername);
        // The pattern also fails on null, so the wait covers both a task not yet started and one
        // still running.
        _h.Scope.FramesUntil(() => popup.PostTask is { IsCompleted: true });
        _h.Frames(2);
        Assert.True(popup.IsVisible.Value);
        Assert.Equal(SetUserNamePopup.PopupStatusEnum.Error, popup.PopupStatus.Value);
        Assert.Equal(key, KeyOf(popup.TextError));
        Assert.True(popup.ContainerError[0].ActiveSelf);

        // Any further typing takes the popup from Error back to Content without another submit,
        // which hides the message and frees the button.
        popup.InputFieldUsername.Text = name + "z";
        Assert.Equal(SetUserNamePopup.PopupStatusEnum.Content, popup.PopupStatus.Value);
        Assert.False(popup.ContainerError[0].ActiveSelf);
        Assert.True(popup.ButtonSetUsername.CanInteract);
    }

    [Fact]
    public void Posting_the_current_name_closes_at_once()
    {
        _h.State.SetPlayerID("PLAYER1");
        _h.State.PlayerState!.Username.Value = "Current";
        var popup = Show<SetUserNamePopup>(p => p.Show());
        // Setting the same text would be no change and would leave the button locked, so the name
        // is altered first and then put back.
        popup.InputFieldUsername!.Text = "Curren";
        popup.InputFieldUsername.Text = "Current";
        Tap(popup.ButtonSetUsername!);
        _h.Scope.FramesUntil(() => popup.PostTask is { IsCompleted: true });
        _h.Frames(5);
        Assert.False(popup.IsVisible.Value);
    }

    /// <summary>
    /// The rows show that the last part of the domain counts: "com" and "ORG" pass, while one
    /// letter, five letters or no dot at all are refused. Upper case and a bracketed numeric
    /// address are accepted.
    /// </summary>
    [Theory]
    [InlineData("ada@example.com", true)]
    [InlineData("ADA.Lovelace-1@Mail.Example.ORG", true)]
    [InlineData("ada@[10.0.0.1]", true)]
    [InlineData("ada@localhost", false)]
    [InlineData("ada@example.c", false)]
    [InlineData("ada@example.comms", false)]
    [InlineData("ada example.com", false)]
    [InlineData("", false)]
    public void The_address_check_follows_the_pattern(string address, bool valid) => Assert.Equal(valid, SetEmailAddressPopup.IsValidEmail(address));

    [Fact]
    public void The_email_popup_shows_validity_while_typing_ignores_an_emptied_field_and_keeps_a_valid_address()
    {
        var done = 0;
        var popup = Show<SetEmailAddressPopup>(p => p.Show(() => done++));
        popup.InputFieldEmail!.Text = "ada@";
        Assert.True(popup.ContainerInvalidEmail[0].ActiveSelf);
        Assert.False(popup.ButtonSubmitEmail!.CanInteract);
        // Emptying the field leaves the mark from "ada@" standing; it goes away once a valid
        // address is entered.
        popup.InputFieldEmail.Text = "";
        Assert.True(popup.ContainerInvalidEmail[0].ActiveSelf);
        popup.InputFieldEmail.Text = "ada@example.com";
        Assert.False(popup.ContainerInvalidEmail[0].ActiveSelf);
        Tap(popup.ButtonSubmitEmail);
        Assert.Equal("ada@example.com", _h.State.PlayerState!.UserEmail.Value);
        Assert.Equal(1, done);
        Assert.False(popup.IsVisible.Value);
    }

    // ---- rating ----

    [Theory]
    [InlineData(5, "https://example.invalid/store")]
    [InlineData(4, "mailto:help@example.invalid")]
    [InlineData(1, "mailto:help@example.invalid")]
    public void Five_stars_open_the_store_page_and_fewer_the_support_mail(int stars, string opened)
    {
        Defaults("{\"ShowCustomRatingPopupAndroid\": true, \"RatingPopupSetting\": 1, \"AndroidStoreURL\": \"https://example.invalid/store\","
                 + " \"SupportEmail\": \"help@example.invalid\", \"EmailSubject\": \"Help\", \"EmailBody\": \"Token {support-token}\"}");
        var popup = Show<RateUsPopup>(p => p.Show(RateUsPopup.RateSource.Controller, "Fight_Game"));
        Assert.True(popup.ContainerTarnwicksRateUs!.ActiveSelf);
        Assert.False(popup.ButtonRate!.CanInteract);
        // The array starts at zero, so four stars means tapping Stars[3].
        Tap(popup.Stars[stars - 1]);
        Assert.Equal(stars, popup.RateStarNumber.Value);
        // The first child of a star is its lit picture. Tapping the fourth must light the first
        // four, so their number equals the rating.
        Assert.Equal(stars, popup.Stars.Count(s => s.Transform.GetChild(0).GameObject.ActiveSelf));
        Tap(popup.ButtonRate);
        Assert.False(popup.IsVisible.Value);
        // Only the beginning is compared, because a mail link goes on with subject and body.
        // Assert.Single also makes sure that one address and no more was opened.
        Assert.StartsWith(opened, Assert.Single(_opened).AbsoluteUri);
        // Leaving for the store or mail program has to be recorded as the reason for the pause.
        Assert.Equal(PauseReason.NativePopup, Service<GameEventManager>().PauseReason);
    }

    /// <summary>
    /// Form 1 has stars and form 0 does not. A form 1 left unrated reports 0 stars, while form 0
    /// reports no star count at all, given here as null.
    /// </summary>
    [Theory]
    [InlineData(1, "close", "Dismissed", 0)]
    [InlineData(1, "back", "Dismissed", 0)]
    [InlineData(1, "rate", "Success", 5)]
    [InlineData(0, "close", "Dismissed", null)]
    [InlineData(0, "feedback", "Success", null)]
    [InlineData(0, "store", "Success", null)]
    public void Only_a_form_left_through_its_own_buttons_is_reported_as_a_success(int form, string leave, string action, int? stars)
    {
        Defaults("{\"ShowCustomRatingPopupAndroid\": true, \"RatingPopupSetting\": " + form + ", \"AndroidStoreURL\": \"https://example.invalid/store\","
                 + " \"SupportEmail\": \"help@example.invalid\", \"EmailSubject\": \"Help\", \"EmailBody\": \"Token {support-token}\"}");
        var popup = Show<RateUsPopup>(p => p.Show(RateUsPopup.RateSource.Controller, "Fight_Game"));
        var analytics = Service<AnalyticsManager>();
        // Taken after the popup has opened, so events sent by the opening itself do not count as
        // the report of how it was left.
        var before = analytics.Events.Count;
        switch (leave)
        {
            case "close": Tap(popup.ButtonClose[0]); break;
            case "back": _h.Popups.OnBackButtonClicked(); _h.Frames(5); break;
            case "rate": Tap(popup.Stars[4]); Tap(popup.ButtonRate!); break;
            case "feedback": Tap(popup.ButtonFeedBack!); break;
            case "store": Tap(popup.ButtonGoogleRate!); break;
        }
        Assert.False(popup.IsVisible.Value);
        var report = Assert.Single(analytics.Events.Skip(before), e => e.Name == "Rate Us Popup");
        Assert.Equal(action, report.Parameters["Event"]);
        Assert.Equal("Fight_Game", report.Parameters["Trigger"]);
        // A missing "Stars" entry becomes null and stays distinct from a reported 0.
        Assert.Equal(stars, report.Parameters.TryGetValue("Stars", out var count) ? Convert.ToInt32(count) : null);
    }

    [Fact]
    public void Without_a_rating_popup_the_store_review_starts_at_once()
    {
        Defaults("{\"ShowCustomRatingPopupAndroid\": false, \"AndroidStoreURL\": \"https://example.invalid/store\"}");
        var popup = _h.Popups.GetPopup<RateUsPopup>()!;
        popup.Show(RateUsPopup.RateSource.Settings, "Settings");
        _h.Frames(5);
        Assert.False(popup.IsVisible.Value);
        Assert.Equal("https://example.invalid/store", Assert.Single(_opened).AbsoluteUri);
    }

    /// <summary>
    /// Eleven days is past the cool-down and three is not. A negative number selects a prompt made
    /// by an older application version. The queue must end up empty in all rows, also where nothing
    /// was shown.
    /// </summary>
    [Theory]
    [InlineData(11, new[] { "Puzzle_Game", "Fight_Game" }, "Fight_Game")]
    [InlineData(3, new[] { "Puzzle_Game" }, null)]
    [InlineData(-1, new[] { "Puzzle_Game" }, "Puzzle_Game")]
    [InlineData(11, new string[0], null)]
    public void The_controller_offers_the_newest_moment_after_the_cool_down_and_always_empties_the_queue(int daysSinceLast, string[] queued, string? shown)
    {
        Defaults("{\"ShowRatingPopup\": true, \"RatingPopupSetting\": 1, \"ShowCustomRatingPopupAndroid\": true}");
        var player = _h.State.PlayerState!;
        var now = new DateTime(2026, 12, 26, 12, 0, 0);
        player.Time.Value = now;
        var rating = player.RatingState;
        // The retention clock starts at this very moment, so no "Retention" entry is due that
        // could join the queue and become the newest.
        rating.StartTime = now;
        // A prompt of an older application version counts as long ago.
        if (daysSinceLast >= 0) rating.LastTriggerTime = now.AddDays(-daysSinceLast);
        else JsonConvert.PopulateObject("{\"lastTriggerTime\": \"2026-12-25T12:00:00\", \"lastTriggerVer\": \"0.0.1\"}", rating);
        // Names go in one after the other, so the last of the row is the newest and the one
        // expected on screen.
        foreach (var name in queued) rating.Enqueue(name);

        _h.Scene.GetComponentInChildren<Tarnwicks.Scenes.Game.RateUsController>()!.Trigger();
        _h.Frames(20);

        var popup = _h.Popups.GetPopup<RateUsPopup>()!;
        Assert.Equal(shown is not null, popup.IsVisible.Value);
        if (shown is not null) Assert.Equal(shown, popup.LastTrigger);
        Assert.Empty(rating.Triggered);
    }

    [Fact]
    public void Over_a_mini_game_the_controller_keeps_the_moment_until_the_floor_is_back()
    {
        Defaults("{\"ShowRatingPopup\": true, \"RatingPopupSetting\": 1, \"ShowCustomRatingPopupAndroid\": true}");
        var rating = _h.State.PlayerState!.RatingState;
        var now = new DateTime(2026, 12, 26, 12, 0, 0);
        _h.State.PlayerState.Time.Value = now;
        rating.StartTime = now;
        // Past the cool-down, so that nothing but the open interface can hold the popup back.
        rating.LastTriggerTime = now.AddDays(-11);
        rating.Enqueue("Fight_Game");
        var controller = _h.Scene.GetComponentInChildren<Tarnwicks.Scenes.Game.RateUsController>()!;
        var popup = _h.Popups.GetPopup<RateUsPopup>()!;

        _h.Scene.GameInterfaceController.SwitchInterface(Tarnwicks.Scenes.Game.Interface.GameInterfaces.Prestige);
        controller.Trigger();
        _h.Frames(20);
        Assert.False(popup.IsVisible.Value);
        // Unlike a prompt refused by the cool-down, one held back by another interface keeps its
        // place in the queue.
        Assert.Equal(new[] { "Fight_Game" }, rating.Triggered);

        _h.Scene.GameInterfaceController.SwitchInterface(Tarnwicks.Scenes.Game.Interface.GameInterfaces.Gameplay);
        // Triggered again by hand after the switch; the kept entry is then offered.
        controller.Trigger();
        _h.Frames(20);
        Assert.True(popup.IsVisible.Value);
        Assert.Equal("Fight_Game", popup.LastTrigger);
    }

    /// <summary>
    /// Either setting is enough to switch rating off: ShowRatingPopup false, or form 2 even with
    /// ShowRatingPopup true.
    /// </summary>
    [Theory]
    [InlineData("{\"ShowRatingPopup\": false, \"RatingPopupSetting\": 1}")]
    [InlineData("{\"ShowRatingPopup\": true, \"RatingPopupSetting\": 2}")]
    public void With_rating_switched_off_the_queue_stays_and_the_retention_clock_does_not_start(string defaults)
    {
        Defaults(defaults);
        var rating = _h.State.PlayerState!.RatingState;
        rating.Enqueue("Puzzle_Game");

        _h.Scene.GetComponentInChildren<Tarnwicks.Scenes.Game.RateUsController>()!.Trigger();
        _h.Frames(20);

        Assert.False(_h.Popups.GetPopup<RateUsPopup>()!.IsVisible.Value);
        Assert.Equal(new[] { "Puzzle_Game" }, rating.Triggered);
        // The start time stays null, so a day spent with rating switched off does not count
        // towards the retention moment.
        Assert.Null(rating.StartTime);
    }

    [Fact]
    public void The_retention_moment_is_queued_once_a_day_after_the_clock_started()
    {
        var defaults = JsonConvert.DeserializeObject<GameDefaultSetting>("{}")!;
        var rating = new Tarnwicks.State.Entity.RatingState();
        var start = new DateTime(2026, 12, 1);
        // With no start time yet, the first call only starts the clock and queues nothing.
        Tarnwicks.Scenes.Game.RateUsController.CheckRetentionTrigger(defaults, rating, start);
        Assert.Equal(start, rating.StartTime);
        Tarnwicks.Scenes.Game.RateUsController.CheckRetentionTrigger(defaults, rating, start.AddHours(23));
        Assert.Empty(rating.Triggered);
        Tarnwicks.Scenes.Game.RateUsController.CheckRetentionTrigger(defaults, rating, start.AddHours(25));
        // At 23 hours nothing is queued, at 25 the moment is added, and at 50 it is not added a
        // second time although another day has gone by.
        Tarnwicks.Scenes.Game.RateUsController.CheckRetentionTrigger(defaults, rating, start.AddHours(50));
        Assert.Equal(new[] { "Retention" }, rating.Triggered);
    }

    [Fact]
    public void The_support_token_marks_a_spender()
    {
        _h.State.SetPlayerID("PLAYER1");
        var controller = _h.Scene.GetComponentInChildren<Tarnwicks.Scenes.Game.RateUsController>()!;
        // A missing part becomes empty text but keeps its separators, so the positions in the
        // token stay fixed.
        Assert.Equal("PLAYER1 |  | ad", controller.SupportToken("PLAYER1", null, "ad"));
        // Recorded spending is what adds the "Z-" in front of the player's ID in the next token.
        _h.State.PlayerState!.Spending.Value = (4.99, 1);
        Assert.Equal("Z-PLAYER1 | attr | ", controller.SupportToken("PLAYER1", "attr", null));
    }

    // ---- pre-registration ----

    [Theory]
    [InlineData(1, "Mar 01st 2021")]
    [InlineData(2, "Mar 02nd 2021")]
    [InlineData(3, "Mar 03rd 2021")]
    [InlineData(5, "Mar 05th 2021")]
    [InlineData(11, "Mar 11th 2021")]
    [InlineData(12, "Mar 12th 2021")]
    [InlineData(13, "Mar 13th 2021")]
    [InlineData(21, "Mar 21st 2021")]
    [InlineData(22, "Mar 22nd 2021")]
    [InlineData(23, "Mar 23rd 2021")]
    [InlineData(31, "Mar 31st 2021")]
    public void The_joining_date_has_the_short_month_two_digits_and_the_day_suffix(int day, string text) =>
        Assert.Equal(text, PreRegisteredPopup.JoinedText(new DateTime(2021, 3, day, 17, 45, 0), System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void The_pre_registration_button_follows_the_claim_and_opens_the_popup()
    {
        // Inactive until the component has its container and its injected services; activating it
        // earlier would start it without them.
        var holder = new GameObject("Button", typeof(RectTransform), active: false, _h.Scene.GameObject);
        var container = new GameObject("Container", typeof(RectTransform), active: true, holder);
        var component = holder.AddComponent<PreRegistrationButtonComponent>();
        component.ContainerButton = container;
        // Uses the container of the scene, not that of the project as the tests above do, and
        // injects the whole object.
        _h.Scene.GetComponent<Tarnwicks.Injection.SceneContext>()!.Container.InjectGameObject(holder);
        holder.SetActive(true);
        Assert.False(container.ActiveSelf);
        // The button has to appear through the change of this value alone, as no frame runs before
        // the check.
        _h.State.PlayerState!.PreregistrationRewardState.IsClaimed.Value = true;
        Assert.True(container.ActiveSelf);
    }
}
