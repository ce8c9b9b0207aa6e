/*
 * Checks that editor-only switches read as off in this build whatever is assigned to them, and
 * that the development server switch acts only through a marker file. The constructor points the
 * static data path into a temporary folder and Dispose puts it back, so marker writes stay inside
 * that folder.
 */
using System.Reflection;
using Tarnwicks.Build;

namespace Tarnwicks.Game.Tests.Foundations.Build;

/// <summary>The switches are process-wide; only this class touches them.</summary>
public sealed class EditorPreferencesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tarnwicks-editor-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path as it was before
    /// the test replaces it.
    /// </summary>
    private readonly string _before = EditorPreferences.ApplicationDataPath;

    public EditorPreferencesTests()
    {
        EditorPreferences.ApplicationDataPath = Path.Combine(_root, "Game", "Game_Data");
    }

    public void Dispose()
    {
        EditorPreferences.ApplicationDataPath = _before;
        Directory.Delete(_root, recursive: true);
    }

    private string Marker => Path.Combine(_root, "Tools", "config", "force_dev_server.lock");

    /// <summary>
    /// Found by reflection, so a new switch is covered without editing the test. CanWrite is also
    /// true for a non-public setter, hence the second condition.
    /// </summary>
    public static IEnumerable<object[]> Switches =>
        typeof(EditorPreferences).GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Where(p => p.CanWrite && p.SetMethod!.IsPublic)
            .Select(p => new object[] { p.Name });

    [Theory]
    [MemberData(nameof(Switches))]
    public void Every_switch_reads_off_whatever_was_set(string name)
    {
        var property = typeof(EditorPreferences).GetProperty(name)!;
        var type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
        // The value must differ from the off state, or the test would prove nothing. A switch of
        // some other type would get "set", which SetValue rejects.
        object value = type == typeof(bool) ? true : type == typeof(int) ? 7 : type == typeof(float) ? 2.5f : "set";
        // For a nullable switch this is the default of the underlying type, so a bool? has to read
        // false, not null.
        var off = type == typeof(string) ? null : Activator.CreateInstance(type);

        property.SetValue(null, value);

        Assert.Equal(off, property.GetValue(null));
    }

    [Fact]
    public void The_marker_path_lies_two_levels_above_the_data_folder() =>
        Assert.Equal(Marker, EditorPreferences.DevelopmentServerMarkerPath);

    [Fact]
    public void Setting_the_development_server_writes_the_marker_once()
    {
        EditorPreferences.IsDevelopmentServer = true;
        Assert.Equal(".", File.ReadAllText(Marker));

        // Changed content makes a second write visible: had the setter written again, "kept" would
        // be "." once more.
        File.WriteAllText(Marker, "kept");
        EditorPreferences.IsDevelopmentServer = true;
        Assert.Equal("kept", File.ReadAllText(Marker));
        Assert.False(EditorPreferences.IsDevelopmentServer);
    }

    [Fact]
    public void Clearing_the_development_server_removes_the_marker()
    {
        EditorPreferences.IsDevelopmentServer = true;
        EditorPreferences.IsDevelopmentServer = false;
        Assert.False(File.Exists(Marker));
        EditorPreferences.IsDevelopmentServer = false;
        Assert.False(File.Exists(Marker));
    }

    [Fact]
    public void A_marker_that_cannot_be_written_is_reported_not_raised()
    {
        // A file named Tools stops the marker's folders from being created, so the write must fail
        // and the setter must swallow it.
        File.WriteAllText(Path.Combine(_root, "Tools"), "a file where the folder should be");
        EditorPreferences.IsDevelopmentServer = true;
        Assert.False(File.Exists(Marker));
    }
}
