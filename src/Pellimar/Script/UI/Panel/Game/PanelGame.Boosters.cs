using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

// The booster area: what each booster button does, hammer mode with its description panel, the
// hammer strike, the shuffle, and the booster unlock guide's lift of a button.
public partial class PanelGame
{
    private bool _seatItemMoving;

    public bool SeatItemMoving => _seatItemMoving;
    /// <summary>Whether the description panel is up (or on its way in or out).</summary>
    public bool ItemDesPanelShown => ImgPropModeBg != null && ImgPropModeBg.SceneObject.ActiveSelf
        && (ImgPropModeBg.SceneObject.GetComponent<CanvasGroup>()?.Alpha ?? 1f) > 0;

    // ---- use handlers ----

    private void OnHammerUse()
    {
        if (PropUnlockManager.Instance.InGuide) EventBus.Send(new GEvent_Unlock_Mode_Clicked { Prop = GEnum.Prop.Hammer });
        CloseHammerTip();
        ItemMode(true);
        BtnHammer?.RefreshUI(-1);
    }

    // The hammer tip of the guides closes when the hammer is picked.
    partial void CloseHammerTip();

    private void OnSwitchUse()
    {
        if (PropUnlockManager.Instance.InGuide) EventBus.Send(new GEvent_Unlock_Mode_Clicked { Prop = GEnum.Prop.Switch });
        MapManager.Instance.TiledMapMono?.TryEnterSwapMode();
    }

    private void OnShuffleUse()
    {
        if (_seatItemMoving) return;
        if (PropUnlockManager.Instance.InGuide) EventBus.Send(new GEvent_Unlock_Mode_Clicked { Prop = GEnum.Prop.Refresh });
        GameManager.Instance.UseRefresh();
        PlayShuffleClip();
        _seatItemMoving = true;
        DealNewStacks();
        AnalyticService.Instance.SetUserPropThinkingAnalytic("refresh_count", StatusUtil.Refresh);
        AutoManager.Instance.TryHandySaveGame();
    }

    private static void DealNewStacks()
    {
        StatusUtil.PropAndUnlockProtectCount = GameConfig.USE_REFRESH_OR_RV_UNLOCK_PROTECT_SEND_ALGORITHM_COUNT;
        AlternateHexagonsManager.Instance.RefreshPropUsed();
    }

    private void PlayShuffleClip()
    {
        var anim = BtnShuffle?.Anim;
        if (anim == null || anim.DefaultClip == null) return;
        anim.Stop();
        anim.Play();
        if (anim.Current != null)
        {
            anim.Current.Time = 0;
            anim.Sample(anim.Current.Name, 0);
        }
    }

    // Rewarded grants of one booster: no control of the game offers them.
    private void OnHammerRewarded(bool reward)
    {
        if (!reward) return;
        GrantOne(GEnum.Prop.Hammer, 0, "hammers_count");
        if (GameManager.Instance.IsGameState) ItemMode(true);
        BtnHammer?.RefreshUI(-1);
    }

    private void OnSwitchRewarded(bool reward)
    {
        if (!reward) return;
        GrantOne(GEnum.Prop.Switch, 0, "swap_count");
        MapManager.Instance.TiledMapMono?.TryEnterSwapMode();
    }

    private void OnShuffleRewarded(bool reward)
    {
        if (!reward) return;
        GrantOne(GEnum.Prop.Refresh, 2, "refresh_count");
        StatusUtil.Refresh_Getted += 1;
        AnalyticService.Instance.SetUserPropThinkingAnalytic("refresh_get", StatusUtil.Refresh_Getted);
        DealNewStacks();
        GameManager.Instance.UseRefresh();
        AutoManager.Instance.TryHandySaveGame();
    }

    private static void GrantOne(GEnum.Prop prop, int way, string userProperty)
    {
        PropManager.Instance.AddProp(prop, 1, false, null, true, false, false, false, way);
        int count = prop switch { GEnum.Prop.Hammer => StatusUtil.Hammer, GEnum.Prop.Switch => StatusUtil.Switch, _ => StatusUtil.Refresh };
        AnalyticService.Instance.SetUserPropThinkingAnalytic(userProperty, count);
    }

