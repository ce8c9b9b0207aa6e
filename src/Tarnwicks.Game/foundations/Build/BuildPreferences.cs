using System.Reflection;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarnwicks.Diagnostics;

namespace Tarnwicks.Build;

/// <summary>
/// The build's identity, read from "BuildPreferences.json" in the built-in content: its id (which keeps caches and the
/// remote configuration of one build apart from another's) and the build switches it was made with.
/// </summary>
public sealed partial class BuildPreferences
{
    public const string FileName = "BuildPreferences.json";

    /// <summary>Used when the file is missing or unreadable, so caches still land in a folder of their own.</summary>
    public const string FallbackBuildID = "default";

    public const string PREPROCESSOR_DISABLE_IMAGE_OPTIMIZER = "IGNORE_IMAGE_OPTIMIZER";
    public const string PREPROCESSOR_DEBUGGABLE = "DEBUGGABLE";
    public const string PREPROCESSOR_LOGGABLE = "LOGGABLE";
    public const string PREPROCESSOR_DISABLE_ADS = "DISABLE_ADS";
    public const string PREPROCESSOR_USE_EXTERNAL_STATE = "USE_EXTERNAL_STATE";

    private const string Tag = nameof(BuildPreferences);

    private static readonly string[] KnownSwitches =
    [
        PREPROCESSOR_DISABLE_IMAGE_OPTIMIZER, PREPROCESSOR_DEBUGGABLE, PREPROCESSOR_LOGGABLE, PREPROCESSOR_DISABLE_ADS,
        PREPROCESSOR_USE_EXTERNAL_STATE,
    ];

    private static string? _version;

    public BuildPreferences(string buildID, IEnumerable<string> defines)
    {
        BuildID = buildID;
        Defines = defines.Distinct(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The build's id; it names cache folders and a download path, so it is kept to a plain file name.</summary>
    public string BuildID { get; }

    /// <summary>The build switches this build was made with.</summary>
    public IReadOnlyList<string> Defines { get; }

    public bool IsDefined(string buildSwitch) => Defines.Contains(buildSwitch, StringComparer.Ordinal);

    /// <summary>The application's version, as the program reports it.</summary>
    public static string Version => _version ??= ReadVersion();

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>Reads the file; a missing or broken one is reported and gives the fallback id with no switches. The
    /// file itself is never written.</summary>
    public static BuildPreferences Load(string? path = null)
    {
        path ??= DefaultPath;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError(Tag, "The build preferences file could not be read; using the fallback build id", path, e.Message);
            return new BuildPreferences(FallbackBuildID, []);
        }

        JObject root;
        try
        {
            root = JToken.Parse(text) as JObject ?? throw new JsonReaderException("the file does not hold a JSON object");
        }
        catch (JsonReaderException e)
        {
            Debugger.LogError(Tag, "The build preferences file is not valid JSON; using the fallback build id", path, e.Message);
            return new BuildPreferences(FallbackBuildID, []);
        }

        var buildID = root["BuildID"] is JValue { Type: JTokenType.String } id ? (string)id! : null;
        if (buildID is null || !BuildIDPattern().IsMatch(buildID))
        {
            Debugger.LogError(Tag, "The build preferences file has no usable \"BuildID\" (letters, digits, '.', '_' and '-'); using the fallback build id", path, buildID ?? root["BuildID"]?.ToString(Formatting.None) ?? "(none)");
            buildID = FallbackBuildID;
        }

        var defines = new List<string>();
        if (root["Defines"] is JArray array)
        {
            foreach (var item in array)
            {
                if (item is JValue { Type: JTokenType.String } value && (string)value! is { Length: > 0 } name)
                {
                    if (!KnownSwitches.Contains(name, StringComparer.Ordinal))
                        Debugger.LogWarning(Tag, "Unknown build switch", name);
                    defines.Add(name);
                }
                else
                {
                    Debugger.LogError(Tag, "Ignoring a build switch that is not a name", path, item.ToString(Formatting.None));
                }
            }
        }
        else if (root["Defines"] is { } other)
        {
            Debugger.LogError(Tag, "\"Defines\" must be an array of names; no build switch is set", path, other.Type);
        }

        return new BuildPreferences(buildID, defines);
    }

    private static string ReadVersion()
    {
        var assembly = typeof(BuildPreferences).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // Drop the source revision the SDK appends after a '+'.
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    [GeneratedRegex(@"^(?!\.{1,2}$)[A-Za-z0-9._-]{1,64}$")]
    private static partial Regex BuildIDPattern();
}
