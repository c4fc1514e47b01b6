/*
 * Gives a piece its look and drives its own movement. SetLayer turns a role into a physics layer
 * and collider. SetMoveTask starts the flip onto another stack, which StepMove carries through
 * WaitMoveIn and MoveIn back to Wait before it calls the end callback. Fly hands the piece to the
 * collect flight, whose end returns it to the pool. Pieces and labels are reused, so Reset and
 * OnReturnToPool have to clear what an earlier use left behind. CellNumShower draws the count of
 * the top run and is borrowed by a piece when first needed.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;

namespace Pellimar;

/// <summary>Role of a piece: plain board piece, a seat's pick-up piece, swap pick-up, booster-guide highlight.</summary>
public enum HexagonLayerType { Normal = 0, Alternate = 1, Swap = 2, PropUnlock = 3 }

/// <summary>
/// The piece as the player sees it: its colour material, its role's layer and collider, the count
/// label of its stack, the flip-over move onto another stack and the flight to the score counter.
/// </summary>
public partial class HexagonItem : ICollectable
{
    public const string ANIM_MOVE_CLIP_NAME = "anim_hexagon_move";
    public const string ANIM_KILL_CLIP_NAME = "anim_hexagon_kill";
    public const string ANIM_REVERT_CLIP_NAME = "anim_hexagon_revert";

    public enum MoveState { Wait = 0, WaitMoveIn = 1, MoveIn = 2 }

    /// <summary>
    /// Parameters and callbacks of the collect flight, both filled by Fly before AutoFly starts.
    /// </summary>
    public ICollectableParam? CollectableParams { get; set; }
    public ICollectableAction? CollectableActions { get; set; }
    public CollectParams? bezierParams;
    private CollectParams? _flightParams;

    /// <summary>
    /// Shared by all pieces: the first one set up with a clip player reads the length for the rest.
    /// </summary>
    private static float _moveAnimTime;
    public AnimationCurve PullInMoveCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public AnimationCurve PullInRotateCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    /// <summary>
    /// The piece shrinks to 95 percent a quarter of the way through the flip and is back at full
    /// size at the end.
    /// </summary>
    public AnimationCurve PullInScaleCurve = AnimationCurve.Smooth((0f, 1f), (0.25f, 0.95f), (1f, 1f));

    public Transform? RotateBase;
    public Transform? RotateAxis;
    public MeshRenderer? MeshRenderer;
    public ClipPlayer? Anim;
    private HexagonAlternateSeatItem? AlternateSeat;
    private HexagonMapTiledContentRoot? SwapContentRoot;

    private HexagonLayerType _hexagonLayerType;
    /// <summary>
    /// Borrowed from the pool by TakeLabel and kept while hidden; OnRecycle gives it back.
    /// </summary>
    private CellNumShower? _cellNum;
    private MoveState _moveState;
    private float _moveTimer;
    /// <summary>
    /// Record of the move in progress, null when none has been set since the last reset.
    /// </summary>
    private HexagonPullOutMoveStruct? _moveData;
    // Made with the piece (pieces are pooled), not at its first move in play.
    private readonly HexagonPullOutMoveStruct _ownMove = new();

    /// <summary>The piece's own move record, filled again for each move it makes.</summary>
    public HexagonPullOutMoveStruct OwnMoveRecord => _ownMove;
    private float _waitTime;
    /// <summary>
    /// SetMoveTask derives both from one move time: 0.4 gives a rotation time of 0.4 and a half
    /// time of 0.2.
    /// </summary>
    private float _moveHalfMoveCurveTime, _rotateCurveTime;
    private Action<HexagonItem, HexagonPullOutMoveStruct>? _endCall;

    /// <summary>Length of the flight clip; 1.0833334 s while no clip length has been read.</summary>
    public static float MoveAnimTime => _moveAnimTime > 0 ? _moveAnimTime : 1.0833334f;

    public HexagonLayerType LayerType => _hexagonLayerType;
    public MoveState CurMoveState => _moveState;
    public CellNumShower? CellNum => _cellNum;
    public bool HasVisuals => RotateBase != null;

    partial void OnInit(HexagonTiledColor color)
    {
        if (!HasVisuals) return;
        // Reset sets the colour to Red, so the wanted colour is held here and written back
        // afterwards.
        var keep = color;
        Reset();
        MainData.Color = keep;
        SceneObject.SetActive(true);
        SetMaterial(keep);
        // Skipped once a length is known. A length of 0 leaves the test open, and the next piece
        // tries again.
        if (_moveAnimTime <= 0 && Anim != null)
        {
            _moveAnimTime = Anim.GetLength(ANIM_MOVE_CLIP_NAME);
            KillAnimLength = Anim.GetLength(ANIM_KILL_CLIP_NAME);
        }
    }

    /// <summary>
    /// Brings the piece to its resting look and drops cached links and the pending move, without
    /// calling the end callback. A borrowed label is hidden, not returned.
    /// </summary>
    public void Reset()
    {
        HideCellNum();
        AlternateSeat = null;
        SwapContentRoot = null;
        _endCall = null;
        _moveData = null;
        MainData.Color = HexagonTiledColor.Red;
        _waitTime = 0;
        _rotateCurveTime = _moveHalfMoveCurveTime = 0;
        Anim?.Stop();
        Transform.LocalScale = Vector3.One;
        if (RotateBase != null)
        {
            RotateBase.SceneObject.SetActive(true);
            // Half a thickness back from the piece's centre: in slot 0, centred at -0.5 thickness,
            // the base lies at 0, the floor of the stack.
            RotateBase.LocalPosition = new Vector3(0, 0, GameConfig.HEXAGON_THICKNESS * 0.5f);
            RotateBase.LocalRotation = Quaternion.Identity;
            RotateBase.LocalScale = Vector3.One;
        }
        SetLayer(HexagonLayerType.Normal, 0);
        _moveState = MoveState.Wait;
        // The state was set without ChangeMoveState, so the idle flag has to be set here to match
        // it.
        SetFixedStepIdle(true);
        _moveTimer = 0;
    }

    /// <summary>
    /// Run whenever the piece goes back to its pool: every flight, tween and clip still driving it
    /// stops here, so a piece handed out again (say on the next level's board) never moves on its own.
    /// </summary>
    internal void OnReturnToPool()
    {
        if (HasVisuals) Tweens.Kill(SceneObject);
        CollectableActions = null;
        Anim?.Stop();
        // The callback is dropped, not called: a move cut short by the pool never reports an end.
        _endCall = null;
        _moveData = null;
        _moveState = MoveState.Wait;
        SetFixedStepIdle(true);
        _moveTimer = 0;
        // Gives the label back too, so a pooled piece does not hold on to one.
        OnRecycle();
    }

    /// <summary>
    /// Uses the colour passed in and leaves MainData alone. An unknown colour is logged and the old
    /// material stays.
    /// </summary>
    public void SetMaterial(HexagonTiledColor color)
    {
        if (MeshRenderer == null) return;
        if (!BoardArt.TryGetColorMaterials(color, out var normal, out _))
        {
            Log.Warning("Can't find material :" + color);
            return;
        }
        MeshRenderer.SharedMaterial = normal;
    }

    /// <summary>
    /// Puts on the second material of the piece's colour; LeaveSwapMode puts the first one back. A
    /// colour without materials changes nothing.
    /// </summary>
    public void InViewSwapMode()
    {
        if (MeshRenderer != null && BoardArt.TryGetColorMaterials(MainData.Color, out _, out var trans)) MeshRenderer.SharedMaterial = trans;
    }

    public void LeaveSwapMode()
    {
        if (MeshRenderer != null && BoardArt.TryGetColorMaterials(MainData.Color, out var normal, out _)) MeshRenderer.SharedMaterial = normal;
    }

    public void CageRevert() => Anim?.Play(ANIM_REVERT_CLIP_NAME);

    public void SetLayer(HexagonLayerType type, int count)
    {
        // The same role again is ignored, even with another count. To resize the pick-up box a
        // piece must leave the role first, as QuitRefreshUnlockMode does by way of Normal.
        if (type == _hexagonLayerType) return;
        switch (type)
        {
            case HexagonLayerType.Normal:
            {
                // Pool-friendly: colliders are switched off rather than destroyed.
                var mc = GetComponent<MeshCollider>();
                if (mc != null) mc.Enabled = false;
                var bc = GetComponent<BoxCollider>();
                if (bc != null) bc.Enabled = false;
                SceneObject.SetLayerRecursively(0);
                break;
            }
            case HexagonLayerType.Alternate:
            {
                SceneObject.Layer = Layers.NameToLayer(GameConfig.LAYER_HEXAGON_ALTERNATE);
                var bc = GetComponent<BoxCollider>() ?? AddComponent<BoxCollider>();
                bc.Enabled = true;
                // The board's tilt, capped at 89 degrees because the tangent grows without limit
                // towards 90.
                float a = MathF.Min(MathF.Abs(MapManager.Instance.GetAngle()), 89f) * MathF.PI / 180f;
                // Extra height that lets the bottom piece's box cover the stack above it as seen
                // on the tilted board. At 45 degrees the tangent is 1, so 10 pieces add 10
                // thicknesses plus 0.05.
                float h = Math.Max(count, 0) * GameConfig.HEXAGON_THICKNESS * MathF.Tan(a) + 0.05f;
                bc.Size = new Vector3(2.2848f, h + 2.094f, GameConfig.HEXAGON_THICKNESS);
                // Raising the centre by half of h makes the box grow upwards only: its lower edge
                // stays at h/2 - (h + 2.094)/2 = -1.047.
                bc.Center = new Vector3(0, h * 0.5f, 0);
                break;
            }
            case HexagonLayerType.Swap:
            {
                SceneObject.Layer = Layers.NameToLayer(GameConfig.LAYER_HEXAGON_SWAP_MODE);
                var mc = GetComponent<MeshCollider>() ?? AddComponent<MeshCollider>();
                mc.Enabled = true;
                // Takes 90 percent of the hexagon's size, which leaves a margin inside the piece's
                // outline.
                mc.SetHexagon(GameConfig.HEXAGON_LONG_LENGTH * 0.9f, GameConfig.HEXAGON_SHORT_LENGTH * 0.9f, 0f, GameConfig.HEXAGON_THICKNESS);
                break;
            }
            case HexagonLayerType.PropUnlock:
                SceneObject.SetLayerRecursively(Layers.NameToLayer(GameConfig.LAYER_PROP_UNLOCK));
                break;
        }
        _hexagonLayerType = type;
    }

    public bool TryOnHit(out HexagonAlternateSeatItem? seat)
    {
        AlternateSeat ??= Transform.Parent?.Parent?.SceneObject.GetComponent<HexagonAlternateSeatItem>();
        seat = AlternateSeat;
        return seat != null;
    }

    public bool TryOnSwapHit(out HexagonMapTiledContentRoot? root)
    {
        // Searches upwards from the parent and caches the result. The cache holds until OnLeaveHit
        // or Reset, so a piece that changes stacks needs one of them before the next lookup.
        SwapContentRoot ??= Transform.Parent?.SceneObject.GetComponentInParent<HexagonMapTiledContentRoot>();
        root = SwapContentRoot;
        return root != null;
    }

    public void OnLeaveHit() { AlternateSeat = null; SwapContentRoot = null; }

    /// <summary>
    /// Switches the collider only; the role stays Swap, so SwapDragEnd can turn it on again without
    /// SetLayer. A piece with no mesh collider is left as it is.
    /// </summary>
    public void SwapDragBegin() { var mc = GetComponent<MeshCollider>(); if (mc != null) mc.Enabled = false; }
    public void SwapDragEnd() { var mc = GetComponent<MeshCollider>(); if (mc != null) mc.Enabled = true; }

    // ---- the flip-over move ----

    public void SetMoveTask(HexagonPullOutMoveStruct data, Action<HexagonItem, HexagonPullOutMoveStruct>? endCall, float moveTime, float waitTime)
    {
        // The record is held by reference, not copied: filling it again during the move would bend
        // the path under way.
        _moveData = data;
        _endCall = endCall;
        _waitTime = waitTime;
        _rotateCurveTime = moveTime;
        _moveHalfMoveCurveTime = moveTime * 0.5f;
        HideCellNum();
        // Comes last because it wakes the fixed step, which then finds the times and the record in
        // place.
        ChangeMoveState(MoveState.WaitMoveIn);
    }

    public void ChangeMoveState(MoveState state)
    {
        // A label left on would turn over with the piece.
        if (state is MoveState.WaitMoveIn or MoveState.MoveIn) HideCellNum();
        _moveState = state;
        // At rest the fixed step has nothing to do: the pass skips the piece.
        SetFixedStepIdle(state == MoveState.Wait);
        _moveTimer = 0;
    }

    protected override void FixedStep()
    {
        if (_moveState == MoveState.Wait) return;
        StepMove(World.Time.FixedDeltaTime);
    }

    /// <summary>One fixed step of the move.</summary>
    internal void StepMove(float dt)
    {
        switch (_moveState)
        {
            case MoveState.Wait:
                return;
            case MoveState.WaitMoveIn:
                // A wait of 0 passes on the first step. The return keeps the timer at 0 for the
                // start of the flip.
                if (_moveTimer >= _waitTime)
                {
                    SoundUtil.PlaySound("flip");
                    HideCellNum();
                    ChangeMoveState(MoveState.MoveIn);
                    return;
                }
                break;
            case MoveState.MoveIn:
            {
                var d = _moveData;
                // With no record there is no path to follow, so the piece goes to rest and no
                // callback is made.
                if (d == null) { ChangeMoveState(MoveState.Wait); return; }
                if (_moveTimer >= _rotateCurveTime && _moveTimer >= 2 * _moveHalfMoveCurveTime)
                {
                    // Sets the exact end position, since the last sampled step usually stops short
                    // of it.
                    Transform.LocalPosition = d.EndPos;
                    ResetRotation();
                    // Goes to rest before the callback, because ShowCellNum for a cell refuses a
                    // piece that is still moving.
                    ChangeMoveState(MoveState.Wait);
                    var call = _endCall;
                    // Cleared before the call, so a callback that starts another move on this
                    // piece does not lose the new callback.
                    _endCall = null;
                    call?.Invoke(this, d);
                    return;
                }
                // Share of the move time that has passed, from 0 to 1; a move time of 0 or less
                // counts as finished.
                float t = _rotateCurveTime <= 0 ? 1f : Math.Clamp(_moveTimer / _rotateCurveTime, 0f, 1f);
                float u = PullInMoveCurve.Evaluate(t);
                // Quadratic Bezier curve with HalfPos as its control point, which pulls the path
                // without lying on it: at u = 0.5 the weights are 0.25, 0.5 and 0.25.
                Transform.LocalPosition = (1 - u) * (1 - u) * d.StartPos + 2 * u * (1 - u) * d.HalfPos + u * u * d.EndPos;
                if (RotateBase != null && RotateAxis != null)
                {
                    var from = d.WorldStartPos?.Position ?? Vector3.Zero;
                    var to = d.WorldEndPos?.Position ?? Vector3.Zero;
                    // The axis lies in the board plane at a right angle to the travel, so the
                    // piece turns over in its direction of flight. Travel along +x, (1, 0), gives
                    // the axis (0, -1).
                    var axis = new Vector3(to.Y - from.Y, -(to.X - from.X), 0);
                    // With no travel in x and y there is no direction to turn in, and normalizing
                    // a zero vector would give NaN.
                    if (axis.LengthSquared() > 1e-8f)
                    {
                        axis = Vector3.Normalize(axis);
                        float deg = Math.Clamp(PullInRotateCurve.Evaluate(t), 0f, 1f) * 180f;
                        // Written as world rotation, to match an axis taken from world positions.
                        // Half way through the curve the turn is 90 degrees, at its end 180.
                        RotateBase.Rotation = Quaternion.CreateFromAxisAngle(axis, deg * MathF.PI / 180f);
                    }
                }
                Transform.LocalScale = new Vector3(PullInScaleCurve.Evaluate(t));
                break;
            }
        }
        _moveTimer += dt;
    }

    // ---- count label ----

    public void ShowCellNum(HexagonMapTiledItem cell)
    {
        // A moving piece gets no label; it has to be asked for again once the piece is at rest.
        if (_moveState != MoveState.Wait) return;
        var label = TakeLabel();
        if (label == null) return;
        // Registers the label with the map manager's rotating cells.
        MapManager.Instance.AddRotateCell(label);
        label.SetActive(true);
        label.ShowNum(cell);
        // Turns the label against the board: with the map root at 60 degrees it gets -60 and reads
        // upright. Without a map the angle is 0.
        var z = MapManager.Instance.TiledMapMono?.MapRoot.LocalEulerAngles.Z ?? 0f;
        label.Rotate(new Vector3(0, 0, -z));
    }

    public void ShowCellNum(HexagonAlternateSeatItem seat)
    {
        var label = TakeLabel();
        if (label == null) return;
        // A reused label may still be registered from a board cell. A seat's label is taken off
        // that list and stands at zero rotation.
        MapManager.Instance.RemoveRotateCell(label);
        label.Transform.LocalRotation = Quaternion.Identity;
        label.SetActive(true);
        label.ShowNum(seat);
    }

    public void ShowIndex(HexagonMapTiledItem cell)
    {
        if (_moveState != MoveState.Wait) return;
        var label = TakeLabel();
        if (label == null) return;
        MapManager.Instance.AddRotateCell(label);
        label.SetActive(true);
        label.ShowIndex(cell);
    }

    /// <summary>
    /// Returns the label already held, or borrows one and attaches it. Returns null when the pool
    /// has none to give, so callers must check.
    /// </summary>
    private CellNumShower? TakeLabel()
    {
        if (_cellNum != null) return _cellNum;
        var obj = BoardObjectPools.Current.GetTemplated("cellnumshower");
        if (obj == null) return null;
        _cellNum = obj.GetComponent<CellNumShower>();
        if (_cellNum == null) return null;
        _cellNum.Transform.SetParent(Transform, false);
        // The label floats just above the piece's top face.
        _cellNum.Transform.LocalPosition = new Vector3(0, 0, -0.04f);
        _cellNum.Transform.LocalScale = Vector3.One;
        var cam = MapManager.Instance.TiledMapMono?.TripleDCamera;
        // Set only when a label is borrowed; a label already held keeps its camera.
        if (_cellNum.NumTxt != null) _cellNum.NumTxt.Camera = cam;
        return _cellNum;
    }

    public void HideCellNum() => _cellNum?.SetActive(false);

    public void RecycleSelf()
    {
        SceneObject.SetActive(false);
        BoardObjectPools.Current.ReturnPiece(this);
    }

    public void OnRecycle()
    {
        if (_cellNum == null) return;
        // Taken off the rotating list before it goes back, or the map manager would go on turning
        // a label this piece no longer holds.
        MapManager.Instance.RemoveRotateCell(_cellNum);
        BoardObjectPools.Current.ReturnTemplated(_cellNum.SceneObject);
        // Makes the next TakeLabel borrow a label again instead of using the returned one.
        _cellNum = null;
    }

    // ---- the flight to the score ----

    public void Fly(float delay)
    {
        bezierParams ??= BoardArt.DefaultPieceFlight();
        // A flight writes its delays into its parameters; pooled copies share the template's record, so each piece flies its own.
        _flightParams ??= bezierParams.Copy();
        // AutoFly gets only the piece, its object and the delay, so parameters and actions are put
        // on the piece first.
        CollectableParams = _flightParams;
        var actions = new CollectActions
        {
            OnStart = () => Anim?.Play(ANIM_KILL_CLIP_NAME),
            OnFlyBegin = () => Anim?.Play(ANIM_MOVE_CLIP_NAME),
        };
        // On arrival the piece is only hidden; it returns to the pool at OnFlyEnd. The check
        // covers a piece destroyed while its flight was still running.
        actions.OnArrived = () => { if (!IsDestroyed) SceneObject.SetActive(false); };
        actions.OnFlyEnd = RecycleSelf;
        CollectableActions = actions;
        ICollectableExtend.AutoFly(this, SceneObject, delay);
    }

    // ---- transforms ----

    public void SetPos(Vector3 p) => Transform.Position = p;
    public void SetLocalPos(Vector3 p) => Transform.LocalPosition = p;
    public void SetFather(Transform parent) => Transform.SetParent(parent, true);
    /// <summary>
    /// Both angle setters write local angles, so the result on screen depends on the parent's
    /// rotation.
    /// </summary>
    public void SetEulerAngles(Vector3 e) => Transform.LocalEulerAngles = e;
    public void SetLocalEulerAngles(Vector3 e) => Transform.LocalEulerAngles = e;
    public void SetScale(Vector3 s) => Transform.LocalScale = s;
    public void SetScale(float s) => Transform.LocalScale = new Vector3(s);
    public void SetActive(bool active) => SceneObject.SetActive(active);
    /// <summary>
    /// Undoes CageScale, after which Caged reads false.
    /// </summary>
    public void RevertScale() => Transform.LocalScale = Vector3.One;

    public void RevertRotateBase()
    {
        if (RotateBase == null) return;
        RotateBase.LocalRotation = Quaternion.Identity;
        RotateBase.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Straightens the piece and its inner base. The flip turns only the base, so both are needed
    /// for a known pose.
    /// </summary>
    public void ResetRotation()
    {
        Transform.LocalRotation = Quaternion.Identity;
        if (RotateBase != null) RotateBase.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>The small count label the top piece of a stack carries; kept upright while the board turns.</summary>
public partial class CellNumShower : CellTiledBase
{
    public WorldImage? NumTxt;
    /// <summary>
    /// Number on show, or -1 when the label shows no count; SetNumber compares against it.
    /// </summary>
    private int _shown = -1;

    public int ShownNumber => _shown;

    public void ShowNum(HexagonMapTiledItem cell)
    {
        ResetLayer();
        int n = 0;
        var runs = cell.ContainsCluster;
        if (runs.Count > 0)
        {
            // Counts pieces from the top down until the colour changes: Red, Blue, Blue from the
            // bottom gives 2. An empty cell gives 0.
            var top = runs.TopColor;
            for (int i = runs.Count - 1; i >= 0 && runs.Contents[i].MainData.Color == top; i--) n++;
        }
        SetNumber(n);
    }

    public void ShowNum(HexagonAlternateSeatItem seat)
    {
        ResetLayer();
        int n = 0;
        var c = seat.Content;
        if (c.Count > 0)
        {
            var top = c[^1].MainData.Color;
            for (int i = c.Count - 1; i >= 0; i--)
            {
                var col = c[i].MainData.Color;
                // An invalid colour ends the run, so a stack with such a piece on top shows 0.
                if (col == HexagonTiledColor.NotValidColor || col != top) break;
                n++;
            }
        }
        SetNumber(n);
    }

    public void ShowIndex(HexagonMapTiledItem cell)
    {
        ResetLayer();
        var p = cell.Pos;
        // Forgets the count, so that the next ShowNum replaces the index texture even if the
        // number is the same as before.
        _shown = -1;
        if (NumTxt == null) return;
        NumTxt.Texture = BoardArt.LabelTexture(string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0},{1})", p.X, p.Y));
        NumTxt.SetHeightKeepingAspect(0.6f);
    }

    private void SetNumber(int n)
    {
        // The same number keeps its texture. Without an image the number is only remembered, and
        // ShownNumber still answers.
        if (n == _shown || NumTxt == null) { _shown = n; return; }
        _shown = n;
        NumTxt.Texture = BoardArt.CountTexture(n);
        NumTxt.SetHeightKeepingAspect(0.85f);
    }

    /// <summary>
    /// The label is a child of the piece, so a recursive layer change on the piece reaches it too;
    /// this puts it back on layer 0.
    /// </summary>
    public void ResetLayer() => SceneObject.SetLayerRecursively(0);
}
