/*
 * Initialises the heart button during TimeService.Init, if PropManager has an instance.
 */
namespace Pellimar;

public partial class TimeService
{
    partial void OnInitHeartButton() => PropManager.InstanceOrNull?.BtnHeart?.Init();
}
