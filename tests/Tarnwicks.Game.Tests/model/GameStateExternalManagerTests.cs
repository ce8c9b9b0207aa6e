/*
 * Checks the developer save slots against real files in a temporary folder. A slot is a state file
 * in a folder per day, with a description file beside it, and the static GameStateExternalManager
 * writes, lists, selects and reads them. The constructor points that manager at the test's own
 * root and Dispose resets it, because root, clock and selection are shared by the whole process.
 * Tests mostly go through SaveAt, which pins the clock and writes a slot, and then compare paths,
 * listings or log lines. The last two tests reach the slots through CloudStateKeeper, which sets
 * copies aside before it replaces the device's save.
 */
using System.Globalization;
using Tarnwicks.Engine;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model;

/// <summary>Developer save slots on disk: names, listing, selection and reading through the state serializer.</summary>
public sealed class GameStateExternalManagerTests : IDisposable
{
    private readonly StateHarness _s = new();
    /// <summary>
    /// The unique part is the parent folder, so Dispose can delete it together with whatever lies
    /// beside Saves. Nothing creates the root here, and the listing test relies on its absence.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarnwicks-slots-" + Guid.NewGuid().ToString("N"), "Saves");

    public GameStateExternalManagerTests() => GameStateExternalManager.Reset(_root);

    public void Dispose()
    {
        GameStateExternalManager.Reset();
        _s.Dispose();
        // A test that wrote nothing has no folder to delete. The DirectoryNotFoundException this
        // raises is an IOException, so it is swallowed, while an UnauthorizedAccessException would
        // still surface.
        try { Directory.Delete(Path.GetDirectoryName(_root)!, true); } catch (IOException) { }
    }

    /// <summary>
    /// The pinned clock stays in place after the call, so a later save in the same test without a
    /// new time would get the same name.
    /// </summary>
    private ExternalSaveFile SaveAt(DateTime now, string content = "{}")
    {
        GameStateExternalManager.Now = () => now;
        return GameStateExternalManager.SaveState(content, _s.P.H.ConfigManager, _s.Manager);
    }

