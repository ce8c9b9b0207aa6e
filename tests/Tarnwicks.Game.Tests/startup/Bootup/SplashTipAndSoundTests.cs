/*
 * Checks the splash tips with their cache on disk, the switches and music changes of the sounds
 * manager, and the age rules and controls of the consent popup. Each test gets its own engine and
 * moves time by running frames, sixty to a second. The tip tests use a stub server and a temporary
 * folder, where the tag of a cached body lies beside it under the same name with ".etag" added.
 * The sound tests record the names of fired events and read volumes and mutes from the audio
 * buses. The consent tests assemble the popup from single controls or instantiate its template
 * under a canvas, depending on what they look at.
 */
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.IO;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Bootup;
using Tarnwicks.State;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Startup.Bootup;

public sealed class SplashTipTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly StubBootServer _server = new();
    /// <summary>
    /// A new folder for each test, because xUnit creates the class anew each time; no cached tips
    /// or tags carry over from one test to the next.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("tw-tips-").FullName;

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// pt-BR has no text of its own and falls back to pt. For ru there is neither, so the first
    /// entry of the tip is shown, here "Hallo", and not the English one.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", "Olá")]
    [InlineData("en", "Hello")]
    [InlineData("ru", "Hallo")]
    public void A_tip_shows_in_the_language_then_its_base_then_its_first_text(string code, string expected)
    {
        var tip = new Dictionary<string, string> { ["ge"] = "Hallo", ["pt"] = "Olá", ["en"] = "Hello" };
        Assert.Equal(expected, SplashTipLoader.ResolveFor(tip, code));
    }

    private SplashTipLoader Loader()
    {
        // Inactive, so that the loader does not start before its cache path points into the
        // temporary folder. Tests that want the whole run activate the object themselves; the
        // others call the download step alone.
        var loader = new GameObject("Tips", null, active: false).AddComponent<SplashTipLoader>();
        loader.Construct(_server, null!, null!);
        loader.CachePath = Path.Combine(_temp, SplashTipLoader.FileName);
        return loader;
    }

    /// <summary>
    /// Runs only the download step. The continuation also follows a failed download, so a fault
    /// does not end the test here and the counters and files tell what happened.
    /// </summary>
    private void Refresh(SplashTipLoader loader) =>
        _scope.Await(loader.DownloadAndCacheTipsAsync(CancellationToken.None).ContinueWith(static _ => 0, TaskScheduler.Default));

    [Fact]
    public void The_tips_are_fetched_once_then_only_asked_for_their_tag_until_it_changes()
    {
        var loader = Loader();
        _server.Host.Files["/tips.json"] = ("{\"Tips\": [{\"en\": \"one\"}]}", "\"v1\"");

        Refresh(loader); // first start: no tag kept, so no HEAD
        Assert.Equal((0, 1), (_server.Host.Heads, _server.Host.Gets));
        Assert.Equal("\"v1\"", File.ReadAllText(loader.CachePath + ".etag"));

        Refresh(loader); // same tag on the server
        Assert.Equal((1, 1), (_server.Host.Heads, _server.Host.Gets));

        _server.Host.Files["/tips.json"] = ("{\"Tips\": [{\"en\": \"two\"}]}", "\"v2\"");
        // The HEAD now reports a tag other than the one kept, so a GET follows it and both counts
        // rise. In the refresh before, the equal tag ended the matter after the HEAD.
        Refresh(loader);
        Assert.Equal((2, 2), (_server.Host.Heads, _server.Host.Gets));
        Assert.Contains("two", File.ReadAllText(loader.CachePath!));
    }

    /// <summary>
    /// The first body parses but has no tips and comes without a tag; the second has a tag but is
    /// no JSON. Neither may leave a file, because a cached body is what a later start reads.
    /// </summary>
    [Theory]
    [InlineData("{\"Tips\": []}", null)]
    [InlineData("not json", "\"v1\"")]
    public void A_download_without_a_tag_or_with_bad_content_is_not_cached(string body, string? tag)
    {
        var loader = Loader();
        _server.Host.Files["/tips.json"] = (body, tag);
        Refresh(loader);
        Assert.False(File.Exists(loader.CachePath));
    }

    [Fact]
    public void A_damaged_cache_shows_the_built_in_tips_and_is_downloaded_again_although_its_tag_is_current()
    {
        var text = new GameObject("Text", typeof(Engine.UI.RectTransform)).AddComponent<Engine.UI.Text>();
        var loader = Loader();
        loader.Text_Tips = text;
        // JSON cut off in the middle, as an interrupted write would leave it, beside a tag equal
        // to the server's. Going by the tag alone, the loader would take this file for current and
        // keep it, so one GET is expected in spite of the match.
        File.WriteAllText(loader.CachePath!, "{\"Tips\": [{\"en\": \"cut of");
        File.WriteAllText(loader.CachePath + ".etag", "\"v1\"");
        _server.Host.Files["/tips.json"] = ("{\"Tips\": [{\"en\": \"fresh\"}]}", "\"v1\"");

        loader.GameObject.SetActive(true);
        _scope.FramesUntil(() => loader.Running!.IsCompleted);

        // The built-in tips are not named here; it is enough that something is shown although the
        // cache could not be read.
        Assert.NotEqual("", text.Value);
        Assert.Equal(1, _server.Host.Gets);
        Assert.Contains("fresh", File.ReadAllText(loader.CachePath!));
        Assert.Equal("\"v1\"", File.ReadAllText(loader.CachePath + ".etag"));
    }

    [Fact]
    public void A_tag_is_kept_only_beside_a_body_that_was_written()
    {
        var loader = Loader();
        Directory.CreateDirectory(loader.CachePath!); // the body cannot be written there
        _server.Host.Files["/tips.json"] = ("{\"Tips\": [{\"en\": \"one\"}]}", "\"v1\"");
        Refresh(loader);
        Assert.Equal(1, _server.Host.Gets);
        // A tag without its body would make a later start believe that its tips are current, so
        // the tag may be written only once the body is on disk.
        Assert.False(File.Exists(loader.CachePath + ".etag"));
    }

    [Fact]
    public void The_first_tip_shows_at_once_and_the_next_three_seconds_later()
    {
        var text = new GameObject("Text", typeof(Engine.UI.RectTransform)).AddComponent<Engine.UI.Text>();
        var loader = Loader();
        loader.Text_Tips = text;
        File.WriteAllText(loader.CachePath!, "{\"Tips\": [{\"en\": \"one\"}, {\"en\": \"two\"}, {\"en\": \"three\"}]}");
        var seen = new HashSet<string>();
        // The tips are drawn from the shared generator: seeded, so what other tests drew before cannot decide the outcome.
        GameRandom.InitState(7);
        loader.GameObject.SetActive(true);
        _scope.FramesUntil(() => text.Value.Length > 0);
        seen.Add(text.Value);
        // A draw may repeat a tip, so the texts are collected in a set. The loop allows up to ten
        // more draws, three seconds or 180 frames apart, and stops as soon as all three have been
        // seen.
        for (var second = 0; second < 30 && seen.Count < 3; second += 3)
        {
            _scope.Frames(180);
            seen.Add(text.Value);
        }
        // Sorted by name, not by order of appearance, which depends on the draws.
        Assert.Equal(new[] { "one", "three", "two" }, seen.Order());
    }

    /// <summary>
    /// Three of the four entries are null, so a draw over all of them would soon hit an empty one.
    /// Different seeds start the draws at different points.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Empty_entries_among_the_tips_are_never_drawn(int seed)
    {
        var text = new GameObject("Text", typeof(Engine.UI.RectTransform)).AddComponent<Engine.UI.Text>();
        var loader = Loader();
        loader.Text_Tips = text;
        File.WriteAllText(loader.CachePath!, "{\"Tips\": [null, {\"en\": \"one\"}, null, null]}");
        File.WriteAllText(loader.CachePath + ".etag", "\"v1\"");
        // The server's tag equals the one kept, so the cached file counts as current and its
        // entries are the ones drawn from.
        _server.Host.Files["/tips.json"] = ("{}", "\"v1\"");
        GameRandom.InitState(seed);
        loader.GameObject.SetActive(true);
        // The first draw comes as soon as the file is read, before the download step ends.
        _scope.FramesUntil(() => loader.Running is { IsCompleted: true }, seconds: 2);
        // Four looks, three seconds apart, so that the later draws are checked as well as the
        // first.
        for (var tick = 0; tick < 4; tick++)
        {
            Assert.Equal("one", text.Value);
            _scope.Frames(180);
        }
    }
}

