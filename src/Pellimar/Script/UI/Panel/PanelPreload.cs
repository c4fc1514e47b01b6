using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Text;
using Engine.UI;

namespace Pellimar;

/// <summary>The preload screen's data record; it has no fields.</summary>
public partial class PanelPreloadData : UIPanelData { }

/// <summary>
/// The first screen of every launch: the game's emblem and name over the board background and a
/// loading bar, shown while the tracking step and the entry delay run. It has no buttons.
/// </summary>
public partial class PanelPreload : UIPanel
{
    public const string PanelName = "PanelPreload";
    public const float BeforeAttDelay = 0.5f;
    public const float EnterDelay = 1.5f;
    public const string TaglineName = "TextTag";

    private PanelPreloadData? _data;
    private bool _afterAttDone;
    private bool _entered;
    private float _openTime;
    private Image? _fill;
    private Label? _loading;
    private Label? _tagline;
    private RectTransform? _emblem;

    public bool AfterAttDone => _afterAttDone;
    public bool Entered => _entered;
    public float Progress { get; private set; }

    /// <summary>Registers the screen's template: the background under the panel's backdrop, the rest under its content.</summary>
    public static void RegisterTemplate(Engine.Assets.AssetRegistry registry)
    {
        if (registry.Has<Engine.Assets.Template>(PanelName)) return;
        UIKitTemplates.RegisterPanel<PanelPreload>(registry, p => p.Build());
    }

    private void Build()
    {
        PreloadArt.Register();
        ShowAnimationType = AnimationType.None;
        HideAnimationType = AnimationType.None;
        var root = Transform.Find("PanelBase/ImgBaseUI")?.SceneObject ?? SceneObject;
        var back = Transform.Find("PanelBase/ImgBaseBg")?.SceneObject ?? SceneObject;
        var bg = Rect("Bg", back, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        bg.SceneObject.AddComponent<RawImage>().Texture = PreloadArt.Background;

        _emblem = Rect("ImgLogo", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0, 380), new Vector2(620, 620));
        _emblem.SceneObject.AddComponent<Image>().SpriteName = PreloadArt.Emblem;

        var title = Rect("TextTitle", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1040, 330));
        var t = title.SceneObject.AddComponent<Label>();
        t.Text = GameInfo.ProductName; t.FontSize = 180; t.VerticalOverflow = VerticalWrapMode.Overflow; t.Color = Color.White; t.Alignment = TextAnchor.MiddleCenter;
        var grad = title.SceneObject.AddComponent<Gradient>(); grad.TopColor = Color.White; grad.BottomColor = Color.Html("#FFF1B8");
        var outline = title.SceneObject.AddComponent<Outline>(); outline.EffectColor = Color.Html("#0B2F6E"); outline.EffectDistance = new Vector2(-7, -7);
        var shadow = title.SceneObject.AddComponent<Shadow>(); shadow.EffectColor = new Color(0.02f, 0.1f, 0.25f, 0.6f); shadow.EffectDistance = new Vector2(0, -12);

