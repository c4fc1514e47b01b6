using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// A loader owned by one object (a panel, a manager): loads through the world's registry and
/// remembers what it holds. <see cref="Release"/> lets go of all of it, so factory-made assets
/// nobody holds any more can be unloaded (<see cref="AssetRegistry.UnloadUnused"/>). A released
/// loader can be used again.
/// </summary>
public sealed class AssetLoader : IDisposable
{
    private readonly HashSet<object> _held = new(ReferenceEqualityComparer.Instance);

    public AssetRegistry Registry { get; }

    public AssetLoader(AssetRegistry registry) => Registry = registry;

    /// <summary>A new loader on the current world's registry.</summary>
    public static AssetLoader Allocate() => new(AssetRegistry.Of(World.Current));

    public int HeldCount => _held.Count;

    public T? Load<T>(string name) where T : class
    {
        var asset = Registry.LoadSlot(typeof(T), name, out var slot) as T;
        if (asset != null && slot != null && _held.Add(slot)) AssetRegistry.Hold(slot, +1);
        return asset;
    }

    public Template? LoadTemplate(string name) => Load<Template>(name);

    public SceneObject? Instantiate(string name, SceneObject? parent = null) => LoadTemplate(name)?.Instantiate(parent);

    public string? LoadText(string path) => Registry.LoadText(path);

    public AssetBundle? LoadBundle(string name) => Registry.LoadBundle(name);

    public void Release()
    {
        foreach (var slot in _held) AssetRegistry.Hold(slot, -1);
        _held.Clear();
    }

    public void Dispose() => Release();
}
