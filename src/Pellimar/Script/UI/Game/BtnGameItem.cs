using System.Globalization;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>What a booster button shows and what its click does.</summary>
public enum BtnState { Lock = 0, Free = 1, Normal = 2, Add = 3, Rv = 4 }

/// <summary>
/// One booster button under the seats (hammer, swap or shuffle): locked with its unlock level,
/// the count held, or a plus sign when none is left. A click uses the booster, opens the buy popup
/// or, while locked, shows a toast with the unlock level. It redraws itself on booster-count and
/// coin-count changes.
/// </summary>
public partial class BtnGameItem : UiBehaviour
{
    public const string ANIM_KEY_IDLE = "Idle";
    public const string ANIM_KEY_EXIT = "Exit";
    public static readonly int Idle = StatePlayer.StringToHash(ANIM_KEY_IDLE);
    public static readonly int Exit = StatePlayer.StringToHash(ANIM_KEY_EXIT);

    public Button? Btn;
    public Image? Icon;
    public StatePlayer? IconAnimator;
    public Image? ImgCountBg;
    public Image? ImgCountLongBg;
    public TextBase? TextCount;
    public Image? ImgAdd;
    public Image? ImgLockMark;
    public TextBase? TextUnlockLevel;
    /// <summary>The button's own clip (the shuffle plays it on use).</summary>
    public ClipPlayer? Anim;

    private BtnState _itemState = BtnState.Normal;
    private GEnum.Prop _itemype = GEnum.Prop.None;
    private int _itemCount;
    private Action? _normalCallBack;
    [Cloned] private RewardedVideoType _videoType = RewardedVideoType.None;
    private Action<bool>? _videoCallBack;
    private bool _listening;

    public GEnum.Prop ItemType => _itemype;
    public int ItemCount => _itemCount;
    public bool Listening => _listening;

    /// <summary>The state, with its visuals set on every write.</summary>
    public BtnState ItemState
    {
        get => _itemState;
        set
        {
            _itemState = value;
            switch (value)
            {
                case BtnState.Lock:
                    Show(lockMark: true, badge: false, icon: false, count: false, add: false);
                    if (_itemype != GEnum.Prop.None && TextUnlockLevel != null)
                    {
                        int level = PropUnlockManager.Instance.GetPropUnlockData(_itemype)?.unlockLevel ?? 0;
                        TextUnlockLevel.RefreshTextContent("Lv " + level.ToString(CultureInfo.InvariantCulture));
                    }
                    break;
                case BtnState.Free:
                    Show(lockMark: false, badge: false, icon: true, count: false, add: false);
                    IconAnimator?.SetTrigger(ANIM_KEY_IDLE);
                    break;
                case BtnState.Normal:
                    Show(lockMark: false, badge: true, icon: true, count: true, add: false);
                    break;
                case BtnState.Add:
                    Show(lockMark: false, badge: false, icon: true, count: false, add: true);
                    break;
            }
        }
    }

    private void Show(bool lockMark, bool badge, bool icon, bool count, bool add)
    {
        SetActive(ImgLockMark, lockMark);
        if (TextUnlockLevel != null) TextUnlockLevel.SceneObject.SetActive(lockMark);
        SetActive(ImgCountBg, badge);
        SetActive(Icon, icon);
        if (TextCount != null) TextCount.SceneObject.SetActive(count);
        SetActive(ImgAdd, add);
    }

    private static void SetActive(Component? c, bool on)
    {
        if (c != null && !c.IsDestroyed && c.SceneObject.ActiveSelf != on) c.SceneObject.SetActive(on);
    }

    /// <summary>Binds the button to a booster and its use handler; the rewarded handler is not kept.</summary>
    public void InitBtn(GEnum.Prop itemType, Action? callBack, Action<bool>? callBackRV)
    {
        _itemype = itemType;
        _normalCallBack = callBack;
        if (Btn != null)
        {
            Btn.OnClick.RemoveListener(UseItem);
            Btn.OnClick.AddListener(UseItem);
        }
        if (!_listening)
        {
            EventBus.Register<GEvent_Refresh_Prop>(OuterRefreshUI);
            EventBus.Register<GEvent_Get_Coin>(OnCoinCountChange);
            _listening = true;
        }
        RefreshProp();
    }

