using Tarnwicks.Config;
using Tarnwicks.Config.Loaders;
using Tarnwicks.Diagnostics;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;
using Tarnwicks.State;

namespace Tarnwicks.Startup
{
    /// <summary>Work a cold process would otherwise do on the boot's path, done on the thread pool while the window
    /// opens: the readers of the store's ledger and the notification record, and one
    /// reading each of the packaged configuration and of the saved player state, with the contracts of the classes each
    /// text names made from its end at the same time. The readings are dropped; what stays is what a first reading pays for, the reader's contracts
    /// (taken over by the game's serialization manager) and its compiled code, and the configuration checker's.
    /// The boot's own readings then cost what warm ones do.</summary>
    public static class StartupWarmup
    {
        public static Task Start(string? configurationPath = null, string? preferencesPath = null)
        {
            SerializationManager.RenewWarmUp();
            return Task.WhenAll(
                Task.Run(() => Run("service records", static () =>
                {
                    Tarnwicks.Services.Store.LocalStore.PrepareLedgerJson();
                    Tarnwicks.Services.Notifications.DesktopNotificationService.PrepareRecordJson();
                })),
                Task.Run(() => WarmConfiguration(configurationPath ?? new LocalConfigLoader().ResourcePath(LocalConfigLoader.ContentResource))),
                Task.Run(() => WarmState(preferencesPath)));
        }

        public const string CompiledMethodsFile = "startup.jitprofile";

        /// <summary>Even compiled ahead of time, a start compiles some 8,000 methods (generic code over the game's own
        /// types, which no ahead-of-time image can hold), half of them on the main thread. The runtime records which
        /// in <paramref name="folder"/> and, on the next start, compiles them on another core before they are needed.
        /// A missing, old or unreadable record only means nothing is compiled ahead.</summary>
        public static void CompileAheadFromLastStart(string folder)
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile(CompiledMethodsFile);
            s_recordingCompiledMethods = true;
        }

        private static bool s_recordingCompiledMethods;

        // The record is written when the floor has drawn, so it holds what a start needs and nothing of the play
        // after it; compiling ahead ends there too. Recorded to the end of a session, the next start compiled the
        // whole session's methods on a core its own work wanted.
        private static void EndCompiledMethodsRecord()
        {
            if (!s_recordingCompiledMethods) return;
            s_recordingCompiledMethods = false;
            // Written on the pool: the floor's first picture does not wait for the file.
            ThreadPool.QueueUserWorkItem(static _ => System.Runtime.ProfileOptimization.StartProfile(null));
        }

        /// <summary>A start allocates about 150 MB of short-lived data (texts, readings, pictures) before the factory
        /// floor; collected as it comes, that is a dozen collections that each stop every thread, a quarter of a second
        /// in all. The start runs without collections instead, up to <paramref name="bytes"/>: the boot's own full
        /// collection after the skins ends it (so does the floor's first frame, or running out of the room).</summary>
        public static void HoldCollections(long bytes = 256L << 20)
        {
            try { GC.TryStartNoGCRegion(bytes); }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
            {
                // Too large for this runtime, or already held: the start collects as usual.
            }
        }

        private static volatile bool s_startOver;

        /// <summary>Frames the floor plays before <see cref="GiveBackStartMemory"/>: its first seconds' work (the
        /// pictures coming in, the first saves) is done by then.</summary>
        public const int FramesBeforeGivingBackStartMemory = 180;

        /// <summary>The start's short-lived data fills some 150 MB of the managed heap (it runs without collections),
        /// collected by the boot's collection but kept committed: a steady floor allocates next to nothing, so no
        /// later collection would ever hand those pages back. One compacting collection that returns what it frees to
        /// the system does, once, when the floor has settled. It stops the game for a few tens of milliseconds, the
        /// price of a collection of the live heap, once a session.</summary>
        public static void GiveBackStartMemory()
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var cpu = Environment.CpuUsage.TotalTime;
            var before = Environment.WorkingSet;
            // The picture atlas was uploaded whole for the start; it is resampled to the window now, on the pool.
            Tarnwicks.Engine.GameEngine.Current?.Backend.FitPicturesToWindow();
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            var pause = GC.GetGCMemoryInfo(GCKind.Any).PauseDurations[0];
            var native = GiveBackNativeHeap();
            // On a busy machine the pause's wall time says more about the others; the processor time it took does not.
            Debugger.Log("StartMemory", "Given back", $"resident {before >> 20} MB before, {Environment.WorkingSet >> 20} MB after; managed heap {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MB committed{native}; " +
                $"paused {pause.TotalMilliseconds:0.0} ms ({clock.Elapsed.TotalMilliseconds:0.0} ms in all, {(Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds:0} ms of processor time across the process's threads)");
        }

        // The C heap keeps what the start freed (pictures decoded, resampled and uploaded, the renderer's own
        // buffers): its allocator returns only the top of its heap by itself, and after the start's large blocks it
        // keeps even blocks of megabytes in the heap. A trim hands every free page back.
        private static string GiveBackNativeHeap()
        {
            if (!OperatingSystem.IsLinux()) return string.Empty;
            try
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                malloc_trim(UIntPtr.Zero);
                return $", native heap trimmed in {clock.Elapsed.TotalMilliseconds:0.0} ms";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not the GNU C library: nothing to trim this way.
                return string.Empty;
            }
        }

        [System.Runtime.InteropServices.DllImport("libc.so.6")]
        private static extern int malloc_trim(UIntPtr pad);

        /// <summary>The factory floor has drawn its first frame: work kept back during the start may run now.</summary>
        public static bool IsStartOver => s_startOver;

        /// <summary>The floor's first frame: collections come back and work kept back during the start may run.</summary>
        public static void EndStart()
        {
            ReleaseCollections();
            EndCompiledMethodsRecord();
            s_startOver = true;
        }

        /// <summary>A new run of the game in the same process starts again.</summary>
        public static void BeginStart() => s_startOver = false;

        public static void ReleaseCollections()
        {
            if (System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.NoGCRegion) return;
            try { GC.EndNoGCRegion(); }
            catch (InvalidOperationException)
            {
                // Ended meanwhile by a collection.
            }
        }

        private static void WarmConfiguration(string path) => Run("configuration reader", () =>
        {
            var text = File.ReadAllText(path);
            // The reading meets the classes from the text's start; their contracts are made from its end meanwhile.
            var fromEnd = Task.Run(() => SerializationManager.WarmUpContractsFromEnd(text));
            var config = SerializationManager.WarmUp<GameConfig>(text);
            GameConfigValidator.FindUnresolvedReferences(text);
            GameConfigValidator.Validate(config);
            fromEnd.Wait();
        });

        // Read without its configuration: links to settings stay open, which the throwaway copy never needs.
        private static void WarmState(string? preferencesPath) => Run("player state reader", () =>
        {
            if (Tarnwicks.Engine.Preferences.PeekString(GamePrefs.StateKey, preferencesPath) is not { Length: > 0 } text) return;
            var fromEnd = Task.Run(() => SerializationManager.WarmUpContractsFromEnd(text));
            SerializationManager.WarmUp<PlayerState>(text, state: true);
            fromEnd.Wait();
        });

        private static void Run(string what, Action warm)
        {
            try
            {
                warm();
                StartupClock.Mark("Warmed: " + what);
            }
            catch (Exception e)
            {
                // Only time is lost: the boot's own step reports what is wrong.
                Debugger.Log("StartupWarmup", "Skipped: " + what, e.GetType().Name, e.Message);
            }
        }
    }
}
