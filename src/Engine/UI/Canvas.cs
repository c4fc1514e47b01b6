using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>Base of interface components: the rectangle of their object.</summary>
public abstract class UiBehaviour : Component
{
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{SceneObject.Name} needs a RectTransform (SceneObject.Create<RectTransform>)");
    public RectTransform? RectTransformOrNull => Transform as RectTransform;

    /// <summary>Called when this object's rectangle changes size or pivot.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }
}

/// <summary>
/// A drawing root. Root canvases and canvases with override sorting are draw passes, ordered by
/// sorting layer and order; other nested canvases draw with their parent. Screen-space roots are
/// sized to the screen (through their scaler) and their world units are screen pixels.
/// </summary>
public sealed class Canvas : UiBehaviour, IDrawPass
{
    private int _sortingOrder;
    private bool _overrideSorting;
    private string _sortingLayerName = "Default";
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private DrawList? _drawList;
    private int _layoutStamp = -1;
    private int _structureHash;
    internal int RegistrationIndex;
    internal readonly List<DrawEntry> Entries = new();

    public RenderMode RenderMode { get => _renderMode; set { _renderMode = value; Invalidate(); } }
    /// <summary>Order inside the sorting layer, −32768..32767.</summary>
    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = Math.Clamp(value, -32768, 32767); Invalidate(); } }
    public bool OverrideSorting { get => _overrideSorting; set { _overrideSorting = value; Invalidate(); } }
    public string SortingLayerName { get => _sortingLayerName; set { _sortingLayerName = value ?? "Default"; Invalidate(); } }
    /// <summary>The camera a world-space canvas is drawn and hit-tested through.</summary>
    public IUiCamera? WorldCamera { get; set; }
    /// <summary>False keeps the canvas out of hit tests (as if it had no raycaster).</summary>
    public bool ReceivesEvents { get; set; } = true;

    private void Invalidate() { if (World != null) UiSystem.Of(World)._dirtyOrder = true; }

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;
    public Canvas RootCanvas { get { var c = this; while (c.ParentCanvas is { } p) c = p; return c; } }

    /// <summary>True when this canvas draws as its own pass.</summary>
    public bool IsPass => IsRootCanvas || _overrideSorting;

    /// <summary>Render mode of the root (nested canvases follow it).</summary>
    public RenderMode EffectiveRenderMode => RootCanvas._renderMode;

    public IUiCamera Camera => EffectiveRenderMode == RenderMode.WorldSpace ? (RootCanvas.WorldCamera ?? ScreenUiCamera.Instance) : ScreenUiCamera.Instance;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (root._renderMode == RenderMode.WorldSpace) return 1f;
            var scaler = root.GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(UiSystem.Of(World).ScreenSize) : 1f;
        }
    }

    public int EffectiveSortingOrder => IsPass ? _sortingOrder : RootCanvas._sortingOrder;

    // ---- IDrawPass ----
    public double Order
    {
        get
        {
            var owner = IsPass ? this : RootCanvas;
            if (owner.EffectiveRenderMode == RenderMode.WorldSpace)
            {
                var cam = owner.RootCanvas.WorldCamera;
                double baseOrder = cam?.DrawOrder ?? 0;
                return baseOrder + 0.5 + (UiSorting.LayerIndex(owner._sortingLayerName) * 65536.0 + owner._sortingOrder + 32768) / 1e7;
            }
            return UiSorting.ScreenOrder(owner._sortingLayerName, owner._sortingOrder);
        }
    }

    public bool Visible => IsActiveAndEnabled && IsPass;

    protected internal override void OnEnable()
    {
        UiSystem.Of(World).Register(this);
        _drawList = Engine.Hosting.GameHost.Current?.DrawList ?? World.Get<DrawList>();
        _drawList?.Add(this);
        Invalidate();
        RectTransform.Touch();
    }

    protected internal override void OnDisable()
    {
        UiSystem.Of(World).Unregister(this);
        _drawList?.Remove(this);
        Invalidate();
        RectTransform.Touch();
    }

    protected internal override void OnTransformParentChanged() { Invalidate(); RectTransform.Touch(); }

    /// <summary>Scaler and layout, once per frame (or now when forced).</summary>
    internal void Prepare(bool force = false)
    {
        if (!IsRootCanvas) { RootCanvas.Prepare(force); return; }
        if (Transform is not RectTransform rt) return;
        if (_renderMode != RenderMode.WorldSpace)
        {
            var screen = UiSystem.Of(World).ScreenSize;
            float s = ScaleFactor;
            if (s <= 0) s = 1;
            var size = screen / s;
            if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero) { rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.Zero; }
            if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
            if (rt.SizeDelta != size) rt.SizeDelta = size;
            var pos = new Vector3(screen.X / 2, screen.Y / 2, 0);
            if (rt.Parent != null) { if (rt.Position != pos) rt.Position = pos; }
            else if (rt.LocalPosition != pos) rt.LocalPosition = pos;
            var scale = new Vector3(s, s, 1);
            if (rt.LocalScale != scale) rt.LocalScale = scale;
            if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        }
        int hash = StructureHash(Transform);
        if (force || hash != _structureHash || _layoutStamp != RectTransform.ChangeStamp)
        {
            _structureHash = hash;
            LayoutRebuilder.Rebuild(rt);
            _layoutStamp = RectTransform.ChangeStamp;
        }
    }

    private static int StructureHash(Transform t)
    {
        int h = t.SceneObject.GetHashCode();
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!ch[i].SceneObject.ActiveSelf) continue;
            h = h * 31 + StructureHash(ch[i]);
        }
        return h;
    }

    /// <summary>Rebuilds this pass's draw list: graphics in drawing order with their group and clip state.</summary>
    internal List<DrawEntry> Collect()
    {
        Prepare();
        Entries.Clear();
        FlatLayers.Clear();
        _openLayers.Clear();
        var state = InheritedState();
        Visit(Transform, state, true);
        return Entries;
    }

    internal struct VisitState
    {
        public float Alpha;
        /// <summary>Alpha relative to the innermost flattened layer (what the graphic is drawn with inside it).</summary>
        public float DrawAlpha;
        public bool Interactable, Blocks;
        public Rect? Clip;
        /// <summary>FlatLayers opened below this index lie outside a group that ignores its parents.</summary>
        public int LayerFloor;
    }

    private VisitState InheritedState()
    {
        var s = new VisitState { Alpha = 1, DrawAlpha = 1, Interactable = true, Blocks = true, Clip = null };
        if (IsRootCanvas) return s;
        // An override canvas still takes the groups and clips of the objects above it.
        var chain = _chain ??= new List<Transform>();
        chain.Clear();
        for (var t = Transform.Parent; t != null; t = t.Parent) chain.Add(t);
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var o = chain[i].SceneObject;
            // Every group on the object counts, as it does for the graphics under the object itself.
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is CanvasGroup { Enabled: true, IsDestroyed: false } g) ApplyGroup(ref s, g);
            if (o.GetComponent<Mask>() is { Enabled: true } m && chain[i] is RectTransform mrt) s.Clip = Intersect(s.Clip, m.ScreenClip(mrt, Camera));
        }
        chain.Clear();
        // Groups above another pass cannot be flattened with it: its graphics carry their alpha.
        s.DrawAlpha = s.Alpha;
        return s;
    }

    [ThreadStatic] private static List<Transform>? _chain;

    private static void ApplyGroup(ref VisitState s, CanvasGroup g)
    {
        if (g.IgnoreParentGroups) { s.Alpha = g.Alpha; s.DrawAlpha = g.Alpha; s.Interactable = g.Interactable; s.Blocks = g.BlocksRaycasts; }
        else { s.Alpha *= g.Alpha; s.DrawAlpha *= g.Alpha; s.Interactable &= g.Interactable; s.Blocks &= g.BlocksRaycasts; }
    }

    internal static Rect? Intersect(Rect? a, Rect b) => a is { } r ? r.Intersect(b) : b;

    // The pass's flattened layers in the order they open (outer before inner), and the ones
    // still open while collecting (indices into it).
    internal readonly List<LayerMark> FlatLayers = new();
    private readonly List<int> _openLayers = new();

    /// <summary>
    /// Whether a group fades its subtree as one flattened picture: partly transparent groups do.
    /// Drawing each graphic with the group's alpha instead lets a panel's own texts and icons
    /// show its body through them, and a popup's parts show the popup behind.
    /// </summary>
    private static bool Flattens(CanvasGroup g) => g.Alpha > 0f && g.Alpha < 1f && !g.IgnoreParentGroups;

    private void Visit(Transform t, VisitState s, bool isRoot)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (!isRoot && o.GetComponent<Canvas>() is { } c && c.Enabled && c.IsPass) return; // draws itself
        if (t is RectTransform rt) rt.EnsureInit();
        var comps = o.Components;
        int opened = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup { Enabled: true, IsDestroyed: false } g) continue;
            if (g.IgnoreParentGroups)
            {
                // Its alpha does not multiply with the layers around it, so those draw unflattened.
                foreach (int k in _openLayers) { var l = FlatLayers[k]; l.Broken = true; FlatLayers[k] = l; }
                s.LayerFloor = _openLayers.Count;
            }
            if (Flattens(g))
            {
                _openLayers.Add(FlatLayers.Count);
                FlatLayers.Add(new LayerMark { Begin = Entries.Count, Alpha = s.Alpha * g.Alpha, DrawAlpha = s.DrawAlpha * g.Alpha, Clip = s.Clip, LayerFloor = s.LayerFloor });
                s.Alpha *= g.Alpha; s.Interactable &= g.Interactable; s.Blocks &= g.BlocksRaycasts;
                s.DrawAlpha = 1f;
                opened++;
            }
            else ApplyGroup(ref s, g);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { IsDestroyed: false } gr && gr.Enabled)
                Entries.Add(new DrawEntry { Graphic = gr, Alpha = s.Alpha, DrawAlpha = s.DrawAlpha, Interactable = s.Interactable, Blocks = s.Blocks, Clip = s.Clip, Canvas = this, LayerFloor = s.LayerFloor });
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Mask { Enabled: true, IsDestroyed: false } m && t is RectTransform mrt)
                s.Clip = Intersect(s.Clip, m.ScreenClip(mrt, Camera));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], s, false);
        for (int i = 0; i < opened; i++) CloseLayer();
    }

    /// <summary>
    /// Ends the innermost open layer. A layer holding at most one drawn graphic gains nothing
    /// from an off-screen picture, so it melts back into its surroundings: the entries directly
    /// inside take the layer's alpha again.
    /// </summary>
    private void CloseLayer()
    {
        int depth = _openLayers.Count - 1;
        int index = _openLayers[depth];
        _openLayers.RemoveAt(depth);
        var mark = FlatLayers[index];
        mark.End = Entries.Count;
        if (mark.End - mark.Begin >= 2 && !mark.Broken)
        {
            mark.Kept = true;
            FlatLayers[index] = mark;
            return;
        }
        FlatLayers[index] = mark;
        // Entries directly inside take the alpha; a kept inner layer takes it as a whole.
        int m = index + 1;
        for (int i = mark.Begin; i < mark.End;)
        {
            while (m < FlatLayers.Count && (!FlatLayers[m].Kept || FlatLayers[m].Begin < i)) m++;
            if (m < FlatLayers.Count && FlatLayers[m].Begin == i)
            {
                var inner = FlatLayers[m];
                if (inner.LayerFloor <= depth) { inner.DrawAlpha *= mark.DrawAlpha; FlatLayers[m] = inner; }
                i = inner.End;
                m++;
                continue;
            }
            var e = Entries[i];
            if (e.LayerFloor <= depth) { e.DrawAlpha *= mark.DrawAlpha; Entries[i] = e; }
            i++;
        }
    }

    public void Draw(IRenderer renderer)
    {
        var entries = Collect();
        var layers = FlatLayers;
        var ctx = UiDrawContext.For(renderer, Camera, ScaleFactor);
        Rect? scissor = null;
        bool first = true;
        // FlatLayers the renderer could not open draw straight through: at the top, each graphic
        // with its whole alpha (the null renderer's path); inside an open layer, with the
        // refused layers' alphas multiplied in.
        var open = _drawOpen;
        open.Clear();
        int flattened = 0, next = 0;
        var refused = _refusedScales;
        refused.Clear();
        float scale = 1f;
        try
        {
            for (int i = 0; i <= entries.Count; i++)
            {
                while (open.Count > 0 && layers[open[^1]].End == i)
                {
                    var l = layers[open[^1]];
                    open.RemoveAt(open.Count - 1);
                    if (refused.Count > 0) { scale = refused[^1]; refused.RemoveAt(refused.Count - 1); continue; }
                    if (first || l.Clip != scissor) { scissor = l.Clip; renderer.SetScissor(scissor); first = false; }
                    flattened--;
                    renderer.EndLayer(l.DrawAlpha);
                }
                if (i == entries.Count) break;
                bool skipped = false;
                while (next < layers.Count && layers[next].Begin <= i)
                {
                    var l = layers[next++];
                    if (!l.Kept || l.Begin < i) continue;
                    if (l.Alpha <= 0.001f)
                    {
                        // Hidden as a whole: so is everything inside it.
                        while (next < layers.Count && layers[next].Begin < l.End) next++;
                        i = l.End - 1;
                        skipped = true;
                        break;
                    }
                    open.Add(next - 1);
                    if (refused.Count == 0 && renderer.BeginLayer()) { flattened++; continue; }
                    refused.Add(scale);
                    scale *= l.DrawAlpha;
                }
                if (skipped) continue;
                var e = entries[i];
                if (e.Alpha <= 0.001f) continue;
                if (first || e.Clip != scissor)
                {
                    scissor = e.Clip;
                    renderer.SetScissor(scissor);
                    first = false;
                }
                if (scissor is { } sc && (sc.Width <= 0 || sc.Height <= 0)) continue;
                e.Graphic.DrawGraphic(ctx, flattened > 0 ? e.DrawAlpha * scale : e.Alpha);
            }
        }
        finally
        {
            // A graphic that threw leaves its layers open: close them unseen.
            for (; flattened > 0; flattened--) renderer.EndLayer(0f);
        }
        if (!first && scissor != null) renderer.SetScissor(null);
    }

    private readonly List<int> _drawOpen = new();
    private readonly List<float> _refusedScales = new();

    /// <summary>Brings every canvas of the current world (scale and layout) up to date now.</summary>
    public static void ForceUpdateCanvases() => UiSystem.CurrentOrNull?.ForceUpdateCanvases();

    /// <summary>Creates a screen-space root canvas with a scaler (1080×2160 matched by height by default).</summary>
    public static Canvas CreateScreenCanvas(string name, int sortingOrder = 0, Vector2? reference = null, float match = 1f)
    {
        var obj = SceneObject.Create<RectTransform>(name);
        obj.Layer = Layers.NameToLayer("UI");
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = reference ?? new Vector2(1080, 2160);
        scaler.MatchWidthOrHeight = match;
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        obj.AddComponent<GraphicRaycaster>();
        canvas.Prepare(force: true);
        return canvas;
    }
}

