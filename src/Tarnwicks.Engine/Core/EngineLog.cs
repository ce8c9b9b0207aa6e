/*
 * Passes engine messages to one replaceable, process-wide sink, which is the console until SetSink
 * installs another.
 */
namespace Tarnwicks.Engine;

public enum EngineLogLevel { Info, Warning, Error }

/// <summary>Where the engine reports its own trouble. The game routes this into its logger at start-up.</summary>
public static class EngineLog
{
    private static Action<EngineLogLevel, string, Exception?> _sink = DefaultSink;

    /// <summary>
    /// Passing null brings the console sink back, so _sink is never null and the log methods can
    /// call it unchecked.
    /// </summary>
    public static void SetSink(Action<EngineLogLevel, string, Exception?>? sink) => _sink = sink ?? DefaultSink;

    public static void Info(string message) => _sink(EngineLogLevel.Info, message, null);
    public static void Warning(string message) => _sink(EngineLogLevel.Warning, message, null);
    public static void Error(string message) => _sink(EngineLogLevel.Error, message, null);
    public static void Exception(Exception e, string context) => _sink(EngineLogLevel.Error, context, e);

    /// <summary>
    /// Info goes to standard output, warnings and errors to standard error. An exception is
    /// appended in full after its context message.
    /// </summary>
    private static void DefaultSink(EngineLogLevel level, string message, Exception? e)
    {
        var line = e is null ? $"[Engine] [{level}] {message}" : $"[Engine] [{level}] {message}: {e}";
        if (level == EngineLogLevel.Info) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }
}
