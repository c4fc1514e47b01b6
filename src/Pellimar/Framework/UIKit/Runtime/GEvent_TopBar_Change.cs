namespace Pellimar;

/// <summary>The two top-bar buttons.</summary>
public enum EnTopBar { CoinBar = 0, HeartBar = 1 }

/// <summary>A panel gained focus on its stack: whether its coin or heart button shows, and how.</summary>
public partial class GEvent_TopBar_Change
{
    public EnTopBar Bar;
    public bool Show;
    public bool Animation = true;
    public bool SelfControlled;
    public UILevel UILevel = UILevel.PopNavigationBar;
    public bool FocusShouldShow;
}