/// <summary>One graphic of a pass's drawing, with the group and clip state it draws under.</summary>
internal struct DrawEntry
{
    public Graphic Graphic;
    public Canvas Canvas;
    /// <summary>The whole alpha of the groups above (hit tests and unflattened drawing use it).</summary>
    public float Alpha;
    /// <summary>Alpha inside the innermost flattened layer around it.</summary>
    public float DrawAlpha;
    public bool Interactable, Blocks;
    public Rect? Clip;
    /// <summary>FlatLayers opened below this depth do not dim it (a group above it ignores its parents).</summary>
    public int LayerFloor;
}

/// <summary>
/// A group drawn as one flattened layer: the entries Begin..End (exclusive) draw into it and it
/// is blended in once with DrawAlpha (relative to the layer around it) inside Clip.
/// </summary>
internal struct LayerMark
{
    public int Begin, End;
    /// <summary>The whole alpha of the group and those above.</summary>
    public float Alpha;
    public float DrawAlpha;
    public Rect? Clip;
    public int LayerFloor;
    /// <summary>Holds a group that ignores its parents' alpha, so it cannot be flattened.</summary>
    public bool Broken;
    /// <summary>Drawn as a layer (else its alpha went into the entries inside).</summary>
    public bool Kept;
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a screen-space root canvas so its reference resolution fits the screen.</summary>
public sealed class CanvasScaler : UiBehaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 2160);
    /// <summary>0 matches the width, 1 the height, between them a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;
    public float ConstantScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ConstantScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / ReferenceResolution.X);
        float lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }
}