public sealed class SoundsManagerTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly RecordingSoundsManager _sounds;

    /// <summary>Keeps the events it fired and the bus changes it asked for.</summary>
    private sealed class RecordingSoundsManager : SoundsManager
    {
        public readonly List<string> Fired = new();
        /// <summary>
        /// Does not call the base method: the event is only noted, in the order of firing. Mutes,
        /// volumes and fades are not kept here and are read from the audio system's buses.
        /// </summary>
        protected override void Fire(string name) => Fired.Add(name);
    }

    public SoundsManagerTests()
    {
        // The quit flags are static and outlive a test. One left set would silence the next test's
        // sounds, so they are reset both before and after.
        GameEventManager.ResetQuitFlags();
        _sounds = new GameObject("Sounds").AddComponent<RecordingSoundsManager>();
        _sounds.Construct(new GamePrefs(_scope.E.Preferences));
        // The preferences file outlives a test.
        _sounds.IsSoundActive = true;
        _sounds.IsMusicActive = true;
    }

    public void Dispose()
    {
        GameEventManager.ResetQuitFlags();
        _scope.Dispose();
    }

    [Fact]
    public void Sounds_play_only_while_switched_on_and_never_while_quitting()
    {
        _sounds.PlaySound("ButtonTap");
        _sounds.IsSoundActive = false;
        _sounds.PlaySound("ButtonTap");
        _sounds.IsSoundActive = true;
        _sounds.SetSoundStatus(true);
        Assert.False(AudioSystem.Current.Bus(SoundsManager.Foreground).Muted);
        _sounds.PlaySound("DefaultPopupOpen");
        GameEventManager.IsQuitting = true;
        _sounds.PlaySound("ButtonClose");
        // Four sounds were asked for and two are left: the second fell while sounds were switched
        // off, the last while the game was quitting.
        Assert.Equal(new[] { "ButtonTap", "DefaultPopupOpen" }, _sounds.Fired);
        // Read through a new preferences object, which shows that the switch was stored and is not
        // merely held by the manager.
        Assert.True(new GamePrefs(_scope.E.Preferences).IsSoundActive);
    }

    [Fact]
    public void A_newer_resume_replaces_one_still_waiting_and_a_mini_game_keeps_its_own_music()
    {
        _sounds.ResumeBGM(1);
        // Arrives while the first call is still waiting and takes its place, so the main music is
        // fired once and not twice. It has no wait of its own and its fade begins at once.
        _sounds.ResumeBGM(0);
        // The main music starts when the second's fade-in of its bus has ended, not with it.
        _scope.Frames(30);
        Assert.Empty(_sounds.Fired);
        Assert.True(AudioSystem.Current.Bus(SoundsManager.Background).IsFading);
        // Together with the 30 frames before this makes one and a half seconds, by which time the
        // fade has ended, the bus is at full volume and the music has been fired.
        _scope.Frames(60);
        Assert.Equal(new[] { SoundsManager.BGM }, _sounds.Fired);
        Assert.Equal(1f, AudioSystem.Current.Bus(SoundsManager.Background).Volume);

        _sounds.IsMiniGameRunning = true;
        _sounds.ResumeBGM(0);
        _scope.Frames(30);
        Assert.Single(_sounds.Fired);
    }

    [Fact]
    public void A_new_game_scene_starts_its_music_although_a_mini_game_went_with_the_scene_before()
    {
        // A mini-game (or the mini-games overview) torn down with its scene never said it had ended.
        _sounds.IsMiniGameRunning = true;
        var go = new GameObject("Music", null, active: false);
        // The manager is handed over while the object is inactive, so the component has it when
        // activation starts the music.
        go.AddComponent<Tarnwicks.Skin.Entity.PlayBGM>().Construct(_sounds);
        go.SetActive(true);
        // Long enough for the fade-in to end, since the music is fired only after it.
        _scope.Frames(100);
        Assert.False(_sounds.IsMiniGameRunning);
        Assert.Equal(new[] { SoundsManager.BGM }, _sounds.Fired);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_other_music_fades_out_over_two_seconds_and_its_bus_is_heard_again_next_time(bool speakerBoost)
    {
        if (speakerBoost) _sounds.PlaySpeakerBoost(); else _sounds.PlayPrestigeGameMusic();
        if (speakerBoost) _sounds.StopSpeakerBoostAndResumeBGM(); else _sounds.StopPrestigeGameMusic();
        var other = AudioSystem.Current.Bus(SoundsManager.BackgroundOther);

        // One second into a two-second fade the volume is near one half; the range leaves room for
        // a few frames either way. After 130 frames the fade is over and the volume is back at 1,
        // since a bus left at zero would make the next music on it inaudible.
        _scope.Frames(60);
        Assert.InRange(other.Volume, 0.4f, 0.6f);
        _scope.Frames(70);
        Assert.Equal(1f, other.Volume);
    }

    [Theory]
    [InlineData(false, SoundsManager.BGM)]
    [InlineData(true, SoundsManager.SpeakerBoost)]
    public void The_music_under_a_mini_game_plays_again_when_the_mini_game_ends(bool speakerBoost, string after)
    {
        if (speakerBoost) _sounds.PlaySpeakerBoost();
        _sounds.FadeBGM(0);
        _sounds.PlayMiniGamesBackgroundMusic("PuzzleBG");
        // What comes back depends on what played before: the speaker boost if it was on, otherwise
        // the main music. It is fired within this call, as no frames are run before the check.
        _sounds.StopMiniGamesBackgroundMusicAndResumeBgm();
        Assert.Equal(after, _sounds.Fired[^1]);
        Assert.Equal("PuzzleBG", _sounds.Fired[^2]);

        _sounds.IsMusicActive = false;
        _sounds.StopMiniGamesBackgroundMusicAndResumeBgm();
        Assert.Equal(after, _sounds.Fired[^1]);
        // With music off the second stop adds nothing. The count stays at 3 with the boost (boost,
        // mini-game, boost) and at 2 without it (mini-game, main music).
        Assert.Equal(speakerBoost ? 3 : 2, _sounds.Fired.Count);
    }

    [Fact]
    public void Music_switched_on_during_the_speaker_boost_brings_the_boost_music_back_and_keeps_the_main_music_muted()
    {
        _sounds.PlaySpeakerBoost();
        _sounds.SetMusicStatus(false);
        _sounds.SetMusicStatus(true);
        // The boost plays on the other background bus, so switching music on again may open only
        // that one; opening both would let the main music sound underneath. The boost event
        // appears twice, once from its start and once from the switch.
        Assert.True(AudioSystem.Current.Bus(SoundsManager.Background).Muted);
        Assert.False(AudioSystem.Current.Bus(SoundsManager.BackgroundOther).Muted);
        Assert.Equal(new[] { SoundsManager.SpeakerBoost, SoundsManager.SpeakerBoost }, _sounds.Fired);

        _sounds.IsMusicActive = false;
        _sounds.ResumeBGM(0);
        _scope.Frames(5);
        Assert.Equal(2, _sounds.Fired.Count); // music off: the main music never starts
    }
}

