/*
 * Tests how LocalizationManager chooses a language, loads its texts and resolves keys. A fixture's
 * manager has its language as soon as it is built but no texts until frames run, so the loading
 * tests write files first and then wait. The resolving tests skip the files and hand a database to
 * SetActiveDatabase without running a frame. Expected values rely on the order of LanguageSchema,
 * which one test pins: en, fr, sp, po, it, ge, ru.
 */
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Localization;

namespace Tarnwicks.Game.Tests.Foundations.Localization;

public sealed class LocalizationManagerTests
{
    /// <summary>
    /// The codes are the table's own, such as "ge" for German. Japanese stands for a known device
    /// language the table lacks; it ends in English just as Unknown does.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.German, "ge")]
    [InlineData(SystemLanguage.Russian, "ru")]
    [InlineData(SystemLanguage.Portuguese, "po")]
    [InlineData(SystemLanguage.Spanish, "sp")]
    [InlineData(SystemLanguage.Japanese, "en")]
    [InlineData(SystemLanguage.Unknown, "en")]
    public void Without_a_saved_language_the_device_language_is_active_or_english(SystemLanguage device, string code)
    {
        using var f = new LocalizationFixture(device);
        Assert.Equal(code, f.Manager.ActiveLanguage.CurrentValue.Code);
        // The fallback is not saved, so the device language keeps deciding until the player
        // chooses.
        Assert.False(f.Prefs.HasKey(LocalizationManager.SavedLanguageKey));
    }

    [Fact]
    public void A_chosen_language_is_saved_as_its_json_object_and_wins_over_the_device_language()
    {
        // Closed before the next fixture is built, because fixtures set and restore the same
        // static overrides.
        using (var f = new LocalizationFixture(SystemLanguage.English))
        {
            f.Manager.SetLanguage(LocalizationManager.LanguageSchema[5]);
            // The language is stored as its enum number, here 15, beside the code and the name.
            Assert.Equal("""{"Language":15,"Code":"ge","Name":"Deutsche"}""", f.Prefs.GetString(LocalizationManager.SavedLanguageKey, null));
            Assert.Equal("ge", f.Manager.ActiveLanguage.CurrentValue.Code);
        }
        using var g = new LocalizationFixture(SystemLanguage.French);
        // The new fixture has empty preferences, so the value is put in by hand. It is set after
        // construction, which works because SavedLanguage reads the preferences when asked.
        g.Prefs.SetString(LocalizationManager.SavedLanguageKey, """{"Language":15,"Code":"ge","Name":"Deutsche"}""");
        // The stored object is matched to the table's own entry instead of being returned as a new
        // one.
        Assert.Same(LocalizationManager.LanguageSchema[5], g.Manager.SavedLanguage);
    }

    /// <summary>
    /// The first value does not parse; the second parses but names a language the table does not
    /// have.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"Language":99,"Code":"xx","Name":"Gone"}""")]
    public void A_saved_language_that_cannot_be_used_gives_the_device_language(string stored)
    {
        using var f = new LocalizationFixture(SystemLanguage.Italian);
        f.Prefs.SetString(LocalizationManager.SavedLanguageKey, stored);
        Assert.Equal("it", f.Manager.SavedLanguage.Code);
        // Reading falls back without overwriting, so the stored value stays as it was.
        Assert.Equal(stored, f.Prefs.GetString(LocalizationManager.SavedLanguageKey, null));
    }

    /// <summary>
    /// Positions run from 0 for en to 6 for ru. From ru, 6 + 1 wraps to 0; from en, 0 - 1 wraps to
    /// 6; from it, 4 + 2 gives 6. A code outside the table counts as position 0, so "xx" moves to
    /// fr or ru just as en would.
    /// </summary>
    [Theory]
    [InlineData("ru", 1, "en")]
    [InlineData("en", -1, "ru")]
    [InlineData("en", 1, "fr")]
    [InlineData("it", 2, "ru")]
    [InlineData("xx", 1, "fr")]
    [InlineData("xx", -1, "ru")]
    public void The_next_language_wraps_around_the_table(string from, int movement, string expected)
    {
        using var f = new LocalizationFixture();
        // "xx" is not found in the table, so an entry made up here becomes the active language.
        f.Manager.SetLanguage(Array.Find(LocalizationManager.LanguageSchema, l => l.Code == from) ?? new LanguageSchema(SystemLanguage.Unknown, from, "?"));
        f.Manager.ApplyNextLanguage(movement);
        Assert.Equal(expected, f.Manager.ActiveLanguage.CurrentValue.Code);
    }

