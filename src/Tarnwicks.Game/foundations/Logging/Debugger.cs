/*
 * Turns log calls into single text entries and hands them to a replaceable sink. The plain
 * overloads pack their arguments into an array for WritePlain, and the exception overloads go
 * through WriteException, which can also pass the exception to the crash reporter. Both paths
 * format values through AppendParameters and finish in Emit, the one place that writes to the
 * sink. The only mutable state is the sink and reporter references, swapped atomically and read
 * afresh for each use. Failures while formatting, reporting or writing are swallowed, so a log
 * call does not throw them into game code.
 */
using System.Text;
using Tarnwicks.Engine;
using Tarnwicks.Services.CrashReports;

namespace Tarnwicks.Diagnostics;

/// <summary>The one logging front of the game. A line is "[Type] [Tag] - " then " | " and each parameter; exceptions
/// also go to the crash reporter unless the call says otherwise. Safe from any thread: each call builds its own line.</summary>
public static class Debugger
{
    /// <summary>
    /// Stands for a null reference; NullText below stands for an object that exists but whose
    /// ToString returned null, so the two cases can be told apart in a log.
    /// </summary>
    public const string NullObject = "{NULL}";
    public const string NullText = "[NULL]";
    /// <summary>
    /// Applies only to SafeString. Log parameters go through Safe and are written at full length.
    /// </summary>
    private const int SafeStringLength = 100;

    /// <summary>
    /// Constructing the default sink touches no disk; it opens its file on the first write, so a
    /// sink set before any logging leaves the log file alone.
    /// </summary>
    private static ILogSink _sink = new ConsoleFileLogSink();
    private static ICrashReporter _crashReporter = new LocalCrashReporter();

    /// <summary>
    /// The volatile read lets a thread see a sink that another thread has just swapped in.
    /// </summary>
    public static ILogSink Sink => Volatile.Read(ref _sink);
    public static ICrashReporter CrashReporter => Volatile.Read(ref _crashReporter);

    /// <summary>Replaces where lines go; returns the previous sink so a caller can put it back.</summary>
    public static ILogSink SetSink(ILogSink sink)
    {
        // Null is refused here because Emit catches everything: a null sink would lose every line
        // without a sign.
        ArgumentNullException.ThrowIfNull(sink);
        // Exchange swaps and returns the old sink in one step, so two concurrent callers cannot
        // both receive the same previous one. The old sink is not closed here, and a line already
        // being emitted may still reach it.
        return Interlocked.Exchange(ref _sink, sink);
    }

    /// <summary>A game started again in this process logs to a new file of its own, as a new process would.</summary>
    public static void StartNewLogFile() => (Sink as ConsoleFileLogSink)?.StartNewFile();

    /// <summary>Replaces the crash reporter exceptions are queued to; returns the previous one.</summary>
    public static ICrashReporter SetCrashReporter(ICrashReporter reporter)
    {
        // A null reporter would likewise fail unseen, inside the catch in WriteException.
        ArgumentNullException.ThrowIfNull(reporter);
        return Interlocked.Exchange(ref _crashReporter, reporter);
    }

    /// <summary>Sends the engine's own reports through this logger, so they land in the same file and crash queue.</summary>
    public static void AttachEngineLog() => EngineLog.SetSink(static (level, message, exception) =>
    {
        // An exception outranks the level, so even an Info report carrying one is logged and
        // queued as an exception. The message takes the caller's place, giving a head such as
        // "[Exception] [Engine.message] - ". Without an exception, any level other than Info or
        // Warning becomes an error.
        if (exception is not null) LogException("Engine", message, exception);
        else if (level == EngineLogLevel.Info) Log("Engine", message);
        else if (level == EngineLogLevel.Warning) LogWarning("Engine", message);
        else LogError("Engine", message);
    });

    /// <summary>
    /// Can still return null when ToString does, which is why AppendParameters checks the result
    /// again. Numbers and dates take the current culture; format them beforehand if the text must
    /// be stable.
    /// </summary>
    public static string Safe(object? value) => value is null ? NullObject : value.ToString()!;

    /// <summary>
    /// Cuts without an ellipsis: 250 characters become the first 100, while 99 come back unchanged.
    /// </summary>
    public static string SafeString(string? value)
    {
        if (value is null) return NullObject;
        return value.Length >= SafeStringLength ? value.Substring(0, SafeStringLength) : value;
    }

