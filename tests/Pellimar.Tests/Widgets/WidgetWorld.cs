using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace Pellimar.Tests.Widgets;

/// <summary>
/// A fresh world for the interface widgets: an English language file whose line n reads "line n"
/// unless a test gives it a text, the interface root with its point holder, and a 1080×2160 screen.
/// </summary>
internal sealed class WidgetWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public World World => Host.World;
    public AssetRegistry Registry { get; }
    private readonly string _empty;

    public WidgetWorld(IReadOnlyDictionary<GLanguageKey, string>? texts = null)
    {
        Host = new HeadlessHost(new World());
        _empty = Path.Combine(Path.GetTempPath(), "pellimar-widgets-" + Guid.NewGuid().ToString("N"));
        Registry = new AssetRegistry(_empty);
        World.Set(Registry);
        Registry.RegisterText(LanguageService.FilePrefix + "en", Lines(texts));
        StatusUtil.CurrentLanguage = (int)GLanguage.English;
        LanguageService.Instance.Init();
        UiSystem.Of(World).ScreenSizeOverride = new Vector2(1080, 2160);
        UIKit.Root.SetResolution(1080, 2160, 1f);
        UIKit.InitPointHolder();
        WidgetTemplates.EnsureRegistered(Registry);
    }

    public static string Lines(IReadOnlyDictionary<GLanguageKey, string>? texts)
    {
        int count = Enum.GetValues<GLanguageKey>().Max(k => (int)k) + 2;
        var lines = new string[count];
        for (int i = 0; i < count; i++) lines[i] = "line " + i;
        if (texts != null) foreach (var (k, v) in texts) lines[(int)k] = v;
        return string.Join("\r\n", lines);
    }

    /// <summary>A rectangle of the given size under the interface root's layer root.</summary>
    public RectTransform Rect(string name, Vector2 size, SceneObject? parent = null)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent ?? UIKit.Root.RTUILayerRoot!.SceneObject);
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        return rt;
    }

    public TextBase Text(string name, Vector2 size, FontType font = FontType.TextLarge, SceneObject? parent = null)
    {
        var t = Rect(name, size, parent).SceneObject.AddComponent<TextBase>();
        t.RefreshFontType(font);
        return t;
    }

    /// <summary>How many click sounds are playing now.</summary>
    public int ClickSounds => Engine.Audio.AudioSystem.Of(World).Voices.Count(v => v.Clip.Name == BtnBehaviour.ClickSound);

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(_empty, true); } catch (IOException) { }
    }
}
