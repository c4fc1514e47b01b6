using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

// The top-bar coin and heart buttons, made once at start-up and kept for the whole run; panels
// show, hide and lift them through the top-bar event.
public partial class PropManager
{
    public BtnCoin? BtnCoin { get; private set; }
    public BtnHeart? BtnHeart { get; private set; }
    private bool _topBarListening;

    partial void OnInitTopBar()
    {
        EconomyTemplates.EnsureRegistered(AssetRegistry.Of(World.Current));
        if (BtnCoin == null || BtnCoin.IsDestroyed)
        {
            BtnCoin = MakeBarButton<BtnCoin>("btncoin", new Vector2(-518, -55), new Vector2(0, 1));
            BtnCoin?.RefreshCoinCount(false, 0);
        }
        if (BtnHeart == null || BtnHeart.IsDestroyed)
        {
            BtnHeart = MakeBarButton<BtnHeart>(EconomyTemplates.BtnHeart, new Vector2(355, -55), new Vector2(0.5f, 1));
            BtnHeart?.RefreshHeartCount();
        }
        if (!_topBarListening)
        {
            EventBus.Register<GEvent_TopBar_Change>(OnTopBarBtnChange);
            _topBarListening = true;
        }
    }

    // Placed from the top middle of the screen: the coin button hangs from its left corner, the heart button from its middle.
    private static T? MakeBarButton<T>(string template, Vector2 anchored, Vector2 pivot) where T : Component
    {
        var obj = ResLoader.Instantiate(template);
        var button = obj?.GetComponent<T>();
        if (button == null)
        {
            Log.Error("PropManager: template " + template + " has no " + typeof(T).Name);
            obj?.Destroy();
            return null;
        }
        UIKit.AddOnRoot(button, UILevel.NavigationBar);
        var rt = (RectTransform)button.Transform;
        rt.LocalScale = Vector3.One;
        rt.LocalRotation = Quaternion.Identity;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = pivot;
        rt.AnchoredPosition = anchored;
        return button;
    }

    /// <summary>A panel opened or regained focus: shows or hides the coin or heart button and moves it to the panel's level.</summary>
    public void OnTopBarBtnChange(GEvent_TopBar_Change gEvent)
    {
        BtnTopBar? bar = gEvent.Bar switch
        {
            EnTopBar.CoinBar => BtnCoin,
            EnTopBar.HeartBar => BtnHeart,
            _ => null,
        };
        if (bar == null || bar.IsDestroyed) return;
        if (gEvent.FocusShouldShow) bar.FadeIn(false);
        else if (gEvent.SelfControlled) bar.AlphaHideBar();
        else if (gEvent.Show) bar.FadeIn(gEvent.Animation);
        else bar.FadeOut(gEvent.Animation);
        UIKit.ChangeLevel(bar, gEvent.UILevel);
    }

    public void PopBtnBorrow() => UIKit.ChangeLevel(BtnCoin, UILevel.PopNavigationBar);
    public void PopCoinBtnBack() => UIKit.ChangeLevel(BtnCoin, UILevel.NavigationBar);
    public void PopBtnHeartBorrow() => UIKit.ChangeLevel(BtnHeart, UILevel.PopNavigationBar);
    public void PopBtnHeartBack() => UIKit.ChangeLevel(BtnHeart, UILevel.NavigationBar);

    public bool PopBtnBorrowing() => BtnCoin != null && BtnCoin.Canvas.SortingOrder == 300;
    public bool PopBtnHeartBorrowing() => BtnHeart != null && BtnHeart.Canvas.SortingOrder == 300;
}
