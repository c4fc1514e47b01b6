using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Pellimar;

namespace LevelTool;

/// <summary>
/// Where the board grid places a layout's cells, measured on the real board, and the values a
/// layout derives from it: whether its centre cells centre the board and its per-direction extents.
/// </summary>
public static class LevelGeometry
{
    private const float HalfCellX = 0.75f, HalfCellY = 0.8725f;
    // A full 7-column board seen straight on is 11 units wide (centres 9 apart plus a cell) and
    // is the camera's reference width 7.712.
    private const float WidthScale = 7.712f / 11f;

    /// <summary>Cell positions in the board root's frame, [row, column]; Empty positions are null.</summary>
    public static Vector3?[,] Place(LevelData level)
    {
        var result = new Vector3?[GameConfig.MAP_MAX_ROW, GameConfig.MAP_MAX_COL];
        using var host = new HeadlessHost(new World(1));
        bool logWas = Log.Enabled;
        Log.Enabled = false;
        try
        {
            _ = new BoardDriver(host, BoardTimings.Instant());
            if (!MapManager.Instance.RefreshMap(level)) return result;
            for (int r = 0; r < GameConfig.MAP_MAX_ROW; r++)
            for (int c = 0; c < GameConfig.MAP_MAX_COL; c++)
            {
                var cell = MapManager.Instance.GetTiled(r, c);
                if (cell != null && cell.IsValid) result[r, c] = cell.Transform.LocalPosition;
            }
        }
        finally
        {
            Log.Enabled = logWas;
            host.World.Dispose();
        }
        return result;
    }

