using Newtonsoft.Json;

namespace Tarnwicks.Serialization;

/// <summary>A text reader that refuses a "$type" that names nothing, which the library would otherwise meet with a
/// fault that tells neither the place nor the cause.</summary>
internal sealed class CheckedJsonTextReader : JsonTextReader
{
    private bool _afterTypeName;

    public CheckedJsonTextReader(TextReader reader) : base(reader)
    {
    }

    public override bool Read()
    {
        var read = base.Read();
        if (_afterTypeName)
        {
            _afterTypeName = false;
            if (TokenType != JsonToken.String || Value is not string { Length: > 0 })
                throw JsonReaderExceptionAt($"\"$type\" must name a type, not {(TokenType == JsonToken.String ? "an empty text" : TokenType.ToString())}");
        }
        else if (TokenType == JsonToken.PropertyName && Value is "$type")
        {
            _afterTypeName = true;
        }
        return read;
    }

    private JsonReaderException JsonReaderExceptionAt(string what) =>
        new($"{what}. Path '{Path}', line {LineNumber}, position {LinePosition}.", Path, LineNumber, LinePosition, null);
}
