using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Pellimar.Tests.Journey;

/// <summary>
/// Plays the game as a person does: it only looks at the screen and touches it. Buttons are found
/// by their on-screen rectangles and pressed where the event system's hit test reaches them; the
/// board is read through the game's own queries and a seat's stack is dragged onto the cell with
/// the best merge through the touch machine. Time passes in fixed steps only.
/// </summary>
internal sealed class ScriptedPlayer
{
    private readonly HeadlessHost _host;

    /// <summary>The step of the journey under way, named in every failure.</summary>
    public string Step { get; set; } = "start";

    /// <summary>The classic level index the player believes is in play.</summary>
    public int Level { get; set; }

    public ScriptedPlayer(HeadlessHost host) => _host = host;

    public World World => _host.World;

    public void Fail(string what) => Assert.Fail($"[{Step}] {what} (level result {GameManager.Instance.LevelResult}, score {GameManager.Instance.CurGoalState?.Score})");

    public void Check(bool condition, string what)
    {
        if (!condition) Fail(what);
    }

    // ---- time ----

    public void Wait(float seconds) => _host.RunSeconds(seconds);

    /// <summary>Steps frames until the condition holds, failing with what was awaited after the given simulated seconds.</summary>
    public void WaitFor(string what, Func<bool> condition, float seconds = 10f)
    {
        int frames = (int)MathF.Ceiling(seconds / _host.FrameTime);
        if (!_host.RunUntil(condition, frames)) Fail($"still waiting after {seconds:0.#} s for {what}; on screen: {OnScreen()}");
    }

    // ---- what is on screen ----

    /// <summary>The open panels, topmost last, and the buttons a finger can reach: for failure messages.</summary>
    public string OnScreen()
    {
        var names = World.FindAll<UIPanel>().Where(p => p.SceneObject.ActiveInHierarchy).Select(p => p.GetType().Name);
        var buttons = World.FindAll<Button>().Where(b => Reachable(b) != null).Select(b => b.SceneObject.Name);
        return $"panels [{string.Join(", ", names)}], buttons [{string.Join(", ", buttons)}]";
    }

    /// <summary>The screen rectangle of an interface object: the corners of its rectangle as its canvas's camera sees them.</summary>
    public static (Vector2 min, Vector2 max) ScreenRect(RectTransform rect)
    {
        var graphic = rect.SceneObject.GetComponent<Graphic>();
        IUiCamera cam = graphic?.Canvas?.Camera ?? rect.SceneObject.GetComponentInParent<Canvas>()?.Camera ?? ScreenUiCamera.Instance;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var s = RectTransformUtility.WorldToScreenPoint(cam, c);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return (min, max);
    }

