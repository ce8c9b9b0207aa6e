using System.Collections.Concurrent;
using System.Text;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Serialization;

namespace Tarnwicks.IO;

/// <summary>Whole-file reads and writes on the thread pool, one lock per path, results as (value, error) pairs.</summary>
public class IOManager
{
    private static string? PersistentDataPathInternal;
    private static string? TemporaryPersistentPathInternal;
    private static readonly ConcurrentDictionary<string, PathLock> Locks = new(StringComparer.Ordinal);
    private static long s_saveSequence;

    /// <summary>A path's lock, with the number of the newest save written under it.</summary>
    internal sealed class PathLock
    {
        public long Written;
    }

    /// <summary>The number of a save made now: later saves get higher numbers.</summary>
    internal static long NextSaveSequence() => Interlocked.Increment(ref s_saveSequence);

    internal const string NotFoundMessage = "Ostrel, File Not Found At Path: ";

    public static string PersistentDataPath => PersistentDataPathInternal ??= Engine.PersistentData.Path;

    public static string TemporaryPersistentPath
    {
        get
        {
            if (TemporaryPersistentPathInternal is not null) return TemporaryPersistentPathInternal;
            var path = Path.Combine(PersistentDataPath, "Temp");
            Directory.CreateDirectory(path);
            return TemporaryPersistentPathInternal = path;
        }
    }

    /// <summary>Forgets the cached folders (tests point the data folder elsewhere).</summary>
    internal static void ResetPaths()
    {
        PersistentDataPathInternal = null;
        TemporaryPersistentPathInternal = null;
    }

    public static bool FileExists(string path) => File.Exists(path);

    public static object GetLockObject(string path) => GetPathLock(path);

    internal static PathLock GetPathLock(string path) => Locks.GetOrAdd(LockKey(path), static _ => new PathLock());

    // One file named two ways ("Temp/a.json", "Temp/./a.json", a relative and a full path) is still one file: its
    // operations share one lock.
    private static string LockKey(string path)
    {
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException) { return path; }
    }

    /// <summary>Writes a file under the data folder on the calling thread, atomically; failures are swallowed.</summary>
    public static void SaveText(string key, string content)
    {
        try
        {
            var full = Path.Combine(PersistentDataPath, key);
            var parts = full.Replace('\\', '/').Split('/');
            var folder = string.Join("/", parts.Take(parts.Length - 1));
            if (folder.Length > 0) Directory.CreateDirectory(folder);
            AtomicFile.WriteAllText(full, content);
        }
        catch (OperationCanceledException) { throw; }
        catch (Exception) { }
    }

    public static string LoadText(string key, string defaultText)
    {
        try { return File.ReadAllText(Path.Combine(PersistentDataPath, key)); }
        catch (OperationCanceledException) { throw; }
        catch (Exception) { return defaultText; }
    }

    // Once started, a file operation runs to its end: the caller's token is deliberately not passed on.
    public static Task<(string? Text, Exception? Error)> LoadStringAsync(string path, CancellationToken token = default) => Load(new IOStringLoadSystem(path));
    public static Task<(bool Success, Exception? Error)> SaveStringAsync(string path, string text, CancellationToken token = default) => Save(new IOStringSaveSystem(path, text));
    public static Task<(byte[]? Bytes, Exception? Error)> LoadBytesAsync(string path, CancellationToken token = default) => Load(new IOByteLoadSystem(path));
    public static Task<(bool Success, Exception? Error)> SaveBytesAsync(string path, byte[] bytes, CancellationToken token = default) => Save(new IOByteSaveSystem(path, bytes));
    public static Task<(T? Value, Exception? Error)> LoadObject<T>(string path, CancellationToken token = default) => Load(new IOObjectLoadSystem<T>(path));
    public static Task<(bool Success, Exception? Error)> SaveObject<T>(string path, T value, CancellationToken token = default) => Save(new IOObjectSaveSystem<T>(path, value));

    /// <summary>Reads a picture file on the thread pool and decodes it on the main thread.</summary>
    public static async Task<(Texture? Picture, Exception? Error)> LoadTexture2D(string path, CancellationToken token = default)
    {
        var (adapter, error) = await Load(new IOTexture2DLoadSystem(path));
        if (adapter is null) return (null, error);
        return (adapter.ExportTexture2D(), null);
    }

    /// <summary>Encodes the picture as PNG here (main thread), then writes it like any bytes.</summary>
    public static Task<(bool Success, Exception? Error)> SaveTexture2D(string path, Texture picture, CancellationToken token = default)
    {
        IOSaveSystem<byte[]> save;
        try { save = new IOTexture2DSaveSystem(path, picture); }
        catch (Exception e) { return Task.FromResult<(bool, Exception?)>((false, e)); }
        return Save(save);
    }

    private static Task<(T? Value, Exception? Error)> Load<T>(IOLoadSystem<T> op) =>
        AsyncExtensions.RunOnThreadPool(op.Execute);

    private static Task<(bool Success, Exception? Error)> Save<T>(IOSaveSystem<T> op) =>
        AsyncExtensions.RunOnThreadPool(op.Execute);
}

public abstract class IOLoadSystem<T>
{
    protected IOLoadSystem(string path) => Path = path;
    public string Path { get; }

    protected abstract T ExecuteInternal();

