using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Tarnwicks.Backend;

/// <summary>The content host's files: an allow-list of the regular files inside the content folder, keyed by their
/// relative path exactly as listed ("Build/x.json"). A request path is looked up, never combined with the folder, so
/// no spelling of it (doubled or encoded slashes, dot segments, backslashes, other cases) can reach the settings
/// folder, hidden files, links leading out of the folder or anything outside it. The list is read again when a
/// path is not on it, at most every <see cref="RescanInterval"/>, so files added while running are found.</summary>
public sealed class ContentFileProvider : IFileProvider
{
    public static readonly TimeSpan RescanInterval = TimeSpan.FromMilliseconds(200);
    private const string SettingsFolder = "settings";

    private readonly string mRoot;
    private readonly object mGate = new();
    private Dictionary<string, string> mFiles;
    private long mScannedAt;

    public ContentFileProvider(string root)
    {
        mRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        mFiles = Scan();
        mScannedAt = Environment.TickCount64;
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        // The middleware hands the path after "/content" with its leading slash.
        var key = subpath.StartsWith('/') ? subpath[1..] : subpath;
        if (Find(key) is { } full) return new PhysicalFileInfo(new FileInfo(full));
        return new NotFoundFileInfo(subpath);
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    private string? Find(string key)
    {
        if (key.Length == 0) return null;
        lock (mGate)
        {
            if (mFiles.TryGetValue(key, out var full)) return File.Exists(full) ? full : null;
            if (Environment.TickCount64 - mScannedAt < RescanInterval.TotalMilliseconds) return null;
            mFiles = Scan();
            mScannedAt = Environment.TickCount64;
            return mFiles.TryGetValue(key, out full) ? full : null;
        }
    }

    private Dictionary<string, string> Scan()
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(mRoot)) return files;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System, IgnoreInaccessible = true };
        foreach (var path in Directory.EnumerateFiles(mRoot, "*", options))
        {
            var relative = Path.GetRelativePath(mRoot, path);
            var segments = relative.Split(Path.DirectorySeparatorChar);
            if (segments[0].Equals(SettingsFolder, StringComparison.OrdinalIgnoreCase)) continue;
            if (segments.Any(s => s.Length == 0 || s.StartsWith('.') || s.Contains('\\') || s.Contains('/'))) continue;
            if (!InsideRoot(path)) continue;
            files[string.Join('/', segments)] = path;
        }
        return files;
    }

    /// <summary>The file and every folder on its way, links followed, stay inside the content folder.</summary>
    private bool InsideRoot(string path)
    {
        try
        {
            for (var current = path; current.Length > mRoot.Length; current = Path.GetDirectoryName(current)!)
            {
                FileSystemInfo info = current == path ? new FileInfo(current) : new DirectoryInfo(current);
                if (info.LinkTarget is null) continue;
                var target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
                if (target is null || !target.StartsWith(mRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
                var targetRelative = Path.GetRelativePath(mRoot, target);
                if (targetRelative.Split(Path.DirectorySeparatorChar)[0].Equals(SettingsFolder, StringComparison.OrdinalIgnoreCase)) return false;
            }
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
