using Engine;
using Engine.Assets;
using Engine.UI;
using Engine.Text;

namespace Pellimar;

/// <summary>
/// The text outline: copies of the glyphs on a circle whose radius is the distance's x, their
/// number growing with the distance (1 to 12). Drawn by the toolkit's rasterised outline.
/// </summary>
public partial class TestOutline : Outline
{
    public const int RENDER_LIMITED = RenderLimited;

    [Cloned] private Color _gradualColor = Color.White;
    [Cloned] private int _repeatRender = 1;

    /// <summary>Colour the copies blend towards upwards; the text styles set it to the outline colour, so outlines stay flat.</summary>
    public Color GradualColor { get => _gradualColor; set => _gradualColor = value; }

    /// <summary>Copies drawn by the last pass; writing clamps to 1..12.</summary>
    [NoClone] public int RepeatRender { get => _repeatRender; set => _repeatRender = Math.Clamp(value, 1, RENDER_LIMITED); }

    /// <summary>Copies for a distance d: floor(1.2·d / (d + 6) · 12), clamped to 1..12.</summary>
    public static int RepeatFor(System.Numerics.Vector2 distance) => CopiesFor(distance);

    public override void ModifyText(TextEffectStack stack)
    {
        RepeatRender = RepeatFor(EffectDistance);
        Copies = _repeatRender;
        base.ModifyText(stack);
    }
}

/// <summary>Colours a text from its bottom colour at the lowest glyph edge to its top colour at the highest.</summary>
public partial class FontGradient : Gradient
{
    public Color topColor = Color.White;
    public Color bottomColor = Color.Black;
    public bool useGraphicAlpha = true;

    public override void ModifyText(TextEffectStack stack) => stack.SetGradient(topColor, bottomColor, false);
}

public enum Arrangement { Horizontal = 0, Vertical = 1 }

/// <summary>
/// A two-colour gradient across the text, bottom to top (vertical) or left = top colour to
/// right = bottom colour (horizontal). Changing a colour rebuilds the text at once.
/// </summary>
public partial class TextGradient : Gradient
{
    [Cloned] private Color _topColor = Color.White;
    [Cloned] private Color _bottomColor = Color.Black;
    public Arrangement arrangement = Arrangement.Vertical;

    /// <summary>Writing switches the effect off and on, which rebuilds the text.</summary>
    [NoClone] public new Color TopColor { get => _topColor; set { _topColor = value; Rebuild(); } }
    [NoClone] public new Color BottomColor { get => _bottomColor; set { _bottomColor = value; Rebuild(); } }

    public override void ModifyText(TextEffectStack stack) =>
        stack.SetGradient(_topColor, _bottomColor, arrangement == Arrangement.Horizontal);

    private void Rebuild()
    {
        if (SceneObject == null || !Enabled) return;
        Enabled = false;
        Enabled = true;
    }
}

/// <summary>The toolkit's shadow under the name the templates use.</summary>
public partial class CustomShadow : Shadow { }

/// <summary>
/// The star shimmer of reward pictures. Its shader asset cannot exist on the desktop, so the
/// parameters are kept and the graphic gets a soft light tint that breathes with the speed.
/// </summary>
public partial class Star_Effect : UiBehaviour
{
    public const string ShaderBundle = "star_effect_shader";
    public const string ShaderName = "star_effect";

    public Engine.Rendering.Texture2D? noise;
    public System.Numerics.Vector4 noise_TillingAndOffset = new(1, 1, 0, 0);
    public float speed = 0.1f;
    public float roatateStartAngle;
    public float rotateSpeed;
    public float lightIntensity = 1f;
    private AssetLoader? _resLoader = AssetLoader.Allocate();
    private float _phase;

    protected override void OnEnable()
    {
        _resLoader ??= AssetLoader.Allocate();
        Refresh();
    }

    public void Refresh() => ApplyTint();

    protected override void Frame()
    {
        _phase += World.Time.DeltaTime * MathF.Max(0.05f, speed) * MathF.Tau;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var g = SceneObject.GetComponent<Graphic>();
        if (g == null) return;
        float k = 0.08f * Math.Clamp(lightIntensity, 0f, 3f) * (0.5f + 0.5f * MathF.Sin(_phase + roatateStartAngle * MathF.PI / 180f));
        g.StateTint = new Color(1f + k, 1f + k * 0.9f, 1f + k * 0.6f, 1f);
    }

    protected override void OnDisable()
    {
        var g = SceneObject.GetComponent<Graphic>();
        if (g != null) g.StateTint = Color.White;
        _resLoader?.Release();
        _resLoader = null;
    }
}