    // ---- hammer mode and the description panel ----

    /// <summary>Hammer mode on or off; the booster-use machine shows or hides the panel.</summary>
    public void ItemMode(bool on)
    {
        GameManager.Instance.PropMode = on;
        if (on) PropUseHelper.Instance.Show(GEnum.Prop.Hammer);
        else PropUseHelper.Instance.Quit();
        BtnHammer?.RefreshUI(-1);
    }

    /// <summary>Hammer mode off at once, without the hide clip; the booster-use machine starts over.</summary>
    public void ResetPropMode()
    {
        GameManager.Instance.PropMode = false;
        PropUseHelper.Instance.Reset();
        ImgPropModeBg?.SceneObject.SetActive(false);
        BtnHammer?.RefreshUI(-1);
    }

    public void OnClickPropCancel()
    {
        SoundUtil.PlaySound(GSoundKey.eff_btn_click);
        ItemMode(false);
        MapManager.Instance.TiledMapMono?.TryQuitSwapMode();
        RefreshAllButtons();
    }

    private void RefreshAllButtons()
    {
        BtnSwitch?.RefreshUI(-1);
        BtnHammer?.RefreshUI(-1);
        BtnShuffle?.RefreshUI(-1);
    }

    /// <summary>At every start and restart of a level: play time from zero, the buttons redrawn.</summary>
    public void StartGame()
    {
        GameManager.Instance.ResetPureGameTime();
        // A deal killed by the restart never reports its end: the shuffle must not stay refused.
        _seatItemMoving = false;
        // A panel still coming in when the last level ended must not carry over.
        ResetPropMode();
        RefreshAllButtons();
    }

    private void OnRefreshPropUI(GEvent_Game_UI_Refresh e) => RefreshAllButtons();

    public void ShowItemDesPanel(GEnum.Prop prop)
    {
        SetDescription(prop);
        RTBaseBoard?.Stop();
        foreach (var c in m_CellGoalFlyList) if (!c.IsDestroyed) c.PlayResetAni();
        ShowDescription();
    }

    public void ShowSkillDesPanel(GEnum.Skill skill)
    {
        if (skill == GEnum.Skill.Mangnet) SetDescription(GameScreenArt.Aim, GLanguageKey.game_hammer_title, GLanguageKey.game_hammer_des);
        ShowDescription();
    }

    private void SetDescription(GEnum.Prop prop)
    {
        switch (prop)
        {
            case GEnum.Prop.Switch: SetDescription(GameScreenArt.ToolHand, GLanguageKey.game_swap_title, GLanguageKey.game_swap_des); break;
            case GEnum.Prop.Hammer: SetDescription(GameScreenArt.ToolHammer, GLanguageKey.game_hammer_title, GLanguageKey.game_hammer_des); break;
        }
    }

    private void SetDescription(string icon, GLanguageKey title, GLanguageKey text)
    {
        GameScreenArt.Register();
        if (ImgDesPanelIcon != null) ImgDesPanelIcon.SpriteName = icon;
        TextPropModeTitle?.RefreshTextContent(FlowPanelKit.LanguageText(title).ToUpperInvariant());
        TextPropModeDes?.LocalizationText(text);
    }

    private void ShowDescription()
    {
        RTBaseBoard?.Play(PROP_PANEL_FADE_OUT_CLIP_NAME);
        ShowCoinButton(false);
        float length = GetPropUseShowAnimLength();
        MapManager.Instance.OnPropUse(length - 0.2f);
        UIKit.ClosePointEnable(length);
    }

    public void HideItemDesPanel()
    {
        RTBaseBoard?.Stop();
        RTBaseBoard?.Play(PROP_PANEL_FADE_IN_CLIP_NAME);
        ShowCoinButton(true);
        float length = GetPropUseQuitAnimLength();
        MapManager.Instance.OnQuitPropUse(length - 0.2f);
        UIKit.ClosePointEnable(length);
    }

