using Engine.Rendering;
using Gallery;
using Pellimar.Tests.Flow;
using Pellimar.Tests.Layout;

namespace Pellimar.Tests.Board;

/// <summary>What the board tells the player in numbers stays true and legible.</summary>
[Collection("World")]
public class BoardReadabilityTests
{
    private static int TopRun(HexagonCluster stack)
    {
        int n = 0;
        var top = stack.TopColor;
        for (int k = stack.Count - 1; k >= 0 && stack.Contents[k].MainData.Color == top; k--) n++;
        return n;
    }

    // A drop that merges from two neighbours, one of them moving on at once, and a clear of ten:
    // at every frame each count in sight sits on its stack's top and says how many pieces its top
    // run holds. (While a run flies in, the stack under it keeps the count it had.)
    [Fact]
    public void Every_count_in_sight_matches_its_stack_at_every_frame_of_a_merge_and_clear()
    {
        using var run = new SceneRun(SceneCatalog.Find("board-drop")!, 540, 1080);
        var wrong = new List<string>();
        bool cleared = false;
        run.Frames(420, frame =>
        {
            foreach (var row in MapManager.Instance.Map!)
            foreach (var cell in row)
            {
                if (cell == null) continue;
                var stack = cell.ContainsCluster;
                cleared |= cell.IsTiledState(HexagonMapTiledItem.TiledState.Kill);
                if (cell.IsTiledState(HexagonMapTiledItem.TiledState.PullIn)) continue;
                for (int i = 0; i < stack.Count; i++)
                {
                    if (stack.Contents[i].CellNum is not { } label || !label.SceneObject.ActiveInHierarchy) continue;
                    if (i != stack.Count - 1 || label.ShownNumber != TopRun(stack))
                        wrong.Add($"frame {frame}: cell {cell.Pos.X},{cell.Pos.Y} shows {label.ShownNumber} on piece {i} of {stack.Count}, its top run is {TopRun(stack)}");
                }
            }
        });
        Assert.True(cleared);
        Assert.Empty(wrong);
    }

    // The score still needed on a score-locked cell of a shipped level, in the in-game screen of the
    // default window: its digits at least 14 pixels tall (they were 9, too small to read).
    [Fact]
    public void The_score_a_locked_cell_still_needs_is_legible_in_a_540x1080_window()
    {
        var (oldW, oldH) = (NullRenderer.Instance.Width, NullRenderer.Instance.Height);
        SceneRun.Resize(540, 1080);
        try
        {
            using var w = new FlowWorld();
            w.Play(LevelManager.Instance.GetLevel<ClassicLevelData>(6)!);
            w.Host.RunSeconds(2f);
            var cam = MapManager.Instance.TiledMapMono!.TripleDCamera!;
            float pixelsPerUnit = cam.PixelHeight / (2f * cam.OrthographicSize);
            var locks = MapManager.Instance.Map!.SelectMany(r => r).Where(c => c != null && c.IsScoreLock).ToList();
            Assert.NotEmpty(locks);
            foreach (var cell in locks)
            {
                var tag = cell.TargetLockBadge!.LockImg!.Tag!;
                float digits = InkHeight(tag.Texture!) * tag.Size.Y * tag.Transform.LossyScale.Y * pixelsPerUnit;
                Assert.True(digits >= 14f, $"\"{cell.TargetLockBadge.ShownCount}\" is drawn {digits:0.0} pixels tall");
            }
        }
        finally { SceneRun.Resize(oldW, oldH); }
    }

    // The share of the texture's height that its dark ink (the digits) spans.
    private static float InkHeight(Texture2D texture)
    {
        var px = texture.Pixels;
        int top = -1, bottom = -1;
        for (int y = 0; y < texture.Height; y++)
        for (int x = 0; x < texture.Width; x++)
        {
            int i = (y * texture.Width + x) * 4;
            if (px[i + 3] < 128 || px[i] > 110) continue;
            if (top < 0) top = y;
            bottom = y;
            break;
        }
        return top < 0 ? 0f : (bottom - top + 1) / (float)texture.Height;
    }
}
