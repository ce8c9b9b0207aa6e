using Newtonsoft.Json;
using Tarnwicks.Diagnostics;
using Tarnwicks.Serialization;

namespace Tarnwicks.Localization;

/// <summary>One source of language databases. A source's failures never reach the manager: each step turns them
/// into none and logs them; cancellations pass through unlogged.</summary>
public abstract class BaseLanguageLoader
{
    private const string Tag = nameof(BaseLanguageLoader);

    private static readonly JsonSerializerSettings ReadSettings = new()
    {
        Converters = { new JsonLanguageConverter() },
        // Texts that look like dates stay texts.
        DateParseHandling = DateParseHandling.None,
        MaxDepth = 64,
    };

    /// <summary>The version text of the source's content for a language, or none.</summary>
    protected abstract Task<string?> LoadInternalHash(string code, CancellationToken token);

    /// <summary>The source's content for a language, or none.</summary>
    protected abstract Task<string?> FetchInternalAsync(string code, CancellationToken token);

    public async Task<string?> LoadHash(string code, CancellationToken token)
    {
        try
        {
            var hash = await LoadInternalHash(code, token);
            token.ThrowIfCancellationRequested();
            // Hash files edited by hand may end in a line break.
            return hash?.Trim();
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { throw; }
        catch (Exception e)
        {
            Debugger.LogExceptionExceptFirebase(Tag, "LoadHash", e);
            return null;
        }
    }

    /// <summary>The source's database for a language; the content is read only when there is a version for it.</summary>
    public async Task<LanguageDatabase?> FetchAsync(string code, CancellationToken token)
    {
        var hash = await LoadHash(code, token);
        if (string.IsNullOrEmpty(hash)) return null;
        try
        {
            var content = await FetchInternalAsync(code, token);
            token.ThrowIfCancellationRequested();
            return await Deserialize(code, hash, content, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { throw; }
        catch (Exception e)
        {
            Debugger.LogExceptionExceptFirebase(Tag, "FetchAsync", e, code);
            return null;
        }
    }

    public async Task<LanguageDatabase?> Deserialize(string code, string hash, string? content, CancellationToken token)
    {
        if (string.IsNullOrEmpty(content)) return null;
        if (!await SerializationManager.IsValidJsonAsync(content, token))
        {
            Debugger.LogError(Tag, "Not a JSON object; the texts are ignored", code, hash, Debugger.SafeString(content));
            return null;
        }
        var data = await Deserialize(content, token);
        return data is null ? null : new LanguageDatabase { Key = code, Hash = hash, Data = data };
    }

    public async Task<LanguageTable?> Deserialize(string content, CancellationToken token)
    {
        var (data, error) = await SerializationManager.JsonDeserializeStaticAsync<LanguageTable>(content, ReadSettings, token);
        if (error is null) return data;
        Debugger.LogExceptionExceptFirebase(Tag, "Deserialize", error);
        return null;
    }
}

/// <summary>A source that keeps what was downloaded.</summary>
public interface IWritableLanguageLoader
{
    Task WriteAsync(string code, string hash, string content, CancellationToken token);
}
