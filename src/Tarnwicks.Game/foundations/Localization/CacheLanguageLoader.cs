using Tarnwicks.Build;
using Tarnwicks.Diagnostics;
using Tarnwicks.Injection;
using Tarnwicks.IO;

namespace Tarnwicks.Localization;

/// <summary>Downloaded texts kept on the device, per build: Temp/build id/Langs/"L" + code + "Cache.dat", and the
/// version beside it in "L" + code + "Hash.dat".</summary>
public sealed class CacheLanguageLoader : BaseLanguageLoader, IWritableLanguageLoader
{
    private const string Tag = nameof(CacheLanguageLoader);

    private BuildPreferences? mBuildPreferences;

    [Inject]
    public void Construct(BuildPreferences buildPreferences) => mBuildPreferences = buildPreferences;

    private BuildPreferences Build => mBuildPreferences ??= BuildPreferences.Load();

    public string GetCachePath(string code) => Path.Combine(Folder, "L" + CheckCode(code) + "Cache.dat");

    public string GetHashPath(string code) => Path.Combine(Folder, "L" + CheckCode(code) + "Hash.dat");

    private string Folder => Path.Combine(IOManager.TemporaryPersistentPath, Build.BuildID, "Langs");

    // A code becomes part of a file name.
    private static string CheckCode(string code) =>
        !string.IsNullOrEmpty(code) && code.All(char.IsAsciiLetterOrDigit) ? code : throw new ArgumentException($"'{code}' is not a language code.", nameof(code));

    protected override async Task<string?> LoadInternalHash(string code, CancellationToken token)
    {
        var path = GetHashPath(code);
        Debugger.LogWarning(Tag, "LoadInternalHash:Path", path);
        var (text, error) = await IOManager.LoadStringAsync(path, token);
        if (error is not null) Debugger.LogExceptionExceptFirebase(Tag, "LoadInternalHash", error);
        Debugger.LogWarning(Tag, "LoadInternalHash:Response", text);
        return text;
    }

    protected override async Task<string?> FetchInternalAsync(string code, CancellationToken token)
    {
        var path = GetCachePath(code);
        Debugger.LogWarning(Tag, "FetchInternalAsync:Path", path);
        var (text, error) = await IOManager.LoadStringAsync(path, token);
        if (error is not null) Debugger.LogExceptionExceptFirebase(Tag, "FetchInternalAsync", error);
        // The texts can be long: the line shows their beginning.
        Debugger.LogWarning(Tag, "FetchInternalAsync:Response", Debugger.SafeString(text));
        return text;
    }

    /// <summary>The content first, then its version: a version file only ever sits beside content written in full.
    /// Once started, the writes run to their end.</summary>
    public async Task WriteAsync(string code, string hash, string content, CancellationToken token)
    {
        var (saved, error) = await IOManager.SaveStringAsync(GetCachePath(code), content);
        if (!saved || error is not null)
        {
            Debugger.LogExceptionExceptFirebase(Tag, "WriteAsync[Config]", error ?? new IOException("The texts were not written."));
            return;
        }
        (saved, error) = await IOManager.SaveStringAsync(GetHashPath(code), hash);
        if (!saved || error is not null)
            Debugger.LogExceptionExceptFirebase(Tag, "WriteAsync[Hash]", error ?? new IOException("The version was not written."));
    }
}
