/*
 * Takes a player's feedback from typing to the posted result. OnOpen wires the widgets and photo
 * events, and picked files pass through OnPhotoPickGallery into a cell list, a path list and a
 * counter that stay in step. Submitting runs SubmitProcess, then, if pictures are attached, a
 * token request and GetUrlListAsync, then SubmitContent and OnSubmitAnswer. The shared
 * _feedbackState names the current step; timers and network callbacks compare it before acting, so
 * the first of answer and time limit decides. OnClose and OnBeforeDestroy both drop the photo
 * subscriptions and the timers.
 */
using System.Text;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;

namespace Pellimar;

public partial class PanelPopFeedbackData : UIPanelData { }

/// <summary>
/// The steps of one submission. A message without pictures goes from NotStarted straight to
/// SubmitContent. OutOfTime and Finish are brief: the same call that sets them ends by putting the
/// state back to NotStarted.
/// </summary>
public enum FeedbackState { NotStarted = 0, RequestToken = 1, UploadImage = 2, SubmitContent = 3, OutOfTime = 4, Finish = 5 }

/// <summary>
/// The feedback form: a message, an optional e-mail address and up to three pictures, sent to the
/// feedback service. Pictures are uploaded first with an upload token; then the message is posted
/// with the addresses. Each network step has its own time limit on game time.
/// </summary>
public partial class PanelPopFeedback : UIPanel
{
    public const float MaxImgLimitMB = FeedbackPicture.MaxMB;
    /// <summary>
    /// Seconds allowed for one step, not for the whole submission: with pictures the token, the
    /// uploads and the post can take up to 10 + 10 + 10 = 30 seconds.
    /// </summary>
    public const float StepTimeLimit = 10f;
    public const float LoadingTime = 8f;
    public const string CellTemplate = "cellfeedbackimg";

    private string _contentStr = "";
    private string _emailStr = "";
    private int _imgCount;
    /// <summary>
    /// Has to be set before CreateAddBtn runs, because MakeCell returns null while it is false.
    /// </summary>
    private bool _cellTemplateLoaded;
    /// <summary>
    /// Built from the same template as the picture cells but kept out of CellFeedbackImgList, so it
    /// is neither counted nor uploaded.
    /// </summary>
    public CellFeedbackImg? AddCellBtn;
    /// <summary>
    /// One entry per attached picture, in attach order. Its length, that of _selectedImagePath and
    /// _imgCount change together in the add and delete paths.
    /// </summary>
    public readonly List<CellFeedbackImg> CellFeedbackImgList = new();
    private readonly List<string> _selectedImagePath = new();
    /// <summary>
    /// Preview textures this form has to dispose. The texture of a deleted picture stays here too,
    /// until OnClose releases them together.
    /// </summary>
    private readonly List<Texture2D> _recycleTexture = new();
    private FeedbackState _feedbackState;
    private ScheduledCall? _timeRequestToken, _timeUploadImage, _timeSubmitContent;
    private readonly StringBuilder _txtStringBuilder = new();
    // Whether the permission answer is awaited: one subscription at a time.
    private bool _photoRequestPending;
    private bool _listening;
    /// <summary>
    /// Tells a closed form from a destroyed one: a panel can be closed while its object still
    /// exists, and late answers have to be treated differently then.
    /// </summary>
    private bool _closed;

    public PanelBase? PanelBase;
    public PanelPopBase? PanelPopBase;
    public ScrollRect? ScrollInputContent;
    public Button? ViewportButton;
    public TextBase? TextContentBg;
    public InputField? InputContent;
    public RectTransform? LayoutImgContent;
    public TextBase? TextImgCount;
    public TextBase? TextCharacterCount;
    public TextBase? TextSubmitWarning;
    public BtnCommon? BtnSubmit;
    public InputField? InputEmail;
    public BtnBehaviour? BtnClear;

    public FeedbackState State => _feedbackState;
    public int ImgCount => _imgCount;
    public IReadOnlyList<string> SelectedImagePath => _selectedImagePath;
    public string ContentStr => _contentStr;
    public string EmailStr => _emailStr;

    /// <summary>
    /// The listeners now attached, remembered so that opening the form again can remove them before
    /// adding new ones.
    /// </summary>
    private Action? _close, _viewport, _submit, _clear;
    private Action<string>? _contentChanged, _emailChanged;

