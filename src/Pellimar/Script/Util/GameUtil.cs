using Engine.Core;

namespace Pellimar;

/// <summary>Static board helpers: colour and stack tests, directions and camera sizes, seat positions.</summary>
public static partial class GameUtil
{
    // ---- colour and stack tests ----

    /// <summary>Equal and neither is NotValidColor: the one same-colour rule of the board.</summary>
    public static bool IsSameColor(HexagonTiledColor a, HexagonTiledColor b) =>
        a == b && a != HexagonTiledColor.NotValidColor;

    public static bool IsSameColor(SimpleHexagonTiled a, SimpleHexagonTiled b) =>
        a.ContainsCluster.Count > 0 && b.ContainsCluster.Count > 0 && IsSameColor(a.TopColor, b.TopColor);

    public static bool IsPure(List<HexagonItem>? pieces)
    {
        if (pieces == null || pieces.Count <= 1) return true;
        var first = pieces[0].MainData.Color;
        foreach (var p in pieces) if (p.MainData.Color != first) return false;
        return true;
    }

    public static bool IsPure(List<HexagonTiled>? pieces)
    {
        if (pieces == null || pieces.Count <= 1) return true;
        var first = pieces[0].Color;
        foreach (var p in pieces) if (p.Color != first) return false;
        return true;
    }

    public static bool IsScoringItem(HexagonMapTiledItem cell) => cell.ContainsCluster.IsKillable;

    public static int GetColorCount(HexagonMapTiledItem cell) => cell.ContainsCluster.ColorClusterCount;

    /// <summary>Stable unless a playable neighbour shows the same top colour.</summary>
    public static bool IsStable(HexagonMapTiledItem cell)
    {
        if (cell.ContainsCluster.Count == 0) return true;
        var top = cell.TopColor;
        foreach (var n in cell.NeighborTileds)
            if (n.IsValuedNotEmptyTiled && IsSameColor(n.TopColor, top)) return false;
        return true;
    }

    public static bool IsNearby(SimpleHexagonTiled a, SimpleHexagonTiled b) =>
        !ReferenceEquals(a, b) && a.Neighbors.Contains(b) && b.Neighbors.Contains(a);

    public static bool NeighborHasColor(SimpleHexagonTiled cell, HexagonTiledColor color)
    {
        foreach (var n in cell.Neighbors)
            if (n.IsUseful && n.IsSameColor(color)) return true;
        return false;
    }

    /// <summary>Count of the uppermost run of the colour, 0 when none or the cell is not useful.</summary>
    public static int GetCountOfColor(SimpleHexagonTiled cell, HexagonTiledColor color)
    {
        if (!cell.IsUseful) return 0;
        var runs = cell.ContainsCluster.Cluster;
        for (int i = runs.Count - 1; i >= 0; i--)
            if (IsSameColor(runs[i].Color, color)) return runs[i].Count;
        return 0;
    }

    /// <summary>Count of the run at the index (0 = bottom run), 0 when out of range or not useful.</summary>
    public static int GetCountOfColor(SimpleHexagonTiled cell, int runIndex)
    {
        if (!cell.IsUseful) return 0;
        var runs = cell.ContainsCluster.Cluster;
        if (runIndex < 0 || runIndex >= runs.Count) return 0;
        return runs[runIndex].Count;
    }

    public static List<HexagonTiled> HexagonCreator(IEnumerable<ColorCountCluster> runs)
    {
        var list = new List<HexagonTiled>();
        foreach (var r in runs)
            for (int i = 0; i < r.Count; i++) list.Add(new HexagonTiled(r.Color));
        return list;
    }

    // ---- directions, angles, camera sizes ----

    public static HexagonRadiusDirection GetDirection(float angle)
    {
        float r = angle % 360f;
        if (r < 60) return HexagonRadiusDirection.Radius0;
        if (r < 120) return HexagonRadiusDirection.Radius60;
        if (r < 180) return HexagonRadiusDirection.Radius120;
        if (r < 240) return HexagonRadiusDirection.Radius180;
        if (r < 300) return HexagonRadiusDirection.Radius240;
        return HexagonRadiusDirection.Radius300;
    }

    public static HexagonRadiusDirection GetNearbyDirection(float angle)
    {
        float r = angle % 360f;
        if (r < 0) return HexagonRadiusDirection.Radius0;
        if (r < 30 || r >= 330) return HexagonRadiusDirection.Radius0;
        if (r < 90) return HexagonRadiusDirection.Radius60;
        if (r < 150) return HexagonRadiusDirection.Radius120;
        if (r < 210) return HexagonRadiusDirection.Radius180;
        if (r < 270) return HexagonRadiusDirection.Radius240;
        return HexagonRadiusDirection.Radius300;
    }

