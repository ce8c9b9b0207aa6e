using System.Collections;
using System.Reflection.Emit;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Serialization;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using R3;
using Tarnwicks.Diagnostics;
using Tarnwicks.Serialization.Converters;
using Tarnwicks.State;
using Op = Tarnwicks.Serialization.JsonTape.Op;

namespace Tarnwicks.Serialization;

/// <summary>Walks an object into a <see cref="JsonTape"/> with exactly the calls a <see cref="JsonSerializer"/> of the
/// same settings makes, from plans made once per type out of the serializer's own contracts: members are read through
/// typed getters compiled once, converters and contracts are looked up once, and the two converters of the saved state
/// are written in place. The autosave walks the state on the main thread, so this is the part of a save the player
/// waits for. Whatever it has no plan for (references, other converters, extension data, ...) makes it stop; the
/// caller then records with the serializer, and this walker is not used again.</summary>
internal sealed class ContractWalker
{
    private const string LogTag = nameof(ContractWalker);
    private const string DefaultDateFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFFK";

    private static readonly ConditionalWeakTable<JsonSerializerSettings, ContractWalker?> Walkers = new();
    private static readonly MethodInfo? WritePropertyNameMethod =
        typeof(JsonProperty).GetMethod("WritePropertyName", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(JsonWriter)]);
    private static readonly PropertyInfo? InternalConverterProperty =
        typeof(JsonContract).GetProperty("InternalConverter", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
    private static readonly MethodInfo? GetTypeNameMethod = typeof(JsonConvert).Assembly
        .GetType("Newtonsoft.Json.Utilities.ReflectionUtils")?
        .GetMethod("GetTypeName", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic,
            [typeof(Type), typeof(TypeNameAssemblyFormatHandling), typeof(ISerializationBinder)]);

    private readonly object _gate = new();
    private readonly JsonSerializer _serializer;
    private readonly IContractResolver _resolver;
    private readonly DIContactResolver? _rules;
    private readonly TypeNameHandling _typeNames;
    private readonly ReferenceLoopHandling _loops;
    private readonly NullValueHandling _nulls;
    private readonly DefaultValueHandling _defaults;
    private readonly Dictionary<Type, Node> _nodes = new();
    private readonly Dictionary<Type, string> _typeNameCache = new();
    // What is being written, outermost first, as the serializer stacks it for its loop check; most entries compare by
    // reference, so the check only asks Equals while one that overrides it is on the stack.
    private object[] _stack = new object[32];
    private int _depth;
    private int _customEqualsDepth;
    private volatile bool _disabled;

    /// <summary>Why the walker stopped being used, once it has.</summary>
    public string? FallbackReason { get; private set; }

    // One walk at a time (under the gate).
    private JsonTape _tape = null!;
    private Type? _rootType;
    private int _rootLevel;

    private ContractWalker(JsonSerializer serializer)
    {
        _serializer = serializer;
        _resolver = serializer.ContractResolver;
        _rules = _resolver as DIContactResolver;
        _typeNames = serializer.TypeNameHandling;
        _loops = serializer.ReferenceLoopHandling;
        _nulls = serializer.NullValueHandling;
        _defaults = serializer.DefaultValueHandling;
    }

    /// <summary>The walker of these settings, or none when they ask for what it does not do.</summary>
    public static ContractWalker? For(JsonSerializerSettings settings) => Walkers.GetValue(settings, static s =>
    {
        if (WritePropertyNameMethod is null || InternalConverterProperty is null || GetTypeNameMethod is null) return null;
        if (s.PreserveReferencesHandling != PreserveReferencesHandling.None || s.TraceWriter is not null || s.Error is not null
            || s.EqualityComparer is not null) return null;
        return new ContractWalker(JsonSerializer.Create(s));
    });

    /// <summary>Records the value as the serializer would; false (and the tape emptied) when the serializer must do it.</summary>
    public bool TryRecord(JsonTape tape, object? value)
    {
        if (_disabled) return false;
        lock (_gate)
        {
            _tape = tape;
            ClearStack();
            _rootType = null;
            _rootLevel = 1;
            try
            {
                TakeWriterSettings(tape);
                if (value is null) Add(Op.Null);
                else WriteValue(value, NodeFor(value.GetType()), null, null, null);
                return true;
            }
            catch (UnsupportedException e)
            {
                _disabled = true;
                FallbackReason = e.Message;
                Debugger.LogWarning(LogTag, "Saving falls back to the serializer's own walk", e.Message);
            }
            catch (Exception)
            {
                // The serializer walks again and fails in its own words.
            }
            finally
            {
                _tape = null!;
                ClearStack();
                _rootType = null;
            }
            tape.Clear();
            return false;
        }
    }

    /// <summary>Makes the plans of a type and of every type its members, items and reactive values are declared as,
    /// reading no value: run on the pool ahead of the first save, so that save finds them made.</summary>
    public void Prepare(Type root)
    {
        if (_disabled) return;
        lock (_gate)
        {
            var done = new HashSet<Node>();
            var pending = new Stack<Type>();
            pending.Push(root);
            while (pending.Count > 0)
            {
                var type = pending.Pop();
                if (type == typeof(object) || type.ContainsGenericParameters) continue;
                try
                {
                    var node = NodeFor(type);
                    if (!done.Add(node)) continue;
                    foreach (var next in node.Prepare(this)) pending.Push(next);
                }
                catch (Exception)
                {
                    // A type that cannot be planned here is met again by the walk, which then steps aside.
                }
            }
        }
    }

    // The serializer gives the writer its settings for the length of its walk; the tape keeps them for playing.
    private void TakeWriterSettings(JsonTape tape)
    {
        var s = _serializer;
        tape.Formatting = s.Formatting;
        tape.DateFormatHandling = s.DateFormatHandling;
        tape.DateTimeZoneHandling = s.DateTimeZoneHandling;
        tape.FloatFormatHandling = s.FloatFormatHandling;
        tape.StringEscapeHandling = s.StringEscapeHandling;
        tape.Culture = s.Culture;
        if (s.DateFormatString != DefaultDateFormat) tape.DateFormatString = s.DateFormatString;
    }

    private sealed class UnsupportedException(string message) : Exception(message);

    private static UnsupportedException Unsupported(Type type, string what) => new($"{what} ({type.FullName})");

    // ---- the writer's calls ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Add(Op op, long bits = 0, object? reference = null) => _tape.Add(op, bits, reference);

    private void AddName(string name) => Add(Op.Property, 0, name);

    /// <summary>The calls a token makes of a writer (<c>JToken.WriteTo</c>), with no converter matching a primitive.</summary>
    private void AddToken(Newtonsoft.Json.Linq.JToken token)
    {
        switch (token)
        {
            case Newtonsoft.Json.Linq.JObject o:
                Add(Op.StartObject);
                foreach (var property in o.Properties())
                {
                    AddName(property.Name);
                    AddToken(property.Value);
                }
                Add(Op.EndObject);
                break;
            case Newtonsoft.Json.Linq.JArray a:
                Add(Op.StartArray);
                foreach (var item in a) AddToken(item);
                Add(Op.EndArray);
                break;
            case Newtonsoft.Json.Linq.JValue { Type: Newtonsoft.Json.Linq.JTokenType.Raw } raw: Add(Op.RawValue, 0, raw.Value?.ToString()); break;
            case Newtonsoft.Json.Linq.JValue { Type: Newtonsoft.Json.Linq.JTokenType.Undefined }: Add(Op.Undefined); break;
            case Newtonsoft.Json.Linq.JValue { Value: null }: Add(Op.Null); break;
            case Newtonsoft.Json.Linq.JValue { Type: not Newtonsoft.Json.Linq.JTokenType.Comment } v: Add(Op.Boxed, 0, v.Value); break;
            default: throw Unsupported(token.GetType(), "a JSON token of a kind without a plan");
        }
    }

    private void AddTypeName(Type type)
    {
        if (!_typeNameCache.TryGetValue(type, out var name))
        {
            name = (string)GetTypeNameMethod!.Invoke(null, [type, _serializer.TypeNameAssemblyFormatHandling, _serializer.SerializationBinder])!;
            _typeNameCache[type] = name;
        }
        Add(Op.PropertyUnescaped, 0, "$type");
        Add(Op.String, 0, name);
    }

    private static long DateBits(DateTime d) => d.Ticks | ((long)d.Kind << 62);

    private void AddDate(DateTime d)
    {
        // As the tape keeps a date: a local one whole, the rest as ticks and kind.
        if (d.Kind == DateTimeKind.Local) Add(Op.Boxed, 0, d);
        else Add(Op.DateTime, DateBits(d));
    }

    /// <summary>A boxed primitive, with the call the serializer picks for its type code.</summary>
    private void AddPrimitive(Prim code, object value)
    {
        switch (code)
        {
            case Prim.Char: Add(Op.Char, (char)value); break;
            case Prim.Boolean: Add(Op.Boolean, (bool)value ? 1 : 0); break;
            case Prim.SByte: Add(Op.SByte, (sbyte)value); break;
            case Prim.Int16: Add(Op.Int16, (short)value); break;
            case Prim.UInt16: Add(Op.UInt16, (ushort)value); break;
            case Prim.Int32: Add(Op.Int32, (int)value); break;
            case Prim.Byte: Add(Op.Byte, (byte)value); break;
            case Prim.UInt32: Add(Op.UInt32, (uint)value); break;
            case Prim.Int64: Add(Op.Int64, (long)value); break;
            case Prim.UInt64: Add(Op.UInt64, (long)(ulong)value); break;
            case Prim.Single: Add(Op.Single, BitConverter.SingleToInt32Bits((float)value)); break;
            case Prim.Double: Add(Op.Double, BitConverter.DoubleToInt64Bits((double)value)); break;
            case Prim.DateTime: AddDate((DateTime)value); break;
            case Prim.TimeSpan: Add(Op.TimeSpan, ((TimeSpan)value).Ticks); break;
            case Prim.DateTimeOffset or Prim.Decimal or Prim.Guid or Prim.Uri: Add(Op.Boxed, 0, value); break;
            case Prim.String: Add(Op.String, 0, value); break;
            // Arrays can change after the walk; the tape keeps its own copy.
            case Prim.Bytes: Add(Op.Boxed, 0, ((byte[])value).Clone()); break;
            default: throw Unsupported(value.GetType(), "a primitive without a plain writer call");
        }
    }

    /// <summary>A primitive read typed (T is the type itself or an enum over it), without boxing the common ones.</summary>
    private void AddTyped<T>(Prim code, T value)
    {
        switch (code)
        {
            case Prim.Boolean: Add(Op.Boolean, Unsafe.As<T, bool>(ref value) ? 1 : 0); break;
            case Prim.Int32: Add(Op.Int32, Unsafe.As<T, int>(ref value)); break;
            case Prim.Int64: Add(Op.Int64, Unsafe.As<T, long>(ref value)); break;
            case Prim.Double: Add(Op.Double, BitConverter.DoubleToInt64Bits(Unsafe.As<T, double>(ref value))); break;
            case Prim.Single: Add(Op.Single, BitConverter.SingleToInt32Bits(Unsafe.As<T, float>(ref value))); break;
            case Prim.DateTime: AddDate(Unsafe.As<T, DateTime>(ref value)); break;
            case Prim.TimeSpan: Add(Op.TimeSpan, Unsafe.As<T, TimeSpan>(ref value).Ticks); break;
            case Prim.String:
                if (value is null) Add(Op.Null);
                else Add(Op.String, 0, value);
                break;
            default:
                if (value is null) Add(Op.Null);
                else AddPrimitive(code, value);
                break;
        }
    }

    // ---- the serializer's decisions ----

    private void Push(object value, bool customEquals)
    {
        if (_depth == _stack.Length) Array.Resize(ref _stack, _depth * 2);
        // Stored without the array's type check: the stack is an object[] and holds anything.
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_stack), _depth++) = value;
        if (customEquals) _customEqualsDepth++;
    }

    private void Pop(bool customEquals)
    {
        _stack[--_depth] = null!;
        if (customEquals) _customEqualsDepth--;
    }

    private void ClearStack()
    {
        Array.Clear(_stack, 0, _depth);
        _depth = 0;
        _customEqualsDepth = 0;
    }

    private bool InStack(object value)
    {
        // The serializer asks its stack with Equals, so a value equal to one being written counts as a loop.
        var stack = _stack;
        if (_customEqualsDepth == 0)
        {
            for (var i = 0; i < _depth; i++)
                if (ReferenceEquals(stack[i], value)) return true;
            return false;
        }
        for (var i = 0; i < _depth; i++)
            if (stack[i].Equals(value)) return true;
        return false;
    }

    /// <summary>Whether a value already being written is skipped here (a loop); a loop that must fail is left to the serializer.</summary>
    private bool SkipsLoop(object value, ReferenceLoopHandling? handling) => InStack(value) && SkipsStackedLoop(value, handling);

    /// <summary><see cref="SkipsLoop"/> for a value known to be on the stack.</summary>
    private bool SkipsStackedLoop(object value, ReferenceLoopHandling? handling)
    {
        switch (handling ?? _loops)
        {
            case ReferenceLoopHandling.Ignore: return true;
            case ReferenceLoopHandling.Serialize: return false;
            default: throw Unsupported(value.GetType(), "a reference loop that fails the save");
        }
    }

    private bool ShouldWriteType(TypeNameHandling flag, Node node, MemberPlan? member, Node? container, MemberPlan? containerMember)
    {
        var handling = member?.Property.TypeNameHandling ?? containerMember?.Property.ItemTypeNameHandling
            ?? container?.Container?.ItemTypeNameHandling ?? _typeNames;
        if ((handling & flag) == flag) return true;
        if ((handling & TypeNameHandling.Auto) != TypeNameHandling.Auto) return false;
        if (member is not null) return node.Type != member.CreatedType;
        if (container is not null) return container.ItemCreatedType is null || node.Type != container.ItemCreatedType;
        if (_rootType is not null && _depth == _rootLevel) return node.Type != _resolver.ResolveContract(_rootType).CreatedType;
        return false;
    }

    private void WriteValue(object? value, Node node, MemberPlan? member, Node? container, MemberPlan? containerMember)
    {
        if (value is null) Add(Op.Null);
        else node.Write(this, value, member, container, containerMember);
    }

    /// <summary>A value handed to the serializer by a converter, with the type it was declared as.</summary>
    private void WriteNested(object value, Type declared)
    {
        _rootType = declared;
        _rootLevel = _depth + 1;
        try { WriteValue(value, NodeFor(value.GetType()), null, null, null); }
        finally { _rootType = null; }
    }

    private void Callbacks(IList<SerializationCallback> callbacks, object value)
    {
        for (var i = 0; i < callbacks.Count; i++) callbacks[i](value, _serializer.Context);
    }

    /// <summary>The contract's callbacks, each called straight: the library's own calls its method by reflection
    /// with a new argument array and the context boxed, on every object of every save.</summary>
    private static SerializationCallback[] Direct(IEnumerable<SerializationCallback> callbacks) => callbacks.Select(Direct).ToArray();

    private static SerializationCallback Direct(SerializationCallback callback)
    {
        // The library's callback holds the method it calls; one that holds anything else is kept as it is.
        if (callback.Target is not { } holder) return callback;
        var fields = holder.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (fields.Length != 1 || fields[0].GetValue(holder) is not MethodInfo { IsStatic: false, ReturnType: var returns } method
            || returns != typeof(void) || method.DeclaringType is not { } declaring
            || method.GetParameters() is not [{ ParameterType: var parameter }] || parameter != typeof(StreamingContext)) return callback;
        var call = new DynamicMethod("callback_" + method.Name, typeof(void), [typeof(object), typeof(StreamingContext)], typeof(ContractWalker).Module, true);
        var il = call.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(declaring.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, declaring);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(method.IsVirtual && !declaring.IsValueType ? OpCodes.Callvirt : OpCodes.Call, method);
        il.Emit(OpCodes.Ret);
        return call.CreateDelegate<SerializationCallback>();
    }

    // ---- plans ----

    private enum Prim : byte
    {
        None, Char, Boolean, SByte, Int16, UInt16, Int32, Byte, UInt32, Int64, UInt64, Single, Double, DateTime,
        DateTimeOffset, Decimal, Guid, TimeSpan, Uri, String, Bytes, Other,
    }

    private static Prim PrimOf(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        if (t == typeof(char)) return Prim.Char;
        if (t == typeof(bool)) return Prim.Boolean;
        if (t == typeof(sbyte)) return Prim.SByte;
        if (t == typeof(short)) return Prim.Int16;
        if (t == typeof(ushort)) return Prim.UInt16;
        if (t == typeof(int)) return Prim.Int32;
        if (t == typeof(byte)) return Prim.Byte;
        if (t == typeof(uint)) return Prim.UInt32;
        if (t == typeof(long)) return Prim.Int64;
        if (t == typeof(ulong)) return Prim.UInt64;
        if (t == typeof(float)) return Prim.Single;
        if (t == typeof(double)) return Prim.Double;
        if (t == typeof(DateTime)) return Prim.DateTime;
        if (t == typeof(DateTimeOffset)) return Prim.DateTimeOffset;
        if (t == typeof(decimal)) return Prim.Decimal;
        if (t == typeof(Guid)) return Prim.Guid;
        if (t == typeof(TimeSpan)) return Prim.TimeSpan;
        if (t == typeof(Uri)) return Prim.Uri;
        if (t == typeof(string)) return Prim.String;
        if (t == typeof(byte[])) return Prim.Bytes;
        return Prim.Other;
    }

    /// <summary>The typed code for values read as T, when T is a primitive that is never null-wrapped.</summary>
    private static Prim TypedPrim<T>(Node? sealedNode) =>
        sealedNode is PrimitiveNode { Code: not Prim.Bytes } p && Nullable.GetUnderlyingType(typeof(T)) is null && p.Type == typeof(T) ? p.Code : Prim.None;

    private Node NodeFor(Type type)
    {
        if (_nodes.TryGetValue(type, out var node)) return node;
        node = CreateNode(type);
        _nodes[type] = node;
        return node;
    }

    private Node CreateNode(Type type)
    {
        var contract = _resolver.ResolveContract(type);
        var converter = contract.Converter ?? Matching(type) ?? (JsonConverter?)InternalConverterProperty!.GetValue(contract);
        if (converter is { CanWrite: true })
        {
            if (converter is EntitySettingReferenceConverter) return new SettingLinkNode(contract);
            if (converter is ReactivePropertyConverter && ReactiveValueType(type) is { } valueType)
                return (Node)Activator.CreateInstance(typeof(ReactiveNode<>).MakeGenericType(valueType), contract)!;
            return new UnsupportedNode(contract, "a converter written by the serializer");
        }
        if (contract.IsReference == true) return new UnsupportedNode(contract, "a type kept by reference");
        if (contract is JsonContainerContract c && (c.ItemConverter is not null || c.ItemIsReference is not null))
            return new UnsupportedNode(contract, "a container with its own item settings");
        switch (contract)
        {
            case JsonPrimitiveContract:
                var code = PrimOf(type);
                return code == Prim.Other ? new UnsupportedNode(contract, "an unknown primitive") : new PrimitiveNode(contract, code);
            case JsonObjectContract o:
                return new ObjectNode(o);
            case JsonArrayContract a when !a.IsMultidimensionalArray:
                return (Node)Activator.CreateInstance(typeof(ListNode<>).MakeGenericType(a.CollectionItemType ?? typeof(object)), a)!;
            case JsonDictionaryContract d when d.DictionaryKeyType == typeof(string) && typeof(IDictionary).IsAssignableFrom(type):
                return (Node)Activator.CreateInstance(typeof(DictionaryNode<>).MakeGenericType(d.DictionaryValueType ?? typeof(object)), d)!;
            default:
                return new UnsupportedNode(contract, "a contract kind without a plan");
        }
    }

    private JsonConverter? Matching(Type type)
    {
        var converters = _serializer.Converters;
        for (var i = 0; i < converters.Count; i++)
            if (converters[i].CanConvert(type)) return converters[i];
        return null;
    }

    private static Type? ReactiveValueType(Type type)
    {
        for (var x = type; x is not null && x != typeof(object); x = x.BaseType)
            if (x.IsGenericType && x.GetGenericTypeDefinition() == typeof(ReactiveProperty<>)) return x.GetGenericArguments()[0];
        return null;
    }

    /// <summary>The plan of the type last seen at one place: a member or a list mostly holds one kind of value.</summary>
    private struct SeenType
    {
        private Type? _type;
        private Node? _node;

        public Node For(ContractWalker w, object value)
        {
            var type = value.GetType();
            if (ReferenceEquals(type, _type)) return _node!;
            _node = w.NodeFor(type);
            _type = type;
            return _node;
        }
    }

    private abstract class Node
    {
        protected Node(JsonContract contract)
        {
            Contract = contract;
            Type = contract.UnderlyingType;
            Container = contract as JsonContainerContract;
            CustomEquals = Type.GetMethod(nameof(Equals), [typeof(object)])?.DeclaringType != typeof(object);
            IsPrimitive = this is PrimitiveNode;
            Converter = this as ConverterNode;
        }

        /// <summary>Equals is more than the same reference (a value type, or an override).</summary>
        public bool CustomEquals { get; }

        public JsonContract Contract { get; }
        public Type Type { get; }
        public JsonContainerContract? Container { get; }

        /// <summary>Primitives are never checked for loops.</summary>
        public bool IsPrimitive { get; }

        /// <summary>This plan as a converter's, whose loop check a caller that has just made it can skip.</summary>
        public ConverterNode? Converter { get; }

        /// <summary>The type an item of this container is made as when read back (a container only).</summary>
        public Type? ItemCreatedType { get; protected set; }

        public abstract void Write(ContractWalker w, object value, MemberPlan? member, Node? container, MemberPlan? containerMember);

        /// <summary>Makes this plan ready and answers the declared types it writes through.</summary>
        public virtual IEnumerable<Type> Prepare(ContractWalker w) => [];
    }

    private sealed class UnsupportedNode(JsonContract contract, string what) : Node(contract)
    {
        public override void Write(ContractWalker w, object value, MemberPlan? member, Node? container, MemberPlan? containerMember) =>
            throw Unsupported(Type, what);
    }

    private sealed class PrimitiveNode(JsonContract contract, Prim code) : Node(contract)
    {
        public Prim Code { get; } = code;

        public override void Write(ContractWalker w, object value, MemberPlan? member, Node? container, MemberPlan? containerMember)
        {
            if (Code == Prim.Bytes && w.ShouldWriteType(TypeNameHandling.Objects, this, member, container, containerMember))
            {
                // Bytes are a string in the text, so their type name needs an object around them.
                w.Add(Op.StartObject);
                w.AddTypeName(Contract.CreatedType);
                w.Add(Op.PropertyUnescaped, 0, "$value");
                w.AddPrimitive(Code, value);
                w.Add(Op.EndObject);
                return;
            }
            w.AddPrimitive(Code, value);
        }
    }

    /// <summary>A converter's value: it is checked for loops and stacked like any other while the converter writes.</summary>
    private abstract class ConverterNode(JsonContract contract) : Node(contract)
    {
        public sealed override void Write(ContractWalker w, object value, MemberPlan? member, Node? container, MemberPlan? containerMember)
        {
            if (w.SkipsLoop(value, containerMember?.Property.ItemReferenceLoopHandling ?? container?.Container?.ItemReferenceLoopHandling)) return;
            WriteChecked(w, value);
        }

        /// <summary>Writes a value already found not to be a loop here (the serializer checks twice, with the same answer).</summary>
        public void WriteChecked(ContractWalker w, object value)
        {
            w.Push(value, CustomEquals);
            Convert(w, value);
            w.Pop(CustomEquals);
        }

        protected abstract void Convert(ContractWalker w, object value);
    }

    /// <summary>A state's link to its setting: {"$v": id}.</summary>
    private sealed class SettingLinkNode(JsonContract contract) : ConverterNode(contract)
    {
        protected override void Convert(ContractWalker w, object value)
        {
            if (value is not IEntitySettingReference reference)
            {
                w.Add(Op.Null);
                return;
            }
            w.Add(Op.SettingLink, 0, reference.ReferenceID);
        }
    }

    /// <summary>A reactive value: {"Value": v, "HasValue": true}, "Value" left out at its type's default.</summary>
    private sealed class ReactiveNode<T>(JsonContract contract) : ConverterNode(contract)
    {
        private Prim _typed = Prim.None;
        private bool _ready;

        public override IEnumerable<Type> Prepare(ContractWalker w)
        {
            if (!_ready)
            {
                _typed = typeof(T).IsSealed ? TypedPrim<T>(w.NodeFor(typeof(T))) : Prim.None;
                _ready = true;
            }
            return [typeof(T)];
        }

        protected override void Convert(ContractWalker w, object value)
        {
            if (!_ready) Prepare(w);
            var current = ((ReactiveProperty<T>)value).Value;
            if (current is null || EqualityComparer<T>.Default.Equals(current, default!))
            {
                w.Add(Op.ReactiveEmpty);
                return;
            }
            w.Add(Op.ReactiveStart);
            switch (current)
            {
                case double d: w.Add(Op.Double, BitConverter.DoubleToInt64Bits(d)); break;
                case int i: w.Add(Op.Int32, i); break;
                case long l: w.Add(Op.Int64, l); break;
                case bool b: w.Add(Op.Boolean, b ? 1 : 0); break;
                case float f: w.Add(Op.Single, BitConverter.SingleToInt32Bits(f)); break;
                case string text: w.Add(Op.String, 0, text); break;
                default:
                    if (_typed != Prim.None) w.AddTyped(_typed, current);
                    else w.WriteNested(current, typeof(T));
                    break;
            }
            w.Add(Op.ReactiveEnd);
        }
    }

    private sealed class ObjectNode(JsonObjectContract contract) : Node(contract)
    {
        private readonly JsonObjectContract _contract = contract;
        private MemberPlan[]? _members;
        private SerializationCallback[] _before = [];
        private SerializationCallback[] _after = [];

        public override void Write(ContractWalker w, object value, MemberPlan? member, Node? container, MemberPlan? containerMember)
        {
            var members = _members ?? PrepareMembers(w);
            if (_before.Length > 0) w.Callbacks(_before, value);
            w.Push(value, CustomEquals);
            w.Add(Op.StartObject);
            if (w.ShouldWriteType(TypeNameHandling.Objects, this, member, container, containerMember)) w.AddTypeName(Type);
            for (var i = 0; i < members.Length; i++) members[i].Write(w, value, this, member);
            if (_contract.ExtensionDataGetter?.Invoke(value) is { } unknown) WriteUnknown(w, unknown);
            w.Add(Op.EndObject);
            w.Pop(CustomEquals);
            if (_after.Length > 0) w.Callbacks(_after, value);
        }

        public override IEnumerable<Type> Prepare(ContractWalker w) =>
            (_members ?? PrepareMembers(w)).Select(static m => m.Property.PropertyType ?? typeof(object)).ToArray();

        // Members kept from the text they were read from (extension data), after the known ones, as the serializer
        // writes them: each token through the calls it makes of a writer.
        private static void WriteUnknown(ContractWalker w, IEnumerable<KeyValuePair<object, object>> unknown)
        {
            foreach (var (key, item) in unknown)
            {
                w.AddName(key.ToString()!);
                if (item is null) w.Add(Op.Null);
                else if (item is Newtonsoft.Json.Linq.JToken token) w.AddToken(token);
                else throw Unsupported(item.GetType(), "extension data that is not JSON tokens");
            }
        }

        private MemberPlan[] PrepareMembers(ContractWalker w)
        {
            _before = Direct(_contract.OnSerializingCallbacks);
            _after = Direct(_contract.OnSerializedCallbacks);
            var plans = new List<MemberPlan>(_contract.Properties.Count);
            // Each member's name call is made once into this tape, to keep the serializer's choice of escaping.
            var probe = new JsonTape();
            probe.WriteStartObject();
            foreach (var property in _contract.Properties)
            {
                if (property.Ignored || !property.Readable) continue;
                plans.Add(MemberPlan.Create(w, _contract, property, probe));
            }
            return _members = plans.ToArray();
        }
    }

    /// <summary>A list or a dictionary: its items' plan, when their type is sealed, and its callbacks.</summary>
    private abstract class ItemsNode<T>(JsonContainerContract contract) : Node(contract)
    {
        private bool _ready;
        private Node? _final;
        private SeenType _seen;
        protected Prim Typed { get; private set; }
        protected SerializationCallback[] Before { get; private set; } = [];
        protected SerializationCallback[] After { get; private set; } = [];

        protected abstract Type? ItemType { get; }

        public override IEnumerable<Type> Prepare(ContractWalker w)
        {
            PrepareItems(w);
            return [ItemType ?? typeof(object)];
        }

        protected void PrepareItems(ContractWalker w)
        {
            if (_ready) return;
            var itemType = ItemType;
            itemType ??= typeof(object);
            ItemCreatedType = w._resolver.ResolveContract(itemType).CreatedType;
            _final = itemType.IsSealed ? w.NodeFor(itemType) : null;
            Typed = TypedPrim<T>(_final);
            Before = Direct(Contract.OnSerializingCallbacks);
            After = Direct(Contract.OnSerializedCallbacks);
            _ready = true;
        }

        /// <summary>The plan of a boxed item that is not null; none when the item is skipped as a loop.</summary>
        protected Node? ItemNode(ContractWalker w, object item, MemberPlan? member)
        {
            var node = _final ?? _seen.For(w, item);
            if (!node.IsPrimitive && w.SkipsLoop(item, member?.Property.ItemReferenceLoopHandling ?? Container!.ItemReferenceLoopHandling)) return null;
            return node;
        }

        /// <summary>An item whose plan <see cref="ItemNode"/> gave: a converter's item was checked there exactly as it
        /// would check it again.</summary>
        protected void WriteItemNode(ContractWalker w, Node node, object item, MemberPlan? member)
        {
            if (node.Converter is { } converter) converter.WriteChecked(w, item);
            else node.Write(w, item, null, this, member);
        }
    }

    private sealed class ListNode<T>(JsonArrayContract contract) : ItemsNode<T>(contract)
    {
        protected override Type? ItemType => ((JsonArrayContract)Contract).CollectionItemType;

        public override void Write(ContractWalker w, object value, MemberPlan? member, Node? container, MemberPlan? containerMember)
        {
            PrepareItems(w);
            var before = Before;
            var after = After;
            if (before.Length > 0) w.Callbacks(before, value);
            w.Push(value, CustomEquals);
            var wrapped = w.ShouldWriteType(TypeNameHandling.Arrays, this, member, container, containerMember);
            if (wrapped)
            {
                w.Add(Op.StartObject);
                w.AddTypeName(value.GetType());
                w.Add(Op.PropertyUnescaped, 0, "$values");
            }
            w.Add(Op.StartArray);
            switch (value)
            {
                case List<T> list:
                    for (var i = 0; i < list.Count; i++) WriteItem(w, list[i], member);
                    break;
                case T[] array:
                    for (var i = 0; i < array.Length; i++) WriteItem(w, array[i], member);
                    break;
                case HashSet<T> set:
                    foreach (var item in set) WriteItem(w, item, member);
                    break;
                default:
                    foreach (var item in (IEnumerable)value) WriteBoxedItem(w, item, member);
                    break;
            }
            w.Add(Op.EndArray);
            if (wrapped) w.Add(Op.EndObject);
            w.Pop(CustomEquals);
            if (after.Length > 0) w.Callbacks(after, value);
        }

        private void WriteItem(ContractWalker w, T item, MemberPlan? member)
        {
            if (Typed != Prim.None) w.AddTyped(Typed, item);
            else WriteBoxedItem(w, item, member);
        }

        private void WriteBoxedItem(ContractWalker w, object? item, MemberPlan? member)
        {
            if (item is null) w.Add(Op.Null);
            else if (ItemNode(w, item, member) is { } node) WriteItemNode(w, node, item, member);
        }
    }

    private sealed class DictionaryNode<TValue>(JsonDictionaryContract contract) : ItemsNode<TValue>(contract)
    {
        private readonly Func<string, string>? _keys = contract.DictionaryKeyResolver;

        protected override Type? ItemType => ((JsonDictionaryContract)Contract).DictionaryValueType;

        public override void Write(ContractWalker w, object value, MemberPlan? member, Node? container, MemberPlan? containerMember)
        {
            PrepareItems(w);
            var before = Before;
            var after = After;
            var typedItems = Typed;
            if (before.Length > 0) w.Callbacks(before, value);
            w.Push(value, CustomEquals);
            w.Add(Op.StartObject);
            if (w.ShouldWriteType(TypeNameHandling.Objects, this, member, container, containerMember)) w.AddTypeName(Type);
            if (value is Dictionary<string, TValue> typed)
                foreach (var (key, item) in typed)
                {
                    if (typedItems != Prim.None)
                    {
                        w.AddName(Key(key));
                        w.AddTyped(typedItems, item);
                    }
                    else WriteEntry(w, key, item, member);
                }
            else
                foreach (DictionaryEntry entry in (IDictionary)value)
                    WriteEntry(w, (string)entry.Key, entry.Value, member);
            w.Add(Op.EndObject);
            w.Pop(CustomEquals);
            if (after.Length > 0) w.Callbacks(after, value);
        }

        private string Key(string key) => _keys is null ? key : _keys(key);

        private void WriteEntry(ContractWalker w, string key, object? item, MemberPlan? member)
        {
            var name = Key(key);
            if (item is null)
            {
                w.AddName(name);
                w.Add(Op.Null);
                return;
            }
            if (ItemNode(w, item, member) is not { } node) return;
            w.AddName(name);
            WriteItemNode(w, node, item, member);
        }
    }

    /// <summary>One member of an object: its name call, how it is read and when it is left out.</summary>
    private abstract class MemberPlan
    {
        protected MemberPlan(JsonProperty property) => Property = property;

        public JsonProperty Property { get; }

        /// <summary>The type the member's value is made as when read back (for "$type" when it differs).</summary>
        public Type CreatedType { get; protected init; } = typeof(object);

        public abstract void Write(ContractWalker w, object owner, ObjectNode ownerNode, MemberPlan? ownerMember);

        public static MemberPlan Create(ContractWalker w, JsonObjectContract owner, JsonProperty property, JsonTape probe)
        {
            var type = property.PropertyType ?? typeof(object);
            return (MemberPlan)Activator.CreateInstance(typeof(MemberPlan<>).MakeGenericType(type), w, owner, property, probe)!;
        }
    }

    private sealed class MemberPlan<T> : MemberPlan
    {
        private readonly Func<object, T> _get;
        private readonly Op _nameOp;
        private readonly string _name;
        private readonly DIContactResolver.DefaultRule? _rule;
        private readonly bool _ruleTyped;
        private readonly T _ruleDefault = default!;
        // A value that is there never equals a null default, so the comparer is not asked.
        private readonly bool _ruleDefaultIsNull;
        private readonly Predicate<object>? _shouldSerialize;
        private readonly Predicate<object>? _isSpecified;
        private readonly bool _skipNull;
        private readonly string? _unsupported;
        private readonly Node? _sealed;
        private readonly Prim _typed;
        private SeenType _seen;

        public MemberPlan(ContractWalker w, JsonObjectContract owner, JsonProperty property, JsonTape probe) : base(property)
        {
            _get = Getter(property);
            (_nameOp, _name) = NameCall(property, probe);
            _rule = w._rules?.DefaultRuleOf(property);
            if (_rule is not null)
            {
                if (_rule.DefaultValue is null) _ruleTyped = true;
                else if (_rule.DefaultValue is T typed)
                {
                    _ruleTyped = true;
                    _ruleDefault = typed;
                }
                _ruleDefaultIsNull = _ruleTyped && _ruleDefault is null;
            }
            else _shouldSerialize = property.ShouldSerialize;
            _isSpecified = property.GetIsSpecified;
            _skipNull = (property.NullValueHandling ?? w._nulls) == NullValueHandling.Ignore;
            var type = property.PropertyType ?? typeof(object);
            CreatedType = w._resolver.ResolveContract(type).CreatedType;
            if (type.IsSealed)
            {
                _sealed = w.NodeFor(type);
                _typed = TypedPrim<T>(_sealed);
            }
            if (((property.DefaultValueHandling ?? w._defaults) & DefaultValueHandling.Ignore) != 0)
                _unsupported = "a member left out at its default by the serializer";
            else if (property.Converter is not null || property.ItemConverter is not null)
                _unsupported = "a member with its own converter";
            else if (property.IsReference is not null || property.ItemIsReference is not null)
                _unsupported = "a member kept by reference";
            else if (property.Required != Required.Default || owner.ItemRequired is not null and not Required.Default)
                _unsupported = "a required member";
        }

        public override void Write(ContractWalker w, object owner, ObjectNode ownerNode, MemberPlan? ownerMember)
        {
            if (_unsupported is not null) throw Unsupported(ownerNode.Type, _unsupported + " '" + _name + "'");
            T value;
            if (_rule is { } rule)
            {
                if (rule.Previous is { } previous && !previous(owner)) return;
                value = _get(owner);
                if (value is null) return;
                if (_ruleTyped ? !_ruleDefaultIsNull && EqualityComparer<T>.Default.Equals(value, _ruleDefault) : Equals(value, rule.DefaultValue)) return;
                if (_isSpecified is { } specified && !specified(owner)) return;
            }
            else
            {
                if (_shouldSerialize is { } should && !should(owner)) return;
                if (_isSpecified is { } specified && !specified(owner)) return;
                value = _get(owner);
            }
            if (value is null)
            {
                if (_skipNull) return;
                w.Add(_nameOp, 0, _name);
                w.Add(Op.Null);
                return;
            }
            if (_typed != Prim.None)
            {
                w.Add(_nameOp, 0, _name);
                w.AddTyped(_typed, value);
                return;
            }
            object boxed = value;
            var node = _sealed ?? _seen.For(w, boxed);
            var stacked = !node.IsPrimitive && w.InStack(boxed);
            if (stacked && w.SkipsStackedLoop(boxed, Property.ReferenceLoopHandling
                    ?? ownerMember?.Property.ItemReferenceLoopHandling ?? ownerNode.Container!.ItemReferenceLoopHandling)) return;
            w.Add(_nameOp, 0, _name);
            // A converter checks the stack again; off the stack, its answer is known.
            if (!stacked && node.Converter is { } converter) converter.WriteChecked(w, boxed);
            else node.Write(w, boxed, this, ownerNode, ownerMember);
        }

        // The serializer's own name call: escaped or not, as the contract decided for this name.
        private static (Op, string) NameCall(JsonProperty property, JsonTape probe)
        {
            var at = probe.Count;
            WritePropertyNameMethod!.Invoke(property, [probe]);
            probe.WriteNull();
            var (op, name) = probe.EntryAt(at);
            return (op, (string)name!);
        }

        private static Func<object, T> Getter(JsonProperty property)
        {
            // Only plain reflection-based providers (the library's own and ours) are read around; another may do more.
            var member = property.ValueProvider is MemberValueProvider || property.ValueProvider?.GetType().Namespace == typeof(DefaultContractResolver).Namespace
                ? FindMember(property) : null;
            if (member is null)
            {
                var provider = property.ValueProvider!;
                return owner => (T)provider.GetValue(owner)!;
            }
            var declaring = member.DeclaringType!;
            var read = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            if (read != typeof(T))
            {
                var provider = property.ValueProvider!;
                return owner => (T)provider.GetValue(owner)!;
            }
            // A small method per member: cast (or unbox) the owner and read the member, typed, with no boxing.
            var method = new DynamicMethod("read_" + member.Name, typeof(T), [typeof(object)], typeof(ContractWalker).Module, true);
            var il = method.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(declaring.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, declaring);
            if (member is FieldInfo field) il.Emit(OpCodes.Ldfld, field);
            else
            {
                var getter = ((PropertyInfo)member).GetGetMethod(true)!;
                il.Emit(getter.IsVirtual && !declaring.IsValueType ? OpCodes.Callvirt : OpCodes.Call, getter);
            }
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Func<object, T>>();
        }

        private static MemberInfo? FindMember(JsonProperty property)
        {
            if (property.DeclaringType is not { } declaring || property.UnderlyingName is not { } name) return null;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var found = declaring.GetMember(name, MemberTypes.Field | MemberTypes.Property, flags);
            if (found.Length != 1) return null;
            return found[0] switch
            {
                FieldInfo f => f,
                PropertyInfo { CanRead: true } p when p.GetIndexParameters().Length == 0 => p,
                _ => null,
            };
        }
    }
}