    internal (T? Value, Exception? Error) Execute()
    {
        Debugger.LogWarning("IOManager", "LoadInternal:Start", Path);
        (T? Value, Exception? Error) result;
        lock (IOManager.GetLockObject(Path))
        {
            try
            {
                result = File.Exists(Path)
                    ? (ExecuteInternal(), null)
                    : (default, new FileNotFoundException(IOManager.NotFoundMessage + Path, Path));
            }
            catch (OperationCanceledException) { throw; }
            catch (Exception e)
            {
                Debugger.LogExceptionExceptFirebase("IOManager", "LoadInternal:Error", e, Path);
                result = (default, e);
            }
        }
        Debugger.LogWarning("IOManager", "LoadInternal:Complete", Path);
        return result;
    }
}

public abstract class IOSaveSystem<T>
{
    protected IOSaveSystem(string path, T data)
    {
        Path = path;
        Data = data;
        Sequence = IOManager.NextSaveSequence();
    }

    public string Path { get; }
    public T Data { get; }

    /// <summary>When the save was asked for; a save asked for later is never replaced by this one.</summary>
    internal long Sequence { get; }

    protected abstract void ExecuteInternal();

    internal (bool Success, Exception? Error) Execute()
    {
        Debugger.LogWarning("IOManager", "SaveInternal:Start", Path);
        var result = Write();
        Debugger.LogWarning("IOManager", "SaveInternal:Complete", Path);
        return result;
    }

    private (bool Success, Exception? Error) Write()
    {
        var gate = IOManager.GetPathLock(Path);
        lock (gate)
        {
            // The pool may run two saves of one path in either order: an older one that comes second would put the
            // file back to what it was. The newer content is on disk, so the older save counts as done.
            if (Sequence < gate.Written) return (true, null);
            try
            {
                var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                ExecuteInternal();
                gate.Written = Sequence;
                return (true, null);
            }
            catch (OperationCanceledException) { throw; }
            catch (Exception e)
            {
                Debugger.LogExceptionExceptFirebase("IOManager", "SaveInternal:Error", e, Path);
                return (false, e);
            }
        }
    }

    /// <summary>Replaces the file atomically: a crash mid-write leaves the old file.</summary>
    protected void WriteBytes(ReadOnlySpan<byte> bytes) => AtomicFile.WriteAllBytes(Path, bytes);
}

public class IOByteLoadSystem<T> : IOLoadSystem<T>
{
    private readonly Func<byte[], T> _process;
    public IOByteLoadSystem(string path, Func<byte[], T> process) : base(path) => _process = process;
    protected virtual T ProcessInternal(byte[] bytes) => _process(bytes);
    protected override T ExecuteInternal() => ProcessInternal(File.ReadAllBytes(Path));
}

public sealed class IOByteLoadSystem : IOByteLoadSystem<byte[]>
{
    public IOByteLoadSystem(string path) : base(path, static b => b) { }
}

public sealed class IOTexture2DLoadSystem : IOByteLoadSystem<Texture2DAdapter>
{
    public IOTexture2DLoadSystem(string path) : base(path, static b => new Texture2DAdapter(b)) { }
}

public sealed class IOStringLoadSystem : IOLoadSystem<string>
{
    public IOStringLoadSystem(string path) : base(path) { }
    protected override string ExecuteInternal() => CompressionExtensions.DecodeText(File.ReadAllBytes(Path));
}

public sealed class IOObjectLoadSystem<T> : IOLoadSystem<T>
{
    public IOObjectLoadSystem(string path) : base(path) { }
    protected override T ExecuteInternal() => SerializationManager.JsonDeserializeStatic<T>(File.ReadAllText(Path))!;
}

public class IOByteSaveSystem<T> : IOSaveSystem<T>
{
    private readonly Func<T, byte[]> _process;
    public IOByteSaveSystem(string path, T data, Func<T, byte[]> process) : base(path, data) => _process = process;
    protected virtual byte[] ProcessInternal(T data) => _process(data);
    protected override void ExecuteInternal() => WriteBytes(ProcessInternal(Data));
}

public class IOByteSaveSystem : IOByteSaveSystem<byte[]>
{
    public IOByteSaveSystem(string path, byte[] bytes) : base(path, bytes, static b => b) { }
}

public sealed class IOTexture2DSaveSystem : IOByteSaveSystem
{
    public IOTexture2DSaveSystem(string path, Texture picture) : base(path, ImageCodec.EncodePng(picture)) { }
}

public sealed class IOStringSaveSystem : IOSaveSystem<string>
{
    public IOStringSaveSystem(string path, string text) : base(path, text) { }
    protected override void ExecuteInternal() => WriteBytes(new UTF8Encoding(false).GetBytes(Data));
}

public sealed class IOObjectSaveSystem<T> : IOSaveSystem<T>
{
    public IOObjectSaveSystem(string path, T data) : base(path, data) { }
    protected override void ExecuteInternal() => WriteBytes(new UTF8Encoding(false).GetBytes(SerializationManager.JsonSerializeStatic(Data)));
}

/// <summary>Carries a picture file's bytes from the thread pool to the main thread, where it becomes a texture.</summary>
public sealed class Texture2DAdapter
{
    public Texture2DAdapter(byte[] data) => Data = data;

    public byte[]? Data { get; private set; }
    public Texture? Result { get; private set; }

    /// <summary>Main thread only. Bytes that do not decode still give a (2 by 2) picture.</summary>
    public Texture ExportTexture2D()
    {
        if (Result is not null) return Result;
        var backend = GameEngine.Require().Backend;
        var decoded = Data is null ? null : ImageCodec.Decode(Data);
        Result = decoded is { } img
            ? backend.CreateTexture("picture", img.Width, img.Height, img.Rgba)
            : backend.CreateTexture("picture", 2, 2, new byte[16]);
        Data = null;
        return Result;
    }
}