    /// <summary>
    /// Runs on the calling thread with no catch, so an exception from the callback reaches the
    /// caller, unlike one met while logging.
    /// </summary>
    public static void DebugOnly(Action? callback) => callback?.Invoke();

    /// <summary>
    /// Log("Startup", "boot", 120) writes "[Log] [Startup] -  | boot | 120". The two spaces come
    /// from the head's end and the separator's start. An array passed as one argument stays one
    /// parameter and is not spread out.
    /// </summary>
    public static void Log(string? tag) => WritePlain(LogChannel.Info, "Log", tag, Array.Empty<object?>());
    public static void Log(string? tag, object? p1) => WritePlain(LogChannel.Info, "Log", tag, new object?[] { p1 });
    public static void Log(string? tag, object? p1, object? p2) => WritePlain(LogChannel.Info, "Log", tag, new object?[] { p1, p2 });
    public static void Log(string? tag, object? p1, object? p2, object? p3) => WritePlain(LogChannel.Info, "Log", tag, new object?[] { p1, p2, p3 });
    public static void Log(string? tag, object? p1, object? p2, object? p3, object? p4) => WritePlain(LogChannel.Info, "Log", tag, new object?[] { p1, p2, p3, p4 });
    public static void Log(string? tag, object? p1, object? p2, object? p3, object? p4, object? p5) => WritePlain(LogChannel.Info, "Log", tag, new object?[] { p1, p2, p3, p4, p5 });
    public static void Log(string? tag, object? p1, object? p2, object? p3, object? p4, object? p5, object? p6) => WritePlain(LogChannel.Info, "Log", tag, new object?[] { p1, p2, p3, p4, p5, p6 });
    public static void Log(string? tag, object? p1, object? p2, object? p3, object? p4, object? p5, object? p6, object? p7) => WritePlain(LogChannel.Info, "Log", tag, new object?[] { p1, p2, p3, p4, p5, p6, p7 });

    public static void LogWarning(string? tag) => WritePlain(LogChannel.Warning, "Warning", tag, Array.Empty<object?>());
    public static void LogWarning(string? tag, object? p1) => WritePlain(LogChannel.Warning, "Warning", tag, new object?[] { p1 });
    public static void LogWarning(string? tag, object? p1, object? p2) => WritePlain(LogChannel.Warning, "Warning", tag, new object?[] { p1, p2 });
    public static void LogWarning(string? tag, object? p1, object? p2, object? p3) => WritePlain(LogChannel.Warning, "Warning", tag, new object?[] { p1, p2, p3 });
    public static void LogWarning(string? tag, object? p1, object? p2, object? p3, object? p4) => WritePlain(LogChannel.Warning, "Warning", tag, new object?[] { p1, p2, p3, p4 });
    public static void LogWarning(string? tag, object? p1, object? p2, object? p3, object? p4, object? p5) => WritePlain(LogChannel.Warning, "Warning", tag, new object?[] { p1, p2, p3, p4, p5 });

    /// <summary>
    /// Differs from LogWarning only in the bracketed word, so a sink must read the text to tell
    /// errors from warnings.
    /// </summary>
    public static void LogError(string? tag) => WritePlain(LogChannel.Warning, "Error", tag, Array.Empty<object?>());
    public static void LogError(string? tag, object? p1) => WritePlain(LogChannel.Warning, "Error", tag, new object?[] { p1 });
    public static void LogError(string? tag, object? p1, object? p2) => WritePlain(LogChannel.Warning, "Error", tag, new object?[] { p1, p2 });
    public static void LogError(string? tag, object? p1, object? p2, object? p3) => WritePlain(LogChannel.Warning, "Error", tag, new object?[] { p1, p2, p3 });
    public static void LogError(string? tag, object? p1, object? p2, object? p3, object? p4) => WritePlain(LogChannel.Warning, "Error", tag, new object?[] { p1, p2, p3, p4 });
    public static void LogError(string? tag, object? p1, object? p2, object? p3, object? p4, object? p5) => WritePlain(LogChannel.Warning, "Error", tag, new object?[] { p1, p2, p3, p4, p5 });
    public static void LogError(string? tag, object? p1, object? p2, object? p3, object? p4, object? p5, object? p6) => WritePlain(LogChannel.Warning, "Error", tag, new object?[] { p1, p2, p3, p4, p5, p6 });
    public static void LogError(string? tag, object? p1, object? p2, object? p3, object? p4, object? p5, object? p6, object? p7) => WritePlain(LogChannel.Warning, "Error", tag, new object?[] { p1, p2, p3, p4, p5, p6, p7 });

