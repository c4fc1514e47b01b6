using System.Buffers;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Engine.Storage;

/// <summary>One stored value as it lies in the file: key, stored type name (may be absent) and the value's bytes.</summary>
public readonly record struct SaveEntry(string Key, string? Type, byte[] Bytes);

/// <summary>Where a save file lives and the password it is encrypted with (none: plain text).</summary>
public sealed record SaveFileSettings(string Path, string? Password = null)
{
    /// <summary>Suffix of the copy of the file as it was before the latest write.</summary>
    public const string PreviousSuffix = ".bak";

    /// <summary>Keep the file as it was before each write as "name.bak", so outside damage to the
    /// file (cut short, emptied, overwritten) costs at most the latest change.</summary>
    public bool KeepPrevious { get; init; }

    public string PreviousPath => Path + PreviousSuffix;

    /// <summary>Flush each write to the disk before it replaces the file (off only for files in a
    /// folder that is removed with its run).</summary>
    public bool FlushToDisk { get; init; } = true;

    public bool Encrypted => !string.IsNullOrEmpty(Password);
    public SaveFileSettings WithoutEncryption() => this with { Password = null };
}

public enum SaveReadStatus { Missing, Ok, Unreadable }

public sealed record SaveReadResult(SaveReadStatus Status, IReadOnlyList<SaveEntry> Entries, string Error);

/// <summary>
/// A typed key-value save file: every entry is held in memory, <see cref="Save"/> writes the
/// whole file atomically (optionally encrypted). A file that cannot be read — damaged, cut
/// short, or encrypted under another password — opens as empty and is moved aside
/// ("name.damaged"), so the next write never destroys what might still be recovered. Before
/// starting empty it tries, under the same password, the previous copy ("name.bak") and then the
/// copies kept aside earlier, newest first, and restores the first that reads. Faults go to the
/// <see cref="FaultLog"/>. Main thread only, but for <see cref="SaveInBackground"/>, which writes a
/// snapshot of the entries on a worker.
/// </summary>
public sealed class SaveFile
{
    private sealed class Entry
    {
        public string? Type;
        public byte[] Bytes = Array.Empty<byte>();
        public object? Cached;
        public Type? CachedType;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private SaveCipher? _cipher;
    // An unreadable file that could not be moved aside is never written over.
    private bool _unreadableInPlace;

    public SaveFileSettings Settings { get; }
    /// <summary>Where an unreadable file found at open was moved; null when none was.</summary>
    public string? SetAsidePath { get; private set; }
    /// <summary>Why the file found at open could not be read; null when it could (or there was none).</summary>
    public string? OpenError { get; private set; }
    /// <summary>The copy the entries were restored from when the file itself could not be read.</summary>
    public string? RestoredFrom { get; private set; }
    /// <summary>Why the latest write failed; null after a write that went through.</summary>
    public string? LastSaveError { get; private set; }
    private bool _saveFailureLogged;

    // Effective changes made since open, and how many of them the file holds: a write that would
    // repeat the file is not needed.
    private long _changes;
    private long _savedChanges;
    // Writes are numbered in the order their snapshots were taken (main thread). One write runs at
    // a time; a snapshot older than one already written is dropped, so the file never goes back.
    private long _writeSeq;
    private long _appliedSeq;
    private readonly object _writeGate = new();
    private long _attemptedSeq; // under _writeGate

    private SaveFile(SaveFileSettings settings) => Settings = settings;

    /// <summary>True while a value was changed after the latest write that went through.</summary>
    public bool HasUnsavedChanges => _changes != _savedChanges;

    public static SaveFile Open(string path, string? password = null) => Open(new SaveFileSettings(path, password));

    /// <summary>Opens the file and reads every entry. Never throws for a missing or unreadable file.</summary>
    public static SaveFile Open(SaveFileSettings settings)
    {
        var file = new SaveFile(settings);
        var read = Read(settings, out var cipher);
        switch (read.Status)
        {
            case SaveReadStatus.Ok:
                foreach (var e in read.Entries) file._entries[e.Key] = new Entry { Type = e.Type, Bytes = e.Bytes };
                file._cipher = cipher;
                break;
            case SaveReadStatus.Unreadable:
                file.OpenError = read.Error;
                file.SetAsidePath = AtomicFile.SetAside(settings.Path);
                file._unreadableInPlace = file.SetAsidePath == null && (File.Exists(settings.Path) || Directory.Exists(settings.Path));
                string kept = file.SetAsidePath != null ? "kept as " + Path.GetFileName(file.SetAsidePath) : "left in place";
                if (file.TryRestore())
                {
                    FaultLog.Warning($"SaveFile: {Path.GetFileName(settings.Path)} could not be read ({read.Error}); {kept}, " +
                                     "restored from " + Path.GetFileName(file.RestoredFrom));
                    file.Save();
                }
                else
                    FaultLog.Warning($"SaveFile: {Path.GetFileName(settings.Path)} could not be read ({read.Error}); {kept}, starting empty");
                break;
        }
        return file;
    }

