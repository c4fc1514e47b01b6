using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Particles;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

// The flights that carry gained items from a reward cell to where they are counted. The counters
// move as the items land, so a grant made earlier without a refresh shows in step with the flight.
public partial class PropManager
{
    public static int CoinMaxNum = 25;
    public static int CoinMinNum = 15;
    public static float totalDuration = 1.2f;
    public static float MoveProportion = 0.5f;
    public static float FirstHalfMoveAnimProportion = 0.5f;
    public static float RandomRadius = 2f;
    public static Ease RandomEase = Ease.OutQuad;
    public static Ease BackEase = Ease.InSine;
    public static Ease FadeEase = Ease.InFlash;

    public const string FlightId = "PropManager";

    /// <summary>The timeline of a burst of <c>n</c> items: when each leaves its scatter point and when it lands.</summary>
    public readonly struct BurstPlan
    {
        public readonly int Count;
        public BurstPlan(int count) => Count = count;
        public static float FadeIn => totalDuration / 25f;
        public static float Outward => totalDuration * MoveProportion;
        public static float ScaleDown => Outward * FirstHalfMoveAnimProportion;
        public static float MoveIn => Outward - ScaleDown - FadeIn / 2f;
        /// <summary>How long item i's outward move lasts (also when it turns for the button).</summary>
        public float OutwardEnd(int i) => ScaleDown + (totalDuration - Outward) / Count * i;
        public float Arrival(int i) => OutwardEnd(i) + MoveIn + FadeIn;
        public float End => Arrival(Count - 1) + 0.2f;
    }

    /// <summary>How many coin images a gain of <paramref name="num"/> coins flies: 15 up to 24.</summary>
    public static int CoinImageCount(int num, Rng rng) => rng.Range(CoinMinNum, Math.Clamp(num, CoinMinNum, CoinMaxNum));

    // Scatter ranges step [1, 2], [2, 3] ... [9, 10] and start again.
    private static void NextScatter(ref float lo, ref float hi)
    {
        if (hi < 10) { lo += 1; hi += 1; }
        else { lo = 1; hi = 2; }
    }

    // Interface world units per burst unit: a hundred reference pixels.
    private static float BurstUnit(Transform parent) => 100f * Math.Max(0.0001f, parent.LossyScale.X);