public sealed class ConsentPrivacyPopupTests : IDisposable
{
    private readonly EngineScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Parts that were not chosen are taken as the latest possible date, so the age is not set too
    /// high: a bare 2010 means 31 December and gives 15 on the 30th and 16 a day later.
    /// Personalized ads need an age of 16, and data collection is restricted below 13. A birthday
    /// on 29 February is reached on 1 March in a common year, and a year in the future gives age 0.
    /// </summary>
    [Theory]
    // birth year, month, day (0: not chosen), today -> age, personalized ads allowed, data collection restricted
    [InlineData(2010, 6, 1, "2026-06-01", 16, true, false)] // sixteen on the day
    [InlineData(2010, 6, 2, "2026-06-01", 15, false, false)] // a day short of sixteen
    [InlineData(2013, 6, 1, "2026-06-01", 13, false, false)]
    [InlineData(2013, 6, 2, "2026-06-01", 12, false, true)] // a day short of thirteen
    [InlineData(2010, 0, 0, "2026-12-30", 15, false, false)] // nothing but the year: the last day of it
    [InlineData(2010, 0, 0, "2026-12-31", 16, true, false)]
    [InlineData(2010, 3, 0, "2026-03-30", 15, false, false)] // no day: the month's last
    [InlineData(2010, 3, 0, "2026-03-31", 16, true, false)]
    [InlineData(2010, 4, 31, "2026-04-30", 16, true, false)] // a day past the month's end is its last
    [InlineData(2008, 2, 29, "2026-02-28", 17, true, false)]
    [InlineData(2008, 2, 29, "2026-03-01", 18, true, false)]
    [InlineData(2008, 1, 1, "2025-12-31T12:00:00", 17, true, false)] // leap days never make a birthday come early
    [InlineData(2030, 1, 1, "2026-06-01", 0, false, true)]
    [InlineData(2026, 1, 1, "2026-01-01", 0, false, true)]
    public void The_age_counts_whole_years_from_the_chosen_birthday_and_sets_the_two_rules(int year, int month, int day, string today, int age,
        bool personalized, bool restricted)
    {
        // Parsed with the invariant culture, so the dates of the rows read the same on any
        // machine.
        var computed = ConsentPrivacyPopup.AgeOn(year, month, day, DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(age, computed);
        // The player's own choice is yes in each row, so a refusal by the system can come only
        // from the age.
        var answer = new ConsentPrivacyPopup.Response { Age = computed, AllowPersonalizeAdsUser = true };
        Assert.Equal(personalized, answer.AllowPersonalizeAdsSystem);
        Assert.Equal(restricted, ConsentPrivacyPopup.Response.DetermineRestrictCollectInformationCOPPA(computed));
    }

    [Fact]
    public void The_year_caption_follows_a_language_database_that_comes_after_the_popup_opened_and_the_choice_stays()
    {
        var localization = new GameObject("Localization", null, active: false).AddComponent<Tarnwicks.Localization.LocalizationManager>();
        var go = new GameObject("Consent", null, active: false);
        var popup = go.AddComponent<ConsentPrivacyPopup>();
        // The popup needs the localization manager before it is shown, as its caption depends on
        // the database that arrives later.
        popup.Construct(null!, localization);
        popup.DropDownDay = new GameObject("Day", null, true, go).AddComponent<ValuePicker>();
        popup.DropDownMonth = new GameObject("Month", null, true, go).AddComponent<ValuePicker>();
        popup.DropDownYear = new GameObject("Year", null, true, go).AddComponent<ValuePicker>();
        popup.ButtonContinue = new GameObject("Continue", typeof(Engine.UI.RectTransform), true, go).AddComponent<UIButtonRenderer>();
        popup.ButtonContinueDisable = new GameObject("Disabled", null, true, go);
        _ = popup.ShowAsync();
        // Option 0 of the year list is its caption, not a year. It stays empty as long as no
        // language database is set.
        Assert.Equal(string.Empty, popup.DropDownYear.Options[0]);
        popup.DropDownYear.Value = 3;
        var chosen = popup.DropDownYear.Options[3];

        // Holds just the one text that the caption looks up, nested as in the language files.
        var table = Newtonsoft.Json.JsonConvert.DeserializeObject<Tarnwicks.Localization.LanguageTable>(
            """{"Popups":{"PrivacyPolicy":{"Year":{"Text":"Year"}}}}""", new Tarnwicks.Localization.JsonLanguageConverter())!;
        // Setting the database is the only trigger; no frame is run afterwards. Rewriting the
        // caption must not reset the list, so the selected index and its text are compared with
        // those from before.
        localization.ActiveDatabase.Value = new Tarnwicks.Localization.LanguageDatabase { Key = "en", Hash = "t", Data = table };

        Assert.Equal("Year", popup.DropDownYear.Options[0]);
        Assert.Equal(3, popup.DropDownYear.Value);
        Assert.Equal(chosen, popup.DropDownYear.Options[3]);
    }

    [Fact]
    public async Task Continue_opens_with_a_year_and_the_policy_and_a_chosen_day_past_the_month_end_moves_to_its_last_day()
    {
        var go = new GameObject("Consent", null, active: false);
        var popup = go.AddComponent<ConsentPrivacyPopup>();
        popup.DropDownDay = new GameObject("Day", null, true, go).AddComponent<ValuePicker>();
        popup.DropDownMonth = new GameObject("Month", null, true, go).AddComponent<ValuePicker>();
        popup.DropDownYear = new GameObject("Year", null, true, go).AddComponent<ValuePicker>();
        popup.ButtonContinue = new GameObject("Continue", typeof(Engine.UI.RectTransform), true, go).AddComponent<UIButtonRenderer>();
        popup.ButtonContinueDisable = new GameObject("Disabled", null, true, go);
        var answer = popup.ShowAsync();

        Assert.Equal(DateTime.DaysInMonth(DateTime.Now.Year, 2), popup.CachedDays.Count); // February of this year until a month is chosen
        popup.DropDownYear.Value = 1; // 2020
        // A year alone does not open the button. Accepting the policy does, and taking the
        // acceptance back must close it again, which is why the value is switched on, off and on.
        Assert.False(popup.ButtonContinue.GameObject.ActiveSelf);
        popup.AcceptPrivacyPolicy.Value = true;
        popup.AcceptPrivacyPolicy.Value = false;
        Assert.False(popup.ButtonContinue.GameObject.ActiveSelf);
        popup.AcceptPrivacyPolicy.Value = true;
        Assert.True(popup.ButtonContinue.GameObject.ActiveSelf);

        popup.DropDownMonth.Value = 1; // January: 31 days
        popup.DropDownDay.Value = 31;
        popup.DropDownMonth.Value = 4; // April: 30 days
        Assert.Equal(30, popup.DropDownDay.Value);
        Assert.Equal(30, popup.Day.Value);

        // The clock is set to one day before the sixteenth birthday, so the age has to be 15 and
        // does not depend on the day the test runs.
        popup.Now = () => new DateTime(2036, 4, 29);
        popup.Continue();
        // Checked before the await: Continue has to deliver the answer itself, without a further
        // frame.
        Assert.True(answer.IsCompleted);
        Assert.Equal(15, (await answer).Age); // born 30 April 2020
        Assert.False(go.ActiveSelf);
    }
    [Theory]
    // whether the privacy banner skin is there -> the banner shows its picture; the panel works either way
    [InlineData(true)]
    [InlineData(false)]
    public void The_banner_loads_behind_the_loader_and_shows_the_remote_picture_when_there_is_one(bool present)
    {
        var picture = new Sprite("privacy-banner", _scope.E.Backend.CreateTexture("privacy-banner", 1, 1, new byte[4]));
        // The popup finds the picture by this address, so folder and skin name have to match what
        // it asks for. Without the entry the load finds nothing and the banner must still be
        // shown, with another picture.
        if (present)
            Engine.Assets.AssetSystem.Current.Catalogue.RegisterAsset(Engine.Assets.AssetEntry.FromValue(
                "Remote/PrivacyPolicy/Banner/" + ConsentPrivacyPopup.BannerSkinName, new Tarnwicks.Skin.Entity.PrivacyBannerSkin { ImageBanner = picture }));
        var screen = new Engine.UI.ViewTemplate("Test/ConsentScreen", b => b.Root("Screen").Stretch().Add<Engine.UI.Canvas>()).Instantiate();
        var go = ConsentPrivacyPopup.Template.Instantiate(screen.Transform);
        var popup = go.GetComponent<ConsentPrivacyPopup>()!;
        popup.ConstructSkins(new GameObject("Skins").AddComponent<Tarnwicks.Skin.GameSkinManager>());

        var answer = popup.ShowAsync();
        // The load may already be done when ShowAsync returns, so the waiting state is checked
        // only if there is one: loader visible, banner hidden.
        if (!popup.BannerLoad.IsCompleted)
        {
            Assert.True(popup.ContainerLoader!.ActiveSelf);
            Assert.False(popup.ImageBanner!.GameObject.ActiveSelf);
        }
        _scope.FramesUntil(() => popup.BannerLoad.IsCompleted);

        Assert.False(popup.ContainerLoader!.ActiveSelf);
        Assert.True(popup.ImageBanner!.GameObject.ActiveSelf);
        // Compared by reference, since what matters is that this very sprite was taken over or,
        // without the entry, that it was not.
        Assert.Equal(present, ReferenceEquals(picture, popup.ImageBanner.Sprite));
        // The end of the banner load must not be taken for the player's answer; the popup goes on
        // waiting.
        Assert.False(answer.IsCompleted);
        EngineObject.Destroy(screen);
    }

    /// <summary>
    /// The scale runs in a straight line from 1.35 where the scaler matches the width to 1 where it
    /// matches the height: at 0.5 it is 1 + 0.35 × 0.5 = 1.175. A null match adds no scaler to the
    /// screen.
    /// </summary>
    [Theory]
    // the scaler's match (0 width, 1 height) -> the panel's scale; without a scaler the panel keeps its own
    [InlineData(0f, 1.35f)]
    [InlineData(0.5f, 1.175f)]
    [InlineData(1f, 1f)]
    [InlineData(null, 1f)]
    public void Under_a_canvas_scaler_the_panel_grows_as_the_scaler_matches_the_width(float? match, float scale)
    {
        var screen = new Engine.UI.ViewTemplate("Test/ConsentScreen", b => b.Root("Screen").Stretch().Add<Engine.UI.Canvas>()).Instantiate();
        if (match is { } m) screen.AddComponent<Engine.UI.CanvasScaler>().MatchWidthOrHeight = m;
        var go = ConsentPrivacyPopup.Template.Instantiate(screen.Transform);
        go.SetActive(true);
        _scope.Frames(2);

        Assert.Equal(new System.Numerics.Vector3(scale, scale, 1), go.Transform.LocalScale, new Vector3Near());
        EngineObject.Destroy(screen);
    }

    /// <summary>
    /// Takes vectors closer than 0.0001 as equal, because the scale is computed. The constant hash
    /// keeps near values from being told apart by it.
    /// </summary>
    private sealed class Vector3Near : IEqualityComparer<System.Numerics.Vector3>
    {
        public bool Equals(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(System.Numerics.Vector3 v) => 0;
    }

    [Fact]
    public void A_tap_on_a_policy_link_of_the_message_opens_its_address_and_a_tap_beside_the_links_opens_nothing()
    {
        var screen = new Engine.UI.ViewTemplate("Test/ConsentScreen", b => b.Root("Screen").Stretch().Add<Engine.UI.Canvas>()).Instantiate();
        var go = ConsentPrivacyPopup.Template.Instantiate(screen.Transform);
        go.SetActive(true);
        var clickable = go.GetComponentInChildren<ClickableTMP>(includeInactive: true)!;
        var opened = new List<string?>();
        // Replaces the opening of the address, so the test notes it and no browser starts.
        clickable.OpenURL = url => { opened.Add(url); return true; };
        var message = clickable.textMessage!;
        message.Value = "Accept our <link=\"https://a.invalid/privacy\">privacy policy</link> and <link=\"https://a.invalid/terms\">terms of service</link>.";
        // The text has to be laid out before its rectangle and the positions of its links can be
        // asked for.
        _scope.Frames(2);

        // Where each link and the plain words before them lie, as the text laid them out.
        var rect = ((Engine.UI.RectTransform)message.Transform).CanvasRect;
        System.Numerics.Vector2? privacy = null;
        // Searches the text's rectangle in steps of 6, row by row, and stops at the first point
        // that lies on the privacy link. This keeps the test independent of font and line breaks.
        for (var y = rect.Top + 4; y < rect.Bottom && privacy is null; y += 6)
            for (var x = rect.Left + 4; x < rect.Right && privacy is null; x += 6)
                if (message.LinkAt(new System.Numerics.Vector2(x, y)) == "https://a.invalid/privacy") privacy = new System.Numerics.Vector2(x, y);
        Assert.NotNull(privacy);
        // On the same line, in the words before the link.
        var beside = privacy.Value with { X = rect.Left + 6 };
        Assert.Null(message.LinkAt(beside));

        // The tap beside the link comes first, while the list is still empty, so an address opened
        // by it could not be mistaken for one from the second tap.
        Tap(beside);
        Assert.Empty(opened);
        Tap(privacy.Value);
        Assert.Equal(new[] { "https://a.invalid/privacy" }, opened);
        EngineObject.Destroy(screen);
    }

    /// <summary>
    /// Moves the pointer to a canvas position and taps there. The input works in window
    /// coordinates, hence the mapping. Press and release fall into different frames, because a
    /// press taken back before a frame ran would go unnoticed; the frames after the release let the
    /// click be handled.
    /// </summary>
    private void Tap(System.Numerics.Vector2 canvas)
    {
        var backend = (HeadlessBackend)_scope.E.Backend;
        backend.Input.PointerWindow = backend.Mapping.ToWindow(canvas);
        backend.Input.PointerDown = true;
        _scope.Frames(1);
        backend.Input.PointerDown = false;
        _scope.Frames(2);
    }
}