    // The previous copy first (one change behind), then what earlier starts kept aside, newest first.
    private bool TryRestore()
    {
        var candidates = new List<string>();
        if (Settings.KeepPrevious) candidates.Add(Settings.PreviousPath);
        candidates.AddRange(AtomicFile.KeptAsideCopies(Settings.Path));
        foreach (var candidate in candidates)
        {
            if (SetAsidePath != null && string.Equals(Path.GetFullPath(candidate), Path.GetFullPath(SetAsidePath), StringComparison.Ordinal))
                continue;
            if (!File.Exists(candidate)) continue;
            var read = Read(Settings with { Path = candidate }, out var cipher);
            if (read.Status != SaveReadStatus.Ok) continue;
            foreach (var e in read.Entries) _entries[e.Key] = new Entry { Type = e.Type, Bytes = e.Bytes };
            _cipher = cipher;
            RestoredFrom = candidate;
            return true;
        }
        return false;
    }

    // ---- typed access ----

    public int Count => _entries.Count;
    public IEnumerable<string> Keys => _entries.Keys;
    public bool KeyExists(string key) => _entries.ContainsKey(key);
    /// <summary>The stored type name of an entry ("int", "string", ...), or null.</summary>
    public string? StoredType(string key) => _entries.TryGetValue(key, out var e) ? e.Type : null;

    /// <summary>The stored value, or the default when the key is absent or its value does not read as T.</summary>
    public T Get<T>(string key, T defaultValue) => TryGet<T>(key, out var v) ? v : defaultValue;

    public bool TryGet<T>(string key, out T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_entries.TryGetValue(key, out var e)) { value = default!; return false; }
        if (e.CachedType == typeof(T)) { value = (T)e.Cached!; return true; }
        if (!SaveValueCodec.TryDecode(e.Bytes, out value)) return false;
        if (SaveValueCodec.IsImmutable(typeof(T)) && value != null) { e.Cached = value; e.CachedType = typeof(T); }
        return true;
    }

