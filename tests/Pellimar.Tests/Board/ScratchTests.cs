/*
 * Plays a single drop of r4 between an r3 and an r2 stack and prints the board, plans and score,
 * checking only that start, drop and settle succeed.
 */
using Xunit.Abstractions;
namespace Pellimar.Tests.Board;

[Collection("World")]
public class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Scratch()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("""
            r3 _ _ _
            _ r2 _ _
            _ _ _ _
            """, 100));
        output.WriteLine(f.Driver.BoardText());
        Assert.True(f.Driver.Drop(0, 1, "r4"));
        Assert.True(f.Driver.Settle());
        output.WriteLine(string.Join(" | ", f.Plans));
        output.WriteLine(f.Driver.BoardText());
        output.WriteLine("score " + f.Score);
    }
}
