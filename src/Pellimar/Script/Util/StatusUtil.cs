using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.Threading;

namespace Pellimar;

/// <summary>
/// The player's status: every value lives in one encrypted key-value save file and is read from
/// memory. A change is written behind the frame: at the end of the frame that made it, a worker
/// writes the values as they are then, so a burst of changes costs one write and the frame never
/// waits for the disk. Changes made while a write runs go into the next one. Focus loss, quit and
/// the end of the World write what is left at once. The first use in a World runs the one-time
/// migration of an older unencrypted file.
/// </summary>
public static partial class StatusUtil
{
    /// <summary>The save file's name in the data folder.</summary>
    public const string SaveFileName = "PlayerStatus.sav";

    /// <summary>Preference key that records that the unencrypted-to-encrypted migration is done.</summary>
    public const string MigrationPrefKey = "EasySaveVersionCode";

    /// <summary>Settings key (and PELLIMAR_SAVEPASSWORD variable) of the save file's password.</summary>
    public const string PasswordSettingKey = "SavePassword";

    // Used when neither the settings file nor the environment names a password.
    private const string DefaultPassword = "f3b6c1d08e2a4957b7d4e0c9a6158f2e";

    /// <summary>Per-World state: the open store and the migration flags of this run.</summary>
    private sealed class State
    {
        public SaveFile? Cache;
        public bool ExecuteSymbol;
        public bool SuccessSymbol;
        // The migration read the old plain file but could not write it encrypted: the store then
        // works on that plain file for this run (the next start retries), rather than finding it
        // unreadable and starting the player over.
        public bool OpenPlain;
        // The latest write failed: the values in memory are newer than the file. Retried at the
        // next change, at focus loss and at quit.
        public bool Unsaved;
        // The player has been told once in this run that progress cannot be saved.
        public bool FailureReported;
        public bool Hooked;
        // Clear data is quitting: values still change in memory, nothing reaches the file again.
        public bool WritesStopped;
        // A write is asked for at the end of this frame.
        public bool WriteQueued;
        // The write running on a worker, and whether values changed after it took its snapshot.
        public SaveWrite? InFlight;
        public bool FollowUp;
    }

    private static State Current => World.Current.GetOrCreate(static () => new State());

    /// <summary>Set when the one-time migration ran in this run.</summary>
    public static bool ExecuteSymbol => Current.ExecuteSymbol;

    /// <summary>Set when the migration wrote the re-encrypted file.</summary>
    public static bool SuccessSymbol => Current.SuccessSymbol;

    /// <summary>The open save file; the first access runs the migration check and opens the file.</summary>
    public static SaveFile Cache
    {
        get
        {
            var state = Current;
            if (state.Cache != null) return state.Cache;
            CheckMigration(state);
            var settings = DefaultSettings();
            state.Cache = SaveFile.Open(state.OpenPlain ? settings.WithoutEncryption() : settings);
            HookRetries(state);
            return state.Cache;
        }
    }

    /// <summary>True while the latest write of the status file failed (the values are kept in memory).</summary>
    public static bool Unsaved => Current.Unsaved;

    /// <summary>Writes what the file does not hold yet, at once (a write under way is waited for);
    /// true when the file is up to date.</summary>
    public static bool Flush() => Flush(Current, report: true);

    /// <summary>Waits for the write under way, if any, and reports its outcome (the toast, <see cref="Unsaved"/>).</summary>
    public static void WaitForWrite()
    {
        var state = Current;
        if (state.InFlight is { } write && state.Cache != null) Finish(state, state.Cache, write, report: true);
    }

    private static bool Flush(State state, bool report)
    {
        var cache = state.Cache;
        if (cache == null) return true;
        if (state.InFlight is { } write) Finish(state, cache, write, report);
        state.FollowUp = false;
        if (state.WritesStopped) return true;
        if (!cache.HasUnsavedChanges && !state.Unsaved) return true;
        bool ok = cache.Save();
        Report(state, ok, report);
        return ok;
    }

