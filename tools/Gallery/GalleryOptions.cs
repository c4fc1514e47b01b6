using System.Globalization;

namespace Gallery;

/// <summary>Command line of the gallery (and of the desktop program, which shares most flags).</summary>
public sealed class GalleryOptions
{
    public bool List { get; set; }
    public string? Scene { get; set; }
    public int Frames { get; set; }
    public string? Screenshot { get; set; }
    public int MinColors { get; set; }
    public bool Headless { get; set; }
    public int? Seed { get; set; }
    public string? DataDir { get; set; }
    public string? Title { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 1080;
    /// <summary>Level number for the board scenes (1-based).</summary>
    public int? Level { get; set; }
    /// <summary>The options of the running command line, for scenes that take their own flags.</summary>
    public static GalleryOptions? Current { get; private set; }
    public List<string> Errors { get; } = new();

    public const string Usage =
        "usage: Gallery --list\n" +
        "       Gallery --scene NAME [--frames N] [--screenshot FILE] [--min-colors N] [--headless] [--seed N] [--size WxH] [--level N]\n" +
        "Without --frames the scene runs in a window until it is closed.";

    public static GalleryOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GalleryOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                o.Errors.Add(a + " needs a value");
                return null;
            }
            int? NextInt(int min)
            {
                var v = Next();
                if (v == null) return null;
                if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min) return n;
                o.Errors.Add($"{a}: '{v}' is not a whole number of at least {min}");
                return null;
            }
            switch (a)
            {
                case "--list": o.List = true; break;
                case "--scene": o.Scene = Next(); break;
                case "--frames": o.Frames = NextInt(1) ?? 0; break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--min-colors": o.MinColors = NextInt(0) ?? 0; break;
                case "--headless": o.Headless = true; break;
                case "--seed": o.Seed = NextInt(int.MinValue); break;
                case "--level": o.Level = NextInt(1); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--size":
                    var s = Next();
                    var parts = s?.Split('x');
                    if (parts is { Length: 2 } && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0)
                    { o.Width = w; o.Height = h; }
                    else if (s != null) o.Errors.Add("--size wants WIDTHxHEIGHT");
                    break;
                default: o.Errors.Add("unknown argument: " + a); break;
            }
        }
        if (o.Headless && o.Screenshot != null) o.Errors.Add("--screenshot needs a window; leave out --headless");
        if (o.MinColors > 0 && o.Screenshot == null) o.Errors.Add("--min-colors checks the --screenshot picture");
        Current = o;
        return o;
    }
}
