/*
 * Shows a small looping demonstration of a blocker, filmed by a camera of its own.
 * EnsureRegistered registers the builders for the stage and the models and must run before either
 * is instantiated. BuildScene supplies the camera and CellRoot; Init then loads the model for a
 * blocker, puts it under CellRoot and starts its clip. The layer name ties the two together,
 * because the camera draws only that layer. DestroySelf removes the model and the stage.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Pellimar;

/// <summary>
/// The blocker guide's little stage: a camera and a root for one demonstration model, parked far
/// from the board on a layer of its own that the board cameras never draw.
/// </summary>
public partial class ModuleTutorialsScene : Component
{
    public const string LayerName = "TutorialsScene";
    public static readonly Vector3 ParkedPosition = new(100000, 100000, 100000);

    public Transform Trans => Transform;
    public SceneObject Obj => SceneObject;
    public Camera? Cam;
    public Transform? CellRoot;
    private ModuleTutorialsCellBase? _mainCell;

    /// <summary>
    /// Gives null once the model has been destroyed, even while the field still refers to it, so
    /// callers need only a null check.
    /// </summary>
    public ModuleTutorialsCellBase? MainCell => _mainCell is { IsDestroyed: false } c ? c : null;

    /// <summary>
    /// Returns the stage itself so calls can be chained. If no model can be loaded the stage is
    /// still parked, and MainCell is null.
    /// </summary>
    public ModuleTutorialsScene Init(EnSpecialCore core)
    {
        var template = ResourcesManager.Instance.LoadTutorialsPrefab(core);
        var obj = template?.Instantiate();
        _mainCell = obj?.GetComponent<ModuleTutorialsCellBase>();
        // A model without its component, or a stage without CellRoot, cannot be used; the branch
        // below then destroys the instance so that it is not left in the world.
        if (_mainCell != null && CellRoot != null)
        {
            _mainCell.SetParent(CellRoot);
            // The model is built outside this layer, and the stage's camera would not draw it
            // without this. It covers the children too, since the visible meshes are there.
            _mainCell.SceneObject.SetLayerRecursively(Layers.NameToLayer(LayerName));
            _mainCell.Init();
        }
        else if (obj != null) obj.Destroy();
        Transform.Position = ParkedPosition;
        return this;
    }

    public void SetPos(float x, float y, float z) => Transform.Position = new Vector3(x, y, z);

    /// <summary>
    /// Can be called again, because both the model and the stage are checked before they are
    /// destroyed. The model is hidden first and then destroyed.
    /// </summary>
    public void DestroySelf()
    {
        if (_mainCell is { IsDestroyed: false } cell)
        {
            cell.SetActive(false);
            cell.DestroySelf();
        }
        _mainCell = null;
        if (!SceneObject.IsDestroyed) SceneObject.Destroy();
    }
}

/// <summary>A blocker's demonstration model: shown, then plays its clip in a loop.</summary>
public abstract partial class ModuleTutorialsCellBase : Component
{
    public SceneObject Obj => SceneObject;
    public Transform Trans => Transform;
    public ClipPlayer? Anim;

    /// <summary>
    /// BuildModel names the clip with this and Init plays it by the same name, so it must return
    /// the same value each time.
    /// </summary>
    public abstract string AnimName();

    public virtual ModuleTutorialsCellBase Init()
    {
        // BuildModel leaves the model inactive, so it has to be switched on before its clip is
        // played.
        Obj.SetActive(true);
        Anim?.Play(AnimName());
        return this;
    }

    public void SetActive(bool on) => Obj.SetActive(on);

    /// <summary>
    /// Takes on the parent's place exactly: position, scale and rotation are reset, whatever the
    /// model had before.
    /// </summary>
    public void SetParent(Transform parent)
    {
        Transform.SetParent(parent, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        Transform.LocalRotation = Quaternion.Identity;
    }

    public void DestroySelf()
    {
        if (!SceneObject.IsDestroyed) SceneObject.Destroy();
    }
}

public partial class ModuleTutorialsDice : ModuleTutorialsCellBase { public override string AnimName() => "anim_tutorials_dice"; }
public partial class ModuleTutorialsPlate : ModuleTutorialsCellBase { public override string AnimName() => "anim_tutorials_plate"; }
public partial class ModuleTutorialsCage : ModuleTutorialsCellBase { public override string AnimName() => "anim_tutorials_cage"; }
public partial class ModuleTutorialsCannon : ModuleTutorialsCellBase { public override string AnimName() => "anim_tutorials_cannon"; }
public partial class ModuleTutorialsIceTiled : ModuleTutorialsCellBase { public override string AnimName() => "anim_tutorials_ice"; }
public partial class ModuleTutorialsBombBox : ModuleTutorialsCellBase { public override string AnimName() => "anim_tutorials_bomb_box"; }

/// <summary>
/// The demonstration scene and the six models: a board tile with a short stack and the blocker's
/// own board visual on it, turning slowly, each with its own clip.
/// </summary>
public static partial class TutorialsSceneTemplates
{
    /// <summary>
    /// One row per blocker: the key, the template to register, the board template used for the
    /// picture, and the component that names the clip. A new blocker needs a row here and a class
    /// with its AnimName.
    /// </summary>
    private static readonly (EnSpecialCore Core, string Template, string Blocker, Func<SceneObject, ModuleTutorialsCellBase> Add)[] Models =
    {
        (EnSpecialCore.Dice, "moduletutorialsdice", "moduledice", o => o.AddComponent<ModuleTutorialsDice>()),
        (EnSpecialCore.Plate, "moduletutorialsplate", "moduleplate", o => o.AddComponent<ModuleTutorialsPlate>()),
        (EnSpecialCore.Cage, "moduletutorialscage", "modulecage", o => o.AddComponent<ModuleTutorialsCage>()),
        (EnSpecialCore.Cannon, "moduletutorialscannon", "modulecannon", o => o.AddComponent<ModuleTutorialsCannon>()),
        (EnSpecialCore.IceTiled, "moduletutorialsice", "moduleice", o => o.AddComponent<ModuleTutorialsIceTiled>()),
        (EnSpecialCore.BombBox, "moduletutorialsbombbox", "modulebombbox", o => o.AddComponent<ModuleTutorialsBombBox>()),
    };

    public static void EnsureRegistered(AssetRegistry registry)
    {
        // Comes first because BuildModel later instantiates the blocker templates by name.
        BlockerArt.EnsureRegistered(registry);
        if (!registry.Has<Template>(ResourcesManager.TutorialsSceneTemplate))
            registry.RegisterTemplate(ResourcesManager.TutorialsSceneTemplate, BuildScene);
        foreach (var m in Models)
        {
            if (registry.Has<Template>(m.Template)) continue;
            // The builder runs later, at instantiation, and keeps this row's values until then.
            var model = m;
            registry.RegisterTemplate(model.Template, holder => BuildModel(holder, model.Template, model.Blocker, model.Add));
        }
    }

    private static SceneObject BuildScene(SceneObject holder)
    {
        var obj = new SceneObject(ResourcesManager.TutorialsSceneTemplate, holder);
        var scene = obj.AddComponent<ModuleTutorialsScene>();
        var camObj = new SceneObject("Cam", obj);
        var cam = camObj.AddComponent<Camera>();
        // Without perspective the model keeps its size at any distance, so the camera's distance
        // affects only clipping.
        cam.Orthographic = true;
        cam.OrthographicSize = 1.0f;
        cam.NearClip = 0.1f;
        cam.FarClip = 50f;
        cam.Depth = -10;
        // The stage's layer is the only one this camera draws, so nothing of the board appears in
        // the picture.
        cam.CullingMask = Layers.Mask(ModuleTutorialsScene.LayerName);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.83f, 0.91f, 0.98f, 1f);
        // The board's own tilt, from a little closer.
        var rot = TiledMapRoot.CameraRotation;
        // The same rotation also gives the position: the camera backs off 10 units against its
        // viewing direction from the point (0, 0, -0.35). That distance lies well between the clip
        // planes at 0.1 and 50.
        camObj.Transform.LocalRotation = rot;
        // Aimed at the middle of the model, a little above the tile.
        camObj.Transform.LocalPosition = -Vector3.Transform(Vector3.UnitZ, rot) * 10f + new Vector3(0, 0, -0.35f);
        scene.Cam = cam;
        var root = new SceneObject("CellRoot", obj);
        scene.CellRoot = root.Transform;
        // Covers only what exists now; a model added later gets the layer in Init.
        obj.SetLayerRecursively(Layers.NameToLayer(ModuleTutorialsScene.LayerName));
        return obj;
    }

    private static SceneObject BuildModel(SceneObject holder, string name, string blocker, Func<SceneObject, ModuleTutorialsCellBase> add)
    {
        var obj = new SceneObject(name, holder);
        var model = add(obj);
        // Tile and blocker hang under Turn, which the clip rotates and lifts. The model's root
        // stays free for the placement done by SetParent.
        var turn = new SceneObject("Turn", obj);
        var tile = new SceneObject("Tile", turn);
        var mr = tile.AddComponent<MeshRenderer>();
        mr.Mesh = Meshes.HexPrism(null, "TutorialsTile");
        mr.SharedMaterial = new Material("TutorialsTile", new Color(0.78f, 0.84f, 0.9f));
        tile.Transform.LocalScale = new Vector3(1f, 1f, 0.26f);
        // Half of the 0.26 thickness, so a prism of height one centred on its origin has its upper
        // face at z = 0, where the blocker stands. Up is towards negative z here.
        tile.Transform.LocalPosition = new Vector3(0, 0, 0.13f);
        var visual = AssetRegistry.Of(World.Current).Instantiate(blocker, turn);
        // If the blocker template is missing, the model still works and shows just the turning
        // tile.
        if (visual != null)
        {
            // The board visual is only a picture here: its own behaviour needs a board cell.
            var modules = new List<ModuleBase>();
            // Inactive children are included, so a module on a hidden part is disabled as well.
            visual.GetComponentsInChildren(modules, true);
            foreach (var c in modules) c.Enabled = false;
            visual.SetActive(true);
        }
        var anim = obj.AddComponent<ClipPlayer>();
        anim.PlayAutomatically = false;
        // One full turn in six seconds, 60 degrees per second. The key at 180 fixes the direction,
        // and 360 looks the same as 0, so the loop has no visible jump. The model also rises by
        // 0.08 twice per turn and is back at zero when the loop restarts.
        anim.AddClip(new AnimationClip(model.AnimName(), ClipWrap.Loop)
            .LocalRotationKeys("Turn", (0f, new Vector3(0, 0, 0)), (3f, new Vector3(0, 0, 180)), (6f, new Vector3(0, 0, 360)))
            .SmoothLocalPositionKeys("Turn", (0f, Vector3.Zero), (1.5f, new Vector3(0, 0, -0.08f)), (3f, Vector3.Zero), (4.5f, new Vector3(0, 0, -0.08f)), (6f, Vector3.Zero)));
        model.Anim = anim;
        // Stays inactive until Init switches it on and starts the clip.
        obj.SetActive(false);
        return obj;
    }
}
