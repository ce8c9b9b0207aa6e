using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tw-prefs-").FullName;
    private string PathOf => System.IO.Path.Combine(_dir, Preferences.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Typed_values_survive_a_reload()
    {
        var prefs = new Preferences(PathOf);
        prefs.SetInt("coins", 42);
        prefs.SetFloat("volume", 0.25f);
        prefs.SetString("name", "Zoë Фабрика");
        prefs.SetBool("music", true);
        prefs.SetString("gone", "x");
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

    [Fact]
    public void Unsaved_changes_do_not_reach_the_disk()
    {
        var prefs = new Preferences(PathOf);
        prefs.SetInt("a", 1);
        prefs.Save();
        prefs.SetInt("a", 2);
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
        after.SetString("statev20", "newer");
        after.Save();
        Assert.Equal("newer", new Preferences(PathOf).GetString("statev20"));
    }

    [Fact]
    public void A_broken_file_is_kept_aside_and_reported()
    {
        File.WriteAllText(PathOf, "{ not json");
        var errors = new List<string>();
        EngineLog.SetSink((level, msg, _) => { if (level == EngineLogLevel.Error) errors.Add(msg); });
        try
        {
            var prefs = new Preferences(PathOf);
            Assert.False(prefs.HasKey("anything"));
            Assert.Single(errors);
            var aside = Directory.GetFiles(_dir, Preferences.FileName + ".broken-*");
            Assert.Single(aside);
            Assert.Equal("{ not json", File.ReadAllText(aside[0]));
        }
        finally
        {
            EngineLog.SetSink(null);
        }
    }

    [Fact]
    public void Data_folder_follows_the_override_variable()
    {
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
