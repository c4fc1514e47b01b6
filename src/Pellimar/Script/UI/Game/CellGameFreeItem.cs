/*
 * Shows one free booster as an icon that swells, shrinks to nothing and then hides.
 * RegisterTemplate supplies the builder for the cell; on a built cell, Init picks the icon, Active
 * makes it visible at full size and ShowAni plays it away and reports the end. A hidden cell can
 * be shown again through Active.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>A free booster granted before the level, shown in the start banner and popped away.</summary>
public partial class CellGameFreeItem : UiBehaviour
{
    public const string TemplateName = "cellgamefreeitem";

    public Image? PropIcon;

    private GEnum.Prop _prop;
    private Sequence? _sequence;
    private Action? _endCall;

    public GEnum.Prop Prop => _prop;

    public CellGameFreeItem Init(GEnum.Prop prop)
    {
        _prop = prop;
        // Runs before a sprite name is set, both here and in the template builder, so neither
        // depends on the other having gone first.
        GameScreenArt.Register();
        if (PropIcon != null)
            PropIcon.SpriteName = prop switch
            {
                GEnum.Prop.Refresh => GameScreenArt.ToolChange,
                GEnum.Prop.Switch => GameScreenArt.ToolHand,
                _ => GameScreenArt.ToolHammer,
            };
        return this;
    }

    public void Active()
    {
        // ShowAni leaves the scale at 0, so without this reset a reused cell would be active but
        // invisible.
        Transform.LocalScale = Vector3.One;
        SceneObject.SetActive(true);
    }

    public bool IsActive() => SceneObject.ActiveSelf;

    public void ShowAni(Action? endCall)
    {
        // Replaces the handler of a run still in progress, so the earlier caller is no longer
        // notified.
        _endCall = endCall;
        _sequence?.Kill();
        var seq = Tweens.Sequence().SetLink(SceneObject);
        // The whole run takes 0.1 + 1/6 + 1/6, about 0.43 seconds.
        seq.AppendInterval(0.1f);
        seq.Append(Transform.ScaleTo(1.2f, 1f / 6f));
        seq.Append(Transform.ScaleTo(0f, 1f / 6f));
        seq.OnComplete(() =>
        {
            // The handler runs before the object is hidden, so IsActive is still true when it
            // starts.
            _endCall?.Invoke();
            _sequence = null;
            SceneObject.SetActive(false);
        });
        _sequence = seq;
    }

    public new void Destroy()
    {
        // The check makes a repeated call do nothing.
        if (!SceneObject.IsDestroyed) SceneObject.Destroy();
    }

    public static void RegisterTemplate(Engine.Assets.AssetRegistry registry)
    {
        // The first registration under this name stays, which makes repeated calls harmless.
        if (registry.Has<Engine.Assets.Template>(TemplateName)) return;
        registry.RegisterTemplate(TemplateName, holder =>
        {
            GameScreenArt.Register();
            var obj = SceneObject.Create<RectTransform>(TemplateName, holder);
            obj.Layer = Layers.NameToLayer("UI");
            ((RectTransform)obj.Transform).SizeDelta = new Vector2(160, 160);
            var cell = obj.AddComponent<CellGameFreeItem>();
            obj.AddComponent<Image>().SpriteName = GameScreenArt.ItemBtnBg;
            var icon = SceneObject.Create<RectTransform>("PropIcon", obj);
            icon.Layer = obj.Layer;
            ((RectTransform)icon.Transform).SizeDelta = new Vector2(120, 120);
            cell.PropIcon = icon.AddComponent<Image>();
            cell.PropIcon.PreserveAspect = true;
            return obj;
        });
    }
}
