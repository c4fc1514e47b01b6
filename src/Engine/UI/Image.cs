using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or a plain colour when it has none): simple, nine-sliced by the sprite's borders, or
/// filled (horizontal, vertical, radial) by an amount.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    // Copied as it is: the property below would hand a copy the source's sprite as a lasting override.
    [Cloned] private Sprite? _override;
    private ImageType _type;
    private float _fill = 1f;

    public Sprite? Sprite { get => _sprite; set { if (_sprite == value) return; _sprite = value; SetLayoutDirty(); } }
    /// <summary>Shown instead of <see cref="Sprite"/> while set (pressed-sprite swaps use it).</summary>
    [NoClone] public Sprite? OverrideSprite { get => _override ?? _sprite; set { _override = value; SetLayoutDirty(); } }
    /// <summary>Sets the sprite by its registry name (unknown names leave no sprite).</summary>
    [NoClone] public string? SpriteName { get => _sprite?.Name; set => Sprite = SpriteRegistry.Get(value); }

    public ImageType Type { get => _type; set => _type = value; }
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>0..1.</summary>
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    /// <summary>Scales the sprite's borders when sliced.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        var s = OverrideSprite;
        if (s == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = s.Size;
    }

    // ---- layout ----
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => OverrideSprite is { } s ? (_type == ImageType.Sliced ? (s.Border.X + s.Border.Z) / s.PixelsPerUnit : s.Size.X) : 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => OverrideSprite is { } s ? (_type == ImageType.Sliced ? (s.Border.Y + s.Border.W) / s.PixelsPerUnit : s.Size.Y) : 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    protected override void OnDraw(UiDrawContext ctx, Color tint)
    {
        var rt = RectTransform;
        var r = rt.Rect;
        var m = rt.LocalToWorld;
        var sprite = OverrideSprite;
        if (GetComponent<Mask>() is { ShowMaskGraphic: false, Enabled: true }) return;
        if (sprite == null)
        {
            if (_type == ImageType.Filled) DrawFilled(ctx, null, m, r, 0, 1, 1, 0, tint);
            else ctx.Quad(null, m, r.XMin, r.YMin, r.XMax, r.YMax, 0, 1, 1, 0, tint);
            return;
        }
        var (u0, vb, u1, vt) = sprite.Uv;
        if (PreserveAspect && _type is ImageType.Simple or ImageType.Filled) r = FitAspect(r, sprite.Size);
        switch (_type)
        {
            case ImageType.Sliced when sprite.HasBorder:
                DrawSliced(ctx, sprite, m, r, tint);
                break;
            case ImageType.Filled:
                DrawFilled(ctx, sprite.Texture, m, r, u0, vb, u1, vt, tint);
                break;
            default:
                ctx.Quad(sprite.Texture, m, r.XMin, r.YMin, r.XMax, r.YMax, u0, vb, u1, vt, tint);
                break;
        }
    }

    private static Rect FitAspect(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = size.X / size.Y;
        if (r.Width / r.Height > aspect) { float w = r.Height * aspect; return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void DrawSliced(UiDrawContext ctx, Sprite s, in Matrix4x4 m, Rect r, Color tint)
    {
        var tex = s.Texture;
        float ppu = s.PixelsPerUnit * (PixelsPerUnitMultiplier <= 0 ? 1 : PixelsPerUnitMultiplier);
        // Borders in local units (left, bottom, right, top), shrunk when the rectangle is too small.
        float bl = s.Border.X / ppu, bb = s.Border.Y / ppu, br = s.Border.Z / ppu, bt = s.Border.W / ppu;
        if (bl + br > r.Width && bl + br > 0) { float k = r.Width / (bl + br); bl *= k; br *= k; }
        if (bb + bt > r.Height && bb + bt > 0) { float k = r.Height / (bb + bt); bb *= k; bt *= k; }
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + bl, r.XMax - br, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bb, r.YMax - bt, r.YMax };
        float tw = tex.Width, th = tex.Height;
        var tr = s.TextureRect;
        Span<float> us = stackalloc float[] { tr.X / tw, (tr.X + s.Border.X) / tw, (tr.X + tr.Width - s.Border.Z) / tw, (tr.X + tr.Width) / tw };
        // v grows downward in the texture: the bottom row of the sprite is at TextureRect.Y + Height.
        Span<float> vs = stackalloc float[] { (tr.Y + tr.Height) / th, (tr.Y + tr.Height - s.Border.Y) / th, (tr.Y + s.Border.W) / th, tr.Y / th };
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !FillCenter) continue;
                ctx.Quad(tex, m, xs[xi], ys[yi], xs[xi + 1], ys[yi + 1], us[xi], vs[yi], us[xi + 1], vs[yi + 1], tint);
            }
    }

    private void DrawFilled(UiDrawContext ctx, Texture2D? tex, in Matrix4x4 m, Rect r, float u0, float vb, float u1, float vt, Color tint)
    {
        float f = _fill;
        if (f <= 0) return;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * f, du = (u1 - u0) * f;
            if (FillOrigin == 1) ctx.Quad(tex, m, r.XMax - w, r.YMin, r.XMax, r.YMax, u1 - du, vb, u1, vt, tint);
            else ctx.Quad(tex, m, r.XMin, r.YMin, r.XMin + w, r.YMax, u0, vb, u0 + du, vt, tint);
            return;
        }
        if (FillMethod == FillMethod.Vertical)
        {
            float h = r.Height * f, dv = (vt - vb) * f;
            if (FillOrigin == 1) ctx.Quad(tex, m, r.XMin, r.YMax - h, r.XMax, r.YMax, u0, vt - dv, u1, vt, tint);
            else ctx.Quad(tex, m, r.XMin, r.YMin, r.XMax, r.YMin + h, u0, vb, u1, vb + dv, tint);
            return;
        }
        if (f >= 1) { ctx.Quad(tex, m, r.XMin, r.YMin, r.XMax, r.YMax, u0, vb, u1, vt, tint); return; }
        // Radial: a fan from the centre, in steps small enough to follow the rectangle's edge.
        var c = r.Center;
        float startAngle = FillOrigin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        float sweep = f * MathF.PI * 2 * (FillClockwise ? -1 : 1);
        int steps = Math.Max(1, (int)MathF.Ceiling(f * 32));
        Span<Vector2> pts = stackalloc Vector2[4];
        Span<Vector2> uvs = stackalloc Vector2[4];
        var prev = EdgePoint(r, startAngle);
        for (int i = 1; i <= steps; i++)
        {
            var next = EdgePoint(r, startAngle + sweep * i / steps);
            pts[0] = c; pts[1] = prev; pts[2] = next; pts[3] = next;
            for (int k = 0; k < 4; k++)
            {
                float tx = (pts[k].X - r.XMin) / r.Width, ty = (pts[k].Y - r.YMin) / r.Height;
                uvs[k] = new Vector2(u0 + (u1 - u0) * tx, vb + (vt - vb) * ty);
            }
            ctx.Quad(tex, m, pts, uvs, tint);
            prev = next;
        }
    }

    private static Vector2 EdgePoint(Rect r, float angle)
    {
        var c = r.Center;
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float hx = r.Width / 2, hy = r.Height / 2;
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hx / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hy / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }
}

/// <summary>A texture (or a render target's texture) shown as is, with a uv rectangle (origin bottom-left).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>A camera's off-screen target, shown instead of <see cref="Texture"/> while set and alive.</summary>
    public RenderTexture? RenderTexture { get; set; }
    /// <summary>Optional source read each frame.</summary>
    public Func<Texture2D?>? TextureSource { get; set; }

    private Texture2D? Current => RenderTexture is { IsDisposed: false } rtx ? rtx.Texture : TextureSource?.Invoke() ?? Texture;
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public void SetNativeSize()
    {
        var t = Current;
        if (t == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(t.Width * UvRect.Width, t.Height * UvRect.Height);
    }

    protected override void OnDraw(UiDrawContext ctx, Color tint)
    {
        var rt = RectTransform;
        var r = rt.Rect;
        var tex = Current;
        if (tex == null && RenderTexture != null) return; // a released target shows nothing
        var uv = UvRect;
        ctx.Quad(tex, rt.LocalToWorld, r.XMin, r.YMin, r.XMax, r.YMax, uv.XMin, 1 - uv.YMin, uv.XMax, 1 - uv.YMax, tint);
    }
}
