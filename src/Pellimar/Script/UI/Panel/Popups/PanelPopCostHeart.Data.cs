namespace Pellimar;

/// <summary>Where the lives popup was opened from.</summary>
public enum CostHeartWay { GameSettingRestart = 0, GameFailed = 1, HomeStartGameNoLife = 2, HomeHeartClick = 3 }

/// <summary>The lives popup's record: after a gained life it closes and runs the callback.</summary>
public partial class PanelPopCostHeartData : UIPanelData
{
    public const string PanelName = "PanelPopCostHeart";

    public bool AddHeartPanel;
    public Action? getLifeCallBack;
    public CostHeartWay ToCostHeartWay;
}
