/*
 * Damages a written save 2000 times and loads each result, to show that a load ends either in a
 * player state that can be written again or in NewerSaveException with the stored text untouched.
 * Load drives the job queue and the frames by hand, and the log tells where an unread save was
 * kept. The cases share one manager, store and log, so each resets what it checks before it loads.
 */
using Tarnwicks.Managers;
using Tarnwicks.Tests.Shared;

namespace Tarnwicks.Game.Tests.Model;

public sealed class SaveFuzzTests : IDisposable
{
    private readonly StateHarness _s = new();

    public void Dispose() => _s.Dispose();

    // The job queue and the thread pool answer within a few frames; no sleeping between them.
    private void Load()
    {
        var task = _s.Manager.LoadAsync();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            Assert.True(clock.Elapsed < Stuck.After, "a load did not end");
            _s.P.H.Serialization.ExecuteNextJob();
            _s.P.H.Scope.E.StepFrames(1);
        }
        // Rethrows the load's own exception, not an AggregateException, so the test can catch
        // NewerSaveException by its type.
        task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Thousands_of_damaged_saves_load_without_escaping_and_every_unread_one_is_kept()
    {
        _s.Player.Username.Value = "Ada";
        _s.P.State.SetTagStatus("Shop", true);
        _s.Manager.SaveState("Test");
        var original = _s.IO.LoadState()!;
        // The fixed seed repeats the same draws on each run, so the case number in a failure leads
        // back to one damaged text.
        var random = new Random(20);
        var log = _s.P.H.Scope.Log;
        for (var i = 0; i < 2000; i++)
        {
            var damaged = TextMutator.Mutate(original, random);
            _s.Store.SetString(GameStateIOManager.STATE_PREF_KEY, damaged);
            // Both are cleared so that a first run or a player state seen after the load comes
            // from this case, not the one before.
            GameStateManager.IsFirstRun = false;
            _s.Manager.PlayerState = null;
            // The log grows over all cases; without this mark, a case that logged no kept save
            // could pass on an earlier case's line.
            var before = log.Lines.Count;

            try { Load(); }
            catch (NewerSaveException)
            {
                // Damage that reads as a newer version's save (a later version, a kind this one lacks) is left alone.
                Assert.True(GameStateIOManager.NewerSaveOf(damaged) is not null, $"case {i}: a save of this version stopped the start");
                Assert.Equal(damaged, _s.IO.LoadState());
                Assert.Null(_s.Manager.PlayerState);
                continue;
            }

            Assert.NotNull(_s.Manager.PlayerState);
            if (GameStateManager.IsFirstRun && damaged.Length > 0)
            {
                var keptLine = log.Lines.Skip(before).Select(l => l.Line).Last(l => l.Contains(GameStateIOManager.UnreadableFolder));
                // The path is what follows the last " | " of the line; the 3 is the length of that
                // separator.
                var keptPath = keptLine[(keptLine.LastIndexOf(" | ", StringComparison.Ordinal) + 3)..];
                Assert.True(damaged == File.ReadAllText(keptPath), $"case {i}: the unread save was not kept");
            }
            var written = _s.IO.PlayerStateToJson(_s.Manager.PlayerState!);
            Assert.False(string.IsNullOrEmpty(written), $"case {i}: the loaded state does not write");
        }
        Assert.DoesNotContain(log.Lines, l => l.Line.StartsWith("[Exception] [SerializationManager.ExecuteNextJob]"));
    }
}
