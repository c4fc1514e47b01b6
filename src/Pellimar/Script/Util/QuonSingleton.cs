using Engine.Assets;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// Base of plain singleton managers and services: one instance per World, made with the
/// parameterless constructor on the first read of <see cref="Instance"/>. Main thread only.
/// </summary>
public abstract partial class QuonSingleton<T> where T : class, new()
{
    public static T Instance => World.Current.GetOrCreate(static () => new T());

    /// <summary>The instance when one was made in the current World, without making it.</summary>
    public static T? InstanceOrNull => World.CurrentOrNull?.Get<T>();

    private sealed class LoaderSlot { public readonly AssetLoader Loader = AssetLoader.Allocate(); }

    /// <summary>This type's own resource loader: made on first use, kept for the life of the World.</summary>
    protected static AssetLoader ResLoader => World.Current.GetOrCreate(static () => new LoaderSlot()).Loader;
}

/// <summary>
/// Base of scene-bound singletons. The component registers itself when it wakes: with
/// <see cref="IsPersistence"/> the first one stays and later duplicates destroy their object;
/// without it the newest replaces the registration. Destroying the registered one clears it.
/// </summary>
public abstract partial class QuonMonoSingleton<T> : Component where T : QuonMonoSingleton<T>
{
    private sealed class Slot { public T? Value; }

    /// <summary>Whether the first instance survives scene changes. Set before the object wakes (see <see cref="Create"/>).</summary>
    public bool IsPersistence;

    /// <summary>Set on the registered persistent instance: it outlives scene changes.</summary>
    public bool KeptAcrossScenes { get; private set; }

    protected static T? m_Instance
    {
        get => World.CurrentOrNull?.Get<Slot>()?.Value;
        set
        {
            var w = World.CurrentOrNull;
            if (w != null) w.GetOrCreate(static () => new Slot()).Value = value;
        }
    }

    /// <summary>The registered scene object, or null when none has woken. Never creates one.</summary>
    public static T? Instance => m_Instance;

    protected override void Awake()
    {
        var slot = World.GetOrCreate(static () => new Slot());
        var self = (T)this;
        if (IsPersistence)
        {
            if (slot.Value == null)
            {
                slot.Value = self;
                KeptAcrossScenes = true;
            }
            else if (!ReferenceEquals(slot.Value, self))
            {
                SceneObject.Destroy();
            }
        }
        else
        {
            slot.Value = self;
        }
    }

    protected override void OnDestroy()
    {
        var slot = World.Get<Slot>();
        if (slot != null && ReferenceEquals(slot.Value, this)) slot.Value = null;
    }

    /// <summary>Makes a scene object holding a T whose persistence flag is set before it wakes, as a scene would.</summary>
    public static T Create(string name, bool isPersistence = false, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent);
        bool wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var c = (T)obj.AddComponent(typeof(T));
        c.IsPersistence = isPersistence;
        obj.SetActive(wasActive);
        return c;
    }
}
