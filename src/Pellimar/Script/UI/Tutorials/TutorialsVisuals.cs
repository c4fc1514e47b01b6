using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>The bobbing 3D arrow that marks a board cell.</summary>
public partial class TutorialsArrow : Component
{
    public static readonly Vector3 ARROW_3D_OFFSET = new(0, -0.18f, -1.5f);
    public Transform Trans => Transform;
    public SkeletonPlayer? Anim;

    public static Vector3 TopPosition(HexagonMapTiledItem cell)
    {
        var pieces = cell.ContainsCluster.Contents;
        var last = pieces.Count > 0 ? pieces[^1] : null;
        return last is { IsDestroyed: false } ? last.Transform.Position : cell.Transform.Position;
    }

    public void SetPos(HexagonMapTiledItem cell)
    {
        SceneObject.SetActive(true);
        Transform.Position = TopPosition(cell) + ARROW_3D_OFFSET;
        Anim?.SetAnimation(0, GuideArt.ArrowBobClip, true);
    }
}

/// <summary>The guide's caption: a soft panel whose height follows its text, faded in and out.</summary>
public partial class TutorialsDescribePanel : UiBehaviour
{
    public const float BG_AND_TXT_HEIGHT_OFFSET = 20.5f;
    /// <summary>
    /// Room the text's box keeps beyond its lines for the plate's rim and drop shadow, which take
    /// more than the background's margin: a caption of two lines stays on the plate's face.
    /// </summary>
    public const float PlateRoom = 80f;
    public float MinTextHeight = 150f;
    public RectTransform? Root;
    public CanvasGroup? AlphaChanger;
    public RectTransform? BGRect;
    public RectTransform? TxtRect;
    public TextBase? Txt;

    public TutorialsDescribePanel SetString(GLanguageKey key)
    {
        Txt?.LocalizationText(key);
        if (TxtRect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(TxtRect);
        FitHeight();
        return this;
    }

    // The text's style can settle after the first measure (a new panel wakes a frame later): the
    // background follows the text's height whenever it changes.
    protected override void LateFrame() => FitHeight();

    private void FitHeight()
    {
        if (BGRect == null || TxtRect == null || Txt == null) return;
        // Never below the template's own height: a short caption keeps its panel.
        float textHeight = MathF.Max(Txt.PreferredHeight + PlateRoom, MinTextHeight);
        if (MathF.Abs(TxtRect.SizeDelta.Y - textHeight) > 0.5f) TxtRect.SizeDelta = TxtRect.SizeDelta with { Y = textHeight };
        float bg = textHeight + BG_AND_TXT_HEIGHT_OFFSET;
        if (MathF.Abs(BGRect.SizeDelta.Y - bg) > 0.5f) BGRect.SizeDelta = BGRect.SizeDelta with { Y = bg };
        if (TxtRect.AnchoredPosition != Vector2.Zero) TxtRect.AnchoredPosition = Vector2.Zero;
    }

    public string Text => Txt?.Text ?? "";

    public void Show()
    {
        if (AlphaChanger == null) return;
        AlphaChanger.KillTweens();
        AlphaChanger.Alpha = 0;
        AlphaChanger.FadeTo(1f, 0.5f).SetLink(SceneObject);
    }

    public void Hide(Action? callback = null)
    {
        if (AlphaChanger == null) { callback?.Invoke(); return; }
        AlphaChanger.KillTweens();
        AlphaChanger.Alpha = 1;
        var t = AlphaChanger.FadeTo(0f, 0.5f).SetLink(SceneObject);
        if (callback != null) t.OnComplete(callback);
    }
}

/// <summary>The interface hand that taps a button.</summary>
public partial class TutorialsHand2DMono : UiBehaviour
{
    public enum HandState { None = 0, Click = 1 }
    public RectTransform? rect;
    public SkeletonPlayer? sg;
    private HandState _state;

    public HandState State => _state;

    public void SetClickTask(RectTransform target, RectTransform root)
    {
        SceneObject.SetActive(true);
        var cam = UIRoot.HasInstance ? UIRoot.Instance.UICamera : null;
        var local = GameUtil.ConvertRectTransformToLocalPosition(target, root, cam);
        local += new Vector2(target.Rect.Width / 4f, -target.Rect.Height / 4f);
        if (rect != null) rect.LocalPosition = new Vector3(local, 0);
        ChangeState(HandState.Click);
    }

    public void Quit()
    {
        _state = HandState.None;
        SceneObject.SetActive(false);
    }