    public void Release()
    {
        _normalCallBack = null;
        _videoCallBack = null;
        _itemype = GEnum.Prop.None;
        Unlisten();
        Btn?.OnClick.RemoveAllListeners();
    }

    private void Unlisten()
    {
        if (!_listening) return;
        EventBus.UnRegister<GEvent_Refresh_Prop>(OuterRefreshUI);
        EventBus.UnRegister<GEvent_Get_Coin>(OnCoinCountChange);
        _listening = false;
    }

    protected override void OnDestroy() => Unlisten();

    public void AddRewardedVideoListener(RewardedVideoType type, Action<bool>? handler) { }

    /// <summary>The stored count of the button's booster; none for another booster.</summary>
    private int? StoredCount() => _itemype switch
    {
        GEnum.Prop.Refresh => StatusUtil.Refresh,
        GEnum.Prop.Switch => StatusUtil.Switch,
        GEnum.Prop.Hammer => StatusUtil.Hammer,
        _ => null,
    };

    public void RefreshProp()
    {
        if (StoredCount() is { } n) RefreshUI(n);
    }

    /// <summary>Redraws for a count; -1 reads the stored count.</summary>
    public void RefreshUI(int count)
    {
        if (!PropUnlockManager.Instance.GetPropUnlockState(_itemype)) ItemState = BtnState.Lock;
        else if (_itemState == BtnState.Lock) ItemState = BtnState.Normal;
        if (_itemState is BtnState.Lock or BtnState.Free) return;
        if (count == -1) { if (StoredCount() is { } n) _itemCount = n; }
        else _itemCount = count;
        if (_itemCount <= 0)
        {
            ItemState = BtnState.Add;
            return;
        }
        ItemState = BtnState.Normal;
        TextCount?.RefreshTextContent(_itemCount.ToString(CultureInfo.InvariantCulture));
        SetActive(ImgCountLongBg, _itemCount >= 100);
        if (ImgCountBg != null) ImgCountBg.Enabled = _itemCount < 100;
    }

    /// <summary>The click.</summary>
    public void UseItem()
    {
        var gm = GameManager.Instance;
        if (!gm.IsGameState || gm.PropProgressing) return;
        SoundUtil.PlaySound(GSoundKey.eff_btn_click);
        switch (_itemState)
        {
            case BtnState.Free:
            case BtnState.Normal:
                Use();
                break;
            case BtnState.Add:
                if (gm.PropMode) break;
                OpenBuyPopup(_itemype);
                break;
            case BtnState.Lock:
                int level = PropUnlockManager.Instance.GetPropUnlockData(_itemype)?.unlockLevel ?? 0;
                ToastManager.Instance.ShowToast(new TextBase.TextData
                {
                    TextFormat = GLanguageKey.toast_level_page_unlock,
                    ArgArray = new object?[] { level.ToString(CultureInfo.InvariantCulture) },
                });
                break;
            case BtnState.Rv:
                if (!gm.PropMode) Use();
                break;
        }
    }

    private void Use()
    {
        IconAnimator?.SetTrigger(ANIM_KEY_EXIT);
        _normalCallBack?.Invoke();
    }

    /// <summary>How often this button opened the buy popup.</summary>
    public int BuyPopupRequests { get; private set; }

    // None left: three for coins or one for a video, granted through the booster store.
    private void OpenBuyPopup(GEnum.Prop prop)
    {
        BuyPopupRequests++;
        UIController.TopController.PushPanel<PanelPopTryUseItem>(UILevel.PopUI, true, new PanelPopTryUseItemData
        {
            PropType = prop,
            BuyCallBack = (count, way) => PropManager.Instance.AddProp(prop, count, true, null, true, false, false, false, way),
        });
    }

    /// <summary>Only in state Rv: a rewarded video for this button's placement.</summary>
    public void ShowRewardedVideo()
    {
        if (_itemState != BtnState.Rv) return;
        var handler = _videoCallBack;
        AdManager.Instance.ShowRewardVideo(_videoType, ok => handler?.Invoke(ok), null);
    }

    public void OuterRefreshUI(GEvent_Refresh_Prop e)
    {
        if (e.Prop == _itemype) RefreshProp();
    }

    public void OnCoinCountChange(GEvent_Get_Coin e) => RefreshUI(-1);

    public void OnRewardedVideoLoaded() { }
}
