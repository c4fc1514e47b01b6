/*
 * Follows one drop from press to score with the board's art registered and real timings in the
 * world. The stack is dragged over a neighbour of the board's only filled cell and released; after
 * that the test watches the pull-down, the merge, the clearing and the flight in turn. Art and fly
 * target are set up before the level starts. The middle and end states are compared as stack text,
 * which shows the order of the pieces as well as their number.
 */
using System.Numerics;
using Engine.Tweening;
using Pellimar;

namespace Pellimar.Tests.Scene;

/// <summary>The whole road of one drop with the board's art: templates, colliders, clips, flights.</summary>
[Collection("World")]
public class SeatDropWithArtTests
{
    private const string Board =
        "_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ g2r5 _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _";

    [Fact]
    public void A_stack_dragged_through_the_touch_machine_lands_merges_clears_flies_and_scores()
    {
        using var f = new SceneFixture(new BoardTimings());
        BoardArt.RegisterAll(f.World);
        var target = new Engine.Core.SceneObject("ScoreTarget");
        target.Transform.Position = new Vector3(0, 12, -2);
        CollectFlyManager.SetCommonFlyTarget(target.Transform, null);
        f.SetBand(0.86f, 0.2f);
        var level = f.Start(Board, deal: true);
        // A goal of 100 stays out of reach of the ten points this drop brings.
        level.Goal!.Score = 100;
        f.Host.RunFrames(40);
        var seat = AlternateHexagonsManager.Instance.Alternates[0];
        seat.InitHexagonAlternates(BoardDriver.ParseStack("b1r5"));
        f.Host.RunFrames(2);
        // The cells and the seat's bottom piece carry their colliders from the templates.
        Assert.NotNull(seat.Content[0].SceneObject.GetComponent<Engine.Physics.BoxCollider>());

        var cell = MapManager.Instance.GetTiled(3, 4)!;
        var start = f.ScreenOf(seat.Content[0].Transform.Position);
        var goal = f.ScreenOf(cell);
        f.Host.Script.Down(start).Idle(2);
        var finger = start;
        // The assignment inside the call keeps finger at the last scripted point, from which the
        // corrections below go on.
        for (int i = 1; i <= 10; i++) f.Host.Script.Move(finger = Vector2.Lerp(start, goal, i / 10f));
        f.Host.RunFrames(14);
        for (int k = 0; k < 3; k++)
        {
            finger += goal - f.ScreenOf(seat.Content[0].Transform.Position);
            f.Host.Script.Move(finger).Idle(8);
            f.Host.RunFrames(9);
        }
        Assert.Same(cell, f.Root.HitTiledItem);
        f.Host.Script.Up(finger);
        f.Host.RunFrames(2);
        Assert.True(cell.IsTiledState(HexagonMapTiledItem.TiledState.PullDown));
        Assert.True(f.Host.RunUntil(() => cell.IsTiledState(HexagonMapTiledItem.TiledState.Normal), 30));
        // StackText leaves out a count of one, so "b1r5" reads back as "br5", bottom piece first.
        Assert.Equal("br5", BoardDriver.StackText(cell));

        // The reds flip over onto one stack, ten clear and fly; the score counts them.
        var neighbour = MapManager.Instance.GetTiled(3, 3)!;
        bool sawPullIn = false, sawFlight = false;
        var flying = new List<HexagonItem>();
        // Steps one frame at a time because the pull-in and the flight are passing states that a
        // longer run could skip. Both cells are watched, as either may gather the reds. The limit
        // is 600 frames, or 12 s.
        for (int frame = 0; frame < 600; frame++)
        {
            f.Host.RunFrames(1);
            sawPullIn |= cell.IsTiledState(HexagonMapTiledItem.TiledState.PullIn) || neighbour.IsTiledState(HexagonMapTiledItem.TiledState.PullIn);
            if (cell.InflightCount + neighbour.InflightCount > 0 && !sawFlight)
            {
                sawFlight = true;
                // Checked in the first frame with pieces in flight: the score already counts all
                // ten when they take off, not when they land.
                Assert.Equal(10, GameManager.Instance.CurGoalState!.Score);
            }
            if (sawFlight && cell.InflightCount + neighbour.InflightCount == 0) break;
        }
        Assert.True(sawPullIn);
        Assert.True(sawFlight);
        Assert.Equal(10, GameManager.Instance.CurGoalState!.Score);
        // Six pieces from the seat and seven on the board make 13; ten clear, leaving one b and
        // two g.
        Assert.Equal(3, MapManager.Instance.HexagonsCount);
        var stacks = BoardDriver.StackText(cell) + " " + BoardDriver.StackText(neighbour);
        Assert.Equal("b g2", stacks);
        Assert.True(seat.IsDone);
    }
}