    // The handlers live with the World's platform services, so they end with the World.
    private static void HookRetries(State state)
    {
        if (state.Hooked) return;
        state.Hooked = true;
        var world = World.Current;
        var platform = PlatformServices.Of(world);
        platform.FocusChanged += focused => { if (!focused) Flush(state, report: true); };
        platform.Quitting += () => Flush(state, report: true);
        // What is still unwritten when the World ends goes to the file, unless the folder goes with it.
        world.Closing += () =>
        {
            if (DataFolder.Of(world).IsTemporary)
            {
                if (state.InFlight is { } write) write.Wait();
                return;
            }
            Flush(state, report: false);
        };
    }

    // A change: the write is asked for at the end of the frame, so the frame's other changes join it.
    private static void RequestWrite(State state, SaveFile cache)
    {
        if (state.WritesStopped || state.WriteQueued || !cache.HasUnsavedChanges) return;
        state.WriteQueued = true;
        MainThreadQueue.Of(World.Current).Post(() =>
        {
            state.WriteQueued = false;
            StartWrite(state, cache);
        });
    }

    private static void StartWrite(State state, SaveFile cache)
    {
        if (state.WritesStopped || !ReferenceEquals(state.Cache, cache)) return;
        if (state.InFlight is { } running)
        {
            if (!running.IsCompleted) { state.FollowUp = true; return; }
            Finish(state, cache, running, report: true);
        }
        state.FollowUp = false;
        if (!cache.HasUnsavedChanges) return;
        var write = cache.SaveInBackground();
        state.InFlight = write;
        var queue = MainThreadQueue.Of(World.Current);
        write.WhenDone(() => queue.Post(() =>
        {
            // The write may have been reported already (a flush, a wait); the follow-up is still due.
            if (ReferenceEquals(state.InFlight, write)) Finish(state, cache, write, report: true);
            // Changes made meanwhile are the next change: written now, also after a failure.
            if (state.FollowUp && state.InFlight == null) StartWrite(state, cache);
        }));
    }

    private static void Finish(State state, SaveFile cache, SaveWrite write, bool report)
    {
        if (ReferenceEquals(state.InFlight, write)) state.InFlight = null;
        Report(state, cache.Complete(write), report);
    }

    private static void Report(State state, bool ok, bool report)
    {
        state.Unsaved = !ok;
        if (ok || state.FailureReported || !report) return;
        // The save file has logged the fault itself; the player hears of it once per run.
        state.FailureReported = true;
        SaveFailed();
    }

    /// <summary>
    /// Starts reading the default save file on a worker, so its keys are derived while the window
    /// opens; the file is still opened on first use, as ever.
    /// </summary>
    public static void ReadAhead()
    {
        if (World.Current.Get<DataFolder>() == null) return;
        SaveFile.ReadAhead(DefaultSettings());
    }

    /// <summary>The default save file: its place in the World's data folder and its password. In a
    /// temporary folder (headless runs, tools) writes are not flushed to the disk: the folder goes with the World.</summary>
    public static SaveFileSettings DefaultSettings()
    {
        var folder = DataFolder.Of(World.Current);
        return new(folder.PathOf(SaveFileName), Password()) { KeepPrevious = true, FlushToDisk = !folder.IsTemporary };
    }

    private static string Password()
    {
        var env = Environment.GetEnvironmentVariable(GameSettings.EnvPrefix + PasswordSettingKey.ToUpperInvariant());
        if (!string.IsNullOrEmpty(env)) return env;
        var configured = GameSettings.Current.Get(PasswordSettingKey);
        return string.IsNullOrEmpty(configured) ? DefaultPassword : configured;
    }

    /// <summary>A value by key, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public static T Load<T>(string key, T defaultValue)
    {
        if (Cache.TryGet<T>(key, out var value)) return value;
        return Fresh(defaultValue);
    }

