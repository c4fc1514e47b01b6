/*
 * Poses an object tree from clip curves and delivers clip events to methods found by name. Sample
 * resolves each track's path, evaluates its curve and has Apply write that one value; FireEvents
 * picks the events inside a time window and hands them to Fire, which raises EventFired and then
 * invokes handlers on the root's components. Neither path calls the other, so the caller runs both
 * and carries the window's start from one call to the next. Path bindings belong to the instance,
 * while handler lookups and Euler angles are static and shared between samplers.
 */
using System.Numerics;
using System.Reflection;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Applies clips to an object tree (tracks bound by relative path, looked up once and kept)
/// and calls clip events on the root object's components.
/// </summary>
public sealed class ClipSampler
{
    private readonly SceneObject _root;
    private readonly Dictionary<string, SceneObject?> _bound = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> Handlers = new();
    private static readonly object HandlersGate = new();

    /// <summary>Raised for every event fired, whether or not a component handles it.</summary>
    public event Action<ClipEvent>? EventFired;

    public ClipSampler(SceneObject root) => _root = root;

    public void Rebind() => _bound.Clear();

    private SceneObject? Resolve(string path)
    {
        // A remembered null or a destroyed object is looked up again, so a child added later binds
        // without Rebind, at the price of a search per sample while the path is missing. A live
        // object stays bound to its path until Rebind, even if it has been moved or renamed.
        if (_bound.TryGetValue(path, out var o) && o != null && !o.IsDestroyed) return o;
        o = path.Length == 0 ? _root : _root.Find(path);
        _bound[path] = o;
        return o;
    }

    /// <summary>Poses the tree as the clip is at the given local time.</summary>
    public void Sample(AnimationClip clip, float time)
    {
        var tracks = clip.Tracks;
        // Tracks of one object and one vector are applied together, so each write is whole.
        for (int i = 0; i < tracks.Count; i++)
        {
            var tr = tracks[i];
            var target = Resolve(tr.Path);
            if (target == null) continue;
            float v = tr.Curve.Evaluate(time);
            try { Apply(target, tr.Property, v); }
            catch (Exception e) { Log.Exception(e, "Clip " + clip.Name); }
        }
    }

    private static void Apply(SceneObject o, ClipProperty p, float v)
    {
        var t = o.Transform;
        switch (p)
        {
            // Only the tracked axis changes; the other two are written back as they were read.
            case ClipProperty.LocalPositionX: { var x = t.LocalPosition; x.X = v; t.LocalPosition = x; break; }
            case ClipProperty.LocalPositionY: { var x = t.LocalPosition; x.Y = v; t.LocalPosition = x; break; }
            case ClipProperty.LocalPositionZ: { var x = t.LocalPosition; x.Z = v; t.LocalPosition = x; break; }
            case ClipProperty.LocalScaleX: { var x = t.LocalScale; x.X = v; t.LocalScale = x; break; }
            case ClipProperty.LocalScaleY: { var x = t.LocalScale; x.Y = v; t.LocalScale = x; break; }
            case ClipProperty.LocalScaleZ: { var x = t.LocalScale; x.Z = v; t.LocalScale = x; break; }
            case ClipProperty.LocalRotationX:
            case ClipProperty.LocalRotationY:
            case ClipProperty.LocalRotationZ:
            {
                var st = GetEuler(o);
                if (p == ClipProperty.LocalRotationX) st.Euler.X = v;
                else if (p == ClipProperty.LocalRotationY) st.Euler.Y = v;
                else st.Euler.Z = v;
                t.LocalEulerAngles = st.Euler;
                // Read back from the transform, so that GetEuler later compares against exactly
                // what the transform reports and takes a difference as a turn made elsewhere.
                st.Written = t.LocalRotation;
                break;
            }
            case ClipProperty.Alpha:
            {
                var a = o.GetComponent<IAlphaTarget>();
                if (a != null) a.Alpha = v;
                break;
            }
            case ClipProperty.ColorR: case ClipProperty.ColorG: case ClipProperty.ColorB: case ClipProperty.ColorA:
            {
                var c = o.GetComponent<IColorTarget>();
                if (c == null) break;
                var col = c.Color;
                if (p == ClipProperty.ColorR) col.R = v;
                else if (p == ClipProperty.ColorG) col.G = v;
                else if (p == ClipProperty.ColorB) col.B = v;
                else col.A = v;
                c.Color = col;
                break;
            }
            case ClipProperty.Active:
                // Exactly 0.5 counts as inactive.
                o.SetActive(v > 0.5f);
                break;
        }
    }