    /// <summary>
    /// Hours run on a twelve-hour clock with two digits: 13:05:09 gives 01-05-09-PM, and midnight
    /// gives 12-00-00-AM rather than 00. The folder name puts the month first, so 4 July 2027
    /// becomes 07-04-2027.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 26, 13, 5, 9, "12-26-2026", "01-05-09-PM.save")]
    [InlineData(2026, 1, 2, 0, 0, 0, "01-02-2026", "12-00-00-AM.save")]
    [InlineData(2027, 7, 4, 11, 59, 59, "07-04-2027", "11-59-59-AM.save")]
    public void SlotNamesComeFromTheClockInTheInvariantCulture(int y, int mo, int d, int h, int mi, int sec, string day, string file)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("ko-KR"); // a culture whose day halves are not AM/PM
        try
        {
            var slot = SaveAt(new DateTime(y, mo, d, h, mi, sec));
            Assert.Equal(Path.Combine(_root, day, file), slot.FilePath);
            Assert.Equal(slot.FilePath + ".meta", slot.DescriptionPath);
            // Saving also selects the new slot, which is why the reading tests below never call
            // Select.
            Assert.Equal(slot.FilePath, GameStateExternalManager.SelectedStatePath);
            Assert.Equal("{}", File.ReadAllText(slot.FilePath));
            Assert.True(File.Exists(slot.DescriptionPath));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void TheDescriptionNamesTheConfigurationAndTheUserFactory()
    {
        var slot = SaveAt(new DateTime(2026, 12, 26, 10, 0, 0));
        // The description ends with a line break, so the split yields one empty string after the
        // last line, and the expected array needs its closing empty entry.
        var lines = File.ReadAllText(slot.DescriptionPath).Split(Environment.NewLine);
        var state = _s.P.State;
        Assert.Equal(new[]
        {
            "Config: production-1",
            "Factory: " + _s.P.Factory.ID,
            "Chapter: " + state.SeasonState!.Index,
            "Goals: 0/" + state.SeasonState.Setting!.Value!.RequiredGoals,
            "Workbenches: " + state.UnlockedWorkstationCount.CurrentValue,
            "Cards: 0/" + _s.P.Factory.Cards!.Length,
            "",
        }, lines);
    }

    [Fact]
    public void SlotsOfOneDayShareAFolderAndAreListedNewestFirst()
    {
        var older = SaveAt(new DateTime(2026, 12, 26, 9, 0, 1));
        var newer = SaveAt(new DateTime(2026, 12, 26, 9, 0, 2));
        // The pinned clock decides only the names. The write times come from the file system and
        // could be nearly equal, so they are set by hand in the same order as the names.
        File.SetLastWriteTimeUtc(older.FilePath, new DateTime(2026, 12, 26, 8, 0, 1, DateTimeKind.Utc));
        File.SetLastWriteTimeUtc(newer.FilePath, new DateTime(2026, 12, 26, 8, 0, 2, DateTimeKind.Utc));
        Assert.Single(Directory.GetDirectories(_root));

        var listed = GameStateExternalManager.LoadSaveMapping();

        Assert.Equal(new[] { newer.FilePath, older.FilePath }, listed.Select(f => f.FilePath));
        Assert.All(listed, f => Assert.Equal(f.FilePath + ".meta", f.DescriptionPath));
    }

    [Fact]
    public void ListingLooksOnlyAtStateFilesAndNewerDaysComeFirst()
    {
        Assert.Empty(GameStateExternalManager.LoadSaveMapping()); // no root folder yet
        var first = SaveAt(new DateTime(2026, 12, 25, 9, 0, 0));
        var second = SaveAt(new DateTime(2026, 12, 26, 9, 0, 0));
        var folder = Path.GetDirectoryName(second.FilePath)!;
        // Both decoys contain .save in their names, but neither ends in it, so a loose pattern
        // would list them. The .meta files that SaveAt wrote must stay out of the list as well.
        File.WriteAllText(Path.Combine(folder, "notes.saved"), "x");
        File.WriteAllText(Path.Combine(folder, "old.save.tmp"), "x");

        var listed = GameStateExternalManager.LoadSaveMapping();

        Assert.Equal(new[] { second.FilePath, first.FilePath }, listed.Select(f => f.FilePath));
    }

    [Fact]
    public void TheActiveStateIsTheSelectedFileWhileItExists()
    {
        Assert.Null(GameStateExternalManager.LoadActiveState());
        var slot = SaveAt(new DateTime(2026, 12, 26, 9, 0, 0), "{\"a\":1}");
        Assert.Equal("{\"a\":1}", GameStateExternalManager.LoadActiveState());
        // The selection still names the slot after this, so a null answer shows that the file's
        // existence is looked at on each read, not just when it is selected.
        File.Delete(slot.FilePath);
        Assert.Null(GameStateExternalManager.LoadActiveState());
    }

    [Theory]
    [InlineData("../prefs.json")]
    [InlineData("../outside.save")]
    [InlineData("12-26-2026/../../outside.save")]
    [InlineData("12-26-2026/01-00-00-AM.meta")]
    [InlineData("/etc/passwd")]
    public void APathOutsideTheSlotsIsNeverSelected(string path)
    {
        // Path.Combine keeps the dots, so the third case still begins with the root's text
        // although it resolves to outside.save beside the root. Comparing the beginnings of
        // unresolved paths would let it through.
        var full = Path.IsPathRooted(path) ? path : Path.Combine(_root, path);
        Assert.False(GameStateExternalManager.Select(full));
        Assert.Null(GameStateExternalManager.SelectedStatePath);
        Assert.Contains(_s.P.H.Scope.Log.Lines, l => l.Line.StartsWith("[Error] [GameStateExternalManager]", StringComparison.Ordinal));
    }

    [Fact]
    public void ASlotReadsBackThroughTheStateSerializer()
    {
        _s.Player.Username.Value = "Slot Keeper";
        SaveAt(new DateTime(2026, 12, 26, 9, 0, 0), _s.IO.PlayerStateToJson(_s.Player));

        // Await runs the queued serialization jobs between frames. Blocking on the task directly
        // would leave those jobs undone.
        var state = _s.Await(GameStateExternalManager.LoadActiveStateAsync(_s.IO, CancellationToken.None));

        Assert.Equal("Slot Keeper", state!.Username.Value);
    }

    /// <summary>
    /// The third case wraps the foreign type as the argument of a core library list, so a check of
    /// the outer type name alone would miss it.
    /// </summary>
    [Theory]
    [InlineData("idleIncomeBoost", "System.Diagnostics.Process, System.Diagnostics.Process", "")]
    [InlineData("vipOffer", "System.IO.FileInfo, System.IO.FileSystem", "")]
    [InlineData("adminReward", "System.Collections.Generic.List`1[[System.Diagnostics.Process, System.Diagnostics.Process]], System.Private.CoreLib", ",\"$values\":[]")]
    public void ASlotNamingAForeignTypeIsRefusedAndLogged(string member, string typeName, string rest)
    {
        var text = "{\"" + member + "\":{\"$type\":\"" + typeName + "\"" + rest + "}}";
        SaveAt(new DateTime(2026, 12, 26, 9, 0, 0), text);

        var state = _s.Await(GameStateExternalManager.LoadActiveStateAsync(_s.IO, CancellationToken.None));

        Assert.Null(state);
        // Two lines are expected: the serializer's reason, which names the type, and below it the
        // manager's own message. The caller sees only null, not an exception.
        Assert.Contains(_s.P.H.Scope.Log.Lines, l => l.Line.Contains("Error resolving type specified in JSON '" + typeName + "'", StringComparison.Ordinal));
        Assert.Contains(_s.P.H.Scope.Log.Lines, l => l.Line.StartsWith("[Error] [GameStateExternalManager]", StringComparison.Ordinal)
            && l.Line.Contains("The selected slot could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void AdoptingACloudCopyKeepsBothCopiesAsideThenStoresTheCloudText()
    {
        GameStateExternalManager.Now = () => new DateTime(2026, 12, 26, 9, 0, 0);
        _s.Player.Username.Value = "Device";
        // The store now holds "Device" while the live player is renamed to produce the cloud text.
        // The local copy must therefore come from the stored text, since the live state already
        // says "Cloud".
        _s.IO.SaveStateInternal(_s.IO.PlayerStateToJson(_s.Player));
        _s.Player.Username.Value = "Cloud";
        var cloudText = _s.IO.PlayerStateToJson(_s.Player);
        var cloud = new Tarnwicks.Managers.ExternalLoadedStateData { LoadedContent = cloudText };

        Assert.True(_s.Await(Tarnwicks.Managers.CloudStateKeeper.AdoptAsync(cloud, _s.IO, _s.P.H.ConfigManager, _s.Manager, CancellationToken.None)));

        Assert.Equal(cloudText, _s.IO.LoadState());
        // Both copies carry the same pinned second and differ only in their suffix, so the names
        // are sorted to give the comparison a fixed order.
        var kept = GameStateExternalManager.LoadSaveMapping().Select(f => Path.GetFileName(f.FilePath)).Order().ToArray();
        Assert.Equal(new[] { "09-00-00-AM-cloud.save", "09-00-00-AM-local.save" }, kept);
        Assert.Contains("Device", File.ReadAllText(GameStateExternalManager.LoadSaveMapping().Single(f => f.FilePath.EndsWith("-local.save")).FilePath));
        // Unlike a plain SaveState, adopting leaves no slot selected.
        Assert.Null(GameStateExternalManager.SelectedStatePath);
    }

    [Theory]
    [InlineData("{\"vipOffer\":{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\"}}")]
    [InlineData("not a save")]
    [InlineData("")]
    public void ACloudCopyThatDoesNotReadLeavesTheDeviceSaveAlone(string cloudText)
    {
        var device = _s.IO.PlayerStateToJson(_s.Player);
        _s.IO.SaveStateInternal(device);
        var cloud = new Tarnwicks.Managers.ExternalLoadedStateData { LoadedContent = cloudText };

        Assert.False(_s.Await(Tarnwicks.Managers.CloudStateKeeper.AdoptAsync(cloud, _s.IO, _s.P.H.ConfigManager, _s.Manager, CancellationToken.None)));

        Assert.Equal(device, _s.IO.LoadState());
        // The refusal comes without any copy set aside, so a bad cloud text leaves neither slots
        // nor a changed store behind.
        Assert.Empty(GameStateExternalManager.LoadSaveMapping());
    }
}
