using System.Globalization;
using System.Text;

namespace Pellimar;

/// <summary>Formatting in a per-thread shared builder, and the newline escape of language texts.</summary>
public static partial class StringUtil
{
    private const int _defaultCapacity = 1024;
    [ThreadStatic] private static StringBuilder? _stringBuilder;

    /// <summary>The calling thread's builder.</summary>
    public static StringBuilder StringBuilder => _stringBuilder ??= new StringBuilder(_defaultCapacity);

    /// <summary>Composite formatting with the invariant culture.</summary>
    public static string Format(string format, params object?[] args)
    {
        if (format == null) throw new ArgumentNullException(nameof(format), "Format is invalid.");
        var sb = StringBuilder;
        sb.Clear();
        sb.AppendFormat(CultureInfo.InvariantCulture, format, args);
        return sb.ToString();
    }

    /// <summary>Turns every backslash-n pair into a newline.</summary>
    public static string DealEscapeSequence(string str)
        => str != null && str.Contains("\\n", StringComparison.Ordinal) ? str.Replace("\\n", "\n", StringComparison.Ordinal) : str!;
}
