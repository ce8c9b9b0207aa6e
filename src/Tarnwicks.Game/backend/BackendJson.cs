using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Newtonsoft.Json.Linq;

namespace Tarnwicks.Server;

/// <summary>The JSON settings of everything the backend clients send and read. Kept apart from the game's save
/// serializer: the wire formats have no type names or references.</summary>
public static class BackendJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        NullValueHandling = NullValueHandling.Include,
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        DateParseHandling = DateParseHandling.DateTime,
        DateTimeZoneHandling = DateTimeZoneHandling.Utc,
        FloatParseHandling = FloatParseHandling.Double,
        MaxDepth = 64,
        ContractResolver = new NoticedContractResolver(),
    };

    /// <summary>Told each class whose contract is made (the start's list of work done ahead).</summary>
    public static Action<Type>? ContractMade;

    private sealed class NoticedContractResolver : DefaultContractResolver
    {
        protected override JsonContract CreateContract(Type objectType)
        {
            var contract = base.CreateContract(objectType);
            ContractMade?.Invoke(objectType);
            return contract;
        }
    }

    public static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    public static string Serialize(object? value) => JsonConvert.SerializeObject(value, Settings);

    public static T? Deserialize<T>(string text) => JsonConvert.DeserializeObject<T>(text, Settings);

    public static JToken? Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, MaxDepth = 64 };
        var token = JToken.ReadFrom(reader);
        // A body with trailing garbage after the first value is not JSON either.
        if (reader.Read()) throw new JsonReaderException("Unexpected content after the JSON value.");
        return token;
    }
}
