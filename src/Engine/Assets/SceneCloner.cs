using System.Collections;
using System.Reflection;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Copy hook for components whose state is more than their fields: when a component
/// implements it, cloning calls it instead of copying fields. References to objects of the
/// cloned tree go through <see cref="CloneMap.Map{T}"/>.
/// </summary>
public interface ICloneableComponent
{
    void CopyTo(Component clone, CloneMap map);
}

/// <summary>
/// Called on a copy once every component of the cloned tree has its state, for links between
/// components of one object that the order of copying would otherwise overwrite.
/// </summary>
public interface IClonedComponent
{
    void OnCloned();
}

/// <summary>Marks a public field or property that cloning leaves at the value the new component was constructed with.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NoCloneAttribute : Attribute { }

/// <summary>Marks a non-public field that cloning copies all the same (state an editor would have kept).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ClonedAttribute : Attribute { }

/// <summary>Originals of a cloned tree to their copies; anything outside the tree maps to itself.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<object, object> Map_ = new(ReferenceEqualityComparer.Instance);

    public T? Map<T>(T? original) where T : class =>
        original != null && Map_.TryGetValue(original, out var copy) ? (T)copy : original;
}

/// <summary>
/// Copies a live object tree: names, activity, layers, tags, transforms and components. A
/// component is made with its parameterless constructor, keeps its enabled flag, and is given
/// the source's public state — public fields, public properties with a public setter (set
/// through the setter, so the component notices), the contents of get-only public lists — and
/// non-public fields marked [Cloned]. Everything else (caches, textures it rendered, handles)
/// stays the new component's own, as it was constructed. Values are copied, references to
/// objects, transforms and components of the tree point to their copies, arrays and lists are
/// copied with their elements mapped the same way, delegates and dictionaries are left alone,
/// and other references (materials, sprites, meshes and such assets) are shared.
/// <see cref="ICloneableComponent"/> replaces all of that for a component.
/// </summary>
public static class SceneCloner
{
    private enum FieldKind { Copy, Map, Array, List, Skip }

    private static readonly Dictionary<Type, (FieldInfo Field, FieldKind Kind)[]> Plans = new();
    private static readonly Dictionary<Type, Member[]> ComponentPlans = new();

    private sealed record Member(FieldInfo? Field, PropertyInfo? Property, FieldKind Kind, bool FillGetOnlyList);

    public static SceneObject Clone(SceneObject source, SceneObject? parent = null)
    {
        var world = parent?.World ?? source.World;
        var holder = Staging.Holder(world);
        var map = new CloneMap();
        var pairs = new List<(SceneObject From, SceneObject To)>();

        var root = CopyTree(source, holder, map, pairs);
        root.SetActive(source.ActiveSelf); // inactive holder: nothing wakes yet

        var comps = new List<(Component From, Component To)>();
        foreach (var (from, to) in pairs)
        {
            foreach (var c in from.Components)
            {
                if (c.IsDestroyed) continue;
                Component copy;
                try { copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!; }
                catch (Exception e) { Log.Error($"SceneCloner: {c.GetType().Name} on {from.Name} cannot be made: {e.Message}"); continue; }
                copy.Enabled = c.Enabled; // the copy's object is still inactive: nothing runs yet
                to.AddComponent(copy);
                map.Map_[c] = copy;
                comps.Add((c, copy));
            }
        }

        foreach (var (from, to) in pairs) CopyFields(from.Transform, to.Transform, typeof(Transform), map);
        foreach (var (from, to) in comps)
        {
            try
            {
                if (from is ICloneableComponent hook) hook.CopyTo(to, map);
                else CopyPublicState(from, to, map);
            }
            catch (Exception e) { Log.Exception(e, $"SceneCloner: copying {from.GetType().Name}"); }
        }
        foreach (var (from, to) in comps)
        {
            if (to is not IClonedComponent done) continue;
            try { done.OnCloned(); }
            catch (Exception e) { Log.Exception(e, $"SceneCloner: finishing {to.GetType().Name}"); }
        }

        root.Transform.SetParent(parent?.Transform, worldPositionStays: false);
        return root;
    }

    private static SceneObject CopyTree(SceneObject from, SceneObject parent, CloneMap map, List<(SceneObject, SceneObject)> pairs)
    {
        Transform t;
        try { t = (Transform)Activator.CreateInstance(from.Transform.GetType(), nonPublic: true)!; }
        catch (MissingMethodException) { t = new Transform(); }
        var to = new SceneObject(from.Name, parent, t)
        {
            Layer = from.Layer,
            Tag = from.Tag,
            UserData = from.UserData,
        };
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        map.Map_[from] = to;
        map.Map_[from.Transform] = to.Transform;
        pairs.Add((from, to));
        foreach (var child in from.Transform.Children)
        {
            var c = CopyTree(child.SceneObject, to, map, pairs);
            c.SetActive(child.SceneObject.ActiveSelf);
        }
        return to;
    }

