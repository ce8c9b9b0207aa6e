using System.Diagnostics.Tracing;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Tarnwicks.Diagnostics;

namespace Tarnwicks.Startup
{
    /// <summary>Generic code over value types (R3's operators over bool, double, tuples and the game's enums) has no
    /// ahead-of-time image and is left out of the runtime's profile of compiled methods, so a start compiles a few
    /// thousand such methods on the main thread, half of them while the floor is built. A start records which generic
    /// methods the main thread compiled up to the floor's first frame ("startup.generics" in the data folder), and the
    /// next start compiles them on a background thread while the main thread still waits for the configuration.
    /// A missing, old or unreadable list only means nothing is compiled ahead.</summary>
    public static class GenericCodeAhead
    {
        public const string FileName = "startup.generics";
        private const string Header = "generics 1";

        private static Recorder? s_recorder;
        private static string? s_path;

        /// <summary>Compiles what the last start's list names on a background thread and records this start's list.</summary>
        public static void Start(string folder)
        {
            s_path = Path.Combine(folder, FileName);
            var build = BuildStamp();
            var path = s_path;
            if (IsCurrent(path, build))
            {
                // Listening costs the start's threads as much again as the compiling saves: a list is made once a build.
                new Thread(() => Prepare(path, build)) { IsBackground = true, Name = "Generic code ahead" }.Start();
                return;
            }
            try { s_recorder = new Recorder(MainThreadId()); }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
            {
                s_recorder = null;
            }
        }