    // ---- opening and closing ----

    protected override void OnOpen(IUIData? data)
    {
        _ = data as PanelPopFeedbackData ?? new PanelPopFeedbackData();
        _closed = false;
        Bind();
        _feedbackState = FeedbackState.NotStarted;
        if (TextSubmitWarning != null) TextSubmitWarning.Color = new Color(1, 0, 0, 1);
        if (TextSubmitWarning != null) Util.SetActive(TextSubmitWarning.SceneObject, false);

        PanelPopBase?.TextTitle?.LocalizationText(GLanguageKey.feedback_title);
        SetPlaceholder(InputContent, GLanguageKey.feedback_intput_content_place_holder);
        SetPlaceholder(InputEmail, GLanguageKey.feedback_intput_email_place_holder);
        BtnSubmit?.TextTitle?.LocalizationText(GLanguageKey.common_submit);
        RefreshCharacterCount();
        UpdateImageCount();

        _cellTemplateLoaded = Engine.Assets.AssetRegistry.Of(World).Has<Engine.Assets.Template>(CellTemplate);
        // A form opened again keeps its add button, so a second one is not created.
        if (AddCellBtn == null || AddCellBtn.IsDestroyed) CreateAddBtn();

        // Guards against subscribing twice when OnOpen runs again without a close; a doubled
        // handler would attach each picked picture twice.
        if (!_listening)
        {
            _listening = true;
            QuonManager.OnSelectImage += OnPhotoPickGallery;
            NativeMessageReceiver.PhotoPicked += OnPhotoPickGallery;
        }
        NetworkRequestUtil.AccountToken(static _ => { });
    }

    private static void SetPlaceholder(InputField? field, GLanguageKey key)
    {
        if (field?.Placeholder is TextBase t) t.LocalizationText(key);
    }

    private void Bind()
    {
        Rebind(PanelPopBase?.BtnClose?.OnClick, ref _close, OnBtnCloseClick);
        Rebind(ViewportButton?.OnClick, ref _viewport, OnViewportClick);
        Rebind(BtnSubmit?.OnClick, ref _submit, OnBtnSubmitClick);
        Rebind(BtnClear?.OnClick, ref _clear, OnBtnClear);
        if (InputContent != null)
        {
            if (_contentChanged != null) InputContent.OnValueChanged.RemoveListener(_contentChanged);
            InputContent.OnValueChanged.AddListener(_contentChanged = OnInputContentValueChange);
        }
        if (InputEmail != null)
        {
            if (_emailChanged != null) InputEmail.OnValueChanged.RemoveListener(_emailChanged);
            InputEmail.OnValueChanged.AddListener(_emailChanged = OnInputEmailValueChange);
        }
    }

    /// <summary>
    /// Swaps the listener held in slot for a new one, so that one click runs the action once
    /// however often the form is opened. A missing widget leaves the slot untouched.
    /// </summary>
    private static void Rebind(UiEvent? onClick, ref Action? slot, Action listener)
    {
        if (onClick == null) return;
        if (slot != null) onClick.RemoveListener(slot);
        slot = listener;
        onClick.AddListener(listener);
    }

    protected override void OnClose()
    {
        // Set first, so that a picker answer arriving from here on is dropped by
        // OnPhotoPickGallery.
        _closed = true;
        StopListening();
        foreach (var t in _recycleTexture) t.Dispose();
        _recycleTexture.Clear();
        CancelTimers();
    }

    protected override void OnBeforeDestroy()
    {
        // A form destroyed without closing must not hear a late picker or permission answer.
        StopListening();
        CancelTimers();
        base.OnBeforeDestroy();
    }

    private void StopListening()
    {
        if (_listening)
        {
            _listening = false;
            QuonManager.OnSelectImage -= OnPhotoPickGallery;
            NativeMessageReceiver.PhotoPicked -= OnPhotoPickGallery;
        }
        StopWaitingForPermission();
    }

    /// <summary>
    /// Removes both permission sources at once. The flag makes a repeated call do nothing, which
    /// matters because closing and destroying both lead here.
    /// </summary>
    private void StopWaitingForPermission()
    {
        if (!_photoRequestPending) return;
        _photoRequestPending = false;
        QuonManager.OnPhotoRequestEnd -= OnPhotoRequestEnd;
        NativeMessageReceiver.PhotoRequestAnswered -= OnPhotoRequestEnd;
    }

