using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// What a canvas hands its graphics while drawing: the renderer, the camera that maps the
/// canvas's world to screen pixels, and the canvas scale. Texture coordinates given here have
/// v = 0 at the texture's top row (as pixels are stored); the renderer's uvs have v = 0 at the
/// bottom, so they are flipped on the way out.
/// </summary>
public sealed class UiDrawContext
{
    [ThreadStatic] private static UiDrawContext? _shared;
    public IRenderer Renderer { get; private set; } = NullRenderer.Instance;
    public IUiCamera Camera { get; private set; } = ScreenUiCamera.Instance;
    public float ScaleFactor { get; private set; } = 1;
    private bool _identity;

    internal static UiDrawContext For(IRenderer r, IUiCamera cam, float scale)
    {
        var c = _shared ??= new UiDrawContext();
        c.Renderer = r; c.Camera = cam; c.ScaleFactor = scale; c._identity = cam is ScreenUiCamera;
        return c;
    }

    private Vector2 ToScreen(Vector3 local, in Matrix4x4 m)
    {
        var w = Vector3.Transform(local, m);
        if (_identity) return new Vector2(w.X, w.Y);
        var s = Camera.WorldToScreenPoint(w);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A quad over the local box (x0,y0)-(x1,y1) with uvs (u0..u1, vBottom..vTop).</summary>
    public void Quad(Texture2D? tex, in Matrix4x4 m, float x0, float y0, float x1, float y1,
        float u0, float vBottom, float u1, float vTop, Color tint)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Span<Vector2> c = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        c[0] = ToScreen(new Vector3(x0, y0, 0), m);
        c[1] = ToScreen(new Vector3(x1, y0, 0), m);
        c[2] = ToScreen(new Vector3(x1, y1, 0), m);
        c[3] = ToScreen(new Vector3(x0, y1, 0), m);
        uv[0] = new Vector2(u0, 1 - vBottom); uv[1] = new Vector2(u1, 1 - vBottom); uv[2] = new Vector2(u1, 1 - vTop); uv[3] = new Vector2(u0, 1 - vTop);
        Renderer.DrawQuad2D(tex, c, uv, tint);
    }

    /// <summary>Any four local corners (bottom-left, bottom-right, top-right, top-left) with their uvs.</summary>
    public void Quad(Texture2D? tex, in Matrix4x4 m, ReadOnlySpan<Vector2> local, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++) { c[i] = ToScreen(new Vector3(local[i], 0), m); uv[i] = new Vector2(uvs[i].X, 1 - uvs[i].Y); }
        Renderer.DrawQuad2D(tex, c, uv, tint);
    }
}

/// <summary>
/// Something drawn on a canvas: a colour (tweens and clips drive it), a hit-test flag and its
/// own drawing. Hit tests use the rectangle; subclasses may refine them.
/// </summary>
public abstract class Graphic : UiBehaviour, IColorTarget
{
    private Color _color = Color.White;
    private bool _raycastTarget = true;

    public virtual Color Color { get => _color; set { if (_color == value) return; _color = value; OnColorChanged(); } }
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>Multiplies the colour while drawing; a control's pressed or disabled tint lives here so it never overwrites <see cref="Color"/>.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>Incremented each time the graphic is drawn (tests and tools look at it).</summary>
    public int DrawCount { get; private set; }

    protected virtual void OnColorChanged() { }

    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    protected internal override void OnEnable() { RectTransform.Touch(); SetLayoutDirty(); }
    protected internal override void OnDisable() { RectTransform.Touch(); SetLayoutDirty(); }

    /// <summary>Asks the next layout pass to run (content that changes preferred sizes calls this).</summary>
    protected void SetLayoutDirty() => RectTransform.Touch();

    internal void DrawGraphic(UiDrawContext ctx, float groupAlpha)
    {
        if (!IsActiveAndEnabled) return;
        DrawCount++;
        var c = Color * StateTint;
        var tint = c with { A = c.A * groupAlpha };
        if (tint.A <= 0.001f && !DrawsWhenTransparent) return;
        OnDraw(ctx, tint);
    }

    protected virtual bool DrawsWhenTransparent => false;

    /// <summary>Draws with the final tint (colour × group alpha).</summary>
    protected abstract void OnDraw(UiDrawContext ctx, Color tint);

    /// <summary>Whether a screen point hits this graphic (rectangle test by default).</summary>
    public virtual bool Raycast(Vector2 screen, IUiCamera cam) => RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screen, cam);

    /// <summary>Sets the colour's alpha only.</summary>
    public void SetAlpha(float a) => Color = Color with { A = a };

    /// <summary>Tints towards a colour over time (the tween helper does this; here it is immediate).</summary>
    public void CrossFadeColor(Color target) => Color = target;
}
