using System.Globalization;
using System.Numerics;
using System.Text;
using Newtonsoft.Json;

namespace Tarnwicks.Serialization;

/// <summary>A JSON writer that keeps the calls it is given, with their values copied, instead of formatting them, and
/// plays them into a text writer later. Walking a live object into a tape is the cheap half of writing it, and the
/// tape no longer depends on the object: the text can be made on another thread while the object changes. Playing a
/// tape makes exactly the text the same calls make on a <see cref="JsonTextWriter"/>.</summary>
public sealed class JsonTape : JsonWriter
{
    internal enum Op : byte
    {
        StartObject, EndObject, StartArray, EndArray, StartConstructor, EndConstructor, Property, PropertyUnescaped,
        Null, Undefined, Raw, RawValue, Comment, Whitespace, String, Int32, UInt32, Int64, UInt64, Single, Double,
        Boolean, Int16, UInt16, Char, Byte, SByte, DateTime, TimeSpan, Boxed,
        // A walker's shapes that repeat thousands of times in a save, kept as one entry each and played as the calls
        // they stand for: a setting link {"$v": id}; a reactive value {"HasValue": true} without and
        // {"Value": ..., "HasValue": true} with its value, which lies between the start and the end.
        SettingLink, ReactiveEmpty, ReactiveStart, ReactiveEnd,
    }

    private struct Entry
    {
        public Op Op;
        public long Bits;
        public object? Ref;
    }

    private const long TicksMask = (1L << 62) - 1;
    private const int MaxKeptEntries = 1 << 20;
    private const int MaxKeptTapes = 4;
    // Fixed slots rather than a bag: tapes are given back on the pool and rented on the main thread, and a bag would
    // make the main thread steal them from the pool threads' own queues, under their locks.
    private static readonly JsonTape?[] Kept = new JsonTape?[MaxKeptTapes];

    private Entry[] _entries = new Entry[1024];
    private int _count;
    private bool _inRawValue;
    private bool _settingsTaken;
    private Formatting _playFormatting;
    private DateFormatHandling _playDateFormat;
    private DateTimeZoneHandling _playZone;
    private string? _playDateFormatString;
    private FloatFormatHandling _playFloat;
    private StringEscapeHandling _playEscape;
    private CultureInfo _playCulture = CultureInfo.InvariantCulture;

    /// <summary>Calls kept so far.</summary>
    public int Count => _count;

    /// <summary>The kind and text of a kept call (reading back what a call made).</summary>
    internal (Op Op, object? Ref) EntryAt(int index) => (_entries[index].Op, _entries[index].Ref);

    /// <summary>An empty tape, kept from an earlier recording when one is free.</summary>
    public static JsonTape Rent()
    {
        JsonTape? tape = null;
        for (var i = 0; i < Kept.Length && tape is null; i++) tape = Interlocked.Exchange(ref Kept[i], null);
        if (tape is null) return new JsonTape();
        // A writer starts with the defaults; a recording may have left its serializer's settings behind.
        tape.Formatting = Formatting.None;
        tape.DateFormatHandling = DateFormatHandling.IsoDateFormat;
        tape.DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind;
        tape.DateFormatString = null;
        tape.FloatFormatHandling = FloatFormatHandling.String;
        tape.StringEscapeHandling = StringEscapeHandling.Default;
        tape.Culture = CultureInfo.InvariantCulture;
        return tape;
    }

    /// <summary>Gives the tape back for another recording. A tape left in the middle of a value (its recording
    /// failed) or grown very large is dropped instead.</summary>
    public static void Return(JsonTape tape)
    {
        tape.Clear();
        if (tape.WriteState != WriteState.Start || tape._entries.Length > MaxKeptEntries) return;
        for (var i = 0; i < Kept.Length; i++)
            if (Interlocked.CompareExchange(ref Kept[i], tape, null) is null) return;
    }

