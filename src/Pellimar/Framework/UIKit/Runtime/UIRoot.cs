using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// The interface root: the root canvas and its scaler, the pool node and one parent object per
/// screen level, made on first use of the level.
/// </summary>
public partial class UIRoot : Component
{
    public const string TemplateName = "UIRoot";
    public const string LevelLayerTemplateName = "UILevelLayer";

    /// <summary>The interface camera (screen-space canvases draw in screen pixels).</summary>
    public IUiCamera UICamera = ScreenUiCamera.Instance;
    public Canvas? RootCanvas;
    public CanvasScaler? Scaler;
    public GraphicRaycaster? Raycaster;
    /// <summary>Where pooled interface objects are parked.</summary>
    public RectTransform? RTPool;
    /// <summary>The rectangle under which the level parents are created.</summary>
    public RectTransform? RTUILayerRoot;

    private readonly Dictionary<UILevel, RectTransform> _uiLevelTransfomDic = new();
    private Template? _objUILevelLayer;

    private sealed class Slot { public UIRoot? Value; }

    /// <summary>The root: the one in the scene, else a new one from the "UIRoot" template.</summary>
    public static UIRoot Instance
    {
        get
        {
            var world = World.Current;
            var slot = world.GetOrCreate(static () => new Slot());
            if (slot.Value != null && !slot.Value.IsDestroyed) return slot.Value;
            var found = world.FindFirst<UIRoot>(includeInactive: true);
            if (found == null || found.IsDestroyed)
            {
                var registry = AssetRegistry.Of(world);
                UIKitTemplates.EnsureRegistered(registry);
                var obj = registry.Instantiate(TemplateName) ?? UIKitTemplates.BuildRoot(null);
                obj.Name = TemplateName;
                found = obj.GetComponent<UIRoot>() ?? obj.AddComponent<UIRoot>();
            }
            slot.Value = found;
            return found;
        }
    }

    // Before drawing: only the popup on top is in sight.
    protected override void LateFrame() => UIKit.RefreshCoveredPopups();

    public static bool HasInstance => World.CurrentOrNull?.Get<Slot>()?.Value is { IsDestroyed: false };

    /// <summary>The width/height match the start-up asked for; the scaler's own value follows the window's shape.</summary>
    public float RequestedMatch => _requestedMatch ?? Scaler?.MatchWidthOrHeight ?? 1f;
    private float? _requestedMatch;

    public void SetResolution(int width, int height, float match)
    {
        if (Scaler == null) return;
        Scaler.ReferenceResolution = new Vector2(width, height);
        _requestedMatch = match;
        FitWindowShape();
    }

    /// <summary>
    /// A screen narrower than the reference's shape is matched by its width, as a long phone is, so
    /// the reference layout never runs past the sides; any other keeps the match asked for. A
    /// desktop window can take any shape, and change it at any time.
    /// </summary>
    public static float MatchFor(Vector2 screen, Vector2 reference, float requested) =>
        screen.X > 0 && screen.Y > 0 && screen.X * reference.Y < reference.X * screen.Y ? 0f : requested;

    /// <summary>Applies the match the present screen needs.</summary>
    public void FitWindowShape()
    {
        if (Scaler == null) return;
        // Without a start-up the template's own match is the one asked for.
        _requestedMatch ??= Scaler.MatchWidthOrHeight;
        float match = MatchFor(UiSystem.Of(World).ScreenSize, Scaler.ReferenceResolution, RequestedMatch);
        if (Scaler.MatchWidthOrHeight != match) Scaler.MatchWidthOrHeight = match;
    }

    protected override void Frame() => FitWindowShape();

    /// <summary>The level's parent, when the level has been used.</summary>
    public RectTransform? GetLevelParent(UILevel level) =>
        _uiLevelTransfomDic.TryGetValue(level, out var t) && !t.SceneObject.IsDestroyed ? t : null;

    /// <summary>Level parents in the order their levels were first used.</summary>
    public IEnumerable<RectTransform> LevelParents => _uiLevelTransfomDic.Values;

    private RectTransform LevelParent(UILevel level)
    {
        var known = GetLevelParent(level);
        if (known != null) return known;
        var registry = AssetRegistry.Of(World);
        UIKitTemplates.EnsureRegistered(registry);
        _objUILevelLayer ??= registry.LoadTemplate(LevelLayerTemplateName);
        var obj = _objUILevelLayer?.Instantiate() ?? SceneObject.Create<RectTransform>(LevelLayerTemplateName);
        obj.Name = "RT" + level + "Layer";
        var layerRoot = RTUILayerRoot ?? (RectTransform)Transform;
        obj.Transform.SetParent(layerRoot, worldPositionStays: false);
        obj.Transform.SetAsLastSibling();
        obj.Transform.LocalScale = Vector3.One;
        obj.SetLayerRecursively(Layers.NameToLayer("UI"));
        var rt = (RectTransform)obj.Transform;
        rt.Stretch();
        _uiLevelTransfomDic[level] = rt;
        return rt;
    }

    /// <summary>
    /// Puts a new panel last under its level's parent. A panel without a canvas of its own gets one
    /// 10 above the highest order already in the level (and never below the level's base order).
    /// </summary>
    public void SetLevelOfPanel(UILevel level, UIPanel panel)
    {
        var parent = LevelParent(level);
        int? highest = null;
        foreach (var child in parent.Children)
        {
            var c = child.SceneObject.GetComponent<Canvas>();
            if (c == null) continue;
            highest = highest is { } h ? Math.Max(h, c.SortingOrder) : c.SortingOrder;
        }
        panel.Transform.SetParent(parent, worldPositionStays: false);
        panel.Transform.SetAsLastSibling();
        if (panel.SceneObject.GetComponent<Canvas>() != null) return;
        int baseOrder = (int)level * 1000;
        int order = (highest is { } m && m > baseOrder ? m : baseOrder) + 10;
        var canvas = panel.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        panel.SceneObject.AddComponent<GraphicRaycaster>();
        panel.Layer = order;
    }

    /// <summary>Shifts the orders of one level's panels so the lowest is 10 above the level's base again, keeping the gaps.</summary>
    public void ForceResetAllSortingLayer(UILevel level)
    {
        var parent = GetLevelParent(level);
        if (parent == null || parent.Children.Count == 0) return;
        int? min = null;
        foreach (var child in parent.Children)
        {
            var c = child.SceneObject.GetComponent<Canvas>();
            if (c == null) continue;
            min = min is { } v ? Math.Min(v, c.SortingOrder) : c.SortingOrder;
        }
        if (min is not { } lowest) return;
        int delta = (int)level * 1000 + 10 - lowest;
        if (delta == 0) return;
        foreach (var child in parent.Children)
        {
            var c = child.SceneObject.GetComponent<Canvas>();
            if (c != null) c.SortingOrder += delta;
        }
    }

    public override string ToString() => "UIRoot " + SceneObject?.Path;
}
