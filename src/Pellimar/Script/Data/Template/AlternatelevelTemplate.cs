/*
 * Holds three integers under one id, filled by ReadData; the row only stores them, and picking one
 * for an attempt is left to its reader.
 */
namespace Pellimar;

/// <summary>Curve choice per level number and attempt.</summary>
public partial class AlternatelevelTemplate : TemplateRow
{
    public int id;
    public int try1;
    public int try2;
    public int try3AndAbove;

    /// <summary>
    /// Formatted without regard to the device culture, so id 7 is "7" everywhere.
    /// </summary>
    public override string IdKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Int(nameof(id));
        try1 = r.Int(nameof(try1));
        try2 = r.Int(nameof(try2));
        try3AndAbove = r.Int(nameof(try3AndAbove));
    }
}
