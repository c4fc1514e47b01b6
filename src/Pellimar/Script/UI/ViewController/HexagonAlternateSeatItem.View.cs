using Engine.Animation;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// The seat's visuals: the move-in and move-out clips on <see cref="MoveRoot"/>, the curve of the
/// flight home, the pick-up collider on the bottom piece and the top run's count on the top piece.
/// </summary>
public partial class HexagonAlternateSeatItem
{
    public ClipPlayer? MoveAnimation;
    public AnimationCurve? MoveCurve;

    protected override void Awake()
    {
        if (MoveAnimation == null) return;
        MoveInClipLength = MoveAnimation.GetLength(MOVE_ANIMATION_CLIP_NAME);
        MoveOutClipLength = MoveAnimation.GetLength(MOVE_OUT_ANIMATION_CLIP_NAME);
    }

    partial void OnChangeState(SeatState state)
    {
        // A landing broken off by a forced stop leaves the pieces where the cell was gliding them: back in their slots.
        if (state == SeatState.Revert)
            for (int i = 0; i < Content.Count; i++)
                Content[i].Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -(i + 0.5f) * GameConfig.HEXAGON_THICKNESS);
        if (MoveAnimation == null) return;
        if (state == SeatState.MoveIn) { MoveAnimation.Stop(); MoveAnimation.Play(MOVE_ANIMATION_CLIP_NAME); }
        else if (state == SeatState.MoveOut) { MoveAnimation.Stop(); MoveAnimation.Play(MOVE_OUT_ANIMATION_CLIP_NAME); }
    }

    partial void OnSetHexagons()
    {
        if (Content.Count == 0) return;
        Content[0].SetLayer(HexagonLayerType.Alternate, Content.Count);
        for (int i = 0; i < Content.Count - 1; i++) Content[i].HideCellNum();
        Content[^1].ShowCellNum(this);
    }

    public void SetRefreshUnlockMode()
    {
        foreach (var p in Content) p.SetLayer(HexagonLayerType.PropUnlock, 0);
    }

    public void QuitRefreshUnlockMode()
    {
        if (Content.Count == 0) return;
        foreach (var p in Content) p.SetLayer(HexagonLayerType.Normal, 0);
        Content[0].SetLayer(HexagonLayerType.Alternate, Content.Count);
    }
}
