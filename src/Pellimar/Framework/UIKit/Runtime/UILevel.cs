namespace Pellimar;

/// <summary>Screen levels of the interface root, bottom to top.</summary>
public enum UILevel
{
    AlwaysBottom = -3, Bg = -2, AnimationUnderPage = -1, Panel = 0, NavigationBar = 1, PopUI = 2, PopNavigationBar = 3,
    Guide = 4, Toast = 5, LocalBanner = 6, PointHolder = 7, LocalAd = 8, Forward = 9, AlwaysTop = 10, CanvasPanel = 100,
}
