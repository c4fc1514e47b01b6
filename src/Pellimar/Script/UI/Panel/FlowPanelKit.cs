using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Text;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// Builders shared by the game-flow screens (in-game screen, home, result popups, quit question):
/// the screens' templates, their own-sized texts, the dimmer and the green button.
/// </summary>
public static partial class FlowPanelKit
{
    /// <summary>Registers every game-flow screen's template once.</summary>
    public static void RegisterTemplates(AssetRegistry registry)
    {
        PreloadArt.Register();
        Register<PanelGame>(registry, p => p.Build());
        CellGoalFly.RegisterTemplate(registry);
        CellGameFreeItem.RegisterTemplate(registry);
        Register<PanelHome>(registry, p => p.Build());
        Register<PanelPopComplete>(registry, p => p.Build());
        Register<PanelPopFailToast>(registry, p => p.Build());
        Register<PanelPopNoSpace>(registry, p => p.Build());
        Register<PanelPopQuit>(registry, p => p.Build());
    }

    private static void Register<T>(AssetRegistry registry, Action<T> build) where T : UIPanel, new()
    {
        if (registry.Has<Template>(typeof(T).Name)) return;
        UIKitTemplates.RegisterPanel(registry, build);
    }

    public static SceneObject Content(UIPanel panel) => PopupTemplates.Content(panel);
    public static SceneObject Backdrop(UIPanel panel) => panel.Transform.Find("PanelBase/ImgBaseBg")?.SceneObject ?? panel.SceneObject;

    /// <summary>A text of the interface (a <see cref="TextBase"/>, so a language change refreshes it).</summary>
    public static TextBase Text(RectTransform rt, float size, Color color, string text = "")
    {
        var l = rt.SceneObject.AddComponent<TextBase>();
        // This screen's own size and colour, not a style of the style tables.
        l.RefreshColor(ColorType.None);
        l.BestFit = false;
        l.DesignFontSize = size;
        l.Text = text; l.Color = color; l.Alignment = TextAnchor.MiddleCenter;
        l.VerticalOverflow = VerticalWrapMode.Overflow;
        var o = rt.SceneObject.AddComponent<Outline>(); o.EffectColor = Color.Html("#0B2F6E"); o.EffectDistance = new Vector2(-4, -4);
        return l;
    }

    /// <summary>A dimmed full-screen backdrop that also swallows touches behind a popup.</summary>
    public static void Dimmer(UIPanel panel, float alpha = 0.62f)
    {
        var rt = WidgetTemplates.Rect("ImgDim", Backdrop(panel), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.SceneObject.AddComponent<Image>().Color = new Color(0.02f, 0.05f, 0.14f, alpha);
    }

    /// <summary>The game's green button with its caption; the button plays its click sound before the handler.</summary>
    public static Button Button(SceneObject parent, string name, Vector2 pos, Vector2 size, Action onClick, out TextBase caption)
    {
        WidgetArt.Register();
        var btn = WidgetTemplates.CreateBtnCommon(parent, name);
        var rt = (RectTransform)btn.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        caption = btn.TextTitle!;
        btn.OnClick.AddListener(onClick);
        return btn;
    }

    public static string LanguageText(GLanguageKey key) => LanguageService.InstanceOrNull?.GetText(key) ?? "";
}
