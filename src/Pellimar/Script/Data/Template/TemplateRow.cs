using System.Globalization;

namespace Pellimar;

/// <summary>One row of a configuration table: fields filled from one '|'-separated line.</summary>
public abstract partial class TemplateRow
{
    /// <summary>The row's key in its table: a text id as written, an integer id as its decimal text.</summary>
    public abstract string IdKey { get; }

    public abstract void ReadData(string line);
}

/// <summary>Malformed row: which column and why.</summary>
public sealed class TemplateFormatException(string message) : FormatException(message);

/// <summary>Reads the fields of one row line by position. Fields are neither trimmed nor unquoted.</summary>
public partial struct TemplateFieldReader
{
    private readonly string[] _parts;
    private int _next;

    public TemplateFieldReader(string line)
    {
        _parts = line.Split('|');
        _next = 0;
    }

    private string Next(string column)
    {
        if (_next >= _parts.Length)
            throw new TemplateFormatException($"column {_next + 1} ({column}) is missing");
        return _parts[_next++];
    }

    public string Str(string column) => Next(column);

    public int Int(string column) => ParseInt(Next(column), column, _next);

    public float Float(string column)
    {
        var s = Next(column);
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new TemplateFormatException($"column {_next} ({column}) is not a number: \"{s}\"");
        return v;
    }

    public bool Bool(string column)
    {
        var s = Next(column);
        // bool.TryParse accepts "True"/"False" in any letter case.
        if (!bool.TryParse(s, out var v))
            throw new TemplateFormatException($"column {_next} ({column}) is not True or False: \"{s}\"");
        return v;
    }

    public int[] IntList(string column)
    {
        var s = Next(column);
        // An empty cell is an empty list (a product that grants nothing), not a malformed number.
        if (s.Length == 0) return [];
        var parts = s.Split(',');
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++) result[i] = ParseInt(parts[i], column, _next);
        return result;
    }

    private static int ParseInt(string s, string column, int index)
    {
        // NumberStyles.Integer allows blanks around the digits, so " 7" and "07" both read 7.
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw new TemplateFormatException($"column {index} ({column}) is not an integer: \"{s}\"");
        return v;
    }
}
