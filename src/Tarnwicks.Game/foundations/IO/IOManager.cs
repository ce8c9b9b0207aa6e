using System.Collections.Concurrent;
using System.Text;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;

namespace Tarnwicks.IO;

/// <summary>A whole-file read carried to the thread pool; runs under the path's lock.</summary>
public abstract class IOLoadSystem<T>
{
    protected IOLoadSystem(string path) => Path = path;
    public string Path { get; }
    public abstract T ExecuteInternal();
}

/// <summary>A whole-file write carried to the thread pool; runs under the path's lock. Writes are atomic: a temporary
/// file in the same folder, flushed, then moved over the old one, so a crash never leaves half a file.</summary>
public abstract class IOSaveSystem<T>
{
    protected IOSaveSystem(string path, T data)
    {
        Path = path;
        Data = data;
    }

    public string Path { get; }
    public T Data { get; }
    public abstract void ExecuteInternal();
}

public abstract class IOByteLoadSystem<T>(string path) : IOLoadSystem<T>(path)
{
    public override T ExecuteInternal() => ProcessInternal(File.ReadAllBytes(Path));
    protected abstract T ProcessInternal(byte[] bytes);
}

public sealed class IOByteLoadSystem(string path) : IOByteLoadSystem<byte[]>(path)
{
    protected override byte[] ProcessInternal(byte[] bytes) => bytes;
}

/// <summary>Reads text (UTF-8 unless a byte-order mark says otherwise); a gzip-packed file is unpacked first.</summary>
public sealed class IOStringLoadSystem(string path) : IOLoadSystem<string>(path)
{
    public override string ExecuteInternal()
    {
        var bytes = File.ReadAllBytes(Path);
        return CompressionExtensions.IsGzipCompressed(bytes) ? CompressionExtensions.GzipDecompressToText(bytes) : CompressionExtensions.DecodeText(bytes);
    }
}

public sealed class IOObjectLoadSystem<T>(string path) : IOLoadSystem<T?>(path)
{
    public override T? ExecuteInternal() => SerializationManager.JsonDeserializeStatic<T>(File.ReadAllText(Path), SerializationManager.PlainSettings());
}

public abstract class IOByteSaveSystem<T>(string path, T data) : IOSaveSystem<T>(path, data)
{
    public override void ExecuteInternal() => AtomicFile.WriteAllBytes(Path, ProcessInternal(Data));
    protected abstract byte[] ProcessInternal(T data);
}

public sealed class IOByteSaveSystem(string path, byte[] data) : IOByteSaveSystem<byte[]>(path, data)
{
    protected override byte[] ProcessInternal(byte[] data) => data;
}

public sealed class IOStringSaveSystem(string path, string data) : IOSaveSystem<string>(path, data)
{
    public override void ExecuteInternal() => AtomicFile.WriteAllBytes(Path, IOManager.Utf8.GetBytes(Data ?? string.Empty));
}

public sealed class IOObjectSaveSystem<T>(string path, T data) : IOSaveSystem<T>(path, data)
{
    public override void ExecuteInternal() =>
        AtomicFile.WriteAllBytes(Path, IOManager.Utf8.GetBytes(SerializationManager.JsonSerializeStatic(Data, SerializationManager.PlainSettings())));
}

/// <summary>The game's way to its files: whole-file reads and writes on the thread pool that answer (result, error)
/// pairs, with one lock per path so two operations on one file never overlap.</summary>
public class IOManager : BaseMonoManager
{
    public const string TemporaryFolderName = "Temp";
    public const string FileNotFoundMessage = "Ostrel, File Not Found At Path: ";

    internal static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly ConcurrentDictionary<string, object> Locks = new(StringComparer.Ordinal);
    private static string? PersistentDataPathInternal;
    private static string? TemporaryPersistentPathInternal;

    public static string PersistentDataPath => PersistentDataPathInternal ??= PersistentData.Path;

    public static string TemporaryPersistentPath
    {
        get
        {
            if (TemporaryPersistentPathInternal is null)
            {
                var path = System.IO.Path.Combine(PersistentDataPath, TemporaryFolderName);
                Directory.CreateDirectory(path);
                TemporaryPersistentPathInternal = path;
            }
            return TemporaryPersistentPathInternal;
        }
    }

