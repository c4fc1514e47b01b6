/*
 * Holds one table row with a value and a loop number for each of three curves; ReadData fills it
 * from a line of text.
 */
namespace Pellimar;

/// <summary>One round of the three difficulty curves of the stack generator.</summary>
public partial class AlternatecurveTemplate : TemplateRow
{
    public int id;
    public int curve1;
    public int curve1loop;
    public int curve2;
    public int curve2loop;
    public int curve3;
    public int curve3loop;

    /// <summary>
    /// The invariant culture keeps the key the same under any device language: id 12 gives "12".
    /// Before ReadData runs the key is "0".
    /// </summary>
    public override string IdKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Int(nameof(id));
        curve1 = r.Int(nameof(curve1));
        curve1loop = r.Int(nameof(curve1loop));
        curve2 = r.Int(nameof(curve2));
        curve2loop = r.Int(nameof(curve2loop));
        curve3 = r.Int(nameof(curve3));
        curve3loop = r.Int(nameof(curve3loop));
    }
}
