using R3;
using Tarnwicks.Extension;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;
using Tarnwicks.State;

namespace Tarnwicks.Managers
{
    /// <summary>Turns the player state into text and back, keeps the text on the device and hands it to the cloud upload.</summary>
    public class GameStateIOManager : BaseMonoManager
    {
        public const string STATE_PREF_KEY = GamePrefs.StateKey;
        /// <summary>Folder, next to the preferences file, where unreadable saves are kept.</summary>
        public const string UnreadableFolder = "UnreadableSaves";
        private const string LogTag = nameof(GameStateIOManager);

        // Every save text gets a number when it is built; the store takes no text older than the one it holds, so an
        // autosave written late never replaces the save of an action made after it.
        private readonly object WriteGate = new();
        private long mTextSequence;
        private long mStoredSequence;

        private SerializationManager? mSerializationManager;
        private GameConfigManager? mGameConfigManager;
        private GamePrefs? mGamePrefs;
        private Tarnwicks.Server.ServerManager? mServerManager;
        private Tarnwicks.AWS.S3Manager? mS3Manager;
        private GameStateManager? mGameStateManager;

        [Inject]
        public void Construct(SerializationManager serializationManager, GameConfigManager gameConfigManager, GamePrefs gamePrefs)
        {
            mSerializationManager = serializationManager;
            mGameConfigManager = gameConfigManager;
            mGamePrefs = gamePrefs;
        }

        [Inject]
        public void ConstructCloud(Tarnwicks.Server.ServerManager serverManager, Tarnwicks.AWS.S3Manager s3Manager, GameStateManager gameStateManager)
        {
            mServerManager = serverManager;
            mS3Manager = s3Manager;
            mGameStateManager = gameStateManager;
        }

        private Preferences Store => (mGamePrefs ??= new GamePrefs()).Store;

        /// <summary>Seconds of frame time since the last upload attempt.</summary>
        public double TimeSinceLastCloudSync { get; set; }

        /// <summary>Answers whether an upload may be tried at all (the network is there); the lifecycle hub's answer
        /// unless set.</summary>
        public Func<bool>? IsInternetAvailable { get; set; }

        // Offline no attempt is made, so the upload interval is not restarted by one that could not succeed.
        private bool IsOnline => IsInternetAvailable?.Invoke() ?? GameEventManager.NetworkReachable();

        protected override void Update()
        {
            TimeSinceLastCloudSync += Time.DeltaTime;
            if (!mSavingPrepared) PrepareSaving(Time.UnscaledDeltaTime);
            WatchSaving(Time.UnscaledDeltaTime);
        }

        protected override void Awake()
        {
            // Quitting while saving fails asks the player first.
            if (GameEngine.Current is { } engine)
                engine.QuitGate = () => Tarnwicks.UI.SaveNotices.QuitOrAsk(mGamePrefs?.Store.IsSaveFailing == true, engine.Quit);
        }

        /// <summary>Seconds between two writes of a store the disk refuses.</summary>
        public const double SaveRetrySeconds = 5;

        private double mSinceSaveRetry;
        private bool mToldSavingFails;

        /// <summary>While the disk refuses the store, the player sees why, and the store is written again every few
        /// seconds whether or not the game saves meanwhile (a start, a locked state); once it lands the notice goes.</summary>
        internal void WatchSaving(double secondsPassed)
        {
            if (mGamePrefs?.Store is not { } store) return;
            var failing = store.IsSaveFailing;
            if (failing != mToldSavingFails)
            {
                mToldSavingFails = failing;
                mSinceSaveRetry = 0;
                if (failing) Tarnwicks.UI.SaveNotices.Instance.ShowSavingFails(store.SaveError);
                else Tarnwicks.UI.SaveNotices.Existing?.HideSavingFails();
            }
            if (!failing || (mSinceSaveRetry += secondsPassed) < SaveRetrySeconds) return;
            mSinceSaveRetry = 0;
            // The reason may have changed (a full disk that became read-only).
            Tarnwicks.UI.SaveNotices.Instance.ShowSavingFails(store.SaveError);
            QueueStoreWrite();
        }

        // The first autosave would make the plans of the state's walk on the main thread; the pool makes them first,
        // once the start is over: during it they would take a core from the readings the first floor frame waits for.
        // A start that never reaches the floor (a first start waiting for the player's consent) prepares them later.
        private bool mSavingPrepared;
        private double mSecondsBeforeSaving;

