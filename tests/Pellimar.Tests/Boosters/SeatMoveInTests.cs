/*
 * Checks that a seat's move-in ends with the stack at the origin of its seat, both when there is
 * no clip and when the clip's own keys hold the stack at its parking place. One theory body serves
 * both cases: it fills the seat, sets a short wait, and steps the board until the seat reports
 * Waiting.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Pellimar;
using Pellimar.Tests.Board;

namespace Pellimar.Tests.Boosters;

[Collection("World")]
public class SeatMoveInTests
{
    public static IEnumerable<object?[]> Clips() => new[]
    {
        new object?[] { null },
        // A clip that leaves the stack parked where it waited (its keys never bring it in).
        new object?[] { new AnimationClip(HexagonAlternateSeatItem.MOVE_ANIMATION_CLIP_NAME)
            .LocalPositionKeys("MoveRoot", (0f, new Vector3(999, 999, 999)), (0.3f, new Vector3(999, 999, 999))) },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_new_stack_always_ends_visible_in_its_seat(AnimationClip? clip)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("_ _", score: 100));
        var seat = f.Driver.Seat;
        var player = seat.SceneObject.GetComponent<ClipPlayer>() ?? seat.SceneObject.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        if (clip != null) player.AddClip(clip);
        seat.MoveAnimation = player;
        seat.MoveInClipLength = clip?.Length ?? 0f;
        seat.RefreshHexagonAlternates(BoardDriver.ParseStack("r2b1"));
        // Proves the stack starts out parked; otherwise the zero position asserted at the end
        // could hold without any move-in.
        Assert.Equal(new Vector3(999, 999, 999), seat.MoveRoot.LocalPosition);
        seat.SetMoveInWaitTime(0.05f);
        // The bound of 60 steps turns a seat that never reaches Waiting into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 60 && !seat.IsState(HexagonAlternateSeatItem.SeatState.Waiting); i++) f.Driver.StepFixed();
        f.Driver.StepFixed();
        Assert.True(seat.IsState(HexagonAlternateSeatItem.SeatState.Waiting));
        Assert.Equal(Vector3.Zero, seat.MoveRoot.LocalPosition);
    }
}
