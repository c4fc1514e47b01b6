using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Everything the game finds by name: text resources (files under the output's Resources
/// folder, by path without extension), object templates, and typed assets (sprites, clips,
/// sounds, materials, fonts — any class) registered as values or as factories made on first
/// use. Every name is matched without regard to case. One registry per World.
/// </summary>
public sealed class AssetRegistry
{
    private sealed class Slot
    {
        public object? Value;
        public Func<object?>? Factory;
        public int Holders;
    }

    private readonly Dictionary<Type, Dictionary<string, Slot>> _assets = new();
    private readonly Dictionary<string, string> _texts = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, AssetBundle> _bundles = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string>? _files; // resource key -> full path

    /// <summary>The Resources folder beside the running program.</summary>
    public static string DefaultResourcesRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    public string ResourcesRoot { get; }

    public AssetRegistry(string? resourcesRoot = null) => ResourcesRoot = Path.GetFullPath(resourcesRoot ?? DefaultResourcesRoot);

    /// <summary>The world's registry (made on first use, reading the default Resources folder).</summary>
    public static AssetRegistry Of(World world) => world.GetOrCreate(() => new AssetRegistry());

    // ---- text resources ----

    /// <summary>Resource key of a path: forward slashes, no extension ("Template/LevelpoolTemplate").</summary>
    public static string KeyOf(string path)
    {
        var p = path.Replace('\\', '/').Trim('/');
        int slash = p.LastIndexOf('/');
        int dot = p.LastIndexOf('.');
        return dot > slash + 1 ? p[..dot] : p;
    }

    private Dictionary<string, string> Files
    {
        get
        {
            if (_files != null) return _files;
            var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            if (Directory.Exists(ResourcesRoot))
            {
                // Sorted, so that of two files differing only in extension the choice never changes.
                var all = Directory.EnumerateFiles(ResourcesRoot, "*", SearchOption.AllDirectories)
                                   .OrderBy(f => f, StringComparer.Ordinal);
                foreach (var f in all)
                    files.TryAdd(KeyOf(Path.GetRelativePath(ResourcesRoot, f)), f);
            }
            return _files = files;
        }
    }

    public bool HasText(string path) => _texts.ContainsKey(KeyOf(path)) || Files.ContainsKey(KeyOf(path));

    /// <summary>Text of a resource ("Template/LevelpoolTemplate" or "template/levelpooltemplate"), read once; null when absent.</summary>
    public string? LoadText(string path)
    {
        string key = KeyOf(path);
        if (_texts.TryGetValue(key, out var text)) return text;
        var bytes = LoadBytes(key);
        if (bytes == null) return null;
        text = DecodeText(bytes);
        _texts[key] = text;
        return text;
    }

    /// <summary>Bytes of a resource file, read fresh; null when absent or unreadable.</summary>
    public byte[]? LoadBytes(string path)
    {
        string key = KeyOf(path);
        if (_texts.TryGetValue(key, out var text)) return System.Text.Encoding.UTF8.GetBytes(text);
        if (!Files.TryGetValue(key, out var file)) { ReportMissing("resource", key); return null; }
        try { return File.ReadAllBytes(file); }
        catch (Exception e) { Log.Error($"Assets: reading resource {key} failed: {e.Message}"); return null; }
    }

    /// <summary>Adds (or replaces) a text resource that is not a file, e.g. one a tool generated.</summary>
    public void RegisterText(string path, string text) => _texts[KeyOf(path)] = text;

    /// <summary>Keys of the resource files under a folder ("classiclevel"), sorted.</summary>
    public IReadOnlyList<string> ResourcesUnder(string folder)
    {
        string prefix = KeyOf(folder) + "/";
        return Files.Keys.Concat(_texts.Keys)
            .Where(k => k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            .Distinct(StringComparer.OrdinalIgnoreCase)
            .OrderBy(k => k, StringComparer.OrdinalIgnoreCase)
            .ToList();
    }

    internal static string DecodeText(byte[] bytes)
    {
        // Text files may carry a UTF-8 byte order mark; the tables must not see it.
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    // ---- bundles ----

    /// <summary>A folder of named files under Resources ("classiclevel"), made once; null when there is no such folder.</summary>
    public AssetBundle? LoadBundle(string name)
    {
        string key = KeyOf(name);
        if (_bundles.TryGetValue(key, out var b)) return b;
        var names = ResourcesUnder(key);
        if (names.Count == 0) { ReportMissing("bundle", key); return null; }
        b = new AssetBundle(this, key, names);
        _bundles[key] = b;
        return b;
    }

    // ---- typed assets ----

    private Dictionary<string, Slot> SlotsOf(Type t)
    {
        if (!_assets.TryGetValue(t, out var d)) _assets[t] = d = new Dictionary<string, Slot>(StringComparer.OrdinalIgnoreCase);
        return d;
    }

    /// <summary>Registers (or replaces) an asset under a name.</summary>
    public void Register<T>(string name, T asset) where T : class =>
        SlotsOf(typeof(T))[name] = new Slot { Value = asset };

    /// <summary>Registers a factory: the asset is made on its first load and kept (until unloaded while unused).</summary>
    public void RegisterFactory<T>(string name, Func<T?> make) where T : class =>
        SlotsOf(typeof(T))[name] = new Slot { Factory = make };

    public bool Has<T>(string name) where T : class => FindSlot(typeof(T), name) != null;

    /// <summary>Names registered for assets of type T.</summary>
    public IReadOnlyList<string> Names<T>() where T : class =>
        _assets.Where(kv => typeof(T).IsAssignableFrom(kv.Key)).SelectMany(kv => kv.Value.Keys).Distinct(StringComparer.OrdinalIgnoreCase).ToList();

    /// <summary>The asset of type T (or a subtype) by name; null when there is none or its factory made none.</summary>
    public T? Load<T>(string name) where T : class => LoadSlot(typeof(T), name, out _) as T;

    internal object? LoadSlot(Type t, string name, out object? slotKey)
    {
        var slot = FindSlot(t, name);
        slotKey = slot;
        if (slot == null) { ReportMissing(t.Name, name); return null; }
        if (slot.Value == null && slot.Factory != null)
        {
            try { slot.Value = slot.Factory(); }
            catch (Exception e) { Log.Exception(e, $"Assets: making {t.Name} {name}"); }
        }
        return slot.Value;
    }

    private Slot? FindSlot(Type t, string name)
    {
        if (_assets.TryGetValue(t, out var d) && d.TryGetValue(name, out var s)) return s;
        foreach (var (type, slots) in _assets)
            if (type != t && t.IsAssignableFrom(type) && slots.TryGetValue(name, out s)) return s;
        return null;
    }

    internal static void Hold(object? slotKey, int delta)
    {
        if (slotKey is Slot s) s.Holders = Math.Max(0, s.Holders + delta);
    }

    /// <summary>Drops every factory-made asset no loader holds; its next load makes it again. Answers how many.</summary>
    public int UnloadUnused()
    {
        int n = 0;
        foreach (var slots in _assets.Values)
            foreach (var s in slots.Values)
                if (s.Factory != null && s.Value != null && s.Holders == 0) { s.Value = null; n++; }
        return n;
    }

    // ---- templates ----

    /// <summary>Registers a template: a builder that makes the object tree under the holder it is given and returns its root.</summary>
    public void RegisterTemplate(string name, Func<SceneObject, SceneObject> build) => Register(name, new Template(name, build));

    public Template? LoadTemplate(string name) => Load<Template>(name);

    /// <summary>Makes a new object tree from the named template; null when there is no such template.</summary>
    public SceneObject? Instantiate(string name, SceneObject? parent = null) => LoadTemplate(name)?.Instantiate(parent);

    private void ReportMissing(string kind, string name)
    {
        if (_reportedMissing.Add(kind + ":" + name)) Log.Warning($"Assets: no {kind} named \"{name}\"");
    }
}
