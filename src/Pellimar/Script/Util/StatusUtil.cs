using Engine.Core;
using Engine.Platform;
using Engine.Storage;

namespace Pellimar;

/// <summary>
/// The player's status: every value lives in one encrypted key-value save file, is read from memory
/// and written through to the file at every change. The first use in a World runs the one-time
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

    /// <summary>Writes the file again when the latest write failed; true when the file is up to date.</summary>
    public static bool Flush() => Flush(Current);

    private static bool Flush(State state)
    {
        if (!state.Unsaved || state.Cache == null) return true;
        return Write(state, state.Cache);
    }

    // The handlers live with the World's platform services, so they end with the World.
    private static void HookRetries(State state)
    {
        if (state.Hooked) return;
        state.Hooked = true;
        var platform = PlatformServices.Of(World.Current);
        platform.FocusChanged += focused => { if (!focused) Flush(state); };
        platform.Quitting += () => Flush(state);
    }

    private static bool Write(State state, SaveFile cache)
    {
        if (state.WritesStopped) return true;
        if (cache.Save())
        {
            state.Unsaved = false;
            return true;
        }
        state.Unsaved = true;
        if (!state.FailureReported)
        {
            // The save file has logged the fault itself; the player hears of it once per run.
            state.FailureReported = true;
            SaveFailed();
        }
        return false;
    }

    /// <summary>The default save file: its place in the World's data folder and its password.</summary>
    public static SaveFileSettings DefaultSettings() =>
        new(DataFolder.Of(World.Current).PathOf(SaveFileName), Password()) { KeepPrevious = true };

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

    /// <summary>Stores a value under its key and writes the whole file at once.</summary>
    public static void Save<T>(string key, T value)
    {
        var cache = Cache;
        cache.Set(key, value);
        Write(Current, cache);
    }

    /// <summary>Removes one key and writes the file.</summary>
    public static void Delete(string key)
    {
        var cache = Cache;
        cache.DeleteKey(key);
        Write(Current, cache);
    }

    /// <summary>Removes every key and writes the file; every value then reads its default.</summary>
    public static void DeleteAll()
    {
        var cache = Cache;
        cache.DeleteAll();
        Write(Current, cache);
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
