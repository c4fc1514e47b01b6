/*
 * Builds the set of gallery scenes from the assemblies of the running process. Discover first
 * loads what the entry assembly and the gallery's own assembly refer to, then creates one instance
 * of each usable scene type and orders them by name. Nothing is cached: Find repeats the whole
 * discovery, so each call hands out new scene objects.
 */
using System.Reflection;

namespace Gallery;

/// <summary>Finds every gallery scene by reflection over the loaded assemblies.</summary>
public static class SceneCatalog
{
    public static IReadOnlyList<GalleryScene> Discover()
    {
        LoadReferences(Assembly.GetEntryAssembly());
        LoadReferences(typeof(GalleryScene).Assembly);
        var byName = new SortedDictionary<string, GalleryScene>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            // One type that cannot load must not hide the rest: the exception carries the loaded
            // types, with null for each failed one.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(GalleryScene).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
                var scene = (GalleryScene)Activator.CreateInstance(t)!;
                if (byName.TryGetValue(scene.Name, out var other) && other.GetType() != t)
                    throw new InvalidOperationException($"two gallery scenes are named '{scene.Name}': {other.GetType()} and {t}");
                byName[scene.Name] = scene;
            }
        }
        return byName.Values.ToList();
    }

    /// <summary>
    /// Discovery tells names apart by case but this lookup does not, so of "Board" and "board" the
    /// first in ordinal order, "Board", wins.
    /// </summary>
    public static GalleryScene? Find(string name) =>
        Discover().FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    // Assemblies that hold scenes may not be loaded yet when nothing touched them.
    private static void LoadReferences(Assembly? root)
    {
        if (root == null) return;
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
        var todo = new Queue<Assembly>();
        todo.Enqueue(root);
        while (todo.Count > 0)
        {
            foreach (var r in todo.Dequeue().GetReferencedAssemblies())
            {
                // The name is recorded before loading, so assemblies that refer to each other
                // cannot keep the queue going.
                if (r.Name == null || !seen.Add(r.Name) || IsFramework(r.Name)) continue;
                try { todo.Enqueue(Assembly.Load(r)); } catch (Exception) { /* optional reference */ }
            }
        }
    }

    private static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "netstandard" or "mscorlib";
}
