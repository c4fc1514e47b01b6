using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using SkiaSharp;

namespace Pellimar;

/// <summary>The look of a locked cell's badge: a padlock and a tag with its price or remaining score.</summary>
public partial class LockBadgeArt : Component
{
    public WorldImage? Tag;
    public SKColor TagFill = new(255, 255, 255);
    public SKColor TagInk = new(40, 40, 50);

    private string? _text;
    private static readonly Dictionary<string, Texture2D> Tags = new(StringComparer.Ordinal);
    private static readonly object TagGate = new();

    public string? Text => _text;

    // Drawn at twice the tag's usual pixels: it is shown large.
    private const int TagTextureHeight = 128;

    public void SetText(string text)
    {
        if (Tag == null || text == _text) return;
        _text = text;
        string key = text + "|" + TagFill + "|" + TagInk;
        Texture2D? tex;
        // Shared by every World of the process (simulate plays several at once on other threads).
        lock (TagGate)
            if (!Tags.TryGetValue(key, out tex)) Tags[key] = tex = BlockerMeshes.LabelTag(text, TagFill, TagInk, TagTextureHeight);
        Tag.Texture = tex;
    }
}

public static partial class BlockerArt
{
    /// <summary>The ad lock: the padlock with a "▶ AD" tag; the decoration sets its price text when coins also open it.</summary>
    public static SceneObject BuildAdLockArt(SceneObject? holder)
    {
        var root = BuildLock(holder, "celladart", new SKColor(255, 214, 90), new SKColor(70, 40, 10));
        root.GetComponent<LockBadgeArt>()!.SetText("\u25B6 AD");
        return root;
    }

    /// <summary>The score lock: the padlock with the score still needed.</summary>
    public static SceneObject BuildScoreLockArt(SceneObject? holder)
    {
        var root = BuildLock(holder, "celltargetlockart", new SKColor(255, 255, 255), new SKColor(40, 40, 60));
        root.GetComponent<LockBadgeArt>()!.SetText("0");
        return root;
    }

    /// <summary>The tag's size in world units (a cell is 1.745 across its flats).</summary>
    public static readonly Vector2 TagSize = new(1.36f, 0.64f);

    // The same padlock the ad-locked cells wear, standing up toward the camera and lifted off the
    // tile so no part sinks into it; the tag hangs under it. Facing the camera, both look the same
    // at every turn of the board.
    private static SceneObject BuildLock(SceneObject? holder, string name, SKColor tagFill, SKColor tagInk)
    {
        var root = holder == null ? new SceneObject(name) : new SceneObject(name, holder);
        var art = root.AddComponent<LockBadgeArt>();
        art.TagFill = tagFill;
        art.TagInk = tagInk;
        var padlock = Node("Padlock", root, new Vector3(0, 0, -0.4f)).AddComponent<WorldImage>();
        padlock.Texture = BoardArt.PadlockTexture();
        padlock.Pivot = new Vector2(0.5f, 0.15f);
        padlock.SetHeightKeepingAspect(0.72f);
        padlock.FaceCamera = true;
        padlock.SortingOrder = 8;
        // The number is what the player reads: the tag spans most of the cell, so three digits stay
        // legible where a cell is drawn 60 pixels wide (a 540x1080 window).
        var tag = Node("Tag", root, new Vector3(0, 0, -0.42f)).AddComponent<WorldImage>();
        tag.Pivot = new Vector2(0.5f, 1.1f);
        tag.Size = TagSize;
        tag.FaceCamera = true;
        tag.SortingOrder = 9;
        art.Tag = tag;
        return root;
    }
}