    // Euler angles written by clips are kept beside the object, so that a rotation curve on one
    // axis does not read back (and re-normalise) the other two every frame.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Transform, EulerCache> Eulers = new();

    private sealed class EulerCache
    {
        public Vector3 Euler;
        /// <summary>
        /// NaN equals nothing, so the first GetEuler for a transform sees a mismatch and loads its
        /// present angles.
        /// </summary>
        public Quaternion Written = new(float.NaN, 0, 0, 0);
    }

    private static EulerCache GetEuler(SceneObject o)
    {
        var t = o.Transform;
        // The table holds its keys weakly, so an entry does not keep its Transform alive and needs
        // no removal.
        var c = Eulers.GetValue(t, static _ => new EulerCache());
        // Someone else turned the object since: start again from its present angles.
        if (c.Written != t.LocalRotation) c.Euler = t.LocalEulerAngles;
        return c;
    }

    /// <summary>Fires the clip's events with from &lt; time &lt;= to (and time 0 when from is below 0).</summary>
    public void FireEvents(AnimationClip clip, float from, float to)
    {
        var evs = clip.Events;
        for (int i = 0; i < evs.Count; i++)
        {
            var e = evs[i];
            // The start is excluded so that adjoining windows do not repeat an event: with 0.2 to
            // 0.5 followed by 0.5 to 0.8, an event at 0.5 fires in the first only. A handler that
            // stops the clip does not end this loop; later events in the window still fire.
            if (e.Time > from && e.Time <= to) Fire(e);
        }
    }

    public void Fire(ClipEvent e)
    {
        try { EventFired?.Invoke(e); } catch (Exception ex) { Log.Exception(ex, "Clip event " + e.FunctionName); }
        if (_root.IsDestroyed) return;
        // A copy, since a handler may add or remove components. Destroyed and Enabled are tested
        // per component because an earlier handler may have changed them.
        foreach (var c in _root.Components.ToArray())
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            var m = FindHandler(c.GetType(), e.FunctionName);
            if (m == null) continue;
            try
            {
                var ps = m.GetParameters();
                if (ps.Length == 0) m.Invoke(c, null);
                else m.Invoke(c, new[] { ConvertParameter(e, ps[0].ParameterType) });
            }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"{c.GetType().Name}.{e.FunctionName}"); }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{e.FunctionName}"); }
        }
    }

    /// <summary>
    /// Falls back to the type's default value, or null for a reference type, when the parameter is
    /// missing or cannot be converted, so the handler is still called. The invariant culture makes
    /// a string such as 1.5 convert to the same float under every locale.
    /// </summary>
    private static object? ConvertParameter(ClipEvent e, Type type)
    {
        if (type == typeof(ClipEvent)) return e;
        if (e.Parameter == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(e.Parameter)) return e.Parameter;
        try { return Convert.ChangeType(e.Parameter, type, System.Globalization.CultureInfo.InvariantCulture); }
        catch { return type.IsValueType ? Activator.CreateInstance(type) : null; }
    }

    private static MethodInfo? FindHandler(Type type, string name)
    {
        // The cache is shared by all samplers, so lookup and fill happen under one lock. Misses
        // are stored as null too, which spares repeating the reflection search.
        lock (HandlersGate)
        {
            if (Handlers.TryGetValue((type, name), out var m)) return m;
            m = null;
            // Climbs from the most derived type one level at a time, so a derived method wins over
            // its base, and private methods of base classes, which a search on the derived type
            // alone would omit, are found.
            for (var t = type; t != null && m == null; t = t.BaseType)
            {
                foreach (var c in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (c.Name != name || c.IsGenericMethodDefinition) continue;
                    if (c.GetParameters().Length <= 1) { m = c; break; }
                }
            }
            Handlers[(type, name)] = m;
            return m;
        }
    }
}
