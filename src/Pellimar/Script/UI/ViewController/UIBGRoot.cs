using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Pellimar;

/// <summary>
/// The background behind the board: the full-window picture drawn before every camera, and the
/// booster-use overlay that darkens it while a booster waits for its target.
/// </summary>
public partial class UIBGRoot : Component, IDrawPass
{
    public const string PROP_USE_PANEL_FADE_OUT_ANIM = "anim_prop_use_panel_fade_out";
    public const string PROP_USE_PANEL_FADE_IN_ANIM = "anim_prop_use_panel_fade_in";
    /// <summary>Darkest cover of the booster-use overlay, and how long its fades take.</summary>
    public const float PROP_USE_ALPHA = 0.45f;
    public const float PROP_USE_FADE_TIME = 0.25f;

    public Texture2D? BGImg;
    public bool BGEnabled { get; private set; } = true;
    public bool PropUseRootActive { get; private set; }
    public float PropUseAlpha { get; private set; }
    private float _propUseTarget;

    public double Order => -1000;
    public bool Visible => IsActiveAndEnabled;

    public static UIBGRoot? Instance => World.Current.FindFirst<UIBGRoot>();

    protected override void Awake() => BGImg ??= BoardBackgroundArt.Make();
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
        if (PropUseRootActive && PropUseAlpha > 0) r.DrawQuad2D(null, c, default, new Color(0.02f, 0.04f, 0.1f, PropUseAlpha));
    }
}
