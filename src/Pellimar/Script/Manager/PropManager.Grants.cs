/*
 * Changes the stored prop counts, announces gains and picks prop icons. Both AddProp overloads
 * first write the counts to StatusUtil through ApplyCount, then either hand the callback to a
 * popup through ShowGetProp or run it at once. The counts are therefore already updated when the
 * popup is requested or the callback runs. GetPropSprite stands apart and only maps a prop to a
 * sprite.
 */
using Engine.Core;

namespace Pellimar;

// Granting props: counts into the player status, and one popup that shows what was granted.
public partial class PropManager
{
    public const int MaxHeart = 5;

    /// <summary>The top bar's heart button, once the interface has made it.</summary>
    public BtnTopBar? BtnHeart { get; set; }

    /// <summary>Adds (or, negative, spends) one prop's count.</summary>
    public void AddProp(GEnum.Prop propType, int number, bool animation = false, Action? callback = null, bool panelAnimation = true,
        bool isIap = false, bool enqueue = false, bool refreshImmediate = false, int logWay = 0)
    {
        ApplyCount(propType, number);
        // A spend or a zero change never opens the popup, even with animation set; its callback
        // runs straight away.
        if (animation && number > 0)
            ShowGetProp(new List<GEnum.Prop> { propType }, new List<int> { number }, callback, panelAnimation, enqueue, wait: false, txtDes: "", isPGS: false);
        else callback?.Invoke();
    }

    /// <summary>Grants each prop, then (with animation) one popup listing them all.</summary>
    public void AddProp(List<GEnum.Prop> propLst, List<int> numberList, bool animation, Action? callback, bool panelAnimation,
        bool isIap, bool enqueue, bool wait, GEnum.PropGetWay getWay, string txtDes, bool isPGS)
    {
        // Props and counts pair up by index, and the shorter list decides: three props with two
        // counts grant only the first two.
        int n = Math.Min(propLst.Count, numberList.Count);
        for (int i = 0; i < n; i++) ApplyCount(propLst[i], numberList[i]);
        // Both lists are cut to n so that the popup shows just the pairs that were applied.
        if (animation && n > 0) ShowGetProp(propLst.Take(n).ToList(), numberList.Take(n).ToList(), callback, panelAnimation, enqueue, wait, txtDes, isPGS);
        else callback?.Invoke();
    }

    /// <summary>
    /// Totals stop at zero without any report, so spending 50 of 30 coins leaves 0; a caller that
    /// needs the full price must check the balance first.
    /// </summary>
    private static void ApplyCount(GEnum.Prop prop, int number)
    {
        switch (prop)
        {
            case GEnum.Prop.Coin: StatusUtil.Coin = Math.Max(0, StatusUtil.Coin + number); break;
            // Hearts are also capped from above: 4 plus 3 gives 5, and the surplus is lost.
            case GEnum.Prop.Heart: StatusUtil.Heart = Math.Clamp(StatusUtil.Heart + number, 0, MaxHeart); break;
            case GEnum.Prop.Hammer: StatusUtil.Hammer = Math.Max(0, StatusUtil.Hammer + number); break;
            case GEnum.Prop.Switch: StatusUtil.Switch = Math.Max(0, StatusUtil.Switch + number); break;
            case GEnum.Prop.Refresh: StatusUtil.Refresh = Math.Max(0, StatusUtil.Refresh + number); break;
            default:
                Log.Info("PropManager: " + prop + " keeps no count");
                break;
        }
    }

    private static void ShowGetProp(List<GEnum.Prop> props, List<int> counts, Action? callback, bool panelAnimation, bool enqueue, bool wait,
        string txtDes, bool isPGS)
    {
        var data = new PanelPopGetPropData { Props = props, Counts = counts, Wait = wait, TxtDes = txtDes, IsPGS = isPGS };
        PopManager.AppendOrJumpUI<PanelPopGetProp>(new PopPanelData(UILevel.PopUI, panelAnimation, data, callback), enqueue);
    }
}

public partial class PropManager
{
    /// <summary>The icon of a prop; coins come in six pile sizes.</summary>
    public static Engine.UI.Sprite? GetPropSprite(GEnum.Prop prop, int step)
    {
        // Only coins use step, and it is clamped: 0 gives img_coin1 and 9 gives img_coin6.
        string? name = prop switch
        {
            GEnum.Prop.Coin => "img_coin" + Math.Clamp(step, 1, 6),
            GEnum.Prop.Heart => "small_heart",
            GEnum.Prop.Hammer => "img_tool_hammer",
            GEnum.Prop.Switch => "img_tool_hand",
            GEnum.Prop.Refresh => "img_tool_change",
            GEnum.Prop.InfinitieHeart => "img_healthpoints_infinite",
            _ => null,
        };
        return name == null ? null : ResourcesManager.Instance.LoadUISprite(name);
    }
}
