namespace Pellimar;

public partial class PanelPreload
{
    /// <summary>The very first launch goes straight into the first level; later ones open the home screen.</summary>
    public static bool IsFirstLaunch => StatusUtil.LaunchTime <= 1;

    partial void OnEnterGame(ref bool handedOver)
    {
        if (IsFirstLaunch)
        {
            GameManager.Instance.InitGame<ClassicLevelData>();
            handedOver = UIKit.GetPanel<PanelGame>() != null;
            if (handedOver) return;
        }
        handedOver = UIController.TopController.PushPanel<PanelHome>(UILevel.Panel, true, new PanelHomeData { firstOpen = true }) != null;
        GameManager.Instance.FirstEnterHome();
    }
}
