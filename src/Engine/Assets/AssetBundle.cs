namespace Engine.Assets;

/// <summary>
/// A folder of named files under Resources, listed once when first loaded. Assets are named by
/// their file name without extension (or a relative path for nested files), case-insensitive.
/// </summary>
public sealed class AssetBundle
{
    private readonly AssetRegistry _registry;
    private readonly Dictionary<string, string> _keys = new(StringComparer.OrdinalIgnoreCase);

    public string Name { get; }
    public IReadOnlyCollection<string> AssetNames => _keys.Keys;

    internal AssetBundle(AssetRegistry registry, string name, IEnumerable<string> resourceKeys)
    {
        _registry = registry;
        Name = name;
        foreach (var key in resourceKeys) _keys.TryAdd(key[(name.Length + 1)..], key);
    }

    public bool Contains(string asset) => _keys.ContainsKey(AssetRegistry.KeyOf(asset));

    public string? LoadText(string asset) =>
        _keys.TryGetValue(AssetRegistry.KeyOf(asset), out var key) ? _registry.LoadText(key) : null;

    public byte[]? LoadBytes(string asset) =>
        _keys.TryGetValue(AssetRegistry.KeyOf(asset), out var key) ? _registry.LoadBytes(key) : null;
}
