using System.Globalization;

namespace Engine.Hosting;

/// <summary>
/// The command-line flags every windowed program shares (the game and the developer tools):
/// bounded runs, screenshots, the data folder, the seed and the window size.
/// </summary>
public sealed class RunOptions
{
    public int Frames { get; set; }
    public string? Screenshot { get; set; }
    public int MinColors { get; set; }
    public bool Headless { get; set; }
    /// <summary>Print the time from launch to the first presented frame, then quit.</summary>
    public bool TimeFirstFrame { get; set; }
    public int? Seed { get; set; }
    public string? DataDir { get; set; }
    public string? Title { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 1080;
    public List<string> Errors { get; } = new();

    public const string FlagsUsage = "[--frames N] [--screenshot FILE] [--min-colors N] [--data-dir DIR] [--seed N] [--size WxH] [--headless] [--time-first-frame]";

    /// <summary>Reads the value after a flag; null (and an error) when there is none.</summary>
    public delegate string? NextValue();

    /// <summary>A program's own flag: returns false when the flag is not one of its own.</summary>
    public delegate bool ExtraFlag(string flag, NextValue next);

    public static RunOptions Parse(IReadOnlyList<string> args, ExtraFlag? extra = null)
    {
        var o = new RunOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                o.Errors.Add(a + " needs a value");
                return null;
            }
            int? NextInt(int min) => ParseInt(a, Next(), min, o.Errors);
            switch (a)
            {
                case "--frames": o.Frames = NextInt(1) ?? 0; break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--min-colors": o.MinColors = NextInt(0) ?? 0; break;
                case "--headless": o.Headless = true; break;
                case "--time-first-frame": o.TimeFirstFrame = true; break;
                case "--seed": o.Seed = NextInt(int.MinValue); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--size":
                    var s = Next();
                    var parts = s?.Split('x');
                    if (parts is { Length: 2 } && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0)
                    { o.Width = w; o.Height = h; }
                    else if (s != null) o.Errors.Add("--size wants WIDTHxHEIGHT");
                    break;
                default:
                    if (extra == null || !extra(a, Next)) o.Errors.Add("unknown argument: " + a);
                    break;
            }
        }
        if (o.DataDir != null && string.IsNullOrWhiteSpace(o.DataDir)) o.Errors.Add("--data-dir wants a folder, not an empty name");
        if (o.Screenshot != null)
        {
            if (string.IsNullOrWhiteSpace(o.Screenshot)) o.Errors.Add("--screenshot wants a file name");
            else if (Directory.Exists(o.Screenshot) || EndsInSeparator(o.Screenshot))
                o.Errors.Add($"--screenshot wants a file name; '{o.Screenshot}' is a folder");
        }
        if (o.Headless && o.Screenshot != null) o.Errors.Add("--screenshot needs a window; leave out --headless");
        if (o.TimeFirstFrame && (o.Frames > 0 || o.Screenshot != null))
            o.Errors.Add("--time-first-frame runs until the first frame; leave out --frames and --screenshot");
        if (o.MinColors > 0 && o.Screenshot == null) o.Errors.Add("--min-colors checks the --screenshot picture");
        return o;
    }

    /// <summary>A whole number of at least min, or null with an error naming the flag.</summary>
    public static int? ParseInt(string flag, string? value, int min, List<string> errors)
    {
        if (value == null) return null;
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min) return n;
        errors.Add($"{flag}: '{value}' is not a whole number of at least {min}");
        return null;
    }

    private static bool EndsInSeparator(string path) =>
        path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar);
}
