/*
 * Shows the toast, the loading spinner and the rewarded-video wait from anywhere through one
 * singleton. Each show method reuses the living overlay or builds it from its template, restarts
 * its animation or timer, then sets the text or actions. The toast ends with its fade tween and
 * the spinner with a scheduled call, while the video wait times itself once started. If a template
 * cannot be built, the error is logged and the show does nothing more.
 */
using System.Numerics;
using Engine.Core;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// Owner of the three overlays: the toast (one line that fades away), the loading overlay (a
/// spinner that hides itself after a set time) and the rewarded-video waiting overlay. Each is
/// made on first use, then shown and hidden.
/// </summary>
public partial class ToastManager : QuonSingleton<ToastManager>
{
    public const string ToastTemplate = "imgtoast", LoadingTemplate = "imgloading", AdLoadingTemplate = "imgcommonloading";
    public const string ToastTweenId = "Toast";
    /// <summary>
    /// The fade spans the toast's whole life; there is no separate hold before it.
    /// </summary>
    public const float ToastDuration = 2f;

    private ImgToast? _imgToast;
    private ImgLoading? _imgLoading;
    private ImgCommonLoading? _imgADLoading;
    // One hide at a time: a later show's time counts, not an earlier one's.
    private ScheduledCall? _loadingHide;

    /// <summary>
    /// A destroyed overlay reads as null here, so the next show builds a new one instead of
    /// touching the dead object. The other two work the same way.
    /// </summary>
    public ImgToast? Toast => _imgToast is { IsDestroyed: false } t ? t : null;
    public ImgLoading? Loading => _imgLoading is { IsDestroyed: false } l ? l : null;
    public ImgCommonLoading? ADLoading => _imgADLoading is { IsDestroyed: false } a ? a : null;

    /// <summary>Whether the toast shows now.</summary>
    public bool ToastShown => Toast is { } t && t.SceneObject.ActiveInHierarchy;
    public bool LoadingShown => Loading is { } l && l.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Returns null after logging when the template or its component is missing, and destroys the
    /// half-usable object in the second case.
    /// </summary>
    private static T? Make<T>(string template) where T : Component
    {
        WidgetTemplates.EnsureRegistered(Engine.Assets.AssetRegistry.Of(World.Current));
        var obj = ResLoader.Instantiate(template);
        if (obj == null) { Log.Error("ToastManager: no template " + template); return null; }
        var c = obj.GetComponent<T>();
        if (c == null) { Log.Error("ToastManager: template " + template + " has no " + typeof(T).Name); obj.Destroy(); return null; }
        UIKit.AddOnRoot(c, UILevel.Toast);
        var rt = (RectTransform)obj.Transform;
        rt.LocalPosition = Vector3.Zero;
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = Vector3.One;
        // Anchors at the corners with zero offsets stretch the overlay over its parent, so this
        // comes after AddOnRoot has placed it.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return c;
    }

    private ImgToast? PrepareToast()
    {
        if (Toast == null) _imgToast = Make<ImgToast>(ToastTemplate);
        var toast = Toast;
        if (toast == null) return null;
        // The previous fade has to go before the toast is shown again, or it would keep lowering
        // the alpha and switch the new toast off when it completes.
        Tweens.Kill(toast);
        toast.SceneObject.SetActive(true);
        toast.SceneObject.Transform.SetAsLastSibling();
        Tweens.Kill(ToastTweenId);
        var group = toast.CanvasGroup;
        group.Alpha = 1f;
        // The ease holds the text readable and drops late: alpha is still about 0.97 after 1 s and
        // about 0.5 after 1.8 s.
        Tweens.To(() => group.Alpha, v => group.Alpha = v, 0f, ToastDuration)
            .SetEase(Ease.InExpo).SetId(ToastTweenId).SetTarget(toast).SetLink(toast.SceneObject)
            .OnComplete(() => { if (!toast.IsDestroyed) toast.SceneObject.SetActive(false); });
        return toast;
    }

    public void ShowToast(GLanguageKey key)
    {
        var toast = PrepareToast();
        toast?.TextContent?.LocalizationText(key);
        // After the text, because the plate's height depends on its line count.
        toast?.FitPlate();
    }

    public void ShowToast(TextBase.TextData data)
    {
        var toast = PrepareToast();
        toast?.TextContent?.LocalizationText(data);
        toast?.FitPlate();
    }

    /// <summary>Shows the loading overlay titled by the key; it hides itself after the time (unscaled).</summary>
    public void ShowLoading(GLanguageKey key, float time)
    {
        var loading = PrepareLoading(time);
        loading?.TextTitle?.LocalizationText(key);
    }

    public void ShowLoading(TextBase.TextData data)
    {
        var loading = PrepareLoading(0f);
        loading?.TextTitle?.LocalizationText(data);
    }

    private ImgLoading? PrepareLoading(float time)
    {
        if (Loading == null) _imgLoading = Make<ImgLoading>(LoadingTemplate);
        var loading = Loading;
        if (loading == null) return null;
        loading.SceneObject.SetActive(true);
        loading.SceneObject.Transform.SetAsLastSibling();
        loading.PlayAnimation();
        // Shown for 3 s and again 2 s later for 5 s, the overlay hides at 7 s, not at 3 s.
        _loadingHide?.Cancel();
        _loadingHide = World.Current.Scheduler.After(time, HideLoading, loading.SceneObject, unscaled: true);
        return loading;
    }

    public void HideLoading()
    {
        // Reached both from the timer and from direct calls; a direct hide must drop the pending
        // call, or it could close a later show.
        _loadingHide?.Cancel();
        _loadingHide = null;
        Loading?.HideLoading();
    }

    /// <summary>Shows the rewarded-video waiting overlay with the two actions of the advertising facade.</summary>
    public void ShowADLoading(Action? adLoadedAction, Action? countDownOverAction)
    {
        if (ADLoading == null)
        {
            WidgetTemplates.EnsureRegistered(Engine.Assets.AssetRegistry.Of(World.Current));
            var obj = Engine.Assets.AssetRegistry.Of(World.Current).Instantiate(AdLoadingTemplate);
            // Unlike the other two, this overlay is placed and stretched by its own Init, not by
            // Make.
            _imgADLoading = obj?.GetComponent<ImgCommonLoading>()?.Init();
            if (_imgADLoading == null) { Log.Error("ToastManager: no template " + AdLoadingTemplate); obj?.Destroy(); return; }
            Util.SetActive(_imgADLoading.SceneObject, false);
        }
        // The actions go in before Show starts the wait. Calling this during a running wait
        // replaces both actions and starts again from the fade.
        ADLoading!.AttachAdLoadedAct(adLoadedAction).AttachCountDownOverAc(countDownOverAction).Show();
    }

    /// <summary>
    /// Ends a running wait as a timeout does, with the count-down-over action and the "no ad"
    /// toast.
    /// </summary>
    public void HideADLoading() => ADLoading?.Hide();
}
