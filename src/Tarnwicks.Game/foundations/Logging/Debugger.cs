using Tarnwicks.Engine;

namespace Tarnwicks.Diagnostics;

/// <summary>Minimal logger: the full logging front end replaces this file.</summary>
public static class Debugger
{
    public static void Log(string? tag) => Plain(EngineLogLevel.Info, "Log", tag);
    public static void Log(string? tag, object? p1) => Plain(EngineLogLevel.Info, "Log", tag, p1);
    public static void Log(string? tag, object? p1, object? p2) => Plain(EngineLogLevel.Info, "Log", tag, p1, p2);
    public static void Log(string? tag, object? p1, object? p2, object? p3) => Plain(EngineLogLevel.Info, "Log", tag, p1, p2, p3);
    public static void Log(string? tag, object? p1, object? p2, object? p3, object? p4) => Plain(EngineLogLevel.Info, "Log", tag, p1, p2, p3, p4);
    public static void Log(string? tag, object? p1, object? p2, object? p3, object? p4, object? p5) => Plain(EngineLogLevel.Info, "Log", tag, p1, p2, p3, p4, p5);
    public static void Log(string? tag, object? p1, object? p2, object? p3, object? p4, object? p5, object? p6) => Plain(EngineLogLevel.Info, "Log", tag, p1, p2, p3, p4, p5, p6);
    public static void Log(string? tag, object? p1, object? p2, object? p3, object? p4, object? p5, object? p6, object? p7) => Plain(EngineLogLevel.Info, "Log", tag, p1, p2, p3, p4, p5, p6, p7);

    public static void LogWarning(string? tag) => Plain(EngineLogLevel.Warning, "Warning", tag);
    public static void LogWarning(string? tag, object? p1) => Plain(EngineLogLevel.Warning, "Warning", tag, p1);
    public static void LogWarning(string? tag, object? p1, object? p2) => Plain(EngineLogLevel.Warning, "Warning", tag, p1, p2);
    public static void LogWarning(string? tag, object? p1, object? p2, object? p3) => Plain(EngineLogLevel.Warning, "Warning", tag, p1, p2, p3);
    public static void LogWarning(string? tag, object? p1, object? p2, object? p3, object? p4) => Plain(EngineLogLevel.Warning, "Warning", tag, p1, p2, p3, p4);
    public static void LogWarning(string? tag, object? p1, object? p2, object? p3, object? p4, object? p5) => Plain(EngineLogLevel.Warning, "Warning", tag, p1, p2, p3, p4, p5);

    public static void LogError(string? tag) => Plain(EngineLogLevel.Warning, "Error", tag);
    public static void LogError(string? tag, object? p1) => Plain(EngineLogLevel.Warning, "Error", tag, p1);
    public static void LogError(string? tag, object? p1, object? p2) => Plain(EngineLogLevel.Warning, "Error", tag, p1, p2);
    public static void LogError(string? tag, object? p1, object? p2, object? p3) => Plain(EngineLogLevel.Warning, "Error", tag, p1, p2, p3);
    public static void LogError(string? tag, object? p1, object? p2, object? p3, object? p4) => Plain(EngineLogLevel.Warning, "Error", tag, p1, p2, p3, p4);
    public static void LogError(string? tag, object? p1, object? p2, object? p3, object? p4, object? p5) => Plain(EngineLogLevel.Warning, "Error", tag, p1, p2, p3, p4, p5);
    public static void LogError(string? tag, object? p1, object? p2, object? p3, object? p4, object? p5, object? p6) => Plain(EngineLogLevel.Warning, "Error", tag, p1, p2, p3, p4, p5, p6);
    public static void LogError(string? tag, object? p1, object? p2, object? p3, object? p4, object? p5, object? p6, object? p7) => Plain(EngineLogLevel.Warning, "Error", tag, p1, p2, p3, p4, p5, p6, p7);

    public static void LogException(string? tag, string? caller, Exception? exception) => Failure(tag, caller, exception);
    public static void LogException(string? tag, string? caller, Exception? exception, object? p1) => Failure(tag, caller, exception, p1);
    public static void LogException(string? tag, string? caller, Exception? exception, object? p1, object? p2) => Failure(tag, caller, exception, p1, p2);
    public static void LogException(string? tag, string? caller, Exception? exception, object? p1, object? p2, object? p3) => Failure(tag, caller, exception, p1, p2, p3);

    public static void LogExceptionExceptFirebase(string? tag, string? caller, Exception? exception) => Failure(tag, caller, exception);
    public static void LogExceptionExceptFirebase(string? tag, string? caller, Exception? exception, object? p1) => Failure(tag, caller, exception, p1);
    public static void LogExceptionExceptFirebase(string? tag, string? caller, Exception? exception, object? p1, object? p2) => Failure(tag, caller, exception, p1, p2);
    public static void LogExceptionExceptFirebase(string? tag, string? caller, Exception? exception, object? p1, object? p2, object? p3) => Failure(tag, caller, exception, p1, p2, p3);

    public static string Safe(object? value) => value?.ToString() ?? "{NULL}";

    public static string SafeString(string? value) => value is null ? "{NULL}" : value.Length >= 100 ? value[..100] : value;

    public static void DebugOnly(Action? callback) => callback?.Invoke();

    private static void Plain(EngineLogLevel level, string type, string? tag, params object?[] parameters) =>
        Write(level, $"[{type}] [{tag}] - " + Fields(parameters));

    private static void Failure(string? tag, string? caller, Exception? exception, params object?[] parameters) =>
        Write(EngineLogLevel.Warning, $"[Exception] [{tag}.{caller}] -  [Exception] <{exception}> - " + Fields(parameters));

    private static string Fields(object?[] parameters) =>
        string.Concat(parameters.Select(p => " | " + (p is null ? "{NULL}" : p.ToString() ?? "[NULL]")));

    private static void Write(EngineLogLevel level, string line)
    {
        if (level == EngineLogLevel.Info) EngineLog.Info(line);
        else EngineLog.Warning(line);
    }
}
