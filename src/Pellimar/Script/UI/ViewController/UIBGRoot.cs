using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Pellimar;

/// <summary>
/// The background behind the board: the full-window picture drawn before every camera, its four
/// corner decorations, and the booster-use overlay that darkens it while a booster waits for its target.
/// </summary>
public partial class UIBGRoot : Component, IDrawPass
{
    public const string PROP_USE_PANEL_FADE_OUT_ANIM = "anim_prop_use_panel_fade_out";
    public const string PROP_USE_PANEL_FADE_IN_ANIM = "anim_prop_use_panel_fade_in";
    /// <summary>Darkest cover of the booster-use overlay, and how long its fades take.</summary>
    public const float PROP_USE_ALPHA = 0.45f;
    public const float PROP_USE_FADE_TIME = 0.25f;

    /// <summary>The corner decorations' size at the 1920 × 3840 screen they are drawn for, in canvas units.</summary>
    public const float CornerDesignSize = 900f;
    public const float CornerBaseWidth = 1920f, CornerBaseHeight = 3840f;

    public Texture2D? BGImg;
    /// <summary>The top-left decoration; the other three corners mirror it.</summary>
    public Texture2D? CornerImg;
    public bool BGEnabled { get; private set; } = true;
    public bool PropUseRootActive { get; private set; }
    public float PropUseAlpha { get; private set; }
    private float _propUseTarget;

    public double Order => -1000;
    public bool Visible => IsActiveAndEnabled;

    public static UIBGRoot? Instance => World.Current.FindFirst<UIBGRoot>();

    protected override void Awake()
    {
        BGImg ??= BoardBackgroundArt.Make();
        CornerImg ??= BoardBackgroundArt.MakeCorner();
    }

    /// <summary>How the corners sit on a background of <paramref name="rect"/> canvas units.</summary>
    /// <param name="Scale">what the decorations' size is multiplied by: the smaller of the two ratios to 1920 × 3840</param>
    /// <param name="TopOffset">how far the two top corners move down: twice the top safe-area height</param>
    public readonly record struct CornerLayout(float Scale, float TopOffset);

    public static CornerLayout LayoutCorners(Vector2 rect, float topSafeAreaHeight)
        => new(MathF.Min(rect.X / CornerBaseWidth, rect.Y / CornerBaseHeight), 2f * topSafeAreaHeight);

    /// <summary>Pixels per canvas unit of the interface root at a screen of the given size.</summary>
    private static float CanvasScale(int width, int height)
    {
        var scaler = UIRoot.HasInstance ? UIKit.Root.Scaler : null;
        float s = scaler?.ComputeScaleFactor(new Vector2(width, height)) ?? height / 2160f;
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }
    protected override void OnEnable() => World.Get<DrawList>()?.Add(this);
    protected override void OnDisable() => World.Get<DrawList>()?.Remove(this);
    protected override void OnDestroy() => World.Get<DrawList>()?.Remove(this);

    public void SetEnable(bool enable) => BGEnabled = enable;
    public void ChangeBG(Texture2D? sprite) { if (sprite != null) BGImg = sprite; }

    public void ShowPropUseFadeOut() { PropUseRootActive = true; _propUseTarget = PROP_USE_ALPHA; }
    public void ShowPropUseFadeIn() => _propUseTarget = 0f;

    protected override void Frame()
    {
        if (!PropUseRootActive) return;
        float step = PROP_USE_ALPHA / PROP_USE_FADE_TIME * World.Time.UnscaledDeltaTime;
        PropUseAlpha = PropUseAlpha < _propUseTarget ? MathF.Min(_propUseTarget, PropUseAlpha + step) : MathF.Max(_propUseTarget, PropUseAlpha - step);
        if (PropUseAlpha <= 0f && _propUseTarget <= 0f) PropUseRootActive = false;
    }

    public void Draw(IRenderer r)
    {
        Span<Vector2> c = stackalloc Vector2[] { new(0, 0), new(r.Width, 0), new(r.Width, r.Height), new(0, r.Height) };
        if (BGEnabled && BGImg != null) r.DrawQuad2D(BGImg, c, default, Color.White);
        if (BGEnabled && CornerImg != null) DrawCorners(r);
        if (PropUseRootActive && PropUseAlpha > 0) r.DrawQuad2D(null, c, default, new Color(0.02f, 0.04f, 0.1f, PropUseAlpha));
    }

    private void DrawCorners(IRenderer r)
    {
        float s = CanvasScale(r.Width, r.Height);
        var layout = LayoutCorners(new Vector2(r.Width / s, r.Height / s), PlatformUtil.AdaptHeight.TopSafeAreaHeight);
        float size = CornerDesignSize * layout.Scale * s, drop = layout.TopOffset * s;
        float w = r.Width, top = r.Height - drop;
        Span<Vector2> q = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        // Corners in pixels, y up; the picture is the top-left corner, mirrored for the others.
        DrawCorner(r, q, uv, 0, top - size, size, false, false);
        DrawCorner(r, q, uv, w - size, top - size, size, true, false);
        DrawCorner(r, q, uv, 0, 0, size, false, true);
        DrawCorner(r, q, uv, w - size, 0, size, true, true);
    }

    private void DrawCorner(IRenderer r, Span<Vector2> q, Span<Vector2> uv, float x, float y, float size, bool mirrorX, bool mirrorY)
    {
        q[0] = new(x, y); q[1] = new(x + size, y); q[2] = new(x + size, y + size); q[3] = new(x, y + size);
        float u0 = mirrorX ? 1 : 0, u1 = 1 - u0, v0 = mirrorY ? 1 : 0, v1 = 1 - v0;
        uv[0] = new(u0, v0); uv[1] = new(u1, v0); uv[2] = new(u1, v1); uv[3] = new(u0, v1);
        r.DrawQuad2D(CornerImg, q, uv, Color.White);
    }
}
