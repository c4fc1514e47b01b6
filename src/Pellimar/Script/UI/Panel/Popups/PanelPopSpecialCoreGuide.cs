/*
 * Introduces a blocker with localized text and a small 3D scene rendered into a texture, and
 * remembers which kinds were already introduced. SpecialCoreGuideBits keeps that memory as a bit
 * set in StatusUtil. On opening, the popup marks its kind, then builds or reuses the scene, points
 * its camera at a render texture and shows that texture in a RawImage. Closing or destroying the
 * popup releases the scene and the texture, so the next opening creates them again.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// The set of blocker kinds whose guide was shown, kept as two stored words. A stored value of
/// the wrong shape reads as nothing shown rather than failing the popup.
/// </summary>
public static class SpecialCoreGuideBits
{
    /// <summary>
    /// Two 32-bit words hold 64 kinds, so valid enum values run from 0 to 63. Changing this makes
    /// stored arrays of the old length read as empty.
    /// </summary>
    public const int Words = 2;

    public static int[] Read()
    {
        var stored = StatusUtil.SpecialCoreGuideBitsSymbol;
        // Returns a copy, so changing the bits does not alter the stored array until Mark writes
        // it back. Null or any other length gives a fresh array with no bit set.
        return stored is { Length: Words } ? (int[])stored.Clone() : new int[Words];
    }

    /// <summary>
    /// Keeps the bit index inside the array: 63 is the last bit of the second word, and 64 is
    /// refused.
    /// </summary>
    public static bool InRange(EnSpecialCore core) => (int)core >= 0 && (int)core < Words * 32;

    /// <summary>
    /// The range check runs first, so an out-of-range kind reads as not shown and never reaches the
    /// bit lookup.
    /// </summary>
    public static bool IsSet(int[] bits, EnSpecialCore core) => InRange(core) && BitArrayHelper.GetBool(bits, (int)core);

    /// <summary>Marks the kind shown and stores the set.</summary>
    public static void Mark(EnSpecialCore core)
    {
        // An out-of-range kind is dropped without an error, and the stored set stays as it was.
        if (!InRange(core)) return;
        var bits = Read();
        BitArrayHelper.SetBool(ref bits, (int)core, true);
        StatusUtil.SpecialCoreGuideBitsSymbol = bits;
    }
}

/// <summary>The blocker guide popup's record: which blocker.</summary>
public partial class PanelPopSpecialCoreGuideData : UIPanelData
{
    public EnSpecialCore MainCore = EnSpecialCore.Dice;
}

/// <summary>Introduces a blocker the first time it is met: title, text, a live 3D demonstration and OK.</summary>
public partial class PanelPopSpecialCoreGuide : UIPanel
{
    public const int TextureSize = 512;
    /// <summary>
    /// Owned by this popup: InitUI instantiates it and OnClose destroys it, together with the
    /// texture below.
    /// </summary>
    private ModuleTutorialsScene? _scene;
    private RenderTexture? _rt;
    private PanelPopSpecialCoreGuideData _data = new();

    public PanelBase? PanelBase;
    public PanelPopBase? PanelPopBase;
    public TextBase? TextTitle;
    public RawImage? AnimRowImg;
    public TextBase? Describe;
    public BtnCommon? BtnConfirm;

    /// <summary>
    /// Reports a destroyed scene as null, which makes InitUI build a new one instead of using a
    /// dead object.
    /// </summary>
    public ModuleTutorialsScene? Scene => _scene is { IsDestroyed: false } s ? s : null;
    public RenderTexture? Texture => _rt;
    public PanelPopSpecialCoreGuideData Data => _data;

    /// <summary>
    /// A kind without an entry still opens the popup, but InitUI then leaves the title and
    /// description as they are.
    /// </summary>
    private static readonly Dictionary<EnSpecialCore, (GLanguageKey Title, GLanguageKey Des)> Texts = new()
    {
        [EnSpecialCore.Dice] = (GLanguageKey.tutorials_dice_title, GLanguageKey.tutorials_dice_des),
        [EnSpecialCore.Plate] = (GLanguageKey.tutorials_plate_title, GLanguageKey.tutorials_plate_des),
        [EnSpecialCore.Cage] = (GLanguageKey.tutorials_cage_title, GLanguageKey.tutorials_cage_des),
        [EnSpecialCore.Cannon] = (GLanguageKey.tutorials_cannon_title, GLanguageKey.tutorials_cannon_des),
        [EnSpecialCore.IceTiled] = (GLanguageKey.tutorials_ice_tiled_title, GLanguageKey.tutorials_ice_tiled_des),
        [EnSpecialCore.BombBox] = (GLanguageKey.tutorials_bomb_title, GLanguageKey.tutorials_bomb_des),
    };

    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelPopSpecialCoreGuideData ?? new PanelPopSpecialCoreGuideData();
        mUIData = _data;
        // Shown from this moment, even if the player leaves before OK.
        SpecialCoreGuideBits.Mark(_data.MainCore);
        InitUI();
        InitEvent();
    }

    protected override void InitUI()
    {
        // Opening again while the scene is alive reuses both scene and texture; only the shown
        // blocker changes.
        if (Scene == null)
        {
            // The scene template has to be registered before the load below asks for it.
            TutorialsSceneTemplates.EnsureRegistered(AssetRegistry.Of(World));
            _scene = ResourcesManager.Instance.LoadTutorialsScene()?.Instantiate()?.GetComponent<ModuleTutorialsScene>();
            _rt = new RenderTexture(TextureSize, TextureSize, "SpecialCoreGuide");
            // Camera and image share one texture: the camera draws into it and the RawImage
            // displays it, which puts the 3D scene inside the UI.
            if (_scene?.Cam != null) _scene.Cam.TargetTexture = _rt;
            if (AnimRowImg != null) AnimRowImg.RenderTexture = _rt;
        }
        // Stays outside the creation block so that a reused scene also switches to the current
        // blocker.
        _scene?.Init(_data.MainCore);
        if (Texts.TryGetValue(_data.MainCore, out var t))
        {
            TextTitle?.LocalizationText(t.Title);
            Describe?.LocalizationText(t.Des);
        }
        BtnConfirm?.TextTitle?.LocalizationText(GLanguageKey.common_ok);
    }

    private void InitEvent()
    {
        if (BtnConfirm == null) return;
        BtnConfirm.OnClick.RemoveListener(OnClickConfirmBtn);
        BtnConfirm.OnClick.AddListener(OnClickConfirmBtn);
    }

    public void OnClickConfirmBtn()
    {
        var controller = Controller;
        if (controller != null && controller.TopPanel == this) controller.PopPanel(false);
        else CloseSelf();
    }

    public override void OnBtnEscapeClick() { }

    protected override void OnClose()
    {
        BtnConfirm?.OnClick.RemoveListener(OnClickConfirmBtn);
        // Image and camera let go of the texture before it is disposed, so neither keeps pointing
        // at a released one.
        if (AnimRowImg != null) AnimRowImg.RenderTexture = null;
        if (_scene?.Cam is { IsDestroyed: false } cam) cam.TargetTexture = null;
        _rt?.Dispose();
        // Clearing the fields makes a second OnClose harmless, which OnBeforeDestroy depends on
        // after a normal close.
        _rt = null;
        if (_scene is { IsDestroyed: false } scene) scene.DestroySelf();
        _scene = null;
    }

    protected override void OnBeforeDestroy()
    {
        // Covers a panel destroyed without being closed first, which would otherwise leave its
        // scene and texture behind.
        OnClose();
        base.OnBeforeDestroy();
    }

    protected override void ClearUIComponents()
    {
        PanelBase = null; PanelPopBase = null; TextTitle = null; AnimRowImg = null; Describe = null; BtnConfirm = null;
    }

    internal static void BuildTemplate(PanelPopSpecialCoreGuide p)
    {
        p.ShowAnimationType = AnimationType.PanelPopUp;
        p.HideAnimationType = AnimationType.PanelPopUp;
        PopupArt.Register();
        PopupTemplates.Dim(p);
        var frame = PopupTemplates.Frame(p, new Vector2(900, 1320), false, out var header, 0);
        p.PanelPopBase = header;
        // The title is the header's own text widget, not a separate label, so both fields reach
        // the same object.
        p.TextTitle = header.TextTitle;
        var f = frame.SceneObject;
        var picture = PopupTemplates.Group(f, "AnimRowImg", new Vector2(0, 150), new Vector2(600, 600));
        p.AnimRowImg = picture.SceneObject.AddComponent<RawImage>();
        p.Describe = PopupTemplates.Label(f, "Describe", new Vector2(0, -280), new Vector2(780, 200), FontType.TextSmall, ColorType.Text_bule);
        p.BtnConfirm = PopupTemplates.Button(f, "BtnConfirm", new Vector2(0, -520), BtnType.BtnText, BtnBgType.BtnBgGreen);
    }
}
