/*
 * Checks how build preferences are read, from the built-in file and from files written to a
 * temporary folder. The main theory feeds one JSON text per row through Load and compares the id
 * and switches that come out. Bad input never raises: the id falls back to a constant, unusable
 * switches are left out, and the file on disk stays as it was.
 */
using Tarnwicks.Build;

namespace Tarnwicks.Game.Tests.Foundations.Build;

public sealed class BuildPreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every theory row writes into its own
    /// folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tarnwicks-build-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_built_in_file_names_this_build()
    {
        var preferences = BuildPreferences.Load();
        Assert.Equal("tarnwicks-desktop", preferences.BuildID);
        Assert.True(preferences.IsDefined(BuildPreferences.PREPROCESSOR_LOGGABLE));
        Assert.False(preferences.IsDefined(BuildPreferences.PREPROCESSOR_DISABLE_ADS));
    }

    /// <summary>
    /// The pattern is anchored only at the start: 1.2.3 passes with or without a suffix, while 1.2
    /// fails.
    /// </summary>
    [Fact]
    public void Version_is_a_plain_version_text() => Assert.Matches(@"^\d+\.\d+\.\d+", BuildPreferences.Version);

    /// <summary>
    /// Rows hold the file text, the expected id and the expected switches. The two parts are judged
    /// separately, so an id with path steps falls back while its switches survive. Repeated, empty
    /// and non-text switches are dropped. Text that does not parse loses everything, even an id
    /// that could be read before the break.
    /// </summary>
    public static TheoryData<string, string, string[]> Files => new()
    {
        { """{"BuildID":"android-7","Defines":["DISABLE_ADS","LOGGABLE","LOGGABLE"]}""", "android-7", ["DISABLE_ADS", "LOGGABLE"] },
        { """{"BuildID":"b1"}""", "b1", [] },
        { """{"BuildID":"b1","Defines":["LOGGABLE",5,null,""]}""", "b1", ["LOGGABLE"] },
        { """{"BuildID":"b1","Defines":"LOGGABLE"}""", "b1", [] },
        { """{"BuildID":"../../outside","Defines":["LOGGABLE"]}""", BuildPreferences.FallbackBuildID, ["LOGGABLE"] },
        { """{"BuildID":"..","Defines":[]}""", BuildPreferences.FallbackBuildID, [] },
        { """{"BuildID":12}""", BuildPreferences.FallbackBuildID, [] },
        { """{"Defines":["DEBUGGABLE"]}""", BuildPreferences.FallbackBuildID, ["DEBUGGABLE"] },
        { """{"BuildID":"b1",""", BuildPreferences.FallbackBuildID, [] },
        { """["b1"]""", BuildPreferences.FallbackBuildID, [] },
        { "", BuildPreferences.FallbackBuildID, [] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_gives_its_id_and_switches_and_bad_parts_fall_back_without_touching_it(string text, string buildID, string[] defines)
    {
        var path = Path.Combine(_folder, BuildPreferences.FileName);
        File.WriteAllText(path, text);

        var preferences = BuildPreferences.Load(path);

        Assert.Equal(buildID, preferences.BuildID);
        Assert.Equal(defines, preferences.Defines);
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void A_missing_file_gives_the_fallback()
    {
        var preferences = BuildPreferences.Load(Path.Combine(_folder, "absent.json"));
        Assert.Equal(BuildPreferences.FallbackBuildID, preferences.BuildID);
        Assert.Empty(preferences.Defines);
    }
}