        /// <summary>How long saving waits for the start to end before it prepares anyway; the first autosave comes
        /// later than this.</summary>
        public const double PrepareSavingLatestSeconds = 3;

        internal bool IsSavingPrepared => mSavingPrepared;

        /// <summary>Whether the start is over; the process's own start unless set (tests).</summary>
        public Func<bool>? IsStartOver { get; set; }

        internal void PrepareSaving(double secondsPassed)
        {
            mSecondsBeforeSaving += secondsPassed;
            if (!(IsStartOver?.Invoke() ?? Tarnwicks.Startup.StartupWarmup.IsStartOver) && mSecondsBeforeSaving < PrepareSavingLatestSeconds) return;
            if (mSerializationManager is not { IsConstructed: true } serializer) return;
            mSavingPrepared = true;
            var settings = serializer.StateSerializerSetting;
            _ = Task.Run(() => PrepareStateRecording(serializer, settings));
        }

        /// <summary>Makes the plans of the state's and the overview's walks, then walks a blank state of its own once,
        /// so the walking code itself is ready too (any thread; the live state is not read).</summary>
        internal static void PrepareStateRecording(SerializationManager serializer, Newtonsoft.Json.JsonSerializerSettings settings)
        {
            try
            {
                SerializationManager.PrepareRecording(typeof(PlayerState), settings);
                SerializationManager.PrepareStaticRecording(typeof(FormattedPlayerState));
                using var blank = new PlayerState();
                JsonTape.Return(serializer.JsonRecord(blank, null, settings));
                JsonTape.Return(SerializationManager.JsonRecordStatic(blank.CreateFormattedPlayerState()));
            }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, "PrepareStateRecording", e);
            }
        }

        // ---- text ----

        /// <summary>The save text: stamps the state, then writes it against the loaded configuration.</summary>
        public string PlayerStateToJson(PlayerState state)
        {
            state.PrepareBeforeSerialization();
            var serializer = mSerializationManager ?? throw new InvalidOperationException("No serializer.");
            return serializer.JsonSerialize(state, mGameConfigManager?.ConfigInternal, serializer.StateSerializerSetting);
        }

        /// <summary>The save text and its overview, both built here on the main thread so that nothing reads the state
        /// while the game changes it.</summary>
        public (string State, string Overview) PlayerStateToJson2(PlayerState state)
        {
            var text = PlayerStateToJson(state);
            var overview = SerializationManager.JsonSerializeStatic(state.CreateFormattedPlayerState());
            return (text, overview);
        }

        /// <summary>Walks the state and its overview into tapes here on the main thread, where nothing changes them
        /// meanwhile; the tapes play the same texts as <see cref="PlayerStateToJson2"/> on any thread.</summary>
        public (JsonTape State, JsonTape Overview) RecordPlayerState(PlayerState state)
        {
            state.PrepareBeforeSerialization();
            var serializer = mSerializationManager ?? throw new InvalidOperationException("No serializer.");
            var text = serializer.JsonRecord(state, mGameConfigManager?.ConfigInternal, serializer.StateSerializerSetting);
            try { return (text, SerializationManager.JsonRecordStatic(state.CreateFormattedPlayerState())); }
            catch
            {
                JsonTape.Return(text);
                throw;
            }
        }

        /// <summary>Both texts of the state: read here on the main thread, where nothing changes the state meanwhile,
        /// and written out on the thread pool; the token is checked before and after each text.</summary>
        public async Task<(string State, string Overview)> PlayerStateToJsonAsync(PlayerState state, CancellationToken token)
        {
            token.ThrowIfCancellationRequested();
            var (stateTape, overviewTape) = RecordPlayerState(state);
            try
            {
                return await Tarnwicks.Extension.AsyncExtensions.RunOnThreadPool(() =>
                {
                    token.ThrowIfCancellationRequested();
                    var text = stateTape.Play();
                    token.ThrowIfCancellationRequested();
                    var overview = overviewTape.Play();
                    token.ThrowIfCancellationRequested();
                    return (text, overview);
                }, token);
            }
            finally
            {
                JsonTape.Return(stateTape);
                JsonTape.Return(overviewTape);
            }
        }

        /// <summary>Reads a save on the serializer's job queue; null when the text cannot be read (logged).</summary>
        public async Task<PlayerState?> JsonToPlayerState(string text, CancellationToken token)
        {
            var serializer = mSerializationManager ?? throw new InvalidOperationException("No serializer.");
            try
            {
                var reading = serializer.JsonDeserializeAsync<PlayerState>("JsonToPlayerState", text, token,
                    mGameConfigManager?.ConfigInternal, serializer.StateSerializerSetting);
                // Whoever reads a save waits for it: the queue starts it now (when it is free) rather than next frame.
                serializer.ExecuteNextJob();
                return await reading;
            }
            catch (OperationCanceledException) { throw; }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, "JsonToPlayerState", e, "PlayerState Deserialization Failed");
                return null;
            }
        }

        // ---- storage ----

        /// <summary>Saves at once on the calling thread and answers whether the text was stored. A state that cannot be
        /// written is logged and the old save stays.</summary>
        public bool SaveState(PlayerState? state)
        {
            if (state is null) return false;
            string text;
            try { text = PlayerStateToJson(state); }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, "SaveState", e, "PlayerState Serialization Failed");
                return false;
            }
            return SaveStateInternal(text, NextTextSequence());
        }

        /// <summary>The number of a save text built now: later texts get higher numbers.</summary>
        public long NextTextSequence() => Interlocked.Increment(ref mTextSequence);

        /// <summary>The last write of the store did not reach the disk (the store has said so in the log).</summary>
        public bool IsSavingFailing => Store.IsSaveFailing;

        /// <summary>Stores a ready save text (a cloud save the player chose).</summary>
        public void SaveState(string? text) => SaveStateInternal(text);

        public void SaveStateInternal(string? text) => SaveStateInternal(text, NextTextSequence());

        /// <summary>Stores the text unless a newer one (by its number) is already there, then has the store written
        /// off the main thread. A failed write is logged by the store, which keeps the text and writes it with the next
        /// save. Answers whether the store took this text.</summary>
        public bool SaveStateInternal(string? text, long sequence)
        {
            if (string.IsNullOrEmpty(text)) return false;
            lock (WriteGate)
            {
                if (sequence < mStoredSequence) return false;
                Store.SetString(STATE_PREF_KEY, text);
                mStoredSequence = sequence;
            }
            QueueStoreWrite();
            return true;
        }

        // One queued write at a time: it writes the newest store when it runs, so a second would add nothing.
        private int mWriteQueued;
        private Task mLastWrite = Task.CompletedTask;

        private void QueueStoreWrite()
        {
            if (Interlocked.Exchange(ref mWriteQueued, 1) == 1) return;
            var store = Store;
            // Nothing comes back to the main thread, so this is a plain pool task rather than RunOnThreadPool.
            mLastWrite = Task.Run(() =>
            {
                Volatile.Write(ref mWriteQueued, 0);
                store.TrySave();
            });
        }

        /// <summary>Waits for the queued write and writes the store once more on the calling thread (quitting, tests).
        /// Answers whether the store is on disk.</summary>
        public bool Flush()
        {
            WaitForPendingTexts();
            try { mLastWrite.Wait(); }
            catch (AggregateException) { }
            return Store.TrySave();
        }

        public string? LoadState()
        {
            WaitForPendingTexts();
            return Store.HasKey(STATE_PREF_KEY) ? Store.GetString(STATE_PREF_KEY) : null;
        }

        public void ClearState()
        {
            lock (WriteGate)
            {
                Store.DeleteKey(STATE_PREF_KEY);
                mStoredSequence = NextTextSequence();
            }
            QueueStoreWrite();
        }

        /// <summary>Whether a save this version could not read (or should not play) was written by a newer version: a
        /// root "stateVersion" or "savedVersion" later than this one's, or a "$type" this version does not have. A
        /// broken text counts by what was read of it. Null for a save of this version or an older one.</summary>
        public static NewerSaveException? NewerSaveOf(string text)
        {
            string? version = null, unknownType = null;
            try
            {
                using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(text));
                while (reader.Read())
                {
                    if (reader.TokenType != Newtonsoft.Json.JsonToken.PropertyName) continue;
                    var name = (string)reader.Value!;
                    var depth = reader.Depth;
                    if (name == "$type")
                    {
                        if (reader.Read() && reader.Value is string type && unknownType is null && IsKindThisVersionLacks(type)) unknownType = type;
                    }
                    else if (depth == 1 && name is "stateVersion" or "savedVersion")
                    {
                        if (reader.Read() && reader.Value is string v && v.IsLaterVersionThan(version ?? Tarnwicks.Build.BuildPreferences.Version)) version = v;
                    }
                }
            }
            catch (Newtonsoft.Json.JsonException) { }
            if (version is null && unknownType is null) return null;
            return new NewerSaveException
            {
                RequiredVersion = version,
                CurrentVersion = Tarnwicks.Build.BuildPreferences.Version,
                UnknownType = unknownType,
            };
        }

        /// <summary>A game type name ("Name, Tarnwicks", or a bare name) that this version cannot bind. Another
        /// program's name is no kind of this game's, newer or not: such a save is broken, not newer.</summary>
        private static bool IsKindThisVersionLacks(string name)
        {
            // The module follows the last comma outside brackets.
            var cut = -1;
            for (int i = 0, depth = 0; i < name.Length; i++)
            {
                if (name[i] == '[') depth++;
                else if (name[i] == ']') depth--;
                else if (name[i] == ',' && depth == 0) cut = i;
            }
            var typeName = (cut < 0 ? name : name[..cut]).Trim();
            var module = cut < 0 ? null : name[(cut + 1)..].Trim();
            if (module is not null && module != GameTypeBinder.ModuleName) return false;
            try { return GameTypeBinder.Instance.BindToType(module, typeName) is null; }
            catch (Newtonsoft.Json.JsonException) { return true; }
        }

        /// <summary>Copies a save that could not be read into its own file, so the next save cannot destroy it.
        /// Answers the file's path, or null when it could not be written (logged).</summary>
        public string? KeepUnreadableSave(string text)
        {
            try
            {
                var folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Store.FilePath))!, UnreadableFolder);
                var path = Path.Combine(folder, $"{STATE_PREF_KEY}-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.json");
                AtomicFile.RemoveStaleTemporaries(folder, STATE_PREF_KEY + "-*.json");
                AtomicFile.WriteAllText(path, text);
                Debugger.LogError(LogTag, "The saved state could not be read; a fresh one starts and the old text is kept", path);
                return path;
            }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, "KeepUnreadableSave", e, "The unreadable state could not be kept aside");
                return null;
            }
        }

        // ---- asynchronous save and upload ----

        // Texts being made from tapes on the pool; a flush waits for them, so quitting keeps the last autosave.
        private readonly List<Task> mPendingTexts = new();

        /// <summary>Records the state here, then makes both texts and stores them off the main thread. Without an
        /// upload due (or forced) the returned task is already done: nothing more comes back to the main thread, and
        /// <see cref="LoadState"/> and <see cref="Flush"/> wait for the text being made. With one, it ends after the
        /// upload.</summary>
        public Task SaveStateAsync(PlayerState? state, bool forceUpload, CancellationToken token)
        {
            if (state is null) return Task.CompletedTask;
            if (token.IsCancellationRequested) return Task.FromCanceled(token);
            JsonTape stateTape, overviewTape;
            try { (stateTape, overviewTape) = RecordPlayerState(state); }
            catch (Exception e) { return Task.FromException(e); }
            // Numbered now, when the state was read: a save made meanwhile on the main thread is newer and stays.
            var sequence = NextTextSequence();
            var making = new Task<(string? Text, string? Overview)>(() => PlayAndStore(stateTape, overviewTape, sequence));
            lock (mPendingTexts)
            {
                mPendingTexts.RemoveAll(static t => t.IsCompleted);
                mPendingTexts.Add(making);
            }
            // Started last: the text's large allocations on the pool can start a collection, and the main thread
            // should be out of the save by then.
            making.Start(TaskScheduler.Default);
            if (!IsOnline) return Task.CompletedTask;
            var defaults = mGameConfigManager?.ConfigInternal?.Setting?.Defaults;
            if (!forceUpload && !(defaults is { CloudSaveAllowed: true } && TimeSinceLastCloudSync > defaults.CloudSaveTimer)) return Task.CompletedTask;
            return UploadWhenMadeAsync(making, forceUpload, token);
        }

        private async Task UploadWhenMadeAsync(Task<(string? Text, string? Overview)> making, bool forceUpload, CancellationToken token)
        {
            var (text, overview) = await making;
            if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(overview)) return;
            // Restarted before the upload looks at its own conditions, so a refused attempt still waits a whole interval.
            TimeSinceLastCloudSync = 0;
            await UploadStateAsync(text, overview, forceUpload, token);
        }

        private void WaitForPendingTexts()
        {
            Task[] pending;
            lock (mPendingTexts)
            {
                if (mPendingTexts.Count == 0) return;
                pending = mPendingTexts.ToArray();
            }
            // A text that failed was logged where it was made; the store keeps the save before it.
            try { Task.WaitAll(pending); }
            catch (AggregateException) { }
        }

        private (string? Text, string? Overview) PlayAndStore(JsonTape stateTape, JsonTape overviewTape, long sequence)
        {
            try
            {
                var text = stateTape.Play();
                var overview = overviewTape.Play();
                if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(overview)) return (null, null);
                SaveStateInternal(text, sequence);
                return (text, overview);
            }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, "SaveStateAsync", e, "PlayerState Serialization Failed");
                return (null, null);
            }
            finally
            {
                JsonTape.Return(stateTape);
                JsonTape.Return(overviewTape);
            }
        }

        /// <summary>The pending choice between the cloud save and the local one; (null, null) when none.</summary>
        public ReactiveProperty<(ExternalLoadedStateData? Cloud, InternalLoadedStateData? Local)> CloudConflictState { get; } = new((null, null));

        /// <summary>Uploads the texts, unless the cloud holds a save this one must not silently replace: that is
        /// published as a conflict. A failure is logged and the local save is untouched.</summary>
        /// <returns>true when the save went to cloud storage; false when the upload could not run (no player id, no
        /// logged-in backend user, no internet), was held back by a conflict or by a cloud copy that could not be read, or failed.</returns>
        public async Task<bool> UploadStateAsync(string? stateText, string? overviewText, bool force, CancellationToken token)
        {
            if (mServerManager is not { } server || string.IsNullOrEmpty(mGameStateManager?.PlayerID.CurrentValue)
                || server.LoggedUser.Value is null || string.IsNullOrEmpty(stateText) || string.IsNullOrEmpty(overviewText)) return false;
            if (!IsOnline) return false;
            try
            {
                if (!force)
                {
                    if (CloudConflictState.Value.Cloud is not null) return false;
                    // The overview of the text being uploaded is what the cloud's is compared with; the state itself
                    // goes with it, since keeping the local save in a conflict uploads it again.
                    var local = new InternalLoadedStateData
                    {
                        State = mGameStateManager!.PlayerState,
                        ShortState = SerializationManager.JsonDeserializeStatic<FormattedPlayerState>(overviewText),
                    };
                    var (cloud, failed) = await server.TryFetchStateAsync(mGameStateManager!.PlayerID.CurrentValue, token);
                    if (failed)
                    {
                        // Without the cloud's answer the copy there may be newer; the next upload asks again.
                        Debugger.LogWarning(LogTag, "The cloud save could not be compared; nothing is uploaded this time");
                        return false;
                    }
                    var (chosen, _) = GameStateManager.GetFeasibleState(local, cloud);
                    if (!ReferenceEquals(chosen, local))
                    {
                        Debugger.LogWarning(LogTag, "The cloud holds another save; the player chooses before it is replaced");
                        CloudConflictState.Value = (cloud, local);
                        return false;
                    }
                }
                return await ForceUploadAsync(stateText, overviewText, token);
            }
            catch (OperationCanceledException) { throw; }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, "UploadStateAsync", e, "Cloud save upload failed");
                return false;
            }
        }

        // File uploads are not serialized: a later save's file can be stored first. Each upload is numbered as it
        // starts, and one whose file lands after a later upload was recorded is not recorded over it.
        private long mUploadSequence;
        private long mRecordedUploadSequence;

        /// <summary>Stores the save file (off the main thread), then records its address and overview, unless a save
        /// that started uploading later has been recorded meanwhile; false when the file was not stored or its record
        /// was not written.</summary>
        public async Task<bool> ForceUploadAsync(string stateText, string overviewText, CancellationToken token)
        {
            if (mServerManager is null || mS3Manager is null || !IsOnline) return false;
            var sequence = ++mUploadSequence;
            var address = await mS3Manager.UploadAsync(mServerManager.LoggedUser.Value?.PlayFabId, stateText);
            token.ThrowIfCancellationRequested();
            if (string.IsNullOrEmpty(address))
            {
                Debugger.LogWarning(LogTag, "The cloud save upload was not stored");
                return false;
            }
            if (sequence < mRecordedUploadSequence)
            {
                Debugger.LogWarning(LogTag, "A later save is already recorded in the cloud; this older one is not", sequence);
                return true;
            }
            mRecordedUploadSequence = sequence;
            if (await mServerManager.UploadStateAsync(address, overviewText)) return true;
            // The file is stored, but the cloud still names the save before it.
            Debugger.LogWarning(LogTag, "The cloud save's record was not written");
            return false;
        }
    }
}
