using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Small key-value preferences (int, float and string keys) in one plain file of the data
/// folder. Every change is written at once, atomically; a key holds one kind of value and a
/// read of another kind answers the default.
/// </summary>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "preferences.json";

    private readonly SaveFile _file;

    public PreferenceStore(string path) : this(new SaveFileSettings(path)) { }

    private PreferenceStore(SaveFileSettings settings) => _file = SaveFile.Open(settings);

    public string Path => _file.Settings.Path;

    /// <summary>The world's preference store, in its data folder (made on first use).</summary>
    public static PreferenceStore Of(World world) =>
        world.GetOrCreate(() =>
        {
            var folder = DataFolder.Of(world);
            // A temporary folder goes with its World: its writes need no flush to the disk.
            return new PreferenceStore(new SaveFileSettings(folder.PathOf(DefaultFileName)) { FlushToDisk = !folder.IsTemporary });
        });

    public bool HasKey(string key) => _file.KeyExists(key);

    public int GetInt(string key, int defaultValue = 0) => Read(key, "int", defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Read(key, "float", defaultValue);
    public string GetString(string key, string defaultValue = "") => Read(key, "string", defaultValue);

    public void SetInt(string key, int value) { _file.Set(key, value); Save(); }
    public void SetFloat(string key, float value) { _file.Set(key, value); Save(); }
    public void SetString(string key, string value) { _file.Set(key, value ?? ""); Save(); }

    public void DeleteKey(string key) { if (_file.DeleteKey(key)) Save(); }
    public void DeleteAll() { _file.DeleteAll(); Save(); }

    /// <summary>Writes the file; changes are already written as they are made, so this only retries.</summary>
    public bool Save() => _file.Save();

    private T Read<T>(string key, string kind, T defaultValue)
    {
        if (_file.StoredType(key) != kind) return defaultValue;
        return _file.Get(key, defaultValue);
    }
}