    /// <summary>Forgets the folders read so far (tests point the data folder elsewhere).</summary>
    internal static void ResetPaths()
    {
        PersistentDataPathInternal = null;
        TemporaryPersistentPathInternal = null;
    }

    public static bool FileExists(string path) => File.Exists(path);

    public static object GetLockObject(string path) => Locks.GetOrAdd(path, static _ => new object());

    /// <summary>Writes a file under the data folder on the calling thread; failures are swallowed.</summary>
    public static void SaveText(string key, string content)
    {
        try
        {
            var path = System.IO.Path.Combine(PersistentDataPath, key);
            var parts = path.Replace('\\', '/').Split('/');
            var folder = string.Join("/", parts.Take(parts.Length - 1));
            if (folder.Length > 0) Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(path, Utf8.GetBytes(content ?? string.Empty));
        }
        catch (OperationCanceledException) { throw; }
        catch (Exception) { }
    }

    public static string LoadText(string key, string defaultText)
    {
        try { return File.ReadAllText(System.IO.Path.Combine(PersistentDataPath, key)); }
        catch (OperationCanceledException) { throw; }
        catch (Exception) { return defaultText; }
    }

    // The caller's token is deliberately not passed on: a started read or write always runs to its end.
    public static Task<(string? Result, Exception? Error)> LoadStringAsync(string path, CancellationToken token = default) => Load(new IOStringLoadSystem(path));
    public static Task<(byte[]? Result, Exception? Error)> LoadBytesAsync(string path, CancellationToken token = default) => Load(new IOByteLoadSystem(path));
    public static Task<(T? Result, Exception? Error)> LoadObject<T>(string path, CancellationToken token = default) => Load(new IOObjectLoadSystem<T>(path));
    public static Task<(bool Success, Exception? Error)> SaveStringAsync(string path, string text, CancellationToken token = default) => Save(new IOStringSaveSystem(path, text));
    public static Task<(bool Success, Exception? Error)> SaveBytesAsync(string path, byte[] bytes, CancellationToken token = default) => Save(new IOByteSaveSystem(path, bytes));
    public static Task<(bool Success, Exception? Error)> SaveObject<T>(string path, T value, CancellationToken token = default) => Save(new IOObjectSaveSystem<T>(path, value));

    private static Task<(T? Result, Exception? Error)> Load<T>(IOLoadSystem<T> operation) => AsyncExtensions.RunOnThreadPool(() =>
    {
        var path = operation.Path;
        Debugger.LogWarning("IOManager", "LoadInternal:Start", path);
        (T? Result, Exception? Error) result;
        lock (GetLockObject(path))
        {
            try
            {
                result = File.Exists(path)
                    ? (operation.ExecuteInternal(), null)
                    : (default, new FileNotFoundException(FileNotFoundMessage + path, path));
            }
            catch (OperationCanceledException) { throw; }
            catch (Exception e)
            {
                Debugger.LogExceptionExceptFirebase("IOManager", "LoadInternal:Error", e, path);
                result = (default, e);
            }
        }
        Debugger.LogWarning("IOManager", "LoadInternal:Complete", path);
        return result;
    }, CancellationToken.None);

    private static Task<(bool Success, Exception? Error)> Save<T>(IOSaveSystem<T> operation) => AsyncExtensions.RunOnThreadPool(() =>
    {
        var path = operation.Path;
        Debugger.LogWarning("IOManager", "SaveInternal:Start", path);
        (bool, Exception?) result;
        lock (GetLockObject(path))
        {
            try
            {
                var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                operation.ExecuteInternal();
                result = (true, null);
            }
            catch (OperationCanceledException) { throw; }
            catch (Exception e)
            {
                Debugger.LogExceptionExceptFirebase("IOManager", "SaveInternal:Error", e, path);
                result = (false, e);
            }
        }
        Debugger.LogWarning("IOManager", "SaveInternal:Complete", path);
        return result;
    }, CancellationToken.None);
}