    public static float Dir2Radius(HexagonRadiusDirection dir) => dir switch
    {
        HexagonRadiusDirection.Radius60 => 60,
        HexagonRadiusDirection.Radius120 => 120,
        HexagonRadiusDirection.Radius180 => 180,
        HexagonRadiusDirection.Radius240 => 240,
        HexagonRadiusDirection.Radius300 => 300,
        _ => 0,
    };

    /// <summary>Set by the platform layer when the device is a tablet (cameras then show 1.3 times more).</summary>
    /// <summary>Whether the platform helper reports a tablet; tablets see the board from further away.</summary>
    public static bool IsPadDevice => PlatformUtil.DeviceType == GEnum.DeviceType.Pad;

    /// <summary>Width / height of the interface root's canvas (the screen it covers); a test may replace it.</summary>
    public static Func<float> CanvasAspect { get; set; } = RootCanvasAspect;

    private static float RootCanvasAspect()
    {
        if (UIRoot.HasInstance && UIKit.Root.RootCanvas is { } canvas && canvas.RectTransformOrNull is { } rt)
        {
            var size = rt.Rect.Size;
            if (size.X > 0 && size.Y > 0) return size.X / size.Y;
        }
        int w = Engine.Platform.Screen.Width, h = Engine.Platform.Screen.Height;
        // Before there is a screen: the portrait phone the reference resolution describes.
        return w > 0 && h > 0 ? w / (float)h : 1080f / 2160f;
    }

    public static float Radius2CameraSize(float angle)
    {
        var map = MapManager.Instance;
        var table = map.DirMaxRow;
        if (table == null || table.Count == 0) return 7.8f;
        float a = angle - 360f * MathF.Floor(angle / 360f);
        a = Math.Clamp(a, 0f, 360f);
        float t = a / 60f;
        int k = (int)MathF.Floor(t);
        float f = t - k;
        k = Math.Clamp(k, 0, 5);
        float size;
        float sk = table.TryGetValue((HexagonRadiusDirection)k, out var ik) ? ik.CameraSize : 0f;
        if (f <= 0.0001f) size = sk;
        else
        {
            float sn = table.TryGetValue((HexagonRadiusDirection)((k + 1) % 6), out var inx) ? inx.CameraSize : 0f;
            size = sk + Math.Clamp(f, 0f, 1f) * (sn - sk);
        }
        size *= map.MapFitSizeFactor;
        if (IsPadDevice) size *= 1.3f;
        return size;
    }

    public static float GetCameraSize(float width, bool shortScreen, bool special)
    {
        float a = shortScreen ? (special ? 8.4f : 8.0f) : (special ? 8.2f : 7.8f);
        float scaled = width / 7.712f * a;
        float aspect = CanvasAspect();
        if (aspect < 1f) return MathF.Max(scaled, a) * (0.5625f / aspect);
        return a;
    }

    public static float GetSeatsX(int colCount, int seatIndex)
    {
        float w = -colCount * 1.904f * 0.5f * 0.8f;
        return seatIndex switch { 0 => w * 0.6f, 1 => 0f, _ => w * -0.6f };
    }

    // ---- others ----

    /// <summary>Whether blockers of the type still serve an open special goal of the level.</summary>
    public static bool SpecialGoalValid(HexagonMapTiledType type)
    {
        var gm = GameManager.Instance;
        var goal = gm.Goal;
        var progress = gm.CurGoalState;
        if (goal?.SpecialGoals == null || progress?.SpecialGoals == null) return false;
        if (!SpecialCoreGlobalConfig.TiledGoalMap.TryGetValue(type, out var kind)) return false;
        var want = goal.SpecialGoals.Find(g => g != null && g.GoalType == kind);
        var have = progress.SpecialGoals.Find(g => g != null && g.GoalType == kind);
        if (want == null || have == null) return false;
        return have.Count < want.Count;
    }

    public static void SetLayerRecursively(SceneObject? obj, int layer) => obj?.SetLayerRecursively(layer);

    /// <summary>The point of the interface camera's world that shows a board position (through the board camera).</summary>
    public static System.Numerics.Vector3 GetObjScreenPos(System.Numerics.Vector3 worldPos, Engine.Rendering.Camera? uiCamera)
    {
        var boardCamera = MapManager.Instance.TiledMapMono?.TripleDCamera;
        if (boardCamera == null || uiCamera == null) return worldPos;
        return uiCamera.ScreenToWorldPoint(boardCamera.WorldToScreenPoint(worldPos));
    }
}
