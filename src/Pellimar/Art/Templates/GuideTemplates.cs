using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// The guides' own art: the 3D arrow and the white-gloved hand with their clips, the caption
/// panel and the interface hand, as registry templates.
/// </summary>
public static partial class GuideArt
{
    public const string ArrowTemplate = "arrow3d", Hand3DTemplate = "hand3d", DescribePanelTemplate = "tutorialsdescribepanel";
    public const string Hand2DTemplate = "hand2d";
    public const string TapClip = "tap", DragClip = "drag", ArrowBobClip = "arrow_bob";

    public static readonly Color ArrowColor = new(1.0f, 0.79f, 0.24f);
    public static readonly Color Glove = new(0.98f, 0.98f, 1.0f);
    public static readonly Color Cuff = new(0.31f, 0.64f, 1.0f);

    private sealed class Registered { }

    public static void EnsureRegistered(AssetRegistry registry)
    {
        WidgetArt.Register();
        GuideSprites.Register();
        if (!registry.Has<Template>(ArrowTemplate)) registry.RegisterTemplate(ArrowTemplate, holder => BuildArrow(new SceneObject(ArrowTemplate, holder)));
        if (!registry.Has<Template>(Hand3DTemplate)) registry.RegisterTemplate(Hand3DTemplate, holder => BuildHand3D(new SceneObject(Hand3DTemplate, holder)));
        if (!registry.Has<Template>(DescribePanelTemplate)) registry.RegisterTemplate(DescribePanelTemplate, BuildDescribePanel);
        if (!registry.Has<Template>(Hand2DTemplate)) registry.RegisterTemplate(Hand2DTemplate, BuildHand2D);
    }

    public static void EnsureRegistered() => EnsureRegistered(AssetRegistry.Of(World.Current));

    private static readonly object Gate = new();
    private static Mesh? _arrow, _palm, _finger, _cuff, _knuckle;

    private static Mesh Cached(ref Mesh? slot, Func<Mesh> make)
    {
        lock (Gate) return slot ??= make();
    }

    // Points toward +z (into the board): a shaft, then a wide cone whose tip is the origin.
    public static Mesh ArrowMesh => Cached(ref _arrow, () => BoosterArt.Lathe("GuideArrow", new[]
    {
        (0f, -1.05f), (0.13f, -1.05f), (0.13f, -0.42f), (0.32f, -0.42f), (0f, 0f),
    }, 28));

    // Rounded solids about their own axis; the hand stands them up the screen and flattens them.
    private static Mesh PalmMesh => Cached(ref _palm, () => BoosterArt.Lathe("GlovePalm", new[]
    {
        (0f, -0.23f), (0.2f, -0.23f), (0.25f, -0.17f), (0.27f, 0f), (0.26f, 0.16f), (0.21f, 0.23f), (0f, 0.24f),
    }, 24));
    private static Mesh FingerMesh => Cached(ref _finger, () => BoosterArt.Lathe("GloveFinger", new[]
    {
        (0f, 0f), (0.05f, 0.01f), (0.075f, 0.05f), (0.08f, 0.1f), (0.08f, 0.46f), (0.06f, 0.5f), (0f, 0.52f),
    }, 16));
    private static Mesh KnuckleMesh => Cached(ref _knuckle, () => BoosterArt.Lathe("GloveKnuckle", new[]
    {
        (0f, 0f), (0.07f, 0.01f), (0.085f, 0.06f), (0.085f, 0.2f), (0.06f, 0.24f), (0f, 0.25f),
    }, 14));
    private static Mesh CuffMesh => Cached(ref _cuff, () => BoosterArt.Lathe("GloveCuff", new[]
    {
        (0f, -0.08f), (0.27f, -0.08f), (0.29f, -0.05f), (0.29f, 0.05f), (0.27f, 0.08f), (0f, 0.08f),
    }, 24));

    private static void Renderer(SceneObject o, Mesh mesh, Material mat)
    {
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = mat;
    }

