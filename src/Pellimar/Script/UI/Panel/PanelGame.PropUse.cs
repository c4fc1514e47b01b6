/*
 * Builds and fades the panel describing a booster, and runs the screen's action list on each fixed
 * step. Awake puts PropUseHelper's StateUpdate on that list. The show methods build the panel on
 * first use, switch it on and hand it to FadeDes, which keeps one tween at a time; hiding fades
 * first and switches the object off when the tween completes. ResetPropMode skips the fade and
 * clears the mode flags at once.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

// The booster description panel of the in-game screen, timed by PropUseHelper, and the screen's
// fixed-step action list that steps it.
public partial class PanelGame
{
    /// <summary>Lengths of the description panel's show and hide clips, seconds.</summary>
    public const float PropUseShowClip = 0.3f, PropUseQuitClip = 0.25f;

    /// <summary>Actions run once per fixed step while the screen is open.</summary>
    public Action? UpdateAction;
    /// <summary>
    /// Keeps a repeated Awake from adding StateUpdate twice, which would step the helper twice per
    /// fixed step.
    /// </summary>
    private bool _propUseRegistered;
    private RectTransform? _propDesPanel;
    private CanvasGroup? _propDesGroup;
    private TextBase? _propDesTitle, _propDesText;
    private Tween? _propDesTween;

    /// <summary>
    /// Needs both an active object and an alpha above 0, so it stays true during the hide fade and
    /// is false for a panel just built.
    /// </summary>
    public bool ItemDesPanelShown => _propDesPanel != null && _propDesPanel.SceneObject.ActiveSelf && (_propDesGroup?.Alpha ?? 0) > 0;

    protected override void Awake()
    {
        base.Awake();
        if (_propUseRegistered) return;
        _propUseRegistered = true;
        UpdateAction += PropUseHelper.Instance.StateUpdate;
    }

    protected override void FixedStep() => UpdateAction?.Invoke();

    public float GetPropUseShowAnimLength() => PropUseShowClip;
    public float GetPropUseQuitAnimLength() => PropUseQuitClip;

    /// <summary>The booster's button on this screen, when the booster area has one.</summary>
    public Transform? GetBtnPropTrans(GEnum.Prop prop)
    {
        string? name = prop switch
        {
            GEnum.Prop.Hammer => "BtnHammer",
            GEnum.Prop.Switch => "BtnSwitch",
            GEnum.Prop.Refresh => "BtnRefresh",
            _ => null,
        };
        return name == null ? null : FindDeep(Transform, name);
    }

    /// <summary>
    /// Searches depth first, testing each child before its descendants; the starting transform
    /// itself is not tested, and null means no match.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.SceneObject.Name == name) return c;
            var found = FindDeep(c, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Hammer mode off at a level start, without the panel's hide clip.</summary>
    public void ResetPropMode()
    {
        // The flags are cleared directly because ItemMode(false) would go through PropUseHelper's
        // Quit instead of its Reset.
        _itemMode = false;
        GameManager.Instance.PropMode = false;
        PropUseHelper.Instance.Reset();
        // The fade has to stop before the alpha is set, or its next step would overwrite the 0.
        _propDesTween?.Kill();
        if (_propDesGroup != null) _propDesGroup.Alpha = 0;
        if (_propDesPanel != null) Util.SetActive(_propDesPanel.SceneObject, false);
    }

    public void ShowItemDesPanel(GEnum.Prop prop)
    {
        EnsurePropDesPanel();
        if (_propDesPanel == null || _propDesGroup == null) return;
        // Any prop other than Switch and Refresh gets the hammer texts.
        var (title, des) = prop switch
        {
            GEnum.Prop.Switch => (GLanguageKey.game_swap_title, GLanguageKey.game_swap_des),
            GEnum.Prop.Refresh => (GLanguageKey.game_refresh_title, GLanguageKey.game_refresh_des),
            _ => (GLanguageKey.game_hammer_title, GLanguageKey.game_hammer_des),
        };
        _propDesTitle?.LocalizationText(title);
        _propDesText?.LocalizationText(des);
        Util.SetActive(_propDesPanel.SceneObject, true);
        FadeDes(1f, PropUseShowClip, false);
    }

    public void ShowSkillDesPanel(GEnum.Skill skill)
    {
        EnsurePropDesPanel();
        if (_propDesPanel == null) return;
        Util.SetActive(_propDesPanel.SceneObject, true);
        FadeDes(1f, PropUseShowClip, false);
    }

    /// <summary>
    /// Does nothing before the panel is first built, since FadeDes returns when there is no group.
    /// </summary>
    public void HideItemDesPanel() => FadeDes(0f, PropUseQuitClip, true);

    private void FadeDes(float alpha, float time, bool hideAtEnd)
    {
        var group = _propDesGroup;
        if (group == null) return;
        // Showing again 0.1 s into the 0.25 s hide must drop that hide, or its completion would
        // switch the panel off while it is being shown.
        _propDesTween?.Kill();
        _propDesTween = group.FadeTo(alpha, time).SetLink(SceneObject).OnComplete(() =>
        {
            if (hideAtEnd && _propDesPanel != null) Util.SetActive(_propDesPanel.SceneObject, false);
        });
    }

    private void EnsurePropDesPanel()
    {
        // Keeps a living panel and builds anew when there is none or its object was destroyed.
        if (_propDesPanel != null && !_propDesPanel.SceneObject.IsDestroyed) return;
        var root = FlowPanelKit.Content(this);
        // Both anchors sit at SeatAnchor, 13% up the screen, so the panel's position is measured
        // from the seat row.
        var rt = FlowPanelKit.Rect("RTPropUseDes", root, new Vector2(0.5f, SeatAnchor), new Vector2(0.5f, SeatAnchor), new Vector2(0, 120), new Vector2(960, 300));
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = new Color(0.04f, 0.09f, 0.24f, 0.8f);
        _propDesGroup = rt.SceneObject.AddComponent<CanvasGroup>();
        _propDesGroup.Alpha = 0;
        var title = FlowPanelKit.Rect("TextTitle", rt.SceneObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(900, 90));
        _propDesTitle = FlowPanelKit.Text(title, 64, Color.Html("#FFE066"));
        var des = FlowPanelKit.Rect("TextDes", rt.SceneObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(900, 140));
        _propDesText = FlowPanelKit.Text(des, 48, Color.White);
        _propDesPanel = rt;
        rt.SceneObject.SetActive(false);
    }
}
