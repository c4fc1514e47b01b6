using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using SkiaSharp;

namespace Pellimar;

/// <summary>The look of a locked cell's badge: a padlock and a tag with its price or remaining score.</summary>
public partial class LockBadgeArt : Component
{
    public MeshRenderer? Tag;
    public SKColor TagFill = new(255, 255, 255);
    public SKColor TagInk = new(40, 40, 50);

    private string? _text;
    private Material? _tagMat;
    private static readonly Dictionary<string, Texture2D> Tags = new(StringComparer.Ordinal);

    public string? Text => _text;

    public void SetText(string text)
    {
        if (Tag == null || text == _text) return;
        _text = text;
        string key = text + "|" + TagFill + "|" + TagInk;
        Texture2D? tex;
        // Shared by every World of the process (simulate plays several at once on other threads).
        lock (Tags)
            if (!Tags.TryGetValue(key, out tex)) Tags[key] = tex = BlockerMeshes.LabelTag(text, TagFill, TagInk);
        _tagMat ??= new Material("locktag", Color.White, ShaderKind.Unlit) { RenderQueue = RenderQueue.Transparent };
        _tagMat.Texture = tex;
        Tag.SharedMaterial = _tagMat;
    }
}

public static partial class BlockerArt
{
    /// <summary>The ad lock: a violet padlock with a "▶ AD" tag; the decoration sets its price text when coins also open it.</summary>
    public static SceneObject BuildAdLockArt(SceneObject? holder)
    {
        var root = BuildLock(holder, "celladart", Color.Html("#8A63E6"), new SKColor(255, 214, 90), new SKColor(70, 40, 10));
        root.GetComponent<LockBadgeArt>()!.SetText("\u25B6 AD");
        return root;
    }

    /// <summary>The score lock: a gold padlock with the score still needed.</summary>
    public static SceneObject BuildScoreLockArt(SceneObject? holder)
    {
        var root = BuildLock(holder, "celltargetlockart", Color.Html("#F2B43C"), new SKColor(255, 255, 255), new SKColor(40, 40, 60));
        root.GetComponent<LockBadgeArt>()!.SetText("0");
        return root;
    }

    private static SceneObject BuildLock(SceneObject? holder, string name, Color body, SKColor tagFill, SKColor tagInk)
    {
        var root = holder == null ? new SceneObject(name) : new SceneObject(name, holder);
        var art = root.AddComponent<LockBadgeArt>();
        art.TagFill = tagFill;
        art.TagInk = tagInk;
        // A dark disc under the lock dims the cell it closes.
        Part("Shade", root, Meshes.Cylinder(0.8f, 0.02f, 32, "LockShade"), new Material("lockshade", new Color(0.1f, 0.12f, 0.2f, 0.35f), ShaderKind.Unlit), new Vector3(0, 0, -0.23f));
        var lockMat = Lit("padlock", Color.White);
        lockMat.SetFloat(Material.Rim, 0.4f);
        Part("Padlock", root, BlockerMeshes.Padlock(body, Color.Html("#B9BFCC"), Color.Html("#2A2533")), lockMat, new Vector3(0, 0.12f, -0.25f));
        var tag = Part("Tag", root, Meshes.Quad(0.9f, 0.45f, "LockTag"), new Material("locktag", Color.White, ShaderKind.Unlit) { RenderQueue = RenderQueue.Transparent }, new Vector3(0, -0.5f, -0.55f));
        art.Tag = tag.GetComponent<MeshRenderer>();
        return root;
    }
}
