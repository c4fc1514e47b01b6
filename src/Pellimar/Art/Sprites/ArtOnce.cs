using System.Numerics;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// What the code-drawn art classes share: a guard so each class draws its sprites once however
/// many screens ask, and an add that leaves a sprite another part of the game drew first.
/// </summary>
internal sealed class ArtOnce
{
    private readonly object _gate = new();
    private bool _done;

    /// <summary>True for the first caller only; every later call answers false.</summary>
    public bool First()
    {
        lock (_gate)
        {
            if (_done) return false;
            _done = true;
            return true;
        }
    }

    // Another part of the game may already have drawn a sprite of the same name; that one stays.
    public static void AddMissing(string name, int w, int h, SpriteRegistry.Drawer draw, Vector4 border = default)
    {
        if (SpriteRegistry.Contains(name)) return;
        SpriteRegistry.Register(name, w, h, draw, border);
    }
}