        // The tagline keeps to one line across the screen: a long one steps down in size instead of wrapping.
        var tag = Rect(TaglineName, root, new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0, -230), new Vector2(960, 90));
        _tagline = tag.SceneObject.AddComponent<Label>();
        _tagline.FontSize = 56; _tagline.Color = new Color(1f, 1f, 1f, 0.85f); _tagline.Alignment = TextAnchor.MiddleCenter;
        _tagline.HorizontalOverflow = HorizontalWrapMode.Overflow;
        _tagline.ResizeTextMinSize = 40; _tagline.ResizeTextMaxSize = 56; _tagline.ResizeTextForBestFit = true;

        var track = Rect("ImgBar", root, new(0.5f, 0), new(0.5f, 0), new Vector2(0, 430), new Vector2(760, 96));
        var ti = track.SceneObject.AddComponent<Image>(); ti.SpriteName = PreloadArt.BarTrack; ti.Type = ImageType.Sliced;
        var fill = Rect("ImgFill", track.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        _fill = fill.SceneObject.AddComponent<Image>();
        _fill.SpriteName = PreloadArt.BarFill; _fill.Type = ImageType.Filled; _fill.FillMethod = FillMethod.Horizontal; _fill.FillAmount = 0.04f;

        var loading = Rect("TextLoading", root, new(0.5f, 0), new(0.5f, 0), new Vector2(0, 320), new Vector2(900, 90));
        _loading = loading.SceneObject.AddComponent<Label>();
        _loading.FontSize = 54; _loading.Color = Color.White; _loading.Alignment = TextAnchor.MiddleCenter;
        var lo = loading.SceneObject.AddComponent<Outline>(); lo.EffectColor = Color.Html("#0B2F6E"); lo.EffectDistance = new Vector2(-3, -3);

        var version = Rect("TextVersion", root, new(0.5f, 0), new(0.5f, 0), new Vector2(0, 90), new Vector2(600, 60));
        var vl = version.SceneObject.AddComponent<Label>();
        vl.Text = "v" + Engine.Platform.Application.Version; vl.FontSize = 36; vl.Color = new Color(1f, 1f, 1f, 0.55f); vl.Alignment = TextAnchor.MiddleCenter;
        vl.FontWeight = FontWeight.Medium;
        // The splash keeps the banner away while it shows and for a moment after.
        bg.SceneObject.AddComponent<ImgPreload>().TextVersion = vl;
        RefreshLoading();
    }

    private static RectTransform Rect(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var o = SceneObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return rt;
    }

    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelPreloadData ?? new PanelPreloadData();
        _openTime = (float)World.Time.Time;
        EventBus.Register<GEvent_IDFA_End>(PopAfterATT);
        Prop3DCamera.Instance?.AllocateLongWaitTopCamera();
        World.Scheduler.After(BeforeAttDelay, PopBeforeATT, SceneObject);
    }

    protected override void OnClose()
    {
        EventBus.UnRegister<GEvent_IDFA_End>(PopAfterATT);
        // A screen closed before its entry must not leave the camera window open behind it.
        if (!_entered) Prop3DCamera.Instance?.CancelOrEnd();
    }

    protected override void ClearUIComponents()
    {
        _fill = null;
        _loading = null;
        _tagline = null;
        _emblem = null;
        _data = null;
    }

    protected override void OnDestroy()
    {
        OnClose();
        base.OnDestroy();
    }

    public void PopBeforeATT() => ShowSaveUnreadable(() => ShowPopUpdate(ShowATT));

    /// <summary>Shows the update dialog when one is required, else runs the callback at once.</summary>
    public void ShowPopUpdate(Action callback)
    {
        bool held = false;
        OnCheckUpdate(callback, ref held);
        if (!held) callback();
    }

    /// <summary>Takes over the callback when an update dialog is shown.</summary>
    partial void OnCheckUpdate(Action callback, ref bool held);

    /// <summary>The tracking step: the status is asked (the desktop answers 0) and the step ends at once.</summary>
    public void ShowATT()
    {
        PlatformUtil.GetIDFAStatus();
        EventBus.Send(new GEvent_IDFA_End());
    }

    public void PopAfterATT(GEvent_IDFA_End e)
    {
        if (_afterAttDone || IsDestroyed) return;
        _afterAttDone = true;
        RequestNotification(() => World.Scheduler.After(EnterDelay, EnterGame, SceneObject));
        AnalyticService.Instance.InitAdjust();
    }

    /// <summary>The first launch asks for notification permission; the callback never waits for the answer.</summary>
    public void RequestNotification(Action callback)
    {
        OnRequestNotification();
        callback();
    }

    partial void OnRequestNotification();

    public void EnterGame()
    {
        if (_entered) return;
        _entered = true;
        Prop3DCamera.Instance?.CancelOrEnd();
        bool handedOver = false;
        OnEnterGame(ref handedOver);
        SoundUtil.RefreshMusicStatus(GSoundKey.home_bg);
        // Until the home screen exists the loading screen stays as the game's front screen.
        if (handedOver) Controller?.DeletePanel(PanelName);
        AdManager.Instance.ShowBanner();
    }

    /// <summary>Opens the first level or the home screen; sets handedOver when one took the screen.</summary>
    partial void OnEnterGame(ref bool handedOver);

    protected override void Frame()
    {
        float total = BeforeAttDelay + EnterDelay;
        float t = Math.Clamp(((float)World.Time.Time - _openTime) / total, 0f, 1f);
        // Eases out so the bar slows toward the end, as loading bars do.
        Progress = _entered ? 1f : Math.Min(0.97f, 1f - (1f - t) * (1f - t));
        if (_fill != null) _fill.FillAmount = Math.Max(0.04f, Progress);
        if (_emblem != null)
        {
            float s = 1f + 0.025f * MathF.Sin((float)World.Time.Time * 2.4f);
            _emblem.LocalScale = new Vector3(s, s, 1f);
        }
        RefreshLoading();
    }

    private void RefreshLoading()
    {
        var language = LanguageService.InstanceOrNull;
        if (_tagline != null)
        {
            string tagline = language?.GetText(GLanguageKey.preload_tagline) ?? "";
            _tagline.Text = string.IsNullOrEmpty(tagline) ? "Stack  ·  Merge  ·  Clear" : tagline;
        }
        if (_loading == null) return;
        string text = language?.GetText(GLanguageKey.ad_loading) ?? "";
        if (string.IsNullOrEmpty(text)) text = "Loading...";
        _loading.Text = text + "  " + (int)MathF.Round(Progress * 100) + "%";
    }
}
