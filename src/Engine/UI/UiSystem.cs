using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.UI;

/// <summary>
/// The interface state of one world: its canvases in registration order, the screen size they
/// lay out against, and the event system (run once per frame after the frame callbacks).
/// </summary>
public sealed class UiSystem
{
    public World World { get; }
    public EventSystem Events { get; }
    internal readonly List<Canvas> Canvases = new();
    private GameHost? _hookedHost;

    /// <summary>Screen size used instead of the renderer's (tests and tools).</summary>
    public Vector2? ScreenSizeOverride { get; set; }

    private UiSystem(World world)
    {
        World = world;
        Events = new EventSystem(this);
        Hook();
    }

    public static UiSystem Of(World world) => world.Get<UiSystem>() ?? Create(world);
    // Kept apart so the look-up above makes no closure.
    private static UiSystem Create(World world) => world.GetOrCreate(() => new UiSystem(world));
    public static UiSystem? CurrentOrNull => World.CurrentOrNull is { } w ? Of(w) : null;

    /// <summary>Screen size in pixels: the override, else the host's renderer, else 1080×2160.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            if (ScreenSizeOverride is { } s) return s;
            var host = World.Get<GameHost>();
            if (host != null && host.Renderer.Width > 0 && host.Renderer.Height > 0) return new Vector2(host.Renderer.Width, host.Renderer.Height);
            return new Vector2(1080, 2160);
        }
    }

    internal void Hook()
    {
        var host = World.Get<GameHost>();
        if (host == null || ReferenceEquals(host, _hookedHost)) return;
        _hookedHost = host;
        host.AfterFrame += _ => Events.Process();
    }

    internal int _registrationCounter;

    internal void Register(Canvas c)
    {
        Hook();
        if (!Canvases.Contains(c)) { Canvases.Add(c); c.RegistrationIndex = ++_registrationCounter; }
    }

    internal void Unregister(Canvas c) => Canvases.Remove(c);

    private readonly List<Canvas> _sorted = new();
    private long _sortedFrame = -1;
    private int _sortedCount = -1;

    /// <summary>Drawn canvases (roots and override-sorting ones) bottom first, as the draw list orders them.</summary>
    public IReadOnlyList<Canvas> PassesInDrawOrder()
    {
        long f = World.Time.FrameCount;
        if (f == _sortedFrame && _sortedCount == Canvases.Count && !_dirtyOrder) return _sorted;
        _sorted.Clear();
        foreach (var c in Canvases) if (c.IsPass && c.IsActiveAndEnabled) _sorted.Add(c);
        _sorted.Sort(static (a, b) =>
        {
            int k = a.Order.CompareTo(b.Order);
            return k != 0 ? k : a.RegistrationIndex.CompareTo(b.RegistrationIndex);
        });
        _sortedFrame = f; _sortedCount = Canvases.Count; _dirtyOrder = false;
        return _sorted;
    }

    internal bool _dirtyOrder;

    /// <summary>Brings every canvas's scale and layout up to date now.</summary>
    public void ForceUpdateCanvases()
    {
        foreach (var c in Canvases.ToArray()) if (c.IsActiveAndEnabled) c.Prepare(force: true);
    }
}

/// <summary>Draw orders shared by canvases, cameras and particle passes.</summary>
public static class UiSorting
{
    private static readonly List<string> LayerNames = new() { "Default" };
    private static readonly object Gate = new();

    /// <summary>Screen-space canvases start here; 3D cameras (depth orders near 0) draw below them.</summary>
    public const double ScreenBase = 1_000_000;

    public static int LayerIndex(string? name)
    {
        if (string.IsNullOrEmpty(name) || ReferenceEquals(name, "Default")) return 0;
        lock (Gate)
        {
            for (int i = 0; i < LayerNames.Count; i++)
                if (string.Equals(LayerNames[i], name, StringComparison.OrdinalIgnoreCase)) return i;
            LayerNames.Add(name);
            return LayerNames.Count - 1;
        }
    }

    /// <summary>Declares sorting layers bottom to top (names already known keep their place).</summary>
    public static void DefineLayers(params string[] names) { foreach (var n in names) LayerIndex(n); }

    /// <summary>
    /// The draw order of a screen-space canvas with this layer and sorting order. A camera or a
    /// particle pass that must sit between two canvases uses an order between theirs, e.g.
    /// <c>ScreenOrder("Default", 10) + 0.5</c> draws above order 10 and below 11.
    /// </summary>
    public static double ScreenOrder(string? layer, int sortingOrder) => ScreenBase + LayerIndex(layer) * 65536.0 + Math.Clamp(sortingOrder, -32768, 32767);
}