/// <summary>Marks a canvas as hit-tested; disabling it takes the canvas out of hit tests.</summary>
public sealed class GraphicRaycaster : UiBehaviour
{
    public bool IgnoreReversedGraphics { get; set; } = true;
}

/// <summary>Alpha, interactivity and hit-test blocking for a subtree.</summary>
public sealed class CanvasGroup : UiBehaviour, IAlphaTarget
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set { float v = Math.Clamp(value, 0f, 1f); if (v == _alpha) return; _alpha = v; RectTransform.Touch(); } }
    public bool Interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; RectTransform.Touch(); } }
    public bool BlocksRaycasts { get => _blocks; set { if (_blocks == value) return; _blocks = value; RectTransform.Touch(); } }
    public bool IgnoreParentGroups { get => _ignore; set { if (_ignore == value) return; _ignore = value; RectTransform.Touch(); } }
    private bool _interactable = true, _blocks = true, _ignore;

    protected internal override void OnEnable() => RectTransform.Touch();
    protected internal override void OnDisable() => RectTransform.Touch();

    /// <summary>The group state an object ends up with, walking up its parents.</summary>
    public static (float alpha, bool interactable, bool blocks) Resolve(SceneObject obj)
    {
        float a = 1; bool i = true, b = true;
        for (var o = obj; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not CanvasGroup { Enabled: true, IsDestroyed: false } g) continue;
                a *= g.Alpha; i &= g.Interactable; b &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) return (a, i, b);
            }
        }
        return (a, i, b);
    }
}

/// <summary>Rectangular clipping of the children (and hit tests) to this rectangle.</summary>
public sealed class Mask : UiBehaviour
{
    /// <summary>Whether the object's own graphic is drawn (it always clips).</summary>
    public bool ShowMaskGraphic { get; set; } = true;
    /// <summary>Extra space inside the mask edges, in local units (left, bottom, right, top).</summary>
    public Vector4 Padding { get; set; }

    protected internal override void OnEnable() => RectTransform.Touch();
    protected internal override void OnDisable() => RectTransform.Touch();

    internal Rect ScreenClip(RectTransform rt, IUiCamera cam)
    {
        var r = RectTransformUtility.ScreenRect(rt, cam);
        if (Padding == Vector4.Zero) return r;
        var s = rt.LossyScale;
        return Rect.MinMax(r.XMin + Padding.X * s.X, r.YMin + Padding.Y * s.Y, r.XMax - Padding.Z * s.X, r.YMax - Padding.W * s.Y);
    }
}
