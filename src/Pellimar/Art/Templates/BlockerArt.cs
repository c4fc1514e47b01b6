/*
 * Builds the scene trees for the board's blockers and effects out of generated meshes, materials,
 * particle systems and keyframed clips. EnsureRegistered guards RegisterAll, which ties template
 * names to the builder methods and then registers the dice sprites. A builder creates a root under
 * the given holder, adds the component that drives it, hangs child nodes below through Node, Part
 * and Fx, and stores the nodes that component needs in its fields. Clips find their targets by
 * path strings such as "Discs/Disc2", so a node's name, its place in the tree and the clip paths
 * must change together. Height toward the viewer is negative z, except below the cage's Flip node,
 * where the sign is turned round.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Pellimar;

/// <summary>
/// The blocker visuals and board effects, modelled from the engine's primitives: plate discs, the
/// cage with its lid, the cannon, the bomb crate and its bombs, the dice, the ice and the effects
/// (muzzle flash, firework shell, bursts). Registered as templates under the pool table's names.
/// </summary>
public static partial class BlockerArt
{
    private sealed class Registered { }

    /// <summary>
    /// Negative because raised parts lie toward negative z. BuildPlate and BuildBombBox hand it to
    /// their components as the top distance, while BuildCannon passes 0.
    /// </summary>
    private const float Surface = -BlockerMeshes.Thick;

    private static readonly Color PlateWhite = Color.Html("#FFFFFF"), PlateRim = Color.Html("#E6EBF3"), PlateSide = Color.Html("#C3CCDA"), PlateGap = Color.Html("#7D8AA3");
    private static readonly Color CageDark = Color.Html("#3B3F4C"), CageLid = Color.Html("#4A4F5E"), CageKnob = Color.Html("#C9A44C");
    private static readonly Color CannonRed = Color.Html("#D8433B"), CannonGold = Color.Html("#F2C14E"), CannonBase = Color.Html("#5A5E6B");
    private static readonly Color CrateWood = Color.Html("#B9814A"), CrateDark = Color.Html("#7F5330"), BombBlack = Color.Html("#2B2D35");
    private static readonly Color IceBlue = new(0.80f, 0.93f, 1f, 0.55f), IceRim = new(0.95f, 0.99f, 1f, 0.75f);

    /// <summary>Registers every template once per registry.</summary>
    public static void EnsureRegistered(AssetRegistry registry)
    {
        // One name stands for the whole set: a registry that already holds "moduleplate" is taken
        // as complete and gets nothing more. A template added in RegisterAll is therefore not
        // picked up by a registry that was filled earlier.
        if (registry.Has<Template>("moduleplate")) return;
        RegisterAll(registry);
    }

    /// <summary>
    /// Passes the builders as delegates and makes no check for names already present;
    /// EnsureRegistered does that beforehand.
    /// </summary>
    public static void RegisterAll(AssetRegistry registry)
    {
        registry.RegisterTemplate("moduleplate", BuildPlate);
        registry.RegisterTemplate("modulecage", BuildCage);
        registry.RegisterTemplate("modulecannon", BuildCannon);
        registry.RegisterTemplate("effcannonfire", BuildCannonFire);
        registry.RegisterTemplate("effcannonbullet", BuildCannonBullet);
        registry.RegisterTemplate("modulebombbox", BuildBombBox);
        registry.RegisterTemplate("modulebomb", BuildBomb);
        registry.RegisterTemplate("moduledice", BuildDice);
        registry.RegisterTemplate("modulediceeffect", BuildDiceEffect);
        registry.RegisterTemplate("moduleice", BuildIceSnow);
        registry.RegisterTemplate("moduleiceeffect", BuildIceEffect);
        registry.RegisterTemplate("collectsnow", BuildCollectSnow);
        registry.RegisterTemplate("efftiledkillstart", BuildKillStart);
        registry.RegisterTemplate("efftiledpieces", BuildPieces);
        registry.RegisterTemplate("effrockethitblast", BuildRocketBlast);
        // The sprites go to the static SpriteRegistry and not to this registry, so a second
        // registry comes through here again and relies on the name check inside.
        RegisterDiceSprites();
    }

    // ---- small helpers ----

    private static SceneObject Node(string name, SceneObject parent, Vector3? pos = null, Vector3? euler = null, Vector3? scale = null)
    {
        var o = new SceneObject(name, parent);
        // A transform value is written only when the caller gave one, so an omitted argument
        // leaves the new object's own default instead of forcing zero, which for scale would make
        // the part vanish.
        if (pos is { } p) o.Transform.LocalPosition = p;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        if (scale is { } s) o.Transform.LocalScale = s;
        return o;
    }

    private static MeshRenderer Draw(SceneObject o, Mesh mesh, Material mat)
    {
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        // Several builders pass one material to many parts, as BuildPlate does for its three
        // discs, so a property set on it before the call counts for the whole group.
        mr.SharedMaterial = mat;
        return mr;
    }

    /// <summary>
    /// Joins Node and Draw and returns the node, so that it can in turn be the parent of further
    /// parts. The transform values pass through unchanged, null included.
    /// </summary>
    private static SceneObject Part(string name, SceneObject parent, Mesh mesh, Material mat, Vector3? pos = null, Vector3? euler = null, Vector3? scale = null)
    {
        var o = Node(name, parent, pos, euler, scale);
        Draw(o, mesh, mat);
        return o;
    }

    private static Material Lit(string name, Color c) => new(name, c);

    /// <summary>
    /// Differs from Lit by asking for the unlit shader, so the bore and the shell keep their flat
    /// colour whatever the light.
    /// </summary>
    private static Material Glow(string name, Color c)
    {
        var m = new Material(name, c, ShaderKind.Unlit);
        return m;
    }

    /// <summary>A one-shot particle system, idle until played.</summary>
    private static ParticleSystem Fx(SceneObject parent, string name, Vector3? pos, Action<ParticleSystem> setup)
    {
        var o = Node(name, parent, pos);
        var ps = o.AddComponent<ParticleSystem>();
        // These defaults describe a silent system: no start by itself, no loop and no steady
        // emission. What it emits must come from the bursts or the rate that the setup callback
        // adds.
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.RateOverTime = 0;
        ps.SimulationSpace = ParticleSpace.World;
        ps.RenderMode = ParticleRenderMode.Billboard;
        // Runs last so that the callback can override the defaults above. The bomb's fuse depends
        // on this: it turns Loop and PlayOnAwake back on, and the cannon flash changes the
        // simulation space.
        setup(ps);
        return ps;
    }

    /// <summary>
    /// Shared recipe for broken pieces, used by the plate, cage, dice, ice and tile effects. It
    /// overwrites the fields it sets, so a caller with its own size, texture or colour must assign
    /// them after this call, as BuildIceEffect and BuildPieces do.
    /// </summary>
    private static void Shards(ParticleSystem ps, Color a, Color b, int count, float duration)
    {
        ps.Duration = duration;
        ps.Bursts.Add(new Burst(0f, count));
        ps.Shape = EmitterShape.Sphere;
        ps.StartRadius = new FloatRange(0.1f, 0.5f);
        ps.StartSpeed = new FloatRange(2f, 4.5f);
        // Positive z points away from the viewer, so the pieces fall back toward the board and not
        // down the screen.
        ps.Gravity = new Vector3(0, 0, 9f);
        ps.Drag = 1.5f;
        // Lifetimes scale with the duration and stay below it. With 0.6 s the pieces live 0.3 to
        // 0.54 s, so a burst fired at time 0 is gone before the system's duration ends.
        ps.StartLifetime = new FloatRange(duration * 0.5f, duration * 0.9f);
        ps.StartSize = new FloatRange(0.14f, 0.3f);
        ps.StartRotation = new FloatRange(0, 360);
        ps.AngularVelocity = new FloatRange(-360, 360);
        ps.StartColorA = a;
        ps.StartColorB = b;
        // Full strength for the first 70 % of a piece's life, then a fade of the alpha to zero, so
        // pieces do not pop out of sight.
        ps.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.7f, Color.White), (1f, Color.White.WithAlpha(0)));
        ps.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.4f);
        ps.Texture = ParticleTextures.Spark;
    }

    private static AnimationClip Clip(string name) => new(name);

    // ---- plate: stacked white discs ----

    public const float PlateDiscHeight = 0.09f;

    /// <summary>
    /// Makes three discs and a StatePlayer with seven numbered states: rest_0 to rest_3 show that
    /// many discs, and three break states lead from one rest to the next lower one. Breaking from 3
    /// plays on Disc3 and goes on to rest_2, where Disc3 is inactive. A click state squeezes the
    /// pile without changing the count.
    /// </summary>
    private static SceneObject BuildPlate(SceneObject holder)
    {
        var root = new SceneObject("moduleplate", holder);
        var plate = root.AddComponent<ModulePlate>();
        plate._topDistance = Surface;
        var discs = Node("Discs", root);
        // A soft shadow under the stack of plates lifts it off the tile.
        Part("Shadow", root, BlockerMeshes.Disc(0.95f, 0.01f, Color.Black, Color.Black, Color.Black),
            new Material("plateshadow", new Color(0.05f, 0.08f, 0.2f, 0.28f), ShaderKind.Unlit), new Vector3(0.06f, -0.08f, -0.002f));
        var mat = Lit("plate", PlateWhite);
        mat.SetFloat(Material.Rim, 0.35f);
        for (int k = 1; k <= 3; k++)
        {
            // Nearly the same size, one raised on the other: a pile of white plates, not rings.
            float scale = 0.86f - 0.035f * (k - 1);
            // Disc 1 lies at z 0, disc 2 at -0.125 and disc 3 at -0.25, with scales 0.86, 0.825
            // and 0.79. The step is the disc height of 0.09 plus 0.035, which is also the height
            // of the gap disc. That gap disc is a child of its own disc, so it shrinks and hides
            // along with it when a clip drives the disc.
            Part("Disc" + k, discs, BlockerMeshes.Disc(scale, PlateDiscHeight, PlateWhite, PlateRim, PlateSide), mat,
                new Vector3(0, 0, -(k - 1) * (PlateDiscHeight + 0.035f)));
            // A dark underside between discs keeps the layers apart at a glance.
            Part("Gap" + k, discs.Transform.Find("Disc" + k)!.SceneObject, BlockerMeshes.Disc(scale * 0.9f, 0.035f, PlateGap, PlateGap, PlateGap), Lit("plategap", PlateGap), new Vector3(0, 0, 0.035f));
        }
        // Filled in disc order, so BreakEff[k - 1] belongs to disc k. The bursts sit at z -0.045,
        // -0.135 and -0.225, the middles of three discs stacked without gaps.
        var fx = new List<ParticleSystem>();
        for (int k = 1; k <= 3; k++)
            fx.Add(Fx(root, "BreakEff" + k, new Vector3(0, 0, -(k - 0.5f) * PlateDiscHeight), ps =>
                Shards(ps, PlateWhite, Color.Html("#BFD3F2"), 18, 0.6f)));
        plate.BreakEff = fx.ToArray();

        var anim = root.AddComponent<StatePlayer>();
        plate.Anim = anim;
        for (int n = 0; n <= 3; n++)
        {
            var rest = Clip("anim_plate_rest_" + n);
            for (int k = 1; k <= 3; k++)
            {
                // For n = 2 this turns discs 1 and 2 on and disc 3 off. Writing all three in every
                // rest clip makes the result independent of the state played before.
                rest.ActiveKeys("Discs/Disc" + k, (0f, k <= n));
                // Needed because a break clip ends with its disc at scale 0.2; without this key a
                // plate reset to a higher count would show a shrunken disc.
                rest.LocalScaleKeys("Discs/Disc" + k, (0f, Vector3.One));
            }
            anim.AddState("rest_" + n, rest);
            // The reset names lead to the rest states. Zero gets none, so rest_0 is reached as the
            // follow-up of the break from 1 to 0.
            if (n > 0) anim.AddTransition(null, "anim_plate_reset_to_" + n, "rest_" + n);
        }
        // Runs from the top disc down: a = 3 gives "anim_plate_break_3_to_2", which works on
        // Disc3. Disc a must be the topmost active one, since the clip switches it on at time 0.
        for (int a = 3; a >= 1; a--)
        {
            string name = $"anim_plate_break_{a}_to_{a - 1}";
            var c = Clip(name);
            string path = "Discs/Disc" + a;
            // A squash, a swell, then the disc bursts into shards.
            c.SmoothLocalScaleKeys(path, (0f, Vector3.One), (0.1f, new Vector3(1.08f, 1.08f, 0.6f)), (0.22f, new Vector3(1.18f, 1.18f, 1.2f)), (0.36f, new Vector3(0.2f, 0.2f, 0.2f)));
            // The disc is hidden at 0.36 s, the same moment its shrink reaches 0.2, so the small
            // remainder is not left standing.
            c.ActiveKeys(path, (0f, true), (0.36f, false));
            // The discs underneath give a little as the top one breaks. For a = 3 these are discs
            // 1 and 2, and for a = 1 the loop does nothing. They are back at scale one by 0.3 s.
            for (int k = 1; k < a; k++) c.SmoothLocalScaleKeys("Discs/Disc" + k, (0f, Vector3.One), (0.12f, new Vector3(1.03f, 1.03f, 0.85f)), (0.3f, Vector3.One));
            // Comes 0.04 s after the disc is hidden, so a receiver of the event finds it already
            // gone. If the hide time above moves later, this time has to move with it.
            c.AddEvent(0.4f, "OnBreakClipEnd");
            anim.AddState(name, c, next: "rest_" + (a - 1));
            anim.AddTransition(null, name, name);
        }
        var click = Clip("anim_plate_click");
        // Scales the parent Discs and not the single discs, so one clip serves any number of
        // remaining plates and leaves the scale of the discs themselves alone.
        click.SmoothLocalScaleKeys("Discs", (0f, Vector3.One), (0.08f, new Vector3(1.06f, 1.06f, 0.8f)), (0.2f, new Vector3(0.98f, 0.98f, 1.1f)), (0.3f, Vector3.One));
        anim.AddState("anim_plate_click", click);
        anim.AddTransition(null, "anim_plate_click", "anim_plate_click");
        // A new plate starts with all three discs showing; a lower count has to be asked for
        // through one of the reset names.
        anim.DefaultState = "rest_3";
        return root;
    }

    // ---- cage: dark bars with a lid ----

    /// <summary>Corner radius of the hexagon the bars stand on: outside a piece (0.857), inside the cell (0.938).</summary>
    public const float CageBarRadius = 0.9f;

    /// <summary>
    /// Three bar layers and a lid, each under its own mover: the component receives Bars and Lid,
    /// while the clips drive the deeper nodes, the layers and LidUp. The two kinds of motion
    /// therefore do not write to the same transform. The states follow the same rest and break
    /// scheme as the plate, with the lid going together with layer 1.
    /// </summary>
    private static SceneObject BuildCage(SceneObject holder)
    {
        var root = new SceneObject("modulecage", holder);
        var cage = root.AddComponent<ModuleCage>();
        var rope = Lit("cagerope", CageDark);
        rope.SetFloat(ModuleCage.ZMaskProperty, 5f);
        cage.RopeMaterialTemplate = rope;
        // Under the flip, +z points up toward the camera, so the lid's height is the stack's height.
        var flip = Node("Flip", root, euler: new Vector3(180, 0, 0));
        var bars = Node("Bars", flip);
        cage.RopeBarsTrans = bars.Transform;
        // A second half turn about x cancels the one in Flip, so the bar meshes stand the usual
        // way round while the Bars node between them keeps the flipped axis. LidUp does the same
        // for the lid.
        var upright = Node("Upright", bars, euler: new Vector3(180, 0, 0));
        var layers = new List<MeshRenderer[]>();
        for (int k = 1; k <= 3; k++)
        {
            // Upright bars along the hexagon's outline, just outside the stack and inside the cell.
            var angles = Enumerable.Range(0, 6).Select(i => i * 60f + (k - 1) * 20f + 10f);
            // Layer 1 has its bars at 10, 70, 130 degrees and so on, layer 2 starts at 30 and
            // layer 3 at 50. With all layers on, the 18 bars stand 20 degrees apart, and losing a
            // layer takes away one bar in three, evenly round the cage.
            var layer = Node("Layer" + k, upright);
            var mr = Draw(layer, BlockerMeshes.HexBars(CageBarRadius, 0.045f, angles, "CageBars" + k), rope);
            // The component takes an array of renderers for a layer; here a whole layer is one
            // mesh, so the array has a single entry.
            layers.Add(new[] { mr });
        }
        cage.RopeRenderersLayer1 = layers[0];
        cage.RopeRenderersLayer2 = layers[1];
        cage.RopeRenderersLayer3 = layers[2];
        var lid = Node("Lid", flip);
        cage.RopeLidTrans = lid.Transform;
        var lidUp = Node("LidUp", lid, euler: new Vector3(180, 0, 0));
        var lidMat = Lit("cagelid", CageLid);
        // A hexagonal rim with parallel bars running up the screen: prison bars, not a wheel or a grill.
        Part("LidFrame", lidUp, BlockerMeshes.HexFrame(CageBarRadius, 0.12f, 0.1f), lidMat, new Vector3(0, 0, -0.11f));
        for (int k = -2; k <= 2; k++)
        {
            // Straps stand at x -0.6, -0.3, 0, 0.3 and 0.6. With a radius of 0.9 the flat height
            // is about 1.56, which holds for the inner three and gives them a length of 1.44. At
            // 0.6 the side edges limit the height to about 1.04, so the outer straps are 0.92
            // long. The 0.12 taken off equals the second argument of HexFrame above.
            float x = k * 0.3f;
            // The hexagon's height at x: full between the flat top and bottom, shrinking toward the side corners.
            float len = MathF.Min(MathF.Sqrt(3f) * CageBarRadius, 2f * MathF.Sqrt(3f) * (CageBarRadius - MathF.Abs(x))) - 0.12f;
            Part("Strap" + (k + 2), lidUp, BlockerMeshes.StandingBox(new Vector3(0.07f, len, 0.06f), "LidStrap"), lidMat, new Vector3(x, 0, -0.13f));
        }
        // The latch centre lies at y -0.738, just inside the hexagon's flat edge at 0.779, and its
        // z of -0.17 puts it in front of the straps at -0.13.
        Part("Latch", lidUp, BlockerMeshes.StandingBox(new Vector3(0.26f, 0.16f, 0.08f), "Latch"), Lit("cageknob", CageKnob), new Vector3(0, -CageBarRadius * 0.82f, -0.17f));
        // One burst serves all three cuts, whereas the plate has one for each disc.
        cage.BreakEff = Fx(root, "BreakEff", new Vector3(0, 0, -0.4f), ps => Shards(ps, CageDark, Color.Html("#8C7A5B"), 16, 0.6f));

        var anim = root.AddComponent<StatePlayer>();
        cage.Anim = anim;
        for (int n = 0; n <= 3; n++)
        {
            var rest = Clip("anim_cage_rest_" + n);
            for (int k = 1; k <= 3; k++)
            {
                rest.ActiveKeys("Flip/Bars/Upright/Layer" + k, (0f, k <= n));
                rest.LocalScaleKeys("Flip/Bars/Upright/Layer" + k, (0f, Vector3.One));
            }
            // The lid shows as long as one layer is left and disappears at zero.
            rest.ActiveKeys("Flip/Lid/LidUp", (0f, n > 0));
            // The last cut leaves LidUp displaced and shrunk to 0.05, so the rest clips must put
            // back both position and scale, or a cage reset afterwards would have no visible lid
            // in place.
            rest.LocalPositionKeys("Flip/Lid/LidUp", (0f, Vector3.Zero));
            rest.LocalScaleKeys("Flip/Lid/LidUp", (0f, Vector3.One));
            anim.AddState("rest_" + n, rest);
            if (n > 0) anim.AddTransition(null, "anim_cage_reset_to_" + n, "rest_" + n);
        }
        for (int a = 3; a >= 1; a--)
        {
            string name = $"anim_cage_break_{a}_to_{a - 1}";
            var c = Clip(name);
            string path = "Flip/Bars/Upright/Layer" + a;
            // The cut bars spring outward and vanish; the last cut also throws the lid off.
            c.SmoothLocalScaleKeys(path, (0f, Vector3.One), (0.12f, new Vector3(1.12f, 1.12f, 1f)), (0.32f, new Vector3(1.5f, 1.5f, 0.3f)));
            // The bars vanish at 0.32 s, when their outward swing is complete.
            c.ActiveKeys(path, (0f, true), (0.32f, false));
            // Time of the end event. It has to lie after the last part is hidden: the bars go at
            // 0.32 s, so 0.4 s is enough for the cuts from 3 and from 2.
            float len = 0.4f;
            if (a == 1)
            {
                c.SmoothLocalPositionKeys("Flip/Lid/LidUp", (0f, Vector3.Zero), (0.25f, new Vector3(0, 0, -0.9f)), (0.5f, new Vector3(0, 0, -1.4f)));
                c.SmoothLocalScaleKeys("Flip/Lid/LidUp", (0f, Vector3.One), (0.3f, new Vector3(1.1f)), (0.5f, new Vector3(0.05f)));
                c.ActiveKeys("Flip/Lid/LidUp", (0f, true), (0.5f, false));
                // The lid is hidden at 0.5 s, so the event of the last cut waits until 0.55 s.
                len = 0.55f;
            }
            c.AddEvent(len, "OnBreakClipEnd");
            anim.AddState(name, c, next: "rest_" + (a - 1));
            anim.AddTransition(null, name, name);
        }
        anim.DefaultState = "rest_3";
        return root;
    }

    // ---- cannon: a squat barrel on a base ----

    public const float CannonRestTilt = 58f, CannonUpTilt = 22f;

    /// <summary>
    /// The four clips carry names taken from constants on ModuleCannon, so the component and this
    /// builder agree on them. The poses chain: up ends at tilt 22 and z -0.74, fire holds that
    /// tilt, and down starts from the same values and returns to tilt 58 and z -0.62. Changing one
    /// end pose means changing the neighbouring clip, or the barrel jumps.
    /// </summary>
    private static SceneObject BuildCannon(SceneObject holder)
    {
        var root = new SceneObject("modulecannon", holder);
        var cannon = root.AddComponent<ModuleCannon>();
        cannon._topDis = 0f;
        var baseMat = Lit("cannonbase", CannonBase);
        Part("Base", root, Meshes.HexPrism(new HexPrismShape
        {
            AcrossCorners = 1.8f, AcrossFlats = 1.64f, Height = 0.3f, Bevel = 0.06f,
            TopColor = Color.Html("#6E7383"), RimColor = CannonBase, RimWidth = 0.14f, SideColor = Color.Html("#464956"),
        }, "CannonBase"), baseMat);
        var red = Lit("cannonred", CannonRed);
        red.SetFloat(Material.Rim, 0.4f);
        var gold = Lit("cannongold", CannonGold);
        // Two wheels-like cheeks hold the barrel.
        Part("CheekL", root, BlockerMeshes.StandingBox(new Vector3(0.14f, 0.7f, 0.5f), "Cheek"), baseMat, new Vector3(-0.52f, 0, -0.3f));
        Part("CheekR", root, BlockerMeshes.StandingBox(new Vector3(0.14f, 0.7f, 0.5f), "Cheek"), baseMat, new Vector3(0.52f, 0, -0.3f));
        // Two nested nodes split the motion: Barrel carries lift and tilt, Recoil carries squash
        // and kick. Since Recoil lies inside, its z axis is the barrel's own axis, and the kick
        // runs along the barrel at whatever tilt it has.
        var pivot = Node("Barrel", root, new Vector3(0, 0, -0.62f), new Vector3(CannonRestTilt, 0, 0));
        var recoil = Node("Recoil", pivot);
        Part("Breech", recoil, Meshes.Cylinder(0.42f, 0.3f, 20, "Breech"), red, new Vector3(0, 0, 0.15f));
        Part("Tube", recoil, Meshes.Cylinder(0.36f, 0.95f, 20, "Tube"), red);
        Part("Ring1", recoil, Meshes.Cylinder(0.39f, 0.08f, 20, "Ring"), gold, new Vector3(0, 0, -0.3f));
        Part("Muzzle", recoil, Meshes.Cylinder(0.42f, 0.14f, 20, "MuzzleRing"), gold, new Vector3(0, 0, -0.86f));
        Part("Bore", recoil, Meshes.Cylinder(0.24f, 0.02f, 16, "Bore"), Glow("cannonbore", Color.Html("#1C1B22")), new Vector3(0, 0, -1.0f));
        // Lies 0.05 beyond the bore disc and under Recoil, so the point follows tilt, lift and
        // kick, and a shot started from it leaves from the mouth of the barrel.
        var muzzle = Node("MuzzlePoint", recoil, new Vector3(0, 0, -1.05f));
        cannon.MuzzleTrans = muzzle.Transform;

        var anim = root.AddComponent<ClipPlayer>();
        anim.PlayAutomatically = false;
        cannon.Anim = anim;
        var reset = Clip(ModuleCannon.CANNON_RESET);
        // The second key repeats the first, which gives the clip a short length of 0.05 s with no
        // movement in it.
        reset.LocalRotationKeys("Barrel", (0f, new Vector3(CannonRestTilt, 0, 0)), (0.05f, new Vector3(CannonRestTilt, 0, 0)));
        reset.LocalPositionKeys("Barrel/Recoil", (0f, Vector3.Zero));
        reset.LocalScaleKeys("Barrel/Recoil", (0f, Vector3.One));
        anim.AddClip(reset);
        var up = Clip(ModuleCannon.CANNON_UP);
        up.SmoothLocalPositionKeys("Barrel", (0f, new Vector3(0, 0, -0.62f)), (0.2f, new Vector3(0, 0, -0.8f)), (0.35f, new Vector3(0, 0, -0.74f)));
        // The tilt overshoots to 16 degrees at 0.22 s and falls back to 22, in step with the lift
        // above, which goes to -0.8 before it settles at -0.74.
        up.LocalRotationKeys("Barrel", (0f, new Vector3(CannonRestTilt, 0, 0)), (0.22f, new Vector3(CannonUpTilt - 6, 0, 0)), (0.35f, new Vector3(CannonUpTilt, 0, 0)));
        anim.AddClip(up);
        var fire = Clip(ModuleCannon.CANNON_FIRE);
        // Aim, a short charge, the shot at 0.3 s, the kick and the settle.
        fire.SmoothLocalScaleKeys("Barrel/Recoil", (0f, Vector3.One), (0.24f, new Vector3(1.12f, 1.12f, 0.86f)), (0.3f, new Vector3(0.9f, 0.9f, 1.15f)), (0.42f, Vector3.One), (0.55f, Vector3.One));
        // No shift until the shot at 0.3 s, then 0.22 back along the barrel within 0.06 s and a
        // slower return by 0.55 s.
        fire.SmoothLocalPositionKeys("Barrel/Recoil", (0f, Vector3.Zero), (0.3f, Vector3.Zero), (0.36f, new Vector3(0, 0, 0.22f)), (0.55f, Vector3.Zero));
        // Holds the raised tilt for the whole clip. The barrel's position is not keyed here, so
        // the lift is whatever the up clip left; fire expects to be played after it.
        fire.LocalRotationKeys("Barrel", (0f, new Vector3(CannonUpTilt, 0, 0)), (0.55f, new Vector3(CannonUpTilt, 0, 0)));
        anim.AddClip(fire);
        var down = Clip(ModuleCannon.CANNON_DOWN);
        down.SmoothLocalPositionKeys("Barrel", (0f, new Vector3(0, 0, -0.74f)), (0.35f, new Vector3(0, 0, -0.62f)));
        down.LocalRotationKeys("Barrel", (0f, new Vector3(CannonUpTilt, 0, 0)), (0.35f, new Vector3(CannonRestTilt, 0, 0)));
        anim.AddClip(down);
        return root;
    }

    private static SceneObject BuildCannonFire(SceneObject holder)
    {
        var root = new SceneObject("effcannonfire", holder);
        var eff = root.AddComponent<EffCannonFire>();
        var ps = Fx(root, "Flash", null, p =>
        {
            p.Duration = 0.35f;
            p.Bursts.Add(new Burst(0f, 22));
            p.Shape = EmitterShape.Cone;
            // The cone opens along negative z of the effect's own root, the same axis along which
            // the cannon's barrel points.
            p.Direction = new Vector3(0, 0, -1);
            p.ConeAngle = 35f;
            p.StartSpeed = new FloatRange(2.5f, 5.5f);
            p.Drag = 4f;
            p.StartLifetime = new FloatRange(0.18f, 0.32f);
            p.StartSize = new FloatRange(0.25f, 0.55f);
            p.StartColorA = Color.Html("#FFE08A");
            p.StartColorB = Color.Html("#FF7A2E");
            p.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
            // Overrides the world space set by Fx, so the flash stays in the frame of the effect
            // and moves and turns with it.
            p.SimulationSpace = ParticleSpace.Local;
        });
        eff.MainParticle = ps;
        eff.MainParticleObj = ps.SceneObject;
        return root;
    }

    /// <summary>
    /// Two independent halves: Bullet carries the shell and its trail, Blast carries the final
    /// burst. They are siblings, so the component can move or hide one without touching the other.
    /// </summary>
    private static SceneObject BuildCannonBullet(SceneObject holder)
    {
        var root = new SceneObject("effcannonbullet", holder);
        var eff = root.AddComponent<EffCannonBullet>();
        var bullet = Node("Bullet", root);
        Part("Shell", bullet, Meshes.Cylinder(0.16f, 0.34f, 12, "Shell"), Glow("shell", Color.Html("#FFD65C")), new Vector3(0, 0, 0.17f));
        var trail = Fx(bullet, "Trail", null, p =>
        {
            // The trail overrides the one-shot defaults and emits steadily. At 70 particles a
            // second with lives of 0.25 to 0.45 s, about 25 are alive at a time. It keeps the
            // world space from Fx, so they stay behind as the shell flies on.
            p.Loop = true;
            p.Duration = 1f;
            p.RateOverTime = 70f;
            p.Shape = EmitterShape.Sphere;
            p.StartSpeed = new FloatRange(0.1f, 0.5f);
            p.StartLifetime = new FloatRange(0.25f, 0.45f);
            p.StartSize = new FloatRange(0.18f, 0.34f);
            p.StartColorA = Color.Html("#FFF1B8");
            p.StartColorB = Color.Html("#FF9A3C");
            p.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
            p.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.2f);
        });
        var blast = Node("Blast", root);
        var burst = Fx(blast, "Burst", null, p =>
        {
            p.Duration = 1.1f;
            p.Bursts.Add(new Burst(0f, 70));
            // A second, smaller wave follows after 0.12 s. Together that makes 100 particles, half
            // of the MaxParticles limit set below; larger bursts need a look at that limit.
            p.Bursts.Add(new Burst(0.12f, 30));
            p.Shape = EmitterShape.Circle;
            p.StartSpeed = new FloatRange(3.5f, 7.5f);
            p.Drag = 2.2f;
            // Pulls down the screen along y, unlike Shards, which pulls into the board along z.
            p.Gravity = new Vector3(0, -2.5f, 0);
            p.StartLifetime = new FloatRange(0.6f, 1.0f);
            p.StartSize = new FloatRange(0.22f, 0.42f);
            p.StartColorA = Color.Html("#FF5FA2");
            p.StartColorB = Color.Html("#FFE45C");
            p.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.6f, Color.White), (1f, Color.White.WithAlpha(0)));
            p.Texture = ParticleTextures.Star;
            p.MaxParticles = 200;
        });
        eff.BulletTrans = bullet.Transform;
        eff.BullectParticleObj = trail.SceneObject;
        eff.BulletParticle = trail;
        eff.BlastTrans = blast.Transform;
        eff.MainParticleObj = burst.SceneObject;
        eff.MainParticle = burst;
        // Both particle objects start inactive, and so have to be switched on before they can show
        // anything.
        trail.SceneObject.SetActive(false);
        burst.SceneObject.SetActive(false);
        return root;
    }

    // ---- bomb box: a crate with numbered bombs ----

    // The first bomb sits in the middle, the others round it, so any count stays centred on the crate.
    public static readonly Vector3[] BombSlots =
    {
        new(0f, 0f, -0.6f), new(0f, 0.48f, -0.6f), new(-0.42f, -0.26f, -0.6f), new(0.42f, -0.26f, -0.6f),
    };

    /// <summary>
    /// Builds the crate and four bombs in the places given by BombSlots. The clips count like the
    /// plate's, but go into a ClipPlayer, which gets no states or transitions here: the reset clips
    /// show the first n bombs, the step clips send off bomb n, and a last clip shrinks the crate.
    /// </summary>
    private static SceneObject BuildBombBox(SceneObject holder)
    {
        var root = new SceneObject("modulebombbox", holder);
        var box = root.AddComponent<ModuleBombBox>();
        box._topDis = Surface;
        var crate = Node("Crate", root);
        var wood = Lit("cratewood", CrateWood);
        var dark = Lit("cratedark", CrateDark);
        // A hexagonal crate inside its cell: planked top, a dark frame round the rim.
        Part("Body", crate, Meshes.HexPrism(new HexPrismShape
        {
            AcrossCorners = 1.8f, AcrossFlats = 1.56f, Height = 0.5f, Bevel = 0.05f,
            TopColor = Color.White, RimColor = Color.Html("#8A5A33"), RimWidth = 0.13f, SideColor = Color.Html("#A8743F"),
            SeamHeight = 0.06f, SeamColor = Color.Html("#6B4426"),
        }, "Crate"), wood);
        for (int k = -2; k <= 2; k++)
        {
            // Gaps between the planks, each as long as the hexagon is wide there.
            float y = (k + 0.5f) * 0.28f;
            // The candidates are y -0.42, -0.14, 0.14, 0.42 and 0.70. The last is beyond the limit
            // and is dropped, which leaves four gaps placed evenly about the centre.
            if (MathF.Abs(y) > 0.62f) continue;
            // The 0.77 is the body's corner radius of 0.9 less the rim width of 0.13, so the gaps
            // end at the frame. The half width of such a hexagon shrinks by |y| / √3, which gives
            // lengths of about 1.38 at y 0.14 and 1.06 at 0.42.
            float len = 2f * (0.77f - MathF.Abs(y) / MathF.Sqrt(3f));
            // The strip is 0.005 higher than the body's 0.5, which keeps the two top faces from
            // coinciding.
            Part("Plank" + (k + 2), crate, BlockerMeshes.StandingBox(new Vector3(len, 0.035f, 0.505f), "PlankGap"), dark, new Vector3(0, y, 0));
        }
        var bombs = new List<Transform>();
        var body = Lit("bombbody", BombBlack);
        body.SetFloat(Material.Rim, 0.5f);
        body.SetFloat(Material.Specular, 0.6f);
        // One mesh serves all four balls; size and colours are the same, and the number comes from
        // a separate quad.
        var bombMesh = BlockerMeshes.BombBody(0.29f, BombBlack, Color.Html("#8D919E"));
        for (int n = 1; n <= 4; n++)
        {
            // The name "Bomb" + n is what the clips look for, and slot n takes entry n - 1 of
            // BombSlots.
            var slot = Node("Bomb" + n, root, BombSlots[n - 1]);
            Part("Ball", slot, bombMesh, body);
            Part("Fuse", slot, Meshes.Cylinder(0.045f, 0.18f, 6, "Fuse"), Lit("fuse", Color.Html("#D9C27A")), new Vector3(0.12f, 0.14f, -0.34f));
            // One material per bomb, because each carries its own texture with the number drawn on
            // it.
            var badge = new Material("bombnumber" + n, Color.White, ShaderKind.Unlit)
            {
                RenderQueue = RenderQueue.Transparent,
                Texture = BlockerMeshes.NumberBadge(n.ToString(System.Globalization.CultureInfo.InvariantCulture), new SKColor(255, 236, 170), new SKColor(40, 36, 40)),
            };
            // At z -0.37 the quad lies in front of the ball, whose size argument is 0.29, so the
            // number is not hidden inside it.
            Part("Number", slot, Meshes.Quad(0.4f, 0.4f, "NumberQuad"), badge, new Vector3(-0.02f, -0.06f, -0.37f));
            bombs.Add(slot.Transform);
        }
        box.Bombs = bombs.ToArray();

        var anim = root.AddComponent<ClipPlayer>();
        anim.PlayAutomatically = false;
        box.Anim = anim;
        for (int n = 0; n <= 4; n++)
        {
            var c = Clip("anim_bomb_reset_to_" + n);
            for (int k = 1; k <= 4; k++)
            {
                // For n = 2 bombs 1 and 2 show and 3 and 4 do not. Bombs therefore leave from the
                // highest number down, and the one in the middle goes last.
                c.ActiveKeys("Bomb" + k, (0f, k <= n));
                // Position and scale are put back as well, since a step clip leaves its bomb
                // lifted by 0.7 and enlarged to 1.1.
                c.LocalPositionKeys("Bomb" + k, (0f, BombSlots[k - 1]));
                c.LocalScaleKeys("Bomb" + k, (0f, Vector3.One));
            }
            // Brings back a crate that the disappear clip has shrunk to 0.01.
            c.LocalScaleKeys("Crate", (0f, Vector3.One));
            anim.AddClip(c);
        }
        for (int n = 4; n >= 1; n--)
        {
            var c = Clip($"anim_bomb_box_{n}_to_{n - 1}");
            string path = "Bomb" + n;
            var s = BombSlots[n - 1];
            // The crate squeezes, the bomb pops up and leaves its slot (the flying bomb takes over).
            c.SmoothLocalScaleKeys("Crate", (0f, Vector3.One), (0.12f, new Vector3(1.08f, 1.08f, 0.8f)), (0.3f, Vector3.One));
            // The keys are offsets from the bomb's own slot, so the pop goes straight toward the
            // viewer from wherever that slot is. At 0.3 s the bomb has risen by 0.7 and is hidden
            // by the key below.
            c.SmoothLocalPositionKeys(path, (0f, s), (0.22f, s + new Vector3(0, 0, -0.5f)), (0.3f, s + new Vector3(0, 0, -0.7f)));
            c.SmoothLocalScaleKeys(path, (0f, Vector3.One), (0.15f, new Vector3(1.25f)), (0.3f, new Vector3(1.1f)));
            c.ActiveKeys(path, (0f, true), (0.3f, false));
            c.LocalScaleKeys("Crate", (0.32f, Vector3.One));
            anim.AddClip(c);
        }
        // Keys the crate alone. Bombs that are still active are not its children and would stay
        // hanging there, so the clip belongs after the step from 1 to 0.
        var gone = Clip("anim_bomb_box_disappear");
        gone.SmoothLocalScaleKeys("Crate", (0f, Vector3.One), (0.12f, new Vector3(1.12f, 1.12f, 1.2f)), (0.4f, new Vector3(0.01f)));
        anim.AddClip(gone);
        return root;
    }

    /// <summary>
    /// The flying bomb keeps its body and its blast as siblings, so the body can be hidden at the
    /// hit while the blast goes on playing. The fuse fire is a child of the body and travels and
    /// disappears with it.
    /// </summary>
    private static SceneObject BuildBomb(SceneObject holder)
    {
        var root = new SceneObject("modulebomb", holder);
        var bomb = root.AddComponent<ModuleBomb>();
        var bodyObj = Node("Body", root);
        var body = Lit("bombbody", BombBlack);
        body.SetFloat(Material.Rim, 0.5f);
        body.SetFloat(Material.Specular, 0.6f);
        Part("Ball", bodyObj, BlockerMeshes.BombBody(0.34f, BombBlack, Color.Html("#8D919E")), body);
        Part("Fuse", bodyObj, Meshes.Cylinder(0.05f, 0.2f, 6, "Fuse"), Lit("fuse", Color.Html("#D9C27A")), new Vector3(0, 0, -0.4f));
        var fire = Fx(bodyObj, "FuseFire", new Vector3(0, 0, -0.62f), p =>
        {
            p.Loop = true;
            p.Duration = 1f;
            p.RateOverTime = 45f;
            p.Shape = EmitterShape.Sphere;
            p.StartSpeed = new FloatRange(0.5f, 1.5f);
            p.StartLifetime = new FloatRange(0.15f, 0.3f);
            p.StartSize = new FloatRange(0.12f, 0.24f);
            p.StartColorA = Color.Html("#FFF0A0");
            p.StartColorB = Color.Html("#FF8A2A");
            p.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
            p.Texture = ParticleTextures.Spark;
            // Replaces the idle default from Fx: the fuse burns from the start without a call to
            // play it.
            p.PlayOnAwake = true;
        });
        var blast = Fx(root, "Blast", null, p =>
        {
            p.Duration = 0.6f;
            p.Bursts.Add(new Burst(0f, 40));
            p.Shape = EmitterShape.Sphere;
            p.StartSpeed = new FloatRange(2f, 6f);
            p.Drag = 3f;
            p.StartLifetime = new FloatRange(0.3f, 0.55f);
            p.StartSize = new FloatRange(0.4f, 0.9f);
            p.StartColorA = Color.Html("#FFD36B");
            p.StartColorB = Color.Html("#FF5A2A");
            // The tint goes from white through grey to a transparent dark grey while the particles
            // grow from 0.6 to 1.3 of their size, which turns the fire into thinning smoke.
            p.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.5f, Color.Html("#9A9A9A")), (1f, Color.Html("#606060").WithAlpha(0)));
            p.SizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 1.3f);
        });
        bomb.BombObj = bodyObj;
        bomb.BombTrans = bodyObj.Transform;
        bomb.FireObj = fire.SceneObject;
        bomb.HitBlastObj = blast.SceneObject;
        bomb.HitBlastPar = blast;
        return root;
    }

    // ---- dice ----

    private static Mesh? _dieMesh;
    /// <summary>
    /// Built on first use and then kept in a static field, so the small die and the rolling die
    /// draw the same mesh; a change to its size or colours shows in both.
    /// </summary>
    private static Mesh DieMesh => _dieMesh ??= BlockerMeshes.Die(0.62f, Color.White, Color.Html("#2E2A36"));

    /// <summary>The face-to-viewer turn of the die for each rolled value (faces 1, 2, 3).</summary>
    public static Vector3 DieFaceEuler(int rate) => rate switch
    {
        2 => new Vector3(0, 90, 0),
        3 => new Vector3(90, 0, 0),
        _ => Vector3.Zero,
    };

    private static readonly Vector3 DieTilt = new(-30, 0, 28);

    /// <summary>
    /// Offset, tilt and the 0.8 scale sit on the outer node, while the die inside has a turn of its
    /// own that picks the face. Either can be changed without working out the combined rotation
    /// again.
    /// </summary>
    private static SceneObject BuildDice(SceneObject holder)
    {
        var root = new SceneObject("moduledice", holder);
        root.AddComponent<ModuleDice>();
        var mat = Lit("die", Color.White);
        mat.SetFloat(Material.Rim, 0.3f);
        // Off to the top corner of the stack, so the stack's count stays readable beside it.
        var tilt = Node("Tilt", root, new Vector3(0.5f, 0.42f, 0), DieTilt, new Vector3(0.8f));
        // Five pips toward the viewer, two sides in view.
        Part("Die", tilt, DieMesh, mat, new Vector3(0, 0, -0.31f), euler: new Vector3(0, -90, 0));
        return root;
    }

    /// <summary>
    /// Clip player and event caster both sit on Roll, and the clip path "Die" is relative to that
    /// node. The caster holds the same particle system as the effect component, ready for the event
    /// in the middle of the roll.
    /// </summary>
    private static SceneObject BuildDiceEffect(SceneObject holder)
    {
        var root = new SceneObject("modulediceeffect", holder);
        var eff = root.AddComponent<ModuleDiceEffect>();
        var roll = Node("Roll", root);
        var die = Node("Die", roll, new Vector3(0, 0, -0.31f));
        var mat = Lit("die", Color.White);
        mat.SetFloat(Material.Rim, 0.3f);
        Part("Cube", die, DieMesh, mat, scale: new Vector3(1.35f));
        var rate = Fx(roll, "RateFx", new Vector3(0, 0, -1.4f), p =>
        {
            p.Duration = 0.9f;
            // A single particle shown as a picture: with a cone angle of 0 it goes straight up the
            // screen and toward the viewer, at speed 0.6 for 0.5 s, so it drifts about 0.3.
            p.Bursts.Add(new Burst(0f, 1));
            p.Shape = EmitterShape.Cone;
            p.Direction = new Vector3(0, 1, -1);
            p.ConeAngle = 0;
            p.StartSpeed = new FloatRange(0.6f);
            p.StartLifetime = new FloatRange(0.5f);
            p.StartSize = new FloatRange(1.1f);
            p.SizeOverLifetime = AnimationCurve.Smooth((0f, 0.4f), (0.2f, 1.15f), (0.35f, 1f), (1f, 1f));
            p.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.75f, Color.White), (1f, Color.White.WithAlpha(0)));
            p.SimulationSpace = ParticleSpace.Local;
        });
        // Hangs below the number's particle object, so the sparks share its place and are hidden
        // whenever that object is.
        var sparks = Fx(rate.SceneObject, "Sparks", null, p => Shards(p, Color.Html("#FFE45C"), Color.White, 16, 0.6f));
        eff.RateParticle = rate;
        var caster = roll.AddComponent<ModuleDiceAnimEventCaster>();
        caster.Particle = rate;
        var anim = roll.AddComponent<ClipPlayer>();
        anim.PlayAutomatically = false;
        eff.Ani = anim;
        for (int r = 1; r <= 3; r++)
        {
            // The name comes from the component's own method, so the clip is stored under the name
            // that method yields for the same value.
            var c = Clip(ModuleDiceEffect.GetClipName(r));
            // Values other than 2 and 3 get no turn, which here means r = 1.
            var face = DieFaceEuler(r);
            // Up, a tumble, a bounce, and the face settles toward the viewer; the roll lasts as long
            // as the board's dice wait (1.2 s), so the pieces fly as the die comes to rest.
            c.SmoothLocalPositionKeys("Die", (0f, new Vector3(0, 0, -0.31f)), (0.4f, new Vector3(0, 0, -1.5f)), (0.73f, new Vector3(0, 0, -0.45f)),
                (0.9f, new Vector3(0, 0, -0.75f)), (1.07f, new Vector3(0, 0, -0.5f)));
            // Full turns are added to the target so that the die visibly tumbles but still ends on
            // the right face: for r = 2 the last key is (360, 450, 0), the same pose as (0, 90,
            // 0). At 0.73 s it is still askew by (40, -30, 20) and straightens out during the
            // bounce.
            c.LocalRotationKeys("Die", (0f, new Vector3(30, 40, 0)), (0.73f, face + new Vector3(360 + 40, 360 - 30, 20)), (1.07f, face + new Vector3(360, 360, 0)));
            c.SmoothLocalScaleKeys("Die", (0f, new Vector3(0.6f)), (0.33f, Vector3.One), (0.75f, new Vector3(1.1f, 1.1f, 0.85f)), (0.93f, Vector3.One));
            // Fires just before the first landing at 0.73 s, so the number comes up together with
            // the impact.
            c.AddEvent(0.7f, "OnDiceShowRate");
            // Holds the last pose to the end of the roll (the clip's length).
            c.ActiveKeys("Die", (0f, true), (1.2f, true));
            anim.AddClip(c);
        }
        return root;
    }

    /// <summary>The roll's face sprites: "×1", "×2", "×3" on a gold star.</summary>
    private static void RegisterDiceSprites()
    {
        foreach (var (rate, name) in new[] { (1, "img_dice_rate_single"), (2, "img_dice_rate_double"), (3, "img_dice_rate_triple") })
        {
            // The sprite registry is shared, so on a later pass the names exist already and are
            // left as they are.
            if (SpriteRegistry.Contains(name)) continue;
            // The drawing callback captures this value, so each sprite keeps its own number: for
            // the double sprite it draws "x2".
            int r = rate;
            SpriteRegistry.Register(name, 128, 128, (c, w, h) =>
            {
                using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(255, 206, 74) };
                using var edge = new SKPaint { IsAntialias = true, Color = new SKColor(186, 96, 28), IsStroke = true, StrokeWidth = 6 };
                // A disc with a radius of 0.44 of the width, about 56 pixels at 128. Half of the 6
                // pixel outline lies outside it, and the total of 59 still fits within the 64
                // available.
                c.DrawCircle(w / 2f, h / 2f, w * 0.44f, fill);
                c.DrawCircle(w / 2f, h / 2f, w * 0.44f, edge);
                using var font = new SKFont(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), h * 0.5f);
                using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(120, 50, 20) };
                string text = "x" + r.ToString(System.Globalization.CultureInfo.InvariantCulture);
                font.MeasureText(text, out var b, ink);
                // Text is drawn from its baseline, so the middle of the measured bounds is
                // subtracted to centre the visible glyphs. If that middle lies 20 above the
                // baseline, MidY is -20 and at height 128 the baseline goes to 84.
                c.DrawText(text, w / 2f - b.MidX, h / 2f - b.MidY, SKTextAlign.Left, font, ink);
            });
        }
    }

    // ---- ice ----

    private static Mesh IceBlock(float height) => Meshes.HexPrism(new HexPrismShape
    {
        AcrossCorners = 2.0f, AcrossFlats = 1.84f, Height = height, Bevel = 0.06f,
        TopColor = Color.White, RimColor = Color.White, RimWidth = 0.1f, SideColor = Color.Html("#E6F4FF"),
    }, "IceBlock");

    /// <summary>
    /// Gives the blue tint, whose alpha is 0.55, a strong rim. The caller supplies the name, since
    /// the whole block and the cracked one each get a material of their own.
    /// </summary>
    private static Material IceMaterial(string name)
    {
        var m = new Material(name, IceBlue);
        m.SetFloat(Material.Rim, 0.8f);
        return m;
    }

    private static SceneObject BuildIceSnow(SceneObject holder)
    {
        var root = new SceneObject("moduleice", holder);
        root.AddComponent<ModuleIceSnow>();
        // With its base at z 0.12 and a height of 0.34, the top lies at -0.22. The frost is placed
        // at -0.225, a hair in front, so the two surfaces do not coincide; changing the height
        // means moving the frost too.
        Part("Block", root, IceBlock(0.34f), IceMaterial("ice"), new Vector3(0, 0, 0.12f));
        Part("Frost", root, BlockerMeshes.Cracks(0.8f, 3, 7, new Color(1, 1, 1, 0.85f)), new Material("frost", new Color(1, 1, 1, 0.7f), ShaderKind.Unlit), new Vector3(0, 0, -0.225f));
        return root;
    }

    private static SceneObject BuildIceEffect(SceneObject holder)
    {
        var root = new SceneObject("moduleiceeffect", holder);
        var eff = root.AddComponent<ModuleIceEffect>();
        var block = Node("Cracked", root);
        // Lies 0.35 deeper than the block in BuildIceSnow and keeps the same rule: the top is at
        // 0.13 and the cracks are at 0.125, just in front of it.
        Part("Block", block, IceBlock(0.34f), IceMaterial("icecracked"), new Vector3(0, 0, 0.47f));
        Part("Cracks", block, BlockerMeshes.Cracks(0.9f, 7, 11, Color.White), new Material("cracks", Color.White, ShaderKind.Unlit), new Vector3(0, 0, 0.125f));
        // The cracked block is a separate node from the shatter particles, so it can be hidden
        // while the shards are still flying.
        eff.CrackedObj = block;
        eff.Particle = Fx(root, "Shatter", new Vector3(0, 0, 0.3f), p =>
        {
            // Must come first, because it sets size and texture itself; the two lines after it
            // then enlarge the pieces from 0.14–0.3 to 0.18–0.4 and swap the spark for a star.
            Shards(p, Color.Html("#E9F7FF"), Color.Html("#9FD6FF"), 30, 0.8f);
            p.StartSize = new FloatRange(0.18f, 0.4f);
            p.Texture = ParticleTextures.Star;
        });
        return root;
    }

    private static SceneObject BuildCollectSnow(SceneObject holder)
    {
        var root = new SceneObject("collectsnow", holder);
        var snow = root.AddComponent<CollectSnow>();
        Part("Flake", root, BlockerMeshes.Snowflake(0.5f, Color.White), new Material("snowflake", Color.Html("#F4FBFF"), ShaderKind.Unlit));
        // The flake pops up over the broken ice, then curves away to the snow counter, spinning and shrinking.
        var appear = new AnimationClip(CollectSnow.AppearClipName)
            .SmoothLocalScaleKeys("Flake", (0f, new Vector3(0.2f)), (0.2f, new Vector3(1.35f)), (0.35f, Vector3.One));
        // The appear clip scales the child "Flake" and leaves the root's transform alone, so a
        // flight that moves or scales the root does not compete with it.
        snow.anim = root.AddComponent<ClipPlayer>();
        snow.anim.PlayAutomatically = false;
        snow.anim.AddClip(appear);
        var flight = new CollectBezierParams { UsePositionXLeftOrRight = true, FlyOffsetX = 1.6f, FlyOffsetRadio = 0.45f };
        // Stands between two groups of settings. The four assignments after it hold whatever this
        // call writes, so they must not be moved above it.
        ICollectableExtend.GetDefaultParams(flight);
        flight.TweenTimer = 0.75f;
        flight.FlyFinalScale = 0.6f;
        flight.RotateAxis = 240f;
        flight.CollectableType = CollectType.Snow;
        snow.bezierParams = flight;
        return root;
    }

    // ---- board effects ----

    private static SceneObject BuildKillStart(SceneObject holder)
    {
        // The component is given the star burst alone. The flash is attached below that burst's
        // object, and so shares its position and its active state.
        var root = new SceneObject("efftiledkillstart", holder);
        var eff = root.AddComponent<EffTiledKillStart>();
        // Gold stars thrown out past the stack's rim: white ones vanished against the light tiles.
        eff.MainParticle = Fx(root, "Burst", null, p =>
        {
            p.Duration = 0.5f;
            p.Bursts.Add(new Burst(0f, 30));
            p.Shape = EmitterShape.Circle;
            // The stars start on a ring 0.6 to 1.0 from the centre, so they are already near the
            // rim when they appear and do not cross the face of the stack.
            p.StartRadius = new FloatRange(0.6f, 1.0f);
            p.StartSpeed = new FloatRange(3f, 6f);
            p.Drag = 3f;
            p.StartLifetime = new FloatRange(0.35f, 0.5f);
            p.StartSize = new FloatRange(0.3f, 0.55f);
            p.StartRotation = new FloatRange(0, 360);
            p.AngularVelocity = new FloatRange(-200, 200);
            p.StartColorA = Color.Html("#FFC93C");
            p.StartColorB = Color.Html("#FFF1B8");
            p.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.6f, Color.White), (1f, Color.White.WithAlpha(0)));
            p.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.45f);
            p.Texture = ParticleTextures.Star;
        });
        // A short warm flash under the stars marks the moment the run clears.
        Fx(eff.MainParticle.SceneObject, "Flash", null, p =>
        {
            p.Duration = 0.3f;
            p.Bursts.Add(new Burst(0f, 2));
            p.Shape = EmitterShape.Circle;
            p.StartRadius = new FloatRange(0f, 0.1f);
            // The flash does not travel: two big soft dots stay in place, grow from 0.6 to 1.15 of
            // their size and fade within 0.3 s.
            p.StartSpeed = new FloatRange(0f);
            p.StartLifetime = new FloatRange(0.22f, 0.3f);
            p.StartSize = new FloatRange(2.2f, 2.8f);
            p.StartColorA = Color.Html("#FFE7A0").WithAlpha(0.6f);
            p.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
            p.SizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 1.15f);
            p.Texture = ParticleTextures.SoftDot;
        });
        return root;
    }

    private static SceneObject BuildPieces(SceneObject holder)
    {
        var root = new SceneObject("efftiledpieces", holder);
        var eff = root.AddComponent<EffTiledPieces>();
        eff.MainParticle = Fx(root, "Shards", null, p =>
        {
            Shards(p, Color.White, Color.White, 14, 0.6f);
            // Clears the second colour that Shards has set, which leaves StartColorA as the one
            // colour to change when the pieces need a tint.
            p.StartColorB = null;
            p.Texture = ParticleTextures.SoftDot;
        });
        return root;
    }

    /// <summary>
    /// A single burst of 36 with no follow-up. The longest life of 0.55 s is shorter than the 0.6 s
    /// duration, so the blast has burnt out by the time the system ends.
    /// </summary>
    private static SceneObject BuildRocketBlast(SceneObject holder)
    {
        var root = new SceneObject("effrockethitblast", holder);
        var eff = root.AddComponent<EffRocketHitBlast>();
        eff.MainParticle = Fx(root, "Blast", null, p =>
        {
            p.Duration = 0.6f;
            p.Bursts.Add(new Burst(0f, 36));
            p.Shape = EmitterShape.Sphere;
            p.StartSpeed = new FloatRange(2.5f, 6f);
            p.Drag = 3f;
            p.StartLifetime = new FloatRange(0.3f, 0.55f);
            p.StartSize = new FloatRange(0.35f, 0.8f);
            p.StartColorA = Color.Html("#FFE07A");
            p.StartColorB = Color.Html("#FF6A2A");
            p.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
        });
        return root;
    }
}