        /// <summary>The floor has drawn: the recording stops and its list is written for the next start.</summary>
        public static void EndStart()
        {
            var recorder = Interlocked.Exchange(ref s_recorder, null);
            if (recorder is null || s_path is not { } path) return;
            recorder.Dispose();
            var methods = recorder.Take();
            Task.Run(() =>
            {
                try { Write(path, BuildStamp(), methods); }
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

        private static string BuildStamp() =>
            typeof(GenericCodeAhead).Assembly.ManifestModule.ModuleVersionId.ToString("N") + " " + Environment.Version;

        // On Linux the main thread's id is the process's; elsewhere every thread's generic code is recorded.
        private static int MainThreadId() => OperatingSystem.IsLinux() ? Environment.ProcessId : 0;

        // ---- the list ----
        // "T assembly|type name|argument indices" defines type lines in order, "M type token|method argument indices"
        // a method; shared code is recorded over object, which compiles the same shared code.

        internal static void Write(string path, string build, IReadOnlyList<MethodBase> methods)
        {
            var types = new Dictionary<Type, int>();
            var text = new StringBuilder();
            text.Append(Header).Append(' ').Append(build).Append('\n');
            var seen = new HashSet<MethodBase>();
            foreach (var method in methods)
            {
                if (!seen.Add(method) || method.DeclaringType is not { } declaring) continue;
                var line = new StringBuilder();
                if (TypeIndex(declaring, types, text) is not { } owner) continue;
                line.Append("M ").Append(owner).Append(' ').Append(method.MetadataToken.ToString(CultureInfo.InvariantCulture));
                var ok = true;
                if (method.IsGenericMethod)
                {
                    line.Append('|');
                    var args = method.GetGenericArguments();
                    for (var i = 0; i < args.Length && ok; i++)
                    {
                        if (TypeIndex(args[i], types, text) is not { } a) { ok = false; break; }
                        if (i > 0) line.Append(',');
                        line.Append(a);
                    }
                }
                if (ok) text.Append(line).Append('\n');
            }
            var temporary = path + ".new";
            File.WriteAllText(temporary, text.ToString());
            File.Move(temporary, path, overwrite: true);
        }

        private static int? TypeIndex(Type type, Dictionary<Type, int> types, StringBuilder text)
        {
            if (IsSharedPlaceholder(type)) type = typeof(object);
            if (types.TryGetValue(type, out var known)) return known;
            if (type.IsPointer || type.IsByRef || type.IsGenericParameter || type.IsFunctionPointer) return null;
            string line;
            if (type.IsArray)
            {
                if (TypeIndex(type.GetElementType()!, types, text) is not { } element) return null;
                line = "A " + element.ToString(CultureInfo.InvariantCulture) + "|" + type.GetArrayRank().ToString(CultureInfo.InvariantCulture)
                    + (type.IsSZArray ? "" : "|md");
            }
            else if (type.IsConstructedGenericType)
            {
                var definition = type.GetGenericTypeDefinition();
                var args = type.GetGenericArguments();
                var indices = new int[args.Length];
                for (var i = 0; i < args.Length; i++)
                {
                    if (TypeIndex(args[i], types, text) is not { } a) return null;
                    indices[i] = a;
                }
                line = "T " + definition.Assembly.GetName().Name + "|" + definition.FullName + "|" + string.Join(',', indices);
            }
            else
            {
                if (type.FullName is null) return null;
                line = "T " + type.Assembly.GetName().Name + "|" + type.FullName + "|";
            }
            var index = types.Count;
            types[type] = index;
            text.Append(line).Append('\n');
            return index;
        }

        private static bool IsSharedPlaceholder(Type type) =>
            type.Assembly == typeof(object).Assembly && type.FullName == "System.__Canon";

        /// <summary>Compiles every method of the list; returns how many were prepared.</summary>
        internal static int Prepare(string path, string build)
        {
            string[] lines;
            try
            {
                if (!File.Exists(path)) return 0;
                lines = File.ReadAllLines(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return 0;
            }
            if (lines.Length == 0 || lines[0] != Header + " " + build) return 0;
            var types = new List<Type?>();
            var assemblies = new Dictionary<string, Assembly?>(StringComparer.Ordinal);
            var prepared = 0;
            for (var i = 1; i < lines.Length; i++)
            {
                var line = lines[i];
                if (line.Length < 2) continue;
                try
                {
                    if (line[0] is 'T' or 'A') types.Add(ReadType(line, types, assemblies));
                    else if (line[0] == 'M' && ReadMethod(line, types) is { } method)
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        prepared++;
                    }
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or FileLoadException
                    or BadImageFormatException or InvalidOperationException or NotSupportedException or FormatException
                    or MissingMethodException or IndexOutOfRangeException or MemberAccessException)
                {
                    // A type or method this build no longer has, or a constraint shared code met: skipped.
                    if (line[0] is 'T' or 'A') types.Add(null);
                }
            }
            StartupClock.Mark("Generic code ahead: " + prepared.ToString(CultureInfo.InvariantCulture));
            return prepared;
        }

        private static Type? ReadType(string line, List<Type?> types, Dictionary<string, Assembly?> assemblies)
        {
            var parts = line[2..].Split('|');
            if (line[0] == 'A')
            {
                var element = types[int.Parse(parts[0], CultureInfo.InvariantCulture)];
                if (element is null) return null;
                var rank = int.Parse(parts[1], CultureInfo.InvariantCulture);
                return parts.Length > 2 ? element.MakeArrayType(rank) : element.MakeArrayType();
            }
            if (!assemblies.TryGetValue(parts[0], out var assembly))
                assemblies[parts[0]] = assembly = Assembly.Load(new AssemblyName(parts[0]));
            var type = assembly?.GetType(parts[1], throwOnError: false);
            if (type is null || parts[2].Length == 0) return type;
            var indices = parts[2].Split(',');
            var args = new Type[indices.Length];
            for (var i = 0; i < indices.Length; i++)
            {
                if (types[int.Parse(indices[i], CultureInfo.InvariantCulture)] is not { } a) return null;
                args[i] = a;
            }
            return type.MakeGenericType(args);
        }

        private static MethodBase? ReadMethod(string line, List<Type?> types)
        {
            var bar = line.IndexOf('|');
            var head = (bar < 0 ? line[2..] : line[2..bar]).Split(' ');
            if (types[int.Parse(head[0], CultureInfo.InvariantCulture)] is not { } owner) return null;
            var token = int.Parse(head[1], CultureInfo.InvariantCulture);
            var definition = owner.Module.ResolveMethod(token);
            if (definition is null) return null;
            var method = owner.IsConstructedGenericType ? MethodBase.GetMethodFromHandle(definition.MethodHandle, owner.TypeHandle) : definition;
            if (bar < 0 || method is not MethodInfo generic) return method;
            var indices = line[(bar + 1)..].Split(',');
            var args = new Type[indices.Length];
            for (var i = 0; i < indices.Length; i++)
            {
                if (types[int.Parse(indices[i], CultureInfo.InvariantCulture)] is not { } a) return null;
                args[i] = a;
            }
            return generic.MakeGenericMethod(args);
        }

        // ---- recording ----

        private sealed class Recorder : EventListener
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
                    var declaring = Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr((IntPtr)type));
                    if (declaring is null) return;
                    var resolved = MethodBase.GetMethodFromHandle(RuntimeMethodHandle.FromIntPtr((IntPtr)method), declaring.TypeHandle);
                    if (resolved is null || !(resolved.IsGenericMethod || declaring.IsConstructedGenericType)) return;
                    lock (mMethods) mMethods.Add(resolved);
                }
                catch (ArgumentException)
                {
                    // Not a method reflection can name (a stub or a dynamic method).
                }
            }

            public List<MethodBase> Take()
            {
                mStopped = true;
                lock (mMethods) return new List<MethodBase>(mMethods);
            }
        }
    }
}
