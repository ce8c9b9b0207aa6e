using System.Diagnostics.Tracing;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Tarnwicks.Diagnostics;

namespace Tarnwicks.Startup
{
    /// <summary>Generic code over value types (R3's operators over bool, double, tuples and the game's enums, the
    /// state machines of the views' async methods) has no ahead-of-time image and is left out of the runtime's profile
    /// of compiled methods, so the floor's build compiles some two thousand such methods on the main thread; its
    /// injection also describes some 150 view classes through reflection there, and the boot's backend answers make
    /// their contracts there. A start whose list is missing or was made by another build records them ("startup.generics"
    /// in the data folder: the methods and views while the floor is built, the answers from the boot on); the next
    /// starts do them on a background thread once the configuration is in, while the main thread loads the state and
    /// the skins. Earlier they would take cores from the configuration's own reading. A missing, old or broken list
    /// only means nothing is done ahead.</summary>
    public static class GenericCodeAhead
    {
        public const string FileName = "startup.generics";
        private const string Header = "generics 1";
        private const char Separator = '\t';

        private static string? s_path;
        private static bool s_record;
        private static Recorder? s_recorder;
        private static List<Type>? s_read;

        /// <summary>Compiles the last start's list once <paramref name="ready"/> completes, or, without a list of
        /// this build, records one while the floor is built.</summary>
        public static void Start(string folder, Task ready)
        {
            var path = s_path = Path.Combine(folder, FileName);
            var build = BuildStamp();
            s_record = !IsCurrent(path, build);
            s_recorder = null;
            if (s_record)
            {
                // The boot's backend answers are read on the main thread from its first steps on.
                var main = Environment.CurrentManagedThreadId;
                var read = s_read = new List<Type>();
                Tarnwicks.Server.BackendJson.ContractMade = type =>
                {
                    if (Environment.CurrentManagedThreadId != main) return;
                    lock (read) read.Add(type);
                };
                return;
            }
            ready.ContinueWith(_ => new Thread(() => PrepareQuietly(path, build)) { IsBackground = true, Name = "Generic code ahead" }.Start(),
                CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        /// <summary>The floor's build begins: a start that records listens from here.</summary>
        public static void FloorStarts()
        {
            if (!s_record || s_recorder is not null) return;
            s_record = false;
            try { s_recorder = new Recorder(MainThreadId()); }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
            {
                // Listening to the runtime is off in this process: nothing is recorded.
                return;
            }
            Tarnwicks.Injection.AssemblyReference.Described = s_recorder.Describe;
        }

        /// <summary>The floor has drawn: the recording stops and its list is written for the next start.</summary>
        public static void EndStart()
        {
            if (s_read is null && s_recorder is null) return;
            Tarnwicks.Injection.AssemblyReference.Described = null;
            Tarnwicks.Server.BackendJson.ContractMade = null;
            var recorder = Interlocked.Exchange(ref s_recorder, null);
            if (recorder is null || s_path is not { } path) return;
            var methods = recorder.Stop();
            var described = recorder.DescribedTypes();
            var read = new List<Type>();
            if (s_read is { } heard) lock (heard) read.AddRange(heard);
            s_read = null;
            Task.Run(() =>
            {
                try { Write(path, BuildStamp(), methods, described, read); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debugger.Log("GenericCodeAhead", "Not written", e.Message);
                }
            });
        }

        private static bool IsCurrent(string path, string build)
        {
            try
            {
                using var reader = new StreamReader(path);
                return reader.ReadLine() == Header + " " + build;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        internal static string BuildStamp() =>
            typeof(GenericCodeAhead).Assembly.ManifestModule.ModuleVersionId.ToString("N") + " " + Environment.Version;

        // On Linux the main thread's id is the process's; elsewhere every thread's generic code is recorded.
        private static int MainThreadId() => OperatingSystem.IsLinux() ? Environment.ProcessId : 0;

        // ---- the list ----
        // After the header, "T assembly name argument-indices" and "A element-index" lines define the types in order,
        // "D type-index" lines name the types the scene's injection described, "J type-index" the classes whose
        // backend answers' contracts were made on the main thread, and "M type-index token
        // method-argument-indices" lines the methods, fields apart by tabs (a compiler-made name may hold any other
        // sign). Shared code is listed over object, which compiles the same shared code.

        internal static void Write(string path, string build, IEnumerable<MethodBase> methods, IEnumerable<Type>? described = null,
            IEnumerable<Type>? read = null)
        {
            var types = new Dictionary<Type, int>();
            var text = new StringBuilder();
            text.Append(Header).Append(' ').Append(build).Append('\n');
            // The scene's injection comes first in the floor's build.
            foreach (var type in described ?? Array.Empty<Type>())
                if (TypeIndex(type, types, text) is { } index) text.Append('D').Append(Separator).Append(index.ToString(CultureInfo.InvariantCulture)).Append('\n');
            foreach (var type in read ?? Array.Empty<Type>())
                if (TypeIndex(type, types, text) is { } index) text.Append('J').Append(Separator).Append(index.ToString(CultureInfo.InvariantCulture)).Append('\n');
            var seen = new HashSet<MethodBase>();
            foreach (var method in methods)
            {
                if (!seen.Add(method) || method.DeclaringType is not { } declaring || TypeIndex(declaring, types, text) is not { } owner) continue;
                var arguments = method.IsGenericMethod ? TypeIndices(method.GetGenericArguments(), types, text) : "";
                if (arguments is null) continue;
                text.Append('M').Append(Separator).Append(owner.ToString(CultureInfo.InvariantCulture)).Append(Separator)
                    .Append(method.MetadataToken.ToString(CultureInfo.InvariantCulture)).Append(Separator).Append(arguments).Append('\n');
            }
            Tarnwicks.Engine.AtomicFile.WriteAllText(path, text.ToString());
        }

        private static string? TypeIndices(Type[] arguments, Dictionary<Type, int> types, StringBuilder text)
        {
            var indices = new string[arguments.Length];
            for (var i = 0; i < arguments.Length; i++)
            {
                if (TypeIndex(arguments[i], types, text) is not { } index) return null;
                indices[i] = index.ToString(CultureInfo.InvariantCulture);
            }
            return string.Join(',', indices);
        }

        private static int? TypeIndex(Type type, Dictionary<Type, int> types, StringBuilder text)
        {
            if (type.Assembly == typeof(object).Assembly && type.FullName == "System.__Canon") type = typeof(object);
            if (types.TryGetValue(type, out var known)) return known;
            if (type.IsPointer || type.IsByRef || type.IsGenericParameter || type.IsFunctionPointer) return null;
            string line;
            if (type.IsArray)
            {
                // Only single-dimension, zero-based arrays: a rank-1 "[*]" array reads back as another type.
                if (!type.IsSZArray || TypeIndex(type.GetElementType()!, types, text) is not { } element) return null;
                line = "A" + Separator + element.ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                var definition = type.IsConstructedGenericType ? type.GetGenericTypeDefinition() : type;
                var arguments = type.IsConstructedGenericType ? TypeIndices(type.GetGenericArguments(), types, text) : "";
                if (arguments is null || definition.FullName is null) return null;
                line = "T" + Separator + definition.Assembly.GetName().Name + Separator + definition.FullName + Separator + arguments;
            }
            var index = types.Count;
            types[type] = index;
            text.Append(line).Append('\n');
            return index;
        }

        private static void PrepareQuietly(string path, string build)
        {
            try { Prepare(path, build); }
            catch (Exception e)
            {
                // Only time is lost: the main thread does the same work when it gets there.
                Debugger.Log("GenericCodeAhead", "Stopped", e.GetType().Name, e.Message);
            }
        }

        /// <summary>Describes the types the list names for injection and compiles every method it names; returns how
        /// many methods. Lines this build cannot read are skipped.</summary>
        internal static int Prepare(string path, string build)
        {
            string[] lines;
            try { lines = File.ReadAllLines(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return 0;
            }
            if (lines.Length == 0 || lines[0] != Header + " " + build) return 0;
            var types = new List<Type?>();
            var assemblies = new Dictionary<string, Assembly?>(StringComparer.Ordinal);
            var prepared = 0;
            var described = new List<Type>();
            var read = new List<Type>();
            Task? describing = null;
            for (var i = 1; i < lines.Length; i++)
            {
                var fields = lines[i].Split(Separator);
                var isType = fields[0] is "T" or "A";
                try
                {
                    if (isType) types.Add(ReadType(fields, types, assemblies));
                    else if (fields[0] == "D" && types[int.Parse(fields[1], CultureInfo.InvariantCulture)] is { } injected) described.Add(injected);
                    else if (fields[0] == "J" && types[int.Parse(fields[1], CultureInfo.InvariantCulture)] is { } answer) read.Add(answer);
                    else if (fields[0] == "M" && ReadMethod(fields, types) is { } method)
                    {
                        // The injection is needed first and takes no lock the compiling takes: beside it, on the pool.
                        if (describing is null) describing = Describe(described.ToArray(), read.ToArray());
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        prepared++;
                    }
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or IOException or BadImageFormatException
                    or InvalidOperationException or NotSupportedException or FormatException or IndexOutOfRangeException
                    or MemberAccessException or System.Security.VerificationException)
                {
                    // A type or method this build no longer has, or shared code whose constraints object does not meet.
                    if (isType) types.Add(null);
                }
            }
            (describing ?? Describe(described.ToArray(), read.ToArray())).Wait();
            StartupClock.Mark("Generic code compiled ahead: " + prepared.ToString(CultureInfo.InvariantCulture));
            return prepared;
        }

        private static Task Describe(Type[] injected, Type[] read) => Task.Run(() =>
        {
            if (Tarnwicks.Injection.ProjectContext.AssemblyReference is { } injection)
                foreach (var type in injected) injection.Find(type);
            var contracts = Tarnwicks.Server.BackendJson.Serializer.ContractResolver;
            foreach (var type in read) contracts.ResolveContract(type);
        });

        private static Type? ReadType(string[] fields, List<Type?> types, Dictionary<string, Assembly?> assemblies)
        {
            if (fields[0] == "A") return types[int.Parse(fields[1], CultureInfo.InvariantCulture)]?.MakeArrayType();
            if (!assemblies.TryGetValue(fields[1], out var assembly))
                assemblies[fields[1]] = assembly = Assembly.Load(new AssemblyName(fields[1]));
            var type = assembly?.GetType(fields[2], throwOnError: false);
            if (type is null || fields[3].Length == 0) return type;
            return ReadTypes(fields[3], types) is { } arguments ? type.MakeGenericType(arguments) : null;
        }

        private static MethodBase? ReadMethod(string[] fields, List<Type?> types)
        {
            if (types[int.Parse(fields[1], CultureInfo.InvariantCulture)] is not { } owner) return null;
            var definition = owner.Module.ResolveMethod(int.Parse(fields[2], CultureInfo.InvariantCulture));
            if (definition is null) return null;
            var method = owner.IsConstructedGenericType ? MethodBase.GetMethodFromHandle(definition.MethodHandle, owner.TypeHandle) : definition;
            if (fields[3].Length == 0 || method is not MethodInfo generic) return method;
            return ReadTypes(fields[3], types) is { } arguments ? generic.MakeGenericMethod(arguments) : null;
        }

        private static Type[]? ReadTypes(string indices, List<Type?> types)
        {
            var parts = indices.Split(',');
            var read = new Type[parts.Length];
            for (var i = 0; i < parts.Length; i++)
            {
                if (types[int.Parse(parts[i], CultureInfo.InvariantCulture)] is not { } type) return null;
                read[i] = type;
            }
            return read;
        }

        // ---- recording ----

        /// <summary>Hears the runtime name each method it compiles (its handle and its declaring type's) and keeps the
        /// generic ones compiled on the given thread (0: any).</summary>
        internal sealed class Recorder : EventListener
        {
            private const EventKeywords JitKeyword = (EventKeywords)0x10;
            private const EventKeywords MethodDiagnosticKeyword = (EventKeywords)0x4000000000;
            private readonly int mThread;
            private readonly List<MethodBase> mMethods = new();
            private volatile bool mStopped;

            public Recorder(int thread)
            {
                mThread = thread;
            }

            protected override void OnEventSourceCreated(EventSource source)
            {
                if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword | MethodDiagnosticKeyword);
            }

            protected override void OnEventWritten(EventWrittenEventArgs e)
            {
                if (mStopped || e.EventName != "MethodDetails" || (mThread != 0 && e.OSThreadId != mThread)) return;
                if (e.Payload is not { Count: >= 2 } payload) return;
                try
                {
                    var method = (long)Convert.ToUInt64(payload[0], CultureInfo.InvariantCulture);
                    var type = (long)Convert.ToUInt64(payload[1], CultureInfo.InvariantCulture);
                    if (Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr((IntPtr)type)) is not { } declaring) return;
                    var resolved = MethodBase.GetMethodFromHandle(RuntimeMethodHandle.FromIntPtr((IntPtr)method), declaring.TypeHandle);
                    if (resolved is null || !(resolved.IsGenericMethod || declaring.IsConstructedGenericType)) return;
                    lock (mMethods) mMethods.Add(resolved);
                }
                catch (Exception x) when (x is ArgumentException or InvalidCastException or FormatException or OverflowException)
                {
                    // Not a method reflection can name (a stub or a dynamic method).
                }
            }

            /// <summary>What was heard so far.</summary>
            public List<MethodBase> Heard()
            {
                lock (mMethods) return new List<MethodBase>(mMethods);
            }

            private readonly List<Type> mDescribed = new();

            public void Describe(Type type)
            {
                lock (mDescribed) mDescribed.Add(type);
            }

            public List<Type> DescribedTypes()
            {
                lock (mDescribed) return new List<Type>(mDescribed);
            }

            public List<MethodBase> Stop()
            {
                mStopped = true;
                Dispose();
                return Heard();
            }
        }
    }
}
