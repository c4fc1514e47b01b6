namespace Pellimar;

// Stored as integers in level and level-in-play files: never renumber.

public enum HexagonTiledColor
{
    Red = 0,
    Green = 1,
    Blue = 2,
    Yellow = 3,
    Purple = 4,
    Azure = 5,
    White = 6,
    Black = 7,
    MaxCount = 8,
    NotValidColor = 999,
}

public enum HexagonMapTiledType
{
    Empty = 0,
    Normal = 1,
    ADLock = 2,
    ScoreLock = 3,
    DiceTiled = 4,
    EggTiled = 5,
    PlateTiled = 6,
    CageTiled = 7,
    CannonTiled = 8,
    IceTiled = 9,
    BombBoxTiled = 10,
}

public enum EnSpecialCore
{
    Dice = 0,
    Plate = 1,
    Cage = 2,
    Cannon = 3,
    IceTiled = 4,
    BombBox = 5,
    None = 9999,
}

public enum HexagonRadiusDirection
{
    Radius0 = 0,
    Radius60 = 1,
    Radius120 = 2,
    Radius180 = 3,
    Radius240 = 4,
    Radius300 = 5,
}

/// <summary>State of the settle machine.</summary>
public enum AutoState
{
    Lock = 0,
    Running = 1,
    QueueChecking = 2,
    Moving = 3,
    Killing = 4,
    End = 5,
}

/// <summary>Whether the board has settled.</summary>
public enum TilesMapState
{
    NotInit = 0,
    Stable = 1,
    NotStable = 2,
}

/// <summary>Bomb target classes, best first.</summary>
public enum BombHitProbability
{
    BreakableBlocker = 0,
    NudityCollectible = 1,
    UnbreakableBlocker = 2,
    NotNudityCollectible = 3,
    NormalHexagon = 4,
}

/// <summary>What shattered a stack in a boosted removal.</summary>
public enum BreakableBooster
{
    Hammer = 0,
    Rocket = 1,
    Bomb = 2,
}

/// <summary>Channel of a batch of removed pieces; only Normal and Dice count pieces in flight.</summary>
public enum KillChannel
{
    Normal = 0,
    Dice = 1,
    Booster = 2,
}
