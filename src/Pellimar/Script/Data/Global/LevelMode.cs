namespace Pellimar;

/// <summary>Kinds of level, stored by value; only Classic and Hidden levels are played.</summary>
public enum LevelMode
{
    Classic = 1,
    Special = 2,
    Tutorials = 3,
    Subs = 4,
    Hidden = 5,
}