    private void ChangeState(HandState state)
    {
        _state = state;
        if (state == HandState.Click) sg?.SetAnimation(0, GuideArt.TapClip, true);
    }
}

/// <summary>
/// The hand on the 3D board: taps a cell, or loops a drag from one point to another (1 s at the
/// start, 0.8 s moving, 1 s at the end).
/// </summary>
public partial class TutorialsHand3DMono : Component
{
    public enum HandState { None = 0, Click = 1, DragWait = 2, Drag = 3, DragEnd = 4 }
    public const float WAIT_TIME = 1.0f, MOVE_TIME = 0.8f, END_WAIT_TIME = 1.0f;
    public static readonly Vector3 HAND_3D_OFFSET = new(0, -1f, -0.5f);

    public Transform Trans => Transform;
    public SkeletonPlayer? Sg;
    private HandState _state;
    private float _timer, _waitTime;
    private Vector3 _oriPos, _targetPos;

    public HandState State => _state;
    public Vector3 Origin => _oriPos;
    public Vector3 Target => _targetPos;
    public bool Shown => SceneObject.ActiveSelf;

    private static Engine.Rendering.Camera? BoardCamera => MapManager.Instance.TiledMapMono?.TripleDCamera;

    // The hand moves in its parent's space: the ends are kept there.
    private Vector3 ToLocal(Vector3 world) => Transform.Parent?.InverseTransformPoint(world) ?? world;

    public void SetClickTask(HexagonMapTiledItem cell)
    {
        SceneObject.SetActive(true);
        if (BoardCamera is { } cam) Transform.Rotation = cam.Transform.Rotation;
        Transform.Position = TutorialsArrow.TopPosition(cell) + HAND_3D_OFFSET;
        ChangeState(HandState.Click);
    }

    public void SetMoveTask(HexagonMapTiledItem from, HexagonMapTiledItem to)
        => Move(TutorialsArrow.TopPosition(from), TutorialsArrow.TopPosition(to));

    public void SetMoveTask(HexagonAlternateSeatItem seat, HexagonMapTiledItem to)
    {
        var pieces = seat.Content;
        var top = pieces.Count > 0 && pieces[^1] is { IsDestroyed: false } p ? p.Transform.Position : seat.Transform.Position;
        Move(top, TutorialsArrow.TopPosition(to));
    }

    /// <summary>A drag loop between two world points (the tops of what the hand drags from and to).</summary>
    public void SetMoveTask(Vector3 fromWorld, Vector3 toWorld) => Move(fromWorld, toWorld);

    private void Move(Vector3 fromWorld, Vector3 toWorld)
    {
        var a = fromWorld + HAND_3D_OFFSET;
        var b = toWorld + HAND_3D_OFFSET;
        float z = MathF.Min(a.Z, b.Z);
        a.Z = z; b.Z = z;
        if (BoardCamera is { } cam) Transform.Rotation = cam.Transform.Rotation;
        SceneObject.SetActive(true);
        _oriPos = ToLocal(a);
        _targetPos = ToLocal(b);
        ChangeState(HandState.DragWait);
    }

    public void MovePause()
    {
        _state = HandState.None;
        SceneObject.SetActive(false);
    }

    public void MoveResume()
    {
        SceneObject.SetActive(true);
        ChangeState(HandState.DragWait);
    }

    public void Quit()
    {
        _state = HandState.None;
        SceneObject.SetActive(false);
    }

    private void ChangeState(HandState state)
    {
        _state = state;
        _timer = 0;
        switch (state)
        {
            case HandState.Click:
                Sg?.SetAnimation(0, GuideArt.TapClip, true);
                break;
            case HandState.DragWait:
                Sg?.SetAnimation(0, GuideArt.DragClip, false);
                Transform.LocalPosition = _oriPos;
                _waitTime = WAIT_TIME;
                break;
            case HandState.Drag: _waitTime = MOVE_TIME; break;
            case HandState.DragEnd: _waitTime = END_WAIT_TIME; break;
        }
    }

    protected override void FixedStep() => Step(World.Time.FixedDeltaTime);

    /// <summary>One fixed step of the hand's loop.</summary>
    public void Step(float dt)
    {
        switch (_state)
        {
            case HandState.DragWait:
            case HandState.Drag:
            case HandState.DragEnd:
                if (_state == HandState.Drag)
                    Transform.LocalPosition = _oriPos + (_targetPos - _oriPos) * Math.Clamp(_timer / _waitTime, 0f, 1f);
                // A sum of fixed steps falls a hair short of the wait: no extra step for that.
                if (_timer >= _waitTime - 1e-4f)
                {
                    ChangeState(_state switch
                    {
                        HandState.DragWait => HandState.Drag,
                        HandState.Drag => HandState.DragEnd,
                        _ => HandState.DragWait,
                    });
                    return;
                }
                _timer += dt;
                break;
        }
    }
}
