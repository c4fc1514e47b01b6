/*
 * Collects a star rating by touch and acts on the score. SliderStar.Frame turns the first touch
 * into lit CellStars and on release sends GEvent_RateUs over the EventBus.
 * PanelPopRate.DealRateResult receives it and either opens the store page and pops, or plays a
 * sequence that replaces the question with the text box. OnBtnSubmitClick posts the text, sets
 * _showThanks and pops, and OnClose reads that flag to push the thank-you dialog. BuildTemplate
 * creates the widgets and fills the star list from left to right, an order the touch code depends
 * on.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Input;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

public partial class PanelPopRateData : UIPanelData { }

/// <summary>
/// The rating prompt: a finger drawn across five stars. Five stars open the store's rating page;
/// fewer turn the popup into a text box whose text goes to the feedback service, then a thank-you
/// dialog follows.
/// </summary>
public partial class PanelPopRate : UIPanel
{
    /// <summary>
    /// The local height the star row moves to when the text page takes over; BuildTemplate first
    /// places the row at -250.
    /// </summary>
    public const float StarPageLayoutY = 273f;

    /// <summary>
    /// Set by the first rating and cleared in OnOpen, so one opening handles one rating.
    /// </summary>
    private bool isDealRate;
    public int StarCount;
    /// <summary>
    /// Lengths in seconds of the two halves of the page change: the question fades out in the first
    /// and the text box fades in during the second, 1 second together.
    /// </summary>
    private float _firstActionTime = 0.5f;
    private float _secondActionTime = 0.5f;
    private string _contentStr = "";
    private bool _showThanks;
    private Sequence? _moveSequence;
    /// <summary>
    /// The controller at opening time, kept because the thank-you dialog is pushed while this panel
    /// is closing.
    /// </summary>
    private UIController? _pushedOn;
    private bool _listening;

    public PanelBase? PanelBase;
    public PanelPopBase? PanelPopBase;
    public ImgBase? RTContent;
    public ImgBase? ImgIcon;
    public RectTransform? LayoutStar;
    public TextBase? TextContent;
    public BtnCommon? BtnSubmit;
    public ScrollRect? ScrollInputContent;
    public Button? ViewportButton;
    public TextBase? TextContentBg;
    public InputField? InputContent;
    public SliderStar? Slider;

    public bool IsDealRate => isDealRate;
    public bool ShowThanks => _showThanks;
    public Sequence? MoveSequence => _moveSequence;
    public string ContentStr => _contentStr;

    private Action? _close, _submit, _viewport;
    private Action<string>? _changed;

    protected override void OnOpen(IUIData? data)
    {
        _ = data as PanelPopRateData ?? new PanelPopRateData();
        _pushedOn = Controller;
        isDealRate = false;
        StarCount = 0;
        _showThanks = false;
        _contentStr = "";
        Rebind(PanelPopBase?.BtnClose?.OnClick, ref _close, OnBtnCloseClick);
        Rebind(BtnSubmit?.OnClick, ref _submit, OnBtnSubmitClick);
        Rebind(ViewportButton?.OnClick, ref _viewport, OnViewportClick);
        if (InputContent != null)
        {
            if (_changed != null) InputContent.OnValueChanged.RemoveListener(_changed);
            InputContent.OnValueChanged.AddListener(_changed = OnInputContentValueChange);
            // The field itself enforces the limit here, so submitting makes no length check.
            // PanelPopFeedback uses the same setting but compares it with UTF-8 bytes.
            InputContent.CharacterLimit = GameConfig.FeedbackCharacterLimit;
            if (InputContent.Placeholder is TextBase hint) hint.LocalizationText(GLanguageKey.rate_input_hint_content);
        }
        // A second registration would leave one handler behind after StopListening, which
        // unregisters once.
        if (!_listening)
        {
            _listening = true;
            EventBus.Register<GEvent_RateUs>(DealRateResult);
        }
        PanelPopBase?.TextTitle?.LocalizationText(GLanguageKey.common_rate_us);
        TextContent?.LocalizationText(GLanguageKey.rate_content);
        BtnSubmit?.TextTitle?.LocalizationText(GLanguageKey.common_submit);
        // The text page starts hidden; the callback in DealRateResult's sequence brings it in.
        if (BtnSubmit != null) Util.SetActive(BtnSubmit.SceneObject, false);
        if (ScrollInputContent != null) Util.SetActive(ScrollInputContent.SceneObject, false);
        NetworkRequestUtil.AccountToken(static _ => { });
    }

    /// <summary>
    /// Takes off the listener stored in slot before adding the new one, so opening the panel again
    /// does not make one click act twice.
    /// </summary>
    private static void Rebind(UiEvent? onClick, ref Action? slot, Action listener)
    {
        if (onClick == null) return;
        if (slot != null) onClick.RemoveListener(slot);
        slot = listener;
        onClick.AddListener(listener);
    }

    public void DealRateResult(GEvent_RateUs e)
    {
        // The event comes over a shared bus, so a repeated one is ignored: it would log the rating
        // again and restart the page change.
        if (isDealRate) return;
        isDealRate = true;
        StarCount = e.StarCount;
        AnalyticService.Instance.LogEvent("rate_us_cli", new Dictionary<string, object> { ["star"] = StarCount });
        // A full rating ends here, before anything of the text page is prepared, so _showThanks
        // stays false and no dialog follows.
        if (StarCount >= 5)
        {
            PlatformUtil.RateUs();
            Pop(true);
            return;
        }
        var close = PanelPopBase?.BtnClose;
        // Hidden for the first half of the sequence. OnBtnEscapeClick and BackKey read this same
        // visibility, so the back key is held off for as long.
        if (close != null) Util.SetActive(close.SceneObject, false);
        _moveSequence?.Kill();
        var seq = Tweens.Sequence();
        seq.SetLink(SceneObject);
        _moveSequence = seq;
        if (LayoutStar != null) seq.Append(LayoutStar.LocalMoveYTo(StarPageLayoutY, _firstActionTime));
        else seq.AppendInterval(_firstActionTime);
        foreach (var g in new Graphic?[] { RTContent, ImgIcon, TextContent })
        {
            if (g == null) continue;
            // Declared inside the loop, so each pair of tween lambdas keeps its own group rather
            // than sharing the last one.
            var group = g.SceneObject.GetOrAddComponent<CanvasGroup>();
            seq.Join(Tweens.To(() => group.Alpha, v => group.Alpha = v, 0f, _firstActionTime));
        }
        CanvasGroup? submitGroup = BtnSubmit?.SceneObject.GetOrAddComponent<CanvasGroup>();
        CanvasGroup? scrollGroup = ScrollInputContent?.SceneObject.GetOrAddComponent<CanvasGroup>();
        // Runs between the two halves. The objects are shown with alpha 0, so they do not flash at
        // full strength before the fade to 1 begins.
        seq.AppendCallback(() =>
        {
            if (ScrollInputContent != null) Util.SetActive(ScrollInputContent.SceneObject, true);
            if (close != null) Util.SetActive(close.SceneObject, true);
            if (BtnSubmit != null) Util.SetActive(BtnSubmit.SceneObject, true);
            if (submitGroup != null) submitGroup.Alpha = 0f;
            if (scrollGroup != null) scrollGroup.Alpha = 0f;
        });
        if (submitGroup != null) seq.Append(Tweens.To(() => submitGroup.Alpha, v => submitGroup.Alpha = v, 1f, _secondActionTime));
        else seq.AppendInterval(_secondActionTime);
        if (scrollGroup != null) seq.Join(Tweens.To(() => scrollGroup.Alpha, v => scrollGroup.Alpha = v, 1f, _secondActionTime));
        seq.OnComplete(() =>
        {
            if (submitGroup != null) submitGroup.Alpha = 1f;
            if (scrollGroup != null) scrollGroup.Alpha = 1f;
            // Clears the field only if it still holds this sequence, so that a newer one stored
            // there is not forgotten.
            if (_moveSequence == seq) _moveSequence = null;
        });
    }

    private void Pop(bool animation)
    {
        if (Controller != null) Controller.PopPanel(animation);
        else CloseSelf();
    }

    public void OnBtnCloseClick() => Pop(true);

    public override void OnBtnEscapeClick()
    {
        var close = PanelPopBase?.BtnClose;
        // A panel without a close button can still be left with the back key; a hidden button
        // blocks it until the text page is shown.
        if (close == null || close.SceneObject.ActiveSelf) OnBtnCloseClick();
    }

    // The close button is away during the turn to the text page: the press waits for it.
    public override BackKeyAnswer BackKey =>
        PanelPopBase?.BtnClose is { } close && !close.SceneObject.ActiveSelf ? BackKeyAnswer.Later : BackKeyAnswer.Takes;

    public void OnBtnSubmitClick()
    {
        var info = new Dictionary<string, object> { ["lastVersion"] = StatusUtil.UpdateFromVersion };
        var record = new FeedBackData(FeedBackEntry.RateUs, info, _contentStr);
        // The address is empty and the picture list has no entries, because this prompt asks for
        // neither.
        string body = NetWorkParam.FeedBackParam("", record.contentStr, Array.Empty<string>(), record.otherInfo);
        // The answer is ignored: the panel closes at once and thanks the player whether or not the
        // post succeeds.
        FeedbackNetWorkUtil.SubmitFeedback(body, NetworkUtil.DefaultTimeOut, static _ => { });
        // Has to be set before Pop, because OnClose reads it to decide whether the dialog follows.
        _showThanks = true;
        Pop(false);
    }

    public void OnInputContentValueChange(string text)
    {
        _contentStr = text ?? "";
        if (TextContentBg != null && !ReferenceEquals(TextContentBg, InputContent?.TextComponent)) TextContentBg.RefreshTextContent(_contentStr);
        ScrollInputContent?.ScrollToBottom();
    }

    public void OnViewportClick() => InputContent?.ActivateInputField();

    protected override void OnClose()
    {
        // Stops a page change still under way, so that it does not go on animating widgets of a
        // closed panel.
        _moveSequence?.Kill();
        _moveSequence = null;
        StopListening();
        if (_showThanks) ShowThanksPop();
    }

    protected override void OnBeforeDestroy()
    {
        // Covers a panel destroyed without being closed. After a normal close the flag is already
        // false and the call does nothing.
        StopListening();
        base.OnBeforeDestroy();
    }

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        EventBus.UnRegister<GEvent_RateUs>(DealRateResult);
    }

    public void ShowThanksPop()
    {
        // Cleared first, so that closing again does not push a second dialog.
        _showThanks = false;
        // The remembered controller may be gone by now, so it is used only while still listed;
        // otherwise the top one takes the dialog.
        var controller = _pushedOn is { } c && UIController.Controllers.Contains(c) ? c : UIController.TopController;
        controller.PushPanel<PanelPopCommon>(UILevel.AlwaysTop, true, new PanelPopCommonData
        {
            TitleTextData = new TextBase.TextData { GLanguageKey = GLanguageKey.rate_thanks_title },
            ContentTextData = new TextBase.TextData { GLanguageKey = GLanguageKey.rate_thanks_content },
            BtnTopConfig = new BtnConfig { BtnType = BtnType.BtnText, BtnBgType = BtnBgType.BtnBgGreen, BtnTextData = new TextBase.TextData { GLanguageKey = GLanguageKey.common_ok } },
            BtnTopCallback = d => d.ClosePanel(),
            HaveClose = false,
        });
    }

    protected override void ClearUIComponents() { }

    // ---- template ----

    internal static void BuildTemplate(PanelPopRate p)
    {
        var frame = FeedbackPanels.Frame(p, new Vector2(FeedbackPanels.FormWidth, 1240), out var panelBase, out var header);
        p.PanelBase = panelBase;
        p.PanelPopBase = header;
        var f = frame.SceneObject;

        var contentRt = FeedbackPanels.Top("RTContent", f, 190, new Vector2(860, 560));
        p.RTContent = WidgetTemplates.Img(contentRt, FeedbackArt.Field, sliced: true);
        p.ImgIcon = WidgetTemplates.Img(FeedbackPanels.Top("ImgIcon", contentRt.SceneObject, 40, new Vector2(230, 230)), FeedbackArt.RateBadge);
        var question = FeedbackPanels.Top("TextContent", contentRt.SceneObject, 290, new Vector2(780, 240));
        p.TextContent = WidgetTemplates.Text(question, FontType.TextSmall, ColorType.Text_bule);

        // The star row sits under the question; on the text page it rises to the top.
        var row = WidgetTemplates.Centered("LayoutStar", f, new Vector2(0, -250), new Vector2(860, 180));
        p.LayoutStar = row;
        var slider = row.SceneObject.AddComponent<SliderStar>();
        p.Slider = slider;
        for (int i = 0; i < 5; i++)
        {
            // Star centres lie 170 apart at -340, -170, 0, 170 and 340. With stars 160 wide this
            // leaves gaps of 10 and fits the row's width of 860.
            var starRt = WidgetTemplates.Centered("CellStar" + i, row.SceneObject, new Vector2(-340 + i * 170, 0), new Vector2(160, 160));
            WidgetTemplates.Img(starRt, FeedbackArt.StarOff);
            var light = WidgetTemplates.Img(WidgetTemplates.Stretched("ImgLight", starRt.SceneObject), FeedbackArt.StarOn);
            // Stars start dark, matching CellStar.IsLit, which is false until LightUp runs.
            light.SceneObject.SetActive(false);
            var star = starRt.SceneObject.AddComponent<CellStar>();
            star.ImgLight = light;
            star.RT = starRt;
            // The list has to run from left to right: the touch band uses its two ends, and the
            // first entry gets special treatment in CheckStarIntersections.
            slider.stars.Add(star);
        }

        var (field, scroll, viewportButton, text) = FeedbackPanels.MessageBox(f, 446, new Vector2(860, 420));
        p.InputContent = field;
        p.ScrollInputContent = scroll;
        p.ViewportButton = viewportButton;
        p.TextContentBg = text;

        p.BtnSubmit = WidgetTemplates.CreateBtnCommon(f, "BtnSubmit", BtnType.BtnText, BtnBgType.BtnBgGreen);
        var submitRt = p.BtnSubmit.RectTransform;
        // Anchors and pivot share the bottom centre, so 96 is the gap between the frame's lower
        // edge and the button's, and scaling does not change it.
        submitRt.AnchorMin = submitRt.AnchorMax = new Vector2(0.5f, 0);
        submitRt.Pivot = new Vector2(0.5f, 0);
        submitRt.AnchoredPosition = new Vector2(0, 96);
        submitRt.LocalScale = new Vector3(0.86f);
    }
}

/// <summary>One star of the rating row.</summary>
public partial class CellStar : ViewController
{
    private bool isLit;
    public ImgBase? ImgLight;
    public RectTransform? RT;

    public bool IsLit => isLit;

    /// <summary>
    /// Flag and picture change together here and in LightDown. The rating counts the flag, so
    /// showing ImgLight directly would not count.
    /// </summary>
    public void LightUp()
    {
        isLit = true;
        if (ImgLight != null) Util.SetActive(ImgLight.SceneObject, true);
    }

    public void LightDown()
    {
        isLit = false;
        if (ImgLight != null) Util.SetActive(ImgLight.SceneObject, false);
    }
}

/// <summary>
/// The star row's touch handling: a drag that begins near the row lights the stars up to the
/// finger; lifting it sends the count once.
/// </summary>
public partial class SliderStar : UiBehaviour
{
    /// <summary>
    /// How far a touch may lie from the outer stars' centres and still start a drag. With the first
    /// star at screen x 200 and the last at 880, x from 100 to 1080 is accepted.
    /// </summary>
    public const float BandLeft = 100f, BandRight = 200f, BandHalfHeight = 100f;

    private bool _isDragging;
    /// <summary>
    /// Set when the rating is sent. Every touch case below tests it, so the stars stay as they were
    /// at that moment.
    /// </summary>
    private bool _isFinish;
    public List<CellStar> stars = new();
    private IUiCamera? _mainCamera;

    public bool IsDragging => _isDragging;
    public bool IsFinish => _isFinish;

    protected override void Start() => _mainCamera = ScreenUiCamera.Instance;

    protected override void Frame()
    {
        var touches = World.Input.Touches;
        if (touches.Count == 0) return;
        // Only the first touch is followed; further fingers have no effect on the rating.
        var touch = touches[0];
        var world = ScreenToWorld(touch.Position);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                // The band matters only for starting. Once a drag is on, the finger may leave the
                // row and the stars still follow its x position.
                if (!_isFinish && !_isDragging && CheckTouchAvailable(world)) _isDragging = true;
                break;
            case TouchPhase.Moved:
                if (!_isFinish && _isDragging) CheckStarIntersections(world);
                break;
            case TouchPhase.Stationary:
                // Lets a finger that came down outside the band start a drag by resting inside it.
                // The stars light at once, since no movement may follow.
                if (!_isFinish && !_isDragging && CheckTouchAvailable(world))
                {
                    _isDragging = true;
                    CheckStarIntersections(world);
                }
                break;
            case TouchPhase.Ended:
                if (!_isFinish && _isDragging)
                {
                    _isDragging = false;
                    // Measured once more at the lifting point, so a plain tap, which has no Moved
                    // phase, still gets a rating.
                    CheckStarIntersections(world);
                    DealRateResult();
                }
                break;
        }
    }

    /// <summary>
    /// Fetches the camera on demand, so a band check made before Start still has one.
    /// </summary>
    private IUiCamera Camera => _mainCamera ??= ScreenUiCamera.Instance;

    // The interface draws in screen space: a screen point at depth 0 is its world point.
    private static Vector3 ScreenToWorld(Vector2 screen) => new(screen.X, screen.Y, 0);

    private Vector2 ToScreen(Vector3 world) => RectTransformUtility.WorldToScreenPoint(Camera, world);

    /// <summary>
    /// Answers false when the list has no usable star. Height is compared with the first star only,
    /// which suits a level row.
    /// </summary>
    public bool CheckTouchAvailable(Vector3 worldPoint)
    {
        var first = FirstStar();
        var last = LastStar();
        if (first == null || last == null) return false;
        var touch = ToScreen(worldPoint);
        var a = ToScreen(first.Transform.Position);
        var b = ToScreen(last.Transform.Position);
        return touch.X >= a.X - BandLeft && touch.X <= b.X + BandRight && touch.Y >= a.Y - BandHalfHeight && touch.Y <= a.Y + BandHalfHeight;
    }

    /// <summary>
    /// Empty entries are skipped from either end, so the band stretches between the outermost stars
    /// that exist.
    /// </summary>
    private CellStar? FirstStar() { foreach (var s in stars) if (s != null) return s; return null; }
    private CellStar? LastStar() { for (int i = stars.Count - 1; i >= 0; i--) if (stars[i] != null) return stars[i]; return null; }

    /// <summary>
    /// Lights each star whose centre the finger has reached and darkens the rest, so moving back
    /// lowers the rating. With centres at 200, 370, 540, 710 and 880, a finger at 600 lights three.
    /// </summary>
    public void CheckStarIntersections(Vector3 worldPoint)
    {
        for (int i = 0; i < stars.Count; i++)
        {
            var star = stars[i];
            if (star == null) continue;
            // The first star lights wherever the finger is, so the lowest rating in a row with a
            // first star is 1, not 0.
            if (i == 0 || star.Transform.Position.X <= worldPoint.X) star.LightUp();
            else star.LightDown();
        }
    }

    public void DealRateResult()
    {
        int count = 0;
        foreach (var s in stars) if (s != null && s.IsLit) count++;
        // Set before sending, so that whatever the receivers do, this row already counts as
        // finished.
        _isFinish = true;
        EventBus.Send(new GEvent_RateUs { StarCount = count });
    }
}
