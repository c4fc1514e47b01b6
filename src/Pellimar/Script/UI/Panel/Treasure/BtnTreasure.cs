/*
 * Shows the treasure event's state on its button and turns a tap into the step that fits that
 * state. Awake refreshes the manager's timer, hooks up the click and the state event, and draws
 * once; after that each GEvent_Treasure_State redraws through RefreshUI. The state itself lives in
 * EndlessTreasureManager and is asked for anew each time, never stored here.
 */
using Engine.Animation;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// The treasure event's button on the home screen: the level that opens it while locked, the
/// week's countdown while open; a tap starts, settles or opens the event.
/// </summary>
public partial class BtnTreasure : ViewController
{
    /// <summary>
    /// Used by both the label and the locked toast, so that they name the same level.
    /// </summary>
    public const int UnlockLevelNumber = GameConfig.TreasureUnlockLv + 1;

    public BtnBehaviour? BtnIcon;
    public TextBase? TxtShop;
    public ImgBase? ImgLock;
    public ClipPlayer? Animation;

    /// <summary>
    /// Each guards against hooking up twice; _listening also tells OnDestroy whether there is a
    /// registration to undo.
    /// </summary>
    private bool _listening, _wired;

    protected override void Awake()
    {
        base.Awake();
        // Comes before RefreshUI, which reads the state.
        EndlessTreasureManager.Instance.RefreshTimer();
        if (!_wired && BtnIcon != null)
        {
            _wired = true;
            // The button plays the click itself, before the tap's work.
            BtnIcon.OnClick.RemoveAllListeners();
            BtnIcon.OnClick.AddListener(OnBtnTreasureClick);
        }
        if (!_listening)
        {
            _listening = true;
            EventBus.Register<GEvent_Treasure_State>(GEvent_Treasure_StateLis);
        }
        RefreshUI();
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _listening = false;
            EventBus.UnRegister<GEvent_Treasure_State>(GEvent_Treasure_StateLis);
        }
        // Otherwise the timer would keep a text that is about to be destroyed. HasInstance is
        // asked first, so nothing is touched when no timer exists.
        if (TxtShop != null) if (CountDownTimer.HasInstance) CountDownTimer.Instance.RemoveCountDown(TxtShop);
        base.OnDestroy();
    }

    public void GEvent_Treasure_StateLis(GEvent_Treasure_State _) => RefreshUI();

    public void RefreshUI()
    {
        var manager = EndlessTreasureManager.Instance;
        var state = manager.GetTreasureState();
        if (TxtShop != null)
        {
            // Any running countdown is dropped and the level text written whatever the state; the
            // open state replaces it below. Repeated refreshes thus never stack countdowns on one
            // label.
            if (CountDownTimer.HasInstance) CountDownTimer.Instance.RemoveCountDown(TxtShop);
            TxtShop.LocalizationText(GLanguageKey.common_level, UnlockLevelNumber);
        }
        if (ImgLock != null) Util.SetActive(ImgLock.SceneObject, state == TreasureState.Lock);
        // A closed event hides the whole button, but the registration lasts until OnDestroy, so a
        // later state event can show it again.
        Util.SetActive(SceneObject, state != TreasureState.Closed);
        if (state == TreasureState.Open && TxtShop != null)
            CountDownTimer.Instance.AddCountDown(TxtShop, manager.GetTreasureTimeLeft(), manager.BackGameSyncTimer);
    }

    public void OnBtnTreasureClick()
    {
        SoundUtil.PlaySound(GSoundKey.eff_btn_click);
        var manager = EndlessTreasureManager.Instance;
        // Refreshes before the state is read, since the button may have been on screen for long. A
        // closed event matches no case and does nothing more.
        manager.RefreshTimer();
        switch (manager.GetTreasureState())
        {
            case TreasureState.Lock:
                ToastManager.Instance.ShowToast(new TextBase.TextData
                {
                    TextFormat = GLanguageKey.toast_level_page_unlock,
                    ArgArray = new object?[] { UnlockLevelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) },
                });
                Animation?.Play();
                break;
            case TreasureState.WaitOpen:
                manager.StartTreasure();
                manager.JumpTreasure(false);
                break;
            case TreasureState.Open:
                manager.JumpTreasure(false);
                break;
            case TreasureState.WaitClose:
                // Read before the settling call, which could change the answer. That call is not
                // awaited. With an unclaimed gift the tap ends there; without one a new round is
                // started and opened at once.
                bool wasFree = manager.IsHaveUnClaimedGift();
                manager.CheckEndTreasureAsync();
                if (wasFree) break;
                manager.StartTreasure();
                manager.JumpTreasure(false);
                break;
        }
    }
}
