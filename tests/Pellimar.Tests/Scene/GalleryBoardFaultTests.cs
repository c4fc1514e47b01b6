/*
 * Runs the gallery's board kit on a shipped level file and on two broken ones, and checks what the
 * player and the log are told. The broken text is registered in the world's assets before the kit
 * is built and level 1 started, so the kit meets it as if it were the level file. A failure must
 * show up in LoadFault, in the score title and in the fault log, with the built-in board named.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using Gallery.Scenes;
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Scene;

/// <summary>The gallery's board stands in a built-in board for a level file that fails, and says so.</summary>
[Collection("World")]
public class GalleryBoardFaultTests
{
    public static TheoryData<string, string?> LevelFiles => new()
    {
        // case, text put in place of the first classic level file (null: the shipped one)
        { "shipped", null },
        { "not enciphered", "this is { not a level" },
        { "enciphered, not a level", Util.Encrypt("{ \"Index\": ") },
    };

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void ALevelFileThatFailsIsNamedInTheLogAndOnTheTitle(string name, string? text)
    {
        using var host = new HeadlessHost(new World());
        host.World.MakeCurrent();
        // Level numbers start at 1 and file numbers at 0, so level 1 reads classiclevel_00000.
        if (text != null) AssetRegistry.Of(host.World).RegisterText("classiclevel/classiclevel_00000", text);

        BoardGalleryKit kit;
        using (new LogCapture())
        {
            kit = BoardGalleryKit.Build(host);
            kit.StartLevel(1);
        }

        var logged = FaultLog.ReadLines(DataFolder.Of(host.World).Root);
        // The case name picks the branch, so renaming "shipped" in the data would send the good
        // file into the failure checks.
        if (name == "shipped")
        {
            Assert.Null(kit.LoadFault);
            Assert.StartsWith("Level 1 ", kit.Score.Text);
            Assert.DoesNotContain(logged, l => l.Contains("gallery board", StringComparison.Ordinal));
        }
        else
        {
            Assert.Contains("classiclevel_00000", kit.LoadFault);
            Assert.StartsWith("Built-in board (level 1 failed)", kit.Score.Text);
            Assert.Contains(logged, l => l.Contains("classiclevel_00000", StringComparison.Ordinal) && l.Contains("built-in board", StringComparison.Ordinal));
        }
    }
}