    public float GetPropUseShowAnimLength() => RTBaseBoard?.GetLength(PROP_PANEL_FADE_OUT_CLIP_NAME) ?? 0f;
    public float GetPropUseQuitAnimLength() => RTBaseBoard?.GetLength(PROP_PANEL_FADE_IN_CLIP_NAME) ?? 0f;

    public Transform? GetBtnPropTrans(GEnum.Prop prop) => prop switch
    {
        GEnum.Prop.Hammer => BtnHammer?.Transform,
        GEnum.Prop.Switch => BtnSwitch?.Transform,
        GEnum.Prop.Refresh => BtnShuffle?.Transform,
        _ => null,
    };

    // ---- hammer strike ----

    /// <summary>Plays the hammer strike on the cell; a booster counts as playing until the hammer is done.</summary>
    public void SetHammerTarget(Vector3 worldPos, HexagonMapTiledItem target)
    {
        var gm = GameManager.Instance;
        gm.PropProgressing = true;
        // The hammer is a 3D model drawn by the board camera: it strikes at the board point itself.
        _hammerPrefab = HammerPrefab.Strike(worldPos, target, () =>
        {
            _hammerPrefab = null;
            gm.PropProgressing = false;
        });
    }

    // ---- the booster unlock guide ----

    private void OnPropLayerChange(GEvent_Prop_Layer_Change e)
    {
        if (_cellLayerChanger == null || _cellLayerChanger.IsDestroyed)
            _cellLayerChanger = ObjectPoolManager.Instance.GetObjectFromPool(ObjectPoolName.CELL_LAYER_CHANGER_OBJ_POOL)?.GetComponent<CellLayerChanger>();
        _cellLayerChanger?.SceneObject.SetActive(true);
        switch (e.Prop)
        {
            case GEnum.Prop.Hammer:
                Lift(BtnHammer);
                break;
            case GEnum.Prop.Switch:
                Lift(BtnSwitch);
                break;
            case GEnum.Prop.Refresh:
                Lift(BtnShuffle);
                foreach (var seat in AlternateHexagonsManager.Instance.Alternates) seat.SetRefreshUnlockMode();
                Prop3DCamera.Instance?.AllocateLongWaitCamera();
                break;
        }
    }

    private void Lift(BtnGameItem? button)
    {
        if (button == null || _cellLayerChanger == null) return;
        _cellLayerChanger.Attach(button.Transform, 300);
    }

    private void OnSyncPropOriPos(GEvent_Sync_Prop_Ori_Pos e) => OnSyncPropOriPosGuide(e);

    // The booster unlock guide's holder takes the popup's booster position.
    partial void OnSyncPropOriPosGuide(GEvent_Sync_Prop_Ori_Pos e);

    private void OnPropGuideModeUsed(GEvent_Wait_Prop_Mode_Has_Used e)
    {
        switch (e.Prop)
        {
            case GEnum.Prop.Switch:
                if (BtnSwitch != null) { BtnSwitch.ItemState = BtnState.Normal; BtnSwitch.RefreshUI(-1); }
                break;
            case GEnum.Prop.Hammer:
                if (BtnHammer != null) { BtnHammer.ItemState = BtnState.Normal; BtnHammer.RefreshUI(-1); }
                break;
            case GEnum.Prop.Refresh:
                if (BtnShuffle != null) { BtnShuffle.ItemState = BtnState.Normal; BtnShuffle.RefreshUI(-1); }
                foreach (var seat in AlternateHexagonsManager.Instance.Alternates) seat.QuitRefreshUnlockMode();
                Prop3DCamera.Instance?.CancelOrEnd();
                break;
        }
    }

    private void OnSeatItemMoveEnd(GEvent_HexagonAlternateSeatItem_Move_End e) => _seatItemMoving = false;
}
