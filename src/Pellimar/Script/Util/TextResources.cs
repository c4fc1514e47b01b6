using Engine.Core;

namespace Pellimar;

/// <summary>
/// The game's text resources by name ("Template/LevelpoolTemplate" is the file
/// Resources/Template/LevelpoolTemplate.txt beside the executable). A test can put texts
/// in place of files for its own World.
/// </summary>
public sealed partial class TextResources
{
    private readonly Dictionary<string, string?> _overrides = new(StringComparer.OrdinalIgnoreCase);

    public string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static TextResources Current => World.Current.GetOrCreate(() => new TextResources());

    /// <summary>Serves <paramref name="text"/> for <paramref name="name"/>; null makes the resource missing.</summary>
    public void Set(string name, string? text) => _overrides[name] = text;

    /// <summary>The text of a resource, or null when there is none.</summary>
    public string? Load(string name)
    {
        if (_overrides.TryGetValue(name, out var text)) return text;
        var path = PathOf(name);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>The file of a resource name, or null for a name that would leave the resource folder.</summary>
    public string? PathOf(string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name)) return null;
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, name + ".txt"));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
