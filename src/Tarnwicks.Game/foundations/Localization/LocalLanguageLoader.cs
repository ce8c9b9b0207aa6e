/*
 * Feeds texts packed with the application to the base loader: each override turns a language code
 * into a resource name, and both go through one shared read.
 */
using Tarnwicks.IO;

namespace Tarnwicks.Localization;

/// <summary>The texts built into the application: resource "Config/Languages/" + code, version in code + ".Hash".</summary>
public sealed class LocalLanguageLoader : BaseLanguageLoader
{
    public const string ResourceFolder = "Config/Languages/";

    /// <summary>
    /// For "fr" the pair is "Config/Languages/fr" and "Config/Languages/fr.Hash".
    /// </summary>
    public static string ContentResource(string code) => ResourceFolder + code;
    public static string HashResource(string code) => ResourceFolder + code + ".Hash";

    protected override Task<string?> LoadInternalHash(string code, CancellationToken token) => Read(HashResource(code), token);

    protected override Task<string?> FetchInternalAsync(string code, CancellationToken token) => Read(ContentResource(code), token);

    private static async Task<string?> Read(string name, CancellationToken token)
    {
        var (text, error) = await BuiltInResources.LoadTextAsync(name, token);
        // The resource reader returns its failure as a value; throwing turns it into a failed task
        // instead of a null text.
        if (error is not null) throw error;
        return text;
    }
}