    /// <summary>
    /// The coin burst from the interface world point <paramref name="fromPoint"/> into the coin
    /// button; <paramref name="callback"/> runs after the last coin has landed. Returned paused.
    /// Touches are held off from its start until it ends or is killed.
    /// </summary>
    public Sequence GetCoinSequence(Vector3 fromPoint, int num, Action? callback = null, CanvasGroup? canvasGroup = null)
    {
        var seq = Tweens.Sequence().SetId(FlightId);
        var button = BtnCoin;
        var parent = button?.CoinParent;
        var world = World.Current;
        UIKit.PointHold? hold = null;
        var coins = new List<ImgBase>();
        bool done = false;
        void Finish()
        {
            if (done) return;
            done = true;
            foreach (var c in coins) if (!c.IsDestroyed) PoolUtil.ImgCoinPool.Recycle(c);
            coins.Clear();
            hold?.Release();
        }
        seq.AppendCallback(() => hold = UIKit.HoldPoint());
        int n = CoinImageCount(num, world.Random);
        var plan = new BurstPlan(n);
        if (parent != null)
        {
            seq.InsertCallback(0f, () => PlayGlow(EconomyTemplates.FxBtnGlow, parent, new Vector3(fromPoint.X, fromPoint.Y, 0), true));
            float unit = BurstUnit(parent);
            float lo = 1, hi = 2;
            for (int i = 0; i < n; i++)
            {
                var coin = PoolUtil.ImgCoinPool.Allocate();
                coin.SceneObject.SetActive(false);
                coin.Transform.SetParent(parent, true);
                coins.Add(coin);
                float dx = world.Random.Range(-0.8f, 0.8f), dy = world.Random.Range(-3f, 0f), r = world.Random.Range(lo, hi);
                var dir = new Vector2(dx, dy);
                dir = dir.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(dir);
                NextScatter(ref lo, ref hi);
                float radius = r * RandomRadius / 10f;
                coin.Transform.SetSiblingIndex(Math.Max(0, 10 - (int)MathF.Floor(radius)));
                var t = coin.Transform;
                t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -2f * dx * MathF.PI / 180f);
                t.Position = new Vector3(fromPoint.X, fromPoint.Y, 0);
                t.LocalScale = Vector3.One;
                coin.SetAlpha(0.8f);
                var scatter = new Vector3(fromPoint.X + dir.X * radius * unit, fromPoint.Y + dir.Y * radius * unit, 0);
                float outEnd = plan.OutwardEnd(i);
                var img = coin;
                seq.InsertCallback(0f, () => { if (!img.IsDestroyed) img.SceneObject.SetActive(true); });
                seq.Insert(0f, t.MoveTo(scatter, outEnd).SetEase(RandomEase));
                seq.Insert(0f, t.ScaleTo(0.85f, BurstPlan.ScaleDown));
                seq.Insert(0f, Tweens.To(() => img.Color.A, img.SetAlpha, 1f, BurstPlan.FadeIn).SetEase(FadeEase));
                seq.Insert(outEnd, t.LocalMoveTo(Vector3.Zero, BurstPlan.MoveIn).SetEase(BackEase));
                seq.Insert(outEnd, t.ScaleTo(0.7f, BurstPlan.MoveIn));
                seq.Insert(outEnd + BurstPlan.MoveIn, t.ScaleTo(0.5f, BurstPlan.FadeIn));
                seq.InsertCallback(plan.Arrival(i), () =>
                {
                    PlayGlow(EconomyTemplates.FxBtnCoinGlow, parent, Vector3.Zero, false);
                    if (button?.ImgCoin != null) DoIconScale(button.ImgCoin.Transform, 1f, 1.2f, 0.052f);
                });
            }
        }
        seq.InsertCallback(plan.Arrival(0), () =>
        {
            RefreshUI(GEnum.Prop.Coin, num, true, true);
            SoundUtil.PlaySound("eff_get_coin");
        });
        seq.InsertCallback(plan.End, () =>
        {
            Finish();
            callback?.Invoke();
        });
        seq.InsertCallback(0f, () => button?.FadeIn(true));
        if (canvasGroup != null) seq.Insert(0f, canvasGroup.FadeTo(0f, 0.12f).SetEase(Ease.InQuad));
        // A burst stopped before its end still gives the coins back and lets touches through.
        seq.OnKill(Finish);
        return seq.Paused();
    }

    /// <summary>The heart burst: <paramref name="num"/> hearts into the heart button, its label refreshed at each landing. Returned paused.</summary>
    public Sequence InitHeartAnimation(Vector3 fromPoint, int num, Action? callback = null, CanvasGroup? canvasGroup = null)
    {
        var seq = Tweens.Sequence();
        var button = BtnHeart;
        var parent = button?.HeartIcon;
        var hearts = new List<ImgHeart>();
        UIKit.PointHold? hold = null;
        bool done = false;
        void Finish()
        {
            if (done) return;
            done = true;
            foreach (var h in hearts) if (!h.IsDestroyed) h.SceneObject.Destroy();
            hearts.Clear();
            hold?.Release();
        }
        // Nothing flies for no hearts, so nothing holds the input.
        if (num >= 1) seq.AppendCallback(() => hold = UIKit.HoldPoint());
        var plan = new BurstPlan(Math.Max(1, num));
        if (parent != null && num >= 1)
        {
            float unit = BurstUnit(parent);
            var rng = World.Current.Random;
            float lo = 1, hi = 2;
            for (int i = 0; i < num; i++)
            {
                var heart = ResLoader.Instantiate(EconomyTemplates.ImgHeart)?.GetComponent<ImgHeart>();
                if (heart == null) break;
                heart.SceneObject.SetActive(false);
                heart.Transform.SetParent(parent, true);
                heart.SetState(false);
                hearts.Add(heart);
                float dx = rng.Range(-0.8f, 0.8f), dy = rng.Range(-3f, 0f), r = rng.Range(lo, hi);
                var dir = new Vector2(dx, dy);
                dir = dir.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(dir);
                NextScatter(ref lo, ref hi);
                float radius = r * RandomRadius / 10f;
                heart.Transform.SetSiblingIndex(Math.Max(0, 10 - (int)MathF.Floor(radius)));
                var t = heart.Transform;
                t.Position = new Vector3(fromPoint.X, fromPoint.Y, 0);
                t.LocalScale = Vector3.One;
                var icon = heart.HeartIcon;
                icon?.SetAlpha(0.8f);
                var scatter = new Vector3(fromPoint.X + dir.X * radius * unit, fromPoint.Y + dir.Y * radius * unit, 0);
                float outEnd = plan.OutwardEnd(i);
                var h = heart;
                seq.InsertCallback(0f, () => { if (!h.IsDestroyed) h.SceneObject.SetActive(true); });
                seq.Insert(0f, t.MoveTo(scatter, outEnd).SetEase(RandomEase));
                seq.Insert(0f, t.ScaleTo(0.85f, BurstPlan.ScaleDown));
                if (icon != null) seq.Insert(0f, Tweens.To(() => icon.Color.A, icon.SetAlpha, 1f, BurstPlan.FadeIn).SetEase(FadeEase));
                seq.Insert(outEnd, t.LocalMoveTo(Vector3.Zero, BurstPlan.MoveIn).SetEase(BackEase));
                seq.Insert(outEnd, t.ScaleTo(0.7f, BurstPlan.MoveIn));
                seq.Insert(outEnd + BurstPlan.MoveIn, t.ScaleTo(0.5f, BurstPlan.FadeIn));
            }
        }
        for (int i = 0; i < num; i++)
        {
            seq.InsertCallback(plan.Arrival(i), () =>
            {
                if (button?.ImgHeartPlus != null) DoIconScale(button.ImgHeartPlus.Transform, 1f, 1.2f, 0.052f);
                RefreshUI(GEnum.Prop.Heart, num, true, true);
            });
        }
        seq.InsertCallback(num >= 1 ? plan.End : 0f, () =>
        {
            Finish();
            callback?.Invoke();
            if (num >= 1) SoundUtil.PlaySound("heart_show");
        });
        seq.InsertCallback(0f, () => button?.ShowForFlight());
        if (canvasGroup != null) seq.Insert(0f, canvasGroup.FadeTo(0f, 0.12f).SetEase(Ease.InQuad));
        seq.OnKill(Finish);
        return seq.Paused();
    }

    /// <summary>
    /// Flies the interface object <paramref name="flyTran"/>: a swing away from the target, the
    /// counter refresh, then a dash into <paramref name="targetTrans"/> (without one, to the bottom
    /// middle of the screen). Bound to the flying object. Returned paused.
    /// </summary>
    public Sequence InitPropAnimation(RectTransform flyTran, GEnum.Prop prop, int num, Transform? targetTrans = null, CanvasGroup? canvasGroup = null)
    {
        var seq = Tweens.Sequence();
        seq.LinkTo(flyTran.SceneObject);
        var cam = UIKit.Root.UICamera;
        var start = flyTran.AnchoredPosition;
        Vector2 screen = targetTrans != null
            ? RectTransformUtility.WorldToScreenPoint(cam, targetTrans.Position)
            : new Vector2(UiSystem.Of(World.Current).ScreenSize.X / 2f, -flyTran.Rect.Height);
        var end = FlightTarget(flyTran, screen, cam);
        var delta = end - start;
        var dir = delta.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(delta);
        seq.Append(flyTran.AnchorPosTo(start - dir * 150f, 0.4f).SetEase(Ease.OutQuad));
        seq.AppendCallback(() => RefreshUI(prop, num, true, true));
        seq.Append(flyTran.AnchorPosTo(end, 0.2f).SetEase(Ease.InQuad));
        seq.Join(flyTran.ScaleTo(flyTran.LocalScale * 0.5f, 0.2f).SetEase(Ease.InQuad));
        var ownGroup = flyTran.SceneObject.GetComponent<CanvasGroup>();
        if (ownGroup != null) seq.Join(ownGroup.FadeTo(0f, 0.2f).SetEase(Ease.InQuad));
        if (canvasGroup != null) seq.Insert(0f, canvasGroup.FadeTo(0f, 0.12f).SetEase(Ease.InQuad));
        var systems = new List<ParticleSystem>();
        flyTran.SceneObject.GetComponentsInChildren(systems, true);
        foreach (var ps in systems)
        {
            var p = ps;
            seq.Insert(0.4f, Tweens.To(() => p.Color.A, a => p.Color = p.Color.WithAlpha(a), 0f, 0.2f));
        }
        return seq.Paused();
    }

    // The anchored position at which the object's pivot sits on the screen point.
    private static Vector2 FlightTarget(RectTransform flyTran, Vector2 screen, IUiCamera cam)
    {
        var parent = flyTran.Parent as RectTransform;
        if (parent == null) return screen;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, cam, out var local);
        // Anchored positions count from the anchor reference point inside the parent.
        var r = parent.Rect;
        var anchorRef = new Vector2(r.X + r.Width * (flyTran.AnchorMin.X + flyTran.AnchorMax.X) / 2f,
            r.Y + r.Height * (flyTran.AnchorMin.Y + flyTran.AnchorMax.Y) / 2f);
        return local - anchorRef;
    }

    /// <summary>The unlimited-lives heart: a copy of the cell's icon showing the duration, flown to the heart button. Returned paused.</summary>
    public Sequence InitInfiniteHeartAnimation(RectTransform flyTran, int num, CanvasGroup? canvasGroup = null)
    {
        var heart = ResLoader.Instantiate(EconomyTemplates.ImgHeart)?.GetComponent<ImgHeart>();
        if (heart == null)
        {
            Log.Error("PropManager: template " + EconomyTemplates.ImgHeart + " missing, unlimited lives counted without a flight");
            return Tweens.Sequence().AppendCallback(() => RefreshUI(GEnum.Prop.InfinitieHeart, num, true, true)).Paused();
        }
        var rt = (RectTransform)heart.Transform;
        if (flyTran.Parent != null) rt.SetParent(flyTran.Parent, false);
        var group = heart.SceneObject.GetOrAddComponent<CanvasGroup>();
        group.IgnoreParentGroups = true;
        rt.AnchorMin = flyTran.AnchorMin;
        rt.AnchorMax = flyTran.AnchorMax;
        rt.AnchoredPosition = flyTran.AnchoredPosition;
        heart.SetState(true);
        heart.SetInfiniteTime(Util.GetStandardSeconds2Str(num));
        heart.SceneObject.SetActive(false);
        var seq = InitPropAnimation(rt, GEnum.Prop.InfinitieHeart, num, BtnHeart?.HeartIcon, canvasGroup);
        seq.InsertCallback(0f, () =>
        {
            if (!heart.IsDestroyed) heart.SceneObject.SetActive(true);
            BtnHeart?.ShowForFlight();
        });
        seq.AppendCallback(() =>
        {
            if (!heart.IsDestroyed) heart.SceneObject.SetActive(false);
            SoundUtil.PlaySound("heart_show");
        });
        return seq;
    }

    /// <summary>A short punch of an icon: from <paramref name="maxScale"/> back to <paramref name="minScale"/>.</summary>
    public static void DoIconScale(Transform icon, float minScale, float maxScale, float time)
    {
        icon.KillTweens();
        icon.LocalScale = new Vector3(maxScale);
        icon.ScaleTo(minScale, time).SetTarget(icon);
    }

    // A glow effect under the parent, played once and destroyed after its run.
    private void PlayGlow(string template, Transform parent, Vector3 point, bool world)
    {
        if (parent.SceneObject.IsDestroyed) return;
        var fx = ResLoader.Instantiate(template);
        if (fx == null) return;
        fx.Transform.SetParent(parent, false);
        if (world) fx.Transform.Position = point; else fx.Transform.LocalPosition = point;
        var ps = fx.GetComponent<ParticleSystem>();
        // Without a particle system the effect stays as it is.
        if (ps == null) return;
        ps.Play(true);
        Tweens.DelayedCall(ps.Duration, () => { if (!fx.IsDestroyed) fx.Destroy(); }, true);
    }
}
