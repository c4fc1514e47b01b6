/*
 * Drives three looping booster demos on one shared board kit, each from its own text grid. Build
 * lays the board out once, and from then on Tick works by frame number: a remainder picks the
 * frame on which an action starts, and every tick ends by letting the kit refresh the score. The
 * actions go through the game's own managers and cells, so they change the real board, and each
 * scene copes with that in its own way: the swap cycles through pairs, the hammer skips emptied
 * cells, and the revive lays the grid out again when stacks run low.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>The swap booster: a stack lifted off its cell, a neighbour previewing the exchange, then the drop.</summary>
public sealed class BoosterSwapScene : GalleryScene
{
    public override string Name => "booster-swap";
    public override string Description => "swap booster: lift a stack, preview the exchange, drop";

    private const string Grid =
        "_ b3 _ _ g2 _ _\n" +
        "_ r2y2 _ p4 _ _ _\n" +
        "_ _ a3 _ y2g2 _ _\n" +
        "_ g3 _ _ _ b2 _\n" +
        "S150:_ _ r3 _ _ _ _\n" +
        "_ _ _ y3 _ _ L:_";

    private readonly BoosterBoardKit _kit = new();
    private HexagonMapTiledItem? _from, _to;
    private UnlockBubbleHost? _bubbles;
    private Vector3 _start, _end;
    /// <summary>
    /// Counts the swaps started, and its remainder by the number of pairs picks the next pair.
    /// </summary>
    private int _cycle;

    public override void Build(GameHost host)
    {
        _kit.Build(host, Grid);
        // The ad-locked corner cell offers its unlock bubble (coins or a video).
        FirebaseService.Instance.SetRemoteValue(GFirebaseKey.addsspace_open, true);
        _bubbles = UnlockBubbleHost.Create(Engine.UI.Canvas.CreateScreenCanvas("BubbleLayer", 30));
    }

    public override void Tick(GameHost host, int frame)
    {
        // Row 5, column 6 is the L cell at the end of the grid's last row; both indices count from
        // zero.
        if (frame == 3) MapManager.Instance.GetTiled(5, 6)?.HandleTap();
        const int period = 150;
        int f = frame % period;
        var root = _kit.Root;
        if (f == 2)
        {
            // Row and column pairs that hold stacks in the starting grid: (1, 3) is p4 and (2, 4)
            // is y2g2. No cell appears in two pairs.
            var pairs = new[] { ((1, 3), (2, 4)), ((2, 2), (3, 1)), ((1, 1), (0, 4)) };
            var ((fr, fc), (tr, tc)) = pairs[_cycle++ % pairs.Length];
            _from = MapManager.Instance.GetTiled(fr, fc);
            _to = MapManager.Instance.GetTiled(tr, tc);
            root.ChangeState(TiledMapRoot.OperationState.Waiting);
            root.TryEnterSwapMode();
            if (_from != null && _from.ContainsCluster.Count > 0)
            {
                _start = _from.Transform.Position;
                _end = _to!.Transform.Position;
                int n = _from.ContainsCluster.Count;
                // Lifted straight toward the camera, so the stack's screen point (the hover ray) follows the path.
                var cam = root.TripleDCamera;
                // The lift grows with the stack: four pieces give 1.2 + 4 * 0.221 = 2.084 units
                // against the camera's forward direction.
                var lift = -(cam?.Transform.Forward ?? Vector3.UnitZ) * (1.2f + n * 0.221f);
                root.SwapPickUp(_from.ContainsCluster.Contents[0], () =>
                {
                    // This runs again after the tick that created it, so it reads the world's
                    // frame count; the captured frame argument would stay fixed. The glide spans
                    // phases 2 to 26, and the clamp then holds the stack over the target until the
                    // release at 95. Smoothing turns u = 0.25 into about 0.16.
                    float u = Math.Clamp(((host.World.Time.FrameCount % period) - 2) / 24f, 0f, 1f);
                    u = u * u * (3 - 2 * u);
                    return Vector3.Lerp(_start, _end, u) + lift;
                });
            }
        }
        if (f == 95) root.SwapRelease();
        _kit.Tick();
    }
}

/// <summary>The hammer booster: the hammer swings onto a stack, sparks fly, the board shakes and the stack breaks.</summary>
public sealed class BoosterHammerScene : GalleryScene
{
    public override string Name => "booster-hammer";
    public override string Description => "hammer booster striking stacks in turn";

    private const string Grid =
        "_ b3 _ _ g2 _ _\n" +
        "_ r2y2 _ p4r3 _ _ _\n" +
        "_ _ a3 _ y2g2 _ _\n" +
        "_ g3 _ _ _ b2 _\n" +
        "_ _ r3 _ S40:_ _ _\n" +
        "_ _ _ y3 _ _ _";

    private readonly BoosterBoardKit _kit = new();
    private int _next;

    public override void Build(GameHost host) => _kit.Build(host, Grid);

    public override void Tick(GameHost host, int frame)
    {
        if (frame % 70 == 8)
        {
            var targets = new[] { (1, 3), (2, 4), (1, 1), (3, 1), (0, 4), (2, 2) };
            // Looks for the next occupied target, starting where the last strike left off. If
            // _next is 1 and (2, 4) is empty, (1, 1) is struck at k = 1 and _next becomes 3, so
            // the next search starts at (3, 1). With every target empty nothing is tapped and
            // _next stays put.
            for (int k = 0; k < targets.Length; k++)
            {
                var (r, c) = targets[(_next + k) % targets.Length];
                var cell = MapManager.Instance.GetTiled(r, c);
                if (cell == null || cell.ContainsCluster.Count == 0) continue;
                _next += k + 1;
                // Must be set before the tap, so that the cell handles it with prop mode on.
                GameManager.Instance.PropMode = true;
                cell.HandleTap();
                break;
            }
        }
        _kit.Tick();
    }
}

/// <summary>The revive: four rockets rise from below the view on curved paths with fire trails and shatter four stacks.</summary>
public sealed class ReviveRocketsScene : GalleryScene
{
    public override string Name => "revive-rockets";
    public override string Description => "revive rockets flying to four stacks";

    private const string Grid =
        "_ b3 _ _ g2 _ _\n" +
        "_ r2y2 _ p4r3 _ _ _\n" +
        "_ _ a3 _ y2g2 _ _\n" +
        "_ g3 _ _ _ b2 _\n" +
        "_ _ r3 _ _ _ _\n" +
        "_ _ _ y3 _ _ _";

    private readonly BoosterBoardKit _kit = new();

    public override void Build(GameHost host)
    {
        _kit.Build(host, Grid);
    }

    public override void Tick(GameHost host, int frame)
    {
        // Volleys start on frames 1, 301, 601 and so on. The grid holds ten stacks, so if each
        // volley clears four, two remain by frame 601 and the board is laid out again first,
        // giving Kill(4) enough targets.
        if (frame % 300 == 1)
        {
            if (_kit.Root != null && CountStacks() < 4)
            {
                _kit.Start(Grid);
            }
            RockManager.Instance.Kill(4);
        }
        _kit.Tick();
    }

    /// <summary>
    /// Counts the cells with at least one cluster; a missing map counts as zero, which makes the
    /// caller lay the grid out.
    /// </summary>
    private static int CountStacks()
    {
        int n = 0;
        var map = MapManager.Instance.Map;
        if (map != null) foreach (var row in map) foreach (var c in row) if (c.ContainsCluster.Count > 0) n++;
        return n;
    }
}
