using Engine.Core;
using Engine.Hosting;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>The board scene for the booster pictures: the game's board, cells and seats with a layout from a text grid.</summary>
public sealed class BoosterBoardKit
{
    public BoardGalleryKit Board { get; private set; } = null!;
    public TiledMapRoot Root => Board.Root;

    public void Build(GameHost host, string grid, int score = 1000)
    {
        Board = BoardGalleryKit.Build(host);
        BoosterTemplates.RegisterAll(Engine.Assets.AssetRegistry.Of(host.World));
        Start(grid, score);
    }

    public void Start(string grid, int score = 1000)
    {
        var level = BoardDriver.ParseLevel(grid, score);
        GameManager.Instance.ForceStopStateMachine();
        AlternateHexagonsManager.Instance.ClearAlternates();
        if (!GameManager.Instance.InitBoardGame(level)) return;
        AlternateHexagonsManager.Instance.Init(level).RefreshAlternates(0, false);
        Board.SkipSeatMoveIn();
        Board.RefreshScore();
    }

    public void Tick() => Board.RefreshScore();
}
