namespace Pellimar;

public partial class GameManager : QuonSingleton<GameManager>
{
    /// <summary>The level's play time in seconds, counted by the one-second clock while the level is played.</summary>
    public float PureGameTime { get; set; }
}
