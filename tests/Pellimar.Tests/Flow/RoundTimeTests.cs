/*
 * Plays two rounds by using up the seats, with about three seconds of stepped time between them,
 * and checks the time that each round_done event reports.
 */
namespace Pellimar.Tests.Flow;

/// <summary>The level's play clock reaches the round analytics.</summary>
[Collection("World")]
public class RoundTimeTests
{
    private static void UseAllSeats()
    {
        var gen = AlternateHexagonsManager.Instance;
        // Loops over a copy, since the pull-down call can change the list once the last seat is
        // used.
        foreach (var seat in gen.Alternates.ToArray())
        {
            if (seat.IsDone) continue;
            seat.RecycleContents();
            seat.SetDone(true);
            gen.OnAlternatePullDown();
        }
    }

    [Fact]
    public void A_round_played_for_seconds_reports_them_in_round_done()
    {
        using var w = new FlowWorld();
        FirebaseService.Instance.SetRemoteValue(GFirebaseKey.round_open, true);
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 500));
        UseAllSeats();
        // Three seconds of play between the first round's end and the second's.
        float dt = w.Host.World.Time.FixedDeltaTime;
        for (float t = 0; t < 3.05f; t += dt) w.Host.Step(dt);
        UseAllSeats();
        var rounds = w.Events(GAnalyticKey.round_done).ToList();
        Assert.Equal(2, rounds.Count);
        // No step has run since Play, so the first round lasted exactly zero seconds.
        Assert.Equal(0f, rounds[0].Parameters!["time"]);
        Assert.InRange(Convert.ToSingle(rounds[1].Parameters!["time"]), 2f, 4f);
    }
}