    [Fact]
    public void The_table_holds_the_seven_languages_in_order()
    {
        // The order decides what ApplyNextLanguage gives, and the number is what a saved language
        // holds, so a change to either affects existing players.
        Assert.Equal(new[] { "en:English:10", "fr:Français:14", "sp:Español:34", "po:Português:28", "it:Italiano:21", "ge:Deutsche:15", "ru:Pусский:30" },
            LocalizationManager.LanguageSchema.Select(l => $"{l.Code}:{l.Name}:{(int)l.Language}"));
        // Latin P and its Cyrillic look-alike cannot be told apart on screen, so the first letter
        // is compared by itself.
        Assert.Equal('P', LocalizationManager.LanguageSchema[6].Name[0]);
        Assert.Same(LocalizationManager.LanguageSchema[0], LocalizationManager.DefaultLanguage);
    }

    [Fact]
    public void Q_and_w_released_walk_the_languages_unless_a_text_box_has_focus()
    {
        using var f = new LocalizationFixture();
        var backend = (HeadlessBackend)f.Scope.E.Backend;
        // One bit per letter, at the position of its LetterKey value. W steps forward, from en to
        // fr.
        backend.Input.KeysReleased = 1u << (int)LetterKey.W;
        f.Scope.Frames(1);
        Assert.Equal("fr", f.Manager.ActiveLanguage.CurrentValue.Code);
        // Assigning the mask replaces it, so W no longer counts; Q steps back from fr to en.
        backend.Input.KeysReleased = 1u << (int)LetterKey.Q;
        f.Scope.Frames(1);
        Assert.Equal("en", f.Manager.ActiveLanguage.CurrentValue.Code);

        var canvas = Tarnwicks.Engine.UI.UIControls.CreateCanvas("Typing");
        var field = Tarnwicks.Engine.UI.UIControls.InputField.Instantiate(canvas.RectTransform).GetComponent<Tarnwicks.Engine.UI.InputField>()!;
        // With the field focused, the same W that moved to fr above must leave en active.
        field.Focus();
        backend.Input.KeysReleased = 1u << (int)LetterKey.W;
        f.Scope.Frames(1);
        Assert.Equal("en", f.Manager.ActiveLanguage.CurrentValue.Code);
    }

    // ---- loading ----

    [Fact]
    public void The_built_in_texts_become_active_at_start_and_follow_a_language_change()
    {
        using var f = new LocalizationFixture();
        f.WriteBuiltIn("en", LocalizationFixture.Greeting("Hello"), "e1");
        f.WriteBuiltIn("fr", LocalizationFixture.Greeting("Bonjour"), "f1");
        // No frame has run yet, so nothing is loaded, and a key without a database resolves to an
        // empty text.
        Assert.Equal("", f.Resolve("Greeting"));

        f.WaitForActive("en", "e1");
        Assert.Equal("Hello", f.Resolve("Greeting"));
        f.Manager.SetLanguage(LocalizationManager.LanguageSchema[1]);
        f.WaitForActive("fr", "f1");
        Assert.Equal("Bonjour", f.Resolve("Greeting"));

        // Read once: switching back does not read the files again.
        File.Delete(Path.Combine(f.ContentPath, "Config", "Languages", "en.json"));
        // No frames follow: the database kept from the first load becomes active within this call.
        f.Manager.SetLanguage(LocalizationManager.LanguageSchema[0]);
        Assert.Equal("Hello", f.Resolve("Greeting"));
    }

