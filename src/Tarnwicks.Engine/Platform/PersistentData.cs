namespace Tarnwicks.Engine;

/// <summary>The folder the game keeps its files in: $TARNWICKS_DATA_DIR when set (tests and CI), else the user's
/// data directory ($XDG_DATA_HOME or ~/.local/share on Linux) under "Tarnwicks".</summary>
public static class PersistentData
{
    public const string OverrideVariable = "TARNWICKS_DATA_DIR";
    private static string? _override;

    public static string Path
    {
        get
        {
            var path = _override ?? Resolve();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Points the data folder elsewhere for this process (tests); null goes back to the default.</summary>
    public static void SetOverride(string? path) => _override = path;

    private static string Resolve()
    {
        var env = Environment.GetEnvironmentVariable(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "Tarnwicks");
    }
}

/// <summary>Writes a file so that a crash at any moment leaves either the old or the new content, never a mix.</summary>
public static class AtomicFile
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Func<string, Exception?>> Faults = new(StringComparer.Ordinal);

    /// <summary>Makes every write under the folder fail as the disk would (tests of a full or read-only disk): the
    /// fault is asked for each write with the file's path and answers the error to throw, or null to let it through.
    /// Disposing the answer ends it.</summary>
    public static IDisposable FailWritesUnder(string folder, Func<string, Exception?> fault)
    {
        var key = System.IO.Path.GetFullPath(folder).TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar;
        Faults[key] = fault;
        return new Removal(key);
    }

    private sealed class Removal(string key) : IDisposable
    {
        public void Dispose() => Faults.TryRemove(key, out _);
    }

    private static void ThrowIfFailing(string full)
    {
        if (Faults.IsEmpty) return;
        foreach (var (folder, fault) in Faults)
            if (full.StartsWith(folder, StringComparison.Ordinal) && fault(full) is { } error) throw error;
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        ThrowIfFailing(full);
        var temp = full + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    // "<file>.<pid>.<thread>.tmp" as written above, and "<file>.tmp-<pid>" as the store's ledger was once written.
    private static readonly System.Text.RegularExpressions.Regex TemporaryName = new(@"\.(?:(\d+)\.\d+\.tmp|tmp-(\d+))$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Deletes the temporary files that killed writes of the named files left in the folder (not below it):
    /// those whose process no longer runs, and any older than a minute (no write takes that long; process ids come
    /// back). <paramref name="fileName"/> is the written file's name, or a pattern of names ("statev20-*.json"); no
    /// other file is touched, since the folder may be shared with other programs. Answers how many were removed.</summary>
    public static int RemoveStaleTemporaries(string folder, string fileName)
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var file in Directory.EnumerateFiles(folder, fileName + ".*", SearchOption.TopDirectoryOnly))
            {
                var match = TemporaryName.Match(file);
                var pidText = match.Groups[1].Success ? match.Groups[1].ValueSpan : match.Groups[2].ValueSpan;
                if (!match.Success || !int.TryParse(pidText, out var pid)) continue;
                // The pattern's "*" may not run over the temporary suffix: the name before it must be one it names.
                if (!System.IO.Enumeration.FileSystemName.MatchesSimpleExpression(fileName, System.IO.Path.GetFileName(file.AsSpan())[..^match.Length])) continue;
                try
                {
                    var old = DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > TimeSpan.FromMinutes(1);
                    if (!old && IsRunning(pid)) continue;
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Stale temporary files of '{fileName}' in '{folder}' could not be listed ({e.Message}).");
        }
        if (removed > 0) EngineLog.Info($"Removed {removed} temporary file(s) of interrupted writes of '{fileName}' in '{folder}'.");
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}

/// <summary>One running game per data folder: an OS lock on a file in the folder, held until the process ends, so a
/// killed game's lock goes with it and never blocks the next start.</summary>
public static class DataFolderLock
{
    public const string FileName = "game.lock";
    private static readonly Dictionary<string, FileStream> Held = new(StringComparer.Ordinal);

    /// <summary>Takes the folder's lock for this process (again: already held). False only when another running
    /// process holds it; a folder where no lock file can be made is not locked and answers true, since nothing can be
    /// written there either.</summary>
    public static bool TryAcquire(string folder)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
        lock (Held)
        {
            if (Held.ContainsKey(path)) return true;
            try
            {
                Directory.CreateDirectory(folder);
                // Without sharing the runtime takes an exclusive advisory lock (flock) on the file, which the
                // system lets go of when the process ends in any way.
                Held[path] = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return true;
            }
            catch (IOException e) when (File.Exists(path) && IsHeldElsewhere(e))
            {
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"The data folder '{folder}' could not be locked ({e.Message}); another copy of the game is not kept out.");
                return true;
            }
        }
    }

    // EWOULDBLOCK on Linux (11) and macOS (35); a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
