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
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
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

    private static readonly System.Text.RegularExpressions.Regex TemporaryName = new(@"\.(\d+)\.\d+\.tmp$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Deletes the temporary files of writes that were killed half-way, in the folder and below it: those whose
    /// process no longer runs, and any older than a minute (no write takes that long; process ids come back).
    /// Answers how many were removed.</summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var file in Directory.EnumerateFiles(folder, "*.tmp", SearchOption.AllDirectories))
            {
                var match = TemporaryName.Match(file);
                if (!match.Success || !int.TryParse(match.Groups[1].ValueSpan, out var pid)) continue;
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
            EngineLog.Warning($"Stale temporary files under '{folder}' could not be listed ({e.Message}).");
        }
        if (removed > 0) EngineLog.Info($"Removed {removed} temporary file(s) of interrupted writes under '{folder}'.");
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
