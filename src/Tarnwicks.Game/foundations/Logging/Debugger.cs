using System.Text;
using Tarnwicks.Engine;

namespace Tarnwicks.Diagnostics;

/// <summary>Minimal logging front end until the full one lands; same call shapes, same line format.</summary>
public static class Debugger
{
    public static void Log(string tag, params object?[] parameters) => EngineLog.Info(Line("Log", tag, parameters));
    public static void LogWarning(string tag, params object?[] parameters) => EngineLog.Warning(Line("Warning", tag, parameters));
    public static void LogError(string tag, params object?[] parameters) => EngineLog.Warning(Line("Error", tag, parameters));
    public static void LogException(string tag, string caller, Exception? exception, params object?[] parameters) =>
        EngineLog.Warning(ExceptionLine(tag, caller, exception, parameters));
    public static void LogExceptionExceptFirebase(string tag, string caller, Exception? exception, params object?[] parameters) =>
        EngineLog.Warning(ExceptionLine(tag, caller, exception, parameters));

    public static string Safe(object? value) => value is null ? "{NULL}" : value.ToString() ?? "[NULL]";

    private static string Line(string type, string tag, object?[] parameters)
    {
        var sb = new StringBuilder().Append('[').Append(type).Append("] [").Append(tag).Append("] - ");
        foreach (var p in parameters) sb.Append(" | ").Append(Safe(p));
        return sb.ToString();
    }

    private static string ExceptionLine(string tag, string caller, Exception? e, object?[] parameters)
    {
        var sb = new StringBuilder().Append("[Exception] [").Append(tag).Append('.').Append(caller).Append("] - ")
            .Append(" [Exception] <").Append(e?.ToString()).Append("> - ");
        foreach (var p in parameters) sb.Append(" | ").Append(Safe(p));
        return sb.ToString();
    }
}
