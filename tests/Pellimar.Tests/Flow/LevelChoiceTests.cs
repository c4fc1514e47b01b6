/*
 * Follows a level index from its choice to the running game: LevelManager maps the index to a file
 * or a pool entry, loads the record and keeps a separate copy as CurrentLevelData, and InitGame
 * starts it and updates the saved status. The tests set StatusUtil or register asset text first,
 * because InitGame without an argument takes the level from the saved classic index. What they
 * expect is partly read from the level pool template and GameConfig, so those tests follow the
 * shipped data.
 */
using Engine.Assets;

namespace Pellimar.Tests.Flow;

[Collection("World")]
public class LevelChoiceTests
{
    public enum Pick { File, Easy, Normal, Hard }

    /// <summary>
    /// Indices below 60 name their own file. From 60 on, the position is (index - 60) % 30; its
    /// remainder by 3 picks easy, normal or hard, and its quotient by 3 the pool row. For 64 the
    /// position is 4, so normal in row 1; for 89 it is 29, so hard in row 9.
    /// </summary>
    [Theory]
    [InlineData(0, Pick.File, 0)]
    [InlineData(59, Pick.File, 59)]
    [InlineData(60, Pick.Easy, 0)]
    [InlineData(64, Pick.Normal, 1)]
    [InlineData(89, Pick.Hard, 9)]
    [InlineData(90, Pick.Easy, 0)]   // the loop repeats every 30 levels
    [InlineData(123, Pick.Easy, 1)]  // 123 = 90 + 33: position 3, the second easy one
    public void AClassicIndexPicksItsFileOrThePoolRow(int index, Pick pick, int rowOrFile)
    {
        using var w = new FlowWorld();
        int expected = rowOrFile;
        if (pick != Pick.File)
        {
            // Pool rows are keyed by their number as text, and each column holds the level index
            // to load.
            var row = TemplateService.Instance.GetLevelpoolTemplate()[rowOrFile.ToString()];
            expected = pick switch { Pick.Easy => row.easy, Pick.Normal => row.normal, _ => row.hard };
        }
        Assert.Equal(expected, LevelManager.Instance.GetLoopIndexByLevelIndex<ClassicLevelData>(index));
    }

    [Fact]
    public void HiddenLevelsNeverLoopAndAMissingOneGivesNoRecord()
    {
        using var w = new FlowWorld();
        // A hidden index comes back unchanged however large it is, and the asset name pads it to
        // five digits.
        Assert.Equal(250, LevelManager.Instance.GetLoopIndexByLevelIndex<HiddenLevelData>(250));
        Assert.Equal("hiddenlevel_00250.txt", LevelManager.AssetName<HiddenLevelData>(250));
        Assert.Null(LevelManager.Instance.GetLevel<HiddenLevelData>(250));
        var first = LevelManager.Instance.GetLevel<HiddenLevelData>(0);
        Assert.IsType<HiddenLevelData>(first);
    }

    [Fact]
    public void EveryShippedLevelAndTheLoopLoadThroughTheGameFlow()
    {
        using var w = new FlowWorld();
        // Adding the loop count carries the indices past the plain files into the pool, so looped
        // levels are loaded as well.
        for (int i = 0; i < GameConfig.NowLevelCount + GameConfig.NowLoopLevelCount; i++)
            Assert.NotNull(LevelManager.Instance.GetLevel<ClassicLevelData>(i));
        for (int i = 0; i < GameConfig.NowHiddenLevelCount; i++)
            Assert.NotNull(LevelManager.Instance.GetLevel<HiddenLevelData>(i));
    }

    [Fact]
    public void TheCurrentLevelIsADeepCopyForTheRecord()
    {
        using var w = new FlowWorld();
        // GetLevel also fills CurrentLevelData, so it has to run before the copy is read.
        var level = LevelManager.Instance.GetLevel<ClassicLevelData>(3)!;
        var copy = LevelManager.Instance.CurrentLevelData!;
        Assert.NotSame(level, copy);
        Assert.Equal(BoardJson.Serialize<LevelData>(level), BoardJson.Serialize(copy));
    }

