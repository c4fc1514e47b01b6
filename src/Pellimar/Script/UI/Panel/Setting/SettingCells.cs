/*
 * Runs the on/off and entry cells of the settings window. A switch cell keeps its state in a
 * private bool that decides what is drawn. A tap flips that bool, redraws the cell and then calls
 * the owner's callback with the new value, so the callback finds the cell already up to date.
 * Setting the state from code redraws without calling back, so an owner can load a value without
 * hearing its own change. Button listeners are attached in OnEnable behind a flag.
 */
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>An on/off tile of the settings window: one face shown while on, another while off.</summary>
public partial class CellSettingOn : UiBehaviour
{
    private bool _on;
    private bool _wired;
    public SceneObject? ImgOn;
    public SceneObject? ImgOff;
    public Button? Btn;
    public Action<bool>? OnClick;

    public bool On
    {
        get => _on;
        set { _on = value; RefreshSwitchType(); }
    }

    protected override void OnEnable()
    {
        // A missing button returns before the flag is set, so a later enable can still wire it.
        // Without the flag, a second enable would add a second listener, and one tap would go off,
        // on, off.
        if (_wired || Btn == null) return;
        _wired = true;
        Btn.OnClick.AddListener(OnCellClick);
    }

    public void RefreshSwitchType()
    {
        Util.SetActive(ImgOn, _on);
        Util.SetActive(ImgOff, !_on);
    }

    public void OnCellClick()
    {
        _on = !_on;
        RefreshSwitchType();
        OnClick?.Invoke(_on);
    }
}

/// <summary>An entry row of the settings window: icon, name, an arrow that opens it and an optional switch face.</summary>
public partial class CellSettingWindow : ViewController
{
    /// <summary>
    /// Distance of the knob from its centre position: x is 43.3 when on and -43.3 when off, a
    /// travel of 86.6.
    /// </summary>
    public const float KnobX = 43.3f;

    private Action? _btnCall;
    private Action<bool>? _swichCall;
    private bool _swich;
    private bool _wired;
    public ImgBase? ImgIcon;
    public TextBase? TextName;
    public Button? ImgSwitch;
    public ImgBase? ImgSwitchOffBg;
    public Image? ImgSwichHandle;
    public Button? ImgArrow;

    public bool Swich => _swich;

    protected override void OnEnable()
    {
        // The flag is set even if a button is missing, so both buttons must be assigned before the
        // first enable.
        if (_wired) return;
        _wired = true;
        ImgArrow?.OnClick.AddListener(CallBtnEvent);
        ImgSwitch?.OnClick.AddListener(CallSwichEvent);
    }

    public void LocalizationText(GLanguageKey key) => TextName?.LocalizationText(key);

    public void OnClickEvent(Action? call) => _btnCall = call;

    /// <summary>
    /// Replaces the earlier callback and draws the given state; the callback waits for the next
    /// tap.
    /// </summary>
    public void OnSwichEvent(bool on, Action<bool>? call)
    {
        _swich = on;
        _swichCall = call;
        SwitchUI();
    }

    public void SwitchUI()
    {
        Util.SetActive(ImgSwitchOffBg?.SceneObject, !_swich);
        // The type test also covers a missing handle, and the copy changes X alone, so the knob
        // keeps its height.
        if (ImgSwichHandle?.Transform is RectTransform knob)
            knob.AnchoredPosition = knob.AnchoredPosition with { X = _swich ? KnobX : -KnobX };
    }

    public void CallBtnEvent()
    {
        _btnCall?.Invoke();
        // A toolkit button of the game plays the click itself.
        if (ImgArrow is not BtnBehaviour) SoundUtil.PlaySound(GSoundKey.eff_btn_click);
    }

    public void CallSwichEvent()
    {
        _swich = !_swich;
        SwitchUI();
        _swichCall?.Invoke(_swich);
        if (ImgSwitch is not BtnBehaviour) SoundUtil.PlaySound(GSoundKey.eff_btn_click);
    }
}

/// <summary>A generic settings cell: an icon that swaps between an on and an off sprite when tapped.</summary>
public partial class CellSetting : ViewController
{
    private bool _on;
    private bool _wired;
    public Button? Btn;
    public ImgBase? ImgIcon;
    public TextBase? TextTitle;
    public Sprite? OnSprite;
    public Sprite? OffSprite;
    public Action<bool>? OnSwitchClickCallback;
    public Action? OnBtnClickCallback;

    public bool On
    {
        get => _on;
        set { _on = value; RefreshSwitchType(); }
    }

    protected override void OnEnable()
    {
        if (_wired || Btn == null) return;
        _wired = true;
        Btn.OnClick.AddListener(OnBtnClick);
    }

    public void RefreshSwitchType()
    {
        // With neither sprite set the icon keeps its present picture; with just one set, the other
        // state assigns null.
        if (ImgIcon == null || (OnSprite == null && OffSprite == null)) return;
        ImgIcon.Sprite = _on ? OnSprite : OffSprite;
    }

    public void OnBtnClick()
    {
        _on = !_on;
        RefreshSwitchType();
        OnSwitchClickCallback?.Invoke(_on);
        OnBtnClickCallback?.Invoke();
    }
}
