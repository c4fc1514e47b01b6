/*
 * Shows, places and closes the unlock bubble. ShowByWorldPos turns a board position into a screen
 * point and passes it to ShowByScreenPos, which stores the callbacks, rewires the buttons, places
 * the bubble and starts the show clip. Frame watches for a touch elsewhere while the bubble is
 * showing, and this, the close button or an accepting callback leads to HideImmediate. Closing is
 * delayed by the length of its clip, and _hideTween marks that time; a new showing cancels it.
 * RecycleSelf skips the clip and clears the state before a pooled bubble goes back.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using SkiaSharp;

namespace Pellimar;

/// <summary>
/// The speech bubble over a tapped ad-locked cell: open it for 500 coins or for a rewarded video,
/// or close. It keeps inside its parent area and hides on its buttons or on a touch elsewhere.
/// </summary>
public partial class CellUnlockTileBubble : Component
{
    public const string TemplateName = "cellunlocktilebubble";
    public const string ShowClip = "anim_cellunlock_show";
    public const string CloseClip = "anim_cellunlock_close";
    /// <summary>
    /// Display text; this class takes no coins itself and leaves the purchase to the coin callback.
    /// </summary>
    public const string CoinPriceText = "500";

    public RectTransform rtSelf = null!;
    public Button? btnAd, btnCoin, btnClose;
    public Label? btnAdTitle, btnCoinTitle;
    public Label? txtDescribe;
    public Canvas? canvas;
    public GraphicRaycaster? graphicRaycaster;
    public ClipPlayer? anim;
    /// <summary>
    /// Added after the conversion to the parent's local space, so it is in the parent's units and
    /// not in screen pixels.
    /// </summary>
    public Vector2 screenOffset = new(0, 40);
    public Vector2 edgePadding = new(16, 16);

    /// <summary>
    /// Both callbacks answer whether the bubble should close: true closes it, false keeps it open,
    /// and a null callback closes it as well.
    /// </summary>
    private Func<bool>? _onClickAd;
    private Func<bool>? _onClickCoin;
    private bool _isShowing;
    private long _showFrame = -1;
    private Tween? _hideTween;
    public Engine.Rendering.Camera? renderingCamera;
    public IUiCamera? uiCamera;

    public RectTransform RectSelf => rtSelf;
    public bool IsShowing => _isShowing;
    public bool IsClosing => _hideTween != null;

    protected override void Awake()
    {
        rtSelf ??= (RectTransform)Transform;
        renderingCamera = MapManager.Instance.TiledMapMono?.TripleDCamera;
        uiCamera = canvas?.Camera ?? ScreenUiCamera.Instance;
    }

    public void SetCanvasLayer(int order)
    {
        if (canvas != null) canvas.SortingOrder = order;
    }

    public void ShowByWorldPos(Vector3 worldPos, Func<bool>? onAd, Func<bool>? onCoin)
    {
        // Awake may have run before the map had a camera, so the search is repeated here, with the
        // main camera as the last resort. Without a camera the point becomes (0, 0).
        renderingCamera ??= MapManager.Instance.TiledMapMono?.TripleDCamera ?? Engine.Rendering.Camera.Main;
        var screen = renderingCamera?.WorldToScreenPoint(worldPos) ?? Vector3.Zero;
        ShowByScreenPos(new Vector2(screen.X, screen.Y), onAd, onCoin);
        AnalyticService.Instance.LogEvent("Ad_rewarded_session_show", GAnalyticKey.RewardedParamDic(RewardedVideoType.AddSpace));
    }

    public void ShowByScreenPos(Vector2 screen, Func<bool>? onAd, Func<bool>? onCoin)
    {
        _onClickAd = onAd;
        _onClickCoin = onCoin;
        if (txtDescribe != null) txtDescribe.Text = TextOr(GLanguageKey.space_title, "Unlock this space?");
        if (btnCoinTitle != null) btnCoinTitle.Text = CoinPriceText;
        if (btnAdTitle != null) btnAdTitle.Text = TextOr(GLanguageKey.common_free, "Free");
        // Cleared before adding, so showing the bubble repeatedly does not make one click run its
        // handler several times.
        btnClose?.OnClick.RemoveAllListeners();
        btnAd?.OnClick.RemoveAllListeners();
        btnCoin?.OnClick.RemoveAllListeners();
        btnClose?.OnClick.AddListener(OnClickClose);
        btnAd?.OnClick.AddListener(OnClickAd);
        btnCoin?.OnClick.AddListener(OnClickCoin);
        // A closing still under way would otherwise deactivate the bubble shortly after it has
        // been reopened.
        _hideTween?.Kill();
        _hideTween = null;
        RefreshPosition(screen);
        SceneObject.SetActive(true);
        // Undoes the switching off done by HideImmediate.
        if (graphicRaycaster != null) graphicRaycaster.Enabled = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rtSelf);
        _isShowing = true;
        _showFrame = World.Time.FrameCount;
        if (anim != null)
        {
            anim.Stop();
            anim.Play(ShowClip);
        }
    }

    /// <summary>Places the bubble above the screen point, kept inside the parent's rectangle.</summary>
    // Before the language tables are read (tools, first frames) the English text stands in.
    private static string TextOr(GLanguageKey key, string fallback)
    {
        var t = LanguageService.Instance.GetText(key);
        return string.IsNullOrEmpty(t) ? fallback : t;
    }

    /// <summary>
    /// In a centred parent 1080 wide, a 620 wide bubble can have its centre between -540 + 16 + 310
    /// = -214 and 214, so a tap at x = 400 gives 214. A point at y = 100 puts the centre at 100 +
    /// 40 + 165 = 305, hence the lower edge 40 above the point. If the point cannot be converted,
    /// the old position stays.
    /// </summary>
    public void RefreshPosition(Vector2 screen)
    {
        if (rtSelf.ParentRect is not { } parent) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, uiCamera, out var p)) return;
        var size = rtSelf.Size;
        var pivot = rtSelf.Pivot;
        var r = parent.Rect;
        float x = Clamp(p.X + screenOffset.X, r.X + edgePadding.X + size.X * pivot.X, r.X + r.Width - edgePadding.X - size.X * (1 - pivot.X));
        float y = Clamp(p.Y + screenOffset.Y + size.Y * 0.5f, r.Y + edgePadding.Y + size.Y * pivot.Y, r.Y + r.Height - edgePadding.Y - size.Y * (1 - pivot.Y));
        rtSelf.AnchoredPosition = new Vector2(x, y) - AnchorOrigin(parent);
    }

    // Lower bound first: a bubble wider than its area sits at the lower bound.
    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    // Anchored positions are measured from the anchor point inside the parent; the clamps are in the parent's local rectangle.
    private Vector2 AnchorOrigin(RectTransform parent)
    {
        // For a parent rectangle running from 0 to 1080 and a centre anchor this gives x = 540;
        // for one running from -540 to 540 it gives 0.
        var r = parent.Rect;
        var a = (rtSelf.AnchorMin + rtSelf.AnchorMax) * 0.5f;
        return new Vector2(r.X + r.Width * a.X, r.Y + r.Height * a.Y);
    }

    protected override void Frame()
    {
        if (!_isShowing) return;
        // Shown in frame 100, the bubble ignores touches in frames 100 and 101, so the tap that
        // opened it does not close it again.
        if (World.Time.FrameCount <= _showFrame + 1) return;
        var touches = World.Input.Touches;
        if (touches.Count == 0) return;
        var primary = touches[0];
        // The touch with the lowest finger id decides, whatever its place in the list.
        foreach (var t in touches) if (t.FingerId < primary.FingerId) primary = t;
        if (primary.Phase != Engine.Input.TouchPhase.Began) return;
        // Touches on a button are left to its click handler, which may decide to keep the bubble
        // open.
        if (IsOnButton(btnAd, primary.Position) || IsOnButton(btnCoin, primary.Position) || IsOnButton(btnClose, primary.Position)) return;
        HideImmediate();
    }

    private bool IsOnButton(Button? b, Vector2 screen) =>
        b != null && b.SceneObject.ActiveInHierarchy && b.Transform is RectTransform rt
        && RectTransformUtility.RectangleContainsScreenPoint(rt, screen, uiCamera);

    private void OnClickClose() => HideImmediate();

    private void OnClickAd()
    {
        if (_onClickAd == null || _onClickAd()) HideImmediate();
    }

    private void OnClickCoin()
    {
        if (_onClickCoin == null || _onClickCoin()) HideImmediate();
    }

    /// <summary>
    /// Despite the name, the object stays active until the close clip has played. It is switched
    /// off at once when there is no clip player or the bubble is not active in the hierarchy.
    /// </summary>
    public void HideImmediate()
    {
        _showFrame = -1;
        // Cleared at the start of closing, so Frame stops reacting to touches during the clip.
        _isShowing = false;
        if (anim == null || !SceneObject.ActiveInHierarchy)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (graphicRaycaster != null) graphicRaycaster.Enabled = false;
        _hideTween?.Kill();
        anim.Stop();
        anim.Play(CloseClip);
        _hideTween = Tweens.DelayedCall(anim.GetLength(CloseClip), () =>
        {
            _hideTween = null;
            SceneObject.SetActive(false);
        }, ignoreTimeScale: true);
    }

    public void RecycleSelf()
    {
        _hideTween?.Kill();
        _hideTween = null;
        _showFrame = -1;
        // Dropped so that a bubble waiting in the pool does not keep its last caller's objects
        // alive.
        _onClickAd = null;
        _onClickCoin = null;
        _isShowing = false;
        SceneObject.SetActive(false);
        var pool = ObjectPoolManager.Instance.GetPool(ObjectPoolName.UNLOCK_TILE_BUBBLE_OBJ_POOL);
        // A bubble built in place has no PoolObject from Build, so without one it is just hidden
        // and stays with its parent.
        if (pool != null && SceneObject.GetComponent<PoolObject>() != null) ObjectPoolManager.Instance.ReturnObjectToPool(SceneObject);
    }
}
