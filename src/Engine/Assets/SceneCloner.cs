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

/// <summary>Marks a field that cloning leaves at the value the new component was constructed with.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCloneAttribute : Attribute { }

/// <summary>Originals of a cloned tree to their copies; anything outside the tree maps to itself.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<object, object> Map_ = new(ReferenceEqualityComparer.Instance);

    public T? Map<T>(T? original) where T : class =>
        original != null && Map_.TryGetValue(original, out var copy) ? (T)copy : original;
}

/// <summary>
/// Copies a live object tree: names, activity, layers, tags, transforms and components. A
/// component is made with its parameterless constructor and then given the source's fields:
/// values and strings are copied, references to objects, transforms and components of the tree
/// point to their copies, arrays and lists are copied (their elements mapped the same way),
/// delegates, dictionaries and sets keep the new component's own, and other references (materials,
/// sprites, clips and such assets) are shared. <see cref="ICloneableComponent"/> replaces that.
/// </summary>
public static class SceneCloner
{
    private enum FieldKind { Copy, Map, Array, List, Skip }

    private static readonly Dictionary<Type, (FieldInfo Field, FieldKind Kind)[]> Plans = new();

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
                else CopyFields(from, to, typeof(Component), map);
            }
            catch (Exception e) { Log.Exception(e, $"SceneCloner: copying {from.GetType().Name}"); }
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
                case FieldKind.Array:
                    if (value is Array a)
                    {
                        var copy = (Array)a.Clone();
                        for (int i = 0; i < copy.Length; i++) copy.SetValue(MapRef(copy.GetValue(i), map), i);
                        field.SetValue(to, copy);
                    }
                    else field.SetValue(to, null);
                    break;
                case FieldKind.List:
                    if (value is IList list)
                    {
                        var copy = (IList)Activator.CreateInstance(value.GetType())!;
                        foreach (var item in list) copy.Add(MapRef(item, map));
                        field.SetValue(to, copy);
                    }
                    else field.SetValue(to, null);
                    break;
            }
        }
    }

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
                    var kind = KindOf(f);
                    if (kind != FieldKind.Skip) list.Add((f, kind));
                }
            }
            plan = list.ToArray();
            Plans[type] = plan;
            return plan;
        }
    }

    private static FieldKind KindOf(FieldInfo f)
    {
        if (f.IsDefined(typeof(NoCloneAttribute))) return FieldKind.Skip;
        var ft = f.FieldType;
        if (ft.IsValueType || ft == typeof(string)) return FieldKind.Copy;
        if (typeof(Delegate).IsAssignableFrom(ft)) return FieldKind.Skip;
        if (ft.IsArray) return FieldKind.Array;
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) return FieldKind.List;
        if (typeof(IEnumerable).IsAssignableFrom(ft) && !typeof(SceneObject).IsAssignableFrom(ft)) return FieldKind.Skip; // dictionaries, sets, queues: runtime state
        return FieldKind.Map; // tree objects go to their copies; assets are shared
    }
}
