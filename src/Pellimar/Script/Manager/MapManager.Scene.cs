namespace Pellimar;

// The board model's calls into the scene around the board: the background's booster-use fade and
// the second camera held for a booster guide.
public partial class MapManager
{
    partial void OnPropUseFade(bool fadeOut)
    {
        var bg = UIBGRoot.Instance;
        if (bg == null) return;
        if (fadeOut) bg.ShowPropUseFadeOut();
        else bg.ShowPropUseFadeIn();
    }

    partial void OnPropUnlockCamera(bool hold)
    {
        var cam = Prop3DCamera.Instance;
        if (cam == null) return;
        if (hold) cam.AllocateLongWaitCamera();
        else cam.CancelOrEnd();
    }
}
