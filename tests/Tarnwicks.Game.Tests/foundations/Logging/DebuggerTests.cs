/*
 * Fixes the exact text, channel and crash reporting of Debugger's lines, and the files that
 * ConsoleFileLogSink writes. Most tests open an EngineScope without the engine, log something,
 * then read the captured lines from scope.Log and the reported exceptions from scope.Crashes. The
 * file tests install their own sink and point PersistentData at a temporary folder instead, and
 * undo both in finally blocks so that a failure doesn't carry over into later tests.
 */
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;

namespace Tarnwicks.Game.Tests.Foundations.Logging;

public class DebuggerTests
{
    /// <summary>
    /// An object whose ToString returns null is shown as "[NULL]", which keeps it apart from a null
    /// parameter, shown as "{NULL}".
    /// </summary>
    private sealed class NullText
    {
        public override string ToString() => null!;
    }

    private sealed class Throwing
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }

    /// <summary>
    /// A line is the level, the tag and " - ", followed by " | " and the text of each parameter, so
    /// a call without parameters ends in a space. Errors go to the Warning channel and differ from
    /// warnings only by their prefix.
    /// </summary>
    public static TheoryData<Action, LogChannel, string> PlainLines => new()
    {
        { () => Debugger.LogWarning("Tag"), LogChannel.Warning, "[Warning] [Tag] - " },
        { () => Debugger.Log("GameStateManager", 5, null), LogChannel.Info, "[Log] [GameStateManager] -  | 5 | {NULL}" },
        { () => Debugger.LogError("Tag", "a", null), LogChannel.Warning, "[Error] [Tag] -  | a | {NULL}" },
        { () => Debugger.Log("Tag", new NullText()), LogChannel.Info, "[Log] [Tag] -  | [NULL]" },
        { () => Debugger.Log(null, 1), LogChannel.Info, "[Log] [] -  | 1" },
        { () => Debugger.Log("Tag", 1, 2, 3, 4, 5, 6, 7), LogChannel.Info, "[Log] [Tag] -  | 1 | 2 | 3 | 4 | 5 | 6 | 7" },
        { () => Debugger.LogWarning("Tag", 1, "b", 2.5, true, 'c'), LogChannel.Warning, "[Warning] [Tag] -  | 1 | b | 2.5 | True | c" },
        // A parameter that cannot be turned into text ends the line where it stands instead of failing the caller.
        { () => Debugger.Log("Tag", 1, new Throwing(), 3), LogChannel.Info, "[Log] [Tag] -  | 1" },
    };

    [Theory]
    [MemberData(nameof(PlainLines))]
    public void Plain_lines_have_the_fixed_shape_and_channel(Action log, LogChannel channel, string expected)
    {
        // The rows carry actions instead of finished lines, so the logging happens here, inside
        // the scope that captures it.
        using var scope = new EngineScope(withEngine: false);
        log();
        Assert.Equal(new[] { (channel, expected) }, scope.Log.Lines);
    }

    /// <summary>
    /// The exception is really thrown because StackTrace is null until then. Throwing it here also
    /// puts this method's name in the trace, which the test looks for.
    /// </summary>
    private static Exception Thrown()
    {
        try { throw new InvalidOperationException("Broken save"); }
        catch (Exception e) { return e; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Exception_lines_carry_description_and_stack_and_only_LogException_reports(bool report)
    {
        using var scope = new EngineScope(withEngine: false);
        var e = Thrown();
        // Both calls must write the same line; they differ only in whether the exception is
        // recorded as a crash.
        if (report) Debugger.LogException("GameStateIOManager", "Load", e, 3);
        else Debugger.LogExceptionExceptFirebase("GameStateIOManager", "Load", e, 3);

        var (channel, line) = Assert.Single(scope.Log.Lines);
        Assert.Equal(LogChannel.Warning, channel);
        // The stack trace follows the description with no separator, and the parameters come after
        // the closing bracket.
        Assert.Equal("[Exception] [GameStateIOManager.Load] -  [Exception] <System.InvalidOperationException: Broken save" + e.StackTrace + "> -  | 3", line);
        Assert.Contains(nameof(Thrown), line);
        Assert.Equal(report ? new[] { e } : Array.Empty<Exception>(), scope.Crashes.Recorded);
    }

    /// <summary>
    /// The text stops where the exception would have been described, so the parameter 1 is lost as
    /// well. A null tag leaves nothing before the dot, giving "[.Load]".
    /// </summary>
    [Fact]
    public void A_null_exception_ends_the_line_after_the_marker_and_reports_nothing()
    {
        using var scope = new EngineScope(withEngine: false);
        Debugger.LogException(null, "Load", null, 1);
        Assert.Equal("[Exception] [.Load] -  [Exception] <", Assert.Single(scope.Log.Lines).Line);
        Assert.Empty(scope.Crashes.Recorded);
    }

    [Fact]
    public void Cancellations_are_logged_but_never_queued_as_crashes()
    {
        using var scope = new EngineScope(withEngine: false);
        Debugger.LogException("Tag", "Run", new TaskCanceledException());
        Assert.Single(scope.Log.Lines);
        Assert.Empty(scope.Crashes.Recorded);
    }

    /// <summary>
    /// The cut adds no ellipsis: 150 characters become exactly the first 100, and a text of just
    /// 100 is left whole.
    /// </summary>
    [Theory]
    [InlineData(150, 100)]
    [InlineData(100, 100)]
    [InlineData(99, 99)]
    [InlineData(0, 0)]
    public void SafeString_cuts_long_texts_to_100(int length, int expected) =>
        Assert.Equal(new string('x', expected), Debugger.SafeString(new string('x', length)));

    [Fact]
    public void Safe_forms_of_null()
    {
        Assert.Equal("{NULL}", Debugger.SafeString(null));
        Assert.Equal("{NULL}", Debugger.Safe(null));
        Assert.Equal("12", Debugger.Safe(12));
    }

    [Fact]
    public void Lines_from_many_threads_arrive_whole()
    {
        using var scope = new EngineScope(withEngine: false);
        // Parallel.For returns only when all 200 calls are done, so the lines can be read straight
        // away.
        Parallel.For(0, 200, i => Debugger.Log("Worker", i, "x"));
        // Every line is this test's, though written on the pool's threads; what earlier tests left running is not.
        var ours = scope.Log.Lines.Select(l => l.Line).ToList();
        Assert.Equal(200, ours.Count);
        var lines = ours.ToHashSet();
        // The count above rules out lost or extra lines, the set rules out duplicates, and the
        // last check finds each index in an unbroken line.
        Assert.Equal(200, lines.Count);
        Assert.All(Enumerable.Range(0, 200), i => Assert.Contains($"[Log] [Worker] -  | {i} | x", lines));
    }

    [Fact]
    public async Task A_scope_reads_none_of_the_lines_that_work_begun_under_an_earlier_scope_writes_late()
    {
        using var go = new ManualResetEventSlim();
        Task late;
        // This scope ends as soon as Task.Run has returned, while the task is held at go.Wait, so
        // its line is written only after the scope is gone.
        using (new EngineScope(withEngine: false))
            late = Task.Run(() =>
            {
                go.Wait();
                Debugger.LogWarning("Late", 1);
            });
        using var scope = new EngineScope(withEngine: false);
        Debugger.Log("Own", 1);
        // Released only once the second scope is open and has a line of its own. Awaiting the task
        // before the check matters, since reading earlier could pass merely because the late line
        // wasn't written yet.
        go.Set();
        await late;
        Assert.Equal(new[] { "[Log] [Own] -  | 1" }, scope.Log.Lines.Select(l => l.Line));
    }

    [Fact]
    public void The_default_sink_writes_both_channels_to_a_log_file_in_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("tarnwicks-log").FullName;
        PersistentData.SetOverride(dir);
        try
        {
            // A log already in the folder must be kept under PreviousFileName, neither appended to
            // nor lost.
            File.WriteAllText(Path.Combine(dir, ConsoleFileLogSink.FileName), "last run");
            using var sink = new ConsoleFileLogSink { WriteToConsole = false };
            var previous = Debugger.SetSink(sink);
            try
            {
                Debugger.Log("Boot", 1);
                Debugger.LogError("Boot", "bad");
            }
            finally { Debugger.SetSink(previous); }

            Assert.Equal(Path.Combine(dir, ConsoleFileLogSink.FileName), sink.FilePath);
            // The sink still has the file open for writing, so the reader has to allow shared
            // writing; File.ReadAllText could be refused here. Reading before the sink is disposed
            // also shows that lines reach the file without waiting for that.
            using var reader = new StreamReader(new FileStream(sink.FilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            Assert.Equal("[Log] [Boot] -  | 1\n[Error] [Boot] -  | bad\n", reader.ReadToEnd().ReplaceLineEndings("\n"));
            Assert.Equal("last run", File.ReadAllText(Path.Combine(dir, ConsoleFileLogSink.PreviousFileName)));
        }
        finally
        {
            PersistentData.SetOverride(null);
        }
    }

    /// <summary>
    /// In the same folder, the first run's log has to move to PreviousFileName to make room. With
    /// two folders it stays in the first under its normal name.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_started_again_in_the_process_logs_to_a_new_file_in_its_data_folder(bool sameFolder)
    {
        var first = Directory.CreateTempSubdirectory("tarnwicks-log").FullName;
        var second = sameFolder ? first : Directory.CreateTempSubdirectory("tarnwicks-log").FullName;
        using var sink = new ConsoleFileLogSink { WriteToConsole = false };
        var previous = Debugger.SetSink(sink);
        try
        {
            PersistentData.SetOverride(first);
            Debugger.Log("Run", 1);
            // The folder changes before StartNewLogFile is called, so the new file is created in
            // the second folder.
            PersistentData.SetOverride(second);
            Debugger.StartNewLogFile();
            Debugger.Log("Run", 2);
        }
        finally
        {
            Debugger.SetSink(previous);
            PersistentData.SetOverride(null);
        }

        // The sink is disposed only when the method ends, so this reader too must share the file
        // with an open writer.
        string Read(string path)
        {
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            return reader.ReadToEnd().ReplaceLineEndings("\n");
        }
        Assert.Equal(Path.Combine(second, ConsoleFileLogSink.FileName), sink.FilePath);
        Assert.Equal("[Log] [Run] -  | 2\n", Read(sink.FilePath!));
        Assert.Equal("[Log] [Run] -  | 1\n", Read(Path.Combine(first, sameFolder ? ConsoleFileLogSink.PreviousFileName : ConsoleFileLogSink.FileName)));
    }

    [Fact]
    public void The_engine_log_is_routed_through_the_logger()
    {
        using var scope = new EngineScope(withEngine: false);
        // Sends EngineLog output through Debugger under the tag "Engine"; an exception's context
        // is joined to it with a dot, as in "Engine.Hook.Update". Setting the engine sink to null
        // afterwards undoes this.
        Debugger.AttachEngineLog();
        try
        {
            EngineLog.Warning("slow frame");
            EngineLog.Exception(new InvalidOperationException("hook"), "Hook.Update");
        }
        finally { EngineLog.SetSink(null); }

        Assert.Equal("[Warning] [Engine] -  | slow frame", scope.Log.Lines[0].Line);
        Assert.StartsWith("[Exception] [Engine.Hook.Update] -  [Exception] <System.InvalidOperationException: hook", scope.Log.Lines[1].Line);
        // Two entries were logged, but only the exception is recorded as a crash.
        Assert.Single(scope.Crashes.Recorded);
    }
}
