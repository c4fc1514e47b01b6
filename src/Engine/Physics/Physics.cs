/*
 * Keeps a list of colliders for each world and answers ray queries by testing them one by one.
 * Colliders add themselves when enabled and remove themselves when disabled or destroyed; the
 * static entry points forward to the current world's list.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>The enabled colliders of one world.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>
    /// A repeated add keeps one entry, so RaycastAll can't report a collider twice. Removing an
    /// absent one does nothing, which lets disabling and destroying both call Remove.
    /// </summary>
    internal void Add(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Remove(Collider c) => _colliders.Remove(c);

    public static PhysicsWorld Of(World world) => world.GetOrCreate(() => new PhysicsWorld());

    /// <summary>Nearest hit among colliders on the mask's layers within maxDistance.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything)
    {
        hit = default;
        bool any = false;
        float best = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            // The mask holds one bit per layer: layer 3 is tested when the bit worth 8 is set.
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            // The strict comparison keeps the earlier-listed collider when distances tie.
            if (c.Raycast(ray, maxDistance, out var h) && h.Distance < best)
            {
                best = h.Distance;
                hit = h;
                any = true;
            }
        }
        return any;
    }

    /// <summary>Every hit, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Raycast(ray, maxDistance, out var h)) hits.Add(h);
        }
        // List.Sort is not stable, so hits at equal distance have no guaranteed order.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }
}

/// <summary>Raycasts in the current world.</summary>
public static class Physics
{
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything)
        => PhysicsWorld.Of(World.Current).Raycast(ray, out hit, maxDistance, layerMask);

    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything)
        => PhysicsWorld.Of(World.Current).RaycastAll(ray, maxDistance, layerMask);
}
