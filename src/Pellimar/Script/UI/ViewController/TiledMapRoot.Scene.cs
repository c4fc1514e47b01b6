using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Pellimar;

// The board's scene objects around the root: the board camera, the second camera, the shake root,
// the finger detector and the background.
public partial class TiledMapRoot
{
    /// <summary>
    /// The board camera looks up at the board from in front of it: tilted 20° about x, so stacks
    /// (which grow toward −z) rise on screen and show their front sides, and the camera-to-board
    /// angle the seat drag lifts by is the 20° the board model assumes without a camera.
    /// </summary>
    public const float CAMERA_TILT = 20f;
    /// <summary>Distance from the camera to the board's centre along its view.</summary>
    public const float CAMERA_DISTANCE = 40f;
    /// <summary>Near and far planes: the board (within ±12 units of the view centre) and every raycast (100 units) fit.</summary>
    public const float CAMERA_NEAR = 0.3f;
    public const float CAMERA_FAR = 100f;
    public const float CAMERA_DEPTH = 0f;

    /// <summary>
    /// What the board camera draws: everything but the interface and the guide-lit pieces, which the
    /// second camera alone draws over the interface. Flying pieces ("Prop") are drawn by both: under
    /// the interface by this camera, over it by the second camera while its window is open.
    /// </summary>
    public static int BoardCullingMask => ~Layers.Mask("UI", GameConfig.LAYER_PROP_UNLOCK, ModuleTutorialsScene.LayerName);
    /// <summary>What the second camera draws: guide-lit pieces and pieces in flight to a goal.</summary>
    public static int Prop3DCullingMask => Layers.Mask(GameConfig.LAYER_PROP_UNLOCK, ICollectableExtend.FlyLayerName);

    /// <summary>Board camera pose: forward (0, sin 20°, cos 20°), looking at the world origin.</summary>
    public static Quaternion CameraRotation => MathUtil.FromEuler(new Vector3(-CAMERA_TILT, 0, 0));

    /// <summary>
    /// Builds the whole board scene (root, cameras, shake root, finger detector, background) when
    /// no template provides it. The seat row and the board are placed later by the fit.
    /// </summary>
    public static TiledMapRoot CreateBoardScene(bool withBackground = true)
    {
        BoardLayers.Register();
        var root = CreateRoot();
        var obj = root.SceneObject;

        var shake = new SceneObject("TransShakeRoot", obj);
        root.TransShakeRoot = shake.Transform;
        root.AnimTileShakeRoot = shake.AddComponent<ClipPlayer>();
        root.AnimTileShakeRoot.PlayAutomatically = false;
        root.AnimTileShakeRoot.AddClip(HammerShakeClip());

        var camObj = new SceneObject("TripleDCamera", shake);
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.NearClip = CAMERA_NEAR;
        cam.FarClip = CAMERA_FAR;
        cam.Depth = CAMERA_DEPTH;
        cam.CullingMask = BoardCullingMask;
        cam.ClearFlags = withBackground ? CameraClearFlags.Depth : CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.09f, 0.25f, 0.5f, 1f);
        var rot = CameraRotation;
        camObj.Transform.LocalRotation = rot;
        camObj.Transform.LocalPosition = -Vector3.Transform(Vector3.UnitZ, rot) * CAMERA_DISTANCE;
        cam.OrthographicSize = GameUtil.Radius2CameraSize(0);
        root.TripleDCamera = cam;

        var propObj = new SceneObject("Prop3DCamera", obj);
        var prop = propObj.AddComponent<Camera>();
        prop.Orthographic = true;
        prop.NearClip = CAMERA_NEAR;
        prop.FarClip = CAMERA_FAR + Prop3DCamera.MOVE_BACK_DISTANCE;
        prop.Depth = Prop3DCamera.CAMERA_DEPTH;
        prop.CullingMask = Prop3DCullingMask;
        prop.ClearFlags = CameraClearFlags.Depth;
        prop.Enabled = false;
        propObj.AddComponent<Prop3DCamera>();
        root.TripleDCamera_UnlockProp = prop;

        root.FingerDetector = obj.AddComponent<FingerDetector>();

        if (withBackground) new SceneObject("UIBGRoot").AddComponent<UIBGRoot>();
        return root;
    }

    /// <summary>The hammer's blow: a short, fading jolt of the view, down then settling.</summary>
    public static AnimationClip HammerShakeClip() =>
        new AnimationClip(SHAKE_SCREEN_CLIP_NAME).LocalPositionKeys("",
            (0f, Vector3.Zero), (0.04f, new Vector3(0.12f, -0.22f, 0)), (0.09f, new Vector3(-0.14f, 0.12f, 0)),
            (0.15f, new Vector3(0.08f, -0.07f, 0)), (0.22f, new Vector3(-0.03f, 0.03f, 0)), (0.3f, Vector3.Zero));
}

public static partial class BoardLayers
{
    /// <summary>
    /// Names the board's layers in a fixed order so their indices match the constants above
    /// (the first free named slot is 8). Harmless when they are named already.
    /// </summary>
    public static void Register()
    {
        Layers.NameToLayer(GameConfig.LAYER_HEXAGON_ALTERNATE);
        Layers.NameToLayer(GameConfig.LAYER_HEXAGON_SWAP_MODE);
        Layers.NameToLayer(GameConfig.LAYER_PROP_UNLOCK);
        Layers.NameToLayer(GameConfig.LAYER_HEXAGON_TILED);
    }
}