    public static SceneObject BuildArrow(SceneObject obj)
    {
        var arrow = obj.AddComponent<TutorialsArrow>();
        obj.Transform.LocalScale = new Vector3(1.5f);
        var body = new SceneObject("Body", obj);
        var lean = new SceneObject("Lean", body);
        // Leaning so the tilted board camera sees its side: the tip points down the screen onto the cell.
        lean.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.93f);
        Renderer(lean, ArrowMesh, new Material("GuideArrow", ArrowColor));
        var anim = obj.AddComponent<SkeletonPlayer>();
        anim.AddClip(ArrowBob());
        arrow.Anim = anim;
        obj.SetActive(false);
        return obj;
    }

    // The hand is built in the board camera's frame: x right, y up the screen, z away from the
    // viewer. Its fingertip sits one unit above the origin, where the offset puts the target.
    public const float HandScale = 1.7f;

    public static SceneObject BuildHand3D(SceneObject obj)
    {
        var hand = obj.AddComponent<TutorialsHand3DMono>();
        var body = new SceneObject("Body", obj);
        // The fingertip lands where the offset puts the target, whatever the hand's scale.
        var model = new SceneObject("Model", body);
        model.Transform.LocalPosition = new Vector3(0.12f, 1.8f / HandScale - 1.02f, 0);
        var glove = new Material("GuideGlove", Glove);
        var cuffMat = new Material("GuideCuff", Cuff);
        var palm = new SceneObject("Palm", model);
        palm.Transform.LocalPosition = new Vector3(0.06f, 0.3f, 0);
        palm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        palm.Transform.LocalScale = new Vector3(1f, 0.45f, 1f);
        Renderer(palm, PalmMesh, glove);
        var cuff = new SceneObject("Cuff", model);
        cuff.Transform.LocalPosition = new Vector3(0.06f, 0.02f, 0);
        cuff.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        cuff.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
        Renderer(cuff, CuffMesh, cuffMat);
        // The pointing finger up the screen; the others curled over the palm; the thumb to the side.
        var finger = new SceneObject("Finger", model);
        finger.Transform.LocalPosition = new Vector3(-0.12f, 0.5f, -0.02f);
        finger.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        Renderer(finger, FingerMesh, glove);
        for (int i = 0; i < 3; i++)
        {
            var k = new SceneObject("Knuckle" + i, model);
            k.Transform.LocalPosition = new Vector3(0.02f + 0.12f * i, 0.5f, -0.06f);
            k.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
            Renderer(k, KnuckleMesh, glove);
        }
        var thumb = new SceneObject("Thumb", model);
        thumb.Transform.LocalPosition = new Vector3(-0.2f, 0.26f, -0.06f);
        thumb.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.9f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        Renderer(thumb, KnuckleMesh, glove);
        var sg = obj.AddComponent<SkeletonPlayer>();
        sg.AddClip(Tap3D()).AddClip(Drag3D());
        hand.Sg = sg;
        obj.Transform.LocalScale = new Vector3(HandScale);
        // Drawn by the second board camera over the seats and the interface while the guide holds it.
        obj.SetLayerRecursively(Layers.NameToLayer(GameConfig.LAYER_PROP_UNLOCK));
        obj.SetActive(false);
        return obj;
    }

    // Tap: the hand presses toward the board and lifts again, 0.8 s a press.
    private static AnimationClip Tap3D() => new AnimationClip(TapClip, ClipWrap.Loop)
        .SmoothLocalPositionKeys("Body", (0f, new Vector3(0, -0.1f, -0.2f)), (0.3f, Vector3.Zero), (0.45f, Vector3.Zero), (0.8f, new Vector3(0, -0.1f, -0.2f)))
        .LocalScaleKeys("Body", (0f, Vector3.One), (0.3f, new Vector3(0.94f)), (0.45f, new Vector3(0.94f)), (0.8f, Vector3.One));

    // Drag: press down at the start and hold while the hand travels.
    private static AnimationClip Drag3D() => new AnimationClip(DragClip, ClipWrap.Once)
        .SmoothLocalPositionKeys("Body", (0f, new Vector3(0, -0.1f, -0.25f)), (0.45f, new Vector3(0, -0.1f, -0.25f)), (0.8f, Vector3.Zero))
        .LocalScaleKeys("Body", (0f, Vector3.One), (0.45f, Vector3.One), (0.8f, new Vector3(0.94f)));

    private static AnimationClip ArrowBob() => new AnimationClip(ArrowBobClip, ClipWrap.Loop)
        .SmoothLocalPositionKeys("Body", (0f, Vector3.Zero), (0.5f, new Vector3(0, 0, -0.25f)), (1f, Vector3.Zero));

    private static SceneObject BuildDescribePanel(SceneObject holder)
    {
        var obj = SceneObject.Create<RectTransform>(DescribePanelTemplate, holder);
        obj.Layer = Layers.NameToLayer("UI");
        var root = (RectTransform)obj.Transform;
        root.SizeDelta = new Vector2(940, 200);
        var panel = obj.AddComponent<TutorialsDescribePanel>();
        panel.Root = root;
        panel.AlphaChanger = obj.AddComponent<CanvasGroup>();
        panel.AlphaChanger.BlocksRaycasts = false;
        // Hung from the top, where a one-line caption's plate sits: a longer caption grows down,
        // away from the goals above.
        var bg = WidgetTemplates.Rect("BG", obj, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14.75f), new Vector2(940, 170.5f), new Vector2(0.5f, 1));
        WidgetTemplates.Img(bg, WidgetArt.PopBody, sliced: true);
        // Kept off the plate's rounded corners, where a full line of a two-line caption would sit on the rim.
        var txt = WidgetTemplates.Centered("Txt", bg.SceneObject, Vector2.Zero, new Vector2(820, 150));
        panel.BGRect = bg;
        panel.TxtRect = txt;
        panel.Txt = WidgetTemplates.Text(txt, FontType.TextSmall42, ColorType.Text_bule);
        // Long captions wrap, and the panel grows to their height.
        panel.Txt.HorizontalOverflow = Engine.Text.HorizontalWrapMode.Wrap;
        return obj;
    }

    private static SceneObject BuildHand2D(SceneObject holder)
    {
        var obj = SceneObject.Create<RectTransform>(Hand2DTemplate, holder);
        obj.Layer = Layers.NameToLayer("UI");
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(160, 160);
        var hand = obj.AddComponent<TutorialsHand2DMono>();
        hand.rect = rt;
        var body = WidgetTemplates.Centered("Body", obj, new Vector2(30, -50), new Vector2(150, 150));
        WidgetTemplates.Img(body, GuideSprites.Hand);
        var sg = obj.AddComponent<SkeletonPlayer>();
        sg.AddClip(new AnimationClip(TapClip, ClipWrap.Loop)
            .SmoothLocalPositionKeys("Body", (0f, new Vector3(30, -50, 0)), (0.3f, new Vector3(10, -20, 0)), (0.45f, new Vector3(10, -20, 0)), (0.8f, new Vector3(30, -50, 0))));
        hand.sg = sg;
        obj.SetActive(false);
        return obj;
    }
}

public static partial class PopupTemplates
{
    /// <summary>The guides' popups: the booster unlocked popup and the blocker guide popup.</summary>
    public static void EnsureGuidesRegistered(AssetRegistry registry)
    {
        Register<PanelPopBoosterUnlock>(registry, PanelPopBoosterUnlock.BuildTemplate);
        Register<PanelPopSpecialCoreGuide>(registry, PanelPopSpecialCoreGuide.BuildTemplate);
        GuideArt.EnsureRegistered(registry);
        PropUnlockTemplates.EnsureRegistered(registry);
    }
}