    [Fact]
    public void A_cache_with_its_hash_wins_over_the_built_in_texts()
    {
        using var f = new LocalizationFixture();
        f.WriteBuiltIn("en", LocalizationFixture.Greeting("Built in"), "b1");
        f.WriteCache("en", LocalizationFixture.Greeting("Downloaded"), "d7");
        // No hash is given on purpose of the check: the wait ends at the first English database,
        // so "d7" below proves the cache came first. Waiting for "d7" would also pass if "b1" had
        // been active before it.
        f.WaitForActive("en");
        Assert.Equal("d7", f.Manager.ActiveDatabase.Value!.Hash);
        Assert.Equal("Downloaded", f.Resolve("Greeting"));
        // Each cache read is told before and after; the content's line shows its first hundred characters.
        var loader = f.Manager.CacheLanguageLoader;
        Assert.Contains("[Warning] [CacheLanguageLoader] -  | LoadInternalHash:Response | d7", f.Lines);
        Assert.Contains("[Warning] [CacheLanguageLoader] -  | FetchInternalAsync:Path | " + loader.GetCachePath("en"), f.Lines);
        Assert.Contains("[Warning] [CacheLanguageLoader] -  | FetchInternalAsync:Response | "
            + Tarnwicks.Diagnostics.Debugger.SafeString(LocalizationFixture.Greeting("Downloaded")), f.Lines);
    }

    [Fact]
    public void A_cache_without_its_hash_file_gives_the_built_in_texts_and_is_not_read()
    {
        using var f = new LocalizationFixture();
        f.WriteBuiltIn("en", LocalizationFixture.Greeting("Built in"), "b1");
        f.WriteCache("en", LocalizationFixture.Greeting("Downloaded"), hash: null);
        f.WaitForActive("en", "b1");
        Assert.Equal("Built in", f.Resolve("Greeting"));
        // The hash is looked for, its absence logged as the read's error, and the content never asked for.
        var cache = f.Lines.Where(l => l.Contains("CacheLanguageLoader", StringComparison.Ordinal)).ToArray();
        // The path, the read's error and the null result. A second look for the hash would add
        // more lines.
        Assert.Equal(3, cache.Length);
        Assert.StartsWith("[Warning] [CacheLanguageLoader] -  | LoadInternalHash:Path | ", cache[0]);
        Assert.StartsWith("[Exception] [CacheLanguageLoader.LoadInternalHash] - ", cache[1]);
        Assert.Equal("[Warning] [CacheLanguageLoader] -  | LoadInternalHash:Response | {NULL}", cache[2]);
        Assert.DoesNotContain(f.Lines, l => l.Contains("FetchInternalAsync", StringComparison.Ordinal));
    }

    /// <summary>
    /// Cut-off JSON, valid JSON that is a list instead of a table, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"Greeting\":")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_broken_cache_is_logged_and_the_built_in_texts_stay_usable(string cached)
    {
        using var f = new LocalizationFixture();
        f.WriteBuiltIn("en", LocalizationFixture.Greeting("Built in"), "b1");
        // The version file is present, so the content really is read and its parsing is what
        // fails.
        f.WriteCache("en", cached, "d7");
        f.WaitForActive("en", "b1");
        Assert.Equal("Built in", f.Resolve("Greeting"));
    }

    [Fact]
    public void Without_any_texts_the_failure_is_logged_and_keys_resolve_empty()
    {
        using var f = new LocalizationFixture();
        // This line is logged once no source gave any texts, so the checks below do not run too
        // early.
        f.Scope.FramesUntil(() => f.Lines.Any(l => l.Contains("No texts could be read for the language", StringComparison.Ordinal)));
        Assert.Null(f.Manager.ActiveDatabase.Value);
        Assert.Contains(f.Lines, l => l.StartsWith("[Exception] [BaseLanguageLoader.LoadHash]", StringComparison.Ordinal));
        Assert.Equal("", f.Resolve("Greeting"));
        Assert.Equal("Plain", f.Manager.CreateContentText("Plain").Resolve());
    }

    /// <summary>
    /// The active language is en and no frame runs, so loading cannot interfere. A database with
    /// the hash already stored leaves the stored one in place but still becomes the active one. The
    /// French one is stored without being activated, and null changes nothing.
    /// </summary>
    [Fact]
    public void Storing_a_database_keeps_one_per_code_and_activates_only_the_active_language()
    {
        using var f = new LocalizationFixture();
        var first = new LanguageDatabase { Key = "en", Hash = "1" };
        var same = new LanguageDatabase { Key = "en", Hash = "1" };
        var other = new LanguageDatabase { Key = "fr", Hash = "1" };
        f.Manager.SetActiveDatabase(first);
        f.Manager.SetActiveDatabase(same);
        f.Manager.SetActiveDatabase(other);
        f.Manager.SetActiveDatabase(null);

        Assert.Same(first, f.Manager.LanguageDatabase["en"]);
        Assert.Same(other, f.Manager.LanguageDatabase["fr"]);
        Assert.Same(same, f.Manager.ActiveDatabase.Value);
        var newer = new LanguageDatabase { Key = "en", Hash = "2" };
        f.Manager.SetActiveDatabase(newer);
        // A different hash replaces the stored database of that code.
        Assert.Same(newer, f.Manager.LanguageDatabase["en"]);
    }