    /// <summary>Forgets the kept calls, so the tape can be recorded into again from the start.</summary>
    internal void Clear()
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _settingsTaken = false;
    }

    /// <summary>The text of the kept calls.</summary>
    public string Play()
    {
        var sb = new StringBuilder(Math.Max(256, _count * 12));
        using (var sw = new StringWriter(sb, CultureInfo.InvariantCulture)) Play(sw);
        return sb.ToString();
    }

    /// <summary>Plays the kept calls into a text writer, with the settings the recording ran under.</summary>
    public void Play(TextWriter output)
    {
        using var w = new JsonTextWriter(output)
        {
            CloseOutput = false,
            Formatting = _settingsTaken ? _playFormatting : Formatting,
            DateFormatHandling = _settingsTaken ? _playDateFormat : DateFormatHandling,
            DateTimeZoneHandling = _settingsTaken ? _playZone : DateTimeZoneHandling,
            DateFormatString = _settingsTaken ? _playDateFormatString : DateFormatString,
            FloatFormatHandling = _settingsTaken ? _playFloat : FloatFormatHandling,
            StringEscapeHandling = _settingsTaken ? _playEscape : StringEscapeHandling,
            Culture = _settingsTaken ? _playCulture : Culture,
        };
        var entries = _entries;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var e = ref entries[i];
            switch (e.Op)
            {
                case Op.StartObject: w.WriteStartObject(); break;
                case Op.EndObject: w.WriteEndObject(); break;
                case Op.StartArray: w.WriteStartArray(); break;
                case Op.EndArray: w.WriteEndArray(); break;
                case Op.StartConstructor: w.WriteStartConstructor((string)e.Ref!); break;
                case Op.EndConstructor: w.WriteEndConstructor(); break;
                case Op.Property: w.WritePropertyName((string)e.Ref!); break;
                case Op.PropertyUnescaped: w.WritePropertyName((string)e.Ref!, false); break;
                case Op.Null: w.WriteNull(); break;
                case Op.Undefined: w.WriteUndefined(); break;
                case Op.Raw: w.WriteRaw((string?)e.Ref); break;
                case Op.RawValue: w.WriteRawValue((string?)e.Ref); break;
                case Op.Comment: w.WriteComment((string?)e.Ref); break;
                case Op.Whitespace: w.WriteWhitespace((string)e.Ref!); break;
                case Op.String: w.WriteValue((string?)e.Ref); break;
                case Op.Int32: w.WriteValue((int)e.Bits); break;
                case Op.UInt32: w.WriteValue((uint)e.Bits); break;
                case Op.Int64: w.WriteValue(e.Bits); break;
                case Op.UInt64: w.WriteValue((ulong)e.Bits); break;
                case Op.Single: w.WriteValue(BitConverter.Int32BitsToSingle((int)e.Bits)); break;
                case Op.Double: w.WriteValue(BitConverter.Int64BitsToDouble(e.Bits)); break;
                case Op.Boolean: w.WriteValue(e.Bits != 0); break;
                case Op.Int16: w.WriteValue((short)e.Bits); break;
                case Op.UInt16: w.WriteValue((ushort)e.Bits); break;
                case Op.Char: w.WriteValue((char)e.Bits); break;
                case Op.Byte: w.WriteValue((byte)e.Bits); break;
                case Op.SByte: w.WriteValue((sbyte)e.Bits); break;
                case Op.DateTime: w.WriteValue(new DateTime(e.Bits & TicksMask, (DateTimeKind)((ulong)e.Bits >> 62))); break;
                case Op.TimeSpan: w.WriteValue(new TimeSpan(e.Bits)); break;
                case Op.Boxed: PlayBoxed(w, e.Ref!); break;
                case Op.SettingLink:
                    w.WriteStartObject();
                    w.WritePropertyName("$v");
                    w.WriteValue((string?)e.Ref);
                    w.WriteEndObject();
                    break;
                case Op.ReactiveEmpty:
                    w.WriteStartObject();
                    PlayReactiveEnd(w);
                    break;
                case Op.ReactiveStart:
                    w.WriteStartObject();
                    w.WritePropertyName("Value");
                    break;
                case Op.ReactiveEnd: PlayReactiveEnd(w); break;
                default: throw new InvalidOperationException("Unknown tape entry " + e.Op);
            }
        }
        w.Flush();
    }

    private static void PlayReactiveEnd(JsonTextWriter w)
    {
        w.WritePropertyName("HasValue");
        w.WriteValue(true);
        w.WriteEndObject();
    }

    private static void PlayBoxed(JsonTextWriter w, object value)
    {
        switch (value)
        {
            case decimal d: w.WriteValue(d); break;
            case DateTime t: w.WriteValue(t); break;
            case DateTimeOffset o: w.WriteValue(o); break;
            case Guid g: w.WriteValue(g); break;
            case byte[] b: w.WriteValue(b); break;
            case Uri u: w.WriteValue(u); break;
            default: w.WriteValue(value); break;
        }
    }

    /// <summary>Keeps one call as it is, without moving the writer's own state on: for a walker that makes the same
    /// calls the serializer would (see <see cref="ContractWalker"/>), which never reads that state.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void Add(Op op, long bits = 0, object? reference = null)
    {
        if (!_settingsTaken) TakeSettings();
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        ref var e = ref _entries[_count++];
        e.Op = op;
        e.Bits = bits;
        e.Ref = reference;
    }

    // The serializer sets the writer's settings for the length of its walk, so they are read at the first call.
    private void TakeSettings()
    {
        _settingsTaken = true;
        _playFormatting = Formatting;
        _playDateFormat = DateFormatHandling;
        _playZone = DateTimeZoneHandling;
        _playDateFormatString = DateFormatString;
        _playFloat = FloatFormatHandling;
        _playEscape = StringEscapeHandling;
        _playCulture = Culture;
    }

    public override void Flush() { }

    public override void WriteStartObject() { Add(Op.StartObject); base.WriteStartObject(); }
    public override void WriteEndObject() { Add(Op.EndObject); base.WriteEndObject(); }
    public override void WriteStartArray() { Add(Op.StartArray); base.WriteStartArray(); }
    public override void WriteEndArray() { Add(Op.EndArray); base.WriteEndArray(); }
    public override void WriteStartConstructor(string name) { Add(Op.StartConstructor, 0, name); base.WriteStartConstructor(name); }
    public override void WriteEndConstructor() { Add(Op.EndConstructor); base.WriteEndConstructor(); }
    public override void WritePropertyName(string name) { Add(Op.Property, 0, name); base.WritePropertyName(name); }

    public override void WritePropertyName(string name, bool escape)
    {
        Add(escape ? Op.Property : Op.PropertyUnescaped, 0, name);
        // The base overload with the flag calls the one without it, which would keep the name twice.
        base.WritePropertyName(name);
    }

    public override void WriteNull() { Add(Op.Null); base.WriteNull(); }
    public override void WriteUndefined() { Add(Op.Undefined); base.WriteUndefined(); }

    public override void WriteRaw(string? json)
    {
        if (!_inRawValue) Add(Op.Raw, 0, json);
        base.WriteRaw(json);
    }

    public override void WriteRawValue(string? json)
    {
        Add(Op.RawValue, 0, json);
        // The base writes the raw text through WriteRaw, which is part of this one call.
        _inRawValue = true;
        try { base.WriteRawValue(json); }
        finally { _inRawValue = false; }
    }

    public override void WriteComment(string? text) { Add(Op.Comment, 0, text); base.WriteComment(text); }
    public override void WriteWhitespace(string ws) { Add(Op.Whitespace, 0, ws); base.WriteWhitespace(ws); }

    public override void WriteValue(string? value) { Add(Op.String, 0, value); base.WriteValue(value); }
    public override void WriteValue(int value) { Add(Op.Int32, value); base.WriteValue(value); }
    public override void WriteValue(uint value) { Add(Op.UInt32, value); base.WriteValue(value); }
    public override void WriteValue(long value) { Add(Op.Int64, value); base.WriteValue(value); }
    public override void WriteValue(ulong value) { Add(Op.UInt64, (long)value); base.WriteValue(value); }
    public override void WriteValue(float value) { Add(Op.Single, BitConverter.SingleToInt32Bits(value)); base.WriteValue(value); }
    public override void WriteValue(double value) { Add(Op.Double, BitConverter.DoubleToInt64Bits(value)); base.WriteValue(value); }
    public override void WriteValue(bool value) { Add(Op.Boolean, value ? 1 : 0); base.WriteValue(value); }
    public override void WriteValue(short value) { Add(Op.Int16, value); base.WriteValue(value); }
    public override void WriteValue(ushort value) { Add(Op.UInt16, value); base.WriteValue(value); }
    public override void WriteValue(char value) { Add(Op.Char, value); base.WriteValue(value); }
    public override void WriteValue(byte value) { Add(Op.Byte, value); base.WriteValue(value); }
    public override void WriteValue(sbyte value) { Add(Op.SByte, value); base.WriteValue(value); }
    public override void WriteValue(decimal value) { Add(Op.Boxed, 0, value); base.WriteValue(value); }
    public override void WriteValue(DateTime value)
    {
        // Ticks and kind fit one long; a local time is kept whole, as its daylight flag does not.
        if (value.Kind == DateTimeKind.Local) Add(Op.Boxed, 0, value);
        else Add(Op.DateTime, value.Ticks | ((long)value.Kind << 62));
        base.WriteValue(value);
    }
    public override void WriteValue(DateTimeOffset value) { Add(Op.Boxed, 0, value); base.WriteValue(value); }
    public override void WriteValue(Guid value) { Add(Op.Boxed, 0, value); base.WriteValue(value); }
    public override void WriteValue(TimeSpan value) { Add(Op.TimeSpan, value.Ticks); base.WriteValue(value); }

    public override void WriteValue(byte[]? value)
    {
        if (value is null) { WriteNull(); return; }
        // Arrays can change after the walk; the tape keeps its own copy.
        Add(Op.Boxed, 0, value.Clone());
        base.WriteValue(value);
    }

    public override void WriteValue(Uri? value)
    {
        if (value is null) { WriteNull(); return; }
        Add(Op.Boxed, 0, value);
        base.WriteValue(value);
    }

    public override void WriteValue(object? value)
    {
        if (value is BigInteger big)
        {
            Add(Op.Boxed, 0, big);
            // Moves the writer's state on as any number does.
            base.WriteValue(0L);
            return;
        }
        // Everything else arrives at one of the typed calls above.
        base.WriteValue(value);
    }
}
