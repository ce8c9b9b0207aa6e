/*
 * Compares the text a recorded JsonTape plays with the text the serializer writes directly.
 * JsonRecordStatic fills a tape from an object, Play turns it into text as often as asked, and
 * JsonTape.Return gives it back for later recordings, after which the test must not use it.
 * EveryKind supplies the values and Settings the formats. Other tests change the object after
 * recording, make a recording throw, and record on several threads at once.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarnwicks.Serialization;

namespace Tarnwicks.Game.Tests.Foundations.Serialization;

public sealed class JsonTapeTests
{
    /// <summary>One member of every kind a writer has its own call for.</summary>
    public sealed class EveryKind
    {
        /// <summary>
        /// Mixes characters that need escaping with a non-ASCII letter, whose text changes under
        /// EscapeNonAscii.
        /// </summary>
        public string? Text = "quote \" slash \\ tab \t é \u0001 <b>";
        public string? Missing;
        public int I = -7;
        public uint U = uint.MaxValue;
        public long L = long.MinValue;
        public ulong UL = ulong.MaxValue;
        public float F = 0.1f;
        public double D = 1.0 / 3.0;
        /// <summary>
        /// JSON has no number for NaN or infinity: the default settings write them as quoted
        /// strings and FloatFormatHandling.Symbol writes them bare, so the tape must follow the
        /// settings.
        /// </summary>
        public double NaN = double.NaN;
        public double Inf = double.NegativeInfinity;
        public bool B = true;
        public short S = short.MinValue;
        public ushort US = ushort.MaxValue;
        public char C = '"';
        public byte By = 255;
        public sbyte SB = -128;
        public decimal M = 12345.6789m;
        public DateTime Utc = new(2026, 12, 26, 21, 30, 5, 123, DateTimeKind.Utc);
        public DateTime Unspecified = new(2026, 1, 2, 3, 4, 5);
        /// <summary>
        /// The local text depends on the machine's time zone, which is why the test compares two
        /// outputs and holds no fixed expected text.
        /// </summary>
        public DateTime Local = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc).ToLocalTime();
        public DateTimeOffset Offset = new(2026, 3, 4, 5, 6, 7, TimeSpan.FromHours(-3));
        public Guid G = new("0f8fad5b-d9cb-469f-a165-70867728950e");
        public TimeSpan T = TimeSpan.FromMilliseconds(90061001);
        public byte[]? Bytes = [1, 2, 3, 250];
        public Uri? Link = new("https://example.com/a?b=c");
        public BigInteger Big = BigInteger.Parse("123456789012345678901234567890");
        public int? NullableSet = 4;
        /// <summary>
        /// Written as null under "plain" but left out under "indented", which ignores nulls.
        /// </summary>
        public int? NullableEmpty;
        public List<object?> Mixed = [1, "two", null, 3.5, new Dictionary<string, int> { ["a b"] = 1 }];
        public JObject Raw = JObject.Parse("""{"x":[1,2.5,"s",null,true]}""");
        [JsonConverter(typeof(RawConverter))] public string Verbatim = "kept";
    }

    private sealed class RawConverter : JsonConverter
    {
        public override bool CanConvert(Type objectType) => objectType == typeof(string);
        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) => null;

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
        {
            writer.WriteStartArray();
            // The space before the colon shows that raw text is passed on unchanged. It counts as
            // an array element, so the writer must still put a comma before the next value.
            writer.WriteRawValue("{\"raw\" : 1}");
            writer.WriteComment("note");
            writer.WriteValue(value as string);
            writer.WriteEndArray();
        }
    }

    public static TheoryData<string> SettingsCases => new() { "plain", "indented", "dates-and-floats" };

    /// <summary>
    /// Builds new settings on each call. "dates-and-floats" has no arm of its own and is served by
    /// the default one, as any unlisted name would be.
    /// </summary>
    private static JsonSerializerSettings Settings(string name) => name switch
    {
        "plain" => new JsonSerializerSettings(),
        "indented" => new JsonSerializerSettings { Formatting = Newtonsoft.Json.Formatting.Indented, NullValueHandling = NullValueHandling.Ignore },
        _ => new JsonSerializerSettings
        {
            DateFormatHandling = DateFormatHandling.MicrosoftDateFormat,
            DateTimeZoneHandling = DateTimeZoneHandling.Utc,
            FloatFormatHandling = FloatFormatHandling.Symbol,
            StringEscapeHandling = StringEscapeHandling.EscapeNonAscii,
        },
    };

    [Theory]
    [MemberData(nameof(SettingsCases))]
    public void A_played_tape_is_the_text_the_writer_makes_directly(string settings)
    {
        var value = new EveryKind();
        var direct = SerializationManager.JsonSerializeStatic(value, Settings(settings));
        var tape = SerializationManager.JsonRecordStatic(value, Settings(settings));
        Assert.Equal(direct, tape.Play());
        // Played again, and after going back and being recorded into once more, it is still the same text.
        Assert.Equal(direct, tape.Play());
        // Giving the tape back first lets the next recording reuse it, so leftovers of the first
        // recording would show in the text.
        JsonTape.Return(tape);
        var again = SerializationManager.JsonRecordStatic(value, Settings(settings));
        Assert.Equal(direct, again.Play());
        JsonTape.Return(again);
    }

    [Fact]
    public void A_recorded_tape_keeps_the_values_of_the_moment_it_was_recorded()
    {
        var value = new EveryKind();
        var before = SerializationManager.JsonSerializeStatic(value);
        var tape = SerializationManager.JsonRecordStatic(value);
        value.Text = "changed";
        value.D = 2;
        // Changes the array in place, so a tape that held only a reference to it would play 99
        // instead of 1. The list and the JObject are changed in place for the same reason.
        value.Bytes![0] = 99;
        value.Mixed.Add("more");
        ((JArray)value.Raw["x"]!).Add(7);
        Assert.Equal(before, tape.Play());
        JsonTape.Return(tape);
    }

    [Fact]
    public void A_recording_that_fails_half_way_throws_and_its_tape_is_not_reused()
    {
        // "ok" is added ahead of "bad", so the recording has already begun when the getter of
        // Exploding throws.
        var broken = new Dictionary<string, object> { ["ok"] = 1, ["bad"] = new Exploding() };
        Assert.ThrowsAny<Exception>(() => SerializationManager.JsonRecordStatic(broken));
        // Whatever tape comes next starts clean.
        var tape = SerializationManager.JsonRecordStatic(new { a = 1 });
        Assert.Equal("""{"a":1}""", tape.Play());
        JsonTape.Return(tape);
    }

    [Fact]
    public void Tapes_rented_and_given_back_on_many_threads_at_once_are_never_handed_to_two_recordings()
    {
        Parallel.For(0, 4000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Each recording carries its own number, so a tape shared by two of them would play
            // the wrong one.
            var tape = SerializationManager.JsonRecordStatic(new { n = i });
            // Lengthens the time between recording and playing, in which another thread could
            // overwrite a shared tape.
            Thread.SpinWait(20);
            Assert.Equal("{\"n\":" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", tape.Play());
            JsonTape.Return(tape);
        });
    }

    private sealed class Exploding
    {
        public int Boom => throw new IOException("half-way");
    }
}