    // ---- resolving ----

    private static LanguageDatabase Database(string json)
    {
        // Parsed as the shipped files are. The key "en" matches the fixture's default language;
        // with another one SetActiveDatabase would store the result without activating it.
        var table = Newtonsoft.Json.JsonConvert.DeserializeObject<LanguageTable>(json, new JsonLanguageConverter())!;
        return new LanguageDatabase { Key = "en", Hash = "t", Data = table };
    }

    /// <summary>
    /// A key is followed one dotted part at a time, and the table it ends at must have a "Text"
    /// member that is a string. So "A.B" gives nothing when B is a plain string, when Text is the
    /// number 5, or when a part is missing. Placeholders without a parameter stay as written.
    /// </summary>
    [Theory]
    [InlineData("""{"A":{"B":{"Text":"n is {n}"}}}""", "A.B", "n is 5")]
    [InlineData("""{"A":{"B":"plain"}}""", "A.B", "")]
    [InlineData("""{"A":{"B":{"Other":"x"}}}""", "A.B", "")]
    [InlineData("""{"A":"plain"}""", "A.B", "")]
    [InlineData("""{"A":{"B":{"Text":"deep"}}}""", "A", "")]
    [InlineData("""{"A":{"B":{"Text":"deep"}}}""", "A.C", "")]
    [InlineData("""{"A":{"B":{"Text":5}}}""", "A.B", "")]
    [InlineData("""{"A":{"B":{"Text":"{missing} stays, {n} goes"}}}""", "A.B", "{missing} stays, 5 goes")]
    public void Keys_walk_the_tables_to_their_text_member(string json, string key, string expected)
    {
        using var f = new LocalizationFixture();
        f.Manager.SetActiveDatabase(Database(json));
        var text = f.Manager.Find(key);
        Assert.Equal(expected, text.Resolve(new Dictionary<string, object?> { ["n"] = 5 }));
    }

    /// <summary>
    /// Parameters are applied one after another to the text so far. With a first, "{a}" becomes
    /// "{b}" and then "1". With b first, there is no "{b}" to replace yet, so a's value "{b}"
    /// remains.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "{b}", "b", "1" }, "1")]
    [InlineData(new[] { "b", "1", "a", "{b}" }, "{b}")]
    public void Parameters_fill_in_the_order_they_were_added(string[] pairs, string expected)
    {
        using var f = new LocalizationFixture();
        var parameters = new Dictionary<string, object?>();
        // Names and values alternate in the array and are added in the order written.
        for (var i = 0; i < pairs.Length; i += 2) parameters[pairs[i]] = pairs[i + 1];
        Assert.Equal(expected, f.Manager.ResolveParameters("{a}", parameters));
    }

    [Fact]
    public void A_content_text_parameter_resolves_in_the_active_language()
    {
        using var f = new LocalizationFixture();
        f.Manager.SetActiveDatabase(Database("""{"Row":{"Text":"{i}. {product}"},"Bolts":{"Text":"Bolts"}}"""));
        var row = f.Manager.CreateContentText("@Content.Row");
        // The product is itself a content text and is resolved to "Bolts" before it is put in. The
        // null parameter has no placeholder here and does no harm.
        Assert.Equal("3. Bolts", row.Resolve(new Dictionary<string, object?> { ["i"] = 3, ["product"] = f.Manager.Find("Bolts"), ["unused"] = null }));
        Assert.Equal("Fixed {i}", f.Manager.CreateContentText("Fixed {i}").Resolve(null));
        // Fixed text has its placeholders filled too; with null parameters, as above, it comes
        // back unchanged.
        Assert.Equal("Fixed 3", f.Manager.CreateContentText("Fixed {i}").Resolve(new Dictionary<string, object?> { ["i"] = 3 }));
    }
}
