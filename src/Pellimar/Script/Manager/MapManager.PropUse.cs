namespace Pellimar;

public partial class MapManager
{
    // The swap shows the switch's description panel while it is aimed.
    partial void OnSwapModeShowGuide(bool show)
    {
        if (show) PropUseHelper.Instance.ChangeState(PropUseHelper.UseState.ToShow, GEnum.Prop.Switch);
        else PropUseHelper.Instance.ChangeState(PropUseHelper.UseState.ToQuit, GEnum.Prop.Switch);
    }
}
