namespace Pellimar;

public partial class BtnHeart
{
    /// <summary>The home screen shows the lives in its top bar, although other screens leave the button out.</summary>
    public void ShowOnHome() => base.FadeIn(false);
}
