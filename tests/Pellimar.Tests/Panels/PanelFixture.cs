/*
 * Supplies the panel tests with a headless world and with sample panels that record their hooks.
 * PanelWorld creates the host, registers templates for the sample panels except NoTemplatePanel,
 * and sets up the point holder and a fixed screen size. A RecordingPanel writes to the HookLog
 * stored in its World, and PanelWorld.Hooks fetches that same log, so a test reads what the panels
 * wrote. A test has to build its PanelWorld before it pushes or opens a panel.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace Pellimar.Tests.Panels;

/// <summary>Hooks of the sample panels, in the order they ran, as "Panel.Hook".</summary>
internal sealed class HookLog
{
    public readonly List<string> Lines = new();
    public void Add(string line) => Lines.Add(line);
    /// <summary>
    /// The dot is part of the match, so a panel whose name merely starts the same is left out.
    /// "PanelA.OnOpen" comes back as "OnOpen". The list is a copy, which a later Clear does not
    /// empty.
    /// </summary>
    public List<string> Of(string panel) => Lines.Where(l => l.StartsWith(panel + ".", StringComparison.Ordinal)).Select(l => l[(panel.Length + 1)..]).ToList();
    public void Clear() => Lines.Clear();
}

/// <summary>A panel that writes each of its hooks to the world's hook log.</summary>
public abstract class RecordingPanel : UIPanel
{
    /// <summary>
    /// Kept apart from the hook log, so clearing the log does not reset it.
    /// </summary>
    public int EscapeCount;
    private HookLog Hooks => World.GetOrCreate(static () => new HookLog());
    /// <summary>
    /// GetType gives the concrete class, so the empty subclasses below log under their own names.
    /// </summary>
    private void Rec(string hook) => Hooks.Add(GetType().Name + "." + hook);

    protected override void OnInit(IUIData? data) => Rec("OnInit");
    protected override void OnOpen(IUIData? data) => Rec("OnOpen");
    /// <summary>
    /// Logged as "Show", without the "On" of the method's name; the expected lists rely on that
    /// spelling.
    /// </summary>
    protected override void OnShow() => Rec("Show");
    protected override void ShowAnimationStart() => Rec("ShowAnimationStart");
    protected override void ShowAnimationComplete() => Rec("ShowAnimationComplete");
    protected override void OnGetFocus() => Rec("OnGetFocus");
    protected override void OnLossFocus() => Rec("OnLossFocus");
    protected override void HideAnimationStart() => Rec("HideAnimationStart");
    protected override void HideAnimationComplete() => Rec("HideAnimationComplete");
    protected override void OnClose() => Rec("OnClose");
    /// <summary>
    /// The base method is not called, so a press here does nothing but count and record.
    /// </summary>
    public override void OnBtnEscapeClick() { EscapeCount++; Rec("Escape"); }
}

public sealed class PanelA : RecordingPanel { }
public sealed class PanelB : RecordingPanel { }
public sealed class PanelC : RecordingPanel { }
public sealed class PanelD : RecordingPanel { }
public sealed class PopA : RecordingPanel { }
public sealed class PopB : RecordingPanel { }
public sealed class PopC : RecordingPanel { }
public sealed class TopPanel : RecordingPanel { }
public sealed class BgPanel : RecordingPanel { }
/// <summary>
/// Left out of PanelWorld's registrations, which makes pushing it the missing-template case.
/// </summary>
public sealed class NoTemplatePanel : RecordingPanel { }

/// <summary>A fresh world with the kit's point holder and templates for every sample panel.</summary>
internal sealed class PanelWorld
{
    public readonly HeadlessHost Host = new(new World());
    public World World => Host.World;
    public AssetRegistry Registry => AssetRegistry.Of(World);
    public HookLog Hooks => World.GetOrCreate(static () => new HookLog());

    public PanelWorld(AnimationType show = AnimationType.None, AnimationType hide = AnimationType.None)
    {
        Register<PanelA>(show, hide);
        Register<PanelB>(show, hide);
        Register<PanelC>(show, hide);
        Register<PanelD>(show, hide);
        Register<PopA>(show, hide);
        Register<PopB>(show, hide);
        Register<PopC>(show, hide);
        Register<TopPanel>(show, hide);
        Register<BgPanel>(show, hide);
        UIKit.InitPointHolder();
        // Fixes the screen so that touch positions in tests are known: its centre is (540, 960).
        UiSystem.Of(World).ScreenSizeOverride = new System.Numerics.Vector2(1080, 1920);
    }

    /// <summary>
    /// The extra step runs after the two types are set, so it can override them. Tests call this
    /// again for a panel the constructor already registered, and the later template is the one
    /// used.
    /// </summary>
    public void Register<T>(AnimationType show, AnimationType hide, Action<T>? more = null) where T : UIPanel, new() =>
        UIKitTemplates.RegisterPanel<T>(Registry, p =>
        {
            p.ShowAnimationType = show;
            p.HideAnimationType = hide;
            more?.Invoke(p);
        });

    /// <summary>
    /// Reads the canvas rather than Layer, because the two can differ: Layer stays 0 for a template
    /// that brings its own canvas.
    /// </summary>
    public static int Order(UIPanel p) => p.SceneObject.GetComponent<Canvas>()!.SortingOrder;

    /// <summary>Runs frames until the end-of-frame destruction and the tweens have settled.</summary>
    public void Settle(float seconds = 1f) => Host.RunSeconds(seconds);
}
