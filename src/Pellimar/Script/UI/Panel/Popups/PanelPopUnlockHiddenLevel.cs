/*
 * Announces a challenge level and lets the player start it or skip it. OnOpen wires the buttons
 * and starts two animation chains: the hand slides in and then loops, and the body pops up and
 * then its star pulses. Either exit closes the popup, then calls LevelManager's
 * HandleHiddenLevelPanel, and play goes on to start the level. BuildTemplate creates the widgets
 * and clips, whose names and object paths have to match what OnOpen plays.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>The challenge-level popup's record; it carries nothing of its own.</summary>
public partial class PanelPopUnlockHiddenLevelData : UIPanelData { }

/// <summary>Announces an unlocked challenge level with a pointing hand: play it now, or skip.</summary>
public partial class PanelPopUnlockHiddenLevel : UIPanel
{
    /// <summary>
    /// Clip names shared by BuildTemplate, which registers the clips, and the code that plays them.
    /// </summary>
    public const string HandShow = "show", HandIdle = "idle";
    public const string animation_show = "anim_chanllege_show";
    public const string animation_idle = "anim_chanllege_idle";

    public SkeletonPlayer? Hand, Streamer;
    public BtnCommon? BtnPlay;
    public TextBaseLine? BtnSkip;
    public Button? BtnSkipButton;
    public ClipPlayer? animation;
    /// <summary>
    /// _handHooked mirrors whether the Complete handler is attached, and _left lets just the first
    /// exit press through.
    /// </summary>
    private bool _handHooked, _left;

    /// <summary>
    /// Falls back to a player on the panel's own object when the field is not set.
    /// </summary>
    private ClipPlayer? Player => animation ?? SceneObject.GetComponent<ClipPlayer>();

    protected override void OnOpen(IUIData? data)
    {
        mUIData = data as PanelPopUnlockHiddenLevelData ?? new PanelPopUnlockHiddenLevelData();
        _left = false;
        if (BtnPlay != null) { BtnPlay.OnClick.RemoveListener(OnBtnPlayClicked); BtnPlay.OnClick.AddListener(OnBtnPlayClicked); }
        if (BtnSkipButton != null) { BtnSkipButton.OnClick.RemoveListener(OnBtnSkipClicked); BtnSkipButton.OnClick.AddListener(OnBtnSkipClicked); }
        if (Hand != null)
        {
            // Attached before the clip starts, and once at most, so reopening during the slide
            // does not run the handler twice.
            if (!_handHooked) { Hand.Complete += HandPlayEndCallBack; _handHooked = true; }
            // Played without looping so that it ends and the handler can switch to the idle clip.
            Hand.SetAnimation(0, HandShow, false);
        }
        var player = Player;
        // Idle is queued only if the show clip could start.
        if (player != null && player.Play(animation_show)) player.PlayQueued(animation_idle);
        BtnPlay?.TextTitle?.LocalizationText(GLanguageKey.common_play);
        BtnSkip?.LocalizationText(GLanguageKey.game_skip);
        SoundUtil.PlaySound(GSoundKey.challenge_level);
    }

    private void HandPlayEndCallBack(string _)
    {
        if (Hand == null) return;
        // Detached before idle starts, so a later completion cannot restart the idle clip from
        // here.
        Hand.Complete -= HandPlayEndCallBack;
        _handHooked = false;
        Hand.SetAnimation(0, HandIdle, true);
    }

    public void OnBtnSkipClicked()
    {
        if (_left) return;
        _left = true;
        var controller = Controller;
        // Skip removes this popup alone, whereas play below clears the whole panel stack before
        // the level begins.
        if (controller != null && controller.TopPanel == this) controller.PopPanel(false);
        else CloseSelf();
        LevelManager.Instance.HandleHiddenLevelPanel();
    }

    public void OnBtnPlayClicked()
    {
        if (_left) return;
        _left = true;
        var controller = Controller;
        if (controller != null) controller.PopAll(false);
        else CloseSelf();
        // Kept ahead of InitGame, so the hidden-level panel is handled before the new game is set
        // up.
        LevelManager.Instance.HandleHiddenLevelPanel();
        GameManager.Instance.InitGame<HiddenLevelData>();
    }

    public override void OnBtnEscapeClick() { }

    protected override void OnClose()
    {
        BtnPlay?.OnClick.RemoveListener(OnBtnPlayClicked);
        BtnSkipButton?.OnClick.RemoveListener(OnBtnSkipClicked);
        // Closing during the slide leaves the handler attached; it is removed here and the flag
        // reset so the next opening can attach it again.
        if (Hand != null && _handHooked) { Hand.Complete -= HandPlayEndCallBack; _handHooked = false; }
    }

    protected override void ClearUIComponents()
    {
        Hand = null; Streamer = null; BtnPlay = null; BtnSkip = null; BtnSkipButton = null; animation = null;
    }

    internal static void BuildTemplate(PanelPopUnlockHiddenLevel p)
    {
        // No built-in panel animation, because the clip added below does the opening.
        p.ShowAnimationType = AnimationType.None;
        p.HideAnimationType = AnimationType.None;
        PopupArt.Register();
        PopupTemplates.Dim(p, 0.75f);
        var content = PopupTemplates.Content(p);
        var frame = PopupTemplates.Frame(p, new Vector2(900, 1020), false, out var header, 20);
        PopupTemplates.TitleOverWholeBand(header);
        header.TextTitle?.LocalizationText(GLanguageKey.game_challenge);
        var f = frame.SceneObject;
        PopupTemplates.Icon(f, "ImgGlow", new Vector2(0, 140), new Vector2(560, 560), PopupArt.Glow);
        PopupTemplates.Icon(f, "ImgStar", new Vector2(0, 150), new Vector2(300, 300), WidgetArt.IconStar);
        p.BtnPlay = PopupTemplates.Button(f, "BtnPlay", new Vector2(0, -170), BtnType.BtnText, BtnBgType.BtnBgGreen);
        var handRt = PopupTemplates.Group(f, "Hand", new Vector2(270, -250), new Vector2(200, 200));
        // The picture is a child named ImgHand because the clips move that child; offsets are
        // therefore relative to the Hand group, which stays in place.
        PopupTemplates.Icon(handRt.SceneObject, "ImgHand", Vector2.Zero, new Vector2(200, 200), PopupArt.Hand);
        var hand = handRt.SceneObject.AddComponent<SkeletonPlayer>();
        // Slides from 160 right and 160 below the resting point to the point itself in 0.45
        // seconds.
        hand.AddClip(new AnimationClip(HandShow).SmoothLocalPositionKeys("ImgHand", (0f, new Vector3(160, -160, 0)), (0.45f, Vector3.Zero)));
        // First and last keys are equal, so the 0.7 second loop has no jump; at 0.35 the hand is
        // 22 off on both axes and at 0.9 scale, like a tap.
        hand.AddClip(new AnimationClip(HandIdle, ClipWrap.Loop)
            .SmoothLocalPositionKeys("ImgHand", (0f, Vector3.Zero), (0.35f, new Vector3(22, -22, 0)), (0.7f, Vector3.Zero))
            .SmoothLocalScaleKeys("ImgHand", (0f, Vector3.One), (0.35f, new Vector3(0.9f)), (0.7f, Vector3.One)));
        p.Hand = hand;
        var skip = WidgetTemplates.Centered("BtnSkip", f, new Vector2(0, -380), new Vector2(400, 90));
        var skipText = skip.SceneObject.AddComponent<TextBaseLine>();
        skipText.RefreshFontType(FontType.TextSmall);
        // A long "Skip" steps down a size instead of wrapping out of its one-line box.
        skipText.RefreshShrinkType(TextShrinkType.ShrinkLine);
        skipText.RefreshColor(ColorType.Text_bule);
        // Lets the text receive presses for the Button on the same object, which is given no image
        // here.
        skipText.RefreshRaycastTarget(true);
        skipText.RefreshUnderLine(true);
        p.BtnSkip = skipText;
        p.BtnSkipButton = skip.SceneObject.AddComponent<Button>();
        p.BtnSkipButton.Transition = Transition.None;
        var player = p.SceneObject.AddComponent<ClipPlayer>();
        // OnOpen starts the clips itself, so that each opening plays show first.
        player.PlayAutomatically = false;
        // Clip targets are found by path, so renaming or moving these objects would leave the
        // clips without a target.
        const string body = "PanelBase/ImgBaseUI/PanelPopBase";
        // Grows from 0.6 to 1.06 at 0.24 seconds, then settles at 1 by 0.36.
        player.AddClip(new AnimationClip(animation_show).SmoothLocalScaleKeys(body, (0f, new Vector3(0.6f)), (0.24f, new Vector3(1.06f)), (0.36f, Vector3.One)));
        player.AddClip(new AnimationClip(animation_idle, ClipWrap.Loop).SmoothLocalScaleKeys("PanelBase/ImgBaseUI/PanelPopBase/ImgStar",
            (0f, Vector3.One), (0.8f, new Vector3(1.08f)), (1.6f, Vector3.One)));
        p.animation = player;
        _ = content;
    }
}
