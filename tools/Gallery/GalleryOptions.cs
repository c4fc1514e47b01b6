using Engine.Hosting;

namespace Gallery;

/// <summary>Command line of the gallery: the shared run flags plus picking a scene.</summary>
public sealed class GalleryOptions
{
    public bool List { get; set; }
    public string? Scene { get; set; }
    /// <summary>Level number for the board scenes (1-based).</summary>
    public int? Level { get; set; }
    /// <summary>The flags every windowed program shares.</summary>
    public RunOptions Run { get; private set; } = new();
    public List<string> Errors => Run.Errors;
    public int Frames => Run.Frames;
    public int MinColors => Run.MinColors;
    public string? Screenshot => Run.Screenshot;
    /// <summary>The options of the running command line, for scenes that take their own flags.</summary>
    public static GalleryOptions? Current { get; private set; }

    public static readonly string Usage =
        "usage: Gallery --list\n" +
        "       Gallery --scene NAME [--level N] " + RunOptions.FlagsUsage + "\n" +
        "Without --frames the scene runs in a window until it is closed.";

    public static GalleryOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GalleryOptions();
        var own = new List<string>();
        o.Run = RunOptions.Parse(args, (flag, next) =>
        {
            switch (flag)
            {
                case "--list": o.List = true; return true;
                case "--scene": o.Scene = next(); return true;
                case "--level": o.Level = RunOptions.ParseInt(flag, next(), 1, own); return true;
                default: return false;
            }
        });
        o.Errors.AddRange(own);
        Current = o;
        return o;
    }
}
