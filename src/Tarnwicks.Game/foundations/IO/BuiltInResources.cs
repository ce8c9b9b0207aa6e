using Tarnwicks.Extension;

namespace Tarnwicks.IO;

/// <summary>Texts that ship inside the application, by resource name ("Config/Languages/en"): files under the
/// built-in content folder, found with or without a ".json" or ".txt" ending.</summary>
public static class BuiltInResources
{
    private static readonly string[] Endings = [".json", ".txt", ""];

    /// <summary>The built-in content folder (tests point it elsewhere).</summary>
    public static string ContentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Reads a text resource on the thread pool. A missing resource, or a name that would leave the
    /// content folder, is an error of the pair.</summary>
    public static async Task<(string? Text, Exception? Error)> LoadTextAsync(string name, CancellationToken token = default)
    {
        if (!TryResolve(name, out var path, out var error)) return (null, error);
        var (text, failure) = await IOManager.LoadStringAsync(path!, token);
        token.ThrowIfCancellationRequested();
        return (text, failure);
    }

    public static bool TryResolve(string? name, out string? path, out Exception? error)
    {
        path = null;
        error = null;
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name)
            || name.Replace('\\', '/').Split('/').Any(static part => part is "" or "." or ".."))
        {
            error = new ArgumentException($"'{name}' is not a built-in resource name.", nameof(name));
            return false;
        }
        var root = Path.GetFullPath(ContentPath);
        foreach (var ending in Endings)
        {
            var candidate = Path.GetFullPath(Path.Combine(root, name + ending));
            if (!File.Exists(candidate)) continue;
            path = candidate;
            return true;
        }
        error = new FileNotFoundException($"The built-in resource '{name}' does not exist under '{root}'.", name);
        return false;
    }
}