    /// <summary>Stores the value in memory (arrays and lists are copied); <see cref="Save"/> writes it.</summary>
    public void Set<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        string type = SaveValueCodec.TypeName(typeof(T));
        byte[] bytes = SaveValueCodec.Encode(value);
        bool immutable = SaveValueCodec.IsImmutable(typeof(T)) && value != null;
        // The same value again changes nothing the file holds.
        if (_entries.TryGetValue(key, out var old) && old.Type == type && old.Bytes.AsSpan().SequenceEqual(bytes))
        {
            if (immutable && old.CachedType == null) { old.Cached = value; old.CachedType = typeof(T); }
            return;
        }
        var e = new Entry { Type = type, Bytes = bytes };
        if (immutable) { e.Cached = value; e.CachedType = typeof(T); }
        _entries[key] = e;
        _changes++;
    }

    public bool DeleteKey(string key)
    {
        if (!_entries.Remove(key)) return false;
        _changes++;
        return true;
    }

    public void DeleteAll()
    {
        _entries.Clear();
        _changes++;
    }

    // ---- raw access ----

    public IEnumerable<SaveEntry> RawEntries
    {
        get { foreach (var (k, e) in _entries) yield return new SaveEntry(k, e.Type, e.Bytes.ToArray()); }
    }

    public bool TryGetRaw(string key, out SaveEntry entry)
    {
        if (_entries.TryGetValue(key, out var e)) { entry = new SaveEntry(key, e.Type, e.Bytes.ToArray()); return true; }
        entry = default;
        return false;
    }

    /// <summary>Stores an entry's bytes unchanged; false when they are not a valid stored value.</summary>
    public bool SetRaw(SaveEntry entry)
    {
        if (entry.Key == null || entry.Bytes == null || !SaveValueCodec.IsValidJson(entry.Bytes)) return false;
        _entries[entry.Key] = new Entry { Type = entry.Type, Bytes = entry.Bytes.ToArray() };
        _changes++;
        return true;
    }

    // ---- the file ----

    /// <summary>Writes every entry to the file at once. False (and a log line) when the write failed;
    /// the previous file is then left as it was. A write under way in the background is waited for.</summary>
    public bool Save()
    {
        var write = Snapshot();
        if (write.Error == null) Write(write);
        return Complete(write);
    }

    /// <summary>
    /// Starts writing the entries as they are now on a worker and returns at once; the main thread
    /// goes on changing values meanwhile. <see cref="Complete"/> (main thread) reports the outcome
    /// and logs what went wrong; until then the write counts as not done.
    /// </summary>
    public SaveWrite SaveInBackground()
    {
        var write = Snapshot();
        if (write.Error == null) write.Task = Task.Run(() => Write(write));
        return write;
    }

    // Main thread: what the write needs, taken now (the entries' byte arrays are never changed in place).
    private SaveWrite Snapshot()
    {
        var write = new SaveWrite(++_writeSeq, _changes);
        if (_unreadableInPlace)
        {
            SetAsidePath = AtomicFile.SetAside(Settings.Path);
            _unreadableInPlace = SetAsidePath == null && File.Exists(Settings.Path);
            if (_unreadableInPlace)
            {
                write.Error = "the unreadable file could not be moved aside; not writing over it";
                return write;
            }
        }
        var entries = new SaveEntry[_entries.Count];
        int i = 0;
        foreach (var (k, e) in _entries) entries[i++] = new SaveEntry(k, e.Type, e.Bytes);
        write.Entries = entries;
        // Without keys yet (a new file), the write derives them on its worker: the iterations are
        // the costly part of a first write.
        if (Settings.Encrypted) write.Cipher = _cipher;
        return write;
    }

    // Any thread; touches nothing of the World (the fault log is written by Complete).
    private void Write(SaveWrite write)
    {
        lock (_writeGate)
        {
            if (write.Seq < _attemptedSeq) { write.Superseded = true; return; }
            _attemptedSeq = write.Seq;
            try
            {
                byte[] data = Serialize(write.Entries);
                if (Settings.Encrypted) data = (write.Cipher ??= SaveCipher.Create(Settings.Password!)).Encrypt(data);
                AtomicFile.WriteAllBytes(Settings.Path, data, Settings.KeepPrevious ? Settings.PreviousPath : null, write.Notes, Settings.FlushToDisk);
            }
            catch (Exception e)
            {
                write.Error = e.Message;
            }
        }
    }

    /// <summary>
    /// Main thread: waits for the write if it is still running, then reports it (once; later calls
    /// answer the same). True when it went through, or when a newer write took its place.
    /// </summary>
    public bool Complete(SaveWrite write)
    {
        ArgumentNullException.ThrowIfNull(write);
        write.Wait();
        _cipher ??= write.Cipher;
        if (write.Applied) return write.Error == null;
        write.Applied = true;
        foreach (var note in write.Notes) FaultLog.Warning(note);
        // A newer write has been reported already: this one's outcome is out of date.
        if (write.Superseded || write.Seq < _appliedSeq) return write.Error == null;
        _appliedSeq = write.Seq;
        if (write.Error != null) return Failed(write.Error);
        if (LastSaveError != null)
            FaultLog.Warning($"SaveFile: {Path.GetFileName(Settings.Path)} is written again");
        LastSaveError = null;
        _saveFailureLogged = false;
        if (write.Changes > _savedChanges) _savedChanges = write.Changes;
        return true;
    }

    // The first failure in a row reaches the fault log; repeats only the debug log.
    private bool Failed(string why)
    {
        LastSaveError = why;
        string line = $"SaveFile: writing {Path.GetFileName(Settings.Path)} failed: {why}";
        if (_saveFailureLogged) Log.Error(line);
        else FaultLog.Error(line);
        _saveFailureLogged = true;
        return false;
    }

    /// <summary>
    /// Reads the file on a worker and drops what it read: the keys derived for it stay in the
    /// process's key cache, so opening it on the main thread later skips the iterations (and finds
    /// the reading code warm); then stores and reads back a value of each kind the file keeps, so
    /// the first value the game stores or reads does not pay for the serializer's start. Touches
    /// nothing but the file's bytes.
    /// </summary>
    public static Task ReadAhead(SaveFileSettings settings) => Task.Run(() =>
    {
        // Whatever goes wrong here is met and reported again by the open.
        try { Read(settings, out _); } catch (Exception) { }
        try { SaveValueCodec.WarmUp(); } catch (Exception) { }
    });

    /// <summary>Reads every entry of a file without opening it as a store (nothing is moved aside).</summary>
    public static SaveReadResult ReadEntries(SaveFileSettings settings) => Read(settings, out _);

    /// <summary>Writes exactly these entries as the whole file (replacing it atomically).</summary>
    public static bool WriteEntries(SaveFileSettings settings, IEnumerable<SaveEntry> entries, out string error)
    {
        try
        {
            var list = entries.ToList();
            foreach (var e in list)
                if (e.Key == null || e.Bytes == null || !SaveValueCodec.IsValidJson(e.Bytes))
                { error = "entry " + (e.Key ?? "(null)") + " holds no valid value"; return false; }
            byte[] data = Serialize(list);
            if (settings.Encrypted) data = SaveCipher.Create(settings.Password!).Encrypt(data);
            AtomicFile.WriteAllBytes(settings.Path, data);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
    }

    private static SaveReadResult Read(SaveFileSettings settings, out SaveCipher? cipher)
    {
        cipher = null;
        byte[] data;
        try
        {
            if (Directory.Exists(settings.Path)) return new SaveReadResult(SaveReadStatus.Unreadable, Array.Empty<SaveEntry>(), "a folder is in its place");
            if (!File.Exists(settings.Path)) return new SaveReadResult(SaveReadStatus.Missing, Array.Empty<SaveEntry>(), "");
            data = File.ReadAllBytes(settings.Path);
        }
        catch (Exception e)
        {
            return new SaveReadResult(SaveReadStatus.Unreadable, Array.Empty<SaveEntry>(), e.Message);
        }

        byte[] plain;
        if (settings.Encrypted)
        {
            if (!SaveCipher.TryDecrypt(data, settings.Password!, out plain, out cipher, out var err))
                return new SaveReadResult(SaveReadStatus.Unreadable, Array.Empty<SaveEntry>(), err);
        }
        else
        {
            if (SaveCipher.LooksEncrypted(data))
                return new SaveReadResult(SaveReadStatus.Unreadable, Array.Empty<SaveEntry>(), "file is encrypted");
            plain = data;
        }

        try
        {
            return new SaveReadResult(SaveReadStatus.Ok, Parse(plain), "");
        }
        catch (JsonException e)
        {
            // The parser's own message quotes the text; only the place is kept.
            cipher = null;
            return new SaveReadResult(SaveReadStatus.Unreadable, Array.Empty<SaveEntry>(),
                $"not a save file: no valid JSON at line {(e.LineNumber ?? 0) + 1}");
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            cipher = null;
            return new SaveReadResult(SaveReadStatus.Unreadable, Array.Empty<SaveEntry>(), "not a save file: " + e.Message);
        }
    }

    // File body: {"key":{"__type":"int","value":5}, ...}
    private static List<SaveEntry> Parse(byte[] plain)
    {
        using var doc = JsonDocument.Parse(plain);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("top level is not an object");
        var list = new List<SaveEntry>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object || !p.Value.TryGetProperty("value", out var v)) continue;
            string? type = p.Value.TryGetProperty("__type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            var entry = new SaveEntry(p.Name, type, Encoding.UTF8.GetBytes(v.GetRawText()));
            if (index.TryGetValue(p.Name, out int at)) list[at] = entry;
            else { index[p.Name] = list.Count; list.Add(entry); }
        }
        return list;
    }

    private static byte[] Serialize(IReadOnlyList<SaveEntry> entries)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                w.WritePropertyName(e.Key);
                w.WriteStartObject();
                if (e.Type != null) w.WriteString("__type", e.Type);
                w.WritePropertyName("value");
                w.WriteRawValue(e.Bytes, skipInputValidation: false);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}

/// <summary>One write of a <see cref="SaveFile"/>'s entries as they were when it started.</summary>
public sealed class SaveWrite
{
    internal SaveWrite(long seq, long changes) { Seq = seq; Changes = changes; }

    internal readonly long Seq;
    internal readonly long Changes;
    internal SaveEntry[] Entries = Array.Empty<SaveEntry>();
    internal SaveCipher? Cipher;
    internal Task? Task;
    internal string? Error;
    internal bool Superseded;
    internal bool Applied;
    internal readonly List<string> Notes = new();

    /// <summary>True once the bytes are written (or the write failed); <see cref="SaveFile.Complete"/> reports it.</summary>
    public bool IsCompleted => Task == null || Task.IsCompleted;

    /// <summary>Runs <paramref name="action"/> on a worker once the write is done (at once when it is).</summary>
    public void WhenDone(Action action)
    {
        if (Task == null) action();
        else Task.ContinueWith(_ => action(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Blocks until the bytes are written or the write failed.</summary>
    public void Wait() => Task?.Wait();
}
