/*
 * Draws the unlock bubble's sprites, assembles its object tree and provides the component that
 * opens it on request. Build registers the sprites, creates the hidden bubble and fills the fields
 * that the showing code uses, while Create prefers a pooled bubble and falls back to Build.
 * UnlockBubbleHost.Create puts a host on a canvas, with a stretched area below it as the bubble's
 * parent. While enabled, the host passes GEvent_Show_Bubble on to that bubble with its position
 * and two callbacks. The parent area matters, because the bubble is later kept inside its
 * rectangle.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.UI;
using SkiaSharp;
using static Engine.UI.SpritePainter;

namespace Pellimar;

// The bubble's look, built in code: a cream speech bubble pointing down at the cell, a line of
// text, a green coin button and a blue free-video button, and a round red close button.
public partial class CellUnlockTileBubble
{
    /// <summary>
    /// The body sprite is drawn at the same 620 by 330, written out again in RegisterSprites;
    /// change both together or the body and its tail are stretched.
    /// </summary>
    public const float Width = 620, Height = 330;

    public static void RegisterSprites()
    {
        // The body's name stands for the whole set, which is registered in one go. A new sprite
        // belongs inside this method, after the check.
        if (SpriteRegistry.Contains("bubble_unlock_body")) return;
        SpriteRegistry.Register("bubble_unlock_body", 620, 330, (c, w, h) =>
        {
            // The box covers 10 to 610 across and 8 to 282 down, which leaves the lowest 48 units
            // for the tail.
            var box = new SKRect(10, 8, w - 10, h - 48);
            using var tail = new SKPath();
            // The tail starts 4 units inside the box, at 278, so no seam shows between them; its
            // tip is at 324.
            tail.MoveTo(w / 2f - 34, box.Bottom - 4);
            tail.LineTo(w / 2f, h - 6);
            tail.LineTo(w / 2f + 34, box.Bottom - 4);
            tail.Close();
            Shadow(c, box, 48, 8, 10, new SKColor(0, 0, 0, 70));
            // The blue outline is a full shape drawn first; the smaller cream shape painted over
            // it leaves a rim showing.
            using (var edge = Fill(Hex("#2A6FE0"))) { c.DrawRoundRect(box, 48, 48, edge); c.DrawPath(tail, edge); }
            // SKRect is a struct, so shrinking this copy leaves box as it was. Insetting by 6 goes
            // with the corner radius of 42 instead of 48, which keeps the rim even around the
            // corners.
            var inner = box; inner.Inflate(-6, -6);
            using var tailInner = new SKPath();
            tailInner.MoveTo(w / 2f - 26, inner.Bottom - 4);
            tailInner.LineTo(w / 2f, h - 18);
            tailInner.LineTo(w / 2f + 26, inner.Bottom - 4);
            tailInner.Close();
            using (var body = Fill(Hex("#FFF8E7"))) { c.DrawRoundRect(inner, 42, 42, body); c.DrawPath(tailInner, body); }
        });
        // The closing vector of 40s is the border that stays unstretched when MakeButton draws
        // this 256 by 120 art as a sliced image at 250 by 108.
        SpriteRegistry.Register("bubble_btn_green", 256, 120, (c, w, h) =>
            Panel(c, new SKRect(4, 4, w - 4, h - 8), 36, Hex("#7ED957"), Hex("#3FAE2A"), Hex("#1F6E14"), 6, new SKColor(0, 0, 0, 60), 4, 4, gloss: true),
            new Vector4(40, 40, 40, 40));
        SpriteRegistry.Register("bubble_btn_blue", 256, 120, (c, w, h) =>
            Panel(c, new SKRect(4, 4, w - 4, h - 8), 36, Hex("#4FA3FF"), Hex("#2A6FE0"), Hex("#17428F"), 6, new SKColor(0, 0, 0, 60), 4, 4, gloss: true),
            new Vector4(40, 40, 40, 40));
        SpriteRegistry.Register("bubble_btn_close", 96, 96, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 3, Hex("#FF6B6B"), Hex("#D9302F"), Hex("#7A1212"), 5);
            using var x = Stroke(SKColors.White, 11);
            // Given as fractions of the size, the cross runs from about 32 to 64 on the 96 unit
            // sprite.
            c.DrawLine(w * 0.33f, h * 0.33f, w * 0.67f, h * 0.67f, x);
            c.DrawLine(w * 0.67f, h * 0.33f, w * 0.33f, h * 0.67f, x);
        });
        SpriteRegistry.Register("bubble_icon_coin", 96, 96, (c, w, h) =>
        {
            // Unlike the close button, the coin uses fixed coordinates centred on 48, so they fit
            // the 96 by 96 size registered here and must change with it.
            Circle(c, 48, 48, 44, Hex("#FFE27A"), Hex("#F0A81C"), Hex("#9A5B00"), 5);
            using (var ring = Stroke(new SKColor(200, 120, 10), 5)) c.DrawCircle(48, 48, 30, ring);
            using (var hi = Fill(new SKColor(255, 255, 255, 140))) c.DrawOval(new SKRect(26, 18, 54, 34), hi);
        });
        SpriteRegistry.Register("bubble_icon_video", 96, 96, (c, w, h) =>
        {
            Panel(c, new SKRect(8, 20, 88, 76), 12, Hex("#FFFFFF"), Hex("#DDE6F5"), Hex("#17428F"), 4);
            using var tri = new SKPath();
            tri.MoveTo(38, 34); tri.LineTo(62, 48); tri.LineTo(38, 62); tri.Close();
            using (var p = Fill(Hex("#2A6FE0"))) c.DrawPath(tri, p);
        });
        SpriteRegistry.Register("bubble_icon_lock", 128, 128, (c, w, h) => BoosterArt.Padlock(c, 64, 70, 100));
    }

    /// <summary>
    /// The bubble under <paramref name="parent"/> (hidden until shown): taken from its pool, or built
    /// in place when the pools are not set up (boards without the start-up).
    /// </summary>
    public static CellUnlockTileBubble Create(Transform parent)
    {
        // Either the pool or a free object in it may be missing; both lead to a null bubble and so
        // to Build below.
        var pooled = ObjectPool.EnsurePool(ObjectPoolName.UNLOCK_TILE_BUBBLE_OBJ_POOL)?.NextAvailableObject(false);
        var bubble = pooled?.GetComponent<CellUnlockTileBubble>();
        if (bubble == null)
        {
            // A pooled object without the bubble component is of no use here and is destroyed
            // before a replacement is built.
            pooled?.Destroy();
            bubble = Build(null).GetComponent<CellUnlockTileBubble>()!;
        }
        // Local placement under the area that keeps it on screen.
        bubble.Transform.SetParent(parent, false);
        // The canvas depends on where the bubble was just attached, so it is looked up after
        // SetParent.
        bubble.canvas = parent.SceneObject.GetComponentInParent<Canvas>();
        bubble.SceneObject.SetActive(false);
        return bubble;
    }

    /// <summary>The template's object: the whole bubble, hidden until shown.</summary>
    public static SceneObject Build(SceneObject? holder)
    {
        // Must come before the images below, which refer to the sprites by name.
        RegisterSprites();
        var obj = SceneObject.Create<RectTransform>(TemplateName, holder);
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(Width, Height);
        var bubble = obj.AddComponent<CellUnlockTileBubble>();
        bubble.rtSelf = rt;
        var body = obj.AddComponent<Image>();
        body.SpriteName = "bubble_unlock_body";

        var icon = Child(obj, "ImgLock", new Vector2(-236, 66), new Vector2(96, 96)).AddComponent<Image>();
        icon.SpriteName = "bubble_icon_lock";
        var text = Child(obj, "TxtDescribe", new Vector2(30, 66), new Vector2(440, 100)).AddComponent<Label>();
        text.FontSize = 40;
        text.Color = Color.Html("#3A4A6B");
        text.Alignment = Engine.Text.TextAnchor.MiddleCenter;
        // Longer translations shrink from 40 down to 24 to fit the 440 by 100 field.
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 24;
        text.ResizeTextMaxSize = 40;
        bubble.txtDescribe = text;

        // The two buttons are 250 wide and centred at -138 and 138, so they cover -263 to -13 and
        // 13 to 263, with a gap of 26 between them. The out arguments fill the title fields whose
        // texts are set on showing.
        bubble.btnCoin = MakeButton(obj, "BtnCoin", new Vector2(-138, -46), "bubble_btn_green", "bubble_icon_coin", out bubble.btnCoinTitle);
        bubble.btnAd = MakeButton(obj, "BtnAd", new Vector2(138, -46), "bubble_btn_blue", "bubble_icon_video", out bubble.btnAdTitle);
        // Works out at (264, 125). With a size of 72 the button reaches 300 across and 161 up,
        // just inside the half-size of 310 by 165.
        var close = Child(obj, "BtnClose", new Vector2(Width / 2 - 46, Height / 2 - 40), new Vector2(72, 72));
        close.AddComponent<Image>().SpriteName = "bubble_btn_close";
        bubble.btnClose = close.AddComponent<Button>();

        var player = obj.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        // Lets the clips play while the game's time scale is 0, in step with the closing delay,
        // which ignores the time scale too.
        player.UseUnscaledTime = true;
        // The empty path addresses the bubble's own object. The close clip leaves it at scale 0.2,
        // and this clip brings it back to one on the next showing.
        player.AddClip(new AnimationClip(ShowClip)
            .SmoothLocalScaleKeys("", (0f, new Vector3(0.3f)), (0.16f, new Vector3(1.08f)), (0.24f, Vector3.One)));
        player.AddClip(new AnimationClip(CloseClip)
            .LocalScaleKeys("", (0f, Vector3.One), (0.06f, new Vector3(1.05f)), (0.16f, new Vector3(0.2f))));
        bubble.anim = player;
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// Anchors sit at the parent's centre, so pos is an offset from there, with y pointing up.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = SceneObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return o;
    }

    private static Button MakeButton(SceneObject parent, string name, Vector2 pos, string sprite, string iconSprite, out Label? title)
    {
        var b = Child(parent, name, pos, new Vector2(250, 108));
        var img = b.AddComponent<Image>();
        img.SpriteName = sprite;
        img.Type = ImageType.Sliced;
        var button = b.AddComponent<Button>();
        var icon = Child(b, "Icon", new Vector2(-68, 4), new Vector2(68, 68)).AddComponent<Image>();
        icon.SpriteName = iconSprite;
        // Keeps the icon from catching touches meant for the button's own image.
        icon.RaycastTarget = false;
        var label = Child(b, "Title", new Vector2(34, 4), new Vector2(150, 80)).AddComponent<Label>();
        label.FontSize = 50;
        label.Color = Color.White;
        label.Alignment = Engine.Text.TextAnchor.MiddleCenter;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 26;
        label.ResizeTextMaxSize = 50;
        label.SceneObject.AddComponent<Outline>().EffectColor = Color.Html("#1F3A10");
        title = label;
        return button;
    }
}

/// <summary>
/// Shows the unlock bubble whenever a cell asks for it (<see cref="GEvent_Show_Bubble"/>), on the
/// canvas it is given. The in-game screen holds one; boards without that screen can use their own.
/// </summary>
public partial class UnlockBubbleHost : Component
{
    public CellUnlockTileBubble? Bubble;
    /// <summary>
    /// Counts the requests handed to a living bubble; those dropped in OnShowBubble are left out.
    /// </summary>
    public int ShownCount { get; private set; }

    /// <summary>
    /// The host is added before its bubble exists, so an event arriving in between finds Bubble
    /// null and is dropped.
    /// </summary>
    public static UnlockBubbleHost Create(Canvas canvas)
    {
        var host = canvas.SceneObject.AddComponent<UnlockBubbleHost>();
        var area = SceneObject.Create<RectTransform>("BubbleArea", canvas.SceneObject);
        ((RectTransform)area.Transform).Stretch();
        host.Bubble = CellUnlockTileBubble.Create(area.Transform);
        return host;
    }

    /// <summary>
    /// The subscription follows the enabled state, so requests sent while the host is disabled are
    /// lost, not queued.
    /// </summary>
    protected override void OnEnable() => EventBus.Register<GEvent_Show_Bubble>(OnShowBubble);
    protected override void OnDisable() => EventBus.UnRegister<GEvent_Show_Bubble>(OnShowBubble);

    private void OnShowBubble(GEvent_Show_Bubble e)
    {
        // The bubble can be destroyed apart from its host, for example together with its parent
        // area.
        if (Bubble == null || Bubble.IsDestroyed) return;
        ShownCount++;
        Bubble.ShowByWorldPos(e.WorldPos, e.OnAdClick, e.OnCoinClick);
    }
}