    [Fact]
    public void AMissingNextLevelAfterAWinShowsTheDialogAndOkGoesHome()
    {
        // The next classic file does not decipher.
        using var w = new FlowWorld(beforeStart: () =>
            AssetRegistry.Of(Engine.Core.World.Current).RegisterText("classiclevel/classiclevel_00001", "not a level"));
        // The broken text belongs to index 1, so the first level still loads and the failure
        // appears only when Next is pressed.
        w.Game.InitGame<ClassicLevelData>();
        w.Host.RunFrames(2);
        Assert.True(w.Game.IsGameState);
        // The large score reaches the level's target at once and takes the game straight to
        // Success.
        w.Game.GMChangeScore(100000);
        Assert.True(w.Game.IsState(GameState.Success));
        w.Host.RunSeconds(0.6f);
        UIKit.GetPanel<PanelPopComplete>()!.OnBtnNextClick();
        // The coins fly in first; the next level starts when their popup closes.
        w.Host.RunSeconds(4f);

        var dialog = UIKit.GetPanel<PanelPopCommon>();
        Assert.NotNull(dialog);
        string message = LanguageService.Instance.GetText(GLanguageKey.common_level_full);
        Assert.NotEqual("", message);
        Assert.Equal(message, dialog!.TextContent!.Text);
        Assert.Equal(LanguageService.Instance.GetText(GLanguageKey.common_ok), dialog.BtnTop!.GetComponentInChildren<TextBase>()!.Text);
        // The dialog offers OK as its single choice, so the bottom button must be hidden.
        Assert.False(dialog.BtnBottom!.SceneObject.ActiveSelf);
        dialog.BtnTop.Press();

        Assert.Null(UIKit.GetPanel<PanelPopCommon>());
        Assert.Null(UIKit.GetPanel<PanelGame>());
        Assert.NotNull(UIKit.GetPanel<PanelHome>());
        Assert.True(w.Game.IsHomeState);
        Assert.True(w.Game.EscapeFocus);
    }

    /// <summary>
    /// A level is new when its mode or its index differs from the last one travelled. Index 5 is
    /// started in these rows: after Classic 4 it is new, after Classic 5 it is a retry, and after
    /// Hidden 5 it is new because the mode changed.
    /// </summary>
    [Theory]
    [InlineData(LevelMode.Classic, 4, 0, true)]
    [InlineData(LevelMode.Classic, 5, 0, false)]
    [InlineData(LevelMode.Hidden, 5, 0, true)]
    public void ANewLevelResetsTheStreakAndDropsTheRecordInMemory(LevelMode lastMode, int lastIndex, int startIndex, bool isNew)
    {
        using var w = new FlowWorld();
        StatusUtil.CurrentTravelLevelMode = lastMode;
        StatusUtil.CurrentTravelLevelIndex = lastIndex;
        StatusUtil.CurrentClassicLevelIndex = 5 + startIndex;
        // Both counters start at 3, so a reset to 0 can be told from a value that was kept.
        StatusUtil.StreakRetryCount = 3;
        StatusUtil.LevelAttemptCounter = 3;
        w.Game.InitGame<ClassicLevelData>();
        Assert.Equal(isNew, LevelManager.Instance.IsNewLevel);
        Assert.Equal(isNew ? 0 : 3, StatusUtil.StreakRetryCount);
        Assert.Equal(isNew ? 0 : 3, StatusUtil.LevelAttemptCounter);
        Assert.Equal(5, StatusUtil.CurrentTravelLevelIndex);
        Assert.Equal(LevelMode.Classic, StatusUtil.CurrentTravelLevelMode);
        if (isNew) Assert.Matches("^[0-9a-f]{32}$", StatusUtil.CurrentClassicalLevelMd5);
    }

    /// <summary>
    /// MD5 yields 16 bytes, hence 32 hex characters, the same form the pattern in the test above
    /// accepts.
    /// </summary>
    [Fact]
    public void TheFileDigestIsLowercaseHexOfTheUtf8Text()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Util.GetFileMD5("abc"));
    }
}
