/*
 * Builds a page of looping particle effects: five captioned interface effects and a small 3D view
 * with its own camera. Build creates each emitter through Effect, sets its motion and colours, and
 * collects the main ones in Systems. Build3D then adds its own emitter to the same list. At the
 * end everything is simulated ahead by 1.5 s, so the first picture already shows running effects;
 * emitters that are children of another effect are prewarmed by name because the list does not
 * hold them.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Engine.Tweening;

namespace Gallery.Scenes;

/// <summary>Interface particle effects: a fountain, a star burst, a spark ring, confetti and a rising glow.</summary>
public sealed class ParticleScene : GalleryScene
{
    public override string Name => "particles";
    public override string Description => "fountain with gravity, looping star bursts, spark ring, confetti, soft glow";

    /// <summary>
    /// Holds the main emitters, including the 3D one. The glow and the second confetti are left
    /// out, so code that walks this list must handle those two separately.
    /// </summary>
    public List<ParticleSystem> Systems { get; } = new();

    public override void Build(GameHost host)
    {
        float w = GalleryArt.Width(host), h = GalleryArt.Height(host);
        // Scale against a design width of 540. Interface lengths, speeds and accelerations are
        // multiplied by it so that the motion looks the same at each size: a width of 1080 gives
        // 2, and the fountain's gravity becomes 2300. Times, angles and counts stay unscaled.
        float k = w / 540f;
        var root = GalleryArt.Stage(host, "Particles");
        var title = GalleryArt.Label("Particles", 44 * k);
        GallerySprite.Add(root, "Title", title, GalleryArt.SizeOf(title), Color.White, new Vector2(w / 2, h - 48 * k), 5);

        // Fountain: a cone upwards, pulled down by gravity, warm colours fading out.
        var fountain = Effect(root, "Fountain", new Vector2(w * 0.27f, h * 0.52f), k, "fountain");
        fountain.Loop = true;
        // With lives of at most 1.4 s this keeps about 154 particles alive, well under the cap of
        // 400 set in Effect.
        fountain.RateOverTime = 110;
        fountain.Direction = Vector3.UnitY;
        fountain.ConeAngle = 12;
        fountain.StartSpeed = new FloatRange(600 * k, 720 * k);
        // Speed and gravity set the height together: a particle shot straight up climbs 157 to 225
        // units times k and is back at its starting height after 1.04 to 1.25 s. The lifetimes of
        // 1.2 to 1.4 s are chosen around that, so changing one of the three calls for checking the
        // others.
        fountain.Gravity = new Vector3(0, -1150 * k, 0);
        fountain.StartLifetime = new FloatRange(1.2f, 1.4f);
        fountain.StartSize = new FloatRange(14 * k, 26 * k);
        fountain.StartColorA = new Color(1f, 0.85f, 0.3f);
        fountain.StartColorB = new Color(1f, 0.45f, 0.25f);
        fountain.ColorOverLifetime = ColorGradient.FadeInOut(Color.White, 0.05f, 0.4f);
        fountain.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.4f);
        Systems.Add(fountain);

        // Star burst: every 0.8 s a ring of stars flies out, slows and spins.
        var stars = Effect(root, "Stars", new Vector2(w * 0.73f, h * 0.7f), k, "stars");
        stars.Loop = true;
        // The loop length is the burst interval, since the only burst is at time 0 and the steady
        // rate is off. Stars live 0.8 to 1.0 s, so the last of one ring may overlap the next by up
        // to 0.2 s.
        stars.Duration = 0.8f;
        stars.RateOverTime = 0;
        stars.Bursts.Add(new Burst(0f, 14));
        stars.Shape = EmitterShape.Circle;
        stars.StartSpeed = new FloatRange(160 * k, 260 * k);
        stars.Drag = 2.2f;
        stars.StartLifetime = new FloatRange(0.8f, 1.0f);
        stars.StartSize = new FloatRange(22 * k, 34 * k);
        stars.StartRotation = new FloatRange(0, 360);
        stars.AngularVelocity = new FloatRange(-180, 180);
        stars.Texture = ParticleTextures.Star;
        stars.StartColorA = new Color(1f, 0.95f, 0.45f);
        stars.StartColorB = new Color(0.55f, 0.95f, 1f);
        // Stars stay opaque for 60% of their life and fade over the remaining 40%.
        stars.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.6f, Color.White), (1f, Color.White.WithAlpha(0)));
        // Pops from 0.4 to 1.1 times the start size in the first quarter of life, then shrinks to
        // 0.6; the steep tangent of 6 on the first key gives the sudden start.
        stars.SizeOverLifetime = new AnimationCurve(new Keyframe(0, 0.4f, 0, 6), new Keyframe(0.25f, 1.1f), new Keyframe(1, 0.6f));
        Systems.Add(stars);
        // A glow under the burst, played with it as a child.
        var glow = Effect(stars.SceneObject, "Glow", Vector2.Zero, k, "glow");
        glow.Loop = true;
        // Must equal the stars' duration, or the flash drifts away from the burst it belongs to.
        // One glow lives 0.6 s, leaving 0.2 s of dark before the next.
        glow.Duration = 0.8f;
        glow.RateOverTime = 0;
        glow.Bursts.Add(new Burst(0f, 1));
        // Zero speed keeps the single large particle at the burst's centre; just its size and
        // alpha change.
        glow.StartSpeed = new FloatRange(0);
        glow.StartLifetime = new FloatRange(0.6f);
        glow.StartSize = new FloatRange(150 * k);
        glow.StartColorA = new Color(1f, 0.9f, 0.6f, 0.7f);
        glow.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
        glow.SizeOverLifetime = AnimationCurve.Linear(0, 0.3f, 1, 1.2f);
        // Puts the glow beneath the stars although it is their child.
        glow.SortingOrder = -1;

        // Spark ring: sparks born on a circle, shooting outwards.
        var ring = Effect(root, "Sparks", new Vector2(w * 0.73f, h * 0.47f), k, "sparks");
        ring.Loop = true;
        ring.RateOverTime = 45;
        ring.Shape = EmitterShape.Circle;
        // A single value rather than a range, so sparks are born on a thin circle with an empty
        // middle instead of across a disc.
        ring.StartRadius = new FloatRange(60 * k);
        ring.StartSpeed = new FloatRange(40 * k, 110 * k);
        ring.StartLifetime = new FloatRange(0.6f, 1.1f);
        ring.StartSize = new FloatRange(18 * k, 30 * k);
        ring.StartRotation = new FloatRange(0, 90);
        ring.Texture = ParticleTextures.Spark;
        ring.StartColorA = new Color(0.45f, 0.85f, 1f);
        ring.StartColorB = new Color(0.8f, 0.6f, 1f);
        ring.ColorOverLifetime = ColorGradient.FadeInOut(Color.White, 0.1f, 0.6f);
        Systems.Add(ring);

        // Confetti: a popper of hexagon flakes in the piece colours, tumbling back down.
        var confetti = Effect(root, "Confetti", new Vector2(w * 0.25f, h * 0.04f), k, "confetti");
        confetti.Loop = true;
        // Shorter than the flakes' 1.6 to 2.1 s of life, so a new pop goes off while the previous
        // flakes are still falling; at most two bursts overlap.
        confetti.Duration = 1.4f;
        confetti.RateOverTime = 0;
        confetti.Bursts.Add(new Burst(0f, 36));
        confetti.Shape = EmitterShape.Cone;
        confetti.Direction = Vector3.UnitY;
        confetti.ConeAngle = 20;
        confetti.StartSpeed = new FloatRange(380 * k, 560 * k);
        // Less than half the fountain's pull, which together with the drag lets the flakes float
        // down rather than drop.
        confetti.Gravity = new Vector3(0, -520 * k, 0);
        confetti.Drag = 1.1f;
        confetti.StartLifetime = new FloatRange(1.6f, 2.1f);
        confetti.StartSize = new FloatRange(14 * k, 22 * k);
        confetti.StartRotation = new FloatRange(0, 360);
        confetti.AngularVelocity = new FloatRange(-300, 300);
        confetti.Texture = GalleryArt.Hexagon(48);
        confetti.StartColorA = new Color(0.9f, 0.1f, 0.2f);
        confetti.StartColorB = new Color(1.0f, 0.77f, 0.2f);
        confetti.ColorOverLifetime = ColorGradient.FadeInOut(Color.White, 0.02f, 0.25f);
        Systems.Add(confetti);
        // A second emitter brings in another pair of colours, blue and green beside the red and
        // yellow. It is a child at offset zero, so it follows the first one's position, and its
        // empty caption is never drawn because Effect labels top-level effects alone.
        var confetti2 = Effect(confetti.SceneObject, "Confetti2", Vector2.Zero, k, "");
        confetti2.Loop = true;
        confetti2.Duration = 1.4f;
        confetti2.RateOverTime = 0;
        confetti2.Bursts.Add(new Burst(0f, 30));
        confetti2.ConeAngle = 24;
        // Motion values are read from the first emitter so that both halves look like one popper.
        // They are taken once, here, so settings changed on the first emitter must be changed
        // above this line.
        confetti2.StartSpeed = confetti.StartSpeed;
        confetti2.Gravity = confetti.Gravity;
        confetti2.Drag = confetti.Drag;
        confetti2.StartLifetime = confetti.StartLifetime;
        confetti2.StartSize = confetti.StartSize;
        confetti2.StartRotation = confetti.StartRotation;
        confetti2.AngularVelocity = confetti.AngularVelocity;
        confetti2.Texture = confetti.Texture;
        confetti2.StartColorA = new Color(0.14f, 0.41f, 1f);
        confetti2.StartColorB = new Color(0.59f, 0.89f, 0.24f);
        confetti2.ColorOverLifetime = confetti.ColorOverLifetime;

        // Rising soft glow, fading with its alpha tint on a loop.
        var mist = Effect(root, "Mist", new Vector2(w * 0.27f, h * 0.33f), k, "mist");
        mist.Loop = true;
        mist.RateOverTime = 18;
        mist.ConeAngle = 30;
        mist.StartSpeed = new FloatRange(30 * k, 70 * k);
        mist.StartLifetime = new FloatRange(2f, 2.6f);
        mist.StartSize = new FloatRange(60 * k, 110 * k);
        mist.StartColorA = new Color(0.6f, 1f, 0.8f, 0.5f);
        mist.StartColorB = new Color(0.5f, 0.7f, 1f, 0.5f);
        mist.ColorOverLifetime = ColorGradient.FadeInOut(Color.White, 0.3f, 0.5f);
        mist.SizeOverLifetime = AnimationCurve.Linear(0, 0.5f, 1, 1.4f);
        // Animates the alpha of the emitter's own tint, apart from the per-particle colours, and
        // leaves its red, green and blue alone. Each leg to or from 0.35 takes 1.5 s, so a full
        // pulse lasts 3 s, and it repeats without end.
        Tweens.To(() => mist.Color.A, a => mist.Color = mist.Color with { A = a }, 0.35f, 1.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        Systems.Add(mist);

        // Has to run before the prewarm loop, because it adds the 3D sparks to Systems.
        Build3D(root, w, h, k);

        // Let the looping effects fill up before the first picture.
        foreach (var s in Systems) s.Prewarm(1.5f);
        // These two are missing from Systems, so the loop above does not reach them; without these
        // calls they would start behind their partners.
        glow.Prewarm(1.5f);
        confetti2.Prewarm(1.5f);
    }

    /// <summary>Billboards in 3D: a turning stack of pieces under a tilted camera, with rising sparks.</summary>
    private void Build3D(SceneObject root, float w, float h, float k)
    {
        // Fractions of the screen, covering 0.5 to 0.98 across and 0.015 to 0.285 upwards. The
        // same rectangle sizes the panel in pixels and serves as the camera's viewport, which
        // keeps the 3D picture exactly over its frame.
        var view = new Rect(0.5f, 0.015f, 0.48f, 0.27f);
        var panelSize = new Vector2(view.Width * w, view.Height * h);
        GallerySprite.Add(root, "ViewPanel", GalleryArt.Panel((int)panelSize.X, (int)panelSize.Y, 22 * k), panelSize,
            new Color(0.02f, 0.06f, 0.16f, 0.45f), new Vector2((view.X + view.Width / 2) * w, (view.Y + view.Height / 2) * h), 1);
        var label = GalleryArt.Label("3D billboards", 18 * k, bold: false);
        GallerySprite.Add(root, "ViewCaption", label, GalleryArt.SizeOf(label), new Color(1, 1, 1, 0.7f),
            new Vector2((view.X + view.Width / 2) * w, (view.Y + view.Height) * h - 16 * k), 3);

        var world3d = new SceneObject("Root3D");
        var camObj = new SceneObject("Camera", world3d);
        var cam = camObj.AddComponent<Engine.Rendering.Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 2.2f;
        // Clears depth but keeps the colours already drawn, so the panel behind the pieces stays
        // visible; the camera's depth of 1 goes with this, placing it after the cameras of lower
        // depth.
        cam.ClearFlags = Engine.Rendering.CameraClearFlags.Depth;
        cam.Viewport = view;
        cam.Depth = 1;
        cam.NearClip = 0.1f;
        cam.FarClip = 100f;
        camObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -38f * MathUtil.Deg2Rad);
        // Backs the camera off 30 units from (0, 0, -0.6), near the middle of the stack, so that
        // point stays centred whatever the tilt. The rotation must be set first because Forward is
        // read from it. With an orthographic view the distance does not change the size; it just
        // has to lie between the clip planes at 0.1 and 100.
        camObj.Transform.LocalPosition = new Vector3(0, 0, -0.6f) - camObj.Transform.Forward * 30f;

        var stack = new SceneObject("Stack", world3d);
        var mesh = Engine.Rendering.Meshes.HexPrism(new Engine.Rendering.HexPrismShape
        {
            AcrossCorners = 1.64f, AcrossFlats = 1.5f, Height = 0.221f, Bevel = 0.045f, SideColor = new Color(0.82f, 0.82f, 0.82f),
        }, "Piece");
        // One colour per piece, from the bottom up: two red, one yellow, three blue. The array
        // length also decides the number of pieces and the height of the spark emitter.
        Color[] colors = { new(0.9f, 0.1f, 0.2f), new(0.9f, 0.1f, 0.2f), new(1.0f, 0.77f, 0.2f), new(0.14f, 0.41f, 1f), new(0.14f, 0.41f, 1f), new(0.14f, 0.41f, 1f) };
        for (int i = 0; i < colors.Length; i++)
        {
            var piece = new SceneObject("Piece" + i, stack);
            // The stack grows towards negative Z, and the step equals the prism's height, so the
            // pieces touch: piece 5 sits at -1.105. A change to Height has to be repeated here and
            // in the emitter's position below.
            piece.Transform.LocalPosition = new Vector3(0, 0, -0.221f * i);
            var mr = piece.AddComponent<Engine.Rendering.MeshRenderer>();
            mr.Mesh = mesh;
            // The mesh is shared, but each piece gets its own material because the colour is held
            // there.
            mr.SharedMaterial = new Engine.Rendering.Material("Piece" + i, colors[i]);
        }
        // One turn in 8 s, repeated without end. Linear easing keeps the speed constant, so no
        // pause shows where one turn joins the next.
        stack.Transform.LocalRotateBy(new Vector3(0, 0, 360), 8f).SetEase(Ease.Linear).SetLoops(-1);

        // Attached to the root and not to the stack, so the emitter does not turn with the pieces.
        // It sits one step beyond the last piece, at -1.326 for six colours.
        var fx = new SceneObject("Sparkle", world3d);
        fx.Transform.LocalPosition = new Vector3(0, 0, -0.221f * colors.Length);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Camera = cam;
        ps.RenderMode = ParticleRenderMode.Billboard;
        ps.SimulationSpace = ParticleSpace.World;
        ps.Loop = true;
        ps.RateOverTime = 40;
        ps.Shape = EmitterShape.Cone;
        // Negative Z is up the stack here, and the positive Z gravity below pulls the sparks back.
        // Shot straight out at 1.2 to 2.2, they rise about 0.45 to 1.5 units. These values are
        // world units, so k is not applied; the viewport does the scaling.
        ps.Direction = -Vector3.UnitZ;
        ps.ConeAngle = 40;
        ps.StartRadius = new FloatRange(0.2f, 0.7f);
        ps.StartSpeed = new FloatRange(1.2f, 2.2f);
        ps.Gravity = new Vector3(0, 0, 1.6f);
        ps.StartLifetime = new FloatRange(0.9f, 1.4f);
        ps.StartSize = new FloatRange(0.16f, 0.3f);
        ps.StartRotation = new FloatRange(0, 90);
        ps.Texture = ParticleTextures.Spark;
        ps.StartColorA = new Color(1f, 0.95f, 0.6f);
        ps.StartColorB = new Color(0.55f, 0.9f, 1f);
        ps.ColorOverLifetime = ColorGradient.FadeInOut(Color.White, 0.1f, 0.5f);
        // Ample for 40 sparks a second living at most 1.4 s, which is about 56 at once.
        ps.MaxParticles = 200;
        Systems.Add(ps);
    }

    /// <summary>
    /// Creates an emitter with the settings the interface effects share and leaves the rest to the
    /// caller. The position is relative to the parent, so child effects pass zero to sit on top of
    /// theirs.
    /// </summary>
    private static ParticleSystem Effect(SceneObject parent, string name, Vector2 at, float k, string caption)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var ps = o.AddComponent<ParticleSystem>();
        ps.RenderMode = ParticleRenderMode.Interface;
        ps.SimulationSpace = ParticleSpace.World;
        ps.MaxParticles = 400;
        // True for effects placed directly under the stage root, which has no parent itself;
        // effects nested in another effect get no caption.
        if (parent.Parent == null)
        {
            var label = GalleryArt.Label(caption, 18 * k, bold: false);
            // Captions hang 60 units below their emitter, except for the confetti, which starts at
            // 4% of the height. On a screen twice as tall as wide that is about 43 units up, so
            // its caption would fall off the bottom edge and is put 14 above instead.
            GallerySprite.Add(o, "Caption", label, GalleryArt.SizeOf(label), new Color(1, 1, 1, 0.7f), new Vector2(0, caption == "confetti" ? 14 * k : -60 * k), 3);
        }
        return ps;
    }
}
