using Engine.UI;

namespace Pellimar;

// The treasure chain's reward cells: short counts, "x" for everything but coins.
public partial class CellGoal
{
    /// <summary>Count text of a treasure reward: coins in short units, other props as "x" and the short count.</summary>
    public static string EndlessCountText(GEnum.Prop prop, int count) =>
        prop == GEnum.Prop.Coin ? Util.GetShortCntStr(count) : "x" + Util.GetShortCntStr(count);

    public void InitEndless(Sprite? sprite, GEnum.Prop prop, int count)
    {
        Count = count;
        TextCount?.RefreshTextContent(EndlessCountText(prop, count));
        if (ImgIcon == null) return;
        ImgIcon.Sprite = sprite;
        ImgIcon.SetNativeSize();
    }
}
