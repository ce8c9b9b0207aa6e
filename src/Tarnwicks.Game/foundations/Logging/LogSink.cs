using System.Text;
using Tarnwicks.Engine;

namespace Tarnwicks.Diagnostics;

/// <summary>The two channels a log line can go to. Errors share the warning channel on purpose: the error channel
/// is left to the engine's own faults.</summary>
public enum LogChannel { Info, Warning }

/// <summary>Where finished log lines go. Called from any thread.</summary>
public interface ILogSink
{
    void Write(LogChannel channel, string line);
}

/// <summary>Writes info lines to standard output, warnings to standard error, and both to a log file in the data
/// folder. The file is started fresh per run; the previous run's file is kept beside it.</summary>
public sealed class ConsoleFileLogSink : ILogSink, IDisposable
{
    public const string FileName = "game.log";
    public const string PreviousFileName = "game.previous.log";

    private readonly object _gate = new();
    private readonly string? _directory;
    private StreamWriter? _file;
    private bool _fileFailed;

    /// <param name="directory">The folder of the log file; the data folder when null.</param>
    public ConsoleFileLogSink(string? directory = null) => _directory = directory;

    public bool WriteToConsole { get; init; } = true;

    /// <summary>The file in use, once the first line has been written.</summary>
    public string? FilePath { get; private set; }

    public void Write(LogChannel channel, string line)
    {
        lock (_gate)
        {
            if (WriteToConsole)
            {
                try
                {
                    if (channel == LogChannel.Info) Console.Out.WriteLine(line);
                    else Console.Error.WriteLine(line);
                }
                catch (IOException) { }
            }
            var file = OpenFile();
            if (file is null) return;
            try { file.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk must not take the game down with it; the console still gets the lines.
                _fileFailed = true;
                _file = null;
            }
        }
    }

    private StreamWriter? OpenFile()
    {
        if (_file is not null || _fileFailed) return _file;
        try
        {
            var dir = _directory ?? PersistentData.Path;
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, FileName);
            if (File.Exists(path)) File.Move(path, Path.Combine(dir, PreviousFileName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            try { Console.Error.WriteLine($"[Error] [Debugger] -  | log file unavailable | {e.Message}"); } catch (IOException) { }
        }
        return _file;
    }

    /// <summary>Closes the file, so the next line starts a new run's file (in the data folder as it is then), with
    /// this run's kept beside it.</summary>
    public void StartNewFile()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            _fileFailed = false;
            FilePath = null;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
