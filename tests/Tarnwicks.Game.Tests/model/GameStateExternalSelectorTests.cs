/*
 * Drives the save slot chooser as a player would, by clicking its buttons and rows on a headless
 * engine. WriteSlots fills a temporary root through the static GameStateExternalManager,
 * Instantiate builds the chooser from its registered template, and ActivateAsync returns a task
 * that ends with a slot's path, or with null for a new game. The tests read the shown rows through
 * Rows and check paging, selection and which answer counts. Slots must be written before
 * ActivateAsync, which lists them.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model;

/// <summary>The chooser of save slots, built from its catalogue template on a headless engine.</summary>
public sealed class GameStateExternalSelectorTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarnwicks-chooser-" + Guid.NewGuid().ToString("N"), "Saves");

    public GameStateExternalSelectorTests() => GameStateExternalManager.Reset(_root);

    public void Dispose()
    {
        GameStateExternalManager.Reset();
        _scope.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(_root)!, true); } catch (IOException) { }
    }

    /// <summary>Slots numbered 0 (newest) to count - 1 (oldest); each description names its number.</summary>
    private string[] WriteSlots(int count)
    {
        // Slot i is stamped count - i seconds after eight: of three slots, slot 0 gets 08:00:03
        // and slot 2 gets 08:00:01. Different seconds also keep the file names apart.
        var start = new DateTime(2026, 12, 26, 8, 0, 0);
        var paths = new string[count];
        for (var i = 0; i < count; i++)
        {
            // Declared inside the loop so that each clock delegate captures its own time.
            var at = start.AddSeconds(count - i);
            GameStateExternalManager.Now = () => at;
            var slot = GameStateExternalManager.SaveState("{}", null, null);
            File.WriteAllText(slot.DescriptionPath, "slot " + i);
            // Slots are written newest first, so the real write times would run against the names.
            // Setting them makes both orders agree.
            File.SetLastWriteTimeUtc(slot.FilePath, DateTime.SpecifyKind(at, DateTimeKind.Utc));
            paths[i] = slot.FilePath;
        }
        return paths;
    }

    private GameStateExternalSelector Instantiate()
    {
        var catalogue = new AssetCatalogue();
        var template = GameStateExternalSelector.Register(catalogue);
        // A second registration in the same catalogue must hand back the first template instead of
        // building another.
        Assert.Same(template, GameStateExternalSelector.Register(catalogue));
        Assert.True(catalogue.Contains("Remote/Developer/GameStateExternalSelector"));
        var problems = TemplateValidator.Validate(catalogue);
        Assert.True(problems.Count == 0, string.Join("; ", problems));
        var go = template.Instantiate();
        // A fresh instance is inactive, so Rows finds nothing until ActivateAsync has shown the
        // chooser.
        Assert.False(go.ActiveSelf);
        return go.GetComponent<GameStateExternalSelector>()!;
    }

    /// <summary>
    /// Hidden rows and rows under an inactive parent are left out. The rest come in the order they
    /// were rented, which the tests compare with the order of the slots.
    /// </summary>
    private static string[] Rows(GameStateExternalSelector s) =>
        s.ElementPooler.RentedItems.Where(r => r.GameObject.ActiveInHierarchy).Select(r => r.FilePath!).ToArray();

    [Fact]
    public void WithoutSlotsANewGameIsChosenAtOnce()
    {
        var selector = Instantiate();
        var task = selector.ActivateAsync();
        // No frame has run yet, so the answer must be given inside ActivateAsync itself, without
        // waiting for a click.
        Assert.True(task.IsCompleted);
        Assert.Null(_scope.Await(task));
        Assert.Equal(GameStateExternalManager.RootSavePath, selector.TextSavePath!.Value);
    }

    /// <summary>
    /// The status counts from one while the page starts from zero: page 2 skips 100 slots and shows
    /// the remaining 20 as "101-120 (120)". Previous is hidden on the first page and Next on the
    /// last.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 50, "1-50 (120)", true, false)]
    [InlineData(1, 50, 50, "51-100 (120)", true, true)]
    [InlineData(2, 100, 20, "101-120 (120)", false, true)]
    public void OneHundredTwentySlotsShowInPagesOfFifty(int page, int first, int count, string status, bool next, bool previous)
    {
        var paths = WriteSlots(120);
        var selector = Instantiate();
        var task = selector.ActivateAsync();
        for (var i = 0; i < page; i++) selector.ButtonNext!.Click();

        Assert.Equal(paths.Skip(first).Take(count), Rows(selector));
        Assert.Equal(status, selector.TextFileStatus!.Value);
        Assert.Equal(next, selector.ButtonNext!.GameObject.ActiveSelf);
        Assert.Equal(previous, selector.ButtonPrevious!.GameObject.ActiveSelf);
        Assert.False(selector.ContainerLoader!.ActiveSelf);
        Assert.False(task.IsCompleted);
    }

    /// <summary>
    /// Exactly 50 slots fill one page, so Next would lead to an empty one and stays hidden. The
    /// 51st slot is what brings it up.
    /// </summary>
    [Theory]
    [InlineData(50, "1-50 (50)", false)]
    [InlineData(51, "1-50 (51)", true)]
    [InlineData(3, "1-3 (3)", false)]
    public void NextLeadsOnlyToAPageThatHasSlots(int slots, string status, bool next)
    {
        WriteSlots(slots);
        var selector = Instantiate();
        selector.ActivateAsync();
        Assert.Equal(status, selector.TextFileStatus!.Value);
        Assert.Equal(next, selector.ButtonNext!.GameObject.ActiveSelf);
    }

    [Fact]
    public void PreviousGoesBackAndTheRowsAreReused()
    {
        var paths = WriteSlots(120);
        var selector = Instantiate();
        selector.ActivateAsync();
        selector.ButtonNext!.Click();
        // Counted after the second page, when the 50 rows of the first already exist. Going back
        // from 20 rows to 50 must take them from the pool and add no child.
        var made = selector.Preset!.Transform.Parent!.ChildCount;
        selector.ButtonPrevious!.Click();
        Assert.Equal(paths.Take(50), Rows(selector));
        Assert.Equal(made, selector.Preset!.Transform.Parent!.ChildCount);
    }

    [Fact]
    public void AChooserDestroyedBeforeAnyChoiceAnswersANewGameAndAnAnswerGivenStands()
    {
        var paths = WriteSlots(2);
        var selector = Instantiate();
        var task = selector.ActivateAsync();
        // Destroying the chooser has to complete the pending task, otherwise a caller awaiting it
        // would hang for good.
        EngineObject.DestroyImmediate(selector.GameObject);
        Assert.True(task.IsCompleted);
        Assert.Null(_scope.Await(task));

        var chosen = Instantiate();
        var answered = chosen.ActivateAsync();
        // The second half reuses the two slots already on disk. The path is answered before the
        // destruction, so the new game answer must not replace it.
        chosen.ElementPooler.RentedItems[0].Element!.Click();
        chosen.ButtonLoad!.Click();
        EngineObject.DestroyImmediate(chosen.GameObject);
        Assert.Equal(paths[0], _scope.Await(answered));
    }

    [Fact]
    public void LoadAnswersTheSelectedRowOnceNewAGame()
    {
        var paths = WriteSlots(3);
        var selector = Instantiate();
        var task = selector.ActivateAsync();
        selector.ButtonLoad!.Click(); // nothing chosen yet
        Assert.False(task.IsCompleted);

        var row = selector.ElementPooler.RentedItems[1];
        // Clicking a row only selects it and swaps its two containers. The task ends at the Load
        // button.
        row.Element!.Click();
        Assert.Same(row, selector.SelectedElement.Value);
        Assert.True(row.ContainerSelected!.ActiveSelf);
        Assert.False(row.ContainerNotSelected!.ActiveSelf);
        Assert.All(selector.ElementPooler.RentedItems.Where(r => r != row), r => Assert.False(r.ContainerSelected!.ActiveSelf));

        selector.ButtonLoad.Click();
        selector.ButtonNew!.Click(); // a later answer is ignored
        Assert.Equal(paths[1], _scope.Await(task));

        // A chooser that has answered can be activated again and hands out a fresh, unanswered
        // task.
        var again = selector.ActivateAsync();
        selector.ButtonNew!.Click();
        Assert.Null(_scope.Await(again));
    }

    [Fact]
    public void ARowShowsItsPathBelowTheRootAndItsDescriptionOnceRead()
    {
        var paths = WriteSlots(2);
        var selector = Instantiate();
        selector.ActivateAsync();
        var row = selector.ElementPooler.RentedItems[0];

        Assert.Equal(Path.Combine("12-26-2026", Path.GetFileName(paths[0])), row.TextElement!.Value);
        // Descriptions are read in the background, so the row shows this placeholder until frames
        // have passed. The final text is the one WriteSlots put over the saved description.
        Assert.Equal("Loading...", row.TextDescription!.Value);
        _scope.FramesUntil(() => row.TextDescription.Value != "Loading...");
        Assert.Equal("slot 0", row.TextDescription.Value);
    }
}