    /// <summary>The middle of the placed cells' bounding box: (0, 0) would be a perfectly centred board.</summary>
    public static Vector2 Middle(Vector3?[,] placed)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in placed)
        {
            if (p is not { } v) continue;
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
        }
        return minX > maxX ? Vector2.Zero : new Vector2((minX + maxX) / 2, (minY + maxY) / 2);
    }

    /// <summary>Whether the board's middle lies within half a cell of the centre the layout's centre cells give.</summary>
    public static bool IsCentred(Vector2 middle) =>
        MathF.Abs(middle.X) <= HalfCellX + 0.001f && MathF.Abs(middle.Y) <= HalfCellY + 0.001f;

    /// <summary>The board's extent seen from each of the six directions, as the camera sizes read it.</summary>
    public static Dictionary<HexagonRadiusDirection, float> Extents(Vector3?[,] placed)
    {
        var map = new Dictionary<HexagonRadiusDirection, float>();
        for (int d = 0; d < 6; d++)
        {
            double a = d * Math.PI / 3;
            float cos = (float)Math.Cos(a), sin = (float)Math.Sin(a);
            float min = float.MaxValue, max = float.MinValue;
            foreach (var p in placed)
            {
                if (p is not { } v) continue;
                float x = v.X * cos - v.Y * sin;
                min = MathF.Min(min, x); max = MathF.Max(max, x);
            }
            float width = min > max ? 0f : (max - min + 2f) * WidthScale;
            map[(HexagonRadiusDirection)d] = MathF.Round(width, 3);
        }
        return map;
    }

    /// <summary>
    /// Whether one to three centre cells form a group the centre table knows: one cell; two
    /// neighbours one above the other or side by side in the table's pairings; three mutual
    /// neighbours in one of the table's three arrangements.
    /// </summary>
    public static bool KnownCentre(IReadOnlyList<PosIndex> cells)
    {
        if (cells.Count == 1) return true;
        for (int i = 0; i < cells.Count; i++)
        for (int j = i + 1; j < cells.Count; j++)
            if (!AreNeighbours(cells[i], cells[j])) return false;
        var c0 = cells[0];
        if (cells.Count == 2)
        {
            var c1 = cells[1];
            int dx = Math.Abs(c0.X - c1.X), dy = Math.Abs(c0.Y - c1.Y);
            if (dx == 1 && dy == 0) return true;
            if (dx == 0 && dy == 1) return true;
            if (dx == 1 && dy == 1 && c0.X > c1.X && c0.Y < c1.Y) return true;
            if (dx == 1 && dy == 1 && c0.X < c1.X && c0.Y > c1.Y) return true;
            return false;
        }
        if (cells.Count == 3)
        {
            int maxX = Math.Max(cells[1].X, cells[2].X), minX = Math.Min(cells[1].X, cells[2].X);
            int maxY = Math.Max(cells[1].Y, cells[2].Y), minY = Math.Min(cells[1].Y, cells[2].Y);
            if (c0.X >= maxX) return true;
            if (c0.X <= minX && c0.Y <= minY) return true;
            if (c0.X <= minX && c0.Y >= maxY) return true;
            return false;
        }
        return false;
    }

    /// <summary>Neighbour offsets (rows, columns) of the board grid, for odd and even columns.</summary>
    public static readonly (int, int)[] OddOffsets = { (1, 0), (1, 1), (0, 1), (-1, 0), (0, -1), (1, -1) };
    public static readonly (int, int)[] EvenOffsets = { (1, 0), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1) };

    public static bool AreNeighbours(PosIndex a, PosIndex b)
    {
        foreach (var (dr, dc) in a.Y % 2 == 1 ? OddOffsets : EvenOffsets)
            if (a.X + dr == b.X && a.Y + dc == b.Y) return true;
        return false;
    }

    /// <summary>
    /// The centre cells that put the board's middle nearest the origin: every playable-or-blocker
    /// cell alone, every known pair and every known triple; ties keep the smaller group and the
    /// earlier cells.
    /// </summary>
    public static List<PosIndex> BestCentre(LevelData level)
    {
        var grid = level.HexagonTiles!;
        var valid = new List<PosIndex>();
        for (int r = 0; r < GameConfig.MAP_MAX_ROW; r++)
        for (int c = 0; c < GameConfig.MAP_MAX_COL; c++)
            if (grid[r, c].TiledType != HexagonMapTiledType.Empty) valid.Add(new PosIndex(r, c));
        var candidates = new List<List<PosIndex>>();
        foreach (var a in valid) candidates.Add(new() { a });
        foreach (var a in valid) foreach (var b in valid)
            if (!a.Equals(b) && KnownCentre(new[] { a, b })) candidates.Add(new() { a, b });
        foreach (var a in valid) foreach (var b in valid) foreach (var c in valid)
            if (!a.Equals(b) && !a.Equals(c) && !b.Equals(c) && b.X * 7 + b.Y < c.X * 7 + c.Y && KnownCentre(new[] { a, b, c }))
                candidates.Add(new() { a, b, c });
        List<PosIndex>? best = null;
        float bestDist = float.MaxValue;
        foreach (var cand in candidates)
        {
            var middle = Middle(Formula(level, cand));
            float dist = middle.Length() + cand.Count * 0.01f;
            if (dist < bestDist - 1e-4f) { bestDist = dist; best = cand; }
        }
        return best ?? new List<PosIndex> { valid[0] };
    }

    /// <summary>The placement rule of the board grid worked out by hand, for choosing centres quickly.</summary>
    public static Vector3?[,] Formula(LevelData level, List<PosIndex> centre)
    {
        var result = new Vector3?[GameConfig.MAP_MAX_ROW, GameConfig.MAP_MAX_COL];
        var off = CentreOffset(centre);
        var c0 = centre[0];
        float d = c0.Y % 2 == 1 ? -0.8725f : 0f;
        for (int r = 0; r < GameConfig.MAP_MAX_ROW; r++)
        for (int c = 0; c < GameConfig.MAP_MAX_COL; c++)
        {
            if (level.HexagonTiles![r, c].TiledType == HexagonMapTiledType.Empty) continue;
            float h = c % 2 == 1 ? 0.5f : 0f;
            result[r, c] = new Vector3(off.X + (c - c0.Y) * 1.5f, off.Y + d + (r - c0.X + h) * 1.745f, -0.13f);
        }
        return result;
    }

    private static Vector2 CentreOffset(List<PosIndex> cells)
    {
        var c0 = cells[0];
        if (cells.Count == 2)
        {
            var c1 = cells[1];
            int dx = Math.Abs(c0.X - c1.X), dy = Math.Abs(c0.Y - c1.Y);
            if (dx == 1 && dy == 0) return new Vector2(0, c0.X > c1.X ? 0.8725f : -0.8725f);
            if (dx == 0 && dy == 1) return c0.Y > c1.Y ? new Vector2(0.75f, -0.4330127f) : new Vector2(-0.75f, 0.4330127f);
            if (dx == 1 && dy == 1 && c0.X > c1.X && c0.Y < c1.Y) return new Vector2(-0.75f, 0.4330127f);
            if (dx == 1 && dy == 1 && c0.X < c1.X && c0.Y > c1.Y) return new Vector2(0.75f, -0.4330127f);
            return Vector2.Zero;
        }
        if (cells.Count == 3)
        {
            int maxX = Math.Max(cells[1].X, cells[2].X), minX = Math.Min(cells[1].X, cells[2].X);
            int maxY = Math.Max(cells[1].Y, cells[2].Y), minY = Math.Min(cells[1].Y, cells[2].Y);
            if (c0.X >= maxX) return new Vector2(-0.5f, 0.8660254f);
            if (c0.X <= minX && c0.Y <= minY) return new Vector2(-0.5f, -0.8660254f);
            if (c0.X <= minX && c0.Y >= maxY) return new Vector2(1f, 0f);
        }
        return Vector2.Zero;
    }
}
