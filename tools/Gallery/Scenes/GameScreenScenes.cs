using Engine.Hosting;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>The in-game screen over level 1 as the game starts it, with goals and boosters set up for the picture.</summary>
public abstract class GameScreenScene : GalleryScene
{
    /// <summary>Score target and special goals of the level shown.</summary>
    protected virtual int Score => 120;
    protected virtual SpecialGoalGroup[] Specials => new[]
    {
        new SpecialGoalGroup(5, SpecialGoal.Plate), new SpecialGoalGroup(3, SpecialGoal.Cage), new SpecialGoalGroup(4, SpecialGoal.Snow),
    };

    protected PanelGame? Panel => GameManager.Instance.PanelGame;

    public override void Build(GameHost host) => FlowSceneKit.StartGame(host, Name);

    public override void Tick(GameHost host, int frame)
    {
        if (frame == 1)
        {
            FlowSceneKit.SkipPreload();
            Boosters();
            var level = LevelManager.Instance.GetLevel<ClassicLevelData>(0);
            if (level == null) return;
            var copy = BoardJson.Deserialize<LevelData>(BoardJson.Serialize<LevelData>(level))!;
            copy.Goal = new Goal(Score, Specials);
            GameManager.Instance.InitGame<ClassicLevelData>(copy);
        }
        if (frame > 1) Play(host, frame);
    }

    /// <summary>Unlock flags and counts before the screen opens: all locked, as on a first level.</summary>
    protected virtual void Boosters() { }

    protected virtual void Play(GameHost host, int frame) { }

    protected static void Unlock(GEnum.Prop prop, int count)
    {
        PropUnlockedHelper.Set(prop, true);
        switch (prop)
        {
            case GEnum.Prop.Hammer: StatusUtil.Hammer = count; break;
            case GEnum.Prop.Switch: StatusUtil.Switch = count; break;
            case GEnum.Prop.Refresh: StatusUtil.Refresh = count; break;
        }
    }
}

/// <summary>The level-start banner with its start goal row, half a second in.</summary>
public sealed class GameStartScene : GameScreenScene
{
    public override string Name => "game-start";
    public override string Description => "level start: the banner with the start goals over the dimmed board (frames 30-50)";
}

/// <summary>The goal area and the booster row in its three looks (locked, a 100+ count, the plus).</summary>
public sealed class GamePlayScene : GameScreenScene
{
    public override string Name => "game-play";
    public override string Description => "in play: score and special goals at the top, boosters locked, 100+ and empty (frames 150+)";

    protected override void Boosters()
    {
        Unlock(GEnum.Prop.Switch, 128);
        Unlock(GEnum.Prop.Refresh, 0);
    }

    protected override void Play(GameHost host, int frame)
    {
        if (frame != 140) return;
        var progress = GameManager.Instance.CurGoalState;
        if (progress == null) return;
        progress.Score = 45;
        Panel?.ScoreAni(0.5f);
        GameManager.Instance.AddSpecialGoal(SpecialGoal.Plate, 2);
        EventBus.Send(new GEvent_Special_Tile_Collect { specialType = SpecialGoal.Plate });
    }
}

/// <summary>Hammer mode: the description panel over the goals with its cancel button.</summary>
public sealed class GameHammerModeScene : GameScreenScene
{
    public override string Name => "game-hammer-mode";
    public override string Description => "hammer mode: the hammer's description panel and cancel button (frames 150+)";

    protected override void Boosters()
    {
        Unlock(GEnum.Prop.Hammer, 3);
        Unlock(GEnum.Prop.Switch, 2);
        Unlock(GEnum.Prop.Refresh, 1);
    }

    protected override void Play(GameHost host, int frame)
    {
        if (frame == 120) Panel?.BtnHammer?.UseItem();
    }
}

/// <summary>Swap mode: the switch's description panel, the board waiting for a stack to be lifted.</summary>
public sealed class GameSwapModeScene : GameScreenScene
{
    public override string Name => "game-swap-mode";
    public override string Description => "swap mode: the swap's description panel over the goals (frames 150+)";

    protected override void Boosters() => Unlock(GEnum.Prop.Switch, 2);

    protected override void Play(GameHost host, int frame)
    {
        if (frame == 120) Panel?.BtnSwitch?.UseItem();
    }
}

/// <summary>The hammer swinging down on a stack of the board.</summary>
public sealed class GameHammerStrikeScene : GameScreenScene
{
    public override string Name => "game-hammer-strike";
    public override string Description => "a hammer strike on a stack (frames 130-140)";

    protected override void Boosters() => Unlock(GEnum.Prop.Hammer, 2);

    protected override void Play(GameHost host, int frame)
    {
        if (frame != 120) return;
        var map = MapManager.Instance;
        for (int r = 0; r < GameConfig.MAP_MAX_ROW; r++)
        for (int c = 0; c < GameConfig.MAP_MAX_COL; c++)
        {
            var cell = map.GetTiled(r, c);
            if (cell == null || cell.ContainsCluster.Count == 0) continue;
            GameManager.Instance.HammerView(cell.Transform.Position, cell);
            return;
        }
        var any = map.GetTiled(3, 3);
        if (any != null) GameManager.Instance.HammerView(any.Transform.Position, any);
    }
}

/// <summary>A level whose score goal and cage goal are met: ticks instead of numbers.</summary>
public sealed class GameGoalMetScene : GameScreenScene
{
    public override string Name => "game-goal-met";
    public override string Description => "goals met: the score tick and a ticked cage goal (frames 160+)";

    protected override SpecialGoalGroup[] Specials => new[] { new SpecialGoalGroup(2, SpecialGoal.Cage), new SpecialGoalGroup(6, SpecialGoal.Fireworks) };

    protected override void Play(GameHost host, int frame)
    {
        if (frame != 120) return;
        var progress = GameManager.Instance.CurGoalState;
        if (progress == null) return;
        progress.Score = 200;
        Panel?.ScoreAni(0.3f);
        GameManager.Instance.AddSpecialGoal(SpecialGoal.Cage, 2);
        EventBus.Send(new GEvent_Special_Tile_Collect { specialType = SpecialGoal.Cage });
    }
}

/// <summary>The unlock bubble over a cell, as a tap on an ad-locked cell shows it.</summary>
public sealed class GameBubbleScene : GameScreenScene
{
    public override string Name => "game-bubble";
    public override string Description => "the unlock bubble over a board cell (frames 150+)";

    protected override void Play(GameHost host, int frame)
    {
        if (frame != 120) return;
        var cell = MapManager.Instance.GetTiled(4, 3) ?? MapManager.Instance.GetTiled(3, 3);
        if (cell == null) return;
        EventBus.Send(new GEvent_Show_Bubble { WorldPos = cell.Transform.Position, OnAdClick = () => true, OnCoinClick = () => true });
    }
}
