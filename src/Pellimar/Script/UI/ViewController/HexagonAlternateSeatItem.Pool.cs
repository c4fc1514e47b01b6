using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace Pellimar;

public partial class HexagonAlternateSeatItem
{
    /// <summary>
    /// Puts the seat back as a fresh one before it returns to its pool: a growing pool copies the
    /// seat it got back last, so nothing of the last level may ride along.
    /// </summary>
    internal void ResetForPool()
    {
        if (MoveAnimation != null) { Tweens.Kill(SceneObject); MoveAnimation.Stop(); }
        _draggingAction = null;
        _isDone = false;
        _pullTargetTiledItem = null;
        RecycleContents();
        _state = SeatState.Waiting;
        _timer = 0;
        _idx = 0;
        _endPos = Vector3.Zero;
        _positionUpdate = Vector3.Zero;
        MoveAnimLenght = MoveOutAnimLenght = 0;
        MoveWaitTime = MoveOutWaitTime = 0;
        Home(MoveRoot);
        Home(Transform);
    }

    private static void Home(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
