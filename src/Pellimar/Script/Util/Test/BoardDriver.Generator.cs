using Engine.Core;

namespace Pellimar;

// Play dealt by the stack generator: the seats hold generated (or preset) rounds and a drop takes a
// stack from its seat, as the player would.
public sealed partial class BoardDriver
{
    /// <summary>Starts the level and deals round 0 into the generator's seats (the driver's own seat stands aside).</summary>
    public bool StartDealt(LevelData level)
    {
        var gen = AlternateHexagonsManager.Instance;
        gen.DetachSeat(Seat);
        Seat.SetActive(false);
        StatusUtil.UsePropSendSimpleCounter = 0;
        StatusUtil.LessNSendDiffEffectMCounter = 0;
        StatusUtil.LevelSendAlternateCounter = 0;
        if (!Start(level)) return false;
        gen.Init(level).RefreshAlternates(0, false);
        return true;
    }

    /// <summary>Releases the stack of seat <paramref name="seatIndex"/> over a cell; answers whether the cell took it.</summary>
    public bool DropFromSeat(int seatIndex, int r, int c)
    {
        var seats = AlternateHexagonsManager.Instance.Alternates;
        if (seatIndex < 0 || seatIndex >= seats.Count) return false;
        return DropFromSeat(seats[seatIndex], r, c);
    }

    /// <summary>Releases a seat's stack over a cell; answers whether the cell took it.</summary>
    public bool DropFromSeat(HexagonAlternateSeatItem seat, int r, int c)
    {
        var cell = MapManager.Instance.GetTiled(r, c);
        if (cell == null || seat.IsDone || seat.Content.Count == 0) return false;
        if (!cell.TryPullDown(seat)) return false;
        seat.Pull2Tiled(cell);
        Root.ChangeState(TiledMapRoot.OperationState.Seat2Map);
        return true;
    }

    /// <summary>Steps until the board settles and every seat that was used has reported its landing.</summary>
    public bool SettleDealt(int maxSteps = 20_000)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            StepFixed();
            if (IsSettled() && !SeatLanding()) return true;
        }
        return false;
    }

    private static bool SeatLanding()
    {
        foreach (var seat in AlternateHexagonsManager.Instance.Alternates)
            if (seat.IsState(HexagonAlternateSeatItem.SeatState.PullDown) || seat.IsState(HexagonAlternateSeatItem.SeatState.PullDownDone))
                return true;
        return false;
    }

    /// <summary>
    /// Plays dealt stacks until the level ends or <paramref name="maxDrops"/> drops: each time the first
    /// seat with a stack goes to the free cell with the most neighbours showing its top colour
    /// (the earliest such cell in board order). Answers the number of drops made.
    /// </summary>
    public int PlayDealt(int maxDrops)
    {
        int drops = 0;
        var gen = AlternateHexagonsManager.Instance;
        while (drops < maxDrops && GameManager.Instance.LevelResult == 0)
        {
            var seat = gen.GetFirstActiveAlternateSeat();
            if (seat == null)
            {
                StepFixed();
                if (gen.GetFirstActiveAlternateSeat() == null) break;
                continue;
            }
            var cell = BestCellFor(seat.Content[^1].MainData.Color);
            if (cell == null) break;
            if (!DropFromSeat(seat, cell.Pos.X, cell.Pos.Y)) break;
            drops++;
            if (!SettleDealt())
            {
                Log.Error("[BoardDriver] PlayDealt: the board did not settle after drop " + drops);
                break;
            }
        }
        return drops;
    }

    private static HexagonMapTiledItem? BestCellFor(HexagonTiledColor top)
    {
        var map = MapManager.Instance.Map;
        if (map == null) return null;
        HexagonMapTiledItem? best = null;
        int bestScore = -1;
        foreach (var row in map)
        {
            foreach (var cell in row)
            {
                if (cell == null || !cell.IsValuedEmptyTiled || !cell.IsOperableTiled) continue;
                int score = 0;
                foreach (var n in cell.NeighborTileds)
                    if (n.IsValuedNotEmptyTiled && GameUtil.IsSameColor(n.TopColor, top)) score++;
                if (score > bestScore)
                {
                    best = cell;
                    bestScore = score;
                }
            }
        }
        return best;
    }
}
