using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Tarnwicks.Backend;

/// <summary>The content host's files: an allow-list of the regular files inside the content folder, keyed by their
/// relative path exactly as listed ("Build/x.json"). A request path is looked up, never combined with the folder, so
/// no spelling of it (doubled or encoded slashes, dot segments, backslashes, other cases) can reach the settings
/// folder, hidden files, links leading out of the folder or anything outside it. When a path is not on the list
/// and a folder of the content changed since it was made, the list is made again, so files added while running
/// are found without a walk of the folder on every miss.</summary>
public sealed class ContentFileProvider : IFileProvider
{
    private const string SettingsFolder = "settings";

    private readonly string mRoot;
    private readonly object mGate = new();
    private Dictionary<string, string> mFiles = new();
    private Dictionary<string, DateTime> mFolders = new();

    public ContentFileProvider(string root)
    {
        mRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        Scan();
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
            if (!FoldersChanged()) return null;
            Scan();
            return mFiles.TryGetValue(key, out full) ? full : null;
        }
    }

    // Adding or removing an entry changes its folder's write time.
    private bool FoldersChanged() =>
        mFolders.Count == 0 || mFolders.Any(folder => Directory.GetLastWriteTimeUtc(folder.Key) != folder.Value);

    private void Scan()
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        var folders = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        mFiles = files;
        mFolders = folders;
        if (!Directory.Exists(mRoot)) return;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System, IgnoreInaccessible = true };
        folders[mRoot] = Directory.GetLastWriteTimeUtc(mRoot);
        foreach (var folder in Directory.EnumerateDirectories(mRoot, "*", options)) folders[folder] = Directory.GetLastWriteTimeUtc(folder);
        foreach (var path in Directory.EnumerateFiles(mRoot, "*", options))
        {
            var relative = Path.GetRelativePath(mRoot, path);
            var segments = relative.Split(Path.DirectorySeparatorChar);
            if (segments[0].Equals(SettingsFolder, StringComparison.OrdinalIgnoreCase)) continue;
            if (segments.Any(s => s.Length == 0 || s.StartsWith('.') || s.Contains('\\') || s.Contains('/'))) continue;
            if (!InsideRoot(path)) continue;
            files[string.Join('/', segments)] = path;
        }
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