    private static void CopyFields(object from, object to, Type stopAt, CloneMap map)
    {
        foreach (var (field, kind) in PlanOf(from.GetType(), stopAt))
        {
            object? value = field.GetValue(from);
            switch (kind)
            {
                case FieldKind.Copy: field.SetValue(to, value); break;
                case FieldKind.Map: field.SetValue(to, MapRef(value, map)); break;
                case FieldKind.Array: field.SetValue(to, value is Array a ? MapArray(a, map) : null); break;
                case FieldKind.List: field.SetValue(to, value is IList l ? MapList(l, map) : null); break;
            }
        }
    }

    private static void CopyPublicState(Component from, Component to, CloneMap map)
    {
        foreach (var m in ComponentPlanOf(from.GetType()))
        {
            try
            {
                object? value = m.Field != null ? m.Field.GetValue(from) : m.Property!.GetValue(from);
                if (m.FillGetOnlyList)
                {
                    if (value is IList src && m.Property!.GetValue(to) is IList dst && !ReferenceEquals(src, dst))
                    {
                        dst.Clear();
                        foreach (var item in src) dst.Add(MapRef(item, map));
                    }
                    continue;
                }
                object? copy = m.Kind switch
                {
                    FieldKind.Copy => value,
                    FieldKind.Map => MapRef(value, map),
                    FieldKind.Array => value is Array a ? MapArray(a, map) : null,
                    FieldKind.List => value is IList l ? MapList(l, map) : null,
                    _ => value,
                };
                if (m.Field != null) m.Field.SetValue(to, copy);
                else m.Property!.SetValue(to, copy);
            }
            catch (Exception e)
            {
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                Log.Warning($"SceneCloner: {from.GetType().Name}.{m.Field?.Name ?? m.Property!.Name} not copied: {inner.Message}");
            }
        }
    }

    private static Array MapArray(Array a, CloneMap map)
    {
        var copy = (Array)a.Clone();
        for (int i = 0; i < copy.Length; i++) copy.SetValue(MapRef(copy.GetValue(i), map), i);
        return copy;
    }

    private static IList MapList(IList list, CloneMap map)
    {
        var copy = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (var item in list) copy.Add(MapRef(item, map));
        return copy;
    }

    private static Member[] ComponentPlanOf(Type type)
    {
        lock (ComponentPlans)
        {
            if (ComponentPlans.TryGetValue(type, out var plan)) return plan;
            var levels = new List<List<Member>>();
            var seenProps = new HashSet<string>();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                var list = new List<Member>();
                levels.Add(list);
                foreach (var f in t.GetFields(flags))
                {
                    if (!f.IsPublic && !f.IsDefined(typeof(ClonedAttribute))) continue;
                    if (f.IsInitOnly && IsList(f.FieldType)) { list.Add(new Member(f, null, FieldKind.List, false)); continue; }
                    var kind = KindOf(f.FieldType, f.IsDefined(typeof(NoCloneAttribute)));
                    if (kind != FieldKind.Skip) list.Add(new Member(f, null, kind, false));
                }
                foreach (var p in t.GetProperties(flags))
                {
                    if (!seenProps.Add(p.Name) || p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NoCloneAttribute))) continue;
                    if (p.GetMethod is not { IsPublic: true }) continue;
                    bool publicSet = p.SetMethod is { IsPublic: true };
                    if (!publicSet)
                    {
                        if (IsList(p.PropertyType)) list.Add(new Member(null, p, FieldKind.List, true));
                        continue;
                    }
                    var kind = KindOf(p.PropertyType, false);
                    if (kind != FieldKind.Skip) list.Add(new Member(null, p, kind, false));
                }
            }
            // Base members first, so a subclass's setters see the state they build on.
            levels.Reverse();
            plan = levels.SelectMany(l => l).ToArray();
            ComponentPlans[type] = plan;
            return plan;
        }
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static object? MapRef(object? value, CloneMap map) =>
        value != null && map.Map_.TryGetValue(value, out var copy) ? copy : value;

    private static (FieldInfo, FieldKind)[] PlanOf(Type type, Type stopAt)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
            var list = new List<(FieldInfo, FieldKind)>();
            for (var t = type; t != null && t != stopAt && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var kind = KindOf(f.FieldType, f.IsDefined(typeof(NoCloneAttribute)));
                    if (kind != FieldKind.Skip) list.Add((f, kind));
                }
            }
            plan = list.ToArray();
            Plans[type] = plan;
            return plan;
        }
    }

    private static FieldKind KindOf(Type ft, bool noClone)
    {
        if (noClone) return FieldKind.Skip;
        if (ft.IsValueType || ft == typeof(string)) return FieldKind.Copy;
        if (typeof(Delegate).IsAssignableFrom(ft)) return FieldKind.Skip;
        if (ft.IsArray) return FieldKind.Array;
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) return FieldKind.List;
        if (typeof(IEnumerable).IsAssignableFrom(ft) && !typeof(SceneObject).IsAssignableFrom(ft)) return FieldKind.Skip; // dictionaries, sets, queues: runtime state
        return FieldKind.Map; // tree objects go to their copies; assets are shared
    }
}
