using Engine.Core;

namespace Pellimar;

/// <summary>
/// The framework's plain singleton: one instance per World, made on first access, whose
/// <see cref="OnSingletonInit"/> runs right after it is made.
/// </summary>
public abstract partial class Singleton<T> where T : Singleton<T>, new()
{
    public static T Instance
    {
        get
        {
            var world = World.Current;
            var existing = world.Get<T>();
            if (existing != null) return existing;
            var made = new T();
            // Registered before its init step, so the step may read Instance.
            world.Set(made);
            made.OnSingletonInit();
            return made;
        }
    }

    /// <summary>The instance's init step.</summary>
    public virtual void OnSingletonInit() { }
}

/// <summary>
/// The framework's scene singleton: <see cref="Instance"/> is the one scene object of this type,
/// found in the scene or made on first access.
/// </summary>
public abstract partial class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    private sealed class Slot { public T? Value; }

    public static T Instance
    {
        get
        {
            var world = World.Current;
            var slot = world.GetOrCreate(static () => new Slot());
            if (slot.Value != null && !slot.Value.IsDestroyed) return slot.Value;
            var found = world.FindFirst<T>(includeInactive: true);
            if (found != null && !found.IsDestroyed) { slot.Value = found; return found; }
            var obj = new SceneObject(typeof(T).Name);
            slot.Value = (T)obj.AddComponent(typeof(T));
            return slot.Value;
        }
    }

    public static bool HasInstance => World.CurrentOrNull?.Get<Slot>()?.Value is { IsDestroyed: false };

    protected override void Awake()
    {
        var slot = World.GetOrCreate(static () => new Slot());
        if (slot.Value == null || slot.Value.IsDestroyed) slot.Value = (T)this;
    }

    protected override void OnDestroy()
    {
        var slot = World.Get<Slot>();
        if (slot != null && ReferenceEquals(slot.Value, this)) slot.Value = null;
    }
}
