/*
 * Exercises the preferences store against real files in a temporary folder: round trips, damaged
 * or locked files, failing disks, concurrent saves and leftover temporaries. Most checks open a
 * second Preferences on the same path, so they see what reached the disk and not the first store's
 * memory. Log messages are captured through the static EngineLog sink, which the constructor
 * installs and Dispose removes. The sweep of stale temporaries and the data folder override are
 * tested here as well.
 */
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tw-prefs-").FullName;
    private string PathOf => System.IO.Path.Combine(_dir, Preferences.FileName);

    public void Dispose()
    {
        // The sink is static, so it is cleared to keep later log calls from reaching this
        // instance's list.
        EngineLog.SetSink(null);
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Typed_values_survive_a_reload()
    {
        var prefs = new Preferences(PathOf);
        prefs.SetInt("coins", 42);
        prefs.SetFloat("volume", 0.25f);
        prefs.SetString("name", "Zoë Фабрика");
        prefs.SetBool("music", true);
        prefs.SetString("gone", "x");
        // Deleted before the save, so the key must be absent from the reloaded store.
        prefs.DeleteKey("gone");
        prefs.Save();

        var again = new Preferences(PathOf);
        Assert.Equal(42, again.GetInt("coins"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("Zoë Фабрика", again.GetString("name"));
        Assert.True(again.GetBool("music"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal("fallback", again.GetString("coins", "fallback")); // wrong type reads as the default
    }

    /// <summary>
    /// A null file text makes the test save a real store first; other texts are written to disk as
    /// given. A null result covers a number read as text, a missing key and files that cannot be
    /// parsed.
    /// </summary>
    public static TheoryData<string, string?, string?> PeekCases => new()
    {
        { "name", null, "Zoë" },
        { "coins", null, null },
        { "missing", null, null },
        { "name", "{\"name\":{\"s\":", null },
        { "name", "[1,2]", null },
    };

    // A look ahead must neither make a store nor touch the file, even a broken one the real store would move aside.
    [Theory]
    [MemberData(nameof(PeekCases))]
    public void Peeking_a_text_reads_the_file_as_it_is_and_leaves_it_alone(string key, string? fileText, string? expected)
    {
        if (fileText is null)
        {
            var prefs = new Preferences(PathOf);
            prefs.SetString("name", "Zoë");
            prefs.SetInt("coins", 3);
            prefs.Save();
        }
        else File.WriteAllText(PathOf, fileText);
        var before = File.ReadAllBytes(PathOf);

        Assert.Equal(expected, Preferences.PeekString(key, PathOf));
        Assert.Equal(before, File.ReadAllBytes(PathOf));
        // A single file proves that peeking left neither a kept copy nor a temporary behind.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Peeking_without_a_file_reads_nothing() => Assert.Null(Preferences.PeekString("name", PathOf));

    [Fact]
    public void Unsaved_changes_do_not_reach_the_disk()
    {
        var prefs = new Preferences(PathOf);
        prefs.SetInt("a", 1);
        prefs.Save();
        prefs.SetInt("a", 2);
        // Reload throws away the unsaved 2 and takes the 1 from the file.
        prefs.Reload();
        Assert.Equal(1, prefs.GetInt("a"));
    }

    [Fact]
    public void A_torn_write_leaves_the_old_value()
    {
        var prefs = new Preferences(PathOf);
        prefs.SetString("statev20", "old state");
        prefs.Save();

        // A crash mid-save leaves a half-written temporary file beside the real one.
        File.WriteAllText(PathOf + ".4242.1.tmp", "{\"statev20\":{\"s\":\"new sta");

        var after = new Preferences(PathOf);
        Assert.Equal("old state", after.GetString("statev20"));
        // Loading past the leftover is not enough: a later save must also replace the real file.
        after.SetString("statev20", "newer");
        after.Save();
        Assert.Equal("newer", new Preferences(PathOf).GetString("statev20"));
    }

    private readonly List<(EngineLogLevel Level, string Message)> _log = new();

    /// <summary>
    /// Runs before each test case, after the field initializers, so the list exists when the first
    /// message arrives and holds only this case's messages.
    /// </summary>
    public PreferencesTests() => EngineLog.SetSink((level, msg, _) => _log.Add((level, msg)));

    /// <summary>
    /// The pattern requires the marker after the file name, so the live store file is not counted.
    /// </summary>
    private string[] KeptCopies() => Directory.GetFiles(_dir, Preferences.FileName + Preferences.KeptAsideMarker + "*");

    /// <summary>
    /// Some of these are valid JSON and still rejected as a whole: an array, null, and repeated
    /// names, where keeping one value would silently lose the other.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "not JSON", "{ not json"u8.ToArray() },
        { "empty", Array.Empty<byte>() },
        { "a key twice at the top", """{"a":{"i":1},"b":{"s":"x"},"a":{"i":2}}"""u8.ToArray() },
        { "a member twice in an entry", """{"a":{"i":1,"i":2}}"""u8.ToArray() },
        { "an array", "[1,2]"u8.ToArray() },
        { "null", "null"u8.ToArray() },
        { "text after the object", """{"a":{"i":1}} {}"""u8.ToArray() },
        { "binary", new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0x00, 0x7D } },
        { "a half surrogate in a key", """{"\uD800":{"i":1}}"""u8.ToArray() },
        { "nested too deep", System.Text.Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000)) },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_under_a_new_name_each_time_and_the_store_starts_empty(string why, byte[] bytes)
    {
        for (var round = 1; round <= 2; round++)
        {
            File.WriteAllBytes(PathOf, bytes);
            var prefs = new Preferences(PathOf);
            Assert.Empty(prefs.Keys);
            // The log adds up over both rounds, so each bad load must log exactly one error, and
            // the clean reload at the end of a round must log none.
            Assert.Equal(round, _log.Count(l => l.Level == EngineLogLevel.Error && l.Message.Contains("could not be read")));
            prefs.SetInt("fresh", round);
            prefs.Save();
            Assert.Equal(round, new Preferences(PathOf).GetInt("fresh"));
        }
        // Two bad files in the same second keep two copies.
        var kept = KeptCopies();
        // Two copies show that the second move did not overwrite the first. Assert.True is used so
        // that a failure names the case.
        Assert.True(kept.Length == 2, why);
        Assert.All(kept, k => Assert.Equal(bytes, File.ReadAllBytes(k)));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_moved_aside_and_the_next_save_leaves_it_whole()
    {
        var save = """{"statev20":{"s":"the player's save"}}"""u8.ToArray();
        File.WriteAllBytes(PathOf, save);
        Preferences prefs;
        // Another program holding the file shut makes the open fail, as a permission or disk error would.
        using (new FileStream(PathOf, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The constructor must not throw while the file is locked. It moves the file aside,
            // which frees the path for the save below.
            prefs = new Preferences(PathOf);
            Assert.Empty(prefs.Keys);
            prefs.SetInt("fresh", 1);
            prefs.Save();
        }
        Assert.Contains(_log, l => l.Level == EngineLogLevel.Error && l.Message.Contains("could not be opened") && l.Message.Contains("moved aside"));
        // Read only after the lock is released, since FileShare.None would refuse this open too.
        Assert.Equal(save, File.ReadAllBytes(Assert.Single(KeptCopies())));
        Assert.Equal(1, new Preferences(PathOf).GetInt("fresh"));
    }

    /// <summary>
    /// With 240 characters the name is close to the usual limit of 255 for one file name, so the
    /// kept-aside ending does not fit and the move fails as well.
    /// </summary>
    [Fact]
    public void A_file_that_can_be_neither_opened_nor_moved_aside_is_never_written_over()
    {
        // A name so long that no longer name fits beside it: the file can only stay where it is.
        var path = System.IO.Path.Combine(_dir, new string('p', 240));
        var save = """{"statev20":{"s":"the player's save"}}"""u8.ToArray();
        File.WriteAllBytes(path, save);
        Preferences prefs;
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            prefs = new Preferences(path);
        Assert.Empty(prefs.Keys);
        Assert.Contains(_log, l => l.Level == EngineLogLevel.Error && l.Message.Contains("will not write over it"));
        prefs.SetInt("fresh", 1);
        // The lock is already gone here, so the refusal comes from the failed load that the store
        // remembers. Save reports it by throwing, TrySave by returning false.
        Assert.Throws<IOException>(prefs.Save);
        Assert.False(prefs.TrySave());
        Assert.Equal(save, File.ReadAllBytes(path));

        // Once it opens, reading it again brings the save back and saving works.
        prefs.Reload();
        Assert.Equal("the player's save", prefs.GetString("statev20"));
        prefs.SetInt("fresh", 2);
        prefs.Save();
        Assert.Equal(2, new Preferences(path).GetInt("fresh"));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_reads()
    {
        File.WriteAllBytes(PathOf, [0xEF, 0xBB, 0xBF, .. """{"coins":{"i":7},"name":{"s":"Ana"}}"""u8]);
        var prefs = new Preferences(PathOf);
        Assert.Equal(7, prefs.GetInt("coins"));
        Assert.Equal("Ana", prefs.GetString("name"));
        Assert.Empty(KeptCopies());
        // A byte order mark is not damage, so nothing above Info may be logged.
        Assert.DoesNotContain(_log, l => l.Level != EngineLogLevel.Info);
    }

    /// <summary>
    /// Each case breaks the form of an entry in one way: not an object, no type member, a value
    /// that does not fit its type, such as 1.5 under "i" or the overflowing 1e999, or two type
    /// members at once.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("\"text\"")]
    [InlineData("{}")]
    [InlineData("{\"s\": 5}")]
    [InlineData("{\"s\": null}")]
    [InlineData("{\"s\": \"\\uD800\"}")]
    [InlineData("{\"i\": 1.5}")]
    [InlineData("{\"i\": 1e999}")]
    [InlineData("{\"f\": 1e999}")]
    [InlineData("{\"f\": \"NaN\"}")]
    [InlineData("{\"i\": 1, \"s\": \"x\"}")]
    public void An_entry_of_the_wrong_shape_is_dropped_logged_and_the_original_kept_before_any_save(string entry)
    {
        // The bad entry sits between two good ones, so reading has to go on after it for "n" to be
        // found.
        var text = "{\"keep\":{\"s\":\"state\"},\"bad\":" + entry + ",\"n\":{\"i\":3}}";
        File.WriteAllText(PathOf, text);
        var prefs = new Preferences(PathOf);
        Assert.Equal("state", prefs.GetString("keep"));
        Assert.Equal(3, prefs.GetInt("n"));
        Assert.False(prefs.HasKey("bad"));
        Assert.Contains(_log, l => l.Level == EngineLogLevel.Error && l.Message.Contains("'bad'"));
        prefs.SetInt("n", 4);
        prefs.Save();
        // The save has replaced the main file by now, so the dropped entry survives only in this
        // copy, which must match the original text exactly.
        Assert.Equal(text, File.ReadAllText(Assert.Single(KeptCopies())));
        Assert.Equal(4, new Preferences(PathOf).GetInt("n"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_value_that_JSON_cannot_hold_is_refused_and_saving_goes_on(float value)
    {
        var prefs = new Preferences(PathOf);
        prefs.SetFloat("volume", 0.5f);
        // A refused value leaves the earlier 0.5 in place, while for the new key "fresh" no entry
        // is created.
        prefs.SetFloat("volume", value);
        prefs.SetFloat("fresh", value);
        prefs.SetString("statev20", "state");
        prefs.Save();
        var again = new Preferences(PathOf);
        Assert.Equal(0.5f, again.GetFloat("volume"));
        Assert.False(again.HasKey("fresh"));
        Assert.Equal("state", again.GetString("statev20"));
        // One warning for each of the two refused calls; saving adds none.
        Assert.Equal(2, _log.Count(l => l.Level == EngineLogLevel.Warning && l.Message.Contains("refused")));
    }

    [Fact]
    public void A_failed_write_keeps_the_changes_says_so_once_and_writes_them_when_the_disk_recovers()
    {
        var prefs = new Preferences(PathOf);
        prefs.SetString("a", "old");
        prefs.Save();
        // A folder where the file should go makes every replace fail, as a full or read-only disk would.
        File.Delete(PathOf);
        Directory.CreateDirectory(PathOf);
        prefs.SetString("a", "new");
        Assert.Throws<IOException>(prefs.Save);
        // Save throws on failure while TrySave returns false. Of these three failures in a row
        // only the first may log the error.
        Assert.False(prefs.TrySave());
        Assert.False(prefs.TrySave());
        Assert.True(prefs.IsSaveFailing);
        Assert.Single(_log, l => l.Level == EngineLogLevel.Error && l.Message.StartsWith("Saving fails"));

        Directory.Delete(PathOf);
        Assert.True(prefs.TrySave());
        Assert.False(prefs.IsSaveFailing);
        // Nothing was set again after the failures, so "new" reaches the disk only if the store
        // kept the change pending.
        Assert.Equal("new", new Preferences(PathOf).GetString("a"));
        Assert.Contains(_log, l => l.Level == EngineLogLevel.Info && l.Message.StartsWith("Saving works again"));
        // The failed attempts must have cleaned up their temporary files too.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void Saves_from_two_threads_leave_the_newest_values_on_disk()
    {
        var prefs = new Preferences(PathOf);
        const int rounds = 300;
        void Writer(string key)
        {
            for (var i = 1; i <= rounds; i++)
            {
                prefs.SetInt(key, i);
                // Each save writes the values of both threads. If a save begun earlier landed
                // last, it could put back an older number, say a = 299 after 300 had been written.
                prefs.Save();
            }
        }
        var threads = new[] { new Thread(() => Writer("a")), new Thread(() => Writer("b")) };
        foreach (var t in threads) t.Start();
        // Both threads must finish before the file is read, or the final rounds might still be
        // missing.
        foreach (var t in threads) t.Join();
        var disk = new Preferences(PathOf);
        Assert.Equal(rounds, disk.GetInt("a"));
        Assert.Equal(rounds, disk.GetInt("b"));
    }

    [Fact]
    public void Temporary_files_of_killed_writes_of_the_store_are_removed_at_start_and_no_other_file_is()
    {
        // The folder may be shared: another program's temporaries, in it or below it, are not the store's to sweep.
        var sub = Directory.CreateDirectory(System.IO.Path.Combine(_dir, "UnreadableSaves")).FullName;
        // The name is the store's path, a process id, a counter and ".tmp". This id stands for a
        // process that is no longer running.
        var dead = PathOf + ".2147483000.1.tmp";
        // This one bears the id of the running process and is fresh, so it could be a write in
        // progress and must stay.
        var live = PathOf + "." + Environment.ProcessId + ".9.tmp";
        // Same process id, but made five minutes old below: age marks it as a leftover although
        // the id is in use.
        var oldOwn = PathOf + "." + Environment.ProcessId + ".10.tmp";
        var othersBelow = System.IO.Path.Combine(sub, "state.json.2147483000.1.tmp");
        var othersBeside = System.IO.Path.Combine(_dir, "other.db.2147483000.1.tmp");
        var unrelated = System.IO.Path.Combine(_dir, "notes.tmp");
        foreach (var f in new[] { dead, live, oldOwn, othersBelow, othersBeside, unrelated }) File.WriteAllText(f, "half");
        // Set after the files are written, because writing would reset the time.
        File.SetLastWriteTimeUtc(oldOwn, DateTime.UtcNow.AddMinutes(-5));

        // Constructing the store is enough to trigger the sweep, so the instance is discarded.
        _ = new Preferences(PathOf);

        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(oldOwn));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(othersBelow));
        Assert.True(File.Exists(othersBeside));
        Assert.True(File.Exists(unrelated));
    }

    /// <summary>
    /// What remains after removing the temporary ending must match the given name in full:
    /// "statev20-1.json" fits "statev20-*.json", but "statev20-1.json.bak" does not. Two endings
    /// are covered, ".id.counter.tmp" and ".tmp-id".
    /// </summary>
    [Theory]
    [InlineData("statev20-*.json", "statev20-1.json.2147483000.1.tmp", true)]
    [InlineData("statev20-*.json", "statev20-1.json.bak.2147483000.1.tmp", false)]
    [InlineData("statev20-*.json", "notes.json.2147483000.1.tmp", false)]
    [InlineData("local-store.json", "local-store.json.tmp-2147483000", true)]
    [InlineData("local-store.json", "local-store.json.old.tmp-2147483000", false)]
    public void A_sweep_takes_only_the_temporaries_of_the_names_it_is_given(string names, string file, bool removed)
    {
        File.WriteAllText(System.IO.Path.Combine(_dir, file), "half");

        AtomicFile.RemoveStaleTemporaries(_dir, names);

        Assert.Equal(!removed, File.Exists(System.IO.Path.Combine(_dir, file)));
    }

    [Fact]
    public void Data_folder_follows_the_override_variable()
    {
        // The variable applies to the whole process, so the old value is put back in the finally
        // block; a null value removes it again.
        var previous = Environment.GetEnvironmentVariable(PersistentData.OverrideVariable);
        try
        {
            Environment.SetEnvironmentVariable(PersistentData.OverrideVariable, _dir);
            Assert.Equal(_dir, PersistentData.Path);
        }
        finally
        {
            Environment.SetEnvironmentVariable(PersistentData.OverrideVariable, previous);
        }
    }
}