    private void CancelTimers()
    {
        _timeRequestToken?.Cancel(); _timeRequestToken = null;
        _timeUploadImage?.Cancel(); _timeUploadImage = null;
        _timeSubmitContent?.Cancel(); _timeSubmitContent = null;
    }

    public override void OnBtnEscapeClick() => OnBtnCloseClick();

    public void OnBtnCloseClick()
    {
        // Without a controller there is no panel stack to pop from, so the form closes itself.
        if (Controller != null) Controller.PopPanel(true);
        else CloseSelf();
    }

    public void OnViewportClick() => InputContent?.ActivateInputField();

    // ---- typing ----

    public static int ByteCount(string? text) => Encoding.UTF8.GetByteCount(text ?? "");

    public void OnInputContentValueChange(string text)
    {
        // Null becomes an empty string, so the byte count and the posted body work on real text.
        _contentStr = text ?? "";
        // The text is copied only to a separate label. When the label is the field's own text
        // component, the field already shows it.
        if (TextContentBg != null && !ReferenceEquals(TextContentBg, InputContent?.TextComponent)) TextContentBg.RefreshTextContent(_contentStr);
        ScrollInputContent?.ScrollToBottom();
        RefreshCharacterCount();
    }

    private void RefreshCharacterCount()
    {
        if (TextCharacterCount == null) return;
        // The limit is measured in UTF-8 bytes, not characters: "a" counts 1, "é" counts 2 and "€"
        // counts 3, so "aé€" is shown as 6.
        int bytes = ByteCount(_contentStr);
        _txtStringBuilder.Clear().Append(bytes).Append('/').Append(GameConfig.FeedbackCharacterLimit);
        TextCharacterCount.RefreshTextContent(_txtStringBuilder.ToString());
        // The colour changes only above the limit. A message of exactly the limit is still
        // accepted, matching CheckCharacterLimit.
        TextCharacterCount.RefreshColor(bytes > GameConfig.FeedbackCharacterLimit ? ColorType.Text_bule : ColorType.Placeholder);
    }

    public void OnInputEmailValueChange(string text) => _emailStr = text ?? "";

    public void OnBtnClear()
    {
        if (InputEmail != null) InputEmail.Text = "";
        // Cleared directly as well, so the stored address is empty even without an input field or
        // a change event.
        _emailStr = "";
    }

    // ---- pictures ----

    public void OnBtnAddImg()
    {
        // Checked here as well as by hiding the button, because a granted permission calls this
        // method without a tap.
        if (_imgCount >= 3) return;
        NeedRequestPermission();
    }

    /// <summary>Opens the picker when reading pictures is allowed; otherwise starts the permission step and answers true.</summary>
    public bool NeedRequestPermission()
    {
        if (PlatformUtil.HavePhotoReadPermission())
        {
            PlatformUtil.PickFromGallery();
            return false;
        }
        // Set once a permission request has been answered. Without permission, later taps then go
        // to ShowOption instead of asking again.
        if (StatusUtil.CheckReadPhotoPermission)
        {
            PlatformUtil.ShowOption();
            return true;
        }
        // A second tap while the answer is awaited asks nothing more.
        if (_photoRequestPending) return true;
        // Set before subscribing and asking, since OnPhotoRequestEnd ignores an answer that
        // arrives while this is false.
        _photoRequestPending = true;
        QuonManager.OnPhotoRequestEnd += OnPhotoRequestEnd;
        NativeMessageReceiver.PhotoRequestAnswered += OnPhotoRequestEnd;
        PlatformUtil.RequestPhotoReadPermission();
        return true;
    }