    /// <summary>
    /// A point inside the button's rectangle where the hit test lands on the button itself (not on
    /// something drawn over it), or none when no part of it can be touched.
    /// </summary>
    public Vector2? Reachable(Button button)
    {
        if (!button.SceneObject.ActiveInHierarchy || !button.IsInteractableInHierarchy) return null;
        if (button.Transform is not RectTransform rect) return null;
        var events = EventSystem.Current;
        if (events == null) return null;
        var (min, max) = ScreenRect(rect);
        if (max.X - min.X < 1 || max.Y - min.Y < 1) return null;
        // The middle first, then a grid over the rectangle.
        for (int ring = 0; ring <= 3; ring++)
        for (int i = -ring; i <= ring; i++)
        for (int j = -ring; j <= ring; j++)
        {
            if (Math.Max(Math.Abs(i), Math.Abs(j)) != ring) continue;
            var p = (min + max) / 2 + new Vector2(i, j) * (max - min) / 8f;
            var hit = events.Raycast(p);
            if (hit == null) continue;
            var target = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.Value.Object);
            if (ReferenceEquals(target, button.SceneObject)) return p;
        }
        return null;
    }

    /// <summary>The reachable button of that name (the topmost one when several are), or none.</summary>
    public Button? FindButton(string name) =>
        World.FindAll<Button>().FirstOrDefault(b => b.SceneObject.Name == name && Reachable(b) != null);

    /// <summary>Waits for the named button to be reachable, then taps it.</summary>
    public void Press(string name, float waitSeconds = 10f)
    {
        Button? button = null;
        WaitFor($"button {name} to be reachable", () => (button = FindButton(name)) != null, waitSeconds);
        Tap(Reachable(button!)!.Value);
    }

    /// <summary>Taps the given button (found by the caller) where it can be touched.</summary>
    public void Press(Button button, string what)
    {
        Vector2? at = null;
        WaitFor($"{what} to be reachable", () => (at = Reachable(button)) != null);
        Tap(at!.Value);
    }

    public void Tap(Vector2 screen)
    {
        _host.Script.Down(screen).Idle(1).Up(screen);
        _host.RunFrames(4);
    }

    public void Key(Key key)
    {
        _host.Script.Key(key);
        _host.RunFrames(2);
    }

    // ---- the board ----

    public static TiledMapRoot? Root => MapManager.Instance.TiledMapMono;

    private static Camera BoardCamera => Root?.TripleDCamera ?? throw new InvalidOperationException("no board camera");

    public static Vector2 ScreenOf(Vector3 world)
    {
        var s = BoardCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The board is waiting for the player: touches go to it and no seat is moving in.</summary>
    public static bool BoardReady()
    {
        var root = Root;
        // The board listens for a press only once its machine has asked for one.
        if (root == null || root.State != TiledMapRoot.OperationState.Waiting || UIKit.IsPointBlocked) return false;
        if (root.FingerDetector is not { CareBegin: true } || !AutoManager.Instance.StableBoxIsStable) return false;
        // Merges and clears have run to their end.
        if (!AutoManager.Instance.IsMapState(TilesMapState.Stable)) return false;
        var seats = AlternateHexagonsManager.Instance.Alternates;
        // Every seat with a stack stands still (none is still moving in), and one has a stack to give.
        var offered = seats.Where(s => !s.IsDone && s.Content.Count > 0).ToList();
        return offered.Count > 0 && offered.All(s => s.IsState(HexagonAlternateSeatItem.SeatState.Waiting));
    }

    /// <summary>The level tool's greedy choice of seat and cell for the next drop.</summary>
    public static (HexagonAlternateSeatItem seat, HexagonMapTiledItem cell)? BestDrop()
    {
        var seats = AlternateHexagonsManager.Instance.Alternates;
        var (s, cell) = LevelTool.LevelSim.Choose(seats);
        if (cell == null || s < 0) return null;
        return (seats[s], cell);
    }

    /// <summary>Drags the seat's stack onto the cell with a finger, the way a player would, and lets it go.</summary>
    public void Drag(HexagonAlternateSeatItem seat, HexagonMapTiledItem cell)
    {
        var start = ScreenOf(seat.Content[0].Transform.Position);
        var target = ScreenOf(cell.Transform.Position);
        // Press and hold until the stack lifts from its seat, as a player watches it do.
        _host.Script.Down(start);
        _host.RunFrames(1);
        for (int f = 0; f < 30 && Root?.State != TiledMapRoot.OperationState.AlternateDragging; f++) _host.RunFrames(1);
        if (Root?.State != TiledMapRoot.OperationState.AlternateDragging)
        {
            _host.Script.Up(start);
            _host.RunFrames(2);
            if (GameManager.Instance.LevelResult == 0) Fail($"pressing the seat's stack at {start} did not pick it up (board state {Root?.State})");
            return;
        }
        var finger = start;
        for (int i = 1; i <= 10; i++) _host.Script.Move(finger = Vector2.Lerp(start, target, i / 10f));
        _host.RunFrames(12);
        // The held stack rides above the finger: bring the stack itself over the cell.
        for (int k = 0; k < 3 && seat.Content.Count > 0; k++)
        {
            finger += target - ScreenOf(seat.Content[0].Transform.Position);
            _host.Script.Move(finger).Idle(6);
            _host.RunFrames(7);
        }
        bool over = ReferenceEquals(Root?.HitTiledItem, cell);
        _host.Script.Up(finger);
        _host.RunFrames(2);
        // A level that ended under the finger (its last flight landed) takes no more drops: that is no fault.
        if (!over && GameManager.Instance.LevelResult == 0)
            Fail($"the dragged stack was not over cell {cell.TiledInfo?.RowIndex},{cell.TiledInfo?.ColIndex} (board state {Root?.State})");
    }

    /// <summary>The level has ended or the board has been locked for a screen over it.</summary>
    public static bool BoardClosed => GameManager.Instance.LevelResult != 0 || Root is not { State: not TiledMapRoot.OperationState.Lock };

    /// <summary>One greedy drop; false when the level is over or the board has no free cell left.</summary>
    public bool Drop()
    {
        WaitFor("the board to take a drop", () => BoardReady() || GameManager.Instance.LevelResult != 0, 15f);
        if (GameManager.Instance.LevelResult != 0) return false;
        var drop = BestDrop();
        if (drop == null) return false;
        var (seat, cell) = drop.Value;
        Drag(seat, cell);
        return true;
    }

    /// <summary>
    /// A drop that helps as little as it can, to lose on purpose: the stack and free cell with the
    /// fewest neighbours of its top colour, among the most neighbours of other colours.
    /// </summary>
    public static (HexagonAlternateSeatItem seat, HexagonMapTiledItem cell)? WorstDrop()
    {
        var map = MapManager.Instance.Map;
        if (map == null) return null;
        (HexagonAlternateSeatItem, HexagonMapTiledItem)? worst = null;
        int lowest = int.MaxValue;
        foreach (var seat in AlternateHexagonsManager.Instance.Alternates)
        {
            if (seat.IsDone || seat.IsLock() || seat.Content.Count == 0) continue;
            var top = seat.Content[^1].MainData.Color;
            foreach (var row in map)
            foreach (var cell in row)
            {
                if (cell == null || !cell.IsValuedEmptyTiled || !cell.IsOperableTiled) continue;
                int same = 0, clash = 0;
                foreach (var n in cell.NeighborTileds)
                {
                    if (!n.IsValuedNotEmptyTiled) continue;
                    if (GameUtil.IsSameColor(n.TopColor, top)) same++;
                    else clash++;
                }
                int score = same * 100 - clash;
                if (score < lowest) { lowest = score; worst = (seat, cell); }
            }
        }
        return worst;
    }

    /// <summary>Fills the board with unhelpful drops until the level is lost (or ends otherwise); the number of drops.</summary>
    public int FillBoard(int maxDrops = 300)
    {
        int drops = 0;
        while (drops < maxDrops && GameManager.Instance.LevelResult == 0)
        {
            WaitFor("the board to take a drop", () => BoardReady() || GameManager.Instance.LevelResult != 0, 30f);
            if (GameManager.Instance.LevelResult != 0) break;
            var drop = WorstDrop();
            if (drop == null) break;
            Drag(drop.Value.seat, drop.Value.cell);
            drops++;
        }
        return drops;
    }

    /// <summary>Taps a board cell where it is drawn.</summary>
    public void TapCell(HexagonMapTiledItem cell)
    {
        var at = ScreenOf(cell.Transform.Position);
        _host.Script.Down(at).Idle(3).Up(at);
        _host.RunFrames(8);
    }

    /// <summary>The cell holding the tallest stack, the one a player would break with the hammer.</summary>
    public static HexagonMapTiledItem? TallestStack() =>
        MapManager.Instance.Map?.SelectMany(r => r).Where(c => c != null && c.IsValuedNotEmptyTiled)
            .OrderByDescending(c => c.ContainsCluster.Count).FirstOrDefault();

    /// <summary>Follows the tutorial hand: the seat nearest where its move starts, onto the cell nearest where it ends.</summary>
    public void FollowHand(TutorialsHand3DMono hand)
    {
        var from = ScreenOf(hand.Origin);
        var to = ScreenOf(hand.Target);
        var seat = AlternateHexagonsManager.Instance.Alternates
            .Where(s => !s.IsDone && s.Content.Count > 0)
            .OrderBy(s => Vector2.Distance(ScreenOf(s.Transform.Position), from)).FirstOrDefault();
        var cell = MapManager.Instance.Map?.SelectMany(r => r).Where(c => c != null && c.IsValuedEmptyTiled)
            .OrderBy(c => Vector2.Distance(ScreenOf(c.Transform.Position), to)).FirstOrDefault();
        if (seat == null || cell == null) Fail("the tutorial hand points at no seat or no free cell");
        Drag(seat!, cell!);
    }

    /// <summary>Drops until the level ends (or the board stops taking stacks); the number of drops.</summary>
    public int PlayUntilOver(int maxDrops = 300)
    {
        int drops = 0;
        while (drops < maxDrops && GameManager.Instance.LevelResult == 0)
        {
            if (!Drop()) break;
            drops++;
        }
        return drops;
    }
}
