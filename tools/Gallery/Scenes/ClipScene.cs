/*
 * Shows two ways of playing keyframe clips, stacked on one stage. The upper half loops a card clip
 * whose timed events call methods on a handler component beside the player, lighting lamps and
 * emitting stars. The lower half keeps a hammer in an idle state until Tick sets a trigger; the
 * hit clip then raises its own event at the moment of impact and falls back to idle. Build creates
 * both halves and wires each handler's targets before its player is set up, since the events rely
 * on them. Layout lengths are multiplied by a factor taken from the screen width.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Engine.Tweening;

namespace Gallery.Scenes;

/// <summary>
/// Keyframe clips: a looping card clip (position, scale, alpha, colour and active tracks) whose
/// events light lamps and burst stars, and a hammer on a triggered state player whose blow
/// event shakes the piece below it.
/// </summary>
public sealed class ClipScene : GalleryScene
{
    public override string Name => "clips";
    public override string Description => "clip with tracks and events; state player driven by a trigger";

    public ClipPlayer? Card { get; private set; }
    public StatePlayer? Hammer { get; private set; }
    /// <summary>
    /// Total card events received, three for each full pass of the clip, and zero until Build has
    /// made the handler.
    /// </summary>
    public int Events => _handlers?.Count ?? 0;

    private CardHandlers? _handlers;
    private GallerySprite? _stateLabel;
    private Engine.Rendering.Texture2D? _idleText, _hitText;

    /// <summary>Receives the card clip's events.</summary>
    private sealed class CardHandlers : Component
    {
        /// <summary>
        /// Indexed by event: 0 for appear, 1 for landed, 2 for leave. All three must be in place
        /// before the clip plays, because Light indexes the array without a length check.
        /// </summary>
        public GallerySprite[] Lamps = Array.Empty<GallerySprite>();
        public ParticleSystem? Stars;
        public int Count;

        private void Light(int i)
        {
            Count++;
            var lamp = Lamps[i];
            // Ends a fade still running from the previous event, which would otherwise keep
            // writing over the bright colour set next.
            lamp.KillTweens();
            lamp.Color = new Color(1f, 0.9f, 0.35f);
            lamp.ColorTo(new Color(1, 1, 1, 0.25f), 0.6f).SetEase(Ease.InQuad);
            // Completing the old pulse, not just dropping it, stops a half-grown scale from
            // becoming the base of the next one. The two yoyo loops go up to 1.5 and back.
            lamp.Transform.KillTweens(complete: true);
            lamp.Transform.ScaleTo(1.5f, 0.08f).SetLoops(2, LoopType.Yoyo);
        }

        public void OnAppear() => Light(0);
        public void OnLanded() { Light(1); Stars?.Emit(16); }
        public void OnLeave() => Light(2);
    }

    /// <summary>Receives the hammer clip's blow event.</summary>
    private sealed class HammerHandlers : Component
    {
        public Transform? Piece;
        public ParticleSystem? Sparks;
        public int Hits;

        /// <summary>
        /// The hit is counted and the sparks fly even when no piece is set; the shake alone needs
        /// one.
        /// </summary>
        public void OnSmash()
        {
            Hits++;
            Sparks?.Emit(22);
            if (Piece == null) return;
            // Brings the piece back to rest before shaking it again, so offsets from overlapping
            // shakes do not add up and move it away.
            Piece.KillTweens(complete: true);
            Piece.ShakePosition(0.35f, 14f, vibrato: 30, randomness: 40);
        }
    }

    public override void Build(GameHost host)
    {
        float w = GalleryArt.Width(host), h = GalleryArt.Height(host);
        // Sizes are written for a 540-wide screen and scaled by k; at a width of 1080, k is 2 and
        // the 44-unit title is drawn at 88.
        float k = w / 540f;
        var root = GalleryArt.Stage(host, "Clips");
        var title = GalleryArt.Label("Clips", 44 * k);
        GallerySprite.Add(root, "Title", title, GalleryArt.SizeOf(title), Color.White, new Vector2(w / 2, h - 48 * k), 5);

        BuildCard(root, new Vector2(w / 2, h * 0.68f), k, w);
        BuildHammer(root, new Vector2(w / 2, h * 0.24f), k, w);
    }

    private void BuildCard(SceneObject root, Vector2 at, float k, float w)
    {
        var caption = GalleryArt.Label("clip: tracks and events", 20 * k);
        GallerySprite.Add(root, "CardCaption", caption, GalleryArt.SizeOf(caption), new Color(1, 1, 1, 0.85f), at + new Vector2(0, 200 * k), 3);

        // The holder carries the place on screen, leaving the card's own local position free for
        // the clip, whose keys move it around zero.
        var holder = new SceneObject("CardHolder", root);
        holder.Transform.LocalPosition = new Vector3(at, 0);
        var card = new SceneObject("Card", holder);
        card.AddComponent<GalleryGroup>();
        var size = new Vector2(300, 230) * k;
        GallerySprite.Add(card, "Shadow", GalleryArt.Panel((int)size.X, (int)size.Y, 26 * k), size, new Color(0, 0, 0, 0.25f), new Vector2(6, -8) * k, 1);
        GallerySprite.Add(card, "Bg", GalleryArt.Panel((int)size.X, (int)size.Y, 26 * k), size, new Color(0.97f, 0.95f, 1f), Vector2.Zero, 2);
        var icon = GallerySprite.Add(card, "Icon", GalleryArt.Hexagon(), new Vector2(104, 92) * k, new Color(0.9f, 0.1f, 0.2f), new Vector2(0, 22 * k), 3);
        var text = GalleryArt.Label("Level 12", 30 * k);
        GallerySprite.Add(card, "Text", text, GalleryArt.SizeOf(text), new Color(0.2f, 0.22f, 0.4f), new Vector2(0, -70 * k), 3);
        var badgeText = GalleryArt.Label("NEW!", 20 * k);
        var badge = new SceneObject("Badge", card);
        badge.Transform.LocalPosition = new Vector3(size.X / 2 - 30 * k, size.Y / 2 - 14 * k, 0);
        badge.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f);
        GallerySprite.Add(badge, "Back", GalleryArt.Panel(90, 40, 18), new Vector2(86, 38) * k, new Color(1f, 0.45f, 0.3f), Vector2.Zero, 4);
        GallerySprite.Add(badge, "Text", badgeText, GalleryArt.SizeOf(badgeText), Color.White, Vector2.Zero, 5);

        // Paths are relative to the holder, which has the player. The card overshoots at 0.45 s
        // and settles at 0.6 s, the moment the badge appears and OnLanded fires. It has faded out
        // by 2.3 s, which hides the jump from 60 * k above rest to 90 * k below when the loop
        // restarts at 2.4 s. Moving a key at 0.6 or 1.9 means moving the matching event too.
        var clip = new AnimationClip("card_show", ClipWrap.Loop) { Length = 2.4f }
            .SmoothLocalPositionKeys("Card", (0f, new Vector3(0, -90 * k, 0)), (0.45f, new Vector3(0, 8 * k, 0)), (0.6f, Vector3.Zero), (1.9f, Vector3.Zero), (2.3f, new Vector3(0, 60 * k, 0)))
            .SmoothLocalScaleKeys("Card", (0f, new Vector3(0.6f)), (0.45f, new Vector3(1.06f)), (0.6f, Vector3.One), (1.9f, Vector3.One), (2.3f, new Vector3(0.9f)))
            .AlphaKeys("Card", (0f, 0f), (0.3f, 1f), (1.9f, 1f), (2.3f, 0f))
            .ColorKeys("Card/Icon", (0.6f, new Color(0.9f, 0.1f, 0.2f)), (1.1f, new Color(1.0f, 0.77f, 0.2f)), (1.6f, new Color(0.14f, 0.41f, 1f)))
            .ActiveKeys("Card/Badge", (0f, false), (0.6f, true))
            .LocalRotationKeys("Card/Icon", (0.6f, Vector3.Zero), (1.6f, new Vector3(0, 0, 360)))
            .AddEvent(0.05f, "OnAppear")
            .AddEvent(0.6f, "OnLanded")
            .AddEvent(1.9f, "OnLeave");

        // The events go to the player's own object.
        _handlers = holder.AddComponent<CardHandlers>();
        // The order of names and lamps must match the indices that the handler methods pass to
        // Light. The middle lamp sits under the card, the others 150 * k to either side.
        var lamps = new GallerySprite[3];
        string[] names = { "OnAppear", "OnLanded", "OnLeave" };
        for (int i = 0; i < 3; i++)
        {
            var x = (i - 1) * 150 * k;
            lamps[i] = GallerySprite.Add(root, "Lamp" + i, GalleryArt.Disc(), new Vector2(26, 26) * k, new Color(1, 1, 1, 0.25f), at + new Vector2(x, -175 * k), 4);
            var l = GalleryArt.Label(names[i], 16 * k, bold: false);
            GallerySprite.Add(root, "LampLabel" + i, l, GalleryArt.SizeOf(l), new Color(1, 1, 1, 0.75f), at + new Vector2(x, -205 * k), 4);
        }
        _handlers.Lamps = lamps;

        var stars = icon.SceneObject.AddComponent<ParticleSystem>();
        // Automatic play is turned off and the system stopped, so stars come from the 16-particle
        // burst in OnLanded.
        stars.PlayOnAwake = false;
        stars.Stop();
        stars.RenderMode = ParticleRenderMode.Interface;
        // World space leaves the stars to fly on their own path while the icon that emits them
        // turns.
        stars.SimulationSpace = ParticleSpace.World;
        stars.Shape = EmitterShape.Circle;
        stars.StartSpeed = new FloatRange(180 * k, 320 * k);
        stars.Drag = 2.5f;
        // Stars born at 0.6 s are gone by 1.6 s at the latest, before the card starts to leave at
        // 1.9 s.
        stars.StartLifetime = new FloatRange(0.7f, 1f);
        stars.StartSize = new FloatRange(20 * k, 32 * k);
        stars.StartRotation = new FloatRange(0, 360);
        stars.AngularVelocity = new FloatRange(-200, 200);
        stars.Texture = ParticleTextures.Star;
        stars.StartColorA = new Color(1f, 0.9f, 0.4f);
        stars.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.6f, Color.White), (1f, Color.White.WithAlpha(0)));
        stars.SortingOrder = 10;
        _handlers.Stars = stars;

        // Added last, once the lamps and stars are set, because the first event comes just 0.05 s
        // into the clip. It sits on the holder so that the "Card" paths resolve from there.
        Card = holder.AddComponent<ClipPlayer>();
        Card.AddClip(clip);
        Card.Play("card_show");
    }

    private void BuildHammer(SceneObject root, Vector2 at, float k, float w)
    {
        var caption = GalleryArt.Label("state player: trigger \"Hit\"", 20 * k);
        GallerySprite.Add(root, "HammerCaption", caption, GalleryArt.SizeOf(caption), new Color(1, 1, 1, 0.85f), at + new Vector2(0, 220 * k), 3);
        // Both label textures are made once here and swapped on each state change.
        _idleText = GalleryArt.Label("state: Idle", 22 * k);
        _hitText = GalleryArt.Label("state: Hit", 22 * k);
        _stateLabel = GallerySprite.Add(root, "State", _idleText, GalleryArt.SizeOf(_idleText), new Color(0.75f, 0.95f, 1f), at + new Vector2(0, -170 * k), 4);

        var piece = new SceneObject("Piece", root);
        piece.Transform.LocalPosition = new Vector3(at + new Vector2(0, -70 * k), 0);
        GallerySprite.Add(piece, "Shadow", GalleryArt.Hexagon(), new Vector2(150, 130) * k, new Color(0, 0, 0, 0.25f), new Vector2(5, -10) * k, 1);
        GallerySprite.Add(piece, "Body", GalleryArt.Hexagon(), new Vector2(150, 130) * k, new Color(0.59f, 0.89f, 0.24f), Vector2.Zero, 2);

        // The hammer turns about its pivot at the right end of the handle.
        var pivot = new SceneObject("Hammer", root);
        pivot.Transform.LocalPosition = new Vector3(at + new Vector2(150 * k, 10 * k), 0);
        // The clips turn this child, so the pivot object keeps its place and can hold the player
        // and the handler. The head lies 160 * k left of the pivot, which is 150 * k right of
        // centre, so it rests 10 * k left of the piece's middle.
        var arm = new SceneObject("Arm", pivot);
        GallerySprite.Add(arm, "Handle", GalleryArt.Panel(160, 24, 10), new Vector2(160, 22) * k, new Color(0.72f, 0.5f, 0.3f), new Vector2(-80 * k, 0), 5);
        GallerySprite.Add(arm, "Head", GalleryArt.Panel(60, 90, 14), new Vector2(58, 92) * k, new Color(0.55f, 0.6f, 0.72f), new Vector2(-160 * k, 0), 6);
        GallerySprite.Add(arm, "Band", GalleryArt.Panel(60, 14, 6), new Vector2(60, 12) * k, new Color(1f, 0.77f, 0.2f), new Vector2(-160 * k, 0), 7);

        // Starts and ends at -20 degrees, so the loop has no jump; the hit clip ends at the same
        // angle and hands back smoothly.
        var idle = new AnimationClip("hammer_idle", ClipWrap.Loop)
            .LocalRotationKeys("Arm", (0f, new Vector3(0, 0, -20)), (0.6f, new Vector3(0, 0, -12)), (1.2f, new Vector3(0, 0, -20)));
        // Winds up to -55 degrees, then strikes at 22. The head is left of the pivot, so a
        // positive angle lowers it: 160 * sin(22) is about 60, which puts it near -50 * k, over
        // the piece centred at -70 * k. OnSmash shares the 0.28 s of that key, so keep the two
        // together.
        var hit = new AnimationClip("hammer_hit")
            .LocalRotationKeys("Arm", (0f, new Vector3(0, 0, -20)), (0.16f, new Vector3(0, 0, -55)), (0.28f, new Vector3(0, 0, 22)), (0.5f, new Vector3(0, 0, 14)), (0.75f, new Vector3(0, 0, -20)))
            .AddEvent(0.28f, "OnSmash");

        var handlers = pivot.AddComponent<HammerHandlers>();
        handlers.Piece = piece.Transform;
        var sparks = piece.AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = false;
        sparks.Stop();
        sparks.RenderMode = ParticleRenderMode.Interface;
        sparks.SimulationSpace = ParticleSpace.World;
        sparks.Shape = EmitterShape.Cone;
        // Sparks leave upwards in a wide cone, and the gravity below pulls them back down within
        // their short life.
        sparks.Direction = Vector3.UnitY;
        sparks.ConeAngle = 70;
        sparks.StartRadius = new FloatRange(40 * k);
        sparks.StartSpeed = new FloatRange(200 * k, 420 * k);
        sparks.Gravity = new Vector3(0, -700 * k, 0);
        sparks.StartLifetime = new FloatRange(0.4f, 0.7f);
        sparks.StartSize = new FloatRange(18 * k, 30 * k);
        sparks.StartRotation = new FloatRange(0, 90);
        sparks.Texture = ParticleTextures.Spark;
        sparks.StartColorA = new Color(1f, 0.95f, 0.6f);
        sparks.StartColorB = new Color(1f, 0.6f, 0.3f);
        sparks.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
        handlers.Sparks = sparks;

        Hammer = pivot.AddComponent<StatePlayer>();
        Hammer.AddState("Idle", idle, loop: true);
        // Hit returns to Idle by itself when its clip ends; the trigger is needed just for the way
        // in.
        Hammer.AddState("Hit", hit, next: "Idle");
        Hammer.AddTransition("Idle", "Hit", "Hit");
        Hammer.StateChanged += (_, now) =>
        {
            if (_stateLabel == null) return;
            _stateLabel.Texture = now == "Hit" ? _hitText : _idleText;
            // The two texts differ in width, so the size has to follow the texture or the label
            // would be stretched.
            _stateLabel.Size = GalleryArt.SizeOf(_stateLabel.Texture!);
        };
    }

    /// <summary>
    /// Triggers fall on frames 20, 110, 200 and so on. The hit clip lasts 0.75 s, or 45 frames at
    /// 60 per second, so the hammer is idle again well before the next one.
    /// </summary>
    public override void Tick(GameHost host, int frame)
    {
        // A blow every 1.5 s, the first soon after the start.
        if (frame % 90 == 20) Hammer?.SetTrigger("Hit");
    }
}