    public static void LogException(string? tag, string? caller, Exception? exception) => WriteException(true, tag, caller, exception, Array.Empty<object?>());
    public static void LogException(string? tag, string? caller, Exception? exception, object? p1) => WriteException(true, tag, caller, exception, new object?[] { p1 });
    public static void LogException(string? tag, string? caller, Exception? exception, object? p1, object? p2) => WriteException(true, tag, caller, exception, new object?[] { p1, p2 });
    public static void LogException(string? tag, string? caller, Exception? exception, object? p1, object? p2, object? p3) => WriteException(true, tag, caller, exception, new object?[] { p1, p2, p3 });

    /// <summary>
    /// Writes the same line as LogException but skips the crash reporter.
    /// </summary>
    public static void LogExceptionExceptFirebase(string? tag, string? caller, Exception? exception) => WriteException(false, tag, caller, exception, Array.Empty<object?>());
    public static void LogExceptionExceptFirebase(string? tag, string? caller, Exception? exception, object? p1) => WriteException(false, tag, caller, exception, new object?[] { p1 });
    public static void LogExceptionExceptFirebase(string? tag, string? caller, Exception? exception, object? p1, object? p2) => WriteException(false, tag, caller, exception, new object?[] { p1, p2 });
    public static void LogExceptionExceptFirebase(string? tag, string? caller, Exception? exception, object? p1, object? p2, object? p3) => WriteException(false, tag, caller, exception, new object?[] { p1, p2, p3 });

    private static void WritePlain(LogChannel channel, string type, string? tag, object?[] parameters)
    {
        var line = new StringBuilder(64);
        try
        {
            // The head goes in before any parameter is formatted, so a failing parameter still
            // leaves type and tag in the log.
            line.Append('[').Append(type).Append("] [").Append(tag).Append("] - ");
            AppendParameters(line, parameters);
        }
        catch (Exception)
        {
            // A parameter whose text form throws: keep what was built so far.
        }
        Emit(channel, line);
    }

    private static void WriteException(bool report, string? tag, string? caller, Exception? exception, object?[] parameters)
    {
        if (report)
        {
            // Reporting comes first and has its own catch, so neither a reporter failure nor a
            // formatting failure can cost the other its output. The reporter gets only the
            // exception, not the tag, caller or parameters.
            try { CrashReporter.LogException(exception); }
            catch (Exception) { /* the reporter must never break logging */ }
        }
        var line = new StringBuilder(256);
        try
        {
            line.Append("[Exception] [").Append(tag).Append('.').Append(caller).Append("] - ");
            line.Append(" [Exception] <");
            // With a null exception the line ends at "<" and the parameters are not written.
            if (exception is not null)
            {
                // The stack trace is the outer exception's alone and follows the message directly;
                // for an exception never thrown it is null and adds nothing.
                line.Append(Describe(exception)).Append(exception.StackTrace);
                line.Append("> - ");
                AppendParameters(line, parameters);
            }
        }
        catch (Exception)
        {
        }
        Emit(LogChannel.Warning, line);
    }

    /// <summary>Kind and message, with the chain of inner exceptions, which carry the real cause of wrapped errors.</summary>
    private static string Describe(Exception exception)
    {
        var text = exception.GetType().FullName + ": " + exception.Message;
        // A wrapped failure reads "System.InvalidOperationException: load --->
        // System.IO.IOException: disk full". For an AggregateException, InnerException is the
        // first inner one, so its siblings are not listed.
        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
            text += " ---> " + inner.GetType().FullName + ": " + inner.Message;
        return text;
    }

    private static void AppendParameters(StringBuilder line, object?[] parameters)
    {
        foreach (var p in parameters)
        {
            // The text is fetched before the separator is appended, so a throwing ToString leaves
            // no dangling " | ". It also ends the loop: with "a", a throwing value and "c", only "
            // | a" is kept.
            var text = Safe(p);
            line.Append(" | ").Append(text ?? NullText);
        }
    }

    private static void Emit(LogChannel channel, StringBuilder line)
    {
        // The sink is looked up at this point, so a swap made while the line was being built
        // already applies to it.
        try { Sink.Write(channel, line.ToString()); }
        catch (Exception)
        {
            // Logging never throws into the caller.
        }
    }
}