    /// <summary>
    /// Two events lead here. The first answer clears the pending flag and removes both
    /// subscriptions, so a second report of the same answer is only logged.
    /// </summary>
    public void OnPhotoRequestEnd(bool granted)
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Request Photo Access End: {0}", granted));
        if (!_photoRequestPending) return;
        StopWaitingForPermission();
        StatusUtil.CheckReadPhotoPermission = true;
        // Goes back through the add button's path, which checks the picture count and the
        // permission again before opening the picker.
        if (granted) OnBtnAddImg();
    }

    /// <summary>
    /// Turns a picked file into an attached picture. Each check returns early, and the path is
    /// recorded last, once a cell exists for it.
    /// </summary>
    public void OnPhotoPickGallery(string path)
    {
        if (IsDestroyed || _closed) return;
        var read = FeedbackPicture.TryRead(path, out var bytes);
        if (read == FeedbackPicture.ReadResult.Unreadable || bytes == null)
        {
            // Of the reads that give no bytes, only an oversized file is explained to the player;
            // an unreadable one is dropped silently.
            if (read == FeedbackPicture.ReadResult.TooLarge) ShowOverflowToast();
            return;
        }
        if (!FeedbackPicture.IsAcceptedPicture(bytes)) { Log.Warning("[PanelPopFeedback] picked file is not a picture: ignored"); return; }
        var texture = Util.ConvertByteToTexture2D(bytes);
        if (texture == null) return;
        var sprite = new Sprite("feedback_picture", texture, new Rect(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f));
        // Registered before the count check, so that a texture made for a fourth picture is still
        // disposed when the form closes.
        _recycleTexture.Add(texture);
        if (_imgCount >= 3) return;
        // No cell means no path is stored. Otherwise the path list would be longer than the cell
        // list and the attachment count would be wrong.
        if (AddUploadImg(sprite, path, bytes) == null) return;
        _selectedImagePath.Add(path);
    }

    private static void ShowOverflowToast() => ToastManager.Instance.ShowToast(new TextBase.TextData
    {
        TextFormat = GLanguageKey.toast_feedback_overflow_image_size,
        ArgArray = new object[] { "5" },
    });

    public CellFeedbackImg? AddUploadImg(Sprite sprite, string path, byte[] bytes)
    {
        var cell = MakeCell();
        if (cell == null) return null;
        // The newest picture is shown first, which leaves the add button behind the pictures. The
        // cell list keeps attach order, so the two orders differ.
        cell.Transform.SetAsFirstSibling();
        Util.SetActive(cell.SceneObject, true);
        cell.SetImgData(path, bytes);
        if (cell.BtnDelete != null) cell.BtnDelete.OnClick.AddListener(() => OnBtnDeleteImg(cell));
        cell.SetPreviewImgBySprite(sprite);
        CellFeedbackImgList.Add(cell);
        _imgCount += 1;
        UpdateImageCount();
        // The third picture hides the add button; DeleteUploadImg shows it again when the count
        // leaves 3.
        if (_imgCount >= 3 && AddCellBtn != null) Util.SetActive(AddCellBtn.SceneObject, false);
        return cell;
    }

    private CellFeedbackImg? MakeCell()
    {
        if (LayoutImgContent == null || !_cellTemplateLoaded) return null;
        var obj = Engine.Assets.AssetRegistry.Of(World).Instantiate(CellTemplate, LayoutImgContent.SceneObject);
        var cell = obj?.GetComponent<CellFeedbackImg>();
        // A template without the cell component would leave a stray object in the layout, so the
        // instance is destroyed before giving up.
        if (cell == null) { obj?.Destroy(); Log.Error("[PanelPopFeedback] no picture cell template"); return null; }
        return cell;
    }

    public void CreateAddBtn()
    {
        var cell = MakeCell();
        if (cell == null) return;
        Util.SetActive(cell.SceneObject, true);
        cell.Transform.SetAsLastSibling();
        // Moved after the add button has been placed, so under a shared parent the counter ends up
        // behind it.
        TextImgCount?.Transform.Parent?.SetAsLastSibling();
        AddCellBtn = cell;
        cell.BtnAddImg?.OnClick.AddListener(OnBtnAddImg);
    }

    public void OnBtnDeleteImg(CellFeedbackImg cell) => DeleteUploadImg(cell);

    public void DeleteUploadImg(CellFeedbackImg cell)
    {
        // A cell that is no longer listed is ignored, so a second delete of the same picture
        // cannot lower the count again.
        if (_imgCount == 0 || !CellFeedbackImgList.Contains(cell)) return;
        if (_imgCount == 3 && AddCellBtn != null) Util.SetActive(AddCellBtn.SceneObject, true);
        // Matched by path. If the same file was attached twice, the first equal entry goes, and
        // the number of paths still equals the number of cells.
        int at = _selectedImagePath.IndexOf(cell.ImgPath);
        if (at >= 0) _selectedImagePath.RemoveAt(at);
        CellFeedbackImgList.Remove(cell);
        cell.SceneObject.Destroy();
        _imgCount -= 1;
        UpdateImageCount();
    }

    public void UpdateImageCount()
    {
        // The right-hand number comes from GameConfig.FeedbackImgLimit, while the checks in this
        // class compare with 3, so the two have to agree.
        TextImgCount?.RefreshTextContent(_imgCount + "/" + GameConfig.FeedbackImgLimit);
    }

    // ---- submitting ----

    public bool CheckCharacterLimit() => ByteCount(_contentStr) <= GameConfig.FeedbackCharacterLimit;

    public void OnBtnSubmitClick()
    {
        // The button is the guard against double sending: it is disabled before a submission
        // starts and enabled again by ResetLoading or OnSubmitAnswer.
        if (BtnSubmit == null || !BtnSubmit.Interactable) return;
        SendFeedbackRequest();
    }

    private void SendFeedbackRequest()
    {
        if (!CheckCharacterLimit())
        {
            if (TextSubmitWarning != null)
            {
                Util.SetActive(TextSubmitWarning.SceneObject, true);
                TextSubmitWarning.LocalizationText(GLanguageKey.feedback_overflow_character_limit);
            }
            return;
        }
        if (TextSubmitWarning != null) Util.SetActive(TextSubmitWarning.SceneObject, false);
        // Pictures alone are enough to send. Text made only of spaces also counts as content,
        // since the test is for an empty string.
        if (string.IsNullOrEmpty(_contentStr) && _imgCount == 0)
        {
            ToastManager.Instance.ShowToast(GLanguageKey.toast_feedback_content_empty);
            return;
        }
        SetSubmitInteractable(false);
        SubmitProcess();
    }

    private void SetSubmitInteractable(bool on)
    {
        // Network answers and timers can arrive after the button is gone.
        if (BtnSubmit == null || BtnSubmit.IsDestroyed) return;
        BtnSubmit.Interactable = on;
        BtnSubmit.InteractableType = on;
    }

    public void SubmitProcess()
    {
        ToastManager.Instance.ShowLoading(GLanguageKey.feedback_uploading, LoadingTime);
        // Without pictures neither a token nor the connection check is needed; a failed post is
        // reported by OnSubmitAnswer or the time limit.
        if (_selectedImagePath.Count == 0)
        {
            SubmitContent(new List<string>());
            return;
        }
        if (!NetworkUtil.InternetConnected())
        {
            ResetLoading();
            return;
        }
        _feedbackState = FeedbackState.RequestToken;
        _timeRequestToken = World.Scheduler.After(StepTimeLimit, () =>
        {
            _timeRequestToken = null;
            if (_feedbackState != FeedbackState.RequestToken) return;
            // Leaving RequestToken makes a late token answer fail its state check. The message is
            // then sent without pictures rather than lost.
            _feedbackState = FeedbackState.SubmitContent;
            SubmitContent(new List<string>());
        }, SceneObject);
        FeedbackManager.Instance.RequestToken((success, token) =>
        {
            if (IsDestroyed || _feedbackState != FeedbackState.RequestToken) return;
            _timeRequestToken?.Cancel();
            _timeRequestToken = null;
            if (success)
            {
                _feedbackState = FeedbackState.UploadImage;
                GetUrlListAsync(token, urls =>
                {
                    // Partial success is enough: with two of three pictures uploaded the message
                    // goes out with two addresses. With none, nothing is posted and the form
                    // reports failure.
                    if (urls.Count > 0) SubmitContent(urls);
                    else ResetLoading();
                });
            }
            else SubmitContent(new List<string>());
        });
    }

    /// <summary>
    /// Uploads the attached pictures side by side and calls action once, either when every upload
    /// has answered or when the time limit passes, with the addresses received so far.
    /// </summary>
    public void GetUrlListAsync(string token, Action<List<string>> action)
    {
        var urls = new List<string>();
        int answers = 0;
        bool ended = false;
        // The uploads that were attached when the step began, in attach order.
        var cells = CellFeedbackImgList.ToArray();
        int expected = cells.Length;
        // Both the last answer and the timer can end the step; the flag lets the first one through
        // and turns the other into a no-op.
        void End()
        {
            if (ended) return;
            ended = true;
            _timeUploadImage?.Cancel();
            _timeUploadImage = null;
            action(urls);
        }
        // Started before the uploads, so that an End reached from inside the loop finds a timer to
        // cancel.
        _timeUploadImage = World.Scheduler.After(StepTimeLimit, () =>
        {
            _timeUploadImage = null;
            if (_feedbackState == FeedbackState.UploadImage) End();
        }, SceneObject);
        foreach (var cell in cells)
        {
            FeedbackManager.Instance.Upload(token, cell.ImgPath, cell.ImgBytes, (ok, url) =>
            {
                if (ended || IsDestroyed || _feedbackState != FeedbackState.UploadImage) return;
                // Failed uploads count as answers too, so one failure does not hold the step until
                // the time limit. Addresses are added in order of arrival, which may differ from
                // attach order.
                answers++;
                if (ok && !string.IsNullOrEmpty(url)) urls.Add(url);
                if (answers == expected) End();
            });
        }
    }

    public void SubmitContent(List<string> urls)
    {
        _feedbackState = FeedbackState.SubmitContent;
        // Sent along with the message. With three pictures attached and two uploaded,
        // upload_Attach reads "2/3"; after a failed token request it reads "0/3".
        var info = new Dictionary<string, object>
        {
            ["lastVersion"] = StatusUtil.UpdateFromVersion,
            ["upload_Attach"] = urls.Count + "/" + _selectedImagePath.Count,
        };
        var record = new FeedBackData(FeedBackEntry.FeedBack, _emailStr, _contentStr, urls, info);
        _timeSubmitContent = World.Scheduler.After(StepTimeLimit, () =>
        {
            _timeSubmitContent = null;
            if (_feedbackState != FeedbackState.SubmitContent) return;
            // Leaves SubmitContent, so an answer that still arrives is ignored by OnSubmitAnswer.
            // ResetLoading then sets NotStarted and shows the failure.
            _feedbackState = FeedbackState.OutOfTime;
            ResetLoading();
        }, SceneObject);
        string body = NetWorkParam.FeedBackParam(record.emailtr, record.contentStr, record.lstUrl, record.otherInfo);
        // The answer is handed over through this queue before it touches the interface. Without a
        // queue it is dropped, and the time limit ends the step.
        var queue = NetworkRequestUtil.MainQueue();
        // The post waits no longer than the form does: a late answer must not store a message the player was told failed.
        FeedbackNetWorkUtil.SubmitFeedback(body, (int)StepTimeLimit, answer => queue?.Post(() => OnSubmitAnswer(answer)));
    }

    private void OnSubmitAnswer(NetworkUtil.ResponseData? answer)
    {
        // A form closed while the post was under way still tells the player the result, but skips
        // its own state check, button and closing.
        bool exists = !IsDestroyed && !_closed;
        _timeSubmitContent?.Cancel();
        _timeSubmitContent = null;
        // On an open form the time limit has already reported failure, so a late answer must not
        // show a second result.
        if (exists && _feedbackState != FeedbackState.SubmitContent) return;
        if (exists)
        {
            _feedbackState = FeedbackState.Finish;
            SetSubmitInteractable(true);
        }
        ToastManager.Instance.HideLoading();
        // A missing answer fails this pattern as well, so null is reported as a failure.
        if (answer is { ret: 200 })
        {
            ToastManager.Instance.ShowToast(GLanguageKey.toast_feedback_success);
            if (exists) OnBtnCloseClick();
        }
        else ToastManager.Instance.ShowToast(GLanguageKey.toast_feedback_fail);
        _feedbackState = FeedbackState.NotStarted;
    }

    /// <summary>
    /// The shared failure exit: it makes the form ready for another attempt and keeps the text and
    /// pictures as they are.
    /// </summary>
    public void ResetLoading()
    {
        ToastManager.Instance.HideLoading();
        SetSubmitInteractable(true);
        _feedbackState = FeedbackState.NotStarted;
        ToastManager.Instance.ShowToast(GLanguageKey.toast_feedback_fail);
    }

    protected override void ClearUIComponents()
    {
        CellFeedbackImgList.Clear();
        _selectedImagePath.Clear();
    }
}
