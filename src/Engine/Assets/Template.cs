using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// An object template: a builder that makes a scene-object tree. Each instance is built under
/// an inactive holder and only then moved to its parent, so every component's Awake and
/// OnEnable run once the whole tree and its references are in place.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject, SceneObject> _build;

    public string Name { get; }

    public Template(string name, Func<SceneObject, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>Builds a new instance under the parent (or as a root); its root keeps the template's name unless the builder chose another.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var world = parent?.World ?? World.Current;
        var holder = Staging.Holder(world);
        var root = _build(holder);
        if (root.Parent != holder) Log.Warning($"Template {Name}: the builder made its root outside the holder, so it woke before it was complete");
        root.UserData ??= Name;
        root.Transform.SetParent(parent?.Transform, worldPositionStays: false);
        return root;
    }

    public override string ToString() => "Template " + Name;
}

/// <summary>The inactive object under which new trees are put together before they go live.</summary>
internal static class Staging
{
    public static SceneObject Holder(World world)
    {
        var known = world.Get<StagingHolder>();
        if (known != null && !known.Object.IsDestroyed) return known.Object;
        var obj = new SceneObject("[staging]", null, new Transform(), world);
        obj.SetActive(false);
        world.Set(new StagingHolder(obj));
        return obj;
    }

    private sealed record StagingHolder(SceneObject Object);
}