    /// <summary>Stores a value under its key; the file is written at the end of the frame.</summary>
    public static void Save<T>(string key, T value)
    {
        var cache = Cache;
        cache.Set(key, value);
        RequestWrite(Current, cache);
    }

    /// <summary>Removes one key; the file is written at the end of the frame.</summary>
    public static void Delete(string key)
    {
        var cache = Cache;
        cache.DeleteKey(key);
        RequestWrite(Current, cache);
    }

    /// <summary>Removes every key and writes the file at once; every value then reads its default.</summary>
    public static void DeleteAll()
    {
        var cache = Cache;
        cache.DeleteAll();
        Flush(Current, report: true);
    }

    // Array and list defaults are shared; callers get their own copy so a change never alters the default.
    private static T Fresh<T>(T value) => value switch
    {
        int[] a => (T)(object)a.ToArray(),
        List<string> l => (T)(object)new List<string>(l),
        _ => value,
    };

    private static void CheckMigration(State state)
    {
        var prefs = PreferenceStore.Of(World.Current);
        // A readable plain file is migrated even when the flag says it was done (an older copy put
        // back, a flag kept from another install): opened encrypted it would be set aside as damaged.
        if (prefs.GetInt(MigrationPrefKey, 0) != 0 && !PlainFileReadable()) return;
        state.ExecuteSymbol = true;
        // Marked done only when the file was migrated or there was nothing to migrate; a failed
        // attempt leaves the file untouched and is tried again at the next start.
        if (TransNone2Encrypt(state))
        {
            prefs.SetInt(MigrationPrefKey, 1);
            prefs.Save();
        }
    }

    private static bool PlainFileReadable()
    {
        var settings = DefaultSettings().WithoutEncryption();
        if (!File.Exists(settings.Path)) return false;
        return SaveFile.ReadEntries(settings).Status == SaveReadStatus.Ok;
    }

    /// <summary>
    /// Re-writes an unencrypted save file, in place, encrypted; a file that is already encrypted is
    /// re-written with the same entries. Returns false when the file exists but could not be read or
    /// written (the file is then left as it was).
    /// </summary>
    public static bool TransNone2Encrypt() => TransNone2Encrypt(Current);

    private static bool TransNone2Encrypt(State state)
    {
        var settings = DefaultSettings();
        var read = SaveFile.ReadEntries(settings.WithoutEncryption());
        if (read.Status == SaveReadStatus.Missing) return true;
        bool readPlain = read.Status == SaveReadStatus.Ok;
        if (read.Status == SaveReadStatus.Unreadable)
        {
            Log.Error("Encryption read error : [" + read.Error + "]");
            read = SaveFile.ReadEntries(settings);
            if (read.Status == SaveReadStatus.Missing) return true;
            if (read.Status == SaveReadStatus.Unreadable)
            {
                Log.Error("Encryption read error : [" + read.Error + "]");
                return false;
            }
        }

        // Later entries of a key replace earlier ones; stored types and bytes are carried unchanged.
        var map = new Dictionary<string, SaveEntry>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var e in read.Entries)
        {
            if (!map.ContainsKey(e.Key)) order.Add(e.Key);
            map[e.Key] = e with { Type = e.Type ?? "object" };
        }
        if (map.Count == 0) return true;

        if (!SaveFile.WriteEntries(settings, order.Select(k => map[k]), out var error))
        {
            Log.Error("Encryption write error : [" + error + "]");
            FaultLog.Error("StatusUtil: the older plain save could not be written encrypted (" + error + "); it is kept and used as it is");
            state.OpenPlain = readPlain;
            return false;
        }
        state.SuccessSymbol = true;
        return true;
    }

    /// <summary>Logs "encryption_save_data_success" in the run that migrated the file successfully.</summary>
    public static void LogVersionUpdateEvent()
    {
        var state = Current;
        if (!state.ExecuteSymbol || !state.SuccessSymbol) return;
        AnalyticService.Instance.LogEvent("encryption_save_data_success");
    }
}
